namespace Cookaroo.Platform;

/// <summary>
/// The host's one random source. Seedable so that a run can be replayed (--seed).
/// Integer ranges exclude their upper bound; float ranges include both ends.
/// </summary>
public sealed class HostRandom
{
    private Random random;

    public HostRandom(int? seed = null) => random = seed is int s ? new Random(s) : new Random();

    public void Reseed(int seed) => random = new Random(seed);

    /// <summary>An integer in [min, max); returns min when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : random.Next(min, max);

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float max)
    {
        if (max < min) (min, max) = (max, min);
        // NextDouble never returns 1, so stretch [0, 2^53) onto [0, 2^53] to reach the top end.
        var unit = (double)random.NextInt64(0, (1L << 53) + 1) / (1L << 53);
        return (float)(min + (max - min) * unit);
    }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float Value => Range(0f, 1f);
}
