namespace Bladeholm.Melee.AI;

/// <summary>
/// How hard one enemy knight fights, as data, so levels can grow harder by swapping records.
/// </summary>
/// <param name="ReactionTime">Seconds between seeing a wind-up and doing something about it.</param>
/// <param name="Aggression">0..1: how eagerly it takes an attack token and presses on (also how rarely it backs off).</param>
/// <param name="AttackCooldown">Seconds between its attacks, on average.</param>
/// <param name="BlockChance">0..1: chance to raise the shield against a wind-up it has seen.</param>
/// <param name="ParryChance">0..1: chance to time the block for a parry instead (tried before the plain block).</param>
/// <param name="Health">Its maximum health.</param>
/// <param name="DamageMultiplier">Scales the damage of its sword.</param>
public sealed record AiDifficulty(
    float ReactionTime,
    float Aggression,
    float AttackCooldown,
    float BlockChance,
    float ParryChance,
    float Health,
    float DamageMultiplier)
{
    /// <summary>0..1: share of its attacks that are strong ones.</summary>
    public float StrongAttackChance { get; init; } = 0.3f;

    /// <summary>0..1: chance to roll aside from a wind-up it neither blocks nor parries.</summary>
    public float DodgeChance { get; init; } = 0.1f;

    /// <summary>Health fraction under which it falls back for a while.</summary>
    public float RetreatHealth { get; init; } = 0.3f;

    /// <summary>How far it sees, in metres.</summary>
    public float DetectRange { get; init; } = 14f;

    /// <summary>Its field of view in degrees; closer than <see cref="AwarenessRadius"/> it notices you anyway.</summary>
    public float FieldOfView { get; init; } = 140f;

    public float AwarenessRadius { get; init; } = 4f;

    /// <summary>Most swings it chains on one token.</summary>
    public int MaxCombo { get; init; } = 2;

    /// <summary>
    /// Stretches its swings' wind-up (above 1 slower): a slow wind-up is one a player can read and block.
    /// </summary>
    public float WindUpScale { get; init; } = 1f;

    /// <summary>Stretches the recovery after its swings: the opening a player strikes into.</summary>
    public float RecoveryScale { get; init; } = 1f;

    /// <summary>Seconds it leaves after another knight's swing at the same foe before starting its own.</summary>
    public float SwingSpacing { get; init; }

    /// <summary>
    /// Widest angle (degrees) off its foe's facing it swings from: under 180 it will not strike a foe
    /// from behind, it steps round into view first.
    /// </summary>
    public float FlankAngle { get; init; } = 180f;

    public static AiDifficulty Easy { get; } = new(0.55f, 0.35f, 2.6f, 0.25f, 0.0f, 80f, 0.75f)
    {
        StrongAttackChance = 0.2f,
        DodgeChance = 0.05f,
        FieldOfView = 120f,
        MaxCombo = 1,
    };

    public static AiDifficulty Normal { get; } = new(0.4f, 0.55f, 2.2f, 0.45f, 0.1f, 100f, 0.8f);

    public static AiDifficulty Hard { get; } = new(0.28f, 0.75f, 1.2f, 0.6f, 0.25f, 140f, 1.25f)
    {
        StrongAttackChance = 0.35f,
        DodgeChance = 0.15f,
        FieldOfView = 160f,
        MaxCombo = 3,
    };

    public static AiDifficulty Brutal { get; } = new(0.18f, 0.9f, 0.8f, 0.75f, 0.4f, 200f, 1.5f)
    {
        StrongAttackChance = 0.4f,
        DodgeChance = 0.2f,
        FieldOfView = 200f,
        AwarenessRadius = 6f,
        MaxCombo = 3,
    };

    /// <summary>The presets by name, for data files and the sandbox.</summary>
    public static IReadOnlyList<(string Name, AiDifficulty Difficulty)> Presets { get; } =
    [
        ("easy", Easy),
        ("normal", Normal),
        ("hard", Hard),
        ("brutal", Brutal),
    ];

    /// <summary>A preset by name (any case), or null.</summary>
    public static AiDifficulty? Find(string? name)
    {
        foreach (var (n, d) in Presets)
        {
            if (string.Equals(n, name, StringComparison.OrdinalIgnoreCase))
            {
                return d;
            }
        }

        return null;
    }

    /// <summary>
    /// A point between two records: 0 gives <paramref name="from"/>, 1 gives <paramref name="to"/>. Levels
    /// use it to climb smoothly from one preset to the next.
    /// </summary>
    public static AiDifficulty Lerp(AiDifficulty from, AiDifficulty to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        static float L(float a, float b, float t) => a + ((b - a) * t);
        return new AiDifficulty(
            L(from.ReactionTime, to.ReactionTime, t),
            L(from.Aggression, to.Aggression, t),
            L(from.AttackCooldown, to.AttackCooldown, t),
            L(from.BlockChance, to.BlockChance, t),
            L(from.ParryChance, to.ParryChance, t),
            L(from.Health, to.Health, t),
            L(from.DamageMultiplier, to.DamageMultiplier, t))
        {
            StrongAttackChance = L(from.StrongAttackChance, to.StrongAttackChance, t),
            DodgeChance = L(from.DodgeChance, to.DodgeChance, t),
            RetreatHealth = L(from.RetreatHealth, to.RetreatHealth, t),
            DetectRange = L(from.DetectRange, to.DetectRange, t),
            FieldOfView = L(from.FieldOfView, to.FieldOfView, t),
            AwarenessRadius = L(from.AwarenessRadius, to.AwarenessRadius, t),
            MaxCombo = (int)MathF.Round(L(from.MaxCombo, to.MaxCombo, t)),
            WindUpScale = L(from.WindUpScale, to.WindUpScale, t),
            RecoveryScale = L(from.RecoveryScale, to.RecoveryScale, t),
            SwingSpacing = L(from.SwingSpacing, to.SwingSpacing, t),
            FlankAngle = L(from.FlankAngle, to.FlankAngle, t),
        };
    }

    /// <summary>
    /// A step on the ladder the levels climb, 0 (a knight that only swings, slowly) to 1 (the hardest).
    /// Each trick switches on at its own rung and then grows, so a player meets them one at a time:
    /// blocking from 0.12, strong swings from 0.25, combos from 0.45, rolls from 0.6, parries from 0.8.
    /// Pace, health and damage climb smoothly all the way.
    /// </summary>
    public static AiDifficulty AtStep(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        static float L(float a, float b, float t) => a + ((b - a) * t);
        static float From(float t, float start, float a, float b) => t < start ? 0f : L(a, b, (t - start) / (1f - start));
        return new AiDifficulty(
            ReactionTime: L(0.6f, 0.2f, t),
            Aggression: L(0.3f, 0.8f, t),
            AttackCooldown: L(3.2f, 1.5f, t),
            BlockChance: From(t, 0.12f, 0.25f, 0.7f),
            ParryChance: From(t, 0.8f, 0.15f, 0.35f),
            Health: L(40f, 150f, t),
            DamageMultiplier: L(0.6f, 0.85f, t))
        {
            StrongAttackChance = From(t, 0.25f, 0.2f, 0.4f),
            DodgeChance = From(t, 0.6f, 0.1f, 0.25f),
            RetreatHealth = 0.3f,
            DetectRange = L(16f, 22f, t),
            FieldOfView = L(140f, 200f, t),
            AwarenessRadius = L(4f, 6f, t),
            MaxCombo = t < 0.45f ? 1 : t < 0.8f ? 2 : 3,
            WindUpScale = L(2f, 1f, t),
            RecoveryScale = L(2f, 1f, t),
            SwingSpacing = L(1.2f, 0.35f, t),
            FlankAngle = t < 0.3f ? 100f : L(100f, 180f, (t - 0.3f) / 0.7f),
        };
    }

    /// <summary>
    /// A difficulty for a level number on a climb from Easy (level 1) through Normal and Hard to Brutal
    /// (level <paramref name="hardestLevel"/> and beyond).
    /// </summary>
    public static AiDifficulty ForLevel(int level, int hardestLevel = 13)
    {
        hardestLevel = Math.Max(2, hardestLevel);
        var t = Math.Clamp((level - 1) / (float)(hardestLevel - 1), 0f, 1f) * 3f;
        return t switch
        {
            <= 1f => Lerp(Easy, Normal, t),
            <= 2f => Lerp(Normal, Hard, t - 1f),
            _ => Lerp(Hard, Brutal, t - 2f),
        };
    }
}
