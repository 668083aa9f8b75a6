using Cookaroo.Platform;

namespace Cookaroo.Game;

/// <summary>
/// The app-open ad, shown as the splash screen ends. Loaded at start and again after every close or show failure;
/// an ad expires for showing four hours after delivery. Its lines are written whatever the ad manager's log switch holds.
/// Once the ads are removed ("RemoveAds" is 1) it neither loads nor shows: a parent who removed the ads sees none at start.
/// </summary>
public sealed class appOpenManager : Behaviour
{
    public static appOpenManager? instance => live;

    private static appOpenManager? live;

    /// <summary>Use the network's published test unit instead of <see cref="Admob_App_Open"/>.</summary>
    public bool TestAds;
    public string Admob_App_Open = "";

    public AppOpenAd? ad;
    /// <summary>True from the ad's recorded impression until it closes.</summary>
    public bool isShowingAd;
    /// <summary>When <see cref="ad"/> was delivered (UTC).</summary>
    public DateTime loadTime;

    private AdNetworks? networks;
    private AppOpenAd? bound;

    private AdNetworks Networks => networks ??= AdNetworks.Of(AdsRuntime.HostFor(this));

    protected override void OnStarted()
    {
        if (!LiveInstance.Claim(ref live, this)) return;
        AdsRuntime.Use(Host);
        networks = AdNetworks.Of(Host);
        if (TestAds) Admob_App_Open = PrimaryAdNetwork.TestAppOpenUnitId;
        LoadAd();
    }

    private bool AdsRemoved => !PreferenceManager.GetAdsStatus(this);

    public void LoadAd()
    {
        if (AdsRemoved) return;
        Logging.Always("load");
        Networks.Primary.LoadAppOpen(Admob_App_Open, new AdRequest(), (loaded, error) =>
        {
            if (error is not null || loaded is null) return;
            Logging.Always("App open ad loaded");
            Networks.Primary.RunOnMainThread(() =>
            {
                ad = loaded;
                loadTime = Networks.UtcNow;
            });
        });
    }

    /// <summary>
    /// An ad is there, was delivered less than four hours ago, and has not been shown yet. The last check covers the
    /// frame between a show and its impression, when <see cref="isShowingAd"/> is not yet set: a second show there
    /// would fail and throw away the ad on screen.
    /// </summary>
    public bool IsAdAvailable => ad is not null && (Networks.UtcNow - loadTime).TotalHours < 4.0 && ad.CanShow();

    public void showAppOpen() => ShowAdIfAvailable();

    public void ShowAdIfAvailable()
    {
        Logging.Always("show");
        if (AdsRemoved)
        {
            Logging.Always("App open ad not shown: the ads are removed");
            return;
        }
        if (!IsAdAvailable || isShowingAd) return;
        var shown = ad!;
        // Handlers go on once per ad, so a second show request cannot double every event.
        if (bound != shown)
        {
            bound = shown;
            Bind(shown);
        }
        shown.Show();
    }

    private void Bind(AppOpenAd shown)
    {
        var primary = Networks.Primary;
        shown.ImpressionRecorded += () => primary.RunOnMainThread(() =>
        {
            Logging.Always("Displayed app open ad");
            isShowingAd = true;
            Logging.Always("Recorded ad impression");
        });
        shown.FullScreenClosed += () => primary.RunOnMainThread(() =>
        {
            Logging.Always("Closed app open ad");
            ad = null;
            isShowingAd = false;
            LoadAd();
        });
        shown.FullScreenFailed += _ => primary.RunOnMainThread(() =>
        {
            ad = null;
            LoadAd();
        });
    }

    internal static void Reset() => live = null;
}
