using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.UI;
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

    /// <summary>The caution's words: the dirt, or the fall beyond the open edge.</summary>
    public Text? text;

    public const string DirtLine = "Careful: the dirt past the edge hurts.";
    public const string FallLine = "Careful: past this edge is a long fall.";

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
        if (show && text != null)
        {
            // The nearest edge is the one the player heads for; the open one drops to the ground.
            var toward = MathF.Abs(local.X) > MathF.Abs(local.Z) ? new Vector3(MathF.Sign(local.X), 0f, 0f) : new Vector3(0f, 0f, MathF.Sign(local.Z));
            text.Value = Vector3.Dot(toward, arena.OpenEdge) > 0.5f ? FallLine : DirtLine;
        }

        if (caution.ActiveSelf != show)
        {
            caution.SetActive(show);
        }
    }
}
