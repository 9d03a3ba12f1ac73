namespace Bladeholm.Game.Content.Sound;

/// <summary>
/// How one piece goes: its key, tempo, chords (a scale degree a bar), the rhythm of its tune and of its
/// drums, and which instruments play it. Drum and bass lines are written a character a step.
/// </summary>
public sealed record Theme
{
    public required string Name { get; init; }

    public required float Bpm { get; init; }

    public required int Bars { get; init; }

    /// <summary>The key's tonic as a MIDI note, in the octave the chords sit in.</summary>
    public required int Root { get; init; }

    /// <summary>Semitones of the seven degrees of the mode.</summary>
    public required int[] Scale { get; init; }

    /// <summary>The chord of each bar, as the scale degree (0 = tonic) it is built on; repeats when shorter.</summary>
    public required int[] Chords { get; init; }

    /// <summary>Which tune rhythm each bar plays (letters index <see cref="Rhythms"/>); the same letter repeats the same figure.</summary>
    public required string Form { get; init; }

    /// <summary>Note lengths in eighths, one bar each (summing to 8); a negative length is a rest.</summary>
    public required int[][] Rhythms { get; init; }

    /// <summary>Eight steps a bar: R root, F fifth, O octave, '.' rest.</summary>
    public required string Bass { get; init; }

    /// <summary>Sixteen steps a bar each; x a hit, o an accent.</summary>
    public string Kick { get; init; } = "";

    public string Snare { get; init; } = "";

    public string Hat { get; init; } = "";

    public string Toms { get; init; } = "";

    /// <summary>Sixteen steps of chord tones for the plucked part: digits pick the chord tone, '.' rests.</summary>
    public string Arp { get; init; } = "";

    public Voice Lead { get; init; } = Voice.Flute;

    public Voice Harmony { get; init; } = Voice.Pad;

    /// <summary>Bars before the drums come in, and before the tune does.</summary>
    public int DrumsFrom { get; init; }

    public int TuneFrom { get; init; }

    public bool Loops { get; init; } = true;

    public int Seed { get; init; } = 1;

    public float Peak { get; init; } = 0.5f;
}

/// <summary>Plays a <see cref="Theme"/> into samples.</summary>
public static class Composer
{
    /// <summary>Samples in one bar: whole, so a loop of whole bars is exactly the length it says.</summary>
    public static int BarSamples(Theme theme, int sampleRate) => (int)MathF.Round(4f * 60f / theme.Bpm * sampleRate);

    public static float[] Render(Theme theme, int sampleRate)
    {
        var bar = BarSamples(theme, sampleRate);
        var synth = new Synth(sampleRate, bar * theme.Bars, theme.Loops);
        var step = bar / 16f / sampleRate;
        var cursor = 9;
        for (var b = 0; b < theme.Bars; b++)
        {
            var at = b * bar / (float)sampleRate;
            var chord = theme.Chords[b % theme.Chords.Length];
            Harmony(synth, theme, chord, at, step * 16f);
            BassLine(synth, theme, chord, at, step);
            if (b >= theme.DrumsFrom)
            {
                Drums(synth, theme, b, at, step);
            }

            if (b >= theme.TuneFrom)
            {
                cursor = Tune(synth, theme, b, chord, at, step * 2f, cursor);
            }
        }

        if (!theme.Loops)
        {
            synth.FadeEnds(0.02f);
        }

        return synth.Normalised(theme.Peak);
    }

    /// <summary>A scale degree (any octave; 7 is the tonic an octave up) as a MIDI note.</summary>
    public static int Note(Theme theme, int degree)
    {
        var octave = (int)MathF.Floor(degree / 7f);
        return theme.Root + (12 * octave) + theme.Scale[degree - (7 * octave)];
    }

    private static void Harmony(Synth synth, Theme theme, int chord, float at, float barSeconds)
    {
        for (var k = 0; k < 3; k++)
        {
            var note = Note(theme, chord + (2 * k));
            // Voiced close round the tonic so the chords move by small steps.
            while (note > theme.Root + 9)
            {
                note -= 12;
            }

            synth.Note(theme.Harmony, at, barSeconds * 0.98f, note, theme.Harmony == Voice.Pad ? 0.1f : 0.16f);
        }

        if (theme.Arp.Length == 16)
        {
            for (var s = 0; s < 16; s++)
            {
                var c = theme.Arp[s];
                if (c is >= '0' and <= '9')
                {
                    var tone = c - '0';
                    var degree = chord + (2 * (tone % 3)) + (7 * (tone / 3)) + 7;
                    synth.Note(Voice.Pluck, at + (s * barSeconds / 16f), barSeconds / 8f, Note(theme, degree), 0.13f);
                }
            }
        }
    }

    private static void BassLine(Synth synth, Theme theme, int chord, float at, float step)
    {
        for (var e = 0; e < 8 && e < theme.Bass.Length; e++)
        {
            var offset = theme.Bass[e] switch
            {
                'R' => 0,
                'F' => 4,
                'O' => 7,
                _ => -1,
            };
            if (offset >= 0)
            {
                synth.Note(Voice.Bass, at + (e * 2f * step), step * 1.8f, Note(theme, chord + offset) - 24, 0.3f);
            }
        }
    }

    private static void Drums(Synth synth, Theme theme, int bar, float at, float step)
    {
        for (var s = 0; s < 16; s++)
        {
            var t = at + (s * step);
            var seed = (bar * 16) + s;
            if (Hit(theme.Kick, s) is var k and > 0f)
            {
                synth.Kick(t, 0.5f * k);
            }

            if (Hit(theme.Snare, s) is var n and > 0f)
            {
                synth.Snare(t, 0.3f * n, seed);
            }

            if (Hit(theme.Hat, s) is var h and > 0f)
            {
                synth.Hat(t, 0.16f * h, seed + 7, open: theme.Hat[s] == 'o');
            }

            if (Hit(theme.Toms, s) is var m and > 0f)
            {
                synth.Tom(t, 0.4f * m, theme.Toms[s] == 'o' ? 70f : 110f);
            }
        }
    }

    private static float Hit(string pattern, int step) =>
        pattern.Length == 16 ? pattern[step] switch { 'x' => 0.7f, 'o' => 1f, _ => 0f } : 0f;

    // The tune: each figure's notes walk the scale from where the last one ended, landing on chord tones on
    // the beat. A figure's letter seeds its walk, so a repeated letter is a repeated (or sequenced) motif.
    private static int Tune(Synth synth, Theme theme, int bar, int chord, float at, float eighth, int cursor)
    {
        var letter = theme.Form[bar % theme.Form.Length];
        var rhythm = theme.Rhythms[(letter - 'A') % theme.Rhythms.Length];
        var rng = new Random((theme.Seed * 131) + letter);
        var last = bar == theme.Bars - 1;
        var pos = 0;
        for (var i = 0; i < rhythm.Length; i++)
        {
            var len = rhythm[i];
            if (len < 0)
            {
                pos -= len;
                continue;
            }

            var move = rng.Next(-2, 3);
            var target = cursor + move;
            if (pos % 2 == 0)
            {
                target = NearestChordTone(target, chord);
            }

            if (last && i == rhythm.Length - 1)
            {
                target = NearestChordTone(target, 0);
            }

            // Kept within the singing range, about an octave and a half above the chords.
            while (target < 7)
            {
                target += 2;
            }

            while (target > 16)
            {
                target -= 2;
            }

            cursor = target;
            synth.Note(theme.Lead, at + (pos * eighth), (len * eighth) - 0.02f, Note(theme, cursor), 0.22f);
            pos += len;
        }

        return cursor;
    }

    private static int NearestChordTone(int degree, int chord)
    {
        for (var d = 0; d < 4; d++)
        {
            foreach (var c in new[] { degree - d, degree + d })
            {
                var rel = (((c - chord) % 7) + 7) % 7;
                if (rel is 0 or 2 or 4)
                {
                    return c;
                }
            }
        }

        return degree;
    }
}
