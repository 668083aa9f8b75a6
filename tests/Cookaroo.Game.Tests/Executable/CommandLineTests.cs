/*
 * Checks how the program reads its command line, and what it prints for help and for its version.
 * Good and bad argument lists go straight to CommandLine.TryParse; combinations of options that do
 * not fit together, help and the version go through a ProgramRun, where the exit code and the
 * printed text count. A refused command line exits with 2 and puts one line on the error stream.
 * The version tests compare the program's output and report with the number declared at the
 * repository's root, and a last test reads the README's headless examples as text.
 */
using Cookaroo.Platform;
using Xunit;

namespace Cookaroo.Game.Tests.Executable;

public class CommandLineTests
{
    /// <summary>
    /// Each row is an argument list and the complete options it must give, so an option the row
    /// does not set has to keep its default. The rows also fix some finer rules: options come in
    /// any order, -7 is a value although it starts with a dash, --seeds 200 means seeds 1 to 200,
    /// and 340-340 is the single seed 340.
    /// </summary>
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
        { ["--autoplay", "--autoplay-input", "keys"], new RunOptions { Autoplay = true, AutoplayInput = WalkthroughInput.Keys } },
        { ["--autoplay-input", "switch", "--autoplay"], new RunOptions { Autoplay = true, AutoplayInput = WalkthroughInput.Switch } },
        { ["--autoplay", "--autoplay-input", "pointer"], new RunOptions { Autoplay = true, AutoplayInput = WalkthroughInput.Pointer } },
        { ["--explore", "all", "--seeds", "200"], new RunOptions { Explore = "all", Seeds = (1, 200) } },
        { ["--explore", "Oven_Scene", "--seeds", "340-340", "--jobs", "4"], new RunOptions { Explore = "Oven_Scene", Seeds = (340, 340), Jobs = 4 } },
        { ["--explore", "Race"], new RunOptions { Explore = "Race" } },
        { ["--autoplay", "--autoplay-input", "hints"], new RunOptions { Autoplay = true, AutoplayInput = WalkthroughInput.Hints } },
    };

    [Theory]
    [MemberData(nameof(Good))]
    public void Good_command_lines_give_their_options(string[] args, RunOptions expected)
    {
        // The parser's own error is passed as the assertion's message, so a row that is wrongly
        // refused says why. The comparison after it relies on RunOptions comparing by value.
        Assert.True(CommandLine.TryParse(args, out var options, out var error), error);
        Assert.Equal(expected, options);
    }

    /// <summary>
    /// The first string is the exact message, the rest are the arguments. A following word that
    /// starts with two dashes leaves the option without a value, so --scene --headless is refused
    /// for that; -5 is taken as a value and fails the number check instead. An empty string has its
    /// own message, input names are case-sensitive, and 99999999999 is refused like a word because
    /// it does not fit an int.
    /// </summary>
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
    [InlineData("--autoplay-input is one of pointer, keys, switch, hints, not 'mouse'", "--autoplay", "--autoplay-input", "mouse")]
    [InlineData("--autoplay-input is one of pointer, keys, switch, hints, not 'Keys'", "--autoplay", "--autoplay-input", "Keys")]
    [InlineData("--seeds needs a count above 0 or a range FIRST-LAST of whole numbers, not '0'", "--explore", "all", "--seeds", "0")]
    [InlineData("--seeds needs a count above 0 or a range FIRST-LAST of whole numbers, not '9-3'", "--explore", "all", "--seeds", "9-3")]
    [InlineData("--seeds needs a count above 0 or a range FIRST-LAST of whole numbers, not '-4'", "--explore", "all", "--seeds", "-4")]
    [InlineData("--seeds needs a count above 0 or a range FIRST-LAST of whole numbers, not '1-'", "--explore", "all", "--seeds", "1-")]
    [InlineData("--seeds needs a count above 0 or a range FIRST-LAST of whole numbers, not 'ten'", "--explore", "all", "--seeds", "ten")]
    [InlineData("--jobs needs a whole number above 0, not '0'", "--explore", "all", "--jobs", "0")]
    [InlineData("--explore needs a value: --explore SCENE|all", "--explore", "--seeds", "3")]
    [InlineData("--autoplay-input is one of pointer, keys, switch, hints, not 'Hints'", "--autoplay-input", "Hints")]
    public void Bad_command_lines_are_refused_with_what_was_wrong(string message, params string[] args)
    {
        Assert.False(CommandLine.TryParse(args, out _, out var error));
        Assert.Equal(message, error);
    }

    /// <summary>
    /// Each option here is well formed by itself and the clash lies in the combination. These rows
    /// start the program instead of the parser, so they also cover the exit code and the wrapping
    /// of the message.
    /// </summary>
    [Theory]
    [InlineData("--seeds goes with --explore", "--headless", "--seeds", "5")]
    [InlineData("--jobs goes with --explore", "--jobs", "2")]
    [InlineData("--explore plays the walkthroughs itself; leave out --autoplay", "--explore", "all", "--autoplay")]
    [InlineData("--explore names its scene itself; leave out --scene", "--explore", "all", "--scene", "Race")]
    [InlineData("--explore ends each session itself; leave out --until and --frames", "--explore", "Race", "--frames", "60")]
    [InlineData("--explore and --replay cannot be used together", "--explore", "Race", "--replay", "s.json")]
    [InlineData("--explore runs headless; leave out --screenshot", "--explore", "Race", "--screenshot", "a.png")]
    public void Explorer_options_that_do_not_go_together_exit_with_2(string message, params string[] args)
    {
        var run = new ProgramRun();

        Assert.Equal(2, run.Run(args));
        Assert.Equal($"Cookaroo: {message}. Try --help.", run.Errors.Trim());
    }

    [Fact]
    public void Autoplay_input_without_autoplay_exits_with_2()
    {
        var run = new ProgramRun();

        // --headless is there to show that a run without a window does not imply autoplay.
        Assert.Equal(2, run.Run("--headless", "--autoplay-input", "keys"));
        Assert.Equal("Cookaroo: --autoplay-input needs --autoplay. Try --help.", run.Errors.Trim());
    }

    [Fact]
    public void A_bad_command_line_exits_with_2_and_points_to_help()
    {
        var run = new ProgramRun();

        Assert.Equal(2, run.Run("--headless", "--frames", "many"));
        Assert.Equal("Cookaroo: --frames needs a whole number of frames above 0, not 'many'. Try --help.", run.Errors.Trim());
        // The complaint belongs on the error stream alone, so a script that reads the output gets
        // nothing from a refused command line.
        Assert.Empty(run.Output);
    }

    [Fact]
    public void Help_lists_every_option_and_exits_with_0()
    {
        var run = new ProgramRun();

        Assert.Equal(0, run.Run("--help"));
        // The list is kept by hand: an option that is not in it is not checked. The two spaces
        // before and the one after tie the match to an option's own entry, so "--autoplay" is not
        // satisfied by the entry of --autoplay-input.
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
        // Climbs from the folder of the test binaries towards the root of the drive. A folder
        // counts when it holds both the solution and the props file, so a Directory.Build.props in
        // a folder between is passed over. When no parent is left the loop ends and the method
        // throws.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var props = Path.Combine(dir.FullName, "Directory.Build.props");
            if (!File.Exists(Path.Combine(dir.FullName, "Cookaroo.slnx")) || !File.Exists(props)) continue;
            // Takes the text between the first pair of Version tags. An empty element does not
            // match and fails the assertion, so no caller compares with an empty version.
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
        // The pattern is anchored at both ends: 1.4.0 would pass, while 1.4 or 1.4.0-beta would
        // not.
        Assert.Matches(@"^\d+\.\d+\.\d+$", DeclaredVersion());
    }

    [Fact]
    public void The_report_names_the_version()
    {
        using var run = new ProgramRun();

        // Two frames are enough, as the run is needed just for the report it writes.
        Assert.Equal(0, run.Headless("--frames", "2"));
        Assert.Equal(DeclaredVersion(), run.Report().GetProperty("version").GetString());
    }
}

/// <summary>The README's examples as a new user copies them.</summary>
public sealed class ReadmeExampleTests
{
    /// <summary>
    /// Reads the README as text and runs none of its commands; what is checked is that each one
    /// names a fresh temporary data folder.
    /// </summary>
    [Fact]
    public void Every_README_example_that_plays_the_game_headless_plays_in_a_throwaway_data_folder()
    {
        // The README lies beside the content folder, so the parent of the content root is the
        // repository's root.
        var root = Path.GetDirectoryName(Cookaroo.Game.Tests.Content.BuildTests.ContentRoot())!;
        var lines = File.ReadAllLines(Path.Combine(root, "README.md"));

        // A line counts as an example when it holds both words. A command broken over several
        // lines would be judged by that one line, so --data-dir has to stand on it too.
        var headless = lines.Where(l => l.Contains("--headless", StringComparison.Ordinal) && l.Contains("Cookaroo", StringComparison.Ordinal)).ToArray();

        // Assert.All passes on an empty list, so without this check a README whose examples were
        // renamed or removed would pass unnoticed.
        Assert.NotEmpty(headless);
        // A run on the real data folder would unlock modes in the player's own save.
        Assert.All(headless, l => Assert.Contains("--data-dir \"$(mktemp -d)\"", l, StringComparison.Ordinal));
    }
}
