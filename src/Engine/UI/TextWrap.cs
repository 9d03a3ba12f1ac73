using System.Numerics;

namespace Bladeholm.Engine.UI;

/// <summary>How wide characters are: what line breaking and text measuring need of a font.</summary>
public interface IGlyphMetrics
{
    /// <summary>How far the pen moves after <paramref name="codepoint"/> at a font size of <paramref name="size"/> pixels.</summary>
    float Advance(int codepoint, float size, bool bold);
}

/// <summary>Every character the same share of the font size wide: the headless host's font, so tests see wrapping.</summary>
public sealed class FixedGlyphMetrics : IGlyphMetrics
{
    /// <param name="width">Advance as a share of the font size; bold adds a tenth.</param>
    public FixedGlyphMetrics(float width = 0.5f)
    {
        Width = width;
    }

    public float Width { get; }

    public float Advance(int codepoint, float size, bool bold) =>
        codepoint is '\r' or '\n' ? 0f : size * Width * (bold ? 1.1f : 1f);
}

/// <summary>One laid-out line: codepoints [Start, End) of the text and their width in pixels (trailing spaces dropped).</summary>
public readonly record struct TextLine(int Start, int End, float Width);

/// <summary>
/// Line breaking and measuring, the same on the desktop and headless: lines break at spaces to fit the
/// width (a word longer than a line is cut), explicit line breaks always break, and the spaces at a
/// line's end do not count towards its width.
/// </summary>
public static class TextWrap
{
    /// <summary>Line advance as a share of the font size.</summary>
    public const float LineSpacing = 1.18f;

    /// <summary>The height of <paramref name="lineCount"/> lines at this font size.</summary>
    public static float BlockHeight(int lineCount, float size) =>
        lineCount <= 0 ? 0f : ((lineCount - 1) * MathF.Round(size * LineSpacing)) + size;

    /// <summary>Breaks <paramref name="codepoints"/> into <paramref name="lines"/> (cleared first) no wider than <paramref name="maxWidth"/>.</summary>
    public static void BreakLines<TMetrics>(TMetrics metrics, ReadOnlySpan<int> codepoints, float size, bool bold, float maxWidth, List<TextLine> lines)
        where TMetrics : IGlyphMetrics
    {
        lines.Clear();
        var n = codepoints.Length;
        var lineStart = 0;
        var lineWidth = 0f;
        var lastSpace = -1;      // the last space on this line
        var widthAtSpace = 0f;   // the line's width up to that space
        for (var i = 0; i < n; i++)
        {
            var c = codepoints[i];
            if (c == '\n')
            {
                lines.Add(new TextLine(lineStart, i, lineWidth));
                lineStart = i + 1;
                lineWidth = 0f;
                lastSpace = -1;
                continue;
            }

            var adv = c == '\r' ? 0f : metrics.Advance(c, size, bold);
            if (c == ' ')
            {
                lastSpace = i;
                widthAtSpace = lineWidth;
            }
            else if (lineWidth + adv > maxWidth + 0.01f && i > lineStart)
            {
                if (lastSpace > lineStart)
                {
                    // Break at the last space; the space itself is dropped.
                    lines.Add(new TextLine(lineStart, lastSpace, widthAtSpace));
                    lineStart = lastSpace + 1;
                    lineWidth = 0f;
                    for (var k = lineStart; k < i; k++)
                    {
                        lineWidth += codepoints[k] == '\r' ? 0f : metrics.Advance(codepoints[k], size, bold);
                    }
                }
                else
                {
                    // One word wider than the line: cut it here.
                    lines.Add(new TextLine(lineStart, i, lineWidth));
                    lineStart = i;
                    lineWidth = 0f;
                }

                lastSpace = -1;
            }

            lineWidth += adv;
        }

        lines.Add(new TextLine(lineStart, n, lineWidth));

        for (var li = 0; li < lines.Count; li++)
        {
            var (s, e, w) = lines[li];
            while (e > s && (codepoints[e - 1] == ' ' || codepoints[e - 1] == '\r'))
            {
                w -= codepoints[e - 1] == ' ' ? metrics.Advance(' ', size, bold) : 0f;
                e--;
            }

            lines[li] = new TextLine(s, e, Math.Max(0f, w));
        }
    }

    /// <summary>
    /// Breaks a string: its codepoints go to <paramref name="codepoints"/> (grown as needed, kept for reuse)
    /// and its lines to <paramref name="lines"/>. Returns the number of codepoints.
    /// </summary>
    public static int BreakLines<TMetrics>(TMetrics metrics, string text, float size, bool bold, float maxWidth, ref int[] codepoints, List<TextLine> lines)
        where TMetrics : IGlyphMetrics
    {
        var n = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (n == codepoints.Length)
            {
                Array.Resize(ref codepoints, Math.Max(16, n * 2));
            }

            codepoints[n++] = rune.Value;
        }

        BreakLines(metrics, codepoints.AsSpan(0, n), size, bold, maxWidth, lines);
        return n;
    }

    /// <summary>The width of the widest line and the height of the block, in the same pixels as <paramref name="size"/>.</summary>
    public static Vector2 Extent(List<TextLine> lines, float size)
    {
        var widest = 0f;
        foreach (var l in lines)
        {
            widest = Math.Max(widest, l.Width);
        }

        return new Vector2(widest, BlockHeight(lines.Count, size));
    }
}
