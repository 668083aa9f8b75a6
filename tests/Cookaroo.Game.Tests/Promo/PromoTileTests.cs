/*
 * Checks how the link manager and the tiles share what was fetched. A test starts the hub scene,
 * where the manager downloads an image and a link text for each entry into memory, and then loads
 * the tile scene within the same run, so the manager lives on and the tiles read its entries.
 * Loading the tile scene before the downloads end, or without the hub, covers the cases where
 * there is nothing to read yet or at all. Server answers must be in place before the hub starts,
 * because its first frame runs during the start.
 */
using Xunit;
using System.Text;
using Cookaroo.Platform;

namespace Cookaroo.Game.Tests.Promo;

/// <summary>The link manager and its tiles: fetched once per run into memory, reused by the tiles of later scenes.</summary>
[Collection(PromoCollection.Name)]
public sealed class PromoTileTests : IAsyncLifetime
{
    /// <summary>
    /// The editor links differ from the fetched ones, so the address that was opened tells which
    /// source the tile used.
    /// </summary>
    private const string EditorLink0 = "https://store.example.org/editor/zero";
    private const string EditorLink1 = "https://store.example.org/editor/one";
    private const string Fetched0 = "https://store.example.org/store/apps/details?id=org.example.bakery";
    private const string Fetched1 = "https://store.example.org/store/apps/details?id=org.example.garden";

    private readonly PromoRig rig = new();
    /// <summary>
    /// The two images differ in their red value, 10 against 200, so one pixel is enough to see
    /// which entry a tile shows.
    /// </summary>
    private readonly byte[] image0 = TestPng.Solid(10, 200, 30, size: 16);
    private readonly byte[] image1 = TestPng.Solid(200, 10, 30, size: 16);

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync() => await rig.DisposeAsync();

    /// <summary>
    /// The rig writes these entries into the scene's settings as JSON, so the manager fills objects
    /// of its own and the ones returned here stay as they are.
    /// </summary>
    private cpManager.Links[] Entries() =>
    [
        new() { name = "Bakery", TextUrl = rig.Server.Url("/tiles/0.txt"), ImageUrl = rig.Server.Url("/tiles/0.png"), Link = EditorLink0 },
        new() { name = "Garden", TextUrl = rig.Server.Url("/tiles/1.txt"), ImageUrl = rig.Server.Url("/tiles/1.png"), Link = EditorLink1 },
    ];

    /// <summary>
    /// Registers good answers for both entries. A test that needs a bad one replaces that single
    /// path afterwards, before the hub starts.
    /// </summary>
    private void ServeAll()
    {
        rig.Server.RespondBytes("/tiles/0.png", image0);
        rig.Server.RespondBytes("/tiles/1.png", image1);
        // Link files end with a line break, as text files do.
        rig.Server.RespondText("/tiles/0.txt", Fetched0 + "\n");
        rig.Server.RespondText("/tiles/1.txt", Fetched1 + "\n");
    }

    private PromoRun StartHub() => rig.Start("PromoHub", links: Entries());

    private static RawImage Tile(PromoRun run, string name) => run.Test.Get("Canvas/" + name).GetComponent<RawImage>()!;

    [Fact]
    public void Tiles_of_a_later_scene_show_what_the_manager_fetched_at_once_without_asking_again()
    {
        ServeAll();
        var run = StartHub().RunUntilIdle();
        var manager = cpManager.instance!;
        // The manager keeps the text exactly as received, line break included; the break only goes
        // when a tile opens the link.
        Assert.Equal(Fetched0 + "\n", manager._links[0].Link);
        Assert.Equal(Fetched1 + "\n", manager._links[1].Link);
        var requests = rig.Server.Requests;

        // The assertions right after this load run no further frames, so the tiles must have taken
        // image and link from the manager while the scene was loading.
        run.Test.Load("PromoTiles");

        Assert.True(Tile(run, "Tile0").Enabled);
        Assert.Equal(16, Tile(run, "Tile0").Pixels!.Width);
        Assert.True(Tile(run, "Tile1").Enabled);
        Assert.Equal((byte)200, Tile(run, "Tile1").Pixels!.Rgba[0]);
        Assert.True(run.Test.Get("Canvas/Tile0/Tile0Badge").ActiveSelf);
        Assert.True(Tile(run, "Tile0").GetComponent<Button>()!.Interactable);
        Assert.Equal(Fetched0 + "\n", run.Test.Get("Canvas/Tile0").GetComponent<LoadCp>()!.link);
        // Downloads that a tile might have started get time to finish before the count is
        // compared; comparing earlier could miss a late request.
        run.RunUntilIdle();
        Assert.Equal(requests, rig.Server.Requests);
        Assert.Same(manager, cpManager.instance);
    }

    [Fact]
    public void A_tile_opens_the_link_as_fetched_without_its_line_break()
    {
        ServeAll();
        var run = StartHub().RunUntilIdle();
        run.Test.Load("PromoTiles").Click("Tile1");

        Assert.Equal([Fetched1], run.Opened);
        // The log line still shows the line break, but as the six visible characters of its
        // escape, so the message stays on one line.
        Assert.Contains($"link is \"{Fetched1}\\u000a\"", run.Log.Debugs);
    }

    [Fact]
    public void A_tile_that_starts_before_the_fetch_ends_fetches_the_image_itself_and_opens_the_editor_link_meanwhile()
    {
        // Two separate gates let the images arrive while the link texts are still held back, which
        // gives a phase where a tile is visible but has only the editor link.
        var images = new TaskCompletionSource();
        var texts = new TaskCompletionSource();
        rig.Server.Hold("/tiles/0.png", images.Task, 200, "OK", image0, "image/png");
        rig.Server.Hold("/tiles/1.png", images.Task, 200, "OK", image1, "image/png");
        rig.Server.Hold("/tiles/0.txt", texts.Task, 200, "OK", Encoding.UTF8.GetBytes(Fetched0));
        rig.Server.Hold("/tiles/1.txt", texts.Task, 200, "OK", Encoding.UTF8.GetBytes(Fetched1));
        var run = StartHub();
        // The scene may change only once the manager's own request is under way; otherwise the
        // second hit below could not be put down to the tile.
        run.RunUntil("the manager asks for the first image", () => rig.Server.Hits("/tiles/0.png") == 1);

        run.Test.Load("PromoTiles");
        Assert.False(Tile(run, "Tile0").Enabled);
        Assert.False(Tile(run, "Tile0").GetComponent<Button>()!.Interactable);
        run.RunUntil("the tile asks for its own image", () => rig.Server.Hits("/tiles/0.png") == 2);

        // The editor-set link is there from the start, so the tile fetches no text of its own.
        run.Test.Do("open tile 0 while hidden", () => run.Test.Get("Canvas/Tile0").GetComponent<LoadCp>()!.OpenLink());
        Assert.Equal([EditorLink0], run.Opened);

        images.SetResult();
        run.RunUntil("tile 0 shows its image", () => Tile(run, "Tile0").Enabled);
        Assert.Equal((byte)10, Tile(run, "Tile0").Pixels!.Rgba[0]);
        texts.SetResult();
        run.RunUntilIdle();

        run.Test.Click("Tile0");
        // Opened collects every address of the run: the first entry dates from before the texts
        // arrived, the second shows that the same tile picks up the manager's new link without a
        // reload.
        Assert.Equal([EditorLink0, Fetched0], run.Opened);
        Assert.Equal(1, rig.Server.Hits("/tiles/0.txt"));
        Assert.True(Tile(run, "Tile1").Enabled);
    }

    [Fact]
    public void An_error_page_never_becomes_the_link()
    {
        ServeAll();
        // The body is a well-formed web address on purpose, so only the status 500 can be the
        // reason for not taking it over.
        rig.Server.Respond("/tiles/0.txt", 500, "Internal Server Error", Encoding.UTF8.GetBytes("https://evil.example/phish"));
        var run = StartHub().RunUntilIdle();

        Assert.Equal(EditorLink0, cpManager.instance!._links[0].Link);
        run.Test.Load("PromoTiles").Click("Tile0");
        Assert.Equal([EditorLink0], run.Opened);
        Assert.Contains(run.Log.Warnings, w => w.Contains("HTTP 500", StringComparison.Ordinal));
    }

    /// <summary>
    /// Two cases use a scheme that is not for web pages. The third starts like a normal address but
    /// contains a space and a line break inside, which trimming the end does not remove.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("https://store.example.org/a b\n--option")]
    public void A_fetched_link_that_is_no_web_address_is_refused(string text)
    {
        ServeAll();
        rig.Server.RespondText("/tiles/1.txt", text);
        var run = StartHub().RunUntilIdle();

        run.Test.Load("PromoTiles").Click("Tile1");

        Assert.Empty(run.Opened);
        Assert.Contains(run.Log.Warnings, w => w.StartsWith("Links: refused to open", StringComparison.Ordinal));
        // Hostile text cannot add lines of its own to the log.
        Assert.DoesNotContain(run.Log.All, l => l.StartsWith("--option", StringComparison.Ordinal));
    }

    [Fact]
    public void An_image_that_does_not_decode_keeps_the_tile_hidden()
    {
        ServeAll();
        // The bytes begin with a GIF signature, so the decoder can name the format in its error
        // while no texture comes out of it.
        rig.Server.RespondBytes("/tiles/0.png", Encoding.ASCII.GetBytes("GIF89a not a png"), "image/gif");
        var run = StartHub().RunUntilIdle();
        Assert.Null(cpManager.instance!._links[0].CpTexture);

        run.Test.Load("PromoTiles");
        // Waiting for idle a second time lets any attempt by the tile itself end as well, so the
        // tile is hidden for good and not just still loading.
        run.RunUntilIdle();

        Assert.False(Tile(run, "Tile0").Enabled);
        Assert.False(run.Test.Host.Scenes.Active.FindPath("Canvas/Tile0/Tile0Badge")!.ActiveSelf);
        Assert.Contains(run.Log.Errors, e => e.Contains("a Gif image, which this game does not show", StringComparison.Ordinal));
    }

    [Fact]
    public void A_tile_without_an_entry_or_without_a_manager_stays_hidden_and_opens_nothing()
    {
        ServeAll();
        var run = StartHub().RunUntilIdle();
        run.Test.Load("PromoTiles").RunFrames(2);
        Assert.False(Tile(run, "Tile7").Enabled);
        // Calls the method directly, because a hidden tile offers no button to press; with two
        // entries, index 7 has no link behind it.
        run.Test.Do("press tile 7", () => run.Test.Get("Canvas/Tile7").GetComponent<LoadCp>()!.OpenLink());
        Assert.Empty(run.Opened);

        // A new start clears the class-wide state, and this run never loads the hub, so no manager
        // exists.
        var alone = rig.Start("PromoTiles").RunUntilIdle();
        Assert.Null(cpManager.instance);
        Assert.False(Tile(alone, "Tile0").Enabled);
        alone.Test.Do("press tile 0", () => alone.Test.Get("Canvas/Tile0").GetComponent<LoadCp>()!.OpenLink());
        Assert.Empty(alone.Opened);
    }

    [Fact]
    public void A_second_manager_gives_way_to_the_first_which_survives_scene_loads()
    {
        ServeAll();
        var run = StartHub().RunUntilIdle();
        var first = cpManager.instance!;

        // Loading the hub again within the same run creates a second manager beside the surviving
        // one. The newcomer has to go before it starts its downloads, or the request count below
        // would be 2.
        run.Test.Load("PromoHub");
        run.RunUntilIdle();

        Assert.Same(first, cpManager.instance);
        Assert.True(first.IsAlive);
        Assert.Single(run.Host.Scenes.FindComponents<cpManager>());
        // The newcomer fetched nothing.
        Assert.Equal(1, rig.Server.Hits("/tiles/0.png"));
    }
}
