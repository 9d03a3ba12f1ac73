/*
 * Checks how column, row and grid groups place their children, how groups fit their content, and
 * how a screen made with UiKit answers clicks and keys. Build makes the 600 x 400 group that the
 * placement tests share; a test then changes children or settings, runs a frame to lay them out
 * and compares ScreenRect in window pixels, with y downwards.
 */
using System.Numerics;
using Bladeholm.Engine.UI;
using Xunit;
using Bladeholm.Engine.Input;

namespace Bladeholm.Engine.Tests.UI;

public sealed class KitLayoutTests
{
    public enum Group
    {
        Column,
        Row,
        Grid,
    }

    /// <summary>A group 600 x 400 at the window's top-left, padded 10 all round, spaced 5, holding rectangles of the given sizes.</summary>
    private static (LayoutGroup Group, List<UiRect> Children) Build(UiFixture f, Group kind, Vector2[] sizes, Action<LayoutGroup>? setup = null)
    {
        var host = f.Widget("Group", null, 0, 0, 600, 400, image: false);
        LayoutGroup g = kind switch
        {
            Group.Column => host.AddComponent<VerticalLayoutGroup>(),
            Group.Row => host.AddComponent<HorizontalLayoutGroup>(),
            _ => host.AddComponent<GridLayoutGroup>(),
        };
        g.Padding = new Padding(10f);
        g.Spacing = 5f;
        if (g is GridLayoutGroup grid)
        {
            grid.CellSize = new Vector2(100f, 50f);
            grid.CellSpacing = new Vector2(5f, 5f);
        }

        // Runs after the defaults, so a test can override padding, spacing or cell size, and
        // before any child exists.
        setup?.Invoke(g);
        var children = new List<UiRect>();
        for (var i = 0; i < sizes.Length; i++)
        {
            var r = new SceneObject($"Child {i}", host.Transform).AddComponent<UiRect>();
            r.SizeDelta = sizes[i];
            children.Add(r);
        }

        return (g, children);
    }

    /// <summary>
    /// Worked from the inner area, 580 x 380 at (10, 10). Centred column: 50 + 80 + 30 and two gaps
    /// of 5 make 170, so it starts at 10 + (380 - 170) / 2 = 115, and the 100-wide child at 10 +
    /// (580 - 100) / 2 = 250. Bottom-right row: 350 and two gaps make 360, which leaves 220, so x
    /// starts at 230 and each child ends at y 390. Grid cells ignore the children's own sizes.
    /// </summary>
    public static TheoryData<string, Group, bool, string, float[]> Cases => new()
    {
        // name, group, stretch children, alignment, expected x, y, w, h of each child in window pixels
        {
            "column: stacked from the top, stretched to the inner width", Group.Column, true, "UpperLeft",
            [10, 10, 580, 50, 10, 65, 580, 80, 10, 150, 580, 30]
        },
        {
            "column, not stretched, centred: own widths, block in the middle", Group.Column, false, "MiddleCenter",
            [250, 115, 100, 50, 200, 170, 200, 80, 275, 255, 50, 30]
        },
        {
            "row: side by side from the left, stretched to the inner height", Group.Row, true, "UpperLeft",
            [10, 10, 100, 380, 115, 10, 200, 380, 320, 10, 50, 380]
        },
        {
            "row, not stretched, aligned bottom-right", Group.Row, false, "LowerRight",
            [230, 340, 100, 50, 335, 310, 200, 80, 540, 360, 50, 30]
        },
        {
            "grid: as many 100-wide cells as fit in 580 (five), then the next row", Group.Grid, false, "UpperLeft",
            [10, 10, 100, 50, 115, 10, 100, 50, 220, 10, 100, 50]
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Groups_place_their_children_by_padding_spacing_alignment_and_stretch(string name, Group kind, bool stretch, string alignment, float[] expected)
    {
        using var f = new UiFixture();
        var (g, children) = Build(f, kind, [new(100, 50), new(200, 80), new(50, 30)], g =>
        {
            g.StretchChildren = stretch;
            g.ChildAlignment = Enum.Parse<TextAnchor>(alignment);
        });
        f.Frame();
        f.Frame();

        for (var i = 0; i < children.Count; i++)
        {
            // Four numbers per child: child 1 takes elements 4 to 7.
            AssertRect(expected.AsSpan(i * 4, 4).ToArray(), children[i].ScreenRect, $"{name}: child {i}");
        }
    }

    [Fact]
    public void Flexible_children_share_the_room_left_and_hidden_or_ignored_ones_take_none()
    {
        using var f = new UiFixture();
        var (_, c) = Build(f, Group.Row, [new(100, 50), new(0, 50), new(100, 50), new(300, 50), new(300, 50)]);
        c[1].Flex(width: 1f);
        c[2].Flex(width: 3f);
        // This child and the next are 300 wide each; counted, either would use up most of the 370
        // px left to share.
        c[3].SceneObject.SetActive(false);
        c[4].AddComponent<LayoutElement>().IgnoreLayout = true;
        c[4].Place(Anchors.BottomRight, Vector2.Zero, new Vector2(300, 50));
        f.Frame();

        // Inside: 580 wide; fixed 100 + 0 + 100 and two gaps of 5 leave 370: a quarter and three quarters.
        AssertRect([10, 10, 100, 380], c[0].ScreenRect, "fixed");
        AssertRect([115, 10, 92.5f, 380], c[1].ScreenRect, "flex 1");
        // A share is added to the child's own width: 100 + 277.5. It starts at 115 + 92.5 + 5 =
        // 212.5 and ends at 590, the inner edge.
        AssertRect([212.5f, 10, 377.5f, 380], c[2].ScreenRect, "flex 3");
        // Its anchors refer to the whole 600 x 400 group, not the padded inside: 600 - 300 = 300
        // and 400 - 50 = 350.
        AssertRect([300, 350, 300, 50], c[4].ScreenRect, "ignored: placed by its own anchors");
    }

    [Fact]
    public void A_grid_wraps_at_its_width_or_its_column_count()
    {
        using var f = new UiFixture();
        var sizes = Enumerable.Repeat(new Vector2(1, 1), 7).ToArray();
        var (g, c) = Build(f, Group.Grid, sizes);
        f.Frame();
        Assert.Equal(10f, c[4].ScreenRect.Y, 2);
        // Five cells and four gaps take 520 of the 580 px and a sixth would need 625, so index 5
        // drops to y = 10 + 50 + 5.
        AssertRect([10, 65, 100, 50], c[5].ScreenRect, "sixth cell starts the second row");

        ((GridLayoutGroup)g).Columns = 2;
        f.Frame();
        AssertRect([115, 10, 100, 50], c[1].ScreenRect, "two columns");
        // Index 6 in two columns is row 3, column 0: y = 10 + 3 x 55 = 175. Wrapping by width
        // would put it at (115, 65), so this shows that the column count wins.
        AssertRect([10, 175, 100, 50], c[6].ScreenRect, "seventh cell on the fourth row");
    }

    [Fact]
    public void A_group_that_fits_its_content_grows_with_it_and_nested_groups_add_up()
    {
        using var f = new UiFixture();
        var outer = f.Widget("Outer", null, 0, 0, 600, 10, image: false).AddComponent<VerticalLayoutGroup>();
        outer.FitContent = true;
        outer.Spacing = 10f;
        var inner = new SceneObject("Inner", outer.Transform).AddComponent<VerticalLayoutGroup>();
        inner.FitContent = true;
        inner.Padding = new Padding(0, 0, 5, 5);
        for (var i = 0; i < 3; i++)
        {
            new SceneObject($"Row {i}", inner.Transform).AddComponent<UiRect>().SizeDelta = new Vector2(10, 40);
        }

        var last = new SceneObject("Last", outer.Transform).AddComponent<UiRect>();
        last.SizeDelta = new Vector2(10, 100);
        f.Frame();

        AssertRect([0, 0, 600, 130], inner.Rect().ScreenRect, "inner: three rows of 40 and its padding");
        AssertRect([0, 140, 600, 100], last.ScreenRect, "below the inner group and a gap");
        Assert.Equal(240f, outer.Rect().ScreenRect.Height, 2);

        // Without this row Inner falls to 2 x 40 + 10 = 90 and Outer to 90 + 10 + 100 = 200:
        // fitting shrinks a group as well as growing it.
        inner.Transform.GetChild(0).SceneObject.SetActive(false);
        f.Frame();
        Assert.Equal(200f, outer.Rect().ScreenRect.Height, 2);
    }

    [Fact]
    public void Kit_screen_with_a_column_of_buttons_lays_out_and_clicks_and_its_popup_takes_the_focus()
    {
        using var f = new UiFixture();
        var clicks = new List<string>();
        var column = UiKit.Column(f.Root, "Menu");
        var play = UiKit.Button(column.Transform, "Play", "Play", () => clicks.Add("play"));
        var settings = UiKit.Button(column.Transform, "Settings", "Settings", () => clicks.Add("settings"), ButtonStyle.Secondary);
        var popup = UiKit.Popup(f.Root, "Leave", "Leave?", "Sure?", new PopupButton("Stay", () => clicks.Add("stay")), new PopupButton("Go", () => clicks.Add("go")));
        f.Frame();

        var theme = UiTheme.Default;
        // The second button lies below one padding, one button and one gap; taking them from the
        // theme keeps the check valid when the theme's numbers change.
        Assert.Equal(theme.PanelPadding + theme.ButtonHeight + theme.Spacing, settings.Rect().ScreenRect.Y, 2);
        f.Click(play.Rect().ScreenRect.Center);
        Assert.Equal(["play"], clicks);

        popup.Show();
        f.Frame();
        // Showing the popup puts the focus on its first button without a key press; Right then
        // goes to the next one, and Enter runs it and closes the popup.
        Assert.Equal("Stay", f.Ui.Focused?.Name);
        f.Tap(Key.Right);
        Assert.Equal("Go", f.Ui.Focused?.Name);
        f.Tap(Key.Enter);
        Assert.Equal(["play", "go"], clicks);
        Assert.False(popup.IsOpen);

        // Open, the scrim lies over the menu: a click on Settings lands on it; Esc closes the popup.
        popup.Show();
        f.Frame();
        f.Click(settings.Rect().ScreenRect.Center);
        Assert.Equal(["play", "go"], clicks);
        f.Tap(Key.Escape);
        Assert.False(popup.IsOpen);
    }

    /// <summary>
    /// Expected values are x, y, width and height, each allowed to be off by less than 0.05 px.
    /// </summary>
    private static void AssertRect(float[] e, Rect r, string what)
    {
        var ok = MathF.Abs(e[0] - r.X) < 0.05f && MathF.Abs(e[1] - r.Y) < 0.05f && MathF.Abs(e[2] - r.Width) < 0.05f && MathF.Abs(e[3] - r.Height) < 0.05f;
        Assert.True(ok, $"{what}: expected ({string.Join(", ", e)}), got ({r.X}, {r.Y}, {r.Width}, {r.Height})");
    }
}
