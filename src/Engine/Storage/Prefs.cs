namespace Bladeholm.Engine.Storage;

/// <summary>
/// The key-value store the game's behaviours talk to: the one of the running engine
/// (<see cref="EngineRuntime.Store"/>). It is a memory store until the host opens the real one, so
/// behaviours run the same in tests and in the game.
/// </summary>
public static class Prefs
{
    public static IKeyValueStore Store
    {
        get => Runtime.Store;
        set => Runtime.Store = value;
    }

    private static EngineRuntime Runtime =>
        EngineRuntime.Current ?? throw new InvalidOperationException("The progress store belongs to the engine, and no engine is running.");

    /// <summary>
    /// Opens the progress store in the data folder (see <see cref="DataFolder.Resolve"/>) and makes it
    /// the current runtime's store; the previous store is disposed.
    /// </summary>
    public static IKeyValueStore OpenDataFolder(string? overrideDir = null)
    {
        var runtime = Runtime;
        var opened = SqliteKeyValueStore.Open(DataFolder.StorePath(overrideDir));
        var previous = runtime.Store;
        runtime.Store = opened;
        if (!ReferenceEquals(previous, opened))
        {
            previous.Dispose();
        }

        return opened;
    }

    public static int GetInt(string key, int defaultValue = 0) => Runtime.Store.GetInt(key, defaultValue);

    public static void SetInt(string key, int value) => Runtime.Store.SetInt(key, value);

    public static float GetFloat(string key, float defaultValue = 0f) => Runtime.Store.GetFloat(key, defaultValue);

    public static void SetFloat(string key, float value) => Runtime.Store.SetFloat(key, value);

    public static bool HasKey(string key) => Runtime.Store.HasKey(key);

    public static void DeleteKey(string key) => Runtime.Store.DeleteKey(key);
}
