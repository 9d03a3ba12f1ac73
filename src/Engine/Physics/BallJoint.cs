using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;

namespace Bladeholm.Engine.Physics;

/// <summary>
/// Pins this object's <see cref="Rigidbody"/> to <see cref="ConnectedBody"/> (or to the world when
/// null) at <see cref="Anchor"/>, letting it turn freely or within a cone of <see cref="SwingLimit"/>
/// degrees about <see cref="Axis"/>. Ragdoll limbs: held kinematic while animated, switched dynamic
/// to fall. The joint is made when both bodies are in the world and remade if either rejoins.
/// </summary>
public sealed class BallJoint : Component
{
    private Rigidbody? _connected;
    private Vector3 _anchor;
    private Vector3 _axis = Vector3.UnitY;
    private float _swingLimit;
    private bool _enableCollision;
    private PhysicsWorld? _world;
    private Rigidbody? _own;
    private BallSocket? _socket;
    private ConeLimit? _cone;
    private Rigidbody? _ignoredA;
    private Rigidbody? _ignoredB;

    internal bool Wanted;

    public Rigidbody? ConnectedBody
    {
        get => _connected;
        set
        {
            _connected = value;
            Changed();
        }
    }

    /// <summary>The pivot in this object's local space.</summary>
    public Vector3 Anchor
    {
        get => _anchor;
        set
        {
            _anchor = value;
            Changed();
        }
    }

    /// <summary>Cone axis in this object's local space.</summary>
    public Vector3 Axis
    {
        get => _axis;
        set
        {
            _axis = value;
            Changed();
        }
    }

    /// <summary>Largest swing away from <see cref="Axis"/> in degrees; 0 leaves it free.</summary>
    public float SwingLimit
    {
        get => _swingLimit;
        set
        {
            _swingLimit = Math.Clamp(value, 0f, 179f);
            Changed();
        }
    }

    /// <summary>Whether the two joined bodies collide with each other (off by default).</summary>
    public bool EnableCollision
    {
        get => _enableCollision;
        set
        {
            _enableCollision = value;
            Changed();
        }
    }

    /// <summary>The joint is live in the simulation.</summary>
    public bool IsConnected => _socket != null && _socket.IsValid;

    /// <summary>Distance between the two bodies' anchor points (joint error), 0 when not connected.</summary>
    public float AnchorError
    {
        get
        {
            if (!IsConnected)
            {
                return 0f;
            }

            var s = _socket!;
            var p1 = PhysicsMath.ToN(s.Anchor1);
            var p2 = PhysicsMath.ToN(s.Anchor2);
            return Vector3.Distance(p1, p2);
        }
    }

    internal bool IsBuilt => _socket != null;

    internal bool HasDynamicBody =>
        (_own?.Record?.IsDynamic ?? false) || (_connected?.Record?.IsDynamic ?? false);

    protected internal override void OnEnabled()
    {
        Wanted = true;
        _world ??= SceneObject.Runtime.RequireSystem<PhysicsWorld>();
        _world.JointChanged(this);
    }

    protected internal override void OnDisabled()
    {
        Wanted = false;
        _world?.JointChanged(this);
    }

    private void Changed()
    {
        if (_socket != null && _world != null)
        {
            TearDown(_world.JitterWorld);
        }

        _world?.JointChanged(this);
    }

    /// <summary>Builds, keeps or removes the constraint to match what the bodies are doing now.</summary>
    internal void Sync(World world)
    {
        var own = Wanted ? GetComponent<Rigidbody>() : null;
        var a = own?.Record;
        var b = _connected?.Record;
        var ready = a != null && (_connected == null || b != null) && own != _connected;
        if (_socket != null)
        {
            var same = ready && _socket.IsValid && _own == own
                && _socket.Body1 == a!.Body && _socket.Body2 == (b?.Body ?? world.NullBody);
            if (same)
            {
                return;
            }

            TearDown(world);
        }

        if (!ready)
        {
            return;
        }

        var anchor = Transform.TransformPoint(_anchor);
        if (!PhysicsMath.IsFinite(anchor))
        {
            return;
        }

        _own = own;
        var body1 = a!.Body;
        var body2 = b?.Body ?? world.NullBody;
        _socket = world.CreateConstraint<BallSocket>(body1, body2);
        _socket.Initialize(PhysicsMath.ToJ(anchor));
        if (_swingLimit > 0f && _axis.LengthSquared() > 1e-12f)
        {
            _cone = world.CreateConstraint<ConeLimit>(body1, body2);
            _cone.Initialize(PhysicsMath.ToJ(Vector3.Normalize(Transform.TransformDirection(_axis))), AngularLimit.FromDegree(0f, _swingLimit));
        }

        if (!_enableCollision && _connected != null && _world != null)
        {
            _world.IgnoreCollision(own!, _connected, ignore: true);
            _ignoredA = own;
            _ignoredB = _connected;
        }

        if (body1.MotionType == MotionType.Dynamic)
        {
            body1.SetActivationState(true);
        }
    }

    private void TearDown(World world)
    {
        if (_socket != null && _socket.IsValid && !world.IsDisposed)
        {
            world.Remove(_socket);
        }

        if (_cone != null && _cone.IsValid && !world.IsDisposed)
        {
            world.Remove(_cone);
        }

        _socket = null;
        _cone = null;
        _own = null;
        if (_ignoredA != null && _ignoredB != null)
        {
            _world?.IgnoreCollision(_ignoredA, _ignoredB, ignore: false);
        }

        _ignoredA = null;
        _ignoredB = null;
    }

    /// <summary>The world is gone: drop the handles without touching it.</summary>
    internal void Forget()
    {
        _socket = null;
        _cone = null;
        _own = null;
        _ignoredA = null;
        _ignoredB = null;
    }
}
