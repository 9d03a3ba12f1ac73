using Bladeholm.Engine;

namespace Bladeholm.Game.Gameplay;

/// <summary>An immediate restart of the level: no sound, no loading screen, no delay.</summary>
public sealed class Replay : Behaviour
{
    public void BtnReplay()
    {
        Time.TimeScale = 1f;
        SceneObject.Runtime.Scenes.ReloadActive();
    }
}
