/*
 * Starts the game as a child process on a store, kills it after a random delay and compares the
 * reopened store with what the child had reported. The child prints a "try" line and an "ack" line
 * for its writes; RunAndKill returns those lines, and the test builds from them the values the
 * store must hold. The same store and the same expectations carry over from one kill to the next,
 * so a later run must not lose what an earlier one wrote. Holds compares a reported value with the
 * stored one.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Bladeholm.Engine.Storage;
using Xunit;

namespace Bladeholm.Game.Tests.Reliability;

/// <summary>
/// The game killed (SIGKILL) at random moments while it fights and shops, then started again on the same
/// store: every write the store had returned from before the kill is there, and the store always opens.
/// </summary>
public sealed class KillTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "bladeholm-kill-" + Guid.NewGuid().ToString("N")[..10]);

    public KillTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // A folder that cannot be deleted because of an IO error is left behind and does not fail
        // the test.
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void A_killed_game_loses_no_write_that_had_returned()
    {
        var kills = LongRun.Enabled ? 100 : 4;
        // The fixed seed repeats the same delays on each run, but where in the game's work a kill
        // lands still depends on the machine.
        var rng = new Random(1224);
        var store = Path.Combine(_folder, DataFolder.StoreFileName);

        // What the store must hold: the last acknowledged value of every key, over all the runs so far.
        var expected = new Dictionary<string, (string Kind, string Value)>();
        var acknowledged = 0;
        for (var k = 0; k < kills; k++)
        {
            // Delays run from 800 to 3999 milliseconds, as the upper bound is not included. The
            // kill's number becomes the child's seed.
            var lines = RunAndKill(store, k, TimeSpan.FromMilliseconds(rng.Next(800, 4000)));
            (string Key, string Kind, string Value)? pending = null;
            foreach (var line in lines)
            {
                // A line such as "ack Coins i 30" gives four parts: the step, the key, the kind
                // and the value.
                var parts = line.Split(' ');
                if (parts.Length != 4)
                {
                    continue; // "ready", or a line the kill cut short (never acknowledged)
                }

                if (parts[0] == "try")
                {
                    // An ack clears the pending write, so after the loop it is set only if the
                    // last try had no answer before the kill.
                    pending = (parts[1], parts[2], parts[3]);
                }
                else if (parts[0] == "ack")
                {
                    expected[parts[1]] = (parts[2], parts[3]);
                    acknowledged++;
                    pending = null;
                }
            }

            // The store is closed at the end of each round, before the next child opens the same
            // file.
            using var reopened = SqliteKeyValueStore.Open(store);
            Assert.True(reopened.IsPersistent, $"kill {k}: the store did not open");
            Assert.Empty(Directory.GetFiles(_folder, "*.corrupt-*"));

            // The one write under way when the kill came may or may not have landed.
            if (pending is { } p && Holds(reopened, p.Key, p.Kind, p.Value))
            {
                // A write that did land becomes part of what later rounds must find, although it
                // was never acknowledged.
                expected[p.Key] = (p.Kind, p.Value);
            }

            // Goes over the keys of all rounds so far, not only those written in the last one.
            foreach (var (key, (kind, value)) in expected)
            {
                Assert.True(Holds(reopened, key, kind, value),
                    $"kill {k}: {key} was acknowledged as {kind} {value}, the store has int {reopened.GetInt(key)} float {reopened.GetFloat(key)}");
            }
        }

        Assert.True(expected.ContainsKey("Coins"), "the runs never wrote a coin: the kills proved nothing");
        TestContext.Current.TestOutputHelper?.WriteLine($"{kills} kills, {acknowledged} acknowledged writes, none lost");
    }

    /// <summary>
    /// Numbers are compared as invariant text, so the child must print them in the same form. The
    /// key must exist as well, so a default cannot pass for a stored value; any kind other than i
    /// or f means the key must be absent.
    /// </summary>
    private static bool Holds(IKeyValueStore store, string key, string kind, string value) => kind switch
    {
        "i" => store.HasKey(key) && store.GetInt(key, int.MinValue).ToString(CultureInfo.InvariantCulture) == value,
        "f" => store.HasKey(key) && store.GetFloat(key, float.NaN).ToString("R", CultureInfo.InvariantCulture) == value,
        _ => !store.HasKey(key),
    };

    private static List<string> RunAndKill(string store, int seed, TimeSpan after)
    {
        // Uses the dotnet host named in the environment if it is set and not empty, and otherwise
        // the one found on the path.
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(ChildPath());
        info.ArgumentList.Add("play");
        info.ArgumentList.Add(store);
        info.ArgumentList.Add(seed.ToString(CultureInfo.InvariantCulture));

        var lines = new List<string>();
        using var child = Process.Start(info) ?? throw new InvalidOperationException("could not start GameChild");
        // Error output is read and dropped, because a full pipe would make the child stall on its
        // next write to it.
        child.ErrorDataReceived += (_, _) => { };
        child.BeginErrorReadLine();
        // Output is read while the child runs, so that it does not block on a full pipe. The list
        // is filled on this task and must not be used before the task has ended.
        var reader = Task.Run(() =>
        {
            while (child.StandardOutput.ReadLine() is { } line)
            {
                lines.Add(line);
            }
        });

        // True means the child ended before the delay was up; nothing was killed then, so the
        // round proves nothing and fails.
        if (child.WaitForExit(after))
        {
            Assert.Fail($"the game stopped by itself with {child.ExitCode} before the kill");
        }

        child.Kill(entireProcessTree: false);
        child.WaitForExit();
        // Lines already in the pipe can still arrive after the kill, and a missed ack would weaken
        // the check. Waiting for the reader also ends its use of the list before it is returned.
        Assert.True(reader.Wait(TimeSpan.FromSeconds(30)), "the game's output did not end after the kill");
        return lines;
    }

    private static string ChildPath()
    {
        // The path comes from metadata built into the test assembly; Single throws if the entry is
        // missing or there twice.
        var path = typeof(KillTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "GameChildPath").Value;
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            throw new InvalidOperationException($"GameChild was not built (expected at '{path}')");
        }

        return path;
    }
}
