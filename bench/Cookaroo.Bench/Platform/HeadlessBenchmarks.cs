using System.Diagnostics;
using System.Globalization;
using Cookaroo.Platform;

namespace Cookaroo.Bench;

/// <summary>Whole headless runs: frames per second of <see cref="HeadlessRunner"/> and the speed against real time.</summary>
internal static class HeadlessBenchmarks
{
    /// <summary>A headless story has to run at least this many times faster than real time.</summary>
    public const double RequiredSpeedUp = 200;

    public static IEnumerable<BenchResult> Empty(BenchOptions options, BenchContext context)
    {
        var (host, log) = Workloads.NewHost();
        var result = Run("headless runner, empty scene", host, options, context);
        Workloads.RequireClean(log, "headless-empty");
        return result;
    }

    public static IEnumerable<BenchResult> Busy(BenchOptions options, BenchContext context)
    {
        var (host, log) = Workloads.NewHost();
        Workloads.AddBobbers(host, FrameLoopBenchmarks.Objects);
        Workloads.Settle(host);
        var result = Run("headless runner, 2,000-object scene", host, options, context);
        Workloads.RequireClean(log, "headless-2000");
        return result;
    }

    /// <summary>
    /// The game from its start scene (build index 0) as the executable runs it headless, left alone: its own
    /// services, sound catalog and ad objects, from two seconds in, when the ads have answered and the banners are
    /// up; the start scene goes on to the main menu by itself, which then waits for a child.
    /// </summary>
    public static IEnumerable<BenchResult> StartScene(BenchOptions options, BenchContext context)
    {
        var content = SceneLoadBenchmarks.FindContent();
        if (content is null)
        {
            Console.WriteLine("  no content/build.json: nothing to run");
            return [];
        }
        var data = Directory.CreateTempSubdirectory("cookaroo-start-");
        try
        {
            var (host, log) = StoryBenchmarks.GameHostOf(content, data.FullName);
            var start = host.Scenes.NameOfBuildIndex(0) ?? throw new InvalidOperationException("headless-start: the build lists no scenes");
            if (!host.Scenes.LoadNow(start)) throw new InvalidOperationException($"headless-start: {start} does not load: {log.Errors.FirstOrDefault()}");
            Workloads.Settle(host, 120);
            var objects = host.Scenes.Active.AllObjects().Count() + host.Scenes.Persistent.AllObjects().Count();
            var banners = AdNetworks.Existing(host)?.Screen.Banners.Count ?? 0;
            var results = Run($"headless runner, the game from its start scene {start} left alone ({objects} objects with the kept ones, {banners} banners)", host, options, context).ToList();
            results[0] = results[0] with { Note = results[0].Note + $"; measured in {string.Join(", ", host.Scenes.Visits.Select(v => v.Name).Distinct())}" };
            if (log.Errors.Count > 0) results[0] = results[0] with { Note = results[0].Note + $"; the scene logged {log.Errors.Count} errors, first: {log.Errors[0]}" };
            return results;
        }
        finally
        {
            try { data.Delete(recursive: true); } catch (IOException) { }
        }
    }

    private static IEnumerable<BenchResult> Run(string name, GameHost host, BenchOptions options, BenchContext context)
    {
        var runner = new HeadlessRunner(host);
        var frame = Harness.Measure(name, "frame", runner.Step, options);

        // A whole run as the program makes one: 10 minutes of game time through run limits.
        const int frames = 36_000;
        var sw = Stopwatch.StartNew();
        var exit = runner.Run(new RunLimits(host, frames, untilScene: null));
        sw.Stop();
        if (exit != RunExit.FramesDone) throw new InvalidOperationException($"{name}: the run ended with {exit}.");
        var simulated = frames / (double)runner.FramesPerSecond;
        var speedUp = simulated / sw.Elapsed.TotalSeconds;
        var verdict = speedUp >= RequiredSpeedUp ? "meets" : "MISSES";
        var note = string.Create(CultureInfo.InvariantCulture,
            $"{frame.OpsPerSecond:N0} frames/s = {frame.OpsPerSecond / runner.FramesPerSecond:N0}x real time by the median frame; a whole run of {frames:N0} frames ({simulated:N0} s of game time) took {sw.Elapsed.TotalSeconds:F2} s wall = {speedUp:N0}x real time ({verdict} the {RequiredSpeedUp:N0}x bar, {RequiredSpeedUp * runner.FramesPerSecond:N0} frames/s)");
        yield return context.WithPhases(frame with { Note = note }, host);
    }
}
