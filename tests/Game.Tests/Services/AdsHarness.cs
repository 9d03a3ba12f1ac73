using Bladeholm.Engine;
using Bladeholm.Engine.Platform;
using Bladeholm.Engine.Services.Ads;
using Bladeholm.Engine.Services.Analytics;
using Bladeholm.Engine.Storage;
using Bladeholm.Game.Services;
using Xunit;
using Bladeholm.Engine.Hosting;

namespace Bladeholm.Game.Tests.Services;

/// <summary>
/// A fresh world for one ad test: a headless host with 0.1 s frames, a network the test switches on and off,
/// an empty store, a memory-only analytics service and the facade on its own object.
/// </summary>
internal sealed class AdsHarness : IDisposable
{
    public AdsHarness(bool online = true, string[]? interstitialIds = null, bool overlays = false, Action<IKeyValueStore>? store = null)
    {
        // A new engine: its own store, platform services, ad network and facade slots.
        Host = new HeadlessHost(0.1f);
        Network = new FixedNetworkStatus(online ? Reachability.ViaLocalAreaNetwork : Reachability.NotReachable);
        Platform.Network = Network;
        Urls = new RecordingUrlOpener();
        Platform.UrlOpener = Urls;
        store?.Invoke(Prefs.Store);
        AnalyticsService.Shared = Analytics;
        Log.ClearRecent();

        AdNetwork.Settings = new AdNetworkSettings
        {
            LoadDelaySeconds = 1f,
            StartDelaySeconds = 0.5f,
            InterstitialCloseDelaySeconds = 2f,
            RewardedVideoSeconds = 3f,
            Seed = 1,
        };
        AdNetwork.System.DrawOverlays = overlays;

        Object = new SceneObject("Ads");
        Ads = Object.AddComponent<MobAdsNetwork>();
        Ads.PackageName = "com.bladeholm.game";
        Ads.InterstitialIds = interstitialIds;
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public SceneObject Object { get; }

    public MobAdsNetwork Ads { get; }

    public FixedNetworkStatus Network { get; }

    public RecordingUrlOpener Urls { get; }

    public AnalyticsService Analytics { get; } = new(null);

    public AdNetworkSystem System => AdNetwork.System;

    public bool Online
    {
        set => Network.Reachability = value ? Reachability.ViaLocalAreaNetwork : Reachability.NotReachable;
    }

    /// <summary>Starts the network and waits for its completion.</summary>
    public void Start()
    {
        Ads.InitializeAds();
        Assert.True(Host.StepUntil(() => Ads.initialized, 2f), "the network did not start");
    }

    /// <summary>Steps until the current rewarded video has loaded.</summary>
    public RewardedAd LoadedVideo()
    {
        Assert.True(Host.StepUntil(() => MobAdsNetwork.rewardedAd?.IsLoaded() == true, 3f), "no rewarded video loaded");
        return MobAdsNetwork.rewardedAd!;
    }

    public int LogCount => Log.RecentLines.Count;

    public void Dispose()
    {
        Host.Dispose();
    }
}
