using System.Numerics;

namespace Bladeholm.Engine.Physics;

/// <summary>
/// A walking body: an upright capsule (its feet at the object's origin) on a dynamic body that never
/// tips, has no damping and no friction against anything, so it stops dead when told, slides along
/// walls and falls off edges. <see cref="Move"/> sets the horizontal velocity used at every step; the
/// vertical speed is left to gravity, contacts and <see cref="Jump"/>. Uses the object's
/// <see cref="Rigidbody"/> and <see cref="CapsuleCollider"/> if it has them, else adds them from
/// <see cref="Radius"/>, <see cref="Height"/> and <see cref="Mass"/> (set those before it joins).
/// </summary>
public sealed class CharacterBody : Component
{
    private const float Skin = 0.05f;

    private Rigidbody? _body;
    private CapsuleCollider? _capsule;
    private PhysicsWorld? _world;
    private Vector3 _move;
    private float _jumpSpeed;
    private bool _jumpPending;
    private long _probedStep = -1;
    private bool _grounded;
    private RaycastHit _ground;

    public float Radius { get; set; } = 0.4f;

    public float Height { get; set; } = 1.8f;

    public float Mass { get; set; } = 80f;

    /// <summary>How far below the feet still counts as standing.</summary>
    public float GroundProbe { get; set; } = 0.08f;

    /// <summary>Layers that count as ground.</summary>
    public int GroundLayers { get; set; } = PhysicsWorld.AllLayers;

    /// <summary>Steepest surface (degrees) that counts as ground.</summary>
    public float MaxSlope { get; set; } = 50f;

    public Rigidbody? Body => _body;

    public CapsuleCollider? Capsule => _capsule;

    /// <summary>The horizontal velocity last asked for.</summary>
    public Vector3 MoveVelocity => _move;

    public Vector3 Velocity => _body?.Velocity ?? Vector3.Zero;

    /// <summary>Standing on something (a short sweep below the capsule, once per physics step).</summary>
    public bool IsGrounded
    {
        get
        {
            Probe();
            return _grounded;
        }
    }

    /// <summary>What is underfoot, valid while <see cref="IsGrounded"/>.</summary>
    public RaycastHit GroundHit
    {
        get
        {
            Probe();
            return _ground;
        }
    }

    /// <summary>Horizontal velocity (m/s) for this and the following steps; Y is ignored.</summary>
    public void Move(Vector3 horizontalVelocity)
    {
        if (PhysicsMath.IsFinite(horizontalVelocity))
        {
            _move = new Vector3(horizontalVelocity.X, 0f, horizontalVelocity.Z);
        }
    }

    public void Stop() => _move = Vector3.Zero;

    /// <summary>Sets the upward speed at the next step.</summary>
    public void Jump(float upwardSpeed)
    {
        if (float.IsFinite(upwardSpeed))
        {
            _jumpSpeed = upwardSpeed;
            _jumpPending = true;
        }
    }

    public void AddImpulse(Vector3 impulse) => _body?.AddImpulse(impulse);

    protected internal override void OnCreate()
    {
        _body = GetComponent<Rigidbody>();
        if (_body == null)
        {
            _body = AddComponent<Rigidbody>();
            _body.Mass = Mass;
        }

        _body.FreezeRotation = true;
        _body.Drag = 0f;
        _body.AngularDrag = 0f;
        _body.SetFrictionlessContacts();

        _capsule = GetComponent<CapsuleCollider>();
        if (_capsule == null)
        {
            _capsule = AddComponent<CapsuleCollider>();
            _capsule.Radius = Radius;
            _capsule.Height = Height;
            _capsule.Center = new Vector3(0f, Height * 0.5f, 0f);
        }

        _capsule.Friction = 0f;
    }

    protected internal override void OnEnabled()
    {
        _world ??= SceneObject.Runtime.RequireSystem<PhysicsWorld>();
        _world.CharacterChanged(this, enabled: true);
    }

    protected internal override void OnDisabled() => _world?.CharacterChanged(this, enabled: false);

    /// <summary>Before each step: the asked-for horizontal velocity, the current vertical one.</summary>
    internal void ApplyMove()
    {
        var rec = _body?.Record;
        if (rec == null || !rec.IsDynamic)
        {
            _jumpPending = false;
            return;
        }

        var body = rec.Body;
        var v = body.Velocity;
        v.X = _move.X;
        v.Z = _move.Z;
        if (_jumpPending)
        {
            v.Y = _jumpSpeed;
            _jumpPending = false;
        }

        if (!body.IsActive)
        {
            if (v.X == 0f && v.Y == 0f && v.Z == 0f)
            {
                return;
            }

            body.SetActivationState(true);
        }

        body.Velocity = v;
    }

    private void Probe()
    {
        var world = _world;
        var capsule = _capsule;
        if (world == null || capsule == null || !capsule.IsInWorld)
        {
            _grounded = false;
            _ground = default;
            return;
        }

        if (_probedStep == world.StepCount)
        {
            return;
        }

        _probedStep = world.StepCount;
        var (r, straight) = capsule.Scaled(capsule.Transform.LossyScale);
        var center = capsule.Transform.TransformPoint(capsule.Center);
        var foot = center - new Vector3(0f, straight * 0.5f, 0f);
        var probeRadius = r * 0.9f;
        var origin = foot + new Vector3(0f, Skin, 0f);
        var reach = Skin + (r - probeRadius) + GroundProbe;
        _grounded = world.SphereCast(origin, probeRadius, -Vector3.UnitY, reach, GroundLayers, out _ground, ignoreTriggers: true, exclude: (Component?)_body ?? capsule)
            && _ground.Normal.Y >= MathF.Cos(MaxSlope * MathUtil.Deg2Rad);
        if (!_grounded)
        {
            _ground = default;
        }
    }
}
