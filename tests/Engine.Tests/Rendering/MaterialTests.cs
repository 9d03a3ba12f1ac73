/*
 * Pins down which renderers see a change to a material, when emission counts, and how hex text
 * becomes a colour. Reading Material or Materials swaps a private copy into the renderer, while
 * SharedMaterial and SharedMaterials hand out whatever is in the slots at that moment. The
 * renderer tests therefore depend on the order of reads and writes.
 */
using System.Numerics;
using Bladeholm.Engine.Rendering;
using Xunit;
using Bladeholm.Engine.Hosting;

namespace Bladeholm.Engine.Tests.Rendering;

public sealed class MaterialTests
{
    [Fact]
    public void Own_copy_is_made_once_on_access_and_leaves_the_shared_material_alone()
    {
        using var host = new HeadlessHost();
        var shared = new Material(Color.Grey, "Stone");
        var a = new SceneObject("a").AddComponent<MeshRenderer>();
        var b = new SceneObject("b").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        // This read makes the copy and stores it in the renderer's slot, which is why
        // SharedMaterial on the same renderer returns the copy from here on.
        var own = a.Material!;
        own.Color = Color.Red;

        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        Assert.Equal(Color.Grey, shared.Color);
        Assert.Same(shared, b.SharedMaterial);

        // Assigning a material again means the next access copies that one.
        a.SharedMaterial = shared;
        Assert.NotSame(own, a.Material);
        Assert.Equal(Color.Grey, a.Material!.Color);
    }

    [Fact]
    public void Materials_copies_every_slot_and_shared_changes_reach_all_users()
    {
        using var host = new HeadlessHost();
        var body = new Material("Body");
        var trim = new Material("Trim");
        var r1 = new SceneObject("r1").AddComponent<SkinnedMeshRenderer>();
        var r2 = new SceneObject("r2").AddComponent<SkinnedMeshRenderer>();
        r1.SharedMaterials = [body, trim];
        r2.SharedMaterials = [body, trim];

        var copies = r1.Materials;
        Assert.Equal(2, copies.Length);
        Assert.NotSame(body, copies[0]);
        Assert.NotSame(trim, copies[1]);
        Assert.Same(copies[1], r1.GetSharedMaterial(1));

        // SharedMaterial is the first slot, so this writes to body itself. r1 swapped body for its
        // copy when Materials was read, so its offset stays zero.
        r2.SharedMaterial!.MainTextureOffset = new Vector2(0.25f, 0);
        Assert.Equal(new Vector2(0.25f, 0), body.MainTextureOffset);
        Assert.Equal(Vector2.Zero, r1.SharedMaterial!.MainTextureOffset);
    }

    [Fact]
    public void Emission_shows_only_while_its_keyword_is_on_and_copies_switch_alone()
    {
        var m = new Material { EmissionColor = new Color(2f, 0.5f, 0f) };
        Assert.Equal(Color.Black, m.ActiveEmission);

        m.EnableKeyword("_EMISSION");
        Assert.True(m.IsKeywordEnabled("_EMISSION"));
        Assert.Equal(new Color(2f, 0.5f, 0f), m.ActiveEmission);

        // The clone must hold its own keyword state: switching the keyword off there may not reach
        // m.
        var copy = m.Clone();
        copy.DisableKeyword("_EMISSION");
        Assert.Equal(Color.Black, copy.ActiveEmission);
        Assert.True(m.IsKeywordEnabled("_EMISSION"));

        m.DisableKeyword("_EMISSION");
        Assert.False(m.IsKeywordEnabled("_EMISSION"));
        Assert.Equal(Color.Black, m.ActiveEmission);
    }

    /// <summary>
    /// Each pair of digits is divided by 255: 80 is 128 / 255 = 0.50196 and 40 is 64 / 255 =
    /// 0.25098. The leading # is optional, case does not matter, and alpha is 1 when left out.
    /// Unreadable text gives white instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 1f, 0.50196f, 0f, 1f)]
    [InlineData("80ff0040", 0.50196f, 1f, 0f, 0.25098f)]
    [InlineData("#fff", 1f, 1f, 1f, 1f)]
    [InlineData("not a colour", 1f, 1f, 1f, 1f)]
    public void Hex_colours_parse_and_bad_text_falls_back_to_white(string hex, float r, float g, float b, float a)
    {
        var c = Color.FromHex(hex);
        Assert.Equal(r, c.R, 3);
        Assert.Equal(g, c.G, 3);
        Assert.Equal(b, c.B, 3);
        Assert.Equal(a, c.A, 3);
    }
}
