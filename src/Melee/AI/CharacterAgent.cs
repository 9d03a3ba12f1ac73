using System.Numerics;
using Bladeholm.Engine.Physics;
using Bladeholm.Melee.Characters;
using Bladeholm.Melee.Combat;

namespace Bladeholm.Melee.AI;

/// <summary>
/// Fits a <see cref="MeleeCharacter"/> to <see cref="IMeleeAgent"/>. Optionally keeps it from walking
/// off an edge: a short ray down ahead of the feet must find ground, or the step is not taken.
/// </summary>
public sealed class CharacterAgent : IMeleeAgent
{
    private Vector3 _probedDir;
    private int _probedFrame = int.MinValue;
    private bool _groundAhead = true;

    public CharacterAgent(MeleeCharacter character)
    {
        Character = character ?? throw new ArgumentNullException(nameof(character));
    }

    public MeleeCharacter Character { get; set; }

    /// <summary>Refuse steps that would leave the ground (AIs keep to the arena).</summary>
    public bool GuardEdges { get; set; }

    /// <summary>How far ahead of the feet the ground is looked for.</summary>
    public float EdgeLookAhead { get; set; } = 0.9f;

    /// <summary>Drop, in metres, that counts as an edge.</summary>
    public float EdgeDrop { get; set; } = 1.2f;

    /// <summary>Layers that count as ground for the edge guard.</summary>
    public int GroundMask { get; set; } = PhysicsWorld.AllLayers;

    public Vector3 Position => Character.Position;

    public Vector3 Forward => Character.Forward;

    public bool IsDead => Character.IsDead;

    public float Health => Character.Health;

    public float MaxHealth => Character.MaxHealth;

    public AttackPhase AttackPhase => Character.AttackPhase;

    public AttackKind AttackKind => Character.CurrentAttackKind ?? AttackKind.Weak;

    public float AttackPhaseTimeLeft => Character.AttackPhaseTimeLeft;

    public bool IsBlocking => Character.IsBlocking;

    public bool IsStaggered => Character.IsStaggered;

    public bool IsDodging => Character.IsDodging;

    public void Move(Vector3 worldDirection, float speed01)
    {
        if (GuardEdges && speed01 > 0f && worldDirection.LengthSquared() > 1e-6f && !GroundAhead(worldDirection))
        {
            Character.Move(Vector3.Zero, 0f);
            return;
        }

        Character.Move(worldDirection, speed01);
    }

    public void FaceDirection(Vector3 worldDirection) => Character.FaceDirection(worldDirection);

    public bool WeakAttack() => Character.WeakAttack();

    public bool StrongAttack() => Character.StrongAttack();

    public void SetBlocking(bool blocking) => Character.SetBlocking(blocking);

    public bool Dodge(Vector3 worldDirection) => Character.Dodge(worldDirection);

    private bool GroundAhead(Vector3 dir)
    {
        var frame = Engine.Time.FrameCount;
        var flat = Vector3.Normalize(new Vector3(dir.X, 0f, dir.Z));

        // The same way as a moment ago: the last answer still holds.
        if (frame - _probedFrame < 6 && Vector3.Dot(flat, _probedDir) > 0.9f)
        {
            return _groundAhead;
        }

        _probedFrame = frame;
        _probedDir = flat;
        var world = Character.SceneObject.Runtime.GetSystem<PhysicsWorld>();
        if (world == null || world.IsShutDown)
        {
            _groundAhead = true;
            return true;
        }

        var from = Character.Position + (flat * EdgeLookAhead) + new Vector3(0f, 0.5f, 0f);
        var body = Character.Body?.Body;
        _groundAhead = world.Raycast(from, -Vector3.UnitY, 0.5f + EdgeDrop, GroundMask, out _, ignoreTriggers: true, exclude: body);
        return _groundAhead;
    }
}
