using Bladeholm.Engine.UI;

namespace Bladeholm.Desktop.Ui;

/// <summary>
/// The real typefaces' advances for the engine's layout, read from one atlas size per face and scaled, so
/// measuring a text at any size makes no new atlas.
/// </summary>
public sealed class FontMetrics(FontLibrary fonts) : IGlyphMetrics
{
    private const int MeasureSize = 48;

    public float Advance(int codepoint, float size, bool bold)
    {
        if (codepoint is '\r' or '\n')
        {
            return 0f;
        }

        var atlas = fonts.Face(bold).Get(MeasureSize);
        return atlas.Advance(atlas.Glyph(codepoint)) * (size / MeasureSize);
    }
}
