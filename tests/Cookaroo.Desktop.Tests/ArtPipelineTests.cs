/*
 * Follows a picture from SVG text to pixels and on to the disk cache, one layer at a time.
 * SvgRasterizer is tested alone for scaling, premultiplied colour, its bounded store of parsed
 * pictures and its failures; ArtSizes for the sizes that get drawn; ArtDiskCache for telling a
 * good entry from a bad one. ArtLibrary joins them: a test requests a key, waits for the work to
 * finish and takes the raster, and counters show whether it was drawn or read from disk. Inputs
 * come from the fixture folder.
 */
using System.Text;

namespace Cookaroo.Desktop.Tests;

/// <summary>
/// xUnit makes a new instance for each test and each theory case and disposes it afterwards, so no
/// case sees pictures cached by another.
/// </summary>
public sealed class ArtPipelineTests : IDisposable
{
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "Fixtures", "content");
    /// <summary>
    /// Only a name at this point: the folder does not exist until a test or the cache creates it.
    /// </summary>
    private readonly string cache = Path.Combine(Path.GetTempPath(), "cookaroo-art-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that use the rasterizer alone never create the folder, so its absence is no
        // failure.
        try { Directory.Delete(cache, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    private static string Svg(string name) => File.ReadAllText(Path.Combine(Content, "art", name));

    [Fact]
    public void Rasterizes_at_the_asked_size_with_transparent_margins()
    {
        // In a 50 x 50 raster the margin is 5 pixels: (1, 1) and (48, 48) fall in it, (25, 25) in
        // the square.
        using var r = new SvgRasterizer();
        var raster = r.Rasterize(new ArtKey("red", 50, 50), Svg("red-square.svg"));
        Assert.True(raster.Ok, raster.Error);
        Assert.Equal((255, 0, 0, 255), Tuple(raster.StraightAt(25, 25)));
        Assert.Equal((0, 0, 0, 0), Tuple(raster.StraightAt(1, 1)));
        Assert.Equal((0, 0, 0, 0), Tuple(raster.StraightAt(48, 48)));
        // The margin is a tenth of the picture at any size: stretched to the key, not drawn at the SVG's own size.
        var big = r.Rasterize(new ArtKey("red", 200, 100), Svg("red-square.svg"));
        // At 200 x 100 the margins are 20 and 10 pixels, so the square spans 20 to 180 across and
        // 10 to 90 down. The four points lie just inside or outside two opposite corners, which
        // shows that each axis is stretched on its own.
        Assert.Equal(255, big.StraightAt(21, 11).A);
        Assert.Equal(0, big.StraightAt(18, 8).A);
        Assert.Equal(255, big.StraightAt(178, 88).A);
        Assert.Equal(0, big.StraightAt(182, 92).A);
    }

    [Fact]
    public void A_rasterizer_keeps_only_the_pictures_it_parsed_last_and_draws_a_dropped_one_again_the_same()
    {
        using var r = new SvgRasterizer();
        // The cacheId names the parsed picture, whatever size is drawn from it.
        var first = r.Rasterize(new ArtKey("red", 40, 40), Svg("red-square.svg"), cacheId: "picture 0");
        // Two scenes' worth of other pictures later, the memory held is that of the last 8, not of all of them.
        for (var i = 1; i <= 60; i++)
        {
            Assert.True(r.Rasterize(new ArtKey("half", 20, 10), Svg("half-green.svg"), cacheId: $"picture {i}").Ok);
            Assert.True(r.ParsedCount <= 8, $"{r.ParsedCount} parsed pictures held after {i + 1}");
        }
        Assert.Equal(8, r.ParsedCount);

        var again = r.Rasterize(new ArtKey("red", 40, 40), Svg("red-square.svg"), cacheId: "picture 0");
        Assert.True(again.Ok, again.Error);
        // Compares 40 x 40 pixels of 4 bytes from each raster's own Offset, since the pixels need
        // not start at the beginning of the buffer.
        Assert.Equal(first.Buffer.AsSpan(first.Offset, 40 * 40 * 4).ToArray(), again.Buffer.AsSpan(again.Offset, 40 * 40 * 4).ToArray());
        // A picture drawn again is kept as the newest: the next one dropped is another.
        r.Rasterize(new ArtKey("half", 20, 10), Svg("half-green.svg"), cacheId: "picture 61");
        // The text passed here is an empty SVG, but the id is that of the red square: the raster
        // is expected to be Ok only if the kept picture is used and this text is ignored. The new
        // size, 50 instead of 40, asks for a fresh drawing from it.
        var kept = r.Rasterize(new ArtKey("red", 50, 50), "<svg xmlns='http://www.w3.org/2000/svg'/>", cacheId: "picture 0");
        Assert.True(kept.Ok, "picture 0 was parsed again instead of drawn from what was kept");
    }

    [Fact]
    public void Pixels_stay_premultiplied_as_skia_makes_them()
    {
        using var r = new SvgRasterizer();
        var raster = r.Rasterize(new ArtKey("half", 20, 10), Svg("half-green.svg"));
        // Row 5, column 10 of a picture 20 wide is pixel 110, so its bytes start 440 after Offset,
        // in the order red, green, blue, alpha.
        var i = raster.Offset + (5 * 20 + 10) * 4;
        var px = raster.Buffer!.AsSpan(i, 4).ToArray();
        // Green 255 at alpha 0.5 is stored as 128, not 255: drawing must use premultiplied blending.
        Assert.InRange(px[1], 126, 129);
        Assert.InRange(px[3], 126, 129);
        Assert.Equal(0, px[0]);
    }

    /// <summary>
    /// Bad input must come back as a raster with Ok false and a reason; an exception would fail the
    /// test.
    /// </summary>
    [Theory]
    [InlineData("broken.svg")]
    [InlineData("garbage.svg")]
    public void A_broken_svg_gives_a_failed_raster_with_a_reason(string file)
    {
        using var r = new SvgRasterizer();
        var raster = r.Rasterize(new ArtKey(file, 32, 32), Svg(file));
        Assert.False(raster.Ok);
        Assert.False(string.IsNullOrWhiteSpace(raster.Error));
    }

    [Theory]
    [InlineData(10, 10, 16, 16)]
    [InlineData(16, 16, 16, 16)]
    [InlineData(17, 17, 23, 23)]
    [InlineData(100, 50, 128, 64)]
    [InlineData(50, 100, 64, 128)]
    [InlineData(300, 300, 362, 362)]
    [InlineData(5000, 2500, 2048, 1024)]
    [InlineData(-64, 32, 64, 32)]  // mirrored sprites have a negative width
    [InlineData(64.00001f, 64.00001f, 64, 64)]  // a camera's rounding does not double the texture
    [InlineData(64.2f, 64.2f, 91, 91)]
    public void Sizes_round_up_to_a_step_and_keep_the_aspect(float w, float h, int ew, int eh)
    {
        // The longer side goes up to the next step and the shorter keeps its ratio: 100 x 50
        // becomes 128 x 64. The expected steps lie about a factor of 1.41 apart (16 to 23, 64 to
        // 91), with 16 as the result for 10 and 2048 for 5000. A hair over a step stays on it,
        // while 64.2 moves on to 91.
        Assert.Equal((ew, eh), ArtSizes.For(w, h));
    }

    [Fact]
    public void Sizes_close_together_share_a_raster()
    {
        // A window dragged a few pixels wider must not rasterize everything again.
        Assert.Equal(ArtSizes.For(120, 120), ArtSizes.For(127, 127));
        // 120 and 127 both go up to 128; 140 is past that step.
        Assert.NotEqual(ArtSizes.For(120, 120), ArtSizes.For(140, 140));
    }

    [Fact]
    public async Task Preparing_the_sources_reads_every_svg_under_the_names_sprites_use()
    {
        using var library = new ArtLibrary(Content, cache);
        await library.PrepareSources();
        var svgs = Directory.GetFiles(Path.Combine(Content, "art"), "*.svg", SearchOption.AllDirectories).Length;
        // The count includes broken.svg and garbage.svg, so preparing a source does not depend on
        // its being a drawable picture.
        Assert.Equal(svgs, library.SourcesKnown);
        // A sprite's own path finds the prepared source: nothing is read again under another name.
        Assert.Null(library.ProblemWith("art/red-square.svg"));
        Assert.Null(library.ProblemWith("art/top-half-yellow.svg"));
        Assert.Equal(svgs, library.SourcesKnown);
    }

    [Fact]
    public void The_disk_cache_round_trips_and_a_second_start_needs_no_skia()
    {
        var key = new ArtKey("art/red-square.svg", 64, 64);
        // The first library is disposed before the second opens, so all that the second knows of
        // the picture comes from the cache folder.
        using (var first = new ArtLibrary(Content, cache))
        {
            Assert.Null(first.TryReadCached(key));
            first.Request(key);
            Assert.True(first.WaitFinished(TimeSpan.FromSeconds(30)));
            Assert.True(first.TryTakeFinished(out var made));
            Assert.True(made.Ok, made.Error);
            Assert.Equal(1, first.Rasterized);
        }
        using var second = new ArtLibrary(Content, cache);
        var read = second.TryReadCached(key);
        Assert.NotNull(read);
        Assert.Equal((255, 0, 0, 255), Tuple(read.StraightAt(32, 32)));
        Assert.Equal(0, second.Rasterized);
        second.Request(key);
        Assert.True(second.WaitFinished(TimeSpan.FromSeconds(30)));
        Assert.True(second.TryTakeFinished(out var again));
        Assert.True(again.Ok);
        Assert.Equal(0, second.Rasterized);
        // One hit from TryReadCached and one from Request: the direct read does not spare the
        // request its own.
        Assert.Equal(2, second.DiskHits);
    }

    [Fact]
    public void A_damaged_cache_file_is_a_miss_and_an_edited_svg_has_its_own_entries()
    {
        var disk = new ArtDiskCache(cache);
        var key = new ArtKey("x", 8, 8);
        var hashA = ArtDiskCache.HashOf(Encoding.UTF8.GetBytes("<svg a/>"));
        var hashB = ArtDiskCache.HashOf(Encoding.UTF8.GetBytes("<svg b/>"));
        Assert.NotEqual(hashA, hashB);
        // The pixels start after HeaderSize bytes of room left for the file's header; the raster
        // is told so by its offset.
        var pixels = new byte[ArtDiskCache.HeaderSize + 8 * 8 * 4];
        pixels[ArtDiskCache.HeaderSize] = 7;
        // Write returns null on success and otherwise the problem.
        Assert.Null(disk.Write(ArtRaster.Pixels(key, pixels, ArtDiskCache.HeaderSize), hashA));
        Assert.Equal(7, disk.TryRead(key, hashA)!.Buffer![ArtDiskCache.HeaderSize]);
        // An entry is found only under the same source hash and the same size: another hash or a
        // width of 16 is a miss.
        Assert.Null(disk.TryRead(key, hashB));
        Assert.Null(disk.TryRead(key with { Width = 16 }, hashA));

        // Cut short (a crash while copying, a full disk): a miss, not garbage on screen.
        var file = disk.FileFor(hashA, 8, 8);
        File.WriteAllBytes(file, File.ReadAllBytes(file)[..100]);
        Assert.Null(disk.TryRead(key, hashA));
        // Right length, wrong header.
        File.WriteAllBytes(file, new byte[ArtDiskCache.HeaderSize + 8 * 8 * 4]);
        Assert.Null(disk.TryRead(key, hashA));
    }

    [SkippableFact]
    public void A_fifo_or_an_oversized_file_in_the_cache_is_refused_unread_with_a_message_and_replaced_by_the_next_write()
    {
        Skip.IfNot(Cookaroo.Testing.SpecialFiles.Available, "needs FIFOs");
        var refused = new List<string>();
        var disk = new ArtDiskCache(cache) { Refused = refused.Add };
        var key = new ArtKey("x", 8, 8);
        var hash = ArtDiskCache.HashOf("<svg/>"u8);
        var file = disk.FileFor(hash, 8, 8);
        // Nothing has been written yet, so the folder must be made before the FIFO can be put in
        // it.
        Directory.CreateDirectory(cache);
        Cookaroo.Testing.SpecialFiles.MakeFifo(file);

        // Nothing writes to the FIFO: a blocking read would hang here.
        Assert.Null(disk.TryRead(key, hash));
        Assert.Equal([$"Art cache: {file} refused: it is a FIFO, not a regular file; drawing the art anew"], refused);

        var pixels = new byte[ArtDiskCache.HeaderSize + 8 * 8 * 4];
        pixels[ArtDiskCache.HeaderSize] = 9;
        // The write must put a regular file in the FIFO's place, or the read after it would be
        // refused again.
        Assert.Null(disk.Write(ArtRaster.Pixels(key, pixels, ArtDiskCache.HeaderSize), hash));
        Assert.Equal(9, disk.TryRead(key, hash)!.Buffer![ArtDiskCache.HeaderSize]);

        using (var big = File.Create(file)) big.SetLength(64L * 1024 * 1024);
        Assert.Null(disk.TryRead(key, hash));
        // The limit is what this key's entry takes: 8 x 8 x 4 = 256 bytes of pixels plus the
        // header. Finding the message at index 1 also shows that the write and the good read in
        // between reported nothing.
        Assert.StartsWith($"Art cache: {file} refused: it is larger than the limit of 272 bytes", refused[1], StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("art/missing.svg", "not found")]
    [InlineData("art/broken.svg", "SVG")]
    [InlineData("art/garbage.svg", "SVG")]
    public void The_library_reports_missing_and_broken_files_as_failed_rasters(string path, string reason)
    {
        using var library = new ArtLibrary(Content, cache);
        library.Request(new ArtKey(path, 32, 32));
        Assert.True(library.WaitFinished(TimeSpan.FromSeconds(30)));
        Assert.True(library.TryTakeFinished(out var raster));
        Assert.False(raster.Ok);
        Assert.Contains(reason, raster.Error, StringComparison.OrdinalIgnoreCase);
        // A failure leaves no file behind, so a later start tries the SVG again. The folder itself
        // may not exist, hence the check first.
        Assert.Empty(Directory.Exists(cache) ? Directory.GetFiles(cache) : []);
    }

    /// <summary>
    /// Widens the channels to int and drops their names, so a pixel can be compared with a plain
    /// tuple of numbers.
    /// </summary>
    private static (int, int, int, int) Tuple((byte R, byte G, byte B, byte A) c) => (c.R, c.G, c.B, c.A);
}
