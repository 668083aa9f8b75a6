using System.Diagnostics;
using System.Globalization;

namespace Cookaroo.Bench;

/// <summary>How long to measure. The quick profile is for checking that the benchmarks still run.</summary>
public sealed record BenchOptions(double WarmupSeconds, double SampleSeconds, int Samples, int AllocationOps)
{
    public static readonly BenchOptions Full = new(WarmupSeconds: 1.0, SampleSeconds: 0.15, Samples: 21, AllocationOps: 600);
    public static readonly BenchOptions Quick = new(WarmupSeconds: 0.1, SampleSeconds: 0.02, Samples: 5, AllocationOps: 60);
}

/// <summary>
/// One measured figure. Times are per operation (one frame, one load...), over <see cref="Samples"/> samples
/// of <see cref="OpsPerSample"/> operations each. Bytes come from a separate pass that counts every
/// operation on its own, so one operation that allocates among hundreds that do not still shows.
/// </summary>
public sealed record BenchResult(
    string Name,
    string Op,
    int Samples,
    int OpsPerSample,
    double MedianNs,
    double MinNs,
    double MaxNs,
    double BytesPerOp,
    long MaxBytesInOneOp,
    int OpsThatAllocated,
    int OpsCounted,
    int Gen0Collections,
    double? PerItemDivisor = null,
    string? Item = null,
    string? Note = null)
{
    /// <summary>(max - min) / median: how far apart the fastest and the slowest sample were.</summary>
    public double Spread => MedianNs > 0 ? (MaxNs - MinNs) / MedianNs : 0;

    public double OpsPerSecond => MedianNs > 0 ? 1e9 / MedianNs : 0;
}

/// <summary>
/// Our own small harness: warm up (so the JIT has settled on its final code), calibrate a sample to a fixed
/// length, time repeated samples, take the median and the spread, then count bytes per operation with
/// <see cref="GC.GetAllocatedBytesForCurrentThread"/> around single operations.
/// </summary>
public static class Harness
{
    public static BenchResult Measure(string name, string op, Action run, BenchOptions options,
        double? perItemDivisor = null, string? item = null, string? note = null)
    {
        ArgumentNullException.ThrowIfNull(run);
        ArgumentNullException.ThrowIfNull(options);

        // Warm-up, which also tells how many operations fill a sample.
        var warm = Stopwatch.StartNew();
        long warmOps = 0;
        while (warm.Elapsed.TotalSeconds < options.WarmupSeconds || warmOps < 3)
        {
            run();
            warmOps++;
        }
        var nsPerOp = warm.Elapsed.TotalNanoseconds / warmOps;
        var opsPerSample = (int)Math.Clamp(options.SampleSeconds * 1e9 / nsPerOp, 1, 10_000_000);

        // Start the samples from a clean heap so that a collection owed by the set-up does not land in them.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var gen0 = GC.CollectionCount(0);

        var times = new double[options.Samples];
        for (var s = 0; s < times.Length; s++)
        {
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < opsPerSample; i++) run();
            sw.Stop();
            times[s] = sw.Elapsed.TotalNanoseconds / opsPerSample;
        }
        var collections = GC.CollectionCount(0) - gen0;

        // Bytes: every operation on its own.
        var counted = Math.Max(1, Math.Min(options.AllocationOps, opsPerSample * 4));
        long total = 0, max = 0;
        var allocating = 0;
        for (var i = 0; i < counted; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            run();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            total += bytes;
            if (bytes > 0) allocating++;
            if (bytes > max) max = bytes;
        }

        Array.Sort(times);
        var median = times.Length % 2 == 1
            ? times[times.Length / 2]
            : (times[times.Length / 2 - 1] + times[times.Length / 2]) / 2;
        return new BenchResult(name, op, times.Length, opsPerSample, median, times[0], times[^1],
            (double)total / counted, max, allocating, counted, collections, perItemDivisor, item, note);
    }

    /// <summary>Bytes allocated on this thread by one call (for looking for an allocation phase by phase).</summary>
    public static long BytesOf(Action run)
    {
        ArgumentNullException.ThrowIfNull(run);
        var before = GC.GetAllocatedBytesForCurrentThread();
        run();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    // ---- reporting ------------------------------------------------------------------------------

    public static string Time(double ns) => ns switch
    {
        >= 1e9 => Fmt(ns / 1e9, "s"),
        >= 1e6 => Fmt(ns / 1e6, "ms"),
        >= 1e3 => Fmt(ns / 1e3, "us"),
        _ => Fmt(ns, "ns"),
    };

    private static string Fmt(double value, string unit) =>
        (value >= 100 ? value.ToString("F0", CultureInfo.InvariantCulture)
            : value >= 10 ? value.ToString("F1", CultureInfo.InvariantCulture)
            : value.ToString("F2", CultureInfo.InvariantCulture)) + " " + unit;

    /// <summary>A markdown table of the results, ready for docs/benchmarks.md.</summary>
    public static void Print(IReadOnlyList<BenchResult> results, TextWriter to)
    {
        ArgumentNullException.ThrowIfNull(results);
        ArgumentNullException.ThrowIfNull(to);
        to.WriteLine("| benchmark | per op (median) | spread | per item | ops/s | bytes/op | ops allocating | gen0 GCs |");
        to.WriteLine("|---|---|---|---|---|---|---|---|");
        foreach (var r in results)
        {
            var perItem = r.PerItemDivisor is { } d && d > 0 ? $"{Time(r.MedianNs / d)} / {r.Item}" : "";
            to.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {r.Name} | {Time(r.MedianNs)} / {r.Op} | {r.Spread:P0} | {perItem} | {r.OpsPerSecond:N0} | {r.BytesPerOp:N0} | {r.OpsThatAllocated}/{r.OpsCounted} (max {r.MaxBytesInOneOp:N0} B) | {r.Gen0Collections} |"));
        }
        foreach (var r in results.Where(r => r.Note is not null)) to.WriteLine($"- {r.Name}: {r.Note}");
    }
}
