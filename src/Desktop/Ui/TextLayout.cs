using System.Numerics;
using Raylib_cs;

namespace Bladeholm.Desktop.Ui;

/// <summary>One glyph placed for drawing: where it comes from in the atlas and where it goes, relative to the text's rectangle.</summary>
public readonly record struct PlacedGlyph(Rectangle Source, Rectangle Target);

/// <summary>
/// A text broken into lines, aligned and turned into glyph quads. Made again only when the text, its size,
/// its rectangle or the font atlases change, so an unchanged label costs no encoding or measuring per frame.
/// </summary>
public sealed class TextLayout
{
    private PlacedGlyph[] _glyphs = new PlacedGlyph[16];
    private int[] _codepoints = new int[16];
    private readonly List<(int Start, int End, float Width)> _lines = new();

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

    /// <summary>How many times this layout was rebuilt (tests and the benchmark read it).</summary>
    public int Builds { get; private set; }

    public ReadOnlySpan<PlacedGlyph> Glyphs => _glyphs.AsSpan(0, GlyphCount);

    public Texture2D Texture { get; private set; }

    public bool Matches(string text, int pixelSize, bool bold, Vector2 box, Vector2 align, bool wrap, int generation) =>
        (ReferenceEquals(text, Source) || text == Source)
        && pixelSize == PixelSize && bold == Bold && align == Align && wrap == Wrap && generation == Generation
        && MathF.Abs(box.X - Box.X) < 0.5f && MathF.Abs(box.Y - Box.Y) < 0.5f;

    /// <summary>Lines break at spaces to fit <paramref name="box"/>'s width when wrapping; a word longer than a line is cut.</summary>
    public void Build(FontLibrary.FontFace face, FontLibrary.Atlas atlas, string text, int pixelSize, bool bold, Vector2 box, Vector2 align, bool wrap, int generation)
    {
        Builds++;
        Source = text;
        PixelSize = pixelSize;
        Bold = bold;
        Box = box;
        Align = align;
        Wrap = wrap;
        Generation = generation;
        Texture = atlas.Font.Texture;
        var scale = pixelSize / (float)atlas.PixelSize;

        // Decode once into code points.
        var n = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (n == _codepoints.Length)
            {
                Array.Resize(ref _codepoints, n * 2);
            }

            _codepoints[n++] = rune.Value;
        }

        BreakLines(face, atlas, n, wrap ? box.X : float.PositiveInfinity, scale);

        var lineHeight = MathF.Round(pixelSize * 1.18f);
        var blockHeight = _lines.Count == 0 ? 0f : ((_lines.Count - 1) * lineHeight) + pixelSize;
        var widest = 0f;
        foreach (var l in _lines)
        {
            widest = Math.Max(widest, l.Width);
        }

        Extent = new Vector2(widest, blockHeight);
        var top = MathF.Round((box.Y - blockHeight) * align.Y);
        var font = atlas.Font;
        var pad = font.GlyphPadding;
        GlyphCount = 0;
        for (var li = 0; li < _lines.Count; li++)
        {
            var (start, end, width) = _lines[li];
            var x = MathF.Round((box.X - width) * align.X);
            var y = top + (li * lineHeight);
            for (var i = start; i < end; i++)
            {
                var c = _codepoints[i];
                var gi = GlyphOf(face, atlas, c);
                if (c != ' ' && c != '\t' && c != 0xA0)
                {
                    if (GlyphCount == _glyphs.Length)
                    {
                        Array.Resize(ref _glyphs, GlyphCount * 2);
                    }

                    unsafe
                    {
                        var g = font.Glyphs[gi];
                        var r = font.Recs[gi];
                        var s = atlas.Scale * scale;
                        var src = new Rectangle(r.X - pad, r.Y - pad, r.Width + (2 * pad), r.Height + (2 * pad));
                        var dst = new Rectangle(x + ((g.OffsetX - pad) * s), y + ((g.OffsetY - pad) * s), src.Width * s, src.Height * s);
                        _glyphs[GlyphCount++] = new PlacedGlyph(src, dst);
                    }
                }

                x += atlas.Advance(gi) * scale;
            }
        }
    }

    private static int GlyphOf(FontLibrary.FontFace face, FontLibrary.Atlas atlas, int c)
    {
        var gi = atlas.Glyph(c);
        if (gi < 0)
        {
            face.Want(c);
            gi = atlas.FallbackIndex;
        }

        return gi;
    }

    private void BreakLines(FontLibrary.FontFace face, FontLibrary.Atlas atlas, int n, float maxWidth, float scale)
    {
        _lines.Clear();
        var lineStart = 0;
        var lineWidth = 0f;
        var lastBreak = -1;      // index of the last space on this line
        var widthAtBreak = 0f;   // line width up to that space
        for (var i = 0; i < n; i++)
        {
            var c = _codepoints[i];
            if (c == '\n')
            {
                _lines.Add((lineStart, i, lineWidth));
                lineStart = i + 1;
                lineWidth = 0f;
                lastBreak = -1;
                continue;
            }

            if (c == '\r')
            {
                continue;
            }

            var adv = atlas.Advance(GlyphOf(face, atlas, c)) * scale;
            if (c == ' ')
            {
                lastBreak = i;
                widthAtBreak = lineWidth;
            }
            else if (lineWidth + adv > maxWidth && i > lineStart)
            {
                if (lastBreak > lineStart)
                {
                    // Break at the last space; the space itself is dropped.
                    _lines.Add((lineStart, lastBreak, widthAtBreak));
                    lineStart = lastBreak + 1;
                    lineWidth = MeasureRange(face, atlas, lineStart, i, scale);
                }
                else
                {
                    // One word wider than the line: cut it here.
                    _lines.Add((lineStart, i, lineWidth));
                    lineStart = i;
                    lineWidth = 0f;
                }

                lastBreak = -1;
            }

            lineWidth += adv;
        }

        if (n > lineStart || _lines.Count == 0 || _codepoints[n - 1] == '\n')
        {
            _lines.Add((lineStart, n, lineWidth));
        }

        // Trailing spaces do not count towards alignment.
        for (var li = 0; li < _lines.Count; li++)
        {
            var (s, e, w) = _lines[li];
            while (e > s && _codepoints[e - 1] == ' ')
            {
                e--;
                w -= atlas.Advance(GlyphOf(face, atlas, ' ')) * scale;
            }

            _lines[li] = (s, e, Math.Max(0f, w));
        }
    }

    private float MeasureRange(FontLibrary.FontFace face, FontLibrary.Atlas atlas, int start, int end, float scale)
    {
        var w = 0f;
        for (var i = start; i < end; i++)
        {
            w += atlas.Advance(GlyphOf(face, atlas, _codepoints[i])) * scale;
        }

        return w;
    }
}
