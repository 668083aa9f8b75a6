/*
 * Turns a FrameMeter's measurements and the runtime's JIT counters into one snapshot, then renders
 * it as JSON for the run report and as text for --verbose. From builds the snapshot; it has to run
 * on the thread whose compiling is to be reported, because the JIT counters are read for the
 * current thread. Durations are kept in seconds and are scaled and rounded only on output. A scene
 * and a single visit are both formatted from a ScenePerformance.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Cookaroo.Platform;

namespace Cookaroo;

/// <summary>
/// The run report's performance part (see docs/command-line.md): start-up, the first frame, all art on screen,
/// the speed against real time, and per scene the loads, frame times and bytes allocated per frame.
/// </summary>
internal sealed record RunPerformance
{
    /// <summary>Seconds from the process start to the program's first line (the runtime's own start-up).</summary>
    public required double StartSeconds { get; init; }
    /// <summary>
    /// Null when the meter has neither a first-frame time nor a first-frame end; the JSON then
    /// holds null and the text says "not measured".
    /// </summary>
    public required double? FirstFrameSeconds { get; init; }
    /// <summary>
    /// Taken from the meter as it is: unlike the first frame, it has no timestamp to fall back on.
    /// </summary>
    public required double? AllArtSeconds { get; init; }
    /// <summary>Simulated seconds per wall-clock second of the report's clock.</summary>
    public required double SimulatedToWall { get; init; }
    public required IReadOnlyList<ScenePerformance> Scenes { get; init; }
    /// <summary>Methods compiled on first use during the run, on the main thread, and the time that took.</summary>
    public required long CompiledMethods { get; init; }
    public required double CompileSeconds { get; init; }

    /// <summary>The meter's figures, placed on the process's clock.</summary>
    public static RunPerformance From(FrameMeter meter, long programStart, double simulated, double wallSeconds)
    {
        // The process's age and the Stopwatch reading must be taken back to back, since any gap
        // between them shifts the times that At converts.
        var sinceProcessStart = SecondsSinceProcessStart();
        var now = Stopwatch.GetTimestamp();
        // Subtracts a timestamp's age from the process's age. If the process is 12.0 s old and the
        // timestamp was taken 11.7 s ago, the result is 0.3 s after the process start.
        double At(long timestamp) => sinceProcessStart - Stopwatch.GetElapsedTime(timestamp, now).TotalSeconds;
        // The start is clamped at 0 because it mixes the system clock with Stopwatch and could
        // come out slightly negative. A ready first-frame time wins over one converted from a
        // timestamp. No wall time gives a ratio of 0, as Utf8JsonWriter throws on infinity and
        // NaN.
        return new RunPerformance
        {
            StartSeconds = Math.Max(0, At(programStart)),
            FirstFrameSeconds = meter.FirstFrameSeconds ?? (meter.FirstFrameEnd is { } end ? At(end) : null),
            AllArtSeconds = meter.AllArtSeconds,
            SimulatedToWall = wallSeconds > 0 ? simulated / wallSeconds : 0,
            Scenes = meter.ByScene(),
            CompiledMethods = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true),
            CompileSeconds = System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalSeconds,
        };
    }

    private static double SecondsSinceProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        // Process.StartTime is local time, so it is compared with Now; UtcNow would add the time
        // zone's offset.
        return (DateTime.Now - self.StartTime).TotalSeconds;
    }

    /// <summary>
    /// Writes a named property, so the writer must be inside an open object, as it is when
    /// RunReport.ToJson calls this.
    /// </summary>
    public void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject("performance");
        w.WriteNumber("startSeconds", Math.Round(StartSeconds, 4));
        WriteSeconds(w, "firstFrameSeconds", FirstFrameSeconds);
        WriteSeconds(w, "allArtSeconds", AllArtSeconds);
        w.WriteNumber("simulatedToWall", Math.Round(SimulatedToWall, 1));
        w.WriteNumber("compiledMethods", CompiledMethods);
        w.WriteNumber("compileSeconds", Math.Round(CompileSeconds, 4));
        w.WriteStartArray("scenes");
        foreach (var s in Scenes)
        {
            w.WriteStartObject();
            w.WriteString("name", s.Scene);
            w.WriteNumber("visits", s.Visits);
            w.WriteNumber("firstLoadMs", Ms(s.FirstLoadSeconds));
            w.WriteNumber("loadMsMax", Ms(s.LoadSecondsMax));
            w.WriteNumber("frames", s.Frames);
            w.WriteStartObject("frameUs");
            w.WriteNumber("median", Us(s.FrameSecondsMedian));
            w.WriteNumber("p99", Us(s.FrameSeconds99));
            w.WriteNumber("max", Us(s.FrameSecondsMax));
            w.WriteEndObject();
            w.WriteStartObject("bytesPerFrame");
            w.WriteNumber("median", s.BytesPerFrameMedian);
            w.WriteNumber("max", s.BytesPerFrameMax);
            w.WriteEndObject();
            w.WriteNumber("allocatingFrames", s.AllocatingFrames);
            w.WriteNumber("steadyFrames", s.SteadyFrames);
            w.WriteNumber("steadyBytesMax", s.SteadyBytesMax);
            w.WriteNumber("gen0Collections", s.Gen0Collections);
            w.WriteNumber("firstLoadCompileMs", Ms(s.FirstLoadCompileSeconds));
            w.WriteNumber("frameCompileMs", Ms(s.FrameCompileSeconds));
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>The lines <c>--verbose</c> prints at the end of a run.</summary>
    public IEnumerable<string> Lines()
    {
        // The invariant culture keeps the decimal point the same whatever the machine's language.
        var c = CultureInfo.InvariantCulture;
        yield return string.Create(c, $"Start-up {StartSeconds * 1000:0} ms; first frame {Text(FirstFrameSeconds)}; all art on screen {Text(AllArtSeconds)}; {SimulatedToWall:0} times real time; {CompiledMethods} methods compiled on first use on the main thread, in {CompileSeconds * 1000:0} ms.");
        foreach (var s in Scenes) yield return SceneLine(s);
    }

    /// <summary>One scene's figures as --verbose prints them when a visit ends and at the end.</summary>
    public static string SceneLine(ScenePerformance s) => string.Create(CultureInfo.InvariantCulture,
        $"Scene {s.Scene}: {s.Visits} visit(s), first load {Ms(s.FirstLoadSeconds)} ms (slowest {Ms(s.LoadSecondsMax)} ms); {s.Frames} frames: median {Us(s.FrameSecondsMedian)} us, 99th percentile {Us(s.FrameSeconds99)} us, max {Us(s.FrameSecondsMax)} us; bytes per frame median {s.BytesPerFrameMedian}, max {s.BytesPerFrameMax} ({s.AllocatingFrames} frames allocated); {s.SteadyFrames} steady frames, the most one allocated {s.SteadyBytesMax} bytes; {s.Gen0Collections} gen-0 collections; compiling code on first use: {Ms(s.FirstLoadCompileSeconds)} ms in the first load, {Ms(s.FrameCompileSeconds)} ms in frames.");

    /// <summary>One visit's figures, logged by --verbose when the visit ends.</summary>
    public static string VisitLine(VisitMeasure v)
    {
        // Passing a list of one visit reuses the per-scene statistics, so the "first load" here is
        // this visit's own load.
        var s = ScenePerformance.Of(v.Scene, [v]);
        return string.Create(CultureInfo.InvariantCulture,
            $"Scene {s.Scene}: loaded in {Ms(s.FirstLoadSeconds)} ms; {s.Frames} frames: median {Us(s.FrameSecondsMedian)} us, 99th percentile {Us(s.FrameSeconds99)} us, max {Us(s.FrameSecondsMax)} us; bytes per frame median {s.BytesPerFrameMedian}, max {s.BytesPerFrameMax}, steady frames max {s.SteadyBytesMax}; {s.Gen0Collections} gen-0 collections.");
    }

    private static string Text(double? seconds) =>
        seconds is { } s ? string.Create(CultureInfo.InvariantCulture, $"{s * 1000:0} ms after the process started") : "not measured";

    private static void WriteSeconds(Utf8JsonWriter w, string name, double? seconds)
    {
        // A missing time still gets its property, with null as the value, so it cannot be mistaken
        // for 0 seconds.
        if (seconds is { } s) w.WriteNumber(name, Math.Round(s, 4));
        else w.WriteNull(name);
    }

    /// <summary>
    /// Keeps two decimals: 0.0123456 s becomes 12.35 ms.
    /// </summary>
    private static double Ms(double seconds) => Math.Round(seconds * 1000, 2);

    /// <summary>
    /// Keeps one decimal: 0.01666667 s becomes 16666.7 us.
    /// </summary>
    private static double Us(double seconds) => Math.Round(seconds * 1_000_000, 1);
}
