using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Rendering;
using Bladeholm.Game.Content.Dev;

namespace Bladeholm.Game.Content.Arenas;

/// <summary>
/// Builds the arena of an area in code: a fighting deck raised high above the ground, a dirt border
/// round it, walls on three sides and one open edge to fall from, spikes and hanging spikes near the
/// walls, props, and a trigger under it all that catches a fall.
/// </summary>
public static class ArenaBuilder
{
    /// <summary>Top of every arena's fighting deck.</summary>
    public const float DeckHeight = 0f;

    /// <summary>Width of the dirt border between the fighting area and the walls or the edge.</summary>
    public const float DirtWidth = 2.5f;

    /// <summary>How far below the deck the ground lies.</summary>
    public const float GroundDepth = 9f;

    /// <summary>Half the side of the fighting area in each area.</summary>
    public static float FightHalfSize(int area) => Math.Clamp(area, 1, 3) switch
    {
        1 => 10f,
        2 => 11f,
        _ => 12f,
    };

    /// <summary>
    /// Builds the arena of <paramref name="area"/> (clamped to 1..3) under <paramref name="parent"/>.
    /// For <paramref name="level"/> 1 the training yard keeps its hazards out of the way of the lessons.
    /// </summary>
    public static Arena Build(int area, Transform? parent, int level = 0)
    {
        area = Math.Clamp(area, 1, 3);
        var root = new SceneObject(AreaName(area), parent);
        var arena = new Arena(area, root, LookOf(area))
        {
            DeckHeight = DeckHeight,
            FightHalfSize = FightHalfSize(area),
        };

        var kit = new ArenaKit(arena);
        switch (area)
        {
            case 1:
                TrainingGround(kit, tutorial: level == 1);
                break;
            case 2:
                Courtyard(kit);
                break;
            default:
                Citadel(kit);
                break;
        }

        kit.Finish();
        var sun = new SceneObject("Sun", root.Transform).AddComponent<DirectionalLight>();
        sun.Shadows = LightShadows.Soft;
        arena.Sun = sun;
        var look = arena.Look;
        sun.Color = look.SunColor;
        sun.Intensity = look.SunIntensity;
        sun.Transform.LocalEulerAngles = look.SunAngles;
        ArenaSky.Add(root, look, SkyOf(area), -sun.Transform.Forward, area);
        return arena;
    }

    /// <summary>The arena's name as its group is called.</summary>
    public static string AreaName(int area) => Math.Clamp(area, 1, 3) switch
    {
        1 => "Training Ground",
        2 => "Dusk Keep",
        _ => "Ember Citadel",
    };

    private static ArenaLook LookOf(int area) => area switch
    {
        1 => new ArenaLook(
            Sky: new Color(0.42f, 0.62f, 0.90f),
            AmbientSky: new Color(0.58f, 0.66f, 0.78f),
            AmbientGround: new Color(0.42f, 0.42f, 0.32f),
            AmbientIntensity: 1.2f,
            Fog: new Color(0.70f, 0.80f, 0.90f),
            FogStart: 40f,
            FogEnd: 160f,
            SunColor: new Color(1f, 0.96f, 0.86f),
            SunIntensity: 1.2f,
            SunAngles: new Vector3(55f, -35f, 0f)),
        2 => new ArenaLook(
            Sky: new Color(0.78f, 0.52f, 0.40f),
            AmbientSky: new Color(0.62f, 0.52f, 0.50f),
            AmbientGround: new Color(0.40f, 0.32f, 0.28f),
            AmbientIntensity: 1.15f,
            Fog: new Color(0.80f, 0.58f, 0.46f),
            FogStart: 30f,
            FogEnd: 120f,
            SunColor: new Color(1f, 0.78f, 0.55f),
            SunIntensity: 1.15f,
            SunAngles: new Vector3(28f, 60f, 0f)),
        _ => new ArenaLook(
            Sky: new Color(0.24f, 0.12f, 0.18f),
            AmbientSky: new Color(0.56f, 0.44f, 0.50f),
            AmbientGround: new Color(0.56f, 0.32f, 0.20f),
            AmbientIntensity: 1.25f,
            Fog: new Color(0.38f, 0.16f, 0.14f),
            FogStart: 25f,
            FogEnd: 95f,
            SunColor: new Color(1f, 0.66f, 0.50f),
            SunIntensity: 1.1f,
            SunAngles: new Vector3(48f, 150f, 0f)),
    };

    private static SkyStyle SkyOf(int area) => area switch
    {
        // Fair-weather heaps of white over a blue noon.
        1 => new SkyStyle(
            CloudLight: new Color(1f, 1f, 1f),
            CloudShade: new Color(0.72f, 0.78f, 0.88f),
            CloudOpacity: 0.9f,
            CloudThreshold: 0.47f,
            CloudScale: 1.6f,
            SunDisc: new Color(1f, 0.98f, 0.9f),
            SunGlow: new Color(0.9f, 0.85f, 0.6f),
            SunRadius: 2.6f,
            ZenithTint: new Color(0.26f, 0.46f, 0.82f)),
        // Long streaks lit pink and gold by a low, large sun.
        2 => new SkyStyle(
            CloudLight: new Color(1f, 0.72f, 0.55f),
            CloudShade: new Color(0.55f, 0.36f, 0.42f),
            CloudOpacity: 0.8f,
            CloudThreshold: 0.46f,
            CloudScale: 1.1f,
            SunDisc: new Color(1f, 0.86f, 0.55f),
            SunGlow: new Color(1f, 0.6f, 0.3f),
            SunRadius: 3.6f,
            ZenithTint: new Color(0.34f, 0.30f, 0.46f)),
        // Smoke over the lava, its underside lit red, a dim sun behind it.
        _ => new SkyStyle(
            CloudLight: new Color(0.62f, 0.26f, 0.18f),
            CloudShade: new Color(0.16f, 0.08f, 0.09f),
            CloudOpacity: 0.85f,
            CloudThreshold: 0.4f,
            CloudScale: 1.3f,
            SunDisc: new Color(1f, 0.5f, 0.3f),
            SunGlow: new Color(0.6f, 0.22f, 0.1f),
            SunRadius: 3f,
            ZenithTint: new Color(0.10f, 0.05f, 0.09f)),
    };

    private enum WallStyle
    {
        Palisade,
        Battlement,
        Spiked,
    }

    // The deck, its thick plinth and legs, the dirt border with its line, and the walls on every side but the open one.
    private static void Platform(ArenaKit kit, Materials m, Vector3 open, float wallHeight, WallStyle style)
    {
        var half = kit.Arena.FightHalfSize;
        var outer = half + DirtWidth;
        kit.Arena.OpenEdge = open;
        kit.Block("Deck", m.Deck, new Vector3(0f, DeckHeight - 0.5f, 0f), new Vector3(half * 2f, 1f, half * 2f), tile: m.DeckTile);
        kit.DirtBorder(m.Dirt, half, DirtWidth, DeckHeight);
        // The plinth under deck and dirt, deep enough to read as a raised platform from the edge.
        kit.Block("Plinth", m.Plinth, new Vector3(0f, DeckHeight - 2.3f, 0f), new Vector3(outer * 2f, 4f, outer * 2f), tile: 4f);
        ArenaProps.Stilts(kit, m.Plinth, outer - 0.5f, GroundDepth, 1.6f);

        // The line where the fighting area ends and the dirt begins.
        const float line = 0.14f;
        foreach (var side in Sides)
        {
            var alongX = side.Z != 0f;
            var size = alongX ? new Vector3((half * 2f) + line, 0.02f, line) : new Vector3(line, 0.02f, (half * 2f) + line);
            kit.Block("Line", m.Line, (side * half) + new Vector3(0f, DeckHeight + 0.01f, 0f), size, tile: 1f, solid: false);
        }

        const float thick = 0.8f;
        foreach (var side in Sides)
        {
            if (side == open)
            {
                continue;
            }

            var alongX = side.Z != 0f;
            var len = (outer * 2f) + (thick * 2f);
            var c = (side * (outer + (thick * 0.5f))) + new Vector3(0f, DeckHeight, 0f);
            var size = alongX ? new Vector3(len, wallHeight, thick) : new Vector3(thick, wallHeight, len);
            var along = alongX ? Vector3.UnitX : Vector3.UnitZ;
            var a = c - (along * (len * 0.5f));
            var b = c + (along * (len * 0.5f));
            switch (style)
            {
                case WallStyle.Palisade:
                    ArenaProps.Palisade(kit, m.Wall, a, b, wallHeight);
                    break;
                case WallStyle.Battlement:
                    kit.Block("Wall", m.Wall, c + new Vector3(0f, (wallHeight * 0.5f) - 0.3f, 0f), size + new Vector3(0f, 0.6f, 0f), tile: 3f, solid: false);
                    ArenaProps.Battlements(kit, m.Wall, a, b, DeckHeight + wallHeight, thick);
                    break;
                default:
                    kit.Block("Wall", m.Wall, c + new Vector3(0f, (wallHeight * 0.5f) - 0.3f, 0f), size + new Vector3(0f, 0.6f, 0f), tile: 3f, solid: false);
                    ArenaProps.WallSpikes(kit, m.Trim, a, b, DeckHeight + wallHeight);
                    break;
            }

            // The wall stops a knight long before its top would let one tumble over.
            kit.Collider("Wall", c + new Vector3(0f, 2f, 0f), size with { Y = 4f });
        }

        // A bright lip along the open edge so the drop reads from across the deck.
        var alongEdgeX = open.Z != 0f;
        var lipSize = alongEdgeX ? new Vector3(outer * 2f, 0.06f, 0.3f) : new Vector3(0.3f, 0.06f, outer * 2f);
        kit.Block("Edge Lip", m.Edge, (open * (outer - 0.15f)) + new Vector3(0f, DeckHeight + 0.03f, 0f), lipSize, tile: 1f, solid: false);
    }

    private static readonly Vector3[] Sides = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ];

    // Area 1: a sunny timber yard on stilts over a meadow. Open to the east.
    private static void TrainingGround(ArenaKit kit, bool tutorial)
    {
        var m = Materials.For(1);
        Platform(kit, m, Vector3.UnitX, 1.3f, WallStyle.Palisade);
        var half = kit.Arena.FightHalfSize;
        var rim = half + DirtWidth;
        var y = DeckHeight;
        if (tutorial)
        {
            // The lessons are learnt in the middle and the zone lies north of the start: the spikes keep
            // to the far west corners, tight against the palisade, and the hanging spikes to the
            // north-west, so a learner who strays straight out onto the dirt meets only the dirt.
            kit.SpikeBed("Spikes NW", m.Plate, m.Iron, new Vector3(-rim + 0.9f, y, rim - 0.9f), new Vector2(1.4f, 1.4f));
            kit.SpikeBed("Spikes SW", m.Plate, m.Iron, new Vector3(-rim + 0.9f, y, -rim + 0.9f), new Vector2(1.4f, 1.4f));
            kit.HangingSpikes("Hanging Spikes North", m.Trim, m.Iron, new Vector3(-7.8f, y, rim - 0.6f), 2.6f, alongX: true);
            ArenaProps.Dummy(kit, m.Trim, m.Cloth, new Vector3(-half - 1.3f, y, 4f), 70f);
            ArenaProps.Dummy(kit, m.Trim, m.Cloth, new Vector3(-half - 1.3f, y, -4f), 110f);
            ArenaProps.Hay(kit, m.Cloth, new Vector3(half - 4f, y, -half - 1.3f));
        }
        else
        {
            kit.SpikeBed("Spikes NW", m.Plate, m.Iron, new Vector3(-half - 1.25f, y, half - 3f), new Vector2(1.6f, 2.4f));
            kit.SpikeBed("Spikes SW", m.Plate, m.Iron, new Vector3(-half - 1.25f, y, -half + 3f), new Vector2(1.6f, 2.4f));
            kit.HangingSpikes("Hanging Spikes North", m.Trim, m.Iron, new Vector3(0f, y, half + 1.25f), 4f, alongX: true);
            ArenaProps.Dummy(kit, m.Trim, m.Cloth, new Vector3(-half - 1.3f, y, half + 1.3f), 45f);
            ArenaProps.Dummy(kit, m.Trim, m.Cloth, new Vector3(-half - 1.3f, y, 0f), 90f);
            ArenaProps.Hay(kit, m.Cloth, new Vector3(-half - 1.2f, y, -half - 1.2f));
            ArenaProps.Hay(kit, m.Cloth, new Vector3(half - 4f, y, -half - 1.3f));
        }

        ArenaProps.WeaponRack(kit, m.Trim, m.Iron, new Vector3(-5f, y, half + 1.6f), alongX: true);
        ArenaProps.WeaponRack(kit, m.Trim, m.Iron, new Vector3(5f, y, half + 1.6f), alongX: true);
        var corner = 0;
        foreach (var (x, z) in new[] { (1f, 1f), (1f, -1f), (-1f, 1f), (-1f, -1f) })
        {
            ArenaProps.Pennant(kit, m.Trim, m.Accent, new Vector3(x * (rim + 0.3f), y, z * (rim + 0.3f)), 4f, corner++);
        }

        ArenaAmbience.Dust(kit, half, new Color(1f, 0.95f, 0.78f, 0.55f));

        var bark = m.Trim;
        var leaves = new Material(new Color(0.20f, 0.42f, 0.20f), "Pine Needles") { Smoothness = 0.05f };
        kit.NoShadows(leaves);
        for (var i = 0; i < 28; i++)
        {
            var angle = i * 2.39996f;
            var r = rim + 8f + (ArenaKit.Hash(i, 5) * 30f);
            var foot = new Vector3(MathF.Cos(angle) * r, -GroundDepth, MathF.Sin(angle) * r);
            ArenaProps.Tree(kit, bark, leaves, foot, 1.2f + (ArenaKit.Hash(i, 9) * 1.2f));
        }

        kit.GroundBelow(m.Ground, GroundDepth, 400f);
    }

    // Area 2: a castle courtyard at sunset, its west wall fallen into the moat.
    private static void Courtyard(ArenaKit kit)
    {
        var m = Materials.For(2);
        Platform(kit, m, -Vector3.UnitX, 2.4f, WallStyle.Battlement);
        var half = kit.Arena.FightHalfSize;
        var rim = half + DirtWidth;
        var y = DeckHeight;
        kit.SpikeBed("Spikes NE", m.Plate, m.Iron, new Vector3(half - 1.5f, y, half - 1.5f), new Vector2(2f, 2f));
        kit.SpikeBed("Spikes SE", m.Plate, m.Iron, new Vector3(half - 1.5f, y, -half + 1.5f), new Vector2(2f, 2f));
        kit.HangingSpikes("Hanging Spikes East", m.Trim, m.Iron, new Vector3(half + 1.25f, y, 0f), 5f, alongX: false, beamHeight: 2.7f);

        foreach (var (x, z) in new[] { (1f, 1f), (1f, -1f) })
        {
            ArenaProps.Tower(kit, m.Wall, new Vector3(x * (rim + 0.4f), y, z * (rim + 0.4f)), 3.2f, 5f);
        }

        // Broken stubs where the west wall stood.
        kit.Block("Ruin", m.Wall, new Vector3(-rim - 0.4f, y + 0.5f, rim + 0.4f), new Vector3(1.6f, 1.6f, 1.6f), tile: 3f);
        kit.Block("Ruin", m.Wall, new Vector3(-rim - 0.4f, y + 0.3f, -rim - 0.4f), new Vector3(1.6f, 1.2f, 1.6f), tile: 3f);

        foreach (var side in new[] { Vector3.UnitZ, -Vector3.UnitZ, Vector3.UnitX })
        {
            var inward = -side;
            var face = (side * rim) + new Vector3(0f, y, 0f);
            var along = side.Z != 0f ? Vector3.UnitX : Vector3.UnitZ;
            for (var i = -2; i <= 2; i++)
            {
                var p = face + (along * (i * 4.4f));
                if (i % 2 == 0)
                {
                    ArenaAmbience.Banner(kit, m.Cloth, m.Accent, p + new Vector3(0f, 2.3f, 0f), inward, 1.1f, 1.9f, (int)(p.X + (p.Z * 7f)));
                }
                else
                {
                    ArenaProps.Torch(kit, m.Trim, m.Glow, p + new Vector3(0f, 1.6f, 0f), inward);
                }
            }
        }

        ArenaAmbience.Dust(kit, half, new Color(1f, 0.78f, 0.55f, 0.5f));

        var rockStone = new Material(new Color(0.45f, 0.43f, 0.40f), "Moat Rock") { MainTexture = ArenaTextures.Brick, Smoothness = 0.1f };
        kit.NoShadows(rockStone);
        for (var i = 0; i < 18; i++)
        {
            var angle = i * 2.1f;
            var r = rim + 3f + (ArenaKit.Hash(i, 4) * 20f);
            ArenaProps.Boulder(kit, rockStone, new Vector3(MathF.Cos(angle) * r, -GroundDepth, MathF.Sin(angle) * r), 1.5f + (ArenaKit.Hash(i, 6) * 2.5f), i);
        }

        kit.GroundBelow(m.Ground, GroundDepth, 400f);
    }

    // Area 3: a basalt citadel over a lava sea, spikes on its walls and in its floor. Open to the east.
    private static void Citadel(ArenaKit kit)
    {
        var m = Materials.For(3);
        Platform(kit, m, Vector3.UnitX, 2.8f, WallStyle.Spiked);
        var half = kit.Arena.FightHalfSize;
        var rim = half + DirtWidth;
        var y = DeckHeight;
        kit.SpikeBed("Spikes Centre West", m.Plate, m.Iron, new Vector3(-5f, y, -2f), new Vector2(1.6f, 1.6f));
        kit.SpikeBed("Spikes NW", m.Plate, m.Iron, new Vector3(-half + 1.5f, y, half - 1.5f), new Vector2(2f, 2f));
        kit.SpikeBed("Spikes SW", m.Plate, m.Iron, new Vector3(-half + 1.5f, y, -half + 1.5f), new Vector2(2f, 2f));
        kit.HangingSpikes("Hanging Spikes North", m.Trim, m.Iron, new Vector3(0f, y, half + 1.25f), 6f, alongX: true, beamHeight: 2.8f);
        kit.HangingSpikes("Hanging Spikes South", m.Trim, m.Iron, new Vector3(0f, y, -half - 1.25f), 6f, alongX: true, beamHeight: 2.8f);

        foreach (var (x, z) in new[] { (-1f, 1f), (-1f, -1f), (1f, 1f), (1f, -1f) })
        {
            ArenaProps.Brazier(kit, m.Plinth, m.Trim, m.Glow, new Vector3(x * (rim - 0.6f), y, z * (rim - 0.6f)), 1.6f);
        }

        foreach (var side in new[] { Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitX })
        {
            var along = side.Z != 0f ? Vector3.UnitX : Vector3.UnitZ;
            foreach (var i in new[] { -1, 1 })
            {
                var top = (side * rim) + (along * (i * 6.5f)) + new Vector3(0f, y + 2.7f, 0f);
                ArenaAmbience.Banner(kit, m.Cloth, m.Accent, top, -side, 1.3f, 2.3f, (int)(top.X + (top.Z * 7f)));
            }
        }

        var rock = new Material(new Color(0.22f, 0.18f, 0.18f), "Cinder Rock") { MainTexture = ArenaTextures.DarkBrick, Smoothness = 0.05f };
        kit.NoShadows(rock);
        for (var i = 0; i < 22; i++)
        {
            var angle = i * 2.6f;
            var r = rim + 4f + (ArenaKit.Hash(i, 8) * 26f);
            ArenaProps.Boulder(kit, rock, new Vector3(MathF.Cos(angle) * r, -GroundDepth + 0.3f, MathF.Sin(angle) * r), 2f + (ArenaKit.Hash(i, 2) * 3f), i + 40);
        }

        // Embers off the hot deck, and a taller stream rising from the lava past the open edge.
        ArenaAmbience.Embers(kit, "Embers", new Vector3(0f, y + 0.1f, 0f), new Vector3(rim * 2f, 0.2f, rim * 2f), new MinMax(0.5f, 1.3f), new MinMax(3f, 5f), 14f);
        ArenaAmbience.Embers(kit, "Lava Embers", new Vector3(rim + 14f, -GroundDepth + 1f, 0f), new Vector3(24f, 1f, 50f), new MinMax(1.5f, 3f), new MinMax(5f, 7f), 16f);
        ArenaAmbience.Dust(kit, half, new Color(0.6f, 0.55f, 0.5f, 0.35f));

        kit.GroundBelow(m.Ground, GroundDepth, 400f);
    }
}
