/*
 * Runs the program headless with the autoplay bot and judges each run by its exit code and its
 * JSON report, which gives the reason for stopping, the scenes visited, the errors, the stored
 * preferences and the inputs used. One class stops the bot at the factory, right after the
 * supermarket; the other lets it play on to the main menu, also with keys or a single switch as
 * its sole input. Class-wide game values are reset before a run, so that earlier tests do not
 * affect it.
 */
using Cookaroo.Game.Tests.Executable;
using Cookaroo.Game.Tests.Kit;
using Cookaroo.Game.Tests.Shell;
using Xunit;
using static Cookaroo.Game.Tests.Supermarket.SupermarketStage;

namespace Cookaroo.Game.Tests.Supermarket;

/// <summary>The program itself with the walkthrough bot, from a fresh data folder through the whole supermarket.</summary>
[Collection(ShellStatics.Name)]
public sealed class StoryRouteTests
{
    public StoryRouteTests()
    {
        ShellStatics.Reset();
        KitStatics.Reset();
    }

    [Fact]
    public void Autoplay_shops_and_pays_and_stops_when_the_factory_is_asked_for_with_the_factory_unlocked()
    {
        using var run = new ProgramRun { Autoplay = Cookaroo.Program.CreateAutoplay };

        // The "--until" option ends the run on reaching the named scene, which the report shows as
        // "until-reached" instead of "finished".
        var code = run.Headless("--autoplay", "--until", "Factory1", "--content", GameContent);

        // The program's output and errors serve as the failure message, since the exit code alone
        // would not tell what went wrong.
        Assert.True(code == 0, run.Output + run.Errors);
        var report = run.Report();
        Assert.Equal("until-reached", report.GetProperty("exit").GetString());
        Assert.Empty(report.GetProperty("errors").EnumerateArray());
        // Visits stay in order with repeats kept. The comparison below starts at the first
        // "ShoppingScene", so earlier menus do not matter, but from there on each scene counts,
        // the loading screens between included.
        var visits = report.GetProperty("scenes").EnumerateArray().Select(v => v.GetProperty("name").GetString()).ToList();
        // The run stops as the game arrives in the factory's first scene.
        Assert.Equal(["ShoppingScene", "FakeLoading", "ShoppingScene2", "FakeLoading", "Factory1"], visits.SkipWhile(v => v != "ShoppingScene"));
        var preferences = report.GetProperty("preferences");
        // These are the two values that the checkout's Next button stores, read here after a full
        // run instead of a single click.
        Assert.Equal(1, preferences.GetProperty("ShoppingMode").GetInt32());
        Assert.Equal("Factory1", preferences.GetProperty("sceneName").GetString());
    }
}

/// <summary>The whole game, as the bot plays it from a fresh data folder: every story in turn, then it stops.</summary>
[Collection(Cookaroo.Game.Tests.Shell.ShellStatics.Name)]
public sealed class WholeGameTests
{
    [Fact]
    public void Autoplay_from_a_fresh_start_plays_every_story_and_finishes_on_the_main_menu()
    {
        GameStatics.Reset();
        using var run = new Cookaroo.Game.Tests.Executable.ProgramRun { Autoplay = Cookaroo.Program.CreateAutoplay };

        var code = run.Headless("--autoplay", "--content", SupermarketStage.GameContent);

        Assert.True(code == 0, run.Output + run.Errors);
        var r = run.Report();
        Assert.Equal("finished", r.GetProperty("exit").GetString());
        var scenes = r.GetProperty("scenes").EnumerateArray().Select(s => s.GetProperty("name").GetString()).ToList();
        // The route check below skips scenes it does not name, so this line is needed to show that
        // nothing follows the menu.
        Assert.Equal("MainMenu", scenes[^1]);
        // Each story's scenes in their order, the supermarket first, the pizza kitchen last.
        string[] route = ["ShoppingScene", "ShoppingScene2", "Factory1", "Factory2", "Factory3", "BakingScene", "Race", "PackingScene",
            "Shopping_Vegetables", "Dough_Making", "Roller", "Oven_Scene", "OvenScene", "MainMenu"];
        // Scenes outside the route, such as "FakeLoading", are filtered out, but repeats are not.
        // A second visit to a scene of the route, or a "MainMenu" before the end, would make the
        // lists differ.
        Assert.Equal(route, scenes.Where(route.Contains));
        var prefs = r.GetProperty("preferences");
        Assert.Equal(1, prefs.GetProperty("ShoppingMode").GetInt32());
        Assert.Equal(1, prefs.GetProperty("cook").GetInt32());
        Assert.Empty(r.GetProperty("errors").EnumerateArray());
    }

    [Theory]
    [InlineData("keys")]
    [InlineData("switch")]
    public void The_whole_game_plays_through_the_keys_alone_or_one_switch_alone_with_no_pointer_press(string input)
    {
        GameStatics.Reset();
        using var run = new Cookaroo.Game.Tests.Executable.ProgramRun { Autoplay = Cookaroo.Program.CreateAutoplay };

        // The theory's value goes straight to "--autoplay-input", so both rows must complete the
        // same route with the same preferences.
        var code = run.Headless("--autoplay", "--autoplay-input", input, "--content", SupermarketStage.GameContent);

        Assert.True(code == 0, run.Output + run.Errors);
        var r = run.Report();
        Assert.Equal("finished", r.GetProperty("exit").GetString());
        var scenes = r.GetProperty("scenes").EnumerateArray().Select(s => s.GetProperty("name").GetString()).ToList();
        string[] route = ["ShoppingScene", "ShoppingScene2", "Factory1", "Factory2", "Factory3", "BakingScene", "Race", "PackingScene",
            "Shopping_Vegetables", "Dough_Making", "Roller", "Oven_Scene", "OvenScene", "MainMenu"];
        Assert.Equal(route, scenes.Where(route.Contains));
        var inputs = r.GetProperty("inputs");
        // A finished run alone would not prove that the bot kept to its input; these counts show
        // that no pointer or gamepad press helped it along.
        Assert.Equal(0, inputs.GetProperty("pointer").GetInt32());
        Assert.Equal(0, inputs.GetProperty("gamepad").GetInt32());
        // Every good, ingredient and button of the game is at least one key press.
        Assert.True(inputs.GetProperty("key").GetInt32() >= 100, inputs.ToString());
        var prefs = r.GetProperty("preferences");
        Assert.Equal(1, prefs.GetProperty("ShoppingMode").GetInt32());
        Assert.Equal(1, prefs.GetProperty("cook").GetInt32());
    }
}
