using System.Collections.Concurrent;
using System.Runtime.CompilerServices;

namespace Cookaroo.Platform;

/// <summary>
/// The two sandbox ad networks of one host, their consent facility, and what they put on screen.
///
/// Timing: every answer (a load result, an initialisation, a show event) is decided on the main thread at the end of
/// a frame, once its latency has passed on the host's real-time clock, so runs are fast headless and the same for the
/// same seed. The first network then hands its callbacks to a worker thread, as its real counterpart does; the second
/// network and the consent facility post theirs to the host's main-thread queue. No callback touches host state from
/// a worker: the sandbox decides everything before the hand-off.
///
/// Without a window (<see cref="SettlesCallbacks"/>) each worker callback is run to its end, one after the other in the
/// order they were handed over, before the frame ends: what a callback posts to the main thread is then in the queue of
/// the next frame, in the same order, whatever the machine's load, so two runs with the same seed are the same run.
/// In the window, callbacks run freely on workers, as on a device.
/// </summary>
public sealed class AdNetworks : IDisposable
{
    private static readonly ConditionalWeakTable<GameHost, AdNetworks> Installed = new();

    // Answers are a small class rather than a tuple: collections of a class share code compiled ahead of time,
    // where a tuple's would be compiled on the start scene's first frame.
    private readonly ConcurrentQueue<Answer> incoming = new();
    private readonly List<Answer> pending = [];
    private readonly List<Answer> due = [];
    private long order;
    private int inFlight;
    private int mainThreadId;
    private readonly DateTime startUtc;
    private bool disposed;
    private bool settleGaveUp;

    private AdNetworks(GameHost host, AdSandboxSettings settings)
    {
        Host = host;
        Settings = settings;
        mainThreadId = Environment.CurrentManagedThreadId;
#pragma warning disable RS0030 // the ads' timestamps start from the wall clock once, then follow the host's clock
        startUtc = DateTime.UtcNow;
#pragma warning restore RS0030
        Screen = new AdScreen(this);
        Primary = new PrimaryAdNetwork(this);
        Fallback = new FallbackAdNetwork(this);
        Consent = new ConsentForms(this);
        host.FrameEnded += Tick;
    }

    /// <summary>The networks of <paramref name="host"/>, made on first use from the "ads" section of its settings.</summary>
    public static AdNetworks Of(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return Installed.GetValue(host, static h => new AdNetworks(h, AdSandboxSettings.Parse(h.Services.Settings.Ads, h.Log)));
    }

    /// <summary>The networks of <paramref name="host"/> if anything has made them, without making them.</summary>
    public static AdNetworks? Existing(GameHost host) => Installed.TryGetValue(host, out var networks) ? networks : null;

    /// <summary>Gives <paramref name="host"/> networks that behave as <paramref name="settings"/> say, replacing any it had.</summary>
    public static AdNetworks Install(GameHost host, AdSandboxSettings settings)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(settings);
        if (Installed.TryGetValue(host, out var old)) old.Dispose();
        var networks = new AdNetworks(host, settings);
        Installed.AddOrUpdate(host, networks);
        return networks;
    }

    public GameHost Host { get; }
    public AdSandboxSettings Settings { get; }
    public PrimaryAdNetwork Primary { get; }
    public FallbackAdNetwork Fallback { get; }
    public ConsentForms Consent { get; }
    /// <summary>The full-screen ad and the banners on screen, for the window to draw.</summary>
    public AdScreen Screen { get; }

    /// <summary>Set by the window host: someone is watching, so full-screen ads wait for a click unless the settings say otherwise.</summary>
    public bool Windowed { get; set; }

    /// <summary>
    /// True while worker callbacks are settled before the frame ends: by default without a window, never in it.
    /// A test of the free race between workers and the frame loop sets it to false.
    /// </summary>
    public bool SettlesCallbacks
    {
        get => settles ?? !Windowed;
        set => settles = value;
    }

    private bool? settles;

    /// <summary>How long a frame waits for one worker callback before it gives up on settling it.</summary>
    public static readonly TimeSpan SettleTimeout = TimeSpan.FromSeconds(10);

    /// <summary>Whether full-screen ads close themselves (settings "autoClose"; by default only without a window).</summary>
    public bool AutoCloses => Settings.AutoClose ?? !Windowed;

    /// <summary>The UTC time the networks stamp ads with: the wall clock at start plus the host's real time since.</summary>
    public DateTime UtcNow => startUtc + TimeSpan.FromSeconds(Host.Time.RealTime);

    /// <summary>Whether the ad servers can be reached: the settings' "reachability", else the host's.</summary>
    public bool ServersReachable => (Settings.Reachability ?? Host.Services.Reachability.Current) != NetworkReach.None;

    /// <summary>Callbacks handed to worker threads that have not finished yet (tests wait for 0 before the next frame).</summary>
    public int DeliveriesInFlight => Volatile.Read(ref inFlight);

    /// <summary>Answers waiting for their latency to pass.</summary>
    public int AnswersPending => pending.Count + incoming.Count;

    /// <summary>Runs <paramref name="work"/> on the main thread at the end of the first frame <paramref name="seconds"/> from now. Any thread.</summary>
    internal void After(double seconds, Action work)
    {
        var onMain = OnMainThread;
        if (onMain) Host.NoteEvent();
        // Latency counts from the request on the main thread; a worker cannot read the clock, so its requests count from the next frame's end.
        incoming.Enqueue(new Answer(onMain ? Host.Time.RealTime : null, Math.Max(0, seconds), work));
    }

    /// <summary>True on the thread that steps the host.</summary>
    internal bool OnMainThread => Environment.CurrentManagedThreadId == Volatile.Read(ref mainThreadId);

    /// <summary>Runs <paramref name="work"/> now on the main thread, or at the end of the frame from any other.</summary>
    internal void OnMain(Action work)
    {
        if (OnMainThread) work();
        else After(0, work);
    }

    /// <summary>Hands a callback to a worker thread, after everything already on <paramref name="chain"/>. Main thread only.</summary>
    internal void ToWorker(WorkerChain chain, Action callback)
    {
        Interlocked.Increment(ref inFlight);
        chain.Tail = chain.Tail.ContinueWith(_ => RunOnWorker(callback), CancellationToken.None,
            TaskContinuationOptions.DenyChildAttach, TaskScheduler.Default);
        if (SettlesCallbacks) Settle(chain.Tail);
    }

    /// <summary>Waits (main thread) until the callback just handed over has run, so the next one starts after it.</summary>
    private void Settle(Task handedOver)
    {
        if (handedOver.IsCompleted || settleGaveUp) return;
        if (((IAsyncResult)handedOver).AsyncWaitHandle.WaitOne(SettleTimeout)) return;
        // A callback that never ends must not hang the run; from here on the run may differ from another with its seed.
        settleGaveUp = true;
        Host.Log.Error($"Ad sandbox: a worker callback is still running after {SettleTimeout.TotalSeconds:0} s; callbacks are no longer waited for, so this run may not repeat");
    }

    /// <summary>Posts a callback to the host's main-thread queue; it runs in the next frame.</summary>
    internal void ToMainQueue(Action callback) => Host.MainThread.Post(callback);

    private void RunOnWorker(Action callback)
    {
        try { callback(); }
        catch (Exception e) { Host.Log.Error($"Exception in an ad network callback: {e}"); }
        finally { Interlocked.Decrement(ref inFlight); }
    }

    /// <summary>The end of every frame: full-screen ads age, then every answer whose time has come is given.</summary>
    private void Tick()
    {
        Volatile.Write(ref mainThreadId, Environment.CurrentManagedThreadId);
        var now = Host.Time.RealTime;
        Screen.Advance(now);
        // Answers given now may ask for more with no latency; those are given in this frame too, within reason.
        for (var round = 0; round < 1000; round++)
        {
            while (incoming.TryDequeue(out var item))
            {
                item.Due = (item.AskedAt ?? now) + item.Latency;
                item.Order = order++;
                pending.Add(item);
            }
            due.Clear();
            for (var i = pending.Count - 1; i >= 0; i--)
            {
                if (pending[i].Due > now + 1e-9) continue;
                due.Add(pending[i]);
                pending.RemoveAt(i);
            }
            if (due.Count == 0) return;
            Host.NoteEvent();
            due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order));
            foreach (var answer in due)
            {
                try { answer.Work(); }
                catch (Exception e) { Host.Log.Error($"Exception in the ad sandbox: {e}"); }
            }
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Host.FrameEnded -= Tick;
    }
}

/// <summary>An answer on its way: asked for at <see cref="AskedAt"/> (null from a worker), given once <see cref="Due"/> has come.</summary>
internal sealed class Answer(double? askedAt, double latency, Action work)
{
    public readonly double? AskedAt = askedAt;
    public readonly double Latency = latency;
    public readonly Action Work = work;
    public double Due;
    public long Order;
}

/// <summary>Callbacks that must reach a worker in order share a chain.</summary>
internal sealed class WorkerChain
{
    public Task Tail = Task.CompletedTask;
}
