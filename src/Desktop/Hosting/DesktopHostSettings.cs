using Bladeholm.Engine;
using Bladeholm.Engine.Platform;
using Raylib_cs;
using Bladeholm.Engine.Input;

namespace Bladeholm.Desktop.Hosting;

/// <summary>
/// The settings screen's window and bindings settings on the desktop: the window ones live in the settings
/// file, the bindings in "bindings.json" beside it. A change is written at once and applied to the window at
/// the start of the next frame, on the window's thread. A file that cannot be written is logged and the
/// change still applies for this run.
/// </summary>
public sealed class DesktopHostSettings : IHostSettings
{
    public const string BindingsFileName = "bindings.json";

    private readonly DesktopSettings _settings;
    private readonly string _settingsPath;
    private readonly string _bindingsPath;
    private DisplayOptions? _pending;

    public DesktopHostSettings(DesktopSettings settings, string settingsPath, string dataDir)
    {
        _settings = settings;
        _settingsPath = settingsPath;
        _bindingsPath = Path.Combine(dataDir, BindingsFileName);
        SavedBindings = ReadBindings(_bindingsPath);
        Display = new DisplayOptions
        {
            Mode = settings.Fullscreen ? WindowMode.Borderless : WindowMode.Windowed,
            Width = settings.WindowWidth,
            Height = settings.WindowHeight,
            Vsync = settings.Vsync,
            FrameCap = settings.FpsCap,
            Quality = settings.Quality,
        };
    }

    public DisplayOptions Display { get; private set; }

    /// <summary>Called on the window's thread when a change of the graphics quality is put into effect.</summary>
    public Action? QualityChanged { get; set; }

    public string SavedBindings { get; private set; }

    public void ApplyDisplay(DisplayOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var clean = options with
        {
            Width = Math.Clamp(options.Width, DisplayOptions.MinWindowSize, 16384),
            Height = Math.Clamp(options.Height, DisplayOptions.MinWindowSize, 16384),
            FrameCap = Math.Clamp(options.FrameCap, 0, 1000),
            Quality = Math.Clamp(options.Quality, 0, 2),
        };
        Display = clean;
        _pending = clean;
        _settings.Fullscreen = clean.Mode == WindowMode.Borderless;
        _settings.WindowWidth = clean.Width;
        _settings.WindowHeight = clean.Height;
        _settings.Vsync = clean.Vsync;
        _settings.FpsCap = clean.FrameCap;
        _settings.Quality = clean.Quality;
        Write(_settingsPath, _settings.ToJson(), "settings");
    }

    public void SaveBindings(string overrides)
    {
        SavedBindings = overrides ?? "";
        Write(_bindingsPath, SavedBindings, "bindings");
    }

    /// <summary>The window keys switched full screen: the settings show it and remember it, with nothing to apply.</summary>
    public void FullScreenSwitched(bool borderless)
    {
        var mode = borderless ? WindowMode.Borderless : WindowMode.Windowed;
        if (Display.Mode == mode)
        {
            return;
        }

        ApplyDisplay(Display with { Mode = mode });
        _pending = null;
    }

    /// <summary>Puts a changed display setting on the window (call between frames, on the window's thread).</summary>
    public void ApplyPending()
    {
        if (_pending is not { } d)
        {
            return;
        }

        _pending = null;
        QualityChanged?.Invoke();
        var borderless = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (borderless != (d.Mode == WindowMode.Borderless))
        {
            Raylib.ToggleBorderlessWindowed();
        }

        if (d.Mode == WindowMode.Windowed && (Raylib.GetScreenWidth() != d.Width || Raylib.GetScreenHeight() != d.Height))
        {
            Raylib.SetWindowSize(d.Width, d.Height);
        }

        if (d.Vsync)
        {
            Raylib.SetWindowState(ConfigFlags.VSyncHint);
        }
        else
        {
            Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }

        Raylib.SetTargetFPS(d.FrameCap);
        Log.Info($"Display: {(d.Mode == WindowMode.Borderless ? "borderless full screen" : $"window {d.Width}x{d.Height}")}, vsync {(d.Vsync ? "on" : "off")}, "
            + $"fps cap {(d.FrameCap > 0 ? d.FrameCap.ToString(System.Globalization.CultureInfo.InvariantCulture) : "none")}, quality {d.Quality}");
    }

    private static string ReadBindings(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Bindings file {path} could not be read ({e.Message}); using the default bindings");
            return "";
        }
    }

    private static void Write(string path, string text, string what)
    {
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            var temp = path + ".tmp";
            File.WriteAllText(temp, text);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The {what} could not be saved to {path} ({e.Message}); the change holds for this run only");
        }
    }
}
