/*
 * Runs the game as a separate process with --write-arena-cards and judges it by exit code, output
 * text and the files it leaves. The success case decodes the three PNGs and compares each with the
 * picture from ArenaCardArt through MeanDifference. The failure case passes a folder that cannot
 * be created and runs without a screen.
 */
using Bladeholm.Engine.Platform;
using Bladeholm.Engine.Rendering;
using Bladeholm.Game.Content.Menus;
using Xunit;

namespace Bladeholm.EndToEnd.Tests;

/// <summary>The command that renders the stage selection's arena pictures from the arenas themselves.</summary>
public sealed class ArenaCardsCommandTests
{
    [Fact]
    public void Write_arena_cards_renders_each_arena_as_the_picture_the_game_carries()
    {
        GameProcess.RequireScreen();
        var dir = Path.Combine(GameProcess.NewDataDir(), "cards");
        var run = GameProcess.Run(["--write-arena-cards", dir], virtualScreen: (1920, 1080), timeoutSeconds: 180);

        // Checked before any file is read, so a failed run reports its own description instead of
        // a missing PNG.
        Assert.True(run.ExitCode == 0, run.Describe());
        for (var area = 1; area <= 3; area++)
        {
            var written = ImageFileDecoder.Decode(File.ReadAllBytes(Path.Combine(dir, $"area-{area}.png")), out var error);
            Assert.True(written != null, error);
            Assert.Equal((ArenaCardArt.PictureWidth, ArenaCardArt.PictureHeight), (written.Width, written.Height));

            // Close to the committed picture: when an arena's look changes, this says the pictures are stale
            // (render them again with this command into src/Game/assets/arena-cards).
            var difference = MeanDifference(written, ArenaCardArt.Picture(area)!);
            // The limit is on an average: 2% of samples wrong by the full range gives 0.02 and
            // still passes.
            Assert.True(difference < 0.03f, $"area {area}: the committed picture differs from the arena by {difference:0.000}");
            Assert.Contains($"area-{area}.png: 520x280", run.Stdout, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Write_arena_cards_into_a_folder_that_cannot_be_made_says_so_and_fails()
    {
        // /proc is a kernel file system that refuses new directories, even for root.
        var run = GameProcess.Run(["--write-arena-cards", "/proc/bladeholm-cards"], screen: false);

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("--write-arena-cards '/proc/bladeholm-cards' cannot be written", run.Stderr, StringComparison.Ordinal);
    }

    // Mean channel difference (0..1) away from the rounded corners.
    private static float MeanDifference(Texture a, Texture b)
    {
        double d = 0;
        var n = 0;
        // Bounds come from a alone, so b must be at least as large. At 520x280 this takes 86 rows
        // of 166 samples.
        for (var y = 12; y < a.Height - 12; y += 3)
        {
            for (var x = 12; x < a.Width - 12; x += 3)
            {
                var p = a.GetPixel(x, y);
                var q = b.GetPixel(x, y);
                d += (MathF.Abs(p.R - q.R) + MathF.Abs(p.G - q.G) + MathF.Abs(p.B - q.B)) / 3f;
                n++;
            }
        }

        return (float)(d / n);
    }
}
