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

    /// <summary>The story until the game arrives in the cake factory.</summary>
    public static IEnumerable<BenchResult> Route(BenchOptions options, BenchContext context) => Run(Until);

    /// <summary>The whole game, to the main menu after the last scene: every scene's event frames, with each scene's most.</summary>
    public static IEnumerable<BenchResult> Game(BenchOptions options, BenchContext context) => Run(null);

    private static IEnumerable<BenchResult> Run(string? until)
    {
        var content = SceneLoadBenchmarks.FindContent();
        if (content is null)
        {
            Console.WriteLine("  no content/build.json: nothing to run");
            return [];
        }
        var report = Play(content, until, out var frames, out var wall, out var steady, out var allocating);
        var note = new StringBuilder();
        var steadyOnes = allocating.Where(a => a.Steady).ToList();
        note.Append(CultureInfo.InvariantCulture, $"{frames:N0} frames ({frames / 60.0:N1} s of game) run phase by phase in {wall:N2} s; ");
        note.Append(CultureInfo.InvariantCulture, $"of {steady:N0} frames after the loads, {steadyOnes.Count} steady ones allocated on the main thread");
        note.Append(CultureInfo.InvariantCulture, $" and {allocating.Count - steadyOnes.Count} with events (a tween started, a call, a contact, a press, an ad answer, a sound, a log line) did, the most {allocating.Where(a => !a.Steady).Select(a => a.Bytes).DefaultIfEmpty(0).Max():N0} B");
        // Steady frames first: each is a fault. Then the event frames that allocated most.
        foreach (var line in steadyOnes.Concat(allocating.Where(a => !a.Steady).OrderByDescending(a => a.Bytes)).Take(25)) note.Append("\n  ").Append(line);
        // Each scene's most in one event frame, in the order of the route.
        note.Append("\n  the most in one event frame, by scene:");
        foreach (var scene in allocating.Where(a => !a.Steady).GroupBy(a => a.Scene))
            note.Append(CultureInfo.InvariantCulture, $" {scene.Key} {scene.Max(a => a.Bytes):N0} B ({scene.Count()} frames);");
        Console.WriteLine(report);
        if (Environment.GetEnvironmentVariable("COOKAROO_BENCH_FRAMES") is { Length: > 0 } dump) File.WriteAllLines(dump, allocating.Select(a => a.ToString()));
        return [new BenchResult(until is null ? "headless game (autoplay to the end), phase by phase" : "headless story (autoplay until " + until + "), phase by phase", "run", 1, 1, wall * 1e9, wall * 1e9, wall * 1e9,
            steady > 0 ? (double)allocating.Sum(a => a.Bytes) / steady : 0, allocating.Count == 0 ? 0 : allocating.Max(a => a.Bytes),
            allocating.Count, (int)steady, 0, Note: note.ToString())];
    }

    internal sealed record Allocation(string Scene, long FrameOfVisit, long Bytes, string Phases, bool Steady, string Happened)
    {
        public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Scene} frame {FrameOfVisit}: {Bytes:N0} B ({Phases}){(Steady ? ", a STEADY frame" : "; " + Happened)}");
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

    private static string Play(string content, string? until, out long frames, out double wall, out long steady, out List<Allocation> allocating)
    {
        var data = Directory.CreateTempSubdirectory("cookaroo-story-");
        try
        {
            var (host, errors) = GameHostOf(content, data.FullName);
            var start = host.Scenes.NameOfBuildIndex(0) ?? throw new InvalidOperationException("story: the build lists no scenes");
            if (!host.Scenes.LoadNow(start)) throw new InvalidOperationException($"story: {start} does not load: {errors.Errors.FirstOrDefault()}");
            var limits = new RunLimits(host, 216_000, until);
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
                var (events, lines, sounds) = (host.Events, host.Log.Lines, host.Audio.Enqueued);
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
                var happened = $"{host.Events - events} events, {host.Log.Lines - lines} log lines, {host.Audio.Enqueued - sounds} sounds";
                allocating.Add(new Allocation(host.Scenes.Active.Name, frameOfVisit, total, which, Steady: host.Happenings == happenings, happened));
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
