/*
 * Loads a single rewarded ad per engine run and lets whichever instance is asked show it.
 * OnFirstFrame lets the first instance claim the run, set the ad unit id and schedule
 * CreateAndLoadRewardedAd, which builds the ad, hooks the handlers and starts the load. The ad,
 * the ids and the flag live in one Shared object held by the engine and reached through static
 * properties, while activeScene stays per instance. ShowRewardedAd has an effect only once that
 * load has finished, and the handlers just log what happened.
 */
using Bladeholm.Engine;
using Bladeholm.Engine.Services.Ads;

namespace Bladeholm.Game.Services;

/// <summary>The scene a <see cref="RewardedVideo"/> sits in, for its reward log line.</summary>
public enum ActiveScene
{
    MainMenu = 0,
    Selection = 1,
    Level = 2,
    Gameplay = 3,
}

/// <summary>
/// A rewarded-video player of its own, beside the ad facade: the first instance of the run loads one video
/// a second after its first frame; every instance shows that one. It only writes logs and pays nothing.
/// </summary>
public class RewardedVideo : Behaviour
{
    public const string DefaultRewardedVideoID = AdNetwork.TestRewardedUnitId;

    public ActiveScene activeScene;

    // Shared by every instance of one run (of one engine, so engines side by side keep their own).
    public static string RewardedInterstitialFinal
    {
        get => Statics?.Final ?? "";
        set => OwnStatics.Final = value;
    }

    public static string adUnitId
    {
        get => Statics?.UnitId ?? "";
        set => OwnStatics.UnitId = value;
    }

    public static RewardedAd? rewardedAd
    {
        get => Statics?.Ad;
        set => OwnStatics.Ad = value;
    }

    public static bool FirstTimeFlag
    {
        get => Statics?.FirstTime ?? false;
        set => OwnStatics.FirstTime = value;
    }

    /// <summary>
    /// Reads go through here. When this is null, as with no engine running, the properties fall
    /// back to an empty string, null or false instead of throwing.
    /// </summary>
    private static Shared? Statics => EngineRuntime.Current?.FindShared<Shared>();

    /// <summary>
    /// Writes go through here: the Shared object is made on first use, and a write with no engine
    /// running throws.
    /// </summary>
    private static Shared OwnStatics =>
        (EngineRuntime.Current ?? throw new InvalidOperationException("The rewarded video runs inside the engine, and no engine is running."))
            .Shared(static () => new Shared());

    public void ShowRewardedAd()
    {
        if (rewardedAd != null && rewardedAd.IsLoaded())
        {
            rewardedAd.Show();
        }
        else
        {
            Log.Debug("Rewarded ad is not ready yet");
        }
    }

    public void CreateAndLoadRewardedAd()
    {
        adUnitId = RewardedInterstitialFinal;
        var ad = new RewardedAd(adUnitId);
        rewardedAd = ad;
        // Hooked before Load so that no event can arrive unheard. The handlers belong to the
        // instance that loads, so OnSuccess logs that instance's activeScene even when another
        // instance shows the ad.
        ad.Loaded += HandleRewardedAdLoaded;
        ad.FailedToLoad += HandleRewardedAdFailedToLoad;
        ad.Opening += HandleRewardedAdOpening;
        ad.FailedToShow += HandleRewardedAdFailedToShow;
        ad.EarnedReward += OnSuccess;
        ad.Closed += HandleRewardedAdClosed;
        ad.Load(CreateAdRequest());
    }

    public AdRequest CreateAdRequest() => new AdRequest.Builder().AddKeyword("game").Build();

    public void HandleRewardedAdLoaded(object? sender, EventArgs args) => Log.Debug("RewardedAdLoaded event received");

    public void HandleRewardedAdFailedToLoad(object? sender, AdErrorEventArgs args) =>
        Log.Debug("RewardedAdFailedToLoad event received with message: " + args?.Message);

    public void HandleRewardedAdOpening(object? sender, EventArgs args) => Log.Debug("RewardedAdOpening event received");

    public void HandleRewardedAdFailedToShow(object? sender, AdErrorEventArgs args) =>
        Log.Debug("RewardedAdFailedToShow event received with message: " + args?.Message);

    public void HandleRewardedAdClosed(object? sender, EventArgs args) => Log.Debug("RewardedAdClosed event received");

    public void OnSuccess(object? sender, RewardEventArgs args)
    {
        // A value outside the four named scenes gives null and logs nothing.
        var line = activeScene switch
        {
            ActiveScene.MainMenu => "onSuccess: MM",
            ActiveScene.Selection => "onSuccess: SS",
            ActiveScene.Level => "onSuccess: LS",
            ActiveScene.Gameplay => "onSuccess: GP",
            _ => null,
        };
        if (line != null)
        {
            Log.Debug(line);
        }
    }

    protected override void OnFirstFrame()
    {
        if (FirstTimeFlag)
        {
            return;
        }

        // Set before the one-second wait, so an instance whose first frame falls inside it returns
        // above instead of loading a second ad.
        FirstTimeFlag = true;
        // Must be stored before the delayed call runs, because that call copies it into adUnitId.
        RewardedInterstitialFinal = DefaultRewardedVideoID;
        Invoke(nameof(CreateAndLoadRewardedAd), 1f);
    }

    private sealed class Shared
    {
        public string Final = "";
        public string UnitId = "";
        public RewardedAd? Ad;
        public bool FirstTime;
    }
}
