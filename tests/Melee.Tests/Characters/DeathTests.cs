/*
 * Kills knights in a FightRing and follows the body through its stages. The animator first plays
 * the death clip, then the ragdoll takes over the joints while animator and capsule are switched
 * off, and revival hands everything back. The lengths of the steps matter, because each assertion
 * belongs to one stage.
 */
using System.Numerics;
using Bladeholm.Engine.Physics;
using Bladeholm.Melee.Rig;
using Bladeholm.Melee.Tests.Combat;
using Xunit;

namespace Bladeholm.Melee.Tests.Characters;

public sealed class DeathTests
{
    [Fact]
    public void A_dead_knight_plays_its_death_then_falls_as_a_ragdoll_and_stands_at_rest_when_revived()
    {
        using var ring = new FightRing();
        var knight = ring.Add(KnightLook.Player(), Vector3.Zero);
        ring.Settle();
        var hand = knight.Joint(KnightRig.RightHand);
        // Noted before death, because the ragdoll moves the joints and revival must restore this
        // exact local position.
        var handRest = hand.LocalPosition;
        var deaths = 0;
        knight.Character.Events.Died.AddListener(() => deaths++);

        knight.Character.Kill();
        // Still inside the death clip, so the animator and not the ragdoll must be moving the body
        // here.
        ring.Host.StepSeconds(0.3f);
        Assert.Equal("Death", knight.Animator.CurrentStateName);
        Assert.False(knight.Ragdoll!.IsCollapsed);

        ring.Host.StepSeconds(3f);
        Assert.True(knight.Ragdoll.IsCollapsed);
        Assert.False(knight.Animator.Enabled);
        // Bodies that are not kinematic are moved by the simulation; after revival the same check
        // is turned round.
        Assert.All(knight.Ragdoll.Bodies, b => Assert.False(b.IsKinematic));
        var hips = knight.Joint(KnightRig.Hips).Position;
        Assert.InRange(hips.Y, 0f, 0.35f);
        ring.Host.StepSeconds(1f);
        Assert.True(Vector3.Distance(hips, knight.Joint(KnightRig.Hips).Position) < 0.02f, "the body has come to rest");
        Assert.Equal(1, deaths);
        Assert.False(knight.Body!.Capsule!.Enabled, "a corpse is no obstacle");

        knight.Character.AddHealth(100f);
        ring.Host.StepSeconds(0.5f);

        Assert.False(knight.Character.IsDead);
        Assert.False(knight.Ragdoll.IsCollapsed);
        Assert.True(knight.Animator.Enabled);
        Assert.All(knight.Ragdoll.Bodies, b => Assert.True(b.IsKinematic));
        Assert.Equal(handRest, hand.LocalPosition);
        // Standing hips are at 0.9 to 1.0, against 0.35 at most when lying, so this proves the
        // knight is upright again.
        Assert.InRange(knight.Joint(KnightRig.Hips).Position.Y, 0.9f, 1.0f);
        Assert.True(knight.Body.Capsule.Enabled);
        Assert.Equal(1, deaths);
    }

    [Fact]
    public void The_living_walk_through_a_fallen_knight_without_being_tripped_or_shoving_it()
    {
        using var ring = new FightRing();
        var fallen = ring.Add(KnightLook.Enemy(), new Vector3(0f, 0f, 2f), 90f);
        ring.Settle();
        fallen.Character.Kill();
        ring.Host.StepSeconds(3f);
        Assert.True(fallen.Ragdoll!.IsCollapsed);
        var body = fallen.Joint(KnightRig.Chest).Position;

        var walker = ring.Add(KnightLook.Player(), Vector3.Zero).Character;
        ring.Settle();
        // The walker is told to move before each step and must pass the body at z = 2 on its way
        // beyond z = 4.
        ring.Until(() => walker.Position.Z > 4f, 4f, eachFrame: () => walker.Move(Vector3.UnitZ, 0.5f));

        // Drift in X would mean it was pushed aside by the body, and a change in Y that it climbed
        // or sank.
        Assert.InRange(walker.Position.X, -0.05f, 0.05f);
        Assert.InRange(walker.Position.Y, -0.05f, 0.05f);
        Assert.True(Vector3.Distance(body, fallen.Joint(KnightRig.Chest).Position) < 0.05f, "the body lies where it fell");
    }
}
