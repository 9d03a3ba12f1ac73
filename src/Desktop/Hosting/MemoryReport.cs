using System.Globalization;

namespace Bladeholm.Desktop.Hosting;

/// <summary>
/// What the process holds, split the way it matters when memory is tight: the managed heap against the
/// resident set the kernel counts (native libraries, the GL driver's buffers, sound). Read from /proc on Linux.
/// </summary>
public static class MemoryReport
{
    /// <summary>One line for the log: managed heap, resident set now and at its peak, anonymous against file-backed pages.</summary>
    public static string Describe()
    {
        // The collector's own figures describe its last collection; before the first one only the heap's size is known.
        var gc = GC.GetGCMemoryInfo();
        var committed = gc.Index > 0 ? string.Create(CultureInfo.InvariantCulture, $"{Mb(gc.TotalCommittedBytes):0.0} MB committed") : "no collection yet";
        var status = ReadStatus();
        return string.Create(
            CultureInfo.InvariantCulture,
            $"managed heap {Mb(GC.GetTotalMemory(forceFullCollection: false)):0.0} MB ({committed}), "
            + $"resident {Kb(status, "VmRSS")} (peak {Kb(status, "VmHWM")}; anonymous {Kb(status, "RssAnon")}, files {Kb(status, "RssFile")})");
    }

    private static Dictionary<string, long> ReadStatus()
    {
        var values = new Dictionary<string, long>(StringComparer.Ordinal);
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                var colon = line.IndexOf(':', StringComparison.Ordinal);
                if (colon <= 0)
                {
                    continue;
                }

                var rest = line[(colon + 1)..].Trim();
                if (rest.EndsWith(" kB", StringComparison.Ordinal)
                    && long.TryParse(rest[..^3], NumberStyles.Integer, CultureInfo.InvariantCulture, out var kb))
                {
                    values[line[..colon]] = kb;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not Linux, or /proc is hidden: the report says "?" for what it could not read.
        }

        return values;
    }

    private static string Kb(Dictionary<string, long> status, string key) =>
        status.TryGetValue(key, out var kb) ? string.Create(CultureInfo.InvariantCulture, $"{kb / 1024.0:0.0} MB") : "?";

    private static double Mb(long bytes) => bytes / (1024.0 * 1024.0);
}
