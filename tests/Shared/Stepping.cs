using System.Numerics;
using Cookaroo.Platform;
using Xunit;

namespace Cookaroo.Testing;

/// <summary>
/// The stepping every test project shares: whole frames of a fixed length, the frames that make up a time,
/// the wait for the ad networks' worker-thread deliveries, and near-equality that says what it expected.
/// </summary>
internal static class Stepping
{
    /// <summary>The frame of the headless runner and the window: 1/60 s.</summary>
    public const float Frame = 1f / 60f;

    /// <summary>Steps <paramref name="frames"/> frames of <paramref name="seconds"/> each.</summary>
    public static void Frames(GameHost host, int frames, float seconds = Frame)
    {
        ArgumentNullException.ThrowIfNull(host);
        for (var i = 0; i < frames; i++) host.Step(seconds);
    }

    /// <summary>How many whole frames of <paramref name="frame"/> make at least <paramref name="seconds"/>.</summary>
    public static int FramesFor(double seconds, float frame = Frame) =>
        (int)Math.Ceiling(seconds * Math.Round(1.0 / frame) - 1e-6);

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> have passed.</summary>
    public static void Seconds(GameHost host, double seconds, float frame = Frame) => Frames(host, FramesFor(seconds, frame), frame);

    /// <summary>
    /// Waits until the callbacks the first ad network handed to worker threads have run, so what they posted runs in
    /// the next frame and every run sees the same order. Bounded, so a lost callback fails the test instead of hanging it.
    /// </summary>
    public static void Settle(AdNetworks networks)
    {
        ArgumentNullException.ThrowIfNull(networks);
        if (!SpinWait.SpinUntil(() => networks.DeliveriesInFlight == 0, TimeSpan.FromSeconds(20)))
            throw new TimeoutException("ad callbacks still running on worker threads");
    }

    public static void Near(float expected, float actual, float within = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) <= within, $"expected {expected} within {within}, got {actual}");

    public static void Near(Vector2 expected, Vector2 actual, float within = 1e-4f) =>
        Assert.True(Vector2.Distance(expected, actual) <= within, $"expected {expected} within {within}, got {actual}");

    public static void Near(Vector3 expected, Vector3 actual, float within = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= within, $"expected {expected} within {within}, got {actual}");
}
