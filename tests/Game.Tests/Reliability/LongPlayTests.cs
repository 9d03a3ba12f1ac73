using Bladeholm.Engine;
using Bladeholm.Game.Content;
using Bladeholm.Game.Content.Gameplay;
using Bladeholm.Game.Frontend;
using Bladeholm.Game.State;
using Bladeholm.Game.Tests.Frontend;
using Xunit;

namespace Bladeholm.Game.Tests.Reliability;

/// <summary>Runs alone: it measures the process's managed memory, which tests beside it would move.</summary>
[CollectionDefinition(nameof(MeasuresMemory), DisableParallelization = true)]
public sealed class MeasuresMemory;

/// <summary>
/// Game time spent looping the levels (a plain fighter, then back to the main menu, again and again):
/// managed memory and the number of scene objects stay flat once warmed up, and nothing timed that a
/// finished fight started is still waiting to run.
/// </summary>
[Collection(nameof(MeasuresMemory))]
public sealed class LongPlayTests
{
    private const float RoundSeconds = 30f;
    private const int WarmUpRounds = 3;

    [Fact]
    public void Looping_the_levels_keeps_memory_objects_and_timed_work_flat()
    {
        var minutes = LongRun.Enabled ? 120 : 4;
        var rounds = Math.Max(WarmUpRounds + 3, (int)(minutes * 60 / RoundSeconds));
        using var h = new MenuHarness();
        GameplayScene.Options.CaptureMouse = false;
        long memoryAtStart = 0;
        var objectsAtStart = 0;
        long memory = 0;
        var objects = 0;

        for (var r = 0; r < rounds; r++)
        {
            _GamePrefs.SetCurrentLevelNumber(2 + (r % 4));
            h.Host.LoadScene(GameScenes.GameplayScene);
            var fight = h.Host.Scenes.ActiveScene;
            h.Host.BeforeFrame = new Fighter().Act;
            h.Host.StepSeconds(RoundSeconds);
            h.Host.BeforeFrame = null;
            h.Host.Input.ReleaseAll();
            // A popup may stop the clock; nothing may leave it slowed.
            Assert.True(Time.TimeScale is 0f or 1f, $"round {r}: time scale {Time.TimeScale} after the fight");

            h.Host.LoadScene(MainMenu.SceneName);
            h.Host.Step(5);
            var left = h.Host.Runtime.PendingTimedWork()
                .Where(w => w.Owner.Destroyed || w.Owner.SceneObject.Scene == fight)
                .Select(w => $"{w.Owner.GetType().Name} on '{w.Owner.Name}': {w.What}").ToList();
            Assert.True(left.Count == 0, $"round {r}: the finished fight left behind {string.Join(", ", left)}");

            objects = h.Host.Runtime.AllObjects().Count();
            memory = GC.GetTotalMemory(forceFullCollection: true);
            if (r == WarmUpRounds - 1)
            {
                (memoryAtStart, objectsAtStart) = (memory, objects);
            }
        }

        TestContext.Current.TestOutputHelper?.WriteLine(
            $"{rounds * RoundSeconds / 60f:F0} min of fights: managed memory {memoryAtStart / 1024} KiB -> {memory / 1024} KiB, scene objects {objectsAtStart} -> {objects}");
        Assert.True(objects <= objectsAtStart * 1.05, $"scene objects grew from {objectsAtStart} to {objects}");
        Assert.True(memory <= memoryAtStart * 1.05, $"managed memory grew from {memoryAtStart / 1024} KiB to {memory / 1024} KiB");
    }
}
