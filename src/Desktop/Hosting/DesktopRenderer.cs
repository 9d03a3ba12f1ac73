using Bladeholm.Desktop.Gpu;
using Bladeholm.Desktop.Ui;
using Bladeholm.Engine;
using Bladeholm.Engine.Rendering;
using Raylib_cs;

namespace Bladeholm.Desktop.Hosting;

/// <summary>
/// Draws a frame into the window: the 3D world, then the screen-space UI on top, then presents it.
/// Owns the GPU side of the UI (fonts, uploaded textures); everything it loaded is unloaded in <see cref="Dispose"/>,
/// which runs before the window closes.
/// </summary>
public sealed class DesktopRenderer : IRenderer, IDisposable
{
    private readonly GpuTextures _textures;
    private readonly FontLibrary _fonts;
    private readonly UiPainter _ui;
    private bool _disposed;

    public DesktopRenderer(string fontDirectory)
    {
        _textures = new GpuTextures();
        _fonts = new FontLibrary(fontDirectory);
        _ui = new UiPainter(_fonts, _textures);
    }

    /// <summary>When set, the next frame drawn is saved here as PNG (then this is cleared).</summary>
    public string? CapturePath { get; set; }

    public int FramesPresented { get; private set; }

    /// <summary>Called once, right after the first frame reached the screen.</summary>
    public Action? FirstFramePresented { get; set; }

    public UiPainter Ui => _ui;

    public GpuTextures Textures => _textures;

    public void Render(EngineRuntime runtime)
    {
        if (_disposed)
        {
            return;
        }

        _fonts.BeginFrame();
        _textures.BeginFrame();
        Raylib.BeginDrawing();
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        DrawWorld(runtime, width, height);
        _ui.DrawScreen(runtime);
        if (CapturePath != null)
        {
            Capture(CapturePath);
            CapturePath = null;
        }

        Raylib.EndDrawing();
        FramesPresented++;
        if (FramesPresented == 1)
        {
            FirstFramePresented?.Invoke();
        }
    }

    private static void DrawWorld(EngineRuntime runtime, int width, int height)
    {
        var camera = Camera.Main;
        var clear = camera?.BackgroundColor ?? new Engine.Color(0.08f, 0.09f, 0.11f);
        Raylib.ClearBackground(UiPainter.ToRl(clear with { A = 1f }));
        _ = runtime;
        _ = width;
        _ = height;
    }

    /// <summary>Saves what has been drawn so far this frame, queued 2D drawing included.</summary>
    private static void Capture(string path)
    {
        Rlgl.DrawRenderBatchActive();
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Screenshot folder for {path} could not be made ({e.Message})");
            return;
        }

        var image = Raylib.LoadImageFromScreen();
        var ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        if (ok)
        {
            Log.Info($"Screenshot saved to {path}");
        }
        else
        {
            Log.Error($"Screenshot could not be saved to {path}");
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _ui.Dispose();
        _fonts.Dispose();
        _textures.Dispose();
    }
}
