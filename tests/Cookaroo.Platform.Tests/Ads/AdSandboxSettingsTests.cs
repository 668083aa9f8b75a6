/*
 * Checks how AdSandboxSettings.Parse turns the ads section, given as text or as a JSON element,
 * into typed settings for the first network, the second network and consent. The parsing tests use
 * a log whose lines are collected in memory, then read both the settings and that log. Together
 * they pin three rules: a unit falls back to its network's values, a bad value costs one error and
 * keeps the default, and an unknown key costs a warning. The last test goes through a host and
 * shows that the networks take their settings from it.
 */
using System.Text.Json;
using Xunit;

namespace Cookaroo.Platform.Tests.Ads;

public sealed class AdSandboxSettingsTests
{
    private readonly MemoryLogSink lines = new();
    private readonly Log log = new();

    /// <summary>
    /// xUnit builds the class anew for each test case, so the sink starts empty and the counts of
    /// errors and warnings cover a single parse.
    /// </summary>
    public AdSandboxSettingsTests() => log.AddSink(lines);

    [Fact]
    public void Every_key_is_read_and_network_level_unit_keys_are_the_defaults_of_its_units()
    {
        // The text holds a comment and trailing commas, and the empty log asserted below shows
        // that neither draws a warning or an error.
        var s = AdSandboxSettings.Parse("""
            {
              "reachability": "none", "autoClose": false, "autoCloseSeconds": 2, "rewardedSeconds": 7,
              "paidMicros": 42, "currency": "EUR",
              "first": {
                // units listed before the defaults still inherit them
                "units": { "int": { "showFailure": "boom" }, "rv": { "outcome": "skip", "fill": true } },
                "latencySeconds": 0.5, "initLatencySeconds": 0.3, "delivery": "parallel", "fill": false,
                "adapters": { "Demo.ExampleClass": "notReady", "X.MobileAds": "ready" },
              },
              "second": { "latencySeconds": 1, "initError": "down", "placements": { "p": { "rewarded": true, "latencySeconds": 4 } } },
              "consent": { "inEea": true, "formAvailable": false, "updateError": "u", "loadError": "l", "showError": "s", "latencySeconds": 0 },
            }
            """, log);

        Assert.Empty(lines.All);
        Assert.Equal(NetworkReach.None, s.Reachability);
        Assert.False(s.AutoClose);
        Assert.Equal((2.0, 7.0, 42L, "EUR"), (s.AutoCloseSeconds, s.RewardedSeconds, s.PaidMicros, s.Currency));
        Assert.Equal((0.5, 0.3, AdDelivery.Parallel), (s.First.LatencySeconds, s.First.InitLatencySeconds, s.First.Delivery));
        Assert.Equal([new("Demo.ExampleClass", AdapterState.NotReady), new("X.MobileAds", AdapterState.Ready)], s.First.Adapters);
        // Unit "anything" is not listed and "int" has no fill of its own, so both take the
        // network's false, while "rv" keeps its own true. As the units come before the network's
        // fill in the text, this holds only if the fallback does not depend on key order.
        Assert.False(s.First.For("anything").Fill);
        Assert.False(s.First.For("int").Fill);
        Assert.Equal("boom", s.First.For("int").ShowFailure);
        Assert.True(s.First.For("rv").Fill);
        Assert.Equal(RewardOutcome.Skip, s.First.For("rv").Outcome);
        Assert.Equal(0.5, s.First.LatencyOf("int"));
        Assert.Equal("down", s.Second.InitError);
        // Placement "p" has its own latency of 4 seconds, which wins over the network's 1; the
        // unlisted "other" gets that 1.
        Assert.Equal(4, s.Second.LatencyOf("p"));
        Assert.Equal(1, s.Second.LatencyOf("other"));
        Assert.True(s.Second.IsRewarded("p"));
        Assert.Equal(new ConsentSandboxSettings { InEea = true, FormAvailable = false, UpdateError = "u", LoadError = "l", ShowError = "s", LatencySeconds = 0 }, s.Consent);
    }

    [Fact]
    public void No_section_fills_everything_quickly_with_one_ready_adapter_named_MobileAds()
    {
        // The cast picks the overload that takes a JSON element; null there means that the
        // settings have no ads section.
        var s = AdSandboxSettings.Parse((JsonElement?)null, log);

        Assert.Empty(lines.All);
        var adapter = Assert.Single(s.First.Adapters);
        Assert.Contains("MobileAds", adapter.Key, StringComparison.Ordinal);
        Assert.Equal(AdapterState.Ready, adapter.Value);
        Assert.True(s.First.For("any").Fill);
        Assert.Null(s.First.For("any").LoadError);
        Assert.InRange(s.First.LatencyOf("any"), 0.01, 1);
        Assert.InRange(s.Second.LatencyOf("any"), 0.01, 1);
        // Both stay null when unset, so a missing value can be told from an explicit false or a
        // chosen reach.
        Assert.Null(s.AutoClose);
        Assert.Null(s.Reachability);
    }

    /// <summary>
    /// Each case spoils one key: a negative time, an unknown word, a value of the wrong JSON type,
    /// or a number where a whole section belongs.
    /// </summary>
    [Theory]
    [InlineData("""{ "autoCloseSeconds": -1 }""", "ads.autoCloseSeconds")]
    [InlineData("""{ "reachability": "sometimes" }""", "ads.reachability")]
    [InlineData("""{ "first": { "latencySeconds": "fast" } }""", "ads.first.latencySeconds")]
    [InlineData("""{ "first": { "units": { "u": { "fill": "no" } } } }""", "ads.first.units.u.fill")]
    [InlineData("""{ "first": { "adapters": { "A": "maybe" } } }""", "ads.first.adapters.A")]
    [InlineData("""{ "second": { "placements": { "p": { "outcome": "leave" } } } }""", "ads.second.placements.p.outcome")]
    [InlineData("""{ "first": 3 }""", "ads.first")]
    public void A_bad_value_costs_one_error_naming_its_key_and_keeps_the_default(string json, string key)
    {
        var s = AdSandboxSettings.Parse(json, log);

        var error = Assert.Single(lines.Errors);
        // The space after the key stops a longer key from matching: "ads.first" and a space is not
        // found in a message about ads.first.latencySeconds.
        Assert.Contains(key + " ", error, StringComparison.Ordinal);
        Assert.Contains("using the default", error, StringComparison.Ordinal);
        Assert.Equal(AdSandboxSettings.Default.AutoCloseSeconds, s.AutoCloseSeconds);
        Assert.Equal(AdSandboxSettings.Default.First.LatencySeconds, s.First.LatencySeconds);
        Assert.True(s.First.For("u").Fill);
    }

    [Fact]
    public void An_unknown_key_is_a_warning_and_the_rest_is_read()
    {
        var s = AdSandboxSettings.Parse("""{ "frist": {}, "first": { "units": { "u": { "fil": false, "loadError": "x" } } } }""", log);

        // The misspelt keys sit at two depths, "frist" at the top and "fil" inside a unit, and
        // cost one warning each; loadError next to "fil" is still read.
        Assert.Equal(2, lines.Warnings.Count);
        Assert.Contains(lines.Warnings, w => w.Contains("\"ads.frist\"", StringComparison.Ordinal));
        Assert.Contains(lines.Warnings, w => w.Contains("\"ads.first.units.u.fil\"", StringComparison.Ordinal));
        Assert.Equal("x", s.First.For("u").LoadError);
    }

    [Fact]
    public void The_networks_read_the_ads_section_of_the_hosts_settings()
    {
        using var doc = JsonDocument.Parse("""{ "first": { "fill": false } }""");
        // Clone detaches the element from its document, so the settings do not depend on the
        // document staying undisposed.
        var services = HostServices.InMemory(new Log(), new GameSettings { Ads = doc.RootElement.Clone() });
        var host = new GameHost(new HostOptions { Services = services });

        var networks = AdNetworks.Of(host);

        // A second call for the same host must return the same instance, or state held by the
        // networks would be split between callers.
        Assert.Same(networks, AdNetworks.Of(host));
        Assert.False(networks.Settings.First.For("u").Fill);
    }
}
