using System.Collections;
using System.Diagnostics;
using System.Text;
using Xunit;
using Bladeholm.Engine.Hosting;

namespace Bladeholm.Engine.Tests.PlatformServices;

using Bladeholm.Engine.Platform;

/// <summary>Web requests against a server on 127.0.0.1 that misbehaves on purpose.</summary>
public sealed class WebRequestTests : IDisposable
{
    private static readonly WebLimits Quick = new()
    {
        // A long connect allowance, so only the idle limit can end a stall within the test's wait.
        ConnectTimeout = TimeSpan.FromSeconds(30),
        IdleTimeout = TimeSpan.FromMilliseconds(400),
        MaxBytes = 64 * 1024,
        MaxRedirects = 3,
    };

    private const string Json = "[{\"id\":1,\"bundle_id\":\"com.other.game\",\"active\":true,\"image_link\":\"x\"}]";

    private readonly LoopbackServer server = new();

    // An engine of the test's own: the platform services it changes are that engine's.
    private readonly HeadlessHost host = new();

    public WebRequestTests()
    {
        Log.ClearRecent();
        server.OnText("/list", Json);

        // Headers, a little of the body, then nothing at all.
        server.On("/stall", async (s, ct) =>
        {
            await LoopbackServer.Write(s, "HTTP/1.1 200 OK\r\nContent-Length: 1000\r\n\r\n[{\"id\":", ct);
            await Task.Delay(Timeout.Infinite, ct);
        });
        server.On("/silent", (_, ct) => Task.Delay(Timeout.Infinite, ct));
        server.On("/huge-declared", (s, ct) => LoopbackServer.Write(s, "HTTP/1.1 200 OK\r\nContent-Length: 50000000\r\n\r\n", ct));
        server.On("/huge-streamed", async (s, ct) =>
        {
            await LoopbackServer.Write(s, "HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n", ct);
            var block = new byte[8192];
            for (var i = 0; i < 1000; i++)
            {
                await s.WriteAsync(block, ct);
            }
        });
        // Ten bytes every 150 ms: slower than nothing, never idle for 400 ms.
        server.On("/trickle", async (s, ct) =>
        {
            await LoopbackServer.Write(s, "HTTP/1.1 200 OK\r\nContent-Length: 80\r\n\r\n", ct);
            for (var i = 0; i < 8; i++)
            {
                await Task.Delay(150, ct);
                await LoopbackServer.Write(s, "0123456789", ct);
            }
        });
        server.OnRedirect("/loop", "/loop");
        server.OnRedirect("/to-file", "file:///etc/passwd");
        server.OnRedirect("/to-user", "http://user:pw@127.0.0.1/list");
        server.OnText("/missing", "gone", status: 404);
        server.OnRedirect("/hop1", "/hop2");
        server.OnRedirect("/hop2", server.Url("/hop3"));
        server.OnRedirect("/hop3", "list");
        server.OnText("/utf7", Json, type: "application/json; charset=utf-7");
        server.OnText("/unknown-charset", Json, type: "application/json; charset=\"x-klingon\"");
    }

    public static TheoryData<string, WebErrorKind, string> Failures => new()
    {
        { "/stall", WebErrorKind.Network, "no data for 0.4 s" },
        { "/silent", WebErrorKind.Network, "no answer for 0.4 s" },
        { "/huge-declared", WebErrorKind.Network, "answer larger than 65536 bytes" },
        { "/huge-streamed", WebErrorKind.Network, "answer larger than 65536 bytes" },
        { "/loop", WebErrorKind.Network, "more than 3 redirects" },
        { "/to-file", WebErrorKind.Network, "redirect refused (scheme 'file'" },
        { "/to-user", WebErrorKind.Network, "redirect refused (user part" },
        { "/missing", WebErrorKind.Http, "HTTP 404" },
    };

    public void Dispose()
    {
        server.Dispose();
        host.Dispose();
    }

    [Fact]
    public async Task AGoodAnswerArrivesAsText()
    {
        var result = WebRequest.GetText(server.Url("/list"), Quick);
        await Finish(result);
        Assert.True(result.Succeeded, result.Error);
        Assert.Equal(200, result.StatusCode);
        Assert.Equal(Json, result.Text);
        Assert.Equal("com.other.game", Assert.Single(JsonFields.ArrayFromJson<Entry>(result.Text)!).bundle_id);
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task AMisbehavingServerGivesACleanFailureAndOneLogLine(string path, WebErrorKind kind, string error)
    {
        var result = WebRequest.GetText(server.Url(path), Quick);
        await Finish(result);
        Assert.False(result.Succeeded);
        Assert.Equal(kind, result.ErrorKind);
        Assert.Equal(kind == WebErrorKind.Http, result.IsHttpError);
        Assert.Equal(kind == WebErrorKind.Network, result.IsNetworkError);
        Assert.Contains(error, result.Error, StringComparison.Ordinal);
        Assert.Null(result.Text);
        var line = Assert.Single(Log.RecentLines, l => l.Text.StartsWith("Web request failed", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains(path, line.Text, StringComparison.Ordinal);
    }

    [Fact]
    public async Task ASteadyTrickleIsNotIdleButTheTotalLimitStillEndsIt()
    {
        var steady = WebRequest.GetText(server.Url("/trickle"), Quick);
        await Finish(steady);
        Assert.True(steady.Succeeded, steady.Error);
        Assert.Equal(string.Concat(Enumerable.Repeat("0123456789", 8)), steady.Text);

        var capped = WebRequest.GetText(server.Url("/trickle"), Quick with { TotalTimeout = TimeSpan.FromMilliseconds(500) });
        await Finish(capped);
        Assert.Equal("not finished within 0.5 s", capped.Error);
    }

    [Theory]
    [InlineData("/utf7")]
    [InlineData("/unknown-charset")]
    public async Task AnAnswerInACharacterSetWeCannotReadIsReadAsUtf8(string path)
    {
        var result = WebRequest.GetText(server.Url(path), Quick);
        await Finish(result);
        Assert.True(result.Succeeded, result.Error);
        Assert.Equal(Json, result.Text);
    }

    [Theory]
    [InlineData("https://a.example/x", "http://a.example/x", false)]
    [InlineData("https://a.example/x", "HTTP://b.example/", false)]
    [InlineData("https://a.example/x", "https://b.example/", true)]
    [InlineData("http://a.example/x", "https://a.example/x", true)]
    [InlineData("http://a.example/x", "http://b.example/", true)]
    public void ARedirectMayNotDropFromHttpsToHttp(string from, string to, bool allowed)
    {
        Assert.Equal(allowed, UrlPolicy.IsSafeRedirect(new Uri(from), new Uri(to), out var reason));
        Assert.Equal(allowed, reason.Length == 0);
    }

    [Fact]
    public async Task RedirectsAreFollowedUpToTheCapAndNoFurther()
    {
        var result = WebRequest.GetText(server.Url("/hop1"), Quick);
        await Finish(result);
        Assert.True(result.Succeeded, result.Error);
        Assert.Equal(Json, result.Text);
        Assert.Equal(server.Url("/list"), result.FinalUrl);

        var tight = WebRequest.GetText(server.Url("/hop1"), Quick with { MaxRedirects = 2 });
        await Finish(tight);
        Assert.Contains("more than 2 redirects", tight.Error, StringComparison.Ordinal);

        // The loop is asked exactly once more than the redirects it may follow.
        var before = server.Requests.Count(p => p == "/loop");
        await Finish(WebRequest.GetText(server.Url("/loop"), Quick));
        Assert.Equal(Quick.MaxRedirects + 1, server.Requests.Count(p => p == "/loop") - before);
    }

    [Theory]
    [InlineData("file:///etc/passwd", "address refused")]
    [InlineData("javascript:alert(1)", "address refused")]
    [InlineData("not a url", "address refused")]
    [InlineData(null, "address refused")]
    public void ARefusedAddressFailsAtOnce(string? url, string error)
    {
        var result = WebRequest.GetText(url, Quick);
        Assert.True(result.IsDone);
        Assert.True(result.IsNetworkError);
        Assert.Contains(error, result.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void OfflineFailsAtOnceWithoutTouchingTheNetwork()
    {
        Platform.Offline = true;
        var text = WebRequest.GetText(server.Url("/list"), Quick);
        var image = WebRequest.GetImage(server.Url("/list"), Quick);
        Assert.True(text.IsDone && image.IsDone);
        Assert.Equal("offline", text.Error);
        Assert.Equal("offline", image.Error);
        Assert.Empty(server.Requests);
    }

    [Fact]
    public async Task AnImageIsDecodedIntoATexture()
    {
        Platform.ImageDecoder = new ImageFileDecoder();
        var pixels = new byte[3 * 2 * 4];
        for (var i = 0; i < pixels.Length; i++)
        {
            pixels[i] = (byte)(i * 11);
        }

        server.OnBytes("/icon.png", TestPng.Encode(3, 2, 6, pixels));
        server.OnBytes("/broken.png", Encoding.ASCII.GetBytes("<html>not an image</html>"));

        var good = WebRequest.GetImage(server.Url("/icon.png"), Quick);
        var bad = WebRequest.GetImage(server.Url("/broken.png"), Quick);
        await Finish(good);
        await Finish(bad);

        Assert.True(good.Succeeded, good.Error);
        Assert.Equal((3, 2), (good.Texture!.Width, good.Texture.Height));
        Assert.Equal(pixels, good.Texture.PixelArray);

        Assert.Equal(WebErrorKind.Decode, bad.ErrorKind);
        Assert.Null(bad.Texture);
        Assert.Contains("not a PNG", bad.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void ATimedSequenceWaitsForTheAnswer()
    {
        using var host = new HeadlessHost();
        var fetcher = new SceneObject("Fetcher").AddComponent<Fetcher>();
        fetcher.Url = server.Url("/list");
        var clock = Stopwatch.StartNew();
        while (fetcher.Text == null && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            host.Step();
            Thread.Sleep(1);
        }

        Assert.Equal(Json, fetcher.Text);
        Assert.True(fetcher.FramesWaited > 0);
    }

    [Fact]
    public async Task TheFakeClientAnswersFromItsTable()
    {
        var fake = new FakeWebClient();
        Platform.WebClient = fake;
        fake.Add("https://promo.example/list", Json);
        fake.AddFailure("https://promo.example/down", "connection refused");
        fake.Hold();

        var held = WebRequest.GetText("https://promo.example/list");
        await Task.Delay(50, TestContext.Current.CancellationToken);
        Assert.False(held.IsDone);
        fake.Release();
        await Finish(held);
        Assert.Equal(Json, held.Text);

        var down = WebRequest.GetText("https://promo.example/down");
        await Finish(down);
        var unknown = WebRequest.GetText("https://promo.example/other");
        await Finish(unknown);
        Assert.Equal("connection refused", down.Error);
        Assert.Equal(404, unknown.StatusCode);
        Assert.True(unknown.IsHttpError);
        Assert.Equal(["https://promo.example/list", "https://promo.example/down", "https://promo.example/other"], fake.Requests);
    }

    private static Task Finish(WebResult result) =>
        result.Task.WaitAsync(TimeSpan.FromSeconds(20), TestContext.Current.CancellationToken);

    private sealed class Entry
    {
        public string bundle_id = "";
    }

    private sealed class Fetcher : Behaviour
    {
        public string Url = "";

        public string? Text { get; private set; }

        public int FramesWaited { get; private set; }

        protected internal override void OnFirstFrame() => StartSequence(Fetch());

        protected internal override void OnFrame()
        {
            if (Text == null)
            {
                FramesWaited++;
            }
        }

        private IEnumerator Fetch()
        {
            var result = WebRequest.GetText(Url, Quick);
            yield return result.Task;
            Text = result.Succeeded ? result.Text : "failed: " + result.Error;
        }
    }
}
