/*
 * Listens to what the running game really plays. The first two tests start a private sound server,
 * point the game at it through environment variables, record for the whole run, and then look for
 * bursts or loudness levels in the samples. The third takes every sound route away and expects a
 * silent but otherwise normal run. Input comes from timed scripts, and the game log is checked
 * beside the recording, so a missing sound can be told apart from a missing key or click.
 */
using System.Globalization;
using System.Numerics;
using Bladeholm.Game.Content.Dev;
using Xunit;

namespace Bladeholm.EndToEnd.Tests;

/// <summary>The game's sound reaches a real device (a private null sink), and its absence is survived.</summary>
public sealed class SoundTests
{
    /// <summary>
    /// The default window size. No run here passes --size, so click positions worked out from it
    /// match the window.
    /// </summary>
    private static readonly Vector2 Screen = new(GameProcess.Width, GameProcess.Height);

    /// <summary>
    /// Writes a script that clicks the middle of the sandbox button at 1.0 s and 2.0 s, in whole
    /// pixels and with culture-independent formatting, and returns what the script switch needs.
    /// </summary>
    private static string TwoClicks(string dir)
    {
        var b = SandboxLayout.ToScreen(SandboxLayout.Button, new Vector2(0.5f, 0.5f), Screen);
        var at = string.Create(CultureInfo.InvariantCulture, $"{b.X:0} {b.Y:0}");
        return GameProcess.WriteScript(dir, $"1.0 mouse click left {at}\n2.0 mouse click left {at}\n");
    }

    public static TheoryData<bool, int> MuteCases => new() { { false, 2 }, { true, 0 } };

    [Theory]
    [MemberData(nameof(MuteCases))]
    public void Each_button_click_is_heard_on_the_sound_device_unless_muted(bool mute, int expectedClicks)
    {
        GameProcess.RequireScreen();
        using var pulse = PulseServer.Start();
        var dir = GameProcess.NewDataDir();
        var args = new List<string> { "--scene", "sandbox", "--frames", "190", "--input-script", TwoClicks(dir) };
        if (mute)
        {
            args.Add("--mute");
        }

        // Recording starts before the game and stops after it exits, so times in the samples
        // include start-up and do not match script times. Only differences between them mean
        // anything.
        pulse.StartRecording();
        var run = GameProcess.Run(args, env: pulse.GameEnvironment, dataDir: dir);
        var samples = pulse.StopRecording();

        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.Empty(run.ErrorLines);
        Assert.Contains("Sound device open", run.GameLog, StringComparison.Ordinal);
        // Both clicks must register in the muted case too; otherwise silence could simply mean
        // that the button was never hit.
        Assert.Contains("Sandbox: button clicked (2 so far)", run.GameLog, StringComparison.Ordinal);
        // Demands more than a second's worth of samples, so an empty recording cannot pass as a
        // muted game.
        Assert.True(samples.Length > PulseServer.Rate, $"only {samples.Length} samples were recorded");
        var bursts = PulseServer.Bursts(samples);
        Assert.True(bursts.Count == expectedClicks, $"heard {bursts.Count} clicks at [{string.Join(", ", bursts.Select(t => t.ToString("0.00", CultureInfo.InvariantCulture)))}] s in {samples.Length / (double)PulseServer.Rate:0.00} s of recording, expected {expectedClicks}");
        if (expectedClicks == 2)
        {
            // The script clicks one second apart; the frame clock may stretch that a little under load.
            Assert.InRange(bursts[1] - bursts[0], 0.8, 1.6);
        }
    }

    /// <summary>
    /// A looping sound plays on without a gap until stopped, and the global pause holds it: hum on, pause,
    /// resume, hum off, a second apart each.
    /// </summary>
    [Fact]
    public void A_loop_keeps_playing_until_stopped_and_the_global_pause_holds_it()
    {
        GameProcess.RequireScreen();
        using var pulse = PulseServer.Start();
        var dir = GameProcess.NewDataDir();
        // L switches the hum on and off, and P pauses and resumes all sound.
        var script = GameProcess.WriteScript(dir, "0.8 key tap L\n1.8 key tap P\n2.8 key tap P\n3.8 key tap L\n");

        pulse.StartRecording();
        var run = GameProcess.Run(["--scene", "sandbox", "--frames", "300", "--input-script", script], env: pulse.GameEnvironment, dataDir: dir);
        var samples = pulse.StopRecording();

        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.Empty(run.ErrorLines);
        foreach (var line in new[] { "ambient loop on", "sound paused", "sound resumed", "ambient loop off" })
        {
            Assert.Contains("Sandbox: " + line, run.GameLog, StringComparison.Ordinal);
        }

        // The first moment the hum is heard, or -1 if it never is. It stands for script time 0.8
        // s, so the pause falls near onset + 1, the resume near + 2 and the stop near + 3.
        var onset = PulseServer.Bursts(samples, 0.03f).FirstOrDefault(-1);
        Assert.True(onset >= 0, "the hum was never heard");
        // Ten short readings half a second apart, from the onset to 4.5 s after it, shown in the
        // failure messages so that a shifted pattern can be recognised.
        string Levels() => string.Join(", ", Enumerable.Range(0, 10).Select(i => PulseServer.Level(samples, onset + (i * 0.5), onset + (i * 0.5) + 0.1).ToString("0.000", CultureInfo.InvariantCulture)));

        // Each stretch is sampled clear of the frame-sized wobble at its ends; the first one lies past the
        // clip's half second, so only a loop fills it.
        Assert.True(PulseServer.Level(samples, onset + 0.6, onset + 0.9) > 0.05, $"hum missing while on: {Levels()}");
        // The window from 1.3 to 1.7 s lies within the pause, expected from about 1 to 2 s, with
        // 0.3 s to spare on each side for timing drift. The two checks below use the same margins
        // for their own seconds.
        Assert.True(PulseServer.Level(samples, onset + 1.3, onset + 1.7) < 0.005, $"sound while paused: {Levels()}");
        Assert.True(PulseServer.Level(samples, onset + 2.3, onset + 2.7) > 0.05, $"hum missing after the pause: {Levels()}");
        Assert.True(PulseServer.Level(samples, onset + 3.3, onset + 3.7) < 0.005, $"hum goes on after it was stopped: {Levels()}");
    }

    [Fact]
    public void With_no_sound_device_at_all_the_game_runs_silently_and_exits_cleanly()
    {
        GameProcess.RequireScreen();
        var dir = GameProcess.NewDataDir();
        var emptyAlsaConfig = Path.Combine(dir, "no-alsa.conf");
        File.WriteAllText(emptyAlsaConfig, "");
        // Closes each route separately: the runtime folder and the PulseAudio socket do not exist,
        // and the ALSA configuration is empty and so defines no device.
        var noSound = new Dictionary<string, string?>
        {
            ["XDG_RUNTIME_DIR"] = Path.Combine(dir, "no-runtime"),
            ["PULSE_SERVER"] = "unix:" + Path.Combine(dir, "no-such-socket"),
            ["ALSA_CONFIG_PATH"] = emptyAlsaConfig,
        };
        var shot = Path.Combine(dir, "last.png");

        var run = GameProcess.Run(["--scene", "sandbox", "--frames", "150", "--input-script", TwoClicks(dir), "--screenshot", shot], env: noSound, dataDir: dir);

        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.Empty(run.ErrorLines);
        // Counted rather than merely found: the two clicks both ask for a sound, yet the missing
        // device may be reported only once.
        var noDevice = run.GameLog.Split('\n').Count(l => l.Contains("No sound device: the game runs silently", StringComparison.Ordinal));
        Assert.Equal(1, noDevice);
        Assert.Contains("Sandbox: button clicked (2 so far)", run.GameLog, StringComparison.Ordinal);
        Assert.Equal(GameProcess.Width, Screenshot.Load(shot).Width);
    }
}
