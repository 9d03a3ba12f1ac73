using System.Text;
using Bladeholm.Engine.Rendering;

namespace Bladeholm.Engine.Platform;

/// <summary>How far a web request may go before it is given up.</summary>
public sealed record WebLimits
{
    /// <summary>Time to open the connection to the server.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Longest stretch without a byte from the server (waiting for the answer or inside the body).</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>Longest a whole request may take, redirects included, however steadily bytes trickle in.</summary>
    public TimeSpan TotalTimeout { get; init; } = TimeSpan.FromSeconds(120);

    /// <summary>Largest answer body accepted.</summary>
    public long MaxBytes { get; init; } = 8L * 1024 * 1024;

    /// <summary>Redirects followed before the request is given up.</summary>
    public int MaxRedirects { get; init; } = 5;

    /// <summary>Largest image accepted, in pixels; checked from the file's header before decoding.</summary>
    public long MaxPixels { get; init; } = 4096L * 4096;

    public static WebLimits Default { get; } = new();
}

public enum WebErrorKind
{
    None = 0,

    /// <summary>No answer: offline, refused address, connection failure, a limit reached.</summary>
    Network = 1,

    /// <summary>The server answered with a status outside 200-299.</summary>
    Http = 2,

    /// <summary>An image came but could not be decoded.</summary>
    Decode = 3,
}

/// <summary>
/// One web request in flight. Wait for it in a timed sequence with <c>yield return result.Task</c> (or
/// <c>Wait.ForTask(result.Task)</c>); once <see cref="IsDone"/>, either <see cref="Succeeded"/> holds and
/// <see cref="Text"/>, <see cref="Bytes"/> or <see cref="Texture"/> carry the answer, or <see cref="Error"/>
/// says what went wrong. A request never throws.
/// </summary>
public sealed class WebResult
{
    internal WebResult(string url)
    {
        Url = url;
        FinalUrl = url;
    }

    public string Url { get; }

    /// <summary>Completes (never faults) when the request has finished either way.</summary>
    public Task Task { get; internal set; } = Task.CompletedTask;

    public bool IsDone => Task.IsCompleted;

    public bool Succeeded => IsDone && ErrorKind == WebErrorKind.None;

    public WebErrorKind ErrorKind { get; private set; }

    public bool IsNetworkError => IsDone && ErrorKind == WebErrorKind.Network;

    public bool IsHttpError => IsDone && ErrorKind == WebErrorKind.Http;

    /// <summary>What went wrong, or null.</summary>
    public string? Error { get; private set; }

    /// <summary>The server's status code, 0 when no answer came.</summary>
    public int StatusCode { get; internal set; }

    /// <summary>Where the answer came from after redirects.</summary>
    public string FinalUrl { get; internal set; }

    /// <summary>The body as text (text requests).</summary>
    public string? Text { get; internal set; }

    /// <summary>The body as it came (both kinds; also kept for HTTP errors).</summary>
    public byte[]? Bytes { get; internal set; }

    /// <summary>The decoded image (image requests).</summary>
    public Texture? Texture { get; internal set; }

    internal void Fail(WebErrorKind kind, string error)
    {
        ErrorKind = kind;
        Error = error;
        Log.Warning($"Web request failed: {UrlPolicy.Printable(Url)}: {error}");
    }
}

/// <summary>HTTP GET of a text or an image, with limits, through <see cref="Platform.WebClient"/>.</summary>
public static class WebRequest
{
    public static WebResult GetText(string? url, WebLimits? limits = null) => Start(url, limits, image: false);

    /// <summary>Gets an image and decodes it (PNG, JPEG where the host's decoder reads it) into a texture.</summary>
    public static WebResult GetImage(string? url, WebLimits? limits = null) => Start(url, limits, image: true);

    private static WebResult Start(string? url, WebLimits? limits, bool image)
    {
        var result = new WebResult(url ?? "");
        if (Platform.Offline)
        {
            result.Fail(WebErrorKind.Network, "offline");
            return result;
        }

        if (!UrlPolicy.IsWebUrl(url, out var uri, out var reason))
        {
            result.Fail(WebErrorKind.Network, $"address refused ({reason})");
            return result;
        }

        // Read the services here, on the caller's thread, so a test swapping them later does not race.
        var client = Platform.WebClient;
        var decoder = Platform.ImageDecoder;
        var lim = limits ?? WebLimits.Default;
        result.Task = Task.Run(() => RunGuardedAsync(result, client, decoder, uri, lim, image));
        return result;
    }

    // Whatever happens inside, the task completes normally: a sequence waiting on it must never see a fault.
    private static async Task RunGuardedAsync(WebResult result, IWebClient client, IImageDecoder decoder, Uri uri, WebLimits limits, bool image)
    {
        try
        {
            await RunAsync(result, client, decoder, uri, limits, image).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            if (result.ErrorKind == WebErrorKind.None)
            {
                result.Texture = null;
                result.Text = null;
                result.Fail(WebErrorKind.Network, $"request failed ({e.GetType().Name}: {e.Message})");
            }
        }
    }

    private static async Task RunAsync(WebResult result, IWebClient client, IImageDecoder decoder, Uri uri, WebLimits limits, bool image)
    {
        WebAnswer answer;
        try
        {
            answer = await client.GetAsync(uri, limits, CancellationToken.None).ConfigureAwait(false);
        }
        catch (WebRequestException e)
        {
            result.Fail(WebErrorKind.Network, e.Message);
            return;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            result.Fail(WebErrorKind.Network, $"request failed ({e.GetType().Name}: {e.Message})");
            return;
        }

        result.StatusCode = answer.StatusCode;
        result.FinalUrl = answer.FinalUrl.OriginalString;
        result.Bytes = answer.Body;
        if (answer.StatusCode is < 200 or > 299)
        {
            result.Fail(WebErrorKind.Http, $"HTTP {answer.StatusCode} {answer.ReasonPhrase}".TrimEnd());
            return;
        }

        if (!image)
        {
            result.Text = DecodeText(answer.Body, answer.CharSet);
            return;
        }

        // A small file can declare a huge picture; refuse it before the decoder allocates for it.
        if (DeclaredSize(answer.Body) is var (width, height) && (long)width * height > limits.MaxPixels)
        {
            result.Fail(WebErrorKind.Decode, $"image of {width}x{height} is larger than {limits.MaxPixels} pixels");
            return;
        }

        Texture? texture;
        string error;
        try
        {
            texture = decoder.Decode(answer.Body, out error);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            texture = null;
            error = $"image could not be decoded ({e.Message})";
        }

        if (texture == null)
        {
            result.Fail(WebErrorKind.Decode, error);
            return;
        }

        if ((long)texture.Width * texture.Height > limits.MaxPixels)
        {
            result.Fail(WebErrorKind.Decode, $"image of {texture.Width}x{texture.Height} is larger than {limits.MaxPixels} pixels");
            return;
        }

        result.Texture = texture;
    }

    /// <summary>The size a PNG or JPEG file's header gives, whatever else is wrong with the file; null for other files.</summary>
    private static (int Width, int Height)? DeclaredSize(byte[] b)
    {
        int width, height;
        if (b.Length >= 8 && b[0] == 0x89 && b[1] == (byte)'P' && b[2] == (byte)'N' && b[3] == (byte)'G')
        {
            ImageLayout.CheckPng(b, out width, out height);
        }
        else if (b.Length >= 2 && b[0] == 0xFF && b[1] == 0xD8)
        {
            ImageLayout.CheckJpeg(b, out width, out height);
        }
        else
        {
            return null;
        }

        return width > 0 && height > 0 ? (width, height) : null;
    }

    private static string DecodeText(byte[] body, string? charset)
    {
        var encoding = Encoding.UTF8;
        if (!string.IsNullOrWhiteSpace(charset))
        {
            try
            {
                encoding = Encoding.GetEncoding(charset.Trim('"', ' '));
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException)
            {
                // An unknown or unsupported character set (utf-7 is refused by .NET): UTF-8 is the best guess for a JSON answer.
                Log.Info($"Web answer in character set {UrlPolicy.Printable(charset)} read as UTF-8");
            }
        }

        var text = encoding.GetString(body);
        return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
    }
}
