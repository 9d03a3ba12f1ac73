using Bladeholm.Engine.Audio;
using Bladeholm.Melee;
using Bladeholm.Melee.Combat;
using Bladeholm.Melee.Effects;

namespace Bladeholm.Game.Content.Sound;

/// <summary>Peak and loudness of clips and of the loudest mix the game makes.</summary>
public static class SoundLevels
{
    /// <summary>Peak and RMS of some samples (linear; see <see cref="Db"/>).</summary>
    public readonly record struct Level(float Peak, float Rms);

    public static double Db(float v) => v > 0f ? 20.0 * Math.Log10(v) : double.NegativeInfinity;

    public static Level Measure(ReadOnlySpan<float> s)
    {
        var peak = 0f;
        var sum = 0.0;
        foreach (var v in s)
        {
            peak = MathF.Max(peak, MathF.Abs(v));
            sum += v * (double)v;
        }

        return new Level(peak, s.Length > 0 ? (float)Math.Sqrt(sum / s.Length) : 0f);
    }

    /// <summary>
    /// The loudest the fight gets: an area's music at the duck level under the win sting, with a strong
    /// swing, a clash and a landed hit all starting at the same moment, each at the volume the game plays it.
    /// </summary>
    public static float[] WorstMix(int area, float duckLevel)
    {
        var music = GameAudio.AreaMusic(area).Samples!;
        var mix = new float[GameAudio.WinSting.Samples!.Length];
        for (var i = 0; i < mix.Length; i++)
        {
            mix[i] = music[i % music.Length] * duckLevel;
        }

        (AudioClip Clip, float Gain)[] layers =
        [
            (GameAudio.WinSting, 1f),
            (MeleeSounds.Parry, 0.9f),
            (MeleeSounds.Hits[3], 1f),
            (MeleeSounds.SwingsFor(AttackKind.Strong)[0], 0.8f),
        ];
        foreach (var (clip, gain) in layers)
        {
            var s = clip.Samples!;
            for (var i = 0; i < s.Length && i < mix.Length; i++)
            {
                mix[i] += s[i] * gain;
            }
        }

        return mix;
    }
}
