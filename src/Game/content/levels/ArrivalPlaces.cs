using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Physics;
using Bladeholm.Game.Content.Arenas;

namespace Bladeholm.Game.Content.Levels;

/// <summary>
/// Where a waiting knight steps into the fight: a spot just inside the fighting line at the foot of a
/// wall (never on the open edge's side), clear of spikes, props and other knights, at least a few metres
/// from the player, in front of the camera where there is one, and otherwise as near its own marker as
/// those allow (the marker itself when no wall spot comes near it). Positions are in the level's space
/// (the arena's, deck top at y = 0 there).
/// </summary>
public static class ArrivalPlaces
{
    /// <summary>How far inside the fighting line a knight steps in.</summary>
    public const float Inset = 1.2f;

    // Spots along each side this far apart, and none nearer a corner than this.
    private const float Step = 1.5f;
    private const float CornerMargin = 2f;

    // A knight's footprint and height, for the check that the spot is clear.
    private static readonly Vector3 Footprint = new(0.7f, 0.95f, 0.7f);

    // A spot out of view costs as much as this many metres further from the marker.
    private const float OutOfViewCost = 12f;

    // Each metre nearer the player than the marker was costs this many: a knight that steps in closer
    // than it used to stand reaches the player sooner, and the fight gets harder than it was tuned.
    private const float CloserCost = 2f;

    // Beyond this from the player a spot costs more for each metre: a knight far across the arena
    // may lose sight of the player and stand idle.
    private const float FarFromPlayer = 13f;
    private const float FartherCost = 4f;

    // What stepping in on the marker, away from any wall, costs against a spot at a wall.
    private const float MarkerCost = 6f;

    private static readonly Vector3[] Sides = [Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitX, -Vector3.UnitZ];

    /// <summary>
    /// The spot for a knight whose marker is <paramref name="marker"/>, the player at <paramref name="player"/>
    /// (null when there is none) looking along <paramref name="view"/>. With no physics to ask, or no spot
    /// that passes, the marker itself.
    /// </summary>
    public static Vector3 Pick(PhysicsWorld? physics, Transform? space, float half, Vector3 marker, Vector3? player, Vector3 view, float minFromPlayer)
    {
        if (physics == null)
        {
            return marker;
        }

        var look = MathUtil.Flat(view);
        look = look.LengthSquared() > 1e-6f ? Vector3.Normalize(look) : Vector3.Zero;
        var best = marker;
        var bestCost = float.MaxValue;
        var touching = new Collider[4];
        // The marker itself stays a choice (the cue still shows where the knight came), but a spot at the
        // wall near it is preferred: one on the far side of the arena would drag the fight off its ground.
        Consider(marker, MarkerCost);
        foreach (var side in Sides)
        {
            var along = side.Z != 0f ? Vector3.UnitX : Vector3.UnitZ;
            var edge = side * (half - Inset);
            if (!Walled(physics, space, edge, side, half))
            {
                continue;
            }

            for (var t = -(half - CornerMargin); t <= half - CornerMargin + 1e-3f; t += Step)
            {
                Consider(edge + (along * t) + new Vector3(0f, marker.Y, 0f), 0f);
            }
        }

        return best;

        void Consider(Vector3 spot, float extra)
        {
            var cost = extra + Vector3.Distance(MathUtil.Flat(spot), MathUtil.Flat(marker));
            if (player is { } p)
            {
                var away = MathUtil.Flat(spot - p);
                if (away.Length() < minFromPlayer)
                {
                    return;
                }

                cost += MathF.Max(0f, MathUtil.Flat(marker - p).Length() - away.Length()) * CloserCost;
                cost += MathF.Max(0f, away.Length() - FarFromPlayer) * FartherCost;
                if (look != Vector3.Zero && Vector3.Dot(Vector3.Normalize(away), look) < 0.5f)
                {
                    cost += OutOfViewCost;
                }
            }

            if (cost < bestCost && Clear(physics!, space, spot, touching))
            {
                best = spot;
                bestCost = cost;
            }
        }
    }

    // Nothing solid where the knight would stand: no spikes overhead or underfoot, no prop, no other knight.
    private static bool Clear(PhysicsWorld physics, Transform? space, Vector3 spot, Collider[] touching)
    {
        var centre = ToWorld(space, spot + new Vector3(0f, Footprint.Y + 0.05f, 0f));
        var rotation = space?.Rotation ?? Quaternion.Identity;
        return physics.OverlapBox(centre, Footprint, rotation, touching) == 0;
    }

    // A wall stands beyond the dirt on this side: the open edge has none, and a knight never steps in there.
    private static bool Walled(PhysicsWorld physics, Transform? space, Vector3 edge, Vector3 side, float half)
    {
        var from = ToWorld(space, edge + new Vector3(0f, 0.5f, 0f));
        var dir = space == null ? side : Vector3.Normalize(space.TransformDirection(side));
        var reach = Inset + ArenaBuilder.DirtWidth + 1.5f;
        return physics.Raycast(from, dir, reach, out var hit) && hit.Collider is { } c && c.SceneObject.Tag is not (ArenaKit.SpikesTag or ArenaKit.DownSpikesTag);
    }

    private static Vector3 ToWorld(Transform? space, Vector3 local) => space?.TransformPoint(local) ?? local;
}
