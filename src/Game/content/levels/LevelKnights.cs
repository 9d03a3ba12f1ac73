using Bladeholm.Engine;
using Bladeholm.Game.Content.Arenas;
using Bladeholm.Melee;
using Bladeholm.Melee.AI;
using Bladeholm.Game.Gameplay;
using Bladeholm.Melee.Rig;

namespace Bladeholm.Game.Content.Levels;

/// <summary>
/// Puts a level's enemy knights into a scene: each on its own marker with its loadout, its difficulty
/// from the ladder, an AI and a <see cref="SaveBehaviour"/> that remembers where it started.
/// </summary>
public static class LevelKnights
{
    /// <summary>
    /// Builds the knights of <paramref name="level"/> under <paramref name="parent"/> (the level's group,
    /// placed in arena space). The knights of one level share a tabard colour per area. Their choices
    /// come from <paramref name="runSeed"/>, the <paramref name="attempt"/> at the level and each knight's
    /// place in it: one run's seed replays the same fights, another seed meets other ones.
    /// </summary>
    public static List<MeleeAI> Spawn(LevelDef level, Transform? parent, bool trails = true, int runSeed = 1, int attempt = 0)
    {
        ArgumentNullException.ThrowIfNull(level);
        var made = new List<MeleeAI>(level.Enemies.Count);
        var arrivals = level.AtOnce > 0 && level.AtOnce < level.Enemies.Count
            ? new SceneObject("Arrivals", parent).AddComponent<KnightArrivals>()
            : null;
        if (arrivals != null)
        {
            arrivals.AtOnce = level.AtOnce;
            arrivals.FightHalfSize = ArenaBuilder.FightHalfSize(level.Area);
        }

        for (var i = 0; i < level.Enemies.Count; i++)
        {
            var spawn = level.Enemies[i];
            var look = KnightLook.Enemy(spawn.Sword, spawn.Shield, spawn.Armour, $"Enemy Knight {level.Number}-{i + 1}") with
            {
                TabardColor = Tabard(level.Area, spawn.Difficulty),
                Rank = RankOf(spawn.Difficulty),
                Trails = trails,
            };
            var knight = KnightBuilder.Build(parent, look);
            knight.Root.Transform.LocalPosition = spawn.Position;
            knight.Root.Transform.LocalRotation = MathUtil.FromEulerDegrees(0f, spawn.Yaw, 0f);
            var ai = knight.Root.AddComponent<MeleeAI>();
            ai.Difficulty = LevelTable.DifficultyOf(spawn);
            ai.Seed = SeedOf(runSeed, level.Number, attempt, i);
            ai.MaxAttackers = Math.Clamp(level.MaxAttackers, 1, LevelTable.PackageMaxAttackers);
            knight.Root.AddComponent<SaveBehaviour>();
            ai.Enabled = !level.Sparring;
            made.Add(ai);
            arrivals?.Add(ai);
        }

        return made;
    }

    /// <summary>
    /// The AI seed of knight <paramref name="knight"/> (0-based) of <paramref name="level"/>: the four numbers
    /// mixed so that neighbouring seeds give unrelated fights. Never 0 (which would ask the AI for its own).
    /// </summary>
    public static int SeedOf(int runSeed, int level, int attempt, int knight)
    {
        var h = Mix((ulong)(uint)runSeed);
        h = Mix(h ^ (ulong)(uint)level);
        h = Mix(h ^ (ulong)(uint)attempt);
        h = Mix(h ^ (ulong)(uint)knight);
        var seed = (int)(h & 0x7fffffff);
        return seed == 0 ? 1 : seed;
    }

    // One round of a 64-bit finaliser: every input bit reaches every output bit.
    private static ulong Mix(ulong x)
    {
        x += 0x9E3779B97F4A7C15UL;
        x = (x ^ (x >> 30)) * 0xBF58476D1CE4E5B9UL;
        x = (x ^ (x >> 27)) * 0x94D049BB133111EBUL;
        return x ^ (x >> 31);
    }

    /// <summary>Chevrons on a knight's tabard: none for the weakest, three for the ladder's top rungs.</summary>
    public static int RankOf(float difficulty) => difficulty switch
    {
        < 0.25f => 0,
        < 0.5f => 1,
        < 0.8f => 2,
        _ => KnightLook.MaxRank,
    };

    // Red for the keep's guards, black for the citadel's; the hardest knight of a level wears gold trim.
    internal static Color Tabard(int area, float difficulty) => area switch
    {
        1 => new Color(0.55f, 0.42f, 0.20f),
        2 => difficulty >= 0.99f ? new Color(0.7f, 0.5f, 0.1f) : KnightPalette.EnemyRed,
        _ => difficulty >= 0.99f ? new Color(0.75f, 0.55f, 0.12f) : new Color(0.16f, 0.12f, 0.12f),
    };
}
