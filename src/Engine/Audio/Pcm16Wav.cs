/*
 * Turns mono float samples into a complete in-memory WAV: a fixed 44-byte header, then two
 * little-endian bytes per sample. The method keeps no state, and the span it fills is a view of
 * the array it returns.
 */
using System.Buffers.Binary;

namespace Bladeholm.Engine.Audio;

/// <summary>Builds a 16-bit PCM WAV file in memory from samples made in code.</summary>
public static class Pcm16Wav
{
    public static byte[] FromMono(ReadOnlySpan<float> samples, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        const int channels = 1;
        const int bits = 16;
        var dataLen = samples.Length * 2;
        var bytes = new byte[44 + dataLen];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own tag and length field, 8 bytes in all: 44 + dataLen - 8.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataLen);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * channels * bits / 8);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], channels * bits / 8);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], bits);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataLen);
        var data = s[44..];
        for (var i = 0; i < samples.Length; i++)
        {
            var v = samples[i];
            // Math.Clamp passes NaN through, so NaN is turned into silence first. After the clamp,
            // 1 gives 32767 and -1 gives -32767, which keeps the cast to short in range.
            v = float.IsNaN(v) ? 0f : Math.Clamp(v, -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(data[(i * 2)..], (short)MathF.Round(v * 32767f));
        }

        return bytes;
    }
}
