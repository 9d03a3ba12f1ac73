using Bladeholm.Engine;

namespace Bladeholm.Game.Content.Sound;

/// <summary>
/// Every clip the menus and the fights play, made in code once per process and cached, so a scene that
/// loads again gets the same clips back instead of synthesising them anew.
/// </summary>
public static class GameAudio
{
    public const int SampleRate = 22050;

    private static readonly object Gate = new();
    private static readonly Dictionary<string, AudioClip> Cache = new(StringComparer.Ordinal);

    /// <summary>
    /// The menu's opening clip, played once when the menus start: ten bars at 100 beats a minute last the 24 s
    /// the menu music waits before its loop, so the loop follows without a silence.
    /// </summary>
    public static AudioClip MenuOpening => Get("menu_opening", () => Tune("menu_opening", [0, 5, 3, 4], 100f, bars: 10, root: 57));

    /// <summary>The menu's loop, played after the opening.</summary>
    public static AudioClip MenuLoop => Get("menu_loop", () => Tune("menu_loop", [0, 5, 3, 4], 96f, bars: 8, root: 57));

    /// <summary>The gameplay loop of an area (1 to 3; anything else is clamped).</summary>
    public static AudioClip AreaMusic(int area)
    {
        var a = Math.Clamp(area, 1, 3);
        return Get("area_music_" + a, () => a switch
        {
            1 => Tune("area_music_1", [0, 4, 5, 3], 110f, bars: 8, root: 60),
            2 => Tune("area_music_2", [0, 5, 6, 4], 124f, bars: 8, root: 55),
            _ => Tune("area_music_3", [0, 6, 5, 4], 138f, bars: 8, root: 52),
        });
    }

    public static AudioClip WinSting => Get("win_sting", () => Arpeggio("win_sting", [60, 64, 67, 72], 0.12f, 0.9f));

    public static AudioClip FailSting => Get("fail_sting", () => Arpeggio("fail_sting", [64, 60, 57, 52], 0.18f, 1.1f));

    public static AudioClip PlayerDeath => Get("player_death", () => Arpeggio("player_death", [55, 51, 48], 0.16f, 0.9f));

    public static AudioClip EnemyDeath => Get("enemy_death", () => Arpeggio("enemy_death", [62, 57], 0.1f, 0.5f));

    public static AudioClip PlayerHit => Get("player_hit", () => Thud("player_hit", 120f, 0.22f, seed: 3));

    public static AudioClip EnemyHit => Get("enemy_hit", () => Thud("enemy_hit", 170f, 0.2f, seed: 7));

    public static AudioClip Click => Get("click", () => Thud("click", 900f, 0.05f, seed: 11));

    public static AudioClip Coin => Get("coin", () => Arpeggio("coin", [83, 88], 0.06f, 0.3f));

    private static AudioClip Get(string key, Func<AudioClip> make)
    {
        lock (Gate)
        {
            if (!Cache.TryGetValue(key, out var clip))
            {
                clip = make();
                Cache[key] = clip;
            }

            return clip;
        }
    }

    private static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    // A loop of chords on the scale's degrees with a bass and a plucked melody over it; its length is a whole
    // number of bars so it repeats without a seam.
    private static AudioClip Tune(string name, int[] degrees, float bpm, int bars, int root)
    {
        int[] scale = [0, 2, 3, 5, 7, 8, 10];
        var beat = 60f / bpm;
        var barLen = beat * 4f;
        var n = (int)(barLen * bars * SampleRate);
        var s = new float[n];
        var rng = new Random(name.Length * 31 + root);
        for (var bar = 0; bar < bars; bar++)
        {
            var degree = degrees[bar % degrees.Length];
            var chordRoot = root + scale[degree % 7];
            var start = bar * barLen;
            int[] chord = [chordRoot, chordRoot + (scale[(degree + 2) % 7] - scale[degree % 7] + 12) % 12, chordRoot + 7];
            foreach (var note in chord)
            {
                Add(s, start, barLen, Hz(note), 0.05f, pad: true);
            }

            for (var b = 0; b < 4; b++)
            {
                Add(s, start + (b * beat), beat * 0.9f, Hz(chordRoot - 24), 0.16f, pad: false);
            }

            for (var e = 0; e < 8; e++)
            {
                var step = rng.Next(0, 5);
                var note = root + 12 + scale[(degree + step) % 7];
                Add(s, start + (e * beat * 0.5f), beat * 0.45f, Hz(note), 0.09f, pad: false);
            }
        }

        return AudioClip.FromSamples(name, s, SampleRate);
    }

    private static AudioClip Arpeggio(string name, int[] notes, float step, float length)
    {
        var s = new float[(int)(length * SampleRate)];
        for (var i = 0; i < notes.Length; i++)
        {
            Add(s, i * step, length - (i * step), Hz(notes[i]), 0.25f, pad: false);
        }

        return AudioClip.FromSamples(name, s, SampleRate);
    }

    private static AudioClip Thud(string name, float pitch, float length, int seed)
    {
        var rng = new Random(seed);
        var n = (int)(length * SampleRate);
        var s = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            var env = MathF.Min(1f, t / 0.002f) * MathF.Exp(-t * 30f);
            var noise = ((float)rng.NextDouble() * 2f) - 1f;
            s[i] = env * ((0.6f * MathF.Sin(2f * MathF.PI * pitch * t)) + (0.3f * noise));
        }

        return AudioClip.FromSamples(name, s, SampleRate);
    }

    // A note added into the buffer: soft attack and release for pads, a pluck otherwise.
    private static void Add(float[] s, float start, float length, float hz, float gain, bool pad)
    {
        var from = (int)(start * SampleRate);
        var count = Math.Min((int)(length * SampleRate), s.Length - from);
        for (var i = 0; i < count; i++)
        {
            var t = i / (float)SampleRate;
            var env = pad
                ? MathF.Min(1f, t / 0.08f) * MathF.Min(1f, (length - t) / 0.1f)
                : MathF.Min(1f, t / 0.004f) * MathF.Exp(-t * 5f);
            var wave = MathF.Sin(2f * MathF.PI * hz * t) + (0.3f * MathF.Sin(4f * MathF.PI * hz * t));
            s[from + i] += gain * env * wave;
        }
    }
}
