/*
 * Gives tests a scratch directory that deletes itself and a wrapper around a second dotnet process
 * driven through its standard streams. A child comes from Start, either directly, for a caller
 * that trades lines with it and may kill it, or through Run, which reads its whole output and
 * checks the exit code. Standard error is gathered in the background from construction on, so a
 * failure message can quote it.
 */
using System.Diagnostics;
using System.Reflection;
using System.Text;
using Bladeholm.Engine.Storage;

namespace Bladeholm.Engine.Tests.Storage;

/// <summary>A folder of its own for one test, removed afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "bladeholm-store-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string Store => System.IO.Path.Combine(Path, DataFolder.StoreFileName);

    public void Dispose()
    {
        // Cleanup is best effort: an IOException, such as one for a file still held open, must not
        // fail a test that has already passed.
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>The StoreChild program running in a process of its own.</summary>
internal sealed class StoreChild : IDisposable
{
    private static readonly TimeSpan LineTimeout = TimeSpan.FromSeconds(60);
    private readonly Process process;
    private readonly StringBuilder errors = new();

    private StoreChild(Process process)
    {
        this.process = process;
        // The handler runs on another thread than the test, hence the lock shared with Errors. A
        // null Data marks the end of the stream.
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null)
            {
                lock (errors)
                {
                    errors.AppendLine(e.Data);
                }
            }
        };
        // Reading standard error in the background keeps the child from blocking on a full error
        // pipe while the test waits on its standard output.
        process.BeginErrorReadLine();
    }

    public string Errors
    {
        get
        {
            lock (errors)
            {
                return errors.ToString();
            }
        }
    }

    public static StoreChild Start(params string[] args)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(ChildPath());
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        return new StoreChild(Process.Start(info) ?? throw new InvalidOperationException("could not start StoreChild"));
    }

    /// <summary>Runs the child to the end and returns what it printed; fails the test on a non-zero exit.</summary>
    public static List<string> Run(params string[] args)
    {
        using var child = Start(args);
        var lines = new List<string>();
        while (child.ReadLine() is { } line)
        {
            lines.Add(line);
        }

        // Output is read to its end before waiting; the other way round, a child with much to
        // print could fill the pipe and never exit.
        var code = child.WaitForExit();
        Xunit.Assert.True(code == 0, $"StoreChild {string.Join(' ', args)} exited with {code}: {child.Errors}");
        return lines;
    }

    /// <summary>The next line the child printed, or null at the end of its output.</summary>
    public string? ReadLine()
    {
        // The 60 seconds apply to each line, not the whole run. Running out of time, or a
        // cancelled test, surfaces as an OperationCanceledException.
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(Xunit.TestContext.Current.CancellationToken);
        cts.CancelAfter(LineTimeout);
        return process.StandardOutput.ReadLineAsync(cts.Token).AsTask().GetAwaiter().GetResult();
    }

    public void WriteLine(string line)
    {
        process.StandardInput.WriteLine(line);
        process.StandardInput.Flush();
    }

    /// <summary>SIGKILL: the child gets no chance to flush or close anything.</summary>
    public void Kill() => process.Kill(entireProcessTree: false);

    public int WaitForExit()
    {
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill();
            throw new TimeoutException("StoreChild did not finish");
        }

        // The overload with a timeout can return before the last error lines have been delivered;
        // this one waits for them, so Errors is complete afterwards.
        process.WaitForExit();
        return process.ExitCode;
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit();
        }

        process.Dispose();
    }

    private static string ChildPath()
    {
        // The build records the path as assembly metadata under this key; Single throws if the key
        // is absent or present twice.
        var path = typeof(StoreChild).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "StoreChildPath").Value;
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            throw new InvalidOperationException($"StoreChild was not built (expected at '{path}')");
        }

        return path;
    }
}
