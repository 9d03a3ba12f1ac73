namespace Bladeholm.Engine.Storage;

/// <summary>
/// Int and float values by string key, kept between runs. A value is read back only as the type it
/// was written with: asking for an int under a float key (or the other way round) gives the default.
/// </summary>
public interface IKeyValueStore : IDisposable
{
    int GetInt(string key, int defaultValue = 0);

    /// <summary>Stores the value; when this returns the write is kept even if the process dies.</summary>
    void SetInt(string key, int value);

    float GetFloat(string key, float defaultValue = 0f);

    /// <summary>Stores the value; when this returns the write is kept even if the process dies.</summary>
    void SetFloat(string key, float value);

    /// <summary>True when the key holds a value of either type.</summary>
    bool HasKey(string key);

    void DeleteKey(string key);

    /// <summary>Where the values live: a file path, or "memory".</summary>
    string Location { get; }
}

/// <summary>The type a stored value was written with. The numbers are what the store file holds.</summary>
internal enum StoredKind
{
    Int = 1,
    Float = 2,
}
