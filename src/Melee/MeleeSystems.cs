using Bladeholm.Engine;
using Bladeholm.Melee.AI;
using Bladeholm.Melee.Characters;

namespace Bladeholm.Melee;

/// <summary>The melee package's systems, which a host adds to its runtime before a fight is built.</summary>
public static class MeleeSystems
{
    /// <summary>Adds the character registry (with the scene's event hub) and the enemy AI registry; ones already there stay.</summary>
    public static void AddTo(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (runtime.GetSystem<MeleeWorld>() == null)
        {
            runtime.AddSystem(new MeleeWorld());
        }

        if (runtime.GetSystem<MeleeAiRegistry>() == null)
        {
            runtime.AddSystem(new MeleeAiRegistry());
        }
    }
}
