/*
 * Checks the scene list in GameScenes: unique names and build indices, registration with a host,
 * the progress written when a level is started directly, and a short run of the scenes. The theory
 * takes its names from GameScenes.All, so a newly listed scene is tested without a change here.
 */
using Bladeholm.Engine;
using Bladeholm.Game.Content;
using Xunit;
using Bladeholm.Engine.Hosting;

namespace Bladeholm.Game.Tests.Content;

public sealed class GameScenesTests
{
    public static TheoryData<string> SceneNames()
    {
        var data = new TheoryData<string>();
        foreach (var e in GameScenes.All)
        {
            data.Add(e.Name);
        }

        return data;
    }

    [Fact]
    public void No_two_scenes_share_a_name_or_a_build_index()
    {
        // A second entry with a taken name or index would silently replace the first in the scene manager.
        Assert.Equal(GameScenes.All.Count, GameScenes.All.Select(e => e.Name).Distinct().Count());
        Assert.Equal(GameScenes.All.Count, GameScenes.All.Select(e => e.BuildIndex).Distinct().Count());

        using var host = new HeadlessHost();
        GameScenes.Register(host.Scenes);
        // Compares the sequences, so the names must also come back in the order of the list.
        Assert.Equal(GameScenes.All.Select(e => e.Name), host.Scenes.Names);
        Assert.True(host.Scenes.Has(GameScenes.DefaultStart));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(5, 5)]
    public void A_level_started_from_the_command_line_sets_the_first_unlocks_a_fresh_store_lacks(int stored, int after)
    {
        using var host = new HeadlessHost();
        // A stored value of 0 means nothing is written, which leaves the store fresh.
        if (stored > 0)
        {
            Bladeholm.Game.State._GamePrefs.SetLevelNumber(stored);
            Bladeholm.Game.State._GamePrefs.SetAreaNumber(2);
        }

        Assert.Equal(GameScenes.GameplayScene, GameScenes.PrepareLevel(1));

        Assert.Equal(after, Bladeholm.Game.State._GamePrefs.GetLevelNumber());
        // A fresh store ends with level 1 and area 1 unlocked, while a stored level 5 and area 2
        // are kept. The current level becomes 1 in both cases.
        Assert.Equal(stored > 0 ? 2 : 1, Bladeholm.Game.State._GamePrefs.GetAreaNumber());
        Assert.Equal(1, Bladeholm.Game.State._GamePrefs.GetCurrentLevelNumber());
    }

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void Every_registered_scene_builds_and_runs_without_a_window(string name)
    {
        using var host = new HeadlessHost();
        GameScenes.Register(host.Scenes);
        host.LoadScene(name);
        // Loading alone would miss errors that only appear once the scene's objects are stepped.
        host.StepSeconds(1f);

        Assert.Equal(name, host.Scenes.ActiveScene.Name);
        Assert.NotEmpty(host.Scenes.ActiveScene.RootObjects);

        // The lines this engine wrote, not those of tests running beside it.
        Assert.Empty(Log.RecentLines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text));
    }
}
