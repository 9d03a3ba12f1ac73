/*
 * Walks the player's character into arena hazards and records the physics callbacks this causes.
 * Walk builds the stage, switches off the enemies and the player's own control, and attaches
 * ContactLog to the player and TriggerLog to the ground trigger. Both loggers write into lists
 * owned by Walk, which the tests read once the walk is over. To steers the character step by step,
 * so it is the only thing moving the player on purpose.
 */
using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Physics;
using Bladeholm.Game.Content.Arenas;
using Bladeholm.Game.Content.Levels;
using Bladeholm.Melee;
using Bladeholm.Melee.Control;
using Bladeholm.Melee.Input;
using Xunit;
using Bladeholm.Engine.Hosting;
using Bladeholm.Melee.Combat;

namespace Bladeholm.Game.Tests.Content;

/// <summary>A knight walking into each hazard of each arena touches it the way the hazard rules listen for.</summary>
public sealed class HazardContactTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Walking_over_the_dirt_and_off_the_open_edge_lands_in_the_ground_trigger(int area)
    {
        using var walk = new Walk(area);
        var a = walk.Stage.Arena;
        // The target lies 6 m past the rim, so the character is still pushing outwards when it
        // reaches the drop.
        var beyond = a.OpenEdge * (a.FightHalfSize + ArenaBuilder.DirtWidth + 6f);

        walk.To(beyond, until: () => walk.Triggers.Contains("Player"), seconds: 12f);

        // Both a begin and an end are needed, which shows that the character stepped onto the dirt
        // and left it again.
        Assert.Contains(("Dirt", "begin"), walk.Contacts);
        Assert.Contains(("Dirt", "end"), walk.Contacts);
        Assert.Contains("Player", walk.Triggers);
        Assert.DoesNotContain(("Spikes", "begin"), walk.Contacts);
    }

    [Theory]
    [InlineData(1, "Spikes")]
    [InlineData(2, "Spikes")]
    [InlineData(3, "Spikes")]
    [InlineData(1, "DownSpikes")]
    [InlineData(2, "DownSpikes")]
    [InlineData(3, "DownSpikes")]
    public void Pressing_into_spikes_keeps_touching_them(int area, string tag)
    {
        using var walk = new Walk(area);
        var a = walk.Stage.Arena;
        var hazard = (tag == "Spikes" ? a.Spikes : a.DownSpikes)[0];
        Assert.True(hazard.GetComponent<BoxCollider>()!.TryGetBounds(out var min, out var max));
        var centre = (min + max) * 0.5f;
        // Come at it from the fighting area's side, as a knight giving ground would.
        var from = Vector3.Normalize(MathUtil.Flat(-centre)) * 3f;
        // Starts 3 m from the hazard on the centre's side: for spikes centred at (8, 0, 0) the
        // character starts at (5, 0, 0).
        walk.Stage.Player.Transform.Position = MathUtil.Flat(centre) + from;
        walk.Host.Step();

        // The condition stays false, so the character presses on for the full 3 seconds.
        walk.To(MathUtil.Flat(centre), until: () => false, seconds: 3f);

        Assert.Contains((tag, "begin"), walk.Contacts);
        // One touch is not enough: contact has to be reported again and again while the character
        // keeps pressing.
        Assert.True(walk.Contacts.Count(c => c == (tag, "continue")) >= 40, $"{walk.Contacts.Count(c => c == (tag, "continue"))} steps in contact with {hazard.Name}");
        Assert.True(walk.Stage.Player.Position.Y > -0.5f);
    }

    private sealed class Walk : IDisposable
    {
        /// <summary>
        /// The property initialisers run before this body, so the host and both lists already exist
        /// here.
        /// </summary>
        public Walk(int area)
        {
            MeleeInput.For(Host.Runtime);
            Stage = LevelStage.Build(area switch { 1 => 2, 2 => 3, _ => 8 }, Loadout.Default, trails: false);
            foreach (var e in Stage.Enemies)
            {
                e.SceneObject.SetActive(false);
            }

            // With the controller left on, its input could compete with the moves made in To.
            Stage.Control.Enabled = false;
            // Replaces the logger's own list with the shared one, so that entries show up in Walk.
            Stage.Player.SceneObject.AddComponent<ContactLog>().Contacts = Contacts;
            Stage.Arena.GroundTrigger.AddComponent<TriggerLog>().Visitors = Triggers;
            Stage.Player.Transform.Position = Vector3.Zero;
            Host.Step();
        }

        public HeadlessHost Host { get; } = new();

        public LevelStage Stage { get; }

        public List<(string Tag, string Phase)> Contacts { get; } = new();

        public List<string> Triggers { get; } = new();

        public void To(Vector3 target, Func<bool> until, float seconds)
        {
            // The steering sits inside the condition, so the direction is worked out afresh
            // whenever StepUntil evaluates it.
            Host.StepUntil(
                () =>
                {
                    var p = Stage.Player;
                    var d = MathUtil.Flat(target - p.Position);
                    // Within 0.1 m of the target the character stops, which also avoids
                    // normalising a zero vector.
                    p.Move(d.LengthSquared() > 0.01f ? Vector3.Normalize(d) : Vector3.Zero, 0.5f);
                    return until();
                },
                seconds);
        }

        public void Dispose() => Host.Dispose();
    }

    private sealed class ContactLog : Behaviour, ICollisionHandler
    {
        public List<(string, string)> Contacts { get; set; } = new();

        /// <summary>
        /// The tag recorded is that of the thing touched, since this logger sits on the player.
        /// </summary>
        public void OnCollisionBegin(Collision collision) => Contacts.Add((collision.Collider.SceneObject.Tag, "begin"));

        public void OnCollisionContinue(Collision collision) => Contacts.Add((collision.Collider.SceneObject.Tag, "continue"));

        public void OnCollisionEnd(Collision collision) => Contacts.Add((collision.Collider.SceneObject.Tag, "end"));
    }

    private sealed class TriggerLog : Behaviour, ITriggerHandler
    {
        public List<string> Visitors { get; set; } = new();

        /// <summary>
        /// Here the logger sits on the trigger, so the tag is the visitor's.
        /// </summary>
        public void OnTriggerBegin(Collider other) => Visitors.Add(other.SceneObject.Tag);
    }
}
