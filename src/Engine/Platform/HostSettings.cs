using Bladeholm.Engine.Input;
namespace Bladeholm.Engine.Platform;

public enum WindowMode
{
    Windowed = 0,

    /// <summary>A borderless window the size of the monitor.</summary>
    Borderless = 1,
}

/// <summary>How the game's window is shown; the host applies it and remembers it across runs.</summary>
public sealed record DisplayOptions
{
    public const int MinWindowSize = 64;

    /// <summary>The window sizes offered in the settings, smallest first.</summary>
    public static IReadOnlyList<(int Width, int Height)> WindowSizes { get; } =
        [(800, 600), (1024, 768), (1280, 720), (1600, 900), (1920, 1080), (2560, 1080), (2560, 1440)];

    /// <summary>The frame caps offered in the settings; 0 is no cap.</summary>
    public static IReadOnlyList<int> FrameCaps { get; } = [30, 60, 120, 144, 0];

    public WindowMode Mode { get; init; } = WindowMode.Windowed;

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public bool Vsync { get; init; } = true;

    /// <summary>Frames per second at most; 0 for no cap.</summary>
    public int FrameCap { get; init; } = 60;

    /// <summary>0 low, 1 medium, 2 high: how much the renderer spends on shadows and edges.</summary>
    public int Quality { get; init; } = 1;
}

/// <summary>
/// The host's own settings the game's settings screen changes: the window and the input bindings. The
/// desktop keeps them in its settings and bindings files; tests use <see cref="MemoryHostSettings"/>.
/// </summary>
public interface IHostSettings
{
    DisplayOptions Display { get; }

    /// <summary>Takes effect at the next frame and is remembered.</summary>
    void ApplyDisplay(DisplayOptions options);

    /// <summary>The saved binding overrides (JSON of what differs from the defaults); empty when none.</summary>
    string SavedBindings { get; }

    /// <summary>Remembers binding overrides as <see cref="Bindings.SaveOverrides"/> writes them.</summary>
    void SaveBindings(string overrides);
}

/// <summary>Keeps the settings in memory only; what a headless run and the tests use.</summary>
public sealed class MemoryHostSettings : IHostSettings
{
    public DisplayOptions Display { get; private set; } = new();

    public int DisplayChanges { get; private set; }

    public void ApplyDisplay(DisplayOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Display = options;
        DisplayChanges++;
    }

    public string SavedBindings { get; private set; } = "";

    public void SaveBindings(string overrides) => SavedBindings = overrides ?? "";
}
