using Bladeholm.Engine;
using Bladeholm.Engine.Platform;
using Bladeholm.Engine.UI;
using Bladeholm.Game.Services;
using Bladeholm.Game.State;
using Bladeholm.Engine.Audio;

namespace Bladeholm.Game.Frontend;

/// <summary>
/// The stage selection: shows which areas are open, highlights one, and on Start passes an open area
/// on to the level selection. Back returns to the equipment screen.
/// </summary>
public class AreaSelection : Behaviour
{
    public const string SceneName = "2_StageSelection";
    public const string NextScene = "3_LevelSelection";
    public const string PreviousScene = "1_SwordSelection";

    public SceneLoad? bar;
    public SceneObject?[] locks = new SceneObject?[3];
    public SceneObject?[] outlines = new SceneObject?[3];
    public SceneObject? loading;
    public SceneObject? filling;
    public AudioSource? click;
    public AudioSource? tap;
    public bool isOk;
    public int areaNum;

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
        if (_GamePrefs.GetAreaNumber() == 0)
        {
            _GamePrefs.SetAreaNumber(1);
        }

        if (_GamePrefs.GetCurrentAreaNumber() == 0)
        {
            _GamePrefs.SetCurrentAreaNumber(1);
        }

        var open = Math.Min(_GamePrefs.GetAreaNumber(), locks.Length);
        for (var i = 0; i < open; i++)
        {
            locks[i]?.SetActive(false);
        }

        // A stored highlight outside the cards (a hand-edited store) starts on the first area instead.
        areaNum = _GamePrefs.GetCurrentAreaNumber();
        if (areaNum < 1 || areaNum > outlines.Length)
        {
            areaNum = 1;
        }

        ShowOutline(areaNum);
        Platform.KeepScreenAwake = true;
    }

    protected override void OnFrame()
    {
        if (isOk)
        {
            MenuScreen.DriveLoadingBar(bar, filling);
        }
        else if (MenuScreen.BackPressed())
        {
            BtnBack();
        }
    }

    public void BtnArea(int num)
    {
        MenuScreen.PlayClick(tap);
        areaNum = num;
        ShowOutline(num);
    }

    public void BtnStart()
    {
        // Locked: nothing at all. Once a load has started a second press would start a second one.
        if (areaNum > _GamePrefs.GetAreaNumber() || isOk)
        {
            return;
        }

        MenuScreen.PlayClick(click);
        // The highlighted area, which is also the one passed on: the next visit opens where this one left.
        _GamePrefs.SetCurrentAreaNumber(areaNum);
        GameManager.Instance.Area = areaNum;
        MenuScreen.ShowLoading(loading);
        Analytics.LogEvent("Area Selection to Level Selection", "Start", 1);
        bar = MenuScreen.LoadAsync(NextScene);
        isOk = true;
    }

    public void BtnBack()
    {
        if (isOk)
        {
            return;
        }

        MenuScreen.PlayClick(click);
        bar = MenuScreen.LoadAsync(PreviousScene);
        isOk = true;
    }

    private void ShowOutline(int num)
    {
        foreach (var o in outlines)
        {
            o?.SetActive(false);
        }

        if (num >= 1 && num <= outlines.Length)
        {
            outlines[num - 1]?.SetActive(true);
        }
    }
}
