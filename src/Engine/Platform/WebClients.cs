/*
 * Carries out HTTP GETs over HttpClient within time, size and redirect limits, and offers an
 * in-memory client with canned answers for tests. HttpWebClient.GetAsync loops once per hop: it
 * sends, then either follows a redirect or reads the body and returns. Two linked cancellation
 * sources keep time: one spans the whole call, the other is made anew per hop and re-armed when a
 * connection opens and before a body read. The limits and the hop's watchdog reach the connect
 * callback through the request's options. Timeouts, transport errors and refused redirects surface
 * as WebRequestException, while the caller's own cancellation stays an OperationCanceledException.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;

namespace Bladeholm.Engine.Platform;

/// <summary>A server's answer as a web client hands it back.</summary>
public sealed record WebAnswer(int StatusCode, string? ReasonPhrase, byte[] Body, string? CharSet, Uri FinalUrl);

/// <summary>A request that got no usable answer; the message is the error text shown in the log.</summary>
public sealed class WebRequestException : Exception
{
    public WebRequestException(string message)
        : base(message)
    {
    }

    public WebRequestException(string message, Exception inner)
        : base(message, inner)
    {
    }

    public WebRequestException()
    {
    }
}

/// <summary>Carries out one GET within its limits. Called on a worker thread.</summary>
public interface IWebClient
{
    /// <summary>The answer (any status), or a <see cref="WebRequestException"/> when none came within the limits.</summary>
    Task<WebAnswer> GetAsync(Uri url, WebLimits limits, CancellationToken cancellationToken);
}

/// <summary>
/// The real client, over HttpClient. Redirects are followed here, not by the handler, so that the count
/// is capped and each target is checked to be http or https.
/// </summary>
public sealed class HttpWebClient : IWebClient
{
    private static readonly HttpRequestOptionsKey<WebLimits> LimitsKey = new("Bladeholm.Limits");
    private static readonly HttpRequestOptionsKey<CancellationTokenSource> WatchdogKey = new("Bladeholm.Watchdog");
    /// <summary>
    /// Built on first use of Shared; Lazy's default mode runs the constructor on one thread, so
    /// callers share a single connection pool.
    /// </summary>
    private static readonly Lazy<HttpWebClient> SharedClient = new(() => new HttpWebClient());

    private readonly HttpClient _http;

    public HttpWebClient()
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.None,
            UseCookies = false,
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
            ConnectCallback = ConnectAsync,
        };
        // HttpClient's default timeout of 100 s would cut off requests that longer limits allow,
        // so timing is left to the token sources in GetAsync.
        _http = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public static HttpWebClient Shared => SharedClient.Value;

    public async Task<WebAnswer> GetAsync(Uri url, WebLimits limits, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(limits);
        // Made outside the loop, so the redirects of one call share a single time budget.
        using var total = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        total.CancelAfter(limits.TotalTimeout);
        var current = url;
        // No end condition: the loop leaves by return or exception, and the counter holds the
        // redirects followed so far.
        for (var redirects = 0; ; redirects++)
        {
            // Linked to the total clock, so the caller's cancellation, the total limit and the
            // idle limit all arrive through this one token. With the default limits its first
            // allowance is 10 + 15 = 25 s.
            using var watchdog = CancellationTokenSource.CreateLinkedTokenSource(total.Token);
            using var request = new HttpRequestMessage(HttpMethod.Get, current);
            request.Options.Set(LimitsKey, limits);
            request.Options.Set(WatchdogKey, watchdog);

            // Time to connect plus time to answer; once a new connection is made this shrinks to the idle
            // limit alone. A reused connection keeps the longer allowance.
            watchdog.CancelAfter(limits.ConnectTimeout + limits.IdleTimeout);

            HttpResponseMessage response;
            try
            {
                // Returns once the headers are in instead of buffering the body, which lets
                // ReadBodyAsync stop at the size limit.
                response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, watchdog.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException e) when (!cancellationToken.IsCancellationRequested)
            {
                // The filter above lets the caller's own cancellation pass, so what arrives here
                // is reported as a limit that ran out.
                throw TimedOut(total, limits, e, "no answer");
            }
            catch (HttpRequestException e)
            {
                throw new WebRequestException(Describe(e), e);
            }

            using (response)
            {
                // A redirect status without a Location header falls through and is returned as an
                // ordinary answer.
                if (IsRedirect(response.StatusCode) && response.Headers.Location is { } location)
                {
                    // With a limit of 5, the counter goes from 0 to 5: five redirects are followed
                    // and the sixth throws. A limit of 0 refuses the first.
                    if (redirects >= limits.MaxRedirects)
                    {
                        throw new WebRequestException($"more than {limits.MaxRedirects} redirects");
                    }

                    // A relative target is resolved against the hop that sent it, not the address
                    // first asked for: "c" received from /a/b becomes /a/c.
                    var next = location.IsAbsoluteUri ? location : new Uri(current, location);
                    if (!UrlPolicy.IsWebUrl(next.OriginalString, out next, out var reason) || !UrlPolicy.IsSafeRedirect(current, next, out reason))
                    {
                        throw new WebRequestException($"redirect refused ({reason})");
                    }

                    current = next;
                    continue;
                }

                // Refuses early when the server declares its length. A missing length passes here,
                // and ReadBodyAsync counts the bytes as they come.
                if (response.Content.Headers.ContentLength is { } length && length > limits.MaxBytes)
                {
                    throw new WebRequestException($"answer larger than {limits.MaxBytes} bytes");
                }

                var body = await ReadBodyAsync(response.Content, limits, watchdog, total, cancellationToken).ConfigureAwait(false);
                return new WebAnswer((int)response.StatusCode, response.ReasonPhrase, body, CharSetOf(response.Content.Headers.ContentType), current);
            }
        }
    }

    private static async Task<byte[]> ReadBodyAsync(HttpContent content, WebLimits limits, CancellationTokenSource watchdog, CancellationTokenSource total, CancellationToken outer)
    {
        try
        {
            var stream = await content.ReadAsStreamAsync(watchdog.Token).ConfigureAwait(false);
            await using (stream.ConfigureAwait(false))
            {
                using var body = new MemoryStream();
                var buffer = new byte[16 * 1024];
                while (true)
                {
                    // Re-armed before a read, so the limit applies to the gap between chunks. At
                    // 15 s, a server sending something every 10 s does not trip it; the total
                    // limit ends such a body.
                    watchdog.CancelAfter(limits.IdleTimeout);
                    var n = await stream.ReadAsync(buffer, watchdog.Token).ConfigureAwait(false);
                    if (n == 0)
                    {
                        return body.ToArray();
                    }

                    // Checked before the chunk is stored, so the buffered body stays within the
                    // limit; exactly MaxBytes is still accepted.
                    if (body.Length + n > limits.MaxBytes)
                    {
                        throw new WebRequestException($"answer larger than {limits.MaxBytes} bytes");
                    }

                    body.Write(buffer, 0, n);
                }
            }
        }
        catch (OperationCanceledException e) when (!outer.IsCancellationRequested)
        {
            throw TimedOut(total, limits, e, "no data");
        }
        catch (HttpRequestException e)
        {
            throw new WebRequestException(Describe(e), e);
        }
        catch (IOException e)
        {
            throw new WebRequestException($"connection broken ({e.Message})", e);
        }
    }

    /// <summary>
    /// The total clock is tested first because its firing also cancels the linked watchdog; the
    /// watchdog's state alone could not tell the two apart.
    /// </summary>
    private static WebRequestException TimedOut(CancellationTokenSource total, WebLimits limits, Exception e, string what) =>
        total.IsCancellationRequested
            ? new WebRequestException($"not finished within {limits.TotalTimeout.TotalSeconds:0.###} s", e)
            : new WebRequestException($"{what} for {limits.IdleTimeout.TotalSeconds:0.###} s", e);

    private static bool IsRedirect(HttpStatusCode code) => code is HttpStatusCode.MovedPermanently or HttpStatusCode.Found
        or HttpStatusCode.SeeOther or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    private static string? CharSetOf(MediaTypeHeaderValue? type) => type?.CharSet;

    private static string Describe(HttpRequestException e)
    {
        // The handler wraps what ConnectAsync throws in an HttpRequestException, so the chain is
        // walked from the outside in to recover the more precise text.
        for (Exception? inner = e; inner != null; inner = inner.InnerException)
        {
            switch (inner)
            {
                case WebRequestException w:
                    return w.Message;
                case SocketException s:
                    return $"could not connect ({s.SocketErrorCode})";
            }
        }

        return $"request failed ({e.Message})";
    }

    /// <summary>Opens the connection with the request's own connect timeout, then starts its idle clock.</summary>
    private static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken cancellationToken)
    {
        // The pool opens connections on behalf of a request but may hand them to another, so these
        // options belong to the request that prompted the opening.
        var options = context.InitialRequestMessage.Options;
        var limits = options.TryGetValue(LimitsKey, out var l) ? l : WebLimits.Default;
        options.TryGetValue(WatchdogKey, out var watchdog);
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        // This clock covers the name lookup as well as the TCP connect, since the endpoint is
        // still a host name.
        cts.CancelAfter(limits.ConnectTimeout);
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, cts.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            // Until the NetworkStream takes ownership the socket belongs to this method, so both
            // failure paths must dispose it.
            socket.Dispose();
            throw new WebRequestException($"could not connect within {limits.ConnectTimeout.TotalSeconds:0.###} s");
        }
        catch
        {
            socket.Dispose();
            throw;
        }

        try
        {
            // Replaces what is left of the connect-plus-idle allowance with a fresh idle limit
            // counted from now.
            watchdog?.CancelAfter(limits.IdleTimeout);
        }
        catch (ObjectDisposedException)
        {
            // The request that asked for this connection is over; another one will use it.
        }

        return new NetworkStream(socket, ownsSocket: true);
    }
}

/// <summary>Test double: canned answers by address, no sockets.</summary>
public sealed class FakeWebClient : IWebClient
{
    /// <summary>
    /// Guards the answers, the request list and the current hold, as requests may come from worker
    /// threads while a test reads or changes them.
    /// </summary>
    private readonly object _gate = new();
    private readonly Dictionary<string, Func<WebAnswer>> _answers = new(StringComparer.Ordinal);
    private readonly List<string> _requests = new();
    /// <summary>
    /// Starts out completed, so requests are answered without waiting until Hold is called.
    /// </summary>
    private TaskCompletionSource _hold = CompletedHold();

    /// <summary>Addresses asked for, in order.</summary>
    public IReadOnlyList<string> Requests
    {
        get
        {
            lock (_gate)
            {
                return _requests.ToArray();
            }
        }
    }

    public void Add(string url, string text, int status = 200) => Add(url, System.Text.Encoding.UTF8.GetBytes(text), status);

    public void Add(string url, byte[] body, int status = 200)
    {
        var uri = new Uri(url);
        lock (_gate)
        {
            _answers[uri.AbsoluteUri] = () => new WebAnswer(status, status == 200 ? "OK" : null, body, "utf-8", uri);
        }
    }

    /// <summary>Requests to <paramref name="url"/> get no answer, with this error text.</summary>
    public void AddFailure(string url, string error)
    {
        lock (_gate)
        {
            _answers[new Uri(url).AbsoluteUri] = () => throw new WebRequestException(error);
        }
    }

    /// <summary>Answers wait until <see cref="Release"/>, so a test can look at a request in flight.</summary>
    public void Hold()
    {
        lock (_gate)
        {
            // A second Hold before Release keeps the same source, so requests already waiting are
            // freed by the same Release.
            if (_hold.Task.IsCompleted)
            {
                // Without this option, waiting requests could resume inside Release while it holds
                // the lock.
                _hold = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            }
        }
    }

    public void Release()
    {
        lock (_gate)
        {
            _hold.TrySetResult();
        }
    }

    public async Task<WebAnswer> GetAsync(Uri url, WebLimits limits, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(url);
        Func<WebAnswer>? answer;
        Task hold;
        lock (_gate)
        {
            _requests.Add(url.OriginalString);
            _answers.TryGetValue(url.AbsoluteUri, out answer);
            // Answer and hold are picked together under the lock, so a later Add or Hold does not
            // affect a request already in flight.
            hold = _hold.Task;
        }

        // Waits outside the lock, otherwise Release could not enter to end the wait. Cancellation
        // ends it too; the limits are not applied here.
        await hold.WaitAsync(cancellationToken).ConfigureAwait(false);
        // An address with no entry gets an empty 404, while one set by AddFailure throws at this
        // point.
        return answer != null ? answer() : new WebAnswer(404, "Not Found", [], null, url);
    }

    private static TaskCompletionSource CompletedHold()
    {
        var t = new TaskCompletionSource();
        t.SetResult();
        return t;
    }
}
