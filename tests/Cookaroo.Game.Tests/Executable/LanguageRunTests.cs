/*
 * Runs the program in-process with a chosen LANG or --language and reads the language back from
 * the JSON report. Headless has to finish before Report or Errors is read, since the run writes
 * both.
 */
using Cookaroo.Game.Tests.Content;
using Xunit;

namespace Cookaroo.Game.Tests.Executable;

/// <summary>The language a run of the program plays in, as its report names it.</summary>
public sealed class LanguageRunTests
{
    private static readonly string Content = BuildTests.ContentRoot();

    [Theory]
    [InlineData("fr_FR.UTF-8", null, "fr")]
    [InlineData("ja_JP.UTF-8", null, "ja")]
    [InlineData("fr_FR.UTF-8", "ar", "ar")]
    [InlineData("C.UTF-8", null, "en")]
    public void The_report_names_the_language_of_the_system_or_of_the_command_line(string lang, string? option, string expected)
    {
        // On other systems the four cases return here and pass without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        using var run = new ProgramRun();
        run.Environment["LANG"] = lang;
        string[] args = option is null ? ["--content", Content, "--frames", "5"] : ["--content", Content, "--frames", "5", "--language", option];

        Assert.Equal(0, run.Headless(args));

        Assert.Equal(expected, run.Report().GetProperty("language").GetString());
    }

    [Fact]
    public void An_unknown_language_plays_in_English_and_says_so_once()
    {
        // Terminal turns the console log on, so the warning reaches Errors, where the line naming
        // 'tlh' is counted.
        using var run = new ProgramRun { Terminal = true };

        Assert.Equal(0, run.Headless("--content", Content, "--frames", "5", "--language", "tlh"));

        Assert.Equal("en", run.Report().GetProperty("language").GetString());
        var lines = run.Errors.Split('\n').Where(l => l.Contains("'tlh'", StringComparison.Ordinal)).ToList();
        Assert.Single(lines);
        Assert.Contains("playing in English", lines[0], StringComparison.Ordinal);
    }
}
