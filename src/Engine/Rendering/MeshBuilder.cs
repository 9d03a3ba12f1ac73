/*
 * Builds meshes from shape parameters, 2D outlines or other meshes. Each shape call fills a
 * Builder of its own with vertices and index triples, and ToMesh hands the arrays to Mesh.Set,
 * which checks them and computes the bounds; no state is kept between calls. Flat rectangles go
 * through Face, round shapes through Lathe plus Disc for flat ends, and Extrude uses Triangulate
 * for its caps. Vertices must be added before the quads that use them, because Quad reads their
 * positions to leave out collapsed triangles.
 */
using System.Numerics;

namespace Bladeholm.Engine.Rendering;

/// <summary>
/// Procedural meshes. Every solid is centred on the origin, Y up. Faces wind so that
/// <c>Cross(b - a, c - a)</c> points outwards; UV v runs from the bottom of the picture (0) to the top (1).
/// </summary>
public static class MeshBuilder
{
    /// <summary>A box: 24 vertices (4 per face, flat normals) and 36 indices.</summary>
    public static Mesh Box(Vector3 size, string name = "Box")
    {
        var b = new Builder();
        var h = size * 0.5f;
        // The half sizes passed to Face follow Cross(normal, up): here that is +Z, so half the
        // width is h.Z and half the height h.Y. Swapping them would only go unnoticed on a cube.
        b.Face(new Vector3(h.X, 0, 0), Vector3.UnitX, Vector3.UnitY, h.Z, h.Y);
        b.Face(new Vector3(-h.X, 0, 0), -Vector3.UnitX, Vector3.UnitY, h.Z, h.Y);
        // Y cannot be the picture's up on a face that looks along Y, so top and bottom use +Z and
        // -Z. Both choices make Cross(normal, up) equal +X, hence h.X for the half width.
        b.Face(new Vector3(0, h.Y, 0), Vector3.UnitY, Vector3.UnitZ, h.X, h.Z);
        b.Face(new Vector3(0, -h.Y, 0), -Vector3.UnitY, -Vector3.UnitZ, h.X, h.Z);
        b.Face(new Vector3(0, 0, h.Z), Vector3.UnitZ, Vector3.UnitY, h.X, h.Y);
        b.Face(new Vector3(0, 0, -h.Z), -Vector3.UnitZ, Vector3.UnitY, h.X, h.Y);
        return b.ToMesh(name);
    }

    public static Mesh Box(float x, float y, float z) => Box(new Vector3(x, y, z));

    public static Mesh Cube(float size = 1f) => Box(new Vector3(size));

    /// <summary>A flat grid in the XZ plane facing +Y.</summary>
    public static Mesh Plane(float width, float depth, int divisionsX = 1, int divisionsZ = 1, string name = "Plane")
    {
        // Counts below 1 are raised to 1, which also keeps the divisions for u and v away from
        // zero.
        divisionsX = Math.Max(1, divisionsX);
        divisionsZ = Math.Max(1, divisionsZ);
        var b = new Builder();
        for (int j = 0; j <= divisionsZ; j++)
        {
            for (int i = 0; i <= divisionsX; i++)
            {
                // The loops include both borders, so there is one more vertex than cells in each
                // direction: 2 by 1 divisions give 3 × 2 = 6 vertices, with u and v reaching
                // exactly 1.
                float u = i / (float)divisionsX, v = j / (float)divisionsZ;
                b.Vertex(new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, v));
            }
        }

        int row = divisionsX + 1;
        for (int j = 0; j < divisionsZ; j++)
        {
            for (int i = 0; i < divisionsX; i++)
            {
                // Vertices lie row by row along X, and a step of row moves one line towards +Z.
                // With divisionsX = 2, row is 3, so cell i = 1, j = 1 starts at 4 and uses 4, 7,
                // 8, 5; in that order its normal is +Y.
                int bl = (j * row) + i;
                b.Quad(bl, bl + row, bl + row + 1, bl + 1);
            }
        }

        return b.ToMesh(name);
    }

    /// <summary>A rectangle in the XY plane facing -Z (towards a camera looking along +Z).</summary>
    public static Mesh Quad(float width = 1f, float height = 1f, string name = "Quad")
    {
        var b = new Builder();
        b.Face(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, width * 0.5f, height * 0.5f);
        return b.ToMesh(name);
    }

    /// <summary>A closed cylinder along Y from -height/2 to +height/2.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 24, bool caps = true, string name = "Cylinder")
    {
        // Fewer than three segments cannot enclose a volume, so smaller values are raised here,
        // before both the side and the discs use the count.
        segments = Math.Max(3, segments);
        var b = new Builder();
        float h = height * 0.5f;
        // Two profile points, bottom first, with a purely radial normal make the side. The discs
        // add vertices of their own, so the rim keeps a hard edge. With 24 segments that is 50
        // side vertices plus 25 for each disc.
        b.Lathe(segments, [new(radius, -h, 1, 0, 0), new(radius, h, 1, 0, 1)]);
        if (caps)
        {
            b.Disc(segments, radius, h, up: true);
            b.Disc(segments, radius, -h, up: false);
        }

        return b.ToMesh(name);
    }

    /// <summary>A closed cone along Y: base disc at -height/2, tip at +height/2.</summary>
    public static Mesh Cone(float radius, float height, int segments = 24, string name = "Cone")
    {
        segments = Math.Max(3, segments);
        var b = new Builder();
        float h = height * 0.5f;
        // The side's normal in (radial, up) terms, at right angles to the slope from (radius, -h)
        // to (0, h). For radius 3 and height 4 the slope is (-3, 4) and the normal (4, 3) / 5 =
        // (0.8, 0.6).
        var n = Vector2.Normalize(new Vector2(height, radius));
        b.Lathe(segments, [new(radius, -h, n.X, n.Y, 0), new(0, h, n.X, n.Y, 1)]);
        b.Disc(segments, radius, -h, up: false);
        return b.ToMesh(name);
    }

    /// <summary>A UV sphere.</summary>
    public static Mesh Sphere(float radius, int segments = 24, int rings = 16, string name = "Sphere")
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var profile = new List<ProfilePoint>(rings + 1);
        for (int j = 0; j <= rings; j++)
        {
            // phi runs from the south pole (0) to the north pole (π), and the minus before the
            // cosine makes y rise with j. Lathe needs this bottom-to-top order, since a reversed
            // profile would turn the faces inwards. On a sphere the unit pair (s, c) is both the
            // position divided by the radius and the normal.
            float phi = MathF.PI * j / rings;
            float s = MathF.Sin(phi), c = -MathF.Cos(phi);
            profile.Add(new(radius * s, radius * c, s, c, j / (float)rings));
        }

        var b = new Builder();
        b.Lathe(segments, profile);
        return b.ToMesh(name);
    }

    /// <summary>A capsule along Y, <paramref name="height"/> from end to end (at least 2 × radius).</summary>
    public static Mesh Capsule(float radius, float height, int segments = 24, int capRings = 8, string name = "Capsule")
    {
        segments = Math.Max(3, segments);
        capRings = Math.Max(1, capRings);
        // A height below two radii would make half negative and let the two caps overlap; at
        // exactly two radii the straight part vanishes and the shape is a sphere.
        height = Math.Max(height, radius * 2f);
        float half = (height * 0.5f) - radius;
        var profile = new List<ProfilePoint>((capRings * 2) + 2);
        for (int j = 0; j <= capRings; j++)
        {
            float phi = MathF.PI * 0.5f * j / capRings;
            float s = MathF.Sin(phi), c = -MathF.Cos(phi);
            float y = -half + (radius * c);
            // v follows the height rather than the ring number, so the picture is not squeezed
            // into the caps. For radius 0.5 and height 2 the lower cap spans v 0 to 0.25, the
            // straight part 0.25 to 0.75 and the upper cap 0.75 to 1.
            profile.Add(new(radius * s, y, s, c, (y / height) + 0.5f));
        }

        // The upper cap begins with an equator ring of its own. The strip Lathe lays between the
        // lower cap's last ring and this one is the cylinder wall, so no separate step builds it.
        for (int j = 0; j <= capRings; j++)
        {
            float phi = (MathF.PI * 0.5f) + (MathF.PI * 0.5f * j / capRings);
            float s = MathF.Sin(phi), c = -MathF.Cos(phi);
            float y = half + (radius * c);
            profile.Add(new(radius * s, y, s, c, (y / height) + 0.5f));
        }

        var b = new Builder();
        b.Lathe(segments, profile);
        return b.ToMesh(name);
    }

    /// <summary>
    /// Extrudes a 2D outline (points in the XY plane, either winding, concave allowed, no self-crossings)
    /// along Z from -depth/2 to +depth/2. Caps close both ends; <paramref name="smoothSides"/> shares normals
    /// between neighbouring side faces (round shapes) instead of keeping them flat (blades, planks).
    /// </summary>
    public static Mesh Extrude(IReadOnlyList<Vector2> outline, float depth, bool caps = true, bool smoothSides = false, string name = "Extrusion")
    {
        ArgumentNullException.ThrowIfNull(outline);
        // Works on a cleaned copy, so reversing it below leaves the caller's list alone. Repeated
        // points must go first: an edge of zero length has no direction and its normal could not
        // be normalized.
        var pts = CleanOutline(outline);
        if (pts.Count < 3) throw new ArgumentException("an outline needs at least 3 distinct points", nameof(outline));
        // From here on the outline is counter-clockwise; the edge normals, the side quads and the
        // cap winding all depend on it.
        if (SignedArea(pts) < 0) pts.Reverse();

        var min = pts[0];
        var max = pts[0];
        foreach (var p in pts)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }

        // The lower limit keeps the cap UVs from dividing by zero when the outline has no extent
        // along an axis.
        var span = Vector2.Max(max - min, new Vector2(1e-6f));
        float h = depth * 0.5f;
        int n = pts.Count;
        var b = new Builder();

        // Sides. Edge k runs from point k to point k+1; its outward normal is the right-hand side of a counter-clockwise walk.
        var edgeNormal = new Vector3[n];
        float perimeter = 0;
        var along = new float[n + 1];
        for (int k = 0; k < n; k++)
        {
            var d = pts[(k + 1) % n] - pts[k];
            // For a bottom edge walked towards +X, d = (1, 0) gives (0, -1), which points down and
            // out of the shape.
            edgeNormal[k] = Vector3.Normalize(new Vector3(d.Y, -d.X, 0));
            along[k] = perimeter;
            perimeter += d.Length();
        }

        // The extra entry lets the last edge end at u = 1 instead of jumping back to 0. A unit
        // square has along = 0, 1, 2, 3, 4, so u steps through 0, 0.25, 0.5, 0.75, 1.
        along[n] = perimeter;
        if (smoothSides)
        {
            int first = b.Count;
            // Runs to n inclusive: the first point is added again as the last column, with the
            // same normal but u = 1, so the texture can close. Each column holds two vertices, -h
            // then +h.
            for (int k = 0; k <= n; k++)
            {
                var p = pts[k % n];
                // Sum of the edges leaving and entering the point, unweighted by their lengths.
                // Adding n before the modulo keeps the index from going negative at k = 0.
                var nn = Vector3.Normalize(edgeNormal[k % n] + edgeNormal[(k + n - 1) % n]);
                float u = along[k] / perimeter;
                b.Vertex(new Vector3(p, -h), nn, new Vector2(u, 0));
                b.Vertex(new Vector3(p, h), nn, new Vector2(u, 1));
            }

            for (int k = 0; k < n; k++)
            {
                int a = first + (k * 2);
                b.Quad(a, a + 2, a + 3, a + 1);
            }
        }
        else
        {
            for (int k = 0; k < n; k++)
            {
                var p0 = pts[k];
                var p1 = pts[(k + 1) % n];
                float u0 = along[k] / perimeter, u1 = along[k + 1] / perimeter;
                // Four vertices per edge, none shared with the neighbours, so each side face keeps
                // its own normal and the corners stay sharp.
                int a = b.Vertex(new Vector3(p0, -h), edgeNormal[k], new Vector2(u0, 0));
                b.Vertex(new Vector3(p1, -h), edgeNormal[k], new Vector2(u1, 0));
                b.Vertex(new Vector3(p1, h), edgeNormal[k], new Vector2(u1, 1));
                b.Vertex(new Vector3(p0, h), edgeNormal[k], new Vector2(u0, 1));
                b.Quad(a, a + 1, a + 2, a + 3);
            }
        }

        if (caps)
        {
            var tris = Triangulate(pts);
            // Both caps add the points in outline order, so an index from tris only needs the
            // cap's first vertex added to it.
            int back = b.Count;
            foreach (var p in pts) b.Vertex(new Vector3(p, h), Vector3.UnitZ, (p - min) / span);
            int front = b.Count;
            foreach (var p in pts) b.Vertex(new Vector3(p, -h), -Vector3.UnitZ, new Vector2(1f - ((p.X - min.X) / span.X), (p.Y - min.Y) / span.Y));
            for (int t = 0; t < tris.Count; t += 3)
            {
                b.Triangle(back + tris[t], back + tris[t + 1], back + tris[t + 2]);
                // The last two corners are swapped because this cap faces -Z: the triple is
                // counter-clockwise in XY, which by itself would point to +Z.
                b.Triangle(front + tris[t], front + tris[t + 2], front + tris[t + 1]);
            }
        }

        return b.ToMesh(name);
    }

    /// <summary>One mesh made of several, each placed by its transform and optionally tinted through vertex colours.</summary>
    public static Mesh Merge(IEnumerable<MeshPart> parts, string name = "Merged")
    {
        ArgumentNullException.ThrowIfNull(parts);
        var b = new Builder();
        bool anyColour = false;
        var colours = new List<Color>();
        foreach (var part in parts)
        {
            var m = part.Mesh;
            var xf = part.Transform;
            Matrix4x4.Invert(xf, out var inv);
            // Normals need the inverse transpose to stay at right angles to the surface under
            // uneven scaling; the part's own matrix would tilt them. TransformNormal ignores the
            // translation.
            var normalXf = Matrix4x4.Transpose(inv);
            // A negative determinant, such as from scale (-1, 1, 1), turns the triangles inside
            // out, so their winding is swapped below to keep the fronts outside.
            bool mirrored = xf.GetDeterminant() < 0;
            int start = b.Count;
            var src = m.Colors;
            anyColour |= src != null || part.Tint.HasValue;
            for (int i = 0; i < m.VertexCount; i++)
            {
                // The setters of Mesh do not compare array lengths, so normals and UVs may be
                // shorter than the vertices; the missing ones become +Y and zero.
                var nrm = i < m.Normals.Length ? Vector3.TransformNormal(m.Normals[i], normalXf) : Vector3.UnitY;
                // A zero or NaN length fails the comparison and also ends as +Y, so no invalid
                // normal is passed on.
                nrm = nrm.LengthSquared() > 1e-20f ? Vector3.Normalize(nrm) : Vector3.UnitY;
                b.Vertex(Vector3.Transform(m.Vertices[i], xf), nrm, i < m.UV.Length ? m.UV[i] : Vector2.Zero);
                var c = src != null ? src[i] : Color.White;
                // One colour is stored for every vertex, even for parts without any, to keep the
                // list in step with the builder. It is dropped at the end when no part had colours
                // or a tint.
                colours.Add(part.Tint is { } tint ? c * tint : c);
            }

            var idx = m.Indices;
            for (int t = 0; t + 2 < idx.Length; t += 3)
            {
                if (mirrored) b.Triangle(start + idx[t], start + idx[t + 2], start + idx[t + 1]);
                else b.Triangle(start + idx[t], start + idx[t + 1], start + idx[t + 2]);
            }
        }

        return b.ToMesh(name, anyColour ? colours.ToArray() : null);
    }

    public static Mesh Merge(params MeshPart[] parts) => Merge((IEnumerable<MeshPart>)parts);

    /// <summary>Ear-clipping triangulation of a simple polygon; returns index triples, counter-clockwise for a counter-clockwise outline.</summary>
    public static List<int> Triangulate(IReadOnlyList<Vector2> polygon)
    {
        ArgumentNullException.ThrowIfNull(polygon);
        var result = new List<int>();
        int n = polygon.Count;
        if (n < 3) return result;
        var idx = new List<int>(n);
        // The working ring always runs counter-clockwise, so one corner test serves both windings;
        // Add swaps the triples back for a clockwise polygon.
        bool ccw = SignedArea(polygon) >= 0;
        for (int i = 0; i < n; i++) idx.Add(ccw ? i : n - 1 - i);

        // Every pass removes a corner or stops, so n × n is more than enough and only a backstop.
        int guard = n * n;
        while (idx.Count > 3 && guard-- > 0)
        {
            bool clipped = false;
            // Looks for an ear: a convex corner whose triangle holds no other remaining point. In
            // (0,0), (2,0), (2,2), (1,1), (0,2), corners 0 and 1 are refused because point 3 lies
            // on their cutting line. Corner 2 is clipped as (1, 2, 3), then (0, 1, 3), leaving (0,
            // 3, 4).
            for (int i = 0; i < idx.Count; i++)
            {
                int ia = idx[(i + idx.Count - 1) % idx.Count], ib = idx[i], ic = idx[(i + 1) % idx.Count];
                Vector2 a = polygon[ia], b = polygon[ib], c = polygon[ic];
                if (Cross2(b - a, c - b) <= 1e-12f) continue; // reflex or flat corner
                bool inside = false;
                foreach (int j in idx)
                {
                    if (j == ia || j == ib || j == ic) continue;
                    if (PointInTriangle(polygon[j], a, b, c))
                    {
                        inside = true;
                        break;
                    }
                }

                if (inside) continue;
                Add(ia, ib, ic);
                idx.RemoveAt(i);
                clipped = true;
                break;
            }

            if (!clipped)
            {
                // Nearly degenerate rest: fan it rather than loop forever.
                break;
            }
        }

        // Also emits the normal last triangle, when three corners remain. Either way a polygon of
        // n points yields n - 2 triples.
        for (int i = 1; i + 1 < idx.Count; i++) Add(idx[0], idx[i], idx[i + 1]);
        return result;

        void Add(int a, int b, int c)
        {
            if (ccw)
            {
                result.Add(a);
                result.Add(b);
                result.Add(c);
            }
            else
            {
                result.Add(a);
                result.Add(c);
                result.Add(b);
            }
        }
    }

    /// <summary>
    /// Shoelace sum: positive for counter-clockwise with X right and Y up, negative for clockwise,
    /// 0 for an empty list. The unit square walked counter-clockwise gives 1.
    /// </summary>
    public static float SignedArea(IReadOnlyList<Vector2> polygon)
    {
        float area = 0;
        for (int i = 0; i < polygon.Count; i++)
        {
            var p = polygon[i];
            var q = polygon[(i + 1) % polygon.Count];
            area += (p.X * q.Y) - (q.X * p.Y);
        }

        return area * 0.5f;
    }

    /// <summary>
    /// Z part of the 3D cross product: positive when b turns left from a.
    /// </summary>
    private static float Cross2(Vector2 a, Vector2 b) => (a.X * b.Y) - (a.Y * b.X);

    /// <summary>
    /// Expects a, b, c counter-clockwise. Points on an edge count as inside, so an ear whose border
    /// touches another corner is refused.
    /// </summary>
    private static bool PointInTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = Cross2(b - a, p - a), d2 = Cross2(c - b, p - b), d3 = Cross2(a - c, p - c);
        return d1 >= 0 && d2 >= 0 && d3 >= 0;
    }

    /// <summary>
    /// Drops points within about 1e-6 of the last one kept, then trailing points that repeat the
    /// first. A square given as five points with the start repeated comes back as four; points in
    /// the middle of a straight edge stay.
    /// </summary>
    private static List<Vector2> CleanOutline(IReadOnlyList<Vector2> outline)
    {
        var pts = new List<Vector2>(outline.Count);
        foreach (var p in outline)
        {
            if (pts.Count == 0 || Vector2.DistanceSquared(pts[^1], p) > 1e-12f) pts.Add(p);
        }

        while (pts.Count > 1 && Vector2.DistanceSquared(pts[0], pts[^1]) <= 1e-12f) pts.RemoveAt(pts.Count - 1);
        return pts;
    }

    /// <summary>A point of a profile turned around Y: radius, height, outward normal (radial, up) and texture v.</summary>
    private readonly record struct ProfilePoint(float Radius, float Y, float NormalRadial, float NormalUp, float V);

    /// <summary>
    /// Collects one mesh. Positions, normals and UVs are parallel lists that grow only through
    /// Vertex, so their lengths always match, as Mesh.Set demands.
    /// </summary>
    private sealed class Builder
    {
        private readonly List<Vector3> _pos = new();
        private readonly List<Vector3> _nrm = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<int> _idx = new();

        public int Count => _pos.Count;

        public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            _pos.Add(p);
            _nrm.Add(n);
            _uv.Add(uv);
            return _pos.Count - 1;
        }

        public void Triangle(int a, int b, int c)
        {
            _idx.Add(a);
            _idx.Add(b);
            _idx.Add(c);
        }

        /// <summary>Corners in the order bottom-left, top-left, top-right, bottom-right as seen from the front.</summary>
        public void Quad(int bl, int tl, int tr, int br)
        {
            // Either half may collapse where a ring shrinks to a point: at a bottom pole bl equals
            // br and only the first triangle stays, at a top tip tl equals tr and only the second.
            TriangleIfArea(bl, tl, tr);
            TriangleIfArea(bl, tr, br);
        }

        /// <summary>A rectangle facing <paramref name="normal"/>, with <paramref name="up"/> towards the picture's top.</summary>
        public void Face(Vector3 centre, Vector3 normal, Vector3 up, float halfWidth, float halfHeight)
        {
            // With this right vector, bottom-left, top-left, top-right winds so that the cross
            // product gives back normal. It takes normal and up as unit vectors at right angles.
            var right = Vector3.Cross(normal, up);
            var u = right * halfWidth;
            var v = up * halfHeight;
            int bl = Vertex(centre - u - v, normal, new Vector2(0, 0));
            int tl = Vertex(centre - u + v, normal, new Vector2(0, 1));
            int tr = Vertex(centre + u + v, normal, new Vector2(1, 1));
            int br = Vertex(centre + u - v, normal, new Vector2(1, 0));
            Quad(bl, tl, tr, br);
        }

        /// <summary>Turns a profile (bottom to top) around the Y axis; the seam column is doubled for texture wrap.</summary>
        public void Lathe(int segments, IReadOnlyList<ProfilePoint> profile)
        {
            int first = Count;
            int cols = segments + 1;
            for (int j = 0; j < profile.Count; j++)
            {
                var p = profile[j];
                for (int i = 0; i <= segments; i++)
                {
                    // The modulo gives the last column the same angle as the first, so the seam
                    // closes without a rounding gap, while u still runs on to 1.
                    float theta = MathF.Tau * (i % segments) / segments;
                    float c = MathF.Cos(theta), s = MathF.Sin(theta);
                    var n = new Vector3(p.NormalRadial * c, p.NormalUp, p.NormalRadial * s);
                    if (p.Radius == 0 && j > 0 && j == profile.Count - 1)
                    {
                        // A tip: point its normal half a step round so the faces next to it shade evenly.
                        float mid = MathF.Tau * (i + 0.5f) / segments;
                        n = new Vector3(p.NormalRadial * MathF.Cos(mid), p.NormalUp, p.NormalRadial * MathF.Sin(mid));
                    }

                    Vertex(new Vector3(p.Radius * c, p.Y, p.Radius * s), Vector3.Normalize(n), new Vector2(i / (float)segments, p.V));
                }
            }

            for (int j = 0; j + 1 < profile.Count; j++)
            {
                for (int i = 0; i < segments; i++)
                {
                    // Each profile point owns a row of cols vertices. The quad goes up the profile
                    // first and then round from +X towards +Z, which makes its front face
                    // outwards.
                    int bl = first + (j * cols) + i;
                    Quad(bl, bl + cols, bl + cols + 1, bl + 1);
                }
            }
        }

        public void Disc(int segments, float radius, float y, bool up)
        {
            var n = up ? Vector3.UnitY : -Vector3.UnitY;
            // The centre and rim carry the disc's flat normal, so they cannot be shared with a
            // lathe's side. The UVs lay a circle of radius 0.5 around the middle of the picture.
            int centre = Vertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
            int first = Count;
            for (int i = 0; i < segments; i++)
            {
                float theta = MathF.Tau * i / segments;
                float c = MathF.Cos(theta), s = MathF.Sin(theta);
                Vertex(new Vector3(radius * c, y, radius * s), n, new Vector2(0.5f + (0.5f * c), 0.5f + (0.5f * (up ? s : -s))));
            }

            for (int i = 0; i < segments; i++)
            {
                // The rim wraps by modulo and needs no doubled seam vertex, because the UVs come
                // from the position and not from the angle. Angles grow from +X to +Z, so an
                // upward disc must take b before a.
                int a = first + i, b = first + ((i + 1) % segments);
                if (up) Triangle(centre, b, a);
                else Triangle(centre, a, b);
            }
        }

        public Mesh ToMesh(string name, Color[]? colors = null)
        {
            var m = new Mesh(name);
            // The lists are copied into new arrays that the mesh then holds. Normals are passed,
            // so Set does not recompute them; colors must be null or have one entry per vertex,
            // otherwise Set throws.
            m.Set(_pos.ToArray(), _idx.ToArray(), _nrm.ToArray(), _uv.ToArray(), colors);
            return m;
        }

        private void TriangleIfArea(int a, int b, int c)
        {
            // Compares the squared length of the cross product, which is twice the area, so
            // triangles of up to about 5e-8 square units are left out. Their vertices stay in the
            // mesh.
            var area = Vector3.Cross(_pos[b] - _pos[a], _pos[c] - _pos[a]).LengthSquared();
            if (area > 1e-14f) Triangle(a, b, c);
        }
    }
}

/// <summary>A mesh placed into a merged mesh: its transform (row-vector convention) and an optional colour tint.</summary>
public readonly record struct MeshPart(Mesh Mesh, Matrix4x4 Transform, Color? Tint = null)
{
    public static MeshPart At(Mesh mesh, Vector3 position, Color? tint = null) => new(mesh, Matrix4x4.CreateTranslation(position), tint);

    /// <summary>
    /// With row vectors the leftmost matrix acts first: scale, then rotate, then move. The point
    /// (1, 0, 0) with scale 2, no rotation and position (5, 0, 0) lands at x = 7; moving first
    /// would give 12.
    /// </summary>
    public static MeshPart At(Mesh mesh, Vector3 position, Quaternion rotation, Vector3 scale, Color? tint = null) =>
        new(mesh, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), tint);
}
