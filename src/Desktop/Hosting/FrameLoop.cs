using Bladeholm.Desktop.Input;
using Bladeholm.Engine;
using Bladeholm.Engine.Platform;
using Raylib_cs;
using Bladeholm.Engine.Input;

namespace Bladeholm.Desktop.Hosting;

/// <summary>
/// One window frame after another: devices and scripted input into the engine's input state, the window's
/// own keys (full screen), then the engine's frame, which draws and presents. Ends when the window is
/// closed, the game quits, or the frame budget from the command line is spent.
/// </summary>
public sealed class FrameLoop
{
    private readonly EngineRuntime _runtime;
    private readonly DesktopRenderer _renderer;
    private readonly DesktopInput _input;
    private readonly InputScript? _script;
    private readonly int? _frameLimit;
    private readonly string? _screenshot;
    private readonly List<double> _frameTimes = new();
    private double _scriptClock;
    private bool _scriptDoneLogged;

    public FrameLoop(EngineRuntime runtime, DesktopRenderer renderer, DesktopInput input, InputScript? script, int? frameLimit, string? screenshot)
    {
        _runtime = runtime;
        _renderer = renderer;
        _input = input;
        _script = script;
        _frameLimit = frameLimit;
        _screenshot = screenshot;
    }

    public int Frames { get; private set; }

    /// <summary>Runs on the window's thread before each frame polls the devices (settings that change the window).</summary>
    public Action? BeforeFrame { get; init; }

    /// <summary>Ends the loop when it holds, checked before each frame (a development run that has finished).</summary>
    public Func<bool>? StopWhen { get; init; }

    /// <summary>Runs after the devices and any script were read, before the frame (the attract mode).</summary>
    public Action<InputState>? AfterInput { get; init; }

    /// <summary>Told whether the window is borderless full screen after F11 or Alt+Enter switched it.</summary>
    public Action<bool>? FullScreenSwitched { get; init; }

    /// <summary>Follows the game's "screen never sleeps" flag once a frame; null leaves the screen saver alone.</summary>
    public KeepAwakeController? KeepAwake { get; init; }

    /// <summary>Wall-clock length of each frame so far, in milliseconds (the first is start-up to first present).</summary>
    public IReadOnlyList<double> FrameTimes => _frameTimes;

    public void Run()
    {
        var stopReason = "the window was closed";
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var frameStart = clock.Elapsed.TotalMilliseconds;
        while (true)
        {
            if (Raylib.WindowShouldClose())
            {
                break;
            }

            if (Platform.QuitHandler is QuitFlag { Requested: true })
            {
                stopReason = "the game quit";
                break;
            }

            if (StopWhen?.Invoke() == true)
            {
                stopReason = "the stress run is done";
                break;
            }

            KeepAwake?.Apply(Platform.KeepScreenAwake);

            // The first frame has no measured length yet; give it a nominal one.
            var dt = Frames == 0 ? 1f / 60f : TimeState.ClampFrameSeconds(Raylib.GetFrameTime());

            BeforeFrame?.Invoke();
            var state = _runtime.Input;
            state.BeginFrame();
            _input.Poll(state, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            if (_script != null)
            {
                // Like the headless host: the script sees the time this frame reaches.
                _scriptClock += dt;
                _script.Apply(_scriptClock, state);
                if (_script.Finished && !_scriptDoneLogged)
                {
                    _scriptDoneLogged = true;
                    Log.Info($"Input script finished at {_scriptClock:0.00} s (frame {Frames + 1})");
                }
            }

            AfterInput?.Invoke(state);
            if (state.ScreenshotRequest is { } requested)
            {
                state.ScreenshotRequest = null;
                _renderer.CapturePath = requested;
            }

            WindowKeys(state);
            // F8: the frame-time readout.
            if (state.GetKeyDown(Key.F8))
            {
                _renderer.Readout.Visible = !_renderer.Readout.Visible;
            }

            _input.ApplyCursor(state);
            var last = _frameLimit is { } limit && Frames + 1 >= limit;
            if (last && _screenshot != null)
            {
                _renderer.CapturePath = _screenshot;
            }

            _runtime.RunFrame(dt);
            Frames++;
            var now = clock.Elapsed.TotalMilliseconds;
            _frameTimes.Add(now - frameStart);
            frameStart = now;
            if (last)
            {
                stopReason = $"{Frames} frames were run";
                break;
            }
        }

        if (_screenshot != null && _frameLimit == null)
        {
            // Stopped some other way: draw the final state once more to save it.
            _renderer.CapturePath = _screenshot;
            _renderer.Render(_runtime);
        }

        Log.Info($"Stopping: {stopReason}");
    }

    /// <summary>F11 and Alt+Enter switch between the window and borderless full screen (scripted keys too).</summary>
    private void WindowKeys(InputState input)
    {
        var alt = input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt);
        if (input.GetKeyDown(Key.F11) || (alt && input.GetKeyDown(Key.Enter)))
        {
            Raylib.ToggleBorderlessWindowed();
            var full = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
            Log.Info(full ? "Full screen" : "Windowed");
            FullScreenSwitched?.Invoke(full);
        }
    }
}
