using System.Runtime.InteropServices;

namespace Cookaroo.Desktop;

/// <summary>
/// Keeps the C heap of the window's native libraries from holding memory it no longer uses (Linux, glibc). The software
/// renderer keeps each texture in a block of its own and frees it when the texture is unloaded; by default glibc
/// serves such blocks from its heap once a large one has been freed, and keeps the freed pages. The rasterizer
/// threads would each get a heap of their own as well. Large blocks are mapped and given back on their own instead,
/// and two heaps are shared by all threads. Elsewhere nothing changes.
/// </summary>
internal static class NativeHeap
{
    // glibc's mallopt parameters.
    private const int TrimThreshold = -1, MmapThreshold = -3, ArenaMax = -8;

    /// <summary>A block this large or larger is mapped on its own: a 64 x 512 texture, and every picture above.</summary>
    public const int MappedFrom = 128 * 1024;

    private static int applied;

    /// <summary>Call before the native libraries start their threads; later calls do nothing.</summary>
    public static void Limit()
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref applied, 1) != 0) return;
        try
        {
            _ = mallopt(ArenaMax, 2);
            _ = mallopt(MmapThreshold, MappedFrom);
            _ = mallopt(TrimThreshold, MappedFrom);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc (musl has no mallopt): its heap is left as it is.
        }
    }

    [DllImport("libc", CallingConvention = CallingConvention.Cdecl)]
    private static extern int mallopt(int parameter, int value);
}
