/*
 * Checks the order, number and content of the collision callbacks that reach both sides of a
 * contact. ContactRecorder components log each callback together with its physics step, and the
 * tests then compare those logs. A contact should begin once, continue on every later step while
 * it lasts and end once, however the box leaves. The last tests cover a collider on a child object
 * and frozen time.
 */
using System.Numerics;
using Bladeholm.Engine.Physics;
using Xunit;

namespace Bladeholm.Engine.Tests.Physics;

public sealed class CollisionEventTests
{
    [Fact]
    public void A_box_dropped_on_the_ground_begins_once_then_continues_every_step_while_it_rests()
    {
        using var host = PhysicsKit.Host();
        var groundLog = PhysicsKit.Ground().AddComponent<ContactRecorder>();
        var box = PhysicsKit.Box("box", new Vector3(0f, 1f, 0f), Vector3.One, body: true);
        var boxLog = box.AddComponent<ContactRecorder>();

        host.Step(80);

        var begin = Assert.Single(boxLog.Notes, n => n.Kind == "begin");
        Assert.Equal("ground", begin.Other);
        Assert.True(begin.Normal.Y > 0.95f, $"normal {begin.Normal} should point up, away from the ground");
        // The velocity is that of the other object relative to the listener. A 0.5 m drop ends at
        // about 3.1 m/s downwards, so the box sees the ground coming up at it.
        Assert.True(begin.RelativeVelocity.Y > 2f, $"the ground comes at the falling box: {begin.RelativeVelocity}");
        Assert.InRange(begin.Point.Y, -0.05f, 0.05f);
        var last = host.World().StepCount;
        // The continue notes must cover each step after the begin, up to the last, without gap or
        // repeat. With a begin at step 16 and a last step of 80, Range(17, 64) yields 17 to 80.
        Assert.Equal(Enumerable.Range((int)begin.Step + 1, (int)(last - begin.Step)).Select(i => (long)i), boxLog.Steps("continue"));
        Assert.Equal(0, boxLog.Count("end"));

        var groundBegin = Assert.Single(groundLog.Notes, n => n.Kind == "begin");
        Assert.Equal("box", groundBegin.Other);
        Assert.Equal(begin.Step, groundBegin.Step);
        Assert.True(groundBegin.Normal.Y < -0.95f, "each side sees the normal pointing at itself");
        Assert.Equal(boxLog.Count("continue"), groundLog.Count("continue"));
        Assert.InRange(box.Transform.Position.Y, 0.48f, 0.505f);
    }

    public static TheoryData<string, bool> WaysToPart => new()
    {
        // how the contact ends, whether the box's own behaviour is still there to hear it
        { "lifted", true },
        { "collider disabled", true },
        { "body removed", true },
        { "object deactivated", false },
        { "object destroyed", false },
    };

    [Theory]
    [MemberData(nameof(WaysToPart))]
    public void A_resting_contact_ends_once_however_the_box_leaves(string how, bool boxHears)
    {
        using var host = PhysicsKit.Host();
        var groundLog = PhysicsKit.Ground().AddComponent<ContactRecorder>();
        var box = PhysicsKit.Box("box", new Vector3(0f, 0.55f, 0f), Vector3.One, body: true);
        var boxLog = box.AddComponent<ContactRecorder>();
        host.Step(30);
        Assert.Equal(1, groundLog.Count("begin"));

        var before = host.World().StepCount;
        switch (how)
        {
            case "lifted":
                box.Transform.Position = new Vector3(0f, 4f, 0f);
                break;
            case "collider disabled":
                box.GetComponent<BoxCollider>()!.Enabled = false;
                break;
            case "body removed":
                // Without its body the collider is static: the static pair makes no contact.
                SceneObject.Destroy(box.GetComponent<Rigidbody>());
                break;
            case "object deactivated":
                box.SetActive(false);
                break;
            // Takes the remaining "object destroyed" row, and would also take a misspelt key, so a
            // new way to part needs a case of its own.
            default:
                SceneObject.Destroy(box);
                break;
        }

        host.Step(10);

        var end = Assert.Single(groundLog.Notes, n => n.Kind == "end");
        Assert.Equal("box", end.Other);
        // The end may come one or two steps after the change. The next check then rules out a late
        // continue or a second begin on the ground's side.
        Assert.InRange(end.Step, before + 1, before + 2);
        Assert.DoesNotContain(groundLog.Notes, n => n.Step > end.Step);
        Assert.Equal(1, groundLog.Count("begin"));
        // A deactivated or destroyed box takes its recorder with it, so nothing is asked of its
        // log in those two rows.
        if (boxHears)
        {
            Assert.Equal(end.Step, Assert.Single(boxLog.Notes, n => n.Kind == "end").Step);
        }
    }

    [Fact]
    public void A_child_collider_is_part_of_its_parents_body_and_both_objects_hear_its_contacts()
    {
        using var host = PhysicsKit.Host();
        PhysicsKit.Ground();
        var root = new SceneObject("crate");
        root.Transform.Position = new Vector3(0f, 1.5f, 0f);
        root.AddComponent<Rigidbody>().Mass = 10f;
        var rootLog = root.AddComponent<ContactRecorder>();
        var foot = new SceneObject("foot", root.Transform);
        foot.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
        // The only collider sits on the child, 0.5 below the root and 0.2 tall. At rest the foot's
        // centre is therefore at 0.1 and the root at 0.6, though the Rigidbody is on the root.
        foot.AddComponent<BoxCollider>().Size = new Vector3(1f, 0.2f, 1f);
        var footLog = foot.AddComponent<ContactRecorder>();

        host.Step(100);

        Assert.Equal(1, rootLog.Count("begin"));
        Assert.Equal(1, footLog.Count("begin"));
        Assert.Same(root.GetComponent<Rigidbody>(), foot.GetComponent<BoxCollider>()!.AttachedRigidbody);

        // The body carries the child with it: the foot rests on the ground, the root half a metre above.
        Assert.InRange(foot.Transform.Position.Y, 0.08f, 0.11f);
        Assert.InRange(root.Transform.Position.Y, 0.58f, 0.61f);
        Assert.Equal(0f, foot.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void No_physics_steps_run_while_time_is_frozen()
    {
        using var host = PhysicsKit.Host();
        var groundLog = PhysicsKit.Ground().AddComponent<ContactRecorder>();
        // The gap to the ground is just 1 cm, so a few steps of running physics would be enough
        // for a contact to show.
        var box = PhysicsKit.Box("box", new Vector3(0f, 0.51f, 0f), Vector3.One, body: true);
        host.Runtime.Time.TimeScale = 0f;

        host.Step(60);

        Assert.Equal(0, host.World().StepCount);
        // Compared without a tolerance: while time is frozen the position must not change at all.
        Assert.Equal(0.51f, box.Transform.Position.Y);
        Assert.Empty(groundLog.Notes);

        host.Runtime.Time.TimeScale = 1f;
        host.Step(5);
        // Five frames give exactly five steps, so the 60 frozen frames are not made up for later.
        Assert.Equal(5, host.World().StepCount);
        Assert.Equal(1, groundLog.Count("begin"));
    }
}
