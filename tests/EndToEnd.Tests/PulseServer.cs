/*
 * Runs a sound server for one test and turns what the game plays into samples that can be
 * measured. Start launches pulseaudio in a temp folder and returns once its socket exists; the
 * game is then run with GameEnvironment so that it connects there. StartRecording must come before
 * the game: it runs parec, whose output a background task copies into a memory stream, guarded by
 * a lock on that stream. StopRecording ends parec and converts the bytes, and Bursts and Level
 * work on the resulting array alone. Dispose stops the processes and removes the folder.
 */
using System.Diagnostics;
using Xunit;

namespace Bladeholm.EndToEnd.Tests;

/// <summary>
/// A private sound server with one null sink, so the game has a real sound device and what it plays can be
/// recorded from the sink's monitor. Everything lives in a folder of its own; the server dies with the test.
/// </summary>
internal sealed class PulseServer : IDisposable
{
    /// <summary>
    /// The sink, the recorder and the measurements all use this rate, so a sample's index divided
    /// by it is its time in seconds.
    /// </summary>
    public const int Rate = 44100;
    private const string Sink = "e2e_sink";

    private readonly Process _daemon;
    /// <summary>
    /// Null until StartRecording, and null again after StopRecording.
    /// </summary>
    private Process? _recorder;
    private MemoryStream? _recording;
    private Task? _pump;

    private PulseServer(string runtimeDir, Process daemon)
    {
        RuntimeDir = runtimeDir;
        _daemon = daemon;
    }

    /// <summary>XDG_RUNTIME_DIR for the game: the server's socket is found there.</summary>
    public string RuntimeDir { get; }

    /// <summary>
    /// PULSE_SERVER would take precedence over the socket in the runtime folder, hence its null
    /// entry; PULSE_SINK names the sink that clients play to by default.
    /// </summary>
    public IReadOnlyDictionary<string, string?> GameEnvironment => new Dictionary<string, string?>
    {
        ["XDG_RUNTIME_DIR"] = RuntimeDir,
        ["PULSE_SERVER"] = null,
        ["PULSE_SINK"] = Sink,
    };

    public static PulseServer Start()
    {
        var pulseaudio = Which("pulseaudio");
        var parec = Which("parec");
        if (pulseaudio == null || parec == null)
        {
            // On CI missing tools are a failure, because a skip there would let the sound tests
            // drop out unnoticed.
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI")))
            {
                Assert.Fail("pulseaudio and parec are not installed, and CI is set (.ci/run installs pulseaudio pulseaudio-utils)");
            }

            Assert.Skip("pulseaudio and parec are not installed (apt-get install pulseaudio pulseaudio-utils)");
        }

        var dir = Path.Combine(Path.GetTempPath(), "bladeholm-pulse-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(dir);
        // With -n the default start-up script isn't read, so just the two modules below are
        // loaded. Staying in the foreground makes this process the daemon itself, which Dispose
        // can then kill, and the negative idle time keeps it alive without clients.
        var psi = new ProcessStartInfo(pulseaudio!)
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            ArgumentList =
            {
                "-n", "--daemonize=no", "--exit-idle-time=-1", "--disallow-exit", "--use-pid-file=no",
                "-L", "module-native-protocol-unix",
                "-L", $"module-null-sink sink_name={Sink} rate={Rate}",
            },
        };
        psi.Environment["XDG_RUNTIME_DIR"] = dir;
        psi.Environment["HOME"] = dir;
        var daemon = Process.Start(psi)!;
        // Both pipes are drained, since a full one would block the daemon.
        daemon.BeginErrorReadLine();
        daemon.BeginOutputReadLine();
        var server = new PulseServer(dir, daemon);
        var socket = Path.Combine(dir, "pulse", "native");
        var wait = Stopwatch.StartNew();
        // Ends on the socket, after 15 seconds, or as soon as the daemon has died.
        while (!File.Exists(socket) && wait.Elapsed < TimeSpan.FromSeconds(15) && !daemon.HasExited)
        {
            Thread.Sleep(50);
        }

        if (!File.Exists(socket))
        {
            // The caller never receives this instance, so it has to be cleaned up here.
            server.Dispose();
            Assert.Fail("the test's sound server did not start");
        }

        return server;
    }

    /// <summary>Starts recording the sink's monitor as mono 16-bit samples.</summary>
    public void StartRecording()
    {
        var psi = new ProcessStartInfo(Which("parec")!)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            ArgumentList = { "-d", Sink + ".monitor", "--format=s16le", $"--rate={Rate}", "--channels=1", "--latency-msec=20" },
        };
        psi.Environment["XDG_RUNTIME_DIR"] = RuntimeDir;
        psi.Environment["HOME"] = RuntimeDir;
        _recorder = Process.Start(psi)!;
        _recorder.BeginErrorReadLine();
        _recording = new MemoryStream();
        // The samples are raw bytes, so they are read from the base stream and not through the
        // text reader.
        var stdout = _recorder.StandardOutput.BaseStream;
        var sink = _recording;
        _pump = Task.Run(() =>
        {
            var buffer = new byte[8192];
            int n;
            // Read gives 0 once parec has closed its output, which ends the task.
            while ((n = stdout.Read(buffer, 0, buffer.Length)) > 0)
            {
                lock (sink)
                {
                    sink.Write(buffer, 0, n);
                }
            }
        });

        // The monitor takes a moment before it delivers anything: the game starts once silence is flowing.
        var wait = Stopwatch.StartNew();
        // Rate / 5 is 8820 bytes, or 4410 samples of two bytes: a tenth of a second of sound.
        while (RecordedBytes < Rate / 5 && wait.Elapsed < TimeSpan.FromSeconds(15) && !_recorder.HasExited)
        {
            Thread.Sleep(20);
        }

        if (RecordedBytes < Rate / 5)
        {
            Assert.Fail("the recording of the test's sound server never started");
        }
    }

    private long RecordedBytes
    {
        get
        {
            lock (_recording!)
            {
                return _recording.Length;
            }
        }
    }

    /// <summary>Stops recording and gives the samples heard, -1..1.</summary>
    public float[] StopRecording()
    {
        // A recording never started, or already stopped, gives an empty array.
        if (_recorder == null || _recording == null || _pump == null)
        {
            return [];
        }

        Thread.Sleep(300); // the tail of the last sound
        // A polite stop lets the recorder write out what it still holds; a kill would lose the end.
        _ = SendSignal(_recorder.Id, 15);
        if (!_recorder.WaitForExit(5000))
        {
            _recorder.Kill();
            _recorder.WaitForExit();
        }

        // The recorder's exit doesn't mean that its last bytes have been copied, so the task gets
        // time to reach the end of the output. That wait can run out, so the lock below is still
        // needed.
        _pump.Wait(TimeSpan.FromSeconds(5));
        byte[] bytes;
        lock (_recording)
        {
            bytes = _recording.ToArray();
        }

        // An odd last byte is dropped by the integer division.
        var samples = new float[bytes.Length / 2];
        for (var i = 0; i < samples.Length; i++)
        {
            // Dividing by 32768 maps the lowest value, -32768, to exactly -1, while the highest,
            // 32767, stays just below 1.
            samples[i] = BitConverter.ToInt16(bytes, i * 2) / 32768f;
        }

        _recorder.Dispose();
        _recorder = null;
        return samples;
    }

    /// <summary>Separate loud stretches in a recording: 10 ms windows above the threshold, at least 150 ms apart.</summary>
    public static List<double> Bursts(float[] samples, float rmsThreshold = 0.05f)
    {
        // 441 samples. A shorter rest at the end of the recording isn't measured.
        const int window = Rate / 100;
        var bursts = new List<double>();
        // Makes the first loud window count as a burst, even at time 0.
        var lastLoud = double.NegativeInfinity;
        for (var start = 0; start + window <= samples.Length; start += window)
        {
            double sum = 0;
            for (var i = start; i < start + window; i++)
            {
                sum += samples[i] * samples[i];
            }

            var rms = Math.Sqrt(sum / window);
            var t = start / (double)Rate;
            if (rms >= rmsThreshold)
            {
                // The gap is measured from the last loud window, not from the start of the burst,
                // so a long sound counts once. Loud windows at 1.00, 1.10 and 1.30 give bursts at
                // 1.00 and 1.30.
                if (t - lastLoud > 0.15)
                {
                    bursts.Add(t);
                }

                lastLoud = t;
            }
        }

        return bursts;
    }

    /// <summary>Root-mean-square level of the samples in a stretch of the recording (seconds).</summary>
    public static double Level(float[] samples, double from, double to)
    {
        var a = Math.Clamp((int)(from * Rate), 0, samples.Length);
        // The lower bound is a, so a reversed stretch, or one beyond the recording, becomes empty
        // and gives 0 below instead of a division by zero.
        var b = Math.Clamp((int)(to * Rate), a, samples.Length);
        if (b == a)
        {
            return 0;
        }

        double sum = 0;
        for (var i = a; i < b; i++)
        {
            sum += samples[i] * samples[i];
        }

        return Math.Sqrt(sum / (b - a));
    }

    public void Dispose()
    {
        try
        {
            if (_recorder is { HasExited: false })
            {
                _recorder.Kill();
            }

            if (!_daemon.HasExited)
            {
                _daemon.Kill();
                // Waits for the daemon to end before the folder it uses is deleted.
                _daemon.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }

        _daemon.Dispose();
        // A folder that can't be deleted is left behind and doesn't fail the test.
        try
        {
            Directory.Delete(RuntimeDir, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    /// <summary>
    /// Needed because Process.Kill ends a process at once on Linux, and StopRecording wants the
    /// recorder to finish its output first.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    /// <summary>
    /// Gives the first match in PATH order, or null when there is none.
    /// </summary>
    private static string? Which(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, name))
            .FirstOrDefault(File.Exists);
}
