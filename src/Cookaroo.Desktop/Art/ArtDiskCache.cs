using System.Buffers.Binary;
using System.Security.Cryptography;
using Cookaroo.Platform;

namespace Cookaroo.Desktop;

/// <summary>
/// Rasters on disk, so that a later start needs no Skia: one file per (content hash, pixel size),
/// raw premultiplied RGBA behind a 16-byte header ("CKA1", width, height, reserved). Written atomically
/// (temporary file, then rename); a short or foreign file reads as a miss. Safe from any thread.
/// </summary>
public sealed class ArtDiskCache
{
    public const int HeaderSize = 16;
    private static ReadOnlySpan<byte> Magic => "CKA1"u8;

    public ArtDiskCache(string directory) => Directory = directory;

    /// <summary>A raster not used for this long is deleted when the game starts.</summary>
    public static readonly TimeSpan MaxAge = TimeSpan.FromDays(30);

    /// <summary>Beyond this, the rasters used longest ago are deleted when the game starts (a whole story at one window size is about 150 MB).</summary>
    public const long MaxBytes = 512L * 1024 * 1024;

    // A temporary file this old was left by a run that stopped while writing it.
    private static readonly TimeSpan TemporaryAge = TimeSpan.FromHours(1);

    public string Directory { get; }

    /// <summary>Told (any thread) about a cache file that is refused unread: a FIFO, a device, a file far too large.</summary>
    public Action<string>? Refused { get; set; }

    /// <summary>The hash that names a picture's rasters: of its bytes, so an edited file misses.</summary>
    public static string HashOf(ReadOnlySpan<byte> content) => Convert.ToHexStringLower(SHA256.HashData(content).AsSpan(0, 16));

    public string FileFor(string hash, int width, int height) => Path.Combine(Directory, $"{hash}-{width}x{height}.rgba");

    /// <summary>Reads a raster, or null when there is none (or it is damaged).</summary>
    public ArtRaster? TryRead(ArtKey key, string hash)
    {
        var file = FileFor(hash, key.Width, key.Height);
        byte[] bytes;
        try
        {
            if (!File.Exists(file)) return null;
            // A raster has exactly this size; anything else (a FIFO, a device, a file grown by hand) is a miss, unread.
            bytes = BoundedFile.ReadBytes(file, HeaderSize + (long)key.Width * key.Height * 4);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // Gone since it was seen (pruned at start): a plain miss.
            return null;
        }
        catch (IOException e)
        {
            // A miss: the art is drawn anew, and its write replaces what is there.
            Refused?.Invoke($"Art cache: {file} refused: {e.Message}; drawing the art anew");
            return null;
        }
        catch (UnauthorizedAccessException) { return null; }
        if (bytes.Length != HeaderSize + key.Width * key.Height * 4 || !bytes.AsSpan(0, 4).SequenceEqual(Magic)) return null;
        var w = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4));
        var h = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(8));
        if (w != key.Width || h != key.Height) return null;
        // A file's time is when it was last used: pruning keeps what is drawn and drops what is not.
        try { File.SetLastWriteTimeUtc(file, DateTime.UtcNow); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return ArtRaster.Pixels(key, bytes, HeaderSize);
    }

    /// <summary>Stores a raster whose buffer has <see cref="HeaderSize"/> free bytes in front of the pixels. Returns an error text or null.</summary>
    public string? Write(ArtRaster raster, string hash)
    {
        if (raster.Buffer is not { } buffer || raster.Offset != HeaderSize) return "raster has no room for the header";
        Magic.CopyTo(buffer);
        BinaryPrimitives.WriteInt32LittleEndian(buffer.AsSpan(4), raster.Width);
        BinaryPrimitives.WriteInt32LittleEndian(buffer.AsSpan(8), raster.Height);
        BinaryPrimitives.WriteInt32LittleEndian(buffer.AsSpan(12), 0);
        var file = FileFor(hash, raster.Width, raster.Height);
        var temp = $"{file}.{Environment.ProcessId}.{Environment.CurrentManagedThreadId}.tmp";
        try
        {
            System.IO.Directory.CreateDirectory(Directory);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(buffer, 0, HeaderSize + raster.Width * raster.Height * 4);
                stream.Flush(flushToDisk: false);
            }
            File.Move(temp, file, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return e.Message;
        }
    }

    /// <summary>
    /// Deletes rasters unused for longer than <paramref name="maxAge"/>, then the ones used longest ago while the rest
    /// is larger than <paramref name="maxBytes"/>, and temporary files left by a run that stopped while writing.
    /// Only this cache's own files are touched. A file that cannot be deleted (in use elsewhere) is left.
    /// </summary>
    public PruneResult Prune(TimeSpan maxAge, long maxBytes, DateTime nowUtc)
    {
        var files = new List<(FileInfo File, long Length, DateTime Used)>();
        long total = 0;
        int removed = 0;
        long freed = 0;
        try
        {
            if (!System.IO.Directory.Exists(Directory)) return new PruneResult(0, 0, 0);
            foreach (var info in new DirectoryInfo(Directory).EnumerateFiles())
            {
                // Read before deleting: a deleted file's info no longer knows its length.
                var length = info.Length;
                if (info.Name.EndsWith(".tmp", StringComparison.Ordinal) && info.Name.Contains(".rgba.", StringComparison.Ordinal))
                {
                    if (nowUtc - info.LastWriteTimeUtc > TemporaryAge && Delete(info)) { removed++; freed += length; }
                    continue;
                }
                if (!IsRasterName(info.Name)) continue;
                if (nowUtc - info.LastWriteTimeUtc > maxAge)
                {
                    if (Delete(info)) { removed++; freed += length; }
                    continue;
                }
                files.Add((info, length, info.LastWriteTimeUtc));
                total += length;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Pruning is housekeeping: a folder that cannot be listed is left as it is.
            return new PruneResult(removed, freed, total);
        }
        if (total > maxBytes)
        {
            files.Sort((a, b) => a.Used.CompareTo(b.Used));
            foreach (var (info, length, _) in files)
            {
                if (total <= maxBytes) break;
                if (!Delete(info)) continue;
                removed++;
                freed += length;
                total -= length;
            }
        }
        return new PruneResult(removed, freed, total);
    }

    /// <summary>HASH-WxH.rgba as <see cref="FileFor"/> names it: 32 hex digits, a dash, two sizes.</summary>
    private static bool IsRasterName(string name)
    {
        if (!name.EndsWith(".rgba", StringComparison.Ordinal) || name.Length < 32 + 1 + 3 + 5 || name[32] != '-') return false;
        for (var i = 0; i < 32; i++)
        {
            if (!char.IsAsciiHexDigitLower(name[i])) return false;
        }
        var size = name.AsSpan(33, name.Length - 33 - 5);
        var x = size.IndexOf('x');
        return x > 0 && int.TryParse(size[..x], out _) && int.TryParse(size[(x + 1)..], out _);
    }

    private static bool Delete(FileInfo info)
    {
        try
        {
            info.Delete();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}

/// <summary>What a prune of the art cache did: files deleted, bytes freed, bytes kept.</summary>
public readonly record struct PruneResult(int Removed, long FreedBytes, long KeptBytes);
