/*
 * Builds a scene for trying the ad calls by hand. Build creates the MobAdsNetwork facade, a camera
 * and the panel, and gives the facade to an AdsShowroom component, whose first frame starts the
 * ads. Button clicks go to the facade, but only the rewarded video passes callbacks, so only it
 * updates the counters and the result line. OnFrame watches for the network to start and replaces
 * the waiting text.
 */
using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Rendering;
using Bladeholm.Engine.UI;
using Bladeholm.Game.Services;
using Image = Bladeholm.Engine.UI.Image;

namespace Bladeholm.Game.Content.Dev;

/// <summary>
/// A development scene that puts the ad facade on screen: buttons for the banner, an interstitial,
/// a rewarded video and rate-us, and a line that says what came back.
/// </summary>
public sealed class AdsShowroom : Behaviour
{
    public const string SceneName = "ads-showroom";

    private static readonly Color Panel = new(0.08f, 0.09f, 0.13f, 0.85f);
    private static readonly Color ButtonColor = new(0.22f, 0.40f, 0.78f);

    /// <summary>
    /// Both fields are filled in by Build and may be null, so the code that uses them checks first.
    /// </summary>
    public Text? result;
    public MobAdsNetwork? ads;

    public int Rewards { get; private set; }

    public int Failures { get; private set; }

    public static void Build(Scene scene)
    {
        // The facade keeps itself across loads; a second copy removes itself.
        var adsObject = new SceneObject("MobAdsNetwork");
        var ads = adsObject.AddComponent<MobAdsNetwork>();
        // The package name and the interstitial list are set here, before OnFirstFrame calls
        // InitializeAds.
        ads.PackageName = Engine.Platform.Platform.PackageId;
        ads.InterstitialIds = ["house-interstitial-a", "house-interstitial-b", "house-interstitial-c"];

        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camera.AddComponent<Camera>().BackgroundColor = new Color(0.16f, 0.2f, 0.3f);

        var root = new SceneObject("Showroom UI");
        root.AddComponent<Canvas>();
        var showroom = root.AddComponent<AdsShowroom>();
        showroom.ads = ads;

        var panel = new SceneObject("Panel", root.Transform).AddComponent<UiRect>()
            .Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900f, 720f));
        var panelImage = panel.SceneObject.AddComponent<Image>();
        panelImage.Color = Panel;
        panelImage.RaycastTarget = false;

        Label(panel.SceneObject, "Title", new Vector2(0f, 300f), new Vector2(840f, 80f), "Ads showroom", 56f, bold: true);
        // The assignment inside each argument lowers y and passes the new value, so the buttons
        // sit at 180, 80, -20, -120 and -220. At 80 high they stand 20 apart, and their order here
        // is their order on screen.
        var y = 180f;
        // The lambdas read showroom.ads at the moment of the click, so a facade assigned later is
        // used and a null one makes the click do nothing.
        showroom.AddButton(panel.SceneObject, "Show banner", y, () => showroom.ads?.showBanner());
        showroom.AddButton(panel.SceneObject, "Hide banner", y -= 100f, () => showroom.ads?.HideBanner());
        showroom.AddButton(panel.SceneObject, "Interstitial", y -= 100f, () => showroom.ads?.ShowInterstitial());
        showroom.AddButton(panel.SceneObject, "Rewarded video", y -= 100f, showroom.Rewarded);
        showroom.AddButton(panel.SceneObject, "Rate us", y -= 100f, () => showroom.ads?.RateUs());
        // OnFrame recognises this text by its first word, so rewording it means changing the check
        // there too.
        showroom.result = Label(panel.SceneObject, "Result", new Vector2(0f, -310f), new Vector2(840f, 60f), "Waiting for the ad network...", 34f, bold: false);
    }

    protected override void OnFirstFrame() => ads?.InitializeAds();

    private void Rewarded()
    {
        if (ads == null)
        {
            return;
        }

        // The first callback counts a reward, the second a failure. Each raises its counter before
        // writing the line, so the first reward reads "1 so far".
        ads.ShowRewardedAd(
            () =>
            {
                Rewards++;
                Say($"Reward earned ({Rewards} so far)");
            },
            () =>
            {
                Failures++;
                Say("No reward: the video was not ready");
            });
    }

    private void Say(string text)
    {
        if (result != null)
        {
            result.Value = text;
        }
    }

    protected override void OnFrame()
    {
        // Replacing the text ends the match, so this message is written once. If a reward or
        // failure has already been reported, the line no longer begins with "Waiting" and that
        // report is kept.
        if (result != null && result.Value.StartsWith("Waiting", StringComparison.Ordinal) && ads is { initialized: true })
        {
            Say("Ad network started");
        }
    }

    private void AddButton(SceneObject parent, string label, float y, Action onClick)
    {
        var rect = new SceneObject(label, parent.Transform).AddComponent<UiRect>()
            .Place(new Vector2(0.5f, 0.5f), new Vector2(0f, y), new Vector2(520f, 80f));
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SceneObject.AddComponent<Image>().Color = ButtonColor;
        rect.SceneObject.AddComponent<Button>().OnClick.AddListener(onClick);
        var labelObject = new SceneObject("Label", rect.Transform);
        // The label fills the button's rectangle, so its centred text stays in the middle whatever
        // the button's size.
        labelObject.AddComponent<UiRect>().Stretch();
        var text = labelObject.AddComponent<Text>();
        text.Value = label;
        text.FontSize = 38f;
        text.Bold = true;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = Color.White;
    }

    private static Text Label(SceneObject parent, string name, Vector2 position, Vector2 size, string value, float fontSize, bool bold)
    {
        var text = UiKit.Label(parent.Transform, name, value, fontSize, TextAnchor.MiddleCenter, Color.White, bold);
        // Placed from the panel's centre, the same reference the buttons use, so the y values of
        // both can be compared directly.
        text.Rect().Place(Anchors.Center, position, size);
        return text;
    }
}
