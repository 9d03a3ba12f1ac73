using System.Diagnostics;
using System.Text;
using Bladeholm.Engine;
using Bladeholm.Engine.Platform;
using Bladeholm.Engine.UI;
using Bladeholm.Game.Services;
using Bladeholm.PromoServer;

using Xunit;
using Bladeholm.Engine.Hosting;

namespace Bladeholm.Game.Tests.Services;

/// <summary>
/// The reference cross-promotion server on a free loopback port, serving a folder of the test's own, and
/// an engine (through <see cref="AdsHarness"/>, so the banner can be watched) holding a cross-promotion
/// object with a panel, a more-games button and icon slots.
/// </summary>
internal sealed class PromoHarness : IDisposable
{
    public const string OwnPackage = "com.bladeholm.game";

    private readonly string folder = Path.Combine(Path.GetTempPath(), "bladeholm-promo-" + Guid.NewGuid().ToString("N")[..10]);

    public PromoHarness(bool online = true)
    {
        Directory.CreateDirectory(Path.Combine(folder, PromoCatalog.IconFolderName));
        Server = PromoServerHost.StartAsync(new PromoServerOptions { Folder = folder, Port = 0, Trouble = true, LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning })
            .GetAwaiter().GetResult();
        Ads = new AdsHarness(online);
        Platform.Settings.PackageId = OwnPackage;
    }

    public PromoServerHost Server { get; }

    public AdsHarness Ads { get; }

    public HeadlessHost Host => Ads.Host;

    public ServerIconAD? Promo { get; private set; }

    public SceneObject Panel { get; private set; } = null!;

    public SceneObject MoreGamesButton { get; private set; } = null!;

    public List<TSIconAds> Slots { get; } = new();

    /// <summary>A list entry as the server's file holds it; the icon is "icons/NAME.png" unless given.</summary>
    public static string Entry(string bundle, bool active = true, string? icon = null) =>
        $"{{\"id\": 7, \"bundle_id\": \"{bundle}\", \"image_url\": \"\", \"active\": {(active ? "true" : "false")}, " +
        $"\"image_link\": \"{icon ?? "icons/" + bundle + ".png"}\", \"hit_link\": \"\"}}";

    /// <summary>Writes the list file and a small PNG icon for every entry named.</summary>
    public void ServeList(params string[] entries)
    {
        File.WriteAllText(Path.Combine(folder, PromoCatalog.ListFileName), "[" + string.Join(",", entries) + "]");
        foreach (var e in entries)
        {
            var bundle = e.Split("\"bundle_id\": \"")[1].Split('"')[0];
            WriteIcon(bundle + ".png", IconArt.EncodePng(8, 8, IconArt.Paint(8, 0xFF0000FF, 0x0000FFFF, 0)));
        }
    }

    /// <summary>Puts an icon file in place; null removes it.</summary>
    public void WriteIcon(string name, byte[]? bytes)
    {
        var path = Path.Combine(folder, PromoCatalog.IconFolderName, name);
        if (bytes == null)
        {
            File.Delete(path);
        }
        else
        {
            File.WriteAllBytes(path, bytes);
        }
    }

    public string IconUrl(string bundle) => Server.Url("/icons/" + bundle + ".png");

    /// <summary>Builds the cross-promotion object with <paramref name="slots"/> slots (indices 0..n-1 unless given).</summary>
    public ServerIconAD Start(string? url = null, int slots = 2, int[]? indices = null, Action<ServerIconAD>? tune = null)
    {
        var root = new SceneObject("ServerIconAD");
        Panel = new SceneObject("AdsPanel", root.Transform);
        MoreGamesButton = new SceneObject("MoreGamesButton", root.Transform);
        var placements = new List<SceneObject>();
        foreach (var index in indices ?? Enumerable.Range(0, slots).ToArray())
        {
            var slot = new SceneObject($"Slot{index}", Panel.Transform);
            slot.AddComponent<UiRect>();
            slot.AddComponent<Image>();
            slot.AddComponent<Button>();
            var ts = slot.AddComponent<TSIconAds>();
            ts.indexOfAd = index;
            Slots.Add(ts);
            placements.Add(slot);
        }

        var promo = root.AddComponent<ServerIconAD>();
        promo.fetchURL = url ?? Server.ListUrl;
        promo.AdsPanel = Panel;
        promo.moreGamesButton = MoreGamesButton;
        promo.iconsPlacements = [.. placements];
        promo.retryJitter = new Random(5);
        tune?.Invoke(promo);
        Promo = promo;
        return promo;
    }

    /// <summary>
    /// Steps 0.1 s frames, letting real time pass for the requests on loopback, until the condition holds;
    /// false when <paramref name="realSeconds"/> ran out first.
    /// </summary>
    public bool Until(Func<bool> condition, double realSeconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > realSeconds)
            {
                return false;
            }

            Host.Step();
            Thread.Sleep(2);
        }

        return true;
    }

    public bool SlotShown(TSIconAds slot) =>
        slot.showingAd && slot.SceneObject.ActiveInHierarchy && slot.Image is { Enabled: true, Sprite: not null } && slot.Button is { Enabled: true };

    public static int CountLog(string text) => Log.RecentLines.Count(l => l.Text == text);

    public void Dispose()
    {
        Ads.Dispose();
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
