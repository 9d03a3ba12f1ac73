using System.Globalization;
using System.Numerics;
using Bladeholm.Engine.Storage;
using Bladeholm.Game.Content.Menus;
using Xunit;

namespace Bladeholm.EndToEnd.Tests;

/// <summary>
/// A first run in the real window, with the keyboard alone and with the gamepad alone: the policy, the
/// settings, Play, the equipment screen, a purchase, the stage and the level selection and the fight, with
/// a picture of each screen.
/// </summary>
public sealed class MenuFlowTests
{
    // The same walk for both devices: confirm, back, and the four directions.
    private sealed record Device(string Name, string Confirm, string Back, string Up, string Down, string Left, string Right)
    {
        public string Tap(double t, string what) => string.Create(CultureInfo.InvariantCulture, $"{t:0.00} {what}");
    }

    private static readonly Device Keyboard = new("keyboard", "key tap Enter", "key tap Escape", "key tap Up", "key tap Down", "key tap Left", "key tap Right");

    private static readonly Device Gamepad = new("gamepad", "pad button tap South", "pad button tap East", "pad button tap DpadUp", "pad button tap DpadDown", "pad button tap DpadLeft", "pad button tap DpadRight");

    public static TheoryData<string, int, int> Cases => new()
    {
        { "keyboard", 1280, 720 },
        { "gamepad", 1280, 720 },
        { "keyboard", 1024, 768 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_first_run_goes_from_the_policy_through_the_settings_and_the_shop_to_the_fight(string device, int width, int height)
    {
        GameProcess.RequireScreen();
        var d = device == "gamepad" ? Gamepad : Keyboard;
        var dir = GameProcess.NewDataDir();
        using (var store = SqliteKeyValueStore.Open(DataFolder.StorePath(dir)))
        {
            store.SetInt("Coins", 500);
            store.SetInt("Level", 2);
        }

        string Shot(string name) => Path.Combine(dir, name + ".png");
        var lines = new List<string>
        {
            d.Tap(1.0, "screenshot " + Shot("policy")),
            d.Tap(1.3, d.Confirm),          // accept the policy; the focus goes to Play
            d.Tap(1.7, d.Down),             // Settings
            d.Tap(2.0, d.Confirm),
            d.Tap(2.6, "screenshot " + Shot("settings")),
            d.Tap(2.9, d.Back),             // closes the settings
            d.Tap(3.3, d.Back),             // opens the exit dialog
            d.Tap(3.8, "screenshot " + Shot("exit")),
            d.Tap(4.0, d.Confirm),          // No (the focused answer)
            d.Tap(4.4, d.Up),               // back up to Play
            d.Tap(4.7, d.Confirm),
            d.Tap(7.0, "screenshot " + Shot("equipment")),
            d.Tap(7.2, d.Up),               // from Start to the coin video
            d.Tap(7.5, d.Left),             // to the next-sword arrow
            d.Tap(7.8, d.Confirm),          // sword 2, locked
            d.Tap(8.1, d.Left),             // its buy button
            d.Tap(8.4, d.Confirm),
            d.Tap(8.9, "screenshot " + Shot("bought")),
            d.Tap(9.1, d.Confirm),          // OK; the focus goes back to Start
            d.Tap(9.5, d.Confirm),          // Start
            d.Tap(11.5, "screenshot " + Shot("stage")),
            d.Tap(11.8, d.Confirm),         // the centred card, the training ground
            d.Tap(13.3, "screenshot " + Shot("levels")),
            d.Tap(13.6, d.Right),           // level 2
            d.Tap(13.9, d.Confirm),         // highlighted
            d.Tap(14.2, d.Confirm),         // and started
            d.Tap(19.6, d.Confirm),         // closes the interstitial when one came
        };
        var args = new List<string>
        {
            "--frames", "1500", "--mute", "--input-script", GameProcess.WriteScript(dir, string.Join('\n', lines)),
            "--screenshot", Shot("fight"),
        };
        if (width != GameProcess.Width || height != GameProcess.Height)
        {
            args.AddRange(["--size", $"{width}x{height}"]);
        }

        var run = GameProcess.Run(args, dataDir: dir, timeoutSeconds: 180, virtualScreen: (Math.Max(width, 1280), Math.Max(height, 800)));

        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.Empty(run.ErrorLines);
        Assert.Contains("Starting in scene '0_MainMenu'", run.GameLog, StringComparison.Ordinal);

        using (var store = SqliteKeyValueStore.Open(DataFolder.StorePath(dir)))
        {
            Assert.Equal((1, 1, 300), (store.GetInt("Policy"), store.GetInt("Sword2"), store.GetInt("Coins")));
            Assert.Equal((1, 2), (store.GetInt("AreaConditions"), store.GetInt("levelConditions")));
        }

        var size = new Vector2(width, height);
        // Each screen shows its words: light text inside its panel, far more than a blank or clipped frame has.
        ScreenText.Expect(Shot("policy"), size, new Vector2(0.25f, 0.25f), new Vector2(0.75f, 0.75f), 600);
        ScreenText.Expect(Shot("settings"), size, new Vector2(0.1f, 0.2f), new Vector2(0.9f, 0.8f), 1500);
        ScreenText.Expect(Shot("exit"), size, new Vector2(0.25f, 0.3f), new Vector2(0.75f, 0.7f), 500);
        ScreenText.Expect(Shot("equipment"), size, new Vector2(0f, 0.1f), new Vector2(0.45f, 0.9f), 800);
        ScreenText.Expect(Shot("bought"), size, new Vector2(0.25f, 0.3f), new Vector2(0.75f, 0.7f), 500);
        ScreenText.Expect(Shot("stage"), size, new Vector2(0.3f, 0.1f), new Vector2(0.7f, 0.8f), 800);
        ScreenText.Expect(Shot("levels"), size, new Vector2(0.1f, 0.25f), new Vector2(0.9f, 0.75f), 800);
        var fight = Screenshot.Load(Shot("fight"));
        Assert.True(fight.DistinctColours() > 60, "the fight after Start looks blank");
    }
}
