/*
 * Runs the committed art and sound through the same rasterizer and sound library the other tests
 * use, so a file that cannot be used fails here. Content finds the folder; the picture test gets
 * one case per SVG, while the sound test loops over the recordings.
 */
namespace Cookaroo.Desktop.Tests;

/// <summary>The game's own art and sound files, as committed: each one must be usable.</summary>
public sealed class ContentTests
{
    /// <summary>
    /// Climbs from the test's output folder towards the root and takes the nearest content folder
    /// that has art in it.
    /// </summary>
    private static string Content()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "art"))) return candidate;
        }
        throw new DirectoryNotFoundException("content/ not found above the test's folder");
    }

    public static TheoryData<string> ArtFiles()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(Path.Combine(Content(), "art"), "*.svg", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            data.Add(Path.GetRelativePath(Content(), f));
        return data;
    }

    [Theory]
    [MemberData(nameof(ArtFiles))]
    public void Every_picture_rasterizes_with_something_visible_on_it(string file)
    {
        using var r = new SvgRasterizer();
        var raster = r.Rasterize(new ArtKey(file, 64, 64), File.ReadAllText(Path.Combine(Content(), file)));
        Assert.True(raster.Ok, raster.Error);
        // More than 64 of the 64 x 64 = 4096 pixels must have alpha above 24 of 255.
        var opaque = 0; // visible enough to see: shadows are meant to be faint
        for (var y = 0; y < 64; y++)
            for (var x = 0; x < 64; x++)
                if (raster.StraightAt(x, y).A > 24) opaque++;
        Assert.True(opaque > 64, $"{file}: only {opaque} visible pixels of 4096");
    }

    [Fact]
    public void Every_recorded_sound_reads()
    {
        var dir = Path.Combine(Content(), "sound");
        var library = new SoundLibrary(dir);
        // Without a sound folder there is nothing to check and the test passes.
        var files = Directory.Exists(dir) ? Directory.GetFiles(dir, "*.wav") : [];
        foreach (var file in files)
        {
            var clip = library.Get(Path.GetFileNameWithoutExtension(file));
            Assert.True(clip is not null, string.Join("; ", library.TakeProblems()));
            Assert.InRange(clip.Seconds, 0.2f, 10f);
        }
    }
}
