using Bladeholm.Engine;
using Bladeholm.Melee.Characters;

namespace Bladeholm.Melee.Rig;

/// <summary>How a knight is dressed and armed; what <see cref="KnightBuilder.Build"/> makes.</summary>
public sealed record KnightLook
{
    public string Name { get; init; } = "Knight";

    public bool IsPlayer { get; init; }

    public MeleeTeam Team { get; init; } = MeleeTeam.Enemy;

    /// <summary>1 leather, 2 chainmail, 3 plate.</summary>
    public int Armour { get; init; } = 1;

    /// <summary>1..7; the sword in hand.</summary>
    public int Sword { get; init; } = 1;

    /// <summary>1..4; the shield on the arm.</summary>
    public int Shield { get; init; } = 1;

    /// <summary>Tabard and crest colour; null picks the team's.</summary>
    public Color? TabardColor { get; init; }

    /// <summary>The cross on the tabard and the shield's rim; null picks the team's.</summary>
    public Color? TrimColor { get; init; }

    /// <summary>
    /// Chevrons under the cross on the tabard, 0 to <see cref="MaxRank"/>: how hard a foe is, readable
    /// at a glance across the arena.
    /// </summary>
    public int Rank { get; init; }

    public const int MaxRank = 3;

    /// <summary>A crest on top of the helmet.</summary>
    public bool Plume { get; init; } = true;

    /// <summary>
    /// Builds all seven swords and four shields in the hands (only the chosen ones active), as the
    /// gameplay scene's loadout switch expects; otherwise just the chosen pair.
    /// </summary>
    public bool AllWeapons { get; init; }

    /// <summary>Gives each sword a weapon trail (off until a swing turns it on).</summary>
    public bool Trails { get; init; } = true;

    /// <summary>Adds the physics capsule (leave off for a static display knight).</summary>
    public bool Physics { get; init; } = true;

    /// <summary>Collapses as a ragdoll when it dies (its bodies are made only then).</summary>
    public bool Ragdoll { get; init; } = true;

    public Color Tabard => TabardColor ?? KnightPalette.TeamTabard(Team);

    public Color Trim => TrimColor ?? KnightPalette.TeamTrim(Team);

    public static KnightLook Player(int sword = 1, int shield = 1, int armour = 1) => new()
    {
        Name = "Player",
        IsPlayer = true,
        Team = MeleeTeam.Player,
        Sword = sword,
        Shield = shield,
        Armour = armour,
    };

    public static KnightLook Enemy(int sword = 1, int shield = 1, int armour = 1, string name = "Enemy Knight") => new()
    {
        Name = name,
        Team = MeleeTeam.Enemy,
        Sword = sword,
        Shield = shield,
        Armour = armour,
    };
}

/// <summary>The colours the knights are painted in.</summary>
public static class KnightPalette
{
    public static readonly Color PlayerBlue = new(0.13f, 0.27f, 0.7f);
    public static readonly Color PlayerGold = new(0.95f, 0.76f, 0.25f);
    public static readonly Color EnemyRed = new(0.62f, 0.09f, 0.08f);
    public static readonly Color EnemyBlack = new(0.12f, 0.11f, 0.11f);
    public static readonly Color NeutralGreen = new(0.18f, 0.45f, 0.2f);
    public static readonly Color NeutralWhite = new(0.9f, 0.9f, 0.85f);
    public static readonly Color Leather = new(0.36f, 0.22f, 0.12f);
    public static readonly Color DarkLeather = new(0.12f, 0.08f, 0.06f);
    public static readonly Color Steel = new(0.78f, 0.8f, 0.84f);
    public static readonly Color DarkSteel = new(0.4f, 0.42f, 0.46f);
    public static readonly Color Brass = new(0.8f, 0.6f, 0.25f);
    public static readonly Color Wood = new(0.45f, 0.3f, 0.17f);

    public static Color TeamTabard(MeleeTeam team) => team switch
    {
        MeleeTeam.Player => PlayerBlue,
        MeleeTeam.Enemy => EnemyRed,
        _ => NeutralGreen,
    };

    public static Color TeamTrim(MeleeTeam team) => team switch
    {
        MeleeTeam.Player => PlayerGold,
        MeleeTeam.Enemy => EnemyBlack,
        _ => NeutralWhite,
    };
}
