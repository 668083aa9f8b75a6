using System.Numerics;
using Cookaroo.Platform;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Cookaroo.Desktop;

/// <summary>Where text sits in its box.</summary>
internal enum TextAlign { Left, Center, Right }

/// <summary>
/// Draws the game's texts in the language in use with the game's own faces (<see cref="GameFonts"/>): each text is
/// translated (<see cref="Translator"/>), shaped once by HarfBuzz and kept, wrapped at spaces (and between CJK
/// characters), and drawn glyph by glyph from the atlas of the language (<see cref="FontAtlas"/>), right to left for
/// Arabic. Every text of the catalogue is shaped when the atlas is made; a text from outside it (a number, a name)
/// in the rounded face's letters is laid out from the face's own glyphs in place, so a steady frame allocates nothing.
/// </summary>
internal sealed class TextPainter : IDisposable
{
    private static readonly object PrepareGate = new();
    private static Task<TextPlan>? prepared;
    private static string? preparedFor;

    private readonly GameFonts fonts;
    private readonly List<Line> lines = [];
    private TextPlan? plan;
    private Texture2D texture;
    private bool hasTexture;
    private Translator? texts;
    private int version = -1;
    private ShapedText? laidOut;

    // A text outside the catalogue, laid out from nominal glyphs into arrays kept between frames.
    private ShapedGlyph[] scratchGlyphs = new ShapedGlyph[64];
    private float[] scratchAdvances = new float[64];
    private readonly ShapedRun[] scratchRuns = new ShapedRun[1];

    /// <param name="fontDirectory">content/fonts.</param>
    public TextPainter(string? fontDirectory)
    {
        FontDirectory = fontDirectory;
        lock (PrepareGate)
        {
            if (prepared is not null && preparedFor == fontDirectory)
            {
                plan = prepared.GetAwaiter().GetResult();
                fonts = plan.Fonts;
                prepared = null;
                // The window is open: the atlas made while it opened is uploaded now, before the warm-up draws text.
                Upload(plan.Atlas);
                return;
            }
        }
        fonts = GameFonts.Load(fontDirectory);
    }

    public string? FontDirectory { get; }

    /// <summary>False when content/fonts holds none of the game's faces: then no text can be drawn.</summary>
    public bool HasFonts => fonts.Any;

    /// <summary>The gap between lines as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.15f;

    /// <summary>Glyphs of the last laid-out text that no face or the atlas has (drawn as nothing).</summary>
    public int MissingGlyphs { get; private set; }

    /// <summary>The language the atlas was made for.</summary>
    public string Language => plan?.Language ?? Languages.English;

    /// <summary>
    /// Starts making the faces and the atlas of <paramref name="language"/> on a worker thread, once; the next painter
    /// over the same folder takes it (the executable starts it before the window opens).
    /// </summary>
    public static void Prepare(string? fontDirectory, TextCatalogue catalogue, string language)
    {
        lock (PrepareGate)
        {
            if (prepared is not null) return;
            preparedFor = fontDirectory;
            prepared = Task.Run(() => TextPlan.Make(GameFonts.Load(fontDirectory), catalogue, language));
        }
    }

    /// <summary>Texts are translated by <paramref name="translator"/> and the atlas follows its language.</summary>
    public void Use(Translator translator)
    {
        texts = translator ?? throw new ArgumentNullException(nameof(translator));
        Refresh();
    }

    private void Refresh()
    {
        if (texts is null) return;
        version = texts.Version;
        if (plan is null || !ReferenceEquals(plan.Catalogue, texts.Catalogue) || plan.Language != texts.Language || !hasTexture)
        {
            if (plan is null || !ReferenceEquals(plan.Catalogue, texts.Catalogue) || plan.Language != texts.Language)
            {
                plan = TextPlan.Make(fonts, texts.Catalogue, texts.Language);
            }
            Upload(plan.Atlas);
        }
    }

    private void Upload(FontAtlas atlas)
    {
        if (hasTexture) Raylib.UnloadTexture(texture);
        texture = Raylib.LoadTextureFromImage(atlas.Image);
        // This image was made by raylib, so raylib frees it.
        Raylib.UnloadImage(atlas.Image);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        hasTexture = true;
    }

    private void EnsureReady()
    {
        if (texts is not null && texts.Version != version) Refresh();
        if (plan is null)
        {
            plan = TextPlan.Make(fonts, TextCatalogue.EnglishOnly, Languages.English);
            Upload(plan.Atlas);
        }
    }

    /// <summary><paramref name="text"/> in the language in use.</summary>
    public string Translate(string text) => texts?.Translate(text) ?? text;

    /// <summary>
    /// Lays <paramref name="text"/> (translated) out in lines no wider than <paramref name="wrapWidth"/> (0: no
    /// wrapping), breaking at spaces, between CJK characters and at line feeds. Returns the block's size; the lines
    /// stay for <see cref="DrawLaidOut"/>.
    /// </summary>
    public Vector2 Layout(string text, float size, float wrapWidth)
    {
        EnsureReady();
        var shaped = ShapedOf(Translate(text));
        laidOut = shaped;
        lines.Clear();
        var em = size / fonts.LineEms;
        var s = shaped.Text;
        var lineStart = 0;
        var width = 0f;
        var lastBreak = -1;
        var skipAtBreak = false;
        var widthAtBreak = 0f;
        var widest = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            if (c == '\n')
            {
                AddLine(lineStart, i, width, ref widest);
                lineStart = i + 1;
                width = 0;
                lastBreak = -1;
                continue;
            }
            if (c == '\r') continue;
            var adv = shaped.Advances[i] * em;
            if (c == ' ')
            {
                lastBreak = i;
                skipAtBreak = true;
                widthAtBreak = width;
            }
            else if (i > lineStart && BreaksBefore(s, i))
            {
                lastBreak = i;
                skipAtBreak = false;
                widthAtBreak = width;
            }
            if (wrapWidth > 0 && width + adv > wrapWidth && lastBreak > lineStart)
            {
                AddLine(lineStart, lastBreak, widthAtBreak, ref widest);
                lineStart = skipAtBreak ? lastBreak + 1 : lastBreak;
                width = 0;
                for (var k = lineStart; k < i; k++) width += shaped.Advances[k] * em;
                lastBreak = -1;
            }
            width += adv;
        }
        AddLine(lineStart, s.Length, width, ref widest);
        MissingGlyphs = CountMissing(shaped);
        return new Vector2(widest, size * (1 + (lines.Count - 1) * LineSpacing));
    }

    private void AddLine(int start, int end, float width, ref float widest)
    {
        lines.Add(new Line(start, end, width));
        widest = MathF.Max(widest, width);
    }

    /// <summary>Chinese and Japanese have no spaces: a line may break before an ideograph or a kana, not before a closing sign.</summary>
    private static bool BreaksBefore(string s, int i)
    {
        var c = s[i];
        var cjk = c is >= '\u3040' and <= '\u30FF' or >= '\u4E00' and <= '\u9FFF';
        if (!cjk || c is 'ー' or 'ぁ' or 'ぃ' or 'ぅ' or 'ぇ' or 'ぉ' or 'っ' or 'ゃ' or 'ゅ' or 'ょ' or 'ァ' or 'ィ' or 'ゥ' or 'ェ' or 'ォ' or 'ッ' or 'ャ' or 'ュ' or 'ョ') return false;
        var before = s[i - 1];
        // Not after an opening bracket.
        return before is not ('「' or '（' or '(');
    }

    private int CountMissing(ShapedText shaped)
    {
        var atlas = plan!.Atlas.Glyphs;
        var missing = 0;
        for (var k = 0; k < shaped.GlyphCount; k++)
        {
            var g = shaped.Glyphs[k];
            if (g.Cluster < shaped.Text.Length && shaped.Text[g.Cluster] is '\n' or '\r') continue;
            if (g.Face < 0 || g.Glyph == 0 || !atlas.ContainsKey(FontAtlas.Key(g.Face, g.Glyph))) missing++;
        }
        return missing;
    }

    private ShapedText ShapedOf(string text)
    {
        var shapedTexts = plan!.Shaped;
        if (shapedTexts.TryGetValue(text, out var shaped)) return shaped;
        if (Nominal(text) is { } simple) return simple;
        // A text in another script that the catalogue does not have: shaped once and kept; glyphs the atlas does
        // not have yet are drawn into it (a name from outside, once).
        shaped = fonts.Shape(text, GameFonts.ScriptOf(plan.Language));
        shapedTexts[text] = shaped;
        if (plan.Add(shaped))
        {
            plan.Redraw();
            Upload(plan.Atlas);
        }
        return shaped;
    }

    /// <summary>
    /// A text all of whose characters the rounded face has and none of which needs shaping (Latin, Greek, Cyrillic,
    /// digits), laid out from the face's own glyphs into kept arrays; null for any other text.
    /// </summary>
    private ShapedText? Nominal(string text)
    {
        if (fonts.Faces[0] is null) return null;
        var nominal = plan!.Nominal;
        if (scratchGlyphs.Length < text.Length)
        {
            scratchGlyphs = new ShapedGlyph[text.Length * 2];
            scratchAdvances = new float[text.Length * 2];
        }
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '\n' || c == '\r')
            {
                scratchGlyphs[i] = new ShapedGlyph(0, 0, i, 0, 0, 0);
                scratchAdvances[i] = 0;
                continue;
            }
            if (c >= 0x0590 || !nominal.TryGetValue(c, out var g)) return null;
            scratchGlyphs[i] = new ShapedGlyph(0, g.Glyph, i, g.Advance, 0, 0);
            scratchAdvances[i] = g.Advance;
        }
        scratchRuns[0] = new ShapedRun(0, text.Length, 0, text.Length, false);
        plan.Scratch.Point(text, scratchGlyphs, scratchRuns, scratchAdvances, text.Length);
        return plan.Scratch;
    }

    /// <summary>
    /// Draws the text laid out last. <paramref name="anchor"/> is the screen point the block turns about;
    /// <paramref name="pivot"/> says where on the block (0..1 from its top-left) that point is.
    /// </summary>
    public void DrawLaidOut(string text, float size, Vector2 anchor, Vector2 pivot, Vector2 block, TextAlign align, float rotationDegrees, RColor tint)
    {
        _ = text;
        if (laidOut is not { } shaped || plan is null || !hasTexture) return;
        var atlas = plan.Atlas.Glyphs;
        var em = size / fonts.LineEms;
        var scale = size / FontAtlas.GlyphSize;
        var rad = rotationDegrees * MathF.PI / 180f;
        var cos = MathF.Cos(rad);
        var sin = MathF.Sin(rad);
        var top = -pivot.Y * block.Y;
        var left = -pivot.X * block.X;
        var glyphCount = shaped.GlyphCount;
        var runs = shaped.Runs;
        var runCount = runs.Length;
        for (var l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            var x = left + align switch
            {
                TextAlign.Center => (block.X - line.Width) / 2,
                TextAlign.Right => block.X - line.Width,
                _ => 0,
            };
            var baseline = top + l * size * LineSpacing + fonts.Ascender * em;
            for (var r = 0; r < runCount; r++)
            {
                var run = runs[shaped.RightToLeft ? runCount - 1 - r : r];
                if (run.End <= line.Start || run.Start >= line.End) continue;
                var last = Math.Min(run.FirstGlyph + run.GlyphCount, glyphCount);
                for (var k = run.FirstGlyph; k < last; k++)
                {
                    var g = shaped.Glyphs[k];
                    if (g.Cluster < line.Start || g.Cluster >= line.End) continue;
                    var c = shaped.Text[g.Cluster];
                    if (c is '\n' or '\r') continue;
                    if (g.Face >= 0 && c is not (' ' or '\t') && atlas.TryGetValue(FontAtlas.Key(g.Face, g.Glyph), out var a) && a.Source.Width > 0)
                    {
                        // Glyph top-left relative to the anchor, then turned about the anchor.
                        var gx = x + g.OffsetX * em + a.OffsetX * scale;
                        var gy = baseline + g.OffsetY * em + a.OffsetY * scale;
                        var px = anchor.X + gx * cos - gy * sin;
                        var py = anchor.Y + gx * sin + gy * cos;
                        Raylib.DrawTexturePro(texture, a.Source, new Rectangle(px, py, a.Source.Width * scale, a.Source.Height * scale), Vector2.Zero, rotationDegrees, tint);
                    }
                    x += g.Advance * em;
                }
            }
        }
    }

    /// <summary>Lays out and draws in one go.</summary>
    public void Draw(string text, float size, Vector2 anchor, Vector2 pivot, TextAlign align, float rotationDegrees, RColor tint, float wrapWidth = 0)
    {
        var block = Layout(text, size, wrapWidth);
        DrawLaidOut(text, size, anchor, pivot, block, align, rotationDegrees, tint);
    }

    public void Dispose()
    {
        if (hasTexture) Raylib.UnloadTexture(texture);
        hasTexture = false;
        fonts.Dispose();
    }

    private readonly record struct Line(int Start, int End, float Width);
}

/// <summary>A nominal glyph of the rounded face and its advance in ems.</summary>
internal readonly record struct NominalGlyph(uint Glyph, float Advance);

/// <summary>
/// What one language's texts need: the atlas of their glyphs, every catalogue text shaped, and the rounded face's
/// nominal glyphs for texts from outside the catalogue.
/// </summary>
internal sealed class TextPlan
{
    // Whole blocks of the rounded face, for numbers and names from outside the catalogue.
    private static readonly (int From, int To)[] LatinBlocks = [(0x20, 0x7E), (0xA0, 0x17F), (0x370, 0x3FF), (0x400, 0x45F), (0x2010, 0x2027), (0x20AC, 0x20AC)];

    private TextPlan(GameFonts fonts, TextCatalogue catalogue, string language, HashSet<long> keys, Dictionary<string, ShapedText> shaped, Dictionary<char, NominalGlyph> nominal)
    {
        Keys = keys;
        Fonts = fonts;
        Catalogue = catalogue;
        Language = language;
        Atlas = FontAtlas.Build(fonts, keys);
        Shaped = shaped;
        Nominal = nominal;
    }

    public GameFonts Fonts { get; }
    public TextCatalogue Catalogue { get; }
    public string Language { get; }
    public FontAtlas Atlas { get; private set; }

    /// <summary>The glyphs the atlas holds.</summary>
    public HashSet<long> Keys { get; }

    /// <summary>Takes the glyphs of <paramref name="shaped"/>; true when the atlas lacks some of them.</summary>
    public bool Add(ShapedText shaped)
    {
        var added = false;
        for (var k = 0; k < shaped.GlyphCount; k++)
        {
            var g = shaped.Glyphs[k];
            if (g.Face >= 0 && g.Glyph != 0) added |= Keys.Add(FontAtlas.Key(g.Face, g.Glyph));
        }
        return added;
    }

    /// <summary>Draws the atlas again with every glyph taken so far.</summary>
    public void Redraw() => Atlas = FontAtlas.Build(Fonts, Keys);
    public Dictionary<string, ShapedText> Shaped { get; }
    public Dictionary<char, NominalGlyph> Nominal { get; }
    /// <summary>The one view a text from outside the catalogue is laid out into.</summary>
    public ShapedText Scratch { get; } = new("", [], [], [], false);

    /// <summary>Shapes the language's texts, English's and every language's name, and draws their glyphs. Any thread.</summary>
    public static TextPlan Make(GameFonts fonts, TextCatalogue catalogue, string language)
    {
        var script = GameFonts.ScriptOf(language);
        var shaped = new Dictionary<string, ShapedText>(StringComparer.Ordinal);
        var keys = new HashSet<long>();
        void Add(string text)
        {
            if (text.Length == 0 || shaped.ContainsKey(text)) return;
            var s = fonts.Shape(text, script);
            shaped[text] = s;
            foreach (var g in s.Glyphs) if (g.Face >= 0 && g.Glyph != 0) keys.Add(FontAtlas.Key(g.Face, g.Glyph));
        }
        var translations = catalogue.TextsOf(language);
        foreach (var english in catalogue.SourceTexts)
        {
            Add(english);
            if (translations.TryGetValue(english, out var own)) Add(own);
        }
        foreach (var name in catalogue.Languages) Add(name.Name);
        var nominal = new Dictionary<char, NominalGlyph>();
        if (fonts.Faces[0] is not null)
        {
            foreach (var (from, to) in LatinBlocks)
            {
                for (var c = from; c <= to; c++)
                {
                    var g = fonts.NominalGlyph(0, c);
                    if (g == 0) continue;
                    nominal[(char)c] = new NominalGlyph(g, fonts.Advance(0, g));
                    keys.Add(FontAtlas.Key(0, g));
                }
            }
        }
        return new TextPlan(fonts, catalogue, language, keys, shaped, nominal);
    }
}
