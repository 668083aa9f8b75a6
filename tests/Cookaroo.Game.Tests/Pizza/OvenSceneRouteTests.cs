/*
 * Plays the pizza kitchen from the mode selection to the main menu through a headless run of the
 * program with its autoplay bot, then reads the run's report for the exit reason, errors, scene
 * order and saved preferences.
 */
using Cookaroo.Game.Tests.Executable;
using Cookaroo.Game.Tests.Kit;
using Xunit;
using static Cookaroo.Game.Tests.Pizza.OvenStage;

namespace Cookaroo.Game.Tests.Pizza;

/// <summary>The whole pizza kitchen played by the bot, as the executable runs it.</summary>
[Collection(KitStatics.Name)]
public sealed class OvenSceneRouteTests
{
    public OvenSceneRouteTests() => ResetStatics();

    [Fact]
    public void From_the_mode_selection_the_bot_plays_the_pizza_kitchen_to_the_home_button_and_the_main_menu()
    {
        using var run = new ProgramRun { Autoplay = Program.CreateAutoplay };
        Directory.CreateDirectory(run.DataDir);
        // The preferences are written before the start so that the run begins with both mode
        // values already set to 1.
        File.WriteAllText(Path.Combine(run.DataDir, "preferences.json"), """{ "ints": { "ShoppingMode": 1, "cook": 1 }, "floats": {}, "strings": {} }""");

        var exit = run.Headless("--content", GameContent, "--autoplay", "--scene", "selection", "--until", "MainMenu");

        Assert.True(exit == Program.ExitOk, run.Output + run.Errors);
        var report = run.Report();
        Assert.Equal("until-reached", report.GetProperty("exit").GetString());
        Assert.Equal(0, report.GetProperty("errors").GetArrayLength());
        // The order is exact, repeats included: "FakeLoading" stands between most stages, but
        // "Roller", "Oven_Scene" and "OvenScene" follow one another directly.
        Assert.Equal(
            ["selection", "FakeLoading", "Shopping_Vegetables", "FakeLoading", "Dough_Making", "FakeLoading", "Roller", "Oven_Scene", "OvenScene", "FakeLoading", "MainMenu"],
            report.GetProperty("scenes").EnumerateArray().Select(s => s.GetProperty("name").GetString()));
        var preferences = report.GetProperty("preferences");
        Assert.Equal(1, preferences.GetProperty("PastaPlate").GetInt32());
        Assert.Equal(1, preferences.GetProperty("ChoppedTomato").GetInt32());
        // The last loading screen was asked for the main menu, and that name stays saved after the
        // run.
        Assert.Equal("MainMenu", preferences.GetProperty("sceneName").GetString());
    }
}
