using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Bladeholm.Engine.Physics;

/// <summary>
/// One body in the physics library's world and the scene object it stands for: a Rigidbody with
/// its colliders, or a single static collider. The body's origin is the centre of mass of its
/// shapes, <see cref="Com"/> away from the object's origin (in the object's rotated frame).
/// </summary>
internal sealed class BodyRecord
{
    public BodyRecord(PhysicsWorld world, RigidBody body, Rigidbody? owner, SceneObject obj)
    {
        World = world;
        Body = body;
        Owner = owner;
        Object = obj;
        body.Tag = this;
        Depth = DepthOf(obj.Transform);
    }

    public PhysicsWorld World { get; }

    public RigidBody Body { get; }

    /// <summary>Null for a static collider's own body.</summary>
    public Rigidbody? Owner { get; }

    /// <summary>The object whose transform the body follows or drives.</summary>
    public SceneObject Object { get; }

    public List<Collider> Colliders { get; } = new();

    /// <summary>Hierarchy depth: poses are written parents first so children land where the body is.</summary>
    public int Depth { get; }

    public Vector3 Com;

    /// <summary>The object pose the body was last put at or wrote back; a difference means someone moved the transform.</summary>
    public Vector3 SyncedPosition;

    public Quaternion SyncedRotation = Quaternion.Identity;

    public bool ShapesDirty;

    /// <summary>Some collider sits on a child object: its place in the body is checked every step.</summary>
    public bool HasChildColliders;

    public bool Removed;

    public bool WarnedBadPose;

    /// <summary>Linear velocity just before the last step (impact speed for collision events).</summary>
    public Vector3 VelocityBefore;

    /// <summary>The object's world matrix when a query last looked at it; unchanged means nothing to follow.</summary>
    public Matrix4x4 QueriedPose;

    /// <summary>
    /// A kinematic body a query put at its moved transform: where it stood before, so the next step
    /// still sweeps it from there and pushes what is in the way.
    /// </summary>
    public bool HasSweepStart;

    public JVector SweepStartPosition;

    public JQuaternion SweepStartOrientation;

    public bool IsStatic => Owner == null;

    public bool IsKinematic => Owner != null && Owner.IsKinematic;

    public bool IsDynamic => Owner != null && !Owner.IsKinematic;

    public Vector3 ObjectPositionFromBody()
    {
        var rot = PhysicsMath.ToN(Body.Orientation);
        return PhysicsMath.ToN(Body.Position) - Vector3.Transform(Com, rot);
    }

    /// <summary>Puts the body where the object is now (no sweep: a jump, not a push).</summary>
    public void Teleport(Vector3 objectPosition, Quaternion objectRotation)
    {
        Body.Position = PhysicsMath.ToJ(objectPosition + Vector3.Transform(Com, objectRotation));
        Body.Orientation = PhysicsMath.ToJ(objectRotation);
        SyncedPosition = objectPosition;
        SyncedRotation = objectRotation;
    }

    public void ApplyMotionType()
    {
        if (Removed || Owner == null)
        {
            return;
        }

        var wanted = Owner.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (Body.MotionType == wanted)
        {
            return;
        }

        Body.MotionType = wanted;
        if (wanted == MotionType.Dynamic)
        {
            // Whatever the transform did while kinematic is where the body starts from.
            var t = Object.Transform;
            SyncedPosition = t.Position;
            SyncedRotation = t.Rotation;
        }

        Body.SetActivationState(true);
    }

    public void ApplyMass()
    {
        if (Removed || Owner == null)
        {
            return;
        }

        Body.SetMassInertia(Owner.Mass);
    }

    public void ApplyDamping()
    {
        if (Removed || Owner == null)
        {
            return;
        }

        Body.Damping = (DampingFactor(Owner.Drag), DampingFactor(Owner.AngularDrag));
    }

    /// <summary>Some collider's world scale is no longer the one its shape was built at.</summary>
    public bool IsRescaled()
    {
        var list = Colliders;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].Shape != null && list[i].Transform.LossyScale != list[i].BuiltScale)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Kinematic bodies: remembers where the body stands before a query moves it (once per step).</summary>
    public void KeepSweepStart()
    {
        if (HasSweepStart || !IsKinematic)
        {
            return;
        }

        HasSweepStart = true;
        SweepStartPosition = Body.Position;
        SweepStartOrientation = Body.Orientation;
    }

    public void Wake()
    {
        if (!Removed && Owner != null)
        {
            Body.SetActivationState(true);
        }
    }

    /// <summary>Per-second drag as the fraction of velocity a fixed step removes.</summary>
    private static float DampingFactor(float drag) => Math.Clamp(1f - (1f / (1f + (drag * TimeState.FixedStep))), 0f, 1f);

    public Collider? FindCollider(ulong shapeId)
    {
        var list = Colliders;
        for (var i = 0; i < list.Count; i++)
        {
            var s = list[i].Shape;
            if (s != null && s.ShapeId == shapeId)
            {
                return list[i];
            }
        }

        return null;
    }

    /// <summary>Rebuilds the body's shapes from its colliders' current settings and placement.</summary>
    public void RebuildShapes()
    {
        ShapesDirty = false;
        Body.ClearShapes(MassInertiaUpdateMode.Preserve);
        var t = Object.Transform;
        var objPos = t.Position;
        var objRot = t.Rotation;
        var inv = Quaternion.Conjugate(objRot);

        var weight = 0f;
        var weighted = Vector3.Zero;
        var friction = 0f;
        var bounce = 0f;
        var anySolid = false;
        foreach (var c in Colliders)
        {
            var ct = c.Transform;
            c.BodyLocalCenter = Vector3.Transform(ct.TransformPoint(c.Center) - objPos, inv);
            c.BodyLocalRotation = Quaternion.Normalize(inv * ct.Rotation);
            if (!PhysicsMath.IsFinite(c.BodyLocalCenter) || !float.IsFinite(c.BodyLocalRotation.W))
            {
                c.BodyLocalCenter = Vector3.Zero;
                c.BodyLocalRotation = Quaternion.Identity;
            }

            if (!c.IsTrigger)
            {
                var v = Math.Max(c.Volume(ct.LossyScale), 1e-9f);
                weight += v;
                weighted += c.BodyLocalCenter * v;
                friction = anySolid ? Math.Max(friction, c.Friction) : c.Friction;
                bounce = Math.Max(bounce, c.Bounciness);
                anySolid = true;
            }
        }

        Com = Owner != null && weight > 0f ? weighted / weight : Vector3.Zero;
        if (Owner != null && weight <= 0f && Colliders.Count > 0)
        {
            // Only triggers: centre on the first, so the body turns about something sensible.
            Com = Colliders[0].BodyLocalCenter;
        }

        HasChildColliders = false;
        foreach (var c in Colliders)
        {
            c.BuiltScale = c.Transform.LossyScale;
            var inner = c.CreateShape(c.BuiltScale);
            var offset = c.BodyLocalCenter - Com;
            var rot = c.BodyLocalRotation;
            var onChild = c.SceneObject != Object;
            HasChildColliders |= onChild;
            RigidBodyShape shape;
            if (!onChild && offset.LengthSquared() < 1e-12f && Math.Abs(rot.W) > 0.999999f)
            {
                shape = inner;
            }
            else
            {
                shape = new OwnedTransformed(c, inner, PhysicsMath.ToJ(offset), PhysicsMath.RotationMatrix(rot));
            }

            c.Shape = shape;
            Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        }

        Body.Friction = anySolid ? friction : 0.5f;
        Body.Restitution = bounce;
        if (Owner != null)
        {
            Body.SetMassInertia(Owner.Mass);
        }

        if (PhysicsMath.IsFinite(objPos) && float.IsFinite(objRot.W) && float.IsFinite(objRot.X) && float.IsFinite(objRot.Y) && float.IsFinite(objRot.Z))
        {
            Teleport(objPos, objRot);
        }
    }

    /// <summary>
    /// Colliders on child objects (a sword in a hand) move with their objects: their offsets in the
    /// body follow along, keeping the body's mass and centre as they were built. Between steps
    /// (<paramref name="updateTree"/>) the broad phase is told at once, so queries find them there.
    /// </summary>
    public void FollowChildColliders(bool updateTree = false)
    {
        var t = Object.Transform;
        var objPos = t.Position;
        var inv = Quaternion.Conjugate(t.Rotation);
        var moved = false;
        foreach (var c in Colliders)
        {
            if (c.SceneObject == Object || c.Shape is not OwnedTransformed shape)
            {
                continue;
            }

            var ct = c.Transform;
            var center = Vector3.Transform(ct.TransformPoint(c.Center) - objPos, inv);
            var rot = Quaternion.Normalize(inv * ct.Rotation);
            if (center == c.BodyLocalCenter && rot == c.BodyLocalRotation)
            {
                continue;
            }

            c.BodyLocalCenter = center;
            c.BodyLocalRotation = rot;
            shape.Translation = PhysicsMath.ToJ(center - Com);
            shape.Transformation = PhysicsMath.RotationMatrix(rot);
            shape.UpdateWorldBoundingBox();
            if (updateTree)
            {
                World.JitterWorld.DynamicTree.Update(shape);
            }

            moved = true;
        }

        if (moved && !Body.IsActive && Owner != null)
        {
            Body.SetActivationState(true);
        }
    }

    private static int DepthOf(Transform t)
    {
        var d = 0;
        for (var p = t.Parent; p != null; p = p.Parent)
        {
            d++;
        }

        return d;
    }
}
