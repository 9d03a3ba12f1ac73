using System.Numerics;
using Bladeholm.Engine;

namespace Bladeholm.Game.Content.Dev;

/// <summary>
/// Where the sandbox HUD's widgets sit, in reference pixels of its 1920x1080 canvas measured from the
/// bottom-left corner. The end-to-end tests read these to know where to click and which pixels to check.
/// </summary>
public static class SandboxLayout
{
    public static readonly Vector2 Reference = new(1920f, 1080f);

    public static readonly Rect Panel = new(40f, 40f, 1080f, 300f);

    public static readonly Rect Button = new(80f, 190f, 340f, 110f);

    public static readonly Rect Status = new(460f, 190f, 620f, 110f);

    /// <summary>The slider's track; the fill grows from its left end.</summary>
    public static readonly Rect Slider = new(80f, 92f, 620f, 40f);

    public static readonly Rect SliderLabel = new(730f, 72f, 200f, 80f);

    public static readonly Rect Gauge = new(960f, 62f, 100f, 100f);

    public const float SliderStart = 0.2f;

    /// <summary>Window pixels per reference pixel for a window this size (the canvas blends width and height evenly).</summary>
    public static float Scale(Vector2 screen)
    {
        var lw = MathF.Log2(screen.X / Reference.X);
        var lh = MathF.Log2(screen.Y / Reference.Y);
        return MathF.Pow(2f, (lw + lh) * 0.5f);
    }

    /// <summary>A point given as fractions (0..1) across a layout rectangle, in window pixels (origin top-left).</summary>
    public static Vector2 ToScreen(Rect r, Vector2 fraction, Vector2 screen)
    {
        var s = Scale(screen);
        var x = (r.X + (r.Width * fraction.X)) * s;
        var yUp = (r.Y + (r.Height * fraction.Y)) * s;
        return new Vector2(x, screen.Y - yUp);
    }
}
