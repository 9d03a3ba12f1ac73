/*
 * Builds a one-canvas demo scene: a card of controls on the left, a scroll list, icons and a grid
 * of swatches on the right, and a popup kept for later. Build adds the showroom component to the
 * canvas and gives each widget a callback that closes over it. The callbacks end in Say, which
 * writes one line to the status label, or in showing the popup. Nothing is saved or loaded, so a
 * press has no effect beyond the screen.
 */
using System.Globalization;
using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Tweens;
using Bladeholm.Engine.UI;

namespace Bladeholm.Game.Content.Dev;

/// <summary>
/// A development scene with one of every kit widget in the theme's look: button styles, a toggle, a
/// slider, a scroll list, the icons, a grid, a popup, and widgets moved, turned and scaled by tweens.
/// </summary>
public sealed class KitShowroom : Behaviour
{
    public const string SceneName = "kit-showroom";

    /// <summary>
    /// Both fields are filled part-way through Build, after some of the callbacks that use them
    /// exist. The callbacks read them when they run, not when they are made, and allow for null.
    /// </summary>
    private Text? _status;
    private Popup? _popup;

    public static void Build(Scene scene)
    {
        var canvas = UiKit.Canvas("Kit Showroom");
        var theme = canvas.Theme;
        var room = canvas.AddComponent<KitShowroom>();
        UiKit.Image(canvas.Transform, "Backdrop", color: theme.Background).Rect().Stretch();

        var row = UiKit.Row(canvas.Transform, "Halves", padding: new Padding(60f));
        row.StretchChildren = true;

        // Left: a card with a column of widgets.
        var left = UiKit.Panel(row.Transform, "Controls").Flex(width: 1f);
        var column = UiKit.Column(left.Transform, "Column");
        UiKit.Label(column.Transform, "Title", "Kit showroom", TextRole.Title, TextAnchor.MiddleCenter);
        UiKit.Button(column.Transform, "Play", "Play", () => room.Say("Play pressed"));
        UiKit.Button(column.Transform, "Settings", "Settings", () => room.Say("Settings pressed"), ButtonStyle.Secondary);
        UiKit.Button(column.Transform, "Reset", "Reset progress", () => room._popup?.Show(), ButtonStyle.Danger);
        UiKit.Toggle(column.Transform, "Music", "Music", true, on => room.Say(on ? "Music on" : "Music off"));
        UiKit.Slider(column.Transform, "Volume", 0f, 100f, 70f, v => room.Say($"Volume {v.ToString("0", CultureInfo.InvariantCulture)}"), wholeNumbers: true);
        room._status = UiKit.Label(column.Transform, "Status", "Click, drag, scroll, or use the arrows and Enter.", TextRole.Small, TextAnchor.MiddleCenter);
        room._status.FitHeight = true;

        // Right: a scroll list over a grid.
        var right = UiKit.Panel(row.Transform, "Lists").Flex(width: 1f);
        var side = UiKit.Column(right.Transform, "Column");
        UiKit.Label(side.Transform, "Heading", "Levels", TextRole.Heading, TextAnchor.MiddleLeft);
        var list = UiKit.ScrollView(side.Transform, "Level List");
        list.Rect().SizeDelta = new Vector2(0f, 420f);
        for (var i = 1; i <= 13; i++)
        {
            // Each button needs its own copy: the callbacks would otherwise share the one loop
            // variable and, after the loop, all report level 14.
            var n = i;
            UiKit.Button(list.Content!.Transform, $"Level {i}", $"Level {i}", () => room.Say($"Level {n} chosen"), i % 2 == 0 ? ButtonStyle.Secondary : ButtonStyle.Primary);
        }

        var icons = UiKit.Row(side.Transform, "Icons");
        icons.Rect().SizeDelta = new Vector2(0f, 80f);
        foreach (var icon in Enum.GetValues<UiIcon>())
        {
            UiKit.Icon(icons.Transform, icon.ToString(), icon, icon == UiIcon.Coin ? theme.Accent : theme.Text, 72f);
        }

        var grid = UiKit.Grid(side.Transform, "Swords", new Vector2(110f, 110f));
        grid.FitContent = true;
        for (var i = 0; i < 7; i++)
        {
            // Seven cells make six steps, hence 6f: cell 0 is the pure accent, cell 3 is halfway,
            // and cell 6 is the full danger colour. A different cell count needs a different
            // divisor.
            var cell = UiKit.Image(grid.Transform, $"Sword {i}", color: Color.Lerp(theme.Accent, theme.DangerButton.Face, i / 6f));
            cell.Shape = ImageShape.Rounded;
            cell.CornerRadius = theme.CornerRadius;
            if (i == 0)
            {
                // A card that keeps flipping about its upright axis.
                Tweens.Rotate(cell.SceneObject, new Vector3(0f, 180f, 0f), 1.6f).SetLoops(LoopType.Loop).SetEase(Ease.Linear);
            }
            else if (i == 1)
            {
                Tweens.Scale(cell.SceneObject, new Vector3(1.15f, 1.15f, 1f), 0.6f).SetLoops(LoopType.PingPong).SetEase(Ease.EaseInOutSine);
            }
            else if (i == 2)
            {
                Tweens.Rotate(cell.SceneObject, new Vector3(0f, 0f, 359f), 3f).SetLoops(LoopType.Loop).SetEase(Ease.Linear);
            }
        }

        // The Reset button looks this popup up through the field when pressed, so it can be built
        // last. Both answers only write to the status line.
        room._popup = UiKit.Popup(
            canvas.Transform,
            "Reset Popup",
            "Reset progress?",
            "Every coin, sword and level won so far is lost. This cannot be undone.",
            new PopupButton("Keep", () => room.Say("Kept"), ButtonStyle.Secondary),
            new PopupButton("Reset", () => room.Say("Reset (not really)"), ButtonStyle.Danger));
    }

    /// <summary>
    /// Does nothing while the label is missing, so a callback that runs before Build reaches the
    /// label is dropped instead of throwing.
    /// </summary>
    private void Say(string what)
    {
        if (_status != null)
        {
            _status.Value = what;
        }
    }
}
