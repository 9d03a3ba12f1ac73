using Raylib_cs;
using EngineTexture = Bladeholm.Engine.Rendering.Texture;
using RlFilter = Raylib_cs.TextureFilter;
using RlWrap = Raylib_cs.TextureWrap;

namespace Bladeholm.Desktop.Gpu;

/// <summary>
/// The engine's textures on the GPU: each uploaded once, again only when its pixels change (its version),
/// and unloaded when it has not been drawn for a while or when the window closes. The one owner of these GPU
/// textures; everything that draws an engine texture asks here.
/// </summary>
public sealed unsafe class GpuTextures : IDisposable
{
    /// <summary>A texture not drawn for this many frames is unloaded (it comes back when drawn again).</summary>
    public const int IdleFrames = 1800;

    private readonly Dictionary<EngineTexture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineTexture> _idle = new();
    private long _frame;
    private bool _disposed;

    public int Count => _entries.Count;

    /// <summary>Uploads since start (tests and the benchmark read it).</summary>
    public int Uploads { get; private set; }

    public Texture2D Get(EngineTexture texture)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_entries.TryGetValue(texture, out var e))
        {
            e.LastUsed = _frame;
            if (e.Version != texture.Version)
            {
                fixed (byte* p = texture.PixelArray)
                {
                    Raylib.UpdateTexture(e.Gpu, p);
                }

                e.Version = texture.Version;
                Apply(e.Gpu, texture);
            }

            return e.Gpu;
        }

        Texture2D gpu;
        fixed (byte* p = texture.PixelArray)
        {
            var image = new Image
            {
                Data = p,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = Raylib.LoadTextureFromImage(image);
        }

        Uploads++;
        Apply(gpu, texture);
        _entries[texture] = new Entry { Gpu = gpu, Version = texture.Version, LastUsed = _frame };
        return gpu;
    }

    /// <summary>Start of a frame (nothing queued for drawing): unloads textures left idle.</summary>
    public void BeginFrame()
    {
        _frame++;
        if (_frame % 120 != 0)
        {
            return;
        }

        _idle.Clear();
        foreach (var (t, e) in _entries)
        {
            if (_frame - e.LastUsed > IdleFrames)
            {
                _idle.Add(t);
            }
        }

        foreach (var t in _idle)
        {
            Raylib.UnloadTexture(_entries[t].Gpu);
            _entries.Remove(t);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        foreach (var e in _entries.Values)
        {
            Raylib.UnloadTexture(e.Gpu);
        }

        _entries.Clear();
    }

    private static void Apply(Texture2D gpu, EngineTexture t)
    {
        Raylib.SetTextureFilter(gpu, t.Filter == Engine.Rendering.TextureFilter.Point ? RlFilter.Point : RlFilter.Bilinear);
        Raylib.SetTextureWrap(gpu, t.Wrap == Engine.Rendering.TextureWrap.Clamp ? RlWrap.Clamp : RlWrap.Repeat);
    }

    private sealed class Entry
    {
        public Texture2D Gpu;
        public int Version;
        public long LastUsed;
    }
}
