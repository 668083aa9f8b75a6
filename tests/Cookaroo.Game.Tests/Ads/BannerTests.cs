/*
 * Checks how the three banner slots load, fall back from their medium-tier unit to their low-tier
 * one, show, move, hide and report. Each test scripts the sandbox networks with JSON, steps an
 * AdsWorld and then compares three things: the class-wide slot state, the banner views on the
 * sandbox screen, and the log lines or analytics events. That slot state is static and is reset by
 * each new AdsWorld, so a test that builds a second world must be done with the first.
 */
using Cookaroo.Platform;
using Xunit;
using static Cookaroo.Game.AdsLoadingStatus;

namespace Cookaroo.Game.Tests.Ads;

[Collection(AdStatics.Name)]
public sealed class BannerTests
{
    /// <summary>
    /// Public because the public theory and its row data use it as a parameter type.
    /// </summary>
    public enum Slot { Small1, Small2, Medium }

    /// <summary>
    /// The ids must match those AdsWorld.Ids gives for an empty prefix, since the tests find a
    /// slot's views and script its answers by unit id.
    /// </summary>
    private static (string Medium, string Low) Units(Slot slot) => slot switch
    {
        Slot.Small1 => ("sb1-m", "sb1-l"),
        Slot.Small2 => ("sb2-m", "sb2-l"),
        _ => ("mb-m", "mb-l"),
    };

    /// <summary>(status, ready, medium-tier flag, low-tier flag, entries in the slot's fallback hook).</summary>
    private static (AdsLoadingStatus, bool, bool, bool, int) State(Slot slot) => slot switch
    {
        Slot.Small1 => (Handler.smallBannerStatus, AdmobAdsManager.isSmallBannerLoadedFirst, AdmobAdsManager.FirstBanner_Medium_Ecpm,
            AdmobAdsManager.FirstBanner_Low_Ecpm, AdmobAdsManager.First_Small_Banner_Low_Ecpm?.GetInvocationList().Length ?? 0),
        Slot.Small2 => (Handler.small2ndBannerStatus, AdmobAdsManager.isSmallBannerLoadedSecond, AdmobAdsManager.SecondBanner_Medium_Ecpm,
            AdmobAdsManager.SecondBanner_Low_Ecpm, AdmobAdsManager.Second_Small_banner_Low_Ecpm?.GetInvocationList().Length ?? 0),
        _ => (Handler.mediumBannerStatus, AdmobAdsManager.isMediumBannerLoaded, AdmobAdsManager.MediumBanner_Medium_Ecpm,
            AdmobAdsManager.MediumBanner_Low_Ecpm, AdmobAdsManager.MediumbannerLowEcpm?.GetInvocationList().Length ?? 0),
    };

    /// <summary>
    /// The columns follow the parameter order of the theory below. The slots are not symmetric:
    /// after both tiers fail, the small slots end in NoInventory but the medium one in NotLoaded,
    /// and after a low-tier fill the second small slot has an empty hook while the other two still
    /// hold one entry.
    /// </summary>
    public static TheoryData<Slot, string, bool, AdsLoadingStatus, bool, bool, bool, int, string> Rows => new()
    {
        // slot, tier, fills, status, ready, medium flag, low flag, hook entries, the line or analytics event of the row
        { Slot.Small1, "medium", true, Loaded, true, true, false, 0, "FirstSmallBanner_M_Loaded_Ecpm" },
        { Slot.Small1, "medium", false, NoInventory, false, false, true, 1, "FirstSmallBanner_M_Fail_Ecpm" },
        { Slot.Small1, "low", true, Loaded, true, false, true, 1, "FirstSmallBanner_l_Loaded_Ecpm" },
        { Slot.Small1, "low", false, NoInventory, false, false, true, 1, "FirstSmallBanner_l_Fail_Ecpm" },
        { Slot.Small2, "medium", true, Loaded, true, true, false, 0, "2ndSmallBanner_M_Loaded_Ecpm" },
        { Slot.Small2, "medium", false, NoInventory, false, false, true, 1, "2ndSmallBanner_M_Failed_Ecpm" },
        { Slot.Small2, "low", true, Loaded, true, false, true, 0, "2ndSmallBanner_l_Loaded_Ecpm" },
        { Slot.Small2, "low", false, NoInventory, false, false, true, 1, "2ndSmallBanner_l_Fail_Ecpm" },
        { Slot.Medium, "medium", true, Loaded, true, true, false, 0, "Admob_MB_Loaded_M_Ecpm" },
        { Slot.Medium, "medium", false, NotLoaded, false, false, true, 1, "Admob_MB_NoInventory_M_Ecpm" },
        { Slot.Medium, "low", true, Loaded, true, false, true, 1, "Admob_MB_Loaded_L_Ecpm" },
        { Slot.Medium, "low", false, NotLoaded, false, false, true, 1, "Admob_MB_NoInventory_L_Ecpm" },
    };

    /// <summary>
    /// Starts a world whose network answers only the tested slot in a special way, then checks that
    /// slot's state, its marker, its log line and the number of views it made, and that the other
    /// two slots are unaffected.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_load_result_moves_the_slot_as_its_row_says(Slot slot, string tier, bool fills,
        AdsLoadingStatus status, bool ready, bool mediumFlag, bool lowFlag, int hookEntries, string marker)
    {
        var (medium, low) = Units(slot);
        // A medium-tier row keeps the low unit's answer far away, so the state right after the row is what is seen.
        var units = tier == "medium"
            ? $$"""{ "{{medium}}": { "fill": {{(fills ? "true" : "false")}} }, "{{low}}": { "latencySeconds": 600 } }"""
            : $$"""{ "{{medium}}": { "fill": false }, "{{low}}": { "fill": {{(fills ? "true" : "false")}} } }""";
        // The row Small2, low, false gives sb2-m and sb2-l both no fill. Units that are not named
        // keep the sandbox defaults, which is why the other slots can be expected to load.
        var w = new AdsWorld($$"""{ "first": { "units": {{units}} } }""").Started();
        w.Run(1);

        Assert.Equal((status, ready, mediumFlag, lowFlag, hookEntries), State(slot));
        // Some rows are reported as a debug line and others as an analytics event, so the marker
        // may be found in either place.
        Assert.True(w.Wrote(marker) || w.Events.Contains(marker), marker);
        Assert.Contains(w.Log.All, d => d.StartsWith(fills ? "Banner view loaded an ad with response : {" : "Banner view failed to load an ad with error : No fill.", StringComparison.Ordinal));
        // The other slots loaded their medium tier untouched.
        foreach (var other in Enum.GetValues<Slot>().Where(s => s != slot))
            Assert.Equal((Loaded, true, true, false, 0), State(other));
        // A low-tier load follows a medium-tier failure at once, and a low-tier failure is final.
        var views = w.Networks.Screen.Banners.Where(b => b.UnitId == medium || b.UnitId == low).Select(b => b.UnitId);
        // A filled medium tier leaves one view. In every other row the low unit's view follows the
        // medium one, even while its answer is still 600 seconds away.
        Assert.Equal(tier == "medium" && fills ? [medium] : [medium, low], views);
        w.Run(30);
        // Another 30 simulated seconds add no view, so neither a fill nor a final failure starts a
        // retry in that time.
        Assert.Equal(tier == "medium" && fills ? 1 : 2, w.Networks.Screen.Banners.Count(b => b.UnitId == medium || b.UnitId == low));
    }

    /// <summary>
    /// Both small slots fail their medium tier with debug logs disabled. The single expected error
    /// belongs to the first slot, and the missing marker line shows that the switch did silence
    /// ordinary debug output.
    /// </summary>
    [Fact]
    public void Only_the_first_small_banners_medium_failure_is_an_error_line_written_whatever_the_log_switch()
    {
        var w = new AdsWorld("""{ "first": { "units": { "sb1-m": { "fill": false }, "sb2-m": { "fill": false } } } }""",
            m => m.DisableDebugLogs = true).Started();

        Assert.Equal(["Banner view failed to load an ad with error : No fill."], w.Log.Errors);
        Assert.DoesNotContain("FirstSmallBanner_M_Fail_Ecpm", w.Debugs);
    }

    [Fact]
    public void The_first_menu_before_start_up_only_hides_and_the_next_visit_shows_both_banners_at_their_anchors()
    {
        // Initialisation takes 2 seconds. The first show calls come after one 0.05 second frame
        // and the check at 1.05 seconds, so no banner has been loaded yet; by 3.05 seconds they
        // have loaded.
        var w = new AdsWorld("""{ "first": { "initLatencySeconds": 2 } }""");
        w.Step();
        w.Manager.Show_SmallBanner1();
        w.Manager.Show_SmallBanner2();
        w.Run(1);
        Assert.Empty(w.Networks.Screen.VisibleBanners);

        w.Run(2);
        // The early show calls are not remembered: once loaded, the banners stay hidden until they
        // are asked for again.
        Assert.Empty(w.Networks.Screen.VisibleBanners);   // loaded hidden
        w.Manager.Show_SmallBanner1();
        w.Manager.Show_SmallBanner2();
        w.Step();

        // The positions come from banner1 and banner2, which AdsWorld sets to TopLeft and
        // TopRight.
        Assert.Equal([("sb1-m", BannerPosition.TopLeft, AdSize.Banner), ("sb2-m", BannerPosition.TopRight, AdSize.Banner)],
            w.Networks.Screen.VisibleBanners.Select(b => (b.UnitId, b.Position, b.Size)));
        Assert.Contains("GR >> FirstBanner_Medium_Ecpm_Show", w.Debugs);
        Assert.Contains("SecondBanner_Medium__Ecpm_Show", w.Debugs);
        Assert.DoesNotContain(w.Events, e => e.Contains("_AB_", StringComparison.Ordinal));
    }

    /// <summary>
    /// With both medium units unfilled, the same show calls must pick the low-tier views and write
    /// the low-tier lines.
    /// </summary>
    [Fact]
    public void Small_banners_show_their_low_tier_after_a_medium_failure()
    {
        var w = new AdsWorld("""{ "first": { "units": { "sb1-m": { "fill": false }, "sb2-m": { "fill": false } } } }""").Started();

        w.Manager.Show_SmallBanner1();
        w.Manager.Show_SmallBanner2();
        w.Step();

        Assert.Equal(["sb1-l", "sb2-l"], w.Networks.Screen.VisibleBanners.Select(b => b.UnitId));
        Assert.Contains("GR >> SmallBanner_First_ECPM_Show", w.Debugs);
        Assert.Contains("SecondBanner_Low_Ecpm_Show", w.Debugs);
    }

    [Fact]
    public void The_medium_banner_goes_where_each_show_asks_and_hides()
    {
        var w = new AdsWorld().Started();

        w.Manager.ShowMediumBanner(BannerAnchor.BottomLeft);
        w.Step();
        var banner = Assert.Single(w.Networks.Screen.VisibleBanners);
        Assert.Equal(("mb-m", BannerPosition.BottomLeft, AdSize.MediumRectangle), (banner.UnitId, banner.Position, banner.Size));
        // Asking again while the banner is visible moves that one view instead of adding another,
        // so a single visible banner is found at the new position.
        w.Manager.ShowMediumBanner(BannerAnchor.Center);
        w.Step();
        Assert.Equal(BannerPosition.Center, Assert.Single(w.Networks.Screen.VisibleBanners).Position);
        // Each show call is counted, including the one that only moved the banner.
        Assert.Equal(2, w.Count("Admob_MB_ShowCall_M_Ecpm"));

        w.Manager.HideMediumBannerEvent();
        w.Step();
        Assert.Empty(w.Networks.Screen.VisibleBanners);
        Assert.Contains("Admob:mediumBanner:Hide_M_Ecpm", w.Debugs);
    }

    [Fact]
    public void A_medium_banner_click_reports_display_on_its_tier()
    {
        var w = new AdsWorld().Started();
        w.Manager.ShowMediumBanner(BannerAnchor.BottomLeft);
        w.Step();

        // Half a second is ten frames, enough for the click's callbacks to pass through worker
        // threads and be run by later frames.
        w.Networks.Screen.VisibleBanners[0].Click();
        w.Run(0.5);

        Assert.Equal(1, w.Count("Admob_MB_Displayed_M_Ecpm"));
        Assert.Contains("Banner view was clicked.", w.Debugs);
        Assert.Contains("Banner view recorded an impression.", w.Debugs);
        Assert.Contains("Banner view paid 1500 USD.", w.Debugs);
        Assert.Contains("Banner view full screen content closed.", w.Debugs);
    }

    [Fact]
    public void With_ads_removed_no_banner_loads_or_shows_but_hiding_still_hides()
    {
        var w = new AdsWorld().Started();
        w.Manager.Show_SmallBanner1();
        w.Manager.Show_SmallBanner2();
        w.Manager.ShowMediumBanner(BannerAnchor.BottomLeft);
        w.Step();
        Assert.Equal(3, w.Networks.Screen.VisibleBanners.Count);

        // The flag changes while all three banners are visible. Setting it hides nothing by
        // itself; what disappears depends on the calls that follow.
        w.AdsRemoved = true;
        w.Manager.Show_SmallBanner1();   // hides first, then stops
        w.Manager.ShowMediumBanner(BannerAnchor.Center);
        w.Manager.Hide_SmallBanner2Event();
        w.Step();
        // Small banner 1 went because its show call hides before it checks the flag, and small
        // banner 2 because it was hidden explicitly. The medium banner stays at BottomLeft because
        // its show call stopped before moving it to Center.
        Assert.Equal([("mb-m", BannerPosition.BottomLeft)], w.Networks.Screen.VisibleBanners.Select(b => (b.UnitId, b.Position)));
        w.Manager.HideMediumBannerEvent();
        w.Step();
        Assert.Empty(w.Networks.Screen.VisibleBanners);

        // The second world covers start-up with ads already removed. The flag is set before the
        // first frame, since start-up loads the banners during the frames that Started runs.
        var fresh = new AdsWorld();
        fresh.AdsRemoved = true;
        fresh.Started();
        fresh.Manager.Load_SmallBanner1();
        fresh.Manager.Show_SmallBanner2();
        fresh.Manager.ShowMediumBanner(BannerAnchor.Center);
        fresh.Run(1);
        Assert.Empty(fresh.Networks.Screen.Banners);
        // Removing ads stops the banner loads but not the network's initialisation.
        Assert.True(fresh.Manager.isAdmobInitialized);
    }

    /// <summary>
    /// Without a network no banner was ever loaded, yet the medium slot still counts its show call.
    /// The small slots write their show lines only when there is something to show, so theirs must
    /// be absent.
    /// </summary>
    [Fact]
    public void Offline_a_shown_medium_banner_still_reports_its_show_call_while_the_small_ones_report_nothing()
    {
        var w = new AdsWorld(reach: NetworkReach.None).Started();

        w.Manager.ShowMediumBanner(BannerAnchor.BottomLeft);
        w.Manager.Show_SmallBanner1();
        w.Manager.Show_SmallBanner2();
        w.Step();

        Assert.Equal(1, w.Count("Admob_MB_ShowCall_M_Ecpm"));
        Assert.Empty(w.Networks.Screen.VisibleBanners);
        Assert.DoesNotContain("GR >> FirstBanner_Medium_Ecpm_Show", w.Debugs);
        Assert.DoesNotContain("SecondBanner_Medium__Ecpm_Show", w.Debugs);
    }

    [Fact]
    public void Banners_do_not_load_offline_and_their_loads_never_mark_the_slot_loading()
    {
        var w = new AdsWorld(reach: NetworkReach.None).Started();
        Assert.Empty(w.Networks.Screen.Banners);

        // A 5 second answer time leaves all three requests open at 0.5 seconds. The views already
        // exist, but each status still reads NotLoaded, so the status alone cannot tell a pending
        // load from one that never started.
        var online = new AdsWorld("""{ "first": { "latencySeconds": 5 } }""");
        online.Run(0.5);
        Assert.Equal(3, online.Networks.Screen.Banners.Count);
        Assert.Equal((NotLoaded, NotLoaded, NotLoaded), (Handler.smallBannerStatus, Handler.small2ndBannerStatus, Handler.mediumBannerStatus));
    }
}
