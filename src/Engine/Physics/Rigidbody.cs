using System.Numerics;
using Jitter2.Dynamics;

namespace Bladeholm.Engine.Physics;

/// <summary>
/// Makes its object (and the colliders on it and on its children) a moving body. Dynamic bodies are
/// moved by the simulation and write their pose back to the transform after each step; kinematic ones
/// follow their transform (or <see cref="MovePosition"/>) and push dynamic bodies out of the way.
/// Values set before the body joins the world are kept and applied when it does.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private bool _isKinematic;
    private bool _useGravity = true;
    private bool _freezeRotation;
    private bool _continuous;
    private float _drag;
    private float _angularDrag = 0.05f;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    internal int Id;
    internal PhysicsWorld? World;
    internal BodyRecord? Record;
    internal bool Wanted;
    internal int IgnoreCount;

    /// <summary>Characters: every contact of this body has zero friction, whatever the other side says.</summary>
    internal bool FrictionlessContacts;

    internal bool HasMoveTarget;
    internal Vector3 MoveTargetPosition;
    internal Quaternion MoveTargetRotation;

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                Log.Warning($"Rigidbody on '{Name}': mass {value} refused; it must be above 0");
                return;
            }

            _mass = value;
            Record?.ApplyMass();
        }
    }

    /// <summary>Kinematic bodies are not moved by forces or contacts; they follow their transform. Switchable at any time.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value)
            {
                return;
            }

            _isKinematic = value;
            Record?.ApplyMotionType();
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Record != null)
            {
                Record.Body.AffectedByGravity = value;
            }
        }
    }

    /// <summary>Only linear motion: the body never tips over (characters).</summary>
    public bool FreezeRotation
    {
        get => _freezeRotation;
        set
        {
            _freezeRotation = value;
            if (Record != null)
            {
                Record.Body.AllowedMotion = value ? MotionAxes.Linear : MotionAxes.All;
            }
        }
    }

    /// <summary>Continuous collision detection for fast bodies.</summary>
    public bool ContinuousCollision
    {
        get => _continuous;
        set
        {
            _continuous = value;
            if (Record != null)
            {
                Record.Body.EnableCcd = value;
            }
        }
    }

    /// <summary>Linear drag per second (0 = none).</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            _drag = Math.Max(0f, value);
            Record?.ApplyDamping();
        }
    }

    /// <summary>Angular drag per second.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = Math.Max(0f, value);
            Record?.ApplyDamping();
        }
    }

    /// <summary>Linear velocity in world space. Ignored while kinematic (the transform drives it).</summary>
    public Vector3 Velocity
    {
        get => Record != null ? PhysicsMath.ToN(Record.Body.Velocity) : _velocity;
        set
        {
            if (!PhysicsMath.IsFinite(value))
            {
                return;
            }

            _velocity = value;
            if (Record != null && !_isKinematic)
            {
                Record.Body.Velocity = PhysicsMath.ToJ(value);
                Record.Wake();
            }
        }
    }

    /// <summary>Angular velocity in world space, radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => Record != null ? PhysicsMath.ToN(Record.Body.AngularVelocity) : _angularVelocity;
        set
        {
            if (!PhysicsMath.IsFinite(value))
            {
                return;
            }

            _angularVelocity = value;
            if (Record != null && !_isKinematic)
            {
                Record.Body.AngularVelocity = PhysicsMath.ToJ(value);
                Record.Wake();
            }
        }
    }

    /// <summary>The object's position as the body sees it (after the last step).</summary>
    public Vector3 Position => Record != null ? Record.ObjectPositionFromBody() : Transform.Position;

    public Quaternion Rotation => Record != null ? PhysicsMath.ToN(Record.Body.Orientation) : Transform.Rotation;

    /// <summary>World-space centre of mass.</summary>
    public Vector3 WorldCenterOfMass => Record != null ? PhysicsMath.ToN(Record.Body.Position) : Transform.Position;

    public bool IsInWorld => Record != null;

    public bool IsSleeping => Record != null && !Record.Body.IsActive;

    public void WakeUp() => Record?.Wake();

    /// <summary>A force applied over the next step (newtons).</summary>
    public void AddForce(Vector3 force)
    {
        if (Record == null || _isKinematic || !PhysicsMath.IsFinite(force))
        {
            return;
        }

        var f = PhysicsMath.ToJ(force);
        Record.Body.AddForce(f);
    }

    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint)
    {
        if (Record == null || _isKinematic || !PhysicsMath.IsFinite(force))
        {
            return;
        }

        var f = PhysicsMath.ToJ(force);
        var p = PhysicsMath.ToJ(worldPoint);
        Record.Body.AddForce(f, p);
    }

    /// <summary>An instant change of momentum (newton-seconds): velocity changes by impulse / mass.</summary>
    public void AddImpulse(Vector3 impulse)
    {
        if (Record == null || _isKinematic || !PhysicsMath.IsFinite(impulse))
        {
            return;
        }

        var i = PhysicsMath.ToJ(impulse);
        Record.Body.ApplyImpulse(i);
    }

    public void AddImpulseAtPosition(Vector3 impulse, Vector3 worldPoint)
    {
        if (Record == null || _isKinematic || !PhysicsMath.IsFinite(impulse))
        {
            return;
        }

        var i = PhysicsMath.ToJ(impulse);
        var p = PhysicsMath.ToJ(worldPoint);
        Record.Body.ApplyImpulse(i, p);
    }

    /// <summary>Kinematic bodies: glide to this position during the next step, pushing what is in the way.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!PhysicsMath.IsFinite(position))
        {
            return;
        }

        if (!HasMoveTarget)
        {
            MoveTargetRotation = Transform.Rotation;
        }

        HasMoveTarget = true;
        MoveTargetPosition = position;
    }

    /// <summary>Kinematic bodies: turn to this rotation during the next step.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!HasMoveTarget)
        {
            MoveTargetPosition = Transform.Position;
        }

        HasMoveTarget = true;
        MoveTargetRotation = Quaternion.Normalize(rotation);
    }

    /// <summary>Every contact of this body gets zero friction (characters slide along walls instead of sticking).</summary>
    internal void SetFrictionlessContacts()
    {
        if (FrictionlessContacts)
        {
            return;
        }

        FrictionlessContacts = true;
        if (Record != null)
        {
            Record.Body.BeginCollide += PhysicsWorld.ZeroFriction;
        }
    }

    internal Vector3 StoredVelocity => _velocity;

    internal Vector3 StoredAngularVelocity => _angularVelocity;

    /// <summary>Keeps the last velocities so a body that leaves and rejoins the world keeps moving.</summary>
    internal void RememberVelocities(Vector3 v, Vector3 w)
    {
        _velocity = v;
        _angularVelocity = w;
    }

    protected internal override void OnEnabled()
    {
        Wanted = true;
        World ??= SceneObject.Runtime.RequireSystem<PhysicsWorld>();
        World.RigidbodyChanged(this);
    }

    protected internal override void OnDisabled()
    {
        Wanted = false;
        World?.RigidbodyChanged(this);
    }
}
