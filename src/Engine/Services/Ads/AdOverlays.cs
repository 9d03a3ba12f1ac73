/*
 * Mirrors the state of the ad network onto one set of UI objects. Sync picks the banner and the
 * full-screen presentation to draw, and SyncBanner and SyncCover copy them onto the strip and the
 * cover. Input goes the other way: the buttons call the banner's Click or the network's Close, and
 * the picture follows at a later Sync. Build makes every object, from the constructor and again
 * when Sync finds the root destroyed. The fields holding the last drawn values decide which texts
 * are rewritten, so they have to be reset whenever the ad or the objects change.
 */
using System.Globalization;
using System.Numerics;
using Bladeholm.Engine.UI;

namespace Bladeholm.Engine.Services.Ads;

/// <summary>
/// Draws the network's ads in the game window, on one persistent canvas above everything else: the banner
/// strip at the top, and the full-screen ad (interstitial, rewarded video, a banner's page) whose opaque
/// background takes every click. Built once, then only switched on and off and retexted when a number changes.
/// </summary>
internal sealed class AdOverlays
{
    /// <summary>Above every canvas the game makes.</summary>
    public const int SortOrder = 30000;

    private static readonly Color Ink = Color.FromBytes(245, 240, 230);
    private static readonly Color Shade = new(0f, 0f, 0f, 0.35f);

    private readonly AdNetworkSystem network;
    /// <summary>
    /// Filled by Build rather than by the constructor body, and replaced when Build runs again, so
    /// neither this nor the other UI fields can be readonly.
    /// </summary>
    private SceneObject root = null!;
    private Canvas canvas = null!;

    private SceneObject banner = null!;
    private UiRect bannerRect = null!;
    private Image bannerBack = null!;
    private Image bannerTag = null!;
    private Text bannerTitle = null!;
    private Text bannerAction = null!;
    /// <summary>
    /// The creative whose texts and colours the strip now carries, compared by reference to skip
    /// rewriting them.
    /// </summary>
    private HouseAd? bannerCreative;
    /// <summary>
    /// The banner a press goes to. It keeps its value while the strip is off; BannerAd.Click
    /// ignores a banner that is no longer visible.
    /// </summary>
    private BannerAd? clickTarget;

    private SceneObject cover = null!;
    private Image coverBack = null!;
    private Text coverTag = null!;
    private Text coverTitle = null!;
    private Text coverBody = null!;
    private Image coverActionBack = null!;
    private Text coverAction = null!;
    private SceneObject progress = null!;
    private Image progressFill = null!;
    private Text countdown = null!;
    private SceneObject closeButton = null!;
    private Image closeBack = null!;
    private Text closeLabel = null!;
    private Text closeWait = null!;
    private AdPresentation? coverShown;
    /// <summary>
    /// Last whole seconds written to the two countdown texts; -1 means nothing has been written for
    /// this ad, so that a real count of 0 still registers as a change.
    /// </summary>
    private int coverSeconds = -1;
    private int closeSeconds = -1;
    private bool coverEarned;

    public AdOverlays(AdNetworkSystem network)
    {
        this.network = network;
        Build();
    }

    /// <summary>
    /// This object and the ones exposed below are replaced when Sync rebuilds a destroyed root, so
    /// read them again after a Sync instead of keeping them.
    /// </summary>
    public SceneObject Root => root;

    public SceneObject Banner => banner;

    public SceneObject Cover => cover;

    public SceneObject CloseButton => closeButton;

    public Text Countdown => countdown;

    public Text CloseWait => closeWait;

    /// <summary>Brings what is on screen in line with the network's state.</summary>
    public void Sync(bool draw)
    {
        // The root can be destroyed from outside despite being kept across scene loads; everything
        // below writes to its children, so the rebuild has to come first.
        if (root.IsDestroyed)
        {
            Build();
        }

        // With draw false both candidates stay null, which switches everything off and also clears
        // coverShown, so the cover is filled afresh when drawing resumes.
        var screen = draw ? network.Screen : null;
        BannerAd? strip = null;
        if (draw)
        {
            var banners = network.Banners;
            for (var i = 0; i < banners.Count; i++)
            {
                if (banners[i].IsVisible)
                {
                    // No break here: with several visible banners the last in the network's list
                    // wins, and it alone is drawn and clickable.
                    strip = banners[i];
                }
            }
        }

        SyncBanner(strip);
        SyncCover(screen);
        // Runs after both helpers; the whole canvas is off when there is neither a strip nor a
        // cover.
        root.SetActive(strip != null || screen != null);
    }

    private void SyncBanner(BannerAd? strip)
    {
        if (strip == null)
        {
            banner.SetActive(false);
            return;
        }

        var size = network.Runtime.Input.ScreenSize;
        var scale = canvas.ScaleFor(size);
        // On gives screen pixels while the rect is laid out in canvas units, hence the divisions
        // by scale below: a height of 90 pixels at scale 1.5 becomes 60 units.
        var (w, h) = strip.Size.On(size.X, size.Y);
        var top = strip.Position == AdPosition.Top;
        var anchorY = top ? 1f : 0f;
        // A full-width strip stretches between anchors 0 and 1 and adds no width of its own; a
        // fixed one hangs from the centre with an explicit width. Using the same value for the
        // vertical anchor and pivot keeps the strip flush with its screen edge.
        bannerRect.AnchorMin = new Vector2(strip.Size.IsFullWidth ? 0f : 0.5f, anchorY);
        bannerRect.AnchorMax = new Vector2(strip.Size.IsFullWidth ? 1f : 0.5f, anchorY);
        bannerRect.Pivot = new Vector2(0.5f, anchorY);
        bannerRect.AnchoredPosition = Vector2.Zero;
        bannerRect.SizeDelta = new Vector2(strip.Size.IsFullWidth ? 0f : w / scale, h / scale);

        // A visible banner may carry no creative, since a load can finish with null; the built-in
        // default then fills the strip.
        var creative = strip.Creative ?? HouseAd.Defaults[0];
        if (!ReferenceEquals(creative, bannerCreative))
        {
            bannerCreative = creative;
            bannerBack.Color = creative.Background;
            bannerTag.Color = creative.Accent;
            bannerTitle.Value = creative.Title;
            bannerAction.Value = creative.CallToAction;
            bannerAction.Color = creative.Accent;
        }

        // Text follows the strip's height: 60 units give 25.2, while 25 units would give 10.5 and
        // are raised to the minimum of 12.
        bannerTitle.FontSize = bannerAction.FontSize = Math.Max(12f, (h / scale) * 0.42f);
        clickTarget = strip;
        banner.SetActive(true);
    }

    private void SyncCover(AdPresentation? screen)
    {
        if (screen == null)
        {
            // Forgetting the last presentation makes the next one count as new, even if it is the
            // same object.
            coverShown = null;
            cover.SetActive(false);
            return;
        }

        if (!ReferenceEquals(screen, coverShown))
        {
            coverShown = screen;
            // Resets the per-ad memory so the countdown checks below write their texts on this
            // same pass instead of keeping those of the previous ad.
            coverSeconds = closeSeconds = -1;
            coverEarned = false;
            var c = screen.Creative;
            coverBack.Color = c.Background;
            coverTitle.Value = c.Title;
            coverBody.Value = c.Body;
            coverAction.Value = c.CallToAction;
            coverActionBack.Color = c.Accent;
            progressFill.Color = c.Accent;
            closeBack.Color = c.Accent;
            coverTag.Value = screen.Kind switch
            {
                AdScreenKind.RewardedVideo => "Rewarded video",
                AdScreenKind.BannerPage => "Sponsored",
                _ => "Ad",
            };
            progress.SetActive(screen.Kind == AdScreenKind.RewardedVideo);
            countdown.SceneObject.SetActive(screen.Kind == AdScreenKind.RewardedVideo);
        }

        if (screen.Kind == AdScreenKind.RewardedVideo)
        {
            // A video of zero length shows a full bar, which also avoids dividing by zero.
            progressFill.FillAmount = screen.VideoSeconds > 0f ? screen.Elapsed / screen.VideoSeconds : 1f;
            var left = screen.SecondsLeft;
            // Both values are compared because the reward can be earned while the seconds left
            // stay the same, and the countdown and the button label must still change.
            if (left != coverSeconds || screen.RewardEarned != coverEarned)
            {
                coverSeconds = left;
                coverEarned = screen.RewardEarned;
                countdown.Value = screen.RewardEarned
                    ? "Reward earned"
                    : string.Create(CultureInfo.InvariantCulture, $"Reward in {left} s");
                closeLabel.Value = screen.RewardEarned ? "Close" : "Skip (no reward)";
            }
        }
        else if (closeSeconds != 0 && screen.CanClose)
        {
            // The label may still read "Skip (no reward)" from an earlier video. The condition
            // looks at closeSeconds before the block below updates it: going from 1 to 0, the
            // label is written on this pass, then 0 is stored and the writes stop. Swapping the
            // two blocks would lose the label.
            closeLabel.Value = "Close";
        }

        var wait = screen.CloseCountdown;
        if (wait != closeSeconds)
        {
            closeSeconds = wait;
            closeWait.Value = wait > 0 ? string.Create(CultureInfo.InvariantCulture, $"Close in {wait}") : "";
        }

        // The button and the waiting text are placed in the same top right corner, so exactly one
        // of them is on at a time.
        closeButton.SetActive(screen.CanClose);
        closeWait.SceneObject.SetActive(!screen.CanClose);
        cover.SetActive(true);
    }

    private void Build()
    {
        root = new SceneObject("Ad Overlay");
        SceneObject.DontDestroyOnLoad(root);
        canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = SortOrder;
        root.AddComponent<UiRect>().Stretch();

        // Banner strip.
        banner = Child(root, "Banner", out bannerRect);
        bannerBack = banner.AddComponent<Image>();
        var bannerButton = banner.AddComponent<Button>();
        bannerButton.Navigable = false;
        // The listener reads clickTarget at the moment of the press, so this single registration
        // serves whichever banner SyncBanner chose last.
        bannerButton.OnClick.AddListener(() => clickTarget?.Click());
        var tag = Child(banner, "Tag", out var tagRect);
        tagRect.AnchorMin = new Vector2(0f, 0f);
        tagRect.AnchorMax = new Vector2(0f, 1f);
        tagRect.Pivot = new Vector2(0f, 0.5f);
        // The anchors span the strip's full height, so -16 makes the tag 16 units shorter than the
        // strip. It covers 12 to 82 from the left, which is why the title starts at 100.
        tagRect.SizeDelta = new Vector2(70f, -16f);
        tagRect.AnchoredPosition = new Vector2(12f, 0f);
        bannerTag = tag.AddComponent<Image>();
        bannerTag.RaycastTarget = false;
        var tagText = Label(tag, "Label", "Ad", 22f, TextAnchor.MiddleCenter);
        tagText.Color = Color.FromBytes(20, 20, 20);
        tagText.UiRect!.Stretch();
        bannerTitle = Label(banner, "Title", "", 24f, TextAnchor.MiddleLeft);
        Span(bannerTitle.UiRect!, 0f, 0.7f, 100f, 0f);
        bannerTitle.Wrap = false;
        bannerTitle.Bold = true;
        bannerAction = Label(banner, "Action", "", 24f, TextAnchor.MiddleRight);
        Span(bannerAction.UiRect!, 0.6f, 1f, 0f, 24f);
        bannerAction.Wrap = false;

        // Full-screen ad: the opaque background is the blocker.
        cover = Child(root, "Full Screen Ad", out var coverRect);
        coverRect.Stretch();
        coverBack = cover.AddComponent<Image>();
        coverBack.RaycastTarget = true;

        coverTag = Label(cover, "Tag", "Ad", 28f, TextAnchor.UpperLeft);
        coverTag.UiRect!.Place(new Vector2(0f, 1f), new Vector2(40f, -32f), new Vector2(500f, 50f));

        coverTitle = Label(cover, "Title", "", 84f, TextAnchor.MiddleCenter);
        coverTitle.Bold = true;
        coverTitle.UiRect!.Place(new Vector2(0.5f, 0.68f), Vector2.Zero, new Vector2(1500f, 200f));
        coverBody = Label(cover, "Body", "", 40f, TextAnchor.UpperCenter);
        coverBody.UiRect!.Place(new Vector2(0.5f, 0.52f), Vector2.Zero, new Vector2(1200f, 180f));

        var action = Child(cover, "Action", out var actionRect);
        actionRect.Place(new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(520f, 110f));
        coverActionBack = action.AddComponent<Image>();
        coverAction = Label(action, "Label", "", 44f, TextAnchor.MiddleCenter);
        coverAction.Color = Color.FromBytes(20, 20, 20);
        coverAction.Bold = true;
        coverAction.UiRect!.Stretch();

        progress = Child(cover, "Progress", out var progressRect);
        // Anchors at 10% and 90% with no extra width make the bar 80% of the screen wide, whatever
        // the resolution.
        progressRect.AnchorMin = new Vector2(0.1f, 0f);
        progressRect.AnchorMax = new Vector2(0.9f, 0f);
        progressRect.Pivot = new Vector2(0.5f, 0f);
        progressRect.SizeDelta = new Vector2(0f, 18f);
        progressRect.AnchoredPosition = new Vector2(0f, 70f);
        progress.AddComponent<Image>().Color = Shade;
        var fill = Child(progress, "Fill", out var fillRect);
        fillRect.Stretch();
        progressFill = fill.AddComponent<Image>();
        progressFill.FillMethod = ImageFillMethod.Horizontal;
        progressFill.RaycastTarget = false;

        countdown = Label(cover, "Countdown", "", 36f, TextAnchor.MiddleCenter);
        countdown.UiRect!.Place(new Vector2(0.5f, 0f), new Vector2(0f, 110f), new Vector2(800f, 60f));

        closeWait = Label(cover, "Close Wait", "", 32f, TextAnchor.MiddleRight);
        closeWait.UiRect!.Place(new Vector2(1f, 1f), new Vector2(-40f, -32f), new Vector2(400f, 70f));

        closeButton = Child(cover, "Close", out var closeRect);
        closeRect.Place(new Vector2(1f, 1f), new Vector2(-40f, -32f), new Vector2(340f, 80f));
        closeBack = closeButton.AddComponent<Image>();
        // Only asks the network to close; the cover itself goes off in the first Sync that finds
        // no presentation.
        closeButton.AddComponent<Button>().OnClick.AddListener(() => network.Close());
        closeLabel = Label(closeButton, "Label", "Close", 34f, TextAnchor.MiddleCenter);
        closeLabel.Color = Color.FromBytes(20, 20, 20);
        closeLabel.Bold = true;
        closeLabel.UiRect!.Stretch();

        foreach (var t in new[] { coverTag, coverTitle, coverBody, countdown, closeWait })
        {
            t.Color = Ink;
        }

        bannerTitle.Color = Ink;
        banner.SetActive(false);
        cover.SetActive(false);
        root.SetActive(false);
        // The new objects hold empty texts. Were these references kept, an ad already on screen
        // would compare as unchanged and stay blank after a rebuild.
        bannerCreative = null;
        coverShown = null;
    }

    private static SceneObject Child(SceneObject parent, string name, out UiRect rect)
    {
        var obj = new SceneObject(name, parent.Transform);
        rect = obj.AddComponent<UiRect>();
        return obj;
    }

    private static Text Label(SceneObject parent, string name, string value, float size, TextAnchor alignment) =>
        UiKit.Label(parent.Transform, name, value, size, alignment, Color.White);

    /// <summary>A horizontal slice of the parent, full height, with pixel insets at both ends.</summary>
    private static void Span(UiRect rect, float from, float to, float leftInset, float rightInset)
    {
        // SizeDelta is added to the anchored width, so the insets go in negative, and the centre
        // moves by half their difference. For the title on a strip 1000 wide, the slice 0 to 700
        // with insets 100 and 0 shrinks to 600 and shifts by 50, covering 100 to 700.
        rect.AnchorMin = new Vector2(from, 0f);
        rect.AnchorMax = new Vector2(to, 1f);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(-(leftInset + rightInset), 0f);
        rect.AnchoredPosition = new Vector2((leftInset - rightInset) * 0.5f, 0f);
    }
}
