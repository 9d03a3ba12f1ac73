using System.Numerics;

namespace Bladeholm.Engine.Animation;

/// <summary>A named state of an animator: a clip played at a speed, looping or holding its last pose.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, AnimationClip? clip, float speed, bool loop)
    {
        Name = name;
        Clip = clip;
        Speed = speed;
        Loop = loop;
    }

    public string Name { get; }

    /// <summary>Null for an empty state, which holds the rest pose.</summary>
    public AnimationClip? Clip { get; }

    public float Speed { get; set; }

    public bool Loop { get; set; }

    public float Length => Clip?.Length ?? 0f;
}

/// <summary>An event of a clip reached by the playing state.</summary>
public readonly record struct AnimatorEventInfo(Animator Animator, string StateName, AnimationEvent Event);

/// <summary>
/// Plays named states on the skeleton of its object, cross-fades between them, and runs the IK pass
/// (the IK hook of the object's behaviours, then two-bone IK for each weighted goal). Posed by the
/// <see cref="AnimationSystem"/> after the per-frame behaviours, on scaled time.
/// <para>
/// Every joint channel any played clip animates, and the rotations of the IK limbs, are written every
/// frame: from the clip where it has a track, else the joint's rest pose (its pose when first bound).
/// So IK never builds up from frame to frame. Switching the animator off leaves the last pose standing.
/// Clips can also drive named numbers that something bound with <see cref="BindFloat"/>.
/// </para>
/// <para>
/// IK goals and weights keep their values until changed (they are not cleared each frame); a goal with
/// weight but no position set leaves the limb as posed.
/// </para>
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, AnimatorState> _states = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private readonly List<Binding> _bindings = new();
    private readonly Dictionary<Transform, int> _bindingOf = new();
    private readonly Dictionary<AnimationClip, int[]> _clipMaps = new();
    private readonly Dictionary<string, FloatChannel> _channels = new(StringComparer.Ordinal);
    private readonly List<FloatChannel> _channelList = new();
    private readonly Dictionary<AnimationClip, FloatChannel?[]> _floatMaps = new();
    private readonly Goal[] _goals = new Goal[4];
    private readonly IkLimb?[] _limbs = new IkLimb?[4];
    private readonly bool[] _warnedLimb = new bool[4];
    private Skeleton? _skeleton;

    private Cursor _current;
    private Cursor _previous;
    private bool _fading;
    private bool _fadeFromSnapshot;
    private float _fadeDuration;
    private double _fadeElapsed;
    private int _startFrame = -1;

    public Skeleton Skeleton => _skeleton ??= new Skeleton(Transform);

    /// <summary>Multiplies the speed of every state.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Plays on real time, through a time scale of 0.</summary>
    public bool IgnoreTimeScale { get; set; }

    /// <summary>State played when the animator is created, if nothing was played before.</summary>
    public string? DefaultState { get; set; }

    public IReadOnlyCollection<AnimatorState> States => _states.Values;

    /// <summary>The state last played or faded to.</summary>
    public string? CurrentStateName => _current.State?.Name;

    public AnimatorState? CurrentState => _current.State;

    /// <summary>Seconds into the current state (before wrapping for loops).</summary>
    public float StateTime => (float)_current.Time;

    /// <summary>Time into the current state over its length; 1 is the end of the first run, 2.5 halfway through a loop's third.</summary>
    public float NormalizedTime => _current.Normalized;

    public bool IsInTransition => _fading;

    /// <summary>The state being faded out of, while a fade from a playing state runs.</summary>
    public string? PreviousStateName => _fading && !_fadeFromSnapshot ? _previous.State?.Name : null;

    /// <summary>0..1 through the running fade; 1 when none runs.</summary>
    public float TransitionProgress => FadeWeight;

    /// <summary>Raised for each clip event the current state passes.</summary>
    public event Action<AnimatorEventInfo>? EventRaised;

    /// <summary>
    /// When set, each clip event also calls the operation of that name on this object's behaviours.
    /// </summary>
    public bool SendEventsToBehaviours { get; set; } = true;

    public bool IsPlaying(string stateName) => _current.State != null && _current.State.Name == stateName;

    public AnimatorState AddState(string name, AnimationClip? clip, float speed = 1f, bool? loop = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var state = new AnimatorState(name, clip, speed, loop ?? clip?.Loop ?? false);
        _states[name] = state;
        return state;
    }

    public AnimatorState? GetState(string name) => _states.GetValueOrDefault(name);

    public bool HasState(string name) => _states.ContainsKey(name);

    /// <summary>Switches to the state at once, from <paramref name="normalizedTime"/> (restarts it if it was playing).</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        var state = Lookup(stateName);
        if (state == null)
        {
            return;
        }

        Bind(state.Clip);
        _fading = false;
        _previous = default;
        _current = Cursor.Start(state, normalizedTime);
        MarkStarted();
    }

    /// <summary>
    /// Blends from the pose now shown to the state over <paramref name="seconds"/>. Fading to the state
    /// already playing, or already being faded to, changes nothing (use <see cref="Play"/> to restart).
    /// </summary>
    public void CrossFade(string stateName, float seconds, float normalizedTime = 0f)
    {
        var state = Lookup(stateName);
        if (state == null || _current.State == state)
        {
            return;
        }

        if (!(seconds > 0f))
        {
            Play(stateName, normalizedTime);
            return;
        }

        Bind(state.Clip);
        if (_current.State == null || _fading)
        {
            // Interrupted fades (and the very first) start from a still copy of what is shown.
            TakeSnapshot();
            _fadeFromSnapshot = true;
            _previous = default;
        }
        else
        {
            _fadeFromSnapshot = false;
            _previous = _current;
        }

        _current = Cursor.Start(state, normalizedTime);
        _fading = true;
        _fadeDuration = seconds;
        _fadeElapsed = 0.0;
        MarkStarted();
    }

    /// <summary>Forgets joint look-ups and rest poses; the next pose binds again from the current transforms.</summary>
    public void Rebind()
    {
        _bindings.Clear();
        _bindingOf.Clear();
        _clipMaps.Clear();
        _floatMaps.Clear();
        _skeleton?.Clear();
        for (var i = 0; i < _limbs.Length; i++)
        {
            if (_limbs[i] is { } limb)
            {
                BindLimb(limb);
            }
        }

        Bind(_current.State?.Clip);
        Bind(_previous.State?.Clip);
    }

    /// <summary>
    /// Lets clips drive a number through <paramref name="setter"/> by channel name (a canvas group's opacity).
    /// <paramref name="getter"/>, when given, supplies the rest value and the start of a fade.
    /// </summary>
    public void BindFloat(string channel, Action<float> setter, Func<float>? getter = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(channel);
        ArgumentNullException.ThrowIfNull(setter);
        if (!_channels.TryGetValue(channel, out var ch))
        {
            ch = new FloatChannel { Rest = getter?.Invoke() ?? 0f };
            _channels[channel] = ch;
            _channelList.Add(ch);
        }

        ch.Setter = setter;
        ch.Getter = getter;
        _floatMaps.Clear();
    }

    // ---- IK goals ----

    /// <summary>Sets (or clears, with null) the joint chain a goal moves.</summary>
    public void SetLimb(IkGoal goal, IkLimb? limb)
    {
        _limbs[(int)goal] = limb;
        if (limb != null)
        {
            BindLimb(limb);
        }
    }

    public IkLimb? GetLimb(IkGoal goal) => _limbs[(int)goal];

    public void SetIKPosition(IkGoal goal, Vector3 worldPosition)
    {
        ref var g = ref _goals[(int)goal];
        g.Position = worldPosition;
        g.HasPosition = true;
    }

    public void SetIKRotation(IkGoal goal, Quaternion worldRotation)
    {
        ref var g = ref _goals[(int)goal];
        g.Rotation = Quaternion.Normalize(worldRotation);
        g.HasRotation = true;
    }

    public void SetIKPositionWeight(IkGoal goal, float weight) => _goals[(int)goal].PositionWeight = Clamp01(weight);

    public void SetIKRotationWeight(IkGoal goal, float weight) => _goals[(int)goal].RotationWeight = Clamp01(weight);

    public float GetIKPositionWeight(IkGoal goal) => _goals[(int)goal].PositionWeight;

    public float GetIKRotationWeight(IkGoal goal) => _goals[(int)goal].RotationWeight;

    /// <summary>The goal's position, or the end joint's when none was set.</summary>
    public Vector3 GetIKPosition(IkGoal goal)
    {
        var g = _goals[(int)goal];
        return g.HasPosition ? g.Position : _limbs[(int)goal]?.End.Position ?? Vector3.Zero;
    }

    public Quaternion GetIKRotation(IkGoal goal)
    {
        var g = _goals[(int)goal];
        return g.HasRotation ? g.Rotation : _limbs[(int)goal]?.End.Rotation ?? Quaternion.Identity;
    }

    /// <summary>Clears every goal: no position, no rotation, weights 0.</summary>
    public void ResetIK() => Array.Clear(_goals);

    // ---- the frame's work ----

    /// <summary>
    /// Advances by <paramref name="deltaSeconds"/>, poses the skeleton and runs the IK pass. The animation
    /// system calls this each frame; call it directly only for an animator outside the frame loop.
    /// </summary>
    public void Evaluate(float deltaSeconds)
    {
        Advance(deltaSeconds);
        Pose();
        RunIkPass();
    }

    internal void Tick(float deltaSeconds, int frame)
    {
        // Something started during this frame runs from its first time; it advances from the next frame.
        Evaluate(_startFrame == frame ? 0f : deltaSeconds);
    }

    protected internal override void OnCreate()
    {
        SceneObject.Runtime.RequireSystem<AnimationSystem>().Register(this);
        if (_current.State == null && DefaultState != null)
        {
            Play(DefaultState);
        }
    }

    protected internal override void OnDestroyed() => SceneObject.Runtime.GetSystem<AnimationSystem>()?.Unregister(this);

    private void MarkStarted()
    {
        var rt = SceneObject?.Runtime;
        _startFrame = rt != null && rt.InFrame ? rt.Time.FrameCount : -1;
    }

    private AnimatorState? Lookup(string stateName)
    {
        if (_states.TryGetValue(stateName, out var s))
        {
            return s;
        }

        if (_warned.Add("state:" + stateName))
        {
            Log.Warning($"Animator on '{SceneObject?.Name}' has no state '{stateName}'");
        }

        return null;
    }

    private void Advance(float dt)
    {
        if (_current.State == null || dt == 0f)
        {
            return;
        }

        var sdt = dt * Speed;
        var from = _current.Normalized;
        var inclusive = _current.FreshEvents;
        _current.Time += sdt * _current.State.Speed;
        _current.FreshEvents = false;
        if (_fading)
        {
            if (!_fadeFromSnapshot)
            {
                _previous.Time += sdt * _previous.State!.Speed;
            }

            _fadeElapsed += MathF.Abs(sdt);
            // Frame times summed in floats land a hair short of round numbers.
            if (_fadeElapsed >= _fadeDuration - 1e-6)
            {
                _fading = false;
                _previous = default;
            }
        }

        FireEvents(_current.State, from, _current.Normalized, inclusive);
    }

    private void FireEvents(AnimatorState state, float from, float to, bool inclusive)
    {
        var clip = state.Clip;
        if (clip == null || clip.Events.Count == 0 || to < from)
        {
            return;
        }

        // Loops pass each event once per run; a huge step only replays the last few runs.
        var firstRun = state.Loop ? (int)MathF.Floor(from) : 0;
        var lastRun = state.Loop ? (int)MathF.Floor(to) : 0;
        firstRun = Math.Max(firstRun, lastRun - 3);
        var events = clip.Events;
        for (var k = firstRun; k <= lastRun; k++)
        {
            for (var i = 0; i < events.Count; i++)
            {
                var e = events[i];
                var t = k + e.NormalizedTime;
                if ((t > from || (inclusive && t == from)) && t <= to)
                {
                    Raise(state, e);
                    if (_current.State != state)
                    {
                        // The event switched state; the rest belong to a clip no longer playing.
                        return;
                    }
                }
            }
        }
    }

    private void Raise(AnimatorState state, AnimationEvent e)
    {
        try
        {
            EventRaised?.Invoke(new AnimatorEventInfo(this, state.Name, e));
        }
        catch (Exception ex)
        {
            Log.Error($"Animation event '{e.Name}' handler on '{Name}' failed: {ex}");
        }

        if (SendEventsToBehaviours)
        {
            ObjectMessages.Send(SceneObject, e.Name);
        }
    }

    private void Pose()
    {
        if (_channelList.Count > 0)
        {
            PoseFloats();
        }

        var n = _bindings.Count;
        if (n == 0)
        {
            return;
        }

        for (var i = 0; i < n; i++)
        {
            var b = _bindings[i];
            b.From.Has = Channels.None;
            b.To.Has = Channels.None;
        }

        Sample(_current, toSlotB: true);
        var w = FadeWeight;
        if (_fading)
        {
            if (_fadeFromSnapshot)
            {
                for (var i = 0; i < n; i++)
                {
                    var b = _bindings[i];
                    b.From = b.Snap;
                }
            }
            else
            {
                Sample(_previous, toSlotB: false);
            }
        }

        for (var i = 0; i < n; i++)
        {
            var b = _bindings[i];
            if (b.Joint.SceneObject.IsDestroyed)
            {
                continue;
            }

            if ((b.Bound & Channels.Position) != 0)
            {
                var pos = b.To.PositionOr(b.RestPos);
                if (_fading)
                {
                    pos = Vector3.Lerp(b.From.PositionOr(b.RestPos), pos, w);
                }

                b.Last.Position = pos;
                b.Last.Has |= Channels.Position;
                b.Joint.LocalPosition = pos;
            }

            if ((b.Bound & Channels.Rotation) != 0)
            {
                var rot = b.To.RotationOr(b.RestRot);
                if (_fading)
                {
                    rot = Quaternion.Slerp(b.From.RotationOr(b.RestRot), rot, w);
                }

                b.Last.Rotation = rot;
                b.Last.Has |= Channels.Rotation;
                b.Joint.LocalRotation = rot;
            }
        }
    }

    private float FadeWeight => _fading ? (float)Math.Clamp(_fadeElapsed / _fadeDuration, 0.0, 1.0) : 1f;

    private void PoseFloats()
    {
        foreach (var ch in _channelList)
        {
            ch.From = null;
            ch.To = null;
        }

        SampleFloats(_current, toSlotB: true);
        var w = FadeWeight;
        if (_fading)
        {
            if (_fadeFromSnapshot)
            {
                foreach (var ch in _channelList)
                {
                    ch.From = ch.Snap;
                }
            }
            else
            {
                SampleFloats(_previous, toSlotB: false);
            }
        }

        foreach (var ch in _channelList)
        {
            if (!ch.Animated || ch.Setter == null)
            {
                continue;
            }

            var v = ch.To ?? ch.Rest;
            if (_fading)
            {
                var from = ch.From ?? ch.Rest;
                v = from + ((v - from) * w);
            }

            ch.Last = v;
            try
            {
                ch.Setter(v);
            }
            catch (Exception e)
            {
                Log.Error($"Animated value on '{Name}' failed to take {v}: {e.Message}");
            }
        }
    }

    private void SampleFloats(in Cursor cursor, bool toSlotB)
    {
        var clip = cursor.State?.Clip;
        if (clip == null || clip.FloatTracks.Count == 0)
        {
            return;
        }

        if (!_floatMaps.TryGetValue(clip, out var map))
        {
            map = MapFloats(clip);
        }

        var t = cursor.SampleTime;
        var tracks = clip.FloatTracks;
        for (var i = 0; i < tracks.Count && i < map.Length; i++)
        {
            var ch = map[i];
            if (ch == null || tracks[i].KeyCount == 0)
            {
                continue;
            }

            var v = tracks[i].Sample(t);
            if (toSlotB)
            {
                ch.To = v;
            }
            else
            {
                ch.From = v;
            }
        }
    }

    private FloatChannel?[] MapFloats(AnimationClip clip)
    {
        var tracks = clip.FloatTracks;
        var map = new FloatChannel?[tracks.Count];
        for (var i = 0; i < tracks.Count; i++)
        {
            if (_channels.TryGetValue(tracks[i].Channel, out var ch))
            {
                ch.Animated = true;
                map[i] = ch;
            }
            else if (_warned.Add("float:" + tracks[i].Channel))
            {
                Log.Warning($"Animator on '{Name}': clip '{clip.Name}' animates '{tracks[i].Channel}', which nothing has bound; that track is skipped");
            }
        }

        _floatMaps[clip] = map;
        return map;
    }

    private void Sample(in Cursor cursor, bool toSlotB)
    {
        var clip = cursor.State?.Clip;
        if (clip == null || !_clipMaps.TryGetValue(clip, out var map))
        {
            return;
        }

        var t = cursor.SampleTime;
        var tracks = clip.Tracks;
        for (var i = 0; i < tracks.Count && i < map.Length; i++)
        {
            var bi = map[i];
            if (bi < 0)
            {
                continue;
            }

            var track = tracks[i];
            var b = _bindings[bi];
            ref var slot = ref toSlotB ? ref b.To : ref b.From;
            if (track.HasPosition)
            {
                slot.Position = track.SamplePosition(t);
                slot.Has |= Channels.Position;
            }

            if (track.HasRotation)
            {
                slot.Rotation = track.SampleRotation(t);
                slot.Has |= Channels.Rotation;
            }
        }
    }

    private void TakeSnapshot()
    {
        foreach (var b in _bindings)
        {
            // What the animator last wrote (before IK), else the joint as it stands.
            b.Snap = new JointPose
            {
                Position = b.Last.PositionOr(b.Joint.LocalPosition),
                Rotation = b.Last.RotationOr(b.Joint.LocalRotation),
                Has = Channels.Position | Channels.Rotation,
            };
        }

        foreach (var ch in _channelList)
        {
            ch.Snap = ch.Last ?? ch.Getter?.Invoke() ?? ch.Rest;
        }
    }

    private void RunIkPass()
    {
        var comps = SceneObject.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is IAnimatorIKHandler handler && comps[i].IsActiveAndEnabled)
            {
                try
                {
                    handler.OnAnimatorIK(0);
                }
                catch (Exception e)
                {
                    Log.Error($"{comps[i].GetType().Name} on '{Name}' failed in its IK hook: {e}");
                }
            }
        }

        for (var gi = 0; gi < _goals.Length; gi++)
        {
            ref var g = ref _goals[gi];
            if (g.PositionWeight <= 0f && g.RotationWeight <= 0f)
            {
                continue;
            }

            var limb = _limbs[gi];
            if (limb == null)
            {
                if (!_warnedLimb[gi])
                {
                    _warnedLimb[gi] = true;
                    Log.Warning($"Animator on '{Name}' has no limb for {(IkGoal)gi}; its IK goal is ignored");
                }

                continue;
            }

            if (limb.Upper.SceneObject.IsDestroyed || limb.Middle.SceneObject.IsDestroyed || limb.End.SceneObject.IsDestroyed)
            {
                continue;
            }

            if (g.PositionWeight > 0f && g.HasPosition)
            {
                var target = Vector3.Lerp(limb.End.Position, g.Position, g.PositionWeight);
                var forced = limb.PoleTarget != null && !limb.PoleTarget.SceneObject.IsDestroyed;
                var pole = forced ? limb.PoleTarget!.Position - limb.Upper.Position : Transform.TransformDirection(limb.PoleDirection);
                TwoBoneIk.Solve(limb, target, pole, forced);
            }

            if (g.RotationWeight > 0f && g.HasRotation)
            {
                limb.End.Rotation = Quaternion.Slerp(limb.End.Rotation, g.Rotation, g.RotationWeight);
            }
        }
    }

    private void Bind(AnimationClip? clip)
    {
        if (clip == null || _clipMaps.ContainsKey(clip))
        {
            return;
        }

        var tracks = clip.Tracks;
        var map = new int[tracks.Count];
        for (var i = 0; i < tracks.Count; i++)
        {
            var track = tracks[i];
            var joint = Skeleton.Find(track.Path);
            if (joint == null)
            {
                map[i] = -1;
                if (_warned.Add("joint:" + clip.Name + "/" + track.Path))
                {
                    Log.Warning($"Animator on '{Name}': clip '{clip.Name}' names joint '{track.Path}', which is not in the rig; that track is skipped");
                }

                continue;
            }

            var channels = (track.HasPosition ? Channels.Position : Channels.None) | (track.HasRotation ? Channels.Rotation : Channels.None);
            map[i] = BindJoint(joint, channels);
        }

        _clipMaps[clip] = map;
    }

    private void BindLimb(IkLimb limb)
    {
        BindJoint(limb.Upper, Channels.Rotation);
        BindJoint(limb.Middle, Channels.Rotation);
        BindJoint(limb.End, Channels.Rotation);
    }

    private int BindJoint(Transform joint, Channels channels)
    {
        if (!_bindingOf.TryGetValue(joint, out var index))
        {
            index = _bindings.Count;
            _bindings.Add(new Binding(joint));
            _bindingOf[joint] = index;
        }

        _bindings[index].Bound |= channels;
        return index;
    }

    private static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    [Flags]
    private enum Channels : byte
    {
        None = 0,
        Position = 1,
        Rotation = 2,
    }

    private struct Goal
    {
        public Vector3 Position;
        public Quaternion Rotation;
        public bool HasPosition;
        public bool HasRotation;
        public float PositionWeight;
        public float RotationWeight;
    }

    private struct Cursor
    {
        public AnimatorState? State;
        public double Time;
        public bool FreshEvents;

        public static Cursor Start(AnimatorState state, float normalizedTime) => new()
        {
            State = state,
            Time = float.IsFinite(normalizedTime) ? normalizedTime * state.Length : 0.0,
            FreshEvents = true,
        };

        public readonly float Normalized
        {
            get
            {
                if (State == null)
                {
                    return 0f;
                }

                var len = State.Length;
                return len > 0f ? (float)(Time / len) : 1f;
            }
        }

        /// <summary>Seconds into the clip: wrapped for loops, held at the ends otherwise.</summary>
        public readonly float SampleTime
        {
            get
            {
                var len = State?.Length ?? 0f;
                if (len <= 0f)
                {
                    return 0f;
                }

                if (State!.Loop)
                {
                    var t = Time % len;
                    return (float)(t < 0 ? t + len : t);
                }

                return (float)Math.Clamp(Time, 0.0, len);
            }
        }
    }

    private sealed class FloatChannel
    {
        public Action<float>? Setter;
        public Func<float>? Getter;
        public float Rest;
        public bool Animated;

        // This frame's values from the state faded out of and the one faded to; null where its clip has no keys.
        public float? From;
        public float? To;

        // The value last handed over, and the start of a fade that interrupted another.
        public float? Last;
        public float Snap;
    }

    /// <summary>A joint's local position and rotation, with which of them are given.</summary>
    private struct JointPose
    {
        public Vector3 Position;
        public Quaternion Rotation;
        public Channels Has;

        public readonly Vector3 PositionOr(Vector3 otherwise) => (Has & Channels.Position) != 0 ? Position : otherwise;

        public readonly Quaternion RotationOr(Quaternion otherwise) => (Has & Channels.Rotation) != 0 ? Rotation : otherwise;
    }

    private sealed class Binding(Transform joint)
    {
        public readonly Transform Joint = joint;
        public readonly Vector3 RestPos = joint.LocalPosition;
        public readonly Quaternion RestRot = joint.LocalRotation;
        public Channels Bound;

        // This frame's pose from the state faded out of and the one faded to, the pose last written
        // (before IK), and the still pose an interrupted fade starts from.
        public JointPose From;
        public JointPose To;
        public JointPose Last;
        public JointPose Snap;
    }
}
