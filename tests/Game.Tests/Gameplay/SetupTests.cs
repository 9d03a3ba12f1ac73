/*
 * Builds a gameplay world for a chosen level and checks the state the scene starts in: the active
 * arena and level group, the player's place, the gear in hand, the HUD and the controls held back.
 * Most checks read the controller or the flow right after the world is built, and some step the
 * host first because the state they look at changes over frames. A level change replaces the
 * controller, so the reload test keeps the old one to compare and reads the new one through the
 * world.
 */
using Bladeholm.Engine;
using Bladeholm.Game.Gameplay;
using Bladeholm.Game.State;
using Bladeholm.Melee.Input;
using Xunit;
using Bladeholm.Engine.Input;

namespace Bladeholm.Game.Tests.Gameplay;

/// <summary>The scene dressed for the level and the loadout, and the controls each level starts with.</summary>
public sealed class SetupTests
{
    /// <summary>
    /// Levels 2 and 3, and 7 and 8, stand on either side of a change of arena; 3 and 7 share arena
    /// 1, and 8 and 13 share arena 2.
    /// </summary>
    [Theory]
    [InlineData(2, 0)]
    [InlineData(3, 1)]
    [InlineData(7, 1)]
    [InlineData(8, 2)]
    [InlineData(13, 2)]
    public void The_level_shows_its_areas_arena_its_own_group_and_puts_the_player_on_its_marker(int level, int arena)
    {
        using var w = new GameplayWorld(level, calmKnights: true);
        var gc = w.Controller;
        // Collecting the indices of all active arenas proves two things at once: the wanted one is
        // on and the others are off.
        Assert.Equal([arena], Enumerable.Range(0, 3).Where(i => gc.arena[i].ActiveSelf));
        // Level groups are indexed from zero, so level 8 must show lPlay[7] and nothing else in
        // the array.
        Assert.Equal([level - 1], Enumerable.Range(0, gc.lPlay.Length).Where(i => gc.lPlay[i].ActiveSelf));
        Assert.Equal(Bladeholm.Game.Content.Levels.LevelTable.For(level).Enemies.Count, w.Knights.Count);
        Assert.All(w.Knights, k => Assert.Same(gc.lPlay[level - 1].Transform, k.Transform.Parent));
        var marker = gc.levelPositions[level - 1].Transform.LocalPosition;
        var at = w.Player.Transform.Position;
        // Height is left out of the comparison. The marker's local position is held against the
        // player's world position, which works while the marker's parents add no offset, turn or
        // scale.
        Assert.True(MathF.Abs(at.X - marker.X) < 0.01f && MathF.Abs(at.Z - marker.Z) < 0.01f, $"player at {at}, marker at {marker}");
    }

    [Fact]
    public void The_chosen_sword_and_shield_are_in_hand_and_the_sword_moves_to_sibling_five()
    {
        using var w = new GameplayWorld(3, setUp: gm => { gm.Sword = 7; gm.Shield = 4; }, calmKnights: true);
        var gc = w.Controller;
        // Sword and shield numbers start at one and the arrays at zero: sword 7 is swords[6],
        // shield 4 is shields[3].
        Assert.Equal([6], Enumerable.Range(0, 7).Where(i => gc.swords[i].ActiveSelf));
        // The move changes the sword's place among its siblings in the scene, while its index in
        // the array stays 6.
        Assert.Equal(Game_Controller.ChosenSwordSibling, gc.swords[6].Transform.SiblingIndex);
        Assert.Equal([3], Enumerable.Range(0, 4).Where(i => gc.shields[i].ActiveSelf));
        Assert.Equal(7, w.Player.SwordNumber);
    }

    [Fact]
    public void The_players_swing_lights_the_trail_of_the_sword_in_hand_and_lets_it_fade_after()
    {
        using var w = new GameplayWorld(4, setUp: gm => gm.Sword = 3, calmKnights: true);
        var trail = w.Controller.trailSwords[2].GetComponent<Bladeholm.Engine.Rendering.WeaponTrail>()!;
        Assert.False(trail.Emit);

        Assert.True(w.Player.WeakAttack());
        Assert.True(w.Host.StepUntil(() => w.Player.IsSwordActive, 2f), "the swing never went live");
        Assert.True(trail.Emit);
        Assert.True(w.Host.StepUntil(() => !w.Player.IsSwordActive, 2f));
        // One more frame lets the trail react to the end of the swing; after it, fading or already
        // dark both pass.
        w.Host.Step();
        Assert.True(trail.IsFading || !trail.Emit);
    }

    [Fact]
    public void Changing_level_reloads_the_scene_as_that_level_whatever_is_unlocked()
    {
        using var w = new GameplayWorld(3, unlocked: 3, calmKnights: true);
        var first = w.Controller;
        first.ChangeLevel(9);
        w.Host.Step(2);
        Assert.NotSame(first, Game_Controller.Static);
        Assert.Equal(9, _GamePrefs.GetCurrentLevelNumber());
        Assert.True(w.Controller.lPlay[8].ActiveSelf);
        Assert.True(w.Controller.arena[2].ActiveSelf);
        // Playing level 9 must not raise the unlocked level, which stays at the 3 the world was
        // given.
        Assert.Equal(3, _GamePrefs.GetLevelNumber());
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(4, true)]
    public void Levels_one_and_two_start_without_the_fight_hud_and_level_one_without_controls(int level, bool hud)
    {
        using var w = new GameplayWorld(level, calmKnights: true);
        var f = w.Flow;
        Assert.Equal(hud, f.healthBar!.ActiveSelf);
        Assert.Equal(hud, f.enemyCounterBox!.ActiveSelf);
        Assert.Equal(hud, f.coinsCounter!.ActiveSelf);
        Assert.Equal(level >= 3, f.story!.ActiveSelf);
        w.Host.Step();
        if (level >= 3)
        {
            // The story panel's stats were filled after the level rules set the target.
            var texts = f.story.GetComponentsInChildren<Bladeholm.Engine.UI.Text>().Select(t => t.Value).ToList();
            Assert.Contains(w.Gm.TotalTargets.ToString(System.Globalization.CultureInfo.InvariantCulture), texts);
            // With 4 targets the panel would have to hold the texts 4 and 120.
            Assert.Contains((w.Gm.TotalTargets * 30).ToString(System.Globalization.CultureInfo.InvariantCulture), texts);
            // A target of zero would satisfy both checks above with a single "0", so it is ruled
            // out here.
            Assert.True(w.Gm.TotalTargets > 0);
        }
        var actions = w.Host.Runtime.RequireSystem<InputActions>();
        w.Host.Step();
        if (level != 1)
        {
            // Level 2's gate holds the attacks and blocks back until the player locks on.
            var gated = level == 2 ? L2Script.GatedControls : [];
            // From level 3 up the gated list is empty, so each control has to be showing.
            Assert.All(Enumerable.Range(0, f.controls.Length), i => Assert.Equal(!gated.Contains(i), f.controls[i].ActiveSelf));
            Assert.False(actions.IsHeldBack(MeleeActions.Move));
            Assert.Equal(level == 2, actions.IsHeldBack(MeleeActions.WeakAttack));
            return;
        }

        // From here on the level is 1. The two waits of 1.05 seconds show the order: first a
        // control appears while Move is still held back, then Move is freed while the weak attack
        // stays held.
        Assert.All(f.controls, c => Assert.False(c.ActiveSelf));
        Assert.True(actions.IsHeldBack(MeleeActions.Move));
        w.Host.StepSeconds(1.05f);
        Assert.True(f.controls[0].ActiveSelf);
        Assert.True(actions.IsHeldBack(MeleeActions.Move));
        w.Host.StepSeconds(1.05f);
        Assert.False(actions.IsHeldBack(MeleeActions.Move));
        Assert.True(actions.IsHeldBack(MeleeActions.WeakAttack));
    }
}
