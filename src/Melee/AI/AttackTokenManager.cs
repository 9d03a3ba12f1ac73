using Bladeholm.Engine;

namespace Bladeholm.Melee.AI;

/// <summary>
/// Who may swing at whom. Each victim has a small number of attack tokens (two by default); an AI
/// takes one before it winds up and gives it back when the swing ends, when it dies, staggers or is
/// disabled. The others circle and wait their turn, so a crowd reads as a fight and not a blender.
/// One manager per runtime (<see cref="For"/>), shared by every AI of the scene.
/// </summary>
public sealed class AttackTokenManager
{
    private readonly List<Grant> _grants = new(16);
    private readonly List<Swing> _swings = new(4);
    private int _maxPerTarget = DefaultMaxPerTarget;

    /// <summary>Attackers allowed on one victim at once unless a scene says otherwise.</summary>
    public const int DefaultMaxPerTarget = 2;

    /// <summary>Attackers allowed on one victim at once.</summary>
    public int MaxPerTarget
    {
        get => _maxPerTarget;
        set => _maxPerTarget = Math.Max(1, value);
    }

    /// <summary>Tokens handed out right now, over every victim.</summary>
    public int Count => _grants.Count;

    /// <summary>The scene's manager.</summary>
    public static AttackTokenManager For(EngineRuntime runtime) => MeleeAiRegistry.For(runtime).Tokens;

    /// <summary>
    /// Takes a token on <paramref name="target"/> for <paramref name="attacker"/>. An attacker holds at
    /// most one token; asking again for the same victim keeps it, asking for another moves it if there is room.
    /// </summary>
    public bool TryAcquire(object attacker, object target) => TryAcquire(attacker, target, _maxPerTarget);

    /// <summary>The same, with room for at most <paramref name="limit"/> attackers (never more than <see cref="MaxPerTarget"/>).</summary>
    public bool TryAcquire(object attacker, object target, int limit)
    {
        ArgumentNullException.ThrowIfNull(attacker);
        ArgumentNullException.ThrowIfNull(target);
        var own = IndexOf(attacker);
        if (own >= 0 && ReferenceEquals(_grants[own].Target, target))
        {
            return true;
        }

        if (CountFor(target) >= Limit(limit))
        {
            return false;
        }

        if (own >= 0)
        {
            _grants.RemoveAt(own);
        }

        _grants.Add(new Grant(attacker, target));
        return true;
    }

    /// <summary>Gives the attacker's token back; false when it held none.</summary>
    public bool Release(object attacker)
    {
        var i = IndexOf(attacker);
        if (i < 0)
        {
            return false;
        }

        _grants.RemoveAt(i);
        return true;
    }

    public bool Holds(object attacker) => IndexOf(attacker) >= 0;

    /// <summary>The victim the attacker holds a token on, or null.</summary>
    public object? TargetOf(object attacker)
    {
        var i = IndexOf(attacker);
        return i < 0 ? null : _grants[i].Target;
    }

    public int CountFor(object target)
    {
        var n = 0;
        for (var i = 0; i < _grants.Count; i++)
        {
            if (ReferenceEquals(_grants[i].Target, target))
            {
                n++;
            }
        }

        return n;
    }

    /// <summary>The victim still has a free token.</summary>
    public bool HasRoomOn(object target) => CountFor(target) < _maxPerTarget;

    /// <summary>The victim has room for another attacker under <paramref name="limit"/>.</summary>
    public bool HasRoomOn(object target, int limit) => CountFor(target) < Limit(limit);

    private int Limit(int limit) => limit <= 0 ? _maxPerTarget : Math.Min(limit, _maxPerTarget);

    public void Clear()
    {
        _grants.Clear();
        _swings.Clear();
    }

    /// <summary>Notes that <paramref name="attacker"/> started a swing at <paramref name="target"/> at <paramref name="time"/>.</summary>
    public void NoteSwing(object target, object attacker, float time)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(attacker);
        for (var i = 0; i < _swings.Count; i++)
        {
            if (ReferenceEquals(_swings[i].Target, target))
            {
                _swings[i] = new Swing(target, attacker, time);
                return;
            }
        }

        _swings.Add(new Swing(target, attacker, time));
    }

    /// <summary>Who started the latest swing at <paramref name="target"/>, or null.</summary>
    public object? LastSwingerOn(object target)
    {
        for (var i = 0; i < _swings.Count; i++)
        {
            if (ReferenceEquals(_swings[i].Target, target))
            {
                return _swings[i].Attacker;
            }
        }

        return null;
    }

    /// <summary>When the latest swing at <paramref name="target"/> started; negative infinity when none has.</summary>
    public float LastSwingAt(object target)
    {
        for (var i = 0; i < _swings.Count; i++)
        {
            if (ReferenceEquals(_swings[i].Target, target))
            {
                return _swings[i].Time;
            }
        }

        return float.NegativeInfinity;
    }

    private int IndexOf(object attacker)
    {
        for (var i = 0; i < _grants.Count; i++)
        {
            if (ReferenceEquals(_grants[i].Attacker, attacker))
            {
                return i;
            }
        }

        return -1;
    }

    private readonly record struct Grant(object Attacker, object Target);

    private readonly record struct Swing(object Target, object Attacker, float Time);
}
