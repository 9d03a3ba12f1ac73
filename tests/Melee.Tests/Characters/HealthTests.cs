/*
 * Checks a knight's health arithmetic, its revival and the slider that shows its health. The
 * knights are built in a FightRing and start from a maximum of 100. Health itself changes inside
 * the call, whereas revival waits for an update, so the ring is stepped only where a test needs
 * frames to pass.
 */
using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.UI;
using Bladeholm.Melee.Rig;
using Bladeholm.Melee.Tests.Combat;
using Xunit;
using Bladeholm.Melee.Characters;
using Bladeholm.Melee.Combat;

namespace Bladeholm.Melee.Tests.Characters;

public sealed class HealthTests
{
    /// <summary>Base 100; each row is a series of maximum changes and the maximum and health after them.</summary>
    [Theory]
    [InlineData(new float[] { 100f }, 200f, 200f)]
    [InlineData(new float[] { 200f }, 300f, 300f)]
    [InlineData(new float[] { -40f }, 60f, 60f)]
    [InlineData(new float[] { -150f }, 0f, 0f)]
    [InlineData(new float[] { -150f, 50f }, 50f, 0f)]
    public void Changing_the_maximum_never_goes_below_zero(float[] changes, float max, float health)
    {
        using var ring = new FightRing();
        var c = ring.Add(KnightLook.Player(), Vector3.Zero).Character;
        foreach (var change in changes)
        {
            // Health moves with the maximum and both stop at zero. In the last row 100 - 150 gives
            // 0 and 0, then +50 lifts the maximum to 50 while health stays at 0.
            c.ChangeMaxHealth(change);
        }

        Assert.Equal(max, c.MaxHealth);
        Assert.Equal(health, c.Health);
    }

    [Theory]
    [InlineData(60f, 30f, 90f)]
    [InlineData(60f, 300f, 100f)]
    [InlineData(60f, -100f, 0f)]
    [InlineData(60f, 0f, 60f)]
    public void Adding_health_is_clamped_to_zero_and_the_maximum(float start, float amount, float expected)
    {
        using var ring = new FightRing();
        var c = ring.Add(KnightLook.Player(), Vector3.Zero).Character;
        ring.Settle();
        // Damage of 100 - 60 = 40 brings the knight to its starting 60. Adding 30 then gives 90,
        // adding 300 stops at 100, and adding -100 stops at 0 and counts as death at once.
        c.ApplyDamage(new DamageRecord(100f - start, HitReaction.None));
        c.AddHealth(amount);
        Assert.Equal(expected, c.Health);
        Assert.Equal(expected <= 0f, c.IsDead);
    }

    [Fact]
    public void A_dead_player_given_health_lives_again_from_the_next_update_and_a_dead_enemy_does_not()
    {
        using var ring = new FightRing();
        var player = ring.Add(KnightLook.Player(armour: 2), Vector3.Zero).Character;
        var enemy = ring.Add(KnightLook.Enemy(), new Vector3(4f, 0f, 0f)).Character;
        // Raises the maximum to 200, which leaves room for the full 200 given back later.
        player.ChangeMaxHealth(100f);
        ring.Settle();
        player.ApplyDamage(new DamageRecord(500f));
        enemy.ApplyDamage(new DamageRecord(500f));
        ring.Host.StepSeconds(2f);
        Assert.Equal(CharacterState.Dead, player.State);

        // Adding nothing to a dead player must not count as healing, even after an update.
        player.AddHealth(0f);
        ring.Host.Step();
        Assert.True(player.IsDead, "no health, no revival");

        player.AddHealth(200f);
        // The enemy gets health in the same frame as the player, so the different outcomes below
        // come from who they are and not from timing.
        enemy.AddHealth(100f);
        Assert.True(player.IsDead, "revival waits for the next update");
        ring.Host.Step();

        Assert.False(player.IsDead);
        Assert.Equal(CharacterState.Idle, player.State);
        Assert.Equal(200f, player.Health);
        Assert.True(player.WeakAttack(), "a revived knight fights again");
        Assert.True(enemy.IsDead);
    }

    [Fact]
    public void The_health_display_keeps_a_slider_at_the_players_health_one_change_at_a_time()
    {
        using var ring = new FightRing();
        var player = ring.Add(KnightLook.Player(), Vector3.Zero).Character;
        var slider = new SceneObject("Health Slider").AddComponent<Slider>();
        var seen = new List<float>();
        // Listening starts before the display exists, so the value it sets on joining is recorded
        // as well.
        slider.OnValueChanged.AddListener(seen.Add);
        var display = player.SceneObject.AddComponent<HealthDisplay>();
        display.Slider = slider;
        ring.Settle();
        Assert.Equal((100f, 100f), (slider.MaxValue, slider.Value));

        player.ChangeMaxHealth(100f);
        player.ApplyDamage(new DamageRecord(30f, HitReaction.None));
        player.ApplyDamage(new DamageRecord(0f, HitReaction.None));
        player.ApplyDamage(new DamageRecord(500f));
        player.AddHealth(200f);
        ring.Host.Step();

        Assert.Equal(200f, slider.MaxValue);
        // The trace is 100 on joining, 200 after the raised maximum, 170 after 30 damage, nothing
        // for zero damage, 0 after the fatal blow and 200 after healing. No step separates these
        // calls, so a display that read health once a frame would miss 170 and 0.
        Assert.Equal([100f, 200f, 170f, 0f, 200f], seen);
    }
}
