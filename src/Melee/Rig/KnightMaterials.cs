using Bladeholm.Engine;
using Bladeholm.Engine.Rendering;

namespace Bladeholm.Melee.Rig;

/// <summary>
/// The knight's materials. The body renderer has three slots: 0 the armour (what the game's armour
/// switch replaces), 1 the cloth (tabard and crest, coloured per vertex), 2 the dark parts (visor slit,
/// belt, gloves). Each call makes new materials, so a scene may tune its own.
/// </summary>
public static class KnightMaterials
{
    public const int ArmourSlot = 0;
    public const int ClothSlot = 1;
    public const int DarkSlot = 2;

    /// <summary>The armour look for armour 1 (leather), 2 (chainmail) or 3 (plate).</summary>
    public static Material Armour(int armour)
    {
        var n = Math.Clamp(armour, 1, 3);
        var m = n switch
        {
            // Oiled leather: dark and warm with a soft sheen, so it reads as hide rather than wood.
            1 => new Material(new Color(0.42f, 0.26f, 0.15f), "Armour 1 Leather") { Smoothness = 0.3f },
            2 => new Material(new Color(0.5f, 0.52f, 0.56f), "Armour 2 Chainmail") { Smoothness = 0.45f },

            // Polished plate: lighter and glossier than mail, but mid-grey, so the sun's highlight
            // shows it is metal instead of washing the whole knight out to white.
            _ => new Material(new Color(0.5f, 0.52f, 0.57f), "Armour 3 Plate") { Smoothness = 0.85f },
        };
        m.MainTexture = KnightTextures.For(n);

        // Rings read as rings only when small: mail repeats its picture twice across each piece.
        m.MainTextureScale = n == 2 ? new System.Numerics.Vector2(2f, 2f) : System.Numerics.Vector2.One;
        return m;
    }

    /// <summary>The three armour materials in order, for the game's armour switch.</summary>
    public static Material[] AllArmours() => [Armour(1), Armour(2), Armour(3)];

    public static Material Cloth() => new(Color.White, "Knight Cloth") { Smoothness = 0.05f };

    public static Material Dark() => new(new Color(0.07f, 0.06f, 0.06f), "Knight Dark") { Smoothness = 0.1f };

    /// <summary>Swords and shields carry their colours per vertex; the metal gets a little shine.</summary>
    public static Material Weapon(int sword)
    {
        var m = new Material(Color.White, $"Sword {sword}") { Smoothness = 0.7f };
        if (sword >= 6)
        {
            // The two best blades glow faintly.
            m.EmissionColor = sword == 7 ? new Color(0.15f, 0.3f, 0.55f) : new Color(0.18f, 0.12f, 0.04f);
            m.EnableKeyword(Material.EmissionKeyword);
        }

        return m;
    }

    public static Material ShieldMaterial(int shield) => new(Color.White, $"Shield {shield}") { Smoothness = 0.35f };

    public static Material Trail(int sword) => new(sword >= 6 ? new Color(0.6f, 0.8f, 1f) : Color.White, $"Trail {sword}")
    {
        Unlit = true,
        Blend = BlendMode.Additive,
    };
}
