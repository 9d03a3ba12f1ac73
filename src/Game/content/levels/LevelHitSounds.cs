using Bladeholm.Engine;
using Bladeholm.Melee;
using Bladeholm.Melee.Characters;

namespace Bladeholm.Game.Content.Levels;

/// <summary>Which levels fight without hit and block sounds: their own sound design has none.</summary>
public static class LevelHitSounds
{
    /// <summary>Level numbers as the game stores the current level.</summary>
    public static IReadOnlySet<int> QuietLevels { get; } = new HashSet<int> { 1, 2, 8, 14 };

    public static bool IsQuiet(int level) => QuietLevels.Contains(level);

    /// <summary>Tells the runtime's fight whether to sound its blows, once when the level is set up.</summary>
    public static void Apply(EngineRuntime runtime, int level) => MeleeWorld.For(runtime).HitSoundsSilenced = IsQuiet(level);
}
