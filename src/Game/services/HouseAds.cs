/*
 * Holds a fixed list of house ads, each made of three texts and two colours. MobAdsNetwork hands
 * the list to the ad system when its first instance is created, before that instance can be
 * reached by callers.
 */
using Bladeholm.Engine;
using Bladeholm.Engine.Services.Ads;

namespace Bladeholm.Game.Services;

/// <summary>What the ads show: the game's own features, made here; nothing is fetched.</summary>
public static class HouseAds
{
    /// <summary>
    /// Built once, when the class is first used, and shared from then on. The figures in the texts,
    /// such as health 200 and 300 or levels 3 and 8, are plain words not read from the game's
    /// rules, so a change to those rules must be repeated here by hand.
    /// </summary>
    public static readonly IReadOnlyList<HouseAd> All = new[]
    {
        new HouseAd(
            "Seven blades await",
            "From the plain arming sword to the runed greatblade: win coins in the arena and claim them all.",
            "To the armoury",
            Color.FromBytes(52, 28, 24),
            Color.FromBytes(232, 170, 64)),
        new HouseAd(
            "Heavier armour, longer fights",
            "The two heavier armours raise your health to 200 and 300. Stand longer against the knights.",
            "Suit up",
            Color.FromBytes(28, 36, 52),
            Color.FromBytes(120, 180, 235)),
        new HouseAd(
            "Three arenas, thirteen levels",
            "Clear level 3 to open the second area and level 8 to reach the third. The knights grow bolder.",
            "Fight on",
            Color.FromBytes(30, 48, 30),
            Color.FromBytes(150, 215, 110)),
        new HouseAd(
            "Raise your shield",
            "Four shields to choose from. Block at the right moment and strike back hard.",
            "Pick a shield",
            Color.FromBytes(48, 40, 22),
            Color.FromBytes(245, 210, 90)),
        new HouseAd(
            "Fell once? Fight again",
            "Watch a short video after a death and carry on the fight from where you fell.",
            "Got it",
            Color.FromBytes(50, 22, 36),
            Color.FromBytes(240, 120, 150)),
    };
}
