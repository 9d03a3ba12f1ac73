using System.Collections;
using System.Numerics;
using Bladeholm.Engine;

namespace Bladeholm.Game.Effects;

/// <summary>
/// Hides its object <see cref="time"/> scaled seconds after its first frame, once. Hidden earlier by
/// something else, the object is left alone from then on, even when shown again.
/// </summary>
public class DisableObject : Behaviour
{
    /// <summary>Seconds before the object is hidden.</summary>
    public float time = 1f;

    protected override void OnFirstFrame() => StartSequence(HideLater());

    private IEnumerator HideLater()
    {
        yield return Wait.Seconds(time);
        SceneObject.SetActive(false);
    }
}

/// <summary>Puts the object back on a set local position when it is shown, when it is hidden, or both.</summary>
public class ResetPosition : Behaviour
{
    public float xValue;

    public float yValue;

    public float zValue;

    public bool resetOnEnable;

    public bool resetOnDisable;

    protected override void OnEnabled()
    {
        if (resetOnEnable)
        {
            Reset();
        }
    }

    protected override void OnDisabled()
    {
        if (resetOnDisable)
        {
            Reset();
        }
    }

    private void Reset() => Transform.LocalPosition = new Vector3(xValue, yValue, zValue);
}
