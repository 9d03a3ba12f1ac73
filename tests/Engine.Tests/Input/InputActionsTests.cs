/*
 * Writes raw device state through a UI fixture and checks what the named actions report: values,
 * press and release edges, clicks taken by widgets, and on-screen controls that hold an action
 * back. The fixture supplies the UI root, the host and the Actions under test. Frame applies a
 * device change and runs a frame, and the key and pointer helpers take effect the same way, so
 * assertions can follow them directly. Device state carries over from call to call, so a key stays
 * down until a test releases it.
 */
using System.Numerics;
using Bladeholm.Engine.Tests.UI;
using Bladeholm.Engine.UI;
using Xunit;
using Bladeholm.Engine.Input;

namespace Bladeholm.Engine.Tests.Input;

public sealed class InputActionsTests
{
    /// <summary>
    /// W with D gives (1, 1), which is cut to length 1, or 0.7071 on each axis; W with the up arrow
    /// is cut to 1 in the same way. The locked cursor goes from (100, 100) to (110, 80), a change
    /// of (10, -20) that becomes a look of (1, 2): a tenth of the distance, with up as positive.
    /// </summary>
    public static TheoryData<string, Action<InputState>, string, float, float> DeviceCases => new()
    {
        // name, input, action, expected x (or button value), expected y
        { "W moves forward", s => s.SetKey(Key.W, true), PlayActions.Move, 0f, 1f },
        { "W and D move diagonally at length 1", s => { s.SetKey(Key.W, true); s.SetKey(Key.D, true); }, PlayActions.Move, 0.7071f, 0.7071f },
        { "W and arrow up do not move faster", s => { s.SetKey(Key.W, true); s.SetKey(Key.Up, true); }, PlayActions.Move, 0f, 1f },
        { "left stick moves", s => s.SetGamepadAxis(GamepadAxis.LeftX, -1f), PlayActions.Move, -1f, 0f },
        { "a stick inside the dead zone does nothing", s => s.SetGamepadAxis(GamepadAxis.LeftX, 0.1f), PlayActions.Move, 0f, 0f },
        { "right stick looks", s => s.SetGamepadAxis(GamepadAxis.RightY, 1f), PlayActions.Look, 0f, 1f },
        { "locked cursor turns mouse movement into look", s => { s.CursorLocked = true; s.SetPointer(new Vector2(110, 80)); }, PlayActions.Look, 1f, 2f },
        { "free cursor movement does not look", s => s.SetPointer(new Vector2(110, 80)), PlayActions.Look, 0f, 0f },
        { "left click is a weak attack", s => s.SetMouseButton(MouseButton.Left, true), PlayActions.WeakAttack, 1f, 0f },
        { "right trigger is a strong attack", s => s.SetGamepadAxis(GamepadAxis.RightTrigger, 0.8f), PlayActions.StrongAttack, 0.8f, 0f },
        { "a light trigger touch is not yet a press", s => s.SetGamepadAxis(GamepadAxis.LeftTrigger, 0.3f), PlayActions.Block, 0.3f, 0f },
        { "escape is pause", s => s.SetKey(Key.Escape, true), ActionNames.Pause, 1f, 0f },
        { "arrow keys navigate the UI", s => s.SetKey(Key.Left, true), ActionNames.Navigate, -1f, 0f },
    };

    [Theory]
    [MemberData(nameof(DeviceCases))]
    public void Devices_feed_the_named_actions(string name, Action<InputState> write, string action, float x, float y)
    {
        using var f = new UiFixture();
        // Gives the pointer a known start, so the mouse rows produce an exact movement.
        f.Move(new Vector2(100, 100));
        f.Frame(write);
        var a = f.Actions;
        // The action's own definition decides how a row is read. For anything but a two-axis
        // action, x is the expected value and y is not looked at.
        if (a.Definitions.TryGet(action, out var info) && info.Kind == ActionKind.Axis2D)
        {
            var v = a.GetAxis2D(action);
            Assert.True(Math.Abs(v.X - x) < 1e-3f && Math.Abs(v.Y - y) < 1e-3f, $"{name}: got {v}");
        }
        else
        {
            Assert.Equal(x, a.GetValue(action), 3);
            // A button counts as held from 0.5 upwards: the trigger at 0.8 is a press, while 0.3
            // reports its value but no press.
            Assert.Equal(x >= 0.5f, a.GetButton(action));
        }
    }

    [Fact]
    public void Buttons_report_down_and_up_on_the_frames_they_change()
    {
        using var f = new UiFixture();
        var a = f.Actions;
        var journal = new List<string>();
        // Each entry reads held/down/up for the frame just run.
        void Note() => journal.Add($"{a.GetButton(PlayActions.Dodge)}/{a.GetButtonDown(PlayActions.Dodge)}/{a.GetButtonUp(PlayActions.Dodge)}");

        f.Key(Key.Space, true);
        Note();
        f.Frame(s => s.SetGamepadButton(GamepadButton.East, true)); // a second source while held: no new "down"
        Note();
        // East still holds the action, so letting go of Space gives no "up". That comes only when
        // the last source is released.
        f.Key(Key.Space, false);
        Note();
        f.Frame(s => s.SetGamepadButton(GamepadButton.East, false));
        Note();
        f.Frame();
        Note();
        Assert.Equal(["True/True/False", "True/False/False", "True/False/False", "False/False/True", "False/False/False"], journal);
    }

    [Fact]
    public void A_mouse_press_that_lands_on_the_ui_is_not_an_attack()
    {
        using var f = new UiFixture();
        f.Button("Pause", null, 0, 0);
        f.Frame();

        // This point lies on the button placed at the top left, so the widget takes the click. The
        // later press at (900, 500) is clear of it and counts as an attack.
        f.Press(new Vector2(50, 50));
        Assert.False(f.Actions.GetButton(PlayActions.WeakAttack));
        f.Release(new Vector2(50, 50));
        f.Press(new Vector2(900, 500));
        Assert.True(f.Actions.GetButtonDown(PlayActions.WeakAttack));
        f.Release(new Vector2(900, 500));

        // Widgets only answer the left button: a right click over the HUD still strikes.
        f.Press(new Vector2(50, 50), MouseButton.Right);
        Assert.True(f.Actions.GetButtonDown(PlayActions.StrongAttack));
    }

    /// <summary>
    /// The ways an on-screen control can stop being usable. Destroyed differs from the other hidden
    /// states: it frees the action instead of holding it back.
    /// </summary>
    public enum Hide
    {
        Shown,
        ObjectInactive,
        ParentInactive,
        ComponentDisabled,
        Destroyed,
    }

    [Theory]
    [InlineData(Hide.Shown, true)]
    [InlineData(Hide.ObjectInactive, false)]
    [InlineData(Hide.ParentInactive, false)]
    [InlineData(Hide.ComponentDisabled, false)]
    [InlineData(Hide.Destroyed, true)] // gone altogether: the action is no longer tied to it
    public void A_hidden_on_screen_button_holds_its_action_back_from_every_device(Hide hide, bool works)
    {
        using var f = new UiFixture();
        var group = new SceneObject("controls 2", f.Root);
        group.AddComponent<UiRect>().Stretch();
        // Built under a group so that the ParentInactive case can hide it while its own active
        // flag stays on.
        var attack = f.Widget("Attack", group.Transform, 1600, 800, 200, 200).AddComponent<OnScreenButton>();
        attack.Action = PlayActions.WeakAttack;
        f.Frame();

        switch (hide)
        {
            case Hide.ObjectInactive:
                attack.SceneObject.SetActive(false);
                break;
            case Hide.ParentInactive:
                group.SetActive(false);
                break;
            case Hide.ComponentDisabled:
                attack.Enabled = false;
                break;
            case Hide.Destroyed:
                SceneObject.Destroy(attack.SceneObject);
                break;
        }

        // Lets the change of visibility take effect before any key is pressed.
        f.Frame();
        f.Key(Key.J, true);
        Assert.Equal(works, f.Actions.GetButton(PlayActions.WeakAttack));
        Assert.Equal(!works, f.Actions.IsHeldBack(PlayActions.WeakAttack));
        // Released before the pad is tried, so that each device has to work, or be held back, by
        // itself.
        f.Key(Key.J, false);
        f.Frame(s => s.SetGamepadButton(GamepadButton.West, true));
        Assert.Equal(works, f.Actions.GetButton(PlayActions.WeakAttack));
        f.Frame(s => s.SetGamepadButton(GamepadButton.West, false));

        // Other actions are not affected.
        f.Key(Key.K, true);
        Assert.True(f.Actions.GetButton(PlayActions.StrongAttack));
    }

    [Fact]
    public void A_control_built_hidden_holds_back_from_the_start_and_showing_it_releases_the_action()
    {
        using var f = new UiFixture();
        // Created inactive, so the button has never been shown when the key goes down. The action
        // must be held back without the control ever having been switched off.
        var group = new SceneObject("controls 3", f.Root, active: false);
        group.AddComponent<UiRect>().Stretch();
        var block = f.Widget("Block", group.Transform, 1600, 500, 200, 200).AddComponent<OnScreenButton>();
        block.Action = PlayActions.Block;
        f.Frame();

        f.Key(Key.LeftShift, true);
        Assert.False(f.Actions.GetButton(PlayActions.Block));
        // Left Shift is still down from before. Once the control shows, the action goes from not
        // held to held, so this frame reports a fresh press although the key did not change.
        group.SetActive(true);
        f.Frame();
        Assert.True(f.Actions.GetButtonDown(PlayActions.Block));

        // Pressing the on-screen button itself holds the action too.
        f.Key(Key.LeftShift, false);
        Assert.False(f.Actions.GetButton(PlayActions.Block));
        // The centre of the button: it starts at (1600, 500) and is 200 wide and high.
        f.Press(new Vector2(1700, 600));
        Assert.True(f.Actions.GetButtonDown(PlayActions.Block));
        f.Release(new Vector2(1700, 600));
        Assert.True(f.Actions.GetButtonUp(PlayActions.Block));
    }

    [Fact]
    public void The_joystick_drives_move_and_while_switched_off_holds_the_keyboard_back()
    {
        using var f = new UiFixture();
        var stickObj = f.Widget("Joystick", null, 100, 680, 300, 300);
        var knob = f.Widget("Knob", stickObj.Transform, 100, 100, 100, 100).GetComponent<UiRect>()!;
        // Anchored to the middle of its parent, so an AnchoredPosition of zero is the knob's rest
        // position.
        knob.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
        // The knob covers the centre of the joystick. If it could be hit, it would catch the press
        // meant for its parent.
        knob.GetComponent<Image>()!.RaycastTarget = false;
        var stick = stickObj.AddComponent<OnScreenJoystick>();
        stick.Radius = 100f;
        stick.Handle = knob;
        stick.Enabled = false; // the level switches it on
        f.Frame();

        f.Key(Key.W, true);
        Assert.Equal(Vector2.Zero, f.Actions.GetAxis2D(PlayActions.Move));
        stick.Enabled = true;
        f.Frame();
        Assert.Equal(new Vector2(0f, 1f), f.Actions.GetAxis2D(PlayActions.Move));
        f.Key(Key.W, false);

        // The joystick starts at (100, 680) and is 300 wide and high, so its centre is (250, 830).
        // Moving 50 to the right over a radius of 100 gives 0.5, and the knob follows by the same
        // 50.
        f.Press(new Vector2(250, 830)); // the centre
        f.Move(new Vector2(300, 830));
        Assert.Equal(new Vector2(0.5f, 0f), f.Actions.GetAxis2D(PlayActions.Move));
        Assert.Equal(new Vector2(50f, 0f), knob.AnchoredPosition);
        // 300 above the centre is three times the radius, so the value is cut to 1. Screen y falls
        // on the way up, while the action's y rises.
        f.Move(new Vector2(250, 530)); // far above: cut to the rim
        Assert.Equal(new Vector2(0f, 1f), f.Actions.GetAxis2D(PlayActions.Move));
        f.Release(new Vector2(250, 530));
        Assert.Equal(Vector2.Zero, f.Actions.GetAxis2D(PlayActions.Move));
        Assert.Equal(Vector2.Zero, knob.AnchoredPosition);
    }

    [Fact]
    public void The_back_key_and_cursor_pass_through()
    {
        using var f = new UiFixture();
        f.Key(Key.Escape, true);
        Assert.True(f.Actions.BackPressed);
        // Escape is still held here, so BackPressed marks only the frame of the press.
        f.Frame();
        Assert.False(f.Actions.BackPressed);
        f.Actions.CursorVisible = false;
        // Set on the actions but read from the host's input, which shows that the setting is
        // passed on.
        Assert.False(f.Host.Input.CursorVisible);
    }
}
