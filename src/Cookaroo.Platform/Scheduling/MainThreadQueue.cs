using System.Collections.Concurrent;

namespace Cookaroo.Platform;

/// <summary>
/// Work posted from other threads (network callbacks, downloads) runs here on the main thread,
/// at the next frame, in the order it was posted.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> queue = new();
    private readonly Log log;

    internal MainThreadQueue(Log log) => this.log = log;

    /// <summary>Safe from any thread.</summary>
    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        queue.Enqueue(work);
    }

    public int Pending => queue.Count;

    /// <summary>Pieces of posted work run so far.</summary>
    internal long Ran { get; private set; }

    /// <summary>Runs what was posted before this call; what those posts add waits for the next frame.</summary>
    internal void Drain()
    {
        var count = queue.Count;
        for (var i = 0; i < count && queue.TryDequeue(out var work); i++)
        {
            Ran++;
            try { work(); }
            catch (Exception e) { log.Error($"Exception in main-thread work: {e}"); }
        }
    }
}
