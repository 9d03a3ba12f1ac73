using Bladeholm.Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Bladeholm.Desktop.Ui;

/// <summary>
/// The screen UI kept in a layer of its own between frames. Each frame's drawing calls are compared with the
/// last frame's, owner by owner; only the window areas where something changed are cleared and drawn again
/// (every widget touching them, in order, so overlaps stay right), and the layer is laid over the world where
/// it has anything. A software rasteriser pays for every pixel blended, so a still menu costs one copy of its
/// covered area instead of every shadow, band and glyph again.
/// </summary>
/// <remarks>
/// The layer holds colour already multiplied by its coverage: drawn into with the usual blending for colour
/// and "over" for coverage, and laid on the screen with premultiplied blending, the picture equals drawing
/// the same calls straight onto the screen (up to one level of rounding).
/// </remarks>
internal sealed class UiScreenCache : IDisposable
{
    private const int Tile = 32;

    /// <summary>Above this share of the window changed, everything is redrawn in one pass.</summary>
    private const float WholeShare = 0.6f;

    private const int MaxAreas = 6;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlOne = 1;
    private const int GlFuncAdd = 0x8006;

    private readonly Dictionary<object, int> _lastIndex = new(ReferenceEqualityComparer.Instance);
    private readonly List<Rect> _areas = new();
    private bool[] _tiles = [];
    private RenderTexture2D _layer;
    private int _width, _height;
    private bool _valid;

    /// <summary>Window pixels redrawn into the layer in the last frame.</summary>
    public long RedrawnPixels { get; private set; }

    public void Present(UiCommandList now, UiCommandList before, int width, int height, bool cached)
    {
        RedrawnPixels = 0;
        if (width <= 0 || height <= 0 || now.Groups.Count == 0)
        {
            // Nothing to lay over the world; what the layer held is stale from here on.
            _valid = false;
            return;
        }

        if (!cached || !EnsureLayer(width, height))
        {
            _valid = false;
            DrawStraight(now);
            return;
        }

        var whole = !_valid || !FindChanges(now, before, width, height);
        if (whole)
        {
            _areas.Clear();
            _areas.Add(new Rect(0, 0, width, height));
        }

        if (_areas.Count > 0)
        {
            Redraw(now);
            MarkTiles(now, width, height);
            _valid = true;
        }

        Composite(width, height);
    }

    /// <summary>Every call straight onto the screen, clip by clip: as the UI was drawn before it had a layer.</summary>
    private static void DrawStraight(UiCommandList now)
    {
        var scissor = false;
        var current = default(Rect);
        foreach (var g in now.Groups)
        {
            if (g.Clipped != scissor || (g.Clipped && g.Clip != current))
            {
                if (scissor)
                {
                    Raylib.EndScissorMode();
                }

                scissor = g.Clipped;
                current = g.Clip;
                if (scissor)
                {
                    Raylib.BeginScissorMode((int)current.X, (int)current.Y, (int)current.Width, (int)current.Height);
                }
            }

            foreach (ref readonly var c in now.Of(g))
            {
                now.Draw(c);
            }
        }

        if (scissor)
        {
            Raylib.EndScissorMode();
        }
    }

    private bool EnsureLayer(int width, int height)
    {
        if (_layer.Id != 0 && width == _width && height == _height)
        {
            return true;
        }

        Unload();
        _layer = Raylib.LoadRenderTexture(width, height);
        if (_layer.Id == 0 || _layer.Texture.Id == 0)
        {
            Log.Warning($"The UI layer ({width}x{height}) could not be made; the UI is drawn straight to the screen");
            _layer = default;
            return false;
        }

        Raylib.SetTextureFilter(_layer.Texture, TextureFilter.Point);
        _width = width;
        _height = height;
        _tiles = new bool[TilesAcross(width) * TilesDown(height)];
        _valid = false;
        return true;
    }

    /// <summary>
    /// The areas that differ from the last frame: a widget's old and new place when what it draws changed, the
    /// place of one that came or went. False when the order of widgets changed or too much did: redraw all.
    /// </summary>
    private bool FindChanges(UiCommandList now, UiCommandList before, int width, int height)
    {
        _areas.Clear();
        _lastIndex.Clear();
        for (var i = 0; i < before.Groups.Count; i++)
        {
            _lastIndex[before.Groups[i].Owner] = i;
        }

        var lastMatched = -1;
        var matched = 0;
        foreach (var g in now.Groups)
        {
            if (!_lastIndex.Remove(g.Owner, out var j))
            {
                Add(g.Bounds, width, height);
                continue;
            }

            if (j < lastMatched)
            {
                return false;
            }

            lastMatched = j;
            matched++;
            var old = before.Groups[j];
            if (!Same(now, g, before, old))
            {
                Add(old.Bounds, width, height);
                Add(g.Bounds, width, height);
            }
        }

        foreach (var j in _lastIndex.Values)
        {
            Add(before.Groups[j].Bounds, width, height);
        }

        long area = 0;
        foreach (var a in _areas)
        {
            area += (long)(a.Width * a.Height);
        }

        return area <= WholeShare * width * height;
    }

    private static bool Same(UiCommandList now, in UiGroup g, UiCommandList before, in UiGroup old) =>
        g.Count == old.Count && g.Clipped == old.Clipped && g.Clip == old.Clip && now.Of(g).SequenceEqual(before.Of(old));

    /// <summary>Adds a changed area in whole pixels inside the window, merged with any it touches.</summary>
    private void Add(Rect r, int width, int height)
    {
        var x0 = Math.Max(0f, MathF.Floor(r.X));
        var y0 = Math.Max(0f, MathF.Floor(r.Y));
        var x1 = Math.Min(width, MathF.Ceiling(r.XMax));
        var y1 = Math.Min(height, MathF.Ceiling(r.YMax));
        if (!(x1 > x0 && y1 > y0))
        {
            return;
        }

        var a = Rect.MinMax(x0, y0, x1, y1);
        for (var i = 0; i < _areas.Count;)
        {
            if (UiCommandList.Overlaps(_areas[i], a))
            {
                a = UiCommandList.Union(_areas[i], a);
                _areas.RemoveAt(i);
                i = 0;
            }
            else
            {
                i++;
            }
        }

        _areas.Add(a);
        if (_areas.Count > MaxAreas)
        {
            var all = _areas[0];
            foreach (var b in _areas)
            {
                all = UiCommandList.Union(all, b);
            }

            _areas.Clear();
            _areas.Add(all);
        }
    }

    /// <summary>Clears each changed area of the layer and draws into it every widget that reaches it, in order.</summary>
    private void Redraw(UiCommandList now)
    {
        Raylib.BeginTextureMode(_layer);
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        foreach (var area in _areas)
        {
            RedrawnPixels += (long)(area.Width * area.Height);
            var current = area;
            Scissor(area);
            Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
            foreach (var g in now.Groups)
            {
                if (!UiCommandList.Overlaps(g.Bounds, area))
                {
                    continue;
                }

                var cut = g.Clipped ? UiCommandList.Intersect(area, g.Clip) : area;
                if (cut.Width <= 0f || cut.Height <= 0f)
                {
                    continue;
                }

                if (cut != current)
                {
                    Scissor(cut);
                    current = cut;
                }

                foreach (ref readonly var c in now.Of(g))
                {
                    now.Draw(c);
                }
            }

            Raylib.EndScissorMode();
        }

        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
    }

    private static void Scissor(Rect r) => Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);

    private static int TilesAcross(int width) => (width + Tile - 1) / Tile;

    private static int TilesDown(int height) => (height + Tile - 1) / Tile;

    /// <summary>Marks the tiles of the window that any widget reaches: only those are copied onto the screen.</summary>
    private void MarkTiles(UiCommandList now, int width, int height)
    {
        Array.Clear(_tiles);
        var across = TilesAcross(width);
        var down = TilesDown(height);
        foreach (var g in now.Groups)
        {
            var b = g.Bounds;
            if (b.Width <= 0f || b.Height <= 0f)
            {
                continue;
            }

            var tx0 = Math.Clamp((int)MathF.Floor(b.X / Tile), 0, across);
            var ty0 = Math.Clamp((int)MathF.Floor(b.Y / Tile), 0, down);
            var tx1 = Math.Clamp((int)MathF.Ceiling(b.XMax / Tile), 0, across);
            var ty1 = Math.Clamp((int)MathF.Ceiling(b.YMax / Tile), 0, down);
            for (var ty = ty0; ty < ty1; ty++)
            {
                Array.Fill(_tiles, true, (ty * across) + tx0, tx1 - tx0);
            }
        }
    }

    /// <summary>Lays the layer over the screen, one quad per run of marked tiles along each row, in one batch.</summary>
    private void Composite(int width, int height)
    {
        var across = TilesAcross(width);
        var down = TilesDown(height);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Rlgl.SetTexture(_layer.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        for (var ty = 0; ty < down; ty++)
        {
            var row = ty * across;
            for (var tx = 0; tx < across;)
            {
                if (!_tiles[row + tx])
                {
                    tx++;
                    continue;
                }

                var start = tx;
                while (tx < across && _tiles[row + tx])
                {
                    tx++;
                }

                Quad(start * Tile, ty * Tile, Math.Min(width, tx * Tile), Math.Min(height, (ty + 1) * Tile), width, height);
            }
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
        Raylib.EndBlendMode();
    }

    /// <summary>A window rectangle of the layer onto the same place of the screen (render textures are stored upside down).</summary>
    private static void Quad(int x0, int y0, int x1, int y1, int width, int height)
    {
        // A full batch is drawn to make room; the library keeps the texture and mode for the next one.
        Rlgl.CheckRenderBatchLimit(4);
        float u0 = x0 / (float)width, u1 = x1 / (float)width;
        float v0 = 1f - (y0 / (float)height), v1 = 1f - (y1 / (float)height);
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex2f(x0, y0);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex2f(x0, y1);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex2f(x1, y1);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex2f(x1, y0);
    }

    private void Unload()
    {
        if (_layer.Id != 0)
        {
            Raylib.UnloadRenderTexture(_layer);
        }

        _layer = default;
        _valid = false;
    }

    public void Dispose() => Unload();
}
