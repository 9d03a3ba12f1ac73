using System.Numerics;

namespace Bladeholm.Engine.Input;

public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Space, Enter, Escape, Backspace, Tab,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equal, Comma, Period, Slash, Grave,
    Count,
}

public enum MouseButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
    Count = 3,
}

public enum GamepadButton
{
    South = 0, // A / cross
    East,      // B / circle
    West,      // X / square
    North,     // Y / triangle
    LeftBumper,
    RightBumper,
    Back,
    Start,
    LeftStick,
    RightStick,
    DpadUp,
    DpadDown,
    DpadLeft,
    DpadRight,
    Count,
}

public enum GamepadAxis
{
    LeftX = 0,
    LeftY,   // up is positive
    RightX,
    RightY,  // up is positive
    LeftTrigger,  // 0..1
    RightTrigger, // 0..1
    Count,
}

/// <summary>
/// Raw device state for this frame: the host writes it before the frame runs, behaviours read it.
/// "Down" is held now, "pressed" went down this frame, "released" went up this frame.
/// </summary>
public sealed class InputState
{
    private readonly bool[] _keys = new bool[(int)Key.Count];
    private readonly bool[] _keysPrev = new bool[(int)Key.Count];
    private readonly bool[] _mouse = new bool[(int)MouseButton.Count];
    private readonly bool[] _mousePrev = new bool[(int)MouseButton.Count];
    private readonly bool[] _pad = new bool[(int)GamepadButton.Count];
    private readonly bool[] _padPrev = new bool[(int)GamepadButton.Count];
    private readonly float[] _axes = new float[(int)GamepadAxis.Count];
    private readonly bool[] _captured = new bool[(int)MouseButton.Count];

    /// <summary>Pointer position in window pixels, origin top-left.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Pointer movement since the previous frame, in pixels.</summary>
    public Vector2 PointerDelta { get; private set; }

    public float Wheel { get; private set; }

    public bool GamepadConnected { get; set; }

    /// <summary>Text typed this frame.</summary>
    public string TypedText { get; private set; } = "";

    /// <summary>Whether the host should show the mouse cursor.</summary>
    public bool CursorVisible { get; set; } = true;

    /// <summary>Whether the host should keep the cursor captured for mouse look.</summary>
    public bool CursorLocked { get; set; }

    /// <summary>A script asked the host to save this frame as a picture to this file; the host clears it.</summary>
    public string? ScreenshotRequest { get; set; }

    /// <summary>Screen size in pixels, kept by the host.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    private Vector2 _frameStartPointer;
    private float _nextWheel;
    private string _nextText = "";

    /// <summary>Host: rolls this frame's state into the previous frame's.</summary>
    public void BeginFrame()
    {
        Array.Copy(_keys, _keysPrev, _keys.Length);
        Array.Copy(_mouse, _mousePrev, _mouse.Length);
        Array.Copy(_pad, _padPrev, _pad.Length);
        _frameStartPointer = PointerPosition;
        PointerDelta = Vector2.Zero;
        Wheel = _nextWheel;
        _nextWheel = 0f;
        TypedText = _nextText;
        _nextText = "";
    }

    public void SetKey(Key key, bool down) => _keys[(int)key] = down;

    /// <summary>
    /// The button went down on a UI widget (or an object that handles presses) and is still held: actions
    /// bound to it ignore it until it is released. The UI sets it as it routes the press.
    /// </summary>
    public bool IsPointerCaptured(MouseButton button) => _captured[(int)button];

    public void SetPointerCaptured(MouseButton button, bool captured) => _captured[(int)button] = captured;

    public void SetMouseButton(MouseButton button, bool down) => _mouse[(int)button] = down;

    /// <summary>Takes effect in the frame being written, so a click placed here lands where it is placed.</summary>
    public void SetPointer(Vector2 position)
    {
        PointerPosition = position;
        PointerDelta = position - _frameStartPointer;
    }

    public void AddWheel(float delta) => _nextWheel += delta;

    public void AddText(string text) => _nextText += text;

    public void SetGamepadButton(GamepadButton button, bool down) => _pad[(int)button] = down;

    public void SetGamepadAxis(GamepadAxis axis, float value) => _axes[(int)axis] = Math.Clamp(value, -1f, 1f);

    /// <summary>Lets go of everything (focus lost, window hidden).</summary>
    public void ReleaseAll()
    {
        Array.Clear(_keys);
        Array.Clear(_mouse);
        Array.Clear(_pad);
        Array.Clear(_axes);
    }

    public bool GetKey(Key key) => _keys[(int)key];

    public bool GetKeyDown(Key key) => _keys[(int)key] && !_keysPrev[(int)key];

    public bool GetKeyUp(Key key) => !_keys[(int)key] && _keysPrev[(int)key];

    public bool GetMouseButton(MouseButton b) => _mouse[(int)b];

    public bool GetMouseButtonDown(MouseButton b) => _mouse[(int)b] && !_mousePrev[(int)b];

    public bool GetMouseButtonUp(MouseButton b) => !_mouse[(int)b] && _mousePrev[(int)b];

    public bool GetGamepadButton(GamepadButton b) => _pad[(int)b];

    public bool GetGamepadButtonDown(GamepadButton b) => _pad[(int)b] && !_padPrev[(int)b];

    public bool GetGamepadButtonUp(GamepadButton b) => !_pad[(int)b] && _padPrev[(int)b];

    public float GetGamepadAxis(GamepadAxis axis) => _axes[(int)axis];

    /// <summary>The primary pointer is held (left mouse button; touch would map here too).</summary>
    public bool PointerHeld => _mouse[(int)MouseButton.Left];

    public bool PointerPressed => GetMouseButtonDown(MouseButton.Left);

    public bool PointerReleased => GetMouseButtonUp(MouseButton.Left);

    /// <summary>The back key: Escape on a keyboard, Back / B on a gamepad.</summary>
    public bool BackPressed => GetKeyDown(Key.Escape) || GetGamepadButtonDown(GamepadButton.Back);
}
