/*
 * Builds the settings panel, hidden, as a column of tabs beside three pages that share one spot.
 * Two controllers divide the work: MainMenu receives the panel and the sound controls, while
 * SettingsPages receives the tabs' pages and outlines and the display and controls widgets. Build
 * makes the frame and the empty pages first, then BuildSound, BuildDisplay and BuildControls fill
 * one page each. Value texts are created empty and stored in controller fields, so the current
 * settings are not read here. The menu's click sound must be set before Build is called.
 */
using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.UI;
using Bladeholm.Game.Content.Sound;
using Bladeholm.Game.Frontend;
using Bladeholm.Engine.Input;

namespace Bladeholm.Game.Content.Menus;

/// <summary>The main menu's settings panel: the sound page (the menu's own switches and sliders), display and controls.</summary>
public static class SettingsPanel
{
    /// <summary>
    /// Label size for the rows of the controls page. Centred at -400 it spans -580 to -220, which
    /// leaves 20 before the keyboard column begins at -200.
    /// </summary>
    private static readonly Vector2 RowLabel = new(360f, 70f);

    public static void Build(SceneObject canvas, MainMenu menu)
    {
        var setting = MenuKit.Blocker(canvas, "Settings");
        var box = MenuKit.Panel(setting, "Box", MenuKit.Centre, Vector2.Zero, new Vector2(1560f, 940f));
        Motion.MotionKit.SlideIn(box.GetComponent<UiRect>()!, Effects.SlideType.FromLeft);
        MenuKit.Label(box, "Title", MenuKit.Top, new Vector2(0f, -24f), new Vector2(800f, 80f), "Settings", 68f, bold: true, color: MenuTheme.Gold);
        var close = MenuKit.IconButton(box, "Close", UiIcon.Close, "Close settings", MenuKit.TopRight, new Vector2(-24f, -24f), new Vector2(90f, 90f), menu.BtnCross,
            tooltipBelow: true);
        menu.setting = setting;

        var pages = box.AddComponent<SettingsPages>();
        pages.click = menu.click;
        // A function and not a stored flag, so the menu gets the state at the moment it asks.
        // While a new key is being captured, the back key can then be left to the capture instead
        // of closing the panel.
        menu.settingsKeepsBack = () => pages.IsCapturing;

        // The position in this list is the page number used by pages.Tab and by the three calls at
        // the end of the method. Reordering the names means reordering those calls as well, or a
        // tab would open another tab's content.
        string[] names = ["Sound", "Display", "Controls"];
        var tabs = new Button[names.Length];
        var outlines = new SceneObject?[names.Length];
        var pageObjects = new SceneObject?[names.Length];
        for (var i = 0; i < names.Length; i++)
        {
            // Copied for the click action, which would otherwise see the loop variable's final
            // value, 3, on all the tabs.
            var index = i;
            // The tabs stand in a column on the left: up and down pick a page, right goes into it.
            tabs[i] = MenuKit.Button(box, names[i] + " Tab", names[i], MenuKit.Centre, new Vector2(-610f, 200f - (i * 110f)), new Vector2(260f, 86f),
                () => pages.Tab(index), ButtonStyle.Secondary, 38f);
            var outline = MenuKit.Rect(tabs[i].SceneObject, "Outline", MenuKit.Right, new Vector2(14f, 0f), new Vector2(8f, 86f));
            MenuKit.Paint(outline, MenuTheme.Gold, blocks: false);
            outlines[i] = outline.SceneObject;
            // The page is 1240 wide around 140, so its left edge is at -480, exactly where the
            // tabs end (260 wide around -610). Widening either one makes them overlap.
            var page = MenuKit.Rect(box, names[i] + " Page", MenuKit.Centre, new Vector2(140f, -60f), new Vector2(1240f, 740f));
            pageObjects[i] = page.SceneObject;
        }

        pages.pages = pageObjects;
        pages.tabOutlines = outlines;
        menu.settingFirst = tabs[0];
        _ = close;

        BuildSound(pageObjects[0]!, menu);
        BuildDisplay(pageObjects[1]!, pages);
        BuildControls(pageObjects[2]!, pages);
    }

    /// <summary>
    /// Fills the sound page from the top down, with rows at 290, 190 and 90 and the volume sliders
    /// at -20 and -120. Off and On of a row share one handler that takes no argument, so the call
    /// itself does not tell the menu which of the two was pressed.
    /// </summary>
    private static void BuildSound(SceneObject page, MainMenu menu)
    {
        var y = 290f;
        (menu.btnVibrationOff, menu.btnVibrationOn) = Toggle(page, "Vibration (gamepad rumble)", y, menu.HandleVibration);
        (menu.btnSoundOff, menu.btnSoundOn) = Toggle(page, "Sound", y -= 100f, menu.HandleSound, UiIcon.Sound);
        (menu.btnMusicOff, menu.btnMusicOn) = Toggle(page, "Music", y -= 100f, menu.HandleMusic, UiIcon.Music);
        // In each pair index 0 is the quiet look and index 1 the lit one. Off buttons light up in
        // the danger colour and On buttons in green.
        menu.vibrationOff = MenuKit.TwoLooks(MenuTheme.ButtonQuiet, MenuTheme.Button);
        menu.vibrationOn = MenuKit.TwoLooks(MenuTheme.ButtonQuiet, MenuTheme.Good);
        menu.soundOff = MenuKit.TwoLooks(MenuTheme.ButtonQuiet, MenuTheme.Button);
        menu.soundOn = MenuKit.TwoLooks(MenuTheme.ButtonQuiet, MenuTheme.Good);
        menu.musicOff = MenuKit.TwoLooks(MenuTheme.ButtonQuiet, MenuTheme.Button);
        menu.musicOn = MenuKit.TwoLooks(MenuTheme.ButtonQuiet, MenuTheme.Good);

        // The row label lowers y as it is made, and the slider after it reuses the new value to
        // sit on the same line.
        Row(page, "Music volume", y -= 110f);
        var (music, musicFill) = MenuKit.Slider(page, "Music Slider", MenuKit.Centre, new Vector2(230f, y), new Vector2(560f, 34f));
        menu.musicSlider = music;
        menu.musicFilling = musicFill;
        music.OnValueChanged.AddListener(_ => menu.MusicSliderHandler());
        Row(page, "Sound volume", y -= 100f);
        var (sound, soundFill) = MenuKit.Slider(page, "Sound Slider", MenuKit.Centre, new Vector2(230f, y), new Vector2(560f, 34f));
        menu.soundSlider = sound;
        menu.soundFilling = soundFill;
        // Set before the listener is attached, so this start value does not reach
        // SoundSliderHandler as if the player had moved the slider.
        sound.Value = 1f;
        sound.OnValueChanged.AddListener(_ => menu.SoundSliderHandler());
        MenuKit.Label(page, "Sound Note", MenuKit.Centre, new Vector2(0f, -330f), new Vector2(1200f, 50f),
            "Sound off silences everything but the music; the sliders set their volumes.", 30f, color: MenuTheme.TextSoft);
    }

    private static void BuildDisplay(SceneObject page, SettingsPages pages)
    {
        var y = 290f;
        // The tooltip words are given here because the row label alone would yield "Previous
        // window". CycleMode takes no direction, so both arrows share it; the stepped rows below
        // pass -1 or 1 instead.
        pages.modeText = Cycler(page, "Window", y, pages.CycleMode, pages.CycleMode, "window mode");
        pages.sizeText = Cycler(page, "Window size", y -= 110f, () => pages.StepSize(-1), () => pages.StepSize(1));
        pages.vsyncText = Cycler(page, "Vertical sync", y -= 110f, pages.ToggleVsync, pages.ToggleVsync);
        pages.capText = Cycler(page, "Frame cap", y -= 110f, () => pages.StepCap(-1), () => pages.StepCap(1));
        pages.qualityText = Cycler(page, "Graphics quality", y -= 110f, () => pages.StepQuality(-1), () => pages.StepQuality(1));
        MenuKit.Label(page, "Display Note", MenuKit.Centre, new Vector2(0f, -330f), new Vector2(1200f, 50f),
            "Changes apply at once and are kept for the next start.", 30f, color: MenuTheme.TextSoft);
    }

    private static void BuildControls(SceneObject page, SettingsPages pages)
    {
        // A row's index in Rebindable ties everything together: it selects the entries in keyTexts
        // and padTexts and is the number StartCapture receives. The text arrays therefore take
        // their length from this table.
        var rows = SettingsPages.Rebindable;
        pages.keyTexts = new Text?[rows.Length];
        pages.padTexts = new Text?[rows.Length];
        MenuKit.Label(page, "Keyboard Head", MenuKit.Top, new Vector2(-10f, -10f), new Vector2(380f, 50f), "Keyboard / mouse", 30f, color: MenuTheme.TextSoft);
        MenuKit.Label(page, "Pad Head", MenuKit.Top, new Vector2(400f, -10f), new Vector2(380f, 50f), "Gamepad", 30f, color: MenuTheme.TextSoft);
        var y = 236f;
        // The four movement keys share one row: forward, back, left, right.
        MenuKit.Label(page, "Move", MenuKit.Centre, new Vector2(-400f, y), RowLabel, "Move", 34f, TextAnchor.MiddleLeft);
        pages.moveTexts = new Text?[SettingsPages.MoveParts.Length];
        for (var k = 0; k < SettingsPages.MoveParts.Length; k++)
        {
            var part = k;
            // Keys 92 wide at steps of 101 fit the four into the keyboard column, from -198 to
            // 197. Their capture number is offset by MoveRow, where the rows below pass their
            // plain index.
            var key = MenuKit.Button(page, "Move " + SettingsPages.MoveParts[k], "", MenuKit.Centre, new Vector2(-152f + (k * 101f), y), new Vector2(92f, 58f),
                () => pages.StartCapture(SettingsPages.MoveRow + part, pad: false), ButtonStyle.Secondary);
            pages.moveTexts[k] = MenuKit.FillLabel(key.SceneObject, "", 28f, bold: false, inset: 2f);
        }

        MenuKit.Label(page, "Move Pad", MenuKit.Centre, new Vector2(400f, y), new Vector2(380f, 58f), "Left stick, d-pad", 28f, color: MenuTheme.TextSoft);
        y -= 68f;
        for (var i = 0; i < rows.Length; i++)
        {
            var row = i;
            MenuKit.Label(page, rows[i].Label, MenuKit.Centre, new Vector2(-400f, y), RowLabel, rows[i].Label, 34f, TextAnchor.MiddleLeft);
            var key = MenuKit.Button(page, rows[i].Label + " Key", "", MenuKit.Centre, new Vector2(-10f, y), new Vector2(380f, 58f),
                () => pages.StartCapture(row, pad: false), ButtonStyle.Secondary);
            // The button was made with an empty label, so this text is its only caption. It lets
            // the pointer through to the button, and SettingsPages gets the reference to write the
            // bound key into it.
            pages.keyTexts[i] = MenuKit.FillLabel(key.SceneObject, "", 30f, bold: false);
            var pad = MenuKit.Button(page, rows[i].Label + " Pad", "", MenuKit.Centre, new Vector2(400f, y), new Vector2(380f, 58f),
                () => pages.StartCapture(row, pad: true), ButtonStyle.Secondary);
            pages.padTexts[i] = MenuKit.FillLabel(pad.SceneObject, "", 30f, bold: false);
            y -= 68f;
        }

        // This line follows the last row, while the reset button and the conflict text have fixed
        // places. Rows start at 168 and step by 68, so six rows put this line at -250 and its
        // label ends at -285, just where the reset button begins. A seventh row would run into it.
        MenuKit.Label(page, "Sensitivity Label", MenuKit.Centre, new Vector2(-400f, y - 10f), RowLabel, "Mouse sensitivity", 34f, TextAnchor.MiddleLeft);
        // MenuKit's slider runs from 0 to 1 and starts full, so its position is a fraction and not
        // yet the player's sensitivity.
        var (slider, _) = MenuKit.Slider(page, "Sensitivity", MenuKit.Centre, new Vector2(-30f, y - 10f), new Vector2(340f, 30f));
        pages.sensitivitySlider = slider;
        slider.OnValueChanged.AddListener(_ => pages.SensitivityChanged());
        pages.sensitivityText = MenuKit.Label(page, "Sensitivity Value", MenuKit.Centre, new Vector2(210f, y - 10f), new Vector2(100f, 60f), "", 32f);
        MenuKit.Label(page, "Invert Label", MenuKit.Centre, new Vector2(370f, y - 10f), new Vector2(190f, 60f), "Invert look", 32f, TextAnchor.MiddleRight);
        var invert = MenuKit.Button(page, "Invert Look", "", MenuKit.Centre, new Vector2(535f, y - 10f), new Vector2(120f, 64f), pages.ToggleInvert, ButtonStyle.Secondary);
        pages.invertText = MenuKit.FillLabel(invert.SceneObject, "", 30f);
        MenuKit.Button(page, "Reset Controls", "Reset to defaults", MenuKit.Centre, new Vector2(-400f, -320f), new Vector2(360f, 70f), pages.ResetBindings, ButtonStyle.Secondary, 32f);
        var conflicts = MenuKit.Label(page, "Conflicts", MenuKit.Centre, new Vector2(220f, -315f), new Vector2(760f, 90f), "", 28f, TextAnchor.MiddleLeft, color: MenuTheme.Gold);
        conflicts.Wrap = true;
        pages.conflictText = conflicts;
    }

    /// <summary>
    /// Makes one Off and On pair and returns it in that order, which the callers' paired
    /// assignments depend on.
    /// </summary>
    private static (SceneObject Off, SceneObject On) Toggle(SceneObject page, string label, float y, Action handle, UiIcon? icon = null)
    {
        var row = Row(page, label, y);
        if (icon is { } i)
        {
            // The icon takes the row's left end; the words move over for it.
            UiKit.Icon(page.Transform, label + " Icon", i, MenuTheme.Gold, 56f).Rect().Place(MenuKit.Centre, new Vector2(-562f, y), new Vector2(56f, 56f));
            // Without an icon the label spans -590 to -90. The icon fills -590 to -534, and the
            // narrower label spans -520 to -90, so its right edge stays in line with the other
            // rows.
            row.Rect().Place(MenuKit.Centre, new Vector2(-305f, y), new Vector2(430f, 70f));
        }

        var off = MenuKit.Button(page, label + " Off", "Off", MenuKit.Centre, new Vector2(110f, y), new Vector2(200f, 76f), handle, ButtonStyle.Secondary);
        var on = MenuKit.Button(page, label + " On", "On", MenuKit.Centre, new Vector2(340f, y), new Vector2(200f, 76f), handle, ButtonStyle.Secondary);
        // The two looks are sprites (plain and lit); the face must not tint them.
        off.GetComponent<Image>()!.Color = Color.White;
        on.GetComponent<Image>()!.Color = Color.White;
        return (off.SceneObject, on.SceneObject);
    }

    /// <summary>
    /// Returns the text so that Toggle can move it aside for an icon; other callers ignore it.
    /// </summary>
    private static Text Row(SceneObject page, string label, float y) =>
        MenuKit.Label(page, label, MenuKit.Centre, new Vector2(-340f, y), new Vector2(500f, 70f), label, 38f, TextAnchor.MiddleLeft);

    /// <summary>
    /// Builds a row of label, previous arrow, value and next arrow. The value text is returned
    /// empty for the caller to store, since the actions carry no result back to this row.
    /// </summary>
    private static Text Cycler(SceneObject page, string label, float y, Action previous, Action next, string? what = null)
    {
        // Without words of its own a row uses its label in lower case, so "Frame cap" gives the
        // tooltips "Previous frame cap" and "Next frame cap".
        what ??= label.ToLowerInvariant();
        Row(page, label, y);
        MenuKit.IconButton(page, label + " Previous", UiIcon.Previous, "Previous " + what, MenuKit.Centre, new Vector2(40f, y), new Vector2(90f, 76f), previous);
        var value = MenuKit.Label(page, label + " Value", MenuKit.Centre, new Vector2(290f, y), new Vector2(380f, 76f), "", 36f);
        MenuKit.IconButton(page, label + " Next", UiIcon.Next, "Next " + what, MenuKit.Centre, new Vector2(540f, y), new Vector2(90f, 76f), next);
        return value;
    }
}
