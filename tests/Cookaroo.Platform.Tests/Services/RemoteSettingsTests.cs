/*
 * Tests where a remote boolean comes from: the latest good copy first, then the values given by
 * the settings, then the caller's default. Refresh fetches from a file path or an address; a good
 * copy is put to use and written to the cache, where the next instance finds it on construction.
 * The tests drive this with real files, prepared HTTP replies, a local server and a download held
 * open by hand, then inspect the cache and the log.
 */
using Xunit;

using Cookaroo.Testing;

namespace Cookaroo.Platform.Tests.Services;

public sealed class RemoteSettingsTests : IDisposable
{
    private readonly TempDirectory dir = new();
    private readonly CapturedLog log = new();
    private readonly FileStore cache;

    /// <summary>
    /// Field initialisers cannot refer to other instance fields, so the cache is built here from
    /// dir and log. Its "data" subfolder keeps it apart from the source files in the root.
    /// </summary>
    public RemoteSettingsTests() => cache = new FileStore(Path.Combine(dir.Path, "data"), log.Log);

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Instances made within one test share the cache and the log, so a second one acts like a
    /// restarted app.
    /// </summary>
    private RemoteSettings Make(string? source, IHttpService? http = null, IReadOnlyDictionary<string, bool>? values = null) =>
        new(source, values, cache, http ?? new MemoryHttpService(), log.Log);

    /// <summary>
    /// Having no source is a normal state: Refresh gives false, but no warning is logged.
    /// </summary>
    [Fact]
    public async Task With_nothing_available_every_setting_reads_as_its_default()
    {
        var remote = Make(source: null);
        Assert.False(await remote.Refresh());
        Assert.False(remote.GetBool("showallAds"));
        Assert.True(remote.GetBool("showallAds", defaultValue: true));
        Assert.False(remote.HasCopy);
        Assert.Empty(log.Lines.Warnings);
    }

    [Fact]
    public async Task A_file_source_is_read_and_its_copy_cached()
    {
        var source = dir.File("remote.json");
        File.WriteAllText(source, "{ \"showallAds\": true, \"other\": \"false\", \"flag\": 1, // comment\n }");
        var remote = Make(source);
        // Construction does not fetch, so the default holds until Refresh has finished.
        Assert.False(remote.GetBool("showallAds"));

        Assert.True(await remote.Refresh());

        Assert.True(remote.GetBool("showallAds"));
        Assert.False(remote.GetBool("other", defaultValue: true));
        Assert.True(remote.GetBool("flag"));
        Assert.False(remote.GetBool("absent"));
        // The cache keeps the source text exactly, comment included, not a rewritten form of the
        // parsed values.
        Assert.Equal(File.ReadAllText(source), cache.ReadText(RemoteSettings.CacheFile));
    }

    [Fact]
    public async Task The_cached_copy_is_used_when_the_source_fails()
    {
        var source = dir.File("remote.json");
        File.WriteAllText(source, "{\"showallAds\": true}");
        Assert.True(await Make(source).Refresh());

        File.Delete(source);
        var next = Make(source);
        // The cached copy is in use from the start, before any fetch.
        Assert.True(next.HasCopy);
        Assert.True(next.GetBool("showallAds"));
        Assert.False(await next.Refresh());
        Assert.True(next.GetBool("showallAds"));
        Assert.Contains(log.Lines.Warnings, l => l.Contains("using the cached copy", StringComparison.Ordinal));
    }

    /// <summary>
    /// A good reply comes first, so there is something to lose. The cut-off body and the HTTP 500
    /// both make Refresh return false, while the value and the cached text stay as the first fetch
    /// left them.
    /// </summary>
    [Fact]
    public async Task A_malformed_download_neither_replaces_the_values_nor_the_cache()
    {
        var http = new MemoryHttpService();
        const string url = "https://config.example.com/remote.json";
        http.RespondText(url, "{\"showallAds\": true}");
        var remote = Make(url, http);
        Assert.True(await remote.Refresh());

        http.RespondText(url, "{\"showallAds\": fal");
        Assert.False(await remote.Refresh());
        Assert.True(remote.GetBool("showallAds"));
        Assert.Equal("{\"showallAds\": true}", cache.ReadText(RemoteSettings.CacheFile));

        http.RespondError(url, "HTTP 500 Internal Server Error", 500);
        Assert.False(await remote.Refresh());
        Assert.True(remote.GetBool("showallAds"));
        Assert.Contains(log.Lines.Warnings, l => l.Contains("HTTP 500", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_newer_copy_replaces_the_old_one()
    {
        var http = new MemoryHttpService();
        const string url = "https://config.example.com/remote.json";
        http.RespondText(url, "{\"showallAds\": true}");
        var remote = Make(url, http);
        await remote.Refresh();
        http.RespondText(url, "{\"showallAds\": false}");
        Assert.True(await remote.Refresh());
        // With true as the default, the false can only come from the new copy, not from a missing
        // key.
        Assert.False(remote.GetBool("showallAds", defaultValue: true));
        Assert.Equal("{\"showallAds\": false}", cache.ReadText(RemoteSettings.CacheFile));
    }

    [Fact]
    public async Task Over_http_from_a_real_server()
    {
        await using var server = new TestHttpServer();
        server.RespondText("/remote.json", "{\"showallAds\": true}");
        using var http = new HttpService(log.Log);
        var remote = Make(server.Url("/remote.json"), http);
        Assert.True(await remote.Refresh());
        Assert.True(remote.GetBool("showallAds"));
    }

    /// <summary>
    /// The merge goes key by key. The settings give true for both keys at first; the fetched copy
    /// then turns showallAds to false, while "extra", which it lacks, still reads true.
    /// </summary>
    [Fact]
    public async Task The_settings_values_fill_in_for_keys_no_copy_holds()
    {
        var source = dir.File("remote.json");
        File.WriteAllText(source, "{\"showallAds\": false}");
        var remote = Make(source, values: new Dictionary<string, bool> { ["showallAds"] = true, ["extra"] = true });

        Assert.True(remote.GetBool("showallAds"));
        await remote.Refresh();
        Assert.False(remote.GetBool("showallAds", defaultValue: true));
        Assert.True(remote.GetBool("extra"));
    }

    /// <summary>
    /// The bad text is planted before Make because the cached copy is read on construction. The
    /// default of true coming back shows that the key is missing, not read as false.
    /// </summary>
    [Fact]
    public void An_unreadable_cached_copy_is_ignored_with_a_warning()
    {
        cache.WriteText(RemoteSettings.CacheFile, "not json");
        var remote = Make(source: null);
        Assert.False(remote.HasCopy);
        Assert.True(remote.GetBool("showallAds", defaultValue: true));
        Assert.Single(log.Lines.Warnings);
    }

    /// <summary>
    /// Bad entries are dropped one at a time and Refresh still succeeds. The text "yes", the 2, the
    /// null and the object make the 4 warnings, and e is kept.
    /// </summary>
    [Fact]
    public async Task Values_that_are_not_booleans_are_ignored_with_a_warning()
    {
        var source = dir.File("remote.json");
        File.WriteAllText(source, "{\"a\": \"yes\", \"b\": 2, \"c\": null, \"d\": {}, \"e\": true}");
        var remote = Make(source);
        Assert.True(await remote.Refresh());
        Assert.True(remote.GetBool("a", defaultValue: true));
        Assert.False(remote.GetBool("b"));
        Assert.True(remote.GetBool("e"));
        Assert.Equal(4, log.Lines.Warnings.Count);
    }

    /// <summary>
    /// The test decides when the download ends, so it can look at the store midway: the task is
    /// unfinished and the default still applies.
    /// </summary>
    [Fact]
    public async Task Refresh_runs_off_the_calling_thread()
    {
        var http = new BlockingHttp();
        var remote = Make("https://config.example.com/r.json", http);
        var fetch = remote.Refresh();
        // The call returned while the download is still held back.
        Assert.False(fetch.IsCompleted);
        Assert.False(remote.GetBool("showallAds"));
        http.Release.SetResult(new HttpResult(true, 200, "{\"showallAds\":true}", null, ""));
        Assert.True(await fetch);
        Assert.True(remote.GetBool("showallAds"));
    }

    private sealed class BlockingHttp : IHttpService
    {
        /// <summary>
        /// Asynchronous continuations keep SetResult from running the rest of the fetch inline on
        /// the test's own thread.
        /// </summary>
        public TaskCompletionSource<HttpResult> Release { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        /// <summary>
        /// The same pending task is returned whatever the address, so a fetch waits until the test
        /// sets the result.
        /// </summary>
        public Task<HttpResult> GetText(string url) => Release.Task;
        public Task<HttpResult> GetBytes(string url) => Release.Task;
    }
}
