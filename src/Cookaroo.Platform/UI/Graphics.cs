using System.Numerics;

namespace Cookaroo.Platform;

/// <summary>Something a canvas draws over its object's rect: a colour and whether it takes presses.</summary>
public abstract class UIGraphic : Component
{
    private protected UIGraphic() { }

    public Color Color { get; set; } = Color.White;

    /// <summary>Takes presses over its rect (even fully transparent), so that nothing under it gets them.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Whether the graphic can take a press now.</summary>
    internal bool TakesPresses => RaycastTarget && IsActiveAndEnabled;
}

public enum ImageType { Simple, Filled }

public enum FillMethod { Horizontal, Vertical, Radial }

/// <summary>
/// Where a fill starts: Left or Right for horizontal fills, Bottom or Top for vertical fills, and the side
/// of the centre the sweep starts from for radial fills.
/// </summary>
public enum FillOrigin { Left, Right, Bottom, Top }

/// <summary>A sprite over the rect, whole or filled in part (progress bars, radial timers).</summary>
public sealed class Image : UIGraphic
{
    private float fillAmount = 1f;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    public FillOrigin FillOrigin { get; set; } = FillOrigin.Left;
    /// <summary>Radial fills sweep clockwise (on screen) when true.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>The shown fraction, clamped to 0..1, so that a bar that keeps adding stops at exactly 1.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The most points <see cref="FillShape"/> writes.</summary>
    public const int MaxFillPoints = 7;

    /// <summary>
    /// The shown part of the rect as a polygon in unit coordinates ((0, 0) bottom-left, (1, 1) top-right), drawn
    /// as a fan from its first point. Returns the point count (0 when nothing shows). A radial fill starts at the
    /// centre.
    /// </summary>
    public int FillShape(Span<Vector2> into)
    {
        if (into.Length < MaxFillPoints) throw new ArgumentException($"The buffer needs {MaxFillPoints} points.", nameof(into));
        var f = Type == ImageType.Filled ? fillAmount : 1f;
        if (f <= 0f) return 0;
        if (Type == ImageType.Simple || f >= 1f && FillMethod != FillMethod.Radial) return Quad(into, 0, 0, 1, 1);
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
                return FillOrigin == FillOrigin.Right ? Quad(into, 1 - f, 0, 1, 1) : Quad(into, 0, 0, f, 1);
            case FillMethod.Vertical:
                return FillOrigin == FillOrigin.Top ? Quad(into, 0, 1 - f, 1, 1) : Quad(into, 0, 0, 1, f);
            default:
                return Radial(into, f);
        }
    }

    private static int Quad(Span<Vector2> into, float x0, float y0, float x1, float y1)
    {
        into[0] = new Vector2(x0, y0);
        into[1] = new Vector2(x1, y0);
        into[2] = new Vector2(x1, y1);
        into[3] = new Vector2(x0, y1);
        return 4;
    }

    private int Radial(Span<Vector2> into, float f)
    {
        var start = FillOrigin switch
        {
            FillOrigin.Right => 0f,
            FillOrigin.Top => 90f,
            FillOrigin.Left => 180f,
            _ => 270f,
        };
        var sign = FillClockwise ? -1f : 1f; // y is up here, so clockwise means decreasing angles
        var sweep = f * 360f;
        var n = 0;
        into[n++] = new Vector2(0.5f, 0.5f);
        into[n++] = OnBorder(start);
        // The corners lie 45 degrees either side of every side's middle.
        for (var corner = 45f; corner < sweep; corner += 90f) into[n++] = OnBorder(start + sign * corner);
        into[n++] = OnBorder(start + sign * sweep);
        return n;
    }

    private static Vector2 OnBorder(float degrees)
    {
        var r = degrees * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(r), MathF.Sin(r));
        var scale = 0.5f / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        return new Vector2(0.5f, 0.5f) + d * scale;
    }
}

/// <summary>Pixels decoded elsewhere (a downloaded icon): straight-alpha RGBA, rows from the top.</summary>
public sealed record DecodedImage
{
    public DecodedImage(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "An image needs a positive size.");
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != width * height * 4) throw new ArgumentException($"{width} x {height} RGBA needs {width * height * 4} bytes, got {rgba.Length}.", nameof(rgba));
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }
}

/// <summary>A part of a picture in unit coordinates: (0, 0, 1, 1) is all of it.</summary>
public readonly record struct UvRect(float X, float Y, float Width, float Height)
{
    public static readonly UvRect Full = new(0, 0, 1, 1);
}

/// <summary>A picture that is not a sprite: an image file under content/ or pixels made at run time.</summary>
public sealed class RawImage : UIGraphic
{
    private string? imagePath;
    private DecodedImage? pixels;

    /// <summary>A picture file under content/ (or an absolute path of a cached download).</summary>
    public string? ImagePath
    {
        get => imagePath;
        set { if (imagePath != value) { imagePath = value; Version++; } }
    }

    /// <summary>Decoded pixels; shown instead of <see cref="ImagePath"/> when set.</summary>
    public DecodedImage? Pixels
    {
        get => pixels;
        set { if (!ReferenceEquals(pixels, value)) { pixels = value; Version++; } }
    }

    public UvRect UvRect { get; set; } = UvRect.Full;

    /// <summary>Goes up whenever the picture changes, so that a drawer knows to load it again.</summary>
    public int Version { get; private set; }
}

public enum UITextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Where an anchored text sits in its rect: one rule for the window's drawing and the layout probe.</summary>
public static class UITextAnchors
{
    /// <summary>The anchor's column (0 left, 1 centre, 2 right) and row (0 upper, 1 middle, 2 lower).</summary>
    public static (int Column, int Row) Cell(this UITextAnchor anchor) =>
        (uint)anchor <= (uint)UITextAnchor.LowerRight ? ((int)anchor % 3, (int)anchor / 3) : (2, 2);

    /// <summary>The anchor's point in a rect from <paramref name="min"/> to <paramref name="max"/> (local, y up).</summary>
    public static Vector2 PointIn(this UITextAnchor anchor, Vector2 min, Vector2 max)
    {
        var (col, row) = anchor.Cell();
        return new Vector2(min.X + (max.X - min.X) * col / 2f, max.Y - (max.Y - min.Y) * row / 2f);
    }
}

/// <summary>Text over the rect. Labels take no presses by default, so the button under them gets the press.</summary>
public sealed class Text : UIGraphic
{
    public Text()
    {
        Color = new Color(0.2f, 0.2f, 0.2f);
        RaycastTarget = false;
    }

    public string Content { get; set; } = "";
    /// <summary>Height of a line in reference pixels.</summary>
    public float FontSize { get; set; } = 36f;
    public UITextAnchor Alignment { get; set; } = UITextAnchor.MiddleCenter;
    public bool Bold { get; set; }
}
