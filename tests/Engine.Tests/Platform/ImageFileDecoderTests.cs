/*
 * Checks that image files decode to RGBA textures and that bad files give a reason instead of an
 * exception, a hang or a large allocation. Good files come from a fixture folder beside the test
 * assembly or from TestPng, and Bad builds each broken one by cutting or patching a good file.
 * Decodes that might spin run through Within, which fails the test after a time limit. The last
 * test compares the two ways of reaching the built-in decoder when no host decoder is set.
 */
using Xunit;

namespace Bladeholm.Engine.Tests.PlatformServices;

using Bladeholm.Engine.Platform;
using Bladeholm.Engine.Rendering;

/// <summary>Image files to textures: every PNG kind and both JPEG kinds, and bad files that must fail cleanly.</summary>
public sealed class ImageFileDecoderTests
{
    // Every file is 8 x 6: the left half black, the right half white; in the kinds with transparency the
    // top-right pixel is see-through.
    public static TheoryData<string, bool> Files => new()
    {
        { "grey1.png", false },
        { "grey2.png", false },
        { "grey4.png", false },
        { "grey8.png", false },
        { "grey16.png", false },
        { "grey1-interlaced.png", false },
        { "greyalpha8.png", true },
        { "greyalpha16.png", true },
        { "rgb8.png", false },
        { "rgb16.png", false },
        { "rgb-trns.png", true },
        { "rgba8.png", true },
        { "rgba16.png", true },
        { "rgba-interlaced.png", true },
        { "palette1.png", false },
        { "palette2.png", false },
        { "palette4.png", false },
        { "palette8.png", false },
        { "palette-trns.png", true },
        { "baseline.jpg", false },
        { "progressive.jpg", false },
    };

    /// <summary>
    /// The first text picks a case in Bad and the second must appear within the error message. The
    /// sizes 5000 x 10 and 4097 x 6 cover few pixels and are refused all the same, so the limit
    /// applies to a side, not just to the area.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "empty", "empty image file" },
        { "garbage", "not a PNG or JPEG image" },
        { "a text file", "not a PNG or JPEG image" },
        { "a PNG cut short", "PNG ends early" },
        { "a JPEG cut short", "JPEG ends early" },

        // The decoding library spins for ever on this one.
        { "a JPEG cut inside its first segment", "JPEG ends early" },
        { "a JPEG without its image data", "no image data" },
        { "a PNG header of 5000 x 10", "5000x10 is not allowed" },
        { "a PNG header of 30000 x 30000", "30000x30000 is not allowed" },
        { "a JPEG header of 4097 x 6", "4097x6 is not allowed" },
        { "a PNG chunk with a bad checksum", "fails its checksum" },
        { "scrambled PNG pixels with mended checksums", "broken PNG data" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void EveryKindOfFileReadsBackAsRgba(string file, bool transparentCorner)
    {
        var texture = ImageFileDecoder.Decode(Fixture(file), out var error);

        Assert.True(texture != null, error);
        // Success is reported with an empty error, not null.
        Assert.Equal("", error);
        Assert.Equal((8, 6), (texture.Width, texture.Height));

        // JPEG is lossy: a little give on the colours.
        var tolerance = file.EndsWith(".jpg", StringComparison.Ordinal) ? 12 : 0;
        // Columns 3 and 4 lie on either side of the black and white edge, so a shift of one pixel
        // shows up here.
        AssertPixel(texture, 0, 5, 0, 255, tolerance);
        AssertPixel(texture, 3, 2, 0, 255, tolerance);
        AssertPixel(texture, 4, 2, 255, 255, tolerance);
        AssertPixel(texture, 7, 5, 255, 255, tolerance);
        // Pixels are four bytes each with the top row first, so this is the alpha byte of x = 7, y
        // = 0, at index 31.
        Assert.Equal(transparentCorner ? 0 : 255, texture.PixelArray[(7 * 4) + 3]);
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public async Task ABadFileGivesAReasonWithoutAnExceptionOrAHugeAllocation(string kind, string reason)
    {
        // Built outside the delegate, so reading and patching the fixture is not counted as the
        // decoder's allocation.
        var bytes = Bad(kind);
        var (texture, error, allocated) = await Within(() =>
        {
            // The counter belongs to the current thread, so both readings have to be taken inside
            // the delegate, on the pool thread that decodes.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var t = ImageFileDecoder.Decode(bytes, out var e);
            return (t, e, GC.GetAllocatedBytesForCurrentThread() - before);
        });

        Assert.Null(texture);
        Assert.Contains(reason, error, StringComparison.Ordinal);
        // Pixels for 30000 x 30000 at four bytes each would take 3.6 billion bytes, so a decoder
        // that reserves them before checking the size goes far past this limit.
        Assert.True(allocated < 4 * 1024 * 1024, $"the decoder allocated {allocated} bytes for pixels it refused");
    }

    [Fact]
    public Task DamagedBytesAnywhereNeverThrowNorHang() => Within(() =>
    {
        // The fixed seed repeats the same damage on each run. The generator is shared by all files
        // and rounds, so a failing round only comes back if the loops run from the start.
        var random = new Random(12);
        foreach (var file in new[] { "rgba8.png", "palette4.png", "rgba-interlaced.png", "baseline.jpg", "progressive.jpg" })
        {
            var good = Fixture(file);
            for (var round = 0; round < 300; round++)
            {
                var bytes = (byte[])good.Clone();
                // The upper bound is exclusive, so one to five bytes are overwritten.
                for (var flips = random.Next(1, 6); flips > 0; flips--)
                {
                    bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
                }

                // The data is also cut to a random length from 1 byte up to the full file, hence
                // the + 1. A damaged file may still decode; what is not allowed is no texture and
                // no reason.
                var texture = ImageFileDecoder.Decode(bytes[..random.Next(1, bytes.Length + 1)], out var error);
                Assert.True(texture != null || error.Length > 0, $"{file} round {round}: no texture and no reason");
            }
        }

        // Within needs a function that returns something; the value itself is not used.
        return true;
    });

    /// <summary>
    /// Pairs a PNG colour type with its bytes per pixel: 0 is grey, 2 is RGB, 4 is grey with alpha
    /// and 6 is RGBA.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 3)]
    [InlineData(4, 2)]
    [InlineData(6, 4)]
    public void EveryRowFilterReadsBackExactly(int colourType, int channels)
    {
        const int w = 7, h = 6;
        var random = new Random(colourType);
        var pixels = new byte[w * h * channels];
        random.NextBytes(pixels);

        var texture = ImageFileDecoder.Decode(TestPng.Encode(w, h, colourType, pixels), out var error);

        Assert.True(texture != null, error);
        for (var p = 0; p < w * h; p++)
        {
            var src = pixels.AsSpan(p * channels, channels);
            // Grey is copied into all three colours, and a kind without alpha reads back as
            // opaque, 255.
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
    public void WithoutAHostDecoderTexturesAndWebImagesUseTheSameOne()
    {
        // The hook is static and shared with other code, so it is put back in the finally block
        // even when an assertion fails.
        var saved = Texture.ImageDecoder;
        Texture.ImageDecoder = null;
        try
        {
            var direct = Texture.Decode(Fixture("progressive.jpg"));
            var viaPlatform = new TextureHookDecoder().Decode(Fixture("progressive.jpg"), out _);
            Assert.NotNull(direct);
            Assert.Equal(direct.PixelArray, viaPlatform!.PixelArray);
        }
        finally
        {
            Texture.ImageDecoder = saved;
        }
    }

    // A decoder that spins must fail the test, not hold up the run.
    private static Task<T> Within<T>(Func<T> decode) =>
        Task.Run(decode, TestContext.Current.CancellationToken).WaitAsync(TimeSpan.FromSeconds(60), TestContext.Current.CancellationToken);

    private static byte[] Fixture(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Platform", "Images", name));

    private static byte[] Bad(string kind)
    {
        // Both files are read afresh on each call, so the cases below can patch the arrays in
        // place without spoiling another case.
        var png = Fixture("rgba8.png");
        var jpeg = Fixture("baseline.jpg");
        switch (kind)
        {
            case "empty":
                return [];
            case "garbage":
                var bytes = new byte[4096];
                new Random(3).NextBytes(bytes);
                return bytes;
            case "a text file":
                return "<html>not found</html>"u8.ToArray();
            case "a PNG cut short":
                // The closing IEND chunk is 12 bytes long, so cutting 30 also cuts into the chunk
                // before it.
                return png[..(png.Length - 30)];
            case "a JPEG cut short":
                return jpeg[..(jpeg.Length / 2)];
            case "a JPEG cut inside its first segment":
                return jpeg[..9];
            case "a JPEG without its image data":
                // FF DA marks the start of the scan. Everything before it is kept and closed with
                // the end marker FF D9, which leaves proper headers but no pixels.
                var scan = jpeg.AsSpan().IndexOf([(byte)0xFF, (byte)0xDA]);
                return [.. jpeg[..scan], 0xFF, 0xD9];
            case "a PNG header of 5000 x 10":
                return TestPng.WithSize(png, 5000, 10);
            case "a PNG header of 30000 x 30000":
                return TestPng.WithSize(png, 30000, 30000);
            case "a JPEG header of 4097 x 6":
                // Baseline frame header: FF C0, length, precision, then height and width, big-endian.
                var sof = jpeg.AsSpan().IndexOf([(byte)0xFF, (byte)0xC0]);
                // Counted from the marker, the width is at bytes 7 and 8. 4097 is 0x1001, so they
                // become 0x10 and 0x01, and the height stays 6.
                jpeg[sof + 7] = 4097 >> 8;
                jpeg[sof + 8] = 4097 & 0xFF;
                return jpeg;
            case "a PNG chunk with a bad checksum":
                // The chunk data starts 4 bytes after the start of its type name, so this flips a
                // bit in the third data byte and leaves the stored checksum out of date.
                png[png.AsSpan().IndexOf("IDAT"u8) + 6] ^= 0x01;
                return png;
            case "scrambled PNG pixels with mended checksums":
                var at = png.AsSpan().IndexOf("IDAT"u8) + 4;
                for (var i = at; i < at + 8; i++)
                {
                    png[i] ^= 0x5A;
                }

                // Mending the checksum lets the damage past that check, so the failure has to come
                // from unpacking the data itself.
                return TestPng.Rechecksum(png, "IDAT");
            default:
                // A kind missing from the switch throws, so a mistyped row fails instead of
                // testing the wrong bytes.
                throw new ArgumentException(kind, nameof(kind));
        }
    }

    private static void AssertPixel(Texture t, int x, int y, int grey, int alpha, int tolerance)
    {
        // Four bytes per pixel, row by row: in an 8 wide texture, x = 4, y = 2 starts at (16 + 4)
        // * 4 = 80.
        var o = ((y * t.Width) + x) * 4;
        for (var c = 0; c < 3; c++)
        {
            Assert.InRange(t.PixelArray[o + c], grey - tolerance, grey + tolerance);
        }

        // Alpha must match exactly, for JPEG as well; the tolerance covers only the colours.
        Assert.Equal(alpha, t.PixelArray[o + 3]);
    }
}
