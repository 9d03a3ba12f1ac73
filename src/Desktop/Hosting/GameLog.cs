using Bladeholm.Engine;

namespace Bladeholm.Desktop.Hosting;

/// <summary>
/// The game log on disk (one file per run in the data folder, the previous run kept beside it) and on stderr.
/// </summary>
public sealed class GameLog : IDisposable
{
    public const string FileName = "bladeholm.log";

    private readonly object _gate = new();
    private readonly Action<LogLine> _stderrSink;
    private Action<LogLine>? _fileSink;
    private StreamWriter? _file;

    public GameLog()
    {
        _stderrSink = line =>
        {
            lock (_gate)
            {
                Console.Error.WriteLine(line.ToString());
            }
        };
        Log.AddSink(_stderrSink);
    }

    public string? FilePath { get; private set; }

    /// <summary>Starts writing to the data folder's log file. A folder that cannot be written is logged and skipped.</summary>
    public void OpenFile(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        try
        {
            if (File.Exists(path))
            {
                File.Move(path, path + ".1", overwrite: true);
            }

            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite);
            _file = new StreamWriter(stream) { AutoFlush = true };
            FilePath = path;
            _fileSink = line =>
            {
                lock (_gate)
                {
                    _file?.WriteLine(line.ToString());
                }
            };
            Log.AddSink(_fileSink);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Game log file {path} could not be opened ({e.Message}); logging to stderr only");
        }
    }

    public void Dispose()
    {
        if (_fileSink != null)
        {
            Log.RemoveSink(_fileSink);
        }

        Log.RemoveSink(_stderrSink);
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}
