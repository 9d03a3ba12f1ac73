using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Logging;

namespace Bladeholm.PromoServer;

/// <summary>How the server is started.</summary>
public sealed record PromoServerOptions
{
    /// <summary>The folder with "games.json" and an "icons" folder.</summary>
    public string Folder { get; init; } = "sample";

    /// <summary>Address to listen on; loopback unless a tester asks otherwise.</summary>
    public IPAddress Host { get; init; } = IPAddress.Loopback;

    /// <summary>Port to listen on; 0 picks a free one.</summary>
    public int Port { get; init; } = 8080;

    /// <summary>Also serve the misbehaving answers under "/trouble/...".</summary>
    public bool Trouble { get; init; }

    public LogLevel LogLevel { get; init; } = LogLevel.Information;
}

/// <summary>
/// The cross-promotion server: "GET /games.json" gives the list, "GET /icons/NAME" an icon, both from the
/// folder. With <see cref="PromoServerOptions.Trouble"/> it also answers badly on purpose, so testers can
/// point the game at a server that fails, stalls, lies or floods.
/// </summary>
public sealed class PromoServerHost : IAsyncDisposable
{
    public const string ListPath = "/games.json";

    private readonly WebApplication _app;
    private readonly ConcurrentDictionary<string, int> _hits = new(StringComparer.Ordinal);

    private PromoServerHost(WebApplication app, Uri baseAddress)
    {
        _app = app;
        BaseAddress = baseAddress;
    }

    /// <summary>Where the server listens, for example "http://127.0.0.1:8080/".</summary>
    public Uri BaseAddress { get; }

    public string ListUrl => new Uri(BaseAddress, ListPath.TrimStart('/')).AbsoluteUri;

    public string Url(string path) => new Uri(BaseAddress, path.TrimStart('/')).AbsoluteUri;

    /// <summary>How many requests reached <paramref name="path"/> so far.</summary>
    public int Hits(string path) => _hits.GetValueOrDefault(path);

    public static async Task<PromoServerHost> StartAsync(PromoServerOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        builder.Logging.SetMinimumLevel(options.LogLevel);
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.WebHost.UseKestrel(k =>
        {
            k.Listen(options.Host, options.Port);
            k.AddServerHeader = false;
            k.Limits.MaxConcurrentConnections = 200;
            k.Limits.MaxRequestBodySize = 0;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
        });

        var app = builder.Build();
        var log = app.Logger;
        var catalog = new PromoCatalog(options.Folder, m => log.LogWarning("{Message}", m));
        PromoServerHost? host = null;

        app.Use(async (context, next) =>
        {
            host?._hits.AddOrUpdate(context.Request.Path.Value ?? "/", 1, (_, n) => n + 1);
            await next(context);
        });

        app.MapGet("/", () => Results.Text($"Cross-promotion server. List: {ListPath}; icons: /icons/NAME; folder: {catalog.Folder}\n"));
        app.MapGet(ListPath, (HttpContext context) =>
        {
            var request = context.Request;
            var baseAddress = new Uri($"{request.Scheme}://{request.Host}/");
            var body = catalog.RenderList(baseAddress, out var error);
            if (body == null)
            {
                log.LogError("List not served: {Error}", error);
                return Results.Problem("the list could not be read", statusCode: 500);
            }

            return Results.Text(body, "application/json", Encoding.UTF8);
        });
        app.MapGet("/icons/{name}", (string name) =>
            catalog.IconPath(name) is { } path ? Results.File(path, PromoCatalog.ContentTypeOf(path)) : Results.NotFound());

        if (options.Trouble)
        {
            TroubleRoutes.Map(app);
        }

        await app.StartAsync(cancellationToken);
        var address = app.Urls.First();
        var uri = new Uri(address.EndsWith('/') ? address : address + "/");
        host = new PromoServerHost(app, uri);
        return host;
    }

    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync(TimeSpan.FromSeconds(2));
        await _app.DisposeAsync();
    }
}
