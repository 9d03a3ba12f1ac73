using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.UI;
using EngineCamera = Bladeholm.Engine.Rendering.Camera;

namespace Bladeholm.Game.Effects;

/// <summary>
/// Something the player can pick up with the pointer and pull around; let go anywhere, it springs back
/// to where it stood on its first frame. A widget follows the pointer across its canvas; a 3D object
/// follows it at the distance it was picked up at.
/// </summary>
public class Drag : Behaviour, IPointerPressHandler, IPointerDragHandler, IPointerReleaseHandler
{
    /// <summary>Where the object sits from the pointer, kept from the press.</summary>
    public Vector3 offset;

    /// <summary>The local x and y the object springs back to.</summary>
    public Vector2 startingPosition;

    private float _depth;

    /// <summary>True between a press on the object and its release.</summary>
    public bool IsHeld { get; private set; }

    protected override void OnFirstFrame()
    {
        var p = Transform.LocalPosition;
        startingPosition = new Vector2(p.X, p.Y);
    }

    public void OnPointerPress(PointerEvent e)
    {
        // How far from the camera the object is picked up: at depth 0 a perspective view would pin it to the lens.
        var cam = EngineCamera.Main;
        _depth = cam == null ? 0f : Vector3.Dot(Transform.Position - cam.Transform.Position, cam.Transform.Forward);
        if (!EffectSpace.PointerPoint(SceneObject, e.Position, _depth, out var point))
        {
            return;
        }

        offset = Current() - point;
        IsHeld = true;
    }

    public void OnPointerDrag(PointerEvent e)
    {
        if (!IsHeld || !EffectSpace.PointerPoint(SceneObject, e.Position, _depth, out var point))
        {
            return;
        }

        var p = point + offset;
        Place(new Vector3(p.X, p.Y, 0f));
    }

    public void OnPointerRelease(PointerEvent e)
    {
        IsHeld = false;
        SceneObject.Runtime.Input.CursorVisible = true;
        Transform.LocalPosition = new Vector3(startingPosition.X, startingPosition.Y, 0f);
    }

    // A widget is placed in its canvas by its own position; a 3D object in the world.
    private bool OnCanvas => EffectSpace.ScreenCanvasOf(SceneObject) != null;

    private Vector3 Current() => OnCanvas ? Transform.LocalPosition : Transform.Position;

    private void Place(Vector3 p)
    {
        if (OnCanvas)
        {
            Transform.LocalPosition = p;
        }
        else
        {
            Transform.Position = p;
        }
    }
}
