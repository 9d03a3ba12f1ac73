using System.Globalization;
using Bladeholm.Engine;

namespace Bladeholm.Desktop.Hosting;

/// <summary>Files the game cannot use are kept aside under a dated name, never overwritten or deleted.</summary>
public static class BadFiles
{
    /// <summary>Renames <paramref name="path"/> to path.corrupt-STAMP; the new name, or null when it could not be moved.</summary>
    public static string? MoveAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = $"{path}.corrupt-{stamp}";
        for (var n = 1; File.Exists(aside); n++)
        {
            aside = string.Create(CultureInfo.InvariantCulture, $"{path}.corrupt-{stamp}-{n}");
        }

        try
        {
            File.Move(path, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Debug($"{path} could not be moved aside: {e.Message}");
            return null;
        }
    }

    /// <summary>" (kept as NAME)" or " (left in place: it could not be moved)", for the one log line.</summary>
    public static string KeptAs(string? aside) => aside != null ? $"; it is kept as {aside}" : "; it could not be moved aside and is left in place";
}
