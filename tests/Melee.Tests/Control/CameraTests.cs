using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Physics;
using Bladeholm.Melee.Tests.Duels;
using Xunit;

namespace Bladeholm.Melee.Tests.Control;

public sealed class CameraTests
{
    [Fact]
    public void Orbiting_never_takes_the_camera_through_a_wall_behind_the_player()
    {
        using var arena = new Arena();
        arena.AddPlayer(Vector3.Zero);
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0f, 2.5f, -1.5f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(20f, 5f, 0.5f);
        const float wallFront = -1.25f;
        arena.Host.Step();
        var cam = arena.Camera!;

        // Round and round with the right stick, sweeping the pitch up and down as well.
        var farthest = 0f;
        var behind = 0;
        for (var frame = 0; frame < 60 * 8; frame++)
        {
            arena.Input.SetGamepadAxis(GamepadAxis.RightX, 0.6f);
            arena.Input.SetGamepadAxis(GamepadAxis.RightY, MathF.Sin(frame * 0.05f));
            arena.Host.Step();
            var p = cam.Transform.Position;
            Assert.True(p.Z > wallFront, $"camera at {p} (yaw {cam.Yaw:F0}, pitch {cam.Pitch:F0}) is in or behind the wall");
            farthest = MathF.Max(farthest, Vector3.Distance(p, arena.PlayerKnight.Position + new Vector3(0f, cam.PivotHeight, 0f)));
            if (MathUtil.WrapSigned(cam.Yaw) is > 150f or < -150f)
            {
                behind++;
            }
        }

        Assert.True(behind > 20, "the orbit never came round to face away from the wall");
        Assert.True(farthest > cam.Distance - 0.3f, $"the camera never got its full distance back ({farthest:F2})");
    }

    [Theory]
    [InlineData(0f, "Middle")]
    [InlineData(28f, "Right")]
    [InlineData(-25f, "Left")]
    [InlineData(120f, null)]   // nobody within the cone
    [InlineData(180f, null)]
    public void Lock_on_takes_the_foe_nearest_the_view_direction(float yaw, string? expected)
    {
        using var arena = new Arena();
        arena.AddPlayer(Vector3.Zero, yaw);
        Foe("Left", -30f, 6f);
        Foe("Middle", 5f, 6f);
        Foe("Right", 35f, 6f);
        Foe("Far", 0f, 25f); // dead ahead but out of range
        arena.Host.Step(2);
        var hub = MeleeEventHub.Current;

        arena.Tap(Key.Q);

        Assert.Equal(expected, arena.Camera!.LockTarget?.Name);
        Assert.Equal(expected == null ? 0 : 1, hub.LockOn.RaiseCount);
    }

    [Fact]
    public void The_lock_switches_left_and_right_and_lets_go_of_the_dead_and_the_distant()
    {
        using var arena = new Arena();
        arena.AddPlayer(Vector3.Zero);
        var left = Foe("Left", -30f, 6f);
        var middle = Foe("Middle", 5f, 6f);
        var right = Foe("Right", 35f, 6f);
        arena.Host.Step(2);
        arena.Tap(Key.Q);
        var cam = arena.Camera!;
        Assert.Same(middle, cam.LockTarget);

        arena.Tap(Key.C);
        Assert.Same(right, cam.LockTarget);
        arena.Tap(Key.C); // nothing further right: it stays
        Assert.Same(right, cam.LockTarget);
        arena.Input.AddWheel(1f);
        arena.Host.Step();
        Assert.Same(middle, cam.LockTarget);
        arena.Tap(Key.Z);
        Assert.Same(left, cam.LockTarget);

        // Locked, the camera swings round behind the player to frame the foe, and the knight turns to it.
        arena.Host.StepSeconds(1f);
        var toFoe = Vector3.Normalize(MathUtil.Flat(left.Position - arena.PlayerKnight.Position));
        Assert.True(Vector3.Dot(cam.FlatForward, toFoe) > 0.97f);
        Assert.True(Vector3.Dot(arena.PlayerKnight.Forward, toFoe) > 0.97f);

        left.Kill();
        arena.Host.Step();
        Assert.Null(cam.LockTarget);

        arena.Tap(Key.Q);
        Assert.NotNull(cam.LockTarget);
        cam.LockTarget!.SceneObject.Transform.Position = new Vector3(0f, 0f, 40f);
        arena.Host.StepSeconds(0.2f);
        Assert.Null(cam.LockTarget);
        Assert.Equal(2, MeleeEventHub.Current.LockOn.RaiseCount);
    }

    /// <summary>A foe standing still at a bearing (degrees from +Z) and distance from the origin.</summary>
    private static MeleeCharacter Foe(string name, float bearing, float distance)
    {
        var b = bearing * MathUtil.Deg2Rad;
        return Arena.Knight(name, new Vector3(MathF.Sin(b), 0f, MathF.Cos(b)) * distance, bearing + 180f, MeleeTeam.Enemy);
    }
}
