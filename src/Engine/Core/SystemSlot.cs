using Bladeholm.Engine.Input;
namespace Bladeholm.Engine;

/// <summary>
/// Where a system runs within each phase of the frame, earliest first. This is the one place the order of
/// the systems is decided; a system names its slot, and systems of the same slot run in the order they
/// were added to the runtime.
/// </summary>
public enum SystemSlot
{
    /// <summary>Before every other system (tools that time the phases of a frame).</summary>
    First,

    /// <summary>
    /// The ad network: its events are delivered before anything reads input, and while a full-screen ad
    /// covers the screen the keys and the gamepad are taken from the game before the UI or actions see them.
    /// </summary>
    Ads,

    /// <summary>The UI routes the pointer next, so on-screen controls are current when actions are read.</summary>
    Ui,

    /// <summary>The engine's input actions, read from the devices and the on-screen controls.</summary>
    InputActions,

    /// <summary>Game-level input built on the actions (the melee player's input), before any behaviour runs.</summary>
    PlayerInput,

    /// <summary>Systems with no order of their own (physics, the registries of characters and of enemy AI).</summary>
    Default,

    /// <summary>Tweens move objects before the animation pass, so inverse-kinematics goals see where they ended up.</summary>
    Tweens,

    /// <summary>Audio keeps the place it had from the first: added by the runtime itself, before animation.</summary>
    Audio,

    /// <summary>Animation and inverse kinematics, after tweens.</summary>
    Animation,

    /// <summary>The render world last, after animation, IK and late behaviours have placed everything.</summary>
    Rendering,

    /// <summary>After every other system (tools that time the phases of a frame).</summary>
    Last,
}
