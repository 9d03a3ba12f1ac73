/*
 * Checks when trigger overlaps and solid contacts are reported to the objects involved as they
 * begin, continue and end. Each test builds its own host and scene, puts ContactRecorder
 * components on the objects of interest, changes a transform or a flag, steps the host and then
 * reads the notes. A note holds its kind, the other object's name and the step number, so the
 * tests can compare timing between two recorders as well as count events.
 */
using System.Numerics;
using Bladeholm.Engine.Physics;
using Xunit;

namespace Bladeholm.Engine.Tests.Physics;

public sealed class TriggerTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_visitor_moved_through_a_trigger_enters_once_stays_and_leaves_once(bool kinematic)
    {
        using var host = PhysicsKit.Host();
        var zone = PhysicsKit.Box("zone", new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 2f), trigger: true);
        var zoneLog = zone.AddComponent<ContactRecorder>();

        // A kinematic body, or a bare static collider that someone moves by its transform.
        var visitor = PhysicsKit.Box("visitor", new Vector3(-3f, 1f, 0f), new Vector3(0.5f, 0.5f, 0.5f), body: kinematic, kinematic: true);
        var visitorLog = visitor.AddComponent<ContactRecorder>();

        var insideSteps = new List<long>();
        // Sixty moves of 0.1 carry the visitor from x = -3 to 3, right through the zone, which
        // spans -1 to 1.
        for (var i = 0; i < 60; i++)
        {
            visitor.Transform.Position += new Vector3(0.1f, 0f, 0f);
            host.Step();
            // The shapes overlap while the centre is within 1 + 0.25 = 1.25. At about 1.2 they
            // already overlap, but float rounding decides whether that step is listed here, which
            // is why the checks below allow one step either way.
            if (MathF.Abs(visitor.Transform.Position.X) < 1.2f)
            {
                insideSteps.Add(host.World().StepCount);
            }
        }

        var begin = Assert.Single(zoneLog.Notes, n => n.Kind == "trigger-begin");
        var end = Assert.Single(zoneLog.Notes, n => n.Kind == "trigger-end");
        Assert.Equal("visitor", begin.Other);
        Assert.InRange(begin.Step, insideSteps[0] - 1, insideSteps[0]);
        Assert.InRange(end.Step, insideSteps[^1] + 1, insideSteps[^1] + 2);
        // One continue note is due for each step strictly between begin and end, with none on
        // those two steps. A begin at 19 and an end at 44 would need 20 to 43, which is 24 notes.
        Assert.Equal(Enumerable.Range((int)begin.Step + 1, (int)(end.Step - begin.Step - 1)).Select(s => (long)s), zoneLog.Steps("trigger-continue"));

        Assert.Equal(begin.Step, Assert.Single(visitorLog.Notes, n => n.Kind == "trigger-begin").Step);
        Assert.Equal(end.Step, Assert.Single(visitorLog.Notes, n => n.Kind == "trigger-end").Step);
        Assert.All(visitorLog.Notes, n => Assert.Equal("zone", n.Other));
        // A trigger pair must not be reported as a solid contact too.
        Assert.DoesNotContain(zoneLog.Notes, n => n.Kind is "begin" or "continue" or "end");
    }

    [Fact]
    public void A_trigger_on_a_child_of_a_body_follows_its_object_and_tells_the_bodys_object_too()
    {
        using var host = PhysicsKit.Host();
        var knight = new SceneObject("knight");
        // The knight has a body but no collider of its own, so whatever its recorder hears comes
        // through the sword's collider.
        knight.AddComponent<Rigidbody>().IsKinematic = true;
        var knightLog = knight.AddComponent<ContactRecorder>();
        var sword = new SceneObject("sword", knight.Transform);
        sword.Transform.LocalPosition = new Vector3(-2f, 1f, 0f);
        var blade = sword.AddComponent<BoxCollider>();
        blade.Size = new Vector3(0.1f, 0.1f, 1.2f);
        blade.IsTrigger = true;
        var dummyLog = PhysicsKit.Box("dummy", new Vector3(2f, 1f, 0f), new Vector3(0.5f, 0.5f, 0.5f)).AddComponent<ContactRecorder>();
        // The blade is at x = -2 and the dummy at 2, so these steps must leave the log empty
        // before the swing.
        host.Step(5);
        Assert.Empty(dummyLog.Notes);

        // The swing moves only the child; the body itself stays put.
        sword.Transform.LocalPosition = new Vector3(2f, 1f, 0f);
        host.Step(2);

        // The dummy is told the object that carries the collider, the sword, not the body's
        // object. The knight is told of the dummy because its body owns the blade.
        Assert.Equal("sword", Assert.Single(dummyLog.Notes, n => n.Kind == "trigger-begin").Other);
        Assert.Equal("dummy", Assert.Single(knightLog.Notes, n => n.Kind == "trigger-begin").Other);
        Assert.Same(knight.GetComponent<Rigidbody>(), blade.AttachedRigidbody);

        sword.Transform.LocalPosition = new Vector3(-2f, 1f, 0f);
        host.Step(2);
        Assert.Equal(1, dummyLog.Count("trigger-end"));
    }

    [Fact]
    public void Turning_the_floor_into_a_trigger_ends_the_contact_and_starts_an_overlap()
    {
        using var host = PhysicsKit.Host();
        var floor = PhysicsKit.Ground("floor");
        var floorLog = floor.AddComponent<ContactRecorder>();
        var box = PhysicsKit.Box("box", new Vector3(0f, 0.5f, 0f), Vector3.One, body: true);
        host.Step(20);
        // Twenty steps of resting still count as one begin.
        Assert.Equal(1, floorLog.Count("begin"));

        floor.GetComponent<BoxCollider>()!.IsTrigger = true;
        host.Step(3);

        Assert.Equal(1, floorLog.Count("end"));
        Assert.Equal(1, floorLog.Count("trigger-begin"));
        Assert.True(box.Transform.Position.Y < 0.49f, "the box sinks into what is now a trigger");
        // Both notes fall in the same step: the pair changes from contact to overlap without a
        // gap.
        Assert.Equal(floorLog.Steps("end")[0], floorLog.Steps("trigger-begin")[0]);
    }

    [Fact]
    public void A_trigger_lets_bodies_fall_through_and_switching_it_off_ends_the_overlap()
    {
        using var host = PhysicsKit.Host();
        // The zone spans y from -0.5 to 0.5, so the box starts inside it.
        var zone = PhysicsKit.Box("zone", new Vector3(0f, 0f, 0f), new Vector3(4f, 1f, 4f), trigger: true);
        var zoneLog = zone.AddComponent<ContactRecorder>();
        var floor = PhysicsKit.Box("floor", new Vector3(0f, -3f, 0f), new Vector3(10f, 1f, 10f));
        var box = PhysicsKit.Box("box", new Vector3(0f, 0f, 0f), new Vector3(0.5f, 0.5f, 0.5f), body: true);
        host.Step(2);
        Assert.Equal(1, zoneLog.Count("trigger-begin"));

        host.Step(60);
        // The floor's top is at -2.5 and the box's half height is 0.25, so it rests at about
        // -2.25, clear of the zone.
        Assert.InRange(box.Transform.Position.Y, -2.3f, -2.2f);
        Assert.Equal(1, zoneLog.Count("trigger-end"));

        // Back inside, then the zone is switched off while the box is in it.
        box.Transform.Position = Vector3.Zero;
        // Without gravity or leftover speed the box stays in the zone, so only switching the
        // collider off can end the second overlap.
        box.GetComponent<Rigidbody>()!.UseGravity = false;
        box.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
        host.Step(3);
        Assert.Equal(2, zoneLog.Count("trigger-begin"));
        zone.GetComponent<BoxCollider>()!.Enabled = false;
        host.Step(3);
        Assert.Equal(2, zoneLog.Count("trigger-end"));
        // Still two: the switched-off zone must not begin a new overlap with the box inside it.
        Assert.Equal(2, zoneLog.Count("trigger-begin"));
        Assert.NotNull(floor);
    }
}
