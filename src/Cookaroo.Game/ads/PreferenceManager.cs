using Cookaroo.Platform;

namespace Cookaroo.Game;

/// <summary>The ads-removed flag in the preference store.</summary>
public static class PreferenceManager
{
    /// <summary>Integer preference: 1 = ads removed; absent or 0 = ads shown.</summary>
    public const string RemoveAds = "RemoveAds";

    /// <summary>True when ads are to be shown (in the host of <paramref name="owner"/>, else the thread's host).</summary>
    public static bool GetAdsStatus(Component? owner = null) => (owner is null ? GameHost.Current : AdsRuntime.HostFor(owner)).Services.Preferences.GetInt(RemoveAds, 0) == 0;

    public static void SetAdsStatus(int value, Component? owner = null) => (owner is null ? GameHost.Current : AdsRuntime.HostFor(owner)).Services.Preferences.SetInt(RemoveAds, value);
}
