/*
 * Plays whole level fights without a window and checks how they end. A PatientDuellist acts before
 * each frame to show that the early levels can be won with the starting gear, and an idle player
 * shows that the knights do finish a fight. A third test watches the attack tokens and swings for
 * 3600 frames against the level's limit. The first two run in a GameplayWorld, which has popups,
 * while the third uses the bare stage from Start, which KnightArrivalsTests shares.
 */
using Bladeholm.Engine;
using Bladeholm.Game.Content.Dev;
using Bladeholm.Game.Content.Levels;
using Bladeholm.Game.Tests.Gameplay;
using Bladeholm.Melee;
using Bladeholm.Melee.AI;
using Bladeholm.Melee.Control;
using Bladeholm.Melee.Input;
using Xunit;
using Bladeholm.Engine.Hosting;
using Bladeholm.Melee.Combat;
using Bladeholm.Melee.Characters;

namespace Bladeholm.Game.Tests.Content;

public sealed class LevelFightTests
{
    public static TheoryData<int, float, int> EarlyLevels()
    {
        var cases = new TheoryData<int, float, int>();
        foreach (var level in new[] { 2, 3, 4, 5 })
        {
            // A quick reaction and a slow one to a wind-up, and a slow machine's frame rate.
            cases.Add(level, 0.16f, 50);
            cases.Add(level, 0.4f, 50);
            cases.Add(level, 0.2f, 20);
        }

        return cases;
    }

    [Theory]
    [MemberData(nameof(EarlyLevels))]
    public void A_patient_player_with_the_starting_gear_wins_the_early_levels(int level, float reactionSeconds, int fps)
    {
        using var world = new GameplayWorld(level, frameTime: 1f / fps);
        var view = FightView.Find(world.Host.Runtime);
        Assert.NotNull(view);
        // The reaction time is turned into whole frames: 0.16 s at 50 fps is 8 frames, 0.4 s is
        // 20, and 0.2 s at 20 fps is 4.
        var player = new PatientDuellist(view) { ReactionFrames = (int)MathF.Round(reactionSeconds * fps) };
        // Set before the first StepUntil, so the duellist acts from the start of the fight.
        world.Host.BeforeFrame = player.Act;
        var me = world.Player;

        var slowed = 0;
        world.Host.StepUntil(() =>
        {
            // While the fight runs nothing may leave the clock slowed or stopped.
            slowed += world.Showing.Length == 0 && Time.TimeScale != 1f ? 1 : 0;
            return me.IsDead || world.Showing.Length > 0;
        }, 240f);

        // Gathered for the failure message, which has to explain a loss, a timeout or a wrong
        // popup alike.
        var left = world.Knights.Count(k => k.Character is { IsDead: false });
        Assert.True(world.Showing.SequenceEqual([WinPopup]),
            $"level {level} at {fps} fps: popups [{string.Join(",", world.Showing)}], {left} knights left, player at {me.Health} at {me.Position}, strikes {player.Strikes}, blocks {player.Blocks}");
        Assert.False(me.IsDead);
        Assert.Equal(0, slowed);
        Assert.All(world.Knights, k => Assert.True(k.Character!.IsDead));
    }

    /// <summary>Every area's knights find a player who stands still on the start marker and finish the fight.</summary>
    [Theory]
    [InlineData(2, 180f)]
    [InlineData(5, 90f)]
    [InlineData(13, 30f)]
    public void An_idle_player_is_beaten(int level, float within)
    {
        using var world = new GameplayWorld(level);
        var me = world.Player;

        Assert.True(world.Host.StepUntil(() => me.IsDead, within), $"level {level}: the player still stands after {within} s with {me.Health} health");
        // The idle player must not have brought down a single knight, so the defeat comes with the
        // full group standing.
        Assert.All(world.Knights, k => Assert.False(k.GetComponent<MeleeCharacter>()!.IsDead));
        Assert.True(world.Host.StepUntil(() => world.Showing.Length > 0, 5f), "no popup after the player fell");
        Assert.DoesNotContain(WinPopup, world.Showing);
    }

    // The gameplay HUD's "Level complete!" popup.
    private const int WinPopup = 3;

    [Theory]
    [InlineData(5)]
    [InlineData(8)]
    public void No_more_knights_attack_at_once_than_the_level_allows(int level)
    {
        using var host = new HeadlessHost();
        var stage = Start(host, level);
        // The player has to outlast the whole run, or the attacks would stop early and prove
        // little.
        stage.Player.ChangeMaxHealth(1_000_000f);
        stage.Player.AddHealth(1_000_000f);
        var most = 0;

        for (var frame = 0; frame < 60 * 60; frame++)
        {
            host.Step();
            var swinging = stage.Enemies.Count(e => e.Character is { AttackPhase: not AttackPhase.None });
            // Tokens held and swings under way are counted separately: the tokens are checked each
            // frame, the highest number of swings after the loop.
            var holding = AttackTokenManager.For(host.Runtime).CountFor(stage.Player);
            most = Math.Max(most, swinging);
            Assert.True(holding <= stage.Level.MaxAttackers, $"{holding} knights hold tokens at {Time.GameTime:F1} s on level {level}");
        }

        // The lower bound of 1 keeps the test from passing when no knight attacked at all.
        Assert.InRange(most, 1, stage.Level.MaxAttackers);
    }

    private const float ArenaMargin = 2.5f;

    /// <summary>Level <paramref name="level"/> set out with the starting gear, one frame run.</summary>
    internal static LevelStage Start(HeadlessHost host, int level)
    {
        // The input is set up before the stage is built, and the step afterwards lets the new
        // objects run one frame before a test reads them.
        MeleeInput.For(host.Runtime);
        var stage = LevelStage.Build(level, Loadout.Default, trails: false);
        host.Step();
        return stage;
    }
}
