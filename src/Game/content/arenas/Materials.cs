using Bladeholm.Engine;
using Bladeholm.Engine.Rendering;
using Bladeholm.Game.Content.Dev;

namespace Bladeholm.Game.Content.Arenas;

/// <summary>The materials one arena is drawn with; each arena gets its own set.</summary>
internal sealed record Materials(
    Material Deck,
    Material Dirt,
    Material Plinth,
    Material Wall,
    Material Trim,
    Material Edge,
    Material Plate,
    Material Iron,
    Material Ground)
{
    public static Materials For(int area)
    {
        var flags = SandboxTextures.Flagstones;
        Material M(string name, Color c, Texture? t = null, float smooth = 0.1f) => new(c, name) { MainTexture = t, Smoothness = smooth };
        return area switch
        {
            1 => new Materials(
                M("Deck", new Color(0.62f, 0.50f, 0.36f), flags),
                M("Dirt", new Color(0.55f, 0.40f, 0.24f), flags),
                M("Plinth", new Color(0.40f, 0.36f, 0.32f), flags),
                M("Wall", new Color(0.50f, 0.36f, 0.22f), flags),
                M("Trim", new Color(0.42f, 0.28f, 0.16f), flags),
                M("Edge", new Color(0.95f, 0.80f, 0.25f)),
                M("Plate", new Color(0.30f, 0.28f, 0.26f)),
                M("Iron", new Color(0.62f, 0.64f, 0.68f), smooth: 0.5f),
                M("Ground", new Color(0.30f, 0.50f, 0.22f), flags)),
            2 => new Materials(
                M("Deck", new Color(0.56f, 0.55f, 0.53f), flags),
                M("Dirt", new Color(0.36f, 0.27f, 0.20f), flags),
                M("Plinth", new Color(0.38f, 0.36f, 0.34f), flags),
                M("Wall", new Color(0.48f, 0.45f, 0.42f), flags),
                M("Trim", new Color(0.32f, 0.22f, 0.14f), flags),
                M("Edge", new Color(0.95f, 0.85f, 0.55f)),
                M("Plate", new Color(0.25f, 0.23f, 0.22f)),
                M("Iron", new Color(0.58f, 0.58f, 0.60f), smooth: 0.5f),
                M("Ground", new Color(0.20f, 0.32f, 0.40f), flags, 0.6f)),
            _ => new Materials(
                M("Deck", new Color(0.34f, 0.30f, 0.32f), flags),
                M("Dirt", new Color(0.30f, 0.26f, 0.24f), flags),
                M("Plinth", new Color(0.20f, 0.18f, 0.19f), flags),
                M("Wall", new Color(0.24f, 0.21f, 0.23f), flags),
                M("Trim", new Color(0.20f, 0.16f, 0.14f), flags),
                M("Edge", new Color(1f, 0.55f, 0.2f)),
                M("Plate", new Color(0.18f, 0.16f, 0.16f)),
                M("Iron", new Color(0.55f, 0.52f, 0.50f), smooth: 0.5f),
                M("Ground", new Color(0.95f, 0.40f, 0.10f))),
        };
    }
}
