using System.Numerics;
using Bladeholm.Engine.Input;

namespace Bladeholm.Engine.UI;

public enum CanvasRenderMode
{
    /// <summary>Drawn over the 3D view, laid out in window pixels.</summary>
    ScreenSpace,

    /// <summary>A flat panel placed in the 3D world by its transform.</summary>
    WorldSpace,
}

/// <summary>
/// The root of a UI tree: every object below it with a <see cref="UiRect"/> is laid out inside it.
/// A screen-space canvas is laid out in reference pixels (1920x1080 by default) and scaled to the
/// window, blending between fitting the width (<see cref="MatchWidthOrHeight"/> 0) and the height (1).
/// A world-space canvas is <see cref="ReferenceResolution"/> units across, shown <see cref="WorldSize"/>
/// metres wide and high, centred on its transform and facing along its forward axis.
/// A canvas below another canvas is laid out as part of the outer one.
/// </summary>
public sealed class Canvas : Component
{
    private float _match = 0.5f;

    public Canvas()
    {
        var runtime = EngineRuntime.Current;
        if (runtime != null)
        {
            runtime.RequireSystem<UiSystem>().Register(this);
            runtime.RequireSystem<InputActions>();
        }
    }

    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpace;

    /// <summary>The size the layout is designed for, in reference pixels.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1920f, 1080f);

    /// <summary>0 scales with the window width, 1 with its height, between blends the two.</summary>
    public float MatchWidthOrHeight
    {
        get => _match;
        set => _match = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The look the kit builds this canvas's widgets with, and the painter draws its focus ring with.</summary>
    public UiTheme Theme { get; set; } = UiTheme.Default;

    /// <summary>
    /// The camera a world-space canvas is seen through: presses on it are cast from this camera, and the
    /// renderer uses it to place the canvas. Null means the main camera.
    /// </summary>
    public Rendering.Camera? WorldCamera { get; set; }

    /// <summary>Higher draws later, on top, and is hit first.</summary>
    public int SortOrder { get; set; }

    /// <summary>World-space canvases only: the size of the panel in metres.</summary>
    public Vector2 WorldSize { get; set; } = new(1.92f, 1.08f);

    /// <summary>Window pixels per reference pixel after the last layout (1 for a world-space canvas).</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    /// <summary>The canvas size in its own pixels: window pixels for screen space, reference units for world space.</summary>
    public Vector2 PixelSize { get; internal set; }

    internal int RegistrationIndex { get; set; }

    /// <summary>Window pixels per reference pixel for a window of this size.</summary>
    public float ScaleFor(Vector2 screen)
    {
        if (RenderMode == CanvasRenderMode.WorldSpace)
        {
            return 1f;
        }

        var rw = Math.Max(1f, ReferenceResolution.X);
        var rh = Math.Max(1f, ReferenceResolution.Y);
        var w = Math.Max(1f, screen.X);
        var h = Math.Max(1f, screen.Y);
        // Blending in log space keeps a 0.5 match symmetric: twice as wide and half as high gives 1.
        var lw = MathF.Log2(w / rw);
        var lh = MathF.Log2(h / rh);
        return MathF.Pow(2f, lw + ((lh - lw) * _match));
    }

    /// <summary>
    /// World-space canvases: a point in canvas pixels (origin top-left, y down, as the widgets'
    /// <see cref="UiRect.ScreenRect"/>) in world coordinates.
    /// </summary>
    public Vector3 CanvasToWorld(Vector2 canvasPixel)
    {
        var size = ReferenceResolution;
        var local = new Vector3(
            ((canvasPixel.X / size.X) - 0.5f) * WorldSize.X,
            (0.5f - (canvasPixel.Y / size.Y)) * WorldSize.Y,
            0f);
        return Transform.TransformPoint(local);
    }

    /// <summary>Where a world ray meets this world-space canvas, in canvas pixels; false when it runs parallel or away.</summary>
    public bool RayToCanvas(in Ray ray, out Vector2 canvasPixel, out float distance)
    {
        canvasPixel = default;
        distance = 0f;
        var normal = Transform.Forward;
        var denom = Vector3.Dot(normal, ray.Direction);
        if (MathF.Abs(denom) < 1e-6f)
        {
            return false;
        }

        distance = Vector3.Dot(Transform.Position - ray.Origin, normal) / denom;
        if (distance < 0f)
        {
            return false;
        }

        var local = Transform.InverseTransformPoint(ray.GetPoint(distance));
        var size = ReferenceResolution;
        var wx = WorldSize.X == 0f ? 1f : WorldSize.X;
        var wy = WorldSize.Y == 0f ? 1f : WorldSize.Y;
        canvasPixel = new Vector2(((local.X / wx) + 0.5f) * size.X, (0.5f - (local.Y / wy)) * size.Y);
        return true;
    }
}
