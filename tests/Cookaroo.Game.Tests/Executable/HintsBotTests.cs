using Cookaroo.Game.Tests.Shell;
using Xunit;
using static Cookaroo.Game.Tests.Supermarket.SupermarketStage;

namespace Cookaroo.Game.Tests.Executable;

/// <summary>The whole game played from what the screen shows: the ghost hands and the glowing targets, no walkthrough targets.</summary>
[Collection(ShellStatics.Name)]
public sealed class HintsBotTests
{
    [Fact]
    public void The_hints_bot_plays_every_story_from_the_splash_and_finishes_on_the_main_menu_with_no_errors()
    {
        GameStatics.Reset();
        using var run = new ProgramRun { Autoplay = Cookaroo.Program.CreateAutoplay };
        var code = run.Headless("--autoplay", "--autoplay-input", "hints", "--seed", "3", "--content", GameContent);
        Assert.True(code == 0, run.Output + run.Errors);
        var report = run.Report();
        Assert.Equal("finished", report.GetProperty("exit").GetString());
        Assert.Empty(report.GetProperty("errors").EnumerateArray());
        var scenes = report.GetProperty("scenes").EnumerateArray().Select(s => s.GetProperty("name").GetString()).ToList();
        Assert.Equal("MainMenu", scenes[^1]);
        // Every story was played through its scenes, not skipped.
        foreach (var scene in new[] { "ShoppingScene2", "Race", "PackingScene", "Oven_Scene", "OvenScene" }) Assert.Contains(scene, scenes);
        var preferences = report.GetProperty("preferences");
        Assert.Equal(1, preferences.GetProperty("ShoppingMode").GetInt32());
        Assert.Equal(1, preferences.GetProperty("cook").GetInt32());
    }
}
