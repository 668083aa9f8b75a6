namespace Cookaroo.Desktop;

/// <summary>One picture at one pixel size: the whole picture, or the part of it a clip names (the raster is the clip's size).</summary>
public readonly record struct ArtKey(string Path, int Width, int Height, ArtClip Clip = default)
{
    /// <summary>The raster of <paramref name="clip"/>'s rectangle of a picture drawn at its full size.</summary>
    public static ArtKey Clipped(string path, ArtClip clip) => new(path, clip.Width, clip.Height, clip);

    public override string ToString() => Clip.IsWhole ? $"{Path} at {Width}x{Height}" : $"{Path} at {Width}x{Height}, {Clip}";
}

/// <summary>
/// Rasterized pixels: RGBA, 8 bits a channel, premultiplied alpha (as Skia makes them), rows top to bottom.
/// The pixels start at <see cref="Offset"/> in <see cref="Buffer"/> so that a raster read from the disk
/// cache is used without a copy. A failed raster carries the reason instead.
/// </summary>
public sealed class ArtRaster
{
    private ArtRaster(ArtKey key, byte[]? buffer, int offset, string? error)
    {
        Key = key;
        Buffer = buffer;
        Offset = offset;
        Error = error;
    }

    public ArtKey Key { get; }
    public byte[]? Buffer { get; }
    public int Offset { get; }
    public string? Error { get; }
    public bool Ok => Buffer is not null;
    public int Width => Key.Width;
    public int Height => Key.Height;

    public static ArtRaster Pixels(ArtKey key, byte[] buffer, int offset)
    {
        if (buffer.Length - offset < key.Width * key.Height * 4) throw new ArgumentException("pixel buffer too small", nameof(buffer));
        return new ArtRaster(key, buffer, offset, null);
    }

    public static ArtRaster Failed(ArtKey key, string error) => new(key, null, 0, error);

    /// <summary>The straight-alpha colour of a pixel (tests and tools).</summary>
    public (byte R, byte G, byte B, byte A) StraightAt(int x, int y)
    {
        if (Buffer is null) return default;
        var i = Offset + (y * Width + x) * 4;
        var a = Buffer[i + 3];
        if (a == 0) return (0, 0, 0, 0);
        static byte Un(byte c, byte a) => (byte)Math.Min(255, (c * 255 + a / 2) / a);
        return (Un(Buffer[i], a), Un(Buffer[i + 1], a), Un(Buffer[i + 2], a), a);
    }
}
