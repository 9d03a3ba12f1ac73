/*
 * Checks clips whose samples come from a function that runs only when they are needed. The tests
 * count calls to that function and compare array references, to tell a kept result from one made
 * again. They cover readers on several threads, making a clip ahead of time when it is put on a
 * source, a result of the wrong length, and the 16-bit copy made for the device. Counters are
 * raised with Interlocked because the function may run on a background thread.
 */
using Xunit;
using Bladeholm.Engine.Audio;
using Bladeholm.Engine.Hosting;

namespace Bladeholm.Engine.Tests.Audio;

public sealed class OnDemandClipTests
{
    /// <summary>
    /// Values climb from 0 in steps of 1/n, so no two are alike and a shifted or cut copy would not
    /// compare equal.
    /// </summary>
    private static float[] Ramp(int n) => Enumerable.Range(0, n).Select(i => i / (float)n).ToArray();

    [Fact]
    public async Task A_clip_is_made_only_when_read_and_once_however_many_ask_at_the_same_time()
    {
        var calls = 0;
        // Holds the maker inside its function until the readers have been started, so that they
        // can overlap with it. The wait gives up after 5 s, so a failure cannot hang the run.
        using var gate = new ManualResetEventSlim();
        var clip = AudioClip.OnDemand("piece", 4410, 22050, () =>
        {
            Interlocked.Increment(ref calls);
            gate.Wait(TimeSpan.FromSeconds(5));
            return Ramp(4410);
        });

        // Its length and its playing clock need no samples.
        Assert.False(clip.IsMade);
        // 4410 samples at 22050 per second give 0.2 s, worked out from the promised count alone.
        Assert.Equal(0.2f, clip.Length, 5);
        using (var host = new HeadlessHost())
        {
            var source = new SceneObject("music").AddComponent<AudioSource>();
            source.Clip = clip;
            source.Play();
            host.Step(3);
            Assert.True(source.IsPlaying);
        }

        Assert.Equal(0, Volatile.Read(ref calls));

        clip.MakeInBackground();
        var readers = Enumerable.Range(0, 4).Select(_ => Task.Run(() => clip.Samples, TestContext.Current.CancellationToken)).ToArray();
        gate.Set();
        var results = await Task.WhenAll(readers).WaitAsync(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken);

        Assert.Equal(1, calls);
        Assert.True(clip.IsMade);
        // The same array, not merely equal values: all four readers must share the one result.
        Assert.All(results, r => Assert.Same(results[0], r));
        Assert.Equal(Ramp(4410), clip.Samples);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_clip_put_on_a_source_is_made_ahead_only_when_a_device_can_play_it(bool device)
    {
        var clip = AudioClip.OnDemand("area_piece", 2205, 22050, () => Ramp(2205));
        using var host = new HeadlessHost();
        // The output has to be in place before the clip is assigned below, since that assignment
        // is what may start the making.
        host.Runtime.Audio.Output = new Device(device);

        new SceneObject("music").AddComponent<AudioSource>().Clip = clip;
        // Made in the background when heard: wait for it (generously, the machine is shared); else a short look.
        for (var i = 0; i < (device ? 500 : 10) && !clip.IsMade; i++)
        {
            // Up to 500 waits of 10 ms, about 5 s, when the clip should be made. Otherwise 10
            // waits, about 0.1 s, to see that nothing happens.
            await Task.Delay(10, TestContext.Current.CancellationToken);
        }

        Assert.Equal(device, clip.IsMade);
    }

    /// <summary>
    /// Only IsAvailable matters to the test; the playback calls do nothing.
    /// </summary>
    private sealed class Device(bool available) : IAudioOutput
    {
        public bool IsAvailable => available;

        public void Start(AudioVoice voice)
        {
        }

        public void Stop(AudioVoice voice)
        {
        }

        public void Update(AudioVoice voice, float volume, bool paused)
        {
        }

        public void Shutdown()
        {
        }
    }

    [Fact]
    public void A_clip_made_a_different_length_from_the_one_promised_is_refused_by_name()
    {
        // Promises 1000 samples but returns 999. The error must name both the clip and the count
        // it got.
        var clip = AudioClip.OnDemand("short_piece", 1000, 22050, () => new float[999]);

        var e = Assert.Throws<InvalidOperationException>(() => clip.Samples);
        Assert.Contains("short_piece", e.Message, StringComparison.Ordinal);
        Assert.Contains("999", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Music_made_for_the_device_keeps_only_its_16_bit_copy_and_makes_its_samples_again_when_read()
    {
        var calls = 0;
        var clip = AudioClip.OnDemand("piece", 2205, 22050, () =>
        {
            Interlocked.Increment(ref calls);
            return Ramp(2205);
        });

        // Asking for the device copy first makes the samples once, only to convert them.
        var wav = clip.PlaybackWav!;
        Assert.True(clip.IsMade);
        Assert.Equal(Pcm16Wav.FromMono(Ramp(2205), 22050), wav);
        Assert.Same(wav, clip.PlaybackWav);
        Assert.Equal(1, calls);

        // Its 32-bit samples were let go: a reader gets the same samples made again, and they are then kept.
        var samples = clip.Samples;
        Assert.Equal(2, calls);
        Assert.Equal(Ramp(2205), samples);
        Assert.Same(samples, clip.Samples);
        Assert.Same(wav, clip.PlaybackWav);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void Samples_someone_read_are_not_let_go_when_the_device_copy_is_made()
    {
        var calls = 0;
        var clip = AudioClip.OnDemand("piece", 2205, 22050, () =>
        {
            Interlocked.Increment(ref calls);
            return Ramp(2205);
        });
        // Reading the samples before the device copy is what makes the clip keep them. The next
        // read then gives the same array, and the count stays at 1.
        var samples = clip.Samples;

        Assert.NotNull(clip.PlaybackWav);
        Assert.Same(samples, clip.Samples);
        Assert.Equal(1, calls);
    }
}
