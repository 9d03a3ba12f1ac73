/*
 * Creates the equipment screen's objects in code and hands them to a SwordsSelection component,
 * whose methods the buttons call. Build is a lazy iterator: nothing happens until it is
 * enumerated, and it must be run to the end or the later fields, such as the popups, stay unset.
 * For each category it makes a tab and calls BuildCategory, which fills that category's arrays on
 * the screen component and returns the text for its stat. The arrows go through Browse, which
 * turns a category and a direction into one call on the component. The category index (0 swords, 1
 * shields, 2 armours) links the tables, the enum cast and the switches, so their order must change
 * together.
 */
using System.Globalization;
using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.UI;
using Bladeholm.Game.Content.Sound;
using Bladeholm.Game.Frontend;
using Bladeholm.Melee;
using Bladeholm.Melee.Rig;
using Bladeholm.Melee.Combat;

namespace Bladeholm.Game.Content.Menus;

/// <summary>
/// Builds "1_SwordSelection": the knight in the loadout on a lit stand, the three category tabs with their
/// browsing panels (arrows, item, name or lock with its price, the stat the fight uses), coins, the coin
/// video, Start and Back, and the screen's popups.
/// </summary>
public static class SwordSelectionScene
{
    /// <summary>
    /// The row number is the category index, and TabIcons below follows the same order. An empty
    /// Unit means that BuildCategory adds no unit label, so of the three only the shields show one.
    /// </summary>
    private static readonly (string Tab, string Stat, string Unit)[] Categories =
    [
        ("Swords", "Damage per swing", ""),
        ("Shields", "Damage blocked", "%"),
        ("Armours", "Health", ""),
    ];

    /// <summary>Builds the scene in steps, so an asynchronous load moves its bar between them.</summary>
    public static IEnumerable<float> Build(Scene scene)
    {
        MenuKit.Music();
        // The knight comes before the canvas because the screen component takes its animator, body
        // and weapon meshes from it further down.
        var knight = MenuStage.Build(Vector3.Zero, turn: -19.41f);
        yield return 0.4f;

        var canvas = MenuKit.Canvas("Equipment UI");
        // The component is added before any button exists because the button callbacks are bound
        // to this instance. Its fields are filled in as the objects are made.
        var screen = canvas.AddComponent<SwordsSelection>();
        screen.click = MenuKit.Sound(canvas, "Click", GameAudio.Click);
        screen.tap = MenuKit.Sound(canvas, "Tap", GameAudio.Click);
        screen.equip = MenuKit.Sound(canvas, "Equip", GameAudio.Confirm);
        screen.back = MenuKit.Sound(canvas, "Back", GameAudio.Click);
        screen.coin = MenuKit.Sound(canvas, "Coin", GameAudio.Coin);
        screen.player = knight.Animator;
        screen.bodyMesh = knight.BodyRenderer.SceneObject;
        screen.mats = KnightMaterials.AllArmours();
        screen.swordsMesh = [.. knight.Swords];
        screen.shieldsmesh = [.. knight.Shields];
        // Despite the HP in their names, these three arrays hold the whole numbers for the stat
        // line: damage for swords, a percentage for shields and total health for armours. They
        // come from LoadoutStats, in its order. A BlockFraction of 0.35 becomes 35, and a
        // BonusHealth of 40 becomes 100 + 40 = 140. MathF.Round sends exact halves to the even
        // neighbour, so 12.5 becomes 12.
        screen.swordsHP = [.. LoadoutStats.Swords.Select(s => (int)MathF.Round(s.WeakDamage))];
        screen.shieldsHP = [.. LoadoutStats.Shields.Select(s => (int)MathF.Round(s.BlockFraction * 100f))];
        screen.armourHP = [.. LoadoutStats.Armours.Select(a => 100 + (int)MathF.Round(a.BonusHealth))];

        MenuKit.ScreenFrame(canvas, "Equipment", backdrop: false);
        var back = MenuKit.Button(canvas, "Back", "Back", MenuKit.TopLeft, new Vector2(40f, -20f), new Vector2(220f, 80f), screen.BtnBack, ButtonStyle.Secondary);
        var coinsBox = MenuKit.Rect(canvas, "Coins", MenuKit.TopRight, new Vector2(-40f, -20f), new Vector2(360f, 80f));
        UiKit.PanelLook(MenuKit.Paint(coinsBox, MenuTheme.Panel, blocks: false), shadow: false);
        var coin = MenuKit.Rect(coinsBox.SceneObject, "Coin", MenuKit.Left, new Vector2(18f, 0f), new Vector2(56f, 56f));
        Motion.MotionKit.SpinCoin(Motion.MotionKit.CoinFace(coin.SceneObject));
        MenuKit.Label(coinsBox.SceneObject, "Coins Word", MenuKit.Left, new Vector2(86f, 0f), new Vector2(130f, 70f), "Coins", 36f, TextAnchor.MiddleLeft, color: MenuTheme.TextSoft);
        screen.coinsText = MenuKit.Label(coinsBox.SceneObject, "Coins Value", MenuKit.Right, new Vector2(-20f, 0f), new Vector2(190f, 70f), "0", 44f, TextAnchor.MiddleRight, bold: true, color: MenuTheme.Gold);

        var side = MenuKit.Panel(canvas, "Browser", MenuKit.Left, new Vector2(40f, -40f), new Vector2(700f, 800f));
        screen.outlines = new SceneObject?[3];
        // This array holds the three browsing panels, one per tab, and not the dialogs made by
        // Popup further down.
        screen.popups = new SceneObject?[3];
        screen.statTexts = new Text?[3];
        Button? firstTab = null;
        for (var c = 0; c < 3; c++)
        {
            // The tab's callback needs a local declared inside the loop. A for loop has a single c
            // shared by all passes, so a lambda capturing c would see 3 once the loop has ended.
            // BtnItem therefore gets 1, 2 or 3, while the arrays use 0 to 2.
            var num = c + 1;
            // Tabs are 210 wide and set 225 apart at -225, 0 and 225, which leaves a gap of 15
            // between neighbours.
            var tab = MenuKit.Button(side, Categories[c].Tab + " Tab", Categories[c].Tab, MenuKit.Top, new Vector2((c - 1) * 225f, -24f), new Vector2(210f, 80f),
                () => screen.BtnItem(num), ButtonStyle.Secondary, 30f, TabIcons[c]);
            FitTabIcon(tab);
            firstTab ??= tab;
            var outline = MenuKit.Rect(tab.SceneObject, "Outline", MenuKit.Bottom, new Vector2(0f, -10f), new Vector2(210f, 8f));
            MenuKit.Paint(outline, MenuTheme.Gold, blocks: false);
            screen.outlines[c] = outline.SceneObject;
            var panel = MenuKit.Rect(side, Categories[c].Tab + " Panel", MenuKit.Centre, new Vector2(0f, -60f), new Vector2(660f, 640f));
            screen.popups[c] = panel.SceneObject;
            screen.statTexts[c] = BuildCategory(screen, panel.SceneObject, c);
            // Reports 0.5, 0.62 and 0.74 in turn, so progress keeps rising between the 0.4 before
            // the loop and the 1 at the end. A change to the step or to the number of tabs must
            // keep it below 1.
            yield return 0.5f + (c * 0.12f);
        }

        // This line hangs on the side panel rather than on a category's panel, so one object
        // serves all three tabs.
        var selectRect = MenuKit.Rect(side, "Select", MenuKit.Bottom, new Vector2(0f, 150f), new Vector2(620f, 60f));
        MenuKit.Label(selectRect.SceneObject, "Equipped", MenuKit.Centre, Vector2.Zero, new Vector2(620f, 60f), "Owned - ready for the fight", 34f, color: MenuTheme.Good);
        screen.select = selectRect.SceneObject;

        var video = MenuKit.Button(canvas, "Coin Video", "Watch a video: +100 coins", MenuKit.BottomRight, new Vector2(-40f, 150f), new Vector2(520f, 90f),
            screen.AdConfirmationPopup, ButtonStyle.Secondary, 34f);
        // Moving the pivot to the middle needs a new position to keep the button in place: from
        // the corner offset (-40, 40) and the size 520 by 96, the centre is -40 - 260 = -300 and
        // 40 + 48 = 88. Change the size or the offset and these numbers must follow.
        var start = MenuKit.Button(canvas, "Start", "Start", MenuKit.BottomRight, new Vector2(-40f, 40f), new Vector2(520f, 96f), screen.BtnStart, fontSize: 48f);
        // Pulses about its middle rather than its corner.
        (start.Rect().Pivot, start.Rect().AnchoredPosition) = (MenuKit.Centre, new Vector2(-300f, 88f));
        start.SceneObject.AddComponent<Effects.ScaleBtnEffect>();
        // It rocks about its middle too: turning about its corner dipped its far end behind Start.
        (video.Rect().Pivot, video.Rect().AnchoredPosition) = (MenuKit.Centre, new Vector2(-300f, 215f));
        // With its centre at 215 and a height of 90, the button's lower edge rests at 170, while
        // Start's upper edge is at 88 + 48 = 136. Those 34 units leave room for the rocking.
        video.SceneObject.AddComponent<Effects.ButtonEffect>();
        Motion.MotionKit.Arrow(canvas, "Video Arrow", MenuKit.BottomRight, new Vector2(-272f, 300f), Motion.MotionKit.Pointing.Down);
        MenuKit.Label(canvas, "Turn Hint", MenuKit.Bottom, new Vector2(120f, 20f), new Vector2(700f, 44f), "Drag, right stick or Q / E: turn the knight", 28f, color: MenuTheme.TextSoft);
        screen.firstButton = start;
        _ = back;
        _ = video;
        _ = firstTab;

        var popupFirst = new List<Selectable?>();
        // Makes one dialog and records its first button, so each call needs at least one button or
        // made[0] fails. The order of the calls below sets the order of popupFirst: 0 is the
        // success popup, 5 the confirmation, 6 the missing video. The order of the buttons counts
        // too, as "Watch" is recorded for the confirmation because it is listed first.
        SceneObject Popup(string name, string title, string message, params (string, Action)[] buttons)
        {
            var (popup, made) = MenuKit.Popup(canvas, name, title, message, buttons);
            Motion.MotionKit.SlidePopup(popup);
            popupFirst.Add(made[0]);
            return popup;
        }

        screen.successPopup = Popup("Success Popup", "Unlocked!", "It is yours. Equip it and head for the arena.", ("OK", screen.BtnOk));
        screen.notEnoughCoinsPopup = Popup("Not Enough Coins", "Not enough coins", "Win fights or watch a video to earn more coins.", ("OK", screen.BtnOk));
        screen.swordNotUnlocked = Popup("Sword Not Unlocked", "Sword locked", "Buy this sword or pick one you own before you start.", ("OK", screen.BtnOk));
        screen.shieldNotUnlocked = Popup("Shield Not Unlocked", "Shield locked", "Buy this shield or pick one you own before you start.", ("OK", screen.BtnOk));
        screen.armourNotUnlocked = Popup("Armour Not Unlocked", "Armour locked", "Buy this armour or pick one you own before you start.", ("OK", screen.BtnOk));
        screen.confirmationPopup = Popup("Confirmation Popup", "Free coins", "Watch a short video to earn 100 coins?", ("Watch", screen.ShowRewardedAd), ("No thanks", screen.NoAd));
        screen.noInternetConnection = Popup("No Internet", "No video", "No video could be shown. Check your internet connection and try again later.", ("OK", screen.BtnNoAdOk));
        // Copied only after the last Popup call, since a dialog made later would not be in the
        // array.
        screen.popupFirst = [.. popupFirst];

        var (loading, filling) = MenuKit.LoadingPanel(canvas);
        screen.loading = loading;
        screen.filling = filling;
        Motion.LockedGlow.OnEquipmentScreen(canvas, screen, knight);
        Motion.MotionKit.ScreenFade(canvas);
        yield return 1f;
    }

    private static readonly UiIcon[] TabIcons = [UiIcon.Sword, UiIcon.Shield, UiIcon.Armour];

    // A tab is narrow: a smaller icon close to the edge leaves its word the room it needs.
    private static void FitTabIcon(Button tab)
    {
        // The label gives up the icon's width and a pad on both sides of it: 36 + 2 * 12 = 60. If
        // it stretches across a 210 wide tab with a centred pivot, it becomes 150 wide and moves
        // right by (36 + 12) / 2 = 24, so it runs from 54 to 204 while the icon covers 12 to 48.
        // Both children are found by name, and a missing one is skipped.
        const float size = 36f, pad = 12f;
        tab.Transform.Find("Icon")?.SceneObject.GetComponent<UiRect>()?.Place(MenuKit.Left, new Vector2(pad, 0f), new Vector2(size, size));
        if (tab.Transform.Find("Label")?.SceneObject.GetComponent<UiRect>() is { } label)
        {
            label.SizeDelta = new Vector2(-(size + (2f * pad)), 0f);
            label.AnchoredPosition = new Vector2((size + pad) * 0.5f, 0f);
        }
    }

    // One category's browsing panel: arrows, one card per item (its name, or a lock with the price and a
    // buy button), and the stat line. Returns the stat's text.
    private static Text BuildCategory(SwordsSelection screen, SceneObject panel, int category)
    {
        // The cast relies on EquipmentCategory having the values 0, 1 and 2 in the same order as
        // Categories.
        var items = Equipment.Of((EquipmentCategory)category);
        var count = items.Count;
        var kind = category switch { 0 => "Sword", 1 => "Shield", _ => "Armour" };
        var cards = new SceneObject?[count];
        var lockObjects = new SceneObject?[count];
        var nameObjects = new SceneObject?[count];
        for (var i = 0; i < count; i++)
        {
            // Ids start at 1 and array slots at 0. The object names, the icon lookup and the
            // unlock calls take the id, while items and the three arrays use i. Being declared
            // inside the loop, id also gives each buy callback its own value.
            var id = i + 1;
            // Every card of a category gets the same position, so the cards overlap unless one is
            // shown at a time.
            var card = MenuKit.Rect(panel, $"{kind} {id}", MenuKit.Top, new Vector2(0f, -20f), new Vector2(440f, 300f));
            cards[i] = card.SceneObject;
            MenuKit.Label(card.SceneObject, "Number", MenuKit.Top, Vector2.Zero, new Vector2(440f, 60f),
                $"{kind} {id} of {count}", 34f, color: MenuTheme.TextSoft);
            var name = MenuKit.Label(card.SceneObject, "Name", MenuKit.Centre, new Vector2(0f, 25f), new Vector2(440f, 110f), items[i].Name, 46f, bold: true);
            name.Wrap = true;
            nameObjects[i] = name.SceneObject;

            // The item drawn from its own model, under its name.
            var icon = MenuKit.Rect(card.SceneObject, "Icon", MenuKit.Bottom, new Vector2(0f, -14f), new Vector2(150f, 150f)).SceneObject.AddComponent<Image>();
            icon.Sprite = EquipmentIcons.Sprite((EquipmentCategory)category, id);
            icon.RaycastTarget = false;

            // The lock covers much of the card and is a separate object from the name, so each can
            // be shown or hidden without the other.
            var lockRect = MenuKit.Rect(card.SceneObject, "Lock", MenuKit.Centre, new Vector2(0f, -30f), new Vector2(440f, 220f));
            UiKit.PanelLook(MenuKit.Paint(lockRect, MenuTheme.Lock, blocks: false), shadow: false);
            UiKit.Icon(lockRect.Transform, "Lock Icon", UiIcon.Lock, MenuTheme.Gold, 52f).Rect().Place(MenuKit.TopLeft, new Vector2(22f, -28f), new Vector2(52f, 52f));
            MenuKit.Label(lockRect.SceneObject, "Locked", MenuKit.Top, new Vector2(36f, -10f), new Vector2(340f, 90f),
                items[i].Name + "\nLocked", 34f, color: MenuTheme.TextSoft).Wrap = true;
            // The price is written into the button's text once, while the panel is built, and the
            // invariant culture keeps its format the same whatever the player's locale.
            var price = items[i].Price.ToString(CultureInfo.InvariantCulture);
            Action buy = category switch
            {
                0 => () => screen.UnlockSword(id),
                1 => () => screen.UnlockShield(id),
                _ => () => screen.UnlockArmour(id),
            };
            MenuKit.Button(lockRect.SceneObject, "Unlock", $"Buy for {price} coins", MenuKit.Bottom, new Vector2(0f, 16f), new Vector2(400f, 84f), buy, fontSize: 34f);
            lockObjects[i] = lockRect.SceneObject;
        }

        var left = MenuKit.IconButton(panel, "Left", UiIcon.Previous, "Previous " + kind.ToLowerInvariant(), MenuKit.Top, new Vector2(-290f, -140f), new Vector2(80f, 120f),
            () => Browse(screen, category, -1));
        var right = MenuKit.IconButton(panel, "Right", UiIcon.Next, "Next " + kind.ToLowerInvariant(), MenuKit.Top, new Vector2(290f, -140f), new Vector2(80f, 120f),
            () => Browse(screen, category, 1));
        left.SceneObject.AddComponent<Effects.ArrowEffect>();
        right.SceneObject.AddComponent<Effects.ArrowEffect>();
        var (stat, unit) = (Categories[category].Stat, Categories[category].Unit);
        MenuKit.Label(panel, "Stat Label", MenuKit.Top, new Vector2(-80f, -380f), new Vector2(440f, 70f), stat, 36f, TextAnchor.MiddleLeft, color: MenuTheme.TextSoft);
        var statText = MenuKit.Label(panel, "Stat", MenuKit.Top, new Vector2(200f, -380f), new Vector2(160f, 70f), "", 52f, TextAnchor.MiddleRight, bold: true, color: MenuTheme.Gold);
        // The unit starts where the right-aligned number ends: the number's box reaches 200 + 80 =
        // 280, and the unit's box begins at 300 - 20 = 280.
        if (unit.Length > 0)
        {
            MenuKit.Label(panel, "Stat Unit", MenuKit.Top, new Vector2(300f, -380f), new Vector2(40f, 70f), unit, 40f, TextAnchor.MiddleLeft, color: MenuTheme.Gold);
        }

        // Hands the filled arrays and both arrows to the fields of this category. The cards, locks
        // and names share one index, so slot i in all three belongs to the item with id i + 1.
        switch (category)
        {
            case 0:
                (screen.swords, screen.swordsLock, screen.swordNames, screen.leftSword, screen.rightSword) = (cards, lockObjects, nameObjects, left, right);
                break;
            case 1:
                (screen.shields, screen.shieldsLock, screen.shieldNames, screen.leftShield, screen.rightShield) = (cards, lockObjects, nameObjects, left, right);
                break;
            default:
                (screen.armours, screen.armoursLock, screen.armourNames, screen.leftArmour, screen.rightArmour) = (cards, lockObjects, nameObjects, left, right);
                break;
        }

        return statText;
    }

    /// <summary>
    /// Only the sign of step matters: anything above 0 goes right, and the rest goes left by a
    /// single call, whatever its size. Categories other than 0 and 1 fall through to the armours,
    /// so (2, 1) ends in ArmourRight and (2, -1) in ArmourLeft.
    /// </summary>
    private static void Browse(SwordsSelection screen, int category, int step)
    {
        MenuScreen.PlayClick(screen.click);
        switch (category, step > 0)
        {
            case (0, true): screen.SwordRight(); break;
            case (0, false): screen.SwordLeft(); break;
            case (1, true): screen.ShieldRight(); break;
            case (1, false): screen.ShieldLeft(); break;
            case (_, true): screen.ArmourRight(); break;
            default: screen.ArmourLeft(); break;
        }
    }
}
