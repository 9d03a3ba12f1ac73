using Bladeholm.Engine;
using Bladeholm.Engine.Platform;
using Bladeholm.Engine.Services.Ads;
using Bladeholm.Engine.Services.Analytics;
using Bladeholm.Engine.Storage;
using Bladeholm.Engine.UI;
using Bladeholm.Game.Content;
using Bladeholm.Game.Frontend;
using Bladeholm.Game.Services;
using Bladeholm.Game.State;
using Xunit;
using Bladeholm.Engine.Audio;
using Bladeholm.Engine.Hosting;
using Bladeholm.Engine.Input;

namespace Bladeholm.Game.Tests.Frontend;

/// <summary>
/// One launch of the game in the headless host: a store (fresh, or carried over from an earlier launch),
/// the platform's services recorded, every scene registered. A second harness on the same store and host
/// settings is the next run.
/// </summary>
internal sealed class MenuHarness : IDisposable
{
    public MenuHarness(IKeyValueStore? store = null, IHostSettings? host = null, bool online = true, int width = 1280, int height = 720, float step = 0.05f)
    {
        // A new engine: its own store, platform services, ad network and facade slots.
        Host = new HeadlessHost(step);
        Host.Input.ScreenSize = new System.Numerics.Vector2(width, height);
        Platform.Network = new FixedNetworkStatus(online ? Reachability.ViaLocalAreaNetwork : Reachability.NotReachable);
        Platform.UrlOpener = Urls;
        Platform.Vibration = Vibration;
        Platform.QuitHandler = Quit;
        Platform.HostSettings = host ?? new MemoryHostSettings();
        Store = store ?? new MemoryKeyValueStore();
        Prefs.Store = Store;
        AnalyticsService.Shared = Analytics;
        Log.ClearRecent();
        AdNetwork.Settings = new AdNetworkSettings
        {
            LoadDelaySeconds = 0.5f,
            StartDelaySeconds = 0.2f,
            RewardedVideoSeconds = 1f,
            Seed = 1,
        };
        AdNetwork.System.DrawOverlays = false;
        GameScenes.Register(Host.Scenes);
    }

    public HeadlessHost Host { get; }

    public IKeyValueStore Store { get; }

    public RecordingUrlOpener Urls { get; } = new();

    public RecordingVibration Vibration { get; } = new();

    public QuitFlag Quit { get; } = new();

    public AnalyticsService Analytics { get; } = new(null);

    public IEnumerable<string> CustomEvents => Analytics.RecentEvents.Where(e => e.Kind == AnalyticsEventKind.Custom).Select(e => e.Id ?? "");

    public string ActiveScene => Host.Scenes.ActiveScene.Name;

    public AudioSystem Audio => Host.Runtime.Audio;

    /// <summary>Loads a scene and runs its first frames.</summary>
    public T Open<T>(string scene)
        where T : Behaviour
    {
        Host.LoadScene(scene);
        Host.Step(2);
        return Find<T>();
    }

    public T Find<T>()
        where T : class
    {
        foreach (var root in Host.Scenes.ActiveScene.RootObjects)
        {
            if (root.GetComponentInChildren<T>(includeInactive: true) is { } found)
            {
                return found;
            }
        }

        throw new Xunit.Sdk.XunitException($"no {typeof(T).Name} in {ActiveScene}");
    }

    // Input is set after the frame's roll-over, as a device would, so a press is seen as going down.
    public void Tap(Key key) => Press(s => s.SetKey(key, true), s => s.SetKey(key, false));

    public void Tap(GamepadButton button) => Press(s => s.SetGamepadButton(button, true), s => s.SetGamepadButton(button, false));

    private void Press(Action<InputState> down, Action<InputState> up)
    {
        Host.BeforeFrame = down;
        Host.Step();
        Host.BeforeFrame = up;
        Host.Step();
        Host.BeforeFrame = null;
    }

    /// <summary>The widget that has the keyboard and gamepad focus.</summary>
    public Selectable? Focused => Host.Runtime.GetSystem<UiSystem>()?.Focused;

    public void Dispose() => Host.Dispose();
}
