using Bladeholm.Engine;
using Bladeholm.Engine.Platform;
using Bladeholm.Engine.Services.Ads;
using Bladeholm.Engine.Services.Analytics;
using Bladeholm.Engine.Storage;
using Bladeholm.Game.Content.Gameplay;
using Bladeholm.Game.Gameplay;
using Bladeholm.Game.Services;
using Bladeholm.Game.State;
using Bladeholm.Melee;
using Bladeholm.Melee.AI;
using Xunit;
using Bladeholm.Engine.Hosting;
using Bladeholm.Melee.Characters;

namespace Bladeholm.Game.Tests.Gameplay;

/// <summary>
/// The real gameplay scene in a headless host, as a fresh launch would open it: an empty store with the
/// level and progress the test asks for, a fresh shared game state, a memory-only analytics service and
/// an ad network that answers quickly.
/// </summary>
internal sealed class GameplayWorld : IDisposable
{
    public GameplayWorld(int level, int unlocked = 0, int armour = 1, bool sound = true, Action<GameManager>? setUp = null, bool online = true, bool calmKnights = false, float? musicVolume = 0.8f, float frameTime = 1f / 50f, int seed = 1)
    {
        // A new engine: its own store, shared game state, platform services, analytics and ad network.
        Host = new HeadlessHost(frameTime);
        Platform.Network = new FixedNetworkStatus(online ? Reachability.ViaLocalAreaNetwork : Reachability.NotReachable);
        Vibration = new CountingVibration();
        Platform.Vibration = Vibration;
        _GamePrefs.SetCurrentLevelNumber(level);
        _GamePrefs.SetLevelNumber(unlocked == 0 ? level : unlocked);
        if (musicVolume is { } volume)
        {
            _GamePrefs.SetMusicVolume(volume);
        }

        AnalyticsService.Shared = Analytics;
        var gm = GameManager.Instance;
        gm.Armour = armour;
        gm.isSound = sound;
        setUp?.Invoke(gm);
        Log.ClearRecent();
        AdNetwork.Settings = new AdNetworkSettings
        {
            LoadDelaySeconds = 0.2f,
            StartDelaySeconds = 0.1f,
            InterstitialCloseDelaySeconds = 0.5f,
            RewardedVideoSeconds = 1f,
            Seed = 1,
        };
        AdNetwork.System.DrawOverlays = false;
        var options = GameplayScene.OptionsFor(Host.Runtime);
        options.CaptureMouse = false;
        options.Seed = seed;
        GameplayScene.Register(Host.Scenes);
        Host.LoadScene(GameplayScene.SceneName);
        Host.Step();
        if (calmKnights)
        {
            foreach (var ai in MeleeAI.FindAll(Host.Runtime))
            {
                ai.Enabled = false;
            }
        }
    }

    public HeadlessHost Host { get; }

    public AnalyticsService Analytics { get; } = new(null);

    public CountingVibration Vibration { get; }

    public GamePlayScript Flow => GamePlayScript.Static!;

    public Game_Controller Controller => Game_Controller.Static!;

    public MeleeCharacter Player => Controller.player!.GetComponent<MeleeCharacter>()!;

    public GameManager Gm => GameManager.Instance;

    public IReadOnlyList<MeleeAI> Knights => MeleeAI.FindAll(Host.Runtime);

    /// <summary>The popups showing now, by index.</summary>
    public int[] Showing => Enumerable.Range(0, Flow.popups.Length).Where(i => Flow.popups[i].ActiveInHierarchy).ToArray();

    public int Events(ProgressionStatus status) =>
        Analytics.RecentEvents.Count(e => e.Kind == AnalyticsEventKind.Progression && e.Status == status);

    /// <summary>
    /// Fells a knight the way a sword would: its death goes through the fight's own events. A knight still
    /// waiting outside the fight is waited for first.
    /// </summary>
    public void Kill(MeleeAI knight)
    {
        if (!knight.SceneObject.ActiveInHierarchy)
        {
            Assert.True(Host.StepUntil(() => knight.SceneObject.ActiveInHierarchy, 10f), $"{knight.Name} never came into the fight");
            Host.Step();
        }

        knight.GetComponent<MeleeCharacter>()!.Kill();
    }

    /// <summary>Steps until the full-screen ad can be closed and closes it (the player's click on its close button).</summary>
    public void CloseAd()
    {
        var system = AdNetwork.System;
        if (system.Screen == null)
        {
            return;
        }

        Assert.True(Host.StepUntil(() => system.Screen?.CanClose ?? true, 5f), "the ad never offered its close button");
        system.Close();
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}

internal sealed class CountingVibration : IVibration
{
    public List<int> Calls { get; } = new();

    public void Vibrate(int milliseconds) => Calls.Add(milliseconds);
}
