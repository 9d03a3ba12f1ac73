using System.Numerics;

namespace Bladeholm.Engine.UI;

/// <summary>
/// A short line naming a widget that shows no words, shown while the pointer rests on it or it has the
/// keyboard's focus, and hidden while it cannot be used. It lives on the widget, so it moves and hides with it.
/// </summary>
public sealed class Tooltip : Component
{
    /// <summary>The widget whose state shows or hides the line.</summary>
    public Selectable? Owner { get; set; }

    /// <summary>The line's holder: a dark pill with the text.</summary>
    public SceneObject? Bubble { get; set; }

    public Text? Label { get; set; }

    public bool IsShowing => Bubble?.ActiveSelf == true;

    /// <summary>Builds the line on <paramref name="owner"/>, hidden until it is hovered or focused.</summary>
    public static Tooltip Attach(Selectable owner, string text, bool below = false)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var theme = UiKit.ThemeOf(owner.Transform);
        var size = theme.SmallSize;
        var width = MathF.Ceiling((text.Length * size * 0.62f) + (2f * theme.Spacing));
        var height = MathF.Ceiling(size * 1.8f);
        var bubble = UiKit.Image(owner.Transform, "Tooltip", color: theme.Scrim with { A = 0.88f }, size: new Vector2(width, height));
        bubble.Shape = ImageShape.Pill;
        bubble.BorderColor = theme.PanelBorder;
        bubble.BorderWidth = 1.5f;
        var gap = theme.Spacing * 0.4f;
        var r = bubble.Rect();
        r.AnchorMin = r.AnchorMax = new Vector2(0.5f, below ? 0f : 1f);
        r.Pivot = new Vector2(0.5f, below ? 1f : 0f);
        r.AnchoredPosition = new Vector2(0f, below ? -gap : gap);
        var label = UiKit.Label(bubble.Transform, "Text", text, TextRole.Small, TextAnchor.MiddleCenter, theme.Text);
        label.Rect().Stretch();
        label.Wrap = false;
        bubble.SceneObject.SetActive(false);
        var tip = owner.AddComponent<Tooltip>();
        tip.Owner = owner;
        tip.Bubble = bubble.SceneObject;
        tip.Label = label;
        return tip;
    }

    protected internal override void OnLateFrame()
    {
        if (Owner == null || Bubble == null)
        {
            return;
        }

        // The state the last layout gave the widget: hovered or focused shows Highlighted, held shows Pressed.
        var show = Owner.IsInteractable() && (Owner.State is SelectionState.Highlighted or SelectionState.Pressed || Owner.IsFocused);
        if (Bubble.ActiveSelf != show)
        {
            Bubble.SetActive(show);
        }
    }
}
