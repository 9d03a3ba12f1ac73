using System.Numerics;
using System.Runtime.CompilerServices;
using Bladeholm.Desktop.Gpu;
using Bladeholm.Engine;
using Bladeholm.Engine.UI;
using Raylib_cs;
using EngineColor = Bladeholm.Engine.Color;
using Image = Bladeholm.Engine.UI.Image;
using RlColor = Raylib_cs.Color;

namespace Bladeholm.Desktop.Ui;

/// <summary>
/// Draws the UI model's visible widgets in their order: images (sprites or plain colour, whole or filled
/// horizontally, vertically or as a pie) and texts, each at the opacity its canvas groups leave. Buttons,
/// slider and scrollbar parts drawn in plain colour get rounded shapes from their role.
/// </summary>
public sealed class UiPainter : IDisposable
{
    private readonly List<Graphic> _drawList = new();
    private readonly ConditionalWeakTable<Text, TextLayout> _layouts = new();
    private readonly ConditionalWeakTable<Image, LookCache> _looks = new();
    private readonly FontLibrary _fonts;
    private readonly FontMetrics _metrics;
    private readonly GpuTextures _textures;
    private static readonly object FocusRing = new();
    private readonly UiScreenCache _screen = new();
    private UiCommandList _out = new();
    private UiCommandList _last = new();
    private long _frame;

    public UiPainter(FontLibrary fonts, GpuTextures textures)
    {
        _fonts = fonts;
        _textures = textures;
        _metrics = new FontMetrics(fonts);
    }

    /// <summary>Widgets drawn in the last frame (the benchmark and tests read it).</summary>
    public int DrawnLastFrame { get; private set; }

    /// <summary>Text layouts rebuilt in the last frame: 0 while no text changes.</summary>
    public int TextBuildsLastFrame { get; private set; }

    public FontLibrary Fonts => _fonts;

    /// <summary>
    /// Keeps the screen UI in a layer of its own and redraws only the parts that changed since the last frame
    /// (on by default; off draws every widget to the screen each frame).
    /// </summary>
    public bool Cached { get; set; } = true;

    /// <summary>Window pixels redrawn into the UI layer in the last frame (the whole window when everything was redrawn).</summary>
    public long RedrawnPixelsLastFrame => _screen.RedrawnPixels;

    /// <summary>Draws the screen-space canvases on top of whatever was drawn before.</summary>
    public void DrawScreen(EngineRuntime runtime)
    {
        Prepare(runtime);
        DrawPrepared();
    }

    /// <summary>Draws what <see cref="Prepare"/> found, on top of whatever was drawn since.</summary>
    public void DrawPrepared() => _screen.Present(_out, _last, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Cached);

    /// <summary>True when the prepared UI hides the whole window behind an opaque sheet (a full-screen ad): nothing under it shows.</summary>
    public bool CoversScreen { get; private set; }

    /// <summary>Walks the visible widgets of the screen-space canvases and notes what each draws, drawing nothing yet.</summary>
    public void Prepare(EngineRuntime runtime)
    {
        Record(runtime);
        CoversScreen = Covers(_out, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    private static bool Covers(UiCommandList list, int width, int height)
    {
        foreach (var g in list.Groups)
        {
            if (g.Clipped)
            {
                continue;
            }

            foreach (ref readonly var c in list.Of(g))
            {
                var d = c.Dest;
                if (c.Op == UiOp.Rect && c.Color.A == 255 && d.X <= 0f && d.Y <= 0f && d.X + d.Width >= width && d.Y + d.Height >= height)
                {
                    return true;
                }
            }
        }

        return false;
    }

    private void Record(EngineRuntime runtime)
    {
        _frame++;
        DrawnLastFrame = 0;
        TextBuildsLastFrame = 0;
        (_out, _last) = (_last, _out);
        _out.Clear();
        var ui = runtime.GetSystem<UiSystem>();
        if (ui == null)
        {
            return;
        }

        // The layout measures texts with the faces drawn here.
        if (ui.GlyphMetrics != _metrics)
        {
            ui.GlyphMetrics = _metrics;
        }

        ui.GetDrawList(_drawList);

        // The ring goes on top of its own canvas, not of everything: a canvas drawn later (a full-screen
        // ad, say) covers it as it covers the widget.
        var focusCanvas = ui.Focused?.UiRect?.Canvas;
        var ringDue = focusCanvas != null;
        var inFocusCanvas = false;
        foreach (var g in _drawList)
        {
            var canvas = g.Canvas;
            if (canvas == null || canvas.RenderMode != CanvasRenderMode.ScreenSpace)
            {
                continue;
            }

            if (ringDue && inFocusCanvas && canvas != focusCanvas)
            {
                RecordFocus(ui);
                ringDue = false;
            }

            inFocusCanvas = canvas == focusCanvas;
            var rect = g.UiRect;
            var clipped = rect is { Clipped: true };
            _out.BeginGroup(g, clipped, clipped ? rect!.ClipRect : default);
            Draw(g);
            _out.EndGroup();
        }

        _drawList.Clear();
        if (ringDue)
        {
            RecordFocus(ui);
        }
    }

    private void RecordFocus(UiSystem ui)
    {
        _out.BeginGroup(FocusRing, false, default);
        DrawFocus(ui, _out);
        _out.EndGroup();
    }

    /// <summary>A ring around the widget that keyboard or gamepad input would work, so players see where they are.</summary>
    private static void DrawFocus(UiSystem ui, UiCommandList output)
    {
        var focused = ui.Focused;
        var rect = focused?.UiRect;
        if (focused == null || rect == null || !rect.IsLaidOut || rect.Canvas?.RenderMode != CanvasRenderMode.ScreenSpace)
        {
            return;
        }

        var theme = rect.Canvas?.Theme ?? UiTheme.Default;
        var r = rect.ScreenRect;
        var scale = rect.PixelScale.Y;
        var pad = theme.FocusRingPadding * scale;
        var ring = new Rectangle(r.X - pad, r.Y - pad, r.Width + (2f * pad), r.Height + (2f * pad));
        var radius = focused is Button ? Math.Min(ring.Height * 0.3f, (theme.CornerRadius + theme.FocusRingPadding) * scale) : Math.Min(ring.Width, ring.Height) * 0.5f;
        var alpha = Math.Clamp(rect.EffectiveAlpha, 0f, 1f);
        var color = theme.FocusRing;
        output.RoundedLines(ring, Roundness(ring, radius), 10, Math.Max(2f, theme.FocusRingWidth * scale), ToRl(color with { A = color.A * alpha }));
    }

    /// <summary>
    /// Draws one world-space canvas's widgets as quads in the 3D world; the caller has set up the camera's space
    /// (depth-tested, no face culling). Plain images and sprites (whole or filled along an axis) and texts.
    /// </summary>
    /// <param name="pixelsPerUnit">About how many window pixels one canvas unit covers, so texts use an atlas of the size seen.</param>
    public void DrawWorldCanvas(EngineRuntime runtime, Canvas canvas, float pixelsPerUnit)
    {
        var ui = runtime.GetSystem<UiSystem>();
        if (ui == null)
        {
            return;
        }

        ui.GetDrawList(_drawList);
        foreach (var g in _drawList)
        {
            if (g.Canvas != canvas)
            {
                continue;
            }

            switch (g)
            {
                case Image img:
                    DrawWorldImage(canvas, img);
                    break;
                case Text text:
                    DrawWorldText(canvas, text, pixelsPerUnit);
                    break;
            }

            DrawnLastFrame++;
        }

        _drawList.Clear();
    }

    /// <summary>Notes what one widget draws into the frame's list.</summary>
    private void Draw(Graphic g)
    {
        switch (g)
        {
            case Image img:
                DrawImage(img);
                break;
            case Text text:
                DrawText(text);
                break;
            default:
                return;
        }

        DrawnLastFrame++;
    }

    public void Dispose()
    {
        _out.Clear();
        _last.Clear();
        _screen.Dispose();
        _layouts.Clear();
    }

    // ---- images ----

    private void DrawImage(Image img)
    {
        var color = ToRl(img.EffectiveColor);
        var sprite = img.Sprite;
        if (sprite != null && sprite.Texture.Width == 1 && sprite.Texture.Height == 1 && img.FillMethod == ImageFillMethod.None)
        {
            // A one-pixel sprite is a colour swatch (a switch's plain and lit looks): drawn as the plain shape
            // in that colour, so it wears the same skin as every other button.
            color = ToRl(img.EffectiveColor * sprite.Texture.GetPixel(0, 0));
            sprite = null;
        }

        // A clear image with a border is a frame: only its edge is drawn.
        var frameOnly = color.A == 0 && sprite == null && img.BorderWidth > 0f && img.BorderColor.A > 0f;
        if (color.A == 0 && !frameOnly)
        {
            return;
        }

        var rect = img.UiRect;
        if (img.FillMethod == ImageFillMethod.Radial360)
        {
            DrawRadial(img, color);
            return;
        }

        img.GetLinearFill(out var screen, out var uv);
        if (screen.Width <= 0f || screen.Height <= 0f)
        {
            return;
        }

        if (sprite == null)
        {
            DrawPlain(img, color, screen, frameOnly);
            return;
        }

        var tex = _textures.Get(sprite.Texture);
        var sr2 = sprite.Rect;
        var src = new Rectangle(
            sr2.X + (uv.X * sr2.Width),
            sr2.Y + (uv.Y * sr2.Height),
            uv.Width * sr2.Width,
            uv.Height * sr2.Height);
        if (rect != null && rect.Angle != 0f && img.FillMethod == ImageFillMethod.None)
        {
            var pivot = PivotPoint(rect, screen);
            var dest = new Rectangle(pivot.X, pivot.Y, screen.Width, screen.Height);
            _out.Texture(tex, sprite.Texture, sprite.Texture.Version, src, dest, pivot - new Vector2(screen.X, screen.Y), -rect.Angle, color);
            return;
        }

        _out.Texture(tex, sprite.Texture, sprite.Texture.Version, src, new Rectangle(screen.X, screen.Y, screen.Width, screen.Height), Vector2.Zero, 0f, color);
    }

    /// <summary>
    /// A plain-colour shape in the theme's skin: buttons sink when held and show a rim when under the
    /// pointer or the focus, with light on their upper half; panels carry the theme's grain and an inner edge.
    /// </summary>
    private void DrawPlain(Image img, RlColor color, Rect screen, bool frameOnly)
    {
        var rect = img.UiRect;
        var cache = LookOf(img);
        var look = cache.Look;
        var r = new Rectangle(screen.X, screen.Y, screen.Width, screen.Height);
        var scale = rect?.PixelScale.Y ?? 1f;
        var radius = ShapeRadius(img, look, screen, scale);
        var theme = rect?.Canvas?.Theme ?? UiTheme.Default;
        var alpha = Math.Clamp(img.EffectiveAlpha, 0f, 1f);
        var button = look == Look.Button ? cache.Owner : null;
        var state = button?.State ?? SelectionState.Normal;
        var held = state == SelectionState.Pressed;
        var lifted = !held && (state == SelectionState.Highlighted || button?.IsFocused == true);
        var shadowDrop = Math.Max(2f, 4f * scale);
        if (held)
        {
            // Sinks into where its shadow was.
            var sink = Math.Min(theme.ButtonPressDepth * scale, shadowDrop - 1f);
            r.Y += sink;
            shadowDrop -= sink;
        }

        if (!frameOnly && (img.DropShadow || (img.Shape == ImageShape.Auto && look == Look.Button)))
        {
            // A soft shadow under buttons lifts them off the background.
            var shadow = new RlColor((byte)0, (byte)0, (byte)0, (byte)(color.A * 0.28f));
            var sr = new Rectangle(r.X, r.Y + shadowDrop, r.Width, r.Height);
            _out.Rounded(sr, Roundness(sr, radius), 8, shadow);
        }

        if (rect != null && rect.Angle != 0f)
        {
            // A turning shape shows its turn; its rounded corners are let go while it turns.
            DrawRotated(_out, rect, screen, color);
            return;
        }

        if (radius >= 1f)
        {
            _out.Rounded(r, Roundness(r, radius), 10, color);
        }
        else if (!frameOnly)
        {
            _out.Box(r, color);
        }

        if (!frameOnly && img.Pattern is { } pattern && img.PatternColor.A > 0f)
        {
            // Kept inside the rounded corners: the largest rectangle the curve leaves whole.
            var inset = radius * 0.3f;
            var area = new Rectangle(r.X + inset, r.Y + inset, r.Width - (2f * inset), r.Height - (2f * inset));
            if (area.Width > 0f && area.Height > 0f)
            {
                var tex = _textures.Get(pattern);
                var tint = ToRl(img.PatternColor with { A = img.PatternColor.A * (color.A / 255f) });
                _out.Texture(tex, pattern, pattern.Version, new Rectangle(0f, 0f, area.Width, area.Height), area, Vector2.Zero, 0f, tint);
            }

            if (theme.PanelInnerEdge.A > 0f && img.BorderWidth > 0f)
            {
                var w = Math.Max(1f, img.BorderWidth * scale);
                var inner = new Rectangle(r.X + w, r.Y + w, r.Width - (2f * w), r.Height - (2f * w));
                _out.RoundedLines(inner, Roundness(inner, Math.Max(0f, radius - w)), 10, w, ToRl(theme.PanelInnerEdge with { A = theme.PanelInnerEdge.A * alpha }));
            }
        }

        if (button != null && !frameOnly && color.A > 0)
        {
            DrawButtonSkin(_out, theme, r, radius, scale, color, held, lifted);
        }

        if (img.BorderWidth > 0f && img.BorderColor.A > 0f)
        {
            var edge = ToRl(img.BorderColor with { A = img.BorderColor.A * alpha });
            _out.RoundedLines(r, Roundness(r, radius), 10, Math.Max(1f, img.BorderWidth * scale), edge);
        }
    }

    /// <summary>Light on the upper half (on the lower when held, as if the face tipped in), a darker rim, and a bright rim when hovered or focused.</summary>
    private static void DrawButtonSkin(UiCommandList output, UiTheme theme, Rectangle r, float radius, float scale, RlColor face, bool held, bool lifted)
    {
        var a = face.A / 255f;
        var gloss = theme.ButtonGloss * (lifted ? 1.5f : 1f) * a;
        if (gloss > 0f)
        {
            // Stacked bands, brightest at the edge, read as a soft gradient.
            var g = new RlColor((byte)255, (byte)255, (byte)255, (byte)(255f * gloss / 6f));
            for (var i = 1; i <= 6; i++)
            {
                var h = r.Height * (0.2f + (0.06f * i));
                var band = new Rectangle(r.X, held ? r.Y + r.Height - h : r.Y, r.Width, h);
                output.Rounded(band, Roundness(band, radius), 10, g);
            }
        }

        var line = Math.Max(1f, 2f * scale);
        var shade = theme.ButtonEdgeShade;
        var rim = lifted
            ? ToRl(theme.ButtonHoverEdge with { A = theme.ButtonHoverEdge.A * a })
            : new RlColor((byte)(face.R * shade), (byte)(face.G * shade), (byte)(face.B * shade), face.A);
        output.RoundedLines(r, Roundness(r, radius), 10, lifted ? line * 1.25f : line, rim);
    }

    private static float Roundness(Rectangle r, float radius) =>
        Math.Clamp(2f * radius / Math.Max(1f, Math.Min(r.Width, r.Height)), 0f, 1f);

    private static Vector2 PivotPoint(UiRect rect, Rect screen) =>
        new(screen.X + (rect.Pivot.X * screen.Width), screen.Y + ((1f - rect.Pivot.Y) * screen.Height));

    private static void DrawRotated(UiCommandList output, UiRect rect, Rect screen, RlColor color)
    {
        var pivot = PivotPoint(rect, screen);
        output.RectPro(
            new Rectangle(pivot.X, pivot.Y, screen.Width, screen.Height),
            pivot - new Vector2(screen.X, screen.Y),
            -rect.Angle,
            color);
    }

    /// <summary>A pie slice of the rectangle, clipped to its edges, as a textured triangle fan.</summary>
    private void DrawRadial(Image img, RlColor color)
    {
        img.GetRadialFill(out var start, out var sweep);
        if (MathF.Abs(sweep) < 0.01f)
        {
            return;
        }

        var r = img.GetDrawRect();
        var sprite = img.Sprite;
        var rect = new Rectangle(r.X, r.Y, r.Width, r.Height);
        if (sprite != null)
        {
            var tex = _textures.Get(sprite.Texture);
            var sr = sprite.Rect;
            var uvArea = new Rectangle(sr.X / tex.Width, sr.Y / tex.Height, sr.Width / tex.Width, sr.Height / tex.Height);
            _out.Fan(tex, sprite.Texture, sprite.Texture.Version, rect, uvArea, start, sweep, color);
        }
        else
        {
            var tex = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            _out.Fan(tex, null, 0, rect, new Rectangle(0f, 0f, 1f, 1f), start, sweep, color);
        }
    }

    // ---- texts ----

    private void DrawText(Text text)
    {
        var value = text.Value;
        if (string.IsNullOrEmpty(value))
        {
            return;
        }

        var color = ToRl(text.EffectiveColor);
        if (color.A == 0)
        {
            return;
        }

        var screen = text.ScreenRect;
        var wanted = text.PixelFontSize;
        if (text.Display && _fonts.HasDisplayFace)
        {
            wanted *= (text.Canvas?.Theme ?? UiTheme.Default).DisplayFaceScale;
        }

        if (!(wanted >= 1f))
        {
            return;
        }

        // A widget tipped about y (a card flip) is narrower than its text's size says: the text is laid out
        // at its full width and squeezed across, so it does not wrap anew as it turns.
        var ps = text.UiRect?.PixelScale ?? Vector2.One;
        var squeeze = ps.Y > 0f ? ps.X / ps.Y : 1f;
        if (!(squeeze > 0.01f))
        {
            return;
        }

        var pixelSize = (int)MathF.Round(Math.Clamp(wanted, FontLibrary.MinPixelSize, 4096f));
        var face = _fonts.Face(text.Bold, text.Display);
        var atlas = face.Get(FontLibrary.PixelSizeFor(pixelSize));
        var box = new Vector2(screen.Width / squeeze, screen.Height);
        var align = text.AlignmentFactors;
        var layout = _layouts.GetValue(text, static _ => new TextLayout());
        if (!layout.Matches(value, pixelSize, text.Bold, box, align, text.Wrap, _fonts.Generation) || layout.Texture.Id != atlas.Font.Texture.Id)
        {
            layout.Build(atlas, value, pixelSize, text.Bold, box, align, text.Wrap, _fonts.Generation);
            TextBuildsLastFrame++;
        }

        if (layout.GlyphCount == 0)
        {
            return;
        }

        var origin = new Vector2(MathF.Round(screen.X), MathF.Round(screen.Y));
        var rect = text.UiRect;
        var angle = rect?.Angle ?? 0f;
        var pivot = rect != null ? PivotPoint(rect, screen) : screen.Center;
        _out.Glyphs(layout, origin, screen, pivot, angle, squeeze, color);
    }

    // ---- world-space canvases ----

    private void DrawWorldImage(Canvas canvas, Image img)
    {
        var color = ToRl(img.EffectiveColor);
        if (color.A == 0 || !img.GetLinearFill(out var screen, out var uv))
        {
            return;
        }

        if (img.Sprite is { } sprite)
        {
            var tex = _textures.Get(sprite.Texture);
            var sr = sprite.Rect;
            var src = new Rect(sr.X + (uv.X * sr.Width), sr.Y + (uv.Y * sr.Height), uv.Width * sr.Width, uv.Height * sr.Height);
            WorldQuad(canvas, tex.Id, screen, new Rect(src.X / tex.Width, src.Y / tex.Height, src.Width / tex.Width, src.Height / tex.Height), color);
        }
        else
        {
            WorldQuad(canvas, Rlgl.GetTextureIdDefault(), screen, new Rect(0f, 0f, 1f, 1f), color);
        }
    }

    private void DrawWorldText(Canvas canvas, Text text, float pixelsPerUnit)
    {
        var value = text.Value;
        var color = ToRl(text.EffectiveColor);
        if (string.IsNullOrEmpty(value) || color.A == 0 || !(text.FontSize >= 1f))
        {
            return;
        }

        // Laid out in canvas units at the nominal size, drawn from an atlas near the size it appears on screen
        // (in steps of two pixels, so a moving camera does not make a new atlas every frame).
        var screen = text.ScreenRect;
        var pixelSize = (int)MathF.Round(Math.Max(1f, text.FontSize));
        var seen = text.FontSize * pixelsPerUnit;
        var face = _fonts.Face(text.Bold, text.Display);
        var atlas = face.Get(FontLibrary.PixelSizeFor(float.IsFinite(seen) ? MathF.Round(seen * 0.5f) * 2f : text.FontSize));
        var layout = _layouts.GetValue(text, static _ => new TextLayout());
        var box = new Vector2(screen.Width, screen.Height);
        if (!layout.Matches(value, pixelSize, text.Bold, box, text.AlignmentFactors, text.Wrap, _fonts.Generation) || layout.Texture.Id != atlas.Font.Texture.Id)
        {
            layout.Build(atlas, value, pixelSize, text.Bold, box, text.AlignmentFactors, text.Wrap, _fonts.Generation);
            TextBuildsLastFrame++;
        }

        var tex = layout.Texture;
        foreach (var g in layout.Glyphs)
        {
            var t = g.Target;
            var s = g.Source;
            WorldQuad(
                canvas,
                tex.Id,
                new Rect(screen.X + t.X, screen.Y + t.Y, t.Width, t.Height),
                new Rect(s.X / tex.Width, s.Y / tex.Height, s.Width / tex.Width, s.Height / tex.Height),
                color);
        }
    }

    /// <summary>A canvas-pixel rectangle (y down) as a textured quad on the canvas's plane in the world.</summary>
    private static void WorldQuad(Canvas canvas, uint texture, Rect r, Rect uv, RlColor color)
    {
        var tl = canvas.CanvasToWorld(new Vector2(r.X, r.Y));
        var bl = canvas.CanvasToWorld(new Vector2(r.X, r.YMax));
        var br = canvas.CanvasToWorld(new Vector2(r.XMax, r.YMax));
        var tr = canvas.CanvasToWorld(new Vector2(r.XMax, r.Y));
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex3f(tl.X, tl.Y, tl.Z);
        Rlgl.TexCoord2f(uv.X, uv.YMax);
        Rlgl.Vertex3f(bl.X, bl.Y, bl.Z);
        Rlgl.TexCoord2f(uv.XMax, uv.YMax);
        Rlgl.Vertex3f(br.X, br.Y, br.Z);
        Rlgl.TexCoord2f(uv.XMax, uv.Y);
        Rlgl.Vertex3f(tr.X, tr.Y, tr.Z);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A text that belongs to no widget (the start-up splash), laid out afresh on each call.</summary>
    public void DrawString(string value, Rect box, float pixelSize, bool bold, EngineColor color, Vector2 align) =>
        DrawString(new TextLayout(), value, box, pixelSize, bold, color, align);

    /// <summary>Draws a text through a layout the caller keeps, so a text drawn every frame is laid out only when it changes.</summary>
    public void DrawString(TextLayout layout, string value, Rect box, float pixelSize, bool bold, EngineColor color, Vector2 align)
    {
        ArgumentNullException.ThrowIfNull(layout);
        var size = FontLibrary.PixelSizeFor(pixelSize);
        var atlas = _fonts.Face(bold).Get(size);
        layout.Build(atlas, value, size, bold, new Vector2(box.Width, box.Height), align, wrap: true, _fonts.Generation);
        var c = ToRl(color);
        foreach (var g in layout.Glyphs)
        {
            var t = g.Target;
            Raylib.DrawTexturePro(layout.Texture, g.Source, new Rectangle(t.X + MathF.Round(box.X), t.Y + MathF.Round(box.Y), t.Width, t.Height), Vector2.Zero, 0f, c);
        }
    }

    // ---- looks ----

    private enum Look
    {
        Plain,
        Button,
        Pill,
    }

    private sealed class LookCache
    {
        public Look Look;
        public Selectable? Owner;
        public long CheckedAt = -1000;
    }

    private LookCache LookOf(Image img)
    {
        var cache = _looks.GetValue(img, static _ => new LookCache());
        if (_frame - cache.CheckedAt < 60)
        {
            return cache;
        }

        cache.CheckedAt = _frame;
        cache.Look = FindLook(img, out cache.Owner);
        return cache;
    }

    /// <summary>The corner radius in window pixels: the image's own shape when it has one, else its widget's look.</summary>
    private static float ShapeRadius(Image img, Look look, Rect screen, float scale) => img.Shape switch
    {
        ImageShape.Square => 0f,
        ImageShape.Rounded => Math.Min(Math.Min(screen.Width, screen.Height) * 0.5f, img.CornerRadius * scale),
        ImageShape.Pill => Math.Min(screen.Width, screen.Height) * 0.5f,
        _ => Radius(look, screen, scale),
    };

    private static float Radius(Look look, Rect screen, float scale) => look switch
    {
        Look.Button => Math.Min(screen.Height * 0.3f, 14f * scale),
        Look.Pill => Math.Min(screen.Width, screen.Height) * 0.5f,
        _ => 0f,
    };

    /// <summary>The corner radius a plain-colour image is drawn with, in window pixels (0 for square corners).</summary>
    public static float CornerRadius(Image img, Rect screen) =>
        img.Sprite != null ? 0f : ShapeRadius(img, FindLook(img, out _), screen, img.UiRect?.PixelScale.Y ?? 1f);

    private static Look FindLook(Image img, out Selectable? owner)
    {
        var obj = img.SceneObject;
        var own = obj.GetComponent<Selectable>();
        owner = own;
        if (own is Button b && b.TargetGraphic == img)
        {
            return Look.Button;
        }

        // Any plain part of a slider or scrollbar (track, fill, handle) is drawn as a pill.
        var t = obj.Transform;
        for (var depth = 0; depth < 4 && t != null; depth++, t = t.Parent)
        {
            var s = t.SceneObject.GetComponent<Selectable>();
            if (s is Slider or Scrollbar)
            {
                return Look.Pill;
            }

            if (s is Button && depth == 0)
            {
                owner = s;
                return Look.Button;
            }
        }

        return Look.Plain;
    }

    public static RlColor ToRl(EngineColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }
}
