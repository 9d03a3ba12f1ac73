using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Bladeholm.Engine.Physics;

/// <summary>
/// Ray casts, sweeps and overlap queries. They see moving bodies where the last physics step left them
/// and static and kinematic ones where their transforms are now, allocate nothing, and skip an excluded collider or body (the caster's own): pass a
/// <see cref="Collider"/> to skip just it, a <see cref="Rigidbody"/> to skip the whole body, or any
/// other component to skip its object's body (or its object's colliders when it has none).
/// </summary>
public sealed partial class PhysicsWorld
{
    private const float MaxQueryDistance = 1e6f;

    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPostAll;
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    private readonly List<RaycastHit> _hitScratch = new();

    private uint _qMask;
    private bool _qIgnoreTriggers;
    private Collider? _qExcludeCollider;
    private BodyRecord? _qExcludeRecord;
    private SceneObject? _qExcludeObject;
    private Vector3 _qOrigin;
    private Vector3 _qDirection;
    private float _qMaxDistance;

    /// <summary>The nearest hit along a ray within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit, bool ignoreTriggers = true, Component? exclude = null)
    {
        hit = default;
        if (!BeginQuery(direction, maxDistance, layerMask, ignoreTriggers, exclude, out var dir, out var max))
        {
            return false;
        }

        var found = _world.DynamicTree.RayCast(PhysicsMath.ToJ(origin), PhysicsMath.ToJ(dir), max, _rayPre, null, out var proxy, out var normal, out var lambda);
        EndQuery();
        if (!found || proxy is not IOwnedShape s)
        {
            return false;
        }

        hit = MakeHit(s.Owner, origin + (dir * lambda), PhysicsMath.ToN(normal), lambda, dir);
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit) =>
        Raycast(origin, direction, maxDistance, AllLayers, out hit);

    /// <summary>Every hit along the ray, nearest first, into <paramref name="results"/>; returns how many (at most its length).</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, Span<RaycastHit> results, bool ignoreTriggers = true, Component? exclude = null)
    {
        if (results.Length == 0 || !BeginQuery(direction, maxDistance, layerMask, ignoreTriggers, exclude, out var dir, out var max))
        {
            return 0;
        }

        _hitScratch.Clear();
        _qOrigin = origin;
        _qDirection = dir;
        _qMaxDistance = max;
        _world.DynamicTree.RayCast(PhysicsMath.ToJ(origin), PhysicsMath.ToJ(dir), max, _rayPre, _rayPostAll, out _, out _, out _);
        EndQuery();

        // Insertion into the caller's buffer keeps the nearest ones when it is too small.
        var n = 0;
        foreach (var h in _hitScratch)
        {
            int i;
            if (n == results.Length)
            {
                if (h.Distance >= results[n - 1].Distance)
                {
                    continue;
                }

                i = n - 1;
            }
            else
            {
                i = n++;
            }

            while (i > 0 && results[i - 1].Distance > h.Distance)
            {
                results[i] = results[i - 1];
                i--;
            }

            results[i] = h;
        }

        _hitScratch.Clear();
        return n;
    }

    /// <summary>Sweeps a sphere from <paramref name="origin"/>; the first thing it would touch. Starting inside something hits at distance 0.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit, bool ignoreTriggers = true, Component? exclude = null)
    {
        hit = default;
        if (!(radius > 0f) || !BeginQuery(direction, maxDistance, layerMask, ignoreTriggers, exclude, out var dir, out var max))
        {
            return false;
        }

        var pos = PhysicsMath.ToJ(origin);
        var jdir = PhysicsMath.ToJ(dir);
        var found = _world.DynamicTree.SweepCastSphere(radius, in pos, in jdir, max, _sweepPre, null, out var proxy, out _, out var pointB, out var normal, out var lambda);
        EndQuery();
        if (!found || proxy is not IOwnedShape s)
        {
            return false;
        }

        hit = MakeHit(s.Owner, PhysicsMath.ToN(pointB), PhysicsMath.ToN(normal), lambda, dir);
        return true;
    }

    /// <summary>Sweeps a capsule whose cap centres are <paramref name="point1"/> and <paramref name="point2"/>.</summary>
    public bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit, bool ignoreTriggers = true, Component? exclude = null)
    {
        hit = default;
        if (!(radius > 0f) || !BeginQuery(direction, maxDistance, layerMask, ignoreTriggers, exclude, out var dir, out var max))
        {
            return false;
        }

        var center = PhysicsMath.ToJ((point1 + point2) * 0.5f);
        var axis = point2 - point1;
        var half = axis.Length() * 0.5f;
        var orientation = CapsuleOrientation(axis);
        var jdir = PhysicsMath.ToJ(dir);
        var found = _world.DynamicTree.SweepCastCapsule(radius, half, in orientation, in center, in jdir, max, _sweepPre, null, out var proxy, out _, out var pointB, out var normal, out var lambda);
        EndQuery();
        if (!found || proxy is not IOwnedShape s)
        {
            return false;
        }

        hit = MakeHit(s.Owner, PhysicsMath.ToN(pointB), PhysicsMath.ToN(normal), lambda, dir);
        return true;
    }

    /// <summary>Colliders touching a sphere, into <paramref name="results"/>; returns how many.</summary>
    public int OverlapSphere(Vector3 center, float radius, Span<Collider> results, int layerMask = AllLayers, bool ignoreTriggers = true, Component? exclude = null)
    {
        if (!(radius > 0f) || results.Length == 0 || !BeginQuery(Vector3.UnitY, 0f, layerMask, ignoreTriggers, exclude, out _, out _))
        {
            return 0;
        }

        var support = SupportPrimitives.CreateSphere(radius);
        var n = Overlap(support, JQuaternion.Identity, PhysicsMath.ToJ(center), results);
        EndQuery();
        return n;
    }

    /// <summary>Colliders touching a box of <paramref name="halfExtents"/>, into <paramref name="results"/>; returns how many.</summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, Span<Collider> results, int layerMask = AllLayers, bool ignoreTriggers = true, Component? exclude = null)
    {
        if (results.Length == 0 || !BeginQuery(Vector3.UnitY, 0f, layerMask, ignoreTriggers, exclude, out _, out _))
        {
            return 0;
        }

        var support = SupportPrimitives.CreateBox(PhysicsMath.ToJ(Vector3.Abs(halfExtents)));
        var n = Overlap(support, PhysicsMath.ToJ(Quaternion.Normalize(rotation)), PhysicsMath.ToJ(center), results);
        EndQuery();
        return n;
    }

    /// <summary>Colliders touching a capsule with cap centres <paramref name="point1"/> and <paramref name="point2"/>.</summary>
    public int OverlapCapsule(Vector3 point1, Vector3 point2, float radius, Span<Collider> results, int layerMask = AllLayers, bool ignoreTriggers = true, Component? exclude = null)
    {
        if (!(radius > 0f) || results.Length == 0 || !BeginQuery(Vector3.UnitY, 0f, layerMask, ignoreTriggers, exclude, out _, out _))
        {
            return 0;
        }

        var axis = point2 - point1;
        var support = SupportPrimitives.CreateCapsule(radius, axis.Length() * 0.5f);
        var n = Overlap(support, CapsuleOrientation(axis), PhysicsMath.ToJ((point1 + point2) * 0.5f), results);
        EndQuery();
        return n;
    }

    private int Overlap<T>(in T support, JQuaternion orientation, JVector position, Span<Collider> results)
        where T : ISupportMappable
    {
        ShapeHelper.CalculateBoundingBox(in support, in orientation, in position, out var box);
        _candidates.Clear();
        _world.DynamicTree.Query(_candidates, in box);
        var n = 0;
        for (var i = 0; i < _candidates.Count && n < results.Length; i++)
        {
            var proxy = _candidates[i];
            if (!Accept(proxy))
            {
                continue;
            }

            var c = ((IOwnedShape)proxy).Owner;
            RigidBodyShape shape = c.Shape!;
            var body = c.Record!.Body;
            if (NarrowPhase.Overlap(in support, in shape, in orientation, body.Orientation, in position, body.Position))
            {
                results[n++] = c;
            }
        }

        _candidates.Clear();
        return n;
    }

    private static JQuaternion CapsuleOrientation(Vector3 axis)
    {
        if (axis.LengthSquared() < 1e-12f)
        {
            return JQuaternion.Identity;
        }

        var a = Vector3.Normalize(axis);
        var d = Vector3.Dot(Vector3.UnitY, a);
        if (d < -0.9999f)
        {
            return PhysicsMath.ToJ(Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI));
        }

        var cross = Vector3.Cross(Vector3.UnitY, a);
        return PhysicsMath.ToJ(Quaternion.Normalize(new Quaternion(cross, 1f + d)));
    }

    private bool BeginQuery(Vector3 direction, float maxDistance, int layerMask, bool ignoreTriggers, Component? exclude, out Vector3 dir, out float max)
    {
        dir = default;
        max = 0f;
        if (_disposed)
        {
            return false;
        }

        Flush();
        FollowMovedTransforms();
        var len = direction.Length();
        if (!(len > 1e-8f) || !float.IsFinite(len) || float.IsNaN(maxDistance) || maxDistance < 0f)
        {
            return false;
        }

        dir = direction / len;
        max = Math.Min(maxDistance, MaxQueryDistance);
        _qMask = unchecked((uint)layerMask);
        _qIgnoreTriggers = ignoreTriggers;
        _qExcludeCollider = null;
        _qExcludeRecord = null;
        _qExcludeObject = null;
        switch (exclude)
        {
            case null:
                break;
            case Collider c:
                _qExcludeCollider = c;
                break;
            case Rigidbody rb:
                _qExcludeRecord = rb.Record;
                break;
            default:
                var owner = exclude.GetComponentInParent<Rigidbody>();
                if (owner?.Record != null)
                {
                    _qExcludeRecord = owner.Record;
                }
                else
                {
                    _qExcludeObject = exclude.SceneObject;
                }

                break;
        }

        return true;
    }

    /// <summary>
    /// Static and kinematic bodies whose objects were moved (or scaled) since the last step are put
    /// there now, so a ray cast right after a door or a platform moved sees it where it is. A kinematic
    /// one keeps its sweep: the next step still moves it from where it stood, pushing what is in the way.
    /// </summary>
    private void FollowMovedTransforms()
    {
        for (var i = 0; i < _records.Count; i++)
        {
            var rec = _records[i];
            var rb = rec.Owner;
            if (rb != null && (!rb.IsKinematic || rb.HasMoveTarget))
            {
                // The simulation owns a dynamic body's pose; a move target is reached during the step.
                continue;
            }

            if (rec.HasChildColliders)
            {
                rec.FollowChildColliders(updateTree: true);
            }

            var t = rec.Object.Transform;
            var pose = t.LocalToWorld;
            if (pose == rec.QueriedPose)
            {
                continue;
            }

            rec.QueriedPose = pose;
            if (rec.IsRescaled())
            {
                rec.KeepSweepStart();
                rec.RebuildShapes();
                SyncTriggerList(rec);
                continue;
            }

            var p = t.Position;
            var q = t.Rotation;
            if ((p != rec.SyncedPosition || q != rec.SyncedRotation) && Usable(rec, p, q))
            {
                rec.KeepSweepStart();
                rec.Teleport(p, q);
            }
        }
    }

    private void EndQuery()
    {
        _qExcludeCollider = null;
        _qExcludeRecord = null;
        _qExcludeObject = null;
    }

    private bool Accept(IDynamicTreeProxy proxy)
    {
        if (proxy is not IOwnedShape s)
        {
            return false;
        }

        var c = s.Owner;
        if (!ReferenceEquals(c.Shape, proxy) || c.Record == null || !c.Wanted)
        {
            return false;
        }

        if (_qIgnoreTriggers && c.IsTrigger)
        {
            return false;
        }

        if ((_qMask & (1u << (c.SceneObject.Layer & 31))) == 0)
        {
            return false;
        }

        return c != _qExcludeCollider
            && (_qExcludeRecord == null || c.Record != _qExcludeRecord)
            && (_qExcludeObject == null || c.SceneObject != _qExcludeObject);
    }

    private bool RayPre(IDynamicTreeProxy proxy) => Accept(proxy);

    private bool SweepPre(IDynamicTreeProxy proxy) => Accept(proxy);

    /// <summary>Collects every hit and refuses it, so the search goes on past it.</summary>
    private bool RayPostAll(DynamicTree.RayCastResult result)
    {
        if (result.Entity is IOwnedShape s && result.Lambda <= _qMaxDistance)
        {
            _hitScratch.Add(MakeHit(s.Owner, _qOrigin + (_qDirection * result.Lambda), PhysicsMath.ToN(result.Normal), result.Lambda, _qDirection));
        }

        return false;
    }

    private static RaycastHit MakeHit(Collider c, Vector3 point, Vector3 normal, float distance, Vector3 dir)
    {
        var n = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : -dir;
        if (Vector3.Dot(n, dir) > 0f)
        {
            n = -n;
        }

        return new RaycastHit { Collider = c, Point = point, Normal = n, Distance = distance };
    }
}
