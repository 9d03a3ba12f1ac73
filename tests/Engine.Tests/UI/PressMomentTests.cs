/*
 * Checks that a press from mouse, keyboard or gamepad reaches the button's click listener in the
 * frame that carries the input, ahead of that frame's behaviour step. A probe behaviour records
 * the last frame it stepped in, and the listener compares that number with the current frame
 * count. Each device case writes its input through the fixture's frame hook and shares the asserts
 * at the end.
 */
using Bladeholm.Engine.UI;
using Xunit;
using Bladeholm.Engine.Input;

namespace Bladeholm.Engine.Tests.UI;

public sealed class PressMomentTests
{
    /// <summary>Notes the last frame whose per-frame step it ran.</summary>
    private sealed class FrameProbe : Behaviour
    {
        /// <summary>
        /// Starts at -1, so no real frame number matches before the first step.
        /// </summary>
        public int LastFrame = -1;

        protected internal override void OnFrame() => LastFrame = Time.FrameCount;
    }

    public enum Device
    {
        MouseClick,
        KeyboardEnter,
        GamepadSouth,
    }

    [Theory]
    [InlineData(Device.MouseClick)]
    [InlineData(Device.KeyboardEnter)]
    [InlineData(Device.GamepadSouth)]
    public void A_press_from_any_device_fires_in_the_frame_it_arrives_before_the_behaviours_step(Device device)
    {
        using var f = new UiFixture();
        var probe = new SceneObject("Probe").AddComponent<FrameProbe>();
        var button = f.Button("Play", null, 800, 500);
        int clickFrame = -1, inputFrame = -1;
        // Starts true so that a listener that never runs fails the last assert too.
        var behavioursHadRun = true;
        button.OnClick.AddListener(() =>
        {
            clickFrame = f.Host.Runtime.Time.FrameCount;
            behavioursHadRun = probe.LastFrame == clickFrame;
        });
        // Lays the button out before its centre is read.
        f.Frame();
        var centre = button.UiRect!.ScreenRect.Center;
        // Keys and gamepad buttons carry no position, so focus decides which widget they press.
        if (device != Device.MouseClick)
        {
            f.Ui.Focus(button);
        }

        f.Frame(s =>
        {
            // The hook runs before the frame count advances, hence the + 1.
            inputFrame = f.Host.Runtime.Time.FrameCount + 1;
            switch (device)
            {
                case Device.MouseClick:
                    s.SetPointer(centre);
                    s.SetMouseButton(MouseButton.Left, true);
                    break;
                case Device.KeyboardEnter:
                    s.SetKey(Key.Enter, true);
                    break;
                default:
                    s.SetGamepadButton(GamepadButton.South, true);
                    break;
            }
        });
        if (device == Device.MouseClick)
        {
            // A click is a press and a release on the button: it fires on the release.
            f.Frame(s =>
            {
                inputFrame = f.Host.Runtime.Time.FrameCount + 1;
                s.SetMouseButton(MouseButton.Left, false);
            });
        }

        Assert.Equal(inputFrame, clickFrame);
        Assert.False(behavioursHadRun, "the press fired after the behaviours' frame step");
    }
}
