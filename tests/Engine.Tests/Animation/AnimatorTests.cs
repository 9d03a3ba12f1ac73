/*
 * Steps a headless host by fixed frames and checks what an Animator does to a small rig. The
 * constructor builds Knight, Shoulder and Arm and registers the states; a test then plays or fades
 * to a state, steps the host, and reads the arm's local pose and the animator's clock. Time
 * advances only through Step, so frame counts convert exactly: 20 steps are one second. The time
 * scale and the recent log lines are static, so the first is reset around each test and the second
 * is cleared before lines are counted.
 */
using System.Numerics;
using Bladeholm.Engine.Animation;
using Xunit;
using Bladeholm.Engine.Hosting;

namespace Bladeholm.Engine.Tests.Animation;

/// <summary>States, timing, cross-fades and the enabled switch, on a two-joint rig at 20 frames a second.</summary>
public sealed class AnimatorTests : IDisposable
{
    private const float Frame = 0.05f;
    private readonly HeadlessHost host = new(Frame);
    private readonly SceneObject knight;
    private readonly Transform arm;
    private readonly Animator animator;

    public AnimatorTests()
    {
        // Static state that an earlier test may have changed, so it is set before anything plays.
        Time.TimeScale = 1f;
        knight = new SceneObject("Knight");
        arm = new SceneObject("Arm", new SceneObject("Shoulder", knight.Transform).Transform).Transform;
        // None of the states below holds the arm at y = 5, so an arm nobody has posed stands apart
        // from theirs.
        arm.LocalPosition = new Vector3(0f, 5f, 0f);
        // Slide names the same joint in two ways, "Arm" and "Shoulder/Arm", so both the bare name
        // and the path have to resolve. Its angle check fails if the path does not.
        animator = knight.AddComponent<Animator>();

        // "Slide": x 0 -> 1 over a second, turning 0 -> 90 degrees about y. "Left" and "Right" hold still poses.
        animator.AddState("Slide", new AnimationClip("slide", 1f)
            .PositionKey("Arm", 0f, Vector3.Zero).PositionKey("Arm", 1f, Vector3.UnitX)
            .RotationKey("Shoulder/Arm", 0f, Vector3.Zero).RotationKey("Shoulder/Arm", 1f, new Vector3(0f, 90f, 0f)));
        // The clip itself does not loop; the flag given to AddState does it. Hold and the swing
        // clip set the flag on the clip instead.
        animator.AddState("SlideLoop", new AnimationClip("slide", 1f)
            .PositionKey("Arm", 0f, Vector3.Zero).PositionKey("Arm", 1f, Vector3.UnitX), loop: true);
        animator.AddState("Left", Hold(new Vector3(-2f, 0f, 0f), 0f));
        animator.AddState("Right", Hold(new Vector3(2f, 0f, 0f), 90f));
        animator.AddState("Up", Hold(new Vector3(0f, 2f, 0f), 0f));
    }

    public void Dispose()
    {
        Time.TimeScale = 1f;
        host.Dispose();
    }

    /// <summary>
    /// With one key per track the pose is the same at any time, which leaves the blend weight as
    /// the only thing that changes during a fade.
    /// </summary>
    private static AnimationClip Hold(Vector3 position, float yaw) => new AnimationClip("hold", 1f, loop: true)
        .PositionKey("Arm", 0f, position)
        .RotationKey("Arm", 0f, new Vector3(0f, yaw, 0f));

    private float Yaw => MathUtil.WrapSigned(arm.LocalEulerAngles.Y);

    /// <summary>
    /// Normalized time is neither clamped nor wrapped: 30 steps of 0.05 s on a 1 s clip read 1.5
    /// whether the state holds or loops. Only the sampled pose differs, x = 1 when held and 0.5
    /// when looped.
    /// </summary>
    [Theory]
    [InlineData("Slide", 10, 0.5f, 0.5f, 45f)]
    [InlineData("Slide", 20, 1f, 1f, 90f)]
    [InlineData("Slide", 30, 1.5f, 1f, 90f)] // holds its last pose
    [InlineData("SlideLoop", 30, 1.5f, 0.5f, 0f)] // starts over
    public void PlayRunsTheStateOnScaledTime(string state, int frames, float normalized, float x, float yaw)
    {
        animator.Play(state);
        host.Step(frames);

        Assert.Equal(state, animator.CurrentStateName);
        Assert.Equal(normalized, animator.NormalizedTime, 3);
        Assert.Equal(x, arm.LocalPosition.X, 3);
        // SlideLoop has no rotation keys, so the yaw in its row is not compared.
        if (state == "Slide")
        {
            Assert.Equal(yaw, Yaw, 1);
        }
    }

    /// <summary>
    /// Sorted, the keys are 0, 30, 20 and 40 at 0, 1, 2 and 4 s. At 3.75 s the value is 20 + 20 x
    /// 1.75 / 2 = 37.5.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)] // held on the first key
    [InlineData(0.5f, 15f)]
    [InlineData(1f, 30f)] // the key added again at 1 s replaced the first one
    [InlineData(1.5f, 25f)]
    [InlineData(3f, 30f)]
    [InlineData(3.75f, 37.5f)]
    [InlineData(9f, 40f)] // held on the last key
    public void TracksSampleBetweenTheKeysAroundATimeWhateverOrderTheyWereAddedIn(float time, float expected)
    {
        var clip = new AnimationClip("keys", 4f);
        foreach (var (t, v) in new[] { (2f, 20f), (0f, 0f), (4f, 40f), (1f, 10f), (1f, 30f) })
        {
            clip.PositionKey("Arm", t, new Vector3(v, 0f, 0f))
                .RotationKey("Arm", t, new Vector3(0f, v, 0f))
                .FloatKey("n", t, v);
        }

        var track = clip.Track("Arm");
        Assert.Equal([0f, 1f, 2f, 4f], track.PositionKeys.Select(k => k.Time));
        Assert.Equal(expected, track.SamplePosition(time).X, 3);
        // The turns are about y alone, so the angle between two keys is linear and the same
        // expected number serves for rotation.
        Assert.Equal(expected, MathUtil.WrapSigned(MathUtil.ToEulerDegrees(track.SampleRotation(time)).Y), 2);
        Assert.Equal(expected, clip.FloatCurve("n").Sample(time), 3);
    }

    [Fact]
    public void PlayFromABehaviourPosesItsFirstTimeThatFrameAndAdvancesFromTheNext()
    {
        host.Step();
        var starter = knight.AddComponent<PlayOnFirstFrame>();
        // Set after the component is added but before the step, because OnFirstFrame reads it
        // during that step.
        starter.State = "Slide";
        host.Step();
        // Play came from inside this frame, which shows time 0. When a test calls Play between
        // steps, the next step already advances by 0.05 s.
        Assert.Equal(0f, animator.NormalizedTime);
        Assert.Equal(0f, arm.LocalPosition.X, 4);

        host.Step(10);
        Assert.Equal(0.5f, arm.LocalPosition.X, 3);
    }

    [Fact]
    public void CrossFadeBlendsBothStatesLinearlyOverItsTime()
    {
        animator.Play("Left");
        host.Step();
        animator.CrossFade("Right", 0.5f);
        // The new state counts as current as soon as the fade is asked for, while the arm still
        // moves over from Left.
        Assert.Equal("Right", animator.CurrentStateName);

        host.Step(5);
        Assert.True(animator.IsInTransition);
        Assert.Equal("Left", animator.PreviousStateName);
        Assert.Equal(0.5f, animator.TransitionProgress, 3);
        Assert.Equal(0f, arm.LocalPosition.X, 3); // halfway between -2 and 2
        Assert.Equal(45f, Yaw, 1); // halfway between 0 and 90 degrees

        host.Step(5);
        Assert.False(animator.IsInTransition);
        Assert.Equal(2f, arm.LocalPosition.X, 3);
        Assert.Equal(90f, Yaw, 1);
    }

    [Fact]
    public void AFadeInterruptedByAnotherStartsFromThePoseShownWithoutAJump()
    {
        animator.Play("Left");
        host.Step();
        animator.CrossFade("Right", 0.5f);
        host.Step(5); // x = 0, halfway
        // The second fade starts from the blended pose at x = 0. Starting from Right's full pose
        // at x = 2 would put the arm at x = 1 halfway through.
        animator.CrossFade("Up", 0.5f);
        host.Step(5);

        Assert.Equal(new Vector3(0f, 1f, 0f), Round(arm.LocalPosition)); // halfway from (0, 0) to (0, 2)
        host.Step(5);
        Assert.Equal(new Vector3(0f, 2f, 0f), Round(arm.LocalPosition));
    }

    [Fact]
    public void FadingToTheStateAlreadyPlayingKeepsItRunning()
    {
        animator.Play("Slide");
        host.Step(10);
        animator.CrossFade("Slide", 0.3f);
        host.Step(2);

        Assert.False(animator.IsInTransition);
        // 12 steps x 0.05 s = 0.6; a restart at the fade would read 0.1.
        Assert.Equal(0.6f, animator.NormalizedTime, 3);
    }

    /// <summary>
    /// The ways to stop the animator, each switched on and off by Apply.
    /// </summary>
    public enum Freeze
    {
        AnimatorDisabled,
        TimeScaleZero,
        ObjectHidden,
    }

    [Theory]
    [InlineData(Freeze.AnimatorDisabled)]
    [InlineData(Freeze.TimeScaleZero)]
    [InlineData(Freeze.ObjectHidden)]
    public void FrozenAnimatorsLeaveTheLastPoseAndItsTime(Freeze how)
    {
        animator.Play("Slide");
        host.Step(4);
        Apply(how, on: true);
        arm.LocalPosition = new Vector3(7f, 7f, 7f); // only a posing animator would undo this

        host.Step(6);
        Assert.Equal(0.2f, animator.NormalizedTime, 3);
        // A paused animator still poses, at the time it stopped at.
        Assert.Equal(how == Freeze.TimeScaleZero ? 0.2f : 7f, arm.LocalPosition.X, 4);

        Apply(how, on: false);
        host.Step(6);
        // The six frozen steps add nothing: 4 + 6 running steps make 0.5 s.
        Assert.Equal(0.5f, animator.NormalizedTime, 3);
        Assert.Equal(0.5f, arm.LocalPosition.X, 3);
    }

    [Fact]
    public void AnAnimatorThatIgnoresTheTimeScalePlaysThroughAPause()
    {
        animator.IgnoreTimeScale = true;
        animator.Play("Slide");
        // The host still steps 0.05 s of unscaled time, so ten steps reach 0.5. Dispose puts the
        // scale back.
        Time.TimeScale = 0f;
        host.Step(10);
        Assert.Equal(0.5f, arm.LocalPosition.X, 3);
    }

    [Fact]
    public void EventsFireOnceEachTimeTheStatePassesThem()
    {
        var clip = new AnimationClip("swing", 1f, loop: true).PositionKey("Arm", 0f, Vector3.Zero)
            .AddEvent(0f, "SwingStart").AddEvent(0.5f, "Hit");
        animator.AddState("Swing", clip);
        // The listener subscribes to nothing: the animator calls the method on it that has the
        // event's name. EventRaised reports the same events along with their state.
        var listener = knight.AddComponent<HitListener>();
        var raised = new List<string>();
        animator.EventRaised += e => raised.Add($"{e.StateName}:{e.Event.Name}");

        animator.Play("Swing");
        host.Step(45); // 2.25 s: starts at 0, 1 and 2, hits at 0.5 and 1.5

        Assert.Equal(2, listener.Hits);
        Assert.Equal(3, listener.Starts);
        Assert.Equal(["Swing:SwingStart", "Swing:Hit", "Swing:SwingStart", "Swing:Hit", "Swing:SwingStart"], raised);
    }

    [Fact]
    public void UnknownStatesAndJointsAreReportedOnceAndTheRestPlays()
    {
        Log.ClearRecent();
        animator.Play("Slide");
        animator.Play("Dance");
        animator.Play("Dance");
        // All three requests for the missing state leave Slide playing, and together they log a
        // single line.
        animator.CrossFade("Dance", 0.2f);
        Assert.Equal("Slide", animator.CurrentStateName);
        Assert.Single(Log.RecentLines, l => l.Text.Contains("no state 'Dance'", StringComparison.Ordinal));

        animator.AddState("Broken", new AnimationClip("broken", 1f).PositionKey("Tail", 0f, Vector3.One).PositionKey("Arm", 0f, new Vector3(3f, 0f, 0f)));
        animator.Play("Broken");
        host.Step(3);
        Assert.Equal(3f, arm.LocalPosition.X, 4);
        // The missing joint does not stop the Arm track of the same clip, and three frames of
        // posing still log it once.
        Assert.Single(Log.RecentLines, l => l.Text.Contains("joint 'Tail'", StringComparison.Ordinal));
    }

    [Fact]
    public void JointsTheNewStateDoesNotAnimateGoBackToTheirRestPose()
    {
        var hand = new SceneObject("Hand", arm).Transform;
        // The position held before Wave plays is the one the hand must return to, since Left has
        // no key for it.
        hand.LocalPosition = new Vector3(0f, -1f, 0f);
        animator.AddState("Wave", new AnimationClip("wave", 1f).PositionKey("Hand", 0f, new Vector3(1f, 1f, 1f)));
        animator.Play("Wave");
        host.Step(2);
        Assert.Equal(Vector3.One, hand.LocalPosition);

        animator.Play("Left");
        host.Step();
        Assert.Equal(new Vector3(0f, -1f, 0f), hand.LocalPosition);
    }

    [Fact]
    public void TheDefaultStatePlaysWhenTheAnimatorIsCreated()
    {
        var other = new SceneObject("Other");
        new SceneObject("Arm", other.Transform);
        var a = other.AddComponent<Animator>();
        a.AddState("Idle", Hold(new Vector3(4f, 0f, 0f), 0f));
        // Set after the component is added, yet in time: the default state starts in the step that
        // follows.
        a.DefaultState = "Idle";
        host.Step();
        Assert.Equal("Idle", a.CurrentStateName);
        Assert.Equal(4f, other.Transform.Find("Arm")!.LocalPosition.X, 4);
    }

    [Fact]
    public void BoundNumbersFollowTheClipAndBlendInFades()
    {
        // A panel whose opacity fades in while the animator is on (it starts switched off).
        var panel = new SceneObject("Panel");
        var group = panel.AddComponent<Opacity>();
        var a = panel.AddComponent<Animator>();
        a.Enabled = false;
        a.BindFloat("alpha", v => group.Alpha = v, () => group.Alpha);
        // Nothing binds "glow", so this clip also covers the report for an unbound number.
        a.AddState("Show", new AnimationClip("show", 0.5f).FloatKey("alpha", 0f, 0f).FloatKey("alpha", 0.5f, 1f).FloatKey("glow", 0f, 1f));
        a.AddState("Hide", new AnimationClip("hide", 1f, loop: true).FloatKey("alpha", 0f, 0.2f));
        a.DefaultState = "Show";
        Log.ClearRecent();
        host.Step(10);
        Assert.Equal(1f, group.Alpha); // untouched while off

        // Starting from 0 shows that the animator brings the value up. The ten steps spent
        // switched off do not count, so five more reach 0.25 s of 0.5, an alpha of 0.5.
        group.Alpha = 0f;
        a.Enabled = true;
        host.Step(5);
        Assert.Equal(0.5f, group.Alpha, 3);
        host.Step(5);
        Assert.Equal(1f, group.Alpha, 3);

        a.CrossFade("Hide", 0.5f);
        host.Step(5);
        // Show holds its last value of 1 while fading, so halfway to 0.2 is 0.6.
        Assert.Equal(0.6f, group.Alpha, 3);
        host.Step(10);
        Assert.Equal(0.2f, group.Alpha, 3);
        Assert.Single(Log.RecentLines, l => l.Text.Contains("'glow', which nothing has bound", StringComparison.Ordinal));
    }

    /// <summary>
    /// Passing true freezes and false undoes it; the default branch handles ObjectHidden by
    /// deactivating the whole knight.
    /// </summary>
    private void Apply(Freeze how, bool on)
    {
        switch (how)
        {
            case Freeze.AnimatorDisabled:
                animator.Enabled = !on;
                break;
            case Freeze.TimeScaleZero:
                Time.TimeScale = on ? 0f : 1f;
                break;
            default:
                knight.SetActive(!on);
                break;
        }
    }

    /// <summary>
    /// Rounds away small blending errors so that whole vectors can be compared for equality.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));

    private sealed class PlayOnFirstFrame : Behaviour
    {
        public string State = string.Empty;

        protected internal override void OnFirstFrame() => GetComponent<Animator>()!.Play(State);
    }

    private sealed class Opacity : Behaviour
    {
        public float Alpha = 1f;
    }

    private sealed class HitListener : Behaviour
    {
        public int Hits;
        public int Starts;

        /// <summary>
        /// This name and SwingStart must match the event names in the swing clip, or the counts
        /// stay at zero.
        /// </summary>
        public void Hit() => Hits++;

        public void SwingStart() => Starts++;
    }
}
