using System.Globalization;
using System.Runtime.InteropServices;

namespace Bladeholm.Engine.Storage;

/// <summary>File-system checks the progress store makes before SQLite ever sees a path.</summary>
internal static class StoreFiles
{
    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1;
    private const int ModeTypeMask = 0xF000;
    private const int RegularFile = 0x8000;

    // Byte offset of stx_mode in struct statx, which is the same on every Linux architecture.
    private const int StatxModeOffset = 28;

    /// <summary>Marks the private name a store is built under before it is linked into place.</summary>
    internal const string BuildingMarker = ".new-";

    // A store is made in milliseconds; a build file this old was left by a copy of the game that died.
    private static readonly TimeSpan AbandonedAfter = TimeSpan.FromMinutes(10);

    /// <summary>
    /// False when something other than a regular file sits at <paramref name="path"/> (a named pipe, a socket,
    /// a device). Asked without opening it: opening a pipe for reading waits for a writer that never comes.
    /// </summary>
    public static bool IsRegularFile(string path, out string kind)
    {
        kind = "a regular file";
        var buffer = new byte[256];
        int result;
        try
        {
            result = Statx(AtFdCwd, System.Text.Encoding.UTF8.GetBytes(path + "\0"), 0, StatxType, buffer);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No way to ask here: carry on as before rather than refuse every store.
            return true;
        }

        if (result != 0)
        {
            // Gone or unreadable: the open that follows says which.
            return true;
        }

        var type = BitConverter.ToUInt16(buffer, StatxModeOffset) & ModeTypeMask;
        kind = type switch
        {
            0x1000 => "a named pipe",
            0x2000 => "a character device",
            0x6000 => "a block device",
            0xC000 => "a socket",
            0x4000 => "a folder",
            _ => "not a regular file",
        };
        return type == RegularFile;
    }

    /// <summary>Whether a new file can be made in <paramref name="folder"/> (permissions alone do not say so for root).</summary>
    public static bool FolderTakesFiles(string folder)
    {
        var probe = Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $".bladeholm-write-check-{Environment.ProcessId}-{Guid.NewGuid():N}"));
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }

            return true;
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Removes the half-made stores of copies of the game that were killed while making one. A build file of a
    /// copy that is still running is left alone unless it is long abandoned.
    /// </summary>
    public static void RemoveAbandonedBuilds(string storePath)
    {
        var folder = Path.GetDirectoryName(storePath)!;
        var prefix = Path.GetFileName(storePath) + BuildingMarker;
        IEnumerable<string> files;
        try
        {
            files = Directory.EnumerateFiles(folder, prefix + "*").ToList();
        }
        catch (IOException)
        {
            return;
        }
        catch (UnauthorizedAccessException)
        {
            return;
        }

        foreach (var file in files)
        {
            var rest = Path.GetFileName(file)[prefix.Length..];
            var dash = rest.IndexOf('-', StringComparison.Ordinal);
            if (dash <= 0 || !int.TryParse(rest.AsSpan(0, dash), NumberStyles.None, CultureInfo.InvariantCulture, out var pid))
            {
                continue;
            }

            if (IsRunning(pid) && DateTime.UtcNow - File.GetLastWriteTimeUtc(file) < AbandonedAfter)
            {
                continue;
            }

            DeleteQuietly(file);
        }
    }

    public static void DeleteQuietly(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private static bool IsRunning(int pid) => pid == Environment.ProcessId || Directory.Exists(string.Create(CultureInfo.InvariantCulture, $"/proc/{pid}"));

    [DllImport("libc", EntryPoint = "statx")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int Statx(int dirfd, byte[] path, int flags, uint mask, [Out] byte[] buffer);
}
