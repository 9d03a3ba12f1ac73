using Bladeholm.Desktop.Gpu;
using Bladeholm.Desktop.Render3D;
using Bladeholm.Desktop.Ui;
using Bladeholm.Engine;
using Bladeholm.Engine.Rendering;
using Bladeholm.Engine.UI;
using Raylib_cs;

namespace Bladeholm.Desktop.Hosting;

/// <summary>
/// Draws a frame into the window: the 3D world, the world-space canvases in it, then the screen-space UI on
/// top, then presents it. Owns the 3D renderer and the GPU side of the UI (fonts, uploaded textures); all of it
/// is unloaded in <see cref="Dispose"/>, which runs before the window closes.
/// </summary>
public sealed class DesktopRenderer : IRenderer, IDisposable
{
    private readonly GpuTextures _textures;
    private readonly FontLibrary _fonts;
    private readonly UiPainter _ui;
    private readonly SceneRenderer _world;
    private readonly ScaledScene _scaled = new();
    private bool _scenePresented;
    private bool _disposed;

    public DesktopRenderer(string fontDirectory, RenderQuality? quality = null)
    {
        _world = new SceneRenderer(quality);
        _textures = new GpuTextures();
        _fonts = new FontLibrary(fontDirectory);
        _ui = new UiPainter(_fonts, _textures);
    }

    /// <summary>When set, the next frame drawn is saved here as PNG (then this is cleared).</summary>
    public string? CapturePath { get; set; }

    public int FramesPresented { get; private set; }

    /// <summary>Called once, right after the first frame (the splash) reached the screen.</summary>
    public Action? FirstFramePresented { get; set; }

    /// <summary>Called once, right after the first frame of the game's world reached the screen.</summary>
    public Action? FirstScenePresented { get; set; }

    /// <summary>
    /// Shows the game's name at once, while the world is still being made and the 3D shaders compile, so the
    /// window never sits empty.
    /// </summary>
    public void PresentSplash()
    {
        _fonts.BeginFrame();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(14, 16, 22, 255));
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        var scale = Math.Max(0.5f, h / 720f);
        _ui.DrawString(DesktopApp.WindowTitle, new Engine.Rect(0, (h * 0.5f) - (70f * scale), w, 80f * scale), 64f * scale, bold: true, new Engine.Color(0.93f, 0.90f, 0.82f), new System.Numerics.Vector2(0.5f, 0.5f));
        _ui.DrawString("loading\u2026", new Engine.Rect(0, (h * 0.5f) + (20f * scale), w, 40f * scale), 24f * scale, bold: false, new Engine.Color(0.6f, 0.62f, 0.68f), new System.Numerics.Vector2(0.5f, 0.5f));
        Raylib.EndDrawing();
        Presented(scene: false);
    }

    public UiPainter Ui => _ui;

    /// <summary>What the 3D scene spends per frame; a change shows from the next frame.</summary>
    public RenderQuality Quality
    {
        get => _world.Quality;
        set => _world.Quality = value;
    }

    /// <summary>The frame-time readout drawn over everything (F8 toggles it).</summary>
    public FrameReadout Readout { get; } = new();

    /// <summary>The size the 3D scene was last drawn at (the window's, or less with a render scale).</summary>
    public (int Width, int Height) SceneSize { get; private set; }

    public SceneRenderer World => _world;

    public GpuTextures Textures => _textures;

    public void Render(EngineRuntime runtime)
    {
        if (_disposed)
        {
            return;
        }

        // Reading the split: each part waits for the GPU, so the rasteriser's work lands where it was asked for.
        var sync = Readout.Visible || SynchronisedSplit;
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        _fonts.BeginFrame();
        _textures.BeginFrame();
        Raylib.BeginDrawing();
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        var quality = _world.Quality;

        // The UI is walked first: under an opaque full-screen sheet (an ad) the world is not drawn at all.
        var prepare = System.Diagnostics.Stopwatch.GetTimestamp();
        _ui.Prepare(runtime);
        var prepared = System.Diagnostics.Stopwatch.GetTimestamp();
        if (_ui.CoversScreen)
        {
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        }
        else
        {
            SceneSize = _scaled.Begin(width, height, quality.RenderScale);
            DrawWorld(runtime, SceneSize.Width, SceneSize.Height);
            _scaled.End(width, height);
        }

        if (sync)
        {
            GpuFence.Finish();
        }

        var world = System.Diagnostics.Stopwatch.GetTimestamp();
        _ui.DrawPrepared();
        if (sync)
        {
            GpuFence.Finish();
        }

        var ui = System.Diagnostics.Stopwatch.GetTimestamp();
        Readout.Draw(_ui, height);
        if (!_scenePresented)
        {
            Log.Debug($"First scene frame: world drawn in {Ms(start, world):0} ms, UI in {Ms(world, ui):0} ms");
        }

        if (CapturePath != null)
        {
            Capture(CapturePath);
            CapturePath = null;
        }

        Raylib.EndDrawing();
        var present = Ms(ui, System.Diagnostics.Stopwatch.GetTimestamp());

        // Walking the UI before the world counts as UI time.
        var walk = Ms(prepare, prepared);
        Timings.Add(Ms(start, world) - walk, Ms(world, ui) + walk, present);
        Readout.Add(Ms(start, world) - walk, Ms(world, ui) + walk, present, QualityName ?? "");
        Presented(scene: true);
    }

    /// <summary>Waits for the GPU between world, UI and present even with the readout hidden (measuring runs).</summary>
    public bool SynchronisedSplit { get; set; }

    /// <summary>The preset's name for the readout ("Medium", "Custom", ...).</summary>
    public string? QualityName { get; set; }

    /// <summary>Where the drawing time of each frame went: handing the world and the UI to the GPU, then presenting.</summary>
    public FrameTimings Timings { get; } = new();

    private static double Ms(long from, long to) => (to - from) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;

    private void Presented(bool scene)
    {
        FramesPresented++;
        if (FramesPresented == 1)
        {
            FirstFramePresented?.Invoke();
        }

        if (scene && !_scenePresented)
        {
            _scenePresented = true;
            FirstScenePresented?.Invoke();
        }
    }

    private void DrawWorld(EngineRuntime runtime, int width, int height)
    {
        // The camera's background shows wherever the world draws nothing.
        var camera = Camera.Main;
        var clear = camera?.BackgroundColor ?? new Engine.Color(0.08f, 0.09f, 0.11f);
        Raylib.ClearBackground(UiPainter.ToRl(clear with { A = 1f }));
        _world.DrawWorld(runtime, width, height, _scaled);

        var ui = runtime.GetSystem<UiSystem>();
        if (ui == null)
        {
            return;
        }

        foreach (var canvas in ui.Canvases)
        {
            // A canvas with its own camera is seen through that one, the rest through the main camera.
            var seenBy = canvas.WorldCamera is { IsActiveAndEnabled: true } own ? own : camera;
            if (canvas.RenderMode != CanvasRenderMode.WorldSpace || seenBy == null || !seenBy.IsActiveAndEnabled)
            {
                continue;
            }

            SceneRenderer.BeginCameraSpace(seenBy, width, height);
            _ui.DrawWorldCanvas(runtime, canvas, PixelsPerCanvasUnit(seenBy, canvas, height));
            SceneRenderer.EndCameraSpace();
        }
    }

    /// <summary>About how many window pixels one unit of a world-space canvas covers from this camera.</summary>
    private static float PixelsPerCanvasUnit(Camera camera, Canvas canvas, int height)
    {
        float pixelsPerMetre;
        if (camera.Orthographic)
        {
            pixelsPerMetre = height / Math.Max(1e-3f, 2f * camera.OrthographicSize);
        }
        else
        {
            var distance = Math.Max(0.05f, System.Numerics.Vector3.Distance(camera.Transform.Position, canvas.Transform.Position));
            pixelsPerMetre = height / (2f * distance * MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f));
        }

        return pixelsPerMetre * canvas.WorldSize.Y / Math.Max(1f, canvas.ReferenceResolution.Y);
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
        _scaled.Dispose();
        _world.Dispose();
        _ui.Dispose();
        _fonts.Dispose();
        _textures.Dispose();
    }
}

/// <summary>Per-frame drawing times kept for a summary at the end of a run (capped, so a long session stays small).</summary>
public sealed class FrameTimings
{
    private const int Cap = 100_000;
    private readonly List<double> _world = new();
    private readonly List<double> _ui = new();
    private readonly List<double> _present = new();

    public int Count => _world.Count;

    public void Add(double world, double ui, double present)
    {
        if (_world.Count >= Cap)
        {
            return;
        }

        _world.Add(world);
        _ui.Add(ui);
        _present.Add(present);
    }

    /// <summary>One line per frame: world, UI and present milliseconds.</summary>
    public IEnumerable<string> Lines()
    {
        for (var i = 0; i < _world.Count; i++)
        {
            yield return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{_world[i]:0.###} {_ui[i]:0.###} {_present[i]:0.###}");
        }
    }

    /// <summary>Medians in milliseconds, skipping the first frames (start-up).</summary>
    public string Summary(int skip = 60)
    {
        if (_world.Count <= skip)
        {
            return "too few frames";
        }

        static double Median(List<double> xs, int skip)
        {
            var sorted = xs.Skip(skip).Order().ToArray();
            return sorted[sorted.Length / 2];
        }

        return string.Create(
            System.Globalization.CultureInfo.InvariantCulture,
            $"world {Median(_world, skip):0.00} ms, UI {Median(_ui, skip):0.00} ms, present {Median(_present, skip):0.00} ms (medians of {_world.Count - skip} frames)");
    }
}
