using System.Numerics;

namespace Cookaroo.Platform;

/// <summary>
/// A picture: an SVG file under content/ drawn at a size in world units (or UI reference pixels).
/// The pivot is where the object's position sits, (0.5, 0.5) being the centre.
/// </summary>
public sealed record Sprite(string Path, Vector2 Size, Vector2 Pivot)
{
    public Sprite(string path, float width, float height) : this(path, new Vector2(width, height), new Vector2(0.5f, 0.5f)) { }

    public override string ToString() => Path;
}
