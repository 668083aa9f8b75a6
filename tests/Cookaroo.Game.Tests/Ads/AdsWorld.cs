using Cookaroo.Platform;
using Cookaroo.Testing;
using Xunit;

namespace Cookaroo.Game.Tests.Ads;

/// <summary>Tests that touch the ad code's class-wide state run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AdStatics
{
    public const string Name = "Ad class-wide state";

    public static void ResetAll() => GameStatics.ResetAds();
}

/// <summary>
/// A headless host with sandbox ad networks and, unless asked otherwise, an ad manager with one unit id per slot.
/// After each frame it waits until the callbacks handed to worker threads have run, so what they posted runs in
/// the next frame and every test sees the same order.
/// </summary>
public sealed class AdsWorld
{
    public const float Frame = 0.05f;

    public AdsWorld(string adsJson = "{}", Action<AdmobAdsManager>? configure = null, bool withManager = true,
        NetworkReach reach = NetworkReach.LocalArea, Action? frameEndBeforeAds = null, ISceneSource? scenes = null)
    {
        AdStatics.ResetAll();
        Services = HostServices.InMemory(new Log(), new GameSettings { ReachabilityOverride = reach });
        Host = new GameHost(new HostOptions { Services = Services, Seed = 1, Scenes = scenes });
        // These tests are about where links and Remove Ads lead once through; the gate a fresh data folder has on is
        // tested in ParentalGateTests and in the oven's end buttons.
        Services.Gate.Enabled = false;
        Host.Log.AddSink(Log);
        // Frame-end handlers run in the order they were added: this one sees the frame before the networks answer.
        if (frameEndBeforeAds is not null) Host.FrameEnded += frameEndBeforeAds;
        Networks = AdNetworks.Install(Host, AdSandboxSettings.Parse(adsJson, Host.Log));
        if (!withManager) return;
        Manager = new AdmobAdsManager
        {
            DisableDebugLogs = false,
            AndroidAdmob_ID = Ids(""),
            TestAdmob_ID = Ids("test-"),
            banner1 = BannerAnchor.TopLeft,
            banner2 = BannerAnchor.TopRight,
        };
        configure?.Invoke(Manager);
        Host.CreateObject("AdsManager").AddComponent(Manager);
    }

    public static ADMobID Ids(string prefix) => new()
    {
        UnityId = prefix + "game",
        Unity_Interstitial_ID = prefix + "u-int",
        Unity_RewardedVideo = prefix + "u-rv",
        Intersitial = prefix + "int",
        SmallBanner_1_Medium_Ecpm = prefix + "sb1-m",
        Small_banners_1_Low_Ecpm = prefix + "sb1-l",
        SmallBanner_2_Medium_Ecpm = prefix + "sb2-m",
        Small_banners_2_Low_Ecpm = prefix + "sb2-l",
        MediumBanner_Medium_Ecpm = prefix + "mb-m",
        MediumBanner_Low_Ecpm = prefix + "mb-l",
        RewardedVideo = prefix + "rv",
        RewardedInt = prefix + "ri",
    };

    public GameHost Host { get; }
    public HostServices Services { get; }
    public AdNetworks Networks { get; }
    public AdmobAdsManager Manager { get; private set; } = null!;

    /// <summary>The manager a scene brought, once it is there.</summary>
    public AdsWorld UseSceneManager()
    {
        Manager = Host.Scenes.FindComponent<AdmobAdsManager>() ?? throw new InvalidOperationException("no ad manager in the scene");
        return this;
    }
    public MemoryLogSink Log { get; } = new();

    public IReadOnlyList<string> Events => Services.Analytics.EventNames;
    public int Count(string analyticsEvent) => Events.Count(e => e == analyticsEvent);
    public IReadOnlyList<string> Debugs => Log.Debugs;
    public bool Wrote(string line) => Log.All.Contains(line);
    public ShowingAd? Shown => Networks.Screen.FullScreen;

    public int Rewards { get; private set; }
    public Handler.RewardUserDelegate Reward => () => Rewards++;

    public bool AdsRemoved
    {
        set => Services.Preferences.SetInt(PreferenceManager.RemoveAds, value ? 1 : 0);
    }

    /// <summary>The interstitial kind's state: (Interstitial_HighEcpm, UnityAds, iAdStatus).</summary>
    public static (bool, bool, AdsLoadingStatus) Interstitial =>
        (AdmobAdsManager.Interstitial_HighEcpm, AdmobAdsManager.UnityAds, Handler.iAdStatus);

    /// <summary>The rewarded video's network choice: (RewardVideo_High_Ecpm, UnityRewarded).</summary>
    public static (bool, bool) RewardedNetwork => (AdmobAdsManager.RewardVideo_High_Ecpm, AdmobAdsManager.UnityRewarded);

    public void Settle()
    {
        Stepping.Settle(Networks);
    }

    public void Step(float seconds = Frame)
    {
        Host.Step(seconds);
        Settle();
    }

    public void Frames(int n, float seconds = Frame)
    {
        for (var i = 0; i < n; i++) Step(seconds);
    }

    public void Run(double seconds) => Frames(Stepping.FramesFor(seconds, Frame));

    /// <summary>Lets start-up finish: both networks initialised, banners and rewarded ads loaded.</summary>
    public AdsWorld Started()
    {
        Run(1);
        return this;
    }

    /// <summary>Loads an interstitial through the facade and waits for it.</summary>
    public void LoadInterstitial()
    {
        Manager.LoadInterstitialAd();
        Run(1);
    }
}
