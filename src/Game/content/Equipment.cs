using Bladeholm.Melee;
using Bladeholm.Melee.Combat;

namespace Bladeholm.Game.Content;

public enum EquipmentCategory
{
    Sword,
    Shield,
    Armour,
}

/// <summary>One item of the equipment screen: its number within its category, name, price and owned flag.</summary>
/// <param name="Price">Coins to unlock it; 0 for the first item of each category, owned from the start.</param>
/// <param name="OwnedKey">The progress store key that holds 1 once the item is owned ("Sword3" and so on).</param>
public sealed record EquipmentItem(EquipmentCategory Category, int Number, string Name, int Price, string OwnedKey);

/// <summary>
/// The game's equipment: what the items are called and what they cost. What they do in a fight
/// (damage per swing, share blocked, added health) is the melee package's <see cref="LoadoutStats"/>,
/// looked up by the same numbers.
/// </summary>
public static class Equipment
{
    public static IReadOnlyList<EquipmentItem> Swords { get; } = Items(
        EquipmentCategory.Sword,
        ("Squire's Blade", 0),
        ("Iron Longsword", 200),
        ("Steel Arming Sword", 350),
        ("Knight's Broadsword", 500),
        ("Bastard Sword", 650),
        ("Runed Greatsword", 800),
        ("Kingsbane", 1000));

    public static IReadOnlyList<EquipmentItem> Shields { get; } = Items(
        EquipmentCategory.Shield,
        ("Wooden Buckler", 0),
        ("Iron Heater", 500),
        ("Steel Kite", 750),
        ("Tower Shield", 1000));

    public static IReadOnlyList<EquipmentItem> Armours { get; } = Items(
        EquipmentCategory.Armour,
        ("Leather", 0),
        ("Chainmail", 600),
        ("Plate", 1000));

    public static IReadOnlyList<EquipmentItem> Of(EquipmentCategory category) => category switch
    {
        EquipmentCategory.Sword => Swords,
        EquipmentCategory.Shield => Shields,
        _ => Armours,
    };

    /// <summary>Item <paramref name="number"/> (from 1) of a category; throws outside the category's range.</summary>
    public static EquipmentItem Get(EquipmentCategory category, int number)
    {
        var list = Of(category);
        if (number < 1 || number > list.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(number), number, $"{category} numbers run from 1 to {list.Count}");
        }

        return list[number - 1];
    }

    private static EquipmentItem[] Items(EquipmentCategory category, params (string Name, int Price)[] items)
    {
        var result = new EquipmentItem[items.Length];
        for (var i = 0; i < items.Length; i++)
        {
            result[i] = new EquipmentItem(category, i + 1, items[i].Name, items[i].Price, $"{category}{i + 1}");
        }

        return result;
    }
}
