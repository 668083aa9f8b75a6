using System.Text;

namespace Cookaroo.Platform;

/// <summary>
/// Files the game keeps for itself (downloaded descriptors, icons), addressed by paths relative to one root.
/// Paths that would leave the root are refused. Failures are logged and reported as false or null, never thrown.
/// </summary>
public interface IFileStore
{
    /// <summary>Where a path lives, for log lines and for callers that show it ("memory:" paths for the in-memory store);
    /// null when the path is refused.</summary>
    string? FullPath(string path);
    bool Exists(string path);
    string? ReadText(string path);
    byte[]? ReadBytes(string path);
    /// <summary>Replaces the file atomically, creating folders on the way.</summary>
    bool WriteText(string path, string text);
    bool WriteBytes(string path, ReadOnlySpan<byte> bytes);
    /// <summary>True when the file is gone afterwards (also when it never existed).</summary>
    bool Delete(string path);
    /// <summary>The names of the files directly inside a folder ("" for the root), sorted.</summary>
    IReadOnlyList<string> List(string folder = "");

    /// <summary>The size of the file in bytes, or null when there is none (or the path is refused).</summary>
    long? SizeOf(string path) => Exists(path) ? ReadBytes(path)?.LongLength : null;
}

/// <summary>Checks the relative paths a file store accepts.</summary>
internal static class StorePath
{
    /// <summary>The path split into its segments, or null with the reason when it is refused.</summary>
    public static string[]? Split(string? path, bool allowEmpty, out string reason)
    {
        reason = "";
        if (path is null) { reason = "no path"; return null; }
        if (path.Length == 0)
        {
            if (allowEmpty) return [];
            reason = "empty path"; return null;
        }
        if (path.Length > 512) { reason = "path too long"; return null; }
        foreach (var c in path)
        {
            if (char.IsControl(c)) { reason = "control character in path"; return null; }
            // ':' would name a drive or a stream on some systems.
            if (c == ':') { reason = "':' in path"; return null; }
        }
        if (path[0] is '/' or '\\' || Path.IsPathRooted(path)) { reason = "absolute path"; return null; }
        var parts = path.Split('/', '\\');
        foreach (var part in parts)
        {
            if (part.Length == 0) { reason = "empty path segment"; return null; }
            if (part is "." or "..") { reason = "'.' or '..' in path"; return null; }
        }
        return parts;
    }
}

/// <summary>A file store rooted in a directory on the disk (the data directory).</summary>
public sealed class FileStore : IFileStore
{
    private readonly Log log;
    private readonly string root;

    public FileStore(string root, Log log)
    {
        this.root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        this.log = log;
    }

    public string Root => root;

    /// <summary>The largest file <see cref="ReadBytes"/> reads; larger ones (and FIFOs, devices) are refused with an error line.</summary>
    public long MaxReadBytes { get; init; } = BoundedFile.ContentFileLimit;

    public string? FullPath(string path) => Resolve(path, "locate");

    public bool Exists(string path)
    {
        var full = Resolve(path, "check");
        return full is not null && File.Exists(full);
    }

    public long? SizeOf(string path)
    {
        var full = Resolve(path, "check");
        if (full is null) return null;
        var info = new FileInfo(full);
        return info.Exists ? info.Length : null;
    }

    public string? ReadText(string path)
    {
        var bytes = ReadBytes(path);
        if (bytes is null) return null;
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    public byte[]? ReadBytes(string path)
    {
        var full = Resolve(path, "read");
        if (full is null) return null;
        try { return File.Exists(full) ? BoundedFile.ReadBytes(full, MaxReadBytes) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"File store: cannot read {ServiceText.Quote(path)}: {e.Message}");
            return null;
        }
    }

    public bool WriteText(string path, string text) => WriteBytes(path, new UTF8Encoding(false).GetBytes(text));

    public bool WriteBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var full = Resolve(path, "write");
        if (full is null) return false;
        try
        {
            AtomicFile.Write(full, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"File store: cannot write {ServiceText.Quote(path)}: {e.Message}");
            return false;
        }
    }

    public bool Delete(string path)
    {
        var full = Resolve(path, "delete");
        if (full is null) return false;
        try
        {
            File.Delete(full);
            return true;
        }
        catch (DirectoryNotFoundException) { return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"File store: cannot delete {ServiceText.Quote(path)}: {e.Message}");
            return false;
        }
    }

    public IReadOnlyList<string> List(string folder = "")
    {
        var full = Resolve(folder, "list", allowEmpty: true);
        if (full is null || !Directory.Exists(full)) return [];
        try
        {
            var names = Directory.GetFiles(full).Select(Path.GetFileName).OfType<string>()
                .Where(n => !n.EndsWith(AtomicFile.TempSuffix, StringComparison.Ordinal)).ToList();
            names.Sort(StringComparer.Ordinal);
            return names;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"File store: cannot list {ServiceText.Quote(folder)}: {e.Message}");
            return [];
        }
    }

    private string? Resolve(string path, string action, bool allowEmpty = false)
    {
        var parts = StorePath.Split(path, allowEmpty, out var reason);
        if (parts is null)
        {
            log.Error($"File store: refused to {action} {ServiceText.Quote(path)}: {reason}");
            return null;
        }
        var full = parts.Length == 0 ? root : Path.GetFullPath(Path.Combine([root, .. parts]));
        // Belt and braces: whatever the checks above missed, the result must stay under the root.
        if (full != root && !full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            log.Error($"File store: refused to {action} {ServiceText.Quote(path)}: outside the data directory");
            return null;
        }
        return full;
    }
}

/// <summary>A file store that keeps everything in memory (tests, runs that must not touch the disk).</summary>
public sealed class MemoryFileStore(Log log) : IFileStore
{
    private readonly Dictionary<string, byte[]> files = new(StringComparer.Ordinal);
    private readonly object gate = new();

    public string? FullPath(string path) => Key(path, "locate") is { } key ? "memory:/" + key : null;

    public bool Exists(string path)
    {
        var key = Key(path, "check");
        if (key is null) return false;
        lock (gate) return files.ContainsKey(key);
    }

    public string? ReadText(string path)
    {
        var bytes = ReadBytes(path);
        return bytes is null ? null : new UTF8Encoding(false).GetString(bytes);
    }

    public byte[]? ReadBytes(string path)
    {
        var key = Key(path, "read");
        if (key is null) return null;
        lock (gate) return files.TryGetValue(key, out var bytes) ? (byte[])bytes.Clone() : null;
    }

    public bool WriteText(string path, string text) => WriteBytes(path, new UTF8Encoding(false).GetBytes(text));

    public bool WriteBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var key = Key(path, "write");
        if (key is null) return false;
        var copy = bytes.ToArray();
        lock (gate) files[key] = copy;
        return true;
    }

    public bool Delete(string path)
    {
        var key = Key(path, "delete");
        if (key is null) return false;
        lock (gate) files.Remove(key);
        return true;
    }

    public IReadOnlyList<string> List(string folder = "")
    {
        var key = Key(folder, "list", allowEmpty: true);
        if (key is null) return [];
        var prefix = key.Length == 0 ? "" : key + "/";
        lock (gate)
        {
            var names = files.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal) && k.IndexOf('/', prefix.Length) < 0)
                .Select(k => k[prefix.Length..]).ToList();
            names.Sort(StringComparer.Ordinal);
            return names;
        }
    }

    private string? Key(string path, string action, bool allowEmpty = false)
    {
        var parts = StorePath.Split(path, allowEmpty, out var reason);
        if (parts is null)
        {
            log.Error($"File store: refused to {action} {ServiceText.Quote(path)}: {reason}");
            return null;
        }
        return string.Join('/', parts);
    }
}
