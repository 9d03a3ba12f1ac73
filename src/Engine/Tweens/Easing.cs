/*
 * Turns a tween's linear progress into eased progress. Evaluate holds the ends at exactly 0 and 1,
 * then picks a closed formula by Ease, handing the piecewise bounce curve to Bounce. No state is
 * kept, so Tween.Apply can pass 1 - p to run a leg backwards. Results may leave 0..1 in between,
 * and Tween.Apply uses them unclamped to carry a value past its ends.
 */
using System.Diagnostics.CodeAnalysis;

namespace Bladeholm.Engine.Tweens;

/// <summary>Shapes of a tween's progress. Every one maps 0 to 0 and 1 to 1; elastic and back overshoot between.</summary>
[SuppressMessage("Naming", "CA1712", Justification = "Ease.EaseOutSine and friends are the names the game's code uses.")]
public enum Ease
{
    Linear = 0,
    EaseInSine,
    EaseOutSine,
    EaseInOutSine,
    EaseInQuad,
    EaseOutQuad,
    EaseInOutQuad,
    EaseInCubic,
    EaseOutCubic,
    EaseInOutCubic,
    EaseInExpo,
    EaseOutExpo,
    EaseInElastic,
    EaseOutElastic,
    EaseInBack,
    EaseOutBack,
    EaseInOutBack,
    EaseOutBounce,
}

public static class Easing
{
    private const float BackOvershoot = 1.70158f;

    /// <summary>Eased progress for <paramref name="t"/> in 0..1 (clamped).</summary>
    public static float Evaluate(Ease ease, float t)
    {
        // The early returns also make the ends exact: EaseInExpo alone would give 2^-10, about
        // 0.001, at 0.
        if (t <= 0f)
        {
            return 0f;
        }

        if (t >= 1f)
        {
            return 1f;
        }

        switch (ease)
        {
            case Ease.EaseInSine:
                return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.EaseOutSine:
                return MathF.Sin(t * MathF.PI / 2f);
            case Ease.EaseInOutSine:
                return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.EaseInQuad:
                return t * t;
            case Ease.EaseOutQuad:
                return 1f - ((1f - t) * (1f - t));
            case Ease.EaseInOutQuad:
                // Both halves give 0.5 at t = 0.5, so the curve has no jump there.
                return t < 0.5f ? 2f * t * t : 1f - (MathF.Pow((-2f * t) + 2f, 2f) / 2f);
            case Ease.EaseInCubic:
                return t * t * t;
            case Ease.EaseOutCubic:
                return 1f - MathF.Pow(1f - t, 3f);
            case Ease.EaseInOutCubic:
                return t < 0.5f ? 4f * t * t * t : 1f - (MathF.Pow((-2f * t) + 2f, 3f) / 2f);
            case Ease.EaseInExpo:
                return MathF.Pow(2f, (10f * t) - 10f);
            case Ease.EaseOutExpo:
                return 1f - MathF.Pow(2f, -10f * t);
            case Ease.EaseInElastic:
                return -MathF.Pow(2f, (10f * t) - 10f) * MathF.Sin(((t * 10f) - 10.75f) * (2f * MathF.PI / 3f));
            case Ease.EaseOutElastic:
                // The sine swings around 1 while the power shrinks it: t = 0.1 gives 0.5 *
                // sin(30°) + 1 = 1.25.
                return (MathF.Pow(2f, -10f * t) * MathF.Sin(((t * 10f) - 0.75f) * (2f * MathF.PI / 3f))) + 1f;
            case Ease.EaseInBack:
                // Negative until t passes about 0.63; t = 0.5 gives about -0.088.
                return ((BackOvershoot + 1f) * t * t * t) - (BackOvershoot * t * t);
            case Ease.EaseOutBack:
            {
                var u = t - 1f;
                return 1f + ((BackOvershoot + 1f) * u * u * u) + (BackOvershoot * u * u);
            }

            case Ease.EaseInOutBack:
            {
                const float c = BackOvershoot * 1.525f;
                return t < 0.5f
                    ? MathF.Pow(2f * t, 2f) * (((c + 1f) * 2f * t) - c) / 2f
                    : ((MathF.Pow((2f * t) - 2f, 2f) * (((c + 1f) * ((t * 2f) - 2f)) + c)) + 2f) / 2f;
            }

            case Ease.EaseOutBounce:
                return Bounce(t);
            default:
                // Linear lands here, as does any undefined enum value.
                return t;
        }
    }

    private static float Bounce(float t)
    {
        // n equals d squared, so the first arc reaches exactly 1 at t = 1 / d.
        const float n = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d)
        {
            return n * t * t;
        }

        if (t < 2f / d)
        {
            // Shifts t to the arc's midpoint, where the value dips to 0.75; half a unit of 1 / d
            // either side adds 0.25, meeting the neighbouring arcs at 1.
            t -= 1.5f / d;
            return (n * t * t) + 0.75f;
        }

        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return (n * t * t) + 0.9375f;
        }

        t -= 2.625f / d;
        return (n * t * t) + 0.984375f;
    }
}
