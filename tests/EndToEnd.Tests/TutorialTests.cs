using System.Numerics;
using Bladeholm.Engine.UI;
using Xunit;

namespace Bladeholm.EndToEnd.Tests;

/// <summary>Level 1's lessons in the real window: its hints read well, and an input script plays it to the win.</summary>
public sealed class TutorialTests
{
    // Walk right of straight ahead into the zone: the same path on the keyboard and on the left stick.
    private const string KeyboardWalk = "2.2 key down W\n2.2 key down D\n2.8 key up D\n4.6 key up W\n";
    private const string StickWalk = "2.2 pad axis LeftY 1\n2.2 pad axis LeftX 1\n2.8 pad axis LeftX 0\n4.6 pad axis LeftY 0\n";

    [Fact]
    public void An_input_script_plays_level_one_lesson_by_lesson_to_its_win_popup()
    {
        GameProcess.RequireScreen();
        var dir = GameProcess.NewDataDir();
        var shot = Path.Combine(dir, "win.png");
        var script = KeyboardWalk
            + "6.2 mouse move 700 360\n6.4 mouse move 760 360\n" // look
            + "10.5 key tap J\n" // weak attack, 3 s after the look
            + "15.0 key tap K\n" // strong attack
            + "19.5 key down L\n20.3 key up L\n"; // block; the win follows 3 s later

        // Offline, so no interstitial covers the popup. Past 26 s of play even at the 60 fps cap.
        var run = GameProcess.Run(
            ["--level", "1", "--offline", "--mute", "--frames", "1600", "--screenshot", shot, "--input-script", GameProcess.WriteScript(dir, script)],
            dataDir: dir, timeoutSeconds: 240);

        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.Empty(run.ErrorLines);
        var analytics = File.ReadAllText(Path.Combine(dir, "analytics.jsonl"));
        Assert.Contains("\"status\":\"complete\"", analytics, StringComparison.Ordinal);

        // The level-complete card with its gold title in the middle of the screen.
        var image = Screenshot.Load(shot);
        var s = image.Height / 1080f;
        var gold = image.CountNear(new Vector2(700f * s, 380f * s), new Vector2(1220f * s, 500f * s), Screenshot.Rgb(UiTheme.Default.Accent), 50f);
        Assert.True(gold > 800, $"{gold} pixels of the popup's title");
    }

    [Fact]
    public void The_hints_name_the_keys_or_the_stick_in_legible_text_on_their_card()
    {
        GameProcess.RequireScreen();
        var dir = GameProcess.NewDataDir();
        var moveShot = Path.Combine(dir, "move.png");
        var moveRun = GameProcess.Run(["--level", "1", "--mute", "--frames", "300", "--screenshot", moveShot], dataDir: dir);
        Assert.True(moveRun.ExitCode == 0, moveRun.Describe());

        // A second run on the same store walks in on the stick: the look hint then names the stick.
        var lookShot = Path.Combine(dir, "look.png");
        var lookRun = GameProcess.Run(
            ["--level", "1", "--mute", "--frames", "600", "--screenshot", lookShot, "--input-script", GameProcess.WriteScript(dir, StickWalk)],
            dataDir: dir);
        Assert.True(lookRun.ExitCode == 0, lookRun.Describe());

        var move = HintCard.Read(Screenshot.Load(moveShot));
        var look = HintCard.Read(Screenshot.Load(lookShot));
        foreach (var (name, card) in new[] { ("move", move), ("look", look) })
        {
            Assert.True(card.CardShare > 0.6f, $"{name}: only {card.CardShare:P0} of the hint's strip is its dark card");
            Assert.True(card.HeadingInk > 800, $"{name}: {card.HeadingInk} pixels of heading text");
            Assert.True(card.ControlsInk > 300, $"{name}: {card.ControlsInk} pixels of the controls' names");
        }

        // "W A S D or Arrow keys" against "Right stick": the line that names the controls is about twice as long.
        Assert.True(move.ControlsWidth > 1.5f * look.ControlsWidth, $"controls lines {move.ControlsWidth} and {look.ControlsWidth} px wide");
    }

    /// <summary>The lesson hint's card at the top of the screen, measured: its heading and its line of controls.</summary>
    private sealed record HintCard(float CardShare, int HeadingInk, int ControlsInk, float ControlsWidth)
    {
        public static HintCard Read(Screenshot image)
        {
            var s = image.Height / 1080f;
            var theme = UiTheme.Default;
            Vector2 P(float x, float y) => new(x * s, y * s);

            // The card spans 410..1510 across and 36..236 down the 1920x1080 layout.
            var strip = (P(440f, 60f), P(1480f, 212f));
            var area = (strip.Item2.X - strip.Item1.X) * (strip.Item2.Y - strip.Item1.Y);
            var panel = image.CountNear(strip.Item1, strip.Item2, Screenshot.Rgb(theme.Panel), 30f);
            var heading = image.CountNear(P(440f, 88f), P(1480f, 148f), Screenshot.Rgb(theme.Text), 60f);
            var accent = Screenshot.Rgb(theme.Accent);
            var controls = image.CountNear(P(440f, 154f), P(1480f, 206f), accent, 60f);

            // How wide the controls' line is: the first and last columns with gold ink.
            float first = -1f, last = -1f;
            for (var x = 440f * s; x < 1480f * s; x += 1f)
            {
                if (image.CountNear(new Vector2(x, 154f * s), new Vector2(x + 1f, 206f * s), accent, 60f) > 0)
                {
                    first = first < 0f ? x : first;
                    last = x;
                }
            }

            return new HintCard(panel / area, heading, controls, first < 0f ? 0f : last - first);
        }
    }
}
