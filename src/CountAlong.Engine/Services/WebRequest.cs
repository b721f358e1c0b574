using System.Net;

namespace CountAlong.Engine;

/// <summary>
/// An HTTP GET that runs in the background; the main thread polls <see cref="isDone"/> once per frame
/// and then reads the outcome. TLS certificates are always validated by the platform's defaults.
/// </summary>
public sealed class WebRequest
{
    /// <summary>The time limit when the caller gives none (the usual HTTP client default).</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(100);

    /// <summary>Redirects followed at most; one more ends the request with an error.</summary>
    public const int MaxRedirects = 3;

    // One client for the process: sockets are pooled, and connections are renewed so DNS changes are seen.
    // Redirects are followed here, by hand, so that every hop's address is checked before it is asked.
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AutomaticDecompression = DecompressionMethods.All,
        AllowAutoRedirect = false,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private sealed class Outcome(string? error, long responseCode, string text)
    {
        public readonly string? Error = error;
        public readonly long ResponseCode = responseCode;
        public readonly string Text = text;
    }

    // Written once by the background task; publishing the whole outcome in one reference keeps the
    // main thread from seeing a code without its text.
    private Outcome? _outcome;
    private static int _inFlight;

    /// <summary>Requests started and not yet completed, in the whole process.</summary>
    public static int InFlight => Volatile.Read(ref _inFlight);

    private WebRequest(string url)
    {
        this.url = url;
    }

    public string url { get; }

    public bool isDone => Volatile.Read(ref _outcome) != null;

    /// <summary>Null while running and on success; a short description for a failure or a non-2xx status.</summary>
    public string? error => Volatile.Read(ref _outcome)?.Error;

    /// <summary>The HTTP status code; 0 while running or when no response arrived.</summary>
    public long responseCode => Volatile.Read(ref _outcome)?.ResponseCode ?? 0;

    /// <summary>The response body (also for a non-2xx status); empty while running or without a response.</summary>
    public string text => Volatile.Read(ref _outcome)?.Text ?? "";

    /// <summary>
    /// Starts the GET and returns at once. An unusable address completes at once with an error. A body
    /// longer than <paramref name="maxBytes"/> ends the request with an error instead of being read on.
    /// Up to <see cref="MaxRedirects"/> redirects are followed, each only to an address that
    /// <paramref name="allowAddress"/> accepts (when given) and never from https down to plain http.
    /// </summary>
    public static WebRequest Get(string url, TimeSpan? timeout = null, long maxBytes = long.MaxValue, Func<string, bool>? allowAddress = null)
    {
        var request = new WebRequest(url ?? "");
        Interlocked.Increment(ref _inFlight);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            request.Complete(new Outcome("invalid URL", 0, ""));
            return request;
        }
        // Even the start of a send (the client's first use, its handler chain) stays off the caller's frame.
        var limit = timeout ?? DefaultTimeout;
        _ = Task.Run(() => request.RunAsync(uri, limit, maxBytes, allowAddress));
        return request;
    }

    /// <summary>Whether an address may be fetched by a caller that insists on TLS: https, or plain http to this machine only.</summary>
    public static bool IsHttpsOrLoopback(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) &&
        (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback));

    /// <summary>The address with any user name and password taken out, for logs and error texts.</summary>
    public static string Redact(string? url)
    {
        if (string.IsNullOrEmpty(url)) return "";
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.UserInfo.Length > 0)
            return new UriBuilder(uri) { UserName = "", Password = "" }.Uri.ToString();
        // Not an address the parser takes: cut whatever stands between "//" and the last "@" of the authority.
        int start = url.IndexOf("//", StringComparison.Ordinal);
        if (start < 0) return url;
        int end = url.IndexOfAny(['/', '?', '#'], start + 2);
        int at = url.LastIndexOf('@', end < 0 ? url.Length - 1 : end - 1);
        return at > start ? url[..(start + 2)] + url[(at + 1)..] : url;
    }

    private static bool IsRedirect(HttpStatusCode code) => code is HttpStatusCode.MovedPermanently or HttpStatusCode.Found
        or HttpStatusCode.SeeOther or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    private async Task RunAsync(Uri uri, TimeSpan timeout, long maxBytes, Func<string, bool>? allowAddress)
    {
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            var response = await Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            for (int hops = 0; IsRedirect(response.StatusCode); hops++)
            {
                var location = response.Headers.Location;
                int status = (int)response.StatusCode;
                response.Dispose();
                if (location == null)
                {
                    Complete(new Outcome("HTTP " + status + " redirect without an address", status, ""));
                    return;
                }
                var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                string? refused = hops >= MaxRedirects ? "more than " + MaxRedirects + " redirects"
                    : next.Scheme != Uri.UriSchemeHttp && next.Scheme != Uri.UriSchemeHttps ? "redirect to an address that is not http"
                    : uri.Scheme == Uri.UriSchemeHttps && next.Scheme != Uri.UriSchemeHttps ? "redirect from https to plain http"
                    : allowAddress != null && !allowAddress(next.AbsoluteUri) ? "redirect to a refused address"
                    : null;
                if (refused != null)
                {
                    Complete(new Outcome(refused + ": " + Redact(next.OriginalString), status, ""));
                    return;
                }
                uri = next;
                response = await Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            }
            using var answered = response;
            int code = (int)response.StatusCode;
            if (response.Content.Headers.ContentLength > maxBytes)
            {
                Complete(new Outcome("response larger than " + maxBytes + " bytes", code, ""));
                return;
            }
            var body = await ReadLimited(response.Content, maxBytes, cts.Token).ConfigureAwait(false);
            if (body == null)
            {
                Complete(new Outcome("response larger than " + maxBytes + " bytes", code, ""));
                return;
            }
            string? failure = response.IsSuccessStatusCode ? null : "HTTP " + code + " " + response.ReasonPhrase;
            Complete(new Outcome(failure, code, body));
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            Complete(new Outcome("timeout after " + timeout.TotalSeconds + " s", 0, ""));
        }
        catch (Exception e)
        {
            Complete(new Outcome(Describe(e), 0, ""));
        }
    }

    // Null when the body runs past the limit; a missing Content-Length must not let a server fill memory.
    private static async Task<string?> ReadLimited(HttpContent content, long maxBytes, CancellationToken token)
    {
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > maxBytes) return null;
            buffer.Write(chunk, 0, n);
        }
        string text = EncodingOf(content).GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
        // A byte order mark is not part of the text (a UTF-16 answer starts with one).
        return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
    }

    private static System.Text.Encoding EncodingOf(HttpContent content)
    {
        string? charset = content.Headers.ContentType?.CharSet?.Trim('"');
        if (string.IsNullOrEmpty(charset)) return System.Text.Encoding.UTF8;
        try { return System.Text.Encoding.GetEncoding(charset); }
        catch (ArgumentException) { return System.Text.Encoding.UTF8; }
    }

    private static string Describe(Exception e)
    {
        var inner = e;
        while (inner.InnerException != null) inner = inner.InnerException;
        return inner == e ? e.Message : e.Message + " (" + inner.Message + ")";
    }

    private void Complete(Outcome outcome)
    {
        bool wasRunning = Interlocked.CompareExchange(ref _outcome, outcome, null) == null;
        if (wasRunning) Interlocked.Decrement(ref _inFlight);
    }
}
