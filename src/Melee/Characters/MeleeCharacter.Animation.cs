using Bladeholm.Engine;

namespace Bladeholm.Melee.Characters;

// Which animator state shows what the knight is doing.
public partial class MeleeCharacter
{
    private string? _animState;

    private void UpdateAnimation()
    {
        var anim = _animator;
        if (anim == null || !anim.Enabled)
        {
            return;
        }

        anim.Speed = LocalTimeScale;
        var name = PickAnimation();
        if (name == _animState)
        {
            return;
        }

        var restart = _state is CharacterState.Attacking or CharacterState.HitReaction or CharacterState.Dodging or CharacterState.Parrying;
        _animState = name;
        if (!anim.HasState(name))
        {
            return;
        }

        if (_state == CharacterState.Attacking && _attack != null)
        {
            // The swing's clip is stretched to the attack's own timing.
            var s = anim.GetState(name);
            if (s != null && s.Length > 0f && _attack.Duration > 0f)
            {
                s.Speed = s.Length / _attack.Duration;
            }
        }

        // A swing begun in this frame's physics steps is already under way: its clip starts where the
        // swing is, so the drawn blade (which the hit test follows) keeps time at any frame rate.
        var from = _state == CharacterState.Attacking && _attack is { Duration: > 0f } at ? Math.Clamp(AttackElapsed / at.Duration, 0f, 1f) : 0f;
        if (restart && anim.IsPlaying(name))
        {
            anim.Play(name, from);
        }
        else
        {
            anim.CrossFade(name, _state == CharacterState.Attacking ? 0.06f : 0.15f, from);
        }
    }

    private string PickAnimation()
    {
        switch (_state)
        {
            case CharacterState.Attacking:
                return _attack?.AnimationState ?? "WeakAttack";
            case CharacterState.Blocking:
                return "Block";
            case CharacterState.Parrying:
                return "Parry";
            case CharacterState.Dodging:
                return "Dodge";
            case CharacterState.HitReaction:
                return "Hit";
            case CharacterState.Staggered:
                return "Stagger";
            case CharacterState.Dead:
                return "Death";
            case CharacterState.Moving:
            {
                var fwd = Forward;
                var angle = MathUtil.SignedAngleY(fwd, _moveDir);
                var abs = MathF.Abs(angle);
                if (abs > 50f && abs < 130f)
                {
                    return angle > 0f ? "StrafeRight" : "StrafeLeft";
                }

                if (abs >= 130f)
                {
                    return "WalkBack";
                }

                return _moveSpeed01 > 0.55f ? "Run" : "Walk";
            }

            default:
                return "Idle";
        }
    }
}
