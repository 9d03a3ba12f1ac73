using Bladeholm.Engine;
using Bladeholm.Engine.Input;

namespace Bladeholm.Game.Gameplay;

/// <summary>
/// Which device the player is using now, for the hints that name its controls: the last one touched
/// (keyboard and mouse, or gamepad). With the on-screen layout the hints name the on-screen controls.
/// </summary>
public sealed class ControlsInUse : Behaviour
{
    /// <summary>The on-screen layout is in use: the hints always name its controls.</summary>
    public bool touch;

    public ControlDevice Device { get; private set; } = ControlDevice.KeyboardMouse;

    protected override void OnCreate() => Device = StartDevice();

    protected override void OnFrame()
    {
        if (touch)
        {
            return;
        }

        if (ControlDevices.Used(SceneObject.Runtime.Input) is { } used)
        {
            Device = used;
        }
    }

    private ControlDevice StartDevice()
    {
        if (touch)
        {
            return ControlDevice.Touch;
        }

        return SceneObject.Runtime.Input.GamepadConnected ? ControlDevice.Gamepad : ControlDevice.KeyboardMouse;
    }

    /// <summary>Switches the on-screen layout on or off after creation (the scene builder sets it once).</summary>
    public void SetTouch(bool on)
    {
        touch = on;
        Device = StartDevice();
    }
}
