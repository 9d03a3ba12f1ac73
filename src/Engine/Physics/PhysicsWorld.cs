using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Bladeholm.Engine.Physics;

/// <summary>
/// The physics of one runtime (<c>runtime.RequireSystem&lt;PhysicsWorld&gt;()</c>). Steps the simulation at
/// each fixed physics step on one thread in deterministic mode, keeps bodies and transforms in step
/// both ways, and raises collision and trigger events. Structural changes (colliders and bodies
/// joining or leaving) are applied between steps.
/// </summary>
public sealed partial class PhysicsWorld : EngineSystem
{
    public const int AllLayers = ~0;

    private const int NormalSubsteps = 2;
    private const int RagdollSubsteps = 4;

    /// <summary>A kinematic body further than this from its target is put there rather than swept (a respawn, not a push).</summary>
    private const float KinematicTeleportDistance = 2f;

    internal static readonly Action<Arbiter> ZeroFriction = static a => a.Handle.Data.Friction = 0f;

    private readonly World _world;
    private readonly List<BodyRecord> _records = new();
    private readonly List<Collider> _triggers = new();
    private readonly List<Collider> _pendingColliders = new();
    private readonly List<Rigidbody> _pendingBodies = new();
    private readonly HashSet<Collider> _pendingColliderSet = new();
    private readonly HashSet<Rigidbody> _pendingBodySet = new();
    private readonly List<Collider> _colliderScratch = new();
    private readonly List<CharacterBody> _characters = new();
    private readonly List<BallJoint> _joints = new();
    private readonly Dictionary<long, PairState> _contacts = new();
    private readonly Dictionary<long, PairState> _overlaps = new();
    private readonly List<long> _stale = new();
    private readonly List<Arbiter> _dropScratch = new();
    private readonly List<PhysicsEvent> _events = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private readonly uint[] _layerMasks = new uint[32];
    private readonly HashSet<long> _ignoredColliders = new();
    private readonly Dictionary<long, int> _ignoredBodies = new();
    private int _nextId;
    private int _stamp;
    private bool _stepping;
    private bool _disposed;
    private bool _anyShapesDirty;

    public PhysicsWorld()
    {
        _world = new World
        {
            SolveMode = SolveMode.Deterministic,
            SubstepCount = NormalSubsteps,
            Gravity = new JVector(0f, -9.81f, 0f),
        };
        _world.BroadPhaseFilter = new PairFilter(this);
        Logger.Listener ??= static (level, message) =>
        {
            if (level == Logger.LogLevel.Information)
            {
                Log.Debug($"Physics: {message}");
            }
            else
            {
                Log.Warning($"Physics: {message}");
            }
        };
        Array.Fill(_layerMasks, uint.MaxValue);
        _rayPre = RayPre;
        _rayPostAll = RayPostAll;
        _sweepPre = SweepPre;
    }

    /// <summary>The physics of the current runtime, if it has any.</summary>
    public static PhysicsWorld? Current => EngineRuntime.Current?.GetSystem<PhysicsWorld>();

    /// <summary>Physics steps taken so far.</summary>
    public long StepCount { get; private set; }

    public Vector3 Gravity
    {
        get => PhysicsMath.ToN(_world.Gravity);
        set => _world.Gravity = PhysicsMath.ToJ(value);
    }

    /// <summary>Substeps of the last step: more while jointed bodies (ragdolls) are dynamic.</summary>
    public int SubstepCount => _world.SubstepCount;

    /// <summary>Bodies in the simulation (static colliders each have one).</summary>
    public int BodyCount => _records.Count;

    public bool IsShutDown => _disposed;

    internal World JitterWorld => _world;

    // ---- layers and ignored pairs ----

    /// <summary>Whether colliders on layers <paramref name="a"/> and <paramref name="b"/> collide and trigger each other (all do by default).</summary>
    public void SetLayerCollision(int a, int b, bool collide)
    {
        if ((uint)a > 31 || (uint)b > 31)
        {
            Log.Warning($"Layer collision {a}/{b} refused: layers are 0..31");
            return;
        }

        if (collide)
        {
            _layerMasks[a] |= 1u << b;
            _layerMasks[b] |= 1u << a;
        }
        else
        {
            _layerMasks[a] &= ~(1u << b);
            _layerMasks[b] &= ~(1u << a);
        }

        WakeAll();
        if (!collide)
        {
            DropDisallowedContacts();
        }
    }

    public bool GetLayerCollision(int a, int b) => (uint)a <= 31 && (uint)b <= 31 && (_layerMasks[a] & (1u << b)) != 0;

    /// <summary>Makes two colliders pass through each other (and not trigger each other).</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        var key = PairKey(IdOf(a), IdOf(b));
        if (ignore ? _ignoredColliders.Add(key) : _ignoredColliders.Remove(key))
        {
            var d = ignore ? 1 : -1;
            a.IgnoreCount += d;
            b.IgnoreCount += d;
            a.Record?.Wake();
            b.Record?.Wake();
            if (ignore)
            {
                DropDisallowedContacts();
            }
        }
    }

    /// <summary>Makes every collider of one body pass through every collider of the other.</summary>
    public void IgnoreCollision(Rigidbody a, Rigidbody b, bool ignore = true)
    {
        var key = PairKey(IdOf(a), IdOf(b));
        ref var count = ref CollectionsMarshal.GetValueRefOrAddDefault(_ignoredBodies, key, out _);
        var before = count;
        count = Math.Max(0, count + (ignore ? 1 : -1));
        if (count == 0)
        {
            _ignoredBodies.Remove(key);
        }

        if ((before == 0) != (count == 0))
        {
            var d = count > 0 ? 1 : -1;
            a.IgnoreCount += d;
            b.IgnoreCount += d;
            a.Record?.Wake();
            b.Record?.Wake();
            if (count > 0)
            {
                DropDisallowedContacts();
            }
        }
    }

    public bool IsIgnored(Collider a, Collider b) => !PairAllowed(a, b);

    internal bool PairAllowed(Collider a, Collider b)
    {
        var la = a.SceneObject.Layer & 31;
        var lb = b.SceneObject.Layer & 31;
        if ((_layerMasks[la] & (1u << lb)) == 0)
        {
            return false;
        }

        if (a.IgnoreCount > 0 && b.IgnoreCount > 0 && _ignoredColliders.Contains(PairKey(a.Id, b.Id)))
        {
            return false;
        }

        var ra = a.Record?.Owner;
        var rb = b.Record?.Owner;
        return ra == null || rb == null || ra.IgnoreCount == 0 || rb.IgnoreCount == 0
            || !_ignoredBodies.ContainsKey(PairKey(ra.Id, rb.Id));
    }

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private int IdOf(Collider c) => c.Id != 0 ? c.Id : (c.Id = ++_nextId);

    private int IdOf(Rigidbody r) => r.Id != 0 ? r.Id : (r.Id = ++_nextId);

    /// <summary>
    /// The library keeps a contact it already has even when the filter now refuses the pair, so
    /// contacts of pairs that may no longer touch are removed by hand (their ends go out next step).
    /// </summary>
    private void DropDisallowedContacts()
    {
        if (_stepping || _disposed)
        {
            return;
        }

        _dropScratch.Clear();
        foreach (var rec in _records)
        {
            if (rec.Owner == null)
            {
                continue;
            }

            foreach (var arbiter in rec.Body.Contacts)
            {
                if (arbiter.Body1.Tag is not BodyRecord r1 || arbiter.Body2.Tag is not BodyRecord r2)
                {
                    continue;
                }

                ref var cd = ref arbiter.Handle.Data;
                var a = r1.FindCollider(cd.Key.Key1) ?? r2.FindCollider(cd.Key.Key1);
                var b = r2.FindCollider(cd.Key.Key2) ?? r1.FindCollider(cd.Key.Key2);
                if (a != null && b != null && !PairAllowed(a, b) && !_dropScratch.Contains(arbiter))
                {
                    _dropScratch.Add(arbiter);
                }
            }
        }

        foreach (var arbiter in _dropScratch)
        {
            _world.Remove(arbiter);
        }

        _dropScratch.Clear();
    }

    private void WakeAll()
    {
        foreach (var r in _records)
        {
            r.Wake();
        }
    }

    // ---- registration from components ----

    internal void ColliderChanged(Collider c)
    {
        if (_disposed)
        {
            return;
        }

        IdOf(c);
        if (_pendingColliderSet.Add(c))
        {
            _pendingColliders.Add(c);
        }
    }

    internal void RigidbodyChanged(Rigidbody rb)
    {
        if (_disposed)
        {
            return;
        }

        IdOf(rb);
        if (_pendingBodySet.Add(rb))
        {
            _pendingBodies.Add(rb);
        }
    }

    internal void CharacterChanged(CharacterBody ch, bool enabled)
    {
        if (enabled)
        {
            if (!_characters.Contains(ch))
            {
                _characters.Add(ch);
            }
        }
        else
        {
            _characters.Remove(ch);
        }
    }

    internal void JointChanged(BallJoint j)
    {
        if (!_joints.Contains(j))
        {
            _joints.Add(j);
        }
    }

    // ---- structural changes ----

    /// <summary>Applies queued joins and leaves. Never runs inside the library's step.</summary>
    internal void Flush()
    {
        if (_stepping || _disposed)
        {
            return;
        }

        if (_pendingBodies.Count > 0)
        {
            // Bodies first: a body joining or leaving changes which body its subtree's colliders belong to.
            for (var i = 0; i < _pendingBodies.Count; i++)
            {
                var rb = _pendingBodies[i];
                var want = rb.Wanted && !rb.Destroyed;
                if (want && rb.Record == null)
                {
                    CreateRecord(rb);
                    MarkSubtree(rb.SceneObject);
                }
                else if (!want && rb.Record != null)
                {
                    var rec = rb.Record;
                    foreach (var c in rec.Colliders)
                    {
                        ColliderChanged(c);
                    }

                    MarkSubtree(rb.SceneObject);
                    RemoveRecord(rec);
                }
            }

            _pendingBodies.Clear();
            _pendingBodySet.Clear();
        }

        if (_pendingColliders.Count > 0)
        {
            for (var i = 0; i < _pendingColliders.Count; i++)
            {
                var c = _pendingColliders[i];
                var owner = c.Wanted && !c.Destroyed ? FindOwner(c) : null;
                var stays = c.Wanted && !c.Destroyed;
                if (c.Record != null && (!stays || c.Record.Owner != owner))
                {
                    Detach(c);
                }

                if (!stays)
                {
                    continue;
                }

                if (c.Record == null)
                {
                    Attach(c, owner);
                }
                else if (c.ShapeDirty)
                {
                    c.Record.ShapesDirty = true;
                    _anyShapesDirty = true;
                }

                c.ShapeDirty = false;
            }

            _pendingColliders.Clear();
            _pendingColliderSet.Clear();
        }

        if (!_anyShapesDirty)
        {
            return;
        }

        _anyShapesDirty = false;
        for (var i = _records.Count - 1; i >= 0; i--)
        {
            var rec = _records[i];
            if (!rec.ShapesDirty)
            {
                continue;
            }

            if (rec.IsStatic && rec.Colliders.Count == 0)
            {
                RemoveRecord(rec);
                continue;
            }

            rec.RebuildShapes();
            SyncTriggerList(rec);
        }
    }

    private void MarkSubtree(SceneObject obj)
    {
        _colliderScratch.Clear();
        obj.GetComponentsInChildren(_colliderScratch, includeInactive: false);
        foreach (var c in _colliderScratch)
        {
            if (c.Wanted || c.Record != null)
            {
                ColliderChanged(c);
            }
        }

        _colliderScratch.Clear();
    }

    private static Rigidbody? FindOwner(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Rigidbody rb && rb.Wanted && !rb.Destroyed && rb.Record != null)
                {
                    return rb;
                }
            }
        }

        return null;
    }

    private void CreateRecord(Rigidbody rb)
    {
        var body = _world.CreateRigidBody();
        var rec = new BodyRecord(this, body, rb, rb.SceneObject);
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = rb.UseGravity;
        body.AllowedMotion = rb.FreezeRotation ? MotionAxes.Linear : MotionAxes.All;
        body.EnableCcd = rb.ContinuousCollision;
        rb.Record = rec;
        rec.ApplyDamping();
        body.SetMassInertia(rb.Mass);
        var t = rb.Transform;
        rec.Teleport(t.Position, t.Rotation);
        if (!rb.IsKinematic)
        {
            body.Velocity = PhysicsMath.ToJ(rb.StoredVelocity);
            body.AngularVelocity = PhysicsMath.ToJ(rb.StoredAngularVelocity);
        }

        if (rb.FrictionlessContacts)
        {
            body.BeginCollide += ZeroFriction;
        }

        InsertByDepth(rec);
    }

    private BodyRecord CreateStaticRecord(Collider c)
    {
        var body = _world.CreateRigidBody();
        body.MotionType = MotionType.Static;
        var rec = new BodyRecord(this, body, null, c.SceneObject);
        InsertByDepth(rec);
        return rec;
    }

    private void InsertByDepth(BodyRecord rec)
    {
        var i = _records.Count;
        while (i > 0 && _records[i - 1].Depth > rec.Depth)
        {
            i--;
        }

        _records.Insert(i, rec);
    }

    private void RemoveRecord(BodyRecord rec)
    {
        for (var i = rec.Colliders.Count - 1; i >= 0; i--)
        {
            Detach(rec.Colliders[i]);
        }

        if (rec.Owner != null)
        {
            rec.Owner.RememberVelocities(PhysicsMath.ToN(rec.Body.Velocity), PhysicsMath.ToN(rec.Body.AngularVelocity));
            rec.Owner.HasMoveTarget = false;
            if (rec.Owner.Record == rec)
            {
                rec.Owner.Record = null;
            }
        }

        rec.Removed = true;
        rec.Body.Tag = null;
        _world.Remove(rec.Body);
        _records.Remove(rec);
    }

    private void Attach(Collider c, Rigidbody? owner)
    {
        var rec = owner?.Record ?? CreateStaticRecord(c);
        rec.Colliders.Add(c);
        rec.ShapesDirty = true;
        _anyShapesDirty = true;
        c.Record = rec;
    }

    /// <summary>Takes a collider off its body and ends its contacts and overlaps.</summary>
    private void Detach(Collider c)
    {
        var rec = c.Record;
        if (rec == null)
        {
            return;
        }

        EndPairsOf(c);
        rec.Colliders.Remove(c);
        rec.ShapesDirty = true;
        _anyShapesDirty = true;
        if (c.Shape != null && !rec.Removed)
        {
            rec.Body.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
        }

        c.Shape = null;
        c.Record = null;
        _triggers.Remove(c);
    }

    private void SyncTriggerList(BodyRecord rec)
    {
        foreach (var c in rec.Colliders)
        {
            var listed = _triggers.Contains(c);
            if (c.IsTrigger && !listed)
            {
                _triggers.Add(c);
            }
            else if (!c.IsTrigger && listed)
            {
                _triggers.Remove(c);
                EndPairs(_overlaps, c);
            }
        }
    }

    private void EndPairsOf(Collider c)
    {
        EndPairs(_contacts, c);
        EndPairs(_overlaps, c);
    }

    private void EndPairs(Dictionary<long, PairState> pairs, Collider c)
    {
        if (pairs.Count == 0)
        {
            return;
        }

        _stale.Clear();
        foreach (var kv in pairs)
        {
            var p = kv.Value;
            if (p.A == c || p.B == c)
            {
                _stale.Add(kv.Key);
                _events.Add(new PhysicsEvent(pairs == _contacts ? EventKind.CollisionEnd : EventKind.TriggerEnd, p.A, p.B, p.BodyA, p.BodyB, default, default, default));
            }
        }

        foreach (var k in _stale)
        {
            pairs.Remove(k);
        }

        _stale.Clear();
    }

    // ---- the step ----

    public override void PhysicsStep(float dt)
    {
        if (_disposed || !(dt > 0f))
        {
            return;
        }

        MarkRescaled();
        Flush();
        UpdateJoints();
        PreStep(dt);

        // Every host has a physics world; a scene with no bodies (a menu) leaves the solver idle.
        if (_records.Count > 0)
        {
            _stepping = true;
            try
            {
                _world.Step(dt, multiThread: false);
            }
            finally
            {
                _stepping = false;
            }
        }

        StepCount++;
        PostStep();
        CollectContacts();
        CollectOverlaps();
        DispatchEvents();
    }

    /// <summary>Bodies whose objects were scaled since their shapes were built get them rebuilt by the flush.</summary>
    private void MarkRescaled()
    {
        for (var i = 0; i < _records.Count; i++)
        {
            var rec = _records[i];
            if (!rec.ShapesDirty && rec.IsRescaled())
            {
                rec.ShapesDirty = true;
                _anyShapesDirty = true;
            }
        }
    }

    private void UpdateJoints()
    {
        var ragdoll = false;
        for (var i = _joints.Count - 1; i >= 0; i--)
        {
            var j = _joints[i];
            j.Sync(_world);
            if (!j.Wanted && !j.IsBuilt)
            {
                _joints.RemoveAt(i);
                continue;
            }

            ragdoll |= j.IsBuilt && j.HasDynamicBody;
        }

        _world.SubstepCount = ragdoll ? RagdollSubsteps : NormalSubsteps;
    }

    private void PreStep(float dt)
    {
        var invDt = 1f / dt;
        for (var i = 0; i < _records.Count; i++)
        {
            var rec = _records[i];
            var t = rec.Object.Transform;
            var body = rec.Body;
            var rb = rec.Owner;
            if (rec.HasChildColliders)
            {
                rec.FollowChildColliders();
            }

            if (rec.HasSweepStart)
            {
                // A query put it at its new pose already; the step moves it there from where it stood.
                rec.HasSweepStart = false;
                if (rec.IsKinematic)
                {
                    body.Position = rec.SweepStartPosition;
                    body.Orientation = rec.SweepStartOrientation;
                }
            }

            if (rb == null)
            {
                var p = t.Position;
                var q = t.Rotation;
                if ((p != rec.SyncedPosition || q != rec.SyncedRotation) && Usable(rec, p, q))
                {
                    rec.Teleport(p, q);
                }

                continue;
            }

            if (rb.IsKinematic)
            {
                Vector3 p;
                Quaternion q;
                if (rb.HasMoveTarget)
                {
                    p = rb.MoveTargetPosition;
                    q = rb.MoveTargetRotation;
                }
                else
                {
                    p = t.Position;
                    q = t.Rotation;
                }

                if (!Usable(rec, p, q))
                {
                    body.Velocity = JVector.Zero;
                    body.AngularVelocity = JVector.Zero;
                    continue;
                }

                var target = p + Vector3.Transform(rec.Com, q);
                var current = PhysicsMath.ToN(body.Position);
                var delta = target - current;
                if (delta.LengthSquared() > KinematicTeleportDistance * KinematicTeleportDistance)
                {
                    rec.Teleport(p, q);
                    body.Velocity = JVector.Zero;
                    body.AngularVelocity = JVector.Zero;
                    rec.VelocityBefore = Vector3.Zero;
                    continue;
                }

                // Swept there over the step by velocity, so whatever is in the way gets pushed.
                var v = delta * invDt;
                var w = PhysicsMath.AngularVelocity(PhysicsMath.ToN(body.Orientation), q, dt);
                body.Velocity = PhysicsMath.ToJ(v);
                body.AngularVelocity = PhysicsMath.ToJ(w);
                rec.VelocityBefore = v;
                if (!body.IsActive && (v != Vector3.Zero || w != Vector3.Zero))
                {
                    body.SetActivationState(true);
                }

                rec.SyncedPosition = p;
                rec.SyncedRotation = q;
                continue;
            }

            rb.HasMoveTarget = false;
            var pos = t.Position;
            var rot = t.Rotation;
            if ((pos != rec.SyncedPosition || rot != rec.SyncedRotation) && Usable(rec, pos, rot))
            {
                // Someone moved the object: the body jumps there and keeps its velocity.
                rec.Teleport(pos, rot);
            }

            rec.VelocityBefore = PhysicsMath.ToN(body.Velocity);
        }

        for (var i = 0; i < _characters.Count; i++)
        {
            _characters[i].ApplyMove();
        }
    }

    /// <summary>A transform with NaN or infinity in it is not followed (once logged); the body stays where it was.</summary>
    private static bool Usable(BodyRecord rec, Vector3 p, Quaternion q)
    {
        if (PhysicsMath.IsFinite(p) && float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W))
        {
            rec.WarnedBadPose = false;
            return true;
        }

        if (!rec.WarnedBadPose)
        {
            rec.WarnedBadPose = true;
            Log.Warning($"'{rec.Object.Name}' has a non-finite transform; its physics body stays where it was");
        }

        return false;
    }

    private void PostStep()
    {
        for (var i = 0; i < _records.Count; i++)
        {
            var rec = _records[i];
            var rb = rec.Owner;
            if (rb == null)
            {
                continue;
            }

            var t = rec.Object.Transform;
            if (rb.IsKinematic)
            {
                if (rb.HasMoveTarget)
                {
                    rb.HasMoveTarget = false;
                    t.Rotation = rb.MoveTargetRotation;
                    t.Position = rb.MoveTargetPosition;
                    rec.SyncedPosition = t.Position;
                    rec.SyncedRotation = t.Rotation;
                }

                continue;
            }

            var body = rec.Body;
            if (!body.IsActive)
            {
                continue;
            }

            var rot = PhysicsMath.ToN(body.Orientation);
            var pos = PhysicsMath.ToN(body.Position) - Vector3.Transform(rec.Com, rot);
            if (!PhysicsMath.IsFinite(pos))
            {
                Log.Error($"Physics body of '{rec.Object.Name}' left the finite world; put back where it was");
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                rec.Teleport(rec.SyncedPosition, rec.SyncedRotation);
                continue;
            }

            if (!rb.FreezeRotation)
            {
                t.Rotation = rot;
            }

            t.Position = pos;
            rec.SyncedPosition = t.Position;
            rec.SyncedRotation = t.Rotation;
        }
    }

    // ---- events ----

    private void CollectContacts()
    {
        _stamp++;
        for (var i = 0; i < _records.Count; i++)
        {
            var rec = _records[i];
            if (rec.Owner == null)
            {
                continue;
            }

            var body = rec.Body;
            foreach (var arbiter in body.Contacts)
            {
                var b1 = arbiter.Body1;
                var b2 = arbiter.Body2;
                var other = b1 == body ? b2 : b1;
                if (other.Tag is not BodyRecord otherRec)
                {
                    continue;
                }

                // A pair of moving bodies is listed on both: take it once, from its first body.
                if (otherRec.Owner != null && b1 != body)
                {
                    continue;
                }

                var rec1 = b1 == body ? rec : otherRec;
                var rec2 = b1 == body ? otherRec : rec;
                ref var cd = ref arbiter.Handle.Data;
                var a = rec1.FindCollider(cd.Key.Key1);
                var b = rec2.FindCollider(cd.Key.Key2);
                if (a == null || b == null)
                {
                    a = rec1.FindCollider(cd.Key.Key2);
                    b = rec2.FindCollider(cd.Key.Key1);
                    if (a == null || b == null)
                    {
                        continue;
                    }
                }

                var key = PairKey(a.Id, b.Id);
                ref var state = ref CollectionsMarshal.GetValueRefOrAddDefault(_contacts, key, out var exists);
                if (!exists)
                {
                    state = new PairState(a, b, rec1.Owner, rec2.Owner);
                }

                state.Stamp = _stamp;
                ContactPoint(ref cd, b1, out var point, out var normal);
                var relative = rec2.VelocityBefore - rec1.VelocityBefore;

                // Keep the pair's own order so both sides see a consistent normal.
                if (state.A != a)
                {
                    normal = -normal;
                    relative = -relative;
                }

                _events.Add(new PhysicsEvent(exists ? EventKind.CollisionContinue : EventKind.CollisionBegin, state.A, state.B, state.BodyA, state.BodyB, point, normal, relative));
            }
        }

        EndStale(_contacts, EventKind.CollisionEnd);
    }

    /// <summary>The first live contact point, and the normal turned to point from body 2 towards body 1 (away from B, towards A).</summary>
    private static void ContactPoint(ref ContactData cd, RigidBody body1, out Vector3 point, out Vector3 normal)
    {
        var mask = cd.UsageMask;
        ref var c = ref cd.Contact0;
        if ((mask & ContactData.MaskContact0) == 0)
        {
            if ((mask & ContactData.MaskContact1) != 0)
            {
                c = ref cd.Contact1;
            }
            else if ((mask & ContactData.MaskContact2) != 0)
            {
                c = ref cd.Contact2;
            }
            else if ((mask & ContactData.MaskContact3) != 0)
            {
                c = ref cd.Contact3;
            }
        }

        point = PhysicsMath.ToN(body1.Position) + PhysicsMath.ToN(c.RelativePosition1);
        normal = -PhysicsMath.ToN(c.Normal);
    }

    private void CollectOverlaps()
    {
        if (_triggers.Count == 0 && _overlaps.Count == 0)
        {
            return;
        }

        var tree = _world.DynamicTree;
        for (var i = 0; i < _triggers.Count; i++)
        {
            var trigger = _triggers[i];
            var ts = trigger.Shape;
            var tr = trigger.Record;
            if (ts == null || tr == null)
            {
                continue;
            }

            var box = ts.WorldBoundingBox;
            _candidates.Clear();
            tree.Query(_candidates, in box);
            var tBody = tr.Body;
            for (var k = 0; k < _candidates.Count; k++)
            {
                if (_candidates[k] is not IOwnedShape { Owner: var visitor } || visitor.IsTrigger)
                {
                    continue;
                }

                var vs = visitor.Shape;
                var vr = visitor.Record;
                if (vs == null || vr == null || vr == tr || !PairAllowed(trigger, visitor))
                {
                    continue;
                }

                var vBody = vr.Body;
                if (!NarrowPhase.Overlap(ts, vs, tBody.Orientation, vBody.Orientation, tBody.Position, vBody.Position))
                {
                    continue;
                }

                var key = ((long)trigger.Id << 32) | (uint)visitor.Id;
                ref var state = ref CollectionsMarshal.GetValueRefOrAddDefault(_overlaps, key, out var exists);
                if (!exists)
                {
                    state = new PairState(trigger, visitor, tr.Owner, vr.Owner);
                }

                state.Stamp = _stamp;
                _events.Add(new PhysicsEvent(exists ? EventKind.TriggerContinue : EventKind.TriggerBegin, trigger, visitor, state.BodyA, state.BodyB, default, default, default));
            }
        }

        _candidates.Clear();
        EndStale(_overlaps, EventKind.TriggerEnd);
    }

    private void EndStale(Dictionary<long, PairState> pairs, EventKind endKind)
    {
        _stale.Clear();
        foreach (var kv in pairs)
        {
            if (kv.Value.Stamp != _stamp)
            {
                _stale.Add(kv.Key);
                var p = kv.Value;
                _events.Add(new PhysicsEvent(endKind, p.A, p.B, p.BodyA, p.BodyB, default, default, default));
            }
        }

        foreach (var k in _stale)
        {
            pairs.Remove(k);
        }

        _stale.Clear();
    }

    private void DispatchEvents()
    {
        // Handlers may switch colliders off; the ends that causes go out in the same step.
        for (var round = 0; round < 4; round++)
        {
            for (var i = 0; i < _events.Count; i++)
            {
                Dispatch(_events[i]);
            }

            _events.Clear();
            Flush();
            if (_events.Count == 0)
            {
                break;
            }
        }
    }

    private static void Dispatch(in PhysicsEvent e)
    {
        var objA = e.A.SceneObject;
        var objB = e.B.SceneObject;
        var bodyObjA = e.BodyA?.SceneObject;
        var bodyObjB = e.BodyB?.SceneObject;
        if (e.Kind <= EventKind.CollisionEnd)
        {
            var forA = new Collision(e.A, e.B, e.BodyB, e.Point, e.Normal, e.RelativeVelocity);
            var forB = new Collision(e.B, e.A, e.BodyA, e.Point, -e.Normal, -e.RelativeVelocity);
            SendCollision(objA, e.Kind, forA);
            if (bodyObjA != null && bodyObjA != objA)
            {
                SendCollision(bodyObjA, e.Kind, forA);
            }

            SendCollision(objB, e.Kind, forB);
            if (bodyObjB != null && bodyObjB != objB)
            {
                SendCollision(bodyObjB, e.Kind, forB);
            }

            return;
        }

        SendTrigger(objA, e.Kind, e.B);
        if (bodyObjA != null && bodyObjA != objA)
        {
            SendTrigger(bodyObjA, e.Kind, e.B);
        }

        SendTrigger(objB, e.Kind, e.A);
        if (bodyObjB != null && bodyObjB != objB)
        {
            SendTrigger(bodyObjB, e.Kind, e.A);
        }
    }

    private static void SendCollision(SceneObject obj, EventKind kind, in Collision c)
    {
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (comp is not ICollisionHandler h || !comp.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                switch (kind)
                {
                    case EventKind.CollisionBegin:
                        h.OnCollisionBegin(c);
                        break;
                    case EventKind.CollisionContinue:
                        h.OnCollisionContinue(c);
                        break;
                    default:
                        h.OnCollisionEnd(c);
                        break;
                }
            }
            catch (Exception ex)
            {
                Log.Error($"{comp.GetType().Name} on '{obj.Name}' failed in its collision hook: {ex}");
            }
        }
    }

    private static void SendTrigger(SceneObject obj, EventKind kind, Collider other)
    {
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (comp is not ITriggerHandler h || !comp.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                switch (kind)
                {
                    case EventKind.TriggerBegin:
                        h.OnTriggerBegin(other);
                        break;
                    case EventKind.TriggerContinue:
                        h.OnTriggerContinue(other);
                        break;
                    default:
                        h.OnTriggerEnd(other);
                        break;
                }
            }
            catch (Exception ex)
            {
                Log.Error($"{comp.GetType().Name} on '{obj.Name}' failed in its trigger hook: {ex}");
            }
        }
    }

    // ---- lifetime ----

    /// <summary>Joins and leaves also go through while time stands still (no steps), so queries and memory stay tidy.</summary>
    public override void EndFrame() => Flush();

    public override void Shutdown()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        foreach (var rec in _records)
        {
            rec.Removed = true;
            if (rec.Owner != null && rec.Owner.Record == rec)
            {
                rec.Owner.Record = null;
            }

            foreach (var c in rec.Colliders)
            {
                c.Record = null;
                c.Shape = null;
            }
        }

        foreach (var j in _joints)
        {
            j.Forget();
        }

        _records.Clear();
        _triggers.Clear();
        _pendingBodies.Clear();
        _pendingBodySet.Clear();
        _pendingColliders.Clear();
        _pendingColliderSet.Clear();
        _characters.Clear();
        _joints.Clear();
        _contacts.Clear();
        _overlaps.Clear();
        _events.Clear();
        _world.Dispose();
    }

    internal enum EventKind
    {
        CollisionBegin,
        CollisionContinue,
        CollisionEnd,
        TriggerBegin,
        TriggerContinue,
        TriggerEnd,
    }

    private struct PairState(Collider a, Collider b, Rigidbody? bodyA, Rigidbody? bodyB)
    {
        public readonly Collider A = a;
        public readonly Collider B = b;
        public readonly Rigidbody? BodyA = bodyA;
        public readonly Rigidbody? BodyB = bodyB;
        public int Stamp;
    }

    private readonly record struct PhysicsEvent(
        EventKind Kind,
        Collider A,
        Collider B,
        Rigidbody? BodyA,
        Rigidbody? BodyB,
        Vector3 Point,
        Vector3 Normal,
        Vector3 RelativeVelocity);

    /// <summary>Layers, ignored pairs and triggers decide which shape pairs the library tests at all.</summary>
    private sealed class PairFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IOwnedShape sa || proxyB is not IOwnedShape sb)
            {
                return true;
            }

            var a = sa.Owner;
            var b = sb.Owner;
            return !a.IsTrigger && !b.IsTrigger && owner.PairAllowed(a, b);
        }
    }
}
