/*
 * Gives tests a uniquely named directory under the system's temporary folder, deleted on Dispose,
 * and a log whose lines they can inspect.
 */
namespace Cookaroo.Platform.Tests.Services;

/// <summary>A fresh directory for one test, removed afterwards.</summary>
public sealed class TempDirectory : IDisposable
{
    public TempDirectory()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "cookaroo-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // Cleanup is best effort: a file that is still locked must not fail a test that passed.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A log that keeps its lines for assertions.</summary>
public sealed class CapturedLog
{
    /// <summary>
    /// Property initialisers run before the constructor body, so Log and Lines already exist here.
    /// </summary>
    public CapturedLog() => Log.AddSink(Lines);

    public Log Log { get; } = new();
    public MemoryLogSink Lines { get; } = new();
}
