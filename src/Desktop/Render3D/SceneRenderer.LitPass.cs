/*
 * Feeds a lit shader its inputs at two rates: frame values once per camera and surface values
 * before each draw. DrawCamera calls SetFrameUniforms on both the plain and the instanced pass,
 * then DrawSingle and DrawOpaque call PrepareSurface and draw with the pass's Material. Each pass
 * remembers the surface uniforms it last sent, so those must be set only through PrepareSurface,
 * or the memory no longer matches the shader.
 */
using System.Numerics;
using Bladeholm.Engine.Rendering;
using Raylib_cs;
using EngineBlend = Bladeholm.Engine.Rendering.BlendMode;
using EngineMaterial = Bladeholm.Engine.Rendering.Material;
using RlMaterial = Raylib_cs.Material;

namespace Bladeholm.Desktop.Render3D;

public sealed unsafe partial class SceneRenderer
{
    /// <summary>One lit shader program with its raylib material, uniform locations and the last values it was sent.</summary>
    private sealed class LitPass
    {
        private readonly int _lightDir, _lightColor, _ambientSky, _ambientGround, _viewPos, _fogColor, _fogParams;
        private readonly int _lightVP, _shadowParams, _shadowRange, _shadowSoft, _shadowsOn, _emission, _surface, _texTransform;
        /// <summary>
        /// NaN equals nothing, itself included, so the first PrepareSurface sends all three values
        /// whatever they are.
        /// </summary>
        private Vector3 _lastEmission = new(float.NaN);
        private Vector4 _lastTexTransform = new(float.NaN);
        private Vector4 _lastSurface = new(float.NaN);

        public LitPass(Shader shader)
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
            // A sampler uniform holds a texture slot, not a texture id, so setting it once is
            // enough; DrawCamera binds the depth texture to that slot for each pass that uses
            // shadows.
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "shadowMap"), ShadowSlot, ShaderUniformDataType.Int);
        }

        public Shader Shader { get; }

        /// <summary>
        /// A field and not a property, because raylib's material is a struct that is changed in
        /// place.
        /// </summary>
        public RlMaterial Material;

        /// <summary>
        /// Sends everything without comparing, so it must run again for each camera before its
        /// surfaces are drawn.
        /// </summary>
        public void SetFrameUniforms(RenderSettings s, DirectionalLight? light, bool shadows, in Matrix4x4 lightVP, float depthBias, float normalOffset, float shadowDistance, Vector3 eye, int shadowSize)
        {
            // A missing light or one with a near-zero direction counts as pointing straight down,
            // since normalizing a zero vector would give NaN.
            var dir = light != null && light.Direction.LengthSquared() > 1e-8f ? Vector3.Normalize(light.Direction) : -Vector3.UnitY;
            // With no light the colour is black, which leaves the direction without effect on the
            // light sent.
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
            // Only Hard gives 0; other settings, and no light at all, give 1.
            Raylib.SetShaderValue(Shader, _shadowSoft, light?.Shadows == LightShadows.Hard ? 0f : 1f, ShaderUniformDataType.Float);
            // The second number is 15% of the shadow distance: a distance of 40 sends (40, 6).
            Raylib.SetShaderValue(Shader, _shadowRange, new Vector2(shadowDistance, shadowDistance * 0.15f), ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(Shader, _shadowsOn, shadows ? 1 : 0, ShaderUniformDataType.Int);
        }

        /// <summary>Colour and texture go through the material map; the rest through uniforms, sent only when changed.</summary>
        public void PrepareSurface(EngineMaterial mat, bool receiveShadows, Texture2D texture)
        {
            // Points into the material's native map array, so the writes reach the material that
            // raylib's draw call reads. They are made on every call, as nothing here remembers the
            // last texture or colour.
            var map = &Material.Maps[(int)MaterialMapIndex.Albedo];
            map->Texture = texture;
            map->Color = RaylibSpace.ToRaylib(mat.Color);

            var emission = RaylibSpace.Rgb(mat.ActiveEmission);
            // Consecutive draws often share a material, and an exact match skips the upload.
            if (emission != _lastEmission)
            {
                _lastEmission = emission;
                Raylib.SetShaderValue(Shader, _emission, emission, ShaderUniformDataType.Vec3);
            }

            // Packs the scale in x and y and the offset in z and w.
            var tt = new Vector4(mat.MainTextureScale, mat.MainTextureOffset.X, mat.MainTextureOffset.Y);
            if (tt != _lastTexTransform)
            {
                _lastTexTransform = tt;
                Raylib.SetShaderValue(Shader, _texTransform, tt, ShaderUniformDataType.Vec4);
            }

            // Packs four settings: smoothness, shadow receiving, shading mode and opaqueness. The
            // mode is 0 for lit, 1 for unlit and 2 for unlit with fog, so Fogged matters here only
            // on unlit materials. A lit, opaque material of smoothness 0.3 that receives shadows
            // sends (0.3, 1, 0, 1).
            var surface = new Vector4(Math.Clamp(mat.Smoothness, 0f, 1f), receiveShadows ? 1f : 0f, !mat.Unlit ? 0f : mat.Fogged ? 2f : 1f, mat.Blend == EngineBlend.Opaque ? 1f : 0f);
            if (surface != _lastSurface)
            {
                _lastSurface = surface;
                Raylib.SetShaderValue(Shader, _surface, surface, ShaderUniformDataType.Vec4);
            }
        }

        /// <summary>
        /// Ends the pass: its shader handle is no longer valid afterwards, so nothing may be drawn
        /// with it.
        /// </summary>
        public void Unload(Texture2D white)
        {
            FreeMaterial(Material, white);
            Raylib.UnloadShader(Shader);
        }
    }
}
