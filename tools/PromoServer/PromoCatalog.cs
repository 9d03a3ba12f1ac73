using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Bladeholm.PromoServer;

/// <summary>
/// The list of promoted games, read from "games.json" in the served folder on every request so a tester can
/// edit it while the server runs. The game splits the answer at every "}", so entries are written back flat
/// and compact; an entry that holds a nested value or a "}" in a text is left out with a warning.
/// </summary>
public sealed partial class PromoCatalog
{
    public const string ListFileName = "games.json";
    public const string IconFolderName = "icons";

    /// <summary>A list file larger than this is not read.</summary>
    public const long MaxListFileBytes = 1024 * 1024;

    private readonly string _folder;
    private readonly Action<string> _warn;

    public PromoCatalog(string folder, Action<string>? warn = null)
    {
        _folder = Path.GetFullPath(folder);
        _warn = warn ?? (_ => { });
    }

    public string Folder => _folder;

    [GeneratedRegex(@"^[A-Za-z0-9][A-Za-z0-9_.-]{0,99}\.(png|jpg|jpeg)$", RegexOptions.CultureInvariant | RegexOptions.IgnoreCase)]
    private static partial Regex IconNamePattern();

    /// <summary>
    /// The answer body: a JSON array of flat objects. Relative "image_link" values are made absolute against
    /// <paramref name="baseAddress"/> (the address the request came in on), so one folder serves on any port.
    /// </summary>
    public string? RenderList(Uri baseAddress, out string error)
    {
        var path = Path.Combine(_folder, ListFileName);
        var info = new FileInfo(path);
        if (!info.Exists)
        {
            error = $"{path} does not exist";
            return null;
        }

        if (info.Length > MaxListFileBytes)
        {
            error = $"{path} is larger than {MaxListFileBytes} bytes";
            return null;
        }

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            error = $"{path} is not valid JSON ({e.Message})";
            return null;
        }
        catch (IOException e)
        {
            error = $"{path} could not be read ({e.Message})";
            return null;
        }

        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
            {
                error = $"{path} must hold a JSON array of games";
                return null;
            }

            using var buffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(buffer))
            {
                w.WriteStartArray();
                var index = 0;
                foreach (var entry in doc.RootElement.EnumerateArray())
                {
                    if (WriteEntry(w, entry, baseAddress, out var why))
                    {
                        index++;
                        continue;
                    }

                    _warn($"{ListFileName}: entry {index} left out ({why})");
                    index++;
                }

                w.WriteEndArray();
            }

            error = "";
            return Encoding.UTF8.GetString(buffer.ToArray());
        }
    }

    /// <summary>The icon file named <paramref name="name"/> in the icons folder, or null for a name that is not a plain image file name.</summary>
    public string? IconPath(string name)
    {
        if (!IconNamePattern().IsMatch(name))
        {
            return null;
        }

        var folder = Path.Combine(_folder, IconFolderName);
        var path = Path.GetFullPath(Path.Combine(folder, name));
        return path.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(path) ? path : null;
    }

    public static string ContentTypeOf(string path) =>
        Path.GetExtension(path).ToLowerInvariant() is ".png" ? "image/png" : "image/jpeg";

    private static bool WriteEntry(Utf8JsonWriter w, JsonElement entry, Uri baseAddress, out string why)
    {
        if (entry.ValueKind != JsonValueKind.Object)
        {
            why = "not an object";
            return false;
        }

        foreach (var p in entry.EnumerateObject())
        {
            if (p.Value.ValueKind is JsonValueKind.Object or JsonValueKind.Array)
            {
                why = $"\"{p.Name}\" holds a nested value";
                return false;
            }

            if (p.Name.Contains('}', StringComparison.Ordinal) || (p.Value.ValueKind == JsonValueKind.String && p.Value.GetString()!.Contains('}', StringComparison.Ordinal)))
            {
                why = $"\"{p.Name}\" holds a '}}'";
                return false;
            }
        }

        w.WriteStartObject();
        foreach (var p in entry.EnumerateObject())
        {
            if (p.Name == "image_link" && p.Value.ValueKind == JsonValueKind.String && !IsAbsolute(p.Value.GetString()!))
            {
                w.WriteString(p.Name, new Uri(baseAddress, p.Value.GetString()!.TrimStart('/')).AbsoluteUri);
            }
            else
            {
                p.WriteTo(w);
            }
        }

        w.WriteEndObject();
        why = "";
        return true;
    }

    private static bool IsAbsolute(string link) =>
        link.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || link.StartsWith("https://", StringComparison.OrdinalIgnoreCase);
}
