/*
 * Follows the cross-promotion feature from fetching the list to opening a store page: the list is
 * filtered, an icon is fetched for each kept game, and the slots pick up the icons that are ready.
 * All but the store-link test build a PromoHarness, choose what its server answers before calling
 * Start, and then step the simulated game until a state is reached or a time has passed. Results
 * are read from the promo object, the slots, the server's hit counts and the recent log lines. The
 * later tests cover being offline, a server that keeps failing and answers that are not a proper
 * list.
 */
using Bladeholm.Engine;
using Bladeholm.Engine.Platform;
using Bladeholm.Game.Services;
using Xunit;

namespace Bladeholm.Game.Tests.Services;

/// <summary>The cross-promotion list and icons, fetched from the reference server on loopback.</summary>
public sealed class CrossPromotionTests
{
    private const string Own = PromoHarness.OwnPackage;

    /// <summary>
    /// The list is not cut to the number of slots: with three games and two slots all three are
    /// kept. An empty array still counts as a fetched list.
    /// </summary>
    public static TheoryData<string, string[], int, string[], bool[]> Lists => new()
    {
        // name, served entries ("bundle" or "-bundle" for inactive), slots, kept bundles, slot shown
        { "active then inactive", ["com.other.first", "-com.other.second"], 2, ["com.other.first"], [true, false] },
        { "own package dropped", [Own, "com.other.first"], 2, ["com.other.first"], [true, false] },
        { "empty array", [], 2, [], [false, false] },
        { "three entries, two slots", ["com.other.a", "com.other.b", "com.other.c"], 2, ["com.other.a", "com.other.b", "com.other.c"], [true, true] },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void The_list_keeps_active_games_of_others_and_fills_as_many_slots_as_it_can(string name, string[] served, int slots, string[] kept, bool[] shown)
    {
        using var h = new PromoHarness();
        // A leading '-' is this table's own mark and is cut off before serving:
        // "-com.other.second" becomes an inactive entry for com.other.second.
        h.ServeList([.. served.Select(s => s.StartsWith('-') ? PromoHarness.Entry(s[1..], active: false) : PromoHarness.Entry(s))]);
        var promo = h.Start(slots: slots);

        Assert.True(h.Until(() => promo.adsFetched), name);
        Assert.Equal(kept, promo.fetchedAds.Select(e => e.bundle_id));
        // All is true for an empty list, so the row without games passes here at once.
        Assert.True(h.Until(() => promo.fetchedAds.All(e => e.ready)), "icons did not arrive");
        // A ready icon does not appear at once, because the slots look for it at intervals; this
        // gives them time to do so.
        h.Host.StepSeconds(1.5f);

        Assert.Equal(shown, h.Slots.Select(h.SlotShown));
        Assert.Equal(shown, h.Slots.Select(s => s.SceneObject.ActiveSelf));
        // The panel opens only when at least one game was kept.
        Assert.Equal(kept.Length > 0, h.Panel.ActiveSelf);
        foreach (var s in served)
        {
            // Only the kept games' icons are asked for.
            var bundle = s.TrimStart('-');
            // Exactly one request per kept game, even for the third game that has no slot, and
            // none for inactive entries or the game's own package.
            Assert.Equal(kept.Contains(bundle) ? 1 : 0, h.Server.Hits("/icons/" + bundle + ".png"));
        }
    }

    [Fact]
    public void Png_and_jpeg_icons_both_show()
    {
        using var h = new PromoHarness();
        h.ServeList(PromoHarness.Entry("com.other.png"), PromoHarness.Entry("com.other.jpeg", icon: "icons/photo.jpg"));
        h.WriteIcon("photo.jpg", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "baseline.jpg")));
        var promo = h.Start(slots: 2);

        Assert.True(h.Until(() => h.Slots.All(s => s.showingAd)), "both icons did not show");
        // The sprite must span its whole texture, whichever of the two decoders produced it.
        Assert.All(promo.fetchedAds, e => Assert.Equal((e.myTexture!.Width, e.myTexture.Height), (e.spriteRunTime!.Rect.Width, e.spriteRunTime.Rect.Height)));
        // Index 1 is the JPEG entry, since the list keeps the served order; its pivot must be the
        // centre.
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), promo.fetchedAds[1].spriteRunTime!.Pivot);
    }

    [Fact]
    public void With_no_games_the_more_games_button_hides_the_banner_and_keeps_the_panel_closed()
    {
        using var h = new PromoHarness();
        h.ServeList();
        var promo = h.Start();
        Assert.True(h.Until(() => promo.adsFetched));

        promo.MoreGamesClicked();

        Assert.False(h.Panel.ActiveSelf);
        // The banner gives way even though there is no panel to open, so CancelMoreGames has to
        // bring it back.
        Assert.Equal(BannerStatus.Hide, h.Ads.Ads.statusOfBanner);
        promo.CancelMoreGames();
        Assert.Equal(BannerStatus.Show, h.Ads.Ads.statusOfBanner);
        Assert.True(h.MoreGamesButton.ActiveSelf);
    }

    [Fact]
    public void A_slot_past_the_end_of_the_list_stays_hidden_and_stops_polling()
    {
        using var h = new PromoHarness();
        h.ServeList(PromoHarness.Entry("com.other.a"), PromoHarness.Entry("com.other.b"));
        // The indices are positions in the fetched list. Two games fill positions 0 and 1, so the
        // slot with index 2 has no game.
        var promo = h.Start(indices: [0, 2]);
        // The count is checked first because All would already be true for the empty list before
        // the fetch.
        Assert.True(h.Until(() => promo.fetchedAds.Count == 2 && promo.fetchedAds.All(e => e.ready)));
        h.Host.StepSeconds(2f);

        var past = h.Slots[1];
        Assert.True(h.SlotShown(h.Slots[0]));
        Assert.False(h.SlotShown(past));
        Assert.False(past.showingAd);

        // Switched on by hand, it would still show nothing: it has stopped for good.
        past.SceneObject.SetActive(true);
        h.Host.StepSeconds(3f);
        Assert.False(past.showingAd);
        Assert.False(past.Image!.Enabled);
    }

    [Fact]
    public void A_tap_before_the_icon_shows_does_nothing_and_after_opens_the_store_page_of_its_game()
    {
        using var h = new PromoHarness();
        Platform.Settings.StoreWebUrl = "https://store.example/store/apps/details?id={0}";
        h.ServeList(PromoHarness.Entry("com.other.first"));
        var promo = h.Start(slots: 1);
        var slot = h.Slots[0];
        // Stops in the gap where the icon has arrived but the slot has not yet picked it up, which
        // is the state the early taps need.
        Assert.True(h.Until(() => promo.adsFetched && promo.fetchedAds[0].ready));

        // Tries both the method itself and the button that leads to it; neither may open a page
        // yet.
        slot.onclick();
        slot.Button!.OnClick.Invoke();
        Assert.Empty(h.Ads.Urls.Opened);

        Assert.True(h.Until(() => slot.showingAd));
        slot.Button!.OnClick.Invoke();
        Assert.Equal(["https://store.example/store/apps/details?id=com.other.first"], h.Ads.Urls.Opened);
    }

    /// <summary>
    /// The whole string has to be a package id, not just its start: the second row begins with a
    /// valid one and is still refused.
    /// </summary>
    [Theory]
    [InlineData("com.other.first", "https://store.example/details?id=com.other.first")]
    [InlineData("com.other.first&id=com.evil", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("com.other/../../x", null)]
    [InlineData("", null)]
    public void The_store_link_is_opened_only_for_a_package_id(string bundle, string? opened)
    {
        using var h = new AdsHarness();
        // Lines logged before the call are skipped below, so only refusals from this one call are
        // counted.
        var before = Log.RecentLines.Count;

        new IconAd { bundle_id = bundle, active = true }.CallIcon();

        Assert.Equal(opened == null ? [] : [opened], h.Urls.Opened);
        var refusals = Log.RecentLines.Skip(before).Count(l => l.Text.StartsWith("Cross-promotion: store link refused", StringComparison.Ordinal));
        Assert.Equal(opened == null ? 1 : 0, refusals);
    }

    [Fact]
    public void Offline_the_fetch_waits_one_to_ten_seconds_between_looks_and_asks_nothing()
    {
        using var h = new PromoHarness(online: false);
        h.ServeList(PromoHarness.Entry("com.other.first"));
        var promo = h.Start();
        var changes = new List<(double At, int Wait)>();
        var last = promo.waitTime;
        for (var i = 0; i < 700; i++)
        {
            h.Host.Step();
            if (promo.waitTime != last)
            {
                last = promo.waitTime;
                changes.Add((Math.Round(h.Host.Runtime.Time.GameTimeExact, 1), last));
            }
        }

        // Waits of 1, 2, ... 9 s raise the wait each time; from 10 s on it stays.
        var expected = Enumerable.Range(1, 9).Select(n => ((double)(n * (n + 1) / 2), n + 1));
        // The nth change comes after 1 + 2 + ... + n seconds: the third at 6 s, raising the wait
        // to 4, and the ninth at 45 s, raising it to 10. Times are rounded to whole seconds
        // because a change lands on a frame, not exactly on the sum.
        Assert.Equal(expected, changes.Select(c => (Math.Round(c.At), c.Wait)));
        Assert.Equal(10, promo.waitTime);
        Assert.Equal(0, h.Server.Hits("/games.json"));

        h.Ads.Online = true;
        // The limit of 15 s is longer than the longest wait of 10 s, so a wait that has only just
        // begun can still run out before the fetch.
        Assert.True(h.Until(() => promo.adsFetched, 15), "the list did not come once online");
        Assert.Equal(1, h.Server.Hits("/games.json"));
    }

    /// <summary>
    /// The pauses vary, so the number of tries is given as a range. With a cap of 3 s about ten
    /// pauses fit into 30 s, which together with the first try gives 11 as the fewest.
    /// </summary>
    [Theory]
    [InlineData(60f, 60f, 6, 7)]
    [InlineData(3f, 30f, 11, 13)]
    public void A_failing_server_is_asked_again_after_growing_waits_not_at_once(float maxWait, float seconds, int fewest, int most)
    {
        using var h = new PromoHarness();
        const string path = "/trouble/status/500";
        var promo = h.Start(url: h.Server.Url(path), tune: p => p.maxRetryWait = maxWait);
        var asked = new List<double>();
        while (h.Host.Runtime.Time.GameTimeExact < seconds)
        {
            h.Host.Step();

            // Simulated time stands still while a request is on its way, however long the machine takes.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            // The ceiling of 10 real seconds keeps a request that never ends from hanging the
            // test.
            while (promo.fetching && clock.Elapsed.TotalSeconds < 10)
            {
                Thread.Sleep(1);
            }

            // Stamps each new hit with the current game time, so asked[i] is when try i reached
            // the server.
            while (h.Server.Hits(path) > asked.Count)
            {
                asked.Add(h.Host.Runtime.Time.GameTimeExact);
            }
        }

        Assert.InRange(asked.Count, fewest, most);
        // Reads the pause out of the log text: "next try in 2.5 s" gives 2.5. The invariant
        // culture keeps the point a decimal separator on any machine.
        var pauses = Log.RecentLines.Select(l => l.Text).Where(t => t.Contains("; next try in ", StringComparison.Ordinal))
            .Select(t => double.Parse(t.Split("next try in ")[1].TrimEnd(' ', 's'), System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(promo.failedTries, pauses.Count);
        Assert.All(pauses, p => Assert.InRange(p, 0.7, maxWait));
        // Growth is checked only while twice the previous pause is below three quarters of the
        // cap, since near the cap the pauses level off. For a cap of 60 s that means previous
        // pauses under 22.5 s, for 3 s those under 1.125 s. The factor 1.15 leaves room for
        // variation.
        for (var i = 1; i < pauses.Count && pauses[i - 1] * 2 < maxWait * 0.75; i++)
        {
            Assert.True(pauses[i] > pauses[i - 1] * 1.15, $"pause {i} ({pauses[i]} s) did not grow from {pauses[i - 1]} s");
        }

        // No try comes sooner than its pause.
        for (var i = 1; i < asked.Count; i++)
        {
            // pauses[i - 1] is the wait announced after try i - 1, so it is compared with the gap
            // before try i. The 0.11 s absorbs frame steps and rounding.
            Assert.True(asked[i] - asked[i - 1] >= pauses[i - 1] - 0.11, $"try {i} came {asked[i] - asked[i - 1]:0.00} s after the last, pause {pauses[i - 1]} s");
        }

        // One report per failed try, with the server's answer.
        Assert.Equal(promo.failedTries, PromoHarness.CountLog("webRequest.isNetworkError"));
        Assert.Contains(Log.RecentLines, l => l.Text.StartsWith("HTTP 500", StringComparison.Ordinal));
        Assert.False(promo.adsFetched);
    }

    /// <summary>
    /// An empty answer counts as a list without games, and a cut one keeps the entry that could be
    /// read. Garbage, HTML and a 404 leave the list unfetched.
    /// </summary>
    [Theory]
    [InlineData("/trouble/empty", true, 0, "Cross-promotion: 0 game(s) to show")]
    [InlineData("/trouble/garbage", false, 0, "Cross-promotion: piece 1 of the list is not a readable record")]
    [InlineData("/trouble/html", false, 0, "Cross-promotion: piece 1 of the list is not a readable record")]
    [InlineData("/trouble/cut", true, 1, "Cross-promotion: 1 game(s) to show")]
    [InlineData("/trouble/status/404", false, 0, "Cross-promotion: list not fetched (HTTP 404")]
    public void An_answer_that_is_not_a_list_is_survived(string path, bool fetched, int entries, string logged)
    {
        using var h = new PromoHarness();
        var promo = h.Start(url: h.Server.Url(path));

        // Waits for the log line rather than adsFetched, which stays false in three of the rows.
        Assert.True(h.Until(() => Log.RecentLines.Any(l => l.Text.StartsWith(logged, StringComparison.Ordinal)), 10), $"no \"{logged}\"");
        h.Host.StepSeconds(0.5f);

        Assert.Equal(fetched, promo.adsFetched);
        Assert.Equal(entries, promo.fetchedAds.Count);
        promo.MoreGamesClicked();
        // The button must still work after a bad answer, and opens the panel only if an entry was
        // kept.
        Assert.Equal(entries > 0, h.Panel.ActiveSelf);
    }
}
