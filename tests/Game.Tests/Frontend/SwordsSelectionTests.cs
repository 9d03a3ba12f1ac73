/*
 * Exercises the equipment screen, where a sword, a shield and armour are browsed, bought with
 * coins and taken on to the area selection, and where a rewarded video earns more coins. Tests
 * open the scene through a MenuHarness, call the screen's button methods or tap keys, then read
 * the active objects, the counters, GameManager and the preferences. Item numbers start at 1 and
 * the arrays at 0, so item n sits at index n - 1. Timing matters: a choice or purchase shows at
 * once, a reward is paid at the end of the frame, and Start completes after about a second.
 */
using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Services.Analytics;
using Bladeholm.Engine.Storage;
using Bladeholm.Engine.UI;
using Bladeholm.Game.Content.Sound;
using Bladeholm.Game.Frontend;
using Bladeholm.Game.Services;
using Bladeholm.Game.State;
using Bladeholm.Melee;
using Xunit;
using Bladeholm.Engine.Input;
using Bladeholm.Melee.Combat;

namespace Bladeholm.Game.Tests.Frontend;

public sealed class SwordsSelectionTests
{
    private static SwordsSelection OpenScreen(MenuHarness h) => h.Open<SwordsSelection>(SwordsSelection.SceneName);

    /// <summary>
    /// Returns the 1-based item number of the first active object, or 0 when none is active, so it
    /// compares directly with the counters.
    /// </summary>
    private static int Shown(SceneObject?[] list) => Array.FindIndex(list, o => o is { ActiveSelf: true }) + 1;

    private static (bool Left, bool Right) Arrows(Button? left, Button? right) => (left!.Interactable, right!.Interactable);

    [Fact]
    public void A_first_visit_owns_the_first_items_shows_them_on_the_knight_and_Start_goes_on_after_a_second()
    {
        using var h = new MenuHarness();
        var s = OpenScreen(h);

        // The test stores nothing itself, so opening the screen must have recorded item 1 of every
        // category as owned.
        Assert.Equal((1, 1, 1), (_GamePrefs.GetSword1(), _GamePrefs.GetShield1(), _GamePrefs.GetArmour1()));
        Assert.True(s.outlines[0]!.ActiveSelf && s.popups[0]!.ActiveSelf);
        Assert.False(s.popups[1]!.ActiveSelf || s.popups[2]!.ActiveSelf);
        Assert.True(s.swordNames[0]!.ActiveSelf);
        Assert.False(s.swordsLock[0]!.ActiveSelf);
        Assert.True(s.select!.ActiveSelf);
        Assert.Equal((1, 1, 1), (Shown(s.swordsMesh), Shown(s.shieldsmesh), Shown(s.armours)));
        Assert.Equal((false, true), Arrows(s.leftSword, s.rightSword));
        Assert.Equal((false, true), Arrows(s.leftShield, s.rightShield));
        Assert.Equal((false, true), Arrows(s.leftArmour, s.rightArmour));
        Assert.Equal("0", s.coinsText!.Value);

        s.BtnStart();
        Assert.True(s.loading!.ActiveSelf);
        Assert.False(s.player!.SceneObject.ActiveSelf);
        // Escape arrives while Start is already under way and must not redirect it; the scene
        // checks below still expect the area selection.
        h.Tap(Key.Escape);
        // Brackets the delay: isOk is still false 0.8 seconds after the key tap and true 0.2
        // seconds later.
        h.Host.StepSeconds(0.8f);
        Assert.False(s.isOk);
        h.Host.StepSeconds(0.2f);
        Assert.True(s.isOk);
        Assert.Contains("Sword Selection to Area Selection:Start:1", h.CustomEvents);

        Assert.True(h.Host.StepUntil(() => h.ActiveScene != SwordsSelection.SceneName, 3f));
        Assert.Equal(AreaSelection.SceneName, h.ActiveScene);
        // Gives a late second scene change, such as one caused by the Escape, time to show up.
        h.Host.StepSeconds(2f);
        Assert.Equal(AreaSelection.SceneName, h.ActiveScene);
    }

    /// <summary>
    /// The ends are sword 7, shield 4 and armour 3. Six steps from sword 1 reach 7, and nine steps
    /// stay at 7 instead of reaching 10. One step left from armour 1 stays at 1.
    /// </summary>
    public static TheoryData<string, int, int, bool, bool> Browsing => new()
    {
        // steps right (negative: left) from item 1, in a category: the item shown, then the arrows
        { "Sword", 5, 6, true, true },
        { "Sword", 6, 7, true, false },
        { "Sword", 9, 7, true, false },
        { "Shield", 3, 4, true, false },
        { "Armour", 2, 3, true, false },
        { "Armour", 3, 3, true, false },
        { "Armour", -1, 1, false, true },
    };

    [Theory]
    [MemberData(nameof(Browsing))]
    public void Browsing_stops_at_both_ends_and_the_arrow_there_goes_dead(string category, int steps, int shown, bool left, bool right)
    {
        using var h = new MenuHarness();
        var s = OpenScreen(h);
        // The sign of steps picks the direction and the loop below uses its absolute value. The
        // last arm catches armour to the left.
        Action step = (category, steps > 0) switch
        {
            ("Sword", true) => s.SwordRight,
            ("Shield", true) => s.ShieldRight,
            ("Armour", true) => s.ArmourRight,
            ("Sword", false) => s.SwordLeft,
            ("Shield", false) => s.ShieldLeft,
            _ => s.ArmourLeft,
        };
        for (var i = 0; i < Math.Abs(steps); i++)
        {
            step();
        }

        var gm = GameManager.Instance;
        // Read after the loop, because the choice and the arrow states are copied into the tuple
        // as values.
        var (choice, objects, arrows, pose) = category switch
        {
            "Sword" => (gm.Sword, s.swordsMesh, Arrows(s.leftSword, s.rightSword), "Sword"),
            "Shield" => (gm.Shield, s.shieldsmesh, Arrows(s.leftShield, s.rightShield), "Shield"),
            _ => (gm.Armour, s.armours, Arrows(s.leftArmour, s.rightArmour), "Armour"),
        };
        Assert.Equal(shown, choice);
        Assert.Equal(shown, Shown(objects));
        Assert.Equal((left, right), arrows);
        if (steps > 0)
        {
            Assert.Equal(pose, s.player!.CurrentStateName);
        }
    }

    [Fact]
    public void Browsing_to_the_end_with_the_keyboard_hands_the_focus_to_the_other_arrow()
    {
        using var h = new MenuHarness();
        var s = OpenScreen(h);
        s.BtnItem(2);
        h.Host.Step();
        // Three presses of Enter take the shield from 1 to 4, where the right arrow goes dead.
        // Focus must then pass to the left arrow, or the fourth press could not bring the shield
        // back to 3.
        h.Host.Runtime.GetSystem<UiSystem>()!.Focus(s.rightShield);
        for (var i = 0; i < 3; i++)
        {
            h.Tap(Key.Enter);
        }

        Assert.Equal(4, s.shieldCounter);
        Assert.Same(s.leftShield, h.Focused);
        h.Tap(Key.Enter);
        Assert.Equal(3, s.shieldCounter);
    }

    [Fact]
    public void A_locked_item_is_shown_and_chosen_but_Start_refuses_it_reporting_only_the_first_missing_category()
    {
        using var h = new MenuHarness();
        var s = OpenScreen(h);
        s.SwordRight();
        s.ShieldRight();

        // The choice is stored in GameManager although the item is not owned; ownership is what
        // Start checks.
        Assert.Equal(2, GameManager.Instance.Sword);
        Assert.True(s.swordsLock[1]!.ActiveSelf);
        Assert.False(s.swordNames[1]!.ActiveSelf);
        Assert.False(s.select!.ActiveSelf);
        // The damage figure is shown for a locked sword too. The invariant culture keeps the
        // expected text independent of the machine's regional settings.
        Assert.Equal(LoadoutStats.SwordDamage(2, AttackKind.Weak).ToString(System.Globalization.CultureInfo.InvariantCulture), s.statTexts[0]!.Value);

        // Sword 2 and shield 2 are both missing here, and just the sword popup may open.
        s.BtnStart();
        Assert.True(s.swordNotUnlocked!.ActiveSelf);
        Assert.False(s.shieldNotUnlocked!.ActiveSelf);
        Assert.False(s.player!.SceneObject.ActiveSelf);
        s.BtnOk();
        Assert.False(s.swordNotUnlocked.ActiveSelf);
        Assert.True(s.player.SceneObject.ActiveSelf);

        // Going back to the owned sword 1 leaves the shield as the missing item, so the same
        // button now reports that one.
        s.SwordLeft();
        s.BtnStart();
        Assert.True(s.shieldNotUnlocked.ActiveSelf);
        Assert.False(s.loading!.ActiveSelf);
        // Waits longer than the one-second delay of an accepted Start, so a start that was wrongly
        // under way would be noticed.
        h.Host.StepSeconds(2f);
        Assert.Equal(SwordsSelection.SceneName, h.ActiveScene);
        Assert.False(s.isOk);
    }

    [Fact]
    public void A_return_in_the_same_run_shows_the_last_choice_and_a_new_run_starts_at_the_first_items()
    {
        // Both harnesses share this store, so whatever is saved outlives the first one. The second
        // still opens on item 1 throughout, which shows that the browsed choice is not restored
        // from the store.
        var store = new MemoryKeyValueStore();
        using (var h = new MenuHarness(store))
        {
            var s = OpenScreen(h);
            s.SwordRight();
            s.SwordRight();
            s.BtnItem(3);
            s.ArmourRight();
            Assert.True(s.popups[2]!.ActiveSelf && s.armoursLock[1]!.ActiveSelf);

            // Reopening within the same harness must bring back sword 3 and armour 2, even though
            // neither is owned.
            var again = OpenScreen(h);
            Assert.Equal((3, 2), (again.swordCounter, again.armourCounter));
            Assert.Equal(3, Shown(again.swordsMesh));
            Assert.True(again.swordsLock[2]!.ActiveSelf);
            Assert.False(again.isRightSword);
        }

        using var next = new MenuHarness(store);
        var fresh = OpenScreen(next);
        Assert.Equal((1, 1, 1), (fresh.swordCounter, fresh.shieldCounter, fresh.armourCounter));
    }

    /// <summary>
    /// The special placement belongs to exactly 1024 by 768; the same numbers swapped, 768 by 1024,
    /// get the common one.
    /// </summary>
    [Theory]
    [InlineData(1024, 768, 0.32f, -0.15f, 0.76f)]
    [InlineData(1280, 720, 0f, 0f, 0.9f)]
    [InlineData(768, 1024, 0f, 0f, 0.9f)]
    [InlineData(2560, 1080, 0f, 0f, 0.9f)]
    public void The_knight_has_its_own_place_on_a_1024_by_768_screen(int width, int height, float x, float y, float scale)
    {
        using var h = new MenuHarness(width: width, height: height);
        var t = OpenScreen(h).player!.Transform;
        Assert.Equal(new Vector3(x, y, 0f), t.Position);
        Assert.Equal(new Vector3(scale), t.LocalScale);
        // Brings an angle reported between 0 and 360 back to a signed one: 340.59 becomes -19.41.
        Assert.Equal(-19.41f, t.EulerAngles.Y > 180f ? t.EulerAngles.Y - 360f : t.EulerAngles.Y, 2);
    }

    /// <summary>
    /// The first two rows pin the edge: sword 3 costs 350, so a balance of 350 buys it and leaves
    /// 0, while 349 is refused and kept. Sword 7 takes 1000 out of 5000.
    /// </summary>
    public static TheoryData<string, int, int, bool, int> Purchases => new()
    {
        // category, item, coins before: bought?, coins after
        { "Sword", 3, 350, true, 0 },
        { "Sword", 3, 349, false, 349 },
        { "Sword", 7, 5000, true, 4000 },
        { "Shield", 4, 1000, true, 0 },
        { "Shield", 2, 499, false, 499 },
        { "Armour", 2, 600, true, 0 },
        { "Armour", 3, 999, false, 999 },
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public void A_purchase_takes_the_price_when_the_balance_covers_it_and_otherwise_changes_nothing(string category, int id, int coins, bool bought, int after)
    {
        using var h = new MenuHarness();
        var s = OpenScreen(h);
        _GamePrefs.SetCoins(coins);
        // The casts in the first arm give the method groups delegate types that the other arms can
        // convert to.
        var (tab, right, unlock, locks, names) = category switch
        {
            "Sword" => (1, (Action)s.SwordRight, (Action<int>)s.UnlockSword, s.swordsLock, s.swordNames),
            "Shield" => (2, s.ShieldRight, s.UnlockShield, s.shieldsLock, s.shieldNames),
            _ => (3, s.ArmourRight, s.UnlockArmour, s.armoursLock, s.armourNames),
        };
        s.BtnItem(tab);
        // Starts at 1 because item 1 is already selected, so item 3 takes two presses.
        for (var i = 1; i < id; i++)
        {
            right();
        }

        // Drops the sounds made while opening and browsing, so a coin sound found later comes from
        // the purchase.
        h.Audio.History.Clear();
        unlock(id);

        Assert.Equal(after, _GamePrefs.GetCoins());
        Assert.Equal(bought, h.Audio.History.Contains(GameAudio.Coin.Name));
        // Ownership is stored under the category name followed by the item number, such as Sword3,
        // with 1 for owned.
        Assert.Equal(bought ? 1 : 0, h.Store.GetInt(category + id));
        Assert.Equal(bought, s.successPopup!.ActiveSelf);
        Assert.Equal(!bought, s.notEnoughCoinsPopup!.ActiveSelf);
        Assert.Equal(!bought, locks[id - 1]!.ActiveSelf);
        Assert.Equal(bought, names[id - 1]!.ActiveSelf);
        Assert.Equal(bought, s.select!.ActiveSelf);
        // The success popup and the refusal both hide the knight, and BtnOk brings it back.
        Assert.False(s.player!.SceneObject.ActiveSelf);
        h.Host.Step();
        Assert.Equal(after.ToString(System.Globalization.CultureInfo.InvariantCulture), s.coinsText!.Value);

        s.BtnOk();
        Assert.True(s.player.SceneObject.ActiveSelf);
        s.BtnStart();
        // The other two categories are still on their owned first items, so the purchase alone
        // decides whether Start goes ahead.
        Assert.Equal(bought, s.loading!.ActiveSelf);
    }

    [Fact]
    public void A_watched_video_pays_one_hundred_coins_once_at_the_end_of_its_frame()
    {
        using var h = new MenuHarness();
        _GamePrefs.SetPolicy(1);
        h.Open<MainMenu>(MainMenu.SceneName);
        // The main menu is opened first and the rewarded ad must be loaded before the equipment
        // screen asks for it.
        Assert.True(h.Host.StepUntil(() => MobAdsNetwork.rewardedAd?.IsLoaded() == true, 5f));
        var s = OpenScreen(h);
        // A balance other than zero shows that the reward is added and does not replace it: 40
        // becomes 140.
        _GamePrefs.SetCoins(40);

        s.AdConfirmationPopup();
        Assert.True(s.confirmationPopup!.ActiveSelf);
        Assert.False(s.player!.SceneObject.ActiveSelf);
        s.ShowRewardedAd();
        Assert.True(h.Host.StepUntil(() => _GamePrefs.GetCoins() != 40, 5f));
        Assert.Equal(140, _GamePrefs.GetCoins());
        Assert.False(s.confirmationPopup.ActiveSelf);
        Assert.True(s.player.SceneObject.ActiveSelf);
        // Runs on for three seconds so that a second payment for the same video would be caught.
        h.Host.StepSeconds(3f);
        Assert.Equal(140, _GamePrefs.GetCoins());
        Assert.Single(h.Analytics.RecentEvents, e => e.Action == AdAction.RewardReceived && e.Placement == "100");
    }

    [Fact]
    public void The_success_action_pays_at_the_end_of_the_frame_it_arrives_in()
    {
        using var h = new MenuHarness();
        var s = OpenScreen(h);
        var paidInFrame = false;
        // The probe calls the success action from inside a frame and reads the balance straight
        // after, when nothing may be paid yet. Exactly one step is run, since each further frame
        // would call the action again.
        s.SceneObject.AddComponent<FrameProbe>().Frame = () =>
        {
            s.RewardSuccessfull();
            paidInFrame = _GamePrefs.GetCoins() == 100;
        };
        h.Host.Step();
        Assert.False(paidInFrame);
        Assert.Equal(100, _GamePrefs.GetCoins());
    }

    [Fact]
    public void A_video_that_cannot_show_logs_the_failure_and_says_so_and_OK_brings_the_knight_back()
    {
        using var h = new MenuHarness(online: false);
        h.Open<MainMenu>(MainMenu.SceneName);
        var s = OpenScreen(h);
        _GamePrefs.SetCoins(10);

        s.AdConfirmationPopup();
        s.ShowRewardedAd();
        Assert.True(s.noInternetConnection!.ActiveSelf);
        Assert.False(s.confirmationPopup!.ActiveSelf);
        // The no-connection popup takes the place of the confirmation, so the knight stays hidden
        // until that one is closed too.
        Assert.False(s.player!.SceneObject.ActiveSelf);
        var failed = Assert.Single(h.Analytics.RecentEvents, e => e.Kind == AnalyticsEventKind.Ad);
        Assert.Equal((AdAction.FailedShow, "Sword Selection Coins", "0"), (failed.Action, failed.NetworkName, failed.Placement));

        // Escape closes the popup here as OK would; it neither leaves the screen nor touches the
        // coins.
        h.Tap(Key.Escape);
        Assert.False(s.noInternetConnection.ActiveSelf);
        Assert.True(s.player.SceneObject.ActiveSelf);
        Assert.Equal(10, _GamePrefs.GetCoins());
        Assert.False(s.loading!.ActiveSelf);
    }

    /// <summary>
    /// Lets a test run its own code during the engine's frame update; with no action set it does
    /// nothing.
    /// </summary>
    private sealed class FrameProbe : Behaviour
    {
        public Action? Frame;

        protected override void OnFrame() => Frame?.Invoke();
    }
}
