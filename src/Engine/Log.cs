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
/// in memory so tests and the in-game console can read them back. While an engine runtime is current
/// its own lines are the ones read back, so runtimes side by side do not see each other's; with none,
/// a flow of control that called <see cref="ClearRecent"/> reads back only what it wrote since.
/// </summary>
public static class Log
{
    private const int KeptLines = 512;
    private static readonly object Gate = new();
    private static readonly Queue<LogLine> ProcessRecent = new();
    private static readonly AsyncLocal<Queue<LogLine>?> FlowRecent = new();
    private static readonly List<Action<LogLine>> Sinks = new();

    private static Queue<LogLine> Recent => EngineRuntime.Current?.KeptLog ?? FlowRecent.Value ?? ProcessRecent;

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
            Keep(ProcessRecent, line);
            var own = Recent;
            if (!ReferenceEquals(own, ProcessRecent))
            {
                Keep(own, line);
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

    private static void Keep(Queue<LogLine> queue, LogLine line)
    {
        queue.Enqueue(line);
        while (queue.Count > KeptLines)
        {
            queue.Dequeue();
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

    /// <summary>Forgets the kept lines of the current runtime, or with none, starts this flow's own record.</summary>
    public static void ClearRecent()
    {
        lock (Gate)
        {
            if (EngineRuntime.Current is { } runtime)
            {
                runtime.KeptLog.Clear();
            }
            else
            {
                FlowRecent.Value = new Queue<LogLine>();
            }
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
