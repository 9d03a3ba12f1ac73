using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Bladeholm.Engine;
using Raylib_cs;

namespace Bladeholm.Desktop.Hosting;

/// <summary>
/// Sends the native library's own lines (window, GL, audio device) into the game log, so a window or
/// sound failure is in the log file rather than only on stdout. Its chatty info lines become debug lines.
/// </summary>
internal static unsafe partial class NativeLog
{
    private static bool _installed;

    public static void Install(LogLevel gameLevel)
    {
        // Formatting every native line costs; ask only for what the game log will keep.
        Raylib.SetTraceLogLevel(gameLevel <= LogLevel.Debug ? TraceLogLevel.Info : TraceLogLevel.Warning);
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64)
        {
            return; // the va_list hand-over below is the x86-64 System V one
        }

        Raylib.SetTraceLogCallback(&OnLine);
        _installed = true;
    }

    public static bool Installed => _installed;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLine(int level, sbyte* format, sbyte* args)
    {
        try
        {
            const int size = 1024;
            var buffer = stackalloc byte[size];
            var n = vsnprintf(buffer, size, format, args);
            var text = n <= 0 ? "" : Encoding.UTF8.GetString(buffer, Math.Min(n, size - 1));
            Log.Write(LevelOf((TraceLogLevel)level, text), "native: " + text);
        }
        catch (Exception)
        {
            // Nothing may escape into native code.
        }
    }

    /// <summary>
    /// The game log's level for a native line. The font loader's note that a glyph is taller than the
    /// size asked for is no fault: the title face's bars and brackets reach past its line, the glyph is
    /// still drawn whole, and the note would otherwise come with every new title size (each fight start).
    /// </summary>
    internal static LogLevel LevelOf(TraceLogLevel level, string text) => level switch
    {
        TraceLogLevel.Warning when IsTallGlyphNote(text) => LogLevel.Debug,
        TraceLogLevel.Warning => LogLevel.Warning,
        TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
        _ => LogLevel.Debug,
    };

    private static bool IsTallGlyphNote(string text) =>
        text.StartsWith("FONT: Character [", StringComparison.Ordinal) && text.EndsWith("size is bigger than expected font size", StringComparison.Ordinal);

    [LibraryImport("libc", EntryPoint = "vsnprintf")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
