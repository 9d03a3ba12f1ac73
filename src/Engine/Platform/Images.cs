using System.Buffers.Binary;
using System.IO.Compression;
using Bladeholm.Engine.Rendering;

namespace Bladeholm.Engine.Platform;

/// <summary>
/// Turns image file bytes into a texture. Web requests call it on a worker thread, so an implementation
/// must not touch the window or the GPU (the desktop one decodes in memory and leaves uploading to the renderer).
/// </summary>
public interface IImageDecoder
{
    /// <summary>The texture, or null with <paramref name="error"/> saying why.</summary>
    Texture? Decode(byte[] bytes, out string error);
}

/// <summary>
/// The default decoder: the texture decoder the host installed (<see cref="Texture.ImageDecoder"/>), else our
/// own PNG reader, so PNG images work without a window too.
/// </summary>
public sealed class TextureHookDecoder : IImageDecoder
{
    public Texture? Decode(byte[] bytes, out string error)
    {
        var hook = Texture.ImageDecoder;
        if (hook == null)
        {
            return PngDecoder.Decode(bytes, out error);
        }

        try
        {
            var texture = hook(bytes);
            error = texture == null ? "image could not be decoded" : "";
            return texture;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            error = $"image could not be decoded ({e.Message})";
            return null;
        }
    }
}

/// <summary>
/// A small PNG reader: 8-bit grey, grey with alpha, RGB, RGBA and palette images, not interlaced.
/// That covers icons saved by ordinary tools; anything else is reported as unsupported.
/// </summary>
public sealed class PngDecoder : IImageDecoder
{
    /// <summary>Larger images are refused rather than allocated (4096 x 4096).</summary>
    public const int MaxPixels = 4096 * 4096;

    private static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    Texture? IImageDecoder.Decode(byte[] bytes, out string error) => Decode(bytes, out error);

    public static Texture? Decode(byte[] bytes, out string error)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        try
        {
            return Read(bytes, out error);
        }
        catch (InvalidDataException e)
        {
            error = $"broken PNG data ({e.Message})";
            return null;
        }
    }

    private static Texture? Read(byte[] bytes, out string error)
    {
        if (bytes.Length < 8 || !bytes.AsSpan(0, 8).SequenceEqual(Signature))
        {
            error = "not a PNG image";
            return null;
        }

        int width = 0, height = 0, colorType = -1;
        byte[]? palette = null;
        byte[]? paletteAlpha = null;
        using var idat = new MemoryStream();
        var pos = 8;
        var ended = false;
        while (!ended)
        {
            if (pos + 8 > bytes.Length)
            {
                error = "PNG ends early";
                return null;
            }

            var length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(bytes, pos + 4, 4);
            if (length < 0 || pos + 12L + length > bytes.Length)
            {
                error = "PNG ends early";
                return null;
            }

            var data = bytes.AsSpan(pos + 8, length);
            switch (type)
            {
                case "IHDR":
                    if (length < 13)
                    {
                        error = "broken PNG header";
                        return null;
                    }

                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    colorType = data[9];
                    if (data[8] != 8 || data[12] != 0 || colorType is not (0 or 2 or 3 or 4 or 6))
                    {
                        error = $"unsupported PNG (bit depth {data[8]}, colour type {colorType}, interlace {data[12]})";
                        return null;
                    }

                    if (width <= 0 || height <= 0 || (long)width * height > MaxPixels)
                    {
                        error = $"PNG size {width}x{height} is not allowed";
                        return null;
                    }

                    break;
                case "PLTE":
                    palette = data.ToArray();
                    break;
                case "tRNS":
                    paletteAlpha = data.ToArray();
                    break;
                case "IDAT":
                    idat.Write(data);
                    break;
                case "IEND":
                    ended = true;
                    break;
            }

            pos += 12 + length;
        }

        if (colorType < 0)
        {
            error = "PNG has no header";
            return null;
        }

        if (colorType == 3 && palette == null)
        {
            error = "palette PNG without a palette";
            return null;
        }

        var channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        var stride = width * channels;
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            var got = 0;
            int n;
            while (got < raw.Length && (n = z.Read(raw, got, raw.Length - got)) > 0)
            {
                got += n;
            }

            if (got < raw.Length)
            {
                error = "PNG pixel data ends early";
                return null;
            }
        }

        if (!Unfilter(raw, stride, height, channels))
        {
            error = "broken PNG row filter";
            return null;
        }

        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            var row = raw.AsSpan(y * (stride + 1) + 1, stride);
            for (var x = 0; x < width; x++)
            {
                var o = (y * width + x) * 4;
                switch (colorType)
                {
                    case 0:
                        rgba[o] = rgba[o + 1] = rgba[o + 2] = row[x];
                        rgba[o + 3] = 255;
                        break;
                    case 4:
                        rgba[o] = rgba[o + 1] = rgba[o + 2] = row[x * 2];
                        rgba[o + 3] = row[x * 2 + 1];
                        break;
                    case 2:
                        rgba[o] = row[x * 3];
                        rgba[o + 1] = row[x * 3 + 1];
                        rgba[o + 2] = row[x * 3 + 2];
                        rgba[o + 3] = 255;
                        break;
                    case 3:
                        var i = row[x];
                        if (i * 3 + 2 >= palette!.Length)
                        {
                            error = "PNG palette index out of range";
                            return null;
                        }

                        rgba[o] = palette[i * 3];
                        rgba[o + 1] = palette[i * 3 + 1];
                        rgba[o + 2] = palette[i * 3 + 2];
                        rgba[o + 3] = paletteAlpha != null && i < paletteAlpha.Length ? paletteAlpha[i] : (byte)255;
                        break;
                    default:
                        row.Slice(x * 4, 4).CopyTo(rgba.AsSpan(o, 4));
                        break;
                }
            }
        }

        error = "";
        return Texture.FromPixels(width, height, rgba, "Downloaded");
    }

    private static bool Unfilter(byte[] raw, int stride, int height, int bpp)
    {
        for (var y = 0; y < height; y++)
        {
            var start = y * (stride + 1);
            var filter = raw[start];
            if (filter > 4)
            {
                return false;
            }

            var row = raw.AsSpan(start + 1, stride);
            var prior = y == 0 ? Span<byte>.Empty : raw.AsSpan(start - stride, stride);
            for (var i = 0; i < stride; i++)
            {
                int a = i >= bpp ? row[i - bpp] : 0;
                int b = prior.IsEmpty ? 0 : prior[i];
                int c = i >= bpp && !prior.IsEmpty ? prior[i - bpp] : 0;
                row[i] = filter switch
                {
                    0 => row[i],
                    1 => (byte)(row[i] + a),
                    2 => (byte)(row[i] + b),
                    3 => (byte)(row[i] + ((a + b) >> 1)),
                    _ => (byte)(row[i] + Paeth(a, b, c)),
                };
            }
        }

        return true;
    }

    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
