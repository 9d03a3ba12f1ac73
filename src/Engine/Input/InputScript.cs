using System.Globalization;
using System.Numerics;

namespace Bladeholm.Engine.Input;

/// <summary>
/// Timed input for automation and tests. One command a line, times in seconds from the start:
/// <code>
/// 0.5 key down W          1.0 key up W          1.2 key tap Space
/// 1.5 mouse move 640 360  1.6 mouse click left 640 360
/// 1.7 mouse down left     1.8 mouse up left      2.0 mouse drag 100 100 400 100 0.5
/// 2.5 pad button down South   2.6 pad button tap East   2.7 pad axis LeftX 0.5
/// 3.0 wheel 1             4.0 screenshot menu.png
/// </code>
/// Every press is held for at least one frame, so a frame always sees it: a key or button changes at
/// most once a frame, and a change due in a frame that already changed it waits for the next frame,
/// together with everything due after it. A tap is a press and a release at the same moment.
/// </summary>
public sealed class InputScript
{
    // An event that only waits: it lets the frame that reaches it end first, if that frame applied anything.
    private const int FrameBreak = -2;
    private const int MouseBase = 1000;
    private const int PadBase = 2000;

    // A button event names its key or button (Control >= 0); anything else is an action to run.
    private readonly List<(double Time, Action<InputState>? Apply, int Control, bool Down)> _events = new();
    private readonly List<int> _changed = new();
    private int _next;
    private bool _sorted = true;

    public bool Finished => _next >= _events.Count;

    public double LastEventTime => _events.Count == 0 ? 0 : _events.Max(e => e.Time);

    public InputScript At(double seconds, Action<InputState> apply) => Add(seconds, apply, -1, false);

    public InputScript KeyDown(double t, Key k) => Add(t, null, (int)k, true);

    public InputScript KeyUp(double t, Key k) => Add(t, null, (int)k, false);

    public InputScript KeyTap(double t, Key k) => KeyDown(t, k).KeyUp(t, k);

    public InputScript MouseDown(double t, MouseButton b) => Add(t, null, MouseBase + (int)b, true);

    public InputScript MouseUp(double t, MouseButton b) => Add(t, null, MouseBase + (int)b, false);

    public InputScript Click(double t, Vector2 at, MouseButton b = MouseButton.Left) =>
        At(t, s => s.SetPointer(at)).MouseDown(t, b).MouseUp(t, b);

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> over <paramref name="seconds"/>, releases.</summary>
    public InputScript Drag(double t, Vector2 from, Vector2 to, double seconds, MouseButton b = MouseButton.Left)
    {
        At(t, s => s.SetPointer(from)).MouseDown(t, b);
        const int steps = 10;
        for (var i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)steps);
            At(t + (seconds * i / steps), s => s.SetPointer(p));
        }

        // The last step is seen for a frame before the release, so the widget gets the final position.
        Add(t + seconds + 1e-4, null, FrameBreak, false);
        return MouseUp(t + seconds + 1e-4, b);
    }

    public InputScript PadDown(double t, GamepadButton b) => Add(t, null, PadBase + (int)b, true);

    public InputScript PadUp(double t, GamepadButton b) => Add(t, null, PadBase + (int)b, false);

    public InputScript PadTap(double t, GamepadButton b) => PadDown(t, b).PadUp(t, b);

    /// <summary>Applies every event due by <paramref name="now"/> (seconds since the script began).</summary>
    public void Apply(double now, InputState input)
    {
        if (!_sorted)
        {
            // A stable sort: events at the same moment keep the order they were given in.
            var rest = _events.Skip(_next).OrderBy(e => e.Time).ToList();
            _events.RemoveRange(_next, _events.Count - _next);
            _events.AddRange(rest);
            _sorted = true;
        }

        _changed.Clear();
        var appliedAny = false;
        while (_next < _events.Count && _events[_next].Time <= now + 1e-9)
        {
            var (_, apply, control, down) = _events[_next];
            if (control == FrameBreak)
            {
                if (appliedAny)
                {
                    break;
                }

                _next++;
                continue;
            }

            appliedAny = true;
            if (control >= 0)
            {
                if (_changed.Contains(control))
                {
                    break;
                }

                _changed.Add(control);
                Set(input, control, down);
            }
            else
            {
                apply!(input);
            }

            _next++;
        }
    }

    private static void Set(InputState input, int control, bool down)
    {
        if (control >= PadBase)
        {
            input.SetGamepadButton((GamepadButton)(control - PadBase), down);
        }
        else if (control >= MouseBase)
        {
            input.SetMouseButton((MouseButton)(control - MouseBase), down);
        }
        else
        {
            input.SetKey((Key)control, down);
        }
    }

    private InputScript Add(double seconds, Action<InputState>? apply, int control, bool down)
    {
        if (_events.Count > 0 && seconds < _events[^1].Time)
        {
            _sorted = false;
        }

        _events.Add((seconds, apply, control, down));
        return this;
    }

    /// <summary>Parses the text form; a bad line is reported with its number.</summary>
    public static InputScript Parse(string text)
    {
        var script = new InputScript();
        var n = 0;
        foreach (var raw in text.Split('\n'))
        {
            n++;
            var line = raw.Trim();
            var hash = line.IndexOf('#', StringComparison.Ordinal);
            if (hash >= 0)
            {
                line = line[..hash].Trim();
            }

            if (line.Length == 0)
            {
                continue;
            }

            var p = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            try
            {
                ParseLine(script, p);
            }
            catch (IndexOutOfRangeException e)
            {
                throw new FormatException($"input script line {n}: '{raw.Trim()}': too few values; the form is '{Usage(p)}'", e);
            }
            catch (Exception e) when (e is FormatException or ArgumentException)
            {
                throw new FormatException($"input script line {n}: '{raw.Trim()}': {e.Message}", e);
            }
        }

        return script;
    }

    private static void ParseLine(InputScript s, string[] p)
    {
        var t = F(p[0]);
        switch (p[1])
        {
            case "key":
                var key = Name<Key>(p[3]);
                _ = p[2] switch
                {
                    "down" => s.KeyDown(t, key),
                    "up" => s.KeyUp(t, key),
                    "tap" => s.KeyTap(t, key),
                    _ => throw new FormatException($"unknown key action '{p[2]}'"),
                };
                break;
            case "mouse":
                switch (p[2])
                {
                    case "move":
                        var at = new Vector2(F(p[3]), F(p[4]));
                        s.At(t, i => i.SetPointer(at));
                        break;
                    case "down":
                        s.MouseDown(t, Name<MouseButton>(p[3]));
                        break;
                    case "up":
                        s.MouseUp(t, Name<MouseButton>(p[3]));
                        break;
                    case "click":
                        s.Click(t, new Vector2(F(p[4]), F(p[5])), Name<MouseButton>(p[3]));
                        break;
                    case "drag":
                        s.Drag(t, new Vector2(F(p[3]), F(p[4])), new Vector2(F(p[5]), F(p[6])), p.Length > 7 ? F(p[7]) : 0.3);
                        break;
                    default:
                        throw new FormatException($"unknown mouse action '{p[2]}'");
                }

                break;
            case "pad":
                if (p[2] == "axis")
                {
                    var axis = Name<GamepadAxis>(p[3]);
                    var v = F(p[4]);
                    s.At(t, i => i.SetGamepadAxis(axis, v));
                }
                else if (p[2] == "button")
                {
                    var btn = Name<GamepadButton>(p[4]);
                    _ = p[3] switch
                    {
                        "down" => s.PadDown(t, btn),
                        "up" => s.PadUp(t, btn),
                        "tap" => s.PadTap(t, btn),
                        _ => throw new FormatException($"unknown pad action '{p[3]}'"),
                    };
                }
                else
                {
                    throw new FormatException($"unknown pad command '{p[2]}'");
                }

                break;
            case "wheel":
                var w = F(p[2]);
                s.At(t, i => i.AddWheel(w));
                break;
            case "text":
                var txt = string.Join(' ', p.Skip(2));
                s.At(t, i => i.AddText(txt));
                break;
            case "screenshot":
                if (p.Length < 3)
                {
                    throw new FormatException("screenshot needs a file name");
                }

                var file = string.Join(' ', p.Skip(2));
                s.At(t, i => i.ScreenshotRequest = file);
                break;
            default:
                throw new FormatException($"unknown command '{p[1]}'");
        }
    }

    private static float F(string s) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
            ? v
            : throw new FormatException($"'{s}' is not a number");

    private static T Name<T>(string s)
        where T : struct, Enum =>
        Enum.TryParse<T>(s, ignoreCase: true, out var v) && Enum.IsDefined(v) && !int.TryParse(s, out _)
            ? v
            : throw new FormatException($"'{s}' is not a known {typeof(T).Name switch { "Key" => "key", "MouseButton" => "mouse button", "GamepadAxis" => "pad axis", _ => "pad button" }}");

    // The shape a line of its kind must have, for the message about a short one.
    private static string Usage(string[] p) => (p.Length > 1 ? p[1] : "", p.Length > 2 ? p[2] : "") switch
    {
        ("key", _) => "TIME key down|up|tap KEY",
        ("mouse", "move") => "TIME mouse move X Y",
        ("mouse", "down" or "up") => "TIME mouse down|up BUTTON",
        ("mouse", "click") => "TIME mouse click BUTTON X Y",
        ("mouse", "drag") => "TIME mouse drag X1 Y1 X2 Y2 [SECONDS]",
        ("mouse", _) => "TIME mouse move|down|up|click|drag ...",
        ("pad", "axis") => "TIME pad axis AXIS VALUE",
        ("pad", "button") => "TIME pad button down|up|tap BUTTON",
        ("pad", _) => "TIME pad axis|button ...",
        ("wheel", _) => "TIME wheel AMOUNT",
        ("text", _) => "TIME text WORDS",
        ("screenshot", _) => "TIME screenshot FILE",
        _ => "TIME key|mouse|pad|wheel|text|screenshot ...",
    };
}
