using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Bladeholm.Engine.Tests.PlatformServices;

/// <summary>
/// A tiny HTTP server on 127.0.0.1 for one test. Each path has a handler that writes the raw answer,
/// so a test can stall, send too much or loop redirects exactly as it likes.
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Dictionary<string, Func<NetworkStream, CancellationToken, Task>> routes = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource stop = new();
    private readonly List<string> requests = new();
    private readonly Task loop;

    public LoopbackServer()
    {
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        loop = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    public IReadOnlyList<string> Requests
    {
        get
        {
            lock (requests)
            {
                return requests.ToArray();
            }
        }
    }

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public void On(string path, Func<NetworkStream, CancellationToken, Task> handler)
    {
        lock (routes)
        {
            routes[path] = handler;
        }
    }

    public void OnText(string path, string body, int status = 200, string type = "application/json; charset=utf-8") =>
        On(path, (s, ct) => Respond(s, status, type, Encoding.UTF8.GetBytes(body), ct));

    public void OnBytes(string path, byte[] body, string type = "image/png") =>
        On(path, (s, ct) => Respond(s, 200, type, body, ct));

    public void OnRedirect(string path, string location) =>
        On(path, (s, ct) => Write(s, $"HTTP/1.1 302 Found\r\nLocation: {location}\r\nContent-Length: 0\r\n\r\n", ct));

    public static async Task Respond(NetworkStream s, int status, string type, byte[] body, CancellationToken ct)
    {
        await Write(s, $"HTTP/1.1 {status} {(status == 200 ? "OK" : "Nope")}\r\nContent-Type: {type}\r\nContent-Length: {body.Length}\r\n\r\n", ct);
        await s.WriteAsync(body, ct);
    }

    public static Task Write(NetworkStream s, string text, CancellationToken ct) => s.WriteAsync(Encoding.ASCII.GetBytes(text), ct).AsTask();

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        try
        {
            loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }

        stop.Dispose();
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                // One request per connection: read the head, answer, close.
                var head = await ReadHead(stream, stop.Token);
                var path = head.Split(' ', 3) is { Length: >= 2 } parts ? parts[1] : "/";
                lock (requests)
                {
                    requests.Add(path);
                }

                Func<NetworkStream, CancellationToken, Task>? handler;
                lock (routes)
                {
                    routes.TryGetValue(path, out handler);
                }

                if (handler == null)
                {
                    await Respond(stream, 404, "text/plain", Encoding.ASCII.GetBytes("none"), stop.Token);
                }
                else
                {
                    await handler(stream, stop.Token);
                }
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The client gave up, as the limits tests want it to.
            }
        }
    }

    private static async Task<string> ReadHead(NetworkStream stream, CancellationToken ct)
    {
        var sb = new StringBuilder();
        var one = new byte[1];
        while (!sb.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await stream.ReadAsync(one, ct) == 0)
            {
                break;
            }

            sb.Append((char)one[0]);
        }

        return sb.ToString();
    }
}
