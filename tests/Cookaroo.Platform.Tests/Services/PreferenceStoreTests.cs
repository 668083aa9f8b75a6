/*
 * Exercises PreferenceStore against real files: values are set through one instance, and a second
 * one opened on the same directory shows what reached the disk. xUnit creates the class anew for
 * each test case, so the directory and captured log start empty, and Dispose removes the
 * directory. Failures are staged by planting file contents before Open or by throwing from
 * BeforeReplace, the hook that runs between the temporary write and the rename. Stores opened in
 * one test share the log, so line counts add up across them.
 */
using Cookaroo.Testing;
using Xunit;
using System.Text.Json;

namespace Cookaroo.Platform.Tests.Services;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly TempDirectory dir = new();
    private readonly CapturedLog log = new();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Open takes the directory while the assertions need the file itself; the .tmp and .corrupt
    /// names are formed by appending to this path.
    /// </summary>
    private string PrefsFile => dir.File(PreferenceStore.FileName);

    /// <summary>
    /// No save call appears here: a setter must have written the file by the time it returns, or
    /// the second instance would miss the value.
    /// </summary>
    [Fact]
    public void Values_survive_a_new_instance_reading_the_same_directory()
    {
        var first = PreferenceStore.Open(dir.Path, log.Log);
        first.SetInt("RemoveAds", 1);
        first.SetString("sceneName", "Factory2");
        first.SetFloat("volume", 0.25f);
        // The quotes and the line break need JSON escapes and the ü depends on the encoding, so
        // this line tests the text round trip.
        first.SetString("quote", "say \"hi\"\nnext line ü");
        // Set and then deleted, so a DeleteKey that changed memory alone would leave 5 in the file
        // and fail the HasKey check.
        first.SetInt("gone", 5);
        first.DeleteKey("gone");

        var second = PreferenceStore.Open(dir.Path, log.Log);
        Assert.Equal(1, second.GetInt("RemoveAds"));
        Assert.Equal("Factory2", second.GetString("sceneName"));
        Assert.Equal(0.25f, second.GetFloat("volume"));
        Assert.Equal("say \"hi\"\nnext line ü", second.GetString("quote"));
        Assert.False(second.HasKey("gone"));
        Assert.Empty(log.Lines.Warnings);
        Assert.Empty(log.Lines.Errors);
    }

    /// <summary>
    /// Two keys are saved first, so the empty snapshot shows that the file was rewritten, not that
    /// nothing was ever stored.
    /// </summary>
    [Fact]
    public void DeleteAll_is_saved_too()
    {
        var first = PreferenceStore.Open(dir.Path, log.Log);
        first.SetInt("cook", 1);
        first.SetString("sceneName", "Race");
        first.DeleteAll();

        var second = PreferenceStore.Open(dir.Path, log.Log);
        Assert.Empty(second.Snapshot());
        Assert.False(second.HasKey("cook"));
    }

    /// <summary>
    /// Lookup rules need no disk, hence the in-memory store. A getter of the wrong type treats the
    /// key as missing and yields the caller's default or the type's own.
    /// </summary>
    [Fact]
    public void A_key_holds_one_type_and_other_types_read_as_their_default()
    {
        var prefs = PreferenceStore.InMemory();
        prefs.SetInt("ShoppingMode", 1);
        Assert.Equal(1, prefs.GetInt("ShoppingMode"));
        Assert.Equal("", prefs.GetString("ShoppingMode"));
        Assert.Equal("dflt", prefs.GetString("ShoppingMode", "dflt"));
        Assert.Equal(0f, prefs.GetFloat("ShoppingMode"));

        // Writing another type replaces the key's type.
        prefs.SetString("ShoppingMode", "1");
        // The text "1" is not parsed into a number: GetInt gives 0, or 7 when the caller passes 7.
        Assert.Equal(0, prefs.GetInt("ShoppingMode"));
        Assert.Equal(7, prefs.GetInt("ShoppingMode", 7));
        Assert.Equal("1", prefs.GetString("ShoppingMode"));

        // Missing keys: integers 0, strings empty, unless the caller names a default.
        Assert.Equal(0, prefs.GetInt("Level2Lock"));
        Assert.Equal(3, prefs.GetInt("Level2Lock", 3));
        Assert.Equal("", prefs.GetString("sceneName"));
        Assert.False(prefs.HasKey("Level2Lock"));
    }

    /// <summary>
    /// A JSON number 2 does not say whether it was an int or a float, so the file has to record the
    /// type. After reopening, GetFloat("a") gives 0 rather than a converted 2.
    /// </summary>
    [Fact]
    public void Types_are_kept_in_the_file_so_an_int_and_a_float_of_the_same_value_stay_apart()
    {
        var first = PreferenceStore.Open(dir.Path, log.Log);
        first.SetInt("a", 2);
        first.SetFloat("b", 2f);
        first.SetString("c", "2");

        var second = PreferenceStore.Open(dir.Path, log.Log);
        Assert.Equal(2, second.GetInt("a"));
        Assert.Equal(0f, second.GetFloat("a"));
        Assert.Equal(2f, second.GetFloat("b"));
        Assert.Equal(0, second.GetInt("b"));
        Assert.Equal("2", second.GetString("c"));
        Assert.Equal(0, second.GetInt("c"));
        // A boxed int 2 does not equal a boxed float 2f, so the snapshot must carry the exact
        // runtime types.
        Assert.Equal(new Dictionary<string, object> { ["a"] = 2, ["b"] = 2f, ["c"] = "2" }, second.Snapshot());
    }

    /// <summary>
    /// The exception thrown from the hook stands in for the crash while 2 is being saved over 1.
    /// The setter must log the failure instead of letting the IOException out, and a reopened store
    /// must still read 1.
    /// </summary>
    [Fact]
    public void A_crash_between_writing_and_renaming_leaves_the_old_file_whole()
    {
        var prefs = PreferenceStore.Open(dir.Path, log.Log);
        prefs.SetInt("RemoveAds", 1);
        var before = File.ReadAllText(PrefsFile);

        // Records that the hook ran; without the later null check, the assertions inside the hook
        // could be skipped unnoticed.
        string? tempSeen = null;
        prefs.BeforeReplace = temp =>
        {
            tempSeen = temp;
            // The new content is complete in the temporary file before the old file is touched.
            using var doc = JsonDocument.Parse(File.ReadAllText(temp));
            Assert.Equal(2, doc.RootElement.GetProperty("ints").GetProperty("RemoveAds").GetInt32());
            throw new IOException("simulated crash before the rename");
        };
        prefs.SetInt("RemoveAds", 2);

        Assert.NotNull(tempSeen);
        Assert.Equal(before, File.ReadAllText(PrefsFile));
        Assert.Equal(1, PreferenceStore.Open(dir.Path, log.Log).GetInt("RemoveAds"));
        Assert.Contains(log.Lines.Errors, l => l.Contains("cannot save", StringComparison.Ordinal));
    }

    /// <summary>
    /// A failed save does not roll back memory, and a later save writes the whole state. "Factory2"
    /// therefore reaches the disk along with "cook", although its own save failed.
    /// </summary>
    [Fact]
    public void A_failing_temporary_write_never_touches_the_real_file_and_the_next_change_saves_again()
    {
        var prefs = PreferenceStore.Open(dir.Path, log.Log);
        prefs.SetString("sceneName", "Factory1");
        var before = File.ReadAllBytes(PrefsFile);

        // The disk refuses the temporary file once.
        prefs.BeforeReplace = _ => throw new IOException("No space left on device");
        prefs.SetString("sceneName", "Factory2");
        Assert.Equal(before, File.ReadAllBytes(PrefsFile));
        Assert.Equal([$"Preferences: cannot save {PrefsFile}: No space left on device"], log.Lines.Errors);
        Assert.Equal("Factory2", prefs.GetString("sceneName"));
        // The directory may hold nothing but the preferences file, so a failed save has to delete
        // its temporary file.
        Assert.Equal([PreferenceStore.FileName], Directory.GetFiles(dir.Path).Select(Path.GetFileName));

        // Without this the hook would throw again and the next save would fail too.
        prefs.BeforeReplace = null;
        prefs.SetInt("cook", 1);
        var reread = PreferenceStore.Open(dir.Path, log.Log);
        Assert.Equal("Factory2", reread.GetString("sceneName"));
        Assert.Equal(1, reread.GetInt("cook"));
    }

    /// <summary>
    /// The planted text breaks off inside a key, so reading it in place of the real file would lose
    /// "cook". Saving must also work while the leftover exists, as the change to 0 shows.
    /// </summary>
    [Fact]
    public void A_leftover_temporary_file_from_a_crash_is_ignored()
    {
        var prefs = PreferenceStore.Open(dir.Path, log.Log);
        prefs.SetInt("cook", 1);
        File.WriteAllText(PrefsFile + ".tmp", "{\"ints\":{\"co");

        var reread = PreferenceStore.Open(dir.Path, log.Log);
        Assert.Equal(1, reread.GetInt("cook"));
        reread.SetInt("cook", 0);
        Assert.Equal(0, PreferenceStore.Open(dir.Path, log.Log).GetInt("cook"));
        Assert.Empty(log.Lines.Warnings);
    }

    /// <summary>
    /// Rows hold a label and the complete file content. They run from broken syntax to well-formed
    /// JSON of the wrong shape: k as both int and string, for instance, would break the rule that a
    /// key has one type. One bad entry condemns the whole file.
    /// </summary>
    public static TheoryData<string, string> CorruptFiles => new()
    {
        { "truncated", "{\"ints\":{\"RemoveAds\":1" },
        { "not json", "RemoveAds=1" },
        { "empty", "" },
        { "array", "[1,2]" },
        { "string where an int belongs", "{\"ints\":{\"RemoveAds\":\"1\"}}" },
        { "fraction where an int belongs", "{\"ints\":{\"RemoveAds\":1.5}}" },
        { "unknown section", "{\"bools\":{\"x\":true}}" },
        { "one key in two sections", "{\"ints\":{\"k\":1},\"strings\":{\"k\":\"a\"}}" },
        // Values that read but could never be written back: every later save would fail.
        { "float beyond the float range", "{\"floats\":{\"volume\":1e39}}" },
        { "text with half a surrogate pair", "{\"strings\":{\"sceneName\":\"\\ud800\"}}" },
        { "key with half a surrogate pair", "{\"ints\":{\"\\udc00\":1}}" },
    };

    /// <summary>
    /// The content is planted before Open because loading happens there. The store must come up
    /// empty, and the bad content must survive unchanged under the suffix.
    /// </summary>
    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void A_corrupt_file_is_moved_aside_with_one_error_line_and_the_store_starts_from_defaults(string what, string content)
    {
        // The label merely tells the cases apart in the test results; the discard marks the
        // parameter as used.
        _ = what;
        File.WriteAllText(PrefsFile, content);

        var prefs = PreferenceStore.Open(dir.Path, log.Log);

        Assert.Empty(prefs.Snapshot());
        Assert.Equal(0, prefs.GetInt("RemoveAds"));
        var error = Assert.Single(log.Lines.Errors);
        Assert.Contains("corrupt", error, StringComparison.Ordinal);
        Assert.Contains(PreferenceStore.FileName + PreferenceStore.CorruptSuffix, error, StringComparison.Ordinal);
        Assert.False(File.Exists(PrefsFile));
        Assert.Equal(content, File.ReadAllText(PrefsFile + PreferenceStore.CorruptSuffix));

        // The store works on: a change writes a fresh file that reads back.
        prefs.SetInt("RemoveAds", 1);
        Assert.Equal(1, PreferenceStore.Open(dir.Path, log.Log).GetInt("RemoveAds"));
    }

    /// <summary>
    /// The first file takes the name .corrupt, so the second must move on to .corrupt.1. Both
    /// contents stay readable, and each move logs its own error.
    /// </summary>
    [Fact]
    public void A_second_corrupt_file_does_not_overwrite_the_first_one_moved_aside()
    {
        File.WriteAllText(PrefsFile, "first{");
        PreferenceStore.Open(dir.Path, log.Log);
        File.WriteAllText(PrefsFile, "second{");
        PreferenceStore.Open(dir.Path, log.Log);

        Assert.Equal("first{", File.ReadAllText(PrefsFile + ".corrupt"));
        Assert.Equal("second{", File.ReadAllText(PrefsFile + ".corrupt.1"));
        Assert.Equal(2, log.Lines.Errors.Count);
    }

    /// <summary>
    /// Strict JSON allows neither comments nor trailing commas. A reader without both allowances
    /// would treat this file as corrupt and move it aside.
    /// </summary>
    [Fact]
    public void A_hand_edited_file_with_comments_and_trailing_commas_is_read()
    {
        File.WriteAllText(PrefsFile, """
            {
              // unlocked by hand
              "ints": { "cook": 1, "ShoppingMode": 1, },
              "strings": { "sceneName": "Race" },
            }
            """);
        var prefs = PreferenceStore.Open(dir.Path, log.Log);
        Assert.Equal(1, prefs.GetInt("cook"));
        Assert.Equal("Race", prefs.GetString("sceneName"));
        Assert.Empty(log.Lines.Warnings);
    }

    /// <summary>
    /// JSON has no number for NaN or infinity. A refused value leaves the earlier one in place, so
    /// "speed" stays 1.5 while "other" is never created; the two refusals make the two warnings.
    /// </summary>
    [Fact]
    public void Non_finite_floats_are_refused_so_the_file_stays_valid()
    {
        var prefs = PreferenceStore.Open(dir.Path, log.Log);
        prefs.SetFloat("speed", 1.5f);
        prefs.SetFloat("speed", float.NaN);
        prefs.SetFloat("other", float.PositiveInfinity);

        Assert.Equal(2, log.Lines.Warnings.Count);
        var reread = PreferenceStore.Open(dir.Path, log.Log);
        Assert.Equal(1.5f, reread.GetFloat("speed"));
        Assert.False(reread.HasKey("other"));
    }

    /// <summary>
    /// 1e39 is a valid JSON number but exceeds the largest float, about 3.4e38. The message must
    /// quote both the key and the number as the file spells it.
    /// </summary>
    [Fact]
    public void A_float_beyond_the_float_range_is_named_in_the_error_line()
    {
        File.WriteAllText(PrefsFile, "{\"floats\":{\"volume\":1e39}}");

        var prefs = PreferenceStore.Open(dir.Path, log.Log);

        Assert.Equal([$"Preferences: {PrefsFile} is corrupt (\"volume\" is 1e39, beyond the range of a float); moved it to {PrefsFile}.corrupt and starting from defaults"],
            log.Lines.Errors);
        // Before, the value read as infinity and every later save threw: now saving works from the first change.
        prefs.SetInt("RemoveAds", 1);
        Assert.Equal(1, PreferenceStore.Open(dir.Path, log.Log).GetInt("RemoveAds"));
        Assert.Single(log.Lines.Errors);
    }

    /// <summary>
    /// Reports as skipped where FIFOs cannot be made. Both files must be judged before their
    /// content is read, the first by its kind and the second by its length.
    /// </summary>
    [SkippableFact]
    public void A_fifo_or_an_oversized_file_as_the_preferences_is_moved_aside_unread()
    {
        Skip.IfNot(SpecialFiles.Available, "needs FIFOs");
        SpecialFiles.MakeFifo(PrefsFile);

        // Nothing writes to the FIFO: reading it would hang here.
        var prefs = PreferenceStore.Open(dir.Path, log.Log);
        Assert.Equal([$"Preferences: {PrefsFile} is corrupt (it is a FIFO, not a regular file); moved it to {PrefsFile}.corrupt and starting from defaults"],
            log.Lines.Errors);
        prefs.SetInt("cook", 1);
        Assert.True(new FileInfo(PrefsFile).Length > 0);

        // SetLength reaches the size without writing data, one byte past the limit: 4194304 + 1 =
        // 4194305, as the message quotes. The using statement closes the file before Open looks at
        // it.
        using (var big = File.Create(PrefsFile)) big.SetLength(BoundedFile.SmallFileLimit + 1);
        PreferenceStore.Open(dir.Path, log.Log);
        Assert.Equal($"Preferences: {PrefsFile} is corrupt (it is larger than the limit of 4194304 bytes (4194305 bytes)); moved it to {PrefsFile}.corrupt.1 and starting from defaults",
            log.Lines.Errors[1]);
    }

    /// <summary>
    /// Half a surrogate pair has no UTF-8 form. Both the bad text and the bad key must be refused
    /// when set, because a stored one would make the later save of "cook" fail.
    /// </summary>
    [Fact]
    public void Text_that_cannot_be_written_as_UTF8_is_refused_and_saving_goes_on()
    {
        var prefs = PreferenceStore.Open(dir.Path, log.Log);
        prefs.SetString("sceneName", "Race");
        prefs.SetString("sceneName", "Ra\ud800ce");
        prefs.SetInt("\udc00", 1);
        prefs.SetInt("cook", 1);

        Assert.Equal(2, log.Lines.Warnings.Count);
        Assert.Empty(log.Lines.Errors);
        var reread = PreferenceStore.Open(dir.Path, log.Log);
        Assert.Equal("Race", reread.GetString("sceneName"));
        Assert.Equal(1, reread.GetInt("cook"));
    }

    /// <summary>
    /// Both stores open before either saves, so neither knows the other's change. The rename by a
    /// comes last, so the file must hold its value, and no temporary file may remain.
    /// </summary>
    [Fact]
    public void Two_writers_on_one_directory_never_share_a_temporary_file()
    {
        var a = PreferenceStore.Open(dir.Path, log.Log);
        var b = PreferenceStore.Open(dir.Path, log.Log);
        // While a's new file waits for its rename, b saves: with one temporary name for both, b would take a's file away.
        a.BeforeReplace = _ =>
        {
            a.BeforeReplace = null;
            b.SetInt("b", 2);
        };
        a.SetInt("a", 1);

        Assert.Empty(log.Lines.Errors);
        Assert.Equal(1, PreferenceStore.Open(dir.Path, log.Log).GetInt("a"));
        Assert.Equal([PreferenceStore.FileName], Directory.GetFiles(dir.Path).Select(Path.GetFileName));
    }

    /// <summary>
    /// Changes still count in memory, so GetInt gives 0 after the set while the bytes on disk stay
    /// as captured.
    /// </summary>
    [Fact]
    public void A_read_only_store_reads_the_file_and_never_writes_or_moves_it()
    {
        PreferenceStore.Open(dir.Path, log.Log).SetInt("cook", 1);
        var before = File.ReadAllBytes(PrefsFile);

        var prefs = PreferenceStore.Open(dir.Path, log.Log, readOnly: true);
        Assert.Equal(1, prefs.GetInt("cook"));
        Assert.False(prefs.Saves);
        prefs.SetInt("cook", 0);
        Assert.Equal(0, prefs.GetInt("cook"));
        Assert.Equal(before, File.ReadAllBytes(PrefsFile));

        // Even a corrupt file stays in place in this mode, where a writable store would move it
        // aside.
        File.WriteAllText(PrefsFile, "{broken");
        PreferenceStore.Open(dir.Path, log.Log, readOnly: true);
        Assert.Equal("{broken", File.ReadAllText(PrefsFile));
        Assert.False(File.Exists(PrefsFile + ".corrupt"));
    }
}
