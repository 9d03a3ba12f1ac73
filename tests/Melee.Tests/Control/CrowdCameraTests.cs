/*
 * Puts knights or a post between the camera and the player and checks that the lens rises enough
 * to see over them, without jerks. The first test runs each layout with KeepPlayerInView off, to
 * prove that somebody really is hidden, and then on, to prove that nobody is. The second moves one
 * knight through the view by hand and follows the lens frame by frame, carrying its last position
 * and biggest step through three phases. Seen judges visibility by sweeping the physics world, so
 * colliders decide it and not drawn pixels.
 */
using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Input;
using Bladeholm.Engine.Physics;
using Bladeholm.Melee.Characters;
using Bladeholm.Melee.Tests.Duels;
using Xunit;

namespace Bladeholm.Melee.Tests.Control;

/// <summary>Other knights crowding between the lens and the player: the camera looks over them, smoothly.</summary>
public sealed class CrowdCameraTests
{
    // The player at the origin looking along +Z; the free lens sits behind, over the right shoulder,
    // the locked one further right and higher, looking past the player at the foe 3 m ahead.
    public static TheoryData<string, bool, Vector3[], Vector3[]> Crowds => new()
    {
        { "three knights at the player's back", false, [new(0.5f, 0f, -1.3f), new(0.1f, 0f, -2.2f), new(1.1f, 0f, -2.6f)], [] },
        { "locked, two knights between the player and the foe", true, [new(0.6f, 0f, 1.5f), new(1.2f, 0f, 1.1f), new(0.5f, 0f, -1f)], [] },
        { "a low post just behind the player, under the lens's line to the head", false, [], [new(0.15f, 0f, -0.8f)] },
    };

    [Theory]
    [MemberData(nameof(Crowds))]
    public void The_player_and_the_locked_foe_stay_in_sight_over_a_crowd(string crowd, bool locked, Vector3[] others, Vector3[] props)
    {
        using var arena = new Arena();
        arena.AddPlayer(Vector3.Zero);
        var foe = Arena.Knight("Foe", new Vector3(0.4f, 0f, 3f), 180f, MeleeTeam.Enemy);
        for (var i = 0; i < others.Length; i++)
        {
            Arena.Knight($"Crowd {i}", others[i], 0f, MeleeTeam.Enemy);
        }

        foreach (var at in props)
        {
            // The box is 1.6 m high and raised by half of that, so it stands on the floor.
            var prop = new SceneObject("Dummy");
            prop.Transform.Position = at + new Vector3(0f, 0.8f, 0f);
            prop.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 1.6f, 0.4f);
        }

        var cam = arena.Camera!;
        cam.KeepPlayerInView = false;
        arena.Host.Step(2);
        if (locked)
        {
            arena.Tap(Key.Q);
            Assert.Same(foe, cam.LockTarget);
        }

        // Ninety frames let the camera come to rest before it is judged, here and again after the
        // switch below.
        arena.Host.Step(90);
        var allSeen = Seen(arena, arena.PlayerKnight) && (!locked || Seen(arena, foe));
        // If everyone were visible already, the checks below would pass without the camera doing
        // anything. A layout that stops hiding someone therefore fails here.
        Assert.False(allSeen, $"{crowd}: the fixture should hide someone from a camera that ignores the crowd");

        cam.KeepPlayerInView = true;
        arena.Host.Step(90);
        Assert.True(Seen(arena, arena.PlayerKnight), $"{crowd}: the player is hidden (lift {cam.Crowd.Lift:F1}, lens {cam.Transform.Position})");
        if (locked)
        {
            Assert.Same(foe, cam.LockTarget);
            Assert.True(Seen(arena, foe), $"{crowd}: the locked foe is hidden");
            // Lifting the lens must not cost the aim: the foe has to stay within 30 degrees of the
            // view direction as well as unobstructed.
            Assert.True(MathUtil.Angle(cam.Transform.Forward, foe.Position - cam.Transform.Position) < 30f, "the locked foe left the middle of the picture");
        }
    }

    [Fact]
    public void Knights_crossing_the_view_move_the_lens_smoothly_and_it_settles_back_once_clear()
    {
        using var arena = new Arena();
        arena.AddPlayer(Vector3.Zero);
        var runner = Arena.Knight("Runner", new Vector3(-2f, 0f, -1.1f), 90f, MeleeTeam.Enemy);
        var cam = arena.Camera!;
        arena.Host.Step(2);
        var rest = cam.Transform.Position;
        var last = rest;
        var biggestStep = 0f;

        // A sprint through the line of sight (in it for a few frames at a time) is let pass.
        for (var frame = 0; frame < 120; frame++)
        {
            // One swing takes 60 frames, so the knight crosses the middle every 30 and moves about
            // 0.17 m a frame there (1.6 × π / 30).
            runner.Transform.Position = new Vector3(1.6f * MathF.Sin(frame * MathF.PI / 30f), 0f, -1.1f);
            arena.Host.Step();
            biggestStep = MathF.Max(biggestStep, Vector3.Distance(cam.Transform.Position, last));
            last = cam.Transform.Position;
            Assert.True(cam.Crowd.Lift < 1f, $"a knight darting across raised the view to {cam.Crowd.Lift:F1} degrees");
        }

        // Swaying in and out of it, about half of every second, the lens rises once and stays up.
        var turns = 0;
        var lastRise = 0;
        var highest = 0f;
        for (var frame = 0; frame < 300; frame++)
        {
            // A slower swing of 120 frames between x = -0.6 and x = 1.0, repeated two and a half
            // times.
            runner.Transform.Position = new Vector3(0.2f + (0.8f * MathF.Sin(frame * MathF.PI / 60f)), 0f, -1.1f);
            arena.Host.Step();
            var p = cam.Transform.Position;
            biggestStep = MathF.Max(biggestStep, Vector3.Distance(p, last));
            var dy = p.Y - last.Y;
            // Changes of up to 1 mm count as standing still, so tiny drifts are not taken for a
            // change of direction.
            var rise = dy > 1e-3f ? 1 : dy < -1e-3f ? -1 : 0;
            if (rise != 0 && lastRise != 0 && rise != lastRise)
            {
                turns++;
            }

            // A pause keeps the last real direction. Rising, resting and then sinking therefore
            // counts as one turn, and resting between two rises as none.
            lastRise = rise != 0 ? rise : lastRise;
            highest = MathF.Max(highest, cam.Crowd.Lift);
            last = p;
        }

        Assert.True(highest > 10f, $"the camera never looked over the knight in the way (lift {highest:F1})");
        // One reversal is allowed, so the lens may rise and then sink a little, but not follow the
        // knight's swaying.
        Assert.True(turns <= 1, $"the lens bobbed up and down {turns} times");

        // Far to the left and ahead of the player, the knight is out of the line of sight, and the
        // lens has 150 frames to come down.
        runner.Transform.Position = new Vector3(-8f, 0f, 5f);
        for (var frame = 0; frame < 150; frame++)
        {
            arena.Host.Step();
            biggestStep = MathF.Max(biggestStep, Vector3.Distance(cam.Transform.Position, last));
            last = cam.Transform.Position;
        }

        // The biggest step covers all three phases, including the way back down.
        Assert.True(biggestStep < 0.1f, $"the lens jumped {biggestStep:F2} m in one frame");
        Assert.True(cam.Crowd.Lift < 0.5f, $"the lens stayed raised ({cam.Crowd.Lift:F1}) with nobody in the way");
        Assert.True(Vector3.Distance(rest, cam.Transform.Position) < 0.1f, "the lens did not return to its place");
    }

    // A thin sweep from the lens to the knight's chest and head meets that knight before anything else.
    private static bool Seen(Arena arena, MeleeCharacter who)
    {
        var world = arena.Host.Runtime.GetSystem<PhysicsWorld>()!;
        var eye = arena.Camera!.Transform.Position;
        // Chest and head must both be visible; one blocked sweep is enough to count the knight as
        // hidden.
        foreach (var height in new[] { 1.25f, 1.7f })
        {
            var to = who.Position + new Vector3(0f, height, 0f) - eye;
            // Hitting nothing counts as hidden too, and the extra 0.5 m carries the sweep past the
            // aimed point. The collider may sit on a child of the knight, hence the search through
            // its parents; a post or wall has no knight above it and so blocks the view.
            if (!world.SphereCast(eye, 0.1f, Vector3.Normalize(to), to.Length() + 0.5f, PhysicsWorld.AllLayers, out var hit, ignoreTriggers: true)
                || hit.Collider.SceneObject.GetComponentInParent<MeleeCharacter>() != who)
            {
                return false;
            }
        }

        return true;
    }
}
