/*
 * Checks how limbs bend toward goals on top of the animated pose. xUnit builds a new instance for
 * each test case, so a case starts with its own host, a rig with configured limbs, an Animator and
 * a Pinner. A typical test steps once to settle the pose, measures the limb, stores a goal in the
 * Pinner, then steps again and measures the result. During that second step the Pinner's hook
 * hands the stored goals to the Animator. Other tests set goals on the Animator directly, to show
 * that they last without the hook.
 */
using System.Numerics;
using Bladeholm.Engine.Animation;
using Xunit;
using Bladeholm.Engine.Hosting;

namespace Bladeholm.Engine.Tests.Animation;

/// <summary>The IK pass on the standard humanoid rig: reach, stretch, bend side, weights and the hook.</summary>
public sealed class IkTests : IDisposable
{
    /// <summary>
    /// Tolerances are in world units, with one unit taken as a metre.
    /// </summary>
    private const float Millimetre = 0.001f;
    /// <summary>
    /// A field initialiser runs before the constructor body, so the runtime exists by the time the
    /// constructor makes its SceneObject.
    /// </summary>
    private readonly HeadlessHost host = new();
    private readonly SceneObject body;
    private readonly Animator animator;
    private readonly Pinner pinner;

    /// <summary>
    /// The order matters: the rig's joints must exist before ConfigureLimbs can find them, and a
    /// failed lookup stops the test here rather than as a null limb later.
    /// </summary>
    public IkTests()
    {
        body = new SceneObject("Body");
        HumanoidRig.Build(body);
        animator = body.AddComponent<Animator>();
        Assert.True(HumanoidRig.ConfigureLimbs(animator));
        pinner = body.AddComponent<Pinner>();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The null-forgiving mark relies on the constructor having asserted that the limbs were
    /// configured.
    /// </summary>
    private IkLimb Limb(IkGoal goal) => animator.GetLimb(goal)!;

    /// <summary>
    /// Moves the body off the origin and turns it, so that a mix-up of world and body space would
    /// show as a miss.
    /// </summary>
    private void Place(float yaw)
    {
        body.Transform.Position = new Vector3(3f, 0.5f, -2f);
        body.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
    }

    // Offsets are in the body's own space, from the upper joint.
    [Theory]
    [InlineData(IkGoal.LeftHand, 0f, -0.1f, -0.3f, 0.25f)]
    [InlineData(IkGoal.RightHand, 0f, 0.2f, 0.35f, 0.1f)]
    [InlineData(IkGoal.RightHand, 90f, 0.1f, -0.2f, 0.3f)]
    [InlineData(IkGoal.LeftFoot, 0f, 0f, -0.6f, 0.3f)]
    [InlineData(IkGoal.RightFoot, -135f, 0.1f, -0.7f, -0.2f)]
    public void AReachableGoalIsReachedAndTheMiddleJointBendsToThePoleSide(IkGoal goal, float yaw, float x, float y, float z)
    {
        Place(yaw);
        host.Step();
        var limb = Limb(goal);
        // The target is built from the upper joint's position after the first step, so the offset
        // really starts at the posed shoulder or hip.
        var target = limb.Upper.Position + body.Transform.TransformDirection(new Vector3(x, y, z));
        pinner.Pin(goal, target, 1f);

        host.Step();

        Assert.True(Vector3.Distance(target, limb.End.Position) < 3 * Millimetre, $"missed by {Vector3.Distance(target, limb.End.Position)}");
        var a = limb.Upper.Position;
        var axis = Vector3.Normalize(target - a);
        var toMiddle = limb.Middle.Position - a;
        // Taking away the part of toMiddle that runs along the line to the target leaves the
        // sideways part, which is the direction of the bend. A positive dot product with the pole
        // means the elbow or knee is on the pole's side of that line.
        var bend = toMiddle - (axis * Vector3.Dot(toMiddle, axis));
        var pole = body.Transform.TransformDirection(limb.PoleDirection);
        Assert.True(Vector3.Dot(bend, pole) > 0f, "the joint bends away from its pole");
    }

    /// <summary>
    /// The goal lies about 5.1 units away (the length of 3, -1, 4), far beyond the limb. Both
    /// joints should then lie on the straight line to it: the middle one at the upper bone's
    /// length, the end one at the sum of both bones.
    /// </summary>
    [Theory]
    [InlineData(IkGoal.LeftHand)]
    [InlineData(IkGoal.RightFoot)]
    public void AnUnreachableGoalStretchesTheLimbStraightTowardIt(IkGoal goal)
    {
        host.Step();
        var limb = Limb(goal);
        var a = limb.Upper.Position;
        var target = a + new Vector3(3f, -1f, 4f);
        // Bone lengths are measured before the goal is pinned. They must survive the stretch, so a
        // limb that grew to reach its goal would fail.
        var upper = Vector3.Distance(a, limb.Middle.Position);
        var reach = upper + Vector3.Distance(limb.Middle.Position, limb.End.Position);
        pinner.Pin(goal, target, 1f);

        host.Step();

        var along = Vector3.Normalize(target - a);
        Assert.True(Vector3.Distance(a + (along * reach), limb.End.Position) < Millimetre);
        Assert.True(Vector3.Distance(a + (along * upper), limb.Middle.Position) < Millimetre);
    }

    [Fact]
    public void PositionWeightMovesTheEndPartWayFromItsPoseToTheGoal()
    {
        host.Step();
        var limb = Limb(IkGoal.LeftHand);
        var posed = limb.End.Position;
        // At weight 0.5 the hand should cover half of this offset, (0.05, 0.1, 0.1), from where
        // the pose alone would put it.
        var goal = posed + new Vector3(0.1f, 0.2f, 0.2f);
        pinner.Pin(IkGoal.LeftHand, goal, 0.5f);

        host.Step();

        Assert.True(Vector3.Distance(Vector3.Lerp(posed, goal, 0.5f), limb.End.Position) < 3 * Millimetre);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void RotationWeightTurnsTheEndJointThatFarTowardTheGoalRotation(float weight)
    {
        host.Step();
        var hand = Limb(IkGoal.RightHand).End;
        var posed = hand.Rotation;
        var goal = MathUtil.FromEulerDegrees(0f, 80f, 40f);
        pinner.Turn(IkGoal.RightHand, goal, weight);

        host.Step();

        var full = MathUtil.Angle(posed, goal);
        // The two angles are checked together: what is left to the goal and what has been turned
        // from the pose. At weight 0.5 both must be half of the full angle, which only holds if
        // the hand turns along the shortest arc between them.
        Assert.Equal(full * (1f - weight), MathUtil.Angle(hand.Rotation, goal), 1);
        Assert.Equal(full * weight, MathUtil.Angle(hand.Rotation, posed), 1);
    }

    [Fact]
    public void TheHookRunsOncePerFrameOnLayerZeroAndNotWhileTheAnimatorIsOff()
    {
        host.Step(4);
        // Frame numbers start at 1 in a new host, so this list proves one call per frame with none
        // missed or doubled.
        Assert.Equal([1, 2, 3, 4], pinner.Frames);
        Assert.All(pinner.Layers, l => Assert.Equal(0, l));

        // Here the handler is on but the animator is off; further down the two are swapped.
        // Neither alone may cause a call, so the count stays at 4 both times.
        animator.Enabled = false;
        host.Step(3);
        Assert.Equal(4, pinner.Frames.Count);

        pinner.Enabled = false;
        animator.Enabled = true;
        host.Step(2);
        Assert.Equal(4, pinner.Frames.Count);
    }

    [Fact]
    public void GoalsKeepTheirWeightsUntilChangedAndTheLimbReturnsToItsPoseAtWeightZero()
    {
        host.Step();
        var limb = Limb(IkGoal.LeftFoot);
        var restEnd = limb.End.Position;
        var restKnee = limb.Middle.Rotation;
        var target = restEnd + new Vector3(0f, 0.3f, 0.2f);

        // Set once from outside the hook: still applied frames later, and the same pose every frame.
        animator.SetIKPosition(IkGoal.LeftFoot, target);
        animator.SetIKPositionWeight(IkGoal.LeftFoot, 1f);
        host.Step();
        // The pose after one frame is compared with the pose ten frames later. A solver that
        // started from its own last result instead of the fresh pose could creep between the two.
        var first = limb.Middle.Rotation;
        host.Step(10);
        Assert.True(Vector3.Distance(target, limb.End.Position) < 3 * Millimetre);
        Assert.True(MathUtil.Angle(first, limb.Middle.Rotation) < 0.01f);
        Assert.Equal(1f, animator.GetIKPositionWeight(IkGoal.LeftFoot));

        animator.SetIKPositionWeight(IkGoal.LeftFoot, 0f);
        host.Step();
        Assert.True(Vector3.Distance(restEnd, limb.End.Position) < 1e-4f);
        Assert.True(MathUtil.Angle(restKnee, limb.Middle.Rotation) < 0.01f);
    }

    [Fact]
    public void AWeightWithoutAGoalPositionLeavesTheLimbAsPosed()
    {
        host.Step();
        var hand = Limb(IkGoal.RightHand).End;
        var posed = hand.Position;
        // Full weights are given but no goal position or rotation was ever set, so the hand must
        // stay put and not be pulled to some default point.
        animator.SetIKPositionWeight(IkGoal.RightHand, 1f);
        animator.SetIKRotationWeight(IkGoal.RightHand, 1f);
        host.Step(2);
        Assert.True(Vector3.Distance(posed, hand.Position) < 1e-5f);
    }

    [Fact]
    public void IkWorksOnTopOfAPlayingClip()
    {
        // The last key equals the first, so the loop wraps without a jump in the arm's pose.
        var swing = new AnimationClip("swing", 1f, loop: true)
            .RotationKey(HumanoidRig.RightUpperArm, 0f, new Vector3(-60f, 0f, 0f))
            .RotationKey(HumanoidRig.RightUpperArm, 0.5f, new Vector3(-20f, 0f, 20f))
            .RotationKey(HumanoidRig.RightUpperArm, 1f, new Vector3(-60f, 0f, 0f));
        animator.AddState("Swing", swing);
        animator.Play("Swing");
        host.Step();
        // The clip holds only rotation keys, so the shoulder stays in place and one world target
        // can serve for the frames that follow, while the pose under it changes.
        var target = Limb(IkGoal.RightHand).Upper.Position + new Vector3(0.15f, -0.2f, 0.3f);
        pinner.Pin(IkGoal.RightHand, target, 1f);

        for (var i = 0; i < 20; i++)
        {
            host.Step();
            Assert.True(Vector3.Distance(target, Limb(IkGoal.RightHand).End.Position) < 3 * Millimetre);
        }
    }

    [Fact]
    public void AWeightedGoalWithoutALimbIsReportedOnce()
    {
        // This animator is never given limbs. Its goal is weighted over three frames, yet the
        // message may appear once only.
        var bare = new SceneObject("Bare");
        var a = bare.AddComponent<Animator>();
        // The log is shared by the whole process, so lines from earlier tests must go before the
        // count.
        Log.ClearRecent();
        a.SetIKPosition(IkGoal.LeftHand, Vector3.One);
        a.SetIKPositionWeight(IkGoal.LeftHand, 1f);
        host.Step(3);
        Assert.Single(Log.RecentLines, l => l.Text.Contains("no limb for LeftHand", StringComparison.Ordinal));
    }

    private sealed class Pinner : Behaviour, IAnimatorIKHandler
    {
        /// <summary>
        /// Holds one entry per goal, so pinning a goal again replaces the old value. Entries are
        /// not removed, which means a pin is applied again at each hook call.
        /// </summary>
        private readonly Dictionary<IkGoal, (Vector3 Pos, float W)> pins = new();
        private readonly Dictionary<IkGoal, (Quaternion Rot, float W)> turns = new();

        public List<int> Frames { get; } = new();

        public List<int> Layers { get; } = new();

        public void Pin(IkGoal goal, Vector3 position, float weight) => pins[goal] = (position, weight);

        public void Turn(IkGoal goal, Quaternion rotation, float weight) => turns[goal] = (rotation, weight);

        public void OnAnimatorIK(int layer)
        {
            Frames.Add(Time.FrameCount);
            Layers.Add(layer);
            // Needs an Animator on the same object; the lookup is done at each call.
            var animator = GetComponent<Animator>()!;
            // Goals without an entry are left untouched, so values set straight on the Animator
            // are not overwritten from here.
            foreach (var (goal, pin) in pins)
            {
                animator.SetIKPosition(goal, pin.Pos);
                animator.SetIKPositionWeight(goal, pin.W);
            }

            foreach (var (goal, turn) in turns)
            {
                animator.SetIKRotation(goal, turn.Rot);
                animator.SetIKRotationWeight(goal, turn.W);
            }
        }
    }
}
