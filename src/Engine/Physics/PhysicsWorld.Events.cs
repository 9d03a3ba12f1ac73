/*
 * Turns the solver's contacts and its own trigger overlap tests into queued events, then delivers
 * them. CollectContacts advances the shared stamp and marks each pair it finds; CollectOverlaps
 * marks with that same stamp, so it has to run second. EndStale then ends the pairs whose mark is
 * old. Events are only queued while bodies and triggers are being walked, and DispatchEvents sends
 * them afterwards, when handlers can change colliders without disturbing those loops.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Bladeholm.Engine.Physics;

/// <summary>
/// Collision and trigger events: after each step the touching and overlapping pairs are compared with
/// the step before, and begin, continue and end go out to the handlers on both objects (and on their
/// bodies' objects).
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Keyed by PairKey, lower id in the high half, so a pair has one entry whichever way round it
    /// is reported.
    /// </summary>
    private readonly Dictionary<long, PairState> _contacts = new();
    /// <summary>
    /// Keyed with the trigger's id in the high half and the visitor's in the low half, not sorted.
    /// </summary>
    private readonly Dictionary<long, PairState> _overlaps = new();
    private readonly List<long> _stale = new();
    private readonly List<PhysicsEvent> _events = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();
    /// <summary>
    /// Number of the current collection pass; a pair holding a different number was not seen in it.
    /// </summary>
    private int _stamp;

    private void CollectContacts()
    {
        _stamp++;
        for (var i = 0; i < _records.Count; i++)
        {
            var rec = _records[i];
            if (rec.Owner == null)
            {
                // Bodies without a Rigidbody are not walked; their contacts are reached from the
                // owned body on the other side.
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
                // The two keys are matched to colliders on each body. They need not follow the
                // order of Body1 and Body2, so the swapped match is tried before the contact is
                // given up.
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
                // The ref points into the dictionary's storage, so nothing may be added to or
                // removed from _contacts while state is in use.
                ref var state = ref CollectionsMarshal.GetValueRefOrAddDefault(_contacts, key, out var exists);
                if (!exists)
                {
                    // Colliders and bodies are remembered as they were at the begin, so the end
                    // event can still name them after a collider has left its body.
                    state = new PairState(a, b, rec1.Owner, rec2.Owner);
                }

                state.Stamp = _stamp;
                ContactPoint(ref cd, b1, out var point, out var normal);
                // Velocity of the second body as seen from the first: if the first moves at (3, 0,
                // 0) towards a resting one, this is (-3, 0, 0).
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

        // Runs after all records are walked; any earlier, pairs not yet reached would be ended by
        // mistake.
        EndStale(_contacts, EventKind.CollisionEnd);
    }

    /// <summary>The first live contact point, and the normal turned to point from body 2 towards body 1 (away from B, towards A).</summary>
    private static void ContactPoint(ref ContactData cd, RigidBody body1, out Vector3 point, out Vector3 normal)
    {
        // The mask tells which of the four contact slots are in use. The lowest used one is taken,
        // and slot 0 stays chosen if none of them is marked.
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

        // The stored offset is relative to body 1's position, so adding that gives world space.
        point = PhysicsMath.ToN(body1.Position) + PhysicsMath.ToN(c.RelativePosition1);
        normal = -PhysicsMath.ToN(c.Normal);
    }

    private void CollectOverlaps()
    {
        // With no triggers left but overlaps still recorded the method must go on, so that
        // EndStale can send their ends.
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
                // A trigger that is out of the world gets no stamp on its pairs, so EndStale ends
                // them.
                continue;
            }

            var box = ts.WorldBoundingBox;
            _candidates.Clear();
            // The tree only compares bounding boxes, so this gives candidates; NarrowPhase.Overlap
            // below decides on the real shapes.
            tree.Query(_candidates, in box);
            var tBody = tr.Body;
            for (var k = 0; k < _candidates.Count; k++)
            {
                // Two triggers do not trigger each other. This also means a pair is met from one
                // side only, as its visitor is never a trigger.
                if (_candidates[k] is not IOwnedShape { Owner: var visitor } || visitor.IsTrigger)
                {
                    continue;
                }

                var vs = visitor.Shape;
                var vr = visitor.Record;
                // Colliders of the same body share a record and are skipped, as are pairs barred
                // by layer or ignore lists.
                if (vs == null || vr == null || vr == tr || !PairAllowed(trigger, visitor))
                {
                    continue;
                }

                var vBody = vr.Body;
                if (!NarrowPhase.Overlap(ts, vs, tBody.Orientation, vBody.Orientation, tBody.Position, vBody.Position))
                {
                    continue;
                }

                // Trigger 5 with visitor 3 gives 5 in the high half and 3 in the low half. The
                // uint cast keeps a negative id from spreading its sign bits over the high half.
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

        // Emptied so the list does not keep shapes alive between steps.
        _candidates.Clear();
        EndStale(_overlaps, EventKind.TriggerEnd);
    }

    /// <summary>
    /// Queues an end for each pair not stamped in this pass, using the stored colliders and bodies,
    /// with point, normal and velocity zero. Keys are gathered first and removed after the loop, so
    /// the dictionary is not changed while it is enumerated.
    /// </summary>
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
            // Count is read again on each turn, so events queued by a handler during this loop are
            // sent in the same round.
            for (var i = 0; i < _events.Count; i++)
            {
                Dispatch(_events[i]);
            }

            // Cleared before Flush, because Flush may queue new ends that the next round has to
            // send. The limit of four rounds stops handlers that keep causing changes from looping
            // for ever; what the last Flush queues stays in the list.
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
        // Relies on the collision kinds coming before the trigger kinds in EventKind.
        if (e.Kind <= EventKind.CollisionEnd)
        {
            var forA = new Collision(e.A, e.B, e.BodyB, e.Point, e.Normal, e.RelativeVelocity);
            // The event is stored from A's side, so B gets the normal and relative velocity
            // reversed.
            var forB = new Collision(e.B, e.A, e.BodyA, e.Point, -e.Normal, -e.RelativeVelocity);
            SendCollision(objA, e.Kind, forA);
            // The body's object is told as well, but only if it is not the collider's own object,
            // which would otherwise hear the event twice.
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

    /// <summary>
    /// Calls the handlers on one object in component order, passing over inactive or disabled ones.
    /// An exception is logged per component, so one failing handler does not keep the event from
    /// the rest or stop the step.
    /// </summary>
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

    /// <summary>
    /// Works as SendCollision does, but hands over just the other collider: the visitor for the
    /// trigger's side, the trigger for the visitor's side.
    /// </summary>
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

    /// <summary>
    /// The order matters: Dispatch treats everything up to CollisionEnd as a collision and the rest
    /// as triggers.
    /// </summary>
    internal enum EventKind
    {
        CollisionBegin,
        CollisionContinue,
        CollisionEnd,
        TriggerBegin,
        TriggerContinue,
        TriggerEnd,
    }

    /// <summary>
    /// A struct held by value in the dictionaries, so Stamp must be written through a ref to the
    /// entry; setting it on a copy would be lost.
    /// </summary>
    private struct PairState(Collider a, Collider b, Rigidbody? bodyA, Rigidbody? bodyB)
    {
        public readonly Collider A = a;
        public readonly Collider B = b;
        public readonly Rigidbody? BodyA = bodyA;
        public readonly Rigidbody? BodyB = bodyB;
        public int Stamp;
    }

    /// <summary>
    /// Normal and RelativeVelocity are as A sees them. For trigger kinds A is the trigger and B the
    /// visitor, and the three vectors are zero.
    /// </summary>
    private readonly record struct PhysicsEvent(
        EventKind Kind,
        Collider A,
        Collider B,
        Rigidbody? BodyA,
        Rigidbody? BodyB,
        Vector3 Point,
        Vector3 Normal,
        Vector3 RelativeVelocity);
}
