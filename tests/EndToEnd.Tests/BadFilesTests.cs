using Bladeholm.Engine.Storage;
using Microsoft.Data.Sqlite;
using Xunit;

namespace Bladeholm.EndToEnd.Tests;

/// <summary>
/// The real game started on a progress store or settings file it cannot use: it starts, keeps the bad
/// file aside untouched, says so in one log line, and plays (the policy accepted lands in a fresh store).
/// </summary>
public sealed class BadFilesTests
{
    private static readonly Dictionary<string, Action<string>> Damage = new()
    {
        ["store: random bytes"] = p => File.WriteAllBytes(p, [.. Enumerable.Range(0, 9000).Select(i => (byte)(i * 37 % 251))]),
        ["store: cut short"] = p =>
        {
            FilledStore(p);
            using var f = new FileStream(p, FileMode.Open);
            f.SetLength(f.Length / 3);
        },
        ["store: another program's database"] = p =>
        {
            using var c = new SqliteConnection($"Data Source={p};Pooling=False");
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "CREATE TABLE scores (name TEXT, points INTEGER); INSERT INTO scores VALUES ('x', 1)";
            cmd.ExecuteNonQuery();
        },
        ["settings: not JSON"] = p => File.WriteAllText(p, "\u0001\u0002 windowWidth=800"),
        ["settings: cut short"] = p => File.WriteAllText(p, """{ "windowWidth": 800, "windowHei"""),
        ["settings: another program's JSON"] = p => File.WriteAllText(p, """[ { "player": "x", "score": 3 } ]"""),

        // Unreadable even as root: a folder under the file's name.
        ["store: a folder in its place"] = Folder,
        ["settings: a folder in its place"] = Folder,
    };

    private static void Folder(string path)
    {
        Directory.CreateDirectory(path);
        File.WriteAllText(Path.Combine(path, "note.txt"), "mine");
    }

    // What the player had there: the file's bytes, or a folder's note.
    private static byte[] Contents(string path) =>
        Directory.Exists(path) ? File.ReadAllBytes(Path.Combine(path, "note.txt")) : File.ReadAllBytes(path);

    public static TheoryData<string> Cases => new(Damage.Keys);

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_game_starts_keeps_the_bad_file_aside_and_plays(string damage)
    {
        GameProcess.RequireScreen();
        var dir = GameProcess.NewDataDir();
        var name = damage.StartsWith("store", StringComparison.Ordinal) ? DataFolder.StoreFileName : "settings.json";
        var bad = Path.Combine(dir, name);
        Damage[damage](bad);
        var original = Contents(bad);
        var shot = Path.Combine(dir, "last.png");
        var script = GameProcess.WriteScript(dir, "1.5 key tap Enter\n"); // accept the privacy policy

        var run = GameProcess.Run(["--frames", "150", "--screenshot", shot, "--mute", "--input-script", script], dataDir: dir);

        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.Empty(run.ErrorLines);
        // A store's own log files go aside with it under the same name.
        var aside = Assert.Single(Directory.GetFileSystemEntries(dir, name + ".corrupt-*"), f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal));
        Assert.Equal(original, Contents(aside));
        var lines = run.GameLog.Split('\n').Where(l => l.Contains(bad + " ", StringComparison.Ordinal) && l.Contains(" warn ", StringComparison.Ordinal)).ToList();
        Assert.True(lines.Count == 1, $"expected one warning naming {bad}:\n{run.GameLog}");
        Assert.Contains(aside, lines[0], StringComparison.Ordinal);

        using (var store = SqliteKeyValueStore.Open(DataFolder.StorePath(dir)))
        {
            Assert.True(store.IsPersistent);
            Assert.Equal(1, store.GetInt("Policy"));
        }

        Assert.True(Screenshot.Load(shot).DistinctColours() > 20, "the main menu did not draw");
    }

    private static void FilledStore(string path)
    {
        using var store = SqliteKeyValueStore.Open(path);
        for (var i = 0; i < 400; i++)
        {
            store.SetInt($"k{i}", i);
        }
    }
}
