using Bladeholm.Engine;
using Bladeholm.Game.Content.Arenas;
using Bladeholm.Game.Gameplay;
using Bladeholm.Game.State;

namespace Bladeholm.Game.Content.Gameplay;

/// <summary>
/// On the player: a caution while they near the fighting area's edge, before the dirt beyond it hurts.
/// The dirt's own warning takes over once they stand on it, and neither shows once the level is over.
/// </summary>
public sealed class EdgeCaution : Behaviour
{
    /// <summary>Metres from the edge at which the caution comes up.</summary>
    public const float Reach = 1.5f;

    public Arena? arena;
    public PlayerChecker? checker;
    public SceneObject? caution;

    protected override void OnFrame()
    {
        if (arena == null || caution == null)
        {
            return;
        }

        var gm = GameManager.Instance;
        var local = arena.Root.Transform.InverseTransformPoint(Transform.Position);
        var near = arena.InFightArea(local) && !arena.InFightArea(local, Reach);
        var show = near && checker?.IsOutside != true && !gm.gameover && !gm.win;
        if (caution.ActiveSelf != show)
        {
            caution.SetActive(show);
        }
    }
}
