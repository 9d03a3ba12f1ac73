using Bladeholm.Engine;
using Bladeholm.Engine.UI;
using Bladeholm.Engine.Input;

namespace Bladeholm.Game.Gameplay;

/// <summary>
/// A line of a hint that names the controls of an action on the device in use ("Hold Left Shift or L"),
/// taken from the current bindings; it is written again when the player switches device or rebinds.
/// </summary>
public sealed class LessonHint : Behaviour
{
    /// <summary>The text shown, with {0} for the controls' names.</summary>
    public string format = "{0}";

    /// <summary>The input action whose controls are named.</summary>
    public string action = "";

    /// <summary>What names the control on the on-screen layout ("the Weak button").</summary>
    public string touchControls = "";

    public Text? text;
    public ControlsInUse? devices;

    private ControlDevice _shownDevice;
    private int _shownBindings = -1;

    /// <summary>The device the text names now.</summary>
    public ControlDevice ShownDevice => _shownDevice;

    // Written as it comes up, so it never shows a frame without its text.
    protected override void OnEnabled()
    {
        _shownBindings = -1;
        Refresh();
    }

    protected override void OnFrame() => Refresh();

    /// <summary>Writes the text again if the device or the bindings changed since it was last written.</summary>
    public void Refresh()
    {
        if (text == null)
        {
            return;
        }

        var bindings = SceneObject.Runtime.RequireSystem<InputActions>().Bindings;
        var device = devices?.Device ?? ControlDevice.KeyboardMouse;
        if (device == _shownDevice && bindings.Version == _shownBindings)
        {
            return;
        }

        _shownDevice = device;
        _shownBindings = bindings.Version;
        text.Value = Compose(bindings, device);
    }

    /// <summary>The text for one device and set of bindings.</summary>
    public string Compose(Bindings bindings, ControlDevice device)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        var names = device == ControlDevice.Touch ? touchControls : BindingNames.Joined(bindings, action, device);
        if (names.Length == 0)
        {
            // Rebound away from this device: say so rather than name nothing.
            names = device == ControlDevice.Gamepad ? "(no gamepad button set for this)" : "(no key set for this)";
        }

        return string.Format(System.Globalization.CultureInfo.InvariantCulture, format, names);
    }
}
