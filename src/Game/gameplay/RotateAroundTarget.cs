using System.Numerics;
using Bladeholm.Engine;

namespace Bladeholm.Game.Gameplay;

/// <summary>Circles the target: steps to its own left every frame, then faces the target again.</summary>
public class RotateAroundTarget : Behaviour
{
    public Transform? target;

    /// <summary>Units per second.</summary>
    public float speed = 3f;

    protected override void OnFrame()
    {
        if (target == null || target.SceneObject.IsDestroyed)
        {
            return;
        }

        Transform.Translate(-Vector3.UnitX * (speed * Time.DeltaTime));
        Transform.LookAt(target);
    }
}
