/*
 * Guards the level table in two ways. One test walks the thirteen levels in order and compares
 * each with the one before it, so difficulty can only hold or rise and novelties arrive singly.
 * The other builds each level's arena in a headless host and measures the player start and enemy
 * positions against the deck, the spikes and one another. The first test gets a level's novelties
 * from Tricks, which turns difficulty steps into trick names.
 */
using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Physics;
using Bladeholm.Game.Content.Arenas;
using Bladeholm.Game.Content.Levels;
using Bladeholm.Melee.AI;
using Xunit;
using Bladeholm.Engine.Hosting;

namespace Bladeholm.Game.Tests.Content;

public sealed class LevelTableTests
{
    [Fact]
    public void Levels_climb_from_one_knight_to_a_real_test_one_new_thing_at_a_time()
    {
        var levels = LevelTable.Levels;
        Assert.Equal(Enumerable.Range(1, 13), levels.Select(l => l.Number));
        Assert.Equal([1, 1, 2, 2, 2, 2, 2, 3, 3, 3, 3, 3, 3], levels.Select(l => l.Area));
        Assert.Equal(1, LevelTable.For(2).Target);
        Assert.Single(LevelTable.For(2).Enemies);
        Assert.True(LevelTable.For(13).Target >= 6, "the last level must be a real test");
        // Level numbers outside the table are clamped: -4 gives the first entry and 99 the
        // thirteenth.
        Assert.Same(levels[0], LevelTable.For(-4));
        Assert.Same(levels[12], LevelTable.For(99));
        Assert.Equal(levels.Select(l => l.Target), LevelTable.Targets());

        for (var i = 1; i < levels.Count; i++)
        {
            var (before, now) = (levels[i - 1], levels[i]);
            Assert.True(now.Target >= before.Target, $"level {now.Number} asks for fewer kills than {before.Number}");
            // A level may not ask for more kills than the enemies it lists.
            Assert.InRange(now.Target, 1, now.Enemies.Count);
            Assert.InRange(now.MaxAttackers, 1, LevelTable.PackageMaxAttackers);
            Assert.True(now.Enemies.Min(e => e.Difficulty) >= before.Enemies.Min(e => e.Difficulty), $"level {now.Number} is easier than {before.Number}");
            // Here i is an index, so the first pair compared is levels 2 and 3, and the step from
            // level 1 to 2 is exempt.
            if (i >= 2)
            {
                // From level 2 on, each level adds at most one thing: a knight more, a new trick, or a second attacker.
                var changes = (now.Enemies.Count > before.Enemies.Count ? 1 : 0)
                    + (now.MaxAttackers > before.MaxAttackers ? 1 : 0)
                    + Tricks(now).Except(Tricks(before)).Count();
                // Several extra knights still count as one change, while each trick missing from
                // the previous level counts separately.
                Assert.True(changes <= 1, $"level {now.Number} brings {changes} new things at once");
            }

            if (now.Enemies.Count > 1)
            {
                Assert.True(now.Enemies.Select(e => (e.Sword, e.Shield, e.Armour)).Distinct().Count() > 1, $"the knights of level {now.Number} all carry the same");
            }
        }
    }

    [Theory]
    [MemberData(nameof(LevelNumbers))]
    public void Every_marker_stands_clear_on_the_fighting_area(int number)
    {
        using var host = new HeadlessHost();
        var level = LevelTable.For(number);
        var arena = ArenaBuilder.Build(level.Area, null);
        host.Step();
        var hazards = arena.Spikes.Concat(arena.DownSpikes).Select(o => o.GetComponent<BoxCollider>()!).ToList();
        var markers = level.Enemies.Select(e => e.Position).Prepend(level.PlayerStart).ToList();

        foreach (var m in markers)
        {
            Assert.True(arena.InFightArea(m, margin: 1.5f), $"level {number}: marker {m} is not well inside the fighting area");
            Assert.Equal(arena.DeckHeight, m.Y);
            foreach (var h in hazards)
            {
                Assert.True(h.TryGetBounds(out var min, out var max));
                // Clamping the marker into the box gives the box's nearest point. A marker inside
                // the box clamps to itself, so its distance is 0 and the check fails.
                var nearest = Vector3.Clamp(m, min, max);
                Assert.True(Vector3.Distance(MathUtil.Flat(nearest), MathUtil.Flat(m)) > 1.5f, $"level {number}: marker {m} is next to {h.SceneObject.Name}");
            }
        }

        for (var i = 0; i < markers.Count; i++)
        {
            for (var j = i + 1; j < markers.Count; j++)
            {
                // Index 0 is the player start, put in front by Prepend, and needs more than 6
                // units to each enemy; two enemies need only 1.5.
                Assert.True(Vector3.Distance(markers[i], markers[j]) > (i == 0 ? 6f : 1.5f), $"level {number}: markers {markers[i]} and {markers[j]} are too close");
            }
        }
    }

    public static TheoryData<int> LevelNumbers() => new(Enumerable.Range(1, 13));

    private static IEnumerable<string> Tricks(LevelDef level)
    {
        // Knights sharing a trick yield its name repeatedly; the caller's Except compares as sets,
        // so repeats do not inflate the count.
        foreach (var e in level.Enemies)
        {
            var d = AiDifficulty.AtStep(e.Difficulty);
            if (d.BlockChance > 0f) yield return "block";
            if (d.StrongAttackChance > 0f) yield return "strong";
            if (d.MaxCombo > 1) yield return "combo";
            if (d.DodgeChance > 0f) yield return "roll";
            if (d.ParryChance > 0f) yield return "parry";
        }
    }
}
