/*
 * Compares WorldBounds of sprite and skinned renderers with boxes worked out by hand. No test
 * calls Step, so the bounds have to reflect the transforms and active states as they are when
 * read.
 */
using System.Numerics;
using Bladeholm.Engine.Rendering;
using Xunit;
using Bladeholm.Engine.Hosting;

namespace Bladeholm.Engine.Tests.Rendering;

/// <summary>What the renderers say they cover: the box the desktop culls by and frames shadows with.</summary>
public sealed class RendererBoundsTests
{
    /// <summary>
    /// The pivot is the fraction of the sprite that lies on the object's position. Scaled by 2 the
    /// sprite measures 2 x 1, so pivot (0, 0) runs from X 10 to 12 and pivot (1, 1) from 8 to 10.
    /// </summary>
    public static TheoryData<float, float, Vector3, Vector3> Pivots => new()
    {
        // pivot, and the world box of a 100 x 50 px sprite (1 x 0.5 units) on an object at (10, 0, 0) scaled 2
        { 0.5f, 0.5f, new Vector3(9f, -0.5f, 0f), new Vector3(11f, 0.5f, 0f) },
        { 0f, 0f, new Vector3(10f, 0f, 0f), new Vector3(12f, 1f, 0f) },
        { 1f, 1f, new Vector3(8f, -1f, 0f), new Vector3(10f, 0f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Pivots))]
    public void A_sprite_made_from_part_of_a_texture_sits_around_its_pivot(float px, float py, Vector3 min, Vector3 max)
    {
        using var host = new HeadlessHost();
        var texture = new Texture(400, 100);
        // The rectangle is in pixels and UvRect in fractions of the texture: 100 / 400 = 0.25 and
        // 50 / 100 = 0.5.
        var sprite = Sprite.Create(texture, new Rect(100, 50, 100, 50), new Vector2(px, py));
        Assert.Equal(new Rect(0.25f, 0.5f, 0.25f, 0.5f), sprite.UvRect);

        var obj = new SceneObject("sign");
        obj.Transform.Position = new Vector3(10f, 0f, 0f);
        obj.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        var r = obj.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;

        var b = r.WorldBounds;
        Assert.True(Vector3.Distance(min, b.Min) < 1e-4f && Vector3.Distance(max, b.Max) < 1e-4f, $"{b.Min} .. {b.Max}");
        // 350 + 100 reaches past the 400 px width, which must throw.
        Assert.Throws<ArgumentOutOfRangeException>(() => Sprite.Create(texture, new Rect(350, 0, 100, 50), Vector2.Zero));
    }

    [Fact]
    public void A_figures_box_follows_its_joints_and_leaves_out_the_parts_of_hidden_ones()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("knight");
        var arm = new SceneObject("arm", root.Transform);
        arm.Transform.LocalPosition = new Vector3(1f, 1f, 0f);
        var r = root.AddComponent<SkinnedMeshRenderer>();
        r.AddPart(root.Transform, MeshBuilder.Cube(), Vector3.Zero);
        // The last argument shifts the part within its joint. The arm cube's centre is (1, 1.5, 0)
        // and its half size 0.25, giving the maximum (1.25, 1.75); the Z of 0.5 comes from the
        // body cube.
        r.AddPart(arm.Transform, MeshBuilder.Cube(0.5f), new Vector3(0f, 0.5f, 0f));

        Assert.Equal(new Vector3(-0.5f), r.WorldBounds.Min);
        Assert.Equal(new Vector3(1.25f, 1.75f, 0.5f), r.WorldBounds.Max);

        // The swing moves the arm; hiding it takes its part out of the box.
        arm.Transform.LocalPosition = new Vector3(-3f, 1f, 0f);
        Assert.Equal(-3.25f, r.WorldBounds.Min.X, 4);
        arm.SetActive(false);
        // The second argument is the half size, so this is the unit cube of the root alone.
        Assert.Equal(new Bounds(Vector3.Zero, new Vector3(0.5f)), r.WorldBounds);
    }
}
