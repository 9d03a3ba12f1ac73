/*
 * Checks the structure of PNG and JPEG bytes before they are decoded, and reports the size from
 * the header. CheckPng steps through chunks until IEND, comparing checksums through Crc32 and
 * CrcTable; CheckJpeg steps through segments and scan data until the end marker. Both start past
 * the signature without looking at it, so the caller must have identified the format first, as
 * ImageFileDecoder does. Width and height may already be set when an error is returned, and bytes
 * after the end marker are not examined.
 */
namespace Bladeholm.Engine.Platform;

/// <summary>
/// Walks the segments of a PNG or JPEG file without decoding it: every segment whole, the file ending where
/// it should, the size from the header. Null when the layout is sound, else what is wrong.
/// </summary>
internal static class ImageLayout
{
    /// <summary>
    /// One entry per byte value: the CRC-32 remainder after eight shifts. For 128, seven shifts
    /// bring the bit down to 1 and the eighth gives 0xEDB88320.
    /// </summary>
    private static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        var c = (uint)n;
        for (var k = 0; k < 8; k++)
        {
            c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }

        return c;
    }).ToArray();

    public static string? CheckPng(byte[] b, out int width, out int height)
    {
        width = height = 0;
        var pos = 8;
        var first = true;
        while (pos + 12 <= b.Length)
        {
            var length = ReadUInt32(b, pos);
            // The 12 bytes are length, type and checksum. 12L makes the sum a long, so a huge
            // length cannot wrap around, and the int casts below stay in range.
            if (length > int.MaxValue || pos + 12L + length > b.Length)
            {
                return "PNG ends early";
            }

            var typeAndData = b.AsSpan(pos + 4, 4 + (int)length);
            var type = typeAndData[..4];
            if (first)
            {
                if (!type.SequenceEqual("IHDR"u8) || length < 13)
                {
                    return "PNG does not start with its header";
                }

                // Capping keeps an oversized value positive and huge, so the caller's size limit
                // still refuses it.
                width = (int)Math.Min(ReadUInt32(b, pos + 8), int.MaxValue);
                height = (int)Math.Min(ReadUInt32(b, pos + 12), int.MaxValue);
                first = false;
            }

            // Upper-case first letter: a chunk the image cannot be drawn without.
            if (char.IsAsciiLetterUpper((char)type[0]) && Crc32(typeAndData) != ReadUInt32(b, pos + 8 + (int)length))
            {
                return $"PNG chunk {System.Text.Encoding.ASCII.GetString(type)} fails its checksum";
            }

            if (type.SequenceEqual("IEND"u8))
            {
                return null;
            }

            pos += 12 + (int)length;
        }

        return "PNG ends early";
    }

    public static string? CheckJpeg(byte[] b, out int width, out int height)
    {
        width = height = 0;
        var pos = 2;
        var sawFrame = false;
        var sawScan = false;
        while (true)
        {
            if (pos + 2 > b.Length)
            {
                return "JPEG ends early";
            }

            if (b[pos] != 0xFF)
            {
                return "JPEG segment markers are broken";
            }

            var marker = b[pos + 1];
            if (marker == 0xFF)
            {
                pos++; // fill byte
                continue;
            }

            if (marker == 0xD9)
            {
                return !sawFrame ? "JPEG has no frame header" : !sawScan ? "JPEG has no image data" : null;
            }

            if (marker is 0x01 or (>= 0xD0 and <= 0xD7))
            {
                pos += 2;
                continue;
            }

            if (marker is 0x00 or 0xD8)
            {
                return "JPEG segment markers are broken";
            }

            if (pos + 4 > b.Length)
            {
                return "JPEG ends early";
            }

            var length = (b[pos + 2] << 8) | b[pos + 3];
            if (length < 2 || pos + 2 + length > b.Length)
            {
                return "JPEG ends early";
            }

            // Frame headers: every SOF kind but the DHT, JPG and DAC markers that share the range.
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                // Eight covers the length field, precision, height, width and component count,
                // which keeps the reads below inside the segment.
                if (length < 8)
                {
                    return "JPEG frame header is broken";
                }

                height = (b[pos + 5] << 8) | b[pos + 6];
                width = (b[pos + 7] << 8) | b[pos + 8];
                sawFrame = true;
            }

            // The length counts its own two bytes but not the marker: a segment at 20 with length
            // 17 ends at 39.
            pos += 2 + length;
            if (marker == 0xDA)
            {
                if (!sawFrame)
                {
                    return "JPEG image data comes before its frame header";
                }

                sawScan = true;

                // Entropy-coded data runs to the next marker that is neither a stuffed zero nor a restart.
                while (pos + 1 < b.Length && !(b[pos] == 0xFF && b[pos + 1] != 0x00 && b[pos + 1] is not (>= 0xD0 and <= 0xD7)))
                {
                    // If no marker follows, this stops on the last byte and the outer loop reports
                    // an early end. Otherwise the outer loop resumes at the marker, so further
                    // tables and scans are walked too.
                    pos++;
                }
            }
        }
    }

    private static uint ReadUInt32(byte[] b, int at) => (uint)((b[at] << 24) | (b[at + 1] << 16) | (b[at + 2] << 8) | b[at + 3]);

    /// <summary>
    /// The caller passes type and data together, because a PNG checksum covers both but not the
    /// length field.
    /// </summary>
    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var x in data)
        {
            crc = CrcTable[(crc ^ x) & 0xFF] ^ (crc >> 8);
        }

        return crc ^ 0xFFFFFFFFu;
    }
}
