using System.Diagnostics;
using Bladeholm.Desktop.Audio;
using Bladeholm.Desktop.Input;
using Bladeholm.Engine;
using Bladeholm.Engine.Hosting;
using Bladeholm.Engine.Services.Ads;
using Bladeholm.Engine.Services.Analytics;
using Bladeholm.Engine.Platform;
using Bladeholm.Engine.Storage;
using Bladeholm.Game.Content;
using Bladeholm.Game.Content.Sound;
using Bladeholm.Melee;
using Raylib_cs;
using Bladeholm.Engine.Input;

namespace Bladeholm.Desktop.Hosting;

/// <summary>
/// The desktop program: opens the window, runs the engine's frame loop in it, and closes everything down
/// in order (engine, GPU resources, sound device, window, progress store).
/// </summary>
public static class DesktopApp
{
    public const string WindowTitle = "Bladeholm";

    /// <summary>The longest frame the game is told about; the engine's own limit, the same as headless.</summary>
    public const float MaxFrameSeconds = TimeState.MaxFrameSeconds;

    public static int Run(DesktopOptions options, IReadOnlyList<string> args)
    {
        var started = Stopwatch.StartNew();
        Log.MinimumLevel = options.LogLevel ?? LogLevel.Info;
        using var gameLog = new GameLog();

        var dataDir = DataFolder.Resolve(options.DataDir);
        gameLog.OpenFile(dataDir);
        Log.Info($"Bladeholm starting; data folder {dataDir}");
        Log.Debug($"Start-up: process began {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds - started.Elapsed.TotalMilliseconds:0} ms before the game's first line");

        var settingsPath = options.SettingsFile ?? Path.Combine(dataDir, DesktopSettings.DefaultFileName);
        if (options.SettingsFile != null && !File.Exists(options.SettingsFile))
        {
            Console.Error.WriteLine(Directory.Exists(options.SettingsFile)
                ? $"bladeholm: settings file '{options.SettingsFile}' is a folder; give the path of the JSON file in it"
                : $"bladeholm: settings file '{options.SettingsFile}' does not exist");
            return 2;
        }

        // Checked now, not at exit: a run's figures or picture must not be lost to a path that was never writable.
        foreach (var (option, path) in new[] { ("--screenshot", options.Screenshot), ("--frame-times", options.FrameTimesFile) })
        {
            if (path != null && OutputFiles.WhyNotWritable(path) is { } why)
            {
                Console.Error.WriteLine($"bladeholm: {option} '{path}' cannot be written: {why}");
                return 2;
            }
        }

        var settings = DesktopSettings.Load(settingsPath);
        ApplyOptions(settings, options);

        InputScript? script = null;
        if (options.InputScriptFile != null)
        {
            try
            {
                script = InputScript.Parse(File.ReadAllText(options.InputScriptFile));
                Log.Info($"Input script {options.InputScriptFile}: {script.LastEventTime:0.##} s of input");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                Console.Error.WriteLine($"bladeholm: input script '{options.InputScriptFile}': {e.Message}");
                return 2;
            }
        }

        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            // Opening a window with no display kills the process outright; say why instead.
            Log.Error("No display to open the window on (DISPLAY is not set); run under a desktop session or xvfb-run");
            return 1;
        }

        // The game's world is made on a worker while the window opens: the store, the engine, the first scene.
        // Nothing else touches the engine until the worker is joined, and none of it needs the GPU.
        var startSize = new System.Numerics.Vector2(settings.WindowWidth, settings.WindowHeight);
        NativeLog.Install(Log.MinimumLevel);
        var hostSettings = new DesktopHostSettings(settings, settingsPath, dataDir);
        var prepare = Task.Run(() => PrepareWorld(dataDir, settings, hostSettings, options, args, startSize, started));

        var flags = ConfigFlags.ResizableWindow;
        if (settings.Vsync)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        if (settings.Antialiasing)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

        Raylib.SetConfigFlags(flags);
        Log.Debug($"Start-up: opening the window at {started.Elapsed.TotalMilliseconds:0} ms");
        Raylib.InitWindow(settings.WindowWidth, settings.WindowHeight, WindowTitle);
        var windowOpen = Raylib.IsWindowReady();
        Log.Debug($"Start-up: window open at {started.Elapsed.TotalMilliseconds:0} ms");

        DesktopRenderer? renderer = null;
        if (windowOpen)
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(320, 180);
            SetWindowIcon();
            Raylib.SetTargetFPS(settings.FpsCap);
            if (settings.Fullscreen)
            {
                Raylib.ToggleBorderlessWindowed();
            }

            renderer = new DesktopRenderer(Path.Combine(AppContext.BaseDirectory, "Assets", "fonts"), settings.GraphicsQuality())
            {
                QualityName = QualityName(settings),
                FirstFramePresented = () => Log.Info($"First frame presented {started.Elapsed.TotalMilliseconds:0} ms after start"),
                FirstScenePresented = () => Log.Info($"First scene frame presented {started.Elapsed.TotalMilliseconds:0} ms after start"),
            };
            renderer.Ui.Cached = settings.UiCache;
            renderer.PresentSplash();

            // The shaders compile and the shadow map is made while the splash shows and the world is made on
            // the worker, not on the first frame of the scene.
            renderer.World.Prepare();
            Log.Debug($"Start-up: 3D shaders ready at {started.Elapsed.TotalMilliseconds:0} ms");
            Log.Info($"Graphics: {QualityName(settings)}, {renderer.Quality.Describe()}");
            var shown = renderer;
            hostSettings.QualityChanged = () =>
            {
                shown.Quality = settings.GraphicsQuality();
                shown.QualityName = QualityName(settings);
            };
        }

        EngineRuntime runtime;
        try
        {
            runtime = prepare.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            Log.Error($"The game could not be set up: {e}");
            renderer?.Dispose();
            if (windowOpen)
            {
                Raylib.CloseWindow();
            }

            return 1;
        }

        // The world was made on the worker; from here this thread runs it.
        runtime.Enter();
        if (renderer == null)
        {
            Log.Error("The window could not be opened (no OpenGL 3.3 driver?)");
            runtime.Dispose();
            return 1;
        }

        Log.Info($"Window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}{(settings.Fullscreen ? " full screen" : "")}, "
            + $"fps cap {(settings.FpsCap > 0 ? settings.FpsCap.ToString(System.Globalization.CultureInfo.InvariantCulture) : "none")}, vsync {(settings.Vsync ? "on" : "off")}");

        var exitCode = 0;
        try
        {
            runtime.Audio.MasterVolume = options.Mute ? 0f : settings.Volume;
            if (options.Mute)
            {
                Raylib.SetMasterVolume(0f);
                Log.Info("Muted");
            }

            runtime.Renderer = renderer;

            var input = new DesktopInput();
            Platform.Vibration = new GamepadVibration(() => runtime.Input.GamepadConnected ? input.GamepadIndex : null);

            // Let go of the screen saver when the loop ends, however it ends.
            using var keepAwake = new KeepAwakeController(new X11ScreenSaverBlocker());
            var stress = options.Stress is { } kind ? new StressRun(kind, runtime, renderer) : null;
            var loop = new FrameLoop(runtime, renderer, input, script, options.Frames, options.Screenshot)
            {
                KeepAwake = keepAwake,
                BeforeFrame = stress == null ? hostSettings.ApplyPending : () =>
                {
                    hostSettings.ApplyPending();
                    stress.BeforeFrame();
                },
                StopWhen = stress == null ? null : () => stress.Done,
                FullScreenSwitched = hostSettings.FullScreenSwitched,
                AfterInput = options.Autoplay ? new Bladeholm.Game.Content.Dev.AttractMode(runtime).Act : null,
            };
            loop.Run();
            Log.Info($"Memory: {MemoryReport.Describe()}");
            Log.Debug($"Drawing: {renderer.Timings.Summary()}");
            Log.Debug($"Last frame drawn: {renderer.World.Stats}, scene picture {renderer.SceneSize.Width}x{renderer.SceneSize.Height}");
            // Beside the frame lengths, each drawn frame's world, UI and present times (the UI benchmark reads them).
            if (options.FrameTimesFile != null
                && !(OutputFiles.TryWriteLines(options.FrameTimesFile, loop.FrameTimes.Select(t => t.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)))
                     && OutputFiles.TryWriteLines(options.FrameTimesFile + ".split", renderer.Timings.Lines())))
            {
                exitCode = 1;
            }
        }
        catch (Exception e)
        {
            Log.Error($"The game stopped on an unexpected error: {e}");
            exitCode = 1;
        }
        finally
        {
            // Engine first (its audio shutdown stops the voices and closes the device; the progress store and
            // the analytics log close with it), then every GPU resource, then the window: nothing may be
            // unloaded after the window has gone.
            runtime.Dispose();
            renderer.Dispose();
            if (Raylib.IsAudioDeviceReady())
            {
                Raylib.CloseAudioDevice();
            }

            Raylib.CloseWindow();
            Log.Info($"Bladeholm closed after {started.Elapsed.TotalSeconds:0.0} s");
        }

        return exitCode;
    }

    /// <summary>The store, the platform services, the sound device, the engine and its first scene: everything that needs no window.</summary>
    private static EngineRuntime PrepareWorld(string dataDir, DesktopSettings settings, DesktopHostSettings hostSettings, DesktopOptions options, IReadOnlyList<string> args, System.Numerics.Vector2 screen, Stopwatch started)
    {
        // The runtime owns the store, analytics and every system; the host adds them here, explicitly.
        var runtime = EngineSystems.AddTo(new EngineRuntime());
        MeleeSystems.AddTo(runtime);
        try
        {
            PrepareRuntime(runtime, dataDir, settings, hostSettings, options, args, screen, started);
        }
        catch
        {
            runtime.Dispose();
            throw;
        }

        return runtime;
    }

    private static void PrepareRuntime(EngineRuntime runtime, string dataDir, DesktopSettings settings, DesktopHostSettings hostSettings, DesktopOptions options, IReadOnlyList<string> args, System.Numerics.Vector2 screen, Stopwatch started)
    {
        // The sound device has nothing to do with the window or the store; it opens beside them. The menu's
        // opening music plays from its first frame: where it can be heard, compose it now rather than after the store.
        var menuFirst = options.Level == null && options.Scene is null or Game.Frontend.MainMenu.SceneName;
        var soundDevice = Task.Run(() =>
        {
            var output = RaylibAudioOutput.Open(runtime.Audio);
            if (output.IsAvailable && menuFirst)
            {
                GameAudio.MenuOpening.MakeInBackground();
            }

            return output;
        });
        Prefs.OpenDataFolder(dataDir);
        Log.Debug($"Start-up: progress store open at {started.Elapsed.TotalMilliseconds:0} ms");
        ConfigurePlatform(settings, args);
        Platform.HostSettings = hostSettings;
        runtime.Input.ScreenSize = screen;
        // The player's look settings, bindings and sound volume hold from the first frame, whatever scene it is.
        Game.Frontend.ControlPrefs.Apply(runtime, bindings: true);
        Game.Frontend.MenuAudio.ApplySoundVolume();
        AnalyticsService.OpenDataFolder(dataDir);
        var ads = AdNetwork.Settings;
        foreach (var (name, value) in settings.Ads)
        {
            ads = ads.With(name, value);
        }

        AdNetwork.Settings = ads;

        runtime.Audio.Output = soundDevice.GetAwaiter().GetResult();
        Log.Debug($"Start-up: sound device checked at {started.Elapsed.TotalMilliseconds:0} ms");
        GameScenes.Register(runtime.Scenes);
        var start = SceneCatalog.StartScene(runtime.Scenes, options.Scene, options.Level);
        Log.Info($"Starting in scene '{start}'");
        runtime.Scenes.LoadScene(start);
        runtime.Scenes.EndOfFrame();
        Log.Debug($"Start-up: scene built at {started.Elapsed.TotalMilliseconds:0} ms");
    }

    private static void ApplyOptions(DesktopSettings settings, DesktopOptions options)
    {
        if (options.Width is { } w && options.Height is { } h)
        {
            settings.WindowWidth = w;
            settings.WindowHeight = h;
        }

        if (options.Fullscreen is { } full)
        {
            settings.Fullscreen = full;
        }

        if (options.Quality is { } quality)
        {
            settings.Quality = quality;
        }
    }

    /// <summary>The preset's name, or "Custom" when the settings file sets items of it apart.</summary>
    private static string QualityName(DesktopSettings settings)
    {
        var name = Render3D.RenderQuality.PresetNames[Math.Clamp(settings.Quality, 0, 2)];
        return settings.GraphicsQuality() == Render3D.RenderQuality.Preset(settings.Quality) ? name : $"Custom ({name})";
    }

    private static void ConfigurePlatform(DesktopSettings settings, IReadOnlyList<string> args)
    {
        Platform.Settings.PackageId = settings.PackageId;
        Platform.Settings.StoreWebUrl = settings.StoreWebUrlFormat;
        Platform.Settings.DeveloperPageUrl = settings.DeveloperPageUrl;
        Platform.Settings.PrivacyPolicyUrl = settings.PrivacyPolicyUrl;
        Platform.Settings.CrossPromotionServerUrl = settings.CrossPromotionServerUrl;
        Platform.UrlOpener = new ProcessUrlOpener();
        Platform.QuitHandler = new QuitFlag();
        Platform.ApplyCommandLine(args);
    }

    /// <summary>The knight on the window, for task bars and window switchers; without the file the desktop's default shows.</summary>
    private static void SetWindowIcon()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Assets", "icons", "hicolor", "64x64", "apps", "bladeholm.png");
        if (!File.Exists(path))
        {
            Log.Warning($"Window icon {path} not found; the window shows the desktop's default icon");
            return;
        }

        var image = Raylib.LoadImage(path);
        if (!Raylib.IsImageValid(image))
        {
            Log.Warning($"Window icon {path} could not be read; the window shows the desktop's default icon");
            return;
        }

        // The window system takes the icon as 8-bit RGBA only.
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }
}
