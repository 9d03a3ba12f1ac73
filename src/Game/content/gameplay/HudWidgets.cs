using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.UI;
using Image = Bladeholm.Engine.UI.Image;

namespace Bladeholm.Game.Content.Gameplay;

/// <summary>The kit's widgets placed at one point of their parent, as the HUD lays them out.</summary>
internal static class HudWidgets
{
    public static readonly Color StripColor = new(0.05f, 0.05f, 0.07f, 0.62f);
    public static readonly Color BarBack = new(0.08f, 0.08f, 0.10f, 0.85f);
    public static readonly Color HealthFill = new(0.80f, 0.16f, 0.13f);
    public static readonly Color HealthTextEdge = new(0.05f, 0.02f, 0.02f, 0.92f);

    /// <summary>The health figures' size, reference pixels: about 16 window pixels at 800 x 600.</summary>
    public const float HealthTextSize = 36f;

    /// <summary>An empty rectangle anchored and pivoted at <paramref name="anchor"/> of its parent.</summary>
    public static SceneObject Rect(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, bool active = true)
    {
        var r = UiKit.Rect(parent, name, size);
        r.Place(anchor, position, size);
        r.SceneObject.SetActive(active);
        return r.SceneObject;
    }

    /// <summary>A rectangle covering its parent.</summary>
    public static SceneObject Cover(Transform parent, string name, bool active = true)
    {
        var r = UiKit.Rect(parent, name);
        r.SceneObject.SetActive(active);
        return r.SceneObject;
    }

    /// <summary>Only what the player presses takes the pointer; the rest lets clicks through to the fight.</summary>
    public static Image Paint(SceneObject o, Color color, bool takesPointer = false)
    {
        var image = o.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = takesPointer;
        return image;
    }

    /// <summary>A HUD box: the theme's rounded card shape in a see-through dark, not a pointer target.</summary>
    public static Image Box(SceneObject o, Color color)
    {
        var image = Paint(o, color);
        var theme = UiKit.ThemeOf(o.Transform);
        image.Shape = ImageShape.Rounded;
        image.CornerRadius = theme.CornerRadius;
        // The panels' gold edge, fainter: the HUD sits over the fight and should not shout.
        image.BorderColor = theme.PanelBorder with { A = theme.PanelBorder.A * 0.6f };
        image.BorderWidth = 1.5f;
        return image;
    }

    public static Text Label(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string value, TextRole role, TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null)
    {
        var t = UiKit.Label(parent, name, value, role, alignment, color);
        t.Rect().Place(anchor, position, size);
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>A label filling its parent.</summary>
    public static Text Fill(Transform parent, string name, string value, TextRole role, Color? color = null)
    {
        var t = UiKit.Label(parent, name, value, role, TextAnchor.MiddleCenter, color);
        t.Rect().Stretch();
        t.RaycastTarget = false;
        return t;
    }

    public static Button Button(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string caption, ButtonStyle style, Action onClick)
    {
        var b = UiKit.Button(parent, name, caption, onClick, style);
        b.Rect().Place(anchor, position, size);
        return b;
    }
}
