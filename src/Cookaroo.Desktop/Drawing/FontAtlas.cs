using Raylib_cs;
using SkiaSharp;

namespace Cookaroo.Desktop;

/// <summary>Where one glyph is in the atlas and where it sits from the pen, in atlas pixels (a text of size
/// <see cref="FontAtlas.GlyphSize"/> draws it at one to one).</summary>
internal readonly record struct AtlasGlyph(Rectangle Source, float OffsetX, float OffsetY);

/// <summary>
/// The glyph atlas of the texts in use, made on the CPU (any thread): each glyph the language's texts shape to,
/// drawn by Skia from its outline, packed in rows, premultiplied and mipmapped, so that the window only uploads
/// the finished picture. It holds the glyphs of the language in use and of English (the source, shown where a
/// text has no translation), every language's own name (the parent's list), and the rounded face's Latin, Greek
/// and Cyrillic letters and signs, for numbers and names that come from outside the catalogue.
/// </summary>
internal sealed unsafe class FontAtlas
{
    /// <summary>The text size glyphs are drawn at: large titles stay sharp, small text comes from the mipmaps.</summary>
    public const int GlyphSize = 96;

    /// <summary>Clear pixels around each glyph, so that filtering never bleeds between glyphs.</summary>
    public const int Padding = 4;

    private const int Width = 2048;

    private FontAtlas(Image image, Dictionary<long, AtlasGlyph> glyphs)
    {
        Image = image;
        Glyphs = glyphs;
    }

    /// <summary>Premultiplied RGBA with its mipmaps, made by raylib (so raylib frees it).</summary>
    public Image Image { get; }

    /// <summary>By <see cref="Key"/>.</summary>
    public Dictionary<long, AtlasGlyph> Glyphs { get; }

    public static long Key(int face, uint glyph) => ((long)face << 32) | glyph;

    /// <summary>Draws <paramref name="keys"/> of <paramref name="fonts"/> into a new atlas. CPU work only (no GL call).</summary>
    public static FontAtlas Build(GameFonts fonts, IReadOnlyCollection<long> keys)
    {
        var emPixels = GlyphSize / fonts.LineEms;
        var shapes = new List<(long Key, SKPath Path, SKRect Bounds)>(keys.Count);
        var skFonts = new SKFont?[fonts.Faces.Count];
        try
        {
            for (var i = 0; i < skFonts.Length; i++)
            {
                if (fonts.Faces[i] is { } face) skFonts[i] = new SKFont(face.Typeface, emPixels) { Subpixel = true, Edging = SKFontEdging.Antialias };
            }
            foreach (var key in keys)
            {
                var faceIndex = (int)(key >> 32);
                if (faceIndex < 0 || faceIndex >= skFonts.Length || skFonts[faceIndex] is not { } font) continue;
                var path = font.GetGlyphPath((ushort)(key & 0xFFFF));
                if (path is null) continue;
                shapes.Add((key, path, path.Bounds));
            }
            // Tallest first packs rows tightly.
            shapes.Sort((a, b) => b.Bounds.Height.CompareTo(a.Bounds.Height));
            var places = new (int X, int Y, int W, int H)[shapes.Count];
            int x = 0, y = 0, rowHeight = 0;
            for (var i = 0; i < shapes.Count; i++)
            {
                var b = shapes[i].Bounds;
                var w = b.IsEmpty ? 0 : (int)MathF.Ceiling(b.Width) + 2 * Padding + 1;
                var h = b.IsEmpty ? 0 : (int)MathF.Ceiling(b.Height) + 2 * Padding + 1;
                if (x + w > Width)
                {
                    x = 0;
                    y += rowHeight;
                    rowHeight = 0;
                }
                places[i] = (x, y, w, h);
                x += w;
                rowHeight = Math.Max(rowHeight, h);
            }
            var height = 64;
            while (height < y + rowHeight) height *= 2;

            var glyphs = new Dictionary<long, AtlasGlyph>(shapes.Count);
            var image = Raylib.GenImageColor(Width, height, new Color(0, 0, 0, 0));
            var info = new SKImageInfo(Width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
            using (var surface = SKSurface.Create(info, (IntPtr)image.Data, Width * 4))
            using (var paint = new SKPaint { Color = SKColors.White, IsAntialias = true, Style = SKPaintStyle.Fill })
            {
                var canvas = surface.Canvas;
                canvas.Clear(SKColors.Transparent);
                for (var i = 0; i < shapes.Count; i++)
                {
                    var (key, path, b) = shapes[i];
                    var (px, py, w, h) = places[i];
                    // Where the pen sits in the atlas: the glyph's top-left lands at the padding.
                    var penX = px + Padding - b.Left;
                    var penY = py + Padding - b.Top;
                    if (w > 0)
                    {
                        canvas.Save();
                        canvas.Translate(penX, penY);
                        canvas.DrawPath(path, paint);
                        canvas.Restore();
                    }
                    glyphs[key] = new AtlasGlyph(new Rectangle(px, py, w, h), px - penX, py - penY);
                }
                canvas.Flush();
            }
            AddMipmaps(ref image);
            return new FontAtlas(image, glyphs);
        }
        finally
        {
            foreach (var f in skFonts) f?.Dispose();
            foreach (var s in shapes) s.Path.Dispose();
        }
    }

    /// <summary>
    /// Appends the mipmap chain to a premultiplied RGBA image, each level the 2 x 2 average of the one above. A box
    /// filter on purpose: a sharper one rings around the glyphs, and on premultiplied pixels ringing leaves colour
    /// where there is no alpha, which the blend then adds as light specks.
    /// </summary>
    internal static void AddMipmaps(ref Image image)
    {
        int w = image.Width, h = image.Height, levels = 1;
        long total = (long)w * h * 4;
        while (w > 1 || h > 1)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            total += (long)w * h * 4;
            levels++;
        }
        // raylib frees the image's pixels, so they stay in memory it allocated.
        var data = (byte*)Raylib.MemRealloc(image.Data, (uint)total);
        if (data is null) return;
        image.Data = data;
        byte* above = data;
        int aw = image.Width, ah = image.Height;
        var below = data + (long)aw * ah * 4;
        for (var level = 1; level < levels; level++)
        {
            int bw = Math.Max(1, aw / 2), bh = Math.Max(1, ah / 2);
            for (var y = 0; y < bh; y++)
            {
                int y0 = Math.Min(y * 2, ah - 1), y1 = Math.Min(y * 2 + 1, ah - 1);
                for (var x = 0; x < bw; x++)
                {
                    int x0 = Math.Min(x * 2, aw - 1), x1 = Math.Min(x * 2 + 1, aw - 1);
                    var a = above + ((long)y0 * aw + x0) * 4;
                    var b = above + ((long)y0 * aw + x1) * 4;
                    var c = above + ((long)y1 * aw + x0) * 4;
                    var d = above + ((long)y1 * aw + x1) * 4;
                    var o = below + ((long)y * bw + x) * 4;
                    for (var k = 0; k < 4; k++) o[k] = (byte)((a[k] + b[k] + c[k] + d[k] + 2) >> 2);
                }
            }
            above = below;
            below += (long)bw * bh * 4;
            aw = bw;
            ah = bh;
        }
        image.Mipmaps = levels;
    }
}
