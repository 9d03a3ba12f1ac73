/*
 * Checks visual effects in the places that use them: menu and fight scenes are opened through
 * their harnesses, while arenas and health bars are built directly on a headless host. The tests
 * call the same button methods the screens offer, step frames, and read opacity, position or
 * material state. Several checks depend on the exact frame in which they read, because an effect
 * must already be in its starting state when it is first drawn.
 */
using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Rendering;
using Bladeholm.Engine.UI;
using Bladeholm.Game.Content.Motion;
using Bladeholm.Game.Effects;
using Bladeholm.Game.Frontend;
using Bladeholm.Game.State;
using Bladeholm.Game.Tests.Frontend;
using Bladeholm.Melee;
using Bladeholm.Melee.Rig;
using Xunit;
using Bladeholm.Engine.Hosting;

namespace Bladeholm.Game.Tests.Effects;

/// <summary>The effects where the real scenes put them, reached the way a player reaches them.</summary>
public sealed class PlacedEffectsTests
{
    [Fact]
    public void The_main_menu_clears_its_fade_at_once_for_the_pointer_and_its_settings_slide_in_from_the_left()
    {
        using var game = new MenuHarness();
        var menu = game.Open<MainMenu>(MainMenu.SceneName);
        var fade = game.Find<FadeOnShow>().fade!;
        // Read straight after opening: the fade must be under way and already let the pointer
        // through, so the menu can be used while it clears.
        Assert.True(fade.fadeImg!.Alpha is > 0f and < 1f, $"clearing, at {fade.fadeImg.Alpha}");
        Assert.False(fade.fadeImg.BlocksPointer);
        game.Host.StepSeconds(0.6f);
        Assert.Equal(0f, fade.fadeImg.Alpha);

        menu.BtnAccept();
        menu.BtnSetting();
        var slide = menu.setting!.GetComponentInChildren<UISlideIn>()!;
        game.Host.Step();
        // One frame after opening, the panel is still left of its rest at zero. The 1.5 seconds
        // that follow are ample for it to arrive.
        Assert.True(slide.rectObject!.AnchoredPosition.X < -100f, $"still coming in, at {slide.rectObject.AnchoredPosition}");
        game.Host.StepSeconds(1.5f);
        Assert.False(slide.IsSliding);
        Assert.Equal(Vector2.Zero, slide.rectObject.AnchoredPosition);
    }

    [Fact]
    public void In_the_fight_the_story_fades_in_then_goes_every_knight_carries_a_bar_and_a_frozen_popup_still_slides_in()
    {
        using var world = new Gameplay.GameplayWorld(level: 4, calmKnights: true);
        var story = world.Flow.story!;
        var group = story.GetComponent<CanvasGroup>()!;
        Assert.True(story.ActiveSelf && group.Alpha < 0.5f, $"the story fades in, at {group.Alpha}");
        world.Host.StepSeconds(0.6f);
        Assert.Equal(1f, group.Alpha);
        Assert.False(group.BlocksPointer);
        // The story is fully visible after its fade and must take itself away within these six
        // seconds; nothing here dismisses it.
        world.Host.StepSeconds(6f);
        Assert.False(story.ActiveSelf);

        Assert.All(world.Knights, k => Assert.NotNull(k.GetComponentInChildren<KnightHealthBar>()));

        world.Flow.BtnPause();
        Assert.Equal(0f, Time.TimeScale);
        var card = world.Flow.popups[0].GetComponent<Popup>()!.Card!;
        // Pausing has set the time scale to 0, so the card can only move if its slide does not
        // depend on scaled time.
        world.Host.Step();
        Assert.True(card.AnchoredPosition.Y < -100f, $"coming up, at {card.AnchoredPosition}");
        world.Host.StepSeconds(1.5f);
        Assert.Equal(Vector2.Zero, card.AnchoredPosition);
        world.Flow.BtnResume();
        Assert.Equal(1f, Time.TimeScale);

        // Shown from inside a frame (the death popup comes a moment after the death): never drawn at rest first.
        world.Player.Kill();
        var death = world.Flow.popups[1].GetComponent<Popup>()!.Card!;
        // Stops on the very frame the popup becomes active, to catch a card drawn at its resting
        // place before the slide takes hold. Window y grows downward, so a top edge beyond 600
        // means the card is still low; being fully transparent is accepted for this one frame
        // only.
        Assert.True(world.Host.StepUntil(() => world.Flow.popups[1].ActiveInHierarchy, 3f));
        Assert.True(death.EffectiveAlpha == 0f || death.ScreenRect.Y > 600f, $"first drawn at {death.ScreenRect}, alpha {death.EffectiveAlpha}");
        world.Host.Step();
        Assert.True(death.EffectiveAlpha == 1f && death.ScreenRect.Y > 600f, $"then seen coming up, at {death.ScreenRect}, alpha {death.EffectiveAlpha}");
    }

    [Fact]
    public void A_locked_item_on_the_knight_blinks_until_it_is_bought_and_is_then_drawn_as_before()
    {
        using var game = new MenuHarness();
        // Enough coins must be there before the screen opens, as UnlockSword is a purchase.
        _GamePrefs.SetCoins(1_000_000);
        var screen = game.Open<SwordsSelection>(SwordsSelection.SceneName);
        var sword = screen.swordsMesh[1]!.GetComponent<MeshRenderer>()!;
        // Kept to compare by reference later: the blink must not alter this shared material, and
        // the purchase must put this same object back. Index 1 is the sword that UnlockSword knows
        // as number 2.
        var pristine = sword.GetSharedMaterial(0)!;
        var glowedBefore = pristine.IsKeywordEnabled(Material.EmissionKeyword);
        Assert.Null(sword.GetComponent<EmissionM>());

        screen.SwordRight();
        var seen = new HashSet<bool>();
        // Thirty frames are sampled because one frame shows just one phase; the set must end up
        // holding both the lit and the unlit state.
        for (var i = 0; i < 30; i++)
        {
            game.Host.Step();
            seen.Add(sword.GetSharedMaterial(0)!.IsKeywordEnabled(Material.EmissionKeyword));
        }

        Assert.Equal([false, true], seen.Order());
        Assert.Equal(LockedGlow.GlowColor, sword.GetSharedMaterial(0)!.EmissionColor);
        Assert.Equal(glowedBefore, pristine.IsKeywordEnabled(Material.EmissionKeyword));

        screen.UnlockSword(2);
        game.Host.Step(2);
        Assert.Same(pristine, sword.GetSharedMaterial(0));
        Assert.Null(sword.GetComponent<EmissionM>());

        // Armour blinks on the knight's body, through each armour's own material.
        screen.ArmourRight();
        game.Host.Step(2);
        var body = screen.bodyMesh!.GetComponent<SkinnedMeshRenderer>()!;
        Assert.NotNull(body.GetComponent<EmissionSM>());
        // Going back to the first armour must end the blink on the shared body mesh and leave that
        // armour's own material in place.
        screen.ArmourLeft();
        game.Host.Step(2);
        Assert.Same(screen.mats[0], body.GetSharedMaterial(0));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Every_arenas_spikes_pulse_a_warning_and_nothing_else_of_their_metal_does(int area)
    {
        using var host = new HeadlessHost();
        var arena = Bladeholm.Game.Content.Arenas.ArenaBuilder.Build(area, null);
        arena.Root.SetActive(true);
        host.Step();
        // Inactive objects are included, so a spike that is switched off is checked as well.
        var renderers = arena.Root.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        var pulsing = renderers.Where(r => r.GetComponent<EmissionM>() != null).ToList();
        Assert.NotEmpty(pulsing);
        // A pulsing renderer may carry its own material copy, whose name gains an " (Instance)"
        // ending. That is removed first, so "Iron (Hazard) (Instance)" still counts as ending in
        // "(Hazard)".
        Assert.All(pulsing, r => Assert.EndsWith("(Hazard)", r.GetSharedMaterial(0)!.Name.Replace(" (Instance)", "", StringComparison.Ordinal), StringComparison.Ordinal));
        Assert.All(pulsing, r => Assert.True(r.GetSharedMaterial(0)!.IsKeywordEnabled(Material.EmissionKeyword)));
        // The reverse check: a hazard material without the pulse fails here. A renderer with no
        // material counts as an empty name and passes.
        Assert.All(renderers.Except(pulsing), r => Assert.DoesNotContain("(Hazard)", r.GetSharedMaterial(0)?.Name ?? "", StringComparison.Ordinal));
    }

    [Fact]
    public void An_enemy_health_bar_empties_with_the_knight_and_hides_while_it_lies_dead()
    {
        using var host = new HeadlessHost();
        MeleeSystems.AddTo(host.Runtime);
        var knight = KnightBuilder.Build(null, KnightLook.Enemy(1, 1, 1, "Guard"));
        var bar = KnightHealthBar.Build(knight.Character);
        host.Step(2);
        Assert.Equal(1f, bar.fill!.FillAmount);
        Assert.NotNull(bar.GetComponent<BillboardBar>());

        knight.Character.AddHealth(-knight.Character.MaxHealth * 0.25f);
        host.Step();
        // Losing a quarter of the maximum leaves 0.75 filled and 0.25 marked as lost, so the two
        // parts together make up the whole bar.
        Assert.Equal(0.75f, bar.fill.FillAmount, 3);
        Assert.Equal(0.25f, bar.lost!.FillAmount, 3);

        // Takes a full maximum from a knight with three quarters left, so the blow overshoots and
        // surely kills.
        knight.Character.AddHealth(-knight.Character.MaxHealth);
        host.Step(2);
        Assert.False(bar.shown!.ActiveSelf);
    }

    [Theory]
    [InlineData(1.5f, 0f)]
    [InlineData(3.4f, 0.5f)]
    [InlineData(8f, 1f)]
    public void An_enemy_health_bar_fades_out_as_the_knight_comes_up_to_the_camera(float metres, float alpha)
    {
        using var host = new HeadlessHost();
        MeleeSystems.AddTo(host.Runtime);
        var knight = KnightBuilder.Build(null, KnightLook.Enemy(1, 1, 1, "Guard"));
        var bar = KnightHealthBar.Build(knight.Character);
        var cam = new SceneObject("Main Camera") { Tag = Bladeholm.Engine.Rendering.Camera.MainCameraTag };
        cam.AddComponent<Bladeholm.Engine.Rendering.Camera>();
        // The camera is set back along z from the bar itself, not from the knight's feet, so the
        // distance between them is exactly the tested one.
        cam.Transform.Position = bar.Transform.Position + new System.Numerics.Vector3(0f, 0f, -metres);
        host.Step(2);

        Assert.Equal(alpha, bar.group!.Alpha, 2);
        Assert.True(bar.fill!.EffectiveAlpha <= alpha + 0.01f, "the fill follows the bar's opacity");
    }
}
