/*
 * Passes button presses to the ad facade, which may be absent: then the banner and interstitial
 * buttons do nothing, while the rewarded one counts a failure. A rewarded request hands over two
 * callbacks, and each raises its counter and rewrites its label.
 */
using System.Globalization;
using Bladeholm.Engine;
using Bladeholm.Engine.UI;

namespace Bladeholm.Game.Services;

/// <summary>The ad test panel: buttons that drive the ad facade, and two counters of rewarded-video outcomes.</summary>
public class AdsCallingScript : Behaviour
{
    public int success;
    public int fails;
    public Text? successCount;
    public Text? failCOunt;

    public void InitializeAds()
    {
        MobAdsNetwork.instance?.InitializeAds();
        Show(successCount, "0");
        Show(failCOunt, "0");
    }

    public void ShowIntersitial() => MobAdsNetwork.instance?.ShowInterstitial();

    public void ShowBanner() => MobAdsNetwork.instance?.showBanner();

    public void HideBanner() => MobAdsNetwork.instance?.HideBanner();

    public void ShowRewardedAd()
    {
        if (MobAdsNetwork.instance is { } ads)
        {
            // With no video loaded, the facade calls RewardFailed before this call returns, so the
            // failure count can rise at once.
            ads.ShowRewardedAd(RewardSuccessfull, RewardFailed);
        }
        else
        {
            // No facade in this scene: the video cannot be ready.
            RewardFailed();
        }
    }

    public void RewardSuccessfull()
    {
        success++;
        Show(successCount, success.ToString(CultureInfo.InvariantCulture));
    }

    public void RewardFailed()
    {
        fails++;
        Show(failCOunt, fails.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// A label the scene leaves unset is skipped; the count behind it still goes up.
    /// </summary>
    private static void Show(Text? text, string value)
    {
        if (text != null)
        {
            text.Value = value;
        }
    }
}
