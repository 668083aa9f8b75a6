using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Cookaroo.Desktop;

/// <summary>Where text sits in its box.</summary>
internal enum TextAlign { Left, Center, Right }

/// <summary>
/// Draws text with a system font found at run time (a rounded one when the machine has it), else raylib's
/// built-in font scaled. The glyph atlas (<see cref="FontAtlas"/>, made off the main thread) is premultiplied like
/// the rest of the frame and mipmapped so that small text stays smooth. Layout and drawing walk the string in place: no allocation per frame.
/// </summary>
internal sealed unsafe class TextPainter : IDisposable
{
    private readonly Font font;
    private readonly bool ownsFont;
    private readonly int[] asciiGlyph = new int[256];
    private readonly List<Line> lines = [];

    public TextPainter(string? preferredFont = null)
    {
        // The atlas is made off the main thread (usually started before the window opened): here it is only uploaded.
        if (FontAtlas.Take(preferredFont) is { } atlas)
        {
            var texture = Raylib.LoadTextureFromImage(atlas.Image);
            // This image was made by raylib, so raylib frees it.
            Raylib.UnloadImage(atlas.Image);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            font = new Font
            {
                BaseSize = FontAtlas.GlyphSize,
                GlyphCount = atlas.Count,
                GlyphPadding = atlas.Padding,
                Texture = texture,
                Recs = atlas.Recs,
                Glyphs = atlas.Glyphs,
            };
            ownsFont = true;
            FontName = atlas.Name;
        }
        else
        {
            font = Raylib.GetFontDefault();
            font.Texture = PremultipliedCopy(font.Texture);
        }
        for (var c = 0; c < 256; c++) asciiGlyph[c] = Raylib.GetGlyphIndex(font, c);
    }

    public string FontName { get; } = "built-in";

    /// <summary>The gap between lines as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.15f;

    private int GlyphOf(char c) => c < 256 ? asciiGlyph[c] : Raylib.GetGlyphIndex(font, c);

    private float Advance(int glyph, float scale)
    {
        var info = font.Glyphs[glyph];
        return (info.AdvanceX != 0 ? info.AdvanceX : font.Recs[glyph].Width) * scale;
    }

    /// <summary>The width of a run of text at a size.</summary>
    public float Measure(string text, int start, int end, float size)
    {
        var scale = size / font.BaseSize;
        var w = 0f;
        for (var i = start; i < end; i++) w += Advance(GlyphOf(text[i]), scale);
        return w;
    }

    /// <summary>
    /// Lays <paramref name="text"/> out in lines no wider than <paramref name="wrapWidth"/> (0: no wrapping),
    /// breaking at spaces and at line feeds. Returns the block's size; the lines stay for <see cref="DrawLaidOut"/>.
    /// </summary>
    public Vector2 Layout(string text, float size, float wrapWidth)
    {
        lines.Clear();
        var scale = size / font.BaseSize;
        var lineStart = 0;
        var width = 0f;
        var lastSpace = -1;
        var widthAtSpace = 0f;
        var widest = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '\n')
            {
                lines.Add(new Line(lineStart, i, width));
                widest = MathF.Max(widest, width);
                lineStart = i + 1;
                width = 0;
                lastSpace = -1;
                continue;
            }
            if (c == '\r') continue;
            var adv = Advance(GlyphOf(c), scale);
            if (c == ' ')
            {
                lastSpace = i;
                widthAtSpace = width;
            }
            if (wrapWidth > 0 && width + adv > wrapWidth && lastSpace > lineStart)
            {
                lines.Add(new Line(lineStart, lastSpace, widthAtSpace));
                widest = MathF.Max(widest, widthAtSpace);
                lineStart = lastSpace + 1;
                width = Measure(text, lineStart, i, size);
                lastSpace = -1;
            }
            width += adv;
        }
        lines.Add(new Line(lineStart, text.Length, width));
        widest = MathF.Max(widest, width);
        return new Vector2(widest, size * (1 + (lines.Count - 1) * LineSpacing));
    }

    /// <summary>
    /// Draws the text laid out last. <paramref name="anchor"/> is the screen point the block turns about;
    /// <paramref name="pivot"/> says where on the block (0..1 from its top-left) that point is.
    /// </summary>
    public void DrawLaidOut(string text, float size, Vector2 anchor, Vector2 pivot, Vector2 block, TextAlign align, float rotationDegrees, RColor tint)
    {
        var scale = size / font.BaseSize;
        var rad = rotationDegrees * MathF.PI / 180f;
        var cos = MathF.Cos(rad);
        var sin = MathF.Sin(rad);
        var top = -pivot.Y * block.Y;
        var left = -pivot.X * block.X;
        var padding = font.GlyphPadding;
        for (var l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            var x = left + align switch
            {
                TextAlign.Center => (block.X - line.Width) / 2,
                TextAlign.Right => block.X - line.Width,
                _ => 0,
            };
            var y = top + l * size * LineSpacing;
            for (var i = line.Start; i < line.End; i++)
            {
                var c = text[i];
                var g = GlyphOf(c);
                var info = font.Glyphs[g];
                var rec = font.Recs[g];
                if (c != ' ' && c != '\t')
                {
                    var src = new Rectangle(rec.X - padding, rec.Y - padding, rec.Width + 2 * padding, rec.Height + 2 * padding);
                    // Glyph top-left relative to the anchor, then turned about the anchor.
                    var gx = x + (info.OffsetX - padding) * scale;
                    var gy = y + (info.OffsetY - padding) * scale;
                    var px = anchor.X + gx * cos - gy * sin;
                    var py = anchor.Y + gx * sin + gy * cos;
                    Raylib.DrawTexturePro(font.Texture, src, new Rectangle(px, py, src.Width * scale, src.Height * scale), Vector2.Zero, rotationDegrees, tint);
                }
                x += Advance(g, scale);
            }
        }
    }

    /// <summary>Lays out and draws in one go.</summary>
    public void Draw(string text, float size, Vector2 anchor, Vector2 pivot, TextAlign align, float rotationDegrees, RColor tint, float wrapWidth = 0)
    {
        var block = Layout(text, size, wrapWidth);
        DrawLaidOut(text, size, anchor, pivot, block, align, rotationDegrees, tint);
    }

    /// <summary>raylib's built-in font, premultiplied and mipmapped like the rest (the original stays raylib's).</summary>
    private static Texture2D PremultipliedCopy(Texture2D source)
    {
        var image = Raylib.LoadImageFromTexture(source);
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.ImageAlphaPremultiply(ref image);
        var texture = Raylib.LoadTextureFromImage(image);
        // This image was made by raylib, so raylib frees it.
        Raylib.UnloadImage(image);
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    public void Dispose()
    {
        if (ownsFont) Raylib.UnloadFont(font);
        else Raylib.UnloadTexture(font.Texture);
    }

    private readonly record struct Line(int Start, int End, float Width);
}
