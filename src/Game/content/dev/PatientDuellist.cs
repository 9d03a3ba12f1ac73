using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Game.Content.Levels;
using Bladeholm.Melee;
using Bladeholm.Melee.AI;
using Bladeholm.Melee.Camera;
using Bladeholm.Melee.Control;
using Bladeholm.Engine.Input;
using Bladeholm.Melee.Characters;
using Bladeholm.Melee.Combat;

namespace Bladeholm.Game.Content.Dev;

/// <summary>
/// The plainest sound way to fight, played through the keys: lock on to the nearest knight and walk at
/// it, hold the shield up while any knight facing the player winds up or swings, and strike only while
/// the locked knight recovers from a swing or reels. It never rolls, never uses strong attacks.
/// </summary>
public sealed class PatientDuellist
{
    private readonly FightView _view;
    private bool _lockHeld;
    private int _threatFrames;
    private int _attackWait;
    private int _switchWait;

    public PatientDuellist(LevelStage stage)
        : this(new FightView(stage.Player, stage.Camera, stage.Enemies))
    {
    }

    public PatientDuellist(FightView view) => _view = view;

    /// <summary>Frames between a wind-up showing and the shield going up (about a person's reaction).</summary>
    public int ReactionFrames { get; init; } = 12;

    public int Strikes { get; private set; }

    public int Blocks { get; private set; }

    public void Act(InputState input)
    {
        input.SetKey(Key.J, false);
        input.SetKey(Key.Q, false);
        var me = _view.Player;
        var target = _view.Camera.LockTarget;
        if (me.IsDead)
        {
            input.SetKey(Key.W, false);
            input.SetKey(Key.LeftShift, false);
            return;
        }

        if (target == null || target.IsDead)
        {
            // A fresh press of the lock key every other frame until it takes.
            input.SetKey(Key.Q, !_lockHeld);
            _lockHeld = !_lockHeld;
        }

        var threat = false;
        MeleeCharacter? attacker = null;
        foreach (var ai in _view.Enemies)
        {
            var foe = ai.Character;
            if (foe == null || foe.IsDead || foe.AttackPhase is not (AttackPhase.WindUp or AttackPhase.Active))
            {
                continue;
            }

            var toMe = MathUtil.Flat(me.Position - foe.Position);
            var facing = toMe.LengthSquared() > 1e-4f && Vector3.Dot(foe.Forward, Vector3.Normalize(toMe)) > 0.5f;
            if (facing && toMe.Length() < 3.5f)
            {
                threat = true;
                attacker = foe;
            }
        }

        // The knight that swings is the one to answer: move the lock onto it.
        input.SetKey(Key.Z, false);
        input.SetKey(Key.C, false);
        if (attacker != null && target != null && attacker != target && _switchWait <= 0)
        {
            var eye = _view.Camera.Transform.Position;
            var side = MathUtil.SignedAngleY(MathUtil.Flat(target.Position - eye), MathUtil.Flat(attacker.Position - eye));
            input.SetKey(side > 0f ? Key.C : Key.Z, true);
            _switchWait = 10;
        }

        _switchWait--;

        _threatFrames = threat ? _threatFrames + 1 : 0;
        var block = threat && _threatFrames > ReactionFrames;
        if (block && !input.GetKey(Key.LeftShift))
        {
            Blocks++;
        }

        input.SetKey(Key.LeftShift, block);
        var distance = target == null ? float.MaxValue : Vector3.Distance(me.Position, target.Position);
        input.SetKey(Key.W, !threat && target != null && distance > 1.6f);

        if (_attackWait > 0)
        {
            _attackWait--;
            return;
        }

        var open = target != null && !target.IsDead
            && (target.AttackPhase == AttackPhase.Recovery || target.State is CharacterState.Staggered or CharacterState.HitReaction);
        if (open && !threat && distance < 2f && me.AttackPhase == AttackPhase.None && me.IsActionable)
        {
            input.SetKey(Key.J, true);
            Strikes++;
            _attackWait = 3;
        }
    }
}

/// <summary>
/// What a player sees of a fight: their own knight, the camera (and what it is locked on to) and the
/// knights around them. Nothing in it is driven; the player answers only through the input state.
/// </summary>
public sealed record FightView(MeleeCharacter Player, ThirdPersonCamera Camera, IReadOnlyList<MeleeAI> Enemies)
{
    /// <summary>The fight in the running scene, or null while none is set out (a menu, a scene loading).</summary>
    public static FightView? Find(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var control = runtime.FindObjectsOfType<PlayerController>().FirstOrDefault();
        var me = control?.GetComponent<MeleeCharacter>();
        var camera = control?.Camera;
        return me == null || camera == null ? null : new FightView(me, camera, MeleeAI.FindAll(runtime));
    }
}
