using System.Numerics;
using Bladeholm.Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Bladeholm.Desktop.Ui;

internal enum UiOp : byte
{
    Rect,
    Rounded,
    RoundedLines,
    Texture,
    RectPro,
    Glyphs,
    Fan,
}

/// <summary>
/// One drawing call of the screen UI, kept as plain values so a frame's calls can be compared with the last
/// frame's: equal calls draw equal pixels. What a call draws from is named by its source object and version
/// (an engine texture and its pixel version, a text layout and its build count), not by a GPU id that may be reused.
/// </summary>
internal struct UiCommand : IEquatable<UiCommand>
{
    public UiOp Op;
    public Rectangle Dest;
    public Rectangle Source;
    public Vector2 Origin;
    public Vector2 Pivot;

    /// <summary>Roundness, rotation, fan start or glyph angle.</summary>
    public float A;

    /// <summary>Line width, fan sweep or glyph squeeze.</summary>
    public float B;

    public int Segments;
    public RlColor Color;
    public Texture2D Texture;
    public object? Of;
    public int Version;

    public readonly bool Equals(UiCommand o) =>
        Op == o.Op && Same(Dest, o.Dest) && Same(Source, o.Source) && Origin == o.Origin && Pivot == o.Pivot
        && A.Equals(o.A) && B.Equals(o.B) && Segments == o.Segments
        && Color.R == o.Color.R && Color.G == o.Color.G && Color.B == o.Color.B && Color.A == o.Color.A
        && Texture.Id == o.Texture.Id && Texture.Width == o.Texture.Width && Texture.Height == o.Texture.Height
        && ReferenceEquals(Of, o.Of) && Version == o.Version;

    public override readonly bool Equals(object? obj) => obj is UiCommand c && Equals(c);

    public override readonly int GetHashCode() => HashCode.Combine(Op, Dest.X, Dest.Y, Color.A, Texture.Id, Version);

    private static bool Same(Rectangle a, Rectangle b) =>
        a.X.Equals(b.X) && a.Y.Equals(b.Y) && a.Width.Equals(b.Width) && a.Height.Equals(b.Height);

    /// <summary>Window pixels this call may touch, edges and smoothing included.</summary>
    public readonly Rect Bounds()
    {
        const float Margin = 2f;
        Rect r;
        switch (Op)
        {
            case UiOp.RoundedLines:
                r = Grow(Dest, B);
                break;
            case UiOp.Texture or UiOp.RectPro when A != 0f:
                r = Turned(new Vector2(Dest.X, Dest.Y), new Rect(-Origin.X, -Origin.Y, Dest.Width, Dest.Height), A);
                break;
            case UiOp.Texture or UiOp.RectPro:
                r = new Rect(Dest.X - Origin.X, Dest.Y - Origin.Y, Dest.Width, Dest.Height);
                break;
            case UiOp.Glyphs:
                var layout = (TextLayout)Of!;
                var ink = layout.InkBounds;
                if (A == 0f && B == 1f)
                {
                    r = new Rect(ink.X + Origin.X, ink.Y + Origin.Y, ink.Width, ink.Height);
                }
                else
                {
                    // Dest holds the text's rectangle: glyphs sit at its corner, squeezed across, turned about the pivot.
                    var squeezed = new Rect(Dest.X + (ink.X * B) - Pivot.X, Dest.Y + ink.Y - Pivot.Y, ink.Width * B, ink.Height);
                    r = Turned(Pivot, squeezed, -A);
                }

                break;
            default:
                r = new Rect(Dest.X, Dest.Y, Dest.Width, Dest.Height);
                break;
        }

        return new Rect(r.X - Margin, r.Y - Margin, r.Width + (2f * Margin), r.Height + (2f * Margin));
    }

    private static Rect Grow(Rectangle r, float by) => new(r.X - by, r.Y - by, r.Width + (2f * by), r.Height + (2f * by));

    /// <summary>The box around <paramref name="local"/> (relative to the pivot) turned by <paramref name="degrees"/> as the library turns it.</summary>
    private static Rect Turned(Vector2 pivot, Rect local, float degrees)
    {
        var (sin, cos) = MathF.SinCos(degrees * MathF.PI / 180f);
        var (x0, y0, x1, y1) = (float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        for (var i = 0; i < 4; i++)
        {
            var dx = (i & 1) == 0 ? local.X : local.XMax;
            var dy = (i & 2) == 0 ? local.Y : local.YMax;
            var x = pivot.X + (dx * cos) - (dy * sin);
            var y = pivot.Y + (dx * sin) + (dy * cos);
            (x0, y0, x1, y1) = (MathF.Min(x0, x), MathF.Min(y0, y), MathF.Max(x1, x), MathF.Max(y1, y));
        }

        return Rect.MinMax(x0, y0, x1, y1);
    }
}

/// <summary>
/// The screen UI of one frame as drawing calls grouped by what drew them (a widget, the focus ring), each group
/// with its clip. Recorded while the widgets are walked, then drawn straight away or through the cache.
/// </summary>
internal sealed class UiCommandList
{
    private UiCommand[] _commands = new UiCommand[256];
    private readonly Vector2[] _fan = new Vector2[80];

    public readonly List<UiGroup> Groups = new();

    public int Count { get; private set; }

    public ReadOnlySpan<UiCommand> Commands => _commands.AsSpan(0, Count);

    public ReadOnlySpan<UiCommand> Of(in UiGroup g) => _commands.AsSpan(g.Start, g.Count);

    public void Clear()
    {
        // Drops the references the calls held, so a finished scene's layouts can go.
        Array.Clear(_commands, 0, Count);
        Count = 0;
        Groups.Clear();
    }

    public void BeginGroup(object owner, bool clipped, Rect clip) =>
        Groups.Add(new UiGroup { Owner = owner, Start = Count, Clipped = clipped, Clip = clipped ? ScissorOf(clip) : default });

    /// <summary>Ends the open group: its bounds are the union of its calls' bounds, cut to its clip. An empty group is dropped.</summary>
    public void EndGroup()
    {
        var i = Groups.Count - 1;
        var g = Groups[i];
        g.Count = Count - g.Start;
        if (g.Count == 0)
        {
            Groups.RemoveAt(i);
            return;
        }

        var b = _commands[g.Start].Bounds();
        var cost = 0f;
        for (var c = g.Start; c < Count; c++)
        {
            var cb = _commands[c].Bounds();
            b = Union(b, cb);
            var seen = g.Clipped ? Intersect(cb, g.Clip) : cb;
            cost += seen.Width * seen.Height;
        }

        g.Bounds = g.Clipped ? Intersect(b, g.Clip) : b;
        g.Pixels = cost;
        Groups[i] = g;
    }

    public void Add(in UiCommand c)
    {
        if (Count == _commands.Length)
        {
            Array.Resize(ref _commands, Count * 2);
        }

        _commands[Count++] = c;
    }

    public void Box(Rectangle r, RlColor c) => Add(new UiCommand { Op = UiOp.Rect, Dest = r, Color = c });

    public void Rounded(Rectangle r, float roundness, int segments, RlColor c) =>
        Add(new UiCommand { Op = UiOp.Rounded, Dest = r, A = roundness, Segments = segments, Color = c });

    public void RoundedLines(Rectangle r, float roundness, int segments, float width, RlColor c) =>
        Add(new UiCommand { Op = UiOp.RoundedLines, Dest = r, A = roundness, B = width, Segments = segments, Color = c });

    public void Texture(Texture2D tex, object of, int version, Rectangle src, Rectangle dest, Vector2 origin, float rotation, RlColor c) =>
        Add(new UiCommand { Op = UiOp.Texture, Texture = tex, Of = of, Version = version, Source = src, Dest = dest, Origin = origin, A = rotation, Color = c });

    public void RectPro(Rectangle r, Vector2 origin, float rotation, RlColor c) =>
        Add(new UiCommand { Op = UiOp.RectPro, Dest = r, Origin = origin, A = rotation, Color = c });

    /// <summary>A laid-out text: at <paramref name="origin"/> when straight; else squeezed across and turned about <paramref name="pivot"/> from the corner of <paramref name="screen"/>.</summary>
    public void Glyphs(TextLayout layout, Vector2 origin, Rect screen, Vector2 pivot, float angle, float squeeze, RlColor c) =>
        Add(new UiCommand
        {
            Op = UiOp.Glyphs,
            Of = layout,
            Version = layout.Builds,
            Texture = layout.Texture,
            Origin = origin,
            Dest = new Rectangle(screen.X, screen.Y, screen.Width, screen.Height),
            Pivot = pivot,
            A = angle,
            B = squeeze,
            Color = c,
        });

    /// <summary>A pie slice of <paramref name="rect"/> from <paramref name="start"/> degrees through <paramref name="sweep"/>, textured over <paramref name="uvArea"/>.</summary>
    public void Fan(Texture2D tex, object? of, int version, Rectangle rect, Rectangle uvArea, float start, float sweep, RlColor c) =>
        Add(new UiCommand { Op = UiOp.Fan, Texture = tex, Of = of, Version = version, Dest = rect, Source = uvArea, A = start, B = sweep, Color = c });

    // ---- drawing the calls ----

    /// <summary>Draws one call as the library draws it; the caller has set the clip.</summary>
    public void Draw(in UiCommand c)
    {
        switch (c.Op)
        {
            case UiOp.Rect:
                Raylib.DrawRectangleRec(c.Dest, c.Color);
                break;
            case UiOp.Rounded:
                Raylib.DrawRectangleRounded(c.Dest, c.A, c.Segments, c.Color);
                break;
            case UiOp.RoundedLines:
                Raylib.DrawRectangleRoundedLinesEx(c.Dest, c.A, c.Segments, c.B, c.Color);
                break;
            case UiOp.Texture:
                Raylib.DrawTexturePro(c.Texture, c.Source, c.Dest, c.Origin, c.A, c.Color);
                break;
            case UiOp.RectPro:
                Raylib.DrawRectanglePro(c.Dest, c.Origin, c.A, c.Color);
                break;
            case UiOp.Glyphs:
                DrawGlyphs(c);
                break;
            case UiOp.Fan:
                DrawFan(c);
                break;
        }
    }

    private static void DrawGlyphs(in UiCommand c)
    {
        var layout = (TextLayout)c.Of!;
        var tex = layout.Texture;
        var color = c.Color;
        if (c.A == 0f && c.B == 1f)
        {
            foreach (var g in layout.Glyphs)
            {
                var t = g.Target;
                Raylib.DrawTexturePro(tex, g.Source, new Rectangle(t.X + c.Origin.X, t.Y + c.Origin.Y, t.Width, t.Height), Vector2.Zero, 0f, color);
            }

            return;
        }

        // Turned: every glyph turns about the rectangle's pivot, as the rectangle itself does.
        var squeeze = c.B;
        foreach (var g in layout.Glyphs)
        {
            var t = g.Target;
            var topLeft = new Vector2(c.Dest.X + (t.X * squeeze), c.Dest.Y + t.Y);
            Raylib.DrawTexturePro(tex, g.Source, new Rectangle(c.Pivot.X, c.Pivot.Y, t.Width * squeeze, t.Height), c.Pivot - topLeft, -c.A, color);
        }
    }

    /// <summary>A pie slice of the rectangle, clipped to its edges, as a textured triangle fan.</summary>
    private void DrawFan(in UiCommand c)
    {
        var r = c.Dest;
        var centre = new Vector2(r.X + (r.Width * 0.5f), r.Y + (r.Height * 0.5f));
        var half = new Vector2(r.Width * 0.5f, r.Height * 0.5f);
        var count = FanPoints(c.A, c.B, centre, half);
        var uvArea = c.Source;
        var color = c.Color;

        // Textured triangles go through the quad path (the last corner repeated), as the library's own
        // shapes do: a texture set for a triangle batch is dropped when the draw mode switches.
        Rlgl.CheckRenderBatchLimit(count * 4);
        Rlgl.SetTexture(c.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (var i = 0; i + 1 < count; i++)
        {
            var a = _fan[i];
            var b = _fan[i + 1];
            // Front faces wind counter-clockwise on screen; swap when the sweep runs the other way.
            var cross = ((a.X - centre.X) * (b.Y - centre.Y)) - ((a.Y - centre.Y) * (b.X - centre.X));
            if (cross > 0f)
            {
                (a, b) = (b, a);
            }

            FanVertex(centre, r, uvArea);
            FanVertex(a, r, uvArea);
            FanVertex(b, r, uvArea);
            FanVertex(b, r, uvArea);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void FanVertex(Vector2 p, Rectangle r, Rectangle uvArea)
    {
        var u = uvArea.X + ((p.X - r.X) / r.Width * uvArea.Width);
        var v = uvArea.Y + ((p.Y - r.Y) / r.Height * uvArea.Height);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>Points on the rectangle's edge from the start angle through the sweep, corners included.</summary>
    private int FanPoints(float start, float sweep, Vector2 centre, Vector2 half)
    {
        var steps = Math.Clamp((int)MathF.Ceiling(MathF.Abs(sweep) / 6f), 1, _fan.Length - 1);
        var n = 0;
        for (var i = 0; i <= steps; i++)
        {
            var deg = start + (sweep * i / steps);
            var rad = deg * MathF.PI / 180f;
            var dir = new Vector2(MathF.Cos(rad), -MathF.Sin(rad)); // screen y grows down
            var tx = MathF.Abs(dir.X) < 1e-6f ? float.MaxValue : half.X / MathF.Abs(dir.X);
            var ty = MathF.Abs(dir.Y) < 1e-6f ? float.MaxValue : half.Y / MathF.Abs(dir.Y);
            _fan[n++] = centre + (dir * Math.Min(tx, ty));
        }

        return n;
    }

    // ---- rectangles ----

    /// <summary>The whole pixels a clip rectangle lets through, as the scissor takes them.</summary>
    public static Rect ScissorOf(Rect c)
    {
        var x = MathF.Floor(c.X);
        var y = MathF.Floor(c.Y);
        return new Rect(x, y, (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
    }

    public static Rect Union(Rect a, Rect b) =>
        Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.XMax, b.XMax), MathF.Max(a.YMax, b.YMax));

    public static Rect Intersect(Rect a, Rect b)
    {
        var x0 = MathF.Max(a.X, b.X);
        var y0 = MathF.Max(a.Y, b.Y);
        var x1 = MathF.Min(a.XMax, b.XMax);
        var y1 = MathF.Min(a.YMax, b.YMax);
        return x1 > x0 && y1 > y0 ? Rect.MinMax(x0, y0, x1, y1) : default;
    }

    public static bool Overlaps(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
}

/// <summary>The calls one owner made in a frame: where they start in the list, their clip and what they may touch.</summary>
internal struct UiGroup
{
    public object Owner;
    public int Start;
    public int Count;
    public bool Clipped;
    public Rect Clip;
    public Rect Bounds;

    /// <summary>Pixels its calls cover, overlaps counted again: what drawing it straight costs the rasteriser.</summary>
    public float Pixels;
}
