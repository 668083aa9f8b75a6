using System.Diagnostics;
using System.Globalization;
using Cookaroo.Platform;

namespace Cookaroo.Bench;

/// <summary>
/// Finds which frame phase allocates: runs frames phase by phase (the order of <see cref="GameHost.Step"/>)
/// and counts the bytes each phase allocates on this thread. A driver (the pointer's moves) may run before each frame. Printed under any host-frame benchmark
/// whose frames allocate, and on demand with <c>--phases</c>.
/// </summary>
internal static class PhaseProbe
{
    // Every phase of GameHost.Step, by its own list, so that no phase of the real frame is left out.
    private static readonly (string Name, FramePhase Phase)[] Names =
    [
        ("clock", FramePhase.Clock),
        ("1 scene load", FramePhase.SceneLoad),
        ("2 starts", FramePhase.Starts),
        ("3 input", FramePhase.Input),
        ("4 frame steps", FramePhase.Steps),
        ("5 delayed calls, routines", FramePhase.DelayedCalls),
        ("6 tweens", FramePhase.Tweens),
        ("7 physics", FramePhase.Physics),
        ("8 main-thread queue", FramePhase.MainThreadQueue),
        ("9 removals, destroys", FramePhase.Removals),
        ("input end", FramePhase.InputEnd),
        ("frame end (ads)", FramePhase.FrameEnd),
    ];

    private static (string Name, Action<GameHost> Run)[] Phases(float seconds)
    {
        if (Names.Length != Enum.GetValues<FramePhase>().Length) throw new InvalidOperationException("the phase probe does not name every frame phase");
        return [.. Names.Select(n => (n.Name, (Action<GameHost>)(h => h.RunPhase(n.Phase, seconds))))];
    }

    /// <summary>The median time of one phase over <paramref name="frames"/> frames run phase by phase.</summary>
    public static double MedianNs(GameHost host, int frames, string phaseName, float seconds = Workloads.Frame)
    {
        var phases = Phases(seconds);
        if (!phases.Any(p => p.Name == phaseName)) throw new ArgumentException($"no frame phase '{phaseName}'", nameof(phaseName));
        var times = new double[frames];
        host.MakeCurrent();
        for (var f = 0; f < frames; f++)
        {
            foreach (var (name, run) in phases)
            {
                if (name != phaseName) { run(host); continue; }
                var start = Stopwatch.GetTimestamp();
                run(host);
                times[f] = Stopwatch.GetElapsedTime(start).TotalNanoseconds;
            }
        }
        Array.Sort(times);
        return times[frames / 2];
    }

    /// <summary>Bytes per frame of each phase over <paramref name="frames"/> frames, and the bytes of whole frames to compare.</summary>
    public static string Report(GameHost host, int frames, Action? beforeFrame = null, float seconds = Workloads.Frame)
    {
        var phases = Phases(seconds);
        var bytes = new long[phases.Length];
        host.MakeCurrent();
        // The first frame is not counted: it makes the probe's own delegates and runs first-call code.
        for (var f = -1; f < frames; f++)
        {
            beforeFrame?.Invoke();
            for (var p = 0; p < phases.Length; p++)
            {
                var phase = phases[p].Run;
                var b = Harness.BytesOf(() => phase(host));
                if (f >= 0) bytes[p] += b;
            }
        }
        long whole = 0;
        for (var f = 0; f < frames; f++)
        {
            beforeFrame?.Invoke();
            whole += Harness.BytesOf(() => host.Step(seconds));
        }

        var text = new System.Text.StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"  bytes per frame by phase over {frames} frames (whole frame: {(double)whole / frames:N1}):");
        for (var p = 0; p < phases.Length; p++)
        {
            if (bytes[p] > 0) text.Append(CultureInfo.InvariantCulture, $" {phases[p].Name} {(double)bytes[p] / frames:N1};");
        }
        if (bytes.All(b => b == 0)) text.Append(" no phase allocates");
        return text.ToString();
    }
}
