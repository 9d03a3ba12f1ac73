/*
 * Runs the gameplay scene and checks what the sound bank plays and how the level timer moves. The
 * sound tests count starts by clip name, ask the audio system for the heard volume of a voice, or
 * read the music source directly. The timer tests compare the counter in the game state with the
 * text on screen. Time passes only as the host is stepped, so each wait decides which state is
 * seen.
 */
using Bladeholm.Engine;
using Bladeholm.Game.Content.Sound;
using Bladeholm.Game.Gameplay;
using Bladeholm.Melee;
using Xunit;
using Bladeholm.Engine.Audio;
using Bladeholm.Melee.Combat;

namespace Bladeholm.Game.Tests.Gameplay;

/// <summary>The sound bank as the fight drives it, and the level's countdown.</summary>
public sealed class SoundAndTimerTests
{
    [Fact]
    public void Hits_on_the_player_while_the_hit_sound_plays_make_no_second_sound()
    {
        using var w = new GameplayWorld(4, armour: 3, calmKnights: true);
        // The hit ignores blocks, so a raised shield cannot swallow it and change the count.
        var hit = new DamageRecord(5f, HitReaction.None, ignoresBlock: true);
        int Plays() => w.Host.AudioOutput.Started.Count(n => n == GameAudio.PlayerHit.Name);

        w.Player.ApplyDamage(hit);
        w.Host.StepSeconds(0.1f);
        w.Player.ApplyDamage(hit);
        w.Host.Step();
        Assert.Equal(1, Plays());

        // Waiting the clip's length plus 0.1 seconds puts the third hit after the first sound has
        // ended, so the count goes from 1 to 2.
        w.Host.StepSeconds(GameAudio.PlayerHit.Length + 0.1f);
        w.Player.ApplyDamage(hit);
        w.Host.Step();
        Assert.Equal(2, Plays());
    }

    [Fact]
    public void The_sounds_slider_leaves_the_fight_music_alone_and_quiets_the_rest()
    {
        using var w = new GameplayWorld(4, calmKnights: true, musicVolume: 0.8f);
        var audio = w.Host.Runtime.Audio;
        audio.SoundVolume = 0f;
        var bank = SoundController.Static!;
        bank.playerHit!.Play();
        w.Host.Step();

        // Heard volume belongs to a playing voice; First throws if the source has none, so both
        // sounds must be under way when this is called.
        float Heard(AudioSource s) => audio.HeardVolume(audio.Voices.First(v => v.Source == s));
        Assert.Equal(0.8f, Heard(bank.GameplaySound!), 3);
        Assert.Equal(0f, Heard(bank.playerHit));
    }

    /// <summary>
    /// A stored zero must stay silent, while a missing value gives full volume; the two must not be
    /// mixed up.
    /// </summary>
    [Theory]
    [InlineData(0.8f, 0.8f)]
    [InlineData(0f, 0f)]
    [InlineData(null, 1f)]
    public void The_level_starts_its_areas_music_at_the_stored_volume_through_the_audio_pause(float? stored, float volume)
    {
        using var w = new GameplayWorld(8, calmKnights: true, musicVolume: stored);
        var music = SoundController.Static!.GameplaySound!;
        Assert.True(music.IsPlaying);
        Assert.Same(GameAudio.AreaMusic(3), music.Clip);
        Assert.Equal(volume, music.Volume, 3);
        Assert.True(music.IgnoreGlobalPause);

        // A level's end stops it; the stings still sound over the audio pause.
        w.Player.Kill();
        w.Host.StepSeconds(1.6f);
        Assert.False(music.IsPlaying);
        Assert.True(w.Host.Runtime.Audio.GlobalPause);
        Assert.True(SoundController.Static.levelFail!.IsPlaying);
    }

    /// <summary>
    /// Fractions are cut off, not rounded: 59.5 seconds reads 00:59, and 0.9 already reads 00:00.
    /// </summary>
    [Theory]
    [InlineData(60f, "01:00")]
    [InlineData(59.5f, "00:59")]
    [InlineData(0.9f, "00:00")]
    [InlineData(150f, "02:30")]
    public void The_countdown_reads_whole_minutes_and_seconds(float seconds, string text) =>
        Assert.Equal(text, TimeHandler.Format(seconds));

    [Fact]
    public void A_timed_level_counts_down_from_its_own_limit_and_stands_still_while_paused()
    {
        using var w = new GameplayWorld(10, calmKnights: true);
        var timer = TimeHandler.Static!.timer!;
        Assert.True(timer.SceneObject.Transform.Parent!.SceneObject.ActiveSelf);
        w.Host.StepSeconds(1.5f);
        // A limit of 150 seconds less 1.5 leaves 148.5, which is cut to 148 and shown as 02:28.
        Assert.Equal("02:28", timer.Value);

        w.Flow.BtnPause();
        var left = w.Gm.timeCounter;
        w.Host.StepSeconds(3f);
        // The raw counter is compared as well as the text, because a drift of less than a second
        // might not change the text.
        Assert.Equal(left, w.Gm.timeCounter);
        Assert.Equal("02:28", timer.Value);
    }

    [Fact]
    public void An_untimed_level_hides_the_timer_and_leaves_the_counter_alone()
    {
        // The 42 is set before the level starts, so finding it unchanged shows that neither the
        // start nor the running of an untimed level writes the counter.
        using var w = new GameplayWorld(3, setUp: gm => gm.timeCounter = 42f, calmKnights: true);
        Assert.False(TimeHandler.Static!.timer!.SceneObject.Transform.Parent!.SceneObject.ActiveSelf);
        w.Host.StepSeconds(1f);
        Assert.Equal(42f, w.Gm.timeCounter);
    }
}
