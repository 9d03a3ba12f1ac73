using System.Numerics;
using Bladeholm.Engine;

namespace Bladeholm.Melee.Characters;

// Health: the maximum, damage and healing taken, death and coming back.
public partial class MeleeCharacter
{
    private float _maxHealth = 100f;
    private float _health = 100f;
    private bool _dead;
    private bool _revivePending;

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

    /// <summary>Takes all remaining health (unblockable).</summary>
    public void Kill()
    {
        if (!_dead)
        {
            SetHealth(0f);
            Die();
        }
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
}
