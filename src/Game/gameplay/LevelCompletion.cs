using System.Collections;
using Bladeholm.Engine;
using Bladeholm.Engine.Platform;
using Bladeholm.Game.State;

namespace Bladeholm.Game.Gameplay;

/// <summary>
/// Knows how many knights the running level asks for, counts and pays the kills, and starts the win
/// once the count is reached (levels 2 to 13; the tutorial wins level 1 itself).
/// </summary>
public sealed class LevelCompletion : Behaviour
{
    /// <summary>Coins paid for each rewarded kill.</summary>
    public const int KillReward = 30;

    /// <summary>Vibration of a rewarded kill, in milliseconds.</summary>
    public const int KillVibration = 120;

    public int[] levelsTarget = [];
    private bool once;

    protected override void OnFirstFrame()
    {
        once = false;
        SetTargetCounter();
    }

    protected override void OnFrame() => ConditionChecker();

    public void SetTargetCounter()
    {
        var level = _GamePrefs.GetCurrentLevelNumber();
        if (level < 1 || level > levelsTarget.Length)
        {
            // A level the scene has no target for (only reachable by a level switch past the last one):
            // the target stays as it is and the win check never fires for it.
            Log.Warning($"Level rules: no target for level {level}");
            return;
        }

        GameManager.Instance.TotalTargets = levelsTarget[level - 1];
    }

    public void ConditionChecker()
    {
        var level = _GamePrefs.GetCurrentLevelNumber();
        if (level < 2 || level > 13)
        {
            return;
        }

        var gm = GameManager.Instance;
        if (gm.Enemy >= gm.TotalTargets && !gm.gameover && !once)
        {
            once = true;
            StartSequence(LevelWin());
        }
    }

    /// <summary>Counts a kill and pays for it; the body goes 4 seconds later.</summary>
    public void EnemyCounter(SceneObject? obj)
    {
        var gm = GameManager.Instance;
        if (gm.isVibrate)
        {
            Platform.Vibrate(KillVibration);
        }

        SoundController.Play(SoundController.Static?.enemyDead);
        gm.Enemy += 1;
        _GamePrefs.SetCoins(_GamePrefs.GetCoins() + KillReward);
        if (obj != null && !obj.IsDestroyed)
        {
            obj.AddComponent<DestroyObject>();
        }
    }

    /// <summary>Counts a kill with no sound, no coins and no removal.</summary>
    public void SimpleEnemyCounter()
    {
        var gm = GameManager.Instance;
        if (gm.isVibrate)
        {
            Platform.Vibrate(KillVibration);
        }

        gm.Enemy += 1;
    }

    public IEnumerator LevelWin()
    {
        GameManager.Instance.win = true;
        GamePlayScript.Static?.zeroAlpha?.SetActive(true);
        yield return Wait.Seconds(4f);
        GamePlayScript.Static?.LevelWin();
    }
}
