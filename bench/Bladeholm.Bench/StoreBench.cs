using System.Diagnostics;
using System.Globalization;
using Bladeholm.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Bladeholm.Bench;

/// <summary>
/// Setter latency of the progress store: every write is a flushed commit, so this is mostly the disk's
/// flush time. Run with "--dir PATH" to measure on the disk the data folder lives on.
/// </summary>
public sealed class StoreBench : IBenchmark
{
    private const double TargetMedianMs = 0.2;
    private const int Warmup = 200;
    private const int Writes = 4000;
    private const int OpenKeys = 3000;
    private const int OpenRounds = 21;

    public string Name => "store";

    public string Description => "progress store setter latency (median target < 0.2 ms)";

    public int Run(string[] args)
    {
        var at = Array.IndexOf(args, "--dir");
        // A "--dir" given last, with no path after it, falls back to the temp folder just as a
        // missing one does.
        var root = at >= 0 && at + 1 < args.Length ? args[at + 1] : Path.GetTempPath();
        var dir = Path.Combine(root, "bladeholm-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using var store = SqliteKeyValueStore.Open(Path.Combine(dir, DataFolder.StoreFileName));
            // A store held in memory never reaches the disk, so its times would mean nothing; the
            // run ends as a failure instead.
            if (!store.IsPersistent)
            {
                Console.WriteLine($"store fell back to memory in {dir}; nothing to measure");
                return 1;
            }

            // About as many keys as the game has; the game rewrites the same few over and over.
            var keys = Enumerable.Range(0, 32).Select(i => string.Create(CultureInfo.InvariantCulture, $"Key{i}")).ToArray();
            for (var i = 0; i < Warmup; i++)
            {
                store.SetInt(keys[i % keys.Length], i);
            }

            var ints = new List<double>(Writes);
            var floats = new List<double>(Writes / 4);
            var reads = new List<double>(Writes);
            for (var i = 0; i < Writes; i++)
            {
                var key = keys[i % keys.Length];
                var t0 = Stopwatch.GetTimestamp();
                // One write in four is a float: of 4000 writes, 3000 go to SetInt and 1000 to
                // SetFloat. On a float turn the read below uses a key such as Key3, which this
                // loop never writes; the warm-up has already set all 32 keys, so the read still
                // finds a value.
                if (i % 4 == 3)
                {
                    store.SetFloat("Volume", i * 0.001f);
                    floats.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                }
                else
                {
                    store.SetInt(key, i);
                    ints.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                }

                t0 = Stopwatch.GetTimestamp();
                _ = store.GetInt(key);
                reads.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }

            var all = ints.Concat(floats).ToList();
            var median = Measure.Median(all);
            Console.WriteLine($"folder           {dir}");
            Console.WriteLine($"writes           {all.Count} (synchronous=FULL, WAL)");
            Console.WriteLine($"set median       {median:F4} ms   (target < {TargetMedianMs} ms)");
            Console.WriteLine($"set p99          {Measure.Percentile(all, 0.99):F4} ms");
            Console.WriteLine($"set max          {all.Max():F4} ms");
            Console.WriteLine($"SetInt median    {Measure.Median(ints):F4} ms");
            Console.WriteLine($"SetFloat median  {Measure.Median(floats):F4} ms");
            Console.WriteLine($"get median       {Measure.Median(reads):F4} ms   p99 {Measure.Percentile(reads, 0.99):F4} ms");
            MeasureOpen(dir);
            var met = median < TargetMedianMs;
            Console.WriteLine(met ? "target met" : "target MISSED");
            return met ? 0 : 1;
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>What opening costs on a store of a few thousand keys, and the full integrity check's share of it.</summary>
    private static void MeasureOpen(string dir)
    {
        // The first store is still open in Run at this point, so the opening test gets a file of
        // its own.
        var path = Path.Combine(dir, "open-" + DataFolder.StoreFileName);
        // The block closes the filled store before any timing, so each round opens a finished
        // database.
        using (var filled = SqliteKeyValueStore.Open(path))
        {
            for (var i = 0; i < OpenKeys; i++)
            {
                filled.SetInt(string.Create(CultureInfo.InvariantCulture, $"Level{i}_Stars"), i);
            }
        }

        var opens = new List<double>(OpenRounds);
        var quick = new List<double>(OpenRounds);
        var full = new List<double>(OpenRounds);
        // With pooling off, disposing the connection really closes the file, which lets Run delete
        // the folder afterwards.
        using var conn = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
        conn.Open();
        for (var round = 0; round < OpenRounds; round++)
        {
            var t0 = Stopwatch.GetTimestamp();
            // The sample covers opening and disposing together.
            SqliteKeyValueStore.Open(path).Dispose();
            opens.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            quick.Add(TimeCheck(conn, "PRAGMA quick_check"));
            full.Add(TimeCheck(conn, "PRAGMA integrity_check(20)"));
        }

        var quickMs = Measure.Median(quick);
        var fullMs = Measure.Median(full);
        Console.WriteLine($"open median      {Measure.Median(opens):F3} ms   ({OpenKeys} keys, {new FileInfo(path).Length / 1024} KiB)");
        Console.WriteLine($"quick check      {quickMs:F3} ms");
        Console.WriteLine($"integrity check  {fullMs:F3} ms   ({fullMs / quickMs:F2}x the quick check)");
    }

    private static double TimeCheck(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        var t0 = Stopwatch.GetTimestamp();
        _ = cmd.ExecuteScalar();
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }
}
