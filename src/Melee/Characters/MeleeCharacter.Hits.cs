using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Physics;
using Bladeholm.Engine.Audio;
using Bladeholm.Melee.Combat;
using Bladeholm.Melee.Effects;

namespace Bladeholm.Melee.Characters;

// Hit resolution: whether a blow lands, is blocked, parried or dodged, and the reaction it causes.
public partial class MeleeCharacter
{
    /// <summary>Seconds a fresh block counts as a parry.</summary>
    public const float DefaultParryWindow = 0.1f;

    private float _hitStop;

    /// <summary>Half-angle in front of the knight (degrees) that the shield covers.</summary>
    public float BlockAngle { get; set; } = 70f;

    public float ParryWindow { get; set; } = DefaultParryWindow;

    public float ParryDuration { get; set; } = 0.35f;

    /// <summary>How long a parried attacker stays off balance.</summary>
    public float ParriedStaggerSeconds { get; set; } = 1f;

    public float HitReactionSeconds { get; set; } = 0.35f;

    public float StaggerSeconds { get; set; } = 0.8f;

    public float KnockdownSeconds { get; set; } = 1.5f;

    /// <summary>Length of the hit-stop that heavy hits give both fighters, in simulation seconds.</summary>
    public float HitStopSeconds { get; set; } = 0.08f;

    /// <summary>The knight's own clock rate during a hit-stop.</summary>
    public float HitStopScale { get; set; } = 0.05f;

    /// <summary>Layers a sword sweep looks at.</summary>
    public int HurtLayers { get; set; } = PhysicsWorld.AllLayers;

    /// <summary>Where hit sounds and sparks appear (the chest); null uses the contact point.</summary>
    public Transform? HitEffectHolder { get; set; }

    /// <summary>Hit sounds, one chosen at random per landed hit. Defaults to the synthesised set.</summary>
    public IReadOnlyList<AudioClip>? HitSounds { get; set; }

    /// <summary>The knight's own time multiplier (below 1 during a hit-stop).</summary>
    public float LocalTimeScale => _hitStop > 0f ? HitStopScale : 1f;

    /// <summary>Fraction of a frontal hit the shield stops.</summary>
    public float BlockFraction => LoadoutStats.Shield(ShieldNumber).BlockFraction;

    /// <summary>Applies a damage record that comes from nowhere in particular (hazards): it cannot be blocked.</summary>
    public HitResult ApplyDamage(DamageRecord record) => Resolve(record, Transform.Position, null, null, false);

    /// <summary>
    /// Applies a damage record from <paramref name="fromPoint"/>. With an attacker it is a melee hit:
    /// it misses a rolling knight, a fresh block parries it, a raised shield facing it stops most of it.
    /// </summary>
    public HitResult ApplyDamage(DamageRecord record, Vector3 fromPoint, MeleeCharacter? attacker) =>
        Resolve(record, fromPoint, attacker, null, false);

    /// <summary>Throws the knight off balance for <paramref name="seconds"/> (cuts any swing short).</summary>
    public void Stagger(float seconds)
    {
        if (_dead)
        {
            return;
        }

        EndAttack();
        SetState(CharacterState.Staggered, seconds);
        Events.Staggered.Invoke();
    }

    /// <summary>Freezes the knight's own clock for a moment (a heavy hit).</summary>
    public void ApplyHitStop(float seconds) => _hitStop = MathF.Max(_hitStop, seconds);

    // The level set-up may silence hit sounds for the whole fight.
    private bool Quiet => _registry?.HitSoundsSilenced ?? false;

    /// <summary>True when this knight's sword may hurt <paramref name="other"/>.</summary>
    public bool IsFoe(MeleeCharacter other) =>
        other != this && (Team == MeleeTeam.Neutral || other.Team == MeleeTeam.Neutral || other.Team != Team);

    private HitResult Resolve(DamageRecord? record, Vector3 fromPoint, MeleeCharacter? attacker, Vector3? contact, bool hitStop)
    {
        if (record == null || _dead || !float.IsFinite(record.Damage))
        {
            return HitResult.Ignored;
        }

        if (attacker != null && (attacker == this || !attacker.IsFoe(this)))
        {
            return HitResult.Ignored;
        }

        var point = EffectPoint(fromPoint, contact);
        if (attacker != null && IsInvulnerable)
        {
            Events.DodgedHit.Invoke(new HitInfo(this, attacker, HitResult.Dodged, 0f, point));
            return HitResult.Dodged;
        }

        var damage = MathF.Max(0f, record.Damage);
        var result = HitResult.Hit;
        if (IsBlocking && !record.IgnoresBlock && Faces(fromPoint))
        {
            if (attacker != null && _clock - _blockStart <= ParryWindow)
            {
                var parried = new HitInfo(this, attacker, HitResult.Parried, 0f, point);
                SetState(CharacterState.Parrying, ParryDuration);
                attacker.Stagger(attacker.ParriedStaggerSeconds);
                Events.Parried.Invoke(parried);
                attacker.Events.Landed.Invoke(parried);
                MeleeEffects.PlayBlock(point, parry: true, silent: Quiet);
                return HitResult.Parried;
            }

            damage *= 1f - BlockFraction;
            result = HitResult.Blocked;
        }

        SetHealth(MathF.Max(0f, _health - damage));
        if (_health <= 0f)
        {
            result = HitResult.Killed;
        }

        var info = new HitInfo(this, attacker, result, damage, point);
        if (attacker != null)
        {
            // Heavy blows hold both fighters for a moment; everyone else fights on.
            if (hitStop)
            {
                attacker.ApplyHitStop(attacker.HitStopSeconds);
                ApplyHitStop(HitStopSeconds);
            }

            if (result == HitResult.Blocked)
            {
                MeleeEffects.PlayBlock(point, parry: false, silent: Quiet);
            }
            else if (!Quiet)
            {
                MeleeEffects.PlayHit(point, HitSounds);
            }

            attacker.Events.Landed.Invoke(info);
        }

        if (result == HitResult.Blocked)
        {
            Events.BlockedHit.Invoke(info);
            _knockback = PushFrom(fromPoint, 1.5f);
        }

        if (damage > 0f || result == HitResult.Killed)
        {
            Events.Hit.Invoke(info);
            var hub = MeleeEventHub.Current;
            if (IsPlayer)
            {
                hub.PlayerHit.Invoke();
            }
            else
            {
                hub.EnemyHit.Invoke();
            }
        }

        if (result == HitResult.Killed)
        {
            Die();
            return result;
        }

        if (result == HitResult.Hit)
        {
            React(record.Reaction, fromPoint);
        }

        return result;
    }

    private void React(HitReaction reaction, Vector3 fromPoint)
    {
        switch (reaction)
        {
            case HitReaction.None:
                return;
            case HitReaction.Hit:
                EndAttack();
                SetState(CharacterState.HitReaction, HitReactionSeconds);
                _knockback = PushFrom(fromPoint, 2f);
                break;
            case HitReaction.Stagger:
                EndAttack();
                SetState(CharacterState.Staggered, StaggerSeconds);
                _knockback = PushFrom(fromPoint, 3f);
                Events.Staggered.Invoke();
                break;
            case HitReaction.Knockdown:
                EndAttack();
                SetState(CharacterState.Staggered, KnockdownSeconds);
                _knockback = PushFrom(fromPoint, 5f);
                Events.Staggered.Invoke();
                break;
        }
    }

    private Vector3 PushFrom(Vector3 fromPoint, float speed)
    {
        var away = MathUtil.Flat(Transform.Position - fromPoint);
        return away.LengthSquared() > 1e-6f ? Vector3.Normalize(away) * speed : Vector3.Zero;
    }

    private bool Faces(Vector3 fromPoint)
    {
        var to = MathUtil.Flat(fromPoint - Transform.Position);
        if (to.LengthSquared() < 1e-6f)
        {
            return false;
        }

        return MathUtil.Angle(Forward, to) <= BlockAngle;
    }

    private Vector3 EffectPoint(Vector3 fromPoint, Vector3? contact)
    {
        if (HitEffectHolder != null && !HitEffectHolder.SceneObject.IsDestroyed)
        {
            return HitEffectHolder.Position;
        }

        if (contact is { } c)
        {
            return c;
        }

        var chest = Transform.Position + new Vector3(0f, 1.3f, 0f);
        var toward = MathUtil.Flat(fromPoint - Transform.Position);
        return toward.LengthSquared() > 1e-6f ? chest + (Vector3.Normalize(toward) * 0.3f) : chest;
    }
}
