using Bladeholm.Engine;
using EngineCamera = Bladeholm.Engine.Rendering.Camera;

namespace Bladeholm.Game.Gameplay;

/// <summary>Turns the object toward the pointer: a point on the pointer's ray, half the camera's distance out.</summary>
public class MouseLookAt : Behaviour
{
    protected override void OnFrame()
    {
        var cam = EngineCamera.Main;
        if (cam == null)
        {
            return;
        }

        var ray = cam.ScreenPointToRay(cam.PointerToScreenPoint(SceneObject.Runtime.Input.PointerPosition));
        var d = System.Numerics.Vector3.Distance(Transform.Position, cam.Transform.Position);
        Transform.LookAt(ray.Origin + (ray.Direction * (d * 0.5f)), System.Numerics.Vector3.UnitY);
    }
}
