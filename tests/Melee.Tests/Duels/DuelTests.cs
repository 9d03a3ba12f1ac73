/*
 * Plays whole fights between AI knights and a player who stands idle, follows a script or has too
 * much health to die, and checks how they end. Each test sets up an Arena, adds the player and
 * then the enemies, and steps once before it does anything else with them. The duels then run
 * until someone dies or time runs out, while the three-knight fight runs for a fixed number of
 * frames and is checked on each one.
 */
using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Melee.AI;
using Xunit;
using Bladeholm.Melee.Combat;

namespace Bladeholm.Melee.Tests.Duels;

public sealed class DuelTests
{
    [Theory]
    [InlineData("easy")]
    [InlineData("normal")]
    public void An_idle_player_dies(string difficulty)
    {
        using var arena = new Arena();
        arena.AddPlayer(Vector3.Zero);
        var enemy = arena.AddEnemy("Knight", new Vector3(0f, 0f, 8f), difficulty: AiDifficulty.Find(difficulty));
        arena.Host.Step();

        var died = arena.Host.StepUntil(() => arena.PlayerKnight.IsDead, 90f);

        Assert.True(died, $"player at {arena.PlayerKnight.Health} after 90 s; enemy {enemy.State}");
        Assert.False(enemy.Character!.IsDead);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_sensible_player_beats_one_knight(int seed)
    {
        using var arena = new Arena();
        arena.AddPlayer(Vector3.Zero);
        // A seed of 0 would make Arena choose its own, so the cases start at 1.
        var enemy = arena.AddEnemy("Knight", new Vector3(0f, 0f, 8f), seed: seed);
        arena.Host.Step();
        var policy = new ScriptedPlayer(arena);
        policy.Attach();

        // The result can be ignored: if time runs out both knights are alive, and the first
        // assertion below fails.
        arena.Host.StepUntil(() => arena.PlayerKnight.IsDead || enemy.Character!.IsDead, 120f);

        Assert.True(enemy.Character!.IsDead, $"enemy at {enemy.Character.Health}, player at {arena.PlayerKnight.Health}");
        Assert.False(arena.PlayerKnight.IsDead);
        // Winning is not enough; the script must have blocked, attacked and dodged at least once,
        // so that the fight exercises all three.
        Assert.True(policy.Blocks > 0 && policy.Attacks > 0 && policy.Dodges > 0, $"blocks {policy.Blocks}, attacks {policy.Attacks}, dodges {policy.Dodges}");
    }

    [Fact]
    public void Two_knights_never_swing_at_once_while_the_third_waits()
    {
        using var arena = new Arena();
        arena.AddPlayer(Vector3.Zero);
        var enemies = new[]
        {
            arena.AddEnemy("A", new Vector3(-3f, 0f, 6f)),
            arena.AddEnemy("B", new Vector3(0f, 0f, 7f)),
            arena.AddEnemy("C", new Vector3(3f, 0f, 6f)),
        };
        arena.Host.Step();
        // Enough health to outlast all 5400 frames, since the player never defends itself here.
        arena.PlayerKnight.ChangeMaxHealth(1_000_000f);

        var attacksBy = new int[enemies.Length];
        var wasAttacking = new bool[enemies.Length];
        var framesWithTwo = 0;
        for (var frame = 0; frame < 60 * 90; frame++)
        {
            arena.Host.Step();
            var attacking = 0;
            for (var i = 0; i < enemies.Length; i++)
            {
                var now = enemies[i].Character!.AttackPhase != AttackPhase.None;
                if (now)
                {
                    attacking++;
                    // Only the change from no phase to some phase is counted, so a swing lasting
                    // many frames adds one.
                    if (!wasAttacking[i])
                    {
                        attacksBy[i]++;
                    }
                }

                wasAttacking[i] = now;
            }

            Assert.True(attacking <= 2, $"{attacking} knights in a swing at {Time.GameTime:F2} s");
            // The tokens are checked apart from the visible swings, because a knight may hold one
            // without being in an attack phase.
            Assert.True(AttackTokenManager.For(arena.Host.Runtime).CountFor(arena.PlayerKnight) <= 2);
            if (attacking == 2)
            {
                framesWithTwo++;
            }
        }

        Assert.False(arena.PlayerKnight.IsDead);
        // Knights that never attacked would satisfy both limits above. This check and the next
        // require that two do overlap and that each of the three gets at least three turns.
        Assert.True(framesWithTwo > 0, "two knights never attacked together");
        Assert.All(attacksBy, n => Assert.True(n >= 3, $"attacks per knight: {string.Join(", ", attacksBy)}"));
    }
}
