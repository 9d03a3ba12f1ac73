using Bladeholm.Engine;
using Bladeholm.Melee.AI;
using Bladeholm.Melee.Characters;

namespace Bladeholm.Game.Content.Levels;

/// <summary>
/// Lets a level's knights into the fight a few at a time: the ones waiting stay out of the arena (their
/// objects inactive, so nobody can lock on to them or strike them), and each time one falls the next
/// steps onto its own marker a moment later, until every knight has come.
/// </summary>
public sealed class KnightArrivals : Behaviour
{
    private readonly Queue<MeleeAI> _waiting = new();
    private readonly List<MeleeAI> _in = new();
    private float _due = -1f;

    /// <summary>Knights standing in the fight at once.</summary>
    public int AtOnce { get; set; } = 1;

    /// <summary>Scaled seconds between a knight falling and the next one stepping in.</summary>
    public float Delay { get; set; } = 1.5f;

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
            next.SceneObject.SetActive(true);
            _in.Add(next);
            // It comes for the player, however far off across the arena the fight has moved.
            next.Engage(Player());
        }
    }
}
