/*
 * Checks the overlay that covers the screen before an interstitial, and the removal of ads.
 * Presenter builds the object tree, and a Step afterwards lets the component start before a test
 * uses it. showInterstitial_Pause then turns on the overlay and the ad object, whose component
 * requests the load, and about three seconds later both go off and a ready ad is shown. Tests of
 * the waiting alone pass withManager: false, as they need no ads.
 */
using Cookaroo.Platform;
using Xunit;

namespace Cookaroo.Game.Tests.Ads;

[Collection(AdStatics.Name)]
public sealed class PresenterTests
{
    /// <summary>A presenter with its overlay and its ad object (which carries the load-on-show component), as story scenes use it.</summary>
    private static interstitialManager Presenter(AdsWorld w, string name = "Presenter")
    {
        var root = w.Host.CreateObject(name);
        var canvas = w.Host.CreateObject("Overlay", root);
        var ads = w.Host.CreateObject("AdObject", root);
        canvas.SetActive(false);
        // Switched off before it receives its component, so the load waits until the presenter
        // turns the object on.
        ads.SetActive(false);
        ads.AddComponent<interstitialCall>();
        // The fields are filled in before the component is added, so they are already set when it
        // starts.
        return (interstitialManager)root.AddComponent(new interstitialManager { canvasObject = canvas, adsObject = ads });
    }

    [Fact]
    public void One_presenter_lives_for_the_run_and_a_later_copy_destroys_itself()
    {
        var w = new AdsWorld(withManager: false);
        var first = Presenter(w);
        // The first presenter needs this frame to claim the instance before the copy appears.
        w.Step();
        var second = Presenter(w, "Presenter2");
        w.Frames(2);

        Assert.Same(first, interstitialManager.instance);
        Assert.True(first.Object.KeptAcrossLoads);
        Assert.False(second.Object.IsAlive);
    }

    [Fact]
    public void A_story_scene_start_shows_the_overlay_for_three_seconds_loading_then_showing_an_interstitial()
    {
        var w = new AdsWorld().Started();
        var presenter = Presenter(w);
        w.Step();

        interstitialManager.instance!.showInterstitial_Pause(false);
        Assert.True(presenter.canvasObject!.ActiveSelf);
        // The request goes out within the call itself, which leaves the three seconds for the
        // answer to arrive.
        Assert.Equal(1, w.Count("Admob_iAd_LoadRequest_H_Ecpm"));
        w.Run(2.9);
        Assert.True(presenter.canvasObject.ActiveSelf);
        Assert.Null(w.Shown);
        // 2.9 plus 0.1 seconds reaches the limit exactly, so the two checks bracket the moment of
        // the change.
        w.Run(0.1);

        Assert.False(presenter.canvasObject.ActiveSelf);
        Assert.False(presenter.adsObject!.ActiveSelf);
        Assert.Equal(AdKind.Interstitial, w.Shown!.Kind);
    }

    [Fact]
    public void With_no_interstitial_to_be_had_the_overlay_still_goes_after_three_seconds_and_no_ad_follows()
    {
        var w = new AdsWorld("""{ "first": { "units": { "int": { "fill": false } } } }""").Started();
        var presenter = Presenter(w);
        w.Step();

        presenter.showInterstitial_Pause(false);
        w.Run(3);

        Assert.False(presenter.canvasObject!.ActiveSelf);
        // Waits a second full period to catch an ad that would turn up late.
        w.Run(3);
        Assert.Null(w.Shown);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void With_the_game_time_stopped_only_the_pause_panel_variant_ends_after_three_real_seconds(bool pausePanel, bool ends)
    {
        var w = new AdsWorld(withManager: false);
        var presenter = Presenter(w);
        w.Step();
        // With a scale of zero a wait in game time makes no progress, so the ordinary variant
        // keeps its overlay even after the 12.95 seconds run here, while the pause variant counts
        // real time.
        w.Host.Time.TimeScale = 0;

        presenter.showInterstitial_Pause(pausePanel);
        w.Run(2.95);
        Assert.True(presenter.canvasObject!.ActiveSelf);
        w.Run(10);

        Assert.Equal(!ends, presenter.canvasObject.ActiveSelf);
        Assert.Equal(!ends, presenter.adsObject!.ActiveSelf);
    }

    [Fact]
    public void The_pause_panel_variant_waits_real_time_while_the_game_runs_too()
    {
        var w = new AdsWorld(withManager: false);
        var presenter = Presenter(w);
        w.Step();

        presenter.showInterstitial_Pause(true);
        w.Run(2.95);
        Assert.True(presenter.canvasObject!.ActiveSelf);
        // 2.95 plus 0.1 passes the three-second mark with half a tenth to spare.
        w.Run(0.1);
        Assert.False(presenter.canvasObject.ActiveSelf);
    }

    [Fact]
    public void Removing_ads_hides_the_small_banners_and_stops_later_interstitials()
    {
        var w = new AdsWorld().Started();
        w.Manager.Show_SmallBanner1();
        w.Manager.Show_SmallBanner2();
        w.Step();
        Assert.Equal(2, w.Networks.Screen.VisibleBanners.Count);
        var remover = w.Host.CreateObject("RemoveAds").AddComponent<removeads>();
        w.Step();
        Assert.Equal(2, w.Networks.Screen.VisibleBanners.Count);   // nothing happens when it is enabled

        remover.removeAllAds();
        w.Step();

        Assert.Empty(w.Networks.Screen.VisibleBanners);
        // The removal is also stored as a preference.
        Assert.Equal(1, w.Services.Preferences.GetInt("RemoveAds"));
        var presenter = Presenter(w);
        w.Step();
        presenter.showInterstitial_Pause(false);
        // Four seconds outlast the overlay, so an ad would have had time to appear.
        w.Run(4);
        Assert.Null(w.Shown);
        Assert.Equal(0, w.Count("Admob_iAd_LoadRequest_H_Ecpm"));
    }
}
