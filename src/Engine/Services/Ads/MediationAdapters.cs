namespace Bladeholm.Engine.Services.Ads;

/// <summary>
/// The four mediation adapters the network hands requests to. Each one only records the consent it was given;
/// null means nobody has told it anything yet.
/// </summary>
public sealed class MediationAdapters
{
    public DataCollectionAdapter First { get; } = new();

    public UserConsentAdapter Second { get; } = new();

    public ConsentMetadataAdapter Third { get; } = new();

    public ConsentStringAdapter Fourth { get; } = new();

    /// <summary>Names handed to the start callback.</summary>
    public IReadOnlyList<string> Names { get; } = new[] { "adapter-1", "adapter-2", "adapter-3", "adapter-4" };

    /// <summary>True while no adapter has been given any consent setting.</summary>
    public bool Untouched =>
        First.RestrictDataCollection == null && Second.HasUserConsent == null && Third.Consent == null &&
        Fourth.ConsentRequired == null && Fourth.ConsentString == null;
}

/// <summary>Takes a data-collection restriction switch.</summary>
public sealed class DataCollectionAdapter
{
    public bool? RestrictDataCollection { get; private set; }

    public void SetRestrictDataCollection(bool value) => RestrictDataCollection = value;
}

/// <summary>Takes a has-user-consent switch.</summary>
public sealed class UserConsentAdapter
{
    public bool? HasUserConsent { get; private set; }

    public void SetHasUserConsent(bool value) => HasUserConsent = value;
}

/// <summary>Takes consent as a metadata entry.</summary>
public sealed class ConsentMetadataAdapter
{
    private readonly Dictionary<string, string> metadata = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, string> Metadata => metadata;

    /// <summary>The "consent" entry, or null when it was never set.</summary>
    public bool? Consent => metadata.TryGetValue("consent", out var v) ? v == "true" : null;

    public void SetConsentMetadata(bool consent) => metadata["consent"] = consent ? "true" : "false";
}

/// <summary>Takes a consent-required switch and a consent string.</summary>
public sealed class ConsentStringAdapter
{
    public bool? ConsentRequired { get; private set; }

    public string? ConsentString { get; private set; }

    public void SetConsentRequired(bool value) => ConsentRequired = value;

    public void SetConsentString(string value) => ConsentString = value ?? "";
}
