using System.Collections;
using Bladeholm.Engine;
using Bladeholm.Game.State;

namespace Bladeholm.Game.Gameplay;

/// <summary>
/// Level 1's lesson chain: walk into the zone, look around, weak attack, strong attack, block, then the
/// win. Each lesson shows its hint and the controls it needs; doing the action hides the hint and, after a
/// pause, brings the next. Acts only in level 1; every other level may call it and nothing happens.
/// </summary>
public sealed class L1Script : Behaviour
{
    public const int MoveHint = 0;
    public const int LookHint = 1;
    public const int WeakHint = 2;
    public const int StrongHint = 3;
    public const int BlockHint = 4;

    /// <summary>Scaled seconds between one lesson done and the next one's hint.</summary>
    public const float LessonPause = 3f;

    /// <summary>The instance of the running gameplay scene.</summary>
    public static L1Script? Static
    {
        get => CurrentInstance<L1Script>.Get();
        set => CurrentInstance<L1Script>.Set(value);
    }

    /// <summary>The five lesson hints: move into the zone, look around, weak attack, strong attack, block.</summary>
    public SceneObject[] tags = [];

    public bool isWeakAttack;
    public bool isStrongAttack;
    public bool isBlocked;

    private static bool InLevel1 => _GamePrefs.GetCurrentLevelNumber() == 1;

    // Published at creation as well, so the level start never finds it missing, whatever runs first.
    protected override void OnCreate() => Static = this;

    protected override void OnFirstFrame()
    {
        Static = this;
        isWeakAttack = false;
        isStrongAttack = false;
        isBlocked = false;
    }

    protected override void OnDestroyed() => CurrentInstance<L1Script>.Clear(this);

    /// <summary>A hint by index, or null when the scene has none there.</summary>
    public SceneObject? Hint(int index) => index >= 0 && index < tags.Length ? tags[index] : null;

    /// <summary>The look lesson is done (the look hook calls it once per play).</summary>
    public void CheckedMovement()
    {
        Hint(LookHint)?.SetActive(false);
        StartSequence(ActiveWeakAttack());
    }

    public void WeakAttacked()
    {
        if (!InLevel1 || isWeakAttack)
        {
            return;
        }

        isWeakAttack = true;
        Hint(WeakHint)?.SetActive(false);
        StartSequence(ActiveStrongAttack());
    }

    public void StrongAttacked()
    {
        if (!InLevel1 || isStrongAttack)
        {
            return;
        }

        isStrongAttack = true;
        Hint(StrongHint)?.SetActive(false);
        StartSequence(ActiveBlocked());
    }

    public void Blocked()
    {
        if (!InLevel1 || isBlocked)
        {
            return;
        }

        isBlocked = true;
        Hint(BlockHint)?.SetActive(false);
        StartSequence(DoneTutorial());
    }

    public IEnumerator ActiveWeakAttack()
    {
        yield return Wait.Seconds(LessonPause);
        Hint(WeakHint)?.SetActive(true);
        ShowControls(2, 6);
    }

    public IEnumerator ActiveStrongAttack()
    {
        yield return Wait.Seconds(LessonPause);
        Hint(StrongHint)?.SetActive(true);
        ShowControls(3);
    }

    public IEnumerator ActiveBlocked()
    {
        yield return Wait.Seconds(LessonPause);
        Hint(BlockHint)?.SetActive(true);
        ShowControls(4, 7);
    }

    public IEnumerator DoneTutorial()
    {
        yield return Wait.Seconds(LessonPause);
        var gm = GameManager.Instance;
        if (!gm.win)
        {
            gm.win = true;
            GamePlayScript.Static?.LevelWin();
        }
    }

    /// <summary>A control group of the gameplay controller by index, or null.</summary>
    internal static SceneObject? Control(int index) => GamePlayScript.Static?.Control(index);

    internal static void ShowControls(params int[] indices)
    {
        foreach (var i in indices)
        {
            Control(i)?.SetActive(true);
        }
    }
}
