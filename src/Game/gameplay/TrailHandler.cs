using Bladeholm.Engine;
using Bladeholm.Engine.Rendering;

namespace Bladeholm.Game.Gameplay;

/// <summary>Switches the trails of a group of swords on and off at once (no fade).</summary>
public sealed class TrailHandler : Behaviour
{
    public SceneObject[] sword = [];

    public void EnableTrail() => SetEmit(true);

    public void DisableTrail() => SetEmit(false);

    private void SetEmit(bool on)
    {
        foreach (var s in sword)
        {
            var trail = s?.GetComponent<WeaponTrail>();
            if (trail != null)
            {
                trail.Emit = on;
            }
        }
    }
}
