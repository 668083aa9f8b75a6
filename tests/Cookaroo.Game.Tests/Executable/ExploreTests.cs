using Cookaroo.Game.Tests.Shell;
using Xunit;
using static Cookaroo.Game.Tests.Supermarket.SupermarketStage;

namespace Cookaroo.Game.Tests.Executable;

/// <summary>The explorer on the game's own scenes: sessions that once ended in a soft-lock.</summary>
[Collection(ShellStatics.Name)]
public sealed class ExploreTests
{
    [Fact]
    public void Dough_making_seed_120_the_second_egg_held_at_the_take_over_goes_back_to_its_tray_and_the_walkthrough_cracks_it_into_the_bowl()
    {
        GameStatics.Reset();
        using var run = new ProgramRun();
        // In this session the child is dragging the second egg, away from its tray, when the walkthrough takes over.
        var code = run.Headless("--explore", "Dough_Making", "--seeds", "120-120", "--content", GameContent);
        var log = File.ReadAllText(Path.Combine(run.DataDir, "logs", "debug.log"));

        Assert.True(code == 0, run.Output + run.Errors);
        Assert.Contains("Walkthrough Dough_Making: steps 1 to 3 are done already (Egg1 has been used)", log, StringComparison.Ordinal);
        Assert.DoesNotContain("no active object 'Milk'", log, StringComparison.Ordinal);
        Assert.Contains("Explorer: Dough_Making was left for", log, StringComparison.Ordinal);
    }
}
