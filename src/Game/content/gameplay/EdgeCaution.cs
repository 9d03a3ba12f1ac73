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
/// With <see cref="announceSpikes"/> it also speaks up as they near a spike bed or hanging spikes,
/// on the dirt too, above the dirt's warning.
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

    /// <summary>Warn of spikes within <see cref="SpikeReach"/> (the training yard does).</summary>
    public bool announceSpikes;

    /// <summary>Metres from a spike bed or hanging spikes at which the caution comes up.</summary>
    public const float SpikeReach = 2f;

    public const string DirtLine = "Careful: the dirt past the edge hurts.";
    public const string FallLine = "Careful: past this edge is a long fall.";
    public const string SpikesLine = "Careful: spikes ahead. Keep clear of them.";

    // Where the line sits alone, and how far up it moves to stand over the dirt's warning.
    private Vector2? _home;
    private const float AboveWarning = 110f;

    protected override void OnFrame()
    {
        if (arena == null || caution == null)
        {
            return;
        }

        var gm = GameManager.Instance;
        var local = arena.Root.Transform.InverseTransformPoint(Transform.Position);
        var near = arena.InFightArea(local) && !arena.InFightArea(local, Reach);
        var outside = checker?.IsOutside == true;
        var spikes = announceSpikes && NearSpikes(Transform.Position);
        var over = !gm.gameover && !gm.win;
        var show = over && (spikes || (near && !outside));
        if (show && text != null)
        {
            // The nearest edge is the one the player heads for; the open one drops to the ground.
            var toward = MathF.Abs(local.X) > MathF.Abs(local.Z) ? new Vector3(MathF.Sign(local.X), 0f, 0f) : new Vector3(0f, 0f, MathF.Sign(local.Z));
            text.Value = spikes ? SpikesLine : Vector3.Dot(toward, arena.OpenEdge) > 0.5f ? FallLine : DirtLine;
        }

        if (caution.GetComponent<UiRect>() is { } rect)
        {
            var home = _home ??= rect.AnchoredPosition;
            rect.AnchoredPosition = show && outside ? home + new Vector2(0f, AboveWarning) : home;
        }

        if (caution.ActiveSelf != show)
        {
            caution.SetActive(show);
        }
    }

    private bool NearSpikes(Vector3 at) => Near(arena!.Spikes, at) || Near(arena.DownSpikes, at);

    // Level distance to the hazard's box: a knight walks into hanging spikes from below.
    private static bool Near(List<SceneObject> hazards, Vector3 at)
    {
        foreach (var h in hazards)
        {
            if (h.GetComponent<Engine.Physics.BoxCollider>() is not { } box || !h.ActiveInHierarchy)
            {
                continue;
            }

            var half = box.Size * 0.5f;
            var c = h.Transform.Position;
            var dx = MathF.Max(0f, MathF.Abs(at.X - c.X) - half.X);
            var dz = MathF.Max(0f, MathF.Abs(at.Z - c.Z) - half.Z);
            if ((dx * dx) + (dz * dz) <= SpikeReach * SpikeReach)
            {
                return true;
            }
        }

        return false;
    }
}
