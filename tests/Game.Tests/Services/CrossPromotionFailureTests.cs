using System.Diagnostics;
using Bladeholm.Engine;
using Bladeholm.Engine.Platform;
using Bladeholm.PromoServer;
using Xunit;

namespace Bladeholm.Game.Tests.Services;

/// <summary>Servers that misbehave, icons that do not come, and a game with no server at all.</summary>
public sealed class CrossPromotionFailureTests
{
    private static readonly WebLimits TightList = new()
    {
        ConnectTimeout = TimeSpan.FromSeconds(5),
        // Loose enough that a machine busy with other tests still gets its headers in time.
        IdleTimeout = TimeSpan.FromSeconds(1.5),
        TotalTimeout = TimeSpan.FromSeconds(3),
        MaxBytes = 64 * 1024,
        MaxRedirects = 3,
    };

    [Theory]
    [InlineData("/trouble/silent", "no answer for 1.5 s")]
    [InlineData("/trouble/trickle", "not finished within 3 s")]
    [InlineData("/trouble/lying-length", "ConnectionReset|connection broken")]
    [InlineData("/trouble/huge", "answer larger than 65536 bytes")]
    [InlineData("/trouble/huge-declared", "answer larger than 65536 bytes")]
    [InlineData("/trouble/redirect-loop", "more than 3 redirects")]
    public void A_hostile_server_ends_each_try_within_its_limits_and_memory(string path, string error)
    {
        using var h = new PromoHarness();
        // The trickle sends a byte every 0.2 s; a machine busy with other tests can still leave a gap longer
        // than the tight idle limit, and this row is about the total limit, so its idle limit is looser.
        var limits = path.EndsWith("trickle", StringComparison.Ordinal) ? TightList with { IdleTimeout = TimeSpan.FromSeconds(2.5) } : TightList;
        var promo = h.Start(url: h.Server.Url(path), tune: p => p.listLimits = limits);
        var clock = Stopwatch.StartNew();
        var before = Process.GetCurrentProcess().WorkingSet64;
        var peak = before;

        Assert.True(h.Until(() =>
        {
            peak = Math.Max(peak, Process.GetCurrentProcess().WorkingSet64);
            return promo.failedTries > 0;
        }, 10), $"{path}: the try did not end");
        Assert.InRange(clock.Elapsed.TotalSeconds, 0, 8);
        Assert.False(promo.adsFetched);
        Assert.Empty(promo.fetchedAds);
        Assert.Equal(1, PromoHarness.CountLog("webRequest.isNetworkError"));

        // The error as the log gives it; "a|b" where the moment the connection breaks decides which.
        Assert.Contains(Log.RecentLines, l => l.Text.StartsWith("Cross-promotion: list not fetched", StringComparison.Ordinal)
            && error.Split('|').Any(e => l.Text.Contains(e, StringComparison.Ordinal)));

        // Two gigabytes on offer: the read stops at the cap above. The process may grow for other tests
        // running beside this one, but not by anything near the answer's size.
        Assert.InRange(peak - before, long.MinValue, 1024L * 1024 * 1024);
    }

    public static TheoryData<string, Func<byte[]?>, string> BadIcons => new()
    {
        { "missing", () => null, "HTTP 404" },
        { "not an image", () => "<html>nope</html>"u8.ToArray(), "not a PNG" },
        { "too many pixels", HugeHeader, "image of 4096x4096 is larger than 1048576 pixels" },
    };

    [Theory]
    [MemberData(nameof(BadIcons))]
    public void An_icon_that_fails_leaves_its_game_not_ready_and_its_slot_waiting(string name, Func<byte[]?> icon, string error)
    {
        using var h = new PromoHarness();
        h.ServeList(PromoHarness.Entry("com.other.good"), PromoHarness.Entry("com.other.bad"));
        h.WriteIcon("com.other.bad.png", icon());
        var promo = h.Start();

        Assert.True(h.Until(() => promo.adsFetched && promo.fetchedAds[0].ready && PromoHarness.CountLog("www.isNetworkError || www.isHttpError") == 1), name);
        h.Host.StepSeconds(2f);

        Assert.False(promo.fetchedAds[1].ready);
        Assert.Null(promo.fetchedAds[1].spriteRunTime);
        Assert.True(h.SlotShown(h.Slots[0]));
        Assert.False(h.SlotShown(h.Slots[1]));
        Assert.Single(Log.RecentLines, l => l.Level == LogLevel.Debug && l.Text.StartsWith(error, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("")]
    [InlineData("ftp://127.0.0.1/games.json")]
    [InlineData("games.json")]
    public void With_no_usable_list_address_nothing_is_asked_and_there_is_no_more_games_button(string url)
    {
        using var h = new PromoHarness();
        h.ServeList(PromoHarness.Entry("com.other.first"));
        var promo = h.Start(url: url);
        h.Host.StepSeconds(3f);

        Assert.False(h.MoreGamesButton.ActiveSelf);
        Assert.False(h.Panel.ActiveSelf);
        Assert.Equal(0, h.Server.Hits(PromoServerHost.ListPath));
        Assert.Equal(0, promo.failedTries);
        promo.CancelMoreGames();
        Assert.False(h.MoreGamesButton.ActiveSelf);
    }

    // A valid PNG signature and header claiming 4096 x 4096, and nothing behind it.
    private static byte[]? HugeHeader()
    {
        var png = IconArt.EncodePng(4, 4, new byte[64]);
        png[16] = 0; png[17] = 0; png[18] = 0x10; png[19] = 0;
        png[20] = 0; png[21] = 0; png[22] = 0x10; png[23] = 0;
        return png;
    }
}
