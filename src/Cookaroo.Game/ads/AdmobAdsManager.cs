/*
 * Starts both ad networks, then routes interstitial loads and shows between them and turns their
 * callbacks into state changes. Creation picks the id set and the networks, start initializes
 * both, and a matching ready adapter of the first network opens the gate isAdmobInitialized and
 * starts the first loads. For interstitials, Interstitial_HighEcpm and UnityAds say which network
 * is in turn, iAdStatus holds the load state, and the Int_Unity hook lets a failed show call the
 * load again on the other network. Second-network callbacks set the same flags, plus their
 * rewarded counterparts, so the route must be settled before a hook is fired or a load is
 * repeated.
 */
using System.Globalization;
using Cookaroo.Platform;

namespace Cookaroo.Game;

/// <summary>
/// The ad manager: the one concrete facade. It runs every ad kind on the first network, falls back to the second
/// network for interstitials and rewarded videos, and reports every ad event to analytics.
///
/// Threads: first-network callbacks arrive on a worker thread. There they only report text; every change of the
/// class-wide flags, status fields, hooks and ad handles is posted to the main thread and happens at the next frame.
/// Second-network callbacks and all facade calls run on the main thread.
/// </summary>
public sealed partial class AdmobAdsManager : Handler, IFallbackInitializationListener, IFallbackLoadListener, IFallbackShowListener
{
    /// <summary>
    /// Types of the static hooks below. All take nothing and return nothing, yet they are distinct
    /// types, so one hook's value cannot be assigned to another.
    /// </summary>
    public delegate void InterstitialUnity();
    public delegate void SmallFirstBannerLow();
    public delegate void SmallBannr2ndLowEcmp();
    public delegate void MediumBannerLowECPM();
    public delegate void RewardVideoUnity();

    // ---- editor-set --------------------------------------------------------------------------

    public BannerAnchor banner1;
    /// <summary>
    /// Used when the view is created and again at a show. As with banner1, the value is cast by
    /// number to BannerPosition, so the two enums must keep matching values.
    /// </summary>
    public BannerAnchor banner2;
    /// <summary>
    /// OnCreated copies the reference of this set or of the test set into ADMOB_ID; assigning a new
    /// object here afterwards has no effect on the ids in use.
    /// </summary>
    public ADMobID AndroidAdmob_ID = new();
    public ADMobID TestAdmob_ID = new();

    // ---- per manager -------------------------------------------------------------------------

    /// <summary>The id set in use, chosen when the manager is created.</summary>
    public ADMobID ADMOB_ID = new();
    /// <summary>Set once the first network reports a ready adapter.</summary>
    public bool isAdmobInitialized;
    /// <summary>The last interstitial the first network delivered.</summary>
    public InterstitialAd? Interstitial_High_Ecpm;

    /// <summary>
    /// Filled by OnCreated; the Networks property fills it on first use if something asks earlier.
    /// </summary>
    private AdNetworks? networks;

    // ---- class-wide --------------------------------------------------------------------------

    /// <summary>Interstitials go to the first network.</summary>
    public static bool Interstitial_HighEcpm { get; set; } = true;
    /// <summary>Interstitials go to the second network.</summary>
    public static bool UnityAds { get; set; }
    /// <summary>When true, <see cref="Logging.Log"/> writes nothing.</summary>
    public static bool Logs { get; set; }

    /// <summary>
    /// Holds the loads to repeat when the first network fails. The hooks are static but their
    /// targets are manager instances, so a subscription left in place keeps its manager reachable.
    /// Null means that nothing is subscribed, which is why they are fired with a null check.
    /// </summary>
    public static InterstitialUnity? Int_Unity { get; set; }
    public static SmallFirstBannerLow? First_Small_Banner_Low_Ecpm { get; set; }
    public static SmallBannr2ndLowEcmp? Second_Small_banner_Low_Ecpm { get; set; }
    public static MediumBannerLowECPM? MediumbannerLowEcpm { get; set; }
    public static RewardVideoUnity? RewardVideo_Unity { get; set; }

    /// <summary>
    /// Resolves the host through AdsRuntime only when OnCreated has not stored the networks yet;
    /// afterwards the stored value is returned.
    /// </summary>
    private AdNetworks Networks => networks ??= AdNetworks.Of(AdsRuntime.HostFor(this));
    private PrimaryAdNetwork Primary => Networks.Primary;
    private FallbackAdNetwork Fallback => Networks.Fallback;

    /// <summary>Runs the main-thread part of a first-network event at the next frame.</summary>
    private void OnMainThread(Action part) => Primary.RunOnMainThread(part);

    // ---- lifecycle ---------------------------------------------------------------------------

    /// <summary>Start-up preparation, when the manager object is first created.</summary>
    protected override void OnCreated()
    {
        var host = Host;
        AdsRuntime.Use(host);
        networks = AdNetworks.Of(host);
        host.Screen.SleepTimeout = -1;
        // No duplicate check: a second copy of the scene makes a second manager, and look-ups return one of them.
        Object.KeepAcrossLoads();
        // Class-wide, so the manager created last decides for the whole process.
        Logs = DisableDebugLogs;
        // Must be chosen before start-up: InitializeAds reads UnityId from it, and the loads and
        // the second network's callbacks read their unit and placement ids from it.
        ADMOB_ID = EnableTestModeAds ? TestAdmob_ID : AndroidAdmob_ID;
    }

    protected override void OnStarted()
    {
        InitAdmob();
        InitializeAds();
    }

    // ---- first network start-up --------------------------------------------------------------

    public void InitAdmob()
    {
        Admob_LogHelper.LogSender(AdmobEvents.Initializing);
        // The adapter walk sets isAdmobInitialized and starts loads, so it runs on the main thread.
        Primary.Initialize(status => OnMainThread(() =>
        {
            // One status can list several adapters. Those not ready are passed over, and the name
            // of each ready one decides whether loads start.
            foreach (var (name, adapter) in status.AdapterStatusMap)
            {
                if (adapter.InitializationState != AdapterState.Ready) continue;
                Admob_LogHelper.LogSender(AdmobEvents.Initialized);
                MediationAdapterConsent(name);
            }
        }));
    }

    /// <summary>
    /// The match is case-sensitive and accepts the string anywhere in the name. A ready adapter
    /// whose name has neither string is reported as initialized but starts nothing and leaves
    /// isAdmobInitialized as it was.
    /// </summary>
    public void MediationAdapterConsent(string AdapterClassname)
    {
        if (AdapterClassname.Contains("ExampleClass", StringComparison.Ordinal)) StartUpLoads();
        if (AdapterClassname.Contains("MobileAds", StringComparison.Ordinal)) StartUpLoads();
    }

    /// <summary>Banners and rewarded kinds load at start-up; the interstitial loads on demand.</summary>
    private void StartUpLoads()
    {
        // Opens the gate: ShowBanner, LoadInterstitialAd and ShowInterstitialAd return early while
        // this is false.
        isAdmobInitialized = true;
        Load_SmallBanner1();
        Load_SmallBanner2();
        LoadMediumBanner();
        LoadRewardedInterstitial();
        LoadRewardedVideo();
    }

    // ---- second network start-up -------------------------------------------------------------

    public void InitializeAds() => Fallback.Initialize(ADMOB_ID.UnityId, EnableTestModeAds, this);

    /// <summary>
    /// Only reports. The interstitial placement is not loaded here but by LoadInterstitialAd, once
    /// UnityAds is the route.
    /// </summary>
    public void OnInitializationComplete() => Admob_LogHelper.LogGAEvent("unity_advertisement_initialized_done");

    public void OnInitializationFailed(FallbackInitializationError error, string message) =>
        Logging.Always("unity_advertisement_initialization_failed: " + error + " - " + message);

    // ---- interstitial ------------------------------------------------------------------------

    public override bool IsInterstitialAdReady() => Interstitial_High_Ecpm is { } ad && ad.CanShow();

    public override void LoadInterstitialAd()
    {
        // These guards cover both networks, so even a second-network load waits for the first
        // network's start-up. Of the statuses only Loading blocks; after NoInventory or NotLoaded
        // a new attempt goes through.
        if (!isAdmobInitialized || IsInterstitialAdReady() || iAdStatus == AdsLoadingStatus.Loading
            || !PreferenceManager.GetAdsStatus() || !AdsRuntime.InternetReachable) return;
        // The flags are written as a pair: true/false selects the first network, false/true the
        // second. Were both true, the first would win.
        if (Interstitial_HighEcpm)
        {
            // Subscribes this same method for the fallback. When a show fails, the flags are
            // switched before the hook fires, so the repeated call takes the UnityAds branch
            // below.
            Int_Unity += LoadInterstitialAd;
            Admob_LogHelper.LogSender(AdmobEvents.LoadInterstitial_High_Ecpm);
            // Set before the request goes out, so a second call made while the answer is pending
            // stops at the guard above.
            iAdStatus = AdsLoadingStatus.Loading;
            Primary.LoadInterstitial(ADMOB_ID.Intersitial, new AdRequest(), (ad, error) =>
            {
                if (error is not null)
                {
                    Admob_LogHelper.LogGAEvent("Interstitial ad failed to load an ad with error : " + error);
                    return;
                }
                // A null error alone does not prove delivery, so the ad is tested before it is
                // used below.
                if (ad is null)
                {
                    Admob_LogHelper.LogGAEvent("Unexpected error: Interstitial load event fired with null ad and null error.");
                    return;
                }
                Admob_LogHelper.LogGAEvent("Interstitial ad loaded with response : " + (ad.GetResponseInfo()?.ToString() ?? ""));
                // Storing the handle and binding its events happen in one main-thread step, so
                // ShowInterstitialAd cannot show an ad whose events nobody hears. Readiness is
                // then judged by the handle's CanShow, not by iAdStatus.
                OnMainThread(() =>
                {
                    Interstitial_High_Ecpm = ad;
                    BindIntersititialHighEcpmEvents(ad);
                });
            });
        }
        else if (UnityAds)
        {
            Admob_LogHelper.LogGAEvent("Load_Unity_Int");
            Fallback.Load(ADMOB_ID.Unity_Interstitial_ID, this);
        }
    }

    /// <summary>
    /// Shows only what is there: with no ready first-network ad the call does nothing and starts no
    /// load. The second network is asked without a readiness test, and a refusal comes back through
    /// OnUnityAdsShowFailure.
    /// </summary>
    public override void ShowInterstitialAd()
    {
        if (!PreferenceManager.GetAdsStatus() || !isAdmobInitialized) return;
        if (Interstitial_HighEcpm)
        {
            if (Interstitial_High_Ecpm is { } ad && ad.CanShow())
            {
                Admob_LogHelper.LogSender(AdmobEvents.Interstitial_WillDisplay_High_Ecpm);
                ad.Show();
            }
        }
        else if (UnityAds)
        {
            Admob_LogHelper.LogGAEvent("unity_interstitial_loaded");
            Fallback.Show(ADMOB_ID.Unity_Interstitial_ID, this);
        }
    }

    /// <summary>
    /// Call once per ad, since a second call would double every report and state change. Text is
    /// reported where the event arrives; state changes wait for the main thread.
    /// </summary>
    internal void BindIntersititialHighEcpmEvents(InterstitialAd ad)
    {
        ad.Paid += value => Admob_LogHelper.LogGAEvent(string.Format(CultureInfo.InvariantCulture,
            "Interstitial ad paid {0} {1}.", value.ValueMicros, value.CurrencyCode));
        ad.ImpressionRecorded += () =>
        {
            Admob_LogHelper.LogGAEvent("Interstitial ad recorded an impression.");
            OnMainThread(() =>
            {
                // Tested when the posted part runs, not when the event arrived, so an event that
                // comes after the route moved to the second network cannot pull it back.
                if (!Interstitial_HighEcpm) return;
                iAdStatus = AdsLoadingStatus.Loaded;
                Admob_LogHelper.LogSender(AdmobEvents.Interstitial_Loaded_High_Ecpm);
                // The ad is on show, so the fallback load is no longer wanted. Removing a handler
                // that is not subscribed does nothing, so the same removal at open and at close is
                // harmless.
                Int_Unity -= LoadInterstitialAd;
                Interstitial_HighEcpm = true;
                UnityAds = false;
            });
        };
        ad.Clicked += () => Admob_LogHelper.LogGAEvent("Interstitial ad was clicked.");
        ad.FullScreenOpened += () =>
        {
            Admob_LogHelper.LogGAEvent("Interstitial ad full screen content opened.");
            OnMainThread(() =>
            {
                // Comes before the route test, so the status is cleared even if the second network
                // has taken over meanwhile.
                iAdStatus = AdsLoadingStatus.NotLoaded;
                if (!Interstitial_HighEcpm) return;
                Admob_LogHelper.LogSender(AdmobEvents.Interstitial_Displayed_High_Ecpm);
                Int_Unity -= LoadInterstitialAd;
            });
        };
        ad.FullScreenClosed += () =>
        {
            Admob_LogHelper.LogGAEvent("Interstitial ad full screen content closed.");
            OnMainThread(() =>
            {
                Admob_LogHelper.LogSender(AdmobEvents.Interstitial_Closed_High_Ecpm);
                iAdStatus = AdsLoadingStatus.NotLoaded;
                if (!Interstitial_HighEcpm) return;
                // The handle stays stored and no longer reports ready; the next load comes on demand.
                ad.Destroy();
                Int_Unity -= LoadInterstitialAd;
                Interstitial_HighEcpm = true;
                UnityAds = false;
            });
        };
        ad.FullScreenFailed += error =>
        {
            Admob_LogHelper.LogGAEvent("Interstitial ad failed to open full screen content with error : " + error);
            OnMainThread(() =>
            {
                if (!Interstitial_HighEcpm) return;
                iAdStatus = AdsLoadingStatus.NoInventory;
                Admob_LogHelper.LogSender(AdmobEvents.Interstitial_NoInventory_High_Ecpm);
                // Status and both flags must change before the hook fires. With
                // Interstitial_HighEcpm still true, the repeated load would ask the first network
                // again. As set here, Int_Unity calls LoadInterstitialAd, NoInventory passes the
                // Loading test, and, if the other guards pass, Fallback.Load requests
                // Unity_Interstitial_ID.
                Interstitial_HighEcpm = false;
                UnityAds = true;
                Int_Unity?.Invoke();
            });
        };
    }

    // ---- second network callbacks (main thread) ----------------------------------------------

    public void OnUnityAdsAdLoaded(string placementId)
    {
        Logging.Always("Enter1");
        // Both ad kinds share this listener, so the placement id tells them apart; an id that
        // matches neither changes no state.
        if (placementId == ADMOB_ID.Unity_Interstitial_ID)
        {
            // Pins the route to the network that now has the ad, so the next ShowInterstitialAd
            // goes there.
            iAdStatus = AdsLoadingStatus.Loaded;
            UnityAds = true;
            Interstitial_HighEcpm = false;
        }
        else if (placementId == ADMOB_ID.Unity_RewardedVideo)
        {
            rAdStatus = AdsLoadingStatus.Loaded;
            RewardVideo_High_Ecpm = false;
            UnityRewarded = true;
        }
    }

    public void OnUnityAdsFailedToLoad(string placementId, FallbackLoadError error, string message)
    {
        Logging.Always("Error loading Ad Unit: " + placementId + " - " + error + " - " + message);
        if (placementId == ADMOB_ID.Unity_Interstitial_ID)
        {
            // The route stays on the second network after a failed load, and NoInventory does not
            // block another attempt there. A show that fails or completes hands the route back to
            // the first network.
            iAdStatus = AdsLoadingStatus.NoInventory;
            UnityAds = true;
            Interstitial_HighEcpm = false;
        }
        else if (placementId == ADMOB_ID.Unity_RewardedVideo)
        {
            rAdStatus = AdsLoadingStatus.NoInventory;
            RewardVideo_High_Ecpm = false;
            UnityRewarded = true;
            Logging.Always("Ad_Failed");
        }
    }

    public void OnUnityAdsShowFailure(string placementId, FallbackShowError error, string message)
    {
        Logging.Always("Error showing Ad Unit " + placementId + ": " + error + " - " + message);
        if (placementId == ADMOB_ID.Unity_Interstitial_ID)
        {
            // Hands the route back: the next LoadInterstitialAd asks the first network, as Loaded
            // does not stop a load.
            iAdStatus = AdsLoadingStatus.Loaded;
            UnityAds = false;
            Interstitial_HighEcpm = true;
        }
        else if (placementId == ADMOB_ID.Unity_RewardedVideo)
        {
            rAdStatus = AdsLoadingStatus.Loaded;
            RewardVideo_High_Ecpm = true;
            UnityRewarded = false;
        }
    }

    /// <summary>
    /// Required by the listener interface; a start or a click changes no state, and the route is
    /// settled when the show fails or completes.
    /// </summary>
    public void OnUnityAdsShowStart(string placementId) { }

    public void OnUnityAdsShowClick(string placementId) { }

    public void OnUnityAdsShowComplete(string placementId, ShowCompletionState showCompletionState)
    {
        // The completion state is not looked at for an interstitial, so a skipped one also returns
        // the route to the first network. A rewarded video must be Completed before the reward is
        // paid.
        if (placementId == ADMOB_ID.Unity_Interstitial_ID)
        {
            iAdStatus = AdsLoadingStatus.NotLoaded;
            Interstitial_HighEcpm = true;
            UnityAds = false;
            Logging.Always("Ad_completed");
        }
        else if (placementId == ADMOB_ID.Unity_RewardedVideo && showCompletionState == ShowCompletionState.Completed)
        {
            Logging.Always("Unity Ads Rewarded Ad Completed");
            // The flags change before NotifyReward runs, so a handler that reads them already sees
            // the first network in turn.
            RewardVideo_High_Ecpm = true;
            UnityRewarded = false;
            NotifyReward?.Invoke();
            Logging.Always("Ad_completed");
            // Fetches the next video at once. When it arrives, OnUnityAdsAdLoaded sets
            // UnityRewarded to true and RewardVideo_High_Ecpm to false again, undoing the two
            // assignments above.
            Fallback.Load(ADMOB_ID.Unity_RewardedVideo, this);
        }
    }

    /// <summary>
    /// The explicit interface members only forward to the public methods above, whose names differ;
    /// change behaviour there, not here.
    /// </summary>
    void IFallbackInitializationListener.InitializationComplete() => OnInitializationComplete();
    void IFallbackInitializationListener.InitializationFailed(FallbackInitializationError error, string message) => OnInitializationFailed(error, message);
    void IFallbackLoadListener.AdLoaded(string placementId) => OnUnityAdsAdLoaded(placementId);
    void IFallbackLoadListener.AdFailedToLoad(string placementId, FallbackLoadError error, string message) => OnUnityAdsFailedToLoad(placementId, error, message);
    void IFallbackShowListener.ShowFailed(string placementId, FallbackShowError error, string message) => OnUnityAdsShowFailure(placementId, error, message);
    void IFallbackShowListener.ShowStarted(string placementId) => OnUnityAdsShowStart(placementId);
    void IFallbackShowListener.ShowClicked(string placementId) => OnUnityAdsShowClick(placementId);
    void IFallbackShowListener.ShowCompleted(string placementId, ShowCompletionState state) => OnUnityAdsShowComplete(placementId, state);

    /// <summary>Puts every class-wide flag, hook and status back as at process start (tests).</summary>
    internal static void Reset()
    {
        // Covers static state only. An existing manager keeps its ADMOB_ID, isAdmobInitialized,
        // stored ad and networks, so a test that needs those fresh must create a new manager.
        Interstitial_HighEcpm = true;
        UnityAds = false;
        Logs = false;
        // Setting the hooks to null also drops their references to the managers that subscribed.
        Int_Unity = null;
        First_Small_Banner_Low_Ecpm = null;
        Second_Small_banner_Low_Ecpm = null;
        MediumbannerLowEcpm = null;
        RewardVideo_Unity = null;
        ResetBanners();
        ResetRewarded();
        ResetStatuses();
    }
}
