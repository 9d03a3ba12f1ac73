/*
 * Checks the game's sounds at three levels: the cache of clips in GameAudio, the sample data that
 * Composer and Synth produce, and the mix heard while a fight runs. The cache tests compare
 * references and the GameAudio.Made counter, so a clip rendered a second time is caught even if it
 * sounds the same. The sample tests measure peaks, lengths and loop joins directly on the arrays.
 * The fight and ducking tests step a GameplayWorld and read what its audio system plays.
 */
using Bladeholm.Engine;
using Bladeholm.Game.Content.Sound;
using Bladeholm.Game.Gameplay;
using Bladeholm.Game.Tests.Gameplay;
using Bladeholm.Melee;
using Xunit;
using Bladeholm.Engine.Audio;
using Bladeholm.Melee.Combat;

namespace Bladeholm.Game.Tests.Content.Sound;

public sealed class GameAudioTests
{
    [Fact]
    public void Every_clip_is_made_once_and_the_same_clip_comes_back_on_each_ask()
    {
        var first = GameAudio.All();
        // The arrays are noted before the second ask, so rendering new samples into the same clip
        // object would also be caught.
        var samples = first.Select(c => c.Samples).ToList();
        var made = GameAudio.Made;
        var again = GameAudio.All();

        Assert.Equal(first.Count, again.Count);
        for (var i = 0; i < first.Count; i++)
        {
            Assert.Same(first[i], again[i]);
            Assert.Same(samples[i], again[i].Samples);
        }

        Assert.Equal(made, GameAudio.Made);
        // Names must be unique because clips are also looked up by name with Single, which throws
        // on a duplicate.
        Assert.Equal(first.Count, first.Select(c => c.Name).Distinct().Count());
    }

    [Fact]
    public void A_fight_with_steps_swings_and_hits_synthesises_nothing_new()
    {
        // Everything is made before the counter is read, so any later rise comes from the fight
        // itself.
        GameAudio.All();
        var made = GameAudio.Made;
        using var w = new GameplayWorld(4, armour: 3, calmKnights: true);
        var audio = w.Host.Runtime.Audio;
        var heard = new HashSet<AudioClip>(ReferenceEqualityComparer.Instance);
        for (var i = 0; i < 150; i++)
        {
            w.Player.Move(new System.Numerics.Vector3(1f, 0f, 0f), 1f);
            // By frame 100 the player has been walking for a while, so the swing and the hit come
            // on top of the footsteps.
            if (i == 100)
            {
                w.Player.StrongAttack();
                w.Player.ApplyDamage(new DamageRecord(1f, HitReaction.None, ignoresBlock: true));
            }

            w.Host.Step();
            foreach (var v in audio.Voices)
            {
                heard.Add(v.Clip!);
            }
        }

        // Without this check a silent run would pass, since the assertions below hold for an empty
        // set.
        Assert.Contains(heard, c => c.Name.StartsWith("step_", StringComparison.Ordinal));
        Assert.Equal(made, GameAudio.Made);
        var cached = new HashSet<AudioClip>(GameAudio.All(), ReferenceEqualityComparer.Instance);
        Assert.All(heard, c => Assert.Contains(c, cached));
    }

    [Fact]
    public void No_clip_and_no_mix_of_the_loudest_moment_reaches_full_scale()
    {
        foreach (var clip in GameAudio.All())
        {
            var level = SoundLevels.Measure(clip.Samples);
            Assert.True(level.Peak < 1f, $"{clip.Name} peaks at {level.Peak}");
            // The lower bound matters as much as the peak: an all-zero clip would pass the check
            // above.
            Assert.True(level.Rms > 0.01f, $"{clip.Name} is nearly silent (rms {level.Rms})");
        }

        for (var area = 1; area <= 3; area++)
        {
            var peak = SoundLevels.Measure(SoundLevels.WorstMix(area, AudioSystem.DefaultDuckLevel)).Peak;
            Assert.True(peak < 1f, $"area {area}'s loudest mix peaks at {peak}");
        }
    }

    public static TheoryData<string, int> Pieces => new()
    {
        { "menu_opening", 10 },
        { "menu_loop", 16 },
        { "area_music_1", 16 },
        { "area_music_2", 16 },
        { "area_music_3", 16 },
    };

    [Theory]
    [MemberData(nameof(Pieces))]
    public void Each_piece_is_a_whole_number_of_bars_and_each_loop_joins_without_a_jump(string name, int bars)
    {
        // Single throws if a name matches no theme or more than one, so a renamed piece fails here
        // at once.
        var theme = new[] { Themes.MenuOpening, Themes.MenuLoop, Themes.Area1, Themes.Area2, Themes.Area3 }.Single(t => t.Name == name);
        var clip = GameAudio.All().Single(c => c.Name == name);
        var s = clip.Samples!;

        Assert.Equal(bars, theme.Bars);
        Assert.Equal(bars * Composer.BarSamples(theme, GameAudio.SampleRate), s.Length);

        // Composed on demand or in the background, it is the very piece the composer plays.
        Assert.Equal(Composer.Render(theme, GameAudio.SampleRate), s);
        // Four beats to the bar at 60 / Bpm seconds each. For the opening, 10 bars at 100 beats a
        // minute make 10 * 4 * 0.6 = 24 seconds.
        Assert.Equal(bars * 4 * 60.0 / theme.Bpm, clip.Length, 3);
        if (theme.Loops)
        {
            // A click is a step far bigger than the wave's own steps on either side of the join.
            var near = 0f;
            // Takes the largest of the first 511 steps and the last 511 steps of the clip as the
            // measure of its normal movement.
            for (var i = 1; i < 512; i++)
            {
                near = MathF.Max(near, MathF.Max(MathF.Abs(s[i] - s[i - 1]), MathF.Abs(s[^i] - s[^(i + 1)])));
            }

            // On repeat the last sample is followed by the first, so this is the step the listener
            // hears at the join.
            var join = MathF.Abs(s[0] - s[^1]);
            Assert.True(join <= near * 1.5f, $"{name} jumps {join} at its join; the wave's steps near it are up to {near}");
        }
    }

    [Fact]
    public void A_note_that_rings_past_the_end_of_a_loop_carries_on_at_its_start()
    {
        // The loop's start must hold exactly what the same note would play after the end of a longer buffer.
        var loop = new Synth(8000, 8000, wrap: true);
        // At 8000 samples a second the loop lasts one second and this buffer two, leaving room for
        // the tail to ring out.
        var longer = new Synth(8000, 16000, wrap: false);
        var once = new Synth(8000, 8000, wrap: false);
        foreach (var s in new[] { loop, longer, once })
        {
            s.Note(Voice.Pad, 0.7f, 0.5f, 45f, 0.5f);
        }

        // Unwrapped, the first half is silent, so the sound found at the start of the loop can
        // only be the wrapped tail.
        Assert.Equal(0f, once.Samples[..4000].Max(MathF.Abs));
        Assert.True(loop.Samples[..1000].Max(MathF.Abs) > 0.1f);
        for (var i = 0; i < 8000; i++)
        {
            // Sample 100 of the loop, for instance, must equal samples 100 and 8100 of the long
            // buffer added together.
            Assert.Equal(longer.Samples[i] + longer.Samples[i + 8000], loop.Samples[i], 5);
        }
    }

    [Fact]
    public void The_menu_opening_lasts_the_24_seconds_before_the_loop()
    {
        Assert.Equal(24f, GameAudio.MenuOpening.Length, 4);
        Assert.True(GameAudio.MenuLoop.Length > 0f);
    }

    [Fact]
    public void The_music_ducks_under_the_win_sting_and_comes_back()
    {
        using var w = new GameplayWorld(4, calmKnights: true);
        var bank = SoundController.Static!;
        var music = bank.GameplaySound!;
        w.Host.Step();
        var full = music.HeardVolume;
        Assert.True(full > 0f);

        bank.levelWin!.Play();
        // A third of a second is allowed for the fade down, after which the music may be at most
        // half as loud.
        w.Host.StepSeconds(0.3f);
        Assert.InRange(music.HeardVolume, 0f, full * 0.5f);

        // Waits out the whole sting plus 1.5 seconds for the music to climb back to its earlier
        // volume.
        w.Host.StepSeconds(GameAudio.WinSting.Length + 1.5f);
        Assert.Equal(full, music.HeardVolume, 3);
    }
}
