using Bladeholm.Melee.Characters;
namespace Bladeholm.Melee.Combat;

/// <summary>The equipment a knight carries: sword 1..7, shield 1..4, armour 1..3.</summary>
public readonly record struct Loadout(int Sword, int Shield, int Armour)
{
    public static Loadout Default => new(1, 1, 1);

    /// <summary>The same loadout with every number brought into its range.</summary>
    public Loadout Clamped() => new(
        Math.Clamp(Sword, 1, LoadoutStats.SwordCount),
        Math.Clamp(Shield, 1, LoadoutStats.ShieldCount),
        Math.Clamp(Armour, 1, LoadoutStats.ArmourCount));
}

/// <summary>A sword's fight numbers: damage per weak and strong swing, and the blade's reach.</summary>
public sealed record SwordStats(int Number, float WeakDamage, float StrongDamage, float BladeLength);

/// <summary>A shield's fight numbers: the share of a blow it stops, and its size.</summary>
public sealed record ShieldStats(int Number, float BlockFraction, float Size);

/// <summary>An armour's fight number: the health it adds to the knight's maximum.</summary>
public sealed record ArmourStats(int Number, float BonusHealth);

/// <summary>
/// The fight numbers of the equipment, by item number, in one place so the equipment screen shows
/// exactly what the fights use; the items' names and prices are the game's.
/// Armour's bonus is added by the game through <see cref="MeleeCharacter.ChangeMaxHealth"/>.
/// </summary>
public static class LoadoutStats
{
    public const int SwordCount = 7;
    public const int ShieldCount = 4;
    public const int ArmourCount = 3;

    public static IReadOnlyList<SwordStats> Swords { get; } =
    [
        new(1, 8f, 20f, 0.80f),
        new(2, 10f, 24f, 0.88f),
        new(3, 12f, 28f, 0.95f),
        new(4, 14f, 33f, 1.02f),
        new(5, 17f, 39f, 1.08f),
        new(6, 20f, 46f, 1.15f),
        new(7, 24f, 54f, 1.22f),
    ];

    public static IReadOnlyList<ShieldStats> Shields { get; } =
    [
        new(1, 0.60f, 0.42f),
        new(2, 0.70f, 0.50f),
        new(3, 0.80f, 0.58f),
        new(4, 0.90f, 0.68f),
    ];

    public static IReadOnlyList<ArmourStats> Armours { get; } =
    [
        new(1, 0f),
        new(2, 100f),
        new(3, 200f),
    ];

    public static SwordStats Sword(int number) => Swords[Math.Clamp(number, 1, SwordCount) - 1];

    public static ShieldStats Shield(int number) => Shields[Math.Clamp(number, 1, ShieldCount) - 1];

    public static ArmourStats Armour(int number) => Armours[Math.Clamp(number, 1, ArmourCount) - 1];

    /// <summary>Base damage of one sword hit before the attack's own multiplier.</summary>
    public static float SwordDamage(int sword, AttackKind kind) =>
        kind == AttackKind.Strong ? Sword(sword).StrongDamage : Sword(sword).WeakDamage;
}
