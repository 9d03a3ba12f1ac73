namespace Bladeholm.Engine.Services.Ads;

/// <summary>What a load asks the network for: keywords and extras such as "npa" (non-personalised ads).</summary>
public sealed class AdRequest
{
    private AdRequest(IReadOnlyList<string> keywords, IReadOnlyDictionary<string, string> extras)
    {
        Keywords = keywords;
        Extras = extras;
    }

    public IReadOnlyList<string> Keywords { get; }

    public IReadOnlyDictionary<string, string> Extras { get; }

    public sealed class Builder
    {
        private readonly List<string> keywords = new();
        private readonly Dictionary<string, string> extras = new(StringComparer.Ordinal);

        public Builder AddKeyword(string keyword)
        {
            keywords.Add(keyword ?? "");
            return this;
        }

        public Builder AddExtra(string key, string value)
        {
            extras[key ?? ""] = value ?? "";
            return this;
        }

        public AdRequest Build() => new(keywords.ToArray(), new Dictionary<string, string>(extras, StringComparer.Ordinal));
    }
}

/// <summary>Why a load or a show failed.</summary>
public sealed class AdErrorEventArgs : EventArgs
{
    public AdErrorEventArgs(string message)
    {
        Message = message;
    }

    public string Message { get; }
}

/// <summary>What a watched rewarded video pays, as the network sees it; the game decides what it is worth.</summary>
public sealed class RewardEventArgs : EventArgs
{
    public RewardEventArgs(string type, double amount)
    {
        Type = type;
        Amount = amount;
    }

    public string Type { get; }

    public double Amount { get; }
}

/// <summary>Sent to the start callback: which mediation adapters are ready.</summary>
public sealed class StartStatus
{
    public StartStatus(IReadOnlyList<string> readyAdapters)
    {
        ReadyAdapters = readyAdapters;
    }

    public IReadOnlyList<string> ReadyAdapters { get; }
}

public enum AdPosition
{
    Top,
    Bottom,
}

/// <summary>A banner's size in pixels; a width of 0 means the full width of the screen.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>Full screen width; the height follows the screen (50, 90 on taller screens).</summary>
    public static readonly AdSize FullWidth = new(0, 0);

    public static readonly AdSize Standard = new(320, 50);

    public bool IsFullWidth => Width <= 0;

    /// <summary>The banner's pixel size on a screen of this size.</summary>
    public (float Width, float Height) On(float screenWidth, float screenHeight)
    {
        if (!IsFullWidth)
        {
            return (Width, Height);
        }

        return (screenWidth, screenHeight > 720f ? 90f : 50f);
    }
}
