using Bladeholm.Engine;
using Bladeholm.Game.State;

namespace Bladeholm.Game.Gameplay;

/// <summary>
/// Level 2's gate: the level starts with its hint showing and the attack and block controls hidden (so
/// their actions are held back from every device); the first <see cref="Locked"/> opens them.
/// </summary>
public sealed class L2Script : Behaviour
{
    /// <summary>The control groups the gate holds back: the attacks, the roll and both blocks.</summary>
    public static readonly int[] GatedControls = [2, 3, 4, 6, 7];

    /// <summary>The instance of the running gameplay scene.</summary>
    public static L2Script? Static
    {
        get => CurrentInstance<L2Script>.Get();
        set => CurrentInstance<L2Script>.Set(value);
    }

    /// <summary>The level-2 hint.</summary>
    public SceneObject? tag;

    public bool once;

    // The level start reads the hint on its own first frame, so the gate is published at creation.
    protected override void OnCreate() => Static = this;

    protected override void OnFirstFrame()
    {
        Static = this;
        once = false;
    }

    protected override void OnDestroyed() => CurrentInstance<L2Script>.Clear(this);

    public void Locked()
    {
        if (_GamePrefs.GetCurrentLevelNumber() != 2 || once)
        {
            return;
        }

        once = true;
        tag?.SetActive(false);
        L1Script.ShowControls(GatedControls);
    }
}
