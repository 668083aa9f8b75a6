using System.Text.Json;
using Cookaroo.Testing;
using Cookaroo.Game.Tests.Kit;
using Cookaroo.Game.Tests.Shell;
using Xunit;
using static Cookaroo.Game.Tests.Supermarket.SupermarketStage;

namespace Cookaroo.Game.Tests.Executable;

/// <summary>The program twice with one seed, the walkthrough bot playing the real game: the same run both times.</summary>
[Collection(ShellStatics.Name)]
public sealed class SameSeedTests
{
    private static void ResetProcessState() => GameStatics.Reset();

    /// <summary>The report without the fields that measure the machine (wall time, performance).</summary>
    private static string RunOnce(string seed)
    {
        ResetProcessState();
        using var run = new ProgramRun { Autoplay = Cookaroo.Program.CreateAutoplay };
        // Through the splash's app-open ad, the menus and the supermarket with its interstitials.
        var code = run.Headless("--autoplay", "--seed", seed, "--frames", "2700", "--content", GameContent);
        Assert.True(code == 0, run.Output + run.Errors);
        return run.ComparableReport();
    }

    [Fact]
    public void Two_runs_with_the_same_seed_give_the_same_report()
    {
        var first = RunOnce("11");
        var second = RunOnce("11");

        Assert.Equal(first, second);
        using var doc = JsonDocument.Parse(first);
        var r = doc.RootElement;
        // The run did get into the supermarket, where interstitials are asked for, and its ads were answered.
        Assert.Contains("ShoppingScene2", r.GetProperty("scenes").EnumerateArray().Select(v => v.GetProperty("name").GetString()));
        Assert.NotEmpty(r.GetProperty("analytics").EnumerateArray());
        Assert.Empty(r.GetProperty("errors").EnumerateArray());
    }
}

/// <summary>
/// A headless first start with the promo demo's descriptor and icons on a local server: the downloads are answered on
/// the game's clock, so the splash caches them as the window does, and a slow server makes the same run as a quick one.
/// </summary>
[Collection(ShellStatics.Name)]
public sealed class HeadlessNetworkTests : IAsyncLifetime
{
    private static readonly string Demo = Path.Combine(Path.GetDirectoryName(GameContent)!, "tools", "promo-demo");
    private static readonly string[] Icons = ["cupcake-corner.png", "veggie-patch.png", "splash-sea.png"];

    private readonly TestHttpServer server = new();
    private string descriptor = "";

    public Task InitializeAsync()
    {
        // The demo's own descriptor, its icon addresses moved to this server.
        descriptor = File.ReadAllText(Path.Combine(Demo, "www", "moreapps.json")).Replace("127.0.0.1:8765", $"127.0.0.1:{server.Port}", StringComparison.Ordinal);
        foreach (var icon in Icons) server.RespondBytes("/" + icon, File.ReadAllBytes(Path.Combine(Demo, "www", icon)));
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    private string Settings(ProgramRun run)
    {
        var url = server.Url("/moreapps.json");
        var path = Path.Combine(run.Dir, "settings.json");
        File.WriteAllText(path, $$"""
            {
              "remoteSettings": { "values": { "showallAds": true } },
              "links": "dry-run",
              "ads": { "autoClose": true },
              "overrides": {
                "Splash/CrossPromotion#SelfCrossPromotionHandler.configFileUrl": "{{url}}",
                "Menu/CrossAd#SelfCrossPromotionHandler.configFileUrl": "{{url}}",
                "selection/CrossAd#SelfCrossPromotionHandler.configFileUrl": "{{url}}",
                "Splash/LinkManager#cpManager._links": [],
                "MainMenu/LinkManager#cpManager._links": [],
              },
            }
            """);
        return path;
    }

    /// <summary>A first start to the mode selection; returns the comparable report and the run's data folder files.</summary>
    private (string Report, Dictionary<string, byte[]> Files) FirstStart()
    {
        GameStatics.Reset();
        using var run = new ProgramRun { Autoplay = Cookaroo.Program.CreateAutoplay };
        var code = run.Headless("--autoplay", "--seed", "3", "--until", "selection", "--content", GameContent, "--settings", Settings(run));
        Assert.True(code == 0, run.Output + run.Errors);
        var files = Directory.GetFiles(run.DataDir).Where(f => Path.GetFileName(f).StartsWith("SelfCrossPromo", StringComparison.Ordinal) || f.EndsWith(".json", StringComparison.Ordinal) && f.Contains("Vornex", StringComparison.Ordinal))
            .ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);
        return (run.ComparableReport(), files);
    }

    private void AssertCached(Dictionary<string, byte[]> files)
    {
        Assert.Equal(["SelfCrossPromo_0.png", "SelfCrossPromo_1.png", "SelfCrossPromo_2.png", "Vornex_SelfCrossPromo.json"], files.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(descriptor, System.Text.Encoding.UTF8.GetString(files["Vornex_SelfCrossPromo.json"]));
        for (var i = 0; i < Icons.Length; i++) Assert.Equal(File.ReadAllBytes(Path.Combine(Demo, "www", Icons[i])), files[$"SelfCrossPromo_{i}.png"]);
    }

    [Fact]
    public void A_headless_first_start_caches_the_descriptor_and_its_icons_and_repeats_with_the_same_seed()
    {
        server.RespondText("/moreapps.json", descriptor);

        var first = FirstStart();
        var second = FirstStart();

        AssertCached(first.Files);
        AssertCached(second.Files);
        Assert.Equal(first.Report, second.Report);
        using var doc = JsonDocument.Parse(first.Report);
        Assert.Empty(doc.RootElement.GetProperty("errors").EnumerateArray());
        Assert.Equal(2, server.Hits("/moreapps.json"));
    }

    [Fact]
    public void A_server_slower_than_the_answer_time_is_waited_for_and_makes_the_same_run_as_a_quick_one()
    {
        server.RespondText("/moreapps.json", descriptor);
        var quick = FirstStart();

        // Half a second of real time is thirty frames of a headless run, far past the 0.2 s the answer is due at.
        var release = Task.Delay(TimeSpan.FromMilliseconds(500));
        server.Hold("/moreapps.json", release, 200, "OK", System.Text.Encoding.UTF8.GetBytes(descriptor), "application/json");
        var slow = FirstStart();

        Assert.True(release.IsCompleted);
        AssertCached(slow.Files);
        Assert.Equal(quick.Report, slow.Report);
    }
}
