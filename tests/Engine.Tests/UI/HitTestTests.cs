/*
 * Checks which graphic a pointer hits, whether the press reaches a button or look pad behind other
 * graphics, and how group alpha and draw order come out. Each test builds a small tree in its own
 * UiFixture, runs a frame to lay it out, and only then clicks, drags or asks for a hit or draw
 * list. Clicks and drags are counted by listeners, so the results show what handlers received.
 */
using System.Numerics;
using Bladeholm.Engine.UI;
using Xunit;

namespace Bladeholm.Engine.Tests.UI;

public sealed class HitTestTests
{
    public enum Blocker
    {
        None,
        FullScreen,
        FullScreenInvisibleAlphaZeroGroup,
        GroupNotBlocking,
        DisabledGroupNotBlocking,
        BlockingGroupUnderNonBlockingOne,
        BlockerInactive,
        BlockerParentInactive,
        BlockerImageDisabled,
        BlockerNotRaycastTarget,
        BlockerOnLowerCanvas,
        BlockerOnHigherCanvas,
        ButtonGroupNotInteractable,
        ButtonDisabledGroupNotInteractable,
        BlockerBehindButtonInHierarchy,
    }

    /// <summary>
    /// The flag says whether the click gets through. Some rows are pairs that differ in one
    /// setting: a non-blocking group lets the click pass, while the same group disabled has no say,
    /// so the blocker stops the click again.
    /// </summary>
    [Theory]
    [InlineData(Blocker.None, true)]
    [InlineData(Blocker.FullScreen, false)]
    [InlineData(Blocker.FullScreenInvisibleAlphaZeroGroup, false)]
    [InlineData(Blocker.GroupNotBlocking, true)]
    [InlineData(Blocker.DisabledGroupNotBlocking, false)]
    [InlineData(Blocker.BlockingGroupUnderNonBlockingOne, true)]
    [InlineData(Blocker.BlockerInactive, true)]
    [InlineData(Blocker.BlockerParentInactive, true)]
    [InlineData(Blocker.BlockerImageDisabled, true)]
    [InlineData(Blocker.BlockerNotRaycastTarget, true)]
    [InlineData(Blocker.BlockerOnLowerCanvas, true)]
    [InlineData(Blocker.BlockerOnHigherCanvas, false)]
    [InlineData(Blocker.ButtonGroupNotInteractable, false)]
    [InlineData(Blocker.ButtonDisabledGroupNotInteractable, true)]
    [InlineData(Blocker.BlockerBehindButtonInHierarchy, true)]
    public void A_click_reaches_the_button_only_when_nothing_above_takes_it(Blocker blocker, bool clicked)
    {
        using var f = new UiFixture();
        var clicks = new List<string>();
        var panel = new SceneObject("Panel", f.Root);
        panel.AddComponent<UiRect>().Stretch();
        // This blocker has to be made before the button, because sibling order decides what lies
        // on top; made in the switch below, it would come after the button and cover it.
        if (blocker == Blocker.BlockerBehindButtonInHierarchy)
        {
            // Earlier siblings are drawn first, so they lie behind.
            f.FullScreen("Blocker", panel.Transform);
        }

        var button = f.Button("Play", panel.Transform, 800, 500, clicks: clicks);
        f.Widget("Label", button.Transform, 10, 10, 100, 40, image: false).AddComponent<Text>().Value = "Play";

        switch (blocker)
        {
            case Blocker.FullScreen:
                f.FullScreen("Blocker");
                break;
            case Blocker.FullScreenInvisibleAlphaZeroGroup:
                // Zero alpha makes the blocker invisible, yet it is still hit, so the click is
                // lost.
                f.FullScreen("Blocker").AddComponent<CanvasGroup>().Alpha = 0f;
                break;
            case Blocker.GroupNotBlocking:
                f.FullScreen("Blocker").AddComponent<CanvasGroup>().BlocksPointer = false;
                break;
            case Blocker.DisabledGroupNotBlocking:
                var g = f.FullScreen("Blocker").AddComponent<CanvasGroup>();
                g.BlocksPointer = false;
                g.Enabled = false;
                break;
            case Blocker.BlockingGroupUnderNonBlockingOne:
                // A group cannot switch blocking back on below one that switched it off.
                var outer = f.FullScreen("Outer");
                // Outer's own image is taken out of hit testing, so Inner is the one graphic left
                // that could stop the click and the result depends on the groups.
                outer.GetComponent<Image>()!.RaycastTarget = false;
                outer.AddComponent<CanvasGroup>().BlocksPointer = false;
                f.FullScreen("Inner", outer.Transform).AddComponent<CanvasGroup>().BlocksPointer = true;
                break;
            case Blocker.BlockerInactive:
                f.FullScreen("Blocker").SetActive(false);
                break;
            case Blocker.BlockerParentInactive:
                var parent = new SceneObject("Popup", f.Root, active: false);
                parent.AddComponent<UiRect>().Stretch();
                f.FullScreen("Blocker", parent.Transform);
                break;
            case Blocker.BlockerImageDisabled:
                f.FullScreen("Blocker").GetComponent<Image>()!.Enabled = false;
                break;
            case Blocker.BlockerNotRaycastTarget:
                f.FullScreen("Blocker").GetComponent<Image>()!.RaycastTarget = false;
                break;
            // Both cases use a second root canvas and differ in its sort order: 1 puts the blocker
            // above the button, -1 below. The fixture's canvas has to sort between the two for
            // both expected results to hold.
            case Blocker.BlockerOnLowerCanvas:
            case Blocker.BlockerOnHigherCanvas:
                var other = new SceneObject("Overlay");
                other.AddComponent<Canvas>().SortOrder = blocker == Blocker.BlockerOnHigherCanvas ? 1 : -1;
                f.FullScreen("Blocker", other.Transform);
                break;
            case Blocker.ButtonGroupNotInteractable:
                panel.AddComponent<CanvasGroup>().Interactable = false;
                break;
            case Blocker.ButtonDisabledGroupNotInteractable:
                var bg = panel.AddComponent<CanvasGroup>();
                bg.Interactable = false;
                bg.Enabled = false;
                break;
        }

        f.Frame();
        f.Click(new Vector2(820, 520)); // on the label, inside the button
        Assert.Equal(clicked ? ["Play"] : [], clicks);
    }

    [Fact]
    public void A_blocker_swallows_presses_even_with_a_handler_behind_and_the_hit_is_the_topmost_graphic()
    {
        using var f = new UiFixture();
        var pad = f.Widget("Pad", null, 0, 0, 1920, 1080).AddComponent<LookPad>();
        var drags = 0;
        pad.Dragging.AddListener(_ => drags++);
        var blocker = f.FullScreen("zeroAlpha");
        f.Frame();

        Assert.Same(blocker.GetComponent<Image>(), f.Ui.HitTest(new Vector2(100, 100)));
        // The blocker has no handler of its own, yet the press stops there and does not fall
        // through to the pad covering the same screen.
        f.Drag(new Vector2(100, 100), new Vector2(300, 100));
        Assert.Equal(0, drags);

        blocker.SetActive(false);
        f.Frame();
        Assert.Same(pad.GetComponent<Image>(), f.Ui.HitTest(new Vector2(100, 100)));
        f.Drag(new Vector2(100, 100), new Vector2(300, 100));
        // One Drag call reaches the pad as four drag events, so this number depends on how the
        // fixture splits the movement.
        Assert.Equal(4, drags);
    }

    [Fact]
    public void Canvas_group_alpha_multiplies_down_the_tree_and_the_draw_list_keeps_hierarchy_order()
    {
        using var f = new UiFixture();
        var outer = f.Widget("Outer", null, 0, 0, 500, 500);
        outer.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var mid = f.Widget("Mid", outer.Transform, 0, 0, 100, 100);
        var disabled = mid.AddComponent<CanvasGroup>();
        disabled.Alpha = 0f;
        disabled.Enabled = false;
        var inner = f.Widget("Inner", mid.Transform, 0, 0, 50, 50);
        inner.AddComponent<CanvasGroup>().Alpha = 0.5f;
        inner.GetComponent<Image>()!.Color = new Color(1f, 0f, 0f, 0.8f);
        var hidden = f.Widget("Hidden", outer.Transform, 0, 0, 10, 10);
        // Fully clear and without a border, this image has nothing to draw and must be missing
        // from the list.
        hidden.GetComponent<Image>()!.Color = Color.Clear;
        // Clear inside with an edge: a frame, drawn for its edge.
        var frame = f.Widget("Frame", outer.Transform, 0, 0, 10, 10).GetComponent<Image>()!;
        (frame.Color, frame.BorderColor, frame.BorderWidth) = (Color.Clear, Color.White, 4f);
        var later = f.Widget("Later", null, 0, 0, 10, 10);
        f.Frame();

        var img = inner.GetComponent<Image>()!;
        // 0.5 from Outer times 0.5 from Inner. Mid's group is disabled, so its 0 is left out, or
        // the product would be 0. The image's own alpha comes in only with EffectiveColor: 0.8 x
        // 0.25 = 0.2.
        Assert.Equal(0.25f, img.EffectiveAlpha, 5);
        Assert.Equal(0.8f * 0.25f, img.EffectiveColor.A, 5);
        Assert.Equal(0.5f, mid.GetComponent<Image>()!.EffectiveAlpha, 5);

        var list = new List<Graphic>();
        f.Ui.GetDrawList(list);
        // Parents come before their children and a subtree is finished before the next sibling, so
        // Inner precedes Frame.
        Assert.Equal(["Outer", "Mid", "Inner", "Frame", "Later"], list.Select(g => g.Name));
    }
}
