namespace Cookaroo.Game;

/// <summary>The ad unit ids, placement ids and game id of one set (production, other platform, test); editor values.</summary>
public sealed class ADMobID
{
    /// <summary>Game id of the second network.</summary>
    public string UnityId = "";
    public string Unity_Interstitial_ID = "";
    public string Unity_RewardedVideo = "";
    /// <summary>Application id of the first network; nothing reads it.</summary>
    public string AdmobAPPID = "";
    public string Intersitial = "";
    public string SmallBanner_1_Medium_Ecpm = "";
    public string Small_banners_1_Low_Ecpm = "";
    public string SmallBanner_2_Medium_Ecpm = "";
    public string Small_banners_2_Low_Ecpm = "";
    public string MediumBanner_Medium_Ecpm = "";
    public string MediumBanner_Low_Ecpm = "";
    public string RewardedVideo = "";
    public string RewardedInt = "";
}
