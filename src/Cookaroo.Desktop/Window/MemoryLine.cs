using System.Diagnostics;
using System.Globalization;

namespace Cookaroo.Desktop;

/// <summary>
/// Where the window's memory is, in the debug log at the end of every scene visit: the process's resident memory
/// (and its peak so far), the managed heap (what the last collection left, and what it holds from the system,
/// collected garbage not yet given back included), the raster bytes uploaded since the last collection (the most of
/// their garbage that can still be in the heap), the pixels of the textures held, which the software renderer keeps in
/// the process's memory, Skia's caches and the SVG pictures the rasterizer threads keep parsed. The memory benchmark
/// (docs/benchmarks.md) reads these lines.
/// </summary>
internal static class MemoryLine
{
    public const string Prefix = "Memory after ";

    public static string Of(string scene, ArtTextures art, ArtLibrary library)
    {
        var gc = GC.GetGCMemoryInfo();
        var (textureBytes, textures) = art.Held();
        using var self = Process.GetCurrentProcess();
        return string.Create(CultureInfo.InvariantCulture,
            $"{Prefix}{scene}: resident {Mb(self.WorkingSet64)} MB (peak {Mb(self.PeakWorkingSet64)}), managed heap {Mb(gc.HeapSizeBytes)} MB " +
            $"({Mb(gc.TotalCommittedBytes)} committed), rasters uploaded since its last collection {Mb(art.UploadedSinceCollect)} MB, " +
            $"textures {Mb(textureBytes)} MB ({textures}), Skia's caches {Mb(SkiaSharp.SKGraphics.GetResourceCacheTotalBytesUsed() + SkiaSharp.SKGraphics.GetFontCacheUsed())} MB, " +
            $"parsed pictures {library.ParsedPictures}");
    }

    private static string Mb(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("0.0", CultureInfo.InvariantCulture);
}
