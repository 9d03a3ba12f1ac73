using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Animation;
using Bladeholm.Engine.Physics;

namespace Bladeholm.Melee;

/// <summary>
/// A fighting knight: health, the motor the control or AI code drives every frame, attacks as phase
/// data, blocking, parrying, dodging, reactions and death. Everything runs on the simulation clock
/// (scaled time, times the knight's own hit-stop multiplier), so a frozen time scale freezes the fight.
/// Put it on the knight's root, next to its <see cref="CharacterBody"/> and <see cref="Animator"/>.
/// </summary>
public class MeleeCharacter : Behaviour
{
    /// <summary>Seconds a fresh block counts as a parry.</summary>
    public const float DefaultParryWindow = 0.1f;

    private static readonly Collider[] OverlapBuffer = new Collider[32];

    private readonly List<MeleeCharacter> _hitThisSwing = new();
    private readonly DamageRecord _swingRecord = new();

    private float _maxHealth = 100f;
    private float _health = 100f;
    private bool _dead;
    private bool _revivePending;

    private CharacterState _state = CharacterState.Idle;
    private float _stateTime;
    private float _stateDuration;
    private double _clock;

    private AttackData? _attack;
    private AttackPhase _phase;
    private float _phaseTime;
    private AttackKind? _queued;
    private bool _bladeLive;
    private bool _hasPrevBlade;
    private Vector3 _prevTip;
    private Vector3 _prevMid;

    private Vector3 _moveDir;
    private float _moveSpeed01;
    private int _moveFrame = -10;
    private Vector3 _faceDir;
    private int _faceFrame = -10;
    private Vector3 _velocity;
    private Vector3 _knockback;

    private bool _blockWanted;
    private double _blockStart = double.NegativeInfinity;
    private Vector3 _dodgeDir;
    private float _dodgeCooldown;

    private float _hitStop;
    private MeleeTeam? _team;
    private Loadout _loadout = Loadout.Default;

    private CharacterBody? _body;
    private PhysicsWorld? _physics;
    private Animator? _animator;
    private MeleeWeapon? _weapon;
    private MeleeShield? _shield;
    private MeleeWorld? _registry;
    private string? _animState;
    private AudioSource? _voice;

    // ---- set up by the scene ----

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

    /// <summary>Fast, light attack data (replace or tune per knight).</summary>
    public AttackData WeakAttackData { get; set; } = AttackData.DefaultWeak();

    public AttackData StrongAttackData { get; set; } = AttackData.DefaultStrong();

    /// <summary>Scales the damage of this knight's sword (difficulty).</summary>
    public float DamageMultiplier { get; set; } = 1f;

    /// <summary>Walking pace at half speed input, m/s.</summary>
    public float WalkSpeed { get; set; } = 2f;

    /// <summary>Running pace at full speed input, m/s.</summary>
    public float RunSpeed { get; set; } = 5f;

    /// <summary>Pace while the shield is up, as a fraction of the asked-for pace.</summary>
    public float BlockMoveFactor { get; set; } = 0.45f;

    /// <summary>Turning rate, degrees per second.</summary>
    public float TurnSpeed { get; set; } = 720f;

    /// <summary>Half-angle in front of the knight (degrees) that the shield covers.</summary>
    public float BlockAngle { get; set; } = 70f;

    public float ParryWindow { get; set; } = DefaultParryWindow;

    public float ParryDuration { get; set; } = 0.35f;

    /// <summary>How long a parried attacker stays off balance.</summary>
    public float ParriedStaggerSeconds { get; set; } = 1f;

    public float HitReactionSeconds { get; set; } = 0.35f;

    public float StaggerSeconds { get; set; } = 0.8f;

    public float KnockdownSeconds { get; set; } = 1.5f;

    public float DodgeSeconds { get; set; } = 0.5f;

    public float DodgeSpeed { get; set; } = 6.5f;

    /// <summary>Part of the roll (seconds from its start) in which melee hits miss.</summary>
    public float InvulnerableFrom { get; set; } = 0.03f;

    public float InvulnerableTo { get; set; } = 0.36f;

    public float DodgeCooldown { get; set; } = 0.25f;

    /// <summary>Length of the hit-stop that heavy hits give both fighters, in simulation seconds.</summary>
    public float HitStopSeconds { get; set; } = 0.08f;

    /// <summary>The knight's own clock rate during a hit-stop.</summary>
    public float HitStopScale { get; set; } = 0.05f;

    /// <summary>Seconds of the death animation before the body settles into its fallen pose.</summary>
    public float DeathPoseSeconds { get; set; } = 1.4f;

    /// <summary>Layers a sword sweep looks at.</summary>
    public int HurtLayers { get; set; } = PhysicsWorld.AllLayers;

    /// <summary>Where hit sounds and sparks appear (the chest); null uses the contact point.</summary>
    public Transform? HitEffectHolder { get; set; }

    /// <summary>Hit sounds, one chosen at random per landed hit. Defaults to the synthesised set.</summary>
    public IReadOnlyList<AudioClip>? HitSounds { get; set; }

    // ---- read by control, AI, camera and the game ----

    public float Health => _health;

    /// <summary>Set by the scene (base 100). A knight at full health stays full; otherwise health is clamped to it.</summary>
    public float MaxHealth
    {
        get => _maxHealth;
        set
        {
            if (!float.IsFinite(value))
            {
                Log.Warning($"{Name}: maximum health {value} refused");
                return;
            }

            SetMax(value);
        }
    }

    public bool IsDead => _dead;

    public CharacterState State => _state;

    /// <summary>Seconds (on the knight's own clock) since the state began.</summary>
    public float StateTime => _stateTime;

    /// <summary>The attack in progress, or null.</summary>
    public AttackData? CurrentAttack => _attack;

    public AttackPhase AttackPhase => _phase;

    /// <summary>0..1 through the current attack phase (how far the wind-up has come, for telegraphs).</summary>
    public float AttackPhaseTime01
    {
        get
        {
            if (_attack == null)
            {
                return 0f;
            }

            var len = PhaseLength;
            return len > 0f ? Math.Clamp(_phaseTime / len, 0f, 1f) : 1f;
        }
    }

    /// <summary>Seconds (on the knight's own clock) left in the current attack phase; 0 without an attack.</summary>
    public float AttackPhaseTimeLeft => _attack == null ? 0f : MathF.Max(0f, PhaseLength - _phaseTime);

    /// <summary>The kind of the swing under way, or null.</summary>
    public AttackKind? CurrentAttackKind => _attack?.Kind;

    /// <summary>Reeling from a hit or a parry: it can neither attack, block nor roll.</summary>
    public bool IsStaggered => !_dead && _state is CharacterState.Staggered or CharacterState.HitReaction;

    public bool IsDodging => !_dead && _state == CharacterState.Dodging;

    /// <summary>The blade is live and can land a hit.</summary>
    public bool IsSwordActive => _bladeLive;

    public bool IsBlocking => _state == CharacterState.Blocking && !_dead;

    /// <summary>Within the roll's window: melee hits miss.</summary>
    public bool IsInvulnerable =>
        _state == CharacterState.Dodging && _stateTime >= InvulnerableFrom && _stateTime <= InvulnerableTo;

    /// <summary>Can take a new order (attack, block, dodge) right now.</summary>
    public bool IsActionable => !_dead && _state is CharacterState.Idle or CharacterState.Moving or CharacterState.Blocking;

    /// <summary>The knight's own time multiplier (below 1 during a hit-stop).</summary>
    public float LocalTimeScale => _hitStop > 0f ? HitStopScale : 1f;

    /// <summary>Horizontal velocity the motor asked for in the last step.</summary>
    public Vector3 Velocity => _velocity;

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

    /// <summary>Fraction of a frontal hit the shield stops.</summary>
    public float BlockFraction => LoadoutStats.Shield(ShieldNumber).BlockFraction;

    /// <summary>Every melee character active in the running scene.</summary>
    public static IReadOnlyList<MeleeCharacter> All => MeleeWorld.Current?.Characters ?? (IReadOnlyList<MeleeCharacter>)Array.Empty<MeleeCharacter>();

    public CharacterBody? Body => _body;

    public Animator? Animator => _animator;

    // ---- health ----

    /// <summary>Maximum becomes maximum + amount, never below 0. A knight at full health stays full.</summary>
    public void ChangeMaxHealth(float amount)
    {
        if (!float.IsFinite(amount))
        {
            Log.Warning($"{Name}: maximum health change {amount} refused");
            return;
        }

        SetMax(_maxHealth + amount);
        if (_health <= 0f && !_dead)
        {
            Die();
        }
    }

    /// <summary>
    /// Health rises by the amount, clamped to 0..maximum. A dead player with health above 0 is alive
    /// again from the next update.
    /// </summary>
    public void AddHealth(float amount)
    {
        if (!float.IsFinite(amount))
        {
            Log.Warning($"{Name}: health change {amount} refused");
            return;
        }

        SetHealth(Math.Clamp(_health + amount, 0f, _maxHealth));
        if (_dead)
        {
            _revivePending = IsPlayer && _health > 0f;
        }
        else if (_health <= 0f)
        {
            Die();
        }
    }

    // A knight at full health stays full when its maximum moves; otherwise health is clamped to it.
    private void SetMax(float max)
    {
        var wasFull = _health >= _maxHealth && !_dead;
        var before = _maxHealth;
        _maxHealth = MathF.Max(0f, max);
        if (!SetHealth(wasFull ? _maxHealth : MathF.Min(_health, _maxHealth)) && before != _maxHealth)
        {
            Events.HealthChanged.Invoke(_health);
        }
    }

    private bool SetHealth(float health)
    {
        if (health == _health)
        {
            return false;
        }

        _health = health;
        Events.HealthChanged.Invoke(health);
        return true;
    }

    /// <summary>Applies a damage record that comes from nowhere in particular (hazards): it cannot be blocked.</summary>
    public HitResult ApplyDamage(DamageRecord record) => Resolve(record, Transform.Position, null, null, false);

    /// <summary>
    /// Applies a damage record from <paramref name="fromPoint"/>. With an attacker it is a melee hit:
    /// it misses a rolling knight, a fresh block parries it, a raised shield facing it stops most of it.
    /// </summary>
    public HitResult ApplyDamage(DamageRecord record, Vector3 fromPoint, MeleeCharacter? attacker) =>
        Resolve(record, fromPoint, attacker, null, false);

    /// <summary>Takes all remaining health (unblockable).</summary>
    public void Kill()
    {
        if (!_dead)
        {
            SetHealth(0f);
            Die();
        }
    }

    // ---- motor: called by control or AI every frame ----

    /// <summary>
    /// Walks or runs along <paramref name="worldDirection"/> (flattened): <paramref name="speed01"/> 0.5 is
    /// a walk, 1 a run. Holds for this frame and the next; call it every frame.
    /// </summary>
    public void Move(Vector3 worldDirection, float speed01)
    {
        var flat = MathUtil.Flat(worldDirection);
        var len = flat.Length();
        if (!float.IsFinite(len) || len < 1e-4f || !float.IsFinite(speed01))
        {
            _moveDir = Vector3.Zero;
            _moveSpeed01 = 0f;
        }
        else
        {
            _moveDir = flat / len;
            _moveSpeed01 = Math.Clamp(speed01, 0f, 1f);
        }

        _moveFrame = Time.FrameCount;
    }

    /// <summary>Turns toward a direction (lock-on, AI facing its foe). Without it the knight faces where it walks.</summary>
    public void FaceDirection(Vector3 worldDirection)
    {
        var flat = MathUtil.Flat(worldDirection);
        var len = flat.Length();
        if (float.IsFinite(len) && len > 1e-4f)
        {
            _faceDir = flat / len;
            _faceFrame = Time.FrameCount;
        }
    }

    /// <summary>Starts a weak attack, or queues it as the next one while a swing is finishing.</summary>
    public bool WeakAttack() => StartAttack(AttackKind.Weak);

    public bool StrongAttack() => StartAttack(AttackKind.Strong);

    /// <summary>Raises or lowers the shield; call it with the button's held state.</summary>
    public void SetBlocking(bool blocking)
    {
        _blockWanted = blocking;
        if (blocking && CanStartBlock())
        {
            EnterBlock();
        }
    }

    /// <summary>Rolls along <paramref name="direction"/> (backwards when it is zero).</summary>
    public bool Dodge(Vector3 direction)
    {
        if (_dead || _dodgeCooldown > 0f)
        {
            return false;
        }

        var canCancel = _state == CharacterState.Attacking && _phase == AttackPhase.Recovery;
        if (!IsActionable && !canCancel)
        {
            return false;
        }

        var flat = MathUtil.Flat(direction);
        _dodgeDir = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : -Forward;
        EndAttack();
        SetState(CharacterState.Dodging, DodgeSeconds);
        Events.Dodge.Invoke();
        return true;
    }

    /// <summary>Throws the knight off balance for <paramref name="seconds"/> (cuts any swing short).</summary>
    public void Stagger(float seconds)
    {
        if (_dead)
        {
            return;
        }

        EndAttack();
        SetState(CharacterState.Staggered, seconds);
        Events.Staggered.Invoke();
    }

    /// <summary>Freezes the knight's own clock for a moment (a heavy hit).</summary>
    public void ApplyHitStop(float seconds) => _hitStop = MathF.Max(_hitStop, seconds);

    // ---- engine hooks ----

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

    // The level set-up may silence hit sounds for the whole fight.
    private bool Quiet => _registry?.HitSoundsSilenced ?? false;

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

    // ---- internals ----

    private float PhaseLength => _phase switch
    {
        AttackPhase.WindUp => _attack!.WindUp,
        AttackPhase.Active => _attack!.Active,
        AttackPhase.Recovery => _attack!.Recovery,
        _ => 0f,
    };

    private bool MoveRequested => Time.FrameCount - _moveFrame <= 1;

    private bool FaceRequested => Time.FrameCount - _faceFrame <= 1;

    private bool StartAttack(AttackKind kind)
    {
        if (_dead)
        {
            return false;
        }

        if (_state == CharacterState.Attacking)
        {
            // A press during a swing becomes the next swing.
            if (_phase is AttackPhase.Active or AttackPhase.Recovery)
            {
                _queued = kind;
                return true;
            }

            return false;
        }

        if (!IsActionable)
        {
            return false;
        }

        BeginAttack(kind);
        return true;
    }

    private void BeginAttack(AttackKind kind)
    {
        var data = kind == AttackKind.Strong ? StrongAttackData : WeakAttackData;
        _attack = data;
        _phase = data.WindUp > 0f ? AttackPhase.WindUp : AttackPhase.Active;
        _phaseTime = 0f;
        _queued = null;
        _hitThisSwing.Clear();
        _hasPrevBlade = false;
        SetState(CharacterState.Attacking, data.Duration);
        _animState = null;
        var hub = MeleeEventHub.Current;
        if (kind == AttackKind.Strong)
        {
            Events.StrongAttack.Invoke();
            if (IsPlayer)
            {
                hub.StrongAttack.Invoke();
            }
        }
        else
        {
            Events.WeakAttack.Invoke();
            if (IsPlayer)
            {
                hub.WeakAttack.Invoke();
            }
        }

        if (_phase == AttackPhase.Active)
        {
            BladeOn();
        }
    }

    private void StepAttack(float ldt)
    {
        var a = _attack;
        if (a == null)
        {
            SetState(CharacterState.Idle, 0f);
            return;
        }

        _phaseTime += ldt;
        if (_phase == AttackPhase.WindUp && _phaseTime >= a.WindUp)
        {
            _phaseTime -= a.WindUp;
            _phase = AttackPhase.Active;
            BladeOn();
        }

        if (_phase == AttackPhase.Active)
        {
            SweepBlade(a);
            if (_state != CharacterState.Attacking)
            {
                return;
            }

            if (_phaseTime >= a.Active)
            {
                _phaseTime -= a.Active;
                _phase = AttackPhase.Recovery;
                BladeOff();
            }
        }

        if (_phase == AttackPhase.Recovery)
        {
            // A queued swing cuts into the tail of the recovery.
            if (_queued is { } next && _phaseTime >= a.Recovery * 0.35f)
            {
                EndAttack();
                BeginAttack(next);
                return;
            }

            if (_phaseTime >= a.Recovery)
            {
                EndAttack();
                SetState(CharacterState.Idle, 0f);
            }
        }
    }

    private void BladeOn()
    {
        if (_bladeLive)
        {
            return;
        }

        _bladeLive = true;
        _hasPrevBlade = false;
        Events.SwingStart.Invoke();
        if (IsPlayer)
        {
            MeleeEventHub.Current.SwordSwingStart.Invoke();
        }

        if (_voice != null)
        {
            MeleeEffects.PlaySwing(_voice);
        }
    }

    private void BladeOff()
    {
        if (!_bladeLive)
        {
            return;
        }

        _bladeLive = false;
        Events.SwingEnd.Invoke();
        if (IsPlayer)
        {
            MeleeEventHub.Current.SwordSwingEnd.Invoke();
        }
    }

    private void EndAttack()
    {
        BladeOff();
        _attack = null;
        _phase = AttackPhase.None;
        _phaseTime = 0f;
        _queued = null;
    }

    private void SweepBlade(AttackData a)
    {
        var weapon = ResolveWeapon();
        var world = _physics;
        if (weapon == null || world == null || world.IsShutDown)
        {
            return;
        }

        var b = weapon.WorldBase;
        var t = weapon.WorldTip;
        var mid = (b + t) * 0.5f;
        var r = weapon.Radius;
        Component exclude = (Component?)_body?.Body ?? this;
        CollectVictims(world.OverlapCapsule(b, t, r, OverlapBuffer, HurtLayers, ignoreTriggers: false, exclude: exclude), a, t);
        if (_hasPrevBlade && _state == CharacterState.Attacking)
        {
            // The arcs the tip and the middle travelled since the last step.
            if (Vector3.DistanceSquared(_prevTip, t) > 1e-6f)
            {
                CollectVictims(world.OverlapCapsule(_prevTip, t, r, OverlapBuffer, HurtLayers, ignoreTriggers: false, exclude: exclude), a, t);
            }

            if (_state == CharacterState.Attacking && Vector3.DistanceSquared(_prevMid, mid) > 1e-6f)
            {
                CollectVictims(world.OverlapCapsule(_prevMid, mid, r, OverlapBuffer, HurtLayers, ignoreTriggers: false, exclude: exclude), a, mid);
            }
        }

        _prevTip = t;
        _prevMid = mid;
        _hasPrevBlade = true;
    }

    private void CollectVictims(int count, AttackData a, Vector3 bladePoint)
    {
        for (var i = 0; i < count; i++)
        {
            var col = OverlapBuffer[i];
            OverlapBuffer[i] = null!;
            if (_state != CharacterState.Attacking || col == null)
            {
                continue;
            }

            var victim = col.SceneObject.GetComponentInParent<MeleeCharacter>();
            if (victim == null || victim == this || victim._dead || !IsFoe(victim) || _hitThisSwing.Contains(victim))
            {
                continue;
            }

            _hitThisSwing.Add(victim);
            _swingRecord.Damage = LoadoutStats.SwordDamage(SwordNumber, a.Kind) * a.DamageMultiplier * DamageMultiplier;
            _swingRecord.Reaction = a.Reaction;
            _swingRecord.IgnoresBlock = false;
            victim.Resolve(_swingRecord, Transform.Position, this, bladePoint, a.HitStop);
        }
    }

    /// <summary>True when this knight's sword may hurt <paramref name="other"/>.</summary>
    public bool IsFoe(MeleeCharacter other) =>
        other != this && (Team == MeleeTeam.Neutral || other.Team == MeleeTeam.Neutral || other.Team != Team);

    private HitResult Resolve(DamageRecord? record, Vector3 fromPoint, MeleeCharacter? attacker, Vector3? contact, bool hitStop)
    {
        if (record == null || _dead || !float.IsFinite(record.Damage))
        {
            return HitResult.Ignored;
        }

        if (attacker != null && (attacker == this || !attacker.IsFoe(this)))
        {
            return HitResult.Ignored;
        }

        var point = EffectPoint(fromPoint, contact);
        if (attacker != null && IsInvulnerable)
        {
            Events.DodgedHit.Invoke(new HitInfo(this, attacker, HitResult.Dodged, 0f, point));
            return HitResult.Dodged;
        }

        var damage = MathF.Max(0f, record.Damage);
        var result = HitResult.Hit;
        if (IsBlocking && !record.IgnoresBlock && Faces(fromPoint))
        {
            if (attacker != null && _clock - _blockStart <= ParryWindow)
            {
                var parried = new HitInfo(this, attacker, HitResult.Parried, 0f, point);
                SetState(CharacterState.Parrying, ParryDuration);
                attacker.Stagger(attacker.ParriedStaggerSeconds);
                Events.Parried.Invoke(parried);
                attacker.Events.Landed.Invoke(parried);
                MeleeEffects.PlayBlock(point, parry: true, silent: Quiet);
                return HitResult.Parried;
            }

            damage *= 1f - BlockFraction;
            result = HitResult.Blocked;
        }

        SetHealth(MathF.Max(0f, _health - damage));
        if (_health <= 0f)
        {
            result = HitResult.Killed;
        }

        var info = new HitInfo(this, attacker, result, damage, point);
        if (attacker != null)
        {
            // Heavy blows hold both fighters for a moment; everyone else fights on.
            if (hitStop)
            {
                attacker.ApplyHitStop(attacker.HitStopSeconds);
                ApplyHitStop(HitStopSeconds);
            }

            if (result == HitResult.Blocked)
            {
                MeleeEffects.PlayBlock(point, parry: false, silent: Quiet);
            }
            else if (!Quiet)
            {
                MeleeEffects.PlayHit(point, HitSounds);
            }

            attacker.Events.Landed.Invoke(info);
        }

        if (result == HitResult.Blocked)
        {
            Events.BlockedHit.Invoke(info);
            _knockback = PushFrom(fromPoint, 1.5f);
        }

        if (damage > 0f || result == HitResult.Killed)
        {
            Events.Hit.Invoke(info);
            var hub = MeleeEventHub.Current;
            if (IsPlayer)
            {
                hub.PlayerHit.Invoke();
            }
            else
            {
                hub.EnemyHit.Invoke();
            }
        }

        if (result == HitResult.Killed)
        {
            Die();
            return result;
        }

        if (result == HitResult.Hit)
        {
            React(record.Reaction, fromPoint);
        }

        return result;
    }

    private void React(HitReaction reaction, Vector3 fromPoint)
    {
        switch (reaction)
        {
            case HitReaction.None:
                return;
            case HitReaction.Hit:
                EndAttack();
                SetState(CharacterState.HitReaction, HitReactionSeconds);
                _knockback = PushFrom(fromPoint, 2f);
                break;
            case HitReaction.Stagger:
                EndAttack();
                SetState(CharacterState.Staggered, StaggerSeconds);
                _knockback = PushFrom(fromPoint, 3f);
                Events.Staggered.Invoke();
                break;
            case HitReaction.Knockdown:
                EndAttack();
                SetState(CharacterState.Staggered, KnockdownSeconds);
                _knockback = PushFrom(fromPoint, 5f);
                Events.Staggered.Invoke();
                break;
        }
    }

    private Vector3 PushFrom(Vector3 fromPoint, float speed)
    {
        var away = MathUtil.Flat(Transform.Position - fromPoint);
        return away.LengthSquared() > 1e-6f ? Vector3.Normalize(away) * speed : Vector3.Zero;
    }

    private bool Faces(Vector3 fromPoint)
    {
        var to = MathUtil.Flat(fromPoint - Transform.Position);
        if (to.LengthSquared() < 1e-6f)
        {
            return false;
        }

        return MathUtil.Angle(Forward, to) <= BlockAngle;
    }

    private Vector3 EffectPoint(Vector3 fromPoint, Vector3? contact)
    {
        if (HitEffectHolder != null && !HitEffectHolder.SceneObject.IsDestroyed)
        {
            return HitEffectHolder.Position;
        }

        if (contact is { } c)
        {
            return c;
        }

        var chest = Transform.Position + new Vector3(0f, 1.3f, 0f);
        var toward = MathUtil.Flat(fromPoint - Transform.Position);
        return toward.LengthSquared() > 1e-6f ? chest + (Vector3.Normalize(toward) * 0.3f) : chest;
    }

    private void Die()
    {
        if (_dead)
        {
            return;
        }

        _dead = true;
        _revivePending = false;
        EndAttack();
        _blockWanted = false;
        SetState(CharacterState.Dead, 0f);
        _knockback = Vector3.Zero;
        SetBodyAlive(false);
        Events.Died.Invoke();
        var hub = MeleeEventHub.Current;
        if (IsPlayer)
        {
            hub.PlayerDeath.Invoke();
        }
        else
        {
            hub.EnemyDeath.Invoke(SceneObject);
        }
    }

    private void Revive()
    {
        _revivePending = false;
        if (!_dead || _health <= 0f)
        {
            return;
        }

        _dead = false;
        SetState(CharacterState.Idle, 0f);
        _animState = null;
        SetBodyAlive(true);
        Events.Revived.Invoke();
    }

    // A corpse keeps its place and stops bumping into the living; a revived knight gets its body back.
    private void SetBodyAlive(bool alive)
    {
        var body = _body;
        if (body == null)
        {
            return;
        }

        body.Stop();
        if (body.Body is { } rb)
        {
            if (!alive)
            {
                rb.Velocity = Vector3.Zero;
            }

            rb.IsKinematic = !alive;
        }

        if (body.Capsule is { } capsule)
        {
            capsule.Enabled = alive;
        }
    }

    private bool CanStartBlock() => !_dead && _state is CharacterState.Idle or CharacterState.Moving;

    private void EnterBlock()
    {
        if (_state == CharacterState.Blocking)
        {
            return;
        }

        SetState(CharacterState.Blocking, 0f);
        _blockStart = _clock;
        Events.Block.Invoke();
        if (IsPlayer)
        {
            MeleeEventHub.Current.Block.Invoke();
        }
    }

    private void SetState(CharacterState state, float duration)
    {
        _state = state;
        _stateTime = 0f;
        _stateDuration = duration;
    }

    private Vector3 ComputeVelocity(float ldt)
    {
        var decay = MathF.Exp(-8f * ldt);
        _knockback *= decay;
        switch (_state)
        {
            case CharacterState.Idle:
            case CharacterState.Moving:
            case CharacterState.Blocking:
            {
                if (!MoveRequested || _moveSpeed01 <= 0.01f)
                {
                    return _knockback * LocalTimeScale;
                }

                var speed = _moveSpeed01 <= 0.5f
                    ? WalkSpeed * (_moveSpeed01 / 0.5f)
                    : WalkSpeed + ((RunSpeed - WalkSpeed) * ((_moveSpeed01 - 0.5f) / 0.5f));
                if (_state == CharacterState.Blocking)
                {
                    speed = MathF.Min(speed * BlockMoveFactor, WalkSpeed * BlockMoveFactor * 1.5f);
                }

                return ((_moveDir * speed) + _knockback) * LocalTimeScale;
            }

            case CharacterState.Attacking:
            {
                var a = _attack;
                var lunge = a != null && (_phase == AttackPhase.Active || (_phase == AttackPhase.WindUp && AttackPhaseTime01 > 0.6f)) ? a.Lunge : 0f;
                return ((Forward * lunge) + _knockback) * LocalTimeScale;
            }

            case CharacterState.Dodging:
            {
                var t = DodgeSeconds > 0f ? Math.Clamp(_stateTime / DodgeSeconds, 0f, 1f) : 1f;
                var speed = DodgeSpeed * (1.5f - t) * (1f - (t * t * 0.5f));
                return _dodgeDir * speed * LocalTimeScale;
            }

            default:
                return _knockback * LocalTimeScale;
        }
    }

    private void ApplyVelocity(float dt)
    {
        var body = _body;
        if (body != null && body.Enabled && body.Body is { IsInWorld: true, IsKinematic: false })
        {
            body.Move(_velocity);
            return;
        }

        if (_velocity != Vector3.Zero)
        {
            Transform.Position += _velocity * dt;
        }
    }

    private void Turn(float dt)
    {
        if (_dead)
        {
            return;
        }

        Vector3 want;
        var rate = TurnSpeed;
        switch (_state)
        {
            case CharacterState.Idle:
            case CharacterState.Moving:
            case CharacterState.Blocking:
                if (FaceRequested)
                {
                    want = _faceDir;
                }
                else if (MoveRequested && _moveSpeed01 > 0.01f && _state != CharacterState.Blocking)
                {
                    want = _moveDir;
                }
                else
                {
                    return;
                }

                break;
            case CharacterState.Attacking when _phase == AttackPhase.WindUp:
                // Wind-ups track the foe a little, so a swing is not wasted on a side-step.
                if (!FaceRequested)
                {
                    return;
                }

                want = _faceDir;
                rate *= 0.35f;
                break;
            case CharacterState.Dodging:
                // The roll goes head first the way it travels.
                want = _dodgeDir;
                rate *= 2f;
                break;
            default:
                return;
        }

        var target = MathUtil.LookRotation(want);
        Transform.Rotation = MathUtil.RotateTowards(Transform.Rotation, target, rate * dt);
    }

    private void UpdateAnimation()
    {
        var anim = _animator;
        if (anim == null || !anim.Enabled)
        {
            return;
        }

        anim.Speed = LocalTimeScale;
        var name = PickAnimation();
        if (name == _animState)
        {
            return;
        }

        var restart = _state is CharacterState.Attacking or CharacterState.HitReaction or CharacterState.Dodging or CharacterState.Parrying;
        _animState = name;
        if (!anim.HasState(name))
        {
            return;
        }

        if (_state == CharacterState.Attacking && _attack != null)
        {
            // The swing's clip is stretched to the attack's own timing.
            var s = anim.GetState(name);
            if (s != null && s.Length > 0f && _attack.Duration > 0f)
            {
                s.Speed = s.Length / _attack.Duration;
            }
        }

        if (restart && anim.IsPlaying(name))
        {
            anim.Play(name);
        }
        else
        {
            anim.CrossFade(name, _state == CharacterState.Attacking ? 0.06f : 0.15f);
        }
    }

    private string PickAnimation()
    {
        switch (_state)
        {
            case CharacterState.Attacking:
                return _attack?.AnimationState ?? "WeakAttack";
            case CharacterState.Blocking:
                return "Block";
            case CharacterState.Parrying:
                return "Parry";
            case CharacterState.Dodging:
                return "Dodge";
            case CharacterState.HitReaction:
                return "Hit";
            case CharacterState.Staggered:
                return "Stagger";
            case CharacterState.Dead:
                return "Death";
            case CharacterState.Moving:
            {
                var fwd = Forward;
                var angle = MathUtil.SignedAngleY(fwd, _moveDir);
                var abs = MathF.Abs(angle);
                if (abs > 50f && abs < 130f)
                {
                    return angle > 0f ? "StrafeRight" : "StrafeLeft";
                }

                if (abs >= 130f)
                {
                    return "WalkBack";
                }

                return _moveSpeed01 > 0.55f ? "Run" : "Walk";
            }

            default:
                return "Idle";
        }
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
