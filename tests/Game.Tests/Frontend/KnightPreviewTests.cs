/*
 * Checks the knight shown on the equipment screen: dragging the open stand turns it, dragging from
 * a button does not, and a pose ends in standing.
 */
using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Game.Frontend;
using Xunit;
using Bladeholm.Engine.Input;

namespace Bladeholm.Game.Tests.Frontend;

public sealed class KnightPreviewTests
{
    /// <summary>
    /// Folds 0 to 360 degrees into -180 to 180, so 350 reads as -10 and a small turn past zero is
    /// not taken for a huge one.
    /// </summary>
    private static float Yaw(Transform t)
    {
        var y = t.EulerAngles.Y;
        return y > 180f ? y - 360f : y;
    }

    [Fact]
    public void A_drag_off_the_buttons_turns_the_knight_and_one_that_starts_on_a_button_does_not()
    {
        using var h = new MenuHarness();
        var s = h.Open<SwordsSelection>(SwordsSelection.SceneName);
        var knight = s.player!.Transform;
        var start = Yaw(knight);

        // The middle of the window is the stand; the top-left corner is the Back button.
        Drag(h, new Vector2(800f, 400f), new Vector2(700f, 400f));
        var turned = Yaw(knight);
        Assert.True(MathF.Abs(turned - start) > 20f, $"the knight turned from {start} to {turned}");

        // Ends well away from the button, so it is the starting point that decides.
        Drag(h, new Vector2(60f, 40f), new Vector2(300f, 40f));
        Assert.Equal(turned, Yaw(knight), 2);
    }

    [Fact]
    public void A_pose_played_out_goes_back_to_standing()
    {
        using var h = new MenuHarness();
        var s = h.Open<SwordsSelection>(SwordsSelection.SceneName);
        s.SwordRight();
        Assert.Equal("Sword", s.player!.CurrentStateName);
        Assert.True(h.Host.StepUntil(() => s.player.CurrentStateName == "Idle", 5f));
    }

    /// <summary>
    /// Places the pointer a frame before pressing, so the press lands on the starting point, then
    /// moves in five steps. From x 800 to 700 that gives 780, 760, 740, 720 and 700. The hook is
    /// cleared last, or later frames would repeat the release.
    /// </summary>
    private static void Drag(MenuHarness h, Vector2 from, Vector2 to)
    {
        h.Host.BeforeFrame = i => i.SetPointer(from);
        h.Host.Step();
        h.Host.BeforeFrame = i => i.SetMouseButton(MouseButton.Left, true);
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
}
