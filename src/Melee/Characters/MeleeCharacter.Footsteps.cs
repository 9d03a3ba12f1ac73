using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Audio;
using Bladeholm.Melee.Effects;

namespace Bladeholm.Melee.Characters;

public partial class MeleeCharacter
{
    private float _stride;
    private AudioSource? _feet;

    /// <summary>Footfalls heard so far (a walk of a few metres makes a few).</summary>
    public int Footfalls { get; private set; }

    // A footfall each stride while the knight moves on its feet: a walk's strides are shorter than a run's,
    // so a run sounds quicker, heavier steps. Off the ground (falling, knocked away) the feet are silent.
    private void StepFeet(float dt)
    {
        if (_registry?.Ground is not { } ground || _dead
            || _state is not (CharacterState.Moving or CharacterState.Blocking or CharacterState.Dodging)
            || (_body is { Enabled: true } body && !body.IsGrounded))
        {
            _stride = 0f;
            return;
        }

        var speed = new Vector2(_velocity.X, _velocity.Z).Length();
        if (speed < 0.3f)
        {
            return;
        }

        _stride += speed * dt;
        var length = speed > WalkSpeed * 1.2f ? 1.2f : 0.7f;
        if (_stride >= length)
        {
            _stride -= length;
            Footfalls++;
            // The feet have a source of their own, made at the first step and reused, so walking makes no garbage.
            if (_feet == null || _feet.Destroyed)
            {
                var feet = new SceneObject("Feet", Transform);
                feet.Transform.LocalPosition = new Vector3(0f, 0.1f, 0f);
                _feet = feet.AddComponent<AudioSource>();
            }

            MeleeEffects.PlayFootstep(_feet, ground, speed / MathF.Max(RunSpeed, 0.1f));
        }
    }
}
