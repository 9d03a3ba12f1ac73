/*
 * Lays out a scene for testing ads by hand. Build creates the facade, then puts AdsCallingScript
 * and RewardedVideo on the canvas object and binds the buttons to their methods. AdsCallingScript
 * also receives the two counter labels. Build itself does not call InitializeAds; that is left to
 * the first button.
 */
using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Rendering;
using Bladeholm.Engine.UI;
using Bladeholm.Game.Services;

namespace Bladeholm.Game.Content.Dev;

/// <summary>
/// The ad test panel: buttons for the ad facade's start, banner, interstitial and rewarded video with the
/// two outcome counters, a button for the stand-alone rewarded video, and the more-games corner.
/// </summary>
public static class AdsTestPanel
{
    public const string SceneName = "ads-test-panel";

    public static void Build(Scene scene)
    {
        var adsObject = new SceneObject("MobAdsNetwork");
        var ads = adsObject.AddComponent<MobAdsNetwork>();
        ads.PackageName = Engine.Platform.Platform.PackageId;
        ads.InterstitialIds = ["house-interstitial-a", "house-interstitial-b"];

        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camera.AddComponent<Camera>().BackgroundColor = new Color(0.10f, 0.12f, 0.17f);

        var canvas = UiKit.Canvas("Ad Test Panel");
        // Made before the buttons, because the click handlers below are methods bound to these two
        // instances.
        var calls = canvas.SceneObject.AddComponent<AdsCallingScript>();
        var video = canvas.SceneObject.AddComponent<RewardedVideo>();
        video.activeScene = ActiveScene.MainMenu;

        var card = UiKit.Panel(canvas.Transform, "Panel");
        card.Rect().Place(Anchors.Center, new Vector2(0f, 20f), new Vector2(900f, 900f));
        UiKit.Label(card.Transform, "Title", "Ad test panel", TextRole.Title, TextAnchor.MiddleCenter)
            .Rect().Place(Anchors.Top, new Vector2(0f, -80f), new Vector2(840f, 100f));

        var column = UiKit.Column(card.Transform, "Buttons", spacing: 18f);
        column.Rect().Place(Anchors.Top, new Vector2(0f, -170f), new Vector2(640f, 560f));
        // A pivot on the top edge hangs the column down from its anchor, 170 units below the top
        // of the card.
        column.Rect().Pivot = new Vector2(0.5f, 1f);
        column.StretchChildren = true;
        AddButton(column.Transform, "Initialize ads", calls.InitializeAds);
        AddButton(column.Transform, "Show banner", calls.ShowBanner);
        AddButton(column.Transform, "Hide banner", calls.HideBanner);
        AddButton(column.Transform, "Interstitial", calls.ShowIntersitial);
        AddButton(column.Transform, "Rewarded video", calls.ShowRewardedAd);
        AddButton(column.Transform, "Stand-alone rewarded video", video.ShowRewardedAd, ButtonStyle.Secondary);

        var counts = UiKit.Row(card.Transform, "Counters", spacing: 40f);
        // The four labels ask for 160, 120, 160 and 120, and three gaps of 40 bring the row to
        // 680, within its width of 700.
        counts.Rect().Place(Anchors.Bottom, new Vector2(0f, 50f), new Vector2(700f, 60f));
        counts.Rect().Pivot = new Vector2(0.5f, 0f);
        UiKit.Label(counts.Transform, "EarnedLabel", "Earned", TextRole.Body, TextAnchor.MiddleRight).Prefer(160f, 60f);
        // This label and the failure one are kept by the calling script, so they must exist before
        // it has a count to show. Both start at "0".
        calls.successCount = UiKit.Label(counts.Transform, "successCount", "0", TextRole.Heading, TextAnchor.MiddleLeft).Prefer(120f, 60f);
        UiKit.Label(counts.Transform, "FailedLabel", "Failed", TextRole.Body, TextAnchor.MiddleRight).Prefer(160f, 60f);
        calls.failCOunt = UiKit.Label(counts.Transform, "failCount", "0", TextRole.Heading, TextAnchor.MiddleLeft).Prefer(120f, 60f);

        MoreGames.Build(SceneName);
    }

    /// <summary>
    /// The preferred width of 640 equals the column's width. The style defaults to Primary; the
    /// stand-alone video passes Secondary, which sets it apart from the buttons that go through
    /// AdsCallingScript.
    /// </summary>
    private static void AddButton(Transform parent, string label, Action onClick, ButtonStyle style = ButtonStyle.Primary) =>
        UiKit.Button(parent, label, label, onClick, style).Prefer(640f, 80f);
}
