using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Cookaroo.Platform;

/// <summary>
/// Reads a whole file the safe way for files a user (or anyone with access to the data folder) can replace:
/// only a regular file is read, never a FIFO, a device or a socket (a FIFO would hang the game, /dev/zero would
/// fill the memory), and never more than a size limit. Failures are <see cref="IOException"/>s whose message says
/// what is wrong, ready to follow the file's name in a log line.
/// </summary>
public static class BoundedFile
{
    /// <summary>Settings, preferences, build lists, walkthroughs: small text files.</summary>
    public const long SmallFileLimit = 4L * 1024 * 1024;

    /// <summary>Scene files and art sources.</summary>
    public const long ContentFileLimit = 64L * 1024 * 1024;

    /// <summary>Reads the file; throws <see cref="IOException"/> (or <see cref="UnauthorizedAccessException"/>) when it cannot.</summary>
    public static byte[] ReadBytes(string path, long maxBytes)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBytes);
        using var handle = OpenRegular(path);
        var length = RandomAccess.GetLength(handle);
        if (length > maxBytes) throw TooLarge(length, maxBytes);
        // Read one byte past the limit, so a file that grows while it is read is caught too.
        var buffer = new byte[(int)Math.Min(maxBytes + 1, Math.Max(length, 0) + 1)];
        var total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (total > maxBytes) throw TooLarge(total, maxBytes);
                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1, (long)buffer.Length * 2));
            }
            var read = RandomAccess.Read(handle, buffer.AsSpan(total), total);
            if (read == 0) break;
            total += read;
        }
        if (total > maxBytes) throw TooLarge(total, maxBytes);
        return total == buffer.Length ? buffer : buffer.AsSpan(0, total).ToArray();
    }

    /// <summary>Reads the file as UTF-8 text (a byte order mark is skipped); throws as <see cref="ReadBytes"/> does.</summary>
    public static string ReadText(string path, long maxBytes) => DecodeText(ReadBytes(path, maxBytes));

    /// <summary>UTF-8 bytes as text, without a byte order mark; a byte that is not UTF-8 becomes a replacement character.</summary>
    public static string DecodeText(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith("\uFEFF"u8)) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    /// <summary>Null for a regular file (or one that does not exist); else what it is ("a FIFO", "a device", "a folder").</summary>
    public static string? NotRegular(string path)
    {
        if (Directory.Exists(path)) return "a folder";
        if (!OperatingSystem.IsLinux()) return null;
        var fd = Posix.open(path, Posix.OpenReadNonBlocking);
        if (fd < 0) return null;
        using var handle = new SafeFileHandle((IntPtr)fd, ownsHandle: true);
        return KindOf(handle);
    }

    // Opened once and judged by the opened handle alone: a check by path before the open could pass for a file
    // that is then swapped for a FIFO, a folder or a huge file before the open.
    private static SafeFileHandle OpenRegular(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            // Opened without blocking: opening a FIFO for reading would otherwise wait for a writer for ever.
            var fd = Posix.open(path, Posix.OpenReadNonBlocking);
            if (fd < 0) throw OpenFailed(path, Marshal.GetLastPInvokeError());
            var handle = new SafeFileHandle((IntPtr)fd, ownsHandle: true);
            if (KindOf(handle) is { } kind)
            {
                handle.Dispose();
                throw new IOException(kind == "a folder" ? "it is a folder, not a file" : $"it is {kind}, not a regular file");
            }
            return handle;
        }
        if (Directory.Exists(path)) throw new IOException("it is a folder, not a file");
        var opened = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if ((File.GetAttributes(opened) & FileAttributes.Device) != 0)
        {
            opened.Dispose();
            throw new IOException("it is a device, not a regular file");
        }
        return opened;
    }

    // The framework's own exceptions and words for a failed open, without opening a second time to get them
    // (the folder is looked at only to word the message, as the framework does).
    private static Exception OpenFailed(string path, int errno)
    {
        var full = Path.GetFullPath(path);
        return errno switch
        {
            Posix.NoSuchFile when !Directory.Exists(Path.GetDirectoryName(full)) =>
                new DirectoryNotFoundException($"Could not find a part of the path '{full}'."),
            Posix.NoSuchFile => new FileNotFoundException($"Could not find file '{full}'.", full),
            Posix.NotAFolder => new DirectoryNotFoundException($"Could not find a part of the path '{full}'."),
            Posix.AccessDenied or Posix.NotPermitted => new UnauthorizedAccessException($"Access to the path '{full}' is denied."),
            _ => new IOException($"{Marshal.GetPInvokeErrorMessage(errno)} : '{full}'", errno),
        };
    }

    private static string? KindOf(SafeFileHandle handle)
    {
        var mode = Posix.FileMode(handle);
        if (mode is not { } m) return null;
        return (m & Posix.TypeMask) switch
        {
            Posix.Regular => null,
            Posix.Fifo => "a FIFO",
            Posix.CharacterDevice or Posix.BlockDevice => "a device",
            Posix.Socket => "a socket",
            Posix.DirectoryType => "a folder",
            _ => "not a regular file",
        };
    }

    private static IOException TooLarge(long size, long limit) => new(string.Create(CultureInfo.InvariantCulture,
        $"it is larger than the limit of {limit} bytes{(size > limit && size < long.MaxValue ? $" ({size} bytes)" : "")}"));
}
