using Bladeholm.Engine;
using Bladeholm.Engine.Input;

namespace Bladeholm.Melee.Input;

/// <summary>
/// The fight's input actions and their default bindings, defined on a runtime's actions by
/// <see cref="Register"/> (which <see cref="MeleeInput.For"/> does).
/// <list type="table">
/// <listheader><term>Action</term><description>Keyboard and mouse | Gamepad</description></listheader>
/// <item><term>Move</term><description>W A S D, arrow keys | left stick, d-pad</description></item>
/// <item><term>Look</term><description>mouse movement while the cursor is locked or the middle button is held | right stick</description></item>
/// <item><term>WeakAttack</term><description>left mouse button, J | right bumper, West</description></item>
/// <item><term>StrongAttack</term><description>right mouse button, K | right trigger, North</description></item>
/// <item><term>Block</term><description>Left Shift, L | left bumper, left trigger</description></item>
/// <item><term>LockOn</term><description>Q, Tab | right stick click</description></item>
/// <item><term>Dodge</term><description>Space | East</description></item>
/// </list>
/// Space also confirms a focused menu button: the fight switches keyboard focus off while playing.
/// </summary>
public static class MeleeActions
{
    public const string Move = "Move";
    public const string Look = "Look";
    public const string WeakAttack = "WeakAttack";
    public const string StrongAttack = "StrongAttack";
    public const string Block = "Block";
    public const string LockOn = "LockOn";
    public const string Dodge = "Dodge";

    public static void Register(InputActions actions)
    {
        ArgumentNullException.ThrowIfNull(actions);
        actions.Define(new(Move, ActionKind.Axis2D, ActionContext.Gameplay, ClampToUnit: true), "Keys:W/S/A/D", "Keys:Up/Down/Left/Right", "Stick:Left", "Pad:Dpad");
        actions.Define(new(Look, ActionKind.Axis2D, ActionContext.Gameplay), "Mouse:Delta", "Stick:Right");
        actions.Define(new(WeakAttack, ActionKind.Button, ActionContext.Gameplay), "Mouse:Left", "Key:J", "Pad:RightBumper", "Pad:West");
        actions.Define(new(StrongAttack, ActionKind.Button, ActionContext.Gameplay), "Mouse:Right", "Key:K", "PadAxis:RightTrigger+", "Pad:North");
        actions.Define(new(Block, ActionKind.Button, ActionContext.Gameplay), "Key:LeftShift", "Key:L", "Pad:LeftBumper", "PadAxis:LeftTrigger+");
        actions.Define(new(LockOn, ActionKind.Button, ActionContext.Gameplay), "Key:Q", "Key:Tab", "Pad:RightStick");
        actions.Define(new(Dodge, ActionKind.Button, ActionContext.Gameplay), "Key:Space", "Pad:East");
    }
}
