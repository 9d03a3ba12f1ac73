using System.Numerics;
using Bladeholm.Melee.Combat;

namespace Bladeholm.Melee.AI;

/// <summary>
/// What the AI's decisions need of a fighter: what it can see of one, and the motor operations it
/// can give its own. <see cref="CharacterAgent"/> fits a knight to it; the brain needs nothing more.
/// </summary>
public interface IMeleeAgent
{
    Vector3 Position { get; }

    Vector3 Forward { get; }

    bool IsDead { get; }

    float Health { get; }

    float MaxHealth { get; }

    /// <summary>The phase of the swing under way, <see cref="AttackPhase.None"/> when not attacking.</summary>
    AttackPhase AttackPhase { get; }

    /// <summary>The kind of the swing under way (meaningless without one).</summary>
    AttackKind AttackKind { get; }

    /// <summary>Seconds left in the current attack phase.</summary>
    float AttackPhaseTimeLeft { get; }

    bool IsBlocking { get; }

    /// <summary>Reeling from a hit or a parry: it can neither attack, block nor roll.</summary>
    bool IsStaggered { get; }

    bool IsDodging { get; }

    void Move(Vector3 worldDirection, float speed01);

    void FaceDirection(Vector3 worldDirection);

    /// <summary>Starts a weak attack; false when the fighter cannot right now.</summary>
    bool WeakAttack();

    bool StrongAttack();

    void SetBlocking(bool blocking);

    /// <summary>Rolls towards <paramref name="worldDirection"/>; false when it cannot right now.</summary>
    bool Dodge(Vector3 worldDirection);
}
