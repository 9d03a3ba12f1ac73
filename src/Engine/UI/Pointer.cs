using System.Numerics;
using Bladeholm.Engine.Physics;
using Bladeholm.Engine.Rendering;
using Bladeholm.Engine.Input;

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

    internal void ResetClick() => ClickCancelled = false;

    /// <summary>Something that dragged this press (a scroll view) took it over: buttons under it do not click.</summary>
    public bool ClickCancelled { get; private set; }

    public void CancelClick() => ClickCancelled = true;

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

/// <summary>
/// The raycaster the UI starts with: the ray comes from the main camera through the pointer, and the
/// physics world, when there is one, finds the nearest solid collider along it. Trigger volumes are
/// not hit, so a zone laid over the arena does not swallow presses meant for what is inside it.
/// </summary>
public sealed class MainCameraRaycaster : IPointerWorldRaycaster
{
    /// <summary>How far along the ray objects can be pressed, in metres.</summary>
    public float MaxDistance { get; set; } = 1000f;

    /// <summary>The collision layers a press can hit.</summary>
    public int LayerMask { get; set; } = PhysicsWorld.AllLayers;

    public bool TryGetPointerRay(Vector2 screenPoint, out Ray ray)
    {
        // No camera has joined the render world: no 3D pointer this frame (and no search through every object).
        var camera = EngineRuntime.Current?.GetSystem<RenderWorld>() is { Cameras.Count: > 0 } ? Camera.Main : null;
        if (camera == null || !camera.IsActiveAndEnabled)
        {
            ray = default;
            return false;
        }

        ray = camera.ScreenPointToRay(camera.PointerToScreenPoint(screenPoint));
        return true;
    }

    public SceneObject? Raycast(in Ray ray, out float distance)
    {
        distance = 0f;
        var physics = EngineRuntime.Current?.GetSystem<PhysicsWorld>();
        if (physics == null || !physics.Raycast(ray.Origin, ray.Direction, MaxDistance, LayerMask, out var hit))
        {
            return null;
        }

        distance = hit.Distance;
        return hit.SceneObject;
    }
}
