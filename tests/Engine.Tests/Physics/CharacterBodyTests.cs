/*
 * Exercises the character body on level ground, against a wall, over an edge and in a jump. The
 * tests let the hero settle for some steps, give a single Move or Jump order where one is needed,
 * then step on and check position, velocity and IsGrounded. With 0.02 s a step, distances follow
 * from the speed given and the steps run.
 */
using System.Numerics;
using Bladeholm.Engine.Physics;
using Xunit;

namespace Bladeholm.Engine.Tests.Physics;

public sealed class CharacterBodyTests
{
    [Fact]
    public void A_character_left_alone_on_a_platform_stands_still()
    {
        using var host = PhysicsKit.Host();
        PhysicsKit.Ground();
        var hero = PhysicsKit.Character("hero", new Vector3(0f, 0.02f, 0f));
        var body = hero.GetComponent<CharacterBody>()!;
        host.Step(50);
        Assert.True(body.IsGrounded);
        Assert.InRange(hero.Transform.Position.Y, -0.02f, 0.005f);

        // Taken after 50 steps of settling, so the initial 2 cm drop does not count as drift. The
        // loop keeps the largest distance, which also catches swaying that ends where it began.
        var start = hero.Transform.Position;
        var worst = 0f;
        for (var i = 0; i < 300; i++)
        {
            host.Step();
            worst = Math.Max(worst, Vector3.Distance(start, hero.Transform.Position));
            Assert.True(body.IsGrounded, $"lost the ground at step {i}");
        }

        Assert.True(worst < 0.001f, $"drifted {worst * 1000f:F3} mm");
        Assert.Equal(Quaternion.Identity, hero.Transform.Rotation);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void A_character_walking_into_a_wall_slides_along_it_whatever_the_walls_friction(float wallFriction)
    {
        using var host = PhysicsKit.Host();
        PhysicsKit.Ground();
        var wall = PhysicsKit.Box("wall", new Vector3(2f, 1f, 0f), new Vector3(1f, 2f, 20f));
        wall.GetComponent<BoxCollider>()!.Friction = wallFriction;
        var hero = PhysicsKit.Character("hero", Vector3.Zero);
        var body = hero.GetComponent<CharacterBody>()!;
        host.Step(10);

        body.Move(new Vector3(3f, 0f, 3f));
        host.Step(75);

        var p = hero.Transform.Position;
        Assert.InRange(p.X, 1.05f, 1.12f); // pressed against the wall face at x = 1.5
        // One Move order lasts for all 75 steps: 1.5 s at 3 m/s is 4.5 m along the wall. Asking
        // for 4.2 leaves little room for friction to slow the slide, even at a wall friction of 1.
        Assert.True(p.Z > 4.2f, $"only slid to z = {p.Z}");
        Assert.InRange(p.Y, -0.02f, 0.01f);
        Assert.True(body.IsGrounded);
        Assert.Equal(Quaternion.Identity, hero.Transform.Rotation);
    }

    [Fact]
    public void A_character_walking_off_an_edge_falls()
    {
        using var host = PhysicsKit.Host();
        PhysicsKit.Box("ledge", new Vector3(-2f, -0.5f, 0f), new Vector3(6f, 1f, 6f)); // top at 0, edge at x = 1
        var hero = PhysicsKit.Character("hero", Vector3.Zero);
        var body = hero.GetComponent<CharacterBody>()!;
        host.Step(10);
        body.Move(new Vector3(2f, 0f, 0f));

        // 20 steps at 2 m/s cover 0.8 m, so the hero is still short of the edge at x = 1 and must
        // be grounded.
        host.Step(20);
        Assert.True(body.IsGrounded);
        Assert.InRange(hero.Transform.Position.Y, -0.02f, 0.01f);

        var leftAt = -1L;
        // The step limit ends the loop if the hero never leaves the ground. leftAt then stays at
        // -1 and the assertion below fails, where an open loop would hang.
        while (host.World().StepCount < 200 && leftAt < 0)
        {
            host.Step();
            if (!body.IsGrounded)
            {
                leftAt = host.World().StepCount;
            }
        }

        Assert.True(leftAt > 0, "never left the ground");
        Assert.InRange(hero.Transform.Position.X, 1.0f, 1.6f);
        host.Step(50);
        Assert.False(body.IsGrounded);
        // One second of free fall at about 9.8 m/s² would give some 4.9 m and 9.8 m/s, so both
        // bounds leave a margin. The sideways speed must still be the 2 m/s that was ordered.
        Assert.True(hero.Transform.Position.Y < -3f, $"only fell to {hero.Transform.Position.Y}");
        Assert.True(body.Velocity.Y < -8f, $"falling at {body.Velocity.Y}");
        Assert.Equal(2f, body.Velocity.X, 2);
    }

    [Fact]
    public void A_jump_leaves_the_ground_and_lands_again()
    {
        using var host = PhysicsKit.Host();
        PhysicsKit.Ground();
        var hero = PhysicsKit.Character("hero", Vector3.Zero);
        var body = hero.GetComponent<CharacterBody>()!;
        host.Step(10);

        // At about 9.8 m/s² a 4 m/s jump is some 0.6 m up after 10 steps and back down after about
        // 41, well within the 70 steps run in all.
        body.Jump(4f);
        host.Step(10);
        Assert.False(body.IsGrounded);
        Assert.True(hero.Transform.Position.Y > 0.5f);

        host.Step(60);
        Assert.True(body.IsGrounded);
        Assert.InRange(hero.Transform.Position.Y, -0.02f, 0.01f);
    }
}
