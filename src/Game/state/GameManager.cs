using Bladeholm.Engine;

namespace Bladeholm.Game.State;

/// <summary>
/// What the game remembers in memory between scenes: the settings switches, the chosen loadout
/// and area, and the flags and counters of the level being played. Lives for the whole run.
/// </summary>
public sealed class GameManager
{
    public bool gameover = false;
    public bool timeover = false;
    public bool win = false;
    public bool b_ExitDialogEnable = false;
    public bool Fade = false;
    public float timeCounter = 60.0f;
    public bool tag = false;
    public int CountForRateUs = 0;
    public bool isVibrate = true;
    public bool isSound = true;
    public bool isMusic = true;
    public bool MobileController = false;
    public int Mode = 1;
    public int Area = 1;
    public int Enemy = 0;
    public int TotalTargets = 0;
    public int Sword = 1;
    public int Shield = 1;
    public int Armour = 1;
    public bool isDrag = false;

    private GameManager()
    {
    }

    /// <summary>
    /// Made the first time it is asked for and kept for the whole run. It lives with the running engine,
    /// which the game has one of for the whole process; each engine made side by side (as tests do) has its own.
    /// </summary>
    public static GameManager Instance =>
        (EngineRuntime.Current ?? throw new InvalidOperationException("The game's state lives with the engine, and no engine is running."))
            .Shared(static () => new GameManager());
}
