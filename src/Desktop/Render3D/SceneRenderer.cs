using System.Diagnostics;
using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Rendering;
using Raylib_cs;
using EngineColor = Bladeholm.Engine.Color;
using EngineMaterial = Bladeholm.Engine.Rendering.Material;
using Mesh = Bladeholm.Engine.Rendering.Mesh;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace Bladeholm.Desktop.Render3D;

/// <summary>
/// Draws the scene graph of a runtime. The passes of a frame, in order (<see cref="DrawWorld"/>): gather what is
/// drawn, the shadow pass from the main light (.Shadows), then every enabled camera in depth order (.CameraPass:
/// background, solid surfaces, see-through surfaces), each ending with its effects pass (.Effects: sprites, particles and
/// trails). Create and use it on the window thread after the window is open; <see cref="Dispose"/> before the
/// window closes frees every GPU resource it made, once.
/// </summary>
public sealed unsafe partial class SceneRenderer : IDisposable
{
    private const int ShadowSlot = 10;

    // Where instanced shaders read their per-copy matrix (four slots); matches the layout in Shaders.
    private const int InstanceAttribute = 12;

    private int _shadowSize;
    private RenderQuality _quality;
    private RenderQuality? _pendingQuality;
    private readonly GpuCache _cache = new();
    private readonly List<DrawItem> _items = new();
    private readonly List<Effect> _effects = new();
    private readonly EngineMaterial _fallback = new(new EngineColor(0.75f, 0.75f, 0.75f), "Default");
    private readonly Stopwatch _watch = new();

    // Made once so sorting allocates nothing per frame.
    private readonly Comparison<int> _byBatch;
    private readonly Comparison<int> _byCasterBatch;
    private readonly Comparison<int> _backToFront;

    private bool _ready;
    private bool _failed;
    private bool _disposed;
    private int _frame;

    private LitPass _lit = null!;
    private LitPass _litInstanced = null!;
    private Shader _depth;
    private Shader _depthInstanced;
    private RlMaterial _depthMaterial;
    private RlMaterial _depthInstancedMaterial;
    private Matrix4x4[] _instances = new Matrix4x4[64];
    private int _drawCalls;
    private int _triangles;
    private int _shadowTriangles;
    private Texture2D _white;

    private bool _cullingOff;

    public SceneRenderer(RenderQuality? quality = null)
    {
        _quality = (quality ?? RenderQuality.High).Clamped();
        _shadowSize = _quality.ShadowMapSize;
        _byBatch = CompareForBatching;
        _byCasterBatch = (a, b) =>
        {
            int c = _items[a].Gpu.Id.CompareTo(_items[b].Gpu.Id);
            return c != 0 ? c : _items[a].Material.DoubleSided.CompareTo(_items[b].Material.DoubleSided);
        };
        _backToFront = (a, b) =>
        {
            var ia = _items[a];
            var ib = _items[b];
            int oa = ia.Renderer.SortingOrder + ia.Material.RenderQueueOffset, ob = ib.Renderer.SortingOrder + ib.Material.RenderQueueOffset;
            return oa != ob ? oa.CompareTo(ob) : ib.Distance.CompareTo(ia.Distance);
        };
    }

    /// <summary>Figures from the last <see cref="DrawWorld"/>, for the FPS readout and benchmarks.</summary>
    public RenderStats Stats { get; private set; }

    /// <summary>Shader programs this renderer holds on the GPU.</summary>
    public int LoadedShaders { get; private set; }

    /// <summary>Textures and meshes of the scenes' objects on the GPU now, after a sweep of what nothing uses.</summary>
    public (int Textures, int Meshes) SweptGpuObjects()
    {
        _cache.Sweep();
        return (_cache.LiveTextures, _cache.LiveMeshes);
    }

    /// <summary>
    /// What the renderer spends per frame. A new value takes effect at the start of the next frame drawn
    /// (a new shadow map size or filter rebuilds that part then, on the window's thread).
    /// </summary>
    public RenderQuality Quality
    {
        get => _pendingQuality ?? _quality;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _pendingQuality = value.Clamped();
        }
    }

    /// <summary>Compiles the shaders and makes the shadow map now (while a splash shows) rather than on the first scene frame.</summary>
    public bool Prepare()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return EnsureReady();
    }

    /// <summary>
    /// Draws the 3D world into the current frame (between the host's BeginDrawing and its UI drawing), or into
    /// <paramref name="picture"/> when one was begun (width and height are then its size).
    /// </summary>
    public void DrawWorld(EngineRuntime rt, int width, int height, ScaledScene? picture = null)
    {
        ArgumentNullException.ThrowIfNull(rt);
        ObjectDisposedException.ThrowIf(_disposed, this);
        _watch.Restart();
        _frame++;
        _drawCalls = 0;
        _triangles = 0;
        _shadowTriangles = 0;
        if (!EnsureReady())
        {
            Raylib.ClearBackground(new RlColor(24, 24, 28, 255));
            return;
        }

        ApplyPendingQuality();

        var world = rt.GetSystem<RenderWorld>();
        if (world == null || world.Cameras.Count == 0)
        {
            Raylib.ClearBackground(new RlColor(24, 24, 28, 255));
            Stats = new RenderStats(0, 0, 0, 0, _cache.MeshUploads, _cache.LiveMeshes, _cache.LiveTextures, _watch.Elapsed.TotalMilliseconds, 0, 0, 0);
            return;
        }

        width = Math.Max(1, width);
        height = Math.Max(1, height);
        Gather(world);

        var light = world.MainLight;
        var settings = world.Settings;
        float shadowDistance = Math.Max(1f, settings.ShadowDistance * _quality.ShadowDistanceScale);
        // The shadow box follows the main camera (tagged, else the first that draws).
        var shadowCam = world.Cameras[0];
        var cameras = world.Cameras;
        for (int i = 0; i < cameras.Count; i++)
        {
            if (cameras[i].CompareTag(Camera.MainCameraTag))
            {
                shadowCam = cameras[i];
                break;
            }
        }

        bool shadows = false;
        Matrix4x4 lightVP = Matrix4x4.Identity;
        float depthBias = 0, normalOffset = 0;
        if (light != null && light.Shadows != LightShadows.None && light.ShadowStrength > 0f)
        {
            shadows = true;
            lightVP = LightViewProjection(light, shadowCam, width, height, shadowDistance, _shadowSize, out depthBias, out normalOffset);
            var sv = ViewportOf(shadowCam, width, height);
            var seen = Frustum.From(shadowCam.ViewMatrix * shadowCam.GetProjectionMatrix(sv.Width / (float)sv.Height));
            DrawShadowPass(lightVP, seen, light.Direction, shadowCam.Transform.Position, shadowDistance);

            // The shadow map's pass ends on the window: go back to the scaled picture when drawing into one.
            picture?.Resume();
        }

        double shadowMs = _watch.Elapsed.TotalMilliseconds;

        int drawn = 0;
        for (int i = 0; i < cameras.Count; i++)
        {
            drawn += DrawCamera(cameras[i], world, light, shadows, lightVP, depthBias, normalOffset, shadowDistance, width, height);
        }

        if (_frame % 120 == 0) _cache.Sweep();
        Stats = new RenderStats(drawn, _casters.Count, _effects.Count, _drawCalls, _cache.MeshUploads, _cache.LiveMeshes, _cache.LiveTextures, _watch.Elapsed.TotalMilliseconds, shadowMs, _triangles, _shadowTriangles);
    }

    /// <summary>
    /// Sets up the same 3D space the world is drawn in (our world coordinates, that camera's view), for drawing
    /// world-space UI with raylib calls. Face culling is off inside. Pair with <see cref="EndCameraSpace"/>.
    /// </summary>
    public static void BeginCameraSpace(Camera camera, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var r = ViewportOf(camera, width, height);
        Raylib.BeginMode3D(new Camera3D(Vector3.UnitZ, Vector3.Zero, Vector3.UnitY, 45f, CameraProjection.Perspective));
        LoadMatrices(camera.ViewMatrix, camera.GetProjectionMatrix(r.Width / (float)r.Height));
        Rlgl.DisableBackfaceCulling();
    }

    public static void EndCameraSpace()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _cache.Dispose();
        if (!_ready) return;
        _ready = false;

        _lit.Unload(_white);
        _litInstanced.Unload(_white);
        FreeMaterial(_depthMaterial, _white);
        FreeMaterial(_depthInstancedMaterial, _white);
        Raylib.UnloadShader(_depth);
        Raylib.UnloadShader(_depthInstanced);
        FreeEffects();
        FreeShadowTarget();
    }

    // ---------------------------------------------------------------- set-up

    private bool EnsureReady()
    {
        if (_ready) return true;
        if (_failed) return false;
        if (!Raylib.IsWindowReady())
        {
            Log.Error("SceneRenderer: there is no window to draw into");
            _failed = true;
            return false;
        }

        _depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _depthInstanced = Raylib.LoadShaderFromMemory(Shaders.DepthInstancedVertex, Shaders.DepthFragment);
        _effect = Raylib.LoadShaderFromMemory(Shaders.EffectVertex, Shaders.EffectFragment);
        Shader[] all = [_depth, _depthInstanced, _effect];
        _white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        if (all.Any(x => !Raylib.IsShaderValid(x)) || !LoadLit(_quality.Filter))
        {
            Log.Error("SceneRenderer: a 3D shader failed to compile; the world is not drawn");
            foreach (var x in all.Where(x => Raylib.IsShaderValid(x))) Raylib.UnloadShader(x);
            _failed = true;
            return false;
        }

        // The depth and effect programs, and the lit pair (swapped, never added to, when the filter changes).
        LoadedShaders = all.Length + 2;
        _depthInstanced.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_depthInstanced, "instanceTransform");

        _depthMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = _depth;
        _depthInstancedMaterial = Raylib.LoadMaterialDefault();
        _depthInstancedMaterial.Shader = _depthInstanced;

        SetUpEffects();
        _haveShadowTarget = CreateShadowTarget();
        _ready = true;
        return true;
    }

    /// <summary>The two lit programs for one shadow filter; on failure the ones in use stay.</summary>
    private bool LoadLit(ShadowFilter filter)
    {
        var fragment = Shaders.LitFragmentFor((int)filter + 1);
        var lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, fragment);
        var litInstanced = Raylib.LoadShaderFromMemory(Shaders.LitInstancedVertex, fragment);
        if (!Raylib.IsShaderValid(lit) || !Raylib.IsShaderValid(litInstanced))
        {
            if (Raylib.IsShaderValid(lit)) Raylib.UnloadShader(lit);
            if (Raylib.IsShaderValid(litInstanced)) Raylib.UnloadShader(litInstanced);
            return false;
        }

        lit.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(lit, "matModel");
        lit.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(lit, "matNormal");
        // Instanced draws take the per-copy matrix from the model-matrix slot, as an attribute.
        litInstanced.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(litInstanced, "instanceTransform");
        if (_lit != null)
        {
            _lit.Unload(_white);
            _litInstanced.Unload(_white);
        }

        _lit = new LitPass(lit);
        _litInstanced = new LitPass(litInstanced);
        return true;
    }

    private void ApplyPendingQuality()
    {
        if (_pendingQuality is not { } next) return;
        _pendingQuality = null;
        if (next == _quality) return;
        if (next.Filter != _quality.Filter && !LoadLit(next.Filter))
        {
            Log.Warning($"SceneRenderer: the {next.Filter} shadow filter failed to compile; keeping {_quality.Filter}");
            next = next with { Filter = _quality.Filter };
        }

        if (next.ShadowMapSize != _shadowSize)
        {
            FreeShadowTarget();
            _shadowSize = next.ShadowMapSize;
            _haveShadowTarget = CreateShadowTarget();
        }

        _quality = next;
        Log.Info($"Graphics: {_quality.Describe()}");
    }

    // ---------------------------------------------------------------- gathering

    private void Gather(RenderWorld world)
    {
        _items.Clear();
        _effects.Clear();
        var renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            int layerBit = 1 << (r.SceneObject.Layer & 31);
            switch (r)
            {
                case MeshRenderer mr when mr.Mesh != null:
                    AddItem(mr.Mesh, mr.Transform.LocalToWorld, r.GetSharedMaterial(0), r, layerBit);
                    break;
                case SkinnedMeshRenderer smr:
                    var parts = smr.Parts;
                    for (int p = 0; p < parts.Count; p++)
                    {
                        var part = parts[p];
                        if (!SkinnedMeshRenderer.PartVisible(part)) continue;
                        int slot = Math.Clamp(part.MaterialIndex, 0, r.MaterialCount - 1);
                        AddItem(part.Mesh, part.WorldMatrix, r.GetSharedMaterial(slot), r, layerBit);
                    }

                    break;
                case SpriteRenderer sr when sr.Sprite != null:
                    _effects.Add(new Effect(EffectKind.Sprite, sr, sr.SortingOrder, sr.Transform.Position, layerBit));
                    break;
            }
        }

        var systems = world.ParticleSystems;
        for (int i = 0; i < systems.Count; i++)
        {
            var ps = systems[i];
            if (ps.ParticleCount > 0)
            {
                _effects.Add(new Effect(EffectKind.Particles, ps, ps.Renderer.SortingOrder, ps.Transform.Position, 1 << (ps.SceneObject.Layer & 31)));
            }
        }

        var trails = world.Trails;
        for (int i = 0; i < trails.Count; i++)
        {
            var t = trails[i];
            if (t.SegmentCount >= 2)
            {
                _effects.Add(new Effect(EffectKind.Trail, t, t.SortingOrder, t.GetSegment(0).Tip, 1 << (t.SceneObject.Layer & 31)));
            }
        }
    }

    private void AddItem(Mesh mesh, in Matrix4x4 world, EngineMaterial? material, Renderer r, int layerBit)
    {
        var gpu = _cache.Get(mesh, _frame);
        if (gpu == null) return;
        _items.Add(new DrawItem
        {
            Gpu = gpu,
            World = world,
            Bounds = mesh.Bounds.Transformed(world),
            Material = material ?? _fallback,
            Renderer = r,
            Triangles = mesh.TriangleCount,
            LayerBit = layerBit,
        });
    }

    // ---------------------------------------------------------------- shared by the passes

    private static Vector4 FogParams(RenderSettings s) =>
        new(s.FogStart, s.FogEnd, s.FogDensity, !s.Fog ? 0f : s.FogMode == FogMode.Linear ? 1f : 2f);

    private void DrawInstanced(GpuMesh gpu, RlMaterial material, List<int> order, int from, int to)
    {
        int count = to - from;
        if (_instances.Length < count) _instances = new Matrix4x4[Math.Max(count, _instances.Length * 2)];
        for (int k = 0; k < count; k++) _instances[k] = RaylibSpace.ToRaylib(_items[order[from + k]].World);
        var mesh = gpu.GetMesh(0);
        fixed (Matrix4x4* p = _instances)
        {
            Raylib.DrawMeshInstanced(mesh, material, p, count);
        }

        // The draw left its per-copy slots switched on in the mesh's vertex array, pointing at a buffer it already freed.
        Rlgl.EnableVertexArray(mesh.VaoId);
        for (int i = 0; i < 4; i++) Rlgl.DisableVertexAttribute((uint)(InstanceAttribute + i));
        Rlgl.DisableVertexArray();

        _drawCalls++;
    }

    private void SetCulling(bool on)
    {
        if (on == !_cullingOff) return;
        _cullingOff = !on;
        if (on) Rlgl.EnableBackfaceCulling();
        else Rlgl.DisableBackfaceCulling();
    }

    /// <summary>Replaces the matrices BeginMode3D set with ours (see <see cref="RaylibSpace"/>).</summary>
    private static void LoadMatrices(in Matrix4x4 view, in Matrix4x4 projection)
    {
        Rlgl.SetMatrixProjection(RaylibSpace.ToRaylib(projection));
        Rlgl.SetMatrixModelView(RaylibSpace.ToRaylib(view));
    }

    private static ViewRect ViewportOf(Camera cam, int width, int height)
    {
        var r = cam.Rect;
        int x = (int)MathF.Round(Math.Clamp(r.X, 0f, 1f) * width);
        int y = (int)MathF.Round(Math.Clamp(r.Y, 0f, 1f) * height);
        int w = Math.Max(1, (int)MathF.Round(Math.Clamp(r.Width, 0f, 1f - Math.Clamp(r.X, 0f, 1f)) * width));
        int h = Math.Max(1, (int)MathF.Round(Math.Clamp(r.Height, 0f, 1f - Math.Clamp(r.Y, 0f, 1f)) * height));
        return new ViewRect(x, y, w, h);
    }

    private readonly record struct ViewRect(int X, int Y, int Width, int Height);

    private struct DrawItem
    {
        public GpuMesh Gpu;
        public Matrix4x4 World;
        public Bounds Bounds;
        public EngineMaterial Material;
        public Renderer Renderer;
        public int LayerBit;
        public int Triangles;
        public float Distance;
    }

    private static void FreeMaterial(RlMaterial material, Texture2D white)
    {
        // UnloadMaterial also frees the material's shader and textures unless they are raylib's defaults:
        // ours are freed on their own, so hand it the defaults first.
        material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = white;
        Raylib.UnloadMaterial(material);
    }
}

/// <summary>What the last frame drew.</summary>
public readonly record struct RenderStats(int DrawnItems, int ShadowCasters, int Effects, int DrawCalls, int MeshUploads, int GpuMeshes, int GpuTextures, double CpuMilliseconds, double ShadowMilliseconds, int Triangles, int ShadowTriangles);
