using System.Collections;
using Bladeholm.Engine;
using Bladeholm.Engine.Physics;
using Bladeholm.Engine.Platform;
using Bladeholm.Engine.Rendering;
using Bladeholm.Engine.UI;

namespace Bladeholm.Game.Services;

/// <summary>
/// Fetches the list of the maker's other games once per run, keeps the ones to show, downloads their
/// icons and drives the more-games panel. One instance lives for the whole run; later copies remove
/// themselves. With no list address set it asks nothing and hides its more-games button.
/// </summary>
public class ServerIconAD : Behaviour
{
    public List<IconAd> fetchedAds = new();
    public bool adsFetched;
    public int waitTime = 1;
    public string fetchURL = "";
    public SceneObject? AdsPanel;
    public SceneObject[] iconsPlacements = [];
    public SceneObject? moreGamesButton;

    /// <summary>Caps on the list answer: a few hundred kilobytes is already a very long list.</summary>
    public WebLimits listLimits = new()
    {
        ConnectTimeout = TimeSpan.FromSeconds(10),
        IdleTimeout = TimeSpan.FromSeconds(10),
        TotalTimeout = TimeSpan.FromSeconds(30),
        MaxBytes = 256 * 1024,
        MaxRedirects = 3,
    };

    /// <summary>Caps on each icon: its file size, its pixel count and its time.</summary>
    public WebLimits iconLimits = new()
    {
        ConnectTimeout = TimeSpan.FromSeconds(10),
        IdleTimeout = TimeSpan.FromSeconds(10),
        TotalTimeout = TimeSpan.FromSeconds(30),
        MaxBytes = 2 * 1024 * 1024,
        MaxPixels = 1024 * 1024,
        MaxRedirects = 3,
    };

    /// <summary>Records read from one answer at most; the panel never shows more.</summary>
    public int maxEntries = 16;

    /// <summary>The longest pause between tries against a failing server, in seconds.</summary>
    public float maxRetryWait = 60f;

    /// <summary>Spreads the retry waits, so many players do not come back at the same moment.</summary>
    public Random retryJitter = new();

    /// <summary>Failed tries in a row against the server (not counting waits while offline).</summary>
    public int failedTries;

    private WebResult? _listRequest;

    public static ServerIconAD? serverAdInstance
    {
        get => EngineRuntime.Current?.FindShared<Slot>()?.Instance;
        set => (EngineRuntime.Current ?? throw new InvalidOperationException("The cross-promotion runs inside the engine, and no engine is running."))
            .Shared(static () => new Slot()).Instance = value;
    }

    /// <summary>A list request is on its way (read from the request itself, not at the next frame).</summary>
    public bool fetching => _listRequest is { IsDone: false };

    /// <summary>True when a list address is set: the more-games button only exists then.</summary>
    public bool HasServer => !string.IsNullOrWhiteSpace(fetchURL);

    public void MoreGamesClicked()
    {
        MobAdsNetwork.instance?.HideBanner();
        if (fetchedAds.Count > 0)
        {
            AdsPanel?.SetActive(true);
            moreGamesButton?.SetActive(false);
        }
        else
        {
            AdsPanel?.SetActive(false);
        }
    }

    public void CancelMoreGames()
    {
        MobAdsNetwork.instance?.showBanner();
        AdsPanel?.SetActive(false);
        moreGamesButton?.SetActive(HasServer);
    }

    public void ShowAdsPanel() => AdsPanel?.SetActive(true);

    public void HideAdsPanel() => AdsPanel?.SetActive(false);

    public void SwitchScene()
    {
        var scenes = SceneObject.Runtime.Scenes;
        scenes.LoadScene(scenes.ActiveScene.BuildIndex == 0 ? 1 : 0);
    }

    public void ShowAdIcon(int index)
    {
        if (index < 0 || index >= fetchedAds.Count || !fetchedAds[index].ready)
        {
            return;
        }

        var entry = fetchedAds[index];
        if (SceneObject.GetComponent<BoxCollider>() is { } old)
        {
            SceneObject.Destroy(old);
        }

        var sprites = SceneObject.GetComponent<SpriteRenderer>() ?? SceneObject.AddComponent<SpriteRenderer>();
        sprites.Sprite = entry.spriteRunTime;
        var box = SceneObject.AddComponent<BoxCollider>();
        if (entry.spriteRunTime is { } sprite)
        {
            box.Size = new System.Numerics.Vector3(sprite.WorldSize.X, sprite.WorldSize.Y, 0.2f);
        }
    }

    protected override void OnCreate()
    {
        if (serverAdInstance is { Destroyed: false } live && live != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }

        serverAdInstance = this;
        SceneObject.DontDestroyOnLoad(SceneObject);
        foreach (var slot in iconsPlacements)
        {
            slot?.SetActive(false);
        }

        if (HasServer && !UrlPolicy.IsWebUrl(fetchURL, out _, out var reason))
        {
            // A broken setting would fail the same way on every try.
            Log.Warning($"Cross-promotion: the list address {UrlPolicy.Printable(fetchURL)} is refused ({reason}); no more games");
            fetchURL = "";
        }

        if (!HasServer)
        {
            // Nothing to ask and nothing to offer.
            moreGamesButton?.SetActive(false);
            AdsPanel?.SetActive(false);
            Log.Info("Cross-promotion: no list address set; no more-games button");
            return;
        }

        StartSequence(FetchList(fetchURL));
    }

    protected override void OnFirstFrame()
    {
        if (Destroyed || serverAdInstance != this)
        {
            return;
        }

        if (SceneObject.GetComponent<Canvas>() is { } canvas)
        {
            canvas.WorldCamera = Camera.Main;
        }
    }

    private IEnumerator FetchList(string url)
    {
        if (Platform.InternetReachability == Reachability.NotReachable)
        {
            yield return Wait.Seconds(waitTime);
            if (waitTime <= 9)
            {
                waitTime++;
            }

            StartSequence(FetchList(url));
            yield break;
        }

        var request = WebRequest.GetText(url, listLimits);
        _listRequest = request;
        yield return Wait.ForTask(request.Task);
        if (!request.Succeeded || request.StatusCode != 200)
        {
            // A failing server is asked again after a growing, jittered pause, not at once: a retry
            // without a pause would hammer it every frame. One report per pause.
            failedTries++;
            var pause = RetryWait(failedTries);
            Log.Debug("webRequest.isNetworkError");
            Log.Debug(request.Error ?? $"HTTP {request.StatusCode}");
            Log.Info($"Cross-promotion: list not fetched ({request.Error ?? $"HTTP {request.StatusCode}"}); next try in {pause:0.#} s");
            yield return Wait.Seconds(pause);
            StartSequence(FetchList(url));
            yield break;
        }

        failedTries = 0;
        if (!ReadList(request.Text ?? ""))
        {
            yield break;
        }

        fetchedAds.RemoveAll(e => !e.active || e.bundle_id == Platform.PackageId);
        foreach (var entry in fetchedAds)
        {
            StartSequence(DownloadIcon(entry));
        }

        adsFetched = true;
        var shown = Math.Min(fetchedAds.Count, iconsPlacements.Length);
        for (var i = 0; i < shown; i++)
        {
            iconsPlacements[i]?.SetActive(true);
        }

        if (fetchedAds.Count == 0)
        {
            AdsPanel?.SetActive(false);
        }

        Log.Info($"Cross-promotion: {fetchedAds.Count} game(s) to show");
    }

    /// <summary>
    /// Splits the answer at every "}" and reads each piece but the last as one record. A piece that is not
    /// a readable record ends the fetch: nothing from this answer is shown in this run.
    /// </summary>
    private bool ReadList(string body)
    {
        var pieces = body.Split('}');
        var records = pieces.Length - 1;
        if (records > maxEntries)
        {
            Log.Info($"Cross-promotion: the list holds {records} pieces; only the first {maxEntries} are read");
            records = maxEntries;
        }

        for (var i = 0; i < records; i++)
        {
            var piece = pieces[i];
            var json = (piece.Length > 0 ? piece[1..] : "") + "}";
            var icon = IconAd.CreateIconFromJSON(json);
            if (icon == null)
            {
                // Entries read before the broken one would open an empty panel: drop them too.
                fetchedAds.Clear();
                Log.Warning($"Cross-promotion: piece {i + 1} of the list is not a readable record; no more games this run");
                return false;
            }

            fetchedAds.Add(icon);
        }

        return true;
    }

    private IEnumerator DownloadIcon(IconAd entry)
    {
        var request = WebRequest.GetImage(entry.image_link, iconLimits);
        yield return Wait.ForTask(request.Task);
        if (!request.Succeeded || request.Texture == null)
        {
            Log.Debug("www.isNetworkError || www.isHttpError");
            Log.Debug(request.Error ?? "no image");
            yield break;
        }

        entry.TakeImage(request.Texture);
    }

    /// <summary>1, 2, 4 ... seconds up to <see cref="maxRetryWait"/>, each spread by a quarter either way.</summary>
    private float RetryWait(int tries)
    {
        var step = MathF.Min(maxRetryWait, MathF.Pow(2f, Math.Min(tries - 1, 30)));
        var spread = 0.75f + (0.5f * (float)retryJitter.NextDouble());
        return MathF.Min(maxRetryWait, step * spread);
    }

    private sealed class Slot
    {
        public ServerIconAD? Instance;
    }
}
