using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Cookaroo.Platform;

/// <summary>How the device reaches the internet, in the values the game's ad and promo code compare with.</summary>
public enum NetworkReach { None = 0, CarrierData = 1, LocalArea = 2 }

public interface IReachability
{
    NetworkReach Current { get; }
}

/// <summary>
/// Internet reachability: the settings' override when there is one, otherwise the operating system's view
/// (an interface that is up, not loopback, with a gateway). The system's answer is cached until the system
/// reports an address or availability change, so asking every frame costs nothing.
/// </summary>
public sealed class Reachability : IReachability, IDisposable
{
    /// <summary>What the classification needs to know about one network interface.</summary>
    internal readonly record struct InterfaceFacts(NetworkInterfaceType Type, bool Up, bool HasGateway);

    private readonly bool querySystem;
    private readonly Log? log;
    private readonly object gate = new();
    private int cached = -1;
    private bool subscribed;
    private bool disposed;
    private Task<NetworkReach>? firstQuery;

    /// <summary>A fixed answer (tests, the in-memory services, an override in the settings).</summary>
    public Reachability(NetworkReach fixedValue)
    {
        Override = fixedValue;
    }

    /// <summary>Asks the operating system unless <paramref name="overrideValue"/> is set.</summary>
    public Reachability(NetworkReach? overrideValue, Log log)
    {
        Override = overrideValue;
        querySystem = true;
        this.log = log;
    }

    /// <summary>When set, the answer whatever the system says (settable at run time, e.g. to test offline paths).</summary>
    public NetworkReach? Override { get; set; }

    public NetworkReach Current
    {
        get
        {
            if (Override is { } fixedValue) return fixedValue;
            if (!querySystem) return NetworkReach.None;
            var value = Volatile.Read(ref cached);
            if (value >= 0) return (NetworkReach)value;
            var now = Interlocked.Exchange(ref firstQuery, null) is { } started ? started.GetAwaiter().GetResult() : QuerySystem();
            Volatile.Write(ref cached, (int)now);
            return now;
        }
    }

    /// <summary>
    /// Starts the first question to the system on a pool thread: reading the interfaces and their gateways and
    /// subscribing to change notices takes milliseconds, which the game's first frames would otherwise wait for.
    /// The first read of <see cref="Current"/> waits for it.
    /// </summary>
    public void StartQuery()
    {
        if (Override is not null || !querySystem || Volatile.Read(ref cached) >= 0) return;
        Interlocked.CompareExchange(ref firstQuery, Task.Run(QuerySystem), null);
    }

    private NetworkReach QuerySystem()
    {
        Subscribe();
        try
        {
            var facts = NetworkInterface.GetAllNetworkInterfaces().Select(n =>
            {
                var up = n.OperationalStatus == OperationalStatus.Up;
                var gateway = up && n.GetIPProperties().GatewayAddresses.Any(g =>
                    g.Address is { } a && !a.Equals(IPAddress.Any) && !a.Equals(IPAddress.IPv6Any) &&
                    !IPAddress.IsLoopback(a) && a.AddressFamily is AddressFamily.InterNetwork or AddressFamily.InterNetworkV6);
                return new InterfaceFacts(n.NetworkInterfaceType, up, gateway);
            }).ToList();
            return Classify(facts);
        }
        catch (Exception e) when (e is NetworkInformationException or PlatformNotSupportedException or IOException)
        {
            log?.Warning($"Reachability: cannot ask the system ({e.Message}); reporting no internet");
            return NetworkReach.None;
        }
    }

    /// <summary>A wired or wireless LAN with a gateway beats a mobile data link; loopback and tunnels alone are no internet.</summary>
    internal static NetworkReach Classify(IEnumerable<InterfaceFacts> interfaces)
    {
        var best = NetworkReach.None;
        foreach (var n in interfaces)
        {
            if (!n.Up || !n.HasGateway) continue;
            switch (n.Type)
            {
                case NetworkInterfaceType.Loopback:
                case NetworkInterfaceType.Tunnel:
                    break;
                case NetworkInterfaceType.Wwanpp:
                case NetworkInterfaceType.Wwanpp2:
                case NetworkInterfaceType.Ppp:
                    if (best == NetworkReach.None) best = NetworkReach.CarrierData;
                    break;
                default:
                    best = NetworkReach.LocalArea;
                    break;
            }
        }
        return best;
    }

    private void Subscribe()
    {
        // The first question may run on a pool thread while a frame asks again after a change notice.
        lock (gate)
        {
            if (subscribed || disposed) return;
            subscribed = true;
            try
            {
                NetworkChange.NetworkAddressChanged += Changed;
                NetworkChange.NetworkAvailabilityChanged += AvailabilityChanged;
            }
            catch (Exception e) when (e is NetworkInformationException or PlatformNotSupportedException)
            {
                log?.Warning($"Reachability: no change notices from the system ({e.Message}); the first answer stays");
            }
        }
    }

    private void Changed(object? sender, EventArgs e) => Volatile.Write(ref cached, -1);
    private void AvailabilityChanged(object? sender, NetworkAvailabilityEventArgs e) => Volatile.Write(ref cached, -1);

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            if (!subscribed) return;
            subscribed = false;
            NetworkChange.NetworkAddressChanged -= Changed;
            NetworkChange.NetworkAvailabilityChanged -= AvailabilityChanged;
        }
    }
}
