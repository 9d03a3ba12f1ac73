/*
 * Draws the blended effects of one camera (particles, weapon trails and sprites) as quads through
 * rlgl's immediate batch, all with one shared shader. SetUpEffects needs the shader in _effect to
 * be compiled already; after that DrawCamera calls SetEffectUniforms and, once the solid and
 * see-through surfaces are down, DrawEffects. That method measures and sorts the shared _effects
 * list for the camera, and for each entry lets Begin choose blend mode and texture before a Draw
 * method emits the quads. State changes have to be ordered around batch flushes, because queued
 * quads are drawn with whatever state holds when the flush comes.
 */
using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Rendering;
using Raylib_cs;
using EngineBlend = Bladeholm.Engine.Rendering.BlendMode;
using EngineColor = Bladeholm.Engine.Color;
using EngineMaterial = Bladeholm.Engine.Rendering.Material;
using RlBlend = Raylib_cs.BlendMode;
using RlColor = Raylib_cs.Color;

namespace Bladeholm.Desktop.Render3D;

/// <summary>The effects pass: particles, weapon trails and sprites, sorted by drawing order and distance, blended.</summary>
public sealed unsafe partial class SceneRenderer
{
    private Shader _effect;
    private Texture2D _dot;
    private Texture2D _ribbon;
    private int _effectViewPos, _effectFogColor, _effectFogParams, _effectAdditive, _effectColDiffuse;

    /// <summary>Finds the effect shader's uniforms (it is compiled with the others) and makes the default textures.</summary>
    private void SetUpEffects()
    {
        _effectViewPos = Raylib.GetShaderLocation(_effect, "viewPos");
        _effectFogColor = Raylib.GetShaderLocation(_effect, "fogColor");
        _effectFogParams = Raylib.GetShaderLocation(_effect, "fogParams");
        _effectAdditive = Raylib.GetShaderLocation(_effect, "additive");
        _effectColDiffuse = Raylib.GetShaderLocation(_effect, "colDiffuse");
        // Tints travel as vertex colours, so this uniform is held at one and changes nothing.
        Raylib.SetShaderValue(_effect, _effectColDiffuse, Vector4.One, ShaderUniformDataType.Vec4);

        // A soft round dot for particles, and a ribbon that is bright at the tip and fades towards the hilt.
        var dot = Raylib.GenImageGradientRadial(64, 64, 0f, new RlColor(255, 255, 255, 255), new RlColor(255, 255, 255, 0));
        _dot = Raylib.LoadTextureFromImage(dot);
        Raylib.UnloadImage(dot);
        // Passed by ref because raylib writes the new mipmap count into the struct; the trilinear
        // filter below needs those mipmaps to exist.
        Raylib.GenTextureMipmaps(ref _dot);
        Raylib.SetTextureFilter(_dot, Raylib_cs.TextureFilter.Trilinear);
        var ribbon = Raylib.GenImageColor(4, 64, new RlColor(255, 255, 255, 255));
        for (int y = 0; y < 64; y++)
        {
            float v = 1f - (y / 63f); // 1 at the top row (tip)
            // Alpha falls with a power curve from tip to hilt, but the last 8% at the tip is
            // softened so the edge is not a hard line. Row 0 (v = 1) gets 0.4, row 5 (v about
            // 0.92) peaks near 0.87, row 32 is about 0.32 and row 63 is 0. Both branches meet at v
            // = 0.92, where the softening factor reaches 1.
            float a = MathF.Pow(v, 1.6f) * (v > 0.92f ? (1f - v) / 0.08f * 0.6f + 0.4f : 1f);
            for (int x = 0; x < 4; x++) Raylib.ImageDrawPixel(ref ribbon, x, y, new RlColor(255, 255, 255, (int)(a * 255)));
        }

        _ribbon = Raylib.LoadTextureFromImage(ribbon);
        Raylib.UnloadImage(ribbon);
        Raylib.SetTextureFilter(_ribbon, Raylib_cs.TextureFilter.Bilinear);
        // With repeat wrapping, bilinear filtering at v = 0 would mix the tip row with the hilt
        // row.
        Raylib.SetTextureWrap(_ribbon, Raylib_cs.TextureWrap.Clamp);
    }

    private void FreeEffects()
    {
        Raylib.UnloadShader(_effect);
        Raylib.UnloadTexture(_dot);
        Raylib.UnloadTexture(_ribbon);
    }

    /// <summary>
    /// Needed once per camera, as the eye position differs between them; the values stay in the
    /// shader program until set again.
    /// </summary>
    private void SetEffectUniforms(RenderSettings s, Vector3 eye)
    {
        Raylib.SetShaderValue(_effect, _effectViewPos, eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_effect, _effectFogColor, RaylibSpace.Rgba(s.FogColor), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_effect, _effectFogParams, FogParams(s), ShaderUniformDataType.Vec4);
    }

    private void DrawEffects(Camera cam, RenderSettings settings, int mask)
    {
        if (_effects.Count == 0) return;
        var eye = cam.Transform.Position;
        for (int i = 0; i < _effects.Count; i++)
        {
            // Effect is a struct, so the indexer hands out a copy and the distance is lost unless
            // the copy is written back. It is worked out anew for each camera, which also reorders
            // the list.
            var e = _effects[i];
            e.Distance = Vector3.DistanceSquared(eye, e.Anchor);
            _effects[i] = e;
        }

        // Lower order first, and within one order the farthest first, so nearer effects blend over
        // farther ones. Order 0 at squared distances 25 and 4 with order 1 at 100 draws as 25, 4,
        // 100. Squared distances sort the same as real ones.
        _effects.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : b.Distance.CompareTo(a.Distance));

        var right = cam.Transform.Right;
        var up = cam.Transform.Up;
        // Flushed first so that earlier queued geometry is not drawn with the state set below.
        // Culling goes off because these flat quads can be seen from either side; depth writes go
        // off so that effects do not cut holes in one another, while solids still hide them.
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
                    // The cast relies on Kind and Source having been queued as a matching pair.
                    var ps = (ParticleSystem)e.Source;
                    blend = ps.Renderer.Blend;
                    mat = ps.Renderer.Material;
                    // Without a usable material texture the soft dot stands in, and a missing
                    // material tints white, which leaves the particle colours as they are.
                    tex = mat?.MainTexture != null && _cache.Get(mat.MainTexture) is { } t ? t : _dot;
                    Begin(ref current, blend, tex);
                    DrawParticles(ps, mat?.Color ?? EngineColor.White, right, up, eye, _quality.EffectDensity);
                    break;
                }

                case EffectKind.Trail:
                {
                    var tr = (WeaponTrail)e.Source;
                    blend = tr.Blend;
                    mat = tr.Material;
                    tex = mat?.MainTexture != null && _cache.Get(mat.MainTexture) is { } t ? t : _ribbon;
                    Begin(ref current, blend, tex);
                    // The stride is 1 from density 0.75 up, 2 from 0.4 up and 3 below that, so 0.5
                    // draws every second segment.
                    DrawTrail(tr, mat?.Color ?? EngineColor.White, TrailStride(_quality.EffectDensity));
                    break;
                }

                default:
                {
                    var sr = (SpriteRenderer)e.Source;
                    var tint = sr.Color * (sr.SharedMaterial?.Color ?? EngineColor.White);
                    // Sprites have no default picture, so one whose texture the cache cannot
                    // supply is skipped; this continue moves on to the next effect.
                    if (_cache.Get(sr.Sprite!.Texture) is not { } t) continue;
                    // Anything but additive, including an opaque or missing material, is drawn
                    // with alpha blending.
                    Begin(ref current, sr.SharedMaterial?.Blend == EngineBlend.Additive ? EngineBlend.Additive : EngineBlend.Transparent, t);
                    DrawSprite(sr, tint);
                    break;
                }
            }
        }

        Rlgl.SetTexture(0);
        // Leaving the shader flushes the last quads, so it must come before depth writes and
        // culling are turned back on.
        Raylib.EndShaderMode();
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        // Culling was switched here without SetCulling, so its flag is brought into line by hand.
        _cullingOff = false;
    }

    /// <summary>
    /// Call before the quads of each effect and outside an Rlgl.Begin/End pair. Neighbours in the
    /// sorted list that share a blend mode avoid the flush.
    /// </summary>
    private void Begin(ref RlBlend current, EngineBlend blend, Texture2D tex)
    {
        var want = blend == EngineBlend.Additive ? RlBlend.Additive : RlBlend.Alpha;
        if (want != current)
        {
            // Queued quads still need the old blend mode and the old additive value, so they are
            // drawn before either changes.
            Rlgl.DrawRenderBatchActive();
            Raylib.EndBlendMode();
            Raylib.BeginBlendMode(want);
            Raylib.SetShaderValue(_effect, _effectAdditive, want == RlBlend.Additive ? 1 : 0, ShaderUniformDataType.Int);
            current = want;
        }

        Rlgl.SetTexture(tex.Id);
    }

    /// <summary>Whether particle <paramref name="i"/> is among those drawn at this density (spread evenly).</summary>
    internal static bool KeepParticle(int i, float density) =>
        density >= 1f || (density > 0f && (int)((i + 1) * density) > (int)(i * density));

    /// <summary>Every how many trail segments one is drawn at this density.</summary>
    internal static int TrailStride(float density) => density >= 0.75f ? 1 : density >= 0.4f ? 2 : 3;

    private static void DrawParticles(ParticleSystem ps, EngineColor tint, Vector3 right, Vector3 up, Vector3 eye, float density)
    {
        var toWorld = ps.SimulationToWorld;
        bool local = ps.SimulationSpace == ParticleSimulationSpace.Local;
        bool stretched = ps.Renderer.RenderMode == ParticleRenderMode.Stretched;
        float velScale = ps.Renderer.VelocityScale;
        var parts = ps.Particles;
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < parts.Length; i++)
        {
            // The choice goes by index, not by chance, so it holds steady while a particle keeps
            // its index. At density 0.5 index 0 is dropped (0 > 0 fails) and index 1 kept (1 > 0),
            // then 3, 5 and so on.
            if (!KeepParticle(i, density)) continue;
            ref readonly var p = ref parts[i];
            var pos = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
            float half = ps.GetCurrentSize(p) * 0.5f;
            var c = RaylibSpace.ToRaylib(ps.GetCurrentColor(p) * tint);
            Vector3 ax, ay;
            if (stretched)
            {
                // Transformed as a direction, so the system's position does not leak into the
                // velocity.
                var v = local ? Vector3.TransformNormal(p.Velocity, toWorld) : p.Velocity;
                float speed = v.Length();
                // A particle almost at rest has no direction to divide out, so it stands along the
                // camera's up.
                var along = speed > 1e-4f ? v / speed : up;
                // The width axis is square to both the motion and the line of sight, which turns
                // the streak to face the eye. When the two are parallel the cross product vanishes
                // and the camera's right is used.
                var side = Vector3.Cross(along, pos - eye);
                side = side.LengthSquared() > 1e-8f ? Vector3.Normalize(side) : right;
                ax = side * half;
                // Speed adds length but not width: size 0.2, speed 10 and scale 0.1 give a half
                // length of 0.1 + 0.5 = 0.6, so a streak 1.2 long and 0.2 wide.
                ay = along * (half + (speed * velScale * 0.5f));
            }
            else if (p.Rotation != 0f)
            {
                float a = p.Rotation * MathUtil.Deg2Rad;
                float cs = MathF.Cos(a), sn = MathF.Sin(a);
                // Turns the camera's axes in the picture plane: at 90 degrees ax becomes up and ay
                // becomes minus right, a counter-clockwise turn on screen.
                ax = ((right * cs) + (up * sn)) * half;
                ay = ((up * cs) - (right * sn)) * half;
            }
            else
            {
                ax = right * half;
                ay = up * half;
            }

            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            // The bottom corners take v = 1 and the top ones v = 0, because the first texture row
            // is the top.
            Quad(pos - ax - ay, pos - ax + ay, pos + ax + ay, pos + ax - ay, 0, 1, 1, 0);
        }

        Rlgl.End();
    }

    /// <summary>
    /// Expects at least two segments, since segment 0 is read up front and u is divided by n - 1.
    /// </summary>
    private static void DrawTrail(WeaponTrail tr, EngineColor tint, int stride)
    {
        int n = tr.SegmentCount;
        Rlgl.Begin(DrawMode.Quads);
        var a = tr.GetSegment(0);
        var ca = RaylibSpace.ToRaylib(tr.GetColor(a) * tint);
        // The index is clamped to n - 1 and then jumps to n to stop. Six segments at stride 2 join
        // 0-2, 2-4 and 4-5, so the short remainder is still drawn.
        int prev = 0;
        // Fewer, longer quads at lower densities; the newest segment (the blade's edge) is always the last one.
        for (int i = Math.Min(stride, n - 1); i < n; i = i == n - 1 ? n : Math.Min(i + stride, n - 1))
        {
            var b = tr.GetSegment(i);
            var cb = RaylibSpace.ToRaylib(tr.GetColor(b) * tint);
            // u follows the segment index, not the count of quads drawn, so skipping segments does
            // not shift the texture along the trail.
            float ua = prev / (float)(n - 1), ub = i / (float)(n - 1);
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
            // The next quad starts on this edge with the same colour, which leaves no gap or
            // colour step.
            a = b;
            ca = cb;
            prev = i;
        }

        Rlgl.End();
    }

    private static void DrawSprite(SpriteRenderer sr, EngineColor tint)
    {
        var s = sr.Sprite!;
        var size = s.WorldSize;
        // The pivot is a fraction of the size: pivot (0.5, 0) on a 2 x 3 sprite spans x from -1 to
        // 1 and y from 0 to 3 around the transform's origin.
        var min = -s.Pivot * size;
        var max = min + size;
        var uv = s.UvRect;
        float u0 = uv.X, u1 = uv.X + uv.Width, vTop = uv.Y, vBottom = uv.Y + uv.Height;
        // Flipping swaps texture coordinates, not corners, so the sprite's outline stays where it
        // is.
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

    /// <summary>
    /// Must run between Begin(Quads) and End, with the colour already set. Corners go round the
    /// outline (a and b on the u0 side, c and d on u1), and each texture coordinate comes before
    /// its vertex because rlgl stores the current one with the vertex.
    /// </summary>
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

    /// <summary>
    /// Decides which type Source is cast to. DrawEffects treats anything not named in its switch as
    /// a sprite, so a new kind needs its own case there.
    /// </summary>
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
        /// <summary>
        /// The one point the whole effect is sorted by, however far its quads spread.
        /// </summary>
        public Vector3 Anchor;
        public int LayerBit;
        /// <summary>
        /// Squared distance from the eye to the anchor, valid only for the camera DrawEffects last
        /// ran for.
        /// </summary>
        public float Distance;
    }
}
