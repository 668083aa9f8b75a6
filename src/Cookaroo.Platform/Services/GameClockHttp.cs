using System.Globalization;

namespace Cookaroo.Platform;

/// <summary>
/// Downloads on the game's clock, for runs without a window: every answer reaches the game a fixed time of the host's
/// clock after its request (<see cref="AnswerSeconds"/>), at the end of a frame, however fast the network and the
/// machine are. An answer that is not in by then is waited for, up to the request's time-out, so a headless run meets
/// the network where a window would (a frame runs in microseconds there) and two runs with the same seed and server are
/// the same run. Requests made off the main thread keep the network's own time.
/// </summary>
public sealed class GameClockHttp : IHttpService
{
    // A class, not a tuple: see AdNetworks' answers.
    private sealed class Request(string url, Task<HttpResult> network, double due)
    {
        public readonly string Url = url;
        public readonly Task<HttpResult> Network = network;
        public readonly double Due = due;
        // Whatever waits on the answer by a continuation runs off the frame, as it would for a real download.
        public readonly TaskCompletionSource<HttpResult> Answer = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    // The host's clock sums float frame lengths: 12 frames of 1/60 s make 0.2 s up to this much.
    private const double DueSlack = 1e-6;

    private readonly GameHost host;
    private readonly List<Request> pending = [];
    private readonly int mainThreadId;

    /// <param name="network">The real downloads.</param>
    /// <param name="answerSeconds">Seconds of the host's clock from a request to its answer (0: at the end of the frame).</param>
    /// <param name="timeout">The longest a frame waits for an answer that is due but not in.</param>
    public GameClockHttp(GameHost host, IHttpService network, double answerSeconds, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(network);
        if (!(answerSeconds >= 0) || !double.IsFinite(answerSeconds))
            throw new ArgumentOutOfRangeException(nameof(answerSeconds), answerSeconds, "An answer comes zero or more seconds after its request.");
        if (timeout <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(timeout), timeout, "The time-out must be positive.");
        this.host = host;
        Network = network;
        AnswerSeconds = answerSeconds;
        Timeout = timeout;
        mainThreadId = Environment.CurrentManagedThreadId;
        host.FrameEnded += Deliver;
    }

    /// <summary>The downloads this service times.</summary>
    public IHttpService Network { get; }

    public double AnswerSeconds { get; }

    public TimeSpan Timeout { get; }

    /// <summary>Requests whose answers the game has not been given yet.</summary>
    public int Pending => pending.Count;

    public Task<HttpResult> GetText(string url) => Time(url, Network.GetText(url));

    public Task<HttpResult> GetBytes(string url) => Time(url, Network.GetBytes(url));

    private Task<HttpResult> Time(string url, Task<HttpResult> network)
    {
        if (Environment.CurrentManagedThreadId != mainThreadId) return network;
        var request = new Request(url, network, host.Time.RealTime + AnswerSeconds);
        pending.Add(request);
        host.NoteEvent();
        return request.Answer.Task;
    }

    /// <summary>The end of every frame: each request whose time has come gets its answer, in the order asked.</summary>
    private void Deliver()
    {
        if (pending.Count == 0) return;
        var now = host.Time.RealTime;
        var given = 0;
        for (var i = 0; i < pending.Count; i++)
        {
            var request = pending[i];
            if (request.Due > now + DueSlack)
            {
                pending[given++] = request;
                continue;
            }
            request.Answer.SetResult(Await(request));
            host.NoteEvent();
        }
        pending.RemoveRange(given, pending.Count - given);
    }

    private HttpResult Await(Request request)
    {
        var network = request.Network;
        // The real download ends itself at its own time-out; this wait only guards against one that never does.
        if (!network.IsCompleted) ((IAsyncResult)network).AsyncWaitHandle.WaitOne(Timeout);
        if (network.IsCompletedSuccessfully) return network.Result;
        var seconds = Timeout.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture);
        host.Log.Warning($"HTTP: {ServiceText.Quote(request.Url)}: no answer within {seconds} s; the game goes on without it");
        return HttpResult.Failure($"timed out after {seconds} s");
    }
}
