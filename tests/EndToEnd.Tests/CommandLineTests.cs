/*
 * Drives the built executable with different command lines and checks its exit code and the text
 * it gives back. Every run goes through GameProcess.Run with no virtual screen, which is how
 * refusals are told apart: exit code 2 means the arguments or the input script were rejected,
 * while 1 is what a run gets when it passes those checks and then finds no display. The help test
 * instead compares the printed scene list with the game's own registry.
 */
using Bladeholm.Game.Content;
using Xunit;

namespace Bladeholm.EndToEnd.Tests;

/// <summary>The executable's command line: help, and bad arguments refused before any window opens.</summary>
public sealed class CommandLineTests
{
    [Fact]
    public void Help_lists_every_option_and_every_scene_and_exits_cleanly()
    {
        var run = GameProcess.Run(["--help"], screen: false);

        // Help has to succeed with no display at all, so it must be answered before a window is
        // tried.
        Assert.Equal(0, run.ExitCode);
        foreach (var option in new[]
                 {
                     "--data-dir", "--settings", "--scene", "--level", "--windowed", "--fullscreen", "--size", "--offline",
                     "--mute", "--frames", "--screenshot", "--input-script", "--log-level", "--write-sounds",
                 })
        {
            Assert.Contains(option, run.Stdout, StringComparison.Ordinal);
        }

        // The scene list comes from the game's registry, so a scene added there shows up here unasked.
        var lines = run.Stdout.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        // FindIndex gives -1 when no line matches, so the next check fails with the run's output
        // before the index is used. Matching only the heading's start lets a wrong default scene
        // show up as a plain text difference in the comparison after it.
        var heading = lines.FindIndex(l => l.StartsWith("Scenes (the game starts in ", StringComparison.Ordinal));
        Assert.True(heading >= 0, run.Describe());
        Assert.Equal($"Scenes (the game starts in {GameScenes.DefaultStart}):", lines[heading]);
        // The list ends at the first line not indented by two spaces. The first word of each line
        // is the scene's name, and the rest is its description. Names are compared in registry
        // order, so a reordered, missing or extra entry fails.
        var listed = lines.Skip(heading + 1).TakeWhile(l => l.StartsWith("  ", StringComparison.Ordinal))
            .Select(l => l.Trim().Split(' ')[0]).ToList();
        Assert.Equal(GameScenes.All.Select(e => e.Name), listed);
        Assert.Contains(lines, l => l.StartsWith("  sandbox ", StringComparison.Ordinal) && l.EndsWith("(development)", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row pairs the arguments with a piece of the message expected on stderr. The piece need
    /// not be the whole message, so wording around it may change freely.
    /// </summary>
    public static TheoryData<string[], string> BadArguments => new()
    {
        { ["--bogus"], "unknown option '--bogus'" },
        { ["--size", "12"], "--size wants WxH" },
        { ["--size", "20x20"], "--size wants WxH" },
        { ["--frames", "0"], "--frames wants a whole number above 0" },
        { ["--level", "two"], "--level wants a whole number above 0" },
        { ["--scene"], "--scene needs a value" },
        { ["--log-level", "loud"], "--log-level wants debug, info" },
        { ["--windowed", "--fullscreen"], "exclude each other" },
        { ["--mute=yes"], "--mute takes no value" },
        { ["stray"], "unexpected argument 'stray'" },
        { ["--settings", "/nonexistent/bladeholm-settings.json"], "does not exist" },
        { ["--settings", "/tmp"], "settings file '/tmp' is a folder" },

        // Output paths are tried before the run, so no run's figures are lost at its end.
        { ["--frame-times", "/proc/bladeholm-times.txt"], "--frame-times '/proc/bladeholm-times.txt' cannot be written" },
        { ["--frame-times", "/tmp"], "--frame-times '/tmp' cannot be written: it is a folder" },
        { ["--screenshot", "/proc/bladeholm-shot.png"], "--screenshot '/proc/bladeholm-shot.png' cannot be written" },
        { ["--screenshot", "/etc/hostname/shot.png"], "its folder cannot be made" },
    };

    /// <summary>No display is given, so anything that got past the argument check would fail differently (exit 1).</summary>
    [Theory]
    [MemberData(nameof(BadArguments))]
    public void Bad_arguments_give_a_clear_message_and_exit_code_2(string[] args, string message)
    {
        // Run puts --data-dir and a fresh folder ahead of these arguments, so a row ending in an
        // option without its value, such as --scene, really does end the command line.
        var run = GameProcess.Run(args, screen: false);

        Assert.True(run.ExitCode == 2, run.Describe());
        Assert.Contains(message, run.Stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void A_broken_input_script_is_refused_with_its_line_number()
    {
        var dir = GameProcess.NewDataDir();
        // The first line is valid and the second is not, so the reported number must come from the
        // line at fault and not from the start of the script.
        var script = GameProcess.WriteScript(dir, "0.5 key tap Space\n1.0 mouse wiggle 3 4\n");

        var run = GameProcess.Run(["--input-script", script], screen: false, dataDir: dir);

        Assert.True(run.ExitCode == 2, run.Describe());
        Assert.Contains("line 2", run.Stderr, StringComparison.Ordinal);
        Assert.Contains("unknown mouse action 'wiggle'", run.Stderr, StringComparison.Ordinal);

        var shortLine = GameProcess.WriteScript(dir, "0.5 key tap Space\n\n1.0 mouse click left\n");
        var second = GameProcess.Run(["--input-script", shortLine], screen: false, dataDir: dir);
        Assert.True(second.ExitCode == 2, second.Describe());
        Assert.Contains("line 3", second.Stderr, StringComparison.Ordinal);
        Assert.Contains("too few values; the form is 'TIME mouse click BUTTON X Y'", second.Stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_display_the_game_says_why_instead_of_crashing()
    {
        // Leaving out the screen removes DISPLAY, and the null value removes WAYLAND_DISPLAY as
        // well. Without both, a developer's own desktop could give the game a window and the test
        // would fail there.
        var run = GameProcess.Run(["--frames", "5"], screen: false, env: new Dictionary<string, string?> { ["WAYLAND_DISPLAY"] = null });

        Assert.True(run.ExitCode == 1, run.Describe());
        Assert.Contains("No display to open the window on", run.GameLog, StringComparison.Ordinal);
    }
}
