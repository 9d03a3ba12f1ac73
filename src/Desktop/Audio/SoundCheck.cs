using System.Globalization;
using System.Text;
using Bladeholm.Engine;
using Bladeholm.Game.Content.Sound;
using Bladeholm.Engine.Audio;

namespace Bladeholm.Desktop.Audio;

/// <summary>
/// Writes every clip of the game to WAV files in a folder, with a table of each one's length, peak and
/// loudness, so the sound can be listened to and measured outside the game.
/// </summary>
public static class SoundCheck
{
    /// <summary>Writes the clips and "levels.txt"; returns 0, or 1 with a message when the folder cannot be written.</summary>
    public static int Write(string dir, TextWriter output)
    {
        try
        {
            Directory.CreateDirectory(dir);
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var clips = GameAudio.All();
            foreach (var clip in clips)
            {
                _ = clip.Samples; // music is composed on first read
            }

            var made = clock.Elapsed.TotalMilliseconds;
            var table = new StringBuilder();
            table.AppendLine(Row("clip", "seconds", "peak dBFS", "rms dBFS"));
            foreach (var clip in clips)
            {
                var samples = clip.Samples ?? [];
                File.WriteAllBytes(Path.Combine(dir, clip.Name + ".wav"), WavFile.FromMono(samples, clip.SampleRate));
                var level = SoundLevels.Measure(samples);
                table.AppendLine(Row(clip.Name, F(clip.Length, "0.000"), F(SoundLevels.Db(level.Peak), "0.0"), F(SoundLevels.Db(level.Rms), "0.0")));
            }

            const float duck = AudioSystem.DefaultDuckLevel;
            for (var area = 1; area <= 3; area++)
            {
                var level = SoundLevels.Measure(SoundLevels.WorstMix(area, duck));
                table.AppendLine(Row($"worst mix, area {area}", "", F(SoundLevels.Db(level.Peak), "0.0"), F(SoundLevels.Db(level.Rms), "0.0")));
            }

            File.WriteAllText(Path.Combine(dir, "levels.txt"), table.ToString());
            output.Write(table.ToString());
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bladeholm: made {clips.Count} clips in {made:0} ms and wrote them to {dir}"));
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
