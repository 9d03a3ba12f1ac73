namespace Bladeholm.Engine.Platform;

/// <summary>Addresses and ids the platform services need; the desktop host fills them from its settings.</summary>
public sealed class PlatformSettings
{
    /// <summary>The game's own store package id.</summary>
    public string PackageId { get; set; } = "com.bladeholm.game";

    /// <summary>
    /// The store's web page for one app; "{0}" stands for the package id. "market:" links are opened here,
    /// since a desktop has no store app to take them.
    /// </summary>
    public string StoreWebUrl { get; set; } = "https://store.example/details?id={0}";

    /// <summary>The store's page listing the maker's other games.</summary>
    public string DeveloperPageUrl { get; set; } = "https://store.example/developer?id=Bladeholm";

    /// <summary>The maker's privacy policy.</summary>
    public string PrivacyPolicyUrl { get; set; } = "https://bladeholm.example/privacy";

    /// <summary>Where the list of promoted games is fetched from; empty for none (no request, no more-games button).</summary>
    public string CrossPromotionServerUrl { get; set; } = "";

    /// <summary>How long the device's default vibration lasts.</summary>
    public int DefaultVibrationMilliseconds { get; set; } = 400;
}

/// <summary>
/// One runtime's services of the machine. Each service is an interface that tests and the desktop host may
/// replace; the defaults are safe without a window (links and quits are only recorded, vibration does nothing).
/// </summary>
public sealed class PlatformServices
{
    public PlatformSettings Settings { get; set; } = new();

    public IUrlOpener UrlOpener { get; set; } = new RecordingUrlOpener();

    public IQuitHandler QuitHandler { get; set; } = new QuitFlag();

    public INetworkStatus Network { get; set; } = new NetworkInterfaceStatus();

    public IScreen Screen { get; set; } = new HostScreen();

    public IVibration Vibration { get; set; } = new NoVibration();

    /// <summary>The window and bindings settings the host keeps for the game's settings screen.</summary>
    public IHostSettings HostSettings { get; set; } = new MemoryHostSettings();

    /// <summary>Turns downloaded image bytes into textures (the desktop installs a real one).</summary>
    public IImageDecoder ImageDecoder { get; set; } = new TextureHookDecoder();

    /// <summary>Carries web requests out; tests may put a <see cref="FakeWebClient"/> here.</summary>
    public IWebClient WebClient { get; set; } = HttpWebClient.Shared;

    /// <summary>When set, the internet counts as unreachable and web requests fail at once.</summary>
    public bool Offline { get; set; }
}

/// <summary>
/// The game's way to the machine: links, quitting, the network, the screen, vibration. The services are
/// the running engine's (<see cref="EngineRuntime.PlatformServices"/>); with no engine running, the
/// process's defaults.
/// </summary>
public static class Platform
{
    /// <summary>The longest vibration passed on; longer asks are cut to this.</summary>
    public const int MaxVibrationMilliseconds = 5000;

    private static readonly PlatformServices ProcessDefaults = new();

    private static PlatformServices Services => EngineRuntime.Current?.PlatformServices ?? ProcessDefaults;

    public static PlatformSettings Settings
    {
        get => Services.Settings;
        set => Services.Settings = value;
    }

    public static IUrlOpener UrlOpener
    {
        get => Services.UrlOpener;
        set => Services.UrlOpener = value;
    }

    public static IQuitHandler QuitHandler
    {
        get => Services.QuitHandler;
        set => Services.QuitHandler = value;
    }

    public static INetworkStatus Network
    {
        get => Services.Network;
        set => Services.Network = value;
    }

    public static IScreen Screen
    {
        get => Services.Screen;
        set => Services.Screen = value;
    }

    public static IVibration Vibration
    {
        get => Services.Vibration;
        set => Services.Vibration = value;
    }

    /// <summary>The window and bindings settings the host keeps for the game's settings screen.</summary>
    public static IHostSettings HostSettings
    {
        get => Services.HostSettings;
        set => Services.HostSettings = value;
    }

    /// <summary>Turns downloaded image bytes into textures (the desktop installs a real one).</summary>
    public static IImageDecoder ImageDecoder
    {
        get => Services.ImageDecoder;
        set => Services.ImageDecoder = value;
    }

    /// <summary>Carries web requests out; tests may put a <see cref="FakeWebClient"/> here.</summary>
    public static IWebClient WebClient
    {
        get => Services.WebClient;
        set => Services.WebClient = value;
    }

    /// <summary>When set, the internet counts as unreachable and web requests fail at once.</summary>
    public static bool Offline
    {
        get => Services.Offline;
        set => Services.Offline = value;
    }

    public static string PackageId => Settings.PackageId;

    public static int ScreenWidth => Screen.Width;

    public static int ScreenHeight => Screen.Height;

    /// <summary>Asks the host not to let the screen blank or the machine sleep while the game runs.</summary>
    public static bool KeepScreenAwake
    {
        get => Screen.KeepAwake;
        set => Screen.KeepAwake = value;
    }

    public static Reachability InternetReachability => Offline ? Reachability.NotReachable : Network.Reachability;

    /// <summary>
    /// Opens an http, https or "market://details?id=..." link in the system's browser.
    /// Anything else is refused with a log line. Returns whether the link was passed on.
    /// </summary>
    public static bool OpenUrl(string? url)
    {
        if (!UrlPolicy.TryResolve(url, Settings, out var target, out var reason))
        {
            Log.Warning($"Link refused ({reason}): {UrlPolicy.Printable(url)}");
            return false;
        }

        return UrlOpener.Open(target);
    }

    public static void Quit() => QuitHandler.Quit();

    /// <summary>Vibrates for <paramref name="milliseconds"/>; zero or less does nothing.</summary>
    public static void Vibrate(int milliseconds)
    {
        if (milliseconds <= 0)
        {
            return;
        }

        Vibration.Vibrate(Math.Min(milliseconds, MaxVibrationMilliseconds));
    }

    /// <summary>The device's default vibration.</summary>
    public static void Vibrate() => Vibrate(Settings.DefaultVibrationMilliseconds);

    /// <summary>Reads the switches this layer understands ("--offline") from the command line.</summary>
    public static void ApplyCommandLine(IEnumerable<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        foreach (var arg in args)
        {
            if (arg == "--offline")
            {
                Offline = true;
                Log.Info("Offline: the internet counts as unreachable");
            }
        }
    }

    /// <summary>Puts every service of the running engine back to its default.</summary>
    public static void Reset()
    {
        var fresh = new PlatformServices();
        var s = Services;
        s.Settings = fresh.Settings;
        s.UrlOpener = fresh.UrlOpener;
        s.QuitHandler = fresh.QuitHandler;
        s.Network = fresh.Network;
        s.Screen = fresh.Screen;
        s.Vibration = fresh.Vibration;
        s.HostSettings = fresh.HostSettings;
        s.ImageDecoder = fresh.ImageDecoder;
        s.WebClient = fresh.WebClient;
        s.Offline = fresh.Offline;
    }
}
