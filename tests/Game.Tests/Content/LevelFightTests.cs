using Bladeholm.Engine;
using Bladeholm.Game.Content.Levels;
using Bladeholm.Melee;
using Bladeholm.Game.Content.Dev;
using Bladeholm.Melee.Control;
using Bladeholm.Melee.Input;
using Xunit;

namespace Bladeholm.Game.Tests.Content;

public sealed class LevelFightTests
{
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_patient_player_with_the_starting_gear_wins_the_early_levels(int level)
    {
        using var host = new HeadlessHost();
        MeleeInput.For(host.Runtime);
        var stage = LevelStage.Build(level, Loadout.Default, trails: false);
        host.Step();
        var player = new PatientDuellist(stage);
        host.BeforeFrame = player.Act;

        host.StepUntil(() => stage.Player.IsDead || stage.EnemiesLeft == 0 || stage.Player.Position.Y < -3f, 240f);

        Assert.True(stage.EnemiesLeft == 0,
            $"level {level}: {stage.EnemiesLeft} knights left, player at {stage.Player.Health} at {stage.Player.Position}, strikes {player.Strikes}, blocks {player.Blocks}");
        Assert.False(stage.Player.IsDead);
        Assert.True(stage.Arena.InFightArea(stage.Player.Position, -ArenaMargin), $"fight drifted to {stage.Player.Position}");
    }

    private const float ArenaMargin = 2.5f;
}
