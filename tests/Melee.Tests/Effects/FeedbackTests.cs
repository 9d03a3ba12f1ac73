/*
 * Checks the two ways a knight's materials show the fight: a blade that heats through a swing, and
 * armour that flashes when a blow gets through. Both tests give a second knight the same material
 * on purpose, settle the ring, act on the first knight and then read emission from both. The
 * second knight has to keep its look, which fails if the effect is written to the shared material.
 */
using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Rendering;
using Bladeholm.Melee.Rig;
using Bladeholm.Melee.Tests.Combat;
using Xunit;
using Bladeholm.Melee.Characters;
using Bladeholm.Melee.Combat;

namespace Bladeholm.Melee.Tests.Effects;

public sealed class FeedbackTests
{
    /// <summary>The sword's look through a swing: cold at the start of the wind-up, hot at its end and while live, its own again after.</summary>
    [Theory]
    [InlineData(AttackKind.Weak, 1)]
    [InlineData(AttackKind.Strong, 1)]
    [InlineData(AttackKind.Strong, 7)] // a blade that glows of its own keeps its glow afterwards
    public void A_wind_up_heats_the_blade_and_it_cools_to_its_own_look_after_the_swing(AttackKind kind, int sword)
    {
        using var ring = new FightRing();
        var knight = ring.Add(KnightLook.Enemy(sword), Vector3.Zero);
        var other = ring.Add(KnightLook.Enemy(sword), new Vector3(4f, 0f, 0f));
        var otherBlade = other.Swords[0].GetComponent<MeshRenderer>()!;
        otherBlade.SharedMaterial = knight.Swords[0].GetComponent<MeshRenderer>()!.SharedMaterial;
        ring.Settle();
        // This reference is taken after settling and used for every later reading of the swinging
        // blade, so the knight must keep the same material through the swing.
        var blade = knight.Swords[0].GetComponent<MeshRenderer>()!.SharedMaterial!;
        var ownEmission = blade.ActiveEmission;
        var ownColor = blade.Color;
        var c = knight.Character;

        Assert.True(kind == AttackKind.Strong ? c.StrongAttack() : c.WeakAttack());
        ring.Host.Step();
        var early = knight.Feedback.BladeGlow;
        ring.Until(() => c.AttackPhase == AttackPhase.Active);
        ring.Host.Step();

        Assert.True(early < 0.1f, $"barely warm as the wind-up starts ({early:F2})");
        Assert.Equal(1f, knight.Feedback.BladeGlow);
        var hot = blade.ActiveEmission;
        var glow = kind == AttackKind.Strong ? KnightFeedback.StrongGlow : KnightFeedback.WeakGlow;
        // The glow is added to the blade's own emission instead of replacing it: an own red of 0.2
        // and a glow of 0.5 must give 0.7.
        Assert.Equal(ownEmission.R + glow.R, hot.R, 3);
        Assert.Equal(ownEmission.B + glow.B, hot.B, 3);
        // A strong swing must leave the blade more red than blue; for a weak one, red may not
        // exceed blue.
        Assert.Equal(kind == AttackKind.Strong, blade.Color.R > blade.Color.B);
        Assert.Equal(ownEmission, otherBlade.SharedMaterial!.ActiveEmission);

        ring.Until(() => c.State == CharacterState.Idle);
        ring.Host.StepSeconds(0.5f);
        // These comparisons are exact, so half a second after Idle the old look must be fully
        // restored, not just nearly reached.
        Assert.Equal(ownEmission, blade.ActiveEmission);
        Assert.Equal(ownColor, blade.Color);
    }

    [Fact]
    public void A_hit_that_gets_through_flashes_only_that_knight_for_a_moment_and_a_parry_does_not()
    {
        using var ring = new FightRing();
        var (attacker, victim) = ring.Pair();
        var body = victim.SceneObject.GetComponentInChildren<SkinnedMeshRenderer>()!;
        var bystander = ring.Add(KnightLook.Enemy(), new Vector3(4f, 0f, 0f)).BodyRenderer;
        var shared = body.GetSharedMaterial(KnightMaterials.ArmourSlot)!;
        // The bystander takes the victim's armour material in its first slot and keeps its own in
        // the other two.
        bystander.SharedMaterials = [shared, bystander.GetSharedMaterial(1), bystander.GetSharedMaterial(2)];
        ring.Settle();

        victim.ApplyDamage(new DamageRecord(10f, HitReaction.None), attacker.Position, attacker);
        ring.Host.Step();
        // The armour is read again after the hit because the flash may sit on another material
        // than the one shared above.
        var armour = body.GetSharedMaterial(KnightMaterials.ArmourSlot)!;
        // A tint that shows, not a repaint of the whole knight in one loud colour.
        Assert.InRange(armour.ActiveEmission.R, 0.05f, 0.3f);
        Assert.Equal(Color.Black, bystander.GetSharedMaterial(KnightMaterials.ArmourSlot)!.ActiveEmission);
        ring.Host.StepSeconds(0.3f);
        Assert.Equal(Color.Black, armour.ActiveEmission);

        // A fresh block turns the blow aside: nothing got through, nothing flashes.
        victim.SetBlocking(true);
        // One step puts the guard up while the block is still fresh; a block held past the parry
        // window gives Blocked instead.
        ring.Host.Step();
        Assert.Equal(HitResult.Parried, victim.ApplyDamage(new DamageRecord(10f), attacker.Position, attacker));
        ring.Host.Step();
        Assert.Equal(Color.Black, armour.ActiveEmission);
    }
}
