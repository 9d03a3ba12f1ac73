using System.Text;
using System.Text.Json;

namespace Bladeholm.Engine.Input;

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
/// Each action's defaults come from its <see cref="InputActionSet"/>; a Bindings holds what the player
/// changed on top of them.
/// Play and menus are separate contexts, so a key may both act in play and confirm a focused button: switch
/// <see cref="UI.UiSystem.KeyboardNavigation"/> off (or mark the HUD's buttons not navigable) while
/// playing, so nothing is focused then. Saved bindings hold only the actions that differ from the
/// defaults (<see cref="SaveOverrides"/>).
/// </summary>
public sealed class Bindings
{
    private readonly Dictionary<string, string[]> _map = new(StringComparer.Ordinal);

    // Saved overrides of actions not defined yet: a package defines its actions when it starts,
    // which may be after the saved bindings were read. Applied once the action exists.
    private readonly Dictionary<string, string[]> _pending = new(StringComparer.Ordinal);
    private int _changes;
    private int _adopted = -1;

    public Bindings(InputActionSet definitions)
    {
        ArgumentNullException.ThrowIfNull(definitions);
        Definitions = definitions;
    }

    /// <summary>The actions these bindings are for, with their defaults.</summary>
    public InputActionSet Definitions { get; }

    /// <summary>Goes up on every change (a new action defined counts), so the actions know when to read the bindings again.</summary>
    public int Version => _changes + Definitions.Version;

    /// <summary>Saved overrides whose action no code has defined (yet); kept and saved back unchanged.</summary>
    public IEnumerable<string> Unclaimed
    {
        get
        {
            Adopt();
            return _pending.Keys;
        }
    }

    /// <summary>The bindings of an action, in canonical form: the player's if changed, else its defaults.</summary>
    public IReadOnlyList<string> Get(string action)
    {
        Adopt();
        return _map.TryGetValue(action, out var list) ? list : Definitions.DefaultsOf(action);
    }

    /// <summary>Replaces an action's bindings. Throws on an unknown action or a binding that does not fit it.</summary>
    public Bindings Set(string action, params string[] bindings)
    {
        if (!Definitions.TryGet(action, out var info))
        {
            throw new ArgumentException($"unknown input action '{action}'", nameof(action));
        }

        _map[action] = InputActionSet.Canonical(info, bindings);
        _pending.Remove(action);
        _changes++;
        return this;
    }

    /// <summary>Back to the action's defaults.</summary>
    public Bindings Reset(string action)
    {
        if (_map.Remove(action) | _pending.Remove(action))
        {
            _changes++;
        }

        return this;
    }

    public Bindings Clone()
    {
        Adopt();
        var b = new Bindings(Definitions);
        foreach (var (k, v) in _map)
        {
            b._map[k] = (string[])v.Clone();
        }

        foreach (var (k, v) in _pending)
        {
            b._pending[k] = (string[])v.Clone();
        }

        return b;
    }

    /// <summary>Every pair of actions in one context that share a key, button or axis direction.</summary>
    public List<BindingConflict> FindConflicts()
    {
        var result = new List<BindingConflict>();
        var seen = new Dictionary<(ActionContext, string), string>();
        foreach (var info in Definitions.All)
        {
            var own = new HashSet<string>(StringComparer.Ordinal);
            foreach (var binding in Get(info.Name))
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

    /// <summary>
    /// JSON of the actions whose bindings differ from the defaults, and nothing else; overrides of
    /// actions not defined in this run are written back as they were read, so they are not lost.
    /// </summary>
    public string SaveOverrides()
    {
        Adopt();
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var info in Definitions.All)
            {
                if (_map.TryGetValue(info.Name, out var mine) && !mine.AsSpan().SequenceEqual([.. Definitions.DefaultsOf(info.Name)]))
                {
                    WriteList(w, info.Name, mine);
                }
            }

            foreach (var (name, list) in _pending)
            {
                WriteList(w, name, list);
            }

            w.WriteEndObject();
        }

        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>
    /// The defaults with saved overrides applied. Unreadable text and bad bindings are logged and
    /// skipped; an action with any bad binding keeps its defaults. An action not defined yet keeps
    /// its saved list until it is (then checked the same way).
    /// </summary>
    public static Bindings LoadOverrides(InputActionSet definitions, string? json)
    {
        var result = new Bindings(definitions);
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
                if (!TryReadStrings(prop.Value, out var raw, out var why))
                {
                    Log.Warning($"Bindings: saved bindings of {prop.Name} are not usable ({why}); keeping its defaults");
                    continue;
                }

                result._pending[prop.Name] = raw;
            }
        }

        result.Adopt();
        return result;
    }

    // Moves saved overrides of actions defined since the last look into the bindings.
    private void Adopt()
    {
        if (_adopted == Definitions.Version || _pending.Count == 0)
        {
            _adopted = Definitions.Version;
            return;
        }

        _adopted = Definitions.Version;
        List<string>? done = null;
        foreach (var (name, raw) in _pending)
        {
            if (!Definitions.TryGet(name, out var info))
            {
                continue;
            }

            (done ??= new()).Add(name);
            if (TryCanonical(raw, info, out var list, out var why))
            {
                _map[name] = list;
                _changes++;
            }
            else
            {
                Log.Warning($"Bindings: saved bindings of {name} are not usable ({why}); keeping its defaults");
            }
        }

        if (done != null)
        {
            foreach (var name in done)
            {
                _pending.Remove(name);
            }
        }
    }

    private static void WriteList(Utf8JsonWriter w, string name, string[] list)
    {
        w.WriteStartArray(name);
        foreach (var s in list)
        {
            w.WriteStringValue(s);
        }

        w.WriteEndArray();
    }

    private static bool TryReadStrings(JsonElement value, out string[] list, out string why)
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

            items.Add(item.GetString()!);
        }

        list = items.ToArray();
        return true;
    }

    private static bool TryCanonical(string[] raw, InputActionInfo info, out string[] list, out string why)
    {
        list = new string[raw.Length];
        why = "";
        for (var i = 0; i < raw.Length; i++)
        {
            if (!BindingParser.TryParse(raw[i], info.Kind, out _, out var text, out why))
            {
                why = $"'{raw[i]}': {why}";
                return false;
            }

            list[i] = text;
        }

        return true;
    }
}
