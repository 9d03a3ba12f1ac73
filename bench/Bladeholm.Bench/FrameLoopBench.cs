/*
 * Fills a headless host with small per-frame objects, steps it once so they join, parks some of
 * them in a long wait, and after a warm-up times the frames one by one. Median, 95th percentile
 * and allocation go to the console beside their targets, but the exit code is 0 whatever they
 * show.
 */
using System.Collections;
using System.Diagnostics;
using Bladeholm.Engine;
using Bladeholm.Engine.Hosting;

namespace Bladeholm.Bench;

/// <summary>The bare frame loop: many objects with a per-frame step, some waiting in a sequence.</summary>
public sealed class FrameLoopBench : IBenchmark
{
    public string Name => "frameloop";

    public string Description => "5,000 objects with a per-frame step, a fifth waiting in a sequence: ms and bytes per frame";

    private sealed class Spinner : Behaviour
    {
        public float Angle;

        protected internal override void OnFrame() => Angle += Time.DeltaTime * 90f;

        public IEnumerator LongWait()
        {
            // A million seconds outlasts the run, so a started sequence is still waiting in the
            // last measured frame.
            yield return Wait.Seconds(1e6f);
        }
    }

    public int Run(string[] args)
    {
        const int objects = 5000;
        const int frames = 2000;
        using var host = new HeadlessHost();
        for (var i = 0; i < objects; i++)
        {
            var s = new SceneObject($"o{i}").AddComponent<Spinner>();
            if (i % 5 == 0)
            {
                host.Step(0); // nothing: objects join at the next frame
            }
        }

        host.Step(1);
        var spinners = host.Runtime.FindObjectsOfType<Spinner>();
        // Indexes 0, 5, 10 up to 4,995 start a wait, which makes 1,000 sequences.
        for (var i = 0; i < spinners.Count; i += 5)
        {
            spinners[i].StartSequence(spinners[i].LongWait());
        }

        host.Step(300); // warm-up: JIT, list growth
        var times = new List<double>(frames);
        var sw = new Stopwatch();
        long bytes = 0;
        for (var i = 0; i < frames; i++)
        {
            // The counter is read outside the stopwatch and the list is filled after both, so the
            // bookkeeping is not charged to the frame.
            var before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            host.Step();
            sw.Stop();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            times.Add(sw.Elapsed.TotalMilliseconds);
        }

        var median = Measure.Median(times);
        Console.WriteLine($"frame: median {median:F3} ms, p95 {Measure.Percentile(times, 0.95):F3} ms (target < 0.5 ms)");
        Console.WriteLine($"allocated: {bytes / (double)frames:F1} bytes per frame (target 0)");
        return 0;
    }
}
