/*
 * Sells locked swords, shields and armours for coins and pays coins for a watched video. The three
 * unlock handlers share Buy, which checks the id and the balance, takes the price and stores
 * ownership; the handler then redraws the lock and opens the success popup. The video path runs
 * from AdConfirmationPopup through ShowRewardedAd to one of two callbacks, and its coins are added
 * only in Success. The handlers that close a popup bring back the knight and the screen's focus.
 */
using System.Collections;
using Bladeholm.Engine;
using Bladeholm.Engine.Storage;
using Bladeholm.Game.Content;
using Bladeholm.Game.Services;
using Bladeholm.Game.State;

namespace Bladeholm.Game.Frontend;

/// <summary>Buying locked items with coins and the rewarded video that pays coins.</summary>
public partial class SwordsSelection
{
    public const int VideoReward = 100;
    public const string RewardPlacement = "Sword Selection Coins";

    public void UnlockSword(int id)
    {
        MenuScreen.PlayClick(click);
        if (Buy(EquipmentCategory.Sword, swordPrefs, id))
        {
            // The redraw reads the ownership Buy has just stored, for the sword now chosen in
            // GameManager.
            HideSwordLocks();
            PurchaseDialogs(1);
        }
    }

    public void UnlockShield(int id)
    {
        MenuScreen.PlayClick(click);
        if (Buy(EquipmentCategory.Shield, shieldPrefs, id))
        {
            HideShieldLocks();
            PurchaseDialogs(1);
        }
    }

    public void UnlockArmour(int id)
    {
        MenuScreen.PlayClick(click);
        if (Buy(EquipmentCategory.Armour, armourPrefs, id))
        {
            HideArmourLocks();
            PurchaseDialogs(1);
        }
    }

    /// <summary>
    /// 1 means bought; any other number opens the not-enough popup, which Buy asks for with 2.
    /// </summary>
    public void PurchaseDialogs(int id) => OpenPopup(id == 1 ? successPopup : notEnoughCoinsPopup);

    public void BtnOk()
    {
        MenuScreen.PlayClick(click);
        ShowPlayer(true);
        successPopup?.SetActive(false);
        notEnoughCoinsPopup?.SetActive(false);
        swordNotUnlocked?.SetActive(false);
        shieldNotUnlocked?.SetActive(false);
        armourNotUnlocked?.SetActive(false);
        MenuScreen.Focus(this, firstButton);
    }

    public void AdConfirmationPopup()
    {
        MenuScreen.PlayClick(click);
        OpenPopup(confirmationPopup);
    }

    public void NoAd()
    {
        MenuScreen.PlayClick(click);
        ShowPlayer(true);
        confirmationPopup?.SetActive(false);
        MenuScreen.Focus(this, firstButton);
    }

    public void ShowRewardedAd()
    {
        Time.TimeScale = 1f;
        MenuScreen.PlayClick(click);
        if (MobAdsNetwork.instance is { } ads)
        {
            ads.ShowRewardedAd(RewardSuccessfull, RewardFailed);
        }
        else
        {
            RewardFailed();
        }
    }

    public void RewardSuccessfull()
    {
        Time.TimeScale = 1f;
        // The ad's answer can arrive after this screen is gone, so the sequence starts only while
        // the object still exists.
        if (!Destroyed)
        {
            StartSequence(Success());
        }
    }

    /// <summary>
    /// Also called directly when there is no ad network. The confirmation popup closes as the
    /// no-connection one opens, so the two do not overlap.
    /// </summary>
    public void RewardFailed()
    {
        Analytics.rewardedVideoFailed(RewardPlacement, 0);
        ShowPlayer(false);
        confirmationPopup?.SetActive(false);
        noInternetConnection?.SetActive(true);
        FocusPopup(noInternetConnection);
    }

    public void BtnNoAdOk()
    {
        MenuScreen.PlayClick(click);
        noInternetConnection?.SetActive(false);
        ShowPlayer(true);
        MenuScreen.Focus(this, firstButton);
    }

    public IEnumerator Success()
    {
        yield return Wait.EndOfFrame;
        Analytics.rewardGivenToUser(RewardPlacement, VideoReward);
        _GamePrefs.SetCoins(_GamePrefs.GetCoins() + VideoReward);
        MenuScreen.PlayClick(coin);
        ShowPlayer(true);
        confirmationPopup?.SetActive(false);
        MenuScreen.Focus(this, firstButton);
    }

    // Takes the price and marks the item owned; false (with the not-enough popup) when the balance is short.
    private bool Buy(EquipmentCategory category, string[] keys, int id)
    {
        var items = Equipment.Of(category);
        // Ids count from 1, and item 1 is not for sale because CheckAtStart grants it. The upper
        // limits keep id - 1 inside both the price list and the key list.
        if (id < 2 || id > items.Count || id > keys.Length)
        {
            return false;
        }

        var price = items[id - 1].Price;
        var coins = _GamePrefs.GetCoins();
        // An exact balance is enough: 300 coins against a price of 300 leaves 0.
        if (coins < price)
        {
            PurchaseDialogs(2);
            return false;
        }

        _GamePrefs.SetCoins(coins - price);
        Prefs.SetInt(keys[id - 1], 1);
        MenuScreen.PlayClick(coin);
        return true;
    }
}
