using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.UI;
using Image = Bladeholm.Engine.UI.Image;

namespace Bladeholm.Game.Content.Gameplay;

/// <summary>The few widget shapes the gameplay HUD and its popups are made of, in one look.</summary>
internal static class HudWidgets
{
    public static readonly Color PanelColor = new(0.06f, 0.07f, 0.10f, 0.94f);
    public static readonly Color StripColor = new(0.05f, 0.05f, 0.07f, 0.62f);
    public static readonly Color Gold = new(0.96f, 0.78f, 0.28f);
    public static readonly Color Primary = new(0.30f, 0.56f, 1.0f);
    public static readonly Color Secondary = new(0.48f, 0.50f, 0.56f);
    public static readonly Color Danger = new(1.0f, 0.30f, 0.24f);
    public static readonly Color BarBack = new(0.08f, 0.08f, 0.10f, 0.85f);
    public static readonly Color HealthFill = new(0.80f, 0.16f, 0.13f);
    public static readonly Color TextColor = new(0.96f, 0.95f, 0.92f);

    public static SceneObject Rect(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, bool active = true)
    {
        var o = new SceneObject(name, parent, active);
        o.AddComponent<UiRect>().Place(anchor, position, size);
        return o;
    }

    /// <summary>A rectangle covering its parent.</summary>
    public static SceneObject Cover(Transform parent, string name, bool active = true)
    {
        var o = new SceneObject(name, parent, active);
        o.AddComponent<UiRect>().Stretch();
        return o;
    }

    /// <summary>Only what the player presses takes the pointer; the rest lets clicks through to the fight.</summary>
    public static Image Paint(SceneObject o, Color color, bool takesPointer = false)
    {
        var image = o.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = takesPointer;
        return image;
    }

    public static Text Label(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string value, float fontSize, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false)
    {
        var o = Rect(parent, name, anchor, position, size);
        var t = o.AddComponent<Text>();
        t.Value = value;
        t.FontSize = fontSize;
        t.Alignment = alignment;
        t.Color = TextColor;
        t.Bold = bold;
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>A labelled button that calls <paramref name="onClick"/>.</summary>
    public static Button Button(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string caption, Color color, Action onClick, float fontSize = 36f)
    {
        var o = Rect(parent, name, anchor, position, size);
        var image = Paint(o, color, takesPointer: true);
        var b = o.AddComponent<Button>();
        b.TargetGraphic = image;
        // The tint multiplies the colour: resting buttons sit a step darker so the focused one stands out.
        b.Colors = new ColorBlock(new Color(0.66f, 0.66f, 0.68f), Color.White, new Color(0.5f, 0.5f, 0.5f), new Color(0.5f, 0.5f, 0.5f, 0.45f));
        b.OnClick.AddListener(onClick);
        var label = Label(o.Transform, "Label", Vector2.Zero, Vector2.Zero, Vector2.Zero, caption, fontSize, bold: true);
        label.SceneObject.GetComponent<UiRect>()!.Stretch();
        return b;
    }
}
