using System.Globalization;

namespace Bladeholm.Bench;

/// <summary>
/// What the screen UI costs in the real window: the main menu under its privacy popup, the equipment screen
/// and the fight's HUD on the busiest level, each drawn with the UI layer (redrawn only where it changed) and
/// straight to the screen every frame, alternated in one run. The frame split waits for the GPU at each part
/// (the readout's F8), so the rasteriser's work is counted in the part that asked for it.
/// </summary>
public sealed class UiFrameBench : IBenchmark
{
    private const int Warmup = 60;

    public string Name => "ui-frame";

    public string Description => "UI pass of menu, equipment and fight HUD: UI layer against drawing it all each frame (needs Xvfb; --one-thread, --quick)";

    private sealed record Case(string Title, string[] Args, int Frames, bool Fight);

    public int Run(string[] args)
    {
        var quick = args.Contains("--quick");
        if (args.Contains("--one-thread"))
        {
            // The software rasteriser on one thread: the pixels' cost without the other cores hiding it.
            Environment.SetEnvironmentVariable("LP_NUM_THREADS", "1");
        }

        var rounds = quick ? 1 : 3;
        var work = Path.Combine(Path.GetTempPath(), "bladeholm-uiframe-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(work);
        using var screen = DesktopBench.VirtualScreen.Start();
        if (screen == null)
        {
            Console.WriteLine("no Xvfb: install xvfb to run this benchmark");
            return 1;
        }

        var oursDll = DesktopBench.Publish(DesktopBench.Meta("DesktopProject"), Path.Combine(work, "ours"), "Bladeholm.Desktop.dll");
        var settings = new Dictionary<bool, string>();
        foreach (var cached in new[] { true, false })
        {
            settings[cached] = Path.Combine(work, cached ? "layer.json" : "straight.json");
            File.WriteAllText(settings[cached], $$"""{ "fpsCap": 0, "vsync": false, "uiCache": {{(cached ? "true" : "false")}} }""");
        }

        var split = Path.Combine(work, "split.txt");
        File.WriteAllText(split, "0.05 key tap F8\n");
        var fight = Path.Combine(work, "fight.txt");
        File.WriteAllText(fight, "0.05 key tap F8\n" + QualityBench.FightScript(30));

        // The fight is measured before the player can fall (the level's knights win in the end and an ad follows).
        Case[] cases =
        [
            new("main menu + popup", ["--scene", "0_MainMenu"], 240, false),
            new("equipment", ["--scene", "1_SwordSelection"], 240, false),
            new("fight HUD, level 13", ["--level", "13"], 200, true),
        ];
        var ui = new Dictionary<(int, bool), List<double>>();
        var whole = new Dictionary<(int, bool), List<double>>();
        for (var round = 0; round < rounds; round++)
        {
            for (var i = 0; i < cases.Length; i++)
            {
                // The two ways take turns, in the other order each round, so a busy moment weighs on both.
                foreach (var cached in round % 2 == 0 ? new[] { true, false } : [false, true])
                {
                    var c = cases[i];
                    var times = Path.Combine(work, $"t-{i}-{cached}-{round}.txt");
                    string[] run =
                    [
                        .. c.Args, "--frames", (Warmup + c.Frames).ToString(CultureInfo.InvariantCulture), "--frame-times", times,
                        "--settings", settings[cached], "--input-script", c.Fight ? fight : split, "--data-dir", Path.Combine(work, $"data-{i}"), "--mute",
                    ];
                    _ = DesktopBench.RunChild(screen.Display, oursDll, run);
                    Add(ui, (i, cached), ReadSplit(times + ".split").Skip(Warmup));
                    Add(whole, (i, cached), DesktopBench.ReadTimes(times).Skip(Warmup + 1));
                }
            }
        }

        var threads = Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "all";
        Console.WriteLine($"1280x720, rasteriser threads: {threads}; {rounds} alternating rounds; medians in ms");
        Console.WriteLine("screen                UI layer  straight  layer/straight   frame: layer  straight  layer/straight");
        for (var i = 0; i < cases.Length; i++)
        {
            var ul = Measure.Median(ui[(i, true)]);
            var us = Measure.Median(ui[(i, false)]);
            var fl = Measure.Median(whole[(i, true)]);
            var fs = Measure.Median(whole[(i, false)]);
            Console.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"{cases[i].Title,-20} {ul,8:F2}  {us,8:F2}  {ul / us,10:F3}x        {fl,8:F2}  {fs,8:F2}  {fl / fs,10:F3}x"));
        }

        Console.WriteLine("target: the UI pass 1-2 ms at all threads; layer/straight below 1");
        try
        {
            Directory.Delete(work, recursive: true);
        }
        catch (IOException)
        {
        }

        return 0;
    }

    private static void Add(Dictionary<(int, bool), List<double>> into, (int, bool) key, IEnumerable<double> values)
    {
        if (!into.TryGetValue(key, out var list))
        {
            into[key] = list = new List<double>();
        }

        list.AddRange(values);
    }

    /// <summary>The UI part of each frame from a "world ui present" file.</summary>
    private static IEnumerable<double> ReadSplit(string path) =>
        File.ReadAllLines(path).Select(l => double.Parse(l.Split(' ')[1], CultureInfo.InvariantCulture));
}
