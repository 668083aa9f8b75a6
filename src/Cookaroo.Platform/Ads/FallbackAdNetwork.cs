/*
 * Simulates an ad network whose placements are loaded and then shown by id, with results decided
 * by the sandbox settings. Initialize, Load and Show move to the main thread, wait out a latency
 * where there is one, and answer through optional listeners. They share the init state and the set
 * of ready placements: a load fills the set, a show empties it again, and a show needs
 * initialisation to have finished. An accepted show opens on the common ad screen, and a private
 * owner object turns the screen's events back into listener calls.
 */
namespace Cookaroo.Platform;

public enum FallbackInitializationError { Unknown = 0, InternalError = 1, InvalidArgument = 2 }

public enum FallbackLoadError { NotInitialized = 0, InternalError = 1, InvalidArgument = 2, NoFill = 3, Timeout = 4 }

public enum FallbackShowError { NotInitialized = 0, NotReady = 1, InternalError = 2, InvalidArgument = 3, NoConnection = 4, AlreadyShowing = 5 }

/// <summary>How a shown placement ended.</summary>
public enum ShowCompletionState { Skipped = 0, Completed = 1, Unknown = 2 }

public interface IFallbackInitializationListener
{
    void InitializationComplete();
    void InitializationFailed(FallbackInitializationError error, string message);
}

public interface IFallbackLoadListener
{
    void AdLoaded(string placementId);
    void AdFailedToLoad(string placementId, FallbackLoadError error, string message);
}

/// <summary>
/// A refused show gets ShowFailed alone; one that opens gets ShowStarted, and ShowCompleted when
/// the ad leaves the screen.
/// </summary>
public interface IFallbackShowListener
{
    void ShowFailed(string placementId, FallbackShowError error, string message);
    void ShowStarted(string placementId);
    void ShowClicked(string placementId);
    void ShowCompleted(string placementId, ShowCompletionState state);
}

/// <summary>
/// The second sandbox ad network: placements that are loaded and shown by id, behaving as the settings'
/// "ads.second" section says. Every listener callback runs on the main thread, in the frame after its answer.
/// A placement is shown once per load.
/// </summary>
public sealed class FallbackAdNetwork
{
    /// <summary>
    /// Goes from None to Pending, then to Done or Failed; Failed can go back to Pending through
    /// another Initialize, but Done is final.
    /// </summary>
    private enum Init { None, Pending, Done, Failed }

    private readonly AdNetworks networks;
    /// <summary>
    /// Ids are compared exactly, including case. As a set it holds no count: two loads of one
    /// placement before a show still allow one show.
    /// </summary>
    private readonly HashSet<string> ready = new(StringComparer.Ordinal);
    private Init init;

    internal FallbackAdNetwork(AdNetworks networks) => this.networks = networks;

    private FallbackSandboxSettings Settings => networks.Settings.Second;

    public bool IsInitialized => init == Init.Done;
    public bool TestMode { get; private set; }
    public string? GameId { get; private set; }

    /// <summary>True when <paramref name="placementId"/> has been loaded and not shown since.</summary>
    public bool IsReady(string placementId) => ready.Contains(placementId);

    public void Initialize(string gameId, bool testMode, IFallbackInitializationListener? listener)
    {
        ArgumentNullException.ThrowIfNull(gameId);
        networks.OnMain(() =>
        {
            // A repeated call while pending or done is dropped, and its listener hears nothing.
            // After a failure the call goes through and replaces GameId and TestMode.
            if (init is Init.Pending or Init.Done) return;
            init = Init.Pending;
            GameId = gameId;
            TestMode = testMode;
            networks.After(Settings.InitLatencySeconds, () =>
            {
                // Checked only after the latency, and before the configured error: a game id of
                // two spaces reports InvalidArgument even when InitError is set.
                if (string.IsNullOrWhiteSpace(gameId)) Fail(FallbackInitializationError.InvalidArgument, "The game id is empty.");
                else if (Settings.InitError is { } text) Fail(FallbackInitializationError.InternalError, text);
                else
                {
                    init = Init.Done;
                    Tell(() => listener?.InitializationComplete());
                }
            });
        });

        void Fail(FallbackInitializationError error, string message)
        {
            init = Init.Failed;
            Tell(() => listener?.InitializationFailed(error, message));
        }
    }

    public void Load(string placementId, IFallbackLoadListener? listener = null)
    {
        ArgumentNullException.ThrowIfNull(placementId);
        networks.OnMain(() =>
        {
            // Pending is let through, so a load may finish before initialisation does; the
            // placement is then ready, but Show still answers NotInitialized until the state is
            // Done.
            if (init is Init.None or Init.Failed)
            {
                networks.After(0, () => Tell(() => listener?.AdFailedToLoad(placementId, FallbackLoadError.NotInitialized, "The network is not initialised.")));
                return;
            }
            networks.After(Settings.LatencyOf(placementId), () =>
            {
                // Settings and server reachability are read when the latency ends, not when Load
                // was called. The first matching cause wins: with the servers unreachable and no
                // fill, the listener gets Timeout.
                var b = Settings.For(placementId);
                (FallbackLoadError, string)? failure =
                    placementId.Length == 0 ? (FallbackLoadError.InvalidArgument, "The placement id is empty.")
                    : !networks.ServersReachable ? (FallbackLoadError.Timeout, "The request timed out.")
                    : b.LoadError is { } text ? (FallbackLoadError.InternalError, text)
                    : !b.Fill ? (FallbackLoadError.NoFill, $"No fill for placement {placementId}.")
                    : null;
                if (failure is var (error, message))
                {
                    Tell(() => listener?.AdFailedToLoad(placementId, error, message));
                    return;
                }
                // Added before the listener is told, so AdLoaded can call Show straight away.
                ready.Add(placementId);
                Tell(() => listener?.AdLoaded(placementId));
            });
        });
    }

    public void Show(string placementId, IFallbackShowListener? listener = null)
    {
        ArgumentNullException.ThrowIfNull(placementId);
        networks.OnMain(() =>
        {
            (FallbackShowError, string)? failure =
                init != Init.Done ? (FallbackShowError.NotInitialized, "The network is not initialised.")
                : !ready.Contains(placementId) ? (FallbackShowError.NotReady, $"Placement {placementId} is not ready.")
                : networks.Screen.Busy ? (FallbackShowError.AlreadyShowing, "Another full-screen ad is already showing.")
                : Settings.For(placementId).ShowFailure is { } text ? (FallbackShowError.InternalError, text)
                : null;
            if (failure is var (error, message))
            {
                // A refused show also uses up the load: if another ad is on screen, this call
                // gives AlreadyShowing and the next gives NotReady until the placement is loaded
                // again.
                ready.Remove(placementId);
                networks.After(0, () => Tell(() => listener?.ShowFailed(placementId, error, message)));
                return;
            }
            // Removed before Open, which raises the screen's Opened event at once, so its handlers
            // already see the placement as not ready.
            ready.Remove(placementId);
            // Decides both the kind and the countdown: when false, the screen gives the ad zero
            // reward seconds, so closing it counts as completed.
            var rewarded = Settings.IsRewarded(placementId);
            networks.Screen.Open(new Shown(this, placementId, listener), rewarded ? AdKind.Rewarded : AdKind.Interstitial,
                AdSource.Fallback, placementId, rewarded, Settings.For(placementId).Outcome);
            networks.After(0, () => Tell(() => listener?.ShowStarted(placementId)));
        });
    }

    private void Tell(Action callback) => networks.ToMainQueue(callback);

    /// <summary>One show of a placement: turns what the viewer does into listener calls.</summary>
    private sealed class Shown(FallbackAdNetwork network, string placementId, IFallbackShowListener? listener) : IShowingAdOwner
    {
        public void Clicked(ShowingAd ad) => network.networks.After(0, () => network.Tell(() => listener?.ShowClicked(placementId)));

        /// <summary>
        /// Nothing to pass on here: the listener has no reward call and learns of it from the
        /// Completed state.
        /// </summary>
        public void RewardEarned(ShowingAd ad) { }

        public void Closed(ShowingAd ad, bool skipped)
        {
            // With a 5 second countdown, closing at 3 seconds gives Skipped, and closing after the
            // reward was earned gives Completed.
            var state = skipped ? ShowCompletionState.Skipped : ShowCompletionState.Completed;
            network.networks.After(0, () => network.Tell(() => listener?.ShowCompleted(placementId, state)));
        }
    }
}
