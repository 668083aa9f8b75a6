namespace Cookaroo.Platform;

/// <summary>Draws a sprite at its object's transform: colour with alpha, sorting order, flips.</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    /// <summary>Higher draws on top; ties are broken by depth (nearer the camera on top).</summary>
    public int SortingOrder { get; set; }
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
}
