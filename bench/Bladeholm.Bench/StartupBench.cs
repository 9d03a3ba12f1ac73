using System.Globalization;
using System.Text.RegularExpressions;
using Bladeholm.Desktop.Render3D;

namespace Bladeholm.Bench;

/// <summary>
/// Start-up and memory of the real window against the plain raylib program, side by side in one run on one
/// virtual screen: the time to the splash and to the main menu's first interactive frame against the time a
/// plain window takes to show (starts alternated); then the resident set of the busiest level at Medium
/// through a scripted fight, its growth from the first half of the run to the second, against the plain
/// program drawing the busy frame at the same preset.
/// </summary>
public sealed partial class StartupBench : IBenchmark
{
    private const int Starts = 10;
    private const int BusiestLevel = 13;
    private const int MemoryFrames = 660;

    public string Name => "startup";

    public string Description => "start-up to the main menu and peak memory at level 13, against a plain raylib program (needs Xvfb)";

    public int Run(string[] args)
    {
        // "--quick": three starts, for checking a change; "--keep": leave the work folder for a closer look.
        var quick = args.Contains("--quick");
        var starts = quick ? 3 : Starts;
        var work = Path.Combine(Path.GetTempPath(), "bladeholm-startup-" + Guid.NewGuid().ToString("N")[..8]);
        using var screen = DesktopBench.StartBoth(work, out var oursDll, out var plainDll);
        if (screen == null)
        {
            return 1;
        }
        var data = Path.Combine(work, "data");
        string[] menuArgs = ["--frames", "2", "--data-dir", data, "--mute"];

        // One start of each first, untimed: it makes the progress store and brings the files into the page cache.
        _ = DesktopBench.RunChild(screen.Display, plainDll, ["startup"], "First frame presented");
        _ = DesktopBench.RunChild(screen.Display, oursDll, menuArgs, "First scene frame presented");

        var plain = new List<double>();
        var splash = new List<double>();
        var menu = new List<double>();
        for (var i = 0; i < starts; i++)
        {
            plain.Add(DesktopBench.RunChild(screen.Display, plainDll, ["startup"], "First frame presented")[0]);
            var t = DesktopBench.RunChild(screen.Display, oursDll, menuArgs, "First frame presented", "First scene frame presented");
            splash.Add(t[0]);
            menu.Add(t[1]);
        }

        var pm = Measure.Median(plain);
        var sm = Measure.Median(splash);
        var mm = Measure.Median(menu);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"start-up, median of {starts} starts each, alternated, from process start:"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  plain raylib window shown    {pm,6:F0} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  Bladeholm first frame        {sm,6:F0} ms  ({sm / pm:F2}x plain)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  Bladeholm main menu ready    {mm,6:F0} ms  ({mm / pm:F2}x plain; targets < 1000 ms and <= 1.5x)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  spread: plain {plain.Min():F0}..{plain.Max():F0} ms, menu {menu.Min():F0}..{menu.Max():F0} ms"));

        // Memory: the plain program drawing the busy frame at Medium's shading, then our busiest level at Medium.
        var medium = RenderQuality.Preset(1);
        var dump = Path.Combine(work, "scene.bin");
        DesktopBench.WriteDump(dump, medium.ShadowMapSize, medium.ShadowDistanceScale);
        var frames = MemoryFrames.ToString(CultureInfo.InvariantCulture);
        var plainRss = new List<long>();
        _ = DesktopBench.RunChild(screen.Display, plainDll, ["frames", dump, frames, Path.Combine(work, "plain-times.txt"), ((int)medium.Filter + 1).ToString(CultureInfo.InvariantCulture), medium.RenderScale.ToString(CultureInfo.InvariantCulture)], plainRss);

        var settings = Path.Combine(work, "uncapped.json");
        File.WriteAllText(settings, """{ "fpsCap": 0, "vsync": false }""");
        var script = Path.Combine(work, "fight.txt");
        File.WriteAllText(script, QualityBench.FightScript(60));
        var log = Path.Combine(work, "level-data");
        var oursRss = new List<long>();
        _ = DesktopBench.RunChild(screen.Display, oursDll, ["--level", BusiestLevel.ToString(CultureInfo.InvariantCulture), "--quality", "medium", "--frames", frames, "--settings", settings, "--input-script", script, "--data-dir", log, "--mute"], oursRss);

        var ourPeak = Mb(oursRss.Count > 0 ? oursRss.Max() : 0);
        var plainPeak = Mb(plainRss.Count > 0 ? plainRss.Max() : 0);
        var (first, second) = Halves(oursRss);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"memory, resident set sampled every 100 ms over {MemoryFrames} frames at Medium:"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  plain raylib, the busy frame  peak {plainPeak,6:F0} MB"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  Bladeholm level {BusiestLevel}, fighting  peak {ourPeak,6:F0} MB  ({ourPeak / plainPeak:F2}x plain; target <= 200 MB)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  growth: peak of the first half {Mb(first):F0} MB -> second half {Mb(second):F0} MB ({Mb(second - first):+0.0;-0.0} MB; target none)"));
        if (OwnReport(Path.Combine(log, "bladeholm.log")) is { } own)
        {
            Console.WriteLine($"  the game's own account at exit: {own}");
        }

        SoundDevicePaths(screen.Display, oursDll, work, frames, settings, script);

        if (args.Contains("--keep"))
        {
            Console.WriteLine($"kept the published programs, the scene dump and the logs in {work}");
            return 0;
        }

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
    /// The same level, the menus (fifty scene changes) and the level selection into a fight, each with no
    /// sound device and with one: ALSA's null sink stands in for a sound card, so the music is made, kept
    /// and streamed as on a player's machine.
    /// </summary>
    private static void SoundDevicePaths(string display, string oursDll, string work, string frames, string settings, string fightScript)
    {
        var home = Path.Combine(work, "home");
        Directory.CreateDirectory(home);
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\n");
        var pick = Path.Combine(work, "pick.txt");
        File.WriteAllText(pick, "2.0 key tap Enter\n3.0 key tap Enter\n4.0 key tap Right\n4.5 key tap Left\n5.0 key tap Enter\n6.0 key tap Space\n");
        (string Name, string[] Args)[] paths =
        [
            ($"level {BusiestLevel}, fighting", ["--level", BusiestLevel.ToString(CultureInfo.InvariantCulture), "--quality", "medium", "--frames", frames, "--input-script", fightScript]),
            ("menus, 50 scene changes", ["--stress", "scenes"]),
            ("level choice into a fight", ["--scene", "3_LevelSelection", "--quality", "medium", "--frames", "900", "--input-script", pick]),
        ];
        Console.WriteLine("peak resident set without a sound device / with one (ALSA null sink):");
        var realHome = Environment.GetEnvironmentVariable("HOME");
        for (var path = 0; path < paths.Length; path++)
        {
            var (name, args) = paths[path];
            var peaks = new double[2];
            for (var device = 0; device < 2; device++)
            {
                // The child reads ~/.asoundrc: point HOME at the null sink's for the run with a device.
                Environment.SetEnvironmentVariable("HOME", device == 1 ? home : realHome);
                var rss = new List<long>();
                var data = Path.Combine(work, $"sound-{path}-{device}");
                _ = DesktopBench.RunChild(display, oursDll, [.. args, "--settings", settings, "--data-dir", data, "--mute"], rss);
                peaks[device] = Mb(rss.Count > 0 ? rss.Max() : 0);
            }

            Environment.SetEnvironmentVariable("HOME", realHome);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {name,-28} {peaks[0],6:F0} MB / {peaks[1],6:F0} MB"));
        }
    }

    /// <summary>
    /// Peak of the first half of the run and of the second (past the first two seconds of start-up, before the
    /// last half second of shutdown, when the process frees everything).
    /// </summary>
    private static (long First, long Second) Halves(List<long> samples)
    {
        var end = samples.Count - 5;
        if (end < 40)
        {
            return (0, 0);
        }

        const int from = 20;
        var mid = (from + end) / 2;
        return (samples.Skip(from).Take(mid - from).Max(), samples.Skip(mid).Take(end - mid).Max());
    }

    private static string? OwnReport(string logFile)
    {
        if (!File.Exists(logFile))
        {
            return null;
        }

        var line = File.ReadLines(logFile).LastOrDefault(l => l.Contains("Memory: ", StringComparison.Ordinal));
        return line == null ? null : MemoryLine().Match(line).Groups[1].Value;
    }

    private static double Mb(long bytes) => bytes / (1024.0 * 1024.0);

    [GeneratedRegex("Memory: (.*)$")]
    private static partial Regex MemoryLine();
}
