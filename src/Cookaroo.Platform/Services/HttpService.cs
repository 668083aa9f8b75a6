using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;

namespace Cookaroo.Platform;

/// <summary>The outcome of a download. On failure <see cref="Error"/> says why and the body is null.</summary>
public sealed record HttpResult(bool Ok, int Status, string? Text, byte[]? Bytes, string Error)
{
    public static HttpResult Failure(string error, int status = 0) => new(false, status, null, null, error);
}

/// <summary>
/// HTTP GET of text or bytes. The tasks never fault: every failure comes back as a result with an error text.
/// Routines wait on them by yielding the task.
/// </summary>
public interface IHttpService
{
    Task<HttpResult> GetText(string url);
    Task<HttpResult> GetBytes(string url);
}

/// <summary>
/// The one HTTP client of the host, with a time-out for the whole request and a cap on the body size.
/// Only http and https addresses are fetched.
/// </summary>
public sealed class HttpService : IHttpService, IDisposable
{
    // Making the client loads and compiles much of the networking stack (some 15 ms): it is made on a pool thread
    // as the service is made, so that start-up does not wait for it, and the first request takes it from there.
    private readonly Lazy<HttpClient> client = new(NewClient, LazyThreadSafetyMode.ExecutionAndPublication);
    private readonly Log log;
    private long maxBytes = GameSettings.DefaultHttpMaxBytes;
    private long timeoutTicks = TimeSpan.FromSeconds(GameSettings.DefaultHttpTimeoutSeconds).Ticks;

    public HttpService(Log log)
    {
        this.log = log;
        ThreadPool.QueueUserWorkItem(static c => _ = c.Value, client, preferLocal: false);
    }

    private static HttpClient NewClient()
    {
        var handler = new SocketsHttpHandler
        {
            // Redirects are followed here, each hop checked like the first address (Get).
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.All,
            // Long-lived pools would miss DNS changes.
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        // The per-request time-out below covers connect, headers and body; the client's own stays out of the way.
        var made = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        made.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Cookaroo", "1.0"));
        return made;
    }

    /// <summary>The most redirects one download follows.</summary>
    public const int MaxRedirects = 5;

    /// <summary>Whether a redirect may lead to another host than the address asked for (settings "http.redirectToOtherHosts").</summary>
    public bool RedirectToOtherHosts { get; init; }

    /// <summary>The longest a request may take, from connecting to the last byte of the body.</summary>
    public TimeSpan Timeout
    {
        get => TimeSpan.FromTicks(Interlocked.Read(ref timeoutTicks));
        set
        {
            if (value <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(value), "The time-out must be positive.");
            Interlocked.Exchange(ref timeoutTicks, value.Ticks);
        }
    }

    /// <summary>The largest body accepted, in bytes; a larger one fails with an error text.</summary>
    public long MaxBytes
    {
        get => Interlocked.Read(ref maxBytes);
        set
        {
            if (value <= 0) throw new ArgumentOutOfRangeException(nameof(value), "The size cap must be positive.");
            Interlocked.Exchange(ref maxBytes, value);
        }
    }

    public Task<HttpResult> GetText(string url) => Get(url, asText: true);

    public Task<HttpResult> GetBytes(string url) => Get(url, asText: false);

    private Task<HttpResult> Get(string url, bool asText)
    {
        if (!WebAddress.TryParse(url, out var uri, out var refusal))
        {
            log.Warning($"HTTP: refused {ServiceText.Quote(url)}: {refusal}");
            return Task.FromResult(HttpResult.Failure(refusal));
        }
        var timeout = Timeout;
        var cap = MaxBytes;
        // The request starts on a pool thread: the HTTP stack's first use (its set-up and its compiling) would
        // otherwise run on the caller's thread, which is the first scene's start pass.
        return Task.Run(() => Fetch(url, uri, asText, timeout, cap));
    }

    private async Task<HttpResult> Fetch(string url, Uri uri, bool asText, TimeSpan timeout, long cap)
    {
        using var cts = new CancellationTokenSource(timeout);
        var status = 0;
        try
        {
            var (response, refused) = await Follow(uri, cts.Token).ConfigureAwait(false);
            if (refused is not null)
            {
                log.Warning($"HTTP: {ServiceText.Quote(url)}: {refused}");
                return HttpResult.Failure(refused, response is null ? 0 : (int)response.StatusCode);
            }
            using var _ = response;
            status = (int)response!.StatusCode;
            if (!response.IsSuccessStatusCode)
                return HttpResult.Failure($"HTTP {status.ToString(CultureInfo.InvariantCulture)} {response.ReasonPhrase}".TrimEnd(), status);
            if (response.Content.Headers.ContentLength is { } length && length > cap)
                return HttpResult.Failure(TooLarge(cap), status);
            var body = await ReadCapped(response.Content, cap, cts.Token).ConfigureAwait(false);
            if (body is null) return HttpResult.Failure(TooLarge(cap), status);
            return asText
                ? new HttpResult(true, status, Decode(body, response.Content.Headers.ContentType?.CharSet), null, "")
                : new HttpResult(true, status, null, body, "");
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            return HttpResult.Failure($"timed out after {timeout.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture)} s", status);
        }
        catch (HttpRequestException e)
        {
            return HttpResult.Failure(Describe(e, uri), status);
        }
        catch (Exception e)
        {
            // Callers rely on the task never faulting; whatever else goes wrong is an error text too.
            return HttpResult.Failure($"download failed: {e.Message}", status);
        }
    }

    /// <summary>
    /// GETs <paramref name="first"/> and follows redirects, each new address checked as the first one was: http or
    /// https, a host, no user name; on the same host unless <see cref="RedirectToOtherHosts"/>; never one seen before in
    /// this download; at most <see cref="MaxRedirects"/>. Returns the final response, or why a redirect was refused.
    /// </summary>
    private async Task<(HttpResponseMessage? Response, string? Refused)> Follow(Uri first, CancellationToken token)
    {
        var current = first;
        var seen = new HashSet<string>(StringComparer.Ordinal) { first.AbsoluteUri };
        for (var hop = 0; ; hop++)
        {
            var response = await client.Value.GetAsync(current, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            var code = (int)response.StatusCode;
            if (code is not (301 or 302 or 303 or 307 or 308)) return (response, null);
            var location = response.Headers.Location;
            response.Dispose();
            if (location is null) return (null, $"redirect ({code}) from {current} without a Location");
            // On Unix "/path" parses as an absolute file address; in a Location it is a path on the same server.
            var relative = !location.IsAbsoluteUri || (location.IsFile && location.OriginalString.StartsWith('/'));
            var nextText = relative ? new Uri(current, location.OriginalString).AbsoluteUri : location.OriginalString;
            if (!WebAddress.TryParse(nextText, out var checkedNext, out var reason))
                return (null, $"redirect from {current} to {ServiceText.Quote(nextText)} refused: {reason}");
            if (!RedirectToOtherHosts && !string.Equals(checkedNext.Host, first.Host, StringComparison.OrdinalIgnoreCase))
                return (null, $"redirect from {current} to {checkedNext} refused: it leaves the host {first.Host} (allow it with http.redirectToOtherHosts)");
            if (!seen.Add(checkedNext.AbsoluteUri))
                return (null, $"redirect loop: {current} leads back to {checkedNext}");
            if (hop + 1 > MaxRedirects)
                return (null, $"more than {MaxRedirects} redirects (the last to {checkedNext})");
            current = checkedNext;
        }
    }

    private static async Task<byte[]?> ReadCapped(HttpContent content, long cap, CancellationToken token)
    {
        var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        await using (stream.ConfigureAwait(false))
        {
            using var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            while (true)
            {
                var read = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
                if (read == 0) return buffer.ToArray();
                if (buffer.Length + read > cap) return null;
                buffer.Write(chunk, 0, read);
            }
        }
    }

    private static string Decode(byte[] body, string? charset)
    {
        Encoding encoding = new UTF8Encoding(false);
        if (!string.IsNullOrWhiteSpace(charset))
        {
            try { encoding = Encoding.GetEncoding(charset.Trim('"', ' ')); }
            catch (ArgumentException) { /* an unknown charset reads as UTF-8 */ }
        }
        using var reader = new StreamReader(new MemoryStream(body), encoding, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    private static string TooLarge(long cap) =>
        $"response larger than the limit of {cap.ToString(CultureInfo.InvariantCulture)} bytes";

    private static string Describe(HttpRequestException e, Uri uri)
    {
        var inner = e.InnerException as SocketException;
        return e.HttpRequestError switch
        {
            HttpRequestError.NameResolutionError => $"cannot resolve host {uri.Host}",
            HttpRequestError.ConnectionError when inner?.SocketErrorCode == SocketError.ConnectionRefused =>
                $"connection refused by {uri.Authority}",
            HttpRequestError.ConnectionError => $"cannot connect to {uri.Authority}: {inner?.Message ?? e.Message}",
            HttpRequestError.SecureConnectionError => $"secure connection to {uri.Authority} failed: {e.Message}",
            HttpRequestError.ResponseEnded => $"connection to {uri.Authority} closed before the response ended",
            HttpRequestError.InvalidResponse => $"invalid response from {uri.Authority}",
            _ => $"download failed: {e.Message}",
        };
    }

    public void Dispose()
    {
        if (client.IsValueCreated) client.Value.Dispose();
    }
}

/// <summary>
/// HTTP for runs without a network: answers registered per address, everything else fails with "no network".
/// Tasks complete at once.
/// </summary>
public sealed class MemoryHttpService : IHttpService
{
    private readonly Dictionary<string, HttpResult> answers = new(StringComparer.Ordinal);
    private readonly List<string> requested = [];
    private readonly object gate = new();

    /// <summary>Every address asked for, in order.</summary>
    public IReadOnlyList<string> Requested { get { lock (gate) return [.. requested]; } }

    public void RespondText(string url, string text) => Respond(url, new HttpResult(true, 200, text, null, ""));

    public void RespondBytes(string url, byte[] bytes) => Respond(url, new HttpResult(true, 200, null, (byte[])bytes.Clone(), ""));

    public void RespondError(string url, string error, int status = 0) => Respond(url, HttpResult.Failure(error, status));

    public void Respond(string url, HttpResult result)
    {
        lock (gate) answers[url] = result;
    }

    public Task<HttpResult> GetText(string url) => Task.FromResult(Answer(url, asText: true));

    public Task<HttpResult> GetBytes(string url) => Task.FromResult(Answer(url, asText: false));

    private HttpResult Answer(string url, bool asText)
    {
        if (!WebAddress.TryParse(url, out _, out var refusal)) return HttpResult.Failure(refusal);
        HttpResult? answer;
        lock (gate)
        {
            requested.Add(url);
            answers.TryGetValue(url, out answer);
        }
        if (answer is null) return HttpResult.Failure("no network");
        if (!answer.Ok) return answer;
        // Answer in the form asked for, whichever form the answer was registered in.
        return asText
            ? answer with { Text = answer.Text ?? Encoding.UTF8.GetString(answer.Bytes ?? []), Bytes = null }
            : answer with { Bytes = answer.Bytes is { } b ? (byte[])b.Clone() : Encoding.UTF8.GetBytes(answer.Text ?? ""), Text = null };
    }
}
