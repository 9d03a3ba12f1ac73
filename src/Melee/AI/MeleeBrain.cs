using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Melee.Combat;

namespace Bladeholm.Melee.AI;

/// <summary>What an enemy knight is doing, as the AI sees it.</summary>
public enum AiState
{
    /// <summary>Nobody to fight: it stands and looks around.</summary>
    Idle,

    /// <summary>Running at its opponent.</summary>
    Chase,

    /// <summary>Strafing at striking distance, waiting for an opening or a token.</summary>
    Circle,

    /// <summary>In a swing of its own.</summary>
    Attack,

    /// <summary>Shield up (or about to be) against a swing it has seen coming.</summary>
    Defend,

    /// <summary>Backing off after being hurt.</summary>
    Retreat,

    /// <summary>Walking to the target the game gave it.</summary>
    GoToTarget,

    /// <summary>At the game's target, waiting there.</summary>
    Waiting,

    /// <summary>Reeling from a hit.</summary>
    Staggered,

    Dead,
}

/// <summary>
/// The decisions of one enemy knight, made once per frame from what it perceives: chase, circle,
/// take an attack token and swing, read the opponent's wind-up (after its reaction time) and block,
/// parry or roll, fall back when hurt. Plain logic over <see cref="IMeleeAgent"/>; its owner does the
/// perceiving (<see cref="MeleeAI"/>). Allocates nothing per call.
/// </summary>
public sealed class MeleeBrain
{
    private readonly IMeleeAgent _self;
    private readonly AttackTokenManager _tokens;
    private readonly object _key;
    private readonly Random _rng;

    private AiDifficulty _difficulty;
    private Defence _plan;
    private float _reactAt;
    private AttackPhase _lastOpponentPhase;
    private object? _lastOpponentKey;
    private float _lastHealth = float.NaN;
    private bool _attacking;
    private int _comboLeft;
    private float _cooldownUntil;
    private float _nextRollAt;
    private float _tokenSince;
    private float _counterUntil;
    private float _retreatUntil;
    private float _lowHealthRetreatAt = float.NegativeInfinity;
    private float _strafeSign = 1f;
    private float _strafeFlipAt;
    private float _waitRing;
    private float _guardRollAt;
    private bool _guard;
    private float _guardUntil;
    private bool _wantBlock;
    private bool _hurt;

    public MeleeBrain(IMeleeAgent self, AttackTokenManager tokens, object tokenKey, AiDifficulty difficulty, int seed)
    {
        _self = self ?? throw new ArgumentNullException(nameof(self));
        _tokens = tokens ?? throw new ArgumentNullException(nameof(tokens));
        _key = tokenKey ?? throw new ArgumentNullException(nameof(tokenKey));
        _difficulty = difficulty ?? throw new ArgumentNullException(nameof(difficulty));
        _rng = new Random(seed);
        _strafeSign = _rng.Next(2) == 0 ? -1f : 1f;
        _waitRing = (float)_rng.NextDouble();
    }

    private enum Defence
    {
        None,
        Block,
        Parry,
        Dodge,
    }

    public AiDifficulty Difficulty
    {
        get => _difficulty;
        set => _difficulty = value ?? throw new ArgumentNullException(nameof(value));
    }

    public AiState State { get; private set; }

    /// <summary>Distance from which it swings (metres, centre to centre).</summary>
    public float AttackRange { get; set; } = 1.9f;

    /// <summary>Ring it circles on while it may attack but has not started.</summary>
    public float CircleDistance { get; set; } = 2.4f;

    /// <summary>Ring it circles on while others hold the victim's tokens.</summary>
    public float WaitDistance { get; set; } = 4.2f;

    /// <summary>Farther than this it runs instead of circling.</summary>
    public float EngageDistance { get; set; } = 6.5f;

    /// <summary>Close enough to the game's target to stop.</summary>
    public float ArriveDistance { get; set; } = 0.6f;

    /// <summary>A wind-up farther away than this is no threat.</summary>
    public float ThreatRange { get; set; } = 3.6f;

    /// <summary>How long before the blade goes live a parry block is raised.</summary>
    public float ParryLead { get; set; } = 0.08f;

    /// <summary>Longest time a token is kept without swinging, so a blocked approach frees it.</summary>
    public float TokenPatience { get; set; } = 2.5f;

    /// <summary>Seconds it keeps trying to come round a foe whose back is turned before it strikes anyway.</summary>
    public float FlankPatience { get; set; } = 6f;

    private float _behindSince = -1f;

    /// <summary>How fast it turns on the spot looking around, degrees per second.</summary>
    public float ScanTurnRate { get; set; } = 50f;

    /// <summary>A push away from neighbours, set by the owner before each <see cref="Think"/>.</summary>
    public Vector3 Separation { get; set; }

    /// <summary>
    /// Set by the owner before each <see cref="Think"/>: there is a drop close behind the opponent, seen from
    /// here, so a blow or a blocked push from this side could knock it off. The knight does not press
    /// an attack from such a side; it works its way round first.
    /// </summary>
    public bool OpponentAtDrop { get; set; }

    /// <summary>Most knights it lets swing at its foe at once, counting itself (0: as many as the token manager allows).</summary>
    public int MaxAttackers { get; set; }

    /// <summary>Holding an attack token right now.</summary>
    public bool HoldsToken => _tokens.Holds(_key);

    /// <summary>Lets go of everything: the token, the shield, the legs. For disable and death.</summary>
    public void Stand()
    {
        _tokens.Release(_key);
        _plan = Defence.None;
        _self.SetBlocking(false);
        _self.Move(Vector3.Zero, 0f);
    }

    /// <summary>
    /// One decision. <paramref name="opponent"/> is who it fights (null for nobody); with
    /// <paramref name="hasDestination"/> it walks to <paramref name="destination"/> instead and waits there.
    /// </summary>
    public void Think(float now, float dt, IMeleeAgent? opponent, object? opponentKey, bool hasDestination, Vector3 destination)
    {
        // The shield is asked for afresh every decision: up only while something below wants it.
        _wantBlock = false;
        Decide(now, dt, opponent, opponentKey, hasDestination, destination);
        if (!_self.IsDead)
        {
            _self.SetBlocking(_wantBlock);
        }
    }

    private void Decide(float now, float dt, IMeleeAgent? opponent, object? opponentKey, bool hasDestination, Vector3 destination)
    {
        if (_self.IsDead)
        {
            if (State != AiState.Dead)
            {
                _tokens.Release(_key);
                _attacking = false;
                State = AiState.Dead;
            }

            return;
        }

        // A hit is answered once the knight can act again, not while it reels.
        _hurt |= !float.IsNaN(_lastHealth) && _self.Health < _lastHealth - 0.001f;
        _lastHealth = _self.Health;

        if (_self.IsStaggered)
        {
            // A hit broke whatever it was doing; the swing is over and the token goes back.
            _tokens.Release(_key);
            _attacking = false;
            _plan = Defence.None;
            State = AiState.Staggered;
            return;
        }

        if (_self.AttackPhase != AttackPhase.None)
        {
            _attacking = true;
            State = AiState.Attack;
            if (_self.AttackPhase == AttackPhase.WindUp && opponent != null)
            {
                // Track the victim during the wind-up only; once the blade is live the swing is committed.
                var to = Flat(opponent.Position - _self.Position);
                if (to.LengthSquared() > 1e-4f)
                {
                    _self.FaceDirection(Vector3.Normalize(to));
                }
            }

            return;
        }

        if (_attacking)
        {
            _attacking = false;
            _comboLeft--;
            if (_comboLeft <= 0 || opponent == null || opponent.IsDead)
            {
                EndTurn(now);
            }
        }

        if (hasDestination)
        {
            GoTo(destination);
            return;
        }

        if (opponent == null || opponent.IsDead || opponentKey == null)
        {
            Idle(dt);
            return;
        }

        if (!ReferenceEquals(opponentKey, _lastOpponentKey))
        {
            _lastOpponentKey = opponentKey;
            _lastOpponentPhase = opponent.AttackPhase;
            _plan = Defence.None;
        }

        var offset = Flat(opponent.Position - _self.Position);
        var distance = offset.Length();
        var dir = distance > 1e-4f ? offset / distance : Flat(_self.Forward);
        if (dir.LengthSquared() < 1e-6f)
        {
            dir = Vector3.UnitZ;
        }

        WatchOpponent(now, opponent, dir, distance);

        if (_hurt)
        {
            _hurt = false;
            ConsiderRetreat(now);
            if (now >= _retreatUntil && _rng.NextDouble() < _difficulty.BlockChance)
            {
                // Under a flurry: shield up for a moment instead of trading blows.
                _guardUntil = now + 0.8f + ((float)_rng.NextDouble() * 0.8f);
                EndTurn(now);
            }
        }

        if (Defend(now, opponent, dir))
        {
            return;
        }

        if (now < _retreatUntil)
        {
            Retreat(dir);
            return;
        }

        if (distance > EngageDistance && !HoldsToken)
        {
            _tokens.Release(_key);
            State = AiState.Chase;
            _self.Move(Steer(dir), 1f);
            _self.FaceDirection(dir);
            return;
        }

        if (OpponentAtDrop && distance < EngageDistance)
        {
            // Never pin anyone against the drop: give up the turn and circle round to the open side.
            if (HoldsToken)
            {
                EndTurn(now);
            }

            _strafeFlipAt = now + 1f;
            Circle(now, opponentKey, dir, distance);
            return;
        }

        if (Offence(now, opponent, opponentKey, dir, distance))
        {
            return;
        }

        Circle(now, opponentKey, dir, distance);
        Guard(now, distance);
    }

    /// <summary>Sees a wind-up begin and plans what to do about it once its reaction time has passed.</summary>
    private void WatchOpponent(float now, IMeleeAgent opponent, Vector3 dir, float distance)
    {
        var phase = opponent.AttackPhase;
        if (phase == AttackPhase.WindUp && _lastOpponentPhase != AttackPhase.WindUp)
        {
            var facingMe = Vector3.Dot(Flat(opponent.Forward), -dir) > 0.3f;
            _plan = Defence.None;
            if (facingMe && distance < ThreatRange)
            {
                _reactAt = now + _difficulty.ReactionTime;
                var roll = (float)_rng.NextDouble();
                if (roll < _difficulty.ParryChance)
                {
                    _plan = Defence.Parry;
                }
                else if (roll < _difficulty.ParryChance + ((1f - _difficulty.ParryChance) * _difficulty.BlockChance))
                {
                    _plan = Defence.Block;
                }
                else if (_rng.NextDouble() < _difficulty.DodgeChance)
                {
                    _plan = Defence.Dodge;
                }
            }
        }
        else if (phase is AttackPhase.Recovery or AttackPhase.None && _lastOpponentPhase is AttackPhase.WindUp or AttackPhase.Active)
        {
            // Its swing is spent: the moment to answer.
            _plan = Defence.None;
            _counterUntil = now + 0.5f;
        }

        _lastOpponentPhase = phase;
    }

    private bool Defend(float now, IMeleeAgent opponent, Vector3 dir)
    {
        if (_plan == Defence.None || now < _reactAt)
        {
            return false;
        }

        var phase = opponent.AttackPhase;
        if (phase is not (AttackPhase.WindUp or AttackPhase.Active))
        {
            _plan = Defence.None;
            return false;
        }

        _tokens.Release(_key);
        State = AiState.Defend;
        _self.FaceDirection(dir);
        switch (_plan)
        {
            case Defence.Dodge:
                _plan = Defence.None;
                var side = new Vector3(dir.Z, 0f, -dir.X) * _strafeSign;
                _self.Dodge(Vector3.Normalize(side - (dir * 0.5f)));
                return true;
            case Defence.Parry:
                // Hold still and raise the shield just before the blade goes live, not at once.
                var late = phase == AttackPhase.Active || opponent.AttackPhaseTimeLeft <= ParryLead;
                if (late)
                {
                    _plan = Defence.Block;
                    _wantBlock = true;
                }

                _self.Move(Vector3.Zero, 0f);
                return true;
            default:
                _wantBlock = true;
                _self.Move(-dir, 0.2f);
                return true;
        }
    }

    private bool Offence(float now, IMeleeAgent opponent, object opponentKey, Vector3 dir, float distance)
    {
        var holding = _tokens.Holds(_key) && ReferenceEquals(_tokens.TargetOf(_key), opponentKey);
        if (!holding)
        {
            _tokens.Release(_key);
            var counter = now < _counterUntil && distance < AttackRange * 1.3f;
            var guarding = now < _guardUntil && !counter;
            if (!guarding && (now >= _cooldownUntil || counter) && now >= _nextRollAt)
            {
                _nextRollAt = now + 0.25f;
                var eager = counter ? Math.Min(1f, 0.35f + _difficulty.Aggression) : _difficulty.Aggression;
                if (_rng.NextDouble() < eager && _tokens.TryAcquire(_key, opponentKey, MaxAttackers))
                {
                    holding = true;
                    _tokenSince = now;
                    _comboLeft = 1 + _rng.Next(Math.Max(1, _difficulty.MaxCombo));
                }
            }
        }

        if (!holding)
        {
            return false;
        }

        if (now - _tokenSince > TokenPatience)
        {
            EndTurn(now);
            return false;
        }

        _self.FaceDirection(dir);
        if (distance <= AttackRange && !SwingAllowed(now, opponent, opponentKey, dir))
        {
            // Wait a beat for the other knight's swing to play out, or step round into view.
            State = AiState.Circle;
            var side = new Vector3(dir.Z, 0f, -dir.X) * _strafeSign;
            _self.Move(Steer(side), 0.35f);
            return true;
        }

        if (distance <= AttackRange)
        {
            var strong = _rng.NextDouble() < _difficulty.StrongAttackChance;
            var started = strong ? _self.StrongAttack() : _self.WeakAttack();
            _self.Move(Vector3.Zero, 0f);
            if (started)
            {
                _behindSince = -1f;
                _attacking = true;
                _tokenSince = now;
                _tokens.NoteSwing(opponentKey, _key, now);
                State = AiState.Attack;
            }
            else
            {
                State = AiState.Circle;
            }

            return true;
        }

        State = AiState.Chase;
        _self.Move(Steer(dir), distance > CircleDistance ? 0.9f : 0.55f);
        _self.FaceDirection(dir);
        return true;
    }

    /// <summary>Not straight after another knight's swing at the same foe, and not from behind it where the difficulty forbids.</summary>
    private bool SwingAllowed(float now, IMeleeAgent opponent, object opponentKey, Vector3 dir)
    {
        if (!ReferenceEquals(_tokens.LastSwingerOn(opponentKey), _key) && now - _tokens.LastSwingAt(opponentKey) < _difficulty.SwingSpacing)
        {
            return false;
        }

        if (_difficulty.FlankAngle >= 180f)
        {
            return true;
        }

        var facing = Flat(opponent.Forward);
        if (facing.LengthSquared() < 1e-6f)
        {
            return true;
        }

        var angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(facing), -dir), -1f, 1f)) * MathUtil.Rad2Deg;
        if (angle <= _difficulty.FlankAngle)
        {
            _behindSince = -1f;
            return true;
        }

        // Stepping round into view only puts the swing off: a foe that keeps its back turned (a wall or the
        // arena's edge in the way of going round) is struck in the end, so no fight stands still for ever.
        if (_behindSince < 0f)
        {
            _behindSince = now;
        }

        return now - _behindSince >= FlankPatience;
    }

    private void Circle(float now, object opponentKey, Vector3 dir, float distance)
    {
        State = AiState.Circle;
        if (now >= _strafeFlipAt)
        {
            if (_rng.NextDouble() < 0.5)
            {
                _strafeSign = -_strafeSign;
            }

            _strafeFlipAt = now + 1.5f + ((float)_rng.NextDouble() * 2f);
        }

        // Out of turn while another knight is at the foe: give it room on the outer ring.
        var waiting = !_tokens.HasRoomOn(opponentKey, MaxAttackers) || (now < _cooldownUntil && _tokens.CountFor(opponentKey) > 0);
        var ring = waiting ? WaitDistance + (_waitRing * 0.8f) : CircleDistance;
        // Closing in is brisk; giving ground to a player who steps in is only a slow drift,
        // so a knight on its striking ring stays within the player's reach.
        var radial = distance >= ring || waiting
            ? Math.Clamp((distance - ring) * 1.5f, -1f, 1f)
            : Math.Clamp((distance - ring) * 0.5f, -0.25f, 0f);
        var tangent = new Vector3(dir.Z, 0f, -dir.X) * _strafeSign;
        var move = (tangent * 0.7f) + (dir * radial);
        var speed = Math.Clamp(0.3f + (Math.Abs(radial) * 0.4f), 0.3f, 0.6f);
        _self.Move(Steer(move), speed);
        _self.FaceDirection(dir);
    }

    private void Retreat(Vector3 dir)
    {
        _tokens.Release(_key);
        State = AiState.Retreat;
        var tangent = new Vector3(dir.Z, 0f, -dir.X) * _strafeSign;
        _self.Move(Steer((-dir) + (tangent * 0.4f)), 0.6f);
        _self.FaceDirection(dir);
    }

    private void GoTo(Vector3 destination)
    {
        _tokens.Release(_key);
        _hurt = false;
        _plan = Defence.None;
        var offset = Flat(destination - _self.Position);
        var distance = offset.Length();
        if (distance <= ArriveDistance)
        {
            State = AiState.Waiting;
            _self.Move(Vector3.Zero, 0f);
            return;
        }

        State = AiState.GoToTarget;
        var dir = offset / distance;
        _self.Move(dir, distance > 3f ? 1f : 0.5f);
        _self.FaceDirection(dir);
    }

    private void Idle(float dt)
    {
        _tokens.Release(_key);
        _hurt = false;
        _plan = Defence.None;
        _lastOpponentKey = null;

        State = AiState.Idle;
        _self.Move(Vector3.Zero, 0f);

        // Look around slowly, so a player behind it is found sooner or later.
        var f = Flat(_self.Forward);
        if (f.LengthSquared() < 1e-6f)
        {
            f = Vector3.UnitZ;
        }

        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, ScanTurnRate * MathUtil.Deg2Rad * dt);
        _self.FaceDirection(Vector3.Normalize(Vector3.Transform(Vector3.Normalize(f), turn)));
    }

    /// <summary>Close in and waiting, it sometimes keeps its shield up.</summary>
    private void Guard(float now, float distance)
    {
        if (now >= _guardRollAt)
        {
            _guardRollAt = now + 1f + (float)_rng.NextDouble();
            _guard = _rng.NextDouble() < _difficulty.BlockChance * 0.5f;
        }

        _wantBlock = (_guard || now < _guardUntil) && distance < CircleDistance + 0.8f;
    }


    private void ConsiderRetreat(float now)
    {
        var low = _self.MaxHealth > 0f && _self.Health / _self.MaxHealth < _difficulty.RetreatHealth;
        if (low && now - _lowHealthRetreatAt > 8f)
        {
            _lowHealthRetreatAt = now;
            _retreatUntil = now + 1.8f + (float)_rng.NextDouble();
            EndTurn(now);
            return;
        }

        if (_rng.NextDouble() < (1f - _difficulty.Aggression) * 0.6f)
        {
            _retreatUntil = now + 0.8f + ((float)_rng.NextDouble() * 0.8f);
            EndTurn(now);
        }
    }

    private void EndTurn(float now)
    {
        _tokens.Release(_key);
        _comboLeft = 0;
        var jitter = 0.75f + ((float)_rng.NextDouble() * 0.5f);
        _cooldownUntil = now + (_difficulty.AttackCooldown * jitter);
    }

    private Vector3 Steer(Vector3 wish)
    {
        var v = wish + Separation;
        var len = v.Length();
        return len > 1e-4f ? v / len : Vector3.Zero;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
