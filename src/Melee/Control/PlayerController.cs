using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Melee.Camera;
using Bladeholm.Melee.Input;
using Bladeholm.Melee.Characters;

namespace Bladeholm.Melee.Control;

/// <summary>
/// Drives the player's knight from the player's input: walks and runs relative to the camera (the
/// stick's tilt picks walk or run), weak and strong attacks, the shield while Block is held, a roll
/// along the stick (or backwards), and lock-on with target switching through the camera. Put it on
/// the player knight next to its <see cref="MeleeCharacter"/>.
/// </summary>
public sealed class PlayerController : Behaviour
{
    private MeleeCharacter? _character;
    private MeleeInput? _input;

    /// <summary>The camera movement is relative to, and that holds the lock. Found on the main camera when not set.</summary>
    public ThirdPersonCamera? Camera { get; set; }

    /// <summary>Stick tilt below this is ignored.</summary>
    public float DeadZone { get; set; } = 0.1f;

    /// <summary>The knight being driven.</summary>
    public MeleeCharacter? Character => _character;

    /// <summary>The world direction the player asked to move in this frame (zero when still).</summary>
    public Vector3 MoveDirection { get; private set; }

    /// <summary>0..1: 0.5 walks, 1 runs.</summary>
    public float MoveSpeed { get; private set; }

    /// <summary>The input in use; the same one the camera reads.</summary>
    public MeleeInput Input => _input ??= MeleeInput.For(SceneObject.Runtime);

    /// <summary>Where movement and look come from (shared with the camera).</summary>
    public InputDevice Device
    {
        get => Input.Device;
        set => Input.Device = value;
    }

    /// <summary>The game's "enable the on-screen joystick" at level start.</summary>
    public bool EnableJoystick(SceneObject joystick) => Input.EnableJoystick(joystick);

    protected override void OnCreate()
    {
        _character = GetComponent<MeleeCharacter>();
        if (_character == null)
        {
            Log.Warning($"{Name}: the player control needs a melee character on the same object");
        }
        else
        {
            _character.IsPlayer = true;
        }

        _input = MeleeInput.For(SceneObject.Runtime);
    }

    protected override void OnFirstFrame()
    {
        if (Camera == null)
        {
            Camera = Engine.Rendering.Camera.Main?.GetComponent<ThirdPersonCamera>()
                ?? SceneObject.Runtime.FindObjectOfType<ThirdPersonCamera>();
        }

        if (Camera != null && Camera.Target == null)
        {
            Camera.Target = Transform;
        }
    }

    protected override void OnDisabled()
    {
        _character?.SetBlocking(false);
        _character?.Move(Vector3.Zero, 0f);
    }

    protected override void OnFrame()
    {
        var c = _character;
        // Paused (frozen clock) or dead: no orders, so nothing starts while the game is stopped.
        if (c == null || c.IsDead || Time.DeltaTime <= 0f)
        {
            MoveDirection = Vector3.Zero;
            MoveSpeed = 0f;
            return;
        }

        var input = Input;
        var stick = input.Move;
        var tilt = Math.Min(1f, stick.Length());
        GetBasis(out var forward, out var right);
        if (tilt > DeadZone)
        {
            var dir = (forward * stick.Y) + (right * stick.X);
            MoveDirection = Vector3.Normalize(dir);
            MoveSpeed = tilt;
        }
        else
        {
            MoveDirection = Vector3.Zero;
            MoveSpeed = 0f;
        }

        c.Move(MoveDirection, MoveSpeed);

        var cam = Camera;
        if (input.LockOnPressed && cam != null)
        {
            cam.ToggleLockOn();
        }

        var locked = cam?.LockTarget;
        if (locked != null)
        {
            c.FaceDirection(locked.Position - c.Position);
        }

        c.SetBlocking(input.BlockHeld);
        if (input.DodgePressed)
        {
            c.Dodge(MoveDirection.LengthSquared() > 0f ? MoveDirection : -c.Forward);
        }

        if (input.StrongAttackPressed)
        {
            AimAttack(c, locked);
            c.StrongAttack();
        }
        else if (input.WeakAttackPressed)
        {
            AimAttack(c, locked);
            c.WeakAttack();
        }
    }

    /// <summary>An attack goes where the stick points (or at the locked foe), not where the knight last looked.</summary>
    private void AimAttack(MeleeCharacter c, MeleeCharacter? locked)
    {
        if (locked == null && MoveDirection.LengthSquared() > 0f)
        {
            c.FaceDirection(MoveDirection);
        }
    }

    private void GetBasis(out Vector3 forward, out Vector3 right)
    {
        if (Camera != null)
        {
            forward = Camera.FlatForward;
            right = Camera.FlatRight;
            return;
        }

        // No orbit camera: use whichever camera draws, flattened, else the world axes.
        var main = Engine.Rendering.Camera.Main;
        var f = main != null ? MathUtil.Flat(main.Transform.Forward) : Vector3.UnitZ;
        forward = f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : Vector3.UnitZ;
        right = new Vector3(forward.Z, 0f, -forward.X);
    }
}
