using System.Globalization;
using Bladeholm.Engine;
using Bladeholm.Engine.Platform;
using Bladeholm.Game.Content.Gameplay;
using Bladeholm.Game.Content.Levels;
using Bladeholm.Game.State;
using Bladeholm.Melee;
using Bladeholm.Melee.AI;
using Bladeholm.Engine.Hosting;
using Bladeholm.Engine.Input;
using Bladeholm.Melee.Characters;
using Bladeholm.Melee.Effects;

namespace Bladeholm.Bench;

/// <summary>
/// The busiest level (the most knights) of the gameplay scene in the headless host, the player fighting
/// through the input (walk in, lock on, swing, block): the whole frame (behaviours, fight, physics, UI)
/// against the bare frame loop, and the bytes allocated per frame once warm. Run without and with the
/// hit effects (each hit makes its sound object by design).
/// </summary>
public sealed class GameplayBench : IBenchmark
{
    private const int WarmUp = 600;
    private const double TargetMs = 2.0;

    private int _frames = 3000;

    public string Name => "gameplay";

    public string Description => "the busiest level played through the input: ms (p95) and bytes per frame [--frames N]";

    public int Run(string[] args)
    {
        var fi = Array.IndexOf(args, "--frames");
        if (fi >= 0 && fi + 1 < args.Length && int.TryParse(args[fi + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0)
        {
            _frames = n;
        }

        var busiest = LevelTable.Levels.OrderByDescending(l => l.Enemies.Count).ThenByDescending(l => l.Number).First();
        var bare = Bare();
        var quiet = Fight(busiest.Number, effects: false);
        var loud = Fight(busiest.Number, effects: true);
        Console.WriteLine($"bare frame loop                       median {bare.Median:F3} ms, p95 {bare.P95:F3} ms, {bare.Bytes:F1} bytes per frame");
        Report($"level {busiest.Number} ({busiest.Enemies.Count} knights), no hit effects", quiet, bare);
        Report($"level {busiest.Number}, hit sounds and sparks", loud, bare);
        var ok = quiet.P95 < TargetMs && loud.P95 < TargetMs && quiet.Bytes == 0 && quiet.Hits > 0;
        Console.WriteLine($"p95 under {TargetMs} ms: {(quiet.P95 < TargetMs && loud.P95 < TargetMs ? "yes" : "NO")}; bytes per steady frame without hit effects: {quiet.Bytes:F1}");
        Console.WriteLine(ok ? "targets met" : "targets missed");
        return ok ? 0 : 1;
    }

    private static void Report(string what, Result r, Result bare) =>
        Console.WriteLine($"{what,-37} median {r.Median:F3} ms (+{r.Median - bare.Median:F3} over bare), p95 {r.P95:F3} ms, max {r.Max:F3} ms, {r.Bytes:F1} bytes per frame; {r.Hits} hits landed, {r.Kills} knights felled");

    private Result Bare()
    {
        using var host = new HeadlessHost();
        host.Step(WarmUp);
        var times = Measure.Frames(host, _frames, out var bytes);
        return new Result(Measure.Median(times), Measure.Percentile(times, 0.95), times.Max(), bytes / (double)_frames, 0, 0);
    }

    private Result Fight(int level, bool effects)
    {
        MeleeEffects.Enabled = effects;
        try
        {
            using var host = new HeadlessHost();
            Platform.Offline = true;
            _GamePrefs.SetCurrentLevelNumber(level);
            GameManager.Instance.Armour = 3;
            GameplayScene.OptionsFor(host.Runtime).CaptureMouse = false;
            GameplayScene.Register(host.Scenes);
            host.LoadScene(GameplayScene.SceneName);
            host.Step();
            var player = Bladeholm.Game.Gameplay.Game_Controller.Static!.player!.GetComponent<MeleeCharacter>()!;
            var hits = 0;
            foreach (var ai in MeleeAI.FindAll(host.Runtime))
            {
                ai.Character!.Events.Hit.AddListener(_ => hits++);
            }

            var frame = 0;
            host.BeforeFrame = input => Drive(input, frame++, player);
            host.Step(WarmUp);
            hits = 0;
            var times = Measure.Frames(host, _frames, out var bytes);
            var kills = GameManager.Instance.Enemy;
            return new Result(Measure.Median(times), Measure.Percentile(times, 0.95), times.Max(), bytes / (double)_frames, hits, kills);
        }
        finally
        {
            MeleeEffects.Enabled = true;
        }
    }

    // Walks at the knights, locks on now and then, swings twice a second and raises the shield between
    // swings; the player is kept standing so the fight lasts the whole run.
    private static void Drive(InputState input, int frame, MeleeCharacter player)
    {
        var t = frame % 60;
        input.SetKey(Key.W, frame % 240 < 90);
        input.SetKey(Key.Q, frame % 180 == 0);
        input.SetKey(Key.J, t is 10 or 40);
        input.SetKey(Key.LeftShift, t is > 18 and < 34);
        if (player.Health < player.MaxHealth * 0.5f && !player.IsDead)
        {
            player.AddHealth(player.MaxHealth);
        }
    }

    private readonly record struct Result(double Median, double P95, double Max, double Bytes, int Hits, int Kills);
}
