/*
 * Draws five small icons by formula and saves them beside a JSON list that names them. WriteSample
 * goes through the Samples table, has Paint fill an RGBA buffer for each entry and EncodePng turn
 * it into a file, and writes the list last. Paint asks Corner for the outline, Mix for the
 * background colour and EmblemAt for the figure, pixel by pixel. EncodePng builds the PNG format
 * by hand from Chunk and Crc, with only the compression left to the library.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Bladeholm.PromoServer;

/// <summary>Paints the sample folder's icons in code and writes them as PNG files.</summary>
public static class IconArt
{
    /// <summary>One sample game: its package id, whether it is shown, and its icon's two colours and emblem.</summary>
    private sealed record SampleGame(int Id, string BundleId, bool Active, string Icon, uint Top, uint Bottom, int Emblem);

    /// <summary>
    /// Colours are packed as red, green, blue, alpha from the high byte down. Mix never reads the
    /// low byte; transparency comes from Corner.
    /// </summary>
    private static readonly SampleGame[] Samples =
    [
        new(1, "com.bladeholm.ember", true, "ember.png", 0xF2A33AFF, 0x8A2A12FF, 0),
        new(2, "com.bladeholm.tides", true, "tides.png", 0x5CC8E8FF, 0x163C7AFF, 1),
        new(3, "com.bladeholm.grove", true, "grove.png", 0x9BD45AFF, 0x1F5A2AFF, 2),
        new(4, "com.bladeholm.frost", true, "frost.png", 0xE6F0FFFF, 0x5A6A9AFF, 3),
        new(5, "com.bladeholm.retired", false, "retired.png", 0x888888FF, 0x333333FF, 0),
    ];

    /// <summary>Writes "games.json" and the icons into <paramref name="folder"/> (made if missing).</summary>
    public static void WriteSample(string folder, int size = 256)
    {
        var icons = Path.Combine(folder, PromoCatalog.IconFolderName);
        // This creates the outer folder too, which the list written at the end relies on.
        Directory.CreateDirectory(icons);
        var lines = new List<string>();
        foreach (var g in Samples)
        {
            File.WriteAllBytes(Path.Combine(icons, g.Icon), EncodePng(size, size, Paint(size, g.Top, g.Bottom, g.Emblem)));
            // Values go into the JSON unescaped, so the table's strings must hold no quotes or
            // backslashes. The link spells out "icons/", which has to agree with
            // PromoCatalog.IconFolderName.
            lines.Add($"  {{\"id\": {g.Id}, \"bundle_id\": \"{g.BundleId}\", \"image_url\": \"\", \"active\": {(g.Active ? "true" : "false")}, " +
                      $"\"image_link\": \"icons/{g.Icon}\", \"hit_link\": \"\"}}");
        }

        File.WriteAllText(Path.Combine(folder, PromoCatalog.ListFileName), "[\n" + string.Join(",\n", lines) + "\n]\n");
    }

    /// <summary>A rounded square with a vertical gradient and a light emblem: a sun, waves, a tree or a star.</summary>
    public static byte[] Paint(int size, uint top, uint bottom, int emblem)
    {
        var rgba = new byte[size * size * 4];
        var radius = size * 0.18f;
        for (var y = 0; y < size; y++)
        {
            // t runs from 0 on the top row to 1 on the bottom one, so size must be at least 2; at
            // 1 this would be 0 / 0.
            var t = y / (float)(size - 1);
            for (var x = 0; x < size; x++)
            {
                var i = ((y * size) + x) * 4;
                var inside = Corner(x, y, size, radius);
                // Skipped pixels keep the array's zeros and so are fully transparent.
                if (inside <= 0f)
                {
                    continue;
                }

                var (r, g, b) = Mix(top, bottom, t);
                var u = (x / (float)size) - 0.5f;
                var v = (y / (float)size) - 0.5f;
                // An emblem pixel is moved halfway to white and then raised by 0.25: 0.2 becomes
                // 0.6, then 0.85, and 0.5 or more ends at 1.
                if (EmblemAt(emblem, u, v))
                {
                    (r, g, b) = (0.5f + (r * 0.5f), 0.5f + (g * 0.5f), 0.5f + (b * 0.5f));
                    (r, g, b) = (MathF.Min(1f, r + 0.25f), MathF.Min(1f, g + 0.25f), MathF.Min(1f, b + 0.25f));
                }

                rgba[i] = (byte)(r * 255f);
                rgba[i + 1] = (byte)(g * 255f);
                rgba[i + 2] = (byte)(b * 255f);
                // The edge fade goes into alpha alone, and the colours stay unmultiplied, as PNG
                // expects.
                rgba[i + 3] = (byte)(inside * 255f);
            }
        }

        return rgba;
    }

    /// <summary>An 8-bit RGBA PNG of the given pixels.</summary>
    public static byte[] EncodePng(int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        using var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Bit depth 8 and colour type 6 mean RGBA with a byte per channel. The last three bytes
        // stay 0: standard compression and filtering, no interlacing.
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);

        using var raw = new MemoryStream();
        // The inner block must end before raw is read, because closing the stream writes out the
        // last compressed data and its checksum.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (var y = 0; y < height; y++)
            {
                // Each row starts with its filter type, 0 for none, so a row 256 pixels wide takes
                // 1025 bytes before compression.
                z.WriteByte(0);
                z.Write(rgba, y * width * 4, width * 4);
            }
        }

        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        // The length written above counts the data alone, while the checksum covers type and data,
        // so those two are joined here. The type must be four ASCII letters.
        var typed = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typed);
        data.CopyTo(typed, 4);
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc(typed));
        s.Write(word);
    }

    private static uint Crc(byte[] data)
    {
        // This is the reflected CRC-32 that PNG uses: it starts with all bits set, takes the low
        // bit first and is inverted at the end.
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
            }
        }

        return ~crc;
    }

    private static (float R, float G, float B) Mix(uint top, uint bottom, float t)
    {
        static float C(uint c, int shift) => ((c >> shift) & 0xFF) / 255f;
        // Each channel is blended in a straight line: red from 0xF2 to 0x8A at t = 0.5 is (242 +
        // 138) / 2 = 190, or about 0.745.
        return (C(top, 24) + ((C(bottom, 24) - C(top, 24)) * t), C(top, 16) + ((C(bottom, 16) - C(top, 16)) * t), C(top, 8) + ((C(bottom, 8) - C(top, 8)) * t));
    }

    /// <summary>1 inside the rounded square, 0 outside, a pixel's width of fade on the edge.</summary>
    private static float Corner(int x, int y, int size, float radius)
    {
        // The nearest point of the inner rectangle is the centre to measure from. At size 256 the
        // radius is 46.08: the middle of the left edge is 45.58 away and gets 1, the corner pixel
        // about 64.5 away and gets 0.
        var cx = Math.Clamp(x + 0.5f, radius, size - radius);
        var cy = Math.Clamp(y + 0.5f, radius, size - radius);
        var d = MathF.Sqrt(((x + 0.5f - cx) * (x + 0.5f - cx)) + ((y + 0.5f - cy) * (y + 0.5f - cy)));
        return Math.Clamp(radius - d + 0.5f, 0f, 1f);
    }

    private static bool EmblemAt(int emblem, float u, float v)
    {
        // u and v run from -0.5 to just under 0.5 with v growing downwards, so the tree's crown,
        // centred at v = -0.08, sits above its trunk.
        var r = MathF.Sqrt((u * u) + (v * v));
        switch (emblem)
        {
            case 0: // sun: a disc and a ring
                return r < 0.17f || (r > 0.25f && r < 0.29f);
            case 1: // waves
                return MathF.Abs(v - (0.06f * MathF.Sin(u * 18f)) - 0.12f) < 0.04f || MathF.Abs(v - (0.06f * MathF.Sin(u * 18f)) + 0.08f) < 0.04f;
            case 2: // tree: a disc on a trunk
                return MathF.Sqrt((u * u) + ((v + 0.08f) * (v + 0.08f))) < 0.2f || (MathF.Abs(u) < 0.04f && v > 0f && v < 0.3f);
            default: // star: five points
                var a = MathF.Atan2(v, u);
                // The absolute cosine of 2.5 times the angle peaks every 72 degrees, which gives
                // five points; the edge swings between 0.12 and 0.28 from the centre.
                return r < 0.12f + (0.16f * MathF.Pow(MathF.Abs(MathF.Cos(a * 2.5f)), 3f));
        }
    }
}
