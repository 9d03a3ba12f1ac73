/*
 * Runs the game as a separate process and judges it from outside, by its exit code, its log and
 * the size of its last screenshot. Each test first requires a screen, then takes a new data folder
 * for its script and picture. Key presses come from input scripts timed in seconds, so a run must
 * last longer than its script's last line.
 */
using Xunit;

namespace Bladeholm.EndToEnd.Tests;

/// <summary>The window's own keys and the way out: full screen, the back key, quitting.</summary>
public sealed class WindowTests
{
    public static TheoryData<string[], string?, string> FullScreenCases => new()
    {
        // arguments, input script, log line
        { ["--size", "960x540"], "0.5 key tap F11\n", "Full screen" },
        { ["--size", "960x540"], "0.5 key down LeftAlt\n0.6 key tap Enter\n0.7 key up LeftAlt\n", "Full screen" },
        { ["--size", "960x540", "--fullscreen"], null, "full screen, fps cap" },
    };

    /// <summary>Borderless full screen covers the whole (virtual) monitor, whatever the window's size was.</summary>
    [Theory]
    [MemberData(nameof(FullScreenCases))]
    public void Full_screen_fills_the_monitor(string[] args, string? script, string logLine)
    {
        GameProcess.RequireScreen();
        var dir = GameProcess.NewDataDir();
        var shot = Path.Combine(dir, "last.png");
        // Copies the case's arguments before adding to them, so the theory's array stays
        // unchanged. At 60 frames a second, 90 frames last 1.5 s, well past the last key at 0.7 s.
        var all = new List<string>(args) { "--scene", "sandbox", "--frames", "90", "--screenshot", shot, "--mute" };
        if (script != null)
        {
            all.AddRange(["--input-script", GameProcess.WriteScript(dir, script)]);
        }

        var run = GameProcess.Run(all, dataDir: dir);

        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.Contains(logLine, run.GameLog, StringComparison.Ordinal);
        var image = Screenshot.Load(shot);
        Assert.Equal((GameProcess.Width, GameProcess.Height), (image.Width, image.Height));
    }

    [Fact]
    public void Without_full_screen_the_window_keeps_the_size_asked_for()
    {
        GameProcess.RequireScreen();
        var dir = GameProcess.NewDataDir();
        var shot = Path.Combine(dir, "last.png");

        var run = GameProcess.Run(["--size", "960x540", "--scene", "sandbox", "--frames", "60", "--screenshot", shot, "--mute"], dataDir: dir);

        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.Equal((960, 540), (Screenshot.Load(shot).Width, Screenshot.Load(shot).Height));
        // The search is case-sensitive: it looks for the capitalised line that the key-press cases
        // above expect.
        Assert.DoesNotContain("Full screen", run.GameLog, StringComparison.Ordinal);
    }

    /// <summary>Escape reaches the game as its back key (the window does not close by itself); the sandbox then quits.</summary>
    [Fact]
    public void The_back_key_reaches_the_game_which_then_quits_cleanly()
    {
        GameProcess.RequireScreen();
        var dir = GameProcess.NewDataDir();
        var script = GameProcess.WriteScript(dir, "1.0 key tap Escape\n");

        // At 60 frames a second this many frames would take over 27 minutes, far beyond the 60 s
        // timeout, so the run can pass only if the key ends it.
        var run = GameProcess.Run(["--scene", "sandbox", "--frames", "100000", "--input-script", script, "--mute"], dataDir: dir, timeoutSeconds: 60);

        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.Empty(run.ErrorLines);
        Assert.Contains("Sandbox: back pressed, leaving", run.GameLog, StringComparison.Ordinal);
        Assert.Contains("Stopping: the game quit", run.GameLog, StringComparison.Ordinal);
        Assert.Contains("Bladeholm closed", run.GameLog, StringComparison.Ordinal);
    }
}
