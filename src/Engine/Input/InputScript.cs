using System.Globalization;
using System.Numerics;

namespace Bladeholm.Engine;

/// <summary>
/// Timed input for automation and tests. One command a line, times in seconds from the start:
/// <code>
/// 0.5 key down W          1.0 key up W          1.2 key tap Space
/// 1.5 mouse move 640 360  1.6 mouse click left 640 360
/// 1.7 mouse down left     1.8 mouse up left      2.0 mouse drag 100 100 400 100 0.5
/// 2.5 pad button down South   2.6 pad button tap East   2.7 pad axis LeftX 0.5
/// 3.0 wheel 1
/// </code>
/// Every press is held for at least one frame, so a frame always sees it.
/// </summary>
public sealed class InputScript
{
    private readonly List<(double Time, Action<InputState> Apply)> _events = new();
    private readonly List<Action<InputState>> _nextFrame = new();
    private int _next;
    private bool _sorted = true;

    public bool Finished => _next >= _events.Count && _nextFrame.Count == 0;

    public double LastEventTime => _events.Count == 0 ? 0 : _events.Max(e => e.Time);

    public InputScript At(double seconds, Action<InputState> apply)
    {
        if (_events.Count > 0 && seconds < _events[^1].Time)
        {
            _sorted = false;
        }

        _events.Add((seconds, apply));
        return this;
    }

    public InputScript KeyDown(double t, Key k) => At(t, s => s.SetKey(k, true));

    public InputScript KeyUp(double t, Key k) => At(t, s => s.SetKey(k, false));

    public InputScript KeyTap(double t, Key k) => At(t, s =>
    {
        s.SetKey(k, true);
        _nextFrame.Add(x => x.SetKey(k, false));
    });

    public InputScript Click(double t, Vector2 at, MouseButton b = MouseButton.Left) => At(t, s =>
    {
        s.SetPointer(at);
        s.SetMouseButton(b, true);
        _nextFrame.Add(x => x.SetMouseButton(b, false));
    });

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> over <paramref name="seconds"/>, releases.</summary>
    public InputScript Drag(double t, Vector2 from, Vector2 to, double seconds, MouseButton b = MouseButton.Left)
    {
        At(t, s =>
        {
            s.SetPointer(from);
            s.SetMouseButton(b, true);
        });
        const int steps = 10;
        for (var i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)steps);
            At(t + (seconds * i / steps), s => s.SetPointer(p));
        }

        return At(t + seconds + 1e-4, s => s.SetMouseButton(b, false));
    }

    public InputScript PadTap(double t, GamepadButton b) => At(t, s =>
    {
        s.SetGamepadButton(b, true);
        _nextFrame.Add(x => x.SetGamepadButton(b, false));
    });

    /// <summary>Applies every event due by <paramref name="now"/> (seconds since the script began).</summary>
    public void Apply(double now, InputState input)
    {
        if (!_sorted)
        {
            var rest = _events.Skip(_next).OrderBy(e => e.Time).ToList();
            _events.RemoveRange(_next, _events.Count - _next);
            _events.AddRange(rest);
            _sorted = true;
        }

        if (_nextFrame.Count > 0)
        {
            var pending = _nextFrame.ToArray();
            _nextFrame.Clear();
            foreach (var a in pending)
            {
                a(input);
            }
        }

        while (_next < _events.Count && _events[_next].Time <= now + 1e-9)
        {
            var apply = _events[_next].Apply;
            _next++;
            apply(input);
            // A release due in the same frame as its press waits one frame so the press is seen.
            if (_next < _events.Count && _events[_next].Time <= now + 1e-9 && _nextFrame.Count > 0)
            {
                break;
            }
        }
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
            catch (Exception e) when (e is FormatException or IndexOutOfRangeException or ArgumentException)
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
                var key = Enum.Parse<Key>(p[3], ignoreCase: true);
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
                    case "up":
                        var b = Enum.Parse<MouseButton>(p[3], ignoreCase: true);
                        var down = p[2] == "down";
                        s.At(t, i => i.SetMouseButton(b, down));
                        break;
                    case "click":
                        s.Click(t, new Vector2(F(p[4]), F(p[5])), Enum.Parse<MouseButton>(p[3], ignoreCase: true));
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
                    var axis = Enum.Parse<GamepadAxis>(p[3], ignoreCase: true);
                    var v = F(p[4]);
                    s.At(t, i => i.SetGamepadAxis(axis, v));
                }
                else if (p[2] == "button")
                {
                    var btn = Enum.Parse<GamepadButton>(p[4], ignoreCase: true);
                    _ = p[3] switch
                    {
                        "down" => s.At(t, i => i.SetGamepadButton(btn, true)),
                        "up" => s.At(t, i => i.SetGamepadButton(btn, false)),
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
            default:
                throw new FormatException($"unknown command '{p[1]}'");
        }
    }

    private static float F(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);
}
