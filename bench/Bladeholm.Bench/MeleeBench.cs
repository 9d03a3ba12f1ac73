/*
 * Stages the same scripted melee twice, without and with hit effects, and sets both against a run
 * that has no knights. Run calls Measure for each case; Measure builds a fresh host, warms it up,
 * clears the counters and only then times the frames. Meanwhile Phases splits time and allocation
 * by marker systems, and FightStats counts events through listeners on the knights. Both come back
 * to Report, and the exit code tells whether the targets were met. The effects switch is static
 * and shared by the runs, so Measure sets it at the start and turns it on again at the end.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Physics;
using Bladeholm.Engine.Rendering;
using Bladeholm.Melee;
using Bladeholm.Melee.AI;
using Bladeholm.Melee.Camera;
using Bladeholm.Melee.Control;
using Bladeholm.Melee.Rig;
using Bladeholm.Engine.Hosting;
using Bladeholm.Engine.Input;
using Bladeholm.Melee.Characters;
using Bladeholm.Melee.Combat;
using Bladeholm.Melee.Effects;

namespace Bladeholm.Bench;

/// <summary>
/// 40 knights fighting, 20 against 20, in the headless host (one of them the player, driven through
/// the input with the orbit camera and lock-on): the whole frame (AI, control, camera, knights, physics,
/// animation) against the bare frame loop, split into its phases, and the bytes allocated per frame
/// once warm. Run once without hit effects (the fight itself) and once with them (each hit and swing
/// makes its sound object, each blocked hit a spark burst).
/// </summary>
public sealed class MeleeBench : IBenchmark
{
    private const int PerSide = 20;
    private const int WarmUp = 3600;
    /// <summary>
    /// Compared with the medians of the two fights; the 95th percentile is printed but not judged.
    /// </summary>
    private const double TargetMs = 2.0;

    /// <summary>
    /// Divisor of the per-frame figures, so it must stay above zero.
    /// </summary>
    private int _frames = 3000;

    public string Name => "melee";

    public string Description => "40 knights fighting (20 vs 20): ms and bytes per frame, by phase [--frames N]";

    public int Run(string[] args)
    {
        // IndexOf gives -1 when the option is absent; a missing, unreadable or non-positive value
        // leaves the default of 3,000 frames.
        var fi = Array.IndexOf(args, "--frames");
        if (fi >= 0 && fi + 1 < args.Length && int.TryParse(args[fi + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0)
        {
            _frames = n;
        }

        // Null stats means no knights, yet the floor, physics world and markers are still there,
        // so the difference to the fights is the cost of the knights.
        var bare = Measure(null, effects: false);
        var quiet = new FightStats();
        var steady = Measure(quiet, effects: false);
        var loud = new FightStats();
        var full = Measure(loud, effects: true);

        Console.WriteLine($"bare frame loop                      median {bare.Median:F3} ms, p95 {bare.P95:F3} ms, {bare.Bytes:F1} bytes per frame");
        Report("40 knights fighting", steady, bare, quiet);
        Report("40 knights, hit sounds and sparks", full, bare, loud);
        var events = loud.Hits + loud.Blocks + loud.Parries + loud.Swings;
        // Per-frame bytes times frames gives totals: 50 bytes more per frame over 3,000 frames is
        // 150,000, or 250 each for 600 events. Max avoids dividing by zero when nothing happened.
        Console.WriteLine($"  the effects cost {(full.Bytes - steady.Bytes) * _frames / Math.Max(1, events):F0} bytes per swing or hit (a sound object or a spark burst each)");
        var fast = steady.Median < TargetMs && full.Median < TargetMs;
        // Index 1 is the physics world in Phases.Names. It holds a sum over the run, so the
        // per-frame figure below is multiplied back before subtracting.
        var physicsBytes = steady.PhaseBytes[1];
        var otherBytes = steady.Bytes * _frames - physicsBytes;
        Console.WriteLine($"time: median {(fast ? "under" : "OVER")} {TargetMs} ms; allocation in the fight itself: {steady.Bytes * _frames:F0} bytes in {_frames} frames ({physicsBytes} in the physics world, {otherBytes:F0} elsewhere)");
        // Only the quiet run must allocate nothing, as effects create objects. Requiring a hit
        // keeps a fight in which nobody connects from passing.
        var ok = fast && steady.Bytes == 0 && quiet.Hits > 0;
        Console.WriteLine(ok ? "targets met" : "targets missed");
        return ok ? 0 : 1;
    }

    private void Report(string what, Result r, Result bare, FightStats stats)
    {
        Console.WriteLine($"{what,-36} median {r.Median:F3} ms (+{r.Median - bare.Median:F3} over bare), p95 {r.P95:F3} ms, max {r.Max:F3} ms, {r.Bytes:F1} bytes per frame ({r.Bytes * _frames:F0} in all)");
        // Phase figures are sums over the run and are divided here; the event counts below are
        // printed as totals.
        for (var i = 0; i < Phases.Count; i++)
        {
            Console.WriteLine($"  {Phases.Names[i],-34} {r.PhaseMs[i] / _frames:F3} ms, {r.PhaseBytes[i] / (double)_frames:F1} bytes per frame");
        }

        Console.WriteLine($"  in {_frames} frames: {stats.Swings} swings, {stats.Hits} hits, {stats.Blocks} blocked, {stats.Parries} parried; at the end {stats.Engaged} knights had a foe, {stats.Attacking} were swinging");
    }

    private Result Measure(FightStats? stats, bool effects)
    {
        using var host = new HeadlessHost();
        // Set before any knight is built, and covered by the finally block so that a failing run
        // does not leave effects off for later code in the process.
        MeleeEffects.Enabled = effects;
        try
        {
            var floor = new SceneObject("Floor");
            floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>().Size = new Vector3(80f, 1f, 80f);
            var knights = new List<MeleeCharacter>();
            if (stats != null)
            {
                // Health enough that nobody falls during the run, so the fight stays as busy as it starts.
                var difficulty = AiDifficulty.Normal with { Health = 1_000_000f };
                for (var side = 0; side < 2; side++)
                {
                    for (var i = 0; i < PerSide; i++)
                    {
                        var team = side == 0 ? MeleeTeam.Player : MeleeTeam.Enemy;
                        // Index 10 of the first side, which the position formula below puts at x =
                        // 0, the middle of its row.
                        var isPlayer = side == 0 && i == PerSide / 2;
                        // Gear cycles through swords 1 to 7 and shields 1 to 4, so index 9 gets
                        // sword 3 and shield 2.
                        var look = new KnightLook { Name = isPlayer ? "Player" : $"Knight {side}.{i}", IsPlayer = isPlayer, Team = team, Sword = 1 + (i % 7), Shield = 1 + (i % 4) };
                        var k = KnightBuilder.Build(null, look);
                        // Each row runs from x = -16 to 14.4 in steps of 1.6; the rows stand 10
                        // units apart, and the second is turned by 180 degrees to face the first.
                        k.Root.Transform.Position = new Vector3((i - (PerSide / 2)) * 1.6f, 0f, side == 0 ? -5f : 5f);
                        k.Root.Transform.Rotation = MathUtil.FromEulerDegrees(0f, side == 0 ? 0f : 180f, 0f);
                        if (isPlayer)
                        {
                            // One of the forty is the player: control, orbit camera and lock-on run too.
                            var control = k.Root.AddComponent<PlayerController>();
                            var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
                            cam.AddComponent<Camera>();
                            control.Camera = cam.AddComponent<ThirdPersonCamera>();
                            control.Camera.Target = k.Root.Transform;
                            // The player has no MeleeAI to take the difficulty from, so the same
                            // large health is given directly, the maximum first.
                            k.Character.MaxHealth = difficulty.Health;
                            k.Character.AddHealth(difficulty.Health);
                            host.BeforeFrame = input => PlayPlayer(input, host.Runtime.Time.FrameCount);
                        }
                        else
                        {
                            var ai = k.Root.AddComponent<MeleeAI>();
                            // Seeds differ per knight and repeat from run to run: side 1, index 3
                            // gets 1 + 20 + 3 = 24.
                            ai.Seed = 1 + (side * PerSide) + i;
                            ai.Difficulty = difficulty;
                        }

                        knights.Add(k.Character);

                        // Each animator binds a clip to the rig the first time it shows it (a small
                        // one-off allocation); show every clip once now so that happens before the count.
                        foreach (var state in KnightAnimations.StateNames)
                        {
                            k.Animator.Play(state);
                        }

                        // Leaves the knight in idle rather than in the last clip of the loop.
                        k.Animator.Play(KnightAnimations.Idle);
                        stats.Watch(k.Character);
                    }
                }
            }

            // Ensures there is a physics world for the physics markers to bracket, in the run
            // without knights too.
            host.Runtime.RequireSystem<PhysicsWorld>();
            var phases = new Phases();
            phases.Install(host.Runtime);
            host.Step(WarmUp);
            // The listeners and markers were already counting during warm-up; clearing both here
            // makes their totals cover the measured frames only.
            stats?.Reset();
            phases.Clear();

            // Needs the full name because inside this class the plain name Measure means the
            // method.
            var times = Bladeholm.Bench.Measure.Frames(host, _frames, out var bytes);

            if (stats != null)
            {
                foreach (var k in knights)
                {
                    // A snapshot after the last frame. The player has no MeleeAI and so is never
                    // counted as engaged, which makes 39 the highest possible value.
                    stats.Engaged += k.SceneObject.GetComponent<MeleeAI>()?.Opponent != null ? 1 : 0;
                    stats.Attacking += k.AttackPhase != AttackPhase.None ? 1 : 0;
                }
            }

            return new Result(
                Bladeholm.Bench.Measure.Median(times),
                Bladeholm.Bench.Measure.Percentile(times, 0.95),
                times.Max(),
                bytes / (double)_frames,
                (double[])phases.Ms.Clone(),
                (long[])phases.Bytes.Clone());
        }
        finally
        {
            MeleeEffects.Enabled = true;
        }
    }

    /// <summary>The player walks about, orbits the camera, swings now and then and locks on and off.</summary>
    private static void PlayPlayer(InputState input, int frame)
    {
        // A script of 240 frames that depends on the frame number alone. Keys are set every frame,
        // so a false releases them: Q is down for single frames at 0 and 120, and J at 20, 60,
        // 100, 140, 180 and 220.
        var phase = frame % 240;
        input.SetKey(Key.Q, phase is 0 or 120);
        input.SetKey(Key.J, phase % 40 == 20);
        input.SetKey(Key.W, phase < 60);
        input.SetKey(Key.D, phase is >= 60 and < 100);
        input.SetGamepadAxis(GamepadAxis.RightX, phase < 120 ? 0f : 0.5f);
        input.SetKey(Key.LeftShift, phase is >= 180 and < 200);
    }

    /// <summary>
    /// Bytes is per frame, whereas PhaseMs and PhaseBytes are totals over the run, indexed like
    /// Phases.Names.
    /// </summary>
    private sealed record Result(double Median, double P95, double Max, double Bytes, double[] PhaseMs, long[] PhaseBytes);

    /// <summary>
    /// Splits each frame into its phases with marker systems at the far ends of the system order:
    /// the knights' physics hooks, the physics world's steps, the behaviours' frame hooks (AI, knights),
    /// the systems after the frame (animation, IK, tweens), and the rest (late hooks, drawing, clean-up).
    /// </summary>
    private sealed class Phases
    {
        /// <summary>
        /// Must match the length of Names and the indexes 0 to 4 that the markers pass to Mark.
        /// </summary>
        public const int Count = 5;

        public static readonly string[] Names = ["knight physics hooks", "physics world", "frame hooks (AI, knights)", "animation and systems", "late hooks and the rest"];

        public readonly double[] Ms = new double[Count];
        public readonly long[] Bytes = new long[Count];

        /// <summary>
        /// Clock and allocation readings at the latest mark, where the current span began.
        /// </summary>
        private long _t;
        private long _b;

        /// <summary>
        /// Slot and hook together place a marker: First runs ahead of the other systems in a hook
        /// and Last behind them, so such a pair encloses the systems' work in that hook.
        /// </summary>
        public void Install(EngineRuntime runtime)
        {
            runtime.AddSystem(new Marker(this, SystemSlot.First, MarkerAt.Begin));
            runtime.AddSystem(new Marker(this, SystemSlot.First, MarkerAt.PhysicsStart));
            runtime.AddSystem(new Marker(this, SystemSlot.Last, MarkerAt.PhysicsEnd));
            runtime.AddSystem(new Marker(this, SystemSlot.First, MarkerAt.FrameEnd));
            runtime.AddSystem(new Marker(this, SystemSlot.Last, MarkerAt.SystemsEnd));
            runtime.AddSystem(new Marker(this, SystemSlot.Last, MarkerAt.End));
        }

        public void Clear()
        {
            Array.Clear(Ms);
            Array.Clear(Bytes);
        }

        /// <summary>
        /// Charges everything since the previous mark to the given phase; a negative phase only
        /// starts a new span. Sums are added to, so several physics steps in one frame all count,
        /// while a frame without any puts its time up to FrameEnd into phase 2.
        /// </summary>
        private void Mark(int phase)
        {
            var t = Stopwatch.GetTimestamp();
            var b = GC.GetAllocatedBytesForCurrentThread();
            if (phase >= 0)
            {
                // Ticks to milliseconds: 5,000 ticks at 10,000,000 per second add 0.5.
                Ms[phase] += (t - _t) * 1000.0 / Stopwatch.Frequency;
                Bytes[phase] += b - _b;
            }

            // Read afresh, so the work of marking is not charged to the next phase.
            _t = Stopwatch.GetTimestamp();
            _b = GC.GetAllocatedBytesForCurrentThread();
        }

        private enum MarkerAt
        {
            Begin,
            PhysicsStart,
            PhysicsEnd,
            FrameEnd,
            SystemsEnd,
            End,
        }

        /// <summary>
        /// Overrides all the hooks, but its position lets it act in just one of them.
        /// </summary>
        private sealed class Marker(Phases owner, SystemSlot slot, MarkerAt at) : EngineSystem
        {
            public override SystemSlot Slot => slot;

            // The frame's own joining of new objects and first frames count with the knights' hooks.
            public override void BeginFrame()
            {
                if (at == MarkerAt.Begin)
                {
                    // Starts the frame's first span without charging anyone for the time between
                    // frames.
                    owner.Mark(-1);
                }
            }

            public override void PhysicsStep(float dt)
            {
                if (at == MarkerAt.PhysicsStart)
                {
                    // Also closes the gap between two physics steps of one frame, which therefore
                    // lands in phase 0.
                    owner.Mark(0);
                }
                else if (at == MarkerAt.PhysicsEnd)
                {
                    owner.Mark(1);
                }
            }

            public override void AfterFrame()
            {
                if (at == MarkerAt.FrameEnd)
                {
                    // Runs ahead of the other systems' AfterFrame, so the span ending here is the
                    // work since the last physics step.
                    owner.Mark(2);
                }
                else if (at == MarkerAt.SystemsEnd)
                {
                    owner.Mark(3);
                }
            }

            public override void EndFrame()
            {
                if (at == MarkerAt.End)
                {
                    owner.Mark(4);
                }
            }
        }
    }

    private sealed class FightStats
    {
        public int Swings;
        public int Hits;
        public int Blocks;
        public int Parries;
        public int Engaged;
        public int Attacking;

        /// <summary>
        /// Call once per knight, since a second call would count its events twice. Weak and strong
        /// attacks both count as swings.
        /// </summary>
        public void Watch(MeleeCharacter c)
        {
            c.Events.WeakAttack.AddListener(() => Swings++);
            c.Events.StrongAttack.AddListener(() => Swings++);
            c.Events.Hit.AddListener(_ => Hits++);
            c.Events.BlockedHit.AddListener(_ => Blocks++);
            c.Events.Parried.AddListener(_ => Parries++);
        }

        /// <summary>
        /// Leaves Engaged and Attacking alone; they are filled only after the measured frames.
        /// </summary>
        public void Reset() => Swings = Hits = Blocks = Parries = 0;
    }
}
