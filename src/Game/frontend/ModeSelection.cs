/*
 * Takes the choice of a mode number and hands it on to the next scene. BtnMode only keeps the
 * number in levelNum; BtnStart copies it to GameManager and, after a delay, LoadLevel starts the
 * asynchronous load, while BtnBack loads the main menu directly. Both exits share _leaving, so the
 * first one taken shuts out the other. OnFrame routes the back key into BtnBack under the same
 * guard.
 */
using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Platform;
using Bladeholm.Engine.UI;
using Bladeholm.Game.State;
using Bladeholm.Engine.Audio;

namespace Bladeholm.Game.Frontend;

/// <summary>
/// The mode selection: a mode is picked (its card grows, Play wakes up), Play records it in the shared
/// game state and loads "2_LevelSelection"; Back goes straight to the main menu.
/// </summary>
public class ModeSelection : Behaviour
{
    public const string SceneName = "2_LevelSelection";
    public const string NextScene = "2_LevelSelection";
    public const string PreviousScene = "0_MainMenu";

    public SceneLoad? bar;
    public SceneObject?[] modes = [];
    public SceneObject?[] outlines = [];
    public SceneObject? loading;
    public Button? play;
    public AudioSource? click;
    public int levelNum;

    /// <summary>What has the keyboard and gamepad focus when the screen opens.</summary>
    public Selectable? firstButton;

    /// <summary>
    /// Set by BtnStart or BtnBack and not cleared in this class, so a double click, or Back pressed
    /// during the wait before loading, does nothing.
    /// </summary>
    private bool _leaving;

    protected override void OnFirstFrame()
    {
        MenuScreen.Shown(SceneName);
        Time.TimeScale = 1f;
        if (GameManager.Instance.isSound)
        {
            MenuAudio.GlobalPause = false;
        }

        var music = SceneObject.Find("AudioSource")?.GetComponent<AudioSource>();
        if (music != null)
        {
            // The music is exempt from the global pause, so the music setting acts on it through
            // the volume set below: 1 when on, 0 when off.
            music.IgnoreGlobalPause = true;
        }

        levelNum = 0;
        if (music != null)
        {
            music.Volume = GameManager.Instance.isMusic ? 1.0f : 0.0f;
        }

        MenuAudio.ApplySoundVolume();
        Platform.KeepScreenAwake = true;
        MenuScreen.Focus(this, firstButton);
    }

    protected override void OnFrame()
    {
        if (!_leaving && MenuScreen.BackPressed())
        {
            BtnBack();
        }
    }

    public void BtnMode(int num)
    {
        MenuScreen.PlayClick(click);
        levelNum = num;
        foreach (var m in modes)
        {
            if (m != null)
            {
                m.Transform.LocalScale = new Vector3(0.9f, 0.9f, 1f);
            }
        }

        // Modes count from 1 and the array from 0, so mode 2 grows modes[1]; a number outside the
        // array or an empty slot grows no card.
        if (num >= 1 && num <= modes.Length && modes[num - 1] is { } chosen)
        {
            chosen.Transform.LocalScale = Vector3.One;
        }

        if (play != null)
        {
            play.Interactable = true;
        }
    }

    public void BtnStart()
    {
        if (_leaving)
        {
            return;
        }

        _leaving = true;
        MenuScreen.PlayClick(click);
        GameManager.Instance.Mode = levelNum;
        MenuScreen.ShowLoading(loading);
        Invoke(nameof(LoadLevel), 1.5f);
    }

    public void BtnBack()
    {
        if (_leaving)
        {
            return;
        }

        _leaving = true;
        MenuScreen.PlayClick(click);
        SceneObject.Runtime.Scenes.LoadScene(PreviousScene);
    }

    public void LoadLevel() => bar = MenuScreen.LoadAsync(NextScene);
}
