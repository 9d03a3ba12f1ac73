/*
 * Runs rigid bodies through headless physics steps and checks where they come to rest, covering a
 * jointed chain, a kinematic pusher, rescaled shapes, a NaN position and a world after shutdown.
 * The tests make the host first, then the objects, then step. One host step is one physics step of
 * 0.02 s, as the ball moving 1 m in 50 steps at 1 m/s shows, so step counts below can be read as
 * time.
 */
using System.Numerics;
using Bladeholm.Engine.Physics;
using Xunit;

namespace Bladeholm.Engine.Tests.Physics;

public sealed class BodyTests
{
    /// <summary>A hanging chain of four limbs, each a child of the one above, joined at their top ends.</summary>
    private static List<SceneObject> Chain(Vector3 top)
    {
        var limbs = new List<SceneObject>();
        Transform? parent = null;
        for (var i = 0; i < 4; i++)
        {
            var limb = new SceneObject($"limb{i}", parent);
            if (parent == null)
            {
                limb.Transform.Position = top;
            }
            else
            {
                // Limb i sits 0.6 * i below the top, so from 2.6 the fourth is at 0.8. The boxes
                // are 0.5 tall, which leaves a gap of 0.1 between neighbours.
                limb.Transform.LocalPosition = new Vector3(0f, -0.6f, 0f);
            }

            limb.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.5f, 0.2f);
            var rb = limb.AddComponent<Rigidbody>();
            rb.Mass = 5f;
            rb.IsKinematic = true;
            if (parent != null)
            {
                var joint = limb.AddComponent<BallJoint>();
                joint.ConnectedBody = parent.SceneObject.GetComponent<Rigidbody>();
                // Measured from the limb's own centre: 0.3 up is halfway to the parent's centre,
                // in the middle of the gap between the two boxes.
                joint.Anchor = new Vector3(0f, 0.3f, 0f);
                joint.SwingLimit = 80f;
            }

            limbs.Add(limb);
            parent = limb.Transform;
        }

        return limbs;
    }

    [Fact]
    public void A_rig_held_kinematic_follows_its_transforms_then_collapses_when_switched_dynamic()
    {
        using var host = PhysicsKit.Host();
        var world = host.World();
        PhysicsKit.Ground();
        var limbs = Chain(new Vector3(0f, 2.6f, 0f));
        // The root has no parent and so no joint; skipping it leaves three joints for four limbs
        // and makes the null-forgiving operator hold.
        var joints = limbs.Skip(1).Select(l => l.GetComponent<BallJoint>()!).ToList();

        // Animated while kinematic: the whole rig is carried sideways by its root.
        for (var i = 0; i < 30; i++)
        {
            // Only the root is moved, and the children follow through the hierarchy. After 30
            // steps of 0.02 the first and the last body must both be at x = 0.6.
            limbs[0].Transform.Position += new Vector3(0.02f, 0f, 0f);
            host.Step();
        }

        Assert.All(joints, j => Assert.True(j.IsConnected));
        // Compare with the 4 expected after the collapse: the substep count is not fixed but
        // differs between the kinematic and the dynamic rig.
        Assert.Equal(2, world.SubstepCount);
        Assert.Equal(0.6f, limbs[0].GetComponent<Rigidbody>()!.WorldCenterOfMass.X, 3);
        Assert.Equal(0.6f, limbs[3].GetComponent<Rigidbody>()!.WorldCenterOfMass.X, 3);
        Assert.Equal(2.6f - 1.8f, limbs[3].GetComponent<Rigidbody>()!.WorldCenterOfMass.Y, 3);

        // Death: every body goes dynamic, the chain is given a shove and falls in a heap.
        foreach (var limb in limbs)
        {
            limb.GetComponent<Rigidbody>()!.IsKinematic = false;
        }

        // On a 5 kg limb this impulse alone is worth (2, 0, 1) m/s, before the joints share it
        // with the rest of the chain.
        limbs[0].GetComponent<Rigidbody>()!.AddImpulse(new Vector3(10f, 0f, 5f));
        var worstError = 0f;
        for (var i = 0; i < 300; i++)
        {
            host.Step();
            // The maximum is taken over the whole fall, because a joint pulled apart on impact
            // could close again before the last step.
            worstError = Math.Max(worstError, joints.Max(j => j.AnchorError));
        }

        Assert.Equal(4, world.SubstepCount);
        foreach (var limb in limbs)
        {
            var p = limb.Transform.Position;
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"{limb.Name} at {p}");
            // A limb lying flat has its centre about 0.1 up, half its thickness. The upper bound
            // leaves room for limbs lying on each other, and the lower one catches a limb sunk
            // into the slab.
            Assert.InRange(p.Y, 0.05f, 0.6f);
            Assert.True(limb.GetComponent<Rigidbody>()!.Velocity.Length() < 0.1f, $"{limb.Name} still moving");
        }

        Assert.True(worstError < 0.03f, $"joint error reached {worstError * 100f:F1} cm");
    }

    [Fact]
    public void A_kinematic_body_moved_by_move_position_pushes_a_dynamic_one_aside()
    {
        using var host = PhysicsKit.Host();
        PhysicsKit.Ground();
        var pusher = PhysicsKit.Box("pusher", new Vector3(-2f, 0.5f, 0f), Vector3.One, body: true, kinematic: true);
        var crate = PhysicsKit.Box("crate", new Vector3(0f, 0.5f, 0f), Vector3.One, body: true);
        host.Step(5);

        var rb = pusher.GetComponent<Rigidbody>()!;
        for (var i = 0; i < 100; i++)
        {
            // The target is worked out from the current transform, so a step must follow each
            // call; two calls in a row would aim at the same place. 100 moves of 0.03 take the
            // pusher from -2 to 1.
            rb.MovePosition(pusher.Transform.Position + new Vector3(0.03f, 0f, 0f));
            host.Step();
        }

        Assert.Equal(1f, pusher.Transform.Position.X, 3);
        // Two one-metre boxes side by side have their centres 1 m apart, so a pusher at 1 puts the
        // crate near 2; the bound allows 10 cm less.
        Assert.True(crate.Transform.Position.X > 1.9f, $"crate only at {crate.Transform.Position.X}");
    }

    [Fact]
    public void A_body_scaled_after_joining_rests_on_its_new_size_and_a_scaled_trigger_reaches_further()
    {
        using var host = PhysicsKit.Host();
        PhysicsKit.Ground();
        var box = PhysicsKit.Box("box", new Vector3(0f, 0.5f, 0f), Vector3.One, body: true);
        var zone = PhysicsKit.Box("zone", new Vector3(3f, 0.5f, 0f), new Vector3(0.5f, 0.5f, 0.5f), trigger: true);
        var zoneLog = zone.AddComponent<ContactRecorder>();
        host.Step(30);
        Assert.InRange(box.Transform.Position.Y, 0.48f, 0.51f);
        Assert.Empty(zoneLog.Notes);

        box.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        // Before scaling, the zone spans x from 2.75 to 3.25 and the box ends at 0.5. Afterwards
        // the zone spans 1 to 5 and the box reaches 1, so the two meet.
        zone.Transform.LocalScale = new Vector3(8f, 1f, 1f);
        host.Step(60);

        // Scaling about the centre leaves the lower half of the box in the ground. It has to be
        // pushed up to about 1, half its new height.
        Assert.InRange(box.Transform.Position.Y, 0.97f, 1.01f);
        Assert.Equal("box", Assert.Single(zoneLog.Notes, n => n.Kind == "trigger-begin").Other);
    }

    [Fact]
    public void A_transform_set_to_nan_is_refused_with_a_warning_and_the_rest_keeps_going()
    {
        using var host = PhysicsKit.Host();
        PhysicsKit.Ground();
        var broken = PhysicsKit.Box("broken", new Vector3(0f, 0.5f, 0f), Vector3.One, body: true);
        var fine = PhysicsKit.Box("fine", new Vector3(3f, 2f, 0f), Vector3.One, body: true);
        host.Step(2);

        broken.Transform.Position = new Vector3(float.NaN, 0f, 0f);
        host.Step(60);

        Assert.True(Log.Contains("non-finite transform"));
        Assert.InRange(fine.Transform.Position.Y, 0.48f, 0.51f);
        // The ray starts above the place the box held before the NaN. Hitting it there, and not
        // the ground, shows that the world kept the last valid pose.
        Assert.True(host.World().Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, 10f, out var hit));
        Assert.Equal("broken", hit.SceneObject.Name);
    }

    [Fact]
    public void Body_settings_made_before_joining_are_kept_and_shutdown_drops_every_handle()
    {
        // Held without a using declaration because the test disposes the host halfway and goes on
        // using the objects.
        var host = PhysicsKit.Host();
        var world = host.World();
        var ball = new SceneObject("ball");
        ball.AddComponent<SphereCollider>().Radius = 0.25f;
        var rb = ball.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.Velocity = new Vector3(1f, 0f, 0f);
        host.Step(50);
        Assert.Equal(1f, ball.Transform.Position.X, 2);
        Assert.True(world.OverlapSphere(ball.Transform.Position, 0.1f, new Collider[1]) == 1);

        host.Dispose();

        Assert.True(world.IsShutDown);
        Assert.False(rb.IsInWorld);
        Assert.False(ball.GetComponent<SphereCollider>()!.IsInWorld);
        Assert.False(world.Raycast(new Vector3(-5f, 0f, 0f), Vector3.UnitX, 20f, out _));
        // The component outlives its place in the world, so these setters and the extra step must
        // be harmless: no exception, and the ball stays at x = 1.
        rb.Velocity = Vector3.One;
        rb.AddImpulse(Vector3.One);
        rb.IsKinematic = true;
        world.PhysicsStep(TimeState.FixedStep);
        Assert.Equal(1f, ball.Transform.Position.X, 2);
    }
}
