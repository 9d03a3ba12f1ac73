using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Physics;
using Bladeholm.Melee.Characters;
using Bladeholm.Melee.Combat;

namespace Bladeholm.Melee.AI;

/// <summary>
/// An enemy knight's mind. It looks for foes (range, field of view, a clear line of sight), then
/// <see cref="MeleeBrain"/> decides: chase, circle, swing when the scene's <see cref="AttackTokenManager"/>
/// lets it, block or parry what it sees coming, back off when hurt. The game can send it to any object
/// (<see cref="SetTarget"/>: it walks there and waits) and call it back (<see cref="ResetTarget"/>).
/// Put it on a knight next to its <see cref="MeleeCharacter"/>.
/// </summary>
public sealed class MeleeAI : Behaviour
{
    private const int SightBufferSize = 8;
    private const float SenseInterval = 0.2f;
    private const float DropCheckInterval = 0.1f;

    private readonly RaycastHit[] _sight = new RaycastHit[SightBufferSize];

    private MeleeCharacter? _character;
    private CharacterAgent? _self;
    private CharacterAgent? _foeAgent;
    private MeleeBrain? _brain;
    private MeleeAiRegistry? _registry;
    private PhysicsWorld? _physics;
    private AiDifficulty _difficulty = AiDifficulty.Normal;
    private MeleeCharacter? _foe;
    private SceneObject? _goal;
    private float _senseAt;
    private float _dropCheckAt;
    private int _seed;
    private int _maxAttackers;

    public MeleeAI()
    {
        // Listed from the moment it is added, so a knight waiting under an inactive level root is listed too.
        _registry = EngineRuntime.Current?.RequireSystem<MeleeAiRegistry>();
        _registry?.Add(this);
    }

    /// <summary>Every melee AI of the running scene, enabled or not, active or not (empty with no runtime).</summary>
    public static IReadOnlyList<MeleeAI> All =>
        EngineRuntime.Current?.GetSystem<MeleeAiRegistry>()?.All ?? Array.Empty<MeleeAI>();

    /// <summary>How hard it fights. Health and damage are applied to the knight when it joins, and again when changed later.</summary>
    public AiDifficulty Difficulty
    {
        get => _difficulty;
        set
        {
            _difficulty = value ?? throw new ArgumentNullException(nameof(value));
            if (_brain != null)
            {
                _brain.Difficulty = value;
                ApplyDifficulty();
            }
        }
    }

    /// <summary>Let the difficulty set the knight's health and damage (off to keep what the scene set).</summary>
    public bool DifficultySetsHealth { get; set; } = true;

    /// <summary>
    /// Most knights it lets attack its foe at once, itself included: a level's rule, kept with each
    /// knight so no scene leaves it behind for the next. 0 leaves it to the token manager.
    /// </summary>
    public int MaxAttackers
    {
        get => _maxAttackers;
        set
        {
            _maxAttackers = Math.Max(0, value);
            if (_brain != null)
            {
                _brain.MaxAttackers = _maxAttackers;
            }
        }
    }

    /// <summary>Random seed of its decisions; 0 takes the next of its runtime's sequence.</summary>
    public int Seed { get; set; }

    /// <summary>Height of its eyes above its feet, for the line of sight.</summary>
    public float EyeHeight { get; set; } = 1.6f;

    /// <summary>Layers that block its sight.</summary>
    public int SightMask { get; set; } = PhysicsWorld.AllLayers;

    /// <summary>Keep to the ground: no steps off an edge.</summary>
    public bool GuardEdges { get; set; } = true;

    /// <summary>Knights closer than this push each other apart while moving.</summary>
    public float PersonalSpace { get; set; } = 1.3f;

    /// <summary>How far behind its foe (metres, away from itself) it looks for a drop before pressing an attack.</summary>
    public float DropLookBehind { get; set; } = 3f;

    /// <summary>The object the game sent it to, or null.</summary>
    public SceneObject? CurrentTarget => _goal;

    /// <summary>The foe it has found and fights, or null.</summary>
    public MeleeCharacter? Opponent => _foe;

    public MeleeCharacter? Character => _character;

    public AiState State => _brain?.State ?? AiState.Idle;

    /// <summary>Its decisions (distances and timing can be tuned there).</summary>
    public MeleeBrain? Brain => _brain;

    /// <summary>Every melee AI of a runtime's scene.</summary>
    public static IReadOnlyList<MeleeAI> FindAll(EngineRuntime runtime) => MeleeAiRegistry.For(runtime).All;

    /// <summary>Sends it to <paramref name="target"/> instead of its foe: it walks there and waits. Null resets.</summary>
    public void SetTarget(SceneObject? target)
    {
        if (target == null || target.IsDestroyed)
        {
            ResetTarget();
            return;
        }

        _goal = target;
    }

    /// <summary>The same, for a marker the game holds as a transform (a start-pose marker).</summary>
    public void SetTarget(Transform? target) => SetTarget(target?.SceneObject);

    /// <summary>
    /// Makes <paramref name="foe"/> its foe at once, as if it had seen it (a knight sent into the fight from
    /// outside goes for the player wherever the player stands). It keeps it as it keeps any foe it found.
    /// </summary>
    public void Engage(MeleeCharacter? foe)
    {
        if (foe == null || foe.IsDead)
        {
            return;
        }

        _goal = null;
        _foe = foe;
    }

    /// <summary>Drops the game's target and forgets its foe; its own senses find the player again.</summary>
    public void ResetTarget()
    {
        _goal = null;
        _foe = null;
        _senseAt = 0f;
    }

    protected override void OnCreate()
    {
        _registry ??= MeleeAiRegistry.For(SceneObject.Runtime);
        _registry.Add(this);
        _physics = SceneObject.Runtime.RequireSystem<PhysicsWorld>();
        _seed = Seed != 0 ? Seed : _registry.NextSeed();
        Bind();
    }

    protected override void OnEnabled()
    {
        _registry?.Add(this);
        _senseAt = 0f;
    }

    protected override void OnDisabled()
    {
        // Disabled knights give their token back and stand still; they stay in the list.
        _brain?.Stand();
    }

    protected override void OnDestroyed()
    {
        _brain?.Stand();
        _registry?.Remove(this);
    }

    protected override void OnFrame()
    {
        if (_brain == null && !Bind())
        {
            return;
        }

        var dt = Time.DeltaTime;
        if (dt <= 0f)
        {
            return;
        }

        var now = Time.GameTime;
        var c = _character!;
        if (_goal != null && _goal.IsDestroyed)
        {
            ResetTarget();
        }

        if (!c.IsDead && _goal == null && now >= _senseAt)
        {
            _senseAt = now + SenseInterval;
            Sense();
        }
        else if (_foe != null && (_foe.IsDead || !_foe.IsActiveAndEnabled))
        {
            _foe = null;
            _senseAt = 0f;
        }

        IMeleeAgent? foe = null;
        if (_foe != null)
        {
            _foeAgent ??= new CharacterAgent(_foe);
            _foeAgent.Character = _foe;
            foe = _foeAgent;
        }

        if (now >= _dropCheckAt)
        {
            _dropCheckAt = now + DropCheckInterval;
            _brain!.OpponentAtDrop = _goal == null && _foe != null && DropBehind(c, _foe);
        }

        _brain!.Separation = _goal == null ? Separation(c) : Vector3.Zero;
        var goal = _goal != null ? _goal.Transform.Position : Vector3.Zero;
        _brain.Think(now, dt, foe, _foe, _goal != null, goal);
    }

    private bool Bind()
    {
        _character ??= GetComponent<MeleeCharacter>();
        if (_character == null)
        {
            return false;
        }

        _self = new CharacterAgent(_character) { GuardEdges = GuardEdges };
        _brain = new MeleeBrain(_self, _registry!.Tokens, this, _difficulty, _seed) { MaxAttackers = _maxAttackers };
        ApplyDifficulty();
        return true;
    }

    private void ApplyDifficulty()
    {
        var c = _character;
        if (c == null)
        {
            return;
        }

        c.WeakAttackData = Paced(AttackData.DefaultWeak(), _difficulty);
        c.StrongAttackData = Paced(AttackData.DefaultStrong(), _difficulty);
        if (!DifficultySetsHealth)
        {
            return;
        }

        var health = Math.Max(1f, _difficulty.Health);
        c.MaxHealth = health;
        c.AddHealth(health);
        c.DamageMultiplier = _difficulty.DamageMultiplier;
    }

    private static AttackData Paced(AttackData swing, AiDifficulty d)
    {
        swing.WindUp *= Math.Max(0.25f, d.WindUpScale);
        swing.Recovery *= Math.Max(0.25f, d.RecoveryScale);
        return swing;
    }

    /// <summary>Keeps its foe while it lives and stays near; otherwise picks the nearest foe it can see.</summary>
    private void Sense()
    {
        var c = _character!;
        var d = _difficulty;
        var eye = c.Position + new Vector3(0f, EyeHeight, 0f);
        if (_foe != null)
        {
            var keep = d.DetectRange * 1.5f;
            if (!_foe.IsDead && _foe.IsActiveAndEnabled && Vector3.DistanceSquared(_foe.Position, c.Position) <= keep * keep)
            {
                return;
            }

            _foe = null;
        }

        MeleeCharacter? best = null;
        var bestDistance = float.MaxValue;
        var halfFov = d.FieldOfView * 0.5f;
        var all = MeleeCharacter.All;
        for (var i = 0; i < all.Count; i++)
        {
            var other = all[i];
            if (other == c || other.IsDead || !c.IsFoe(other))
            {
                continue;
            }

            var offset = other.Position - c.Position;
            var distance = offset.Length();
            if (distance > d.DetectRange || distance >= bestDistance)
            {
                continue;
            }

            if (distance > d.AwarenessRadius && MathUtil.Angle(c.Forward, MathUtil.Flat(offset)) > halfFov)
            {
                continue;
            }

            if (!CanSee(eye, other))
            {
                continue;
            }

            best = other;
            bestDistance = distance;
        }

        _foe = best;
    }

    /// <summary>
    /// True when, close to its foe, the ground ends a short way behind the foe along the line from this
    /// knight: a hit or a blocked push from here would drive it towards the drop.
    /// </summary>
    private bool DropBehind(MeleeCharacter c, MeleeCharacter foe)
    {
        var world = _physics;
        var away = MathUtil.Flat(foe.Position - c.Position);
        var d = away.Length();
        if (world == null || world.IsShutDown || d < 1e-3f || d > 5f)
        {
            return false;
        }

        away /= d;
        var exclude = foe.Body?.Body;
        for (var i = 1; i <= 2; i++)
        {
            var from = foe.Position + (away * (DropLookBehind * i * 0.5f)) + new Vector3(0f, 0.5f, 0f);
            if (!world.Raycast(from, -Vector3.UnitY, 2f, SightMask, out _, ignoreTriggers: true, exclude: exclude))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A clear line from its eyes to the other's chest; knights do not block the view, walls do.</summary>
    private bool CanSee(Vector3 eye, MeleeCharacter other)
    {
        var world = _physics;
        if (world == null || world.IsShutDown)
        {
            return true;
        }

        var target = other.Position + new Vector3(0f, 1.2f, 0f);
        var ray = target - eye;
        var length = ray.Length();
        if (length < 1e-3f)
        {
            return true;
        }

        var n = world.RaycastAll(eye, ray / length, length, SightMask, _sight, ignoreTriggers: true, exclude: _character!.Body?.Body);
        var seen = true;
        for (var i = 0; i < n; i++)
        {
            var hit = _sight[i].Collider;
            if (hit.SceneObject.GetComponentInParent<MeleeCharacter>() == null)
            {
                seen = false;
                break;
            }
        }

        Array.Clear(_sight, 0, n);
        return seen;
    }

    private Vector3 Separation(MeleeCharacter c)
    {
        var push = Vector3.Zero;
        var all = _registry!.All;
        var space = PersonalSpace;
        for (var i = 0; i < all.Count; i++)
        {
            var other = all[i]._character;
            if (other == null || other == c || other.IsDead || !other.IsActiveAndEnabled)
            {
                continue;
            }

            var away = MathUtil.Flat(c.Position - other.Position);
            var d2 = away.LengthSquared();
            if (d2 >= space * space || d2 < 1e-6f)
            {
                continue;
            }

            var d = MathF.Sqrt(d2);
            push += away / d * ((space - d) / space);
        }

        return push;
    }
}
