using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Cookaroo.Platform;

/// <summary>An analytics service that records events by name. Safe from any thread.</summary>
public interface IAnalytics
{
    void Record(string eventName);

    /// <summary>The names of the events recorded in this run, in order (the run report's "analytics").</summary>
    IReadOnlyList<string> EventNames { get; }
}

/// <summary>
/// Writes each event to the debug log and, with a file, appends it to a JSON-lines file (one object a line:
/// "name", "time" as UTC ISO 8601, "frame" of the host). A file that cannot be written costs one error line
/// and the events still reach the log and the list.
/// </summary>
public sealed class Analytics : IAnalytics, IDisposable
{
    public const string FileName = "analytics.jsonl";

    private readonly List<string> names = [];
    private readonly object gate = new();
    private readonly Log log;
    private readonly string? path;
    private StreamWriter? writer;
    private bool fileFailed;
    private Clock? clock;

    /// <param name="path">The JSON-lines file to append to; null keeps events in memory and the log only.</param>
    public Analytics(Log log, string? path = null)
    {
        this.log = log;
        this.path = path is null ? null : Path.GetFullPath(path);
    }

    public string? FilePath => path;

    public IReadOnlyList<string> EventNames { get { lock (gate) return [.. names]; } }

    /// <summary>The host whose frame numbers go into the file.</summary>
    internal void UseClock(Clock hostClock) => Volatile.Write(ref clock, hostClock);

    public void Record(string eventName)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        var frame = Volatile.Read(ref clock)?.Frame ?? 0;
        lock (gate)
        {
            names.Add(eventName);
            if (path is not null && !fileFailed) Append(eventName, frame);
        }
        log.Debug("Analytics: " + eventName);
    }

    private void Append(string eventName, long frame)
    {
        try
        {
            writer ??= Open(path!);
            writer.WriteLine(Line(eventName, frame));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            fileFailed = true;
            log.Error($"Analytics: cannot write {path}: {e.Message}; events are kept in memory only");
        }
    }

    private static StreamWriter Open(string file)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // Opening a FIFO to write waits for a reader for ever: only a regular file (or none yet) is appended to.
        if (BoundedFile.NotRegular(file) is { } kind) throw new IOException($"it is {kind}, not a regular file");
        var stream = new FileStream(file, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        return new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
    }

    private static string Line(string eventName, long frame)
    {
#pragma warning disable RS0030 // the wall-clock time of an event is what the analytics file is for
        var time = DateTime.UtcNow;
#pragma warning restore RS0030
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("name", eventName);
            w.WriteString("time", time.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteNumber("frame", frame);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    public void Dispose()
    {
        lock (gate)
        {
            writer?.Dispose();
            writer = null;
        }
    }
}
