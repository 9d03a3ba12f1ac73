/*
 * Gives each saved progress or settings value one fixed string key, so callers share its spelling
 * and type instead of repeating them. A getter and its setter must name the same key: a mismatch
 * still compiles, but the value written is not the one read back. The methods are static and
 * independent of each other, with no required order of calls. They are also separate from
 * GameManager's in-memory fields, and nothing here copies between the two.
 */
using Bladeholm.Engine.Storage;

namespace Bladeholm.Game.State;

/// <summary>
/// Every progress and settings key behind one pair of calls each. No cache and no checks: each call goes
/// straight to the store, so a value written in one scene is what the next scene reads. An absent key reads 0.
/// "ConsentSet" is not here; the ad facade reads and writes it on the store itself.
/// </summary>
public class _GamePrefs
{
    public _GamePrefs()
    {
    }

    /// <summary>
    /// Level and levelConditions are separate entries, so writing one leaves the other as it was.
    /// The key strings are what the store knows, so changing one makes an already saved value read
    /// as 0.
    /// </summary>
    public static int GetLevelNumber() => Prefs.GetInt("Level");

    public static void SetLevelNumber(int x) => Prefs.SetInt("Level", x);

    public static int GetCurrentLevelNumber() => Prefs.GetInt("levelConditions");

    public static void SetCurrentLevelNumber(int x) => Prefs.SetInt("levelConditions", x);

    public static int GetCoins() => Prefs.GetInt("Coins");

    /// <summary>
    /// Replaces the total rather than adding to it: to pay 30 coins onto 100, read 100 with
    /// GetCoins and write 130.
    /// </summary>
    public static void SetCoins(int x) => Prefs.SetInt("Coins", x);

    /// <summary>
    /// Gives 0 until first set, while GameManager.Mode starts at 1, so a caller must allow for
    /// both.
    /// </summary>
    public static int GetMode() => Prefs.GetInt("Mode");

    public static void SetMode(int x) => Prefs.SetInt("Mode", x);

    public static int GetPolicy() => Prefs.GetInt("Policy");

    public static void SetPolicy(int x) => Prefs.SetInt("Policy", x);

    public static int GetRateUs() => Prefs.GetInt("Rate");

    public static void SetRateUs(int x) => Prefs.SetInt("Rate", x);

    public static int GetWeapon() => Prefs.GetInt("Weapon");

    public static void SetWeapon(int x) => Prefs.SetInt("Weapon", x);

    public static int GetVibration() => Prefs.GetInt("Vibration");

    public static void SetVibration(int x) => Prefs.SetInt("Vibration", x);

    /// <summary>
    /// On an empty store sound, music and vibration read 0, though GameManager starts all three
    /// switches as true.
    /// </summary>
    public static int GetSound() => Prefs.GetInt("Sound");

    public static void SetSound(int x) => Prefs.SetInt("Sound", x);

    public static int GetMusic() => Prefs.GetInt("Music");

    public static void SetMusic(int x) => Prefs.SetInt("Music", x);

    public static int GetAreaNumber() => Prefs.GetInt("Area");

    public static void SetAreaNumber(int x) => Prefs.SetInt("Area", x);

    public static int GetCurrentAreaNumber() => Prefs.GetInt("AreaConditions");

    public static void SetCurrentAreaNumber(int x) => Prefs.SetInt("AreaConditions", x);

    public static int GetTutorial() => Prefs.GetInt("Tutorial");

    public static void SetTutorial(int x) => Prefs.SetInt("Tutorial", x);

    /// <summary>
    /// Each sword, shield and armour has its own key with the number in its name, so a new piece
    /// needs a new pair here.
    /// </summary>
    public static int GetSword1() => Prefs.GetInt("Sword1");

    public static void SetSword1(int x) => Prefs.SetInt("Sword1", x);

    public static int GetSword2() => Prefs.GetInt("Sword2");

    public static void SetSword2(int x) => Prefs.SetInt("Sword2", x);

    public static int GetSword3() => Prefs.GetInt("Sword3");

    public static void SetSword3(int x) => Prefs.SetInt("Sword3", x);

    public static int GetSword4() => Prefs.GetInt("Sword4");

    public static void SetSword4(int x) => Prefs.SetInt("Sword4", x);

    public static int GetSword5() => Prefs.GetInt("Sword5");

    public static void SetSword5(int x) => Prefs.SetInt("Sword5", x);

    public static int GetSword6() => Prefs.GetInt("Sword6");

    public static void SetSword6(int x) => Prefs.SetInt("Sword6", x);

    public static int GetSword7() => Prefs.GetInt("Sword7");

    public static void SetSword7(int x) => Prefs.SetInt("Sword7", x);

    public static int GetShield1() => Prefs.GetInt("Shield1");

    public static void SetShield1(int x) => Prefs.SetInt("Shield1", x);

    public static int GetShield2() => Prefs.GetInt("Shield2");

    public static void SetShield2(int x) => Prefs.SetInt("Shield2", x);

    public static int GetShield3() => Prefs.GetInt("Shield3");

    public static void SetShield3(int x) => Prefs.SetInt("Shield3", x);

    public static int GetShield4() => Prefs.GetInt("Shield4");

    public static void SetShield4(int x) => Prefs.SetInt("Shield4", x);

    public static int GetArmour1() => Prefs.GetInt("Armour1");

    public static void SetArmour1(int x) => Prefs.SetInt("Armour1", x);

    public static int GetArmour2() => Prefs.GetInt("Armour2");

    public static void SetArmour2(int x) => Prefs.SetInt("Armour2", x);

    public static int GetArmour3() => Prefs.GetInt("Armour3");

    public static void SetArmour3(int x) => Prefs.SetInt("Armour3", x);

    /// <summary>
    /// The one float among the values here, so it goes through GetFloat and SetFloat. Volume is 0
    /// until something sets it.
    /// </summary>
    public static float GetMusicVolume() => Prefs.GetFloat("Volume");

    public static void SetMusicVolume(float x) => Prefs.SetFloat("Volume", x);
}
