using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text;

namespace Bladeholm.Bench;

/// <summary>
/// Menu scene changes in the real window: from the moment a screen starts loading the next one (after the
/// screen's own one-second wait) to that screen's first frame, for the main menu and the equipment screen in
/// turn, and how often the loading bar moved on the way. Read from the game log of one scripted run.
/// </summary>
public sealed class MenuBench : IBenchmark
{
    private const double Target = 500.0;

    public string Name => "menus";

    public string Description => "menu scene changes: load start to the next screen's first frame (needs Xvfb)";

    private static string Meta(string key) => typeof(MenuBench).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == key).Value!;

    public int Run(string[] args)
    {
        var changes = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out var n) ? Math.Max(2, n) : 10;
        var work = Path.Combine(Path.GetTempPath(), "bladeholm-menus-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(work);
        using var screen = DesktopBench.VirtualScreen.Start();
        if (screen == null)
        {
            Console.WriteLine("no Xvfb: install xvfb to run this benchmark");
            return 1;
        }

        var dll = DesktopBench.Publish(Meta("DesktopProject"), Path.Combine(work, "ours"), "Bladeholm.Desktop.dll");

        // Accept the policy, then Play and Back in turn: Play is focused on the menu, Back is pressed with the
        // back key on the equipment screen. Each change is given 3 s.
        var script = new StringBuilder("0.5 key tap Enter\n");
        var t = 1.0;
        for (var i = 0; i < changes; i++)
        {
            script.AppendLine(CultureInfo.InvariantCulture, $"{t:0.0} key tap {(i % 2 == 0 ? "Enter" : "Escape")}");
            t += 3.0;
        }

        var scriptPath = Path.Combine(work, "input.txt");
        File.WriteAllText(scriptPath, script.ToString());
        var data = Path.Combine(work, "data");
        var frames = (int)((t + 1.0) * 60);
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { dll, "--data-dir", data, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--input-script", scriptPath, "--mute", "--log-level", "debug" })
        {
            psi.ArgumentList.Add(a);
        }

        psi.Environment["DISPLAY"] = screen.Display;
        using (var p = Process.Start(psi)!)
        {
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            if (!p.WaitForExit(TimeSpan.FromMinutes(5)))
            {
                p.Kill(entireProcessTree: true);
                Console.WriteLine("the game did not finish");
                return 1;
            }
        }

        var (loads, barMoves) = Read(Path.Combine(data, "bladeholm.log"));
        if (loads.Count < changes)
        {
            Console.WriteLine($"only {loads.Count} of {changes} scene changes were seen in the log");
            return 1;
        }

        var median = Measure.Median(loads);
        Console.WriteLine($"scene changes: {loads.Count}, load start to first frame: median {median:F0} ms, max {loads.Max():F0} ms");
        Console.WriteLine($"loading bar: moved {barMoves.Min()} to {barMoves.Max()} times per change before it was full");
        Console.WriteLine($"load ratio: {median / Target:F2}x the {Target:F0} ms target (target <= 1.00x)");

        try
        {
            Directory.Delete(work, recursive: true);
        }
        catch (IOException)
        {
        }

        return median <= Target ? 0 : 1;
    }

    // Each "Loading scene" line starts a change; the next "shows its first frame" ends it.
    private static (List<double> Loads, List<int> BarMoves) Read(string log)
    {
        var loads = new List<double>();
        var moves = new List<int>();
        TimeSpan? started = null;
        var moved = 0;
        foreach (var line in File.ReadLines(log))
        {
            if (line.Length < 12 || !TimeSpan.TryParseExact(line[..12], @"hh\:mm\:ss\.fff", CultureInfo.InvariantCulture, out var at))
            {
                continue;
            }

            if (line.Contains("Loading scene '", StringComparison.Ordinal))
            {
                started = at;
                moved = 0;
            }
            else if (started != null && line.Contains("Loading bar at", StringComparison.Ordinal) && !line.Contains("at 1.00", StringComparison.Ordinal))
            {
                moved++;
            }
            else if (started is { } s && line.Contains("shows its first frame", StringComparison.Ordinal))
            {
                loads.Add((at - s).TotalMilliseconds);
                moves.Add(moved);
                started = null;
            }
        }

        return (loads, moves);
    }
}
