using Xunit;

namespace Cookaroo.Platform.Tests.Ads;

/// <summary>
/// Without a window, the first network's worker callbacks that fall due in a frame have run by that frame's end, in
/// the order they were handed over, however slow the workers are: same seed, same run.
/// </summary>
public sealed class SettledCallbackTests
{
    /// <summary>A worker that is slow for a while, as one on a loaded machine is.</summary>
    private static void SlowWorker(int milliseconds) => SpinWait.SpinUntil(static () => false, milliseconds);

    /// <summary>
    /// Steps a host with no waiting between frames (as the headless runner does) and writes down in which frame the
    /// main-thread work posted by each worker callback runs.
    /// </summary>
    private static List<(string Unit, long Frame)> Run(bool windowed)
    {
        var services = HostServices.InMemory(new Log());
        var host = new GameHost(new HostOptions { Services = services, Seed = 5 });
        var networks = AdNetworks.Install(host, AdSandboxSettings.Parse(
            """{ "first": { "latencySeconds": 0.1, "delivery": "parallel", "units": { "b": { "latencySeconds": 0.2 } } } }""", host.Log));
        networks.Windowed = windowed;
        var arrived = new List<(string, long)>();
        foreach (var (unit, slow) in new[] { ("a", 40), ("b", 0), ("c", 15) })
        {
            networks.Primary.LoadInterstitial(unit, new AdRequest(), (_, _) =>
            {
                SlowWorker(slow);
                networks.Primary.RunOnMainThread(() => arrived.Add((unit, host.Time.Frame)));
            });
        }
        for (var frame = 0; frame < 30; frame++) host.Step(0.05f);
        SpinWait.SpinUntil(() => networks.DeliveriesInFlight == 0, TimeSpan.FromSeconds(20));
        return arrived;
    }

    [Fact]
    public void Callbacks_due_in_a_frame_are_settled_by_its_end_so_their_posts_run_in_the_next_frame_in_order()
    {
        // 0.1 s is due at the end of frame 2 (0.1 s of 0.05 s frames), 0.2 s at the end of frame 4; the posted work
        // runs in phase 8 of the frame after.
        Assert.Equal([("a", 3L), ("c", 3L), ("b", 5L)], Run(windowed: false));
        Assert.Equal(Run(windowed: false), Run(windowed: false));
    }
}
