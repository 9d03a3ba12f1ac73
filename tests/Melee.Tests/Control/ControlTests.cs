/*
 * Checks how keyboard, gamepad and on-screen controls become movement, attacks, blocks and dodges
 * of the player's knight. Most tests build an Arena, step it once, set device state on
 * Arena.Input, step again and read the knight's position or state. State set this way stays held
 * until it is cleared, so a test that moves on to another input releases the first one itself.
 * Hold turns a device and button name into the matching input call, while TouchControls lays out a
 * stick and a look pad and plays pointer frames on them. The bindings test needs no knight and
 * runs on a bare HeadlessHost.
 */
using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.UI;
using Bladeholm.Melee.Input;
using Bladeholm.Melee.Tests.Duels;
using Xunit;
using Bladeholm.Engine.Hosting;
using Bladeholm.Engine.Input;
using Bladeholm.Melee.Characters;
using Bladeholm.Melee.Combat;

namespace Bladeholm.Melee.Tests.Control;

public sealed class ControlTests
{
    /// <summary>
    /// Each row gives the camera yaw, the key and the expected world direction. At yaw 90 the
    /// camera looks along +X, so W leads to +X and D, the camera's right, to -Z. At yaw 45 S leads
    /// straight back, to (-0.7071, -0.7071).
    /// </summary>
    [Theory]
    [InlineData(0f, Key.W, 0f, 1f)]
    [InlineData(90f, Key.W, 1f, 0f)]
    [InlineData(180f, Key.W, 0f, -1f)]
    [InlineData(90f, Key.D, 0f, -1f)]
    [InlineData(-90f, Key.A, 0f, -1f)]
    [InlineData(45f, Key.S, -0.7071f, -0.7071f)]
    public void Movement_follows_the_camera_not_the_world(float cameraYaw, Key key, float x, float z)
    {
        using var arena = new Arena();
        arena.AddPlayer(Vector3.Zero);
        arena.Host.Step();
        // The knight still faces +Z here, so turning only the camera makes the two disagree and
        // shows which of them steers.
        arena.Camera!.Yaw = cameraYaw;
        var start = arena.PlayerKnight.Position;

        arena.Input.SetKey(key, true);
        arena.Host.StepSeconds(0.5f);

        var moved = MathUtil.Flat(arena.PlayerKnight.Position - start);
        // The length is checked first because normalising a zero vector gives NaN, which would
        // hide the plain failure of not moving.
        Assert.True(moved.Length() > 1f, $"moved only {moved.Length():F2} m");
        // 0.98 allows about 11 degrees off the expected course; the facing below may be off by
        // about 18.
        Assert.True(Vector3.Dot(Vector3.Normalize(moved), new Vector3(x, 0f, z)) > 0.98f, $"moved along {Vector3.Normalize(moved)}");
        Assert.True(Vector3.Dot(arena.PlayerKnight.Forward, new Vector3(x, 0f, z)) > 0.95f, "the knight does not face where it goes");
    }

    [Theory]
    [InlineData(0.45f, 0.5f, 2.1f)]  // a light push walks
    [InlineData(1f, 4f, 5.5f)]       // a full push runs
    public void The_stick_tilt_picks_walk_or_run(float tilt, float minSpeed, float maxSpeed)
    {
        using var arena = new Arena();
        arena.AddPlayer(Vector3.Zero);
        arena.Host.Step();
        arena.Input.SetGamepadAxis(GamepadAxis.LeftY, tilt);
        // The knight gets half a second to reach its pace before the start point is taken, which
        // keeps the acceleration out of the measurement.
        arena.Host.StepSeconds(0.5f);
        var from = arena.PlayerKnight.Position;

        arena.Host.StepSeconds(1f);

        // The measured stretch lasts one second, so the distance in metres is also the speed in
        // metres per second.
        var speed = Vector3.Distance(from, arena.PlayerKnight.Position);
        Assert.InRange(speed, minSpeed, maxSpeed);
    }

    [Theory]
    [InlineData("key J", "weak")]
    [InlineData("pad RightBumper", "weak")]
    [InlineData("key K", "strong")]
    [InlineData("pad North", "strong")]
    [InlineData("key LeftShift", "block")]
    [InlineData("pad LeftBumper", "block")]
    [InlineData("key Space", "dodge")]
    [InlineData("pad East", "dodge")]
    public void Each_button_gives_its_order(string source, string order)
    {
        using var arena = new Arena();
        arena.AddPlayer(Vector3.Zero);
        arena.Host.Step();
        var parts = source.Split(' ');

        Hold(arena.Input, parts[0], parts[1], true);
        arena.Host.Step();

        var c = arena.PlayerKnight;
        switch (order)
        {
            case "weak":
            case "strong":
                Assert.Equal(CharacterState.Attacking, c.State);
                Assert.Equal(order == "weak" ? AttackKind.Weak : AttackKind.Strong, c.CurrentAttack!.Kind);
                break;
            // Blocking lasts only as long as the button is held, so this case also releases it and
            // expects the guard down within two frames. The other orders are judged by the state
            // that the press starts.
            case "block":
                Assert.True(c.IsBlocking);
                Hold(arena.Input, parts[0], parts[1], false);
                arena.Host.Step(2);
                Assert.False(c.IsBlocking);
                break;
            default:
                Assert.Equal(CharacterState.Dodging, c.State);
                break;
        }
    }

    [Fact]
    public void A_dodge_rolls_along_the_stick_or_else_backwards()
    {
        using var arena = new Arena();
        arena.AddPlayer(Vector3.Zero);
        arena.Host.Step();
        var start = arena.PlayerKnight.Position;
        arena.Tap(Key.Space);
        arena.Host.StepSeconds(0.6f);
        Assert.True(arena.PlayerKnight.Position.Z - start.Z < -1f, "no input: the roll goes backwards");
        // The pause keeps the rest of the first roll out of the second measurement.
        arena.Host.StepSeconds(0.5f);

        start = arena.PlayerKnight.Position;
        arena.Input.SetKey(Key.D, true);
        arena.Tap(Key.Space);
        // D is down only for the frame of the tap, so the metre covered afterwards comes from the
        // roll and not from running.
        arena.Input.SetKey(Key.D, false);
        arena.Host.StepSeconds(0.6f);
        Assert.True(arena.PlayerKnight.Position.X - start.X > 1f, "the roll follows the stick");
    }

    [Fact]
    public void A_frozen_clock_takes_no_orders()
    {
        using var arena = new Arena();
        arena.AddPlayer(Vector3.Zero);
        arena.Host.Step();
        // TimeScale belongs to the static Time class and not to the arena, so the finally block
        // restores it even when an assertion fails.
        Time.TimeScale = 0f;
        try
        {
            arena.Tap(Key.J);
            arena.Input.SetKey(Key.W, true);
            arena.Host.Step(30);
            Assert.Equal(AttackPhase.None, arena.PlayerKnight.AttackPhase);
            // With the clock stopped the position would say little, so the test reads the order
            // itself while W is held.
            Assert.Equal(Vector3.Zero, arena.Player!.MoveDirection);
        }
        finally
        {
            Time.TimeScale = 1f;
        }
    }

    [Fact]
    public void The_switched_off_joystick_holds_movement_back_until_the_game_enables_it()
    {
        using var arena = new Arena();
        using var ui = new TouchControls(arena);
        // The stick goes off before the player is added, so the controller meets it disabled from
        // its first frame.
        ui.Stick.Enabled = false;
        arena.AddPlayer(Vector3.Zero);
        arena.Host.Step();
        arena.Input.SetKey(Key.W, true);
        arena.Host.StepSeconds(0.3f);
        Assert.True(arena.PlayerKnight.Position.Z < 0.05f, "moved while the joystick was off");

        // W has been down all along, so movement must begin on enabling alone, without a new
        // press. The disabled on-screen stick was holding back the keyboard too.
        Assert.True(arena.Player!.EnableJoystick(ui.Stick.SceneObject));
        arena.Host.StepSeconds(0.3f);

        Assert.True(arena.PlayerKnight.Position.Z > 0.5f);
    }

    [Fact]
    public void In_touch_mode_the_axes_come_from_the_on_screen_controls()
    {
        using var arena = new Arena();
        using var ui = new TouchControls(arena);
        arena.AddPlayer(Vector3.Zero);
        arena.Host.Step();
        arena.Player!.Device = InputDevice.TouchScreen;

        // The keyboard's axes are not read.
        arena.Input.SetKey(Key.W, true);
        arena.Host.StepSeconds(0.3f);
        arena.Input.SetKey(Key.W, false);
        Assert.True(MathUtil.Flat(arena.PlayerKnight.Position).Length() < 0.05f);

        // The stick pushed to the right moves the knight to the camera's right.
        ui.Pointer(TouchControls.StickCentre, down: true);
        ui.Pointer(TouchControls.StickCentre + new Vector2(100f, 0f), down: true);
        arena.Host.StepSeconds(0.5f);
        Assert.True(arena.PlayerKnight.Position.X > 1f);
        // Letting go here frees the single pointer for the look pad.
        ui.Pointer(TouchControls.StickCentre + new Vector2(100f, 0f), down: false);

        // Dragging the look pad turns the camera.
        var yaw = arena.Camera!.Yaw;
        ui.Pointer(TouchControls.PadCentre, down: true);
        // The drag is spread over ten frames of 8 pixels each, ending 80 pixels to the right of
        // the centre.
        for (var i = 1; i <= 10; i++)
        {
            ui.Pointer(TouchControls.PadCentre + new Vector2(i * 8f, 0f), down: true);
        }

        ui.Pointer(TouchControls.PadCentre + new Vector2(80f, 0f), down: false);
        // Only the direction and a broad range are fixed, which leaves room to tune the
        // sensitivity. Wrapping the difference keeps it right if the yaw passes the end of its
        // range.
        Assert.InRange(MathUtil.WrapSigned(arena.Camera.Yaw - yaw), 5f, 60f);
    }

    [Fact]
    public void The_fight_brings_its_own_actions_and_a_saved_rebind_of_them_holds()
    {
        using var host = new HeadlessHost();
        var actions = host.Runtime.RequireSystem<InputActions>();
        Assert.False(actions.Definitions.TryGet(MeleeActions.Dodge, out _));
        // The saved keys arrive while Dodge is still undefined. MeleeInput.For must then define
        // the action without putting its default keys over them.
        actions.LoadBindings("{\"Dodge\": [\"Key:C\", \"Pad:South\"]}");

        var input = MeleeInput.For(host.Runtime);
        foreach (var (name, first) in new[] { (MeleeActions.Move, "Keys:W/S/A/D"), (MeleeActions.Look, "Mouse:Delta"), (MeleeActions.WeakAttack, "Mouse:Left"), (MeleeActions.StrongAttack, "Mouse:Right"), (MeleeActions.Block, "Key:LeftShift"), (MeleeActions.LockOn, "Key:Q") })
        {
            Assert.True(actions.Definitions.TryGet(name, out _), name);
            Assert.Equal(first, actions.Bindings.Get(name)[0]);
        }

        Assert.Equal(["Key:C", "Pad:South"], actions.Bindings.Get(MeleeActions.Dodge));
        Assert.Same(input, MeleeInput.For(host.Runtime)); // a second start defines nothing twice

        host.BeforeFrame = s => s.SetKey(Key.C, true);
        host.Step();
        Assert.True(input.DodgePressed);
        // C is released in the same frame as Space goes down, so a dodge seen here could come only
        // from Space, the key that the rebind replaced.
        host.BeforeFrame = s => { s.SetKey(Key.C, false); s.SetKey(Key.Space, true); };
        host.Step();
        Assert.False(input.DodgePressed);
    }

    /// <summary>
    /// Enum.Parse throws on an unknown name, so a misspelt button fails its case. Any device other
    /// than "key" counts as the gamepad.
    /// </summary>
    private static void Hold(InputState input, string device, string name, bool down)
    {
        if (device == "key")
        {
            input.SetKey(Enum.Parse<Key>(name), down);
        }
        else
        {
            input.SetGamepadButton(Enum.Parse<GamepadButton>(name), down);
        }
    }

    /// <summary>A screen canvas with a movement stick on the left and a look pad on the right.</summary>
    private sealed class TouchControls : IDisposable
    {
        /// <summary>
        /// The middle of the Joystick widget laid out below: 100 + 300 / 2 and 680 + 300 / 2. It
        /// has to move with that widget.
        /// </summary>
        public static readonly Vector2 StickCentre = new(250f, 830f);
        /// <summary>
        /// The middle of the LookPad widget in the same way: 1100 + 800 / 2 and 140 + 800 / 2.
        /// </summary>
        public static readonly Vector2 PadCentre = new(1500f, 540f);

        private readonly Arena _arena;

        public TouchControls(Arena arena)
        {
            _arena = arena;
            arena.Input.ScreenSize = new Vector2(1920f, 1080f);
            var canvas = new SceneObject("Controls");
            canvas.AddComponent<Canvas>();
            var stickObj = Widget("Joystick", canvas.Transform, 100f, 680f, 300f, 300f);
            Stick = stickObj.AddComponent<OnScreenJoystick>();
            Stick.Radius = 100f;
            var padObj = Widget("LookPad", canvas.Transform, 1100f, 140f, 800f, 800f);
            Pad = padObj.AddComponent<LookPad>();
        }

        public OnScreenJoystick Stick { get; }

        public LookPad Pad { get; }

        /// <summary>One frame with the pointer at <paramref name="p"/>, pressed or not.</summary>
        public void Pointer(Vector2 p, bool down)
        {
            // The hook already in place is replaced for this one frame, not called as in
            // Arena.Tap, and put back afterwards. The pointer position and button keep their last
            // values.
            var before = _arena.Host.BeforeFrame;
            _arena.Host.BeforeFrame = s =>
            {
                s.SetPointer(p);
                s.SetMouseButton(MouseButton.Left, down);
            };
            _arena.Host.Step();
            _arena.Host.BeforeFrame = before;
        }

        public void Dispose()
        {
        }

        private static SceneObject Widget(string name, Transform parent, float x, float y, float w, float h)
        {
            var o = new SceneObject(name, parent);
            // Callers give x and y from the top left corner with y running down, hence the anchor
            // at (0, 1) and the negated y: (100, 680) becomes the offset (100, -680).
            o.AddComponent<UiRect>().Place(new Vector2(0f, 1f), new Vector2(x, -y), new Vector2(w, h));
            o.AddComponent<Image>().Color = Color.Clear;
            return o;
        }
    }
}
