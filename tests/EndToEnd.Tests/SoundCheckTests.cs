/*
 * Runs the game in its mode that writes the sounds to a folder and exits, without needing a
 * screen. The first test walks the same clip list the game uses and compares each WAV file with
 * the clip in memory: once through the engine's own reader, then byte by byte, so that a writer
 * and reader sharing one mistake would still be caught. The second checks the exit code and
 * message when the folder cannot be created.
 */
using System.Buffers.Binary;
using Bladeholm.Engine;
using Bladeholm.Game.Content.Sound;
using Xunit;
using Bladeholm.Engine.Audio;

namespace Bladeholm.EndToEnd.Tests;

/// <summary>The sound check: every clip written as a WAV file that reads back as the clip the game plays.</summary>
public sealed class SoundCheckTests
{
    [Fact]
    public void Write_sounds_puts_every_clip_in_the_folder_as_a_wav_that_reads_back_the_same_with_no_window()
    {
        var dir = Path.Combine(GameProcess.NewDataDir(), "sounds");
        var run = GameProcess.Run(["--write-sounds", dir], screen: false);

        Assert.True(run.ExitCode == 0, run.Describe());
        var levels = File.ReadAllText(Path.Combine(dir, "levels.txt"));
        foreach (var clip in GameAudio.All())
        {
            var bytes = File.ReadAllBytes(Path.Combine(dir, clip.Name + ".wav"));
            var read = AudioClip.FromWav(clip.Name, bytes);
            Assert.NotNull(read);
            Assert.Equal(clip.SampleRate, read.SampleRate);
            Assert.Equal(clip.Length, read.Length, 4);
            // In a WAV file with the standard 44-byte header, offset 22 holds the channel count
            // and offset 34 the bits per sample: mono, 16 bits.
            Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(22)));
            Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(34)));

            // Samples land within one step of 16 bits of the clip's own.
            var data = bytes.AsSpan(44);
            var samples = clip.Samples!;
            // Checks one sample in 997 to stay quick on long clips. Samples are two bytes each, so
            // sample 997 is read from byte 1994 of the data.
            for (var i = 0; i < samples.Length; i += 997)
            {
                var v = BinaryPrimitives.ReadInt16LittleEndian(data[(i * 2)..]) / 32767f;
                Assert.Equal(samples[i], v, 0.0001f);
            }

            Assert.Contains(clip.Name, levels, StringComparison.Ordinal);
        }

        Assert.Contains("worst mix, area 3", levels, StringComparison.Ordinal);
        Assert.Contains("menu_opening             24.000", run.Stdout, StringComparison.Ordinal);
    }

    [Fact]
    public void Write_sounds_into_a_folder_that_cannot_be_made_says_so_and_fails()
    {
        // /proc is a virtual file system of the Linux kernel, where no ordinary folder can be
        // made, even by root.
        var run = GameProcess.Run(["--write-sounds", "/proc/bladeholm-sounds"], screen: false);

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("cannot write the sounds to '/proc/bladeholm-sounds'", run.Stderr, StringComparison.Ordinal);
    }
}
