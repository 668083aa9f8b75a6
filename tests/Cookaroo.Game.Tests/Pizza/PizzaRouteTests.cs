/*
 * Runs the whole program headless with autoplay from a chosen start scene and checks the exit
 * code, the error list and the exact order of scenes in its report. The preferences file has to be
 * written before the run starts, because it decides which kitchen the bot picks in mode selection.
 */
using Cookaroo.Game.Tests.Executable;
using Cookaroo.Game.Tests.Kit;
using Xunit;
using static Cookaroo.Game.Tests.Pizza.PizzaStage;

namespace Cookaroo.Game.Tests.Pizza;

/// <summary>The pizza kitchen's first three scenes played by the program itself, headless, as the bot plays them.</summary>
[Collection(KitStatics.Name)]
public sealed class PizzaRouteTests
{
    public PizzaRouteTests() => ResetStatics();

    /// <summary>
    /// FakeLoading comes before the market, mixing and rolling scenes when they are entered from
    /// another scene, but Roller goes to Oven_Scene directly, so that step has no loading entry.
    /// </summary>
    [Theory]
    [InlineData("Shopping_Vegetables", new[] { "Shopping_Vegetables", "FakeLoading", "Dough_Making", "FakeLoading", "Roller", "Oven_Scene" })]
    [InlineData("selection", new[] { "selection", "FakeLoading", "Shopping_Vegetables", "FakeLoading", "Dough_Making", "FakeLoading", "Roller", "Oven_Scene" })]
    public void Autoplay_goes_through_market_mixing_and_rolling_until_Oven_Scene(string start, string[] visits)
    {
        using var run = new ProgramRun { Autoplay = Program.CreateAutoplay };
        // Both earlier stories are finished, so mode selection's bot takes the pizza kitchen.
        Directory.CreateDirectory(run.DataDir);
        File.WriteAllText(Path.Combine(run.DataDir, "preferences.json"), """{ "ints": { "ShoppingMode": 1, "cook": 1 }, "floats": {}, "strings": {} }""");

        var exit = run.Headless("--content", GameContent, "--autoplay", "--scene", start, "--until", "Oven_Scene");

        Assert.True(exit == Program.ExitOk, run.Output + run.Errors);
        var report = run.Report();
        Assert.Equal("until-reached", report.GetProperty("exit").GetString());
        Assert.Equal(0, report.GetProperty("errors").GetArrayLength());
        Assert.Equal(visits, report.GetProperty("scenes").EnumerateArray().Select(s => s.GetProperty("name").GetString()));
    }
}
