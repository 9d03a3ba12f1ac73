namespace Bladeholm.Engine.Tweens;

/// <summary>
/// Runs every tween after the per-frame behaviours, on scaled time (frozen at a time scale of 0) unless
/// a tween ignores the time scale. A tween whose object has been destroyed is dropped without a word.
/// </summary>
public sealed class TweenSystem : EngineSystem
{
    private static readonly Predicate<Tween> Finished = static t => !t.IsActive;

    private readonly List<Tween> _tweens = new();

    public override SystemSlot Slot => SystemSlot.Tweens;

    /// <summary>Tweens still waiting or running.</summary>
    public int Count
    {
        get
        {
            var n = 0;
            foreach (var t in _tweens)
            {
                if (t.IsActive && !IsDead(t))
                {
                    n++;
                }
            }

            return n;
        }
    }

    public override void AfterFrame()
    {
        var time = Runtime.Time;
        var frame = time.FrameCount;
        var scaled = time.DeltaTime;
        var unscaled = time.UnscaledDeltaTime;

        // Tweens made by completion callbacks land past n and first run next frame.
        var n = _tweens.Count;
        for (var i = 0; i < n; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive)
            {
                continue;
            }

            if (IsDead(t))
            {
                t.Cancel();
                continue;
            }

            try
            {
                // Made during this frame: start from its first value, advance from the next frame.
                t.Advance(t.StartFrame == frame ? 0f : t.IgnoresTimeScale ? unscaled : scaled);
            }
            catch (Exception e)
            {
                Log.Error($"Tween of '{t.Target?.Name}' failed and was dropped: {e.Message}");
                t.Cancel();
            }
        }

        _tweens.RemoveAll(Finished);
    }

    public override void SceneUnloaded(Scene scene) => _tweens.RemoveAll(static t => IsDead(t));

    internal Tween Add(Tween tween)
    {
        _tweens.Add(tween);
        return tween;
    }

    /// <summary>Cancels every tween of <paramref name="target"/>; returns how many there were.</summary>
    public int Cancel(SceneObject target)
    {
        var n = 0;
        foreach (var t in _tweens)
        {
            if (t.IsActive && t.Target == target)
            {
                t.Cancel();
                n++;
            }
        }

        return n;
    }

    public void CancelAll()
    {
        foreach (var t in _tweens)
        {
            t.Cancel();
        }
    }

    public bool IsTweening(SceneObject target)
    {
        if (target.IsDestroyed)
        {
            return false;
        }

        foreach (var t in _tweens)
        {
            if (t.IsActive && t.Target == target)
            {
                return true;
            }
        }

        return false;
    }

    private static bool IsDead(Tween t) => t.Target != null && t.Target.IsDestroyed;
}
