using Bladeholm.Engine.Hosting;
using Bladeholm.Engine.Audio;
using Bladeholm.Engine.Input;

namespace Bladeholm.Engine.Hosting;

/// <summary>
/// The frame loop without a window: a fixed clock, no drawing, no sound, scripted input.
/// Tests and benchmarks drive the game through it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(float frameTime = 1f / 60f)
    {
        if (!(frameTime > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(frameTime));
        }

        FrameTime = frameTime;
        Runtime = EngineSystems.AddTo(new EngineRuntime());
        Runtime.Audio.Output = AudioOutput;
    }

    public EngineRuntime Runtime { get; }

    public float FrameTime { get; set; }

    public InputState Input => Runtime.Input;

    public NullAudioOutput AudioOutput { get; } = new();

    public SceneManager Scenes => Runtime.Scenes;

    /// <summary>Timed input, relative to when it was set.</summary>
    public InputScript? Script
    {
        get => _script;
        set
        {
            _script = value;
            _scriptStart = Runtime.Time.RealTimeExact;
        }
    }

    private InputScript? _script;
    private double _scriptStart;

    /// <summary>Runs this before every frame, after input is rolled over (for scripted players).</summary>
    public Action<InputState>? BeforeFrame { get; set; }

    /// <summary>Loads a scene now, as if the previous frame had asked for it.</summary>
    public void LoadScene(string name)
    {
        Runtime.Enter();
        Runtime.Scenes.LoadScene(name);
        Runtime.Scenes.EndOfFrame();
        Runtime.ProcessDestroys();
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Runtime.Enter();
            Input.BeginFrame();
            // The script sees the time this frame ends at, so an event at t is seen by the frame that reaches t.
            var dt = TimeState.ClampFrameSeconds(FrameTime);
            _script?.Apply(Runtime.Time.RealTimeExact + dt - _scriptStart, Input);
            BeforeFrame?.Invoke(Input);
            Runtime.RunFrame(dt);
        }
    }

    public void StepSeconds(float seconds) => Step(Math.Max(1, (int)Math.Round(seconds / FrameTime)));

    /// <summary>Steps until the condition holds or the time runs out; true when it held.</summary>
    public bool StepUntil(Func<bool> condition, float maxSeconds)
    {
        var frames = (int)Math.Ceiling(maxSeconds / FrameTime);
        for (var i = 0; i < frames; i++)
        {
            if (condition())
            {
                return true;
            }

            Step();
        }

        return condition();
    }

    public void Dispose() => Runtime.Dispose();
}
