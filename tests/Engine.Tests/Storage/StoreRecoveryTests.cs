/*
 * Puts broken, foreign, blocked or unwritable things at the store's path and checks how
 * SqliteKeyValueStore.Open gets the game going again. Most tests prepare the path with the helpers
 * at the end, remember its bytes, clear the recent log and then open the store. They check three
 * results: what was found is kept under a progress.db.corrupt- name, the store takes values, and
 * the log tells of it. Where no file can be used, the store runs in memory and reports an error
 * instead of a warning. The log is shared, so it has to be cleared after the preparation, which
 * may open stores of its own.
 */
using System.Text;
using Bladeholm.Engine.Storage;
using Microsoft.Data.Sqlite;
using Xunit;

namespace Bladeholm.Engine.Tests.Storage;

/// <summary>Bad files and bad folders: the game keeps running, nothing is silently thrown away, one log line says what happened.</summary>
public sealed class StoreRecoveryTests : IDisposable
{
    /// <summary>
    /// Maps a case name to the action that puts such a file at the given path. The entries built on
    /// FilledStore start from a healthy store and then spoil it.
    /// </summary>
    private static readonly Dictionary<string, Action<string>> Damage = new()
    {
        ["random bytes"] = path =>
        {
            var bytes = new byte[8192];
            // The fixed seed gives the same bytes in each run, so a failure can be repeated.
            new Random(7).NextBytes(bytes);
            File.WriteAllBytes(path, bytes);
        },
        ["a text file"] = path => File.WriteAllText(path, "Coins=100\n"),
        ["an empty file"] = path => File.WriteAllBytes(path, []),
        ["another program's database"] = path => Sql(path, "CREATE TABLE scores (name TEXT, points INTEGER); INSERT INTO scores VALUES ('x', 1)"),
        ["a lookalike table without the store's mark"] = path =>
            Sql(path, "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, int_value INTEGER, real_value REAL) WITHOUT ROWID"),
        ["the store's mark on another layout"] = path =>
            Sql(path, $"PRAGMA application_id = {SqliteKeyValueStore.ApplicationId}; CREATE TABLE prefs (key TEXT PRIMARY KEY, value)"),
        ["a store cut in half"] = path => Cut(FilledStore(path), new FileInfo(path).Length / 2),
        ["a store cut to its header"] = path => Cut(FilledStore(path), 100),
        ["a store with a scribbled page"] = path =>
        {
            // The store is closed again when this returns, so the bytes below are written into a
            // finished file.
            FilledStore(path);
            using var f = new FileStream(path, FileMode.Open, FileAccess.Write);
            f.Position = 4096 * 2; // the head of the third page
            // Overwrites 64 bytes from offset 8192 and leaves the file length as it was.
            f.Write(Enumerable.Repeat((byte)0xA5, 64).ToArray());
        },

        // Only the full integrity check sees this: the key can no longer be found by a lookup.
        ["a store with keys out of order"] = path => Patch(FilledStore(path), "k1500-"u8.ToArray(), "k9500-"u8.ToArray()),
        ["a file format from a newer writer"] = path => PatchAt(FilledStore(path), 44, [0, 0, 0, 9]),
    };

    // Healthy files that will not take a write: their values must reach the fresh store.
    private static readonly Dictionary<string, Action<string>> Unwritable = new()
    {
        ["a header from an unknown writer version"] = path => PatchAt(FilledStore(path), 18, [3]),
        ["a table that refuses inserts"] = path =>
        {
            FilledStore(path);
            // The trigger aborts inserts but leaves reading alone, so the old values can still be
            // copied out.
            Sql(path, "CREATE TRIGGER no_new BEFORE INSERT ON prefs BEGIN SELECT RAISE(ABORT, 'read only'); END");
        },
    };

    private readonly TempFolder folder = new();

    public StoreRecoveryTests() => Log.ClearRecent();

    /// <summary>
    /// The names alone are the test data; each test looks up its action by name.
    /// </summary>
    public static TheoryData<string> DamageKinds => new(Damage.Keys);

    public static TheoryData<string> UnwritableKinds => new(Unwritable.Keys);

    public void Dispose() => folder.Dispose();

    [Theory]
    [MemberData(nameof(DamageKinds))]
    public void AnUnusableFileIsMovedAsideAndAFreshStoreTakesOver(string damage)
    {
        Damage[damage](folder.Store);
        // Taken after the damage and before Open, as the measure for the copy that is moved aside.
        var original = File.ReadAllBytes(folder.Store);
        Log.ClearRecent();

        using (var store = SqliteKeyValueStore.Open(folder.Store))
        {
            Assert.True(store.IsPersistent);
            var aside = Assert.Single(MovedAside());
            // The name ends in a UTC time stamp, in the form progress.db.corrupt-20260304T050607Z.
            Assert.Matches(@"^progress\.db\.corrupt-\d{8}T\d{6}Z$", Path.GetFileName(aside));
            Assert.Equal(original, File.ReadAllBytes(aside));

            var line = Assert.Single(Log.RecentLines, l => l.Level >= LogLevel.Warning);
            Assert.Equal(LogLevel.Warning, line.Level);
            // The space matters: the path of the moved copy begins with the store's path, so
            // without it that longer path would satisfy this check too.
            Assert.Contains(folder.Store + " ", line.Text, StringComparison.Ordinal);
            Assert.Contains(aside, line.Text, StringComparison.Ordinal);
            Assert.DoesNotContain('\n', line.Text);

            // Several of the damaged files were made from a store with Coins in it; none of that
            // is carried into the fresh one.
            Assert.False(store.HasKey("Coins"));
            store.SetInt("Coins", 30);
        }

        // The second opening must find a healthy store: the value is there and nothing at all is
        // logged.
        Log.ClearRecent();
        using (var store = SqliteKeyValueStore.Open(folder.Store))
        {
            Assert.Equal(30, store.GetInt("Coins"));
            Assert.Empty(Log.RecentLines);
        }
    }

    [Theory]
    [MemberData(nameof(UnwritableKinds))]
    public void AFileThatWillNotTakeWritesIsReplacedAndItsValuesCarriedOver(string kind)
    {
        Unwritable[kind](folder.Store);
        var original = File.ReadAllBytes(folder.Store);
        Log.ClearRecent();

        using (var store = SqliteKeyValueStore.Open(folder.Store))
        {
            Assert.True(store.IsPersistent);
            var aside = Assert.Single(MovedAside());
            Assert.Equal(original, File.ReadAllBytes(aside));
            Assert.Single(Log.RecentLines, l => l.Level == LogLevel.Warning && l.Text.Contains(aside, StringComparison.Ordinal));
            // FilledStore writes Coins first and k2999 last, so these two cover both ends of what
            // has to be carried over.
            Assert.Equal(777, store.GetInt("Coins"));
            Assert.Equal(2999, store.GetInt($"k2999-{new string('x', 40)}"));
            // The replacement must accept a write, which the old file did not; the value is read
            // back after reopening.
            store.SetInt("Coins", 800);
        }

        Log.ClearRecent();
        using (var store = SqliteKeyValueStore.Open(folder.Store))
        {
            Assert.Equal(800, store.GetInt("Coins"));
            Assert.Empty(Log.RecentLines);
        }
    }

    [Fact]
    public async Task ANamedPipeAtTheStorePathIsMovedAsideWithoutWaitingOnIt()
    {
        Run("mkfifo", folder.Store);
        // Opening a pipe for reading blocks until somebody opens it for writing. Open therefore
        // runs on another thread, and the 30 s delay turns a hang into a failure.
        var open = Task.Run(() => SqliteKeyValueStore.Open(folder.Store), TestContext.Current.CancellationToken);
        var finished = await Task.WhenAny(open, Task.Delay(TimeSpan.FromSeconds(30), TestContext.Current.CancellationToken));
        if (finished != open)
        {
            // Give the stuck reader a writer so the test run can end.
            using (new FileStream(folder.Store, FileMode.Open, FileAccess.Write))
            {
            }

            Assert.Fail("opening the store hung on the pipe");
        }

        using var store = await open;
        Assert.True(store.IsPersistent);
        var aside = Assert.Single(MovedAside());
        // The warning has to say what kind of thing was found at the path.
        Assert.Single(Log.RecentLines, l => l.Level == LogLevel.Warning && l.Text.Contains("named pipe", StringComparison.Ordinal));
        store.SetInt("Coins", 5);
        Assert.Equal(5, store.GetInt("Coins"));
        Assert.True(File.Exists(aside));
    }

    [Fact]
    public void ADamagedStoreAndItsLogAreKeptExactlyAsFound()
    {
        // A copy taken while the game runs: the newest writes sit in the log, not yet in the main file.
        var live = Path.Combine(folder.Path, "live.db");
        FilledStore(live);
        // The copies are made while the store is open, because closing it folds the log into the
        // main file and removes it.
        using (var store = SqliteKeyValueStore.Open(live))
        {
            store.SetInt("Coins", 901);
            File.Copy(live, folder.Store);
            File.Copy(live + "-wal", folder.Store + "-wal");
        }

        // Spoils the main file of the copy; its log stays as it was.
        Patch(folder.Store, "k1500-"u8.ToArray(), "k9500-"u8.ToArray());
        var main = File.ReadAllBytes(folder.Store);
        var wal = File.ReadAllBytes(folder.Store + "-wal");
        // An empty log would make the comparison at the end prove nothing.
        Assert.NotEmpty(wal);

        using var fresh = SqliteKeyValueStore.Open(folder.Store);
        var aside = Assert.Single(MovedAside());
        Assert.Equal(main, File.ReadAllBytes(aside));
        Assert.Equal(wal, File.ReadAllBytes(aside + "-wal"));
    }

    [Fact]
    public void BuildsLeftByAKilledCopyAreRemovedAtOpen()
    {
        // Leaves a healthy store behind, so the opening below has no reason to move anything
        // aside.
        using (SqliteKeyValueStore.Open(folder.Store))
        {
        }

        // No process has this id; the running one is ours, which may be building right now.
        var dead = $"{folder.Store}.new-{int.MaxValue}-{Guid.NewGuid():N}";
        var running = $"{folder.Store}.new-{Environment.ProcessId}-{Guid.NewGuid():N}";
        // The names carry the id of the process that was building. The leftovers of the dead one
        // include its log files.
        foreach (var f in new[] { dead, dead + "-wal", dead + "-shm", running })
        {
            File.WriteAllText(f, "half made");
        }

        using var store = SqliteKeyValueStore.Open(folder.Store);
        Assert.False(File.Exists(dead));
        Assert.False(File.Exists(dead + "-wal"));
        Assert.False(File.Exists(dead + "-shm"));
        // A build whose process is still running stays, since deleting it could pull the file from
        // under another copy of the game.
        Assert.True(File.Exists(running));
        Assert.Empty(MovedAside());
    }

    [Fact]
    public void EveryRecoveryKeepsItsOwnCopyAndTheLogFilesGoWithIt()
    {
        // Three in a row usually land in the same second, so the names must not collide.
        for (var round = 0; round < 3; round++)
        {
            // Overwrites the fresh store of the round before, so each opening finds a bad file
            // again.
            File.WriteAllText(folder.Store, $"main {round}");
            File.WriteAllText(folder.Store + "-wal", $"wal {round}");
            File.WriteAllText(folder.Store + "-shm", $"shm {round}");
            SqliteKeyValueStore.Open(folder.Store).Dispose();
        }

        var asides = MovedAside();
        Assert.Equal(3, asides.Count);
        // Reads each moved file together with its two log files, so a log that ended up beside the
        // wrong main file is noticed.
        var contents = asides.Select(a => (File.ReadAllText(a), File.ReadAllText(a + "-wal"), File.ReadAllText(a + "-shm"))).ToList();
        for (var round = 0; round < 3; round++)
        {
            Assert.Contains(($"main {round}", $"wal {round}", $"shm {round}"), contents);
        }

        Assert.Equal(3, Log.RecentLines.Count(l => l.Level == LogLevel.Warning));
    }

    [Fact]
    public void LogFilesLeftWithoutTheirStoreAreNotReplayedIntoAFreshOne()
    {
        // A live store's log, holding writes not yet folded into the main file.
        string walCopy;
        using (var store = SqliteKeyValueStore.Open(folder.Store))
        {
            store.SetInt("Coins", 999);
            // Latin-1 maps each byte to one character and back, so the binary log passes through a
            // string unchanged.
            walCopy = File.ReadAllText(folder.Store + "-wal", Encoding.Latin1);
        }

        File.Delete(folder.Store);
        // Closing the store cleared its log away, so the saved copy is put back, now without a
        // main file.
        File.WriteAllText(folder.Store + "-wal", walCopy, Encoding.Latin1);
        Log.ClearRecent();

        using var fresh = SqliteKeyValueStore.Open(folder.Store);
        Assert.False(fresh.HasKey("Coins"));
        var aside = Assert.Single(Directory.GetFiles(folder.Path, "progress.db.corrupt-*-wal"));
        Assert.Equal(walCopy, File.ReadAllText(aside, Encoding.Latin1));
        // Dropping the last four characters, "-wal", gives the base name that the warning
        // mentions.
        Assert.Single(Log.RecentLines, l => l.Level == LogLevel.Warning && l.Text.Contains(aside[..^4], StringComparison.Ordinal));
    }

    /// <summary>The store's own name taken by a folder (a file the game cannot read, even as root).</summary>
    [Fact]
    public void AFolderInTheStoresPlaceIsKeptAsideAndAFreshStoreTakesOver()
    {
        Directory.CreateDirectory(folder.Store);
        File.WriteAllText(Path.Combine(folder.Store, "note.txt"), "mine");
        Log.ClearRecent();

        using (var store = SqliteKeyValueStore.Open(folder.Store))
        {
            Assert.True(store.IsPersistent);
            // Searches for folders, since MovedAside lists files.
            var aside = Assert.Single(Directory.GetDirectories(folder.Path, "progress.db.corrupt-*"));
            // The folder is moved whole, with what was in it.
            Assert.Equal("mine", File.ReadAllText(Path.Combine(aside, "note.txt")));
            var line = Assert.Single(Log.RecentLines, l => l.Level >= LogLevel.Warning);
            Assert.Contains(folder.Store + " ", line.Text, StringComparison.Ordinal);
            Assert.Contains(aside, line.Text, StringComparison.Ordinal);
            store.SetInt("Coins", 30);
        }

        using (var store = SqliteKeyValueStore.Open(folder.Store))
        {
            Assert.Equal(30, store.GetInt("Coins"));
        }
    }

    [Fact]
    public void AFolderThatCannotExistGivesAMemoryStoreAndOneError()
    {
        var blocker = Path.Combine(folder.Path, "not-a-folder");
        File.WriteAllText(blocker, "x");
        // The path runs through a plain file, so the folders above the store cannot be created,
        // whatever rights the user has.
        var path = Path.Combine(blocker, "bladeholm", DataFolder.StoreFileName);

        using var store = SqliteKeyValueStore.Open(path);
        Assert.False(store.IsPersistent);
        Assert.Equal("memory", store.Location);
        // The memory store still has to hold what is written during the run.
        store.SetInt("Coins", 300);
        store.SetFloat("Volume", 0.5f);
        Assert.Equal(300, store.GetInt("Coins"));
        Assert.Equal(0.5f, store.GetFloat("Volume"));

        // One line in total, of any level: the failure is reported once, and the writes above add
        // nothing.
        var line = Assert.Single(Log.RecentLines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains(path, line.Text, StringComparison.Ordinal);
        Assert.Contains("memory", line.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void AReadOnlyFolderStillShowsTheSavedProgress()
    {
        using (var store = SqliteKeyValueStore.Open(folder.Store))
        {
            store.SetInt("Coins", 1200);
            store.SetInt("Level", 4);
        }

        // Root ignores permission bits; the immutable attribute stops it too.
        if (!Chattr("+i", folder.Path))
        {
            Assert.Skip("chattr +i is not available on this file system");
        }

        try
        {
            Log.ClearRecent();
            using (var store = SqliteKeyValueStore.Open(folder.Store))
            {
                // The saved values can be read, but the store no longer promises to keep new ones.
                Assert.False(store.IsPersistent);
                Assert.Equal(1200, store.GetInt("Coins"));
                Assert.Equal(4, store.GetInt("Level"));
                store.SetInt("Coins", 1230);
                Assert.Equal(1230, store.GetInt("Coins"));
            }

            var line = Assert.Single(Log.RecentLines);
            Assert.Equal(LogLevel.Error, line.Level);
            Assert.Contains(folder.Store, line.Text, StringComparison.Ordinal);
        }
        finally
        {
            // The attribute has to come off even after a failed check, or the temporary folder
            // could not be deleted.
            Chattr("-i", folder.Path);
        }

        Assert.Empty(MovedAside());
        using var after = SqliteKeyValueStore.Open(folder.Store);
        // The 1230 written under the lock lived in memory alone, so the file still holds 1200.
        Assert.Equal(1200, after.GetInt("Coins"));
    }

    [Fact]
    public void AFileTheSystemWillNotLetUsChangeSaysSoAtOpen()
    {
        using (var store = SqliteKeyValueStore.Open(folder.Store))
        {
            store.SetInt("Coins", 1200);
        }

        // Here the file itself is locked while its folder stays open to changes, unlike the test
        // before.
        if (!Chattr("+i", folder.Store))
        {
            Assert.Skip("chattr +i is not available on this file system");
        }

        try
        {
            Log.ClearRecent();
            using var store = SqliteKeyValueStore.Open(folder.Store);
            Assert.False(store.IsPersistent);
            Assert.Equal(1200, store.GetInt("Coins"));
            var line = Assert.Single(Log.RecentLines);
            Assert.Equal(LogLevel.Error, line.Level);
            Assert.Contains(folder.Store, line.Text, StringComparison.Ordinal);
        }
        finally
        {
            Chattr("-i", folder.Store);
        }
    }

    [Fact]
    public void AStoreThatStopsTakingWritesKeepsTheRunGoingInMemory()
    {
        using (var store = SqliteKeyValueStore.Open(folder.Store))
        {
            store.SetInt("Coins", 5);
            // From here the file may not grow, which stands in for a full disk.
            store.LimitSizeToCurrent();
            Log.ClearRecent();

            // Long new keys soon need a page the file may not have.
            for (var i = 0; i < 3000; i++)
            {
                // 3000 keys of more than 200 characters come to over 600,000 characters, far more
                // than the small file can take.
                store.SetInt($"{new string('k', 200)}{i}", i);
            }

            store.SetInt("Coins", 35);
            store.DeleteKey("Level");
            for (var i = 0; i < 3000; i++)
            {
                // Keys saved before the failure and keys held in memory after it must read alike.
                Assert.Equal(i, store.GetInt($"{new string('k', 200)}{i}", -1));
            }

            Assert.Equal(35, store.GetInt("Coins"));
            // Many writes fail in this run, yet one error is logged for all of them.
            var line = Assert.Single(Log.RecentLines);
            Assert.Equal(LogLevel.Error, line.Level);
            Assert.Contains(folder.Store, line.Text, StringComparison.Ordinal);
        }

        // What was written before the failure is still on disk.
        using var reopened = SqliteKeyValueStore.Open(folder.Store);
        // The later 35 never reached the disk, so the last saved value returns.
        Assert.Equal(5, reopened.GetInt("Coins"));
    }

    /// <summary>
    /// Runs raw SQL on a file without going through the store. Pooling is off so that disposing the
    /// connection really closes the file before a test reads or changes its bytes.
    /// </summary>
    private static void Sql(string path, string sql)
    {
        using var conn = new SqliteConnection($"Data Source={path};Pooling=False");
        conn.Open();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Writes Coins and 3000 numbered keys, padded with 40 characters so that the file spans many
    /// pages. The store is disposed before the caller goes on, so the values sit in the main file
    /// and its bytes can be changed. The path is returned so the call can be nested in the helpers
    /// below.
    /// </summary>
    private static string FilledStore(string path)
    {
        using var store = SqliteKeyValueStore.Open(path);
        store.SetInt("Coins", 777);
        for (var i = 0; i < 3000; i++)
        {
            store.SetInt($"k{i}-{new string('x', 40)}", i);
        }

        return path;
    }

    /// <summary>
    /// Replaces the first match and fails if there is none, since an unpatched file would test
    /// nothing. Both sequences should be of equal length: "k1500-" and "k9500-" are six bytes each,
    /// so nothing after them is overwritten.
    /// </summary>
    private static void Patch(string path, byte[] find, byte[] replacement)
    {
        var bytes = File.ReadAllBytes(path);
        var at = bytes.AsSpan().IndexOf(find);
        Assert.True(at >= 0, "the bytes to patch are not in the file");
        PatchAt(path, at, replacement);
    }

    /// <summary>
    /// Overwrites bytes in place; the rest of the file stays as it is.
    /// </summary>
    private static void PatchAt(string path, long offset, byte[] bytes)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.Write);
        f.Position = offset;
        f.Write(bytes);
    }

    /// <summary>
    /// A non-zero exit code fails the test here, before it can go on without its preparation.
    /// </summary>
    private static void Run(string program, params string[] args)
    {
        using var p = System.Diagnostics.Process.Start(program, args);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>
    /// Keeps the first bytes and drops the rest. In the half-size case FilledStore runs as the
    /// first argument, so the length is measured on the filled file.
    /// </summary>
    private static void Cut(string path, long length)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.Write);
        f.SetLength(length);
    }

    /// <summary>
    /// Answers false both when the tool is missing and when it exits with an error, so callers can
    /// skip the test instead of failing it.
    /// </summary>
    private static bool Chattr(string flag, string path)
    {
        try
        {
            using var p = System.Diagnostics.Process.Start("chattr", [flag, path]);
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    /// <summary>
    /// Leaves out the log files that travel with a store, so one recovery counts once: a main file
    /// with its -wal and -shm gives one entry.
    /// </summary>
    private List<string> MovedAside() =>
        Directory.GetFiles(folder.Path, "progress.db.corrupt-*").Where(f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal)).ToList();
}
