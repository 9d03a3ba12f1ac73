/*
 * Checks how buttons, sliders and scrollbars turn pointer, keyboard, gamepad and scripted input
 * into states, values and events. Each test builds its own UiFixture, places widgets at fixed
 * screen pixels with y growing downwards, sends input through the fixture's helpers and reads the
 * widgets back. Clicks and reported values are gathered in lists, so a comparison covers their
 * order and count as well as their content. Tests that read a screen rectangle run a Frame first,
 * so that layout has caught up with the new value.
 */
using System.Numerics;
using Bladeholm.Engine.Tests.Input;
using Bladeholm.Engine.UI;
using Xunit;
using Bladeholm.Engine.Input;

namespace Bladeholm.Engine.Tests.UI;

public sealed class WidgetTests
{
    /// <summary>
    /// The ways to press the button that the theory below tells apart; a click needs a left press
    /// and a release that both land on it while it is interactable.
    /// </summary>
    public enum Gesture
    {
        PressAndReleaseOnIt,
        PressOnItReleaseOutside,
        PressOutsideReleaseOnIt,
        PressWithRightButton,
        PressOnItWhileNotInteractable,
        ScriptedClick,
    }

    [Theory]
    [InlineData(Gesture.PressAndReleaseOnIt, 1)]
    [InlineData(Gesture.PressOnItReleaseOutside, 0)]
    [InlineData(Gesture.PressOutsideReleaseOnIt, 0)]
    [InlineData(Gesture.PressWithRightButton, 0)]
    [InlineData(Gesture.PressOnItWhileNotInteractable, 0)]
    [InlineData(Gesture.ScriptedClick, 1)]
    public void A_button_clicks_when_pressed_and_released_on_it(Gesture gesture, int expected)
    {
        using var f = new UiFixture();
        var clicks = new List<string>();
        var button = f.Button("Play", null, 100, 100, clicks: clicks);
        f.Frame();
        var on = new Vector2(150, 120);
        var off = new Vector2(1000, 900);

        switch (gesture)
        {
            case Gesture.PressAndReleaseOnIt:
                f.Press(on);
                Assert.Equal(SelectionState.Pressed, button.State);
                f.Release(on);
                break;
            case Gesture.PressOnItReleaseOutside:
                f.Press(on);
                f.Move(off);
                // The button still owns the press, but the pointer has left it, so it falls back
                // from Pressed to Highlighted and not to Normal.
                Assert.Equal(SelectionState.Highlighted, button.State);
                f.Release(off);
                break;
            case Gesture.PressOutsideReleaseOnIt:
                f.Press(off);
                f.Move(on);
                f.Release(on);
                break;
            case Gesture.PressWithRightButton:
                f.Press(on, MouseButton.Right);
                f.Release(on, MouseButton.Right);
                break;
            case Gesture.PressOnItWhileNotInteractable:
                // Switched off before the press, so neither half of the gesture may count; the
                // state must read Disabled even with the pointer down on it.
                button.Interactable = false;
                f.Press(on);
                Assert.Equal(SelectionState.Disabled, button.State);
                f.Release(on);
                break;
            case Gesture.ScriptedClick:
                f.Host.Script = InputScript.Parse("0.05 mouse click left 150 120");
                // The script acts at 0.05 s of run time, so the host has to run several frames
                // before the click has been played.
                f.Host.Step(10);
                break;
        }

        Assert.Equal(expected, clicks.Count);
    }

    [Fact]
    public void Buttons_tint_their_image_by_state()
    {
        using var f = new UiFixture();
        var button = f.Button("Play", null, 100, 100);
        var colors = new ColorBlock(Color.White, Color.Yellow, Color.Red, Color.Grey);
        button.Colors = colors;
        var image = button.GetComponent<Image>()!;
        // Parks the pointer away from the button first; over it, the tint would be the highlight
        // and the normal colour could not be seen.
        f.Move(new Vector2(1000, 1000));
        Assert.Equal(Color.White, image.Tint);
        f.Move(new Vector2(150, 120));
        Assert.Equal(Color.Yellow, image.Tint);
        f.Press(new Vector2(150, 120));
        Assert.Equal(Color.Red, image.Tint);
        f.Release(new Vector2(150, 120));
        button.Interactable = false;
        f.Frame();
        Assert.Equal(Color.Grey, image.Tint);
        // The effective colour equals the tint, so nothing else in this set-up alters the disabled
        // colour on its way to the screen.
        Assert.Equal(Color.Grey, image.EffectiveColor);
    }

    [Fact]
    public void Keyboard_and_gamepad_move_focus_by_screen_position_and_submit_clicks_the_focused_button()
    {
        using var f = new UiFixture();
        var clicks = new List<string>();
        var top = f.Button("Top", null, 800, 100, clicks: clicks);
        // Left lies 400 px to one side of Top and Right 500 px to the other, both 400 px lower, so
        // only the sideways distance decides which one Down reaches.
        var left = f.Button("Left", null, 400, 500, clicks: clicks);
        var right = f.Button("Right", null, 1300, 500, clicks: clicks);
        var off = f.Button("Off", null, 800, 900, clicks: clicks);
        off.Interactable = false;
        f.Frame();

        f.Tap(Bladeholm.Engine.Input.Key.Down);
        Assert.Same(top, f.Ui.Focused); // nothing focused yet: the top-left-most
        Assert.Equal(SelectionState.Highlighted, top.State);
        f.Tap(Bladeholm.Engine.Input.Key.Down);
        Assert.Same(left, f.Ui.Focused); // both are below; left is nearer the line straight down
        f.Tap(Bladeholm.Engine.Input.Key.Right);
        Assert.Same(right, f.Ui.Focused);
        f.Tap(Bladeholm.Engine.Input.Key.Down);
        Assert.Same(right, f.Ui.Focused); // the only button below is not interactable
        f.Tap(Bladeholm.Engine.Input.Key.Enter);
        Assert.Equal(["Right"], clicks);

        // Press and release go in separate frames so that each button gives one fresh press. From
        // Right, Top is nearer as the crow flies (about 640 px against 900), but Left is in the
        // same row and must win.
        f.Frame(s => s.SetGamepadButton(GamepadButton.DpadLeft, true));
        f.Frame(s => s.SetGamepadButton(GamepadButton.DpadLeft, false));
        f.Frame(s => s.SetGamepadButton(GamepadButton.South, true));
        f.Frame(s => s.SetGamepadButton(GamepadButton.South, false));
        Assert.Equal(["Right", "Left"], clicks);

        // A blocker over the screen stops submits as it stops clicks.
        var blocker = f.FullScreen("zeroAlpha");
        // Lets the new blocker take its place on screen before Enter is tried; Left still has the
        // focus from the gamepad step.
        f.Frame();
        f.Tap(Bladeholm.Engine.Input.Key.Enter);
        Assert.Equal(["Right", "Left"], clicks);
        blocker.SetActive(false);

        // Using the pointer drops the focus, so keys cannot click what the mouse left behind.
        f.Click(new Vector2(5, 5));
        // The click at (5, 5) hit no button, so the focus was dropped by the use of the pointer
        // alone.
        Assert.Null(f.Ui.Focused);
        f.Tap(Bladeholm.Engine.Input.Key.Enter);
        Assert.Equal(["Right", "Left"], clicks);
    }

    [Fact]
    public void With_keyboard_navigation_off_arrows_and_space_only_play_and_nothing_holds_the_focus()
    {
        using var f = new UiFixture();
        var clicks = new List<string>();
        var pause = f.Button("Pause", null, 1700, 20, clicks: clicks);
        f.Frame();
        f.Tap(Bladeholm.Engine.Input.Key.Down); // an arrow pressed to walk focuses the HUD's button
        Assert.Same(pause, f.Ui.Focused);

        f.Ui.KeyboardNavigation = false;
        // No frame runs in between: switching navigation off must drop the focus at once.
        Assert.Null(f.Ui.Focused);
        // Even a focus asked for by code must not last while navigation is off; otherwise the
        // Space below would click Pause as well as dodge.
        f.Ui.Focus(pause);
        f.Tap(Bladeholm.Engine.Input.Key.Down);
        // Holds Space with Key rather than Tap, because GetButtonDown must be read while the press
        // is still new.
        f.Key(Bladeholm.Engine.Input.Key.Space, true);
        Assert.True(f.Actions.GetButtonDown(PlayActions.Dodge));
        f.Key(Bladeholm.Engine.Input.Key.Space, false);
        Assert.Null(f.Ui.Focused);
        Assert.Equal(SelectionState.Normal, pause.State);
        Assert.Empty(clicks);
        f.Click(new Vector2(1750, 50)); // the pointer still works
        Assert.Equal(["Pause"], clicks);

        f.Ui.KeyboardNavigation = true;
        // Nothing is focused at this point, so this first arrow only picks Pause, and the Space
        // after it submits.
        f.Tap(Bladeholm.Engine.Input.Key.Down);
        f.Tap(Bladeholm.Engine.Input.Key.Space);
        Assert.Equal(["Pause", "Pause"], clicks);
    }

    [Fact]
    public void A_slider_reports_changes_from_code_but_not_repeats_or_quiet_sets()
    {
        using var f = new UiFixture();
        var slider = f.Widget("Music", null, 100, 100, 1000, 40).AddComponent<Slider>();
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);

        slider.Value = 0.4f;
        slider.Value = 0.4f;
        slider.SetValueWithoutNotify(0.7f);
        slider.Value = 5f; // clamped to the maximum
        slider.MaxValue = 0.5f; // the value follows the new maximum
        // The current 0.5 is still in range under the new maximum, so this step adds nothing to
        // the list.
        slider.MaxValue = 200f;
        slider.WholeNumbers = true;
        slider.Value = 150.4f;
        // Switching to whole numbers rounds the current 0.5 to even, 0, and says so.
        Assert.Equal([0.4f, 1f, 0.5f, 0f, 150f], seen);
        // 150 of a range from 0 to 200 is 0.75.
        Assert.Equal(0.75f, slider.NormalizedValue, 5);
    }

    [Fact]
    public void Dragging_a_slider_sets_its_value_moves_its_fill_and_raises_the_event()
    {
        using var f = new UiFixture();
        var sliderObj = f.Widget("Music", null, 100, 100, 1000, 40);
        var slider = sliderObj.AddComponent<Slider>();
        var area = new SceneObject("Fill Area", sliderObj.Transform);
        // Stretched over the whole slider, the area is 1000 px wide, which is the length the
        // fill's share is taken from.
        area.AddComponent<UiRect>().Stretch();
        var fill = new SceneObject("Fill", area.Transform).AddComponent<UiRect>();
        // With no size of its own the fill is sized by its anchors alone, so a value of 1 makes it
        // exactly as wide as the area.
        fill.SizeDelta = Vector2.Zero;
        fill.AddComponent<Image>().RaycastTarget = false;
        slider.FillRect = fill;
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);
        f.Frame();

        f.Press(new Vector2(350, 120));
        // The slider spans x 100 to 1100, so the press gives (350 - 100) / 1000 = 0.25.
        Assert.Equal(0.25f, slider.Value, 4);
        f.Move(new Vector2(850, 300)); // off the slider: the drag still belongs to it
        Assert.Equal(0.75f, slider.Value, 4);
        f.Move(new Vector2(5000, 300));
        f.Release(new Vector2(5000, 300));
        // (5000 - 100) / 1000 is 4.9, clamped to 1. The release at the same point changes nothing,
        // hence three events: 0.25, 0.75 and 1.
        Assert.Equal(1f, slider.Value);
        Assert.Equal(3, seen.Count);
        Assert.Equal(new Vector2(1f, 1f), fill.AnchorMax);
        f.Frame();
        Assert.Equal(1000f, fill.ScreenRect.Width, 3);

        slider.Interactable = false;
        f.Frame();
        f.Drag(new Vector2(350, 120), new Vector2(150, 120));
        // If the disabled slider still listened, this drag would have left it at (150 - 100) /
        // 1000 = 0.05.
        Assert.Equal(1f, slider.Value);
    }

    /// <summary>
    /// Each row gives the press point and then the expected fill rectangle. For TopToBottom the
    /// press at y 200 is (200 - 100) / 400 = 0.25, so the fill is 100 px high and hangs from the
    /// top; for BottomToTop the same share covers y 400 to 500.
    /// </summary>
    [Theory]
    [InlineData(SliderDirection.LeftToRight, 200, 300, 100, 100, 100, 400)]
    [InlineData(SliderDirection.RightToLeft, 400, 300, 400, 100, 100, 400)]
    [InlineData(SliderDirection.BottomToTop, 300, 400, 100, 400, 400, 100)]
    [InlineData(SliderDirection.TopToBottom, 300, 200, 100, 100, 400, 100)]
    public void A_slider_reads_presses_and_fills_from_its_value_zero_end(SliderDirection direction, float px, float py, float x, float y, float w, float h)
    {
        // A 400 x 400 slider at (100, 100); the press lands a quarter of the way from the value-0 end.
        using var f = new UiFixture();
        var sliderObj = f.Widget("Slider", null, 100, 100, 400, 400);
        var slider = sliderObj.AddComponent<Slider>();
        slider.Direction = direction;
        var fill = new SceneObject("Fill", sliderObj.Transform).AddComponent<UiRect>();
        fill.SizeDelta = Vector2.Zero;
        slider.FillRect = fill;
        f.Frame();

        f.Press(new Vector2(px, py));
        Assert.Equal(0.25f, slider.Value, 4);
        f.Release(new Vector2(px, py));
        f.Frame();
        Assert.Equal(new Rect(x, y, w, h), fill.ScreenRect);
    }

    [Fact]
    public void A_scrollbar_drags_its_handle_from_where_it_was_grabbed_and_reports_changes()
    {
        using var f = new UiFixture();
        var barObj = f.Widget("Scrollbar", null, 0, 1000, 1000, 40);
        var bar = barObj.AddComponent<Scrollbar>();
        var area = new SceneObject("Sliding Area", barObj.Transform);
        area.AddComponent<UiRect>().Stretch();
        var handle = new SceneObject("Handle", area.Transform).AddComponent<UiRect>();
        handle.SizeDelta = Vector2.Zero;
        handle.AddComponent<Image>();
        bar.Size = 0.2f;
        bar.HandleRect = handle;
        var seen = new List<float>();
        bar.OnValueChanged.AddListener(seen.Add);
        f.Frame();
        // The handle's width is the bar's Size times the track: 0.2 x 1000 = 200, which leaves 800
        // px for it to travel.
        Assert.Equal(200f, handle.ScreenRect.Width, 3);

        // Grab the handle 50 px right of its centre and drag 400 px: 400 of 800 free pixels.
        f.Drag(new Vector2(150, 1020), new Vector2(550, 1020));
        Assert.Equal(0.5f, bar.Value, 4);
        f.Frame();
        // The left edge sits at value times free travel: 0.5 x 800 = 400.
        Assert.Equal(400f, handle.ScreenRect.X, 3);

        // A press beside the handle centres the handle there.
        f.Click(new Vector2(900, 1020));
        // Centred on x 900, the 200 px handle starts at 800, the very end of its travel, so the
        // value is 800 / 800 = 1.
        Assert.Equal(1f, bar.Value, 4);

        // Drops what the drag and the click reported, so that the list shows only the two sets
        // from code.
        seen.Clear();
        bar.Value = 0.25f;
        bar.SetValueWithoutNotify(0.3f);
        Assert.Equal([0.25f], seen);
    }
}
