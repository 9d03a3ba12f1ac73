/*
 * Plays the player's side of a duel by pressing keys before each frame. Attach hooks Act to the
 * host, and Act then reads the nearest living foe and sets the keys for that frame. Its choices
 * are ranked: a roll ends the frame, then come shield and walking, and a strike is tried last. The
 * frame counters carry over between calls, so the reaction delay and the pause between strikes
 * depend on Act running once a frame.
 */
using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Input;
using Bladeholm.Melee.Characters;
using Bladeholm.Melee.Combat;

namespace Bladeholm.Melee.Tests.Duels;

/// <summary>
/// A simple, sensible duellist working the keyboard: lock on, walk in, raise the shield when the foe
/// winds up, roll aside from a strong swing about to land, and strike while the foe recovers or reels.
/// </summary>
internal sealed class ScriptedPlayer
{
    private readonly Arena _arena;
    private bool _lockPressed;
    private int _attackCooldownFrames;
    private int _threatFrames;

    public ScriptedPlayer(Arena arena)
    {
        _arena = arena;
    }

    /// <summary>Frames between seeing a wind-up and answering it (a person's reaction, about 0.2 s).</summary>
    public int ReactionFrames { get; set; } = 12;

    public int Attacks { get; private set; }

    public int Blocks { get; private set; }

    public int Dodges { get; private set; }

    public void Attach() => _arena.Host.BeforeFrame = Act;

    private void Act(InputState input)
    {
        // The tapped keys are let go first, so a press made below lasts one frame and the next can
        // count as fresh. W and LeftShift are held keys and keep their state until set again.
        input.SetKey(Key.J, false);
        input.SetKey(Key.Space, false);
        input.SetKey(Key.Q, false);
        input.SetKey(Key.A, false);

        var me = _arena.PlayerKnight;
        var foe = Nearest(me);
        if (me.IsDead || foe == null)
        {
            input.SetKey(Key.W, false);
            input.SetKey(Key.LeftShift, false);
            return;
        }

        var cam = _arena.Camera!;
        if (cam.LockTarget != foe)
        {
            // Lock on (a fresh press each time until it takes).
            input.SetKey(Key.Q, !_lockPressed);
            _lockPressed = !_lockPressed;
        }

        var distance = Vector3.Distance(me.Position, foe.Position);
        var facesMe = Vector3.Dot(foe.Forward, Vector3.Normalize(MathUtil.Flat(me.Position - foe.Position))) > 0.5f;
        // The dot product above 0.5 means the foe faces within 60 degrees of the player. The "or"
        // joins the two phases only, so facing and distance are needed for both.
        var seen = facesMe && distance < 3.2f && foe.AttackPhase is AttackPhase.WindUp or AttackPhase.Active;
        _threatFrames = seen ? _threatFrames + 1 : 0;
        // With 12 reaction frames the threat is first answered on the 13th seen frame in a row;
        // one unseen frame sets the count back to zero.
        var threat = seen && _threatFrames > ReactionFrames;
        var strongComing = threat && foe.CurrentAttack?.Kind == AttackKind.Strong && foe.AttackPhase == AttackPhase.WindUp && foe.AttackPhaseTime01 > 0.7f;

        if (strongComing && me.IsActionable)
        {
            input.SetKey(Key.LeftShift, false);
            input.SetKey(Key.A, true);
            input.SetKey(Key.Space, true);
            Dodges++;
            return;
        }

        var blocking = threat;
        // LeftShift still holds last frame's state here, so Blocks counts raisings of the shield,
        // not blows stopped.
        if (blocking && !input.GetKey(Key.LeftShift))
        {
            Blocks++;
        }

        input.SetKey(Key.LeftShift, blocking);
        input.SetKey(Key.W, !seen && distance > 1.5f);

        if (_attackCooldownFrames > 0)
        {
            _attackCooldownFrames--;
            return;
        }

        var open = foe.AttackPhase == AttackPhase.Recovery
            || foe.State is CharacterState.Staggered or CharacterState.HitReaction
            || foe.AttackPhase == AttackPhase.None;
        if (!seen && open && distance < 1.9f && me.AttackPhase == AttackPhase.None && me.IsActionable)
        {
            input.SetKey(Key.J, true);
            Attacks++;
            // The next three frames that get this far only count down, so a new strike can come on
            // the fourth at the earliest.
            _attackCooldownFrames = 3;
        }
    }

    private static MeleeCharacter? Nearest(MeleeCharacter me)
    {
        MeleeCharacter? best = null;
        var bestD = float.MaxValue;
        foreach (var c in MeleeCharacter.All)
        {
            if (c == me || c.IsDead || !me.IsFoe(c))
            {
                continue;
            }

            // Squared distances order the foes the same way as true ones and spare the square
            // root.
            var d = Vector3.DistanceSquared(c.Position, me.Position);
            if (d < bestD)
            {
                bestD = d;
                best = c;
            }
        }

        return best;
    }
}
