using System.Diagnostics;
using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Physics;
using Bladeholm.Engine.Hosting;

namespace Bladeholm.Bench;

/// <summary>
/// An arena's worth of physics: 40 walking character capsules (each steering in a circle and asking
/// whether it stands on ground, as a controller does every step) among 80 static boxes (a tiled floor
/// and pillars). Times one physics step (events, write-back and the ground probes included) and
/// counts the bytes it allocates. Two windows: one right after the code has warmed up, and one after
/// a few minutes of game time, once the physics library's contact pools have reached the most
/// contacts this crowd ever makes (until then it grows them now and then). Also the cost of a ray.
/// </summary>
public sealed class PhysicsBench : IBenchmark
{
    private const double TargetMedianMs = 0.5;
    private const int Characters = 40;
    private const int JitSteps = 1500;
    private const int WindowSteps = 3000;
    private const int DefaultSettleSteps = 15000;
    private const int Rays = 20000;

    private CharacterBody[] _bodies = [];
    private int _grounded;

    public string Name => "physics";

    public string Description => "40 character capsules + 80 static boxes: time and bytes per physics step (targets < 0.5 ms, 0 B)";

    public int Run(string[] args)
    {
        var at = Array.IndexOf(args, "--settle");
        var settleSteps = at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out var n) ? n : DefaultSettleSteps;

        using var host = new HeadlessHost(TimeState.FixedStep);
        var world = host.Runtime.RequireSystem<PhysicsWorld>();
        Build();
        host.Step(1);

        Steps(world, JitSteps);
        var early = Window(world);
        Steps(world, settleSteps);
        var late = Window(world);

        // Ray casts as the game's hit tests use them: short, from a character, skipping its own body.
        CastRays(world, Rays);
        var rayBytesBefore = GC.GetAllocatedBytesForCurrentThread();
        var r0 = Stopwatch.GetTimestamp();
        var hits = CastRays(world, Rays);
        var rayMicro = Stopwatch.GetElapsedTime(r0).TotalMilliseconds * 1000.0 / Rays;
        var rayBytes = GC.GetAllocatedBytesForCurrentThread() - rayBytesBefore;

        Console.WriteLine($"bodies           {world.BodyCount} ({Characters} characters, 80 static boxes), substeps {world.SubstepCount}, one thread");
        Print($"after {JitSteps} steps", early);
        Print($"after {JitSteps + WindowSteps + settleSteps} steps", late);
        Console.WriteLine($"grounded share   {100.0 * _grounded / ((JitSteps + (2 * WindowSteps) + settleSteps) * (double)Characters):F1} % of probes");
        Console.WriteLine($"ray cast         {rayMicro:F3} us each (with a sweep, a multi-hit ray and an overlap per ten), {rayBytes} B for {Rays} ({hits} hits)");
        var met = late.Median < TargetMedianMs && late.Bytes == 0 && rayBytes == 0;
        Console.WriteLine(met ? "target met" : "target MISSED");
        return met ? 0 : 1;
    }

    private static void Print(string label, Result r)
    {
        Console.WriteLine($"-- {WindowSteps} steps {label}");
        Console.WriteLine($"step median      {r.Median:F4} ms   (target < {TargetMedianMs} ms)");
        Console.WriteLine($"step p95         {r.P95:F4} ms");
        Console.WriteLine($"step max         {r.Max:F4} ms");
        Console.WriteLine($"bytes per step   {(double)r.Bytes / WindowSteps:F2} B   ({r.Bytes} B in the window, {r.Collections} gen0 collections; target 0)");
    }

    private void Build()
    {
        // 64 floor tiles of 5 x 5 m and 16 pillars: 80 static boxes.
        for (var x = 0; x < 8; x++)
        {
            for (var z = 0; z < 8; z++)
            {
                Box($"tile{x}{z}", new Vector3((x * 5f) - 17.5f, -0.5f, (z * 5f) - 17.5f), new Vector3(5f, 1f, 5f));
            }
        }

        for (var i = 0; i < 16; i++)
        {
            var angle = i * MathF.Tau / 16f;
            Box($"pillar{i}", new Vector3(MathF.Cos(angle) * 14f, 1.5f, MathF.Sin(angle) * 14f), new Vector3(1f, 3f, 1f));
        }

        _bodies = new CharacterBody[Characters];
        for (var i = 0; i < Characters; i++)
        {
            var o = new SceneObject($"knight{i}");
            o.Transform.Position = new Vector3(((i % 8) * 3f) - 10.5f, 0.05f, ((i / 8) * 3f) - 6f);
            _bodies[i] = o.AddComponent<CharacterBody>();
        }
    }

    private void Drive(long step)
    {
        for (var i = 0; i < _bodies.Length; i++)
        {
            var a = (step * 0.02f * 0.8f) + i;
            _bodies[i].Move(new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * 3f);
            if (_bodies[i].IsGrounded)
            {
                _grounded++;
            }
        }
    }

    private void Steps(PhysicsWorld world, int count)
    {
        for (var s = 0; s < count; s++)
        {
            Drive(world.StepCount);
            world.PhysicsStep(TimeState.FixedStep);
        }
    }

    private Result Window(PhysicsWorld world)
    {
        var times = new List<double>(WindowSteps);
        GC.Collect();
        var gcBefore = GC.CollectionCount(0);
        var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        for (var s = 0; s < WindowSteps; s++)
        {
            var t0 = Stopwatch.GetTimestamp();
            Drive(world.StepCount);
            world.PhysicsStep(TimeState.FixedStep);
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }

        var bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        return new Result(Measure.Median(times), Measure.Percentile(times, 0.95), times.Max(), bytes, GC.CollectionCount(0) - gcBefore);
    }

    private readonly RaycastHit[] _hitBuffer = new RaycastHit[8];
    private readonly Collider[] _colliderBuffer = new Collider[16];

    /// <summary>Rays, with a sweep, a multi-hit ray and an overlap every tenth one (their bytes count too).</summary>
    private int CastRays(PhysicsWorld world, int count)
    {
        var hits = 0;
        for (var i = 0; i < count; i++)
        {
            var from = _bodies[i % _bodies.Length];
            var origin = from.Transform.Position + new Vector3(0f, 1f, 0f);
            var dir = new Vector3(MathF.Cos(i), -0.2f, MathF.Sin(i));
            if (world.Raycast(origin, dir, 5f, PhysicsWorld.AllLayers, out _, exclude: from.Body))
            {
                hits++;
            }

            if (i % 10 == 0)
            {
                world.SphereCast(origin, 0.3f, dir, 3f, PhysicsWorld.AllLayers, out _, exclude: from.Body);
                world.RaycastAll(origin, dir, 8f, PhysicsWorld.AllLayers, _hitBuffer, exclude: from.Body);
                world.OverlapSphere(origin, 2f, _colliderBuffer, exclude: from.Body);
            }
        }

        return hits;
    }

    private static void Box(string name, Vector3 position, Vector3 size)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().Size = size;
    }

    private readonly record struct Result(double Median, double P95, double Max, long Bytes, int Collections);
}
