using Bladeholm.Engine.Audio;

namespace Bladeholm.Desktop.Audio;

/// <summary>Builds a 16-bit PCM WAV file in memory from samples made in code (the engine's own writer).</summary>
public static class WavFile
{
    public static byte[] FromMono(ReadOnlySpan<float> samples, int sampleRate) => Pcm16Wav.FromMono(samples, sampleRate);
}
