namespace Bladeholm.Melee.Effects;

/// <summary>A two-pole band-pass: one formant of a voice, or the body of a struck thing.</summary>
public sealed class Resonator(float hz, float q, int rate)
{
    private readonly float _a1 = 2f * MathF.Exp(-MathF.PI * hz / q / rate) * MathF.Cos(2f * MathF.PI * hz / rate);
    private readonly float _a2 = -MathF.Exp(-2f * MathF.PI * hz / q / rate);
    private readonly float _g = 1f - MathF.Exp(-MathF.PI * hz / q / rate);
    private float _y1;
    private float _y2;

    public float Step(float x)
    {
        var y = (_g * x) + (_a1 * _y1) + (_a2 * _y2);
        _y2 = _y1;
        _y1 = y;
        return y;
    }
}
