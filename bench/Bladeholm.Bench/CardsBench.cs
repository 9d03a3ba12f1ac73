using System.Diagnostics;
using Bladeholm.Engine.Hosting;
using Bladeholm.Engine.Platform;
using Bladeholm.Engine.Services.Ads;
using Bladeholm.Engine.Services.Analytics;
using Bladeholm.Engine.Storage;
using Bladeholm.Game.Content;
using Bladeholm.Game.Content.Menus;

namespace Bladeholm.Bench;

/// <summary>
/// What the arena pictures cost the stage selection: making them the first time (decode, lock look,
/// backdrop) and building the screen with them, against building the equipment screen, side by side in
/// one headless run.
/// </summary>
public sealed class CardsBench : IBenchmark
{
    public string Name => "cards";

    public string Description => "the stage selection's arena pictures: first making, and the screen's build against the equipment screen's";

    public int Run(string[] args)
    {
        var rounds = args.Length > 0 && int.TryParse(args[0], out var n) ? Math.Max(3, n) : 15;

        // First making in this process (cold code), then again once the first set is let go (warm code).
        var (cold, bytes) = MakeAll();
        if (cold < 0)
        {
            Console.WriteLine("a picture could not be made");
            return 1;
        }

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var (warm, _) = MakeAll();
        Console.WriteLine($"pictures of three areas made in {cold:0.0} ms the first time, {warm:0.0} ms again; {bytes / 1024} KiB of pixels held while a screen shows them");

        using var host = new HeadlessHost(0.02f);
        Platform.Network = new FixedNetworkStatus(Reachability.NotReachable);
        Platform.UrlOpener = new RecordingUrlOpener();
        Platform.QuitHandler = new QuitFlag();
        Platform.HostSettings = new MemoryHostSettings();
        Prefs.Store = new MemoryKeyValueStore();
        AnalyticsService.Shared = new AnalyticsService(null);
        AdNetwork.System.DrawOverlays = false;
        GameScenes.Register(host.Scenes);

        var stage = new List<double>();
        var equipment = new List<double>();
        for (var i = 0; i < rounds + 2; i++)
        {
            var s = Time(host, "2_StageSelection");
            var e = Time(host, "1_SwordSelection");
            if (i >= 2)
            {
                // The first rounds warm the code up.
                stage.Add(s);
                equipment.Add(e);
            }
        }

        var ms = Measure.Median(stage);
        var me = Measure.Median(equipment);
        Console.WriteLine($"build and first frame, median of {rounds}: stage selection {ms:0.0} ms, equipment screen {me:0.0} ms");
        Console.WriteLine($"stage selection / equipment screen: {ms / me:0.00}x");
        return 0;
    }

    // Every picture of the three areas; the time taken (negative when one is missing) and their pixel bytes.
    private static (double Ms, long Bytes) MakeAll()
    {
        var clock = Stopwatch.StartNew();
        long bytes = 0;
        for (var area = 1; area <= 3; area++)
        {
            foreach (var t in new[] { ArenaCardArt.Picture(area), ArenaCardArt.LockedPicture(area), ArenaCardArt.Backdrop(area) })
            {
                if (t == null)
                {
                    return (-1, 0);
                }

                bytes += t.Width * t.Height * 4L;
            }
        }

        return (clock.Elapsed.TotalMilliseconds, bytes);
    }

    private static double Time(HeadlessHost host, string scene)
    {
        var clock = Stopwatch.StartNew();
        host.LoadScene(scene);
        host.Step();
        return clock.Elapsed.TotalMilliseconds;
    }
}
