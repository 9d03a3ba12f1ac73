using System.Collections;
using Bladeholm.Engine;

namespace Bladeholm.Game.Gameplay;

/// <summary>Removes its object a while after its first frame (a defeated knight's body).</summary>
public sealed class DestroyObject : Behaviour
{
    public float time = 4.0f;

    protected override void OnFirstFrame() => StartSequence(RemoveLater());

    private IEnumerator RemoveLater()
    {
        yield return Wait.Seconds(time);
        SceneObject.Destroy(SceneObject);
    }
}
