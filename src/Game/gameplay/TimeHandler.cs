using Bladeholm.Engine;
using Bladeholm.Engine.UI;
using Bladeholm.Game.State;

namespace Bladeholm.Game.Gameplay;

/// <summary>The level's countdown, shown as mm:ss from the shared time counter while it runs.</summary>
public sealed class TimeHandler : Behaviour
{
    /// <summary>The instance of the running gameplay scene.</summary>
    public static TimeHandler? Static
    {
        get => CurrentInstance<TimeHandler>.Get();
        set => CurrentInstance<TimeHandler>.Set(value);
    }

    public Text? timer;
    public bool startTime = true;
    private bool timeover;
    private bool sound;

    private int _shownSeconds = -1;

    /// <summary>The countdown has run out in this scene load.</summary>
    public bool TimeOver => timeover;

    protected override void OnCreate() => Static = this;

    protected override void OnDestroyed()
    {
        CurrentInstance<TimeHandler>.Clear(this);
    }

    protected override void OnFirstFrame()
    {
        timeover = false;
        sound = false;
        _ = sound;
    }

    protected override void OnFrame()
    {
        var gm = GameManager.Instance;
        if (gm.timeCounter < 1.0f && !timeover)
        {
            startTime = true;
            timeover = true;
        }

        if (startTime)
        {
            return;
        }

        gm.timeCounter -= Time.DeltaTime;
        Show(gm.timeCounter);
    }

    /// <summary>The display text for a number of seconds: whole minutes and whole seconds, two digits each.</summary>
    public static string Format(float seconds)
    {
        var s = MathF.Max(0f, seconds);
        var minutes = (int)MathF.Floor(s / 60f);
        var secs = (int)MathF.Floor(s % 60f);
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:00}:{1:00}", minutes, secs);
    }

    private void Show(float seconds)
    {
        if (timer == null)
        {
            return;
        }

        // Only a new whole second makes a new string.
        var whole = (int)MathF.Floor(MathF.Max(0f, seconds));
        if (whole != _shownSeconds)
        {
            _shownSeconds = whole;
            timer.Value = Format(seconds);
        }
    }
}
