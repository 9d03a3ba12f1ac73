namespace Bladeholm.Engine.Platform;

/// <summary>Ends the game; the host decides what that means for its window.</summary>
public interface IQuitHandler
{
    void Quit();
}

/// <summary>A quit request as a flag: the headless host only records it, the desktop window loop reads it.</summary>
public sealed class QuitFlag : IQuitHandler
{
    public bool Requested { get; private set; }

    /// <summary>How many times the game asked to quit.</summary>
    public int Count { get; private set; }

    public void Quit()
    {
        Count++;
        if (!Requested)
        {
            Requested = true;
            Log.Info("Quit requested");
        }
    }
}

/// <summary>The screen the game is drawn on.</summary>
public interface IScreen
{
    int Width { get; }

    int Height { get; }

    /// <summary>Whether the game asked that the screen never blanks; the host reads it.</summary>
    bool KeepAwake { get; set; }
}

/// <summary>
/// The screen as the host reports it through the running engine's input state, so there is one
/// place that holds the window size.
/// </summary>
public sealed class HostScreen : IScreen
{
    private bool _keepAwake;

    public int Width => (int)(EngineRuntime.Current?.Input.ScreenSize.X ?? 1280f);

    public int Height => (int)(EngineRuntime.Current?.Input.ScreenSize.Y ?? 720f);

    public bool KeepAwake
    {
        get => _keepAwake;
        set
        {
            if (value && !_keepAwake)
            {
                Log.Debug("Screen kept awake");
            }

            _keepAwake = value;
        }
    }
}

/// <summary>Shakes the device (on the desktop: a connected gamepad's rumble).</summary>
public interface IVibration
{
    void Vibrate(int milliseconds);
}

/// <summary>For machines with nothing to shake.</summary>
public sealed class NoVibration : IVibration
{
    public void Vibrate(int milliseconds)
    {
    }
}

/// <summary>Test double: remembers every vibration asked for.</summary>
public sealed class RecordingVibration : IVibration
{
    private readonly List<int> _calls = new();

    public IReadOnlyList<int> Calls => _calls;

    public void Vibrate(int milliseconds) => _calls.Add(milliseconds);

    public void Clear() => _calls.Clear();
}
