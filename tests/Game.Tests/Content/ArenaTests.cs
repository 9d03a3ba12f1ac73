/*
 * Checks that the three arenas have solid, correctly tagged hazards and a trigger below that
 * catches a fall. The builder's lists are checked object by object, then the trigger's bounds are
 * compared with those of the dirt pieces.
 */
using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Physics;
using Bladeholm.Engine.Rendering;
using Bladeholm.Game.Content.Arenas;
using Xunit;
using Bladeholm.Engine.Hosting;

namespace Bladeholm.Game.Tests.Content;

public sealed class ArenaTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Every_arena_has_its_hazards_tagged_and_a_ground_trigger_under_all_of_it(int area)
    {
        using var host = new HeadlessHost();
        var arena = ArenaBuilder.Build(area, null);
        host.Step();

        // Assert.All passes on an empty list, so these checks must come first.
        Assert.NotEmpty(arena.Dirt);
        Assert.NotEmpty(arena.Spikes);
        Assert.NotEmpty(arena.DownSpikes);
        Assert.All(arena.Dirt, o => Assert.Equal("Dirt", o.Tag));
        Assert.All(arena.Spikes, o => Assert.Equal("Spikes", o.Tag));
        Assert.All(arena.DownSpikes, o => Assert.Equal("DownSpikes", o.Tag));
        foreach (var o in arena.Dirt.Concat(arena.Spikes).Concat(arena.DownSpikes))
        {
            var c = o.GetComponent<BoxCollider>();
            Assert.NotNull(c);
            Assert.False(c!.IsTrigger, $"{o.Name} must be solid so touching it is a collision");
        }

        var trigger = arena.GroundTrigger.GetComponent<BoxCollider>()!;
        Assert.True(trigger.IsTrigger);
        Assert.True(trigger.TryGetBounds(out var tMin, out var tMax));
        // The trigger's top has to be more than 3 units under the deck, or someone standing on it
        // could set it off.
        Assert.True(tMax.Y < arena.DeckHeight - 3f, "the trigger must lie well below the deck");
        foreach (var o in arena.Dirt)
        {
            Assert.True(o.GetComponent<BoxCollider>()!.TryGetBounds(out var min, out var max));
            // The trigger must reach 20 units past each dirt piece on all four sides, since a
            // falling body also travels sideways.
            Assert.True(tMin.X < min.X - 20f && tMax.X > max.X + 20f && tMin.Z < min.Z - 20f && tMax.Z > max.Z + 20f, "a fall off any side lands in the trigger");
        }
    }
}
