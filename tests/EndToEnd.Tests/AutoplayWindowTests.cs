/*
 * Overwrites both the progress store and settings.json with unusable text, lets the game play
 * itself for 2400 frames, then checks what the run left in its data folder. The log has to show
 * the gameplay scene being loaded, the store's damaged text has to survive in one other file, and
 * a working store has to be back at the usual path.
 */
using Bladeholm.Engine.Storage;
using Xunit;

namespace Bladeholm.EndToEnd.Tests;

/// <summary>The game left to play itself in the real window (--autoplay), started on damaged files.</summary>
public sealed class AutoplayWindowTests
{
    [Fact]
    public void On_a_garbled_store_and_settings_file_it_starts_sets_them_aside_and_plays_into_a_fight()
    {
        GameProcess.RequireScreen();
        var dir = GameProcess.NewDataDir();
        var garbage = "this is not a store \u0001\u0002 at all, and it goes on for a while to look like a real file";
        File.WriteAllText(DataFolder.StorePath(dir), garbage);
        File.WriteAllText(Path.Combine(dir, "settings.json"), "{\"window\": [unclosed");

        var run = GameProcess.Run(["--autoplay", "--frames", "2400", "--mute"], dataDir: dir, timeoutSeconds: 240);

        Assert.Equal(0, run.ExitCode);
        var log = File.ReadAllText(Path.Combine(dir, "bladeholm.log"));
        Assert.Contains("Loading scene '4_Gameplay'", log, StringComparison.Ordinal);
        Assert.DoesNotContain(" error ", log, StringComparison.Ordinal);
        // The damaged store is kept, as found, beside the fresh one.
        var kept = Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
            .Where(f => f != DataFolder.StorePath(dir))
            .Count(f => new FileInfo(f).Length < 4096 && File.ReadAllText(f) == garbage);
        // The garbled settings file holds different text, so it is not counted here. Files of 4096
        // bytes or more are skipped on length, before any attempt to read them.
        Assert.Equal(1, kept);
        using var store = SqliteKeyValueStore.Open(DataFolder.StorePath(dir));
        Assert.Equal(1, store.GetInt("Policy"));
    }
}
