/*
 * Lays out the main menu and hands its widgets to a MainMenu component, which owns the behaviour
 * behind them. Build is an iterator: the caller pulls progress values from 0.1 to 1, and the code
 * between two yields runs only when the next value is asked for, so a caller that stops early gets
 * a half-built scene. The ad object, music and knight stage come first, then the canvas, then the
 * panels that hang on it. The MainMenu component links the parts: buttons call its methods, and
 * finished panels are stored in its fields for it to show.
 */
using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Rendering;
using Bladeholm.Engine.UI;
using Bladeholm.Game.Content.Sound;
using Bladeholm.Game.Frontend;
using Bladeholm.Game.Services;

namespace Bladeholm.Game.Content.Menus;

/// <summary>Builds "0_MainMenu": the knight on a lit stand, the menu buttons, settings, policy, exit and loading panels.</summary>
public static class MainMenuScene
{
    /// <summary>Builds the scene in steps, so an asynchronous load moves its bar between them.</summary>
    public static IEnumerable<float> Build(Scene scene)
    {
        Ads();
        MenuKit.Music();
        yield return 0.1f;
        MenuStage.Build(new Vector3(-1.25f, 0f, 0f), turn: 25f);
        yield return 0.5f;

        // Canvas returns the safe area and not the canvas root, so what is parented here moves
        // clear of ad banners. MainMenu has to be added before the buttons, because their click
        // actions are bound to this very instance.
        var canvas = MenuKit.Canvas("Main Menu UI");
        var menu = canvas.AddComponent<MainMenu>();
        // Needed before SettingsPanel.Build runs, because that copies menu.click into the settings
        // pages once; set later, the pages would keep the old value.
        menu.click = MenuKit.Sound(canvas, "Click", GameAudio.Click);
        menu.battle = MenuKit.Sound(canvas, "Battle", GameAudio.Confirm);

        var title = MenuKit.Label(canvas, "Game Title", MenuKit.TopLeft, new Vector2(120f, -90f), new Vector2(900f, 150f), "BLADEHOLM", 120f,
            TextAnchor.MiddleLeft, bold: true, color: MenuTheme.Gold);
        // The title can be pulled about with the mouse; let go, it springs back.
        title.RaycastTarget = true;
        title.SceneObject.AddComponent<Effects.Drag>();
        MenuKit.Label(canvas, "Tagline", MenuKit.TopLeft, new Vector2(124f, -230f), new Vector2(900f, 60f), "Steel, shields and the arena", 40f,
            TextAnchor.MiddleLeft, color: MenuTheme.TextSoft);

        var size = new Vector2(520f, 96f);
        // Height of the current button from the middle of the left edge. Each button after Play
        // lowers it by 120 inside its own argument list, giving 190, 70, -50, -170, -290 and -410.
        // With buttons 96 high that leaves gaps of 24, and the arrow must be made before the first
        // step down to stay level with Play.
        var y = 190f;
        var play = MenuKit.Button(canvas, "Play", "Play", MenuKit.Left, new Vector2(120f, y), size, menu.BtnPlay, fontSize: 48f);
        Motion.MotionKit.Arrow(canvas, "Play Arrow", MenuKit.Left, new Vector2(36f, y), Motion.MotionKit.Pointing.Right);
        MenuKit.Button(canvas, "Settings", "Settings", MenuKit.Left, new Vector2(120f, y -= 120f), size, menu.BtnSetting, ButtonStyle.Secondary);
        MenuKit.Button(canvas, "Privacy Policy", "Privacy policy", MenuKit.Left, new Vector2(120f, y -= 120f), size, menu.BtnPrivacyPolicy, ButtonStyle.Secondary);
        MenuKit.Button(canvas, "More Games", "More games", MenuKit.Left, new Vector2(120f, y -= 120f), size, menu.BtnMoreGames, ButtonStyle.Secondary);
        MenuKit.Button(canvas, "Rate Us", "Rate us", MenuKit.Left, new Vector2(120f, y -= 120f), size, menu.RateUs, ButtonStyle.Secondary);
        MenuKit.Button(canvas, "Exit", "Exit", MenuKit.Left, new Vector2(120f, y -= 120f), size, menu.BtnExit, ButtonStyle.Secondary);
        menu.firstButton = play;
        MenuKit.Label(canvas, "Keys Hint", MenuKit.BottomRight, new Vector2(-40f, 24f), new Vector2(1100f, 48f),
            "Arrows / stick move   Enter / A choose   Esc / B back", 30f, TextAnchor.MiddleRight, color: MenuTheme.TextSoft);

        yield return 0.6f;
        SettingsPanel.Build(canvas, menu);
        yield return 0.85f;
        BuildPolicy(canvas, menu);
        // The buttons come back in the order given here: index 0 is Yes in the primary style,
        // index 1 is No in the secondary one. The dialogFirst line below relies on that order to
        // pick No, so swapping the pairs would make it pick Yes.
        var (dialog, dialogButtons) = MenuKit.Popup(canvas, "Exit Dialog", "Leave the arena?", "Do you want to quit Bladeholm?",
            ("Yes", menu.BtnYes), ("No", menu.BtnNo));
        menu.Dailog = dialog;
        Motion.MotionKit.SlidePopup(dialog);
        menu.dialogFirst = dialogButtons[1];

        // The maker's other games with their icons, beside the button for the developer's store page.
        MoreGames.Build(MainMenu.SceneName, caption: "Our other games");

        var (loading, filling) = MenuKit.LoadingPanel(canvas);
        menu.loading = loading;
        menu.filling = filling;
        Motion.MotionKit.ScreenFade(canvas);
        // Reported only after the last panel is stored in the menu, so a caller that sees 1 has
        // the whole scene.
        yield return 1f;
    }

    /// <summary>The ad facade's object: it must exist in the first scene, and keeps itself across loads.</summary>
    public static void Ads()
    {
        var o = new SceneObject("MobAdsNetwork");
        var ads = o.AddComponent<MobAdsNetwork>();
        ads.PackageName = Engine.Platform.Platform.PackageId;
        ads.InterstitialIds = ["house-interstitial-a", "house-interstitial-b", "house-interstitial-c"];
    }

    /// <summary>
    /// Builds the policy panel inside a blocker that starts inactive, so it stays unseen until
    /// menu.policy is switched on. The three buttons are 300 wide and centred at -340, 0 and 340,
    /// which leaves gaps of 40 and a margin of 110 on either side of the 1200 wide box.
    /// </summary>
    private static void BuildPolicy(SceneObject canvas, MainMenu menu)
    {
        var policy = MenuKit.Blocker(canvas, "Policy");
        var box = MenuKit.Panel(policy, "Box", MenuKit.Centre, Vector2.Zero, new Vector2(1200f, 640f));
        Motion.MotionKit.SlideIn(box.GetComponent<UiRect>()!, Effects.SlideType.FromTop);
        MenuKit.Label(box, "Title", MenuKit.Top, new Vector2(0f, -30f), new Vector2(1100f, 80f), "Privacy policy", 56f, bold: true, color: MenuTheme.Gold);
        var text = MenuKit.Label(box, "Message", MenuKit.Centre, new Vector2(0f, 60f), new Vector2(1080f, 260f),
            "Bladeholm shows ads and counts how the game is played to keep it free. "
            + "Accept to allow personalised ads; decline and we will ask again next time.", 36f);
        text.Wrap = true;
        var accept = MenuKit.Button(box, "Accept", "Accept", MenuKit.Bottom, new Vector2(-340f, 40f), new Vector2(300f, 96f), menu.BtnAccept);
        MenuKit.Button(box, "Read Policy", "Read it", MenuKit.Bottom, new Vector2(0f, 40f), new Vector2(300f, 96f), menu.BtnSiteLink, ButtonStyle.Secondary);
        MenuKit.Button(box, "Decline", "Decline", MenuKit.Bottom, new Vector2(340f, 40f), new Vector2(300f, 96f), menu.BtnDecline, ButtonStyle.Secondary);
        // The blocker is stored, not the box, so that one switch shows or hides the dimmer and the
        // card together.
        menu.policy = policy;
        menu.policyFirst = accept;
    }
}
