using Bladeholm.Engine;

namespace Bladeholm.Desktop.Hosting;

/// <summary>Files the command line asks the game to write (a screenshot, frame times): checked before the run, written after.</summary>
public static class OutputFiles
{
    /// <summary>Null when <paramref name="path"/> can be written (made, or replaced), else why not in a few words.</summary>
    public static string? WhyNotWritable(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or PathTooLongException or NotSupportedException)
        {
            return "it is not a valid path";
        }

        if (Directory.Exists(full))
        {
            return "it is a folder";
        }

        var folder = Path.GetDirectoryName(full);
        if (folder == null)
        {
            return "it is not a file path";
        }

        try
        {
            // A missing folder is made, as the screenshot has always done.
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"its folder cannot be made ({e.Message})";
        }

        // Opening for writing is the only sure test (root ignores permission bits, read-only mounts do not show in them).
        var existed = File.Exists(full);
        try
        {
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite))
            {
            }

            if (!existed)
            {
                File.Delete(full);
            }

            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return "permission denied";
        }
        catch (IOException e)
        {
            return e.Message;
        }
    }

    /// <summary>Writes the lines; on failure says so on the console and in the log and returns false.</summary>
    public static bool TryWriteLines(string path, IEnumerable<string> lines)
    {
        try
        {
            File.WriteAllLines(path, lines);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Frame times could not be written to {path}: {e.Message}");
            Console.Error.WriteLine($"bladeholm: frame times could not be written to '{path}': {e.Message}");
            return false;
        }
    }
}
