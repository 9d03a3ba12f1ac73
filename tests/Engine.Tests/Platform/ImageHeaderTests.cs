using Bladeholm.Engine.Platform;
using Xunit;

namespace Bladeholm.Engine.Tests.PlatformServices;

/// <summary>Image sizes read from headers, so a huge picture is refused before anything is decoded.</summary>
public sealed class ImageHeaderTests
{
    public static TheoryData<string, byte[], int, int> Headers => new()
    {
        { "png", [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 0x75, 0x30, 0, 0, 0, 2, 8, 6], 30000, 2 },
        { "gif", [(byte)'G', (byte)'I', (byte)'F', (byte)'8', (byte)'9', (byte)'a', 0x40, 0x01, 0xF0, 0x00], 320, 240 },
        // Start of image, an APP0 segment of 16 bytes, then a baseline frame of 640 x 480.
        { "jpeg", [0xFF, 0xD8, 0xFF, 0xE0, 0, 16, .. new byte[14], 0xFF, 0xC0, 0, 17, 8, 0x01, 0xE0, 0x02, 0x80, 3], 640, 480 },
        // A progressive frame after a padding byte and a huffman table segment, which holds no size.
        { "progressive jpeg", [0xFF, 0xD8, 0xFF, 0xFF, 0xC4, 0, 4, 0, 0, 0xFF, 0xC2, 0, 17, 8, 0x10, 0x00, 0x10, 0x00, 3], 4096, 4096 },
    };

    [Theory]
    [MemberData(nameof(Headers))]
    public void The_size_comes_from_the_header(string kind, byte[] bytes, int width, int height)
    {
        Assert.True(ImageHeader.TryReadSize(bytes, out var w, out var h), kind);
        Assert.Equal((width, height), (w, h));
    }

    [Theory]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0, 40, 1, 2 })]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xC0, 0, 1 })]
    [InlineData(new byte[] { 0xFF, 0xD8, 0x00, 0x00, 0x00 })]
    [InlineData(new byte[] { (byte)'<', (byte)'h', (byte)'t', (byte)'m', (byte)'l', (byte)'>' })]
    [InlineData(new byte[] { })]
    public void A_cut_or_foreign_header_gives_no_size(byte[] bytes) =>
        Assert.False(ImageHeader.TryReadSize(bytes, out _, out _));
}
