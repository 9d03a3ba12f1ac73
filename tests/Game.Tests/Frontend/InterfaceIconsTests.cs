/*
 * Checks that icons are really drawn and that buttons without words can still be understood. Icons
 * are looked up in the interface's draw list by their sprite, so one that exists but is hidden
 * does not count. The button tests walk the live scene instead, and judge the visible text, the
 * accessible name and the tooltip.
 */
using Bladeholm.Engine;
using Bladeholm.Engine.UI;
using Bladeholm.Game.Frontend;
using Bladeholm.Game.Tests.Gameplay;
using Xunit;

namespace Bladeholm.Game.Tests.Frontend;

/// <summary>The icons reach the screen: what is drawn carries them where the player looks for them.</summary>
public sealed class InterfaceIconsTests
{
    /// <summary>
    /// Matches by sprite identity, so it relies on UiIcons.Get returning the same sprite as the
    /// screen used. Fully transparent images are left out, since the player would not see them.
    /// </summary>
    private static List<Image> DrawnIcons(EngineRuntime runtime, UiIcon icon)
    {
        var list = new List<Graphic>();
        runtime.GetSystem<UiSystem>()!.GetDrawList(list);
        return [.. list.OfType<Image>().Where(i => i.Sprite == UiIcons.Get(icon) && i.EffectiveColor.A > 0f)];
    }

    [Fact]
    public void The_equipment_screen_draws_a_coin_by_the_balance_and_a_lock_only_on_a_locked_item()
    {
        using var h = new MenuHarness();
        var s = h.Open<SwordsSelection>(SwordsSelection.SceneName);
        h.Host.Step();
        // Single fails on none and on two alike, so a doubled coin is caught too.
        var coin = Assert.Single(DrawnIcons(h.Host.Runtime, UiIcon.Coin));
        // Beside the balance, on its row.
        var balance = s.coinsText!.ScreenRect;
        Assert.InRange(coin.ScreenRect.Center.Y, balance.Y, balance.YMax);
        Assert.True(coin.ScreenRect.XMax <= balance.X + balance.Width, "the coin lies left of the number");
        Assert.Empty(DrawnIcons(h.Host.Runtime, UiIcon.Lock));
        Assert.Single(DrawnIcons(h.Host.Runtime, UiIcon.Sword));

        s.SwordRight();
        h.Host.Step();
        var lockIcon = Assert.Single(DrawnIcons(h.Host.Runtime, UiIcon.Lock));
        Assert.True(lockIcon.SceneObject.Transform.Parent!.SceneObject == s.swordsLock[1], "the lock sits on the shown sword's card");
    }

    [Fact]
    public void The_HUD_pause_button_is_a_pause_icon_and_the_coin_counter_has_a_coin()
    {
        using var w = new GameplayWorld(3);
        w.Host.Step(3);
        var pause = Assert.Single(DrawnIcons(w.Host.Runtime, UiIcon.Pause));
        // The icon is a direct child of its button, so the parent must carry the Button component.
        var button = pause.SceneObject.Transform.Parent!.SceneObject.GetComponent<Button>();
        Assert.NotNull(button);
        Assert.Null(button.Transform.Find("Label"));
        Assert.Single(DrawnIcons(w.Host.Runtime, UiIcon.Coin));
    }

    // The texts a button shows of its own, not counting its tooltip.
    private static string Words(Button b) => string.Concat(b.SceneObject.GetComponentsInChildren<Text>()
        .Where(t => t.SceneObject.ActiveInHierarchy && t.SceneObject.Transform.Parent?.SceneObject.Name != "Tooltip").Select(t => t.Value)).Trim();

    /// <summary>
    /// The word "settings" is a marker for the panel inside the main menu, which needs its own
    /// steps to open; the other value is a scene name and is opened directly.
    /// </summary>
    [Theory]
    [InlineData("settings")]
    [InlineData(SwordsSelection.SceneName)]
    public void A_button_without_words_is_an_icon_with_a_name_and_no_button_spells_a_symbol(string where)
    {
        using var h = new MenuHarness();
        if (where == "settings")
        {
            var menu = h.Open<MainMenu>(MainMenu.SceneName);
            menu.BtnAccept();
            menu.BtnSetting();
        }
        else
        {
            h.Open<SwordsSelection>(where);
        }

        h.Host.Step(2);
        var buttons = h.Host.Runtime.FindObjectsOfType<Button>().Where(b => b.SceneObject.ActiveInHierarchy).ToList();
        Assert.NotEmpty(buttons);
        foreach (var b in buttons)
        {
            // One or two characters with no letter or digit among them are refused, and so is a
            // lone "X". Thus "<" and "X" fail, while "2" and "OK" pass.
            var words = Words(b);
            // A lone letter or sign standing in for a picture ("X", "<", ">").
            Assert.False(words.Length is > 0 and <= 2 && !words.Any(char.IsLetterOrDigit) || words == "X", $"'{b.Name}' shows \"{words}\" as its icon");
            // With no words, the button needs both a name and a picture: the name alone would
            // leave it blank on screen.
            if (words.Length == 0)
            {
                Assert.False(string.IsNullOrWhiteSpace(b.AccessibleName), $"'{b.Name}' shows neither words nor a name");
                Assert.NotNull(b.Transform.Find("Icon")?.SceneObject.GetComponent<Image>()?.Sprite);
            }
        }
    }

    [Fact]
    public void The_settings_close_button_is_a_cross_whose_name_shows_while_it_is_focused_or_under_the_pointer()
    {
        using var h = new MenuHarness();
        var menu = h.Open<MainMenu>(MainMenu.SceneName);
        menu.BtnAccept();
        menu.BtnSetting();
        h.Host.Step(2);
        var close = menu.setting!.GetComponentsInChildren<Button>().Single(b => b.Name == "Close");
        Assert.Same(UiIcons.Get(UiIcon.Close), close.Transform.Find("Icon")!.SceneObject.GetComponent<Image>()!.Sprite);
        Assert.Equal("Close settings", close.AccessibleName);
        var tip = close.GetComponent<Tooltip>()!;
        // Opening the panel must not bring up the tooltip by itself; only focus or the pointer
        // may.
        Assert.False(tip.IsShowing);

        var ui = h.Host.Runtime.GetSystem<UiSystem>()!;
        ui.Focus(close);
        h.Host.Step(2);
        Assert.True(tip.IsShowing);
        Assert.Equal("Close settings", tip.Label!.Value);
        // Drawn inside the window, so the line can be read even at the panel's corner.
        var bubble = tip.Bubble!.GetComponent<UiRect>()!.ScreenRect;
        Assert.True(bubble.X >= 0f && bubble.XMax <= 1280f && bubble.Y >= 0f, $"tooltip at {bubble}");

        // Focus is cleared first, so that the tooltip's next appearance can come from the pointer
        // alone.
        ui.Focus(null);
        h.Host.Step(2);
        Assert.False(tip.IsShowing);
        h.Host.Input.SetPointer(close.UiRect!.ScreenRect.Center);
        h.Host.Step(2);
        Assert.True(tip.IsShowing);
        // Moves the pointer far from the button, near the window's corner, to end the hover.
        h.Host.Input.SetPointer(new System.Numerics.Vector2(5f, 5f));
        h.Host.Step(2);
        Assert.False(tip.IsShowing);
    }
}
