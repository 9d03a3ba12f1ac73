using System.Globalization;
using Bladeholm.Engine;
using Bladeholm.Engine.Platform;
using Bladeholm.Engine.Services.Ads;
using Bladeholm.Engine.Services.Analytics;
using Bladeholm.Engine.Storage;
using Bladeholm.Game.Content;
using Bladeholm.Game.Content.Gameplay;
using Bladeholm.Game.Frontend;
using Bladeholm.Game.State;
using Bladeholm.Game.Tests.Reliability;
using Bladeholm.GameChild;
using Bladeholm.Engine.Hosting;

// Plays the game without a window on a real store until killed: fights (coins for kills, the win's
// reward and unlock) and the equipment screen under random input (purchases, videos for coins).
//   play STORE SEED    prints "ready", then "try ..." / "ack ..." around every store write
if (args.Length != 3 || args[0] != "play")
{
    Console.Error.WriteLine("usage: GameChild play STORE SEED");
    return 2;
}

Log.AddSink(line => Console.Error.WriteLine(line.ToString()));
var seed = int.Parse(args[2], CultureInfo.InvariantCulture);
var real = SqliteKeyValueStore.Open(args[1]);
if (!real.IsPersistent)
{
    Console.Error.WriteLine("store fell back to memory");
    return 3;
}

using var host = new HeadlessHost(1f / 50f);
Platform.Network = new FixedNetworkStatus(Reachability.ViaLocalAreaNetwork);
Platform.UrlOpener = new RecordingUrlOpener();
Platform.QuitHandler = new QuitFlag();
Platform.HostSettings = new MemoryHostSettings();
Prefs.Store = new AckingStore(real, Console.Out);
AnalyticsService.Shared = new AnalyticsService(null);
AdNetwork.Settings = new AdNetworkSettings
{
    LoadDelaySeconds = 0.2f,
    StartDelaySeconds = 0.1f,
    InterstitialCloseDelaySeconds = 0.2f,
    RewardedVideoSeconds = 0.5f,
    Seed = seed,
};
AdNetwork.System.DrawOverlays = false;
GameplayScene.OptionsFor(host.Runtime).CaptureMouse = false;
GameScenes.Register(host.Scenes);
_GamePrefs.SetPolicy(1);
Console.WriteLine("ready");

var rng = new Random(seed);
var monkey = new Monkey(seed, host.Input.ScreenSize);
for (var round = 0; ; round++)
{
    _GamePrefs.SetCurrentLevelNumber(2 + (round % 3));
    host.LoadScene(GameScenes.GameplayScene);
    var fighter = new Fighter();
    host.BeforeFrame = fighter.Act;
    host.StepSeconds(rng.Next(10, 40));

    host.BeforeFrame = null;
    host.Input.ReleaseAll();
    host.LoadScene(SwordsSelection.SceneName);
    host.BeforeFrame = monkey.Act;
    host.Step(rng.Next(200, 600));
    monkey.Release(host.Input);
    host.BeforeFrame = null;
}
