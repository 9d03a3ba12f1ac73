/*
 * Checks the analytics service from both ends: the JSON lines it leaves in a folder and the recent
 * events it keeps in memory. Tests call the event methods directly and then read the file back or
 * look at RecentEvents. Each test has its own temporary folder, which Dispose deletes. The recent
 * log is cleared first, because one test counts the warnings in it.
 */
using System.Text.Json;
using Bladeholm.Engine.Services.Analytics;
using Xunit;
using Bladeholm.Engine.Hosting;

namespace Bladeholm.Engine.Tests.Services;

public sealed class AnalyticsServiceTests : IDisposable
{
    /// <summary>
    /// The random part keeps test instances apart, since each one gets its own folder.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "bladeholm-analytics-" + Guid.NewGuid().ToString("N"));

    public AnalyticsServiceTests()
    {
        Directory.CreateDirectory(folder);
        Log.ClearRecent();
    }

    public void Dispose()
    {
        // A folder that cannot be deleted must not turn a passed test into a failed one, so I/O
        // errors are dropped here.
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void Each_event_is_one_json_line_with_its_utc_time_and_its_own_fields_and_a_later_run_appends()
    {
        // A fixed clock with 890 ms makes the time text exact, down to its three decimals.
        var clock = new DateTime(2026, 3, 4, 5, 6, 7, 890, DateTimeKind.Utc);
        using (var first = new AnalyticsService(folder, () => clock))
        {
            first.Start();
            first.CustomEvent("Main Menu:Start:1");
            first.CustomEvent("eventName", 50f);
            first.ProgressionEvent(ProgressionStatus.Complete, "GamePlay", "Level", 7);
            first.AdEvent(AdAction.FailedShow, AdType.RewardedVideo, "Sword Selection Coins", "0");
            first.EndSession();
        }

        // Opens the same file after the first service is disposed. No session is started here, so
        // this run adds its one event and nothing else.
        using (var second = new AnalyticsService(folder, () => clock.AddSeconds(1)))
        {
            second.CustomEvent("after");
        }

        var lines = File.ReadAllLines(Path.Combine(folder, "analytics.jsonl"));
        // Six lines from the first run, with session start and end around four events, plus one
        // from the second. Disposing a service adds no further session end.
        Assert.Equal(7, lines.Length);
        var docs = lines.Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal(
            new[] { "session_start", "custom", "custom", "progression", "ad", "session_end", "custom" },
            docs.Select(d => d.GetProperty("kind").GetString()));
        Assert.Equal("2026-03-04T05:06:07.890Z", docs[0].GetProperty("time").GetString());
        Assert.Equal("2026-03-04T05:06:08.890Z", docs[6].GetProperty("time").GetString());

        Assert.Equal("Main Menu:Start:1", docs[1].GetProperty("id").GetString());
        // An event without a value leaves the field out instead of writing null or 0.
        Assert.False(docs[1].TryGetProperty("value", out _));
        Assert.Equal(50.0, docs[2].GetProperty("value").GetDouble());

        Assert.Equal("complete", docs[3].GetProperty("status").GetString());
        Assert.Equal(("GamePlay", "Level", 7), (docs[3].GetProperty("progression1").GetString(), docs[3].GetProperty("progression2").GetString(), docs[3].GetProperty("score").GetInt32()));

        // Enum names are written in lower case with underscores: FailedShow becomes failed_show.
        Assert.Equal("failed_show", docs[4].GetProperty("action").GetString());
        Assert.Equal("rewarded_video", docs[4].GetProperty("ad_type").GetString());
        Assert.Equal(("Sword Selection Coins", "0"), (docs[4].GetProperty("network").GetString(), docs[4].GetProperty("placement").GetString()));
    }

    [Fact]
    public void The_host_opens_the_shared_service_in_its_data_folder_and_the_old_one_stops_writing()
    {
        using var host = new HeadlessHost();
        var other = Path.Combine(folder, "other");
        var first = AnalyticsService.OpenDataFolder(other);
        var second = AnalyticsService.OpenDataFolder(folder);
        Assert.Same(second, AnalyticsService.Shared);
        Assert.False(first.WritesToFile);

        // Opening made this folder, which did not exist before.
        Assert.True(Directory.Exists(other));
        AnalyticsService.Shared.CustomEvent("Main Menu:Start:1");
        // The file is read while the service is still open, so an event has to be on disk by the
        // time its call returns.
        Assert.Contains("Main Menu:Start:1", File.ReadAllText(Path.Combine(folder, AnalyticsService.FileName)), StringComparison.Ordinal);
    }

    [Fact]
    public void Memory_keeps_the_latest_events_and_a_second_start_opens_no_second_session()
    {
        // Without a folder the service works in memory alone.
        var service = new AnalyticsService(null);
        service.Start();
        service.Start();
        for (var i = 0; i < AnalyticsService.KeptEvents + 10; i++)
        {
            service.CustomEvent("e" + i);
        }

        var recent = service.RecentEvents;
        Assert.Equal(AnalyticsService.KeptEvents, recent.Count);
        // The session start and e0 to e(KeptEvents + 9) make KeptEvents + 11 events. The oldest 11
        // drop out, the session start and e0 to e9, so e10 comes first.
        Assert.Equal("e10", recent[0].Id);
        Assert.Equal("e" + (AnalyticsService.KeptEvents + 9), recent[^1].Id);
        Assert.Equal(1, service.SessionsStarted);
        Assert.All(recent, e => Assert.Equal(DateTimeKind.Utc, e.TimeUtc.Kind));

        service.EndSession();
        // Ending the session is what lets Start open another; the repeated Start above was
        // ignored.
        service.Start();
        Assert.Equal(2, service.SessionsStarted);
    }

    public static TheoryData<string> UnwritableTargets => new() { "full disk", "folder is a file", "folder is gone" };

    [Theory]
    [MemberData(nameof(UnwritableTargets))]
    public void A_log_that_cannot_be_written_costs_one_warning_and_events_go_on_in_memory(string target)
    {
        string dataFolder;
        switch (target)
        {
            case "full disk":
                // /dev/full refuses every write with "no space left on device".
                Assert.SkipUnless(File.Exists("/dev/full"), "needs /dev/full");
                // The log's own name leads to the device, so the failure comes from writing and
                // not from a missing file.
                File.CreateSymbolicLink(Path.Combine(folder, AnalyticsService.FileName), "/dev/full");
                dataFolder = folder;
                break;
            case "folder is a file":
                dataFolder = Path.Combine(folder, "not-a-folder");
                File.WriteAllText(dataFolder, "x");
                break;
            default:
                // The constructor does not create missing folders as OpenDataFolder does, so the
                // log cannot be opened here.
                dataFolder = Path.Combine(folder, "missing", "deeper");
                break;
        }

        using var service = new AnalyticsService(dataFolder);
        service.Start();
        for (var i = 0; i < 5; i++)
        {
            service.CustomEvent("e" + i);
        }

        Assert.False(service.WritesToFile);
        // The session start and five events are all kept, though none could be written.
        Assert.Equal(6, service.RecentEvents.Count);
        Assert.Single(Log.RecentLines, l => l.Level == LogLevel.Warning && l.Text.Contains("Analytics log", StringComparison.Ordinal));
    }
}
