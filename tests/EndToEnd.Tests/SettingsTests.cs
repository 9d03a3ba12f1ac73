/*
 * Launches the game with settings files and command-line switches and checks what it made of them.
 * The settings tests write a JSON file, run the sandbox scene for a few frames, and compare the
 * size of the last frame and a log line with what the file asked for. The switch tests take no
 * picture and judge by the log alone. Every launch must exit with code 0, even when the input is
 * malformed or names something that does not exist.
 */
using Xunit;

namespace Bladeholm.EndToEnd.Tests;

/// <summary>The settings file: read with defaults for what it leaves out, a broken one survived, the command line on top.</summary>
public sealed class SettingsTests
{
    /// <summary>
    /// A bad value costs only as much as it must, and the log says so. Width 10 is out of range and
    /// drops the valid height 450 with it, giving 1280x720 rather than 1280x450. Comments and a
    /// trailing comma are accepted, and --size beats the file.
    /// </summary>
    public static TheoryData<string, string[], int, int, string> Cases => new()
    {
        // settings file, extra arguments, window expected, a log line expected
        { """{ "windowWidth": 800, "windowHeight": 450, "fpsCap": 30 }""", [], 800, 450, "fps cap 30" },
        { "// hand-edited\n{ \"windowWidth\": 800, \"windowHeight\": 450, }", [], 800, 450, "Settings read from" },
        { """{ "windowWidth": 800, "windowHeight": 450 }""", ["--size", "960x540"], 960, 540, "Window 960x540" },
        { "{ windowWidth: ", [], 1280, 720, "is not valid JSON" },
        { """{ "windowWidth": 10, "windowHeight": 450 }""", [], 1280, 720, "is out of range" },
        { """{ "volume": 7 }""", [], 1280, 720, "volume 7 is outside 0..1" },
        { """{ "ads": { "fill-rate": "lots", "load-delay": "0.5" } }""", [], 1280, 720, "Ad setting 'fill-rate' cannot be 'lots'" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_settings_file_decides_the_window_unless_the_command_line_says_otherwise(string json, string[] extra, int width, int height, string logLine)
    {
        GameProcess.RequireScreen();
        var dir = GameProcess.NewDataDir();
        // The name differs from the settings.json looked for in the data folder, so only the
        // --settings switch can lead the game to it.
        var settings = Path.Combine(dir, "my-settings.json");
        File.WriteAllText(settings, json);
        var shot = Path.Combine(dir, "last.png");

        var run = GameProcess.Run(["--settings", settings, "--scene", "sandbox", "--frames", "20", "--screenshot", shot, "--mute", .. extra], dataDir: dir);

        Assert.True(run.ExitCode == 0, run.Describe());
        // Holds for the broken files too: their complaint must be in the log without counting as
        // an error line.
        Assert.Empty(run.ErrorLines);
        Assert.Contains(logLine, run.GameLog, StringComparison.Ordinal);
        var image = Screenshot.Load(shot);
        Assert.Equal((width, height), (image.Width, image.Height));
    }

    [Fact]
    public void A_settings_file_in_the_data_folder_is_read_without_being_named()
    {
        GameProcess.RequireScreen();
        var dir = GameProcess.NewDataDir();
        // Nothing on the command line below names this file; passing the folder as the data folder
        // has to be enough.
        File.WriteAllText(Path.Combine(dir, "settings.json"), """{ "windowWidth": 640, "windowHeight": 360 }""");
        var shot = Path.Combine(dir, "last.png");

        var run = GameProcess.Run(["--scene", "sandbox", "--frames", "20", "--screenshot", shot, "--mute"], dataDir: dir);

        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.Equal((640, 360), (Screenshot.Load(shot).Width, Screenshot.Load(shot).Height));
    }
}

/// <summary>Command-line switches the running game acts on, seen in its log.</summary>
public sealed class OptionTests
{
    /// <summary>
    /// A null skips that check. Level 20 is brought down to the last level, 13, and an unknown
    /// scene is reported without failing the run. The warning case can only be seen by absence: no
    /// "info " entry may remain.
    /// </summary>
    public static TheoryData<string[], string?, string?> Cases => new()
    {
        // arguments, a log fragment that must appear, one that must not
        { ["--offline"], "Offline: the internet counts as unreachable", null },
        { ["--log-level", "debug"], "debug Start-up: window open", null },
        { ["--log-level", "warning"], null, "info " },
        { ["--level", "3"], "Starting at level 3 in scene '4_Gameplay'", null },
        { ["--level", "20"], "--level 20: there are levels 1 to 13; starting level 13", null },
        { ["--scene", "nowhere"], "--scene nowhere: no such scene", null },
        { ["--mute"], "Muted", null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Switches_reach_the_game(string[] args, string? present, string? absent)
    {
        GameProcess.RequireScreen();

        // Five frames are enough, because the expected lines are logged while the game starts.
        var run = GameProcess.Run(["--frames", "5", .. args]);

        Assert.True(run.ExitCode == 0, run.Describe());
        if (present != null)
        {
            Assert.Contains(present, run.GameLog, StringComparison.Ordinal);
        }

        if (absent != null)
        {
            Assert.DoesNotContain(absent, run.GameLog, StringComparison.Ordinal);
        }
    }
}
