using Bladeholm.Engine;
using Bladeholm.Engine.UI;

namespace Bladeholm.Game.Gameplay;

/// <summary>
/// Which device the player is using now, for the hints that name its controls: the last one touched
/// (keyboard and mouse, or gamepad). With the on-screen layout the hints name the on-screen controls.
/// </summary>
public sealed class ControlsInUse : Behaviour
{
    /// <summary>The on-screen layout is in use: the hints always name its controls.</summary>
    public bool touch;

    public ControlDevice Device { get; private set; } = ControlDevice.KeyboardMouse;

    protected override void OnCreate() => Device = StartDevice();

    protected override void OnFrame()
    {
        if (touch)
        {
            return;
        }

        if (ControlDevices.Used(SceneObject.Runtime.Input) is { } used)
        {
            Device = used;
        }
    }

    private ControlDevice StartDevice()
    {
        if (touch)
        {
            return ControlDevice.Touch;
        }

        return SceneObject.Runtime.Input.GamepadConnected ? ControlDevice.Gamepad : ControlDevice.KeyboardMouse;
    }

    /// <summary>Switches the on-screen layout on or off after creation (the scene builder sets it once).</summary>
    public void SetTouch(bool on)
    {
        touch = on;
        Device = StartDevice();
    }
}

/// <summary>
/// A line of a hint that names the controls of an action on the device in use ("Hold Left Shift or L"),
/// taken from the current bindings; it is written again when the player switches device or rebinds.
/// </summary>
public sealed class LessonHint : Behaviour
{
    /// <summary>The text shown, with {0} for the controls' names.</summary>
    public string format = "{0}";

    /// <summary>The input action whose controls are named.</summary>
    public string action = "";

    /// <summary>What names the control on the on-screen layout ("the Weak button").</summary>
    public string touchControls = "";

    public Text? text;
    public ControlsInUse? devices;

    private ControlDevice _shownDevice;
    private int _shownBindings = -1;

    /// <summary>The device the text names now.</summary>
    public ControlDevice ShownDevice => _shownDevice;

    // Written as it comes up, so it never shows a frame without its text.
    protected override void OnEnabled()
    {
        _shownBindings = -1;
        Refresh();
    }

    protected override void OnFrame() => Refresh();

    /// <summary>Writes the text again if the device or the bindings changed since it was last written.</summary>
    public void Refresh()
    {
        if (text == null)
        {
            return;
        }

        var bindings = SceneObject.Runtime.RequireSystem<InputActions>().Bindings;
        var device = devices?.Device ?? ControlDevice.KeyboardMouse;
        if (device == _shownDevice && bindings.Version == _shownBindings)
        {
            return;
        }

        _shownDevice = device;
        _shownBindings = bindings.Version;
        text.Value = Compose(bindings, device);
    }

    /// <summary>The text for one device and set of bindings.</summary>
    public string Compose(Bindings bindings, ControlDevice device)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        var names = device == ControlDevice.Touch ? touchControls : BindingNames.Joined(bindings, action, device);
        if (names.Length == 0)
        {
            // Rebound away from this device: say so rather than name nothing.
            names = device == ControlDevice.Gamepad ? "(no gamepad button set for this)" : "(no key set for this)";
        }

        return string.Format(System.Globalization.CultureInfo.InvariantCulture, format, names);
    }
}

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

    protected override void OnCreate() => pad?.Dragging.AddListener(Dragged);

    protected override void OnDestroyed() => pad?.Dragging.RemoveListener(Dragged);

    protected override void OnFrame()
    {
        if (touch)
        {
            return;
        }

        var look = Melee.Input.MeleeInput.For(SceneObject.Runtime).Look;
        if (look != System.Numerics.Vector2.Zero)
        {
            Looked();
        }
    }

    private void Dragged(PointerEvent e) => Looked();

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
