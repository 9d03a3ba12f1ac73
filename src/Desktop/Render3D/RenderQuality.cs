using System.Globalization;

namespace Bladeholm.Desktop.Render3D;

/// <summary>How shadows are filtered: each step costs about twice the texture reads of the one below.</summary>
public enum ShadowFilter
{
    /// <summary>One bilinear-weighted tap (4 reads): edges one texel soft.</summary>
    Hard = 0,

    /// <summary>2x2 bilinear taps (9 reads).</summary>
    Soft = 1,

    /// <summary>3x3 bilinear taps (16 reads): the softest edges.</summary>
    Softest = 2,
}

/// <summary>
/// What the renderer spends per frame: the shadow map, its filter and reach, the fraction of the window the 3D
/// scene is drawn at (the UI is always drawn at the window's own size), how many particles and trail segments
/// are drawn, and how far away small things still draw. Low, Medium and High are the presets; any item can
/// be set on its own in the settings file.
/// </summary>
public sealed record RenderQuality
{
    public const int MinShadowMap = 256;
    public const int MaxShadowMap = 8192;
    public const float MinRenderScale = 0.25f;

    /// <summary>The preset names, index = the quality level in the settings (0 low, 1 medium, 2 high).</summary>
    public static IReadOnlyList<string> PresetNames { get; } = ["Low", "Medium", "High"];

    public static RenderQuality Low { get; } = new()
    {
        ShadowMapSize = 1024,
        Filter = ShadowFilter.Hard,
        ShadowDistanceScale = 0.6f,
        RenderScale = 0.5f,
        EffectDensity = 0.5f,
        DetailCull = 0.006f,
    };

    public static RenderQuality Medium { get; } = new()
    {
        ShadowMapSize = 1024,
        Filter = ShadowFilter.Soft,
        ShadowDistanceScale = 0.8f,
        RenderScale = 0.75f,
        EffectDensity = 0.75f,
        DetailCull = 0.003f,
    };

    /// <summary>What the renderer drew before there were presets: nothing is held back.</summary>
    public static RenderQuality High { get; } = new()
    {
        ShadowMapSize = 2048,
        Filter = ShadowFilter.Softest,
        ShadowDistanceScale = 1f,
        RenderScale = 1f,
        EffectDensity = 1f,
        DetailCull = 0f,
    };

    /// <summary>Width and height of the shadow map in texels.</summary>
    public int ShadowMapSize { get; init; } = 2048;

    public ShadowFilter Filter { get; init; } = ShadowFilter.Softest;

    /// <summary>Fraction of the scene's own shadow distance that gets shadows (a smaller box is also sharper).</summary>
    public float ShadowDistanceScale { get; init; } = 1f;

    /// <summary>Fraction of the window's width and height the 3D scene is drawn at, then scaled up.</summary>
    public float RenderScale { get; init; } = 1f;

    /// <summary>Fraction of particles and trail segments drawn.</summary>
    public float EffectDensity { get; init; } = 1f;

    /// <summary>
    /// Draw distance as a size limit: a thing whose bounding radius is below this fraction of its distance
    /// (about that share of the view's height) is not drawn. 0 draws everything in view.
    /// </summary>
    public float DetailCull { get; init; }

    /// <summary>The preset for a quality level (clamped to 0..2).</summary>
    public static RenderQuality Preset(int level) => Math.Clamp(level, 0, 2) switch
    {
        0 => Low,
        1 => Medium,
        _ => High,
    };

    /// <summary>The same values brought into ranges the renderer can use.</summary>
    public RenderQuality Clamped() => this with
    {
        ShadowMapSize = Math.Clamp(ShadowMapSize, MinShadowMap, MaxShadowMap),
        Filter = Enum.IsDefined(Filter) ? Filter : ShadowFilter.Soft,
        ShadowDistanceScale = Finite(ShadowDistanceScale, 1f, 0.1f, 1f),
        RenderScale = Finite(RenderScale, 1f, MinRenderScale, 1f),
        EffectDensity = Finite(EffectDensity, 1f, 0f, 1f),
        DetailCull = Finite(DetailCull, 0f, 0f, 0.05f),
    };

    /// <summary>One line for the log and the frame-time readout.</summary>
    public string Describe() => string.Create(
        CultureInfo.InvariantCulture,
        $"shadow map {ShadowMapSize}, filter {Filter}, shadow distance x{ShadowDistanceScale:0.##}, render scale {RenderScale:0.##}, effects x{EffectDensity:0.##}, detail cull {DetailCull:0.####}");

    private static float Finite(float v, float fallback, float min, float max) =>
        float.IsFinite(v) ? Math.Clamp(v, min, max) : fallback;
}
