using System.Numerics;

namespace Bladeholm.Engine.UI;

/// <summary>
/// The rectangle of a UI object inside its parent's rectangle. Positions and sizes are in reference
/// pixels with y pointing up (anchor (0, 0) is the parent's bottom-left corner):
/// the anchors mark a region of the parent (0..1 on each axis), <see cref="SizeDelta"/> is added to
/// that region's size, and <see cref="AnchoredPosition"/> moves the <see cref="Pivot"/> away from the
/// point the pivot picks inside the anchor region. The transform's local scale (x, y) and z turn act
/// on the rectangle and its children about the pivot, so children move with a turned parent; the
/// rectangle itself is kept unturned in <see cref="ScreenRect"/>, its turn in <see cref="Angle"/>.
/// The layout pass (<see cref="UiSystem"/>) writes the results: <see cref="ScreenRect"/> in window
/// pixels with the origin top-left, the opacity and the interactivity that the canvas groups leave.
/// </summary>
public sealed class UiRect : Component
{
    private UiSystem? _system;
    private int _pass = -1;
    private int _cachedCount = -1;

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    public Vector2 AnchoredPosition { get; set; }

    // ---- results of the last layout ----

    /// <summary>Window pixels, origin top-left (canvas pixels for a world-space canvas).</summary>
    public Rect ScreenRect { get; internal set; }

    /// <summary>The rectangle's own size in reference pixels, before any scaling.</summary>
    public Vector2 Size { get; internal set; }

    /// <summary>Window pixels per reference pixel here: the canvas scale times the transforms' scales.</summary>
    public Vector2 PixelScale { get; internal set; } = Vector2.One;

    /// <summary>The sum of the z turns (degrees, counter-clockwise on screen) from the canvas down to here.</summary>
    public float Angle { get; internal set; }

    /// <summary>The product of the alphas of the enabled canvas groups above and on this object.</summary>
    public float EffectiveAlpha { get; internal set; } = 1f;

    public bool EffectiveInteractable { get; internal set; } = true;

    /// <summary>
    /// Where the masks above let this rectangle show and be hit, in the same pixels as <see cref="ScreenRect"/>;
    /// <see cref="Clipped"/> is false when no mask is above.
    /// </summary>
    public Rect ClipRect { get; internal set; }

    public bool Clipped { get; internal set; }

    /// <summary>The nearest rectangle above with a mask, when <see cref="Clipped"/>.</summary>
    public UiRect? ClipOwner { get; internal set; }

    public bool EffectiveBlocksPointer { get; internal set; } = true;

    /// <summary>The root canvas this rectangle was laid out in.</summary>
    public Canvas? Canvas { get; internal set; }

    /// <summary>The last layout reached this rectangle: it is active under an active, enabled canvas.</summary>
    public bool IsLaidOut => _system != null && _pass == _system.Pass && !Destroyed;

    /// <summary>Anchors to the parent's whole rectangle, <paramref name="inset"/> pixels in from every edge.</summary>
    public UiRect Stretch(float inset = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-2f * inset, -2f * inset);
        AnchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>Anchors and pivots at one point of the parent (0..1), then places and sizes the rectangle.</summary>
    public UiRect Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>
    /// The point (window pixels, or canvas pixels on a world-space canvas) lies on the rectangle as
    /// drawn: <see cref="ScreenRect"/> turned by <see cref="Angle"/> about the pivot.
    /// </summary>
    public bool Contains(Vector2 point)
    {
        if (Clipped && !ClipRect.Contains(point))
        {
            return false;
        }

        var r = ScreenRect;
        if (Angle == 0f)
        {
            return r.Contains(point);
        }

        var pivot = new Vector2(r.X + (Pivot.X * r.Width), r.Y + ((1f - Pivot.Y) * r.Height));
        var (sin, cos) = MathF.SinCos(Angle * MathUtil.Deg2Rad);
        var d = point - pivot;
        // Turn the point back (clockwise on a screen whose y points down) into the unturned rectangle.
        return r.Contains(pivot + new Vector2((d.X * cos) - (d.Y * sin), (d.X * sin) + (d.Y * cos)));
    }

    // ---- layout bookkeeping ----

    internal Graphic? CachedGraphic;
    internal CanvasGroup? CachedGroup;
    internal Selectable? CachedSelectable;
    internal LayoutGroup? CachedLayout;
    internal LayoutElement? CachedElement;
    internal RectMask? CachedMask;

    internal void Stamp(UiSystem system, int pass)
    {
        _system = system;
        _pass = pass;
    }

    /// <summary>Finds the widget parts on this object again when its components changed.</summary>
    internal void RefreshCache()
    {
        var comps = SceneObject.Components;
        if (comps.Count == _cachedCount
            && (CachedGraphic == null || !CachedGraphic.Destroyed)
            && (CachedGroup == null || !CachedGroup.Destroyed)
            && (CachedSelectable == null || !CachedSelectable.Destroyed)
            && (CachedLayout == null || !CachedLayout.Destroyed)
            && (CachedElement == null || !CachedElement.Destroyed)
            && (CachedMask == null || !CachedMask.Destroyed))
        {
            return;
        }

        _cachedCount = comps.Count;
        CachedGraphic = null;
        CachedGroup = null;
        CachedSelectable = null;
        CachedLayout = null;
        CachedElement = null;
        CachedMask = null;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.Destroyed)
            {
                continue;
            }

            switch (c)
            {
                case Graphic g when CachedGraphic == null:
                    CachedGraphic = g;
                    break;
                case CanvasGroup cg when CachedGroup == null:
                    CachedGroup = cg;
                    break;
                case Selectable s when CachedSelectable == null:
                    CachedSelectable = s;
                    break;
                case LayoutGroup lg when CachedLayout == null:
                    CachedLayout = lg;
                    break;
                case LayoutElement le when CachedElement == null:
                    CachedElement = le;
                    break;
                case RectMask m when CachedMask == null:
                    CachedMask = m;
                    break;
            }
        }
    }
}
