/*
 * Checks the look of the UI kit: the icon sprites, the tiling panel grain, the theme's effect on
 * kit widgets and the outline round a text. The first two read texture pixels directly and measure
 * them against thresholds, so new artwork can fail them without any code change. The other two
 * build widgets on canvases and compare the properties, sibling order and draw order that result.
 */
using System.Numerics;
using Bladeholm.Engine.UI;
using Xunit;

namespace Bladeholm.Engine.Tests.UI;

public sealed class SkinTests
{
    /// <summary>
    /// Copies one icon's cell out of its texture as a row-by-row array holding the fourth byte of
    /// each pixel, which the icon test treats as coverage. The sprite's Rect gives the cell's
    /// offset and the texture's width the row length: for a cell at (64, 0) in a 256-wide texture,
    /// cell pixel (1, 2) is pixel 2 * 256 + 65 = 577, read at byte 577 * 4 + 3 = 2311.
    /// </summary>
    private static byte[] Mask(UiIcon icon)
    {
        var sprite = UiIcons.Get(icon);
        var px = sprite.Texture.Pixels;
        var mask = new byte[UiIcons.CellSize * UiIcons.CellSize];
        for (var y = 0; y < UiIcons.CellSize; y++)
        {
            for (var x = 0; x < UiIcons.CellSize; x++)
            {
                mask[(y * UiIcons.CellSize) + x] = px[((((int)sprite.Rect.Y + y) * sprite.Texture.Width) + (int)sprite.Rect.X + x) * 4 + 3];
            }
        }

        return mask;
    }

    [Fact]
    public void Every_icon_is_a_picture_of_its_own_inside_a_clear_margin()
    {
        var icons = Enum.GetValues<UiIcon>();
        // Extracted once per icon, as the pairwise comparison below reads each mask repeatedly.
        var masks = icons.ToDictionary(i => i, Mask);
        const int n = UiIcons.CellSize;
        foreach (var (icon, mask) in masks)
        {
            // A pixel counts as covered above half strength; the bounds catch an empty or nearly
            // blank cell as well as one filled to a block.
            var covered = mask.Count(a => a > 127) / (float)mask.Length;
            Assert.True(covered is > 0.08f and < 0.75f, $"{icon} covers {covered:P0} of its cell");
            for (var i = 0; i < n; i++)
            {
                // Two clear rows and columns round each cell, so a neighbour never bleeds in when scaled.
                foreach (var (x, y) in new[] { (i, 0), (i, 1), (i, n - 1), (i, n - 2), (0, i), (1, i), (n - 1, i), (n - 2, i) })
                {
                    Assert.True(mask[(y * n) + x] == 0, $"{icon} reaches its cell's edge at {x},{y}");
                }
            }

            // Edges are smoothed: some pixels partly covered.
            Assert.Contains(mask, a => a is > 20 and < 235);
        }

        foreach (var a in icons)
        {
            // Taking just the later icons compares each pair once and leaves out an icon against
            // itself.
            foreach (var b in icons.Where(b => b > a))
            {
                // Counts pixels covered in one icon but not in the other. More than a twentieth of
                // the cell has to differ.
                var differ = masks[a].Zip(masks[b]).Count(p => (p.First > 127) != (p.Second > 127));
                Assert.True(differ > n * n / 20, $"{a} and {b} look alike ({differ} pixels apart)");
            }
        }
    }

    [Fact]
    public void Panel_grain_repeats_without_a_seam()
    {
        var tex = UiSkin.PanelGrain;
        var size = UiSkin.GrainSize;
        // Reads the first byte of a pixel as its brightness, and relies on the texture being
        // exactly GrainSize wide.
        float Grey(int x, int y) => tex.Pixels[((y * size) + x) * 4];

        // Across the wrap the step from one pixel to the next is no bigger than inside the tile.
        double inside = 0, acrossX = 0, acrossY = 0;
        for (var i = 0; i < size; i++)
        {
            // Sums the steps over two neighbouring columns and two neighbouring rows through the
            // middle of the tile, as a sample of ordinary grain.
            inside += Math.Abs(Grey(size / 2, i) - Grey((size / 2) + 1, i)) + Math.Abs(Grey(i, size / 2) - Grey(i, (size / 2) + 1));
            acrossX += Math.Abs(Grey(size - 1, i) - Grey(0, i));
            acrossY += Math.Abs(Grey(i, size - 1) - Grey(i, 0));
        }

        // Two lines of pixel pairs went into the sum but each seam has one, so half of it is the
        // comparable figure. The factor of 1.6 leaves room for random variation.
        inside /= 2;
        Assert.True(acrossX < inside * 1.6, $"seam down the side: {acrossX:0} against {inside:0} inside");
        Assert.True(acrossY < inside * 1.6, $"seam along the top: {acrossY:0} against {inside:0} inside");
        // And it is a grain, not a flat tint.
        Assert.True(tex.Pixels.ToArray().Where((_, i) => i % 4 == 0).Distinct().Count() > 40);
    }

    [Fact]
    public void Kit_widgets_take_their_surfaces_and_faces_from_the_canvas_theme()
    {
        using var f = new UiFixture();
        // Differs from the default theme in the missing panel texture alone, so a panel without a
        // pattern shows that the canvas's theme was consulted.
        var plain = UiTheme.Default with { PanelTexture = null };
        var skinned = UiKit.Canvas("Skinned");
        var bare = UiKit.Canvas("Bare", theme: plain);

        var panel = UiKit.Panel(skinned.Transform, "Panel");
        // Compares by reference: the panel shares the theme's texture rather than holding its own
        // copy.
        Assert.Same(UiTheme.Default.PanelTexture, panel.Pattern);
        Assert.True(panel.PatternColor.A > 0f);
        Assert.Null(UiKit.Panel(bare.Transform, "Panel").Pattern);

        // A hand-made card keeps its own colour but wears the same edge and grain.
        var card = UiKit.PanelLook(UiKit.Image(skinned.Transform, "Card", color: Color.Red));
        Assert.Equal((Color.Red, panel.BorderColor, panel.BorderWidth, panel.Pattern), (card.Color, card.BorderColor, card.BorderWidth, card.Pattern));

        var faces = new[] { TextRole.Title, TextRole.Heading, TextRole.Body, TextRole.Small, TextRole.Button }
            .Select(r => UiKit.Label(skinned.Transform, r.ToString(), "x", r).Display);
        // In the order of the roles above, Title and Heading use the display face and the other
        // three do not.
        Assert.Equal([true, true, false, false, false], faces);

        var pause = UiKit.Button(skinned.Transform, "Pause", null, icon: UiIcons.Get(UiIcon.Pause));
        // The button puts its icon in a child named "Icon", and repeated Get calls for one icon
        // return the same sprite object.
        Assert.Same(UiIcons.Get(UiIcon.Pause), pause.Transform.Find("Icon")!.SceneObject.GetComponent<Image>()!.Sprite);
    }

    [Fact]
    public void An_outlined_text_keeps_its_place_draws_over_its_edge_and_the_edge_follows_its_words()
    {
        using var f = new UiFixture();
        var holder = f.Widget("Bar", f.Root, 100f, 100f, 400f, 60f);
        var before = UiKit.Label(holder.Transform, "Before", "left");
        var text = UiKit.Label(holder.Transform, "Value", "50 / 100", 36f, TextAnchor.MiddleCenter);
        text.Rect().Place(Anchors.Center, new Vector2(10f, 0f), new Vector2(300f, 50f));
        var after = UiKit.Label(holder.Transform, "After", "right");
        // The rectangle has to be laid out before it is recorded for comparison with the outlined
        // state.
        f.Host.Step();
        var placed = text.ScreenRect;

        var outline = TextOutline.Around(text, Color.Black, 2f);
        f.Host.Step();
        // Same rectangle, same place among its old siblings.
        Assert.Equal(placed, text.ScreenRect);
        // The outline's own object must stand between the two labels, where the text stood, or a
        // layout or draw order based on siblings would change.
        Assert.True(before.Transform.SiblingIndex < outline.Transform.SiblingIndex && outline.Transform.SiblingIndex < after.Transform.SiblingIndex);
        var list = new List<Graphic>();
        f.Ui.GetDrawList(list);
        // A lower index in the draw list is painted earlier, so the text ends up on top.
        Assert.All(outline.Copies, c => Assert.True(list.IndexOf(c) < list.IndexOf(text), "an edge copy is drawn over the text"));
        // Every side of the text has an edge.
        var shifts = outline.Copies.Select(c => c.ScreenRect.Center - placed.Center).ToList();
        Assert.Contains(shifts, d => d.X < 0f);
        Assert.Contains(shifts, d => d.X > 0f);
        Assert.Contains(shifts, d => d.Y < 0f);
        Assert.Contains(shifts, d => d.Y > 0f);

        // Changed after the outline was made, so the copies must pick up words and weight on the
        // next step while keeping the outline's black.
        text.Value = "12 / 100";
        text.Bold = true;
        f.Host.Step();
        Assert.All(outline.Copies, c => Assert.Equal(("12 / 100", 36f, true, Color.Black), (c.Value, c.FontSize, c.Bold, c.Color)));
    }
}
