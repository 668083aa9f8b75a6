using Cookaroo.Platform;

namespace Cookaroo.Game;

/// <summary>
/// Every ad request the shell screens make, in one place. Each call looks the live facade up at the moment
/// of the call and does nothing when there is none, so the screens behave the same with or without ads.
/// </summary>
internal static class ShellAds
{
    /// <summary>The loading screen's medium banner, at the bottom left.</summary>
    public static void ShowMediumBanner(GameHost host) => Facade(host)?.ShowMediumBanner(BannerAnchor.BottomLeft);

    public static void HideMediumBanner(GameHost host) => Facade(host)?.HideMediumBannerEvent();

    /// <summary>The main menu's two small banners, left then right.</summary>
    public static void ShowSmallBanners(GameHost host)
    {
        Facade(host)?.Show_SmallBanner1();
        Facade(host)?.Show_SmallBanner2();
    }

    public static void HideSmallBanners(GameHost host)
    {
        Facade(host)?.Hide_SmallBanner1Event();
        Facade(host)?.Hide_SmallBanner2Event();
    }

    /// <summary>A rewarded ad (video and rewarded interstitial in turn) that calls <paramref name="reward"/> when it pays out.</summary>
    public static void ShowRewarded(GameHost host, Handler.RewardUserDelegate reward) => Facade(host)?.ShowRewardedAdsBoth(reward);

    /// <summary>The app-open ad as the splash ends; nothing without a live app-open manager.</summary>
    public static void ShowAppOpen() => appOpenManager.instance?.showAppOpen();

    private static Handler? Facade(GameHost host) => host.Scenes.FindComponent<Handler>();
}
