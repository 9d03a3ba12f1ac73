using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Tweens;
using Bladeholm.Game.State;

namespace Bladeholm.Game.Gameplay;

/// <summary>
/// The one-time hint animation of level 1: the very first time the level is played its hint objects grow
/// in, stay ten seconds and shrink away while the input blocker shows; the store's "Tutorial" key keeps it
/// from ever running again. The hint list must not be empty, or nothing would hide the blocker.
/// </summary>
public sealed class Tutorial : Behaviour
{
    public const float GrowDelay = 1f;
    public const float StayDelay = 10f;
    public const float TweenSeconds = 0.5f;

    /// <summary>The hint objects the animation scales (built at zero width and height).</summary>
    public SceneObject[] tags = [];

    // The level and the key do not change back within a play: once looked at, the store need not be asked every frame.
    private bool _settled;

    protected override void OnFrame()
    {
        if (_settled)
        {
            return;
        }

        _settled = true;
        if (_GamePrefs.GetCurrentLevelNumber() != 1 || _GamePrefs.GetTutorial() != 0)
        {
            return;
        }

        GamePlayScript.Static?.zeroAlpha?.SetActive(true);
        foreach (var t in tags)
        {
            Tweens.Scale(t, Flat(t, 1f), TweenSeconds).SetDelay(GrowDelay).SetEase(Ease.Linear).OnComplete(SceneObject, nameof(ScaleZero));
        }

        _GamePrefs.SetTutorial(1);
    }

    public void ScaleZero()
    {
        foreach (var t in tags)
        {
            Tweens.Scale(t, Flat(t, 0f), TweenSeconds).SetDelay(StayDelay).SetEase(Ease.Linear).OnComplete(SceneObject, nameof(Ready));
        }
    }

    public void Ready() => GamePlayScript.Static?.zeroAlpha?.SetActive(false);

    // x and y to the size, z as it is.
    private static Vector3 Flat(SceneObject t, float size) => new(size, size, t.Transform.LocalScale.Z);
}
