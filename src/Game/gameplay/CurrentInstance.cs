using Bladeholm.Engine;

namespace Bladeholm.Game.Gameplay;

/// <summary>
/// The running gameplay scene's instance of a behaviour, kept with the engine it runs in, so two engines
/// side by side (as tests run them) each see their own.
/// </summary>
internal sealed class CurrentInstance<T>
    where T : class
{
    private T? _value;

    public static T? Get() => EngineRuntime.Current?.FindShared<CurrentInstance<T>>()?._value;

    public static void Set(T? value)
    {
        var runtime = EngineRuntime.Current;
        if (runtime != null)
        {
            runtime.Shared(static () => new CurrentInstance<T>())._value = value;
        }
    }

    /// <summary>Forgets <paramref name="value"/> if it is still the current one (its scene is going).</summary>
    public static void Clear(T value)
    {
        if (ReferenceEquals(Get(), value))
        {
            Set(null);
        }
    }
}
