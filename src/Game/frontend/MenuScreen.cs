using System.Collections;
using Bladeholm.Engine;
using Bladeholm.Engine.UI;
using Bladeholm.Engine.Audio;
using Bladeholm.Engine.Input;

namespace Bladeholm.Game.Frontend;

// How a menu screen is made (the main menu and the equipment screen are the examples):
//  - the builder lives in content/menus ("XScene.Build(Scene)", yielding progress between steps) and makes
//    MenuKit.Music(), any 3D (MenuStage), MenuKit.Canvas(...) (its safe area is the parent of everything),
//    MenuKit.ScreenFrame(canvas, title), the widgets, MenuKit.Popup(...) for popups, MenuKit.LoadingPanel(canvas)
//    last, and sets the controller's fields;
//  - the controller lives here (namespace Bladeholm.Game.Frontend): on its first frame MenuScreen.Shown(name),
//    MenuAudio.SetMusicFromStore() and MenuAudio.ApplySoundVolume(); loads go through MenuScreen.LoadAsync, the bar
//    through MenuScreen.DriveLoadingBar each frame, the back key through MenuScreen.BackPressed, clicks through
//    MenuScreen.PlayClick, and a panel that opens gives its first button the focus with MenuScreen.Focus;
//  - the scene gets one line in GameScenes' table, at its build index.

/// <summary>What every menu screen does with its loading bar and its back key, in one place.</summary>
public static class MenuScreen
{
    /// <summary>
    /// Drives the bar on <paramref name="filling"/>: full once the load is done, else its progress plus 0.1
    /// (a load standing at 0.9 already shows a full bar).
    /// </summary>
    public static void DriveLoadingBar(SceneLoad? load, SceneObject? filling)
    {
        var image = filling?.GetComponent<Image>();
        if (image == null)
        {
            return;
        }

        var fill = load == null || load.IsDone ? 1f : load.Progress + 0.1f;
        if (fill != image.FillAmount)
        {
            Log.Debug($"Loading bar at {Math.Min(fill, 1f):0.00}");
        }

        image.FillAmount = fill;
    }

    /// <summary>
    /// Starts the asynchronous load of a menu scene. A scene the game does not have yet is logged once
    /// and the melee fight is loaded instead, so the player is never left on a loading screen.
    /// </summary>
    public static SceneLoad LoadAsync(string sceneName)
    {
        var scenes = EngineRuntime.Current!.Scenes;
        if (!scenes.Has(sceneName) && scenes.Has(FallbackScene))
        {
            Log.Warning($"Scene '{sceneName}' is not in this build yet; loading the melee fight '{FallbackScene}' instead");
            sceneName = FallbackScene;
        }

        Log.Info($"Loading scene '{sceneName}'");
        return scenes.LoadSceneAsync(sceneName);
    }

    /// <summary>
    /// Shows a loading panel and drops the focus: the widget behind the panel would otherwise keep its
    /// ring drawn over the loading screen.
    /// </summary>
    public static void ShowLoading(SceneObject? panel)
    {
        if (panel == null)
        {
            return;
        }

        panel.SetActive(true);
        panel.Runtime.GetSystem<UiSystem>()?.Focus(null);
    }

    /// <summary>Whether <paramref name="o"/> is <paramref name="root"/> or lies below it.</summary>
    public static bool IsUnder(SceneObject o, SceneObject root)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            if (t.SceneObject == root)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A screen's first frame: the line the load-time benchmark reads.</summary>
    public static void Shown(string sceneName) => Log.Info($"Scene '{sceneName}' shows its first frame");

    /// <summary>Where a screen goes when the scene it asks for is not registered.</summary>
    public const string FallbackScene = Content.Dev.MeleeSandbox.SceneName;

    /// <summary>The back key this frame: Esc (or Backspace) on the keyboard, East or Back on a gamepad, as bound.</summary>
    public static bool BackPressed()
    {
        var actions = EngineRuntime.Current?.GetSystem<InputActions>();
        return actions != null ? actions.GetButtonDown(ActionNames.Cancel) : EngineRuntime.Current?.Input.BackPressed ?? false;
    }

    /// <summary>Plays a button's sound when sound is on.</summary>
    public static void PlayClick(AudioSource? source)
    {
        if (source != null && State.GameManager.Instance.isSound)
        {
            source.Play();
        }
    }

    /// <summary>
    /// Gives the keyboard and gamepad focus to a button (the first one of a panel that opens). A panel shown
    /// this frame is laid out only at the frame's end, so the focus waits for that.
    /// </summary>
    public static void Focus(Behaviour owner, Selectable? selectable)
    {
        if (selectable == null || owner.Destroyed || !owner.IsActiveAndEnabled)
        {
            return;
        }

        owner.StartSequence(FocusWhenLaidOut(selectable));
    }

    private static IEnumerator FocusWhenLaidOut(Selectable selectable)
    {
        for (var frames = 0; frames < 10 && !(selectable.UiRect?.IsLaidOut ?? false); frames++)
        {
            yield return null;
        }

        selectable.SceneObject.Runtime.GetSystem<UiSystem>()?.Focus(selectable);
    }
}
