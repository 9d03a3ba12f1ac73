/*
 * Carries input between raylib and the engine's InputState in both directions. Poll first runs the
 * releases queued by the previous call, then handles loss of focus, and then reads keys, mouse,
 * typed text and finally one gamepad. Keys, mouse buttons and pad buttons share one queue of
 * delayed releases, which makes a very short press last until the next Poll. ApplyCursor works the
 * other way: it compares the cursor the state asks for with the one last applied, and calls raylib
 * only on a difference.
 */
using System.Numerics;
using Bladeholm.Engine;
using Raylib_cs;
using Bladeholm.Engine.Input;
using EngineMouse = Bladeholm.Engine.Input.MouseButton;
using EnginePad = Bladeholm.Engine.Input.GamepadButton;
using EngineAxis = Bladeholm.Engine.Input.GamepadAxis;
using RlMouse = Raylib_cs.MouseButton;
using RlPad = Raylib_cs.GamepadButton;
using RlAxis = Raylib_cs.GamepadAxis;

namespace Bladeholm.Desktop.Input;

/// <summary>
/// Feeds the devices into the engine's input state once a frame, before the frame runs. Device changes are
/// written as they happen (a press, a release, a move), so a timed input script writes into the same state
/// beside them without being overwritten; a press and release inside one frame is held for that frame.
/// </summary>
public sealed class DesktopInput
{
    /// <summary>
    /// Built once from BuildKeyMap. Poll walks this table alone, so a key with no pair here never
    /// reaches the engine.
    /// </summary>
    private static readonly (Key Ours, KeyboardKey Theirs)[] KeyMap = BuildKeyMap();

    /// <summary>
    /// Face buttons are paired by position, so South is the lowest one. The analogue triggers are
    /// absent because PollGamepad reads them as axes.
    /// </summary>
    private static readonly (EnginePad Ours, RlPad Theirs)[] PadMap =
    [
        (EnginePad.South, RlPad.RightFaceDown),
        (EnginePad.East, RlPad.RightFaceRight),
        (EnginePad.West, RlPad.RightFaceLeft),
        (EnginePad.North, RlPad.RightFaceUp),
        (EnginePad.LeftBumper, RlPad.LeftTrigger1),
        (EnginePad.RightBumper, RlPad.RightTrigger1),
        (EnginePad.Back, RlPad.MiddleLeft),
        (EnginePad.Start, RlPad.MiddleRight),
        (EnginePad.LeftStick, RlPad.LeftThumb),
        (EnginePad.RightStick, RlPad.RightThumb),
        (EnginePad.DpadUp, RlPad.LeftFaceUp),
        (EnginePad.DpadDown, RlPad.LeftFaceDown),
        (EnginePad.DpadLeft, RlPad.LeftFaceLeft),
        (EnginePad.DpadRight, RlPad.LeftFaceRight),
    ];

    /// <summary>
    /// Releases owed for presses that were already over when Poll saw them. Each runs once, at the
    /// start of the next Poll.
    /// </summary>
    private readonly List<Action<InputState>> _releaseNextFrame = new();
    private readonly bool[] _triggerSeen = new bool[2];
    /// <summary>
    /// Starts true so that a window without focus at the first Poll already counts as a loss of
    /// focus.
    /// </summary>
    private bool _wasFocused = true;
    private bool _padWasConnected;
    /// <summary>
    /// The cursor state last sent to raylib, not the one wanted. The starting values assume a
    /// window that opens with its cursor visible and free.
    /// </summary>
    private bool _cursorVisible = true;
    private bool _cursorLocked;

    /// <summary>The pad read: the first one connected.</summary>
    public int GamepadIndex { get; private set; }

    /// <summary>Reads this frame's device changes into <paramref name="input"/> (after its BeginFrame).</summary>
    public void Poll(InputState input, int screenWidth, int screenHeight)
    {
        input.ScreenSize = new Vector2(screenWidth, screenHeight);
        // Must come before the devices are read: a key tapped again this frame then goes up and
        // down again, while the other order would wipe out the new press.
        foreach (var release in _releaseNextFrame)
        {
            release(input);
        }

        _releaseNextFrame.Clear();

        var focused = Raylib.IsWindowFocused();
        // Acts only on the change from focused to unfocused, so input written while the window
        // stays in the background is not released every frame.
        if (_wasFocused && !focused)
        {
            input.ReleaseAll(); // keys let go while the window was away would stay down
        }

        _wasFocused = focused;

        foreach (var (ours, theirs) in KeyMap)
        {
            var pressed = Raylib.IsKeyPressed(theirs);
            var released = Raylib.IsKeyReleased(theirs);
            if (pressed)
            {
                input.SetKey(ours, true);
                // The key is already up again, so applying the release now would hide the press
                // from this frame. It is queued, and the key reads as down until the next Poll.
                if (released || !Raylib.IsKeyDown(theirs))
                {
                    var k = ours;
                    _releaseNextFrame.Add(s => s.SetKey(k, false));
                }
            }
            else if (released)
            {
                input.SetKey(ours, false);
            }
        }

        // The casts below need both enums to number the mouse buttons alike from 0 up to Count.
        for (var b = 0; b < (int)EngineMouse.Count; b++)
        {
            var rb = (RlMouse)b;
            // Declared inside the loop so each queued release keeps its own button; a lambda
            // capturing b would see the value left after the loop ended.
            var ob = (EngineMouse)b;
            var pressed = Raylib.IsMouseButtonPressed(rb);
            var released = Raylib.IsMouseButtonReleased(rb);
            if (pressed)
            {
                input.SetMouseButton(ob, true);
                if (released || !Raylib.IsMouseButtonDown(rb))
                {
                    _releaseNextFrame.Add(s => s.SetMouseButton(ob, false));
                }
            }
            else if (released)
            {
                input.SetMouseButton(ob, false);
            }
        }

        var delta = Raylib.GetMouseDelta();
        // A mouse at rest writes nothing, which leaves a pointer position set by a script in
        // place.
        if (delta != Vector2.Zero)
        {
            input.SetPointer(Raylib.GetMousePosition());
        }

        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f)
        {
            input.AddWheel(wheel);
        }

        // Each call takes one code point off raylib's queue, and 0 means it is empty. A code point
        // above U+FFFF, such as U+1F600, becomes a string of two chars.
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            input.AddText(char.ConvertFromUtf32(c));
        }

        PollGamepad(input);
    }

    /// <summary>Shows, hides or captures the cursor as the game's input state asks.</summary>
    public void ApplyCursor(InputState input)
    {
        if (input.CursorLocked != _cursorLocked)
        {
            _cursorLocked = input.CursorLocked;
            if (_cursorLocked)
            {
                Raylib.DisableCursor();
            }
            else
            {
                Raylib.EnableCursor();
                // EnableCursor also shows the cursor, so the record must say visible. If the game
                // unlocks while wanting it hidden, the check below then sees a difference and
                // hides it.
                _cursorVisible = true;
            }
        }

        // Visibility changes made while locked wait here, and are applied once the lock is off.
        if (!_cursorLocked && input.CursorVisible != _cursorVisible)
        {
            _cursorVisible = input.CursorVisible;
            if (_cursorVisible)
            {
                Raylib.ShowCursor();
            }
            else
            {
                Raylib.HideCursor();
            }
        }
    }

    private void PollGamepad(InputState input)
    {
        // The lowest connected slot from 0 to 3 wins; -1 means there is none.
        var pad = -1;
        for (var i = 0; i < 4; i++)
        {
            if (Raylib.IsGamepadAvailable(i))
            {
                pad = i;
                break;
            }
        }

        var connected = pad >= 0;
        input.GamepadConnected = connected;
        if (connected != _padWasConnected)
        {
            _padWasConnected = connected;
            if (connected)
            {
                GamepadIndex = pad;
                Log.Info($"Gamepad connected: {Raylib.GetGamepadName_(pad)}");
            }
            else
            {
                Log.Info("Gamepad disconnected");
                // Without a pad the method returns before reading any buttons or axes, so whatever
                // was held or tilted at the unplug must be zeroed here or it would stay that way.
                for (var b = 0; b < (int)EnginePad.Count; b++)
                {
                    input.SetGamepadButton((EnginePad)b, false);
                }

                for (var a = 0; a < (int)EngineAxis.Count; a++)
                {
                    input.SetGamepadAxis((EngineAxis)a, 0f);
                }
            }
        }

        if (!connected)
        {
            return;
        }

        // The slot can change with no disconnect seen, for example when pad 0 leaves while pad 1
        // is present, so the index is refreshed on every poll.
        GamepadIndex = pad;
        foreach (var (ours, theirs) in PadMap)
        {
            var pressed = Raylib.IsGamepadButtonPressed(pad, theirs);
            var released = Raylib.IsGamepadButtonReleased(pad, theirs);
            if (pressed)
            {
                input.SetGamepadButton(ours, true);
                if (released || !Raylib.IsGamepadButtonDown(pad, theirs))
                {
                    var b = ours;
                    _releaseNextFrame.Add(s => s.SetGamepadButton(b, false));
                }
            }
            else if (released)
            {
                input.SetGamepadButton(ours, false);
            }
        }

        // Sticks: ours have up positive. Triggers: -1..1 at the device, 0..1 for us.
        input.SetGamepadAxis(EngineAxis.LeftX, Raylib.GetGamepadAxisMovement(pad, RlAxis.LeftX));
        input.SetGamepadAxis(EngineAxis.LeftY, -Raylib.GetGamepadAxisMovement(pad, RlAxis.LeftY));
        input.SetGamepadAxis(EngineAxis.RightX, Raylib.GetGamepadAxisMovement(pad, RlAxis.RightX));
        input.SetGamepadAxis(EngineAxis.RightY, -Raylib.GetGamepadAxisMovement(pad, RlAxis.RightY));
        // Axes are written on every poll while a pad is connected, unlike buttons, which are
        // written only on a change.
        input.SetGamepadAxis(EngineAxis.LeftTrigger, Trigger(0, Raylib.GetGamepadAxisMovement(pad, RlAxis.LeftTrigger)));
        input.SetGamepadAxis(EngineAxis.RightTrigger, Trigger(1, Raylib.GetGamepadAxisMovement(pad, RlAxis.RightTrigger)));
    }

    /// <summary>A trigger reads 0 before it first moves, which would be half pulled: it counts from its first report.</summary>
    private float Trigger(int which, float raw)
    {
        if (raw != 0f)
        {
            _triggerSeen[which] = true;
        }

        // Maps -1 to 0, 0 to 0.5 and 1 to 1. Once a trigger has reported, a raw 0 really does mean
        // half pulled.
        return _triggerSeen[which] ? Math.Clamp((raw + 1f) * 0.5f, 0f, 1f) : 0f;
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        // The three loops add the same offset to both enums, so letters, digits and function keys
        // must each be consecutive in both. For digits, i = 3 pairs Key.D0 + 3 with
        // KeyboardKey.Three.
        for (var i = 0; i < 26; i++)
        {
            map.Add((Key.A + i, KeyboardKey.A + i));
        }

        for (var i = 0; i < 10; i++)
        {
            map.Add((Key.D0 + i, KeyboardKey.Zero + i));
        }

        for (var i = 0; i < 12; i++)
        {
            map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        }

        map.AddRange(
        [
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Minus, KeyboardKey.Minus), (Key.Equal, KeyboardKey.Equal), (Key.Comma, KeyboardKey.Comma),
            (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash), (Key.Grave, KeyboardKey.Grave),
        ]);
        return map.ToArray();
    }
}
