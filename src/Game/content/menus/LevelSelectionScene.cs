/*
 * Lays out the level selection's widgets in code and hands them to a LevelSelection component,
 * which holds the references and receives the button presses. Build creates that component first,
 * then the backdrop, frame, level rows, info panel, Start button and loading panels. For each
 * level in LevelTable it calls BuildLevel for the button and About for the description. Per-area
 * arrays use area − 1 as the index and per-level arrays use level − 1, so both sides must keep to
 * that numbering.
 */
using System.Globalization;
using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.UI;
using Bladeholm.Game.Content.Arenas;
using Bladeholm.Game.Content.Levels;
using Bladeholm.Game.Content.Sound;
using Bladeholm.Game.Frontend;

namespace Bladeholm.Game.Content.Menus;

/// <summary>
/// Builds "3_LevelSelection": one row of level buttons per area (only the chosen area's is shown), each
/// with its lock, outline and "new" badge; a line about the highlighted level; Start, Back, and the two
/// loading panels (with and without an ad to come).
/// </summary>
public static class LevelSelectionScene
{
    private static readonly Vector2 ButtonSize = new(230f, 230f);
    private const float Gap = 40f;

    public static void Build(Scene scene)
    {
        MenuKit.Music();
        var canvas = MenuKit.Canvas("Level Selection UI");
        // Added before the widgets because the buttons below are given its methods as handlers,
        // and its fields are filled as each widget is made.
        var screen = canvas.AddComponent<LevelSelection>();
        // Goes in ahead of the other widgets so that they draw over it. ArenaBackdrop.Add looks
        // for the Canvas on this object's parent, and without one it would not resize to the
        // window.
        ArenaBackdrop.Add(canvas);
        screen.click = MenuKit.Sound(canvas, "Click", GameAudio.Click);
        screen.tap = MenuKit.Sound(canvas, "Tap", GameAudio.Click);
        screen.battle = MenuKit.Sound(canvas, "Battle", GameAudio.Confirm);

        // Clamped to the same 1..3 as the backdrop, so heading and picture agree. The heading's
        // text is taken here, so the area has to be chosen before Build runs.
        var area = Math.Clamp(State.GameManager.Instance.Area, 1, 3);
        MenuKit.ScreenFrame(canvas, "Choose a level", backdrop: false);
        MenuKit.Button(canvas, "Back", "Back", MenuKit.TopLeft, new Vector2(40f, -20f), new Vector2(220f, 80f), screen.BtnBack, ButtonStyle.Secondary);
        MenuKit.Label(canvas, "Area Name", MenuKit.Top, new Vector2(0f, -150f), new Vector2(1200f, 80f), ArenaBuilder.AreaName(area), 52f,
            bold: true, color: MenuTheme.Text);

        // The arrays are sized before the loop because BuildLevel writes straight into them: three
        // entries by area, thirteen by level across all areas.
        var count = LevelTable.Count;
        screen.levels = new SceneObject?[3];
        screen.locks = new SceneObject?[count];
        screen.outlines = new SceneObject?[count];
        screen.newest = new SceneObject?[count];
        screen.buttons = new Selectable?[count];
        screen.infoLines = new string[count];
        screen.groups = new (int, int)[3];
        for (var a = 1; a <= 3; a++)
        {
            // Each area needs at least one level, as Min and Max throw on an empty array. The pair
            // describes the row fully only while an area's levels are consecutive: 1–2, 3–7 and
            // 8–13.
            var numbers = LevelTable.Levels.Where(l => l.Area == a).Select(l => l.Number).ToArray();
            screen.groups[a - 1] = (numbers.Min(), numbers.Max());
            var group = MenuKit.Rect(canvas, $"Area {a} Levels", MenuKit.Centre, new Vector2(0f, 90f), new Vector2(1800f, ButtonSize.Y + 40f), active: false);
            screen.levels[a - 1] = group.SceneObject;
            // Centres the row on the group. Six levels give 6 × 230 + 5 × 40 = 1580, inside the
            // group's 1800, with button centres from −675 to 675 in steps of 270; a seventh would
            // need 1850.
            var width = (numbers.Length * ButtonSize.X) + ((numbers.Length - 1) * Gap);
            for (var i = 0; i < numbers.Length; i++)
            {
                var n = numbers[i];
                var x = -width / 2f + (ButtonSize.X / 2f) + (i * (ButtonSize.X + Gap));
                BuildLevel(screen, group.SceneObject, n, new Vector2(x, 0f));
                screen.infoLines[n - 1] = About(LevelTable.For(n));
            }
        }

        var info = MenuKit.Panel(canvas, "Level Info", MenuKit.Centre, new Vector2(0f, -190f), new Vector2(1300f, 200f));
        screen.infoText = MenuKit.Label(info, "Text", MenuKit.Centre, Vector2.Zero, new Vector2(1240f, 170f), "", 38f);
        screen.infoText.Wrap = true;

        var start = MenuKit.Button(canvas, "Start", "Fight!", MenuKit.Bottom, new Vector2(0f, 50f), new Vector2(520f, 96f), screen.BtnStart, fontSize: 48f);
        // With the pivot on the lower edge, the offset of 50 is the space beneath the button,
        // which then reaches up to 146.
        start.UiRect!.Pivot = new Vector2(0.5f, 0f);
        screen.startButton = start;
        MenuKit.Label(canvas, "Keys Hint", MenuKit.BottomRight, new Vector2(-40f, 24f), new Vector2(760f, 96f),
            "Arrows / stick: pick   Enter / A: fight\nClick: pick, click again: fight   Esc / B: back", 28f, TextAnchor.MiddleRight, color: MenuTheme.TextSoft);

        var (loading, filling) = MenuKit.LoadingPanel(canvas);
        screen.loading = loading;
        screen.filling = filling;
        var (loadingAd, fillingAd) = MenuKit.LoadingPanel(canvas);
        loadingAd.Name = "Loading Ad";
        // The note is optional: if the panel has no "Centre" child, the panel is still used, just
        // without this line.
        if (loadingAd.Transform.Find("Centre")?.SceneObject is { } centre)
        {
            MenuKit.Label(centre, "Ad Note", MenuKit.Centre, new Vector2(0f, -120f), new Vector2(900f, 60f), "A short ad may come first", 36f,
                color: MenuTheme.TextSoft);
        }

        screen.loadingAd = loadingAd;
        Motion.MotionKit.ScreenFade(canvas);
        screen.fillingAd = fillingAd;
    }

    // One level button: its number, the lock (shown: the screen hides those of open levels), the
    // outline (hidden) and the "new" badge (hidden). Pressing the highlighted level again starts it.
    private static void BuildLevel(LevelSelection screen, SceneObject group, int n, Vector2 at)
    {
        // The handler captures this call's own n, so each button keeps its level number.
        var button = MenuKit.Button(group, $"Level {n}", "", MenuKit.Centre, at, ButtonSize, () => Press(screen, n), ButtonStyle.Secondary);
        var outline = SelectionLook.Outline(button.SceneObject, 14f, 26f);
        MenuKit.Label(button.SceneObject, "Word", MenuKit.Top, new Vector2(0f, -14f), new Vector2(ButtonSize.X, 50f), "Level", 34f, color: MenuTheme.TextSoft);
        MenuKit.Label(button.SceneObject, "Number", MenuKit.Centre, new Vector2(0f, -14f), new Vector2(ButtonSize.X, 130f),
            n.ToString(CultureInfo.InvariantCulture), 104f, bold: true);

        // Added after the word and number so that it covers them. The plate is made opaque to hide
        // them, which is why the number is drawn again on top.
        var locked = MenuKit.Fill(button.SceneObject, "Lock", 0f);
        SelectionLook.Plate(locked, MenuTheme.Lock with { A = 1f }, 14f);
        MenuKit.Label(locked.SceneObject, "Number", MenuKit.Centre, new Vector2(0f, 24f), new Vector2(ButtonSize.X, 110f),
            n.ToString(CultureInfo.InvariantCulture), 84f, bold: true, color: MenuTheme.TextSoft);
        UiKit.Icon(locked.Transform, "Lock Icon", UiIcon.Lock, MenuTheme.TextSoft, 36f).Rect().Place(MenuKit.Bottom, new Vector2(-72f, 47f), new Vector2(36f, 36f));
        // Shifted right to leave room for the icon, and 44 narrower so its right edge stays on the
        // button's: 22 + 93 = 115, half of 230.
        MenuKit.Label(locked.SceneObject, "Locked", MenuKit.Bottom, new Vector2(22f, 40f), new Vector2(ButtonSize.X - 44f, 50f), "Locked", 36f,
            color: MenuTheme.TextSoft);

        // Above the card, clear of the chosen level's outline and the focus ring, which would cross its word.
        var badge = MenuKit.Rect(button.SceneObject, "New", MenuKit.Top, new Vector2(0f, 30f), new Vector2(110f, 50f), active: false);
        badge.Pivot = new Vector2(0.5f, 0f);
        SelectionLook.Plate(badge, MenuTheme.Button, 12f);
        MenuKit.FillLabel(badge.SceneObject, "NEW", 30f);

        screen.outlines[n - 1] = outline;
        screen.locks[n - 1] = locked.SceneObject;
        screen.newest[n - 1] = badge.SceneObject;
        screen.buttons[n - 1] = button;
    }

    private static void Press(LevelSelection screen, int n)
    {
        // BtnStart is given no level number, so it is called only when levelNum already equals n;
        // any other press goes to BtnLevel.
        if (screen.levelNum == n)
        {
            screen.BtnStart();
        }
        else
        {
            screen.BtnLevel(n);
        }
    }

    /// <summary>
    /// Level 3 has two knights, so it reads "Level 3: defeat 2 knights." followed by its story.
    /// Levels 1 and 2 have an empty story and return the head alone, without a trailing space.
    /// </summary>
    private static string About(LevelDef level)
    {
        var knights = level.Target == 1 ? "1 knight" : $"{level.Target} knights";
        var head = level.Number switch
        {
            1 => "Level 1: the training fight. Learn to move, look, strike and block.",
            2 => $"Level 2: your first real duel. Defeat {knights}.",
            _ => $"Level {level.Number}: defeat {knights}.",
        };
        return level.Story.Length > 0 ? head + " " + level.Story : head;
    }
}
