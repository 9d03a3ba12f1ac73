using Bladeholm.Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Bladeholm.Desktop.Ui;

/// <summary>
/// The screen UI kept in a layer of its own between frames. Each frame's drawing calls are compared with the
/// last frame's, owner by owner. Widgets that stay the same go into the layer, which is laid over the world
/// where it has anything; widgets that changed in the last few frames (an animation, a ticking clock) with
/// nothing layered over them are drawn straight on top each frame. The layer is redrawn only in the areas
/// where its content changed (a widget joined, left or changed under layered ones). A software rasteriser pays for every pixel blended, so a still panel
/// costs one copy of its area instead of its shadow, grain, bands, edges and glyphs again.
/// </summary>
/// <remarks>
/// The layer holds colour already multiplied by its coverage: drawn into with the usual blending for colour
/// and "over" for coverage, and laid on the screen with premultiplied blending, the picture equals drawing
/// the same calls straight onto the screen (up to one level of rounding). A widget drawn straight after the
/// layer overlaps no layered widget that comes after it, so the order of what overlaps is kept.
/// </remarks>
internal sealed class UiScreenCache : IDisposable
{
    private const int Tile = 16;

    /// <summary>A widget unchanged for this many frames goes into the layer.</summary>
    private const int SettleFrames = 3;

    /// <summary>
    /// The layer is used only when drawing its widgets straight would cover this many times its area. Laying
    /// the layer over the world is itself a pass over its tiles: the fight HUD (about 3 times) came out no
    /// quicker with it once the rasteriser had all its threads, the menus under popups (far more) clearly did.
    /// </summary>
    private const float MinGain = 4f;

    /// <summary>Above this share of the window changed, the layer is redrawn in one pass.</summary>
    private const float WholeShare = 0.6f;

    private const int MaxAreas = 6;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlOne = 1;
    private const int GlFuncAdd = 0x8006;

    private readonly Dictionary<object, int> _lastIndex = new(ReferenceEqualityComparer.Instance);
    private readonly List<Rect> _areas = new();
    private readonly List<Rect> _layeredAbove = new();
    private List<Track> _tracks = new();
    private List<Track> _lastTracks = new();
    private bool[] _tiles = [];
    private RenderTexture2D _layer;
    private int _width, _height;
    private bool _valid;
    private bool _failed;

    /// <summary>How long a widget has stayed the same, and whether it was in the layer.</summary>
    private struct Track
    {
        public int Unchanged;
        public bool Layered;
    }

    /// <summary>Window pixels redrawn into the layer in the last frame.</summary>
    public long RedrawnPixels { get; private set; }

    /// <summary>Widgets drawn from the layer in the last frame.</summary>
    public int LayeredLastFrame { get; private set; }

    public void Present(UiCommandList now, UiCommandList before, int width, int height, bool cached)
    {
        RedrawnPixels = 0;
        LayeredLastFrame = 0;
        (_tracks, _lastTracks) = (_lastTracks, _tracks);
        _tracks.Clear();
        if (width <= 0 || height <= 0 || now.Groups.Count == 0 || !cached)
        {
            // Nothing kept: the layer is stale from here on and every widget starts again as changed.
            _valid = false;
            _lastTracks.Clear();
            DrawStraight(now, null);
            return;
        }

        var layered = Sort(now, before);
        if (layered > 0 && EnsureLayer(width, height) && Worthwhile(now, width, height))
        {
            LayeredLastFrame = layered;
            var whole = !_valid || !FindChanges(now, before, width, height);
            if (whole)
            {
                _areas.Clear();
                _areas.Add(new Rect(0, 0, width, height));
            }

            if (_areas.Count > 0)
            {
                Redraw(now);
                _valid = true;
            }

            Composite(width, height);
            DrawStraight(now, _tracks);
            return;
        }

        // Not worth a layer: nothing is in it, so whatever settles next is added from scratch.
        _valid = false;
        for (var i = 0; i < _tracks.Count; i++)
        {
            _tracks[i] = _tracks[i] with { Layered = false };
        }

        DrawStraight(now, null);
    }

    /// <summary>
    /// Decides for each widget, from the top down: straight when it changed in the last few frames and no
    /// layered widget lies over it; into the layer otherwise (a changing widget under layered ones is redrawn
    /// there, in its own area). Returns how many go into the layer.
    /// </summary>
    private int Sort(UiCommandList now, UiCommandList before)
    {
        _lastIndex.Clear();
        for (var i = 0; i < before.Groups.Count; i++)
        {
            _lastIndex[before.Groups[i].Owner] = i;
        }

        _layeredAbove.Clear();
        System.Runtime.InteropServices.CollectionsMarshal.SetCount(_tracks, now.Groups.Count);
        var layered = 0;
        for (var i = now.Groups.Count - 1; i >= 0; i--)
        {
            var g = now.Groups[i];
            var unchanged = 0;
            if (_lastIndex.TryGetValue(g.Owner, out var j) && j < _lastTracks.Count && Same(now, g, before, before.Groups[j]))
            {
                unchanged = _lastTracks[j].Unchanged + 1;
            }

            var inLayer = unchanged >= SettleFrames;
            for (var k = 0; !inLayer && k < _layeredAbove.Count; k++)
            {
                inLayer = UiCommandList.Overlaps(_layeredAbove[k], g.Bounds);
            }

            if (inLayer)
            {
                layered++;
                _layeredAbove.Add(g.Bounds);
            }

            _tracks[i] = new Track { Unchanged = unchanged, Layered = inLayer };
        }

        return layered;
    }

    /// <summary>Whether drawing the layered widgets straight would cost clearly more than laying the layer over their area.</summary>
    private bool Worthwhile(UiCommandList now, int width, int height)
    {
        var straight = 0f;
        var covered = 0f;
        for (var i = 0; i < now.Groups.Count; i++)
        {
            if (_tracks[i].Layered)
            {
                var g = now.Groups[i];
                straight += g.Pixels;
                covered = Math.Max(covered, g.Bounds.Width * g.Bounds.Height);
            }
        }

        // The covered area is at least the largest widget's and at most the window.
        var area = Math.Min(width * (float)height, Math.Max(covered, CoveredPixels(now, width, height)));
        return straight >= MinGain * area;
    }

    /// <summary>Marks the tiles the layered widgets reach (the ones the layer is laid over) and returns their pixels.</summary>
    private float CoveredPixels(UiCommandList now, int width, int height)
    {
        MarkTiles(now, width, height);
        var n = 0;
        foreach (var t in _tiles)
        {
            n += t ? 1 : 0;
        }

        return n * (float)(Tile * Tile);
    }

    /// <summary>Widgets straight onto the screen in order, clip by clip (all of them, or those not in the layer).</summary>
    private static void DrawStraight(UiCommandList now, List<Track>? tracks)
    {
        var scissor = false;
        var current = default(Rect);
        for (var i = 0; i < now.Groups.Count; i++)
        {
            if (tracks != null && tracks[i].Layered)
            {
                continue;
            }

            var g = now.Groups[i];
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
        if (width == _width && height == _height && (_layer.Id != 0 || _failed))
        {
            return _layer.Id != 0;
        }

        Unload();
        _width = width;
        _height = height;
        _layer = Raylib.LoadRenderTexture(width, height);
        _failed = _layer.Id == 0 || _layer.Texture.Id == 0;
        if (_failed)
        {
            // Tried again only at another window size.
            Log.Warning($"The UI layer ({width}x{height}) could not be made; the UI is drawn straight to the screen");
            if (_layer.Id != 0)
            {
                Raylib.UnloadRenderTexture(_layer);
            }

            _layer = default;
            return false;
        }

        Raylib.SetTextureFilter(_layer.Texture, TextureFilter.Point);
        _tiles = new bool[TilesAcross(width) * TilesDown(height)];
        _valid = false;
        return true;
    }

    /// <summary>
    /// The areas where the layer's content differs from the last frame: a widget that joined it or left it
    /// (changed, or gone). False when the order of the layered widgets changed or too much did: redraw it all.
    /// </summary>
    private bool FindChanges(UiCommandList now, UiCommandList before, int width, int height)
    {
        _areas.Clear();
        var lastMatched = -1;
        for (var i = 0; i < now.Groups.Count; i++)
        {
            var g = now.Groups[i];
            var had = _lastIndex.Remove(g.Owner, out var j) && j < _lastTracks.Count && _lastTracks[j].Layered;
            if (_tracks[i].Layered && had)
            {
                // Still in the layer: its place among the others must hold, and a change shows where it was and is.
                if (j < lastMatched)
                {
                    return false;
                }

                lastMatched = j;
                if (_tracks[i].Unchanged == 0)
                {
                    Add(before.Groups[j].Bounds, width, height);
                    Add(g.Bounds, width, height);
                }
            }
            else if (_tracks[i].Layered)
            {
                Add(g.Bounds, width, height);
            }
            else if (had)
            {
                Add(before.Groups[j].Bounds, width, height);
            }
        }

        // Gone this frame.
        foreach (var j in _lastIndex.Values)
        {
            if (j < _lastTracks.Count && _lastTracks[j].Layered)
            {
                Add(before.Groups[j].Bounds, width, height);
            }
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
            for (var i = 0; i < now.Groups.Count; i++)
            {
                var g = now.Groups[i];
                if (!_tracks[i].Layered || !UiCommandList.Overlaps(g.Bounds, area))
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
        for (var i = 0; i < now.Groups.Count; i++)
        {
            var b = now.Groups[i].Bounds;
            if (!_tracks[i].Layered || b.Width <= 0f || b.Height <= 0f)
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
