using Bladeholm.Engine.Rendering;
using StbImageSharp;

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
/// The default decoder: the texture decoder a host or test installed (<see cref="Texture.ImageDecoder"/>), else
/// <see cref="ImageFileDecoder"/>, which both hosts share.
/// </summary>
public sealed class TextureHookDecoder : IImageDecoder
{
    public Texture? Decode(byte[] bytes, out string error)
    {
        var hook = Texture.ImageDecoder;
        if (hook == null)
        {
            return ImageFileDecoder.Decode(bytes, out error);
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
/// PNG and JPEG files to textures, the same with and without a window: PNG of every kind (interlaced, 1 to
/// 16 bits, palette, transparency chunk), baseline and progressive JPEG. The file's layout and the size in its
/// header are checked here before the decoding library sees a byte: it does not check PNG checksums, and it
/// spins for ever on a JPEG that ends inside a segment.
/// </summary>
public sealed class ImageFileDecoder : IImageDecoder
{
    /// <summary>Widest and tallest image accepted; a larger header is refused before anything is allocated.</summary>
    public const int MaxSide = 4096;

    Texture? IImageDecoder.Decode(byte[] bytes, out string error) => Decode(bytes, out error);

    public static Texture? Decode(byte[] bytes, out string error)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length == 0)
        {
            error = "empty image file";
            return null;
        }

        var kind = Kind(bytes);
        var problem = kind switch
        {
            "PNG" => ImageLayout.CheckPng(bytes, out var w, out var h) ?? SizeProblem(w, h),
            "JPEG" => ImageLayout.CheckJpeg(bytes, out var w, out var h) ?? SizeProblem(w, h),
            _ => "not a PNG or JPEG image",
        };
        if (problem != null)
        {
            error = problem;
            return null;
        }

        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Mostly InvalidOperationException, but damaged bytes can surface as other kinds too.
            error = $"broken {kind} data ({e.Message})";
            return null;
        }

        if (image.Width <= 0 || image.Height <= 0 || image.Width > MaxSide || image.Height > MaxSide
            || image.Data == null || image.Data.Length != image.Width * image.Height * 4)
        {
            error = $"broken {kind} data";
            return null;
        }

        error = "";
        return Texture.FromPixels(image.Width, image.Height, image.Data, "Downloaded");
    }

    private static string? SizeProblem(int width, int height) =>
        width > 0 && height > 0 && width <= MaxSide && height <= MaxSide
            ? null
            : $"image size {width}x{height} is not allowed (at most {MaxSide}x{MaxSide})";

    private static string Kind(byte[] b) =>
        b.Length >= 8 && b.AsSpan(0, 8).SequenceEqual((ReadOnlySpan<byte>)[137, 80, 78, 71, 13, 10, 26, 10]) ? "PNG"
        : b.Length >= 2 && b[0] == 0xFF && b[1] == 0xD8 ? "JPEG"
        : "unknown";
}
