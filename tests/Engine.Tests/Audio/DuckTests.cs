/*
 * Checks how a sound marked DucksMusic lowers sources marked Duckable. Each test plays looping
 * music and a sting in a headless host, steps the clock, and compares HeardVolume with the
 * source's own 0.8 times the mixer's DuckLevel. One test follows the level down and back up; the
 * other shows that a sting held by the global pause has no effect.
 */
using Xunit;
using Bladeholm.Engine.Audio;
using Bladeholm.Engine.Hosting;

namespace Bladeholm.Engine.Tests.Audio;

public sealed class DuckTests
{
    private static AudioSource Source(string name, float seconds, bool loop = false)
    {
        var s = new SceneObject(name).AddComponent<AudioSource>();
        s.Clip = AudioClip.Silent(name, seconds);
        s.Loop = loop;
        s.Volume = 0.8f;
        return s;
    }

    [Fact]
    public void A_sting_lowers_the_duckable_music_and_the_music_comes_back_when_it_ends()
    {
        using var host = new HeadlessHost();
        var music = Source("music", 10f, loop: true);
        music.IsMusic = true;
        music.Duckable = true;
        // The control: it is not duckable, so it must stay at 0.8 while the music drops.
        var hit = Source("hit", 10f, loop: true);
        var sting = Source("sting", 1f);
        sting.DucksMusic = true;
        music.Play();
        hit.Play();
        host.Step();
        Assert.Equal(0.8f, music.HeardVolume, 3);

        sting.Play();
        host.StepSeconds(0.03f);
        var partWay = music.HeardVolume;
        host.StepSeconds(0.3f);
        // The margins at both ends prove a fade under way: neither still at full volume nor
        // already at the ducked level.
        Assert.InRange(partWay, 0.8f * host.Runtime.Audio.DuckLevel + 0.01f, 0.79f);
        Assert.Equal(0.8f * host.Runtime.Audio.DuckLevel, music.HeardVolume, 3);
        Assert.Equal(0.8f, hit.HeardVolume, 3);

        // The sting ends at 1 s; the music rises back over the release, not in one jump.
        host.StepSeconds(0.75f);
        // By now 0.03 + 0.3 + 0.75 = 1.08 s have passed, 0.08 s beyond the sting's end.
        var rising = music.HeardVolume;
        Assert.InRange(rising, 0.8f * host.Runtime.Audio.DuckLevel + 0.01f, 0.79f);
        host.StepSeconds(1f);
        Assert.Equal(0.8f, music.HeardVolume, 3);
    }

    [Fact]
    public void A_sting_held_by_the_audio_pause_ducks_nothing_and_one_played_through_it_does()
    {
        using var host = new HeadlessHost();
        var music = Source("music", 10f, loop: true);
        music.Duckable = true;
        // The music must play through the pause, or its level would say nothing about the sting.
        music.IgnoreGlobalPause = true;
        var sting = Source("sting", 5f);
        sting.DucksMusic = true;
        music.Play();
        host.Runtime.Audio.GlobalPause = true;
        sting.Play();
        host.StepSeconds(0.5f);
        Assert.Equal(0.8f, music.HeardVolume, 3);

        sting.IgnoreGlobalPause = true;
        sting.PlayOneShot(sting.Clip);
        host.StepSeconds(0.5f);
        Assert.Equal(0.8f * host.Runtime.Audio.DuckLevel, music.HeardVolume, 3);
    }
}
