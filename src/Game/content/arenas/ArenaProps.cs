/*
 * Dresses an arena with set pieces, each built by one static call that takes the ArenaKit and adds
 * to it. Shapes without collision go through kit.Visual, which reuses the meshes held here and
 * sizes them by scale; boxes go through kit.Block, which also makes a collider unless told not to.
 * Nothing is kept between calls, and the uneven sizes come from ArenaKit.Hash, so the same
 * arguments give the same piece on each load. Place everything before ArenaKit.Finish, which turns
 * the collected batch into renderers.
 */
using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Rendering;

namespace Bladeholm.Game.Content.Arenas;

/// <summary>
/// The things that make each arena its own place: palisades, battlements, towers, banners, torches,
/// braziers, training dummies, hay, trees and rocks. All still geometry, merged with the rest.
/// </summary>
internal static class ArenaProps
{
    /// <summary>
    /// One metre tall, so a placement's Y scale is its length in metres. The offsets below count on
    /// the origin being at mid-height, as they do for the cones.
    /// </summary>
    private static readonly Mesh Log = MeshBuilder.Cylinder(0.17f, 1f, 8, name: "Log");
    private static readonly Mesh LogTip = MeshBuilder.Cone(0.17f, 0.35f, 8, "Log Tip");
    private static readonly Mesh Post = MeshBuilder.Cylinder(0.1f, 1f, 8, name: "Post");
    private static readonly Mesh Sack = MeshBuilder.Cylinder(0.26f, 0.8f, 10, name: "Sack");
    private static readonly Mesh Head = MeshBuilder.Sphere(0.2f, 10, 8, "Head");
    private static readonly Mesh Flame = MeshBuilder.Sphere(0.16f, 8, 6, "Flame");
    private static readonly Mesh Trunk = MeshBuilder.Cylinder(0.25f, 1f, 8, name: "Trunk");
    private static readonly Mesh Crown = MeshBuilder.Cone(1.6f, 3.6f, 10, "Crown");
    private static readonly Mesh Rock = MeshBuilder.Sphere(1f, 8, 6, "Rock");
    private static readonly Mesh Spike = MeshBuilder.Cone(0.12f, 0.5f, 6, "Wall Spike");
    private static readonly Mesh Cube = MeshBuilder.Cube(1f);

    /// <summary>A palisade of upright logs with pointed tops from <paramref name="a"/> to <paramref name="b"/> (deck level).</summary>
    public static void Palisade(ArenaKit kit, Material wood, Vector3 a, Vector3 b, float height)
    {
        var span = b - a;
        var length = span.Length();
        // 0.34 is a log's diameter. Rounding down keeps the logs from overlapping: 10 m gives n =
        // 29, so 30 logs about 0.345 m apart. Spans under 0.68 m still get three, which do
        // overlap.
        var n = Math.Max(2, (int)(length / 0.34f));
        for (var i = 0; i <= n; i++)
        {
            var p = a + (span * (i / (float)n));
            var h = height * (0.92f + (0.12f * ArenaKit.Hash(i, 7)));
            // The log runs from 0.6 below the deck line to h above it, so its foot stays buried.
            // The tip, 0.35 tall, then starts at h.
            kit.Visual(wood, Log, p + new Vector3(0f, (h * 0.5f) - 0.3f, 0f), Quaternion.Identity, new Vector3(1f, h + 0.6f, 1f));
            kit.Visual(wood, LogTip, p + new Vector3(0f, h + 0.17f, 0f));
        }
    }

    /// <summary>Square merlons along the top of a wall from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static void Battlements(ArenaKit kit, Material stone, Vector3 a, Vector3 b, float top, float thickness)
    {
        var span = b - a;
        var n = Math.Max(2, (int)(span.Length() / 1.3f));
        // Stepping by two leaves every other slot open as the gap. With an odd n the last merlon
        // stops short of b: 12 m gives n = 9, so merlons stand at slots 0 to 8 and slot 9 stays
        // empty.
        for (var i = 0; i <= n; i += 2)
        {
            var p = a + (span * (i / (float)n));
            // The wall's longer axis decides which way thickness points; an exact diagonal counts
            // as running along Z.
            var size = MathF.Abs(span.X) > MathF.Abs(span.Z) ? new Vector3(0.7f, 0.7f, thickness) : new Vector3(thickness, 0.7f, 0.7f);
            kit.Visual(stone, Cube, new Vector3(p.X, top + 0.35f, p.Z), Quaternion.Identity, size);
        }
    }

    /// <summary>Iron spikes standing along the top of a wall.</summary>
    public static void WallSpikes(ArenaKit kit, Material iron, Vector3 a, Vector3 b, float top)
    {
        var span = b - a;
        var n = Math.Max(2, (int)(span.Length() / 0.7f));
        for (var i = 0; i <= n; i++)
        {
            var p = a + (span * (i / (float)n));
            var h = 0.9f + (0.5f * ArenaKit.Hash(i, 11));
            // Height comes only from top; the Y of a and b is ignored. The cone is 0.5 tall before
            // scaling, so lifting it by 0.25 * h rests its base on the wall. These have no
            // collider or spike tag, unlike ArenaKit's spike beds.
            kit.Visual(iron, Spike, new Vector3(p.X, top + (0.25f * h), p.Z), Quaternion.Identity, new Vector3(1f, h, 1f));
        }
    }

    /// <summary>A square tower with battlements, solid.</summary>
    public static void Tower(ArenaKit kit, Material stone, Vector3 foot, float side, float height)
    {
        // Reaches 0.6 below foot, and its top face lands exactly at foot.Y + height, where the
        // merlons stand.
        kit.Block("Tower", stone, foot + new Vector3(0f, (height * 0.5f) - 0.3f, 0f), new Vector3(side, height + 0.6f, side), tile: 3f);
        var top = foot.Y + height;
        var h = side * 0.5f;
        foreach (var (x, z) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f), (0f, -1f), (0f, 1f), (-1f, 0f), (1f, 0f) })
        {
            // Pulling in by 0.3, half a merlon's width, sets the outer faces flush with the
            // tower's sides. Gaps show only when side is over 1.8; at 1.8 neighbours touch.
            kit.Visual(stone, Cube, new Vector3(foot.X + (x * (h - 0.3f)), top + 0.35f, foot.Z + (z * (h - 0.3f))), Quaternion.Identity, new Vector3(0.6f, 0.7f, 0.6f));
        }
    }

    /// <summary>A torch on a wall face: a wooden haft and a flame that glows.</summary>
    public static void Torch(ArenaKit kit, Material wood, Material flame, Vector3 at, Vector3 outward)
    {
        // The axis is horizontal and square to outward, so the haft's top tips about 20 degrees
        // away from the wall. outward must not be vertical: the cross product would be zero and
        // normalising it gives NaN. It should be unit length, as the offsets below multiply it.
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(Vector3.UnitY, outward)), 0.35f);
        kit.Visual(wood, Post, at + (outward * 0.15f), tilt, new Vector3(0.6f, 0.6f, 0.6f));
        // The tilted haft's top ends about 0.25 out and 0.28 up, so the flame wraps round it.
        kit.Visual(flame, Flame, at + (outward * 0.25f) + new Vector3(0f, 0.38f, 0f), Quaternion.Identity, new Vector3(1f, 1.4f, 1f));
    }

    /// <summary>A stone pillar with a fire bowl on top, solid.</summary>
    public static void Brazier(ArenaKit kit, Material stone, Material iron, Material fire, Vector3 foot, float height)
    {
        kit.Block("Brazier", stone, foot + new Vector3(0f, (height * 0.5f) - 0.3f, 0f), new Vector3(0.7f, height + 0.6f, 0.7f), tile: 2f);
        // The bowl is wider than the pillar and has no collider of its own; only the pillar is
        // solid.
        kit.Visual(iron, Cube, foot + new Vector3(0f, height + 0.15f, 0f), Quaternion.Identity, new Vector3(1f, 0.3f, 1f));
        kit.Visual(fire, Flame, foot + new Vector3(0f, height + 0.45f, 0f), Quaternion.Identity, new Vector3(2.6f, 2.4f, 2.6f));
    }

    /// <summary>A straw training dummy on a post, arms out; solid so swords and shoulders meet it.</summary>
    public static void Dummy(ArenaKit kit, Material wood, Material straw, Vector3 foot, float yaw)
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad);
        kit.Visual(wood, Post, foot + new Vector3(0f, 0.8f, 0f), Quaternion.Identity, new Vector3(1f, 1.6f, 1f));
        kit.Visual(straw, Sack, foot + new Vector3(0f, 1.2f, 0f));
        kit.Visual(straw, Head, foot + new Vector3(0f, 1.8f, 0f));
        // Only the arms take the yaw, given in degrees, since the other parts are round. The
        // collider stays unturned and narrower than the arms, so their ends stick out of it.
        kit.Visual(wood, Cube, foot + new Vector3(0f, 1.35f, 0f), turn, new Vector3(1.3f, 0.1f, 0.1f));
        kit.Collider("Dummy", foot + new Vector3(0f, 1f, 0f), new Vector3(0.6f, 2f, 0.6f));
    }

    /// <summary>A rack of practice swords leaning against a frame.</summary>
    public static void WeaponRack(ArenaKit kit, Material wood, Material iron, Vector3 foot, bool alongX)
    {
        var along = alongX ? Vector3.UnitX : Vector3.UnitZ;
        var across = alongX ? Vector3.UnitZ : Vector3.UnitX;
        // Sizes are summed from the two axis vectors so one formula serves both directions: along
        // X this is (1.8, 0.08, 0.08), along Z (0.08, 0.08, 1.8).
        kit.Visual(wood, Cube, foot + new Vector3(0f, 0.9f, 0f), Quaternion.Identity, (along * 1.8f) + new Vector3(0f, 0.08f, 0f) + (across * 0.08f));
        kit.Visual(wood, Cube, foot + new Vector3(0f, 0.1f, 0f), Quaternion.Identity, (along * 1.8f) + new Vector3(0f, 0.12f, 0f) + (across * 0.3f));
        for (var i = 0; i < 5; i++)
        {
            var p = foot + (along * (-0.7f + (i * 0.35f)));
            var lean = Quaternion.CreateFromAxisAngle(along, 0.18f);
            kit.Visual(iron, Cube, p + new Vector3(0f, 0.55f, 0f) + (across * 0.06f), lean, new Vector3(0.05f, 1f, 0.05f) + (along * 0.02f));
        }

        // One box covers frame and swords together, from the foot up to 1 m.
        kit.Collider("Rack", foot + new Vector3(0f, 0.5f, 0f), (along * 1.9f) + new Vector3(0f, 1f, 0f) + (across * 0.4f));
    }

    /// <summary>A stack of hay bales.</summary>
    public static void Hay(ArenaKit kit, Material straw, Vector3 foot)
    {
        kit.Block("Hay", straw, foot + new Vector3(0f, 0.3f, 0f), new Vector3(1.4f, 0.6f, 0.8f), tile: 1f);
        // Its underside is at 0.6, the top of the lower bale, so the two offsets must change
        // together.
        kit.Block("Hay", straw, foot + new Vector3(0.2f, 0.9f, 0.05f), new Vector3(1.2f, 0.6f, 0.75f), tile: 1f);
    }

    /// <summary>A pole with a pennant, for the corners.</summary>
    public static void Pennant(ArenaKit kit, Material wood, Material cloth, Vector3 foot, float height, int seed) =>
        ArenaAmbience.Pennant(kit, wood, cloth, foot, height, Post, seed);

    /// <summary>A pine on the ground far below.</summary>
    public static void Tree(ArenaKit kit, Material bark, Material leaves, Vector3 foot, float scale)
    {
        kit.Visual(bark, Trunk, foot + new Vector3(0f, scale, 0f), Quaternion.Identity, new Vector3(scale, 2f * scale, scale));
        // With scale 1 the trunk ends at 2 and this cone spans 1.8 to 5.4, hiding the joint. The
        // smaller one above spans about 3.56 to 6.44.
        kit.Visual(leaves, Crown, foot + new Vector3(0f, 3.6f * scale, 0f), Quaternion.Identity, new Vector3(scale, scale, scale));
        kit.Visual(leaves, Crown, foot + new Vector3(0f, 5f * scale, 0f), Quaternion.Identity, new Vector3(scale * 0.7f, scale * 0.8f, scale * 0.7f));
    }

    /// <summary>A squat boulder.</summary>
    public static void Boulder(ArenaKit kit, Material stone, Vector3 at, float size, int seed)
    {
        // Rock has radius 1, so these are half-extents. The position is the boulder's centre, so
        // one placed at ground level is half sunk. The second Hash argument gives each use its own
        // number from the same seed.
        var squash = new Vector3(size * (0.9f + (0.4f * ArenaKit.Hash(seed, 1))), size * 0.6f, size * (0.8f + (0.4f * ArenaKit.Hash(seed, 2))));
        kit.Visual(stone, Rock, at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, ArenaKit.Hash(seed, 3) * 6f), squash);
    }

    /// <summary>Square legs under the platform down to the ground, so it reads as raised high.</summary>
    public static void Stilts(ArenaKit kit, Material material, float reach, float depth, float side)
    {
        // Legs run from 4.3 below the deck line down to -depth, the top of the ground GroundBelow
        // makes, so both need the same depth. Depth 20 gives height 15.7 centred at -12.15. It
        // must exceed 4.3 for the height to be positive.
        var height = depth - 4.3f;
        var centreY = -4.3f - (height * 0.5f);
        var step = reach * 2f / 3f;
        for (var i = 0; i <= 3; i++)
        {
            for (var j = 0; j <= 3; j++)
            {
                // Skips the four inner spots of the 4 by 4 grid, leaving twelve legs round the
                // edge.
                if (i is > 0 and < 3 && j is > 0 and < 3)
                {
                    continue;
                }

                var x = -reach + (i * step);
                var z = -reach + (j * step);
                // Moves the outer legs in by half their width so they don't stick out past reach:
                // reach 12 and side 1 turns -12 into -11.5. Math.Clamp throws if side is more than
                // twice reach.
                x = Math.Clamp(x, -reach + (side * 0.5f), reach - (side * 0.5f));
                z = Math.Clamp(z, -reach + (side * 0.5f), reach - (side * 0.5f));
                kit.Block("Stilt", material, new Vector3(x, centreY, z), new Vector3(side, height, side), tile: 3f, solid: false);
            }
        }
    }
}
