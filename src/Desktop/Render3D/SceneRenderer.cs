using System.Diagnostics;
using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Rendering;
using Raylib_cs;
using EngineBlend = Bladeholm.Engine.Rendering.BlendMode;
using EngineColor = Bladeholm.Engine.Color;
using EngineMaterial = Bladeholm.Engine.Rendering.Material;
using Mesh = Bladeholm.Engine.Rendering.Mesh;
using RlBlend = Raylib_cs.BlendMode;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace Bladeholm.Desktop.Render3D;

/// <summary>
/// Draws the scene graph of a runtime: a shadow pass from the main light, then every enabled camera in depth order
/// (sky, solid surfaces, see-through surfaces, sprites, particles and trails). Create and use it on the window thread
/// after the window is open; <see cref="Dispose"/> before the window closes frees every GPU resource it made, once.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    private const int ShadowSlot = 10;

    // Where instanced shaders read their per-copy matrix (four slots); matches the layout in Shaders.
    private const int InstanceAttribute = 12;

    private readonly int _shadowSize;
    private readonly GpuCache _cache = new();
    private readonly List<DrawItem> _items = new();
    private readonly List<int> _opaque = new();
    private readonly List<int> _transparent = new();
    private readonly List<int> _casters = new();
    private readonly List<Batch> _batches = new();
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

    private Pass _lit = null!;
    private Pass _litInstanced = null!;
    private Shader _depth;
    private Shader _depthInstanced;
    private Shader _effect;
    private RlMaterial _depthMaterial;
    private RlMaterial _depthInstancedMaterial;
    private Matrix4x4[] _instances = new Matrix4x4[64];
    private int _drawCalls;
    private RenderTexture2D _shadowTarget;
    private bool _haveShadowTarget;
    private Texture2D _dot;
    private Texture2D _ribbon;
    private Texture2D _white;

    private int _effectViewPos, _effectFogColor, _effectFogParams, _effectAdditive, _effectColDiffuse;
    private bool _cullingOff;

    public SceneRenderer(int shadowMapSize = 2048)
    {
        _shadowSize = Math.Clamp(shadowMapSize, 256, 8192);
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

    /// <summary>Draws the 3D world into the current frame (between the host's BeginDrawing and its UI drawing).</summary>
    public void DrawWorld(EngineRuntime rt, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(rt);
        ObjectDisposedException.ThrowIf(_disposed, this);
        _watch.Restart();
        _frame++;
        _drawCalls = 0;
        if (!EnsureReady())
        {
            Raylib.ClearBackground(new RlColor(24, 24, 28, 255));
            return;
        }

        var world = rt.GetSystem<RenderWorld>();
        if (world == null || world.Cameras.Count == 0)
        {
            Raylib.ClearBackground(new RlColor(24, 24, 28, 255));
            Stats = new RenderStats(0, 0, 0, 0, _cache.MeshUploads, _cache.LiveMeshes, _cache.LiveTextures, _watch.Elapsed.TotalMilliseconds);
            return;
        }

        width = Math.Max(1, width);
        height = Math.Max(1, height);
        Gather(world);

        var light = world.MainLight;
        var settings = world.Settings;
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
            lightVP = LightViewProjection(light, shadowCam, width, height, settings.ShadowDistance, _shadowSize, out depthBias, out normalOffset);
            DrawShadowPass(lightVP);
        }

        int drawn = 0;
        for (int i = 0; i < cameras.Count; i++)
        {
            drawn += DrawCamera(cameras[i], world, light, shadows, lightVP, depthBias, normalOffset, width, height);
        }

        if (_frame % 120 == 0) _cache.Sweep();
        Stats = new RenderStats(drawn, _casters.Count, _effects.Count, _drawCalls, _cache.MeshUploads, _cache.LiveMeshes, _cache.LiveTextures, _watch.Elapsed.TotalMilliseconds);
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
        Raylib.UnloadShader(_effect);
        Raylib.UnloadTexture(_dot);
        Raylib.UnloadTexture(_ribbon);
        if (_haveShadowTarget)
        {
            Rlgl.UnloadFramebuffer(_shadowTarget.Id);
            Rlgl.UnloadTexture(_shadowTarget.Depth.Id);
            _haveShadowTarget = false;
        }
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

        var lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        var litInstanced = Raylib.LoadShaderFromMemory(Shaders.LitInstancedVertex, Shaders.LitFragment);
        _depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _depthInstanced = Raylib.LoadShaderFromMemory(Shaders.DepthInstancedVertex, Shaders.DepthFragment);
        _effect = Raylib.LoadShaderFromMemory(Shaders.EffectVertex, Shaders.EffectFragment);
        Shader[] all = [lit, litInstanced, _depth, _depthInstanced, _effect];
        if (all.Any(x => !Raylib.IsShaderValid(x)))
        {
            Log.Error("SceneRenderer: a 3D shader failed to compile; the world is not drawn");
            foreach (var x in all.Where(x => Raylib.IsShaderValid(x))) Raylib.UnloadShader(x);
            _failed = true;
            return false;
        }

        _white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        lit.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(lit, "matModel");
        lit.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(lit, "matNormal");
        // Instanced draws take the per-copy matrix from the model-matrix slot, as an attribute.
        litInstanced.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(litInstanced, "instanceTransform");
        _depthInstanced.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_depthInstanced, "instanceTransform");
        _lit = new Pass(lit);
        _litInstanced = new Pass(litInstanced);

        _effectViewPos = Raylib.GetShaderLocation(_effect, "viewPos");
        _effectFogColor = Raylib.GetShaderLocation(_effect, "fogColor");
        _effectFogParams = Raylib.GetShaderLocation(_effect, "fogParams");
        _effectAdditive = Raylib.GetShaderLocation(_effect, "additive");
        _effectColDiffuse = Raylib.GetShaderLocation(_effect, "colDiffuse");
        Raylib.SetShaderValue(_effect, _effectColDiffuse, Vector4.One, ShaderUniformDataType.Vec4);

        _depthMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = _depth;
        _depthInstancedMaterial = Raylib.LoadMaterialDefault();
        _depthInstancedMaterial.Shader = _depthInstanced;

        // A soft round dot for particles, and a ribbon that is bright at the tip and fades towards the hilt.
        var dot = Raylib.GenImageGradientRadial(64, 64, 0f, new RlColor(255, 255, 255, 255), new RlColor(255, 255, 255, 0));
        _dot = Raylib.LoadTextureFromImage(dot);
        Raylib.UnloadImage(dot);
        Raylib.GenTextureMipmaps(ref _dot);
        Raylib.SetTextureFilter(_dot, Raylib_cs.TextureFilter.Trilinear);
        var ribbon = Raylib.GenImageColor(4, 64, new RlColor(255, 255, 255, 255));
        for (int y = 0; y < 64; y++)
        {
            float v = 1f - (y / 63f); // 1 at the top row (tip)
            float a = MathF.Pow(v, 1.6f) * (v > 0.92f ? (1f - v) / 0.08f * 0.6f + 0.4f : 1f);
            for (int x = 0; x < 4; x++) Raylib.ImageDrawPixel(ref ribbon, x, y, new RlColor(255, 255, 255, (int)(a * 255)));
        }

        _ribbon = Raylib.LoadTextureFromImage(ribbon);
        Raylib.UnloadImage(ribbon);
        Raylib.SetTextureFilter(_ribbon, Raylib_cs.TextureFilter.Bilinear);
        Raylib.SetTextureWrap(_ribbon, Raylib_cs.TextureWrap.Clamp);

        _haveShadowTarget = CreateShadowTarget();
        _ready = true;
        return true;
    }

    private bool CreateShadowTarget()
    {
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0)
        {
            Log.Warning("SceneRenderer: no framebuffer for the shadow map; shadows are off");
            return false;
        }

        Rlgl.EnableFramebuffer(fbo);
        uint depth = Rlgl.LoadTextureDepth(_shadowSize, _shadowSize, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Log.Warning("SceneRenderer: the shadow map framebuffer is incomplete; shadows are off");
            Rlgl.UnloadFramebuffer(fbo);
            Rlgl.UnloadTexture(depth);
            return false;
        }

        _shadowTarget = new RenderTexture2D
        {
            Id = fbo,
            // BeginTextureMode takes its viewport from the colour texture's size.
            Texture = new Texture2D { Id = 0, Width = _shadowSize, Height = _shadowSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            Depth = new Texture2D { Id = depth, Width = _shadowSize, Height = _shadowSize, Mipmaps = 1, Format = PixelFormat.UncompressedR32 },
        };
        return true;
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
            LayerBit = layerBit,
        });
    }

    // ---------------------------------------------------------------- shadows

    private static Matrix4x4 LightViewProjection(DirectionalLight light, Camera cam, int width, int height, float distance, int mapSize, out float depthBias, out float normalOffset)
    {
        var dir = light.Direction;
        dir = dir.LengthSquared() > 1e-8f ? Vector3.Normalize(dir) : -Vector3.UnitY;
        var camPos = cam.Transform.Position;
        var fwd = cam.Transform.Forward;
        var vr = ViewportOf(cam, width, height);
        float aspect = vr.Width / (float)vr.Height;
        float d = Math.Max(1f, Math.Min(distance, cam.FarClipPlane));
        Vector3 centre;
        float radius;
        if (cam.Orthographic)
        {
            float hy = cam.OrthographicSize, hx = hy * aspect;
            centre = camPos + (fwd * (d * 0.5f));
            radius = MathF.Sqrt((d * d * 0.25f) + (hx * hx) + (hy * hy));
        }
        else
        {
            // The smallest sphere around the view slice from the eye out to the shadow distance.
            float ty = MathF.Tan(cam.FieldOfView * 0.5f * MathUtil.Deg2Rad), tx = ty * aspect;
            float k = (tx * tx) + (ty * ty);
            float c = Math.Min(d, d * (1f + k) * 0.5f);
            radius = MathF.Max(c, MathF.Sqrt(((d - c) * (d - c)) + (d * d * k)));
            centre = camPos + (fwd * c);
        }

        var rot = MathUtil.LookRotation(dir, MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);

        // Move the box in whole shadow-map texels so shadow edges hold still while the camera moves.
        float texel = 2f * radius / mapSize;
        var inv = Quaternion.Inverse(rot);
        var ls = Vector3.Transform(centre, inv);
        ls.X = MathF.Floor(ls.X / texel) * texel;
        ls.Y = MathF.Floor(ls.Y / texel) * texel;
        centre = Vector3.Transform(ls, rot);

        const float Behind = 60f;
        var eye = centre - (dir * (radius + Behind));
        var lightToWorld = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(eye);
        Matrix4x4.Invert(lightToWorld, out var view);
        float near = 0.5f, far = (2f * radius) + Behind;
        var proj = new Matrix4x4(
            1f / radius, 0, 0, 0,
            0, 1f / radius, 0, 0,
            0, 0, 2f / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);
        depthBias = Math.Max(0.002f, light.ShadowBias) / (far - near);
        normalOffset = texel * 1.5f;
        return view * proj;
    }

    private void DrawShadowPass(in Matrix4x4 lightVP)
    {
        _casters.Clear();
        if (!_haveShadowTarget) return;
        var frustum = Frustum.From(lightVP);
        for (int i = 0; i < _items.Count; i++)
        {
            var it = _items[i];
            if (it.Renderer.CastShadows && it.Material.Blend == EngineBlend.Opaque && frustum.Intersects(it.Bounds)) _casters.Add(i);
        }

        // Depth does not care about colours: every copy of a mesh goes in one draw (two-sided ones apart).
        _casters.Sort(_byCasterBatch);

        Raylib.BeginTextureMode(_shadowTarget);
        Raylib.ClearBackground(RlColor.White);
        Raylib.BeginMode3D(new Camera3D(Vector3.UnitZ, Vector3.Zero, Vector3.UnitY, 45f, CameraProjection.Perspective));
        // The light's view and projection are already combined; the view slot carries all of it.
        LoadMatrices(lightVP, Matrix4x4.Identity);

        int n = _casters.Count;
        for (int i = 0; i < n;)
        {
            var first = _items[_casters[i]];
            int j = i + 1;
            while (j < n && ReferenceEquals(_items[_casters[j]].Gpu, first.Gpu) && _items[_casters[j]].Material.DoubleSided == first.Material.DoubleSided) j++;
            SetCulling(!first.Material.DoubleSided);
            if (j - i >= 2 && first.Gpu.MeshCount == 1)
            {
                DrawInstanced(first.Gpu, _depthInstancedMaterial, _casters, i, j);
            }
            else
            {
                for (int k = i; k < j; k++)
                {
                    var it = _items[_casters[k]];
                    var m = RaylibSpace.ToRaylib(it.World);
                    for (int c = 0; c < it.Gpu.MeshCount; c++) Raylib.DrawMesh(it.Gpu.GetMesh(c), _depthMaterial, m);
                    _drawCalls += it.Gpu.MeshCount;
                }
            }

            i = j;
        }

        SetCulling(true);
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
    }

    // ---------------------------------------------------------------- camera pass

    private int DrawCamera(Camera cam, RenderWorld world, DirectionalLight? light, bool shadows, in Matrix4x4 lightVP, float depthBias, float normalOffset, int width, int height)
    {
        var vr = ViewportOf(cam, width, height);
        bool partial = vr.X != 0 || vr.Y != 0 || vr.Width != width || vr.Height != height;
        var settings = world.Settings;
        if (partial)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(vr.X, vr.Y, vr.Width, vr.Height);
        }

        switch (cam.ClearFlags)
        {
            case CameraClear.Skybox:
                Raylib.ClearBackground(RaylibSpace.ToRaylib(settings.FogColor));
                DrawSky(cam, settings, vr, height);
                break;
            case CameraClear.SolidColor:
                Raylib.ClearBackground(RaylibSpace.ToRaylib(cam.BackgroundColor));
                break;
            case CameraClear.DepthOnly:
                // Clearing with colour writes masked off leaves the picture and resets only depth.
                Rlgl.DrawRenderBatchActive();
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }

        float aspect = vr.Width / (float)vr.Height;
        var view = cam.ViewMatrix;
        var proj = cam.GetProjectionMatrix(aspect);
        var frustum = Frustum.From(view * proj);
        var eye = cam.Transform.Position;
        int mask = cam.CullingMask;

        _opaque.Clear();
        _transparent.Clear();
        for (int i = 0; i < _items.Count; i++)
        {
            var it = _items[i];
            if ((it.LayerBit & mask) == 0 || !frustum.Intersects(it.Bounds)) continue;
            it.Distance = Vector3.DistanceSquared(eye, it.Bounds.Center);
            _items[i] = it;
            if (it.Material.Blend == EngineBlend.Opaque) _opaque.Add(i);
            else _transparent.Add(i);
        }

        // Solids: copies of one mesh with one material together (one instanced draw), near groups first.
        // See-through ones: by drawing order, then far to near.
        _opaque.Sort(_byBatch);
        _transparent.Sort(_backToFront);

        if (partial) Rlgl.Viewport(vr.X, vr.Y, vr.Width, vr.Height);
        Raylib.BeginMode3D(new Camera3D(Vector3.UnitZ, Vector3.Zero, Vector3.UnitY, 45f, CameraProjection.Perspective));
        LoadMatrices(view, proj);
        _lit.SetFrameUniforms(settings, light, shadows && _haveShadowTarget, lightVP, depthBias, normalOffset, eye, _shadowSize);
        _litInstanced.SetFrameUniforms(settings, light, shadows && _haveShadowTarget, lightVP, depthBias, normalOffset, eye, _shadowSize);
        SetEffectUniforms(settings, eye);
        if (shadows && _haveShadowTarget)
        {
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.EnableTexture(_shadowTarget.Depth.Id);
            Rlgl.ActiveTextureSlot(0);
        }

        DrawOpaque();

        if (_transparent.Count > 0)
        {
            Rlgl.DisableDepthMask();
            foreach (int i in _transparent)
            {
                var it = _items[i];
                Rlgl.SetBlendMode(it.Material.Blend == EngineBlend.Additive ? RlBlend.Additive : RlBlend.Alpha);
                DrawSingle(it);
            }

            Rlgl.SetBlendMode(RlBlend.Alpha);
            Rlgl.EnableDepthMask();
        }

        SetCulling(true);
        if (shadows && _haveShadowTarget)
        {
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }

        DrawEffects(cam, settings, mask);
        Raylib.EndMode3D();

        if (partial)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
            Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        }

        return _opaque.Count + _transparent.Count;
    }

    private static void DrawSky(Camera cam, RenderSettings settings, ViewRect vr, int screenHeight)
    {
        // Where the horizon crosses the screen: a point far ahead on the flattened view direction.
        var flat = MathUtil.Flat(cam.Transform.Forward);
        float horizonFromTop;
        if (cam.Orthographic || flat.LengthSquared() < 1e-6f)
        {
            horizonFromTop = cam.Transform.Forward.Y > 0 ? vr.Height * 4f : 0f;
        }
        else
        {
            var far = cam.Transform.Position + (Vector3.Normalize(flat) * 10000f);
            var clip = Vector4.Transform(new Vector4(Vector3.Transform(far, cam.ViewMatrix), 1f), cam.GetProjectionMatrix(vr.Width / (float)vr.Height));
            float ndcY = clip.W > 1e-6f ? clip.Y / clip.W : 0f;
            horizonFromTop = (1f - ((ndcY * 0.5f) + 0.5f)) * vr.Height;
        }

        // Sky colour at the top of the view, fog colour at the horizon; below it the cleared fog colour shows.
        int h = (int)Math.Clamp(horizonFromTop, 0f, vr.Height);
        if (h <= 0) return;
        int top = screenHeight - (vr.Y + vr.Height);
        var bottom = EngineColor.Lerp(settings.SkyColor, settings.FogColor, h / Math.Max(horizonFromTop, 1f));
        Raylib.DrawRectangleGradientV(vr.X, top, vr.Width, h, RaylibSpace.ToRaylib(settings.SkyColor), RaylibSpace.ToRaylib(bottom));
    }

    private void SetEffectUniforms(RenderSettings s, Vector3 eye)
    {
        Raylib.SetShaderValue(_effect, _effectViewPos, eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_effect, _effectFogColor, RaylibSpace.Rgba(s.FogColor), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_effect, _effectFogParams, FogParams(s), ShaderUniformDataType.Vec4);
    }

    private static Vector4 FogParams(RenderSettings s) =>
        new(s.FogStart, s.FogEnd, s.FogDensity, !s.Fog ? 0f : s.FogMode == FogMode.Linear ? 1f : 2f);

    private int CompareForBatching(int a, int b)
    {
        var ia = _items[a];
        var ib = _items[b];
        int c = ia.Gpu.Id.CompareTo(ib.Gpu.Id);
        if (c != 0) return c;
        c = System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(ia.Material).CompareTo(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(ib.Material));
        if (c != 0) return c;
        c = ia.Renderer.ReceiveShadows.CompareTo(ib.Renderer.ReceiveShadows);
        return c != 0 ? c : ia.Distance.CompareTo(ib.Distance);
    }

    private void DrawOpaque()
    {
        // Cut the sorted list into batches, then draw small things before big ones: the ground and the
        // platform go last, so the pixels that props and figures already cover fail the depth test
        // before their (costly, shadow-filtered) shading runs. Solid surfaces look the same in any order.
        _batches.Clear();
        int n = _opaque.Count;
        for (int i = 0; i < n;)
        {
            var first = _items[_opaque[i]];
            float size = first.Bounds.Extents.LengthSquared();
            int j = i + 1;
            while (j < n)
            {
                var next = _items[_opaque[j]];
                if (!ReferenceEquals(next.Gpu, first.Gpu) || !ReferenceEquals(next.Material, first.Material) || next.Renderer.ReceiveShadows != first.Renderer.ReceiveShadows) break;
                size = MathF.Max(size, next.Bounds.Extents.LengthSquared());
                j++;
            }

            _batches.Add(new Batch(i, j, size));
            i = j;
        }

        _batches.Sort(static (a, b) => a.Size != b.Size ? a.Size.CompareTo(b.Size) : a.From.CompareTo(b.From));
        foreach (var b in _batches)
        {
            var first = _items[_opaque[b.From]];
            if (b.To - b.From >= 2 && first.Gpu.MeshCount == 1)
            {
                _litInstanced.PrepareSurface(first.Material, first.Renderer.ReceiveShadows, Texture(first.Material));
                SetCulling(!first.Material.DoubleSided);
                DrawInstanced(first.Gpu, _litInstanced.Material, _opaque, b.From, b.To);
            }
            else
            {
                for (int k = b.From; k < b.To; k++) DrawSingle(_items[_opaque[k]]);
            }
        }
    }

    private readonly record struct Batch(int From, int To, float Size);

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

    private void DrawSingle(in DrawItem it)
    {
        _lit.PrepareSurface(it.Material, it.Renderer.ReceiveShadows, Texture(it.Material));
        SetCulling(!it.Material.DoubleSided);
        var m = RaylibSpace.ToRaylib(it.World);
        for (int k = 0; k < it.Gpu.MeshCount; k++) Raylib.DrawMesh(it.Gpu.GetMesh(k), _lit.Material, m);
        _drawCalls += it.Gpu.MeshCount;
    }

    private Texture2D Texture(EngineMaterial mat) =>
        mat.MainTexture != null && _cache.Get(mat.MainTexture) is { } t ? t : _white;

    private void SetCulling(bool on)
    {
        if (on == !_cullingOff) return;
        _cullingOff = !on;
        if (on) Rlgl.EnableBackfaceCulling();
        else Rlgl.DisableBackfaceCulling();
    }

    // ---------------------------------------------------------------- particles, trails, sprites

    private void DrawEffects(Camera cam, RenderSettings settings, int mask)
    {
        if (_effects.Count == 0) return;
        var eye = cam.Transform.Position;
        for (int i = 0; i < _effects.Count; i++)
        {
            var e = _effects[i];
            e.Distance = Vector3.DistanceSquared(eye, e.Anchor);
            _effects[i] = e;
        }

        _effects.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : b.Distance.CompareTo(a.Distance));

        var right = cam.Transform.Right;
        var up = cam.Transform.Up;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Raylib.BeginShaderMode(_effect);
        RlBlend current = RlBlend.Alpha;
        foreach (var e in _effects)
        {
            if ((e.LayerBit & mask) == 0) continue;
            EngineBlend blend;
            EngineMaterial? mat;
            Texture2D tex;
            switch (e.Kind)
            {
                case EffectKind.Particles:
                {
                    var ps = (ParticleSystem)e.Source;
                    blend = ps.Renderer.Blend;
                    mat = ps.Renderer.Material;
                    tex = mat?.MainTexture != null && _cache.Get(mat.MainTexture) is { } t ? t : _dot;
                    Begin(ref current, blend, tex);
                    DrawParticles(ps, mat?.Color ?? EngineColor.White, right, up, eye);
                    break;
                }

                case EffectKind.Trail:
                {
                    var tr = (WeaponTrail)e.Source;
                    blend = tr.Blend;
                    mat = tr.Material;
                    tex = mat?.MainTexture != null && _cache.Get(mat.MainTexture) is { } t ? t : _ribbon;
                    Begin(ref current, blend, tex);
                    DrawTrail(tr, mat?.Color ?? EngineColor.White);
                    break;
                }

                default:
                {
                    var sr = (SpriteRenderer)e.Source;
                    var tint = sr.Color * (sr.SharedMaterial?.Color ?? EngineColor.White);
                    if (_cache.Get(sr.Sprite!.Texture) is not { } t) continue;
                    Begin(ref current, sr.SharedMaterial?.Blend == EngineBlend.Additive ? EngineBlend.Additive : EngineBlend.Transparent, t);
                    DrawSprite(sr, tint);
                    break;
                }
            }
        }

        Rlgl.SetTexture(0);
        Raylib.EndShaderMode();
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        _cullingOff = false;
    }

    private void Begin(ref RlBlend current, EngineBlend blend, Texture2D tex)
    {
        var want = blend == EngineBlend.Additive ? RlBlend.Additive : RlBlend.Alpha;
        if (want != current)
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.EndBlendMode();
            Raylib.BeginBlendMode(want);
            Raylib.SetShaderValue(_effect, _effectAdditive, want == RlBlend.Additive ? 1 : 0, ShaderUniformDataType.Int);
            current = want;
        }

        Rlgl.SetTexture(tex.Id);
    }

    private static void DrawParticles(ParticleSystem ps, EngineColor tint, Vector3 right, Vector3 up, Vector3 eye)
    {
        var toWorld = ps.SimulationToWorld;
        bool local = ps.SimulationSpace == ParticleSimulationSpace.Local;
        bool stretched = ps.Renderer.RenderMode == ParticleRenderMode.Stretched;
        float velScale = ps.Renderer.VelocityScale;
        var parts = ps.Particles;
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < parts.Length; i++)
        {
            ref readonly var p = ref parts[i];
            var pos = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
            float half = ps.GetCurrentSize(p) * 0.5f;
            var c = RaylibSpace.ToRaylib(ps.GetCurrentColor(p) * tint);
            Vector3 ax, ay;
            if (stretched)
            {
                var v = local ? Vector3.TransformNormal(p.Velocity, toWorld) : p.Velocity;
                float speed = v.Length();
                var along = speed > 1e-4f ? v / speed : up;
                var side = Vector3.Cross(along, pos - eye);
                side = side.LengthSquared() > 1e-8f ? Vector3.Normalize(side) : right;
                ax = side * half;
                ay = along * (half + (speed * velScale * 0.5f));
            }
            else if (p.Rotation != 0f)
            {
                float a = p.Rotation * MathUtil.Deg2Rad;
                float cs = MathF.Cos(a), sn = MathF.Sin(a);
                ax = ((right * cs) + (up * sn)) * half;
                ay = ((up * cs) - (right * sn)) * half;
            }
            else
            {
                ax = right * half;
                ay = up * half;
            }

            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Quad(pos - ax - ay, pos - ax + ay, pos + ax + ay, pos + ax - ay, 0, 1, 1, 0);
        }

        Rlgl.End();
    }

    private static void DrawTrail(WeaponTrail tr, EngineColor tint)
    {
        int n = tr.SegmentCount;
        Rlgl.Begin(DrawMode.Quads);
        var a = tr.GetSegment(0);
        var ca = RaylibSpace.ToRaylib(tr.GetColor(a) * tint);
        for (int i = 1; i < n; i++)
        {
            var b = tr.GetSegment(i);
            var cb = RaylibSpace.ToRaylib(tr.GetColor(b) * tint);
            float ua = (i - 1) / (float)(n - 1), ub = i / (float)(n - 1);
            Rlgl.Color4ub(ca.R, ca.G, ca.B, ca.A);
            Rlgl.TexCoord2f(ua, 1f);
            Rlgl.Vertex3f(a.Base.X, a.Base.Y, a.Base.Z);
            Rlgl.TexCoord2f(ua, 0f);
            Rlgl.Vertex3f(a.Tip.X, a.Tip.Y, a.Tip.Z);
            Rlgl.Color4ub(cb.R, cb.G, cb.B, cb.A);
            Rlgl.TexCoord2f(ub, 0f);
            Rlgl.Vertex3f(b.Tip.X, b.Tip.Y, b.Tip.Z);
            Rlgl.TexCoord2f(ub, 1f);
            Rlgl.Vertex3f(b.Base.X, b.Base.Y, b.Base.Z);
            a = b;
            ca = cb;
        }

        Rlgl.End();
    }

    private static void DrawSprite(SpriteRenderer sr, EngineColor tint)
    {
        var s = sr.Sprite!;
        var size = s.WorldSize;
        var min = -s.Pivot * size;
        var max = min + size;
        var uv = s.UvRect;
        float u0 = uv.X, u1 = uv.X + uv.Width, vTop = uv.Y, vBottom = uv.Y + uv.Height;
        if (sr.FlipX) (u0, u1) = (u1, u0);
        if (sr.FlipY) (vTop, vBottom) = (vBottom, vTop);
        var m = sr.Transform.LocalToWorld;
        var bl = Vector3.Transform(new Vector3(min.X, min.Y, 0), m);
        var tl = Vector3.Transform(new Vector3(min.X, max.Y, 0), m);
        var tr = Vector3.Transform(new Vector3(max.X, max.Y, 0), m);
        var br = Vector3.Transform(new Vector3(max.X, min.Y, 0), m);
        var c = RaylibSpace.ToRaylib(tint);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Quad(bl, tl, tr, br, u0, vBottom, u1, vTop);
        Rlgl.End();
    }

    private static void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, float u0, float v0, float u1, float v1)
    {
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex3f(c.X, c.Y, c.Z);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex3f(d.X, d.Y, d.Z);
    }

    // ---------------------------------------------------------------- helpers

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
        public float Distance;
    }

    private enum EffectKind
    {
        Particles,
        Trail,
        Sprite,
    }

    private struct Effect
    {
        public Effect(EffectKind kind, object source, int order, Vector3 anchor, int layerBit)
        {
            Kind = kind;
            Source = source;
            Order = order;
            Anchor = anchor;
            LayerBit = layerBit;
            Distance = 0;
        }

        public EffectKind Kind;
        public object Source;
        public int Order;
        public Vector3 Anchor;
        public int LayerBit;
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

    /// <summary>One lit shader program with its raylib material, uniform locations and the last values it was sent.</summary>
    private sealed class Pass
    {
        private readonly int _lightDir, _lightColor, _ambientSky, _ambientGround, _viewPos, _fogColor, _fogParams;
        private readonly int _lightVP, _shadowParams, _shadowRange, _shadowSoft, _shadowsOn, _emission, _surface, _texTransform;
        private Vector3 _lastEmission = new(float.NaN);
        private Vector4 _lastTexTransform = new(float.NaN);
        private Vector4 _lastSurface = new(float.NaN);

        public Pass(Shader shader)
        {
            Shader = shader;
            Material = Raylib.LoadMaterialDefault();
            Material.Shader = shader;
            _lightDir = Raylib.GetShaderLocation(shader, "lightDir");
            _lightColor = Raylib.GetShaderLocation(shader, "lightColor");
            _ambientSky = Raylib.GetShaderLocation(shader, "ambientSky");
            _ambientGround = Raylib.GetShaderLocation(shader, "ambientGround");
            _viewPos = Raylib.GetShaderLocation(shader, "viewPos");
            _fogColor = Raylib.GetShaderLocation(shader, "fogColor");
            _fogParams = Raylib.GetShaderLocation(shader, "fogParams");
            _lightVP = Raylib.GetShaderLocation(shader, "lightVP");
            _shadowParams = Raylib.GetShaderLocation(shader, "shadowParams");
            _shadowRange = Raylib.GetShaderLocation(shader, "shadowRange");
            _shadowSoft = Raylib.GetShaderLocation(shader, "shadowSoft");
            _shadowsOn = Raylib.GetShaderLocation(shader, "shadowsOn");
            _emission = Raylib.GetShaderLocation(shader, "emission");
            _surface = Raylib.GetShaderLocation(shader, "surface");
            _texTransform = Raylib.GetShaderLocation(shader, "texTransform");
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "shadowMap"), ShadowSlot, ShaderUniformDataType.Int);
        }

        public Shader Shader { get; }

        public RlMaterial Material;

        public void SetFrameUniforms(RenderSettings s, DirectionalLight? light, bool shadows, in Matrix4x4 lightVP, float depthBias, float normalOffset, Vector3 eye, int shadowSize)
        {
            var dir = light != null && light.Direction.LengthSquared() > 1e-8f ? Vector3.Normalize(light.Direction) : -Vector3.UnitY;
            var lc = light != null ? RaylibSpace.Rgb(light.Color) * light.Intensity : Vector3.Zero;
            Raylib.SetShaderValue(Shader, _lightDir, dir, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _lightColor, lc, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _ambientSky, RaylibSpace.Rgb(s.AmbientSkyColor) * s.AmbientIntensity, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _ambientGround, RaylibSpace.Rgb(s.AmbientGroundColor) * s.AmbientIntensity, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _viewPos, eye, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _fogColor, RaylibSpace.Rgba(s.FogColor), ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(Shader, _fogParams, FogParams(s), ShaderUniformDataType.Vec4);
            Raylib.SetShaderValueMatrix(Shader, _lightVP, RaylibSpace.ToRaylib(lightVP));
            var strength = light != null ? Math.Clamp(light.ShadowStrength, 0f, 1f) : 0f;
            Raylib.SetShaderValue(Shader, _shadowParams, new Vector4(shadowSize, strength, depthBias, normalOffset), ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(Shader, _shadowSoft, light?.Shadows == LightShadows.Hard ? 0f : 1f, ShaderUniformDataType.Float);
            float distance = Math.Max(1f, s.ShadowDistance);
            Raylib.SetShaderValue(Shader, _shadowRange, new Vector2(distance, distance * 0.15f), ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(Shader, _shadowsOn, shadows ? 1 : 0, ShaderUniformDataType.Int);
        }

        /// <summary>Colour and texture go through the material map; the rest through uniforms, sent only when changed.</summary>
        public void PrepareSurface(EngineMaterial mat, bool receiveShadows, Texture2D texture)
        {
            var map = &Material.Maps[(int)MaterialMapIndex.Albedo];
            map->Texture = texture;
            map->Color = RaylibSpace.ToRaylib(mat.Color);

            var emission = RaylibSpace.Rgb(mat.ActiveEmission);
            if (emission != _lastEmission)
            {
                _lastEmission = emission;
                Raylib.SetShaderValue(Shader, _emission, emission, ShaderUniformDataType.Vec3);
            }

            var tt = new Vector4(mat.MainTextureScale, mat.MainTextureOffset.X, mat.MainTextureOffset.Y);
            if (tt != _lastTexTransform)
            {
                _lastTexTransform = tt;
                Raylib.SetShaderValue(Shader, _texTransform, tt, ShaderUniformDataType.Vec4);
            }

            var surface = new Vector4(Math.Clamp(mat.Smoothness, 0f, 1f), receiveShadows ? 1f : 0f, mat.Unlit ? 1f : 0f, mat.Blend == EngineBlend.Opaque ? 1f : 0f);
            if (surface != _lastSurface)
            {
                _lastSurface = surface;
                Raylib.SetShaderValue(Shader, _surface, surface, ShaderUniformDataType.Vec4);
            }
        }

        public void Unload(Texture2D white)
        {
            FreeMaterial(Material, white);
            Raylib.UnloadShader(Shader);
        }
    }
}

/// <summary>What the last frame drew.</summary>
public readonly record struct RenderStats(int DrawnItems, int ShadowCasters, int Effects, int DrawCalls, int MeshUploads, int GpuMeshes, int GpuTextures, double CpuMilliseconds);
