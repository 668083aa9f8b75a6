using HarfBuzzSharp;
using SkiaSharp;
using HbBuffer = HarfBuzzSharp.Buffer;
using HbFont = HarfBuzzSharp.Font;

namespace Cookaroo.Desktop;

/// <summary>One of the game's faces: HarfBuzz shapes with it, Skia draws its glyphs into the atlas.</summary>
internal sealed class FontFace : IDisposable
{
    private readonly Blob blob;
    private readonly Face face;

    private FontFace(string path, int index)
    {
        Index = index;
        Name = Path.GetFileNameWithoutExtension(path);
        blob = Blob.FromFile(path);
        face = new Face(blob, 0);
        Shaper = new HbFont(face);
        UnitsPerEm = face.UnitsPerEm;
        Shaper.SetScale(UnitsPerEm, UnitsPerEm);
        Shaper.TryGetHorizontalFontExtents(out var extents);
        Ascender = (float)extents.Ascender / UnitsPerEm;
        Descender = (float)extents.Descender / UnitsPerEm;
        Typeface = SKTypeface.FromFile(path) ?? throw new IOException($"{path} is not a font Skia can read");
    }

    public int Index { get; }
    public string Name { get; }
    public HbFont Shaper { get; }
    public SKTypeface Typeface { get; }
    public int UnitsPerEm { get; }
    /// <summary>Above the baseline, in ems.</summary>
    public float Ascender { get; }
    /// <summary>Below the baseline, in ems (negative).</summary>
    public float Descender { get; }

    public bool Has(int codepoint) => Shaper.TryGetGlyph(codepoint, out _);

    public static FontFace? Open(string path, int index)
    {
        try { return File.Exists(path) ? new FontFace(path, index) : null; }
        catch (Exception e) when (e is IOException or InvalidOperationException or ArgumentException) { return null; }
    }

    public void Dispose()
    {
        Shaper.Dispose();
        face.Dispose();
        blob.Dispose();
        Typeface.Dispose();
    }
}

/// <summary>The script a language is written in, which picks the face its texts try first.</summary>
internal enum Script { Latin, Arabic, Devanagari, Japanese, Chinese }

/// <summary>
/// The game's own faces, shipped in content/fonts (subset by tools/subset-fonts.py): a rounded face for Latin,
/// Greek and Cyrillic, and faces for Arabic, Devanagari, Japanese, and Chinese with Korean. Each character is drawn
/// with the first face that has it, the language's own face first, and runs of one face are shaped by HarfBuzz:
/// Arabic joins and runs right to left, Devanagari forms its conjuncts.
/// </summary>
internal sealed class GameFonts : IDisposable
{
    // In the order of Script.
    private static readonly string[] Files =
    [
        "Comfortaa-Bold.ttf", "NotoSansArabic-Bold.ttf", "NotoSansDevanagari-Bold.ttf", "Mplus1-Bold.otf", "NotoSansCJKsc-Bold.otf",
    ];

    private readonly FontFace?[] faces;
    private readonly HbBuffer buffer = new();

    private GameFonts(FontFace?[] faces)
    {
        this.faces = faces;
        var latin = faces[0];
        // Sizes mean what they meant with one face: the Latin face's line (ascender to descender) is the size.
        LineEms = latin is null ? 1.2f : latin.Ascender - latin.Descender;
        Ascender = latin?.Ascender ?? 0.95f;
    }

    /// <summary>The faces of content/fonts; faces that are missing are skipped (their characters draw nothing).</summary>
    public static GameFonts Load(string? fontDirectory)
    {
        var faces = new FontFace?[Files.Length];
        for (var i = 0; i < Files.Length; i++) faces[i] = fontDirectory is null ? null : FontFace.Open(Path.Combine(fontDirectory, Files[i]), i);
        return new GameFonts(faces);
    }

    public bool Any => Array.Exists(faces, f => f is not null);

    public IReadOnlyList<FontFace?> Faces => faces;

    /// <summary>The Latin face's line height in ems: a text of size S has an em of S / LineEms pixels.</summary>
    public float LineEms { get; }

    /// <summary>The baseline below a line's top, in ems.</summary>
    public float Ascender { get; }

    public static Script ScriptOf(string language) => language switch
    {
        "ar" => Script.Arabic,
        "hi" => Script.Devanagari,
        "ja" => Script.Japanese,
        "zh-Hans" or "ko" => Script.Chinese,
        _ => Script.Latin,
    };

    /// <summary>The face for a character: the language's own first, then the others in a fixed order; -1 when none has it.</summary>
    public int FaceFor(int codepoint, Script script)
    {
        // Latin, Greek and Cyrillic letters and digits are always the rounded face's, whatever the language, so a
        // name or a number looks the same in every language.
        if (codepoint < 0x0590 && faces[0] is { } latin && char.IsLetterOrDigit((char)codepoint) && latin.Has(codepoint)) return 0;
        var own = faces[(int)script];
        if (own is not null && own.Has(codepoint)) return own.Index;
        for (var i = 0; i < faces.Length; i++)
        {
            if (i != (int)script && faces[i] is { } f && f.Has(codepoint)) return i;
        }
        return -1;
    }

    /// <summary>The glyph a face gives a character on its own (no shaping); 0 when it has none.</summary>
    public uint NominalGlyph(int face, int codepoint) =>
        faces[face] is { } f && f.Shaper.TryGetGlyph(codepoint, out var g) ? g : 0;

    /// <summary>A glyph's advance on its own, in ems.</summary>
    public float Advance(int face, uint glyph)
    {
        if (faces[face] is not { } f) return 0;
        f.Shaper.GetGlyphAdvanceForDirection(glyph, Direction.LeftToRight, out var x, out _);
        return (float)x / f.UnitsPerEm;
    }

    /// <summary>
    /// Shapes <paramref name="text"/>: splits it into runs of one face and one direction and shapes each run with
    /// the whole text as context. Allocates the result; callers keep it.
    /// </summary>
    public ShapedText Shape(string text, Script script)
    {
        var runs = new List<ShapedRun>();
        var glyphs = new List<ShapedGlyph>();
        var rtlParagraph = FirstStrongIsRightToLeft(text);
        var i = 0;
        var lastFace = -1;
        var lastRtl = false;
        while (i < text.Length)
        {
            var start = i;
            var (face, rtl) = Classify(text, ref i, script, lastFace, lastRtl, rtlParagraph);
            // Extend the run while the next character keeps the same face and direction.
            while (i < text.Length)
            {
                var j = i;
                var (f, r) = Classify(text, ref j, script, face, rtl, rtlParagraph);
                if (f != face || r != rtl) break;
                i = j;
            }
            var first = glyphs.Count;
            if (face >= 0 && faces[face] is { } shaper)
            {
                ShapeRun(shaper, text, start, i - start, rtl, glyphs);
            }
            else
            {
                // No face has these characters: a missing glyph for each, so the gap shows and is counted.
                for (var k = start; k < i; k++) glyphs.Add(new ShapedGlyph(-1, 0, k, 0.5f, 0, 0));
            }
            runs.Add(new ShapedRun(first, glyphs.Count - first, start, i, rtl));
            lastFace = face;
            lastRtl = rtl;
        }
        var advances = new float[text.Length];
        foreach (var g in glyphs) if (g.Cluster >= 0 && g.Cluster < advances.Length) advances[g.Cluster] += g.Advance;
        return new ShapedText(text, [.. glyphs], [.. runs], advances, rtlParagraph);
    }

    private void ShapeRun(FontFace face, string text, int start, int length, bool rtl, List<ShapedGlyph> into)
    {
        buffer.ClearContents();
        buffer.AddUtf16(text.AsSpan(), start, length);
        buffer.Direction = rtl ? Direction.RightToLeft : Direction.LeftToRight;
        buffer.GuessSegmentProperties();
        face.Shaper.Shape(buffer, []);
        var infos = buffer.GetGlyphInfoSpan();
        var positions = buffer.GetGlyphPositionSpan();
        float em = face.UnitsPerEm;
        for (var k = 0; k < infos.Length; k++)
        {
            into.Add(new ShapedGlyph(face.Index, infos[k].Codepoint, (int)infos[k].Cluster,
                positions[k].XAdvance / em, positions[k].XOffset / em, -positions[k].YOffset / em));
        }
    }

    /// <summary>
    /// The face and direction of the character at <paramref name="i"/> (which moves past it). Spaces, punctuation and
    /// marks stay with the run before them when its face has them, so a sentence in Arabic stays one joined run;
    /// digits always run left to right.
    /// </summary>
    private (int Face, bool Rtl) Classify(string text, ref int i, Script script, int lastFace, bool lastRtl, bool rtlParagraph)
    {
        int cp;
        if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            cp = char.ConvertToUtf32(text[i], text[i + 1]);
            i += 2;
        }
        else cp = text[i++];
        var neutral = IsNeutral(cp);
        // In a right-to-left paragraph a space or sign after a left-to-right run (a number) goes with it only when
        // more left-to-right text follows; else it reads right to left, as the paragraph does.
        if (neutral && rtlParagraph && !lastRtl && !NextStrongIsLeftToRight(text, i) && faces[(int)Script.Arabic] is { } arabic && arabic.Has(cp))
            return ((int)Script.Arabic, true);
        if (neutral && lastFace >= 0 && faces[lastFace] is { } last && (last.Has(cp) || IsJoinControl(cp))) return (lastFace, lastRtl);
        var face = FaceFor(cp, script);
        if (IsDigit(cp)) return (face, false);
        if (IsRightToLeft(cp)) return (face, true);
        return (face, neutral && rtlParagraph && face == (int)Script.Arabic);
    }

    private static bool NextStrongIsLeftToRight(string text, int from)
    {
        for (var k = from; k < text.Length; k++)
        {
            if (IsNeutral(text[k])) continue;
            return !IsRightToLeft(text[k]);
        }
        return false;
    }

    private static bool IsDigit(int cp) => cp is >= '0' and <= '9';

    private static bool IsJoinControl(int cp) => cp is 0x200C or 0x200D;

    private static bool IsNeutral(int cp)
    {
        if (cp < 0x80) return !char.IsAsciiLetterOrDigit((char)cp);
        if (IsJoinControl(cp)) return true;
        var category = cp <= 0xFFFF ? char.GetUnicodeCategory((char)cp) : System.Globalization.CharUnicodeInfo.GetUnicodeCategory(cp);
        return category is System.Globalization.UnicodeCategory.NonSpacingMark or System.Globalization.UnicodeCategory.SpacingCombiningMark
            or System.Globalization.UnicodeCategory.SpaceSeparator or System.Globalization.UnicodeCategory.OtherPunctuation
            or System.Globalization.UnicodeCategory.DashPunctuation or System.Globalization.UnicodeCategory.Format;
    }

    internal static bool IsRightToLeft(int cp) => cp is >= 0x0590 and <= 0x08FF or >= 0xFB1D and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF;

    /// <summary>The paragraph runs right to left when its first letter is of a right-to-left script.</summary>
    internal static bool FirstStrongIsRightToLeft(string text)
    {
        foreach (var c in text)
        {
            if (IsRightToLeft(c) && char.IsLetter(c)) return true;
            if (char.IsLetter(c)) return false;
        }
        return false;
    }

    public void Dispose()
    {
        buffer.Dispose();
        foreach (var f in faces) f?.Dispose();
    }
}

/// <summary>One shaped glyph: its face (-1: none has the character), glyph id, the character it starts at, and its
/// advance and offsets in ems.</summary>
internal readonly record struct ShapedGlyph(int Face, uint Glyph, int Cluster, float Advance, float OffsetX, float OffsetY);

/// <summary>A run of one face and one direction: its glyphs (in drawing order, left to right) and its characters.</summary>
internal readonly record struct ShapedRun(int FirstGlyph, int GlyphCount, int Start, int End, bool RightToLeft);

/// <summary>A text shaped once: its glyphs, runs, each character's share of the advance (for wrapping), and direction.</summary>
internal sealed class ShapedText(string text, ShapedGlyph[] glyphs, ShapedRun[] runs, float[] advances, bool rightToLeft)
{
    public string Text { get; private set; } = text;
    public ShapedGlyph[] Glyphs { get; private set; } = glyphs;
    public int GlyphCount { get; private set; } = glyphs.Length;
    public ShapedRun[] Runs { get; private set; } = runs;
    /// <summary>Per character, in ems: the advances of the glyphs whose cluster starts there.</summary>
    public float[] Advances { get; private set; } = advances;
    public bool RightToLeft { get; private set; } = rightToLeft;

    /// <summary>Makes this the view of another left-to-right text laid out into kept arrays (nothing is copied).</summary>
    public void Point(string text, ShapedGlyph[] glyphs, ShapedRun[] runs, float[] advances, int glyphCount)
    {
        Text = text;
        Glyphs = glyphs;
        Runs = runs;
        Advances = advances;
        GlyphCount = glyphCount;
        RightToLeft = false;
    }
}
