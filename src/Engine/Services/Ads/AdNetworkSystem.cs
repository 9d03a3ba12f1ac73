using Bladeholm.Engine.Platform;
using Bladeholm.Engine.Input;

namespace Bladeholm.Engine.Services.Ads;

/// <summary>What covers the screen.</summary>
public enum AdScreenKind
{
    Interstitial,
    RewardedVideo,

    /// <summary>The page a pressed banner opens.</summary>
    BannerPage,
}

/// <summary>A full-screen ad on screen, and how far it has got.</summary>
public sealed class AdPresentation
{
    internal AdPresentation(AdObject ad, AdScreenKind kind, HouseAd creative, double shownAt, float closeAfter, float videoSeconds)
    {
        Ad = ad;
        Kind = kind;
        Creative = creative;
        ShownAt = shownAt;
        CloseAfterSeconds = closeAfter;
        VideoSeconds = videoSeconds;
    }

    public AdObject Ad { get; }

    public AdScreenKind Kind { get; }

    public HouseAd Creative { get; }

    /// <summary>Real time it appeared at.</summary>
    public double ShownAt { get; }

    /// <summary>Real seconds before the close button appears.</summary>
    public float CloseAfterSeconds { get; }

    /// <summary>Length of the video (rewarded only).</summary>
    public float VideoSeconds { get; }

    /// <summary>Real seconds on screen, as of this frame.</summary>
    public float Elapsed { get; internal set; }

    public bool CanClose => Elapsed >= CloseAfterSeconds - 1e-6f;

    /// <summary>The video was watched to the end (rewarded only).</summary>
    public bool RewardEarned { get; internal set; }

    /// <summary>Whole seconds left of the video, rounded up; 0 once watched.</summary>
    public int SecondsLeft => Kind == AdScreenKind.RewardedVideo && !RewardEarned
        ? Math.Max(1, (int)MathF.Ceiling(VideoSeconds - Elapsed - 1e-4f))
        : 0;

    /// <summary>Seconds left before the close button appears, rounded up; 0 once it is there.</summary>
    public int CloseCountdown => CanClose ? 0 : Math.Max(1, (int)MathF.Ceiling(CloseAfterSeconds - Elapsed - 1e-4f));
}

/// <summary>
/// The ad network inside the engine: its start, its loads and shows, and the one full-screen ad on screen.
/// Nothing is raised inside the call that caused it: every event waits in a queue and is delivered on the
/// main thread at the start of the frame it is due in (real time, so a frozen game still gets its ads).
/// </summary>
public sealed class AdNetworkSystem : EngineSystem
{
    private readonly PriorityQueue<Action, (double Due, long Seq)> queue = new();
    private readonly List<Action<StartStatus>> startCallbacks = new();
    private readonly List<BannerAd> banners = new();
    private AdNetworkSettings settings = new();
    private Random random = new();
    private IReadOnlyList<HouseAd> houseAds = HouseAd.Defaults;
    private long seq;
    private int nextCreative;
    private AdOverlays? overlays;
    private (bool Locked, bool Visible)? cursorBeforeCover;
    private float? timeScaleBeforeCover;
    private readonly bool[] swallowedKeys = new bool[(int)Key.Count];
    private readonly bool[] swallowedPad = new bool[(int)GamepadButton.Count];

    public override SystemSlot Slot => SystemSlot.Ads;

    public AdNetworkSettings Settings
    {
        get => settings;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            settings = value.Sanitized();
            random = settings.Seed is { } s ? new Random(s) : new Random();
        }
    }

    public MediationAdapters Adapters { get; } = new();

    /// <summary>The start has completed.</summary>
    public bool IsStarted { get; private set; }

    public bool IsStarting { get; private set; }

    /// <summary>How many times the start was asked for.</summary>
    public int StartRequests { get; private set; }

    /// <summary>
    /// Freeze the game (time scale 0) while a full-screen ad covers it, as a phone pauses an app behind one.
    /// A time scale the game sets meanwhile is the one it gets back when the ad has gone.
    /// </summary>
    public bool PauseAppDuringFullScreenAds { get; set; }

    /// <summary>What the ads show, in turn; the game installs its own.</summary>
    public IReadOnlyList<HouseAd> HouseAds
    {
        get => houseAds;
        set => houseAds = value is { Count: > 0 } ? value : HouseAd.Defaults;
    }

    /// <summary>The full-screen ad on screen, if any. While there is one it takes all input.</summary>
    public AdPresentation? Screen { get; private set; }

    public bool CoversScreen => Screen != null;

    /// <summary>Banners created and not destroyed, oldest first. Full-screen ads are not kept: one the game
    /// lets go of is simply gone.</summary>
    public IReadOnlyList<BannerAd> Banners => banners;

    /// <summary>Banners drawn now.</summary>
    public IEnumerable<BannerAd> VisibleBanners => banners.Where(static b => b.IsVisible);

    /// <summary>Events waiting for their frame.</summary>
    public int PendingEvents => queue.Count;

    /// <summary>Draws the ads in the game window; off, the network works the same with nothing on screen.</summary>
    public bool DrawOverlays { get; set; } = true;

    /// <summary>The persistent canvas the ads are drawn on, once something has been drawn.</summary>
    public SceneObject? OverlayRoot => overlays?.Root;

    internal AdOverlays? Overlays => overlays;

    private double Now => Runtime.Time.RealTimeExact;

    /// <summary>Starts the network; <paramref name="onComplete"/> runs once the start has completed.</summary>
    public void Start(Action<StartStatus>? onComplete)
    {
        StartRequests++;
        if (IsStarted)
        {
            if (onComplete != null)
            {
                Post(0, () => onComplete(Status()));
            }

            return;
        }

        if (onComplete != null)
        {
            startCallbacks.Add(onComplete);
        }

        if (!IsStarting)
        {
            IsStarting = true;
            Post(settings.StartDelaySeconds, CompleteStart);
        }
    }

    /// <summary>
    /// The player's close button: closes the full-screen ad if its close button is there.
    /// Returns false when nothing could be closed.
    /// </summary>
    public bool Close()
    {
        var screen = Screen;
        if (screen == null || !screen.CanClose)
        {
            return false;
        }

        Screen = null;
        if (screen.Ad is FullScreenAd)
        {
            screen.Ad.State = AdState.Used;
        }

        Post(0, screen.Ad.RaiseClosed);
        return true;
    }

    public override void BeginFrame()
    {
        var now = Now;
        Tick(now);

        // Events posted while these run wait for the next frame.
        var limit = seq;
        while (queue.TryPeek(out var action, out var key) && key.Due <= now + 1e-9 && key.Seq < limit)
        {
            queue.Dequeue();
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Error($"Ad network event failed: {e}");
            }
        }

        TakeInput();
        PauseGame();
    }

    /// <summary>After the behaviours: what they asked for this frame is laid out and drawn this frame.</summary>
    public override void AfterFrame()
    {
        if (overlays == null && (!DrawOverlays || (Screen == null && banners.Count == 0)))
        {
            return;
        }

        overlays ??= new AdOverlays(this);
        overlays.Sync(DrawOverlays);
    }

    public override void Shutdown()
    {
        queue.Clear();
        startCallbacks.Clear();
    }

    /// <summary>
    /// While an ad covers the screen the game gets no keys and no gamepad (the pointer is stopped by the
    /// overlay itself); the back, confirm and cancel keys close the ad once its close button is there.
    /// A key or button pressed under the ad stays hidden from the game until it is let go, so the key that
    /// closed the ad does not land in the game a frame later. The cursor is freed so the close button can be
    /// reached, and given back as it was afterwards.
    /// </summary>
    private void TakeInput()
    {
        var input = Runtime.Input;
        var covered = Screen != null;
        if (covered)
        {
            cursorBeforeCover ??= (input.CursorLocked, input.CursorVisible);
            input.CursorLocked = false;
            input.CursorVisible = true;
            if (input.BackPressed || input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space) ||
                input.GetGamepadButtonDown(GamepadButton.South) || input.GetGamepadButtonDown(GamepadButton.East))
            {
                Close();
            }

            for (var a = (GamepadAxis)0; a < GamepadAxis.Count; a++)
            {
                input.SetGamepadAxis(a, 0f);
            }
        }
        else if (cursorBeforeCover is { } before)
        {
            input.CursorLocked = before.Locked;
            input.CursorVisible = before.Visible;
            cursorBeforeCover = null;
        }

        for (var k = Key.None + 1; k < Key.Count; k++)
        {
            var down = input.GetKey(k);
            swallowedKeys[(int)k] = down && (covered || swallowedKeys[(int)k]);
            if (swallowedKeys[(int)k])
            {
                input.SetKey(k, false);
            }
        }

        for (var b = (GamepadButton)0; b < GamepadButton.Count; b++)
        {
            var down = input.GetGamepadButton(b);
            swallowedPad[(int)b] = down && (covered || swallowedPad[(int)b]);
            if (swallowedPad[(int)b])
            {
                input.SetGamepadButton(b, false);
            }
        }
    }

    private void PauseGame()
    {
        var time = Runtime.Time;
        if (Screen != null && PauseAppDuringFullScreenAds)
        {
            if (timeScaleBeforeCover == null || time.TimeScale != 0f)
            {
                timeScaleBeforeCover = time.TimeScale;
            }

            time.TimeScale = 0f;
        }
        else if (timeScaleBeforeCover is { } before)
        {
            // Unless the game has just set a time scale of its own.
            if (time.TimeScale == 0f)
            {
                time.TimeScale = before;
            }

            timeScaleBeforeCover = null;
        }
    }

    internal void Track(BannerAd banner) => banners.Add(banner);

    internal void Forget(AdObject ad)
    {
        if (ad is BannerAd banner)
        {
            banners.Remove(banner);
        }

        DropFromScreen(ad);
    }

    internal void BeginLoad(AdObject ad, Func<bool> stillWanted) =>
        Post(settings.LoadDelaySeconds, () =>
        {
            if (!stillWanted())
            {
                return;
            }

            var error = LoadError(ad);
            ad.LoadFinished(error == null ? NextCreative() : null, error);
        });

    internal void ShowFullScreen(FullScreenAd ad)
    {
        if (ad.State != AdState.Loaded)
        {
            Log.Debug($"Ad '{ad.AdUnitId}' shown while {ad.State}");
            Post(0, () => ad.RaiseFailedToShow(new AdErrorEventArgs(
                ad.State == AdState.Used ? "The ad has already been shown" : "The ad has not loaded")));
            return;
        }

        if (Screen != null)
        {
            Post(0, () => ad.RaiseFailedToShow(new AdErrorEventArgs("Another ad is on screen")));
            return;
        }

        if (random.NextDouble() < settings.ShowFailureRate)
        {
            ad.State = AdState.Used;
            Post(0, () => ad.RaiseFailedToShow(new AdErrorEventArgs("The ad could not be shown")));
            return;
        }

        ad.State = AdState.Showing;
        var rewarded = ad is RewardedAd;
        Screen = new AdPresentation(
            ad,
            rewarded ? AdScreenKind.RewardedVideo : AdScreenKind.Interstitial,
            ad.Creative ?? NextCreative(),
            Now,
            rewarded ? 0f : settings.InterstitialCloseDelaySeconds,
            rewarded ? settings.RewardedVideoSeconds : 0f);
        Post(0, ad.RaiseOpened);
    }

    internal void OpenBannerPage(BannerAd banner)
    {
        if (Screen != null)
        {
            return;
        }

        Screen = new AdPresentation(banner, AdScreenKind.BannerPage, banner.Creative ?? NextCreative(), Now, 0f, 0f);
        Post(0, banner.RaiseOpened);
    }

    internal void DropFromScreen(AdObject ad)
    {
        if (Screen?.Ad == ad)
        {
            Screen = null;
        }
    }

    private void Tick(double now)
    {
        var screen = Screen;
        if (screen == null)
        {
            return;
        }

        if (screen.Ad.IsDestroyed)
        {
            Screen = null;
            return;
        }

        screen.Elapsed = (float)(now - screen.ShownAt);
        if (screen.Kind == AdScreenKind.RewardedVideo && !screen.RewardEarned && screen.Elapsed >= screen.VideoSeconds - 1e-6f)
        {
            screen.RewardEarned = true;
            var ad = (RewardedAd)screen.Ad;
            Post(0, () => ad.RaiseEarnedReward(new RewardEventArgs("reward", 1)));
        }
    }

    private string? LoadError(AdObject ad)
    {
        if (string.IsNullOrWhiteSpace(ad.AdUnitId))
        {
            return "Invalid request: the ad unit id is empty";
        }

        if (settings.NeedsInternet && Platform.Platform.InternetReachability == Reachability.NotReachable)
        {
            return "Network error: the internet is not reachable";
        }

        return random.NextDouble() < settings.FillRate ? null : "No fill: no ad for this request";
    }

    private HouseAd NextCreative()
    {
        var ads = houseAds;
        var ad = ads[nextCreative % ads.Count];
        nextCreative = (nextCreative + 1) % ads.Count;
        return ad;
    }

    private void CompleteStart()
    {
        IsStarting = false;
        IsStarted = true;
        var callbacks = startCallbacks.ToArray();
        startCallbacks.Clear();
        var status = Status();
        foreach (var cb in callbacks)
        {
            try
            {
                cb(status);
            }
            catch (Exception e)
            {
                Log.Error($"Ad network start callback failed: {e}");
            }
        }
    }

    private StartStatus Status() => new(Adapters.Names);

    private void Post(double delay, Action action) => queue.Enqueue(action, (Now + Math.Max(0, delay), seq++));
}

/// <summary>The process's ad network: the one of the running engine.</summary>
public static class AdNetwork
{
    /// <summary>Unit ids published for testing: they always serve house ads, under any settings but the failure ones.</summary>
    public const string TestBannerUnitId = "house-test/banner";

    public const string TestInterstitialUnitId = "house-test/interstitial";

    public const string TestRewardedUnitId = "house-test/rewarded";

    /// <summary>The running engine's ad network; the host adds it (<see cref="EngineRuntime.AddSystem{T}"/>).</summary>
    public static AdNetworkSystem System =>
        (EngineRuntime.Current ?? throw new InvalidOperationException("The ad network runs inside the engine, and no engine is running."))
            .GetSystem<AdNetworkSystem>()
        ?? throw new InvalidOperationException("This engine has no ad network: the host adds one at start-up.");

    public static AdNetworkSettings Settings
    {
        get => System.Settings;
        set => System.Settings = value;
    }

    public static MediationAdapters Adapters => System.Adapters;

    /// <summary>Starts the network; the callback runs on the main thread once the start has completed.</summary>
    public static void Start(Action<StartStatus>? onComplete) => System.Start(onComplete);

    public static void SetPauseAppDuringFullScreenAds(bool pause) => System.PauseAppDuringFullScreenAds = pause;
}
