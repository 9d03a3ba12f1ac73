/*
 * Drives the area selection scene through a MenuHarness and checks the carousel, the locks, the
 * Start and Back routes and what a later visit remembers. A test opens the scene, gathers its
 * components in a Screen record, sends input through Tap or BeforeFrame, steps the host, then
 * compares the scrollbar, the cards, the preferences and GameManager. Input set in BeforeFrame
 * takes effect when a frame is stepped, and easing and scene changes need simulated time before
 * they can be asserted. Preferences and GameManager are reached statically, so tests create the
 * harness before touching them.
 */
using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Storage;
using Bladeholm.Engine.UI;
using Bladeholm.Game.Frontend;
using Bladeholm.Game.State;
using Xunit;
using Bladeholm.Engine.Input;

namespace Bladeholm.Game.Tests.Frontend;

public sealed class StageSelectionTests
{
    /// <summary>
    /// Holds components of one loaded scene. After the scene is loaded again a new record has to be
    /// built, because the old references still point at the previous load.
    /// </summary>
    private sealed record Screen(AreaSelection Selection, SwipeHandler Swipe, CarouselControl Control, Scrollbar Bar);

    private static Screen Open(MenuHarness h)
    {
        var s = h.Open<AreaSelection>(AreaSelection.SceneName);
        var control = h.Find<CarouselControl>();
        return new Screen(s, h.Find<SwipeHandler>(), control, control.scrollbar!);
    }

    /// <summary>
    /// Gives the 1-based number of the first active object. FindIndex returns -1 when none is
    /// active, so 0 means nothing is shown; null entries are skipped.
    /// </summary>
    private static int Shown(SceneObject?[] list) => Array.FindIndex(list, o => o is { ActiveSelf: true }) + 1;

    /// <summary>
    /// True means the lock object is showing, so the area is closed. Index 0 stands for area 1.
    /// </summary>
    private static bool[] Locked(AreaSelection s) => [.. s.locks.Select(l => l!.ActiveSelf)];

    [Fact]
    public void A_first_visit_opens_area_1_only_and_Start_passes_it_on_to_the_level_selection()
    {
        using var h = new MenuHarness();
        // A leftover choice of 3 makes the later check for 1 meaningful: opening the screen has to
        // overwrite it.
        GameManager.Instance.Area = 3;
        var s = Open(h);

        Assert.Equal((1, 1), (_GamePrefs.GetAreaNumber(), _GamePrefs.GetCurrentAreaNumber()));
        Assert.Equal([false, true, true], Locked(s.Selection));
        Assert.Equal(1, Shown(s.Selection.outlines));
        Assert.Equal((1, 1), (s.Selection.areaNum, GameManager.Instance.Area));
        Assert.Same(s.Control.cards[0], h.Focused);

        s.Selection.BtnStart();
        // No frame has run since BtnStart, so the sound, the loading panel and the event must all
        // come from the call itself.
        Assert.True(s.Selection.click!.IsPlaying);
        Assert.True(s.Selection.loading!.ActiveSelf);
        Assert.Contains("Area Selection to Level Selection:Start:1", h.CustomEvents);
        var fill = s.Selection.filling!.GetComponent<Image>()!;
        h.Host.Step();
        // The lower bound fails if the loading bar is still empty after a single frame.
        Assert.InRange(fill.FillAmount, 0.1f, 1f);
        Assert.True(h.Host.StepUntil(() => h.ActiveScene == LevelSelection.SceneName, 3f));
        h.Host.Step(2);
        var levels = h.Find<LevelSelection>();
        Assert.Equal([true, false, false], levels.levels.Select(g => g!.ActiveSelf).ToArray());
    }

    /// <summary>
    /// The stops are 0, 0.5 and 1, so the halfway points are 0.25 and 0.75. A release at 0.74 is
    /// 0.24 from the middle stop and 0.26 from the last, so it eases to 0.5; 0.76 goes to 1. Both
    /// halfway values are exact as floats, so those rows are true ties.
    /// </summary>
    public static TheoryData<float, float, int> Releases => new()
    {
        // where the drag is let go, the stop the scrollbar eases to, the area chosen (0: none, it stays as it was)
        { 0.6f, 0.5f, 2 },
        { 0.74f, 0.5f, 2 },
        { 0.76f, 1f, 3 },
        { 0.2f, 0f, 1 },
        { 0.25f, 0.25f, 0 },
        { 0.75f, 0.75f, 0 },
    };

    [Theory]
    [MemberData(nameof(Releases))]
    public void A_released_carousel_eases_to_the_nearest_stop_and_the_card_there_is_the_area_halfway_chooses_none(float release, float stop, int area)
    {
        using var h = new MenuHarness();
        var s = Open(h);
        Assert.Equal([0f, 0.5f, 1f], s.Swipe.pos);

        // Held down on the backdrop, the scrollbar is put where a drag would have left it, then let go.
        h.Host.BeforeFrame = i =>
        {
            i.SetPointer(new Vector2(20f, 700f));
            i.SetMouseButton(MouseButton.Left, true);
        };
        h.Host.Step();
        s.Bar.Value = release;
        // The button is still held during this frame, which lets the swipe take in the new bar
        // value before the release. scroll_pos is expected to keep that value even after the bar
        // has eased away.
        h.Host.Step();
        h.Host.BeforeFrame = i => i.SetMouseButton(MouseButton.Left, false);
        h.Host.StepSeconds(3f);
        h.Host.BeforeFrame = null;

        Assert.Equal(release, s.Swipe.scroll_pos, 4);
        Assert.Equal(stop, s.Bar.Value, 2);
        // A tie chooses no area, so the area the screen opened on, 1, must still be set.
        Assert.Equal(area == 0 ? 1 : area, GameManager.Instance.Area);
        Assert.Equal(area == 0 ? 1 : area, s.Selection.areaNum);
        if (area > 0)
        {
            var card = s.Swipe.Transform.GetChild(area - 1);
            Assert.Equal(1f, card.LocalScale.X, 2);
            // Picks a card other than the chosen one: child 1 when area 1 is chosen, otherwise
            // child 0. It must be shrunk to 0.8 while the chosen card is at full size.
            Assert.Equal(0.8f, s.Swipe.Transform.GetChild(area == 1 ? 1 : 0).LocalScale.X, 2);
            Assert.Equal(area, Shown(s.Swipe.outlines));
        }
    }

    public static TheoryData<string> Browsers => new() { "right arrow", "right shoulder", "wheel", "drag", "click" };

    [Theory]
    [MemberData(nameof(Browsers))]
    public void Every_device_brings_the_next_card_to_the_middle_and_makes_it_the_highlighted_area(string how)
    {
        using var h = new MenuHarness();
        var s = Open(h);
        // Both centres are read before any input, because the cards move. They serve as pointer
        // targets and as the reference for where the second card must end up.
        var first = s.Control.cards[0]!.UiRect!.ScreenRect.Center;
        var second = s.Control.cards[1]!.UiRect!.ScreenRect.Center;
        switch (how)
        {
            case "right arrow":
                h.Tap(Key.Right);
                break;
            case "right shoulder":
                h.Tap(GamepadButton.RightBumper);
                break;
            case "wheel":
                // The handler runs before each frame, so it is removed after one step; left in
                // place it would add another wheel notch every frame.
                h.Host.BeforeFrame = i => { i.SetPointer(first); i.AddWheel(-1f); };
                h.Host.Step();
                h.Host.BeforeFrame = null;
                break;
            case "drag":
                // Pressed on the middle card and pulled most of the way to the left: a drag, not a click.
                Drag(h, first, first - new Vector2((second.X - first.X) * 0.7f, 0f));
                break;
            default:
                // Equal start and end points make a press and release without movement, which is a
                // click on the second card.
                Drag(h, second, second);
                break;
        }

        h.Host.StepSeconds(3f);
        Assert.Equal(0.5f, s.Bar.Value, 2);
        Assert.Equal((2, 2), (GameManager.Instance.Area, s.Selection.areaNum));
        Assert.Equal(2, Shown(s.Selection.outlines));
        // The middle card slid to where the first was.
        Assert.InRange(s.Control.cards[1]!.UiRect!.ScreenRect.Center.X - first.X, -2f, 2f);
        // Browsing highlights an area without confirming it; isOk turns true on an accepted Start
        // or Back.
        Assert.False(s.Selection.isOk);
    }

    /// <summary>
    /// Takes seven frames: one to press, five to move and one to release. The move handlers set
    /// just the pointer, so the button stays down from the first frame. The last move reaches the
    /// end point before the release.
    /// </summary>
    private static void Drag(MenuHarness h, Vector2 from, Vector2 to)
    {
        h.Host.BeforeFrame = i => { i.SetPointer(from); i.SetMouseButton(MouseButton.Left, true); };
        h.Host.Step();
        for (var k = 1; k <= 5; k++)
        {
            var p = Vector2.Lerp(from, to, k / 5f);
            h.Host.BeforeFrame = i => i.SetPointer(p);
            h.Host.Step();
        }

        h.Host.BeforeFrame = i => i.SetMouseButton(MouseButton.Left, false);
        h.Host.Step();
        h.Host.BeforeFrame = null;
    }

    [Fact]
    public void Start_on_a_locked_area_does_nothing_at_all_and_an_opened_one_is_remembered_for_the_next_visit()
    {
        using var h = new MenuHarness();
        var s = Open(h);
        h.Tap(Key.Right);
        h.Host.StepSeconds(2f);
        Assert.Equal(2, s.Selection.areaNum);
        // Silences the click source first, so that a playing click below can come only from Enter.
        s.Selection.click!.Stop();
        h.Tap(Key.Enter);
        h.Host.StepSeconds(2f);
        Assert.False(s.Selection.click.IsPlaying || s.Selection.isOk || s.Selection.loading!.ActiveSelf);
        Assert.Equal(1, _GamePrefs.GetCurrentAreaNumber());
        Assert.Equal(AreaSelection.SceneName, h.ActiveScene);

        // Area 2 is opened in the preferences while the screen is up, and the next Enter must
        // accept it without the scene being reloaded.
        _GamePrefs.SetAreaNumber(2);
        h.Tap(Key.Enter);
        Assert.True(s.Selection.isOk);
        Assert.Equal((2, 2), (_GamePrefs.GetCurrentAreaNumber(), GameManager.Instance.Area));
        Assert.True(h.Host.StepUntil(() => h.ActiveScene == LevelSelection.SceneName, 3f));

        // Back at the stage selection, the carousel opens on area 2 with its lock gone.
        h.Host.LoadScene(AreaSelection.SceneName);
        h.Host.Step(3);
        s = new Screen(h.Find<AreaSelection>(), h.Find<SwipeHandler>(), h.Find<CarouselControl>(), h.Find<CarouselControl>().scrollbar!);
        Assert.Equal([false, false, true], Locked(s.Selection));
        Assert.Equal((2, 2, 0.5f), (s.Selection.areaNum, GameManager.Instance.Area, s.Swipe.scroll_pos));
        Assert.Same(s.Control.cards[1], h.Focused);
    }

    [Theory]
    [InlineData("button")]
    [InlineData("escape")]
    [InlineData("gamepad east")]
    public void Back_goes_to_the_equipment_screen_without_the_loading_panel(string how)
    {
        using var h = new MenuHarness();
        var s = Open(h);
        switch (how)
        {
            case "button": s.Selection.BtnBack(); break;
            case "escape": h.Tap(Key.Escape); break;
            default: h.Tap(GamepadButton.East); break;
        }

        Assert.True(s.Selection.isOk);
        Assert.False(s.Selection.loading!.ActiveSelf);
        // Waits for any change of scene and then checks the name, so a wrong destination is
        // reported as such and not as a timeout.
        Assert.True(h.Host.StepUntil(() => h.ActiveScene != AreaSelection.SceneName, 3f));
        Assert.Equal(SwordsSelection.SceneName, h.ActiveScene);
    }
}
