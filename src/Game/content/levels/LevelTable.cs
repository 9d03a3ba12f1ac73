using System.Numerics;
using Bladeholm.Game.Content.Arenas;
using Bladeholm.Melee;
using Bladeholm.Melee.AI;
using Bladeholm.Melee.Combat;

namespace Bladeholm.Game.Content.Levels;

/// <summary>
/// The thirteen levels. Each step up changes one thing a player has to learn: one more knight, or one
/// new trick (blocking, strong swings, two attackers at once, combos, rolls, parries), never both.
/// Positions are in arena space (the deck's top at <see cref="ArenaBuilder.DeckHeight"/>).
/// </summary>
public static class LevelTable
{
    public const int Count = 13;

    /// <summary>Never more attackers at once on the player than the melee package hands tokens out for.</summary>
    public const int PackageMaxAttackers = AttackTokenManager.DefaultMaxPerTarget;

    private static readonly LevelDef[] All = Make();

    /// <summary>Levels 1 to 13, entry L−1 for level L.</summary>
    public static IReadOnlyList<LevelDef> Levels => All;

    /// <summary>The level <paramref name="level"/>, clamped to 1..13.</summary>
    public static LevelDef For(int level) => All[Math.Clamp(level, 1, Count) - 1];

    /// <summary>The kills each level asks for, entry L−1 for level L (the scene's <c>levelsTarget</c>).</summary>
    public static int[] Targets()
    {
        var t = new int[Count];
        for (var i = 0; i < Count; i++)
        {
            t[i] = All[i].Target;
        }

        return t;
    }

    /// <summary>
    /// The melee package's difficulty record for one spawn: the ladder at its difficulty, with heavier
    /// armour adding to the knight's health so a plate-clad knight takes visibly longer to fell.
    /// </summary>
    public static AiDifficulty DifficultyOf(EnemySpawn spawn)
    {
        ArgumentNullException.ThrowIfNull(spawn);
        var d = AiDifficulty.AtStep(spawn.Difficulty);
        var bonus = LoadoutStats.Armour(spawn.Armour).BonusHealth * 0.3f;
        return bonus > 0f ? d with { Health = d.Health + bonus } : d;
    }

    // Per level: area, knights, ladder step, attackers at once, loadouts, where the knights stand.
    private static LevelDef[] Make()
    {
        var levels = new LevelDef[Count];
        levels[0] = Level(1, 1, [(0f, 1, 1, 1)], maxAttackers: 1, story: "", spread: 0f) with { Sparring = true };
        levels[1] = Level(2, 1, [(0f, 1, 1, 1)], maxAttackers: 1, story: "", spread: 0f);
        levels[2] = Level(3, 2, [(0.06f, 1, 1, 1), (0.06f, 2, 1, 1)], 1,
            "The keep's gate guards have heard of you. Two of them wait in the courtyard.", 0.4f);
        levels[3] = Level(4, 2, [(0.13f, 2, 2, 1), (0.13f, 1, 2, 1)], 1,
            "These two carry proper shields and know how to raise them. Strike where the shield is not.", 0.9f);
        levels[4] = Level(5, 2, [(0.2f, 2, 1, 1), (0.2f, 2, 2, 1), (0.2f, 3, 1, 1)], 1,
            "Three guards now. They take turns; make each turn cost them.", 0.3f) with { AtOnce = 2 };
        levels[5] = Level(6, 2, [(0.3f, 3, 2, 2), (0.3f, 3, 2, 2), (0.3f, 2, 3, 1)], 1,
            "The sergeants swing hard and slow. Roll away from the heavy blows.", 1.2f);
        levels[6] = Level(7, 2, [(0.36f, 3, 2, 2), (0.36f, 4, 2, 2), (0.36f, 3, 3, 2)], 2,
            "The keep's captain lets two come at you at once. Keep one in front of you.", 0.6f) with { AtOnce = 2 };
        levels[7] = Level(8, 3, [(0.42f, 4, 2, 2), (0.42f, 3, 3, 1), (0.42f, 4, 1, 2), (0.42f, 3, 2, 3)], 2,
            "Across the ember bridge stands the citadel. Four of its wardens bar the way.", 0.2f, east: 2.5f) with { AtOnce = 3 };
        levels[8] = Level(9, 3, [(0.54f, 4, 3, 2), (0.54f, 5, 2, 3), (0.54f, 4, 3, 3), (0.54f, 5, 1, 3)], 2,
            "The wardens chain their blows. Do not drop your guard after the first.", 1.0f) with { AtOnce = 3 };
        levels[9] = Level(10, 3, [(0.56f, 5, 3, 2), (0.56f, 5, 2, 2), (0.56f, 4, 4, 2), (0.56f, 6, 2, 1), (0.56f, 4, 3, 2)], 2,
            "Five wardens and a burning sky. Watch the spikes as you give ground.", 0.5f) with { AtOnce = 3 };
        levels[10] = Level(11, 3, [(0.6f, 5, 3, 3), (0.6f, 6, 3, 2), (0.6f, 5, 4, 2), (0.6f, 6, 2, 3), (0.6f, 5, 3, 2)], 2,
            "The Ember Guard roll away from your swings. Wait for them to come back to you.", 1.3f) with { AtOnce = 2 };
        levels[11] = Level(12, 3, [(0.6f, 6, 3, 2), (0.6f, 6, 4, 2), (0.6f, 5, 4, 2), (0.6f, 6, 3, 2), (0.6f, 6, 2, 2), (0.6f, 5, 3, 2)], 1,
            "Six of the Ember Guard. Fight near the walls, never near the drop.", 0.8f, east: 2.5f) with { AtOnce = 2 };
        levels[12] = Level(13, 3, [(0.82f, 6, 4, 3), (0.82f, 6, 3, 3), (0.82f, 7, 3, 2), (0.82f, 6, 4, 2), (0.82f, 7, 4, 3), (1f, 7, 4, 3)], 1,
            "The Ember Lord and his guard: they parry now. This is the last fight.", 0.1f, east: 2.5f) with { AtOnce = 2 };
        return levels;
    }

    private static LevelDef Level(int number, int area, (float Difficulty, int Sword, int Shield, int Armour)[] knights, int maxAttackers, string story, float spread, float east = 0f)
    {
        var half = ArenaBuilder.FightHalfSize(area);
        var y = ArenaBuilder.DeckHeight;
        // The player starts on the south side, a little off centre, and faces north into the fight.
        var playerStart = new Vector3((((number % 3) - 1) * 2f) + east, y, -half + 3.5f);
        var enemies = new EnemySpawn[knights.Length];
        var n = knights.Length;
        for (var i = 0; i < n; i++)
        {
            var (d, sword, shield, armour) = knights[i];
            // An arc across the north half, turned a little per level so no two levels line up alike.
            // A fight set out east of the centre begins there: its first knights stand on the east end.
            var slot = east > 0f ? n - 1 - i : i;
            var a = n == 1 ? spread * 0.3f : ((slot / (float)(n - 1)) - 0.5f) * 2.2f + ((spread - 0.6f) * 0.3f);
            var r = half * (0.55f + (0.1f * ((slot + number) % 3)));
            var pos = new Vector3((MathF.Sin(a) * r) + east, y, (half * 0.1f) + (MathF.Cos(a) * r * 0.6f));
            pos = Vector3.Clamp(pos, new Vector3(-half + 2f, y, -half + 2f), new Vector3(half - 2f, y, half - 2f));
            enemies[i] = new EnemySpawn(pos, 180f, sword, shield, armour, d);
        }

        var timer = number >= 10 ? 150 : 0;
        return new LevelDef(number, area, knights.Length, playerStart, 0f, enemies, story, timer, Math.Min(maxAttackers, PackageMaxAttackers));
    }
}
