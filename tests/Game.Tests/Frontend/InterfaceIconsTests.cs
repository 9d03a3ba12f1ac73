using Bladeholm.Engine;
using Bladeholm.Engine.UI;
using Bladeholm.Game.Frontend;
using Bladeholm.Game.Tests.Gameplay;
using Xunit;

namespace Bladeholm.Game.Tests.Frontend;

/// <summary>The icons reach the screen: what is drawn carries them where the player looks for them.</summary>
public sealed class InterfaceIconsTests
{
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
        var button = pause.SceneObject.Transform.Parent!.SceneObject.GetComponent<Button>();
        Assert.NotNull(button);
        Assert.Null(button.Transform.Find("Label"));
        Assert.Single(DrawnIcons(w.Host.Runtime, UiIcon.Coin));
    }
}
