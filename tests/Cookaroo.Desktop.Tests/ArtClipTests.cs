/*
 * Follows a clipped raster through its whole life: ArtClip.TryFor picks the visible part,
 * ClipSettler decides when it has held still long enough, ArtKey and ArtDiskCache tell it apart
 * from other rasters, and SvgRasterizer draws it. A clip holds the full size of the picture on
 * screen, then the x, y, width and height of a rectangle measured in that full size's pixels. The
 * disk tests share the temporary folder field, which Dispose removes.
 */
using System.Numerics;

namespace Cookaroo.Desktop.Tests;

/// <summary>The clipped rasters of sprites larger than a whole raster may be: which part, at which size, and how it is kept.</summary>
public sealed class ArtClipTests : IDisposable
{
    private readonly string cache = Path.Combine(Path.GetTempPath(), "cookaroo-clip-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that touch no disk never create the folder, so its absence is no failure.
        try { Directory.Delete(cache, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    // case, sprite top-left and size on screen, flips, game area, then the clip: full size, x, y, width, height
    public static TheoryData<string, float[], bool, bool, float[], int[]> Clips => new()
    {
        { "the middle of a zoomed map", [-1000, -500, 4000, 3000], false, false, [0, 0, 1280, 853], [4000, 3000, 1000, 500, 1280, 853] },
        { "a letterboxed area", [-900, -450, 4000, 3000], false, false, [100, 50, 1280, 853], [4000, 3000, 1000, 500, 1280, 853] },
        { "full screen", [-1248, -1000, 4416, 2944], false, false, [0, 100, 1920, 1080], [4416, 2944, 1248, 1100, 1920, 1080] },
        { "the sprite's top-left corner on screen", [500, 200, 4000, 3000], false, false, [0, 0, 1280, 853], [4000, 3000, 0, 0, 780, 653] },
        { "its bottom-right corner", [-3500, -2800, 4000, 3000], false, false, [0, 0, 1280, 853], [4000, 3000, 3500, 2800, 500, 200] },
        { "mirrored across", [-1000, -500, 4000, 3000], true, false, [0, 0, 1280, 853], [4000, 3000, 1720, 500, 1280, 853] },
        { "upside down", [-1000, -500, 4000, 3000], false, true, [0, 0, 1280, 853], [4000, 3000, 1000, 1647, 1280, 853] },
        { "a size off the pixel grid", [-1000.5f, -500.25f, 4000.5f, 2999.5f], false, false, [0, 0, 1280, 853], [4001, 3000, 1000, 500, 1281, 854] },
        // Only a hair past the pixel: the camera's arithmetic must not add a column.
        { "a hair past the pixel grid", [-1000, -500, 4000.0004f, 3000], false, false, [0, 0, 1280, 853], [4000, 3000, 1000, 500, 1280, 853] },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void The_clip_is_the_part_of_the_picture_on_screen_at_screen_size(string name, float[] sprite, bool flipX, bool flipY, float[] area, int[] expected)
    {
        // The arrays follow the order given above Clips, the 0 is the rotation, and the case's
        // name becomes the failure message.
        Assert.True(ArtClip.TryFor(new Vector2(sprite[0], sprite[1]), new Vector2(sprite[2], sprite[3]), 0, flipX, flipY, area[0], area[1], area[2], area[3], out var clip), name);
        // The clip starts where the game area's edge falls inside the sprite: a sprite at -1000
        // starts it at x 1000. A flip counts from the opposite side: 4000 - 1000 - 1280 = 1720
        // across, 3000 - 500 - 853 = 1647 down. Off the pixel grid the edges round outwards:
        // 1000.5 to 2280.5 becomes 1000 to 2281, a width of 1281.
        Assert.Equal(new ArtClip(expected[0], expected[1], expected[2], expected[3], expected[4], expected[5]), clip);
        // At most the game area and a pixel of rounding: memory stays bounded however far the camera zooms.
        Assert.InRange(clip.Width, 1, area[2] + 1);
        Assert.InRange(clip.Height, 1, area[3] + 1);
    }

    [Theory]
    [InlineData("as large as a whole raster may be", 2048, 1365, 0f, -100, -100)]
    [InlineData("smaller", 1920, 1280, 0f, 0, 0)]
    [InlineData("turned", 4000, 3000, 10f, -1000, -500)]
    [InlineData("off screen", 4000, 3000, 0f, 1300, 0)]
    [InlineData("absurdly large", 4e7f, 3e7f, 0f, -1e7f, -1e7f)]
    public void No_clip_when_the_whole_raster_is_what_to_draw(string name, float w, float h, float rotation, float x, float y)
    {
        // TryFor has to refuse each of these: 2048 wide is still allowed as a whole raster, a
        // turned sprite has no upright rectangle to cut, and x 1300 lies past the right edge at
        // 1280.
        Assert.False(ArtClip.TryFor(new Vector2(x, y), new Vector2(w, h), rotation, false, false, 0, 0, 1280, 853, out _), name);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void The_clip_goes_back_over_the_game_area(bool flipX, bool flipY)
    {
        var topLeft = new Vector2(-1000, -500);
        var size = new Vector2(4000, 3000);
        Assert.True(ArtClip.TryFor(topLeft, size, 0, flipX, flipY, 100, 50, 1280, 853, out var clip));
        // OnScreen undoes TryFor. The sprite spans -1000 to 3000 across and -500 to 2500 down, so
        // it fills the game area, and the answer must be exactly that area under every flip.
        var (at, onScreen) = clip.OnScreen(topLeft, size, flipX, flipY);
        Assert.Equal(new Vector2(100, 50), at);
        Assert.Equal(new Vector2(1280, 853), onScreen);
    }

    [Fact]
    public void A_clip_covers_the_same_or_a_smaller_part_at_the_same_full_size_only()
    {
        var clip = new ArtClip(4000, 3000, 1000, 500, 1280, 853);
        Assert.True(clip.Covers(clip));
        // Ends at 2100 and 1300, inside the outer clip's 2280 and 1353.
        Assert.True(clip.Covers(new ArtClip(4000, 3000, 1100, 600, 1000, 700)));
        // One column too far left, and in the next check one row too far down: a single uncovered
        // pixel is enough to refuse.
        Assert.False(clip.Covers(new ArtClip(4000, 3000, 999, 500, 1280, 853)));
        Assert.False(clip.Covers(new ArtClip(4000, 3000, 1000, 500, 1280, 854)));
        // A step of the zoom: the same rectangle of another full size is another picture.
        Assert.False(clip.Covers(new ArtClip(4001, 3000, 1000, 500, 1280, 853)));
        // An empty clip covers nothing, not even itself.
        Assert.False(default(ArtClip).Covers(default));
    }

    [Fact]
    public void The_sharp_raster_is_asked_for_once_the_same_clip_was_wanted_for_ten_frames_in_a_row()
    {
        var a = new ArtClip(4000, 3000, 1000, 500, 1280, 853);
        var b = a with { X = 1001 };
        var settler = new ClipSettler();
        // Frames 1 to 9 are too few; the tenth in a row is the first to return true, and it stays
        // true while the clip and the run of frames hold.
        for (var frame = 1; frame <= 9; frame++) Assert.False(settler.Observe(a, frame), $"frame {frame}");
        // Drawn twice in one frame (two cameras): one frame still.
        Assert.False(settler.Observe(a, 9));
        Assert.True(settler.Observe(a, 10));
        Assert.True(settler.Observe(a, 11));

        // The camera pans a pixel: ten more still frames from there.
        Assert.False(settler.Observe(b, 12));
        // The new clip was first seen in frame 12, so its tenth frame in a row is 21.
        for (var frame = 13; frame <= 20; frame++) Assert.False(settler.Observe(b, frame), $"frame {frame}");
        Assert.True(settler.Observe(b, 21));

        // Not drawn for a frame (a scene away and back): counted afresh.
        Assert.False(settler.Observe(b, 23));
    }

    [Fact]
    public void The_cache_key_and_the_file_name_carry_the_clip()
    {
        // Has the same 1280 x 853 raster size as the clips below, so only the clip can tell the
        // keys apart.
        var whole = new ArtKey("art/map.svg", 1280, 853);
        var clipped = ArtKey.Clipped("art/map.svg", new ArtClip(4000, 3000, 1000, 500, 1280, 853));
        var elsewhere = ArtKey.Clipped("art/map.svg", new ArtClip(4000, 3000, 1200, 500, 1280, 853));
        var otherZoom = ArtKey.Clipped("art/map.svg", new ArtClip(4416, 2944, 1000, 500, 1280, 853));
        Assert.Equal((1280, 853), (clipped.Width, clipped.Height));
        Assert.NotEqual(whole, clipped);
        Assert.NotEqual(clipped, elsewhere);
        Assert.NotEqual(clipped, otherZoom);
        // Keys compare by value: one built again from equal numbers must find the same raster.
        Assert.Equal(clipped, ArtKey.Clipped("art/map.svg", new ArtClip(4000, 3000, 1000, 500, 1280, 853)));

        var disk = new ArtDiskCache(cache);
        const string hash = "0123456789abcdef0123456789abcdef";
        Assert.Equal(Path.Combine(cache, hash + "-1280x853.rgba"), disk.FileFor(hash, whole));
        // After the raster's size come the full size and the offset. Both are needed: one clip
        // differs from this one only in its offset, another only in its full size.
        Assert.Equal(Path.Combine(cache, hash + "-1280x853@4000x3000+1000+500.rgba"), disk.FileFor(hash, clipped));
        Assert.Equal(4, new[] { whole, clipped, elsewhere, otherZoom }.Select(k => disk.FileFor(hash, k)).Distinct().Count());
    }

    [Fact]
    public void A_clipped_raster_and_the_whole_one_of_the_same_size_are_kept_apart_on_disk_and_pruned_as_the_cache_s_own()
    {
        var disk = new ArtDiskCache(cache);
        var hash = ArtDiskCache.HashOf("<svg/>"u8);
        var whole = new ArtKey("x", 8, 4);
        var clipped = ArtKey.Clipped("x", new ArtClip(80, 40, 16, 8, 8, 4));
        // Both rasters are 8 x 4 and share a hash. They are filled with different bytes so that
        // one overwriting the other would show when they are read back.
        Assert.Null(disk.Write(Filled(whole, 1), hash));
        Assert.Null(disk.Write(Filled(clipped, 2), hash));
        Assert.Equal(1, disk.TryRead(whole, hash)!.Buffer![ArtDiskCache.HeaderSize]);
        Assert.Equal(2, disk.TryRead(clipped, hash)!.Buffer![ArtDiskCache.HeaderSize]);
        // A clip moved by a single pixel is a miss, never a near match.
        Assert.Null(disk.TryRead(clipped with { Clip = clipped.Clip with { X = 17 } }, hash));

        // Old enough to go: both are the cache's files; a look-alike of someone else's is not.
        var stranger = Path.Combine(cache, hash + "-8x4@notes.rgba");
        File.WriteAllText(stranger, "mine");
        // The stranger's file is aged too, so only its name can save it from the prune.
        foreach (var file in Directory.GetFiles(cache)) File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddDays(-40));
        var pruned = disk.Prune(ArtDiskCache.MaxAge, ArtDiskCache.MaxBytes, DateTime.UtcNow);
        Assert.Equal(2, pruned.Removed);
        Assert.Equal([stranger], Directory.GetFiles(cache));
    }

    private static ArtRaster Filled(ArtKey key, byte value)
    {
        // The pixels follow the header at four bytes each, so an 8 x 4 raster needs 128 bytes
        // after it.
        var buffer = new byte[ArtDiskCache.HeaderSize + key.Width * key.Height * 4];
        buffer.AsSpan(ArtDiskCache.HeaderSize).Fill(value);
        return ArtRaster.Pixels(key, buffer, ArtDiskCache.HeaderSize);
    }

    [Fact]
    public void A_clipped_raster_holds_that_part_of_the_picture_drawn_at_its_full_size()
    {
        var svg = File.ReadAllText(Path.Combine(TestScenes.FixtureContent, "art", "map-edges.svg"));
        using var r = new SvgRasterizer();
        // The picture at 6000 x 4000: red | blue at x = 3000, green from y = 1200 to 1600. The clip straddles both edges.
        var clip = new ArtClip(6000, 4000, 2900, 1100, 300, 200);
        var raster = r.Rasterize(ArtKey.Clipped("map", clip), svg);
        Assert.True(raster.Ok, raster.Error);
        Assert.Equal((300, 200), (raster.Width, raster.Height));
        Assert.Equal((255, 0, 0, 255), Tuple(raster.StraightAt(99, 50)));    // x 2999, y 1150
        Assert.Equal((0, 0, 255, 255), Tuple(raster.StraightAt(100, 50)));   // x 3000
        Assert.Equal((0, 255, 0, 255), Tuple(raster.StraightAt(99, 100)));   // y 1200: the band's first row
        Assert.Equal((255, 0, 0, 255), Tuple(raster.StraightAt(99, 99)));
        // This is x 3150, y 1299 of the full picture: the green band also lies over the blue half.
        Assert.Equal((0, 255, 0, 255), Tuple(raster.StraightAt(250, 199)));

        // The same pixels as the whole picture drawn at that size, cut out (a small full size, so the whole one is cheap).
        var small = new ArtClip(600, 400, 250, 100, 120, 80);
        // At 600 x 400 the colour edges fall at x 300 and y 120, which is 50 and 20 inside this
        // clip, so the comparison crosses both.
        var part = r.Rasterize(ArtKey.Clipped("map", small), svg);
        var full = r.Rasterize(new ArtKey("map", 600, 400), svg);
        // Every seventh pixel each way gives 12 rows of 18 samples.
        for (var y = 0; y < 80; y += 7)
        {
            for (var x = 0; x < 120; x += 7) Assert.Equal(full.StraightAt(250 + x, 100 + y), part.StraightAt(x, y));
        }
    }

    [Fact]
    public void A_clip_that_does_not_match_its_raster_size_fails()
    {
        var svg = File.ReadAllText(Path.Combine(TestScenes.FixtureContent, "art", "map-edges.svg"));
        using var r = new SvgRasterizer();
        // The key is built directly because ArtKey.Clipped takes the raster's size from the clip
        // and could not disagree with it. Here 100 x 100 meets a 200 x 200 clip, and the failure
        // is expected in Ok, not as an exception.
        var raster = r.Rasterize(new ArtKey("map", 100, 100, new ArtClip(6000, 4000, 0, 0, 200, 200)), svg);
        Assert.False(raster.Ok);
    }

    private static (byte, byte, byte, byte) Tuple((byte R, byte G, byte B, byte A) c) => (c.R, c.G, c.B, c.A);
}
