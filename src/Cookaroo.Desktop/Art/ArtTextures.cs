using System.Diagnostics;
using System.Runtime;
using Cookaroo.Platform;
using Raylib_cs;

namespace Cookaroo.Desktop;

/// <summary>
/// The art as GPU textures, on the main thread. A sprite asks for its picture at the pixel size it is
/// drawn at; it gets the best texture there is (the exact size, else a larger one, else a smaller one)
/// while the rasterizer threads read the right size from the disk cache or rasterize it; what they finish is
/// uploaded within a time budget a frame. Nothing is drawn until some size exists; a missing or broken file logs one
/// line and draws a magenta and white checker. Textures unused for a while are unloaded.
/// A sprite drawn larger than a whole raster may be (<see cref="ArtSizes.Largest"/>) also gets a sharp raster of the
/// part of it on screen, at screen size, once it has stood still for a few frames (<see cref="TryGetClipped"/>).
/// </summary>
internal sealed class ArtTextures : IDisposable
{
    private const long EvictAfterFrames = 600;

    /// <summary>
    /// Frames into a new scene visit after which what the visit has not drawn is unloaded: the scene left behind would
    /// otherwise keep its textures for <see cref="EvictAfterFrames"/> while the new one's arrive. A sixth of a second,
    /// sooner than a scene's art arrives, so that the two scenes' textures are not held at once; a picture the new
    /// scene shows later is read back from the disk cache.
    /// </summary>
    public const long LeftBehindFrames = 10;

    // The frame the current scene visit began in, or -1 before the first.
    private long visitFrame = -1;
    private const int UploadsPerFrame = 24;

    /// <summary>
    /// Raster bytes uploaded after which the managed heap is collected in the background. A raster's pixels are
    /// garbage once on the GPU, and a large array is only collected with the whole heap, which the game's own
    /// allocations rarely call for: a few scenes' rasters would stay in memory, long after they were drawn.
    /// </summary>
    public const long CollectAfterBytes = 6L * 1024 * 1024;

    private long uploadedSinceCollect;

    /// <summary>Raster bytes uploaded since the last collection this started: at most this much of their garbage is still in memory.</summary>
    public long UploadedSinceCollect => uploadedSinceCollect;

    private readonly ArtLibrary library;
    private Log log;
    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    // Room for a scene's worth of pictures, so that unloading them allocates nothing.
    private readonly List<string> evictScratch = new(64);
    private readonly Dictionary<DecodedImage, Sized> decoded = new(ReferenceEqualityComparer.Instance);
    private readonly List<DecodedImage> decodedScratch = new(16);
    private long frame;
    // What a frame may spend uploading what the rasterizer threads finished: beyond it, the rest waits for the next
    // frames, so that a scene's worth of pictures arriving at once does not hold up one frame.
    private static readonly long UploadBudgetTicks = Stopwatch.Frequency * 4 / 1000;

    public ArtTextures(ArtLibrary library, Log log)
    {
        this.library = library;
        this.log = log;
        library.CacheRefused = problem => this.log.Warning(problem);
        Placeholder = BuiltinTextures.Checker();
    }

    /// <summary>The magenta and white checker drawn for art that cannot be drawn.</summary>
    public Texture2D Placeholder { get; }

    /// <summary>The sizes of <paramref name="path"/> on the GPU now (tests).</summary>
    internal IReadOnlyList<(int Width, int Height)> SizesOf(string path) =>
        entries.TryGetValue(path, out var entry) ? entry.Sizes.Select(s => (s.Texture.Width, s.Texture.Height)).ToList() : [];

    /// <summary>Logs to another host's log; art that could not be drawn is reported again there.</summary>
    public void Attach(Log hostLog)
    {
        log = hostLog;
        evictScratch.Clear();
        foreach (var (path, entry) in entries)
        {
            if (entry.Broken) evictScratch.Add(path);
        }
        foreach (var path in evictScratch) entries.Remove(path);
    }

    /// <summary>Uploads what the worker finished (a few a frame) and unloads what has not been drawn for a while.</summary>
    public void BeginFrame()
    {
        frame++;
        var start = Stopwatch.GetTimestamp();
        // At least one a frame, so that a large picture cannot hold up the rest for good.
        for (var i = 0; i < UploadsPerFrame && (i == 0 || Stopwatch.GetTimestamp() - start < UploadBudgetTicks) && library.TryTakeFinished(out var raster); i++)
        {
            Accept(raster);
        }
        if (frame - visitFrame == LeftBehindFrames)
        {
            var before = Activity;
            Evict();
            // The scene left behind has just gone, its textures and its rasters' garbage with it: the heap is compacted
            // now, its large objects too, so that what the new scene's art needs fits in the room that leaves. Not in
            // the first visit, which leaves nothing behind (its first art is not held up).
            if (Activity != before)
            {
                GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
                GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
                uploadedSinceCollect = 0;
            }
        }
        else if (frame % 120 == 0) Evict();
    }

    /// <summary>A new scene visit begins with the next frame drawn: <see cref="LeftBehindFrames"/> from then, what it has not drawn goes.</summary>
    public void VisitBegan() => visitFrame = frame + 1;

    // Not drawn for long, or not at all since the scene visit of LeftBehindFrames ago began.
    private bool Stale(long lastUsed) =>
        frame - lastUsed >= EvictAfterFrames || (visitFrame >= 0 && lastUsed < visitFrame && frame - visitFrame >= LeftBehindFrames);

    /// <summary>Takes every finished raster now (the frame before a screenshot waits for the art).</summary>
    public void AcceptAllFinished()
    {
        while (library.TryTakeFinished(out var raster)) Accept(raster);
    }

    /// <summary>The texture to draw a sprite with: its decoded pixels when it has them, else its art file at the size asked.</summary>
    public bool TryGet(Sprite sprite, float pixelWidth, float pixelHeight, out Texture2D texture, out bool placeholder)
    {
        if (sprite.Pixels is { } pixels)
        {
            placeholder = false;
            texture = Decoded(pixels);
            return true;
        }
        return TryGet(sprite.Path, pixelWidth, pixelHeight, out texture, out placeholder);
    }

    /// <summary>
    /// Pixels decoded at run time (a downloaded icon), premultiplied and uploaded once per pixel array, and
    /// unloaded when nothing has drawn them for a while.
    /// </summary>
    public Texture2D Decoded(DecodedImage image)
    {
        if (!decoded.TryGetValue(image, out var entry))
        {
            // Straight alpha in, premultiplied out, like every other texture of the frame.
            var rgba = image.Rgba;
            var px = new byte[rgba.Length];
            for (var i = 0; i < px.Length; i += 4)
            {
                var a = rgba[i + 3];
                px[i] = (byte)((rgba[i] * a + 127) / 255);
                px[i + 1] = (byte)((rgba[i + 1] * a + 127) / 255);
                px[i + 2] = (byte)((rgba[i + 2] * a + 127) / 255);
                px[i + 3] = a;
            }
            entry = new Sized { Texture = BuiltinTextures.Upload(px, 0, image.Width, image.Height) };
            decoded.Add(image, entry);
            Activity++;
        }
        entry.LastUsed = frame;
        return entry.Texture;
    }

    /// <summary>
    /// The texture to draw <paramref name="path"/> with at <paramref name="pixelWidth"/> x <paramref name="pixelHeight"/>;
    /// false when there is nothing to draw yet. <paramref name="placeholder"/> is set for broken art.
    /// </summary>
    public bool TryGet(string path, float pixelWidth, float pixelHeight, out Texture2D texture, out bool placeholder)
    {
        placeholder = false;
        if (!entries.TryGetValue(path, out var entry))
        {
            entry = new Entry();
            entries.Add(path, entry);
            if (library.ProblemWith(path) is { } problem) Break(path, entry, problem);
        }
        if (entry.Broken)
        {
            texture = Placeholder;
            placeholder = true;
            return true;
        }

        var (w, h) = ArtSizes.For(pixelWidth, pixelHeight);
        var longest = Math.Max(w, h);
        var need = Math.Max(Math.Abs(pixelWidth), Math.Abs(pixelHeight));
        // The smallest texture that is large enough, and the largest one.
        var fit = -1;
        var largest = -1;
        for (var i = 0; i < entry.Sizes.Count; i++)
        {
            var s = entry.Sizes[i];
            var l = Math.Max(s.Texture.Width, s.Texture.Height);
            if (l >= need && (fit < 0 || l < Math.Max(entry.Sizes[fit].Texture.Width, entry.Sizes[fit].Texture.Height))) fit = i;
            if (largest < 0 || l > Math.Max(entry.Sizes[largest].Texture.Width, entry.Sizes[largest].Texture.Height)) largest = i;
        }
        var fitGoodEnough = fit >= 0 && Math.Max(entry.Sizes[fit].Texture.Width, entry.Sizes[fit].Texture.Height) <= Math.Max(longest, need * 2f);
        if (!fitGoodEnough) Ask(path, entry, new ArtKey(path, w, h));
        if (entry.Broken)
        {
            texture = Placeholder;
            placeholder = true;
            return true;
        }

        // While the right size is on its way: a larger copy, else a smaller one.
        var use = fit >= 0 ? fit : largest;
        if (use < 0)
        {
            texture = default;
            return false;
        }
        var chosen = entry.Sizes[use];
        chosen.LastUsed = frame;
        texture = chosen.Texture;
        return true;
    }

    /// <summary>
    /// The sharp texture of the part of <paramref name="path"/> that <paramref name="wanted"/> names (see
    /// <see cref="ArtClip.TryFor"/>), or false when the whole raster is to be drawn instead: while the clip wanted
    /// changes from frame to frame (the camera moves), until its raster has arrived, and for a bitmap. Once the same
    /// clip has been wanted for <see cref="ClipSettler.SettleFrames"/> frames in a row it is asked for; one sharp
    /// texture is kept per picture, used for as long as it covers what is wanted. Call it after
    /// <see cref="TryGet(string, float, float, out Texture2D, out bool)"/> for the same path in the same frame.
    /// </summary>
    public bool TryGetClipped(string path, ArtClip wanted, out Texture2D texture, out ArtClip clip)
    {
        texture = default;
        clip = default;
        if (wanted.IsWhole || !entries.TryGetValue(path, out var entry) || entry.Broken || entry.NoClips) return false;
        var settled = entry.Settler.Observe(wanted, frame);
        if (entry.Sharp is { } sharp && sharp.Clip.Covers(wanted))
        {
            sharp.LastUsed = frame;
            texture = sharp.Texture;
            clip = sharp.Clip;
            entry.LastClip = clip;
            return true;
        }
        entry.LastClip = default;
        if (settled && entry.AskedClip != wanted)
        {
            entry.AskedClip = wanted;
            Activity++;
            library.Request(ArtKey.Clipped(path, wanted));
        }
        return false;
    }

    /// <summary>The clip of the sharp texture <paramref name="path"/> was last drawn with; whole when the last draw used the whole raster (tests).</summary>
    internal ArtClip LastClipOf(string path) => entries.TryGetValue(path, out var entry) ? entry.LastClip : default;

    /// <summary>The clip of the sharp texture held for <paramref name="path"/> and its pixel size, or null (tests).</summary>
    internal (ArtClip Clip, int Width, int Height)? SharpOf(string path) =>
        entries.TryGetValue(path, out var entry) && entry.Sharp is { } sharp ? (sharp.Clip, sharp.Texture.Width, sharp.Texture.Height) : null;

    /// <summary>Unloads the sharp texture of <paramref name="path"/>, as if unused for long (the benchmark's rounds).</summary>
    internal void DropSharpOf(string path)
    {
        if (!entries.TryGetValue(path, out var entry)) return;
        DropSharp(entry);
        Activity++;
    }

    /// <summary>Pictures asked for, arrived, broken or unloaded so far: a frame in which this changes had art events.</summary>
    public long Activity { get; private set; }

    private void Ask(string path, Entry entry, ArtKey key)
    {
        var id = ((long)key.Width << 32) | (uint)key.Height;
        if (!entry.Asked.Add(id)) return;
        Activity++;
        // Even a picture with nothing on screen yet comes from the rasterizer threads, which read the disk cache in
        // parallel: reading a scene's background in the frame took 8 ms of it (a warm start's first frame), and the
        // frame is drawn with what is there meanwhile.
        library.Request(key);
    }

    private void Accept(ArtRaster raster)
    {
        if (!entries.TryGetValue(raster.Key.Path, out var entry)) return;
        if (!raster.Key.Clip.IsWhole)
        {
            AcceptClip(entry, raster);
            return;
        }
        if (!raster.Ok)
        {
            Break(raster.Key.Path, entry, raster.Error ?? "unknown error");
            return;
        }
        if (entry.Broken) return;
        Upload(raster.Key.Path, entry, raster);
    }

    private void AcceptClip(Entry entry, ArtRaster raster)
    {
        Activity++;
        if (entry.Broken) return;
        if (!raster.Ok)
        {
            // The whole raster still draws it, as soft as before: worth a debug line, not an error.
            entry.NoClips = true;
            log.Debug($"Art '{raster.Key.Path}': no sharp clip ({raster.Error}); drawing the whole raster");
            return;
        }
        // The newest clip replaces the one held: a picture has one sharp texture at most (a window's worth of pixels).
        var texture = BuiltinTextures.Upload(raster.Buffer!, raster.Offset, raster.Width, raster.Height);
        if (entry.Sharp is { } old) Raylib.UnloadTexture(old.Texture);
        entry.Sharp = new Clipped { Texture = texture, Clip = raster.Key.Clip, LastUsed = frame };
        Uploaded(raster);
    }

    private void Uploaded(ArtRaster raster)
    {
        uploadedSinceCollect += raster.Buffer!.LongLength;
        if (uploadedSinceCollect < CollectAfterBytes) return;
        uploadedSinceCollect = 0;
        // In the background: the frame goes on while the heap is swept.
        GC.Collect(2, GCCollectionMode.Forced, blocking: false);
    }

    private void Upload(string path, Entry entry, ArtRaster raster)
    {
        _ = path;
        foreach (var s in entry.Sizes)
        {
            if (s.Texture.Width == raster.Width && s.Texture.Height == raster.Height) return;
        }
        var texture = BuiltinTextures.Upload(raster.Buffer!, raster.Offset, raster.Width, raster.Height);
        entry.Sizes.Add(new Sized { Texture = texture, LastUsed = frame });
        Activity++;
        Uploaded(raster);
    }

    private void Break(string path, Entry entry, string problem)
    {
        if (entry.Broken) return;
        entry.Broken = true;
        Activity++;
        foreach (var s in entry.Sizes) Raylib.UnloadTexture(s.Texture);
        entry.Sizes.Clear();
        DropSharp(entry);
        log.Error($"Art '{path}' cannot be drawn: {problem}. Drawing a placeholder instead.");
    }

    private void Evict()
    {
        evictScratch.Clear();
        foreach (var (path, entry) in entries)
        {
            for (var i = entry.Sizes.Count - 1; i >= 0; i--)
            {
                var s = entry.Sizes[i];
                if (!Stale(s.LastUsed)) continue;
                Activity++;
                Raylib.UnloadTexture(s.Texture);
                entry.Sizes.RemoveAt(i);
                entry.Asked.Remove(((long)s.Texture.Width << 32) | (uint)s.Texture.Height);
            }
            if (entry.Sharp is { } sharp && Stale(sharp.LastUsed))
            {
                Activity++;
                DropSharp(entry);
            }
            if (entry.Sizes.Count == 0 && !entry.Broken && entry.Asked.Count == 0 && entry.Sharp is null) evictScratch.Add(path);
        }
        foreach (var path in evictScratch) entries.Remove(path);
        decodedScratch.Clear();
        foreach (var (image, d) in decoded)
        {
            if (Stale(d.LastUsed)) decodedScratch.Add(image);
        }
        foreach (var image in decodedScratch)
        {
            Activity++;
            Raylib.UnloadTexture(decoded[image].Texture);
            decoded.Remove(image);
        }
    }

    private static void DropSharp(Entry entry)
    {
        if (entry.Sharp is { } sharp) Raylib.UnloadTexture(sharp.Texture);
        entry.Sharp = null;
        // Asked again when it is wanted again.
        entry.AskedClip = default;
    }

    public void Dispose()
    {
        foreach (var d in decoded.Values) Raylib.UnloadTexture(d.Texture);
        decoded.Clear();
        foreach (var entry in entries.Values)
        {
            foreach (var s in entry.Sizes) Raylib.UnloadTexture(s.Texture);
            DropSharp(entry);
        }
        entries.Clear();
        Raylib.UnloadTexture(Placeholder);
    }

    /// <summary>Pixel bytes of every texture held now (whole rasters, sharp clips, decoded images), and how many there are.</summary>
    public (long Bytes, int Count) Held()
    {
        long bytes = 0;
        var count = 0;
        foreach (var entry in entries.Values)
        {
            foreach (var s in entry.Sizes) Add(s.Texture);
            if (entry.Sharp is { } sharp) Add(sharp.Texture);
        }
        foreach (var d in decoded.Values) Add(d.Texture);
        return (bytes, count);

        void Add(Texture2D t)
        {
            bytes += (long)t.Width * t.Height * 4;
            count++;
        }
    }

    private sealed class Entry
    {
        public readonly List<Sized> Sizes = [];
        /// <summary>Sizes asked for (width &lt;&lt; 32 | height): each is asked once.</summary>
        public readonly HashSet<long> Asked = [];
        public bool Broken;
        /// <summary>The sharp clip of the part on screen, when one has arrived.</summary>
        public Clipped? Sharp;
        public ArtClip AskedClip;
        public ArtClip LastClip;
        public ClipSettler Settler;
        /// <summary>Clips cannot be made of it (a bitmap): the whole raster is drawn.</summary>
        public bool NoClips;
    }

    private sealed class Clipped
    {
        public Texture2D Texture;
        public ArtClip Clip;
        public long LastUsed;
    }

    private sealed class Sized
    {
        public Texture2D Texture;
        public long LastUsed;
    }
}

/// <summary>
/// Says when the clip a sprite wants has stood still long enough to be worth rasterizing: the same clip in
/// <see cref="SettleFrames"/> frames in a row. While the camera zooms or pans the clip changes every frame, and a
/// raster asked for then would be stale before it arrived.
/// </summary>
internal struct ClipSettler
{
    /// <summary>A sixth of a second at 60 frames a second: a tween's last frames are past, a child has not looked away.</summary>
    public const int SettleFrames = 10;

    private ArtClip candidate;
    private long lastFrame;
    private int sameFrames;

    /// <summary>Records that <paramref name="wanted"/> is wanted in <paramref name="frame"/>; true once it has been for long enough.</summary>
    public bool Observe(ArtClip wanted, long frame)
    {
        if (frame != lastFrame && wanted == candidate && frame == lastFrame + 1) sameFrames++;
        else if (wanted != candidate || frame != lastFrame) sameFrames = 0;
        candidate = wanted;
        lastFrame = frame;
        return sameFrames + 1 >= SettleFrames;
    }
}
