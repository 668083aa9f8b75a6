using System.Numerics;
using Cookaroo.Platform;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Cookaroo.Desktop;

/// <summary>
/// The sandbox ad networks on screen, drawn over the game and plainly labelled as tests: banners at their
/// anchors in their true proportions, and a full-screen ad (or consent form) as a card over the dimmed game
/// with its kind, a reward countdown and a close button. While a full-screen ad is up it takes the pointer
/// and the back key (which closes it); a press on a banner is the banner's, not the game's.
/// </summary>
internal sealed class AdOverlay
{
    private static readonly RColor Dim = Painter.Premultiplied(20, 14, 24, 170);
    private static readonly RColor Card = Painter.Premultiplied(250, 250, 250);
    private static readonly RColor Frame = Painter.Premultiplied(60, 60, 60);
    private static readonly RColor Ink = Painter.Premultiplied(40, 40, 40);
    private static readonly RColor Faint = Painter.Premultiplied(110, 110, 110);
    private static readonly RColor Badge = Painter.Premultiplied(255, 204, 0);
    private static readonly RColor Action = Painter.Premultiplied(26, 115, 232);
    private static readonly RColor White = Painter.Premultiplied(255, 255, 255);

    private readonly TextPainter text;
    private bool wasDown;
    private Target pressed;
    private BannerView? pressedBanner;

    public AdOverlay(TextPainter text) => this.text = text;

    private enum Target { None, Body, Close, Consent, Banner }

    /// <summary>
    /// Before the host's frame: routes the pointer and the back key. Returns true when the ads took them, and
    /// the game must see no press this frame.
    /// </summary>
    public bool TakeInput(AdNetworks ads, GameArea area, Vector2 pointer, bool down, bool backReleased)
    {
        var press = down && !wasDown;
        var release = !down && wasDown;
        wasDown = down;
        if (ads.Screen.FullScreen is { } ad)
        {
            var layout = Layout(area.Width, area.Height, ad);
            if (press) pressed = Hit(layout, pointer);
            if (release)
            {
                var over = Hit(layout, pointer);
                if (over == pressed)
                {
                    // A recorded session keeps what the person did, so it can be played again.
                    switch (over)
                    {
                        case Target.Close: ads.Host.Recorder?.Ad(SessionEventKind.AdClose); ad.Close(); break;
                        case Target.Consent: ads.Host.Recorder?.Ad(SessionEventKind.AdComplete); ad.Complete(); break;
                        case Target.Body: ads.Host.Recorder?.Ad(SessionEventKind.AdClick); ad.Click(); break;
                    }
                }
                pressed = Target.None;
            }
            if (backReleased)
            {
                ads.Host.Recorder?.Ad(SessionEventKind.AdClose);
                ad.Close();
            }
            pressedBanner = null;
            return true;
        }
        if (press)
        {
            pressedBanner = BannerAt(ads, area, pointer);
            pressed = pressedBanner is null ? Target.None : Target.Banner;
        }
        if (pressed != Target.Banner) return false;
        if (release)
        {
            if (pressedBanner is { } b && BannerAt(ads, area, pointer) == b)
            {
                ads.Host.Recorder?.Banner(b.UnitId);
                b.Click();
            }
            pressed = Target.None;
            pressedBanner = null;
        }
        return true;
    }

    public void Draw(AdNetworks ads, GameArea area, double realTime)
    {
        var banners = ads.Screen.VisibleBanners;
        var now = ads.Host.Time.RealTime;
        for (var i = 0; i < banners.Count; i++) DrawBanner(banners[i], area, now);
        if (ads.Screen.FullScreen is { } ad) DrawFullScreen(ad, area, realTime);
    }

    private static BannerView? BannerAt(AdNetworks ads, GameArea area, Vector2 pointer)
    {
        var banners = ads.Screen.VisibleBanners;
        for (var i = banners.Count - 1; i >= 0; i--)
        {
            var (x, y, w, h) = banners[i].PlaceOn(area.Width, area.Height);
            if (pointer.X >= x && pointer.X < x + w && pointer.Y >= y && pointer.Y < y + h) return banners[i];
        }
        return null;
    }

    private void DrawBanner(BannerView banner, GameArea area, double now)
    {
        var (bx, by, bw, bh) = banner.PlaceOn(area.Width, area.Height);
        var r = new Rectangle(area.X + bx, area.Y + by, bw, bh);
        Raylib.DrawRectangleRec(r, Frame);
        Raylib.DrawRectangleRec(new Rectangle(r.X + 2, r.Y + 2, r.Width - 4, r.Height - 4), Card);
        var size = MathF.Min(bh * 0.34f, bw * 0.07f);
        var badge = new Rectangle(r.X + size * 0.5f, r.Y + (bh - size * 1.3f) / 2, size * 4.2f, size * 1.3f);
        Raylib.DrawRectangleRec(badge, Badge);
        text.Draw("Test ad", size, new Vector2(badge.X + badge.Width / 2, badge.Y + badge.Height / 2), new Vector2(0.5f, 0.5f), TextAlign.Center, 0, Ink);
        var label = BannerLabel(banner, now);
        text.Draw(label, size, new Vector2(badge.X + badge.Width + size * 0.6f, r.Y + bh / 2), new Vector2(0, 0.5f), TextAlign.Left, 0, Ink);
    }

    private void DrawFullScreen(ShowingAd ad, GameArea area, double realTime)
    {
        _ = realTime;
        Painter.Rect(area.X, area.Y, area.Width, area.Height, Dim);
        var l = Layout(area.Width, area.Height, ad);
        var card = Painter.Offset(l.Card, area);
        Raylib.DrawRectangleRounded(Painter.Grow(card, 4), 0.06f, 8, Frame);
        Raylib.DrawRectangleRounded(card, 0.06f, 8, Card);
        var unit = area.Height / 100f;
        var centreX = card.X + card.Width / 2;

        var badge = new Rectangle(centreX - unit * 14, card.Y + unit * 6, unit * 28, unit * 8);
        Raylib.DrawRectangleRounded(badge, 0.4f, 6, Badge);
        text.Draw(ad.Label, unit * 5.2f, new Vector2(centreX, badge.Y + badge.Height / 2), new Vector2(0.5f, 0.5f), TextAlign.Center, 0, Ink);
        text.Draw(KindName(ad), unit * 6.5f, new Vector2(centreX, card.Y + unit * 26), new Vector2(0.5f, 0.5f), TextAlign.Center, 0, Ink);
        text.Draw(ad.UnitId, unit * 3.2f, new Vector2(centreX, card.Y + unit * 34), new Vector2(0.5f, 0.5f), TextAlign.Center, 0, Faint);

        if (ShownRewardLine(ad) is { } line)
        {
            text.Draw(line, unit * 5f, new Vector2(centreX, card.Y + unit * 46), new Vector2(0.5f, 0.5f), TextAlign.Center, 0, Action);
        }
        if (ad.Kind == AdKind.ConsentForm)
        {
            var consent = Painter.Offset(l.Consent, area);
            Raylib.DrawRectangleRounded(consent, 0.4f, 8, Action);
            text.Draw("I agree", unit * 5f, new Vector2(consent.X + consent.Width / 2, consent.Y + consent.Height / 2), new Vector2(0.5f, 0.5f), TextAlign.Center, 0, White);
        }
        else
        {
            text.Draw(ClickLine(ad), unit * 3.4f, new Vector2(centreX, card.Y + card.Height - unit * 8), new Vector2(0.5f, 0.5f), TextAlign.Center, 0, Faint);
        }

        var close = Painter.Offset(l.Close, area);
        var cx = close.X + close.Width / 2;
        var cy = close.Y + close.Height / 2;
        Raylib.DrawRectangleRounded(close, 1f, 12, Frame);
        var arm = close.Width * 0.22f;
        var thick = MathF.Max(2, close.Width * 0.09f);
        Raylib.DrawLineEx(new Vector2(cx - arm, cy - arm), new Vector2(cx + arm, cy + arm), thick, White);
        Raylib.DrawLineEx(new Vector2(cx - arm, cy + arm), new Vector2(cx + arm, cy - arm), thick, White);
    }

    /// <summary>
    /// What the card says about the reward, as the format pays it: a rewarded interstitial pays when it is
    /// closed, however early; a rewarded video counts down and pays at the end. Null for ads without a reward.
    /// </summary>
    internal static string? RewardLine(ShowingAd ad)
    {
        if (!ad.IsRewarded) return null;
        if (ad.Kind == AdKind.RewardedInterstitial) return "Reward when you close the ad";
        if (ad.RewardEarned) return "Reward earned!";
        var seconds = (int)Math.Ceiling(ad.Remaining);
        // The countdown is drawn every frame: its texts are made once.
        return seconds is >= 0 and < 100 ? Countdown[seconds] : $"Reward in {seconds} s";
    }

    /// <summary>
    /// What a tap on the card does, in its own words: in the sandbox a tap is the ad's click, which the network
    /// hears and the log writes down; no page opens, so the card says the click counted.
    /// </summary>
    internal static string ClickLine(ShowingAd ad) => ad.Clicks == 0 ? "A tap here is a test click" : "Test click counted";

    /// <summary>How long a banner says its click counted, in seconds.</summary>
    internal const double ClickShownSeconds = 1.5;

    internal static string BannerLabel(BannerView banner, double now) =>
        banner.LastClickAt is { } at && now - at < ClickShownSeconds ? "Test click counted"
        : banner.Size == AdSize.MediumRectangle ? "Medium rectangle" : "Banner";

    private static readonly string[] Countdown = [.. Enumerable.Range(0, 100).Select(n => $"Reward in {n} s")];

    /// <summary>The reward line in the language in use: the countdown from the catalogue's "Reward in {0} s".</summary>
    private string? ShownRewardLine(ShowingAd ad)
    {
        var line = RewardLine(ad);
        if (line is null || ad.Kind == AdKind.RewardedInterstitial || ad.RewardEarned) return line;
        var seconds = (int)Math.Ceiling(ad.Remaining);
        if (seconds is < 0 or >= 100) return line;
        if (countdownLanguage != text.Language)
        {
            countdownLanguage = text.Language;
            var template = text.Translate(CountdownText);
            countdown = [.. Enumerable.Range(0, 100).Select(n => string.Format(System.Globalization.CultureInfo.InvariantCulture, template, n))];
        }
        return countdown[seconds];
    }

    private const string CountdownText = "Reward in {0} s";
    // Drawn every frame: the texts are made once per language.
    private string[] countdown = [];
    private string? countdownLanguage;

    private static string KindName(ShowingAd ad) => ad.Kind switch
    {
        AdKind.Interstitial => "Interstitial",
        AdKind.Rewarded => "Rewarded video",
        AdKind.RewardedInterstitial => "Rewarded interstitial",
        AdKind.AppOpen => "App open",
        AdKind.ConsentForm => "We use test ads in this game",
        _ => ad.Kind.ToString(),
    };

    /// <summary>Where the card and its buttons sit, in game-area pixels.</summary>
    internal static AdLayout Layout(int width, int height, ShowingAd ad)
    {
        var unit = height / 100f;
        var card = new Rectangle(width * 0.15f, height * 0.15f, width * 0.7f, height * 0.7f);
        var close = new Rectangle(card.X + card.Width - unit * 12, card.Y + unit * 3, unit * 9, unit * 9);
        var consent = ad.Kind == AdKind.ConsentForm
            ? new Rectangle(card.X + card.Width / 2 - unit * 16, card.Y + card.Height - unit * 20, unit * 32, unit * 11)
            : default;
        return new AdLayout(card, close, consent);
    }

    private static Target Hit(AdLayout l, Vector2 p)
    {
        if (Painter.Inside(l.Close, p)) return Target.Close;
        if (l.Consent.Width > 0 && Painter.Inside(l.Consent, p)) return Target.Consent;
        if (Painter.Inside(l.Card, p)) return Target.Body;
        return Target.None;
    }


    internal readonly record struct AdLayout(Rectangle Card, Rectangle Close, Rectangle Consent);
}
