using Xunit;
using System.Text.Json;
using Cookaroo.Platform;
using Cookaroo.Testing;
using static Cookaroo.Game.Tests.Promo.PromoRig;

namespace Cookaroo.Game.Tests.Promo;

/// <summary>
/// The promo tiles of the game's own scenes: the link manager ("LinkManager", on the splash and, for a run that
/// starts there, on the home menu) and the home menu's "More games" row, with the real services and the entries'
/// addresses set by a settings override of the whole list, as a deployment sets it.
/// </summary>
[Collection(PromoCollection.Name)]
public sealed class ScenePromoTilesTests : IAsyncLifetime
{
    private const string Row = "PromoTiles/Row";
    private const int Tiles = 3;

    private readonly PromoRig rig = new();
    private readonly List<PromoRun> runs = [];
    private static readonly (byte R, byte G, byte B)[] Colours = [(250, 130, 170), (90, 200, 110), (60, 140, 250)];

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (var run in runs) run.Dispose();
        await rig.DisposeAsync();
    }

    private static string EditorLink(int i) => $"https://store.example.org/editor/{i}";

    private static string FetchedLink(int i) => $"https://store.example.org/store/apps/details?id=org.example.tile{i}";

    private static string ManagerKey(string scene) => scene + "/LinkManager#cpManager._links";

    private static string Tile(int i) => $"{Row}/Tile{i}";

    /// <summary>Every entry's image and link text, link texts ending with a line break as text files do.</summary>
    private void ServeTiles()
    {
        for (var i = 0; i < Tiles; i++)
        {
            var (r, g, b) = Colours[i];
            rig.Server.RespondBytes($"/tiles/{i}.png", TestPng.Solid(r, g, b, size: 24));
            rig.Server.RespondText($"/tiles/{i}.txt", FetchedLink(i) + "\n");
        }
    }

    private static JsonElement Entries(Func<string, string> url) =>
        JsonSerializer.SerializeToElement(Enumerable.Range(0, Tiles).Select(i => new Dictionary<string, string>
        {
            ["name"] = $"Tile {i}",
            ["TextUrl"] = url($"/tiles/{i}.txt"),
            ["ImageUrl"] = url($"/tiles/{i}.png"),
            ["Link"] = EditorLink(i),
        }));

    /// <summary>
    /// A new run of the real build with the link manager of <paramref name="managerScene"/> pointed at
    /// <paramref name="url"/>; the other scene's manager keeps its placeholder addresses.
    /// </summary>
    private PromoRun Start(string managerScene, Func<string, string> url)
    {
        GameStatics.Reset();
        var settings = new GameSettings
        {
            PackageId = OwnId,
            StoreAddress = Store,
            LinkMode = LinkOpenMode.DryRun,
            ReachabilityOverride = NetworkReach.LocalArea,
            // The promo window stays off, so the only requests are the tiles'.
            RemoteValues = new Dictionary<string, bool> { [SelfCrossPromotionHandler.RemoteSwitch] = false },
            HttpTimeoutSeconds = 10,
        };
        var overrides = new Dictionary<string, JsonElement> { [ManagerKey(managerScene)] = Entries(url) };
        var run = new PromoRun(rig, settings, overrides, seed: 1, Content.BuildTests.ContentRoot());
        runs.Add(run);
        return run;
    }

    private static int FailedFetches(PromoRun run) =>
        // The first failure of a kind is a warning, its repeats debug lines.
        run.Log.All.Count(w => w.StartsWith("Promo tiles: cannot fetch", StringComparison.Ordinal));

    private static RawImage ImageOf(PromoRun run, int i) => run.Test.Get(Tile(i)).GetComponent<RawImage>()!;

    /// <summary>
    /// Reaches the home menu: straight away, or through the real splash once its manager has done its fetches
    /// (<paramref name="fetched"/>). The splash may have moved on to the main menu by then (downloads take real
    /// time, frames do not wait); the manager is kept either way.
    /// </summary>
    private static void ToHomeMenu(PromoRun run, bool fromSplash, Func<bool> fetched)
    {
        if (fromSplash)
        {
            run.Test.Load("Splash");
            Assert.NotNull(cpManager.instance);
            run.RunUntil("the splash's link manager has fetched every entry", fetched);
        }
        run.Test.Load("MainMenu");
    }

    public static TheoryData<bool> Starts => new() { true, false };

    [Theory]
    [MemberData(nameof(Starts))]
    public void The_home_menus_tiles_show_the_fetched_images_and_open_the_fetched_links(bool fromSplash)
    {
        ServeTiles();
        var run = Start(fromSplash ? "Splash" : "MainMenu", rig.Server.Url);
        ToHomeMenu(run, fromSplash, () => cpManager.instance is { } m && m._links.Length == Tiles &&
            m._links.Select((e, i) => e.CpTexture is not null && e.Link == FetchedLink(i) + "\n").All(done => done));
        if (fromSplash)
        {
            var manager = cpManager.instance;
            var requests = rig.Server.Requests;
            run.Test.RunFrames(2);
            // The home menu's own copy gave way to the splash's, and the tiles reused its images at once.
            Assert.Single(run.Host.Scenes.FindComponents<cpManager>());
            Assert.Same(manager, cpManager.instance);
            Assert.All(Enumerable.Range(0, Tiles), i => Assert.True(ImageOf(run, i).Enabled));
            Assert.Equal(requests, rig.Server.Requests);
        }
        else
        {
            run.RunUntil("every tile shows its image", () => Enumerable.Range(0, Tiles).All(i => ImageOf(run, i).Enabled));
        }
        run.RunUntil("every link text has arrived",
            () => cpManager.instance!._links.Select((e, i) => e.Link == FetchedLink(i) + "\n").All(done => done));

        for (var i = 0; i < Tiles; i++)
        {
            var pixels = ImageOf(run, i).Pixels;
            Assert.NotNull(pixels);
            Assert.Equal(Colours[i], (pixels.Rgba[0], pixels.Rgba[1], pixels.Rgba[2]));
            Assert.True(run.Test.Get(Tile(i)).GetComponent<Button>()!.Interactable);
            Assert.True(run.Test.Get(Tile(i) + "/Frame").ActiveInHierarchy);
        }
        Assert.True(run.Test.Get(Tile(0) + "/Frame/Heading").ActiveInHierarchy);

        run.Test.Click(Tile(2)).Click(Tile(0));
        Assert.Equal([FetchedLink(2), FetchedLink(0)], run.Opened);
        Assert.Empty(run.Log.Errors);
    }

    public static TheoryData<bool, bool> Outages => new() { { true, true }, { true, false }, { false, true }, { false, false } };

    [Theory]
    [MemberData(nameof(Outages))]
    public async Task Without_the_server_the_tiles_stay_hidden_and_pressing_them_opens_nothing(bool fromSplash, bool refused)
    {
        Func<string, string> url;
        if (refused)
        {
            // Nothing listens on the port any more.
            var gone = new TestHttpServer();
            url = gone.Url;
            await gone.DisposeAsync();
        }
        else
        {
            for (var i = 0; i < Tiles; i++)
            {
                rig.Server.Respond($"/tiles/{i}.png", 503, "Service Unavailable", "down"u8.ToArray());
                rig.Server.Respond($"/tiles/{i}.txt", 503, "Service Unavailable", "https://store.example.org/error-page"u8.ToArray());
            }
            url = rig.Server.Url;
        }
        var run = Start(fromSplash ? "Splash" : "MainMenu", url);

        // The manager tries every image and text, then each tile tries its image again.
        ToHomeMenu(run, fromSplash, () => FailedFetches(run) >= 2 * Tiles);
        run.RunUntil("every tile has tried its image", () => FailedFetches(run) >= 3 * Tiles).Test.RunFrames(10);

        for (var i = 0; i < Tiles; i++)
        {
            Assert.False(ImageOf(run, i).Enabled);
            Assert.Null(ImageOf(run, i).Pixels);
            Assert.False(run.Test.Get(Tile(i)).GetComponent<Button>()!.Interactable);
            Assert.False(run.Host.Scenes.Active.FindPath(Tile(i) + "/Frame")!.ActiveSelf);
            // The failed text leaves the editor link; an error page's body is no link.
            Assert.Equal(EditorLink(i), cpManager.instance!._links[i].Link);
            run.Test.Click(Tile(i));
        }
        Assert.Empty(run.Opened);
        Assert.Empty(run.Log.Errors);
        // The rest of the home menu is untouched: Play still starts the game.
        Assert.True(run.Host.Scenes.Active.FindPath("Play")!.ActiveInHierarchy);
    }
}
