/*
 * Runs enemy knights under MeleeAI in a headless arena and checks whom they go after, what they
 * can see, who is in the AI list, when an attack token comes back and how difficulty grows with
 * the level. The scene tests follow one path: build an Arena, place knights and markers, step the
 * host so that the new objects join in, give an order, then step until a state is reached or the
 * time limit runs out. StepUntil reports whether the condition came true, so its result has to be
 * asserted. The difficulty test compares plain values and needs no arena.
 */
using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Physics;
using Bladeholm.Melee.AI;
using Bladeholm.Melee.Tests.Duels;
using Xunit;
using Bladeholm.Melee.Combat;

namespace Bladeholm.Melee.Tests.AI;

public sealed class AiTargetTests
{
    [Fact]
    public void A_set_target_is_walked_to_and_waited_at()
    {
        using var arena = new Arena();
        arena.AddPlayer(Vector3.Zero);
        var enemy = arena.AddEnemy("Knight", new Vector3(0f, 0f, 3f));
        var marker = new SceneObject("Dummy Target");
        marker.Transform.Position = new Vector3(10f, 0f, 12f);
        // One second lets the knight find the player by itself, so the order below has to displace
        // an opponent it already holds.
        arena.Host.StepSeconds(1f);
        Assert.Same(arena.PlayerKnight, enemy.Opponent);

        enemy.SetTarget(marker);
        // From (0, 0, 3) to (10, 0, 12) is about 13.5 units, so the knight must average roughly
        // 1.3 units a second to be waiting there in time.
        Assert.True(arena.Host.StepUntil(() => enemy.State == AiState.Waiting, 10f), $"state {enemy.State}");

        // It stays put and leaves the player alone, however long the player stands there.
        var health = arena.PlayerKnight.Health;
        // Phase and position are checked after each step, because one check at the end would miss
        // a swing that began and finished inside the loop.
        for (var i = 0; i < 180; i++)
        {
            arena.Host.Step();
            Assert.Equal(AttackPhase.None, enemy.Character!.AttackPhase);
            Assert.True(Vector3.Distance(MathUtil.Flat(enemy.Character.Position), MathUtil.Flat(marker.Transform.Position)) < 1f);
        }

        Assert.Equal(health, arena.PlayerKnight.Health);
        Assert.Same(marker, enemy.CurrentTarget);
    }

    /// <summary>
    /// The offsets are from the marker at z = 10, so the player stands at (0, 0, 16), (0, 0, 1) or
    /// (-8, 0, 10).
    /// </summary>
    [Theory]
    [InlineData(0f, 6f)]   // in front of the knight at its marker
    [InlineData(0f, -9f)]  // behind it, out of sight until it looks round
    [InlineData(-8f, 0f)]  // to its side
    public void After_a_reset_its_own_senses_find_the_player_again(float dx, float dz)
    {
        using var arena = new Arena();
        var marker = new SceneObject("Dummy Target");
        marker.Transform.Position = new Vector3(0f, 0f, 10f);
        arena.AddPlayer(marker.Transform.Position + new Vector3(dx, 0f, dz), 180f);
        var enemy = arena.AddEnemy("Knight", new Vector3(0f, 0f, 0f), yaw: 180f);
        arena.Host.Step();
        enemy.SetTarget(marker);
        Assert.True(arena.Host.StepUntil(() => enemy.State == AiState.Waiting, 10f));
        // Turning the waiting knight to +Z fixes what the rows mean: an offset of +6 in z is ahead
        // of it, -9 is behind it and -8 in x is to its side.
        enemy.Character!.FaceDirection(Vector3.UnitZ);
        arena.Host.StepSeconds(0.5f);

        enemy.ResetTarget();
        // Both are empty straight after the call, with no step between, so the opponent found
        // below cannot be one left over from before.
        Assert.Null(enemy.CurrentTarget);
        Assert.Null(enemy.Opponent);

        Assert.True(arena.Host.StepUntil(() => enemy.Opponent == arena.PlayerKnight, 12f), $"state {enemy.State}");
        // Noticing the player is not enough; the knight must also leave its post and close in.
        Assert.True(arena.Host.StepUntil(() => Vector3.Distance(enemy.Character.Position, arena.PlayerKnight.Position) < 3.5f, 10f));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_wall_hides_the_player(bool wall, bool found)
    {
        using var arena = new Arena();
        arena.AddPlayer(new Vector3(0f, 0f, 10f), 180f);
        var enemy = arena.AddEnemy("Knight", Vector3.Zero, yaw: 0f);
        if (wall)
        {
            var w = new SceneObject("Wall");
            // The box spans x from -15 to 15, y from 0 to 4 and z from 4.75 to 5.25, so it covers
            // the straight line between the two knights at z = 0 and z = 10.
            w.Transform.Position = new Vector3(0f, 2f, 5f);
            w.AddComponent<BoxCollider>().Size = new Vector3(30f, 4f, 0.5f);
        }

        // The row without a wall shows that two seconds are enough to notice the player, so in the
        // other row only the wall can explain the missing opponent.
        arena.Host.StepSeconds(2f);

        Assert.Equal(found, enemy.Opponent == arena.PlayerKnight);
    }

    [Fact]
    public void The_list_holds_every_knight_of_the_scene_enabled_or_not()
    {
        using var arena = new Arena();
        var a = arena.AddEnemy("A", new Vector3(-2f, 0f, 0f));
        var b = arena.AddEnemy("B", new Vector3(2f, 0f, 0f));
        var c = arena.AddEnemy("C", new Vector3(4f, 0f, 0f));
        var waiting = new SceneObject("Level 3 objects", active: false);
        var d = arena.AddEnemy("D", new Vector3(6f, 0f, 0f));
        // The knight goes under the inactive root before the first step, so it is listed without
        // having had an update.
        d.SceneObject.Transform.SetParent(waiting.Transform);
        arena.Host.Step();
        b.Enabled = false;
        SceneObject.Destroy(c.SceneObject);
        arena.Host.Step();

        // The comparison includes order: the disabled b keeps its place, the destroyed c is gone
        // after a step, and d still comes last.
        Assert.Equal(new[] { a, b, d }, MeleeAI.All);
        Assert.Equal(new[] { a, b, d }, MeleeAI.FindAll(arena.Host.Runtime));

        // The one under the inactive root takes orders before it has ever run, and follows them once shown.
        var marker = new SceneObject("Marker");
        marker.Transform.Position = new Vector3(6f, 0f, 6f);
        d.SetTarget(marker);
        waiting.SetActive(true);
        Assert.True(arena.Host.StepUntil(() => d.State == AiState.Waiting, 10f));
    }

    [Theory]
    [InlineData("killed")]
    [InlineData("staggered")]
    [InlineData("disabled")]
    [InlineData("destroyed")]
    public void A_knight_gives_its_attack_token_back(string what)
    {
        using var arena = new Arena();
        arena.AddPlayer(Vector3.Zero);
        var enemy = arena.AddEnemy("Knight", new Vector3(0f, 0f, 3f));
        arena.Host.Step();
        // Health rises along with the maximum, so the player outlasts any blows that land while
        // the test waits for a wind-up.
        arena.PlayerKnight.ChangeMaxHealth(10_000f);
        var tokens = AttackTokenManager.For(arena.Host.Runtime);
        Assert.True(arena.Host.StepUntil(() => enemy.Character!.AttackPhase == AttackPhase.WindUp, 20f));
        // Without this check the test could pass for a knight that never held a token.
        Assert.True(tokens.Holds(enemy));

        switch (what)
        {
            case "killed":
                enemy.Character!.Kill();
                break;
            case "staggered":
                enemy.Character!.Stagger(2f);
                break;
            case "disabled":
                enemy.Enabled = false;
                break;
            default:
                SceneObject.Destroy(enemy.SceneObject);
                break;
        }

        // A single step is allowed for the release, however the attack was ended.
        arena.Host.Step();

        Assert.False(tokens.Holds(enemy));
        // The count kept for the target must drop too, not just the holder's own entry.
        Assert.Equal(0, tokens.CountFor(arena.PlayerKnight));
    }

    [Fact]
    public void Difficulty_climbs_with_the_level()
    {
        Assert.Equal(AiDifficulty.Easy.Health, AiDifficulty.ForLevel(1).Health);
        Assert.Equal(AiDifficulty.Brutal.Health, AiDifficulty.ForLevel(13).Health);
        // Each level is compared with the one before it, and ties are allowed so that levels may
        // share a value. Running to 15 also shows that nothing eases off after level 13.
        for (var level = 2; level <= 15; level++)
        {
            var before = AiDifficulty.ForLevel(level - 1);
            var now = AiDifficulty.ForLevel(level);
            Assert.True(now.ReactionTime <= before.ReactionTime, $"reaction at level {level}");
            Assert.True(now.Aggression >= before.Aggression && now.Health >= before.Health && now.DamageMultiplier >= before.DamageMultiplier, $"level {level}");
            Assert.True(now.AttackCooldown <= before.AttackCooldown && now.BlockChance >= before.BlockChance && now.ParryChance >= before.ParryChance, $"level {level}");
        }
    }
}
