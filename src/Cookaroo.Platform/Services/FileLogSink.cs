using System.Text;

namespace Cookaroo.Platform;

/// <summary>
/// The debug log and the error log as files: every line goes to the debug log (warnings and errors marked), errors
/// also to the error log. Each line is flushed as it is written, so a crash loses nothing. The previous run's files
/// are kept beside them as *.previous.log. Thread-safe.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const string DebugFile = "debug.log";
    public const string ErrorFile = "error.log";

    private readonly object gate = new();
    private StreamWriter? debug;
    private StreamWriter? error;

    private FileLogSink(StreamWriter debug, StreamWriter error, string directory)
    {
        this.debug = debug;
        this.error = error;
        Directory = directory;
    }

    public string Directory { get; }
    public string DebugPath => Path.Combine(Directory, DebugFile);
    public string ErrorPath => Path.Combine(Directory, ErrorFile);

    /// <summary>Opens the two files in <paramref name="directory"/> (e.g. the data directory's "logs"); null when the disk refuses.</summary>
    public static FileLogSink? Open(string directory, out string? failure)
    {
        failure = null;
        StreamWriter? d = null;
        try
        {
            System.IO.Directory.CreateDirectory(directory);
            d = Start(Path.Combine(directory, DebugFile));
            var e = Start(Path.Combine(directory, ErrorFile));
            return new FileLogSink(d, e, Path.GetFullPath(directory));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            d?.Dispose();
            failure = ex.Message;
            return null;
        }
    }

    private static StreamWriter Start(string file)
    {
        if (File.Exists(file)) File.Move(file, Path.ChangeExtension(file, ".previous.log"), overwrite: true);
        var stream = new FileStream(file, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        return new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
    }

    public void Write(LogLevel level, string line)
    {
        var text = level switch
        {
            LogLevel.Error => "error: " + line,
            LogLevel.Warning => "warning: " + line,
            _ => line,
        };
        lock (gate)
        {
            debug?.WriteLine(text);
            if (level == LogLevel.Error) error?.WriteLine(line);
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            debug?.Dispose();
            error?.Dispose();
            debug = error = null;
        }
    }
}
