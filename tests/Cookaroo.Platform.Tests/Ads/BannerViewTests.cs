/*
 * Drives banner views of the primary ad network through the sandbox's frames and checks what
 * reaches the screen and which callbacks run, in order. The Banner helper makes a view whose
 * events each write a note into the sandbox's call queue; the tests then load, show, hide or
 * click, run frames, and compare the queue with the expected sequence. The position tests run no
 * frames and just ask PlaceOn for a rectangle in pixels.
 */
using Xunit;

namespace Cookaroo.Platform.Tests.Ads;

public sealed class BannerViewTests
{
    private static BannerView Banner(AdSandbox s, string unit = "b", BannerPosition at = BannerPosition.TopLeft)
    {
        var view = s.Networks.Primary.CreateBanner(unit, AdSize.Banner, at);
        view.Loaded += () => s.Note("loaded");
        view.LoadFailed += e => s.Note("failed: " + e.Message);
        view.ImpressionRecorded += () => s.Note("impression");
        view.Paid += v => s.Note("paid");
        view.Clicked += () => s.Note("clicked");
        view.FullScreenOpened += () => s.Note("opened");
        view.FullScreenClosed += () => s.Note("closed");
        return view;
    }

    [Fact]
    public void A_view_loaded_then_hidden_appears_only_when_shown_and_records_one_impression_per_ad()
    {
        var s = new AdSandbox();
        var view = Banner(s);
        view.LoadAd(new AdRequest());
        // Hidden before a frame has run, so the ad arrives at a view that is off the screen: the
        // ad is kept, but its impression and payment wait until the view is shown.
        view.Hide();
        s.Run(1);

        Assert.True(view.HasAd);
        Assert.Empty(s.Networks.Screen.VisibleBanners);
        Assert.Equal(["loaded"], s.Seen);

        view.Show();
        s.Step();
        Assert.Same(view, Assert.Single(s.Networks.Screen.VisibleBanners));
        // The same ad comes back after this, and its impression has been counted, so the further
        // frames must add no second one.
        view.Hide();
        view.Show();
        s.Frames(3);
        Assert.Equal(["loaded", "impression", "paid"], s.Seen);

        view.LoadAd(new AdRequest());
        s.Run(1);
        Assert.Equal(["loaded", "impression", "paid", "loaded", "impression", "paid"], s.Seen);
        // Banner callbacks run off the thread that steps the host, so a handler cannot count on
        // being on the main thread.
        Assert.All(s.Calls, c => Assert.False(c.OnMain));
    }

    [Fact]
    public void A_view_whose_load_failed_shows_nothing()
    {
        var s = new AdSandbox("""{ "first": { "units": { "b": { "fill": false } } } }""");
        var view = Banner(s);
        view.LoadAd(new AdRequest());
        s.Run(1);

        // IsShown tells what was asked for and HasAd whether there is something to draw; a view
        // without an ad is not listed as visible even though it is shown.
        Assert.True(view.IsShown);
        Assert.False(view.HasAd);
        Assert.Empty(s.Networks.Screen.VisibleBanners);
        Assert.Equal(["failed: No fill."], s.Seen);
    }

    [Fact]
    public void A_click_opens_and_closes_the_landing_page_and_destroy_takes_the_view_off_the_screen()
    {
        var s = new AdSandbox();
        var view = Banner(s);
        view.LoadAd(new AdRequest());
        s.Run(1);

        view.Click();
        s.Step();
        Assert.Equal(["loaded", "impression", "paid", "clicked", "opened", "closed"], s.Seen);

        view.Destroy();
        // Loading a destroyed view must raise no event, so the count stays at the six calls noted
        // before.
        view.LoadAd(new AdRequest());
        s.Run(1);
        Assert.Empty(s.Networks.Screen.Banners);
        Assert.Equal(6, s.Calls.Count);
    }

    [Theory]
    [InlineData(BannerPosition.TopLeft, 0, 0)]
    [InlineData(BannerPosition.Top, 576, 0)]
    [InlineData(BannerPosition.TopRight, 1152, 0)]
    [InlineData(BannerPosition.BottomLeft, 0, 1160)]
    [InlineData(BannerPosition.Bottom, 576, 1160)]
    [InlineData(BannerPosition.BottomRight, 1152, 1160)]
    [InlineData(BannerPosition.Center, 576, 580)]
    public void A_banner_sits_at_its_anchor_in_its_true_proportions(BannerPosition at, float x, float y)
    {
        var s = new AdSandbox();
        var view = Banner(s, at: BannerPosition.Center);
        view.SetPosition(at);

        // 320 x 50 points on a game area 800 points wide, 1920 pixels across.
        var (px, py, w, h) = view.PlaceOn(1920, 1280);
        // The scale is 1920 / 800 = 2.4, so the banner is 768 by 120 pixels. That leaves 1920 -
        // 768 = 1152 across and 1280 - 120 = 1160 down, and centring takes half of each: 576 and
        // 580.
        Assert.Equal((x, y, 768, 120), (Math.Round(px, 3), Math.Round(py, 3), Math.Round(w, 3), Math.Round(h, 3)));
    }

    [Fact]
    public void The_medium_rectangle_keeps_its_shape()
    {
        var s = new AdSandbox();
        var view = s.Networks.Primary.CreateBanner("m", AdSize.MediumRectangle, BannerPosition.BottomLeft);

        var (x, y, w, h) = view.PlaceOn(1280, 853);

        Assert.Equal(300f / 250f, w / h, 4);
        Assert.Equal(0, x);
        Assert.Equal(853 - h, y, 3);
    }
}
