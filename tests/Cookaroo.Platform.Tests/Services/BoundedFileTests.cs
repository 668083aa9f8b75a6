/*
 * Checks the size-limited file reader on regular files, FIFOs, a device, a folder and paths that
 * cannot be opened. Each test calls ReadBytes or ReadText with a limit in bytes and compares the
 * content, or the exception and often its exact message. NotRegular is checked beside them: it
 * returns a short description of a special file, or null for a regular one. Tests that need
 * special files skip themselves where SpecialFiles is not available.
 */
using Cookaroo.Testing;
using Xunit;

namespace Cookaroo.Platform.Tests.Services;

public sealed class BoundedFileTests : IDisposable
{
    private readonly TempDirectory dir = new();

    public void Dispose() => dir.Dispose();

    [Fact]
    public void A_regular_file_is_read_whole_up_to_its_limit_and_a_byte_order_mark_is_dropped_from_text()
    {
        var file = dir.File("a.json");
        // Three bytes of UTF-8 byte order mark and two of text make 5, so a limit of 5 shows that
        // the limit is inclusive. ReadBytes keeps the mark; ReadText returns only the two
        // characters.
        File.WriteAllBytes(file, [0xEF, 0xBB, 0xBF, (byte)'{', (byte)'}']);

        Assert.Equal(5, BoundedFile.ReadBytes(file, 5).Length);
        Assert.Equal("{}", BoundedFile.ReadText(file, 5));
        Assert.Null(BoundedFile.NotRegular(file));
    }

    [Fact]
    public void A_file_over_the_limit_is_refused_with_both_sizes()
    {
        var file = dir.File("big.json");
        // One byte over the limit of 1000, the smallest excess that must be refused.
        File.WriteAllBytes(file, new byte[1001]);

        var e = Assert.Throws<IOException>(() => BoundedFile.ReadBytes(file, 1000));
        Assert.Equal("it is larger than the limit of 1000 bytes (1001 bytes)", e.Message);
    }

    [SkippableFact]
    public void A_fifo_is_refused_at_once_and_never_waited_on()
    {
        Skip.IfNot(SpecialFiles.Available, "needs FIFOs");
        var fifo = dir.File("preferences.json");
        SpecialFiles.MakeFifo(fifo);

        // Nothing writes to the FIFO: a blocking open would never return and the test would hang.
        var e = Assert.Throws<IOException>(() => BoundedFile.ReadBytes(fifo, 1000));
        Assert.Equal("it is a FIFO, not a regular file", e.Message);
        Assert.Equal("a FIFO", BoundedFile.NotRegular(fifo));
    }

    [SkippableFact]
    public void A_device_and_a_folder_are_refused()
    {
        Skip.IfNot(SpecialFiles.Available, "needs /dev/zero");

        // The device supplies zeros without end, so it has to be refused for its kind; waiting for
        // the 1 MiB limit to be passed would give a different message.
        Assert.Equal("it is a device, not a regular file", Assert.Throws<IOException>(() => BoundedFile.ReadBytes(SpecialFiles.Zero, 1 << 20)).Message);
        Assert.Equal("a device", BoundedFile.NotRegular(SpecialFiles.Zero));
        Assert.Equal("it is a folder, not a file", Assert.Throws<IOException>(() => BoundedFile.ReadBytes(dir.Path, 1000)).Message);
    }

    [Fact]
    public void A_missing_file_is_the_usual_not_found()
    {
        Assert.Throws<FileNotFoundException>(() => BoundedFile.ReadBytes(dir.File("none.json"), 1000));
    }

    /// <summary>
    /// The three names fail in different ways: a missing file, a missing folder, and a path that
    /// treats the regular file a.json as a folder.
    /// </summary>
    [Theory]
    [InlineData("none.json")]
    [InlineData("missing/none.json")]
    [InlineData("a.json/none.json")]
    public void A_failed_open_says_what_the_framework_would_say_without_opening_again(string name)
    {
        // The file is opened once; the refusal must still read as the framework's own, since logs show it.
        File.WriteAllText(dir.File("a.json"), "{}");
        var path = dir.File(name);
        // The framework's own failure is captured first and serves as the expected value, so
        // neither type nor message is hard-coded and the test holds on platforms that word them
        // differently.
        var expected = Assert.ThrowsAny<Exception>(() => File.OpenHandle(path, FileMode.Open, FileAccess.Read).Dispose());

        var actual = Assert.ThrowsAny<Exception>(() => BoundedFile.ReadBytes(path, 1000));

        Assert.Equal(expected.GetType(), actual.GetType());
        Assert.Equal(expected.Message, actual.Message);
    }

    [SkippableFact]
    public void A_file_swapped_for_a_fifo_after_a_good_read_is_refused_by_its_handle_not_waited_on()
    {
        Skip.IfNot(SpecialFiles.Available, "needs FIFOs");
        var file = dir.File("settings.json");
        File.WriteAllText(file, "{}");
        Assert.Equal("{}", BoundedFile.ReadText(file, 1000));

        // The name must be free before a FIFO can be made there. The good read above shows that an
        // earlier success on a name does not vouch for what it holds later.
        File.Delete(file);
        SpecialFiles.MakeFifo(file);

        // The same call on the same name now meets a FIFO: refused at once from the opened handle.
        Assert.Equal("it is a FIFO, not a regular file", Assert.Throws<IOException>(() => BoundedFile.ReadText(file, 1000)).Message);
    }
}
