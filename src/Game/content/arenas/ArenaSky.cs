using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Rendering;

namespace Bladeholm.Game.Content.Arenas;

/// <summary>
/// A dome round the arena painted with the area's sky: a gradient from the fog colour at the horizon to
/// the sky colour overhead, clouds that thin towards the horizon, and a sun disc with a glow where the
/// area's sun stands. Drawn unlit and as the background, so the sun and fog leave it alone, it stays
/// round the camera as the player walks and everything else covers it; it has no collider.
/// </summary>
internal static class ArenaSky
{
    /// <summary>Any size within the camera's reach does: the dome is drawn round the camera, behind everything.</summary>
    public const float Radius = 20f;

    // The dome reaches a little below the horizon so the fogged ground meets it without a gap.
    private const float LowestElevation = -15f * MathUtil.Deg2Rad;
    private const int Segments = 48;
    private const int Rings = 14;
    private const int TextureWidth = 1024;
    private const int TextureHeight = 256;

    private static readonly Lazy<Mesh> DomeMesh = new(BuildDome);
    private static readonly Dictionary<int, Texture> Painted = new();

    /// <summary>Puts the sky dome under <paramref name="parent"/>.</summary>
    public static MeshRenderer Add(SceneObject parent, ArenaLook look, SkyStyle style, Vector3 toSun, int area)
    {
        var sky = new SceneObject("Sky", parent.Transform);
        var o = new SceneObject("Sky Dome", sky.Transform);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = DomeMesh.Value;
        r.SharedMaterial = new Material("Sky") { MainTexture = Paint(area, look, style, toSun), Unlit = true, Background = true, Smoothness = 0f };
        r.CastShadows = false;
        r.ReceiveShadows = false;
        return r;
    }

    private static Texture Paint(int area, ArenaLook look, SkyStyle style, Vector3 toSun)
    {
        lock (Painted)
        {
            if (!Painted.TryGetValue(area, out var t))
            {
                t = PaintSky(look, style, Vector3.Normalize(toSun), area * 101);
                Painted[area] = t;
            }

            return t;
        }
    }

    /// <summary>The direction a texel of the sky picture shows: across is round the horizon, up is elevation.</summary>
    private static Vector3 Direction(float u, float v)
    {
        var azimuth = u * MathF.Tau;
        var elevation = LowestElevation + (v * ((MathF.PI * 0.5f) - LowestElevation));
        var c = MathF.Cos(elevation);
        return new Vector3(c * MathF.Cos(azimuth), MathF.Sin(elevation), c * MathF.Sin(azimuth));
    }

    private static Mesh BuildDome()
    {
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        for (var ring = 0; ring <= Rings; ring++)
        {
            var v = ring / (float)Rings;
            for (var s = 0; s <= Segments; s++)
            {
                var u = s / (float)Segments;
                var d = Direction(u, v);
                verts.Add(d * Radius);
                normals.Add(-d);
                uv.Add(new Vector2(u, v));
            }
        }

        // Wound to face the centre: the camera is always inside.
        var row = Segments + 1;
        for (var ring = 0; ring < Rings; ring++)
        {
            for (var s = 0; s < Segments; s++)
            {
                var a = (ring * row) + s;
                var b = a + 1;
                var c = a + row;
                var d = c + 1;
                idx.AddRange([a, b, c, b, d, c]);
            }
        }

        var mesh = new Mesh("Sky Dome")
        {
            Vertices = verts.ToArray(),
            Normals = normals.ToArray(),
            UV = uv.ToArray(),
            Indices = idx.ToArray(),
        };
        return mesh;
    }

    private static Texture PaintSky(ArenaLook look, SkyStyle style, Vector3 toSun, int seed)
    {
        var colors = new Color[TextureWidth * TextureHeight];
        var cosDisc = MathF.Cos(style.SunRadius * MathUtil.Deg2Rad);
        var cosRim = MathF.Cos(style.SunRadius * 1.35f * MathUtil.Deg2Rad);
        for (var y = 0; y < TextureHeight; y++)
        {
            // Row 0 is the top of the picture, the zenith.
            var v = 1f - ((y + 0.5f) / TextureHeight);
            for (var x = 0; x < TextureWidth; x++)
            {
                var d = Direction((x + 0.5f) / TextureWidth, v);
                var up = Math.Max(d.Y, 0f);
                // Haze near the horizon, where the fogged ground meets the sky, clearing to the sky colour higher up.
                var c = Color.Lerp(look.Fog, look.Sky, MathF.Pow(SmoothStep(0f, 0.55f, up), 0.8f));
                if (style.ZenithTint is { } zenith)
                {
                    c = Color.Lerp(c, zenith, SmoothStep(0.35f, 1f, up) * 0.8f);
                }

                var toward = Vector3.Dot(d, toSun);
                var glow = Math.Max(toward, 0f);
                c += style.SunGlow * ((MathF.Pow(glow, 6f) * 0.22f) + (MathF.Pow(glow, 60f) * 0.5f));

                if (d.Y > 0f)
                {
                    // Clouds on a flat layer overhead, seen in perspective, so they bunch up at the horizon.
                    var p = new Vector2(d.X, d.Z) / (d.Y + 0.12f) * style.CloudScale;
                    var n = Fbm(p, seed);
                    var cover = SmoothStep(style.CloudThreshold, style.CloudThreshold + 0.16f, n) * SmoothStep(0.01f, 0.2f, d.Y);
                    var lit = 0.75f + (0.25f * glow);
                    var cloud = Color.Lerp(style.CloudShade, style.CloudLight, Math.Clamp((n - style.CloudThreshold) * 4f, 0f, 1f)) * lit;
                    c = Color.Lerp(c, cloud, cover * style.CloudOpacity);
                    glow *= 1f - (cover * style.CloudOpacity * 0.8f);
                }

                if (toward > cosRim)
                {
                    var disc = SmoothStep(cosRim, cosDisc, toward);
                    c = Color.Lerp(c, style.SunDisc, disc * Math.Clamp(glow + 0.2f, 0f, 1f));
                }

                colors[(y * TextureWidth) + x] = new Color(Math.Clamp(c.R, 0f, 1f), Math.Clamp(c.G, 0f, 1f), Math.Clamp(c.B, 0f, 1f), 1f);
            }
        }

        var t = Texture.FromColors(TextureWidth, TextureHeight, colors, "Sky");
        t.Wrap = TextureWrap.Clamp;
        return t;
    }

    private static float SmoothStep(float a, float b, float x)
    {
        var t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - (2f * t));
    }

    private static float Fbm(Vector2 p, int seed)
    {
        var sum = 0f;
        var amp = 0.5f;
        for (var o = 0; o < 5; o++)
        {
            sum += amp * ValueNoise(p, seed + (o * 17));
            p = (p * 2.03f) + new Vector2(5.2f, 1.3f);
            amp *= 0.5f;
        }

        return sum / 0.97f;
    }

    private static float ValueNoise(Vector2 p, int seed)
    {
        var x0 = (int)MathF.Floor(p.X);
        var y0 = (int)MathF.Floor(p.Y);
        var fx = p.X - x0;
        var fy = p.Y - y0;
        fx = fx * fx * (3f - (2f * fx));
        fy = fy * fy * (3f - (2f * fy));
        var a = ArenaKit.Hash(x0 + seed, y0);
        var b = ArenaKit.Hash(x0 + 1 + seed, y0);
        var c = ArenaKit.Hash(x0 + seed, y0 + 1);
        var d = ArenaKit.Hash(x0 + 1 + seed, y0 + 1);
        return a + ((b - a) * fx) + ((c - a) * fy) + ((a - b - c + d) * fx * fy);
    }
}

/// <summary>How an area's sky is painted beyond its two colours.</summary>
internal sealed record SkyStyle(
    Color CloudLight,
    Color CloudShade,
    float CloudOpacity,
    float CloudThreshold,
    float CloudScale,
    Color SunDisc,
    Color SunGlow,
    float SunRadius,
    Color? ZenithTint = null);
