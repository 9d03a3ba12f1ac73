/*
 * Checks what comes of a hit, first by calling ApplyDamage with hand-made records and then with
 * real swings of the animated sword. Each test starts from FightRing.Pair, which puts the attacker
 * at the origin and the victim ahead of it. Prepare and HoldBlock bring the victim into its
 * defence by stepping frames, and that number of frames decides between a parry and a block, or a
 * dodge and a hit. A direct call returns its result at once, while a swing has to be stepped
 * through its phases.
 */
using Xunit;
using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Melee.Characters;
using Bladeholm.Melee.Combat;

namespace Bladeholm.Melee.Tests.Combat;

public sealed class CombatTests
{
    /// <summary>
    /// The two raised shields differ only in time: 3 frames (0.05 s) when fresh and 30 frames (0.5
    /// s) when long. ShieldBehind is also held for 30 frames, but by a victim with its back to the
    /// attacker.
    /// </summary>
    public enum Defence
    {
        Open,
        ShieldUpLong,
        ShieldUpFresh,
        ShieldBehind,
        Rolling,
    }

    /// <summary>
    /// One melee hit of 20 straight onto the victim under each defence: shield number, defence, an
    /// unblockable record, and what must come of it.
    /// </summary>
    public static TheoryData<string, int, Defence, bool, HitResult, float, bool> Rules => new()
    {
        { "open hit takes it all", 1, Defence.Open, false, HitResult.Hit, 80f, false },
        { "shield 1 stops 60 %", 1, Defence.ShieldUpLong, false, HitResult.Blocked, 92f, false },
        { "shield 4 stops 90 %", 4, Defence.ShieldUpLong, false, HitResult.Blocked, 98f, false },
        { "a shield does nothing from behind", 4, Defence.ShieldBehind, false, HitResult.Hit, 80f, false },
        { "a fresh block parries: no damage, attacker staggers", 1, Defence.ShieldUpFresh, false, HitResult.Parried, 100f, true },
        { "unblockable goes through a raised shield", 4, Defence.ShieldUpLong, true, HitResult.Hit, 80f, false },
        { "unblockable is not parried either", 4, Defence.ShieldUpFresh, true, HitResult.Hit, 80f, false },
        { "a roll's window makes melee miss", 1, Defence.Rolling, false, HitResult.Dodged, 100f, false },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void Melee_hit_rules(string name, int shield, Defence defence, bool unblockable, HitResult expected, float healthAfter, bool attackerStaggered)
    {
        using var ring = new FightRing();
        var (attacker, victim) = ring.Pair(shield: shield, victimFacesAway: defence == Defence.ShieldBehind);
        Prepare(ring, victim, defence);

        // The attacker is passed along with its position because a parry acts back on it by
        // staggering it.
        var result = victim.ApplyDamage(new DamageRecord(20f, HitReaction.Hit, unblockable), attacker.Position, attacker);

        Assert.True(expected == result, $"{name}: got {result}");
        // With 20 damage, a shield that stops 60 % lets 8 through and leaves 92, and one that
        // stops 90 % lets 2 through and leaves 98. Comparing to three decimals absorbs float
        // rounding.
        Assert.Equal(healthAfter, victim.Health, 3);
        // Comparing two truth values also fails a row in which the attacker staggers when it
        // should not.
        Assert.Equal(attackerStaggered, attacker.State == CharacterState.Staggered);
        Assert.Equal(expected == HitResult.Parried, victim.State == CharacterState.Parrying);
    }

    /// <summary>
    /// At 60 frames a second the rows are 0.05, 0.083, 0.15 and 0.3 s, so the parry window must
    /// close between 5 and 9 frames after the shield goes up.
    /// </summary>
    [Theory]
    [InlineData(3, HitResult.Parried)]
    [InlineData(5, HitResult.Parried)]
    [InlineData(9, HitResult.Blocked)]
    [InlineData(18, HitResult.Blocked)]
    public void A_block_parries_only_when_raised_just_before_the_hit(int framesRaised, HitResult expected)
    {
        using var ring = new FightRing();
        var (attacker, victim) = ring.Pair();
        HoldBlock(ring, victim, framesRaised);

        Assert.Equal(expected, victim.ApplyDamage(new DamageRecord(20f), attacker.Position, attacker));
    }

    [Theory]
    [InlineData(6, HitResult.Dodged)]
    [InlineData(24, HitResult.Hit)]
    [InlineData(45, HitResult.Hit)]
    public void A_roll_is_safe_only_inside_its_window(int framesIntoRoll, HitResult expected)
    {
        using var ring = new FightRing();
        var (attacker, victim) = ring.Pair();
        // Asserting that the roll began matters for the later rows, which expect a hit and would
        // also pass if there were no roll at all.
        Assert.True(victim.Dodge(Vector3.UnitX));
        // The rows fall 0.1, 0.4 and 0.75 s into the roll, and only the first is inside the
        // window.
        ring.Host.Step(framesIntoRoll);

        Assert.Equal(expected, victim.ApplyDamage(new DamageRecord(20f, HitReaction.None), attacker.Position, attacker));
    }

    [Fact]
    public void Hazard_damage_ignores_the_roll_and_the_shield_but_friends_never_hurt_each_other()
    {
        using var ring = new FightRing();
        var (_, victim) = ring.Pair();
        HoldBlock(ring, victim, 30);
        // A record with no position and no attacker counts as a hazard, so the raised shield stops
        // nothing and the full 15 comes off.
        Assert.Equal(HitResult.Hit, victim.ApplyDamage(new DamageRecord(15f)));
        Assert.Equal(85f, victim.Health, 3);

        // The victim is an enemy knight too, so this one is on its side. It joins after Pair has
        // settled the ring and needs a settling of its own.
        var friend = ring.Add(Rig.KnightLook.Enemy(), new Vector3(3f, 0f, 0f)).Character;
        ring.Settle();
        Assert.Equal(HitResult.Ignored, victim.ApplyDamage(new DamageRecord(15f), friend.Position, friend));
        Assert.Equal(85f, victim.Health, 3);
    }

    /// <summary>Real swings of the animated sword: its stats, the victim's shield, the damage that gets through.</summary>
    [Theory]
    [InlineData(1, AttackKind.Weak, 1, false, 8f)]
    [InlineData(7, AttackKind.Weak, 1, false, 24f)]
    [InlineData(1, AttackKind.Strong, 1, false, 20f)]
    [InlineData(7, AttackKind.Strong, 1, false, 54f)]
    [InlineData(4, AttackKind.Weak, 1, true, 5.6f)]
    [InlineData(4, AttackKind.Weak, 4, true, 1.4f)]
    [InlineData(7, AttackKind.Strong, 3, true, 10.8f)]
    public void A_swing_deals_its_swords_damage_less_the_victims_shield(int sword, AttackKind kind, int shield, bool blocking, float expected)
    {
        using var ring = new FightRing();
        var (attacker, victim) = ring.Pair(sword: sword, shield: shield);
        if (blocking)
        {
            // Thirty frames take the shield past the parry window, so the swing is reduced and not
            // parried.
            HoldBlock(ring, victim, 30);
        }

        var hits = 0;
        victim.Events.Hit.AddListener(_ => hits++);
        Assert.True(kind == AttackKind.Weak ? attacker.WeakAttack() : attacker.StrongAttack());
        // The callback runs before each step, so the shield order is renewed for the whole swing;
        // in the open rows it keeps the shield down.
        ring.Until(() => attacker.State != CharacterState.Attacking, eachFrame: () => victim.SetBlocking(blocking));

        // Blocked blows raise the Hit event too, so one swing must give exactly one hit in every
        // row.
        Assert.Equal(1, hits);
        // For example, sword 4 lets 5.6 through shield 1, which passes 40 %, and 1.4 through
        // shield 4, which passes 10 %; both come from a weak blow of 14.
        Assert.Equal(100f - expected, victim.Health, 3);
    }

    [Fact]
    public void A_swing_hurts_only_in_its_active_phase_and_once_per_victim()
    {
        using var ring = new FightRing();
        var (attacker, victim) = ring.Pair();
        // About 1.6 units from the attacker and off to one side, so within the sweep of a flat
        // cut.
        var beside = ring.Add(Rig.KnightLook.Enemy(), new Vector3(0.9f, 0f, 1.3f), 180f).Character;
        var far = ring.Add(Rig.KnightLook.Enemy(), new Vector3(0f, 0f, 4.5f), 180f).Character;
        ring.Settle();
        var hitsInPhase = new List<AttackPhase>();
        foreach (var v in new[] { victim, beside, far })
        {
            // The phase is read inside the event, because by the time the swing is over it no
            // longer tells when the blow landed.
            v.Events.Hit.AddListener(_ => hitsInPhase.Add(attacker.AttackPhase));
        }

        attacker.WeakAttack();
        ring.Until(() => attacker.AttackPhase == AttackPhase.Active);
        // Until returns at the first step that shows the active phase, so an empty list means that
        // the wind-up hurt nobody.
        Assert.Empty(hitsInPhase);
        ring.Until(() => attacker.State != CharacterState.Attacking);

        // The flat cut crosses both knights in front once each; the far one is out of reach.
        Assert.Equal([AttackPhase.Active, AttackPhase.Active], hitsInPhase);
        Assert.Equal(92f, victim.Health, 3);
        Assert.Equal(92f, beside.Health, 3);
        Assert.Equal(100f, far.Health);

        // Both victims have to recover from their hit reaction before the second swing.
        ring.Until(() => victim.IsActionable && beside.IsActionable);
        attacker.WeakAttack();
        ring.Until(() => attacker.State != CharacterState.Attacking);
        // The second swing takes another 8 from 92, so being hit once per swing does not shield a
        // victim from the next.
        Assert.Equal(84f, victim.Health, 3);
    }

    [Fact]
    public void A_frozen_clock_freezes_the_swing_and_heavy_hits_stop_only_the_two_fighters()
    {
        using var ring = new FightRing();
        var (attacker, victim) = ring.Pair();
        var bystander = ring.Add(Rig.KnightLook.Enemy(), new Vector3(5f, 0f, 0f)).Character;
        ring.Settle();

        Time.TimeScale = 0f;
        attacker.StrongAttack();
        // The attack is accepted while the clock stands still, but 120 frames of no game time must
        // leave it at the very start of its wind-up.
        ring.Host.Step(120);
        Assert.Equal(AttackPhase.WindUp, attacker.AttackPhase);
        Assert.Equal(0f, attacker.AttackPhaseTime01);

        Time.TimeScale = 1f;
        // The scales are taken at the moment of the hit because the hold is short. Null means no
        // hit yet, which is what Until waits on.
        float? attackerScale = null, victimScale = null, bystanderScale = null;
        victim.Events.Hit.AddListener(_ => (attackerScale, victimScale, bystanderScale) = (attacker.LocalTimeScale, victim.LocalTimeScale, bystander.LocalTimeScale));
        ring.Until(() => attackerScale != null);

        Assert.True(attackerScale < 0.5f && victimScale < 0.5f, "both fighters are held by the hit-stop");
        // The bystander and the global clock both stay at 1, so the hold works through each
        // fighter's LocalTimeScale.
        Assert.Equal(1f, bystanderScale);
        Assert.Equal(1f, Time.TimeScale);
        ring.Host.StepSeconds(0.3f);
        Assert.Equal(1f, attacker.LocalTimeScale);
    }

    /// <summary>
    /// Brings the victim into the wanted defence and leaves it there, ready for a blow in the same
    /// frame. Open needs no preparation and matches no case.
    /// </summary>
    private static void Prepare(FightRing ring, MeleeCharacter victim, Defence defence)
    {
        switch (defence)
        {
            case Defence.ShieldUpLong:
            case Defence.ShieldBehind:
                HoldBlock(ring, victim, 30);
                break;
            case Defence.ShieldUpFresh:
                HoldBlock(ring, victim, 3);
                break;
            case Defence.Rolling:
                victim.Dodge(Vector3.UnitX);
                // Six frames is the point at which the roll test expects a dodge.
                ring.Host.Step(6);
                break;
        }
    }

    /// <summary>
    /// Repeats the order before each step, as input held down would, so the shield has been up for
    /// the given number of frames on return.
    /// </summary>
    private static void HoldBlock(FightRing ring, MeleeCharacter victim, int frames)
    {
        victim.SetBlocking(true);
        for (var i = 0; i < frames; i++)
        {
            victim.SetBlocking(true);
            ring.Host.Step();
        }

        // Stops a test from going on with a shield that never went up.
        Assert.True(victim.IsBlocking);
    }
}
