/*
 * Saves one frame's scene to a binary file and loads it back. Write puts out a run of fixed-size
 * camera, light and fog values, then six lists, each led by its count, and Read takes the same
 * values in the same order into a new SceneDump. The file holds no field names, tags or version,
 * so position alone tells what a number means. A field added, removed or moved in Write must be
 * changed the same way in Read, and files written before that change no longer load properly. The
 * small helpers at the end come in matching write and read pairs that fix the layout of matrices,
 * vectors and float arrays.
 */
using System.Numerics;

namespace Bladeholm.PlainRaylib;

/// <summary>
/// A frame of the game written out flat: the meshes, where each is drawn and in which colour, the light, the
/// camera, and the UI's rectangles and texts. The benchmark writes it from the game's own scene; the plain
/// program draws it with raylib calls alone.
/// </summary>
public sealed class SceneDump
{
    public Matrix4x4 View;
    public Matrix4x4 Projection;
    public Matrix4x4 LightViewProjection;
    public Vector3 Eye;
    public Vector3 LightDir;
    public Vector3 LightColor;
    public Vector3 AmbientSky;
    public Vector3 AmbientGround;
    public Vector4 FogColor;
    public Vector4 FogParams;
    public Vector4 ShadowParams;
    public Vector4 Clear;
    public float ShadowSoft;
    public Vector2 ShadowRange;

    public List<MeshData> Meshes { get; } = new();

    public List<DrawItem> Items { get; } = new();

    public List<TextureData> Textures { get; } = new();

    public List<UiBox> Boxes { get; } = new();

    public List<UiLabel> Labels { get; } = new();

    public List<EffectBatch> Effects { get; } = new();

    public sealed class MeshData
    {
        /// <summary>
        /// Each of the four arrays is stored with its own length, so they may differ in size, and
        /// an empty one costs only its four-byte zero count. None may be null, since Write asks for
        /// the length.
        /// </summary>
        public float[] Positions = [];
        public float[] Normals = [];
        public float[] Uvs = [];
        public int[] Indices = [];
    }

    public struct DrawItem
    {
        /// <summary>
        /// Stored as a bare number, as Material is; neither Write nor Read checks it against the
        /// lists.
        /// </summary>
        public int Mesh;
        public int Material;
        public Vector4 Color;
        public Vector3 Emission;
        public Vector4 Surface;
        public Matrix4x4 World;
        public bool CastsShadows;
    }

    /// <summary>Camera-facing quads of one particle system or trail: x, y, z, u, v, r, g, b, a per corner (bytes as 0..255).</summary>
    public sealed class EffectBatch
    {
        public bool Ribbon;       // the trail's ribbon texture, else the round dot
        public bool Additive;
        public float[] Corners = [];
    }

    public sealed class TextureData
    {
        public int Width;
        public int Height;
        /// <summary>
        /// Must hold exactly Width * Height * 4 bytes, because the file stores no length for it and
        /// Read works the size out from the two dimensions. A 2 by 3 texture needs 24 bytes; any
        /// other amount would shift everything read after it.
        /// </summary>
        public byte[] Rgba = [];
    }

    /// <summary>A UI rectangle: plain (rounded when radius is above 0), textured, or a pie from the top.</summary>
    public struct UiBox
    {
        public Vector4 Rect;      // x, y, width, height in window pixels
        public Vector4 Color;     // 0..1
        public float Radius;
        /// <summary>
        /// A default UiBox has 0 here, not -1, so a box without a texture must set it explicitly.
        /// </summary>
        public int Texture;       // -1 for none
        public Vector4 Source;    // texels in the texture
        public float Pie;         // 0 for none, else the filled share
    }

    public struct UiLabel
    {
        public Vector4 Rect;
        public Vector4 Color;
        public Vector2 Align;
        public float Size;
        public bool Bold;
        /// <summary>
        /// Must be set before Write: a default UiLabel leaves it null, and BinaryWriter throws on a
        /// null string. An empty string is fine.
        /// </summary>
        public string Text;
    }

    public void Write(string path)
    {
        // File.Create empties a file already at this path, so an exception partway through leaves
        // a cut-off dump rather than the earlier one.
        using var w = new BinaryWriter(File.Create(path));
        foreach (var m in new[] { View, Projection, LightViewProjection })
        {
            WriteMatrix(w, m);
        }

        // The Vector3 and Vector4 values need separate loops because each array has a single
        // element type, which also picks the WriteVec overload: three floats here, four in the
        // next loop.
        foreach (var v in new[] { Eye, LightDir, LightColor, AmbientSky, AmbientGround })
        {
            WriteVec(w, v);
        }

        foreach (var v in new[] { FogColor, FogParams, ShadowParams, Clear })
        {
            WriteVec(w, v);
        }

        w.Write(ShadowSoft);
        w.Write(ShadowRange.X);
        w.Write(ShadowRange.Y);

        // The values before this count always take 328 bytes: 192 for three matrices, 60 for five
        // Vector3, 64 for four Vector4 and 12 for the shadow floats.
        w.Write(Meshes.Count);
        foreach (var m in Meshes)
        {
            WriteFloats(w, m.Positions);
            WriteFloats(w, m.Normals);
            WriteFloats(w, m.Uvs);
            w.Write(m.Indices.Length);
            foreach (var i in m.Indices)
            {
                w.Write(i);
            }
        }

        w.Write(Items.Count);
        foreach (var it in Items)
        {
            w.Write(it.Mesh);
            w.Write(it.Material);
            WriteVec(w, it.Color);
            WriteVec(w, it.Emission);
            WriteVec(w, it.Surface);
            WriteMatrix(w, it.World);
            // A bool takes one byte, so an item is 117 bytes with no padding: 8 for the two ints,
            // 44 for the vectors, 64 for the matrix and 1 here.
            w.Write(it.CastsShadows);
        }

        w.Write(Textures.Count);
        foreach (var t in Textures)
        {
            w.Write(t.Width);
            w.Write(t.Height);
            // Raw bytes with no count in front, unlike the float arrays.
            w.Write(t.Rgba);
        }

        w.Write(Boxes.Count);
        foreach (var b in Boxes)
        {
            WriteVec(w, b.Rect);
            WriteVec(w, b.Color);
            w.Write(b.Radius);
            w.Write(b.Texture);
            WriteVec(w, b.Source);
            w.Write(b.Pie);
        }

        w.Write(Labels.Count);
        foreach (var l in Labels)
        {
            WriteVec(w, l.Rect);
            WriteVec(w, l.Color);
            w.Write(l.Align.X);
            w.Write(l.Align.Y);
            w.Write(l.Size);
            w.Write(l.Bold);
            // BinaryWriter puts the string's encoded byte length first, which is how ReadString
            // knows where it ends.
            w.Write(l.Text);
        }

        w.Write(Effects.Count);
        foreach (var e in Effects)
        {
            w.Write(e.Ribbon);
            w.Write(e.Additive);
            WriteFloats(w, e.Corners);
        }
    }

    public static SceneDump Read(string path)
    {
        using var r = new BinaryReader(File.OpenRead(path));
        // C# runs an object initializer's assignments from top to bottom, so the order of these
        // lines is the order of the reads. Sorting them differently would still compile but would
        // load values into the wrong fields. The same holds for the initializers below.
        var d = new SceneDump
        {
            View = ReadMatrix(r),
            Projection = ReadMatrix(r),
            LightViewProjection = ReadMatrix(r),
            Eye = ReadVec3(r),
            LightDir = ReadVec3(r),
            LightColor = ReadVec3(r),
            AmbientSky = ReadVec3(r),
            AmbientGround = ReadVec3(r),
            FogColor = ReadVec4(r),
            FogParams = ReadVec4(r),
            ShadowParams = ReadVec4(r),
            Clear = ReadVec4(r),
            ShadowSoft = r.ReadSingle(),
            ShadowRange = new Vector2(r.ReadSingle(), r.ReadSingle()),
        };
        var meshes = r.ReadInt32();
        for (var i = 0; i < meshes; i++)
        {
            var m = new MeshData { Positions = ReadFloats(r), Normals = ReadFloats(r), Uvs = ReadFloats(r) };
            m.Indices = new int[r.ReadInt32()];
            for (var k = 0; k < m.Indices.Length; k++)
            {
                m.Indices[k] = r.ReadInt32();
            }

            d.Meshes.Add(m);
        }

        var items = r.ReadInt32();
        for (var i = 0; i < items; i++)
        {
            d.Items.Add(new DrawItem
            {
                Mesh = r.ReadInt32(),
                Material = r.ReadInt32(),
                Color = ReadVec4(r),
                Emission = ReadVec3(r),
                Surface = ReadVec4(r),
                World = ReadMatrix(r),
                CastsShadows = r.ReadBoolean(),
            });
        }

        var textures = r.ReadInt32();
        for (var i = 0; i < textures; i++)
        {
            var t = new TextureData { Width = r.ReadInt32(), Height = r.ReadInt32() };
            // ReadBytes returns a shorter array when the file ends early, whereas the number reads
            // throw EndOfStreamException.
            t.Rgba = r.ReadBytes(t.Width * t.Height * 4);
            d.Textures.Add(t);
        }

        var boxes = r.ReadInt32();
        for (var i = 0; i < boxes; i++)
        {
            d.Boxes.Add(new UiBox { Rect = ReadVec4(r), Color = ReadVec4(r), Radius = r.ReadSingle(), Texture = r.ReadInt32(), Source = ReadVec4(r), Pie = r.ReadSingle() });
        }

        var labels = r.ReadInt32();
        for (var i = 0; i < labels; i++)
        {
            d.Labels.Add(new UiLabel
            {
                Rect = ReadVec4(r),
                Color = ReadVec4(r),
                Align = new Vector2(r.ReadSingle(), r.ReadSingle()),
                Size = r.ReadSingle(),
                Bold = r.ReadBoolean(),
                Text = r.ReadString(),
            });
        }

        var effects = r.ReadInt32();
        for (var i = 0; i < effects; i++)
        {
            d.Effects.Add(new EffectBatch { Ribbon = r.ReadBoolean(), Additive = r.ReadBoolean(), Corners = ReadFloats(r) });
        }

        return d;
    }

    private static void WriteMatrix(BinaryWriter w, Matrix4x4 m)
    {
        for (var row = 0; row < 4; row++)
        {
            for (var col = 0; col < 4; col++)
            {
                // Goes row by row, M11, M12, M13, M14, then M21 and on, 16 floats in all.
                // ReadMatrix fills the same cells in the same order, so nothing is transposed on
                // the way through.
                w.Write(m[row, col]);
            }
        }
    }

    private static Matrix4x4 ReadMatrix(BinaryReader r)
    {
        var m = default(Matrix4x4);
        for (var row = 0; row < 4; row++)
        {
            for (var col = 0; col < 4; col++)
            {
                m[row, col] = r.ReadSingle();
            }
        }

        return m;
    }

    private static void WriteVec(BinaryWriter w, Vector3 v)
    {
        w.Write(v.X);
        w.Write(v.Y);
        w.Write(v.Z);
    }

    private static void WriteVec(BinaryWriter w, Vector4 v)
    {
        w.Write(v.X);
        w.Write(v.Y);
        w.Write(v.Z);
        w.Write(v.W);
    }

    /// <summary>
    /// Arguments are evaluated left to right, so X, Y and Z come off the stream in the order
    /// WriteVec put them.
    /// </summary>
    private static Vector3 ReadVec3(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    private static Vector4 ReadVec4(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    private static void WriteFloats(BinaryWriter w, float[] xs)
    {
        w.Write(xs.Length);
        foreach (var x in xs)
        {
            w.Write(x);
        }
    }

    private static float[] ReadFloats(BinaryReader r)
    {
        // The count comes first, so the array is allocated once at its final size; a count of 0
        // gives an empty array, not null.
        var xs = new float[r.ReadInt32()];
        for (var i = 0; i < xs.Length; i++)
        {
            xs[i] = r.ReadSingle();
        }

        return xs;
    }
}
