using System.Text.RegularExpressions;
using Xunit;

namespace Bladeholm.EndToEnd.Tests;

/// <summary>
/// The real window worked hard: fifty scene changes leave the GPU and sound resources where the first
/// round left them, and a window resized to nothing, minimised and switched to full screen twenty times
/// (with no sound device) does not crash and draws its picture again.
/// </summary>
public sealed partial class StressTests
{
    [Fact]
    public void Fifty_scene_changes_leave_gpu_and_sound_resources_at_their_first_count()
    {
        GameProcess.RequireScreen();
        using var pulse = PulseServer.Start();

        var run = GameProcess.Run(["--stress", "scenes"], env: pulse.GameEnvironment, timeoutSeconds: 240);

        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.Empty(run.ErrorLines);
        var counts = Resources().Matches(run.GameLog).ToDictionary(m => int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), m => m.Groups[2].Value);
        Assert.True(counts.ContainsKey(5) && counts.ContainsKey(50), run.Describe());
        // Font atlases are a cache kept per pixel size and face (the least recently drawn dropped past the
        // cap), and pulsing or scaled text meets new sizes for a while: those may grow, never past the cap.
        // Music clips are held once heard, and the menu's loop is first heard after its opening, so on a
        // slow run it joins between the counts: the menu's two pieces and one per area at most.
        // Everything else must be where the fifth change left it.
        static string WithoutCaches(string line) => MusicCount().Replace(FontCount().Replace(line, ""), "");
        Assert.Equal(WithoutCaches(counts[5]), WithoutCaches(counts[50]));
        var fonts = int.Parse(FontCount().Match(counts[50]).Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(fonts, 1, 3 * Bladeholm.Desktop.Ui.FontLibrary.MaxAtlasesPerFace);
        var music = int.Parse(MusicCount().Match(counts[50]).Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(music, 1, 5); // at least one: the sound device was there and played the music
    }

    [GeneratedRegex(@"fonts (\d+), ")]
    private static partial Regex FontCount();

    [GeneratedRegex(@"music (\d+), ")]
    private static partial Regex MusicCount();

    [Fact]
    public void A_window_abused_and_without_sound_comes_back_with_its_picture()
    {
        GameProcess.RequireScreen();
        var dir = GameProcess.NewDataDir();
        var shot = Path.Combine(dir, "last.png");

        // No sound server to reach: the game runs silently.
        var run = GameProcess.Run(["--stress", "window", "--size", "960x540", "--screenshot", shot],
            env: new Dictionary<string, string?> { ["PULSE_SERVER"] = "unix:/nonexistent", ["XDG_RUNTIME_DIR"] = dir }, dataDir: dir, timeoutSeconds: 120);

        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.Empty(run.ErrorLines);
        Assert.Contains("Stress: window set to 1x1", run.GameLog, StringComparison.Ordinal);
        Assert.Contains($"Stress: full screen switch 20, windowed", run.GameLog, StringComparison.Ordinal);
        Assert.Contains("Stress: window done, window 960x540", run.GameLog, StringComparison.Ordinal);
        var image = Screenshot.Load(shot);
        Assert.Equal((960, 540), (image.Width, image.Height));
        Assert.True(image.DistinctColours() > 20, "the main menu did not draw again");
    }

    [GeneratedRegex(@"resources after (\d+) scene changes: (.*)")]
    private static partial Regex Resources();
}
