using Bladeholm.Engine;
using Bladeholm.Game.Content;
using Bladeholm.Game.Content.Gameplay;
using Bladeholm.Game.Frontend;
using Bladeholm.Game.Gameplay;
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
    // Knights beat a player who stands still well inside this; the fighter wins or loses sooner.
    private const float MaxRoundSeconds = 300f;
    private const int WarmUpRounds = 3;

    [Fact]
    public void Looping_the_levels_keeps_memory_objects_and_timed_work_flat()
    {
        var target = (LongRun.Enabled ? 120 : 4) * 60.0;
        using var h = new MenuHarness();
        GameplayScene.OptionsFor(h.Host.Runtime).CaptureMouse = false;
        long memoryAtStart = 0;
        var objectsAtStart = 0;
        long memory = 0;
        var objects = 0;
        var played = 0.0;
        var r = 0;
        object? lastPlayer = null;

        // Rounds until the fights have taken that much game time: a round ends with its level (won or
        // lost, its popup stops the clock), and the main menu comes between rounds.
        for (; played < target || r < WarmUpRounds + 3; r++)
        {
            _GamePrefs.SetCurrentLevelNumber(2 + (r % 4));
            h.Host.LoadScene(GameScenes.GameplayScene);
            var fight = h.Host.Scenes.ActiveScene;
            var start = h.Host.Runtime.Time.GameTimeExact;
            h.Host.BeforeFrame = new Fighter().Act;
            var ended = h.Host.StepUntil(() => GamePlayScript.Static is { IsOver: true } && Time.TimeScale == 0f, MaxRoundSeconds);
            Assert.True(ended, $"round {r}: the fight on level {2 + (r % 4)} did not end in {MaxRoundSeconds} s");
            played += h.Host.Runtime.Time.GameTimeExact - start;

            // The knights' shared bookkeeping outlives the scene; it must not hold the last fight's player.
            var tokens = Bladeholm.Melee.AI.AttackTokenManager.For(h.Host.Runtime);
            Assert.True(lastPlayer == null || tokens.LastSwingerOn(lastPlayer) == null, $"round {r}: the attack tokens still hold the player of round {r - 1}");
            lastPlayer = Game_Controller.Static?.player?.GetComponent<Bladeholm.Melee.Characters.MeleeCharacter>();
            h.Host.BeforeFrame = null;
            h.Host.Input.ReleaseAll();

            // A popup may stop the clock; nothing may leave it slowed.
            Assert.True(Time.TimeScale is 0f or 1f, $"round {r}: time scale {Time.TimeScale} after the fight");

            // Out the way a player goes: the end's popup and its Menu button.
            MonkeyInputTests.ReachMainMenu(h, $"round {r}");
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
            $"{played / 60:F0} min of fights in {r} rounds: managed memory {memoryAtStart / 1024} KiB -> {memory / 1024} KiB, scene objects {objectsAtStart} -> {objects}");
        Assert.True(objects <= objectsAtStart * 1.05, $"scene objects grew from {objectsAtStart} to {objects}");
        Assert.True(memory <= memoryAtStart * 1.05, $"managed memory grew from {memoryAtStart / 1024} KiB to {memory / 1024} KiB");
    }
}
