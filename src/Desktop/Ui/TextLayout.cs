using System.Numerics;
using Bladeholm.Engine.UI;
using Raylib_cs;

namespace Bladeholm.Desktop.Ui;

/// <summary>One glyph placed for drawing: where it comes from in the atlas and where it goes, relative to the text's rectangle.</summary>
public readonly record struct PlacedGlyph(Rectangle Source, Rectangle Target);

/// <summary>What laying out a text needs to know of a font at one size.</summary>
public interface IGlyphSource
{
    /// <summary>The pixel size the glyphs were made at.</summary>
    int PixelSize { get; }

    Texture2D Texture { get; }

    /// <summary>The glyph for a character; a stand-in (and a note to add the character) when there is none.</summary>
    int Glyph(int codepoint);

    /// <summary>How far the pen moves after the glyph, in pixels at <see cref="PixelSize"/>.</summary>
    float Advance(int glyph);

    /// <summary>The glyph's picture in the atlas, and where it is drawn from the pen position (top of the line) at <see cref="PixelSize"/>.</summary>
    (Rectangle Source, Rectangle Target) Quad(int glyph);
}

/// <summary>
/// A text broken into lines, aligned and turned into glyph quads. Made again only when the text, its size,
/// its rectangle or the font atlases change, so an unchanged label costs no encoding or measuring per frame.
/// </summary>
public sealed class TextLayout
{
    /// <summary>Line advance as a share of the font size.</summary>
    public const float LineSpacing = TextWrap.LineSpacing;

    private PlacedGlyph[] _glyphs = new PlacedGlyph[16];
    private int[] _codepoints = new int[16];
    private readonly List<TextLine> _lines = new();

    public string Source { get; private set; } = "";

    public int PixelSize { get; private set; }

    public bool Bold { get; private set; }

    public Vector2 Box { get; private set; }

    public Vector2 Align { get; private set; }

    public bool Wrap { get; private set; }

    public int Generation { get; private set; } = -1;

    public int GlyphCount { get; private set; }

    public int LineCount => _lines.Count;

    /// <summary>The laid-out text's width and height in pixels.</summary>
    public Vector2 Extent { get; private set; }

    /// <summary>How many times this layout was rebuilt.</summary>
    public int Builds { get; private set; }

    public ReadOnlySpan<PlacedGlyph> Glyphs => _glyphs.AsSpan(0, GlyphCount);

    public Texture2D Texture { get; private set; }

    /// <summary>The box the glyphs' pictures cover, relative to the text's rectangle (empty when nothing is drawn).</summary>
    public Engine.Rect InkBounds { get; private set; }

    /// <summary>The characters of line <paramref name="index"/> as laid out (trailing spaces dropped).</summary>
    public string LineText(int index)
    {
        var (s, e, _) = _lines[index];
        var sb = new System.Text.StringBuilder();
        for (var i = s; i < e; i++)
        {
            sb.Append(char.ConvertFromUtf32(_codepoints[i]));
        }

        return sb.ToString();
    }

    public float LineWidth(int index) => _lines[index].Width;

    public bool Matches(string text, int pixelSize, bool bold, Vector2 box, Vector2 align, bool wrap, int generation) =>
        (ReferenceEquals(text, Source) || text == Source)
        && pixelSize == PixelSize && bold == Bold && align == Align && wrap == Wrap && generation == Generation
        && MathF.Abs(box.X - Box.X) < 0.5f && MathF.Abs(box.Y - Box.Y) < 0.5f;

    /// <summary>
    /// Lays the text out in a box of <paramref name="box"/> pixels: lines break at spaces to fit its width when
    /// wrapping (a word longer than a line is cut), explicit line breaks always break, and the block is placed by
    /// <paramref name="align"/> (0 left/top, 0.5 centre, 1 right/bottom). Glyphs made at another size are scaled.
    /// </summary>
    public void Build(IGlyphSource font, string text, int pixelSize, bool bold, Vector2 box, Vector2 align, bool wrap, int generation)
    {
        Builds++;
        Source = text;
        PixelSize = pixelSize;
        Bold = bold;
        Box = box;
        Align = align;
        Wrap = wrap;
        Generation = generation;
        Texture = font.Texture;
        var scale = pixelSize / (float)font.PixelSize;

        TextWrap.BreakLines(new AtlasMetrics(font, scale), text, pixelSize, bold, wrap ? box.X : float.PositiveInfinity, ref _codepoints, _lines);

        var lineHeight = MathF.Round(pixelSize * LineSpacing);
        Extent = TextWrap.Extent(_lines, pixelSize);
        var blockHeight = Extent.Y;
        var top = MathF.Round((box.Y - blockHeight) * align.Y);
        GlyphCount = 0;
        for (var li = 0; li < _lines.Count; li++)
        {
            var (start, end, width) = _lines[li];
            var x = MathF.Round((box.X - width) * align.X);
            var y = top + (li * lineHeight);
            for (var i = start; i < end; i++)
            {
                var c = _codepoints[i];
                var gi = font.Glyph(c);
                if (c != ' ' && c != '\t' && c != 0xA0)
                {
                    if (GlyphCount == _glyphs.Length)
                    {
                        Array.Resize(ref _glyphs, GlyphCount * 2);
                    }

                    var (src, t) = font.Quad(gi);
                    var dst = new Rectangle(x + (t.X * scale), y + (t.Y * scale), t.Width * scale, t.Height * scale);
                    _glyphs[GlyphCount++] = new PlacedGlyph(src, dst);
                }

                x += font.Advance(gi) * scale;
            }
        }

        InkBounds = default;
        if (GlyphCount > 0)
        {
            var (x0, y0, x1, y1) = (float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
            foreach (var g in Glyphs)
            {
                var t = g.Target;
                (x0, y0) = (MathF.Min(x0, t.X), MathF.Min(y0, t.Y));
                (x1, y1) = (MathF.Max(x1, t.X + t.Width), MathF.Max(y1, t.Y + t.Height));
            }

            InkBounds = Engine.Rect.MinMax(x0, y0, x1, y1);
        }
    }

    /// <summary>The atlas's advances as the engine's line breaker reads them (the size is the one the layout was asked for).</summary>
    private readonly struct AtlasMetrics(IGlyphSource font, float scale) : IGlyphMetrics
    {
        public float Advance(int codepoint, float size, bool bold) =>
            codepoint is '\r' or '\n' ? 0f : font.Advance(font.Glyph(codepoint)) * scale;
    }
}
