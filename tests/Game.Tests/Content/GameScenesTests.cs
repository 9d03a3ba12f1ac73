using Bladeholm.Engine;
using Bladeholm.Game.Content;
using Xunit;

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
        Assert.Equal(GameScenes.All.Select(e => e.Name), host.Scenes.Names);
        Assert.True(host.Scenes.Has(GameScenes.DefaultStart));
    }

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void Every_registered_scene_builds_and_runs_without_a_window(string name)
    {
        using var host = new HeadlessHost();
        GameScenes.Register(host.Scenes);
        host.LoadScene(name);
        host.StepSeconds(1f);

        Assert.Equal(name, host.Scenes.ActiveScene.Name);
        Assert.NotEmpty(host.Scenes.ActiveScene.RootObjects);

        // The lines this engine wrote, not those of tests running beside it.
        Assert.Empty(Log.RecentLines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text));
    }
}
