/*
 * Checks generated meshes by their geometry rather than against stored vertex lists. Build turns
 * each name in Solids into a mesh, which then passes through AssertConsistent for valid arrays and
 * winding, OpenEdges for gaps and SignedVolume for size and orientation. The remaining tests fix
 * exact counts, bounds, colours and version changes for single builders and for Mesh itself.
 */
using System.Numerics;
using Bladeholm.Engine.Rendering;
using Xunit;

namespace Bladeholm.Engine.Tests.Rendering;

public sealed class MeshBuilderTests
{
    // An L shape: concave, so the cap triangulation has to clip ears around the inner corner. Area 3.
    private static readonly Vector2[] LShape = [new(0, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 2), new(0, 2)];

    /// <summary>
    /// The capsule's length of 2 includes its round ends: radius 0.5 leaves a cylinder of height 1,
    /// and the two halves make one sphere with radius cubed 0.125. The merged boxes hold 1 * 1 * 2
    /// and 1 * 2 * 1.
    /// </summary>
    public static TheoryData<string, double, double> Solids => new()
    {
        // name, expected volume, relative tolerance (faceted round shapes fall a little short)
        { "box", 2 * 3 * 4, 1e-5 },
        { "cylinder", Math.PI * 1 * 1 * 2, 0.02 },
        { "cone", Math.PI * 1 * 1 * 2 / 3, 0.02 },
        { "sphere", 4.0 / 3 * Math.PI, 0.04 },
        { "capsule", (Math.PI * 0.25 * 1) + (4.0 / 3 * Math.PI * 0.125), 0.04 },
        { "extrusion", 3 * 0.5, 1e-5 },
        { "extrusion-smooth", 3 * 0.5, 1e-5 },
        { "extrusion-clockwise", 3 * 0.5, 1e-5 },
        { "merged-mirrored", 2 + 2, 1e-5 },
    };

    /// <summary>
    /// The names must match those in Solids; an unknown one throws. The clockwise case feeds the
    /// same outline in reverse and must still come out facing outward. In the mirrored case a scale
    /// of -1 flips the winding, so Merge has to turn those triangles back or the winding and volume
    /// checks fail.
    /// </summary>
    private static Mesh Build(string name) => name switch
    {
        "box" => MeshBuilder.Box(new Vector3(2, 3, 4)),
        "cylinder" => MeshBuilder.Cylinder(1, 2, 32),
        "cone" => MeshBuilder.Cone(1, 2, 32),
        "sphere" => MeshBuilder.Sphere(1, 32, 16),
        "capsule" => MeshBuilder.Capsule(0.5f, 2, 32, 8),
        "extrusion" => MeshBuilder.Extrude(LShape, 0.5f),
        "extrusion-smooth" => MeshBuilder.Extrude(LShape, 0.5f, smoothSides: true),
        "extrusion-clockwise" => MeshBuilder.Extrude(LShape.Reverse().ToArray(), 0.5f),
        "merged-mirrored" => MeshBuilder.Merge(
            MeshPart.At(MeshBuilder.Box(new Vector3(1, 1, 2)), new Vector3(-2, 0, 0)),
            new MeshPart(MeshBuilder.Box(new Vector3(1, 2, 1)), Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(2, 0, 0), Color.Red)),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Solids))]
    public void Solids_are_closed_outward_facing_and_hold_their_volume(string name, double volume, double tolerance)
    {
        var mesh = Build(name);

        AssertConsistent(mesh);
        Assert.True(OpenEdges(mesh) == 0, $"{name} has {OpenEdges(mesh)} unmatched edges");
        // A closed mesh turned inside out would give a negative volume, so this check covers
        // orientation as well as size.
        var v = SignedVolume(mesh);
        // The tolerance is a share of the volume. A 32-sided outline inside a unit circle has area
        // 16 * sin(11.25°) = 3.121 against 3.142, about 0.6% short and well within the cylinder's
        // 2%.
        Assert.True(Math.Abs(v - volume) <= volume * tolerance, $"{name}: volume {v}, expected {volume}");
    }

    [Fact]
    public void Box_has_four_vertices_per_face_and_exact_bounds()
    {
        var box = MeshBuilder.Box(new Vector3(2, 3, 4));

        // Corners cannot be shared between faces because each face needs its own normal: 6 faces *
        // 4 corners = 24 vertices, and 6 * 2 triangles * 3 = 36 indices.
        Assert.Equal(24, box.VertexCount);
        Assert.Equal(36, box.Indices.Length);
        Assert.Equal(Vector3.Zero, box.Bounds.Center);
        Assert.Equal(new Vector3(2, 3, 4), box.Bounds.Size);
    }

    [Fact]
    public void Plane_faces_up_and_quad_faces_a_camera_looking_along_z()
    {
        var plane = MeshBuilder.Plane(4, 2, 3, 2);
        AssertConsistent(plane);
        // 3 by 2 cells, with two triangles of three indices each, make 36.
        Assert.Equal(3 * 2 * 2 * 3, plane.Indices.Length);
        Assert.All(plane.Normals, n => Assert.Equal(Vector3.UnitY, n));
        Assert.Equal(new Vector3(4, 0, 2), plane.Bounds.Size);

        var quad = MeshBuilder.Quad(2, 1);
        AssertConsistent(quad);
        Assert.All(quad.Normals, n => Assert.Equal(-Vector3.UnitZ, n));
    }

    [Fact]
    public void Merge_tints_parts_through_vertex_colours_and_spans_both()
    {
        var a = MeshBuilder.Cube(1);
        // The first part has no tint and so gets white. Its 24 vertices come first, which puts
        // index 47 at the end of the red part. The cubes reach from -2.5 to 2.5, giving the width
        // of 5.
        var merged = MeshBuilder.Merge(MeshPart.At(a, new Vector3(-2, 0, 0)), MeshPart.At(a, new Vector3(2, 0, 0), Color.Red));

        Assert.Equal(48, merged.VertexCount);
        Assert.NotNull(merged.Colors);
        Assert.Equal(Color.White, merged.Colors![0]);
        Assert.Equal(Color.Red, merged.Colors![47]);
        Assert.Equal(new Vector3(5, 1, 1), merged.Bounds.Size);
    }

    [Fact]
    public void Every_change_raises_the_version()
    {
        var m = MeshBuilder.Cube();
        var v0 = m.Version;
        m.Vertices[0] += Vector3.UnitX;
        m.MarkChanged();
        Assert.True(m.Version > v0);
        var v1 = m.Version;
        m.RecalculateNormals();
        Assert.True(m.Version > v1);
        // With a single vertex only index 0 is valid, so Set has to refuse the 1.
        Assert.Throws<ArgumentException>(() => m.Set([Vector3.Zero], [0, 0, 1]));
    }

    /// <summary>
    /// Checks the arrays before the winding loop, because the loop indexes Vertices and Normals
    /// through Indices and reads them three at a time.
    /// </summary>
    private static void AssertConsistent(Mesh m)
    {
        Assert.Equal(0, m.Indices.Length % 3);
        Assert.True(m.Indices.Length > 0);
        Assert.All(m.Indices, i => Assert.InRange(i, 0, m.VertexCount - 1));
        Assert.Equal(m.VertexCount, m.Normals.Length);
        Assert.Equal(m.VertexCount, m.UV.Length);
        Assert.All(m.Normals, n => Assert.InRange(n.Length(), 0.999f, 1.001f));

        // The winding agrees with the normals: every face turns its front the way its vertices point.
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            int a = m.Indices[t], b = m.Indices[t + 1], c = m.Indices[t + 2];
            // The cross product points to the side the triangle faces and its length is twice the
            // area, so a length near zero means a collapsed triangle.
            var face = Vector3.Cross(m.Vertices[b] - m.Vertices[a], m.Vertices[c] - m.Vertices[a]);
            Assert.True(face.Length() > 1e-9f, $"degenerate triangle {t / 3}");
            // Only the sign of the dot product matters, so the sum need not be averaged. Using all
            // three corners also suits smooth shading, where no single normal equals the face's.
            var n = m.Normals[a] + m.Normals[b] + m.Normals[c];
            Assert.True(Vector3.Dot(face, n) > 0, $"triangle {t / 3} winds against its normals");
        }
    }

    /// <summary>Directed edges (between welded positions) that have no partner running the other way.</summary>
    private static int OpenEdges(Mesh m)
    {
        // Rounds positions to 1/10000 of a unit, so vertices duplicated for separate normals or
        // UVs count as one point: 0.50004 and 0.5 both give 5000.
        var key = new Func<Vector3, (long, long, long)>(p => ((long)Math.Round(p.X * 1e4), (long)Math.Round(p.Y * 1e4), (long)Math.Round(p.Z * 1e4)));
        var edges = new Dictionary<((long, long, long), (long, long, long)), int>();
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                var from = key(m.Vertices[m.Indices[t + k]]);
                // The remainder closes the triangle: after corner 2 comes corner 0 again.
                var to = key(m.Vertices[m.Indices[t + ((k + 1) % 3)]]);
                edges[(from, to)] = edges.GetValueOrDefault((from, to)) + 1;
            }
        }

        // In a closed surface neighbouring triangles run along their common edge in opposite
        // directions, once each. An edge walked twice the same way is therefore counted too, not
        // just one without a partner.
        return edges.Count(e => e.Value != 1 || edges.GetValueOrDefault((e.Key.Item2, e.Key.Item1)) != 1);
    }

    /// <summary>
    /// Adds up the signed tetrahedra between the origin and each triangle. Faces turned away from
    /// the origin add and faces turned towards it subtract, so the sum is right wherever the solid
    /// lies, provided the mesh is closed.
    /// </summary>
    private static double SignedVolume(Mesh m)
    {
        double v = 0;
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            var a = m.Vertices[m.Indices[t]];
            var b = m.Vertices[m.Indices[t + 1]];
            var c = m.Vertices[m.Indices[t + 2]];
            v += Vector3.Dot(a, Vector3.Cross(b, c)) / 6.0;
        }

        return v;
    }
}
