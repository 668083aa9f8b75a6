/*
 * Checks the words AdOverlay gives for sandbox ads by stepping a host by hand. Each test takes a
 * fresh host and its ad networks from Sandbox, loads an ad through the primary network and calls
 * Frames so that the load callback has run before the ad is shown. After another frame the card is
 * read from the ads' screen and its text compared. Simulated time moves only through Frames, so
 * countdowns and passing labels can be checked at exact moments.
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

    /// <summary>
    /// Steps the host n times by 0.1 s, so n = 10 is one simulated second. After each step it waits
    /// up to 10 s for deliveries in flight to end, so that callbacks coming from elsewhere land in
    /// a known frame and not by thread timing.
    /// </summary>
    private static void Frames(GameHost host, AdNetworks ads, int n)
    {
        for (var i = 0; i < n; i++)
        {
            host.Step(0.1f);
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
        // Three more seconds leave the line as it was: this format is tied to closing, not to a
        // countdown.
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
        // 4.9 s were left above and still read as 5, so part seconds round up. These 50 frames
        // bring the total to 5.1 s, just past the countdown.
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
        // Null, not an empty text, stands for a card without a reward line.
        Assert.Null(AdOverlay.RewardLine(ads.Screen.FullScreen!));
    }

    [Fact]
    public void A_tap_on_the_card_or_a_banner_is_the_ads_click_counted_logged_and_shown()
    {
        var (host, ads) = Sandbox();
        var log = new MemoryLogSink();
        host.Log.AddSink(log);
        InterstitialAd? ad = null;
        var clicks = 0;
        ads.Primary.LoadInterstitial("int", new AdRequest(), (a, _) => ad = a);
        Frames(host, ads, 10);
        // Counted with Interlocked and read with Volatile, so the check holds whichever thread
        // raises the event.
        ad!.Clicked += () => Interlocked.Increment(ref clicks);
        ad.Show();
        Frames(host, ads, 1);
        var card = ads.Screen.FullScreen!;
        // The card promises only what a tap does: no page opens in the sandbox.
        Assert.Equal("A tap here is a test click", AdOverlay.ClickLine(card));
        card.Click();
        Frames(host, ads, 2);
        Assert.Equal("Test click counted", AdOverlay.ClickLine(card));
        Assert.Equal(1, Volatile.Read(ref clicks));
        Assert.Contains(log.All, l => l.Contains("Test ad clicked: Interstitial int (click 1)", StringComparison.Ordinal));
        card.Close();

        var banner = ads.Primary.CreateBanner("b", AdSize.Banner, BannerPosition.BottomLeft);
        banner.LoadAd(new AdRequest());
        Frames(host, ads, 10);
        // The label depends on the time passed in as well as on the banner, so each check hands
        // over the host's current real time.
        Assert.Equal("Banner", AdOverlay.BannerLabel(banner, host.Time.RealTime));
        banner.Click();
        Frames(host, ads, 1);
        Assert.Equal("Test click counted", AdOverlay.BannerLabel(banner, host.Time.RealTime));
        Assert.Contains(log.All, l => l.Contains("Test ad clicked: banner b (click 1)", StringComparison.Ordinal));
        Frames(host, ads, 20);   // 2 s later the banner is a banner again
        Assert.Equal("Banner", AdOverlay.BannerLabel(banner, host.Time.RealTime));
    }
}
