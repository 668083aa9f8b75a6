/*
 * Checks how network interfaces are classified and how the app's store links are built. Interface
 * lists are written as short strings, turned into InterfaceFacts and passed to
 * Reachability.Classify, so those cases do not depend on the machine. Tests on a live Reachability
 * do depend on it, so they compare two instances or set an override. The AppIdentity tests compare
 * whole addresses under default and custom settings.
 */
using System.Net.NetworkInformation;
using Xunit;

namespace Cookaroo.Platform.Tests.Services;

public sealed class ReachabilityTests
{
    // Each interface as "Type", "Type:down" or "Type:nogateway".
    public static TheoryData<string, NetworkReach> Systems => new()
    {
        { "", NetworkReach.None },
        { "Loopback", NetworkReach.None },
        { "Loopback Ethernet", NetworkReach.LocalArea },
        { "Ethernet:down", NetworkReach.None },
        { "Ethernet:nogateway", NetworkReach.None },
        { "Wireless80211", NetworkReach.LocalArea },
        { "Tunnel", NetworkReach.None },
        { "Wwanpp", NetworkReach.CarrierData },
        { "Ppp Wireless80211", NetworkReach.LocalArea },
        { "Wireless80211 Wwanpp2", NetworkReach.LocalArea },
        { "Wwanpp2 Ethernet:nogateway", NetworkReach.CarrierData },
    };

    /// <summary>
    /// The rows fix a precedence: an Ethernet link needs to be up and to have a gateway, and a
    /// local link wins over carrier data. "Wwanpp2 Ethernet:nogateway" therefore gives CarrierData.
    /// </summary>
    [Theory]
    [MemberData(nameof(Systems))]
    public void The_systems_interfaces_are_classified(string interfaces, NetworkReach expected)
    {
        var facts = interfaces.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(i =>
        {
            var parts = i.Split(':');
            // Without a suffix both flags are true, and a suffix clears just the one it names:
            // "Ethernet:down" has Up false but HasGateway true.
            return new Reachability.InterfaceFacts(Enum.Parse<NetworkInterfaceType>(parts[0]),
                Up: parts.Length == 1 || parts[1] != "down", HasGateway: parts.Length == 1 || parts[1] != "nogateway");
        });
        Assert.Equal(expected, Reachability.Classify(facts));
    }

    [Theory]
    [InlineData(NetworkReach.None)]
    [InlineData(NetworkReach.CarrierData)]
    [InlineData(NetworkReach.LocalArea)]
    public void An_override_wins_over_the_system(NetworkReach value)
    {
        using var reach = new Reachability(value, new Log());
        Assert.Equal(value, reach.Current);
        reach.Override = null;
        // With the override cleared the answer comes from the machine running the test, so no
        // particular value can be expected.
        Assert.True(Enum.IsDefined(reach.Current));
        reach.Override = NetworkReach.None;
        Assert.Equal(NetworkReach.None, reach.Current);
    }

    [Fact]
    public void A_question_started_early_gives_the_answer_asked_for_later_and_an_override_still_wins()
    {
        using var asked = new Reachability(null, new Log());
        // The real network state is unknown here, so a plain instance supplies the value that the
        // early query must match.
        var expected = asked.Current;

        using var early = new Reachability(null, new Log());
        early.StartQuery();
        Assert.Equal(expected, early.Current);
        early.Override = NetworkReach.CarrierData;
        Assert.Equal(NetworkReach.CarrierData, early.Current);

        // Disposed while its first question may still be running: nothing throws, and it stays usable.
        var abandoned = new Reachability(null, new Log());
        abandoned.StartQuery();
        abandoned.Dispose();
        Assert.Equal(expected, abandoned.Current);
    }

    /// <summary>
    /// Pins the numbers, so that reordering the enum fails here instead of silently changing
    /// integer comparisons.
    /// </summary>
    [Fact]
    public void The_reachability_values_match_what_the_game_compares_with()
    {
        Assert.Equal(0, (int)NetworkReach.None);
        Assert.Equal(1, (int)NetworkReach.CarrierData);
        Assert.Equal(2, (int)NetworkReach.LocalArea);
    }
}

public sealed class AppIdentityTests
{
    [Fact]
    public void The_store_page_is_the_store_address_the_details_path_and_the_package_id()
    {
        var app = new AppIdentity(GameSettings.Default);
        Assert.Equal("com.cookaroo.kitchen", app.PackageId);
        Assert.Equal("https://play.example.com/store/apps/details?id=com.cookaroo.kitchen", app.StorePageUrl);
        Assert.Equal(app.StorePageUrl, app.RatePageUrl);
        Assert.True(LinkOpener.TryCheck(app.DeveloperPageUrl, out _, out _));
        Assert.True(LinkOpener.TryCheck(app.SocialPageUrl, out _, out _));
    }

    /// <summary>
    /// RatePackageId changes the rating page alone; the store page keeps PackageId. The store
    /// address ends in a slash, which must not be doubled in the result.
    /// </summary>
    [Fact]
    public void Settings_choose_the_store_and_ids_and_ids_are_escaped()
    {
        var app = new AppIdentity(new GameSettings { StoreAddress = "https://store.example.org/", PackageId = "org.x.y", RatePackageId = "org.other_app" });
        Assert.Equal("https://store.example.org/store/apps/details?id=org.x.y", app.StorePageUrl);
        Assert.Equal("https://store.example.org/store/apps/details?id=org.other_app", app.RatePageUrl);
        // An id from a downloaded descriptor cannot add parameters or paths to the address.
        Assert.Equal("https://store.example.org/store/apps/details?id=a%26b%3Dc%2F..%23x", app.StorePageUrlFor("a&b=c/..#x"));
    }
}
