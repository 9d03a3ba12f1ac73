/*
 * Places the learner on the dirt of level 1's arena and checks when the spikes hurt and when the
 * caution about them shows. One test drops the player at fixed spots and expects neither harm nor
 * caution; the other moves the player in small steps toward a spike bed and expects the caution
 * well before the harm. Both set the player's position directly and clear the damage of
 * PlayerChecker, so that a loss of health can be put down to the spikes.
 */
using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Physics;
using Bladeholm.Engine.UI;
using Bladeholm.Game.Content.Gameplay;
using Bladeholm.Game.Gameplay;
using Xunit;

namespace Bladeholm.Game.Tests.Gameplay;

/// <summary>The training yard: a learner who strays to the edge meets the dirt, and is told of the spikes before they hurt.</summary>
public sealed class TrainingYardTests
{
    // One long step onto the dirt, straight out from where the lessons are learnt: the start and the zone.
    public static TheoryData<string, float, float> Strays => new()
    {
        { "north of the middle", 0f, 11.3f },
        { "north of the zone", TutorialContent.ZoneOffset.X, 11.3f },
        { "west of the middle", -11.3f, 0f },
        { "west of the start", -11.3f, -6.5f },
        { "south of the start", 0f, -11.3f },
    };

    [Theory]
    [MemberData(nameof(Strays))]
    public void Straying_straight_out_onto_the_dirt_meets_no_spikes(string where, float x, float z)
    {
        using var w = new GameplayWorld(1, calmKnights: true);
        var arena = w.Player.GetComponent<EdgeCaution>()!.arena!;
        // An arena without spikes or dirt would let the checks below pass for nothing.
        Assert.NotEmpty(arena.Spikes);
        Assert.NotEmpty(arena.DownSpikes);
        Assert.NotEmpty(arena.Dirt);
        var caution = w.Player.GetComponent<EdgeCaution>()!;

        // Only the spikes could hurt here.
        w.Player.GetComponent<PlayerChecker>()!.damage = null;
        // The spots are given in the arena's own space and turned into world space here; the extra
        // 0.02 keeps the player just above the deck.
        w.Player.Transform.Position = arena.Root.Transform.TransformPoint(new Vector3(x, arena.DeckHeight + 0.02f, z));
        w.Host.StepSeconds(3f);

        Assert.True(w.Player.Health == 100f, $"{where}: spikes took the learner to {w.Player.Health}");
        Assert.NotEqual(EdgeCaution.SpikesLine, caution.text!.Value);
    }

    [Fact]
    public void Walking_along_the_dirt_toward_a_spike_bed_is_warned_above_the_dirt_warning_before_it_hurts()
    {
        using var w = new GameplayWorld(1, calmKnights: true);
        var edge = w.Player.GetComponent<EdgeCaution>()!;
        var warning = w.Player.GetComponent<PlayerChecker>()!.warningText!;
        w.Player.GetComponent<PlayerChecker>()!.damage = null;
        // The bed with the greatest Z is chosen because the walk below goes toward positive Z.
        var bed = edge.arena!.Spikes.MaxBy(s => s.Transform.Position.Z)!;
        var box = bed.GetComponent<BoxCollider>()!;
        // The start lies 5 m before the bed's near face: for a box 2 m deep, that is 6 m before
        // its centre. The height is set 0.02 above the bottom of the box.
        var start = bed.Transform.Position - new Vector3(0f, box.Size.Y * 0.5f - 0.02f, (box.Size.Z * 0.5f) + 5f);

        // Step by step along the dirt toward the bed, until the spikes bite.
        var warnedAt = float.NaN;
        for (var step = 0f; step < 5.5f && w.Player.Health == 100f; step += 0.25f)
        {
            w.Player.Transform.Position = start + new Vector3(0f, 0f, step);
            w.Host.StepSeconds(0.2f);
            // NaN stands for "not warned yet", so the first step that shows the caution is the one
            // recorded.
            if (float.IsNaN(warnedAt) && edge.caution!.ActiveSelf && edge.text!.Value == EdgeCaution.SpikesLine)
            {
                warnedAt = step;
                Assert.True(warning.ActiveSelf, "the learner should be on the dirt here");
                var above = edge.caution.GetComponent<UiRect>()!.AnchoredPosition.Y - warning.GetComponent<UiRect>()!.AnchoredPosition.Y;
                Assert.True(above >= 90f, $"the spike caution overlaps the dirt warning ({above:F0} px apart)");
            }
        }

        Assert.True(w.Player.Health < 100f, "the walk never reached the spikes");
        Assert.False(float.IsNaN(warnedAt), "the spikes hurt without a word");
        // The distance left is 5 minus the step of the warning: a warning at step 3.5 leaves 1.5 m
        // and passes, one at 3.75 leaves 1.25 m and fails.
        Assert.True(5f - warnedAt >= 1.5f, $"warned only {5f - warnedAt:F2} m before the bed");
    }
}
