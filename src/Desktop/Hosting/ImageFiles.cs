using Bladeholm.Engine.Platform;
using Raylib_cs;
using EngineTexture = Bladeholm.Engine.Rendering.Texture;

namespace Bladeholm.Desktop.Hosting;

/// <summary>
/// Image bytes to an engine texture, in memory only (web requests call this off the window's thread, so no
/// GPU work here). The engine's own PNG reader goes first; the native decoder takes what it cannot read
/// (interlaced or 16-bit PNG, GIF, QOI).
/// </summary>
public static unsafe class ImageFiles
{
    public static EngineTexture? Decode(byte[] bytes)
    {
        var t = PngDecoder.Decode(bytes, out _);
        if (t != null)
        {
            return t;
        }

        var type = Kind(bytes);
        if (type == null)
        {
            return null;
        }

        var image = Raylib.LoadImageFromMemory(type, bytes);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
        {
            return null;
        }

        try
        {
            if ((long)image.Width * image.Height > PngDecoder.MaxPixels)
            {
                return null;
            }

            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
            return EngineTexture.FromPixels(image.Width, image.Height, pixels, "Downloaded");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static string? Kind(byte[] b)
    {
        if (b.Length >= 8 && b[0] == 0x89 && b[1] == (byte)'P' && b[2] == (byte)'N' && b[3] == (byte)'G')
        {
            return ".png";
        }

        if (b.Length >= 6 && b[0] == (byte)'G' && b[1] == (byte)'I' && b[2] == (byte)'F')
        {
            return ".gif";
        }

        if (b.Length >= 4 && b[0] == (byte)'q' && b[1] == (byte)'o' && b[2] == (byte)'i' && b[3] == (byte)'f')
        {
            return ".qoi";
        }

        return null;
    }
}
