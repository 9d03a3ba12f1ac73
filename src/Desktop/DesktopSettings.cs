using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Bladeholm.Engine;
using Bladeholm.Engine.Platform;
using Bladeholm.Desktop.Render3D;

namespace Bladeholm.Desktop;

/// <summary>
/// The desktop program's settings: the window and sound, and the game's own addresses and ids.
/// Read from a JSON file (camelCase names); anything missing keeps its default, and the command line
/// overrides the window and sound parts.
/// </summary>
public sealed class DesktopSettings
{
    public const string DefaultFileName = "settings.json";

    private static readonly PlatformSettings Addresses = new();

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        WriteIndented = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
    };

    public int WindowWidth { get; set; } = 1280;

    public int WindowHeight { get; set; } = 720;

    public bool Fullscreen { get; set; }

    public bool Vsync { get; set; } = true;

    /// <summary>Frames per second at most; 0 for no cap.</summary>
    public int FpsCap { get; set; } = 60;

    /// <summary>Master volume 0..1.</summary>
    public float Volume { get; set; } = 1f;

    /// <summary>0 low, 1 medium, 2 high: what the renderer spends on shadows and edges.</summary>
    public int Quality { get; set; } = 1;

    /// <summary>Items of the graphics preset set on their own; what is left out comes from the preset.</summary>
    public GraphicsOverrides Graphics { get; set; } = new();

    /// <summary>What the renderer spends: the preset of <see cref="Quality"/> with the items of <see cref="Graphics"/> over it.</summary>
    public RenderQuality GraphicsQuality() => (Graphics ?? new GraphicsOverrides()).ApplyTo(Render3D.RenderQuality.Preset(Quality));

    /// <summary>The UI kept in a layer and redrawn only where it changed; false draws all of it every frame (for measuring).</summary>
    public bool UiCache { get; set; } = true;

    /// <summary>Multisampled edges on the 3D scene; costs frame time on software GL.</summary>
    public bool Antialiasing { get; set; }

    // The game's addresses and ids; their defaults are the platform layer's.
    public string PackageId { get; set; } = Addresses.PackageId;

    /// <summary>The store's web page for one app; "{0}" stands for the package id.</summary>
    public string StoreWebUrlFormat { get; set; } = Addresses.StoreWebUrl;

    public string DeveloperPageUrl { get; set; } = Addresses.DeveloperPageUrl;

    public string PrivacyPolicyUrl { get; set; } = Addresses.PrivacyPolicyUrl;

    /// <summary>Where the list of promoted games is fetched from; empty (the default) for none.</summary>
    public string CrossPromotionServerUrl { get; set; } = Addresses.CrossPromotionServerUrl;

    /// <summary>
    /// The house ad network's behaviour by setting name ("fill-rate", "load-delay", "show-failure-rate", ...),
    /// so players and tests can reach every failure path.
    /// </summary>
    public Dictionary<string, string> Ads { get; set; } = new();

    /// <summary>
    /// Reads a settings file. A missing file gives the defaults; a broken one logs one line and gives the
    /// defaults too.
    /// </summary>
    public static DesktopSettings Load(string path)
    {
        if (Directory.Exists(path))
        {
            // Never readable, even as root; and the first save would fail on it. It goes aside whole.
            var folder = MoveFolderAside(path);
            Log.Warning($"Settings file {path} is a folder, not a file; using the defaults{Hosting.BadFiles.KeptAs(folder)}");
            return new DesktopSettings();
        }

        if (!File.Exists(path))
        {
            return new DesktopSettings();
        }

        string? problem;
        try
        {
            var text = File.ReadAllText(path);
            var s = JsonSerializer.Deserialize<DesktopSettings>(text, Json);
            if (s != null)
            {
                s.Sanitize(path);
                Log.Info($"Settings read from {path}");
                return s;
            }

            problem = "is empty";
        }
        catch (JsonException e)
        {
            problem = $"is not valid JSON ({e.Message})";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"could not be read ({e.Message})";
        }

        // Kept aside, so the first change saved does not write over what the player had.
        var aside = Hosting.BadFiles.MoveAside(path);
        Log.Warning($"Settings file {path} {problem}; using the defaults{Hosting.BadFiles.KeptAs(aside)}");
        return new DesktopSettings();
    }

    public string ToJson() => JsonSerializer.Serialize(this, Json);

    // Kept aside as a bad file is, under path.corrupt-STAMP; null when it cannot be moved.
    private static string? MoveFolderAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = $"{path}.corrupt-{stamp}";
        for (var n = 1; Directory.Exists(aside) || File.Exists(aside); n++)
        {
            aside = string.Create(CultureInfo.InvariantCulture, $"{path}.corrupt-{stamp}-{n}");
        }

        try
        {
            Directory.Move(path, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Debug($"{path} could not be moved aside: {e.Message}");
            return null;
        }
    }

    /// <summary>Out-of-range values go back to something usable, with a log line each.</summary>
    private void Sanitize(string path)
    {
        var d = new DesktopSettings();
        if (WindowWidth is < 64 or > 16384 || WindowHeight is < 64 or > 16384)
        {
            Log.Warning($"Settings {path}: window size {WindowWidth}x{WindowHeight} is out of range; using {d.WindowWidth}x{d.WindowHeight}");
            WindowWidth = d.WindowWidth;
            WindowHeight = d.WindowHeight;
        }

        if (FpsCap < 0 || FpsCap > 1000)
        {
            Log.Warning($"Settings {path}: fps cap {FpsCap} is out of range; using {d.FpsCap}");
            FpsCap = d.FpsCap;
        }

        if (Quality is < 0 or > 2)
        {
            Log.Warning($"Settings {path}: quality {Quality} is not 0, 1 or 2; using {d.Quality}");
            Quality = d.Quality;
        }

        if (!(Volume >= 0f && Volume <= 1f))
        {
            Log.Warning($"Settings {path}: volume {Volume} is outside 0..1; clamped");
            Volume = float.IsNaN(Volume) ? 1f : Math.Clamp(Volume, 0f, 1f);
        }

        Ads ??= new Dictionary<string, string>();
        Graphics ??= new GraphicsOverrides();
        PackageId ??= d.PackageId;
        StoreWebUrlFormat ??= d.StoreWebUrlFormat;
        DeveloperPageUrl ??= d.DeveloperPageUrl;
        PrivacyPolicyUrl ??= d.PrivacyPolicyUrl;
        CrossPromotionServerUrl ??= d.CrossPromotionServerUrl;
    }
}

/// <summary>
/// The graphics items a player can set apart from the preset in the settings file, for example
/// <c>"graphics": { "renderScale": 0.7, "shadowMapSize": 2048 }</c>. Each left out (null) follows the preset;
/// values out of range are brought into range.
/// </summary>
public sealed class GraphicsOverrides
{
    public int? ShadowMapSize { get; set; }

    /// <summary>1 hard, 2 soft, 3 softest.</summary>
    public int? ShadowFilterTaps { get; set; }

    public float? ShadowDistanceScale { get; set; }

    public float? RenderScale { get; set; }

    public float? EffectDensity { get; set; }

    public float? DetailCull { get; set; }

    public RenderQuality ApplyTo(RenderQuality preset)
    {
        ArgumentNullException.ThrowIfNull(preset);
        return (preset with
        {
            ShadowMapSize = ShadowMapSize ?? preset.ShadowMapSize,
            Filter = ShadowFilterTaps is { } taps ? (ShadowFilter)(Math.Clamp(taps, 1, 3) - 1) : preset.Filter,
            ShadowDistanceScale = ShadowDistanceScale ?? preset.ShadowDistanceScale,
            RenderScale = RenderScale ?? preset.RenderScale,
            EffectDensity = EffectDensity ?? preset.EffectDensity,
            DetailCull = DetailCull ?? preset.DetailCull,
        }).Clamped();
    }
}
