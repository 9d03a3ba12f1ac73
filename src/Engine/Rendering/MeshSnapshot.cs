/*
 * Software rasteriser that needs no graphics device. Render takes view-space bounds from Bounds,
 * turns them into one scale and centre, has Draw fill a colour and a depth buffer at Supersample
 * times the requested size, and lets Downsample shrink the result into the texture. Both buffers
 * are row-major n by n arrays created per call, so nothing is kept between renders. Bounds and
 * Draw must build the same world-then-view matrix, because the centre measured by one positions
 * the vertices in the other.
 */
using System.Numerics;

namespace Bladeholm.Engine.Rendering;

/// <summary>One mesh to draw in a <see cref="MeshSnapshot"/>: where it sits, its colour and its glow.</summary>
public readonly record struct SnapshotPart(Mesh Mesh, Matrix4x4 World, Color Color, Color Emission = default, float Shine = 0.3f);

/// <summary>
/// Draws meshes into a picture on the CPU: a lit, antialiased, orthographic view of a few models,
/// fitted to their bounds, on a clear background with a thin dark outline round the silhouette. For
/// icons of 3D items; runs anywhere, headless tests included, and costs a few milliseconds per icon.
/// </summary>
public static class MeshSnapshot
{
    /// <summary>
    /// Samples per pixel along each axis: 2 gives four per pixel, so coverage moves in steps of
    /// 0.25, and buffer size grows with the square.
    /// </summary>
    private const int Supersample = 2;

    /// <summary>
    /// Renders <paramref name="parts"/> seen from <paramref name="view"/> (a rotation applied to the
    /// world before projecting; the camera looks down -Z with +Y up) into a square picture, centred.
    /// The picture spans <paramref name="span"/> world units inside its margin, or, when that is not
    /// given, the parts' own extent (so a set of items drawn at one span keeps their sizes apart).
    /// </summary>
    public static Texture Render(IReadOnlyList<SnapshotPart> parts, Quaternion view, int size, string name = "Snapshot", float margin = 0.08f, float? span = null)
    {
        ArgumentNullException.ThrowIfNull(parts);
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 4);
        var n = size * Supersample;
        var colour = new Vector4[n * n];
        var depth = new float[n * n];
        // Greater Z is nearer the viewer, so starting at negative infinity lets the first sample
        // at each spot win.
        Array.Fill(depth, float.NegativeInfinity);
        var (min, max) = Bounds(parts, view);
        // Bounds leaves min above max when no part has a vertex; there is then nothing to fit or
        // draw.
        if (min.X > max.X)
        {
            return new Texture(size, size, null, name);
        }

        var extent = span ?? MathF.Max(max.X - min.X, max.Y - min.Y);
        // Samples per world unit. With size 64, n is 128; margin 0.08 and extent 2 give 128 * 0.84
        // / 2 = 53.76. The floor on extent avoids dividing by zero for a single point.
        var scale = n * (1f - (2f * margin)) / MathF.Max(extent, 1e-5f);
        var centre = (min + max) * 0.5f;
        var light = Vector3.Normalize(new Vector3(-0.45f, 0.7f, 0.55f));
        // The view is orthographic, so the direction to the viewer is +Z everywhere and one half
        // vector serves every sample.
        var half = Vector3.Normalize(light + Vector3.UnitZ);
        Draw(parts, view, n, scale, centre, light, half, colour, depth);
        return Downsample(colour, n, size, name);
    }

    /// <summary>The larger of the width and height the parts cover seen from <paramref name="view"/>.</summary>
    public static float Extent(IReadOnlyList<SnapshotPart> parts, Quaternion view)
    {
        var (min, max) = Bounds(parts, view);
        // Same measure Render falls back on, so the largest result over a set of items can be
        // passed as its span.
        return min.X > max.X ? 0f : MathF.Max(max.X - min.X, max.Y - min.Y);
    }

    private static (Vector3 Min, Vector3 Max) Bounds(IReadOnlyList<SnapshotPart> parts, Quaternion view)
    {
        // Inverted limits: the first vertex replaces both, and if there is none they stay
        // inverted, which callers test for.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var part in parts)
        {
            var m = part.World * Matrix4x4.CreateFromQuaternion(view);
            foreach (var v in part.Mesh.Vertices)
            {
                var p = Vector3.Transform(v, m);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }

        return (min, max);
    }

    private static void Draw(IReadOnlyList<SnapshotPart> parts, Quaternion view, int n, float scale, Vector3 centre, Vector3 light, Vector3 half, Vector4[] colour, float[] depth)
    {
        foreach (var part in parts)
        {
            var m = part.World * Matrix4x4.CreateFromQuaternion(view);
            var verts = part.Mesh.Vertices;
            var normals = part.Mesh.Normals;
            var colors = part.Mesh.Colors;
            var idx = part.Mesh.Indices;
            var screen = new Vector3[verts.Length];
            var worldNormals = new Vector3[verts.Length];
            for (var i = 0; i < verts.Length; i++)
            {
                var p = Vector3.Transform(verts[i], m) - centre;
                // The centre lands at n / 2, and Y is flipped because rows run downwards. With n
                // 128 and scale 53.76, a point 1 unit above the centre falls at row 10.24. Z stays
                // unscaled, as it only decides depth.
                screen[i] = new Vector3((p.X * scale) + (n * 0.5f), (n * 0.5f) - (p.Y * scale), p.Z);
                // A missing or near-zero normal becomes one facing the viewer, since normalising a
                // zero vector would give NaN.
                var nn = i < normals.Length ? Vector3.TransformNormal(normals[i], m) : Vector3.UnitZ;
                worldNormals[i] = nn.LengthSquared() > 1e-12f ? Vector3.Normalize(nn) : Vector3.UnitZ;
            }

            var baseColour = part.Color.ToVector4();
            var glow = part.Emission.ToVector4();
            // An incomplete triple at the end of the indices is ignored.
            for (var t = 0; t + 2 < idx.Length; t += 3)
            {
                var (a, b, c) = (idx[t], idx[t + 1], idx[t + 2]);
                Shade(a, b, c);
            }

            void Shade(int a, int b, int c)
            {
                var pa = screen[a];
                var pb = screen[b];
                var pc = screen[c];
                var area = Edge(pa, pb, pc);
                // Twice the signed area; its sign follows the winding. Only slivers are dropped,
                // because the weights below divide by it.
                if (MathF.Abs(area) < 1e-8f)
                {
                    return;
                }

                // Clamping to the picture matters when a given span is smaller than the parts; a
                // triangle wholly outside yields an empty loop.
                var x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(pa.X, MathF.Min(pb.X, pc.X))));
                var x1 = Math.Min(n - 1, (int)MathF.Ceiling(MathF.Max(pa.X, MathF.Max(pb.X, pc.X))));
                var y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(pa.Y, MathF.Min(pb.Y, pc.Y))));
                var y1 = Math.Min(n - 1, (int)MathF.Ceiling(MathF.Max(pa.Y, MathF.Max(pb.Y, pc.Y))));
                var ca = Vertex(colors, a);
                var cb = Vertex(colors, b);
                var cc = Vertex(colors, c);
                for (var y = y0; y <= y1; y++)
                {
                    for (var x = x0; x <= x1; x++)
                    {
                        var q = new Vector3(x + 0.5f, y + 0.5f, 0f);
                        // Dividing by the signed area makes inside weights positive for either
                        // winding, so back faces are drawn too. For corners (0,0), (4,0), (0,4)
                        // the area is 16, and the sample at (0.5,0.5) gets 0.75, 0.125 and 0.125.
                        var w0 = Edge(pb, pc, q) / area;
                        var w1 = Edge(pc, pa, q) / area;
                        var w2 = 1f - w0 - w1;
                        if (w0 < 0f || w1 < 0f || w2 < 0f)
                        {
                            continue;
                        }

                        var z = (pa.Z * w0) + (pb.Z * w1) + (pc.Z * w2);
                        var k = (y * n) + x;
                        // On equal depth the earlier triangle stays.
                        if (z <= depth[k])
                        {
                            continue;
                        }

                        depth[k] = z;
                        var normal = Vector3.Normalize((worldNormals[a] * w0) + (worldNormals[b] * w1) + (worldNormals[c] * w2));
                        // Turns normals towards the viewer so surfaces seen from behind are still
                        // lit.
                        if (normal.Z < 0f)
                        {
                            normal = -normal;
                        }

                        var albedo = baseColour * ((ca * w0) + (cb * w1) + (cc * w2));
                        var diffuse = 0.42f + (0.75f * MathF.Max(0f, Vector3.Dot(normal, light)));
                        var highlight = MathF.Pow(MathF.Max(0f, Vector3.Dot(normal, half)), 24f) * part.Shine;
                        // Zero where the surface faces the viewer, rising to 0.25 where it is
                        // edge-on.
                        var rim = MathF.Pow(1f - MathF.Abs(normal.Z), 3f) * 0.25f;
                        var lit = new Vector3(albedo.X, albedo.Y, albedo.Z) * diffuse;
                        lit += new Vector3(highlight + rim) + new Vector3(glow.X, glow.Y, glow.Z);
                        // Alpha is always 1, whatever the material's alpha, because Downsample
                        // reads it as coverage.
                        colour[k] = new Vector4(Vector3.Min(lit, Vector3.One), 1f);
                    }
                }
            }
        }
    }

    /// <summary>
    /// White stands in for a missing colour, leaving the part's base colour unchanged.
    /// </summary>
    private static Vector4 Vertex(Color[]? colors, int i) => colors != null && i < colors.Length ? colors[i].ToVector4() : Vector4.One;

    private static float Edge(Vector3 a, Vector3 b, Vector3 c) => ((b.X - a.X) * (c.Y - a.Y)) - ((b.Y - a.Y) * (c.X - a.X));

    // Averages each block of samples into a pixel and lays a thin dark outline just outside the shape.
    private static Texture Downsample(Vector4[] colour, int n, int size, string name)
    {
        var px = new Color[size * size];
        var cover = new float[size * size];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var sum = Vector4.Zero;
                for (var sy = 0; sy < Supersample; sy++)
                {
                    for (var sx = 0; sx < Supersample; sx++)
                    {
                        sum += colour[(((y * Supersample) + sy) * n) + (x * Supersample) + sx];
                    }
                }

                sum /= Supersample * Supersample;
                cover[(y * size) + x] = sum.W;
                // Dividing by coverage keeps empty samples from darkening edges: two red samples
                // of four average to (0.5, 0, 0, 0.5), stored as full red at alpha 0.5.
                px[(y * size) + x] = sum.W > 0f ? new Color(sum.X / sum.W, sum.Y / sum.W, sum.Z / sum.W, sum.W) : new Color(0f, 0f, 0f, 0f);
            }
        }

        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var i = (y * size) + x;
                if (cover[i] >= 1f)
                {
                    continue;
                }

                var near = 0f;
                for (var dy = -1; dy <= 1; dy++)
                {
                    for (var dx = -1; dx <= 1; dx++)
                    {
                        var (xx, yy) = (x + dx, y + dy);
                        if ((uint)xx < (uint)size && (uint)yy < (uint)size)
                        {
                            // Reads the untouched coverage rather than px, so the outline cannot
                            // spread from its own pixels and stays within one pixel of the shape.
                            near = MathF.Max(near, cover[(yy * size) + xx]);
                        }
                    }
                }

                var line = near * 0.85f;
                if (line > cover[i])
                {
                    var c = px[i];
                    // Lays the line beneath the existing colour. Coverage 0.25 beside a full pixel
                    // gives alpha 0.25 + 0.75 * 0.85 = 0.8875 and keeps about 28% of its colour;
                    // an empty pixel becomes pure outline at 0.85.
                    var a = cover[i] + ((1f - cover[i]) * line);
                    var keep = a > 0f ? cover[i] / a : 0f;
                    px[i] = new Color(c.R * keep + (0.06f * (1f - keep)), c.G * keep + (0.05f * (1f - keep)), c.B * keep + (0.05f * (1f - keep)), a);
                }
            }
        }

        return Texture.FromColors(size, size, px, name);
    }
}
