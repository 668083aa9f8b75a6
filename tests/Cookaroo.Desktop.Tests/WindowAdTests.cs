/*
 * Drives test ads through a real window and checks who gets a click and what is drawn. The tests
 * load a fixture scene, install the ad networks on its host and step frames until the ad is ready.
 * Work on the window goes through window.Run, onto the thread that owns it, and window.Frames
 * takes a picture for the pixel checks. The local Frame and Click add Settle to the steps of
 * WindowSteps, so ad answers have landed before a test looks at the state.
 */
using System.Numerics;
using Cookaroo.Platform;
using static Cookaroo.Desktop.Tests.TestScenes;

namespace Cookaroo.Desktop.Tests;

/// <summary>
/// Tests of one xUnit collection share its fixture and do not run in parallel, so no other window
/// test moves the mouse or attaches its host midway.
/// </summary>
[Collection("window")]
public sealed class WindowAdTests(WindowFixture window)
{
    [SkippableFact]
    public void A_full_screen_test_ad_covers_the_game_takes_the_pointer_and_closes_with_its_button()
    {
        var log = new MemoryLogSink();
        var host = Fixture("Click", log);
        var networks = AdNetworks.Install(host, AdSandboxSettings.Parse("{}", host.Log));
        var counter = host.Find("Tomato")!.GetComponent<ClickCounter>()!;
        InterstitialAd? ad = null;
        networks.Primary.LoadInterstitial("int", new AdRequest(), (a, _) => ad = a);

        var (shown, clicksUnderAd, closed, clicksAfter) = window.Run(w =>
        {
            w.Attach(host);
            // Bounded at 120 frames, two seconds of game time, so an ad that never loads fails the
            // assertion below instead of hanging the window thread.
            for (var i = 0; i < 120 && ad is null; i++) Frame(w, host, null);
            Assert.NotNull(ad);
            ad.Show();
            for (var i = 0; i < 3; i++) Frame(w, host, null);
            var shot = networks.Screen.FullScreen;

            // The tomato lies under the ad's card: a click there is the ad's, not the game's.
            var tomato = w.GameToWindow(host.Input.ScreenPositionOf(host.Find("Tomato")!)!.Value);
            Click(w, host, tomato);
            // Read now, because the counter keeps counting and the last click is meant to raise
            // it.
            var under = counter.Clicks;

            // The close button sits at the card's top-right corner.
            var l = AdOverlay.Layout(w.Area.Width, w.Area.Height, shot!);
            // The layout is in game-area pixels; GameToWindow turns the button's centre into the
            // window pixel the mouse needs.
            Click(w, host, w.GameToWindow(new Vector2(l.Close.X + l.Close.Width / 2, l.Close.Y + l.Close.Height / 2)));
            var gone = networks.Screen.FullScreen is null;

            // The same point again: a count of 1 shows it does hit the tomato, so the earlier 0
            // was the ad's doing.
            Click(w, host, tomato);
            return (shot, under, gone, counter.Clicks);
        });

        Assert.NotNull(shown);
        Assert.Equal("Test ad", shown.Label);
        Assert.Equal(0, clicksUnderAd);
        Assert.True(closed, "the close button closes the ad");
        Assert.Equal(1, clicksAfter);
    }

    [SkippableFact]
    public void The_ad_card_is_labelled_over_the_dimmed_game()
    {
        var host = Fixture("Edges");
        var networks = AdNetworks.Install(host, AdSandboxSettings.Parse("{}", host.Log));
        InterstitialAd? ad = null;
        networks.Primary.LoadInterstitial("int", new AdRequest(), (a, _) => ad = a);
        window.Run(w =>
        {
            w.Attach(host);
            for (var i = 0; i < 120 && ad is null; i++) Frame(w, host, null);
            ad!.Show();
        });
        var p = window.Frames(host, frames: 3);

        var dimmed = p.AtGame(0.05f, 0.9f);
        // A plain background grey of 128 would fail the limit of 80, so the game has to be visibly
        // darkened.
        Assert.True(dimmed.R < 80 && dimmed.G < 80 && dimmed.B < 80, $"the game behind the ad is dimmed: {dimmed}");
        Assert.Equal((250, 250, 250), p.AtGame(0.3f, 0.6f));                  // the card
        Assert.True(Picture.Near(p.AtGame(0.415f, 0.25f), (255, 204, 0), 4), $"the yellow label: {p.AtGame(0.415f, 0.25f)}");
    }

    [SkippableFact]
    public void A_banner_sits_at_its_anchor_and_a_click_on_it_is_the_banner_s()
    {
        var host = Fixture("Click");
        var networks = AdNetworks.Install(host, AdSandboxSettings.Parse("{}", host.Log));
        var clicks = 0;
        // A medium rectangle at the top left covers the tomato.
        var banner = networks.Primary.CreateBanner("banner", AdSize.MediumRectangle, BannerPosition.TopLeft);
        banner.Clicked += () => Interlocked.Increment(ref clicks);
        banner.LoadAd(new AdRequest());
        var counter = host.Find("Tomato")!.GetComponent<ClickCounter>()!;
        var (rect, gameClicks) = window.Run(w =>
        {
            w.Attach(host);
            for (var i = 0; i < 120 && !banner.IsVisible; i++) Frame(w, host, null);
            // Scale is 1280 / 800 = 1.6 here, so 300 x 250 points become 480 x 400 pixels.
            var r = banner.PlaceOn(w.Area.Width, w.Area.Height);
            Click(w, host, w.GameToWindow(host.Input.ScreenPositionOf(host.Find("Tomato")!)!.Value));
            return (r, counter.Clicks);
        });
        var p = window.Frames(host, frames: 2);

        // 300 x 250 points on a game area taken as 800 points wide, at the top left.
        Assert.Equal((0f, 0f, 480f, 400f), rect);
        // (430, 320) lies inside the 480 pixel wide banner; (490, 320) is ten pixels past its
        // right edge and shows the scene's grey.
        Assert.Equal((250, 250, 250), p.At(p.Area.X + 430, p.Area.Y + 320));
        Assert.Equal((128, 128, 128), p.At(p.Area.X + 490, p.Area.Y + 320));
        // Clicked may be raised on another thread, hence the interlocked count and the wait of up
        // to five seconds.
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref clicks) == 1, TimeSpan.FromSeconds(5)), "the banner heard its click");
        Assert.Equal(0, gameClicks);
    }

    /// <summary>A frame, then a wait for the first network's worker-thread answers to land.</summary>
    private static void Frame(DesktopWindow w, GameHost host, bool? button)
    {
        WindowSteps.Frame(w, host, button);
        Settle(host);
    }

    /// <summary>
    /// Settles after the press frame and again after the release frame.
    /// </summary>
    private static void Click(DesktopWindow w, GameHost host, Vector2 at) => WindowSteps.Click(w, host, at, () => Settle(host));

    /// <summary>
    /// The wait's result is dropped: after five seconds it returns anyway, and the caller's own
    /// assertions decide.
    /// </summary>
    private static void Settle(GameHost host) =>
        SpinWait.SpinUntil(() => AdNetworks.Of(host).DeliveriesInFlight == 0, TimeSpan.FromSeconds(5));
}
