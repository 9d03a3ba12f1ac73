/*
 * Checks what the player sees and can press while an ad is up: the full-screen cover, its close
 * button and countdown, and the banner strip. Ads are loaded and shown through the public ad
 * classes, the host is stepped so the overlay objects catch up, and their active state, rectangles
 * and texts are read from AdNetwork.System. Presses and keys go in through the host's input state,
 * one frame at a time, so they take the same path as the game's own input. Pixel positions in the
 * tests assume the 1280 by 720 screen set in the constructor.
 */
using System.Numerics;
using Bladeholm.Engine.Platform;
using Bladeholm.Engine.Services.Ads;
using Bladeholm.Engine.UI;
using Xunit;
using Bladeholm.Engine.Hosting;
using Bladeholm.Engine.Input;

namespace Bladeholm.Engine.Tests.Services;

public sealed class AdOverlayTests : IDisposable
{
    private readonly HeadlessHost host;

    public AdOverlayTests()
    {
        host = new HeadlessHost(0.1f);
        Platform.Platform.Network = new FixedNetworkStatus(Reachability.ViaLocalAreaNetwork);
        host.Input.ScreenSize = new Vector2(1280f, 720f);
        // The 0.5 s load delay is what the 0.7 s waits in these tests get past.
        AdNetwork.Settings = new AdNetworkSettings
        {
            LoadDelaySeconds = 0.5f,
            InterstitialCloseDelaySeconds = 2f,
            RewardedVideoSeconds = 3f,
            Seed = 3,
        };
        // With a single house ad the title on the cover is known in advance.
        AdNetwork.System.HouseAds = [new HouseAd("Seven blades", "Win them all.", "To the armoury", Color.Black, Color.Yellow)];
    }

    public void Dispose()
    {
        host.Dispose();
    }

    private AdNetworkSystem Network => AdNetwork.System;

    [Fact]
    public void An_interstitial_covers_the_screen_and_its_close_button_appears_after_the_delay()
    {
        var ad = Loaded(new InterstitialAd("unit"));
        var closed = 0;
        ad.Closed += (_, _) => closed++;
        ad.Show();
        host.Step();

        var cover = Network.Overlays!.Cover;
        Assert.True(cover.ActiveInHierarchy);
        Assert.Equal(new Rect(0f, 0f, 1280f, 720f), cover.GetComponent<UiRect>()!.ScreenRect);
        Assert.Equal(AdOverlays.SortOrder, Network.OverlayRoot!.GetComponent<Canvas>()!.SortOrder);
        Assert.Equal("Seven blades", Texts(cover).First(t => t.Name == "Title").Value);
        Assert.False(Network.Overlays.CloseButton.ActiveInHierarchy);
        Assert.Equal("Close in 2", Network.Overlays.CloseWait.Value);

        // Pressing where the close button will be does nothing yet.
        var closeAt = new Vector2(1280f - 60f, 50f);
        Click(closeAt);
        Assert.True(Network.CoversScreen);

        host.StepSeconds(2f);
        Assert.True(Network.Overlays.CloseButton.ActiveInHierarchy);
        Assert.True(Network.Overlays.CloseButton.GetComponent<UiRect>()!.ScreenRect.Contains(closeAt));
        Click(closeAt);
        host.Step();
        // Exactly one close: the press made before the button appeared must not have counted.
        Assert.Equal(1, closed);
        Assert.False(cover.ActiveInHierarchy);
    }

    [Fact]
    public void A_click_behind_a_full_screen_ad_reaches_nothing_and_reaches_the_game_again_once_it_has_gone()
    {
        var clicks = 0;
        var gameCanvas = new SceneObject("Game UI");
        // The button below fills this canvas, so a press anywhere that got past the ad would raise
        // the count.
        gameCanvas.AddComponent<Canvas>().SortOrder = 100;
        gameCanvas.AddComponent<UiRect>().Stretch();
        var buttonObj = new SceneObject("Next", gameCanvas.Transform);
        buttonObj.AddComponent<UiRect>().Stretch();
        buttonObj.AddComponent<Image>();
        buttonObj.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        host.Step();
        var middle = new Vector2(640f, 400f);

        var ad = Loaded(new InterstitialAd("unit"));
        ad.Show();
        host.Step();
        Click(middle);
        Assert.Equal(0, clicks);

        host.StepSeconds(2f);
        Assert.True(Network.Close());
        host.Step();
        Click(middle);
        // A count of 1 also shows that the press made under the ad was dropped, not delivered
        // late.
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Under_an_ad_the_game_gets_no_keys_and_the_key_that_closes_it_never_lands_in_the_game()
    {
        var game = new SceneObject("Game").AddComponent<KeyRecorder>();
        var ad = Loaded(new RewardedAd("unit"));
        Frame(s => s.SetKey(Key.W, true));
        // Shows that the recorder does see keys without an ad, so an empty list later means they
        // were held back.
        Assert.Contains("W", game.Seen);

        ad.Show();
        host.Step();
        // Clears what was seen before the ad, so whatever turns up from here reached the game
        // under or just after it.
        game.Seen.Clear();

        // A host that writes held keys every frame: W held all along, Escape pressed and held.
        Frame(s => s.SetKey(Key.W, true));
        Frame(s => s.SetKey(Key.Escape, true));
        // Escape closes the rewarded ad at once, although its 3 s have not run out.
        Assert.False(Network.CoversScreen);
        // The ad has gone but both keys are still down. The game must see neither until they are
        // released.
        Frame(s => s.SetKey(Key.Escape, true));
        Frame(s => s.SetKey(Key.Escape, true));
        Assert.Empty(game.Seen);

        // Let go and pressed again, once the ad has gone, keys reach the game.
        Frame(s =>
        {
            s.SetKey(Key.Escape, false);
            s.SetKey(Key.W, false);
        });
        Frame(s => s.SetKey(Key.Escape, true));
        // W was released and not pressed again, so the list holds the back press alone.
        Assert.Equal(new[] { "back" }, game.Seen);
    }

    [Fact]
    public void A_rewarded_video_counts_down_offers_a_skip_for_nothing_and_then_a_close()
    {
        var ad = Loaded(new RewardedAd("unit"));
        ad.Show();
        host.Step();
        var overlays = Network.Overlays!;
        // The same text object is read again after the video ends, where its label has changed
        // from the skip offer to a plain close.
        var close = Texts(overlays.CloseButton).Single();
        Assert.Equal("Reward in 3 s", overlays.Countdown.Value);
        Assert.Equal("Skip (no reward)", close.Value);
        Assert.True(overlays.CloseButton.ActiveInHierarchy);

        host.StepSeconds(1.5f);
        // About 1.5 s of the 3 s remain, shown rounded up to 2; the next 1.6 s carries the video
        // past its end.
        Assert.Equal("Reward in 2 s", overlays.Countdown.Value);
        host.StepSeconds(1.6f);
        Assert.Equal("Reward earned", overlays.Countdown.Value);
        Assert.Equal("Close", close.Value);
    }

    [Fact]
    public void The_banner_is_a_strip_across_the_top_and_pressing_it_opens_its_page_until_closed()
    {
        var banner = new BannerAd("unit", AdSize.FullWidth, AdPosition.Top);
        var events = new List<string>();
        banner.Opened += (_, _) => events.Add("opened");
        banner.Closed += (_, _) => events.Add("closed");
        banner.Load(new AdRequest.Builder().Build());
        // The banner appears once its load is done, with no call to Show.
        host.StepSeconds(0.7f);

        var strip = Network.Overlays!.Banner;
        Assert.True(strip.ActiveInHierarchy);
        Assert.Equal(new Rect(0f, 0f, 1280f, 50f), strip.GetComponent<UiRect>()!.ScreenRect);

        banner.Hide();
        // Hide and Show reach the strip on the next frame, hence a step after each.
        host.Step();
        Assert.False(strip.ActiveInHierarchy);
        banner.Show();
        host.Step();

        // Half way down the 50 pixel strip.
        Click(new Vector2(640f, 25f));
        host.Step();
        Assert.Equal(AdScreenKind.BannerPage, Network.Screen!.Kind);
        Assert.True(Network.Overlays.Cover.ActiveInHierarchy);
        // The page a banner opens has its close button in the same place, and it works without a
        // wait.
        Click(new Vector2(1280f - 60f, 50f));
        host.Step();
        Assert.Equal(new[] { "opened", "closed" }, events);
        Assert.True(strip.ActiveInHierarchy);
    }

    /// <summary>
    /// Loads any kind of ad and hands it back as its own type. Handlers added to the result miss
    /// the load itself and see what follows.
    /// </summary>
    private T Loaded<T>(T ad)
        where T : AdObject
    {
        ad.Load(new AdRequest.Builder().Build());
        host.StepSeconds(0.7f);
        Assert.True(ad.IsLoaded());
        return ad;
    }

    /// <summary>
    /// Writes input for exactly one frame. The hook is cleared afterwards, so later steps do not
    /// repeat the write.
    /// </summary>
    private void Frame(Action<InputState> write)
    {
        host.BeforeFrame = write;
        host.Step();
        host.BeforeFrame = null;
    }

    /// <summary>
    /// A click takes two frames, press then release. The second frame writes no position, so the
    /// release happens where the press did.
    /// </summary>
    private void Click(Vector2 at)
    {
        Frame(s =>
        {
            s.SetPointer(at);
            s.SetMouseButton(MouseButton.Left, true);
        });
        Frame(s => s.SetMouseButton(MouseButton.Left, false));
    }

    /// <summary>
    /// Inactive objects are searched too, so a label can be found while its button is hidden.
    /// </summary>
    private static IEnumerable<Text> Texts(SceneObject obj) => obj.GetComponentsInChildren<Text>(includeInactive: true);
}

/// <summary>A game behaviour that notes the keys it sees each frame.</summary>
internal sealed class KeyRecorder : Behaviour
{
    public List<string> Seen { get; } = new();

    protected internal override void OnFrame()
    {
        // W is noted on each frame it is held, so a single leaked frame is enough to fail a test
        // that expects an empty list.
        var input = SceneObject.Runtime.Input;
        if (input.GetKey(Key.W))
        {
            Seen.Add("W");
        }

        if (input.BackPressed)
        {
            Seen.Add("back");
        }
    }
}
