using Bladeholm.Engine;
using Bladeholm.Engine.UI;

namespace Bladeholm.Game.Gameplay;

/// <summary>
/// The look lesson's hook on the look pad: the first look of a level-1 play completes the lesson, whether
/// it comes from the mouse, the right stick or a drag on the on-screen pad. It sits on the pad's control
/// group, so it listens only while the look lesson's controls show (and look is held back before that).
/// </summary>
public sealed class LookPadHook : Behaviour
{
    public LookPad? pad;

    /// <summary>The on-screen layout: only the pad's drags count, as they do for the camera then.</summary>
    public bool touch;

    private Melee.Input.MeleeInput? _input;

    // The level of this play, read once: every look of every other level then costs nothing.
    private bool _inLevel1;

    protected override void OnCreate() => pad?.Dragging.AddListener(Dragged);

    protected override void OnFirstFrame() => _inLevel1 = State._GamePrefs.GetCurrentLevelNumber() == 1;

    protected override void OnDestroyed() => pad?.Dragging.RemoveListener(Dragged);

    protected override void OnFrame()
    {
        if (touch || !_inLevel1 || State.GameManager.Instance.isDrag)
        {
            return;
        }

        // Looked up once: asking the package for its input defines its actions again.
        _input ??= Melee.Input.MeleeInput.For(SceneObject.Runtime);
        if (_input.Look != System.Numerics.Vector2.Zero)
        {
            Looked();
        }
    }

    private void Dragged(PointerEvent e)
    {
        if (_inLevel1)
        {
            Looked();
        }
    }

    /// <summary>A look happened: the first one of a level-1 play completes the look lesson.</summary>
    public static void Looked()
    {
        var gm = State.GameManager.Instance;
        if (State._GamePrefs.GetCurrentLevelNumber() != 1 || gm.isDrag)
        {
            return;
        }

        gm.isDrag = true;
        L1Script.Static?.CheckedMovement();
    }
}
