using System.Text;
using System.Text.Json;

namespace Bladeholm.Engine;

public enum ActionKind
{
    /// <summary>Held or not (with an analogue value 0..1 for triggers).</summary>
    Button,

    /// <summary>A 2D value, x right and y up.</summary>
    Axis2D,
}

/// <summary>Where an action is used; two actions may share a binding only in different contexts.</summary>
public enum ActionContext
{
    Gameplay,
    Ui,
}

/// <param name="ClampToUnit">Directions such as Move never exceed length 1; Look deltas are not clamped.</param>
public readonly record struct InputActionInfo(string Name, ActionKind Kind, ActionContext Context, bool ClampToUnit = false);

/// <summary>The names of the game's input actions.</summary>
public static class ActionNames
{
    public const string Move = "Move";
    public const string Look = "Look";
    public const string WeakAttack = "WeakAttack";
    public const string StrongAttack = "StrongAttack";
    public const string Block = "Block";
    public const string LockOn = "LockOn";
    public const string Dodge = "Dodge";

    /// <summary>The back key.</summary>
    public const string Pause = "Pause";

    public const string Submit = "Submit";
    public const string Cancel = "Cancel";
    public const string Navigate = "Navigate";

    public static IReadOnlyList<InputActionInfo> All { get; } =
    [
        new(Move, ActionKind.Axis2D, ActionContext.Gameplay, ClampToUnit: true),
        new(Look, ActionKind.Axis2D, ActionContext.Gameplay),
        new(WeakAttack, ActionKind.Button, ActionContext.Gameplay),
        new(StrongAttack, ActionKind.Button, ActionContext.Gameplay),
        new(Block, ActionKind.Button, ActionContext.Gameplay),
        new(LockOn, ActionKind.Button, ActionContext.Gameplay),
        new(Dodge, ActionKind.Button, ActionContext.Gameplay),
        new(Pause, ActionKind.Button, ActionContext.Gameplay),
        new(Submit, ActionKind.Button, ActionContext.Ui),
        new(Cancel, ActionKind.Button, ActionContext.Ui),
        new(Navigate, ActionKind.Axis2D, ActionContext.Ui, ClampToUnit: true),
    ];

    public static bool TryGet(string name, out InputActionInfo info)
    {
        foreach (var a in All)
        {
            if (a.Name == name)
            {
                info = a;
                return true;
            }
        }

        info = default;
        return false;
    }
}

/// <summary>Two actions of one context answer to the same key, button or stick direction.</summary>
public readonly record struct BindingConflict(ActionContext Context, string Binding, string FirstAction, string SecondAction);

/// <summary>
/// Which inputs feed which action, as text: one list of binding strings per action.
/// <list type="table">
/// <item><term>Key:W</term><description>a keyboard key (names of <see cref="Key"/>)</description></item>
/// <item><term>Mouse:Left</term><description>a mouse button: Left, Right, Middle</description></item>
/// <item><term>Mouse:Delta</term><description>2D: mouse movement, while the cursor is locked or the look button is held</description></item>
/// <item><term>Pad:South</term><description>a gamepad button (names of <see cref="GamepadButton"/>)</description></item>
/// <item><term>Pad:Dpad</term><description>2D: the d-pad</description></item>
/// <item><term>PadAxis:LeftTrigger+</term><description>one direction of a gamepad axis (+ or -; + when left out)</description></item>
/// <item><term>Stick:Left</term><description>2D: a whole stick, Left or Right</description></item>
/// <item><term>Keys:W/S/A/D</term><description>2D: four keys for up, down, left and right</description></item>
/// </list>
/// Default bindings (<see cref="CreateDefaults"/>):
/// <list type="table">
/// <listheader><term>Action</term><description>Keyboard and mouse | Gamepad</description></listheader>
/// <item><term>Move</term><description>W A S D, arrow keys | left stick, d-pad</description></item>
/// <item><term>Look</term><description>mouse movement while the cursor is locked or the middle button is held | right stick</description></item>
/// <item><term>WeakAttack</term><description>left mouse button, J | right bumper, West</description></item>
/// <item><term>StrongAttack</term><description>right mouse button, K | right trigger, North</description></item>
/// <item><term>Block</term><description>Left Shift, L | left bumper, left trigger</description></item>
/// <item><term>LockOn</term><description>Q, Tab | right stick click</description></item>
/// <item><term>Dodge</term><description>Space | East</description></item>
/// <item><term>Pause</term><description>Escape, P | Start, Back</description></item>
/// <item><term>Submit (UI)</term><description>Enter, Space | South</description></item>
/// <item><term>Cancel (UI)</term><description>Escape, Backspace | East, Back</description></item>
/// <item><term>Navigate (UI)</term><description>arrow keys | left stick, d-pad</description></item>
/// </list>
/// Play and menus are separate contexts, so Space both dodges and confirms a focused button: switch
/// <see cref="UI.UiSystem.KeyboardNavigation"/> off (or mark the HUD's buttons not navigable) while
/// playing, so nothing is focused then. Saved bindings hold only the actions that differ from the
/// defaults (<see cref="SaveOverrides"/>).
/// </summary>
public sealed class Bindings
{
    private readonly Dictionary<string, string[]> _map = new(StringComparer.Ordinal);

    /// <summary>Goes up on every change, so the actions know when to read the bindings again.</summary>
    public int Version { get; private set; }

    public IEnumerable<string> Actions => _map.Keys;

    public static Bindings CreateDefaults()
    {
        var b = new Bindings();
        b.Set(ActionNames.Move, "Keys:W/S/A/D", "Keys:Up/Down/Left/Right", "Stick:Left", "Pad:Dpad");
        b.Set(ActionNames.Look, "Mouse:Delta", "Stick:Right");
        b.Set(ActionNames.WeakAttack, "Mouse:Left", "Key:J", "Pad:RightBumper", "Pad:West");
        b.Set(ActionNames.StrongAttack, "Mouse:Right", "Key:K", "PadAxis:RightTrigger+", "Pad:North");
        b.Set(ActionNames.Block, "Key:LeftShift", "Key:L", "Pad:LeftBumper", "PadAxis:LeftTrigger+");
        b.Set(ActionNames.LockOn, "Key:Q", "Key:Tab", "Pad:RightStick");
        b.Set(ActionNames.Dodge, "Key:Space", "Pad:East");
        b.Set(ActionNames.Pause, "Key:Escape", "Key:P", "Pad:Start", "Pad:Back");
        b.Set(ActionNames.Submit, "Key:Enter", "Key:Space", "Pad:South");
        b.Set(ActionNames.Cancel, "Key:Escape", "Key:Backspace", "Pad:East", "Pad:Back");
        b.Set(ActionNames.Navigate, "Keys:Up/Down/Left/Right", "Stick:Left", "Pad:Dpad");
        return b;
    }

    /// <summary>The bindings of an action, in canonical form; empty when it has none.</summary>
    public IReadOnlyList<string> Get(string action) => _map.TryGetValue(action, out var list) ? list : [];

    /// <summary>Replaces an action's bindings. Throws on an unknown action or a binding that does not fit it.</summary>
    public Bindings Set(string action, params string[] bindings)
    {
        if (!ActionNames.TryGet(action, out var info))
        {
            throw new ArgumentException($"unknown input action '{action}'", nameof(action));
        }

        var canonical = new string[bindings.Length];
        for (var i = 0; i < bindings.Length; i++)
        {
            if (!BindingParser.TryParse(bindings[i], info.Kind, out _, out var text, out var why))
            {
                throw new ArgumentException($"binding '{bindings[i]}' of {action}: {why}", nameof(bindings));
            }

            canonical[i] = text;
        }

        _map[action] = canonical;
        Version++;
        return this;
    }

    public Bindings Clone()
    {
        var b = new Bindings();
        foreach (var (k, v) in _map)
        {
            b._map[k] = (string[])v.Clone();
        }

        return b;
    }

    /// <summary>Every pair of actions in one context that share a key, button or axis direction.</summary>
    public List<BindingConflict> FindConflicts()
    {
        var result = new List<BindingConflict>();
        var seen = new Dictionary<(ActionContext, string), string>();
        foreach (var info in ActionNames.All)
        {
            if (!_map.TryGetValue(info.Name, out var list))
            {
                continue;
            }

            var own = new HashSet<string>(StringComparer.Ordinal);
            foreach (var binding in list)
            {
                BindingParser.TryParse(binding, info.Kind, out var parsed, out _, out _);
                foreach (var atom in BindingParser.Atoms(parsed))
                {
                    if (!own.Add(atom))
                    {
                        continue;
                    }

                    if (seen.TryGetValue((info.Context, atom), out var other))
                    {
                        result.Add(new BindingConflict(info.Context, atom, other, info.Name));
                    }
                    else
                    {
                        seen[(info.Context, atom)] = info.Name;
                    }
                }
            }
        }

        return result;
    }

    /// <summary>JSON of the actions whose bindings differ from the defaults, and nothing else.</summary>
    public string SaveOverrides()
    {
        var defaults = CreateDefaults();
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var info in ActionNames.All)
            {
                if (!_map.TryGetValue(info.Name, out var mine) || mine.AsSpan().SequenceEqual(defaults._map[info.Name]))
                {
                    continue;
                }

                w.WriteStartArray(info.Name);
                foreach (var s in mine)
                {
                    w.WriteStringValue(s);
                }

                w.WriteEndArray();
            }

            w.WriteEndObject();
        }

        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>
    /// The defaults with saved overrides applied. Unreadable text, unknown actions and bad bindings
    /// are logged and skipped; an action with any bad binding keeps its defaults.
    /// </summary>
    public static Bindings LoadOverrides(string? json)
    {
        var result = CreateDefaults();
        if (string.IsNullOrWhiteSpace(json))
        {
            return result;
        }

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            Log.Warning($"Bindings: saved bindings are not readable ({e.Message}); using the defaults");
            return result;
        }

        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warning("Bindings: saved bindings are not a JSON object; using the defaults");
                return result;
            }

            foreach (var prop in doc.RootElement.EnumerateObject())
            {
                if (!ActionNames.TryGet(prop.Name, out var info))
                {
                    Log.Warning($"Bindings: saved bindings name an unknown action '{prop.Name}'; skipped");
                    continue;
                }

                if (!TryReadList(prop.Value, info, out var list, out var why))
                {
                    Log.Warning($"Bindings: saved bindings of {prop.Name} are not usable ({why}); keeping its defaults");
                    continue;
                }

                result._map[info.Name] = list;
                result.Version++;
            }
        }

        return result;
    }

    private static bool TryReadList(JsonElement value, InputActionInfo info, out string[] list, out string why)
    {
        list = [];
        why = "";
        if (value.ValueKind != JsonValueKind.Array)
        {
            why = "not a list";
            return false;
        }

        var items = new List<string>();
        foreach (var item in value.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String)
            {
                why = "an entry is not a string";
                return false;
            }

            if (!BindingParser.TryParse(item.GetString()!, info.Kind, out _, out var text, out why))
            {
                why = $"'{item.GetString()}': {why}";
                return false;
            }

            items.Add(text);
        }

        list = items.ToArray();
        return true;
    }
}

internal enum BindingSource
{
    Key,
    Mouse,
    MouseDelta,
    PadButton,
    PadAxis,
    Stick,
    Dpad,
    Keys,
}

/// <summary>A binding string read once into numbers the per-frame code can use without lookups.</summary>
internal readonly record struct ParsedBinding(BindingSource Source, int A, int B = 0, int C = 0, int D = 0, float Sign = 1f)
{
    public bool Is2D => Source is BindingSource.MouseDelta or BindingSource.Stick or BindingSource.Dpad or BindingSource.Keys;
}

internal static class BindingParser
{
    public static bool TryParse(string? text, ActionKind kind, out ParsedBinding binding, out string canonical, out string why)
    {
        binding = default;
        canonical = "";
        why = "";
        if (string.IsNullOrWhiteSpace(text))
        {
            why = "empty";
            return false;
        }

        var colon = text.IndexOf(':', StringComparison.Ordinal);
        if (colon <= 0)
        {
            why = "expected 'Device:Name'";
            return false;
        }

        var device = text[..colon].Trim();
        var rest = text[(colon + 1)..].Trim();
        switch (device.ToLowerInvariant())
        {
            case "key":
                if (!TryEnum<Key>(rest, out var key, out why))
                {
                    return false;
                }

                binding = new ParsedBinding(BindingSource.Key, (int)key);
                canonical = $"Key:{key}";
                break;
            case "mouse":
                if (rest.Equals("Delta", StringComparison.OrdinalIgnoreCase))
                {
                    binding = new ParsedBinding(BindingSource.MouseDelta, 0);
                    canonical = "Mouse:Delta";
                    break;
                }

                if (!TryEnum<MouseButton>(rest, out var mb, out why))
                {
                    return false;
                }

                binding = new ParsedBinding(BindingSource.Mouse, (int)mb);
                canonical = $"Mouse:{mb}";
                break;
            case "pad":
                if (rest.Equals("Dpad", StringComparison.OrdinalIgnoreCase))
                {
                    binding = new ParsedBinding(BindingSource.Dpad, 0);
                    canonical = "Pad:Dpad";
                    break;
                }

                if (!TryEnum<GamepadButton>(rest, out var pb, out why))
                {
                    return false;
                }

                binding = new ParsedBinding(BindingSource.PadButton, (int)pb);
                canonical = $"Pad:{pb}";
                break;
            case "padaxis":
                var sign = 1f;
                if (rest.EndsWith('+') || rest.EndsWith('-'))
                {
                    sign = rest[^1] == '-' ? -1f : 1f;
                    rest = rest[..^1];
                }

                if (!TryEnum<GamepadAxis>(rest, out var axis, out why))
                {
                    return false;
                }

                binding = new ParsedBinding(BindingSource.PadAxis, (int)axis, Sign: sign);
                canonical = $"PadAxis:{axis}{(sign < 0 ? '-' : '+')}";
                break;
            case "stick":
                if (rest.Equals("Left", StringComparison.OrdinalIgnoreCase))
                {
                    binding = new ParsedBinding(BindingSource.Stick, (int)GamepadAxis.LeftX, (int)GamepadAxis.LeftY);
                    canonical = "Stick:Left";
                }
                else if (rest.Equals("Right", StringComparison.OrdinalIgnoreCase))
                {
                    binding = new ParsedBinding(BindingSource.Stick, (int)GamepadAxis.RightX, (int)GamepadAxis.RightY);
                    canonical = "Stick:Right";
                }
                else
                {
                    why = $"no stick '{rest}' (Left or Right)";
                    return false;
                }

                break;
            case "keys":
                var parts = rest.Split('/');
                if (parts.Length != 4)
                {
                    why = "expected four keys: up/down/left/right";
                    return false;
                }

                var keys = new Key[4];
                for (var i = 0; i < 4; i++)
                {
                    if (!TryEnum(parts[i].Trim(), out keys[i], out why))
                    {
                        return false;
                    }
                }

                binding = new ParsedBinding(BindingSource.Keys, (int)keys[0], (int)keys[1], (int)keys[2], (int)keys[3]);
                canonical = $"Keys:{keys[0]}/{keys[1]}/{keys[2]}/{keys[3]}";
                break;
            default:
                why = $"unknown device '{device}'";
                return false;
        }

        if (binding.Is2D != (kind == ActionKind.Axis2D))
        {
            why = kind == ActionKind.Axis2D ? "a button cannot feed a 2D action" : "a 2D input cannot feed a button";
            return false;
        }

        return true;
    }

    private static bool TryEnum<T>(string name, out T value, out string why)
        where T : struct, Enum
    {
        why = "";
        if (name.Length > 0 && char.IsLetter(name[0])
            && Enum.TryParse(name, ignoreCase: true, out value)
            && Enum.IsDefined(value)
            && !string.Equals(value.ToString(), "Count", StringComparison.Ordinal)
            && !string.Equals(value.ToString(), "None", StringComparison.Ordinal))
        {
            return true;
        }

        value = default;
        why = $"no {typeof(T).Name} named '{name}'";
        return false;
    }

    /// <summary>The single keys, buttons and axis directions a binding listens to, for the conflict check.</summary>
    public static IEnumerable<string> Atoms(ParsedBinding b)
    {
        switch (b.Source)
        {
            case BindingSource.Key:
                yield return $"Key:{(Key)b.A}";
                break;
            case BindingSource.Mouse:
                yield return $"Mouse:{(MouseButton)b.A}";
                break;
            case BindingSource.MouseDelta:
                yield return "Mouse:Delta";
                break;
            case BindingSource.PadButton:
                yield return $"Pad:{(GamepadButton)b.A}";
                break;
            case BindingSource.PadAxis:
                yield return $"PadAxis:{(GamepadAxis)b.A}{(b.Sign < 0 ? '-' : '+')}";
                break;
            case BindingSource.Stick:
                yield return $"PadAxis:{(GamepadAxis)b.A}+";
                yield return $"PadAxis:{(GamepadAxis)b.A}-";
                yield return $"PadAxis:{(GamepadAxis)b.B}+";
                yield return $"PadAxis:{(GamepadAxis)b.B}-";
                break;
            case BindingSource.Dpad:
                yield return "Pad:DpadUp";
                yield return "Pad:DpadDown";
                yield return "Pad:DpadLeft";
                yield return "Pad:DpadRight";
                break;
            case BindingSource.Keys:
                yield return $"Key:{(Key)b.A}";
                yield return $"Key:{(Key)b.B}";
                yield return $"Key:{(Key)b.C}";
                yield return $"Key:{(Key)b.D}";
                break;
        }
    }
}
