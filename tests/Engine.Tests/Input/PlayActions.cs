/*
 * Registers gameplay actions with their bindings, so that input tests can read them by name. Both
 * Define overloads end in the one taking a set, which adds to that set in place and returns it, so
 * Set can chain it onto the engine's menu actions.
 */
using Bladeholm.Engine.Input;
namespace Bladeholm.Engine.Tests.Input;

/// <summary>A package's worth of play actions on top of the engine's menu actions, as a game would define them.</summary>
internal static class PlayActions
{
    public const string Move = "Move";
    public const string Look = "Look";
    public const string WeakAttack = "WeakAttack";
    public const string StrongAttack = "StrongAttack";
    public const string Block = "Block";
    public const string LockOn = "LockOn";
    public const string Dodge = "Dodge";

    public static void Define(InputActions actions) => Define(actions.Definitions);

    public static InputActionSet Define(InputActionSet set)
    {
        // Four-key bindings list up, down, left, right. W and D together make (1, 1), about 1.41
        // long, hence the clamp. Look goes without it, since a mouse delta may exceed 1.
        set.Define(new(Move, ActionKind.Axis2D, ActionContext.Gameplay, ClampToUnit: true), "Keys:W/S/A/D", "Keys:Up/Down/Left/Right", "Stick:Left", "Pad:Dpad");
        set.Define(new(Look, ActionKind.Axis2D, ActionContext.Gameplay), "Mouse:Delta", "Stick:Right");
        set.Define(new(WeakAttack, ActionKind.Button, ActionContext.Gameplay), "Mouse:Left", "Key:J", "Pad:RightBumper", "Pad:West");
        set.Define(new(StrongAttack, ActionKind.Button, ActionContext.Gameplay), "Mouse:Right", "Key:K", "PadAxis:RightTrigger+", "Pad:North");
        set.Define(new(Block, ActionKind.Button, ActionContext.Gameplay), "Key:LeftShift", "Key:L", "Pad:LeftBumper", "PadAxis:LeftTrigger+");
        set.Define(new(LockOn, ActionKind.Button, ActionContext.Gameplay), "Key:Q", "Key:Tab", "Pad:RightStick");
        set.Define(new(Dodge, ActionKind.Button, ActionContext.Gameplay), "Key:Space", "Pad:East");
        return set;
    }

    /// <summary>The menu actions and these.</summary>
    public static InputActionSet Set() => Define(InputActionSet.CreateMenu());
}
