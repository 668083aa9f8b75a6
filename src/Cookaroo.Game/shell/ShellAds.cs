using Cookaroo.Platform;

namespace Cookaroo.Game;

/// <summary>
/// Every ad request the shell screens make, in one place. Each call looks the live facade up at the moment
/// of the call (<see cref="Handler.Live"/>) and does nothing when there is none, so the screens behave the
/// same with or without ads.
/// </summary>
internal static class ShellAds
{
    /// <summary>The loading screen's medium banner, at the bottom left.</summary>
    public static void ShowMediumBanner() => Handler.Live?.ShowMediumBanner(BannerAnchor.BottomLeft);

    public static void HideMediumBanner() => Handler.Live?.HideMediumBannerEvent();

    /// <summary>The main menu's two small banners, the first then the second.</summary>
    public static void ShowSmallBanners()
    {
        Handler.Live?.Show_SmallBanner1();
        Handler.Live?.Show_SmallBanner2();
    }

    public static void HideSmallBanners()
    {
        Handler.Live?.Hide_SmallBanner1Event();
        Handler.Live?.Hide_SmallBanner2Event();
    }

    /// <summary>
    /// Removes the ads for good, behind the parental gate when a parent has turned it on: stores "RemoveAds" = 1,
    /// hides the small banners, then does <paramref name="then"/> (what the pressing screen hides of its own).
    /// </summary>
    public static void RemoveAds(Behaviour button, Action? then = null) => button.Host.Services.Gate.Ask("remove the ads", () =>
    {
        PreferenceManager.SetAdsStatus(1, button);
        HideSmallBanners();
        then?.Invoke();
    });

    /// <summary>A rewarded ad (video and rewarded interstitial in turn) that calls <paramref name="reward"/> when it pays out.</summary>
    public static void ShowRewarded(Handler.RewardUserDelegate reward) => Handler.Live?.ShowRewardedAdsBoth(reward);

    /// <summary>The app-open ad as the splash ends; nothing without a live app-open manager.</summary>
    public static void ShowAppOpen()
    {
        if (appOpenManager.instance is { IsAlive: true } manager) manager.showAppOpen();
    }
}
