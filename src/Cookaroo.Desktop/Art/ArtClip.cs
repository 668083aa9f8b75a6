using System.Numerics;

namespace Cookaroo.Desktop;

/// <summary>
/// The part of a picture a clipped raster holds. The picture is taken as drawn whole at <see cref="FullWidth"/> x
/// <see cref="FullHeight"/> pixels (its size on screen), and the raster is the rectangle <see cref="X"/>,
/// <see cref="Y"/>, <see cref="Width"/> x <see cref="Height"/> of it, in those pixels from the picture's top-left,
/// unmirrored. The default (all zeros) is no clip: the whole picture.
/// </summary>
public readonly record struct ArtClip(int FullWidth, int FullHeight, int X, int Y, int Width, int Height)
{
    public bool IsWhole => FullWidth == 0;

    /// <summary>Whether this clip holds every pixel of <paramref name="other"/> at the same full size.</summary>
    public bool Covers(ArtClip other) =>
        !IsWhole && FullWidth == other.FullWidth && FullHeight == other.FullHeight &&
        X <= other.X && Y <= other.Y && X + Width >= other.X + other.Width && Y + Height >= other.Y + other.Height;

    public override string ToString() => IsWhole ? "whole" : $"{Width}x{Height} at {X},{Y} of {FullWidth}x{FullHeight}";

    /// <summary>
    /// The clip that shows a sprite drawn upright at <paramref name="topLeft"/>, <paramref name="size"/> screen pixels,
    /// inside <paramref name="visible"/> (the game area), when the sprite is larger than a whole raster may be
    /// (<see cref="ArtSizes.Largest"/> on its longest side). False when the whole raster will do, when the sprite is
    /// turned (a clipped raster is an upright rectangle of the screen) or when none of it is on screen.
    /// A flipped sprite shows the mirrored part of its picture.
    /// </summary>
    public static bool TryFor(Vector2 topLeft, Vector2 size, float rotationDegrees, bool flipX, bool flipY,
        float visibleX, float visibleY, float visibleWidth, float visibleHeight, out ArtClip clip)
    {
        clip = default;
        if (!(MathF.Max(size.X, size.Y) > ArtSizes.Largest)) return false;
        if (MathF.Abs(rotationDegrees) > MaxTurn || !(MathF.Max(size.X, size.Y) <= MaxFull)) return false;
        // Fewer full pixels than screen pixels by a hair's rounding, never more than one over: the raster is drawn 1:1.
        var fullW = (int)MathF.Ceiling(size.X - Hair);
        var fullH = (int)MathF.Ceiling(size.Y - Hair);
        var x0 = MathF.Max(topLeft.X, visibleX) - topLeft.X;
        var y0 = MathF.Max(topLeft.Y, visibleY) - topLeft.Y;
        var x1 = MathF.Min(topLeft.X + size.X, visibleX + visibleWidth) - topLeft.X;
        var y1 = MathF.Min(topLeft.Y + size.Y, visibleY + visibleHeight) - topLeft.Y;
        if (!(x1 > x0 && y1 > y0)) return false;
        if (flipX) (x0, x1) = (size.X - x1, size.X - x0);
        if (flipY) (y0, y1) = (size.Y - y1, size.Y - y0);
        var sx = fullW / size.X;
        var sy = fullH / size.Y;
        var left = Math.Clamp((int)MathF.Floor(x0 * sx + Hair), 0, fullW - 1);
        var top = Math.Clamp((int)MathF.Floor(y0 * sy + Hair), 0, fullH - 1);
        var right = Math.Clamp((int)MathF.Ceiling(x1 * sx - Hair), left + 1, fullW);
        var bottom = Math.Clamp((int)MathF.Ceiling(y1 * sy - Hair), top + 1, fullH);
        clip = new ArtClip(fullW, fullH, left, top, right - left, bottom - top);
        return true;
    }

    /// <summary>
    /// Where this clip's raster goes on screen for a sprite drawn upright at <paramref name="topLeft"/>,
    /// <paramref name="size"/> pixels (flips mirror it within the sprite).
    /// </summary>
    public (Vector2 TopLeft, Vector2 Size) OnScreen(Vector2 topLeft, Vector2 size, bool flipX, bool flipY)
    {
        var sx = size.X / FullWidth;
        var sy = size.Y / FullHeight;
        var left = flipX ? FullWidth - X - Width : X;
        var top = flipY ? FullHeight - Y - Height : Y;
        return (new Vector2(topLeft.X + left * sx, topLeft.Y + top * sy), new Vector2(Width * sx, Height * sy));
    }

    // Beyond this a picture is a blur of one colour however sharp; the whole raster, upscaled, shows the same.
    private const float MaxFull = 1 << 20;

    // Camera arithmetic leaves a few thousandths of a pixel; they must not add a row.
    private const float Hair = 1e-3f;

    // A sprite turned by less than this is drawn upright from a clip: a hundredth of a degree moves a 4,000 px
    // sprite's corner by under a pixel.
    private const float MaxTurn = 0.01f;
}
