using System.Numerics;

namespace Bladeholm.Engine.Rendering;

/// <summary>A cross-section of a trail: where the blade's base and tip were, and how long ago.</summary>
public struct TrailSegment
{
    public Vector3 Base;
    public Vector3 Tip;
    public float Age;
}

/// <summary>
/// A fading ribbon swept by a blade between its base and tip points. <see cref="Emit"/> switches the sweep
/// on and off at once (what was drawn still fades by age); <see cref="StopSmoothly"/> fades the whole ribbon out
/// and then switches it off. Segments live in a ring buffer; the renderer reads them newest first.
/// </summary>
public sealed class WeaponTrail : Component
{
    private TrailSegment[] _ring = new TrailSegment[64];
    private int _head = -1;
    private int _count;
    private RenderWorld? _world;
    private bool _emit = true;
    private float _fadeTotal;
    private float _fadeLeft;

    // Last three real samples, oldest first, for the curve between samples.
    private TrailSegment _s0, _s1, _s2;
    private int _samples;

    /// <summary>The blade's base; the trail's own object when not set.</summary>
    public Transform? Base { get; set; }

    /// <summary>The blade's tip; <see cref="Length"/> along the base's up axis when not set.</summary>
    public Transform? Tip { get; set; }

    public float Length { get; set; } = 1f;

    /// <summary>Seconds a segment lives before it is gone.</summary>
    public float Lifetime { get; set; } = 0.25f;

    /// <summary>The tip must move this far (world units) before a new segment starts.</summary>
    public float MinDistance { get; set; } = 0.05f;

    /// <summary>Curve points inserted between two samples, so fast swings stay round.</summary>
    public int Subdivisions { get; set; } = 3;

    /// <summary>Ring capacity; the oldest segments drop out when it is full.</summary>
    public int MaxSegments
    {
        get => _ring.Length;
        set
        {
            value = Math.Max(2, value);
            if (value == _ring.Length) return;
            var old = new TrailSegment[_count];
            for (int i = 0; i < _count; i++) old[i] = GetSegment(i);
            _ring = new TrailSegment[value];
            _count = Math.Min(_count, value);
            for (int i = 0; i < _count; i++) _ring[_count - 1 - i] = old[i];
            _head = _count - 1;
        }
    }

    /// <summary>Colour at birth (fades towards <see cref="EndColor"/> with age).</summary>
    public Color StartColor { get; set; } = new(1f, 1f, 1f, 0.7f);

    public Color EndColor { get; set; } = new(1f, 1f, 1f, 0f);

    /// <summary>Optional texture and tint.</summary>
    public Material? Material { get; set; }

    public BlendMode Blend { get; set; } = BlendMode.Transparent;

    public int SortingOrder { get; set; }

    public bool UseUnscaledTime { get; set; }

    /// <summary>Adds segments while on. Switching it on also cancels a running fade-out.</summary>
    public bool Emit
    {
        get => _emit;
        set
        {
            if (value)
            {
                _fadeLeft = 0f;
                _fadeTotal = 0f;
                if (!_emit) _samples = 0;
            }

            _emit = value;
        }
    }

    public bool IsFading => _fadeTotal > 0f;

    /// <summary>Whole-trail opacity: 1, or falling to 0 during <see cref="StopSmoothly"/>.</summary>
    public float Fade => _fadeTotal > 0f ? Math.Clamp(_fadeLeft / _fadeTotal, 0f, 1f) : 1f;

    public int SegmentCount => _count;

    /// <summary>Segment <paramref name="index"/>, 0 being the newest.</summary>
    public TrailSegment GetSegment(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        int i = _head - index;
        if (i < 0) i += _ring.Length;
        return _ring[i];
    }

    /// <summary>Colour of a segment with the fade applied.</summary>
    public Color GetColor(in TrailSegment s)
    {
        var c = Color.Lerp(StartColor, EndColor, Lifetime > 0 ? s.Age / Lifetime : 1f);
        return c.WithAlpha(c.A * Fade);
    }

    /// <summary>Fades the ribbon out over <paramref name="seconds"/>, then stops emitting.</summary>
    public void StopSmoothly(float seconds)
    {
        if (!_emit && _count == 0) return;
        if (seconds <= 0f)
        {
            _emit = false;
            Clear();
            return;
        }

        _fadeTotal = seconds;
        _fadeLeft = seconds;
    }

    public void Clear()
    {
        _count = 0;
        _head = -1;
        _samples = 0;
    }

    /// <summary>Ages the ribbon and samples the blade (the render world calls this each frame).</summary>
    public void Advance(float dt)
    {
        if (dt < 0f) dt = 0f;
        if (_fadeTotal > 0f)
        {
            _fadeLeft -= dt;
            if (_fadeLeft <= 0f)
            {
                _fadeTotal = 0f;
                _fadeLeft = 0f;
                _emit = false;
                Clear();
                return;
            }
        }

        for (int k = 0; k < _count; k++)
        {
            int i = _head - k;
            if (i < 0) i += _ring.Length;
            _ring[i].Age += dt;
        }

        while (_count > 0 && GetSegment(_count - 1).Age >= Lifetime) _count--;
        if (_count == 0) _head = -1;

        if (!_emit) return;
        var now = Sample();
        if (_samples == 0 || _count == 0)
        {
            Push(now);
            _s0 = _s1 = _s2 = now;
            _samples = 1;
            return;
        }

        if (Vector3.Distance(now.Tip, _s2.Tip) < MinDistance && Vector3.Distance(now.Base, _s2.Base) < MinDistance)
        {
            // Not far enough for a new segment: the newest one follows the blade.
            _ring[_head].Base = now.Base;
            _ring[_head].Tip = now.Tip;
            return;
        }

        var prevAge = _ring[_head].Age;
        var p0 = _samples >= 2 ? _s1 : _s2;
        var p1 = _s2;
        var p2 = now;
        var p3 = new TrailSegment { Base = (2 * p2.Base) - p1.Base, Tip = (2 * p2.Tip) - p1.Tip };
        int sub = Math.Max(0, Subdivisions);
        for (int k = 1; k <= sub; k++)
        {
            float t = k / (sub + 1f);
            Push(new TrailSegment
            {
                Base = CatmullRom(p0.Base, p1.Base, p2.Base, p3.Base, t),
                Tip = CatmullRom(p0.Tip, p1.Tip, p2.Tip, p3.Tip, t),
                Age = prevAge * (1f - t),
            });
        }

        Push(now);
        _s0 = _s1;
        _s1 = _s2;
        _s2 = now;
        _samples = Math.Min(_samples + 1, 3);
    }

    private TrailSegment Sample()
    {
        var b = Base ?? Transform;
        var basePos = b.Position;
        var tipPos = Tip != null ? Tip.Position : basePos + (b.Up * Length);
        return new TrailSegment { Base = basePos, Tip = tipPos, Age = 0f };
    }

    private void Push(TrailSegment s)
    {
        _head = (_head + 1) % _ring.Length;
        _ring[_head] = s;
        if (_count < _ring.Length) _count++;
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * ((2f * p1) + ((p2 - p0) * t) + (((2f * p0) - (5f * p1) + (4f * p2) - p3) * t2) + (((3f * p1) - p0 - (3f * p2) + p3) * t3));
    }

    protected internal override void OnEnabled()
    {
        _world ??= SceneObject.Runtime.RequireSystem<RenderWorld>();
        _world.Add(this);
    }

    protected internal override void OnDisabled()
    {
        _world?.Remove(this);
        Clear();
    }

    protected internal override void OnDestroyed() => _world?.Remove(this);
}
