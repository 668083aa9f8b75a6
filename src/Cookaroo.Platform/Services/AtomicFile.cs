namespace Cookaroo.Platform;

/// <summary>
/// Replaces a file so that a reader (or the next start after a crash) sees either the old content or the new,
/// never a half-written file: write a temporary file beside it, flush it to the disk, rename it over the old one,
/// then sync the folder so that the rename itself survives a power cut. Each write has its own temporary file
/// (process id and a counter in its name), so two writers never write into one temporary file.
/// </summary>
public static class AtomicFile
{
    public const string TempSuffix = ".tmp";

    private static long writes;

    /// <summary>Throws IOException or UnauthorizedAccessException when the disk refuses; the old file is then untouched.</summary>
    /// <param name="beforeReplace">Test hook: runs after the temporary file is complete and before the rename.</param>
    public static void Write(string path, ReadOnlySpan<byte> content, Action<string>? beforeReplace = null)
    {
        var directory = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);
        // Same directory, so the rename stays on one file system and is atomic.
        var temp = string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{path}.{Environment.ProcessId}-{Interlocked.Increment(ref writes)}{TempSuffix}");
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }
            beforeReplace?.Invoke(temp);
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        Posix.SyncDirectory(string.IsNullOrEmpty(directory) ? "." : directory);
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (IOException) { /* the next write replaces it */ }
        catch (UnauthorizedAccessException) { /* the next write replaces it */ }
    }
}
