/*
 * Renders the icon of the items in an equipment category and judges the pixels. Coverage tells
 * whether a picture fills a sensible share of its frame without running off it, and Difference
 * tells whether two neighbours in the list can be told apart. The icons are gathered in list order
 * during the first loop, since the second compares each with the one before it.
 */
using Bladeholm.Engine;
using Bladeholm.Engine.Rendering;
using Bladeholm.Game.Content;
using Xunit;

namespace Bladeholm.Game.Tests.Content;

public sealed class EquipmentIconsTests
{
    public static TheoryData<EquipmentCategory> Categories() => [EquipmentCategory.Sword, EquipmentCategory.Shield, EquipmentCategory.Armour];

    /// <summary>Every item gets a picture of itself: filled, inside the frame, and unlike its neighbours in the list.</summary>
    [Theory]
    [MemberData(nameof(Categories))]
    public void Every_item_has_an_icon_of_its_own_drawn_inside_the_frame(EquipmentCategory category)
    {
        var icons = new List<Texture>();
        foreach (var item in Equipment.Of(category))
        {
            var icon = EquipmentIcons.Render(category, item.Number);
            Assert.Equal((EquipmentIcons.Size, EquipmentIcons.Size), (icon.Width, icon.Height));
            var (cover, edge) = Coverage(icon);
            Assert.True(cover is > 0.04f and < 0.8f, $"{item.Name}: {cover:P0} of the icon is drawn");
            Assert.True(edge < 0.01f, $"{item.Name}: the picture runs off the frame ({edge:P1} of the border)");
            // Asking again must give the same Texture object, not just an equal picture.
            Assert.Same(icon, EquipmentIcons.Render(category, item.Number));
            icons.Add(icon);
        }

        for (var i = 1; i < icons.Count; i++)
        {
            var differ = Difference(icons[i - 1], icons[i]);
            // Item numbers start at 1, so the icons at i - 1 and i belong to items i and i + 1.
            Assert.True(differ > 0.15f, $"{category} {i} and {i + 1} look alike: {differ:P0} of their pixels differ");
        }
    }

    [Fact]
    public void Asking_for_an_item_past_the_list_is_refused()
    {
        // These numbers lie just outside the list at either end, so a fifth shield would make the
        // first check fail.
        Assert.Throws<ArgumentOutOfRangeException>(() => EquipmentIcons.Render(EquipmentCategory.Shield, 5));
        Assert.Throws<ArgumentOutOfRangeException>(() => EquipmentIcons.Render(EquipmentCategory.Sword, 0));
    }

    // Share of pixels drawn, and share of the outermost ring of pixels drawn.
    private static (float Cover, float Edge) Coverage(Texture t)
    {
        var (drawn, border, borderDrawn) = (0, 0, 0);
        for (var y = 0; y < t.Height; y++)
        {
            for (var x = 0; x < t.Width; x++)
            {
                var on = t.GetPixel(x, y).A > 0.5f;
                drawn += on ? 1 : 0;
                // Corners satisfy two conditions but count once: a 100 by 100 icon has 396 border
                // pixels, of which 3 may be drawn under the 1% limit and 4 may not.
                if (x == 0 || y == 0 || x == t.Width - 1 || y == t.Height - 1)
                {
                    border++;
                    borderDrawn += on ? 1 : 0;
                }
            }
        }

        return (drawn / (float)(t.Width * t.Height), borderDrawn / (float)border);
    }

    // Share of the pixels either icon draws that differ clearly between the two.
    private static float Difference(Texture a, Texture b)
    {
        var (either, differ) = (0, 0);
        for (var y = 0; y < a.Height; y++)
        {
            for (var x = 0; x < a.Width; x++)
            {
                var (p, q) = (a.GetPixel(x, y), b.GetPixel(x, y));
                // Pixels clear in both icons are left out, or a large empty background would hide
                // a real difference.
                if (p.A < 0.5f && q.A < 0.5f)
                {
                    continue;
                }

                either++;
                // The largest gap in a single channel decides: red at 0.50 against 0.65 is enough,
                // even if the rest match.
                var d = MathF.Max(MathF.Max(MathF.Abs(p.R - q.R), MathF.Abs(p.G - q.G)), MathF.Max(MathF.Abs(p.B - q.B), MathF.Abs(p.A - q.A)));
                differ += d > 0.12f ? 1 : 0;
            }
        }

        // Two blank icons give 0 instead of dividing by zero, and so count as alike.
        return either == 0 ? 0f : differ / (float)either;
    }
}
