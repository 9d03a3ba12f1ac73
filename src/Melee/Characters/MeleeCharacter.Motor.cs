using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Melee.Combat;

namespace Bladeholm.Melee.Characters;

// The motor: moving, turning, blocking and dodging as the control or AI asks each frame.
public partial class MeleeCharacter
{
    private Vector3 _moveDir;
    private float _moveSpeed01;
    private int _moveFrame = -10;
    private Vector3 _faceDir;
    private int _faceFrame = -10;
    private Vector3 _velocity;
    private Vector3 _knockback;
    private bool _blockWanted;
    private double _blockStart = double.NegativeInfinity;
    private Vector3 _dodgeDir;
    private float _dodgeCooldown;

    /// <summary>Walking pace at half speed input, m/s.</summary>
    public float WalkSpeed { get; set; } = 2f;

    /// <summary>Running pace at full speed input, m/s.</summary>
    public float RunSpeed { get; set; } = 5f;

    /// <summary>Pace while the shield is up, as a fraction of the asked-for pace.</summary>
    public float BlockMoveFactor { get; set; } = 0.45f;

    /// <summary>Turning rate, degrees per second.</summary>
    public float TurnSpeed { get; set; } = 720f;

    public float DodgeSeconds { get; set; } = 0.5f;

    public float DodgeSpeed { get; set; } = 6.5f;

    /// <summary>Part of the roll (seconds from its start) in which melee hits miss.</summary>
    public float InvulnerableFrom { get; set; } = 0.03f;

    public float InvulnerableTo { get; set; } = 0.36f;

    public float DodgeCooldown { get; set; } = 0.25f;

    /// <summary>Horizontal velocity the motor asked for in the last step.</summary>
    public Vector3 Velocity => _velocity;

    /// <summary>
    /// Walks or runs along <paramref name="worldDirection"/> (flattened): <paramref name="speed01"/> 0.5 is
    /// a walk, 1 a run. Holds for this frame and the next; call it every frame.
    /// </summary>
    public void Move(Vector3 worldDirection, float speed01)
    {
        var flat = MathUtil.Flat(worldDirection);
        var len = flat.Length();
        if (!float.IsFinite(len) || len < 1e-4f || !float.IsFinite(speed01))
        {
            _moveDir = Vector3.Zero;
            _moveSpeed01 = 0f;
        }
        else
        {
            _moveDir = flat / len;
            _moveSpeed01 = Math.Clamp(speed01, 0f, 1f);
        }

        _moveFrame = Time.FrameCount;
    }

    /// <summary>Turns toward a direction (lock-on, AI facing its foe). Without it the knight faces where it walks.</summary>
    public void FaceDirection(Vector3 worldDirection)
    {
        var flat = MathUtil.Flat(worldDirection);
        var len = flat.Length();
        if (float.IsFinite(len) && len > 1e-4f)
        {
            _faceDir = flat / len;
            _faceFrame = Time.FrameCount;
        }
    }

    /// <summary>Raises or lowers the shield; call it with the button's held state.</summary>
    public void SetBlocking(bool blocking)
    {
        _blockWanted = blocking;
        if (blocking && CanStartBlock())
        {
            EnterBlock();
        }
    }

    /// <summary>Rolls along <paramref name="direction"/> (backwards when it is zero).</summary>
    public bool Dodge(Vector3 direction)
    {
        if (_dead || _dodgeCooldown > 0f)
        {
            return false;
        }

        var canCancel = _state == CharacterState.Attacking && _phase == AttackPhase.Recovery;
        if (!IsActionable && !canCancel)
        {
            return false;
        }

        var flat = MathUtil.Flat(direction);
        _dodgeDir = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : -Forward;
        EndAttack();
        SetState(CharacterState.Dodging, DodgeSeconds);
        Events.Dodge.Invoke();
        return true;
    }

    private bool MoveRequested => Time.FrameCount - _moveFrame <= 1;

    private bool FaceRequested => Time.FrameCount - _faceFrame <= 1;

    private bool CanStartBlock() => !_dead && _state is CharacterState.Idle or CharacterState.Moving;

    private void EnterBlock()
    {
        if (_state == CharacterState.Blocking)
        {
            return;
        }

        SetState(CharacterState.Blocking, 0f);
        _blockStart = _clock;
        Events.Block.Invoke();
        if (IsPlayer)
        {
            MeleeEventHub.Current.Block.Invoke();
        }
    }

    private Vector3 ComputeVelocity(float ldt)
    {
        var decay = MathF.Exp(-8f * ldt);
        _knockback *= decay;
        switch (_state)
        {
            case CharacterState.Idle:
            case CharacterState.Moving:
            case CharacterState.Blocking:
            {
                if (!MoveRequested || _moveSpeed01 <= 0.01f)
                {
                    return _knockback * LocalTimeScale;
                }

                var speed = _moveSpeed01 <= 0.5f
                    ? WalkSpeed * (_moveSpeed01 / 0.5f)
                    : WalkSpeed + ((RunSpeed - WalkSpeed) * ((_moveSpeed01 - 0.5f) / 0.5f));
                if (_state == CharacterState.Blocking)
                {
                    speed = MathF.Min(speed * BlockMoveFactor, WalkSpeed * BlockMoveFactor * 1.5f);
                }

                return ((_moveDir * speed) + _knockback) * LocalTimeScale;
            }

            case CharacterState.Attacking:
            {
                var a = _attack;
                var lunge = a != null && (_phase == AttackPhase.Active || (_phase == AttackPhase.WindUp && AttackPhaseTime01 > 0.6f)) ? a.Lunge : 0f;
                return ((Forward * lunge) + _knockback) * LocalTimeScale;
            }

            case CharacterState.Dodging:
            {
                var t = DodgeSeconds > 0f ? Math.Clamp(_stateTime / DodgeSeconds, 0f, 1f) : 1f;
                var speed = DodgeSpeed * (1.5f - t) * (1f - (t * t * 0.5f));
                return _dodgeDir * speed * LocalTimeScale;
            }

            default:
                return _knockback * LocalTimeScale;
        }
    }

    private void ApplyVelocity(float dt)
    {
        var body = _body;
        if (body != null && body.Enabled && body.Body is { IsInWorld: true, IsKinematic: false })
        {
            body.Move(_velocity);
            return;
        }

        if (_velocity != Vector3.Zero)
        {
            Transform.Position += _velocity * dt;
        }
    }

    private void Turn(float dt)
    {
        if (_dead)
        {
            return;
        }

        Vector3 want;
        var rate = TurnSpeed;
        switch (_state)
        {
            case CharacterState.Idle:
            case CharacterState.Moving:
            case CharacterState.Blocking:
                if (FaceRequested)
                {
                    want = _faceDir;
                }
                else if (MoveRequested && _moveSpeed01 > 0.01f && _state != CharacterState.Blocking)
                {
                    want = _moveDir;
                }
                else
                {
                    return;
                }

                break;
            case CharacterState.Attacking when _phase == AttackPhase.WindUp:
                // Wind-ups track the foe a little, so a swing is not wasted on a side-step.
                if (!FaceRequested)
                {
                    return;
                }

                want = _faceDir;
                rate *= 0.35f;
                break;
            case CharacterState.Dodging:
                // The roll goes head first the way it travels.
                want = _dodgeDir;
                rate *= 2f;
                break;
            default:
                return;
        }

        var target = MathUtil.LookRotation(want);
        Transform.Rotation = MathUtil.RotateTowards(Transform.Rotation, target, rate * dt);
    }
}
