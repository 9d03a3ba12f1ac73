/*
 * Publishes the game and a plain comparison program, starts them as child processes on one virtual
 * screen and turns the frame times they write to files into tables per graphics preset. Run
 * carries the whole sequence: inputs are written first, the programs then take turns in rounds,
 * and the figures are printed before the work folder is deleted. Results sit in arrays indexed by
 * preset, so an index has to mean the same preset in the names, the scene dumps and the lists.
 * Growth condenses the memory samples of one game run, and FightScript builds the timed input,
 * which StartupBench uses too.
 */
using System.Globalization;
using System.Text;
using Bladeholm.Desktop.Render3D;

namespace Bladeholm.Bench;

/// <summary>
/// Frame time at each graphics preset in the real window, side by side with the plain raylib program drawing
/// the busy sandbox's frame with the same preset's shading (filter width, shadow map size and reach, render
/// scale); the game itself plays the busiest level with a scripted fight. Also the game's peak resident set in
/// that level, its growth over the run, and start-up to the main menu's first frame against a plain window.
/// </summary>
public sealed class QualityBench : IBenchmark
{
    /// <summary>
    /// Frames run on top of the measured ones in each child process and dropped from its times,
    /// since every round starts a new process.
    /// </summary>
    private const int Warmup = 60;
    /// <summary>
    /// Total per preset and program over all rounds, not per run.
    /// </summary>
    private const int Measured = 600;
    private const int BusiestLevel = 13;

    public string Name => "quality";

    public string Description => "frame time per graphics preset on the busiest level, against a plain raylib program; memory; start-up (needs Xvfb)";

    /// <summary>
    /// The exit code is 1 when there is no virtual screen and 0 once the figures are printed: the
    /// targets are shown for the reader and do not affect the result.
    /// </summary>
    public int Run(string[] args)
    {
        var quick = args.Contains("--quick");
        var rounds = quick ? 2 : 3;
        // Rounds up so that the rounds together reach at least the wanted total: 600 frames in 3
        // rounds give 200 each, and with --quick 150 in 2 rounds give 75.
        var perRound = ((quick ? Measured / 4 : Measured) + rounds - 1) / rounds;
        var work = Path.Combine(Path.GetTempPath(), "bladeholm-quality-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(work);
        using var screen = DesktopBench.VirtualScreen.Start();
        if (screen == null)
        {
            Console.WriteLine("no Xvfb: install xvfb to run this benchmark");
            return 1;
        }

        var oursDll = DesktopBench.Publish(DesktopBench.Meta("DesktopProject"), Path.Combine(work, "ours"), "Bladeholm.Desktop.dll");
        var plainDll = DesktopBench.Publish(DesktopBench.Meta("PlainRaylibProject"), Path.Combine(work, "plain"), "PlainRaylib.dll");
        var settings = Path.Combine(work, "uncapped.json");
        // Without a cap or vsync the frame time shows the work done rather than the wait for the
        // next refresh.
        File.WriteAllText(settings, """{ "fpsCap": 0, "vsync": false }""");
        var script = Path.Combine(work, "fight.txt");
        File.WriteAllText(script, FightScript(60));

        // The order must match RenderQuality.Preset, which is called with the same index;
        // StartupBench likewise takes 1 as medium.
        var presets = new[] { "low", "medium", "high" };
        var dumps = new string[presets.Length];
        for (var i = 0; i < presets.Length; i++)
        {
            var q = RenderQuality.Preset(i);
            dumps[i] = Path.Combine(work, $"scene-{presets[i]}.bin");
            // One dump per preset, written before the rounds, so the plain program draws the same
            // input in each of them.
            DesktopBench.WriteDump(dumps[i], q.ShadowMapSize, q.ShadowDistanceScale);
        }

        // ToArray fixes one list per preset; a lazy Select would hand out new empty lists each
        // time it was enumerated.
        var ours = presets.Select(_ => new List<double>()).ToArray();
        var oursSame = presets.Select(_ => new List<double>()).ToArray();
        var plain = presets.Select(_ => new List<double>()).ToArray();
        var rss = presets.Select(_ => new List<long>()).ToArray();
        var frames = (Warmup + perRound).ToString(CultureInfo.InvariantCulture);
        // Going round all presets and programs several times spreads a slow spell of the machine
        // over them, instead of charging it to whichever ran then.
        for (var round = 0; round < rounds; round++)
        {
            for (var i = 0; i < presets.Length; i++)
            {
                var q = RenderQuality.Preset(i);
                var pt = Path.Combine(work, $"plain-{presets[i]}-{round}.txt");
                // The arguments are positional. The filter goes over as its enum value plus one,
                // so 0 is sent as 1, and the render scale is written with a decimal point whatever
                // the locale.
                _ = DesktopBench.RunChild(screen.Display, plainDll, ["frames", dumps[i], frames, pt, ((int)q.Filter + 1).ToString(CultureInfo.InvariantCulture), q.RenderScale.ToString(CultureInfo.InvariantCulture)]);
                plain[i].AddRange(DesktopBench.ReadTimes(pt).Skip(Warmup));

                var st = Path.Combine(work, $"same-{presets[i]}-{round}.txt");
                _ = DesktopBench.RunChild(screen.Display, oursDll, ["--scene", Game.Content.Dev.SandboxScene.BusyName, "--quality", presets[i], "--frames", frames, "--frame-times", st, "--settings", settings, "--data-dir", Path.Combine(work, "data"), "--mute"]);
                oursSame[i].AddRange(DesktopBench.ReadTimes(st).Skip(Warmup));

                var ot = Path.Combine(work, $"ours-{presets[i]}-{round}.txt");
                var samples = new List<long>();
                _ = DesktopBench.RunChild(screen.Display, oursDll, ["--level", BusiestLevel.ToString(CultureInfo.InvariantCulture), "--quality", presets[i], "--frames", frames, "--frame-times", ot, "--settings", settings, "--input-script", script, "--data-dir", Path.Combine(work, "data"), "--mute"], samples);
                ours[i].AddRange(DesktopBench.ReadTimes(ot).Skip(Warmup));
                // Memory is kept from the first round only, because Growth compares two halves of
                // one process and joined runs would mix in further start-ups.
                if (round == 0)
                {
                    rss[i] = samples;
                }
            }
        }

        Console.WriteLine($"1280x720, {perRound * rounds} frames per preset and program in {rounds} alternating rounds");
        Console.WriteLine("the same frame: the busy sandbox, ours against the plain program at the preset's shading");
        Console.WriteLine("preset   ours median  p95      plain median  p95      ours/plain");
        for (var i = 0; i < presets.Length; i++)
        {
            var sm = Measure.Median(oursSame[i]);
            var pm = Measure.Median(plain[i]);
            // Both figures pool the frames of all rounds. A ratio below 1 means the game is
            // faster: 6 ms against 8 ms prints 0.750x.
            Console.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"{presets[i],-8} {sm,8:F2} ms {Measure.Percentile(oursSame[i], 0.95),6:F2} ms  {pm,8:F2} ms {Measure.Percentile(plain[i], 0.95),6:F2} ms  {sm / pm,8:F3}x"));
        }

        Console.WriteLine($"level {BusiestLevel} with a scripted fight (ours only; /plain is against the busy sandbox above)");
        Console.WriteLine("preset   median       p95      /plain   peak RSS  RSS growth (first half to second half of the run)");
        for (var i = 0; i < presets.Length; i++)
        {
            var om = Measure.Median(ours[i]);
            var pm = Measure.Median(plain[i]);
            var peak = rss[i].Count > 0 ? rss[i].Max() / (1024.0 * 1024.0) : 0;
            var growth = Growth(rss[i]) / (1024.0 * 1024.0);
            Console.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"{presets[i],-8} {om,8:F2} ms {Measure.Percentile(ours[i], 0.95),6:F2} ms  {om / pm,6:F3}x  {peak,6:F0} MB  {growth,+6:F1} MB"));
        }

        Console.WriteLine("targets: medium median <= 16.7 ms, p95 <= 20 ms; low <= 12 ms; high <= 33 ms; ours/plain <= 1.0; medium peak RSS <= 200 MB, no growth");

        var oursMenu = new List<double>();
        var plainStart = new List<double>();
        // Starts alternate between the two programs. Measure.Median takes the lower middle value
        // of an even count, so of 10 starts it is the fifth fastest.
        for (var i = 0; i < (quick ? 3 : 10); i++)
        {
            plainStart.Add(DesktopBench.RunChild(screen.Display, plainDll, ["startup"], "First frame presented")[0]);
            oursMenu.Add(DesktopBench.RunChild(screen.Display, oursDll, ["--frames", "2", "--data-dir", Path.Combine(work, "menu-data"), "--mute"], "First scene frame presented")[0]);
        }

        var menu = Measure.Median(oursMenu);
        var ps = Measure.Median(plainStart);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"start-up to the main menu's first frame: median {menu:F0} ms of {oursMenu.Count} starts (target < 1000 ms); plain window {ps:F0} ms; ratio {menu / ps:F2}x (target <= 1.5x)"));

        try
        {
            Directory.Delete(work, recursive: true);
        }
        catch (IOException)
        {
        }

        return 0;
    }

    /// <summary>
    /// Peak resident set of the second half of a run less that of the first half (past start-up): what the
    /// frames kept adding. The last samples are left out, as the process frees everything when it closes.
    /// </summary>
    private static long Growth(List<long> samples)
    {
        // A result of 0 can also mean that the run gave fewer than 45 samples, too few to judge.
        var n = samples.Count - 5;
        if (n < 40)
        {
            return 0;
        }

        // The range includes from and excludes to.
        long Peak(int from, int to) => samples.Skip(from).Take(to - from).Max();
        // With 105 samples n is 100, so the peak of samples 50 to 99 is compared with that of 20
        // to 49. A negative result means the later peak was lower.
        return Peak(n / 2, n) - Peak(20, n / 2);
    }

    /// <summary>Walks at the knights, swinging and turning, for the given seconds.</summary>
    internal static string FightScript(int seconds)
    {
        var sb = new StringBuilder();
        var ci = CultureInfo.InvariantCulture;
        // Blocks of 4 seconds, each releasing what it pressed, so nothing stays held into the
        // next. A started block is written whole: 60 seconds give 15 blocks, while 5 would give 2
        // and run to 7.8.
        for (var t = 0; t < seconds; t += 4)
        {
            // Alternates 60 pixels right and left of the centre of a 1280-wide window, so the view
            // turns both ways.
            var x = (t / 4) % 2 == 0 ? 700 : 580;
            sb.AppendLine(ci, $"{t + 0.3} key down W");
            sb.AppendLine(ci, $"{t + 0.8} mouse down left");
            sb.AppendLine(ci, $"{t + 1.0} mouse up left");
            sb.AppendLine(ci, $"{t + 1.5} mouse move {x} 360");
            sb.AppendLine(ci, $"{t + 2.0} mouse down right");
            sb.AppendLine(ci, $"{t + 2.3} mouse up right");
            sb.AppendLine(ci, $"{t + 2.6} key up W");
            // Uses the same parity test as the release at 3.8, so the key let go is the one
            // pressed here.
            sb.AppendLine(ci, $"{t + 2.8} key down {((t / 4) % 2 == 0 ? "A" : "D")}");
            sb.AppendLine(ci, $"{t + 3.2} mouse down left");
            sb.AppendLine(ci, $"{t + 3.4} mouse up left");
            sb.AppendLine(ci, $"{t + 3.8} key up {((t / 4) % 2 == 0 ? "A" : "D")}");
        }

        return sb.ToString();
    }
}
