using System.Globalization;
using System.Text;
using Bladeholm.Engine;
using Bladeholm.Game.Content.Sound;

namespace Bladeholm.Desktop.Audio;

/// <summary>
/// Writes every clip of the game to WAV files in a folder, with a table of each one's length, peak and
/// loudness, so the sound can be listened to and measured outside the game.
/// </summary>
public static class SoundCheck
{
    /// <summary>Peak and RMS of some samples, in dBFS.</summary>
    public readonly record struct Level(float Peak, float Rms)
    {
        public double PeakDb => Db(Peak);

        public double RmsDb => Db(Rms);

        private static double Db(float v) => v > 0f ? 20.0 * Math.Log10(v) : double.NegativeInfinity;
    }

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
    /// The loudest the fight gets: an area's music at the duck level under the win sting, a strong swing,
    /// a clash and a landed hit all starting together.
    /// </summary>
    public static float[] WorstMix(int area, float duckLevel)
    {
        var music = GameAudio.AreaMusic(area).Samples!;
        var mix = new float[GameAudio.WinSting.Samples!.Length];
        for (var i = 0; i < mix.Length; i++)
        {
            mix[i] = music[i % music.Length] * duckLevel;
        }

        foreach (var (clip, gain) in new[] { (GameAudio.WinSting, 1f), (Melee.MeleeSounds.Parry, 0.9f), (Melee.MeleeSounds.Hits[3], 1f), (Melee.MeleeSounds.Swings[^1], 0.8f) })
        {
            var s = clip.Samples!;
            for (var i = 0; i < s.Length && i < mix.Length; i++)
            {
                mix[i] += s[i] * gain;
            }
        }

        return mix;
    }

    /// <summary>Writes the clips and "levels.txt"; returns 0, or 1 with a message when the folder cannot be written.</summary>
    public static int Write(string dir, TextWriter output)
    {
        try
        {
            Directory.CreateDirectory(dir);
            var table = new StringBuilder();
            table.AppendLine(Row("clip", "seconds", "peak dBFS", "rms dBFS"));
            foreach (var clip in GameAudio.All())
            {
                var samples = clip.Samples ?? [];
                File.WriteAllBytes(Path.Combine(dir, clip.Name + ".wav"), WavFile.FromMono(samples, clip.SampleRate));
                var level = Measure(samples);
                table.AppendLine(Row(clip.Name, F(clip.Length, "0.000"), F(level.PeakDb, "0.0"), F(level.RmsDb, "0.0")));
            }

            var duck = new AudioSystem().DuckLevel;
            for (var area = 1; area <= 3; area++)
            {
                var level = Measure(WorstMix(area, duck));
                table.AppendLine(Row($"worst mix, area {area}", "", F(level.PeakDb, "0.0"), F(level.RmsDb, "0.0")));
            }

            File.WriteAllText(Path.Combine(dir, "levels.txt"), table.ToString());
            output.Write(table.ToString());
            output.WriteLine($"bladeholm: wrote {GameAudio.All().Count} clips to {dir}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"bladeholm: cannot write the sounds to '{dir}': {e.Message}");
            return 1;
        }
    }

    private static string F(double v, string format) => v.ToString(format, CultureInfo.InvariantCulture);

    private static string Row(string a, string b, string c, string d) => $"{a,-22} {b,8} {c,10} {d,9}";
}
