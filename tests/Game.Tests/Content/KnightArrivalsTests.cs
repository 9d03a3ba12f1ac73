/*
 * Follows knights that begin a level inactive, from waiting to standing in the fight. The tests
 * make room by killing the knights already in the arena, step the host until a waiting one becomes
 * active, and then check its place, whether it can be targeted or touched, whether it finds the
 * player, and how it counts towards the win. Most stages come from LevelFightTests.Start, while
 * the win test uses a GameplayWorld for its HUD and popups. FaceFrom and Touching set up the view
 * and the physics query for the targeting test.
 */
using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Hosting;
using Bladeholm.Engine.Physics;
using Bladeholm.Game.Content.Levels;
using Bladeholm.Game.Tests.Gameplay;
using Bladeholm.Melee.AI;
using Xunit;

namespace Bladeholm.Game.Tests.Content;

/// <summary>Knights waiting outside the fight and how they step in.</summary>
public sealed class KnightArrivalsTests
{
    /// <summary>level, where the player stands when each knight is due: on its marker, or at the wall nearest it.</summary>
    public static TheoryData<int, bool> Crowded()
    {
        var cases = new TheoryData<int, bool>();
        // Each level is run twice, once per player position, which makes eight cases.
        foreach (var level in new[] { 5, 8, 12, 13 })
        {
            cases.Add(level, false);
            cases.Add(level, true);
        }

        return cases;
    }

    [Theory]
    [MemberData(nameof(Crowded))]
    public void A_knight_steps_in_clear_of_the_player_the_spikes_and_the_open_edge(int level, bool atTheWall)
    {
        using var host = new HeadlessHost();
        var stage = LevelFightTests.Start(host, level);
        // The huge health pool keeps the player alive through all the arrivals.
        stage.Player.ChangeMaxHealth(1_000_000f);
        stage.Player.AddHealth(1_000_000f);
        var arena = stage.Arena;
        var half = arena.FightHalfSize;
        // Copied to a list up front, because the filter depends on the active state and that
        // changes as knights step in.
        var waiting = stage.Enemies.Where(e => !e.SceneObject.ActiveInHierarchy).ToList();
        Assert.NotEmpty(waiting);

        foreach (var next in waiting)
        {
            // This also takes in the knight that arrived in the previous round, so the arena is
            // empty of living enemies before the next is awaited.
            foreach (var e in stage.Enemies.Where(e => e.SceneObject.ActiveInHierarchy && e.Character is { IsDead: false }))
            {
                e.Character!.Kill();
            }

            // Where the knight stood waiting was where it used to pop up: the player stands on it, or at the wall behind it.
            var marker = next.Transform.Position;
            // The wall position keeps the marker's X and moves the player to 1.2 m inside the +Z
            // side.
            var stand = atTheWall ? new Vector3(marker.X, marker.Y, half - 1.2f) : marker;
            stage.Player.Transform.Position = stand;
            Assert.True(host.StepUntil(() => next.SceneObject.ActiveInHierarchy, 4f), $"{next.Name} never stepped in");

            var at = next.Transform.Position;
            var what = $"level {level}: {next.Name} stepped in at {at} with the player at {stage.Player.Position}";
            // Measured on the ground plane against where the player is now, not where the player
            // was placed.
            Assert.True(MathUtil.Flat(at - stage.Player.Position).Length() >= 3f, what);
            Assert.True(arena.InFightArea(at, 0.5f), what);
            // On the open side the knight must stay 2 m inside the fight area: with a half size of
            // 10, its distance along the edge direction may be 8 at most.
            Assert.True(Vector3.Dot(at, arena.OpenEdge) <= half - 2f, $"{what}: on the open edge's side");
            foreach (var spikes in arena.Spikes)
            {
                Assert.True(spikes.GetComponent<Collider>()!.TryGetBounds(out var min, out var max));
                // The bed's box is widened by 0.4 m on each side, so a knight standing right
                // beside it still counts as on it.
                var onIt = at.X > min.X - 0.4f && at.X < max.X + 0.4f && at.Z > min.Z - 0.4f && at.Z < max.Z + 0.4f;
                Assert.False(onIt, $"{what}: on {spikes.Name}");
            }
        }
    }

    /// <summary>A knight whose own marker is a spike bed's corner steps in beside the bed, never on it.</summary>
    [Theory]
    [InlineData(5)]
    [InlineData(8)]
    public void The_spot_nearest_a_marker_on_the_spikes_is_off_them(int level)
    {
        using var host = new HeadlessHost();
        var stage = LevelFightTests.Start(host, level);
        var arena = stage.Arena;
        foreach (var spikes in arena.Spikes)
        {
            Assert.True(spikes.GetComponent<Collider>()!.TryGetBounds(out var min, out var max));
            // The marker is the middle of the bed at ground height, so returning it unchanged
            // would fail the check below.
            var marker = new Vector3((min.X + max.X) * 0.5f, 0f, (min.Z + max.Z) * 0.5f);
            var at = ArrivalPlaces.Pick(PhysicsWorld.Current, stage.Arena.Root.Transform, arena.FightHalfSize, marker, Vector3.Zero, Vector3.UnitZ, 5f);
            var onIt = at.X > min.X - 0.4f && at.X < max.X + 0.4f && at.Z > min.Z - 0.4f && at.Z < max.Z + 0.4f;
            Assert.False(onIt, $"level {level}: stepped in at {at} on {spikes.Name} ({min} to {max})");
            Assert.True(arena.InFightArea(at, 0.5f), $"{at}");
        }
    }

    [Fact]
    public void A_waiting_knight_cannot_be_locked_on_to_or_struck_until_it_has_stepped_in()
    {
        using var host = new HeadlessHost();
        var stage = LevelFightTests.Start(host, 8);
        // Single throws unless exactly one knight is waiting, so the test relies on level 8 being
        // laid out that way.
        var last = stage.Enemies.Single(e => !e.SceneObject.ActiveInHierarchy);
        foreach (var e in stage.Enemies.Where(e => e != last))
        {
            e.Character!.Kill();
        }

        host.Step();
        FaceFrom(host, stage, last, 3f);
        Assert.False(stage.Camera.LockOn(), "locked on to a knight still waiting outside");
        // Checks the physics side as well: no collider of the waiting knight may be found where it
        // stands.
        Assert.DoesNotContain(Touching(last.Transform.Position), c => c.Transform.IsChildOf(last.Transform));

        Assert.True(host.StepUntil(() => last.SceneObject.ActiveInHierarchy, 4f));
        // The view is set up again, because the knight may have stepped in somewhere other than
        // its waiting place.
        FaceFrom(host, stage, last, 3f);
        Assert.True(stage.Camera.LockOn());
        Assert.Same(last.Character, stage.Camera.LockTarget);
        Assert.Contains(Touching(last.Transform.Position), c => c.Transform.IsChildOf(last.Transform));
    }

    [Fact]
    public void A_knight_that_stepped_in_and_lost_the_player_across_the_arena_comes_back_for_the_player()
    {
        using var host = new HeadlessHost();
        var stage = LevelFightTests.Start(host, 8);
        stage.Player.ChangeMaxHealth(1_000_000f);
        stage.Player.AddHealth(1_000_000f);
        var last = stage.Enemies.Single(e => !e.SceneObject.ActiveInHierarchy);
        foreach (var e in stage.Enemies.Where(e => e != last))
        {
            e.Character!.Kill();
        }

        Assert.True(host.StepUntil(() => last.SceneObject.ActiveInHierarchy, 4f));

        // Corner to corner, farther than any knight sees: left to itself it would stand idle for good.
        last.Transform.Position = new Vector3(9f, 0f, 9f);
        // The two are now about 25.5 m apart, the diagonal of an 18 m square.
        stage.Player.Transform.Position = new Vector3(-9f, 0f, -9f);
        host.Step();
        // Drops the opponent after the move, so the check below shows that the knight took the
        // player up again from afar.
        last.ResetTarget();
        host.StepSeconds(1f);
        Assert.Same(stage.Player, last.Opponent);
    }

    [Fact]
    public void The_level_is_won_only_when_the_last_waiting_knight_has_come_in_and_fallen()
    {
        using var w = new GameplayWorld(5, calmKnights: true);
        var knights = w.Knights.ToList();
        var last = knights.Single(k => !k.SceneObject.ActiveInHierarchy);
        foreach (var k in knights.Where(k => k != last))
        {
            w.Kill(k);
        }

        // Every knight in the arena has fallen, one still waits: the fight goes on and the HUD counts it.
        w.Host.Step();
        Assert.False(last.SceneObject.ActiveInHierarchy);
        // The literal 2 relies on level 5 having three knights, two of them killed above.
        Assert.Equal($"2 / {knights.Count}", w.Flow.enemyCounterText!.Value);
        w.Host.StepSeconds(6f);
        Assert.True(last.SceneObject.ActiveInHierarchy);
        Assert.False(w.Gm.win);
        // No popup may show while the last knight stands, even though it has only just come in.
        Assert.Empty(w.Showing);

        w.Kill(last);
        w.Host.Step();
        Assert.True(w.Gm.win);
        Assert.Equal($"{knights.Count} / {knights.Count}", w.Flow.enemyCounterText.Value);
    }

    // The player a few metres from the knight, the camera looking at it, one frame run so the view settles.
    private static void FaceFrom(HeadlessHost host, LevelStage stage, MeleeAI knight, float metres)
    {
        var at = knight.Transform.Position;
        var toCentre = MathUtil.Flat(-at);
        // A knight at the very centre has no direction towards it, so +Z is used instead.
        var dir = toCentre.LengthSquared() > 1e-4f ? Vector3.Normalize(toCentre) : Vector3.UnitZ;
        stage.Player.Transform.Position = at + (dir * metres);
        // Turns the camera from the player back to the knight, in degrees: for a knight at (0, 0,
        // 9) the player stands on its -Z side and the yaw is 0, looking along +Z.
        stage.Camera.Yaw = MathF.Atan2(-dir.X, -dir.Z) * (180f / MathF.PI);
        host.Step();
    }

    private static Collider[] Touching(Vector3 feet)
    {
        var found = new Collider[16];
        // The sphere sits 1 m above the feet, at body height. The buffer holds 16 colliders, and
        // only the part that was filled is returned.
        var n = PhysicsWorld.Current!.OverlapSphere(feet + new Vector3(0f, 1f, 0f), 0.8f, found);
        return found[..n];
    }
}
