using System.Runtime.InteropServices;
using Raylib_cs;

namespace Bladeholm.Desktop.Gpu;

/// <summary>
/// Waits until the GPU has drawn everything queued so far. A software rasteriser does its work when the batch
/// is flushed or the frame presented, so a split of the frame's time means nothing without this; it costs some
/// overlap, which is why it is only used while the split is being read.
/// </summary>
internal static partial class GpuFence
{
    private static bool _missing;

    public static void Finish()
    {
        Rlgl.DrawRenderBatchActive();
        if (_missing)
        {
            return;
        }

        try
        {
            GlFinish();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without it the split still adds up; it only shows less of where the rasteriser spent its time.
            _missing = true;
            Bladeholm.Engine.Log.Warning($"glFinish is not available ({e.Message}); the frame split is not synchronised");
        }
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static partial void GlFinish();
}
