using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Game.Content;
using Bladeholm.Game.Content.Dev;
using Bladeholm.Game.Content.Gameplay;
using Bladeholm.Game.Gameplay;
using Bladeholm.Game.State;
using Bladeholm.Game.Tests.Frontend;
using Xunit;
using Bladeholm.Engine.Input;
using Bladeholm.Engine.Services.Ads;

namespace Bladeholm.Game.Tests.Reliability;

/// <summary>
/// Random keys, mouse moves, clicks, drags, wheel turns and gamepad input over every scene of the game,
/// then the way home. BLADEHOLM_LONG=1 runs the long form (100,000 frames instead of 10,000).
/// </summary>
public sealed class MonkeyTests
{
    private static readonly int Frames = Environment.GetEnvironmentVariable("BLADEHOLM_LONG") == "1" ? 100_000 : 10_000;

    public static TheoryData<string> Scenes()
    {
        var data = new TheoryData<string>();
        foreach (var e in GameScenes.All.Where(e => !e.IsDev))
        {
            data.Add(e.Name);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Monkey_input_breaks_nothing_and_the_main_menu_stays_in_reach(string scene)
    {
        // A seed of the scene's name that is the same in every run, so a failure replays; BLADEHOLM_MONKEY_SEED adds to it.
        var seed = StableSeed(scene) + (int.TryParse(Environment.GetEnvironmentVariable("BLADEHOLM_MONKEY_SEED"), out var extra) ? extra : 0);
        Run(scene, seed);
    }

    public static int StableSeed(string text)
    {
        var hash = 2166136261u;
        foreach (var c in text)
        {
            hash = (hash ^ c) * 16777619u;
        }

        return (int)(hash & 0xffff);
    }

    internal static void Run(string scene, int seed)
    {
        using var game = new MenuHarness(step: 1f / 30f);
        _GamePrefs.SetCoins(700);
        _GamePrefs.SetLevelNumber(8);
        _GamePrefs.SetCurrentLevelNumber(5);
        var rng = new Random(seed);
        var monkey = new Monkey(rng);
        game.Host.LoadScene(scene);
        game.Host.BeforeFrame = monkey.Act;
        var perScene = Frames / Scenes().Count;
        var visited = new HashSet<string>();
        for (var frame = 0; frame < perScene; frame++)
        {
            game.Host.Step();
            visited.Add(game.ActiveScene);
            Assert.True(_GamePrefs.GetCoins() >= 0, $"coins at {_GamePrefs.GetCoins()} in {game.ActiveScene} on frame {frame}");
            if (FightRunning(game))
            {
                Assert.True(Time.TimeScale == 1f, $"seed {seed}: time scale {Time.TimeScale} while level {_GamePrefs.GetCurrentLevelNumber()} runs, frame {frame}");
            }

            if (frame % 100 == 99)
            {
                NoErrors(frame);
            }
        }

        NoErrors(perScene);
        game.Host.Input.ReleaseAll();
        var home = new Autoplay(game.Host.Runtime) { GoHome = true };
        game.Host.BeforeFrame = home.Act;
        Assert.True(game.Host.StepUntil(() => game.ActiveScene == "0_MainMenu" || home.Presses > 25, 120f) && game.ActiveScene == "0_MainMenu",
            $"after the monkey in [{string.Join(", ", visited)}], still in {game.ActiveScene} after [{string.Join(", ", home.Pressed)}], seeing [{home.Seen}]");
    }

    // A level runs: the fight is on screen with no popup or full-screen ad over it (an ad stops the
    // clock until it closes) and no win or loss yet.
    private static bool FightRunning(MenuHarness game)
    {
        if (game.ActiveScene != GameplayScene.SceneName || GamePlayScript.Static is not { } flow || flow.IsOver
            || AdNetwork.System.CoversScreen)
        {
            return false;
        }

        return !flow.popups.Any(p => p != null && p.ActiveInHierarchy) && !(flow.loading?.ActiveSelf ?? false) && !(flow.loadingAd?.ActiveSelf ?? false);
    }

    private static void NoErrors(int frame)
    {
        var errors = Log.RecentLines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
        Assert.True(errors.Count == 0, $"by frame {frame}: {string.Join("\n", errors)}");
        Log.ClearRecent();
    }

    /// <summary>Every device at random: keys held and let go, the pointer wandering and dragging, clicks, the wheel, the pad.</summary>
    private sealed class Monkey(Random rng)
    {
        private Vector2 _pointer = new(640f, 360f);

        public void Act(InputState input)
        {
            if (rng.NextDouble() < 0.3)
            {
                var key = (Key)rng.Next(1, (int)Key.Count);
                input.SetKey(key, !input.GetKey(key));
            }

            if (rng.NextDouble() < 0.1)
            {
                // Let go of everything now and then, so held keys do not pile up.
                for (var k = Key.None + 1; k < Key.Count; k++)
                {
                    input.SetKey(k, false);
                }
            }

            _pointer = Vector2.Clamp(_pointer + new Vector2(rng.Next(-40, 41), rng.Next(-40, 41)), Vector2.Zero, input.ScreenSize);
            if (rng.NextDouble() < 0.05)
            {
                _pointer = new Vector2(rng.NextSingle() * input.ScreenSize.X, rng.NextSingle() * input.ScreenSize.Y);
            }

            input.SetPointer(_pointer);
            if (rng.NextDouble() < 0.15)
            {
                var b = (MouseButton)rng.Next(0, (int)MouseButton.Count);
                input.SetMouseButton(b, !input.GetMouseButton(b));
            }

            if (rng.NextDouble() < 0.05)
            {
                input.AddWheel(rng.Next(-3, 4));
            }

            input.GamepadConnected = true;
            if (rng.NextDouble() < 0.2)
            {
                var b = (GamepadButton)rng.Next(0, (int)GamepadButton.Count);
                input.SetGamepadButton(b, !input.GetGamepadButton(b));
            }

            if (rng.NextDouble() < 0.2)
            {
                input.SetGamepadAxis((GamepadAxis)rng.Next(0, (int)GamepadAxis.Count), (rng.NextSingle() * 2f) - 1f);
            }
        }
    }
}
