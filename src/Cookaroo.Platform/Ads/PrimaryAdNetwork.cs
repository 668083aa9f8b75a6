using System.Globalization;

namespace Cookaroo.Platform;

/// <summary>
/// The first sandbox ad network: every ad kind, behaving as the settings' "ads.first" section says.
/// Its callbacks (initialisation, load results, ad events) arrive on a worker thread, never on the main thread;
/// code that changes game state from them goes through <see cref="RunOnMainThread"/>.
/// Loads, shows and banner calls are made on the main thread.
/// </summary>
public sealed class PrimaryAdNetwork
{
    /// <summary>The network's published test unit for app-open ads.</summary>
    public const string TestAppOpenUnitId = "sandbox-test/app-open";

    private readonly AdNetworks networks;
    private readonly WorkerChain ordered = new();
    private int responses;

    internal PrimaryAdNetwork(AdNetworks networks) => this.networks = networks;

    internal AdNetworks Networks => networks;
    internal PrimarySandboxSettings Settings => networks.Settings.First;

    /// <summary>True once initialisation has reported.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>Starts the network; <paramref name="onComplete"/> gets every adapter's state, on a worker thread.</summary>
    public void Initialize(Action<InitializationStatus> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        networks.After(Settings.InitLatencySeconds, () =>
        {
            IsInitialized = true;
            var status = new InitializationStatus(Settings.Adapters.Select(a =>
                new KeyValuePair<string, AdapterStatus>(a.Key, new AdapterStatus(a.Value, a.Value == AdapterState.Ready ? "Ready" : "Not ready", 0))));
            Deliver(null, () => onComplete(status));
        });
    }

    /// <summary>The main-thread dispatcher: runs <paramref name="work"/> on the main thread at the next frame. Any thread.</summary>
    public void RunOnMainThread(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        networks.ToMainQueue(work);
    }

    public void LoadInterstitial(string unitId, AdRequest request, Action<InterstitialAd?, LoadAdError?> done) =>
        Load(unitId, request, done, info => new InterstitialAd(this, unitId, info));

    public void LoadRewarded(string unitId, AdRequest request, Action<RewardedAd?, LoadAdError?> done) =>
        Load(unitId, request, done, info => new RewardedAd(this, unitId, info));

    public void LoadRewardedInterstitial(string unitId, AdRequest request, Action<RewardedInterstitialAd?, LoadAdError?> done) =>
        Load(unitId, request, done, info => new RewardedInterstitialAd(this, unitId, info));

    public void LoadAppOpen(string unitId, AdRequest request, Action<AppOpenAd?, LoadAdError?> done) =>
        Load(unitId, request, done, info => new AppOpenAd(this, unitId, info));

    /// <summary>Makes a banner view; it is shown at once and holds an ad once <see cref="BannerView.LoadAd"/> succeeds.</summary>
    public BannerView CreateBanner(string unitId, AdSize size, BannerPosition position)
    {
        ArgumentNullException.ThrowIfNull(unitId);
        var view = new BannerView(this, unitId, size, position);
        networks.OnMain(() => networks.Screen.Add(view));
        return view;
    }

    private void Load<T>(string unitId, AdRequest request, Action<T?, LoadAdError?> done, Func<ResponseInfo, T> make) where T : FullScreenAd
    {
        ArgumentNullException.ThrowIfNull(unitId);
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(done);
        networks.After(Settings.LatencyOf(unitId), () =>
        {
            if (LoadFailure(unitId) is { } error)
            {
                Deliver(null, () => done(null, error));
                return;
            }
            if (Settings.For(unitId).EmptyResult)
            {
                Deliver(null, () => done(null, null));
                return;
            }
            var ad = make(NextResponse());
            Deliver(ad.Chain, () => done(ad, null));
        });
    }

    /// <summary>Why a load of <paramref name="unitId"/> fails now, or null when it fills. Main thread.</summary>
    internal LoadAdError? LoadFailure(string unitId)
    {
        if (unitId.Length == 0) return new LoadAdError(AdError.InvalidRequest, "Invalid request: the ad unit id is empty.");
        if (!networks.ServersReachable) return new LoadAdError(AdError.NetworkError, "Network error: the ad server cannot be reached.");
        var b = Settings.For(unitId);
        if (b.LoadError is { } text) return new LoadAdError(AdError.InternalError, text);
        if (!b.Fill) return new LoadAdError(AdError.NoFill, "No fill.");
        return null;
    }

    internal ResponseInfo NextResponse() =>
        new("sandbox-" + (++responses).ToString(CultureInfo.InvariantCulture), "Cookaroo.Sandbox.PrimaryAdapter");

    /// <summary>
    /// Hands a callback to the worker at the end of this frame: in request order on one chain, or per ad with parallel
    /// delivery. Even a show's events wait for the frame's end, so workers only ever start between frames.
    /// </summary>
    internal void Deliver(WorkerChain? own, Action callback)
    {
        var chain = Settings.Delivery == AdDelivery.Ordered ? ordered : own ?? new WorkerChain();
        networks.After(0, () => networks.ToWorker(chain, callback));
    }

    internal AdValue Paid => new(networks.Settings.PaidMicros, networks.Settings.Currency);
}

/// <summary>
/// A full-screen ad of the first network. Its events are raised on a worker thread. An ad is shown once:
/// after a show, successful or not, it no longer reports that it can be shown.
/// </summary>
public abstract class FullScreenAd : IShowingAdOwner
{
    private enum State { Ready, Showing, Used, Destroyed }

    private State state;
    private Action<AdReward>? rewardCallback;

    internal readonly WorkerChain Chain = new();

    private protected FullScreenAd(PrimaryAdNetwork network, string unitId, AdKind kind, ResponseInfo response)
    {
        Network = network;
        UnitId = unitId;
        Kind = kind;
        Response = response;
    }

    internal PrimaryAdNetwork Network { get; }
    public string UnitId { get; }
    public AdKind Kind { get; }
    private ResponseInfo Response { get; }

    public event Action<AdValue>? Paid;
    public event Action? ImpressionRecorded;
    public event Action? Clicked;
    public event Action? FullScreenOpened;
    public event Action? FullScreenClosed;
    public event Action<AdError>? FullScreenFailed;

    public ResponseInfo? GetResponseInfo() => Response;

    /// <summary>True while the ad is loaded, not yet shown and not destroyed.</summary>
    public bool CanShow() => state == State.Ready;

    public void Destroy() => Network.Networks.OnMain(() => state = State.Destroyed);

    private protected void ShowAd(Action<AdReward>? onReward)
    {
        var networks = Network.Networks;
        if (!networks.OnMainThread)
        {
            networks.After(0, () => ShowAd(onReward));
            return;
        }
        var failure = state switch
        {
            State.Destroyed => new AdError(AdError.NotReady, "The ad has been destroyed."),
            State.Showing or State.Used => new AdError(AdError.AlreadyShown, "The ad has already been shown."),
            _ => networks.Screen.Busy ? new AdError(AdError.AnotherAdShowing, "Another full-screen ad is already showing.")
                : Network.Settings.For(UnitId).ShowFailure is { } text ? new AdError(AdError.InternalError, text) : null,
        };
        if (failure is not null)
        {
            if (state == State.Ready) state = State.Used;
            Raise(() => FullScreenFailed?.Invoke(failure));
            return;
        }
        state = State.Showing;
        rewardCallback = onReward;
        var rewarded = Kind is AdKind.Rewarded or AdKind.RewardedInterstitial;
        networks.Screen.Open(this, Kind, AdSource.Primary, UnitId, rewarded, Network.Settings.For(UnitId).Outcome);
        var value = Network.Paid;
        Raise(() => FullScreenOpened?.Invoke());
        Raise(() => ImpressionRecorded?.Invoke());
        Raise(() => Paid?.Invoke(value));
    }

    private void Raise(Action callback) => Network.Deliver(Chain, callback);

    void IShowingAdOwner.Clicked(ShowingAd ad) => Raise(() => Clicked?.Invoke());

    void IShowingAdOwner.RewardEarned(ShowingAd ad)
    {
        if (rewardCallback is not { } reward) return;
        var granted = new AdReward(1, "reward");
        Raise(() => reward(granted));
    }

    void IShowingAdOwner.Closed(ShowingAd ad, bool skipped)
    {
        if (state == State.Showing) state = State.Used;
        Raise(() => FullScreenClosed?.Invoke());
    }
}

public sealed class InterstitialAd : FullScreenAd
{
    internal InterstitialAd(PrimaryAdNetwork network, string unitId, ResponseInfo response) : base(network, unitId, AdKind.Interstitial, response) { }

    public void Show() => ShowAd(null);
}

public sealed class AppOpenAd : FullScreenAd
{
    internal AppOpenAd(PrimaryAdNetwork network, string unitId, ResponseInfo response) : base(network, unitId, AdKind.AppOpen, response) { }

    public void Show() => ShowAd(null);
}

public sealed class RewardedAd : FullScreenAd
{
    internal RewardedAd(PrimaryAdNetwork network, string unitId, ResponseInfo response) : base(network, unitId, AdKind.Rewarded, response) { }

    /// <summary>Shows the ad; <paramref name="onReward"/> runs on a worker thread once the viewer has earned the reward.</summary>
    public void Show(Action<AdReward> onReward) => ShowAd(onReward ?? throw new ArgumentNullException(nameof(onReward)));
}

public sealed class RewardedInterstitialAd : FullScreenAd
{
    internal RewardedInterstitialAd(PrimaryAdNetwork network, string unitId, ResponseInfo response) : base(network, unitId, AdKind.RewardedInterstitial, response) { }

    /// <summary>Shows the ad; <paramref name="onReward"/> runs on a worker thread once the viewer has earned the reward.</summary>
    public void Show(Action<AdReward> onReward) => ShowAd(onReward ?? throw new ArgumentNullException(nameof(onReward)));
}

/// <summary>
/// A banner view of the first network. Made shown; <see cref="LoadAd"/> fetches an ad for it. The window draws the
/// views that are shown and hold an ad (<see cref="AdScreen.VisibleBanners"/>) at their anchor, in their true
/// proportions. Events are raised on a worker thread.
/// </summary>
public sealed class BannerView
{
    private readonly PrimaryAdNetwork network;
    private readonly WorkerChain chain = new();
    private ResponseInfo? response;
    private bool impressionRecorded;

    internal BannerView(PrimaryAdNetwork network, string unitId, AdSize size, BannerPosition position)
    {
        this.network = network;
        UnitId = unitId;
        Size = size;
        Position = position;
    }

    public string UnitId { get; }
    public AdSize Size { get; }
    public BannerPosition Position { get; private set; }
    public bool IsShown { get; private set; } = true;
    /// <summary>True once a load has delivered an ad.</summary>
    public bool HasAd { get; private set; }
    public bool IsDestroyed { get; private set; }
    public bool IsVisible => IsShown && HasAd && !IsDestroyed;

    public event Action? Loaded;
    public event Action<LoadAdError>? LoadFailed;
    public event Action<AdValue>? Paid;
    public event Action? ImpressionRecorded;
    public event Action? Clicked;
    public event Action? FullScreenOpened;
    public event Action? FullScreenClosed;

    public ResponseInfo? GetResponseInfo() => response;

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        network.Networks.After(network.Settings.LatencyOf(UnitId), () =>
        {
            if (IsDestroyed) return;
            if (network.LoadFailure(UnitId) is { } error)
            {
                Raise(() => LoadFailed?.Invoke(error));
                return;
            }
            response = network.NextResponse();
            HasAd = true;
            impressionRecorded = false;
            Raise(() => Loaded?.Invoke());
        });
    }

    // On the main thread these act at once and build no closure; from a worker they wait for the frame's end.
    public void Show()
    {
        if (network.Networks.OnMainThread) IsShown = true;
        else network.Networks.After(0, () => IsShown = true);
    }

    public void Hide()
    {
        if (network.Networks.OnMainThread) IsShown = false;
        else network.Networks.After(0, () => IsShown = false);
    }

    public void SetPosition(BannerPosition position)
    {
        if (network.Networks.OnMainThread) Position = position;
        else After(position);
    }

    private void After(BannerPosition position) => network.Networks.After(0, () => Position = position);

    public void Destroy() => network.Networks.OnMain(() =>
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        IsShown = false;
        network.Networks.Screen.Drop(this);
    });

    /// <summary>Clicks on it so far, for the window to show that a tap counted.</summary>
    public int Clicks { get; private set; }

    /// <summary>Host real time of the last click, or null before the first.</summary>
    public double? LastClickAt { get; private set; }

    /// <summary>The viewer clicks the banner: it opens its landing page and the viewer comes back.</summary>
    public void Click() => network.Networks.OnMain(() =>
    {
        if (!IsVisible) return;
        Clicks++;
        LastClickAt = network.Networks.Screen.Clicked(this);
        Raise(() => Clicked?.Invoke());
        Raise(() => FullScreenOpened?.Invoke());
        Raise(() => FullScreenClosed?.Invoke());
    });

    /// <summary>
    /// Where the banner sits on a game area of <paramref name="screenWidth"/> by <paramref name="screenHeight"/> pixels,
    /// taken to be 800 points wide, as a phone held sideways.
    /// </summary>
    public (float X, float Y, float Width, float Height) PlaceOn(int screenWidth, int screenHeight) =>
        Place(Size, Position, screenWidth, screenHeight);

    /// <summary>
    /// Where a banner of <paramref name="size"/> sits at <paramref name="position"/> on a game area taken to be
    /// 800 points wide, in pixels: the slot scenes keep their buttons and labels out of.
    /// </summary>
    public static (float X, float Y, float Width, float Height) Place(AdSize size, BannerPosition position, int screenWidth, int screenHeight)
    {
        var scale = screenWidth / 800f;
        float w = size.Width * scale, h = size.Height * scale;
        float left = 0, midX = (screenWidth - w) / 2, right = screenWidth - w;
        float top = 0, midY = (screenHeight - h) / 2, bottom = screenHeight - h;
        return position switch
        {
            BannerPosition.Top => (midX, top, w, h),
            BannerPosition.Bottom => (midX, bottom, w, h),
            BannerPosition.TopLeft => (left, top, w, h),
            BannerPosition.TopRight => (right, top, w, h),
            BannerPosition.BottomLeft => (left, bottom, w, h),
            BannerPosition.BottomRight => (right, bottom, w, h),
            _ => (midX, midY, w, h),
        };
    }

    /// <summary>End of a frame: a banner on screen with a fresh ad records its impression.</summary>
    internal void Advance()
    {
        if (!IsVisible || impressionRecorded) return;
        impressionRecorded = true;
        RecordImpression(network.Paid);
    }

    // Apart from Advance, so that a frame with nothing to record builds no closure.
    private void RecordImpression(AdValue value)
    {
        Raise(() => ImpressionRecorded?.Invoke());
        Raise(() => Paid?.Invoke(value));
    }

    private void Raise(Action callback) => network.Deliver(chain, callback);
}
