using System.Numerics;
using Bladeholm.Engine.Platform;
using Bladeholm.Engine.Rendering;
using Xunit;

namespace Bladeholm.EndToEnd.Tests;

/// <summary>A PNG the game saved, read back with the engine's own PNG reader, with a few ways to look at it.</summary>
internal sealed class Screenshot
{
    private readonly Texture _t;

    private Screenshot(Texture t)
    {
        _t = t;
    }

    public int Width => _t.Width;

    public int Height => _t.Height;

    public static Screenshot Load(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        var t = ImageFileDecoder.Decode(File.ReadAllBytes(path), out var error);
        Assert.True(t != null, $"screenshot {path} could not be read: {error}");
        return new Screenshot(t!);
    }

    /// <summary>The average colour (0..255 per channel) of the 5x5 pixels around a point.</summary>
    public Vector3 At(Vector2 p)
    {
        var sum = Vector3.Zero;
        var n = 0;
        for (var dy = -2; dy <= 2; dy++)
        {
            for (var dx = -2; dx <= 2; dx++)
            {
                var x = Math.Clamp((int)p.X + dx, 0, Width - 1);
                var y = Math.Clamp((int)p.Y + dy, 0, Height - 1);
                var c = _t.GetPixel(x, y);
                sum += new Vector3(c.R, c.G, c.B) * 255f;
                n++;
            }
        }

        return sum / n;
    }

    /// <summary>Distinct colours on a coarse grid over the whole image: a blank frame has one or two.</summary>
    public int DistinctColours(int step = 8)
    {
        var seen = new HashSet<int>();
        for (var y = 0; y < Height; y += step)
        {
            for (var x = 0; x < Width; x += step)
            {
                var (r, g, b, _) = _t.GetPixel(x, y).ToBytes();
                seen.Add((r << 16) | (g << 8) | b);
            }
        }

        return seen.Count;
    }

    /// <summary>Pixels inside a window-pixel rectangle whose colour lies within <paramref name="tolerance"/> of <paramref name="rgb"/>.</summary>
    public int CountNear(Vector2 topLeft, Vector2 bottomRight, Vector3 rgb, float tolerance)
    {
        var count = 0;
        for (var y = (int)topLeft.Y; y < (int)bottomRight.Y; y++)
        {
            for (var x = (int)topLeft.X; x < (int)bottomRight.X; x++)
            {
                var c = _t.GetPixel(Math.Clamp(x, 0, Width - 1), Math.Clamp(y, 0, Height - 1));
                if (Vector3.Distance(new Vector3(c.R, c.G, c.B) * 255f, rgb) <= tolerance)
                {
                    count++;
                }
            }
        }

        return count;
    }

    /// <summary>One pixel, 0..255 per channel.</summary>
    public Vector3 Pixel(int x, int y)
    {
        var c = _t.GetPixel(Math.Clamp(x, 0, Width - 1), Math.Clamp(y, 0, Height - 1));
        return new Vector3(c.R, c.G, c.B) * 255f;
    }

    /// <summary>How sharp a region is: the mean brightness step between horizontal and vertical neighbours.</summary>
    public float Sharpness(int x0, int y0, int x1, int y1)
    {
        static float Lum(Vector3 c) => (0.3f * c.X) + (0.59f * c.Y) + (0.11f * c.Z);
        double sum = 0;
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var here = Lum(Pixel(x, y));
                sum += MathF.Abs(Lum(Pixel(x + 1, y)) - here) + MathF.Abs(Lum(Pixel(x, y + 1)) - here);
                n++;
            }
        }

        return (float)(sum / Math.Max(1, n));
    }

    public static Vector3 Rgb(Bladeholm.Engine.Color c) => new Vector3(c.R, c.G, c.B) * 255f;

    public static bool Near(Vector3 a, Vector3 b, float tolerance) => Vector3.Distance(a, b) <= tolerance;
}
