/*
 * Drives the third-person camera through an Arena with simulated input and checks where it ends
 * up: clear of a wall, locked on the right foe, framing that foe past the player, and jolting when
 * the player is hurt. The tests build a scene, step the host so its components run, then feed
 * keys, stick axes or damage and read the camera's transform, yaw and LockTarget. Arena.Camera is
 * null until AddPlayer has run. Foe places enemies by bearing, which turns the same way as camera
 * yaw: 0 is +Z and positive values lean towards +X.
 */
using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Physics;
using Bladeholm.Melee.Tests.Duels;
using Xunit;
using Bladeholm.Engine.Input;
using Bladeholm.Melee.Characters;
using Bladeholm.Melee.Combat;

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
        // The wall is 0.5 m thick and centred at z = -1.5, so the face towards the player is at
        // -1.5 + 0.25. Change it together with the box above.
        const float wallFront = -1.25f;
        arena.Host.Step();
        var cam = arena.Camera!;

        // Round and round with the right stick, sweeping the pitch up and down as well.
        var farthest = 0f;
        var behind = 0;
        // The pitch input repeats about every 126 frames (2π / 0.05), so 480 frames take it up and
        // down nearly four times during the orbit.
        for (var frame = 0; frame < 60 * 8; frame++)
        {
            arena.Input.SetGamepadAxis(GamepadAxis.RightX, 0.6f);
            arena.Input.SetGamepadAxis(GamepadAxis.RightY, MathF.Sin(frame * 0.05f));
            arena.Host.Step();
            var p = cam.Transform.Position;
            Assert.True(p.Z > wallFront, $"camera at {p} (yaw {cam.Yaw:F0}, pitch {cam.Pitch:F0}) is in or behind the wall");
            // Distance is measured from the pivot, PivotHeight above the player's feet, so that it
            // can be compared with cam.Distance below.
            farthest = MathF.Max(farthest, Vector3.Distance(p, arena.PlayerKnight.Position + new Vector3(0f, cam.PivotHeight, 0f)));
            // Within 30 degrees of yaw 180 the camera looks along -Z and stands on the side of the
            // player away from the wall, where it has room.
            if (MathUtil.WrapSigned(cam.Yaw) is > 150f or < -150f)
            {
                behind++;
            }
        }

        // These two checks keep the wall check honest: a camera that never turned, or that stayed
        // pulled in close to the player, would pass it too.
        Assert.True(behind > 20, "the orbit never came round to face away from the wall");
        Assert.True(farthest > cam.Distance - 0.3f, $"the camera never got its full distance back ({farthest:F2})");
    }

    /// <summary>
    /// The smallest angle to the view wins. At yaw 28 Right is 7 degrees off and Middle 23; at yaw
    /// -25 Left is 5 off and Middle 30. At yaw 120 the closest, Right, is still 85 degrees away, so
    /// nothing is locked.
    /// </summary>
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
        // One wheel step upwards moves the lock to the left, as Z does.
        arena.Input.AddWheel(1f);
        arena.Host.Step();
        Assert.Same(middle, cam.LockTarget);
        arena.Tap(Key.Z);
        Assert.Same(left, cam.LockTarget);

        // Locked, the camera swings round behind the player to frame the foe, and the knight turns to it.
        arena.Host.StepSeconds(1f);
        var toFoe = Vector3.Normalize(MathUtil.Flat(left.Position - arena.PlayerKnight.Position));
        // A dot product of 0.97 allows about 14 degrees of error.
        Assert.True(Vector3.Dot(cam.FlatForward, toFoe) > 0.97f);
        Assert.True(Vector3.Dot(arena.PlayerKnight.Forward, toFoe) > 0.97f);

        left.Kill();
        arena.Host.Step();
        Assert.Null(cam.LockTarget);

        arena.Tap(Key.Q);
        Assert.NotNull(cam.LockTarget);
        // At 40 m the foe is well beyond the 25 m at which the lock-on test above already refuses
        // one.
        cam.LockTarget!.SceneObject.Transform.Position = new Vector3(0f, 0f, 40f);
        arena.Host.StepSeconds(0.2f);
        Assert.Null(cam.LockTarget);
        // Two raises match the two presses of Q, so the three switches and the two lost targets
        // added none.
        Assert.Equal(2, MeleeEventHub.Current.LockOn.RaiseCount);
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(3.5f)]
    [InlineData(6f)]
    public void Locked_on_the_camera_shows_the_foe_past_the_player_instead_of_behind_its_back(float distance)
    {
        using var arena = new Arena();
        arena.AddPlayer(Vector3.Zero);
        var foe = Foe("Foe", 0f, distance);
        arena.Host.Step(2);
        arena.Tap(Key.Q);
        arena.Host.StepSeconds(1.5f);
        var cam = arena.Camera!;
        Assert.Same(foe, cam.LockTarget);

        // The line of sight from the lens to the foe's chest passes well clear of the player's helmet and shoulders.
        var eye = cam.Transform.Position;
        var chest = foe.Position + new Vector3(0f, 1.3f, 0f);
        var me = arena.PlayerKnight.Position;
        var clearance = float.MaxValue;
        for (var i = 0; i <= 200; i++)
        {
            var q = Vector3.Lerp(eye, chest, i / 200f);
            // Head and shoulders are treated as an upright segment from 1.25 to 1.95 m above the
            // player's feet, and clamping the sample's height gives the nearest point on it. A
            // sample at 1.0 m is measured against 1.25, one at 1.6 against its own height.
            var nearest = new Vector3(me.X, me.Y + Math.Clamp(q.Y - me.Y, 1.25f, 1.95f), me.Z);
            clearance = MathF.Min(clearance, Vector3.Distance(q, nearest));
        }

        Assert.True(clearance > 0.45f, $"the foe is seen only {clearance:F2} m past the player's head");

        // And both stand well inside the picture.
        foreach (var p in new[] { chest, arena.PlayerKnight.Position + new Vector3(0f, 1.6f, 0f) })
        {
            // The inverse rotation puts the point in camera space with depth in Z, so X/Z and Y/Z
            // are tangents of the angle off centre: 0.6 is about 31 degrees sideways, 0.4 about 22
            // up or down. Depth must be positive, or a point behind the lens could pass.
            var local = Vector3.Transform(p - eye, Quaternion.Inverse(cam.Transform.Rotation));
            Assert.True(local.Z > 0f && MathF.Abs(local.X / local.Z) < 0.6f && MathF.Abs(local.Y / local.Z) < 0.4f, $"{p} is out of the picture ({local})");
        }
    }

    [Fact]
    public void A_blow_to_the_player_jolts_the_view_but_not_the_lens_and_the_jolt_dies_away()
    {
        using var arena = new Arena();
        arena.AddPlayer(Vector3.Zero);
        var foe = Foe("Foe", 0f, 1.5f);
        arena.Host.StepSeconds(1f);
        var cam = arena.Camera!.Transform;
        // Taken after a second of rest, so any later change comes from the blow and not from the
        // camera settling.
        var (place, view) = (cam.Position, cam.Rotation);

        // The damage is applied directly, with no swing from the foe, so the jolt has to follow
        // from the damage itself.
        arena.PlayerKnight.ApplyDamage(new DamageRecord(10f, HitReaction.None), foe.Position, foe);
        arena.Host.Step(2);
        Assert.True(MathUtil.Angle(view, cam.Rotation) > 0.3f, "the view jolted");
        Assert.True(Vector3.Distance(place, cam.Position) < 1e-3f, "the lens stayed where it was");

        arena.Host.StepSeconds(0.5f);
        Assert.True(MathUtil.Angle(view, cam.Rotation) < 0.01f, "the view settled again");
    }

    /// <summary>A foe standing still at a bearing (degrees from +Z) and distance from the origin.</summary>
    private static MeleeCharacter Foe(string name, float bearing, float distance)
    {
        // The added 180 degrees turns the foe to face the origin: bearing 90 at 6 m stands at (6,
        // 0, 0) and looks along -X.
        var b = bearing * MathUtil.Deg2Rad;
        return Arena.Knight(name, new Vector3(MathF.Sin(b), 0f, MathF.Cos(b)) * distance, bearing + 180f, MeleeTeam.Enemy);
    }
}
