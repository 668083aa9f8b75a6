using Cookaroo.Platform;

namespace Cookaroo.Game;

/// <summary>
/// The host the ad code answers to. First-network callbacks run on worker threads, where GameHost.Current is not
/// this game's host, so the ad behaviours remember theirs when they are created and the log and analytics writers
/// use it from any thread.
/// </summary>
internal static class AdsRuntime
{
    private static GameHost? host;

    public static GameHost? Host => Volatile.Read(ref host) ?? GameHost.CurrentOrNull;

    /// <summary>
    /// The one way ad code reaches its host: the behaviour's own while it is in a scene, else (a callback after
    /// its scene has gone, a worker thread) the host the ad code remembered.
    /// </summary>
    public static GameHost HostFor(Component? owner) =>
        owner?.HostOrNull ?? Host ?? throw new InvalidOperationException("No game host is running for the ad code.");

    public static void Use(GameHost running) => Volatile.Write(ref host, running);

    /// <summary>Internet reachable over carrier data or a local network, as the ad code asks it.</summary>
    public static bool InternetReachable =>
        Host?.Services.Reachability.Current is NetworkReach.CarrierData or NetworkReach.LocalArea;

    internal static void Reset() => Volatile.Write(ref host, null);
}
