using Xunit;
using System.Text;
using System.Text.Json;
using Cookaroo.Platform;

using Cookaroo.Testing;

namespace Cookaroo.Game.Tests.Promo;

/// <summary>The promo components keep class-wide state (as the game does), so their tests run one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class PromoCollection
{
    public const string Name = "Promo components (class-wide state)";
}

/// <summary>An app of a test descriptor: its icon is served at /icons/{Icon}.png in one colour.</summary>
internal sealed record App(string Title, string Icon, string Id, byte R, byte G, byte B)
{
    public byte[] IconBytes { get; init; } = TestPng.Solid(R, G, B);

    public string IconPath => $"/icons/{Icon}.png";
}

/// <summary>
/// A test server with descriptors and icons, and a data directory that outlives the runs made over it:
/// each <see cref="Start"/> is a new run of the game (fresh class-wide state, services and host) on the same disk.
/// </summary>
internal sealed class PromoRig : IAsyncDisposable
{
    public const string OwnId = "org.example.kitchen";
    public const string Store = "https://store.example.org";
    public const string DescriptorPath = "/promo/descriptor.json";
    /// <summary>Frames a test lets pass while it waits for real downloads on the loopback (no wall clock involved).</summary>
    public const int FrameLimit = 1_000_000;

    public static readonly App Bakery = new("Bakery Fun", "bakery", "org.example.bakery", 200, 40, 40);
    public static readonly App Garden = new("Garden Friends", "garden", "org.example.garden", 40, 180, 60);
    public static readonly App Trains = new("Little Trains", "trains", "org.example.trains", 30, 60, 220);
    public static readonly App Bubbles = new("Bubble Pop", "bubbles", "org.example.bubbles", 230, 200, 30);
    /// <summary>The running app itself, as the maker's list names it.</summary>
    public static readonly App Kitchen = new("Cookaroo", "kitchen", OwnId, 250, 250, 250);

    private readonly List<PromoRun> runs = [];

    public PromoRig()
    {
        DataDir = Path.Combine(Path.GetTempPath(), "cookaroo-promo-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
    }

    public TestHttpServer Server { get; } = new();

    public string DataDir { get; }

    public static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "Fixtures", "Promo");

    public string DescriptorUrl => Server.Url(DescriptorPath);

    public string FileOf(string name) => Path.Combine(DataDir, name);

    public string DescriptorFile => FileOf(SelfCrossPromoUtils.MORE_APPS_FILENAME);

    public string IconFile(int index) => FileOf(SelfCrossPromoUtils.ImageFileName(index));

    /// <summary>A descriptor naming the apps, with icon addresses on the test server; the other platform's list is noise.</summary>
    public string Descriptor(int version, params App[] apps)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("Version", version);
            w.WriteStartArray("AppsList-Android");
            foreach (var app in apps)
            {
                w.WriteStartObject();
                w.WriteString("AppTitle", app.Title);
                w.WriteString("IconUrl", Server.Url(app.IconPath));
                w.WriteString("Id", app.Id);
                w.WriteString("Rating", "ignored");
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("AppsList-iOS");
            w.WriteStartObject();
            w.WriteString("AppTitle", "Other platform");
            w.WriteString("IconUrl", Server.Url("/icons/ios-only.png"));
            w.WriteString("Id", "org.example.ios-only");
            w.WriteEndObject();
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>Serves the descriptor and every app's icon.</summary>
    public string Serve(int version, params App[] apps)
    {
        var text = Descriptor(version, apps);
        Server.RespondText(DescriptorPath, text);
        foreach (var app in apps) Server.RespondBytes(app.IconPath, app.IconBytes);
        return text;
    }

    /// <summary>Puts a descriptor and icons on the disk as an earlier run would have left them.</summary>
    public void Cache(string descriptor, params byte[][] icons)
    {
        File.WriteAllText(DescriptorFile, descriptor);
        for (var i = 0; i < icons.Length; i++) File.WriteAllBytes(IconFile(i), icons[i]);
    }

    /// <summary>The icon files on the disk, by index.</summary>
    public SortedSet<int> CachedIcons()
    {
        var found = new SortedSet<int>();
        foreach (var path in Directory.GetFiles(DataDir, SelfCrossPromoUtils.ImageFilePrefix + "*" + SelfCrossPromoUtils.ImageFileExtension))
        {
            var name = Path.GetFileNameWithoutExtension(path)[SelfCrossPromoUtils.ImageFilePrefix.Length..];
            found.Add(int.Parse(name, System.Globalization.CultureInfo.InvariantCulture));
        }
        return found;
    }

    /// <summary>A new run of the game on this data directory, in <paramref name="scene"/> (first frame done).</summary>
    public PromoRun Start(string scene, bool? showAllAds = true, NetworkReach reach = NetworkReach.LocalArea, long? maxBytes = null,
        string? descriptorUrl = null, IEnumerable<cpManager.Links>? links = null, int seed = 1)
    {
        GameStatics.Reset();
        var values = new Dictionary<string, bool>();
        if (showAllAds is { } on) values[SelfCrossPromotionHandler.RemoteSwitch] = on;
        var settings = new GameSettings
        {
            PackageId = OwnId,
            StoreAddress = Store,
            LinkMode = LinkOpenMode.DryRun,
            ReachabilityOverride = reach,
            RemoteValues = values,
            HttpTimeoutSeconds = 10,
            HttpMaxBytes = maxBytes ?? GameSettings.DefaultHttpMaxBytes,
        };
        var run = new PromoRun(this, settings, Overrides(descriptorUrl ?? DescriptorUrl, links), seed);
        runs.Add(run);
        run.Test.Load(scene);
        return run;
    }

    /// <summary>
    /// A new run of the game on this data directory in a scene of the real build (first frame done), the promo
    /// descriptor's address pointed at the test server by settings overrides, as a deployment would.
    /// <paramref name="before"/> sees the services before the scene loads (to set preferences).
    /// </summary>
    public PromoRun StartGame(string scene, bool showAllAds, Action<HostServices>? before = null)
    {
        GameStatics.Reset();
        var settings = new GameSettings
        {
            PackageId = OwnId,
            StoreAddress = Store,
            LinkMode = LinkOpenMode.DryRun,
            ReachabilityOverride = NetworkReach.LocalArea,
            RemoteValues = new Dictionary<string, bool> { [SelfCrossPromotionHandler.RemoteSwitch] = showAllAds },
            HttpTimeoutSeconds = 10,
        };
        var url = JsonSerializer.SerializeToElement(DescriptorUrl);
        var overrides = new Dictionary<string, JsonElement>
        {
            ["Splash/CrossPromotion#SelfCrossPromotionHandler.configFileUrl"] = url,
            ["Menu/CrossAd#SelfCrossPromotionHandler.configFileUrl"] = url,
            ["selection/CrossAd#SelfCrossPromotionHandler.configFileUrl"] = url,
        };
        var run = new PromoRun(this, settings, overrides, seed: 1, Content.BuildTests.ContentRoot());
        runs.Add(run);
        before?.Invoke(run.Services);
        run.Test.Load(scene);
        return run;
    }

    private static Dictionary<string, JsonElement> Overrides(string descriptorUrl, IEnumerable<cpManager.Links>? links)
    {
        var url = JsonSerializer.SerializeToElement(descriptorUrl);
        var overrides = new Dictionary<string, JsonElement>
        {
            ["PromoWindow/CrossPromotion#SelfCrossPromotionHandler.configFileUrl"] = url,
            ["PromoSplash/CrossPromotion#SelfCrossPromotionHandler.configFileUrl"] = url,
        };
        if (links is not null)
        {
            var entries = links.Select(l => new Dictionary<string, string?>
            {
                ["name"] = l.name,
                ["TextUrl"] = l.TextUrl,
                ["ImageUrl"] = l.ImageUrl,
                ["Link"] = l.Link,
            });
            overrides["PromoHub/LinkManager#cpManager._links"] = JsonSerializer.SerializeToElement(entries);
        }
        return overrides;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var run in runs) run.Dispose();
        await Server.DisposeAsync();
        GameStatics.Reset();
        try { Directory.Delete(DataDir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>One run of the game: real services over the rig's data directory, a headless host, the scene test.</summary>
internal sealed class PromoRun : IDisposable
{
    public PromoRun(PromoRig rig, GameSettings settings, Dictionary<string, JsonElement> overrides, int seed, string? contentRoot = null)
    {
        Rig = rig;
        var log = new Log();
        Services = HostServices.Create(settings, rig.DataDir, log);
        Services.Images = new SkiaImageDecoder();   // as the program wires it
        SceneLoader.RegisterAssembly(typeof(GameAssembly).Assembly);
        SceneLoader.RegisterAssembly(typeof(PressCounter).Assembly);
        var loader = new SceneLoader(contentRoot ?? PromoRig.ContentRoot, overrides);
        Host = new GameHost(new HostOptions { Seed = seed, Services = Services, Log = log, Scenes = loader });
        // These tests are about where links and Remove Ads lead once through; the gate a fresh data folder has on is
        // tested in ParentalGateTests and in the oven's end buttons.
        Services.Gate.Enabled = false;
        Test = new SceneTest(Host);
    }

    public PromoRig Rig { get; }
    public HostServices Services { get; }
    public GameHost Host { get; }
    public SceneTest Test { get; }
    public MemoryLogSink Log => Test.Log;

    public SelfCrossPromotionHandler Handler =>
        Host.FindComponent<SelfCrossPromotionHandler>() ?? throw new InvalidOperationException("no promo window component");

    public IReadOnlyList<string> Opened => Services.Links.Opened;

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds, downloads going on meanwhile. Downloads take real time,
    /// which a busy machine stretches, so the wait is bounded in real time (a minute) rather than in frames: frames
    /// go by in microseconds and would run out before a slow local server answered.
    /// </summary>
    public PromoRun RunUntil(string what, Func<bool> condition)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Test.RunUntil(what, () =>
        {
            if (condition()) return true;
            // Give the download threads a turn now and then; the game's frames do not wait for them.
            if ((Host.Time.Frame & 1023) == 0) Thread.Sleep(1);
            return clock.Elapsed > TimeSpan.FromMinutes(1);
        }, double.MaxValue / 2);
        if (!condition()) throw new SceneTestException($"{what} did not happen within a minute of real time (frame {Host.Time.Frame})");
        return this;
    }

    /// <summary>Runs frames until every routine (download, cache update, window set-up) has finished.</summary>
    public PromoRun RunUntilIdle() => RunUntil("every promo routine has finished", () => Host.Scheduler.RunningRoutines == 0);

    /// <summary>The first pixel of the sprite on the promo image: which app's one-colour icon is on show.</summary>
    public (byte R, byte G, byte B)? ShownColour()
    {
        var image = Test.Get("Canvas/PromoWindow/PromoImage").GetComponent<Image>()!;
        return image.Sprite?.Pixels is { } p ? (p.Rgba[0], p.Rgba[1], p.Rgba[2]) : null;
    }

    public bool PromoImageShown => Host.Scenes.Active.FindPath("Canvas/PromoWindow/PromoImage")!.ActiveSelf;

    public void Dispose() => Services.Dispose();
}

/// <summary>Counts the presses that scene data bound to a button.</summary>
public sealed class PressCounter : Behaviour
{
    public List<string> Presses { get; } = [];

    public void Count(string which) => Presses.Add(which);
}
