/*
 * Places the player against spikes, dirt and the arena's edge, and checks what those places cost
 * in health and which warnings they show. A test builds a GameplayWorld for a level, writes the
 * player's position straight into the transform, steps the host through simulated seconds, then
 * reads health, warning objects or popups. Hazard positions come from tagged scene objects and
 * their box colliders, so a moved or resized hazard carries the test with it. The step lengths
 * matter: they are chosen to end between two expected hits.
 */
using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Physics;
using Bladeholm.Game.Content.Gameplay;
using Bladeholm.Game.Gameplay;
using Xunit;

namespace Bladeholm.Game.Tests.Gameplay;

/// <summary>Spikes, the dirt border and the health bar, with the player put where a careless one ends up.</summary>
public sealed class HazardTests
{
    [Theory]
    [InlineData("Spikes")]
    [InlineData("DownSpikes")]
    public void Two_seconds_against_spikes_hurt_four_or_five_times(string tag)
    {
        using var w = new GameplayWorld(4, armour: 3, calmKnights: true);
        var spike = SceneObject.FindWithTag(tag)!;
        var box = spike.GetComponent<BoxCollider>()!;
        // The centre plus half the collider's height gives the upper face, which holds while the
        // box is centred on its object and unscaled.
        var top = spike.Transform.Position + new Vector3(0f, box.Size.Y * 0.5f, 0f);
        // Floor spikes are stood on; hanging ones are walked into from below, so stand just under them.
        w.Player.Transform.Position = tag == "Spikes" ? top + new Vector3(0f, 0.02f, 0f) : spike.Transform.Position - new Vector3(0f, (box.Size.Y * 0.5f) + 1.7f, 0f);
        // Hanging spikes may hang over the dirt: only the spikes hurt in this test.
        w.Player.GetComponent<PlayerChecker>()!.damage = null;
        // Health is read from the world and not taken as 100, because armour 3 starts the player
        // with 300.
        var before = w.Player.Health;
        var perHit = (tag == "Spikes" ? GameplayScene.SpikesDamage : GameplayScene.DownSpikesDamage).Damage;

        w.Host.StepSeconds(2f);

        // Health lost divided by the damage of one hit gives the number of hits. The range reaches
        // 0.01 past 4 and 5 so that float rounding in the division cannot fail a whole count.
        var hits = (before - w.Player.Health) / perHit;
        Assert.InRange(hits, 3.99f, 5.01f);
    }

    [Fact]
    public void A_short_step_onto_the_dirt_warns_and_turns_the_knights_back_and_forth_but_does_not_hurt()
    {
        using var w = new GameplayWorld(5, calmKnights: true);
        var home = w.Player.Transform.Position;
        var dirt = SceneObject.FindWithTag("Dirt")!;
        // The warning is found by name under the popup's parent, so it is a sibling of popup 0;
        // renaming or reparenting it breaks this lookup.
        var warning = w.Flow.Popup(0)!.Transform.Parent!.Find("Dirt Warning")!.SceneObject;
        var top = dirt.Transform.Position.Y + (dirt.GetComponent<BoxCollider>()!.Size.Y * 0.5f);

        w.Player.Transform.Position = new Vector3(dirt.Transform.Position.X, top + 0.02f, dirt.Transform.Position.Z);
        // This 0.1 s and the 0.3 s below make 0.4 s on the dirt, short of the half second after
        // which the first hit lands. Lengthening either step towards 0.5 s in total would cost
        // health and fail the last assertion.
        w.Host.StepSeconds(0.1f);
        Assert.True(warning.ActiveSelf);
        // The knights in the fight walk back to their start; one still waiting outside has nowhere to go.
        var fighting = w.Knights.Where(k => k.SceneObject.ActiveInHierarchy).ToList();
        Assert.NotEmpty(fighting);
        // Each knight must aim at its own marker, the one its SaveBehaviour holds, so the object's
        // identity is compared and not just its position.
        Assert.All(fighting, k => Assert.Same(k.GetComponent<SaveBehaviour>()!.dummyTarget!.SceneObject, k.CurrentTarget));

        w.Host.StepSeconds(0.3f);
        w.Player.Transform.Position = home;
        w.Host.StepSeconds(0.3f);

        Assert.False(warning.ActiveSelf);
        Assert.All(w.Knights, k => Assert.Null(k.CurrentTarget));
        Assert.Equal(100f, w.Player.Health);
    }

    [Fact]
    public void Staying_on_the_dirt_hurts_every_half_second_until_the_player_steps_off()
    {
        using var w = new GameplayWorld(5, calmKnights: true);
        var home = w.Player.Transform.Position;
        var dirt = SceneObject.FindWithTag("Dirt")!;
        var top = dirt.Transform.Position.Y + (dirt.GetComponent<BoxCollider>()!.Size.Y * 0.5f);
        w.Player.Transform.Position = new Vector3(dirt.Transform.Position.X, top + 0.02f, dirt.Transform.Position.Z);

        // Hits fall at about 0.5 s and 1.0 s and the next is due at 1.5 s, so 1.2 s holds exactly
        // two with room on both sides.
        w.Host.StepSeconds(1.2f);
        Assert.Equal(100f - (2 * GameplayScene.DirtDamage.Damage), w.Player.Health);
        w.Player.Transform.Position = home;
        // Two seconds would fit several more hits, so unchanged health shows that leaving the dirt
        // ends the damage.
        w.Host.StepSeconds(2f);
        Assert.Equal(100f - (2 * GameplayScene.DirtDamage.Damage), w.Player.Health);
    }

    /// <summary>
    /// Maximum health is 100 for each armour step, and the bar shows the share left after losing
    /// 50: 50 / 100 = 0.5, 150 / 200 = 0.75 and 250 / 300 = 5/6.
    /// </summary>
    [Theory]
    [InlineData(1, 0.5f)]
    [InlineData(2, 0.75f)]
    [InlineData(3, 5f / 6f)]
    public void The_health_bar_follows_the_players_health_for_every_armour(int armour, float fillAfter50)
    {
        using var w = new GameplayWorld(3, armour: armour, calmKnights: true);
        var fill = w.Flow.healthBar!.Transform.Find("Fill")!.SceneObject.GetComponent<Bladeholm.Engine.UI.Image>()!;
        Assert.Equal(1f, fill.FillAmount, 3);

        w.Player.ApplyDamage(new Bladeholm.Melee.Combat.DamageRecord(50f, Bladeholm.Melee.Combat.HitReaction.None, ignoresBlock: true));
        // The bar is read only after a frame has run, as it has to pick up the new health first.
        w.Host.Step();

        Assert.Equal(fillAfter50, fill.FillAmount, 3);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    public void Nearing_the_edge_cautions_before_the_dirt_and_the_dirt_warning_takes_over_on_it(int level)
    {
        using var w = new GameplayWorld(level, calmKnights: true);
        var caution = w.Player.GetComponent<Bladeholm.Game.Content.Gameplay.EdgeCaution>()!.caution!;
        var warning = w.Player.GetComponent<PlayerChecker>()!.warningText!;
        // Several objects carry the Dirt tag; the one with the greatest Z is the strip on the far
        // side.
        var dirt = SceneObject.FindAllWithTag("Dirt").MaxBy(d => d.Transform.Position.Z)!;
        var top = dirt.Transform.Position.Y + (dirt.GetComponent<BoxCollider>()!.Size.Y * 0.5f);
        // The strip's centre less half its depth is the border facing the arena's middle. The
        // player stands 0.8 inside it for the caution.
        var inner = dirt.Transform.Position.Z - (dirt.GetComponent<BoxCollider>()!.Size.Z * 0.5f);
        w.Host.Step(2);
        Assert.False(caution.ActiveSelf, "a caution at the level's start");

        // A step short of the edge: the caution, no harm yet.
        w.Player.Transform.Position = new Vector3(0f, top + 0.02f, inner - 0.8f);
        // Longer than the half second the dirt needs for a hit, so full health afterwards also
        // proves that this spot is not yet on the dirt.
        w.Host.StepSeconds(0.6f);
        Assert.True(caution.ActiveSelf);
        Assert.False(warning.ActiveSelf);
        Assert.Equal(100f, w.Player.Health);

        // On the dirt the red warning replaces it.
        w.Player.Transform.Position = new Vector3(0f, top + 0.02f, dirt.Transform.Position.Z);
        w.Host.StepSeconds(0.3f);
        Assert.True(warning.ActiveSelf);
        Assert.False(caution.ActiveSelf);

        // Back in the middle: neither.
        w.Player.Transform.Position = new Vector3(0f, top + 0.02f, 0f);
        w.Host.StepSeconds(0.3f);
        Assert.False(warning.ActiveSelf || caution.ActiveSelf);

        // Toward the open edge the caution speaks of the fall; toward a closed one, of the dirt.
        var edge = w.Player.GetComponent<Bladeholm.Game.Content.Gameplay.EdgeCaution>()!;
        var open = edge.arena!.OpenEdge;
        // A quarter turn of the open direction on the ground plane: (0, 0, 1) becomes (1, 0, 0),
        // which points at a neighbouring side.
        var side = new Vector3(open.Z, 0f, -open.X);
        foreach (var (toward, line) in new[] { (open, Bladeholm.Game.Content.Gameplay.EdgeCaution.FallLine), (side, Bladeholm.Game.Content.Gameplay.EdgeCaution.DirtLine) })
        {
            // The arena is taken as centred on the origin, so a direction times the half size less
            // 0.8 lands just inside that side.
            w.Player.Transform.Position = (toward * (edge.arena.FightHalfSize - 0.8f)) + new Vector3(0f, top + 0.02f, 0f);
            w.Host.StepSeconds(0.3f);
            Assert.True(caution.ActiveSelf);
            Assert.Equal(line, edge.text!.Value);
        }
    }

    [Fact]
    public void The_training_yards_dirt_leaves_a_new_player_twenty_seconds_to_find_the_way_back()
    {
        using var w = new GameplayWorld(1, calmKnights: true);
        // The side of the yard away from its spikes: only the dirt hurts here.
        var dirt = SceneObject.FindAllWithTag("Dirt").MaxBy(d => d.Transform.Position.X)!;
        var top = dirt.Transform.Position.Y + (dirt.GetComponent<BoxCollider>()!.Size.Y * 0.5f);
        w.Player.Transform.Position = new Vector3(dirt.Transform.Position.X, top + 0.02f, dirt.Transform.Position.Z);

        // Only bounds are checked after this, so the yard's damage may be tuned as long as it
        // hurts without killing within 20 s.
        w.Host.StepSeconds(20f);

        Assert.True(w.Player.Health > 0f, $"health {w.Player.Health} after 20 s on the dirt");
        Assert.True(w.Player.Health < 100f, "the dirt still hurts");
        // No popup may be showing, the death popup included.
        Assert.Empty(w.Showing);
    }
}
