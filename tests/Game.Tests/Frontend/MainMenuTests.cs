/*
 * Plays the main menu through headless launches: the privacy policy, ads, the sound and vibration
 * switches, the volume sliders, the dialogs, keyboard focus, the links and the way to the next
 * screen. Tests that ask what a later launch remembers make a second MenuHarness on the same store
 * once the first is disposed. A fresh store opens with the policy panel up, which keeps the exit
 * dialog shut, so many tests call BtnAccept before going on. Music and Look read results back from
 * the scene's own components rather than from the menu's flags.
 */
using Bladeholm.Engine;
using Bladeholm.Engine.Services.Ads;
using Bladeholm.Engine.Storage;
using Bladeholm.Engine.UI;
using Bladeholm.Game.Frontend;
using Bladeholm.Game.Services;
using Bladeholm.Game.State;
using Xunit;
using Bladeholm.Engine.Audio;
using Bladeholm.Engine.Input;

namespace Bladeholm.Game.Tests.Frontend;

public sealed class MainMenuTests
{
    private static MainMenu OpenMenu(MenuHarness h) => h.Open<MainMenu>(MainMenu.SceneName);

    /// <summary>
    /// Searches by object name at each call, so it still works after another scene has loaded.
    /// </summary>
    private static AudioSource Music() => SceneObject.Find("AudioSource")!.GetComponent<AudioSource>()!;

    // Which of a toggle's two looks each button shows: (off-button sprite, on-button sprite).
    private static (int Off, int On) Look(SceneObject? off, Engine.Rendering.Sprite?[] offSprites, SceneObject? on, Engine.Rendering.Sprite?[] onSprites) =>
        (Array.IndexOf(offSprites, off!.GetComponent<Image>()!.Sprite), Array.IndexOf(onSprites, on!.GetComponent<Image>()!.Sprite));

    [Fact]
    public void A_first_start_asks_for_the_policy_sets_the_defaults_and_starts_no_ads()
    {
        using var h = new MenuHarness();
        var menu = OpenMenu(h);

        Assert.True(menu.policy!.ActiveSelf);
        Assert.True(menu.isPress);
        Assert.Equal(1, h.Store.GetInt("ConsentSet"));
        Assert.Equal(1.0f, _GamePrefs.GetMusicVolume());
        Assert.Equal(1.0f, menu.musicSlider!.Value);
        Assert.Equal(1.0f, Music().Volume);
        // A switch is kept as 2 for on and 1 for off, and without stored values both start on.
        Assert.Equal((2, 2), (_GamePrefs.GetVibration(), _GamePrefs.GetSound()));
        Assert.Equal((0, 1), Look(menu.btnVibrationOff, menu.vibrationOff, menu.btnVibrationOn, menu.vibrationOn));
        Assert.Equal((0, 1), Look(menu.btnSoundOff, menu.soundOff, menu.btnSoundOn, menu.soundOn));
        Assert.False(MobAdsNetwork.instance!.initializedCalled || MobAdsNetwork.instance.initialized);
        h.Host.StepSeconds(1f);
        // One second is well past the harness's start delay of 0.2 s, so ads that had been asked
        // for would be running.
        Assert.False(MobAdsNetwork.instance.initialized);
        Assert.Equal(["Main Menu:Start:1"], h.CustomEvents);
        Assert.Same(menu.policyFirst, h.Focused);
        h.Tap(Key.Enter);
        Assert.Equal(1, _GamePrefs.GetPolicy());
        Assert.Same(menu.firstButton, h.Focused);
        Assert.True(Music().IsPlaying);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void With_the_banner_along_the_top_the_title_and_tagline_stay_clear_of_the_buttons(int width, int height)
    {
        using var h = new MenuHarness(width: width, height: height);
        var menu = OpenMenu(h);
        menu.BtnAccept();
        Assert.True(h.Host.StepUntil(() => AdNetwork.System.Banners.Any(b => b.IsVisible), 5f));
        h.Host.Step(2);

        Rect Screen(string name) => SceneObject.Find(name)!.GetComponent<UiRect>()!.ScreenRect;
        var play = Screen("Play");
        var tagline = Screen("Tagline");
        var title = Screen("Game Title");
        // The banner sits along the top edge, so its height in pixels is also the y of its lower
        // edge. Size.On works that out for the window at hand, and the tallest visible banner
        // counts.
        var bannerBottom = AdNetwork.System.Banners.Where(b => b.IsVisible).Max(b => b.Size.On(width, height).Height);

        // y grows downwards: the tagline's lower edge may touch the top of Play but not pass it.
        Assert.True(tagline.Y + tagline.Height <= play.Y, $"tagline {tagline} runs into Play {play}");
        Assert.True(title.Y >= bannerBottom, $"title {title} is under the banner ({bannerBottom} px)");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Accepting_starts_ads_now_and_at_every_later_start_declining_asks_again(bool accept)
    {
        var store = new MemoryKeyValueStore();
        using (var first = new MenuHarness(store))
        {
            var menu = OpenMenu(first);
            if (accept)
            {
                menu.BtnAccept();
            }
            else
            {
                menu.BtnDecline();
            }

            Assert.False(menu.policy!.ActiveSelf);
            Assert.False(menu.isPress);
            Assert.Equal(accept ? 1 : 0, _GamePrefs.GetPolicy());
            // StepUntil reports whether the condition came true in time, so after declining the
            // full 2 s have to pass without ads starting.
            Assert.Equal(accept, first.Host.StepUntil(() => MobAdsNetwork.instance!.initialized, 2f));
            // A silenced volume is left behind to tell the two outcomes apart in the next launch.
            _GamePrefs.SetMusicVolume(0f);
        }

        using var second = new MenuHarness(store);
        var again = OpenMenu(second);
        Assert.Equal(!accept, again.policy!.ActiveSelf);
        Assert.Equal(!accept, again.isPress);
        Assert.Equal(accept, second.Host.StepUntil(() => MobAdsNetwork.instance!.initialized, 2f));

        // Until the policy is accepted a silenced music volume is raised back to full at every start.
        Assert.Equal(accept ? 0f : 1f, _GamePrefs.GetMusicVolume());
    }

    [Theory]
    [InlineData(2, 2, false)]
    [InlineData(1, 2, false)]
    [InlineData(2, 1, true)]
    [InlineData(1, 1, true)]
    public void Stored_switches_come_back_with_their_looks_and_sound_off_pauses_all_but_the_music(int vibration, int sound, bool paused)
    {
        using var h = new MenuHarness();
        _GamePrefs.SetVibration(vibration);
        _GamePrefs.SetSound(sound);
        var menu = OpenMenu(h);
        var gm = GameManager.Instance;

        Assert.Equal((vibration == 2, sound == 2), (gm.isVibrate, gm.isSound));
        // The menu's flags run opposite to GameManager's: with vibration stored as 2, gm.isVibrate
        // is true and menu.isVibrate is false. The menu's true means switched off.
        Assert.Equal((vibration != 2, sound != 2), (menu.isVibrate, menu.isSound));
        Assert.Equal(vibration == 2 ? (0, 1) : (1, 0), Look(menu.btnVibrationOff, menu.vibrationOff, menu.btnVibrationOn, menu.vibrationOn));
        Assert.Equal(sound == 2 ? (0, 1) : (1, 0), Look(menu.btnSoundOff, menu.soundOff, menu.btnSoundOn, menu.soundOn));
        Assert.Equal(paused, h.Audio.GlobalPause);
        h.Host.Step(3);
        Assert.True(Music().IsPlaying);
        Assert.True(Music().PlaybackTime > 0f, "the music plays through the global pause");
    }

    public static TheoryData<string, string, int, int, int> Toggles => new()
    {
        // handler, key, stored after one press, after a second press, vibrations after both
        { nameof(MainMenu.HandleVibration), "Vibration", 1, 2, 1 },
        { nameof(MainMenu.HandleSound), "Sound", 1, 2, 0 },
        { nameof(MainMenu.HandleMusic), "Music", 1, 2, 0 },
    };

    [Theory]
    [MemberData(nameof(Toggles))]
    public void Each_toggle_flips_stores_two_for_on_and_one_for_off_and_only_switching_vibration_on_vibrates(string handler, string key, int afterOne, int afterTwo, int vibrations)
    {
        using var h = new MenuHarness();
        var menu = OpenMenu(h);
        menu.BtnAccept();
        // The handler is found by name through reflection, because the theory's rows carry
        // strings; it has to stay public and take no parameters.
        var press = () => typeof(MainMenu).GetMethod(handler)!.Invoke(menu, null);

        press();
        Assert.Equal(afterOne, h.Store.GetInt(key));
        // Everything starts on, so the first press switches off, and that must not vibrate.
        Assert.Empty(h.Vibration.Calls);
        switch (key)
        {
            case "Sound":
                Assert.True(h.Audio.GlobalPause);
                Assert.False(GameManager.Instance.isSound);
                break;
            case "Music":
                Assert.Equal(0f, Music().Volume);
                Assert.False(GameManager.Instance.isMusic);
                break;
        }

        press();
        Assert.Equal(afterTwo, h.Store.GetInt(key));
        Assert.Equal(vibrations, h.Vibration.Calls.Count);
        Assert.All(h.Vibration.Calls, ms => Assert.Equal(100, ms));
        // Two presses end where they began, so the pause and the music volume are back to their
        // starting values whichever toggle ran.
        Assert.False(h.Audio.GlobalPause);
        Assert.Equal(1f, Music().Volume);
    }

    [Fact]
    public void Music_switched_off_stays_off_on_the_next_screens_of_the_run_but_not_in_the_next_run()
    {
        var store = new MemoryKeyValueStore();
        using (var h = new MenuHarness(store))
        {
            var menu = OpenMenu(h);
            menu.BtnAccept();
            menu.HandleMusic();
            h.Open<SwordsSelection>(SwordsSelection.SceneName);
            Assert.Equal(0f, Music().Volume);
            var back = h.Open<MainMenu>(MainMenu.SceneName);
            Assert.Equal(0f, Music().Volume);
            Assert.True(back.isMusic);
            Assert.Equal((1, 0), Look(back.btnMusicOff, back.musicOff, back.btnMusicOn, back.musicOn));
        }

        using var next = new MenuHarness(store);
        OpenMenu(next);
        // The store is the same, so the mute is not taken from it at a new launch, although
        // HandleMusic wrote 1 under its key.
        Assert.Equal(1f, Music().Volume);
    }

    [Fact]
    public void The_back_key_opens_the_exit_dialog_once_closes_it_and_the_settings_and_leaves_the_policy_alone()
    {
        using var h = new MenuHarness();
        var menu = OpenMenu(h);

        h.Tap(Key.Escape);
        Assert.False(menu.Dailog!.ActiveSelf);
        Assert.True(menu.policy!.ActiveSelf);

        menu.BtnAccept();
        h.Host.Input.SetKey(Key.Escape, true);
        // The key stays down for five frames instead of being tapped. Escape also closes the
        // dialog, so a held key must not count as a new press in every frame.
        h.Host.Step(5);
        Assert.True(menu.Dailog.ActiveSelf);
        Assert.True(menu.isPress);
        h.Host.Input.SetKey(Key.Escape, false);
        h.Host.Step();

        // With the dialog open the other panels stay shut.
        menu.BtnSetting();
        Assert.False(menu.setting!.ActiveSelf);
        h.Tap(Key.Escape);
        Assert.False(menu.Dailog.ActiveSelf);
        Assert.False(menu.isPress);

        menu.BtnSetting();
        Assert.True(menu.setting.ActiveSelf);
        h.Tap(GamepadButton.East);
        Assert.False(menu.setting.ActiveSelf);
        // One press does one thing: the press that closes the settings must not also open the exit
        // dialog, which takes the next one.
        Assert.False(menu.Dailog.ActiveSelf);

        h.Tap(GamepadButton.East);
        Assert.True(menu.Dailog.ActiveSelf);
        menu.BtnYes();
        Assert.True(h.Quit.Requested);
    }

    [Fact]
    public void Tab_walks_the_buttons_in_reading_order_and_stays_inside_an_open_dialog()
    {
        using var h = new MenuHarness();
        var menu = OpenMenu(h);
        menu.BtnAccept();
        h.Host.Step(2);
        Assert.Same(menu.firstButton, h.Focused);

        h.Tap(Key.Tab);
        Assert.Equal("Settings", h.Focused!.Name);
        // Shift is pressed in a frame of its own because Tap puts its own callbacks into
        // BeforeFrame. Nothing releases it later, so the Tabs in the exit dialog run backwards
        // too; names gathered in a set don't depend on the direction.
        h.Host.BeforeFrame = i => i.SetKey(Key.LeftShift, true);
        h.Host.Step();
        h.Tap(Key.Tab);
        h.Host.BeforeFrame = null;
        h.Host.Step();
        Assert.Same(menu.firstButton, h.Focused);

        menu.BtnExit();
        h.Host.Step(2);
        var seen = new HashSet<string>();
        // Four Tabs go round the two buttons twice, so a way out of the dialog would add a third
        // name.
        for (var i = 0; i < 4; i++)
        {
            h.Tap(Key.Tab);
            seen.Add(h.Focused!.Name);
        }

        Assert.Equal(["No", "Yes"], seen.Order());
    }

    [Fact]
    public void Play_loads_the_equipment_screen_after_a_second_behind_a_bar_filled_to_progress_plus_a_tenth()
    {
        using var h = new MenuHarness();
        var fills = new List<float>();
        // A stand-in for the next screen that takes four frames to build, so the bar is seen moving.
        h.Host.Scenes.Register(MainMenu.NextScene, 1, _ => Slow());
        // With no time budget the loader takes one step of Slow in a frame; running several at
        // once would skip bar values that are checked below.
        h.Host.Scenes.AsyncBudget = TimeSpan.Zero;
        var menu = OpenMenu(h);
        menu.BtnAccept();
        // Drops the events of opening the menu, so the later check sees only what Play records.
        h.Analytics.ClearRecent();

        menu.BtnPlay();
        Assert.True(menu.loading!.ActiveSelf);
        Assert.True(menu.isPress);
        h.Host.StepSeconds(0.9f);
        Assert.False(menu.isOk);
        Assert.Empty(h.CustomEvents);
        var bar = menu.filling!.GetComponent<Image>()!;
        while (menu.SceneObject is { IsDestroyed: false } && h.ActiveScene == MainMenu.SceneName)
        {
            h.Host.Step();
            if (menu.isOk && !menu.SceneObject.IsDestroyed)
            {
                // Rounded to three places so that the exact matches below aren't upset by float
                // error.
                fills.Add(MathF.Round(bar.FillAmount, 3));
            }

            // The harness steps 0.05 s a frame, so 200 frames give up after 10 simulated seconds
            // instead of looping for good.
            Assert.True(h.Host.Runtime.Time.FrameCount < 200, "the next screen never came");
        }

        Assert.Equal(["Main Menu to Sword Selection:Start:1"], h.CustomEvents);
        Assert.Equal(MainMenu.NextScene, h.ActiveScene);
        // The expected values fit 0.1 + 0.9 × p for the progress p that Slow yields: 0 gives 0.1,
        // 0.5 gives 0.55 and 1 gives 1.
        Assert.Contains(0.1f, fills);
        Assert.Contains(0.55f, fills);
        Assert.Contains(1f, fills);
        Assert.DoesNotContain(fills, f => f > 1f);

        static IEnumerable<float> Slow()
        {
            yield return 0f;
            yield return 0.5f;
            yield return 1f;
            yield return 1f;
        }
    }

    [Fact]
    public void The_music_slider_sets_the_music_and_the_sound_slider_every_other_sound_and_both_are_kept()
    {
        var store = new MemoryKeyValueStore();
        using (var h = new MenuHarness(store))
        {
            var menu = OpenMenu(h);
            menu.BtnAccept();
            menu.musicSlider!.Value = 0.4f;
            menu.soundSlider!.Value = 0.25f;

            Assert.Equal(0.4f, _GamePrefs.GetMusicVolume());
            Assert.Equal((0.4f, 0.25f), (menu.musicFilling!.FillAmount, menu.soundFilling!.FillAmount));
            // The two volumes don't multiply: the music is heard at 0.4, not at 0.4 × 0.25 = 0.1,
            // and the click at 0.25.
            Assert.Equal(0.4f, Music().HeardVolume, 3);
            menu.click!.Play();
            Assert.Equal(0.25f, menu.click.HeardVolume, 3);
        }

        using var next = new MenuHarness(store);
        var again = OpenMenu(next);
        Assert.Equal((0.4f, 0.25f), (again.musicSlider!.Value, again.soundSlider!.Value));
        Assert.Equal(0.25f, next.Audio.SoundVolume);
    }

    [Fact]
    public void A_broken_stored_sound_volume_falls_back_to_full_with_one_warning()
    {
        using var h = new MenuHarness();
        // NaN is neither below 0 nor above 1, so a check for those two alone would let it pass.
        h.Store.SetFloat(MainMenu.SoundVolumeKey, float.NaN);
        var menu = OpenMenu(h);
        Assert.Equal(1f, menu.soundSlider!.Value);
        Assert.Equal(1f, h.Audio.SoundVolume);
        // The harness clears the recent log lines when it is made, so the warning found here
        // belongs to this launch.
        Assert.Single(Log.RecentLines, l => l.Level == LogLevel.Warning && l.Text.Contains("sound volume", StringComparison.Ordinal));
    }

    [Fact]
    public void The_links_open_the_policy_and_developer_pages_and_rate_us_the_store_page()
    {
        using var h = new MenuHarness();
        var menu = OpenMenu(h);
        menu.BtnSiteLink();
        menu.BtnMoreGames();
        menu.RateUs();
        Assert.Equal(
            [Engine.Platform.Platform.Settings.PrivacyPolicyUrl, Engine.Platform.Platform.Settings.DeveloperPageUrl, string.Format(System.Globalization.CultureInfo.InvariantCulture, Engine.Platform.Platform.Settings.StoreWebUrl, Engine.Platform.Platform.PackageId)],
            h.Urls.Opened);
        Assert.Equal(1, _GamePrefs.GetRateUs());
    }
}
