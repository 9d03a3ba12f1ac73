using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Tweens;
using Bladeholm.Game.Content;
using Bladeholm.Game.Effects;
using Bladeholm.Engine.Hosting;

namespace Bladeholm.Bench;

/// <summary>
/// What the motion costs on the busiest effect screen: the equipment screen in the headless host as
/// built (pulsing arrows and Start, rocking and bobbing, a spinning coin, the drifting backdrop and its
/// particles, the locked item's blink while a locked sword is shown), side by side with the same
/// screen with every effect switched off and its tweens stopped. Milliseconds and bytes per frame.
/// </summary>
public sealed class EffectsBench : IBenchmark
{
    public string Name => "effects";

    public string Description => "equipment screen with its effects and without, ms and bytes per frame side by side";

    public int Run(string[] args)
    {
        const int frames = 4000;
        using var with = Open();
        using var without = Open();
        var stopped = 0;
        foreach (var b in without.Runtime.FindObjectsOfType<Behaviour>())
        {
            if (b.GetType().Namespace == typeof(UISlideIn).Namespace || b.GetType().Namespace == typeof(Game.Content.Motion.MotionKit).Namespace)
            {
                b.Enabled = false;
                stopped += Tweens.Cancel(b.SceneObject) + 1;
            }
        }

        foreach (var name in (string[])["collision", "partical1"])
        {
            without.Runtime.FindObject(name)?.GetComponent<Engine.Rendering.ParticleSystem>()?.Stop(clear: true);
        }

        foreach (var host in new[] { with, without })
        {
            host.Step(600); // warm-up: JIT, list growth
        }

        Thread.Sleep(300);
        var a = new List<double>();
        var b2 = new List<double>();
        long bytesWith = 0;
        long bytesWithout = 0;
        // Interleaved in slices, so both see the same machine load.
        for (var i = 0; i < frames / 200; i++)
        {
            a.AddRange(Measure.Frames(with, 200, out var bw));
            b2.AddRange(Measure.Frames(without, 200, out var bo));
            bytesWith += bw;
            bytesWithout += bo;
        }

        var mw = Measure.Median(a);
        var mo = Measure.Median(b2);
        Console.WriteLine($"effects stopped in the plain copy: {stopped}");
        Console.WriteLine($"with effects:    median {mw:F4} ms, p95 {Measure.Percentile(a, 0.95):F4} ms, {bytesWith / (double)frames:F1} bytes per frame");
        Console.WriteLine($"without effects: median {mo:F4} ms, p95 {Measure.Percentile(b2, 0.95):F4} ms, {bytesWithout / (double)frames:F1} bytes per frame");
        Console.WriteLine($"ratio with / without: {mw / mo:F3}");
        return 0;
    }

    private static HeadlessHost Open()
    {
        var host = new HeadlessHost();
        host.Input.ScreenSize = new Vector2(1280, 720);
        GameScenes.Register(host.Scenes);
        host.LoadScene("1_SwordSelection");
        host.Step(2);
        // A locked sword on the knight, so its blink runs too.
        host.Runtime.FindObjectsOfType<Game.Frontend.SwordsSelection>().First().SwordRight();
        return host;
    }
}
