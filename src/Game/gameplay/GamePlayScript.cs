using System.Collections;
using System.Globalization;
using Bladeholm.Engine;
using Bladeholm.Engine.Platform;
using Bladeholm.Engine.Storage;
using Bladeholm.Engine.UI;
using Bladeholm.Game.Services;
using Bladeholm.Game.State;
using Bladeholm.Melee.Input;
using Bladeholm.Engine.Audio;

namespace Bladeholm.Game.Gameplay;

/// <summary>
/// The gameplay scene's controller: starts the level, keeps the HUD counters current, pauses and resumes,
/// leaves the level (next, menu, replay) and ends it by death, fall or win, each end with its popup, time
/// stopped and an interstitial. The continue, rate-us and no-video prompts are in the other half of this class.
/// </summary>
public sealed partial class GamePlayScript : Behaviour
{
    public const int PausePopup = 0;
    public const int DeathPopup = 1;
    public const int FallPopup = 2;
    public const int WinPopup = 3;
    public const int LastWinPopup = 4;
    public const int RateUsPopup = 5;
    public const int ContinuePopup = 6;
    public const int NoVideoPopup = 7;

    /// <summary>Where Next leads: the player picks the next level there.</summary>
    public const string StageSelectionScene = "2_StageSelection";

    public const string MainMenuScene = "0_MainMenu";

    /// <summary>Where a way out lands while the scene it names is not in the build yet.</summary>
    public const string FallbackScene = "melee-sandbox";

    /// <summary>The stored music volume's key.</summary>
    private const string MusicVolumeKey = "Volume";

    /// <summary>The instance of the running gameplay scene.</summary>
    public static GamePlayScript? Static
    {
        get => CurrentInstance<GamePlayScript>.Get();
        set => CurrentInstance<GamePlayScript>.Set(value);
    }

    public SceneLoad? bar;
    public SceneObject[] popups = [];
    public SceneObject[] controls = [];
    public Canvas? canvas;
    public SceneObject? loading;
    public SceneObject? loadingAd;
    public SceneObject? pause;
    public SceneObject? zeroAlpha;
    public SceneObject? filling;
    public SceneObject? fillingAd;
    public SceneObject? healthBar;
    public SceneObject? enemyCounterBox;
    public SceneObject? story;
    public SceneObject? completedText1;
    public SceneObject? completedText2;
    public SceneObject? coinsCounter;
    public SceneObject? blockAreaForPopups;
    public Text? enemyCounterText;
    public Text? cointText;
    public AudioSource? click;
    private bool isOk;

    // What the HUD shows now, so a frame that changes nothing makes no new text.
    private int _shownEnemy = int.MinValue;
    private int _shownTargets = int.MinValue;
    private int _shownCoins = int.MinValue;

    private static GameManager Gm => GameManager.Instance;

    private static int Level => _GamePrefs.GetCurrentLevelNumber();

    private AudioSystem Audio => SceneObject.Runtime.Audio;

    /// <summary>The control panel: element 0 of <see cref="controls"/>.</summary>
    private SceneObject? ControlPanel => Control(0);

    /// <summary>A control group by index, or null when the scene has none there.</summary>
    public SceneObject? Control(int index) => index >= 0 && index < controls.Length ? controls[index] : null;

    /// <summary>The level has ended with a popup, or is about to (a death or fall being handled, the win delay).</summary>
    public bool IsOver => Gm.gameover || Gm.win || Gm.timeover;

    /// <summary>A scene change is on its way (the loading screen shows).</summary>
    public bool IsLeaving => (loading?.ActiveSelf ?? false) || (loadingAd?.ActiveSelf ?? false);

    /// <summary>A popup by index, or null when the scene has none there.</summary>
    public SceneObject? Popup(int index) => index >= 0 && index < popups.Length ? popups[index] : null;

    protected override void OnCreate()
    {
        Static = this;
        Time.TimeScale = 1f;
        var menuMusic = SceneObject.Find("AudioSource")?.GetComponent<AudioSource>();
        if (menuMusic != null)
        {
            menuMusic.Volume = 0f;
        }
    }

    protected override void OnDestroyed()
    {
        CurrentInstance<GamePlayScript>.Clear(this);
    }

    protected override void OnFirstFrame()
    {
        if (Gm.isSound)
        {
            Audio.GlobalPause = false;
        }

        MobAdsNetwork.instance?.HideBanner();
        Analytics.LogLevelStart(Level);
        Platform.KeepScreenAwake = true;
        var bank = SoundController.Static;
        if (bank != null)
        {
            ThroughPause(bank.GameplaySound);
            ThroughPause(bank.levelWin);
            ThroughPause(bank.levelFail);
            if (bank.GameplaySound != null)
            {
                bank.GameplaySound.Play();
                // A volume never stored (no menu has run yet) is not a volume of 0.
                bank.GameplaySound.Volume = Prefs.HasKey(MusicVolumeKey) ? _GamePrefs.GetMusicVolume() : 1f;
            }
        }

        ThroughPause(click);
        CheckControls();
    }

    protected override void OnFrame()
    {
        var gm = Gm;
        if (enemyCounterText != null && (gm.Enemy != _shownEnemy || gm.TotalTargets != _shownTargets))
        {
            _shownEnemy = gm.Enemy;
            _shownTargets = gm.TotalTargets;
            enemyCounterText.Value = string.Concat(gm.Enemy.ToString(CultureInfo.InvariantCulture), " / ", gm.TotalTargets.ToString(CultureInfo.InvariantCulture));
        }

        var coins = _GamePrefs.GetCoins();
        if (cointText != null && coins != _shownCoins)
        {
            _shownCoins = coins;
            cointText.Value = coins.ToString(CultureInfo.InvariantCulture);
        }

        if (isOk && bar != null)
        {
            var fill = bar.IsDone ? 1.0f : bar.Progress + 0.1f;
            Fill(filling, fill);
            Fill(fillingAd, fill);
        }
    }

    public void CheckControls()
    {
        var level = Level;
        if (level == 1)
        {
            HideLevelHud();
            foreach (var c in controls)
            {
                c?.SetActive(false);
            }

            StartSequence(EnableControls());
            return;
        }

        EnableJoystick();
        var group = ControlPanel?.GetComponent<CanvasGroup>();
        if (group != null)
        {
            group.Enabled = false;
        }

        if (level == 2)
        {
            // The level 2 gate holds the attack and block controls back until the player has locked on once.
            HideLevelHud();
            L2Script.Static?.tag?.SetActive(true);
            foreach (var i in L2Script.GatedControls)
            {
                Control(i)?.SetActive(false);
            }
        }
        else
        {
            story?.SetActive(true);
        }
    }

    public IEnumerator EnableControls()
    {
        yield return Wait.Seconds(1f);
        var panel = ControlPanel;
        if (panel != null)
        {
            panel.SetActive(true);
            var group = panel.GetComponent<CanvasGroup>();
            if (group != null)
            {
                group.Alpha = 0f;
            }

            var animator = panel.GetComponent<Bladeholm.Engine.Animation.Animator>();
            if (animator != null)
            {
                animator.Enabled = true;
            }
        }

        yield return Wait.Seconds(1f);
        EnableJoystick();
        L1Script.Static?.Hint(L1Script.MoveHint)?.SetActive(true);
    }

    // ---- pause ----

    public void BtnPause()
    {
        // Once the level is over or a scene is loading there is nothing to resume: stopping the clock
        // then would also stop the delayed load and leave the player on a frozen screen.
        if (IsOver || IsLeaving)
        {
            return;
        }

        PlayClick();
        Audio.GlobalPause = true;
        if (!Gm.gameover && !Gm.timeover && !Gm.win)
        {
            Popup(PausePopup)?.SetActive(true);
            ControlPanel?.SetActive(false);
        }

        Time.TimeScale = 0f;
    }

    public void BtnResume()
    {
        Time.TimeScale = 1f;
        if (Gm.isSound)
        {
            Audio.GlobalPause = false;
            click?.Play();
        }

        ColorChangeToOne();
        ControlPanel?.SetActive(true);
        Popup(PausePopup)?.SetActive(false);
    }

    public void ColorChangeToOne()
    {
        if (Gm.isSound)
        {
            Audio.GlobalPause = false;
        }

        if (canvas != null)
        {
            canvas.Enabled = true;
        }
    }

    // ---- ways out ----

    public void BtnNextLevel()
    {
        Time.TimeScale = 1f;
        PlayClick();
        Frontend.MenuScreen.ShowLoading(loading);
        Invoke(nameof(LoadArenaSelection), 1f);
    }

    public void LoadArenaSelection()
    {
        Fill(filling, 1.0f);
        LoadAsync(StageSelectionScene);
    }

    public void BtnMenu()
    {
        Time.TimeScale = 1f;
        PlayClick();
        var online = Platform.InternetReachability != Reachability.NotReachable;
        Frontend.MenuScreen.ShowLoading(online ? loadingAd : loading);
        Invoke(nameof(AdCall), 2f);
        Invoke(nameof(LoadLevel), 4f);
    }

    public void AdCall()
    {
        var ads = MobAdsNetwork.instance;
        ads?.showBanner();
        ads?.ShowInterstitial();
    }

    public void LoadLevel()
    {
        bar = LoadAsync(MainMenuScene);
        isOk = true;
    }

    public void BtnReplay()
    {
        Time.TimeScale = 1f;
        PlayClick();
        Frontend.MenuScreen.ShowLoading(loading);
        Invoke(nameof(LoadSameScene), 1f);
    }

    public void LoadSameScene()
    {
        Fill(filling, 1.0f);
        var scenes = SceneObject.Runtime.Scenes;
        scenes.LoadScene(scenes.ActiveScene.BuildIndex);
    }

    // ---- ends of the level ----

    public void PlayerDead()
    {
        var gm = Gm;
        if (gm.gameover)
        {
            return;
        }

        if (gm.isVibrate)
        {
            Platform.Vibrate();
        }

        SoundController.Play(SoundController.Static?.playerDead);
        gm.gameover = true;
        zeroAlpha?.SetActive(true);
        Invoke(nameof(LevelFail), 1.5f);
    }

    public void LevelFail() => Fail(DeathPopup, hidePanel: true);

    public void LevelFailGround() => Fail(FallPopup, hidePanel: false);

    private void Fail(int popup, bool hidePanel)
    {
        var gm = Gm;
        if (gm.isSound)
        {
            SoundController.Play(SoundController.Static?.levelFail);
        }

        if (canvas != null)
        {
            canvas.Enabled = true;
        }

        gm.gameover = true;
        if (!gm.win && !gm.timeover)
        {
            Analytics.LogLevelFail(Level);
            Popup(popup)?.SetActive(true);
            if (hidePanel)
            {
                ControlPanel?.SetActive(false);
            }

            ShowLevelEndAd();
        }
        else if (gm.win && !_winShown)
        {
            // The win already under way shows its own popup and stops time then; stopping it here
            // would freeze its wait and leave the player with no popup at all.
            return;
        }

        StopClockUnlessLeaving();
    }

    // A load the player already asked for waits on the scaled clock: stopping it then would strand them
    // on the loading screen, so an end that comes during that wait leaves the clock running.
    private void StopClockUnlessLeaving()
    {
        if (!IsLeaving)
        {
            Time.TimeScale = 0f;
        }
    }

    private bool _winShown;

    public void ShowLevelEndAd() => ShowChart();

    public void ShowChart()
    {
        SoundController.Static?.GameplaySound?.Stop();
        Audio.GlobalPause = true;
        MobAdsNetwork.instance?.ShowInterstitial();
    }

    public void LevelWin()
    {
        var gm = Gm;
        // The win sequence marks the win before its wait; a death or fall inside that wait does not take it back.
        var winUnderWay = gm.win;
        if (gm.isSound)
        {
            SoundController.Play(SoundController.Static?.levelWin);
        }

        if (canvas != null)
        {
            canvas.Enabled = true;
        }

        gm.win = true;
        if ((!gm.gameover || winUnderWay) && !gm.timeover && !_winShown)
        {
            _winShown = true;
            var level = Level;
            Analytics.LogLevelComplete(level);
            if (_GamePrefs.GetRateUs() == 0)
            {
                CheckForRateUs();
            }

            if (level == 13)
            {
                Popup(LastWinPopup)?.SetActive(true);
            }
            else
            {
                (level == 1 ? completedText1 : completedText2)?.SetActive(true);
                Popup(WinPopup)?.SetActive(true);
            }

            _GamePrefs.SetCoins(_GamePrefs.GetCoins() + 300);
            OpenLock();
            ShowChart();
        }

        StopClockUnlessLeaving();
    }

    public void OpenLock()
    {
        var unlocked = _GamePrefs.GetLevelNumber();
        if (unlocked <= 12 && _GamePrefs.GetCurrentLevelNumber() == unlocked)
        {
            _GamePrefs.SetLevelNumber(unlocked + 1);
        }

        var now = _GamePrefs.GetLevelNumber();
        if (now == 3)
        {
            _GamePrefs.SetAreaNumber(2);
        }
        else if (now == 8)
        {
            _GamePrefs.SetAreaNumber(3);
        }
    }

    // ---- helpers ----

    private void PlayClick()
    {
        if (Gm.isSound)
        {
            click?.Play();
        }
    }

    private void HideLevelHud()
    {
        healthBar?.SetActive(false);
        enemyCounterBox?.SetActive(false);
        coinsCounter?.SetActive(false);
        blockAreaForPopups?.SetActive(false);
    }

    private void EnableJoystick()
    {
        var panel = ControlPanel;
        if (panel != null)
        {
            MeleeInput.For(SceneObject.Runtime).EnableJoystick(panel);
        }
    }

    private static void ThroughPause(AudioSource? source)
    {
        if (source != null)
        {
            source.IgnoreGlobalPause = true;
        }
    }

    private static void Fill(SceneObject? obj, float amount)
    {
        var image = obj?.GetComponent<Image>();
        if (image != null)
        {
            image.FillAmount = amount;
        }
    }

    /// <summary>
    /// Starts loading a scene in the background. A scene this build does not have yet is reported once in
    /// the log and the player lands in the melee fight instead of being left on the loading screen.
    /// </summary>
    private SceneLoad LoadAsync(string name)
    {
        var scenes = SceneObject.Runtime.Scenes;
        if (scenes.Has(name))
        {
            return scenes.LoadSceneAsync(name);
        }

        if (scenes.Has(FallbackScene))
        {
            Log.Info($"Scene '{name}' is not in this build yet; going to '{FallbackScene}' instead");
            return scenes.LoadSceneAsync(FallbackScene);
        }

        Log.Info($"Scene '{name}' is not in this build yet; playing the level again instead");
        return scenes.LoadSceneAsync(scenes.ActiveScene.BuildIndex);
    }
}
