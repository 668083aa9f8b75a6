using System.Numerics;

namespace Cookaroo.Platform;

/// <summary>Which point of the text block sits at the object's position.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>How the lines of a multi-line text line up with each other.</summary>
public enum TextAlignment { Left, Center, Right }

/// <summary>
/// Text drawn in the world, like a sprite: counters and readouts that sit among the scene's pictures.
/// Sizes are world units; the drawer measures the glyphs with its font.
/// </summary>
public sealed class TextMesh : Component
{
    private string text = "";

    public string Text
    {
        get => text;
        set => text = value ?? "";
    }

    public Color Color { get; set; } = Color.White;
    /// <summary>Height of one line of text in world units (before the object's scale).</summary>
    public float CharacterSize { get; set; } = 1f;
    /// <summary>Distance between baselines, as a multiple of <see cref="CharacterSize"/>.</summary>
    public float LineSpacing { get; set; } = 1f;
    public TextAnchor Anchor { get; set; } = TextAnchor.MiddleCenter;
    public TextAlignment Alignment { get; set; } = TextAlignment.Center;
    /// <summary>Shares the sprites' ordering: higher draws on top.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Whether the drawer has anything to draw: active, enabled, some text, alpha above 0.</summary>
    public bool Visible => Text.Length > 0 && Color.A > 0f && IsActiveAndEnabled;

    /// <summary>
    /// The anchor as a fraction of the text block: (0, 0) is its lower-left corner, (1, 1) its upper-right
    /// (world y points up).
    /// </summary>
    public Vector2 AnchorPivot => Anchor switch
    {
        TextAnchor.UpperLeft => new(0f, 1f),
        TextAnchor.UpperCenter => new(0.5f, 1f),
        TextAnchor.UpperRight => new(1f, 1f),
        TextAnchor.MiddleLeft => new(0f, 0.5f),
        TextAnchor.MiddleRight => new(1f, 0.5f),
        TextAnchor.LowerLeft => new(0f, 0f),
        TextAnchor.LowerCenter => new(0.5f, 0f),
        TextAnchor.LowerRight => new(1f, 0f),
        _ => new(0.5f, 0.5f),
    };
}
