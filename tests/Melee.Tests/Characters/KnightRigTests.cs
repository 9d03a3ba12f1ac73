/*
 * Compares two routes to the same body: a rest pose worked out as matrices against joints built as
 * scene objects, and a knight that changes armour against one built in it. A headless host is
 * created before any object and is never stepped, since the results are there as soon as the calls
 * return.
 */
using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Rendering;
using Bladeholm.Melee.Rig;
using Xunit;
using Bladeholm.Engine.Hosting;

namespace Bladeholm.Melee.Tests.Characters;

public sealed class KnightRigTests
{
    /// <summary>The icons draw the body from the rest pose worked out without scene objects: it must be the built rig's.</summary>
    [Fact]
    public void The_rest_pose_puts_every_joint_where_the_built_rig_has_it()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("Knight");
        var joints = KnightRig.Build(root.Transform);
        var pose = KnightRig.RestPose();

        // The loop below walks the built joints only, so this check is what catches a joint that
        // exists only in the pose. Sorting takes dictionary order out of it.
        Assert.Equal(joints.Keys.Order(), pose.Keys.Order());
        foreach (var (name, t) in joints)
        {
            var at = pose[name].Translation;
            Assert.True(Vector3.Distance(at, t.Position) < 1e-4f, $"{name}: {at} against {t.Position}");
            // Position alone would miss a tilted joint. TransformNormal ignores translation, which
            // leaves just the direction of the joint's up axis.
            var up = Vector3.TransformNormal(Vector3.UnitY, pose[name]);
            Assert.True(Vector3.Distance(up, t.Up) < 1e-4f, $"{name}: up {up} against {t.Up}");
        }
    }

    /// <summary>Changing armour changes the body's shape as well as its material, as building in that armour would.</summary>
    [Theory]
    [InlineData(1, 3)]
    [InlineData(3, 2)]
    [InlineData(2, 1)]
    public void Putting_on_another_armour_reshapes_the_body_as_a_knight_built_in_it(int from, int to)
    {
        using var host = new HeadlessHost();
        var knight = KnightBuilder.Build(null, KnightLook.Player(armour: from) with { Physics = false });
        var built = KnightBuilder.Build(null, KnightLook.Player(armour: to) with { Physics = false });
        var before = Meshes(knight.BodyRenderer);

        knight.BodyRenderer.GetComponent<KnightOutfit>()!.SetArmour(to);

        // Makes sure the two armours really differ in shape; otherwise the next comparison could
        // pass with nothing changed.
        Assert.NotEqual(before, Meshes(knight.BodyRenderer));
        Assert.Equal(Meshes(built.BodyRenderer), Meshes(knight.BodyRenderer));
        Assert.Equal(KnightMaterials.Armour(to).Name, knight.BodyRenderer.GetSharedMaterial(KnightMaterials.ArmourSlot)!.Name);
        // Both knights use the same joint names, so the text comparison cannot tell whose joints
        // the parts hang on.
        Assert.All(knight.BodyRenderer.Parts, p => Assert.True(p.Joint.IsChildOf(knight.Root.Transform), $"{p.Joint.SceneObject.Name} is not this knight's joint"));
    }

    /// <summary>
    /// Turns each part into text, so that lists compare by content, in part order, and a failure
    /// shows which part differs.
    /// </summary>
    private static List<string> Meshes(SkinnedMeshRenderer body) => [.. body.Parts.Select(p => $"{p.Joint.SceneObject.Name}/{p.MaterialIndex}/{p.Mesh.Name}/{p.Mesh.VertexCount}")];
}
