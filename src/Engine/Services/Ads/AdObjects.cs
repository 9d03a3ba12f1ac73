namespace Bladeholm.Engine.Services.Ads;

public enum AdState
{
    /// <summary>Created, never asked to load.</summary>
    New,
    Loading,
    Loaded,
    FailedToLoad,

    /// <summary>A full-screen ad on screen.</summary>
    Showing,

    /// <summary>A full-screen ad that has been shown (or failed to show); it needs a new load before it shows again.</summary>
    Used,
    Destroyed,
}

/// <summary>
/// One ad of the network: a banner, an interstitial or a rewarded video. Loads take the network's load delay
/// and may fail; every event is raised on the main thread from the network's frame step, never inside the call
/// that caused it.
/// </summary>
public abstract class AdObject
{
    private long loadTicket;

    protected AdObject(string adUnitId)
    {
        AdUnitId = adUnitId ?? "";
        Network = AdNetwork.System;
    }

    public event EventHandler<EventArgs>? Loaded;

    public event EventHandler<AdErrorEventArgs>? FailedToLoad;

    /// <summary>What the ad put over the game (a banner's page, a full-screen ad) has been closed.</summary>
    public event EventHandler<EventArgs>? Closed;

    public string AdUnitId { get; }

    public AdState State { get; internal set; } = AdState.New;

    /// <summary>The request of the latest load.</summary>
    public AdRequest? LastRequest { get; private set; }

    /// <summary>How many loads were asked for on this object.</summary>
    public int LoadRequests { get; private set; }

    /// <summary>The house ad this object shows once loaded.</summary>
    public HouseAd? Creative { get; internal set; }

    public bool IsDestroyed => State == AdState.Destroyed;

    internal AdNetworkSystem Network { get; }

    /// <summary>Handlers on the events every kind of ad has.</summary>
    private protected int CommonHandlerCount => Count(Loaded) + Count(FailedToLoad) + Count(Closed);

    public bool IsLoaded() => State == AdState.Loaded;

    /// <summary>Starts a load; a load already under way is replaced by this one.</summary>
    public void Load(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (IsDestroyed)
        {
            Log.Debug($"Ad '{AdUnitId}' was destroyed; load ignored");
            return;
        }

        if (State == AdState.Showing)
        {
            Log.Debug($"Ad '{AdUnitId}' is on screen; load ignored");
            return;
        }

        LastRequest = request;
        LoadRequests++;
        State = AdState.Loading;
        var ticket = ++loadTicket;
        Network.BeginLoad(this, () => ticket == loadTicket && State == AdState.Loading);
    }

    /// <summary>Frees the ad: it raises nothing more and leaves the screen if it is on it.</summary>
    public virtual void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        loadTicket++;
        State = AdState.Destroyed;
        Network.Forget(this);
    }

    internal void LoadFinished(HouseAd? creative, string? error)
    {
        if (error == null)
        {
            Creative = creative;
            State = AdState.Loaded;
            Raise(Loaded, EventArgs.Empty, "loaded");
        }
        else
        {
            State = AdState.FailedToLoad;
            Raise(FailedToLoad, new AdErrorEventArgs(error), "failed to load");
        }
    }

    internal void RaiseClosed() => Raise(Closed, EventArgs.Empty, "closed");

    internal abstract void RaiseOpened();

    internal static int Count(Delegate? d) => d?.GetInvocationList().Length ?? 0;

    /// <summary>Raises one event; a handler that throws is logged and does not stop the others' frame.</summary>
    internal void Raise<T>(EventHandler<T>? handler, T args, string what)
    {
        if (handler == null)
        {
            return;
        }

        try
        {
            handler(this, args);
        }
        catch (Exception e)
        {
            Log.Error($"Ad event handler for {what} of '{AdUnitId}' failed: {e}");
        }
    }
}

/// <summary>A strip along the top or bottom of the screen. Once loaded it is on screen unless hidden.</summary>
public sealed class BannerAd : AdObject
{
    private bool hidden;

    public BannerAd(string adUnitId, AdSize size, AdPosition position)
        : base(adUnitId)
    {
        Size = size;
        Position = position;
        Network.Track(this);
    }

    /// <summary>The player opened the banner's page.</summary>
    public event EventHandler<EventArgs>? Opened;

    /// <summary>The banner sent the player out of the game (house ads never do).</summary>
    public event EventHandler<EventArgs>? LeftApplication;

    public AdSize Size { get; }

    public AdPosition Position { get; }

    public int ShowCalls { get; private set; }

    public int HideCalls { get; private set; }

    /// <summary>How many handlers are attached, all events together.</summary>
    public int HandlerCount => CommonHandlerCount + Count(Opened) + Count(LeftApplication);

    /// <summary>Drawn now: loaded and not hidden.</summary>
    public bool IsVisible => State == AdState.Loaded && !hidden;

    public void Show()
    {
        ShowCalls++;
        hidden = false;
    }

    public void Hide()
    {
        HideCalls++;
        hidden = true;
    }

    /// <summary>The player pressed the banner: its page covers the screen until closed.</summary>
    public void Click()
    {
        if (!IsVisible)
        {
            return;
        }

        Network.OpenBannerPage(this);
    }

    internal override void RaiseOpened() => Raise(Opened, EventArgs.Empty, "opened");
}

/// <summary>A full-screen ad of either kind: it covers the screen when shown and is used up when closed.</summary>
public abstract class FullScreenAd : AdObject
{
    protected FullScreenAd(string adUnitId)
        : base(adUnitId)
    {
    }

    /// <summary>Showing failed; the ad is used up.</summary>
    public event EventHandler<AdErrorEventArgs>? FailedToShow;

    /// <summary>Covers the screen with the ad when it has loaded; otherwise it fails to show.</summary>
    public void Show() => Network.ShowFullScreen(this);

    /// <summary>Handlers on the events both kinds of full-screen ad have.</summary>
    private protected int FullScreenHandlerCount => CommonHandlerCount + Count(FailedToShow);

    internal void RaiseFailedToShow(AdErrorEventArgs args) => Raise(FailedToShow, args, "failed to show");
}

/// <summary>A full-screen ad whose close button appears after a few seconds.</summary>
public sealed class InterstitialAd : FullScreenAd
{
    public InterstitialAd(string adUnitId)
        : base(adUnitId)
    {
    }

    public event EventHandler<EventArgs>? Opened;

    /// <summary>The ad sent the player out of the game (house ads never do).</summary>
    public event EventHandler<EventArgs>? LeftApplication;

    /// <summary>How many handlers are attached, all events together.</summary>
    public int HandlerCount => FullScreenHandlerCount + Count(Opened) + Count(LeftApplication);

    internal override void RaiseOpened() => Raise(Opened, EventArgs.Empty, "opened");
}

/// <summary>
/// A full-screen video with a countdown. It pays (the earned-reward event) only when watched to the end;
/// closed early it pays nothing.
/// </summary>
public sealed class RewardedAd : FullScreenAd
{
    public RewardedAd(string adUnitId)
        : base(adUnitId)
    {
    }

    public event EventHandler<EventArgs>? Opening;

    public event EventHandler<RewardEventArgs>? EarnedReward;

    /// <summary>How many handlers are attached, all events together (for checks that handlers were removed).</summary>
    public int HandlerCount => FullScreenHandlerCount + Count(Opening) + Count(EarnedReward);

    internal override void RaiseOpened() => Raise(Opening, EventArgs.Empty, "opening");

    internal void RaiseEarnedReward(RewardEventArgs reward) => Raise(EarnedReward, reward, "earned reward");
}
