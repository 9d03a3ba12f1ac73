using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.UI;
using Bladeholm.Game.Content;
using Bladeholm.Game.Frontend;
using Bladeholm.Game.State;
using Bladeholm.Game.Tests.Frontend;
using Xunit;
using Bladeholm.Engine.Input;

namespace Bladeholm.Game.Tests.Reliability;

/// <summary>
/// Random keys, mouse, wheel and gamepad over every scene, seeded so a failure replays: nothing throws,
/// coins never go below zero, a scene entered runs at full speed, and from wherever the monkey left the
/// game the back key and the menus lead to the main menu within a bounded number of presses.
/// </summary>
public sealed class MonkeyInputTests
{
    private const int BackPressesAllowed = 40;

    private static readonly (string Name, Action<MenuHarness> Tap)[] BackKeys =
    [
        ("Esc", h => h.Tap(Key.Escape)),
        ("East", h => h.Tap(GamepadButton.East)),
        ("P", h => h.Tap(Key.P)),
        ("Start", h => h.Tap(GamepadButton.Start)),
    ];

    public static TheoryData<string> Scenes() => new(GameScenes.All.Select(e => e.Name));

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Random_input_breaks_nothing_and_leaves_the_main_menu_in_reach(string scene)
    {
        var total = LongRun.Enabled ? 120_000 : 10_000;
        var frames = (total + GameScenes.All.Count - 1) / GameScenes.All.Count;
        var isDev = GameScenes.All.First(e => e.Name == scene).IsDev;
        var seed = StableSeed(scene);

        using var h = new MenuHarness();
        h.Host.LoadScene(scene);
        h.Host.Step(2);
        var monkey = new Monkey(seed, h.Host.Input.ScreenSize);
        var last = h.ActiveScene;
        var lastChange = 0;

        for (var f = 0; f < frames; f++)
        {
            h.Host.BeforeFrame = monkey.Act;
            h.Host.Step();
            var coins = h.Store.GetInt("Coins");
            Assert.True(coins >= 0, $"seed {seed}, frame {f} in {h.ActiveScene}: {coins} coins");

            if (h.ActiveScene != last)
            {
                last = h.ActiveScene;
                lastChange = f;
            }
            else if (f == lastChange + 3 && !isDev)
            {
                // A scene just entered (a level started, a menu opened) runs at full speed, whatever
                // pause or slow motion the scene left behind had set.
                Assert.True(Time.TimeScale == 1f, $"seed {seed}, frame {f}: time scale {Time.TimeScale} three frames into {last}");
            }

            // Now and then, and at the end, prove the way back to the main menu is still open.
            if (!isDev && (f % 2_500 == 2_499 || f == frames - 1))
            {
                monkey.Release(h.Host.Input);
                ReachMainMenu(h, $"seed {seed}, frame {f}");
                lastChange = f;
                last = h.ActiveScene;
            }
        }

        h.Host.BeforeFrame = null;
        var errors = Log.RecentLines.Where(l => l.Level >= LogLevel.Error).Select(l => l.Text).ToList();
        Assert.True(errors.Count == 0, $"seed {seed} in {scene}:\n{string.Join("\n", errors.Take(5))}");
    }

    /// <summary>
    /// What a lost player does: press a "Menu" button where one shows, otherwise back out (Esc or the pad's
    /// East in turn). Quitting is refused, so the main menu's own quit question never ends the run.
    /// </summary>
    internal static void ReachMainMenu(MenuHarness h, string context)
    {
        var trail = new List<string>();
        var clickedMenu = false;
        var keyTurn = 0;
        for (var press = 0; press < BackPressesAllowed; press++)
        {
            h.Host.BeforeFrame = null;
            if (h.ActiveScene == MainMenu.SceneName)
            {
                return;
            }

            // A Menu button can lie under another popup, so after a click that led nowhere the next press
            // backs out instead. (Taking turns by the press's parity can fall in step with a key that opens
            // the pause on one press and closes it on the next, so the Menu button is never seen.)
            if (!clickedMenu && MenuButton(h) is { } menu)
            {
                trail.Add($"{h.ActiveScene}: Menu {menu.Transform.Parent?.SceneObject.Name}/{menu.Name} at {menu.UiRect!.ScreenRect} ts {Time.TimeScale}");
                Click(h, menu.UiRect!.ScreenRect.Center);
                clickedMenu = true;
            }
            else
            {
                clickedMenu = false;

                // Back or pause, on the keyboard and on the pad, in turn.
                var (name, tap) = BackKeys[keyTurn++ / 2 % BackKeys.Length];
                trail.Add($"{h.ActiveScene}: {name}");
                tap(h);
            }

            // Loads, fades and the level selection's interstitial take a few seconds.
            h.Host.StepSeconds(1.5f);
        }

        var popups = string.Join(",", h.Host.Runtime.AllObjects(includeInactive: false).Where(o => o.Name.EndsWith("Popup", StringComparison.Ordinal) || o.Name.Contains("oading", StringComparison.Ordinal)).Select(o => o.Name));
        var flow = Bladeholm.Game.Gameplay.GamePlayScript.Static;
        var player = Bladeholm.Game.Gameplay.Game_Controller.Static?.player?.GetComponent<Bladeholm.Melee.Characters.MeleeCharacter>();
        var gm = GameManager.Instance;
        var state = flow == null ? "" : $" player dead {player?.IsDead} at {player?.Position}, gm over {gm.gameover} win {gm.win} time {gm.timeover}, over {flow.IsOver}, director {string.Join("/", h.Host.Runtime.FindObjectsOfType<Bladeholm.Game.Content.Gameplay.GameplayDirector>(includeInactive: true).Select(d => $"{d.IsActiveAndEnabled}:{d.Flow == flow}:{d.TopPopup()}"))}, static alive {!flow.Destroyed}, pause held back {h.Host.Runtime.GetSystem<InputActions>()?.IsHeldBack(ActionNames.Pause)} bound to [{string.Join(" ", h.Host.Runtime.GetSystem<InputActions>()?.Bindings.Get(ActionNames.Pause) ?? [])}], leaving {flow.IsLeaving}, blocker {flow.zeroAlpha?.ActiveSelf}, time scale {Time.TimeScale}, ad {Bladeholm.Engine.Services.Ads.AdNetwork.System.Screen?.GetType().Name}, controls {string.Join("/", h.Host.Runtime.AllObjects(includeInactive: false).Where(o => o.Name.Contains("Card", StringComparison.Ordinal) || o.Name.Contains("Story", StringComparison.Ordinal) || o.Name.Contains("Hint", StringComparison.Ordinal)).Select(o => o.Name))},";
        var lastError = Log.RecentLines.Where(l => l.Level >= LogLevel.Error).Select(l => l.Text).LastOrDefault();
        state += lastError == null ? "" : $" last error: {lastError[..Math.Min(lastError.Length, 600)]};";
        Assert.Fail($"{context}:{state} showing [{popups}]; the main menu was not reached in {BackPressesAllowed} presses: {string.Join(", ", trail.TakeLast(12))}");
    }

    private static Button? MenuButton(MenuHarness h) =>
        h.Host.Runtime.FindObjectsOfType<Button>()
            .FirstOrDefault(b => b.IsInteractable() && b.UiRect != null
                && b.SceneObject.GetComponentsInChildren<Text>().Any(t => t.Value.Trim() == "Menu"));

    private static void Click(MenuHarness h, Vector2 at)
    {
        h.Host.BeforeFrame = i => i.SetPointer(at);
        h.Host.Step();
        h.Host.BeforeFrame = i => { i.SetPointer(at); i.SetMouseButton(MouseButton.Left, true); };
        h.Host.Step();
        h.Host.BeforeFrame = i => { i.SetPointer(at); i.SetMouseButton(MouseButton.Left, false); };
        h.Host.Step();
        h.Host.BeforeFrame = null;
    }

    private static int StableSeed(string name)
    {
        var s = 17;
        foreach (var c in name)
        {
            s = unchecked((s * 31) + c);
        }

        return s & 0x7fffffff;
    }
}

/// <summary>The suite's long form, asked for with BLADEHOLM_LONG=1.</summary>
internal static class LongRun
{
    public static bool Enabled => Environment.GetEnvironmentVariable("BLADEHOLM_LONG") == "1";
}
