/*
 * Checks which events the static Analytics calls leave in an AnalyticsService, and in what order.
 * The constructor installs a fresh service as AnalyticsService.Shared before each test body runs,
 * so the static calls report into an object the test can read through RecentEvents. The table test
 * finds an action by name in Calls, runs it and compares the events, turned into text by Describe,
 * with the matching row of Cases. The remaining tests cover number formatting, the session's start
 * and end, and a scene whose AnalyticsScript component does the reporting.
 */
using System.Globalization;
using Bladeholm.Engine;
using Bladeholm.Engine.Services.Analytics;
using Bladeholm.Game.Services;
using Xunit;
using Bladeholm.Engine.Hosting;

namespace Bladeholm.Game.Tests.Services;

public sealed class AnalyticsTests : IDisposable
{
    private readonly HeadlessHost host = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the culture from before
    /// the switch to the invariant one, and Dispose can put it back.
    /// </summary>
    private readonly CultureInfo culture = CultureInfo.CurrentCulture;
    private readonly AnalyticsService service = new(null);

    public AnalyticsTests()
    {
        AnalyticsService.Shared = service;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
    }

    public void Dispose()
    {
        host.Dispose();
        CultureInfo.CurrentCulture = culture;
    }

    /// <summary>
    /// Keyed by name so that the theory rows carry plain strings instead of delegates. A row in
    /// Cases whose name is absent here fails at the lookup. The lambdas run only when invoked,
    /// after the constructor has installed the service.
    /// </summary>
    private static readonly Dictionary<string, Action> Calls = new()
    {
        ["main menu start"] = () => Analytics.LogEvent("Main Menu", "Start", 1f),
        ["menu to swords"] = () => Analytics.LogEvent("Main Menu to Sword Selection", "Start", 1f),
        ["swords to areas"] = () => Analytics.LogEvent("Sword Selection to Area Selection", "Start", 1f),
        ["areas to levels"] = () => Analytics.LogEvent("Area Selection to Level Selection", "Start", 1f),
        ["absent pieces"] = () => Analytics.LogEvent(null!, null!, 3f),
        ["seven digits"] = () => Analytics.LogEvent("a", "b", 1234567f),
        ["eight digits"] = () => Analytics.LogEvent("a", "b", 12345678f),
        ["level start 5"] = () => Analytics.LogLevelStart(5),
        ["level complete 7"] = () => Analytics.LogLevelComplete(7),
        ["level complete 0"] = () => Analytics.LogLevelComplete(0),
        ["level fail 12"] = () => Analytics.LogLevelFail(12),
        ["continue reward"] = () => Analytics.rewardGivenToUser("Gameplay", 4),
        ["continue failed"] = () => Analytics.rewardedVideoFailed("Gameplay", 4),
        ["coins reward"] = () => Analytics.rewardGivenToUser("Sword Selection Coins", 100),
        ["coins failed"] = () => Analytics.rewardedVideoFailed("Sword Selection Coins", 0),
        ["negative placement"] = () => Analytics.rewardGivenToUser("x", -3),
        ["screen"] = () => Analytics.LogScreen("Shop"),
    };

    // What reaches the service, one text per event: "custom id", "progression status p1 p2 score", "ad action network placement".
    public static TheoryData<string, string[]> Cases => new()
    {
        { "main menu start", ["custom Main Menu:Start:1"] },
        { "menu to swords", ["custom Main Menu to Sword Selection:Start:1"] },
        { "swords to areas", ["custom Sword Selection to Area Selection:Start:1"] },
        { "areas to levels", ["custom Area Selection to Level Selection:Start:1"] },
        { "absent pieces", ["custom ::3"] },
        { "seven digits", ["custom a:b:1234567"] },
        { "eight digits", ["custom a:b:1.234568E+07"] },
        { "level start 5", ["progression Start GamePlay Level 5"] },
        { "level complete 7", ["progression Complete GamePlay Level 7", "custom LevelComplete:levelNumber:7"] },
        { "level complete 0", ["progression Complete GamePlay Level 0", "custom LevelComplete:levelNumber:0"] },
        { "level fail 12", ["progression Fail GamePlay Level 12", "custom LevelFail:levelNumber:12"] },
        { "continue reward", ["ad RewardReceived RewardedVideo Gameplay 4"] },
        { "continue failed", ["ad FailedShow RewardedVideo Gameplay 4"] },
        { "coins reward", ["ad RewardReceived RewardedVideo Sword Selection Coins 100"] },
        { "coins failed", ["ad FailedShow RewardedVideo Sword Selection Coins 0"] },
        { "negative placement", ["ad RewardReceived RewardedVideo x -3"] },
        { "screen", ["custom screenName:Shop"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_report_sends_exactly_these_events_in_this_order(string call, string[] expected)
    {
        Calls[call]();
        // Compares whole sequences, so a missing, extra or swapped event fails: "level complete 7"
        // must give its progression event first and its custom event second. No session has been
        // started here, and the events are recorded all the same.
        Assert.Equal(expected, service.RecentEvents.Select(Describe));

        // The value of a custom event from LogEvent lives in its id only.
        Assert.All(service.RecentEvents, e => Assert.Null(e.Value));
    }

    /// <summary>
    /// The culture decides the decimal separator, and the value stays a float of about seven
    /// digits: 0.1f must give "0,1", without the stray digits that widening to double would bring.
    /// The same limit turns 12345678f into 1.234568E+07 in Cases.
    /// </summary>
    [Theory]
    [InlineData("de-DE", 2.5f, "a:b:2,5")]
    [InlineData("fr-FR", 0.125f, "a:b:0,125")]
    [InlineData("en-US", 2.5f, "a:b:2.5")]
    [InlineData("de-DE", 1f, "a:b:1")]
    [InlineData("de-DE", 0.1f, "a:b:0,1")]
    public void The_value_is_written_in_the_general_format_of_the_current_culture(string cultureName, float value, string id)
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(cultureName);
        Analytics.LogEvent("a", "b", value);
        Assert.Equal(id, Assert.Single(service.RecentEvents).Id);
    }

    [Fact]
    public void Initialize_starts_and_game_over_ends_the_session()
    {
        Analytics.initialize(false);
        Assert.True(service.IsStarted);
        Analytics.GameOver();
        Assert.False(service.IsStarted);
        // The exact list also shows that neither call adds an event of another kind.
        Assert.Equal(
            new[] { AnalyticsEventKind.SessionStart, AnalyticsEventKind.SessionEnd },
            service.RecentEvents.Select(e => e.Kind));
    }

    [Fact]
    public void A_scene_carrying_the_analytics_script_starts_analytics_and_sends_its_test_event_with_a_separate_value()
    {
        host.Scenes.Register("T", 0, _ => new SceneObject("analytics").AddComponent<AnalyticsScript>());
        host.LoadScene("T");
        // Loading the scene only creates the component; analytics starts with the first stepped
        // frame.
        Assert.False(service.IsStarted);

        host.Step();
        Assert.True(service.IsStarted);
        var sent = Assert.Single(service.RecentEvents, e => e.Kind == AnalyticsEventKind.Custom);
        // Here the number travels in Value and the id stays bare, unlike LogEvent, which would
        // fold 50 into the id.
        Assert.Equal(("eventName", 50f), (sent.Id, sent.Value));

        // Further frames must not repeat the test event.
        host.Step(3);
        Assert.Single(service.RecentEvents, e => e.Kind == AnalyticsEventKind.Custom);
    }

    /// <summary>
    /// Value is left out of the custom text, which is why the table test checks it separately.
    /// Kinds without a format of their own give just their name, so a stray session event would
    /// still spoil the comparison.
    /// </summary>
    private static string Describe(AnalyticsEvent e) => e.Kind switch
    {
        AnalyticsEventKind.Custom => $"custom {e.Id}",
        AnalyticsEventKind.Progression => $"progression {e.Status} {e.Progression1} {e.Progression2} {e.Score}",
        AnalyticsEventKind.Ad => $"ad {e.Action} {e.AdType} {e.NetworkName} {e.Placement}",
        _ => e.Kind.ToString(),
    };
}
