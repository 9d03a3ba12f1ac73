/*
 * Checks the tween system by stepping a headless host a fixed 0.05 seconds per frame and comparing
 * object transforms with values worked out by hand. Most tests call Start, which begins one kind
 * of tween on box and returns it with a function that turns the transform into progress from 0 to
 * 1. Counted adds a completion callback that raises the shared completions counter. Nothing moves
 * until host.Step runs, so options such as delay, loops and speed are set between creating a tween
 * and the first step.
 */
using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Tweens;
using Xunit;
using Bladeholm.Engine.Hosting;

// Outside Bladeholm.Engine, as the game sees it: in there the name Tweens means the namespace.
namespace Bladeholm.Tests.Tweening;

/// <summary>Tween timing, pacing, loops, easing and life cycle, at 20 frames a second.</summary>
public sealed class TweenTests : IDisposable
{
    /// <summary>
    /// Frame counts throughout the tests rest on this value: 20 frames make one second, and 10
    /// frames are half of a one-second tween.
    /// </summary>
    private const float Frame = 0.05f;
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists before the first
    /// SceneObject is made.
    /// </summary>
    private readonly HeadlessHost host = new(Frame);
    private readonly SceneObject parent;
    private readonly SceneObject box;
    private int completions;

    public TweenTests()
    {
        // TimeScale is static and outlives a test, so it is set here and again in Dispose; a value
        // of 0 left behind would freeze the tweens of later tests.
        Time.TimeScale = 1f;
        parent = new SceneObject("Parent");
        // The offset and the 30 degree turn make world and local values differ. The box sits at
        // local zero but world x 100 and world yaw 30, so a tween working in the wrong space
        // misses its expected numbers.
        parent.Transform.Position = new Vector3(100f, 0f, 0f);
        parent.Transform.EulerAngles = new Vector3(0f, 30f, 0f);
        box = new SceneObject("Box", parent.Transform);
    }

    public void Dispose()
    {
        Time.TimeScale = 1f;
        host.Dispose();
    }

    /// <summary>
    /// Public because public test methods take it as a parameter, which C# does not allow for a
    /// less accessible type.
    /// </summary>
    public enum Kind
    {
        Move,
        MoveLocal,
        MoveX,
        Scale,
        ScaleX,
        ScaleFrom,
        Rotate,
        RotateWorld,
        RotateAdd,
    }

    /// <summary>Starts a one-second tween of the kind and returns how far along it shows (0 start, 1 target).</summary>
    private (Tween Tween, Func<float> Progress) Start(Kind kind, float duration = 1f)
    {
        // The duration argument also serves as a speed: SpeedPacingRunsAtThatManyUnitsPerSecond
        // passes units per second and then calls SetSpeedBased. The progress functions read the
        // transform afresh on each call.
        var t = box.Transform;
        switch (kind)
        {
            case Kind.Move:
                // World (100, 0, 0) to (104, 2, 0), whatever the parent's turn.
                return (Tweens.Move(box, new Vector3(104f, 2f, 0f), duration), () => (t.Position.X - 100f) / 4f);
            case Kind.MoveLocal:
                return (Tweens.MoveLocal(box, new Vector3(4f, 2f, 0f), duration), () => t.LocalPosition.X / 4f);
            case Kind.MoveX:
                return (Tweens.MoveX(box, 104f, duration), () => (t.Position.X - 100f) / 4f);
            // The scale runs from 1 to 3, so a y of 2 gives (2 - 1) / 2 = 0.5.
            case Kind.Scale:
                return (Tweens.Scale(box, new Vector3(3f, 3f, 3f), duration), () => (t.LocalScale.Y - 1f) / 2f);
            case Kind.ScaleX:
                return (Tweens.ScaleX(box, 3f, duration), () => (t.LocalScale.X - 1f) / 2f);
            case Kind.ScaleFrom:
                // From 3 back to the scale it has (1).
                return (Tweens.ScaleFrom(box, new Vector3(3f, 3f, 3f), duration), () => (3f - t.LocalScale.Z) / 2f);
            case Kind.Rotate:
                return (Tweens.Rotate(box, new Vector3(0f, 90f, 0f), duration), () => t.LocalEulerAngles.Y / 90f);
            case Kind.RotateWorld:
                // World yaw 30 (the parent's) to 90.
                return (Tweens.RotateWorld(box, new Vector3(0f, 90f, 0f), duration), () => (t.EulerAngles.Y - 30f) / 60f);
            // RotateAdd starts from a yaw of 10 so that adding 90 (ending at 100) can be told from
            // turning to 90. Halfway the yaw is 55, giving (55 - 10) / 90 = 0.5; a turn to 90
            // would stop at a progress of 0.89.
            default:
                t.LocalEulerAngles = new Vector3(0f, 10f, 0f);
                return (Tweens.RotateAdd(box, new Vector3(0f, 90f, 0f), duration), () => (t.LocalEulerAngles.Y - 10f) / 90f);
        }
    }

    /// <summary>
    /// Returns the tween so that a call can be wrapped in place. Tweens counted in one test share a
    /// single counter.
    /// </summary>
    private Tween Counted(Tween t) => t.OnComplete(() => completions++);

    [Theory]
    [InlineData(Kind.Move)]
    [InlineData(Kind.MoveLocal)]
    [InlineData(Kind.MoveX)]
    [InlineData(Kind.Scale)]
    [InlineData(Kind.ScaleX)]
    [InlineData(Kind.ScaleFrom)]
    [InlineData(Kind.Rotate)]
    [InlineData(Kind.RotateWorld)]
    [InlineData(Kind.RotateAdd)]
    public void ALinearTweenIsHalfwayAtHalfTimeAndDoneExactlyAtItsDuration(Kind kind)
    {
        // No ease is set here or in the loop and delay tests, so their expected values rely on
        // linear being the default.
        var (tween, progress) = Start(kind);
        Counted(tween);

        host.Step(10);
        Assert.Equal(0.5f, progress(), 3);
        Assert.True(Tweens.IsTweening(box));
        Assert.Equal(0, completions);

        host.Step(10);
        Assert.Equal(1f, progress(), 3);
        Assert.True(tween.IsComplete);
        Assert.False(Tweens.IsTweening(box));
        Assert.Equal(1, completions);

        // Stepping on after the end shows that the value stays put and the callback does not fire
        // again.
        host.Step(10);
        Assert.Equal(1f, progress(), 3);
        Assert.Equal(1, completions);
    }

    /// <summary>
    /// The delay takes 10 frames and the run 20, so frame 20 is 0.5 s into the run, frame 29 is
    /// 0.95 s into it, and frame 30 completes it.
    /// </summary>
    [Theory]
    [InlineData(5, 0f, false)]
    [InlineData(10, 0f, false)]
    [InlineData(20, 0.5f, false)]
    [InlineData(29, 0.95f, false)]
    [InlineData(30, 1f, true)]
    public void ADelayHoldsTheStartThenTheTweenRunsItsFullDuration(int frames, float expected, bool done)
    {
        var (tween, progress) = Start(Kind.MoveLocal);
        Counted(tween.SetDelay(0.5f));
        host.Step(frames);
        Assert.Equal(expected, progress(), 3);
        Assert.Equal(done, tween.IsComplete);
        Assert.Equal(done ? 1 : 0, completions);
    }

    [Fact]
    public void StartValuesAreReadWhenTheDelayEnds()
    {
        Tweens.MoveLocal(box, new Vector3(10f, 0f, 0f), 1f).SetDelay(0.5f);
        host.Step(5);
        // The box is moved while the delay still runs. At 1 s the tween is halfway from 6 to 10,
        // at 8; a start value read at creation would have given 5.
        box.Transform.LocalPosition = new Vector3(6f, 0f, 0f);
        host.Step(15); // 0.5 s into the run from 6
        Assert.Equal(8f, box.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void ATweenMadeDuringAFrameShowsItsStartThatFrameAndRunsFromTheNext()
    {
        host.Step();
        // The component starts its tween from inside the next step. If that frame already counted,
        // x would be 0.2 after it and 2.2 ten frames later, instead of 0 and 2.
        box.AddComponent<TweenOnFirstFrame>();
        host.Step();
        Assert.Equal(0f, box.Transform.LocalPosition.X, 4);
        host.Step(10);
        Assert.Equal(2f, box.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void AZeroDurationTweenJumpsToItsTargetAndCompletesOnce()
    {
        Counted(Tweens.Scale(box, new Vector3(2f, 2f, 2f), 0f));
        // Three frames rather than one, to show that completion fires once and not on each frame.
        host.Step(3);
        Assert.Equal(new Vector3(2f, 2f, 2f), box.Transform.LocalScale);
        Assert.Equal(1, completions);
    }

    /// <summary>
    /// Taken from the enum itself, so a newly added ease is tested without touching this list.
    /// </summary>
    public static TheoryData<Ease> AllEases => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryEaseStartsAtZeroAndEndsAtOneWithoutAJump(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        Assert.InRange(Easing.Evaluate(ease, 0.0005f), -0.02f, 0.02f);
        Assert.InRange(Easing.Evaluate(ease, 0.9995f), 0.98f, 1.02f);
    }

    /// <summary>
    /// The sine cases can be checked by hand: sin(45°) = 0.70711 for EaseOutSine at 0.5, and (1 -
    /// cos(45°)) / 2 = 0.14645 for EaseInOutSine at 0.25.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.EaseOutSine, 0.5f, 0.70711f)]
    [InlineData(Ease.EaseInOutSine, 0.25f, 0.14645f)]
    [InlineData(Ease.EaseInQuad, 0.5f, 0.25f)]
    [InlineData(Ease.EaseOutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.EaseOutBack, 0.5f, 1.08770f)] // overshoots
    [InlineData(Ease.EaseOutElastic, 0.1f, 1.25f)] // overshoots early, then settles
    [InlineData(Ease.EaseOutBounce, 0.5f, 0.765625f)]
    public void EasesHaveTheirShape(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void TheEaseShapesTheTweenedValue()
    {
        Tweens.MoveLocal(box, new Vector3(10f, 0f, 0f), 1f).SetEase(Ease.EaseOutSine);
        host.Step(10);
        Assert.Equal(7.0711f, box.Transform.LocalPosition.X, 3);
    }

    /// <summary>
    /// A pass takes 20 frames and the count is in single passes, not round trips. Loop at frame 250
    /// is 10 frames into its 13th pass, so 0.5; PingPong at frame 25 is 5 frames into its way back,
    /// so 0.75. An even PingPong count therefore completes at the start value and an odd one at the
    /// target. A count of -1 runs on without end, and LoopType.None ignores the count.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Loop, -1, 25, 0.25f, false)]
    [InlineData(LoopType.Loop, -1, 250, 0.5f, false)]
    [InlineData(LoopType.PingPong, -1, 25, 0.75f, false)]
    [InlineData(LoopType.PingPong, -1, 40, 0f, false)]
    [InlineData(LoopType.PingPong, -1, 50, 0.5f, false)]
    [InlineData(LoopType.Loop, 3, 59, 0.95f, false)]
    [InlineData(LoopType.Loop, 3, 60, 1f, true)]
    [InlineData(LoopType.PingPong, 2, 39, 0.05f, false)]
    [InlineData(LoopType.PingPong, 2, 40, 0f, true)]
    [InlineData(LoopType.PingPong, 3, 60, 1f, true)]
    [InlineData(LoopType.None, 5, 20, 1f, true)]
    public void LoopModesRestartOrComeBackAndFiniteOnesCompleteOnce(LoopType type, int count, int frames, float expected, bool done)
    {
        var (tween, progress) = Start(Kind.MoveLocal);
        Counted(tween.SetLoops(type, count));

        host.Step(frames);
        Assert.Equal(expected, progress(), 3);
        Assert.Equal(done, tween.IsComplete);
        Assert.Equal(done ? 1 : 0, completions);

        // Two more seconds: finished tweens must hold their value and endless ones must still be
        // active. Finite loops caught one frame before their end are not checked further.
        host.Step(40);
        if (done)
        {
            Assert.Equal(expected, progress(), 3);
            Assert.Equal(1, completions);
        }
        else if (count < 0)
        {
            Assert.True(tween.IsActive);
        }
    }

    [Theory]
    [InlineData(Kind.MoveX, 2f, 20, 0.5f, false)] // 4 units along x at 2 per second: 2 seconds
    [InlineData(Kind.MoveX, 2f, 40, 1f, true)]
    [InlineData(Kind.Move, 4.472136f, 10, 0.5f, false)] // (4, 2, 0) is 4.47 units away: 1 second
    [InlineData(Kind.ScaleX, 1f, 20, 0.5f, false)] // 2 scale units at 1 per second
    [InlineData(Kind.Rotate, 45f, 20, 0.5f, false)] // 90 degrees at 45 per second
    public void SpeedPacingRunsAtThatManyUnitsPerSecond(Kind kind, float speed, int frames, float expected, bool done)
    {
        var (tween, progress) = Start(kind, speed);
        // From here the number given as duration is read as units per second, and the real
        // duration follows from the distance: 4 / 2 = 2 seconds, or 40 frames, for the first two
        // cases.
        tween.SetSpeedBased();
        host.Step(frames);
        Assert.Equal(expected, progress(), 3);
        Assert.Equal(done, tween.IsComplete);
    }

    [Fact]
    public void SpeedPacedLoopsAndFarTargetsKeepTheirPace()
    {
        // A slow pulse on x only: 0.02 units at 0.1 a second takes 0.2 s each way.
        var arrow = new SceneObject("Arrow");
        arrow.Transform.LocalScale = new Vector3(1f, 1f, 5f);
        Tweens.ScaleX(arrow, 0.98f, 0.1f).SetSpeedBased().SetLoops(LoopType.PingPong);
        // A spin toward a target so far away it just turns at 90 degrees a second.
        var spinner = new SceneObject("Spinner");
        // -150000 degrees is 416 full turns and another -240, the same facing as +120. A tween
        // that took the shortest way would turn in the opposite direction, so the check on Forward
        // also proves that the angle is not wrapped.
        Tweens.Rotate(spinner, new Vector3(0f, -150000f, 0f), 90f).SetSpeedBased().SetLoops(LoopType.Loop);

        // The shrink ends after 4 frames, so frame 6 is halfway back from 0.98 to 1, at 0.99.
        host.Step(6); // 0.3 s
        Assert.Equal(0.99f, arrow.Transform.LocalScale.X, 4);
        Assert.Equal(new Vector3(1f, 1f, 5f).Y, arrow.Transform.LocalScale.Y);
        Assert.Equal(5f, arrow.Transform.LocalScale.Z);

        host.Step(14); // 1 s: a quarter turn toward -x
        var forward = spinner.Transform.Forward;
        Assert.Equal(-1f, forward.X, 3);
        Assert.Equal(0f, forward.Z, 3);
    }

    [Fact]
    public void TimeScaleZeroFreezesTweensAndDelaysUnlessTheyIgnoreIt()
    {
        var (tween, progress) = Start(Kind.MoveLocal);
        var other = new SceneObject("Other");
        Tweens.MoveLocal(other, new Vector3(1f, 0f, 0f), 1f).SetDelay(0.5f);
        var free = new SceneObject("Free");
        Tweens.MoveLocal(free, new Vector3(1f, 0f, 0f), 1f).SetIgnoreTimeScale();
        host.Step(4);

        // Up to here 0.2 s have passed. The 30 frozen frames add nothing to the first tween or to
        // the other one's delay, while the free tween uses them to finish.
        Time.TimeScale = 0f;
        host.Step(30);
        Assert.Equal(0.2f, progress(), 3);
        Assert.Equal(0f, other.Transform.LocalPosition.X);
        Assert.True(tween.IsActive);
        Assert.Equal(1f, free.Transform.LocalPosition.X, 3);

        Time.TimeScale = 1f;
        // 4 + 16 frames give one second of scaled time: the first tween is done, and the other has
        // spent 0.5 s on its delay and 0.5 s moving.
        host.Step(16);
        Assert.Equal(1f, progress(), 3);
        Assert.Equal(0.5f, other.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void CompletionByNameReachesTheTargetOncePerTweenedObjectAndMayChainTweens()
    {
        // Two hints grow after 1 s over 0.5 s; each completion asks the lesson to shrink them 10 s later.
        var lessonObject = new SceneObject("Tutorial");
        var lesson = lessonObject.AddComponent<Lesson>();
        var hints = new[] { new SceneObject("Hint1"), new SceneObject("Hint2") };
        lesson.Hints = hints;
        foreach (var h in hints)
        {
            h.Transform.LocalScale = new Vector3(0f, 0f, 1f);
            // The callback is given as an object and a method name, so the call has to find
            // ScaleZero on the Lesson component that the object carries.
            Tweens.Scale(h, Vector3.One, 0.5f).SetDelay(1f).OnComplete(lessonObject, nameof(Lesson.ScaleZero));
        }

        // Both hints finish in the same frame, so ScaleZero runs twice, and each run starts new
        // tweens from within a completion.
        host.Step(30); // 1.5 s
        Assert.Equal(2, lesson.ScaleZeroCalls);
        Assert.All(hints, h => Assert.Equal(Vector3.One, h.Transform.LocalScale));

        host.Step(200); // 11.5 s: about to shrink
        Assert.All(hints, h => Assert.Equal(1f, h.Transform.LocalScale.X, 3));
        host.Step(10); // 12 s
        Assert.All(hints, h => Assert.Equal(new Vector3(0f, 0f, 1f), h.Transform.LocalScale));
        // Two calls times two hints makes four shrinking tweens, two on each hint, and all of them
        // run to their end.
        Assert.Equal(4, lesson.ReadyCalls); // each completion started a shrink of both hints
    }

    [Fact]
    public void TweensOfDestroyedObjectsAreDroppedQuietly()
    {
        var child = new SceneObject("Child", box.Transform);
        Counted(Tweens.Scale(box, Vector3.One * 2f, 1f));
        Counted(Tweens.MoveLocal(child, Vector3.One, 1f));
        host.Step(5);
        // The recent log lines are cleared just before the destroy, so that the last assert judges
        // what the destroy and the frames after it wrote.
        Log.ClearRecent();

        // Destroying the box takes its child along, so the tween on the child must vanish as well,
        // with neither callback run.
        SceneObject.Destroy(box);
        host.Step(30);

        Assert.Equal(0, completions);
        Assert.Equal(0, host.Runtime.GetSystem<TweenSystem>()!.Count);
        Assert.False(Tweens.IsTweening(child));
        Assert.DoesNotContain(Log.RecentLines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void CancelStopsWhereTheTweenIsWithoutCallingBack()
    {
        Counted(Tweens.MoveLocal(box, new Vector3(10f, 0f, 0f), 1f));
        Counted(Tweens.Scale(box, Vector3.One * 2f, 1f));
        var own = Counted(Tweens.MoveLocal(parent, Vector3.One, 1f));
        host.Step(5);

        // Cancel returns how many tweens it stopped, here the move and the scale. The tween on the
        // parent is untouched by it and is cancelled through its own handle.
        Assert.Equal(2, Tweens.Cancel(box));
        own.Cancel();
        host.Step(30);

        // Five frames are a quarter of the run: 10 * 0.25 = 2.5 and 1 + 0.25 = 1.25. Cancelling
        // neither goes back to the start nor jumps to the target.
        Assert.Equal(2.5f, box.Transform.LocalPosition.X, 3);
        Assert.Equal(1.25f, box.Transform.LocalScale.X, 3);
        Assert.False(Tweens.IsTweening(box));
        Assert.False(Tweens.IsTweening(parent));
        Assert.Equal(0, completions);
    }

    [Fact]
    public void SingleAxisTweensLeaveTheOtherAxesToWhoeverMovesThem()
    {
        Tweens.MoveLocalX(box, 4f, 1f);
        host.Step(5);
        // Other code changes y and z in mid-tween. A tween that wrote the whole vector from its
        // start values would set them back to 0.
        box.Transform.LocalPosition = new Vector3(box.Transform.LocalPosition.X, 7f, -3f);
        host.Step(5);
        Assert.Equal(new Vector3(2f, 7f, -3f), Round(box.Transform.LocalPosition));
    }

    [Fact]
    public void ValueTweensHandEachFrameTheirNumber()
    {
        var seen = new List<float>();
        Tweens.Value(box, 1f, 0f, 0.2f, seen.Add);
        // The run lasts 4 frames and drops by 0.25 in each. With the start value that makes five
        // numbers, and the spare steps must not add a sixth.
        host.Step(6);
        Assert.Equal([1f, 0.75f, 0.5f, 0.25f, 0f], seen.Select(v => MathF.Round(v, 3)));
    }

    /// <summary>
    /// Rounding to three decimals allows whole vectors to be compared for equality despite small
    /// float errors.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));

    private sealed class TweenOnFirstFrame : Behaviour
    {
        /// <summary>
        /// Runs inside a host step, which gives the test a tween created in the middle of a frame.
        /// </summary>
        protected internal override void OnFirstFrame() => Tweens.MoveLocal(SceneObject, new Vector3(4f, 0f, 0f), 1f);
    }

    private sealed class Lesson : Behaviour
    {
        /// <summary>
        /// The test fills this before the first completion; with the empty default ScaleZero would
        /// count its call but start nothing.
        /// </summary>
        public SceneObject[] Hints = [];
        public int ScaleZeroCalls;
        public int ReadyCalls;

        public void ScaleZero()
        {
            ScaleZeroCalls++;
            foreach (var h in Hints)
            {
                // The target keeps the hint's current z, so only x and y shrink and a hint ends at
                // (0, 0, 1). The delay and the run add up to 10.5 s after the call.
                Tweens.Scale(h, new Vector3(0f, 0f, h.Transform.LocalScale.Z), 0.5f).SetDelay(10f).OnComplete(SceneObject, nameof(Ready));
            }
        }

        public void Ready() => ReadyCalls++;
    }
}
