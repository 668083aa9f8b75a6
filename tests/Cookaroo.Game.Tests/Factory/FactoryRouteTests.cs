/*
 * Plays whole factory scenes without a hand-written script of moves. The theory runs each scene's
 * own walkthrough until a scene load is pending, while the long test starts the program itself in
 * autoplay and reads the report it leaves. Both check that each scene hands over to the right next
 * one.
 */
using Cookaroo.Game.Tests.Executable;
using Cookaroo.Game.Tests.Kit;
using Cookaroo.Game.Tests.Shell;
using Cookaroo.Platform;
using Xunit;
using static Cookaroo.Game.Tests.Factory.FactoryStage;

namespace Cookaroo.Game.Tests.Factory;

/// <summary>The three factory scenes played by their walkthroughs, alone and in the whole story from the splash.</summary>
[Collection(ShellStatics.Name)]
public sealed class FactoryRouteTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the static state is reset before every
    /// row of the theory as well.
    /// </summary>
    public FactoryRouteTests()
    {
        ShellStatics.Reset();
        KitStatics.Reset();
    }

    [Theory]
    [InlineData("Factory1", "Factory2")]
    [InlineData("Factory2", "Factory3")]
    [InlineData("Factory3", "BakingScene")]
    public void The_walkthrough_plays_the_scene_to_its_Next_button_with_every_guide_arrow_hidden_at_the_end(string scene, string next)
    {
        var test = Open(scene);
        // If the 90 s run out first, PendingLoad is still null and the next check fails.
        test.PlayWalkthrough(atMostSeconds: 90);
        Assert.Equal("FakeLoading", test.Host.Scenes.PendingLoad);
        Assert.Equal(next, test.Host.Services.Preferences.GetString("sceneName"));
        var arrows = test.Host.Scenes.FindComponents<SpriteRenderer>().Where(r => r.Object.Name.StartsWith("Arrow", StringComparison.Ordinal)).ToList();
        // Needed because Assert.All passes on an empty list.
        Assert.NotEmpty(arrows);
        Assert.All(arrows, r => Assert.True(r.Color.A == 0, $"{r.Object.Name} still points at something"));
        test.AssertNoErrors();
    }

    [Fact]
    public void Autoplay_from_a_fresh_start_plays_through_the_supermarket_and_the_factory_and_stops_as_it_arrives_in_BakingScene()
    {
        using var run = new ProgramRun { Autoplay = Cookaroo.Program.CreateAutoplay };

        var code = run.Headless("--autoplay", "--until", "BakingScene", "--content", GameContent);

        // A non-zero exit code fails with the program's own output as the message.
        Assert.True(code == 0, run.Output + run.Errors);
        var report = run.Report();
        Assert.Equal("until-reached", report.GetProperty("exit").GetString());
        Assert.Empty(report.GetProperty("errors").EnumerateArray());
        var visits = report.GetProperty("scenes").EnumerateArray().Select(v => v.GetProperty("name").GetString()).ToList();
        // Skips the visits before ShoppingScene2; from there the order must match exactly, with
        // one FakeLoading between scenes.
        Assert.Equal(
            ["ShoppingScene2", "FakeLoading", "Factory1", "FakeLoading", "Factory2", "FakeLoading", "Factory3", "FakeLoading", "BakingScene"],
            visits.SkipWhile(v => v != "ShoppingScene2"));
        Assert.Equal("BakingScene", report.GetProperty("preferences").GetProperty("sceneName").GetString());
    }
}
