/*
 * Chooses the look of an arena from its number. For builds a fresh set of Material objects on each
 * call, while the pictures behind them come from shared textures, so altering a picture reaches
 * every set that uses it. StaticBatch groups geometry by these materials and puts their names into
 * the names of the objects it makes.
 */
using Bladeholm.Engine;
using Bladeholm.Engine.Rendering;
using Bladeholm.Game.Content.Dev;

namespace Bladeholm.Game.Content.Arenas;

/// <summary>The materials one arena is drawn with; each arena gets its own set, so no two look alike.</summary>
internal sealed record Materials(
    Material Deck,
    Material Dirt,
    Material Plinth,
    Material Wall,
    Material Trim,
    Material Line,
    Material Edge,
    Material Plate,
    Material Iron,
    Material Ground,
    Material Cloth,
    Material Accent,
    Material Glow)
{
    /// <summary>Metres one copy of the deck's picture covers.</summary>
    public float DeckTile { get; init; } = 4f;

    /// <summary>
    /// Areas 1 and 2 have sets of their own; any other number, zero and negatives included, falls
    /// through to the basalt and lava set instead of failing.
    /// </summary>
    public static Materials For(int area)
    {
        // Without a picture, MainTexture stays null and the colour alone sets the look. Callers
        // that want only a different smoothness name that argument to skip the picture.
        static Material M(string name, Color c, Texture? t = null, float smooth = 0.1f) => new(c, name) { MainTexture = t, Smoothness = smooth };
        // Leaves lighting off so that flames and lava keep their full colour in shadow, but keeps
        // fog on so that they still fade with distance.
        static Material Glowing(string name, Color c, Texture? t = null) => new(c, name) { MainTexture = t, Unlit = true, Fogged = true };
        // Plate and iron are made ahead of the switch because all three sets use them with the
        // same settings.
        var stripes = M("Hazard Plate", Color.White, ArenaTextures.Stripes);
        var iron = M("Spike Iron", new Color(0.86f, 0.87f, 0.9f), smooth: 0.6f);
        return area switch
        {
            1 => new Materials(
                Deck: M("Boards", Color.White, ArenaTextures.Planks),
                Dirt: M("Packed Earth", Color.White, ArenaTextures.Earth),
                Plinth: M("Timber", new Color(0.62f, 0.46f, 0.32f), ArenaTextures.Planks),
                Wall: M("Logs", new Color(0.78f, 0.62f, 0.46f), ArenaTextures.Planks),
                Trim: M("Dark Timber", new Color(0.48f, 0.34f, 0.22f), ArenaTextures.Planks),
                Line: M("Chalk", new Color(0.95f, 0.93f, 0.86f)),
                Edge: M("Edge Paint", new Color(0.98f, 0.82f, 0.20f)),
                Plate: stripes,
                Iron: iron,
                Ground: M("Grass", Color.White, ArenaTextures.Grass),
                Cloth: M("Straw", new Color(0.86f, 0.74f, 0.40f)),
                Accent: M("Pennant Blue", new Color(0.20f, 0.36f, 0.80f)),
                Glow: Glowing("Lantern", new Color(1f, 0.9f, 0.6f)))
            {
                // The planks picture holds four boards, so 3 metres a copy makes each board 0.75
                // metres wide.
                DeckTile = 3f,
            },
            2 => new Materials(
                Deck: M("Flagstones", new Color(0.80f, 0.78f, 0.74f), SandboxTextures.Flagstones),
                Dirt: M("Mud", Color.White, ArenaTextures.Mud),
                Plinth: M("Rough Stone", new Color(0.70f, 0.66f, 0.62f), ArenaTextures.Brick),
                Wall: M("Keep Stone", Color.White, ArenaTextures.Brick),
                Trim: M("Oak", new Color(0.50f, 0.36f, 0.24f), ArenaTextures.Planks),
                Line: M("Bronze Inlay", new Color(0.80f, 0.58f, 0.26f), smooth: 0.6f),
                Edge: M("Edge Paint", new Color(0.98f, 0.86f, 0.45f)),
                Plate: stripes,
                Iron: iron,
                Ground: M("Moat", Color.White, ArenaTextures.Water, 0.8f),
                Cloth: M("Banner Red", new Color(0.62f, 0.10f, 0.09f)),
                Accent: M("Banner Gold", new Color(0.90f, 0.70f, 0.25f), smooth: 0.4f),
                Glow: Glowing("Torch Flame", new Color(1f, 0.72f, 0.3f)))
            {
                // Taken from the class that supplies the flagstone picture, so the scale follows
                // that picture if it changes.
                DeckTile = SandboxTextures.FlagstoneTile,
            },
            _ => new Materials(
                Deck: M("Basalt", Color.White, ArenaTextures.Basalt),
                Dirt: M("Ash", Color.White, ArenaTextures.Ash),
                Plinth: M("Obsidian Block", new Color(0.7f, 0.66f, 0.7f), ArenaTextures.DarkBrick),
                Wall: M("Citadel Stone", Color.White, ArenaTextures.DarkBrick),
                Trim: M("Blackened Iron", new Color(0.30f, 0.28f, 0.28f), smooth: 0.5f),
                Line: Glowing("Ember Line", new Color(1f, 0.5f, 0.15f)),
                Edge: Glowing("Edge Glow", new Color(1f, 0.62f, 0.22f)),
                Plate: stripes,
                Iron: iron,
                Ground: Glowing("Lava", Color.White, ArenaTextures.Lava),
                Cloth: M("Banner Black", new Color(0.16f, 0.12f, 0.12f)),
                Accent: M("Banner Ember", new Color(0.85f, 0.35f, 0.10f)),
                Glow: Glowing("Brazier Fire", new Color(1f, 0.6f, 0.2f)))
            {
                // Basalt has four rows of two blocks, so at 5 metres a copy a block measures 2.5
                // by 1.25 metres.
                DeckTile = 5f,
            },
        };
    }
}
