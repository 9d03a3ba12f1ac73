namespace Bladeholm.Melee.Combat;

/// <summary>How a character reacts to a hit that gets through.</summary>
public enum HitReaction
{
    /// <summary>Health falls; the character keeps doing what it did.</summary>
    None,

    /// <summary>A short flinch that interrupts an attack.</summary>
    Hit,

    /// <summary>A longer stagger: no attacking, blocking or dodging until it ends.</summary>
    Stagger,

    /// <summary>The longest reaction; the knight is thrown off balance.</summary>
    Knockdown,
}

/// <summary>
/// One kind of damage, set up by a scene (a hazard, a trap) or made by a sword hit: how much health it
/// takes, how the victim reacts and whether a raised shield can stop it.
/// </summary>
[Serializable]
public sealed class DamageRecord
{
    public DamageRecord()
    {
    }

    public DamageRecord(float damage, HitReaction reaction = HitReaction.Hit, bool ignoresBlock = false)
    {
        Damage = damage;
        Reaction = reaction;
        IgnoresBlock = ignoresBlock;
    }

    /// <summary>Health taken by one application, before blocking.</summary>
    public float Damage { get; set; } = 10f;

    public HitReaction Reaction { get; set; } = HitReaction.Hit;

    /// <summary>A shield does not help against it (spikes, falls).</summary>
    public bool IgnoresBlock { get; set; }

    public DamageRecord Clone() => new(Damage, Reaction, IgnoresBlock);

    public override string ToString() => $"{Damage} ({Reaction}{(IgnoresBlock ? ", unblockable" : "")})";
}

/// <summary>What became of one damage application.</summary>
public enum HitResult
{
    /// <summary>Nothing happened: the victim was already dead, or the record was empty.</summary>
    Ignored,

    /// <summary>The victim was rolling out of the way (melee only).</summary>
    Dodged,

    /// <summary>A well-timed block: no damage, the attacker staggers.</summary>
    Parried,

    /// <summary>The shield took most of it.</summary>
    Blocked,

    /// <summary>Full damage.</summary>
    Hit,

    /// <summary>The hit took the last of the victim's health.</summary>
    Killed,
}
