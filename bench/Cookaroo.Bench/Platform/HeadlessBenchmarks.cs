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

    /// <summary>The game's start scene (build index 0) from content/, as a headless run of the program plays it.</summary>
    public static IEnumerable<BenchResult> StartScene(BenchOptions options, BenchContext context)
    {
        var content = SceneLoadBenchmarks.FindContent();
        if (content is null)
        {
            Console.WriteLine("  no content/build.json: nothing to run");
            return [];
        }
        SceneLoader.RegisterAssembly(Cookaroo.Game.GameAssembly.Assembly);
        var loader = new SceneLoader(content);
        if (loader.BuildOrder.Count == 0)
        {
            Console.WriteLine("  the build list is empty: nothing to run");
            return [];
        }
        var (host, log) = Workloads.NewHost(loader);
        var start = loader.BuildOrder[0];
        if (!host.Scenes.LoadNow(start)) throw new InvalidOperationException($"headless-start: {start} does not load: {log.Errors.FirstOrDefault()}");
        Workloads.Settle(host);
        var objects = host.Scenes.Active.AllObjects().Count();
        var results = Run($"headless runner, the start scene {start} ({objects} objects)", host, options, context).ToList();
        if (log.Errors.Count > 0) results[0] = results[0] with { Note = results[0].Note + $"; the scene logged {log.Errors.Count} errors, first: {log.Errors[0]}" };
        return results;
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
