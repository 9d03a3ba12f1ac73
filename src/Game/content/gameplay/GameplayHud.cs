using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Animation;
using Bladeholm.Engine.UI;
using Bladeholm.Game.Content.Dev;
using Bladeholm.Game.Gameplay;
using Bladeholm.Melee.Input;
using static Bladeholm.Game.Content.Gameplay.HudWidgets;
using Image = Bladeholm.Engine.UI.Image;

namespace Bladeholm.Game.Content.Gameplay;

/// <summary>What the HUD builder made that the scene builder wires further.</summary>
internal sealed class GameplayHudParts
{
    public Slider HealthSlider = null!;
    public Image HealthFill = null!;
    public Text HealthText = null!;
    public Text Timer = null!;
    public Text StoryText = null!;
    public Text StoryTitle = null!;
    public Text StatsTargets = null!;
    public Text StatsReward = null!;
    public SceneObject Stats = null!;
    public SceneObject Warning = null!;
    public SceneObject Caution = null!;
    public Button PauseButton = null!;

    /// <summary>The buttons of each popup, by popup index, first one focused when it opens.</summary>
    public List<Button>[] PopupButtons = new List<Button>[8];
}

/// <summary>
/// The gameplay HUD: health bar, kill counter, coins, timer, pause button, the story panel, the dirt
/// warning, the input blocker, the on-screen controls, popups 0 to 7 and the two loading screens. Builds
/// them and hands them to the gameplay controller's fields.
/// </summary>
internal static class GameplayHud
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>Button indices of the touch layout, by control group: joystick first, then the actions.</summary>
    public static readonly (string Name, string Action, Vector2 FromBottomRight, float Size)[] ActionButtons =
    [
        ("Look Pad", MeleeActions.Look, Vector2.Zero, 0f),
        ("Weak", MeleeActions.WeakAttack, new Vector2(-170f, 210f), 150f),
        ("Strong", MeleeActions.StrongAttack, new Vector2(-340f, 170f), 120f),
        ("Block", MeleeActions.Block, new Vector2(-150f, 390f), 120f),
        ("Lock", MeleeActions.LockOn, new Vector2(-120f, 540f), 90f),
        ("Roll", MeleeActions.Dodge, new Vector2(-330f, 350f), 110f),
        ("Guard", MeleeActions.Block, new Vector2(-300f, 520f), 90f),
    ];

    private static readonly string[] NumberWords =
        ["One", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine", "Ten", "Eleven", "Twelve", "Thirteen"];

    /// <summary>
    /// The story panel's heading, "Level Eleven": the display face's old-style figures make 11 look like
    /// the Roman II, so the number is spelt out (figures past the table stay figures).
    /// </summary>
    public static string LevelTitle(int level) =>
        level >= 1 && level <= NumberWords.Length ? "Level " + NumberWords[level - 1] : "Level " + level.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static GameplayHudParts Build(GamePlayScript gps, bool touch, string timerText)
    {
        var parts = new GameplayHudParts();
        var canvas = UiKit.Canvas("Gameplay HUD");
        gps.canvas = canvas;
        var r = canvas.Transform;
        var theme = canvas.Theme;

        BuildControls(gps, r, touch);
        BuildTopStrip(gps, parts, r, timerText);

        var story = Rect(r, "Story", new Vector2(0.5f, 1f), new Vector2(0f, -210f), new Vector2(1200f, 244f), active: false);
        story.GetComponent<UiRect>()!.Pivot = new Vector2(0.5f, 1f);
        UiKit.PanelLook(Box(story, theme.Panel), shadow: false);
        // The level's name is a heading like the menus' and the training card's: the display face.
        parts.StoryTitle = Label(story.Transform, "Story Title", new Vector2(0.5f, 1f), new Vector2(0f, -8f), new Vector2(1140f, 68f), "", TextRole.Heading, color: theme.Accent);
        parts.StoryText = Label(story.Transform, "Story Text", new Vector2(0.5f, 1f), new Vector2(0f, -78f), new Vector2(1140f, 100f), "", TextRole.Body);
        // "Knights 5   Coins for kills 150": the level's target and what its kills pay. Its own row, shown
        // only once the level rules have set the target (the director does that after the first frame).
        var row = Cover(story.Transform, "Stats", active: false);
        parts.Stats = row;
        Label(row.Transform, "Targets Caption", new Vector2(0.5f, 0f), new Vector2(-300f, 14f), new Vector2(200f, 44f), "Knights", TextRole.Small, TextAnchor.MiddleRight, theme.TextMuted);
        parts.StatsTargets = Label(row.Transform, "Targets", new Vector2(0.5f, 0f), new Vector2(-140f, 14f), new Vector2(90f, 44f), "0", TextRole.Body, TextAnchor.MiddleLeft, theme.Accent);
        Label(row.Transform, "Reward Caption", new Vector2(0.5f, 0f), new Vector2(110f, 14f), new Vector2(200f, 44f), "Coins for kills", TextRole.Small, TextAnchor.MiddleRight, theme.TextMuted);
        parts.StatsReward = Label(row.Transform, "Reward", new Vector2(0.5f, 0f), new Vector2(285f, 14f), new Vector2(120f, 44f), "0", TextRole.Body, TextAnchor.MiddleLeft, theme.Accent);
        gps.story = story;
        // The level's story comes down from the top as the fight starts and goes after a few seconds.
        Motion.MotionKit.SlideIn(story.GetComponent<UiRect>()!, Effects.SlideType.FromTop);
        Motion.MotionKit.FadeInOnShow(story);
        story.AddComponent<Effects.DisableObject>().time = 6f;

        // Low in the middle, as a subtitle: clear of the training cards on the left and the story at the top.
        parts.Warning = HazardLine(r, "Dirt Warning", "Off the arena! The dirt hurts: step back inside.", new Color(0.42f, 0.05f, 0.03f, 0.9f), Color.White);
        parts.Caution = HazardLine(r, "Edge Caution", EdgeCaution.DirtLine, new Color(0.10f, 0.08f, 0.04f, 0.85f), theme.Accent);

        // Above the HUD, below the popups: while it shows, nothing under it can be pressed.
        var zero = Cover(r, "Zero Alpha", active: false);
        Paint(zero, Color.Clear, takesPointer: true);
        gps.zeroAlpha = zero;

        gps.popups = BuildPopups(gps, parts, r);
        (gps.loading, gps.filling) = BuildLoading(r, "Loading", "Loading...", theme);
        (gps.loadingAd, gps.fillingAd) = BuildLoading(r, "Loading Ad", "Loading... a short ad may show first", theme);
        Motion.MotionKit.ScreenFade(canvas.SceneObject);
        return parts;
    }

    private static void BuildTopStrip(GamePlayScript gps, GameplayHudParts parts, Transform r, string timerText)
    {
        var theme = UiKit.ThemeOf(r);
        var strip = Rect(r, "Top Strip", new Vector2(0.5f, 1f), new Vector2(0f, -12f), new Vector2(1880f, 96f));
        strip.GetComponent<UiRect>()!.Pivot = new Vector2(0.5f, 1f);
        Box(strip, StripColor);
        gps.blockAreaForPopups = strip;

        var bar = Rect(r, "Health Bar", new Vector2(0f, 1f), new Vector2(40f, -34f), new Vector2(560f, 52f));
        bar.GetComponent<UiRect>()!.Pivot = new Vector2(0f, 1f);
        Box(bar, BarBack);
        var slider = bar.AddComponent<Slider>();
        slider.Interactable = false;
        slider.Navigable = false;
        slider.MinValue = 0f;
        slider.MaxValue = 100f;
        var fill = Cover(bar.Transform, "Fill");
        fill.GetComponent<UiRect>()!.Stretch(5f);
        parts.HealthFill = Box(fill, HealthFill);
        parts.HealthFill.BorderWidth = 0f;
        parts.HealthFill.FillMethod = ImageFillMethod.Horizontal;
        // White figures with a dark edge: they stay readable over the red fill and the dark track alike,
        // down to an 800 x 600 window.
        parts.HealthText = Fill(bar.Transform, "Health Text", "", TextRole.Body, Color.White);
        parts.HealthText.FontSize = HealthTextSize;
        parts.HealthText.Bold = true;
        TextOutline.Around(parts.HealthText, HealthTextEdge, 2.5f);
        parts.HealthSlider = slider;
        gps.healthBar = bar;

        var kills = Rect(r, "Enemy Counter Box", new Vector2(0.5f, 1f), new Vector2(0f, -34f), new Vector2(320f, 52f));
        kills.GetComponent<UiRect>()!.Pivot = new Vector2(0.5f, 1f);
        Box(kills, BarBack);
        Label(kills.Transform, "Caption", new Vector2(0f, 0.5f), new Vector2(14f, 0f), new Vector2(150f, 48f), "Knights", TextRole.Body, color: theme.Accent);
        gps.enemyCounterText = Label(kills.Transform, "Enemy Counter", new Vector2(1f, 0.5f), new Vector2(-14f, 0f), new Vector2(150f, 48f), "0 / 0", TextRole.Body);
        gps.enemyCounterText.Bold = true;
        gps.enemyCounterBox = kills;

        var coins = Rect(r, "Coins Counter", new Vector2(1f, 1f), new Vector2(-150f, -34f), new Vector2(240f, 52f));
        coins.GetComponent<UiRect>()!.Pivot = new Vector2(1f, 1f);
        Box(coins, BarBack);
        var coinDot = Rect(coins.Transform, "Coin", new Vector2(0f, 0.5f), new Vector2(10f, 0f), new Vector2(40f, 40f));
        Motion.MotionKit.SpinCoin(Motion.MotionKit.CoinFace(coinDot));
        gps.cointText = Label(coins.Transform, "Coins", new Vector2(1f, 0.5f), new Vector2(-18f, 0f), new Vector2(170f, 48f), "0", TextRole.Body, TextAnchor.MiddleRight);
        gps.cointText.Bold = true;
        gps.coinsCounter = coins;

        // Not focusable: Esc and the gamepad's Start pause; the button is for the mouse.
        parts.PauseButton = UiKit.Button(r, "Pause Button", null, gps.BtnPause, ButtonStyle.Secondary, UiIcons.Get(UiIcon.Pause));
        parts.PauseButton.Rect().Place(new Vector2(1f, 1f), new Vector2(-40f, -32f), new Vector2(84f, 56f));
        parts.PauseButton.Transform.Find("Icon")?.SceneObject.GetComponent<UiRect>()?.Place(Anchors.Center, Vector2.Zero, new Vector2(40f, 40f));
        parts.PauseButton.Navigable = false;
        gps.pause = parts.PauseButton.SceneObject;

        var timer = Rect(r, "Timer", new Vector2(0.5f, 1f), new Vector2(0f, -118f), new Vector2(180f, 56f), active: timerText.Length > 0);
        timer.GetComponent<UiRect>()!.Pivot = new Vector2(0.5f, 1f);
        Box(timer, BarBack);
        parts.Timer = Fill(timer.Transform, "Time", timerText, TextRole.Button);
    }

    /// <summary>
    /// The on-screen controls (groups 0 to 7). They always exist, since hiding a group holds its action back
    /// from every device; without the touch layout they are see-through and let the pointer pass.
    /// </summary>
    private static void BuildControls(GamePlayScript gps, Transform r, bool touch)
    {
        var layer = Cover(r, "Touch Layer");
        var layerGroup = layer.AddComponent<CanvasGroup>();
        if (!touch)
        {
            layerGroup.Alpha = 0f;
            layerGroup.Interactable = false;
            layerGroup.BlocksPointer = false;
        }

        var controls = new SceneObject[8];
        var panel = Cover(layer.Transform, "Control Panel");
        panel.AddComponent<CanvasGroup>();
        panel.AddComponent<Animator>().Enabled = false;
        var stick = Rect(panel.Transform, "Joystick", Vector2.Zero, new Vector2(90f, 110f), new Vector2(320f, 320f));
        stick.GetComponent<UiRect>()!.Pivot = Vector2.Zero;
        Paint(stick, new Color(1f, 1f, 1f, 0.3f), takesPointer: true).Sprite = SandboxTextures.Disc;
        var knob = Rect(stick.Transform, "Knob", Centre, Vector2.Zero, new Vector2(120f, 120f));
        Paint(knob, new Color(1f, 1f, 1f, 0.6f)).Sprite = SandboxTextures.Disc;
        var joystick = stick.AddComponent<OnScreenJoystick>();
        joystick.Radius = 110f;
        joystick.Handle = knob.GetComponent<UiRect>();
        joystick.Enabled = false; // the level start switches it on
        controls[0] = panel;

        for (var i = 0; i < ActionButtons.Length; i++)
        {
            var (name, action, at, size) = ActionButtons[i];
            var group = Cover(layer.Transform, name + " Group");
            if (action == MeleeActions.Look)
            {
                var pad = Rect(group.Transform, name, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(960f, 1080f));
                pad.GetComponent<UiRect>()!.Pivot = Vector2.Zero;
                Paint(pad, Color.Clear, takesPointer: true);
                pad.AddComponent<LookPad>();
            }
            else
            {
                var b = Rect(group.Transform, name, new Vector2(1f, 0f), at, new Vector2(size, size));
                Paint(b, new Color(1f, 1f, 1f, 0.4f), takesPointer: true).Sprite = SandboxTextures.Disc;
                b.AddComponent<OnScreenButton>().Action = action;
                Fill(b.Transform, "Label", name, TextRole.Small);
            }

            controls[i + 1] = group;
        }

        gps.controls = controls;
    }

    private static SceneObject[] BuildPopups(GamePlayScript gps, GameplayHudParts parts, Transform r)
    {
        var p = ButtonStyle.Primary;
        var s = ButtonStyle.Secondary;
        var popups = new SceneObject[8];
        popups[0] = Popup(parts, 0, r, "Pause Popup", "Paused", "The fight waits for you.",
            ("Resume", p, gps.BtnResume), ("Replay", s, gps.BtnReplay), ("Menu", s, gps.BtnMenu));
        popups[1] = Popup(parts, 1, r, "Death Popup", "Defeated", "Watch a short video to rise with full health, or start the level again.",
            ("Continue", p, gps.AdConfirmationPopup), ("Replay", s, gps.BtnReplay), ("Menu", s, gps.BtnMenu));
        popups[2] = Popup(parts, 2, r, "Fall Popup", "You fell off the arena", "Mind the open edge: the ground is a long way down.",
            ("Replay", p, gps.BtnReplay), ("Menu", s, gps.BtnMenu));
        popups[3] = Popup(parts, 3, r, "Level Complete Popup", "Level complete!", "",
            ("Next", p, gps.BtnNextLevel), ("Replay", s, gps.BtnReplay), ("Menu", s, gps.BtnMenu));
        gps.completedText1 = Line(popups[3], "Completed Text 1", "Training done. +300 coins, and the real fights are open.");
        gps.completedText2 = Line(popups[3], "Completed Text 2", "+300 coins. The next level is open.");
        popups[4] = Popup(parts, 4, r, "Last Level Popup", "The Ember Lord has fallen!", "Every level is yours. +300 coins.",
            ("Menu", p, gps.BtnMenu), ("Replay", s, gps.BtnReplay));
        popups[5] = Popup(parts, 5, r, "Rate Us Popup", "Enjoying Bladeholm?", "A rating in the store helps us make more of it.",
            ("Rate", p, gps.BtnRateUs), ("Later", s, gps.BtnNo));
        popups[6] = Popup(parts, 6, r, "Continue Popup", "Continue?", "Watch a video to come back with full health, right where you fell.",
            ("Watch video", p, gps.ShowRewardedAd), ("No thanks", s, gps.NoAd));
        popups[7] = Popup(parts, 7, r, "No Video Popup", "No video right now", "There is no video to watch at the moment. Try again later.",
            ("OK", p, gps.BtnOk));
        return popups;
    }

    /// <summary>
    /// The kit's popup, shown and hidden by the gameplay flow itself: its buttons only call their operation
    /// (a death popup must stay under the continue offer), and Esc is handled by the scene's director.
    /// </summary>
    private static SceneObject Popup(GameplayHudParts parts, int index, Transform r, string name, string title, string text, params (string Caption, ButtonStyle Style, Action OnClick)[] buttons)
    {
        var popup = UiKit.Popup(r, name, title, text);
        popup.CloseOnCancel = false;
        Motion.MotionKit.SlidePopup(popup.SceneObject);
        popup.Title!.Color = UiKit.ThemeOf(r).Accent;
        popup.Body!.SceneObject.SetActive(text.Length > 0);
        var list = new List<Button>();
        // As wide as the card's row allows: three buttons share it, fewer get a roomier face.
        var width = buttons.Length >= 3 ? 250f : 320f;
        foreach (var (caption, style, onClick) in buttons)
        {
            list.Add(UiKit.Button(popup.Buttons!.Transform, caption + " Button", caption, onClick, style).Prefer(width: width));
        }

        parts.PopupButtons[index] = list;
        return popup.SceneObject;
    }

    /// <summary>A hazard's line: a warning sign and a sentence in a box low in the middle, hidden until needed.</summary>
    private static SceneObject HazardLine(Transform r, string name, string text, Color back, Color ink)
    {
        var line = Rect(r, name, new Vector2(0.5f, 0f), new Vector2(0f, 110f), new Vector2(1060f, 96f), active: false);
        line.GetComponent<UiRect>()!.Pivot = new Vector2(0.5f, 0f);
        Box(line, back).BorderColor = ink with { A = 0.8f };
        var sign = UiKit.Icon(line.Transform, "Sign", UiIcon.Warning, ink, 60f);
        sign.Rect().Place(new Vector2(0f, 0.5f), new Vector2(24f, 0f), new Vector2(60f, 60f));
        var words = Label(line.Transform, "Text", new Vector2(0f, 0.5f), new Vector2(100f, 0f), new Vector2(940f, 80f), text, TextRole.Button, TextAnchor.MiddleLeft, ink);
        words.Wrap = false;
        return line;
    }

    // A line of its own on a popup's card, above the buttons, hidden until the flow shows it.
    private static SceneObject Line(SceneObject popup, string name, string value)
    {
        var card = popup.GetComponent<Popup>()!.Card!.Transform;
        var t = UiKit.Label(card, name, value, TextRole.Body, TextAnchor.MiddleCenter);
        t.FitHeight = true;
        t.Transform.SetSiblingIndex(card.ChildCount - 2);
        t.SceneObject.SetActive(false);
        return t.SceneObject;
    }

    private static (SceneObject Screen, SceneObject Fill) BuildLoading(Transform r, string name, string caption, UiTheme theme)
    {
        var screen = Cover(r, name, active: false);
        Paint(screen, theme.Background, takesPointer: true);
        Label(screen.Transform, "Caption", Centre, new Vector2(0f, 60f), new Vector2(1200f, 80f), caption, TextRole.Heading);
        var back = Rect(screen.Transform, "Bar", Centre, new Vector2(0f, -40f), new Vector2(900f, 36f));
        Box(back, theme.Track);
        var fill = Cover(back.Transform, "Filling");
        fill.GetComponent<UiRect>()!.Stretch(4f);
        var image = Paint(fill, theme.Fill);
        image.FillMethod = ImageFillMethod.Horizontal;
        image.FillAmount = 0.1f;
        Motion.MotionKit.RollingCoin(back);
        return (screen, fill);
    }
}
