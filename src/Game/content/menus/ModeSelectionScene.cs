/*
 * Lays out the mode choice in one pass and hands the widgets to a ModeSelection component, which
 * reacts to them. Cards are generated from the Modes table, and a card, its outline and its table
 * row share one index, while the number passed to BtnMode is that index plus one.
 */
using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.UI;
using Bladeholm.Game.Content.Sound;
using Bladeholm.Game.Frontend;

namespace Bladeholm.Game.Content.Menus;

/// <summary>Builds "2_LevelSelection": the mode cards, Play (asleep until a mode is picked), Back and the loading panel.</summary>
public static class ModeSelectionScene
{
    /// <summary>
    /// Order matters: Campaign is reported as mode 1 and Training as mode 2, so moving a row
    /// changes the number the screen receives.
    /// </summary>
    private static readonly (string Name, string About)[] Modes =
    [
        ("Campaign", "The thirteen levels, one area after another."),
        ("Training", "Practise against the knights of the levels you have opened."),
    ];

    public static void Build(Scene scene)
    {
        MenuKit.Music();
        var canvas = MenuKit.Canvas("Mode Selection UI");
        var screen = canvas.AddComponent<ModeSelection>();
        screen.click = MenuKit.Sound(canvas, "Click", GameAudio.Click);
        MenuKit.ScreenFrame(canvas, "Choose a mode");
        MenuKit.Button(canvas, "Back", "Back", MenuKit.TopLeft, new Vector2(40f, -20f), new Vector2(220f, 80f), screen.BtnBack, ButtonStyle.Secondary);

        var size = new Vector2(620f, 460f);
        screen.modes = new SceneObject?[Modes.Length];
        screen.outlines = new SceneObject?[Modes.Length];
        Button? first = null;
        for (var i = 0; i < Modes.Length; i++)
        {
            // A fresh copy for each pass. The click action runs long after the loop, and had it
            // captured i, both cards would report the loop's final value.
            var num = i + 1;
            // Centres the row whatever its length. Two cards land at -0.5 and 0.5 times 700, so
            // -350 and 350; three would land at -700, 0 and 700.
            var x = (i - ((Modes.Length - 1) / 2f)) * (size.X + 80f);
            var card = MenuKit.Button(canvas, $"Mode {num}", "", MenuKit.Centre, new Vector2(x, 60f), size, () => screen.BtnMode(num), ButtonStyle.Secondary);
            card.Transform.LocalScale = new Vector3(0.9f, 0.9f, 1f);
            first ??= card;
            MenuKit.Label(card.SceneObject, "Name", MenuKit.Top, new Vector2(0f, -60f), new Vector2(size.X - 40f, 90f), Modes[i].Name, 60f, bold: true, color: MenuTheme.Gold);
            MenuKit.Label(card.SceneObject, "About", MenuKit.Centre, new Vector2(0f, -50f), new Vector2(size.X - 80f, 200f), Modes[i].About, 38f);
            var outline = SelectionLook.Outline(card.SceneObject, 12f, 28f);
            screen.modes[i] = card.SceneObject;
            screen.outlines[i] = outline;
        }

        var play = MenuKit.Button(canvas, "Play", "Play", MenuKit.Bottom, new Vector2(0f, 50f), new Vector2(520f, 96f), screen.BtnStart, fontSize: 48f);
        play.UiRect!.Pivot = new Vector2(0.5f, 0f);
        // Play starts off so BtnStart cannot be clicked with no mode picked; the screen gets the
        // button below to wake it.
        play.Interactable = false;
        screen.play = play;
        screen.firstButton = first;

        var (loading, _) = MenuKit.LoadingPanel(canvas);
        screen.loading = loading;
        Motion.MotionKit.ScreenFade(canvas);
    }
}
