using Bladeholm.Engine;
using Bladeholm.Engine.UI;
using Bladeholm.Game.Gameplay;
using Bladeholm.Game.Services;
using Bladeholm.Melee;
using Bladeholm.Melee.Camera;
using Bladeholm.Melee.Control;
using Bladeholm.Melee.Input;
using Bladeholm.Engine.Input;
using Bladeholm.Melee.Characters;

namespace Bladeholm.Game.Content.Gameplay;

/// <summary>
/// The desktop side of the gameplay scene: Esc or Start pauses and resumes and closes the popups that
/// may be closed, the keyboard and gamepad move between a popup's buttons (arrows, Tab, stick or pad;
/// Enter, Space or South press; East backs out), the mouse is captured for the camera while the fight
/// runs and freed whenever a popup shows, and the story panel steps aside after a few seconds.
/// </summary>
public sealed class GameplayDirector : Behaviour
{
    /// <summary>Seconds of play the story panel stays up.</summary>
    public const float StorySeconds = 7f;

    private int _shownPopup = -2;
    private float _storyLeft = StorySeconds;

    public GamePlayScript? Flow { get; set; }

    internal GameplayHudParts? Hud { get; set; }

    public PlayerController? Control { get; set; }

    public ThirdPersonCamera? Orbit { get; set; }

    public MeleeCharacter? Player { get; set; }

    public bool CaptureMouse { get; set; }

    public bool Touch { get; set; }

    private UiSystem Ui => SceneObject.Runtime.RequireSystem<UiSystem>();

    protected override void OnFirstFrame()
    {
        MeleeInput.For(SceneObject.Runtime).Device = Touch ? InputDevice.TouchScreen : InputDevice.KeyboardGamepad;
        Ui.KeyboardNavigation = false;
        Orbit?.Snap();
    }

    protected override void OnDestroyed()
    {
        if (CaptureMouse)
        {
            SceneObject.Runtime.Input.CursorLocked = false;
        }
    }

    /// <summary>The index of the popup on top, or −1 when none shows.</summary>
    public int TopPopup()
    {
        var flow = Flow;
        if (flow == null)
        {
            return -1;
        }

        for (var i = flow.popups.Length - 1; i >= 0; i--)
        {
            if (flow.popups[i] != null && flow.popups[i].ActiveInHierarchy)
            {
                return i;
            }
        }

        return -1;
    }

    protected override void OnFrame()
    {
        var flow = Flow;
        if (flow == null)
        {
            return;
        }

        var actions = SceneObject.Runtime.RequireSystem<InputActions>();
        var top = TopPopup();
        if (top != _shownPopup)
        {
            _shownPopup = top;
            PopupChanged(top);
        }

        if (flow.IsLeaving)
        {
            return;
        }

        if (top >= 0)
        {
            if (actions.GetButtonDown(ActionNames.Pause) || actions.GetButtonDown(ActionNames.Cancel))
            {
                Close(flow, top);
            }
            else if (SceneObject.Runtime.Input.GetKeyDown(Key.Tab))
            {
                StepFocus(top, SceneObject.Runtime.Input.GetKey(Key.LeftShift) ? -1 : 1);
            }

            return;
        }

        // The input blocker stands for "not now": a pause then would stop time before the end's popup comes.
        var blocked = flow.zeroAlpha?.ActiveSelf ?? false;
        if (!blocked && !flow.IsOver && actions.GetButtonDown(ActionNames.Pause))
        {
            flow.BtnPause();
            return;
        }

        StoryStep(flow);
        if (CaptureMouse)
        {
            var raw = SceneObject.Runtime.Input;
            if (!raw.CursorLocked && raw.GetMouseButtonDown(MouseButton.Left) && !Ui.IsPointerOverUi)
            {
                raw.CursorLocked = true;
            }
        }
    }

    private void StoryStep(GamePlayScript flow)
    {
        var story = flow.story;
        if (story == null || !story.ActiveSelf)
        {
            return;
        }

        // Every first-frame step has run by now, the level rules' target among them.
        var stats = Hud?.Stats;
        if (stats != null && !stats.ActiveSelf)
        {
            stats.SetActive(true);
        }

        _storyLeft -= Time.DeltaTime;
        if (_storyLeft <= 0f)
        {
            story.SetActive(false);
        }
    }

    // A popup came up or went: its first button takes the focus and the mouse is freed to press it.
    private void PopupChanged(int top)
    {
        var ui = Ui;
        if (top < 0)
        {
            ui.KeyboardNavigation = false;
            if (CaptureMouse)
            {
                SceneObject.Runtime.Input.CursorLocked = true;
            }

            return;
        }

        ui.KeyboardNavigation = true;
        if (CaptureMouse)
        {
            SceneObject.Runtime.Input.CursorLocked = false;
        }

        var buttons = Buttons(top);
        ui.Focus(buttons.Count > 0 ? buttons[0] : null);
    }

    private void StepFocus(int top, int by)
    {
        var buttons = Buttons(top);
        if (buttons.Count == 0)
        {
            return;
        }

        var at = buttons.IndexOf((Ui.Focused as Button)!);
        var next = at < 0 ? 0 : (at + by + buttons.Count) % buttons.Count;
        Ui.Focus(buttons[next]);
    }

    private List<Button> Buttons(int popup)
    {
        var all = Hud?.PopupButtons;
        return all != null && popup >= 0 && popup < all.Length && all[popup] != null ? all[popup] : [];
    }

    // Esc or East on a popup: the ones with a way back take it; the ends of a level stay until a button is pressed.
    private static void Close(GamePlayScript flow, int popup)
    {
        switch (popup)
        {
            case GamePlayScript.PausePopup:
                flow.BtnResume();
                break;
            case GamePlayScript.RateUsPopup:
                flow.BtnNo();
                break;
            case GamePlayScript.ContinuePopup:
                flow.NoAd();
                break;
            case GamePlayScript.NoVideoPopup:
                flow.BtnOk();
                break;
        }
    }
}

/// <summary>Starts the ad network on the first frame of a fight opened straight from the command line.</summary>
public sealed class AdsStarter : Behaviour
{
    protected override void OnFirstFrame() => MobAdsNetwork.instance?.InitializeAds();
}
