/*
 * Checks how settings JSON becomes a GameSettings: good values, bad values, unknown keys,
 * unreadable files, remote sources and override keys. Load reads a file, while Parse takes the
 * text and a path that appears in messages and anchors relative sources; both report to the
 * captured log. AssertDefaults is the common yardstick for input that must change nothing. The
 * last test parses the example in docs/settings.md, so changing the keys means changing that
 * document as well.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Xunit;

namespace Cookaroo.Platform.Tests.Services;

public sealed partial class GameSettingsTests : IDisposable
{
    private readonly TempDirectory dir = new();
    /// <summary>
    /// Starts empty for each test, which is what lets the tests demand an exact number of lines.
    /// </summary>
    private readonly CapturedLog log = new();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// The // comment and the trailing commas are not strict JSON. Every_key_is_read expects no log
    /// line for this text, so the parser has to accept both.
    /// </summary>
    private const string Full = """
        {
          // every key
          "app": {
            "packageId": "org.example.kitchen",
            "storeAddress": "https://store.example.org/",
            "ratePackageId": "org.example.other",
            "developerPage": "https://store.example.org/store/apps/developer?id=Example",
            "socialPage": "https://social.example.org/example",
          },
          "remoteSettings": {
            "source": "remote/settings.json",
            "values": { "showallAds": true, "quiet": false },
          },
          "reachability": "carrier",
          "links": "dry-run",
          "http": { "timeoutSeconds": 2.5, "maxBytes": 65536 },
          "ads": { "first": { "fill": false, "latencySeconds": 0.5 } },
          "overrides": {
            "Factory1/Canvas/Next#Button.interactable": false,
            "MainMenu/Menu#kfs.Drag.speed": 2.5,
            "splash/Splash#splashSceen.fillImage": "Canvas/Fill",
          },
        }
        """;

    [Fact]
    public void Every_key_is_read()
    {
        var path = dir.File("game.settings.json");
        File.WriteAllText(path, Full);

        var s = GameSettings.Load(path, log.Log);

        Assert.Empty(log.Lines.All);
        Assert.Equal(path, s.SourcePath);
        Assert.Equal("org.example.kitchen", s.PackageId);
        // The slash that ends the address in the file is removed.
        Assert.Equal("https://store.example.org", s.StoreAddress);
        Assert.Equal("org.example.other", s.RatePackageId);
        Assert.Equal("https://store.example.org/store/apps/developer?id=Example", s.DeveloperPage);
        Assert.Equal("https://social.example.org/example", s.SocialPage);
        // The file gives "remote/settings.json"; it is resolved against the folder of the settings
        // file, not the current directory.
        Assert.Equal(Path.Combine(dir.Path, "remote", "settings.json"), s.RemoteSource);
        Assert.Equal(new Dictionary<string, bool> { ["showallAds"] = true, ["quiet"] = false }, s.RemoteValues);
        Assert.Equal(NetworkReach.CarrierData, s.ReachabilityOverride);
        Assert.Equal(LinkOpenMode.DryRun, s.LinkMode);
        Assert.Equal(2.5, s.HttpTimeoutSeconds);
        Assert.Equal(65536, s.HttpMaxBytes);
        // The ads section stays as raw JSON, so its inner values are reached through JsonElement
        // and not through typed properties.
        Assert.False(s.Ads!.Value.GetProperty("first").GetProperty("fill").GetBoolean());
        // Overrides keep their JSON types: the three entries are read back below as a boolean, a
        // number and a string.
        Assert.Equal(3, s.Overrides.Count);
        Assert.False(s.Overrides["Factory1/Canvas/Next#Button.interactable"].GetBoolean());
        Assert.Equal(2.5, s.Overrides["MainMenu/Menu#kfs.Drag.speed"].GetDouble());
        Assert.Equal("Canvas/Fill", s.Overrides["splash/Splash#splashSceen.fillImage"].GetString());
    }

    [Fact]
    public void An_empty_object_gives_the_defaults()
    {
        var s = GameSettings.Parse("{}", null, log.Log);
        AssertDefaults(s);
        Assert.Empty(log.Lines.All);
    }

    /// <summary>
    /// Covers a cut-off object, plain text, empty text, and an array and a string where the root
    /// must be an object. The last two hold lone halves of surrogate pairs, one as a value and one
    /// as a key: the escapes fit the JSON grammar but stand for no character.
    /// </summary>
    public static TheoryData<string> MalformedFiles => ["{ \"app\": { \"packageId\": ", "not json at all", "[1, 2]", "", "\"text\"", "{ \"links\": \"\\ud800\" }", "{ \"\\udc00\": 1 }"];

    [Theory]
    [MemberData(nameof(MalformedFiles))]
    public void A_malformed_file_gives_one_error_line_and_the_defaults(string text)
    {
        var path = dir.File("broken.json");
        File.WriteAllText(path, text);
        var s = GameSettings.Load(path, log.Log);
        AssertDefaults(s);
        var error = Assert.Single(log.Lines.Errors);
        Assert.StartsWith($"Settings {path}: ", error, StringComparison.Ordinal);
        // The program refuses to run on such a file, so the line must not promise the defaults.
        Assert.Equal(error, s.Problem);
        Assert.Empty(log.Lines.Warnings);
    }

    [Fact]
    public void A_parse_error_names_the_line()
    {
        GameSettings.Parse("{\n  \"links\": \"dry-run\"\n  \"http\": {}\n}", "s.json", log.Log);
        Assert.Contains("line 3", Assert.Single(log.Lines.Errors), StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_file_gives_one_error_line_and_the_defaults()
    {
        // A missing file does not throw: the caller gets usable defaults and one error line.
        var s = GameSettings.Load(dir.File("none.json"), log.Log);
        AssertDefaults(s);
        Assert.Contains("cannot read", Assert.Single(log.Lines.Errors), StringComparison.Ordinal);
    }

    /// <summary>
    /// Each pair holds one fault and the key the error must name. Values are not converted, so
    /// "true" and "10" as strings are refused, as are a timeout of 0 and a fractional byte count.
    /// The last six break the scene/path#Type.field form of an override key, for example by leaving
    /// the scene, path, type or field empty.
    /// </summary>
    public static TheoryData<string, string> BadValues => new()
    {
        { "{\"app\": {\"packageId\": \"a b\"}}", "app.packageId" },
        { "{\"app\": {\"packageId\": 5}}", "app.packageId" },
        { "{\"app\": {\"storeAddress\": \"javascript:alert(1)\"}}", "app.storeAddress" },
        { "{\"app\": {\"storeAddress\": \"play.example.com\"}}", "app.storeAddress" },
        { "{\"app\": {\"developerPage\": \"file:///etc/passwd\"}}", "app.developerPage" },
        { "{\"app\": {\"socialPage\": \"\"}}", "app.socialPage" },
        { "{\"app\": \"x\"}", "app" },
        { "{\"remoteSettings\": {\"source\": \"ftp://x/y\"}}", "remoteSettings.source" },
        { "{\"remoteSettings\": {\"values\": {\"showallAds\": \"true\"}}}", "remoteSettings.values.showallAds" },
        { "{\"reachability\": \"wifi\"}", "reachability" },
        { "{\"reachability\": true}", "reachability" },
        { "{\"links\": \"shell\"}", "links" },
        { "{\"http\": {\"timeoutSeconds\": 0}}", "http.timeoutSeconds" },
        { "{\"http\": {\"timeoutSeconds\": \"10\"}}", "http.timeoutSeconds" },
        { "{\"http\": {\"maxBytes\": -1}}", "http.maxBytes" },
        { "{\"http\": {\"maxBytes\": 1.5}}", "http.maxBytes" },
        { "{\"ads\": [1]}", "ads" },
        { "{\"overrides\": {\"Factory1.Next\": 1}}", "Factory1.Next" },
        { "{\"overrides\": {\"Factory1/Next#Button\": 1}}", "Factory1/Next#Button" },
        { "{\"overrides\": {\"/Next#Button.x\": 1}}", "/Next#Button.x" },
        { "{\"overrides\": {\"Factory1/#Button.x\": 1}}", "Factory1/#Button.x" },
        { "{\"overrides\": {\"Factory1/Next#.x\": 1}}", "Factory1/Next#.x" },
        { "{\"overrides\": {\"Factory1/Next#Button.\": 1}}", "Factory1/Next#Button." },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_bad_value_gives_one_error_naming_its_key_and_that_key_keeps_its_default(string text, string key)
    {
        var s = GameSettings.Parse(text, "s.json", log.Log);
        AssertDefaults(s);
        var error = Assert.Single(log.Lines.Errors);
        Assert.Contains(key, error, StringComparison.Ordinal);
    }

    [Fact]
    public void One_bad_value_leaves_the_others()
    {
        // Settings are judged one by one: the timeout of -4 falls back to its default, while the
        // link mode before it and the limit of 100 after it are kept.
        var s = GameSettings.Parse("{\"links\": \"dry-run\", \"http\": {\"timeoutSeconds\": -4, \"maxBytes\": 100}}", "s.json", log.Log);
        Assert.Equal(LinkOpenMode.DryRun, s.LinkMode);
        Assert.Equal(GameSettings.DefaultHttpTimeoutSeconds, s.HttpTimeoutSeconds);
        Assert.Equal(100, s.HttpMaxBytes);
        Assert.Single(log.Lines.Errors);
    }

    [Fact]
    public void Unknown_keys_are_errors_so_typos_show()
    {
        // A misspelt "links" would otherwise quietly open real links: an unknown key is an error line, like a bad value.
        var s = GameSettings.Parse("{\"link\": \"dry-run\", \"app\": {\"packageID\": \"x\"}}", "s.json", log.Log);
        AssertDefaults(s);
        // Keys are case-sensitive, so "packageID" does not count as "packageId". Nested keys are
        // reported with their section, in the order they stand in the file.
        Assert.Equal(["Settings s.json: unknown key \"link\" ignored", "Settings s.json: unknown key \"app.packageID\" ignored"], log.Lines.Errors);
        Assert.Empty(log.Lines.Warnings);
        // Problem stays null, unlike for a malformed file: unknown keys are logged as errors but
        // do not mark the whole file as unusable.
        Assert.Null(s.Problem);
    }

    [Fact]
    public void Sources_may_be_web_addresses_or_absolute_paths()
    {
        var web = GameSettings.Parse("{\"remoteSettings\": {\"source\": \"https://config.example.com/r.json\"}}", "/etc/x/s.json", log.Log);
        Assert.Equal("https://config.example.com/r.json", web.RemoteSource);
        var absolute = GameSettings.Parse("{\"remoteSettings\": {\"source\": \"/srv/r.json\"}}", "/etc/x/s.json", log.Log);
        Assert.Equal(Path.GetFullPath("/srv/r.json"), absolute.RemoteSource);
        // The settings path is only a base here, as Parse is given the text directly. From the
        // folder /etc/x, "../r.json" becomes /etc/r.json; the web address and the absolute path
        // above do not use the base.
        var relative = GameSettings.Parse("{\"remoteSettings\": {\"source\": \"../r.json\"}}", "/etc/x/s.json", log.Log);
        Assert.Equal(Path.GetFullPath("/etc/r.json"), relative.RemoteSource);
        Assert.Empty(log.Lines.All);
    }

    [Theory]
    [InlineData("Factory1/Canvas/Next#Button.interactable", "Factory1", "Canvas/Next", "Button", "interactable")]
    [InlineData("MainMenu/Menu#kfs.Drag.speed", "MainMenu", "Menu", "kfs.Drag", "speed")]
    public void Override_keys_split_into_scene_path_type_and_field(string key, string scene, string path, string type, string field)
    {
        // The scene ends at the first slash, so "Factory1/Canvas/Next" gives "Factory1" and
        // "Canvas/Next". The field follows the last dot, so "kfs.Drag.speed" gives the type
        // "kfs.Drag" with its namespace intact.
        Assert.True(GameSettings.TrySplitOverrideKey(key, out var s, out var p, out var t, out var f));
        Assert.Equal((scene, path, type, field), (s, p, t, f));
    }

    [Fact]
    public void The_example_in_the_settings_document_is_valid_and_complete()
    {
        // Reads the document from the source tree, so the tests must run from a build folder
        // inside the repository.
        var doc = Path.Combine(RepoRoot(), "docs", "settings.md");
        var text = File.ReadAllText(doc);
        var example = ExampleBlock().Match(text);
        Assert.True(example.Success, "docs/settings.md has a ```jsonc example");

        var s = GameSettings.Parse(example.Groups[1].Value, Path.Combine(RepoRoot(), "settings.json"), log.Log);

        Assert.Empty(log.Lines.All);
        // Every documented section is set to something other than its default.
        Assert.NotEqual(GameSettings.DefaultPackageId, s.PackageId);
        Assert.NotNull(s.RatePackageId);
        Assert.NotNull(s.RemoteSource);
        Assert.NotEmpty(s.RemoteValues);
        Assert.NotNull(s.ReachabilityOverride);
        Assert.Equal(LinkOpenMode.DryRun, s.LinkMode);
        Assert.NotEqual(GameSettings.DefaultHttpMaxBytes, s.HttpMaxBytes);
        Assert.NotNull(s.Ads);
        Assert.NotEmpty(s.Overrides);
        // And every key the document's table lists appears in the example.
        var keys = text[text.IndexOf("## Keys", StringComparison.Ordinal)..];
        // Cuts the text at the next second-level heading, so that tables in later sections are not
        // counted. Such a heading must follow the Keys section: without one IndexOf gives -1 and
        // the range throws.
        keys = keys[..keys.IndexOf("\n## ", 3, StringComparison.Ordinal)];
        var rows = TableKey().Matches(keys);
        // Guards the loop below, which would pass without checking anything if the pattern stopped
        // matching the table.
        Assert.True(rows.Count >= 13, "the Keys table lists every key");
        // Only the last segment is looked up, in quotes: "http.maxBytes" is sought as "maxBytes"
        // anywhere in the example, not necessarily under "http".
        foreach (Match row in rows)
            Assert.Contains("\"" + row.Groups[1].Value.Split('.')[^1] + "\"", example.Groups[1].Value, StringComparison.Ordinal);
    }

    /// <summary>
    /// Compares the settings with their defaults one by one. It leaves out SourcePath and Problem,
    /// which is why it also serves for files that failed to load. A new setting needs a line here,
    /// or the tests for bad input will not notice when it changes.
    /// </summary>
    private static void AssertDefaults(GameSettings s)
    {
        Assert.Equal(GameSettings.DefaultPackageId, s.PackageId);
        Assert.Equal(GameSettings.DefaultStoreAddress, s.StoreAddress);
        Assert.Null(s.RatePackageId);
        Assert.Equal(GameSettings.DefaultDeveloperPage, s.DeveloperPage);
        Assert.Equal(GameSettings.DefaultSocialPage, s.SocialPage);
        Assert.Null(s.RemoteSource);
        Assert.Empty(s.RemoteValues);
        Assert.Null(s.ReachabilityOverride);
        Assert.Equal(LinkOpenMode.System, s.LinkMode);
        Assert.Equal(GameSettings.DefaultHttpTimeoutSeconds, s.HttpTimeoutSeconds);
        Assert.Equal(GameSettings.DefaultHttpMaxBytes, s.HttpMaxBytes);
        Assert.Null(s.Ads);
        Assert.Empty(s.Overrides);
    }

    /// <summary>
    /// Walks up from the folder of the test binaries to the first one that holds Cookaroo.slnx.
    /// Parent is null above the drive root, which ends the loop and leads to the exception.
    /// </summary>
    internal static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Cookaroo.slnx"))) return d.FullName;
        throw new InvalidOperationException("repository root not found");
    }

    /// <summary>
    /// Singleline lets the dot match newlines, and the lazy group stops at the first closing fence,
    /// so group 1 is the body of one block. The newline must follow "jsonc" directly.
    /// </summary>
    [GeneratedRegex("```jsonc\\n(.*?)```", RegexOptions.Singleline)]
    private static partial Regex ExampleBlock();

    /// <summary>
    /// Multiline makes ^ match at each line start, so every table row is tried. Group 1 is the key
    /// in the first cell, which may hold only letters and dots; a key with a digit or hyphen would
    /// not be matched.
    /// </summary>
    [GeneratedRegex("^\\| `([a-zA-Z.]+)` \\|", RegexOptions.Multiline)]
    private static partial Regex TableKey();
}
