/*
 * Finds an image's pixel size by recognising the format from its first bytes and reading the size
 * where that format keeps it. PNG and GIF hold it at fixed offsets, so TryReadSize reads it
 * directly; for JPEG it hands over to TryReadJpeg, which has to step from segment to segment. The
 * out values count only when the result is true, since a zero height can still leave a width
 * behind.
 */
using System.Buffers.Binary;

namespace Bladeholm.Engine.Platform;

/// <summary>Reads an image's width and height from its header (PNG, JPEG, GIF) without decoding it.</summary>
public static class ImageHeader
{
    public static bool TryReadSize(ReadOnlySpan<byte> b, out int width, out int height)
    {
        width = height = 0;
        if (b.Length >= 24 && b[0] == 0x89 && b[1] == (byte)'P' && b[2] == (byte)'N' && b[3] == (byte)'G')
        {
            // Offset 16 is 8 signature bytes plus the chunk's 4 length and 4 type bytes. A value
            // above int.MaxValue reads as negative, so the check below refuses it.
            width = BinaryPrimitives.ReadInt32BigEndian(b[16..]);
            height = BinaryPrimitives.ReadInt32BigEndian(b[20..]);
            return width > 0 && height > 0;
        }

        if (b.Length >= 10 && b[0] == (byte)'G' && b[1] == (byte)'I' && b[2] == (byte)'F')
        {
            width = BinaryPrimitives.ReadUInt16LittleEndian(b[6..]);
            height = BinaryPrimitives.ReadUInt16LittleEndian(b[8..]);
            return width > 0 && height > 0;
        }

        return b.Length >= 4 && b[0] == 0xFF && b[1] == 0xD8 && TryReadJpeg(b, out width, out height);
    }

    // Walks the segments up to the first start-of-frame marker, which holds the size.
    private static bool TryReadJpeg(ReadOnlySpan<byte> b, out int width, out int height)
    {
        width = height = 0;
        var i = 2;
        while (i + 4 <= b.Length)
        {
            if (b[i] != 0xFF)
            {
                return false;
            }

            var marker = b[i + 1];
            if (marker == 0xFF)
            {
                // Moves one byte only, because the second 0xFF may itself start the marker.
                i++;
                continue;
            }

            if (marker is 0xD8 or 0x01 or (>= 0xD0 and <= 0xD7))
            {
                i += 2;
                continue;
            }

            var length = BinaryPrimitives.ReadUInt16BigEndian(b[(i + 2)..]);
            if (length < 2)
            {
                return false;
            }

            var isFrame = marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC;
            if (isFrame)
            {
                // Marker 2, length 2, precision 1, height 2 and width 2 make 9 bytes; the loop
                // condition guarantees only 4.
                if (i + 9 > b.Length)
                {
                    return false;
                }

                height = BinaryPrimitives.ReadUInt16BigEndian(b[(i + 5)..]);
                width = BinaryPrimitives.ReadUInt16BigEndian(b[(i + 7)..]);
                return width > 0 && height > 0;
            }

            i += 2 + length;
        }

        return false;
    }
}
