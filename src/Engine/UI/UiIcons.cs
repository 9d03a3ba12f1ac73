using System.Numerics;
using Bladeholm.Engine.Rendering;

namespace Bladeholm.Engine.UI;

/// <summary>The pictures the interface puts beside its words.</summary>
public enum UiIcon
{
    Coin,
    Lock,
    Sword,
    Shield,
    Armour,
    Pause,
    Sound,
    Music,

    /// <summary>A cross: closes the panel it sits on.</summary>
    Close,

    /// <summary>A chevron pointing left: the previous choice.</summary>
    Previous,

    /// <summary>A chevron pointing right: the next choice.</summary>
    Next,

    /// <summary>A warning triangle with an exclamation mark: a hazard ahead.</summary>
    Warning,
}

/// <summary>
/// The interface's icons, drawn in code into one atlas: white shapes with grey shading, so an image's colour
/// tints them (a gold coin, a dark lock) and one texture serves them all. Made once, on first use.
/// </summary>
public static class UiIcons
{
    /// <summary>Pixels of one icon's square cell; the outermost two rows and columns stay clear so neighbours never bleed in.</summary>
    public const int CellSize = 64;

    private const int Columns = 4;
    private const int Samples = 4;

    private static readonly Lazy<(Texture Atlas, Sprite[] Sprites)> Made = new(Make);

    public static Texture Atlas => Made.Value.Atlas;

    public static Sprite Get(UiIcon icon) => Made.Value.Sprites[(int)icon];

    /// <summary>How much of a cell one icon covers, 0..1 per pixel (its alpha), and the shade (its grey), at x, y in cell pixels (y down).</summary>
    public static (float Alpha, float Shade) Sample(UiIcon icon, float x, float y) => icon switch
    {
        UiIcon.Coin => Coin(x, y),
        UiIcon.Lock => Lock(x, y),
        UiIcon.Sword => Sword(x, y),
        UiIcon.Shield => Shield(x, y),
        UiIcon.Armour => Armour(x, y),
        UiIcon.Pause => Pause(x, y),
        UiIcon.Sound => Sound(x, y),
        UiIcon.Music => Music(x, y),
        UiIcon.Close => Cross(x, y),
        UiIcon.Previous => Chevron(64f - x, y),
        UiIcon.Next => Chevron(x, y),
        _ => WarningSign(x, y),
    };

    private static (Texture, Sprite[]) Make()
    {
        var icons = Enum.GetValues<UiIcon>();
        var rows = (icons.Length + Columns - 1) / Columns;
        var tex = new Texture(Columns * CellSize, rows * CellSize, null, "UI Icons") { Wrap = TextureWrap.Clamp };
        var px = tex.PixelArray;
        var sprites = new Sprite[icons.Length];
        foreach (var icon in icons)
        {
            var i = (int)icon;
            var ox = (i % Columns) * CellSize;
            var oy = (i / Columns) * CellSize;
            for (var y = 0; y < CellSize; y++)
            {
                for (var x = 0; x < CellSize; x++)
                {
                    // Several samples a pixel give the edges their smoothness.
                    float alpha = 0f, shade = 0f;
                    for (var sy = 0; sy < Samples; sy++)
                    {
                        for (var sx = 0; sx < Samples; sx++)
                        {
                            var (a, s) = Sample(icon, x + ((sx + 0.5f) / Samples), y + ((sy + 0.5f) / Samples));
                            alpha += a;
                            shade += a * s;
                        }
                    }

                    var grey = alpha > 0f ? shade / alpha : 1f;
                    alpha /= Samples * Samples;
                    var o = (((oy + y) * tex.Width) + ox + x) * 4;
                    var g = (byte)Math.Clamp(MathF.Round(grey * 255f), 0f, 255f);
                    px[o] = g;
                    px[o + 1] = g;
                    px[o + 2] = g;
                    px[o + 3] = (byte)Math.Clamp(MathF.Round(alpha * 255f), 0f, 255f);
                }
            }

            sprites[i] = Sprite.Create(tex, new Rect(ox, oy, CellSize, CellSize), new Vector2(0.5f, 0.5f), name: icon.ToString());
        }

        tex.MarkChanged();
        return (tex, sprites);
    }

    // ---- the shapes, in a 64-pixel cell with y down ----

    private static readonly (float, float) Clear = (0f, 1f);

    private static bool Disc(float x, float y, float cx, float cy, float r) => Sq(x - cx) + Sq(y - cy) <= r * r;

    private static bool Box(float x, float y, float x0, float y0, float x1, float y1) => x >= x0 && x <= x1 && y >= y0 && y <= y1;

    private static bool RoundBox(float x, float y, float x0, float y0, float x1, float y1, float r)
    {
        if (!Box(x, y, x0, y0, x1, y1))
        {
            return false;
        }

        var cx = Math.Clamp(x, x0 + r, x1 - r);
        var cy = Math.Clamp(y, y0 + r, y1 - r);
        return Disc(x, y, cx, cy, r);
    }

    private static float Sq(float v) => v * v;

    private static (float, float) Coin(float x, float y)
    {
        var d = MathF.Sqrt(Sq(x - 32f) + Sq(y - 32f));
        if (d > 27f)
        {
            return Clear;
        }

        // Rim, a sunk ring, then a raised face lit from the top left.
        if (d > 22f)
        {
            return (1f, 0.95f);
        }

        if (d > 19.5f)
        {
            return (1f, 0.62f);
        }

        var lit = 0.86f + (0.14f * Math.Clamp(((32f - x) + (32f - y)) / 40f, -1f, 1f));
        // A crown-like mark in the middle: a raised bar and three points.
        var mark = Box(x, y, 23f, 34f, 41f, 39f) || (y >= 24f && y < 34f && (MathF.Abs(x - 25f) < 2.2f || MathF.Abs(x - 32f) < 2.2f || MathF.Abs(x - 39f) < 2.2f));
        return (1f, mark ? 0.62f : lit);
    }

    private static (float, float) Lock(float x, float y)
    {
        // Shackle: a thick arch over the body.
        var d = MathF.Sqrt(Sq(x - 32f) + Sq(y - 24f));
        var shackle = (y <= 24f && d >= 9f && d <= 15f) || (y > 24f && y < 32f && (Box(x, y, 17f, 24f, 23f, 32f) || Box(x, y, 41f, 24f, 47f, 32f)));
        if (shackle)
        {
            return (1f, 0.78f);
        }

        if (!RoundBox(x, y, 12f, 30f, 52f, 58f, 5f))
        {
            return Clear;
        }

        // A keyhole cut through the body.
        if (Disc(x, y, 32f, 40f, 4.5f) || (Box(x, y, 30f, 40f, 34f, 50f)))
        {
            return Clear;
        }

        return (1f, y < 33f ? 1f : 0.9f);
    }

    /// <summary>A sword point up, turned 45 degrees so it fills the square.</summary>
    private static (float, float) Sword(float x, float y)
    {
        // Turn the sample back into the upright sword's space.
        const float c = 0.70710678f;
        var dx = x - 32f;
        var dy = y - 32f;
        var u = (c * dx) - (c * dy) + 32f; // across the blade
        var v = (c * dx) + (c * dy) + 32f; // along it, point at the top
        var half = MathF.Abs(u - 32f);
        // Blade with a point and a darker fuller down its middle.
        if (v >= 2f && v <= 40f)
        {
            var width = v < 10f ? 3.6f * (v - 2f) / 8f : 3.6f;
            if (half <= width)
            {
                return (1f, half < 1f && v > 10f ? 0.7f : 1f);
            }
        }

        if (Box(u, v, 20f, 40f, 44f, 45f))
        {
            return (1f, 0.8f);
        }

        if (Box(u, v, 29.5f, 45f, 34.5f, 55f))
        {
            return (1f, 0.6f);
        }

        return Disc(u, v, 32f, 58f, 4f) ? (1f, 0.85f) : Clear;
    }

    private static (float, float) Shield(float x, float y)
    {
        // A heater shield: straight top, sides curving to a point.
        if (!ShieldShape(x, y, 0f))
        {
            return Clear;
        }

        if (!ShieldShape(x, y, 4f))
        {
            return (1f, 0.72f); // the rim
        }

        // A cross painted on the face.
        var cross = MathF.Abs(x - 32f) < 3f || MathF.Abs(y - 27f) < 3f;
        return (1f, cross ? 0.62f : 0.97f);
    }

    private static bool ShieldShape(float x, float y, float inset)
    {
        var top = 6f + inset;
        var bottom = 60f - (inset * 1.5f);
        var half = 24f - inset;
        if (y < top || y > bottom)
        {
            return false;
        }

        const float bend = 28f;
        var w = y <= bend ? half : half * MathF.Sqrt(Math.Max(0f, 1f - Sq((y - bend) / (bottom - bend))));
        return MathF.Abs(x - 32f) <= w;
    }

    /// <summary>A breastplate: shoulders, arm openings and a neck, a belt line and a ridge down the middle.</summary>
    private static (float, float) Armour(float x, float y)
    {
        if (!RoundBox(x, y, 10f, 8f, 54f, 58f, 6f))
        {
            return Clear;
        }

        if (Disc(x, y, 32f, 6f, 10f) || Disc(x, y, 6f, 28f, 11f) || Disc(x, y, 58f, 28f, 11f))
        {
            return Clear;
        }

        if (Box(x, y, 12f, 44f, 52f, 48f))
        {
            return (1f, 0.6f); // belt
        }

        if (MathF.Abs(x - 32f) < 1.3f && y > 17f && y < 44f)
        {
            return (1f, 0.7f); // ridge
        }

        // Lit from the left so the plate reads as rounded.
        return (1f, 0.8f + (0.2f * Math.Clamp((40f - x) / 30f, 0f, 1f)));
    }

    private static (float, float) Pause(float x, float y) =>
        RoundBox(x, y, 16f, 12f, 27f, 52f, 3f) || RoundBox(x, y, 37f, 12f, 48f, 52f, 3f) ? (1f, 1f) : Clear;

    private static (float, float) Sound(float x, float y)
    {
        // The speaker: a box and a cone.
        if (Box(x, y, 6f, 24f, 16f, 40f))
        {
            return (1f, 0.85f);
        }

        if (x >= 16f && x <= 30f)
        {
            var half = 8f + ((x - 16f) / 14f * 14f);
            if (MathF.Abs(y - 32f) <= half)
            {
                return (1f, 1f);
            }
        }

        // Two waves in front of it.
        var d = MathF.Sqrt(Sq(x - 30f) + Sq(y - 32f));
        var inFront = x > 33f && MathF.Abs(y - 32f) < (x - 30f) * 1.2f;
        return inFront && ((d >= 9f && d <= 13f) || (d >= 18f && d <= 22f)) ? (1f, 1f) : Clear;
    }

    /// <summary>Two beamed quavers.</summary>
    private static (float, float) Music(float x, float y)
    {
        if (Ellipse(x, y, 19f, 49f) || Ellipse(x, y, 43f, 43f))
        {
            return (1f, 1f);
        }

        if (Box(x, y, 22.5f, 16f, 26.5f, 49f) || Box(x, y, 46.5f, 10f, 50.5f, 43f))
        {
            return (1f, 0.9f);
        }

        // The beam between the stems' tops, sloping with them.
        if (x >= 22.5f && x <= 50.5f)
        {
            var top = 16f - ((x - 22.5f) / 28f * 6f);
            if (y >= top && y <= top + 7f)
            {
                return (1f, 0.9f);
            }
        }

        return Clear;
    }

    /// <summary>Two round-ended strokes crossing in the middle.</summary>
    private static (float, float) Cross(float x, float y)
    {
        var a = SegmentDistance(x, y, 16f, 16f, 48f, 48f);
        var b = SegmentDistance(x, y, 48f, 16f, 16f, 48f);
        return Math.Min(a, b) <= 5.5f ? (1f, 1f) : Clear;
    }

    /// <summary>A chevron pointing right, its two strokes meeting at a rounded tip.</summary>
    private static (float, float) Chevron(float x, float y)
    {
        var d = Math.Min(SegmentDistance(x, y, 24f, 12f, 42f, 32f), SegmentDistance(x, y, 42f, 32f, 24f, 52f));
        return d <= 6f ? (1f, 1f) : Clear;
    }

    /// <summary>A triangle with rounded corners and an exclamation mark cut through it.</summary>
    private static (float, float) WarningSign(float x, float y)
    {
        // Inside the triangle (apex 32,7; base from 7,56 to 57,56) by more than the corners' rounding.
        var inside = y <= 56f && y >= 7f && MathF.Abs(x - 32f) <= (y - 7f) * (25f / 49f);
        var near = Math.Min(Math.Min(SegmentDistance(x, y, 32f, 7f, 7f, 56f), SegmentDistance(x, y, 32f, 7f, 57f, 56f)), SegmentDistance(x, y, 7f, 56f, 57f, 56f));
        if (!inside && near > 3f)
        {
            return Clear;
        }

        // The mark: a tapering bar and a dot.
        if (SegmentDistance(x, y, 32f, 24f, 32f, 40f) <= 3.2f || Disc(x, y, 32f, 48f, 3.4f))
        {
            return Clear;
        }

        return (1f, y < 30f ? 1f : 0.9f);
    }

    private static float SegmentDistance(float x, float y, float x0, float y0, float x1, float y1)
    {
        var dx = x1 - x0;
        var dy = y1 - y0;
        var t = Math.Clamp((((x - x0) * dx) + ((y - y0) * dy)) / ((dx * dx) + (dy * dy)), 0f, 1f);
        return MathF.Sqrt(Sq(x - (x0 + (t * dx))) + Sq(y - (y0 + (t * dy))));
    }

    private static bool Ellipse(float x, float y, float cx, float cy)
    {
        // A note head, tipped up to the right.
        const float c = 0.9f, s = 0.4359f;
        var dx = x - cx;
        var dy = y - cy;
        var u = (c * dx) + (s * dy);
        var v = (-s * dx) + (c * dy);
        return Sq(u / 8f) + Sq(v / 5.6f) <= 1f;
    }
}
