namespace Bladeholm.Melee.Combat;

/// <summary>
/// An event a scene binds operations to. Raising walks a snapshot of the listeners, so a listener may
/// add or remove listeners (itself included) without upsetting the current raise, and raising allocates
/// nothing. A throwing listener is logged and the others still run.
/// </summary>
public sealed class MeleeEvent
{
    private Action[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    /// <summary>How many times it has been raised; handy for tests and tools.</summary>
    public int RaiseCount { get; private set; }

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var next = new Action[_listeners.Length + 1];
        _listeners.CopyTo(next, 0);
        next[^1] = listener;
        _listeners = next;
    }

    /// <summary>Removes one registration of the listener (the last one added), if any.</summary>
    public bool RemoveListener(Action listener)
    {
        var i = Array.LastIndexOf(_listeners, listener);
        if (i < 0)
        {
            return false;
        }

        var next = new Action[_listeners.Length - 1];
        Array.Copy(_listeners, 0, next, 0, i);
        Array.Copy(_listeners, i + 1, next, i, _listeners.Length - i - 1);
        _listeners = next;
        return true;
    }

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke()
    {
        RaiseCount++;
        var snapshot = _listeners;
        for (var i = 0; i < snapshot.Length; i++)
        {
            try
            {
                snapshot[i]();
            }
            catch (Exception e)
            {
                Bladeholm.Engine.Log.Error($"Melee event listener failed: {e.Message}");
            }
        }
    }
}

/// <summary>An event with one argument (the dead enemy's scene object, the character hit...).</summary>
public sealed class MeleeEvent<T>
{
    private Action<T>[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public int RaiseCount { get; private set; }

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var next = new Action<T>[_listeners.Length + 1];
        _listeners.CopyTo(next, 0);
        next[^1] = listener;
        _listeners = next;
    }

    /// <summary>Binds an operation that does not need the argument.</summary>
    public Action<T> AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        Action<T> wrapped = _ => listener();
        AddListener(wrapped);
        return wrapped;
    }

    public bool RemoveListener(Action<T> listener)
    {
        var i = Array.LastIndexOf(_listeners, listener);
        if (i < 0)
        {
            return false;
        }

        var next = new Action<T>[_listeners.Length - 1];
        Array.Copy(_listeners, 0, next, 0, i);
        Array.Copy(_listeners, i + 1, next, i, _listeners.Length - i - 1);
        _listeners = next;
        return true;
    }

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke(T value)
    {
        RaiseCount++;
        var snapshot = _listeners;
        for (var i = 0; i < snapshot.Length; i++)
        {
            try
            {
                snapshot[i](value);
            }
            catch (Exception e)
            {
                Bladeholm.Engine.Log.Error($"Melee event listener failed: {e.Message}");
            }
        }
    }
}
