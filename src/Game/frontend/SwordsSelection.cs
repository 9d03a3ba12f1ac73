/*
 * Runs the screen where swords, shields and armours are tried on the knight. Each kind has a
 * counter from 1, moved by its arrows; a Browse method then writes it to GameManager, updates the
 * models and the stat, and redraws the lock. Browsing clears that kind's isRight flag, and
 * BtnStart raises it again only if the chosen item is owned. OnFirstFrame resets the flags before
 * CheckAtStart shows the stored choices. Both exits show the loading object, wait a second in a
 * sequence, then set bar and isOk, after which OnFrame drives the loading bar.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Animation;
using Bladeholm.Engine.Platform;
using Bladeholm.Engine.Rendering;
using Bladeholm.Engine.Storage;
using Bladeholm.Engine.UI;
using Bladeholm.Game.Services;
using Bladeholm.Game.State;
using Bladeholm.Melee.Rig;
using Bladeholm.Engine.Audio;

namespace Bladeholm.Game.Frontend;

/// <summary>
/// The equipment screen: browse swords, shields and armours on the knight, each shown item being the
/// choice for the fight; Start goes on only when all three are owned. Buying and the coin video are in
/// the other half of this class.
/// </summary>
public partial class SwordsSelection : Behaviour
{
    public const string SceneName = "1_SwordSelection";
    public const string NextScene = "2_StageSelection";
    public const string PreviousScene = "0_MainMenu";

    public SceneLoad? bar;
    /// <summary>
    /// Outlines and popups go by tab: sword, shield, armour. These popups are the tabs' own panels,
    /// switched by StartBtnItem, not the dialogs that OpenPopup shows.
    /// </summary>
    public SceneObject?[] outlines = new SceneObject?[3];
    public SceneObject?[] popups = new SceneObject?[3];
    /// <summary>
    /// In the arrays per item, slot 0 belongs to item 1. At does the shift and gives null for an
    /// empty or missing slot, so gaps are skipped.
    /// </summary>
    public SceneObject?[] swords = new SceneObject?[7];
    public SceneObject?[] swordsLock = new SceneObject?[7];
    public SceneObject?[] swordNames = new SceneObject?[7];
    public SceneObject?[] shields = new SceneObject?[4];
    public SceneObject?[] shieldsLock = new SceneObject?[4];
    public SceneObject?[] shieldNames = new SceneObject?[4];
    public SceneObject?[] armours = new SceneObject?[3];
    public SceneObject?[] armoursLock = new SceneObject?[3];
    public SceneObject?[] armourNames = new SceneObject?[3];
    public SceneObject?[] swordsMesh = new SceneObject?[7];
    public SceneObject?[] shieldsmesh = new SceneObject?[4];
    public SceneObject? loading;
    public SceneObject? filling;
    public SceneObject? select;
    public SceneObject? successPopup;
    public SceneObject? notEnoughCoinsPopup;
    public SceneObject? bodyMesh;
    public SceneObject? swordNotUnlocked;
    public SceneObject? shieldNotUnlocked;
    public SceneObject? armourNotUnlocked;
    public SceneObject? confirmationPopup;
    public SceneObject? noInternetConnection;
    public Button? leftSword;
    public Button? rightSword;
    public Button? leftShield;
    public Button? rightShield;
    public Button? leftArmour;
    public Button? rightArmour;
    public Text? coinsText;
    public AudioSource? click;
    public AudioSource? tap;
    public AudioSource? equip;
    public AudioSource? back;

    /// <summary>Coins changing hands: a purchase, or a video's reward.</summary>
    public AudioSource? coin;
    public Material?[] mats = new Material?[3];
    public Animator? player;
    /// <summary>
    /// Storage keys for ownership, where 1 means owned. RefreshLock builds the same names from a
    /// word and a number, so the two must agree, or a bought item would still show its lock.
    /// </summary>
    public string[] swordPrefs = ["Sword1", "Sword2", "Sword3", "Sword4", "Sword5", "Sword6", "Sword7"];
    public string[] shieldPrefs = ["Shield1", "Shield2", "Shield3", "Shield4"];
    public string[] armourPrefs = ["Armour1", "Armour2", "Armour3"];
    /// <summary>
    /// Slot 0 shows the sword's figure, 1 the shield's and 2 the armour's, taken from the three
    /// arrays below by item number.
    /// </summary>
    public Text?[] statTexts = new Text?[3];
    public int[] swordsHP = new int[7];
    public int[] shieldsHP = new int[4];
    public int[] armourHP = new int[3];
    /// <summary>
    /// True once a load sequence has assigned bar; OnFrame then drives the loading bar and no
    /// longer listens for the back key.
    /// </summary>
    public bool isOk;
    public int swordCounter;
    public int shieldCounter;
    public int armourCounter;
    /// <summary>
    /// True when the chosen sword is known to be owned. Each browse step clears it, since the new
    /// item may be locked; the shield and armour flags work alike.
    /// </summary>
    public bool isRightSword;
    public bool isRightShield;
    public bool isRightArmour;

    /// <summary>What gets the keyboard and gamepad focus on the screen and in each popup.</summary>
    public Selectable? firstButton;
    public Selectable?[] popupFirst = [];

    /// <summary>
    /// Upper ends for the arrows and for the loops in BtnStart. A new item needs its count raised
    /// together with its array slots and its storage key.
    /// </summary>
    private const int SwordCount = 7;
    private const int ShieldCount = 4;
    private const int ArmourCount = 3;

    protected override void OnFirstFrame()
    {
        MenuScreen.Shown(SceneName);
        Time.TimeScale = 1f;
        swordCounter = 1;
        shieldCounter = 1;
        armourCounter = 1;
        isRightSword = false;
        isRightShield = false;
        isRightArmour = false;
        if (GameManager.Instance.isSound)
        {
            MenuAudio.GlobalPause = false;
        }

        MenuAudio.SetMusicFromStore();
        MenuAudio.ApplySoundVolume();
        CheckAtStart();
        Platform.KeepScreenAwake = true;
        MenuScreen.Focus(this, firstButton);
    }

    protected override void OnFrame()
    {
        if (coinsText != null)
        {
            // Rewritten each frame from the stored balance, so purchases and rewards need not
            // touch the label.
            coinsText.Value = _GamePrefs.GetCoins().ToString(CultureInfo.InvariantCulture);
        }

        if (isOk)
        {
            MenuScreen.DriveLoadingBar(bar, filling);
        }
        else if (loading is not { ActiveSelf: true } && MenuScreen.BackPressed())
        {
            // Once Start or Back is under way the screen is leaving; the back key waits for the next one.
            BackKey();
        }
    }

    /// <summary>
    /// Grants item 1 of each kind when its stored value is 0, so a new player has something to
    /// fight with. The grants run first because the Start methods go on to test ownership. The
    /// screen then opens on the sword tab.
    /// </summary>
    public void CheckAtStart()
    {
        if (_GamePrefs.GetSword1() == 0)
        {
            _GamePrefs.SetSword1(1);
        }

        if (_GamePrefs.GetShield1() == 0)
        {
            _GamePrefs.SetShield1(1);
        }

        if (_GamePrefs.GetArmour1() == 0)
        {
            _GamePrefs.SetArmour1(1);
        }

        StartSword();
        StartShield();
        StartArmour();
        StartBtnItem(1);
        PlaceCharacter();
    }

    /// <summary>Where the knight stands: a 1024 x 768 screen has its own spot and size.</summary>
    public void PlaceCharacter()
    {
        if (player == null)
        {
            return;
        }

        var t = player.Transform;
        // Only this exact size gets the shifted, smaller pose; any other screen uses the origin
        // and a scale of 0.9. The turn below applies to both.
        if (Platform.ScreenWidth == 1024 && Platform.ScreenHeight == 768)
        {
            t.Position = new Vector3(0.32f, -0.15f, 0f);
            t.LocalScale = new Vector3(0.76f);
        }
        else
        {
            t.Position = Vector3.Zero;
            t.LocalScale = new Vector3(0.9f);
        }

        t.EulerAngles = new Vector3(0f, -19.41f, 0f);
    }

    /// <summary>
    /// Shows the sword already chosen in GameManager, without the animation that BrowseSword plays.
    /// The flag is only raised here, never lowered, so it relies on OnFirstFrame having cleared it.
    /// </summary>
    public void StartSword()
    {
        swordCounter = GameManager.Instance.Sword;
        if (Owned(swordPrefs, swordCounter))
        {
            isRightSword = true;
        }

        ShowOnly(swords, swordCounter);
        ShowOnly(swordsMesh, swordCounter);
        SetStat(0, swordsHP, swordCounter);
        EndArrows(leftSword, rightSword, swordCounter, SwordCount);
    }

    public void StartShield()
    {
        shieldCounter = GameManager.Instance.Shield;
        if (Owned(shieldPrefs, shieldCounter))
        {
            isRightShield = true;
        }

        ShowOnly(shields, shieldCounter);
        ShowOnly(shieldsmesh, shieldCounter);
        SetStat(1, shieldsHP, shieldCounter);
        EndArrows(leftShield, rightShield, shieldCounter, ShieldCount);
    }

    /// <summary>
    /// Armour has no mesh list: SetBodyMaterial shows the choice on the knight's body instead.
    /// </summary>
    public void StartArmour()
    {
        armourCounter = GameManager.Instance.Armour;
        if (Owned(armourPrefs, armourCounter))
        {
            isRightArmour = true;
        }

        ShowOnly(armours, armourCounter);
        SetStat(2, armourHP, armourCounter);
        SetBodyMaterial(armourCounter);
        EndArrows(leftArmour, rightArmour, armourCounter, ArmourCount);
    }

    /// <summary>
    /// Switches to tab 1 (sword), 2 (shield) or 3 (armour). All outlines and panels go off first,
    /// so one of each is left on at most. The lock redraw matters here too: select is shared by the
    /// three kinds and has to follow the item of the tab now open.
    /// </summary>
    public void StartBtnItem(int num)
    {
        foreach (var o in outlines)
        {
            o?.SetActive(false);
        }

        foreach (var p in popups)
        {
            p?.SetActive(false);
        }

        At(outlines, num)?.SetActive(true);
        At(popups, num)?.SetActive(true);
        switch (num)
        {
            case 1:
                HideSwordLocks();
                break;
            case 2:
                HideShieldLocks();
                break;
            case 3:
                HideArmourLocks();
                break;
        }
    }

    public void BtnItem(int num)
    {
        MenuScreen.PlayClick(tap);
        StartBtnItem(num);
    }

    /// <summary>
    /// Despite the name, this can also turn a lock on: RefreshLock shows either the lock or the
    /// name of the chosen sword, depending on ownership.
    /// </summary>
    public void HideSwordLocks() => RefreshLock(swordsLock, swordNames, "Sword", GameManager.Instance.Sword);

    public void HideShieldLocks() => RefreshLock(shieldsLock, shieldNames, "Shield", GameManager.Instance.Shield);

    public void HideArmourLocks() => RefreshLock(armoursLock, armourNames, "Armour", GameManager.Instance.Armour);

    /// <summary>
    /// Does nothing on the last sword. The counter moves before BrowseSword reads it, and the
    /// arrows are set last: from 6 the counter becomes 7 and the right arrow goes dead.
    /// </summary>
    public void SwordRight()
    {
        if (swordCounter >= SwordCount)
        {
            return;
        }

        swordCounter++;
        BrowseSword();
        RightEnd(leftSword, rightSword, swordCounter, SwordCount);
    }

    /// <summary>
    /// Stops at item 1: from 2 the counter becomes 1 and the left arrow goes dead.
    /// </summary>
    public void SwordLeft()
    {
        if (swordCounter < 2)
        {
            return;
        }

        swordCounter--;
        BrowseSword();
        LeftEnd(leftSword, rightSword, swordCounter);
    }

    public void ShieldRight()
    {
        if (shieldCounter >= ShieldCount)
        {
            return;
        }

        shieldCounter++;
        BrowseShield();
        RightEnd(leftShield, rightShield, shieldCounter, ShieldCount);
    }

    public void ShieldLeft()
    {
        if (shieldCounter < 2)
        {
            return;
        }

        shieldCounter--;
        BrowseShield();
        LeftEnd(leftShield, rightShield, shieldCounter);
    }

    public void ArmourRight()
    {
        if (armourCounter >= ArmourCount)
        {
            return;
        }

        armourCounter++;
        BrowseArmour();
        RightEnd(leftArmour, rightArmour, armourCounter, ArmourCount);
    }

    public void ArmourLeft()
    {
        if (armourCounter < 2)
        {
            return;
        }

        armourCounter--;
        BrowseArmour();
        LeftEnd(leftArmour, rightArmour, armourCounter);
    }

    public void BtnStart()
    {
        var gm = GameManager.Instance;
        // The loop amounts to one test: is the chosen sword within 1 to 7 and owned? It is needed
        // because browsing cleared the flag and a purchase does not raise it. The shield and
        // armour loops do the same.
        for (var i = 1; i <= SwordCount; i++)
        {
            if (gm.Sword == i && Owned(swordPrefs, i))
            {
                isRightSword = true;
                break;
            }
        }

        for (var i = 1; i <= ShieldCount; i++)
        {
            if (gm.Shield == i && Owned(shieldPrefs, i))
            {
                isRightShield = true;
                break;
            }
        }

        for (var i = 1; i <= ArmourCount; i++)
        {
            if (gm.Armour == i && Owned(armourPrefs, i))
            {
                isRightArmour = true;
                break;
            }
        }

        // Only the first missing kind is reported, sword before shield before armour; a player who
        // lacks two meets the second popup on a later try.
        if (!isRightSword)
        {
            OpenPopup(swordNotUnlocked);
        }
        else if (!isRightShield)
        {
            OpenPopup(shieldNotUnlocked);
        }
        else if (!isRightArmour)
        {
            OpenPopup(armourNotUnlocked);
        }
        else
        {
            MenuScreen.PlayClick(equip);
            ShowPlayer(false);
            MenuScreen.ShowLoading(loading);
            StartSequence(LoadNextLevel());
        }
    }

    /// <summary>
    /// Leaves the way a successful Start does, but asks for no owned items and runs the other load
    /// sequence.
    /// </summary>
    public void BtnBack()
    {
        MenuScreen.PlayClick(back);
        ShowPlayer(false);
        MenuScreen.ShowLoading(loading);
        StartSequence(LoadPreviousLevel());
    }

    public IEnumerator LoadNextLevel()
    {
        yield return Wait.Seconds(1f);
        Analytics.LogEvent("Sword Selection to Area Selection", "Start", 1);
        // bar is assigned before isOk, because OnFrame hands bar to DriveLoadingBar as soon as
        // isOk is true.
        bar = MenuScreen.LoadAsync(NextScene);
        isOk = true;
    }

    public IEnumerator LoadPreviousLevel()
    {
        yield return Wait.Seconds(1f);
        bar = MenuScreen.LoadAsync(PreviousScene);
        isOk = true;
    }

    /// <summary>
    /// GameManager is written first because HideSwordLocks, at the end, reads the choice from
    /// there. The sword counts as chosen even while locked; the cleared flag is what makes BtnStart
    /// check it.
    /// </summary>
    private void BrowseSword()
    {
        GameManager.Instance.Sword = swordCounter;
        isRightSword = false;
        ShowOnly(swords, swordCounter);
        ShowOnly(swordsMesh, swordCounter);
        SetStat(0, swordsHP, swordCounter);
        player?.Play("Sword");
        HideSwordLocks();
    }

    private void BrowseShield()
    {
        GameManager.Instance.Shield = shieldCounter;
        isRightShield = false;
        ShowOnly(shields, shieldCounter);
        ShowOnly(shieldsmesh, shieldCounter);
        SetStat(1, shieldsHP, shieldCounter);
        player?.Play("Shield");
        HideShieldLocks();
    }

    private void BrowseArmour()
    {
        GameManager.Instance.Armour = armourCounter;
        isRightArmour = false;
        ShowOnly(armours, armourCounter);
        SetStat(2, armourHP, armourCounter);
        SetBodyMaterial(armourCounter);
        player?.Play("Armour");
        HideArmourLocks();
    }

    // The open tab's escape: a popup closes as its OK or cancel would, otherwise Back.
    private void BackKey()
    {
        // The two popups with a closing handler of their own are tested first; BtnOk closes any of
        // the other five. Only with nothing open does the key leave the screen.
        if (noInternetConnection is { ActiveSelf: true })
        {
            BtnNoAdOk();
        }
        else if (confirmationPopup is { ActiveSelf: true })
        {
            NoAd();
        }
        else if (AnyOpen(successPopup, notEnoughCoinsPopup, swordNotUnlocked, shieldNotUnlocked, armourNotUnlocked))
        {
            BtnOk();
        }
        else
        {
            BtnBack();
        }
    }

    /// <summary>
    /// The knight stays hidden while the popup is up; BtnOk, NoAd and BtnNoAdOk show it again.
    /// </summary>
    private void OpenPopup(SceneObject? popup)
    {
        ShowPlayer(false);
        popup?.SetActive(true);
        FocusPopup(popup);
    }

    private void FocusPopup(SceneObject? popup)
    {
        foreach (var s in popupFirst)
        {
            // The first entry that sits under the popup wins, so popupFirst needs no fixed order.
            // With a null popup or no match, the focus stays where it was.
            if (s != null && popup != null && MenuScreen.IsUnder(s.SceneObject, popup))
            {
                MenuScreen.Focus(this, s);
                return;
            }
        }
    }

    private static bool AnyOpen(params SceneObject?[] objects) => objects.Any(o => o is { ActiveSelf: true });

    private void ShowPlayer(bool shown) => player?.SceneObject.SetActive(shown);

    /// <summary>
    /// Item 3 reads keys[2]. A number outside the keys counts as not owned, and so does any stored
    /// value other than 1.
    /// </summary>
    private static bool Owned(string[] keys, int number) =>
        number >= 1 && number <= keys.Length && Prefs.GetInt(keys[number - 1]) == 1;

    private static SceneObject? At(SceneObject?[] list, int number) =>
        number >= 1 && number <= list.Length ? list[number - 1] : null;

    /// <summary>
    /// Hides everything before showing one, so 0 or a number past the end leaves the whole list
    /// hidden.
    /// </summary>
    private static void ShowOnly(SceneObject?[] list, int number)
    {
        foreach (var o in list)
        {
            o?.SetActive(false);
        }

        At(list, number)?.SetActive(true);
    }

    private void SetStat(int index, int[] values, int number)
    {
        // An index without a label, or an item number outside the values, leaves the old text
        // standing.
        if (index < statTexts.Length && statTexts[index] is { } text && number >= 1 && number <= values.Length)
        {
            text.Value = values[number - 1].ToString(CultureInfo.InvariantCulture);
        }
    }

    private void SetBodyMaterial(int number)
    {
        var renderer = bodyMesh?.GetComponent<SkinnedMeshRenderer>();
        // Without a renderer, a number in range and a material for it, the body keeps its present
        // look.
        if (renderer == null || number < 1 || number > mats.Length || mats[number - 1] == null)
        {
            return;
        }

        // A knight's armours differ in shape too: its outfit changes the pieces along with the material.
        if (bodyMesh?.GetComponent<KnightOutfit>() is { } outfit)
        {
            outfit.SetArmour(number, mats[number - 1]);
            return;
        }

        var materials = renderer.SharedMaterials;
        if (materials.Length == 0)
        {
            renderer.SharedMaterial = mats[number - 1];
            return;
        }

        // Only slot 0 carries the armour; the other slots keep their materials. The array is
        // assigned back so that the change reaches the renderer even if the getter handed out a
        // copy.
        materials[0] = mats[number - 1];
        renderer.SharedMaterials = materials;
    }

    private void RefreshLock(SceneObject?[] locks, SceneObject?[] names, string key, int number)
    {
        foreach (var l in locks)
        {
            l?.SetActive(false);
        }

        foreach (var n in names)
        {
            n?.SetActive(false);
        }

        // The key is the word plus the number, so sword 3 reads "Sword3". An owned item shows its
        // name and select; any other shows its lock and hides select.
        var owned = Prefs.GetInt(key + number.ToString(CultureInfo.InvariantCulture)) == 1;
        At(locks, number)?.SetActive(!owned);
        At(names, number)?.SetActive(owned);
        select?.SetActive(owned);
    }

    /// <summary>
    /// Used when the screen opens, as the stored choice may be at either end or between. Unlike
    /// RightEnd and LeftEnd, it leaves the focus alone.
    /// </summary>
    private static void EndArrows(Button? left, Button? right, int counter, int last)
    {
        SetInteractable(left, true);
        SetInteractable(right, true);
        if (counter == last)
        {
            SetInteractable(right, false);
        }
        else if (counter == 1)
        {
            SetInteractable(left, false);
        }
    }

    /// <summary>
    /// After a step right the counter is at least 2, so the left arrow is always live and only the
    /// last item needs testing.
    /// </summary>
    private static void RightEnd(Button? left, Button? right, int counter, int last)
    {
        SetInteractable(left, true);
        SetInteractable(right, true);
        if (counter == last)
        {
            SetInteractable(right, false);
        }

        KeepFocus(left, right);
    }

    /// <summary>
    /// After a step left the counter is below the last item, so only 1 needs testing. KeepFocus
    /// comes last because it reads the state both arrows have ended up in.
    /// </summary>
    private static void LeftEnd(Button? left, Button? right, int counter)
    {
        SetInteractable(left, true);
        SetInteractable(right, true);
        if (counter == 1)
        {
            SetInteractable(left, false);
        }

        KeepFocus(left, right);
    }

    private static void SetInteractable(Button? button, bool value)
    {
        if (button != null)
        {
            button.Interactable = value;
        }
    }

    // An arrow that goes dead under the keyboard's focus hands the focus to the arrow opposite, so a player
    // browsing with the keys or the pad is not left with nothing focused at the end of a list.
    private static void KeepFocus(Button? left, Button? right)
    {
        // Moves the focus only if the dead arrow holds it and the other is live. Reaching sword 7
        // with the right arrow focused takes the second branch, and the left arrow gets the focus.
        if (left is { IsFocused: true, Interactable: false } && right is { Interactable: true })
        {
            left.SceneObject.Runtime.GetSystem<UiSystem>()?.Focus(right);
        }
        else if (right is { IsFocused: true, Interactable: false } && left is { Interactable: true })
        {
            right.SceneObject.Runtime.GetSystem<UiSystem>()?.Focus(left);
        }
    }
}
