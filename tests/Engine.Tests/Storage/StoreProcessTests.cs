using System.Globalization;
using Bladeholm.Engine.Storage;
using Xunit;
using Bladeholm.Engine.Input;

namespace Bladeholm.Engine.Tests.Storage;

/// <summary>The file store seen from real processes: restarts, kills and two copies of the game at once.</summary>
public sealed class StoreProcessTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void ValuesSurviveARestartOfTheProcess()
    {
        Assert.Equal(["done"], StoreChild.Run("write", folder.Store, "Coins=1234", "Volume=f0.75", "Level=5", "Level=6"));

        using (var store = SqliteKeyValueStore.Open(folder.Store))
        {
            Assert.True(store.IsPersistent);
            Assert.Equal(1234, store.GetInt("Coins"));
            Assert.Equal(6, store.GetInt("Level"));
            Assert.Equal(0.75f, store.GetFloat("Volume"));
            store.SetInt("Sword2", 1);
            store.DeleteKey("Coins");
        }

        var lines = StoreChild.Run("read", folder.Store, "Sword2", "Coins", "Volume", "Level");
        Assert.Equal(["Sword2 1 0 True", "Coins 0 0 False", "Volume 0 0.75 True", "Level 6 0 True"], lines);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(157)]
    [InlineData(1234)]
    public void AKilledProcessLosesNoAcknowledgedWrite(int acksBeforeKill)
    {
        var lastAcked = new Dictionary<string, int>();
        var maxSeq = -1;
        using (var child = StoreChild.Start("stream", folder.Store))
        {
            var seen = 0;
            while (seen < acksBeforeKill && child.ReadLine() is { } line)
            {
                seen += Record(line, lastAcked, ref maxSeq) ? 1 : 0;
            }

            Assert.True(seen == acksBeforeKill, $"the child stopped after {seen} writes: {child.Errors}");
            child.Kill();
            child.WaitForExit();

            // Whatever it printed before dying was acknowledged too.
            while (child.ReadLine() is { } line)
            {
                Record(line, lastAcked, ref maxSeq);
            }
        }

        using var store = SqliteKeyValueStore.Open(folder.Store);
        Assert.True(store.IsPersistent);
        var inFlightKey = Key(maxSeq + 1);
        foreach (var (key, value) in lastAcked)
        {
            var stored = store.GetInt(key, -1);

            // The one write after the last acknowledgement may or may not have landed; nothing older may be missing.
            if (!(key == inFlightKey && stored == maxSeq + 1))
            {
                Assert.True(value == stored, $"{key}: acknowledged {value}, found {stored} (last ack {maxSeq})");
            }
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TwoProcessesWritingAtOnceBothSucceedAndLoseNothing(bool startFromDamagedFile)
    {
        const int Count = 1500;
        if (startFromDamagedFile)
        {
            File.WriteAllText(folder.Store, "not a store");
        }

        // Both open (create, or recover) the store at the same moment, then write in an interleaved stream.
        using var a = StoreChild.Start("burst", folder.Store, "a", Count.ToString(CultureInfo.InvariantCulture));
        using var b = StoreChild.Start("burst", folder.Store, "b", Count.ToString(CultureInfo.InvariantCulture));
        Assert.Equal("ready", a.ReadLine());
        Assert.Equal("ready", b.ReadLine());
        a.WriteLine("go");
        b.WriteLine("go");
        Assert.Equal("done", a.ReadLine());
        Assert.Equal("done", b.ReadLine());
        Assert.True(a.WaitForExit() == 0, a.Errors);
        Assert.True(b.WaitForExit() == 0, b.Errors);
        Assert.DoesNotContain("ERROR", a.Errors + b.Errors, StringComparison.Ordinal);

        // A damaged file is moved aside once, by whichever copy got there first.
        var warnings = (a.Errors + b.Errors).Split('\n').Count(l => l.Contains("warn", StringComparison.Ordinal));
        Assert.Equal(startFromDamagedFile ? 1 : 0, warnings);

        using var store = SqliteKeyValueStore.Open(folder.Store);
        foreach (var prefix in new[] { "a", "b" })
        {
            for (var i = 0; i < Count; i++)
            {
                Assert.Equal(i, store.GetInt(prefix + i.ToString(CultureInfo.InvariantCulture), -1));
            }

            for (var j = 0; j < 10; j++)
            {
                Assert.Equal(Count - 10 + j + 0.5f, store.GetFloat(prefix + "f" + j.ToString(CultureInfo.InvariantCulture), -1f));
            }
        }

        // No half-made store was left behind by the copy that lost the race to create the file.
        var others = Directory.GetFiles(folder.Path).Select(f => Path.GetFileName(f)!)
            .Where(n => n.StartsWith("progress.db.", StringComparison.Ordinal) && n != "progress.db.lock").ToList();
        if (startFromDamagedFile)
        {
            Assert.Equal("not a store", File.ReadAllText(Path.Combine(folder.Path, Assert.Single(others))));
        }
        else
        {
            Assert.Empty(others);
        }
    }

    private static string Key(int seq) => string.Create(CultureInfo.InvariantCulture, $"k{seq % 40}");

    // "ack SEQ KEY VALUE"; a line cut short by the kill does not parse and was never acknowledged.
    private static bool Record(string line, Dictionary<string, int> lastAcked, ref int maxSeq)
    {
        var parts = line.Split(' ');
        if (parts.Length != 4 || parts[0] != "ack"
            || !int.TryParse(parts[1], CultureInfo.InvariantCulture, out var seq)
            || !int.TryParse(parts[3], CultureInfo.InvariantCulture, out var value)
            || value != seq || parts[2] != Key(seq))
        {
            return false;
        }

        lastAcked[parts[2]] = value;
        maxSeq = Math.Max(maxSeq, seq);
        return true;
    }
}
