namespace Bladeholm.Engine.Services.Analytics;

/// <summary>What one analytics record is.</summary>
public enum AnalyticsEventKind
{
    SessionStart,
    Custom,
    Progression,
    Ad,
    SessionEnd,
}

public enum ProgressionStatus
{
    Start,
    Complete,
    Fail,
}

public enum AdAction
{
    FailedShow,
    RewardReceived,
}

public enum AdType
{
    RewardedVideo,
    Interstitial,
    Banner,
}

/// <summary>
/// One recorded event. Only the fields of its kind are set: custom events carry an id and maybe a value,
/// progression events a status, two names and a score, ad events an action, a type, a network name and a placement.
/// </summary>
public sealed record AnalyticsEvent
{
    public required DateTime TimeUtc { get; init; }

    public required AnalyticsEventKind Kind { get; init; }

    public string? Id { get; init; }

    public float? Value { get; init; }

    public ProgressionStatus? Status { get; init; }

    public string? Progression1 { get; init; }

    public string? Progression2 { get; init; }

    public int? Score { get; init; }

    public AdAction? Action { get; init; }

    public AdType? AdType { get; init; }

    public string? NetworkName { get; init; }

    public string? Placement { get; init; }
}
