using SkiaSharp;

namespace Cookaroo.Desktop.Tests;

/// <summary>A screenshot read back from its PNG, with the game area it was taken with.</summary>
public sealed class Picture
{
    private readonly SKBitmap bitmap;

    private Picture(SKBitmap bitmap, GameArea area, string file)
    {
        this.bitmap = bitmap;
        Area = area;
        File = file;
    }

    public GameArea Area { get; }
    public string File { get; }
    public int Width => bitmap.Width;
    public int Height => bitmap.Height;

    public static Picture Load(string file, GameArea area) =>
        new(SKBitmap.Decode(file) ?? throw new InvalidOperationException($"cannot read {file}"), area, file);

    public (byte R, byte G, byte B) At(int x, int y)
    {
        var c = bitmap.GetPixel(x, y);
        return (c.Red, c.Green, c.Blue);
    }

    /// <summary>The colour at a point of the game area, given as fractions of its width and height.</summary>
    public (byte R, byte G, byte B) AtGame(float fx, float fy) =>
        At(Area.X + (int)(fx * Area.Width), Area.Y + (int)(fy * Area.Height));

    public static bool Near((byte R, byte G, byte B) c, (byte R, byte G, byte B) expected, int tolerance = 12) =>
        Math.Abs(c.R - expected.R) <= tolerance && Math.Abs(c.G - expected.G) <= tolerance && Math.Abs(c.B - expected.B) <= tolerance;
}
