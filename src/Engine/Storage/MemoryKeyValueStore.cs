/*
 * Holds int and float values in one dictionary, each as 32 raw bits tagged with the type that
 * wrote them; setters replace the whole entry, getters check the tag, and one lock guards every
 * access.
 */
namespace Bladeholm.Engine.Storage;

/// <summary>A store that lives only as long as the process: for tests, and until the host opens the real one.</summary>
public sealed class MemoryKeyValueStore : IKeyValueStore
{
    private readonly object gate = new();
    /// <summary>
    /// Ordinal comparison keeps "Coins" and "coins" as separate keys.
    /// </summary>
    private readonly Dictionary<string, (StoredKind Kind, int Bits)> values = new(StringComparer.Ordinal);

    public string Location => "memory";

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            // After SetFloat(key, 1f) the entry holds 1065353216, so without the kind check this
            // would return that number instead of the default.
            return values.TryGetValue(key, out var v) && v.Kind == StoredKind.Int ? v.Bits : defaultValue;
        }
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            values[key] = (StoredKind.Int, value);
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            return values.TryGetValue(key, out var v) && v.Kind == StoredKind.Float
                ? BitConverter.Int32BitsToSingle(v.Bits)
                : defaultValue;
        }
    }

    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            // Stores the bit pattern, not a rounded number, so 1.5f and -0f read back exactly.
            values[key] = (StoredKind.Float, BitConverter.SingleToInt32Bits(value));
        }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            return values.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            // Removing an absent key does nothing.
            values.Remove(key);
        }
    }

    /// <summary>
    /// Holds no resources; the values stay readable afterwards.
    /// </summary>
    public void Dispose()
    {
    }
}
