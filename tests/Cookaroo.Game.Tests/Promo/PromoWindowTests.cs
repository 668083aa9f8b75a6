/*
 * Starts the promo window, splash and panel scenes against a test server and a cache on disk, then
 * checks what is shown, fetched and opened. A test first sets what the server publishes
 * (rig.Serve) and, where needed, what is already stored (rig.Cache), and only then starts a scene
 * and runs it until idle, because the run acts on both. Assertions read the handler's state, the
 * scene objects, the opened links and the server's hit counts. The shared collection keeps these
 * tests from running in parallel with others in it, which matters because the handler keeps its
 * update-check flag in a static field.
 */
using Xunit;
using Cookaroo.Platform;
using static Cookaroo.Game.Tests.Promo.PromoRig;

namespace Cookaroo.Game.Tests.Promo;

/// <summary>The promo window, the splash's cache warming and the in-scene panel, driven through their scenes.</summary>
[Collection(PromoCollection.Name)]
public sealed class PromoWindowTests : IAsyncLifetime
{
    private readonly PromoRig rig = new();

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync() => await rig.DisposeAsync();

    /// <summary>
    /// Joins the id as it stands, without escaping, so a caller expecting an escaped link must pass
    /// the escaped text.
    /// </summary>
    private static string StorePage(string id) => Store + "/store/apps/details?id=" + id;

    [Fact]
    public void The_window_never_offers_the_running_app_and_shows_the_icon_of_the_app_it_links_to()
    {
        rig.Serve(1, Kitchen, Bakery, Garden, Trains);
        var seen = new HashSet<string>();
        for (var seed = 1; seed <= 12; seed++)
        {
            var run = rig.Start("PromoWindow", seed: seed).RunUntilIdle();
            // Single throws when the handler's id is none of these three, so this lookup is also
            // the check that Kitchen, the running app, was not picked.
            var app = new[] { Bakery, Garden, Trains }.Single(a => a.Id == run.Handler.id);
            Assert.Equal((app.R, app.G, app.B), run.ShownColour());
            Assert.Equal(app.Title, run.Test.Get("Canvas/PromoWindow/Title").GetComponent<Text>()!.Content);
            // Despite its name, randomNumberofApps is an index into the descriptor's full list, in
            // which the running app still has its place.
            Assert.Equal(app.Id, run.Handler._currentDesc!.Items[run.Handler.randomNumberofApps].Id);
            seen.Add(app.Id);
        }
        // The choice is a draw over the list, not always the first entry.
        Assert.True(seen.Count >= 2, "every run showed the same app");
    }

    /// <summary>Garden's icon (40, 180, 60) in other encodings than the plain 8-bit PNG.</summary>
    private static byte[] GardenIcon(string kind)
    {
        switch (kind)
        {
            case "16-bit png":
                // 8 x 8 pixels, three channels, two bytes a sample: 384 bytes.
                var samples = new byte[8 * 8 * 6];
                // Both bytes of a sample are equal, so 40 is stored as 40 * 257 = 10280 and comes
                // back as exactly 40 whether a decoder drops the low byte or scales the range.
                for (var i = 0; i < samples.Length; i += 6) new byte[] { 40, 40, 180, 180, 60, 60 }.CopyTo(samples, i);
                return TestPng.Encode(8, 8, 2, samples, bitDepth: 16);
            case "interlaced palette png":
                // Nine is no multiple of eight, so the interlace passes differ in size. It is a
                // multiple of three, so the indices form columns: 0, 3 and 6 are Garden's green,
                // the rest white, and the top left pixel is green.
                var indices = new byte[9 * 9];
                for (var i = 0; i < indices.Length; i++) indices[i] = (byte)(i % 3 == 0 ? 0 : 1);
                return TestPng.EncodeInterlaced(9, 9, 3, indices, palette: [40, 180, 60, 255, 255, 255]);
            default:
                return TestPng.Other("jpeg", 16, 16, (40, 180, 60));
        }
    }

    [Theory]
    [InlineData("16-bit png", 1)]
    [InlineData("interlaced palette png", 1)]
    [InlineData("jpeg", 6)]
    public void The_window_shows_icons_of_every_png_kind_and_jpeg(string kind, int within)
    {
        // Kitchen is the running app, so Garden is the only possible choice and no seed is needed.
        rig.Serve(1, Kitchen, Garden with { IconBytes = GardenIcon(kind) });

        var run = rig.Start("PromoWindow").RunUntilIdle();

        Assert.Equal(Garden.Id, run.Handler.id);
        Assert.True(run.PromoImageShown);
        var (r, g, b) = run.ShownColour()!.Value;
        // JPEG is lossy, hence its wider tolerance: with 6, a red of 34 to 46 passes, while the
        // PNG kinds may be off by 1 at most.
        Assert.True(Math.Abs(r - 40) <= within && Math.Abs(g - 180) <= within && Math.Abs(b - 60) <= within, $"{kind} shows ({r}, {g}, {b})");
        Assert.DoesNotContain(run.Log.Errors, e => e.Contains("cannot show", StringComparison.Ordinal));
    }

    [Fact]
    public void An_entry_without_a_store_id_is_never_offered()
    {
        var nameless = new App("No id", "noid", "", 5, 5, 5);
        rig.Serve(1, nameless, Garden);
        // Must follow Serve, whose descriptor it replaces. Swapping the empty Id for another key
        // leaves the entry with no Id at all.
        rig.Server.RespondText(DescriptorPath, rig.Descriptor(1, nameless, Garden).Replace("\"Id\": \"\"", "\"Other\": 1", StringComparison.Ordinal));
        for (var seed = 1; seed <= 6; seed++)
        {
            var run = rig.Start("PromoWindow", seed: seed).RunUntilIdle();
            // Guards the text replacement above: had it matched nothing, the Id would be empty
            // rather than null.
            Assert.Null(run.Handler._currentDesc!.Items[0].Id);
            Assert.Equal(Garden.Id, run.Handler.id);
        }
    }

    [Fact]
    public void Both_buttons_open_the_same_store_page_and_keep_the_actions_scene_data_gave_them()
    {
        rig.Serve(1, Garden);
        var run = rig.Start("PromoWindow").RunUntilIdle();

        // Each button has a press action from the scene as well as the store link, so the links
        // and the press counter are checked separately.
        run.Test.Click("PlayBtn").Click("OkBtn");

        Assert.Equal([StorePage(Garden.Id), StorePage(Garden.Id)], run.Opened);
        Assert.Equal(["play", "ok"], run.Test.Get("Presses").GetComponent<PressCounter>()!.Presses);
    }

    [Fact]
    public void After_a_newer_descriptor_both_buttons_follow_the_new_choice_with_one_link_each()
    {
        // The cached list and the served one share no app, so a link left over from the first
        // set-up would appear as an extra Bakery page.
        rig.Cache(rig.Descriptor(1, Bakery), Bakery.IconBytes);
        rig.Serve(2, Trains);

        var run = rig.Start("PromoWindow").RunUntilIdle();
        run.Test.Click("PlayBtn").Click("OkBtn");

        // The window was set up twice (cache, then the newer list); the first set-up's actions are gone.
        Assert.Equal([StorePage(Trains.Id), StorePage(Trains.Id)], run.Opened);
        Assert.Equal((Trains.R, Trains.G, Trains.B), run.ShownColour());
    }

    /// <summary>
    /// Each id holds characters that would change the link if left raw. In the first, "&amp;"
    /// becomes %26 and "=" becomes %3D, so no second id parameter arises; a raw "#" would start a
    /// fragment.
    /// </summary>
    [Theory]
    [InlineData("org.example.app&id=org.evil.app", "org.example.app%26id%3Dorg.evil.app")]
    [InlineData("x#@evil.example/steal", "x%23%40evil.example%2Fsteal")]
    [InlineData("../../../admin?x=1", "..%2F..%2F..%2Fadmin%3Fx%3D1")]
    public void A_store_id_from_the_network_stays_a_query_value_of_the_store_page(string id, string escaped)
    {
        var app = new App("Tricky", "tricky", id, 90, 90, 90);
        rig.Serve(1, app);
        var run = rig.Start("PromoWindow").RunUntilIdle();

        run.Test.Click("PlayBtn");

        var opened = Assert.Single(run.Opened);
        Assert.Equal(StorePage(escaped), opened);
        var uri = new Uri(opened);
        Assert.Equal("store.example.org", uri.Host);
        Assert.Equal("/store/apps/details", uri.AbsolutePath);
        // Cuts off the leading "?id=" and unescapes the rest, which must give back the exact id:
        // escaping may not lose or alter anything.
        Assert.Equal(id, Uri.UnescapeDataString(uri.Query["?id=".Length..]));
    }

    [Fact]
    public void A_list_with_only_the_running_app_shows_nothing_and_the_buttons_open_nothing()
    {
        // Cache and server hold the same list, so the update check brings no other app that could
        // fill the window.
        rig.Cache(rig.Descriptor(1, Kitchen));
        rig.Serve(1, Kitchen);

        var run = rig.Start("PromoWindow").RunUntilIdle();
        run.Test.Click("PlayBtn");

        Assert.False(run.PromoImageShown);
        Assert.Null(run.Handler.id);
        Assert.Empty(run.Opened);
        Assert.Contains("SelfCrossPromo: no app with a cached icon to show", run.Log.Errors);
        // The window still made its update check.
        Assert.Equal(1, rig.Server.Hits(DescriptorPath));
    }

    [Fact]
    public void The_splash_warms_the_cache_and_neither_hides_nor_shows_its_image()
    {
        var served = rig.Serve(1, Bakery, Garden);

        var run = rig.Start("PromoSplash").RunUntilIdle();

        Assert.Equal(served, File.ReadAllText(rig.DescriptorFile));
        // The numbers are positions in the descriptor's list, so both served apps have their icon
        // stored.
        Assert.Equal([0, 1], rig.CachedIcons());
        Assert.True(run.Test.Get("Canvas/SplashIcon").ActiveSelf);
        Assert.Null(run.Test.Get("Canvas/SplashIcon").GetComponent<Image>()!.Sprite);
        Assert.Null(run.Handler.id);
    }

    [Fact]
    public void The_splash_with_a_cache_fetches_missing_icons_and_makes_no_update_check()
    {
        // Only Bakery's icon is stored, which leaves position 1, Garden, for the splash to fetch.
        rig.Cache(rig.Descriptor(1, Bakery, Garden), Bakery.IconBytes);
        rig.Serve(2, Trains);
        // The newer list served above names only Trains, so Garden's icon needs its own response.
        rig.Server.RespondBytes(Garden.IconPath, Garden.IconBytes);

        var splash = rig.Start("PromoSplash").RunUntilIdle();

        Assert.Equal(0, rig.Server.Hits(DescriptorPath));
        Assert.Equal([0, 1], rig.CachedIcons());
        Assert.False(SelfCrossPromotionHandler._updatesChecked);

        // The menu of the same run then checks once.
        splash.Test.Load("PromoWindow");
        splash.RunUntilIdle();
        Assert.Equal(1, rig.Server.Hits(DescriptorPath));
        // Trains is only in the newer list, so its id shows that the check's result was also put
        // to use.
        Assert.Equal(Trains.Id, splash.Handler.id);
    }

    [Fact]
    public void One_update_check_per_run_however_many_windows_are_set_up()
    {
        // The same list number on both sides means that nothing newer replaces the cache; the hit
        // count then depends only on how often the windows ask.
        rig.Cache(rig.Descriptor(3, Bakery, Garden), Bakery.IconBytes, Garden.IconBytes);
        rig.Serve(3, Bakery, Garden);

        var run = rig.Start("PromoWindow").RunUntilIdle();
        run.Test.Load("PromoWindow");
        run.RunUntilIdle();

        Assert.Equal(1, rig.Server.Hits(DescriptorPath));
        Assert.True(run.PromoImageShown);
    }

    [Fact]
    public void The_panel_hides_its_image_outside_the_splash_and_loads_nothing()
    {
        // Content is on offer, so the zero request count below shows that the panel never asked
        // for it.
        rig.Serve(1, Bakery);

        var run = rig.Start("PromoPanel").RunUntilIdle();

        Assert.False(run.Host.Scenes.Active.FindPath("Canvas/PanelImage")!.ActiveSelf);
        Assert.True(run.Host.Scenes.Active.FindPath("Canvas/SplashPanelImage")!.ActiveSelf);
        Assert.Equal(0, rig.Server.Requests);
    }
}
