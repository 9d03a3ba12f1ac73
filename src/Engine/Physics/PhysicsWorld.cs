/*
 * Runs the rigid-body simulation for a runtime on top of Jitter2 and keeps scene transforms and
 * physics bodies matched. Components only queue themselves as changed; Flush later compares each
 * one's wanted state with its record, then creates, moves or removes bodies and shapes.
 * PhysicsStep is the main path: flush, sync joints, push transforms into bodies, step the library,
 * write dynamic poses back, then gather and dispatch events. A BodyRecord ties a body to its scene
 * object and remembers the last synced pose, so a transform that differs from it counts as moved
 * from outside. The queries share the same world, records and flush.
 */
using System.Numerics;
using Jitter2;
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
    /// <summary>
    /// All 32 bits set, so as the unsigned mask of a query it lets every layer from 0 to 31
    /// through.
    /// </summary>
    public const int AllLayers = ~0;

    private const int NormalSubsteps = 2;
    private const int RagdollSubsteps = 4;

    /// <summary>A kinematic body further than this from its target is put there rather than swept (a respawn, not a push).</summary>
    private const float KinematicTeleportDistance = 2f;

    /// <summary>
    /// Kept in one static delegate so that each frictionless body subscribes the same instance and
    /// none is allocated per body.
    /// </summary>
    internal static readonly Action<Arbiter> ZeroFriction = static a => a.Handle.Data.Friction = 0f;

    private readonly World _world;
    /// <summary>
    /// Sorted by Depth, smallest first; InsertByDepth keeps the order, and the loops before and
    /// after the step handle records in it.
    /// </summary>
    private readonly List<BodyRecord> _records = new();
    private readonly List<Collider> _triggers = new();
    /// <summary>
    /// The list keeps the order of arrival and the matching set keeps out duplicates, so the two
    /// must be filled and cleared together.
    /// </summary>
    private readonly List<Collider> _pendingColliders = new();
    private readonly List<Rigidbody> _pendingBodies = new();
    private readonly HashSet<Collider> _pendingColliderSet = new();
    private readonly HashSet<Rigidbody> _pendingBodySet = new();
    private readonly List<Collider> _colliderScratch = new();
    private readonly List<CharacterBody> _characters = new();
    private readonly List<BallJoint> _joints = new();
    private int _nextId;
    /// <summary>
    /// True only while the library steps. Flush returns early then, and queued changes wait for the
    /// next flush.
    /// </summary>
    private bool _stepping;
    private bool _disposed;
    /// <summary>
    /// Lets Flush skip its pass over the records. Whoever sets ShapesDirty on a record must set
    /// this too, or the rebuild waits until something else raises it.
    /// </summary>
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
        // The library's listener is static and shared by all worlds, so it is set only when empty,
        // and the lambda captures no world that it would keep alive.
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
        // The filter delegates are made once here, because passing the methods directly in each
        // query would allocate a delegate per call.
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

    // ---- registration from components ----

    private int IdOf(Collider c) => c.Id != 0 ? c.Id : (c.Id = ++_nextId);

    /// <summary>
    /// Ids are given on first use and start at 1, since 0 means none yet. Colliders and bodies draw
    /// from the same counter, so they never share a number.
    /// </summary>
    private int IdOf(Rigidbody r) => r.Id != 0 ? r.Id : (r.Id = ++_nextId);

    /// <summary>
    /// Only queues the collider. Flush reads its state when it runs, so one switched on and off
    /// again before that ends up with no change.
    /// </summary>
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

    /// <summary>
    /// Takes effect at once rather than in Flush, as this list is separate from the bodies.
    /// Enabling twice adds one entry, so ApplyMove runs once per step.
    /// </summary>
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

    /// <summary>
    /// Joints are only added here. UpdateJoints drops one once it is neither wanted nor built,
    /// which leaves Sync the chance to take it down first.
    /// </summary>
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
                    // Must follow CreateRecord: FindOwner accepts only a body that has a record,
                    // so the colliders queued here can find this one in the second half of the
                    // flush.
                    MarkSubtree(rb.SceneObject);
                }
                else if (!want && rb.Record != null)
                {
                    var rec = rb.Record;
                    // Queues the colliders actually attached, since MarkSubtree looks only at
                    // active ones below the object and could miss some. RemoveRecord then detaches
                    // them, and the collider pass finds each wanted one a new home.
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
                // Null has two meanings here, a collider that is leaving or one with no body above
                // it; the next line tells them apart.
                var owner = c.Wanted && !c.Destroyed ? FindOwner(c) : null;
                var stays = c.Wanted && !c.Destroyed;
                // A static collider has a null owner on both sides of the comparison, so it keeps
                // its record. One that gained a body above it differs and is detached first.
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

                // Cleared after Attach as well, because Attach already marks the record for a
                // rebuild.
                c.ShapeDirty = false;
            }

            _pendingColliders.Clear();
            _pendingColliderSet.Clear();
        }

        if (!_anyShapesDirty)
        {
            return;
        }

        // Lowered before the loop, so a mark made while rebuilding survives for the next flush.
        _anyShapesDirty = false;
        // Runs backwards because RemoveRecord takes the current entry out of the list.
        for (var i = _records.Count - 1; i >= 0; i--)
        {
            var rec = _records[i];
            if (!rec.ShapesDirty)
            {
                continue;
            }

            // A static record exists only for its collider, so it goes when that leaves. A
            // Rigidbody's record stays even with no colliders.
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
            // Unwanted colliders that still have a record are queued too, so that the flush can
            // detach them.
            if (c.Wanted || c.Record != null)
            {
                ColliderChanged(c);
            }
        }

        _colliderScratch.Clear();
    }

    /// <summary>
    /// Walks up from the collider's own object, so the nearest usable body wins. Bodies without a
    /// record are passed over, which is why Flush handles bodies before colliders.
    /// </summary>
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
        // A body that left the world and returns goes on with the velocities its component holds;
        // a kinematic one gets its velocity from PreStep instead.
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

    /// <summary>
    /// Gives the collider a body of its own with a null owner; the rest of the code recognises
    /// static records by that null.
    /// </summary>
    private BodyRecord CreateStaticRecord(Collider c)
    {
        var body = _world.CreateRigidBody();
        body.MotionType = MotionType.Static;
        var rec = new BodyRecord(this, body, null, c.SceneObject);
        InsertByDepth(rec);
        return rec;
    }

    /// <summary>
    /// Searches from the end and stops at an equal depth, so ties keep their order of arrival. With
    /// depths 0, 1, 1, 3, a new 1 passes the 3 and goes in at index 3.
    /// </summary>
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
        // Backwards, as Detach removes each collider from this same list.
        for (var i = rec.Colliders.Count - 1; i >= 0; i--)
        {
            Detach(rec.Colliders[i]);
        }

        if (rec.Owner != null)
        {
            // Read while the body is still in the world, before it is removed below.
            rec.Owner.RememberVelocities(PhysicsMath.ToN(rec.Body.Velocity), PhysicsMath.ToN(rec.Body.AngularVelocity));
            rec.Owner.HasMoveTarget = false;
            if (rec.Owner.Record == rec)
            {
                rec.Owner.Record = null;
            }
        }

        // Set after the detach loop, because Detach takes a shape off the body only while the
        // record is not marked removed.
        rec.Removed = true;
        rec.Body.Tag = null;
        _world.Remove(rec.Body);
        _records.Remove(rec);
    }

    /// <summary>
    /// No shape is made here. The record is marked dirty and the last part of Flush builds its
    /// shapes, once for however many colliders joined.
    /// </summary>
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
            // Preserve leaves the body's mass alone, so taking a shape off does not recompute it.
            rec.Body.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
        }

        c.Shape = null;
        c.Record = null;
        _triggers.Remove(c);
    }

    /// <summary>
    /// Runs after each rebuild, when IsTrigger may have changed. A collider that stops being a
    /// trigger also has its open overlaps ended.
    /// </summary>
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

    /// <summary>
    /// Queues an end event for each pair the collider is in, picking the kind by which dictionary
    /// was passed. Keys are gathered first and removed after the enumeration. Handlers hear of it
    /// at the next DispatchEvents.
    /// </summary>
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
        // Written as a negated test so that a NaN time step is refused along with zero and
        // negative ones.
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
            // If the library throws, the flag must still drop, or Flush would return early from
            // then on and no change would be applied.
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
        // Transforms are written before events go out, so handlers see objects where this step
        // left them.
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
        // Backwards because finished joints are removed on the way. Runs after Flush, so Sync sees
        // the bodies as they now are.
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

    /// <summary>
    /// Brings bodies in line with their objects before the step: static ones jump, kinematic ones
    /// get a velocity that carries them to the target, dynamic ones jump only if their transform
    /// was changed from outside.
    /// </summary>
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
                // Left at the new pose, the body would have no distance to cover, hence no
                // velocity and no push. Example: a platform moved from x = 0 to 0.5 and then
                // queried goes back to 0 here, and with dt = 0.02 gets a velocity of 25.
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
                // An explicit move target wins over the transform, which is brought to it only
                // after the step.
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

                // Stopped outright, since the velocity from the previous step would otherwise
                // carry the body on.
                if (!Usable(rec, p, q))
                {
                    body.Velocity = JVector.Zero;
                    body.AngularVelocity = JVector.Zero;
                    continue;
                }

                // The body's position is its centre of mass, not the object's origin. With Com (0,
                // 1, 0) and an unrotated object at (3, 0, 0), the target is (3, 1, 0).
                var target = p + Vector3.Transform(rec.Com, q);
                var current = PhysicsMath.ToN(body.Position);
                var delta = target - current;
                // Compares squared lengths to avoid a root; a distance of exactly 2 is still
                // swept. Velocities are zeroed after the jump so that it does not throw anything
                // it lands on.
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
                // A sleeping body is woken only if it has to move, so a kinematic one at rest can
                // stay asleep.
                if (!body.IsActive && (v != Vector3.Zero || w != Vector3.Zero))
                {
                    body.SetActivationState(true);
                }

                // Records the pose as handled, so a later query does not take it for a fresh move.
                rec.SyncedPosition = p;
                rec.SyncedRotation = q;
                continue;
            }

            // Move targets apply only to kinematic bodies; one left on a dynamic body is dropped.
            rb.HasMoveTarget = false;
            var pos = t.Position;
            var rot = t.Rotation;
            if ((pos != rec.SyncedPosition || rot != rec.SyncedRotation) && Usable(rec, pos, rot))
            {
                // Someone moved the object: the body jumps there and keeps its velocity.
                rec.Teleport(pos, rot);
            }

            // Taken after any teleport and before the characters apply their moves.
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
            // A finite pose arms the warning again, so each new spell of bad values is logged
            // once.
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

    /// <summary>
    /// Writes dynamic poses back to the objects. Static records are skipped, and a kinematic one is
    /// written only when it had a move target.
    /// </summary>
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
                    // Uses the target itself rather than the body's pose, so the object lands
                    // exactly there whatever rounding the sweep left.
                    t.Rotation = rb.MoveTargetRotation;
                    t.Position = rb.MoveTargetPosition;
                    // Read back from the transform because PreStep compares poses exactly; any
                    // rounding in the setter would otherwise look like an outside move.
                    rec.SyncedPosition = t.Position;
                    rec.SyncedRotation = t.Rotation;
                }

                continue;
            }

            var body = rec.Body;
            // A sleeping body has not moved, so its transform is left untouched.
            if (!body.IsActive)
            {
                continue;
            }

            var rot = PhysicsMath.ToN(body.Orientation);
            // Undoes the centre of mass offset added in PreStep, turned by the body's new
            // rotation.
            var pos = PhysicsMath.ToN(body.Position) - Vector3.Transform(rec.Com, rot);
            if (!PhysicsMath.IsFinite(pos))
            {
                Log.Error($"Physics body of '{rec.Object.Name}' left the finite world; put back where it was");
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                rec.Teleport(rec.SyncedPosition, rec.SyncedRotation);
                continue;
            }

            // With rotation frozen the object keeps its own rotation, and that one is recorded as
            // synced below.
            if (!rb.FreezeRotation)
            {
                t.Rotation = rot;
            }

            t.Position = pos;
            rec.SyncedPosition = t.Position;
            rec.SyncedRotation = t.Rotation;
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

        // Set first, so that change calls, flushes and queries made from here on return at once.
        _disposed = true;
        foreach (var rec in _records)
        {
            rec.Removed = true;
            if (rec.Owner != null && rec.Owner.Record == rec)
            {
                rec.Owner.Record = null;
            }

            // Clears the links directly instead of through Detach, so no end events are queued for
            // a world that is going away.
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
        // Last, once records, colliders and joints have let go of the library's objects.
        _world.Dispose();
    }
}
