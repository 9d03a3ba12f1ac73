using System.Globalization;
using Bladeholm.Desktop.Audio;
using Bladeholm.Engine;
using Bladeholm.Game.Content;
using Bladeholm.Game.Frontend;
using Raylib_cs;

namespace Bladeholm.Desktop.Hosting;

/// <summary>
/// Development stress runs in the real window ("--stress scenes" or "--stress window"): many scene
/// changes with the GPU and sound resources counted, or the window resized to nothing, minimised and
/// switched to full screen again and again. Each step is logged; the run quits when done.
/// </summary>
public sealed class StressRun
{
    public const string Scenes = "scenes";
    public const string Window = "window";

    /// <summary>Scene changes in the scenes run; the counts after the first round are the ones to keep.</summary>
    public const int SceneChanges = 50;

    /// <summary>Full screen switches in the window run.</summary>
    public const int FullScreenSwitches = 20;

    private const int FramesPerStep = 12;

    private static readonly string[] Round =
        [MainMenu.SceneName, SwordsSelection.SceneName, AreaSelection.SceneName, LevelSelection.SceneName, GameScenes.GameplayScene];

    private readonly string _kind;
    private readonly EngineRuntime _runtime;
    private readonly DesktopRenderer _renderer;
    private readonly List<Action> _steps = [];
    private int _frame;
    private int _next;

    public StressRun(string kind, EngineRuntime runtime, DesktopRenderer renderer)
    {
        _kind = kind;
        _runtime = runtime;
        _renderer = renderer;
        if (kind == Scenes)
        {
            for (var i = 1; i <= SceneChanges; i++)
            {
                var change = i;
                _steps.Add(() => ChangeScene(change));
            }

            _steps.Add(() => ReportResources(SceneChanges));
        }
        else
        {
            var w = Raylib.GetScreenWidth();
            var h = Raylib.GetScreenHeight();
            _steps.Add(() => Resize(1, 1));
            _steps.Add(() => Resize(w, h));
            _steps.Add(() => { Raylib.MinimizeWindow(); Log.Info("Stress: minimised"); });
            _steps.Add(() => { Raylib.RestoreWindow(); Log.Info("Stress: restored"); });
            for (var i = 1; i <= FullScreenSwitches; i++)
            {
                var n = i;
                _steps.Add(() =>
                {
                    Raylib.ToggleBorderlessWindowed();
                    Log.Info($"Stress: full screen switch {n}, {(Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) ? "full screen" : "windowed")}");
                });
            }

            _steps.Add(() => Resize(w, h));
        }

        Log.Info($"Stress: {kind}, {_steps.Count} steps");
    }

    public static bool IsKnown(string kind) => kind is Scenes or Window;

    /// <summary>True once every step has run and the last has had its frames.</summary>
    public bool Done => _next >= _steps.Count && _frame >= FramesPerStep;

    /// <summary>Runs before each frame on the window's thread.</summary>
    public void BeforeFrame()
    {
        if (++_frame < FramesPerStep || _next >= _steps.Count)
        {
            return;
        }

        _frame = 0;
        _steps[_next++]();
        if (_next >= _steps.Count)
        {
            Log.Info($"Stress: {_kind} done, window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}");
        }
    }

    private static void Resize(int w, int h)
    {
        Raylib.SetWindowSize(w, h);
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Stress: window set to {w}x{h}"));
    }

    private void ChangeScene(int change)
    {
        // Every full round ends on the main menu where it began, so the counts there can be compared.
        if (change > 1 && (change - 1) % Round.Length == 0)
        {
            ReportResources(change - 1);
        }

        _runtime.Scenes.LoadScene(Round[change % Round.Length]);
    }

    private void ReportResources(int change)
    {
        // What the scenes left has no owner any more once collected; the caches let go of it on a sweep.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var (textures, meshes) = _renderer.World.SweptGpuObjects();
        var audio = _runtime.Audio.Output as RaylibAudioOutput;
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Stress: resources after {change} scene changes: textures {textures + _renderer.Textures.Count}, fonts {_renderer.Ui.Fonts.AtlasCount}, meshes {meshes}, shaders {_renderer.World.LoadedShaders}, sounds {audio?.LoadedSounds ?? 0}, music {audio?.LoadedMusic ?? 0}, voices {audio?.LoadedVoices ?? 0}"));
    }
}
