/*
 * Checks which analytics events and debug lines the static Admob_LogHelper produces. Each test
 * that sends something first builds an AdsWorld, then calls the helper directly or starts a
 * manager, and reads the result back from the world's Events and Debugs lists. One table of enum
 * members and expected names drives the per-member test, and a second test holds that table to the
 * enumeration itself, so a new member can't go untested. The debug lines also depend on the static
 * switch AdmobAdsManager.Logs, which outlives a single test, so the order of setting it, sending
 * and asserting matters.
 */
using Xunit;

namespace Cookaroo.Game.Tests.Ads;

/// <summary>
/// Classes in the same xUnit collection don't run in parallel with each other. These tests need
/// that because they set and read static state such as AdmobAdsManager.Logs, which another test
/// running at the same time could flip between a call and its assertion.
/// </summary>
[Collection(AdStatics.Name)]
public sealed class AdAnalyticsTests
{
    /// <summary>Every member with the analytics name it must send (null: none), written out from the naming rule's table.</summary>
    public static TheoryData<AdmobEvents, string?> Names => new()
    {
        { AdmobEvents.Initializing, "AdmobInitializing" },
        { AdmobEvents.Initialized, "AdmobInitialized" },
        { AdmobEvents.LoadInterstitial_High_Ecpm, "Admob_iAd_LoadRequest_H_Ecpm" },
        { AdmobEvents.LoadInterstitial_Medium_Ecpm, "Admob_iAd_LoadRequest_M_Ecpm" },
        { AdmobEvents.LoadIntersitiatial_Low_Ecpm, "Admob_iAd_LoadRequest_L_Ecpm" },
        { AdmobEvents.ShowInterstitial_High_Ecpm, "Admob_iAd_ShowCall_H_Ecpm" },
        { AdmobEvents.ShowInterstitial_Medium_Ecpm, "Admob_iAd_ShowCall_M_Ecpm" },
        { AdmobEvents.ShowIntersititial_Low_Ecpm, "Admob_iAd_ShowCall_L_Ecpm" },
        { AdmobEvents.Interstitial_WillDisplay_High_Ecpm, "Admob_iAd_WillDisplay_H_Ecpm" },
        { AdmobEvents.Interstitial_WillDisplay_Medium_Ecpm, "Admob_iAd_WillDisplay_M_Ecpm" },
        { AdmobEvents.Interstitial_WillDisplay_Low_Ecpm, "Admob_iAd_WillDisplay_L_Ecpm" },
        { AdmobEvents.Interstitial_Displayed_High_Ecpm, "Admob_iAd_Displayed_H_Ecpm" },
        { AdmobEvents.Interstilial_Displayed_Medium_Ecpm, "Admob_iAd_Displayed_M_Ecpm" },
        { AdmobEvents.Interstital_Displayed_Low_Ecpm, "Admob_iAd_Displayed_L_Ecpm" },
        { AdmobEvents.Interstitial_NoInventory_High_Ecpm, "Admob_iAd_NoInventery_H_Ecpm" },
        { AdmobEvents.Interstilial_NoInventory_Medium_Ecpm, "Admob_iAd_NoInventery_M_Ecpm" },
        { AdmobEvents.Interstitial_NoInventory_Low_Ecpm, "Admob_iAd_NoInventery_L_Ecpm" },
        { AdmobEvents.Interstitial_Closed_High_Ecpm, "Admob_iAd_Closed_H_Ecpm" },
        { AdmobEvents.Interstitial_Closed_Medium_Ecpm, "Admob_iAd_Closed_M_Ecpm" },
        { AdmobEvents.Interstitial_Closed_Low_Ecpm, "Admob_iAd_Closed_L_Ecpm" },
        { AdmobEvents.Interstitial_Loaded_High_Ecpm, "Admob_iAd_Loaded_H_Ecpm" },
        { AdmobEvents.Interstitial_Loaded_Medium_Ecpm, "Admob_iAd_Loaded_M_Ecpm" },
        { AdmobEvents.Interstitial_Loaded_Low_Ecpm, "Admob_iAd_Loaded_L_Ecpm" },
        { AdmobEvents.SmallBanner_Load_HighEcpm, "Admob_AB_LoadRequest_H_Ecpm" },
        { AdmobEvents.SmallBanner_Load_MediumEcpm, "Admob_AB_LoadRequest_M_Ecpm" },
        { AdmobEvents.SmallBanner_Load_LowEcpm, "Admob_AB_LoadRequest_L_Ecpm" },
        { AdmobEvents.SmallBanner_Show_HighEcpm, "Admob_AB_ShowCall_H_Ecpm" },
        { AdmobEvents.SmallBanner_Show_MediumEcpm, "Admob_AB_ShowCall_M_Ecpm" },
        { AdmobEvents.SmallBanner_Show_LowEcpm, "Admob_AB_ShowCall_L_Ecpm" },
        { AdmobEvents.SmallBanner_Loaded_HighEcpm, "Admob_AB_Loaded_H_Ecpm" },
        { AdmobEvents.SmallBannner_Loaded_MediumEcpm, "Admob_AB_Loaded_M_Ecpm" },
        { AdmobEvents.SmallBanner_Loaded_LowEcpm, "Admob_AB_Loaded_L_Ecpm" },
        { AdmobEvents.SmallBanner_Displayed_HighEcpm, "Admob_AB_Displayed_H_Ecpm" },
        { AdmobEvents.SmallBanner_Displayed_MediumEcpm, "Admob_AB_Displayed_M_Ecpm" },
        { AdmobEvents.SmallBanner_Displayed_LowEcpm, "Admob_AB_Displayed_L_Ecpm" },
        { AdmobEvents.SmallBanner_NoInventory_HighEcpm, "Admob_AB_NoInventory_H_Ecpm" },
        { AdmobEvents.SmallBanner_NoInventory_MediumEcpm, "Admob_AB_NoInventory_M_Ecpm" },
        { AdmobEvents.SmallBanner_NoInventory_LowEcpm, "Admob_AB_NoInventory_L_Ecpm" },
        { AdmobEvents.MediumBanner_Load_HighEcpm, "Admob_MB_LoadRequest_H_Ecpm" },
        { AdmobEvents.MediumBanner_Load_MediumEcpm, "Admob_MB_LoadRequest_M_Ecpm" },
        { AdmobEvents.MediumBanner_Load_LowEcpm, "Admob_MB_LoadRequest_L_Ecpm" },
        { AdmobEvents.MediumBanner_Show_HighEcpm, "Admob_MB_ShowCall_H_Ecpm" },
        { AdmobEvents.MediumBanner_Show_MediumEcpm, "Admob_MB_ShowCall_M_Ecpm" },
        { AdmobEvents.MediumBanner_Show_LowEcpm, "Admob_MB_ShowCall_L_Ecpm" },
        { AdmobEvents.MediumBanner_Loaded_HighEcpm, "Admob_MB_Loaded_H_Ecpm" },
        { AdmobEvents.MediumBanner_Loaded_MediumEcpm, "Admob_MB_Loaded_M_Ecpm" },
        { AdmobEvents.MediumBanner_Loaded_LowEcpm, "Admob_MB_Loaded_L_Ecpm" },
        { AdmobEvents.MediumBanner_Displayed_HighEcpm, "Admob_MB_Displayed_H_Ecpm" },
        { AdmobEvents.MediumBanner_Displayed_MediumEcpm, "Admob_MB_Displayed_M_Ecpm" },
        { AdmobEvents.MediumBanner_Displayed_LowEcpm, "Admob_MB_Displayed_L_Ecpm" },
        { AdmobEvents.MediumBanner_NoInventory_HighEcpm, "Admob_MB_NoInventory_H_Ecpm" },
        { AdmobEvents.MediumBanner_NoInventory_MediumEcpm, "Admob_MB_NoInventory_M_Ecpm" },
        { AdmobEvents.MediumBanner_NoInventory_LowEcpm, "Admob_MB_NoInventory_L_Ecpm" },
        { AdmobEvents.LoadRewardedVideo_High_Ecpm, "Admob_rAd_LoadRequest_H_Ecpm" },
        { AdmobEvents.LoadRewardedVideo_Medium_Ecpm, "Admob_rAd_LoadRequest_M_Ecpm" },
        { AdmobEvents.LoadRewardedVideo_Low_Ecpm, "Admob_rAd_LoadRequest_L_Ecpm" },
        { AdmobEvents.ShowRewardedVideo_High_Ecpm, "Admob_rAd_ShowCall_H_Ecpm" },
        { AdmobEvents.ShowRewardedVideo_Medium_Ecpm, "Admob_rAd_ShowCall_M_Ecpm" },
        { AdmobEvents.ShowRewardedVideo_Low_Ecpm, "Admob_rAd_ShowCall_L_Ecpm" },
        { AdmobEvents.RewardedVideo_WillDisplay_High_Ecpm, "Admob_rAd_WillDisplay_H_Ecpm" },
        { AdmobEvents.RewardedVideo_WillDisplay_Medium_Ecpm, "Admob_rAd_WillDisplay_M_Ecpm" },
        { AdmobEvents.RewardedVideo_WillDisplay_Low_Ecpm, "Admob_rAd_WillDisplay_L_Ecpm" },
        { AdmobEvents.RewardedVideo_Displayed_High_Ecpm, "Admob_rAd_Displayed_H_Ecpm" },
        { AdmobEvents.RewardedVideo_Displayed_Medium_Ecpm, "Admob_rAd_Displayed_M_Ecpm" },
        { AdmobEvents.RewardedVideo_Displayed_Low_Ecpm, "Admob_rAd_Displayed_L_Ecpm" },
        { AdmobEvents.RewardedVideo_NoInventory_High_Ecpm, "Admob_rAd_NoInventery_H_Ecpm" },
        { AdmobEvents.RewardedVideo_NoInventory_Medium_Ecpm, "Admob_rAd_NoInventery_M_Ecpm" },
        { AdmobEvents.RewardedVideo_NoInventory_Low_Ecpm, "Admob_rAd_NoInventery_L_Ecpm" },
        { AdmobEvents.RewardedVideo_Closed_High_Ecpm, "Admob_rAd_Closed_H_Ecpm" },
        { AdmobEvents.RewardedVideo_Closed_Medium_Ecpm, "Admob_rAd_Closed_M_Ecpm" },
        { AdmobEvents.RewardedVideo_Closed_Low_Ecpm, "Admob_rAd_Closed_L_Ecpm" },
        { AdmobEvents.RewardedVideo_Loaded_High_Ecpm, "Admob_rAd_Loaded_H_Ecpm" },
        { AdmobEvents.RewardedVideo_Loaded_Medium_Ecpm, "Admob_rAd_Loaded_M_Ecpm" },
        { AdmobEvents.RewardedVideo_Loaded_Low_Ecpm, "Admob_rAd_Loaded_L_Ecpm" },
        { AdmobEvents.RewardedAdReward_H_ECPM, null },
        { AdmobEvents.RewardedAdReward_M_ECPM, null },
        { AdmobEvents.RewardedAdReward_L_ECPM, null },
        { AdmobEvents.LoadRewardedInterstitialAd_H_ECPM, "Admob_riAd_LoadRequest_H_Ecpm" },
        { AdmobEvents.LoadRewardedInterstitialAd_M_ECPM, "Admob_riAd_LoadRequest_M_Ecpm" },
        { AdmobEvents.LoadRewardedInterstitialAd_L_ECPM, "Admob_riAd_LoadRequest_L_Ecpm" },
        { AdmobEvents.ShowRewardedInterstitialAd_H_ECPM, "Admob_riAd_ShowCall_H_Ecpm" },
        { AdmobEvents.ShowRewardedInterstitialAd_M_ECPM, "Admob_riAd_ShowCall_M_Ecpm" },
        { AdmobEvents.ShowRewardedInterstitialAd_L_ECPM, "Admob_riAd_ShowCall_L_Ecpm" },
        { AdmobEvents.RewardedInterstitialNoInventory_H_ECPM, "Admob_riAd_NoInventery_H_Ecpm" },
        { AdmobEvents.RewardedInterstitialNoInventory_M_ECPM, "Admob_riAd_NoInventery_M_Ecpm" },
        { AdmobEvents.RewardedInterstitialNoInventory_L_ECPM, "Admob_riAd_NoInventery_L_Ecpm" },
        { AdmobEvents.RewardedInterstitialAdDisplayed_H_ECPM, "Admob_riAd_Displayed_H_Ecpm" },
        { AdmobEvents.RewardedInterstitialAdClosed_H_ECPM, "Admob_riAd_Closed_H_Ecpm" },
        { AdmobEvents.RewardedInterstitialAdReward_H_ECPM, null },
        { AdmobEvents.RewardedInterstitialAdDisplayed_M_ECPM, "Admob_riAd_Displayed_M_Ecpm" },
        { AdmobEvents.RewardedInterstitialAdClosed_M_ECPM, "Admob_riAd_Closed_M_Ecpm" },
        { AdmobEvents.RewardedInterstitialAdReward_M_ECPM, null },
        { AdmobEvents.RewardedInterstitialAdDisplayed_L_ECPM, "Admob_riAd_Displayed_L_Ecpm" },
        { AdmobEvents.RewardedInterstitialAdClosed_L_ECPM, "Admob_riAd_Closed_L_Ecpm" },
        { AdmobEvents.RewardedInterstitialAdReward_L_ECPM, null },
    };

    /// <summary>
    /// Runs once per row of Names. The text is compared letter for letter: interstitial and
    /// rewarded rows expect "NoInventery" while banner rows expect "NoInventory", so changing a
    /// spelling in only the table or only the helper fails here.
    /// </summary>
    [Theory]
    [MemberData(nameof(Names))]
    public void Each_member_sends_its_analytics_name_or_nothing(AdmobEvents member, string? expected)
    {
        // The world comes before the call because its lists are what the assertions read. No
        // manager is needed: the helper is called directly.
        var w = new AdsWorld(withManager: false);

        Admob_LogHelper.LogSender(member);

        // A null name, as for the six reward members, means complete silence: neither an event nor
        // a debug line, rather than an event with an empty name.
        if (expected is null)
        {
            Assert.Empty(w.Events);
            Assert.Empty(w.Debugs);
        }
        else
        {
            // Comparing whole lists also proves that the event is sent exactly once and that
            // nothing else goes with it.
            Assert.Equal([expected], w.Events);
            // The line is the event name behind "GR >> ". It is written only while
            // AdmobAdsManager.Logs is false, so this assertion also relies on the switch being off
            // at this point.
            Assert.Equal(["GR >> " + expected], w.Debugs);
        }
    }

    /// <summary>
    /// Guards the table rather than the helper: without it, a member added to the enumeration but
    /// not to Names would simply have no test case.
    /// </summary>
    [Fact]
    public void Every_member_of_the_enumeration_is_in_the_table_with_its_number()
    {
        var members = Enum.GetValues<AdmobEvents>();
        // The second argument of Range is a count, so the numbers run from 0 to 94. GetValues
        // returns values in ascending order and repeats a number shared by two names, so a gap, a
        // duplicate or an extra member breaks the match.
        Assert.Equal(Enumerable.Range(0, 95), members.Select(m => (int)m));
        // Rows must stand in numeric order as well as being complete. That is why the last
        // rewarded interstitial rows go displayed, closed, reward for H, then for M, then for L. A
        // new member needs its row at the matching place and a higher count above.
        Assert.Equal(members, Names.Select(row => (AdmobEvents)row[0]));
    }

    /// <summary>
    /// C# lets any integer be cast to an enum, so such values can reach the helper. It must ignore
    /// them without throwing.
    /// </summary>
    [Fact]
    public void Values_outside_the_enumeration_send_nothing()
    {
        var w = new AdsWorld(withManager: false);

        // 95 is the first number past the last member, 94, and -1 lies just below the first, so
        // both ends of the range are covered.
        Admob_LogHelper.LogSender((AdmobEvents)95);
        Admob_LogHelper.LogSender((AdmobEvents)(-1));

        Assert.Empty(w.Events);
    }

    /// <summary>
    /// The switch reads the opposite way to its name: true keeps the debug lines quiet, false lets
    /// them through. Events are unaffected either way.
    /// </summary>
    [Fact]
    public void A_report_is_always_sent_but_its_line_only_while_the_log_switch_is_off()
    {
        var w = new AdsWorld(withManager: false);
        // Both settings are tried in one world, so the lists below hold the outcome of both calls
        // in the order they were made.
        AdmobAdsManager.Logs = true;
        Admob_LogHelper.LogGAEvent("Load_Unity_Int");
        AdmobAdsManager.Logs = false;
        Admob_LogHelper.LogGAEvent("unity_interstitial_loaded");

        Assert.Equal(["Load_Unity_Int", "unity_interstitial_loaded"], w.Events);
        // Only the second report leaves a line. The first was sent while Logs was true and isn't
        // written later, when the switch goes off.
        Assert.Equal(["GR >> unity_interstitial_loaded"], w.Debugs);
    }

    /// <summary>
    /// An event name is built from a fixed prefix, the mode and the level number: "Pizza" and 3
    /// give LevelStarted_Pizza_Level_3. The number isn't padded, as 3 and 12 show.
    /// </summary>
    [Fact]
    public void Level_progress_events_have_their_own_names()
    {
        var w = new AdsWorld(withManager: false);

        Admob_LogHelper.MissionOrLevelStartedEventLog("Pizza", 3);
        Admob_LogHelper.MissionOrLevelFailEventLog("Pizza", 3);
        Admob_LogHelper.MissionOrLevelCompletedEventLog("Cake", 12);

        Assert.Equal(["LevelStarted_Pizza_Level_3", "LevelFail_Pizza_Level_3", "LevelComplete_Cake_Level_12"], w.Events);
        // The debug line can't be derived from the event in every case: for a failed level the
        // line says Level_Number_3 where the event says Level_3. The texts are therefore written
        // out separately.
        Assert.Equal(["GR >> LevelStarted_Pizza_Level_3", "GR >> LevelFail_Pizza_Level_Number_3", "GR >> LevelComplete_Cake_Level_12"], w.Debugs);
    }

    /// <summary>
    /// Follows the setting from the manager's DisableDebugLogs to the static Logs that the helper
    /// obeys, once for each value.
    /// </summary>
    [Fact]
    public void The_manager_writes_its_diagnostic_lines_only_when_told_not_to_keep_them_quiet()
    {
        // A newly constructed manager is quiet by default, before any configuration.
        Assert.True(new AdmobAdsManager().DisableDebugLogs);
        var quiet = new AdsWorld(configure: m => m.DisableDebugLogs = true).Started();
        // Must be checked before the second world starts, because that start sets the same static
        // switch to false.
        Assert.True(AdmobAdsManager.Logs);
        // Rules out only lines with the helper's prefix; other debug output may still appear in a
        // quiet world.
        Assert.DoesNotContain(quiet.Debugs, d => d.StartsWith("GR >> ", StringComparison.Ordinal));
        // Shows that the quiet run really got as far as reporting, so the missing lines above
        // aren't just the result of nothing having happened.
        Assert.Contains("AdmobInitialized", quiet.Events);

        var chatty = new AdsWorld(configure: m => m.DisableDebugLogs = false).Started();
        Assert.False(AdmobAdsManager.Logs);
        Assert.Contains("GR >> AdmobInitialized", chatty.Debugs);
    }
}
