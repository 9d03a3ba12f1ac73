using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Melee.Rig;
using Xunit;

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

        Assert.Equal(joints.Keys.Order(), pose.Keys.Order());
        foreach (var (name, t) in joints)
        {
            var at = pose[name].Translation;
            Assert.True(Vector3.Distance(at, t.Position) < 1e-4f, $"{name}: {at} against {t.Position}");
            var up = Vector3.TransformNormal(Vector3.UnitY, pose[name]);
            Assert.True(Vector3.Distance(up, t.Up) < 1e-4f, $"{name}: up {up} against {t.Up}");
        }
    }
}
