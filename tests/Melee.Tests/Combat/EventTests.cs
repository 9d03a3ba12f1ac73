/*
 * Counts and orders the events that a fight raises, both on a character's own Events and on the
 * hub that the scene shares. Listeners are attached before the action, and the log they fill, or
 * RaiseCount, is compared afterwards. The hub separates the player's hits and death from the
 * enemy's, and an enemy's attacks do not appear there. The second class covers the hub's own life,
 * which is tied to the scene and depends on MeleeSystems.AddTo.
 */
using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Melee.Rig;
using Xunit;
using Bladeholm.Engine.Hosting;
using Bladeholm.Melee.Characters;
using Bladeholm.Melee.Combat;

namespace Bladeholm.Melee.Tests.Combat;

public sealed class EventTests
{
    [Fact]
    public void A_kill_raises_enemy_death_once_with_the_enemys_object_even_when_hit_again_while_dying()
    {
        using var ring = new FightRing();
        var (player, enemy) = ring.Pair(sword: 7);
        var deaths = new List<SceneObject>();
        var enemyHits = 0;
        ring.Hub.EnemyDeath.AddListener(deaths.Add);
        ring.Hub.EnemyHit.AddListener(() => enemyHits++);
        var ownDeaths = 0;
        enemy.Events.Died.AddListener(() => ownDeaths++);

        // The first 60 leaves 40 and the second kills, so the third meets a dying knight and must
        // be ignored.
        enemy.ApplyDamage(new DamageRecord(60f), player.Position, player);
        enemy.ApplyDamage(new DamageRecord(60f), player.Position, player);
        Assert.Equal(HitResult.Ignored, enemy.ApplyDamage(new DamageRecord(60f), player.Position, player));
        // A real swing and then a Kill also reach the dead enemy, and neither may add a hit or a
        // death.
        player.StrongAttack();
        ring.Host.StepSeconds(2f);
        enemy.Kill();

        Assert.Equal([enemy.SceneObject], deaths);
        Assert.Equal(1, ownDeaths);
        // The killing blow counts as a hit; the ignored one does not.
        Assert.Equal(2, enemyHits);
        Assert.Equal(0, ring.Hub.PlayerDeath.RaiseCount);
    }

    [Fact]
    public void Player_death_and_player_hits_are_raised_once_each()
    {
        using var ring = new FightRing();
        // With victimIsPlayer the attacker is the enemy, so the names in the pair are swapped
        // here.
        var (enemy, player) = ring.Pair(victimIsPlayer: true);
        var log = new List<string>();
        ring.Hub.PlayerHit.AddListener(() => log.Add("hit"));
        ring.Hub.PlayerDeath.AddListener(() => log.Add("death"));
        ring.Hub.EnemyHit.AddListener(() => log.Add("enemy hit"));

        player.ApplyDamage(new DamageRecord(30f, HitReaction.None), enemy.Position, enemy);
        player.ApplyDamage(new DamageRecord(80f, HitReaction.None));
        player.ApplyDamage(new DamageRecord(80f, HitReaction.None));
        ring.Host.Step(5);

        // 100 - 30 leaves 70, the next 80 kills and the last is ignored. The fatal blow raises its
        // hit before the death.
        Assert.Equal(["hit", "hit", "death"], log);
    }

    [Fact]
    public void The_players_moves_raise_their_events_once_per_move_and_enemy_moves_stay_off_the_hub()
    {
        using var ring = new FightRing();
        // At 6 units the swings reach nobody, so no hit reaction cuts a move short.
        var (player, enemy) = ring.Pair(distance: 6f);
        var log = new List<string>();
        var hub = ring.Hub;
        hub.WeakAttack.AddListener(() => log.Add("weak"));
        hub.StrongAttack.AddListener(() => log.Add("strong"));
        hub.SwordSwingStart.AddListener(() => log.Add("swing start"));
        hub.SwordSwingEnd.AddListener(() => log.Add("swing end"));
        hub.Block.AddListener(() => log.Add("block"));

        player.WeakAttack();
        ring.Until(() => player.State == CharacterState.Idle);
        player.StrongAttack();
        enemy.StrongAttack();
        ring.Until(() => player.State == CharacterState.Idle && enemy.State == CharacterState.Idle);
        // The order is repeated for 20 frames, yet holding the shield up must raise the block
        // event just once.
        for (var i = 0; i < 20; i++)
        {
            player.SetBlocking(true);
            enemy.SetBlocking(true);
            ring.Host.Step();
        }

        player.SetBlocking(false);
        ring.Host.Step(3);
        // Raising the shield again after three frames down is a new block, which gives the second
        // "block" in the log.
        player.SetBlocking(true);
        ring.Host.Step();

        Assert.Equal(["weak", "swing start", "swing end", "strong", "swing start", "swing end", "block", "block"], log);
        // The enemy made the same attacks, so these counts show that its events were raised on
        // itself while the hub's log stayed clear of them.
        Assert.Equal(1, enemy.Events.StrongAttack.RaiseCount);
        Assert.Equal(1, enemy.Events.SwingStart.RaiseCount);
        Assert.Equal(1, enemy.Events.SwingEnd.RaiseCount);
    }

    [Fact]
    public void A_swing_cut_short_still_ends_once()
    {
        using var ring = new FightRing();
        var (attacker, victim) = ring.Pair();
        attacker.StrongAttack();
        // Stops with the sword live, when the swing has started but not ended, so the stagger has
        // to supply the end.
        ring.Until(() => attacker.IsSwordActive);
        attacker.Stagger(0.5f);
        // Runs well past the stagger of half a second, so that a second end event would have time
        // to show.
        ring.Host.StepSeconds(1.5f);
        Assert.Equal(1, attacker.Events.SwingStart.RaiseCount);
        Assert.Equal(1, attacker.Events.SwingEnd.RaiseCount);
    }

    [Fact]
    public void Listeners_may_come_and_go_while_the_event_is_raised()
    {
        var e = new MeleeEvent<int>();
        var seen = new List<string>();
        // Declared before the first listener so that it can capture the variable; it is assigned
        // before the event is raised.
        Action<int>? second = null;
        Action<int> first = v =>
        {
            seen.Add($"first {v}");
            e.RemoveListener(second!);
            e.AddListener(x => seen.Add($"late {x}"));
        };
        second = v => seen.Add($"second {v}");
        e.AddListener(first);
        e.AddListener(second);
        e.AddListener(_ => throw new InvalidOperationException("a broken listener"));

        e.Invoke(1);
        e.Invoke(2);

        // In round one the removed listener is still heard and the added one is not, so changes
        // count from the next raise. "late 2" comes from a listener placed after the one that
        // throws, so an exception does not stop the rest.
        Assert.Equal(["first 1", "second 1", "first 2", "late 2"], seen);
        Assert.True(Log.Contains("a broken listener"));
        // Three to start with; round one removes one and adds one, and round two only adds, which
        // makes four.
        Assert.Equal(4, e.ListenerCount);
    }
}

public sealed class EventHubLifetimeTests
{
    [Fact]
    public void The_hub_goes_with_the_scene_that_used_it_and_the_next_scene_binds_a_fresh_one_while_it_is_built()
    {
        using var host = new HeadlessHost();
        // Has to come before the hub is first read, since reading it without these systems throws.
        MeleeSystems.AddTo(host.Runtime);
        var heard = new List<string>();
        // The builder reads the hub while its scene is still being made, so the new hub must
        // already be in place by then.
        host.Scenes.Register("A", 0, _ => MeleeEventHub.Current.LockOn.AddListener(() => heard.Add("A")));
        host.Scenes.Register("B", 1, _ => MeleeEventHub.Current.LockOn.AddListener(() => heard.Add("B")));

        host.LoadScene("A");
        var first = MeleeEventHub.Current;
        first.LockOn.Invoke();
        Assert.Same(first, MeleeEventHub.Current);

        host.LoadScene("B");
        Assert.NotSame(first, MeleeEventHub.Current);
        MeleeEventHub.Current.LockOn.Invoke();
        // "A" appears once, so the first scene's listener does not hear the event raised in the
        // second.
        Assert.Equal(["A", "B"], heard);
    }

    [Fact]
    public void Without_the_melee_systems_the_hub_says_what_is_missing_and_makes_nothing()
    {
        using var host = new HeadlessHost();
        var e = Assert.Throws<InvalidOperationException>(() => MeleeEventHub.Current);
        Assert.Contains("MeleeSystems.AddTo", e.Message, StringComparison.Ordinal);
        // A failed read must leave nothing behind: no helper object and no world.
        Assert.Empty(host.Runtime.AllObjects());
        Assert.Null(MeleeWorld.Current);
    }
}
