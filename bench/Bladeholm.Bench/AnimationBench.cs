/*
 * Measures what animation and tweening add to a frame by running three headless hosts in turn: an
 * empty one, one with animated humanoids and one with looping tweens. Frame builds, warms up and
 * times one host, and Run prints the figures with the empty host's median taken off. While the
 * humanoids run, their Driver components switch clips and set IK goals, and the "Step" events in
 * the clips raise the static Driver.Steps. Run reads that counter last, so the exit code also
 * shows whether clip events arrived.
 */
using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Animation;
using Bladeholm.Engine.Tweens;
using Bladeholm.Engine.Hosting;

namespace Bladeholm.Bench;

/// <summary>
/// An arena's worth of motion: 40 humanoids cross-fading between clips with both feet and a hand on IK,
/// and 300 looping tweens, each measured against the bare frame loop.
/// </summary>
public sealed class AnimationBench : IBenchmark
{
    private const int Characters = 40;
    private const int TweenCount = 300;
    private const int Frames = 2000;

    public string Name => "animation";

    public string Description => "40 animated humanoids with IK, 300 looping tweens: ms and bytes per frame";

    public int Run(string[] args)
    {
        var bare = Frame(_ => { });
        var anim = Frame(BuildCharacters);
        var tweens = Frame(BuildTweens);
        // The bare loop is compared with itself here, so its own row shows +0.000.
        Report("bare frame loop", bare, bare);
        Report($"{Characters} humanoids, fades + 3 IK goals", anim, bare);
        Report($"{TweenCount} tweens", tweens, bare);
        Console.WriteLine($"clip events delivered to behaviours: {Driver.Steps}");
        // Steps also counts events raised during warm-up; zero means no clip event reached a
        // Driver, and the run fails.
        return Driver.Steps > 0 ? 0 : 1;
    }

    private static void Report(string what, (double Median, double P95, double Bytes) r, (double Median, double P95, double Bytes) bare) =>
        Console.WriteLine($"{what,-36} median {r.Median:F3} ms (+{r.Median - bare.Median:F3} over bare), p95 {r.P95:F3} ms, {r.Bytes:F1} bytes per frame");

    private static (double Median, double P95, double Bytes) Frame(Action<HeadlessHost> build)
    {
        using var host = new HeadlessHost();
        build(host);
        host.Step(300); // warm-up: JIT, bindings, list growth
        var times = Measure.Frames(host, Frames, out var bytes);
        // The cast keeps fractions: 500 bytes over 2000 frames prints as 0.3, not 0.
        return (Measure.Median(times), Measure.Percentile(times, 0.95), bytes / (double)Frames);
    }

    private static void BuildCharacters(HeadlessHost host)
    {
        var clips = new[] { Swing("Idle", 2f, 5f), Swing("Walk", 1f, 35f), Swing("Attack", 0.6f, 70f) };
        for (var i = 0; i < Characters; i++)
        {
            var body = new SceneObject($"Knight{i}");
            // Rows of eight, two units apart: i = 13 is column 5, row 1, so (10, 0, 2). The second
            // division must stay an integer one.
            body.Transform.Position = new Vector3(i % 8 * 2f, 0f, i / 8 * 2f);
            HumanoidRig.Build(body);
            var animator = body.AddComponent<Animator>();
            foreach (var c in clips)
            {
                // States are named after their clips, and these names must match Driver.States,
                // which CrossFade uses.
                animator.AddState(c.Name, c);
            }

            HumanoidRig.ConfigureLimbs(animator);
            animator.Play("Idle", i / (float)Characters);
            var driver = body.AddComponent<Driver>();
            // Set after the component is added, which is early enough because only OnFrame reads
            // it.
            driver.Phase = i;
        }
    }

    private static void BuildTweens(HeadlessHost host)
    {
        for (var i = 0; i < TweenCount; i++)
        {
            var o = new SceneObject($"Prop{i}");
            // The remainder splits the 300 props evenly: 100 scale, 100 move and 100 rotate.
            switch (i % 3)
            {
                case 0:
                    Tweens.Scale(o, new Vector3(1.1f, 1.1f, 1f), 0.5f).SetEase(Ease.EaseOutElastic).SetLoops(LoopType.PingPong);
                    break;
                case 1:
                    Tweens.Move(o, new Vector3(0.2f, i, 0f), 0.5f).SetEase(Ease.EaseOutSine).SetLoops(LoopType.PingPong);
                    break;
                default:
                    Tweens.Rotate(o, new Vector3(0f, -150000f, 0f), 90f).SetSpeedBased().SetLoops(LoopType.Loop);
                    break;
            }
        }
    }

    // Eleven joints keyed five times each: arms and legs swinging by the given angle.
    private static AnimationClip Swing(string name, float length, float degrees)
    {
        var clip = new AnimationClip(name, length, loop: true);
        string[] joints =
        [
            HumanoidRig.Spine, HumanoidRig.Chest, HumanoidRig.Head,
            HumanoidRig.LeftUpperArm, HumanoidRig.LeftLowerArm, HumanoidRig.RightUpperArm, HumanoidRig.RightLowerArm,
            HumanoidRig.LeftUpperLeg, HumanoidRig.LeftLowerLeg, HumanoidRig.RightUpperLeg, HumanoidRig.RightLowerLeg,
        ];
        for (var j = 0; j < joints.Length; j++)
        {
            for (var k = 0; k <= 4; k++)
            {
                // The five keys span one full sine turn, so the first and last agree and the loop
                // closes. Adding j shifts the joints against each other. With j = 0, k = 1 and 35
                // degrees, the key at a quarter of the length is (35, 7, 0).
                var a = MathF.Sin((k / 4f * MathF.Tau) + j) * degrees;
                clip.RotationKey(joints[j], k / 4f * length, new Vector3(a, a * 0.2f, 0f));
            }
        }

        // The hips also end where they start. The event at 0.5 falls inside the shortest clip, 0.6
        // long, and its name matches Driver.Step.
        clip.PositionKey(HumanoidRig.Hips, 0f, new Vector3(0f, 0.95f, 0f))
            .PositionKey(HumanoidRig.Hips, length / 2f, new Vector3(0f, 0.9f, 0f))
            .PositionKey(HumanoidRig.Hips, length, new Vector3(0f, 0.95f, 0f))
            .AddEvent(0.5f, "Step");
        return clip;
    }

    /// <summary>Switches state now and then and keeps the feet on the ground and the sword hand on a grip.</summary>
    private sealed class Driver : Behaviour, IAnimatorIKHandler
    {
        private static readonly string[] States = ["Idle", "Walk", "Attack"];
        private Animator animator = null!;
        private int frames;
        /// <summary>
        /// Static, so all drivers share it and it outlives the host they ran in.
        /// </summary>
        public static int Steps;
        public int Phase;

        protected internal override void OnCreate() => animator = GetComponent<Animator>()!;

        protected internal override void OnFrame()
        {
            if (++frames % 45 == 0)
            {
                // Switches on every 45th frame. With Phase 0, frame 45 picks Walk, 90 Attack and
                // 135 Idle; other phases start elsewhere in the cycle, so neighbours do not fade
                // to the same state.
                animator.CrossFade(States[(frames / 45 + Phase) % States.Length], 0.25f);
            }
        }

        public void Step() => Steps++;

        public void OnAnimatorIK(int layer)
        {
            // Goals are offsets from the body's position along world axes. The feet get different
            // heights, and the hand is only half weighted, so the clip still shows in it.
            var root = Transform.Position;
            animator.SetIKPosition(IkGoal.LeftFoot, root + new Vector3(-0.1f, 0.08f, 0.1f));
            animator.SetIKPositionWeight(IkGoal.LeftFoot, 1f);
            animator.SetIKPosition(IkGoal.RightFoot, root + new Vector3(0.1f, 0.12f, -0.05f));
            animator.SetIKPositionWeight(IkGoal.RightFoot, 1f);
            animator.SetIKPosition(IkGoal.RightHand, root + new Vector3(0.3f, 1.1f, 0.35f));
            animator.SetIKPositionWeight(IkGoal.RightHand, 0.5f);
            animator.SetIKRotation(IkGoal.RightHand, Quaternion.Identity);
            animator.SetIKRotationWeight(IkGoal.RightHand, 0.5f);
        }
    }
}
