using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Rendering;
using Raylib_cs;
using EngineBlend = Bladeholm.Engine.Rendering.BlendMode;
using EngineColor = Bladeholm.Engine.Color;
using EngineMaterial = Bladeholm.Engine.Rendering.Material;
using RlBlend = Raylib_cs.BlendMode;

namespace Bladeholm.Desktop.Render3D;

/// <summary>One camera's pass: sky, background, solid surfaces in instanced batches, then see-through surfaces far to near.</summary>
public sealed unsafe partial class SceneRenderer
{
    private readonly List<int> _opaque = new();
    private readonly List<int> _transparent = new();
    private readonly List<Batch> _batches = new();

    private int DrawCamera(Camera cam, RenderWorld world, DirectionalLight? light, bool shadows, in Matrix4x4 lightVP, float depthBias, float normalOffset, float shadowDistance, int width, int height)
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

        float aspect = vr.Width / (float)vr.Height;
        var view = cam.ViewMatrix;
        var proj = cam.GetProjectionMatrix(aspect);
        var frustum = Frustum.From(view * proj);
        var eye = cam.Transform.Position;
        int mask = cam.CullingMask;
        // Draw distance by size: something whose radius is under this share of its distance covers about that
        // share of the view's height or less, so leaving it out is hardly seen (fog hides it further out).
        float cull = _quality.DetailCull;
        float cullSq = cull * cull;

        _opaque.Clear();
        _transparent.Clear();
        Renderer? background = null;
        float backgroundDistance = float.MaxValue;
        for (int i = 0; i < _items.Count; i++)
        {
            var it = _items[i];
            if ((it.LayerBit & mask) == 0) continue;
            if (it.Material.Background)
            {
                // Drawn round the eye, so it is always in view; of several (arenas side by side) the nearest.
                float d = Vector3.DistanceSquared(eye, it.Renderer.Transform.Position);
                if (d < backgroundDistance)
                {
                    backgroundDistance = d;
                    background = it.Renderer;
                }

                continue;
            }

            if (!frustum.Intersects(it.Bounds)) continue;
            it.Distance = Vector3.DistanceSquared(eye, it.Bounds.Center);
            if (cull > 0f && it.Bounds.Extents.LengthSquared() < cullSq * it.Distance) continue;
            _items[i] = it;
            _triangles += it.Triangles;
            if (it.Material.Blend == EngineBlend.Opaque) _opaque.Add(i);
            else _transparent.Add(i);
        }

        switch (cam.ClearFlags)
        {
            case CameraClear.Skybox:
                Raylib.ClearBackground(RaylibSpace.ToRaylib(settings.FogColor));
                // A sky dome covers all of the gradient.
                if (background == null) DrawSky(cam, settings, vr, height);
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

        // Solids: copies of one mesh with one material together (one instanced draw), near groups first.
        // See-through ones: by drawing order, then far to near.
        _opaque.Sort(_byBatch);
        _transparent.Sort(_backToFront);

        if (partial) Rlgl.Viewport(vr.X, vr.Y, vr.Width, vr.Height);
        Raylib.BeginMode3D(new Camera3D(Vector3.UnitZ, Vector3.Zero, Vector3.UnitY, 45f, CameraProjection.Perspective));
        LoadMatrices(view, proj);
        _lit.SetFrameUniforms(settings, light, shadows && _haveShadowTarget, lightVP, depthBias, normalOffset, shadowDistance, eye, _shadowSize);
        _litInstanced.SetFrameUniforms(settings, light, shadows && _haveShadowTarget, lightVP, depthBias, normalOffset, shadowDistance, eye, _shadowSize);
        SetEffectUniforms(settings, eye);
        if (shadows && _haveShadowTarget)
        {
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.EnableTexture(_shadowTarget.Depth.Id);
            Rlgl.ActiveTextureSlot(0);
        }

        DrawOpaque();
        if (background != null) DrawBackground(background, eye, view, proj);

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
            // Back to the whole target (the window, or the scaled scene picture).
            Rlgl.Viewport(0, 0, width, height);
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

    /// <summary>
    /// The background's surfaces moved to sit round the eye and drawn after the solids at the far end of the
    /// depth range, so only the pixels nothing else covers are shaded; they write no depth.
    /// </summary>
    private void DrawBackground(Renderer background, Vector3 eye, in Matrix4x4 view, in Matrix4x4 proj)
    {
        LoadMatrices(view, AtFarPlane(proj));
        var shift = Matrix4x4.CreateTranslation(eye - background.Transform.Position);
        Rlgl.DisableDepthMask();
        for (int i = 0; i < _items.Count; i++)
        {
            var it = _items[i];
            if (!ReferenceEquals(it.Renderer, background) || !it.Material.Background) continue;
            it.World *= shift;
            DrawSingle(it);
            _triangles += it.Triangles;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        LoadMatrices(view, proj);
    }

    /// <summary>
    /// The projection with clip depth tied to clip w: everything lands just inside the far plane, behind
    /// whatever was drawn, however near the surface really is.
    /// </summary>
    internal static Matrix4x4 AtFarPlane(in Matrix4x4 proj)
    {
        const float JustInside = 0.999999f;
        var m = proj;
        m.M13 = m.M14 * JustInside;
        m.M23 = m.M24 * JustInside;
        m.M33 = m.M34 * JustInside;
        m.M43 = m.M44 * JustInside;
        return m;
    }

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
}
