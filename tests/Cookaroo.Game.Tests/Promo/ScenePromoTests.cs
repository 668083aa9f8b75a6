/*
 * Runs the promo objects inside the game's own menu and story scenes, with the remote switch for
 * ads on or off, and checks visibility, links, requests and logged errors. Tests that expect the
 * window wait for it through UntilShown; those that expect it to stay hidden let a fixed time pass
 * instead, as there is no event to wait for. Menu theories run once for each scene in Menus.
 * Server responses are set before a run starts, and runs started from the same rig share its
 * cache.
 */
using Xunit;
using Cookaroo.Platform;
using static Cookaroo.Game.Tests.Promo.PromoRig;

namespace Cookaroo.Game.Tests.Promo;

/// <summary>
/// The promo objects of the game's own scenes: the promo window of the menus ("CrossAd" in "Menu" and
/// "selection") and the story scenes' in-scene panel ("cpPanel"), with the real services over a temporary data
/// directory and the descriptor's address set by settings overrides, as a deployment sets it.
/// </summary>
[Collection(PromoCollection.Name)]
public sealed class ScenePromoTests : IAsyncLifetime
{
    /// <summary>
    /// The window sits below "CrossAd", and the two are switched separately: the parent can be
    /// active while the window is hidden.
    /// </summary>
    private const string Window = "CrossAd/PromoImage";

    private readonly PromoRig rig = new();

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync() => await rig.DisposeAsync();

    public static TheoryData<string> Menus => new() { "Menu", "selection" };

    private static string StorePage(string id) => Store + "/store/apps/details?id=" + id;

    /// <summary>The window's root, shown or not.</summary>
    private static SceneObject WindowOf(PromoRun run) =>
        run.Host.Scenes.Active.FindPath(Window) ?? throw new InvalidOperationException($"no {Window} in {run.Host.Scenes.Active.Name}");

    /// <summary>
    /// Waits for the window first, then lets the remaining work settle, so that assertions do not
    /// race with an update still under way.
    /// </summary>
    private static PromoRun UntilShown(PromoRun run) =>
        run.RunUntil("the promo window shows", () => WindowOf(run).ActiveInHierarchy).RunUntilIdle();

    [Theory]
    [MemberData(nameof(Menus))]
    public void With_the_switch_on_the_window_shows_a_listed_app_and_its_buttons_open_that_apps_store_page(string scene)
    {
        rig.Serve(1, Kitchen, Bakery, Garden);
        var run = UntilShown(rig.StartGame(scene, showAllAds: true));

        // Kitchen is served too but left out here, so Single throws if the running app was chosen.
        var app = new[] { Bakery, Garden }.Single(a => a.Id == run.Handler.id);
        var icon = WindowOf(run).GetComponent<Image>()!.Sprite?.Pixels;
        Assert.NotNull(icon);
        Assert.Equal((app.R, app.G, app.B), (icon.Rgba[0], icon.Rgba[1], icon.Rgba[2]));
        Assert.Equal(app.Title, run.Test.Get(Window + "/Title").GetComponent<Text>()!.Content);

        run.Test.Click(Window + "/PlayBtn").Click(Window + "/OkBtn");
        Assert.Equal([StorePage(app.Id), StorePage(app.Id)], run.Opened);

        // The close button only hides the window.
        run.Test.Click(Window + "/Close").RunFrames(2);
        Assert.False(WindowOf(run).ActiveInHierarchy);
        Assert.Equal(2, run.Opened.Count);
        Assert.Empty(run.Log.Errors);
    }

    [Theory]
    [MemberData(nameof(Menus))]
    public void With_the_switch_off_the_window_stays_hidden_and_nothing_is_fetched(string scene)
    {
        // Apps are served although none should be fetched; otherwise a count of zero requests
        // would prove little.
        rig.Serve(1, Bakery, Garden);
        var run = rig.StartGame(scene, showAllAds: false);

        run.Test.Advance(8);

        Assert.False(WindowOf(run).ActiveInHierarchy);
        // The parent stays active, so it is the window itself that is hidden, unlike the case of
        // removed ads, where the parent is switched off.
        Assert.True(run.Host.Scenes.Active.FindPath("CrossAd")!.ActiveInHierarchy);
        Assert.Equal(0, rig.Server.Requests);
        Assert.False(File.Exists(rig.DescriptorFile));
        Assert.Empty(run.Opened);
        Assert.Empty(run.Log.Errors);
    }

    [Theory]
    [MemberData(nameof(Menus))]
    public void With_ads_removed_the_menu_hides_the_window_even_with_the_switch_on(string scene)
    {
        rig.Serve(1, Bakery);
        // The preference has to be stored before the scene starts, which is what the callback is
        // for. The switch stays on to show that removed ads win over it.
        var run = rig.StartGame(scene, showAllAds: true, before: s => s.Preferences.SetInt(PreferenceManager.RemoveAds, 1));

        run.Test.Advance(8);

        Assert.False(run.Host.Scenes.Active.FindPath("CrossAd")!.ActiveSelf);
        Assert.False(WindowOf(run).ActiveInHierarchy);
        Assert.Empty(run.Opened);
    }

    [Fact]
    public void A_later_run_without_the_server_shows_the_window_from_the_cache()
    {
        rig.Serve(1, Garden);
        // This run only fills the cache; the check below makes sure the icon reached the disk
        // before the server goes down.
        UntilShown(rig.StartGame("Menu", showAllAds: true));
        Assert.True(File.Exists(rig.IconFile(0)));

        // Descriptor and icon both fail from here on, so whatever the second run shows can only
        // come from the cache.
        rig.Server.Respond(DescriptorPath, 503, "Service Unavailable", []);
        rig.Server.Respond(Garden.IconPath, 503, "Service Unavailable", []);
        var later = UntilShown(rig.StartGame("Menu", showAllAds: true));

        Assert.Equal(Garden.Id, later.Handler.id);
        Assert.NotNull(WindowOf(later).GetComponent<Image>()!.Sprite?.Pixels);
        later.Test.Click(Window + "/PlayBtn");
        Assert.Equal([StorePage(Garden.Id)], later.Opened);
        // The one update check of the run found the server down: said once, nothing else changed.
        Assert.Single(later.Log.Errors, e => e.StartsWith("SelfCrossPromo: WWW error: ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("ShoppingScene")]
    [InlineData("ShoppingScene2")]
    public void A_story_scenes_promo_panel_switched_on_by_the_fanfare_shows_nothing(string scene)
    {
        rig.Serve(1, Bakery);
        var run = rig.StartGame(scene, showAllAds: true);
        var panel = run.Host.Scenes.Active.FindPath("cpPanel")!;
        Assert.False(panel.ActiveSelf);

        // Calls the story controller's method directly, so the scene need not be played up to the
        // fanfare.
        run.Host.FindComponent<StoryController>()!.cpActive();
        run.Test.RunFrames(2);

        Assert.True(panel.ActiveSelf);
        var image = run.Host.Scenes.Active.FindPath("cpPanel/PromoImage")!;
        // Ties the image found by path to the one the panel's handler holds; otherwise the next
        // check could pass on an unrelated object.
        Assert.Same(image, panel.GetComponent<NativeAdsHandler>()!.PromoImage!.Object);
        Assert.False(image.ActiveSelf);
        Assert.Equal(0, rig.Server.Requests);
        // Looks only at errors that name the panel; others the story scene may log do not fail
        // this test.
        Assert.DoesNotContain(run.Log.Errors, e => e.Contains("cpPanel", StringComparison.Ordinal));
    }
}
