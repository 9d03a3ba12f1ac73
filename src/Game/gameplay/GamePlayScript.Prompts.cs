using Bladeholm.Engine;
using Bladeholm.Game.Services;
using Bladeholm.Game.State;
using Bladeholm.Melee;
using Bladeholm.Melee.Characters;

namespace Bladeholm.Game.Gameplay;

/// <summary>The prompts over the end-of-level popups: continue after a video, no video, rate us.</summary>
public sealed partial class GamePlayScript
{
    /// <summary>The scene name the reward events carry.</summary>
    public const string RewardScene = "Gameplay";

    /// <summary>Every third win in a run offers the rate-us prompt.</summary>
    public const int WinsPerRateUs = 3;

    public void CheckForRateUs()
    {
        if (_GamePrefs.GetRateUs() != 0)
        {
            return;
        }

        var gm = Gm;
        gm.CountForRateUs += 1;
        if (gm.CountForRateUs == WinsPerRateUs)
        {
            gm.CountForRateUs = 0;
            Popup(RateUsPopup)?.SetActive(true);
        }
    }

    public void BtnRateUs()
    {
        PlayClick();
        Popup(RateUsPopup)?.SetActive(false);
        _GamePrefs.SetRateUs(1);
        MobAdsNetwork.instance?.RateUs();
    }

    public void BtnNo()
    {
        PlayClick();
        Popup(RateUsPopup)?.SetActive(false);
    }

    public void AdConfirmationPopup()
    {
        PlayClick();
        Popup(ContinuePopup)?.SetActive(true);
        Time.TimeScale = 0f;
    }

    public void NoAd()
    {
        Time.TimeScale = 1f;
        PlayClick();
        Popup(ContinuePopup)?.SetActive(false);
    }

    public void ShowRewardedAd()
    {
        Time.TimeScale = 1f;
        PlayClick();
        var ads = MobAdsNetwork.instance;
        if (ads == null)
        {
            // No ad facade in this run: no video can come, which the player must be told.
            RewardFailed();
            return;
        }

        ads.ShowRewardedAd(RewardSuccessfull, RewardFailed);
    }

    public void RewardSuccessfull()
    {
        Time.TimeScale = 1f;
        BtnContniue();
    }

    public void RewardFailed()
    {
        Analytics.rewardedVideoFailed(RewardScene, Level);
        Popup(ContinuePopup)?.SetActive(false);
        Popup(NoVideoPopup)?.SetActive(true);
    }

    public void BtnOk()
    {
        click?.Play();
        Popup(NoVideoPopup)?.SetActive(false);
    }

    public void BtnContniue()
    {
        Time.TimeScale = 1f;
        Analytics.rewardGivenToUser(RewardScene, Level);
        var gm = Gm;
        if (gm.isSound)
        {
            Audio.GlobalPause = false;
        }

        gm.gameover = false;
        ControlPanel?.SetActive(true);
        zeroAlpha?.SetActive(false);
        Popup(DeathPopup)?.SetActive(false);
        Popup(ContinuePopup)?.SetActive(false);

        var player = Game_Controller.Static?.player?.GetComponent<MeleeCharacter>();
        player?.AddHealth(HealthController.MaxFor(gm.Armour));

        foreach (var saved in SceneObject.Runtime.FindObjectsOfType<SaveBehaviour>())
        {
            // A fallen knight's body stays where it fell until it is cleared away.
            if (saved.GetComponent<MeleeCharacter>() is { IsDead: true })
            {
                continue;
            }

            saved.ChangeBehaviour();
        }

        // The fight goes on, so its music does too.
        var music = SoundController.Static?.GameplaySound;
        if (music != null && !music.IsPlaying)
        {
            music.Play();
        }
    }
}
