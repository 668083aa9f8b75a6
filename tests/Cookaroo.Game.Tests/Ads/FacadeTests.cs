/*
 * Checks the ad manager as the rest of the game reaches it: through Handler.Live, the button
 * component and the loading overlay. It covers calls made with no manager, the stored ads-removed
 * flag, the timing of an interstitial behind the overlay, and the choices made at start-up, such
 * as the id set and whether the loads begin. Most tests call Started first, because the loads they
 * rely on happen in that first simulated second.
 */
using Cookaroo.Platform;
using Xunit;

namespace Cookaroo.Game.Tests.Ads;

[Collection(AdStatics.Name)]
public sealed class FacadeTests
{
    [Fact]
    public void With_no_manager_every_caller_does_nothing_and_removing_ads_still_stores_the_flag()
    {
        var w = new AdsWorld(withManager: false);
        var buttons = w.Host.CreateObject("Buttons").AddComponent<showAD>();
        var remover = w.Host.CreateObject("Remove").AddComponent<removeads>();
        var call = w.Host.CreateObject("Ads").AddComponent<interstitialCall>();
        w.Step();

        Assert.Null(Handler.Live);
        buttons.showBanner();
        buttons.loadInter();
        buttons.showInt();
        buttons.showReward();
        buttons.bigBanner();
        // Switching the object off and on puts the component through its activation again while no
        // manager exists.
        call.Object.SetActive(false);
        call.Object.SetActive(true);
        remover.removeAllAds();
        w.Run(1);

        Assert.Empty(w.Log.Errors);
        Assert.Empty(w.Events);
        // The key is written out here instead of taken from the constant, so renaming the
        // constant's value, which would lose the choice players have stored, fails this test.
        Assert.Equal(1, w.Services.Preferences.GetInt("RemoveAds"));
        Assert.False(PreferenceManager.GetAdsStatus());
    }

    /// <summary>
    /// A null row writes nothing, which tests the absent key. The value 2 shows that ads are hidden
    /// for more than just 1.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    public void Ads_are_shown_while_RemoveAds_is_absent_or_zero(int? stored, bool shown)
    {
        var w = new AdsWorld(withManager: false);
        if (stored is { } value) PreferenceManager.SetAdsStatus(value);

        Assert.Equal(shown, PreferenceManager.GetAdsStatus());
        // Reading the status must not create the key: it exists only if the row stored a value.
        Assert.Equal(stored is not null, w.Services.Preferences.HasKey(PreferenceManager.RemoveAds));
    }

    [Fact]
    public void The_live_facade_is_looked_up_at_each_call()
    {
        var w = new AdsWorld().Started();
        Assert.Same(w.Manager, Handler.Live);

        // Deactivating the manager's object makes the lookup return null and reactivating it
        // brings the same manager back, so callers should not hold on to an earlier result.
        w.Manager.Object.SetActive(false);
        Assert.Null(Handler.Live);
        w.Manager.Object.SetActive(true);
        Assert.Same(w.Manager, Handler.Live);
    }

    [Fact]
    public void The_button_component_reaches_the_manager()
    {
        var w = new AdsWorld().Started();
        var prize = w.Host.CreateObject("Prize");
        // The prize starts inactive, so finding it active after 8 seconds shows that the rewarded
        // ad ran and its reward was granted.
        prize.SetActive(false);
        var buttons = w.Host.CreateObject("Buttons").AddComponent<showAD>();
        buttons.reward = prize;

        buttons.showReward();
        w.Run(8);
        Assert.True(prize.ActiveSelf);

        buttons.bigBanner();
        buttons.showBanner();
        w.Step();
        // Sorting by position makes the check independent of the order in which the banners were
        // shown.
        Assert.Equal([BannerPosition.TopLeft, BannerPosition.TopRight, BannerPosition.Center],
            w.Networks.Screen.VisibleBanners.Select(b => b.Position).Order());

        buttons.loadInter();
        w.Run(1);
        buttons.showInt();
        Assert.Equal(AdKind.Interstitial, w.Shown!.Kind);
    }

    [Fact]
    public void ShowRewardVideo_grants_GiveReward()
    {
        var w = new AdsWorld().Started();

        w.Manager.ShowRewardVideo();
        w.Run(8);

        Assert.Single(w.Debugs, "RewardGiven");
    }

    [Fact]
    public void ShowInt_without_a_loading_overlay_does_nothing()
    {
        var w = new AdsWorld().Started();
        var notified = 0;
        // The first call runs with no overlay assigned, the second with an overlay object that has
        // no LoadingAds component. In both cases ShowInt must give up before activating anything,
        // and the callback is never run.
        w.Manager.ShowInt(() => notified++, IsTimeScaled: true);
        var bare = w.Host.CreateObject("Bare");
        bare.SetActive(false);
        w.Manager.Loading = bare;
        w.Manager.ShowInt(() => notified++, IsTimeScaled: true);
        w.Run(2);

        Assert.False(bare.ActiveSelf);
        Assert.Equal(0, notified);
    }

    /// <summary>
    /// Follows one ShowInt call frame by frame at 0.05 seconds each: three frames reach 0.15
    /// seconds with no ad, the fourth shows it at 0.2, the sixth calls back at 0.3 and the eighth
    /// reaches 0.4. Changing the frame length or the overlay's delays shifts these counts.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ShowInt_shows_the_overlay_then_an_interstitial_then_calls_back_and_hides(bool timeScaled)
    {
        var w = new AdsWorld().Started();
        w.LoadInterstitial();
        var overlay = w.Host.CreateObject("Loading");
        overlay.SetActive(false);
        overlay.AddComponent(new LoadingAds { handler = w.Manager });
        w.Manager.Loading = overlay;
        double? notifiedAt = null;
        // Taken after the interstitial has loaded, so the callback time is measured from the
        // ShowInt call and not from start-up.
        var start = w.Host.Time.Time;

        w.Manager.ShowInt(() => notifiedAt = w.Host.Time.Time - start, timeScaled);
        Assert.True(overlay.ActiveSelf);
        Assert.Equal(timeScaled, overlay.GetComponent<LoadingAds>()!.IsTimeScaled);
        w.Frames(3);
        Assert.Null(w.Shown);
        w.Frames(1);                                         // 0.2 s: the interstitial
        Assert.Equal(AdKind.Interstitial, w.Shown!.Kind);
        w.Frames(1);
        Assert.True(overlay.ActiveSelf);
        w.Frames(1);                                         // 0.3 s: the callback; a time-scaled overlay goes with it
        Assert.Equal(0.3, notifiedAt!.Value, 3);
        Assert.Equal(!timeScaled, overlay.ActiveSelf);
        w.Frames(2);                                         // 0.4 s: the other goes a tenth later
        Assert.False(overlay.ActiveSelf);
    }

    [Fact]
    public void Start_up_keeps_the_screen_awake_keeps_the_manager_across_loads_and_picks_the_production_ids()
    {
        var w = new AdsWorld().Started();

        Assert.Equal(-1, w.Host.Screen.SleepTimeout);
        Assert.True(w.Manager.Object.KeptAcrossLoads);
        Assert.Same(w.Manager.AndroidAdmob_ID, w.Manager.ADMOB_ID);
        Assert.Equal(("game", false), (w.Networks.Fallback.GameId, w.Networks.Fallback.TestMode));
        // The initialising event must be the first one recorded, ahead of any event from a load.
        Assert.Equal("AdmobInitializing", w.Events[0]);
        Assert.Contains("unity_advertisement_initialized_done", w.Events);
        Assert.Contains(w.Networks.Screen.Banners, b => b.UnitId == "sb1-m");
    }

    /// <summary>
    /// The test ids differ from the production ones only by their prefix, so a slot that took its
    /// id from the wrong set is caught by the prefix check.
    /// </summary>
    [Fact]
    public void Test_mode_takes_every_id_from_the_test_set_and_starts_the_second_network_in_test_mode()
    {
        var w = new AdsWorld(configure: m => m.EnableTestModeAds = true).Started();
        w.LoadInterstitial();
        w.Manager.ShowInterstitialAd();

        Assert.Same(w.Manager.TestAdmob_ID, w.Manager.ADMOB_ID);
        Assert.Equal(("test-game", true), (w.Networks.Fallback.GameId, w.Networks.Fallback.TestMode));
        Assert.All(w.Networks.Screen.Banners, b => Assert.StartsWith("test-", b.UnitId, StringComparison.Ordinal));
        Assert.Equal("test-int", w.Shown!.UnitId);
    }

    /// <summary>
    /// The five loads are the three banners, the rewarded ad and the rewarded interstitial. With an
    /// unrecognised adapter name none of them starts, but the AdmobInitialized event is still sent
    /// once, so that event does not prove that ads are loading.
    /// </summary>
    [Theory]
    [InlineData("Sandbox.MobileAdsAdapter", true)]
    [InlineData("Demo.ExampleClass", true)]
    [InlineData("Other.Adapter", false)]
    public void Only_an_adapter_named_for_the_network_starts_the_five_loads(string adapter, bool starts)
    {
        var w = new AdsWorld($$"""{ "first": { "adapters": { "{{adapter}}": "ready" } } }""").Started();

        Assert.Equal(starts, w.Manager.isAdmobInitialized);
        Assert.Equal(starts ? 3 : 0, w.Networks.Screen.Banners.Count);
        Assert.Equal(starts, w.Manager.IsRewardedAdReady());
        Assert.Equal(starts, w.Manager.IsRewardedInterstitialAdReady());
        Assert.Equal(1, w.Count("AdmobInitialized"));
    }

    /// <summary>
    /// The failure line must appear even with debug logs disabled, and the event for a finished
    /// initialisation must not be sent.
    /// </summary>
    [Fact]
    public void A_second_network_that_cannot_start_says_so_whatever_the_log_switch()
    {
        var w = new AdsWorld("""{ "second": { "initError": "Service down." } }""", m => m.DisableDebugLogs = true).Started();

        Assert.Contains("unity_advertisement_initialization_failed: InternalError - Service down.", w.Debugs);
        Assert.DoesNotContain("unity_advertisement_initialized_done", w.Events);
    }
}
