using Bladeholm.Engine;
using Bladeholm.Melee.Effects;
using Bladeholm.Engine.Audio;
using Bladeholm.Melee.Combat;

namespace Bladeholm.Melee.Effects;

/// <summary>What a knight's feet land on; each sounds its own.</summary>
public enum GroundKind
{
    Wood,
    Stone,
    Basalt,
}

/// <summary>
/// The fight's sounds, synthesised once per process: body blows with a mail rattle for landed hits, a
/// shield's thunk and its boss ringing for blocks, a long bright ring for blade on blade, whooshes by
/// the weight of the swing, and footsteps on each ground.
/// </summary>
public static class MeleeSounds
{
    public const int SampleRate = 22050;

    private static readonly Lazy<AudioClip[]> HitClips = new(() =>
    [
        Hit("hit_flesh_1", seed: 11, body: 140f, length: 0.26f, crunch: 0.55f, rattle: 0f),
        Hit("hit_flesh_2", seed: 23, body: 110f, length: 0.3f, crunch: 0.7f, rattle: 0f),
        Hit("hit_armour_1", seed: 37, body: 190f, length: 0.32f, crunch: 0.4f, rattle: 0.5f),
        Hit("hit_armour_2", seed: 41, body: 165f, length: 0.34f, crunch: 0.5f, rattle: 0.7f),
    ]);

    private static readonly Lazy<AudioClip[]> BlockClips = new(() =>
    [
        ShieldBlock("block_shield_1", seed: 5, board: 240f, boss: 1350f),
        ShieldBlock("block_shield_2", seed: 9, board: 200f, boss: 1180f),
    ]);

    private static readonly Lazy<AudioClip> ParryClip = new(() => Clash("parry_ring", seed: 3, fundamental: 1240f, length: 1.1f));

    private static readonly Lazy<AudioClip[]> WeakSwingClips = new(() =>
    [
        Whoosh("swing_weak_1", seed: 17, length: 0.22f, sweepFrom: 0.12f, sweepTo: 0.5f, gain: 0.38f),
        Whoosh("swing_weak_2", seed: 29, length: 0.25f, sweepFrom: 0.1f, sweepTo: 0.45f, gain: 0.38f),
    ]);

    private static readonly Lazy<AudioClip[]> StrongSwingClips = new(() =>
    [
        Whoosh("swing_strong_1", seed: 31, length: 0.45f, sweepFrom: 0.04f, sweepTo: 0.26f, gain: 0.56f),
        Whoosh("swing_strong_2", seed: 43, length: 0.5f, sweepFrom: 0.03f, sweepTo: 0.22f, gain: 0.56f),
    ]);

    private static readonly Lazy<AudioClip[]> AllSwingClips = new(() => [.. WeakSwingClips.Value, .. StrongSwingClips.Value]);

    private static readonly Lazy<AudioClip[][]> StepClips = new(() =>
    [
        [Footstep("step_wood_1", GroundKind.Wood, 1), Footstep("step_wood_2", GroundKind.Wood, 2), Footstep("step_wood_3", GroundKind.Wood, 3)],
        [Footstep("step_stone_1", GroundKind.Stone, 1), Footstep("step_stone_2", GroundKind.Stone, 2), Footstep("step_stone_3", GroundKind.Stone, 3)],
        [Footstep("step_basalt_1", GroundKind.Basalt, 1), Footstep("step_basalt_2", GroundKind.Basalt, 2), Footstep("step_basalt_3", GroundKind.Basalt, 3)],
    ]);

    /// <summary>The hit sounds a landed blow picks from.</summary>
    public static IReadOnlyList<AudioClip> Hits => HitClips.Value;

    /// <summary>A blow taken on a shield.</summary>
    public static IReadOnlyList<AudioClip> Blocks => BlockClips.Value;

    /// <summary>Blade meeting blade: a parried blow.</summary>
    public static AudioClip Parry => ParryClip.Value;

    /// <summary>Every whoosh, light and heavy.</summary>
    public static IReadOnlyList<AudioClip> Swings => AllSwingClips.Value;

    public static IReadOnlyList<AudioClip> SwingsFor(AttackKind kind) =>
        kind == AttackKind.Strong ? StrongSwingClips.Value : WeakSwingClips.Value;

    public static IReadOnlyList<AudioClip> Footsteps(GroundKind ground) => StepClips.Value[Math.Clamp((int)ground, 0, 2)];

    /// <summary>Every clip of the fight, for the sound check.</summary>
    public static IEnumerable<AudioClip> All() =>
        Hits.Concat(Blocks).Append(Parry).Concat(Swings)
            .Concat(Footsteps(GroundKind.Wood)).Concat(Footsteps(GroundKind.Stone)).Concat(Footsteps(GroundKind.Basalt));

    /// <summary>A body blow: a decaying low thump under a burst of noise, and on armour the links of mail jingling.</summary>
    public static AudioClip Hit(string name, int seed, float body, float length, float crunch, float rattle)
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
            s[i] = (lp * crunch * noiseEnv * 1.4f) + (thump * bodyEnv * 0.8f);
        }

        if (rattle > 0f)
        {
            // A handful of tiny pings at random moments: rings of mail shaken by the blow.
            for (var k = 0; k < 14; k++)
            {
                var at = (int)((0.01f + (0.2f * (float)rng.NextDouble() * (float)rng.NextDouble())) * SampleRate);
                var hz = 2600f + (2400f * (float)rng.NextDouble());
                var g = rattle * (0.25f + (0.2f * (float)rng.NextDouble()));
                for (var i = 0; at + i < n && i < 900; i++)
                {
                    var t = i / (float)SampleRate;
                    s[at + i] += g * MathF.Exp(-t * 90f) * MathF.Sin(2f * MathF.PI * hz * t);
                }
            }
        }

        return Finish(name, s, 0.56f);
    }

    /// <summary>A blow on a shield: the boards' hollow thunk and the iron boss ringing briefly after it.</summary>
    public static AudioClip ShieldBlock(string name, int seed, float board, float boss)
    {
        var rng = new Random(seed);
        var n = (int)(0.45f * SampleRate);
        var s = new float[n];
        var low = new Resonator(board, 5f, SampleRate);
        var mid = new Resonator(board * 2.3f, 6f, SampleRate);
        ReadOnlySpan<float> ratios = [1f, 1.52f, 2.61f];
        ReadOnlySpan<float> decays = [11f, 16f, 24f];
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            var hit = (((float)rng.NextDouble() * 2f) - 1f) * MathF.Exp(-t * 70f);
            var wood = (low.Step(hit) * 3.5f) + (mid.Step(hit) * 2f);
            var ring = 0f;
            for (var k = 0; k < ratios.Length; k++)
            {
                ring += MathF.Exp(-t * decays[k]) * MathF.Sin(2f * MathF.PI * boss * ratios[k] * t) / (k + 1);
            }

            s[i] = wood + (0.35f * ring * MathF.Min(1f, t / 0.002f)) + (0.4f * hit);
        }

        return Finish(name, s, 0.56f);
    }

    /// <summary>Blade on blade: a scrape, then inharmonic partials of thin steel that ring a long while.</summary>
    public static AudioClip Clash(string name, int seed, float fundamental, float length)
    {
        var rng = new Random(seed);
        var n = (int)(length * SampleRate);
        var s = new float[n];
        ReadOnlySpan<float> ratios = [1f, 1.47f, 2.09f, 2.56f, 3.39f];
        ReadOnlySpan<float> decays = [3.2f, 4.5f, 6f, 8f, 11f];
        ReadOnlySpan<float> gains = [0.5f, 0.4f, 0.3f, 0.22f, 0.15f];
        var scrape = new Resonator(4200f, 3f, SampleRate);
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            var v = 0f;
            for (var k = 0; k < ratios.Length; k++)
            {
                // A slight beat between near partials is what makes steel shimmer.
                var beat = 1f + (0.15f * MathF.Sin(2f * MathF.PI * (3f + k) * t));
                v += gains[k] * beat * MathF.Exp(-t * decays[k]) * MathF.Sin(2f * MathF.PI * fundamental * ratios[k] * t);
            }

            var noise = ((float)rng.NextDouble() * 2f) - 1f;
            var grind = scrape.Step(noise) * 4f * MathF.Exp(-t * 30f);
            s[i] = (v * MathF.Min(1f, t / 0.001f)) + grind + (noise * 0.5f * MathF.Exp(-t * 250f));
        }

        return Finish(name, s, 0.56f);
    }

    /// <summary>A swish: noise through a two-pole filter whose cut-off rises and falls; heavier swings are longer and lower.</summary>
    public static AudioClip Whoosh(string name, int seed, float length, float sweepFrom, float sweepTo, float gain)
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
            s[i] = lp2 * env;
        }

        return Finish(name, s, gain);
    }

    /// <summary>One footfall: a hollow plank, a hard flag with grit, or a deep crunch of basalt gravel.</summary>
    public static AudioClip Footstep(string name, GroundKind ground, int seed)
    {
        var rng = new Random(seed * 97 + (int)ground);
        var n = (int)(0.16f * SampleRate);
        var s = new float[n];
        var (bodyHz, q, decay, grit) = ground switch
        {
            GroundKind.Wood => (190f + (seed * 12f), 9f, 35f, 0.05f),
            GroundKind.Stone => (1700f + (seed * 90f), 2.5f, 70f, 0.35f),
            _ => (700f + (seed * 40f), 2f, 40f, 0.9f),
        };
        var body = new Resonator(bodyHz, q, SampleRate);
        var second = new Resonator(bodyHz * 2.7f, q, SampleRate);
        var lp = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            var noise = ((float)rng.NextDouble() * 2f) - 1f;
            var strike = noise * MathF.Exp(-t * decay);
            var v = (body.Step(strike) * 3f) + (second.Step(strike) * 1.2f);
            // Grit: sparse little cracks over the first tenth of a second.
            if (rng.NextDouble() < grit * 0.08 * MathF.Exp(-t * 20f))
            {
                lp += ((float)rng.NextDouble() - 0.5f) * 2.5f;
            }

            lp *= 0.8f;
            var heel = MathF.Sin(2f * MathF.PI * 75f * t) * MathF.Exp(-t * 45f);
            s[i] = v + lp + (0.6f * heel);
        }

        return Finish(name, s, 0.5f);
    }

    // Scaled to a set peak, with a few samples of fade at the end so nothing stops on a click.
    private static AudioClip Finish(string name, float[] s, float peak)
    {
        var max = 0f;
        foreach (var v in s)
        {
            max = MathF.Max(max, MathF.Abs(v));
        }

        var k = max > 0f ? peak / max : 0f;
        var fade = Math.Min(s.Length, 64);
        for (var i = 0; i < s.Length; i++)
        {
            var tail = s.Length - i <= fade ? (s.Length - i) / (float)fade : 1f;
            s[i] *= k * tail;
        }

        return AudioClip.FromSamples(name, s, SampleRate);
    }
}
