using Bladeholm.Melee.Combat;
namespace Bladeholm.Melee.Characters;

/// <summary>What a knight is doing; read by the control, AI and camera code.</summary>
public enum CharacterState
{
    Idle,
    Moving,
    Attacking,
    Blocking,

    /// <summary>Just turned a blow aside with a well-timed block.</summary>
    Parrying,
    Dodging,

    /// <summary>A short flinch after a hit.</summary>
    HitReaction,

    /// <summary>Off balance (parried, or hit hard): open to punishment.</summary>
    Staggered,
    Dead,
}

/// <summary>Who fights whom: a sword never hurts its own side.</summary>
public enum MeleeTeam
{
    Player,
    Enemy,
    Neutral,
}
