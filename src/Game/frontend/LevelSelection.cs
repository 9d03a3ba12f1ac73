using Bladeholm.Engine;
using Bladeholm.Engine.Platform;
using Bladeholm.Engine.UI;
using Bladeholm.Game.Services;
using Bladeholm.Game.State;
using Bladeholm.Engine.Audio;

namespace Bladeholm.Game.Frontend;

/// <summary>
/// The level selection: the level buttons of the chosen area with their locks, the highlighted level,
/// and Start, which keeps the level for gameplay, asks for an interstitial after 2 seconds and loads
/// the fight after 4. Back returns to the stage selection.
/// </summary>
public class LevelSelection : Behaviour
{
    public const string SceneName = "3_LevelSelection";
    public const string NextScene = "4_Gameplay";
    public const string PreviousScene = "2_StageSelection";

    public SceneLoad? bar;
    public SceneObject?[] levels = new SceneObject?[3];
    public SceneObject?[] locks = new SceneObject?[13];
    public SceneObject?[] outlines = new SceneObject?[13];
    public SceneObject? loading;
    public SceneObject? filling;
    public SceneObject? loadingAd;
    public SceneObject? fillingAd;
    public AudioSource? click;
    public AudioSource? tap;
    public AudioSource? battle;
    public bool isOk;
    public int levelNum;

    /// <summary>The first and last level of each area's group (the group's buttons), entry a−1 for area a.</summary>
    public (int First, int Last)[] groups = [(1, 2), (3, 7), (8, 13)];

    /// <summary>A "new" badge on each level, shown on the newest unlocked one.</summary>
    public SceneObject?[] newest = new SceneObject?[13];

    /// <summary>The level buttons, focused with the highlight so the keyboard starts there.</summary>
    public Selectable?[] buttons = new Selectable?[13];

    /// <summary>Says what the highlighted level is, or what opens it.</summary>
    public Text? infoText;
    public string[] infoLines = [];
    public Selectable? startButton;

    private bool _started;
    private Selectable? _lastFocus;
    private bool _awaitingFocus;

    protected override void OnFirstFrame()
    {
        MenuScreen.Shown(SceneName);
        Time.TimeScale = 1f;
        if (GameManager.Instance.isSound)
        {
            MenuAudio.GlobalPause = false;
        }

        MenuAudio.SetMusicFromStore();
        MenuAudio.ApplySoundVolume();
        if (_GamePrefs.GetLevelNumber() == 0)
        {
            _GamePrefs.SetLevelNumber(1);
        }

        if (_GamePrefs.GetCurrentLevelNumber() == 0)
        {
            _GamePrefs.SetCurrentLevelNumber(1);
        }

        var area = Math.Clamp(GameManager.Instance.Area, 1, Math.Max(1, levels.Length));
        if (area - 1 < levels.Length)
        {
            levels[area - 1]?.SetActive(true);
        }

        var open = Math.Min(_GamePrefs.GetLevelNumber(), locks.Length);
        for (var i = 0; i < open; i++)
        {
            locks[i]?.SetActive(false);
        }

        var newestLevel = _GamePrefs.GetLevelNumber();
        foreach (var badge in newest)
        {
            badge?.SetActive(false);
        }

        At(newest, newestLevel)?.SetActive(true);

        // The stored level may belong to another area than the one shown; Start must not take a level
        // the player cannot see, so the highlight moves to the shown area's newest open level.
        levelNum = _GamePrefs.GetCurrentLevelNumber();
        if (area - 1 < groups.Length)
        {
            var (first, last) = groups[area - 1];
            if (levelNum < first || levelNum > last)
            {
                levelNum = Math.Clamp(newestLevel, first, last);
            }
        }

        ShowOutline(levelNum);
        Platform.KeepScreenAwake = true;
        // The focus given here is no move of the player's: it must not take the highlight from a level tapped meanwhile.
        _lastFocus = At(buttons, levelNum) ?? startButton;
        _awaitingFocus = true;
        MenuScreen.Focus(this, _lastFocus);
    }

    protected override void OnFrame()
    {
        if (isOk)
        {
            MenuScreen.DriveLoadingBar(bar, filling);
            MenuScreen.DriveLoadingBar(bar, fillingAd);
        }
        else if (!_started && MenuScreen.BackPressed())
        {
            BtnBack();
        }

        FollowFocus();
        if (infoText != null && levelNum >= 1 && levelNum <= infoLines.Length)
        {
            infoText.Value = levelNum > _GamePrefs.GetLevelNumber()
                ? $"Level {levelNum} is locked: win level {levelNum - 1} to open it."
                : infoLines[levelNum - 1];
        }
    }

    public void BtnLevel(int num)
    {
        MenuScreen.PlayClick(tap);
        levelNum = num;
        ShowOutline(num);
    }

    public void BtnStart()
    {
        // Locked: nothing at all. Started: the ad and the load are already on their way.
        if (levelNum > _GamePrefs.GetLevelNumber() || _started || isOk)
        {
            return;
        }

        _started = true;
        MenuScreen.PlayClick(battle);
        _GamePrefs.SetCurrentLevelNumber(levelNum);
        if (Platform.InternetReachability != Reachability.NotReachable)
        {
            loadingAd?.SetActive(true);
        }
        else
        {
            loading?.SetActive(true);
        }

        // Nothing behind the loading panel keeps the focus ring.
        SceneObject.Runtime.GetSystem<UiSystem>()?.Focus(null);
        Invoke(nameof(AdCall), 2f);
        Invoke(nameof(LoadLevel), 4f);
    }

    public void BtnBack()
    {
        if (_started || isOk)
        {
            return;
        }

        MenuScreen.PlayClick(click);
        bar = MenuScreen.LoadAsync(PreviousScene);
        isOk = true;
    }

    public void AdCall() => MobAdsNetwork.instance?.ShowInterstitial();

    public void LoadLevel()
    {
        bar = MenuScreen.LoadAsync(NextScene);
        isOk = true;
    }

    /// <summary>
    /// Arrows, Tab or the stick moving the focus onto a level highlight it, as a tap would, so the
    /// highlight, the line about the level and Enter all speak of the same level. Only a move counts: a
    /// level tapped while the focus rests elsewhere keeps its highlight. Nothing is stored until Start.
    /// </summary>
    private void FollowFocus()
    {
        var focused = SceneObject.Runtime.GetSystem<UiSystem>()?.Focused;
        if (focused == null)
        {
            // A click drops the focus; the screen's own first focus is still on its way.
            if (!_awaitingFocus)
            {
                _lastFocus = null;
            }

            return;
        }

        _awaitingFocus = false;
        if (focused == _lastFocus)
        {
            return;
        }

        _lastFocus = focused;
        var n = focused == null ? 0 : Array.IndexOf(buttons, focused) + 1;
        if (n >= 1 && n != levelNum && !_started && !isOk)
        {
            levelNum = n;
            ShowOutline(n);
        }
    }

    private void ShowOutline(int num)
    {
        foreach (var o in outlines)
        {
            o?.SetActive(false);
        }

        At(outlines, num)?.SetActive(true);
    }

    private static T? At<T>(T?[] list, int number)
        where T : class =>
        number >= 1 && number <= list.Length ? list[number - 1] : null;
}
