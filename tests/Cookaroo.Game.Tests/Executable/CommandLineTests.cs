using Xunit;

namespace Cookaroo.Game.Tests.Executable;

public class CommandLineTests
{
    public static TheoryData<string[], RunOptions> Good => new()
    {
        { [], new RunOptions() },
        { ["--headless"], new RunOptions { Headless = true } },
        { ["--headless", "--frames", "600", "--report", "r.json"], new RunOptions { Headless = true, Frames = 600, Report = "r.json" } },
        { ["--scene", "tests/Fixtures/tap.scene.json", "--seed", "-7", "--mute"], new RunOptions { Scene = "tests/Fixtures/tap.scene.json", Seed = -7, Mute = true } },
        { ["--seed", "2147483647", "--scene", "Factory2"], new RunOptions { Seed = int.MaxValue, Scene = "Factory2" } },
        {
            ["--data-dir", "/tmp/d", "--settings", "s.json", "--content", "c", "--autoplay", "--until", "PackingScene", "--screenshot", "a.png"],
            new RunOptions { DataDir = "/tmp/d", Settings = "s.json", Content = "c", Autoplay = true, Until = "PackingScene", Screenshot = "a.png" }
        },
        { ["-h"], new RunOptions { Help = true } },
        { ["--headless", "--help"], new RunOptions { Headless = true, Help = true } },
        { ["--headless", "--verbose"], new RunOptions { Headless = true, Verbose = true } },
        { ["--autoplay", "--autoplay-input", "hints"], new RunOptions { Autoplay = true, AutoplayInput = "hints" } },
        { ["--autoplay-input", "pointer", "--autoplay"], new RunOptions { Autoplay = true, AutoplayInput = "pointer" } },
    };

    [Theory]
    [MemberData(nameof(Good))]
    public void Good_command_lines_give_their_options(string[] args, RunOptions expected)
    {
        Assert.True(CommandLine.TryParse(args, out var options, out var error), error);
        Assert.Equal(expected, options);
    }

    [Theory]
    [InlineData("unknown option '--frame'", "--frame", "10")]
    [InlineData("unknown option '--mute=yes'", "--mute=yes")]
    [InlineData("unexpected argument 'headless' (options start with --)", "headless")]
    [InlineData("unexpected argument 'extra' (options start with --)", "--scene", "Menu", "extra")]
    [InlineData("--frames needs a value: --frames N", "--frames")]
    [InlineData("--scene needs a value: --scene NAME", "--scene", "--headless")]
    [InlineData("--report needs a value that is not empty", "--report", "")]
    [InlineData("--frames needs a whole number of frames above 0, not '0'", "--frames", "0")]
    [InlineData("--frames needs a whole number of frames above 0, not '-5'", "--frames", "-5")]
    [InlineData("--frames needs a whole number of frames above 0, not '1.5'", "--frames", "1.5")]
    [InlineData("--frames needs a whole number of frames above 0, not 'ten'", "--frames", "ten")]
    [InlineData("--seed needs an integer, not 'x'", "--seed", "x")]
    [InlineData("--seed needs an integer, not '99999999999'", "--seed", "99999999999")]
    [InlineData("--headless is given twice", "--headless", "--frames", "5", "--headless")]
    [InlineData("--until is given twice", "--until", "A", "--until", "B")]
    [InlineData("--autoplay-input is one of pointer, hints, not 'eyes'", "--autoplay", "--autoplay-input", "eyes")]
    [InlineData("--autoplay-input is one of pointer, hints, not 'Hints'", "--autoplay-input", "Hints")]
    public void Bad_command_lines_are_refused_with_what_was_wrong(string message, params string[] args)
    {
        Assert.False(CommandLine.TryParse(args, out _, out var error));
        Assert.Equal(message, error);
    }

    [Fact]
    public void A_bad_command_line_exits_with_2_and_points_to_help()
    {
        var run = new ProgramRun();

        Assert.Equal(2, run.Run("--headless", "--frames", "many"));
        Assert.Equal("Cookaroo: --frames needs a whole number of frames above 0, not 'many'. Try --help.", run.Errors.Trim());
        Assert.Empty(run.Output);
    }

    [Fact]
    public void Help_lists_every_option_and_exits_with_0()
    {
        var run = new ProgramRun();

        Assert.Equal(0, run.Run("--help"));
        foreach (var option in new[] { "--scene NAME", "--data-dir DIR", "--settings FILE", "--mute", "--seed N", "--headless",
                     "--autoplay", "--until SCENE", "--frames N", "--screenshot FILE", "--report FILE", "--content DIR", "--verbose", "--help" })
        {
            Assert.Contains("  " + option + " ", run.Output);
        }
    }
}

public class VersionTests
{
    /// <summary>The one place the version is written: Directory.Build.props at the repository's root.</summary>
    private static string DeclaredVersion()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var props = Path.Combine(dir.FullName, "Directory.Build.props");
            if (!File.Exists(Path.Combine(dir.FullName, "Cookaroo.slnx")) || !File.Exists(props)) continue;
            var m = System.Text.RegularExpressions.Regex.Match(File.ReadAllText(props), "<Version>([^<]+)</Version>");
            Assert.True(m.Success, "Directory.Build.props declares no <Version>");
            return m.Groups[1].Value;
        }
        throw new InvalidOperationException("the repository root (Cookaroo.slnx) was not found above the test's folder");
    }

    [Fact]
    public void Version_prints_the_declared_version_and_exits_with_0()
    {
        using var run = new ProgramRun();

        Assert.Equal(0, run.Run("--version"));
        Assert.Equal($"Cookaroo {DeclaredVersion()}", run.Output.Trim());
        Assert.Matches(@"^\d+\.\d+\.\d+$", DeclaredVersion());
    }

    [Fact]
    public void The_report_names_the_version()
    {
        using var run = new ProgramRun();

        Assert.Equal(0, run.Headless("--frames", "2"));
        Assert.Equal(DeclaredVersion(), run.Report().GetProperty("version").GetString());
    }
}

/// <summary>The README's examples as a new user copies them.</summary>
public sealed class ReadmeExampleTests
{
    [Fact]
    public void Every_README_example_that_plays_the_game_headless_plays_in_a_throwaway_data_folder()
    {
        var root = Path.GetDirectoryName(Cookaroo.Game.Tests.Content.BuildTests.ContentRoot())!;
        var lines = File.ReadAllLines(Path.Combine(root, "README.md"));

        var headless = lines.Where(l => l.Contains("--headless", StringComparison.Ordinal) && l.Contains("Cookaroo", StringComparison.Ordinal)).ToArray();

        Assert.NotEmpty(headless);
        // A run on the real data folder would unlock modes in the player's own save.
        Assert.All(headless, l => Assert.Contains("--data-dir \"$(mktemp -d)\"", l, StringComparison.Ordinal));
    }
}
