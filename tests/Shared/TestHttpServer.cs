/*
 * Listens on a loopback port and answers one request per connection, so a test sees real socket
 * behaviour. The constructor starts the accept loop, which gives each client its own task; that
 * task reads the request path, counts it, and runs the handler registered for it or sends a 404.
 * Handlers run concurrently with the test, so the route table and the connection list are locked
 * and the counters are updated atomically. Disposal cancels the shared token, which also ends
 * handlers that are still waiting.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Cookaroo.Testing;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 for download tests: routes by path to handlers that write raw responses,
/// so tests can send exactly the status, headers and body (or the silence) a fault needs.
/// Shared by the test projects (linked into each), with a count of requests per path and held answers.
/// </summary>
internal sealed class TestHttpServer : IAsyncDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Dictionary<string, Func<Stream, CancellationToken, Task>> routes = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Tasks of the connections accepted so far, finished ones included, kept so that disposal can
    /// wait for them.
    /// </summary>
    private readonly List<Task> connections = [];
    private readonly Task accepting;
    private readonly ConcurrentDictionary<string, int> hits = new(StringComparer.Ordinal);
    private int requests;

    public TestHttpServer()
    {
        listener.Start();
        // Port 0 lets the system pick a free port, so the real number is known only after Start.
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        accepting = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    /// <summary>
    /// Counts requests before their handler runs, so a held answer is already included while it
    /// waits.
    /// </summary>
    public int Requests => Volatile.Read(ref requests);

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>How many requests asked for <paramref name="path"/>.</summary>
    public int Hits(string path) => hits.GetValueOrDefault(path);

    public void RespondBytes(string path, byte[] body, string contentType = "image/png") => Respond(path, 200, "OK", body, contentType);

    /// <summary>Answers <paramref name="path"/> with the text only once <paramref name="release"/> completes.</summary>
    public void Hold(string path, Task release, int status, string reason, byte[] body, string contentType = "text/plain; charset=utf-8") =>
        Route(path, async (s, token) =>
        {
            // Waiting with the token lets disposal end a held request whose release never
            // completes.
            await release.WaitAsync(token);
            await Write(s, status, reason, body, contentType, token);
        });

    /// <summary>
    /// Registering a path again replaces its handler for later requests. The handler writes the
    /// whole response, status line included; the connection closes when it returns.
    /// </summary>
    public void Route(string path, Func<Stream, CancellationToken, Task> handler)
    {
        lock (routes) routes[path] = handler;
    }

    public void Respond(string path, int status, string reason, byte[] body, string contentType = "text/plain; charset=utf-8") =>
        Route(path, (s, token) => Write(s, status, reason, body, contentType, token));

    public void RespondText(string path, string text) => Respond(path, 200, "OK", Encoding.UTF8.GetBytes(text));

    /// <summary>Answers <paramref name="path"/> with a redirect (302 unless said) to <paramref name="location"/>, as written.</summary>
    public void Redirect(string path, string location, int status = 302) =>
        Route(path, async (s, token) =>
        {
            var head = $"HTTP/1.1 {status} Found\r\nLocation: {location}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n";
            await s.WriteAsync(Encoding.ASCII.GetBytes(head), token);
        });

    public static async Task Write(Stream s, int status, string reason, byte[] body, string contentType, CancellationToken token)
    {
        // Content-Length is the byte count of the body, so text must be encoded before it gets
        // here.
        var head = $"HTTP/1.1 {status} {reason}\r\nContent-Type: {contentType}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
        await s.WriteAsync(Encoding.ASCII.GetBytes(head), token);
        await s.WriteAsync(body, token);
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (OperationCanceledException) { return; }
            catch (SocketException) { return; }
            catch (ObjectDisposedException) { return; }
            // A listener stopped between the check and the accept says "Not listening".
            catch (InvalidOperationException) { return; }
            lock (connections) connections.Add(Task.Run(() => Serve(client)));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var path = await ReadRequestPath(stream, stop.Token);
                Interlocked.Increment(ref requests);
                // The key is the request target as sent, query included: "/a?x=1" counts apart
                // from "/a". A request without a readable path counts under the empty string.
                hits.AddOrUpdate(path ?? "", 1, static (_, n) => n + 1);
                Func<Stream, CancellationToken, Task>? handler;
                // The lock covers only the lookup, so a slow handler does not block other
                // connections or new routes.
                lock (routes) routes.TryGetValue(path ?? "", out handler);
                if (handler is null) await Write(stream, 404, "Not Found", Encoding.ASCII.GetBytes("no such page"), "text/plain", stop.Token);
                else await handler(stream, stop.Token);
                await stream.FlushAsync(stop.Token);
            }
            catch (IOException) { }
            catch (OperationCanceledException) { }
            catch (SocketException) { }
        }
    }

    /// <summary>
    /// Returns the second word of the request line, so "GET /a.png HTTP/1.1" gives "/a.png". Gives
    /// null if the client closes early, the head does not fit in 8192 bytes, or the line has no
    /// second word.
    /// </summary>
    private static async Task<string?> ReadRequestPath(Stream stream, CancellationToken token)
    {
        var buffer = new byte[8192];
        var total = 0;
        while (total < buffer.Length)
        {
            var read = await stream.ReadAsync(buffer.AsMemory(total), token);
            if (read == 0) break;
            total += read;
            // Decodes everything received so far, because the blank line ending the head can be
            // split across two reads.
            var text = Encoding.ASCII.GetString(buffer, 0, total);
            if (text.Contains("\r\n\r\n", StringComparison.Ordinal))
            {
                var first = text[..text.IndexOf('\r', StringComparison.Ordinal)].Split(' ');
                return first.Length >= 2 ? first[1] : null;
            }
        }
        return null;
    }

    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync();
        listener.Stop();
        // Once the accept loop has ended nothing more is added to the list, so the copy below is
        // complete.
        await accepting;
        Task[] open;
        lock (connections) open = [.. connections];
        await Task.WhenAll(open);
        // Comes last because the connection tasks use this source's token until they finish.
        stop.Dispose();
    }
}
