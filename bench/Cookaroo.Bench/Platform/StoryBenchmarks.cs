using System.Diagnostics;
using System.Globalization;
using System.Text;
using Cookaroo.Platform;

namespace Cookaroo.Bench;

/// <summary>
/// The real game headless, as <c>--headless --autoplay --until Factory1</c> plays it: the program's own scene
/// source, services, sound catalog and walkthrough bot, from the start scene with its ads. Every frame is run
/// phase by phase (the frame's own phase list), and every steady frame that allocates on the main thread is
/// named with its scene, its frame and the phases that allocated.
/// </summary>
internal static class StoryBenchmarks
{
    public const string Until = "Factory1";

    public static IEnumerable<BenchResult> Route(BenchOptions options, BenchContext context)
    {
        var content = SceneLoadBenchmarks.FindContent();
        if (content is null)
        {
            Console.WriteLine("  no content/build.json: nothing to run");
            return [];
        }
        var report = Play(content, out var frames, out var wall, out var steady, out var allocating);
        var note = new StringBuilder();
        note.Append(CultureInfo.InvariantCulture, $"{frames:N0} frames ({frames / 60.0:N1} s of game) run phase by phase in {wall:N2} s; ");
        note.Append(CultureInfo.InvariantCulture, $"{allocating.Count} of {steady:N0} steady frames allocated on the main thread");
        foreach (var line in allocating.Take(40)) note.Append("\n  ").Append(line);
        if (allocating.Count > 40) note.Append(CultureInfo.InvariantCulture, $"\n  ... and {allocating.Count - 40} more");
        Console.WriteLine(report);
        return [new BenchResult("headless story (autoplay until " + Until + "), phase by phase", "run", 1, 1, wall * 1e9, wall * 1e9, wall * 1e9,
            steady > 0 ? (double)allocating.Sum(a => a.Bytes) / steady : 0, allocating.Count == 0 ? 0 : allocating.Max(a => a.Bytes),
            allocating.Count, (int)steady, 0, Note: note.ToString())];
    }

    internal sealed record Allocation(string Scene, long FrameOfVisit, long Bytes, string Phases)
    {
        public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Scene} frame {FrameOfVisit}: {Bytes:N0} B ({Phases})");
    }

    private static string Play(string content, out long frames, out double wall, out long steady, out List<Allocation> allocating)
    {
        var data = Directory.CreateTempSubdirectory("cookaroo-story-");
        try
        {
            var log = new Log();
            var errors = new MemoryLogSink();
            log.AddSink(errors);
            var host = new GameHost(new HostOptions
            {
                Seed = 1,
                Scenes = Cookaroo.Program.CreateSceneSource(content),
                Services = Cookaroo.Program.CreateServices(new Cookaroo.RunOptions { Headless = true }, data.FullName, log),
                Log = log,
            });
            host.Audio.Sounds = new Cookaroo.Desktop.SoundLibrary(Path.Combine(content, "sound"));
            var start = host.Scenes.NameOfBuildIndex(0) ?? throw new InvalidOperationException("story: the build lists no scenes");
            if (!host.Scenes.LoadNow(start)) throw new InvalidOperationException($"story: {start} does not load: {errors.Errors.FirstOrDefault()}");
            var limits = new RunLimits(host, 216_000, Until);
            var driver = Cookaroo.Program.CreateAutoplay(host, content);
            var phases = Enum.GetValues<FramePhase>();
            var bytes = new long[phases.Length];
            allocating = [];
            steady = 0;
            var visits = host.Scenes.Visits.Count;
            long frameOfVisit = 0;
            using var sampler = Environment.GetEnvironmentVariable("COOKAROO_ALLOC_SAMPLES") is null ? null : new AllocSampler();
            var sw = Stopwatch.StartNew();
            while (limits.Check() is null)
            {
                driver();
                host.MakeCurrent();
                for (var p = 0; p < phases.Length; p++)
                {
                    var before = GC.GetAllocatedBytesForCurrentThread();
                    host.RunPhase(phases[p], Workloads.Frame);
                    bytes[p] = GC.GetAllocatedBytesForCurrentThread() - before;
                }
                frameOfVisit++;
                if (host.Scenes.Visits.Count != visits)
                {
                    visits = host.Scenes.Visits.Count;
                    frameOfVisit = 0;
                    continue;
                }
                steady++;
                var total = bytes.Sum();
                if (total == 0) continue;
                var which = string.Join(", ", phases.Select((ph, i) => (ph, b: bytes[i])).Where(x => x.b > 0).Select(x => $"{x.ph} {x.b:N0}"));
                allocating.Add(new Allocation(host.Scenes.Active.Name, frameOfVisit, total, which));
            }
            sw.Stop();
            if (sampler is not null) { Thread.Sleep(2000); sampler.Print(); }
            wall = sw.Elapsed.TotalSeconds;
            frames = host.Time.Frame;
            var scenes = string.Join(" > ", host.Scenes.Visits.Select(v => v.Name));
            if (errors.Errors.Count > 0) scenes += $"; {errors.Errors.Count} errors, first: {errors.Errors[0]}";
            return "  route: " + scenes;
        }
        finally
        {
            try { data.Delete(recursive: true); } catch (IOException) { }
        }
    }
}

internal sealed class AllocSampler : System.Diagnostics.Tracing.EventListener
{
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, long> types = new();
    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
    }
    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        if (e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal)) return;
        var i = e.PayloadNames!.IndexOf("TypeName");
        var name = i >= 0 ? e.Payload![i]?.ToString() ?? "?" : "?";
        types.AddOrUpdate(name, 1, (_, n) => n + 1);
    }
    public void Print()
    {
        foreach (var (k, v) in types.OrderByDescending(kv => kv.Value).Take(40)) Console.WriteLine($"    {v,5} {k}");
    }
}
