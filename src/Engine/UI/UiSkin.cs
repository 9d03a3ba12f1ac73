using Bladeholm.Engine.Rendering;

namespace Bladeholm.Engine.UI;

/// <summary>The textures of the interface's surfaces, drawn in code and made once on first use.</summary>
public static class UiSkin
{
    public const int GrainSize = 128;

    private static readonly Lazy<Texture> Grain = new(MakeGrain);

    /// <summary>
    /// A seamless tile of worn, hammered grain in greys around mid-light: tinted and laid faintly over a
    /// panel's colour, it keeps large cards from reading as flat rectangles.
    /// </summary>
    public static Texture PanelGrain => Grain.Value;

    private static Texture MakeGrain()
    {
        var tex = new Texture(GrainSize, GrainSize, null, "Panel Grain") { Wrap = TextureWrap.Repeat };
        var px = tex.PixelArray;
        var rng = new Random(1207);
        // Three octaves of value noise on lattices that divide the tile, so it repeats without a seam.
        var lattices = new[] { 16, 32, 64 };
        var weights = new[] { 0.55f, 0.3f, 0.15f };
        var grids = lattices.Select(n => Enumerable.Range(0, n * n).Select(_ => (float)rng.NextDouble()).ToArray()).ToArray();
        for (var y = 0; y < GrainSize; y++)
        {
            for (var x = 0; x < GrainSize; x++)
            {
                var v = 0f;
                for (var o = 0; o < lattices.Length; o++)
                {
                    v += weights[o] * Noise(grids[o], lattices[o], x * lattices[o] / (float)GrainSize, y * lattices[o] / (float)GrainSize);
                }

                // Fine speckle and faint horizontal strokes, as on worked leather or brushed iron.
                v += ((float)rng.NextDouble() - 0.5f) * 0.12f;
                v += 0.05f * MathF.Sin((y * MathF.Tau * 8f / GrainSize) + (3f * v));
                var g = (byte)Math.Clamp(MathF.Round((0.35f + (0.65f * v)) * 255f), 0f, 255f);
                var i = ((y * GrainSize) + x) * 4;
                px[i] = g;
                px[i + 1] = g;
                px[i + 2] = g;
                px[i + 3] = 255;
            }
        }

        tex.MarkChanged();
        return tex;
    }

    private static float Noise(float[] grid, int n, float x, float y)
    {
        var x0 = (int)MathF.Floor(x);
        var y0 = (int)MathF.Floor(y);
        var fx = Smooth(x - x0);
        var fy = Smooth(y - y0);
        float At(int gx, int gy) => grid[((((gy % n) + n) % n) * n) + (((gx % n) + n) % n)];
        var top = At(x0, y0) + ((At(x0 + 1, y0) - At(x0, y0)) * fx);
        var bottom = At(x0, y0 + 1) + ((At(x0 + 1, y0 + 1) - At(x0, y0 + 1)) * fx);
        return top + ((bottom - top) * fy);
    }

    private static float Smooth(float t) => t * t * (3f - (2f * t));
}
