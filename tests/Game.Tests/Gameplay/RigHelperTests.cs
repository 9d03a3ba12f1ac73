/*
 * Tests small components that work on transforms, bodies and limbs, mostly in a bare HeadlessHost
 * without a level. The host is created first because the objects live in its runtime, and it is
 * stepped so that components start before they are used. Some tests then call the component's
 * method directly, while others step the host and let the frame do the work.
 */
using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Animation;
using Bladeholm.Engine.Physics;
using EngineCamera = Bladeholm.Engine.Rendering.Camera;
using Bladeholm.Game.Gameplay;
using Bladeholm.Melee.Rig;
using Xunit;
using Bladeholm.Engine.Hosting;

namespace Bladeholm.Game.Tests.Gameplay;

public sealed class RigHelperTests
{
    private static readonly IkGoal[] Goals = [IkGoal.RightHand, IkGoal.LeftHand, IkGoal.RightFoot, IkGoal.LeftFoot];

    [Fact]
    public void With_ik_off_only_the_right_hand_is_let_go()
    {
        using var host = new HeadlessHost();
        // A first step lets the components start. The hook is then called by hand with no step
        // after it, so the weights read below are what that one call left.
        var (ik, animator) = Knight(ikActive: false);
        host.Step();
        foreach (var g in Goals)
        {
            // 0.5 differs from both 0 and 1, so a goal left alone can be told from one that was
            // released or fully weighted.
            animator.SetIKPositionWeight(g, 0.5f);
            animator.SetIKRotationWeight(g, 0.5f);
        }

        ik.OnAnimatorIK(0);

        foreach (var g in Goals)
        {
            var expected = g == IkGoal.RightHand ? 0f : 0.5f;
            Assert.Equal(expected, animator.GetIKPositionWeight(g));
            Assert.Equal(expected, animator.GetIKRotationWeight(g));
        }
    }

    [Fact]
    public void With_ik_on_and_no_points_every_goal_weighs_one_and_none_is_moved()
    {
        using var host = new HeadlessHost();
        var (ik, animator) = Knight(ikActive: true);
        host.Step();

        ik.OnAnimatorIK(0);

        foreach (var g in Goals)
        {
            Assert.Equal(1f, animator.GetIKPositionWeight(g));
            Assert.Equal(1f, animator.GetIKRotationWeight(g));
            // Without a point, a goal's position equals the end of its own limb, so a full weight
            // pulls it nowhere.
            Assert.Equal(animator.GetLimb(g)!.End.Position, animator.GetIKPosition(g));
        }
    }

    [Fact]
    public void Set_points_pin_their_goals_during_the_animators_pass()
    {
        using var host = new HeadlessHost();
        var (ik, animator) = Knight(ikActive: true);
        var point = new SceneObject("Grip").Transform;
        point.Position = new Vector3(-0.15f, 1.2f, 0.3f);
        point.Rotation = MathUtil.FromEulerDegrees(0f, 40f, 0f);
        ik.IKPoints.leftHand = point;
        // The hook is not called by hand here; stepping has the animator run it and then solve the
        // limb, which is what brings the hand to the point.
        host.Step(3);

        Assert.Equal(point.Position, animator.GetIKPosition(IkGoal.LeftHand));
        Assert.Equal(point.Rotation, animator.GetIKRotation(IkGoal.LeftHand));
        var hand = animator.GetLimb(IkGoal.LeftHand)!.End.Position;
        // The goal is set exactly but the limb is solved towards it, so the hand may be up to 0.01
        // off. The point must stay within the arm's reach.
        Assert.True(Vector3.Distance(hand, point.Position) < 0.01f, $"the hand reached the point ({hand})");
        // Only the left hand was given a point, so the right hand's goal must not pick it up.
        Assert.NotEqual(point.Position, animator.GetIKPosition(IkGoal.RightHand));
    }

    [Fact]
    public void The_ragdoll_switch_touches_only_active_objects_bodies_first_then_colliders()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("Player");
        var rootBody = root.AddComponent<Rigidbody>();
        var rootCollider = root.AddComponent<CapsuleCollider>();
        var (armBody, armCollider) = Limb(root, "Arm", active: true);
        var (legBody, legCollider) = Limb(root, "Leg", active: false);
        var ik = root.AddComponent<IKControl>();
        ik.player = root.Transform;
        host.Step();

        // False makes the bodies kinematic and turns the colliders off; true does the reverse. The
        // inactive leg is skipped both times.
        ik.DisableRagdoll(false);
        Assert.True(rootBody.IsKinematic && armBody.IsKinematic);
        Assert.False(rootCollider.Enabled || armCollider.Enabled);
        Assert.False(legBody.IsKinematic);
        Assert.True(legCollider.Enabled);

        // The leg is set to the opposite of what the next call writes to active bodies, so that a
        // leg wrongly included would show.
        legBody.IsKinematic = true;
        ik.DisableRagdoll(true);
        Assert.False(rootBody.IsKinematic || armBody.IsKinematic);
        Assert.True(rootCollider.Enabled && armCollider.Enabled);
        Assert.True(legBody.IsKinematic, "the inactive leg keeps what it had");
    }

    [Fact]
    public void ChangeBehaviour_restores_the_latest_enabled_pose_while_the_marker_stays_at_the_first()
    {
        using var host = new HeadlessHost();
        var arena = new SceneObject("Arena");
        // The parent is moved and turned so that local and world poses differ; a pose saved in one
        // space and restored in the other would fail.
        arena.Transform.Position = new Vector3(10f, 0f, 0f);
        arena.Transform.Rotation = MathUtil.FromEulerDegrees(0f, 90f, 0f);
        var enemy = new SceneObject("Enemy", arena.Transform);
        enemy.Transform.LocalPosition = new Vector3(1f, 0f, 2f);
        enemy.Transform.LocalEulerAngles = new Vector3(0f, 30f, 0f);
        var save = enemy.AddComponent<SaveBehaviour>();
        host.Step();

        var marker = save.dummyTarget!;
        Assert.Equal("Dummy Target", marker.SceneObject.Name);
        Assert.Same(arena.Transform, marker.Parent);
        AssertNear(new Vector3(1f, 0f, 2f), marker.LocalPosition);

        // Switching the object off, moving it and switching it on again makes it save a second
        // pose, here (-3, 0, 4) with a turn of 200 degrees. The marker keeps the first.
        enemy.SetActive(false);
        enemy.Transform.LocalPosition = new Vector3(-3f, 0f, 4f);
        enemy.Transform.LocalEulerAngles = new Vector3(0f, 200f, 0f);
        enemy.SetActive(true);
        host.Step();
        // A third pose, set while enabled, is not saved, and ChangeBehaviour has to discard it.
        enemy.Transform.LocalPosition = new Vector3(7f, 1f, 7f);
        enemy.Transform.LocalEulerAngles = new Vector3(0f, 10f, 0f);

        save.ChangeBehaviour();

        AssertNear(new Vector3(-3f, 0f, 4f), enemy.Transform.LocalPosition);
        Assert.Equal(200f, enemy.Transform.LocalEulerAngles.Y, 2);
        AssertNear(new Vector3(1f, 0f, 2f), marker.LocalPosition);
        // Being enabled twice must not leave two markers.
        Assert.Single(host.Runtime.AllObjects(), o => o.Name == "Dummy Target");
    }

    [Fact]
    public void RotateAroundTarget_circles_a_target_and_stays_still_without_one()
    {
        using var host = new HeadlessHost();
        var centre = new SceneObject("Centre");
        var orbiter = new SceneObject("Orbiter");
        orbiter.Transform.Position = new Vector3(0f, 0f, -5f);
        var rotate = orbiter.AddComponent<RotateAroundTarget>();
        Assert.Equal(3f, rotate.speed);

        host.StepSeconds(1f);
        Assert.Equal(new Vector3(0f, 0f, -5f), orbiter.Transform.Position);
        Assert.Equal(Quaternion.Identity, orbiter.Transform.Rotation);

        rotate.target = centre.Transform;
        host.StepSeconds(1f);
        var p = orbiter.Transform.Position;
        // The orbiter starts at Z -5 looking along +Z, so its own left is towards negative X.
        Assert.True(p.X < -2f, $"moved to its own left ({p})");
        // The centre lies at the origin, so the direction to it is the negated position.
        var toCentre = Vector3.Normalize(-p);
        Assert.True(Vector3.Dot(orbiter.Transform.Forward, toCentre) > 0.999f, "faces the target");
    }

    [Fact]
    public void MouseLookAt_turns_toward_the_pointer_ray_half_the_camera_distance_out()
    {
        using var host = new HeadlessHost();
        host.Input.ScreenSize = new Vector2(800f, 600f);
        var camObj = new SceneObject("Main Camera") { Tag = EngineCamera.MainCameraTag };
        camObj.Transform.Position = new Vector3(0f, 0f, -10f);
        var cam = camObj.AddComponent<EngineCamera>();
        var turret = new SceneObject("Turret");
        turret.AddComponent<MouseLookAt>();
        host.Step();
        // On an 800 by 600 screen this is 300 right of the middle and 200 above it, as pointer Y
        // counts down from the top. PointerToScreenPoint converts it before the ray is cast.
        host.Input.SetPointer(new Vector2(700f, 100f));
        host.Step();

        var ray = cam.ScreenPointToRay(cam.PointerToScreenPoint(new Vector2(700f, 100f)));
        // The camera is 10 units from the turret, so half the distance puts the aim point 5 along
        // the ray.
        var aim = ray.Origin + (ray.Direction * 5f);
        var want = Vector3.Normalize(aim - turret.Transform.Position);
        // A dot product above 0.999 allows about 2.5 degrees between the two directions.
        Assert.True(Vector3.Dot(turret.Transform.Forward, want) > 0.999f);
        Assert.True(turret.Transform.Forward.X > 0.1f && turret.Transform.Forward.Y > 0.1f, "up and to the right");
    }

    private static (IKControl Ik, Animator Animator) Knight(bool ikActive)
    {
        // Built without physics or trails, as these tests need only the animated skeleton and its
        // limbs.
        var k = KnightBuilder.Build(null, new KnightLook { Physics = false, Trails = false });
        var ik = k.Root.AddComponent<IKControl>();
        ik.player = k.Root.Transform;
        ik.ikActive = ikActive;
        return (ik, k.Animator);
    }

    private static (Rigidbody, Collider) Limb(SceneObject parent, string name, bool active)
    {
        // The active flag goes in at construction, so an inactive limb is already off when its
        // body and collider are added.
        var o = new SceneObject(name, parent.Transform, active);
        var body = o.AddComponent<Rigidbody>();
        var col = o.AddComponent<SphereCollider>();
        return (body, col);
    }

    /// <summary>
    /// The 0.001 allowance takes up float rounding from the parent's rotation.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
