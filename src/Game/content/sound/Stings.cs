/*
 * Builds the game's short one-shot clips from arithmetic instead of recordings. Most methods size
 * a non-wrapping Synth in seconds, layer notes, drums and noise into its buffer, and hand it to
 * Done, which fades, levels and wraps it as a clip. Grunt and Click compute raw samples themselves
 * and reach Done through Scaled. Nothing is cached here: each call renders its clip again, and
 * fixed seeds make the noise repeat exactly.
 */
using Bladeholm.Engine;
using Bladeholm.Melee.Effects;
using Bladeholm.Engine.Audio;

namespace Bladeholm.Game.Content.Sound;

/// <summary>The short clips: win and fail stings, deaths, grunts and the interface's sounds.</summary>
internal static class Stings
{
    private const int Rate = GameAudio.SampleRate;

    // A fanfare in C: horns climb the major chord and hold it over a timpani roll and a bell.
    public static AudioClip Win()
    {
        var s = new Synth(Rate, (int)(2.8f * Rate), wrap: false);
        float[] climb = [55, 60, 64, 67];
        for (var i = 0; i < climb.Length; i++)
        {
            // Starts are 0.12 s apart and each note is held 0.11 s, so the horn's 0.12 s release
            // overlaps the next note and the climb sounds joined.
            s.Note(Voice.Horn, i * 0.12f, 0.11f, climb[i], 0.3f);
        }

        foreach (var n in new float[] { 60, 64, 67, 72 })
        {
            s.Note(Voice.Horn, 0.5f, 1.6f, n, 0.2f);
        }

        // The bell's release lasts 1.6 s, so this one ends at 0.5 + 0.6 + 1.6 = 2.7 s, just inside
        // the 2.8 s buffer.
        s.Note(Voice.Bell, 0.5f, 0.6f, 84, 0.2f);
        for (var i = 0; i < 8; i++)
        {
            // Eight strokes 0.05 s apart swell from gain 0.25 to 0.46.
            s.Tom(0.5f + (i * 0.05f), 0.25f + (0.03f * i), 65f);
        }

        s.Kick(0.5f, 0.6f);
        return Done("win_sting", s, 0.6f);
    }

    // A falling minor line over a low drone: the fight is lost.
    public static AudioClip Fail()
    {
        var s = new Synth(Rate, (int)(3f * Rate), wrap: false);
        float[] fall = [64, 62, 60, 59];
        for (var i = 0; i < fall.Length; i++)
        {
            s.Note(Voice.Horn, i * 0.35f, 0.32f, fall[i], 0.28f);
        }

        // The last falling note is released at 1.05 + 0.32 = 1.37 s, so this one lands just after
        // it, together with the second tom.
        s.Note(Voice.Horn, 1.4f, 1.1f, 57, 0.3f);
        foreach (var n in new float[] { 45, 52, 57, 60 })
        {
            s.Note(Voice.Pad, 0f, 2.4f, n, 0.12f);
        }

        s.Tom(0f, 0.5f, 55f);
        s.Tom(1.4f, 0.5f, 50f);
        return Done("fail_sting", s, 0.6f);
    }

    public static AudioClip PlayerDeath()
    {
        var s = new Synth(Rate, (int)(1.8f * Rate), wrap: false);
        s.Note(Voice.Bell, 0f, 0.3f, 55, 0.3f);
        s.Note(Voice.Bell, 0.25f, 0.3f, 51, 0.3f);
        // This bell would ring to 2.6 s; with wrap off, whatever passes 1.8 s is dropped, and the
        // end fade in Done softens the cut.
        s.Note(Voice.Bell, 0.5f, 0.5f, 48, 0.35f);
        s.Tom(0.05f, 0.6f, 60f);
        Noise(s, 0.05f, 0.35f, 0.35f, 0.25f, seed: 5);
        return Done("player_death", s, 0.65f);
    }

    public static AudioClip EnemyDeath()
    {
        var s = new Synth(Rate, (int)(1f * Rate), wrap: false);
        s.Note(Voice.Horn, 0f, 0.12f, 62, 0.25f);
        s.Note(Voice.Horn, 0.14f, 0.3f, 57, 0.25f);
        s.Tom(0.1f, 0.6f, 75f);
        Noise(s, 0.1f, 0.3f, 0.4f, 0.2f, seed: 9);
        return Done("enemy_death", s, 0.6f);
    }

    // A knight steps into the fight: a short horn call, a fifth up and held, over a stamp on the boards.
    public static AudioClip ArrivalHorn()
    {
        var s = new Synth(Rate, (int)(1.3f * Rate), wrap: false);
        s.Note(Voice.Horn, 0f, 0.16f, 55, 0.28f);
        s.Note(Voice.Horn, 0.18f, 0.7f, 62, 0.3f);
        s.Note(Voice.Horn, 0.18f, 0.7f, 55, 0.14f);
        s.Tom(0.18f, 0.45f, 70f);
        Noise(s, 0.18f, 0.25f, 0.3f, 0.3f, seed: 13);
        return Done("arrival_horn", s, 0.55f);
    }

    /// <summary>A short voiced grunt: a pulse train at <paramref name="pitch"/> through two throat formants, over a body blow.</summary>
    public static AudioClip Grunt(string name, float pitch, int seed)
    {
        var n = (int)(0.3f * Rate);
        var s = new float[n];
        var rng = new Random(seed);
        var f1 = new Resonator(520f, 6f, Rate);
        var f2 = new Resonator(1150f, 7f, Rate);
        var phase = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            // The pitch slides from 1.15 to 0.85 times the given value over the 0.3 s clip.
            var hz = pitch * (1.15f - (0.3f * t / 0.3f));
            // Phase is summed in cycles, sample by sample, so the sliding pitch bends the pulse
            // train without jumps.
            phase += hz / Rate;
            var pulse = phase % 1f < 0.08f ? 1f : 0f;
            var breath = (((float)rng.NextDouble() * 2f) - 1f) * 0.25f;
            var env = MathF.Min(1f, t / 0.015f) * MathF.Exp(-t * 9f);
            var voice = (f1.Step(pulse + breath) * 0.8f) + (f2.Step(pulse + breath) * 0.5f);
            // The thump drops from about 150 Hz towards 90 Hz and skips the voice's 15 ms attack,
            // so the blow lands first.
            var thump = MathF.Sin(2f * MathF.PI * (90f + (60f * MathF.Exp(-t * 40f))) * t) * MathF.Exp(-t * 25f);
            s[i] = (voice * env) + (thump * 0.8f);
        }

        return Scaled(name, s, 0.6f);
    }

    public static AudioClip Click()
    {
        var n = (int)(0.05f * Rate);
        var s = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            // The decay reaches exp(-6), about 0.25%, by the end of the 0.05 s buffer.
            s[i] = MathF.Exp(-t * 120f) * (MathF.Sin(2f * MathF.PI * 1800f * t) + (0.5f * MathF.Sin(2f * MathF.PI * 900f * t)));
        }

        return Scaled("click", s, 0.5f);
    }

    public static AudioClip Confirm()
    {
        var s = new Synth(Rate, (int)(0.6f * Rate), wrap: false);
        s.Note(Voice.Bell, 0f, 0.08f, 76, 0.3f);
        s.Note(Voice.Bell, 0.08f, 0.2f, 83, 0.3f);
        s.Note(Voice.Pluck, 0f, 0.3f, 64, 0.25f);
        return Done("confirm", s, 0.55f);
    }

    public static AudioClip Coin()
    {
        var s = new Synth(Rate, (int)(0.5f * Rate), wrap: false);
        s.Note(Voice.Bell, 0f, 0.05f, 88, 0.3f);
        s.Note(Voice.Bell, 0.07f, 0.2f, 95, 0.3f);
        return Done("coin", s, 0.5f);
    }

    // Dull noise (cloth, a body on the ground) added at a point.
    private static void Noise(Synth s, float start, float seconds, float gain, float cut, int seed)
    {
        var rng = new Random(seed);
        var lp = 0f;
        var from = (int)(start * Rate);
        // Samples are written directly, without the Synth's own bounds check, so the length is
        // trimmed here; a start past the end gives a negative count and adds nothing.
        var n = Math.Min((int)(seconds * Rate), s.Samples.Length - from);
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            // A one-pole low-pass: each step moves the given fraction towards a new random value,
            // so a smaller cut sounds duller.
            lp += ((((float)rng.NextDouble() * 2f) - 1f) - lp) * cut;
            s.Samples[from + i] += gain * lp * MathF.Exp(-t * 12f);
        }
    }

    /// <summary>
    /// Gains inside a clip only set the balance between its layers, since the final level comes
    /// from the peak given here.
    /// </summary>
    private static AudioClip Done(string name, Synth s, float peak)
    {
        // Fading comes first so that the peak is measured on what remains; the other order could
        // leave the clip quieter than asked.
        s.FadeEnds(0.004f);
        return AudioClip.FromSamples(name, s.Normalised(peak), Rate);
    }

    private static AudioClip Scaled(string name, float[] samples, float peak)
    {
        var s = new Synth(Rate, samples.Length, wrap: false);
        samples.CopyTo(s.Samples, 0);
        return Done(name, s, peak);
    }
}
