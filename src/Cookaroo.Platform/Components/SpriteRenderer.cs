using System.Numerics;

namespace Cookaroo.Platform;

/// <summary>
/// Draws a sprite at its object's transform: colour with alpha, sorting order, flips.
/// Guide arrows are hidden by alpha 0 rather than by deactivation, so alpha 0 draws nothing.
/// </summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    /// <summary>Higher draws on top; ties are broken by depth (nearer the camera on top).</summary>
    public int SortingOrder { get; set; }
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    /// <summary>The sprite's size in world units before the object's scale; zero without a sprite.</summary>
    public Vector2 DrawSize => Sprite?.Size ?? Vector2.Zero;

    /// <summary>
    /// Where the object's position sits on the drawn picture once flips are applied
    /// (a flip mirrors the pivot with the picture).
    /// </summary>
    public Vector2 DrawPivot
    {
        get
        {
            var pivot = Sprite?.Pivot ?? new Vector2(0.5f, 0.5f);
            return new Vector2(FlipX ? 1f - pivot.X : pivot.X, FlipY ? 1f - pivot.Y : pivot.Y);
        }
    }

    /// <summary>Whether the drawer has anything to draw: active, enabled, a sprite, and alpha above 0.</summary>
    public bool Visible => Sprite is not null && Color.A > 0f && IsActiveAndEnabled;
}
