/*
 * Plays whole campaigns with an automatic player, one per seed, then prints a table per level and
 * fails when too few first tries are won. Campaign steps a host until the last level is won, one
 * level is lost too often or an hour of game time is up, and stores a LevelResult per level. Idle
 * loads a single level and times how long an untouched player survives. Both start through Launch,
 * which replaces process-wide services and the saved data, so hosts must run one after another and
 * never side by side.
 */
using System.Globalization;
using Bladeholm.Engine;
using Bladeholm.Engine.Platform;
using Bladeholm.Engine.Services.Ads;
using Bladeholm.Engine.Services.Analytics;
using Bladeholm.Engine.Storage;
using Bladeholm.Game.Content;
using Bladeholm.Game.Content.Dev;
using Bladeholm.Game.Content.Gameplay;
using Bladeholm.Game.Content.Levels;
using Bladeholm.Game.Gameplay;
using Bladeholm.Game.State;
using Bladeholm.Melee;
using Bladeholm.Engine.Hosting;
using Bladeholm.Melee.Characters;

namespace Bladeholm.Bench;

/// <summary>
/// The game's balance as the autoplay player meets it: from a fresh store through the menus, the lessons
/// and levels 2 to 13 in order, buying gear between them, once per seed in the headless host. Per level:
/// the first tries won, the seconds to win and the health left; then how long an idle player lasts in
/// each level's real scene.
/// </summary>
public sealed class BalanceBench : IBenchmark
{
    private const float Step = 1f / 60f;
    /// <summary>
    /// A loss on this try or a later one ends the campaign, so levels beyond it get no result for
    /// that seed.
    /// </summary>
    private const int TriesPerLevel = 4;

    public string Name => "balance";

    public string Description => "[N [FIRST]]: autoplay from a fresh store over N seeds (default 5, from 1): per level wins, time to win, health left; idle time to lose";

    public int Run(string[] args)
    {
        var ci = CultureInfo.InvariantCulture;
        // A count below 1 becomes 1, and text that is no number falls back to 5. The first seed is
        // taken as given, even if negative.
        var seeds = args.Length > 0 && int.TryParse(args[0], ci, out var n) ? Math.Max(1, n) : 5;
        var first = args.Length > 1 && int.TryParse(args[1], ci, out var f) ? f : 1;
        // ToList plays every campaign here, once. Left lazy, each later pass over runs would play
        // them all again.
        var runs = Enumerable.Range(first, seeds).Select(Campaign).ToList();

        Console.WriteLine("level  first-try wins  tries  win_s (mean)  hp left (mean)  idle_s   gear at the fight (seed 1)");
        var rc = 0;
        foreach (var def in LevelTable.Levels)
        {
            // A seed that never finished a fight on this level gives null, which counts as no win
            // and no tries.
            var results = runs.Select(r => r.Levels.GetValueOrDefault(def.Number)).ToList();
            var firstWins = results.Count(l => l is { FirstTryWon: true });
            var won = results.Where(l => l is { Won: true }).Select(l => l!).ToList();
            var tries = results.Sum(l => l?.Tries ?? 0);
            var idle = def.Number == 1 ? float.NaN : Idle(def.Number);
            // The means cover only seeds whose latest recorded try was won. NaN stands in when
            // there are none, as Average throws on an empty sequence. Gear comes from the first
            // run alone.
            Console.WriteLine(string.Format(ci, "{0,5}  {1,7}/{2}  {3,10}  {4,12:0.0}  {5,14:0.0}  {6,6:0.0}   {7}",
                def.Number, firstWins, seeds, tries,
                won.Count > 0 ? won.Average(l => l.Seconds) : float.NaN,
                won.Count > 0 ? won.Average(l => l.HealthLeft) : float.NaN,
                idle, runs[0].Levels.GetValueOrDefault(def.Number)?.Gear ?? "-"));
            // Asks for 80% first-try wins in whole numbers: of 5 seeds, 4 wins pass (20 against
            // 20) and 3 fail (15 against 20). One level below that fails the run.
            if (firstWins * 5 < seeds * 4)
            {
                rc = 1;
            }
        }

        foreach (var r in runs)
        {
            Console.WriteLine($"seed {r.Seed}: reached level {r.Reached}, {r.GameSeconds:0} s of game time, bought {string.Join(", ", r.Bought)}");
        }

        return rc;
    }

    /// <summary>
    /// Tries, Won, Seconds, HealthLeft and Gear describe the latest finished try; FirstTryWon keeps
    /// the verdict of the first.
    /// </summary>
    private sealed record LevelResult(int Tries, bool FirstTryWon, bool Won, float Seconds, float HealthLeft, string Gear);

    private sealed record Outcome(int Seed, Dictionary<int, LevelResult> Levels, int Reached, float GameSeconds, List<string> Bought);

    private static HeadlessHost Launch()
    {
        var host = new HeadlessHost(Step);
        // Scene loads finish in the frame they start, not in a slice of wall-clock time each frame: the
        // frames a campaign takes, and so its fights, are then the same on every run of a seed.
        host.Scenes.AsyncBudget = TimeSpan.MaxValue;
        Platform.Network = new FixedNetworkStatus(Reachability.ViaLocalAreaNetwork);
        Platform.UrlOpener = new RecordingUrlOpener();
        Platform.QuitHandler = new QuitFlag();
        Platform.HostSettings = new MemoryHostSettings();
        // An empty store for every launch, so progress and purchases cannot leak from one seed
        // into the next.
        Prefs.Store = new MemoryKeyValueStore();
        AnalyticsService.Shared = new AnalyticsService(null);
        // Short delays and a fixed seed keep the adverts quick and repeatable.
        AdNetwork.Settings = new AdNetworkSettings { LoadDelaySeconds = 0.5f, StartDelaySeconds = 0.2f, RewardedVideoSeconds = 1f, Seed = 1 };
        AdNetwork.System.DrawOverlays = false;
        GameScenes.Register(host.Scenes);
        return host;
    }

    private static Outcome Campaign(int seed)
    {
        using var host = Launch();
        GameplayScene.OptionsFor(host.Runtime).Seed = seed;
        var player = new Autoplay(host.Runtime) { Seed = seed };
        // The loop below only steps and watches; all input comes from the player through this
        // hook.
        host.BeforeFrame = player.Act;
        host.LoadScene("0_MainMenu");
        var levels = new Dictionary<int, LevelResult>();
        var level = 0;
        var tries = 0;
        var started = 0f;
        // Fights are told apart by script instance: counted is the last one whose start was noted,
        // recorded the last one whose result was stored.
        GamePlayScript? counted = null;
        GamePlayScript? recorded = null;
        var limit = 60f * 60f;
        while (Time.GameTime < limit)
        {
            host.Step();
            var fighting = host.Scenes.ActiveScene.Name == GameplayScene.SceneName && GamePlayScript.Static != null;
            if (fighting && GamePlayScript.Static != counted)
            {
                counted = GamePlayScript.Static;
                var now = _GamePrefs.GetCurrentLevelNumber();
                // A new fight on the same level is another try; on a different level the count
                // restarts at 1.
                tries = now == level ? tries + 1 : 1;
                level = now;
                started = Time.GameTime;
            }

            if (!fighting)
            {
                continue;
            }

            var flow = GamePlayScript.Static!;
            // The window is one step wide, so a stalled fight is reported about once rather than
            // on every later frame.
            if (Time.GameTime - started > StuckSeconds && Time.GameTime - started <= StuckSeconds + Step)
            {
                Describe($"seed {seed}: level {level} still running after {StuckSeconds:0} s", host, player);
            }

            // Popups 3 and 4 mean a win, 1 and 2 a loss. They can stay up for many frames, hence
            // the check against recorded.
            var won = flow.popups[3].ActiveInHierarchy || flow.popups[4].ActiveInHierarchy;
            var lost = flow.popups[1].ActiveInHierarchy || flow.popups[2].ActiveInHierarchy;
            if ((!won && !lost) || recorded == flow)
            {
                continue;
            }

            recorded = flow;

            var me = Game_Controller.Static?.player?.GetComponent<MeleeCharacter>();
            var gm = GameManager.Instance;
            var gear = $"sword {gm.Sword}, shield {gm.Shield}, armour {gm.Armour}";
            // An earlier verdict is kept: lost on try 1 and won on try 2 stays false.
            var first = levels.TryGetValue(level, out var before) ? before.FirstTryWon : won && tries == 1;
            levels[level] = new LevelResult(tries, first, won, Time.GameTime - started, me?.Health ?? 0f, gear);
            Console.Error.WriteLine($"seed {seed}: level {level} try {tries} {(won ? "won" : "lost")} after {Time.GameTime - started:0.0} s, {gear}");
            if (won && level == LevelTable.Count)
            {
                break;
            }

            if (lost && tries >= TriesPerLevel)
            {
                break;
            }
        }

        if (Time.GameTime >= limit)
        {
            Describe($"seed {seed}: out of time on level {level}", host, player);
        }

        return new Outcome(seed, levels, level, Time.GameTime, [.. player.Bought]);
    }

    /// <summary>A fight that runs this long has stalled: what the player and every knight are doing is printed.</summary>
    private const float StuckSeconds = 300f;

    /// <summary>
    /// Goes to the error stream, which keeps the table on standard output clean. The player and
    /// camera may be missing, so those lookups tolerate null.
    /// </summary>
    private static void Describe(string what, HeadlessHost host, Autoplay player)
    {
        var me = Game_Controller.Static?.player?.GetComponent<MeleeCharacter>();
        var lockedOn = FightView.Find(host.Runtime)?.Camera.LockTarget?.SceneObject.Name ?? "nothing";
        Console.Error.WriteLine($"{what}: scene {host.Scenes.ActiveScene.Name}, buttons [{player.Seen}], last pressed [{string.Join(", ", player.Pressed.TakeLast(8))}], player {me?.Health:0} health at {me?.Position} {me?.State}, locked on {lockedOn}");
        foreach (var ai in Melee.AI.MeleeAI.FindAll(host.Runtime))
        {
            var c = ai.GetComponent<MeleeCharacter>()!;
            Console.Error.WriteLine($"  {c.SceneObject.Name}: {(ai.SceneObject.ActiveInHierarchy ? "in" : "waiting")}, {c.Health:0} health at {c.Position} {c.State}, AI {ai.State}");
        }
    }

    /// <summary>Seconds a player who touches nothing lasts in the level's real scene (capped at 300).</summary>
    private static float Idle(int level)
    {
        using var host = Launch();
        // No menu is passed here, so the policy and level numbers are set by hand before the scene
        // loads.
        _GamePrefs.SetPolicy(1);
        _GamePrefs.SetLevelNumber(level);
        _GamePrefs.SetCurrentLevelNumber(level);
        host.LoadScene(GameplayScene.SceneName);
        // The scene needs a frame to come up before its controller and player are read without
        // null checks.
        host.Step();
        var me = Game_Controller.Static!.player!.GetComponent<MeleeCharacter>()!;
        var start = Time.GameTime;
        // Falling below -3 counts as losing too. A player who outlasts the 300 seconds yields
        // infinity, not 300.
        return host.StepUntil(() => me.IsDead || me.Position.Y < -3f, 300f) ? Time.GameTime - start : float.PositiveInfinity;
    }
}
