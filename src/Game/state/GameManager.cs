namespace Bladeholm.Game.State;

/// <summary>
/// What the game remembers in memory between scenes: the settings switches, the chosen loadout
/// and area, and the flags and counters of the level being played. Lives for the whole process.
/// </summary>
public sealed class GameManager
{
    private static GameManager? instance;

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

    public static GameManager Instance => instance ??= new GameManager();

    /// <summary>Forgets the instance so a test starts as a fresh launch would.</summary>
    internal static void ResetForTests() => instance = null;
}
