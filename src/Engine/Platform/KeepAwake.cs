namespace Bladeholm.Engine.Platform;

/// <summary>One way of holding off the desktop's screen saver and screen blanking.</summary>
public interface IScreenSaverBlocker
{
    /// <summary>A few words for the log ("X11 screen saver suspend").</summary>
    string Name { get; }

    /// <summary>Starts holding the screen awake; false with <paramref name="why"/> when this desktop offers no such way.</summary>
    bool TryBlock(out string why);

    /// <summary>Lets the screen saver run again. Only called after a successful <see cref="TryBlock"/>.</summary>
    void Unblock();
}

/// <summary>
/// Follows the game's "screen never sleeps" flag: holds the screen awake through the first blocker that works
/// while the flag is set, and lets go when it is cleared or on <see cref="Dispose"/>. When no blocker works,
/// one log line says so and the flag is not tried again for the run (nothing would change).
/// </summary>
public sealed class KeepAwakeController : IDisposable
{
    private readonly IReadOnlyList<IScreenSaverBlocker> _blockers;
    private IScreenSaverBlocker? _active;
    private bool _noWay;

    public KeepAwakeController(params IScreenSaverBlocker[] blockers)
    {
        _blockers = blockers;
    }

    /// <summary>Whether the screen is being held awake right now.</summary>
    public bool Holding => _active != null;

    /// <summary>Called once a frame with the flag's current value; does work only when it changes.</summary>
    public void Apply(bool keepAwake)
    {
        if (keepAwake == Holding || (keepAwake && _noWay))
        {
            return;
        }

        if (!keepAwake)
        {
            Release();
            return;
        }

        var reasons = new List<string>();
        foreach (var blocker in _blockers)
        {
            bool blocked;
            string why;
            try
            {
                blocked = blocker.TryBlock(out why);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                blocked = false;
                why = e.Message;
            }

            if (blocked)
            {
                _active = blocker;
                Log.Info($"Screen kept awake ({blocker.Name})");
                return;
            }

            reasons.Add($"{blocker.Name}: {why}");
        }

        _noWay = true;
        var detail = reasons.Count == 0 ? "none known" : string.Join("; ", reasons);
        Log.Warning($"Screen never sleeps was asked for, but this desktop offers no way to keep the screen awake ({detail})");
    }

    public void Dispose() => Release();

    private void Release()
    {
        if (_active == null)
        {
            return;
        }

        var blocker = _active;
        _active = null;
        try
        {
            blocker.Unblock();
            Log.Info("Screen may sleep again");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning($"Screen saver could not be let go ({blocker.Name}: {e.Message})");
        }
    }
}
