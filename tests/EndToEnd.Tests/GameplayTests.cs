using System.Numerics;
using System.Text;
using Xunit;

namespace Bladeholm.EndToEnd.Tests;

/// <summary>A level started from the command line and fought with scripted keys in the real window.</summary>
public sealed class GameplayTests
{
    [Fact]
    public void Level_three_starts_from_the_command_line_fights_and_shows_its_hud()
    {
        GameProcess.RequireScreen();
        var dir = GameProcess.NewDataDir();
        var shot = Path.Combine(dir, "fight.png");
        var early = Path.Combine(dir, "fight-early.png");

        // Walk in, lock on, then swing and raise the shield in turns.
        var script = new StringBuilder();
        script.AppendLine("0.5 key down W");
        script.AppendLine("1.6 key up W");
        script.AppendLine("1.7 key tap Q");
        for (var i = 0; i < 8; i++)
        {
            var t = 2.0 + (i * 0.5);
            script.AppendLine(FormattableString.Invariant($"{t:0.00} key tap J"));
            script.AppendLine(FormattableString.Invariant($"{t + 0.25:0.00} key down LeftShift"));
            script.AppendLine(FormattableString.Invariant($"{t + 0.45:0.00} key up LeftShift"));
        }

        // The HUD's coin spins, so it is edge-on now and then: a second picture a quarter turn earlier
        // (140 degrees a second) always catches it face-on enough in one of the two.
        script.AppendLine(FormattableString.Invariant($"6.35 screenshot {early}"));

        var run = GameProcess.Run(
            ["--level", "3", "--frames", "420", "--screenshot", shot, "--mute", "--input-script", GameProcess.WriteScript(dir, script.ToString())],
            dataDir: dir);

        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.Empty(run.ErrorLines);
        Assert.Contains("Starting at level 3 in scene '4_Gameplay'", run.GameLog, StringComparison.Ordinal);
        // The story heading is drawn in the title face as the fight starts: no font warning comes with it.
        Assert.DoesNotContain(run.GameLog.Split('\n'), l => l.Contains("native: FONT", StringComparison.Ordinal) && l.Contains("WARN", StringComparison.OrdinalIgnoreCase));

        var image = Screenshot.Load(shot);
        var scale = image.Height / 1080f;
        Vector2 Ref(float x, float yFromTop) => new(x * scale, yFromTop * scale);

        // The health bar's red fill along the top left, and the coin's gold at the top right.
        var red = image.CountNear(Ref(50f, 40f), Ref(590f, 80f), Screenshot.Rgb(new Bladeholm.Engine.Color(0.80f, 0.16f, 0.13f)), 45f);
        Assert.True(red > 400, $"{red} health-bar pixels");
        int Gold(Screenshot picture) =>
            picture.CountNear(Ref(1920f - 390f - 16f, 40f), Ref(1920f - 350f, 80f), Screenshot.Rgb(new Bladeholm.Engine.Color(0.92f, 0.70f, 0.26f)), 45f);
        var gold = Math.Max(Gold(image), Gold(Screenshot.Load(early)));
        Assert.True(gold > 40, $"{gold} coin pixels");
        Assert.True(image.DistinctColours() > 60, "the frame looks blank");
    }

    [Theory]
    [InlineData(Raylib_cs.TraceLogLevel.Warning, "FONT: Character [0x0000007c] size is bigger than expected font size", Bladeholm.Engine.LogLevel.Debug)]
    [InlineData(Raylib_cs.TraceLogLevel.Warning, "FONT: Failed to load font data", Bladeholm.Engine.LogLevel.Warning)]
    [InlineData(Raylib_cs.TraceLogLevel.Warning, "AUDIO: Failed to initialize playback device", Bladeholm.Engine.LogLevel.Warning)]
    [InlineData(Raylib_cs.TraceLogLevel.Error, "GL: shader failed", Bladeholm.Engine.LogLevel.Error)]
    [InlineData(Raylib_cs.TraceLogLevel.Info, "TEXTURE: loaded", Bladeholm.Engine.LogLevel.Debug)]
    public void Only_the_font_loaders_tall_glyph_note_is_quietened_among_the_native_warnings(Raylib_cs.TraceLogLevel native, string text, Bladeholm.Engine.LogLevel logged) =>
        Assert.Equal(logged, Bladeholm.Desktop.Hosting.NativeLog.LevelOf(native, text));
}
