using System.Diagnostics;
using System.Runtime;

namespace Cookaroo.Desktop;

/// <summary>
/// Where the window's first drawn frame spends its time, phase by phase, with the time each phase spent compiling
/// code on first use: the first frame counts towards the start scene's load, so its parts are worth knowing.
/// </summary>
internal sealed class FrameProbe
{
    private static readonly string[] Phases = ["art uploads", "collect", "begin", "world", "ui", "overlays", "sound"];
    private readonly long[] ticks = new long[Phases.Length + 1];
    private readonly TimeSpan[] compile = new TimeSpan[Phases.Length + 1];

    public void Mark(int point)
    {
        compile[point] = JitInfo.GetCompilationTime(currentThread: true);
        ticks[point] = Stopwatch.GetTimestamp();
    }

    public string Describe()
    {
        var parts = new string[Phases.Length];
        for (var i = 0; i < Phases.Length; i++)
        {
            parts[i] = $"{Phases[i]} {Ms(ticks[i + 1] - ticks[i]):0.0} ms ({(compile[i + 1] - compile[i]).TotalMilliseconds:0.0} compiling)";
        }
        return $"Window: first frame drawn in {Ms(ticks[^1] - ticks[0]):0.0} ms: {string.Join(", ", parts)}";
    }

    public static double Ms(long t) => t * 1000.0 / Stopwatch.Frequency;
}
