namespace Bladeholm.Engine.UI;

/// <summary>
/// A list of listeners a widget calls (a button's click). Adding and removing copy the list, so a
/// listener may remove itself or add others while the event runs; invoking allocates nothing.
/// A failing listener is logged and the rest still run.
/// </summary>
public sealed class UiEvent
{
    private Action[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = [.. _listeners, listener];
    }

    /// <summary>Removes one registration of <paramref name="listener"/> (the last one added).</summary>
    public void RemoveListener(Action listener)
    {
        var i = Array.LastIndexOf(_listeners, listener);
        if (i >= 0)
        {
            _listeners = UiEventList.Without(_listeners, i);
        }
    }

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke()
    {
        var list = _listeners;
        for (var i = 0; i < list.Length; i++)
        {
            try
            {
                list[i]();
            }
            catch (Exception e)
            {
                Log.Error($"UI listener {list[i].Method.DeclaringType?.Name}.{list[i].Method.Name} failed: {e}");
            }
        }
    }
}

/// <summary>A list of listeners that receive a value (a slider's new value).</summary>
public sealed class UiEvent<T>
{
    private Action<T>[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = [.. _listeners, listener];
    }

    public void RemoveListener(Action<T> listener)
    {
        var i = Array.LastIndexOf(_listeners, listener);
        if (i >= 0)
        {
            _listeners = UiEventList.Without(_listeners, i);
        }
    }

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke(T value)
    {
        var list = _listeners;
        for (var i = 0; i < list.Length; i++)
        {
            try
            {
                list[i](value);
            }
            catch (Exception e)
            {
                Log.Error($"UI listener {list[i].Method.DeclaringType?.Name}.{list[i].Method.Name} failed: {e}");
            }
        }
    }
}

internal static class UiEventList
{
    public static TItem[] Without<TItem>(TItem[] items, int index)
    {
        var copy = new TItem[items.Length - 1];
        Array.Copy(items, 0, copy, 0, index);
        Array.Copy(items, index + 1, copy, index, items.Length - index - 1);
        return copy;
    }
}
