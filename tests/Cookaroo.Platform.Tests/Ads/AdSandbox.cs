using System.Collections.Concurrent;
using Cookaroo.Testing;

namespace Cookaroo.Platform.Tests.Ads;

/// <summary>A headless host with sandbox ad networks, stepped frame by frame; after each frame it waits until the
/// callbacks handed to worker threads have run, so that what they posted runs in the next frame.</summary>
internal sealed class AdSandbox
{
    public const float Frame = 0.05f;

    public AdSandbox(string adsJson = "{}", NetworkReach reach = NetworkReach.LocalArea)
    {
        var services = HostServices.InMemory(new Log(), new GameSettings { ReachabilityOverride = reach });
        Reachability = (Reachability)services.Reachability;
        Host = new GameHost(new HostOptions { Services = services, Seed = 1 });
        Host.Log.AddSink(Log);
        MainThreadId = Environment.CurrentManagedThreadId;
        Networks = AdNetworks.Install(Host, AdSandboxSettings.Parse(adsJson, Host.Log));
    }

    public GameHost Host { get; }
    public AdNetworks Networks { get; }
    public Reachability Reachability { get; }
    public MemoryLogSink Log { get; } = new();
    public int MainThreadId { get; }

    /// <summary>What the callbacks saw, in the order they ran, with whether they ran on the main thread.</summary>
    public ConcurrentQueue<(string What, bool OnMain)> Calls { get; } = new();

    public void Note(string what) => Calls.Enqueue((what, Environment.CurrentManagedThreadId == MainThreadId));

    public List<string> Seen => Calls.Select(c => c.What).ToList();

    public void Settle()
    {
        Stepping.Settle(Networks);
    }

    public void Step(float seconds = Frame)
    {
        Host.Step(seconds);
        Settle();
    }

    public void Frames(int n, float seconds = Frame)
    {
        for (var i = 0; i < n; i++) Step(seconds);
    }

    /// <summary>Runs frames of <see cref="Frame"/> until <paramref name="seconds"/> have passed.</summary>
    public void Run(double seconds) => Frames(Stepping.FramesFor(seconds, Frame));
}
