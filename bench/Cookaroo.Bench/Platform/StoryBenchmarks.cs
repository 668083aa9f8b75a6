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
        var steadyOnes = allocating.Where(a => a.Steady).ToList();
        note.Append(CultureInfo.InvariantCulture, $"{frames:N0} frames ({frames / 60.0:N1} s of game) run phase by phase in {wall:N2} s; ");
        note.Append(CultureInfo.InvariantCulture, $"of {steady:N0} frames after the loads, {steadyOnes.Count} steady ones allocated on the main thread");
        note.Append(CultureInfo.InvariantCulture, $" and {allocating.Count - steadyOnes.Count} with events (a tween started, a call, a contact, a press, an ad answer, a sound, a log line) did, the most {allocating.Where(a => !a.Steady).Select(a => a.Bytes).DefaultIfEmpty(0).Max():N0} B");
        // Steady frames first: each is a fault. Then the event frames that allocated most.
        foreach (var line in steadyOnes.Concat(allocating.Where(a => !a.Steady).OrderByDescending(a => a.Bytes)).Take(25)) note.Append("\n  ").Append(line);
        Console.WriteLine(report);
        return [new BenchResult("headless story (autoplay until " + Until + "), phase by phase", "run", 1, 1, wall * 1e9, wall * 1e9, wall * 1e9,
            steady > 0 ? (double)allocating.Sum(a => a.Bytes) / steady : 0, allocating.Count == 0 ? 0 : allocating.Max(a => a.Bytes),
            allocating.Count, (int)steady, 0, Note: note.ToString())];
    }

    internal sealed record Allocation(string Scene, long FrameOfVisit, long Bytes, string Phases, bool Steady)
    {
        public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Scene} frame {FrameOfVisit}: {Bytes:N0} B ({Phases}){(Steady ? ", a STEADY frame" : "")}");
    }

    /// <summary>A host made as the executable makes one headless: its scene source, services (over <paramref name="dataDirectory"/>) and sound catalog.</summary>
    internal static (GameHost Host, MemoryLogSink Errors) GameHostOf(string content, string dataDirectory)
    {
        var log = new Log();
        var errors = new MemoryLogSink();
        log.AddSink(errors);
        var host = new GameHost(new HostOptions
        {
            Seed = 1,
            Scenes = Cookaroo.Program.CreateSceneSource(content),
            Services = Cookaroo.Program.CreateServices(new Cookaroo.RunOptions { Headless = true }, dataDirectory, log),
            Log = log,
        });
        host.Audio.Sounds = new Cookaroo.Desktop.SoundLibrary(Path.Combine(content, "sound"));
        return (host, errors);
    }

    private static string Play(string content, out long frames, out double wall, out long steady, out List<Allocation> allocating)
    {
        var data = Directory.CreateTempSubdirectory("cookaroo-story-");
        try
        {
            var (host, errors) = GameHostOf(content, data.FullName);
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
            var sw = Stopwatch.StartNew();
            while (limits.Check() is null)
            {
                driver();
                host.MakeCurrent();
                var happenings = host.Happenings;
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
                allocating.Add(new Allocation(host.Scenes.Active.Name, frameOfVisit, total, which, Steady: host.Happenings == happenings));
            }
            sw.Stop();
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
