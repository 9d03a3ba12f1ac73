using System.Numerics;
using Bladeholm.Game.Content.Gameplay;
using Bladeholm.Engine.Hosting;
using Bladeholm.Game.Tests.Gameplay;
using Xunit;

namespace Bladeholm.Game.Tests.Content;

public sealed class GameplayOptionsTests
{
    /// <summary>
    /// What the knights did to a player who stands still: where each stands and the player's health after
    /// a few seconds of level 3, one fight per <paramref name="seed"/> (the second a retry in the same run).
    /// </summary>
    private static (string First, string Retry) Fights(int seed)
    {
        using var world = new GameplayWorld(3, seed: seed);
        var first = Trace(world);
        world.Host.LoadScene(GameplayScene.SceneName);
        world.Host.Step();
        return (first, Trace(world));
    }

    private static string Trace(GameplayWorld world)
    {
        world.Host.StepSeconds(12f);
        var knights = world.Knights.Select(k => Round(k.Character!.Position));
        return $"{world.Player.Health:0.0} | {string.Join(" ", knights)}";
    }

    private static string Round(Vector3 p) => $"({p.X:0.00},{p.Z:0.00})";

    [Fact]
    public void A_run_seed_replays_its_fights_and_other_seeds_meet_other_ones()
    {
        var runs = new[] { 1, 2, 3, 4, 5 }.Select(Fights).ToList();

        Assert.Equal(runs[0], Fights(1));
        Assert.Equal(5, runs.Select(r => r.First).Distinct().Count());
        Assert.All(runs, r => Assert.NotEqual(r.First, r.Retry));
    }

    [Fact]
    public void Each_runtime_has_its_own_options()
    {
        using var fight = new GameplayWorld(3, seed: 7);
        using var other = new HeadlessHost();

        var fresh = GameplayScene.OptionsFor(other.Runtime);
        Assert.True(fresh.CaptureMouse);
        Assert.Equal(1, fresh.Seed);
        Assert.Equal(7, GameplayScene.OptionsFor(fight.Host.Runtime).Seed);
        Assert.False(fight.Host.Runtime.FindObjectOfType<GameplayDirector>()!.CaptureMouse);
    }
}
