using System.Numerics;
using Jitter2.Collision.Shapes;
using Bladeholm.Engine.Rendering;
using Jitter2.LinearMath;

namespace Bladeholm.Engine.Physics;

/// <summary>
/// A collision shape on a scene object. It belongs to the nearest enabled <see cref="Rigidbody"/> on
/// its object or a parent (several colliders make one compound body); without one it is static.
/// Turning it off takes it out of the world and ends its contacts. A change of its object's scale is
/// picked up at the next step (or query, for a static or kinematic one).
/// </summary>
public abstract class Collider : Component
{
    private Vector3 _center;
    private bool _isTrigger;
    private float _friction = 0.5f;
    private float _bounciness;

    internal int Id;
    internal PhysicsWorld? World;
    internal BodyRecord? Record;

    /// <summary>The shape registered with the physics world (offset into the body's frame).</summary>
    internal RigidBodyShape? Shape;

    /// <summary>Centre of the shape in body space, before the body's centre-of-mass shift.</summary>
    internal Vector3 BodyLocalCenter;

    internal Quaternion BodyLocalRotation = Quaternion.Identity;

    /// <summary>The world scale <see cref="Shape"/> was built at; a different one rebuilds it.</summary>
    internal Vector3 BuiltScale;

    /// <summary>True between enable and disable: the world should hold it.</summary>
    internal bool Wanted;

    internal int IgnoreCount;

    /// <summary>A setting that shapes the collider changed since the world last built it.</summary>
    internal bool ShapeDirty;

    /// <summary>Centre in the object's local space.</summary>
    public Vector3 Center
    {
        get
        {
            BeforeUse();
            return _center;
        }

        set
        {
            SetByCode();
            _center = value;
            ShapeChanged();
        }
    }

    /// <summary>A trigger volume: no collision response, trigger begin / continue / end instead.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value)
            {
                return;
            }

            _isTrigger = value;
            ShapeChanged();
        }
    }

    /// <summary>Sliding friction; a contact uses the larger of the two sides' values.</summary>
    public float Friction
    {
        get => _friction;
        set
        {
            _friction = Math.Max(0f, value);
            ShapeChanged();
        }
    }

    /// <summary>Restitution 0..1.</summary>
    public float Bounciness
    {
        get => _bounciness;
        set
        {
            _bounciness = Math.Clamp(value, 0f, 1f);
            ShapeChanged();
        }
    }

    /// <summary>The body this collider is part of, or null when it is static (or not in the world).</summary>
    public Rigidbody? AttachedRigidbody => Record?.Owner;

    /// <summary>In the physics world right now.</summary>
    public bool IsInWorld => Shape != null;

    /// <summary>World-space bounding box corners as of the last physics step.</summary>
    public bool TryGetBounds(out Vector3 min, out Vector3 max)
    {
        if (Shape == null)
        {
            min = max = default;
            return false;
        }

        var box = Shape.WorldBoundingBox;
        min = PhysicsMath.ToN(box.Min);
        max = PhysicsMath.ToN(box.Max);
        return true;
    }

    protected internal override void OnEnabled()
    {
        BeforeUse();
        Wanted = true;
        World ??= SceneObject.Runtime.RequireSystem<PhysicsWorld>();
        World.ColliderChanged(this);
    }

    protected internal override void OnDisabled()
    {
        Wanted = false;
        World?.ColliderChanged(this);
    }

    internal void ShapeChanged()
    {
        ShapeDirty = true;
        if (Wanted)
        {
            World?.ColliderChanged(this);
        }
    }

    /// <summary>Called before the shape's settings are first read: a chance to take them from the object.</summary>
    private protected virtual void BeforeUse()
    {
    }

    /// <summary>Called when code sets the shape's size or centre itself.</summary>
    private protected virtual void SetByCode()
    {
    }

    /// <summary>The plain shape at the given world scale, centred on its own origin.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale);

    internal abstract float Volume(Vector3 scale);

    internal static Vector3 AbsScale(Vector3 s) => Vector3.Abs(s);
}

/// <summary>
/// A box of <see cref="Size"/> (full lengths along the local axes). Unless code sets its size or centre first,
/// it fits itself to the sprite or mesh on its object when it is first used (enabled, or its size read), so a
/// box added after a sprite is put on covers that sprite; with neither it is a unit cube.
/// </summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;
    private bool _fitted;

    public Vector3 Size
    {
        get
        {
            BeforeUse();
            return _size;
        }

        set
        {
            _fitted = true;
            _size = Vector3.Abs(value);
            ShapeChanged();
        }
    }

    private protected override void BeforeUse()
    {
        if (_fitted || SceneObject == null)
        {
            return;
        }

        _fitted = true;
        Bounds? local = SceneObject.GetComponent<SpriteRenderer>() is { Sprite: not null } sprite ? sprite.LocalBounds
            : SceneObject.GetComponent<MeshRenderer>() is { Mesh: { } mesh } ? mesh.Bounds
            : null;
        if (local is { } b)
        {
            _size = b.Extents * 2f;
            base.Center = b.Center;
        }
    }

    private protected override void SetByCode() => _fitted = true;

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var s = Vector3.Max(_size * AbsScale(scale), new Vector3(1e-3f));
        return new OwnedBox(this, PhysicsMath.ToJ(s));
    }

    internal override float Volume(Vector3 scale)
    {
        var s = _size * AbsScale(scale);
        return s.X * s.Y * s.Z;
    }
}

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = Math.Abs(value);
            ShapeChanged();
        }
    }

    internal float ScaledRadius(Vector3 scale)
    {
        var a = AbsScale(scale);
        return Math.Max(1e-3f, _radius * Math.Max(a.X, Math.Max(a.Y, a.Z)));
    }

    internal override RigidBodyShape CreateShape(Vector3 scale) => new OwnedSphere(this, ScaledRadius(scale));

    internal override float Volume(Vector3 scale)
    {
        var r = ScaledRadius(scale);
        return 4f / 3f * MathF.PI * r * r * r;
    }
}

/// <summary>A capsule standing along the local Y axis; <see cref="Height"/> is the total height, caps included.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = Math.Abs(value);
            ShapeChanged();
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            _height = Math.Abs(value);
            ShapeChanged();
        }
    }

    internal (float Radius, float Straight) Scaled(Vector3 scale)
    {
        var a = AbsScale(scale);
        var r = Math.Max(1e-3f, _radius * Math.Max(a.X, a.Z));
        var h = _height * a.Y;
        return (r, Math.Max(0f, h - (2f * r)));
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var (r, straight) = Scaled(scale);
        return new OwnedCapsule(this, r, straight);
    }

    internal override float Volume(Vector3 scale)
    {
        var (r, straight) = Scaled(scale);
        return (MathF.PI * r * r * straight) + (4f / 3f * MathF.PI * r * r * r);
    }
}

/// <summary>A shape that knows which collider it stands for, so queries and filters can find it.</summary>
internal interface IOwnedShape
{
    Collider Owner { get; }
}

internal sealed class OwnedBox(Collider owner, JVector size) : BoxShape(size), IOwnedShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class OwnedSphere(Collider owner, float radius) : SphereShape(radius), IOwnedShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class OwnedCapsule(Collider owner, float radius, float length) : CapsuleShape(radius, length), IOwnedShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class OwnedTransformed(Collider owner, RigidBodyShape inner, JVector translation, JMatrix rotation)
    : TransformedShape(inner, translation, rotation), IOwnedShape
{
    public Collider Owner { get; } = owner;
}
