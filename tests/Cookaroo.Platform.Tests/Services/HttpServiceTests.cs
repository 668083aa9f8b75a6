/*
 * Runs HttpService against a small HTTP server on the local machine and checks the HttpResult that
 * comes back. A test first sets the server's routes, then requests them, then compares status,
 * text, bytes and error, often with the server's hit counts and the captured warnings. Failures
 * are expected as a result with Ok false and a readable Error, not as exceptions; only setting an
 * invalid limit throws. The last test carries a download through a game host, where a routine
 * waits for the task while frames continue.
 */
using Xunit;
using System.Net;
using System.Net.Sockets;
using System.Text;

using Cookaroo.Testing;

namespace Cookaroo.Platform.Tests.Services;

public sealed class HttpServiceTests : IAsyncLifetime
{
    private readonly TestHttpServer server = new();
    private readonly CapturedLog log = new();
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test body, so tests can use it
    /// without a null check.
    /// </summary>
    private HttpService http = null!;

    public Task InitializeAsync()
    {
        http = new HttpService(log.Log);
        return Task.CompletedTask;
    }

    /// <summary>
    /// The client goes first, while the server it talks to still exists.
    /// </summary>
    public async Task DisposeAsync()
    {
        http.Dispose();
        await server.DisposeAsync();
    }

    [Fact]
    public async Task Text_and_bytes_come_back_with_their_status()
    {
        server.RespondText("/descriptor.json", "{\"Version\":2,\"title\":\"Küche\"}");
        // The zero, the 255 and the 13, 10 pair would not survive being decoded as text or having
        // line ends converted, so equality shows that the bytes pass through untouched.
        byte[] icon = [0x89, (byte)'P', (byte)'N', (byte)'G', 0, 255, 13, 10];
        server.Respond("/icon.png", 200, "OK", icon, "image/png");

        var text = await http.GetText(server.Url("/descriptor.json"));
        Assert.True(text.Ok, text.Error);
        Assert.Equal(200, text.Status);
        Assert.Equal("{\"Version\":2,\"title\":\"Küche\"}", text.Text);
        Assert.Null(text.Bytes);
        Assert.Equal("", text.Error);

        var bytes = await http.GetBytes(server.Url("/icon.png"));
        Assert.True(bytes.Ok, bytes.Error);
        Assert.Equal(icon, bytes.Bytes);
        Assert.Null(bytes.Text);
    }

    [Fact]
    public async Task A_redirect_on_the_same_host_is_followed_absolute_or_relative()
    {
        // The first hop names a full address and the second only a path, which has to be resolved
        // against the address that sent it.
        server.Redirect("/old", server.Url("/middle"));
        server.Redirect("/middle", "/new", 301);
        server.RespondText("/new", "moved");

        var result = await http.GetText(server.Url("/old"));

        Assert.True(result.Ok, result.Error);
        Assert.Equal("moved", result.Text);
        Assert.Equal(1, server.Hits("/new"));
    }

    /// <summary>
    /// The expected texts are endings, because the full message also contains the server's port,
    /// which differs between runs. The user@ case stays on the server's own host, so it must be
    /// refused for the user name and not for leaving the host.
    /// </summary>
    public static TheoryData<string, string> RefusedRedirects => new()
    {
        // where /start leads, what the error then says (after "redirect from URL/start to ...")
        { "file:///etc/passwd", "to \"file:///etc/passwd\" refused: scheme \"file\" is not http or https" },
        { "ftp://127.0.0.1/x", "to \"ftp://127.0.0.1/x\" refused: scheme \"ftp\" is not http or https" },
        { "http://user@127.0.0.1/x", "refused: user name in address" },
        { "http://elsewhere.example/x", "to http://elsewhere.example/x refused: it leaves the host 127.0.0.1 (allow it with http.redirectToOtherHosts)" },
    };

    [Theory]
    [MemberData(nameof(RefusedRedirects))]
    public async Task A_redirect_is_checked_like_the_first_address_and_refused_with_the_reason(string location, string expected)
    {
        server.Redirect("/start", location);

        var result = await http.GetBytes(server.Url("/start"));

        Assert.False(result.Ok);
        Assert.StartsWith($"redirect from {server.Url("/start")} ", result.Error, StringComparison.Ordinal);
        Assert.EndsWith(expected, result.Error, StringComparison.Ordinal);
        // One request means that only /start was asked for; the target was refused before any
        // connection to it.
        Assert.Equal(1, server.Requests);
        Assert.Contains(log.Lines.Warnings, w => w.EndsWith(result.Error, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_redirect_loop_and_too_many_redirects_say_so()
    {
        // The loop is found at the second redirect: /a leads to /b, and /b names /a, which has
        // been visited already.
        server.Redirect("/a", "/b");
        server.Redirect("/b", server.Url("/a"));
        // Makes /hop0 to /hop6, each leading to the next. Five redirects are followed, up to
        // /hop5; its answer is the sixth and names /hop6, so the error quotes /hop6 although it is
        // never requested.
        for (var i = 0; i < 7; i++) server.Redirect($"/hop{i}", $"/hop{i + 1}");

        var loop = await http.GetText(server.Url("/a"));
        var chain = await http.GetText(server.Url("/hop0"));

        Assert.Equal($"redirect loop: {server.Url("/b")} leads back to {server.Url("/a")}", loop.Error);
        Assert.Equal($"more than 5 redirects (the last to {server.Url("/hop6")})", chain.Error);
        Assert.Equal(0, server.Hits("/hop6"));
    }

    [Fact]
    public async Task Another_host_is_followed_only_when_the_settings_allow_it()
    {
        // A client of its own, so that the shared one keeps its default of staying on the host.
        using var open = new HttpService(log.Log) { RedirectToOtherHosts = true };
        server.Redirect("/away", $"http://localhost:{server.Port}/there");
        server.RespondText("/there", "arrived");

        var result = await open.GetText(server.Url("/away"));

        Assert.True(result.Ok, result.Error);
        Assert.Equal("arrived", result.Text);
        Assert.True(GameSettings.Parse("""{ "http": { "redirectToOtherHosts": true } }""", null, log.Log).HttpRedirectToOtherHosts);
        Assert.False(GameSettings.Default.HttpRedirectToOtherHosts);
    }

    [Fact]
    public async Task Text_honours_the_charset_and_drops_a_byte_order_mark()
    {
        // In Latin-1 the é is the single byte E9, which is not valid UTF-8 at the end of a text;
        // the word is only right if the charset in the header is used.
        server.Respond("/latin1", 200, "OK", Encoding.Latin1.GetBytes("café"), "text/plain; charset=iso-8859-1");
        // The preamble is the three bytes EF BB BF. Left in, they would become an invisible first
        // character and the text would no longer equal "{}".
        server.Respond("/bom", 200, "OK", [.. Encoding.UTF8.GetPreamble(), .. Encoding.UTF8.GetBytes("{}")], "application/json");

        Assert.Equal("café", (await http.GetText(server.Url("/latin1"))).Text);
        Assert.Equal("{}", (await http.GetText(server.Url("/bom"))).Text);
    }

    [Theory]
    [InlineData(404, "Not Found")]
    [InlineData(500, "Internal Server Error")]
    [InlineData(503, "Service Unavailable")]
    public async Task Error_statuses_come_back_as_error_texts(int status, string reason)
    {
        server.Respond("/page", status, reason, Encoding.UTF8.GetBytes("server says no"));

        // Both ways of fetching must treat an error status alike: the status is kept, but the body
        // "server says no" is not handed on.
        foreach (var result in new[] { await http.GetText(server.Url("/page")), await http.GetBytes(server.Url("/page")) })
        {
            Assert.False(result.Ok);
            Assert.Equal(status, result.Status);
            Assert.Equal($"HTTP {status} {reason}", result.Error);
            Assert.Null(result.Text);
            Assert.Null(result.Bytes);
        }
    }

    [Fact]
    public async Task A_server_that_never_answers_times_out_with_an_error_text()
    {
        // Holds the handler back until the client has given up; completing it afterwards lets the
        // handler finish before the server is disposed.
        var release = new TaskCompletionSource();
        server.Route("/slow", async (_, token) => await release.Task.WaitAsync(token));
        http.Timeout = TimeSpan.FromMilliseconds(300);

        var result = await http.GetText(server.Url("/slow"));
        release.SetResult();

        Assert.False(result.Ok);
        // No header ever arrived, so there is no status to report and it stays 0.
        Assert.Equal(0, result.Status);
        Assert.StartsWith("timed out after 0.3 s", result.Error, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_body_that_stalls_after_the_headers_times_out_too()
    {
        var release = new TaskCompletionSource();
        server.Route("/stall", async (s, token) =>
        {
            // Promises 100 bytes and sends the four of "half". The headers are complete, so the
            // time limit has to cover reading the body as well.
            await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 100\r\n\r\nhalf"), token);
            await s.FlushAsync(token);
            await release.Task.WaitAsync(token);
        });
        http.Timeout = TimeSpan.FromMilliseconds(300);

        var result = await http.GetBytes(server.Url("/stall"));
        release.SetResult();

        Assert.False(result.Ok);
        // Unlike a server that never answers, this one has sent its status line, and the result
        // keeps the 200 next to the error.
        Assert.Equal(200, result.Status);
        Assert.StartsWith("timed out", result.Error, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_body_one_byte_over_the_cap_is_refused_and_one_at_the_cap_accepted()
    {
        // The cap is inclusive: 1000 bytes pass and 1001 are refused, with no partial body in the
        // result.
        http.MaxBytes = 1000;
        server.Respond("/big", 200, "OK", new byte[1001], "application/octet-stream");
        server.Respond("/fits", 200, "OK", new byte[1000], "application/octet-stream");

        var big = await http.GetBytes(server.Url("/big"));
        Assert.False(big.Ok);
        Assert.Equal("response larger than the limit of 1000 bytes", big.Error);
        Assert.Null(big.Bytes);

        var fits = await http.GetBytes(server.Url("/fits"));
        Assert.True(fits.Ok, fits.Error);
        Assert.Equal(1000, fits.Bytes!.Length);
    }

    [Fact]
    public async Task A_body_without_a_length_is_cut_off_at_the_cap()
    {
        http.MaxBytes = 4096;
        // Chunked, no Content-Length: the cap must hold while streaming.
        server.Route("/stream", async (s, token) =>
        {
            await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n"), token);
            var chunk = new string('x', 1024);
            // Each chunk is 1024 bytes, written as hexadecimal 400. Four chunks reach the cap of
            // 4096 exactly and are still allowed; the fifth goes over it, well before the 8192
            // bytes are complete.
            for (var i = 0; i < 8; i++)
                await s.WriteAsync(Encoding.ASCII.GetBytes($"400\r\n{chunk}\r\n"), token);
            await s.WriteAsync(Encoding.ASCII.GetBytes("0\r\n\r\n"), token);
        });

        var result = await http.GetText(server.Url("/stream"));
        Assert.False(result.Ok);
        Assert.Equal("response larger than the limit of 4096 bytes", result.Error);
    }

    [Fact]
    public async Task A_refused_connection_is_an_error_text()
    {
        // Port 0 lets the system pick a free port. The number has to be read before Stop;
        // afterwards nothing listens there, so a connection is refused.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        var result = await http.GetText($"http://127.0.0.1:{port}/x");
        Assert.False(result.Ok);
        Assert.Equal(0, result.Status);
        Assert.Equal($"connection refused by 127.0.0.1:{port}", result.Error);
    }

    [Fact]
    public async Task A_connection_closed_without_an_answer_is_an_error_text()
    {
        // The handler returns without writing anything, so the connection ends with no status
        // line.
        server.Route("/hangup", (_, _) => Task.CompletedTask);
        var result = await http.GetText(server.Url("/hangup"));
        Assert.False(result.Ok);
        // Only the presence of a message is checked, so the test does not depend on its wording.
        Assert.NotEqual("", result.Error);
    }

    /// <summary>
    /// Each address must be refused before anything is sent. On Linux .NET can read a path with a
    /// leading slash as a file address, so the /relative/path case pins down that it is reported as
    /// not absolute. The line break case would otherwise add a header line to the request.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1/file.txt", "scheme \"ftp\" is not http or https")]
    [InlineData("file:///etc/passwd", "scheme \"file\" is not http or https")]
    [InlineData("javascript:alert(1)", "scheme \"javascript\" is not http or https")]
    [InlineData("/relative/path", "not an absolute address")]
    [InlineData("", "empty address")]
    [InlineData("http://127.0.0.1/\nHost: evil", "control character in address")]
    public async Task Only_http_and_https_addresses_are_fetched(string url, string error)
    {
        var result = await http.GetBytes(url);
        Assert.False(result.Ok);
        Assert.Equal(error, result.Error);
        Assert.Equal(0, server.Requests);
        Assert.Single(log.Lines.Warnings);
    }

    [Fact]
    public async Task A_refused_address_is_answered_and_logged_before_the_call_returns()
    {
        // Callers log their own line after the call: the refusal's warning must already be there, in that order.
        var task = http.GetText("ftp://127.0.0.1/x");
        // Checked before any await: the refusal has to happen in the synchronous part of GetText,
        // or the warning could land after the caller's own line.
        Assert.True(task.IsCompleted);
        Assert.Equal("HTTP: refused \"ftp://127.0.0.1/x\": scheme \"ftp\" is not http or https", Assert.Single(log.Lines.Warnings));
        var result = await task;
        Assert.False(result.Ok);
        Assert.Equal(0, server.Requests);
    }

    [Fact]
    public async Task An_unresolvable_host_is_an_error_text()
    {
        // .invalid never resolves.
        var result = await http.GetText("http://no-such-host.invalid/x");
        Assert.False(result.Ok);
        // Looks only for the host name, because the rest of the message may differ between
        // systems.
        Assert.Contains("no-such-host.invalid", result.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void Limits_must_be_positive()
    {
        // A rejected value must leave the old one in place, so the checks after these two also
        // show the defaults: 10 seconds and 8 MiB, which is 8,388,608 bytes.
        Assert.Throws<ArgumentOutOfRangeException>(() => http.Timeout = TimeSpan.Zero);
        Assert.Throws<ArgumentOutOfRangeException>(() => http.MaxBytes = 0);
        Assert.Equal(TimeSpan.FromSeconds(10), http.Timeout);
        Assert.Equal(8L * 1024 * 1024, http.MaxBytes);
    }

    [Fact]
    public async Task A_routine_waits_for_a_download_while_frames_go_on()
    {
        // Keeps the answer back until the ten frames have run, so the download is certain to be
        // pending during them, however fast the machine is.
        var release = new TaskCompletionSource();
        server.Route("/hello", async (s, token) =>
        {
            await release.Task.WaitAsync(token);
            await TestHttpServer.Write(s, 200, "OK", Encoding.UTF8.GetBytes("hello"), "text/plain", token);
        });
        var host = new GameHost();
        var probe = host.CreateObject("Downloader").AddComponent<DownloadProbe>();
        // Set after AddComponent, which works because OnStarted runs no earlier than the first
        // Step; if it ran at once, the routine would start without a service or an address.
        probe.Http = http;
        probe.Url = server.Url("/hello");

        for (var i = 0; i < 10; i++) host.Step(1f / 60);
        Assert.NotNull(probe.Download);
        Assert.Null(probe.Result);
        Assert.Equal(10, probe.Steps);

        release.SetResult();
        // Waiting for the task first means that a single further step is enough for the routine to
        // resume and store its result.
        await probe.Download!;
        host.Step(1f / 60);
        Assert.Equal("hello", probe.Result?.Text);
    }

    /// <summary>
    /// Starts one download from a routine and counts frames, so the test can see that steps go on
    /// while the routine is waiting.
    /// </summary>
    private sealed class DownloadProbe : Behaviour
    {
        public IHttpService Http = null!;
        public string Url = "";
        /// <summary>
        /// Kept apart from Result so the test can await the transfer itself and tell a started
        /// download from a finished one.
        /// </summary>
        public Task<HttpResult>? Download;
        public HttpResult? Result;
        public int Steps;

        protected internal override void OnStarted() => StartRoutine(Fetch());

        protected internal override void OnStep() => Steps++;

        private System.Collections.IEnumerator Fetch()
        {
            Download = Http.GetText(Url);
            // Yielding the task suspends the routine until the task has completed, so reading
            // Result on the next line does not block the frame.
            yield return Download;
            Result = Download.Result;
        }
    }
}
