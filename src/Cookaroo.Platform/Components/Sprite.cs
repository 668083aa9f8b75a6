using System.Numerics;

namespace Cookaroo.Platform;

/// <summary>
/// A picture: an SVG file under content/ drawn at a size in world units (or UI reference pixels).
/// The pivot is where the object's position sits, (0.5, 0.5) being the centre.
/// A sprite made at run time from decoded pixels (a downloaded icon) carries them in <see cref="Pixels"/>, and
/// its path only names it.
/// </summary>
public sealed record Sprite(string Path, Vector2 Size, Vector2 Pivot)
{
    public Sprite(string path, float width, float height) : this(path, new Vector2(width, height), new Vector2(0.5f, 0.5f)) { }

    /// <summary>Pixels to draw instead of an SVG file; null for art.</summary>
    public DecodedImage? Pixels { get; init; }

    /// <summary>A sprite over the whole of <paramref name="pixels"/>, sized at <paramref name="pixelsPerUnit"/>.</summary>
    public static Sprite FromPixels(string name, DecodedImage pixels, float pixelsPerUnit, Vector2 pivot)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (!(pixelsPerUnit > 0) || !float.IsFinite(pixelsPerUnit))
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), pixelsPerUnit, "Pixels per unit must be a positive number.");
        return new Sprite(name, new Vector2(pixels.Width / pixelsPerUnit, pixels.Height / pixelsPerUnit), pivot) { Pixels = pixels };
    }

    public override string ToString() => Path;
}
