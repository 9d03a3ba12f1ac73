using Bladeholm.Engine;
using Raylib_cs;

namespace Bladeholm.Desktop.Ui;

/// <summary>
/// The TrueType fonts of the UI, rasterised at the exact pixel sizes they are drawn at so small and large
/// texts stay sharp. Atlases are made on first use and kept per size; a character never seen before is
/// added and the face's atlases rebuilt. Retired atlases are unloaded at the start of the next frame, once
/// nothing queued for drawing can still use them.
/// </summary>
public sealed unsafe class FontLibrary : IDisposable
{
    public const int MinPixelSize = 6;

    /// <summary>Larger texts are drawn from this atlas, scaled.</summary>
    public const int MaxPixelSize = 192;

    /// <summary>Atlases kept per face before the least recently drawn is dropped.</summary>
    public const int MaxAtlasesPerFace = 40;

    private readonly FontFace[] _faces;
    private readonly List<Font> _retired = new();
    private long _frame;
    private bool _disposed;

    public FontLibrary(string fontDirectory)
    {
        _faces =
        [
            new FontFace(this, "DejaVuSans.ttf", fontDirectory),
            new FontFace(this, "DejaVuSans-Bold.ttf", fontDirectory),
            new FontFace(this, DisplayFile, fontDirectory),
        ];
    }

    /// <summary>Raised when a face's atlases were rebuilt: text layouts made before are stale.</summary>
    public int Generation { get; private set; }

    public int AtlasCount => _faces.Sum(f => f.AtlasCount);

    /// <summary>The titles' serif face; without its file, titles fall back to the bold face.</summary>
    public const string DisplayFile = "EBGaramond12-Bold.ttf";

    public FontFace Face(bool bold) => _faces[bold ? 1 : 0];

    public bool HasDisplayFace => _faces[2].Available;

    public FontFace Face(bool bold, bool display) => display && _faces[2].Available ? _faces[2] : Face(bold);

    /// <summary>Start of a frame: frees what was retired while the last frame was drawn.</summary>
    public void BeginFrame()
    {
        _frame++;
        foreach (var f in _retired)
        {
            Raylib.UnloadFont(f);
        }

        _retired.Clear();
        foreach (var face in _faces)
        {
            face.ApplyPendingCodepoints();
        }
    }

    public static int PixelSizeFor(float size) => Math.Clamp((int)MathF.Round(size), MinPixelSize, MaxPixelSize);

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        foreach (var face in _faces)
        {
            face.UnloadAll();
        }

        BeginFrame();
    }

    /// <summary>One typeface: its file bytes and its atlases by pixel size.</summary>
    public sealed class FontFace
    {
        private static readonly int[] StartSet = BuildStartSet();

        private readonly FontLibrary _owner;
        private readonly byte[]? _ttf;
        private readonly Dictionary<int, Atlas> _atlases = new();
        private readonly HashSet<int> _codepoints = new(StartSet);
        private readonly List<int> _pending = new();
        private int[] _codepointArray = StartSet;

        internal FontFace(FontLibrary owner, string fileName, string directory)
        {
            _owner = owner;
            Name = fileName;
            foreach (var dir in new[] { directory, "/usr/share/fonts/truetype/dejavu" })
            {
                var path = Path.Combine(dir, fileName);
                if (File.Exists(path))
                {
                    _ttf = File.ReadAllBytes(path);
                    break;
                }
            }

            if (_ttf == null && fileName == DisplayFile)
            {
                Log.Warning($"Font {fileName} not found in {directory}; titles use the bold face");
            }
            else if (_ttf == null)
            {
                Log.Warning($"Font {fileName} not found in {directory}; texts use the built-in pixel font");
            }
        }

        public string Name { get; }

        public bool Available => _ttf != null;

        public int AtlasCount => _atlases.Count;

        /// <summary>The atlas for a pixel size, made now if needed. Missing characters are queued for the next frame.</summary>
        public Atlas Get(int pixelSize)
        {
            if (_atlases.TryGetValue(pixelSize, out var atlas))
            {
                atlas.LastUsed = _owner._frame;
                return atlas;
            }

            if (_atlases.Count >= MaxAtlasesPerFace)
            {
                var oldest = _atlases.Values.MinBy(a => a.LastUsed)!;
                _atlases.Remove(oldest.PixelSize);
                oldest.Retire(_owner._retired);
            }

            atlas = Load(pixelSize);
            atlas.LastUsed = _owner._frame;
            _atlases[pixelSize] = atlas;
            return atlas;
        }

        /// <summary>Notes characters this face has no glyph slot for yet; they are added before the next frame.</summary>
        internal void Want(int codepoint)
        {
            if (!_codepoints.Contains(codepoint) && !_pending.Contains(codepoint) && codepoint >= 32)
            {
                _pending.Add(codepoint);
            }
        }

        internal void ApplyPendingCodepoints()
        {
            if (_pending.Count == 0)
            {
                return;
            }

            foreach (var c in _pending)
            {
                _codepoints.Add(c);
            }

            _pending.Clear();
            _codepointArray = _codepoints.Order().ToArray();
            foreach (var a in _atlases.Values)
            {
                a.Retire(_owner._retired);
            }

            _atlases.Clear();
            _owner.Generation++;
        }

        internal void UnloadAll()
        {
            foreach (var a in _atlases.Values)
            {
                a.Retire(_owner._retired);
            }

            _atlases.Clear();
        }

        private Atlas Load(int pixelSize)
        {
            Font font;
            if (_ttf != null)
            {
                var watch = System.Diagnostics.Stopwatch.StartNew();
                font = Raylib.LoadFontFromMemory(".ttf", _ttf, pixelSize, _codepointArray, _codepointArray.Length);
                Log.Debug($"Font {Name} at {pixelSize} px rasterised in {watch.Elapsed.TotalMilliseconds:0.0} ms");
                if (font.GlyphCount > 0 && font.Texture.Id != 0)
                {
                    Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                    return new Atlas(this, font, pixelSize, owned: true);
                }

                Log.Warning($"Font {Name} at {pixelSize} px could not be rasterised; using the built-in pixel font");
            }

            return new Atlas(this, Raylib.GetFontDefault(), pixelSize, owned: false);
        }

        private static int[] BuildStartSet()
        {
            var set = new List<int>();
            for (var c = 32; c <= 126; c++)
            {
                set.Add(c);
            }

            for (var c = 160; c <= 255; c++)
            {
                set.Add(c);
            }

            set.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713]);
            return set.ToArray();
        }
    }

    /// <summary>One face at one pixel size: the texture and a fast glyph look-up.</summary>
    public sealed class Atlas : IGlyphSource
    {
        private readonly Dictionary<int, int> _index = new();
        private readonly FontFace _face;
        private readonly bool _owned;
        private bool _retired;

        internal Atlas(FontFace face, Font font, int pixelSize, bool owned)
        {
            _face = face;
            Font = font;
            PixelSize = pixelSize;
            _owned = owned;
            Scale = pixelSize / (float)Math.Max(1, font.BaseSize);
            for (var i = 0; i < font.GlyphCount; i++)
            {
                _index.TryAdd(font.Glyphs[i].Value, i);
            }

            _index.TryGetValue('?', out var q);
            FallbackIndex = q;
        }

        public Font Font { get; }

        public int PixelSize { get; }

        public Texture2D Texture => Font.Texture;

        /// <summary>Drawn pixels per atlas pixel: 1 except for the built-in font.</summary>
        public float Scale { get; }

        internal int FallbackIndex { get; }

        internal long LastUsed { get; set; }

        public int Glyph(int codepoint)
        {
            if (_index.TryGetValue(codepoint, out var i))
            {
                return i;
            }

            _face.Want(codepoint);
            return FallbackIndex;
        }

        public float Advance(int glyph)
        {
            var g = Font.Glyphs[glyph];
            return (g.AdvanceX != 0 ? g.AdvanceX : Font.Recs[glyph].Width) * Scale;
        }

        public (Rectangle Source, Rectangle Target) Quad(int glyph)
        {
            // As the library draws a glyph: its padded atlas cell, moved by the glyph's offsets.
            var g = Font.Glyphs[glyph];
            var r = Font.Recs[glyph];
            var pad = Font.GlyphPadding;
            var src = new Rectangle(r.X - pad, r.Y - pad, r.Width + (2 * pad), r.Height + (2 * pad));
            return (src, new Rectangle((g.OffsetX - pad) * Scale, (g.OffsetY - pad) * Scale, src.Width * Scale, src.Height * Scale));
        }

        internal void Retire(List<Font> retired)
        {
            if (_retired)
            {
                return;
            }

            _retired = true;
            if (_owned)
            {
                retired.Add(Font);
            }
        }
    }
}
