namespace Cookaroo.Desktop;

/// <summary>
/// The pixel sizes art is rasterized at. A sprite's on-screen size is rounded up to a step of a
/// geometric series (factor about 1.41), so that a sprite that grows or shrinks a little, or a
/// window resized by a few pixels, reuses the raster it has instead of asking for a new one.
/// </summary>
public static class ArtSizes
{
    public const int Smallest = 16;
    public const int Largest = 2048;

    private static readonly int[] Steps = BuildSteps();

    private static int[] BuildSteps()
    {
        var list = new List<int>();
        for (var k = 0; ; k++)
        {
            var v = (int)MathF.Round(Smallest * MathF.Pow(MathF.Sqrt(2f), k));
            if (v >= Largest) { list.Add(Largest); break; }
            list.Add(v);
        }
        return list.ToArray();
    }

    /// <summary>
    /// The step at or above <paramref name="pixels"/> (clamped to the largest). A size a hair above a step (a sprite
    /// meant to be 64 px that the camera's arithmetic makes 64.00001) takes that step, not the next one up.
    /// </summary>
    public static int Step(float pixels)
    {
        foreach (var s in Steps)
        {
            if (s >= pixels * (1f - Slack)) return s;
        }
        return Largest;
    }

    // A thousandth: 0.06 px at 64 px, far below what the eye sees.
    private const float Slack = 1e-3f;

    /// <summary>The raster size for art shown <paramref name="width"/> by <paramref name="height"/> pixels: the longest side on a step, the aspect kept.</summary>
    public static (int Width, int Height) For(float width, float height)
    {
        width = MathF.Abs(width);
        height = MathF.Abs(height);
        var longest = MathF.Max(width, height);
        if (!(longest > 0)) return (Smallest, Smallest);
        var step = Step(longest);
        var w = Math.Max(1, (int)MathF.Round(step * width / longest));
        var h = Math.Max(1, (int)MathF.Round(step * height / longest));
        return (w, h);
    }
}
