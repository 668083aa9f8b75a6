using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Cookaroo.Platform;

/// <summary>The few Linux calls the framework does not offer: opening without blocking, a file's type, syncing a folder.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Interoperability", "SYSLIB1054", Justification = "Plain blittable calls; no marshalling is generated.")]
internal static class Posix
{
    // O_RDONLY | O_NONBLOCK | O_NOCTTY | O_CLOEXEC on Linux.
    public const int OpenReadNonBlocking = 0x0000 | 0x0800 | 0x0100 | 0x80000;
    // O_RDONLY | O_DIRECTORY | O_CLOEXEC on Linux.
    private const int OpenDirectory = 0x0000 | 0x10000 | 0x80000;
    public const int NotPermitted = 1, NoSuchFile = 2, AccessDenied = 13, NotAFolder = 20;
    public const uint TypeMask = 0xF000;
    public const uint Fifo = 0x1000, CharacterDevice = 0x2000, DirectoryType = 0x4000, BlockDevice = 0x6000, Regular = 0x8000, Socket = 0xC000;

    [DllImport("libc", SetLastError = true)]
    public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fstat(SafeFileHandle fd, byte[] buffer);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(SafeFileHandle fd);

    /// <summary>The st_mode of an open file, or null where this build does not know the layout of struct stat.</summary>
    public static uint? FileMode(SafeFileHandle handle)
    {
        var offset = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => 24,
            Architecture.Arm64 or Architecture.RiscV64 or Architecture.LoongArch64 => 16,
            _ => -1,
        };
        if (offset < 0) return null;
        var buffer = new byte[256];
        try
        {
            if (fstat(handle, buffer) != 0) return null;
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
        return BitConverter.ToUInt32(buffer, offset);
    }

    /// <summary>
    /// Makes a rename in <paramref name="directory"/> durable: without it a power cut soon after can bring back the old
    /// name. Does nothing off Linux; a failure only loses that guarantee, so it is not reported.
    /// </summary>
    public static void SyncDirectory(string directory)
    {
        if (!OperatingSystem.IsLinux()) return;
        var fd = open(directory, OpenDirectory);
        if (fd < 0) return;
        using var handle = new SafeFileHandle((IntPtr)fd, ownsHandle: true);
        _ = fsync(handle);
    }
}
