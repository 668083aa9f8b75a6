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
}
