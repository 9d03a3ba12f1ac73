/*
 * Checks that the menu music is one player that outlives scene changes, and that its opening clip
 * gives way to the loop on time. Both tests open the main menu, take the player from
 * BgSoundController.Instance and follow its audio source while scenes load or seconds pass.
 */
using Bladeholm.Engine;
using Bladeholm.Game.Content.Sound;
using Bladeholm.Game.Frontend;
using Xunit;

namespace Bladeholm.Game.Tests.Frontend;

public sealed class MenuMusicTests
{
    /// <summary>
    /// Looks in the persistent scene as well as the active one, so a second player is found in
    /// either. Destroyed roots still listed are passed over.
    /// </summary>
    private static List<BgSoundController> Players(MenuHarness h)
    {
        var found = new List<BgSoundController>();
        foreach (var scene in new[] { h.Host.Scenes.PersistentScene, h.Host.Scenes.ActiveScene })
        {
            foreach (var root in scene.RootObjects)
            {
                if (!root.IsDestroyed)
                {
                    found.AddRange(root.GetComponentsInChildren<BgSoundController>(includeInactive: true));
                }
            }
        }

        return found;
    }

    [Fact]
    public void One_music_player_survives_three_scene_loads_and_plays_on_without_a_restart()
    {
        using var h = new MenuHarness();
        h.Open<MainMenu>(MainMenu.SceneName);
        var first = BgSoundController.Instance!;
        var source = first.audioSource!;
        Assert.Equal(GameAudio.MenuOpening, source.Clip);
        h.Host.StepSeconds(2f);

        foreach (var scene in new[] { SwordsSelection.SceneName, MainMenu.SceneName, SwordsSelection.SceneName })
        {
            var before = source.PlaybackTime;
            h.Open<Behaviour>(scene);
            Assert.Same(first, BgSoundController.Instance);
            Assert.Same(first, Assert.Single(Players(h)));
            Assert.True(source.IsPlaying);
            // A restart would set the playback time back below the value taken before the load.
            Assert.True(source.PlaybackTime > before, $"the music started again in {scene}");
        }

        Assert.Single(h.Audio.History, n => n == GameAudio.MenuOpening.Name);
    }

    [Fact]
    public void The_loop_follows_the_opening_after_24_real_seconds_even_with_time_frozen()
    {
        using var h = new MenuHarness();
        h.Open<MainMenu>(MainMenu.SceneName);
        var source = BgSoundController.Instance!.audioSource!;
        Time.TimeScale = 0f;

        h.Host.StepSeconds(23.5f);
        // Opening the scene already ran two frames, so this is about 23.6 s in; one second more
        // passes the 24 s mark. TimeScale is 0, so the change can't be counting scaled time.
        Assert.Equal(GameAudio.MenuOpening, source.Clip);
        Assert.False(source.Loop);
        Assert.True(source.IsPlaying, "the opening ran out before the loop came in");
        h.Host.StepSeconds(1f);
        Assert.Equal(GameAudio.MenuLoop, source.Clip);
        Assert.True(source.Loop);
        Assert.True(source.IsPlaying);
        Time.TimeScale = 1f;
    }
}
