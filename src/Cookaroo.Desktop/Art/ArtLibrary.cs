using System.Collections.Concurrent;
using System.Text;
using Cookaroo.Platform;

namespace Cookaroo.Desktop;

/// <summary>
/// Where rasters come from: the disk cache when it has them, otherwise Skia on one of several worker threads,
/// each of which starts Skia as soon as it exists, before any request. Requests are made on the main thread;
/// finished rasters wait in a queue for the main thread to upload.
/// A missing or broken file gives a failed raster with a reason (the caller logs it once and draws a placeholder).
/// </summary>
public sealed class ArtLibrary : IDisposable
{
    private readonly string contentDirectory;
    private readonly ArtDiskCache? disk;
    private readonly ConcurrentDictionary<string, ArtSource> sources = new(StringComparer.Ordinal);
    private readonly BlockingCollection<ArtKey> requests = new(new ConcurrentQueue<ArtKey>());
    private readonly ConcurrentQueue<ArtRaster> done = new();
    private readonly Thread[] workers;
    private readonly SvgRasterizer?[] rasterizers;
    private readonly object idle = new();
    private int pending;

    /// <param name="contentDirectory">Sprite paths are relative to it.</param>
    /// <param name="cacheDirectory">Where rasters are kept on disk; null keeps them in memory only.</param>
    /// <param name="workerCount">Rasterizer threads; 0 for <see cref="DefaultWorkers"/>.</param>
    public ArtLibrary(string contentDirectory, string? cacheDirectory, int workerCount = 0)
    {
        this.contentDirectory = contentDirectory;
        disk = cacheDirectory is null ? null : new ArtDiskCache(cacheDirectory);
        // Housekeeping, off the main thread. What it deletes while a worker reads it is only a miss, drawn anew.
        Pruning = disk is null ? Task.FromResult(default(PruneResult))
            : Task.Run(() => disk.Prune(ArtDiskCache.MaxAge, ArtDiskCache.MaxBytes, DateTime.UtcNow));
        workers = new Thread[workerCount > 0 ? workerCount : DefaultWorkers];
        rasterizers = new SvgRasterizer?[workers.Length];
        for (var i = 0; i < workers.Length; i++)
        {
            var index = i;
            workers[i] = new Thread(() => Work(index)) { IsBackground = true, Name = $"art rasterizer {i + 1}" };
            workers[i].Start();
        }
    }

    /// <summary>The disk cache's prune at start (old and surplus rasters deleted), running or done.</summary>
    public Task<PruneResult> Pruning { get; }

    /// <summary>Told about disk cache files that are refused unread (see <see cref="ArtDiskCache.Refused"/>).</summary>
    public Action<string>? CacheRefused
    {
        get => disk?.Refused;
        set { if (disk is not null) disk.Refused = value; }
    }

    /// <summary>Half the machine's cores, 1 to 4: a scene's pictures in parallel, and cores left for the game.</summary>
    public static int DefaultWorkers => Math.Clamp(Environment.ProcessorCount / 2, 1, 4);

    /// <summary>Rasterizer threads.</summary>
    public int WorkerCount => workers.Length;

    /// <summary>Rasters asked for and not yet taken by <see cref="TryTakeFinished"/>.</summary>
    public int Pending => Volatile.Read(ref pending);

    /// <summary>Rasters made by Skia (not read from the disk cache) since start.</summary>
    public int Rasterized => rasterized;
    private int rasterized;

    /// <summary>Parsed pictures the rasterizer threads hold now (read from another thread: a moment's count).</summary>
    public int ParsedPictures
    {
        get
        {
            var n = 0;
            foreach (var r in rasterizers) n += r?.ParsedCount ?? 0;
            return n;
        }
    }

    /// <summary>Rasters read from the disk cache since start.</summary>
    public int DiskHits => diskHits;
    private int diskHits;

    /// <summary>The disk cache's copy of a raster, read on the calling thread; null on a miss or for a broken source.</summary>
    public ArtRaster? TryReadCached(ArtKey key)
    {
        var source = SourceOf(key.Path);
        if (source.Error is not null || disk is null) return null;
        var raster = disk.TryRead(key, source.Hash);
        if (raster is not null) Interlocked.Increment(ref diskHits);
        return raster;
    }

    /// <summary>Asks for a raster; it arrives through <see cref="TryTakeFinished"/> (the disk cache is tried first, on the worker).</summary>
    public void Request(ArtKey key)
    {
        Interlocked.Increment(ref pending);
        requests.Add(key);
    }

    /// <summary>A finished raster (or failure), on the main thread.</summary>
    public bool TryTakeFinished(out ArtRaster raster)
    {
        if (!done.TryDequeue(out raster!)) return false;
        if (Interlocked.Decrement(ref pending) == 0) { lock (idle) Monitor.PulseAll(idle); }
        return true;
    }

    /// <summary>True once every request has finished (taken or waiting to be taken), or the time is up.</summary>
    public bool WaitFinished(TimeSpan limit)
    {
        var until = Environment.TickCount64 + (long)limit.TotalMilliseconds;
        lock (idle)
        {
            while (Volatile.Read(ref pending) > done.Count)
            {
                var left = until - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(idle, (int)Math.Min(left, 50));
            }
        }
        return true;
    }

    /// <summary>Why a path cannot be drawn, or null when it can (reads and hashes the file once).</summary>
    public string? ProblemWith(string path) => SourceOf(path).Error;

    /// <summary>Pictures read and hashed so far (each once, whoever asked first).</summary>
    public int SourcesKnown => sources.Count;

    /// <summary>
    /// Reads and hashes every SVG under the content's <c>art/</c> on a pool thread. The first frame that asks for a
    /// picture then finds its hash ready instead of reading the file and starting the hash function in the frame
    /// (the first hash of a process loads the crypto library: several milliseconds). Paths are named as sprites name
    /// them ("art/props/tomato.svg"); a picture asked for meanwhile is simply read by whoever asks first.
    /// </summary>
    public Task PrepareSources()
    {
        var root = Path.Combine(contentDirectory, "art");
        return Task.Run(() =>
        {
            try
            {
                if (!Directory.Exists(root)) return;
                foreach (var file in Directory.EnumerateFiles(root, "*.svg", SearchOption.AllDirectories))
                {
                    var path = Path.GetRelativePath(contentDirectory, file).Replace('\\', '/');
                    sources.GetOrAdd(path, Load);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Only a head start: whatever is not read here is read when it is first drawn.
            }
        });
    }

    private ArtSource SourceOf(string path) => sources.GetOrAdd(path, Load);

    private ArtSource Load(string path)
    {
        var file = Path.IsPathRooted(path) ? path : Path.Combine(contentDirectory, path);
        try
        {
            if (!File.Exists(file)) return ArtSource.Broken($"file not found ({Path.GetFullPath(file)})");
            var bytes = BoundedFile.ReadBytes(file, BoundedFile.ContentFileLimit);
            if (bytes.Length == 0) return ArtSource.Broken("the file is empty");
            var isSvg = file.EndsWith(".svg", StringComparison.OrdinalIgnoreCase);
            return new ArtSource(bytes, ArtDiskCache.HashOf(bytes), isSvg, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return ArtSource.Broken($"cannot read the file ({e.Message})");
        }
    }

    private void Work(int index)
    {
        using var rasterizer = new SvgRasterizer();
        Volatile.Write(ref rasterizers[index], rasterizer);
        // Skia's first picture costs far more than any other; pay it before the window asks for art.
        SvgRasterizer.WarmUp();
        foreach (var key in requests.GetConsumingEnumerable())
        {
            ArtRaster result;
            try
            {
                result = Make(rasterizer, key);
            }
            catch (Exception e)
            {
                // Skia or the SVG reader failing in a way we did not foresee must not kill the worker.
                result = ArtRaster.Failed(key, $"rasterizing failed ({e.GetType().Name}: {e.Message})");
            }
            done.Enqueue(result);
            lock (idle) Monitor.PulseAll(idle);
        }
    }

    private ArtRaster Make(SvgRasterizer rasterizer, ArtKey key)
    {
        var source = SourceOf(key.Path);
        if (source.Error is not null) return ArtRaster.Failed(key, source.Error);
        if (disk?.TryRead(key, source.Hash) is { } cached)
        {
            Interlocked.Increment(ref diskHits);
            return cached;
        }
        // A bitmap has the pixels it has: a clip of it would be no sharper than the whole one upscaled.
        if (!key.Clip.IsWhole && !source.IsSvg) return ArtRaster.Failed(key, "only an SVG has sharper clips");
        var raster = source.IsSvg
            ? rasterizer.Rasterize(key, Encoding.UTF8.GetString(source.Bytes), source.Hash)
            : SvgRasterizer.RasterizeEncoded(key, source.Bytes);
        if (!raster.Ok) return raster;
        Interlocked.Increment(ref rasterized);
        disk?.Write(raster, source.Hash);
        return raster;
    }

    public void Dispose()
    {
        requests.CompleteAdding();
        foreach (var worker in workers) worker.Join(TimeSpan.FromSeconds(5));
        requests.Dispose();
    }

    private sealed record ArtSource(byte[] Bytes, string Hash, bool IsSvg, string? Error)
    {
        public static ArtSource Broken(string error) => new([], "", false, error);
    }
}
