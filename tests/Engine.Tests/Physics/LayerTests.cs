/*
 * Checks how layers and ignored pairs decide which colliders meet. One test drops a box on layer 8
 * through a trigger zone onto the ground under several rules, then looks at its height, the zone's
 * log and IsIgnored. The other separates layers beneath a sleeping box, which must wake and fall.
 * Rules are set between building the objects and stepping the host.
 */
using System.Numerics;
using Bladeholm.Engine.Physics;
using Xunit;

namespace Bladeholm.Engine.Tests.Physics;

public sealed class LayerTests
{
    /// <summary>
    /// The strings are keys for the switch in the test. "all layers collide" has no case there and
    /// so runs with the world's defaults.
    /// </summary>
    public static TheoryData<string, bool> Rules => new()
    {
        // the rule set up before a box on layer 8 drops onto ground on layer 0, whether it lands
        { "all layers collide", true },
        { "layers 8 and 0 apart", false },
        { "layers 8 and 9 apart", true },
        { "the pair ignored", false },
        { "the pair ignored then allowed again", true },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void The_layer_matrix_and_ignored_pairs_decide_who_collides_and_who_triggers(string rule, bool lands)
    {
        using var host = PhysicsKit.Host();
        var world = host.World();
        var ground = PhysicsKit.Ground();
        var zone = PhysicsKit.Box("zone", new Vector3(0f, 2f, 0f), new Vector3(4f, 0.5f, 4f), trigger: true);
        var zoneLog = zone.AddComponent<ContactRecorder>();
        var box = PhysicsKit.Box("box", new Vector3(0f, 3f, 0f), Vector3.One, body: true, layer: 8);
        var groundCollider = ground.GetComponent<BoxCollider>()!;
        var boxCollider = box.GetComponent<BoxCollider>()!;
        switch (rule)
        {
            case "layers 8 and 0 apart":
                world.SetLayerCollision(8, 0, false);
                break;
            case "layers 8 and 9 apart":
                // The box is on 8 and the ground on 0, so separating 8 from 9 must change nothing
                // for them.
                world.SetLayerCollision(9, 8, false);
                break;
            case "the pair ignored":
                world.IgnoreCollision(boxCollider, groundCollider);
                // Separating layers 8 and 0 silences the zone too, as it is also on layer 0.
                // Ignoring works by pair, so the zone has to be named as well for the shared check
                // of zero triggers to hold.
                world.IgnoreCollision(boxCollider, zone.GetComponent<BoxCollider>()!);
                break;
            case "the pair ignored then allowed again":
                world.IgnoreCollision(boxCollider, groundCollider);
                world.IgnoreCollision(boxCollider, groundCollider, ignore: false);
                break;
        }

        host.Step(100);

        var y = box.Transform.Position.Y;
        if (lands)
        {
            Assert.InRange(y, 0.48f, 0.51f);
            Assert.Equal(1, zoneLog.Count("trigger-begin"));
        }
        else
        {
            // 100 steps are 2 s, in which a free fall at about 9.8 m/s² covers nearly 20 m, so a
            // box that misses the ground is far below -5.
            Assert.True(y < -5f, $"the box should have fallen through, it is at {y}");
            Assert.Equal(0, zoneLog.Count("trigger-begin"));
        }

        // IsIgnored answers for both causes: it is true for a pair ignored by name and for one
        // kept apart by its layers.
        Assert.Equal(!lands, world.IsIgnored(boxCollider, groundCollider));
    }

    [Fact]
    public void Separating_layers_wakes_a_sleeping_box_so_it_falls_at_once()
    {
        using var host = PhysicsKit.Host();
        var world = host.World();
        PhysicsKit.Ground();
        var box = PhysicsKit.Box("box", new Vector3(0f, 0.5f, 0f), Vector3.One, body: true, layer: 3);
        host.Step(200);
        Assert.True(box.GetComponent<Rigidbody>()!.IsSleeping);

        world.SetLayerCollision(3, 0, false);
        host.Step(25);

        // Half a second of falling is about 1.2 m, from 0.5 to roughly -0.7. A box left asleep
        // would still be at 0.5.
        Assert.True(box.Transform.Position.Y < -0.5f, $"still at {box.Transform.Position.Y}");
        Assert.True(world.GetLayerCollision(3, 3));
        // The rule was set as (3, 0) and is read as (0, 3): the order of the layers must not
        // matter.
        Assert.False(world.GetLayerCollision(0, 3));
    }
}
