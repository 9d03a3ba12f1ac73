using Bladeholm.Engine;
using Bladeholm.Engine.Platform;
using Bladeholm.Engine.Rendering;

namespace Bladeholm.Game.Content.Menus;

/// <summary>
/// The pictures of the three arenas the stage and level selections show: each area's card picture (rendered
/// from the arena itself by "--write-arena-cards" and embedded in the game), its locked look (greyed and
/// darkened) and a blurred, darkened backdrop made from it. Everything is made when a screen asks for it,
/// not at start-up, and held only weakly: once no screen (and no GPU copy) uses a picture it is let go.
/// </summary>
public static class ArenaCardArt
{
    /// <summary>The card picture's size in pixels (and in reference pixels on the card).</summary>
    public const int PictureWidth = 520;

    public const int PictureHeight = 280;

    /// <summary>Rounded corners of the card picture, in its pixels.</summary>
    public const int CornerRadius = 10;

    // The backdrop is a small picture the GPU stretches smoothly: a quarter of the card picture, blurred.
    private const int BackdropShrink = 4;

    // The brightest a backdrop pixel may be (0..255 of light).
    private const float BackdropCeiling = 66f;

    private static readonly Dictionary<(int Area, Kind Kind), WeakReference<Texture>> Made = [];
    private static readonly object Gate = new();

    private enum Kind
    {
        Picture,
        Locked,
        Backdrop,
    }

    /// <summary>The embedded resource that holds <paramref name="area"/>'s picture.</summary>
    public static string ResourceName(int area) => $"Bladeholm.Game.ArenaCards.area-{area}.png";

    /// <summary>Area <paramref name="area"/>'s card picture with rounded corners, or null (logged once per load) when it cannot be read.</summary>
    public static Texture? Picture(int area) => Get(area, Kind.Picture);

    /// <summary>The card picture greyed and darkened, for a card under its lock; null with the picture.</summary>
    public static Texture? LockedPicture(int area) => Get(area, Kind.Locked);

    /// <summary>The picture blurred and darkened, with darker edges, to sit behind a screen; null with the picture.</summary>
    public static Texture? Backdrop(int area) => Get(area, Kind.Backdrop);

    private static Texture? Get(int area, Kind kind)
    {
        area = Math.Clamp(area, 1, 3);
        lock (Gate)
        {
            if (Made.TryGetValue((area, kind), out var weak) && weak.TryGetTarget(out var kept))
            {
                return kept;
            }

            var made = kind switch
            {
                Kind.Picture => Load(area),
                Kind.Locked => Get(area, Kind.Picture) is { } p ? Lock(p) : null,
                _ => Get(area, Kind.Picture) is { } p ? Blur(p) : null,
            };
            if (made != null)
            {
                Made[(area, kind)] = new WeakReference<Texture>(made);
            }

            return made;
        }
    }

    private static Texture? Load(int area)
    {
        var name = ResourceName(area);
        using var stream = typeof(ArenaCardArt).Assembly.GetManifestResourceStream(name);
        if (stream == null)
        {
            Log.Warning($"Arena card picture '{name}' is missing; the card shows its painted picture");
            return null;
        }

        using var bytes = new MemoryStream();
        stream.CopyTo(bytes);
        return FromBytes(bytes.ToArray(), $"Arena Card {area}");
    }

    /// <summary>
    /// Decodes a card picture and rounds its corners; null, with one warning naming <paramref name="name"/>,
    /// when the bytes are not a picture the card can show.
    /// </summary>
    public static Texture? FromBytes(byte[] bytes, string name)
    {
        var texture = ImageFileDecoder.Decode(bytes, out var error);
        if (texture == null)
        {
            Log.Warning($"{name} picture could not be read ({error}); the card shows its painted picture");
            return null;
        }

        texture.Name = name;
        texture.Wrap = TextureWrap.Clamp;
        RoundCorners(texture, CornerRadius);
        return texture;
    }

    /// <summary>Clears the pixels outside rounded corners of <paramref name="radius"/> pixels, with a soft edge.</summary>
    private static void RoundCorners(Texture texture, int radius)
    {
        int w = texture.Width, h = texture.Height;
        radius = Math.Min(radius, Math.Min(w, h) / 2);
        var px = texture.PixelArray;
        for (var y = 0; y < radius; y++)
        {
            for (var x = 0; x < radius; x++)
            {
                // Distance from the corner circle's centre, measured at the pixel's middle.
                var dx = radius - x - 0.5f;
                var dy = radius - y - 0.5f;
                var cover = Math.Clamp(radius - MathF.Sqrt((dx * dx) + (dy * dy)) + 0.5f, 0f, 1f);
                if (cover >= 1f)
                {
                    continue;
                }

                foreach (var (cx, cy) in new[] { (x, y), (w - 1 - x, y), (x, h - 1 - y), (w - 1 - x, h - 1 - y) })
                {
                    var i = ((cy * w) + cx) * 4;
                    px[i + 3] = (byte)(px[i + 3] * cover);
                }
            }
        }

        texture.MarkChanged();
    }

    /// <summary>
    /// A locked card's picture: most of the colour taken out and the light brought down, so it reads as
    /// closed but its arena is still recognisable under the lock.
    /// </summary>
    public static Texture Lock(Texture picture)
    {
        var src = picture.Pixels;
        var dst = new byte[src.Length];
        for (var i = 0; i < src.Length; i += 4)
        {
            var grey = (0.3f * src[i]) + (0.59f * src[i + 1]) + (0.11f * src[i + 2]);
            for (var c = 0; c < 3; c++)
            {
                // A quarter of the colour stays, then half the light (lifted a little, so a dark arena still
                // shows its shapes), with a cool cast.
                var v = ((grey + ((src[i + c] - grey) * 0.25f)) * 0.46f) + 14f;
                dst[i + c] = (byte)Math.Clamp(v * (c == 2 ? 1.08f : 1f), 0f, 255f);
            }

            dst[i + 3] = src[i + 3];
        }

        return Clamped(Texture.FromPixels(picture.Width, picture.Height, dst, picture.Name + " Locked"));
    }

    /// <summary>
    /// A screen's backdrop from a card picture: shrunk, blurred twice, darkened to keep text on it readable,
    /// and darker still towards the edges and the bottom (where the screen's hints sit).
    /// </summary>
    public static Texture Blur(Texture picture)
    {
        int w = Math.Max(1, picture.Width / BackdropShrink), h = Math.Max(1, picture.Height / BackdropShrink);
        var small = Shrink(picture, w, h);
        for (var pass = 0; pass < 2; pass++)
        {
            BoxBlur(small, w, h, 3, horizontal: true);
            BoxBlur(small, w, h, 3, horizontal: false);
        }

        var dst = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var u = ((x + 0.5f) / w * 2f) - 1f;
                var v = ((y + 0.5f) / h * 2f) - 1f;
                var edge = Math.Clamp(1f - (0.45f * ((u * u) + (v * v))), 0f, 1f);
                var lowered = 1f - (0.25f * Math.Clamp(v, 0f, 1f));
                var light = 0.46f * edge * lowered;
                var i = (y * w) + x;
                var (r, g, b) = (small[i * 3] * light, small[(i * 3) + 1] * light, small[(i * 3) + 2] * light);
                // A bright sky is brought down to the ceiling, keeping its hue, so the softest text stays readable.
                var lum = (0.3f * r) + (0.59f * g) + (0.11f * b);
                var cap = lum > BackdropCeiling ? BackdropCeiling / lum : 1f;
                dst[i * 4] = (byte)Math.Clamp(r * cap, 0f, 255f);
                dst[(i * 4) + 1] = (byte)Math.Clamp(g * cap, 0f, 255f);
                dst[(i * 4) + 2] = (byte)Math.Clamp(b * cap, 0f, 255f);

                dst[(i * 4) + 3] = 255;
            }
        }

        return Clamped(Texture.FromPixels(w, h, dst, picture.Name + " Backdrop"));
    }

    private static Texture Clamped(Texture t)
    {
        t.Wrap = TextureWrap.Clamp;
        return t;
    }

    // Box-filters the picture down to w x h, RGB as floats (the corners' cut-out alpha is ignored).
    private static float[] Shrink(Texture picture, int w, int h)
    {
        var src = picture.Pixels;
        var dst = new float[w * h * 3];
        var sx = picture.Width / (float)w;
        var sy = picture.Height / (float)h;
        for (var y = 0; y < h; y++)
        {
            var y0 = (int)(y * sy);
            var y1 = Math.Max(y0 + 1, (int)((y + 1) * sy));
            for (var x = 0; x < w; x++)
            {
                var x0 = (int)(x * sx);
                var x1 = Math.Max(x0 + 1, (int)((x + 1) * sx));
                float r = 0f, g = 0f, b = 0f;
                var n = 0;
                for (var yy = y0; yy < y1; yy++)
                {
                    for (var xx = x0; xx < x1; xx++)
                    {
                        var i = ((yy * picture.Width) + xx) * 4;
                        r += src[i];
                        g += src[i + 1];
                        b += src[i + 2];
                        n++;
                    }
                }

                var o = ((y * w) + x) * 3;
                dst[o] = r / n;
                dst[o + 1] = g / n;
                dst[o + 2] = b / n;
            }
        }

        return dst;
    }

    // One pass of a box blur of radius r along rows or columns; the edge pixels repeat past the border.
    private static void BoxBlur(float[] rgb, int w, int h, int r, bool horizontal)
    {
        var lines = horizontal ? h : w;
        var length = horizontal ? w : h;
        var line = new float[length * 3];
        for (var l = 0; l < lines; l++)
        {
            for (var k = 0; k < length; k++)
            {
                var sum = (R: 0f, G: 0f, B: 0f);
                for (var d = -r; d <= r; d++)
                {
                    var at = Math.Clamp(k + d, 0, length - 1);
                    var i = (horizontal ? (l * w) + at : (at * w) + l) * 3;
                    sum = (sum.R + rgb[i], sum.G + rgb[i + 1], sum.B + rgb[i + 2]);
                }

                var n = (2 * r) + 1;
                line[k * 3] = sum.R / n;
                line[(k * 3) + 1] = sum.G / n;
                line[(k * 3) + 2] = sum.B / n;
            }

            for (var k = 0; k < length; k++)
            {
                var i = (horizontal ? (l * w) + k : (k * w) + l) * 3;
                rgb[i] = line[k * 3];
                rgb[i + 1] = line[(k * 3) + 1];
                rgb[i + 2] = line[(k * 3) + 2];
            }
        }
    }
}
