namespace Cookaroo.Game.Tests;

/// <summary>
/// Every class-wide value of the game, back to how a new run starts: the gameplay record, the handles' shared press
/// places, the managers kept across loads, the ad code's flags and hosts, the promo window and link manager. One
/// list, so that a new class-wide value is reset for every test that starts from a clean slate.
/// </summary>
internal static class GameStatics
{
    public static void Reset()
    {
        GameManager.ResetForTests();
        s5_Drag1.ResetForTests();
        s6_Drag1.ResetForTests();
        kfs.Drag.ResetForTests();
        Dont_destroyBrivoPizza.ResetForTests();
        BgSoundController.ResetForTests();
        SelfCrossPromotionHandler.ResetForTests();
        cpManager.ResetForTests();
        ResetAds();
    }

    /// <summary>The ad code's part alone, for a new ad world inside a test that keeps the rest.</summary>
    public static void ResetAds()
    {
        AdmobAdsManager.Reset();
        LoadingAds.Reset();
        interstitialManager.Reset();
        appOpenManager.Reset();
        AdsRuntime.Reset();
    }
}
