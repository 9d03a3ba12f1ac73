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

    /// <summary>Builds the arena of <paramref name="area"/> (clamped to 1..3) under <paramref name="parent"/>.</summary>
    public static Arena Build(int area, Transform? parent)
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
                TrainingGround(kit);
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
            AmbientGround: new Color(0.30f, 0.32f, 0.20f),
            AmbientIntensity: 1.0f,
            Fog: new Color(0.70f, 0.80f, 0.90f),
            FogStart: 40f,
            FogEnd: 160f,
            SunColor: new Color(1f, 0.96f, 0.86f),
            SunIntensity: 1.2f,
            SunAngles: new Vector3(55f, -35f, 0f)),
        2 => new ArenaLook(
            Sky: new Color(0.78f, 0.52f, 0.40f),
            AmbientSky: new Color(0.62f, 0.52f, 0.50f),
            AmbientGround: new Color(0.26f, 0.20f, 0.18f),
            AmbientIntensity: 0.95f,
            Fog: new Color(0.80f, 0.58f, 0.46f),
            FogStart: 30f,
            FogEnd: 120f,
            SunColor: new Color(1f, 0.78f, 0.55f),
            SunIntensity: 1.15f,
            SunAngles: new Vector3(28f, 60f, 0f)),
        _ => new ArenaLook(
            Sky: new Color(0.24f, 0.12f, 0.18f),
            AmbientSky: new Color(0.50f, 0.38f, 0.46f),
            AmbientGround: new Color(0.45f, 0.20f, 0.10f),
            AmbientIntensity: 1.0f,
            Fog: new Color(0.38f, 0.16f, 0.14f),
            FogStart: 25f,
            FogEnd: 95f,
            SunColor: new Color(1f, 0.66f, 0.50f),
            SunIntensity: 1.1f,
            SunAngles: new Vector3(48f, 150f, 0f)),
    };

    // The deck, its thick plinth, the dirt border and the walls on every side but the open one.
    private static void Platform(ArenaKit kit, Materials m, Vector3 open, float wallHeight)
    {
        var half = kit.Arena.FightHalfSize;
        var outer = half + DirtWidth;
        kit.Arena.OpenEdge = open;
        kit.Block("Deck", m.Deck, new Vector3(0f, DeckHeight - 0.5f, 0f), new Vector3(half * 2f, 1f, half * 2f), tile: SandboxTextures.FlagstoneTile);
        kit.DirtBorder(m.Dirt, half, DirtWidth, DeckHeight);
        // The plinth under deck and dirt, deep enough to read as a raised platform from the edge.
        kit.Block("Plinth", m.Plinth, new Vector3(0f, DeckHeight - 2.3f, 0f), new Vector3(outer * 2f, 4f, outer * 2f), tile: 4f);

        const float thick = 0.8f;
        foreach (var side in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
        {
            if (side == open)
            {
                continue;
            }

            var alongX = side.Z != 0f;
            var c = (side * (outer + (thick * 0.5f))) + new Vector3(0f, DeckHeight + (wallHeight * 0.5f) - 0.3f, 0f);
            var len = (outer * 2f) + (thick * 2f);
            var size = alongX ? new Vector3(len, wallHeight + 0.3f, thick) : new Vector3(thick, wallHeight + 0.3f, len);
            kit.Block("Wall", m.Wall, c, size, tile: 3f, solid: false);
            // The wall stops a knight long before its top would let one tumble over.
            kit.Collider("Wall", c + new Vector3(0f, 1.5f, 0f), size + new Vector3(0f, 3f, 0f));
        }

        // A bright lip along the open edge so the drop reads from across the deck.
        var alongEdgeX = open.Z != 0f;
        var lipSize = alongEdgeX ? new Vector3(outer * 2f, 0.06f, 0.25f) : new Vector3(0.25f, 0.06f, outer * 2f);
        kit.Block("Edge Lip", m.Edge, (open * (outer - 0.125f)) + new Vector3(0f, DeckHeight + 0.03f, 0f), lipSize, tile: 1f, solid: false);
    }

    private static void TrainingGround(ArenaKit kit)
    {
        var m = Materials.For(1);
        Platform(kit, m, Vector3.UnitX, 1.2f);
        var half = kit.Arena.FightHalfSize;
        kit.SpikeBed("Spikes NW", m.Plate, m.Iron, new Vector3(-half - 1.25f, DeckHeight, half - 2f), new Vector2(1.6f, 2.4f));
        kit.SpikeBed("Spikes SW", m.Plate, m.Iron, new Vector3(-half - 1.25f, DeckHeight, -half + 2f), new Vector2(1.6f, 2.4f));
        kit.HangingSpikes("Hanging Spikes North", m.Trim, m.Iron, new Vector3(0f, DeckHeight, half + 1.25f), 4f, alongX: true);
        kit.GroundBelow(m.Ground, GroundDepth, 400f);
    }

    private static void Courtyard(ArenaKit kit)
    {
        var m = Materials.For(2);
        Platform(kit, m, -Vector3.UnitX, 2.2f);
        var half = kit.Arena.FightHalfSize;
        kit.SpikeBed("Spikes NE", m.Plate, m.Iron, new Vector3(half - 1.5f, DeckHeight, half - 1.5f), new Vector2(2f, 2f));
        kit.SpikeBed("Spikes SE", m.Plate, m.Iron, new Vector3(half - 1.5f, DeckHeight, -half + 1.5f), new Vector2(2f, 2f));
        kit.HangingSpikes("Hanging Spikes East", m.Trim, m.Iron, new Vector3(half + 1.25f, DeckHeight, 0f), 5f, alongX: false);
        kit.GroundBelow(m.Ground, GroundDepth, 400f);
    }

    private static void Citadel(ArenaKit kit)
    {
        var m = Materials.For(3);
        Platform(kit, m, Vector3.UnitX, 2.6f);
        var half = kit.Arena.FightHalfSize;
        kit.SpikeBed("Spikes Centre West", m.Plate, m.Iron, new Vector3(-4f, DeckHeight, 0f), new Vector2(1.6f, 1.6f));
        kit.SpikeBed("Spikes NW", m.Plate, m.Iron, new Vector3(-half + 1.5f, DeckHeight, half - 1.5f), new Vector2(2f, 2f));
        kit.SpikeBed("Spikes SW", m.Plate, m.Iron, new Vector3(-half + 1.5f, DeckHeight, -half + 1.5f), new Vector2(2f, 2f));
        kit.HangingSpikes("Hanging Spikes North", m.Trim, m.Iron, new Vector3(0f, DeckHeight, half + 1.25f), 6f, alongX: true);
        kit.HangingSpikes("Hanging Spikes South", m.Trim, m.Iron, new Vector3(0f, DeckHeight, -half - 1.25f), 6f, alongX: true);
        kit.GroundBelow(m.Ground, GroundDepth, 400f);
    }
}
