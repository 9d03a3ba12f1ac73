using Xunit;
using Bladeholm.Engine.Hosting;

namespace Bladeholm.Engine.Tests.PlatformServices;

using Bladeholm.Engine.Platform;

/// <summary>Which links reach the browser, and in what form.</summary>
public sealed class UrlOpeningTests : IDisposable
{
    private readonly RecordingUrlOpener opener = new();

    // An engine of the test's own: the platform services it changes are that engine's.
    private readonly HeadlessHost host = new();

    public UrlOpeningTests()
    {
        Platform.UrlOpener = opener;
        Log.ClearRecent();
    }

    public static TheoryData<string> Accepted => new()
    {
        "https://example.com",
        "http://example.com/path?q=1#top",
        "HTTPS://EXAMPLE.COM/Upper",
        "https://127.0.0.1:8080/x",
        "https://[::1]/x",
        // Shell metacharacters are nothing special without a shell: the address goes on whole.
        "https://example.com/a;rm${IFS}-rf?x=$(reboot)&y=`id`|cat>out'\"<in",
        "https://example.com/--help",
    };

    public static TheoryData<string?, string> Refused => new()
    {
        { null, "empty" },
        { "", "empty" },
        { "file:///etc/passwd", "scheme 'file'" },
        { "/etc/passwd", "not an absolute address" },
        { "relative/page.html", "not an absolute address" },
        { "//example.com/x", "not an absolute address" },
        { "--help", "not an absolute address" },
        { "javascript:alert(1)", "scheme 'javascript'" },
        { "data:text/html,<b>hi</b>", "scheme 'data'" },
        { "mailto:someone@example.com", "scheme 'mailto'" },
        { "ftp://example.com/file", "scheme 'ftp'" },
        { "https:example.com", "not an absolute address" },
        { "https://user:secret@example.com/", "user part" },
        { "https://example.com@evil.example/", "user part" },
        { "https://example.com/a b", "control or space" },
        { "https://example.com/\n--flag", "control or space" },
        { "https://exa\u0000mple.com/", "control or space" },
        { "https://example.com\\@evil.example/", "backslash" },
        { "market://search?q=knights", "market://details?id=" },
        { "market://details?id=", "no package id" },
        { "market://details?id=com.game;reboot", "not valid" },
        { "market://details?id=nodots", "not valid" },
        { "market://details?id=com.a.b&id=com.c.d", "more than one id" },
        { "market://user@details?id=com.a.b", "market://details?id=" },
        { "https://example.com/" + new string('a', 1_000_000), "longer than 2048 characters" },
        { "https://example.com/\u202Egpj.exe", "invisible formatting" },
        { "https://exa\u200Bmple.com/", "invisible formatting" },
        { "https://example.com/\u2066x\u2069", "invisible formatting" },
    };

    public void Dispose() => host.Dispose();

    [Theory]
    [MemberData(nameof(Accepted))]
    public void WebAddressesGoToTheOpenerUnchanged(string url)
    {
        Assert.True(Platform.OpenUrl(url));
        Assert.Equal([url], opener.Opened);
        Assert.False(Log.Contains("Link refused"));
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void OtherAddressesAreRefusedWithOneLogLine(string? url, string reason)
    {
        Assert.False(Platform.OpenUrl(url));
        Assert.Empty(opener.Opened);
        var lines = Log.RecentLines.Where(l => l.Text.StartsWith("Link refused", StringComparison.Ordinal)).ToList();
        var line = Assert.Single(lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains(reason, line.Text, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', line.Text);
        Assert.DoesNotContain('\0', line.Text);
        Assert.DoesNotContain('\u202E', line.Text);
        Assert.DoesNotContain('\u200B', line.Text);
        Assert.True(line.Text.Length < 400, $"log line of {line.Text.Length} characters");
    }

    [Theory]
    [InlineData("market://details?id=com.other.game", "https://store.example/details?id={0}", "https://store.example/details?id=com.other.game")]
    [InlineData("MARKET://details?id=com.Other_Game.v2", "https://shop.example/apps/{0}?hl=en", "https://shop.example/apps/com.Other_Game.v2?hl=en")]
    [InlineData("market://details?id=com.a.b&referrer=menu", "https://store.example/details?id={0}", "https://store.example/details?id=com.a.b")]
    public void StoreLinksOpenTheStoresWebPage(string url, string storeWebUrl, string expected)
    {
        Platform.Settings.StoreWebUrl = storeWebUrl;
        Assert.True(Platform.OpenUrl(url));
        Assert.Equal([expected], opener.Opened);
    }

    [Theory]
    [InlineData("file:///store/{0}")]
    [InlineData("https://store.example/{0")]
    [InlineData("javascript:open('{0}')")]
    public void ABadStoreAddressSettingIsRefusedToo(string storeWebUrl)
    {
        Platform.Settings.StoreWebUrl = storeWebUrl;
        Assert.False(Platform.OpenUrl("market://details?id=com.other.game"));
        Assert.Empty(opener.Opened);
        Assert.True(Log.Contains("Link refused", LogLevel.Warning));
    }

    [Fact]
    public void TheRateUsLinkOfTheGameItselfResolves()
    {
        Assert.True(Platform.OpenUrl("market://details?id=" + Platform.PackageId));
        Assert.Equal(["https://store.example/details?id=com.bladeholm.game"], opener.Opened);
    }

    [Fact]
    public void TheDesktopOpenerStartsXdgOpenWithTheAddressAsItsOnlyArgument()
    {
        const string url = "https://example.com/a;b?x=$(reboot)&y=`id` | cat";
        var info = new ProcessUrlOpener().CreateStartInfo(url);
        Assert.Equal("xdg-open", info.FileName);
        Assert.False(info.UseShellExecute);
        Assert.Equal([url], info.ArgumentList);
        Assert.Equal("", info.Arguments);
    }

    [Fact]
    public void AMissingOpenerProgramIsALogLineNotACrash()
    {
        var missing = new ProcessUrlOpener("/nonexistent/bladeholm-no-such-opener");
        Assert.False(missing.Open("https://example.com/"));
        Assert.True(Log.Contains("could not be started", LogLevel.Warning));
    }
}
