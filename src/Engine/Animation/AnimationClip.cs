using System.Numerics;

namespace Bladeholm.Engine.Animation;

/// <summary>A key of a joint's local position.</summary>
public readonly record struct PositionKey(float Time, Vector3 Value) : ITimedKey;

/// <summary>A key of a joint's local rotation.</summary>
public readonly record struct RotationKey(float Time, Quaternion Value) : ITimedKey;

/// <summary>A key of a named number.</summary>
internal readonly record struct FloatKey(float Time, float Value) : ITimedKey;

/// <summary>A named marker at a normalized time (0..1) of a clip, raised while the clip plays.</summary>
public readonly record struct AnimationEvent(float NormalizedTime, string Name);

internal interface ITimedKey
{
    float Time { get; }
}

/// <summary>Keys kept in time order, and the pair of keys around a moment.</summary>
internal static class KeyList
{
    /// <summary>Adds a key in time order; a key at the same time replaces the old one.</summary>
    public static void Add<T>(List<T> keys, T key)
        where T : struct, ITimedKey
    {
        var i = keys.Count;
        while (i > 0 && keys[i - 1].Time > key.Time)
        {
            i--;
        }

        if (i > 0 && keys[i - 1].Time == key.Time)
        {
            keys[i - 1] = key;
            return;
        }

        keys.Insert(i, key);
    }

    /// <summary>
    /// The keys before (<paramref name="a"/>) and after (<paramref name="b"/>) <paramref name="time"/> and how
    /// far between them it lies; held flat on the first or last key outside them. False when there are no keys.
    /// </summary>
    public static bool Find<T>(List<T> keys, float time, out int a, out int b, out float f)
        where T : struct, ITimedKey
    {
        var n = keys.Count;
        f = 0f;
        if (n == 0 || n == 1 || time <= keys[0].Time)
        {
            a = b = 0;
            return n > 0;
        }

        if (time >= keys[n - 1].Time)
        {
            a = b = n - 1;
            return true;
        }

        // The first key strictly after time: it exists and is not the first.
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

        a = lo - 1;
        b = lo;
        f = (time - keys[a].Time) / (keys[b].Time - keys[a].Time);
        return true;
    }
}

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

    public void AddPositionKey(float time, Vector3 value) => KeyList.Add(_positions, new PositionKey(time, value));

    public void AddRotationKey(float time, Quaternion value) => KeyList.Add(_rotations, new RotationKey(time, Quaternion.Normalize(value)));

    /// <summary>Position at <paramref name="time"/> seconds; held flat before the first and after the last key.</summary>
    public Vector3 SamplePosition(float time)
    {
        if (!KeyList.Find(_positions, time, out var a, out var b, out var f))
        {
            return Vector3.Zero;
        }

        return a == b ? _positions[a].Value : Vector3.Lerp(_positions[a].Value, _positions[b].Value, f);
    }

    /// <summary>Rotation at <paramref name="time"/> seconds (slerp between keys).</summary>
    public Quaternion SampleRotation(float time)
    {
        if (!KeyList.Find(_rotations, time, out var a, out var b, out var f))
        {
            return Quaternion.Identity;
        }

        return a == b ? _rotations[a].Value : Quaternion.Slerp(_rotations[a].Value, _rotations[b].Value, f);
    }
}

/// <summary>
/// Keys of a named number the animator hands to whoever bound that name (a canvas group's opacity, a
/// light's strength). Linear between keys, held flat outside them.
/// </summary>
public sealed class FloatTrack
{
    private readonly List<FloatKey> _keys = new();

    internal FloatTrack(string channel)
    {
        Channel = channel;
    }

    public string Channel { get; }

    public int KeyCount => _keys.Count;

    public void AddKey(float time, float value) => KeyList.Add(_keys, new FloatKey(time, value));

    public float Sample(float time)
    {
        if (!KeyList.Find(_keys, time, out var a, out var b, out var f))
        {
            return 0f;
        }

        var va = _keys[a].Value;
        return a == b ? va : va + ((_keys[b].Value - va) * f);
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
