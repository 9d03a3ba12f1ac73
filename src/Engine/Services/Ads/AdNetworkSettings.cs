using System.Globalization;

namespace Bladeholm.Engine.Services.Ads;

/// <summary>
/// How the ad network behaves. Every failure path can be reached from here: a fill rate of 0 fails every load,
/// a show failure rate of 1 fails every show, going offline fails loads with a network error.
/// </summary>
public sealed record AdNetworkSettings
{
    /// <summary>Chance, 0..1, that a load finds an ad; the rest fail with "No fill".</summary>
    public float FillRate { get; init; } = 1f;

    /// <summary>Real seconds from a load request to its loaded or failed event.</summary>
    public float LoadDelaySeconds { get; init; } = 1.5f;

    /// <summary>Real seconds from the start request to its completion callback.</summary>
    public float StartDelaySeconds { get; init; } = 0.5f;

    /// <summary>Chance, 0..1, that showing a loaded full-screen ad fails.</summary>
    public float ShowFailureRate { get; init; }

    /// <summary>Real seconds before an interstitial's close button appears.</summary>
    public float InterstitialCloseDelaySeconds { get; init; } = 3f;

    /// <summary>Length of a rewarded video in real seconds; it pays only when watched to the end.</summary>
    public float RewardedVideoSeconds { get; init; } = 5f;

    /// <summary>Loads fail with a network error while the internet is not reachable.</summary>
    public bool NeedsInternet { get; init; } = true;

    /// <summary>Seed of the fill and show-failure rolls; null for a different run each time.</summary>
    public int? Seed { get; init; }

    /// <summary>The names <see cref="With"/> understands, for a settings file or the command line.</summary>
    public static readonly IReadOnlyList<string> Names = new[]
    {
        "fill-rate", "load-delay", "start-delay", "show-failure-rate",
        "interstitial-close-delay", "rewarded-video-seconds", "needs-internet", "seed",
    };

    /// <summary>
    /// These settings with the one called <paramref name="name"/> set from text (numbers in invariant form,
    /// "true"/"false", a seed or "random"). An unknown name or a bad value gets one warning and changes nothing.
    /// </summary>
    public AdNetworkSettings With(string name, string value)
    {
        var v = (value ?? "").Trim();
        var number = float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f);
        AdNetworkSettings? changed = name switch
        {
            "fill-rate" when number => this with { FillRate = f },
            "load-delay" when number => this with { LoadDelaySeconds = f },
            "start-delay" when number => this with { StartDelaySeconds = f },
            "show-failure-rate" when number => this with { ShowFailureRate = f },
            "interstitial-close-delay" when number => this with { InterstitialCloseDelaySeconds = f },
            "rewarded-video-seconds" when number => this with { RewardedVideoSeconds = f },
            "needs-internet" when TryBool(v, out var b) => this with { NeedsInternet = b },
            "seed" when v.Equals("random", StringComparison.OrdinalIgnoreCase) => this with { Seed = null },
            "seed" when int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed) => this with { Seed = seed },
            _ => null,
        };

        if (changed == null)
        {
            Log.Warning(Names.Contains(name)
                ? $"Ad setting '{name}' cannot be '{value}'; it stays as it was"
                : $"Unknown ad setting '{name}' ignored (known: {string.Join(", ", Names)})");
            return this;
        }

        return changed.Sanitized();
    }

    /// <summary>The same settings with out-of-range numbers brought back into range.</summary>
    public AdNetworkSettings Sanitized() => this with
    {
        FillRate = Clamp01(FillRate),
        ShowFailureRate = Clamp01(ShowFailureRate),
        LoadDelaySeconds = NonNegative(LoadDelaySeconds),
        StartDelaySeconds = NonNegative(StartDelaySeconds),
        InterstitialCloseDelaySeconds = NonNegative(InterstitialCloseDelaySeconds),
        RewardedVideoSeconds = NonNegative(RewardedVideoSeconds),
    };

    private static bool TryBool(string v, out bool b)
    {
        switch (v.ToLowerInvariant())
        {
            case "true" or "yes" or "on" or "1":
                b = true;
                return true;
            case "false" or "no" or "off" or "0":
                b = false;
                return true;
            default:
                b = false;
                return false;
        }
    }

    private static float Clamp01(float v) => float.IsNaN(v) ? 1f : Math.Clamp(v, 0f, 1f);

    private static float NonNegative(float v) => float.IsNaN(v) ? 0f : Math.Max(0f, v);
}
