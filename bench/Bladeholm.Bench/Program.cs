using System.Reflection;

namespace Bladeholm.Bench;

/// <summary>A benchmark the runner can find by name.</summary>
public interface IBenchmark
{
    string Name { get; }

    string Description { get; }

    /// <summary>Runs the measurement and prints its figures; returns the process exit code.</summary>
    int Run(string[] args);
}

public static class Program
{
    public static int Main(string[] args)
    {
        var all = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();

        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            Console.WriteLine("usage: Bladeholm.Bench NAME [args] | all");
            foreach (var b in all)
            {
                Console.WriteLine($"  {b.Name,-14} {b.Description}");
            }

            return args.Length == 0 ? 2 : 0;
        }

        var chosen = args[0] == "all" ? all : all.Where(b => b.Name == args[0]).ToList();
        if (chosen.Count == 0)
        {
            Console.Error.WriteLine($"no benchmark named '{args[0]}'");
            return 2;
        }

        var rc = 0;
        foreach (var b in chosen)
        {
            Console.WriteLine($"== {b.Name}: {b.Description}");
            rc |= b.Run(args.Skip(1).ToArray());
        }

        return rc;
    }
}

/// <summary>Small helpers every benchmark uses to report figures the same way.</summary>
public static class Measure
{
    public static double Median(List<double> xs) => Percentile(xs, 0.5);

    public static double Percentile(List<double> xs, double p)
    {
        if (xs.Count == 0)
        {
            return double.NaN;
        }

        var sorted = xs.OrderBy(x => x).ToList();
        var idx = (int)Math.Clamp(Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1);
        return sorted[idx];
    }

    /// <summary>Steps the host <paramref name="frames"/> times: each frame's milliseconds, and the bytes the frames allocated in all.</summary>
    public static List<double> Frames(Bladeholm.Engine.Hosting.HeadlessHost host, int frames, out long bytes)
    {
        var times = new List<double>(frames);
        var sw = new System.Diagnostics.Stopwatch();
        bytes = 0;
        for (var i = 0; i < frames; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            host.Step();
            sw.Stop();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            times.Add(sw.Elapsed.TotalMilliseconds);
        }

        return times;
    }

    /// <summary>Bytes allocated on this thread while <paramref name="work"/> runs.</summary>
    public static long AllocatedBy(Action work)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        work();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
