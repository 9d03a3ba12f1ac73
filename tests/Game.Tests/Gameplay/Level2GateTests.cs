/*
 * Proves that level 2 ignores the attack key until a lock-on succeeds, and obeys it afterwards.
 * The test counts weak attack events from the hub, taps the key before and after the gate opens,
 * and compares the count, while the gated controls show the same change on screen.
 */
using Bladeholm.Engine;
using Bladeholm.Engine.UI;
using Bladeholm.Game.Gameplay;
using Bladeholm.Melee;
using Xunit;
using Bladeholm.Engine.Input;
using Bladeholm.Melee.Characters;

namespace Bladeholm.Game.Tests.Gameplay;

/// <summary>Level 2 holds its attack and block back until the player has locked on once.</summary>
public sealed class Level2GateTests
{
    [Fact]
    public void Attacks_are_held_back_from_the_keyboard_until_a_lock_on_opens_the_gate_then_they_swing()
    {
        using var w = new GameplayWorld(2, calmKnights: true);
        var gate = L2Script.Static!;
        var swings = 0;
        MeleeEventHub.Current.WeakAttack.AddListener(() => swings++);

        Assert.True(gate.tag!.ActiveInHierarchy);
        Assert.Contains("Q or Tab", gate.tag.GetComponentInChildren<Text>()!.Value, StringComparison.Ordinal);
        Assert.All(L2Script.GatedControls, i => Assert.False(w.Flow.controls[i].ActiveSelf));
        Assert.True(w.Flow.controls[5].ActiveSelf, "the lock-on group is never gated");
        Assert.True(w.Flow.controls[0].ActiveSelf);

        Tap(w, Key.J);
        w.Host.StepSeconds(0.5f);
        Assert.Equal(0, swings);

        // Walk towards the knight until a lock takes.
        w.Host.Input.SetKey(Key.W, true);
        // The condition itself taps Q and steps three frames each time it is asked, so lock-ons
        // are retried all along the walk until the gate's once flag is set.
        Assert.True(w.Host.StepUntil(() =>
        {
            Tap(w, Key.Q);
            return gate.once;
        }, 8f), "no lock-on opened the gate");
        w.Host.Input.SetKey(Key.W, false);
        Assert.False(gate.tag.ActiveSelf);
        Assert.All(L2Script.GatedControls, i => Assert.True(w.Flow.controls[i].ActiveSelf));

        Tap(w, Key.J);
        Assert.Equal(1, swings);
    }

    private static void Tap(GameplayWorld w, Key key)
    {
        // A new script replaces the last one, and three frames let the tap be handled before the
        // caller asserts.
        w.Host.Script = new InputScript().KeyTap(0.01, key);
        w.Host.Step(3);
    }
}
