/*
 * Builds a knight's body as meshes that each follow one joint and use one material slot. BuildBody
 * fills a fresh PieceSet with the belt and tabard, adds the pieces of one armour, then merges all
 * that share a joint and slot. Positions are local to the joint, with +Y up, +Z to the front and
 * negative X on the left, so limb pieces hang down along -Y. Mirrored pieces come from looping
 * over Sides and multiplying X offsets and rolls by the sign. The result is cached by Body under a
 * key of armour, colours, plume and rank, so anything new that alters the shape must join that key
 * too.
 */
using System.Numerics;
using Bladeholm.Engine;

namespace Bladeholm.Melee.Rig;

// The body: what every knight shares (belt, tabard, hands) and what each armour shapes its own way.
// Leather is a stitched jerkin with a cap and an open face; mail a hauberk to the knees with a coif,
// a nasal helm and a long surcoat; plate a full harness with a visored great helm, pauldrons,
// gauntlets, knee cops and greaves.
public static partial class KnightMeshes
{
    /// <summary>
    /// Skin goes on the cloth slot, whose white material lets the vertex colour show; on the armour
    /// slot it would take on the armour's material instead.
    /// </summary>
    private static readonly Color Skin = new(0.80f, 0.60f, 0.47f);
    /// <summary>
    /// A slightly grey tint against the white that PieceSet.Add uses when none is given. It sets a
    /// plate or mail piece apart from its neighbour without needing another slot, and so without
    /// another mesh.
    /// </summary>
    private static readonly Color Shade = new(0.82f, 0.82f, 0.84f);
    private static readonly Color Strap = new(0.55f, 0.5f, 0.48f);

    /// <summary>
    /// Runs as the cache's factory, after Body has clamped armour to 1..3 and rank to 0..MaxRank.
    /// Two threads may build the same key at once and one result is dropped, so this must depend on
    /// its arguments alone and change no shared state.
    /// </summary>
    private static List<BodyPiece> BuildBody(int armour, Color tabard, Color trim, bool plume, int rank)
    {
        var p = new PieceSet();
        Belt(p);
        // Mail alone gets the long skirt, to go with its knee-length hauberk.
        Tabard(p, tabard, trim, rank, longSkirt: armour == 2);
        switch (armour)
        {
            case 1:
                Leather(p);
                break;
            case 2:
                Mail(p, tabard, plume);
                break;
            // Armour 3 lands here, as would any number that had not been clamped.
            default:
                Plate(p, tabard, trim, plume);
                break;
        }

        return p.Merge("Knight");
    }

    private static void Belt(PieceSet p)
    {
        const int d = KnightMaterials.DarkSlot;
        const int c = KnightMaterials.ClothSlot;
        // Wider and deeper than the hips box of each armour (at most 0.32 by 0.22), so the belt
        // shows outside it. A bulkier hips piece at this height would swallow it.
        p.Box(KnightRig.Hips, d, new(0f, 0.07f, 0f), new(0.35f, 0.055f, 0.25f));
        // The belt's front face is at z 0.125 and the buckle reaches 0.138, so it stands out
        // instead of sharing a surface with the belt.
        p.Box(KnightRig.Hips, c, new(0f, 0.07f, 0.128f), new(0.07f, 0.055f, 0.02f), tint: KnightPalette.Brass);
        foreach (var s in Sides)
        {
            // A scabbard on the left, a pouch on the right.
            if (s < 0f)
            {
                // Part of the shared body, which does not look at the sword number, so its size is
                // the same whichever sword is carried.
                p.Box(KnightRig.Hips, d, new(-0.19f, -0.12f, -0.04f), new(0.04f, 0.42f, 0.06f), new(18f, 0f, 0f));
            }
            else
            {
                p.Box(KnightRig.Hips, d, new(0.17f, -0.01f, 0.06f), new(0.05f, 0.08f, 0.08f));
            }
        }
    }

    // Front and back panels in the wearer's colour, the cross in the trim, and a chevron per rank.
    private static void Tabard(PieceSet p, Color tabard, Color trim, int rank, bool longSkirt)
    {
        const int c = KnightMaterials.ClothSlot;
        // Panels are centred half a skirt below y -0.03, which keeps the top edge there for both
        // lengths: 0.32 has its centre at -0.19 and ends at -0.35, 0.5 has its centre at -0.28 and
        // ends at -0.53.
        var skirt = longSkirt ? 0.5f : 0.32f;
        // Front and back tilt by opposite angles so that both flare away from the legs.
        p.Box(KnightRig.Hips, c, new(0f, -0.03f - (skirt * 0.5f), 0.135f), new(0.27f, skirt, 0.018f), new(-4f, 0f, 0f), tint: tabard);
        p.Box(KnightRig.Hips, c, new(0f, -0.03f - (skirt * 0.5f), -0.135f), new(0.27f, skirt, 0.018f), new(4f, 0f, 0f), tint: tabard);
        // The hem follows the skirt's lower edge. Its forward shift grows with the length, 0.07
        // being about the tangent of 4 degrees: z is about 0.156 for the short skirt and 0.169 for
        // the long one.
        p.Box(KnightRig.Hips, c, new(0f, -0.03f - skirt + 0.012f, 0.134f + (skirt * 0.07f)), new(0.27f, 0.025f, 0.022f), new(-4f, 0f, 0f), tint: trim);
        // Must clear the deepest chest, the plate's front sphere, which reaches z 0.15. With the
        // tilt, this panel's outer face is still at about 0.157 at that height; a deeper
        // breastplate would poke through the cloth.
        p.Box(KnightRig.Chest, c, new(0f, 0.05f, 0.155f), new(0.29f, 0.36f, 0.02f), new(-6f, 0f, 0f), tint: tabard);
        p.Box(KnightRig.Chest, c, new(0f, 0.05f, -0.142f), new(0.29f, 0.36f, 0.02f), new(4f, 0f, 0f), tint: tabard);
        p.Box(KnightRig.Chest, c, new(0f, 0.08f, 0.171f), new(0.045f, 0.24f, 0.012f), new(-6f, 0f, 0f), tint: trim);
        // At this height the tilted upright has leaned back to about z 0.167, so the bar at 0.169
        // lies just in front and the two faces do not flicker where they cross.
        p.Box(KnightRig.Chest, c, new(0f, 0.12f, 0.169f), new(0.19f, 0.045f, 0.012f), new(-6f, 0f, 0f), tint: trim);
        for (var k = 0; k < rank; k++)
        {
            // Ranks 1 to 3 put chevrons at y -0.03, -0.075 and -0.12. The chest panel ends near
            // -0.13, so a fourth at -0.165 would hang below it; raising MaxRank means tightening
            // this step.
            var y = -0.03f - (k * 0.045f);
            foreach (var s in Sides)
            {
                // The two arms mirror each other and meet at the middle, as each reaches about
                // 0.044 inward from its centre at 0.045. Subtracting a tenth of the negative y
                // moves lower chevrons forward, matching the panel's 6 degree tilt.
                p.Box(KnightRig.Chest, c, new(0.045f * s, y, 0.163f - (y * 0.1f)), new(0.1f, 0.022f, 0.012f), new(-6f, 0f, 28f * s), tint: trim);
            }
        }
    }

    /// <summary>
    /// Takes no colours and no plume: team colours show only on the tabard, and the plume setting
    /// changes nothing here.
    /// </summary>
    private static void Leather(PieceSet p)
    {
        const int a = KnightMaterials.ArmourSlot;
        const int c = KnightMaterials.ClothSlot;
        const int d = KnightMaterials.DarkSlot;
        var hide = new Color(0.86f, 0.78f, 0.72f);

        // A padded jerkin: rounded, with dark stitched seams between its panels.
        p.Box(KnightRig.Hips, a, new(0f, -0.01f, 0f), new(0.31f, 0.18f, 0.21f));
        p.Box(KnightRig.Spine, a, new(0f, 0.09f, 0f), new(0.29f, 0.2f, 0.2f));
        p.Sphere(KnightRig.Chest, a, new(0f, 0.11f, 0f), new(0.4f, 0.36f, 0.26f));
        foreach (var s in Sides)
        {
            // Thin strips centred on or just before the front face of the box beneath, so about
            // half their depth stands out as a seam.
            p.Box(KnightRig.Spine, d, new(0.075f * s, 0.09f, 0.1f), new(0.008f, 0.2f, 0.01f));
            p.Box(KnightRig.Hips, d, new(0.075f * s, -0.02f, 0.107f), new(0.008f, 0.16f, 0.01f));
        }

        for (var k = 0; k < 3; k++)
        {
            // Full hoops at y 0.02, 0.085 and 0.15, a few thousandths larger than the spine box
            // all round, so they show on the back and sides as well.
            p.Box(KnightRig.Spine, d, new(0f, 0.02f + (k * 0.065f), 0f), new(0.298f, 0.008f, 0.207f));
        }

        // A rolled hood round the neck, a leather cap, an open face.
        p.Cylinder(KnightRig.Chest, c, new(0f, 0.27f, -0.01f), new(0.24f, 0.07f, 0.22f), tint: new Color(0.32f, 0.24f, 0.17f));
        p.Cylinder(KnightRig.Neck, c, new(0f, 0.04f, 0f), new(0.11f, 0.1f, 0.11f), tint: Skin);
        p.Sphere(KnightRig.Head, c, new(0f, 0.12f, 0.01f), new(0.2f, 0.24f, 0.21f), tint: Skin);
        p.Sphere(KnightRig.Head, a, new(0f, 0.2f, -0.01f), new(0.228f, 0.18f, 0.24f));
        p.Cylinder(KnightRig.Head, a, new(0f, 0.185f, -0.005f), new(0.232f, 0.03f, 0.238f), tint: hide);
        p.Box(KnightRig.Head, d, new(0f, 0.24f, 0.09f), new(0.006f, 0.07f, 0.02f), new(-40f, 0f, 0f));
        foreach (var s in Sides)
        {
            // The face curves back to about z 0.105 at this offset, so the eyes sit there and not
            // at the 0.115 of its middle; set deeper they would vanish inside the head.
            p.Box(KnightRig.Head, d, new(0.042f * s, 0.13f, 0.106f), new(0.03f, 0.016f, 0.01f));
        }

        p.Box(KnightRig.Head, c, new(0f, 0.1f, 0.118f), new(0.028f, 0.05f, 0.03f), new(-12f, 0f, 0f), tint: Skin);

        foreach (var s in Sides)
        {
            Limbs(s, out var shoulder, out var upper, out var lower, out var hand);

            // Shoulder pads laced on, sleeves, bracers and gloves.
            p.Sphere(shoulder, a, new(0.08f * s, 0.01f, 0f), new(0.2f, 0.12f, 0.21f), new(0f, 0f, -14f * s), tint: hide);
            // Uses the pad's own offset and roll so that the lace stays lying across it; change
            // both together.
            p.Box(shoulder, d, new(0.08f * s, 0.05f, 0f), new(0.012f, 0.02f, 0.2f), new(0f, 0f, -14f * s));
            p.Capsule(upper, c, new(0f, -0.14f, 0f), 0.058f, 0.32f, tint: new Color(0.42f, 0.34f, 0.26f));
            // Centred on the joint itself, so it fills the elbow however the arm bends. The knee
            // spheres on the shin joint do the same for the leg.
            p.Sphere(lower, c, Vector3.Zero, new(0.11f, 0.11f, 0.11f), tint: new Color(0.42f, 0.34f, 0.26f));
            p.Cylinder(lower, a, new(0f, -0.14f, 0f), new(0.105f, 0.18f, 0.105f));
            // Both straps fall inside the bracer's span of -0.05 to -0.23 and are slightly wider
            // than it, so they show as raised bands.
            foreach (var y in new[] { -0.09f, -0.19f })
            {
                p.Cylinder(lower, d, new(0f, y, 0f), new(0.109f, 0.012f, 0.109f));
            }

            Glove(p, hand, d);
        }

        foreach (var s in Sides)
        {
            Legs(s, out var thigh, out var shin, out var foot);

            // Breeches, tall boots turned down at the top.
            p.Capsule(thigh, c, new(0f, -0.2f, 0f), 0.08f, 0.46f, tint: new Color(0.30f, 0.26f, 0.22f));
            p.Sphere(shin, c, new(0f, 0f, 0.02f), new(0.14f, 0.12f, 0.13f), tint: new Color(0.30f, 0.26f, 0.22f));
            p.Cylinder(shin, a, new(0f, -0.24f, 0f), new(0.12f, 0.32f, 0.12f), tint: Strap);
            p.Cylinder(shin, a, new(0f, -0.07f, 0f), new(0.135f, 0.05f, 0.135f));
            p.Box(foot, a, new(0f, -0.01f, 0.055f), new(0.1f, 0.08f, 0.24f), tint: Strap);
            p.Box(foot, d, new(0f, -0.045f, 0.055f), new(0.11f, 0.02f, 0.26f));
        }
    }

    /// <summary>
    /// The tabard colour is passed only for the plume; the surcoat itself has already been added by
    /// Tabard.
    /// </summary>
    private static void Mail(PieceSet p, Color tabard, bool plume)
    {
        const int a = KnightMaterials.ArmourSlot;
        const int c = KnightMaterials.ClothSlot;
        const int d = KnightMaterials.DarkSlot;
        // Above the 1 of an untinted piece. Anything that clamps vertex colours to 0..1 turns this
        // into plain white, the same as untinted mail.
        var helm = new Color(1.15f, 1.15f, 1.18f);

        // A hauberk: mail from the shoulders to the knees, split at the front for riding.
        p.Box(KnightRig.Hips, a, new(0f, -0.01f, 0f), new(0.32f, 0.18f, 0.22f));
        foreach (var s in Sides)
        {
            // The halves touch at the centre line, and the mirrored 5 degree roll swings their
            // lower ends outward, opening a split of about 0.03 at the hem.
            p.Box(KnightRig.Hips, a, new(0.085f * s, -0.2f, 0.005f), new(0.17f, 0.36f, 0.25f), new(0f, 0f, 5f * s), tint: Shade);
        }

        p.Box(KnightRig.Spine, a, new(0f, 0.09f, 0f), new(0.3f, 0.2f, 0.21f));
        p.Box(KnightRig.Chest, a, new(0f, 0.12f, -0.01f), new(0.4f, 0.3f, 0.22f));
        p.Sphere(KnightRig.Chest, a, new(0f, 0.13f, 0.03f), new(0.41f, 0.32f, 0.2f));

        // The coif: a mail hood round the head and over the shoulders, the face showing.
        p.Cylinder(KnightRig.Chest, a, new(0f, 0.26f, -0.01f), new(0.3f, 0.08f, 0.26f), tint: Shade);
        p.Cylinder(KnightRig.Neck, a, new(0f, 0.05f, 0f), new(0.15f, 0.12f, 0.15f));
        p.Sphere(KnightRig.Head, a, new(0f, 0.12f, -0.01f), new(0.25f, 0.27f, 0.25f));
        // The face is a smaller sphere pushed through the hood: it reaches z 0.13 where the coif
        // ends at 0.115, and the part that comes through forms the opening.
        p.Sphere(KnightRig.Head, c, new(0f, 0.11f, 0.045f), new(0.17f, 0.17f, 0.17f), tint: Skin);
        p.Box(KnightRig.Head, d, new(0f, 0.12f, 0.128f), new(0.09f, 0.014f, 0.01f));

        // A conical helm with a nasal and a brow band.
        p.Cone(KnightRig.Head, a, new(0f, 0.2f, -0.005f), new(0.262f, 0.17f, 0.262f), tint: helm);
        p.Cylinder(KnightRig.Head, a, new(0f, 0.125f, -0.005f), new(0.266f, 0.03f, 0.266f), tint: Shade);
        // Starts at z 0.132, just ahead of the face's 0.13, so the nasal hangs free in front of
        // it.
        p.Box(KnightRig.Head, a, new(0f, 0.13f, 0.14f), new(0.022f, 0.1f, 0.016f), tint: helm);
        if (plume)
        {
            p.Cylinder(KnightRig.Head, c, new(0f, 0.35f, -0.01f), new(0.03f, 0.06f, 0.03f), tint: tabard);
        }

        foreach (var s in Sides)
        {
            Limbs(s, out var shoulder, out var upper, out var lower, out var hand);
            p.Sphere(shoulder, a, new(0.1f * s, -0.01f, 0f), new(0.23f, 0.16f, 0.24f), new(0f, 0f, -12f * s));
            p.Capsule(upper, a, new(0f, -0.14f, 0f), 0.06f, 0.33f, tint: Shade);
            p.Sphere(lower, a, Vector3.Zero, new(0.12f, 0.12f, 0.12f), tint: Shade);
            p.Cylinder(lower, a, new(0f, -0.13f, 0f), new(0.105f, 0.22f, 0.105f), tint: Shade);
            Glove(p, hand, d);
        }

        foreach (var s in Sides)
        {
            // Mail chausses, leather boots.
            Legs(s, out var thigh, out var shin, out var foot);
            p.Capsule(thigh, a, new(0f, -0.2f, 0f), 0.08f, 0.46f, tint: Shade);
            p.Sphere(shin, a, new(0f, 0f, 0.03f), new(0.14f, 0.13f, 0.13f));
            p.Cylinder(shin, a, new(0f, -0.2f, 0f), new(0.115f, 0.34f, 0.115f), tint: Shade);
            p.Cylinder(shin, d, new(0f, -0.33f, 0f), new(0.125f, 0.1f, 0.125f));
            p.Box(foot, d, new(0f, -0.01f, 0.055f), new(0.105f, 0.08f, 0.24f));
        }
    }

    /// <summary>
    /// Besides the crest's tabard colour it takes the trim, for the edge of the pauldrons.
    /// </summary>
    private static void Plate(PieceSet p, Color tabard, Color trim, bool plume)
    {
        const int a = KnightMaterials.ArmourSlot;
        const int c = KnightMaterials.ClothSlot;
        const int d = KnightMaterials.DarkSlot;

        // Breastplate with a ridge down the middle, a fauld of hoops over the hips, tassets on the thighs.
        p.Box(KnightRig.Hips, a, new(0f, -0.01f, 0f), new(0.32f, 0.18f, 0.22f));
        p.Box(KnightRig.Chest, a, new(0f, 0.12f, -0.01f), new(0.42f, 0.3f, 0.22f));
        p.Sphere(KnightRig.Chest, a, new(0f, 0.13f, 0.05f), new(0.42f, 0.34f, 0.2f));
        p.Sphere(KnightRig.Chest, a, new(0f, 0.13f, -0.05f), new(0.42f, 0.3f, 0.14f));
        p.Box(KnightRig.Chest, a, new(0f, 0.27f, 0.09f), new(0.22f, 0.035f, 0.06f), new(20f, 0f, 0f), tint: Shade);
        p.Cylinder(KnightRig.Chest, a, new(0f, 0.27f, 0f), new(0.22f, 0.06f, 0.2f), tint: Shade);
        for (var k = 0; k < 3; k++)
        {
            // These hoops are all that plate puts on the spine joint, so they form the whole
            // waist. They narrow downward from 0.33 to 0.31 and alternate plain and shaded; a null
            // tint means white.
            p.Cylinder(KnightRig.Spine, a, new(0f, 0.16f - (k * 0.055f), 0f), new(0.33f - (k * 0.01f), 0.05f, 0.24f), tint: k % 2 == 0 ? null : Shade);
        }

        foreach (var s in Sides)
        {
            p.Box(KnightRig.Hips, a, new(0.12f * s, -0.1f, 0.05f), new(0.13f, 0.17f, 0.03f), new(-6f, 0f, 10f * s), tint: Shade);
        }

        // A great helm: a dark visor slit and breaths, a brow band, a ridge and a crest.
        p.Cylinder(KnightRig.Neck, a, new(0f, 0.04f, 0f), new(0.15f, 0.1f, 0.15f), tint: Shade);
        p.Cylinder(KnightRig.Head, a, new(0f, 0.09f, 0.005f), new(0.25f, 0.2f, 0.25f));
        p.Sphere(KnightRig.Head, a, new(0f, 0.19f, 0.005f), new(0.25f, 0.19f, 0.25f));
        p.Cylinder(KnightRig.Head, a, new(0f, 0.148f, 0.005f), new(0.262f, 0.03f, 0.262f), tint: Shade);
        p.Box(KnightRig.Head, a, new(0f, 0.09f, 0.115f), new(0.16f, 0.11f, 0.04f), new(-8f, 0f, 0f));
        p.Box(KnightRig.Head, d, new(0f, 0.12f, 0.132f), new(0.17f, 0.022f, 0.02f));
        // The layers step forward so that each shows: face plate to about z 0.135, slit to 0.142,
        // this bar to 0.145, where it divides the slit.
        p.Box(KnightRig.Head, a, new(0f, 0.075f, 0.135f), new(0.02f, 0.1f, 0.02f), tint: Shade);
        foreach (var s in Sides)
        {
            p.Box(KnightRig.Head, d, new(0.045f * s, 0.055f, 0.134f), new(0.014f, 0.014f, 0.02f));
            p.Box(KnightRig.Head, d, new(0.045f * s, 0.03f, 0.13f), new(0.014f, 0.014f, 0.02f));
        }

        p.Box(KnightRig.Head, a, new(0f, 0.265f, 0f), new(0.024f, 0.04f, 0.24f), tint: Shade);
        if (plume)
        {
            // The crest's lower edge sinks 0.02 into the ridge below, so no gap shows between
            // them. Without a plume the bare ridge remains.
            p.Box(KnightRig.Head, c, new(0f, 0.31f, -0.01f), new(0.035f, 0.09f, 0.24f), tint: tabard);
            p.Box(KnightRig.Head, c, new(0f, 0.22f, -0.16f), new(0.035f, 0.22f, 0.06f), new(-20f, 0f, 0f), tint: tabard);
        }

        foreach (var s in Sides)
        {
            Limbs(s, out var shoulder, out var upper, out var lower, out var hand);

            // Layered pauldrons with a trimmed edge, rerebrace, a couter at the elbow, vambrace, gauntlet.
            p.Sphere(shoulder, a, new(0.1f * s, 0.02f, 0f), new(0.3f, 0.2f, 0.3f), new(0f, 0f, -12f * s));
            p.Sphere(shoulder, a, new(0.13f * s, -0.05f, 0f), new(0.24f, 0.14f, 0.27f), new(0f, 0f, -22f * s), tint: Shade);
            // On the cloth slot, so the edge keeps the wearer's trim colour when the armour
            // material is replaced.
            p.Cylinder(shoulder, c, new(0.11f * s, -0.01f, 0f), new(0.3f, 0.015f, 0.3f), new(0f, 0f, -12f * s), tint: trim);
            p.Cylinder(upper, a, new(0f, -0.16f, 0f), new(0.125f, 0.2f, 0.125f));
            p.Sphere(lower, a, new(0f, 0f, -0.02f), new(0.14f, 0.14f, 0.14f));
            // The turn points the cone's tip backward from the elbow. Size is given before the
            // turn, so 0.08 is how far it runs back, not its height.
            p.Cone(lower, a, new(0f, 0.01f, -0.06f), new(0.1f, 0.08f, 0.04f), new(-90f, 0f, 0f), tint: Shade);
            p.Cylinder(lower, a, new(0f, -0.13f, 0f), new(0.11f, 0.22f, 0.11f));
            // The gauntlet repeats the shape of Glove a little larger and in the armour slot,
            // which is why Glove is not called for plate.
            p.Cylinder(hand, a, new(0f, 0.01f, 0f), new(0.13f, 0.06f, 0.13f), tint: Shade);
            p.Box(hand, a, new(0f, -0.045f, 0.005f), new(0.085f, 0.1f, 0.095f));
            p.Box(hand, a, new(0f, -0.09f, 0.012f), new(0.088f, 0.035f, 0.1f), tint: Shade);
        }

        foreach (var s in Sides)
        {
            // Cuisses, knee cops with a wing, greaves, pointed sabatons.
            Legs(s, out var thigh, out var shin, out var foot);
            p.Cylinder(thigh, a, new(0f, -0.2f, 0f), new(0.16f, 0.4f, 0.16f));
            p.Sphere(shin, a, new(0f, 0f, 0.035f), new(0.15f, 0.14f, 0.14f), tint: Shade);
            // The sign keeps the wing on the outer side of each knee.
            p.Box(shin, a, new(0.06f * s, 0f, 0.03f), new(0.015f, 0.09f, 0.08f), tint: Shade);
            p.Cylinder(shin, a, new(0f, -0.21f, 0f), new(0.125f, 0.36f, 0.13f));
            p.Box(foot, a, new(0f, -0.01f, 0.055f), new(0.105f, 0.08f, 0.24f));
            p.Box(foot, a, new(0f, -0.02f, 0.16f), new(0.08f, 0.06f, 0.08f), new(20f, 0f, 0f), tint: Shade);
            p.Box(foot, d, new(0f, -0.045f, 0.055f), new(0.11f, 0.02f, 0.26f));
        }
    }

    /// <summary>
    /// Shared by leather and mail. The cuff is centred on the hand joint, so it covers the wrist as
    /// the hand turns.
    /// </summary>
    private static void Glove(PieceSet p, string hand, int d)
    {
        p.Cylinder(hand, d, Vector3.Zero, new(0.11f, 0.05f, 0.11f));
        p.Box(hand, d, new(0f, -0.045f, 0.005f), new(0.075f, 0.1f, 0.085f));
        p.Box(hand, d, new(0f, -0.09f, 0.012f), new(0.08f, 0.035f, 0.09f));
    }

    /// <summary>
    /// Turns a sign from Sides into joint names: negative is left, anything else right. It picks
    /// names only, so callers must still multiply X offsets and rolls by the same sign.
    /// </summary>
    private static void Limbs(float side, out string shoulder, out string upper, out string lower, out string hand)
    {
        var left = side < 0f;
        shoulder = left ? KnightRig.LeftShoulder : KnightRig.RightShoulder;
        upper = left ? KnightRig.LeftUpperArm : KnightRig.RightUpperArm;
        lower = left ? KnightRig.LeftLowerArm : KnightRig.RightLowerArm;
        hand = left ? KnightRig.LeftHand : KnightRig.RightHand;
    }

    /// <summary>
    /// The leg counterpart of Limbs, with the same sign rule. Most leg pieces are centred on their
    /// joint in X and need no mirroring.
    /// </summary>
    private static void Legs(float side, out string thigh, out string shin, out string foot)
    {
        var left = side < 0f;
        thigh = left ? KnightRig.LeftUpperLeg : KnightRig.RightUpperLeg;
        shin = left ? KnightRig.LeftLowerLeg : KnightRig.RightLowerLeg;
        foot = left ? KnightRig.LeftFoot : KnightRig.RightFoot;
    }
}
