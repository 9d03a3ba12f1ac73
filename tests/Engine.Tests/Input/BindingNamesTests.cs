/*
 * Checks the names shown for an action's bindings and which device a frame's input is credited to.
 * The naming tests build Bindings from the play action set and read BindingNames for one device at
 * a time. The device test needs no host: it prepares an InputState by hand, applies one change and
 * asks ControlDevices.Used for the answer.
 */
using Xunit;
using Bladeholm.Engine.Input;

namespace Bladeholm.Engine.Tests.Input;

public sealed class BindingNamesTests
{
    [Theory]
    [InlineData(PlayActions.Move, ControlDevice.KeyboardMouse, "W A S D or Arrow keys")]
    [InlineData(PlayActions.Move, ControlDevice.Gamepad, "Left stick or D-pad")]
    [InlineData(PlayActions.Look, ControlDevice.KeyboardMouse, "Move the mouse")]
    [InlineData(PlayActions.Look, ControlDevice.Gamepad, "Right stick")]
    [InlineData(PlayActions.WeakAttack, ControlDevice.Gamepad, "RB or X")]
    [InlineData(PlayActions.StrongAttack, ControlDevice.Gamepad, "RT or Y")]
    [InlineData(PlayActions.Block, ControlDevice.KeyboardMouse, "Left Shift or L")]
    [InlineData(PlayActions.LockOn, ControlDevice.Gamepad, "Right stick click")]
    [InlineData(PlayActions.Dodge, ControlDevice.Touch, "")]
    public void An_action_is_named_by_its_bindings_on_one_device(string action, ControlDevice device, string expected) =>
        Assert.Equal(expected, BindingNames.Joined(new Bindings(PlayActions.Set()), action, device));

    [Fact]
    public void A_rebind_renames_and_a_device_left_without_a_binding_names_nothing()
    {
        // Set replaces the action's whole list, not just one device's share. All three new
        // bindings are keyboard or mouse, so the gamepad is left with none and its name is empty.
        var b = new Bindings(PlayActions.Set()).Set(PlayActions.WeakAttack, "Key:D1", "Mouse:Left", "Key:F");
        Assert.Equal(["1", "Left click", "F"], BindingNames.For(b, PlayActions.WeakAttack, ControlDevice.KeyboardMouse));
        // For lists all three names in binding order, while Joined stops after two and leaves out
        // F.
        Assert.Equal("1 or Left click", BindingNames.Joined(b, PlayActions.WeakAttack, ControlDevice.KeyboardMouse));
        Assert.Equal("", BindingNames.Joined(b, PlayActions.WeakAttack, ControlDevice.Gamepad));
        Assert.Equal("junk", BindingNames.Describe("junk"));
    }

    /// <summary>
    /// A null device means the frame shows no use at all. A stick at 0.2 counts as drift and one at
    /// 0.8 as use; a pad button wins over a key pressed in the same frame.
    /// </summary>
    public static TheoryData<string, Action<InputState>, bool, ControlDevice?> Uses => new()
    {
        { "nothing", _ => { }, false, null },
        { "a key", s => s.SetKey(Key.W, true), false, ControlDevice.KeyboardMouse },
        { "the mouse moving", s => s.SetPointer(new(400f, 300f)), false, ControlDevice.KeyboardMouse },
        { "the mouse on the touch layout", s => s.SetMouseButton(MouseButton.Left, true), true, ControlDevice.Touch },
        { "a pad button", s => s.SetGamepadButton(GamepadButton.South, true), false, ControlDevice.Gamepad },
        { "a stick pushed", s => s.SetGamepadAxis(GamepadAxis.LeftY, 0.8f), false, ControlDevice.Gamepad },
        { "a drifting stick", s => s.SetGamepadAxis(GamepadAxis.RightX, 0.2f), false, null },
        { "a key and a pad button at once", s => { s.SetKey(Key.J, true); s.SetGamepadButton(GamepadButton.West, true); }, false, ControlDevice.Gamepad },
    };

    [Theory]
    [MemberData(nameof(Uses))]
    public void The_device_used_in_a_frame_is_read_from_what_changed(string what, Action<InputState> act, bool touch, ControlDevice? expected)
    {
        var input = new InputState();
        input.SetPointer(new(100f, 100f));
        // Placing the pointer is itself a change. Two frames begin after it so that only what act
        // does can count as use.
        input.BeginFrame();
        input.BeginFrame();
        act(input);
        Assert.True(expected == ControlDevices.Used(input, touch), what);
    }
}
