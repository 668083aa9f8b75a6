namespace Cookaroo.Platform;

/// <summary>
/// Measures every frame of a run on the thread that steps the host: how long it took, how many bytes it
/// allocated and how many gen-0 collections it saw, filed under the scene visit it belongs to. The frame
/// that applies a scene load is that visit's load (with the first frame after a start-up load, which starts
/// the scene's objects); every later frame is one of the visit's frames, and a steady one when nothing happened
/// in it beyond the ongoing work (no tween started, no delayed call, behaviour switched on or started, contact, press,
/// ad answer, sound or log line).
/// The clock is handed in: the host itself never reads real time.
/// </summary>
public sealed class FrameMeter
{
    private readonly GameHost host;
    private readonly Func<long> clock;
    private readonly double ticksPerSecond;
    private readonly List<VisitMeasure> visits = [];
    private long startTicks, startBytes, startHappenings;
    private TimeSpan startCompile;
    private int startGen0;
    private bool open;
    private bool nextFrameLoads;

    /// <param name="clock">Timestamps in ticks, from the clock edge (the executable, the window, a test).</param>
    public FrameMeter(GameHost host, Func<long> clock, long ticksPerSecond)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentOutOfRangeException.ThrowIfLessThan(ticksPerSecond, 1);
        this.host = host;
        this.clock = clock;
        this.ticksPerSecond = ticksPerSecond;
        // A meter made while a scene runs measures that visit from now on (its load went unmeasured).
        var seen = host.Scenes.Visits;
        firstVisit = Math.Max(0, seen.Count - 1);
        if (seen.Count > 0) visits.Add(new VisitMeasure(seen[^1].Name, this));
    }

    // The host's visit that this meter's first visit is.
    private readonly int firstVisit;

    /// <summary>Every visit measured so far, in order.</summary>
    public IReadOnlyList<VisitMeasure> Visits => visits;

    /// <summary>Raised after the frame in which a visit ended (the next scene was applied); outside any measured frame.</summary>
    public event Action<VisitMeasure>? VisitEnded;

    /// <summary>Seconds from the process start to the end of the first frame (set by the clock edge).</summary>
    public double? FirstFrameSeconds { get; set; }

    /// <summary>Seconds from the process start to the first frame with every picture on screen (window only).</summary>
    public double? AllArtSeconds { get; set; }

    /// <summary>Timestamp of the end of the first measured frame, for <see cref="FirstFrameSeconds"/>.</summary>
    public long? FirstFrameEnd { get; private set; }

    public long FramesMeasured { get; private set; }

    /// <summary>Between <see cref="BeginFrame"/> and <see cref="EndFrame"/>.</summary>
    public bool FrameOpen => open;

    public void BeginFrame()
    {
        if (open) throw new InvalidOperationException("A frame is already being measured.");
        open = true;
        startGen0 = GC.CollectionCount(0);
        startHappenings = host.Happenings;
        startCompile = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        startBytes = GC.GetAllocatedBytesForCurrentThread();
        startTicks = clock();
    }

    public void EndFrame()
    {
        var end = clock();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - startBytes;
        var compile = System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - startCompile;
        var gen0 = GC.CollectionCount(0) - startGen0;
        if (!open) throw new InvalidOperationException("No frame is being measured.");
        open = false;
        Record(end - startTicks, bytes, gen0, compile, startUp: false, steady: host.Happenings == startHappenings);
        FirstFrameEnd ??= end;
        FramesMeasured++;
    }

    /// <summary>
    /// Measures a load made outside any frame (the start scene's <see cref="SceneManager.LoadNow"/>); the frame
    /// after it, which starts the scene's objects, counts towards the same load.
    /// </summary>
    public bool MeasureLoad(Func<bool> load)
    {
        ArgumentNullException.ThrowIfNull(load);
        var gen0 = GC.CollectionCount(0);
        var compile = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var start = clock();
        var loaded = load();
        var ticks = clock() - start;
        Record(ticks, GC.GetAllocatedBytesForCurrentThread() - bytes, GC.CollectionCount(0) - gen0,
            System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - compile, startUp: true, steady: false);
        return loaded;
    }

    private void Record(long ticks, long bytes, int gen0, TimeSpan compile, bool startUp, bool steady)
    {
        var seen = host.Scenes.Visits;
        if (seen.Count - firstVisit > visits.Count)
        {
            var ended = visits.Count > 0 ? visits[^1] : null;
            // Several loads in one frame: the ones in between had no frame of their own.
            while (visits.Count < seen.Count - firstVisit) visits.Add(new VisitMeasure(seen[firstVisit + visits.Count].Name, this));
            var visit = visits[^1];
            visit.LoadTicks = ticks;
            visit.LoadBytes = bytes;
            visit.LoadCompile = compile;
            visit.Gen0Collections += gen0;
            nextFrameLoads = startUp;
            if (ended is not null) VisitEnded?.Invoke(ended);
            return;
        }
        if (visits.Count == 0) return; // frames before any scene: nothing to file them under
        var current = visits[^1];
        current.Gen0Collections += gen0;
        if (nextFrameLoads)
        {
            nextFrameLoads = false;
            current.LoadTicks += ticks;
            current.LoadBytes += bytes;
            current.LoadCompile += compile;
            return;
        }
        current.FrameCompile += compile;
        current.Add(ticks, bytes, steady);
    }

    internal double Seconds(long ticks) => ticks / ticksPerSecond;

    /// <summary>The measures of each scene over all its visits, in the order the scenes were first visited.</summary>
    public IReadOnlyList<ScenePerformance> ByScene()
    {
        var result = new List<ScenePerformance>();
        foreach (var group in visits.GroupBy(v => v.Scene, StringComparer.Ordinal))
        {
            var all = group.ToList();
            result.Add(ScenePerformance.Of(group.Key, all));
        }
        return result;
    }
}

/// <summary>One visit of a scene: its load and its steady frames.</summary>
public sealed class VisitMeasure
{
    private readonly FrameMeter meter;
    private readonly List<long> frameTicks = new(256);
    private readonly List<long> frameBytes = new(256);
    private readonly List<bool> frameSteady = new(256);

    internal VisitMeasure(string scene, FrameMeter meter)
    {
        Scene = scene;
        this.meter = meter;
    }

    public string Scene { get; }

    /// <summary>The frame that applied the load (and, for a start-up load, the frame after it).</summary>
    public long LoadTicks { get; internal set; }
    public double LoadSeconds => meter.Seconds(LoadTicks);
    public long LoadBytes { get; internal set; }
    /// <summary>Time the load spent compiling code on first use (this thread).</summary>
    public TimeSpan LoadCompile { get; internal set; }
    /// <summary>Time the steady frames spent compiling code on first use (this thread).</summary>
    public TimeSpan FrameCompile { get; internal set; }
    public int Gen0Collections { get; internal set; }

    /// <summary>Every frame of the visit after its load.</summary>
    public int Frames => frameTicks.Count;
    public IReadOnlyList<long> FrameTicks => frameTicks;
    public IReadOnlyList<long> FrameBytes => frameBytes;
    /// <summary>For each frame: nothing happened in it beyond the ongoing work (no tween started, call made, line logged...).</summary>
    public IReadOnlyList<bool> FrameSteady => frameSteady;

    internal void Add(long ticks, long bytes, bool steady)
    {
        frameTicks.Add(ticks);
        frameBytes.Add(bytes);
        frameSteady.Add(steady);
    }

    internal double Seconds(long ticks) => meter.Seconds(ticks);
}

/// <summary>A scene's measures over all its visits: loads, frame times and allocations, steady frames apart.</summary>
public sealed record ScenePerformance
{
    public required string Scene { get; init; }
    public required int Visits { get; init; }
    public required double FirstLoadSeconds { get; init; }
    public required double LoadSecondsMax { get; init; }
    public required int Frames { get; init; }
    public required double FrameSecondsMedian { get; init; }
    public required double FrameSeconds99 { get; init; }
    public required double FrameSecondsMax { get; init; }
    public required long BytesPerFrameMedian { get; init; }
    public required long BytesPerFrameMax { get; init; }
    /// <summary>Frames (after the load) that allocated anything at all.</summary>
    public required int AllocatingFrames { get; init; }
    /// <summary>Frames in which nothing happened beyond the ongoing work (see <see cref="VisitMeasure.FrameSteady"/>).</summary>
    public required int SteadyFrames { get; init; }
    /// <summary>The most any steady frame allocated: 0 is the goal of every scene.</summary>
    public required long SteadyBytesMax { get; init; }
    public required int Gen0Collections { get; init; }
    /// <summary>Time the first visit's load spent compiling code on first use.</summary>
    public required double FirstLoadCompileSeconds { get; init; }
    /// <summary>Time all the visits' steady frames spent compiling code on first use.</summary>
    public required double FrameCompileSeconds { get; init; }

    public static ScenePerformance Of(string scene, IReadOnlyList<VisitMeasure> visits)
    {
        var first = visits[0];
        var ticks = visits.SelectMany(v => v.FrameTicks).ToArray();
        var bytes = visits.SelectMany(v => v.FrameBytes).ToArray();
        Array.Sort(ticks);
        Array.Sort(bytes);
        return new ScenePerformance
        {
            Scene = scene,
            Visits = visits.Count,
            FirstLoadSeconds = first.LoadSeconds,
            LoadSecondsMax = visits.Max(v => v.LoadSeconds),
            Frames = ticks.Length,
            FrameSecondsMedian = first.Seconds(Median(ticks)),
            FrameSeconds99 = first.Seconds(Percentile(ticks, 0.99)),
            FrameSecondsMax = first.Seconds(ticks.Length == 0 ? 0 : ticks[^1]),
            BytesPerFrameMedian = Median(bytes),
            BytesPerFrameMax = bytes.Length == 0 ? 0 : bytes[^1],
            AllocatingFrames = bytes.Count(b => b > 0),
            SteadyFrames = visits.Sum(v => v.FrameSteady.Count(x => x)),
            SteadyBytesMax = visits.SelectMany(v => v.FrameBytes.Where((_, i) => v.FrameSteady[i])).DefaultIfEmpty(0).Max(),
            Gen0Collections = visits.Sum(v => v.Gen0Collections),
            FirstLoadCompileSeconds = first.LoadCompile.TotalSeconds,
            FrameCompileSeconds = visits.Sum(v => v.FrameCompile.TotalSeconds),
        };
    }

    /// <summary>The middle value of sorted values (the mean of the two middle ones for an even count); 0 for none.</summary>
    public static long Median(long[] sorted)
    {
        if (sorted.Length == 0) return 0;
        var mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    /// <summary>The nearest-rank percentile of sorted values: the smallest value with at least that share at or below it.</summary>
    public static long Percentile(long[] sorted, double share)
    {
        if (sorted.Length == 0) return 0;
        var rank = (int)Math.Ceiling(share * sorted.Length);
        return sorted[Math.Clamp(rank, 1, sorted.Length) - 1];
    }
}
