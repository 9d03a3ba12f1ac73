using System.Globalization;
using System.Numerics;
using Bladeholm.Engine.Storage;
using Xunit;

namespace Bladeholm.EndToEnd.Tests;

/// <summary>
/// The UI layer keeps still widgets between frames: a text or colour that changes must show as it would
/// with every widget drawn each frame. The equipment screen is played the same way twice, with the layer
/// and without, and the pictures are compared where the changes are.
/// </summary>
public sealed class UiLayerTests
{
    private static string At(double t, string what) => string.Create(CultureInfo.InvariantCulture, $"{t:0.00} {what}");

    private static (Screenshot Still, Screenshot Next, Screenshot Hover, Screenshot Back) Play(bool layer)
    {
        var dir = GameProcess.NewDataDir();
        using (var store = SqliteKeyValueStore.Open(DataFolder.StorePath(dir)))
        {
            store.SetInt("Policy", 1);
        }

        File.WriteAllText(Path.Combine(dir, "settings.json"), $$"""{ "uiCache": {{(layer ? "true" : "false")}} }""");
        string Shot(string name) => Path.Combine(dir, name + ".png");
        var lines = new[]
        {
            At(2.0, "screenshot " + Shot("still")),
            At(2.2, "mouse click left 453 347"),   // ">": the next sword, its name, number and price
            At(3.2, "screenshot " + Shot("next")),
            At(3.4, "mouse move 100 40"),          // over Back: its rim lights up
            At(4.2, "screenshot " + Shot("hover")),
            At(4.4, "mouse click left 67 347"),    // "<": back to the first sword
            At(5.4, "screenshot " + Shot("back")),
        };
        var run = GameProcess.Run(
            ["--scene", "1_SwordSelection", "--frames", "420", "--mute", "--settings", Path.Combine(dir, "settings.json"), "--input-script", GameProcess.WriteScript(dir, string.Join('\n', lines))],
            dataDir: dir,
            timeoutSeconds: 120);
        Assert.True(run.ExitCode == 0, run.Describe());
        return (Screenshot.Load(Shot("still")), Screenshot.Load(Shot("next")), Screenshot.Load(Shot("hover")), Screenshot.Load(Shot("back")));
    }

    /// <summary>Share of the pixels in the box whose colour differs by more than <paramref name="levels"/> on some channel.</summary>
    private static float Differ(Screenshot a, Screenshot b, (int X0, int Y0, int X1, int Y1) box, float levels = 24f)
    {
        var n = 0;
        var off = 0;
        for (var y = box.Y0; y < box.Y1; y++)
        {
            for (var x = box.X0; x < box.X1; x++)
            {
                var d = Vector3.Abs(a.Pixel(x, y) - b.Pixel(x, y));
                off += MathF.Max(d.X, MathF.Max(d.Y, d.Z)) > levels ? 1 : 0;
                n++;
            }
        }

        return off / (float)n;
    }

    [Fact]
    public void Changed_texts_and_colours_show_in_the_layer_as_they_do_drawn_straight()
    {
        GameProcess.RequireScreen();
        var layer = Play(layer: true);
        var straight = Play(layer: false);

        // The item card (name, icon, number, price) and the Back button.
        var card = (40, 220, 480, 560);
        var back = (20, 8, 180, 72);
        Assert.True(Differ(straight.Still, straight.Next, card) > 0.01f, "the click on > did not change the card; the test shows nothing");
        Assert.True(Differ(straight.Next, straight.Hover, back) > 0.01f, "hovering Back did not change it; the test shows nothing");

        foreach (var (name, a, b, box) in new[]
        {
            ("still", layer.Still, straight.Still, card),
            ("next sword", layer.Next, straight.Next, card),
            ("Back hovered", layer.Hover, straight.Hover, back),
            ("first sword again", layer.Back, straight.Back, card),
            ("Back let go", layer.Back, straight.Back, back),
        })
        {
            var share = Differ(a, b, box);
            Assert.True(share < 0.005f, $"{name}: {share:P1} of the pixels differ between the layer and drawing straight");
        }
    }
}
