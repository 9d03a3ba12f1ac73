/*
 * Computes the arena pictures pixel by pixel. Reading a property forces its Lazy field, which runs
 * one maker on first use and hands the same Texture to later readers. Ground, MakePlanks,
 * MakeBricks and MakeLava begin with Fbm, an array of noise values in 0..1, turn it into colours
 * and pass them to Texture.FromColors; MakeStripes works from pixel positions alone. Random
 * numbers come from fixed seeds, so a maker's picture depends only on its arguments.
 */
using Bladeholm.Engine;
using Bladeholm.Engine.Rendering;

namespace Bladeholm.Game.Content.Arenas;

/// <summary>
/// The pictures the arenas are painted with, made in code once per process: boards, packed earth, grass,
/// mud, ash, brick, basalt, water, lava and hazard stripes. All tile seamlessly; each is painted in its
/// own colours, so the materials that use them stay white or only lightly tinted.
/// </summary>
internal static class ArenaTextures
{
    private const int Size = 256;

    /// <summary>
    /// Ground uses its seed and the two after it, so seeds ten apart keep the pictures from sharing
    /// a random sequence.
    /// </summary>
    private static readonly Lazy<Texture> PlanksTexture = new(() => MakePlanks(Size, 11));
    private static readonly Lazy<Texture> EarthTexture = new(() => Ground("Packed Earth", new Color(0.62f, 0.47f, 0.30f), new Color(0.45f, 0.33f, 0.20f), 21, pebbles: 0.05f));
    private static readonly Lazy<Texture> GrassTexture = new(() => Ground("Grass", new Color(0.36f, 0.58f, 0.24f), new Color(0.22f, 0.42f, 0.16f), 31, pebbles: 0f));
    private static readonly Lazy<Texture> MudTexture = new(() => Ground("Mud", new Color(0.38f, 0.28f, 0.20f), new Color(0.24f, 0.17f, 0.12f), 41, pebbles: 0.03f));
    private static readonly Lazy<Texture> AshTexture = new(() => Ground("Ash", new Color(0.46f, 0.42f, 0.40f), new Color(0.26f, 0.23f, 0.22f), 51, pebbles: 0.06f));
    private static readonly Lazy<Texture> BrickTexture = new(() => MakeBricks(Size, 61, new Color(0.62f, 0.58f, 0.52f), new Color(0.30f, 0.28f, 0.26f), rows: 8));
    private static readonly Lazy<Texture> DarkBrickTexture = new(() => MakeBricks(Size, 71, new Color(0.30f, 0.26f, 0.28f), new Color(0.55f, 0.22f, 0.10f), rows: 8));
    private static readonly Lazy<Texture> BasaltTexture = new(() => MakeBricks(Size, 81, new Color(0.40f, 0.36f, 0.38f), new Color(0.72f, 0.32f, 0.10f), rows: 4));
    private static readonly Lazy<Texture> WaterTexture = new(() => Ground("Water", new Color(0.30f, 0.52f, 0.66f), new Color(0.16f, 0.32f, 0.48f), 91, pebbles: 0f));
    private static readonly Lazy<Texture> LavaTexture = new(() => MakeLava(Size, 101));
    private static readonly Lazy<Texture> StripesTexture = new(() => MakeStripes(64));

    public static Texture Planks => PlanksTexture.Value;

    public static Texture Earth => EarthTexture.Value;

    public static Texture Grass => GrassTexture.Value;

    public static Texture Mud => MudTexture.Value;

    public static Texture Ash => AshTexture.Value;

    public static Texture Brick => BrickTexture.Value;

    public static Texture DarkBrick => DarkBrickTexture.Value;

    public static Texture Basalt => BasaltTexture.Value;

    public static Texture Water => WaterTexture.Value;

    public static Texture Lava => LavaTexture.Value;

    /// <summary>Yellow and black warning stripes, for the plates under spikes.</summary>
    public static Texture Stripes => StripesTexture.Value;

    /// <summary>Smooth tileable noise 0..1: a few octaves of value noise on a wrapping lattice.</summary>
    private static float[] Fbm(int size, int seed, int baseCells, int octaves)
    {
        // Needs at least one octave and one base cell: with no octaves the final division would be
        // 0 / 0. The lattices are drawn from one generator in turn, so changing the octave count
        // leaves the earlier, coarser layers as they were.
        var rng = new Random(seed);
        var result = new float[size * size];
        var amplitude = 1f;
        var total = 0f;
        var cells = baseCells;
        for (var o = 0; o < octaves; o++)
        {
            var lattice = new float[cells * cells];
            for (var i = 0; i < lattice.Length; i++)
            {
                lattice[i] = (float)rng.NextDouble();
            }

            for (var y = 0; y < size; y++)
            {
                // The row in lattice units: the whole part picks the cell, the fraction the place
                // inside it. With 4 cells over 256 pixels, row 96 gives 1.5, halfway through cell
                // 1.
                var fy = y * cells / (float)size;
                var y0 = (int)fy;
                var ty = Smooth(fy - y0);
                for (var x = 0; x < size; x++)
                {
                    var fx = x * cells / (float)size;
                    var x0 = (int)fx;
                    var tx = Smooth(fx - x0);
                    // The remainder makes the noise tile. At x = 255 with 4 cells, fx is 3.98, so
                    // the right-hand neighbour is column 4, which wraps to column 0, the one the
                    // next copy starts with.
                    float L(int ix, int iy) => lattice[((iy % cells) * cells) + (ix % cells)];
                    // Blends along x on the cell's upper and lower edges, then along y between the
                    // two results.
                    var a = L(x0, y0) + ((L(x0 + 1, y0) - L(x0, y0)) * tx);
                    var b = L(x0, y0 + 1) + ((L(x0 + 1, y0 + 1) - L(x0, y0 + 1)) * tx);
                    result[(y * size) + x] += (a + ((b - a) * ty)) * amplitude;
                }
            }

            // Each octave has half the strength and twice the cells of the one before. Five
            // octaves add up to 1.9375, and dividing by that sum brings the result back to 0..1.
            total += amplitude;
            amplitude *= 0.5f;
            cells *= 2;
        }

        for (var i = 0; i < result.Length; i++)
        {
            result[i] /= total;
        }

        return result;
    }

    /// <summary>
    /// Eases t so that its slope is zero at 0 and 1, which hides creases at cell borders: 0.25
    /// becomes about 0.16, while 0.5 stays 0.5.
    /// </summary>
    private static float Smooth(float t) => t * t * (3f - (2f * t));

    /// <summary>
    /// Broad noise picks the mix of the two colours and fine noise varies the brightness. It suits
    /// water as well as soil, since only the colours and the share of speckled pixels differ.
    /// </summary>
    private static Texture Ground(string name, Color light, Color dark, int seed, float pebbles)
    {
        var n = Fbm(Size, seed, 4, 5);
        var fine = Fbm(Size, seed + 1, 32, 2);
        var rng = new Random(seed + 2);
        var colors = new Color[Size * Size];
        for (var i = 0; i < colors.Length; i++)
        {
            // Averaged octaves crowd around 0.5, so the contrast is stretched about that point:
            // 0.3 becomes 0.06, and values below about 0.27 or above about 0.73 clamp to pure dark
            // or pure light.
            var t = Math.Clamp(((n[i] - 0.5f) * 2.2f) + 0.5f, 0f, 1f);
            var c = Color.Lerp(dark, light, t) * (0.88f + (fine[i] * 0.24f));
            // Pebbles is the chance that a pixel is speckled, scaling its brightness by 0.7 to
            // 1.3. At 0 the test stops before drawing a random number.
            if (pebbles > 0f && rng.NextDouble() < pebbles)
            {
                c *= 0.7f + ((float)rng.NextDouble() * 0.6f);
            }

            // Alpha is written as 1 here, so scaling the colour cannot leave the ground
            // see-through.
            colors[i] = new Color(c.R, c.G, c.B, 1f);
        }

        return Texture.FromColors(Size, Size, colors, name);
    }

    /// <summary>Boards running along U, four to the tile, each its own shade, with grain and dark seams.</summary>
    private static Texture MakePlanks(int size, int seed)
    {
        var grain = Fbm(size, seed, 8, 3);
        var rng = new Random(seed);
        const int boards = 4;
        var shade = new float[boards];
        var cut = new int[boards];
        for (var b = 0; b < boards; b++)
        {
            // Brightness of 0.82 to 1.12 for the whole board, and the column where its end joint
            // falls.
            shade[b] = 0.82f + ((float)rng.NextDouble() * 0.3f);
            cut[b] = rng.Next(size);
        }

        var light = new Color(0.78f, 0.60f, 0.40f);
        var dark = new Color(0.52f, 0.36f, 0.22f);
        var colors = new Color[size * size];
        // The size must divide evenly by the board count. 256 gives 64 rows a board; a size of 258
        // would leave row 256 asking for board 4, past the end of shade.
        var boardHeight = size / boards;
        for (var y = 0; y < size; y++)
        {
            var b = y / boardHeight;
            var inBoard = y - (b * boardHeight);
            for (var x = 0; x < size; x++)
            {
                // Grain is stretched along the board.
                var g = grain[(y * size) + ((x / 6 * 6) % size)];
                // Streaks repeat about every 7 rows, and the noise shifts their phase by up to 9
                // radians so that they waver instead of running straight.
                var stripe = 0.5f + (0.5f * MathF.Sin((y * 0.9f) + (g * 9f)));
                var c = Color.Lerp(dark, light, (stripe * 0.45f) + (g * 0.55f)) * shade[b];
                // The seam is a board's first two rows, plus three columns centred on its end
                // joint.
                var seam = inBoard < 2 || Math.Abs(x - cut[b]) < 2;
                colors[(y * size) + x] = seam ? new Color(0.22f, 0.15f, 0.10f) : new Color(c.R, c.G, c.B, 1f);
            }
        }

        return Texture.FromColors(size, size, colors, "Planks");
    }

    /// <summary>Staggered blocks with joints of <paramref name="joint"/> colour (mortar, or a glowing seam).</summary>
    private static Texture MakeBricks(int size, int seed, Color stone, Color joint, int rows)
    {
        var n = Fbm(size, seed, 8, 3);
        var rng = new Random(seed);
        var rowHeight = size / rows;
        // Blocks are twice as wide as high: 8 rows give 4 blocks of 64 by 32 pixels, 4 rows give 2
        // of 128 by 64.
        var perRow = Math.Max(2, rows / 2);
        var brickWidth = size / perRow;
        var shades = new float[rows * perRow];
        for (var i = 0; i < shades.Length; i++)
        {
            shades[i] = 0.8f + ((float)rng.NextDouble() * 0.35f);
        }

        var colors = new Color[size * size];
        for (var y = 0; y < size; y++)
        {
            var r = Math.Min(rows - 1, y / rowHeight);
            var offset = r % 2 == 0 ? 0 : brickWidth / 2;
            // Distance to the nearer horizontal edge of the row, 0 on the edge itself. If the size
            // did not divide evenly, leftover rows would go negative here and be painted as joint.
            var dy = Math.Min(y - (r * rowHeight), ((r + 1) * rowHeight) - 1 - y);
            for (var x = 0; x < size; x++)
            {
                // Odd rows shift by half a block, and the wrap lets a block cut off at the right
                // edge carry on at the left.
                var xs = (x + offset) % size;
                var col = Math.Min(perRow - 1, xs / brickWidth);
                var dx = Math.Min(xs - (col * brickWidth), ((col + 1) * brickWidth) - 1 - xs);
                var edge = Math.Min(dx, dy);
                Color c;
                // Two pixels on either side of a border are joint, so a full joint is four pixels
                // wide.
                if (edge < 2)
                {
                    c = joint;
                }
                else
                {
                    // Darkens the rim for a rounded look: the factor climbs from 0.84 at distance
                    // 2 to 1 at distance 6 and beyond.
                    var bevel = Math.Min(1f, (edge - 2) / 4f);
                    c = stone * shades[(r * perRow) + col] * (0.84f + (0.16f * bevel)) * (0.85f + (n[(y * size) + x] * 0.3f));
                }

                colors[(y * size) + x] = new Color(c.R, c.G, c.B, 1f);
            }
        }

        return Texture.FromColors(size, size, colors, "Blocks");
    }

    /// <summary>Glowing rivers between dark floating crust.</summary>
    private static Texture MakeLava(int size, int seed)
    {
        var n = Fbm(size, seed, 4, 5);
        var colors = new Color[size * size];
        var hot = new Color(1f, 0.78f, 0.25f);
        var warm = new Color(0.95f, 0.36f, 0.06f);
        var crust = new Color(0.22f, 0.08f, 0.05f);
        for (var i = 0; i < colors.Length; i++)
        {
            // Bright along the noise's middle contour, crust on either side of it.
            var river = 1f - Math.Clamp(MathF.Abs(n[i] - 0.5f) * 6f, 0f, 1f);
            // Both branches give warm at river 0.5, so the colours join without a step. Noise of
            // 0.55 gives river 0.7, 40% of the way from warm to hot; 0.6 gives 0.4, 80% from crust
            // to warm.
            var c = river > 0.5f ? Color.Lerp(warm, hot, (river - 0.5f) * 2f) : Color.Lerp(crust, warm, river * 2f);
            colors[i] = new Color(c.R, c.G, c.B, 1f);
        }

        return Texture.FromColors(size, size, colors, "Lava");
    }

    private static Texture MakeStripes(int size)
    {
        var colors = new Color[size * size];
        var yellow = new Color(0.95f, 0.78f, 0.12f);
        var black = new Color(0.10f, 0.09f, 0.08f);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Pixels with equal x + y share a band. At size 64 a band is 16 wide, so a yellow
                // and black pair takes 32 and fits twice, which keeps the edges matching. A size
                // below 4 would divide by zero.
                colors[(y * size) + x] = ((x + y) / (size / 4)) % 2 == 0 ? yellow : black;
            }
        }

        return Texture.FromColors(size, size, colors, "Hazard Stripes");
    }
}
