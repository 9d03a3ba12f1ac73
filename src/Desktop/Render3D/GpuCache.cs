/*
 * Copies engine meshes and textures to the GPU on demand and keeps track of the copies until they
 * are freed. Get looks at the object's GpuHandle first and reuses the entry found there if this
 * cache owns it and it is still loaded; a changed mesh is uploaded again, while a changed texture
 * is updated in place. Upload, Split and Build turn one engine mesh into a raylib model of one or
 * more chunks. Entries hold their source weakly, so Sweep can find those whose source has been
 * collected, and the Unloaded flag keeps any entry from being freed twice.
 */
using System.Runtime.InteropServices;
using Bladeholm.Engine;
using Bladeholm.Engine.Rendering;
using Raylib_cs;
using Mesh = Bladeholm.Engine.Rendering.Mesh;
using Texture = Bladeholm.Engine.Rendering.Texture;
using RlMesh = Raylib_cs.Mesh;

namespace Bladeholm.Desktop.Render3D;

/// <summary>An uploaded mesh: one raylib model that alone owns its GPU meshes (one per 65,535-vertex chunk).</summary>
internal sealed unsafe class GpuMesh
{
    /// <summary>
    /// Shared by all caches, so ids do not repeat between them; the first mesh gets 1.
    /// </summary>
    private static int _nextId;

    public GpuMesh(object owner, Mesh mesh, Model model)
    {
        Id = ++_nextId;
        Owner = owner;
        Source = new WeakReference<Mesh>(mesh);
        Model = model;
        Version = mesh.Version;
    }

    /// <summary>Orders draws so copies of one mesh sit next to each other.</summary>
    public int Id { get; }

    /// <summary>
    /// The cache that made the upload. Get ignores a handle with a different owner and uploads its
    /// own copy.
    /// </summary>
    public object Owner { get; }

    /// <summary>
    /// Weak, so that the cache does not keep a dropped mesh alive; Sweep depends on this to notice
    /// that it is gone.
    /// </summary>
    public WeakReference<Mesh> Source { get; }

    public Model Model;

    public int Version { get; set; }

    public int LastUsedFrame { get; set; }

    /// <summary>
    /// Set just before the GPU object is freed. It blocks a second free and tells Get that a handle
    /// still hanging on the mesh is dead.
    /// </summary>
    public bool Unloaded { get; set; }

    public int MeshCount => Model.MeshCount;

    /// <summary>
    /// Reads through a raw pointer with no bounds check: i must be from 0 to MeshCount - 1, and the
    /// model must not be unloaded.
    /// </summary>
    public RlMesh GetMesh(int i) => Model.Meshes[i];
}

internal sealed class GpuTexture
{
    public GpuTexture(object owner, Texture texture, Texture2D gpu)
    {
        Owner = owner;
        Source = new WeakReference<Texture>(texture);
        Gpu = gpu;
        Version = texture.Version;
    }

    public object Owner { get; }

    public WeakReference<Texture> Source { get; }

    /// <summary>
    /// A field rather than a property because GenTextureMipmaps takes it by ref and updates its
    /// mipmap count.
    /// </summary>
    public Texture2D Gpu;

    public int Version { get; set; }

    public bool Unloaded { get; set; }
}

/// <summary>
/// Owns every mesh and texture this renderer put on the GPU. Uploads once per version, keeps the GPU object in the
/// engine object's GpuHandle slot, frees what the game no longer references (on the window thread, during drawing),
/// and frees everything exactly once on <see cref="Dispose"/>.
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    /// <summary>
    /// A full chunk numbers its vertices 0 to 65,534, so every index fits in a ushort.
    /// </summary>
    private const int MaxIndexedVertices = ushort.MaxValue;

    /// <summary>
    /// Strong references to the entries: they outlive the engine objects, so the GPU handles are
    /// still at hand when Sweep has to free them.
    /// </summary>
    private readonly List<GpuMesh> _meshes = new();
    private readonly List<GpuTexture> _textures = new();
    private bool _disposed;

    public int MeshUploads { get; private set; }

    public int LiveMeshes => _meshes.Count;

    public int LiveTextures => _textures.Count;

    /// <summary>
    /// Returns null for a mesh with no vertices or no indices, which also guarantees that Upload
    /// gets at least one chunk.
    /// </summary>
    public GpuMesh? Get(Mesh mesh, int frame)
    {
        if (mesh.VertexCount == 0 || mesh.Indices.Length == 0) return null;
        if (mesh.GpuHandle is GpuMesh g && ReferenceEquals(g.Owner, this) && !g.Unloaded)
        {
            if (g.Version == mesh.Version)
            {
                g.LastUsedFrame = frame;
                return g;
            }

            // Changed since upload: the old model goes, a new one is made.
            Unload(g);
            _meshes.Remove(g);
        }

        var model = Upload(mesh);
        var entry = new GpuMesh(this, mesh, model) { LastUsedFrame = frame };
        mesh.GpuHandle = entry;
        _meshes.Add(entry);
        MeshUploads++;
        return entry;
    }

    /// <summary>
    /// Returns null when the upload fails. No entry is stored in that case, so the next call tries
    /// again.
    /// </summary>
    public Texture2D? Get(Texture texture)
    {
        if (texture.GpuHandle is GpuTexture g && ReferenceEquals(g.Owner, this) && !g.Unloaded)
        {
            if (g.Version != texture.Version)
            {
                // Overwrites the existing texture at the size it was created with, so the pixel
                // array must still match that width and height.
                fixed (byte* p = texture.PixelArray)
                {
                    Raylib.UpdateTexture(g.Gpu, p);
                }

                // UpdateTexture rewrites only the full-size level; without this, the smaller
                // levels would still show the old picture at a distance.
                if (g.Gpu.Mipmaps > 1) Raylib.GenTextureMipmaps(ref g.Gpu);
                g.Version = texture.Version;
            }

            return g.Gpu;
        }

        Texture2D gpu;
        fixed (byte* p = texture.PixelArray)
        {
            // The image only borrows the pinned managed array, so it must not be passed to
            // UnloadImage, and the upload has to finish inside the fixed block.
            var img = new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            gpu = Raylib.LoadTextureFromImage(img);
        }

        if (gpu.Id == 0)
        {
            Log.Warning($"Renderer: texture '{texture.Name}' could not be uploaded");
            return null;
        }

        if (texture.Filter == Bladeholm.Engine.Rendering.TextureFilter.Point)
        {
            Raylib.SetTextureFilter(gpu, Raylib_cs.TextureFilter.Point);
        }
        else
        {
            // Trilinear filtering blends between mipmap levels, so they are generated before the
            // filter is set.
            Raylib.GenTextureMipmaps(ref gpu);
            Raylib.SetTextureFilter(gpu, Raylib_cs.TextureFilter.Trilinear);
        }

        Raylib.SetTextureWrap(gpu, texture.Wrap == Bladeholm.Engine.Rendering.TextureWrap.Clamp ? Raylib_cs.TextureWrap.Clamp : Raylib_cs.TextureWrap.Repeat);
        var entry = new GpuTexture(this, texture, gpu);
        texture.GpuHandle = entry;
        _textures.Add(entry);
        return gpu;
    }

    /// <summary>Frees GPU copies of meshes and textures the game has dropped.</summary>
    public void Sweep()
    {
        // Runs backwards because RemoveAt shifts only later entries, which have already been
        // visited.
        for (int i = _meshes.Count - 1; i >= 0; i--)
        {
            if (!_meshes[i].Source.TryGetTarget(out _))
            {
                Unload(_meshes[i]);
                _meshes.RemoveAt(i);
            }
        }

        for (int i = _textures.Count - 1; i >= 0; i--)
        {
            if (!_textures[i].Source.TryGetTarget(out _))
            {
                Unload(_textures[i]);
                _textures.RemoveAt(i);
            }
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var m in _meshes)
        {
            Unload(m);
            // The handle is cleared only if it still points to this entry, since another cache may
            // have put its own there.
            if (m.Source.TryGetTarget(out var src) && ReferenceEquals(src.GpuHandle, m)) src.GpuHandle = null;
        }

        foreach (var t in _textures)
        {
            Unload(t);
            if (t.Source.TryGetTarget(out var src) && ReferenceEquals(src.GpuHandle, t)) src.GpuHandle = null;
        }

        _meshes.Clear();
        _textures.Clear();
    }

    private static void Unload(GpuMesh m)
    {
        if (m.Unloaded) return;
        m.Unloaded = true;
        Raylib.UnloadModel(m.Model);
    }

    private static void Unload(GpuTexture t)
    {
        if (t.Unloaded) return;
        t.Unloaded = true;
        Raylib.UnloadTexture(t.Gpu);
    }

    /// <summary>Builds GPU meshes for our mesh (split into chunks that 16-bit indices can address) inside one model.</summary>
    private static Model Upload(Mesh mesh)
    {
        var chunks = Split(mesh);
        var model = Raylib.LoadModelFromMesh(chunks[0]);
        if (chunks.Count > 1)
        {
            // Give the model room for the other chunks; it frees them all with itself.
            var arr = (RlMesh*)Raylib.MemAlloc((uint)(sizeof(RlMesh) * chunks.Count));
            // Allocated with raylib's own allocator because UnloadModel later frees both arrays.
            // Each zero assigns a chunk to the model's first material.
            var mats = (int*)Raylib.MemAlloc((uint)(sizeof(int) * chunks.Count));
            for (int i = 0; i < chunks.Count; i++)
            {
                arr[i] = i == 0 ? model.Meshes[0] : chunks[i];
                mats[i] = 0;
            }

            // Frees only the old arrays. The mesh struct copied into arr still points to the first
            // chunk's buffers, so those must stay.
            Raylib.MemFree(model.Meshes);
            Raylib.MemFree(model.MeshMaterial);
            model.Meshes = arr;
            model.MeshMaterial = mats;
            model.MeshCount = chunks.Count;
        }

        return model;
    }

    /// <summary>
    /// A mesh within the limit becomes one chunk with its indices unchanged. A larger one is cut
    /// between triangles: vertices used on both sides of a cut are duplicated, and vertices no
    /// triangle uses are left out.
    /// </summary>
    private static List<RlMesh> Split(Mesh mesh)
    {
        var result = new List<RlMesh>();
        var idx = mesh.Indices;
        if (mesh.VertexCount <= MaxIndexedVertices)
        {
            result.Add(Build(mesh, null, idx, 0, idx.Length));
            return result;
        }

        // Walk the triangles, starting a new chunk whenever the next one would need a 65,536th vertex.
        var remap = new Dictionary<int, int>();
        // The reverse of remap: order gives the source vertex for each chunk index, and remap the
        // chunk index for each source vertex. Both must be reset together.
        var order = new List<int>();
        var local = new List<int>();
        for (int t = 0; t < idx.Length; t += 3)
        {
            int needed = 0;
            for (int k = 0; k < 3; k++)
            {
                if (!remap.ContainsKey(idx[t + k])) needed++;
            }

            // With 65,534 vertices in the chunk, a triangle needing one more still fits, while one
            // needing two starts a new chunk. All three of its corners are then added afresh
            // below.
            if (order.Count + needed > MaxIndexedVertices)
            {
                result.Add(Build(mesh, order, local.ToArray(), 0, local.Count));
                remap.Clear();
                order = new List<int>();
                local.Clear();
            }

            for (int k = 0; k < 3; k++)
            {
                int v = idx[t + k];
                if (!remap.TryGetValue(v, out int li))
                {
                    li = order.Count;
                    remap[v] = li;
                    order.Add(v);
                }

                local.Add(li);
            }
        }

        if (local.Count > 0) result.Add(Build(mesh, order, local.ToArray(), 0, local.Count));
        return result;
    }

    /// <summary>
    /// A null vertexOrder means source vertices are used in their own order. The count must be a
    /// multiple of 3, and the indices must refer to the chunk's numbering.
    /// </summary>
    private static RlMesh Build(Mesh src, List<int>? vertexOrder, int[] indices, int start, int count)
    {
        int vc = vertexOrder?.Count ?? src.VertexCount;
        // The counts go in first because the Alloc calls take their sizes from them.
        var m = new RlMesh(vc, count / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocIndices();
        if (src.Colors != null) m.AllocColors();

        var pos = m.VerticesAs<float>();
        var nrm = m.NormalsAs<float>();
        var uv = m.TexCoordsAs<float>();
        var col = src.Colors != null ? m.ColorsAs<byte>() : default;
        var sv = src.Vertices;
        var sn = src.Normals;
        var su = src.UV;
        var sc = src.Colors;
        for (int i = 0; i < vc; i++)
        {
            int s = vertexOrder == null ? i : vertexOrder[i];
            var p = sv[s];
            pos[(i * 3) + 0] = p.X;
            pos[(i * 3) + 1] = p.Y;
            pos[(i * 3) + 2] = p.Z;
            // Missing normals point straight up and missing UVs become zero. Colours have no such
            // fallback: if present, there must be one for every vertex used.
            var n = s < sn.Length ? sn[s] : System.Numerics.Vector3.UnitY;
            nrm[(i * 3) + 0] = n.X;
            nrm[(i * 3) + 1] = n.Y;
            nrm[(i * 3) + 2] = n.Z;
            var t = s < su.Length ? su[s] : default;
            uv[(i * 2) + 0] = t.X;
            uv[(i * 2) + 1] = t.Y;
            if (sc != null)
            {
                var (r, g, b, a) = sc[s].ToBytes();
                col[(i * 4) + 0] = r;
                col[(i * 4) + 1] = g;
                col[(i * 4) + 2] = b;
                col[(i * 4) + 3] = a;
            }
        }

        var dst = m.IndicesAs<ushort>();
        for (int t = 0; t < count; t += 3)
        {
            // Reversed: see RaylibSpace for why our front faces need it.
            dst[t] = (ushort)indices[start + t];
            // Swapping the last two corners turns 0, 1, 2 into 0, 2, 1.
            dst[t + 1] = (ushort)indices[start + t + 2];
            dst[t + 2] = (ushort)indices[start + t + 1];
        }

        // Passed by ref because the upload writes the GPU buffer ids into m, so the struct must be
        // returned after this call. False marks the buffers as static.
        Raylib.UploadMesh(ref m, false);
        return m;
    }
}
