namespace Bladeholm.Engine.Input;

/// <summary>The kind of device a player is using, for texts that name the controls.</summary>
public enum ControlDevice
{
    KeyboardMouse,
    Gamepad,

    /// <summary>The on-screen controls, pressed with a finger or the mouse.</summary>
    Touch,
}

/// <summary>
/// Names of bindings as a player reads them ("W A S D", "Left click", "RB", "Left stick"), so a text can
/// name the controls the bindings in use give an action on one device. Gamepad buttons go by the common
/// face-button letters (South A, East B, West X, North Y).
/// </summary>
public static class BindingNames
{
    /// <summary>The device a binding belongs to, or null for a binding that cannot be read.</summary>
    public static ControlDevice? DeviceOf(string binding)
    {
        if (!TryParseAny(binding, out var b))
        {
            return null;
        }

        return b.Source is BindingSource.Key or BindingSource.Keys or BindingSource.Mouse or BindingSource.MouseDelta
            ? ControlDevice.KeyboardMouse
            : ControlDevice.Gamepad;
    }

    /// <summary>One binding's name; the binding text itself when it cannot be read.</summary>
    public static string Describe(string binding)
    {
        if (!TryParseAny(binding, out var b))
        {
            return binding;
        }

        return b.Source switch
        {
            BindingSource.Key => KeyName((Key)b.A),
            BindingSource.Keys => KeysName((Key)b.A, (Key)b.B, (Key)b.C, (Key)b.D),
            BindingSource.Mouse => (MouseButton)b.A switch
            {
                MouseButton.Left => "Left click",
                MouseButton.Right => "Right click",
                _ => "Middle click",
            },
            BindingSource.MouseDelta => "Move the mouse",
            BindingSource.PadButton => PadName((GamepadButton)b.A),
            BindingSource.PadAxis => AxisName((GamepadAxis)b.A, b.Sign),
            BindingSource.Stick => b.A == (int)GamepadAxis.LeftX ? "Left stick" : "Right stick",
            BindingSource.Dpad => "D-pad",
            _ => binding,
        };
    }

    /// <summary>The names of an action's bindings on <paramref name="device"/>, in binding order (none for touch).</summary>
    public static List<string> For(Bindings bindings, string action, ControlDevice device)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        var names = new List<string>();
        foreach (var binding in bindings.Get(action))
        {
            if (DeviceOf(binding) == device)
            {
                var name = Describe(binding);
                if (!names.Contains(name))
                {
                    names.Add(name);
                }
            }
        }

        return names;
    }

    /// <summary>
    /// The first <paramref name="most"/> names of <see cref="For"/> joined with "or" ("Left click or J"),
    /// or "" when the device has no binding for the action.
    /// </summary>
    public static string Joined(Bindings bindings, string action, ControlDevice device, int most = 2)
    {
        var names = For(bindings, action, device);
        if (names.Count > most)
        {
            names.RemoveRange(most, names.Count - most);
        }

        return string.Join(" or ", names);
    }

    // A binding is read by its own text, whatever the kind of action it serves.
    private static bool TryParseAny(string binding, out ParsedBinding parsed) =>
        BindingParser.TryParse(binding, ActionKind.Button, out parsed, out _, out _)
        || BindingParser.TryParse(binding, ActionKind.Axis2D, out parsed, out _, out _);

    private static string KeyName(Key key) => key switch
    {
        >= Key.D0 and <= Key.D9 => ((char)('0' + (key - Key.D0))).ToString(),
        Key.LeftShift => "Left Shift",
        Key.RightShift => "Right Shift",
        Key.LeftControl => "Left Ctrl",
        Key.RightControl => "Right Ctrl",
        Key.LeftAlt => "Left Alt",
        Key.RightAlt => "Right Alt",
        Key.Escape => "Esc",
        Key.Left => "Left arrow",
        Key.Right => "Right arrow",
        Key.Up => "Up arrow",
        Key.Down => "Down arrow",
        Key.Minus => "-",
        Key.Equal => "=",
        Key.Comma => ",",
        Key.Period => ".",
        Key.Slash => "/",
        Key.Grave => "`",
        _ => key.ToString(),
    };

    // Four keys for up, down, left and right, read the way players say them: "W A S D".
    private static string KeysName(Key up, Key down, Key left, Key right)
    {
        if (up == Key.Up && down == Key.Down && left == Key.Left && right == Key.Right)
        {
            return "Arrow keys";
        }

        return string.Join(' ', KeyName(up), KeyName(left), KeyName(down), KeyName(right));
    }

    private static string PadName(GamepadButton button) => button switch
    {
        GamepadButton.South => "A",
        GamepadButton.East => "B",
        GamepadButton.West => "X",
        GamepadButton.North => "Y",
        GamepadButton.LeftBumper => "LB",
        GamepadButton.RightBumper => "RB",
        GamepadButton.LeftStick => "Left stick click",
        GamepadButton.RightStick => "Right stick click",
        GamepadButton.DpadUp => "D-pad up",
        GamepadButton.DpadDown => "D-pad down",
        GamepadButton.DpadLeft => "D-pad left",
        GamepadButton.DpadRight => "D-pad right",
        _ => button.ToString(),
    };

    private static string AxisName(GamepadAxis axis, float sign) => axis switch
    {
        GamepadAxis.LeftTrigger => "LT",
        GamepadAxis.RightTrigger => "RT",
        GamepadAxis.LeftX => sign < 0 ? "Left stick left" : "Left stick right",
        GamepadAxis.LeftY => sign < 0 ? "Left stick down" : "Left stick up",
        GamepadAxis.RightX => sign < 0 ? "Right stick left" : "Right stick right",
        _ => sign < 0 ? "Right stick down" : "Right stick up",
    };
}

/// <summary>Which device the player touched in a frame, read from the raw input.</summary>
public static class ControlDevices
{
    /// <summary>A stick or trigger moved this far counts as using the gamepad (drift stays below it).</summary>
    public const float AxisThreshold = 0.5f;

    /// <summary>
    /// The device used this frame: a key or mouse button going down, the mouse moving or its wheel turning
    /// is the keyboard and mouse (<paramref name="pointerIsTouch"/> makes the mouse buttons and pointer
    /// touches instead, for the on-screen layout); a gamepad button going down or a stick or trigger past
    /// <see cref="AxisThreshold"/> is the gamepad. Null when nothing was touched. When both were, the
    /// gamepad wins: a pad in the hands rarely comes with a key press in the same frame.
    /// </summary>
    public static ControlDevice? Used(InputState input, bool pointerIsTouch = false)
    {
        ArgumentNullException.ThrowIfNull(input);
        for (var b = 0; b < (int)GamepadButton.Count; b++)
        {
            if (input.GetGamepadButtonDown((GamepadButton)b))
            {
                return ControlDevice.Gamepad;
            }
        }

        for (var a = 0; a < (int)GamepadAxis.Count; a++)
        {
            if (MathF.Abs(input.GetGamepadAxis((GamepadAxis)a)) >= AxisThreshold)
            {
                return ControlDevice.Gamepad;
            }
        }

        for (var k = 1; k < (int)Key.Count; k++)
        {
            if (input.GetKeyDown((Key)k))
            {
                return ControlDevice.KeyboardMouse;
            }
        }

        var pointer = false;
        for (var m = 0; m < (int)MouseButton.Count; m++)
        {
            pointer |= input.GetMouseButtonDown((MouseButton)m);
        }

        pointer |= input.PointerDelta != System.Numerics.Vector2.Zero || input.Wheel != 0f;
        if (!pointer)
        {
            return null;
        }

        return pointerIsTouch ? ControlDevice.Touch : ControlDevice.KeyboardMouse;
    }
}
