using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Physics;
using Bladeholm.Melee.Input;
using Bladeholm.Melee.Characters;
using Bladeholm.Melee.Combat;

namespace Bladeholm.Melee.Camera;

/// <summary>
/// The player's camera: orbits the target with the look input (yaw free, pitch clamped), follows it
/// smoothly, and is pulled in front of anything between the target's head and where it wants to be,
/// so it never ends up inside the arena. Locked on, it swings round to frame the locked foe behind the
/// player; the player's control turns the knight to face it. Put it on the camera object.
/// </summary>
public sealed class ThirdPersonCamera : Behaviour
{
    private const int MaxCastSteps = 4;

    private Transform? _target;
    private MeleeCharacter? _player;
    private MeleeCharacter? _lock;
    private MeleeInput? _input;
    private Vector3 _pivot;
    private Vector3 _pivotVelocity;
    private float _distance;
    private float _distanceVelocity;
    private bool _placed;
    private float _side;
    private float _sideVelocity;
    private float _frame;
    private float _frameVelocity;
    private float _shake;
    private float _shakeTime;
    private MeleeCharacter? _listenedTo;
    private Action<HitInfo>? _onHurt;
    private Action<HitInfo>? _onLanded;
    private Func<float, Vector3>? _lens;

    /// <summary>What it orbits and follows: the player knight.</summary>
    public Transform? Target
    {
        get => _target;
        set
        {
            _target = value;
            _player = value?.SceneObject.GetComponentInParent<MeleeCharacter>() ?? value?.SceneObject.GetComponent<MeleeCharacter>();
            _placed = false;
            ReleaseLock();
            ListenTo(_player);
        }
    }

    /// <summary>
    /// Height of the orbit centre above the target's origin (its feet): a little over the helmet, so
    /// the knight stands in the lower half of the picture and the ground ahead shows above it.
    /// </summary>
    public float PivotHeight { get; set; } = 1.9f;

    /// <summary>Distance from the orbit centre when nothing is in the way.</summary>
    public float Distance { get; set; } = 3.9f;

    /// <summary>
    /// Metres the free camera sits to the right of the orbit centre: over the shoulder, so the
    /// player's own body stands left of the middle and its sword arm and the way ahead show.
    /// </summary>
    public float ShoulderOffset { get; set; } = 0.75f;

    /// <summary>Degrees about the world up axis; 0 looks along +Z.</summary>
    public float Yaw { get; set; }

    /// <summary>Degrees; positive looks down on the target.</summary>
    public float Pitch { get; set; } = 15f;

    public float MinPitch { get; set; } = -30f;

    public float MaxPitch { get; set; } = 65f;

    /// <summary>Degrees turned per unit of look input.</summary>
    public float LookSensitivity { get; set; } = 2.2f;

    public bool InvertY { get; set; }

    /// <summary>Smoothing time of the follow (seconds).</summary>
    public float FollowTime { get; set; } = 0.08f;

    /// <summary>Smoothing time of easing back out after an obstacle pulled the camera in.</summary>
    public float ZoomOutTime { get; set; } = 0.3f;

    /// <summary>
    /// When other knights or small props stand between the lens and the player (or the locked foe), the
    /// orbit eases up and in to look over them, and back down once the way has been clear a moment.
    /// </summary>
    public bool KeepPlayerInView { get; set; } = true;

    /// <summary>How the orbit rises over a crowd; its figures can be tuned.</summary>
    public CrowdView Crowd { get; } = new();

    /// <summary>Radius of the sweep that keeps the lens out of walls.</summary>
    public float CollisionRadius { get; set; } = 0.25f;

    /// <summary>Metres the lens keeps above the ground under it.</summary>
    public float GroundClearance { get; set; } = 0.4f;

    /// <summary>Layers the camera keeps out of.</summary>
    public int CollisionMask { get; set; } = PhysicsWorld.AllLayers;

    /// <summary>How far a foe may be (from the player) to be locked on.</summary>
    public float LockRange { get; set; } = 12f;

    /// <summary>Half-angle of the cone around the view direction a new lock is chosen in.</summary>
    public float LockCone { get; set; } = 40f;

    /// <summary>Beyond this the lock lets go.</summary>
    public float LockReleaseRange { get; set; } = 16f;

    /// <summary>Degrees per second the camera swings round while locked.</summary>
    public float LockTurnSpeed { get; set; } = 300f;

    /// <summary>Pitch while locked on a foe at the player's height.</summary>
    public float LockPitch { get; set; } = 22f;

    /// <summary>Metres the camera moves to the right while locked, so the player does not hide the foe.</summary>
    public float LockSideOffset { get; set; } = 1.5f;

    /// <summary>Height of the point on a foe the lock aims at.</summary>
    public float LockAimHeight { get; set; } = 1.2f;

    /// <summary>
    /// Locked, the lens looks at this point between the player's head (0) and the foe (1) rather than
    /// straight past the player's head, so the player stands to one side of the picture and the foe shows.
    /// </summary>
    public float LockFraming { get; set; } = 0.6f;

    /// <summary>Degrees the view jolts when the player is hit (a heavy blow, or one the player lands, shakes it too).</summary>
    public float HitShake { get; set; } = 1.6f;

    /// <summary>Seconds a jolt takes to die away.</summary>
    public float ShakeSeconds { get; set; } = 0.25f;

    /// <summary>How strong the jolt is now (0..1).</summary>
    public float ShakeAmount => _shake;

    /// <summary>The foe locked on, or null.</summary>
    public MeleeCharacter? LockTarget => _lock;

    public bool IsLocked => _lock != null;

    /// <summary>The player knight found from <see cref="Target"/>.</summary>
    public MeleeCharacter? Player => _player;

    /// <summary>Raised when a lock is taken (not when it moves to another foe).</summary>
    public MeleeEvent<MeleeCharacter> LockedOn { get; } = new();

    /// <summary>Raised when the lock lets go, for any reason.</summary>
    public MeleeEvent LockReleased { get; } = new();

    /// <summary>The camera's horizontal forward, for camera-relative movement.</summary>
    public Vector3 FlatForward
    {
        get
        {
            var y = Yaw * MathUtil.Deg2Rad;
            return new Vector3(MathF.Sin(y), 0f, MathF.Cos(y));
        }
    }

    public Vector3 FlatRight
    {
        get
        {
            var f = FlatForward;
            return new Vector3(f.Z, 0f, -f.X);
        }
    }

    /// <summary>Locks on when free, lets go when locked. True when it is locked afterwards.</summary>
    public bool ToggleLockOn()
    {
        if (_lock != null)
        {
            ReleaseLock();
            return false;
        }

        return LockOn();
    }

    /// <summary>Locks on the foe nearest the centre of the view; false when none is in range and cone.</summary>
    public bool LockOn()
    {
        var pick = FindLockTarget();
        if (pick == null)
        {
            return false;
        }

        var fresh = _lock == null;
        _lock = pick;
        if (fresh)
        {
            LockedOn.Invoke(pick);
            MeleeEventHub.Current.LockOn.Invoke();
        }

        return true;
    }

    /// <summary>Moves the lock to the nearest foe on the left (-1) or the right (+1) of the current one.</summary>
    public bool SwitchTarget(int direction)
    {
        var current = _lock;
        if (current == null || direction == 0)
        {
            return false;
        }

        var eye = Transform.Position;
        var from = MathUtil.Flat(current.Position - eye);
        MeleeCharacter? best = null;
        var bestAngle = float.MaxValue;
        var all = MeleeCharacter.All;
        for (var i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c == current || !Lockable(c, LockRange))
            {
                continue;
            }

            var angle = MathUtil.SignedAngleY(from, MathUtil.Flat(c.Position - eye));
            if (direction > 0 ? angle <= 0f : angle >= 0f)
            {
                continue;
            }

            var a = MathF.Abs(angle);
            if (a < bestAngle)
            {
                bestAngle = a;
                best = c;
            }
        }

        if (best == null)
        {
            return false;
        }

        _lock = best;
        return true;
    }

    public void ReleaseLock()
    {
        if (_lock == null)
        {
            return;
        }

        _lock = null;
        LockReleased.Invoke();
    }

    /// <summary>
    /// The foe a lock would take now: alive, within <see cref="LockRange"/> of the player and within
    /// <see cref="LockCone"/> of the view direction, the one nearest the centre of the view.
    /// </summary>
    public MeleeCharacter? FindLockTarget()
    {
        var eye = Transform.Position;
        var forward = Transform.Forward;
        MeleeCharacter? best = null;
        var bestAngle = LockCone;
        var all = MeleeCharacter.All;
        for (var i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!Lockable(c, LockRange))
            {
                continue;
            }

            var angle = MathUtil.Angle(forward, AimPoint(c) - eye);
            if (angle <= bestAngle)
            {
                bestAngle = angle;
                best = c;
            }
        }

        return best;
    }

    /// <summary>Puts the camera where it belongs at once (after a teleport or a scene start).</summary>
    public void Snap()
    {
        _placed = false;
        Place(0f, snap: true);
    }

    /// <summary>Jolts the view; <paramref name="amount"/> 1 is a full <see cref="HitShake"/>. A stronger jolt replaces a weaker one.</summary>
    public void Shake(float amount)
    {
        if (float.IsFinite(amount))
        {
            _shake = Math.Clamp(MathF.Max(_shake, amount), 0f, 1f);
        }
    }

    /// <summary>Obstacles no larger than this (metres, across and up) count as props the camera looks over.</summary>
    public float PropSize { get; set; } = 3f;

    /// <summary>Half the width of a sight line past a prop: a sliver of the player showing past its edge is not enough.</summary>
    public float SightRadius { get; set; } = 0.12f;

    protected override void OnCreate()
    {
        _input = MeleeInput.For(SceneObject.Runtime);
        Crowd.PropInTheWay = PropBlocks;
    }

    protected override void OnDisabled() => ReleaseLock();

    protected override void OnDestroyed() => ListenTo(null);

    protected override void OnLateFrame()
    {
        var dt = Time.DeltaTime;
        if (_target == null || _target.SceneObject.IsDestroyed)
        {
            return;
        }

        // A frozen clock (pause) freezes the camera too, except to place it the first time.
        if (dt <= 0f)
        {
            if (!_placed)
            {
                Place(0f, snap: true);
            }

            return;
        }

        CheckLock();
        var input = _input ??= MeleeInput.For(SceneObject.Runtime);
        if (_lock != null)
        {
            FollowLock(dt);
            if (input.SwitchTarget != 0)
            {
                SwitchTarget(input.SwitchTarget);
            }
        }
        else
        {
            var look = input.Look;
            Yaw = MathUtil.Wrap360(Yaw + (look.X * LookSensitivity));
            Pitch -= (InvertY ? -look.Y : look.Y) * LookSensitivity;
        }

        Pitch = Math.Clamp(Pitch, MinPitch, MaxPitch);
        Place(dt, snap: !_placed);
    }

    private void CheckLock()
    {
        var l = _lock;
        if (l == null)
        {
            return;
        }

        if (_player is { IsDead: true } || !Lockable(l, LockReleaseRange))
        {
            ReleaseLock();
        }
    }

    private void FollowLock(float dt)
    {
        var head = Head();
        var to = AimPoint(_lock!) - head;
        var flat = MathUtil.Flat(to);
        if (flat.LengthSquared() < 1e-4f)
        {
            return;
        }

        var wantYaw = MathF.Atan2(flat.X, flat.Z) * MathUtil.Rad2Deg;
        var delta = MathUtil.WrapSigned(wantYaw - Yaw);
        var step = LockTurnSpeed * dt;
        Yaw = MathUtil.Wrap360(Yaw + Math.Clamp(delta, -step, step));

        // Look a little down on a foe at our height, more when it stands below us.
        var drop = MathF.Atan2(-to.Y, flat.Length()) * MathUtil.Rad2Deg;
        var wantPitch = Math.Clamp(LockPitch + (drop * 0.5f), MinPitch, MaxPitch);
        Pitch = MathUtil.MoveTowards(Pitch, wantPitch, LockTurnSpeed * 0.25f * dt);
    }

    private void Place(float dt, bool snap)
    {
        if (_target == null)
        {
            return;
        }

        var head = Head();
        if (snap)
        {
            _pivot = head;
            _pivotVelocity = Vector3.Zero;
        }
        else
        {
            _pivot = MathUtil.SmoothDamp(_pivot, head, ref _pivotVelocity, FollowTime, dt);
        }

        var wantSide = _lock != null ? LockSideOffset : ShoulderOffset;
        _side = snap ? wantSide : MathUtil.SmoothDamp(_side, wantSide, ref _sideVelocity, 0.25f, dt);
        if (KeepPlayerInView && _player != null)
        {
            _lens ??= Lens;
            Crowd.Update(_lens, _player, _lock, dt, snap);
        }
        else
        {
            Crowd.Reset();
        }

        var rotation = Orbit(Crowd.Lift);
        var wanted = Lens(Crowd.Lift);

        // Sweep from the real head, not the smoothed pivot: the lens must always see the player.
        var ray = wanted - head;
        var length = ray.Length();
        var clear = length;
        if (length > 1e-4f)
        {
            clear = ClearDistance(head, ray / length, length);
        }

        if (snap || clear < _distance)
        {
            _distance = clear;
            _distanceVelocity = 0f;
        }
        else
        {
            _distance = MathUtil.SmoothDamp(_distance, clear, ref _distanceVelocity, ZoomOutTime, dt);
        }

        var position = length > 1e-4f ? head + (ray / length * Math.Min(_distance, length)) : head;
        position = KeepAboveGround(position, head.Y);
        Transform.SetPositionAndRotation(position, Aim(position, rotation, dt, snap));
        _placed = true;
    }

    private Quaternion Orbit(float lift) => MathUtil.FromEulerDegrees(MathF.Min(Pitch + lift, MathF.Max(Pitch, MaxPitch)), Yaw, 0f);

    // Where the lens would sit raised by lift degrees, before walls pull it in.
    private Vector3 Lens(float lift) =>
        _pivot - (Vector3.Transform(Vector3.UnitZ, Orbit(lift)) * Distance * Crowd.ScaleFor(lift)) + (FlatRight * _side);

    // Locked, the lens turns toward a point between the player and the foe; a jolt shakes only the
    // view's direction, never its place, so it cannot push the lens into a wall.
    private Quaternion Aim(Vector3 position, Quaternion orbit, float dt, bool snap)
    {
        var wantFrame = _lock != null ? 1f : 0f;
        _frame = snap ? wantFrame : MathUtil.SmoothDamp(_frame, wantFrame, ref _frameVelocity, 0.25f, dt);
        var rotation = orbit;
        if (_frame > 1e-3f)
        {
            var focus = _lock != null ? Vector3.Lerp(Head(), AimPoint(_lock), LockFraming) : Head();
            var look = focus - position;
            if (look.LengthSquared() > 1e-4f)
            {
                rotation = Quaternion.Slerp(orbit, MathUtil.LookRotation(look), Math.Clamp(_frame, 0f, 1f));
            }
        }

        if (_shake > 0f && dt > 0f)
        {
            _shakeTime += dt;
            var k = _shake * _shake * HitShake;
            var jolt = MathUtil.FromEulerDegrees(MathF.Sin(_shakeTime * 47f) * k, MathF.Sin((_shakeTime * 59f) + 1.3f) * k, 0f);
            rotation *= jolt;
            _shake = ShakeSeconds > 0f ? MathF.Max(0f, _shake - (dt / ShakeSeconds)) : 0f;
        }

        return rotation;
    }

    private void ListenTo(MeleeCharacter? player)
    {
        if (ReferenceEquals(player, _listenedTo))
        {
            return;
        }

        if (_listenedTo != null)
        {
            _listenedTo.Events.Hit.RemoveListener(_onHurt!);
            _listenedTo.Events.Landed.RemoveListener(_onLanded!);
        }

        _listenedTo = player;
        if (player == null)
        {
            return;
        }

        _onHurt ??= info => Shake(info.Result == HitResult.Blocked ? 0.35f : 1f);
        _onLanded ??= info => Shake(info.Result is HitResult.Hit or HitResult.Killed && info.Attacker?.CurrentAttackKind == AttackKind.Strong ? 0.6f : 0f);
        player.Events.Hit.AddListener(_onHurt);
        player.Events.Landed.AddListener(_onLanded);
    }

    /// <summary>How far along the ray the lens can go before touching the arena. Knights do not stop it.</summary>
    private float ClearDistance(Vector3 origin, Vector3 dir, float length)
    {
        var world = SceneObject.Runtime.GetSystem<PhysicsWorld>();
        if (world == null || world.IsShutDown)
        {
            return length;
        }

        Component? exclude = _player?.Body?.Body;
        var travelled = 0f;
        for (var step = 0; step < MaxCastSteps; step++)
        {
            var left = length - travelled;
            if (left <= 0f)
            {
                return length;
            }

            if (!world.SphereCast(origin + (dir * travelled), CollisionRadius, dir, left, CollisionMask, out var hit, ignoreTriggers: true, exclude: exclude))
            {
                return length;
            }

            if (hit.Collider.SceneObject.GetComponentInParent<MeleeCharacter>() == null)
            {
                return MathF.Max(0f, travelled + hit.Distance);
            }

            // A knight in the way: look past it rather than zooming into the back of its head.
            travelled += hit.Distance + 1f;
        }

        return length;
    }

    // The sweep grazes a floor at a shallow angle and can stop a hair above it or just under it;
    // from there the near plane cuts the floor and the player sees under the arena (most often
    // looking up at a body on the ground). The lens keeps a clearance above whatever is below it.
    private Vector3 KeepAboveGround(Vector3 position, float headY)
    {
        var world = SceneObject.Runtime.GetSystem<PhysicsWorld>();
        if (world == null || world.IsShutDown || GroundClearance <= 0f)
        {
            return position;
        }

        var top = MathF.Max(headY, position.Y + GroundClearance);
        var from = new Vector3(position.X, top, position.Z);
        var reach = top - position.Y + GroundClearance;
        if (!world.Raycast(from, -Vector3.UnitY, reach, CollisionMask & ~KnightLayers, out var hit, ignoreTriggers: true))
        {
            return position;
        }

        var least = hit.Point.Y + GroundClearance;
        return position.Y < least ? new Vector3(position.X, least, position.Z) : position;
    }

    // Cast from the player outward, so a lens standing inside a wall's edge does not count the wall.
    private bool PropBlocks(Vector3 eye, Vector3 to)
    {
        var world = SceneObject.Runtime.GetSystem<PhysicsWorld>();
        var ray = eye - to;
        var length = ray.Length();
        if (world == null || world.IsShutDown || length < 0.2f)
        {
            return false;
        }

        if (!world.SphereCast(to, SightRadius, ray / length, length - 0.1f, CollisionMask & ~KnightLayers, out var hit, ignoreTriggers: true)
            || !hit.Collider.TryGetBounds(out var min, out var max))
        {
            return false;
        }

        var size = max - min;
        return MathF.Max(size.X, size.Z) <= PropSize && size.Y <= PropSize;
    }

    private const int KnightLayers = (1 << MeleeLayers.Knight) | (1 << MeleeLayers.Ragdoll);

    private Vector3 Head() => _target!.Position + new Vector3(0f, PivotHeight, 0f);

    private Vector3 AimPoint(MeleeCharacter c) => c.Position + new Vector3(0f, LockAimHeight, 0f);

    private bool Lockable(MeleeCharacter c, float range)
    {
        if (c.IsDead || !c.IsActiveAndEnabled || c == _player)
        {
            return false;
        }

        if (_player != null && !_player.IsFoe(c))
        {
            return false;
        }

        var from = _player?.Position ?? (_target?.Position ?? Transform.Position);
        return Vector3.DistanceSquared(from, c.Position) <= range * range;
    }
}
