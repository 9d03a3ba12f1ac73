/*
 * Builds text layouts over a glyph source with round measurements, so that expected line breaks
 * and positions can be worked out by hand. Lay makes a new layout on each call and fills in
 * defaults: a box 100 px high and text at the source's own size of 20 px. The tests then read back
 * its lines, glyph rectangles, widths and extent. At that size a line is 10 px wide per character
 * and a glyph 20 px high, which is where the expected numbers come from.
 */
using System.Numerics;
using Bladeholm.Desktop.Ui;
using Raylib_cs;
using Xunit;

namespace Bladeholm.EndToEnd.Tests;

/// <summary>Line breaking and alignment of UI texts, with a monospace stand-in for a font (no window needed).</summary>
public sealed class TextLayoutTests
{
    /// <summary>Every character 10 px wide, glyphs 10x20 at 20 px.</summary>
    private sealed class Mono : IGlyphSource
    {
        public int PixelSize => 20;

        public Texture2D Texture => default;

        /// <summary>
        /// The codepoint doubles as the glyph number, so each character has a glyph of its own and
        /// none needs a fallback.
        /// </summary>
        public int Glyph(int codepoint) => codepoint;

        public float Advance(int glyph) => 10f;

        public (Rectangle Source, Rectangle Target) Quad(int glyph) =>
            (new Rectangle(glyph * 10, 0, 10, 20), new Rectangle(0, 0, 10, 20));
    }

    private static TextLayout Lay(string text, float width, bool wrap = true, Vector2 align = default, float height = 100f, int size = 20)
    {
        var layout = new TextLayout();
        layout.Build(new Mono(), text, size, bold: false, new Vector2(width, height), align, wrap, generation: 0);
        return layout;
    }

    private static string[] Lines(TextLayout l) => Enumerable.Range(0, l.LineCount).Select(l.LineText).ToArray();

    /// <summary>
    /// Spaces inside a line count towards its width: "one two" is 7 x 10 = 70 px, so it fits a 70
    /// px box exactly and breaks at 69. The space at a break is dropped, and a closing newline or
    /// an empty text still yields an empty line.
    /// </summary>
    public static TheoryData<string, float, bool, string[]> Breaks => new()
    {
        { "one two three", 75f, true, ["one two", "three"] },
        { "one two three", 70f, true, ["one two", "three"] },
        { "one two three", 69f, true, ["one", "two", "three"] },
        { "one two three", 1000f, true, ["one two three"] },
        { "one two three", 30f, false, ["one two three"] },
        { "abcdefghij", 45f, true, ["abcd", "efgh", "ij"] },
        { "first\nsecond line", 1000f, true, ["first", "second line"] },
        { "ends here\n", 1000f, true, ["ends here", ""] },
        { "", 100f, true, [""] },
        { "a b", 15f, true, ["a", "b"] },
    };

    [Theory]
    [MemberData(nameof(Breaks))]
    public void Lines_break_at_spaces_to_fit_and_long_words_are_cut(string text, float width, bool wrap, string[] expected)
    {
        Assert.Equal(expected, Lines(Lay(text, width, wrap)));
    }

    public static TheoryData<float, float, float, float> Placements => new()
    {
        // horizontal, vertical factor -> first glyph's top-left in a 100 x 60 box, text "ab" at 20 px
        { 0f, 0f, 0f, 0f },
        { 0.5f, 0.5f, 40f, 20f },
        { 1f, 1f, 80f, 40f },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void The_block_is_placed_by_its_alignment(float ax, float ay, float x, float y)
    {
        // The text measures 20 x 20, leaving 80 x 40 free in the box; the factors take their share
        // of that, so 0.5 gives (40, 20).
        var l = Lay("ab", 100f, align: new Vector2(ax, ay), height: 60f);

        Assert.Equal(2, l.GlyphCount);
        Assert.Equal((x, y), (l.Glyphs[0].Target.X, l.Glyphs[0].Target.Y));
        Assert.Equal(x + 10f, l.Glyphs[1].Target.X);
    }

    [Fact]
    public void Trailing_spaces_do_not_push_a_right_aligned_line_and_are_not_drawn()
    {
        var l = Lay("ab  ", 100f, align: new Vector2(1f, 0f));

        Assert.Equal(20f, l.LineWidth(0));
        Assert.Equal(80f, l.Glyphs[0].Target.X);
        Assert.Equal(2, l.GlyphCount);
    }

    [Fact]
    public void Lines_stack_at_the_line_spacing_and_a_bottom_aligned_block_ends_at_the_bottom()
    {
        var l = Lay("a\nb", 100f, align: new Vector2(0f, 1f), height: 100f);
        var step = MathF.Round(20 * TextLayout.LineSpacing);

        Assert.Equal(step, l.Glyphs[1].Target.Y - l.Glyphs[0].Target.Y);
        Assert.Equal(100f, l.Glyphs[1].Target.Y + 20f);
    }

    [Fact]
    public void A_larger_size_than_the_atlas_scales_glyphs_and_advances()
    {
        // Twice the source's 20 px, so the 10 px glyph width and advance both become 20.
        var l = Lay("ab", 1000f, size: 40);

        Assert.Equal(20f, l.Glyphs[0].Target.Width);
        Assert.Equal(20f, l.Glyphs[1].Target.X);
        Assert.Equal(new Vector2(40f, 40f), l.Extent);
    }

    [Fact]
    public void An_equal_text_in_the_same_box_needs_no_new_layout_but_any_change_does()
    {
        var l = Lay("Score 10", 200f);
        var same = string.Concat("Score ", "10"); // equal, but another string object
        var box = new Vector2(200f, 100f);

        Assert.True(l.Matches(same, 20, false, box, default, true, 0));
        Assert.False(l.Matches("Score 11", 20, false, box, default, true, 0));
        Assert.False(l.Matches(same, 21, false, box, default, true, 0));
        Assert.False(l.Matches(same, 20, false, box with { X = 150f }, default, true, 0));
        // Only the generation differs here, and that alone makes the layout stale.
        Assert.False(l.Matches(same, 20, false, box, default, true, 1));
    }
}
