using System.Globalization;

namespace Bladeholm.Engine;

public enum LogLevel
{
    Debug = 0,
    Info = 1,
    Warning = 2,
    Error = 3,
    Off = 4,
}

/// <summary>
/// One log for the whole process. Lines go to every sink; the last few hundred are kept
/// in memory so tests and the in-game console can read them back.
/// </summary>
public static class Log
{
    private const int KeptLines = 512;
    private static readonly object Gate = new();
    private static readonly Queue<LogLine> Recent = new();
    private static readonly List<Action<LogLine>> Sinks = new();

    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <summary>Lines kept in memory, whatever the minimum level; oldest first.</summary>
    public static IReadOnlyList<LogLine> RecentLines
    {
        get
        {
            lock (Gate)
            {
                return Recent.ToArray();
            }
        }
    }

    public static void Debug(string text) => Write(LogLevel.Debug, text);

    public static void Info(string text) => Write(LogLevel.Info, text);

    public static void Warning(string text) => Write(LogLevel.Warning, text);

    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Write(LogLevel level, string text)
    {
        var line = new LogLine(DateTime.UtcNow, level, text);
        Action<LogLine>[] sinks;
        lock (Gate)
        {
            Recent.Enqueue(line);
            while (Recent.Count > KeptLines)
            {
                Recent.Dequeue();
            }

            if (level < MinimumLevel || Sinks.Count == 0)
            {
                return;
            }

            sinks = Sinks.ToArray();
        }

        foreach (var sink in sinks)
        {
            try
            {
                sink(line);
            }
            catch (IOException)
            {
                // A full disk must not stop the game; the line stays in memory.
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }

    public static void AddSink(Action<LogLine> sink)
    {
        lock (Gate)
        {
            Sinks.Add(sink);
        }
    }

    public static void RemoveSink(Action<LogLine> sink)
    {
        lock (Gate)
        {
            Sinks.Remove(sink);
        }
    }

    public static void ClearRecent()
    {
        lock (Gate)
        {
            Recent.Clear();
        }
    }

    /// <summary>True when a kept line of at least <paramref name="level"/> contains <paramref name="fragment"/>.</summary>
    public static bool Contains(string fragment, LogLevel level = LogLevel.Debug)
    {
        lock (Gate)
        {
            foreach (var line in Recent)
            {
                if (line.Level >= level && line.Text.Contains(fragment, StringComparison.Ordinal))
                {
                    return true;
                }
            }
        }

        return false;
    }
}

public readonly record struct LogLine(DateTime TimeUtc, LogLevel Level, string Text)
{
    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{TimeUtc:HH:mm:ss.fff} {LevelName(Level)} {Text}");

    private static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Debug => "debug",
        LogLevel.Info => "info ",
        LogLevel.Warning => "warn ",
        LogLevel.Error => "ERROR",
        _ => "     ",
    };
}
