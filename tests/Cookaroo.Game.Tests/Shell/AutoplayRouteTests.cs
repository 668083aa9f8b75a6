using Cookaroo.Game.Tests.Content;
using Cookaroo.Game.Tests.Executable;
using Xunit;

namespace Cookaroo.Game.Tests.Shell;

/// <summary>The program itself, headless with the walkthrough bot, from a fresh data folder to mode selection.</summary>
[Collection(ShellStatics.Name)]
public sealed class AutoplayRouteTests
{
    public AutoplayRouteTests() => ShellStatics.Reset();

    [Fact]
    public void Autoplay_goes_from_the_splash_through_the_menu_and_the_loading_screen_to_mode_selection()
    {
        using var run = new ProgramRun { Autoplay = Cookaroo.Program.CreateAutoplay };

        var code = run.Headless("--autoplay", "--until", "selection", "--content", BuildTests.ContentRoot());

        Assert.Equal(0, code);
        var report = run.Report();
        Assert.Equal("until-reached", report.GetProperty("exit").GetString());
        Assert.Empty(report.GetProperty("errors").EnumerateArray());
        var visits = report.GetProperty("scenes").EnumerateArray().ToList();
        Assert.Equal(["Splash", "Menu", "FakeLoading", "selection"], visits.Select(v => v.GetProperty("name").GetString()));
        Assert.Equal([0, 1, 2, 6], visits.Select(v => v.GetProperty("buildIndex").GetInt32()));

        // The splash bar is full at 5 s; the menu's buttons wake 4.25 s after it starts and Play is pressed
        // then; the loading bar is full about 3.3 s after that, when mode selection is loaded.
        var menuAt = visits[1].GetProperty("time").GetDouble();
        var loadingAt = visits[2].GetProperty("time").GetDouble();
        var end = visits[3].GetProperty("time").GetDouble();
        Assert.InRange(menuAt, 5.0, 5.05);
        Assert.InRange(loadingAt - menuAt, 4.25, 4.4);
        Assert.InRange(end - loadingAt, 3.3, 3.37);
        Assert.Equal("selection", report.GetProperty("preferences").GetProperty("sceneName").GetString());
    }
}
