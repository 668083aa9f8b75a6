/*
 * Records a headless run to a session file, replays it in a second ProgramRun with its own folder,
 * and compares the two reports without their machine timings. Both runs share one process, so the
 * game's static state is reset before each of them; otherwise the replay would start from what the
 * recording left behind. Other tests open the session file to check how input, settings and steps
 * are stored, or feed the program files it must refuse.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Cookaroo.Game.Tests.Shell;
using Xunit;
using static Cookaroo.Game.Tests.Supermarket.SupermarketStage;

namespace Cookaroo.Game.Tests.Executable;

/// <summary>A recorded session played again: the same scenes on the same frames, the same preferences, the same report.</summary>
[Collection(ShellStatics.Name)]
public sealed class ReplayTests
{
    private static void ResetProcessState() => GameStatics.Reset();

    /// <summary>The report without what measures the machine.</summary>
    private static string Comparable(JsonElement report)
    {
        var node = JsonSerializer.SerializeToNode(report)!.AsObject();
        node.Remove("wallSeconds");
        node.Remove("performance");
        return node.ToJsonString();
    }

    [Fact]
    public void A_recorded_run_replayed_headless_gives_the_same_report()
    {
        // The program's own bot supplies the input. The replay further down gets no Autoplay, so
        // its input can come only from the session.
        using var run = new ProgramRun { Autoplay = Cookaroo.Program.CreateAutoplay };
        var session = Path.Combine(run.Dir, "session.json");
        ResetProcessState();
        // The bot's pointer is input like a child's: from the menus into the aisle, where goods go into the trolley.
        var recorded = run.Headless("--autoplay", "--frames", "1900", "--content", GameContent, "--record", session);
        // Assert.True is used instead of Equal so that a failure shows what the run printed.
        Assert.True(recorded == 0, run.Output + run.Errors);
        var original = run.Report();
        var recordedReport = run.ComparableReport();

        ResetProcessState();
        using var replay = new ProgramRun();
        // No --frames is passed: the replay has to take its length from the session, which the
        // 1900 frames checked below confirm.
        var replayed = replay.Headless("--replay", session, "--content", GameContent);
        Assert.True(replayed == 0, replay.Output + replay.Errors);

        Assert.Equal(recordedReport, replay.ComparableReport());
        var scenes = original.GetProperty("scenes").EnumerateArray().Select(s => s.GetProperty("name").GetString()).ToList();
        // Guards against a recording that never leaves the menus, where equal reports would prove
        // little.
        Assert.Contains("ShoppingScene", scenes);
        Assert.Equal(1900, replay.Report().GetProperty("frames").GetInt64());
        Assert.Empty(replay.Report().GetProperty("errors").EnumerateArray());

        var file = JsonNode.Parse(File.ReadAllText(session))!.AsObject();
        Assert.Equal("cookaroo-session", (string?)file["format"]);
        // The session holds one step for each frame.
        Assert.Equal(1900, file["steps"]!.AsArray().Count);
        // An event is an array with its kind at index 1. The kind is tested first, so index 4 is
        // read only from "p" entries.
        Assert.Contains(file["events"]!.AsArray(), e => (string?)e![1] == "p" && (int)e[4]! == 1);
    }

    [Fact]
    public void A_run_played_with_the_keys_is_recorded_as_key_presses_and_replays_to_the_same_report()
    {
        using var run = new ProgramRun { Autoplay = Cookaroo.Program.CreateAutoplay };
        var session = Path.Combine(run.Dir, "session.json");
        ResetProcessState();
        // The bot plays through the keys this time, so the session must hold focus presses and no
        // taps.
        var recorded = run.Headless("--autoplay", "--autoplay-input", "keys", "--frames", "1900", "--content", GameContent, "--record", session);
        Assert.True(recorded == 0, run.Output + run.Errors);
        var recordedReport = run.ComparableReport();

        ResetProcessState();
        using var replay = new ProgramRun();
        var replayed = replay.Headless("--replay", session, "--content", GameContent);
        Assert.True(replayed == 0, replay.Output + replay.Errors);

        Assert.Equal(recordedReport, replay.ComparableReport());
        var inputs = replay.Report().GetProperty("inputs");
        // Taken from the replay's report, so it shows that the session was played back as keys and
        // not turned into pointer input.
        Assert.Equal(0, inputs.GetProperty("pointer").GetInt32());
        Assert.True(inputs.GetProperty("key").GetInt32() > 5, inputs.ToString());
        var file = JsonNode.Parse(File.ReadAllText(session))!.AsObject();
        // Focus presses are written as themselves, never as the taps they make.
        Assert.Contains(file["events"]!.AsArray(), e => (string?)e![1] == "f");
        Assert.DoesNotContain(file["events"]!.AsArray(), e => (string?)e![1] == "p" && (int)e[4]! == 1);
    }

    [Fact]
    public void A_replay_starts_from_the_recorded_preferences_and_leaves_the_players_own_alone()
    {
        using var run = new ProgramRun();
        Directory.CreateDirectory(run.DataDir);
        File.WriteAllText(Path.Combine(run.DataDir, "preferences.json"), """{ "ints": { "ShoppingMode": 1 } }""");
        var session = Path.Combine(run.Dir, "session.json");
        ResetProcessState();
        Assert.Equal(0, run.Headless("--frames", "30", "--content", GameContent, "--record", session));

        ResetProcessState();
        using var replay = new ProgramRun();
        // This folder stands for a player's own saves, with a preference the recording does not
        // have. Run is used because Headless would add its own --data-dir.
        var other = Path.Combine(replay.Dir, "other-data");
        Directory.CreateDirectory(other);
        File.WriteAllText(Path.Combine(other, "preferences.json"), """{ "ints": { "cook": 1 } }""");
        Assert.Equal(0, replay.Run("--headless", "--replay", session, "--content", GameContent, "--data-dir", other, "--report", replay.ReportPath));

        var prefs = replay.Report().GetProperty("preferences");
        // Only the recorded run's file had ShoppingMode, so the value must come from the session.
        // The missing "cook" shows that the recorded preferences replace the folder's own and are
        // not merged with them.
        Assert.Equal(1, prefs.GetProperty("ShoppingMode").GetInt32());
        Assert.False(prefs.TryGetProperty("cook", out _));
    }

    [Fact]
    public void The_recording_holds_the_settings_the_run_used_even_if_the_file_changes_after_it_was_read()
    {
        var settings = Path.Combine(Path.GetTempPath(), $"cookaroo-settings-{Guid.NewGuid():N}.json");
        const string used = """{ "app": { "packageId": "com.cookaroo.used" } }""";
        File.WriteAllText(settings, used);
        try
        {
            // The file is rewritten the moment the run has read it, before the recording starts.
            using var run = new ProgramRun
            {
                Services = (options, data, log) =>
                {
                    // The order matters: the real services read the file first, and only then is
                    // it rewritten. A recording that read the file again would hold "later"
                    // instead of "used".
                    var services = Cookaroo.Program.CreateServices(options, data, log);
                    File.WriteAllText(settings, """{ "app": { "packageId": "com.cookaroo.later" } }""");
                    return services;
                },
            };
            var session = Path.Combine(run.Dir, "session.json");
            ResetProcessState();
            Assert.True(run.Headless("--frames", "5", "--content", GameContent, "--settings", settings, "--record", session) == 0, run.Output + run.Errors);

            var file = JsonNode.Parse(File.ReadAllText(session))!.AsObject();
            // The settings are kept as the exact text of the file, so the comparison is between
            // strings, not parsed JSON.
            Assert.Equal(used, (string?)file["settings"]);
            Assert.Equal(Path.GetFullPath(settings), (string?)file["settingsPath"]);
        }
        finally
        {
            File.Delete(settings);
        }
    }

    /// <summary>
    /// Three ways to be wrong: valid JSON without the format name, text that is not JSON, and the
    /// right format name with the rest of the session missing.
    /// </summary>
    [Theory]
    [InlineData("{}", "is not a recorded session")]
    [InlineData("not json", "not valid JSON")]
    [InlineData("""{ "format": "cookaroo-session", "seed": 1 }""", "is a damaged recorded session")]
    public void A_file_that_is_not_a_session_is_refused_with_one_line(string content, string says)
    {
        using var run = new ProgramRun();
        var path = Path.Combine(run.Dir, "bad.json");
        File.WriteAllText(path, content);
        Assert.Equal(1, run.Run("--headless", "--replay", path));
        Assert.Contains(says, run.Errors, StringComparison.Ordinal);
        // Trim removes the final line break, so a single piece after the split means one printed
        // line and no stack trace.
        Assert.Single(run.Errors.Trim().Split('\n'));
    }
}
