namespace Cookaroo.Platform;

/// <summary>
/// Runs a <see cref="GameHost"/> without a window: fixed frames of 1/<see cref="FramesPerSecond"/> s,
/// as fast as the machine goes, or frames of a chosen length when a test wants a manual clock.
/// Counts the frames it ran and the seconds it fed the host (real seconds, whatever the time scale).
/// </summary>
public sealed class HeadlessRunner
{
    public const int DefaultFramesPerSecond = 60;

    private long fixedFrames;
    private double manualSeconds;

    public HeadlessRunner(GameHost host, int framesPerSecond = DefaultFramesPerSecond)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentOutOfRangeException.ThrowIfLessThan(framesPerSecond, 1);
        Host = host;
        FramesPerSecond = framesPerSecond;
        FrameSeconds = 1f / framesPerSecond;
    }

    public GameHost Host { get; }

    public int FramesPerSecond { get; }

    /// <summary>The length of one fixed frame.</summary>
    public float FrameSeconds { get; }

    /// <summary>Frames run through this runner.</summary>
    public long Frames { get; private set; }

    /// <summary>
    /// Seconds fed to the host through this runner. Fixed frames are counted as whole frames so that
    /// 600 frames at 60 per second make exactly 10 s, with no float sum creeping in.
    /// </summary>
    public double SimulatedSeconds => fixedFrames / (double)FramesPerSecond + manualSeconds;

    /// <summary>One fixed frame.</summary>
    public void Step()
    {
        Host.Step(FrameSeconds);
        fixedFrames++;
        Frames++;
    }

    /// <summary>One frame of <paramref name="seconds"/> (the manual clock).</summary>
    public void Step(float seconds)
    {
        if (seconds < 0 || !float.IsFinite(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A frame lasts zero or more seconds.");
        Host.Step(seconds);
        manualSeconds += seconds;
        Frames++;
    }

    public void RunFrames(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        for (var i = 0; i < count; i++) Step();
    }

    /// <summary>Runs fixed frames until at least <paramref name="seconds"/> have passed; returns the frames run.</summary>
    public int RunSeconds(double seconds)
    {
        var frames = FramesFor(seconds);
        RunFrames(frames);
        return frames;
    }

    /// <summary>
    /// Runs fixed frames until <paramref name="condition"/> holds, checking it before the first frame and
    /// after each one, for at most <paramref name="maxFrames"/> frames. Returns whether it held.
    /// </summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        ArgumentNullException.ThrowIfNull(condition);
        ArgumentOutOfRangeException.ThrowIfNegative(maxFrames);
        if (condition()) return true;
        for (var i = 0; i < maxFrames; i++)
        {
            Step();
            if (condition()) return true;
        }
        return false;
    }

    /// <summary>
    /// Runs fixed frames until <paramref name="limits"/> says the run is over.
    /// <paramref name="beforeFrame"/> runs before each frame (a driver that feeds the pointer), then
    /// <paramref name="meter"/>, if given, measures the frame itself.
    /// </summary>
    /// <param name="stepSeconds">The length of each frame (a recorded session's); fixed frames when null.</param>
    public RunExit Run(RunLimits limits, Action? beforeFrame = null, FrameMeter? meter = null, Func<float>? stepSeconds = null)
    {
        ArgumentNullException.ThrowIfNull(limits);
        while (true)
        {
            if (limits.Check() is { } exit) return exit;
            beforeFrame?.Invoke();
            meter?.BeginFrame();
            var seconds = stepSeconds?.Invoke();
            // A recorded fixed frame counts as one, so a replay of a headless run adds up to the same seconds.
            if (seconds is null || seconds.Value == FrameSeconds) Step();
            else Step(seconds.Value);
            meter?.EndFrame();
        }
    }

    /// <summary>The number of fixed frames that covers <paramref name="seconds"/> (2.5 s at 60 per second: 150).</summary>
    public int FramesFor(double seconds)
    {
        if (seconds < 0 || !double.IsFinite(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A duration is zero or more seconds.");
        // The small allowance keeps 2.5 s at 150 frames instead of 151 when the product rounds up a hair.
        var frames = Math.Ceiling(seconds * FramesPerSecond - 1e-6);
        return frames >= int.MaxValue ? int.MaxValue : (int)Math.Max(0, frames);
    }
}
