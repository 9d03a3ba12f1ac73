/*
 * Plays level 1 in the gameplay scene and checks that its lessons follow one another: move, look,
 * weak attack, strong attack, block, then the win. The lessons are driven either by real input
 * through the host or by direct calls to the zone, the look hook and the lesson script when a test
 * needs one exact event. The scripts are reached through statics and scene lookups, so a world
 * must exist before the helpers are used. Hints come after timed waits, so the stepped seconds
 * matter as much as the input. Progress and the welcome flag live in the preferences, which the
 * set-up step fills before the scene runs.
 */
using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Physics;
using Bladeholm.Engine.Storage;
using Bladeholm.Engine.UI;
using Bladeholm.Game.Gameplay;
using Bladeholm.Game.State;
using Bladeholm.Melee;
using Xunit;
using Bladeholm.Engine.Input;

namespace Bladeholm.Game.Tests.Gameplay;

/// <summary>Level 1's lessons and the one-time welcome card, played in the real gameplay scene.</summary>
public sealed class TutorialTests
{
    /// <summary>
    /// Read anew on each use, so after a replay it gives the script that is current then, not one
    /// from before the reload.
    /// </summary>
    private static L1Script Lessons => L1Script.Static!;

    /// <summary>
    /// Checks the whole chain of parents, so a hint under a hidden parent counts as not shown.
    /// </summary>
    private static bool Shown(int hint) => Lessons.tags[hint].ActiveInHierarchy;

    /// <summary>
    /// Includes inactive texts and joins them, so a test can look for a phrase without knowing
    /// which text object holds it.
    /// </summary>
    private static string HintText(int hint) =>
        string.Join(" | ", Lessons.tags[hint].GetComponentsInChildren<Text>(includeInactive: true).Select(t => t.Value));

    private static bool ControlShown(GameplayWorld w, int group) => w.Flow.controls[group].ActiveSelf;

    private static L1Colliders Zone => SceneObject.Find("Zone")!.GetComponent<L1Colliders>()!;

    // A played run of level 1 skips the welcome card, so the blocker does not hide what the lessons do.
    private static GameplayWorld Level1(bool welcomeSeen = true) =>
        new(1, calmKnights: true, setUp: _ => _GamePrefs.SetTutorial(welcomeSeen ? 1 : 0));

    [Fact]
    public void The_dirt_warning_is_drawn_over_the_training_cards_and_under_the_blocker_and_popups()
    {
        using var w = new GameplayWorld(1, setUp: _ => _GamePrefs.SetTutorial(0));
        var warning = w.Flow.Popup(0)!.Transform.Parent!.Find("Dirt Warning")!;
        // Gathers the cards of three scripts: the level 1 hints, the welcome card and the level 2
        // card.
        var cards = Lessons.tags.Append(SceneObject.Find("Tutorial")!.GetComponent<Tutorial>()!.tags[0]).Append(L2Script.Static!.tag!);

        Assert.All(cards, c =>
        {
            // Sibling indices can be compared only under one parent, so the shared parent is
            // checked before the order.
            Assert.Same(warning.Parent, c.Transform.Parent);
            Assert.True(warning.SiblingIndex > c.Transform.SiblingIndex, c.Name + " is drawn over the warning");
        });
        Assert.True(warning.SiblingIndex < w.Flow.zeroAlpha!.Transform.SiblingIndex);
        Assert.True(warning.SiblingIndex < w.Flow.Popup(0)!.Transform.SiblingIndex);
    }

    [Fact]
    public void The_training_knight_spars_and_never_strikes_a_learner_who_stands_still()
    {
        // The knights are not calmed here, unlike in the other lesson tests, because the knight's
        // own behaviour is what is being checked.
        using var w = new GameplayWorld(1, setUp: _ => _GamePrefs.SetTutorial(1));
        var full = w.Player.Health;

        w.Host.StepSeconds(60f);

        Assert.Equal(full, w.Player.Health);
        Assert.False(w.Player.IsDead);
    }

    [Fact]
    public void Level_one_is_played_lesson_by_lesson_to_the_win_three_seconds_after_the_block()
    {
        using var w = Level1();
        var input = w.Host.Input;
        Assert.All(w.Flow.controls, c => Assert.False(c.ActiveSelf));
        Assert.DoesNotContain(Enumerable.Range(0, 5), Shown);

        // The first hint and the movement controls appear within about two seconds; the extra 0.1
        // leaves room for the frame they land on.
        w.Host.StepSeconds(2.1f);
        Assert.True(ControlShown(w, 0));
        Assert.True(Shown(L1Script.MoveHint));
        Assert.Contains("W A S D", HintText(L1Script.MoveHint), StringComparison.Ordinal);
        Assert.True(Zone.Transform.GetChild(0).SceneObject.ActiveSelf, "the zone's marker shows");

        // Walk: right until in line with the zone, then straight on into it.
        var zoneX = Zone.Transform.Position.X;
        // The walk holds W and D together to go diagonally, then lets go of D and keeps W down, so
        // the player enters the zone going straight on.
        var player = w.Controller.player!.Transform;
        input.SetKey(Key.W, true);
        input.SetKey(Key.D, true);
        Assert.True(w.Host.StepUntil(() => player.Position.X >= zoneX - 0.3f, 6f), "the player never came in line with the zone");
        input.SetKey(Key.D, false);
        // The move hint goes away when the zone takes the player in, so its vanishing is the sign
        // of arrival; StepUntil gives false if six seconds pass first.
        Assert.True(w.Host.StepUntil(() => !Shown(L1Script.MoveHint), 6f), "the player never reached the zone");
        input.SetKey(Key.W, false);
        Assert.False(Zone.Transform.GetChild(0).SceneObject.ActiveSelf, "the marker went with the hint");
        Assert.False(Zone.GetComponent<BoxCollider>()!.Enabled);
        // The look hint does not follow at once: it is still hidden on arrival and shown after the
        // 1.3 seconds below.
        Assert.False(Shown(L1Script.LookHint));

        w.Host.StepSeconds(1.3f);
        Assert.True(Shown(L1Script.LookHint));
        Assert.True(ControlShown(w, 1));
        // Having the canvas group switched off is what counts as full strength here, since its
        // alpha then no longer applies.
        Assert.False(w.Flow.controls[0].GetComponent<CanvasGroup>()!.Enabled, "the panel shows at full strength");
        Assert.Contains("Move the mouse", HintText(L1Script.LookHint), StringComparison.Ordinal);

        // A strong attack pressed before its lesson is held back, so it cannot skip a step.
        Tap(w, Key.K);
        Assert.False(Lessons.isStrongAttack);

        // Look with the right stick: the hint followed the device at once, and the first look ends the lesson.
        input.SetGamepadAxis(GamepadAxis.RightX, 0.6f);
        w.Host.Step(1);
        input.SetGamepadAxis(GamepadAxis.RightX, 0f);
        Assert.True(w.Gm.isDrag);
        Assert.False(Shown(L1Script.LookHint));

        w.Host.StepSeconds(3.1f);
        Assert.True(Shown(L1Script.WeakHint));
        Assert.True(ControlShown(w, 2) && ControlShown(w, 6));
        // The stick was the last device used, so this hint names the pad's buttons although the
        // walk was done on the keys.
        Assert.Contains("RB or X", HintText(L1Script.WeakHint), StringComparison.Ordinal);

        // Back on the keyboard: the hint names the keys again.
        Tap(w, Key.J);
        Assert.True(Lessons.isWeakAttack);
        Assert.False(Shown(L1Script.WeakHint));

        // A pause holds the wait for the next lesson.
        w.Flow.BtnPause();
        w.Host.StepSeconds(5f);
        // Five seconds is longer than the usual wait of about three, so the hint would be up by
        // now if the wait ran on during the pause.
        Assert.False(Shown(L1Script.StrongHint));
        w.Flow.BtnResume();
        w.Host.StepSeconds(3.1f);
        Assert.True(Shown(L1Script.StrongHint));
        Assert.True(ControlShown(w, 3));
        Assert.Contains("Right click or K", HintText(L1Script.StrongHint), StringComparison.Ordinal);

        Tap(w, Key.K);
        Assert.True(Lessons.isStrongAttack);
        w.Host.StepSeconds(3.1f);
        Assert.True(Shown(L1Script.BlockHint));
        Assert.True(ControlShown(w, 4) && ControlShown(w, 7));
        Assert.False(ControlShown(w, 5), "the lock-on group stays hidden all through level 1");

        // The block is a held key, so it is kept down for a few frames instead of being tapped.
        input.SetKey(Key.L, true);
        w.Host.Step(5);
        input.SetKey(Key.L, false);
        Assert.True(Lessons.isBlocked);
        Assert.False(Shown(L1Script.BlockHint));

        // The two waits bracket the win: nothing at 2.8 seconds after the block, the popup by 3.1.
        w.Host.StepSeconds(2.8f);
        Assert.Empty(w.Showing);
        w.Host.StepSeconds(0.3f);
        Assert.Equal([GamePlayScript.WinPopup], w.Showing);
        Assert.True(w.Flow.completedText1!.ActiveSelf);
        // Winning level 1 raises the stored level number to 2.
        Assert.Equal(2, _GamePrefs.GetLevelNumber());
    }

    [Fact]
    public void A_hint_names_the_controls_the_bindings_give_now_and_follows_a_rebind()
    {
        using var w = Level1();
        w.Host.StepSeconds(2.1f);
        var actions = w.Host.Runtime.RequireSystem<InputActions>();
        // A changed copy is assigned as a whole, so the hint has to pick up the new bindings while
        // it is on screen. The binding lists I/K/J/L, but the hint puts them in the order of W A S
        // D, as I J K L.
        actions.Bindings = actions.Bindings.Clone().Set(Melee.Input.MeleeActions.Move, "Keys:I/K/J/L", "Stick:Left");
        w.Host.Step(2);
        Assert.Contains("I J K L", HintText(L1Script.MoveHint), StringComparison.Ordinal);
        Assert.DoesNotContain("W A S D", HintText(L1Script.MoveHint), StringComparison.Ordinal);

        // Any press on the pad is enough to switch the hint to the pad's wording; the button
        // itself has nothing to do with moving.
        w.Host.Script = new InputScript().PadTap(0.01, GamepadButton.South);
        w.Host.Step(3);
        Assert.Contains("Left stick", HintText(L1Script.MoveHint), StringComparison.Ordinal);
    }

    [Fact]
    public void On_the_touch_layout_a_drag_on_the_look_pad_ends_the_look_lesson()
    {
        using var w = Level1();
        w.Host.StepSeconds(2.1f);
        // The touch layout: the on-screen layer takes the pointer and the hook follows the pad's drags only.
        var layer = w.Flow.controls[1].Transform.Parent!.SceneObject.GetComponent<CanvasGroup>()!;
        layer.Alpha = 1f;
        layer.Interactable = true;
        layer.BlocksPointer = true;
        w.Flow.controls[1].GetComponent<LookPadHook>()!.touch = true;
        // The zone is triggered directly with the player's collider, which skips the walk and
        // starts the wait for the look lesson.
        Zone.OnTriggerBegin(w.Controller.player!.GetComponent<Collider>()!);
        w.Host.StepSeconds(1.3f);
        Assert.True(Shown(L1Script.LookHint));

        // The drag starts at 0.01 seconds and lasts 0.2, so the 0.4 seconds stepped next cover it
        // to the end.
        w.Host.Script = new InputScript().Drag(0.01, new Vector2(900f, 400f), new Vector2(1100f, 380f), 0.2);
        w.Host.StepSeconds(0.4f);
        Assert.True(w.Gm.isDrag);
        Assert.False(Shown(L1Script.LookHint));
        w.Host.StepSeconds(3.1f);
        Assert.True(Shown(L1Script.WeakHint));
    }

    /// <summary>
    /// Each string is both the case's name and a label in the switch below, so the two must be
    /// changed together. The words "outside" and "None" also pick the level and the zone type.
    /// </summary>
    public static TheoryData<string> Guards => new()
    {
        "a non-player contact leaves the zone armed",
        "a None zone uses itself up and does nothing",
        "a Collider2 zone uses itself up and does nothing",
        "a second entry does nothing",
        "attacks and blocks outside level 1 change nothing",
        "a repeated action runs its lesson once",
        "a replay runs the look lesson again",
        "the win is not given twice",
    };

    [Theory]
    [MemberData(nameof(Guards))]
    public void The_lessons_act_once_per_play_and_only_in_level_one(string guard)
    {
        using var w = guard.Contains("outside", StringComparison.Ordinal) ? new GameplayWorld(3, calmKnights: true) : Level1();
        // Lets the move lesson come up first, so the level 1 cases begin with its hint showing.
        w.Host.StepSeconds(2.1f);
        var playerBody = w.Controller.player!.GetComponent<Collider>()!;
        switch (guard)
        {
            case "a non-player contact leaves the zone armed":
            {
                var stone = new SceneObject("Stone") { Tag = "Untagged" };
                Zone.OnTriggerBegin(stone.AddComponent<SphereCollider>());
                w.Host.Step();
                Assert.False(Zone.once);
                Assert.True(Shown(L1Script.MoveHint));
                // A real entry after the stone's shows that the zone was still armed and not
                // merely slow to react.
                Zone.OnTriggerBegin(playerBody);
                w.Host.Step();
                Assert.True(Zone.once);
                Assert.False(Shown(L1Script.MoveHint));
                break;
            }

            case "a None zone uses itself up and does nothing":
            case "a Collider2 zone uses itself up and does nothing":
            {
                var other = new SceneObject("Other Zone");
                other.AddComponent<BoxCollider>().IsTrigger = true;
                // The marker is the zone's first child, like the real one, so the check below can
                // tell that this zone left it showing.
                new SceneObject("Other Marker", other.Transform);
                var zone = other.AddComponent<L1Colliders>();
                zone.collide = guard.Contains("None", StringComparison.Ordinal) ? ColliderType.None : ColliderType.Collider2;
                w.Host.Step();
                zone.OnTriggerBegin(playerBody);
                // Long enough for the look lesson to have appeared if this zone had started it, as
                // the real zone does within 1.3 seconds.
                w.Host.StepSeconds(1.5f);
                Assert.True(zone.once);
                Assert.True(Shown(L1Script.MoveHint));
                Assert.True(other.Transform.GetChild(0).SceneObject.ActiveSelf);
                Assert.False(Shown(L1Script.LookHint));
                Assert.False(ControlShown(w, 1));
                break;
            }

            case "a second entry does nothing":
                Zone.OnTriggerBegin(playerBody);
                w.Host.StepSeconds(1.5f);
                Assert.True(Shown(L1Script.LookHint));
                // Ending the look lesson hides its hint, so the hint can show again only if the
                // second entry restarts the lesson. The 1.5 seconds are as long as the wait that
                // brought it up the first time.
                LookPadHook.Looked();
                Zone.OnTriggerBegin(playerBody);
                w.Host.StepSeconds(1.5f);
                Assert.False(Shown(L1Script.LookHint), "a second entry brought the look lesson back");
                break;

            case "attacks and blocks outside level 1 change nothing":
                Lessons.WeakAttacked();
                Lessons.StrongAttacked();
                Lessons.Blocked();
                LookPadHook.Looked();
                // Four seconds outlast the three-second waits between lessons, so a lesson or win
                // started by these calls would be visible by now.
                w.Host.StepSeconds(4f);
                Assert.False(Lessons.isWeakAttack || Lessons.isStrongAttack || Lessons.isBlocked || w.Gm.isDrag);
                Assert.DoesNotContain(Enumerable.Range(0, 5), Shown);
                Assert.Empty(w.Showing);
                break;

            case "a repeated action runs its lesson once":
                Lessons.WeakAttacked();
                w.Host.StepSeconds(1f);
                // The repeat comes 1 second after the first call. If it started its own
                // three-second wait, the strong hint would return about 4 seconds after the first
                // call; the last check is made at 4.6.
                Lessons.WeakAttacked();
                w.Host.StepSeconds(2.1f);
                Assert.True(Shown(L1Script.StrongHint));
                Lessons.StrongAttacked();
                w.Host.StepSeconds(1.5f);
                Assert.False(Shown(L1Script.StrongHint), "the repeated weak attack brought the strong hint back");
                break;

            case "a replay runs the look lesson again":
                LookPadHook.Looked();
                Assert.True(w.Gm.isDrag);
                // The replay must clear the drag flag and bring lessons with no weak attack
                // recorded; the second look then leads to the weak hint just as in a first play.
                w.Flow.GetComponent<Replay>()!.BtnReplay();
                w.Host.Step(2);
                Assert.False(w.Gm.isDrag);
                Assert.False(Lessons.isWeakAttack);
                LookPadHook.Looked();
                w.Host.StepSeconds(3.1f);
                Assert.True(Shown(L1Script.WeakHint));
                break;

            case "the win is not given twice":
                // The win is marked before the block, so the last lesson finds the level already
                // won: after more than three seconds no popup may show and no coins may be added.
                w.Gm.win = true;
                var coins = _GamePrefs.GetCoins();
                Lessons.Blocked();
                w.Host.StepSeconds(3.5f);
                Assert.Empty(w.Showing);
                Assert.Equal(coins, _GamePrefs.GetCoins());
                break;
        }
    }

    [Fact]
    public void The_welcome_card_grows_in_and_out_once_ever_with_the_input_blocker_up_until_twelve_seconds()
    {
        // Held outside the first world's scope so that its store can be handed to the second world
        // after the first is disposed.
        IKeyValueStore kept;
        using (var first = Level1(welcomeSeen: false))
        {
            kept = Prefs.Store;
            var card = SceneObject.Find("Welcome Card")!;
            Assert.True(first.Flow.zeroAlpha!.ActiveSelf);
            // The card is marked as seen when it starts, not when it ends, so a run left halfway
            // does not show it again.
            Assert.Equal(1, _GamePrefs.GetTutorial());
            Assert.Equal(0f, card.Transform.LocalScale.X);
            first.Host.StepSeconds(1.6f);
            Assert.Equal(new Vector3(1f, 1f, 1f), card.Transform.LocalScale);
            // Brings the total to 11.9 seconds; the next 0.2 crosses twelve, so the blocker's end
            // is caught between 11.9 and 12.1.
            first.Host.StepSeconds(11.9f - 1.6f);
            Assert.True(first.Flow.zeroAlpha.ActiveSelf);
            Assert.True(card.Transform.LocalScale.X > 0f);
            first.Host.StepSeconds(0.2f);
            Assert.False(first.Flow.zeroAlpha.ActiveSelf);
            // Only X and Y shrink to zero; Z stays at 1.
            Assert.Equal(new Vector3(0f, 0f, 1f), card.Transform.LocalScale);
        }

        // The second run of the game opens the same store.
        using var second = new GameplayWorld(1, calmKnights: true, setUp: _ => Prefs.Store = kept);
        // In the first run the card stood at full size after 1.6 seconds, so at 2 seconds a second
        // showing could not be missed.
        second.Host.StepSeconds(2f);
        Assert.False(second.Flow.zeroAlpha!.ActiveSelf);
        Assert.Equal(0f, SceneObject.Find("Welcome Card")!.Transform.LocalScale.X);
        Assert.True(Shown(L1Script.MoveHint), "the lessons run on every play");
    }

    /// <summary>
    /// Replaces the host's input script with one key tap at 0.01 seconds and runs three frames, so
    /// the tap has been handled by the time this returns.
    /// </summary>
    private static void Tap(GameplayWorld w, Key key)
    {
        w.Host.Script = new InputScript().KeyTap(0.01, key);
        w.Host.Step(3);
    }
}
