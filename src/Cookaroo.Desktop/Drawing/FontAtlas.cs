using Raylib_cs;

namespace Cookaroo.Desktop;

/// <summary>
/// The glyph atlas of the game's font, made on the CPU off the main thread: glyphs rasterized, packed,
/// premultiplied and mipmapped, so that the window only uploads the finished picture. Making it takes a good
/// part of a second on a software renderer when done on the main thread after the window opens, so the
/// executable starts it before the window exists (<see cref="Prepare"/>).
/// </summary>
internal sealed unsafe class FontAtlas
{
    /// <summary>Glyph size in pixels: large titles stay sharp, small text comes from the mipmaps.</summary>
    public const int GlyphSize = 96;

    // Rounded faces first: they suit a children's game. Only fonts already on the machine are used.
    private static readonly string[] Candidates =
    [
        "/usr/share/fonts/truetype/comfortaa/Comfortaa-Bold.ttf",
        "/usr/share/fonts/truetype/quicksand/Quicksand-Bold.ttf",
        "/usr/share/fonts/truetype/fredoka/Fredoka-Bold.ttf",
        "/usr/share/fonts/truetype/nunito/Nunito-Bold.ttf",
        "/usr/share/fonts/truetype/ubuntu/Ubuntu-B.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSansBold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Rounded Bold.ttf",
        "C:/Windows/Fonts/arialbd.ttf",
    ];

    private static readonly object Gate = new();
    private static Task<FontAtlas?>? prepared;

    private FontAtlas(string name, Image image, GlyphInfo* glyphs, Rectangle* recs, int count, int padding)
    {
        Name = name;
        Image = image;
        Glyphs = glyphs;
        Recs = recs;
        Count = count;
        Padding = padding;
    }

    public string Name { get; }
    /// <summary>Premultiplied RGBA with its mipmaps, made by raylib (so raylib frees it).</summary>
    public Image Image { get; }
    public GlyphInfo* Glyphs { get; }
    public Rectangle* Recs { get; }
    public int Count { get; }
    public int Padding { get; }

    /// <summary>Starts making the atlas of the default font on a worker thread, once; the next window takes it.</summary>
    public static void Prepare()
    {
        lock (Gate) prepared ??= Task.Run(() => Build(Candidates.FirstOrDefault(File.Exists)));
    }

    /// <summary>
    /// The atlas of <paramref name="preferredFont"/> when it exists, else of the first candidate font on the machine
    /// (the one <see cref="Prepare"/> started, waited for), else null. The caller owns what it gets.
    /// </summary>
    public static FontAtlas? Take(string? preferredFont)
    {
        if (preferredFont is not null && File.Exists(preferredFont)) return Build(preferredFont);
        Task<FontAtlas?> task;
        lock (Gate)
        {
            Prepare();
            task = prepared!;
            prepared = null;
        }
        return task.GetAwaiter().GetResult();
    }

    /// <summary>Printable Latin-1 and a few signs the game's texts use.</summary>
    internal static int[] Codepoints()
    {
        var codepoints = new int[256 - 32 + 4];
        for (var i = 0; i < 224; i++) codepoints[i] = 32 + i;
        codepoints[224] = 0x20AC; // euro
        codepoints[225] = 0x2019; // right quote
        codepoints[226] = 0x2026; // ellipsis
        codepoints[227] = 0x2764; // heart
        return codepoints;
    }

    /// <summary>CPU work only (no GL call), so any thread may do it.</summary>
    private static FontAtlas? Build(string? path)
    {
        if (path is null) return null;
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        var codepoints = Codepoints();
        GlyphInfo* glyphs;
        fixed (byte* bytes = data)
        fixed (int* points = codepoints)
        {
            glyphs = Raylib.LoadFontData(bytes, data.Length, GlyphSize, points, codepoints.Length, FontType.Default);
        }
        if (glyphs is null) return null;
        // The padding raylib's own font loader uses, so that filtering never bleeds between glyphs.
        const int padding = 4;
        Rectangle* recs;
        var image = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, GlyphSize, padding, 0);
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.ImageAlphaPremultiply(ref image);
        AddMipmaps(ref image);
        return new FontAtlas(Path.GetFileNameWithoutExtension(path), image, glyphs, recs, codepoints.Length, padding);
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
