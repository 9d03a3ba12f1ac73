namespace Bladeholm.Engine.Services.Ads;

/// <summary>
/// What an ad shows: the network serves only house ads, made in code by the game; nothing is fetched.
/// </summary>
public sealed record HouseAd(string Title, string Body, string CallToAction, Color Background, Color Accent)
{
    /// <summary>Served while the game has not installed its own.</summary>
    public static readonly IReadOnlyList<HouseAd> Defaults = new[]
    {
        new HouseAd("Advertisement", "Your message here.", "OK", Color.FromBytes(40, 44, 52), Color.FromBytes(230, 180, 60)),
    };
}
