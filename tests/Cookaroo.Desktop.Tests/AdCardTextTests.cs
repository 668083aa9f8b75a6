/*
 * Checks the text AdOverlay.RewardLine gives for rewarded interstitials, rewarded videos and plain
 * interstitials. Each test installs the ad sandbox on a real GameHost, loads ads, steps frames
 * until their callbacks have run, shows an ad, steps once more and reads the card from
 * ads.Screen.FullScreen.
 */
using Cookaroo.Platform;

namespace Cookaroo.Desktop.Tests;

/// <summary>What the sandbox's full-screen card says about the reward: each format as it really pays.</summary>
public sealed class AdCardTextTests
{
    private static (GameHost Host, AdNetworks Ads) Sandbox()
    {
        var host = new GameHost(new HostOptions { Seed = 1 });
        var ads = AdNetworks.Install(host, AdSandboxSettings.Parse("{}", host.Log));
        ads.Windowed = true;   // as in the window: the ads wait for the viewer
        return (host, ads);
    }

    private static void Frames(GameHost host, AdNetworks ads, int n)
    {
        for (var i = 0; i < n; i++)
        {
            host.Step(0.1f);
            // Deliveries finish outside the step, so each frame waits for them, up to ten real
            // seconds; simulated time moves only by the 0.1 s of the step.
            SpinWait.SpinUntil(() => ads.DeliveriesInFlight == 0, TimeSpan.FromSeconds(10));
        }
    }

    [Fact]
    public void A_rewarded_interstitial_says_it_rewards_when_closed_and_a_rewarded_video_counts_down()
    {
        var (host, ads) = Sandbox();
        RewardedInterstitialAd? interstitial = null;
        RewardedAd? video = null;
        ads.Primary.LoadRewardedInterstitial("ri", new AdRequest(), (a, _) => interstitial = a);
        ads.Primary.LoadRewarded("rv", new AdRequest(), (a, _) => video = a);
        Frames(host, ads, 10);
        Assert.NotNull(interstitial);
        Assert.NotNull(video);

        interstitial.Show(_ => { });
        Frames(host, ads, 1);
        var card = ads.Screen.FullScreen!;
        Assert.Equal(AdKind.RewardedInterstitial, card.Kind);
        Assert.Equal("Reward when you close the ad", AdOverlay.RewardLine(card));
        // Three more simulated seconds: the line must stay the same and not count down.
        Frames(host, ads, 30);
        Assert.Equal("Reward when you close the ad", AdOverlay.RewardLine(card));
        card.Close();
        Frames(host, ads, 1);

        video.Show(_ => { });
        Frames(host, ads, 1);
        card = ads.Screen.FullScreen!;
        Assert.Equal(AdKind.Rewarded, card.Kind);
        // The default countdown is 5 s; one frame of 0.1 s has gone.
        Assert.Equal("Reward in 5 s", AdOverlay.RewardLine(card));
        // With the 0.1 s already gone, fifty frames make 5.1 s, just past the 5 s countdown.
        Frames(host, ads, 50);
        Assert.Equal("Reward earned!", AdOverlay.RewardLine(card));
    }

    [Fact]
    public void An_interstitial_says_nothing_about_a_reward()
    {
        var (host, ads) = Sandbox();
        InterstitialAd? ad = null;
        ads.Primary.LoadInterstitial("int", new AdRequest(), (a, _) => ad = a);
        Frames(host, ads, 10);
        ad!.Show();
        Frames(host, ads, 1);
        // The expected result is null, not an empty line.
        Assert.Null(AdOverlay.RewardLine(ads.Screen.FullScreen!));
    }
}
