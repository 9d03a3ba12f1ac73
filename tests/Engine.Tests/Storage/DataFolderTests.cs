/*
 * Checks where the game's data folder ends up and that the preferences store opens its file inside
 * it. The folder tests point HOME and XDG_DATA_HOME into a temporary folder, call
 * DataFolder.Resolve and compare paths. Both variables are saved when the test object is built and
 * put back in Dispose, so later tests see the real ones.
 */
using Bladeholm.Engine.Storage;
using Xunit;
using Bladeholm.Engine.Hosting;

namespace Bladeholm.Engine.Tests.Storage;

// These cases change HOME and XDG_DATA_HOME, which the whole process shares: they run alone.
[Collection(nameof(ProcessEnvironment))]
public sealed class DataFolderTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly string? savedXdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
    private readonly string? savedHome = Environment.GetEnvironmentVariable("HOME");
    private readonly HeadlessHost host = new();

    public void Dispose()
    {
        // A variable that was not set was saved as null, and setting null removes it again.
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", savedXdg);
        Environment.SetEnvironmentVariable("HOME", savedHome);
        host.Dispose();
        folder.Dispose();
    }

    // Paths are relative to the test's temp folder; "~" is its fake home.
    [Theory]
    [InlineData("mine", "xdg", "mine")]
    [InlineData("", "xdg", "xdg/bladeholm")]
    [InlineData(null, "xdg", "xdg/bladeholm")]
    [InlineData(null, "", "~/.local/share/bladeholm")]
    [InlineData(null, null, "~/.local/share/bladeholm")]
    [InlineData(null, "relative/xdg", "~/.local/share/bladeholm")]
    public void ResolvesOverrideThenXdgThenHomeAndCreatesTheFolder(string? overrideDir, string? xdg, string expected)
    {
        var home = Path.Combine(folder.Path, "home");
        Environment.SetEnvironmentVariable("HOME", home);
        // Null, empty and relative values go in unchanged because they are the cases under test;
        // other values become absolute paths.
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg is null or "" or "relative/xdg" ? xdg : Path.Combine(folder.Path, xdg));
        var over = string.IsNullOrEmpty(overrideDir) ? overrideDir : Path.Combine(folder.Path, overrideDir);

        var dir = DataFolder.Resolve(over);

        // Cuts the leading "~/" so the rest can be joined to the fake home.
        var want = expected.StartsWith('~') ? Path.Combine(home, expected[2..]) : Path.Combine(folder.Path, expected);
        Assert.Equal(want, dir);
        Assert.True(Directory.Exists(dir));
    }

    [Fact]
    public void PrefsOpensTheStoreFileInTheDataFolder()
    {
        var dir = Path.Combine(folder.Path, "data");
        var store = Prefs.OpenDataFolder(dir);
        Assert.Same(store, Prefs.Store);
        Assert.Equal(Path.Combine(dir, "progress.db"), store.Location);

        Prefs.SetInt("Coins", 60);
        Prefs.SetFloat("Volume", 0.5f);
        Prefs.DeleteKey("Coins");
        Prefs.SetInt("Level", 2);
        // Prefs gets another store before the file store is closed, so the shared class is not
        // left holding a disposed one.
        Prefs.Store = new MemoryKeyValueStore();
        store.Dispose();

        using var reopened = SqliteKeyValueStore.Open(Path.Combine(dir, "progress.db"));
        // Read from the reopened file, which shows that the deletion was saved and not just the
        // values.
        Assert.False(reopened.HasKey("Coins"));
        Assert.Equal(2, reopened.GetInt("Level"));
        Assert.Equal(0.5f, reopened.GetFloat("Volume"));
    }
}

[CollectionDefinition(nameof(ProcessEnvironment), DisableParallelization = true)]
public sealed class ProcessEnvironment
{
}
