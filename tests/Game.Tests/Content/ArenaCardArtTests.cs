/*
 * Checks the pictures ArenaCardArt supplies for the three areas: the open card, its locked version
 * and the backdrop behind a screen's texts. The tests read pixels back and reduce them to a few
 * numbers with Measure, MeanDifference and Luminance, then hold those against limits, so a
 * repainted picture can pass without matching a stored copy. The last theory feeds in bytes that
 * cannot be decoded and reads the result from the log.
 */
using Bladeholm.Engine;
using Bladeholm.Engine.Rendering;
using Bladeholm.Game.Content.Menus;
using Xunit;

namespace Bladeholm.Game.Tests.Content;

public sealed class ArenaCardArtTests
{
    public static TheoryData<int> Areas => [1, 2, 3];

    [Theory]
    [MemberData(nameof(Areas))]
    public void Every_area_has_its_arena_picture_embedded_at_the_card_size_with_rounded_corners(int area)
    {
        var picture = ArenaCardArt.Picture(area);
        Assert.NotNull(picture);
        Assert.Equal((ArenaCardArt.PictureWidth, ArenaCardArt.PictureHeight), (picture.Width, picture.Height));
        Assert.Equal(0, picture.GetPixel(0, 0).ToBytes().A);
        Assert.Equal(0, picture.GetPixel(picture.Width - 1, picture.Height - 1).ToBytes().A);
        // An opaque top middle beside transparent corners shows that only the corners are cut, not
        // the whole edge.
        Assert.Equal(255, picture.GetPixel(picture.Width / 2, 0).ToBytes().A);

        // A rendered arena, not a flat fill: the light varies across it.
        var (_, spread, _) = Measure(picture);
        // Spread is a standard deviation: a flat fill gives 0, and a picture half at 0.42 and half
        // at 0.58 gives exactly 0.08.
        Assert.True(spread > 0.08f, $"area {area}: the picture is nearly flat (spread {spread:0.000})");

        // Each area looks like its own place.
        foreach (var other in new[] { 1, 2, 3 }.Where(a => a != area))
        {
            Assert.True(MeanDifference(picture, ArenaCardArt.Picture(other)!) > 0.05f, $"areas {area} and {other} look alike");
        }

        // While a screen holds it, asking again gives the same picture (no second upload to the GPU).
        Assert.Same(picture, ArenaCardArt.Picture(area));
    }

    [Theory]
    [MemberData(nameof(Areas))]
    public void A_locked_picture_is_darker_and_greyer_than_the_open_one_yet_keeps_its_shapes(int area)
    {
        var open = Measure(ArenaCardArt.Picture(area)!);
        var locked = Measure(ArenaCardArt.LockedPicture(area)!);

        // The three limits work together: with an open picture of light 0.5, colour 0.12 and
        // spread 0.2, the locked one must stay below 0.35 and 0.06 but above 0.05, so plain black
        // fails.
        Assert.True(locked.Light < open.Light * 0.7f, $"area {area}: locked light {locked.Light:0.00} against open {open.Light:0.00}");
        Assert.True(locked.Colour < open.Colour * 0.5f, $"area {area}: locked colour {locked.Colour:0.000} against open {open.Colour:0.000}");
        Assert.True(locked.Spread > open.Spread * 0.25f, $"area {area}: the locked picture has lost its shapes ({locked.Spread:0.000})");
    }

    [Theory]
    [MemberData(nameof(Areas))]
    public void The_backdrop_is_dark_enough_everywhere_for_the_screens_texts_to_read_on_it(int area)
    {
        var backdrop = ArenaCardArt.Backdrop(area)!;
        // Reads every pixel, unlike Measure, because a single bright spot under a letter is enough
        // to spoil it.
        var brightest = 0f;
        for (var y = 0; y < backdrop.Height; y++)
        {
            for (var x = 0; x < backdrop.Width; x++)
            {
                brightest = MathF.Max(brightest, Luminance(backdrop.GetPixel(x, y)));
            }
        }

        // The softer hint text, the weaker of the two, against the backdrop's brightest pixel.
        var contrast = (Luminance(MenuTheme.TextSoft) + 0.05f) / (brightest + 0.05f);
        // The WCAG contrast ratio, with 4.5:1 as its limit for normal text. Text of luminance 0.5
        // on a brightest pixel of 0.05 gives 0.55 / 0.10 = 5.5 and passes.
        Assert.True(contrast >= 4.5f, $"area {area}: hint text contrast only {contrast:0.0}:1");
        Assert.True(Measure(backdrop).Light > 0.03f, $"area {area}: the backdrop is black");
    }

    public static TheoryData<string, byte[]> NotPictures => new()
    {
        { "empty", [] },
        { "text", "area-1.png"u8.ToArray() },
        { "cut short", PngHead() },
    };

    [Theory]
    [MemberData(nameof(NotPictures))]
    public void Bytes_that_are_no_picture_give_no_texture_and_one_warning_naming_the_card(string kind, byte[] bytes)
    {
        // The log is shared with other tests, so a unique name lets this one count only its own
        // lines.
        var name = $"Test Card {Guid.NewGuid():N}";
        Assert.Null(ArenaCardArt.FromBytes(bytes, name));
        var lines = Log.RecentLines.Where(l => l.Text.Contains(name, StringComparison.Ordinal)).ToList();
        Assert.True(lines.Count == 1, $"{kind}: {lines.Count} lines");
        Assert.Equal(LogLevel.Warning, lines[0].Level);
        Assert.Contains("painted picture", lines[0].Text);
    }

    // The first bytes of a real card picture: a PNG whose data stops part way.
    private static byte[] PngHead()
    {
        using var stream = typeof(ArenaCardArt).Assembly.GetManifestResourceStream(ArenaCardArt.ResourceName(1))!;
        // ReadExactly throws if the resource is shorter than this, so the head is always filled.
        var head = new byte[400];
        stream.ReadExactly(head);
        return head;
    }

    /// <summary>
    /// Relative luminance from 0 to 1: each channel is turned from sRGB to linear light before
    /// weighting, so a mid grey of 0.5 comes out near 0.21.
    /// </summary>
    private static float Luminance(Color c)
    {
        static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return (0.2126f * Linear(c.R)) + (0.7152f * Linear(c.G)) + (0.0722f * Linear(c.B));
    }

    // Mean light (0..1), its standard deviation, and the mean colourfulness (largest minus smallest channel).
    private static (float Light, float Spread, float Colour) Measure(Texture t)
    {
        // Samples every second pixel both ways, a quarter of the picture, which is plenty for
        // averages.
        double sum = 0, sq = 0, colour = 0;
        var n = 0;
        for (var y = 0; y < t.Height; y += 2)
        {
            for (var x = 0; x < t.Width; x += 2)
            {
                var c = t.GetPixel(x, y);
                // Weights the stored channel values as they are, so this light is not comparable
                // with what Luminance returns.
                var l = (0.3f * c.R) + (0.59f * c.G) + (0.11f * c.B);
                sum += l;
                sq += l * l;
                colour += MathF.Max(c.R, MathF.Max(c.G, c.B)) - MathF.Min(c.R, MathF.Min(c.G, c.B));
                n++;
            }
        }

        var mean = sum / n;
        // The variance is the mean of squares minus the square of the mean. On a flat picture
        // rounding can push it just below 0, and Max keeps Sqrt from returning NaN.
        return ((float)mean, (float)Math.Sqrt(Math.Max(0, (sq / n) - (mean * mean))), (float)(colour / n));
    }

    /// <summary>
    /// Mean channel difference over every fourth pixel both ways; pure red against black counts as
    /// 1/3. The loops follow the size of a, so b must be at least as large.
    /// </summary>
    private static float MeanDifference(Texture a, Texture b)
    {
        double d = 0;
        var n = 0;
        for (var y = 0; y < a.Height; y += 4)
        {
            for (var x = 0; x < a.Width; x += 4)
            {
                var p = a.GetPixel(x, y);
                var q = b.GetPixel(x, y);
                d += (MathF.Abs(p.R - q.R) + MathF.Abs(p.G - q.G) + MathF.Abs(p.B - q.B)) / 3f;
                n++;
            }
        }

        return (float)(d / n);
    }
}
