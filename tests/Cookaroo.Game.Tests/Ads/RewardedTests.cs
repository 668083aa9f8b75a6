/*
 * Checks the two rewarded kinds, video and rewarded interstitial: when each pays, when it reloads
 * and which network serves the video. Both load at start-up, so a test can usually show at once
 * after Started, then runs frames until the callbacks have landed. A first-network video pays on
 * opening and a rewarded interstitial on closing, while a second-network video pays on completion.
 * Reward requests share one callback slot, and ShowRewardedAdsBoth alternates the kinds through
 * the manager's counter a.
 */
using Cookaroo.Platform;
using Xunit;
using static Cookaroo.Game.AdsLoadingStatus;

namespace Cookaroo.Game.Tests.Ads;

[Collection(AdStatics.Name)]
public sealed class RewardedTests
{
    private const string VideoFailsToOpen = """{ "first": { "units": { "rv": { "showFailure": "Codec missing." } } } }""";

    /// <summary>
    /// Both networks load but neither can show, which sends the video to the second network and
    /// back again.
    /// </summary>
    private const string SecondShowFails = """
        { "first": { "units": { "rv": { "showFailure": "Codec missing." } } },
          "second": { "placements": { "u-rv": { "showFailure": "No player." } } } }
        """;

    /// <summary>
    /// The first network must fail to open, otherwise the video would never reach the second, where
    /// the given outcome decides how the viewing ends. With two dollar signs, single braces are
    /// plain JSON and just the doubled ones insert a value.
    /// </summary>
    private static string SecondViewer(string outcome) => $$"""
        { "first": { "units": { "rv": { "showFailure": "Codec missing." } } },
          "second": { "outcome": "{{outcome}}", "rewarded": true } }
        """;

    /// <summary>Shows the first-network video, which fails to open, so the video moves to the second network.</summary>
    private static void FallBack(AdsWorld w)
    {
        w.Manager.ShowRewardedVideo(w.Reward);
        w.Run(1);
    }

    private static void RunUntilWritten(AdsWorld w, string line)
    {
        // Stops in the very frame the line appears, so a caller can see the state before a later
        // answer changes it. The cap of 400 frames turns a missing line into a failed assertion
        // instead of an endless loop.
        for (var i = 0; i < 400 && !w.Wrote(line); i++) w.Step();
        Assert.True(w.Wrote(line), line);
    }

    /// <summary>
    /// The columns are label, script, path, expected pair of first and second network, and expected
    /// status. Two rows follow the same completed show but stop at different times: at completion
    /// the video is back on the first network with NoInventory, and by three seconds the reload's
    /// report has moved it to the second with Loaded. Any load report from the second network, good
    /// or bad, moves the video there.
    /// </summary>
    public static TheoryData<string, string, Action<AdsWorld>, (bool, bool), AdsLoadingStatus> NetworkChoice => new()
    {
        { "first: the video fails to open", VideoFailsToOpen, FallBack, (false, true), NoInventory },
        { "first: the second network reports loaded", "{}", w => { w.Networks.Fallback.Load("u-rv", w.Manager); w.Run(1); }, (false, true), Loaded },
        { "first: the second network reports a failed load", """{ "second": { "placements": { "u-rv": { "fill": false } } } }""",
            w => { w.Networks.Fallback.Load("u-rv", w.Manager); w.Run(1); }, (false, true), NoInventory },
        { "second: its show fails", SecondShowFails,
            w => { FallBack(w); w.Manager.ShowRewardedVideo(w.Reward); w.Run(1); }, (true, false), Loaded },
        { "second: its show completes", VideoFailsToOpen,
            w => { FallBack(w); w.Manager.ShowRewardedVideo(w.Reward); RunUntilWritten(w, "Unity Ads Rewarded Ad Completed"); }, (true, false), NoInventory },
        { "second: its show completes, then the reload reports", VideoFailsToOpen,
            w => { FallBack(w); w.Manager.ShowRewardedVideo(w.Reward); w.Run(3); }, (false, true), Loaded },
        { "second: its show is skipped", SecondViewer("skip"),
            w => { FallBack(w); w.Manager.ShowRewardedVideo(w.Reward); w.Run(8); }, (false, true), NoInventory },
    };

    [Theory]
    [MemberData(nameof(NetworkChoice))]
    public void The_rewarded_videos_network_moves_as_its_table_says(string row, string ads, Action<AdsWorld> path, (bool, bool) expected, AdsLoadingStatus status)
    {
        var w = new AdsWorld(ads).Started();
        // All rows begin on the first network, including those labelled second, whose path falls
        // back first.
        Assert.Equal((true, false), AdsWorld.RewardedNetwork);

        path(w);

        Assert.True(expected == AdsWorld.RewardedNetwork, $"{row}: {AdsWorld.RewardedNetwork}");
        Assert.Equal(status, Handler.rAdStatus);
    }

    [Fact]
    public void A_video_that_fails_to_open_asks_the_second_network_for_a_video_at_once_and_a_failed_second_show_asks_for_nothing()
    {
        var w = new AdsWorld(SecondShowFails).Started();

        FallBack(w);
        // FallBack requests no load itself, so readiness here proves that the failed opening did.
        Assert.True(w.Networks.Fallback.IsReady("u-rv"));
        Assert.Equal(["Admob_rAd_LoadRequest_H_Ecpm", "Admob_rAd_ShowCall_H_Ecpm", "Admob_rAd_WillDisplay_H_Ecpm", "Admob_rAd_NoInventery_H_Ecpm"],
            w.Events.Where(e => e.StartsWith("Admob_rAd", StringComparison.Ordinal)));
        Assert.Contains("Rewarded ad failed to open full screen content with error : Codec missing.", w.Debugs);

        w.Manager.ShowRewardedVideo(w.Reward);
        w.Run(2);
        Assert.Equal((true, false), AdsWorld.RewardedNetwork);
        // The one request is the load at start-up; returning from the failed second show adds
        // none.
        Assert.Equal(1, w.Count("Admob_rAd_LoadRequest_H_Ecpm"));
        Assert.Equal(0, w.Rewards);
    }

    [Fact]
    public void A_first_network_video_pays_when_it_opens_even_if_closed_at_once_and_its_close_reloads()
    {
        // Without automatic closing the video stays open until the test closes it, which separates
        // the effects of opening from those of closing.
        var w = new AdsWorld("""{ "autoClose": false }""").Started();
        Assert.True(w.Manager.IsRewardedAdReady());

        w.Manager.ShowRewardedVideo(w.Reward);
        w.Step();
        // Opening takes two frames to take effect: after the first nothing is paid, after the
        // second the reward is there while the ad is still open.
        Assert.Equal(0, w.Rewards);
        w.Step();
        Assert.Equal(1, w.Rewards);
        Assert.True(w.Shown!.IsOpen);

        w.Shown.Close();
        w.Run(1);

        Assert.Equal(1, w.Rewards);
        // The load at start-up plus the one that the close triggers.
        Assert.Equal(2, w.Count("Admob_rAd_LoadRequest_H_Ecpm"));
        Assert.True(w.Manager.IsRewardedAdReady());
        Assert.Contains("GR >> Admob:rad:Closed_H_Ecpm", w.Debugs);
        // The video closed before the network sent its own reward notice, so the payment cannot
        // have come from that notice.
        Assert.DoesNotContain(w.Debugs, d => d.StartsWith("Rewarded ad granted a reward", StringComparison.Ordinal));
    }

    [Fact]
    public void The_networks_own_reward_notice_only_writes_a_line()
    {
        var w = new AdsWorld().Started();
        w.Manager.ShowRewardedVideo(w.Reward);
        // Long enough for the video to play until the network's notice arrives.
        w.Run(6);

        Assert.Contains("Rewarded ad granted a reward: 1 reward", w.Debugs);
        // The single reward comes from the opening; counting the notice too would give 2.
        Assert.Equal(1, w.Rewards);
    }

    [Theory]
    [InlineData("complete", 1)]
    [InlineData("skip", 0)]
    public void A_second_network_video_pays_once_when_completed_and_reloads_but_nothing_when_skipped(string outcome, int rewards)
    {
        var w = new AdsWorld(SecondViewer(outcome)).Started();
        FallBack(w);
        // Read before the show, because showing uses up the placement and the later check is about
        // the reload.
        var loadsBefore = w.Networks.Fallback.IsReady("u-rv");

        w.Manager.ShowRewardedVideo(w.Reward);
        Assert.Equal(AdSource.Fallback, w.Shown!.Source);
        w.Run(8);

        Assert.True(loadsBefore);
        Assert.Equal(rewards, w.Rewards);
        // Completion pays and loads again, so the placement is ready; a skip does neither and
        // leaves it empty.
        Assert.Equal(rewards == 1, w.Networks.Fallback.IsReady("u-rv"));
        Assert.Equal(rewards == 1, w.Wrote("Ad_completed"));
    }

    [Fact]
    public void A_rewarded_interstitial_pays_when_it_closes_then_reloads()
    {
        var w = new AdsWorld("""{ "autoClose": false }""").Started();
        Assert.True(w.Manager.IsRewardedInterstitialAdReady());

        w.Manager.ShowRewardedInterstitialAd(w.Reward);
        // Ten seconds on screen earn nothing, since this kind pays on closing.
        w.Run(10);
        Assert.Equal(0, w.Rewards);
        // The status is already NotLoaded while the ad is still up, so it says nothing about
        // whether one is on screen.
        Assert.Equal(NotLoaded, Handler.riAdStatus);

        w.Shown!.Close();
        w.Step();
        w.Step();

        Assert.Equal(1, w.Rewards);
        Assert.Equal(2, w.Count("Admob_riAd_LoadRequest_H_Ecpm"));
        // The closing line comes before the second load request, so the reload follows the close.
        Assert.Equal(["Admob_riAd_LoadRequest_H_Ecpm", "Admob_riAd_ShowCall_H_Ecpm", "Admob_riAd_Displayed_H_Ecpm", "Admob_riAd_Closed_H_Ecpm", "Admob_riAd_LoadRequest_H_Ecpm"],
            w.Events.Where(e => e.StartsWith("Admob_riAd", StringComparison.Ordinal)));
        w.Run(1);
        Assert.True(w.Manager.IsRewardedInterstitialAdReady());
    }

    [Fact]
    public void A_rewarded_interstitial_that_fails_to_show_stays_marked_loaded_and_does_not_reload()
    {
        var w = new AdsWorld("""{ "first": { "units": { "ri": { "showFailure": "Gone." } } } }""").Started();

        w.Manager.ShowRewardedInterstitialAd(w.Reward);
        w.Run(1);

        // The flag is cleared by neither the request nor the failure, and no second load is
        // requested.
        Assert.True(w.Manager.rewardedInterstitialHighECPMLoaded);
        Assert.Contains("Admob:riad:FailedToShow:HCPM", w.Debugs);
        Assert.Equal(1, w.Count("Admob_riAd_LoadRequest_H_Ecpm"));
        Assert.Equal(0, w.Rewards);
    }

    [Fact]
    public void Only_the_latest_requests_callback_is_paid()
    {
        var w = new AdsWorld("""{ "autoClose": false }""").Started();
        var first = 0;
        var latest = 0;

        w.Manager.ShowRewardedVideo(() => first++);
        // Although it shows nothing, this request replaces the stored callback before the video
        // has opened. When the video then opens it pays the newer callback, which gives 0 for the
        // first and 1 for the latest.
        w.Manager.ShowRewardedInterstitialAd(() => latest++);   // the screen is busy: it shows nothing
        w.Run(1);
        w.Shown!.Close();
        w.Run(1);

        Assert.Equal((0, 1), (first, latest));
    }

    [Fact]
    public void Requests_take_turns_between_the_two_kinds_whether_or_not_anything_shows()
    {
        var offline = new AdsWorld(reach: NetworkReach.None).Started();
        for (var i = 0; i < 3; i++) offline.Manager.ShowRewardedAdsBoth(offline.Reward);
        offline.Run(1);
        Assert.Equal(["Admob_rAd_ShowCall_H_Ecpm", "Admob_riAd_ShowCall_H_Ecpm", "Admob_rAd_ShowCall_H_Ecpm"],
            offline.Events.Where(e => e.Contains("ShowCall", StringComparison.Ordinal)));
        // The counter goes 0, 1, 0, 1 over three requests, so it moves on even when no ad can be
        // shown.
        Assert.Equal((1, 0, 0), (offline.Manager.a, offline.Rewards, offline.Networks.Screen.Banners.Count));

        var online = new AdsWorld().Started();
        var kinds = new List<AdKind>();
        for (var i = 0; i < 3; i++)
        {
            online.Manager.ShowRewardedAdsBoth(online.Reward);
            kinds.Add(online.Shown!.Kind);
            // Leaves time for the ad to finish, pay and reload before its kind comes round again.
            online.Run(8);
        }
        Assert.Equal([AdKind.Rewarded, AdKind.RewardedInterstitial, AdKind.Rewarded], kinds);
        Assert.Equal(3, online.Rewards);
    }

    [Fact]
    public void An_alternation_counter_out_of_range_does_nothing()
    {
        var w = new AdsWorld().Started();
        // Just 0 and 1 select a kind; with 2 the request shows nothing and leaves the counter as
        // it is.
        w.Manager.a = 2;

        w.Manager.ShowRewardedAdsBoth(w.Reward);
        w.Run(1);

        Assert.Null(w.Shown);
        Assert.Equal(2, w.Manager.a);
    }

    [Fact]
    public void With_ads_removed_both_rewarded_kinds_still_load_show_and_pay()
    {
        var w = new AdsWorld();
        // Set before start-up, so the initial loads must also go ahead with ads removed.
        w.AdsRemoved = true;
        w.Started();
        Assert.True(w.Manager.IsRewardedAdReady());
        Assert.True(w.Manager.IsRewardedInterstitialAdReady());

        w.Manager.ShowRewardedAdsBoth(w.Reward);
        w.Run(8);
        w.Manager.ShowRewardedAdsBoth(w.Reward);
        w.Run(8);

        Assert.Equal(2, w.Rewards);
        Assert.Empty(w.Networks.Screen.Banners);
    }

    [Fact]
    public void Offline_at_start_up_neither_kind_loads_and_shows_show_nothing()
    {
        var w = new AdsWorld(reach: NetworkReach.None).Started();

        w.Manager.ShowRewardedVideo(w.Reward);
        w.Manager.ShowRewardedInterstitialAd(w.Reward);
        w.Run(2);

        Assert.False(w.Manager.IsRewardedAdReady());
        Assert.False(w.Manager.IsRewardedInterstitialAdReady());
        // Neither kind even sends a request offline, so the missing ads are not failed loads.
        Assert.Equal(0, w.Count("Admob_rAd_LoadRequest_H_Ecpm") + w.Count("Admob_riAd_LoadRequest_H_Ecpm"));
        Assert.Null(w.Shown);
        Assert.Equal(0, w.Rewards);
    }

    [Theory]
    [InlineData("rv", "Rewarded ad failed to load an ad with error : No fill.")]
    [InlineData("ri", "Rewarded interstitial ad failed to load an ad with error : No fill.")]
    public void A_failed_first_network_load_leaves_the_kind_loading_for_the_run(string unit, string line)
    {
        // The named unit gets no fill while the other rewarded kind loads normally.
        var w = new AdsWorld($$"""{ "first": { "units": { "{{unit}}": { "fill": false } } } }""").Started();

        Assert.Contains(line, w.Debugs);
        Assert.Equal(Loading, unit == "rv" ? Handler.rAdStatus : Handler.riAdStatus);
        // Both loads are asked for again, but the failed kind still counts as Loading, so its
        // request is ignored and the count stays at 1.
        w.Manager.LoadRewardedVideo();
        w.Manager.LoadRewardedInterstitial();
        w.Run(1);
        Assert.Equal(1, w.Count(unit == "rv" ? "Admob_rAd_LoadRequest_H_Ecpm" : "Admob_riAd_LoadRequest_H_Ecpm"));
    }
}
