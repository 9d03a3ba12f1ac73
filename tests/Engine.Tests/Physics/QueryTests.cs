/*
 * Checks ray casts, shape sweeps and overlap queries of a physics world against a short row of
 * boxes along +X. The constructor builds the row and steps the host once, and each test then
 * queries that world. xUnit makes a new instance per test case, so a test may move, scale or
 * disable boxes without disturbing another. Theory cases are chosen by a descriptive string that
 * the test body compares or switches on, so the text in the data and in the body must match
 * exactly. Expected distances follow from box centres and half sizes.
 */
using System.Numerics;
using Bladeholm.Engine.Physics;
using Xunit;
using Bladeholm.Engine.Hosting;

namespace Bladeholm.Engine.Tests.Physics;

/// <summary>
/// Along +X from the origin: a thin trigger "veil" at 1, boxes "a" at 2, "b" at 4 (layer 3, a body)
/// and "c" at 6, all of them 1 m cubes except the veil.
/// </summary>
public sealed class QueryTests : IDisposable
{
    private readonly HeadlessHost _host = PhysicsKit.Host();
    private readonly PhysicsWorld _world;
    /// <summary>
    /// Keyed by the object's own name, which is also what a hit reports through its SceneObject, so
    /// an expected name leads straight back to the object.
    /// </summary>
    private readonly Dictionary<string, SceneObject> _objects = new();

    public QueryTests()
    {
        _world = _host.World();
        // Half a metre thick around x = 1, so its faces lie at 0.75 and 1.25, in front of every
        // other box.
        _objects["veil"] = PhysicsKit.Box("veil", new Vector3(1f, 0f, 0f), new Vector3(0.5f, 2f, 2f), trigger: true);
        _objects["a"] = PhysicsKit.Box("a", new Vector3(2f, 0f, 0f), Vector3.One);
        // The body lets tests exclude b by its Rigidbody as well as by a collider, and being
        // kinematic it is not pulled out of the row by gravity. Layer 3 keeps it in when layer 0
        // is masked out.
        _objects["b"] = PhysicsKit.Box("b", new Vector3(4f, 0f, 0f), Vector3.One, body: true, kinematic: true, layer: 3);
        _objects["c"] = PhysicsKit.Box("c", new Vector3(6f, 0f, 0f), Vector3.One);
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Distances run from the origin to the near face, centre minus half size: a is 2 - 0.5 = 1.5,
    /// b is 3.5, c is 5.5 and the veil 1 - 0.25 = 0.75. The distance beside a null name is not
    /// compared.
    /// </summary>
    public static TheoryData<string, string?, float> Rays => new()
    {
        // setting, expected hit, its distance
        { "nearest", "a", 1.5f },
        { "a excluded", "b", 3.5f },
        { "body b excluded too", "c", 5.5f },
        { "layer 0 masked out", "b", 3.5f },
        { "triggers counted", "veil", 0.75f },
        { "too short", null, 0f },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void A_ray_reports_the_nearest_accepted_hit(string setting, string? expected, float distance)
    {
        // Clearing bit 0 drops layer 0, so the ray passes a and first meets b on layer 3.
        var mask = setting == "layer 0 masked out" ? PhysicsWorld.AllLayers & ~1 : PhysicsWorld.AllLayers;
        // 1.4 ends just before a's near face at 1.5. The veil at 0.75 is within reach, but this
        // case ignores triggers.
        var max = setting == "too short" ? 1.4f : 100f;
        Component? exclude = setting switch
        {
            "a excluded" => _objects["a"].GetComponent<BoxCollider>(),
            _ => null,
        };

        bool found;
        RaycastHit hit;
        if (setting == "body b excluded too")
        {
            // Two casts: the first skips a by its collider, the second starts inside b and skips its body.
            Assert.True(_world.Raycast(Vector3.Zero, Vector3.UnitX, max, mask, out var first, exclude: _objects["a"].GetComponent<BoxCollider>()));
            Assert.Equal("b", first.SceneObject.Name);
            found = _world.Raycast(new Vector3(4f, 0f, 0f), Vector3.UnitX, max, mask, out hit, exclude: _objects["b"].GetComponent<Rigidbody>());
            // The second ray starts at x = 4, so c's face at 5.5 is only 1.5 from its origin.
            distance -= 4f;
        }
        else
        {
            // The direction has length 3, yet the distances are expected in plain metres, so the
            // query has to normalise it. Without that, a hit at 1.5 could come back as 0.5.
            found = _world.Raycast(Vector3.Zero, new Vector3(3f, 0f, 0f), max, mask, out hit, ignoreTriggers: setting != "triggers counted", exclude: exclude);
        }

        if (expected == null)
        {
            Assert.False(found);
            return;
        }

        Assert.True(found);
        Assert.Equal(expected, hit.SceneObject.Name);
        Assert.Equal(distance, hit.Distance, 3);
        Assert.Equal(-1f, hit.Normal.X, 3);
        // The point is in world space, so the ray's own start, 4 or 0, is added to the distance.
        Assert.Equal(hit.Distance + (setting == "body b excluded too" ? 4f : 0f), hit.Point.X, 3);
    }

    [Fact]
    public void Raycast_all_sorts_every_hit_and_keeps_the_nearest_when_the_buffer_is_short()
    {
        Span<RaycastHit> hits = new RaycastHit[8];
        // Casting back from x = 10 meets the far faces: c at 6.5 gives 3.5, b at 4.5 gives 5.5, a
        // at 2.5 gives 7.5. The veil is missing from the list because triggers are ignored by
        // default.
        var n = _world.RaycastAll(new Vector3(10f, 0f, 0f), -Vector3.UnitX, 100f, PhysicsWorld.AllLayers, hits);
        Assert.Equal(new[] { "c", "b", "a" }, hits[..n].ToArray().Select(h => h.SceneObject.Name));
        Assert.Equal(new[] { 3.5f, 5.5f, 7.5f }, hits[..n].ToArray().Select(h => MathF.Round(h.Distance, 3)));

        Span<RaycastHit> two = new RaycastHit[2];
        // Four colliders now lie on the ray but only two fit. The result must be the nearest two,
        // not the first two found, and n must stay within the buffer for the slice to work.
        n = _world.RaycastAll(new Vector3(10f, 0f, 0f), -Vector3.UnitX, 100f, PhysicsWorld.AllLayers, two, ignoreTriggers: false);
        Assert.Equal(new[] { "c", "b" }, two[..n].ToArray().Select(h => h.SceneObject.Name));
    }

    [Fact]
    public void Sweeps_stop_where_the_swept_shape_first_touches()
    {
        Assert.True(_world.SphereCast(Vector3.Zero, 0.25f, Vector3.UnitX, 100f, PhysicsWorld.AllLayers, out var sphere));
        Assert.Equal("a", sphere.SceneObject.Name);
        // Distance is how far the centre travels: the face at 1.5 less the radius 0.25. The
        // contact point lies on the face itself.
        Assert.Equal(1.25f, sphere.Distance, 2);
        Assert.Equal(1.5f, sphere.Point.X, 2);
        Assert.True(sphere.Normal.X < -0.99f);

        // A lying capsule, one cap centre a metre behind the other, reaches box a with its front cap.
        Assert.True(_world.CapsuleCast(new Vector3(-1f, 0f, 0f), Vector3.Zero, 0.25f, Vector3.UnitX, 100f, PhysicsWorld.AllLayers, out var capsule, exclude: _objects["a"].GetComponent<BoxCollider>()));
        Assert.Equal("b", capsule.SceneObject.Name);
        // The front cap centre starts at x = 0 and a is excluded, so b's face at 3.5 less 0.25
        // leaves 3.25.
        Assert.Equal(3.25f, capsule.Distance, 2);

        // At height 3 the sphere reaches down to 2.75, well above the box tops at 0.5.
        Assert.False(_world.SphereCast(new Vector3(0f, 3f, 0f), 0.25f, Vector3.UnitX, 100f, PhysicsWorld.AllLayers, out _));
    }

    public static TheoryData<string, string[]> Overlaps => new()
    {
        { "small sphere on b", new[] { "b" } },
        { "big sphere on b", new[] { "a", "b", "c" } },
        { "box between a and b", new[] { "a", "b" } },
        { "box between a and b, b excluded", new[] { "a" } },
        { "sphere on the veil with triggers", new[] { "veil" } },
        { "capsule through everything", new[] { "a", "b", "c" } },
    };

    [Theory]
    [MemberData(nameof(Overlaps))]
    public void Overlap_queries_list_the_colliders_they_touch(string query, string[] expected)
    {
        var buffer = new Collider[8];
        // Reach decides each case. Radius 0.6 around x = 4 stays inside the gaps, while 2.1 spans
        // 1.9 to 6.1 and enters a and c. The box argument is half extents: 0.6 around x = 3 covers
        // 2.4 to 3.6 and just enters both neighbours, where a full size of 0.6 would touch
        // neither. The veil sphere sits at y = z = 0.9, beyond the cubes' sides at 0.5.
        var n = query switch
        {
            "small sphere on b" => _world.OverlapSphere(new Vector3(4f, 0f, 0f), 0.6f, buffer),
            "big sphere on b" => _world.OverlapSphere(new Vector3(4f, 0f, 0f), 2.1f, buffer),
            "box between a and b" => _world.OverlapBox(new Vector3(3f, 0f, 0f), new Vector3(0.6f, 0.1f, 0.1f), Quaternion.Identity, buffer),
            "box between a and b, b excluded" => _world.OverlapBox(new Vector3(3f, 0f, 0f), new Vector3(0.6f, 0.1f, 0.1f), Quaternion.Identity, buffer, exclude: _objects["b"].GetComponent<Rigidbody>()),
            "sphere on the veil with triggers" => _world.OverlapSphere(new Vector3(1f, 0.9f, 0.9f), 0.1f, buffer, ignoreTriggers: false),
            _ => _world.OverlapCapsule(new Vector3(1.8f, 0f, 0f), new Vector3(6.2f, 0f, 0f), 0.1f, buffer),
        };

        // Names are sorted first, so the expected lists are alphabetical and the order in which
        // the query finds colliders does not matter.
        Assert.Equal(expected, buffer.Take(n).Select(c => c.SceneObject.Name).Order());
    }

    public static TheoryData<string, float> Moves => new()
    {
        // what is done to box a (static) or b (kinematic) between two steps, where a ray along +X now first hits
        { "a moved nearer", 0.5f },
        { "a scaled up", 1f },
        { "b moved in front of a", 0.5f },
        { "b turned and stretched", 0.5f },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void Queries_see_static_and_kinematic_bodies_where_their_transforms_are_now_without_a_step(string move, float distance)
    {
        // Compared again at the end, to show that the query did not run a hidden step to catch up
        // with the transforms.
        var steps = _world.StepCount;
        switch (move)
        {
            case "a moved nearer":
                _objects["a"].Transform.Position = new Vector3(1f, 0f, 0f);
                break;
            case "a scaled up":
                // Doubling the size puts the half size at 1, so the near face moves from 1.5 to 1.
                _objects["a"].Transform.LocalScale = new Vector3(2f, 2f, 2f);
                break;
            case "b moved in front of a":
                _objects["b"].Transform.Position = new Vector3(1f, 0f, 0f);
                break;
            default:
                // Lying along X, twice as long: its near face comes to 4 - 3.5 = 0.5.
                _objects["b"].Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
                // The stretch is on local Y because the quarter turn about Z lays that axis along
                // X.
                _objects["b"].Transform.LocalScale = new Vector3(1f, 7f, 1f);
                break;
        }

        Assert.True(_world.Raycast(new Vector3(0f, 0.2f, 0.2f), Vector3.UnitX, 10f, out var hit));
        Assert.Equal(distance, hit.Distance, 3);
        Assert.Equal(steps, _world.StepCount);
    }

    [Fact]
    public void A_kinematic_body_a_query_has_already_followed_still_pushes_at_the_step()
    {
        var pusher = _objects["b"];
        // The crate's near face is at 5.2 - 0.25 = 4.95 and the pusher's front at 4.5, so the
        // first steps only close the gap.
        var crate = PhysicsKit.Box("crate", new Vector3(5.2f, 0f, 0f), new Vector3(0.5f, 0.5f, 0.5f), body: true);
        crate.GetComponent<Rigidbody>()!.UseGravity = false;
        // c spans 5.5 to 6.5 and would block the crate.
        _objects["c"].SetActive(false);
        _host.Step();

        var top = 0f;
        for (var i = 0; i < 20; i++)
        {
            pusher.Transform.Position += new Vector3(0.04f, 0f, 0f);
            // The query comes between the move and the step, which is the point of the test:
            // following the transform here must not use up the motion the step needs for pushing.
            // At z = 0.4 the ray also passes beside the crate, whose half width is 0.25.
            Assert.True(_world.Raycast(new Vector3(10f, 0f, 0.4f), -Vector3.UnitX, 20f, PhysicsWorld.AllLayers, out var hit, exclude: crate.GetComponent<Rigidbody>()));
            Assert.Equal(pusher.Transform.Position.X + 0.5f, hit.Point.X, 3);
            _host.Step();
            top = Math.Max(top, crate.GetComponent<Rigidbody>()!.Velocity.X);
        }

        // Swept at 2 m/s, it hands the crate about its own speed rather than a push out of an overlap.
        Assert.InRange(top, 1.5f, 4.5f);
        // Touching centres are 0.5 + 0.25 = 0.75 apart, so 0.7 leaves a little room for contact
        // overlap.
        Assert.True(crate.Transform.Position.X > pusher.Transform.Position.X + 0.7f, "the crate stays ahead of the pusher");
    }

    [Fact]
    public void Queries_see_a_new_collider_and_forget_one_as_soon_as_it_is_switched_off()
    {
        // Its near face at 0.4 comes before both the veil and a.
        var late = PhysicsKit.Box("late", new Vector3(0.5f, 0f, 0f), new Vector3(0.2f, 0.2f, 0.2f));
        _host.Step();
        Assert.True(_world.Raycast(Vector3.Zero, Vector3.UnitX, 10f, out var hit));
        Assert.Equal("late", hit.SceneObject.Name);

        // No step follows before the next ray, so switching off has to take the collider out of
        // the world at once.
        late.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.True(_world.Raycast(Vector3.Zero, Vector3.UnitX, 10f, out hit));
        Assert.Equal("a", hit.SceneObject.Name);
        Assert.False(late.GetComponent<BoxCollider>()!.IsInWorld);
    }
}
