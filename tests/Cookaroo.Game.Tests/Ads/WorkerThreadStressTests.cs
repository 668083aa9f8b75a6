using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using Cookaroo.Platform;
using Xunit;

namespace Cookaroo.Game.Tests.Ads;

/// <summary>
/// Thousands of first-network callbacks arrive on worker threads while the main thread runs frames. The networks
/// hand every ad its own worker chain ("parallel" delivery), answer at once and close unattended ads at once.
/// </summary>
[Collection(AdStatics.Name)]
public sealed class WorkerThreadStressTests
{
    private const string Busy = """
        { "first": { "delivery": "parallel", "latencySeconds": 0, "initLatencySeconds": 0 },
          "second": { "latencySeconds": 0 }, "autoCloseSeconds": 0, "rewardedSeconds": 0.05 }
        """;

    /// <summary>Every piece of the ad code's shared state, written out: class-wide flags, statuses, hooks, handles.</summary>
    private static string Snapshot(AdmobAdsManager manager, int rewards)
    {
        var sb = new StringBuilder().Append("rewards=").Append(rewards).Append(';');
        foreach (var type in new[] { typeof(Handler), typeof(AdmobAdsManager) })
        {
            foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly))
            {
                if (p.GetIndexParameters().Length == 0 && p.Name != nameof(Handler.Live)) sb.Append(p.Name).Append('=').Append(Show(p.GetValue(null))).Append(';');
            }
        }
        foreach (var f in typeof(AdmobAdsManager).GetFields(BindingFlags.Public | BindingFlags.Instance))
            sb.Append(f.Name).Append('=').Append(Show(f.GetValue(manager))).Append(';');
        return sb.ToString();
    }

    private static string Show(object? value) => value switch
    {
        null => "-",
        Delegate d => "delegates:" + d.GetInvocationList().Length,
        FullScreenAd or BannerView => value.GetType().Name + "#" + RuntimeHelpers.GetHashCode(value),
        _ => value.ToString() ?? "",
    };

    /// <summary>What the main thread does each frame: keep every kind busy, one full-screen ad at a time.</summary>
    private static void Drive(AdsWorld w, int frame)
    {
        var m = w.Manager;
        if (w.Shown is null)
        {
            if (frame % 4 == 0 && (m.IsRewardedAdReady() || m.IsRewardedInterstitialAdReady())) m.ShowRewardedAdsBoth(w.Reward);
            else if (m.IsInterstitialAdReady()) m.ShowInterstitialAd();
        }
        m.LoadInterstitialAd();
        if (frame % 20 == 0) m.ShowMediumBanner(BannerAnchor.BottomLeft);
        if (frame % 20 == 10) m.HideMediumBannerEvent();
    }

    private static void AssertNothingLostOrDoubled(AdsWorld w, Dictionary<AdKind, int> opened, Dictionary<AdKind, int> closed, bool lockstep)
    {
        Assert.True(opened[AdKind.Interstitial] > 300, "too few interstitials: " + string.Join(", ", opened));
        Assert.True(opened[AdKind.Rewarded] > 50 && opened[AdKind.RewardedInterstitial] > 50, "too few rewarded ads: " + string.Join(", ", opened));
        Assert.Equal(opened, closed);
        Assert.Equal(opened[AdKind.Interstitial], w.Count("Interstitial ad full screen content opened."));
        Assert.Equal(opened[AdKind.Interstitial], w.Count("Interstitial ad recorded an impression."));
        Assert.Equal(opened[AdKind.Interstitial], w.Count("Admob_iAd_Displayed_H_Ecpm"));
        Assert.Equal(opened[AdKind.Interstitial], w.Count("Admob_iAd_Loaded_H_Ecpm"));
        Assert.Equal(closed[AdKind.Interstitial], w.Count("Admob_iAd_Closed_H_Ecpm"));
        // Every load is answered once. When an ad's opening and its impression land in different frames, the kind is idle
        // in between and a load may start while the ad is up, so only in lockstep is each loaded ad also the one shown.
        var loads = w.Count("Admob_iAd_LoadRequest_H_Ecpm");
        Assert.Equal(loads, w.Events.Count(e => e.StartsWith("Interstitial ad loaded with response : ", StringComparison.Ordinal)));
        if (lockstep) Assert.Equal(opened[AdKind.Interstitial], loads);
        else Assert.InRange(opened[AdKind.Interstitial], loads / 2, loads);
        Assert.Equal(opened[AdKind.Rewarded], w.Count("Admob_rAd_Displayed_H_Ecpm"));
        Assert.Equal(closed[AdKind.Rewarded], w.Count("Admob_rAd_Closed_H_Ecpm"));
        Assert.Equal(closed[AdKind.RewardedInterstitial], w.Count("Admob_riAd_Closed_H_Ecpm"));
        // The reward: once per first-network video opened, once per rewarded interstitial closed.
        Assert.Equal(opened[AdKind.Rewarded] + closed[AdKind.RewardedInterstitial], w.Rewards);
        // Every kind is back at rest on the first network; the rewarded video's reload holds its one hook entry.
        Assert.Equal((true, false, AdsLoadingStatus.NotLoaded), AdsWorld.Interstitial);
        Assert.Equal((true, false), AdsWorld.RewardedNetwork);
        Assert.Null(AdmobAdsManager.Int_Unity);
        Assert.Single(AdmobAdsManager.RewardVideo_Unity!.GetInvocationList());
        Assert.True(w.Manager.IsRewardedAdReady() && w.Manager.IsRewardedInterstitialAdReady());
        Assert.Empty(w.Log.Errors);
    }

    private static (Dictionary<AdKind, int> Opened, Dictionary<AdKind, int> Closed) Count(AdsWorld w)
    {
        var kinds = new[] { AdKind.Interstitial, AdKind.Rewarded, AdKind.RewardedInterstitial };
        var opened = kinds.ToDictionary(k => k, _ => 0);
        var closed = kinds.ToDictionary(k => k, _ => 0);
        w.Networks.Screen.Opened += ad => opened[ad.Kind]++;
        w.Networks.Screen.Closed += ad => closed[ad.Kind]++;
        return (opened, closed);
    }

    /// <summary>No new requests; the interstitial still loaded is shown, and everything in flight lands.</summary>
    private static void Quiesce(AdsWorld w)
    {
        for (var i = 0; i < 400; i++)
        {
            if (w.Shown is null && w.Manager.IsInterstitialAdReady()) w.Manager.ShowInterstitialAd();
            var busy = w.Shown is not null || w.Manager.IsInterstitialAdReady() || Handler.iAdStatus == AdsLoadingStatus.Loading
                || w.Networks.AnswersPending > 0 || w.Host.MainThread.Pending > 0;
            if (!busy && i > 20) return;
            w.Step();
        }
        Assert.Fail("the ads never came to rest");
    }

    [Fact]
    public void Worker_callbacks_change_no_shared_state_and_every_main_thread_part_runs_once()
    {
        AdsWorld? world = null;
        string? beforeWorkers = null;
        // Taken at the end of each frame just before the networks hand callbacks to the workers.
        var w = world = new AdsWorld(Busy, frameEndBeforeAds: () => beforeWorkers = Snapshot(world!.Manager, world.Rewards));
        var (opened, closed) = Count(w);

        for (var frame = 0; frame < 3000; frame++)
        {
            Drive(w, frame);
            w.Host.Step(AdsWorld.Frame);
            w.Settle();
            // Only worker threads ran since the snapshot; they may report text, never change state.
            Assert.Equal(beforeWorkers, Snapshot(w.Manager, w.Rewards));
        }
        Quiesce(w);

        AssertNothingLostOrDoubled(w, opened, closed, lockstep: true);
    }

    [Fact]
    public void Callbacks_racing_the_frame_loop_are_neither_lost_nor_doubled()
    {
        var w = new AdsWorld(Busy);
        // As on a device: callbacks are not settled at the frame's end.
        w.Networks.SettlesCallbacks = false;
        var (opened, closed) = Count(w);
        w.Run(1);

        // No waiting between frames: the workers run while the main thread steps, as fast as it can.
        for (var frame = 0; frame < 5_000_000 && (opened[AdKind.Interstitial] < 400 || opened[AdKind.Rewarded] < 60 || opened[AdKind.RewardedInterstitial] < 60); frame++)
        {
            Drive(w, frame);
            w.Host.Step(AdsWorld.Frame);
        }
        w.Settle();
        Quiesce(w);

        var workerReports = w.Count("Interstitial ad full screen content opened.") + w.Count("Interstitial ad recorded an impression.")
            + w.Count("Interstitial ad full screen content closed.") + w.Events.Count(e => e.StartsWith("Interstitial ad paid", StringComparison.Ordinal))
            + w.Events.Count(e => e.StartsWith("Interstitial ad loaded", StringComparison.Ordinal));
        Assert.True(workerReports > 2000, $"only {workerReports} worker callbacks");
        AssertNothingLostOrDoubled(w, opened, closed, lockstep: false);
    }
}
