/*
 * Turns binding text such as "Key:W" into a small numeric record, and turns that record back into
 * the single inputs it covers. TryParse splits the text at the colon, picks a case by device,
 * looks names up through TryEnum and finally checks that the result suits the kind of action. It
 * also returns one canonical spelling, which Bindings stores and compares. Atoms works from the
 * parsed record, and Bindings.FindConflicts matches its strings to find inputs shared by two
 * actions.
 */
namespace Bladeholm.Engine.Input;

/// <summary>
/// The source decides how A to D are read. Key, Mouse and PadButton hold one enum value in A;
/// PadAxis holds the axis in A and its direction in Sign; Stick holds the X axis in A and Y in B;
/// Keys holds up, down, left and right in A to D. MouseDelta and Dpad need no numbers.
/// </summary>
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
    /// <summary>
    /// TryParse relies on this to match a binding to its action, so a new two-axis source must be
    /// listed here or it will be refused for 2D actions and accepted for buttons.
    /// </summary>
    public bool Is2D => Source is BindingSource.MouseDelta or BindingSource.Stick or BindingSource.Dpad or BindingSource.Keys;
}

internal static class BindingParser
{
    /// <summary>
    /// Use the binding and canonical text only when this returns true: a kind mismatch is found
    /// last, after both are filled in. On false, why holds the reason for the log or exception
    /// text.
    /// </summary>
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
        // Refuses both a missing colon (-1) and a colon with no device before it (0).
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
                // Delta is not a button name, so it is tested before the enum lookup; Dpad below
                // is handled the same way.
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
                // The direction sign must come off before the enum lookup. "LeftY-" gives sign -1
                // and the name "LeftY"; "LeftTrigger" has no suffix and keeps +1.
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
                // The sign is written even when the text left it out, so "PadAxis:LeftTrigger" and
                // "PadAxis:LeftTrigger+" end up as the same string.
                canonical = $"PadAxis:{axis}{(sign < 0 ? '-' : '+')}";
                break;
            case "stick":
                if (rest.Equals("Left", StringComparison.OrdinalIgnoreCase))
                {
                    // BindingNames.Describe tells the two sticks apart by the X axis in A, so the
                    // X-then-Y order matters.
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
                // Order gives each key its direction: "W/S/A/D" puts W on up, S on down, A on left
                // and D on right. Repeated keys are accepted.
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

        // Catches a mismatch either way: "Stick:Left" for a button action and "Key:W" for a 2D
        // action both fail here. BindingNames, which has no action kind at hand, tries both kinds
        // in turn.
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
        // Enum.TryParse alone also accepts numbers and comma lists. The letter test keeps out "5",
        // so digit keys need their enum names, such as D5; IsDefined refuses a list whose combined
        // value matches no member. Count and None are refused as names because they stand for no
        // input a player can press.
        if (name.Length > 0 && char.IsLetter(name[0])
            && Enum.TryParse(name, ignoreCase: true, out value)
            && Enum.IsDefined(value)
            && !string.Equals(value.ToString(), "Count", StringComparison.Ordinal)
            && !string.Equals(value.ToString(), "None", StringComparison.Ordinal))
        {
            return true;
        }

        // A refused name such as Count may already have been parsed into value, so it is cleared
        // here.
        value = default;
        why = $"no {typeof(T).Name} named '{name}'";
        return false;
    }

    /// <summary>The single keys, buttons and axis directions a binding listens to, for the conflict check.</summary>
    public static IEnumerable<string> Atoms(ParsedBinding b)
    {
        // Different sources must spell a shared input identically, since conflicts are found by
        // comparing these strings.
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
                // A stick covers both directions of both axes, so "Stick:Left" conflicts with
                // "PadAxis:LeftX-" in the same context.
                yield return $"PadAxis:{(GamepadAxis)b.A}+";
                yield return $"PadAxis:{(GamepadAxis)b.A}-";
                yield return $"PadAxis:{(GamepadAxis)b.B}+";
                yield return $"PadAxis:{(GamepadAxis)b.B}-";
                break;
            case BindingSource.Dpad:
                // Same spelling as the PadButton case, so the whole d-pad conflicts with a binding
                // to one of its buttons.
                yield return "Pad:DpadUp";
                yield return "Pad:DpadDown";
                yield return "Pad:DpadLeft";
                yield return "Pad:DpadRight";
                break;
            case BindingSource.Keys:
                // A key used twice in one binding is yielded twice; FindConflicts drops the
                // repeat, so an action does not conflict with itself.
                yield return $"Key:{(Key)b.A}";
                yield return $"Key:{(Key)b.B}";
                yield return $"Key:{(Key)b.C}";
                yield return $"Key:{(Key)b.D}";
                break;
        }
    }
}
