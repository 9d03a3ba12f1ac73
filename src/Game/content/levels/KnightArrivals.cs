using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Physics;
using Bladeholm.Engine.Rendering;
using Bladeholm.Game.Effects;
using Bladeholm.Melee.AI;
using Bladeholm.Melee.Characters;

namespace Bladeholm.Game.Content.Levels;

/// <summary>
/// Lets a level's knights into the fight a few at a time: the ones waiting stay out of the arena (their
/// objects inactive, so nobody can lock on to them or strike them), and each time one falls the next
/// steps in a moment later, until every knight has come. A knight steps in at the foot of a wall near
/// its marker (or on the marker when no wall spot near it will do), in the player's view where it can
/// and well clear of the player, the spikes and the open edge, with dust, light and a horn call
/// (<see cref="ArrivalCue"/>), and then walks in to the fight.
/// </summary>
public sealed class KnightArrivals : Behaviour
{
    private readonly Queue<MeleeAI> _waiting = new();
    private readonly List<MeleeAI> _in = new();
    private readonly List<MeleeAI> _engaged = new();
    private float _due = -1f;

    /// <summary>Knights standing in the fight at once.</summary>
    public int AtOnce { get; set; } = 1;

    /// <summary>Scaled seconds between a knight falling and the next one stepping in.</summary>
    public float Delay { get; set; } = 1.5f;

    /// <summary>Half the side of the fighting area the knights step onto (metres).</summary>
    public float FightHalfSize { get; set; } = 10f;

    /// <summary>Closest a knight steps in to the player (metres).</summary>
    public float MinFromPlayer { get; set; } = 5f;

    /// <summary>Knights still waiting outside.</summary>
    public int Waiting => _waiting.Count;

    /// <summary>Puts <paramref name="ai"/> in the fight now, or in the queue once the fight is full.</summary>
    public void Add(MeleeAI ai)
    {
        ArgumentNullException.ThrowIfNull(ai);
        if (_in.Count < Math.Max(1, AtOnce))
        {
            _in.Add(ai);
            return;
        }

        ai.SceneObject.SetActive(false);
        _waiting.Enqueue(ai);
    }

    private static MeleeCharacter? Player()
    {
        foreach (var c in MeleeCharacter.All)
        {
            if (c.IsPlayer && !c.IsDead)
            {
                return c;
            }
        }

        return null;
    }

    protected override void OnFrame()
    {
        _in.RemoveAll(k => k.SceneObject.IsDestroyed || k.Character is { IsDead: true });
        KeepEngaged();
        if (_waiting.Count == 0 || _in.Count >= Math.Max(1, AtOnce))
        {
            _due = -1f;
            return;
        }

        if (_due < 0f)
        {
            _due = Time.GameTime + Delay;
        }

        if (Time.GameTime < _due)
        {
            return;
        }

        _due = -1f;
        var next = _waiting.Dequeue();
        if (!next.SceneObject.IsDestroyed)
        {
            StepIn(next, Player());
        }
    }

    // A knight that came in from outside keeps coming for the player: one that lost the player from
    // across the arena would otherwise stand idle, and the level could never end.
    private const float LostAt = 14f;

    private void KeepEngaged()
    {
        if (_engaged.Count == 0)
        {
            return;
        }

        var player = Player();
        if (player == null)
        {
            return;
        }

        foreach (var k in _engaged)
        {
            // Only one too far off to find the player by itself: a near one senses as every knight does.
            if (k.Enabled && k.Opponent == null && !k.SceneObject.IsDestroyed && k.Character is { IsDead: false } c
                && Vector3.DistanceSquared(c.Position, player.Position) > LostAt * LostAt)
            {
                k.Engage(player);
            }
        }
    }

    private void StepIn(MeleeAI next, MeleeCharacter? player)
    {
        var t = next.Transform;
        var space = t.Parent;
        var marker = t.LocalPosition;
        var view = Camera.Main is { } cam ? cam.Transform.Forward : player?.Transform.Forward ?? -Vector3.UnitZ;
        var spot = ArrivalPlaces.Pick(
            PhysicsWorld.Current,
            space,
            FightHalfSize,
            marker,
            player == null ? null : ToLocal(space, player.Position),
            ToLocalDirection(space, view),
            MinFromPlayer);
        t.LocalPosition = spot;
        if (player != null)
        {
            var toward = MathUtil.Flat(player.Position - t.Position);
            if (toward.LengthSquared() > 1e-4f)
            {
                t.Rotation = MathUtil.LookRotation(Vector3.Normalize(toward), Vector3.UnitY);
            }
        }

        next.SceneObject.SetActive(true);
        _in.Add(next);
        // It comes for the player, however far off across the arena the fight has moved.
        next.Engage(player);
        _engaged.Add(next);
        ArrivalCue.Play(t.Position);
        Log.Debug($"{next.Name} steps in at {spot.X:F1}, {spot.Z:F1}; {_waiting.Count} still waiting");
    }

    private static Vector3 ToLocal(Transform? space, Vector3 world) => space?.InverseTransformPoint(world) ?? world;

    private static Vector3 ToLocalDirection(Transform? space, Vector3 world) => space?.InverseTransformDirection(world) ?? world;
}
