/*
 * Checks when, how often and in what order the ad network tells the game about loads, starts,
 * shows, rewards and closes. The constructor builds a headless host and then sets the static
 * AdNetwork.Settings that the tests share; a test narrows those with a `with` expression, calls an
 * ad object and moves time on through the host. Handlers append words to a list, and that list is
 * compared with the expected order. Events arrive on frames, so a test has to step the host
 * between a call and the check for its answer. The waits are chosen against the delays in the
 * settings, so changing one means changing the other.
 */
using Bladeholm.Engine.Platform;
using Bladeholm.Engine.Services.Ads;
using Xunit;
using Bladeholm.Engine.Hosting;

namespace Bladeholm.Engine.Tests.Services;

public sealed class AdNetworkTests : IDisposable
{
    private readonly HeadlessHost host;

    public AdNetworkTests()
    {
        host = new HeadlessHost(0.1f);
        // A fixed reachability keeps the loads independent of the connection of the machine that
        // runs the tests.
        Platform.Platform.Network = new FixedNetworkStatus(Reachability.ViaLocalAreaNetwork);
        // Later waits lean on these numbers: 1.1 s passes the 1 s load delay and 0.6 s passes the
        // 0.5 s start delay.
        AdNetwork.Settings = new AdNetworkSettings { LoadDelaySeconds = 1f, StartDelaySeconds = 0.5f, Seed = 7 };
        AdNetwork.System.DrawOverlays = false;
    }

    public void Dispose()
    {
        host.Dispose();
    }

    /// <summary>
    /// Each failing row differs from the first in one condition, so its message can come from that
    /// condition alone.
    /// </summary>
    public static TheoryData<string, float, bool, string?> LoadCases => new()
    {
        // unit id, fill rate, online, failure message start (null: loads)
        { "unit", 1f, true, null },
        { "unit", 0f, true, "No fill" },
        { "unit", 1f, false, "Network error" },
        { "", 1f, true, "Invalid request" },
    };

    [Theory]
    [MemberData(nameof(LoadCases))]
    public void A_load_answers_after_its_delay_on_a_frame_never_inside_the_call(string unit, float fill, bool online, string? failure)
    {
        // The `with` copy replaces the fill rate and keeps the delays set in the constructor.
        AdNetwork.Settings = AdNetwork.Settings with { FillRate = fill };
        Platform.Platform.Offline = !online;
        var ad = new InterstitialAd(unit);
        var events = new List<string>();
        ad.Loaded += (_, _) => events.Add("loaded");
        ad.FailedToLoad += (_, e) => events.Add("failed: " + e.Message);

        ad.Load(new AdRequest.Builder().Build());
        // An event raised inside Load would already be in the list here.
        Assert.Empty(events);
        Assert.Equal(AdState.Loading, ad.State);

        // 0.9 s is still short of the 1 s delay; the next 0.2 s brings the total to 1.1 s and
        // passes it.
        host.StepSeconds(0.9f);
        Assert.Empty(events);
        host.StepSeconds(0.2f);

        // Fails on silence, on a repeated answer and on a load that reports both success and
        // failure.
        var only = Assert.Single(events);
        if (failure == null)
        {
            Assert.Equal("loaded", only);
            Assert.True(ad.IsLoaded());
        }
        else
        {
            Assert.StartsWith("failed: " + failure, only, StringComparison.Ordinal);
            Assert.Equal(AdState.FailedToLoad, ad.State);
        }
    }

    [Fact]
    public void Loads_run_on_real_time_and_a_replaced_or_destroyed_load_never_answers()
    {
        // Scaled time stands still from here on, so an answer can arrive only if the load delay
        // counts real time.
        host.Runtime.Time.TimeScale = 0f;
        var replaced = new RewardedAd("unit");
        var destroyed = new BannerAd("unit", AdSize.FullWidth, AdPosition.Top);
        var answers = new List<string>();
        replaced.Loaded += (_, _) => answers.Add("replaced");
        destroyed.Loaded += (_, _) => answers.Add("destroyed");

        replaced.Load(new AdRequest.Builder().Build());
        destroyed.Load(new AdRequest.Builder().Build());
        host.StepSeconds(0.5f);
        // The second Load restarts the wait: the first would have answered at 1.0 s, the new one
        // is due at 1.5 s. At 1.1 s the list must therefore be empty, and at 1.6 s it holds one
        // answer.
        replaced.Load(new AdRequest.Builder().AddKeyword("again").Build());
        destroyed.Destroy();
        host.StepSeconds(0.6f);
        Assert.Empty(answers);

        host.StepSeconds(0.5f);
        Assert.Equal(new[] { "replaced" }, answers);
        Assert.Equal("again", Assert.Single(replaced.LastRequest!.Keywords));
        Assert.Empty(AdNetwork.System.Banners);
    }

    [Fact]
    public void Start_calls_every_waiting_callback_once_on_a_frame_and_a_late_one_next_frame()
    {
        var calls = new List<string>();
        AdNetwork.Start(_ => calls.Add("a"));
        AdNetwork.Start(_ => calls.Add("b"));
        Assert.True(AdNetwork.System.IsStarting);
        Assert.Empty(calls);

        host.StepSeconds(0.6f);
        Assert.Equal(new[] { "a", "b" }, calls);
        Assert.True(AdNetwork.System.IsStarted);

        AdNetwork.Start(s => calls.Add("late " + s.ReadyAdapters.Count));
        // The network has already started, yet the callback still waits for a frame: the count
        // stays at 2 until the host steps.
        Assert.Equal(2, calls.Count);
        host.Step();
        Assert.Equal(new[] { "a", "b", "late 4" }, calls);
        // Counts the calls to Start, the late one included, not the number of times the network
        // started.
        Assert.Equal(3, AdNetwork.System.StartRequests);
    }

    [Fact]
    public void A_rewarded_video_pays_only_when_watched_to_the_end()
    {
        AdNetwork.Settings = AdNetwork.Settings with { RewardedVideoSeconds = 3f };
        var (watched, watchedEvents) = LoadedRewarded();
        watched.Show();
        Assert.True(AdNetwork.System.CoversScreen);
        // 2.5 s of the 3 s video leaves 0.5 s, which SecondsLeft reports rounded up as 1.
        host.StepSeconds(2.5f);
        Assert.Equal(new[] { "opening" }, watchedEvents);
        Assert.Equal(1, AdNetwork.System.Screen!.SecondsLeft);
        host.StepSeconds(0.6f);
        Assert.Equal(new[] { "opening", "reward" }, watchedEvents);
        // Staying on the finished video neither pays a second time nor closes it; that takes the
        // Close call below.
        host.StepSeconds(5f);
        Assert.Equal(new[] { "opening", "reward" }, watchedEvents);
        Assert.True(AdNetwork.System.Close());
        host.Step();
        Assert.Equal(new[] { "opening", "reward", "closed" }, watchedEvents);
        Assert.Equal(AdState.Used, watched.State);
        Assert.False(AdNetwork.System.CoversScreen);

        var (early, earlyEvents) = LoadedRewarded();
        early.Show();
        host.StepSeconds(2.5f);
        Assert.True(AdNetwork.System.Close());
        // The wait runs well past the moment the 3 s video would have ended, so a reward that
        // outlived the early close would show up in the list.
        host.StepSeconds(5f);
        Assert.Equal(new[] { "opening", "closed" }, earlyEvents);

        // A used video does not play again.
        early.Show();
        host.Step();
        // The list still holds the events of the first showing, so just the last entry is
        // compared.
        Assert.Equal("failed to show: The ad has already been shown", earlyEvents[^1]);
    }

    [Fact]
    public void An_interstitial_can_be_closed_only_once_its_close_button_is_there()
    {
        AdNetwork.Settings = AdNetwork.Settings with { InterstitialCloseDelaySeconds = 3f };
        var ad = new InterstitialAd("unit");
        var events = new List<string>();
        ad.Opened += (_, _) => events.Add("opened");
        ad.Closed += (_, _) => events.Add("closed");
        ad.Load(new AdRequest.Builder().Build());
        host.StepSeconds(1.1f);

        // Time is frozen after the load, so the countdown below can move only on real time.
        host.Runtime.Time.TimeScale = 0f;
        ad.Show();
        host.StepSeconds(2.5f);
        // 0.5 s of the 3 s delay is left and counts as 1. Close answers false and leaves the ad up
        // until 3.1 s have passed.
        Assert.Equal(1, AdNetwork.System.Screen!.CloseCountdown);
        Assert.False(AdNetwork.System.Close());
        host.StepSeconds(0.6f);
        Assert.True(AdNetwork.System.Close());
        host.Step();
        Assert.Equal(new[] { "opened", "closed" }, events);
    }

    [Fact]
    public void Show_failures_are_reachable_from_the_settings_and_use_the_ad_up()
    {
        // A rate of 1 makes the show fail, while the untouched fill rate still lets the load in
        // the helper succeed.
        AdNetwork.Settings = AdNetwork.Settings with { ShowFailureRate = 1f };
        var (ad, events) = LoadedRewarded();
        ad.Show();
        Assert.False(AdNetwork.System.CoversScreen);
        host.Step();
        Assert.Equal(new[] { "failed to show: The ad could not be shown" }, events);
        Assert.Equal(AdState.Used, ad.State);
    }

    [Fact]
    public void With_the_pause_option_a_full_screen_ad_freezes_the_game_and_gives_back_the_time_scale_it_should_have()
    {
        AdNetwork.SetPauseAppDuringFullScreenAds(true);
        var (ad, _) = LoadedRewarded();
        ad.Show();
        host.Step();
        Assert.Equal(0f, host.Runtime.Time.TimeScale);

        // Set by the game under the ad: it is what the game gets back.
        host.Runtime.Time.TimeScale = 0.5f;
        host.Step();
        // The game's 0.5 is overwritten with 0 on the next frame but remembered, and it comes back
        // after the close below.
        Assert.Equal(0f, host.Runtime.Time.TimeScale);

        Assert.True(AdNetwork.System.Close());
        host.Step();
        Assert.Equal(0.5f, host.Runtime.Time.TimeScale);
    }

    /// <summary>
    /// Numbers outside the range are clamped without a warning: 2 becomes 1 and -3 becomes 0. NaN
    /// is refused like unreadable text, so those rows expect untouched defaults.
    /// </summary>
    public static TheoryData<string, string, AdNetworkSettings, bool> SettingCases => new()
    {
        // name, text, what the default settings become, warned
        { "fill-rate", "0.25", new AdNetworkSettings { FillRate = 0.25f }, false },
        { "show-failure-rate", "2", new AdNetworkSettings { ShowFailureRate = 1f }, false },
        { "load-delay", "-3", new AdNetworkSettings { LoadDelaySeconds = 0f }, false },
        { "needs-internet", "no", new AdNetworkSettings { NeedsInternet = false }, false },
        { "seed", "42", new AdNetworkSettings { Seed = 42 }, false },
        { "load-delay", "soon", new AdNetworkSettings(), true },
        { "fill-rate", "NaN", new AdNetworkSettings(), true },
        { "colour", "red", new AdNetworkSettings(), true },
    };

    [Theory]
    [MemberData(nameof(SettingCases))]
    public void Settings_are_read_by_name_and_bad_text_changes_nothing_but_is_reported(string name, string text, AdNetworkSettings expected, bool warned)
    {
        // The recent log is shared, so a warning from earlier work would otherwise count for this
        // case.
        Log.ClearRecent();
        Assert.Equal(expected, new AdNetworkSettings().With(name, text));
        Assert.Equal(warned, Log.Contains("setting", LogLevel.Warning));
    }

    /// <summary>
    /// Gives a rewarded ad that is ready to show, with a list that goes on growing as the ad raises
    /// events. Loaded has no handler here, so the list starts empty and tests can compare it whole.
    /// The 1.1 s wait depends on the 1 s load delay from the constructor.
    /// </summary>
    private (RewardedAd Ad, List<string> Events) LoadedRewarded()
    {
        var ad = new RewardedAd("unit");
        var events = new List<string>();
        ad.Opening += (_, _) => events.Add("opening");
        ad.EarnedReward += (_, _) => events.Add("reward");
        ad.Closed += (_, _) => events.Add("closed");
        ad.FailedToShow += (_, e) => events.Add("failed to show: " + e.Message);
        ad.Load(new AdRequest.Builder().Build());
        host.StepSeconds(1.1f);
        Assert.True(ad.IsLoaded());
        return (ad, events);
    }
}
