/*
 * Checks that a box collider takes its size and centre from the sprite or mesh its object shows,
 * and that values set by code win over that fit. Show dresses an object according to a description
 * string, after which the tests add the collider; the order matters, because the box is fitted to
 * what is already there. The ray test confirms that the physics world uses the same fitted shape.
 */
using System.Numerics;
using Bladeholm.Engine.Physics;
using Bladeholm.Engine.Rendering;
using Xunit;
using Bladeholm.Engine.Hosting;

namespace Bladeholm.Engine.Tests.Physics;

/// <summary>A box collider added to an object with a sprite or a mesh covers what is drawn.</summary>
public sealed class BoxFitTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no two cases share a host,
    /// and Dispose shuts it down afterwards.
    /// </summary>
    private readonly HeadlessHost _host = PhysicsKit.Host();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The strings are keys matched exactly by the switch in Show. One without a case adds no
    /// renderer, which "nothing drawn" relies on to get the one-metre default. Sizes are pixels
    /// over pixels per unit: 64 x 128 at 32 gives 2 x 4, and a pivot at the bottom puts the centre
    /// 2 up.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> Looks => new()
    {
        // what the object shows, expected size, expected centre
        { "a 200 x 100 sprite, pivot in the middle", new Vector3(2f, 1f, 0f), Vector3.Zero },
        { "a 64 x 128 sprite at 32 pixels a unit, pivot at the bottom", new Vector3(2f, 4f, 0f), new Vector3(0f, 2f, 0f) },
        { "a 3 x 1 x 2 box mesh", new Vector3(3f, 1f, 2f), Vector3.Zero },
        { "a sprite renderer with no sprite and a 0.5 m cube", new Vector3(0.5f), Vector3.Zero },
        { "nothing drawn", Vector3.One, Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void TheBoxTakesTheSizeOfWhatItsObjectShows(string look, Vector3 size, Vector3 centre)
    {
        var o = Show(new SceneObject("icon"), look);
        var box = o.AddComponent<BoxCollider>();

        // No step has run yet: the fitted values must be readable as soon as the component is
        // added.
        AssertNear(size, box.Size);
        AssertNear(centre, box.Center);
    }

    [Fact]
    public void RaysHitTheFittedBoxWhereTheSpriteIs()
    {
        var o = Show(new SceneObject("icon"), "a 64 x 128 sprite at 32 pixels a unit, pivot at the bottom");
        o.Transform.Position = new Vector3(0f, 0f, 5f);
        o.AddComponent<BoxCollider>();
        _host.Step();

        var world = _host.World();
        // The box spans x from -1 to 1 and y from 0 to 4 at z = 5, with no depth. This ray passes
        // just inside a corner; the two below pass 0.1 under it and 0.1 to its right.
        Assert.True(world.Raycast(new Vector3(0.9f, 3.9f, 0f), Vector3.UnitZ, 10f, out var hit));
        Assert.Equal("icon", hit.SceneObject.Name);
        Assert.False(world.Raycast(new Vector3(0f, -0.1f, 0f), Vector3.UnitZ, 10f, out _));
        Assert.False(world.Raycast(new Vector3(1.1f, 1f, 0f), Vector3.UnitZ, 10f, out _));
    }

    [Fact]
    public void ABoxAddedAfterTheSpriteChangesTakesTheNewSize()
    {
        // Swap the picture, drop the old box, add a new one: the new one fits the new picture.
        var o = Show(new SceneObject("icon"), "a 200 x 100 sprite, pivot in the middle");
        var old = o.AddComponent<BoxCollider>();
        _host.Step();
        AssertNear(new Vector3(2f, 1f, 0f), old.Size);

        o.GetComponent<SpriteRenderer>()!.Sprite = Sprite.Create(new Texture(300, 300), new Rect(0, 0, 300, 300), new Vector2(0.5f));
        SceneObject.Destroy(old);
        var fresh = o.AddComponent<BoxCollider>();
        _host.Step();

        AssertNear(new Vector3(3f, 3f, 0f), fresh.Size);
        // The destroyed box can still be read, and it keeps its first size: changing the sprite
        // does not refit a box that already exists.
        AssertNear(new Vector3(2f, 1f, 0f), old.Size);
    }

    [Fact]
    public void ASizeOrCentreSetByCodeIsKept()
    {
        var sized = Show(new SceneObject("sized"), "a 3 x 1 x 2 box mesh").AddComponent<BoxCollider>();
        sized.Size = new Vector3(0.2f);
        var centred = Show(new SceneObject("centred"), "a 3 x 1 x 2 box mesh").AddComponent<BoxCollider>();
        centred.Center = new Vector3(0f, 1f, 0f);
        _host.Step();

        AssertNear(new Vector3(0.2f), sized.Size);
        // Setting just the centre gives up the fit of the size as well, so it is the default cube
        // and not the mesh's 3 x 1 x 2.
        AssertNear(Vector3.One, centred.Size);
        AssertNear(new Vector3(0f, 1f, 0f), centred.Center);
    }

    private static SceneObject Show(SceneObject o, string look)
    {
        switch (look)
        {
            case "a 200 x 100 sprite, pivot in the middle":
                o.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(new Texture(200, 100), new Rect(0, 0, 200, 100), new Vector2(0.5f));
                break;
            case "a 64 x 128 sprite at 32 pixels a unit, pivot at the bottom":
                o.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(new Texture(64, 128), new Rect(0, 0, 64, 128), new Vector2(0.5f, 0f), 32f);
                break;
            case "a 3 x 1 x 2 box mesh":
                o.AddComponent<MeshRenderer>().Mesh = MeshBuilder.Box(3f, 1f, 2f);
                break;
            case "a sprite renderer with no sprite and a 0.5 m cube":
                o.AddComponent<SpriteRenderer>();
                o.AddComponent<MeshRenderer>().Mesh = MeshBuilder.Cube(0.5f);
                break;
        }

        return o;
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
