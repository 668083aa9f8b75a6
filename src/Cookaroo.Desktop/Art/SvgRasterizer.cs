using SkiaSharp;
using Svg.Skia;

namespace Cookaroo.Desktop;

/// <summary>
/// Turns SVG text into premultiplied RGBA pixels with Svg.Skia. Only what the file itself holds is drawn: every
/// reference to anything outside it is taken out first (<see cref="SelfContainedSvg"/>). The pictures parsed last are kept per
/// path, so a second size of the same art skips the parse; older ones are let go, so that the memory a rasterizer holds
/// does not grow with every scene played. Not thread-safe: one rasterizer belongs to one worker.
/// </summary>
public sealed class SvgRasterizer : IDisposable
{
    /// <summary>
    /// Parsed pictures kept. A picture's sizes are asked for one after another (a sprite that grows, a resize), and
    /// each goes to whichever worker is free: the ones parsed last are those worth keeping.
    /// </summary>
    public const int ParsedKept = 8;

    private readonly Dictionary<string, LinkedListNode<(string Id, SKSvg Svg)>> parsed = new(StringComparer.Ordinal);
    // Most recently used first.
    private readonly LinkedList<(string Id, SKSvg Svg)> recent = new();

    /// <summary>Parsed pictures held now.</summary>
    public int ParsedCount => parsed.Count;

    private static int warmedUp;

    /// <summary>
    /// Makes one tiny picture, once per process, so that loading Skia and compiling the SVG reader happen now and
    /// not in the first real request. Any thread; later calls return at once.
    /// </summary>
    public static void WarmUp()
    {
        if (Interlocked.Exchange(ref warmedUp, 1) != 0) return;
        using var rasterizer = new SvgRasterizer();
        rasterizer.Rasterize(new ArtKey("warm-up", 16, 16), WarmUpPicture);
    }

    // The kinds of element and attribute our art is made of (docs/art-style.md), so that their code is ready too.
    private const string WarmUpPicture = """
        <svg xmlns="http://www.w3.org/2000/svg" xmlns:xlink="http://www.w3.org/1999/xlink" viewBox="0 0 64 64">
          <defs>
            <linearGradient id="a" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#fff"/><stop offset="1" stop-color="#f80" stop-opacity="0.8"/></linearGradient>
            <radialGradient id="b" cx="0.5" cy="0.5" r="0.5"><stop offset="0" stop-color="#ff0"/><stop offset="1" stop-color="#0a0"/></radialGradient>
            <clipPath id="c"><rect x="4" y="4" width="56" height="56" rx="8"/></clipPath>
            <circle id="d" cx="8" cy="8" r="4" fill="url(#b)"/>
          </defs>
          <g transform="translate(2 2) rotate(5 32 32) scale(0.95)" clip-path="url(#c)" opacity="0.9">
            <rect x="0" y="0" width="64" height="64" rx="6" ry="6" fill="url(#a)" stroke="#5b3a29" stroke-width="2"/>
            <path d="M8 40 C 16 20, 48 20, 56 40 Q 32 60 8 40 Z M20 30 A 6 6 0 1 0 32 30" fill="#e44" fill-rule="evenodd"
                  stroke="#5b3a29" stroke-width="3" stroke-linecap="round" stroke-linejoin="round" stroke-dasharray="4 2"/>
            <ellipse cx="32" cy="50" rx="20" ry="6" fill="#000" opacity="0.15"/>
            <use xlink:href="#d" x="40" y="4"/>
            <use href="#d" x="4" y="40"/>
          </g>
        </svg>
        """;

    /// <summary>Starts <see cref="WarmUp"/> on a pool thread.</summary>
    public static void WarmUpInBackground() => ThreadPool.QueueUserWorkItem(static _ => WarmUp());

    /// <summary>Header bytes left free in front of the pixels (the disk cache writes its header there).</summary>
    public const int HeaderSpace = ArtDiskCache.HeaderSize;

    /// <summary>
    /// Rasterizes <paramref name="svgText"/> stretched to the key's size, or, for a clipped key, the clip's rectangle of it
    /// stretched to the clip's full size. Never throws: a bad file gives a failed raster.
    /// </summary>
    public ArtRaster Rasterize(ArtKey key, string svgText, string? cacheId = null)
    {
        if (key.Width <= 0 || key.Height <= 0 || key.Width > 8192 || key.Height > 8192)
            return ArtRaster.Failed(key, $"bad raster size {key.Width}x{key.Height}");
        if (!key.Clip.IsWhole && (key.Clip.Width != key.Width || key.Clip.Height != key.Height || key.Clip.FullWidth <= 0 || key.Clip.FullHeight <= 0))
            return ArtRaster.Failed(key, $"bad clip {key.Clip} for a raster of {key.Width}x{key.Height}");
        SKPicture? picture;
        try
        {
            var id = cacheId ?? key.Path;
            if (parsed.TryGetValue(id, out var node))
            {
                recent.Remove(node);
                recent.AddFirst(node);
            }
            else
            {
                var svg = new SKSvg();
                if (svg.FromSvg(SelfContainedSvg.Of(svgText)) is null)
                {
                    svg.Dispose();
                    return ArtRaster.Failed(key, "not a drawable SVG");
                }
                node = recent.AddFirst((id, svg));
                parsed[id] = node;
                while (recent.Count > ParsedKept)
                {
                    var oldest = recent.Last!;
                    recent.RemoveLast();
                    parsed.Remove(oldest.Value.Id);
                    oldest.Value.Svg.Dispose();
                }
            }
            picture = node.Value.Svg.Picture;
        }
        catch (Exception e) when (e is System.Xml.XmlException or System.Xml.Schema.XmlSchemaException or FormatException or ArgumentException or InvalidOperationException or NullReferenceException or IndexOutOfRangeException)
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
                if (key.Clip.IsWhole)
                {
                    canvas.Scale(key.Width / bounds.Width, key.Height / bounds.Height);
                }
                else
                {
                    // The clip's rectangle of the picture drawn at its full size: Skia skips what falls outside.
                    var clip = key.Clip;
                    canvas.Translate(-clip.X, -clip.Y);
                    canvas.Scale((float)clip.FullWidth / bounds.Width, (float)clip.FullHeight / bounds.Height);
                }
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
        foreach (var (_, svg) in recent) svg.Dispose();
        recent.Clear();
        parsed.Clear();
    }

    private static string FirstLine(string s)
    {
        var i = s.IndexOf('\n', StringComparison.Ordinal);
        return i < 0 ? s : s[..i];
    }
}

/// <summary>
/// An SVG without any way out of itself. Art is a file of ours or of a downloaded promo, drawn on a worker: an
/// <c>&lt;image href="http://..."&gt;</c> would make a request (and a slow server would hold up all art), a
/// <c>file:</c> or relative one would open a file, an external DTD or entity would be fetched. Kept: references inside
/// the file (<c>#id</c>) and embedded <c>data:</c> content. Dropped: every other <c>href</c>, <c>url(...)</c> and
/// <c>@import</c>, the DTD, scripts and foreign objects.
/// </summary>
internal static partial class SelfContainedSvg
{
    private static readonly System.Xml.XmlReaderSettings Reading = new()
    {
        DtdProcessing = System.Xml.DtdProcessing.Ignore,
        XmlResolver = null,
        IgnoreProcessingInstructions = true,
    };

    private static readonly HashSet<string> Removed = new(StringComparer.OrdinalIgnoreCase) { "script", "foreignObject", "iframe", "audio", "video" };

    [System.Text.RegularExpressions.GeneratedRegex(@"url\(\s*(['""]?)(?<ref>[^)'""]*)\1\s*\)", System.Text.RegularExpressions.RegexOptions.IgnoreCase)]
    private static partial System.Text.RegularExpressions.Regex UrlReference();

    [System.Text.RegularExpressions.GeneratedRegex(@"@import[^;]*;?", System.Text.RegularExpressions.RegexOptions.IgnoreCase)]
    private static partial System.Text.RegularExpressions.Regex Import();

    /// <summary>The SVG text without external references; throws <see cref="System.Xml.XmlException"/> when it is not XML.</summary>
    public static string Of(string svgText)
    {
        System.Xml.Linq.XDocument doc;
        using (var text = new StringReader(svgText))
        using (var reader = System.Xml.XmlReader.Create(text, Reading))
        {
            doc = System.Xml.Linq.XDocument.Load(reader);
        }
        doc.DocumentType?.Remove();
        foreach (var element in doc.Descendants().ToList())
        {
            if (Removed.Contains(element.Name.LocalName))
            {
                element.Remove();
                continue;
            }
            foreach (var attribute in element.Attributes().ToList())
            {
                if (attribute.IsNamespaceDeclaration) continue;
                if (attribute.Name.LocalName.Equals("href", StringComparison.OrdinalIgnoreCase) || attribute.Name.LocalName.Equals("src", StringComparison.OrdinalIgnoreCase))
                {
                    if (!Internal(attribute.Value)) attribute.Remove();
                }
                else if (attribute.Value.Contains("url(", StringComparison.OrdinalIgnoreCase) || attribute.Value.Contains("@import", StringComparison.OrdinalIgnoreCase))
                {
                    attribute.Value = Clean(attribute.Value);
                }
            }
            if (element.Name.LocalName.Equals("style", StringComparison.OrdinalIgnoreCase))
            {
                foreach (var node in element.Nodes().OfType<System.Xml.Linq.XText>()) node.Value = Clean(node.Value);
            }
        }
        return doc.ToString(System.Xml.Linq.SaveOptions.DisableFormatting);
    }

    private static bool Internal(string reference)
    {
        var r = reference.AsSpan().Trim();
        return r.StartsWith("#") || r.StartsWith("data:", StringComparison.OrdinalIgnoreCase);
    }

    private static string Clean(string css) =>
        UrlReference().Replace(Import().Replace(css, ""), m => Internal(m.Groups["ref"].Value) ? m.Value : "none");
}
