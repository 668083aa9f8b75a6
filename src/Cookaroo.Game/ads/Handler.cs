using Cookaroo.Platform;

namespace Cookaroo.Game;

/// <summary>
/// The ad-service facade: the only advertising type scene code knows. Callers look the live facade up at the moment
/// of each call (<see cref="Live"/>) and do nothing when there is none. Every operation returns at once; loads and
/// shows finish later through network callbacks, and no failure is reported to the caller.
/// </summary>
public abstract class Handler : Behaviour
{
    public delegate void RewardUserDelegate();

    public delegate void AfterLoading();

    /// <summary>Selects the test set of ad unit ids and the second network's test mode.</summary>
    public bool EnableTestModeAds;

    /// <summary>Copied into <see cref="AdmobAdsManager.Logs"/> at start-up; true keeps the diagnostic lines quiet.</summary>
    public bool DisableDebugLogs = true;

    /// <summary>The loading overlay shown by <see cref="ShowInt"/>; carries a <see cref="LoadingAds"/>. May be absent.</summary>
    public SceneObject? Loading;

    /// <summary>Alternation of <see cref="ShowRewardedAdsBoth"/>: 0 sends the next request to the rewarded video, 1 to the rewarded interstitial.</summary>
    public int a;

    public static AdsLoadingStatus rAdStatus { get; set; }
    public static AdsLoadingStatus riAdStatus { get; set; }
    public static AdsLoadingStatus iAdStatus { get; set; }
    public static AdsLoadingStatus smallBannerStatus { get; set; }
    public static AdsLoadingStatus small2ndBannerStatus { get; set; }
    public static AdsLoadingStatus mediumBannerStatus { get; set; }

    /// <summary>The first live object carrying the facade, looked up now; null when there is none.</summary>
    public static Handler? Live => GameHost.CurrentOrNull?.Scenes.FindComponent<Handler>();

    public abstract bool IsInterstitialAdReady();
    public abstract void ShowInterstitialAd();
    public abstract void LoadInterstitialAd();
    public abstract bool IsSmallFirstBannerReady();
    public abstract void Load_SmallBanner1();
    public abstract void Show_SmallBanner1();
    public abstract void Hide_SmallBanner1Event();
    public abstract bool IsSecondBannerReady();
    public abstract void Load_SmallBanner2();
    public abstract void Show_SmallBanner2();
    public abstract void Hide_SmallBanner2Event();
    public abstract bool IsMediumBannerReady();
    public abstract void LoadMediumBanner();
    public abstract void ShowMediumBanner(BannerAnchor pos);
    public abstract void HideMediumBannerEvent();
    public abstract bool IsRewardedAdReady();
    public abstract void LoadRewardedVideo();
    public abstract void ShowRewardedVideo(RewardUserDelegate _delegate);
    public abstract void LoadRewardedInterstitial();
    public abstract void ShowRewardedInterstitialAd(RewardUserDelegate _delegate);
    public abstract bool IsRewardedInterstitialAdReady();

    /// <summary>
    /// Grants a reward through one of the two rewarded kinds, taking turns whether or not an ad was shown:
    /// a request that finds nothing loaded grants nothing, and the next one tries the other kind.
    /// </summary>
    public void ShowRewardedAdsBoth(RewardUserDelegate _delegate)
    {
        if (a == 0)
        {
            ShowRewardedVideo(_delegate);
            a = 1;
        }
        else if (a == 1)
        {
            ShowRewardedInterstitialAd(_delegate);
            a = 0;
        }
    }

    /// <summary>Button target: a rewarded ad whose reward is <see cref="GiveReward"/>.</summary>
    public void ShowRewardVideo() => ShowRewardedAdsBoth(GiveReward);

    public void GiveReward() => AdsRuntime.Host?.Log.Debug("RewardGiven");

    /// <summary>Shows the loading overlay, which then shows an interstitial and calls <paramref name="afterLoading"/>.</summary>
    public void ShowInt(AfterLoading afterLoading, bool IsTimeScaled)
    {
        if (Loading is null || Loading.GetComponent<LoadingAds>() is not { } overlay) return;
        overlay.IsTimeScaled = IsTimeScaled;
        LoadingAds.Notify = afterLoading;
        Loading.SetActive(true);
    }

    internal static void ResetStatuses()
    {
        rAdStatus = riAdStatus = iAdStatus = AdsLoadingStatus.NotLoaded;
        smallBannerStatus = small2ndBannerStatus = mediumBannerStatus = AdsLoadingStatus.NotLoaded;
    }
}

/// <summary>The loading overlay of <see cref="Handler.ShowInt"/>: shows an interstitial shortly after it appears, then goes away.</summary>
public sealed class LoadingAds : Behaviour
{
    /// <summary>The ad manager (editor-set).</summary>
    public Handler? handler;

    /// <summary>Called after the interstitial attempt; set by <see cref="Handler.ShowInt"/>, never cleared.</summary>
    public static Handler.AfterLoading? Notify { get; set; }

    /// <summary>True: the overlay goes at once after the attempt; false: a tenth of a second later.</summary>
    public bool IsTimeScaled;

    protected override void OnEnabled() => CallLater(nameof(ShowInt), 0.2f);

    public void ShowInt()
    {
        if (handler is null) Logging.Error($"Scene data error: {Object.Path}: LoadingAds has no handler");
        else handler.ShowInterstitialAd();
        CallLater(nameof(ShowNextScreen), 0.1f);
    }

    public void ShowNextScreen()
    {
        if (IsTimeScaled) Object.SetActive(false);
        else CallLater(nameof(DisableLoading), 0.1f);
        Notify?.Invoke();
    }

    public void DisableLoading() => Object.SetActive(false);

    internal static void Reset() => Notify = null;
}

/// <summary>Button actions on the ad facade, bound in scene data.</summary>
public sealed class showAD : Behaviour
{
    /// <summary>Activated when a reward is granted.</summary>
    public SceneObject? reward;

    public void showBanner()
    {
        Handler.Live?.Show_SmallBanner1();
        Handler.Live?.Show_SmallBanner2();
    }

    public void loadInter() => Handler.Live?.LoadInterstitialAd();

    public void showInt() => Handler.Live?.ShowInterstitialAd();

    public void showReward() => Handler.Live?.ShowRewardedAdsBoth(rewardDone);

    public void rewardDone() => reward?.SetActive(true);

    public void bigBanner() => Handler.Live?.ShowMediumBanner(BannerAnchor.Center);
}
