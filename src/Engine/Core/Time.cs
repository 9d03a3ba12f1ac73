namespace Bladeholm.Engine;

/// <summary>Clock state of one runtime.</summary>
public sealed class TimeState
{
    public const float FixedStep = 0.02f;

    /// <summary>Most scaled time the physics may catch up in one frame; a long hitch drops the rest.</summary>
    public const float MaxCatchUp = 0.2f;

    /// <summary>The longest frame the game is told about: a stall (a dragged window, a debugger) does not leap it ahead.</summary>
    public const float MaxFrameSeconds = 0.1f;

    /// <summary>The frame time every host passes on: never negative or NaN, never over <see cref="MaxFrameSeconds"/>.</summary>
    public static float ClampFrameSeconds(float realSeconds) =>
        float.IsNaN(realSeconds) ? 0f : Math.Clamp(realSeconds, 0f, MaxFrameSeconds);

    private float _timeScale = 1f;

    public float DeltaTime { get; internal set; }

    public float UnscaledDeltaTime { get; internal set; }

    public double GameTimeExact { get; internal set; }

    public double RealTimeExact { get; internal set; }

    public double SceneTimeStart { get; internal set; }

    public int FrameCount { get; internal set; }

    public bool InPhysicsStep { get; internal set; }

    internal double PhysicsAccumulator { get; set; }

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f)
            {
                Log.Warning($"Time scale {value} refused; it must be 0 or more");
                return;
            }

            _timeScale = value;
        }
    }
}

/// <summary>Time of the running runtime, for behaviours.</summary>
public static class Time
{
    private static TimeState State => EngineRuntime.Current?.Time ?? Fallback;

    private static readonly TimeState Fallback = new();

    /// <summary>Scaled seconds of this frame (the fixed step inside a physics step).</summary>
    public static float DeltaTime
    {
        get
        {
            // Read by every behaviour every frame: look the runtime up once.
            var s = State;
            return s.InPhysicsStep ? FixedDeltaTime : s.DeltaTime;
        }
    }

    public static float UnscaledDeltaTime => State.UnscaledDeltaTime;

    public static float FixedDeltaTime => TimeState.FixedStep;

    /// <summary>Scaled seconds since the runtime started.</summary>
    public static float GameTime => (float)State.GameTimeExact;

    /// <summary>Real seconds since the runtime started.</summary>
    public static float RealTime => (float)State.RealTimeExact;

    public static float TimeSinceSceneLoad
    {
        get
        {
            var s = State;
            return (float)(s.GameTimeExact - s.SceneTimeStart);
        }
    }

    public static int FrameCount => State.FrameCount;

    /// <summary>The global time scale; 0 freezes scaled time, physics, scaled waits and delayed calls.</summary>
    public static float TimeScale
    {
        get => State.TimeScale;
        set => State.TimeScale = value;
    }
}
