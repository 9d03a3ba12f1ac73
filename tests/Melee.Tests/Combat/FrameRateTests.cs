/*
 * Plays real sword swings in a FightRing stepped at 1/fps seconds a frame and compares the blows
 * that land. Each test places the knights, lets the ring settle, starts an attack and steps until
 * the attacker leaves the Attacking state, and only then reads hits and health. One test covers
 * foes within reach, who must be hit once; the other covers foes behind or too far off, who must
 * keep full health.
 */
using System.Numerics;
using Bladeholm.Melee.Characters;
using Bladeholm.Melee.Combat;
using Xunit;

namespace Bladeholm.Melee.Tests.Combat;

/// <summary>A slow machine draws fewer frames; the blows that land must not change with it.</summary>
public sealed class FrameRateTests
{
    public static TheoryData<int, AttackKind, float, float> Swings()
    {
        // Four rates times four placements make sixteen cases. At 12 fps a frame lasts about 83
        // ms, against 17 ms at 60.
        var cases = new TheoryData<int, AttackKind, float, float>();
        foreach (var fps in new[] { 60, 30, 20, 12 })
        {
            // Straight ahead within reach, off to the side of the cut, and at the edge of reach.
            cases.Add(fps, AttackKind.Weak, 0f, 1.5f);
            cases.Add(fps, AttackKind.Weak, 0.9f, 1.3f);
            cases.Add(fps, AttackKind.Strong, 0f, 1.5f);
            cases.Add(fps, AttackKind.Strong, 0.15f, 1.9f);
        }

        return cases;
    }

    [Theory]
    [MemberData(nameof(Swings))]
    public void A_swing_lands_once_whatever_the_frame_rate(int fps, AttackKind kind, float x, float z)
    {
        using var ring = new FightRing(1f / fps);
        var attacker = ring.Add(Rig.KnightLook.Player(1, 1), Vector3.Zero).Character;
        var victim = ring.Add(Rig.KnightLook.Enemy(1, 1), new Vector3(x, 0f, z), 180f).Character;
        ring.Settle();
        var hits = new List<AttackPhase>();
        // The phase is taken as the blow lands, because the attack is already over when the
        // assertions run.
        victim.Events.Hit.AddListener(_ => hits.Add(attacker.AttackPhase));

        Assert.True(kind == AttackKind.Weak ? attacker.WeakAttack() : attacker.StrongAttack());
        ring.Until(() => attacker.State != CharacterState.Attacking);

        var expected = LoadoutStats.SwordDamage(1, kind);
        Assert.True(hits.Count == 1, $"{fps} fps, {kind} at ({x}, {z}): {hits.Count} hits");
        Assert.NotEqual(AttackPhase.WindUp, hits[0]);
        Assert.Equal(100f - expected, victim.Health, 3);
    }

    [Theory]
    [InlineData(60)]
    [InlineData(20)]
    public void A_knight_out_of_reach_is_missed_at_any_frame_rate(int fps)
    {
        using var ring = new FightRing(1f / fps);
        var attacker = ring.Add(Rig.KnightLook.Player(1, 1), Vector3.Zero).Character;
        // This knight is about as near as the weak case at (0.9, 1.3), some 1.58 m off, so
        // direction alone spares it. The one 4 m straight ahead is spared by distance alone.
        var behind = ring.Add(Rig.KnightLook.Enemy(1, 1), new Vector3(0f, 0f, -1.6f)).Character;
        var far = ring.Add(Rig.KnightLook.Enemy(1, 1), new Vector3(0f, 0f, 4f), 180f).Character;
        ring.Settle();

        Assert.True(attacker.WeakAttack());
        ring.Until(() => attacker.State != CharacterState.Attacking);

        Assert.Equal(100f, behind.Health);
        Assert.Equal(100f, far.Health);
    }
}
