/*
 * Exercises the MobAdsNetwork facade against a simulated ad system: rewarded videos,
 * interstitials, the banner, consent, the start with its retry, and the facade's lifetime. Each
 * test builds an AdsHarness, which supplies the facade as h.Ads and the simulated system as
 * h.System, and steps frames because loads, rewards and closes arrive over time. The current ads
 * sit in static fields of MobAdsNetwork and are replaced when a new load begins, so tests keep the
 * old reference to tell the two apart. AdNetwork.Settings is changed in mid-test to force load or
 * show failures.
 */
using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Platform;
using Bladeholm.Engine.Services.Ads;
using Bladeholm.Engine.Services.Analytics;
using Bladeholm.Engine.Storage;
using Bladeholm.Engine.UI;
using Bladeholm.Game.Services;
using Xunit;
using Bladeholm.Engine.Input;

namespace Bladeholm.Game.Tests.Services;

public sealed class MobAdsNetworkTests
{
    /// <summary>
    /// xUnit creates a new instance for each test, so both counters start at zero every time.
    /// </summary>
    private int successes;
    private int fails;

    private void Success() => successes++;

    private void Fail() => fails++;

    // ---- rewarded video ----

    [Fact]
    public void Offline_a_rewarded_request_fails_before_it_returns_with_no_load_and_no_log()
    {
        using var h = new AdsHarness(online: false);
        h.Ads.InitializeAds();
        // Taken after InitializeAds, so only lines written by the rewarded request can change the
        // count.
        var logLines = h.LogCount;
        var failedInside = false;

        h.Ads.ShowRewardedAd(Success, () => failedInside = true);

        // No frame has been stepped since the request, so the callback must have run inside the
        // call itself.
        Assert.True(failedInside);
        Assert.Null(MobAdsNetwork.rewardedAd);
        Assert.Equal(logLines, h.LogCount);
        // Gives a delayed load the time to show up; none may.
        h.Host.StepSeconds(2f);
        Assert.Null(MobAdsNetwork.rewardedAd);
        Assert.Equal(0, successes);
    }

    [Fact]
    public void Online_with_the_video_still_loading_a_request_starts_a_new_load_fails_and_then_logs()
    {
        using var h = new AdsHarness();
        h.Start();
        var loading = MobAdsNetwork.rewardedAd!;
        Assert.Equal(AdState.Loading, loading.State);
        // Stays null if the fail callback never runs, and Assert.False rejects null, so the check
        // below also proves that the callback ran.
        bool? loggedBeforeFail = null;

        h.Ads.ShowRewardedAd(Success, () => loggedBeforeFail = Log.Contains("Rewarded ad is not ready yet"));

        // Together with the next line this fixes the order: the caller hears of the failure first,
        // and the log line follows.
        Assert.False(loggedBeforeFail);
        Assert.True(Log.Contains("Rewarded ad is not ready yet"));
        var fresh = MobAdsNetwork.rewardedAd!;
        Assert.NotSame(loading, fresh);
        Assert.Equal((AdState.Loading, 1), (fresh.State, fresh.LoadRequests));
        Assert.Equal(0, successes);
    }

    [Fact]
    public void A_watched_video_pays_once_and_reloads_on_close_and_an_early_close_pays_nothing()
    {
        using var h = new AdsHarness();
        h.Start();
        var first = h.LoadedVideo();

        h.Ads.ShowRewardedAd(Success, Fail);
        h.Host.StepSeconds(2.5f);
        // The reward is not yet due after 2.5 s but has been paid by 5.5 s. Paying does not
        // replace the video; only closing it does.
        Assert.Equal(0, successes);
        h.Host.StepSeconds(3f);
        Assert.Equal(1, successes);
        Assert.Same(first, MobAdsNetwork.rewardedAd);

        Assert.True(h.System.Close());
        h.Host.Step();
        Assert.True(Log.Contains("RewardedAdClosed event received"));
        var second = MobAdsNetwork.rewardedAd!;
        Assert.NotSame(first, second);
        Assert.Equal(AdState.Loading, second.State);
        // The facade has let go of the old video, so its later events cannot reach the callbacks.
        Assert.Equal(0, first.HandlerCount);

        h.LoadedVideo();
        h.Ads.ShowRewardedAd(Success, Fail);
        // Closed at 1.5 s, before the reward, which the first video had not paid even at 2.5 s.
        h.Host.StepSeconds(1.5f);
        Assert.True(h.System.Close());
        h.Host.StepSeconds(5f);
        // The five extra seconds would have carried the second video past its reward time. An
        // early close also does not count as a failure, so fails stays at zero.
        Assert.Equal((1, 0), (successes, fails));
        Assert.NotSame(second, MobAdsNetwork.rewardedAd);
    }

    [Fact]
    public void A_video_that_fails_to_show_calls_fail_from_the_event_and_loads_a_new_one()
    {
        using var h = new AdsHarness();
        h.Start();
        var video = h.LoadedVideo();
        // Set only after the video has loaded, so the show fails and not the load.
        AdNetwork.Settings = AdNetwork.Settings with { ShowFailureRate = 1f };

        h.Ads.ShowRewardedAd(Success, Fail);
        // Unlike the offline case, the failure comes as an event on the next frame, not inside the
        // call.
        Assert.Equal(0, fails);
        h.Host.Step();

        Assert.Equal((0, 1), (successes, fails));
        Assert.True(Log.Contains("RewardedAdFailedToShow event received with message: The ad could not be shown"));
        Assert.NotSame(video, MobAdsNetwork.rewardedAd);
        Assert.Equal(AdState.Loading, MobAdsNetwork.rewardedAd!.State);
    }

    [Fact]
    public void A_late_load_failure_of_a_replaced_video_leaves_the_new_video_able_to_pay()
    {
        using var h = new AdsHarness();
        h.Start();
        var replaced = MobAdsNetwork.rewardedAd!;
        // This frame gives the first video a head start, so its load ends before the second one's
        // and a fill rate of zero can hit it alone.
        h.Host.Step();

        // Still loading: the request fails and a second video starts loading.
        h.Ads.ShowRewardedAd(Success, Fail);
        var current = MobAdsNetwork.rewardedAd!;
        Assert.NotSame(replaced, current);

        AdNetwork.Settings = AdNetwork.Settings with { FillRate = 0f };
        Assert.True(h.Host.StepUntil(() => replaced.State == AdState.FailedToLoad, 2f));
        Assert.Equal(AdState.Loading, current.State);
        // Restored before the second load ends; the fill rate counts when a load finishes, not
        // when it starts.
        AdNetwork.Settings = AdNetwork.Settings with { FillRate = 1f };
        Assert.Same(current, h.LoadedVideo());

        h.Ads.ShowRewardedAd(Success, Fail);
        h.Host.StepSeconds(3.5f);
        // The one failure comes from the request made while loading. The late load failure of the
        // replaced video adds none, and the second video still pays.
        Assert.Equal((1, 1), (successes, fails));
    }

    // ---- interstitials ----

    [Fact]
    public void Interstitials_rotate_through_the_ids_and_come_back_to_the_first()
    {
        using var h = new AdsHarness(interstitialIds: ["A", "B", "C"]);
        h.Start();
        Assert.Equal(("A", 0), (MobAdsNetwork.interstitial!.AdUnitId, h.Ads.interstitialCounter));
        var a = MobAdsNetwork.interstitial;

        // Asked for before A has loaded: skips to B.
        h.Ads.ShowInterstitial();
        Assert.Equal("B", MobAdsNetwork.interstitial!.AdUnitId);
        Assert.True(a.IsDestroyed);
        Assert.False(h.System.CoversScreen);

        var shown = new List<string>();
        for (var i = 0; i < 2; i++)
        {
            // Showing an interstitial that has not loaded would skip to the next id, as above, so
            // each round waits for the load.
            Assert.True(h.Host.StepUntil(() => MobAdsNetwork.interstitial!.IsLoaded(), 2f));
            shown.Add(MobAdsNetwork.interstitial!.AdUnitId);
            h.Ads.ShowInterstitial();
            Assert.True(h.System.CoversScreen);
            h.Host.StepSeconds(2.1f);
            Assert.True(h.System.Close());
            // The closed event is handled on this frame, and the facade then starts loading the
            // next id.
            h.Host.Step();
        }

        Assert.Equal(new[] { "B", "C" }, shown);
        // C has index 2, the last one, so the counter wraps to 0.
        Assert.Equal(("A", 0), (MobAdsNetwork.interstitial!.AdUnitId, h.Ads.interstitialCounter));
        Assert.True(Log.Contains("HandleInterstitialClosed event received"));

        // An index past the end moves the rotation on instead.
        h.Ads.LoadInterstitial(3);
        // Three ids have indices 0 to 2, so 3 is out of range; the counter goes from 0 to 1 and B
        // is loaded.
        Assert.Equal(("B", 1), (MobAdsNetwork.interstitial!.AdUnitId, h.Ads.interstitialCounter));
    }

    [Fact]
    public void Offline_or_before_the_start_a_missing_interstitial_is_not_loaded()
    {
        using var h = new AdsHarness(interstitialIds: ["A", "B"]);
        h.Ads.ShowInterstitial();
        Assert.Null(MobAdsNetwork.interstitial);

        h.Start();
        AdNetwork.Settings = AdNetwork.Settings with { FillRate = 0f };
        Assert.True(h.Host.StepUntil(() => MobAdsNetwork.interstitial!.State == AdState.FailedToLoad, 2f));
        Assert.True(Log.Contains("HandleInterstitialFailedToLoad event received with message: No fill"));
        // A failed interstitial keeps no handlers, though it stays in the static field.
        Assert.Equal(0, MobAdsNetwork.interstitial!.HandlerCount);

        h.Online = false;
        var failed = MobAdsNetwork.interstitial;
        h.Ads.ShowInterstitial();
        // While offline the failed ad is neither replaced nor loaded again.
        Assert.Same(failed, MobAdsNetwork.interstitial);
    }

    [Fact]
    public void Without_interstitial_ids_the_start_still_loads_the_banner_and_the_video()
    {
        using var h = new AdsHarness(interstitialIds: []);
        h.Start();
        h.Ads.ShowInterstitial();
        // With no ids even the step that moves the rotation on has nothing to load, and must not
        // throw.
        h.Ads.LoadInterstitial(3);
        Assert.Null(MobAdsNetwork.interstitial);
        Assert.NotNull(MobAdsNetwork.bannerView);
        Assert.NotNull(MobAdsNetwork.rewardedAd);
    }

    [Fact]
    public void A_click_behind_an_interstitial_at_a_frozen_level_end_reaches_nothing()
    {
        using var h = new AdsHarness(interstitialIds: ["A"], overlays: true);
        var popup = new SceneObject("Level Complete");
        popup.AddComponent<Canvas>().SortOrder = 10;
        popup.AddComponent<UiRect>().Stretch();
        var next = new SceneObject("Next", popup.Transform);
        // The button fills the whole popup, so a click anywhere presses it unless something above
        // takes the click.
        next.AddComponent<UiRect>().Stretch();
        next.AddComponent<Image>();
        var presses = 0;
        next.AddComponent<Button>().OnClick.AddListener(() => presses++);
        h.Start();
        Assert.True(h.Host.StepUntil(() => MobAdsNetwork.interstitial!.IsLoaded(), 2f));

        // The level end freezes game time; the ad must still block clicks and be closable.
        h.Host.Runtime.Time.TimeScale = 0f;
        h.Ads.ShowInterstitial();
        h.Host.Step();
        // The same point is clicked behind the ad and again after it has closed. The second click
        // counts, which proves that the first was blocked and did not simply miss.
        var middle = new Vector2(640f, 400f);
        Click(h, middle);
        Assert.Equal(0, presses);

        h.Host.StepSeconds(2f);
        // This click lands on the spot that closes the ad. The final count of one shows that it
        // did not also press the button beneath.
        Click(h, new Vector2(1220f, 50f));
        h.Host.Step();
        Assert.True(Log.Contains("HandleInterstitialClosed event received"));
        Click(h, middle);
        Assert.Equal(1, presses);
    }

    /// <summary>
    /// Presses and releases over two frames, because a button needs to see both states. The hook
    /// sets the input before each frame and is cleared at the end, so later steps do not repeat it.
    /// </summary>
    private static void Click(AdsHarness h, Vector2 at)
    {
        h.Host.BeforeFrame = s =>
        {
            s.SetPointer(at);
            s.SetMouseButton(MouseButton.Left, true);
        };
        h.Host.Step();
        h.Host.BeforeFrame = s => s.SetMouseButton(MouseButton.Left, false);
        h.Host.Step();
        h.Host.BeforeFrame = null;
    }

    // ---- banner ----

    [Fact]
    public void A_banner_asked_for_before_the_start_is_neither_shown_nor_hidden_when_it_loads()
    {
        using var h = new AdsHarness();
        h.Ads.showBanner();
        var banner = MobAdsNetwork.bannerView!;
        Assert.Equal((AdState.Loading, AdPosition.Top, true), (banner.State, banner.Position, banner.Size.IsFullWidth));

        h.Host.StepSeconds(1.2f);
        Assert.True(banner.IsLoaded());
        Assert.True(Log.Contains("HandleAdLoaded event received"));
        // The banner loads without the start, but the facade makes no show or hide call for it
        // when it arrives.
        Assert.Equal((0, 0), (banner.ShowCalls, banner.HideCalls));
    }

    [Fact]
    public void After_the_start_a_banner_hidden_while_loading_hides_as_soon_as_it_has_loaded()
    {
        using var h = new AdsHarness();
        h.Start();
        var banner = MobAdsNetwork.bannerView!;
        h.Ads.HideBanner();
        // The wish to hide is remembered while the banner loads and applied once it has loaded.
        Assert.Equal(BannerStatus.Hide, h.Ads.statusOfBanner);

        h.Host.StepSeconds(1.2f);
        Assert.True(banner.IsLoaded());
        Assert.False(banner.IsVisible);
        Assert.Empty(h.System.VisibleBanners);

        h.Ads.showBanner();
        // Showing it again reuses the loaded banner instead of requesting a new one.
        Assert.Same(banner, Assert.Single(h.System.VisibleBanners));
    }

    // ---- start ----

    public static TheoryData<int?, bool?, string?, bool> ConsentCases => new()
    {
        // stored "ConsentSet", flag given to the adapters, fourth adapter's string, "npa" extra
        { null, null, null, true },
        { 0, false, "0", true },
        { 1, true, "1", false },
    };

    [Theory]
    [MemberData(nameof(ConsentCases))]
    public void Stored_consent_reaches_the_four_adapters_and_every_request(int? stored, bool? flag, string? consentString, bool npa)
    {
        using var h = new AdsHarness(interstitialIds: ["A"], store: s =>
        {
            // With null nothing is written, which differs from a stored 0: both add the "npa"
            // extra, but only the missing value leaves the adapters untouched.
            if (stored is { } v)
            {
                s.SetInt("ConsentSet", v);
            }
        });
        h.Start();

        var adapters = AdNetwork.Adapters;
        Assert.Equal(flag, adapters.First.RestrictDataCollection);
        Assert.Equal(flag, adapters.Second.HasUserConsent);
        Assert.Equal(flag, adapters.Third.Consent);
        Assert.Equal(flag, adapters.Fourth.ConsentRequired);
        Assert.Equal(consentString, adapters.Fourth.ConsentString);
        Assert.Equal(stored == null, adapters.Untouched);

        var requests = new[] { MobAdsNetwork.bannerView!.LastRequest!, MobAdsNetwork.interstitial!.LastRequest!, MobAdsNetwork.rewardedAd!.LastRequest! };
        Assert.All(requests, r =>
        {
            Assert.Equal("game", Assert.Single(r.Keywords));
            // The key must be absent when consent was given, not merely set to another value; the
            // count below also rules out other extras.
            Assert.Equal(npa, r.Extras.TryGetValue("npa", out var value) && value == "1");
            Assert.Equal(npa ? 1 : 0, r.Extras.Count);
        });
    }

    [Fact]
    public void Three_offline_starts_leave_one_retry_which_starts_the_network_once_when_it_is_back()
    {
        using var h = new AdsHarness(online: false);
        h.Ads.InitializeAds();
        h.Host.Step();
        h.Ads.InitializeAds();
        h.Ads.InitializeAds();
        Assert.True(h.Ads.initializedCalled);

        h.Host.StepSeconds(2f);
        h.Online = true;
        h.Host.StepSeconds(2.5f);
        // About 4.5 s after the first call nothing has started, so coming back online does not
        // itself trigger the start; it waits for the pending retry.
        Assert.Equal(0, h.System.StartRequests);

        h.Host.StepSeconds(1f);
        // By 5.5 s the retry has run. Three pending retries would show up as further requests here
        // or during the 12 s below.
        Assert.Equal(1, h.System.StartRequests);
        Assert.False(h.Ads.initializedCalled);
        h.Host.StepSeconds(12f);
        Assert.Equal(1, h.System.StartRequests);
        Assert.True(h.Ads.initialized);
        Assert.True(h.System.PauseAppDuringFullScreenAds);
    }

    [Fact]
    public void The_start_retry_runs_on_real_time_and_keeps_waiting_while_offline()
    {
        using var h = new AdsHarness(online: false);
        // With game time frozen, a retry that waited on scaled time would never come.
        h.Host.Runtime.Time.TimeScale = 0f;
        h.Ads.InitializeAds();
        h.Host.StepSeconds(11f);
        // Eleven seconds cover two retry waits of about 5 s, and each must find the game offline
        // and wait again.
        Assert.Equal(0, h.System.StartRequests);
        Assert.True(h.Ads.initializedCalled);

        h.Online = true;
        // Long enough for one full wait, wherever the current one stands.
        h.Host.StepSeconds(5.5f);
        Assert.Equal(1, h.System.StartRequests);
        Assert.True(h.Host.StepUntil(() => h.Ads.initialized, 1f));
        Assert.True(h.Ads.initialized);
    }

    // ---- lifetime, logs, rating ----

    [Fact]
    public void The_first_facade_survives_scene_loads_starts_analytics_and_a_later_copy_destroys_itself_silently()
    {
        using var h = new AdsHarness();
        Assert.Same(h.Ads, MobAdsNetwork.instance);
        Assert.True(h.Analytics.IsStarted);
        Assert.True(Log.Contains("Package Name IS :com.bladeholm.game"));

        h.Host.Scenes.Register("0_MainMenu", 0, _ =>
        {
            var copy = new SceneObject("Ads copy").AddComponent<MobAdsNetwork>();
            // An empty name would log an error if the copy lived to its first check, so the
            // missing log line below proves that it leaves before that.
            copy.PackageName = "";
        });
        h.Host.LoadScene("0_MainMenu");
        h.Host.Step(2);

        Assert.Same(h.Ads, MobAdsNetwork.instance);
        Assert.False(h.Ads.Destroyed);
        Assert.Null(h.Host.Runtime.FindObject("Ads copy"));
        Assert.False(Log.Contains("Enter a valid package name in inspector view!"));
        // The copy must not open a second analytics session either.
        Assert.Equal(1, h.Analytics.SessionsStarted);
    }

    [Fact]
    public void An_empty_package_name_is_reported_as_an_error_on_the_first_frame()
    {
        using var h = new AdsHarness();
        Log.ClearRecent();
        // Forgets the harness's facade, so the new one becomes the first instead of destroying
        // itself as a copy. Its PackageName is left unset.
        MobAdsNetwork.ResetStatics();
        new SceneObject("Ads 2").AddComponent<MobAdsNetwork>();
        h.Host.Step();
        Assert.True(Log.Contains("Enter a valid package name in inspector view!", LogLevel.Error));
    }

    public static TheoryData<string, string?> RateCases => new()
    {
        { "com.bladeholm.game", "https://store.test/app?id=com.bladeholm.game" },
        { "", null },
    };

    [Theory]
    [MemberData(nameof(RateCases))]
    public void Rate_us_asks_for_the_store_page_of_the_package_and_an_empty_name_opens_nothing(string package, string? opened)
    {
        using var h = new AdsHarness();
        Platform.Settings.StoreWebUrl = "https://store.test/app?id={0}";
        h.Ads.PackageName = package;

        h.Ads.RateUs();

        if (opened == null)
        {
            Assert.Empty(h.Urls.Opened);
            // The quote right after "id=" shows that the logged address ends with an empty id.
            Assert.True(Log.Contains("market://details?id=\"", LogLevel.Warning));
        }
        else
        {
            Assert.Equal(opened, Assert.Single(h.Urls.Opened));
        }
    }
}
