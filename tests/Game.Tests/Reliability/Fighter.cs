using Bladeholm.Engine;
using Bladeholm.Game.Gameplay;
using Bladeholm.Melee;
using Bladeholm.Melee.AI;
using Bladeholm.Engine.Input;
using Bladeholm.Melee.Characters;
using Bladeholm.Melee.Combat;

namespace Bladeholm.Game.Tests.Reliability;

/// <summary>
/// A plain fighter on the keys: lock on, walk in, shield up while a knight nearby swings, strike otherwise.
/// It reads only what a player sees; it is here to make the fight write coins and unlocks, not to be good.
/// </summary>
internal sealed class Fighter
{
    private int _frame;

    public void Act(InputState input)
    {
        _frame++;
        var me = Game_Controller.Static?.player?.GetComponent<MeleeCharacter>();
        var rt = EngineRuntime.Current;
        if (me == null || rt == null || me.IsDead)
        {
            input.SetKey(Key.W, false);
            input.SetKey(Key.LeftShift, false);
            return;
        }

        var threat = MeleeAI.FindAll(rt).Any(ai => ai.Character is { IsDead: false } foe
            && foe.AttackPhase is AttackPhase.WindUp or AttackPhase.Active
            && (foe.Position - me.Position).Length() < 3.5f);
        input.SetKey(Key.Q, _frame % 40 == 0);
        input.SetKey(Key.W, !threat);
        input.SetKey(Key.LeftShift, threat);
        input.SetKey(Key.J, !threat && _frame % 12 < 2);
    }
}
