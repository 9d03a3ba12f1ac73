using Xunit;

namespace Bladeholm.Engine.Tests.PlatformServices;

using Bladeholm.Engine.Platform;

/// <summary>The headless PNG reader, against images written with every row filter.</summary>
public sealed class PngDecoderTests
{
    public static TheoryData<int, int> Kinds => new()
    {
        { 0, 1 },
        { 2, 3 },
        { 4, 2 },
        { 6, 4 },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EveryColourKindReadsBackAsRgba(int colourType, int channels)
    {
        const int w = 7, h = 6;
        var random = new Random(colourType);
        var pixels = new byte[w * h * channels];
        random.NextBytes(pixels);

        var texture = PngDecoder.Decode(TestPng.Encode(w, h, colourType, pixels), out var error);

        Assert.NotNull(texture);
        Assert.Equal("", error);
        for (var p = 0; p < w * h; p++)
        {
            var src = pixels.AsSpan(p * channels, channels);
            byte[] expected = channels switch
            {
                1 => [src[0], src[0], src[0], 255],
                2 => [src[0], src[0], src[0], src[1]],
                3 => [src[0], src[1], src[2], 255],
                _ => src.ToArray(),
            };
            Assert.Equal(expected, texture.PixelArray.AsSpan(p * 4, 4).ToArray());
        }
    }

    [Fact]
    public void PaletteImagesUseTheirColoursAndTransparency()
    {
        byte[] palette = [255, 0, 0, 0, 255, 0, 0, 0, 255];
        byte[] alpha = [128];
        var texture = PngDecoder.Decode(TestPng.Encode(3, 1, 3, [0, 1, 2], palette, alpha), out _);
        Assert.NotNull(texture);
        Assert.Equal(new byte[] { 255, 0, 0, 128, 0, 255, 0, 255, 0, 0, 255, 255 }, texture.PixelArray);
    }

    [Fact]
    public void BrokenOrUnsupportedFilesGiveAReasonNotAnException()
    {
        var good = TestPng.Encode(4, 4, 6, new byte[64]);
        var cases = new (byte[] Bytes, string Reason)[]
        {
            ([], "not a PNG"),
            ("GIF89a......"u8.ToArray(), "not a PNG"),
            (good[..40], "ends early"),
            (TestPng.Encode(2, 2, 6, new byte[32], bitDepth: 16), "unsupported PNG"),
            (TestPng.Encode(2, 1, 3, [0, 5], palette: [1, 2, 3]), "palette index"),
            (Corrupt(good), "broken PNG"),
        };
        foreach (var (bytes, reason) in cases)
        {
            Assert.Null(PngDecoder.Decode(bytes, out var error));
            Assert.Contains(reason, error, StringComparison.Ordinal);
        }
    }

    // Scrambles the compressed pixel data, leaving the chunk layout intact.
    private static byte[] Corrupt(byte[] png)
    {
        var copy = (byte[])png.Clone();
        var at = copy.AsSpan().IndexOf("IDAT"u8) + 4;
        for (var i = at; i < at + 6; i++)
        {
            copy[i] ^= 0x5A;
        }

        return copy;
    }
}
