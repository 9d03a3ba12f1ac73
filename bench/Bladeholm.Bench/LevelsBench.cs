using System.Globalization;
using Bladeholm.Engine;
using Bladeholm.Game.Content.Dev;
using Bladeholm.Game.Content.Levels;
using Bladeholm.Melee;
using Bladeholm.Melee.Control;
using Bladeholm.Melee.Input;
using Bladeholm.Engine.Hosting;
using Bladeholm.Melee.Combat;

namespace Bladeholm.Bench;

/// <summary>
/// The level table as a player meets it, in the headless host: for every level its target, knights,
/// difficulty and arena, how long a player who does nothing lasts, and how a patient player (lock on,
/// block what winds up, strike into the recovery) fares with the starting gear and with the gear a
/// player could own by then, at three reaction speeds (three tries).
/// </summary>
public sealed class LevelsBench : IBenchmark
{
    private const float Limit = 300f;

    public string Name => "levels";

    public string Description => "per level: idle survival seconds and patient-player results (fight outcomes, not speed)";

    public int Run(string[] args)
    {
        var ci = CultureInfo.InvariantCulture;
        Console.WriteLine("W: won after s with hp left, L: lost after s with knights left, F: fell. Owned gear: sword, shield, armour a player could have bought by then.");
        Console.WriteLine("level area target knights step(s)        maxAtk  idle_s (starter/owned)  starter gear (3 tries)        owned gear (3 tries)");
        foreach (var def in LevelTable.Levels)
        {
            var steps = string.Join("/", def.Enemies.Select(e => e.Difficulty.ToString("0.00", ci)).Distinct());
            var idle = $"{Idle(def.Number, Loadout.Default):0.0}/{Idle(def.Number, GearBy(def.Number)):0.0}";
            var starter = Tries(def.Number, Loadout.Default);
            var owned = Tries(def.Number, GearBy(def.Number));
            Console.WriteLine(string.Format(ci, "{0,5} {1,4} {2,6} {3,7} {4,-16} {5,6} {6,-22}  {7,-29} {8}",
                def.Number, def.Area, def.Target, def.Enemies.Count, steps, def.MaxAttackers, idle, starter, owned));
        }

        foreach (var area in new[] { 1, 2, 3 })
        {
            using var host = new HeadlessHost();
            var arena = Game.Content.Arenas.ArenaBuilder.Build(area, null);
            var renderers = arena.Root.GetComponentsInChildren<Engine.Rendering.MeshRenderer>();
            var triangles = renderers.Sum(r => r.Mesh?.TriangleCount ?? 0);
            var vertices = renderers.Sum(r => r.Mesh?.VertexCount ?? 0);
            var colliders = arena.Root.GetComponentsInChildren<Engine.Physics.Collider>().Count;
            Console.WriteLine(string.Format(ci, "arena {0} ({1}): {2} mesh renderers, {3} triangles, {4} vertices, {5} colliders",
                area, Game.Content.Arenas.ArenaBuilder.AreaName(area), renderers.Count, triangles, vertices, colliders));
        }

        return 0;
    }

    /// <summary>The gear a player who won every level before could have bought (a sword every two levels, then shield and armour).</summary>
    public static Loadout GearBy(int level) => new(Math.Clamp(1 + ((level - 1) / 2), 1, 7), Math.Clamp(1 + ((level - 1) / 4), 1, 4), Math.Clamp(1 + ((level - 1) / 5), 1, 3));

    private static float Idle(int level, Loadout gear)
    {
        using var host = new HeadlessHost();
        MeleeInput.For(host.Runtime);
        var stage = LevelStage.Build(level, gear, trails: false);
        host.Step();
        var start = host.Runtime.Time.GameTimeExact;
        host.StepUntil(() => stage.Player.IsDead, Limit);
        return stage.Player.IsDead ? (float)(host.Runtime.Time.GameTimeExact - start) : float.PositiveInfinity;
    }

    private static string Tries(int level, Loadout gear)
    {
        var parts = new List<string>();
        foreach (var reaction in new[] { 8, 14, 20 })
        {
            using var host = new HeadlessHost();
            MeleeInput.For(host.Runtime);
            var stage = LevelStage.Build(level, gear, trails: false);
            host.Step();
            var player = new PatientDuellist(stage) { ReactionFrames = reaction };
            host.BeforeFrame = player.Act;
            var start = host.Runtime.Time.GameTimeExact;
            host.StepUntil(() => stage.Player.IsDead || stage.EnemiesLeft == 0 || stage.Player.Position.Y < -3f, Limit);
            var t = host.Runtime.Time.GameTimeExact - start;
            var outcome = stage.EnemiesLeft == 0 ? $"W{t:0}s/{stage.Player.Health:0}hp"
                : stage.Player.Position.Y < -3f ? $"F{t:0}s"
                : stage.Player.IsDead ? $"L{t:0}s/{stage.EnemiesLeft}"
                : "T/O";
            parts.Add(outcome);
        }

        return string.Join(" ", parts);
    }
}
