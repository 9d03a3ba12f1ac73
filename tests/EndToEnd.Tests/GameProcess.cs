/*
 * Launches the built game as a child process for the end-to-end tests and hands back its exit
 * code, output and log. A window test calls RequireScreen first, makes a folder with NewDataDir,
 * may put an input script there, and then calls Run. Run assembles the command line and
 * environment and passes them to Execute, which waits for the process and collects both output
 * streams. The resulting GameRun keeps the data folder's path, and its log is read from there on
 * demand.
 */
using System.Diagnostics;
using System.Reflection;
using System.Text;
using Xunit;

namespace Bladeholm.EndToEnd.Tests;

/// <summary>What one run of the game left behind.</summary>
internal sealed record GameRun(int ExitCode, string Stdout, string Stderr, string DataDir)
{
    /// <summary>The game log file the run wrote in its data folder ("" when there is none).</summary>
    public string GameLog
    {
        // The file is read again at each access, so a later run in the same data folder can change
        // what an earlier GameRun returns. A run refused before logging began gives "" instead of
        // an exception.
        get
        {
            var path = Path.Combine(DataDir, "bladeholm.log");
            return File.Exists(path) ? File.ReadAllText(path) : "";
        }
    }

    public IEnumerable<string> ErrorLines => GameLog.Split('\n').Where(l => l.Contains(" ERROR ", StringComparison.Ordinal));

    public string Describe() => $"exit {ExitCode}\n--- stderr ---\n{Tail(Stderr)}\n--- game log ---\n{Tail(GameLog)}";

    /// <summary>
    /// Keeps the last 6000 characters, since the reason for a failure tends to stand at the end.
    /// </summary>
    private static string Tail(string s) => s.Length > 6000 ? s[^6000..] : s;
}

/// <summary>Starts the real executable (under a virtual X screen when it needs a window) and waits for it.</summary>
internal static class GameProcess
{
    public const int Width = 1280;
    public const int Height = 720;

    /// <summary>
    /// The path comes from an assembly metadata attribute keyed DesktopPath, which the test
    /// project's build has to supply. First throws when it is absent, and as this is a static
    /// initializer, every use of the class then fails.
    /// </summary>
    public static string DesktopDll { get; } = typeof(GameProcess).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>()
        .First(a => a.Key == "DesktopPath").Value!;

    /// <summary>
    /// Looked up once per test process; null means it was not found on the PATH.
    /// </summary>
    public static string? XvfbRun { get; } = FindOnPath("xvfb-run");

    /// <summary>Skips the test when there is no virtual screen to run on, except in CI, where that is a failure.</summary>
    public static void RequireScreen()
    {
        if (XvfbRun != null)
        {
            return;
        }

        // Any non-empty value of CI counts, even "false".
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI")))
        {
            Assert.Fail("xvfb-run is not installed, and CI is set: the end-to-end tests must run there (.ci/run installs xvfb)");
        }

        Assert.Skip("xvfb-run is not installed (apt-get install xvfb xauth); the end-to-end window tests need a virtual screen");
    }

    /// <summary>
    /// Ten random hex digits keep the folders of different tests apart. Nothing here deletes them,
    /// so a failed run's files can still be looked at.
    /// </summary>
    public static string NewDataDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "bladeholm-e2e-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>Runs the game with <paramref name="args"/>; a data folder of its own is added unless one is given.</summary>
    public static GameRun Run(IEnumerable<string> args, bool screen = true, IReadOnlyDictionary<string, string?>? env = null, string? dataDir = null, int timeoutSeconds = 120,
        (int Width, int Height)? virtualScreen = null)
    {
        dataDir ??= NewDataDir();
        var psi = new ProcessStartInfo();

        if (screen)
        {
            psi.FileName = XvfbRun ?? throw new InvalidOperationException("no xvfb-run");
            // With -a, xvfb-run picks a free display number itself, so a server already running
            // does not get in the way.
            psi.ArgumentList.Add("-a");
            psi.ArgumentList.Add("-s");
            var (sw, sh) = virtualScreen ?? (Width, Height);
            // The value of -s must stay one list element, spaces included, because xvfb-run hands
            // it on to the X server as a whole. By default it reads "-screen 0 1280x720x24".
            psi.ArgumentList.Add($"-screen 0 {sw}x{sh}x24");
            psi.ArgumentList.Add("dotnet");
        }
        else
        {
            psi.FileName = "dotnet";
        }

        psi.ArgumentList.Add(DesktopDll);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        if (!screen)
        {
            // The child inherits the tests' environment, so a DISPLAY set on a developer's machine
            // has to be taken out. The caller's env is applied afterwards and can therefore
            // override this.
            psi.Environment.Remove("DISPLAY");
        }

        if (env != null)
        {
            foreach (var (k, v) in env)
            {
                if (v == null)
                {
                    psi.Environment.Remove(k);
                }
                else
                {
                    psi.Environment[k] = v;
                }
            }
        }

        var (exitCode, stdout, stderr) = Execute(psi, timeoutSeconds);
        return new GameRun(exitCode, stdout, stderr, dataDir);
    }

    /// <summary>Runs any program to its end with both outputs captured; fails the test when it outlives the timeout.</summary>
    public static (int ExitCode, string Stdout, string Stderr) Execute(ProcessStartInfo psi, int timeoutSeconds = 120)
    {
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        // Redirected output and a changed environment both require the shell to be left out.
        psi.UseShellExecute = false;
        using var p = new Process { StartInfo = psi };
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        p.OutputDataReceived += (_, e) =>
        {
            // A null line marks the end of the stream and is not output.
            if (e.Data != null)
            {
                lock (stdout)
                {
                    stdout.AppendLine(e.Data);
                }
            }
        };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null)
            {
                lock (stderr)
                {
                    stderr.AppendLine(e.Data);
                }
            }
        };
        p.Start();
        // Both streams are drained while the process runs. If either were left unread, its pipe
        // could fill up and block the game until the timeout.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            // The started process may be xvfb-run, with the X server and the game beneath it, so
            // killing it alone could leave those running.
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            Assert.Fail($"{psi.FileName} did not finish within {timeoutSeconds} s\n{stderr}");
        }

        // The wait with a timeout can return while output lines are still being delivered. This
        // one, without a timeout, also waits for both streams to end, so the text is complete when
        // it is read.
        p.WaitForExit();
        return (p.ExitCode, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// The name is fixed, so a second script in the same folder replaces the first.
    /// </summary>
    public static string WriteScript(string dataDir, string text)
    {
        var path = Path.Combine(dataDir, "input.txt");
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Returns the first match in PATH order, or null. Entries are split on ':', the Unix
    /// separator.
    /// </summary>
    public static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = Path.Combine(dir, name);
            if (File.Exists(p))
            {
                return p;
            }
        }

        return null;
    }
}
