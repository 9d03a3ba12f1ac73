/*
 * Runs the title screen from its first frame to the load of the next scene. OnFirstFrame brings
 * stored values into GameManager, the engine's audio and the widgets, in an order where later
 * steps override earlier ones; after that the switch and slider handlers change the store and the
 * live state together. Two flags steer the flow: isPress marks a panel as open and decides what
 * the back key does, and isOk marks the load as running so that OnFrame drives the bar. Play goes
 * through BtnPlay, a one-second wait, then LevelLoad.
 */
using Bladeholm.Engine;
using Bladeholm.Engine.Platform;
using Bladeholm.Engine.Rendering;
using Bladeholm.Engine.Storage;
using Bladeholm.Engine.UI;
using Bladeholm.Game.Services;
using Bladeholm.Game.State;
using Bladeholm.Engine.Audio;

namespace Bladeholm.Game.Frontend;

/// <summary>
/// The main menu: puts the run into a known state, restores the switches, asks for the privacy policy
/// before ads start, and leads to the settings, the exit dialog, the outside links and Play.
/// </summary>
public class MainMenu : Behaviour
{
    public const string SceneName = "0_MainMenu";
    public const string NextScene = "1_SwordSelection";

    /// <summary>The sound slider's own key: the volume of every sound but the music (absent reads as full).</summary>
    public const string SoundVolumeKey = "SoundVolume";

    public SceneLoad? bar;
    public SceneObject? Dailog;
    public SceneObject? policy;
    public SceneObject? loading;
    public SceneObject? setting;
    public SceneObject? filling;
    public SceneObject? btnSoundOff;
    public SceneObject? btnSoundOn;
    public SceneObject? btnVibrationOff;
    public SceneObject? btnVibrationOn;
    public SceneObject? btnMusicOff;
    public SceneObject? btnMusicOn;
    public AudioSource? click;
    public AudioSource? battle;
    /// <summary>
    /// In these sprite pairs entry 1 is the look while the button's own state is in force, and
    /// entry 0 the look while the opposite state is; ShowLook picks between them.
    /// </summary>
    public Sprite?[] soundOff = new Sprite?[2];
    public Sprite?[] soundOn = new Sprite?[2];
    public Sprite?[] musicOff = new Sprite?[2];
    public Sprite?[] musicOn = new Sprite?[2];
    public Sprite?[] vibrationOn = new Sprite?[2];
    public Sprite?[] vibrationOff = new Sprite?[2];
    public Slider? soundSlider;
    public Slider? musicSlider;
    public Image? soundFilling;
    public Image? musicFilling;
    /// <summary>
    /// True while the policy, exit, settings or loading panel is up. BtnExit, BtnPrivacyPolicy and
    /// BtnSetting open nothing then, so a handler that closes a panel must clear it or those
    /// buttons stay dead.
    /// </summary>
    public bool isPress;
    /// <summary>
    /// This flag and the next two are inverted against GameManager's flags of the same name: true
    /// means switched off. The Handle methods flip them first and branch on the new value.
    /// </summary>
    public bool isVibrate;
    public bool isSound;
    public bool isMusic;
    /// <summary>
    /// Raised only after bar is set, because DriveLoadingBar draws a null load as a full bar.
    /// </summary>
    public bool isOk;

    /// <summary>The first button of each panel, focused when it opens so the keyboard and gamepad start there.</summary>
    public Selectable? firstButton;
    public Selectable? policyFirst;
    public Selectable? dialogFirst;
    public Selectable? settingFirst;

    /// <summary>Set when a settings page is busy with the back key itself (waiting for a key to bind).</summary>
    public Func<bool>? settingsKeepsBack;

    /// <summary>
    /// Searches the scene by name on every read, and is null when the object or its AudioSource is
    /// missing, so callers test the result.
    /// </summary>
    private AudioSource? Music => SceneObject.Find("AudioSource")?.GetComponent<AudioSource>();

    protected override void OnFirstFrame()
    {
        MenuScreen.Shown(SceneName);
        Time.TimeScale = 1f;
        isPress = false;
        isVibrate = false;
        isSound = false;
        isMusic = false;
        var gm = GameManager.Instance;
        // Uses the flag as the run left it; CheckAtStart below settles the pause from the stored
        // switch.
        if (gm.isSound)
        {
            MenuAudio.GlobalPause = false;
        }

        var music = Music;
        if (music != null)
        {
            // Both marks are set before StartMusic, so the music is already exempt from the global
            // pause when it begins.
            music.IgnoreGlobalPause = true;
            music.IsMusic = true;
            StartMusic(music);
        }

        CheckAtStart();
        Analytics.LogEvent("Main Menu", "Start", 1);
        Platform.KeepScreenAwake = true;
        if (music != null)
        {
            // With a music slider present this value is soon replaced by the stored volume in
            // CheckMusicVoumeAtStart.
            music.Volume = gm.isMusic ? 1.0f : 0.0f;
        }

        if (_GamePrefs.GetPolicy() != 0)
        {
            MobAdsNetwork.instance?.InitializeAds();
        }
        else
        {
            isPress = true;
            policy?.SetActive(true);
            Prefs.SetInt("ConsentSet", 1);
            // A volume of 0 may mean never set, so it becomes full before CheckMusicVoumeAtStart
            // reads it. This happens only while the policy is unaccepted; after acceptance a
            // slider left at 0 stays at 0.
            if (_GamePrefs.GetMusicVolume() == 0.0f)
            {
                _GamePrefs.SetMusicVolume(1.0f);
            }
        }

        // Volume first, switch second: the other way round, the stored volume would undo the
        // silence of music that is switched off.
        CheckMusicVoumeAtStart();
        RestoreMusicToggle();
        RestoreSoundVolume();
        ControlPrefs.Apply(SceneObject.Runtime);
        // isPress is true here only if the policy panel was opened above.
        MenuScreen.Focus(this, isPress ? policyFirst : firstButton);
    }

    protected override void OnFrame()
    {
        if (MenuScreen.BackPressed())
        {
            Back();
        }

        if (isOk)
        {
            MenuScreen.DriveLoadingBar(bar, filling);
        }
    }

    // Esc on the desktop also closes the exit dialog and the settings, as a player expects; the policy
    // panel wants an answer and the loading panel cannot be left.
    private void Back()
    {
        // With nothing open the key asks to leave. Under the policy or loading panel no branch
        // matches, so the key does nothing. A null settingsKeepsBack counts as not busy.
        if (!isPress)
        {
            BtnExit();
        }
        else if (Dailog is { ActiveSelf: true })
        {
            BtnNo();
        }
        else if (setting is { ActiveSelf: true } && !(settingsKeepsBack?.Invoke() ?? false))
        {
            BtnCross();
        }
    }

    /// <summary>
    /// The stored switches read 2 for on, 1 for off and 0 for never set; a 0 is written back as 2,
    /// so vibration and sound both start on.
    /// </summary>
    public void CheckAtStart()
    {
        if (_GamePrefs.GetVibration() == 0)
        {
            _GamePrefs.SetVibration(2);
        }

        if (_GamePrefs.GetSound() == 0)
        {
            _GamePrefs.SetSound(2);
        }

        var gm = GameManager.Instance;
        if (_GamePrefs.GetVibration() == 2)
        {
            gm.isVibrate = true;
            ShowLook(btnVibrationOff, vibrationOff, btnVibrationOn, vibrationOn, on: true);
            isVibrate = false;
        }
        else
        {
            gm.isVibrate = false;
            ShowLook(btnVibrationOff, vibrationOff, btnVibrationOn, vibrationOn, on: false);
            isVibrate = true;
        }

        if (_GamePrefs.GetSound() == 2)
        {
            gm.isSound = true;
            ShowLook(btnSoundOff, soundOff, btnSoundOn, soundOn, on: true);
            isSound = false;
        }
        else
        {
            gm.isSound = false;
            ShowLook(btnSoundOff, soundOff, btnSoundOn, soundOn, on: false);
            isSound = true;
        }

        // isSound can serve as the pause directly: a stored 1 gives isSound true and a paused
        // engine, a stored 2 gives false and lifts the pause.
        MenuAudio.GlobalPause = isSound;
    }

    /// <summary>
    /// Without a slider the volume set earlier in OnFirstFrame stays. With one, the music takes the
    /// value the slider holds after being set.
    /// </summary>
    public void CheckMusicVoumeAtStart()
    {
        if (musicSlider != null)
        {
            musicSlider.Value = _GamePrefs.GetMusicVolume();
            if (Music is { } music)
            {
                music.Volume = musicSlider.Value;
            }
        }
    }

    public void BtnPlay()
    {
        battle?.Play();
        // Keeps the back key from opening the exit dialog during the wait and the load.
        isPress = true;
        MenuScreen.ShowLoading(loading);
        Invoke(nameof(LevelLoad), 1f);
    }

    /// <summary>
    /// Invoked by name from BtnPlay.
    /// </summary>
    public void LevelLoad()
    {
        Analytics.LogEvent("Main Menu to Sword Selection", "Start", 1);
        bar = MenuScreen.LoadAsync(NextScene);
        isOk = true;
    }

    public void BtnExit()
    {
        // The back key gets here only when no panel is open, but the button itself can still be
        // pressed under one.
        if (isPress)
        {
            return;
        }

        isPress = true;
        Dailog?.SetActive(true);
        MenuScreen.Focus(this, dialogFirst);
    }

    public void BtnYes()
    {
        PlayClick();
        Platform.Quit();
    }

    public void BtnNo()
    {
        PlayClick();
        isPress = false;
        Dailog?.SetActive(false);
        MenuScreen.Focus(this, firstButton);
    }

    public void BtnPrivacyPolicy()
    {
        PlayClick();
        if (isPress)
        {
            return;
        }

        isPress = true;
        policy?.SetActive(true);
        MenuScreen.Focus(this, policyFirst);
    }

    public void BtnAccept()
    {
        PlayClick();
        isPress = false;
        // The stored 1 lets later starts skip the panel and go straight to InitializeAds.
        _GamePrefs.SetPolicy(1);
        policy?.SetActive(false);
        MobAdsNetwork.instance?.InitializeAds();
        MenuScreen.Focus(this, firstButton);
    }

    /// <summary>
    /// Leaves the store alone: if the policy was never accepted it stays 0, and the panel returns
    /// at the menu's next first frame. An earlier acceptance remains in force.
    /// </summary>
    public void BtnDecline()
    {
        PlayClick();
        isPress = false;
        policy?.SetActive(false);
        MenuScreen.Focus(this, firstButton);
    }

    public void BtnSetting()
    {
        PlayClick();
        if (isPress)
        {
            return;
        }

        isPress = true;
        setting?.SetActive(true);
        MenuScreen.Focus(this, settingFirst);
    }

    public void BtnCross()
    {
        PlayClick();
        isPress = false;
        setting?.SetActive(false);
        MenuScreen.Focus(this, firstButton);
    }

    public void BtnSiteLink()
    {
        PlayClick();
        Platform.OpenUrl(Platform.Settings.PrivacyPolicyUrl);
    }

    public void BtnMoreGames()
    {
        PlayClick();
        Platform.OpenUrl(Platform.Settings.DeveloperPageUrl);
    }

    public void RateUs()
    {
        PlayClick();
        _GamePrefs.SetRateUs(1);
        MobAdsNetwork.instance?.RateUs();
    }

    public void HandleVibration()
    {
        PlayClick();
        isVibrate = !isVibrate;
        var gm = GameManager.Instance;
        if (isVibrate)
        {
            ShowLook(btnVibrationOff, vibrationOff, btnVibrationOn, vibrationOn, on: false);
            gm.isVibrate = false;
            _GamePrefs.SetVibration(1);
        }
        else
        {
            ShowLook(btnVibrationOff, vibrationOff, btnVibrationOn, vibrationOn, on: true);
            gm.isVibrate = true;
            _GamePrefs.SetVibration(2);
            // Only switching on buzzes, so the player feels the setting take effect.
            Platform.Vibrate(100);
        }
    }

    public void HandleSound()
    {
        // PlayClick checks GameManager.isSound, which still holds the old value here: switching
        // off starts the click, switching on makes none.
        PlayClick();
        isSound = !isSound;
        var gm = GameManager.Instance;
        if (isSound)
        {
            ShowLook(btnSoundOff, soundOff, btnSoundOn, soundOn, on: false);
            gm.isSound = false;
            _GamePrefs.SetSound(1);
            MenuAudio.GlobalPause = true;
        }
        else
        {
            ShowLook(btnSoundOff, soundOff, btnSoundOn, soundOn, on: true);
            gm.isSound = true;
            _GamePrefs.SetSound(2);
            MenuAudio.GlobalPause = false;
        }
    }

    /// <summary>
    /// Works through the volume and not the global pause, which the music ignores; the source keeps
    /// running silently while switched off.
    /// </summary>
    public void HandleMusic()
    {
        PlayClick();
        isMusic = !isMusic;
        var gm = GameManager.Instance;
        var music = Music;
        if (isMusic)
        {
            ShowLook(btnMusicOff, musicOff, btnMusicOn, musicOn, on: false);
            gm.isMusic = false;
            _GamePrefs.SetMusic(1);
            if (music != null)
            {
                music.Volume = 0.0f;
            }
        }
        else
        {
            ShowLook(btnMusicOff, musicOff, btnMusicOn, musicOn, on: true);
            gm.isMusic = true;
            _GamePrefs.SetMusic(2);
            if (music != null)
            {
                music.Volume = 1.0f;
            }
        }
    }

    /// <summary>
    /// Mirrors the sound slider into its fill, and (unlike a slider that only moves) sets the volume of every
    /// sound but the music and remembers it under its own key.
    /// </summary>
    public void SoundSliderHandler()
    {
        if (soundSlider == null)
        {
            return;
        }

        if (soundFilling != null)
        {
            soundFilling.FillAmount = soundSlider.Value;
        }

        // Stored first, because ApplySoundVolume takes its value from the store and not from the
        // slider.
        Prefs.SetFloat(SoundVolumeKey, soundSlider.Value);
        MenuAudio.ApplySoundVolume();
    }

    public void MusicSliderHandler()
    {
        if (musicSlider == null)
        {
            return;
        }

        if (musicFilling != null)
        {
            musicFilling.FillAmount = musicSlider.Value;
        }

        _GamePrefs.SetMusicVolume(musicSlider.Value);
        if (Music is { } music)
        {
            music.Volume = _GamePrefs.GetMusicVolume();
        }
    }

    /// <summary>
    /// Without a BgSoundController, music that is already playing is left alone so that it does not
    /// start over.
    /// </summary>
    private static void StartMusic(AudioSource music)
    {
        var controller = music.GetComponent<BgSoundController>();
        if (controller != null)
        {
            controller.StartOnce();
        }
        else if (!music.IsPlaying)
        {
            music.Play();
        }
    }

    // The music switch holds for the whole run: a return to the menu shows it as it was left, and the music
    // stays silent while it is off.
    private void RestoreMusicToggle()
    {
        var on = GameManager.Instance.isMusic;
        // Inverted so that the next press goes the right way: with music on, isMusic becomes
        // false, and HandleMusic flips it to true and switches the music off.
        isMusic = !on;
        ShowLook(btnMusicOff, musicOff, btnMusicOn, musicOn, on);
        if (!on && Music is { } music)
        {
            music.Volume = 0f;
        }
    }

    private void RestoreSoundVolume()
    {
        if (soundSlider != null)
        {
            soundSlider.Value = MenuAudio.StoredSoundVolume();
        }

        // Runs even without a slider, since the engine's volume comes from the store; an absent or
        // out-of-range value gives full volume.
        MenuAudio.ApplySoundVolume();
    }

    private void PlayClick() => MenuScreen.PlayClick(click);

    /// <summary>
    /// Sets both buttons of a switch so that exactly one asks for entry 1: on gives offSprites[0]
    /// and onSprites[1], off gives offSprites[1] and onSprites[0].
    /// </summary>
    private static void ShowLook(SceneObject? offButton, Sprite?[] offSprites, SceneObject? onButton, Sprite?[] onSprites, bool on)
    {
        SetSprite(offButton, offSprites, on ? 0 : 1);
        SetSprite(onButton, onSprites, on ? 1 : 0);
    }

    private static void SetSprite(SceneObject? button, Sprite?[] sprites, int index)
    {
        // A missing button, a missing Image or too short an array leaves the picture as it is; a
        // null entry within range is still assigned.
        if (button?.GetComponent<Image>() is { } image && sprites.Length > index)
        {
            image.Sprite = sprites[index];
        }
    }
}
