/*
 * Drives the level screen, and at the end the mode screen, through a headless launch of the game.
 * A test makes a MenuHarness first, because that installs the store behind the preferences; Open
 * then writes the saved progress and the area and loads the scene. From there a test calls button
 * handlers or taps keys, steps simulated time and reads the screen's public fields. isOk is the
 * flag the timing checks watch: false while Start waits, true just before the scene changes.
 */
using Bladeholm.Engine;
using Bladeholm.Engine.Services.Ads;
using Bladeholm.Engine.UI;
using Bladeholm.Game.Frontend;
using Bladeholm.Game.Services;
using Bladeholm.Game.State;
using Xunit;
using Bladeholm.Engine.Input;

namespace Bladeholm.Game.Tests.Frontend;

public sealed class LevelSelectionTests
{
    /// <summary>
    /// Progress must be stored before the scene loads, as the screen picks its highlight while
    /// opening. A level or current of 0 leaves that key unwritten, which is how a first launch is
    /// played.
    /// </summary>
    private static LevelSelection Open(MenuHarness h, int area = 1, int level = 0, int current = 0)
    {
        if (level > 0)
        {
            _GamePrefs.SetLevelNumber(level);
        }

        if (current > 0)
        {
            _GamePrefs.SetCurrentLevelNumber(current);
        }

        GameManager.Instance.Area = area;
        return h.Open<LevelSelection>(LevelSelection.SceneName);
    }

    /// <summary>
    /// Gives the 1-based positions of the objects that are switched on, so they compare directly
    /// with level numbers: an active object at index 3 comes out as 4. Null entries and inactive
    /// ones drop out.
    /// </summary>
    private static int[] Shown(SceneObject?[] list) =>
        [.. list.Select((o, i) => (o, i)).Where(x => x.o is { ActiveSelf: true }).Select(x => x.i + 1)];

    /// <summary>
    /// Levels are numbered through all the areas, 1 to 13: area 1 ends at 2 and area 2 at 7, as the
    /// last two rows show.
    /// </summary>
    public static TheoryData<int, int, int, int[], int> Openings => new()
    {
        // area, "Level", "levelConditions" stored (0: never), the open levels, the highlight
        { 1, 0, 0, [1], 1 },
        { 2, 5, 5, [1, 2, 3, 4, 5], 5 },
        { 3, 13, 9, [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13], 9 },
        // The stored level is in another area: the highlight goes to the shown area's newest open level.
        { 1, 5, 5, [1, 2, 3, 4, 5], 2 },
        { 2, 9, 12, [1, 2, 3, 4, 5, 6, 7, 8, 9], 7 },
    };

    [Theory]
    [MemberData(nameof(Openings))]
    public void The_screen_opens_on_the_chosen_areas_levels_with_the_open_ones_unlocked_and_one_highlighted(int area, int level, int current, int[] open, int highlight)
    {
        using var h = new MenuHarness();
        var s = Open(h, area, level, current);

        Assert.Equal((Math.Max(level, 1), Math.Max(current, 1)), (_GamePrefs.GetLevelNumber(), _GamePrefs.GetCurrentLevelNumber()));
        Assert.Equal([area], Shown(s.levels));
        // Locks are judged over all 13 levels whatever the area: with level 5 stored, 6 to 13 are
        // locked.
        Assert.Equal(Enumerable.Range(1, 13).Except(open).ToArray(), Shown(s.locks));
        Assert.Equal([highlight], Shown(s.outlines));
        // The newest marker follows the stored level even when that is in another area. In the row
        // for area 1 with level 5 it stands on 5 while the highlight is on 2.
        Assert.Equal([Math.Max(level, 1)], Shown(s.newest));
        Assert.Equal(highlight, s.levelNum);
        Assert.Same(s.buttons[highlight - 1], h.Focused);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Start_keeps_the_level_shows_the_interstitial_after_2_seconds_and_loads_the_fight_after_4(bool online)
    {
        using var h = new MenuHarness(online: online);
        _GamePrefs.SetPolicy(1);
        h.Open<MainMenu>(MainMenu.SceneName);
        // An interstitial has to be loaded before Start can show it. Two seconds cover the
        // harness's start delay of 0.2 s and load delay of 0.5 s; offline nothing loads.
        h.Host.StepSeconds(2f);
        Assert.Equal(online, MobAdsNetwork.interstitial?.IsLoaded() ?? false);

        var s = Open(h, area: 2, level: 5, current: 3);
        var (fill, plain) = (s.fillingAd!.GetComponent<Image>()!, s.filling!.GetComponent<Image>()!);
        s.BtnLevel(5);
        s.BtnStart();
        Assert.True(s.battle!.IsPlaying);
        Assert.Equal(5, _GamePrefs.GetCurrentLevelNumber());
        Assert.Equal((online, !online), (s.loadingAd!.ActiveSelf, s.loading!.ActiveSelf));

        h.Host.StepSeconds(1.9f);
        Assert.Null(AdNetwork.System.Screen);
        h.Host.StepSeconds(0.2f);
        Assert.Equal(online, AdNetwork.System.Screen?.Kind == AdScreenKind.Interstitial);
        if (online)
        {
            // The ad holds the game's time while it is up; closed, the last two seconds run.
            h.Host.StepSeconds(3.1f);
            // By now 2.1 + 3.1 = 5.2 s have been stepped, past the 4 s mark, so a false isOk shows
            // that the wait stood still under the ad.
            Assert.False(s.isOk);
            Assert.True(AdNetwork.System.Close());
        }

        // The count goes on from 2.1 s: 1.8 s more makes 3.9, still short of 4, and the next 0.2 s
        // crosses it.
        h.Host.StepSeconds(1.8f);
        Assert.False(s.isOk);
        h.Host.StepSeconds(0.2f);
        Assert.True(s.isOk);
        h.Host.Step();
        // Both bars move together, never from empty: a started load already shows a tenth.
        Assert.InRange(fill.FillAmount, 0.1f, 1f);
        Assert.Equal(fill.FillAmount, plain.FillAmount);

        Assert.True(h.Host.StepUntil(() => h.ActiveScene != LevelSelection.SceneName, 3f));
        Assert.Equal(LevelSelection.NextScene, h.ActiveScene);
        Assert.DoesNotContain(h.CustomEvents, e => e.StartsWith("Area Selection", StringComparison.Ordinal));
    }

    [Fact]
    public void The_highlight_follows_the_focus_and_Enter_fights_the_highlighted_level_while_the_store_keeps_the_last_one_played()
    {
        using var h = new MenuHarness(online: false);
        var s = Open(h, area: 2, level: 6, current: 4);
        Assert.Same(s.buttons[3], h.Focused);

        h.Tap(Key.Right);
        Assert.Same(s.buttons[4], h.Focused);
        Assert.Equal([5], Shown(s.outlines));
        Assert.Equal(5, s.levelNum);
        Assert.StartsWith("Level 5", s.infoText!.Value, StringComparison.Ordinal);
        // Only Start stores the level.
        Assert.Equal(4, _GamePrefs.GetCurrentLevelNumber());

        // A locked level takes the highlight and says so; Enter on it does nothing.
        h.Tap(Key.Right);
        h.Tap(Key.Right);
        Assert.Equal([7], Shown(s.outlines));
        Assert.Equal(7, s.levelNum);
        Assert.Contains("locked", s.infoText.Value, StringComparison.Ordinal);
        h.Tap(Key.Enter);
        Assert.False(s.loading!.ActiveSelf);

        h.Tap(Key.Left);
        h.Tap(Key.Enter);
        Assert.True(s.loading.ActiveSelf);
        Assert.Equal(6, _GamePrefs.GetCurrentLevelNumber());
    }

    [Fact]
    public void Start_on_a_locked_level_does_nothing_and_a_second_Start_or_Back_after_the_first_is_ignored()
    {
        using var h = new MenuHarness(online: false);
        var s = Open(h, area: 2, level: 4, current: 4);
        s.BtnLevel(5);
        Assert.Equal([5], Shown(s.outlines));
        s.tap!.Stop();
        s.BtnStart();
        // Five seconds is longer than the 4 s Start needs, so a delayed start would show up here.
        h.Host.StepSeconds(5f);
        Assert.False(s.battle!.IsPlaying || s.isOk || s.loading!.ActiveSelf || s.loadingAd!.ActiveSelf);
        Assert.Equal(4, _GamePrefs.GetCurrentLevelNumber());
        Assert.Contains("locked", s.infoText!.Value, StringComparison.Ordinal);

        // The highlighted level pressed again is the player's Start: Enter twice from the focused button.
        Assert.Same(s.buttons[3], h.Focused);
        h.Tap(Key.Enter);
        // The first Enter only moves the highlight back from 5 to 4, since BtnLevel(5) had moved
        // it without taking the focus from button 4.
        Assert.Equal(4, s.levelNum);
        h.Tap(Key.Enter);
        Assert.True(s.loading.ActiveSelf);
        s.BtnStart();
        h.Tap(Key.Escape);
        h.Host.StepSeconds(3.5f);
        // Back sets isOk at once when it is heeded, so false here shows that Escape did not cut
        // the wait short.
        Assert.False(s.isOk);
        Assert.Equal(LevelSelection.SceneName, h.ActiveScene);
        h.Host.StepSeconds(0.5f);
        Assert.True(s.isOk);
        Assert.True(h.Host.StepUntil(() => h.ActiveScene != LevelSelection.SceneName, 3f));
        Assert.NotEqual(AreaSelection.SceneName, h.ActiveScene);
    }

    [Theory]
    [InlineData("button")]
    [InlineData("escape")]
    public void Back_goes_to_the_stage_selection_without_a_loading_panel(string how)
    {
        using var h = new MenuHarness();
        var s = Open(h);
        if (how == "button")
        {
            s.BtnBack();
            Assert.True(s.click!.IsPlaying);
        }
        else
        {
            h.Tap(Key.Escape);
        }

        Assert.True(s.isOk);
        Assert.False(s.loading!.ActiveSelf || s.loadingAd!.ActiveSelf);
        Assert.True(h.Host.StepUntil(() => h.ActiveScene != LevelSelection.SceneName, 3f));
        Assert.Equal(AreaSelection.SceneName, h.ActiveScene);
    }

    [Fact]
    public void The_mode_screen_wakes_Play_on_a_choice_records_the_mode_and_Back_goes_to_the_main_menu_at_once()
    {
        using var h = new MenuHarness();
        var m = h.Open<ModeSelection>(ModeSelection.SceneName);
        Assert.Equal(0, m.levelNum);
        Assert.False(m.play!.Interactable);

        m.BtnMode(2);
        Assert.Equal(2, m.levelNum);
        // The chosen mode stands at full size and the other shrinks to 0.9.
        Assert.Equal([0.9f, 1f], m.modes.Select(o => o!.Transform.LocalScale.X).ToArray());
        Assert.True(m.play.Interactable);
        m.BtnStart();
        Assert.Equal(2, GameManager.Instance.Mode);
        Assert.True(m.loading!.ActiveSelf);
        h.Host.StepSeconds(1.4f);
        Assert.Null(m.bar);
        h.Host.StepSeconds(0.2f);
        Assert.NotNull(m.bar);
        // Start loads the mode screen's own scene again, so the scene name can't tell when the
        // load is done; the old component being destroyed can.
        Assert.True(h.Host.StepUntil(() => m.Destroyed, 3f));
        Assert.Equal(ModeSelection.SceneName, h.ActiveScene);

        m = h.Find<ModeSelection>();
        h.Host.Step(2);
        m.BtnBack();
        h.Host.Step();
        Assert.Equal(MainMenu.SceneName, h.ActiveScene);
    }
}
