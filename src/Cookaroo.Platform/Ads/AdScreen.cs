namespace Cookaroo.Platform;

/// <summary>What a network does when its shown content is clicked, earns its reward, or goes away. Main thread.</summary>
internal interface IShowingAdOwner
{
    void Clicked(ShowingAd ad);
    void RewardEarned(ShowingAd ad);
    /// <param name="skipped">The viewer left early (a rewarded ad before its reward, or a skip).</param>
    void Closed(ShowingAd ad, bool skipped);
}

/// <summary>
/// A full-screen ad (or consent form) on screen, clearly a test: the window draws it with <see cref="Label"/>, the
/// countdown of a rewarded ad and a close button, and calls <see cref="Close"/>, <see cref="Skip"/>,
/// <see cref="Complete"/> or <see cref="Click"/>, which fire the network's events. Main thread only.
/// </summary>
public sealed class ShowingAd
{
    private readonly IShowingAdOwner owner;
    private readonly AdScreen screen;

    internal ShowingAd(AdScreen screen, IShowingAdOwner owner, AdKind kind, AdSource source, string unitId,
        double rewardSeconds, RewardOutcome unattended, double openedAt)
    {
        this.screen = screen;
        this.owner = owner;
        Kind = kind;
        Source = source;
        UnitId = unitId;
        RewardSeconds = rewardSeconds;
        Unattended = unattended;
        OpenedAt = openedAt;
    }

    public AdKind Kind { get; }
    public AdSource Source { get; }
    /// <summary>The ad unit or placement it was loaded for.</summary>
    public string UnitId { get; }
    public string Label => Kind == AdKind.ConsentForm ? "Test consent form" : "Test ad";
    /// <summary>Rewarded content runs a countdown before its reward is earned.</summary>
    public bool IsRewarded => RewardSeconds > 0;
    public double RewardSeconds { get; }
    /// <summary>What an unattended viewer does when the ads close themselves.</summary>
    public RewardOutcome Unattended { get; }
    /// <summary>Host real time when it opened.</summary>
    public double OpenedAt { get; }
    /// <summary>Real seconds it has been up, as of the end of the last frame.</summary>
    public double Elapsed { get; private set; }
    /// <summary>Seconds left on a rewarded ad's countdown.</summary>
    public double Remaining => IsRewarded && !RewardEarned ? Math.Max(0, RewardSeconds - Elapsed) : 0;
    public bool RewardEarned { get; private set; }
    public bool IsOpen { get; private set; } = true;

    /// <summary>Clicks on it so far: the sandbox opens no page, so the card says a click was counted.</summary>
    public int Clicks { get; private set; }

    /// <summary>Host real time of the last click, or null before the first.</summary>
    public double? LastClickAt { get; private set; }

    /// <summary>The viewer clicks the ad: the network hears it, and the log and the card say so.</summary>
    public void Click()
    {
        if (!IsOpen) return;
        Clicks++;
        LastClickAt = screen.Clicked(this);
        owner.Clicked(this);
    }

    /// <summary>Closes it. A rewarded ad closed before its countdown ends is a skip and earns nothing.</summary>
    public void Close() => Dismiss(skipped: IsRewarded && !RewardEarned);

    /// <summary>Leaves it early: no reward, and the second network reports the show as skipped.</summary>
    public void Skip() => Dismiss(skipped: !RewardEarned);

    /// <summary>Watches it to the end (a rewarded ad earns its reward now) and closes it.</summary>
    public void Complete()
    {
        if (!IsOpen) return;
        Earn();
        Dismiss(skipped: false);
    }

    private void Earn()
    {
        if (!IsRewarded || RewardEarned) return;
        RewardEarned = true;
        owner.RewardEarned(this);
    }

    private void Dismiss(bool skipped)
    {
        if (!IsOpen) return;
        IsOpen = false;
        screen.Remove(this);
        owner.Closed(this, skipped);
    }

    /// <summary>End of a frame: the countdown runs; unattended, the viewer closes or skips.</summary>
    internal void Advance(double now, bool autoClose, double autoCloseSeconds)
    {
        Elapsed = now - OpenedAt;
        if (IsRewarded && Elapsed >= RewardSeconds - 1e-9) Earn();
        if (!autoClose) return;
        if (!IsRewarded)
        {
            if (Elapsed < autoCloseSeconds - 1e-9) return;
            if (Unattended == RewardOutcome.Skip) Skip();
            else Close();
        }
        else if (Unattended == RewardOutcome.Skip)
        {
            // A skipping viewer leaves before the reward, however long the unattended wait is set to be.
            if (Elapsed >= Math.Min(autoCloseSeconds, RewardSeconds / 2) - 1e-9) Skip();
        }
        else if (RewardEarned) Close();
    }
}

/// <summary>
/// What the ad networks have on screen: at most one full-screen ad, and the banner views. The window draws it;
/// headless, full-screen ads close themselves after the settings' times. Main thread only.
/// </summary>
public sealed class AdScreen
{
    private readonly AdNetworks networks;
    private readonly List<BannerView> banners = [];
    private readonly List<BannerView> visible = [];

    internal AdScreen(AdNetworks networks) => this.networks = networks;

    /// <summary>The full-screen ad or consent form being shown, or null.</summary>
    public ShowingAd? FullScreen { get; private set; }

    /// <summary>Raised when a full-screen ad or form opens, and when it goes away.</summary>
    public event Action<ShowingAd>? Opened;
    public event Action<ShowingAd>? Closed;

    /// <summary>Every banner view made and not destroyed, shown or not.</summary>
    public IReadOnlyList<BannerView> Banners => banners;

    /// <summary>The banners to draw: shown, holding an ad, not destroyed. The list is reused; copy it to keep it.</summary>
    public IReadOnlyList<BannerView> VisibleBanners
    {
        get
        {
            visible.Clear();
            foreach (var b in banners)
            {
                if (b.IsVisible) visible.Add(b);
            }
            return visible;
        }
    }

    internal bool Busy => FullScreen is not null;

    internal ShowingAd Open(IShowingAdOwner owner, AdKind kind, AdSource source, string unitId, bool rewarded, RewardOutcome unattended)
    {
        var ad = new ShowingAd(this, owner, kind, source, unitId, rewarded ? networks.Settings.RewardedSeconds : 0,
            unattended, networks.Host.Time.RealTime);
        FullScreen = ad;
        Opened?.Invoke(ad);
        return ad;
    }

    /// <summary>Writes a click down; returns the real time it happened.</summary>
    internal double Clicked(ShowingAd ad)
    {
        networks.Host.Log.Debug($"Test ad clicked: {ad.Kind} {ad.UnitId} (click {ad.Clicks})");
        return networks.Host.Time.RealTime;
    }

    internal double Clicked(BannerView banner)
    {
        networks.Host.Log.Debug($"Test ad clicked: banner {banner.UnitId} (click {banner.Clicks})");
        return networks.Host.Time.RealTime;
    }

    internal void Remove(ShowingAd ad)
    {
        if (FullScreen == ad) FullScreen = null;
        Closed?.Invoke(ad);
    }

    internal void Add(BannerView banner) => banners.Add(banner);

    internal void Drop(BannerView banner) => banners.Remove(banner);

    internal void Advance(double now)
    {
        FullScreen?.Advance(now, networks.AutoCloses, networks.Settings.AutoCloseSeconds);
        foreach (var b in banners) b.Advance();
    }
}
