using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Animation;
using Bladeholm.Engine.UI;
using Bladeholm.Game.Gameplay;
using Bladeholm.Melee.Sandbox;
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
    public SceneObject Warning = null!;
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
    private static readonly Vector2 PopupSize = new(980f, 560f);

    /// <summary>Button indices of the touch layout, by control group: joystick first, then the actions.</summary>
    public static readonly (string Name, string Action, Vector2 FromBottomRight, float Size)[] ActionButtons =
    [
        ("Look Pad", ActionNames.Look, Vector2.Zero, 0f),
        ("Weak", ActionNames.WeakAttack, new Vector2(-170f, 210f), 150f),
        ("Strong", ActionNames.StrongAttack, new Vector2(-340f, 170f), 120f),
        ("Block", ActionNames.Block, new Vector2(-150f, 390f), 120f),
        ("Lock", ActionNames.LockOn, new Vector2(-120f, 540f), 90f),
        ("Roll", ActionNames.Dodge, new Vector2(-330f, 350f), 110f),
        ("Guard", ActionNames.Block, new Vector2(-300f, 520f), 90f),
    ];

    public static GameplayHudParts Build(GamePlayScript gps, bool touch, string timerText)
    {
        var parts = new GameplayHudParts();
        var root = new SceneObject("Gameplay HUD");
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1920f, 1080f);
        canvas.MatchWidthOrHeight = 0.5f;
        root.AddComponent<UiRect>();
        gps.canvas = canvas;
        var r = root.Transform;

        BuildControls(gps, r, touch);
        BuildTopStrip(gps, parts, r, timerText);

        var story = Rect(r, "Story", new Vector2(0.5f, 1f), new Vector2(0f, -210f), new Vector2(1200f, 150f), active: false);
        story.GetComponent<UiRect>()!.Pivot = new Vector2(0.5f, 1f);
        Paint(story, PanelColor);
        Label(story.Transform, "Story Title", new Vector2(0.5f, 1f), new Vector2(0f, -14f), new Vector2(1140f, 44f), "", 32f, bold: true).Color = Gold;
        parts.StoryText = Label(story.Transform, "Story Text", new Vector2(0.5f, 0f), new Vector2(0f, 14f), new Vector2(1140f, 80f), "", 30f);
        gps.story = story;

        var warning = Rect(r, "Dirt Warning", Centre, new Vector2(0f, 220f), new Vector2(1000f, 90f), active: false);
        Paint(warning, new Color(0.35f, 0.05f, 0.03f, 0.85f));
        Label(warning.Transform, "Text", Vector2.Zero, Vector2.Zero, Vector2.Zero, "Off the arena! The dirt hurts: get back inside.", 36f, bold: true)
            .SceneObject.GetComponent<UiRect>()!.Stretch();
        parts.Warning = warning;

        // Above the HUD, below the popups: while it shows, nothing under it can be pressed.
        var zero = Cover(r, "Zero Alpha", active: false);
        Paint(zero, Color.Clear, takesPointer: true);
        gps.zeroAlpha = zero;

        gps.popups = BuildPopups(gps, parts, r);
        (gps.loading, gps.filling) = BuildLoading(r, "Loading", "Loading...");
        (gps.loadingAd, gps.fillingAd) = BuildLoading(r, "Loading Ad", "Loading... a short ad may show first");
        return parts;
    }

    private static void BuildTopStrip(GamePlayScript gps, GameplayHudParts parts, Transform r, string timerText)
    {
        var strip = Rect(r, "Top Strip", new Vector2(0.5f, 1f), new Vector2(0f, -12f), new Vector2(1880f, 96f));
        strip.GetComponent<UiRect>()!.Pivot = new Vector2(0.5f, 1f);
        Paint(strip, StripColor);
        gps.blockAreaForPopups = strip;

        var bar = Rect(r, "Health Bar", new Vector2(0f, 1f), new Vector2(40f, -34f), new Vector2(560f, 52f));
        bar.GetComponent<UiRect>()!.Pivot = new Vector2(0f, 1f);
        Paint(bar, BarBack);
        var slider = bar.AddComponent<Slider>();
        slider.Interactable = false;
        slider.Navigable = false;
        slider.MinValue = 0f;
        slider.MaxValue = 100f;
        var fill = Cover(bar.Transform, "Fill");
        fill.GetComponent<UiRect>()!.Stretch(5f);
        parts.HealthFill = Paint(fill, HealthFill);
        parts.HealthFill.FillMethod = ImageFillMethod.Horizontal;
        parts.HealthText = Label(bar.Transform, "Health Text", Vector2.Zero, Vector2.Zero, Vector2.Zero, "", 28f, bold: true);
        parts.HealthText.SceneObject.GetComponent<UiRect>()!.Stretch();
        parts.HealthSlider = slider;
        gps.healthBar = bar;

        var kills = Rect(r, "Enemy Counter Box", new Vector2(0.5f, 1f), new Vector2(0f, -34f), new Vector2(320f, 52f));
        kills.GetComponent<UiRect>()!.Pivot = new Vector2(0.5f, 1f);
        Paint(kills, BarBack);
        Label(kills.Transform, "Caption", new Vector2(0f, 0.5f), new Vector2(14f, 0f), new Vector2(150f, 48f), "Knights", 28f).Color = Gold;
        gps.enemyCounterText = Label(kills.Transform, "Enemy Counter", new Vector2(1f, 0.5f), new Vector2(-14f, 0f), new Vector2(150f, 48f), "0 / 0", 34f, bold: true);
        gps.enemyCounterBox = kills;

        var coins = Rect(r, "Coins Counter", new Vector2(1f, 1f), new Vector2(-150f, -34f), new Vector2(240f, 52f));
        coins.GetComponent<UiRect>()!.Pivot = new Vector2(1f, 1f);
        Paint(coins, BarBack);
        var coinDot = Rect(coins.Transform, "Coin", new Vector2(0f, 0.5f), new Vector2(14f, 0f), new Vector2(36f, 36f));
        Paint(coinDot, Gold).Sprite = SandboxTextures.Disc;
        gps.cointText = Label(coins.Transform, "Coins", new Vector2(1f, 0.5f), new Vector2(-18f, 0f), new Vector2(170f, 48f), "0", 34f, TextAnchor.MiddleRight, bold: true);
        gps.coinsCounter = coins;

        // Not focusable: Esc and the gamepad's Start pause; the button is for the mouse.
        parts.PauseButton = Button(r, "Pause Button", new Vector2(1f, 1f), new Vector2(-40f, -32f), new Vector2(84f, 56f), "II", Secondary, gps.BtnPause, 34f);
        parts.PauseButton.Navigable = false;
        gps.pause = parts.PauseButton.SceneObject;

        var timer = Rect(r, "Timer", new Vector2(0.5f, 1f), new Vector2(0f, -118f), new Vector2(180f, 56f), active: timerText.Length > 0);
        timer.GetComponent<UiRect>()!.Pivot = new Vector2(0.5f, 1f);
        Paint(timer, BarBack);
        parts.Timer = Label(timer.Transform, "Time", Vector2.Zero, Vector2.Zero, Vector2.Zero, timerText, 36f, bold: true);
        parts.Timer.SceneObject.GetComponent<UiRect>()!.Stretch();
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
            if (action == ActionNames.Look)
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
                Label(b.Transform, "Label", Vector2.Zero, Vector2.Zero, Vector2.Zero, name, 28f).SceneObject.GetComponent<UiRect>()!.Stretch();
            }

            controls[i + 1] = group;
        }

        gps.controls = controls;
    }

    private static SceneObject[] BuildPopups(GamePlayScript gps, GameplayHudParts parts, Transform r)
    {
        var popups = new SceneObject[8];
        var pause = Popup(r, "Pause Popup", "Paused", "The fight waits for you.");
        popups[0] = pause.Root;
        parts.PopupButtons[0] = Buttons(pause.Root, ("Resume", Primary, gps.BtnResume), ("Replay", Secondary, gps.BtnReplay), ("Menu", Secondary, gps.BtnMenu));

        var death = Popup(r, "Death Popup", "You have fallen", "Watch a short video to rise with full health, or start the level again.");
        popups[1] = death.Root;
        parts.PopupButtons[1] = Buttons(death.Root, ("Continue (video)", Primary, gps.AdConfirmationPopup), ("Replay", Secondary, gps.BtnReplay), ("Menu", Secondary, gps.BtnMenu));

        var fall = Popup(r, "Fall Popup", "You fell off the arena", "Mind the open edge: the ground is a long way down.");
        popups[2] = fall.Root;
        parts.PopupButtons[2] = Buttons(fall.Root, ("Replay", Primary, gps.BtnReplay), ("Menu", Secondary, gps.BtnMenu));

        var win = Popup(r, "Level Complete Popup", "Level complete!", "");
        popups[3] = win.Root;
        gps.completedText1 = Line(win.Root, "Completed Text 1", "Training done. +300 coins, and the real fights are open.");
        gps.completedText2 = Line(win.Root, "Completed Text 2", "+300 coins. The next level is open.");
        gps.completedText1.SetActive(false);
        gps.completedText2.SetActive(false);
        parts.PopupButtons[3] = Buttons(win.Root, ("Next", Primary, gps.BtnNextLevel), ("Replay", Secondary, gps.BtnReplay), ("Menu", Secondary, gps.BtnMenu));

        var last = Popup(r, "Last Level Popup", "The Ember Lord has fallen!", "Every level is yours. +300 coins.");
        popups[4] = last.Root;
        parts.PopupButtons[4] = Buttons(last.Root, ("Menu", Primary, gps.BtnMenu), ("Replay", Secondary, gps.BtnReplay));

        var rate = Popup(r, "Rate Us Popup", "Enjoying Bladeholm?", "A rating in the store helps us make more of it.");
        popups[5] = rate.Root;
        parts.PopupButtons[5] = Buttons(rate.Root, ("Rate", Primary, gps.BtnRateUs), ("Later", Secondary, gps.BtnNo));

        var offer = Popup(r, "Continue Popup", "Continue?", "Watch a video to come back with full health, right where you fell.");
        popups[6] = offer.Root;
        parts.PopupButtons[6] = Buttons(offer.Root, ("Watch video", Primary, gps.ShowRewardedAd), ("No thanks", Secondary, gps.NoAd));

        var none = Popup(r, "No Video Popup", "No video right now", "There is no video to watch at the moment. Try again later.");
        popups[7] = none.Root;
        parts.PopupButtons[7] = Buttons(none.Root, ("OK", Primary, gps.BtnOk));
        return popups;
    }

    private static (SceneObject Root, Text Line) Popup(Transform r, string name, string title, string line)
    {
        // A dim veil over the fight, and the panel on it.
        var veil = Cover(r, name, active: false);
        Paint(veil, new Color(0f, 0f, 0f, 0.45f), takesPointer: true);
        var panel = Rect(veil.Transform, "Panel", Centre, Vector2.Zero, PopupSize);
        Paint(panel, PanelColor);
        var accent = Rect(panel.Transform, "Accent", new Vector2(0.5f, 1f), new Vector2(0f, -6f), new Vector2(PopupSize.X - 12f, 8f));
        Paint(accent, Gold);
        Label(panel.Transform, "Title", new Vector2(0.5f, 1f), new Vector2(0f, -90f), new Vector2(900f, 90f), title, 64f, bold: true).Color = Gold;
        var text = Line(veil, "Text", line);
        return (veil, text.GetComponent<Text>()!);
    }

    private static SceneObject Line(SceneObject popup, string name, string value)
    {
        var panel = popup.Transform.Find("Panel")!;
        var t = Label(panel, name, Centre, new Vector2(0f, 40f), new Vector2(880f, 120f), value, 34f);
        return t.SceneObject;
    }

    private static List<Button> Buttons(SceneObject popup, params (string Caption, Color Colour, Action OnClick)[] buttons)
    {
        var panel = popup.Transform.Find("Panel")!;
        var list = new List<Button>();
        var width = buttons.Length == 3 ? 280f : 340f;
        var gap = 30f;
        var total = (buttons.Length * width) + ((buttons.Length - 1) * gap);
        for (var i = 0; i < buttons.Length; i++)
        {
            var (caption, colour, onClick) = buttons[i];
            var x = (-total * 0.5f) + (width * 0.5f) + (i * (width + gap));
            list.Add(Button(panel, caption + " Button", new Vector2(0.5f, 0f), new Vector2(x, 100f), new Vector2(width, 96f), caption, colour, onClick));
        }

        return list;
    }

    private static (SceneObject Screen, SceneObject Fill) BuildLoading(Transform r, string name, string caption)
    {
        var screen = Cover(r, name, active: false);
        Paint(screen, new Color(0.04f, 0.05f, 0.07f, 1f), takesPointer: true);
        Label(screen.Transform, "Caption", Centre, new Vector2(0f, 60f), new Vector2(1200f, 80f), caption, 48f, bold: true);
        var back = Rect(screen.Transform, "Bar", Centre, new Vector2(0f, -40f), new Vector2(900f, 36f));
        Paint(back, BarBack);
        var fill = Cover(back.Transform, "Filling");
        fill.GetComponent<UiRect>()!.Stretch(4f);
        var image = Paint(fill, Gold);
        image.FillMethod = ImageFillMethod.Horizontal;
        image.FillAmount = 0.1f;
        return (screen, fill);
    }
}
