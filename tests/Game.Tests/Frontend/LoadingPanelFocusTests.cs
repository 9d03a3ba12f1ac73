/*
 * Checks, for three ways of leaving a menu screen, that the loading panel comes up and no widget
 * is left with the focus. Each case opens its scene, confirms that something has the focus and
 * presses through to the panel, then hands the panel to the shared checks at the end.
 */
using Bladeholm.Engine;
using Bladeholm.Game.Frontend;
using Xunit;
using Bladeholm.Engine.Input;

namespace Bladeholm.Game.Tests.Frontend;

/// <summary>The loading panel covers the screen; the button pressed behind it must not keep its focus ring.</summary>
public sealed class LoadingPanelFocusTests
{
    public static TheoryData<string> Ways => new() { "main menu play", "equipment start", "equipment back" };

    [Theory]
    [MemberData(nameof(Ways))]
    public void Pressing_through_to_a_loading_panel_drops_the_focus(string way)
    {
        using var h = new MenuHarness();
        SceneObject? loading;
        switch (way)
        {
            case "main menu play":
                var menu = h.Open<MainMenu>(MainMenu.SceneName);
                h.Tap(Key.Enter); // accepts the privacy policy; Play has the focus after it
                Assert.Same(menu.firstButton, h.Focused);
                h.Tap(Key.Enter);
                loading = menu.loading;
                break;
            case "equipment start":
                var start = h.Open<SwordsSelection>(SwordsSelection.SceneName);
                Assert.NotNull(h.Focused);
                h.Tap(Key.Enter);
                loading = start.loading;
                break;
            default:
                var back = h.Open<SwordsSelection>(SwordsSelection.SceneName);
                Assert.NotNull(h.Focused);
                // The handler is called directly, without a Tap to run frames, so one step gives
                // the focus change its turn.
                back.BtnBack();
                h.Host.Step();
                loading = back.loading;
                break;
        }

        Assert.True(loading!.ActiveSelf);
        Assert.Null(h.Focused);
    }
}
