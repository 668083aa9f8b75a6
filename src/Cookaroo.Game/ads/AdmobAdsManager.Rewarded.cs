/*
 * Runs rewarded videos and rewarded interstitials from load to payout. Each load passes a guard,
 * asks the network for an ad and, on delivery, stores the ad and binds its event handlers on the
 * main thread; those handlers then move the status, invoke the stored callback and start the next
 * load on close. Two static flags route videos to one network or the other, and a video that fails
 * to open flips them and fires a hook that loads again through the second network. Both kinds of
 * ad share one callback, so a show request must store it before the ad opens.
 */
using System.Globalization;
using Cookaroo.Platform;

namespace Cookaroo.Game;

/// <summary>
/// Rewarded video (first network, second network as fallback) and rewarded interstitial (first network). The reward
/// is paid when a first-network video opens, when a second-network video completes, and when a rewarded interstitial
/// closes; the networks' own reward notices pay nothing. The ads-removed preference does not apply here.
/// </summary>
public sealed partial class AdmobAdsManager
{
    /// <summary>
    /// Holds the latest delivered video. It is not cleared after a show, so readiness rests on the
    /// ad's own CanShow, not on the field being set.
    /// </summary>
    public RewardedAd? rewardBasedVideo;
    public RewardedInterstitialAd? rewardedInterstitialAd;
    /// <summary>True from delivery of a rewarded interstitial until it closes.</summary>
    public bool rewardedInterstitialHighECPMLoaded;

    /// <summary>Rewarded videos go to the first network.</summary>
    public static bool RewardVideo_High_Ecpm { get; set; } = true;
    /// <summary>Rewarded videos go to the second network.</summary>
    public static bool UnityRewarded { get; set; }
    /// <summary>The callback of the latest rewarded show request; replaced by every request, never cleared.</summary>
    public static RewardUserDelegate? NotifyReward { get; set; }

    // ---- rewarded video ----------------------------------------------------------------------

    public override bool IsRewardedAdReady() => rewardBasedVideo is { } ad && ad.CanShow();

    /// <summary>
    /// The guard covers both networks. For the first one the status goes to Loading here, to Loaded
    /// on the impression, to NotLoaded on open and close, and back to Loading when the close
    /// handler calls this method again.
    /// </summary>
    public override void LoadRewardedVideo()
    {
        if (!isAdmobInitialized || IsRewardedAdReady() || rAdStatus == AdsLoadingStatus.Loading || !AdsRuntime.InternetReachable) return;
        if (RewardVideo_High_Ecpm)
        {
            // Arms the switch to the second network: if the ad fails to open, firing this hook
            // calls this method again with the flags already flipped. The impression, open and
            // close handlers take the subscription off again, so that subscriptions from earlier
            // ads do not pile up and repeat the fallback load.
            RewardVideo_Unity += LoadRewardedVideo;
            Admob_LogHelper.LogSender(AdmobEvents.LoadRewardedVideo_High_Ecpm);
            rAdStatus = AdsLoadingStatus.Loading;
            Primary.LoadRewarded(ADMOB_ID.RewardedVideo, new AdRequest(), (ad, error) =>
            {
                if (error is not null)
                {
                    Logging.Log("Rewarded ad failed to load an ad with error : " + error);
                    return;
                }
                if (ad is null)
                {
                    Logging.Log("Unexpected error: Rewarded load event fired with null ad and null error.");
                    return;
                }
                Logging.Log("Rewarded ad loaded with response : " + (ad.GetResponseInfo()?.ToString() ?? ""));
                // The ad is stored and bound in one main-thread step, so its handlers are attached
                // by the time a show on that thread can find it in the field.
                OnMainThread(() =>
                {
                    rewardBasedVideo = ad;
                    BindRewardedEvents_H_Ecpm(ad);
                });
            });
        }
        else if (UnityRewarded)
        {
            // No listener: nothing reports this load; the flags stay until a show reports.
            Fallback.Load(ADMOB_ID.Unity_RewardedVideo);
        }
    }

    /// <summary>
    /// Passes the request to whichever network the flags select. With the first network and no
    /// showable ad, the callback is still stored but nothing is shown and no load is started from
    /// here.
    /// </summary>
    public override void ShowRewardedVideo(RewardUserDelegate _delegate)
    {
        if (RewardVideo_High_Ecpm)
        {
            NotifyReward = _delegate;
            Admob_LogHelper.LogSender(AdmobEvents.ShowRewardedVideo_High_Ecpm);
            if (rewardBasedVideo is { } ad && ad.CanShow())
            {
                Admob_LogHelper.LogSender(AdmobEvents.RewardedVideo_WillDisplay_High_Ecpm);
                // The callback given to the network only logs the amount and type; the player's
                // reward goes through NotifyReward in the open handler.
                ad.Show(reward => Logging.Log(string.Format(CultureInfo.InvariantCulture,
                    "Rewarded ad granted a reward: {0} {1}", reward.Amount, reward.Type)));
            }
        }
        else if (UnityRewarded)
        {
            NotifyReward = _delegate;
            // Passes this manager along as the listener, so the second network's reports on the
            // show come back to it.
            Fallback.Show(ADMOB_ID.Unity_RewardedVideo, this);
        }
    }

    /// <summary>
    /// Binds one delivered video. The handlers test the network flag inside the main-thread step,
    /// when the state is about to change, so a notice that runs after the switch to the second
    /// network is logged but alters nothing.
    /// </summary>
    internal void BindRewardedEvents_H_Ecpm(RewardedAd ad)
    {
        ad.ImpressionRecorded += () =>
        {
            Logging.Log("Rewarded ad recorded an impression.");
            OnMainThread(() =>
            {
                if (!RewardVideo_High_Ecpm) return;
                RewardVideo_Unity -= LoadRewardedVideo;
                rAdStatus = AdsLoadingStatus.Loaded;
                UnityRewarded = false;
                Admob_LogHelper.LogSender(AdmobEvents.RewardedVideo_Loaded_High_Ecpm);
            });
        };
        ad.Clicked += () => Logging.Log("Rewarded ad was clicked.");
        ad.FullScreenOpened += () =>
        {
            Logging.Log("Rewarded ad full screen content opened.");
            OnMainThread(() =>
            {
                if (!RewardVideo_High_Ecpm) return;
                RewardVideo_Unity -= LoadRewardedVideo;
                rAdStatus = AdsLoadingStatus.NotLoaded;
                // Paid once per opening, since the close handler does not invoke the callback;
                // closing the video early does not take the reward back.
                NotifyReward?.Invoke();
                Admob_LogHelper.LogSender(AdmobEvents.RewardedVideo_Displayed_High_Ecpm);
            });
        };
        ad.FullScreenClosed += () =>
        {
            Logging.Log("Rewarded ad full screen content closed.");
            OnMainThread(() =>
            {
                if (!RewardVideo_High_Ecpm) return;
                RewardVideo_Unity -= LoadRewardedVideo;
                rAdStatus = AdsLoadingStatus.NotLoaded;
                Logging.Log("GR >> Admob:rad:Closed_H_Ecpm");
                Admob_LogHelper.LogSender(AdmobEvents.RewardedVideo_Closed_High_Ecpm);
                // The status must already be NotLoaded here, because the load guard returns while
                // it is Loading.
                LoadRewardedVideo();
            });
        };
        ad.FullScreenFailed += error =>
        {
            Logging.Log("Rewarded ad failed to open full screen content with error : " + error);
            OnMainThread(() =>
            {
                if (!RewardVideo_High_Ecpm) return;
                // The order matters: the status and both flags are set before the hook fires,
                // because the hook runs LoadRewardedVideo at once and that method reads them. With
                // the first flag false and the second true, it takes the second network's branch.
                rAdStatus = AdsLoadingStatus.NoInventory;
                Admob_LogHelper.LogSender(AdmobEvents.RewardedVideo_NoInventory_High_Ecpm);
                RewardVideo_High_Ecpm = false;
                UnityRewarded = true;
                RewardVideo_Unity?.Invoke();
            });
        };
    }

    // ---- rewarded interstitial ---------------------------------------------------------------

    public override bool IsRewardedInterstitialAdReady() => rewardedInterstitialAd is not null && rewardedInterstitialHighECPMLoaded;

    /// <summary>
    /// Works like the video load but has no second network and arms no hook. Readiness here comes
    /// from this class's own flag, not from asking the ad.
    /// </summary>
    public override void LoadRewardedInterstitial()
    {
        if (!isAdmobInitialized || IsRewardedInterstitialAdReady() || riAdStatus == AdsLoadingStatus.Loading
            || !AdsRuntime.InternetReachable) return;
        Admob_LogHelper.LogSender(AdmobEvents.LoadRewardedInterstitialAd_H_ECPM);
        riAdStatus = AdsLoadingStatus.Loading;
        Primary.LoadRewardedInterstitial(ADMOB_ID.RewardedInt, new AdRequest(), (ad, error) =>
        {
            if (error is not null)
            {
                Logging.Log("Rewarded interstitial ad failed to load an ad with error : " + error);
                return;
            }
            if (ad is null)
            {
                Logging.Log("Unexpected error: Rewarded interstitial load event fired with null ad and null error.");
                return;
            }
            Logging.Log("Rewarded interstitial ad loaded with response : " + (ad.GetResponseInfo()?.ToString() ?? ""));
            OnMainThread(() =>
            {
                rewardedInterstitialAd = ad;
                RegisterEventHandlers(ad);
            });
        });
    }

    /// <summary>
    /// Called on delivery, so setting the flag here is what makes the ad count as ready.
    /// </summary>
    internal void RegisterEventHandlers(RewardedInterstitialAd ad)
    {
        rewardedInterstitialHighECPMLoaded = true;
        ad.ImpressionRecorded += () => Logging.Log("Rewarded interstitial ad recorded an impression.");
        ad.Clicked += () => Logging.Log("Rewarded interstitial ad was clicked.");
        ad.FullScreenOpened += () =>
        {
            Logging.Log("Rewarded interstitial ad has presented.");
            OnMainThread(() =>
            {
                riAdStatus = AdsLoadingStatus.NotLoaded;
                Admob_LogHelper.LogSender(AdmobEvents.RewardedInterstitialAdDisplayed_H_ECPM);
            });
        };
        ad.FullScreenClosed += () =>
        {
            Logging.Log("Rewarded interstitial ad has dismissed presentation.");
            OnMainThread(() =>
            {
                // Both the flag and the status are reset before the reload below; either one left
                // as it was could make the load guard return. The reward is paid before the next
                // ad is requested.
                rewardedInterstitialHighECPMLoaded = false;
                riAdStatus = AdsLoadingStatus.NotLoaded;
                Admob_LogHelper.LogSender(AdmobEvents.RewardedInterstitialAdClosed_H_ECPM);
                NotifyReward?.Invoke();
                LoadRewardedInterstitial();
            });
        };
        ad.FullScreenFailed += _ => OnMainThread(() =>
        {
            riAdStatus = AdsLoadingStatus.NotLoaded;
            Logging.Log("Admob:riad:FailedToShow:HCPM");
        });
    }

    public override void ShowRewardedInterstitialAd(RewardUserDelegate _delegate)
    {
        NotifyReward = _delegate;
        Admob_LogHelper.LogSender(AdmobEvents.ShowRewardedInterstitialAd_H_ECPM);
        // A closed ad stays in the field, so the flag is what keeps it from being shown a second
        // time.
        if (rewardedInterstitialAd is { } ad && rewardedInterstitialHighECPMLoaded) ad.Show(userEarnedRewardCallback);
    }

    /// <summary>The network's reward notice for a rewarded interstitial grants nothing: the reward comes with the close.</summary>
    public void userEarnedRewardCallback(AdReward reward) { }

    /// <summary>
    /// Puts the static routing back to the first network and drops the stored callback, so a later
    /// ad cannot pay a receiver from before the reset. The ad fields belong to each manager and are
    /// not touched.
    /// </summary>
    private static void ResetRewarded()
    {
        RewardVideo_High_Ecpm = true;
        UnityRewarded = false;
        NotifyReward = null;
    }
}
