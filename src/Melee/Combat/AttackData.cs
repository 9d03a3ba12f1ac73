namespace Bladeholm.Melee.Combat;

public enum AttackKind
{
    Weak,
    Strong,
}

/// <summary>The three parts of a swing. A hit can only land in <see cref="Active"/>.</summary>
public enum AttackPhase
{
    None,
    WindUp,
    Active,
    Recovery,
}

/// <summary>
/// One attack as phase data on the simulation clock. The sword's stats give the base damage
/// (weak or strong); <see cref="DamageMultiplier"/> scales it.
/// </summary>
public sealed class AttackData
{
    public string Name { get; set; } = "Attack";

    public AttackKind Kind { get; set; }

    /// <summary>Animator state played for the swing.</summary>
    public string AnimationState { get; set; } = "WeakAttack";

    public float WindUp { get; set; } = 0.2f;

    public float Active { get; set; } = 0.15f;

    public float Recovery { get; set; } = 0.3f;

    public float DamageMultiplier { get; set; } = 1f;

    /// <summary>The reaction the victim gets when the hit is not blocked.</summary>
    public HitReaction Reaction { get; set; } = HitReaction.Hit;

    /// <summary>Heavy hits freeze both fighters for a moment.</summary>
    public bool HitStop { get; set; }

    /// <summary>Forward speed (m/s) while the blade is live: the swing carries the knight in.</summary>
    public float Lunge { get; set; } = 1f;

    public float Duration => WindUp + Active + Recovery;

    /// <summary>Fast and light.</summary>
    public static AttackData DefaultWeak() => new()
    {
        Name = "Weak",
        Kind = AttackKind.Weak,
        AnimationState = "WeakAttack",
        WindUp = 0.22f,
        Active = 0.16f,
        Recovery = 0.32f,
        DamageMultiplier = 1f,
        Reaction = HitReaction.Hit,
        HitStop = false,
        Lunge = 1.2f,
    };

    /// <summary>Slow and heavy, with a wind-up the other side can read.</summary>
    public static AttackData DefaultStrong() => new()
    {
        Name = "Strong",
        Kind = AttackKind.Strong,
        AnimationState = "StrongAttack",
        WindUp = 0.55f,
        Active = 0.2f,
        Recovery = 0.55f,
        DamageMultiplier = 1f,
        Reaction = HitReaction.Stagger,
        HitStop = true,
        Lunge = 2f,
    };

    public AttackData Clone() => (AttackData)MemberwiseClone();
}
