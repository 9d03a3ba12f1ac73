using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Bladeholm.Engine.Services.Analytics;

/// <summary>
/// The game's own analytics service: a session start, custom, progression and ad events, and a session end.
/// Each event is appended, with its UTC time, as one JSON line to "analytics.jsonl" in the data folder the
/// host gives it, and the latest ones are kept in memory. When the file cannot be written (full or read-only
/// disk, a folder that is not there) one warning is logged and events go on in memory only.
/// </summary>
public sealed class AnalyticsService : IDisposable
{
    public const string FileName = "analytics.jsonl";

    /// <summary>How many of the latest events stay in memory.</summary>
    public const int KeptEvents = 256;

    private readonly object gate = new();
    private readonly Queue<AnalyticsEvent> recent = new();
    private readonly ArrayBufferWriter<byte> buffer = new(256);
    private readonly Func<DateTime> clock;
    private FileStream? file;
    private bool fileFailed;
    private bool disposed;

    /// <param name="dataFolder">The folder that holds the log file; null keeps events in memory only.</param>
    /// <param name="clock">The UTC clock; the system's when absent.</param>
    public AnalyticsService(string? dataFolder, Func<DateTime>? clock = null)
    {
        FilePath = string.IsNullOrEmpty(dataFolder) ? null : Path.Combine(dataFolder, FileName);
        this.clock = clock ?? (static () => DateTime.UtcNow);
    }

    /// <summary>
    /// The service the game reports to: the running engine's (<see cref="EngineRuntime.Analytics"/>).
    /// A memory-only one until the host sets its own.
    /// </summary>
    public static AnalyticsService Shared
    {
        get => Runtime.Analytics;
        set => Runtime.Analytics = value;
    }

    private static EngineRuntime Runtime =>
        EngineRuntime.Current ?? throw new InvalidOperationException("Analytics belong to the engine, and no engine is running.");

    /// <summary>
    /// Makes a service writing to the data folder (see <see cref="Storage.DataFolder.Resolve"/>) the running
    /// engine's, as the host does at start-up; the previous one is closed.
    /// </summary>
    public static AnalyticsService OpenDataFolder(string? overrideDir = null)
    {
        var runtime = Runtime;
        var opened = new AnalyticsService(Storage.DataFolder.Resolve(overrideDir));
        var previous = runtime.Analytics;
        runtime.Analytics = opened;
        if (!ReferenceEquals(previous, opened))
        {
            previous.Dispose();
        }

        return opened;
    }

    /// <summary>The log file, or null when events are kept in memory only.</summary>
    public string? FilePath { get; }

    /// <summary>False once the file has refused a write; events then live in memory only.</summary>
    public bool WritesToFile
    {
        get
        {
            lock (gate)
            {
                return FilePath != null && !fileFailed && !disposed;
            }
        }
    }

    public bool IsStarted { get; private set; }

    /// <summary>How many times a session has been started (a start while started does not count).</summary>
    public int SessionsStarted { get; private set; }

    /// <summary>The latest events, oldest first.</summary>
    public IReadOnlyList<AnalyticsEvent> RecentEvents
    {
        get
        {
            lock (gate)
            {
                return recent.ToArray();
            }
        }
    }

    public void ClearRecent()
    {
        lock (gate)
        {
            recent.Clear();
        }
    }

    /// <summary>Starts a session. Starting a started service changes nothing.</summary>
    public void Start()
    {
        lock (gate)
        {
            if (IsStarted)
            {
                return;
            }

            IsStarted = true;
            SessionsStarted++;
            Record(new AnalyticsEvent { TimeUtc = clock(), Kind = AnalyticsEventKind.SessionStart });
        }
    }

    /// <summary>Ends the session; events sent afterwards are still recorded, and a later start opens a new one.</summary>
    public void EndSession()
    {
        lock (gate)
        {
            if (!IsStarted)
            {
                return;
            }

            IsStarted = false;
            Record(new AnalyticsEvent { TimeUtc = clock(), Kind = AnalyticsEventKind.SessionEnd });
        }
    }

    public void CustomEvent(string? id) =>
        Add(new AnalyticsEvent { TimeUtc = clock(), Kind = AnalyticsEventKind.Custom, Id = id ?? "" });

    public void CustomEvent(string? id, float value) =>
        Add(new AnalyticsEvent { TimeUtc = clock(), Kind = AnalyticsEventKind.Custom, Id = id ?? "", Value = value });

    public void ProgressionEvent(ProgressionStatus status, string? progression1, string? progression2, int score) =>
        Add(new AnalyticsEvent
        {
            TimeUtc = clock(),
            Kind = AnalyticsEventKind.Progression,
            Status = status,
            Progression1 = progression1 ?? "",
            Progression2 = progression2 ?? "",
            Score = score,
        });

    public void AdEvent(AdAction action, AdType adType, string? networkName, string? placement) =>
        Add(new AnalyticsEvent
        {
            TimeUtc = clock(),
            Kind = AnalyticsEventKind.Ad,
            Action = action,
            AdType = adType,
            NetworkName = networkName ?? "",
            Placement = placement ?? "",
        });

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            file?.Dispose();
            file = null;
        }
    }

    /// <summary>The JSON line written for an event (without the line break).</summary>
    public static string ToJsonLine(AnalyticsEvent e)
    {
        var w = new ArrayBufferWriter<byte>(256);
        WriteJson(w, e);
        return System.Text.Encoding.UTF8.GetString(w.WrittenSpan);
    }

    private void Add(AnalyticsEvent e)
    {
        lock (gate)
        {
            Record(e);
        }
    }

    private void Record(AnalyticsEvent e)
    {
        recent.Enqueue(e);
        while (recent.Count > KeptEvents)
        {
            recent.Dequeue();
        }

        if (FilePath == null || fileFailed || disposed)
        {
            return;
        }

        try
        {
            file ??= new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            buffer.ResetWrittenCount();
            WriteJson(buffer, e);
            buffer.Write("\n"u8);
            file.Write(buffer.WrittenSpan);

            // Flushed per event: a crash right after a level loses nothing already reported.
            file.Flush();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            fileFailed = true;
            Log.Warning($"Analytics log '{FilePath}' cannot be written ({ex.Message}); events are kept in memory only");
            try
            {
                file?.Dispose();
            }
            catch (IOException)
            {
                // The bytes it still holds cannot go anywhere either.
            }

            file = null;
        }
    }

    private static void WriteJson(IBufferWriter<byte> output, AnalyticsEvent e)
    {
        using var w = new Utf8JsonWriter(output);
        w.WriteStartObject();
        w.WriteString("time", e.TimeUtc.ToUniversalTime().ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
        w.WriteString("kind", e.Kind switch
        {
            AnalyticsEventKind.SessionStart => "session_start",
            AnalyticsEventKind.Custom => "custom",
            AnalyticsEventKind.Progression => "progression",
            AnalyticsEventKind.Ad => "ad",
            _ => "session_end",
        });
        if (e.Id != null)
        {
            w.WriteString("id", e.Id);
        }

        if (e.Value is { } v)
        {
            if (float.IsFinite(v))
            {
                w.WriteNumber("value", v);
            }
            else
            {
                // JSON has no NaN or infinity.
                w.WriteString("value", v.ToString(CultureInfo.InvariantCulture));
            }
        }

        if (e.Status is { } s)
        {
            w.WriteString("status", s switch
            {
                ProgressionStatus.Start => "start",
                ProgressionStatus.Complete => "complete",
                _ => "fail",
            });
        }

        if (e.Progression1 != null)
        {
            w.WriteString("progression1", e.Progression1);
        }

        if (e.Progression2 != null)
        {
            w.WriteString("progression2", e.Progression2);
        }

        if (e.Score is { } score)
        {
            w.WriteNumber("score", score);
        }

        if (e.Action is { } a)
        {
            w.WriteString("action", a == AdAction.FailedShow ? "failed_show" : "reward_received");
        }

        if (e.AdType is { } t)
        {
            w.WriteString("ad_type", t switch
            {
                AdType.RewardedVideo => "rewarded_video",
                AdType.Interstitial => "interstitial",
                _ => "banner",
            });
        }

        if (e.NetworkName != null)
        {
            w.WriteString("network", e.NetworkName);
        }

        if (e.Placement != null)
        {
            w.WriteString("placement", e.Placement);
        }

        w.WriteEndObject();
    }
}
