/*
 * Drives scroll views through simulated pointer, wheel and gamepad input and checks where the
 * content comes to rest. Most cases build the nested list fixture, act through its UiFixture, step
 * time until movement ends, then compare the view's Position with pixel values worked out from the
 * row sizes. Position grows as the content moves up or left, so 0 is the start and MaxPosition the
 * far end. The carousel case builds its own horizontal view instead.
 */
using System.Numerics;
using Bladeholm.Engine.UI;
using Xunit;
using Bladeholm.Engine.Input;

namespace Bladeholm.Engine.Tests.UI;

public sealed class ScrollViewTests
{
    /// <summary>A 400 x 300 vertical scroll view at (100, 100) holding ten 100-high button rows: 700 to scroll.</summary>
    private sealed class ListFixture : IDisposable
    {
        public ListFixture(bool snap = false)
        {
            var area = F.Widget("Area", null, 100, 100, 400, 300, image: false);
            View = UiKit.ScrollView(area.Transform, "List");
            View.SnapToChildren = snap;
            // With no gaps, row i starts at exactly 100 * i in the content, which the numbers in
            // the tests rely on.
            View.Content!.GetComponent<LayoutGroup>()!.Spacing = 0f;
            for (var i = 0; i < 10; i++)
            {
                var b = UiKit.Button(View.Content.Transform, $"Row {i}", $"Row {i}", null);
                b.Rect().SizeDelta = new Vector2(0f, 100f);
                // Declared inside the loop, so each listener captures the name of its own row.
                var name = b.Name;
                b.OnClick.AddListener(() => Clicks.Add(name));
                Rows.Add(b);
            }

            // Rows and scroll range must be laid out before a test reads or drags them.
            F.Frame();
            F.Frame();
        }

        public UiFixture F { get; } = new();

        public ScrollView View { get; }

        public List<Button> Rows { get; } = new();

        public List<string> Clicks { get; } = new();

        /// <summary>
        /// Middle of the view in window pixels: 100 + 400 / 2 and 100 + 300 / 2. Unscrolled, it
        /// lies on row 1, so a drag from here begins on a button.
        /// </summary>
        public Vector2 Centre => new(300f, 250f);

        public void Settle(float seconds = 1.5f) => F.Host.StepSeconds(seconds);

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void Dragging_moves_the_content_with_the_pointer_and_a_drag_that_started_on_a_button_does_not_click_it()
    {
        using var l = new ListFixture();
        // Ten rows of 100 make 1000, less the 300 visible.
        Assert.Equal(700f, l.View.MaxPosition.Y, 1);

        // Without inertia the content stops where the pointer left it, so the drag distance can be
        // compared directly.
        l.View.Inertia = false;
        l.F.Drag(l.Centre, l.Centre - new Vector2(0f, 150f), steps: 5);
        Assert.Equal(150f, l.View.Position.Y, 1);
        Assert.Empty(l.Clicks);
        l.F.Frame();
        // Row 1 was at 200..300 and is 150 higher now.
        Assert.Equal(50f, l.Rows[1].Rect().ScreenRect.Y, 1);

        // A plain click still clicks what is under it now: row 3 (at 250..350 in the window)... after the scroll.
        l.F.Click(new Vector2(300f, 260f));
        // The point is 160 below the view's top; with 150 scrolled that is 310 in the content,
        // inside row 3's 300..400.
        Assert.Equal(["Row 3"], l.Clicks);
    }

    [Fact]
    public void Pulled_past_an_end_the_content_gives_less_than_the_pull_and_springs_back_when_let_go()
    {
        using var l = new ListFixture();
        l.F.Press(l.Centre);
        for (var i = 1; i <= 6; i++)
        {
            l.F.Move(l.Centre + new Vector2(0f, 40f * i));
        }

        // 240 pixels down from the top: shown above the start, by less than that.
        var pulled = -l.View.Position.Y;
        // Position is negative above the start. The pull must show clearly, yet stay short of the
        // pointer's 240.
        Assert.InRange(pulled, 20f, 200f);
        Assert.True(l.View.IsDragging);

        l.F.Release(l.Centre + new Vector2(0f, 240f));
        l.F.Frame();
        // Shortly after release the content is on its way back by at least a pixel, but has not
        // jumped home.
        Assert.InRange(-l.View.Position.Y, 0.01f, pulled - 1f);
        l.Settle();
        // Compared without tolerance: the spring has to finish exactly on the end, not merely near
        // it.
        Assert.Equal(0f, l.View.Position.Y);

        // The same at the far end.
        l.View.Position = new Vector2(0f, 700f);
        l.F.Drag(l.Centre, l.Centre - new Vector2(0f, 300f), steps: 6);
        Assert.True(l.View.Position.Y > 700f);
        l.Settle();
        Assert.Equal(700f, l.View.Position.Y);
    }

    [Fact]
    public void A_fling_glides_on_and_slows_down_and_stays_within_the_ends()
    {
        using var l = new ListFixture();
        // Inertia stays on here. The pointer moves 40 pixels a frame, and Drag then releases in a
        // further frame without movement, so the glide has to survive that still frame.
        l.F.Drag(l.Centre, l.Centre - new Vector2(0f, 120f), steps: 3);
        var atRelease = l.View.Position.Y;
        l.F.Host.StepSeconds(0.2f);
        var soon = l.View.Position.Y;
        Assert.True(soon > atRelease + 10f, $"glides on: {atRelease} then {soon}");
        l.Settle(4f);
        // Exactly zero, so the glide truly ends instead of creeping on.
        Assert.Equal(Vector2.Zero, l.View.Velocity);
        Assert.InRange(l.View.Position.Y, soon, 700f);
    }

    [Fact]
    public void The_wheel_scrolls_only_while_the_pointer_is_over_the_view_and_code_positions_are_kept_within_the_ends()
    {
        using var l = new ListFixture();
        // Well outside the view's 100..500 by 100..400, so the wheel must leave it alone.
        l.F.Move(new Vector2(1500f, 900f));
        l.F.Frame(s => s.AddWheel(-2f));
        l.F.Frame();
        Assert.Equal(0f, l.View.Position.Y);

        l.F.Move(l.Centre);
        l.F.Frame(s => s.AddWheel(-2f));
        l.F.Frame();
        Assert.Equal(2f * l.View.WheelStep, l.View.Position.Y, 1);
        // Five steps back from two steps down would pass the start by three; the wheel stops at 0
        // with no overshoot left to spring back.
        l.F.Frame(s => s.AddWheel(5f));
        l.F.Frame();
        Assert.Equal(0f, l.View.Position.Y);

        l.View.Position = new Vector2(50f, 5000f);
        // The view scrolls vertically, so the 50 across is dropped, and 5000 is cut to the 700
        // maximum.
        Assert.Equal(new Vector2(0f, 700f), l.View.Position);
        l.View.NormalizedPosition = new Vector2(0f, 0.5f);
        Assert.Equal(350f, l.View.Position.Y, 1);
    }

    [Fact]
    public void With_snapping_it_comes_to_rest_on_a_row_after_a_drag_the_wheel_or_code()
    {
        using var l = new ListFixture(snap: true);
        var snapped = new List<int>();
        l.View.OnSnapped.AddListener(snapped.Add);
        l.View.Inertia = false;

        // 160 down the list lies nearer row 2 (200) than row 1 (100).
        l.F.Drag(l.Centre, l.Centre - new Vector2(0f, 160f), steps: 4);
        l.Settle();
        // From 160, row 2 is 40 away and row 1 is 60 away.
        Assert.Equal(200f, l.View.Position.Y, 1);
        Assert.Equal([2], snapped);

        l.F.Move(l.Centre);
        l.F.Frame(s => s.AddWheel(-1f));
        l.Settle();
        // One wheel step down from row 2 has to end on row 3, whatever distance the step itself
        // covers.
        Assert.Equal(300f, l.View.Position.Y, 1);

        l.View.SnapTo(9, animate: false);
        // Row 9 starts at 900, past the last reachable position, so the view stops at 700 while
        // the event still reports 9. No frame runs in between: the unanimated snap moves and
        // notifies within the call.
        Assert.Equal(700f, l.View.Position.Y, 1);
        Assert.Equal([2, 3, 9], snapped);
    }

    [Fact]
    public void A_horizontal_carousel_snaps_the_card_nearest_the_middle_to_the_middle()
    {
        using var f = new UiFixture();
        var area = f.Widget("Area", null, 100, 100, 600, 300, image: false);
        var view = UiKit.ScrollView(area.Transform, "Cards", vertical: false, horizontal: true);
        view.SnapToChildren = true;
        view.SnapAlignment = 0.5f;
        view.Inertia = false;
        view.Content!.GetComponent<LayoutGroup>()!.Spacing = 0f;
        for (var i = 0; i < 3; i++)
        {
            UiKit.Image(view.Content.Transform, $"Card {i}", color: Color.Grey, blocksPointer: true).Rect().SizeDelta = new Vector2(400f, 0f);
        }

        f.Frame();
        f.Frame();
        // Three cards of 400 make 1200, less the 600 visible.
        Assert.Equal(600f, view.MaxPosition.X, 1);

        // Dragged 350 to the left: card 1's middle (at 600 in the content) is nearest the view's middle.
        f.Drag(new Vector2(600f, 250f), new Vector2(250f, 250f), steps: 5);
        f.Host.StepSeconds(1.5f);
        // At 350 the view's middle is at 650 in the content, nearest to card 1's 600. Centring
        // that card needs 600 - 300 = 300.
        Assert.Equal(300f, view.Position.X, 1);
        Assert.Equal(0f, view.Position.Y);
        Assert.Equal(1, view.SnappedIndex);
        var card = view.Content.Transform.GetChild(1).SceneObject.GetComponent<UiRect>()!.ScreenRect;
        // The area spans 100..700 in the window, so its middle is 400.
        Assert.Equal(400f, card.Center.X, 1);
    }

    [Fact]
    public void Moving_the_focus_with_the_gamepad_brings_the_focused_row_into_view_and_the_mask_hides_the_rest_from_the_pointer()
    {
        using var l = new ListFixture();
        l.F.Ui.Focus(l.Rows[0]);
        // Press and release take separate frames, so each pass counts as one new press and moves
        // the focus one row, from 0 to 5.
        for (var i = 0; i < 5; i++)
        {
            l.F.Frame(s => s.SetGamepadButton(GamepadButton.DpadDown, true));
            l.F.Frame(s => s.SetGamepadButton(GamepadButton.DpadDown, false));
        }

        l.Settle();
        Assert.Equal("Row 5", l.F.Ui.Focused?.Name);
        // Row 5 spans 500..600 of the content: its bottom meets the bottom of the 300-high view.
        Assert.Equal(300f, l.View.Position.Y, 1);

        // Row 6 lies just below the view, under the mask: a click there reaches nothing.
        var row6 = l.Rows[6].Rect().ScreenRect;
        // The view's bottom edge is at 100 + 300 = 400; half a pixel is allowed for rounding.
        Assert.True(row6.Y >= 400f - 0.5f);
        l.F.Click(row6.Center);
        Assert.Empty(l.Clicks);

        // With the pointer over it, the right stick pushed down scrolls on, and stops at the end.
        l.F.Move(l.Centre);
        // Set on the host directly because Frame clears the hook after one step, while the stick
        // has to stay pushed for the whole StepSeconds run.
        l.F.Host.BeforeFrame = s => s.SetGamepadAxis(GamepadAxis.RightY, -1f);
        l.F.Host.StepSeconds(0.1f);
        // Has moved on at least 50 from 300 but is still short of the end, so the stick scrolls
        // over time rather than jumping.
        Assert.InRange(l.View.Position.Y, 350f, 699f);
        l.F.Host.StepSeconds(1f);
        l.F.Host.BeforeFrame = s => s.SetGamepadAxis(GamepadAxis.RightY, 0f);
        l.F.Frame();
        Assert.Equal(700f, l.View.Position.Y, 1);
    }
}
