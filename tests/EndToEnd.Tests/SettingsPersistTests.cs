/*
 * Checks that display settings and key bindings outlive the run that made them, from two sides.
 * One test launches the real game twice over the same data folder: scripted keys pick a new window
 * size in the first run, and the second run gets no size and must open at it. The other drives the
 * host's settings object directly, with no window, writing through one instance and reading
 * through a fresh one. The data folder is all that the writing and reading halves share, so
 * whatever the reader sees came from disk.
 */
using System.Text.Json;
using Bladeholm.Desktop;
using Bladeholm.Desktop.Hosting;
using Bladeholm.Engine.Platform;
using Xunit;

namespace Bladeholm.EndToEnd.Tests;

/// <summary>Settings changed on the settings screen are in force at once and still there at the next start.</summary>
public sealed class SettingsPersistTests
{
    [Fact]
    public void A_window_size_picked_with_the_keyboard_resizes_the_window_and_the_next_start_opens_at_it()
    {
        GameProcess.RequireScreen();
        var dir = GameProcess.NewDataDir();
        var first = Path.Combine(dir, "first.png");
        // Accept, Settings, the Display tab, then right twice to the window size's ">" and press it.
        var script = string.Join('\n',
            "1.0 key tap Enter", "1.4 key tap Down", "1.7 key tap Enter", "2.2 key tap Down", "2.5 key tap Enter",
            "2.9 key tap Right", "3.2 key tap Right", "3.5 key tap Enter");
        // The screenshot shows the last of the 330 frames, so the run has to go on past the final
        // key at 3.5 s. The virtual screen is larger than 1600x900, which leaves room for the
        // window to grow.
        var run = GameProcess.Run(
            ["--frames", "330", "--mute", "--screenshot", first, "--input-script", GameProcess.WriteScript(dir, script)],
            dataDir: dir, virtualScreen: (1920, 1080));
        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.Contains("Display: window 1600x900", run.GameLog, StringComparison.Ordinal);
        // Parsed as plain JSON rather than through DesktopSettings, so the property names in the
        // file are pinned too.
        var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, DesktopSettings.DefaultFileName))).RootElement;
        Assert.Equal((1600, 900), (saved.GetProperty("windowWidth").GetInt32(), saved.GetProperty("windowHeight").GetInt32()));
        Assert.Equal((1600, 900), (Screenshot.Load(first).Width, Screenshot.Load(first).Height));

        var second = Path.Combine(dir, "second.png");
        var again = GameProcess.Run(["--frames", "20", "--mute", "--screenshot", second], dataDir: dir, virtualScreen: (1920, 1080));
        Assert.True(again.ExitCode == 0, again.Describe());
        Assert.Equal((1600, 900), (Screenshot.Load(second).Width, Screenshot.Load(second).Height));
    }

    [Fact]
    public void The_desktop_keeps_display_options_in_its_settings_file_and_bindings_beside_it_and_survives_a_folder_it_cannot_write()
    {
        var dir = GameProcess.NewDataDir();
        var path = Path.Combine(dir, DesktopSettings.DefaultFileName);
        var host = new DesktopHostSettings(DesktopSettings.Load(path), path, dir);
        // Quality 7 is deliberately too high: the value read back below is 2, while the other
        // options return unchanged.
        host.ApplyDisplay(new DisplayOptions { Mode = WindowMode.Borderless, Width = 1024, Height = 768, Vsync = false, FrameCap = 144, Quality = 7 });
        host.SaveBindings("""{ "Dodge": ["Key:C"] }""");

        var reread = new DesktopHostSettings(DesktopSettings.Load(path), path, dir);
        Assert.Equal(new DisplayOptions { Mode = WindowMode.Borderless, Width = 1024, Height = 768, Vsync = false, FrameCap = 144, Quality = 2 }, reread.Display);
        Assert.Contains("Key:C", reread.SavedBindings, StringComparison.Ordinal);

        // A data folder that is a file: nothing can be written, the change holds for the run.
        var blocked = Path.Combine(dir, "blocked");
        // A plain file stands where the folder should be, so creating anything beneath it fails
        // whatever the user's rights are.
        File.WriteAllText(blocked, "");
        var stuck = new DesktopHostSettings(new DesktopSettings(), Path.Combine(blocked, "settings.json"), blocked);
        // An exception from either call would fail the test, so surviving the failed write is
        // checked here as well as the value kept in memory.
        stuck.ApplyDisplay(new DisplayOptions { Width = 800, Height = 600 });
        stuck.SaveBindings("{}");
        Assert.Equal(800, stuck.Display.Width);
    }
}
