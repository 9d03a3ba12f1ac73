/*
 * Plays a long duel at the open edge of an arena and checks where the knight stands when it
 * swings. The stage is built for an area, one knight is kept, and the player is placed near the
 * rim holding the shield key. The loop then steps the host frame by frame, judges the geometry at
 * the start of a swing, and fails at once if the player drops. At the end no swing may have come
 * from straight inland, yet the knight must have swung at least three times.
 */
using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Game.Content.Arenas;
using Bladeholm.Game.Content.Levels;
using Bladeholm.Melee;
using Bladeholm.Melee.AI;
using Bladeholm.Melee.Control;
using Bladeholm.Melee.Input;
using Xunit;
using Bladeholm.Engine.Hosting;
using Bladeholm.Engine.Input;
using Bladeholm.Melee.Combat;

namespace Bladeholm.Game.Tests.Content;

public sealed class EdgeFairnessTests
{
    /// <summary>
    /// A player holding the shield up with the drop at their back and a knight coming from the deck: the
    /// knight works round to the side before it swings, so no blow (nor blocked push) drives the player off.
    /// </summary>
    [Theory]
    [InlineData(1, 0.0f)]
    [InlineData(2, 0.5f)]
    [InlineData(3, 1.0f)]
    public void Knights_do_not_swing_at_a_player_whose_back_is_to_the_drop(int area, float step)
    {
        using var host = new HeadlessHost();
        MeleeInput.For(host.Runtime);
        var stage = LevelStage.Build(ArenaLevel(area), Loadout.Default, trails: false);
        var arena = stage.Arena;
        var edge = arena.OpenEdge;
        // Distance from the arena's centre to the drop, measured along the edge direction.
        var rim = arena.FightHalfSize + ArenaBuilder.DirtWidth;
        // Keep one knight, put it in front of a player standing 1.2 m from the rim, looking inwards.
        for (var i = 1; i < stage.Enemies.Count; i++)
        {
            stage.Enemies[i].SceneObject.SetActive(false);
        }

        var knight = stage.Enemies[0];
        // High aggression and a short cooldown bring out many swings, and the zeroed chances keep
        // the knight from spending time on defence.
        knight.Difficulty = AiDifficulty.AtStep(step) with { Aggression = 1f, AttackCooldown = 0.5f, BlockChance = 0f, DodgeChance = 0f, ParryChance = 0f };
        stage.Player.Transform.Position = edge * (rim - 1.2f);
        // Yaw that turns +Z towards the centre: for an edge of (0, 0, 1) it is Atan2(0, -1), half
        // a turn.
        stage.Player.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-edge.X, -edge.Z));
        knight.Transform.Position = edge * (rim - 6f);
        host.Step();
        stage.Player.ChangeMaxHealth(100_000f);
        stage.Player.AddHealth(100_000f);
        host.Input.SetKey(Key.LeftShift, true);

        var swings = 0;
        var pinning = 0;
        var wasSwinging = false;
        var log = "";
        for (var frame = 0; frame < 60 * 40; frame++)
        {
            host.Step();
            var c = knight.Character!;
            var swinging = c.AttackPhase != AttackPhase.None;
            // Counts the change from no attack to an attack, so one swing lasting many frames
            // counts once.
            if (swinging && !wasSwinging)
            {
                swings++;
                var away = Vector3.Normalize(MathUtil.Flat(stage.Player.Position - c.Position));
                var behind = stage.Player.Position + (away * 2.6f);
                // With the player 1.2 m from the rim and the knight straight inland, the point 2.6
                // m behind lies 1.4 m past the rim and counts; from the side it stays 1.2 m
                // inside.
                if (Vector3.Dot(behind, edge) > rim)
                {
                    pinning++;
                    log += $"swing at {Time.GameTime:F2} s from {c.Position} on the player at {stage.Player.Position}; ";
                }
            }

            wasSwinging = swinging;
            Assert.True(stage.Player.Position.Y > -1f, $"the player went over the edge at {stage.Player.Position} after {swings} swings");
        }

        Assert.True(pinning == 0, log);
        Assert.True(swings >= 3, $"the knight only swung {swings} times: it must still fight from the side");
    }

    private static int ArenaLevel(int area) => area switch { 1 => 2, 2 => 3, _ => 8 };
}
