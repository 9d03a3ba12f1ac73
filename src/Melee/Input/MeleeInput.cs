using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.UI;
using Bladeholm.Engine.Input;

namespace Bladeholm.Melee.Input;

/// <summary>Where the package takes its movement and look axes from.</summary>
public enum InputDevice
{
    /// <summary>The engine's input axes: keyboard and mouse, gamepad (and any on-screen control feeding them).</summary>
    KeyboardGamepad,

    /// <summary>Straight from the on-screen controls: the joystick's value and the look pad's drags.</summary>
    TouchScreen,
}

/// <summary>
/// The player's input for one frame, read once at the start of the frame for the control and the camera.
/// Buttons always come through the engine's <see cref="InputActions"/> (which already include the
/// on-screen buttons); the Move and Look axes come from the actions or, with <see cref="Device"/> set to
/// <see cref="InputDevice.TouchScreen"/>, from the on-screen joystick and look pad themselves.
/// </summary>
public sealed class MeleeInput : EngineSystem
{
    private const float FlickHigh = 0.75f;
    private const float FlickLow = 0.3f;

    private InputActions? _actions;
    private OnScreenJoystick? _joystick;
    private LookPad? _lookPad;
    private Action<Engine.UI.PointerEvent>? _onDrag;
    private Vector2 _padPending;
    private float _searchAt;
    private bool _flickArmed = true;
    private bool _wasLocked;
    private int _settleFrames;

    public override SystemSlot Slot => SystemSlot.PlayerInput;

    public InputDevice Device { get; set; } = InputDevice.KeyboardGamepad;

    /// <summary>The on-screen movement stick in use (set by <see cref="EnableJoystick"/>, or found in touch mode).</summary>
    public OnScreenJoystick? Joystick => _joystick;

    /// <summary>The look pad read in touch mode; found in the scene when not set.</summary>
    public LookPad? LookPad
    {
        get => _lookPad;
        set
        {
            if (ReferenceEquals(value, _lookPad))
            {
                return;
            }

            if (_lookPad != null && _onDrag != null)
            {
                _lookPad.Dragging.RemoveListener(_onDrag);
            }

            _lookPad = value;
            _padPending = Vector2.Zero;
            if (value != null)
            {
                _onDrag ??= _ => _padPending += _lookPad?.LastDelta ?? Vector2.Zero;
                value.Dragging.AddListener(_onDrag);
            }
        }
    }

    /// <summary>Look units per look-pad unit in touch mode.</summary>
    public float TouchLookScale { get; set; } = 1f;

    /// <summary>Movement this frame, length 0..1 (x right, y forward).</summary>
    public Vector2 Move { get; private set; }

    /// <summary>Camera turn this frame in look units (x right, y up).</summary>
    public Vector2 Look { get; private set; }

    public bool WeakAttackPressed { get; private set; }

    public bool StrongAttackPressed { get; private set; }

    public bool BlockHeld { get; private set; }

    public bool DodgePressed { get; private set; }

    public bool LockOnPressed { get; private set; }

    /// <summary>-1 to switch the lock to the target on the left, +1 to the right, 0 for neither.</summary>
    public int SwitchTarget { get; private set; }

    /// <summary>Key that moves the lock to the left.</summary>
    public Key SwitchLeftKey { get; set; } = Key.Z;

    public Key SwitchRightKey { get; set; } = Key.C;

    /// <summary>A look-pad swipe this long (look units in one frame) switches the lock in touch mode.</summary>
    public float SwipeSwitch { get; set; } = 6f;

    /// <summary>The runtime's player input, with the engine's actions behind it and the fight's actions defined on them.</summary>
    public static MeleeInput For(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        MeleeActions.Register(runtime.RequireSystem<InputActions>());
        return runtime.GetSystem<MeleeInput>() ?? runtime.AddSystem(new MeleeInput());
    }

    /// <summary>
    /// Switches the on-screen movement stick on: its object (or the first stick below it) becomes active
    /// and enabled, so Move is no longer held back and the touch mode reads it.
    /// </summary>
    public bool EnableJoystick(SceneObject joystick)
    {
        if (joystick == null || joystick.IsDestroyed)
        {
            Log.Warning("Melee input: no joystick object to enable");
            return false;
        }

        var stick = joystick.GetComponent<OnScreenJoystick>() ?? joystick.GetComponentInChildren<OnScreenJoystick>(includeInactive: true);
        if (stick == null)
        {
            Log.Warning($"Melee input: '{joystick.Name}' has no on-screen joystick");
            return false;
        }

        joystick.SetActive(true);
        if (!stick.SceneObject.ActiveSelf)
        {
            stick.SceneObject.SetActive(true);
        }

        stick.Enabled = true;
        _joystick = stick;
        return true;
    }

    public override void BeginFrame()
    {
        var a = _actions ??= Runtime.GetSystem<InputActions>();
        var raw = Runtime.Input;
        if (a == null)
        {
            Clear();
            return;
        }

        WeakAttackPressed = a.GetButtonDown(MeleeActions.WeakAttack);
        StrongAttackPressed = a.GetButtonDown(MeleeActions.StrongAttack);
        BlockHeld = a.GetButton(MeleeActions.Block);
        DodgePressed = a.GetButtonDown(MeleeActions.Dodge);
        LockOnPressed = a.GetButtonDown(MeleeActions.LockOn);

        var look = Vector2.Zero;
        if (Device == InputDevice.TouchScreen)
        {
            FindTouchControls();
            var stick = _joystick;
            Move = stick != null && stick.IsActiveAndEnabled ? ClampUnit(stick.Value) : Vector2.Zero;
            look = _lookPad != null && _lookPad.IsActiveAndEnabled ? _padPending * TouchLookScale : Vector2.Zero;
            _padPending = Vector2.Zero;
        }
        else
        {
            _padPending = Vector2.Zero;
            Move = a.GetAxis2D(MeleeActions.Move);
            look = a.GetAxis2D(MeleeActions.Look);
        }

        // Capturing or freeing the mouse makes the pointer jump; that jump is not a look.
        if (raw.CursorLocked != _wasLocked)
        {
            _wasLocked = raw.CursorLocked;
            _settleFrames = 2;
        }

        if (_settleFrames > 0)
        {
            _settleFrames--;
            look = Vector2.Zero;
        }

        Look = look;

        var sw = 0;
        if (raw.Wheel > 0f)
        {
            sw = -1;
        }
        else if (raw.Wheel < 0f)
        {
            sw = 1;
        }

        if (raw.GetKeyDown(SwitchLeftKey))
        {
            sw = -1;
        }
        else if (raw.GetKeyDown(SwitchRightKey))
        {
            sw = 1;
        }

        // A right-stick flick: past the high mark after resting near the middle.
        var rx = raw.GetGamepadAxis(GamepadAxis.RightX);
        if (_flickArmed && MathF.Abs(rx) >= FlickHigh)
        {
            sw = rx > 0f ? 1 : -1;
            _flickArmed = false;
        }
        else if (!_flickArmed && MathF.Abs(rx) <= FlickLow)
        {
            _flickArmed = true;
        }

        if (Device == InputDevice.TouchScreen && MathF.Abs(look.X) >= SwipeSwitch)
        {
            sw = look.X > 0f ? 1 : -1;
        }

        SwitchTarget = sw;
    }

    public override void Shutdown() => LookPad = null;

    private void FindTouchControls()
    {
        var now = (float)Runtime.Time.RealTimeExact;
        if ((_joystick != null && !_joystick.Destroyed) && (_lookPad != null && !_lookPad.Destroyed))
        {
            return;
        }

        if (now < _searchAt)
        {
            return;
        }

        // Looked up at most twice a second: the scene may build its controls later than the player.
        _searchAt = now + 0.5f;
        if (_joystick == null || _joystick.Destroyed)
        {
            _joystick = Runtime.FindObjectOfType<OnScreenJoystick>();
        }

        if (_lookPad == null || _lookPad.Destroyed)
        {
            LookPad = Runtime.FindObjectOfType<LookPad>();
        }
    }

    private void Clear()
    {
        Move = Vector2.Zero;
        Look = Vector2.Zero;
        WeakAttackPressed = StrongAttackPressed = BlockHeld = DodgePressed = LockOnPressed = false;
        SwitchTarget = 0;
    }

    private static Vector2 ClampUnit(Vector2 v) => v.LengthSquared() > 1f ? Vector2.Normalize(v) : v;
}
