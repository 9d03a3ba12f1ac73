using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Bladeholm.PromoServer;

/// <summary>Answers that go wrong on purpose, under "/trouble/...": what a broken or hostile server does.</summary>
internal static class TroubleRoutes
{
    /// <summary>Two gigabytes: far beyond any cap the game sets.</summary>
    public const long HugeBytes = 2L * 1024 * 1024 * 1024;

    private static readonly byte[] ListChunk = Encoding.ASCII.GetBytes(
        string.Concat(Enumerable.Repeat("{\"id\":1,\"bundle_id\":\"com.flood.game\",\"active\":true,\"image_link\":\"http://127.0.0.1:9/x.png\"},", 512)));

    public static void Map(WebApplication app)
    {
        // Any status, for example /trouble/status/500.
        app.MapGet("/trouble/status/{code:int}", (int code) =>
            Results.Text("trouble", "text/plain", Encoding.UTF8, code is >= 200 and <= 599 ? code : 500));

        // Headers never come.
        app.MapGet("/trouble/silent", async (HttpContext c) => await Task.Delay(Timeout.Infinite, c.RequestAborted));

        // A few bytes a second, for ever.
        app.MapGet("/trouble/trickle", async (HttpContext c) =>
        {
            c.Response.ContentType = "application/json";
            await c.Response.WriteAsync("[", c.RequestAborted);
            while (!c.RequestAborted.IsCancellationRequested)
            {
                await c.Response.WriteAsync(" ", c.RequestAborted);
                await c.Response.Body.FlushAsync(c.RequestAborted);
                await Task.Delay(200, c.RequestAborted);
            }
        });

        // Says 40 kB are coming, sends a piece of a list and breaks the connection.
        app.MapGet("/trouble/lying-length", async (HttpContext c) =>
        {
            c.Response.ContentType = "application/json";
            c.Response.ContentLength = 40 * 1024;
            await c.Response.Body.WriteAsync(ListChunk.AsMemory(0, 200), c.RequestAborted);
            await c.Response.Body.FlushAsync(c.RequestAborted);
            c.Abort();
        });

        // An endless-looking list of two gigabytes, streamed without a length.
        app.MapGet("/trouble/huge", async (HttpContext c) =>
        {
            c.Response.ContentType = "application/json";
            await c.Response.WriteAsync("[", c.RequestAborted);
            for (long sent = 1; sent < HugeBytes && !c.RequestAborted.IsCancellationRequested; sent += ListChunk.Length)
            {
                await c.Response.Body.WriteAsync(ListChunk, c.RequestAborted);
            }
        });

        // Declares two gigabytes up front.
        app.MapGet("/trouble/huge-declared", async (HttpContext c) =>
        {
            c.Response.ContentLength = HugeBytes;
            c.Response.ContentType = "application/json";
            for (long sent = 0; sent < HugeBytes && !c.RequestAborted.IsCancellationRequested; sent += ListChunk.Length)
            {
                await c.Response.Body.WriteAsync(ListChunk, c.RequestAborted);
            }
        });

        app.MapGet("/trouble/redirect-loop", () => Results.Redirect("/trouble/redirect-loop"));
        app.MapGet("/trouble/empty", () => Results.Text("", "application/json"));
        app.MapGet("/trouble/garbage", () => Results.Text("\u0001\u0002}}{{not json at all}]", "application/json"));
        app.MapGet("/trouble/html", () => Results.Text("<!doctype html><html><head><style>body{color:red}</style></head><body>Oops</body></html>", "text/html"));
        app.MapGet("/trouble/cut", () => Results.Text("[{\"id\":1,\"bundle_id\":\"com.other.first\",\"active\":true,\"image_link\":\"http://127.0.0.1:9/a.png\"},{\"id\":2,\"bundle_", "application/json"));
    }
}
