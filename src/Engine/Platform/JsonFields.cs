using System.Collections.Concurrent;
using System.Reflection;
using System.Text.Json;

namespace Bladeholm.Engine.Platform;

/// <summary>
/// Reads a JSON object into a record's public fields and settable properties by key name. Names must match
/// exactly as the server sends them; keys the record lacks are ignored, and members whose key is absent keep
/// the value the record's constructor gave them. Text that is not a readable object gives null and one
/// warning, so the caller can stop where the answer broke.
/// </summary>
public static class JsonFields
{
    /// <summary>Most records one array answer may hold; a longer list is refused, not allocated.</summary>
    public const int MaxEntries = 10_000;

    /// <summary>Deepest nesting read; a record never needs more.</summary>
    public const int MaxDepth = 32;

    private static readonly JsonDocumentOptions ParseOptions = new() { MaxDepth = MaxDepth };

    private static readonly ConcurrentDictionary<Type, Dictionary<string, Member>> Members = new();

    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
    };

    /// <summary>A new <typeparamref name="T"/> filled from one JSON object, or null when the text is not one.</summary>
    public static T? FromJson<T>(string? json)
        where T : class, new()
    {
        var record = new T();
        return Overwrite(json, record) ? record : null;
    }

    /// <summary>Fills an existing record from one JSON object; false (and a warning) when the text is not one.</summary>
    public static bool Overwrite<T>(string? json, T record)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(record);
        if (!TryParse(json, out var doc, out var error))
        {
            Fail<T>(error);
            return false;
        }

        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Fail<T>($"expected an object, found {Kind(doc.RootElement)}");
                return false;
            }

            if (!Fill(record, doc.RootElement, out error))
            {
                Fail<T>(error);
                return false;
            }

            return true;
        }
    }

    /// <summary>One record per object of a JSON array, in order; null when the text is not an array of objects.</summary>
    public static List<T>? ArrayFromJson<T>(string? json)
        where T : class, new()
    {
        if (!TryParse(json, out var doc, out var error))
        {
            Fail<T>(error);
            return null;
        }

        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
            {
                Fail<T>($"expected an array, found {Kind(doc.RootElement)}");
                return null;
            }

            var count = doc.RootElement.GetArrayLength();
            if (count > MaxEntries)
            {
                Fail<T>($"{count} entries, more than the {MaxEntries} allowed");
                return null;
            }

            var list = new List<T>(count);
            var index = 0;
            foreach (var element in doc.RootElement.EnumerateArray())
            {
                if (element.ValueKind != JsonValueKind.Object)
                {
                    Fail<T>($"entry {index} is {Kind(element)}, not an object");
                    return null;
                }

                var record = new T();
                if (!Fill(record, element, out error))
                {
                    Fail<T>($"entry {index}: {error}");
                    return null;
                }

                list.Add(record);
                index++;
            }

            return list;
        }
    }

    private static bool TryParse(string? json, out JsonDocument doc, out string error)
    {
        doc = null!;
        if (string.IsNullOrWhiteSpace(json))
        {
            error = "empty text";
            return false;
        }

        try
        {
            doc = JsonDocument.Parse(json, ParseOptions);
            error = "";
            return true;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Reads every known key first and writes only when all of them fit, so a bad answer changes nothing
    /// (unless a member's own setter refuses a value part way: that is reported, what was set stays set).
    /// </summary>
    private static bool Fill(object record, JsonElement obj, out string error)
    {
        try
        {
            return TryFill(record, obj, out error);
        }
        catch (InvalidOperationException)
        {
            // Text that cannot become a .NET string, such as a lone surrogate in a key.
            error = "a key is not valid text";
            return false;
        }
        catch (TargetInvocationException e)
        {
            error = $"a member refused its value ({e.InnerException?.Message ?? e.Message})";
            return false;
        }
    }

    private static bool TryFill(object record, JsonElement obj, out string error)
    {
        var members = Members.GetOrAdd(record.GetType(), Collect);
        var values = new List<(Member Member, object? Value)>();
        foreach (var property in obj.EnumerateObject())
        {
            if (!members.TryGetValue(property.Name, out var member))
            {
                continue;
            }

            object? value = null;
            try
            {
                // A null needs no converter, so members of engine types (textures) may be sent as null.
                if (property.Value.ValueKind != JsonValueKind.Null || member.Type.IsValueType)
                {
                    value = property.Value.Deserialize(member.Type, Options);
                }
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
            {
                error = $"key \"{property.Name}\" does not fit {member.Type.Name} ({Kind(property.Value)})";
                return false;
            }

            if (value == null && member.Type.IsValueType && Nullable.GetUnderlyingType(member.Type) == null)
            {
                error = $"key \"{property.Name}\" is null";
                return false;
            }

            values.Add((member, value));
        }

        foreach (var (member, value) in values)
        {
            member.Set(record, value);
        }

        error = "";
        return true;
    }

    private static Dictionary<string, Member> Collect(Type type)
    {
        var map = new Dictionary<string, Member>(StringComparer.Ordinal);
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!f.IsInitOnly && !f.IsLiteral)
            {
                map[f.Name] = new Member(f.FieldType, f.SetValue);
            }
        }

        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (p.GetIndexParameters().Length == 0 && p.SetMethod is { IsPublic: true } && !map.ContainsKey(p.Name))
            {
                map[p.Name] = new Member(p.PropertyType, p.SetValue);
            }
        }

        return map;
    }

    private static T? Fail<T>(string error)
    {
        Log.Warning($"JSON not read into {typeof(T).Name}: {error}");
        return default;
    }

    private static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    private sealed record Member(Type Type, Action<object, object?> Set);
}
