/*
 * Stands between the game and the ad network: InitializeAds starts the network,
 * HandleInitializationComplete loads the first ads, and the show methods use what is loaded by
 * then. Creating the object only claims the instance slot and loads no ad. The current banner,
 * interstitial and video sit in one holder shared through the running engine. The close handlers
 * act on the ad in that slot, not on the event's sender, so they detach from it before a
 * replacement is stored. A closed interstitial or video starts loading its successor, while a
 * failed load waits for a later show request.
 */
using System.Collections;
using Bladeholm.Engine;
using Bladeholm.Engine.Platform;
using Bladeholm.Engine.Services.Ads;
using Bladeholm.Engine.Services.Analytics;
using Bladeholm.Engine.Storage;

namespace Bladeholm.Game.Services;

/// <summary>The banner visibility callers last asked for.</summary>
public enum BannerStatus
{
    Show = 0,
    Hide = 1,
}

/// <summary>
/// The game's only door to the ad network: one persistent instance that starts the network once the privacy
/// policy is accepted, keeps a banner at the top, rotates interstitials and keeps a rewarded video ready.
/// Its handlers run where the network raises its events (the main thread, from the network's frame step).
/// </summary>
public class MobAdsNetwork : Behaviour
{
    public BannerStatus statusOfBanner = BannerStatus.Show;
    public string BannerID = AdNetwork.TestBannerUnitId;
    public string RewardedVideoId = AdNetwork.TestRewardedUnitId;
    public string PackageName = "";
    public string[]? InterstitialIds;
    /// <summary>
    /// Index of the id the rotation picked last. It starts at -1 because LoadInterstitial() steps
    /// before it reads, so the first step gives 0.
    /// </summary>
    public int interstitialCounter = -1;
    /// <summary>
    /// Turns true when the network reports its start complete, not when InitializeAds is called.
    /// </summary>
    public bool initialized;
    /// <summary>
    /// True only while a retry is waiting out its delay; it does not say that the network was
    /// started.
    /// </summary>
    public bool initializedCalled;
    /// <summary>
    /// Decides whether a banner loads at start-up; showBanner loads one without asking it.
    /// </summary>
    public bool bannerUsed = true;
    public bool intersitialUsed = true;
    public bool rewardedAdUsed = true;
    /// <summary>
    /// The callbacks of the latest ShowRewardedAd call; a new request overwrites both.
    /// </summary>
    public Action? successAction;
    public Action? failAction;

    // The one facade and its ad objects belong to the running engine, so engines side by side keep their own.
    public static MobAdsNetwork? instance
    {
        get => Slots?.Instance;
        set => OwnSlots.Instance = value;
    }

    public static BannerAd? bannerView
    {
        get => Slots?.Banner;
        set => OwnSlots.Banner = value;
    }

    public static InterstitialAd? interstitial
    {
        get => Slots?.Interstitial;
        set => OwnSlots.Interstitial = value;
    }

    public static RewardedAd? rewardedAd
    {
        get => Slots?.Rewarded;
        set => OwnSlots.Rewarded = value;
    }

    /// <summary>
    /// Reading never creates the holder, so the properties give null when no engine runs. Writing
    /// goes through OwnSlots, which makes the holder on demand and throws without an engine.
    /// </summary>
    private static AdSlots? Slots => EngineRuntime.Current?.FindShared<AdSlots>();

    private static AdSlots OwnSlots =>
        (EngineRuntime.Current ?? throw new InvalidOperationException("The ads run inside the engine, and no engine is running."))
            .Shared(static () => new AdSlots());

    private const string ConsentKey = "ConsentSet";

    private static bool Online => Platform.InternetReachability is Reachability.ViaCarrierData or Reachability.ViaLocalAreaNetwork;

    public void InitializeAds()
    {
        if (initialized)
        {
            return;
        }

        // Offline, the start is put off: RetryInitialize calls this method again after its wait,
        // for as long as the network stays unreachable.
        if (Platform.InternetReachability == Reachability.NotReachable)
        {
            StartSequence(RetryInitialize());
            return;
        }

        // The adapters hear of the choice before the network starts. A stored 1 becomes true and
        // "1", any other stored number false and "0"; with no stored key they are told nothing.
        if (Prefs.HasKey(ConsentKey))
        {
            var consent = Prefs.GetInt(ConsentKey) == 1;
            var adapters = AdNetwork.Adapters;
            adapters.First.SetRestrictDataCollection(consent);
            adapters.Second.SetHasUserConsent(consent);
            adapters.Third.SetConsentMetadata(consent);
            adapters.Fourth.SetConsentRequired(consent);
            adapters.Fourth.SetConsentString(consent ? "1" : "0");
        }

        AdNetwork.Start(HandleInitializationComplete);
        AdNetwork.SetPauseAppDuringFullScreenAds(true);
    }

    public void showBanner()
    {
        // The wish is recorded first because a banner still loading cannot follow it yet;
        // HandleAdLoaded reads it when the load ends. A show followed by a hide during loading
        // therefore ends hidden.
        statusOfBanner = BannerStatus.Show;
        if (bannerView == null)
        {
            loadBanner();
        }
        else if (initialized)
        {
            bannerView.Show();
        }
    }

    public void HideBanner()
    {
        statusOfBanner = BannerStatus.Hide;
        if (initialized && bannerView != null)
        {
            bannerView.Hide();
        }
    }

    /// <summary>
    /// Shows only an interstitial that is already loaded. Otherwise this call shows nothing and,
    /// when online and started, loads the next id for a later call.
    /// </summary>
    public void ShowInterstitial()
    {
        if (interstitial != null && interstitial.IsLoaded())
        {
            interstitial.Show();
        }
        else if (Online && initialized)
        {
            LoadInterstitial();
        }
    }

    public void ShowRewardedAd(Action Success, Action Fail)
    {
        successAction = Success;
        failAction = Fail;
        if (rewardedAd != null && rewardedAd.IsLoaded())
        {
            rewardedAd.Show();
            return;
        }

        // Read before the load below, which fills the slot and would make this true every time.
        var existed = rewardedAd != null;
        if (Online && initialized && rewardedAdUsed)
        {
            CreateAndLoadRewardedAd();
        }

        // The caller gets its failure now, even if a load has just begun: that video serves a
        // later request and is not shown when it arrives.
        failAction?.Invoke();
        if (existed)
        {
            Log.Debug("Rewarded ad is not ready yet");
        }
    }

    public void RateUs() => Platform.OpenUrl("market://details?id=" + PackageName);

    public void LoadInterstitial(int id)
    {
        var ids = InterstitialIds;
        if (ids == null || ids.Length == 0)
        {
            // Without ids there is nothing to rotate, so both overloads return here and the
            // interstitial slot stays as it was.
            return;
        }

        // A negative index would be out of range just as one past the end is.
        if (id < 0 || id >= ids.Length)
        {
            // The stepping overload always comes back with an index inside the list, so the two
            // methods call each other once and no more.
            LoadInterstitial();
            return;
        }

        if (interstitial != null)
        {
            interstitial.Destroy();
        }

        interstitial = new InterstitialAd(ids[id]);
        interstitial.Loaded += HandleInterstitialLoaded;
        interstitial.FailedToLoad += HandleInterstitialFailedToLoad;
        interstitial.Opened += HandleInterstitialOpened;
        interstitial.Closed += HandleInterstitialClosed;
        interstitial.LeftApplication += HandleInterstitialLeftApplication;
        interstitial.Load(CreateAdRequest());
    }

    public void LoadInterstitial()
    {
        var ids = InterstitialIds;
        if (ids == null || ids.Length == 0)
        {
            return;
        }

        // Steps to the next id and wraps at the end. With three ids the counter runs 0, 1, 2, then
        // 3 is out of range and becomes 0; with a single id each step lands on 0 again.
        interstitialCounter++;
        if (interstitialCounter >= 0 && interstitialCounter < ids.Length)
        {
            LoadInterstitial(interstitialCounter);
        }
        else
        {
            interstitialCounter = 0;
            LoadInterstitial(0);
        }
    }

    public void loadBanner()
    {
        if (bannerView != null)
        {
            bannerView.Destroy();
        }

        // The handlers are attached before Load, so no answer to the load can arrive unheard. The
        // same order holds for the interstitial and the video.
        bannerView = new BannerAd(BannerID, AdSize.FullWidth, AdPosition.Top);
        bannerView.Loaded += HandleAdLoaded;
        bannerView.FailedToLoad += HandleAdFailedToLoad;
        bannerView.Opened += HandleAdOpened;
        bannerView.Closed += HandleAdClosed;
        bannerView.LeftApplication += HandleAdLeftApplication;
        bannerView.Load(CreateAdRequest());
    }

    public void CreateAndLoadRewardedAd()
    {
        // The video being replaced must not answer any more: its late failed-to-load would otherwise strip
        // the handlers off the new one, and a reward watched on that one would never be paid.
        RemoveRewardedEvents();
        rewardedAd = new RewardedAd(RewardedVideoId);
        rewardedAd.Loaded += HandleRewardedAdLoaded;
        rewardedAd.FailedToLoad += HandleRewardedAdFailedToLoad;
        rewardedAd.Opening += HandleRewardedAdOpening;
        rewardedAd.FailedToShow += HandleRewardedAdFailedToShow;
        rewardedAd.EarnedReward += OnSuccess;
        rewardedAd.Closed += HandleRewardedAdClosed;
        rewardedAd.Load(CreateAdRequest());
    }

    public AdRequest CreateAdRequest()
    {
        var consent = Prefs.GetInt(ConsentKey);
        var request = new AdRequest.Builder().AddKeyword("game");
        // Any consent value other than 1 adds the "npa" extra. The preference is read for each
        // request, so a changed choice takes effect from the next load.
        if (consent != 1)
        {
            request.AddExtra("npa", "1");
        }

        return request.Build();
    }

    /// <summary>
    /// Detaches from the video now in the slot, so it must run before a new one is stored there.
    /// Removing a handler that is not attached does nothing, which makes repeated calls harmless.
    /// </summary>
    public void RemoveRewardedEvents()
    {
        var ad = rewardedAd;
        if (ad == null)
        {
            return;
        }

        ad.Loaded -= HandleRewardedAdLoaded;
        ad.FailedToLoad -= HandleRewardedAdFailedToLoad;
        ad.Opening -= HandleRewardedAdOpening;
        ad.FailedToShow -= HandleRewardedAdFailedToShow;
        ad.EarnedReward -= OnSuccess;
        ad.Closed -= HandleRewardedAdClosed;
    }

    /// <summary>The network's start is complete; its status is not needed.</summary>
    public void HandleInitializationComplete(StartStatus status)
    {
        initialized = true;
        if (intersitialUsed)
        {
            LoadInterstitial(0);
        }

        if (bannerUsed)
        {
            loadBanner();
        }

        if (rewardedAdUsed)
        {
            CreateAndLoadRewardedAd();
        }

        // LoadInterstitial(0) does not move the counter, so it is set here to match the ad just
        // loaded. Without this it would stay at -1 and the next step would load id 0 a second time
        // instead of id 1.
        interstitialCounter = 0;
    }

    // ---- banner ----

    public void HandleAdLoaded(object? sender, EventArgs args)
    {
        Log.Debug("HandleAdLoaded event received");
        // Applies the last wish to the finished banner. The slot is already filled, so showBanner
        // shows it here rather than loading another.
        if (statusOfBanner == BannerStatus.Hide)
        {
            HideBanner();
        }
        else
        {
            showBanner();
        }
    }

    public void HandleAdFailedToLoad(object? sender, AdErrorEventArgs args) =>
        Log.Debug("HandleFailedToReceiveAd event received with message: " + args?.Message);

    public void HandleAdOpened(object? sender, EventArgs args) => Log.Debug("HandleAdOpened event received");

    public void HandleAdClosed(object? sender, EventArgs args) => Log.Debug("HandleAdClosed event received");

    public void HandleAdLeftApplication(object? sender, EventArgs args) => Log.Debug("HandleAdLeftApplication event received");

    // ---- interstitial ----

    public void HandleInterstitialLoaded(object? sender, EventArgs args) => Log.Debug("HandleInterstitialLoaded event received");

    public void HandleInterstitialFailedToLoad(object? sender, AdErrorEventArgs args)
    {
        Log.Debug("HandleInterstitialFailedToLoad event received with message: " + args?.Message);
        // No reload starts from here; the next ShowInterstitial finds nothing loaded and moves on
        // to the following id.
        DetachInterstitialHandlers();
    }

    public void HandleInterstitialOpened(object? sender, EventArgs args) => Log.Debug("HandleInterstitialOpened event received");

    public void HandleInterstitialClosed(object? sender, EventArgs args)
    {
        Log.Debug("HandleInterstitialClosed event received");
        // Detaching comes first because LoadInterstitial puts a new ad in the slot, and the new
        // one would lose its handlers instead.
        DetachInterstitialHandlers();
        LoadInterstitial();
    }

    public void HandleInterstitialLeftApplication(object? sender, EventArgs args) =>
        Log.Debug("HandleInterstitialLeftApplication event received");

    // ---- rewarded video ----

    public void HandleRewardedAdLoaded(object? sender, EventArgs args) => Log.Debug("RewardedAdLoaded event received");

    /// <summary>
    /// No callback runs here, since ShowRewardedAd has already reported failure to a caller who
    /// found no loaded video. The next such request starts a fresh load.
    /// </summary>
    public void HandleRewardedAdFailedToLoad(object? sender, AdErrorEventArgs args)
    {
        RemoveRewardedEvents();
        Log.Debug("RewardedAdFailedToLoad event received with message: " + args?.Message);
    }

    public void HandleRewardedAdOpening(object? sender, EventArgs args) => Log.Debug("RewardedAdOpening event received");

    /// <summary>
    /// Unlike a failed load, this happens after a request was accepted, so the waiting caller is
    /// told of the failure and a replacement starts loading.
    /// </summary>
    public void HandleRewardedAdFailedToShow(object? sender, AdErrorEventArgs args)
    {
        RemoveRewardedEvents();
        failAction?.Invoke();
        CreateAndLoadRewardedAd();
        Log.Debug("RewardedAdFailedToShow event received with message: " + args?.Message);
    }

    public void HandleRewardedAdClosed(object? sender, EventArgs args)
    {
        RemoveRewardedEvents();
        CreateAndLoadRewardedAd();
        Log.Debug("RewardedAdClosed event received");
    }

    /// <summary>
    /// The reward event pays the player, not the closing of the video.
    /// </summary>
    public void OnSuccess(object? sender, RewardEventArgs args) => successAction?.Invoke();

    protected override void OnCreate()
    {
        // The first instance survives scene loads and keeps the slot; a later one, from a scene
        // that carries its own copy, destroys its whole object.
        if (instance == null)
        {
            SceneObject.DontDestroyOnLoad(SceneObject);
            AnalyticsService.Shared.Start();
            AdNetwork.System.HouseAds = HouseAds.All;
            instance = this;
        }
        else
        {
            SceneObject.Destroy(SceneObject);
        }
    }

    protected override void OnFirstFrame()
    {
        // A duplicate destroyed at creation still reaches this frame's first-frame pass; it must stay silent.
        if (Destroyed || instance != this)
        {
            return;
        }

        if (instance.initialized)
        {
            return;
        }

        // Only reports the setting. RateUs builds the store address from this name, and the ads
        // load without it.
        if (string.IsNullOrEmpty(PackageName))
        {
            Log.Error("Enter a valid package name in inspector view!");
        }
        else
        {
            Log.Debug("Package Name IS :" + PackageName);
        }
    }

    /// <summary>Forgets the running engine's instance and ad objects.</summary>
    internal static void ResetStatics()
    {
        // Uses Slots rather than OwnSlots, so clearing neither creates a holder nor throws when no
        // engine runs.
        if (Slots is { } slots)
        {
            slots.Instance = null;
            slots.Banner = null;
            slots.Interstitial = null;
            slots.Rewarded = null;
        }
    }

    private sealed class AdSlots
    {
        public MobAdsNetwork? Instance;
        public BannerAd? Banner;
        public InterstitialAd? Interstitial;
        public RewardedAd? Rewarded;
    }

    private IEnumerator RetryInitialize()
    {
        // One retry waits at a time: a call made during the wait ends here instead of adding a
        // second timer.
        if (initializedCalled)
        {
            yield return Wait.RealSeconds(0f);
            yield break;
        }

        initializedCalled = true;
        yield return Wait.RealSeconds(5f);
        // Cleared before the new attempt. If the device is still offline, InitializeAds starts
        // another retry, and that one would end at once if the flag were still set.
        initializedCalled = false;
        InitializeAds();
    }

    private void DetachInterstitialHandlers()
    {
        var ad = interstitial;
        if (ad == null)
        {
            return;
        }

        ad.Loaded -= HandleInterstitialLoaded;
        ad.FailedToLoad -= HandleInterstitialFailedToLoad;
        ad.Opened -= HandleInterstitialOpened;
        ad.Closed -= HandleInterstitialClosed;
        ad.LeftApplication -= HandleInterstitialLeftApplication;
    }
}
