using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Rendering;
using Raylib_cs;
using EngineBlend = Bladeholm.Engine.Rendering.BlendMode;
using RlColor = Raylib_cs.Color;

namespace Bladeholm.Desktop.Render3D;

/// <summary>The shadow pass: the main light's depth map over the part of the world the main camera sees.</summary>
public sealed unsafe partial class SceneRenderer
{
    private readonly List<int> _casters = new();
    private RenderTexture2D _shadowTarget;
    private bool _haveShadowTarget;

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
        ClampToEdge(depth);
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

    /// <summary>The filter reads texels past the map's border as its edge texels.</summary>
    internal static void ClampToEdge(uint texture)
    {
        const int WrapS = 0x2802, WrapT = 0x2803, Clamp = 0x812F;
        Rlgl.TextureParameters(texture, WrapS, Clamp);
        Rlgl.TextureParameters(texture, WrapT, Clamp);
    }

    private void FreeShadowTarget()
    {
        if (_haveShadowTarget)
        {
            Rlgl.UnloadFramebuffer(_shadowTarget.Id);
            Rlgl.UnloadTexture(_shadowTarget.Depth.Id);
            _haveShadowTarget = false;
        }
    }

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

    /// <summary>
    /// How far a caster's shadow is taken to reach along the light: its own height plus a little (things stand
    /// on or just above a floor), over the light's steepness.
    /// </summary>
    internal static Bounds ShadowReach(in Bounds b, Vector3 lightDir, float maxLength)
    {
        float steep = MathF.Max(MathF.Abs(lightDir.Y), 0.2f);
        float length = MathF.Min(((b.Extents.Y * 2f) + 3f) / steep, maxLength);
        var d = lightDir * length;
        return Bounds.FromMinMax(Vector3.Min(b.Min, b.Min + d), Vector3.Max(b.Max, b.Max + d));
    }

    private void DrawShadowPass(in Matrix4x4 lightVP, in Frustum seen, Vector3 lightDir, Vector3 eye, float shadowDistance)
    {
        _casters.Clear();
        if (!_haveShadowTarget) return;
        var frustum = Frustum.From(lightVP);
        lightDir = lightDir.LengthSquared() > 1e-8f ? Vector3.Normalize(lightDir) : -Vector3.UnitY;
        float cull = _quality.DetailCull;
        for (int i = 0; i < _items.Count; i++)
        {
            var it = _items[i];
            if (!it.Renderer.CastShadows || it.Material.Background || it.Material.Blend != EngineBlend.Opaque || !frustum.Intersects(it.Bounds)) continue;

            // Only casters whose shadow can land in view, within the shadow distance: most of what is behind
            // a third-person camera drops out.
            var reach = ShadowReach(it.Bounds, lightDir, shadowDistance);
            float near = Vector3.Distance(eye, reach.Center) - reach.Extents.Length();
            if (near > shadowDistance || !seen.Intersects(reach)) continue;
            float radiusSq = it.Bounds.Extents.LengthSquared();
            if (cull > 0f && radiusSq < cull * cull * Vector3.DistanceSquared(eye, it.Bounds.Center)) continue;
            _casters.Add(i);
            _shadowTriangles += it.Triangles;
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
}
