using System.Globalization;
using System.Numerics;
using Bladeholm.Game.Content.Dev;
using Xunit;

namespace Bladeholm.EndToEnd.Tests;

/// <summary>
/// The sandbox in the real window: scripted clicks and drags go through the same input path as a mouse,
/// and the saved last frame shows what they did.
/// </summary>
public sealed class SandboxTests
{
    /// <summary>Where the slider's handle sits at a value (its slide area is inset 20 reference pixels each side).</summary>
    private static Vector2 HandleAt(float value, Vector2 screen)
    {
        var r = SandboxLayout.Slider;
        var x = (20f + (value * (r.Width - 40f))) / r.Width;
        return SandboxLayout.ToScreen(r, new Vector2(x, 0.5f), screen);
    }

    private static string P(Vector2 v) => string.Create(CultureInfo.InvariantCulture, $"{v.X:0} {v.Y:0}");

    /// <summary>Untouched and scripted at the default size, and scripted in a smaller window (the HUD scales with it).</summary>
    public static TheoryData<bool, int, int> Cases => new() { { false, 1280, 720 }, { true, 1280, 720 }, { true, 960, 540 } };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Clicking_the_button_and_dragging_the_slider_shows_in_the_last_frame(bool scripted, int width, int height)
    {
        GameProcess.RequireScreen();
        var screen = new Vector2(width, height);
        var dir = GameProcess.NewDataDir();
        var shot = Path.Combine(dir, "last.png");
        var args = new List<string> { "--scene", "sandbox", "--frames", "180", "--screenshot", shot, "--mute" };
        if (width != GameProcess.Width)
        {
            args.AddRange(["--size", $"{width}x{height}"]);
        }

        if (scripted)
        {
            var button = SandboxLayout.ToScreen(SandboxLayout.Button, new Vector2(0.5f, 0.5f), screen);
            // The drag is spelled out so its last move lands a frame before the release.
            var script = new System.Text.StringBuilder();
            script.AppendLine(CultureInfo.InvariantCulture, $"1.0 mouse click left {P(button)}");
            script.AppendLine(CultureInfo.InvariantCulture, $"1.4 mouse move {P(HandleAt(SandboxLayout.SliderStart, screen))}");
            script.AppendLine("1.5 mouse down left");
            for (var i = 1; i <= 10; i++)
            {
                var v = SandboxLayout.SliderStart + ((0.85f - SandboxLayout.SliderStart) * i / 10f);
                script.AppendLine(CultureInfo.InvariantCulture, $"{1.5 + (i * 0.05):0.00} mouse move {P(HandleAt(v, screen))}");
            }

            script.AppendLine("2.2 mouse up left");
            args.AddRange(["--input-script", GameProcess.WriteScript(dir, script.ToString())]);
        }

        var run = GameProcess.Run(args, dataDir: dir);

        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.Empty(run.ErrorLines);
        Assert.Contains("First frame presented", run.GameLog, StringComparison.Ordinal);

        var image = Screenshot.Load(shot);
        Assert.Equal((width, height), (image.Width, image.Height));
        Assert.True(image.DistinctColours() > 60, $"the frame looks blank: {image.DistinctColours()} colours");

        // The button turns green once pressed; sample its left part, clear of the label.
        var buttonColour = image.At(SandboxLayout.ToScreen(SandboxLayout.Button, new Vector2(0.08f, 0.5f), screen));
        var expectButton = Screenshot.Rgb(scripted ? SandboxHud.ButtonDone : SandboxHud.ButtonIdle);
        Assert.True(Screenshot.Near(buttonColour, expectButton, 30f), $"button colour {buttonColour}, expected about {expectButton}");

        // The status text turns gold when the button was pressed.
        var statusTop = SandboxLayout.ToScreen(SandboxLayout.Status, new Vector2(0f, 1f), screen);
        var statusBottom = SandboxLayout.ToScreen(SandboxLayout.Status, new Vector2(1f, 0f), screen);
        var gold = image.CountNear(statusTop, statusBottom, Screenshot.Rgb(SandboxHud.FillTo), 40f);
        Assert.True(scripted ? gold > 80 : gold < 10, $"{gold} gold text pixels in the status line");

        // The fill reaches past 60 % of the track only after the drag; the end of the track stays bare.
        var at60 = image.At(SandboxLayout.ToScreen(SandboxLayout.Slider, new Vector2(0.6f, 0.5f), screen));
        var at95 = image.At(SandboxLayout.ToScreen(SandboxLayout.Slider, new Vector2(0.95f, 0.5f), screen));
        var track = Screenshot.Rgb(SandboxHud.Track);
        if (scripted)
        {
            Assert.True(at60.X > 200f && at60.Y > 110f && at60.Z < 120f, $"slider at 60 % is {at60}, expected the orange fill");
        }
        else
        {
            Assert.True(Screenshot.Near(at60, track, 25f), $"slider at 60 % is {at60}, expected the bare track {track}");
        }

        Assert.True(Screenshot.Near(at95, track, 25f), $"slider at 95 % is {at95}, expected the bare track {track}");

        // The gauge follows the slider as a pie from the top, clockwise: its left side is covered past 75 %.
        var gaugeLeft = image.At(SandboxLayout.ToScreen(SandboxLayout.Gauge, new Vector2(0.25f, 0.5f), screen));
        var expectGauge = scripted ? Screenshot.Rgb(SandboxHud.FillTo) : track;
        Assert.True(Screenshot.Near(gaugeLeft, expectGauge, 35f), $"gauge's left side is {gaugeLeft}, expected {expectGauge}");

        if (scripted)
        {
            Assert.Contains("Sandbox: button clicked (1 so far), status \"Struck once!\"", run.GameLog, StringComparison.Ordinal);
            Assert.Matches(@"Sandbox: slider at 0\.8[3-7]", run.GameLog);
        }
        else
        {
            Assert.DoesNotContain("Sandbox: button clicked", run.GameLog, StringComparison.Ordinal);
        }
    }

    /// <summary>A gamepad works the HUD: the d-pad gives the button focus (a ring shows it), south presses it, the stick moves the slider.</summary>
    [Fact]
    public void A_gamepad_focuses_presses_and_slides()
    {
        GameProcess.RequireScreen();
        var screen = new Vector2(GameProcess.Width, GameProcess.Height);
        var dir = GameProcess.NewDataDir();
        var shot = Path.Combine(dir, "last.png");
        var script = GameProcess.WriteScript(dir, """
            0.8 pad button tap DpadUp
            1.2 pad button tap South
            1.6 pad axis LeftX 1
            1.7 pad axis LeftX 0
            2.0 pad axis LeftX 1
            2.1 pad axis LeftX 0
            2.4 pad button tap DpadUp
            """);

        var run = GameProcess.Run(["--scene", "sandbox", "--frames", "200", "--input-script", script, "--screenshot", shot, "--mute"], dataDir: dir);

        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.Empty(run.ErrorLines);
        Assert.Contains("Sandbox: button clicked (1 so far)", run.GameLog, StringComparison.Ordinal);
        Assert.Matches(@"Sandbox: slider at 0\.[3-9]", run.GameLog);

        // The last d-pad press brought the focus back up to the button: its ring shows just outside its top edge.
        var image = Screenshot.Load(shot);
        var left = SandboxLayout.ToScreen(SandboxLayout.Button, new Vector2(0.2f, 1f), screen) - new Vector2(0f, 6f);
        var right = SandboxLayout.ToScreen(SandboxLayout.Button, new Vector2(0.8f, 1f), screen) - new Vector2(0f, 1f);
        var ring = image.CountNear(left, right, new Vector3(255f, 214f, 90f), 60f);
        Assert.True(ring > 40, $"{ring} focus-ring pixels along the button's top edge");
    }
}
