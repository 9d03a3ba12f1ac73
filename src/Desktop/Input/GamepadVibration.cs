using Bladeholm.Engine;
using Bladeholm.Engine.Platform;
using Raylib_cs;

namespace Bladeholm.Desktop.Input;

/// <summary>
/// Vibration on the desktop: the connected gamepad's rumble. The window library built into this package
/// cannot drive rumble (it only warns), so the first request is passed on and logged once, the rest are
/// counted and dropped while no gamepad is there or the library cannot shake it.
/// </summary>
public sealed class GamepadVibration : IVibration
{
    private readonly Func<int?> _connectedPad;
    private bool _told;

    /// <param name="connectedPad">The pad to shake, or null when none is connected.</param>
    public GamepadVibration(Func<int?> connectedPad)
    {
        _connectedPad = connectedPad;
    }

    /// <summary>Requests seen, whether or not a pad could shake.</summary>
    public int Requests { get; private set; }

    public void Vibrate(int milliseconds)
    {
        Requests++;
        var pad = _connectedPad();
        if (pad == null || _told)
        {
            return;
        }

        _told = true;
        Raylib.SetGamepadVibration(pad.Value, 1f, 1f, milliseconds / 1000f);
        Log.Info("Gamepad rumble is not available in this build; vibration requests are ignored");
    }
}
