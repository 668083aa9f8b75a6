/*
 * Holds the disk and in-memory file stores to one contract, and checks how the data directory is
 * chosen. The shared theories pass a kind string to Make, so each case runs against both stores.
 * Paths are relative and use forward slashes; a refused path gives false or null and an error
 * line, not an exception. The directory theory passes in its own environment lookup and home
 * folder, so its results do not depend on the account that runs it.
 */
using Xunit;
namespace Cookaroo.Platform.Tests.Services;

public sealed class FileStoreTests : IDisposable
{
    private readonly TempDirectory dir = new();
    private readonly CapturedLog log = new();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Any kind other than "disk" gives the memory store. The disk root is a subfolder of the
    /// temporary directory, so an escaping "../outside.txt" would land in dir.Path, where the tests
    /// can look for it.
    /// </summary>
    private IFileStore Make(string kind) => kind == "disk"
        ? new FileStore(Path.Combine(dir.Path, "data"), log.Log)
        : new MemoryFileStore(log.Log);

    public static TheoryData<string> Kinds => ["disk", "memory"];

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Reads_writes_lists_and_deletes_text_and_bytes(string kind)
    {
        var store = Make(kind);
        Assert.False(store.Exists("Vornex_SelfCrossPromo.json"));
        // A missing file reads as null and is not an error: the error log must still be empty at
        // the end of this test.
        Assert.Null(store.ReadText("Vornex_SelfCrossPromo.json"));

        Assert.True(store.WriteText("Vornex_SelfCrossPromo.json", "{\"Version\":3} ü"));
        Assert.True(store.WriteBytes("SelfCrossPromo_10.png", [0x89, 0x50, 0x4e, 0x47, 0]));
        Assert.True(store.WriteBytes("SelfCrossPromo_9.png", [1]));
        Assert.True(store.WriteText("icons/a.txt", "nested"));

        Assert.True(store.Exists("Vornex_SelfCrossPromo.json"));
        Assert.Equal("{\"Version\":3} ü", store.ReadText("Vornex_SelfCrossPromo.json"));
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4e, 0x47, 0 }, store.ReadBytes("SelfCrossPromo_10.png"));
        Assert.Equal("nested", store.ReadText("icons/a.txt"));
        // Names come in character order, not numeric order: "10" sorts before "9" because '1' is
        // less than '9'. The nested icons/a.txt is left out here, and listing "icons" gives its
        // name without the folder.
        Assert.Equal(["SelfCrossPromo_10.png", "SelfCrossPromo_9.png", "Vornex_SelfCrossPromo.json"], store.List());
        Assert.Equal(["a.txt"], store.List("icons"));

        Assert.True(store.WriteText("Vornex_SelfCrossPromo.json", "{\"Version\":4}"));
        Assert.Equal("{\"Version\":4}", store.ReadText("Vornex_SelfCrossPromo.json"));

        Assert.True(store.Delete("SelfCrossPromo_9.png"));
        Assert.False(store.Exists("SelfCrossPromo_9.png"));
        // Deleting a file that does not exist counts as success.
        Assert.True(store.Delete("never-there.png"));
        Assert.Empty(log.Lines.Errors);
    }

    /// <summary>
    /// Each path appears once per store kind. Some, such as "./here.txt" and "a//b.txt", would stay
    /// inside the root if resolved, yet are refused too: the rule concerns the form of the path,
    /// not only where it leads.
    /// </summary>
    public static TheoryData<string, string> EscapingPaths => new()
    {
        { "disk", "../outside.txt" }, { "memory", "../outside.txt" },
        { "disk", "icons/../../outside.txt" }, { "memory", "icons/../../outside.txt" },
        { "disk", "..\\outside.txt" }, { "memory", "..\\outside.txt" },
        { "disk", "/etc/passwd" }, { "memory", "/etc/passwd" },
        { "disk", "\\server\\share" }, { "memory", "\\server\\share" },
        { "disk", "C:/Windows/win.ini" }, { "memory", "C:/Windows/win.ini" },
        { "disk", "./here.txt" }, { "memory", "./here.txt" },
        { "disk", "a//b.txt" }, { "memory", "a//b.txt" },
        { "disk", "" }, { "memory", "" },
        { "disk", "line\nbreak.txt" }, { "memory", "line\nbreak.txt" },
        { "disk", ".." }, { "memory", ".." },
    };

    [Theory]
    [MemberData(nameof(EscapingPaths))]
    public void Paths_that_could_leave_the_root_are_refused_for_every_operation(string kind, string path)
    {
        var store = Make(kind);
        Assert.False(store.WriteText(path, "x"));
        Assert.False(store.WriteBytes(path, [1]));
        Assert.Null(store.ReadText(path));
        Assert.Null(store.ReadBytes(path));
        Assert.False(store.Exists(path));
        Assert.False(store.Delete(path));
        Assert.Null(store.FullPath(path));
        // Seven calls were made above, so each operation logs its own refusal exactly once,
        // including Exists and FullPath.
        Assert.Equal(7, log.Lines.Errors.Count(l => l.Contains("refused", StringComparison.Ordinal)));
        // Nothing was written anywhere near the test directory.
        Assert.False(File.Exists(Path.Combine(dir.Path, "outside.txt")));
        // GetFiles searches all subfolders but ignores folders themselves, so an empty data folder
        // would pass while any file would fail.
        Assert.Empty(Directory.GetFiles(dir.Path, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void Refusal_lines_escape_the_hostile_path()
    {
        var store = Make("disk");
        store.WriteText("../x\nerror: forged line", "x");
        var line = Assert.Single(log.Lines.Errors);
        Assert.DoesNotContain('\n', line);
        Assert.Contains("\\u000a", line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_disk_store_writes_under_its_root_and_leaves_no_temporary_files()
    {
        var root = Path.Combine(dir.Path, "data");
        var store = new FileStore(root, log.Log);
        store.WriteText("icons/x.txt", "1");
        // The second write replaces the first. The listing below must then hold this one file, so
        // a temporary file left by either write would fail the test.
        store.WriteText("icons/x.txt", "2");
        Assert.Equal(Path.Combine(root, "icons", "x.txt"), store.FullPath("icons/x.txt"));
        Assert.Equal("2", File.ReadAllText(Path.Combine(root, "icons", "x.txt")));
        Assert.Equal([Path.Combine(root, "icons", "x.txt")], Directory.GetFiles(root, "*", SearchOption.AllDirectories));
    }
}

public sealed class DataDirectoryTests
{
    /// <summary>
    /// An explicit directory is used as it stands, while the other two sources get "cookaroo"
    /// appended. A relative, empty or null XDG value is passed over in favour of .local/share under
    /// the home folder.
    /// </summary>
    public static TheoryData<string?, string?, string> Cases => new()
    {
        // explicit, XDG_DATA_HOME, expected
        { "/tmp/chosen", "/xdg", "/tmp/chosen" },
        { null, "/xdg/data", "/xdg/data/cookaroo" },
        { null, "relative/data", "/home/kid/.local/share/cookaroo" },
        { null, "", "/home/kid/.local/share/cookaroo" },
        { null, null, "/home/kid/.local/share/cookaroo" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Resolves_explicit_then_xdg_then_home(string? explicitDir, string? xdg, string expected)
    {
        var resolved = DataDirectory.Resolve(explicitDir, name => name == "XDG_DATA_HOME" ? xdg : null, "/home/kid");
        Assert.Equal(Path.GetFullPath(expected), resolved.Path);
    }

    [Fact]
    public void The_directory_is_created_only_when_asked()
    {
        using var temp = new TempDirectory();
        // Resolve only works out the path. Ensure creates it, including the missing parent "a".
        var dir = DataDirectory.Resolve(Path.Combine(temp.Path, "a", "b"));
        Assert.False(Directory.Exists(dir.Path));
        dir.Ensure();
        Assert.True(Directory.Exists(dir.Path));
    }
}
