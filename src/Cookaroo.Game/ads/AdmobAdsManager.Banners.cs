using System.Globalization;
using Cookaroo.Platform;

namespace Cookaroo.Game;

/// <summary>
/// The three banner slots, first network only, as one table of slot rows (<see cref="BannerSlotRow"/>). Each slot
/// tries its medium-tier unit first and its low-tier unit after a medium-tier load failure; a low-tier failure is
/// final for the run.
/// </summary>
public sealed partial class AdmobAdsManager
{
    /// <summary>The slots' rows: everything that differs between the two small banners and the medium one.</summary>
    internal static class BannerRows
    {
        public static readonly BannerSlotRow Small1 = new(
            "Small Banner", AdSize.Banner, Fallible: BannerFailure.NoInventory,
            MediumUnit: ids => ids.SmallBanner_1_Medium_Ecpm, LowUnit: ids => ids.Small_banners_1_Low_Ecpm,
            Medium: new(Load: "FirstSmallBanner_M_Ecpm", Loaded: "FirstSmallBanner_M_Loaded_Ecpm", Failed: "FirstSmallBanner_M_Fail_Ecpm",
                Show: "GR >> FirstBanner_Medium_Ecpm_Show", Hide: "Admob:smallBanner:Hide_M_Ecpm"),
            Low: new(Load: "FirstSmallBanner_L_Ecpm", Loaded: "FirstSmallBanner_l_Loaded_Ecpm", Failed: "FirstSmallBanner_l_Fail_Ecpm",
                Show: "GR >> SmallBanner_First_ECPM_Show", Hide: "Admob:smallBanner:Hide_L_Ecpm"),
            Hook: m => First_Small_Banner_Low_Ecpm += m.Load_SmallBanner1,
            Unhook: m => First_Small_Banner_Low_Ecpm -= m.Load_SmallBanner1,
            FireHook: () => First_Small_Banner_Low_Ecpm?.Invoke(),
            Status: (() => smallBannerStatus, s => smallBannerStatus = s),
            CreatedAt: m => m.banner1,
            MediumFailureIsError: true);

        public static readonly BannerSlotRow Small2 = Small1 with
        {
            MediumUnit = ids => ids.SmallBanner_2_Medium_Ecpm,
            LowUnit = ids => ids.Small_banners_2_Low_Ecpm,
            Medium = new(Load: "SecondSmallBanner_M_Ecpm", Loaded: "2ndSmallBanner_M_Loaded_Ecpm", Failed: "2ndSmallBanner_M_Failed_Ecpm",
                Show: "SecondBanner_Medium__Ecpm_Show", Hide: "Admob:smallBanner:Hide_M_Ecpm"),
            Low = new(Load: "SecondSmallBanner_L_Ecpm", Loaded: "2ndSmallBanner_l_Loaded_Ecpm", Failed: "2ndSmallBanner_l_Fail_Ecpm",
                Show: "SecondBanner_Low_Ecpm_Show", Hide: "Admob:smallBanner:Hide_L_Ecpm"),
            Hook = m => Second_Small_banner_Low_Ecpm += m.Load_SmallBanner2,
            Unhook = m => Second_Small_banner_Low_Ecpm -= m.Load_SmallBanner2,
            FireHook = () => Second_Small_banner_Low_Ecpm?.Invoke(),
            Status = (() => small2ndBannerStatus, s => small2ndBannerStatus = s),
            CreatedAt = m => m.banner2,
            MediumFailureIsError = false,
            LowLoadUnhooks = true,
        };

        /// <summary>The medium banner reports to analytics, is shown where it is asked for, and reports its full-screen events.</summary>
        public static readonly BannerSlotRow Medium = new(
            "Medium Banner", AdSize.MediumRectangle, Fallible: BannerFailure.NotLoaded,
            MediumUnit: ids => ids.MediumBanner_Medium_Ecpm, LowUnit: ids => ids.MediumBanner_Low_Ecpm,
            Medium: new(Load: AdmobEvents.MediumBanner_Load_MediumEcpm, Loaded: AdmobEvents.MediumBanner_Loaded_MediumEcpm,
                Failed: AdmobEvents.MediumBanner_NoInventory_MediumEcpm, Show: AdmobEvents.MediumBanner_Show_MediumEcpm,
                Hide: "Admob:mediumBanner:Hide_M_Ecpm", Displayed: AdmobEvents.MediumBanner_Displayed_MediumEcpm),
            Low: new(Load: AdmobEvents.MediumBanner_Load_LowEcpm, Loaded: AdmobEvents.MediumBanner_Loaded_LowEcpm,
                Failed: AdmobEvents.MediumBanner_NoInventory_LowEcpm, Show: AdmobEvents.MediumBanner_Show_LowEcpm,
                Hide: default, Displayed: AdmobEvents.MediumBanner_Displayed_LowEcpm, Closed: "GR >> Admob:mediumBanner:Closed"),
            Hook: m => MediumbannerLowEcpm += m.LoadMediumBanner,
            Unhook: m => MediumbannerLowEcpm -= m.LoadMediumBanner,
            FireHook: () => MediumbannerLowEcpm?.Invoke(),
            Status: (() => mediumBannerStatus, s => mediumBannerStatus = s),
            CreatedAt: _ => BannerAnchor.BottomLeft,
            ShowHidesFirst: false,
            ShowLoadsWhenIdle: false,
            ReportsShowWithoutView: true,
            ReportsViewEvents: true);
    }

    private static readonly BannerSlot SmallSlot1 = new(BannerRows.Small1);
    private static readonly BannerSlot SmallSlot2 = new(BannerRows.Small2);
    private static readonly BannerSlot MediumSlot = new(BannerRows.Medium);

    /// <summary>This manager's banner views of each slot: tier 0 the medium one, 1 the low one.</summary>
    private readonly Dictionary<BannerSlot, BannerView?[]> bannerViews = [];

    public static bool FirstBanner_Medium_Ecpm { get => SmallSlot1.MediumTier; set => SmallSlot1.MediumTier = value; }
    public static bool FirstBanner_Low_Ecpm { get => SmallSlot1.LowTier; set => SmallSlot1.LowTier = value; }
    public static bool SecondBanner_Medium_Ecpm { get => SmallSlot2.MediumTier; set => SmallSlot2.MediumTier = value; }
    public static bool SecondBanner_Low_Ecpm { get => SmallSlot2.LowTier; set => SmallSlot2.LowTier = value; }
    public static bool MediumBanner_Medium_Ecpm { get => MediumSlot.MediumTier; set => MediumSlot.MediumTier = value; }
    public static bool MediumBanner_Low_Ecpm { get => MediumSlot.LowTier; set => MediumSlot.LowTier = value; }
    public static bool isSmallBannerLoadedFirst { get => SmallSlot1.Loaded; set => SmallSlot1.Loaded = value; }
    public static bool isSmallBannerLoadedSecond { get => SmallSlot2.Loaded; set => SmallSlot2.Loaded = value; }
    public static bool isMediumBannerLoaded { get => MediumSlot.Loaded; set => MediumSlot.Loaded = value; }

    public override bool IsSmallFirstBannerReady() => isSmallBannerLoadedFirst;
    public override bool IsSecondBannerReady() => isSmallBannerLoadedSecond;
    public override bool IsMediumBannerReady() => isMediumBannerLoaded;

    /// <summary>Button target: shows small banner 1.</summary>
    public void ShowBanner() => Show_SmallBanner1();

    public override void Load_SmallBanner1() => LoadBanner(SmallSlot1);
    public override void Show_SmallBanner1() => ShowBanner(SmallSlot1, banner1);
    public override void Hide_SmallBanner1Event() => HideBanner(SmallSlot1);
    public override void Load_SmallBanner2() => LoadBanner(SmallSlot2);
    public override void Show_SmallBanner2() => ShowBanner(SmallSlot2, banner2);
    public override void Hide_SmallBanner2Event() => HideBanner(SmallSlot2);
    public override void LoadMediumBanner() => LoadBanner(MediumSlot);
    public override void ShowMediumBanner(BannerAnchor pos) => ShowBanner(MediumSlot, pos);
    public override void HideMediumBannerEvent() => HideBanner(MediumSlot);

    private BannerView?[] ViewsOf(BannerSlot slot)
    {
        if (!bannerViews.TryGetValue(slot, out var views)) bannerViews[slot] = views = new BannerView?[2];
        return views;
    }

    private void LoadBanner(BannerSlot slot)
    {
        var row = slot.Row;
        if (!PreferenceManager.GetAdsStatus() || slot.Loaded || row.Status.Get() == AdsLoadingStatus.Loading
            || !AdsRuntime.InternetReachable) return;
        int tier;
        if (slot.MediumTier) tier = 0;
        else if (slot.LowTier) tier = 1;
        else return;
        var unit = tier == 0 ? row.MediumUnit(ADMOB_ID) : row.LowUnit(ADMOB_ID);
        var view = ViewsOf(slot)[tier] = Primary.CreateBanner(unit, row.Size, (BannerPosition)(int)row.CreatedAt(this));
        if (tier == 0) row.Hook(this);
        row.Lines(tier).Load.Report();
        BindBanner(slot, tier, view);
        view.LoadAd(new AdRequest());
        view.Hide();
    }

    /// <summary>
    /// A view's events: the text where they are delivered, every change of the slot's state on the main thread, and
    /// only while the slot is still on the view's tier.
    /// </summary>
    private void BindBanner(BannerSlot slot, int tier, BannerView view)
    {
        var row = slot.Row;
        var lines = row.Lines(tier);
        var medium = tier == 0;
        bool OnTier() => medium ? slot.MediumTier : slot.LowTier;

        view.Loaded += () =>
        {
            Logging.Log("Banner view loaded an ad with response : " + (view.GetResponseInfo()?.ToString() ?? ""));
            OnMainThread(() =>
            {
                if (!OnTier()) return;
                row.Status.Set(AdsLoadingStatus.Loaded);
                if (medium || row.LowLoadUnhooks) row.Unhook(this);
                lines.Loaded.Report();
                slot.Loaded = true;
                slot.MediumTier = medium;
                slot.LowTier = !medium;
            });
        };
        view.LoadFailed += error =>
        {
            var text = "Banner view failed to load an ad with error : " + error;
            if (medium && row.MediumFailureIsError) Logging.Error(text);
            else Logging.Log(text);
            OnMainThread(() =>
            {
                if (!OnTier()) return;
                row.Status.Set(row.Fallible == BannerFailure.NoInventory ? AdsLoadingStatus.NoInventory : AdsLoadingStatus.NotLoaded);
                lines.Failed.Report();
                slot.Loaded = false;
                if (!medium) return;
                slot.MediumTier = false;
                slot.LowTier = true;
                row.FireHook();
            });
        };
        if (!row.ReportsViewEvents) return;
        view.Paid += value => Logging.Log(string.Format(CultureInfo.InvariantCulture, "Banner view paid {0} {1}.", value.ValueMicros, value.CurrencyCode));
        view.ImpressionRecorded += () => Logging.Log("Banner view recorded an impression.");
        view.Clicked += () => Logging.Log("Banner view was clicked.");
        view.FullScreenOpened += () =>
        {
            Logging.Log("Banner view full screen content opened.");
            OnMainThread(() =>
            {
                if (!OnTier()) return;
                lines.Displayed.Report();
                if (medium) row.Unhook(this);
            });
        };
        view.FullScreenClosed += () =>
        {
            Logging.Log("Banner view full screen content closed.");
            OnMainThread(() =>
            {
                if (medium) row.Unhook(this);
                else if (OnTier()) lines.Closed.Report();
            });
        };
    }

    private void ShowBanner(BannerSlot slot, BannerAnchor at)
    {
        var row = slot.Row;
        if (row.ShowHidesFirst) HideBanner(slot);
        if (!PreferenceManager.GetAdsStatus() || !isAdmobInitialized) return;
        try
        {
            int tier;
            if (slot.MediumTier) tier = 0;
            else if (slot.LowTier) tier = 1;
            else
            {
                if (row.ShowLoadsWhenIdle) LoadBanner(slot);
                return;
            }
            var lines = row.Lines(tier);
            if (row.ReportsShowWithoutView) lines.Show.Report();
            if (ViewsOf(slot)[tier] is not { } view) return;
            if (!row.ReportsShowWithoutView) lines.Show.Report();
            view.Hide();
            view.Show();
            view.SetPosition((BannerPosition)(int)at);
        }
        catch (Exception e)
        {
            Logging.Log(row.Name + " Error: " + e.Message);
        }
    }

    private void HideBanner(BannerSlot slot)
    {
        var views = ViewsOf(slot);
        for (var tier = 0; tier < 2; tier++)
        {
            if (views[tier] is not { } view) continue;
            view.Hide();
            slot.Row.Lines(tier).Hide.Report();
        }
    }

    private static void ResetBanners()
    {
        foreach (var slot in new[] { SmallSlot1, SmallSlot2, MediumSlot }) slot.Reset();
    }
}

/// <summary>What a slot's failed load leaves in its status.</summary>
internal enum BannerFailure { NoInventory, NotLoaded }

/// <summary>A line a banner reports: a debug line, or an analytics event (the medium banner's); default reports nothing.</summary>
internal readonly record struct BannerLine(string? Text, AdmobEvents? Event)
{
    public static implicit operator BannerLine(string text) => new(text, null);
    public static implicit operator BannerLine(AdmobEvents analyticsEvent) => new(null, analyticsEvent);

    public void Report()
    {
        if (Event is { } e) Admob_LogHelper.LogSender(e);
        else if (Text is { } text) Logging.Log(text);
    }
}

/// <summary>One tier's lines: its load, its answers, its show and hide, and the medium banner's full-screen events.</summary>
internal sealed record BannerTierLines(BannerLine Load, BannerLine Loaded, BannerLine Failed, BannerLine Show, BannerLine Hide,
    BannerLine Displayed = default, BannerLine Closed = default);

/// <summary>One banner slot's row of the table: its units, size, lines, low-tier hook, status and the ways it differs.</summary>
/// <param name="Name">For the error line of a failed show ("Small Banner Error: ...").</param>
/// <param name="Hook">Subscribes the manager's load of this slot to the slot's low-tier hook.</param>
/// <param name="CreatedAt">Where a new view is placed (a small banner's own anchor; the medium banner's bottom left).</param>
/// <param name="ShowHidesFirst">A show hides both tiers first (the small banners).</param>
/// <param name="ShowLoadsWhenIdle">A show with neither tier chosen loads (the small banners).</param>
/// <param name="ReportsShowWithoutView">The show line is reported even when the tier has no view yet (the medium banner).</param>
/// <param name="ReportsViewEvents">Paid, impression, click and full-screen events are reported (the medium banner).</param>
/// <param name="MediumFailureIsError">A medium-tier failure's text is an error line (small banner 1).</param>
/// <param name="LowLoadUnhooks">A low-tier load unhooks the low-tier load as well (small banner 2).</param>
internal sealed record BannerSlotRow(
    string Name,
    AdSize Size,
    BannerFailure Fallible,
    Func<ADMobID, string> MediumUnit,
    Func<ADMobID, string> LowUnit,
    BannerTierLines Medium,
    BannerTierLines Low,
    Action<AdmobAdsManager> Hook,
    Action<AdmobAdsManager> Unhook,
    Action FireHook,
    (Func<AdsLoadingStatus> Get, Action<AdsLoadingStatus> Set) Status,
    Func<AdmobAdsManager, BannerAnchor> CreatedAt,
    bool ShowHidesFirst = true,
    bool ShowLoadsWhenIdle = true,
    bool ReportsShowWithoutView = false,
    bool ReportsViewEvents = false,
    bool MediumFailureIsError = false,
    bool LowLoadUnhooks = false)
{
    public BannerTierLines Lines(int tier) => tier == 0 ? Medium : Low;
}

/// <summary>One slot's class-wide state: which tier it is on and whether it has an ad.</summary>
internal sealed class BannerSlot(BannerSlotRow row)
{
    public BannerSlotRow Row { get; } = row;
    public bool MediumTier { get; set; } = true;
    public bool LowTier { get; set; }
    public bool Loaded { get; set; }

    public void Reset() => (MediumTier, LowTier, Loaded) = (true, false, false);
}
