/*
 * Checks that static facades such as _GamePrefs, GameManager, AdNetwork, Platform and Log resolve
 * to the engine that is current for the caller. Play enters one host, writes values derived from
 * the game's number, pauses at a gate while the other game does the same, then reads everything
 * back into a Seen record. AssertOwn compares that record with the values expected for the number.
 * The two tests differ in the gate: one nests the second game inside the first on a single thread,
 * the other runs both on separate threads.
 */
using Bladeholm.Engine;
using Bladeholm.Engine.Platform;
using Bladeholm.Engine.Services.Ads;
using Bladeholm.Engine.Services.Analytics;
using Bladeholm.Game.Services;
using Bladeholm.Game.State;
using Xunit;
using Bladeholm.Engine.Hosting;

namespace Bladeholm.Game.Tests.State;

/// <summary>Two games in one process (as tests run them) keep apart everything the game's facades reach.</summary>
public sealed class SideBySideTests
{
    /// <summary>
    /// A snapshot of what one game reads back after the gate, so the asserts need not run while its
    /// engine is current.
    /// </summary>
    private sealed record Seen(int Coins, int Enemy, string[] Events, bool OwnFacade, float LoadDelay, string? OpenedUrl, bool OwnLogLine);

    /// <summary>Plays a little as game <paramref name="n"/>, waiting at the gate so the other does the same meanwhile.</summary>
    private static Seen Play(HeadlessHost host, int n, Action atGate)
    {
        host.Runtime.Enter();
        _GamePrefs.SetCoins(100 * n);
        GameManager.Instance.Enemy = n;
        Analytics.LogLevelStart(n);
        AdNetwork.Settings = new AdNetworkSettings { LoadDelaySeconds = n };
        var opener = new RecordingUrlOpener();
        Platform.UrlOpener = opener;
        Platform.OpenUrl($"https://bladeholm.example/{n}");
        Log.Info($"game {n} played");
        new SceneObject("Ads").AddComponent<MobAdsNetwork>();
        host.Step();
        // Kept from before the gate, to be compared with the instance seen after it.
        var facade = MobAdsNetwork.instance;

        atGate();

        // On one thread the other game has entered its own runtime during the gate, so this one
        // must be made current again before anything is read.
        host.Runtime.Enter();
        host.Step();
        // Maps 1 to 2 and 2 to 1.
        var other = 3 - n;
        return new Seen(
            _GamePrefs.GetCoins(),
            GameManager.Instance.Enemy,
            AnalyticsService.Shared.RecentEvents.Where(e => e.Kind == AnalyticsEventKind.Progression).Select(e => $"{e.Status} {e.Score}").ToArray(),
            facade != null && ReferenceEquals(facade, MobAdsNetwork.instance) && facade.SceneObject.Runtime == host.Runtime,
            AdNetwork.Settings.LoadDelaySeconds,
            opener.Opened.SingleOrDefault(),
            Log.Contains($"game {n} played") && !Log.Contains($"game {other} played"));
    }

    private static void AssertOwn(Seen seen, int n)
    {
        Assert.Equal(100 * n, seen.Coins);
        Assert.Equal(n, seen.Enemy);
        Assert.Equal([$"Start {n}"], seen.Events);
        Assert.True(seen.OwnFacade, "each game keeps its own ads facade");
        Assert.Equal(n, seen.LoadDelay);
        Assert.Equal($"https://bladeholm.example/{n}", seen.OpenedUrl);
        Assert.True(seen.OwnLogLine, "each game reads back its own log lines only");
    }

    [Fact]
    public void Two_games_taking_turns_on_one_thread_keep_their_store_state_analytics_ads_and_services_apart()
    {
        using var first = new HeadlessHost();
        using var second = new HeadlessHost();
        Seen? secondSeen = null;
        // The second game plays from start to end inside the first one's gate, so secondSeen is
        // set before the first reads its values back.
        var firstSeen = Play(first, 1, () => secondSeen = Play(second, 2, () => { }));
        AssertOwn(firstSeen, 1);
        AssertOwn(secondSeen!, 2);
    }

    [Fact]
    public async Task Two_games_on_two_threads_at_once_keep_their_store_state_analytics_ads_and_services_apart()
    {
        using var gate = new Barrier(2);
        Seen Run(int n)
        {
            // Made on its own thread, as a host makes its engine: that flow sees this one only.
            using var host = new HeadlessHost();
            // Each thread waits until both have written. The timeout lets a thread go on after 30
            // seconds instead of hanging if the other failed before reaching the gate.
            return Play(host, n, () => gate.SignalAndWait(TimeSpan.FromSeconds(30)));
        }

        var seen = await Task.WhenAll(Task.Run(() => Run(1)), Task.Run(() => Run(2)));
        // WhenAll returns results in the order of its arguments, whichever task ends first.
        AssertOwn(seen[0], 1);
        AssertOwn(seen[1], 2);
    }
}
