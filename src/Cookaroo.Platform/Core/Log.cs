using System.Collections.Concurrent;

namespace Cookaroo.Platform;

public enum LogLevel { Debug, Warning, Error }

/// <summary>A place log lines go: the console, a file, a test's capture.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string line);
}

/// <summary>
/// The host's debug and error log. Thread-safe: ad network callbacks may log from worker threads.
/// </summary>
public sealed class Log
{
    private readonly List<ILogSink> sinks = [];
    private readonly object gate = new();
    private List<(LogLevel Level, string Line)>? held;

    public void AddSink(ILogSink sink) { lock (gate) sinks.Add(sink); }
    public void RemoveSink(ILogSink sink) { lock (gate) sinks.Remove(sink); }

    /// <summary>
    /// Keeps every line written from now on until the returned object is disposed, then writes them, in order, to the
    /// sinks the log has by then. Start-up uses it: the settings file and the preferences are read before the console,
    /// the log files and the run report's capture are attached, and their messages must reach all three.
    /// </summary>
    public IDisposable Hold()
    {
        lock (gate) held ??= [];
        return new Release(this);
    }

    private sealed class Release(Log log) : IDisposable
    {
        private bool done;

        public void Dispose()
        {
            if (done) return;
            done = true;
            lock (log.gate)
            {
                var lines = log.held;
                log.held = null;
                if (lines is null) return;
                foreach (var (level, line) in lines) log.WriteToSinks(level, line);
            }
        }
    }

    public void Debug(string line) => Write(LogLevel.Debug, line);
    public void Warning(string line) => Write(LogLevel.Warning, line);
    public void Error(string line) => Write(LogLevel.Error, line);

    private long lines;

    /// <summary>Lines written since the log was made (any thread).</summary>
    public long Lines => Interlocked.Read(ref lines);

    public void Write(LogLevel level, string line)
    {
        Interlocked.Increment(ref lines);
        lock (gate)
        {
            if (held is not null) held.Add((level, line));
            else WriteToSinks(level, line);
        }
    }

    private void WriteToSinks(LogLevel level, string line)
    {
        foreach (var sink in sinks)
        {
            try { sink.Write(level, line); }
            catch (IOException) { /* a full disk must not stop the game */ }
        }
    }
}

/// <summary>Keeps the lines at or above a level in memory; tests and the run report read it.</summary>
public sealed class MemoryLogSink(LogLevel lowest = LogLevel.Debug) : ILogSink
{
    // Queues of strings, not of (level, line) pairs: a line costs no object of its own (a log line in a contact frame
    // stays allocation-free), and the framework's queue code over a reference type is compiled ahead of time.
    private readonly ConcurrentQueue<string> lines = new();
    private readonly ConcurrentQueue<string>[] byLevel = [new(), new(), new()];

    public void Write(LogLevel level, string line)
    {
        if (level < lowest) return;
        lines.Enqueue(line);
        byLevel[(int)level].Enqueue(line);
    }

    public IReadOnlyList<string> All => [.. lines];
    public IReadOnlyList<string> Debugs => [.. byLevel[(int)LogLevel.Debug]];
    public IReadOnlyList<string> Errors => [.. byLevel[(int)LogLevel.Error]];
    public IReadOnlyList<string> Warnings => [.. byLevel[(int)LogLevel.Warning]];

    public bool Contains(string fragment)
    {
        foreach (var line in lines)
        {
            if (line.Contains(fragment, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    public void Clear()
    {
        lines.Clear();
        foreach (var queue in byLevel) queue.Clear();
    }
}

