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

    public static void Use(GameHost running) => Volatile.Write(ref host, running);

    /// <summary>Internet reachable over carrier data or a local network, as the ad code asks it.</summary>
    public static bool InternetReachable =>
        Host?.Services.Reachability.Current is NetworkReach.CarrierData or NetworkReach.LocalArea;

    internal static void Reset() => Volatile.Write(ref host, null);
}
