/*
 * Compares the items on sale in a category with the fight's own item count and checks their
 * numbers, owned keys, names and prices. The theory data pairs each category with that count and
 * its key prefix, so a new item has to be added on both sides.
 */
using Bladeholm.Game.Content;
using Bladeholm.Melee;
using Xunit;
using Bladeholm.Melee.Combat;

namespace Bladeholm.Game.Tests.Content;

public sealed class EquipmentTests
{
    public static TheoryData<EquipmentCategory, int, string> Categories => new()
    {
        // category, the fight's item count, owned-flag prefix
        { EquipmentCategory.Sword, LoadoutStats.SwordCount, "Sword" },
        { EquipmentCategory.Shield, LoadoutStats.ShieldCount, "Shield" },
        { EquipmentCategory.Armour, LoadoutStats.ArmourCount, "Armour" },
    };

    [Theory]
    [MemberData(nameof(Categories))]
    public void Every_item_on_sale_is_one_the_fight_knows_and_only_the_first_is_free(EquipmentCategory category, int fightCount, string prefix)
    {
        var items = Equipment.Of(category);
        Assert.Equal(fightCount, items.Count);
        for (var n = 1; n <= items.Count; n++)
        {
            var item = Equipment.Get(category, n);
            // Numbers run from 1 without gaps, and the owned key is built from them: sword 2 has
            // the key Sword2.
            Assert.Equal(n, item.Number);
            Assert.Equal($"{prefix}{n}", item.OwnedKey);
            Assert.False(string.IsNullOrWhiteSpace(item.Name));
            Assert.True(n == 1 ? item.Price == 0 : item.Price > 0, $"{item.Name} costs {item.Price}");
        }

        Assert.Equal(items.Count, items.Select(i => i.Name).Distinct().Count());
        // Both ends are refused: 0, and one past the last item.
        Assert.Throws<ArgumentOutOfRangeException>(() => Equipment.Get(category, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => Equipment.Get(category, items.Count + 1));
    }
}
