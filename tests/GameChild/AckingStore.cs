using System.Globalization;
using Bladeholm.Engine.Storage;

namespace Bladeholm.GameChild;

/// <summary>
/// The real store with every write announced on stdout: "try" before the call, "ack" once it has
/// returned. A killed process's last "try" without an "ack" is the one write that may or may not have landed.
/// </summary>
internal sealed class AckingStore(IKeyValueStore inner, TextWriter output) : IKeyValueStore
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public string Location => inner.Location;

    public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);

    public float GetFloat(string key, float defaultValue = 0f) => inner.GetFloat(key, defaultValue);

    public bool HasKey(string key) => inner.HasKey(key);

    public void SetInt(string key, int value) => Announce(key, "i", value.ToString(Inv), () => inner.SetInt(key, value));

    public void SetFloat(string key, float value) => Announce(key, "f", value.ToString("R", Inv), () => inner.SetFloat(key, value));

    public void DeleteKey(string key) => Announce(key, "d", "-", () => inner.DeleteKey(key));

    public void Dispose() => inner.Dispose();

    private void Announce(string key, string kind, string value, Action write)
    {
        output.WriteLine($"try {key} {kind} {value}");
        write();
        output.WriteLine($"ack {key} {kind} {value}");
    }
}
