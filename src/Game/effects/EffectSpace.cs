using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.UI;
using EngineCamera = Bladeholm.Engine.Rendering.Camera;

namespace Bladeholm.Game.Effects;

/// <summary>
/// The effects' distances are in world units of a view ten units high. A widget on a screen-space
/// canvas lives in reference pixels instead, so there one unit is a tenth of the canvas height;
/// everywhere else it is one metre.
/// </summary>
internal static class EffectSpace
{
    public static Canvas? ScreenCanvasOf(SceneObject obj) =>
        obj.GetComponent<UiRect>() != null && OutermostCanvas(obj) is { RenderMode: CanvasRenderMode.ScreenSpace } c ? c : null;

    /// <summary>The canvas that lays the object's whole tree out, or null.</summary>
    public static Canvas? OutermostCanvas(SceneObject obj)
    {
        Canvas? found = null;
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            found = t.SceneObject.GetComponent<Canvas>() ?? found;
        }

        return found;
    }

    /// <summary>How many of the object's own position units make one effect unit.</summary>
    public static float UnitOf(SceneObject obj)
    {
        var canvas = ScreenCanvasOf(obj);
        return canvas == null ? 1f : CanvasSize(canvas).Y / 10f;
    }

    /// <summary>The window's size in a screen-space canvas's reference pixels.</summary>
    public static Vector2 CanvasSize(Canvas canvas)
    {
        var screen = canvas.SceneObject.Runtime.Input.ScreenSize;
        var scale = canvas.ScaleFor(screen);
        return scale > 0f ? screen / scale : screen;
    }

    /// <summary>
    /// The point under the pointer in the space the object is placed in: canvas reference pixels (y up)
    /// for a widget, else the world point at <paramref name="depth"/> in front of the main camera.
    /// </summary>
    public static bool PointerPoint(SceneObject obj, Vector2 pointer, float depth, out Vector3 point)
    {
        var canvas = ScreenCanvasOf(obj);
        if (canvas != null)
        {
            var scale = canvas.ScaleFor(obj.Runtime.Input.ScreenSize);
            scale = scale > 0f ? scale : 1f;
            point = new Vector3(pointer.X / scale, -pointer.Y / scale, 0f);
            return true;
        }

        var cam = EngineCamera.Main;
        if (cam == null)
        {
            point = default;
            return false;
        }

        var screen = cam.PointerToScreenPoint(pointer);
        point = cam.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, depth));
        return true;
    }
}
