/*
 * Stages a long fight between two enemy knights and a player who is given no input, then judges
 * how fairly they swung. The arena, the player, the knights, a first step and the health boost
 * come in that order, before the frame loop. The loop notes when each swing starts and checks its
 * angle on the spot. The checks on how often and how close together the knights swing run
 * afterwards, on the collected list.
 */
using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Melee.AI;
using Xunit;
using Bladeholm.Melee.Combat;

namespace Bladeholm.Melee.Tests.Duels;

public sealed class PairFairnessTests
{
    /// <summary>
    /// Two knights may hold tokens on the player at once, but on the lower rungs of the ladder they take
    /// turns a beat apart and do not strike from behind, so a player who faces one can block both.
    /// </summary>
    [Theory]
    [InlineData(0.2f)]
    [InlineData(0.4f)]
    public void Two_knights_on_the_low_rungs_swing_a_beat_apart_and_from_the_front(float step)
    {
        using var arena = new Arena();
        arena.AddPlayer(Vector3.Zero);
        // Full aggression and a short cooldown press the knights to swing often; FlankAngle and
        // SwingSpacing, the limits tested below, are read from this same record.
        var d = AiDifficulty.AtStep(step) with { Aggression = 1f, AttackCooldown = 0.4f };
        var knights = new[]
        {
            arena.AddEnemy("Left", new Vector3(-2f, 0f, 4f), difficulty: d, seed: 5),
            arena.AddEnemy("Right", new Vector3(2f, 0f, 4f), difficulty: d, seed: 6),
        };
        arena.Host.Step();
        arena.PlayerKnight.ChangeMaxHealth(1_000_000f);
        arena.PlayerKnight.AddHealth(1_000_000f);

        var starts = new List<(float Time, int Knight)>();
        var was = new bool[2];
        for (var frame = 0; frame < 60 * 60; frame++)
        {
            arena.Host.Step();
            for (var i = 0; i < 2; i++)
            {
                var c = knights[i].Character!;
                var swinging = c.AttackPhase != AttackPhase.None;
                // Only the change from not attacking to attacking counts, so a swing that lasts
                // forty frames adds one entry.
                if (swinging && !was[i])
                {
                    starts.Add((Time.GameTime, i));
                    var fromPlayer = Vector3.Normalize(MathUtil.Flat(c.Position - arena.PlayerKnight.Position));
                    var angle = MathUtil.Angle(MathUtil.Flat(arena.PlayerKnight.Forward), fromPlayer);
                    Assert.True(angle <= d.FlankAngle + 15f, $"{c.Name} swung from {angle:F0} degrees off the player's facing");
                }

                was[i] = swinging;
            }
        }

        // Without this floor, a knight that stood idle would leave the spacing loop nothing to
        // compare, and it would pass.
        Assert.All(new[] { 0, 1 }, k => Assert.True(starts.Count(s => s.Knight == k) >= 4, $"knight {k} swung {starts.Count(s => s.Knight == k)} times"));
        for (var i = 1; i < starts.Count; i++)
        {
            if (starts[i].Knight != starts[i - 1].Knight)
            {
                Assert.True(starts[i].Time - starts[i - 1].Time >= d.SwingSpacing - 0.05f, $"swings {starts[i].Time - starts[i - 1].Time:F2} s apart at {starts[i].Time:F1} s");
            }
        }
    }
}
