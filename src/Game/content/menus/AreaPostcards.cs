using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Rendering;

namespace Bladeholm.Game.Content.Menus;

/// <summary>
/// The stage cards' pictures, painted in code once per area: the area's sky and light, its walls and its
/// floor, so a card says "timber yard at noon", "keep at dusk" or "citadel by lava light" at a glance.
/// </summary>
public static class AreaPostcards
{
    public const int Width = 416;
    public const int Height = 200;

    /// <summary>Where the floor meets the walls, in picture rows from the top.</summary>
    private const int Horizon = 118;

    private static readonly Lazy<Sprite>[] Made =
    [
        new(() => Paint(1)),
        new(() => Paint(2)),
        new(() => Paint(3)),
    ];

    /// <summary>The picture of area 1, 2 or 3 (others get area 1's).</summary>
    public static Sprite For(int area) => Made[Math.Clamp(area, 1, Made.Length) - 1].Value;

    private sealed record Look(Color SkyTop, Color SkyLow, Color Hills, Color Wall, Color WallLit, Color Floor, Color FloorLine, Color Glow);

    private static Look LookOf(int area) => area switch
    {
        2 => new(new(0.26f, 0.16f, 0.36f), new(0.96f, 0.58f, 0.40f), new(0.36f, 0.22f, 0.34f), new(0.55f, 0.47f, 0.42f), new(0.78f, 0.64f, 0.52f),
            new(0.72f, 0.62f, 0.54f), new(0.48f, 0.40f, 0.36f), new(1f, 0.72f, 0.38f)),
        3 => new(new(0.05f, 0.03f, 0.05f), new(0.42f, 0.12f, 0.06f), new(0.12f, 0.05f, 0.05f), new(0.16f, 0.13f, 0.14f), new(0.30f, 0.22f, 0.20f),
            new(0.30f, 0.24f, 0.24f), new(1f, 0.42f, 0.08f), new(1f, 0.45f, 0.10f)),
        _ => new(new(0.30f, 0.52f, 0.86f), new(0.78f, 0.88f, 0.97f), new(0.36f, 0.58f, 0.36f), new(0.52f, 0.33f, 0.18f), new(0.70f, 0.47f, 0.27f),
            new(0.86f, 0.68f, 0.44f), new(0.55f, 0.38f, 0.22f), new(1f, 0.97f, 0.80f)),
    };

    private static Sprite Paint(int area)
    {
        var look = LookOf(area);
        var tex = new Texture(Width, Height, null, $"Area {area} Postcard") { Wrap = TextureWrap.Clamp };
        var px = tex.PixelArray;
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var c = y < Horizon ? Sky(area, look, x, y) : Floor(area, look, x, y);
                c = Walls(area, look, x, y, c);
                var o = ((y * Width) + x) * 4;
                px[o] = Byte(c.R);
                px[o + 1] = Byte(c.G);
                px[o + 2] = Byte(c.B);
                px[o + 3] = 255;
            }
        }

        tex.MarkChanged();
        return Sprite.FromTexture(tex);
    }

    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);

    private static float Smooth(float edge0, float edge1, float v)
    {
        var t = Math.Clamp((v - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - (2f * t));
    }

    // The sky down to the horizon: a gradient, the sun or its glow, clouds by day, embers by night, far hills.
    private static Color Sky(int area, Look look, int x, int y)
    {
        var c = Color.Lerp(look.SkyTop, look.SkyLow, MathF.Pow(y / (float)Horizon, 1.3f));
        var (sx, sy, r) = area switch { 2 => (300f, 92f, 20f), 3 => (90f, 60f, 10f), _ => (330f, 34f, 14f) };
        var d = Vector2.Distance(new Vector2(x, y), new Vector2(sx, sy));
        c = Color.Lerp(c, look.Glow, (1f - Smooth(r, r * (area == 2 ? 5f : 3.5f), d)) * (area == 3 ? 0.25f : 0.45f));
        if (area != 3)
        {
            c = Color.Lerp(c, look.Glow, 1f - Smooth(r - 1f, r + 1f, d));
        }

        if (area == 1)
        {
            // Two soft clouds.
            var cloud = Blob(x, y, 110f, 30f, 46f, 10f) + Blob(x, y, 150f, 26f, 30f, 9f) + Blob(x, y, 250f, 52f, 40f, 8f);
            c = Color.Lerp(c, new Color(1f, 1f, 1f), Math.Min(0.85f, cloud));
        }
        else if (area == 3 && Arenas.ArenaKit.Hash(x, y) > 0.996f)
        {
            c = look.Glow;
        }

        // Far hills against the sky.
        var ridge = Horizon - 22f - (9f * MathF.Sin((x * 0.021f) + area)) - (5f * MathF.Sin((x * 0.057f) + (2f * area)));
        return y > ridge ? Color.Lerp(c, look.Hills, 0.85f) : c;
    }

    private static float Blob(int x, int y, float cx, float cy, float rx, float ry)
    {
        var u = (x - cx) / rx;
        var v = (y - cy) / ry;
        return 1f - Smooth(0.5f, 1f, MathF.Sqrt((u * u) + (v * v)));
    }

    // The floor below the horizon, in perspective: lines across that close up toward the walls, lines
    // along it that meet at the middle, and light falling off toward the front.
    private static Color Floor(int area, Look look, int x, int y)
    {
        var depth = (y - Horizon + 1f) / (Height - Horizon);
        var c = Color.Lerp(look.Floor, look.Floor * 0.75f, depth * 0.6f);
        var along = ((x - (Width * 0.5f)) / depth) / (area == 1 ? 150f : 60f);
        var across = 5f / depth;
        var lineAlong = MathF.Abs(along - MathF.Round(along)) < 0.04f / depth * 0.3f + 0.02f;
        var lineAcross = MathF.Abs(across - MathF.Round(across)) < 0.06f * (1f / depth);
        if (area == 1 ? lineAcross : lineAlong || lineAcross)
        {
            c = area == 3 ? Color.Lerp(c, look.FloorLine, 0.85f) : Color.Lerp(c, look.FloorLine, 0.6f);
        }

        return c;
    }

    // The walls along the horizon: a palisade, a crenellated keep with a tower, or a spiked basalt wall lit from below.
    private static Color Walls(int area, Look look, int x, int y, Color c)
    {
        var baseY = Horizon;
        switch (area)
        {
            case 2:
            {
                var top = baseY - 34f;
                var tower = x is > 52 and < 104;
                if (tower)
                {
                    top = baseY - 66f;
                }

                // Merlons: every other stretch of 14 pixels stands 8 higher.
                var merlon = ((x / 14) % 2) == 0;
                var wallTop = top - (merlon ? 8f : 0f);
                if (y >= wallTop && y < baseY)
                {
                    var brick = ((y - (int)wallTop) % 9 == 0) || (((x + (((y - (int)wallTop) / 9) % 2 * 8)) % 16) == 0);
                    var lit = Color.Lerp(look.WallLit, look.Wall, (y - wallTop) / (baseY - wallTop));
                    return brick ? lit * 0.78f : lit;
                }

                return c;
            }

            case 3:
            {
                var spike = 14f - (MathF.Abs((x % 22) - 11f) * 2.4f);
                var wallTop = baseY - 30f - Math.Max(0f, spike);
                if (y >= wallTop && y < baseY)
                {
                    var glow = Smooth(baseY - 14f, baseY, y);
                    return Color.Lerp(look.Wall, look.Glow, glow * 0.8f);
                }

                return c;
            }

            default:
            {
                // Stakes 10 pixels wide with pointed tops.
                var u = x % 10;
                var point = 6f - (MathF.Abs(u - 4.5f) * 1.3f);
                var wallTop = baseY - 26f - Math.Max(0f, point);
                if (y >= wallTop && y < baseY)
                {
                    var shade = u is 0 or 9 ? 0.7f : 1f - (MathF.Abs(u - 4.5f) * 0.05f);
                    return Color.Lerp(look.WallLit, look.Wall, (y - wallTop) / 30f) * shade;
                }

                return c;
            }
        }
    }
}
