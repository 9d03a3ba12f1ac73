/*
 * Drives the cross-promotion corner against a test server and a headless host, both supplied by
 * PromoHarness. Each test first serves a list of games and then builds the corner, either through
 * registered scenes or through the harness, because the corner fetches that list. The tests then
 * wait with Until for the fetch to finish and check what the player sees: button state, focus,
 * banner, icons and the active scene. The corner is reached through the static serverAdInstance,
 * which outlives the scene that built it.
 */
using Bladeholm.Engine;
using Bladeholm.Engine.UI;
using Bladeholm.Game.Content;
using Bladeholm.Game.Services;
using Bladeholm.Game.Tests.Services;
using Xunit;
using Bladeholm.Engine.Input;

namespace Bladeholm.Game.Tests.Content;

/// <summary>The more-games corner as scenes build it: one instance for the run, the panel worked by keyboard.</summary>
public sealed class MoreGamesTests
{
    /// <summary>
    /// Holds the key down for one frame and up for the next, so a press and a release are both
    /// seen. The hook is cleared at the end, or later steps would go on writing the key.
    /// </summary>
    private static void TapKey(PromoHarness h, Key key)
    {
        h.Host.BeforeFrame = s => s.SetKey(key, true);
        h.Host.Step();
        h.Host.BeforeFrame = s => s.SetKey(key, false);
        h.Host.Step();
        h.Host.BeforeFrame = null;
    }

    [Fact]
    public void The_panel_opens_on_the_first_icon_closes_with_cancel_and_the_corner_stays_one_across_scenes()
    {
        using var h = new PromoHarness();
        h.ServeList(PromoHarness.Entry("com.other.a"), PromoHarness.Entry("com.other.b"));
        h.Host.Scenes.Register("menu", 0, _ => MoreGames.Build("menu", h.Server.ListUrl));
        // The shop passes "menu" as well, which is why the canvas is expected off here and on
        // again back in the menu.
        h.Host.Scenes.Register("shop", 1, _ => MoreGames.Build("menu", h.Server.ListUrl));
        // Being offline before the scene loads keeps the list from arriving, so the button's state
        // without games can be checked first.
        h.Ads.Online = false;
        h.Host.LoadScene("menu");
        var promo = ServerIconAD.serverAdInstance!;
        h.Host.Step();

        // No games yet: the button is there but cannot be pressed.
        Assert.False(promo.moreGamesButton!.GetComponent<Button>()!.Interactable);
        h.Ads.Online = true;
        Assert.True(h.Until(() => promo.fetchedAds.Count == 2 && promo.fetchedAds.All(e => e.ready)));
        var ui = h.Host.Runtime.GetSystem<UiSystem>()!;
        var canvas = promo.SceneObject.GetComponent<Canvas>()!;

        var button = promo.moreGamesButton!.GetComponent<Button>()!;
        Assert.True(button.Interactable);
        button.OnClick.Invoke();
        Assert.True(promo.AdsPanel!.ActiveSelf);
        Assert.False(promo.moreGamesButton.ActiveSelf);
        Assert.Equal(BannerStatus.Hide, h.Ads.Ads.statusOfBanner);
        // An icon takes some frames to appear in its slot, and focus is checked only after one
        // more step.
        Assert.True(h.Until(() => promo.iconsPlacements[0].GetComponent<TSIconAds>()!.showingAd));
        h.Host.Step();
        Assert.Same(promo.iconsPlacements[0].GetComponent<Button>(), ui.Focused);

        TapKey(h, Key.Escape);
        Assert.False(promo.AdsPanel.ActiveSelf);
        Assert.Same(button, ui.Focused);
        Assert.True(promo.moreGamesButton.ActiveSelf);
        Assert.Equal(BannerStatus.Show, h.Ads.Ads.statusOfBanner);

        // Another scene builds the corner again: its copy goes, the list stays, the corner is out of sight
        // there, and a panel left open is closed on the way, giving the banner back.
        button.OnClick.Invoke();
        // The panel was just reopened, so this load happens with the banner hidden and has to
        // bring it back.
        h.Host.LoadScene("shop");
        h.Host.Step(2);
        Assert.Same(promo, ServerIconAD.serverAdInstance);
        Assert.Single(h.Host.Runtime.FindObjectsOfType<ServerIconAD>(includeInactive: true));
        // Two scenes have built the corner by now, yet the list was requested once.
        Assert.Equal(1, h.Server.Hits("/games.json"));
        Assert.False(canvas.Enabled);
        Assert.False(promo.AdsPanel.ActiveSelf);
        Assert.Equal(BannerStatus.Show, h.Ads.Ads.statusOfBanner);
        h.Host.LoadScene("menu");
        h.Host.Step(2);
        Assert.True(canvas.Enabled);
        Assert.True(promo.iconsPlacements[1].GetComponent<TSIconAds>()!.showingAd);
    }

    [Fact]
    public void A_dialog_of_the_scene_over_the_corner_keeps_its_button_from_the_pointer_arrows_and_enter()
    {
        using var h = new PromoHarness();
        h.ServeList(PromoHarness.Entry("com.other.a"));
        SceneObject dialog = null!;
        h.Host.Scenes.Register("menu", 0, _ =>
        {
            MoreGames.Build("menu", h.Server.ListUrl);
            var canvas = UiKit.Canvas("Menu UI");
            // The scrim is created after the corner and is active from the start, so the button is
            // covered as soon as the scene is up.
            dialog = UiKit.Scrim(canvas.Transform, "Exit Dialog").SceneObject;
        });
        h.Host.LoadScene("menu");
        var promo = ServerIconAD.serverAdInstance!;
        Assert.True(h.Until(() => promo.adsFetched));
        h.Host.Step(2);
        var button = promo.moreGamesButton!.GetComponent<Button>()!;
        // Both flags must be off: Interactable alone would leave the arrows able to reach the
        // button.
        Assert.False(button.Interactable || button.Navigable);

        dialog.SetActive(false);
        h.Host.Step(2);
        Assert.True(button.Interactable && button.Navigable);
    }

    [Theory]
    [InlineData("menu", "shop")]
    [InlineData("shop", "menu")]
    [InlineData("arena", "menu")]
    public void Switching_scene_goes_from_the_first_scene_to_the_second_and_from_any_other_back_to_the_first(string from, string to)
    {
        using var h = new PromoHarness();
        // An empty list is enough, since switching scenes does not depend on there being any
        // games.
        h.ServeList();
        h.Host.Scenes.Register("menu", 0, _ => MoreGames.Build("menu", h.Server.ListUrl));
        // Only the menu builds the corner; in the other scenes the instance carried over from the
        // menu does the switching. The arena, at index 4, plays the part of "any other" scene.
        h.Host.Scenes.Register("shop", 1, _ => { });
        h.Host.Scenes.Register("arena", 4, _ => { });
        h.Host.LoadScene("menu");
        h.Host.LoadScene(from);

        ServerIconAD.serverAdInstance!.SwitchScene();
        h.Host.Step(2);

        Assert.Equal(to, h.Host.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void An_icon_put_on_the_cross_promotion_object_brings_a_collider_of_its_size()
    {
        using var h = new PromoHarness();
        h.ServeList(PromoHarness.Entry("com.other.a"));
        var promo = h.Start(slots: 1);
        Assert.True(h.Until(() => promo.adsFetched && promo.fetchedAds[0].ready));
        // A collider is put there beforehand to show that the icon's own collider replaces it and
        // does not join it.
        var old = promo.SceneObject.AddComponent<Bladeholm.Engine.Physics.BoxCollider>();

        // With one fetched game, 1 and -1 both fall outside the list; the calls must return
        // without throwing and add no sprite.
        promo.ShowAdIcon(1);
        promo.ShowAdIcon(-1);
        Assert.Null(promo.SceneObject.GetComponent<Bladeholm.Engine.Rendering.SpriteRenderer>());

        promo.ShowAdIcon(0);
        h.Host.Step();
        var sprite = promo.SceneObject.GetComponent<Bladeholm.Engine.Rendering.SpriteRenderer>()!.Sprite;
        Assert.Same(promo.fetchedAds[0].spriteRunTime, sprite);
        var box = Assert.Single(promo.SceneObject.GetComponents<Bladeholm.Engine.Physics.BoxCollider>());
        Assert.NotSame(old, box);
        Assert.Equal(0.08f, box.Size.X, 3);
    }
}
