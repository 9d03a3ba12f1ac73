namespace Bladeholm.Engine.Storage;

/// <summary>Where the game keeps its files: the progress store, the analytics log and the game log.</summary>
public static class DataFolder
{
    public const string AppFolderName = "bladeholm";

    public const string StoreFileName = "progress.db";

    /// <summary>
    /// The override when given, else $XDG_DATA_HOME/bladeholm, else ~/.local/share/bladeholm.
    /// The folder is created when it can be; when it cannot, the path is still returned and the
    /// progress store reports the problem when it opens (and falls back to memory).
    /// </summary>
    public static string Resolve(string? overrideDir = null)
    {
        string dir;
        if (!string.IsNullOrWhiteSpace(overrideDir))
        {
            dir = Path.GetFullPath(overrideDir);
        }
        else
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");

            // A relative XDG_DATA_HOME is invalid by the base-directory rules and is ignored.
            dir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                ? Path.Combine(xdg, AppFolderName)
                : Path.Combine(Home(), ".local", "share", AppFolderName);
        }

        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }

        return dir;
    }

    /// <summary>The progress store's file in the resolved folder.</summary>
    public static string StorePath(string? overrideDir = null) => Path.Combine(Resolve(overrideDir), StoreFileName);

    private static string Home()
    {
        var home = Environment.GetEnvironmentVariable("HOME");
        return !string.IsNullOrEmpty(home) ? home : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
    }
}
