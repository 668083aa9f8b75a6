/*
 * Pins down the seeded random source and the frame clock of the host. Each test builds its own
 * HostRandom or GameHost, so no state passes between them. The clock test steps a host by hand and
 * reads scaled and real time side by side.
 */
using Cookaroo.Platform;
using Xunit;

namespace Cookaroo.Platform.Tests.Core;

public class RandomAndClockTests
{
    [Fact]
    public void IntegerRanges_ExcludeTheUpperBound_FloatRangesReachBothEnds()
    {
        var random = new HostRandom(42);
        var ints = Enumerable.Range(0, 5000).Select(_ => random.Range(1, 4)).ToHashSet();
        Assert.Equal([1, 2, 3], ints.Order());
        // An empty integer range gives back its lower bound instead of throwing.
        Assert.Equal(5, random.Range(5, 5));

        var floats = Enumerable.Range(0, 20000).Select(_ => random.Range(0f, 1f)).ToList();
        Assert.All(floats, f => Assert.InRange(f, 0f, 1f));
        Assert.Equal(3f, random.Range(3f, 3f));
    }

    [Fact]
    public void SameSeed_SameSequence()
    {
        var a = new HostRandom(7);
        var b = new HostRandom(7);
        Assert.Equal(Enumerable.Range(0, 50).Select(_ => a.Range(0, 1000)), Enumerable.Range(0, 50).Select(_ => b.Range(0, 1000)));
    }

    [Fact]
    public void Clock_ScalesDeltaButNotRealTime()
    {
        var host = new GameHost();
        host.Step(0.5f);
        host.Time.TimeScale = 0.5f;
        host.Step(0.5f);
        Assert.Equal(0.25f, host.Time.Delta, 5);
        Assert.Equal(0.5f, host.Time.RealDelta, 5);
        // 0.5 s at scale 1 plus 0.5 s at scale 0.5 gives 0.75 scaled seconds against 1.0 real.
        Assert.Equal(0.75, host.Time.Time, 5);
        Assert.Equal(1.0, host.Time.RealTime, 5);
        Assert.Equal(2, host.Time.Frame);
        // A negative scale is held at zero, so game time cannot run backwards.
        host.Time.TimeScale = -3;
        Assert.Equal(0, host.Time.TimeScale);
    }
}
