using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Physics;
using Bladeholm.Melee.Combat;
using Bladeholm.Melee.Effects;

namespace Bladeholm.Melee.Characters;

// Attacks: the phases of a swing and the blade sweep that finds who it hits.
public partial class MeleeCharacter
{
    private static readonly Collider[] OverlapBuffer = new Collider[32];

    private readonly List<MeleeCharacter> _hitThisSwing = new();

    private readonly DamageRecord _swingRecord = new();

    private AttackData? _attack;
    private AttackPhase _phase;
    private float _phaseTime;
    private AttackKind? _queued;
    private bool _bladeLive;
    private bool _hasPrevBlade;
    private Vector3 _prevTip;
    private Vector3 _prevMid;
    private int _swing;
    private int _posedSwing = -1;
    private float _posedAt;
    private Vector3 _posedBase;
    private Vector3 _posedTip;

    /// <summary>Fast, light attack data (replace or tune per knight).</summary>
    public AttackData WeakAttackData { get; set; } = AttackData.DefaultWeak();

    public AttackData StrongAttackData { get; set; } = AttackData.DefaultStrong();

    /// <summary>Scales the damage of this knight's sword (difficulty).</summary>
    public float DamageMultiplier { get; set; } = 1f;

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

    /// <summary>The blade is live and can land a hit.</summary>
    public bool IsSwordActive => _bladeLive;

    /// <summary>Starts a weak attack, or queues it as the next one while a swing is finishing.</summary>
    public bool WeakAttack() => StartAttack(AttackKind.Weak);

    public bool StrongAttack() => StartAttack(AttackKind.Strong);

    private float PhaseLength => _phase switch
    {
        AttackPhase.WindUp => _attack!.WindUp,
        AttackPhase.Active => _attack!.Active,
        AttackPhase.Recovery => _attack!.Recovery,
        _ => 0f,
    };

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
        _swing++;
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
            if (!FollowsClip(a))
            {
                SweepBlade(a);
            }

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
            MeleeEffects.PlaySwing(_voice, _attack?.Kind ?? AttackKind.Weak);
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

    /// <summary>Seconds (on the knight's own clock) since the swing under way began.</summary>
    private float AttackElapsed => _attack == null ? 0f : _phase switch
    {
        AttackPhase.WindUp => _phaseTime,
        AttackPhase.Active => _attack.WindUp + _phaseTime,
        AttackPhase.Recovery => _attack.WindUp + _attack.Active + _phaseTime,
        _ => 0f,
    };

    // With the swing's clip on the knight, the blade hits where it is drawn: the pose only exists at
    // frame ends, so the hit test runs after the animation (see SweepPose) instead of in the physics step.
    private bool FollowsClip(AttackData a) => _animator is { Enabled: true } anim && anim.SceneObject.ActiveInHierarchy && anim.HasState(a.AnimationState);

    /// <summary>
    /// The hit test of a drawn swing, once a frame after the pose: the blade is swept through the whole of
    /// its motion since the last frame that lies inside the clip's live part (wind-up end to active end),
    /// in small pieces along the arc. A slow frame rate thus covers the same ground as a fast one.
    /// </summary>
    private void SweepPose(AttackData a)
    {
        var anim = _animator!;
        var weapon = ResolveWeapon();
        var world = _physics;
        if (anim.CurrentStateName != a.AnimationState || weapon == null || world == null || world.IsShutDown || a.Duration <= 0f)
        {
            return;
        }

        var now = anim.NormalizedTime;
        var b1 = weapon.WorldBase;
        var t1 = weapon.WorldTip;
        var fresh = _posedSwing != _swing;
        var from = fresh ? now : _posedAt;
        var b0 = fresh ? b1 : _posedBase;
        var t0 = fresh ? t1 : _posedTip;
        _posedSwing = _swing;
        _posedAt = now;
        _posedBase = b1;
        _posedTip = t1;

        var lo = MathF.Max(from, a.WindUp / a.Duration);
        var hi = MathF.Min(now, (a.WindUp + a.Active) / a.Duration);
        if (hi < lo)
        {
            return;
        }

        var span = now - from;
        var f0 = span > 1e-6f ? (lo - from) / span : 1f;
        var f1 = span > 1e-6f ? (hi - from) / span : 1f;
        var r = weapon.Radius;
        // Pieces no longer than the blade is thick at the tip, so nothing slips between two of them.
        var travel = Vector3.Distance(t0, t1) * (f1 - f0);
        var pieces = Math.Clamp((int)MathF.Ceiling(travel / (2f * r)), 1, 24);
        Component exclude = (Component?)_body?.Body ?? this;
        var (pb, pt) = BladeBetween(b0, t0, b1, t1, f0);
        for (var i = 0; i <= pieces && _state == CharacterState.Attacking; i++)
        {
            var (b, t) = i == 0 ? (pb, pt) : BladeBetween(b0, t0, b1, t1, f0 + ((f1 - f0) * i / pieces));
            CollectVictims(world.OverlapCapsule(b, t, r, OverlapBuffer, HurtLayers, ignoreTriggers: false, exclude: exclude), a, t);
            if (i > 0 && _state == CharacterState.Attacking)
            {
                CollectVictims(world.OverlapCapsule(pt, t, r, OverlapBuffer, HurtLayers, ignoreTriggers: false, exclude: exclude), a, t);
            }

            (pb, pt) = (b, t);
        }
    }

    // A blade part way between two poses: its base slides straight, its direction turns (so the tip follows
    // an arc rather than cutting the chord).
    private static (Vector3 Base, Vector3 Tip) BladeBetween(Vector3 b0, Vector3 t0, Vector3 b1, Vector3 t1, float f)
    {
        var b = Vector3.Lerp(b0, b1, f);
        var d0 = t0 - b0;
        var d1 = t1 - b1;
        var l0 = d0.Length();
        var l1 = d1.Length();
        var dir = Vector3.Lerp(d0 / MathF.Max(l0, 1e-6f), d1 / MathF.Max(l1, 1e-6f), f);
        var len = dir.Length();
        return len < 1e-3f ? (b, Vector3.Lerp(t0, t1, f)) : (b, b + (dir / len * (l0 + ((l1 - l0) * f))));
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
}
