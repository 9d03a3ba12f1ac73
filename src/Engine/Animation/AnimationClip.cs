using System.Numerics;

namespace Bladeholm.Engine.Animation;

/// <summary>A key of a joint's local position.</summary>
public readonly record struct PositionKey(float Time, Vector3 Value);

/// <summary>A key of a joint's local rotation.</summary>
public readonly record struct RotationKey(float Time, Quaternion Value);

/// <summary>A named marker at a normalized time (0..1) of a clip, raised while the clip plays.</summary>
public readonly record struct AnimationEvent(float NormalizedTime, string Name);

/// <summary>
/// The keys of one joint, found by its path under the animated object ("Hips/Spine" or just a joint's
/// name; an empty path is the animated object itself). Positions interpolate linearly, rotations by slerp.
/// </summary>
public sealed class JointTrack
{
    private readonly List<PositionKey> _positions = new();
    private readonly List<RotationKey> _rotations = new();

    internal JointTrack(string path)
    {
        Path = path;
    }

    public string Path { get; }

    public IReadOnlyList<PositionKey> PositionKeys => _positions;

    public IReadOnlyList<RotationKey> RotationKeys => _rotations;

    public bool HasPosition => _positions.Count > 0;

    public bool HasRotation => _rotations.Count > 0;

    public void AddPositionKey(float time, Vector3 value)
    {
        var key = new PositionKey(time, value);
        var i = _positions.Count;
        while (i > 0 && _positions[i - 1].Time > time)
        {
            i--;
        }

        // A key at the same time replaces the old one.
        if (i > 0 && _positions[i - 1].Time == time)
        {
            _positions[i - 1] = key;
            return;
        }

        _positions.Insert(i, key);
    }

    public void AddRotationKey(float time, Quaternion value)
    {
        var key = new RotationKey(time, Quaternion.Normalize(value));
        var i = _rotations.Count;
        while (i > 0 && _rotations[i - 1].Time > time)
        {
            i--;
        }

        if (i > 0 && _rotations[i - 1].Time == time)
        {
            _rotations[i - 1] = key;
            return;
        }

        _rotations.Insert(i, key);
    }

    /// <summary>Position at <paramref name="time"/> seconds; held flat before the first and after the last key.</summary>
    public Vector3 SamplePosition(float time)
    {
        var keys = _positions;
        var n = keys.Count;
        if (n == 0)
        {
            return Vector3.Zero;
        }

        if (n == 1 || time <= keys[0].Time)
        {
            return keys[0].Value;
        }

        if (time >= keys[n - 1].Time)
        {
            return keys[n - 1].Value;
        }

        var hi = UpperIndex(keys, time);
        var a = keys[hi - 1];
        var b = keys[hi];
        var f = (time - a.Time) / (b.Time - a.Time);
        return Vector3.Lerp(a.Value, b.Value, f);
    }

    /// <summary>Rotation at <paramref name="time"/> seconds (slerp between keys).</summary>
    public Quaternion SampleRotation(float time)
    {
        var keys = _rotations;
        var n = keys.Count;
        if (n == 0)
        {
            return Quaternion.Identity;
        }

        if (n == 1 || time <= keys[0].Time)
        {
            return keys[0].Value;
        }

        if (time >= keys[n - 1].Time)
        {
            return keys[n - 1].Value;
        }

        var hi = UpperIndex(keys, time);
        var a = keys[hi - 1];
        var b = keys[hi];
        var f = (time - a.Time) / (b.Time - a.Time);
        return Quaternion.Slerp(a.Value, b.Value, f);
    }

    // First key strictly after time; the caller has made sure one exists and is not the first.
    private static int UpperIndex(List<PositionKey> keys, float time)
    {
        int lo = 1, hi = keys.Count - 1;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (keys[mid].Time > time)
            {
                hi = mid;
            }
            else
            {
                lo = mid + 1;
            }
        }

        return lo;
    }

    private static int UpperIndex(List<RotationKey> keys, float time)
    {
        int lo = 1, hi = keys.Count - 1;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (keys[mid].Time > time)
            {
                hi = mid;
            }
            else
            {
                lo = mid + 1;
            }
        }

        return lo;
    }
}

/// <summary>
/// Keys of a named number the animator hands to whoever bound that name (a canvas group's opacity, a
/// light's strength). Linear between keys, held flat outside them.
/// </summary>
public sealed class FloatTrack
{
    private readonly List<(float Time, float Value)> _keys = new();

    internal FloatTrack(string channel)
    {
        Channel = channel;
    }

    public string Channel { get; }

    public int KeyCount => _keys.Count;

    public void AddKey(float time, float value)
    {
        var i = _keys.Count;
        while (i > 0 && _keys[i - 1].Time > time)
        {
            i--;
        }

        if (i > 0 && _keys[i - 1].Time == time)
        {
            _keys[i - 1] = (time, value);
            return;
        }

        _keys.Insert(i, (time, value));
    }

    public float Sample(float time)
    {
        var keys = _keys;
        var n = keys.Count;
        if (n == 0)
        {
            return 0f;
        }

        if (n == 1 || time <= keys[0].Time)
        {
            return keys[0].Value;
        }

        if (time >= keys[n - 1].Time)
        {
            return keys[n - 1].Value;
        }

        int lo = 1, hi = n - 1;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (keys[mid].Time > time)
            {
                hi = mid;
            }
            else
            {
                lo = mid + 1;
            }
        }

        var a = keys[lo - 1];
        var b = keys[lo];
        return a.Value + ((b.Value - a.Value) * ((time - a.Time) / (b.Time - a.Time)));
    }
}

/// <summary>
/// A keyframed motion of a skeleton: one track per joint path, a length in seconds, a loop flag and
/// optional named events. Clips are plain data and may be shared by many animators.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<JointTrack> _tracks = new();
    private readonly List<AnimationEvent> _events = new();
    private readonly List<FloatTrack> _floats = new();

    public AnimationClip(string name, float length, bool loop = false)
    {
        if (!(length >= 0f) || float.IsInfinity(length))
        {
            throw new ArgumentOutOfRangeException(nameof(length), "A clip's length must be 0 or more seconds.");
        }

        Name = name;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }

    public float Length { get; }

    public bool Loop { get; set; }

    public IReadOnlyList<JointTrack> Tracks => _tracks;

    /// <summary>Named number tracks; an animator plays those it has a binding for.</summary>
    public IReadOnlyList<FloatTrack> FloatTracks => _floats;

    /// <summary>Events in order of their normalized time.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    /// <summary>The track of a joint path, made on first use.</summary>
    public JointTrack Track(string jointPath)
    {
        foreach (var t in _tracks)
        {
            if (t.Path == jointPath)
            {
                return t;
            }
        }

        var track = new JointTrack(jointPath);
        _tracks.Add(track);
        return track;
    }

    public AnimationClip PositionKey(string jointPath, float time, Vector3 localPosition)
    {
        Track(jointPath).AddPositionKey(time, localPosition);
        return this;
    }

    public AnimationClip RotationKey(string jointPath, float time, Quaternion localRotation)
    {
        Track(jointPath).AddRotationKey(time, localRotation);
        return this;
    }

    /// <summary>The number track of a channel name, made on first use.</summary>
    public FloatTrack FloatCurve(string channel)
    {
        foreach (var t in _floats)
        {
            if (t.Channel == channel)
            {
                return t;
            }
        }

        var track = new FloatTrack(channel);
        _floats.Add(track);
        return track;
    }

    public AnimationClip FloatKey(string channel, float time, float value)
    {
        FloatCurve(channel).AddKey(time, value);
        return this;
    }

    /// <summary>A rotation key given in Euler degrees (Z, then X, then Y, as transforms use).</summary>
    public AnimationClip RotationKey(string jointPath, float time, Vector3 localEulerDegrees) =>
        RotationKey(jointPath, time, MathUtil.FromEulerDegrees(localEulerDegrees));

    /// <summary>Marks <paramref name="normalizedTime"/> (0..1) with an event name.</summary>
    public AnimationClip AddEvent(float normalizedTime, string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var e = new AnimationEvent(Math.Clamp(normalizedTime, 0f, 1f), name);
        var i = _events.Count;
        while (i > 0 && _events[i - 1].NormalizedTime > e.NormalizedTime)
        {
            i--;
        }

        _events.Insert(i, e);
        return this;
    }

    public override string ToString() => $"AnimationClip({Name}, {Length}s{(Loop ? ", loop" : string.Empty)})";
}
