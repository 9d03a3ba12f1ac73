using System.Globalization;
using System.Numerics;
using Bladeholm.Engine.Storage;
using Xunit;

namespace Bladeholm.EndToEnd.Tests;

/// <summary>
/// The stage and level selection in the real window with the keyboard alone: the carousel moved to the
/// second area, a level of it chosen and started, the interstitial closed, and the fight reached.
/// </summary>
public sealed class SelectionFlowTests
{
    public static TheoryData<int, int> Sizes => new()
    {
        { 1280, 720 },
        { 800, 600 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_keyboard_alone_picks_an_area_in_the_carousel_and_one_of_its_levels_and_starts_the_fight(int width, int height)
    {
        GameProcess.RequireScreen();
        var dir = GameProcess.NewDataDir();
        using (var store = SqliteKeyValueStore.Open(DataFolder.StorePath(dir)))
        {
            // A player who has won four levels: two areas open, level 5 the newest.
            store.SetInt("Policy", 1);
            store.SetInt("Level", 5);
            store.SetInt("Area", 2);
            store.SetInt("levelConditions", 2);
        }

        string Shot(string name) => Path.Combine(dir, name + ".png");
        static string At(double t, string what) => string.Create(CultureInfo.InvariantCulture, $"{t:0.00} {what}");
        var lines = new List<string>
        {
            At(1.5, "key tap Enter"),                 // Play
            At(4.0, "key tap Enter"),                 // Start on the equipment screen
            At(6.5, "screenshot " + Shot("stage")),
            At(6.8, "key tap Right"),                 // the carousel to the keep
            At(8.0, "screenshot " + Shot("stage-2")),
            At(8.3, "key tap Enter"),                 // the centred card is the one chosen
            At(10.0, "screenshot " + Shot("levels")),
            At(10.3, "key tap Left"),                 // from level 5, the newest, to level 4
            At(10.6, "key tap Enter"),                // highlight it
            At(10.9, "key tap Enter"),                // and fight
            At(11.5, "screenshot " + Shot("loading")),
            At(16.5, "key tap Enter"),                // closes the interstitial when one came
        };
        var args = new List<string>
        {
            "--frames", "1350", "--mute", "--input-script", GameProcess.WriteScript(dir, string.Join('\n', lines)),
            "--screenshot", Shot("fight"),
        };
        if (width != GameProcess.Width || height != GameProcess.Height)
        {
            args.AddRange(["--size", $"{width}x{height}"]);
        }

        var run = GameProcess.Run(args, dataDir: dir, timeoutSeconds: 180, virtualScreen: (Math.Max(width, 1280), Math.Max(height, 800)));

        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.Empty(run.ErrorLines);
        using (var store = SqliteKeyValueStore.Open(DataFolder.StorePath(dir)))
        {
            Assert.Equal((2, 4, 5), (store.GetInt("AreaConditions"), store.GetInt("levelConditions"), store.GetInt("Level")));
        }

        var size = new Vector2(width, height);
        ScreenText.Expect(Shot("stage"), size, new Vector2(0.3f, 0.1f), new Vector2(0.7f, 0.8f), 800);
        ScreenText.Expect(Shot("stage-2"), size, new Vector2(0.3f, 0.1f), new Vector2(0.7f, 0.8f), 800);
        ScreenText.Expect(Shot("levels"), size, new Vector2(0.1f, 0.25f), new Vector2(0.9f, 0.75f), 1000);
        ScreenText.Expect(Shot("loading"), size, new Vector2(0.25f, 0.35f), new Vector2(0.75f, 0.65f), 300);
        // The second area's card in the middle: its painted dusk, not the training ground's blue sky.
        var stage2 = Screenshot.Load(Shot("stage-2"));
        var sky = stage2.At(new Vector2(0.5f, 0.32f) * size);
        Assert.True(sky.X > sky.Z * 0.8f && sky.X > 90f, $"the centred card after Right is not the keep (sky {sky})");
        var fight = Screenshot.Load(Shot("fight"));
        Assert.True(fight.DistinctColours() > 60, "the fight after Start looks blank");
        Assert.Contains("Loading scene '4_Gameplay'", run.GameLog, StringComparison.Ordinal);
    }
}
