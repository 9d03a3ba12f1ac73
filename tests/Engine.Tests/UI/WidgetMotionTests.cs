/*
 * Checks that a widget's Transform acts on top of its UI placement, for drawing, hit testing and
 * children alike. The first test runs one tween per case, then compares the resulting rectangle
 * and angle and clicks the widget at its new place. The second sets local positions by hand on
 * rows that a layout group places. Transform offsets have y up while ScreenRect has y down, so the
 * vertical signs flip between them.
 */
using System.Numerics;
using Bladeholm.Engine.UI;
using Xunit;
using Motions = Bladeholm.Engine.Tweens.Tweens;

namespace Bladeholm.Engine.Tests.UI;

public sealed class WidgetMotionTests
{
    public enum Motion
    {
        Slide,
        Grow,
        FlipHalfwayAboutY,
        TipAboutX,
        TurnAboutZ,
    }

    // A 200 x 100 button centred at (960, 540), pivot in its middle; each tween runs 0.5 s and is given a second.
    [Theory]
    [InlineData(Motion.Slide, 960f, 440f, 200f, 100f, 0f)]
    [InlineData(Motion.Grow, 760f, 440f, 400f, 200f, 0f)]
    [InlineData(Motion.FlipHalfwayAboutY, 910f, 490f, 100f, 100f, 0f)]
    [InlineData(Motion.TipAboutX, 860f, 515f, 200f, 50f, 0f)]
    [InlineData(Motion.TurnAboutZ, 860f, 490f, 200f, 100f, 90f)]
    public void A_tween_on_a_widgets_transform_moves_it_where_it_is_drawn_and_hit(Motion motion, float x, float y, float w, float h, float angle)
    {
        using var f = new UiFixture();
        var clicks = new List<string>();
        var button = f.Button("Card", null, 860, 490, 200, 100, clicks);
        // Covers the same pixels as before, but anchored at the centre, so scaling and turning
        // work about (960, 540).
        button.UiRect!.Place(Anchors.Center, Vector2.Zero, new Vector2(200f, 100f));
        var obj = button.SceneObject;
        f.Frame();
        // Sliding up 50 takes y from 490 to 440. Doubling gives 400 x 200 round the same centre. A
        // 60 degree turn about Y or X halves the width or height, as cos 60 is 0.5. A turn about Z
        // leaves the rectangle's numbers alone and shows in Angle.
        _ = motion switch
        {
            // Reference pixels, y up: right and up.
            Motion.Slide => Motions.MoveLocal(obj, new Vector3(100f, 50f, 0f), 0.5f),
            Motion.Grow => Motions.Scale(obj, new Vector3(2f, 2f, 1f), 0.5f),
            Motion.FlipHalfwayAboutY => Motions.Rotate(obj, new Vector3(0f, 60f, 0f), 0.5f),
            Motion.TipAboutX => Motions.Rotate(obj, new Vector3(60f, 0f, 0f), 0.5f),
            _ => Motions.Rotate(obj, new Vector3(0f, 0f, 90f), 0.5f),
        };
        f.Host.StepSeconds(1f);

        // Pivot at the centre: widgets grow and narrow about it.
        var r = button.UiRect!.ScreenRect;
        Assert.True(
            MathF.Abs(r.X - x) < 0.5f && MathF.Abs(r.Y - y) < 0.5f && MathF.Abs(r.Width - w) < 0.5f && MathF.Abs(r.Height - h) < 0.5f,
            $"{motion}: expected ({x}, {y}, {w}, {h}), got {r}");
        Assert.Equal(angle, MathUtil.WrapSigned(button.UiRect.Angle), 1);

        // Pressed where it is now, not where it was.
        var now = motion == Motion.TurnAboutZ ? new Vector2(960f, 630f) : r.Center;
        f.Click(now);
        Assert.Equal(["Card"], clicks);
        if (motion is Motion.Slide)
        {
            // Inside the old rectangle (860..1060 by 490..590) but outside the new one (960..1160
            // by 440..540), so no second click is added.
            f.Click(new Vector2(880f, 580f));
            Assert.Equal(["Card"], clicks);
        }
    }

    [Fact]
    public void A_slide_is_added_to_where_the_layout_puts_the_widget_and_its_children_go_with_it()
    {
        using var f = new UiFixture();
        var column = f.Widget("Column", null, 0, 0, 400, 600, image: false).AddComponent<VerticalLayoutGroup>();
        var first = new SceneObject("First", column.Transform).AddComponent<UiRect>().Sized(0f, 100f);
        var second = new SceneObject("Second", column.Transform).AddComponent<UiRect>().Sized(0f, 100f);
        var badge = new SceneObject("Badge", second.Transform).AddComponent<UiRect>().Place(Anchors.TopRight, Vector2.Zero, new Vector2(20f, 20f));
        f.Frame();
        Assert.Equal(100f, second.ScreenRect.Y, 2);

        // The first row slides in from the left; the group keeps placing it, the slide rides on top.
        first.Transform.LocalPosition = new Vector3(-300f, 0f, 0f);
        // Down by 30, since local y points up: the row's top goes from 100 to 130.
        second.Transform.LocalPosition = new Vector3(0f, -30f, 0f);
        f.Frame();
        Assert.Equal(-300f, first.ScreenRect.X, 2);
        Assert.Equal(130f, second.ScreenRect.Y, 2);
        Assert.Equal(130f, badge.ScreenRect.Y, 2);
        // The badge keeps to its parent's right edge: 400 - 20 = 380.
        Assert.Equal(380f, badge.ScreenRect.X, 2);
    }
}
