/*
 * Checks two users of rewarded ads: the panel that counts successes and failures, and the
 * stand-alone RewardedVideo component. Each test first builds an AdsHarness, then its own objects
 * through Panel or Video, and moves time on by stepping the host in 0.1 s frames. The waits are
 * sized to the harness settings: 0.5 s to start the network, 1 s to load an ad and 3 s to play a
 * rewarded video. Results are read from the panel's fields and labels, from the static
 * RewardedVideo.rewardedAd and from the recent log lines.
 */
using Bladeholm.Engine;
using Bladeholm.Engine.Services.Ads;
using Bladeholm.Engine.UI;
using Bladeholm.Game.Services;
using Xunit;

namespace Bladeholm.Game.Tests.Services;

/// <summary>The ad test panel's counters and the stand-alone rewarded video's loads and logs.</summary>
public sealed class AdTestPanelTests
{
    private static AdsCallingScript Panel()
    {
        var o = new SceneObject("Panel");
        var panel = o.AddComponent<AdsCallingScript>();
        panel.successCount = new SceneObject("successCount", o.Transform).AddComponent<Text>();
        panel.failCOunt = new SceneObject("failCOunt", o.Transform).AddComponent<Text>();
        return panel;
    }

    private static RewardedVideo Video(ActiveScene scene)
    {
        var video = new SceneObject("RewardedVideo").AddComponent<RewardedVideo>();
        video.activeScene = scene;
        return video;
    }

    /// <summary>
    /// No frame is stepped between the press and the asserts, so a failure reported on a later
    /// frame would not pass.
    /// </summary>
    [Fact]
    public void Offline_the_rewarded_button_counts_a_failure_before_it_returns()
    {
        using var h = new AdsHarness(online: false);
        var panel = Panel();
        h.Host.Step();
        panel.InitializeAds();

        panel.ShowRewardedAd();

        Assert.Equal((0, 1), (panel.success, panel.fails));
        Assert.Equal("1", panel.failCOunt!.Value);
        Assert.Equal("0", panel.successCount!.Value);
    }

    /// <summary>
    /// Initializing resets the labels but not the fields behind them: after one success the label
    /// goes from 1 to 0, and the next success makes both the field and the label 2.
    /// </summary>
    [Fact]
    public void Initializing_again_shows_zeros_but_the_next_success_counts_on_from_the_old_total()
    {
        using var h = new AdsHarness();
        var panel = Panel();
        h.Host.Step();
        panel.InitializeAds();
        Assert.True(h.Host.StepUntil(() => h.Ads.initialized, 2f));

        h.LoadedVideo();
        panel.ShowRewardedAd();
        // The video runs 3 s, so 3.5 s reaches the reward with a few frames to spare. The ad then
        // stays on screen until it is closed.
        h.Host.StepSeconds(3.5f);
        Assert.Equal("1", panel.successCount!.Value);
        Assert.True(h.System.Close());

        panel.InitializeAds();
        Assert.Equal(("0", "0"), (panel.successCount.Value, panel.failCOunt!.Value));

        h.LoadedVideo();
        panel.ShowRewardedAd();
        h.Host.StepSeconds(3.5f);
        Assert.Equal((2, "2"), (panel.success, panel.successCount.Value));
    }

    [Fact]
    public void The_first_stand_alone_video_loads_once_a_second_after_its_first_frame_and_later_ones_share_it()
    {
        using var h = new AdsHarness();
        var first = Video(ActiveScene.Gameplay);
        h.Host.Step();

        first.ShowRewardedAd();
        Assert.True(Log.Contains("Rewarded ad is not ready yet"));
        // The two waits bracket the delay: 0.8 s after the first frame there is no ad yet, at 1.1
        // s there is one.
        h.Host.StepSeconds(0.8f);
        Assert.Null(RewardedVideo.rewardedAd);
        h.Host.StepSeconds(0.3f);
        var ad = RewardedVideo.rewardedAd!;
        Assert.Equal(RewardedVideo.DefaultRewardedVideoID, ad.AdUnitId);
        Assert.Equal(RewardedVideo.DefaultRewardedVideoID, RewardedVideo.adUnitId);
        Assert.Equal(["game"], ad.LastRequest!.Keywords);
        Assert.Empty(ad.LastRequest.Extras);
        Assert.True(h.Host.StepUntil(() => ad.IsLoaded(), 2f));
        Assert.True(Log.Contains("RewardedAdLoaded event received"));

        // A later instance starts no load of its own and shows the first one's video.
        var second = Video(ActiveScene.Selection);
        // Two seconds is longer than the one-second delay of the first video, so a load started by
        // the second would show up as another ad or a higher request count.
        h.Host.StepSeconds(2f);
        Assert.Same(ad, RewardedVideo.rewardedAd);
        Assert.Equal(1, ad.LoadRequests);
        second.ShowRewardedAd();
        h.Host.StepSeconds(3.5f);
        Assert.True(Log.Contains("RewardedAdOpening event received"));
        // The second video sits in Selection, yet the log says GP: the reward reaches the handler
        // of the first video, which loaded the shared ad.
        Assert.True(Log.Contains("onSuccess: GP"));
        Assert.True(h.System.Close());
        h.Host.Step();
        Assert.True(Log.Contains("RewardedAdClosed event received"));

        // Nothing reloads it.
        Log.ClearRecent();
        // The same message was logged at the start of the test, so only a cleared log proves that
        // this press wrote it.
        second.ShowRewardedAd();
        h.Host.StepSeconds(2f);
        Assert.True(Log.Contains("Rewarded ad is not ready yet"));
        Assert.Same(ad, RewardedVideo.rewardedAd);
        Assert.False(Log.Contains("RewardedAdOpening event received"));
    }

    [Fact]
    public void A_failed_load_is_logged_with_the_networks_message_and_never_retried()
    {
        using var h = new AdsHarness();
        // Set after the harness is built, because its constructor assigns the settings. A fill
        // rate of 0 makes the load fail, and the delays stay as they were.
        AdNetwork.Settings = AdNetwork.Settings with { FillRate = 0f };
        var video = Video(ActiveScene.MainMenu);
        // About one second passes before the load and one more until it fails; the rest leaves
        // time for a retry to show in the request count.
        h.Host.StepSeconds(3f);

        Assert.True(Log.Contains("RewardedAdFailedToLoad event received with message: No fill: no ad for this request"));
        video.ShowRewardedAd();
        Assert.True(Log.Contains("Rewarded ad is not ready yet"));
        Assert.Equal(1, RewardedVideo.rewardedAd!.LoadRequests);
    }

    /// <summary>
    /// The handler is called directly, so no ad has to load or play. The value 7 is not among the
    /// scenes that have a line, and its null means that nothing is logged.
    /// </summary>
    [Theory]
    [InlineData(ActiveScene.MainMenu, "onSuccess: MM")]
    [InlineData(ActiveScene.Selection, "onSuccess: SS")]
    [InlineData(ActiveScene.Level, "onSuccess: LS")]
    [InlineData(ActiveScene.Gameplay, "onSuccess: GP")]
    [InlineData((ActiveScene)7, null)]
    public void The_reward_log_names_the_scene_the_video_sits_in(ActiveScene scene, string? line)
    {
        using var h = new AdsHarness();
        var video = Video(scene);
        Log.ClearRecent();

        video.OnSuccess(null, new RewardEventArgs("coins", 1));

        // Compares the whole recent log, so an extra line fails the test as well as a wrong one.
        Assert.Equal(line == null ? [] : [line], Log.RecentLines.Select(l => l.Text));
    }
}
