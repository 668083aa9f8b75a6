namespace Cookaroo.Platform;

/// <summary>
/// The data directory's lock file ("instance.lock"): held, locked against every other opener, for as long as one
/// instance of the game runs on the directory. The operating system drops the lock when the process ends, even
/// after a crash, so a stale file never blocks a later start.
/// </summary>
public sealed class InstanceLock : IDisposable
{
    public const string FileName = "instance.lock";

    private readonly FileStream stream;

    private InstanceLock(FileStream stream) => this.stream = stream;

    /// <summary>Takes the lock of <paramref name="directory"/>; null (with the reason) when another instance holds it.</summary>
    public static InstanceLock? Take(string directory, out string? problem)
    {
        problem = null;
        var path = Path.Combine(directory, FileName);
        if (BoundedFile.NotRegular(path) is { } kind)
        {
            problem = $"{path} is {kind}, not a lock file";
            return null;
        }
        try
        {
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            stream.SetLength(0);
            var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");
            stream.Write(pid);
            stream.Flush();
            return new InstanceLock(stream);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"{path} is locked: {e.Message}";
            return null;
        }
    }

    public void Dispose() => stream.Dispose();
}
