using System.Numerics;

namespace Bladeholm.Engine.UI;

/// <summary>Space kept free inside a rectangle's edges, in reference pixels.</summary>
public readonly record struct Padding(float Left, float Right, float Top, float Bottom)
{
    public Padding(float all)
        : this(all, all, all, all)
    {
    }

    public float Horizontal => Left + Right;

    public float Vertical => Top + Bottom;
}

/// <summary>
/// What a layout group reads from a child in place of its rectangle's size: a preferred size, a share
/// of the space left over, or to be left out of the layout (a badge placed by hand over a row).
/// A negative preferred size means "use the rectangle's size".
/// </summary>
public sealed class LayoutElement : Component
{
    public float PreferredWidth { get; set; } = -1f;

    public float PreferredHeight { get; set; } = -1f;

    /// <summary>Weight for the space the group has left along its direction (0 takes none).</summary>
    public float FlexibleWidth { get; set; }

    public float FlexibleHeight { get; set; }

    public bool IgnoreLayout { get; set; }
}

/// <summary>
/// Places the active children of its object one after another, as part of the UI layout pass. A child
/// is placed by setting its anchors to the group's top-left corner, its anchored position and its size;
/// its pivot is kept, so a child that pulses or turns does so about its own pivot. What moves a child
/// further (a slide tween on its transform) is added after the group has placed it.
/// </summary>
public abstract class LayoutGroup : Component
{
    public Padding Padding { get; set; }

    public float Spacing { get; set; }

    /// <summary>Where the children sit when they do not fill the group.</summary>
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Children are as wide (column) or as high (row) as the group's inside.</summary>
    public bool StretchChildren { get; set; } = true;

    /// <summary>
    /// The group's own rectangle grows and shrinks to hold its children along its direction (a column's or a
    /// grid's height, a row's width): the content of a scroll view, a popup's card. Only when the rectangle
    /// is not stretched along that axis by its anchors.
    /// </summary>
    public bool FitContent { get; set; }

    /// <summary>The axis <see cref="FitContent"/> works on: 0 across, 1 down.</summary>
    internal virtual int FitAxis => 1;

    /// <summary>The size the children need with padding and spacing, in reference pixels.</summary>
    public abstract Vector2 PreferredSize();

    /// <summary>The preferred size when the group's rectangle is <paramref name="available"/> across (a grid wraps by it).</summary>
    public virtual Vector2 PreferredSizeFor(Vector2 available) => PreferredSize();

    /// <summary>Places the children inside a rectangle of <paramref name="size"/> reference pixels.</summary>
    internal abstract void Arrange(Vector2 size);

    /// <summary>The child's rectangle when it takes part: active and not left out.</summary>
    internal static UiRect? Member(Transform child)
    {
        var obj = child.SceneObject;
        if (!obj.ActiveSelf || obj.IsDestroyed)
        {
            return null;
        }

        // Every object under a canvas gets a rectangle in the layout pass anyway; give it one now so it is placed in this pass.
        var rect = obj.GetComponent<UiRect>() ?? obj.AddComponent<UiRect>();
        rect.RefreshCache();
        return rect.CachedElement is { Enabled: true, IgnoreLayout: true } ? null : rect;
    }

    /// <summary>A child's preferred size: its layout element, else its own group's need when that fits its content, else its size.</summary>
    internal static Vector2 Preferred(UiRect r, float width = -1f)
    {
        var size = r.SizeDelta;
        if (r.CachedGraphic is Text { FitHeight: true, Enabled: true } text && r.SceneObject.Runtime.GetSystem<UiSystem>() is { } ui)
        {
            size.Y = ui.MeasureText(text, width >= 0f ? width : (r.Size.X > 0f ? r.Size.X : size.X)).Y;
        }

        var group = r.CachedLayout;
        if (group is { Enabled: true, FitContent: true })
        {
            var want = group.PreferredSize();
            if (group.FitAxis == 0)
            {
                size.X = want.X;
            }
            else
            {
                size.Y = want.Y;
            }
        }

        var e = r.CachedElement;
        if (e is { Enabled: true })
        {
            if (e.PreferredWidth >= 0f)
            {
                size.X = e.PreferredWidth;
            }

            if (e.PreferredHeight >= 0f)
            {
                size.Y = e.PreferredHeight;
            }
        }

        return size;
    }

    internal static Vector2 Flexible(UiRect r) =>
        r.CachedElement is { Enabled: true } e ? new Vector2(Math.Max(0f, e.FlexibleWidth), Math.Max(0f, e.FlexibleHeight)) : Vector2.Zero;

    /// <summary>Puts a child's box at (x, y) from the group's top-left (y down), keeping its pivot.</summary>
    internal static void Put(UiRect r, float x, float y, Vector2 size)
    {
        r.AnchorMin = new Vector2(0f, 1f);
        r.AnchorMax = new Vector2(0f, 1f);
        r.SizeDelta = size;
        r.AnchoredPosition = new Vector2(x + (size.X * r.Pivot.X), -(y + (size.Y * (1f - r.Pivot.Y))));
    }

    internal Vector2 AlignmentFactors => new(((int)ChildAlignment % 3) * 0.5f, ((int)ChildAlignment / 3) * 0.5f);
}

/// <summary>Children in a row or a column, each its preferred length, flexible ones sharing what is left.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    /// <summary>0 lays children along x (a row), 1 along y (a column).</summary>
    private protected abstract int Axis { get; }

    internal override int FitAxis => Axis;

    public override Vector2 PreferredSize() => PreferredSizeFor(GetComponent<UiRect>()?.Size ?? Vector2.Zero);

    public override Vector2 PreferredSizeFor(Vector2 available)
    {
        // A column that stretches its children knows their width: its texts wrap at it.
        var width = Axis == 1 && StretchChildren && available.X > 0f ? available.X - Padding.Horizontal : -1f;
        var along = 0f;
        var across = 0f;
        var n = 0;
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var r = Member(t.GetChild(i));
            if (r == null)
            {
                continue;
            }

            var p = Preferred(r, width);
            along += Axis == 0 ? p.X : p.Y;
            across = Math.Max(across, Axis == 0 ? p.Y : p.X);
            n++;
        }

        along += Spacing * Math.Max(0, n - 1);
        return Axis == 0
            ? new Vector2(along + Padding.Horizontal, across + Padding.Vertical)
            : new Vector2(across + Padding.Horizontal, along + Padding.Vertical);
    }

    internal override void Arrange(Vector2 size)
    {
        var t = Transform;
        var inner = new Vector2(size.X - Padding.Horizontal, size.Y - Padding.Vertical);
        var innerAlong = Axis == 0 ? inner.X : inner.Y;
        var innerAcross = Axis == 0 ? inner.Y : inner.X;

        float used = 0f, flex = 0f;
        var n = 0;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var r = Member(t.GetChild(i));
            if (r == null)
            {
                continue;
            }

            var p = Preferred(r, Axis == 1 && StretchChildren ? innerAcross : -1f);
            used += Axis == 0 ? p.X : p.Y;
            var f = Flexible(r);
            flex += Axis == 0 ? f.X : f.Y;
            n++;
        }

        used += Spacing * Math.Max(0, n - 1);
        var spare = innerAlong - used;
        var align = AlignmentFactors;
        var alignAlong = Axis == 0 ? align.X : align.Y;
        var alignAcross = Axis == 0 ? align.Y : align.X;
        // Spare room goes to flexible children; without any, the block sits by the alignment.
        var pos = flex > 0f || spare <= 0f ? 0f : spare * alignAlong;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var r = Member(t.GetChild(i));
            if (r == null)
            {
                continue;
            }

            var p = Preferred(r, Axis == 1 && StretchChildren ? innerAcross : -1f);
            var f = Flexible(r);
            var length = Axis == 0 ? p.X : p.Y;
            if (flex > 0f && spare > 0f)
            {
                length += spare * (Axis == 0 ? f.X : f.Y) / flex;
            }

            var across = StretchChildren ? innerAcross : (Axis == 0 ? p.Y : p.X);
            var offset = (innerAcross - across) * alignAcross;
            if (Axis == 0)
            {
                Put(r, Padding.Left + pos, Padding.Top + offset, new Vector2(length, across));
            }
            else
            {
                Put(r, Padding.Left + offset, Padding.Top + pos, new Vector2(across, length));
            }

            pos += length + Spacing;
        }
    }
}

/// <summary>Children side by side, left to right.</summary>
public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    private protected override int Axis => 0;
}

/// <summary>Children one under another, top to bottom.</summary>
public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    private protected override int Axis => 1;
}

/// <summary>
/// Children in cells of one size, left to right and then down. <see cref="Columns"/> fixes how many
/// share a row; 0 fits as many as the width allows.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public GridLayoutGroup()
    {
        StretchChildren = false;
    }

    public Vector2 CellSize { get; set; } = new(200f, 200f);

    /// <summary>Gaps between cells, across and down.</summary>
    public Vector2 CellSpacing { get; set; } = new(20f, 20f);

    public int Columns { get; set; }

    /// <summary>How many columns a row holds at this inner width.</summary>
    public int ColumnsFor(float innerWidth)
    {
        if (Columns > 0)
        {
            return Columns;
        }

        var step = CellSize.X + CellSpacing.X;
        return step <= 0f ? 1 : Math.Max(1, (int)MathF.Floor((innerWidth + CellSpacing.X) / step));
    }

    public override Vector2 PreferredSize() => PreferredSizeFor(GetComponent<UiRect>()?.Size ?? Vector2.Zero);

    public override Vector2 PreferredSizeFor(Vector2 available)
    {
        var n = CountMembers();
        var width = available.X;
        var cols = Math.Max(1, Math.Min(ColumnsFor(width - Padding.Horizontal), Math.Max(1, n)));
        var rows = n == 0 ? 0 : (n + cols - 1) / cols;
        return new Vector2(
            (cols * CellSize.X) + (Math.Max(0, cols - 1) * CellSpacing.X) + Padding.Horizontal,
            (rows * CellSize.Y) + (Math.Max(0, rows - 1) * CellSpacing.Y) + Padding.Vertical);
    }

    internal override void Arrange(Vector2 size)
    {
        var n = CountMembers();
        var innerWidth = size.X - Padding.Horizontal;
        var innerHeight = size.Y - Padding.Vertical;
        var cols = ColumnsFor(innerWidth);
        var usedCols = Math.Min(cols, Math.Max(1, n));
        var rows = n == 0 ? 0 : (n + cols - 1) / cols;
        var blockW = (usedCols * CellSize.X) + (Math.Max(0, usedCols - 1) * CellSpacing.X);
        var blockH = (rows * CellSize.Y) + (Math.Max(0, rows - 1) * CellSpacing.Y);
        var align = AlignmentFactors;
        var x0 = Padding.Left + (Math.Max(0f, innerWidth - blockW) * align.X);
        var y0 = Padding.Top + (Math.Max(0f, innerHeight - blockH) * align.Y);
        var k = 0;
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var r = Member(t.GetChild(i));
            if (r == null)
            {
                continue;
            }

            var col = k % cols;
            var row = k / cols;
            Put(r, x0 + (col * (CellSize.X + CellSpacing.X)), y0 + (row * (CellSize.Y + CellSpacing.Y)), CellSize);
            k++;
        }
    }

    private int CountMembers()
    {
        var n = 0;
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            if (Member(t.GetChild(i)) != null)
            {
                n++;
            }
        }

        return n;
    }
}
