using System.Numerics;

namespace Bladeholm.Engine.UI;

/// <summary>The layout pass: canvases sorted, every rectangle placed from its anchors, layout groups and transform.</summary>
public sealed partial class UiSystem
{
    // ---- layout ----

    /// <summary>Lays out every active canvas now (the frame loop does this after the late frame).</summary>
    public void Layout()
    {
        Pass++;
        _graphics.Clear();
        _selectables.Clear();
        _roots.Clear();
        _rootFirst.Clear();
        for (var i = _canvases.Count - 1; i >= 0; i--)
        {
            var c = _canvases[i];
            if (c.SceneObject is null)
            {
                continue;
            }

            if (c.Destroyed || c.SceneObject.IsDestroyed)
            {
                _canvases.RemoveAt(i);
                continue;
            }

            if (c.IsActiveAndEnabled && !HasCanvasAbove(c))
            {
                InsertSorted(c);
            }
        }

        _firstScreenGraphic = -1;
        for (var i = 0; i < _roots.Count; i++)
        {
            var c = _roots[i];
            if (_firstScreenGraphic < 0 && c.RenderMode == CanvasRenderMode.ScreenSpace)
            {
                _firstScreenGraphic = _graphics.Count;
            }

            _rootFirst.Add(_graphics.Count);
            LayoutCanvas(c);
        }

        if (_firstScreenGraphic < 0)
        {
            _firstScreenGraphic = _graphics.Count;
        }

        _canvas = null;
    }

    private static bool HasCanvasAbove(Canvas c)
    {
        for (var t = c.Transform.Parent; t != null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Canvas>() != null)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>World canvases first, then by sort order, then by age: a stable insertion.</summary>
    private void InsertSorted(Canvas c)
    {
        var i = _roots.Count;
        while (i > 0 && Before(c, _roots[i - 1]))
        {
            i--;
        }

        _roots.Insert(i, c);
    }

    private static bool Before(Canvas a, Canvas b)
    {
        var ma = a.RenderMode == CanvasRenderMode.WorldSpace ? 0 : 1;
        var mb = b.RenderMode == CanvasRenderMode.WorldSpace ? 0 : 1;
        if (ma != mb)
        {
            return ma < mb;
        }

        if (a.SortOrder != b.SortOrder)
        {
            return a.SortOrder < b.SortOrder;
        }

        return a.RegistrationIndex < b.RegistrationIndex;
    }

    private void LayoutCanvas(Canvas canvas)
    {
        Vector2 units;
        float scale;
        if (canvas.RenderMode == CanvasRenderMode.ScreenSpace)
        {
            var screen = Runtime.Input.ScreenSize;
            scale = canvas.ScaleFor(screen);
            units = new Vector2(Math.Max(1f, screen.X), Math.Max(1f, screen.Y)) / scale;
        }
        else
        {
            scale = 1f;
            units = canvas.ReferenceResolution;
        }

        canvas.ScaleFactor = scale;
        canvas.PixelSize = units * scale;
        _canvas = canvas;
        _canvasScale = scale;
        _pixelHeight = units.Y * scale;
        Visit(canvas.SceneObject, Vector2.Zero, units, Space.Identity, 1f, true, true, root: true);
    }

    /// <summary>
    /// Takes an object's local coordinates (reference pixels, y up) to canvas coordinates: scaled, then
    /// turned counter-clockwise, then moved. It carries the scales and z turns of the transforms above.
    /// </summary>
    private readonly record struct Space(Vector2 Offset, Vector2 Scale, float Angle, float Cos, float Sin)
    {
        public static Space Identity => new(Vector2.Zero, Vector2.One, 0f, 1f, 0f);

        public Vector2 Map(Vector2 local)
        {
            var v = Scale * local;
            return Offset + new Vector2((v.X * Cos) - (v.Y * Sin), (v.X * Sin) + (v.Y * Cos));
        }
    }

    /// <summary>
    /// Lays out one object and its subtree in its parent's rectangle and coordinate space. A rectangle is
    /// placed by where its pivot lands, so children of a turned or scaled parent move about the parent's
    /// pivot; its own turn is left to the renderer and the hit-test (<see cref="UiRect.Angle"/>).
    /// </summary>
    private void Visit(
        SceneObject obj,
        Vector2 parentMin,
        Vector2 parentSize,
        in Space parent,
        float alpha,
        bool interactable,
        bool blocks,
        bool root,
        in Rect clip = default,
        UiRect? clipOwner = null)
    {
        var rect = obj.GetComponent<UiRect>() ?? obj.AddComponent<UiRect>();
        rect.RefreshCache();

        Vector2 localMin, localSize, pivot;
        Space space;
        if (root)
        {
            localMin = parentMin;
            localSize = parentSize;
            pivot = localMin;
            space = parent;
        }
        else
        {
            var aMin = parentMin + (rect.AnchorMin * parentSize);
            var aMax = parentMin + (rect.AnchorMax * parentSize);
            localSize = aMax - aMin + rect.SizeDelta;
            if (rect.CachedLayout is { Enabled: true, FitContent: true } fit)
            {
                // The rectangle follows its content along the group's direction, unless its anchors stretch it there.
                var want = fit.PreferredSizeFor(localSize);
                var sd = rect.SizeDelta;
                if (fit.FitAxis == 0 && rect.AnchorMin.X == rect.AnchorMax.X)
                {
                    sd.X = want.X;
                }
                else if (fit.FitAxis == 1 && rect.AnchorMin.Y == rect.AnchorMax.Y)
                {
                    sd.Y = want.Y;
                }

                rect.SizeDelta = sd;
                localSize = aMax - aMin + sd;
            }

            if (rect.CachedGraphic is Text { FitHeight: true, Enabled: true } text && rect.AnchorMin.Y == rect.AnchorMax.Y)
            {
                var sd = rect.SizeDelta;
                sd.Y = MeasureText(text, localSize.X).Y;
                rect.SizeDelta = sd;
                localSize = aMax - aMin + sd;
            }

            var t = obj.Transform;
            // The transform's local position moves the laid-out rectangle (reference pixels, y up): slides and springs.
            var lp = t.LocalPosition;
            pivot = aMin + ((aMax - aMin) * rect.Pivot) + rect.AnchoredPosition + new Vector2(lp.X, lp.Y);
            localMin = pivot - (localSize * rect.Pivot);
            var ls = new Vector2(t.LocalScale.X, t.LocalScale.Y);
            var angle = parent.Angle;
            float cos = parent.Cos, sin = parent.Sin;
            if (!t.LocalRotation.IsIdentity)
            {
                var (turn, squeeze) = FlatTurn(t.LocalRotation);
                angle += turn;
                ls *= squeeze;
                (sin, cos) = MathF.SinCos(angle * MathUtil.Deg2Rad);
            }

            var own = new Space(Vector2.Zero, parent.Scale * ls, angle, cos, sin);
            // Children turn and scale about this rectangle's pivot, which sits where the parent's space puts it.
            space = own with { Offset = parent.Map(pivot) - own.Map(pivot) };
        }

        var group = rect.CachedGroup;
        if (group != null && group.Enabled)
        {
            alpha *= group.Alpha;
            interactable &= group.Interactable;
            blocks &= group.BlocksPointer;
        }

        // The rectangle unturned, around where its pivot lands.
        var at = space.Map(pivot);
        var a = at + (space.Scale * (localMin - pivot));
        var b = at + (space.Scale * (localMin + localSize - pivot));
        var minX = Math.Min(a.X, b.X);
        var maxX = Math.Max(a.X, b.X);
        var minY = Math.Min(a.Y, b.Y);
        var maxY = Math.Max(a.Y, b.Y);
        var s = _canvasScale;
        rect.ScreenRect = new Rect(minX * s, _pixelHeight - (maxY * s), (maxX - minX) * s, (maxY - minY) * s);
        rect.Size = localSize;
        rect.PixelScale = new Vector2(Math.Abs(space.Scale.X), Math.Abs(space.Scale.Y)) * s;
        rect.Angle = space.Angle;
        rect.EffectiveAlpha = alpha;
        rect.EffectiveInteractable = interactable;
        rect.EffectiveBlocksPointer = blocks;
        rect.Canvas = _canvas;
        rect.ClipRect = clip;
        rect.Clipped = clipOwner != null;
        rect.ClipOwner = clipOwner;
        rect.Stamp(this, Pass);

        // A mask cuts what lies below it to its rectangle, for drawing and for the pointer alike.
        var childClip = clip;
        var childOwner = clipOwner;
        if (rect.CachedMask is { Enabled: true })
        {
            childClip = clipOwner != null ? Intersect(clip, rect.ScreenRect) : rect.ScreenRect;
            childOwner = rect;
        }

        if (rect.CachedLayout is { Enabled: true } layout)
        {
            layout.Arrange(localSize);
        }

        var graphic = rect.CachedGraphic;
        if (graphic != null && graphic.Enabled)
        {
            graphic.DrawOrder = _graphics.Count;
            _graphics.Add(graphic);
        }

        var sel = rect.CachedSelectable;
        if (sel != null && sel.Enabled)
        {
            _selectables.Add(sel);
        }

        var tr = obj.Transform;
        for (var i = 0; i < tr.ChildCount; i++)
        {
            var child = tr.GetChild(i).SceneObject;
            if (child.ActiveSelf && !child.IsDestroyed)
            {
                Visit(child, localMin, localSize, space, alpha, interactable, blocks, root: false, childClip, childOwner);
            }
        }
    }

    private static Rect Intersect(in Rect a, in Rect b)
    {
        var x0 = Math.Max(a.X, b.X);
        var y0 = Math.Max(a.Y, b.Y);
        var x1 = Math.Min(a.XMax, b.XMax);
        var y1 = Math.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, Math.Max(0f, x1 - x0), Math.Max(0f, y1 - y0));
    }

    /// <summary>
    /// A 3D turn of a flat widget as seen face on: the turn about the view axis (degrees, counter-clockwise)
    /// and how much the widget's width and height shrink as it tips away (a card flipping about y narrows to
    /// nothing at 90 degrees and comes back mirrored-free at 180). Worked from where the turn takes the
    /// widget's x and y axes, so no Euler angles and their wrap-arounds are involved.
    /// </summary>
    internal static (float Degrees, Vector2 Squeeze) FlatTurn(Quaternion q)
    {
        var ax = Vector3.Transform(Vector3.UnitX, q);
        var ay = Vector3.Transform(Vector3.UnitY, q);
        var x = new Vector2(ax.X, ax.Y);
        var y = new Vector2(ay.X, ay.Y);
        var lx = x.Length();
        var ly = y.Length();
        if (lx > 1e-4f)
        {
            var degrees = MathF.Atan2(x.Y, x.X) * MathUtil.Rad2Deg;
            // The part of the y axis at right angles to the turned x axis is the height left.
            var height = MathF.Abs((x.X * y.Y) - (x.Y * y.X)) / lx;
            return (degrees, new Vector2(lx, height));
        }

        // Edge on about y: only the y axis is left to read the turn from.
        var d = ly > 1e-4f ? (MathF.Atan2(-y.X, y.Y) * MathUtil.Rad2Deg) : 0f;
        return (d, new Vector2(0f, ly));
    }

    /// <summary>Fills <paramref name="results"/> with the graphics to draw, in drawing order: world-space canvases, then screen-space ones.</summary>
    public void GetDrawList(List<Graphic> results)
    {
        results.Clear();
        for (var i = 0; i < _graphics.Count; i++)
        {
            var g = _graphics[i];
            // A clear image with a border is a frame and is drawn for its edge.
            if (g.IsActiveAndEnabled && (g.EffectiveColor.A > 0f || g is Image { Sprite: null, BorderWidth: > 0f, BorderColor.A: > 0f }))
            {
                results.Add(g);
            }
        }
    }
}
