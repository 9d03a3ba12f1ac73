using Xunit;

namespace Bladeholm.Engine.Tests.PlatformServices;

using Bladeholm.Engine.Platform;

/// <summary>The "screen never sleeps" flag held through the desktop's blockers, and let go again.</summary>
public sealed class KeepAwakeTests
{
    public KeepAwakeTests() => Log.ClearRecent();

    [Fact]
    public void TheScreenIsHeldWhileTheFlagIsSetAndLetGoWhenCleared()
    {
        var blocker = new FakeBlocker("x11", works: true);
        using var keep = new KeepAwakeController(blocker);

        // Once a frame, as the window loop calls it.
        foreach (var flag in new[] { false, true, true, true, false, false, true })
        {
            keep.Apply(flag);
            Assert.Equal(flag, keep.Holding);
        }

        Assert.Equal(["block", "unblock", "block"], blocker.Calls);
    }

    [Fact]
    public void TheNextBlockerIsTriedWhenOneFailsAndExitLetsGo()
    {
        var missing = new FakeBlocker("first", works: false);
        var throwing = new FakeBlocker("second", works: true) { Throws = true };
        var working = new FakeBlocker("third", works: true);
        var keep = new KeepAwakeController(missing, throwing, working);

        keep.Apply(true);
        keep.Dispose();

        Assert.Equal(["block"], missing.Calls);
        Assert.Equal(["block"], throwing.Calls);
        Assert.Equal(["block", "unblock"], working.Calls);
        Assert.False(keep.Holding);
    }

    [Fact]
    public void WithNoWayToKeepAwakeOneLineSaysWhyAndNothingIsRetriedEachFrame()
    {
        var blocker = new FakeBlocker("x11", works: false);
        using var keep = new KeepAwakeController(blocker);

        for (var frame = 0; frame < 50; frame++)
        {
            keep.Apply(true);
        }

        Assert.Equal(["block"], blocker.Calls);
        var line = Assert.Single(Log.RecentLines, l => l.Level >= LogLevel.Warning);
        Assert.Contains("no way to keep the screen awake", line.Text, StringComparison.Ordinal);
        Assert.Contains("x11: not here", line.Text, StringComparison.Ordinal);
    }

    private sealed class FakeBlocker(string name, bool works) : IScreenSaverBlocker
    {
        public List<string> Calls { get; } = new();

        public bool Throws { get; init; }

        public string Name => name;

        public bool TryBlock(out string why)
        {
            Calls.Add("block");
            if (Throws)
            {
                throw new DllNotFoundException("libXss.so.1");
            }

            why = works ? "" : "not here";
            return works;
        }

        public void Unblock() => Calls.Add("unblock");
    }
}
