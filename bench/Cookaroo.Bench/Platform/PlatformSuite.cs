using Cookaroo.Platform;

namespace Cookaroo.Bench;

/// <summary>What a benchmark run was asked for, beyond its timing profile.</summary>
internal sealed class BenchContext(bool alwaysPhases)
{
    /// <summary>Adds the phase-by-phase byte count to a host-frame result when its frames allocate (or when asked).</summary>
    public BenchResult WithPhases(BenchResult result, GameHost host, Action? beforeFrame = null)
    {
        if (!alwaysPhases && result.BytesPerOp == 0) return result;
        var phases = PhaseProbe.Report(host, 200, beforeFrame);
        return result with { Note = result.Note is null ? phases.Trim() : result.Note + "\n" + phases };
    }
}

/// <summary>The engine host's benchmarks: frame loop, scheduler, tweens, physics contacts, pointer, scene loads, headless runs.</summary>
public static class PlatformSuite
{
    private delegate IEnumerable<BenchResult> Benchmark(BenchOptions options, BenchContext context);

    private static readonly (string Key, Benchmark Run)[] Benchmarks =
    [
        ("frame-loop", FrameLoopBenchmarks.FrameLoop),
        ("frame-loop-moves", FrameLoopBenchmarks.FrameLoopMoves),
        ("frame-loop-bare", FrameLoopBenchmarks.FrameLoopBare),
        ("frame-loop-scheduler", FrameLoopBenchmarks.FrameLoopWithScheduler),
        ("tweens", FrameLoopBenchmarks.RunningTweens),
        ("tween-churn", FrameLoopBenchmarks.TweenChurn),
        ("physics", PhysicsBenchmarks.Contacts),
        ("pointer-drag", PointerBenchmarks.Drag),
        ("pointer-tap", PointerBenchmarks.Tap),
        ("focus-move", PointerBenchmarks.FocusMove),
        ("scene-load-generated", SceneLoadBenchmarks.Generated),
        ("scene-load-largest", SceneLoadBenchmarks.Largest),
        ("scene-unload", SceneUnloadBenchmarks.Unload),
        ("headless-empty", HeadlessBenchmarks.Empty),
        ("headless-2000", HeadlessBenchmarks.Busy),
        ("headless-start-scene", HeadlessBenchmarks.StartScene),
        ("headless-story", StoryBenchmarks.Route),
        ("headless-game", StoryBenchmarks.Game),
    ];

    public static IEnumerable<string> Keys => Benchmarks.Select(b => b.Key);

    /// <summary>
    /// Runs the benchmarks whose key contains one of <paramref name="filters"/> (all without filters)
    /// and prints a markdown table. Returns the process exit code (2 when nothing matches and a match was required).
    /// </summary>
    public static int Run(IReadOnlyList<string> filters, BenchOptions options, bool alwaysPhases, TextWriter output, bool requireMatch = true)
    {
        ArgumentNullException.ThrowIfNull(filters);
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(output);
        var chosen = Benchmarks.Where(b => filters.Count == 0 || filters.Any(f => b.Key.Contains(f, StringComparison.OrdinalIgnoreCase))).ToList();
        if (chosen.Count == 0)
        {
            output.WriteLine($"No platform benchmark matches {string.Join(", ", filters)}. Known: {string.Join(", ", Keys)}.");
            return requireMatch ? 2 : 0;
        }
        var context = new BenchContext(alwaysPhases);
        var results = new List<BenchResult>();
        foreach (var (key, run) in chosen)
        {
            output.WriteLine($"running {key}...");
            results.AddRange(run(options, context));
        }
        output.WriteLine();
        Harness.Print(results, output);
        return 0;
    }
}
