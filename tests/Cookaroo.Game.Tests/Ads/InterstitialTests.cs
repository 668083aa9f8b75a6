/*
 * Drives interstitials through loading, showing, failing and falling back between two ad networks,
 * and pins the state and event lines that result. A test builds an AdsWorld, with JSON where a
 * network must misbehave, and usually calls Started so that start-up has finished. It then
 * alternates requests to the manager with Step or Run, because answers arrive in later frames and
 * not inside the call. AdsWorld.Interstitial reads as first network in use, second network in use,
 * load status. A failed show on the first network moves the kind to the second, and a finished or
 * failed show there moves it back.
 */
using Cookaroo.Platform;
using Xunit;
using static Cookaroo.Game.AdsLoadingStatus;

namespace Cookaroo.Game.Tests.Ads;

/// <summary>
/// The statuses and hooks checked here are static, so xUnit must not run these tests beside others
/// that touch them; sharing one collection makes them run one after another.
/// </summary>
[Collection(AdStatics.Name)]
public sealed class InterstitialTests
{
    /// <summary>
    /// The load still succeeds under this script and the failure comes at show time, which is what
    /// pushes the kind to the second network.
    /// </summary>
    private const string ShowFails = """{ "first": { "units": { "int": { "showFailure": "Renderer lost." } } } }""";

    [Fact]
    public void An_interstitial_loaded_before_the_ads_were_removed_is_never_shown_afterwards()
    {
        var w = new AdsWorld().Started();
        w.Manager.LoadInterstitialAd();
        w.Run(1);
        // Proves an ad really was held, so the missing display below comes from the removal and
        // not from an empty slot.
        Assert.True(w.Manager.IsInterstitialAdReady());

        w.AdsRemoved = true;
        w.Manager.ShowInterstitialAd();
        w.Run(2);

        Assert.Null(w.Shown);
        // A count of zero shows that the request was refused before the display was announced, not
        // that an ad opened and closed again.
        Assert.Equal(0, w.Count("Admob_iAd_WillDisplay_H_Ecpm"));
        Assert.Equal(0, w.Count("Interstitial ad full screen content opened."));
    }

    [Fact]
    public void A_first_network_interstitial_loads_on_demand_shows_once_and_leaves_the_kind_idle()
    {
        var w = new AdsWorld().Started();
        Assert.Equal((true, false, NotLoaded), AdsWorld.Interstitial);
        Assert.Equal(0, w.Count("Admob_iAd_LoadRequest_H_Ecpm"));   // not loaded at start-up

        w.Manager.LoadInterstitialAd();
        Assert.Equal((true, false, Loading), AdsWorld.Interstitial);
        // A load puts one handler on this static hook, and the hook is null again once the ad has
        // closed; a leftover entry would make a later ad run its handler twice.
        Assert.Single(AdmobAdsManager.Int_Unity!.GetInvocationList());
        w.Run(1);
        Assert.True(w.Manager.IsInterstitialAdReady());
        // Readiness and status differ here: the ad can be shown while the status still says
        // Loading, and Loaded arrives only with the impression. Use IsInterstitialAdReady, not the
        // status, to decide whether to show.
        Assert.Equal((true, false, Loading), AdsWorld.Interstitial);

        w.Manager.ShowInterstitialAd();
        // The repeated request in the same frame must add nothing, so the list below holds a
        // single WillDisplay line.
        w.Manager.ShowInterstitialAd();
        Assert.Equal(AdSource.Primary, w.Shown!.Source);
        w.Step();
        w.Step();
        Assert.Equal((true, false, Loaded), AdsWorld.Interstitial);   // opened, then the impression
        w.Run(2);                                                       // closes itself after 1 s

        Assert.Null(w.Shown);
        Assert.Equal((true, false, NotLoaded), AdsWorld.Interstitial);
        Assert.Null(AdmobAdsManager.Int_Unity);
        Assert.NotNull(w.Manager.Interstitial_High_Ecpm);
        Assert.False(w.Manager.IsInterstitialAdReady());
        // The order is part of the contract. The filter starts at the first interstitial request
        // and drops the lines of the two rewarded kinds, which load by themselves at start-up and
        // would mix in.
        Assert.Equal(
        [
            "Admob_iAd_LoadRequest_H_Ecpm",
            "Interstitial ad loaded with response : " + w.Manager.Interstitial_High_Ecpm!.GetResponseInfo(),
            "Admob_iAd_WillDisplay_H_Ecpm",
            "Interstitial ad full screen content opened.",
            "Interstitial ad recorded an impression.",
            "Interstitial ad paid 1500 USD.",
            "Admob_iAd_Displayed_H_Ecpm",
            "Admob_iAd_Loaded_H_Ecpm",
            "Interstitial ad full screen content closed.",
            "Admob_iAd_Closed_H_Ecpm",
        ], w.Events.SkipWhile(e => e != "Admob_iAd_LoadRequest_H_Ecpm").Where(e => !e.StartsWith("Admob_rAd", StringComparison.Ordinal) && !e.StartsWith("Admob_riAd", StringComparison.Ordinal)));

        // Closing starts no load; the next request does.
        w.Run(2);
        Assert.Equal(1, w.Count("Admob_iAd_LoadRequest_H_Ecpm"));
        w.LoadInterstitial();
        Assert.Equal(2, w.Count("Admob_iAd_LoadRequest_H_Ecpm"));
        Assert.True(w.Manager.IsInterstitialAdReady());
    }

    [Fact]
    public void A_show_failure_falls_back_to_the_second_network_which_loads_at_once_and_its_completion_comes_back()
    {
        var w = new AdsWorld(ShowFails).Started();
        w.LoadInterstitial();

        w.Manager.ShowInterstitialAd();
        w.Step();
        w.Step();
        // Two frames after the request the kind has already changed network, but the load there is
        // still unanswered, so the status is NoInventory until the Run below brings the answer.
        Assert.Equal((false, true, NoInventory), AdsWorld.Interstitial);
        Assert.Equal(["Admob_iAd_NoInventery_H_Ecpm", "Load_Unity_Int"], w.Events.SkipWhile(e => e != "Admob_iAd_NoInventery_H_Ecpm").Take(2));
        Assert.Contains("Interstitial ad failed to open full screen content with error : Renderer lost.", w.Events);

        w.Run(1);
        // On the second network a finished load sets Loaded directly, whereas the first network
        // waits for the impression.
        Assert.Equal((false, true, Loaded), AdsWorld.Interstitial);
        Assert.True(w.Wrote("Enter1"));

        w.Manager.ShowInterstitialAd();
        Assert.Equal((AdSource.Fallback, "u-int"), (w.Shown!.Source, w.Shown.UnitId));
        Assert.Equal("unity_interstitial_loaded", w.Events[^1]);
        w.Run(2);

        Assert.Null(w.Shown);
        // Completion resets the status as well as the network, and NotLoaded is what lets the next
        // load through.
        Assert.Equal((true, false, NotLoaded), AdsWorld.Interstitial);
        Assert.True(w.Wrote("Ad_completed"));

        // Back on the first network: the next load goes there.
        w.LoadInterstitial();
        // One request for the ad that failed to show, and one made after the return.
        Assert.Equal(2, w.Count("Admob_iAd_LoadRequest_H_Ecpm"));
        Assert.True(w.Manager.IsInterstitialAdReady());
    }

    [Fact]
    public void A_second_network_show_failure_goes_back_to_the_first_network_without_a_load()
    {
        var w = new AdsWorld("""
            { "first": { "units": { "int": { "showFailure": "Renderer lost." } } },
              "second": { "placements": { "u-int": { "showFailure": "Player broke." } } } }
            """).Started();
        w.LoadInterstitial();
        w.Manager.ShowInterstitialAd();
        w.Run(1);
        Assert.Equal((false, true, Loaded), AdsWorld.Interstitial);

        w.Manager.ShowInterstitialAd();
        w.Run(1);

        // Compared with the state before the show, just the two network flags have changed; Loaded
        // is carried over from the second network's load, and the request count stays at 1.
        Assert.Equal((true, false, Loaded), AdsWorld.Interstitial);
        Assert.True(w.Wrote("Error showing Ad Unit u-int: InternalError - Player broke."));
        Assert.Equal(1, w.Count("Admob_iAd_LoadRequest_H_Ecpm"));
    }

    [Fact]
    public void A_second_network_load_failure_keeps_the_kind_on_the_second_network()
    {
        var w = new AdsWorld("""
            { "first": { "units": { "int": { "showFailure": "Renderer lost." } } },
              "second": { "placements": { "u-int": { "fill": false } } } }
            """).Started();
        w.LoadInterstitial();
        w.Manager.ShowInterstitialAd();
        w.Run(1);

        // A load without fill leaves both flags alone; it takes a show on the second network to
        // bring the kind back.
        Assert.Equal((false, true, NoInventory), AdsWorld.Interstitial);
        Assert.True(w.Wrote("Error loading Ad Unit: u-int - NoFill - No fill for placement u-int."));

        // Loads and shows now go to the second network; its show of an unready placement fails and returns the kind.
        w.Manager.LoadInterstitialAd();
        Assert.Equal("Load_Unity_Int", w.Events[^1]);
        w.Run(1);
        w.Manager.ShowInterstitialAd();
        w.Run(1);
        // The placement never filled, yet the status ends as Loaded, so here it does not mean that
        // an ad is ready.
        Assert.Equal((true, false, Loaded), AdsWorld.Interstitial);
    }

    /// <summary>
    /// The rows cover both shapes of a failed answer: one with an error, and one with neither ad
    /// nor error.
    /// </summary>
    [Theory]
    [InlineData("""{ "first": { "units": { "int": { "loadError": "Server error." } } } }""", "Interstitial ad failed to load an ad with error : Server error.")]
    [InlineData("""{ "first": { "units": { "int": { "emptyResult": true } } } }""", "Unexpected error: Interstitial load event fired with null ad and null error.")]
    public void A_failed_load_is_reported_and_freezes_the_kind_for_the_rest_of_the_run(string ads, string report)
    {
        var w = new AdsWorld(ads).Started();
        w.LoadInterstitial();

        Assert.Contains(report, w.Events);
        Assert.True(w.Wrote("GR >> " + report));
        Assert.Equal((true, false, Loading), AdsWorld.Interstitial);
        // The status stays Loading after the failure and a load is ignored in that state, so these
        // three attempts leave the request count at 1.
        for (var i = 0; i < 3; i++) w.LoadInterstitial();
        w.Manager.ShowInterstitialAd();
        w.Run(2);

        Assert.Equal(1, w.Count("Admob_iAd_LoadRequest_H_Ecpm"));
        Assert.Null(w.Shown);
        Assert.Equal((true, false, Loading), AdsWorld.Interstitial);
    }

    /// <summary>
    /// Each row holds a label, the network script and a step that brings the world to the point of
    /// refusal. In the first, initialisation takes 60 seconds while the test runs for two; the rows
    /// that call Run(1) get past that wait and are stopped by the adapters, the removal or the
    /// missing connection.
    /// </summary>
    public static TheoryData<string, string, Action<AdsWorld>> RefusedLoads => new()
    {
        { "adapters not ready", """{ "first": { "initLatencySeconds": 60 } }""", w => { } },
        { "no adapter named for the network", """{ "first": { "adapters": { "Other.Adapter": "ready", "X.MobileAds": "notReady" } } }""", w => w.Run(1) },
        { "ads removed", "{}", w => { w.Run(1); w.AdsRemoved = true; } },
        { "offline", "{}", w => { w.Run(1); ((Reachability)w.Services.Reachability).Override = NetworkReach.None; } },
    };

    [Theory]
    [MemberData(nameof(RefusedLoads))]
    public void Loads_and_shows_do_nothing_before_start_up_with_ads_removed_or_offline(string why, string ads, Action<AdsWorld> setUp)
    {
        // Started is left out on purpose, since the row decides how far start-up gets.
        var w = new AdsWorld(ads);
        setUp(w);

        w.Manager.LoadInterstitialAd();
        w.Run(1);
        w.Manager.ShowInterstitialAd();
        w.Run(1);

        // Assert.True is used so that a failure prints the row's label.
        Assert.True(w.Count("Admob_iAd_LoadRequest_H_Ecpm") == 0, why);
        Assert.Null(w.Manager.Interstitial_High_Ecpm);
        Assert.Equal((true, false, NotLoaded), AdsWorld.Interstitial);
    }

    [Fact]
    public void Showing_with_nothing_loaded_does_nothing_and_starts_no_load()
    {
        // Start-up loads no interstitial, so the show below meets an empty slot.
        var w = new AdsWorld().Started();

        w.Manager.ShowInterstitialAd();
        w.Run(1);

        Assert.Null(w.Shown);
        Assert.Equal(0, w.Count("Admob_iAd_LoadRequest_H_Ecpm"));
        Assert.DoesNotContain("Admob_iAd_WillDisplay_H_Ecpm", w.Events);
    }
}
