using System.Collections.Concurrent;
using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Rendering;
using Bladeholm.Melee.Combat;

namespace Bladeholm.Melee.Rig;

/// <summary>
/// The knight's procedural meshes: body pieces per joint and material slot, seven swords and four
/// shields. Meshes are plain data shared by every knight of the same look, so a crowd costs one set.
/// </summary>
public static partial class KnightMeshes
{
    private const int Seg = 14;

    private static readonly ConcurrentDictionary<string, IReadOnlyList<BodyPiece>> BodyCache = new();
    private static readonly ConcurrentDictionary<int, Mesh> SwordCache = new();
    private static readonly ConcurrentDictionary<(int, Color, Color), Mesh> ShieldCache = new();

    private static readonly Lazy<Mesh> UnitBox = new(() => MeshBuilder.Box(Vector3.One, "Unit Box"));
    private static readonly Lazy<Mesh> UnitSphere = new(() => MeshBuilder.Sphere(0.5f, Seg, 8, "Unit Sphere"));

    // Studs and gems a few centimetres across look the same with a third of the triangles at any distance the
    // game shows them; ten studs of the full sphere made the tower shield cost as much as a whole knight.
    private static readonly Lazy<Mesh> DetailSphere = new(() => MeshBuilder.Sphere(0.5f, 8, 5, "Detail Sphere"));
    private static readonly Lazy<Mesh> UnitCylinder = new(() => MeshBuilder.Cylinder(0.5f, 1f, Seg, true, "Unit Cylinder"));
    private static readonly Lazy<Mesh> UnitCone = new(() => MeshBuilder.Cone(0.5f, 1f, Seg, "Unit Cone"));

    /// <summary>One merged mesh that follows one joint and is drawn with one of the body's material slots.</summary>
    public sealed record BodyPiece(string Joint, int Slot, Mesh Mesh);

    /// <summary>The body for a look (armour number, cloth colours, crest).</summary>
    public static IReadOnlyList<BodyPiece> Body(KnightLook look)
    {
        var armour = Math.Clamp(look.Armour, 1, 3);
        var rank = Math.Clamp(look.Rank, 0, KnightLook.MaxRank);
        var key = $"{armour}|{look.Tabard}|{look.Trim}|{look.Plume}|{rank}";
        return BodyCache.GetOrAdd(key, _ => BuildBody(armour, look.Tabard, look.Trim, look.Plume, rank));
    }

    /// <summary>Sword 1..7: longer and more ornate with each number. Blade along +Y from the grip at the origin.</summary>
    public static Mesh Sword(int number) => SwordCache.GetOrAdd(Math.Clamp(number, 1, LoadoutStats.SwordCount), BuildSword);

    /// <summary>Where a sword's blade starts and ends along its +Y axis.</summary>
    public static (float Base, float Tip) BladeSpan(int number)
    {
        var len = LoadoutStats.Sword(number).BladeLength;
        return (GuardY + 0.02f, GuardY + 0.02f + len);
    }

    /// <summary>Shield 1..4: bigger with each number. Face toward +Z, top toward +Y, centred on the arm.</summary>
    public static Mesh Shield(int number, Color field, Color trim) =>
        ShieldCache.GetOrAdd((Math.Clamp(number, 1, LoadoutStats.ShieldCount), field, trim), k => BuildShield(k.Item1, k.Item2, k.Item3));

    private const float GuardY = 0.115f;

    private static readonly float[] Sides = [-1f, 1f];

    // ---- swords ----

    private static Mesh BuildSword(int n)
    {
        var stats = LoadoutStats.Sword(n);
        var parts = new List<MeshPart>();
        var (bladeBase, tip) = BladeSpan(n);
        var len = stats.BladeLength;
        var w = 0.085f + (0.008f * n);
        // Mid-grey steel: under a bright sun a lighter blade washes out to a white bar with no shape.
        var steel = n == 7 ? new Color(0.66f, 0.74f, 0.88f) : new Color(0.58f, 0.6f, 0.64f);
        var guardColor = n >= 4 ? KnightPalette.Brass : KnightPalette.DarkSteel;
        if (n == 7)
        {
            guardColor = new Color(0.95f, 0.8f, 0.3f);
        }

        // Blade: a flat extrusion tapering to a point, with a darker fuller down its middle.
        var outline = BladeOutline(n, w, bladeBase, len, tip);
        parts.Add(new MeshPart(MeshBuilder.Extrude(outline, 0.014f, name: "Blade"), Matrix4x4.Identity, steel));

        // A ridge across the flat gives the blade a diamond section: seen edge-on it is still a blade,
        // not a one-pixel line.
        var ridge = new List<Vector2>(outline.Count);
        foreach (var q in outline)
        {
            ridge.Add(new Vector2(q.X * 0.4f, q.Y));
        }

        parts.Add(new MeshPart(MeshBuilder.Extrude(ridge, 0.012f, name: "Ridge"), Matrix4x4.CreateRotationY(MathF.PI * 0.5f), new Color(steel.R * 0.92f, steel.G * 0.92f, steel.B * 0.92f)));
        if (n >= 2)
        {
            parts.Add(Part(UnitBox.Value, new(0f, bladeBase + (len * 0.36f), 0f), Vector3.Zero, new(w * 0.22f, len * 0.6f, 0.0135f), KnightPalette.DarkSteel));
        }

        if (n >= 4)
        {
            parts.Add(Part(UnitBox.Value, new(0f, bladeBase + 0.03f, 0f), Vector3.Zero, new(w * 1.15f, 0.05f, 0.02f), guardColor));
        }

        // Cross-guard, wider and more ornate with each sword.
        var guardW = 0.2f + (0.025f * n);
        parts.Add(Part(UnitBox.Value, new(0f, GuardY, 0f), Vector3.Zero, new(guardW, 0.03f, 0.04f), guardColor));
        if (n >= 3)
        {
            foreach (var s in Sides)
            {
                parts.Add(Part(DetailSphere.Value, new(guardW * 0.5f * s, GuardY, 0f), Vector3.Zero, new(0.05f), guardColor));
            }
        }

        if (n >= 5)
        {
            foreach (var s in Sides)
            {
                parts.Add(Part(UnitCone.Value, new(guardW * 0.5f * s, GuardY + 0.05f, 0f), new(0f, 0f, -15f * s), new(0.035f, 0.08f, 0.035f), guardColor));
            }
        }

        if (n >= 6)
        {
            var gem = n == 7 ? new Color(0.3f, 0.55f, 1f) : new Color(0.85f, 0.1f, 0.12f);
            parts.Add(Part(DetailSphere.Value, new(0f, GuardY, 0.022f), Vector3.Zero, new(0.04f, 0.04f, 0.025f), gem));
            parts.Add(Part(DetailSphere.Value, new(0f, GuardY, -0.022f), Vector3.Zero, new(0.04f, 0.04f, 0.025f), gem));
        }

        // Grip with wraps, and the pommel.
        var grip = n >= 5 ? KnightPalette.DarkLeather : KnightPalette.Leather;
        parts.Add(Part(UnitCylinder.Value, Vector3.Zero, Vector3.Zero, new(0.04f, 0.2f, 0.04f), grip));
        if (n >= 3)
        {
            for (var k = -1; k <= 1; k++)
            {
                parts.Add(Part(UnitCylinder.Value, new(0f, k * 0.06f, 0f), Vector3.Zero, new(0.045f, 0.012f, 0.045f), guardColor));
            }
        }

        var pommel = 0.065f + (0.006f * n);
        parts.Add(Part(UnitSphere.Value, new(0f, -0.12f, 0f), Vector3.Zero, new(pommel, pommel * (n >= 5 ? 1.3f : 1f), pommel), n >= 4 ? guardColor : KnightPalette.Steel));
        return MeshBuilder.Merge(parts, $"Sword {n}");
    }

    // The blade's shape climbs with the price: a plain tapering blade, then parallel edges to a short
    // sharp point, then a narrow ricasso above the guard, and for the two best a leaf that swells
    // before the point. Right half from the base to the tip; mirrored for the left.
    private static List<Vector2> BladeOutline(int n, float w, float bladeBase, float len, float tip)
    {
        var right = new List<(float X, float Y)>();
        switch (n)
        {
            case <= 2:
                right.Add((0.5f, 0f));
                right.Add((0.42f, 0.82f));
                break;
            case <= 4:
                right.Add((0.5f, 0f));
                right.Add((0.47f, 0.88f));
                break;
            case 5:
                right.Add((0.32f, 0f));
                right.Add((0.32f, 0.09f));
                right.Add((0.5f, 0.12f));
                right.Add((0.45f, 0.84f));
                break;
            default:
                right.Add((0.32f, 0f));
                right.Add((0.32f, 0.09f));
                right.Add((0.5f, 0.12f));
                right.Add((0.56f, 0.62f));
                right.Add((0.38f, 0.88f));
                break;
        }

        var outline = new List<Vector2>(right.Count * 2 + 1);
        foreach (var (x, y) in right)
        {
            outline.Add(new Vector2(w * x, bladeBase + (len * y)));
        }

        outline.Add(new Vector2(0f, tip));
        for (var i = right.Count - 1; i >= 0; i--)
        {
            outline.Add(new Vector2(-w * right[i].X, bladeBase + (len * right[i].Y)));
        }

        return outline;
    }

    // ---- shields ----

    private static Mesh BuildShield(int n, Color field, Color trim)
    {
        var size = LoadoutStats.Shield(n).Size;
        var parts = new List<MeshPart>();
        if (n == 1)
        {
            // A round wooden buckler with an iron rim and boss.
            var r = size * 0.6f;
            parts.Add(Part(UnitCylinder.Value, new(0f, 0f, 0.02f), new(90f, 0f, 0f), new(r * 2f, 0.035f, r * 2f), KnightPalette.Wood));
            parts.Add(Part(UnitCylinder.Value, new(0f, 0f, 0.01f), new(90f, 0f, 0f), new((r * 2f) + 0.04f, 0.03f, (r * 2f) + 0.04f), KnightPalette.DarkSteel));
            for (var k = -1; k <= 1; k += 2)
            {
                parts.Add(Part(UnitBox.Value, new(k * r * 0.35f, 0f, 0.039f), Vector3.Zero, new(0.012f, r * 1.7f, 0.004f), KnightPalette.DarkLeather));
            }

            parts.Add(Part(UnitSphere.Value, new(0f, 0f, 0.04f), Vector3.Zero, new(0.13f, 0.13f, 0.08f), KnightPalette.Steel));
            return MeshBuilder.Merge(parts, "Shield 1");
        }

        // Heater (2), kite (3) and tower (4): a painted field inside a metal rim, with the wearer's cross.
        var outline = n switch
        {
            2 => Heater(size * 0.42f, size * 0.45f, size * 0.65f),
            3 => Kite(size * 0.4f, size * 0.45f, size * 0.85f),
            _ => Tower(size * 0.42f, size * 0.65f, size * 0.6f),
        };
        var rimOutline = Scale(outline, 1f + (0.06f / size));
        var rim = n == 4 ? KnightPalette.Brass : n == 3 ? KnightPalette.Steel : KnightPalette.DarkSteel;
        parts.Add(new MeshPart(MeshBuilder.Extrude(rimOutline, 0.03f, name: "Rim"), Matrix4x4.CreateTranslation(0f, 0f, 0.0f), rim));
        parts.Add(new MeshPart(MeshBuilder.Extrude(outline, 0.03f, name: "Field"), Matrix4x4.CreateTranslation(0f, 0f, 0.01f), field));
        var crossH = size * (n == 4 ? 1.0f : 0.8f);
        parts.Add(Part(UnitBox.Value, new(0f, size * (n == 3 ? 0.05f : 0.02f), 0.027f), Vector3.Zero, new(size * 0.12f, crossH, 0.006f), trim));
        parts.Add(Part(UnitBox.Value, new(0f, size * 0.22f, 0.027f), Vector3.Zero, new(size * 0.62f, size * 0.12f, 0.006f), trim));
        if (n >= 3)
        {
            parts.Add(Part(UnitSphere.Value, new(0f, size * 0.22f, 0.032f), Vector3.Zero, new(0.09f, 0.09f, 0.05f), rim));
        }

        if (n == 4)
        {
            // Studs along the rim of the tower shield.
            for (var k = -2; k <= 2; k++)
            {
                foreach (var s in Sides)
                {
                    parts.Add(Part(DetailSphere.Value, new(s * size * 0.37f, k * size * 0.22f, 0.03f), Vector3.Zero, new(0.025f), KnightPalette.Brass));
                }
            }
        }

        return MeshBuilder.Merge(parts, $"Shield {n}");
    }

    private static List<Vector2> Heater(float halfWidth, float top, float bottom)
    {
        var pts = new List<Vector2> { new(-halfWidth, top), new(halfWidth, top) };
        const int steps = 6;
        for (var i = 1; i <= steps; i++)
        {
            var t = i / (float)steps;
            pts.Add(new Vector2(halfWidth * MathF.Cos(t * MathF.PI * 0.5f), -bottom * MathF.Sin(t * MathF.PI * 0.5f)));
        }

        for (var i = steps - 1; i >= 1; i--)
        {
            var t = i / (float)steps;
            pts.Add(new Vector2(-halfWidth * MathF.Cos(t * MathF.PI * 0.5f), -bottom * MathF.Sin(t * MathF.PI * 0.5f)));
        }

        return pts;
    }

    private static List<Vector2> Kite(float halfWidth, float top, float bottom)
    {
        // A rounded top from right to left, then down to the long point.
        var pts = new List<Vector2>();
        const int steps = 6;
        for (var i = 0; i <= steps; i++)
        {
            var a = MathF.PI * i / steps;
            pts.Add(new Vector2(halfWidth * MathF.Cos(a), (top * 0.75f) + (top * 0.25f * MathF.Sin(a))));
        }

        pts.Add(new Vector2(-halfWidth * 0.85f, -bottom * 0.2f));
        pts.Add(new Vector2(0f, -bottom));
        pts.Add(new Vector2(halfWidth * 0.85f, -bottom * 0.2f));
        return pts;
    }

    private static List<Vector2> Tower(float halfWidth, float top, float bottom)
    {
        var pts = new List<Vector2> { new(halfWidth, -bottom), new(halfWidth, top * 0.8f) };
        const int steps = 6;
        for (var i = 1; i < steps; i++)
        {
            var a = MathF.PI * i / steps;
            pts.Add(new Vector2(halfWidth * MathF.Cos(a), (top * 0.8f) + (top * 0.2f * MathF.Sin(a))));
        }

        pts.Add(new Vector2(-halfWidth, top * 0.8f));
        pts.Add(new Vector2(-halfWidth, -bottom));
        return pts;
    }

    private static List<Vector2> Scale(List<Vector2> pts, float s)
    {
        var r = new List<Vector2>(pts.Count);
        foreach (var q in pts)
        {
            r.Add(q * s);
        }

        return r;
    }

    private static MeshPart Part(Mesh mesh, Vector3 pos, Vector3 euler, Vector3 scale, Color? tint) =>
        MeshPart.At(mesh, pos, MathUtil.FromEulerDegrees(euler), scale, tint);

    /// <summary>Collects placed primitives per (joint, slot) and merges each group into one mesh.</summary>
    private sealed class PieceSet
    {
        private readonly Dictionary<(string Joint, int Slot), List<MeshPart>> _groups = new();
        private readonly List<(string Joint, int Slot)> _order = new();

        public void Box(string joint, int slot, Vector3 pos, Vector3 size, Vector3 euler = default, Color? tint = null) =>
            Add(joint, slot, UnitBox.Value, pos, euler, size, tint);

        /// <summary>An ellipsoid of full size <paramref name="size"/>.</summary>
        public void Sphere(string joint, int slot, Vector3 pos, Vector3 size, Vector3 euler = default, Color? tint = null) =>
            Add(joint, slot, UnitSphere.Value, pos, euler, size, tint);

        /// <summary>A cylinder along Y; size is (diameter X, height, diameter Z).</summary>
        public void Cylinder(string joint, int slot, Vector3 pos, Vector3 size, Vector3 euler = default, Color? tint = null) =>
            Add(joint, slot, UnitCylinder.Value, pos, euler, size, tint);

        /// <summary>A cone along +Y; size is (base diameter X, height, base diameter Z).</summary>
        public void Cone(string joint, int slot, Vector3 pos, Vector3 size, Vector3 euler = default, Color? tint = null) =>
            Add(joint, slot, UnitCone.Value, pos, euler, size, tint);

        public void Capsule(string joint, int slot, Vector3 pos, float radius, float height, Color? tint = null) =>
            Add(joint, slot, MeshBuilder.Capsule(radius, height, Seg, 4, "Capsule"), pos, Vector3.Zero, Vector3.One, tint);

        public List<BodyPiece> Merge(string name)
        {
            var list = new List<BodyPiece>(_order.Count);
            foreach (var key in _order)
            {
                list.Add(new BodyPiece(key.Joint, key.Slot, MeshBuilder.Merge(_groups[key], $"{name} {key.Joint} {key.Slot}")));
            }

            return list;
        }

        private void Add(string joint, int slot, Mesh mesh, Vector3 pos, Vector3 euler, Vector3 scale, Color? tint)
        {
            var key = (joint, slot);
            if (!_groups.TryGetValue(key, out var g))
            {
                g = new List<MeshPart>();
                _groups[key] = g;
                _order.Add(key);
            }

            g.Add(Part(mesh, pos, euler, scale, tint ?? Color.White));
        }
    }
}
