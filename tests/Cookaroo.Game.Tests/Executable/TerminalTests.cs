/*
 * Checks where a run's messages end up: on the output writer, on the error writer or in
 * logs/debug.log under the data folder. Tests that run the program set Terminal, which connects
 * the log to ProgramRun's two writers, and read the log file once the run has returned. Talker
 * supplies one line of each level for the short runs, while the supermarket test uses the real
 * game. The promo test needs no run: it calls PromoFetch with failed results and counts what a
 * MemoryLogSink collects.
 */
using Cookaroo.Game.Tests.Kit;
using Cookaroo.Game.Tests.Shell;
using Cookaroo.Platform;
using Cookaroo.Testing;
using Xunit;
using static Cookaroo.Game.Tests.Supermarket.SupermarketStage;

namespace Cookaroo.Game.Tests.Executable;

/// <summary>What a run prints on the terminal: one start line, warnings and errors, the closing line; the rest is in the log file.</summary>
[Collection(ShellStatics.Name)]
public sealed class TerminalTests
{
    /// <summary>
    /// xUnit creates the class anew for each test, so static state left by an earlier test is
    /// cleared before each one.
    /// </summary>
    public TerminalTests()
    {
        ShellStatics.Reset();
        KitStatics.Reset();
    }

    /// <summary>One scene whose behaviour writes a debug line, a warning and an error as it starts.</summary>
    private static CodeScenes TalkingScene() => new CodeScenes()
        .Add("Talk", s => s.CreateObject("Talker").AddComponent(new Talker()));

    private sealed class Talker : Behaviour
    {
        protected override void OnStarted()
        {
            Host!.Log.Debug("a debug line");
            Host.Log.Warning("a warning");
            Host.Log.Error("an error");
        }
    }

    /// <summary>
    /// Drops empty entries and trims the rest, so a trailing newline or a carriage return does not
    /// change the line counts. A trimmed line also loses its indentation.
    /// </summary>
    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    [Fact]
    public void Debug_lines_go_to_the_log_file_and_the_terminal_shows_the_start_line_warnings_and_errors()
    {
        using var run = new ProgramRun { Scenes = TalkingScene(), Terminal = true };

        run.Headless("--frames", "3");

        var output = Lines(run.Output);
        // Exactly two lines, the start line and the closing one, so a debug line that slipped
        // through to the output would fail here.
        Assert.Equal(2, output.Length);
        Assert.Equal($"Cookaroo: starting Talk headless; the full log is {Path.Combine(run.DataDir, "logs", "debug.log")} (--verbose shows it here).", output[0]);
        Assert.StartsWith("Cookaroo: 3 frames", output[1]);
        // (Other warnings of the machine, a missing link opener say, may come before.)
        Assert.Equal(["warning: a warning", "error: an error"], Lines(run.Errors).TakeLast(2));
        Assert.DoesNotContain("a debug line", run.Errors);
        var file = File.ReadAllLines(Path.Combine(run.DataDir, "logs", "debug.log"));
        // On an array Contains looks for a whole line, so the file has to hold the debug line
        // without a prefix, while the warning carries one.
        Assert.Contains("a debug line", file);
        Assert.Contains("warning: a warning", file);
    }

    [Fact]
    public void Verbose_shows_every_line_on_the_terminal()
    {
        using var run = new ProgramRun { Scenes = TalkingScene(), Terminal = true };

        run.Headless("--frames", "3", "--verbose");

        var output = Lines(run.Output);
        // With --verbose the start line ends after the path, without the hint about the flag.
        // Debug lines join the output, but warnings and errors stay on the error writer.
        Assert.Contains($"Cookaroo: starting Talk headless; the full log is {Path.Combine(run.DataDir, "logs", "debug.log")}.", output);
        Assert.Contains("a debug line", output);
        Assert.Equal(["warning: a warning", "error: an error"], Lines(run.Errors).TakeLast(2));
    }

    [Fact]
    public void A_headless_autoplay_through_the_supermarket_prints_no_debug_line()
    {
        using var run = new ProgramRun { Autoplay = Cookaroo.Program.CreateAutoplay, Terminal = true };

        // Has no frame limit: arriving at Factory1 is what ends the run with code 0.
        var code = run.Headless("--autoplay", "--until", "Factory1", "--content", GameContent);

        Assert.True(code == 0, run.Output + run.Errors);
        var output = Lines(run.Output);
        Assert.Equal(2, output.Length);
        Assert.StartsWith("Cookaroo: starting Splash headless;", output[0]);
        // Offline, the promo tiles may warn (once) if their look-ups fail within the run; nothing else.
        var errors = Lines(run.Errors).Where(l => !l.Contains("xdg-open", StringComparison.Ordinal)).ToList();
        Assert.InRange(errors.Count(l => l.StartsWith("warning: Promo tiles: cannot fetch", StringComparison.Ordinal)), 0, 1);
        Assert.All(errors, l => Assert.StartsWith("warning: Promo tiles: ", l));
        var file = File.ReadAllLines(Path.Combine(run.DataDir, "logs", "debug.log"));
        // These lines are compared whole, with the spelling and the trailing space the game
        // writes. Finding them in the file shows that debug lines were produced and only kept off
        // the terminal.
        Assert.Contains("Triiger", file);
        Assert.Contains("Next Button Comes in the Scene 1 .... Shopping 1 ", file);
        Assert.Contains(file, l => l.StartsWith("Analytics: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Promo_fetches_failing_for_one_reason_warn_once_and_the_rest_go_to_the_debug_log()
    {
        var log = new Log();
        var lines = new MemoryLogSink();
        log.AddSink(lines);
        var offline = new HttpResult(false, 0, null, null, "cannot resolve host promo.example.com");
        var missing = new HttpResult(false, 404, null, null, "HTTP 404");
        using var services = HostServices.InMemory(log);
        // Three rounds with an image and a link each give six failures for the same reason. The
        // first, the image of round 0, warns; the other five become debug lines. The 404 after the
        // loop is a new reason and gives the second warning.
        for (var i = 0; i < 3; i++)
        {
            var entry = new cpManager.Links { ImageUrl = $"https://promo.example.com/{i}.png", TextUrl = $"https://promo.example.com/{i}.txt", Link = "kept" };
            Assert.Null(PromoFetch.Image(offline, entry, services));
            PromoFetch.Link(offline, entry, log);
            // A failed fetch must leave the link the entry already had.
            Assert.Equal("kept", entry.Link);
        }
        PromoFetch.Link(missing, new cpManager.Links { TextUrl = "https://promo.example.com/x.txt" }, log);

        Assert.Equal(2, lines.Warnings.Count);
        Assert.StartsWith("Promo tiles: cannot fetch the image \"https://promo.example.com/0.png\": cannot resolve host promo.example.com", lines.Warnings[0]);
        Assert.Contains("HTTP 404", lines.Warnings[1]);
        Assert.Equal(5, lines.Debugs.Count(l => l.Contains("cannot resolve host", StringComparison.Ordinal)));
        // Another run (another log) warns again.
        var other = new Log();
        var otherLines = new MemoryLogSink();
        other.AddSink(otherLines);
        PromoFetch.Link(offline, new cpManager.Links(), other);
        Assert.Single(otherLines.Warnings);
    }
}
