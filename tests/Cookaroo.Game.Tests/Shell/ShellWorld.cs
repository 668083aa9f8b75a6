using System.Numerics;
using Cookaroo.Game.Tests.Content;
using Cookaroo.Platform;
using Cookaroo.Testing;
using Xunit;

namespace Cookaroo.Game.Tests.Shell;

/// <summary>
/// Tests that touch the game's class-wide state (the gameplay record, the surviving persistent objects)
/// run one at a time in this collection, each from a clean slate.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ShellStatics
{
    public const string Name = "Shell statics";

    public static void Reset() => GameStatics.Reset();
}

/// <summary>
/// A headless host over the real content (the shell scenes as a child gets them), with its log captured,
/// the scene builds it was asked for written down, and a step language for presses and waits.
/// </summary>
internal sealed class ShellWorld
{
    public const float Frame = Stepping.Frame;

    private static readonly Lazy<SceneLoader> Loader = new(() =>
    {
        SceneLoader.RegisterAssembly(GameAssembly.Assembly);
        return new SceneLoader(BuildTests.ContentRoot());
    });

    public ShellWorld(params string[] refused)
    {
        Scenes = new WatchedScenes(Loader.Value, refused);
        Host = new GameHost(new HostOptions { Seed = 7, Scenes = Scenes });
        // These tests are about where links and Remove Ads lead once through; the gate a fresh data folder has on is
        // tested in ParentalGateTests and in the oven's end buttons.
        Host.Services.Gate.Enabled = false;
        Host.Log.AddSink(Log);
        Host.Audio.Sounds = new MemorySoundCatalog().Add("music", 30f).Add("ding", 0.5f).Add("horn", 1f);
        Networks = AdNetworks.Of(Host);
        Test = new SceneTest(Host);
        // The start scene brings the real ad objects; their first network answers on worker threads, so every
        // frame waits for those answers and the same test sees the same order every time.
        Host.FrameEnded += Settle;
    }

    public GameHost Host { get; }
    public AdNetworks Networks { get; }
    public WatchedScenes Scenes { get; }
    public MemoryLogSink Log { get; } = new();
    public SceneTest Test { get; }
    public IPreferences Prefs => Host.Services.Preferences;

    /// <summary>Loads a scene of the build now and runs its first frame.</summary>
    public ShellWorld Load(string scene)
    {
        Test.Load(scene);
        return this;
    }

    /// <summary>A recording ad facade on an object that survives loads, as the real ad manager does.</summary>
    public RecordingAds AddAds()
    {
        var obj = Host.CreateObject("Ads");
        var ads = obj.AddComponent<RecordingAds>();
        obj.KeepAcrossLoads();
        return ads;
    }

    public void Step(int frames = 1) => Stepping.Frames(Host, frames);

    private void Settle()
    {
        if (!SpinWait.SpinUntil(() => Networks.DeliveriesInFlight == 0, TimeSpan.FromSeconds(20)))
            throw new TimeoutException("ad callbacks still running on worker threads");
    }

    /// <summary>Runs whole frames until at least <paramref name="seconds"/> have passed.</summary>
    public void Run(double seconds) => Stepping.Seconds(Host, seconds);

    public SceneObject Get(string nameOrPath) => Test.Get(nameOrPath);

    public T Get<T>(string nameOrPath) where T : class =>
        Get(nameOrPath).GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on '{nameOrPath}'");

    /// <summary>The object, active or not (the locks and the pop-up are looked at while hidden).</summary>
    public SceneObject Any(string path) =>
        Host.Scenes.Active.FindPath(path) ?? Host.Scenes.Persistent.FindPath(path) ?? throw new InvalidOperationException($"no object at '{path}'");

    public bool Usable(string nameOrPath) => Host.Scenes.Find(nameOrPath) is { } o && SceneProbe.IsUsable(o);

    public Vector3 Position(string nameOrPath) => Any(nameOrPath).Transform.Position;

    public int Count(string line) => Log.All.Count(l => l == line);

    public string Active => Host.Scenes.Active.Name;

    public void AssertNoErrors() => Assert.Empty(Log.Errors);
}

/// <summary>
/// The real scene loader, with every build written down in order, and some scenes that cannot be built
/// (as a scene missing from the build fails), so that a screen that asked for one is seen to stay put.
/// </summary>
internal sealed class WatchedScenes(ISceneSource inner, IReadOnlyCollection<string> refused) : ISceneSource
{
    public List<string> Built { get; } = [];

    /// <summary>Build requests of scenes that were refused.</summary>
    public List<string> Refused { get; } = [];

    public IReadOnlyList<string> BuildOrder => inner.BuildOrder;

    public bool Exists(string nameOrPath) => inner.Exists(nameOrPath) || refused.Contains(nameOrPath);

    public void Build(string nameOrPath, Scene scene)
    {
        if (refused.Contains(nameOrPath))
        {
            Refused.Add(nameOrPath);
            throw new SceneDataException($"Scene '{nameOrPath}' is refused by the test.");
        }
        inner.Build(nameOrPath, scene);
        Built.Add(nameOrPath);
    }
}

/// <summary>
/// An ad facade that only writes down what it was asked, with the scene load pending at that moment, and
/// keeps the reward callbacks so a test can pay them out.
/// </summary>
internal sealed class RecordingAds : Handler
{
    public List<string> Calls { get; } = [];

    /// <summary>The load pending when each call was made (null: none yet).</summary>
    public List<string?> PendingAtCall { get; } = [];

    public List<RewardUserDelegate> Rewards { get; } = [];

    private void Note(string call)
    {
        Calls.Add(call);
        PendingAtCall.Add(GameHost.Current.Scenes.PendingLoad);
    }

    public override bool IsInterstitialAdReady() => false;
    public override void ShowInterstitialAd() => Note(nameof(ShowInterstitialAd));
    public override void LoadInterstitialAd() => Note(nameof(LoadInterstitialAd));
    public override bool IsSmallFirstBannerReady() => false;
    public override void Load_SmallBanner1() => Note(nameof(Load_SmallBanner1));
    public override void Show_SmallBanner1() => Note(nameof(Show_SmallBanner1));
    public override void Hide_SmallBanner1Event() => Note(nameof(Hide_SmallBanner1Event));
    public override bool IsSecondBannerReady() => false;
    public override void Load_SmallBanner2() => Note(nameof(Load_SmallBanner2));
    public override void Show_SmallBanner2() => Note(nameof(Show_SmallBanner2));
    public override void Hide_SmallBanner2Event() => Note(nameof(Hide_SmallBanner2Event));
    public override bool IsMediumBannerReady() => false;
    public override void LoadMediumBanner() => Note(nameof(LoadMediumBanner));
    public override void ShowMediumBanner(BannerAnchor pos) => Note($"{nameof(ShowMediumBanner)}({pos})");
    public override void HideMediumBannerEvent() => Note(nameof(HideMediumBannerEvent));
    public override bool IsRewardedAdReady() => false;
    public override void LoadRewardedVideo() => Note(nameof(LoadRewardedVideo));

    public override void ShowRewardedVideo(RewardUserDelegate _delegate)
    {
        Note(nameof(ShowRewardedVideo));
        Rewards.Add(_delegate);
    }

    public override void LoadRewardedInterstitial() => Note(nameof(LoadRewardedInterstitial));

    public override void ShowRewardedInterstitialAd(RewardUserDelegate _delegate)
    {
        Note(nameof(ShowRewardedInterstitialAd));
        Rewards.Add(_delegate);
    }

    public override bool IsRewardedInterstitialAdReady() => false;
}
