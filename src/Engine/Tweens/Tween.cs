using System.Numerics;
using Bladeholm.Engine.Animation;

namespace Bladeholm.Engine.Tweens;

/// <summary>How a tween goes on after reaching its target.</summary>
public enum LoopType
{
    /// <summary>Runs once.</summary>
    None = 0,

    /// <summary>Jumps back to the start value and runs again.</summary>
    Loop = 1,

    /// <summary>Runs to the target, then back to the start, and so on.</summary>
    PingPong = 2,
}

/// <summary>What a tween drives.</summary>
public enum TweenKind
{
    Scale,
    Move,
    MoveLocal,
    Rotate,
    RotateWorld,
    Value,
}

/// <summary>
/// One running tween, made by the <see cref="Tweens"/> helpers and set up with the fluent setters
/// right after (before its first frame). Start values are read when the tween starts, after its delay.
/// </summary>
public sealed class Tween
{
    private const int AxisAll = 7;

    // Sums of frame times land a hair short of round numbers; a run this close to its end is done.
    private const double Epsilon = 1e-6;

    private readonly TweenSystem _system;
    private readonly bool _fromGiven;
    private readonly bool _additive;
    private readonly int _axes;
    private readonly Action<float>? _setter;
    private Vector3 _from;
    private Vector3 _to;
    private float _durationOrSpeed;
    private float _duration;
    private double _delayLeft;
    private double _elapsed;
    private int _legsDone;
    private bool _forward = true;
    private bool _started;
    private Action? _onComplete;
    private SceneObject? _messageTarget;
    private string? _messageName;

    internal Tween(TweenSystem system, SceneObject? target, TweenKind kind, Vector3 value, float durationOrSpeed, bool fromGiven = false, bool additive = false, int axes = AxisAll, Action<float>? setter = null, float valueFrom = 0f)
    {
        _system = system;
        Target = target;
        Kind = kind;
        _axes = axes;
        _fromGiven = fromGiven;
        _additive = additive;
        _setter = setter;
        _durationOrSpeed = Sanitize(durationOrSpeed);
        if (kind == TweenKind.Value)
        {
            _from = new Vector3(valueFrom, 0f, 0f);
            _to = value;
        }
        else if (fromGiven)
        {
            // Tween from the given value back to where the object stands now.
            _from = value;
            _to = Read();
        }
        else
        {
            _to = value;
        }

        var rt = system.Runtime;
        StartFrame = rt.InFrame ? rt.Time.FrameCount : -1;
    }

    /// <summary>The tweened object; null only for a value tween without an owner.</summary>
    public SceneObject? Target { get; }

    public TweenKind Kind { get; }

    public float Delay { get; private set; }

    public Ease Ease { get; private set; } = Ease.Linear;

    public LoopType LoopType { get; private set; } = LoopType.None;

    /// <summary>Runs to play, -1 for ever; each run from one end to the other counts (a ping-pong there and back is 2).</summary>
    public int Loops { get; private set; } = 1;

    public bool IsSpeedBased { get; private set; }

    public bool IgnoresTimeScale { get; private set; }

    /// <summary>Seconds per run; for a speed-paced tween known once it has started.</summary>
    public float Duration => IsSpeedBased && !_started ? float.NaN : _started ? _duration : _durationOrSpeed;

    public bool IsComplete { get; private set; }

    public bool IsCancelled { get; private set; }

    /// <summary>Still waiting or running.</summary>
    public bool IsActive => !IsComplete && !IsCancelled;

    /// <summary>Runs finished so far.</summary>
    public int CompletedLoops => _legsDone;

    internal int StartFrame { get; }

    public Tween SetDelay(float seconds)
    {
        Delay = Sanitize(seconds);
        if (!_started)
        {
            _delayLeft = Delay;
        }

        return this;
    }

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Loop mode and number of runs (-1, the default, for ever).</summary>
    public Tween SetLoops(LoopType type, int count = -1)
    {
        LoopType = type;
        Loops = type == LoopType.None ? 1 : count < 0 ? -1 : Math.Max(1, count);
        return this;
    }

    /// <summary>Reads the duration argument as units per second (degrees for rotations).</summary>
    public Tween SetSpeedBased(bool on = true)
    {
        IsSpeedBased = on;
        return this;
    }

    public Tween SetIgnoreTimeScale(bool on = true)
    {
        IgnoresTimeScale = on;
        return this;
    }

    /// <summary>Called once when the tween ends by itself (never for endless loops, cancels or destroyed objects).</summary>
    public Tween OnComplete(Action callback)
    {
        _onComplete = callback;
        return this;
    }

    /// <summary>On completion, calls the operation <paramref name="methodName"/> on the behaviours of <paramref name="target"/>.</summary>
    public Tween OnComplete(SceneObject target, string methodName)
    {
        _messageTarget = target;
        _messageName = methodName;
        return this;
    }

    /// <summary>Stops where it is, without the completion callback.</summary>
    public void Cancel() => IsCancelled = true;

    internal void Advance(float dt)
    {
        double step = dt;
        if (_delayLeft > 0.0)
        {
            _delayLeft -= step;
            if (_delayLeft > Epsilon)
            {
                return;
            }

            step = Math.Max(0.0, -_delayLeft);
            _delayLeft = 0.0;
        }

        if (!_started)
        {
            Begin();
        }

        if (_duration <= 0f)
        {
            // No length: every run is over at once.
            if (Loops >= 0)
            {
                _legsDone = Loops;
                _forward = LoopType != LoopType.PingPong || Loops % 2 == 1;
                Apply(1f);
                Complete();
            }
            else
            {
                Apply(1f);
            }

            return;
        }

        _elapsed += step;
        var guard = 0;
        while (_elapsed >= _duration - Epsilon)
        {
            _legsDone++;
            if (Loops >= 0 && _legsDone >= Loops)
            {
                Apply(1f);
                Complete();
                return;
            }

            _elapsed = Math.Max(0.0, _elapsed - _duration);
            if (LoopType == LoopType.PingPong)
            {
                _forward = !_forward;
            }

            if (++guard > 64)
            {
                // A frame longer than many runs: land somewhere inside the current one.
                _elapsed %= _duration;
                break;
            }
        }

        Apply((float)(_elapsed / _duration));
    }

    private void Begin()
    {
        _started = true;
        if (!_fromGiven && Kind != TweenKind.Value)
        {
            _from = Read();
            if (_additive)
            {
                _to = _from + _to;
            }
        }

        if (IsSpeedBased)
        {
            var distance = Masked(_to - _from).Length();
            if (_durationOrSpeed <= 0f)
            {
                Log.Warning($"Tween of '{Target?.Name}' paced at speed {_durationOrSpeed}; it jumps to its target");
                _duration = 0f;
            }
            else
            {
                _duration = distance / _durationOrSpeed;
            }
        }
        else
        {
            _duration = _durationOrSpeed;
        }

        Apply(0f);
    }

    /// <summary>Sets the value at <paramref name="p"/> (0..1) through the current run.</summary>
    private void Apply(float p)
    {
        var e = Easing.Evaluate(Ease, _forward ? p : 1f - p);
        var v = _from + ((_to - _from) * e);
        if (Kind == TweenKind.Value)
        {
            _setter?.Invoke(v.X);
            return;
        }

        var t = Target!.Transform;
        switch (Kind)
        {
            case TweenKind.Scale:
                t.LocalScale = Merge(t.LocalScale, v);
                break;
            case TweenKind.Move:
                t.Position = Merge(t.Position, v);
                break;
            case TweenKind.MoveLocal:
                t.LocalPosition = Merge(t.LocalPosition, v);
                break;
            case TweenKind.Rotate:
                t.LocalEulerAngles = v;
                break;
            case TweenKind.RotateWorld:
                t.EulerAngles = v;
                break;
        }
    }

    private Vector3 Read()
    {
        var t = Target!.Transform;
        return Kind switch
        {
            TweenKind.Scale => t.LocalScale,
            TweenKind.Move => t.Position,
            TweenKind.MoveLocal => t.LocalPosition,
            TweenKind.Rotate => t.LocalEulerAngles,
            TweenKind.RotateWorld => t.EulerAngles,
            _ => Vector3.Zero,
        };
    }

    private void Complete()
    {
        IsComplete = true;
        if (_onComplete != null)
        {
            try
            {
                _onComplete();
            }
            catch (Exception e)
            {
                Log.Error($"Tween completion callback of '{Target?.Name}' failed: {e}");
            }
        }

        if (_messageTarget != null && _messageName != null)
        {
            ObjectMessages.Send(_messageTarget, _messageName);
        }
    }

    // Only the named axes are driven; the others keep whatever the object has.
    private Vector3 Merge(Vector3 current, Vector3 v) => _axes == AxisAll
        ? v
        : new Vector3((_axes & 1) != 0 ? v.X : current.X, (_axes & 2) != 0 ? v.Y : current.Y, (_axes & 4) != 0 ? v.Z : current.Z);

    private Vector3 Masked(Vector3 v) => _axes == AxisAll
        ? v
        : new Vector3((_axes & 1) != 0 ? v.X : 0f, (_axes & 2) != 0 ? v.Y : 0f, (_axes & 4) != 0 ? v.Z : 0f);

    private static float Sanitize(float v) => float.IsFinite(v) ? MathF.Max(0f, v) : 0f;
}
