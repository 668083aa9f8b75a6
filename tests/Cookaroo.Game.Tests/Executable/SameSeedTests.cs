using System.Text.Json;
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
