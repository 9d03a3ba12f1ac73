using System.Numerics;

namespace Bladeholm.Engine.UI;

/// <summary>
/// One pointer event. The UI reuses one instance per mouse button, so a handler must copy what it
/// wants to keep rather than keep the event.
/// </summary>
public sealed class PointerEvent
{
    /// <summary>Pointer position in window pixels, origin top-left.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous frame, window pixels (y down).</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the button went down.</summary>
    public Vector2 PressPosition { get; internal set; }

    public MouseButton Button { get; internal set; }

    /// <summary>The object the press landed on and that receives the drag and release.</summary>
    public SceneObject? PressedObject { get; internal set; }

    /// <summary>The object under the pointer now (the topmost hit), or null.</summary>
    public SceneObject? Hovered { get; internal set; }

    /// <summary>The press hit a 3D object through the world raycaster rather than a UI widget.</summary>
    public bool IsWorldHit { get; internal set; }

    /// <summary>The pointer is now over <paramref name="obj"/> or one of its children.</summary>
    public bool IsOver(SceneObject obj)
    {
        for (var t = Hovered?.Transform; t != null; t = t.Parent)
        {
            if (t.SceneObject == obj)
            {
                return true;
            }
        }

        return false;
    }
}

/// <summary>The pointer went down on this object (or a child that handles nothing itself).</summary>
public interface IPointerPressHandler
{
    void OnPointerPress(PointerEvent e);
}

/// <summary>The pointer moved while held after pressing on this object, wherever it is now.</summary>
public interface IPointerDragHandler
{
    void OnPointerDrag(PointerEvent e);
}

/// <summary>The pointer was released after pressing on this object, wherever it is now.</summary>
public interface IPointerReleaseHandler
{
    void OnPointerRelease(PointerEvent e);
}

/// <summary>
/// Lets pointer presses reach 3D objects and world-space canvases. A camera supplies the ray through
/// a screen point; physics finds the nearest object with a collider along it.
/// </summary>
public interface IPointerWorldRaycaster
{
    /// <summary>The world ray through a point in window pixels; false when there is no camera.</summary>
    bool TryGetPointerRay(Vector2 screenPoint, out Ray ray);

    /// <summary>The nearest object hit along the ray, or null.</summary>
    SceneObject? Raycast(in Ray ray, out float distance);
}
