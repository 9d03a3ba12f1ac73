namespace Bladeholm.Game.Content.Sound;

/// <summary>The instruments the music and the stings are played on.</summary>
public enum Voice
{
    /// <summary>Soft strings: a few detuned harmonics with a slow swell.</summary>
    Pad,

    /// <summary>A round plucked bass.</summary>
    Bass,

    /// <summary>A lute or harp: a plucked string.</summary>
    Pluck,

    /// <summary>A reedy lead with vibrato, for tunes that sing.</summary>
    Flute,

    /// <summary>A brass horn whose tone opens as it is blown.</summary>
    Horn,

    /// <summary>A struck bell.</summary>
    Bell,
}

/// <summary>
/// Notes and drums written into a sample buffer. A buffer marked to wrap folds every tail that runs
/// past its end back onto its start, which is what makes a loop join without a seam.
/// </summary>
public sealed class Synth
{
    public Synth(int sampleRate, int length, bool wrap)
    {
        SampleRate = sampleRate;
        Samples = new float[length];
        Wrap = wrap;
    }

    public int SampleRate { get; }

    public float[] Samples { get; }

    public bool Wrap { get; }

    public static float Hz(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    private void Put(int index, float value)
    {
        if (index < Samples.Length)
        {
            Samples[index] += value;
        }
        else if (Wrap)
        {
            Samples[index % Samples.Length] += value;
        }
    }

    /// <summary>A note of <paramref name="seconds"/> held; its release rings on after that.</summary>
    public void Note(Voice voice, float start, float seconds, float midi, float gain)
    {
        var hz = Hz(midi);
        var from = (int)(start * SampleRate);
        if (voice == Voice.Pluck)
        {
            Pluck(from, seconds, hz, gain);
            return;
        }

        var release = voice switch
        {
            Voice.Pad => 0.35f,
            Voice.Bell => 1.6f,
            Voice.Horn => 0.12f,
            _ => 0.08f,
        };
        var total = (int)((seconds + release) * SampleRate);
        var dt = 1f / SampleRate;
        var phase = 0f;
        for (var i = 0; i < total; i++)
        {
            var t = i * dt;
            var held = t < seconds ? 1f : MathF.Max(0f, 1f - ((t - seconds) / release));
            float v;
            switch (voice)
            {
                case Voice.Pad:
                {
                    var env = MathF.Min(1f, t / 0.25f) * held;
                    var a = 2f * MathF.PI * hz * t;
                    var b = a * 1.004f;
                    v = env * ((MathF.Sin(a) + MathF.Sin(b)) * 0.5f
                        + (0.35f * MathF.Sin(2f * a)) + (0.18f * MathF.Sin(3f * b)) + (0.08f * MathF.Sin(4f * a)));
                    break;
                }

                case Voice.Bass:
                {
                    var env = MathF.Min(1f, t / 0.006f) * MathF.Exp(-t * 2.5f) * held;
                    var a = 2f * MathF.PI * hz * t;
                    v = env * (MathF.Sin(a) + (0.35f * MathF.Sin(2f * a)) + (0.12f * MathF.Sin(3f * a)));
                    break;
                }

                case Voice.Flute:
                {
                    var env = MathF.Min(1f, t / 0.04f) * (0.8f + (0.2f * MathF.Exp(-t * 4f))) * held;
                    var vib = 1f + (0.004f * MathF.Min(1f, t / 0.3f) * MathF.Sin(2f * MathF.PI * 5.2f * t));
                    phase += 2f * MathF.PI * hz * vib * dt;
                    v = env * (MathF.Sin(phase) + (0.22f * MathF.Sin(2f * phase)) + (0.1f * MathF.Sin(3f * phase)));
                    break;
                }

                case Voice.Horn:
                {
                    var env = MathF.Min(1f, t / 0.05f) * held;
                    var bright = MathF.Min(1f, t / 0.12f);
                    var a = 2f * MathF.PI * hz * t;
                    v = env * (MathF.Sin(a) + (0.5f * bright * MathF.Sin(2f * a)) + (0.3f * bright * MathF.Sin(3f * a))
                        + (0.15f * bright * MathF.Sin(4f * a)) + (0.07f * bright * MathF.Sin(5f * a)));
                    break;
                }

                default:
                {
                    var env = MathF.Min(1f, t / 0.002f) * held;
                    var a = 2f * MathF.PI * hz * t;
                    v = env * ((MathF.Exp(-t * 2.2f) * MathF.Sin(a)) + (0.5f * MathF.Exp(-t * 4f) * MathF.Sin(2.76f * a))
                        + (0.25f * MathF.Exp(-t * 7f) * MathF.Sin(5.4f * a)));
                    break;
                }
            }

            Put(from + i, v * gain);
        }
    }

    // A plucked string: a burst of noise round a delay line the length of one period, softened each pass.
    private void Pluck(int from, float seconds, float hz, float gain)
    {
        var period = Math.Max(2, (int)MathF.Round(SampleRate / hz));
        var line = new float[period];
        var rng = new Random((int)(hz * 100f) + from);
        for (var k = 0; k < period; k++)
        {
            line[k] = ((float)rng.NextDouble() * 2f) - 1f;
        }

        var total = (int)((seconds + 0.1f) * SampleRate);
        var prev = 0f;
        for (var i = 0; i < total; i++)
        {
            var k = i % period;
            var cur = line[k];
            var damp = i < seconds * SampleRate ? 0.996f : 0.9f;
            line[k] = damp * 0.5f * (cur + prev);
            prev = cur;
            var fadeIn = MathF.Min(1f, i / 30f);
            Put(from + i, cur * gain * fadeIn);
        }
    }

    public void Kick(float start, float gain)
    {
        var from = (int)(start * SampleRate);
        var n = (int)(0.35f * SampleRate);
        var phase = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            var hz = 48f + (90f * MathF.Exp(-t * 28f));
            phase += 2f * MathF.PI * hz / SampleRate;
            Put(from + i, gain * MathF.Min(1f, t / 0.001f) * Tail(i, n) * MathF.Exp(-t * 9f) * MathF.Sin(phase));
        }
    }

    public void Snare(float start, float gain, int seed)
    {
        var from = (int)(start * SampleRate);
        var n = (int)(0.22f * SampleRate);
        var rng = new Random(seed);
        var prev = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            var white = ((float)rng.NextDouble() * 2f) - 1f;
            var bright = white - (0.6f * prev);
            prev = white;
            var tone = MathF.Sin(2f * MathF.PI * 185f * t) * MathF.Exp(-t * 30f);
            Put(from + i, gain * MathF.Min(1f, t / 0.001f) * Tail(i, n) * ((0.6f * bright * MathF.Exp(-t * 18f)) + (0.5f * tone)));
        }
    }

    public void Hat(float start, float gain, int seed, bool open = false)
    {
        var from = (int)(start * SampleRate);
        var decay = open ? 9f : 45f;
        var n = (int)((open ? 0.3f : 0.07f) * SampleRate);
        var rng = new Random(seed);
        var prev = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            var white = ((float)rng.NextDouble() * 2f) - 1f;
            var high = white - prev;
            prev = white;
            Put(from + i, gain * 0.5f * high * Tail(i, n) * MathF.Exp(-t * decay));
        }
    }

    /// <summary>A low drum: the war drum of a march, or the toms of a fight.</summary>
    public void Tom(float start, float gain, float hz)
    {
        var from = (int)(start * SampleRate);
        var n = (int)(0.8f * SampleRate);
        var phase = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            phase += 2f * MathF.PI * hz * (1f + (0.5f * MathF.Exp(-t * 20f))) / SampleRate;
            Put(from + i, gain * MathF.Min(1f, t / 0.002f) * Tail(i, n) * MathF.Exp(-t * 6f) * MathF.Sin(phase));
        }
    }

    // The last few hundredths of a second of a drum fade to nothing, so it never stops on a click.
    private float Tail(int i, int n) => MathF.Min(1f, (n - i) / (0.03f * SampleRate));

    /// <summary>Scales the buffer so its loudest sample sits at <paramref name="peak"/>.</summary>
    public float[] Normalised(float peak)
    {
        var max = 0f;
        foreach (var v in Samples)
        {
            max = MathF.Max(max, MathF.Abs(v));
        }

        if (max > 0f)
        {
            var k = peak / max;
            for (var i = 0; i < Samples.Length; i++)
            {
                Samples[i] *= k;
            }
        }

        return Samples;
    }

    /// <summary>Short fades at both ends, for a clip that does not loop.</summary>
    public void FadeEnds(float seconds)
    {
        var n = Math.Min(Samples.Length / 2, (int)(seconds * SampleRate));
        for (var i = 0; i < n; i++)
        {
            var k = i / (float)n;
            Samples[i] *= k;
            Samples[Samples.Length - 1 - i] *= k;
        }
    }
}
