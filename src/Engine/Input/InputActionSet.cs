namespace Bladeholm.Engine.Input;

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

/// <param name="ClampToUnit">Directions such as a move never exceed length 1; look deltas are not clamped.</param>
public readonly record struct InputActionInfo(string Name, ActionKind Kind, ActionContext Context, bool ClampToUnit = false);

/// <summary>The names of the actions the engine itself defines: the menus' and the pause key.</summary>
public static class ActionNames
{
    /// <summary>The back key.</summary>
    public const string Pause = "Pause";

    public const string Submit = "Submit";
    public const string Cancel = "Cancel";
    public const string Navigate = "Navigate";
}

/// <summary>
/// The input actions known to one runtime, each with its default bindings. The engine defines the
/// menu actions (<see cref="CreateMenu"/>); packages define their own on top, in the order they
/// register, through <see cref="Define"/> (or <see cref="InputActions.Define"/>).
/// </summary>
public sealed class InputActionSet
{
    private readonly List<InputActionInfo> _all = new();
    private readonly Dictionary<string, (InputActionInfo Info, string[] Defaults)> _byName = new(StringComparer.Ordinal);

    /// <summary>Goes up with every new definition.</summary>
    public int Version { get; private set; }

    public IReadOnlyList<InputActionInfo> All => _all;

    /// <summary>
    /// The engine's own actions with their defaults:
    /// Pause (Escape, P | Start, Back), Submit (Enter, Space | South), Cancel (Escape, Backspace | East, Back),
    /// Navigate (arrow keys | left stick, d-pad).
    /// </summary>
    public static InputActionSet CreateMenu()
    {
        var set = new InputActionSet();
        set.Define(new(ActionNames.Pause, ActionKind.Button, ActionContext.Gameplay), "Key:Escape", "Key:P", "Pad:Start", "Pad:Back");
        set.Define(new(ActionNames.Submit, ActionKind.Button, ActionContext.Ui), "Key:Enter", "Key:Space", "Pad:South");
        set.Define(new(ActionNames.Cancel, ActionKind.Button, ActionContext.Ui), "Key:Escape", "Key:Backspace", "Pad:East", "Pad:Back");
        set.Define(new(ActionNames.Navigate, ActionKind.Axis2D, ActionContext.Ui, ClampToUnit: true), "Keys:Up/Down/Left/Right", "Stick:Left", "Pad:Dpad");
        return set;
    }

    /// <summary>
    /// Adds an action with its default bindings. Defining the same action again the same way does
    /// nothing, so a package may register each time it starts; a different kind, context or default
    /// list under a known name throws, as does a default binding that does not fit the kind.
    /// </summary>
    public InputActionInfo Define(InputActionInfo info, params string[] defaults)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(info.Name, nameof(info));
        ArgumentNullException.ThrowIfNull(defaults);
        var canonical = Canonical(info, defaults);
        if (_byName.TryGetValue(info.Name, out var known))
        {
            if (known.Info != info || !known.Defaults.AsSpan().SequenceEqual(canonical))
            {
                throw new InvalidOperationException($"input action '{info.Name}' is already defined differently");
            }

            return known.Info;
        }

        _byName[info.Name] = (info, canonical);
        _all.Add(info);
        Version++;
        return info;
    }

    public bool TryGet(string name, out InputActionInfo info)
    {
        if (_byName.TryGetValue(name, out var known))
        {
            info = known.Info;
            return true;
        }

        info = default;
        return false;
    }

    /// <summary>An action's default bindings in canonical form; empty for an unknown action.</summary>
    public IReadOnlyList<string> DefaultsOf(string name) => _byName.TryGetValue(name, out var known) ? known.Defaults : [];

    /// <summary>Each binding in canonical form; throws on one that does not fit the action.</summary>
    internal static string[] Canonical(InputActionInfo info, string[] bindings)
    {
        var canonical = new string[bindings.Length];
        for (var i = 0; i < bindings.Length; i++)
        {
            if (!BindingParser.TryParse(bindings[i], info.Kind, out _, out var text, out var why))
            {
                throw new ArgumentException($"binding '{bindings[i]}' of {info.Name}: {why}", nameof(bindings));
            }

            canonical[i] = text;
        }

        return canonical;
    }
}
