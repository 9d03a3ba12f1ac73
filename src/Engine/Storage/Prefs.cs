namespace Bladeholm.Engine.Storage;

/// <summary>
/// The process-wide key-value store the game's behaviours talk to. It is a memory store until the
/// host opens the real one, so behaviours run the same in tests and in the game.
/// </summary>
public static class Prefs
{
    private static IKeyValueStore store = new MemoryKeyValueStore();

    public static IKeyValueStore Store
    {
        get => store;
        set => store = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// Opens the progress store in the data folder (see <see cref="DataFolder.Resolve"/>) and makes it
    /// the current store; the previous store is disposed.
    /// </summary>
    public static IKeyValueStore OpenDataFolder(string? overrideDir = null)
    {
        var opened = SqliteKeyValueStore.Open(DataFolder.StorePath(overrideDir));
        var previous = store;
        store = opened;
        if (!ReferenceEquals(previous, opened))
        {
            previous.Dispose();
        }

        return opened;
    }

    public static int GetInt(string key, int defaultValue = 0) => store.GetInt(key, defaultValue);

    public static void SetInt(string key, int value) => store.SetInt(key, value);

    public static float GetFloat(string key, float defaultValue = 0f) => store.GetFloat(key, defaultValue);

    public static void SetFloat(string key, float value) => store.SetFloat(key, value);

    public static bool HasKey(string key) => store.HasKey(key);

    public static void DeleteKey(string key) => store.DeleteKey(key);
}
