using System.Numerics;

namespace Bladeholm.Engine.Input;

/// <summary>
/// The runtime's named actions, read once per frame from the keyboard and
/// mouse, the gamepad and the on-screen controls, through <see cref="Bindings"/>. Test scripts feed it
/// through <see cref="InputState"/> like any device.
/// <para>
/// Buttons: held when any source holds them; "down" and "up" are the frames where that changes.
/// 2D actions: the sources add up (x right, y up); actions defined with ClampToUnit are then cut to length 1. A look is
/// a per-frame amount: a stick gives its tilt (±1 at full), the mouse and the look pad give pixels
/// times <see cref="MouseLookScale"/> and the look pad's sensitivity.
/// </para>
/// <para>
/// An action tied to on-screen controls (joystick, look pad, buttons) is held back while none of
/// those controls is active and enabled: it then reads as released, from every device. A left click
/// that went down on a UI widget feeds no action until it is released, so clicking a menu never attacks.
/// </para>
/// </summary>
public sealed class InputActions : EngineSystem
{
    private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);
    private readonly List<IActionSource> _controls = new();
    private long _updatedFrame = -1;
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private InputActionInfo[] _infos = [];
    private bool[] _held = [];
    private bool[] _wasHeld = [];
    private float[] _value = [];
    private Vector2[] _axis = [];
    private int[] _tied = [];
    private int[] _live = [];
    private ParsedBinding[][] _parsed = [];
    private Bindings _bindings;
    private int _bindingsVersion;
    private int _definitionsVersion = -1;

    public InputActions()
    {
        Definitions = InputActionSet.CreateMenu();
        _bindings = new Bindings(Definitions);
        Refresh();
    }

    /// <summary>After the UI has routed the pointer, so on-screen controls are current (the UI reads them earlier itself, see <see cref="Update"/>).</summary>
    public override SystemSlot Slot => SystemSlot.InputActions;

    /// <summary>Every action this runtime knows: the engine's menu actions and what packages defined.</summary>
    public InputActionSet Definitions { get; }

    /// <summary>
    /// The bindings in use; changes to them take effect at the next frame. They must be for
    /// <see cref="Definitions"/> (<see cref="LoadBindings"/> makes such).
    /// </summary>
    public Bindings Bindings
    {
        get => _bindings;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (!ReferenceEquals(value.Definitions, Definitions))
            {
                throw new ArgumentException("bindings made for another set of actions", nameof(value));
            }

            _bindings = value;
            Refresh();
        }
    }

    /// <summary>Defines an action with its default bindings (see <see cref="InputActionSet.Define"/>); readable at once.</summary>
    public InputActionInfo Define(InputActionInfo info, params string[] defaults)
    {
        var defined = Definitions.Define(info, defaults);
        Refresh();
        return defined;
    }

    /// <summary>
    /// Uses the saved overrides (<see cref="Bindings.SaveOverrides"/>) over the defaults. Overrides of
    /// actions a package defines later are applied when it does.
    /// </summary>
    public Bindings LoadBindings(string? json) => Bindings = Bindings.LoadOverrides(Definitions, json);

    /// <summary>Look units per pixel of mouse movement.</summary>
    public float MouseLookScale { get; set; } = 0.1f;

    /// <summary>
    /// Turns the vertical look around (mouse, stick and look pad): pushing up looks down. It acts on the
    /// looks, the 2D actions that are not cut to length 1.
    /// </summary>
    public bool InvertLook { get; set; }

    /// <summary>Holding this button turns mouse movement into look (Mouse:Delta bindings) while the cursor is free; null for never.</summary>
    public MouseButton? MouseLookButton { get; set; } = MouseButton.Middle;

    /// <summary>Stick tilt below this reads as zero.</summary>
    public float StickDeadZone { get; set; } = 0.15f;

    /// <summary>An analogue input (trigger, stick direction) counts as a press from here.</summary>
    public float PressThreshold { get; set; } = 0.5f;

    public Vector2 GetAxis2D(string action)
    {
        var i = IndexOf(action);
        return i < 0 ? Vector2.Zero : _axis[i];
    }

    public bool GetButton(string action)
    {
        var i = IndexOf(action);
        return i >= 0 && _held[i];
    }

    public bool GetButtonDown(string action)
    {
        var i = IndexOf(action);
        return i >= 0 && _held[i] && !_wasHeld[i];
    }

    public bool GetButtonUp(string action)
    {
        var i = IndexOf(action);
        return i >= 0 && !_held[i] && _wasHeld[i];
    }

    /// <summary>A button action's analogue strength, 0..1 (1 for keys and buttons).</summary>
    public float GetValue(string action)
    {
        var i = IndexOf(action);
        return i < 0 ? 0f : _value[i];
    }

    /// <summary>The action is tied to on-screen controls and none of them is showing.</summary>
    public bool IsHeldBack(string action)
    {
        var i = IndexOf(action);
        return i >= 0 && _tied[i] > 0 && _live[i] == 0;
    }

    // ---- pass-throughs the game uses next to the actions ----

    /// <summary>The back key (Escape, gamepad Back) went down this frame.</summary>
    public bool BackPressed => Runtime.Input.BackPressed;

    public bool PointerHeld => Runtime.Input.PointerHeld;

    public Vector2 PointerPosition => Runtime.Input.PointerPosition;

    public bool CursorVisible
    {
        get => Runtime.Input.CursorVisible;
        set => Runtime.Input.CursorVisible = value;
    }

    public bool CursorLocked
    {
        get => Runtime.Input.CursorLocked;
        set => Runtime.Input.CursorLocked = value;
    }

    /// <summary>Ties an action to a control that feeds it (an on-screen stick or button).</summary>
    public void Register(IActionSource control) => _controls.Add(control);

    public override void BeginFrame() => Update();

    /// <summary>
    /// Reads this frame's actions, once a frame: at the start of the frame, or earlier when the UI asks
    /// (after routing the pointer, so the on-screen controls and the pointer capture it set count).
    /// </summary>
    public void Update()
    {
        var frame = Runtime.Time.FrameCount;
        if (frame == _updatedFrame)
        {
            return;
        }

        _updatedFrame = frame;
        if (_bindings.Version != _bindingsVersion)
        {
            Refresh();
        }

        var input = Runtime.Input;
        var n = _infos.Length;
        Array.Copy(_held, _wasHeld, n);
        Array.Clear(_tied);
        Array.Clear(_live);
        Array.Clear(_held);
        Array.Clear(_value);
        Array.Clear(_axis);

        // On-screen controls first: they decide which actions are held back this frame.
        for (var c = _controls.Count - 1; c >= 0; c--)
        {
            var control = _controls[c];
            if (!control.IsAttached)
            {
                continue;
            }

            if (control.Destroyed)
            {
                _controls.RemoveAt(c);
                continue;
            }

            var i = IndexOf(control.Action);
            if (i < 0)
            {
                continue;
            }

            _tied[i]++;
            if (!control.IsActiveAndEnabled)
            {
                control.Consume(out _, out _);
                continue;
            }

            _live[i]++;
            control.Consume(out var axis, out var held);
            _axis[i] += axis;
            if (held)
            {
                _held[i] = true;
                _value[i] = 1f;
            }
        }

        var lockedLook = input.CursorLocked
            || (MouseLookButton is { } lookButton && input.GetMouseButton(lookButton) && !input.IsPointerCaptured(lookButton));
        for (var i = 0; i < n; i++)
        {
            if (_tied[i] > 0 && _live[i] == 0)
            {
                _held[i] = false;
                _value[i] = 0f;
                _axis[i] = Vector2.Zero;
                continue;
            }

            var list = _parsed[i];
            for (var j = 0; j < list.Length; j++)
            {
                Read(list[j], i, input, lockedLook);
            }

            var info = _infos[i];
            if (InvertLook && info.Kind == ActionKind.Axis2D && !info.ClampToUnit)
            {
                _axis[i].Y = -_axis[i].Y;
            }

            if (info.Kind == ActionKind.Axis2D)
            {
                if (info.ClampToUnit && _axis[i].LengthSquared() > 1f)
                {
                    _axis[i] = Vector2.Normalize(_axis[i]);
                }

                var len = _axis[i].Length();
                _value[i] = len;
                _held[i] = len >= PressThreshold;
            }
            else
            {
                _axis[i] = new Vector2(_value[i], 0f);
            }
        }
    }

    private void Read(in ParsedBinding b, int i, InputState input, bool lookActive)
    {
        switch (b.Source)
        {
            case BindingSource.Key:
                Press(i, input.GetKey((Key)b.A) ? 1f : 0f);
                break;
            case BindingSource.Mouse:
                var mb = (MouseButton)b.A;
                if (input.GetMouseButton(mb) && !input.IsPointerCaptured(mb))
                {
                    Press(i, 1f);
                }

                break;
            case BindingSource.PadButton:
                Press(i, input.GetGamepadButton((GamepadButton)b.A) ? 1f : 0f);
                break;
            case BindingSource.PadAxis:
                var v = input.GetGamepadAxis((GamepadAxis)b.A) * b.Sign;
                Press(i, v > StickDeadZone ? Math.Min(1f, v) : 0f);
                break;
            case BindingSource.MouseDelta:
                if (lookActive)
                {
                    var d = input.PointerDelta;
                    _axis[i] += new Vector2(d.X, -d.Y) * MouseLookScale;
                }

                break;
            case BindingSource.Stick:
                var s = new Vector2(input.GetGamepadAxis((GamepadAxis)b.A), input.GetGamepadAxis((GamepadAxis)b.B));
                var len = s.Length();
                if (len > StickDeadZone)
                {
                    // Rescale past the dead zone so a small push starts from zero, not from the dead zone.
                    var scaled = Math.Min(1f, (len - StickDeadZone) / (1f - StickDeadZone));
                    _axis[i] += s / len * scaled;
                }

                break;
            case BindingSource.Dpad:
                _axis[i] += Dir(
                    input.GetGamepadButton(GamepadButton.DpadUp),
                    input.GetGamepadButton(GamepadButton.DpadDown),
                    input.GetGamepadButton(GamepadButton.DpadLeft),
                    input.GetGamepadButton(GamepadButton.DpadRight));
                break;
            case BindingSource.Keys:
                _axis[i] += Dir(input.GetKey((Key)b.A), input.GetKey((Key)b.B), input.GetKey((Key)b.C), input.GetKey((Key)b.D));
                break;
        }
    }

    private void Press(int i, float strength)
    {
        if (strength <= 0f)
        {
            return;
        }

        _value[i] = Math.Max(_value[i], strength);
        if (strength >= PressThreshold)
        {
            _held[i] = true;
        }
    }

    private static Vector2 Dir(bool up, bool down, bool left, bool right)
    {
        var x = (right ? 1f : 0f) - (left ? 1f : 0f);
        var y = (up ? 1f : 0f) - (down ? 1f : 0f);
        var v = new Vector2(x, y);
        return x != 0f && y != 0f ? Vector2.Normalize(v) : v;
    }

    private int IndexOf(string action)
    {
        if (_index.TryGetValue(action, out var i))
        {
            return i;
        }

        // Defined straight on the set since the last frame.
        if (_definitionsVersion != Definitions.Version)
        {
            Refresh();
            if (_index.TryGetValue(action, out i))
            {
                return i;
            }
        }

        if (_warned.Add(action))
        {
            Log.Warning($"Input: no action named '{action}'");
        }

        return -1;
    }

    // Grows the per-action state to the defined actions (keeping what is held) and reads the bindings again.
    private void Refresh()
    {
        if (_definitionsVersion != Definitions.Version)
        {
            _definitionsVersion = Definitions.Version;
            _infos = [.. Definitions.All];
            var n = _infos.Length;
            for (var i = 0; i < n; i++)
            {
                _index[_infos[i].Name] = i;
            }

            Array.Resize(ref _held, n);
            Array.Resize(ref _wasHeld, n);
            Array.Resize(ref _value, n);
            Array.Resize(ref _axis, n);
            Array.Resize(ref _tied, n);
            Array.Resize(ref _live, n);
        }

        _parsed = Parse(_bindings);
        _bindingsVersion = _bindings.Version;
    }

    private ParsedBinding[][] Parse(Bindings bindings)
    {
        var result = new ParsedBinding[_infos.Length][];
        for (var i = 0; i < _infos.Length; i++)
        {
            var list = bindings.Get(_infos[i].Name);
            var parsed = new List<ParsedBinding>(list.Count);
            foreach (var text in list)
            {
                if (BindingParser.TryParse(text, _infos[i].Kind, out var b, out _, out var why))
                {
                    parsed.Add(b);
                }
                else
                {
                    Log.Warning($"Input: binding '{text}' of {_infos[i].Name} ignored: {why}");
                }
            }

            result[i] = parsed.ToArray();
        }

        return result;
    }
}
