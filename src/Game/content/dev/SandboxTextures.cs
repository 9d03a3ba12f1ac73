using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Rendering;

namespace Bladeholm.Game.Content.Dev;

/// <summary>
/// Pictures the sandbox paints itself: laid flagstones for the deck (so distance, speed and footing can
/// be read off the floor), and the ring of the lock-on marker. Made once per process.
/// </summary>
public static class SandboxTextures
{
    /// <summary>Metres of floor one copy of <see cref="Flagstones"/> covers.</summary>
    public const float FlagstoneTile = 4f;

    private static readonly Lazy<Texture> FlagstoneTexture = new(() => MakeFlagstones(512, seed: 7));
    private static readonly Lazy<Sprite> RingSprite = new(() => MakeRing(128));
    private static readonly Lazy<Sprite> DiscSprite = new(() => MakeDisc(128));

    /// <summary>Grey flagstones in staggered rows with dark joints; tiles seamlessly. Tint it with the material colour.</summary>
    public static Texture Flagstones => FlagstoneTexture.Value;

    /// <summary>A white ring broken at four points, for a target marker.</summary>
    public static Sprite Ring => RingSprite.Value;

    /// <summary>A white disc with a brighter rim, for round on-screen buttons and the stick.</summary>
    public static Sprite Disc => DiscSprite.Value;

    /// <summary>
    /// Gives a box (or any mesh) texture coordinates in metres of the world, face by face, so a texture
    /// repeats every <paramref name="tile"/> metres on every side instead of stretching over each face.
    /// <paramref name="offset"/> is where the mesh stands, so neighbouring blocks line up.
    /// </summary>
    public static void WorldUv(Mesh mesh, Vector3 offset, float tile)
    {
        var vertices = mesh.Vertices;
        var normals = mesh.Normals;
        var uv = new Vector2[vertices.Length];
        for (var i = 0; i < vertices.Length; i++)
        {
            var p = (vertices[i] + offset) / tile;
            var n = i < normals.Length ? normals[i] : Vector3.UnitY;
            var a = Vector3.Abs(n);
            uv[i] = a.Y >= a.X && a.Y >= a.Z ? new Vector2(p.X, p.Z)
                : a.X >= a.Z ? new Vector2(p.Z, p.Y)
                : new Vector2(p.X, p.Y);
        }

        mesh.Set(vertices, mesh.Indices, normals, uv, mesh.Colors);
    }

    private static Texture MakeFlagstones(int size, int seed)
    {
        var rng = new Random(seed);
        var pixels = new byte[size * size * 4];
        const int rows = 5;
        var rowHeight = size / (float)rows;

        // Each row is cut into slabs of uneven length, the cuts shifted from row to row.
        var cuts = new List<float>[rows];
        var shade = new List<float>[rows];
        for (var r = 0; r < rows; r++)
        {
            cuts[r] = new List<float>();
            shade[r] = new List<float>();
            var x = (float)rng.NextDouble() * size;
            var end = x + size;
            while (x < end - (size * 0.12f))
            {
                cuts[r].Add(x % size);
                shade[r].Add(0.82f + ((float)rng.NextDouble() * 0.3f));
                x += size * (0.16f + ((float)rng.NextDouble() * 0.16f));
            }
        }

        var noise = new float[size * size];
        for (var i = 0; i < noise.Length; i++)
        {
            noise[i] = (float)rng.NextDouble();
        }

        const float joint = 2.2f;
        for (var y = 0; y < size; y++)
        {
            var r = Math.Min(rows - 1, (int)(y / rowHeight));
            var dy = MathF.Min(y - (r * rowHeight), ((r + 1) * rowHeight) - y);
            for (var x = 0; x < size; x++)
            {
                var (slab, dx) = Slab(cuts[r], x, size);
                var edge = MathF.Min(dx, dy);
                float v;
                if (edge < joint)
                {
                    v = 0.42f;
                }
                else
                {
                    // Worn, slightly raised slabs: darker toward the joints, grain in the stone.
                    var bevel = MathF.Min(1f, (edge - joint) / 5f);
                    var grain = (noise[(y * size) + x] * 0.5f) + (noise[(((y / 3) * 3) * size) + ((x / 3) * 3)] * 0.5f);
                    v = shade[r][slab] * (0.86f + (0.14f * bevel)) * (0.93f + (grain * 0.12f));
                }

                var i = ((y * size) + x) * 4;
                var b = (byte)Math.Clamp((int)(v * 235f), 0, 255);
                pixels[i] = b;
                pixels[i + 1] = (byte)Math.Clamp((int)(v * 228f), 0, 255);
                pixels[i + 2] = (byte)Math.Clamp((int)(v * 218f), 0, 255);
                pixels[i + 3] = 255;
            }
        }

        return new Texture(size, size, pixels, "Flagstones");
    }

    // Which slab of the row a column falls in, and how far it is from the nearest cut (wrapping round).
    private static (int Slab, float Distance) Slab(List<float> cuts, int x, int size)
    {
        var best = float.MaxValue;
        var slab = cuts.Count - 1;
        for (var i = 0; i < cuts.Count; i++)
        {
            var d = MathF.Abs(x - cuts[i]);
            d = MathF.Min(d, size - d);
            best = MathF.Min(best, d);
            var next = cuts[(i + 1) % cuts.Count];
            var inside = cuts[i] <= next ? x >= cuts[i] && x < next : x >= cuts[i] || x < next;
            if (inside)
            {
                slab = i;
            }
        }

        return (slab, best);
    }

    private static Sprite MakeRing(int size)
    {
        var pixels = new byte[size * size * 4];
        var c = (size - 1) * 0.5f;
        var outer = size * 0.48f;
        var inner = size * 0.36f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = x - c;
                var dy = y - c;
                var d = MathF.Sqrt((dx * dx) + (dy * dy));
                var a = Math.Clamp(outer - d, 0f, 1f) * Math.Clamp(d - inner, 0f, 1f);

                // Four gaps, at the diagonals, read as a sight rather than a plain circle.
                var angle = MathF.Atan2(dy, dx) * MathUtil.Rad2Deg;
                var off = MathF.Abs(MathUtil.WrapSigned((angle - 45f) * 4f)) / 4f;
                a *= Math.Clamp((off - 9f) / 2f, 0f, 1f);
                var i = ((y * size) + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)(a * 255f);
            }
        }

        return Round(pixels, size, "Lock Ring");
    }

    private static Sprite MakeDisc(int size)
    {
        var pixels = new byte[size * size * 4];
        var c = (size - 1) * 0.5f;
        var outer = size * 0.48f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = x - c;
                var dy = y - c;
                var d = MathF.Sqrt((dx * dx) + (dy * dy));
                var inside = Math.Clamp(outer - d, 0f, 1f);
                var rim = d > outer - (size * 0.05f) ? 1f : 0.55f;
                var i = ((y * size) + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)(inside * rim * 255f);
            }
        }

        return Round(pixels, size, "Disc");
    }

    private static Sprite Round(byte[] pixels, int size, string name)
    {
        var texture = new Texture(size, size, pixels, name);
        return Sprite.Create(texture, new Rect(0f, 0f, size, size), new Vector2(0.5f, 0.5f), 100f, name);
    }
}
