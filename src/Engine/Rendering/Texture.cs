namespace Bladeholm.Engine.Rendering;

public enum TextureFilter { Bilinear, Point }

public enum TextureWrap { Repeat, Clamp }

/// <summary>
/// An RGBA8 image held in memory. Pixels are rows from the top, 4 bytes per pixel.
/// The desktop renderer uploads it once per <see cref="Version"/> and keeps its GPU id in <see cref="GpuHandle"/>.
/// </summary>
public sealed class Texture
{
    private byte[] _pixels;

    public Texture(int width, int height, byte[]? pixels = null, string name = "Texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        if (pixels != null && pixels.Length != width * height * 4)
            throw new ArgumentException($"expected {width * height * 4} bytes of RGBA, got {pixels.Length}", nameof(pixels));
        Width = width;
        Height = height;
        Name = name;
        _pixels = pixels ?? new byte[width * height * 4];
    }

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;
    public TextureWrap Wrap { get; set; } = TextureWrap.Repeat;

    /// <summary>Raised by every pixel change; the renderer re-uploads when it differs from what it holds.</summary>
    public int Version { get; private set; }

    /// <summary>Slot for the renderer's own GPU object; the engine never reads it.</summary>
    public object? GpuHandle { get; set; }

    /// <summary>The pixel bytes (RGBA, top row first). Call <see cref="MarkChanged"/> after writing into them.</summary>
    public ReadOnlySpan<byte> Pixels => _pixels;

    public byte[] PixelArray => _pixels;

    public void MarkChanged() => Version++;

    public static Texture FromPixels(int width, int height, byte[] rgba, string name = "Texture") => new(width, height, rgba, name);

    public static Texture FromColors(int width, int height, ReadOnlySpan<Color> colors, string name = "Texture")
    {
        if (colors.Length != width * height) throw new ArgumentException("one colour per pixel expected", nameof(colors));
        var t = new Texture(width, height, null, name);
        for (int i = 0; i < colors.Length; i++) t.Write(i, colors[i]);
        return t;
    }

    public static Texture Solid(Color color, int width = 1, int height = 1)
    {
        var t = new Texture(width, height, null, "Solid");
        for (int i = 0; i < width * height; i++) t.Write(i, color);
        return t;
    }

    public Color GetPixel(int x, int y)
    {
        int i = Index(x, y);
        return Color.FromBytes(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        Write(Index(x, y) / 4, c);
        Version++;
    }

    public void ReplacePixels(byte[] rgba)
    {
        if (rgba.Length != Width * Height * 4) throw new ArgumentException("pixel buffer size does not match", nameof(rgba));
        _pixels = rgba;
        Version++;
    }

    /// <summary>
    /// Turns image file bytes (PNG, JPEG...) into a texture in place of the engine's own decoder, which both
    /// hosts use when this is not set. For bytes it cannot read, <see cref="Decode"/> logs a warning and returns null.
    /// </summary>
    public static Func<byte[], Texture?>? ImageDecoder { get; set; }

    public static Texture? Decode(byte[] fileBytes)
    {
        var decoder = ImageDecoder;
        if (decoder == null)
        {
            var decoded = Platform.ImageFileDecoder.Decode(fileBytes, out var error);
            if (decoded == null) Log.Warning($"Texture: image could not be decoded ({error})");
            return decoded;
        }
        Texture? t;
        try
        {
            t = decoder(fileBytes);
        }
        catch (Exception e)
        {
            Log.Warning($"Texture: image could not be decoded ({e.Message})");
            return null;
        }
        if (t == null) Log.Warning("Texture: image could not be decoded");
        return t;
    }

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x));
        return (y * Width + x) * 4;
    }

    private void Write(int pixel, Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        int i = pixel * 4;
        _pixels[i] = r;
        _pixels[i + 1] = g;
        _pixels[i + 2] = b;
        _pixels[i + 3] = a;
    }
}
