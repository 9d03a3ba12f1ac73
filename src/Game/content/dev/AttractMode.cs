using Bladeholm.Engine;
using Bladeholm.Engine.Input;

namespace Bladeholm.Game.Content.Dev;

/// <summary>
/// The autoplay player as an attract mode: it plays until the person at the machine presses any key, mouse
/// button or gamepad button, then lets go of everything it held and hands the game back for good.
/// Call it once a frame after the devices were read and before the frame runs.
/// </summary>
public sealed class AttractMode
{
    private readonly Autoplay _player;

    public AttractMode(EngineRuntime runtime) => _player = new Autoplay(runtime);

    public bool Playing { get; private set; } = true;

    public void Act(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (!Playing)
        {
            return;
        }

        // The autoplay's own keys were held last frame, so a fresh press now is the person's.
        if (PersonPressed(input))
        {
            Playing = false;
            _player.LetGo(input);
            Log.Info("Autoplay: a key was pressed; the game is yours");
            return;
        }

        _player.Act(input);
    }

    private static bool PersonPressed(InputState input)
    {
        for (var k = Key.None + 1; k < Key.Count; k++)
        {
            if (input.GetKeyDown(k))
            {
                return true;
            }
        }

        for (var b = (MouseButton)0; b < MouseButton.Count; b++)
        {
            if (input.GetMouseButtonDown(b))
            {
                return true;
            }
        }

        for (var b = (GamepadButton)0; b < GamepadButton.Count; b++)
        {
            if (input.GetGamepadButtonDown(b))
            {
                return true;
            }
        }

        return false;
    }
}
