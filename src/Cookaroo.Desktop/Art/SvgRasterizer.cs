using SkiaSharp;
using Svg.Skia;

namespace Cookaroo.Desktop;

/// <summary>
/// Turns SVG text into premultiplied RGBA pixels with Svg.Skia. Parsed pictures are kept per path, so a
/// second size of the same art skips the parse. Not thread-safe: one rasterizer belongs to one worker.
/// </summary>
public sealed class SvgRasterizer : IDisposable
{
    private readonly Dictionary<string, SKSvg> parsed = new(StringComparer.Ordinal);

    private static int warmedUp;

    /// <summary>
    /// Makes one tiny picture, once per process, so that loading Skia and compiling the SVG reader happen now and
    /// not in the first real request. Any thread; later calls return at once.
    /// </summary>
    public static void WarmUp()
    {
        if (Interlocked.Exchange(ref warmedUp, 1) != 0) return;
        using var rasterizer = new SvgRasterizer();
        rasterizer.Rasterize(new ArtKey("warm-up", 8, 8),
            "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 8 8\"><circle cx=\"4\" cy=\"4\" r=\"3\" fill=\"#f80\" stroke=\"#000\"/></svg>");
    }

    /// <summary>Starts <see cref="WarmUp"/> on a pool thread.</summary>
    public static void WarmUpInBackground() => ThreadPool.QueueUserWorkItem(static _ => WarmUp());

    /// <summary>Header bytes left free in front of the pixels (the disk cache writes its header there).</summary>
    public const int HeaderSpace = ArtDiskCache.HeaderSize;

    /// <summary>Rasterizes <paramref name="svgText"/> stretched to the key's size. Never throws: a bad file gives a failed raster.</summary>
    public ArtRaster Rasterize(ArtKey key, string svgText, string? cacheId = null)
    {
        if (key.Width <= 0 || key.Height <= 0 || key.Width > 8192 || key.Height > 8192)
            return ArtRaster.Failed(key, $"bad raster size {key.Width}x{key.Height}");
        SKPicture? picture;
        try
        {
            var id = cacheId ?? key.Path;
            if (!parsed.TryGetValue(id, out var svg))
            {
                svg = new SKSvg();
                if (svg.FromSvg(svgText) is null)
                {
                    svg.Dispose();
                    return ArtRaster.Failed(key, "not a drawable SVG");
                }
                parsed[id] = svg;
            }
            picture = svg.Picture;
        }
        catch (Exception e) when (e is System.Xml.XmlException or FormatException or ArgumentException or InvalidOperationException or NullReferenceException or IndexOutOfRangeException)
        {
            return ArtRaster.Failed(key, $"not a valid SVG ({FirstLine(e.Message)})");
        }
        if (picture is null) return ArtRaster.Failed(key, "not a drawable SVG");
        var bounds = picture.CullRect;
        if (!(bounds.Width > 0 && bounds.Height > 0)) return ArtRaster.Failed(key, "the SVG has no size (give it a viewBox or width and height)");

        var buffer = new byte[HeaderSpace + key.Width * key.Height * 4];
        var info = new SKImageInfo(key.Width, key.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        unsafe
        {
            fixed (byte* p = buffer)
            {
                using var surface = SKSurface.Create(info, (IntPtr)(p + HeaderSpace), key.Width * 4);
                if (surface is null) return ArtRaster.Failed(key, "Skia could not make a surface");
                var canvas = surface.Canvas;
                canvas.Clear(SKColors.Transparent);
                canvas.Scale(key.Width / bounds.Width, key.Height / bounds.Height);
                canvas.Translate(-bounds.Left, -bounds.Top);
                canvas.DrawPicture(picture);
                canvas.Flush();
            }
        }
        return ArtRaster.Pixels(key, buffer, HeaderSpace);
    }

    /// <summary>Scales an encoded bitmap (PNG, JPEG: downloaded icons) to the key's size, premultiplied.</summary>
    public static ArtRaster RasterizeEncoded(ArtKey key, byte[] encoded)
    {
        if (key.Width <= 0 || key.Height <= 0 || key.Width > 8192 || key.Height > 8192)
            return ArtRaster.Failed(key, $"bad raster size {key.Width}x{key.Height}");
        using var image = SKImage.FromEncodedData(encoded);
        if (image is null) return ArtRaster.Failed(key, "not a readable image");
        var buffer = new byte[HeaderSpace + key.Width * key.Height * 4];
        var info = new SKImageInfo(key.Width, key.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        unsafe
        {
            fixed (byte* p = buffer)
            {
                using var surface = SKSurface.Create(info, (IntPtr)(p + HeaderSpace), key.Width * 4);
                if (surface is null) return ArtRaster.Failed(key, "Skia could not make a surface");
                surface.Canvas.Clear(SKColors.Transparent);
                surface.Canvas.DrawImage(image, new SKRect(0, 0, key.Width, key.Height), new SKSamplingOptions(SKCubicResampler.Mitchell));
                surface.Canvas.Flush();
            }
        }
        return ArtRaster.Pixels(key, buffer, HeaderSpace);
    }

    public void Dispose()
    {
        foreach (var svg in parsed.Values) svg.Dispose();
        parsed.Clear();
    }

    private static string FirstLine(string s)
    {
        var i = s.IndexOf('\n', StringComparison.Ordinal);
        return i < 0 ? s : s[..i];
    }
}
