using Bladeholm.Engine;
using Bladeholm.Engine.Rendering;

namespace Bladeholm.Melee.Rig;

/// <summary>
/// The armours' surface pictures, made in code once per process and shared by every knight: leather
/// with grain and stitched panels, mail rings, plate with brushed streaks and a bright rolled edge.
/// Grey-scale around white, so the armour material's own colour still decides the tone.
/// </summary>
public static class KnightTextures
{
    private const int Size = 64;

    private static readonly Lazy<Texture> LeatherTexture = new(MakeLeather);
    private static readonly Lazy<Texture> MailTexture = new(MakeMail);
    private static readonly Lazy<Texture> PlateTexture = new(MakePlate);

    /// <summary>The picture for armour 1 (leather), 2 (mail) or 3 (plate).</summary>
    public static Texture For(int armour) => Math.Clamp(armour, 1, 3) switch
    {
        1 => LeatherTexture.Value,
        2 => MailTexture.Value,
        _ => PlateTexture.Value,
    };

    private static Texture MakeLeather()
    {
        var rng = new Random(7);
        var px = new Color[Size * Size];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var grain = 0.9f + ((float)rng.NextDouble() * 0.14f) + (0.04f * MathF.Sin((x * 0.9f) + (y * 0.3f)));

                // Panels 32 px across, joined by a darker seam with a dotted stitch beside it.
                var seam = x % 32 is 0 or 31 || y % 32 is 0 or 31 ? 0.6f : 1f;
                var stitch = (x % 32 is 3 || y % 32 is 3) && ((x + y) % 4 < 2) ? 0.7f : 1f;
                var v = grain * seam * stitch;
                px[(y * Size) + x] = new Color(v, v * 0.97f, v * 0.93f);
            }
        }

        return Texture.FromColors(Size, Size, px, "Leather Armour");
    }

    private static Texture MakeMail()
    {
        var px = new Color[Size * Size];
        const int cell = 8;
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                // Rows of rings, every other row shifted half a ring: bright rims, dark holes.
                var row = y / cell;
                var cx = ((x + (row % 2 * (cell / 2))) % cell) - (cell * 0.5f) + 0.5f;
                var cy = (y % cell) - (cell * 0.5f) + 0.5f;
                var r = MathF.Sqrt((cx * cx) + (cy * cy));
                var ring = MathF.Max(0f, 1f - (MathF.Abs(r - 2.6f) / 1.4f));
                var v = 0.45f + (0.75f * ring) - (cy * 0.02f);
                px[(y * Size) + x] = new Color(v, v, v * 1.02f);
            }
        }

        return Texture.FromColors(Size, Size, px, "Mail Armour");
    }

    private static Texture MakePlate()
    {
        var rng = new Random(11);
        var streak = new float[Size];
        for (var x = 0; x < Size; x++)
        {
            streak[x] = 0.94f + ((float)rng.NextDouble() * 0.08f);
        }

        var px = new Color[Size * Size];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                // Brushed along V, a bright rolled edge at the rim of each face and rivets near it.
                var edge = y < 3 || y >= Size - 3 || x < 3 || x >= Size - 3 ? 1.18f : 1f;
                var rivet = (x is 7 or 8 or Size - 9 or Size - 8) && (y % 16) is 7 or 8 ? 1.25f : 1f;
                var v = streak[x] * edge * rivet * (0.97f + ((float)rng.NextDouble() * 0.04f));
                px[(y * Size) + x] = new Color(MathF.Min(v, 1.3f), MathF.Min(v, 1.3f), MathF.Min(v * 1.02f, 1.3f));
            }
        }

        return Texture.FromColors(Size, Size, px, "Plate Armour");
    }
}
