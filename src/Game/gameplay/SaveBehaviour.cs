using System.Numerics;
using Bladeholm.Engine;

namespace Bladeholm.Game.Gameplay;

/// <summary>
/// Remembers where an object stood when it was enabled, leaves a "Dummy Target" marker at its first
/// place, and puts it back on request (enemies returning to their start after a continue).
/// </summary>
public class SaveBehaviour : Behaviour
{
    /// <summary>Local position at the latest enable.</summary>
    public Vector3 position;

    /// <summary>Local Euler angles (degrees) at the latest enable.</summary>
    public Vector3 rotation;

    /// <summary>The marker made on the first frame, in the same parent space as this object.</summary>
    public Transform? dummyTarget;

    protected override void OnEnabled()
    {
        position = Transform.LocalPosition;
        rotation = Transform.LocalEulerAngles;
    }

    protected override void OnFirstFrame()
    {
        var marker = new SceneObject("Dummy Target");
        dummyTarget = marker.Transform;
        marker.Transform.SetParent(Transform.Parent, keepWorldPose: true);
        marker.Transform.LocalPosition = position;
    }

    /// <summary>Puts the object back at the remembered local pose.</summary>
    public void ChangeBehaviour()
    {
        Transform.LocalPosition = position;
        Transform.LocalEulerAngles = rotation;
    }
}
