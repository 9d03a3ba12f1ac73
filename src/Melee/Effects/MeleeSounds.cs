using Bladeholm.Engine;

namespace Bladeholm.Melee;

/// <summary>
/// The fight's sounds, synthesised once per process: noise bursts with sharp envelopes for hits, a
/// ringing metal partial stack for blocks, a filtered noise sweep for swings.
/// </summary>
public static class MeleeSounds
{
    public const int SampleRate = 22050;

    private static readonly Lazy<AudioClip[]> HitClips = new(() =>
    [
        Hit("hit_flesh_1", seed: 11, body: 140f, length: 0.22f, crunch: 0.55f),
        Hit("hit_flesh_2", seed: 23, body: 110f, length: 0.26f, crunch: 0.7f),
        Hit("hit_armour_1", seed: 37, body: 190f, length: 0.2f, crunch: 0.4f),
        Hit("hit_armour_2", seed: 41, body: 165f, length: 0.24f, crunch: 0.5f),
    ]);

    private static readonly Lazy<AudioClip[]> BlockClips = new(() =>
    [
        Ring("block_ring_1", seed: 5, fundamental: 620f, length: 0.5f),
        Ring("block_ring_2", seed: 9, fundamental: 540f, length: 0.55f),
    ]);

    private static readonly Lazy<AudioClip> ParryClip = new(() => Ring("parry_ring", seed: 3, fundamental: 880f, length: 0.7f));

    private static readonly Lazy<AudioClip[]> SwingClips = new(() =>
    [
        Whoosh("swing_whoosh_1", seed: 17, length: 0.3f, sweepFrom: 0.08f, sweepTo: 0.35f),
        Whoosh("swing_whoosh_2", seed: 29, length: 0.36f, sweepFrom: 0.06f, sweepTo: 0.28f),
    ]);

    /// <summary>The hit sounds a landed blow picks from.</summary>
    public static IReadOnlyList<AudioClip> Hits => HitClips.Value;

    public static IReadOnlyList<AudioClip> Blocks => BlockClips.Value;

    public static AudioClip Parry => ParryClip.Value;

    public static IReadOnlyList<AudioClip> Swings => SwingClips.Value;

    /// <summary>A thud: a decaying low sine under a short burst of noise.</summary>
    public static AudioClip Hit(string name, int seed, float body, float length, float crunch)
    {
        var rng = new Random(seed);
        var n = (int)(length * SampleRate);
        var s = new float[n];
        var lp = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            var attack = MathF.Min(1f, t / 0.003f);
            var noiseEnv = attack * MathF.Exp(-t * 38f);
            var bodyEnv = attack * MathF.Exp(-t * 16f);
            var noise = ((float)rng.NextDouble() * 2f) - 1f;
            lp += (noise - lp) * 0.35f;
            var pitch = body * (1f + (0.6f * MathF.Exp(-t * 30f)));
            var thump = MathF.Sin(2f * MathF.PI * pitch * t);
            s[i] = Soft((lp * crunch * noiseEnv * 1.4f) + (thump * bodyEnv * 0.8f));
        }

        return AudioClip.FromSamples(name, s, SampleRate);
    }

    /// <summary>A clang: inharmonic partials with slow decays, struck by a click.</summary>
    public static AudioClip Ring(string name, int seed, float fundamental, float length)
    {
        var rng = new Random(seed);
        var n = (int)(length * SampleRate);
        var s = new float[n];
        ReadOnlySpan<float> ratios = [1f, 2.76f, 5.40f, 8.93f];
        ReadOnlySpan<float> decays = [6f, 9f, 14f, 22f];
        ReadOnlySpan<float> gains = [0.5f, 0.3f, 0.18f, 0.1f];
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            var v = 0f;
            for (var k = 0; k < ratios.Length; k++)
            {
                v += gains[k] * MathF.Exp(-t * decays[k]) * MathF.Sin(2f * MathF.PI * fundamental * ratios[k] * t);
            }

            var click = (((float)rng.NextDouble() * 2f) - 1f) * MathF.Exp(-t * 200f);
            s[i] = Soft((v * MathF.Min(1f, t / 0.001f)) + (click * 0.6f));
        }

        return AudioClip.FromSamples(name, s, SampleRate);
    }

    /// <summary>A swish: noise through a one-pole filter whose cut-off rises and falls.</summary>
    public static AudioClip Whoosh(string name, int seed, float length, float sweepFrom, float sweepTo)
    {
        var rng = new Random(seed);
        var n = (int)(length * SampleRate);
        var s = new float[n];
        var lp = 0f;
        var lp2 = 0f;
        for (var i = 0; i < n; i++)
        {
            var u = i / (float)n;
            var env = MathF.Sin(MathF.PI * MathF.Pow(u, 0.7f));
            var cut = sweepFrom + ((sweepTo - sweepFrom) * MathF.Sin(MathF.PI * u));
            var noise = ((float)rng.NextDouble() * 2f) - 1f;
            lp += (noise - lp) * cut;
            lp2 += (lp - lp2) * cut;
            s[i] = Soft(lp2 * env * 1.8f);
        }

        return AudioClip.FromSamples(name, s, SampleRate);
    }

    private static float Soft(float v) => MathF.Tanh(v);
}
