/*
 * Exercises ArtDiskCache.Prune in a temporary folder: the age limit, the size limit, which file
 * names count as the cache's own, and the prune that ArtLibrary starts by itself. A file's
 * last-write time stands for its last use, so the tests set it to make files look old. xUnit makes
 * a new instance for each test, so the constructor and Dispose give each one its own folder.
 */
namespace Cookaroo.Desktop.Tests;

public sealed class ArtCachePruneTests : IDisposable
{
    /// <summary>
    /// A fixed time, used both to date the files and as Prune's idea of now, keeps the ages exact
    /// whatever the real clock says.
    /// </summary>
    private static readonly DateTime Now = new(2026, 12, 25, 12, 0, 0, DateTimeKind.Utc);
    private readonly string dir = Path.Combine(Path.GetTempPath(), "cookaroo-prune-" + Guid.NewGuid().ToString("N"));

    public ArtCachePruneTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    /// <summary>
    /// Builds a name in the cache's own pattern, 32 hash characters and then the size. Callers must
    /// pass a lowercase hex digit, or Prune would leave the file alone as a stranger's.
    /// </summary>
    private static string Raster(char digit, int size) => $"{new string(digit, 32)}-{size}x{size}.rgba";

    private string Make(string name, int bytes, TimeSpan age)
    {
        var file = Path.Combine(dir, name);
        File.WriteAllBytes(file, new byte[bytes]);
        // Has to follow the write, which sets the time to the present.
        File.SetLastWriteTimeUtc(file, Now - age);
        return file;
    }

    private bool Kept(string name) => File.Exists(Path.Combine(dir, name));

    [Fact]
    public void Rasters_unused_for_thirty_days_go_and_recent_ones_stay()
    {
        Make(Raster('a', 64), 100, TimeSpan.FromDays(31));
        Make(Raster('b', 64), 100, TimeSpan.FromDays(29));
        Make(Raster('c', 16), 100, TimeSpan.FromMinutes(1));

        // long.MaxValue takes the size limit out of play, so only age decides.
        var result = new ArtDiskCache(dir).Prune(TimeSpan.FromDays(30), long.MaxValue, Now);

        Assert.False(Kept(Raster('a', 64)));
        Assert.True(Kept(Raster('b', 64)));
        Assert.True(Kept(Raster('c', 16)));
        // One file removed, 100 bytes freed, 200 bytes left.
        Assert.Equal(new PruneResult(1, 100, 200), result);
    }

    [Fact]
    public void Over_the_size_limit_the_rasters_used_longest_ago_go_first_until_the_rest_fits()
    {
        Make(Raster('1', 64), 400, TimeSpan.FromDays(3));
        Make(Raster('2', 64), 400, TimeSpan.FromDays(2));
        Make(Raster('3', 64), 400, TimeSpan.FromDays(1));
        Make(Raster('4', 64), 400, TimeSpan.FromHours(1));

        // No file is past thirty days, so only the 1000-byte limit acts. The four hold 1600 bytes;
        // dropping the oldest leaves 1200, still too many, and dropping the next leaves 800, which
        // fits.
        var result = new ArtDiskCache(dir).Prune(TimeSpan.FromDays(30), 1000, Now);

        Assert.False(Kept(Raster('1', 64)));
        Assert.False(Kept(Raster('2', 64)));
        Assert.True(Kept(Raster('3', 64)));
        Assert.True(Kept(Raster('4', 64)));
        Assert.Equal(new PruneResult(2, 800, 800), result);
    }

    [Theory]
    // Only the cache's own files are ever deleted, however old: a player's file dropped into the folder stays.
    [InlineData("notes.txt", 40, true)]
    [InlineData("picture.rgba", 40, true)]
    [InlineData("0123456789ABCDEF0123456789ABCDEF-64x64.rgba", 40, true)]
    [InlineData("0123456789abcdef0123456789abcdef-64xbig.rgba", 40, true)]
    // A half-written raster left by a run that stopped: gone after an hour, kept while a run may still be writing it.
    [InlineData("0123456789abcdef0123456789abcdef-64x64.rgba.123.1.tmp", 2, false)]
    [InlineData("0123456789abcdef0123456789abcdef-64x64.rgba.123.1.tmp", 0.5, true)]
    [InlineData("0123456789abcdef0123456789abcdef-64x64.rgba", 40, false)]
    public void Only_the_caches_own_old_files_are_deleted(string name, double hoursOld, bool kept)
    {
        // The number counts hours for .tmp names and days for the others, so 40 means forty days.
        var age = name.EndsWith(".tmp") ? TimeSpan.FromHours(hoursOld) : TimeSpan.FromDays(hoursOld);
        Make(name, 10, age);

        new ArtDiskCache(dir).Prune(TimeSpan.FromDays(30), long.MaxValue, Now);

        Assert.Equal(kept, Kept(name));
    }

    [Fact]
    public async Task The_library_prunes_at_start_and_a_raster_read_since_is_recent_again()
    {
        var content = Path.Combine(AppContext.BaseDirectory, "Fixtures", "content");
        var key = new ArtKey("art/red-square.svg", 32, 32);
        using (var first = new ArtLibrary(content, dir))
        {
            first.Request(key);
            Assert.True(first.WaitFinished(TimeSpan.FromSeconds(30)));
        }
        // Exactly one raster was written; its time is changed below to imitate long disuse.
        var file = Assert.Single(Directory.GetFiles(dir, "*.rgba"));

        // Read forty days after it was last used: the read makes it recent, so the next prune keeps it.
        File.SetLastWriteTimeUtc(file, DateTime.UtcNow - TimeSpan.FromDays(40));
        var cache = new ArtDiskCache(dir);
        var hash = ArtDiskCache.HashOf(File.ReadAllBytes(Path.Combine(content, "art", "red-square.svg")));
        Assert.NotNull(cache.TryRead(key, hash));
        // The file was dated forty days back, so it survives only because TryRead renewed its
        // time.
        Assert.Equal(0, cache.Prune(TimeSpan.FromDays(30), long.MaxValue, DateTime.UtcNow).Removed);
        Assert.True(File.Exists(file));

        // Not read for forty days: the next start deletes it, off the main thread, and draws it anew.
        File.SetLastWriteTimeUtc(file, DateTime.UtcNow - TimeSpan.FromDays(40));
        using var second = new ArtLibrary(content, dir);
        // The prune runs in the background, so it is awaited before the folder is checked and the
        // key requested again.
        Assert.Equal(1, (await second.Pruning).Removed);
        Assert.False(File.Exists(file));
        second.Request(key);
        Assert.True(second.WaitFinished(TimeSpan.FromSeconds(30)));
        Assert.True(second.TryTakeFinished(out var again));
        Assert.True(again.Ok, again.Error);
        // A count of one shows the raster was drawn again and not read from disk.
        Assert.Equal(1, second.Rasterized);
    }
}
