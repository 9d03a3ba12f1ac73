using System.Numerics;

namespace Bladeholm.Engine.UI;

/// <summary>
/// A dark edge round a text that must read over anything (a number on a red bar, a word over the fight):
/// copies of the text in the edge colour, nudged a little each way and drawn first. The copies follow the
/// text's words each frame, so code sets only the text itself.
/// </summary>
public sealed class TextOutline : Component
{
    private Text[] _copies = [];

    /// <summary>The text on top; the copies take its words, size, face and alignment.</summary>
    public Text? Source { get; private set; }

    public IReadOnlyList<Text> Copies => _copies;

    /// <summary>
    /// Puts a holder in place of a text's rectangle: the edge copies, then <paramref name="source"/> moved
    /// into it last, so it draws over them. The holder takes the text's rectangle; returns the outline.
    /// </summary>
    public static TextOutline Around(Text source, Color edge, float width)
    {
        ArgumentNullException.ThrowIfNull(source);
        var rect = source.Rect();
        var parent = source.Transform.Parent;
        var holder = new SceneObject(source.Name + " Outline", parent).AddComponent<UiRect>();
        holder.AnchorMin = rect.AnchorMin;
        holder.AnchorMax = rect.AnchorMax;
        holder.Pivot = rect.Pivot;
        holder.SizeDelta = rect.SizeDelta;
        holder.AnchoredPosition = rect.AnchoredPosition;
        if (parent != null)
        {
            holder.Transform.SetSiblingIndex(source.Transform.SiblingIndex);
        }

        var outline = holder.AddComponent<TextOutline>();
        Vector2[] offsets = [new(-width, 0f), new(width, 0f), new(0f, -width), new(0f, width), new(width, -width)];
        outline._copies = new Text[offsets.Length];
        for (var i = 0; i < offsets.Length; i++)
        {
            var r = new SceneObject("Edge", holder.Transform).AddComponent<UiRect>().Stretch();
            r.AnchoredPosition = offsets[i];
            var copy = r.AddComponent<Text>();
            copy.Color = edge;
            copy.RaycastTarget = false;
            outline._copies[i] = copy;
        }

        source.Transform.SetParent(holder.Transform, keepWorldPose: false);
        rect.Stretch();
        outline.Source = source;
        outline.Follow();
        return outline;
    }

    protected internal override void OnLateFrame() => Follow();

    private void Follow()
    {
        if (Source == null)
        {
            return;
        }

        foreach (var c in _copies)
        {
            c.Value = Source.Value;
            c.FontSize = Source.FontSize;
            c.Bold = Source.Bold;
            c.Display = Source.Display;
            c.Alignment = Source.Alignment;
            c.Wrap = Source.Wrap;
        }
    }
}
