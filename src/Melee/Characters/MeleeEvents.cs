using Bladeholm.Engine;
using Bladeholm.Melee.Combat;

namespace Bladeholm.Melee.Characters;

/// <summary>What one hit did, passed to the hit events.</summary>
public readonly record struct HitInfo(MeleeCharacter Victim, MeleeCharacter? Attacker, HitResult Result, float Damage, System.Numerics.Vector3 Point);

/// <summary>One character's own events, raised for every knight (player and enemies alike).</summary>
public sealed class MeleeEvents
{
    /// <summary>Health reached 0. Raised once per death.</summary>
    public MeleeEvent Died { get; } = new();

    /// <summary>Health or its maximum changed; passes the new health. Once per change.</summary>
    public MeleeEvent<float> HealthChanged { get; } = new();

    /// <summary>A dead character came back (health given back to a dead player).</summary>
    public MeleeEvent Revived { get; } = new();

    /// <summary>Damage got through (blocked hits included, since some still gets through).</summary>
    public MeleeEvent<HitInfo> Hit { get; } = new();

    /// <summary>This character's shield stopped a hit (and it was not a parry).</summary>
    public MeleeEvent<HitInfo> BlockedHit { get; } = new();

    /// <summary>This character parried a hit.</summary>
    public MeleeEvent<HitInfo> Parried { get; } = new();

    /// <summary>A hit missed because this character was rolling.</summary>
    public MeleeEvent<HitInfo> DodgedHit { get; } = new();

    /// <summary>This character's sword landed on someone.</summary>
    public MeleeEvent<HitInfo> Landed { get; } = new();

    /// <summary>The blade went live (start of the active phase).</summary>
    public MeleeEvent SwingStart { get; } = new();

    /// <summary>The blade stopped being live (end of the active phase, or the swing was cut short).</summary>
    public MeleeEvent SwingEnd { get; } = new();

    /// <summary>A weak attack started (its wind-up began).</summary>
    public MeleeEvent WeakAttack { get; } = new();

    public MeleeEvent StrongAttack { get; } = new();

    /// <summary>The shield went up.</summary>
    public MeleeEvent Block { get; } = new();

    public MeleeEvent Dodge { get; } = new();

    /// <summary>The character was staggered (a parried swing or a heavy hit).</summary>
    public MeleeEvent Staggered { get; } = new();
}

/// <summary>
/// The scene's melee events, the ones the game binds its operations to. Enemy events are raised for
/// every enemy; the swing, attack, block and lock-on events are the player's own (trails and lessons
/// follow the player). One hub per scene, kept by the runtime's <see cref="MeleeWorld"/>: when the scene it
/// was first used in unloads, its listeners go with it and the next scene gets a fresh hub.
/// </summary>
public sealed class MeleeEventHub
{
    /// <summary>An enemy died; passes the enemy's scene object. Once per death.</summary>
    public MeleeEvent<SceneObject> EnemyDeath { get; } = new();

    public MeleeEvent PlayerDeath { get; } = new();

    /// <summary>The player took damage.</summary>
    public MeleeEvent PlayerHit { get; } = new();

    /// <summary>An enemy took damage.</summary>
    public MeleeEvent EnemyHit { get; } = new();

    /// <summary>The player's blade went live.</summary>
    public MeleeEvent SwordSwingStart { get; } = new();

    public MeleeEvent SwordSwingEnd { get; } = new();

    /// <summary>The player started a weak attack.</summary>
    public MeleeEvent WeakAttack { get; } = new();

    public MeleeEvent StrongAttack { get; } = new();

    /// <summary>The player raised the shield.</summary>
    public MeleeEvent Block { get; } = new();

    /// <summary>The player locked on to a target (raised by the camera / lock-on code).</summary>
    public MeleeEvent LockOn { get; } = new();

    /// <summary>The hub of the running scene. The host adds the melee systems first (<see cref="MeleeSystems.AddTo"/>).</summary>
    public static MeleeEventHub Current
    {
        get
        {
            var runtime = EngineRuntime.Current ?? throw new InvalidOperationException("No engine runtime is running");
            var world = runtime.GetSystem<MeleeWorld>()
                ?? throw new InvalidOperationException("This engine has no melee systems: the host adds them (MeleeSystems.AddTo).");
            return world.Events;
        }
    }
}
