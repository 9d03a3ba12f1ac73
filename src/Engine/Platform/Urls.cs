using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Bladeholm.Engine.Platform;

/// <summary>Shows a checked http or https address to the player (the system browser on the desktop).</summary>
public interface IUrlOpener
{
    /// <summary>Opens <paramref name="url"/>, which has passed <see cref="UrlPolicy"/>. Returns whether it was handed on.</summary>
    bool Open(string url);
}

/// <summary>Opens links with xdg-open, the address being its only argument: no shell ever sees it.</summary>
public sealed class ProcessUrlOpener : IUrlOpener
{
    public ProcessUrlOpener(string program = "xdg-open")
    {
        Program = program;
    }

    public string Program { get; }

    public ProcessStartInfo CreateStartInfo(string url) => new(Program)
    {
        ArgumentList = { url },
        UseShellExecute = false,
    };

    public bool Open(string url)
    {
        try
        {
            var process = Process.Start(CreateStartInfo(url));
            if (process == null)
            {
                Log.Warning($"Link not opened: {Program} did not start");
                return false;
            }

            // Dispose once it has exited, so the child is reaped without the game waiting for it.
            process.EnableRaisingEvents = true;
            process.Exited += (_, _) => process.Dispose();
            Log.Info($"Link opened: {url}");
            return true;
        }
        catch (Win32Exception e)
        {
            Log.Warning($"Link not opened: {Program} could not be started ({e.Message})");
            return false;
        }
        catch (InvalidOperationException e)
        {
            Log.Warning($"Link not opened: {e.Message}");
            return false;
        }
    }
}

/// <summary>Test double and headless default: remembers the links instead of opening them.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    private readonly List<string> _opened = new();

    /// <summary>Links passed on, in order, exactly as they would reach the browser.</summary>
    public IReadOnlyList<string> Opened => _opened;

    public bool Open(string url)
    {
        _opened.Add(url);
        Log.Info($"Link opened: {url}");
        return true;
    }

    public void Clear() => _opened.Clear();
}

/// <summary>
/// Which links the game may open: absolute http and https addresses with a host and no user part, and the
/// store's "market://details?id=PACKAGE" links, which become the store's web page.
/// </summary>
public static partial class UrlPolicy
{
    /// <summary>Store package ids: dot-separated names, each starting with a letter.</summary>
    [GeneratedRegex(@"^[A-Za-z][A-Za-z0-9_]*(\.[A-Za-z][A-Za-z0-9_]*)+$", RegexOptions.CultureInvariant)]
    private static partial Regex PackageIdPattern();

    /// <summary>Longest address opened or requested; real links are a few hundred characters at most.</summary>
    public const int MaxUrlLength = 2048;

    public static bool IsPackageId(string? id) => id != null && id.Length <= 255 && PackageIdPattern().IsMatch(id);

    /// <summary>
    /// Checks <paramref name="url"/> and gives the address to open: the url itself for http and https,
    /// the store's web page for "market:" links. On refusal <paramref name="reason"/> says why.
    /// </summary>
    public static bool TryResolve(string? url, PlatformSettings settings, out string target, out string reason)
    {
        ArgumentNullException.ThrowIfNull(settings);
        target = "";
        if (!TryParse(url, out var uri, out reason))
        {
            return false;
        }

        if (uri.Scheme is "http" or "https")
        {
            if (!CheckWeb(uri, out reason))
            {
                return false;
            }

            target = url!;
            return true;
        }

        if (uri.Scheme != "market")
        {
            reason = $"scheme '{uri.Scheme}' is not allowed";
            return false;
        }

        if (!TryMarketId(uri, out var id, out reason))
        {
            return false;
        }

        string page;
        try
        {
            page = string.Format(CultureInfo.InvariantCulture, settings.StoreWebUrl, id);
        }
        catch (FormatException)
        {
            reason = "the store web address setting is not a valid pattern";
            return false;
        }

        // The setting is outside the game's hands too: the page must pass the same checks.
        if (!TryParse(page, out var pageUri, out reason) || pageUri.Scheme is not ("http" or "https") || !CheckWeb(pageUri, out reason))
        {
            reason = $"store web address is not an http(s) address: {reason}";
            return false;
        }

        target = page;
        return true;
    }

    /// <summary>True for absolute http and https addresses that the web requests accept.</summary>
    public static bool IsWebUrl(string? url, out Uri uri, out string reason)
    {
        if (!TryParse(url, out uri, out reason))
        {
            return false;
        }

        if (uri.Scheme is not ("http" or "https"))
        {
            reason = $"scheme '{uri.Scheme}' is not allowed";
            return false;
        }

        return CheckWeb(uri, out reason);
    }

    /// <summary>False when following <paramref name="from"/> to <paramref name="to"/> would drop from https to plain http.</summary>
    public static bool IsSafeRedirect(Uri from, Uri to, out string reason)
    {
        ArgumentNullException.ThrowIfNull(from);
        ArgumentNullException.ThrowIfNull(to);
        if (from.Scheme == Uri.UriSchemeHttps && to.Scheme != Uri.UriSchemeHttps)
        {
            reason = "from https down to http";
            return false;
        }

        reason = "";
        return true;
    }

    /// <summary>The url as one safe log line: control characters shown as escapes, long ones cut.</summary>
    public static string Printable(string? url)
    {
        if (url == null)
        {
            return "(none)";
        }

        var sb = new StringBuilder(Math.Min(url.Length, 200) + 2);
        sb.Append('"');
        foreach (var c in url.Length > 200 ? url[..200] : url)
        {
            if (char.IsControl(c) || IsInvisible(c))
            {
                sb.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");
            }
            else
            {
                sb.Append(c);
            }
        }

        sb.Append('"');
        if (url.Length > 200)
        {
            sb.Append("...");
        }

        return sb.ToString();
    }

    private static bool IsInvisible(char c) => CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.Format;

    private static bool TryParse(string? url, out Uri uri, out string reason)
    {
        uri = null!;
        if (string.IsNullOrEmpty(url))
        {
            reason = "empty";
            return false;
        }

        if (url.Length > MaxUrlLength)
        {
            reason = string.Create(CultureInfo.InvariantCulture, $"longer than {MaxUrlLength} characters");
            return false;
        }

        foreach (var c in url)
        {
            if (char.IsControl(c) || char.IsWhiteSpace(c))
            {
                reason = "control or space characters";
                return false;
            }

            // Direction overrides and zero-width marks make an address read differently from where it goes.
            if (IsInvisible(c))
            {
                reason = "invisible formatting characters";
                return false;
            }

            if (c == '\\')
            {
                reason = "backslash";
                return false;
            }
        }

        // On Linux a bare "/path" parses as a file address; requiring "scheme:" up front keeps
        // relative addresses out whatever the parser makes of them.
        var colon = url.IndexOf(':', StringComparison.Ordinal);
        if (colon <= 0 || !char.IsAsciiLetter(url[0]))
        {
            reason = "not an absolute address";
            return false;
        }

        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed))
        {
            reason = "not an absolute address";
            return false;
        }

        if (!string.Equals(parsed.Scheme, url[..colon], StringComparison.OrdinalIgnoreCase))
        {
            reason = "not an absolute address";
            return false;
        }

        uri = parsed;
        reason = "";
        return true;
    }

    private static bool CheckWeb(Uri uri, out string reason)
    {
        if (!string.IsNullOrEmpty(uri.UserInfo) || uri.OriginalString.AsSpan(0, Math.Min(uri.OriginalString.Length, AuthorityEnd(uri.OriginalString))).Contains('@'))
        {
            reason = "user part in address";
            return false;
        }

        if (string.IsNullOrEmpty(uri.Host))
        {
            reason = "no host";
            return false;
        }

        if (!uri.OriginalString.AsSpan(uri.Scheme.Length).StartsWith("://", StringComparison.Ordinal))
        {
            reason = "not an absolute address";
            return false;
        }

        reason = "";
        return true;
    }

    /// <summary>Where the authority of "scheme://authority/..." ends.</summary>
    private static int AuthorityEnd(string url)
    {
        var start = url.IndexOf("://", StringComparison.Ordinal);
        if (start < 0)
        {
            return 0;
        }

        start += 3;
        var end = url.IndexOfAny(['/', '?', '#'], start);
        return end < 0 ? url.Length : end;
    }

    private static bool TryMarketId(Uri uri, out string id, out string reason)
    {
        id = "";
        if (!uri.OriginalString.AsSpan(uri.Scheme.Length).StartsWith("://details?", StringComparison.OrdinalIgnoreCase)
            || !string.Equals(uri.Host, "details", StringComparison.OrdinalIgnoreCase)
            || !string.IsNullOrEmpty(uri.UserInfo) || uri.AbsolutePath is not ("" or "/"))
        {
            reason = "store link is not market://details?id=...";
            return false;
        }

        string? found = null;
        foreach (var pair in uri.Query.TrimStart('?').Split('&'))
        {
            if (pair.StartsWith("id=", StringComparison.Ordinal))
            {
                if (found != null)
                {
                    reason = "store link names more than one id";
                    return false;
                }

                found = pair[3..];
            }
        }

        if (!IsPackageId(found))
        {
            reason = string.IsNullOrEmpty(found) ? "store link has no package id" : "store link's package id is not valid";
            return false;
        }

        id = found!;
        reason = "";
        return true;
    }
}
