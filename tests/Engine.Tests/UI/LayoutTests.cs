/*
 * Checks how anchors, pivot, size and canvas scale become a rectangle on the screen, how a
 * parent's scale and turn carry over to children, text size and hit testing, and how a world-space
 * canvas maps pixels to points in space. The rectangle tests set up a tree, run a frame and read
 * ScreenRect. Anchors and positions count upwards from the bottom-left, while ScreenRect starts at
 * the top-left with y downwards, so expected y values are turned over.
 */
using System.Numerics;
using Bladeholm.Engine.UI;
using Xunit;

namespace Bladeholm.Engine.Tests.UI;

public sealed class LayoutTests
{
    /// <summary>
    /// Bottom-left case: the lower edge sits 20 above the bottom, so y = 1080 - 20 - 100 = 960.
    /// Insets come from a negative size: 1920 - 40 = 1880, centred by the pivot. A 3840 x 1080
    /// window is 2 times the reference width and 1 times its height; match 0 gives scale 2, match 1
    /// gives 1, and halfway the blend of logarithms gives 2^0.5 = 1.41421, hence 141.421 for a size
    /// of 100.
    /// </summary>
    public static TheoryData<string, float, float, float, float[], float[]> Cases => new()
    {
        // name, screen w, h, match, {anchorMin x y, anchorMax x y, pivot x y, size x y, pos x y}, expected {x, y, w, h}
        { "centred at reference size", 1920, 1080, 0.5f, [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 200, 100, 0, 0], [860, 490, 200, 100] },
        { "bottom-left corner, moved up and right", 1920, 1080, 0.5f, [0, 0, 0, 0, 0, 0, 200, 100, 10, 20], [10, 960, 200, 100] },
        { "top-right pivot", 1920, 1080, 0.5f, [1, 1, 1, 1, 1, 1, 200, 100, -10, -20], [1710, 20, 200, 100] },
        { "stretched with insets", 1920, 1080, 0.5f, [0, 0, 1, 1, 0.5f, 0.5f, -40, -20, 0, 0], [20, 10, 1880, 1060] },
        { "stretched across the bottom, 100 high", 1920, 1080, 0.5f, [0, 0, 1, 0, 0.5f, 0, 0, 100, 0, 0], [0, 980, 1920, 100] },
        { "half-size window scales everything", 960, 540, 0.5f, [0, 0, 0, 0, 0, 0, 200, 100, 10, 20], [5, 480, 100, 50] },
        { "wide window matching width", 3840, 1080, 0f, [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 200, 100, 0, 0], [1720, 440, 400, 200] },
        { "wide window matching height", 3840, 1080, 1f, [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 200, 100, 0, 0], [1820, 490, 200, 100] },
        { "wide window halfway: log blend", 3840, 1080, 0.5f, [0, 1, 0, 1, 0, 1, 100, 100, 0, 0], [0, 0, 141.421f, 141.421f] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Rectangles_land_where_anchors_pivot_size_and_canvas_scale_put_them(string name, float w, float h, float match, float[] r, float[] expected)
    {
        using var f = new UiFixture();
        f.Host.Input.ScreenSize = new Vector2(w, h);
        f.Canvas.MatchWidthOrHeight = match;
        var o = new SceneObject(name, f.Root);
        var rect = o.AddComponent<UiRect>();
        rect.AnchorMin = new Vector2(r[0], r[1]);
        rect.AnchorMax = new Vector2(r[2], r[3]);
        rect.Pivot = new Vector2(r[4], r[5]);
        rect.SizeDelta = new Vector2(r[6], r[7]);
        rect.AnchoredPosition = new Vector2(r[8], r[9]);
        f.Frame();

        AssertRect(expected, rect.ScreenRect);
        Assert.True(rect.IsLaidOut);
    }

    [Fact]
    public void Children_lay_out_in_their_parents_rectangle_and_follow_its_scale_about_its_pivot()
    {
        using var f = new UiFixture();
        var panel = f.Widget("Panel", null, 100, 100, 400, 200);
        var child = new SceneObject("Child", panel.Transform).AddComponent<UiRect>();
        // Anchored to the right half of the panel with no extra size: x = 100 + 400 / 2 = 300,
        // width 200.
        child.AnchorMin = new Vector2(0.5f, 0f);
        child.AnchorMax = new Vector2(1f, 1f);
        child.SizeDelta = Vector2.Zero;
        var text = new SceneObject("Text", child.Transform).AddComponent<Text>();
        text.AddComponent<UiRect>().Stretch();
        text.FontSize = 40;
        f.Frame();
        AssertRect([300, 100, 200, 200], child.ScreenRect);

        // The panel's pivot is its top-left corner: doubling its scale keeps that corner in place.
        panel.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        f.Frame();
        AssertRect([100, 100, 800, 400], panel.GetComponent<UiRect>()!.ScreenRect);
        // Distances from the pivot double: 100 + (300 - 100) x 2 = 500.
        AssertRect([500, 100, 400, 400], child.ScreenRect);
        Assert.Equal(80f, text.PixelFontSize, 3);

        // Hidden subtrees are not laid out, and say so.
        panel.SetActive(false);
        f.Frame();
        Assert.False(child.IsLaidOut);
    }

    [Fact]
    public void Children_of_a_turned_parent_move_about_its_pivot_and_are_hit_where_they_are_drawn()
    {
        using var f = new UiFixture();
        var clicks = new List<string>();
        // A 400 x 400 panel in the middle of the screen and a 100 x 50 button on its right edge.
        var panel = new SceneObject("Panel", f.Root);
        panel.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 400));
        panel.AddComponent<Image>().RaycastTarget = false;
        var knob = new SceneObject("Knob", panel.Transform);
        var rect = knob.AddComponent<UiRect>();
        rect.AnchorMin = rect.AnchorMax = new Vector2(1f, 0.5f);
        rect.SizeDelta = new Vector2(100, 50);
        knob.AddComponent<Image>();
        knob.AddComponent<Button>().OnClick.AddListener(() => clicks.Add("Knob"));
        f.Frame();
        Assert.Equal(new Vector2(1160, 540), rect.ScreenRect.Center);

        // A quarter turn counter-clockwise carries the button from the right edge to the top, standing up.
        panel.Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        f.Frame();
        // The button's centre was 200 px right of the pivot at (960, 540), and the quarter turn
        // makes that 200 px up. Rotation leaves rounding errors, so an exact comparison could
        // fail.
        Assert.True(Vector2.Distance(new Vector2(960, 340), rect.ScreenRect.Center) < 0.01f, $"centre at {rect.ScreenRect.Center}");
        // ScreenRect keeps the unturned 100 x 50 around the turned centre and Angle holds the
        // turn; code that needs the drawn shape has to use both.
        AssertRect([910, 315, 100, 50], rect.ScreenRect);
        Assert.Equal(90f, rect.Angle, 3);

        // 40 px above its centre is on the standing button; 40 px right is only inside the unturned box.
        Assert.Same(knob.GetComponent<Image>(), f.Ui.HitTest(new Vector2(960, 300)));
        // The standing button spans x 935 to 985 and y 290 to 390, so x = 1000 misses it, though
        // ScreenRect reaches from 910 to 1010.
        Assert.Null(f.Ui.HitTest(new Vector2(1000, 330)));
        f.Click(new Vector2(960, 300));
        Assert.Equal(["Knob"], clicks);
    }

    [Fact]
    public void World_space_canvas_maps_its_pixels_onto_its_panel_and_rays_back()
    {
        using var f = new UiFixture();
        var board = new SceneObject("Board");
        board.Transform.Position = new Vector3(0f, 2f, 5f);
        var canvas = board.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.ReferenceResolution = new Vector2(200, 100);
        canvas.WorldSize = new Vector2(2f, 1f);
        f.Frame();

        // 200 x 100 px over 2 x 1 m is 100 px per metre. Pixel (0, 0) is the top-left corner, half
        // the size away from the board's centre (0, 2, 5): x = -1, y = 2.5.
        var topLeft = canvas.CanvasToWorld(Vector2.Zero);
        Assert.Equal(new Vector3(-1f, 2.5f, 5f), topLeft);
        // The ray meets the plane z = 5 at (0.5, 2), which is 1.5 m from the left edge and 0.5 m
        // below the top: pixel (150, 50).
        Assert.True(canvas.RayToCanvas(new Ray(new Vector3(0.5f, 2f, 0f), Vector3.UnitZ), out var px, out var d));
        Assert.Equal(5f, d, 4);
        Assert.Equal(150f, px.X, 3);
        Assert.Equal(50f, px.Y, 3);
    }

    private static void AssertRect(float[] expected, Rect actual)
    {
        Assert.True(
            Math.Abs(expected[0] - actual.X) < 0.01f && Math.Abs(expected[1] - actual.Y) < 0.01f
            && Math.Abs(expected[2] - actual.Width) < 0.01f && Math.Abs(expected[3] - actual.Height) < 0.01f,
            $"expected ({string.Join(", ", expected)}), got {actual}");
    }
}
