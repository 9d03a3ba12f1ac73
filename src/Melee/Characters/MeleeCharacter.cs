using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Animation;
using Bladeholm.Engine.Physics;
using Bladeholm.Engine.Audio;
using Bladeholm.Melee.Combat;

namespace Bladeholm.Melee.Characters;

/// <summary>
/// A fighting knight: health, the motor the control or AI code drives every frame, attacks as phase
/// data, blocking, parrying, dodging, reactions and death. Everything runs on the simulation clock
/// (scaled time, times the knight's own hit-stop multiplier), so a frozen time scale freezes the fight.
/// Put it on the knight's root, next to its <see cref="CharacterBody"/> and <see cref="Animator"/>.
/// This file holds the set-up, the state read by others and the frame hooks; health, the motor,
/// attacks, hit resolution and animation each have a file of their own beside it.
/// </summary>
public partial class MeleeCharacter : Behaviour
{
    private CharacterState _state = CharacterState.Idle;
    private float _stateTime;
    private float _stateDuration;
    private double _clock;
    private MeleeTeam? _team;
    private Loadout _loadout = Loadout.Default;
    private CharacterBody? _body;
    private PhysicsWorld? _physics;
    private Animator? _animator;
    private MeleeWeapon? _weapon;
    private MeleeShield? _shield;
    private MeleeWorld? _registry;
    private AudioSource? _voice;

    /// <summary>The player's knight (the game's callbacks and the player-side hub events follow it).</summary>
    public bool IsPlayer { get; set; }

    /// <summary>The side it fights on; by default the player's or the enemies'.</summary>
    public MeleeTeam Team
    {
        get => _team ?? (IsPlayer ? MeleeTeam.Player : MeleeTeam.Enemy);
        set => _team = value;
    }

    /// <summary>Sword, shield and armour numbers. The armour's extra health comes through <see cref="ChangeMaxHealth"/>.</summary>
    public Loadout Loadout
    {
        get => _loadout;
        set => _loadout = value.Clamped();
    }

    public CharacterState State => _state;

    /// <summary>Seconds (on the knight's own clock) since the state began.</summary>
    public float StateTime => _stateTime;

    /// <summary>Reeling from a hit or a parry: it can neither attack, block nor roll.</summary>
    public bool IsStaggered => !_dead && _state is CharacterState.Staggered or CharacterState.HitReaction;

    public bool IsDodging => !_dead && _state == CharacterState.Dodging;

    public bool IsBlocking => _state == CharacterState.Blocking && !_dead;

    /// <summary>Within the roll's window: melee hits miss.</summary>
    public bool IsInvulnerable =>
        _state == CharacterState.Dodging && _stateTime >= InvulnerableFrom && _stateTime <= InvulnerableTo;

    /// <summary>Can take a new order (attack, block, dodge) right now.</summary>
    public bool IsActionable => !_dead && _state is CharacterState.Idle or CharacterState.Moving or CharacterState.Blocking;

    public Vector3 Position => Transform.Position;

    public Vector3 Forward => MathUtil.Flat(Transform.Forward);

    public MeleeEvents Events { get; } = new();

    public MeleeWeapon? Weapon
    {
        get => ResolveWeapon();
        set => _weapon = value;
    }

    public MeleeShield? Shield
    {
        get => ResolveShield();
        set => _shield = value;
    }

    /// <summary>Sword number in use: the active sword object's, else the loadout's.</summary>
    public int SwordNumber => ResolveWeapon()?.SwordNumber ?? _loadout.Sword;

    public int ShieldNumber => ResolveShield()?.ShieldNumber ?? _loadout.Shield;

    /// <summary>Every melee character active in the running scene.</summary>
    public static IReadOnlyList<MeleeCharacter> All => MeleeWorld.Current?.Characters ?? (IReadOnlyList<MeleeCharacter>)Array.Empty<MeleeCharacter>();

    public CharacterBody? Body => _body;

    public Animator? Animator => _animator;

    protected override void OnCreate()
    {
        _body = GetComponent<CharacterBody>();
        _animator = GetComponent<Animator>();
        _physics = SceneObject.Runtime.RequireSystem<PhysicsWorld>();
        SetHealth(Math.Clamp(_health, 0f, _maxHealth));

        // The knight's own voice for swings: reused every swing, so fights make no garbage.
        var voice = new SceneObject("Voice", Transform);
        voice.Transform.LocalPosition = new Vector3(0f, 1.3f, 0f);
        _voice = voice.AddComponent<AudioSource>();
    }

    protected override void OnEnabled()
    {
        _registry = SceneObject.Runtime.RequireSystem<MeleeWorld>();
        _registry.Add(this);
    }

    protected override void OnDisabled() => _registry?.Remove(this);

    protected override void OnDestroyed() => _registry?.Remove(this);

    protected override void OnPhysicsStep()
    {
        if (_revivePending)
        {
            Revive();
        }

        var dt = Time.DeltaTime;
        if (_hitStop > 0f)
        {
            _hitStop -= dt;
        }

        var ldt = dt * LocalTimeScale;
        _clock += ldt;
        _stateTime += ldt;
        if (_dodgeCooldown > 0f)
        {
            _dodgeCooldown -= ldt;
        }

        if (_dead)
        {
            _velocity = Vector3.Zero;
            ApplyVelocity(dt);
            return;
        }

        switch (_state)
        {
            case CharacterState.Attacking:
                StepAttack(ldt);
                break;
            case CharacterState.Dodging:
            case CharacterState.HitReaction:
            case CharacterState.Staggered:
            case CharacterState.Parrying:
                if (_stateTime >= _stateDuration)
                {
                    if (_state == CharacterState.Dodging)
                    {
                        _dodgeCooldown = DodgeCooldown;
                    }

                    SetState(CharacterState.Idle, 0f);
                }

                break;
            case CharacterState.Blocking:
                if (!_blockWanted)
                {
                    SetState(CharacterState.Idle, 0f);
                }

                break;
        }

        if (_state is CharacterState.Idle or CharacterState.Moving && _blockWanted)
        {
            EnterBlock();
        }

        if (_state is CharacterState.Idle or CharacterState.Moving)
        {
            var moving = MoveRequested && _moveSpeed01 > 0.01f;
            var next = moving ? CharacterState.Moving : CharacterState.Idle;
            if (next != _state)
            {
                _state = next;
            }
        }

        _velocity = ComputeVelocity(ldt);
        ApplyVelocity(dt);
        StepFeet(dt);
    }

    protected override void OnFrame()
    {
        if (_revivePending)
        {
            Revive();
        }

        var dt = Time.DeltaTime * LocalTimeScale;
        if (dt > 0f)
        {
            Turn(dt);
        }

        UpdateAnimation();
    }

    protected override void OnLateFrame()
    {
        if (_state == CharacterState.Attacking && _attack is { } a && !_dead && FollowsClip(a))
        {
            SweepPose(a);
        }
    }

    private void SetState(CharacterState state, float duration)
    {
        _state = state;
        _stateTime = 0f;
        _stateDuration = duration;
    }

    private MeleeWeapon? ResolveWeapon() => ResolveHeld(ref _weapon);

    private MeleeShield? ResolveShield() => ResolveHeld(ref _shield);

    // The one set (or found before) while it is still in hand, else the first active one below the knight.
    private T? ResolveHeld<T>(ref T? held)
        where T : Component
    {
        var h = held;
        if (h != null && !h.Destroyed && h.SceneObject.ActiveInHierarchy)
        {
            return h;
        }

        if (SceneObject == null)
        {
            return h;
        }

        var found = FindActive<T>(Transform);
        if (found != null)
        {
            held = found;
        }

        return found ?? h;
    }

    // Depth-first without enumerator boxing: this runs during fights.
    private static T? FindActive<T>(Transform t)
        where T : Component
    {
        if (!t.SceneObject.ActiveInHierarchy)
        {
            return null;
        }

        var c = t.SceneObject.GetComponent<T>();
        if (c != null && !c.Destroyed)
        {
            return c;
        }

        for (var i = 0; i < t.ChildCount; i++)
        {
            var found = FindActive<T>(t.GetChild(i));
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }
}
