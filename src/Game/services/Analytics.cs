using System.Globalization;
using Bladeholm.Engine.Services.Analytics;

namespace Bladeholm.Game.Services;

/// <summary>
/// Every analytics report of the game goes through here. Sends and forgets: no state, no queue, no retry.
/// </summary>
public static class Analytics
{
    /// <summary>One custom event whose id is "category:name:value"; the value rides inside the id only.</summary>
    public static void LogEvent(string eventCategory, string eventName, float value) =>
        AnalyticsService.Shared.CustomEvent(string.Concat(eventCategory, ":", eventName, ":", ValueText(value)));

    public static void LogLevelStart(int levelNo) =>
        AnalyticsService.Shared.ProgressionEvent(ProgressionStatus.Start, "GamePlay", "Level", levelNo);

    public static void LogLevelComplete(int levelNo)
    {
        AnalyticsService.Shared.ProgressionEvent(ProgressionStatus.Complete, "GamePlay", "Level", levelNo);
        LogEvent("LevelComplete", "levelNumber", levelNo);
    }

    public static void LogLevelFail(int levelNo)
    {
        AnalyticsService.Shared.ProgressionEvent(ProgressionStatus.Fail, "GamePlay", "Level", levelNo);
        LogEvent("LevelFail", "levelNumber", levelNo);
    }

    public static void rewardGivenToUser(string scene, int value) =>
        AnalyticsService.Shared.AdEvent(AdAction.RewardReceived, AdType.RewardedVideo, scene, value.ToString(CultureInfo.InvariantCulture));

    public static void rewardedVideoFailed(string scene, int value) =>
        AnalyticsService.Shared.AdEvent(AdAction.FailedShow, AdType.RewardedVideo, scene, value.ToString(CultureInfo.InvariantCulture));

    public static void LogScreen(string screenName) =>
        AnalyticsService.Shared.CustomEvent(string.Concat("screenName:", screenName));

    public static void initialize(bool val) => AnalyticsService.Shared.Start();

    public static void GameOver() => AnalyticsService.Shared.EndSession();

    // The general format of a 32-bit float: seven significant digits at most, the player's own decimal separator.
    internal static string ValueText(float value) => value.ToString("G7", CultureInfo.CurrentCulture);
}
