namespace Bladeholm.Melee;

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

public sealed record SwordStats(int Number, string Name, float WeakDamage, float StrongDamage, float BladeLength);

public sealed record ShieldStats(int Number, string Name, float BlockFraction, float Size);

public sealed record ArmourStats(int Number, string Name, float BonusHealth);

/// <summary>
/// The numbers behind the equipment, in one place so the equipment screen shows exactly what the
/// fights use. Armour's bonus is added by the game through <see cref="MeleeCharacter.ChangeMaxHealth"/>.
/// </summary>
public static class LoadoutStats
{
    public const int SwordCount = 7;
    public const int ShieldCount = 4;
    public const int ArmourCount = 3;

    public static IReadOnlyList<SwordStats> Swords { get; } =
    [
        new(1, "Squire's Blade", 8f, 20f, 0.80f),
        new(2, "Iron Longsword", 10f, 24f, 0.88f),
        new(3, "Steel Arming Sword", 12f, 28f, 0.95f),
        new(4, "Knight's Broadsword", 14f, 33f, 1.02f),
        new(5, "Bastard Sword", 17f, 39f, 1.08f),
        new(6, "Runed Greatsword", 20f, 46f, 1.15f),
        new(7, "Kingsbane", 24f, 54f, 1.22f),
    ];

    public static IReadOnlyList<ShieldStats> Shields { get; } =
    [
        new(1, "Wooden Buckler", 0.60f, 0.42f),
        new(2, "Iron Heater", 0.70f, 0.50f),
        new(3, "Steel Kite", 0.80f, 0.58f),
        new(4, "Tower Shield", 0.90f, 0.68f),
    ];

    public static IReadOnlyList<ArmourStats> Armours { get; } =
    [
        new(1, "Leather", 0f),
        new(2, "Chainmail", 100f),
        new(3, "Plate", 200f),
    ];

    public static SwordStats Sword(int number) => Swords[Math.Clamp(number, 1, SwordCount) - 1];

    public static ShieldStats Shield(int number) => Shields[Math.Clamp(number, 1, ShieldCount) - 1];

    public static ArmourStats Armour(int number) => Armours[Math.Clamp(number, 1, ArmourCount) - 1];

    /// <summary>Base damage of one sword hit before the attack's own multiplier.</summary>
    public static float SwordDamage(int sword, AttackKind kind) =>
        kind == AttackKind.Strong ? Sword(sword).StrongDamage : Sword(sword).WeakDamage;
}
