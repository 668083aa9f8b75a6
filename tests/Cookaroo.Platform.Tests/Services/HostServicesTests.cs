/*
 * Checks how HostServices puts the game's services together from one settings object, on disk and
 * in memory. Each test builds a set, uses it through its public properties, then reads the outcome
 * from the services, from the captured log or from files in a temporary directory. In the tests on
 * disk the order matters: a set must be disposed before its files are read back or before another
 * set takes over the directory. A nested pair of live sets shows what happens when that order is
 * not kept.
 */
using Xunit;

namespace Cookaroo.Platform.Tests.Services;

public sealed class HostServicesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no test sees another's directory
    /// or log lines.
    /// </summary>
    private readonly TempDirectory dir = new();
    private readonly CapturedLog log = new();

    /// <summary>
    /// Runs after the test method has returned. The services there are held by using statements, so
    /// they have been disposed by the time their directory is removed.
    /// </summary>
    public void Dispose() => dir.Dispose();

    [Fact]
    public async Task Create_wires_the_real_services_in_the_data_directory()
    {
        // The remote source is a plain file path here, so the remote fetch can succeed without a
        // server.
        var remoteFile = dir.File("remote.json");
        File.WriteAllText(remoteFile, "{\"showallAds\": true}");
        var settings = new GameSettings
        {
            RemoteSource = remoteFile,
            LinkMode = LinkOpenMode.DryRun,
            ReachabilityOverride = NetworkReach.CarrierData,
            HttpTimeoutSeconds = 3,
            HttpMaxBytes = 1234,
            PackageId = "org.example.game",
        };
        var data = Path.Combine(dir.Path, "data");

        // The block ends before the file checks below, because disposal belongs to what is tested:
        // afterwards the preferences must be on disk and the log must have let go of its files.
        using (var services = HostServices.Create(settings, data, log.Log))
        {
            Assert.Equal(Path.GetFullPath(data), services.DataDirectory!.Path);
            Assert.IsType<FileStore>(services.Files);
            // The fetch runs as a task, so it is awaited before showallAds is read; without the
            // wait the value might not have arrived yet.
            Assert.True(await services.InitialRemoteFetch);
            Assert.True(services.RemoteSettings.GetBool("showallAds"));
            Assert.Equal(NetworkReach.CarrierData, services.Reachability.Current);
            var http = Assert.IsType<HttpService>(services.Http);
            Assert.Equal(TimeSpan.FromSeconds(3), http.Timeout);
            Assert.Equal(1234, http.MaxBytes);
            Assert.Equal("https://play.example.com/store/apps/details?id=org.example.game", services.App.StorePageUrl);

            services.Preferences.SetString("sceneName", "Factory1");
            services.Files.WriteText("Vornex_SelfCrossPromo.json", "{}");
            services.Analytics.Record("App_Open");
            services.Links.Open("https://example.com/");
            // This is the one error logged during the run, so the error file must later hold
            // exactly this line, while the link goes to the debug file.
            log.Log.Error("an error line");
        }

        Assert.True(File.Exists(Path.Combine(data, PreferenceStore.FileName)));
        Assert.True(File.Exists(Path.Combine(data, "Vornex_SelfCrossPromo.json")));
        Assert.True(File.Exists(Path.Combine(data, RemoteSettings.CacheFile)));
        Assert.Single(File.ReadAllLines(Path.Combine(data, Analytics.FileName)));
        Assert.Contains("Open link: https://example.com/", File.ReadAllLines(Path.Combine(data, "logs", FileLogSink.DebugFile)));
        Assert.Equal(["an error line"], File.ReadAllLines(Path.Combine(data, "logs", FileLogSink.ErrorFile)));

        // After disposal the log no longer writes to the files.
        log.Log.Error("after");
        Assert.Equal(["an error line"], File.ReadAllLines(Path.Combine(data, "logs", FileLogSink.ErrorFile)));

        // A new run in the same directory sees what the last one saved, and the cached remote copy without its source.
        File.Delete(remoteFile);
        // With the source deleted the fetch reports false, yet showallAds is still true: the value
        // can only come from the cache file that the first run left in the data directory.
        using var next = HostServices.Create(settings, data, log.Log);
        Assert.Equal("Factory1", next.Preferences.GetString("sceneName"));
        Assert.False(await next.InitialRemoteFetch);
        Assert.True(next.RemoteSettings.GetBool("showallAds"));
    }

    [Fact]
    public void Create_falls_back_to_memory_when_the_data_directory_cannot_be_made()
    {
        // A regular file stands where the parent directory would have to be, so creating "data"
        // below it fails whatever rights the user running the tests has.
        var blocker = dir.File("a-file");
        File.WriteAllText(blocker, "");
        using var services = HostServices.Create(GameSettings.Default, Path.Combine(blocker, "data"), log.Log);
        Assert.Null(services.DataDirectory);
        Assert.IsType<MemoryFileStore>(services.Files);
        Assert.Contains(log.Lines.Errors, l => l.Contains("cannot create the data directory", StringComparison.Ordinal));
        // Preferences must go on working within the run even though there is no directory to keep
        // them in.
        services.Preferences.SetInt("cook", 1);
        Assert.Equal(1, services.Preferences.GetInt("cook"));
    }

    [Fact]
    public void A_second_instance_on_one_data_directory_says_so_and_saves_no_preferences()
    {
        var data = Path.Combine(dir.Path, "data");
        var settings = GameSettings.Default;
        using (var first = HostServices.Create(settings, data, log.Log))
        {
            first.Preferences.SetInt("cook", 1);
            // Opened while the first set is still alive, which is what makes it the second user of
            // the directory. It is disposed at the end of this block, before the first.
            using var second = HostServices.Create(settings, data, log.Log);

            var line = Assert.Single(log.Lines.Errors);
            Assert.StartsWith($"Services: the data directory {Path.GetFullPath(data)} is in use by another instance of the game (", line, StringComparison.Ordinal);
            Assert.EndsWith("); this run starts from its saved preferences and saves none", line, StringComparison.Ordinal);
            Assert.Equal(1, second.Preferences.GetInt("cook"));
            // The 5 must stay inside the second set. If it were saved, the third set below would
            // read 5 for "cook" and not 1.
            second.Preferences.SetInt("cook", 5);
            first.Preferences.SetInt("RemoveAds", 1);
        }

        // The first instance's values are what was saved; once it has gone, the next instance saves again.
        using var third = HostServices.Create(settings, data, log.Log);
        Assert.Equal(1, third.Preferences.GetInt("cook"));
        Assert.Equal(1, third.Preferences.GetInt("RemoveAds"));
        // Still one error, the one from the second set: the third found the directory free and
        // logged none.
        Assert.Single(log.Lines.Errors);
        Assert.True(((PreferenceStore)third.Preferences).Saves);
    }

    [Fact]
    public async Task InMemory_touches_no_disk_opens_no_link_and_uses_no_network()
    {
        var settings = new GameSettings { RemoteValues = new Dictionary<string, bool> { ["showallAds"] = true } };
        using var services = HostServices.InMemory(log.Log, settings);

        Assert.Null(services.DataDirectory);
        Assert.IsType<MemoryFileStore>(services.Files);
        Assert.True(services.RemoteSettings.GetBool("showallAds"));
        Assert.Equal(NetworkReach.LocalArea, services.Reachability.Current);

        Assert.True(services.Links.Open("https://play.example.com/store/apps/details?id=com.cookaroo.kitchen"));
        Assert.Equal(["https://play.example.com/store/apps/details?id=com.cookaroo.kitchen"], services.Links.Opened);
        Assert.Contains("Open link: https://play.example.com/store/apps/details?id=com.cookaroo.kitchen", log.Lines.Debugs);

        // The in-memory HTTP service answers "no network" until a response is registered for the
        // address; after that the same address gives the text, and the same text as UTF-8 bytes.
        var result = await services.Http.GetText("https://config.example.com/descriptor.json");
        Assert.False(result.Ok);
        Assert.Equal("no network", result.Error);
        var fake = Assert.IsType<MemoryHttpService>(services.Http);
        fake.RespondText("https://config.example.com/descriptor.json", "{\"Version\":1}");
        Assert.Equal("{\"Version\":1}", (await services.Http.GetText("https://config.example.com/descriptor.json")).Text);
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes("{\"Version\":1}"), (await services.Http.GetBytes("https://config.example.com/descriptor.json")).Bytes!);
    }

    [Fact]
    public void A_host_without_services_gets_the_in_memory_ones()
    {
        // No options are passed, so the host has to supply its own services, and a null
        // DataDirectory shows that they are the in-memory kind.
        var host = new GameHost();
        host.Services.Preferences.SetString("sceneName", "Race");
        Assert.Equal("Race", host.Services.Preferences.GetString("sceneName"));
        Assert.Null(host.Services.DataDirectory);
    }
}
