/*
 * Runs the whole program against content, settings, preferences and FIFOs that are broken on
 * purpose, and checks the exit code, the report and the log files it leaves. A test usually writes
 * a good content folder with WriteContent, spoils one file, starts a headless run through the
 * shared ProgramRun and reads the errors back with ErrorsOfReport. Exit code 0 means the run went
 * on in spite of the message, 1 that it stopped on an error, and 2 that the command line was
 * refused. AfterLoad is a component the test scenes name in their JSON to change scene mid-run,
 * and the terminal log sink is tested directly, without a run.
 */
using System.Text;
using Cookaroo.Platform;
using Cookaroo.Testing;
using Xunit;

namespace Cookaroo.Game.Tests.Executable;

/// <summary>
/// The program given broken content, settings and special files: one clear line that names the file and what is
/// wrong, a failing exit code where the run cannot go on, a report all the same, and never a hang.
/// </summary>
public sealed class BadInputTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case has its own run
    /// and folders, and Dispose ends them. Within one test the same run may be started twice; the
    /// report then read is that of the latest start.
    /// </summary>
    private readonly ProgramRun run = new();

    /// <summary>
    /// The scene files written here name AfterLoad, which lives in this test assembly, so the
    /// loader has to know the assembly before a scene that uses it is read.
    /// </summary>
    public BadInputTests() => SceneLoader.RegisterAssembly(typeof(BadInputTests).Assembly);

    public void Dispose() => run.Dispose();

    /// <summary>
    /// The folder has to be called "content": the expected messages name files as
    /// content/build.json or content/scenes/..., while those that give a full path are built from
    /// this property.
    /// </summary>
    private string Content => Path.Combine(run.Dir, "content");

    /// <summary>A content folder with two scenes: Start loads Next after 30 frames.</summary>
    private void WriteContent(string? build = null, string? start = null, string? next = null)
    {
        // A null argument means the good default for that file, so a test passes just the text it
        // wants broken. The default Start holds one plain object and asks for no other scene; a
        // test that needs the change to Next passes a Start with an AfterLoad component. Next
        // includes pan.object.json, so a broken prefab shows up when Next is loaded, not at the
        // start.
        Directory.CreateDirectory(Path.Combine(Content, "scenes"));
        Directory.CreateDirectory(Path.Combine(Content, "prefabs"));
        File.WriteAllText(Path.Combine(Content, "build.json"), build ?? """{ "scenes": ["Start", "Next"] }""");
        File.WriteAllText(Path.Combine(Content, "scenes", "Start.scene.json"), start ?? """{ "objects": [ { "name": "Cook" } ] }""");
        File.WriteAllText(Path.Combine(Content, "scenes", "Next.scene.json"), next ?? """{ "objects": [ { "include": "prefabs/pan.object.json" } ] }""");
        File.WriteAllText(Path.Combine(Content, "prefabs", "pan.object.json"), """{ "name": "Pan" }""");
    }

    /// <summary>
    /// The byte 0xFF cannot occur anywhere in UTF-8, so the text is invalid exactly where the two
    /// halves meet. The expected column is therefore one more than the length of the last line of
    /// the first half. The file has to be written as bytes, since writing a string would encode it
    /// properly.
    /// </summary>
    private static byte[] Utf8WithBadByte(string before, string after) =>
        [.. Encoding.UTF8.GetBytes(before), 0xFF, .. Encoding.UTF8.GetBytes(after)];

    private string[] ErrorsOfReport() => run.Report().GetProperty("errors").EnumerateArray().Select(e => e.GetString()!).ToArray();

    [Fact]
    public void A_broken_build_list_is_one_error_that_names_the_file_and_the_run_fails_with_a_report()
    {
        // Two faults in one file, a scene listed twice and an unknown key, to show that checking
        // goes on after the first and that both come back as lines of a single error.
        WriteContent(build: """{ "scenes": ["Start", "Start"], "scenez": [] }""");

        var code = run.Headless("--content", Content, "--frames", "10");

        Assert.Equal(1, code);
        Assert.Equal(["The build list content/build.json is broken:\n  content/build.json line 1: the scene 'Start' is listed twice\n" +
            "  content/build.json line 1: unknown key 'scenez' (the build list has scenes, scenesDirectory)"], ErrorsOfReport());
        Assert.Equal("error", run.Report().GetProperty("exit").GetString());
        Assert.Equal(0, run.Report().GetProperty("frames").GetInt64());
    }

    [Fact]
    public void A_build_list_that_is_not_UTF8_names_the_line_and_column_of_the_bad_byte()
    {
        WriteContent();
        // The second line up to the break is two spaces, "scenes", a colon, a space, a bracket, a
        // quote and St, which is 16 characters, so the bad byte stands at column 17.
        File.WriteAllBytes(Path.Combine(Content, "build.json"), Utf8WithBadByte("{\n  \"scenes\": [\"St", "art\"] }"));

        Assert.Equal(1, run.Headless("--content", Content, "--frames", "10"));

        Assert.Equal(["content/build.json line 2, column 17: not UTF-8 text (byte 0xFF)"], ErrorsOfReport());
    }

    [Fact]
    public void A_scene_or_an_included_file_that_is_not_UTF8_is_a_scene_error_naming_the_file_and_line_even_mid_run()
    {
        // The load comes at step 30 of a run of 60 frames, so the failure falls well inside the
        // frame loop, and the exit code of 0 shows that the run carried on to its end.
        WriteContent(start: """{ "objects": [ { "name": "Cook", "components": [ { "AfterLoad": { "Frames": 30, "Scene": "Next" } } ] } ] }""");
        File.WriteAllBytes(Path.Combine(Content, "prefabs", "pan.object.json"), Utf8WithBadByte("{\n\n  \"name\": \"Pa", "n\" }"));

        // Next is loaded in the middle of the run; before, the transcoding exception escaped the frame loop.
        Assert.Equal(0, run.Headless("--content", Content, "--frames", "60"));

        Assert.Equal(["Scene 'Next' (content/scenes/Next.scene.json) cannot be loaded: 1 error\n" +
            "  content/scenes/Next.scene.json line 1: object '(root object 1)': \"include\" of 'prefabs/pan.object.json': line 3, column 14: not UTF-8 text (byte 0xFF)"],
            ErrorsOfReport());
        // The scene that failed to load is not listed among the scenes of the report; Start stays
        // the only one.
        Assert.Equal(["Start"], run.Report().GetProperty("scenes").EnumerateArray().Select(v => v.GetProperty("name").GetString()));

        // The same fault in the start scene leaves nothing to run, so this time the exit code is
        // 1. The prefab is still broken, but Next is not reached, and the report holds the error
        // of Start alone.
        File.WriteAllBytes(Path.Combine(Content, "scenes", "Start.scene.json"), Utf8WithBadByte("{ \"objects\": [ { \"name\": \"Co", "ok\" } ] }"));
        Assert.Equal(1, run.Headless("--content", Content, "--frames", "60"));
        Assert.Equal(["Scene 'Start' (content/scenes/Start.scene.json) cannot be loaded: 1 error\n  content/scenes/Start.scene.json line 1, column 29: not UTF-8 text (byte 0xFF)"],
            ErrorsOfReport());
    }

    [Fact]
    public void A_malformed_settings_file_stops_the_run_and_its_one_line_reaches_the_console_the_log_files_and_the_report()
    {
        WriteContent();
        var settings = Path.Combine(run.Dir, "settings.json");
        // A missing comma: on the defaults the run would open real links although the file asks for a dry run.
        File.WriteAllText(settings, "{\n  \"links\": \"dry-run\"\n  \"reachability\": \"none\"\n}");

        // No --frames is given here, so the settings error itself has to end the run.
        Assert.Equal(1, run.Headless("--content", Content, "--settings", settings));

        var line = Assert.Single(ErrorsOfReport());
        Assert.StartsWith($"Settings {settings}: not valid JSON at line 3", line, StringComparison.Ordinal);
        Assert.Contains(line, File.ReadAllText(Path.Combine(run.DataDir, "logs", "error.log")), StringComparison.Ordinal);
        Assert.Equal(0, run.Report().GetProperty("frames").GetInt64());
        Assert.Empty(run.Report().GetProperty("scenes").EnumerateArray());
    }

    [Fact]
    public void Messages_from_reading_the_settings_and_the_preferences_reach_the_report_and_the_log_files()
    {
        WriteContent();
        var settings = Path.Combine(run.Dir, "settings.json");
        // Each entry has a different fault: an unknown key, a number out of range and an override
        // for a scene that is not in the build. The trailing comma after the overrides is
        // accepted, as no message about it is expected.
        File.WriteAllText(settings, """
            {
              "link": "dry-run",
              "http": { "timeoutSeconds": -1 },
              "overrides": { "splash/Splash#splashSceen.speed": 0.4 },
            }
            """);
        // The preferences have to be there before the program starts, so the test makes the data
        // folder itself. The value 1e39 is a valid JSON number but exceeds the largest float,
        // about 3.4e38.
        Directory.CreateDirectory(run.DataDir);
        File.WriteAllText(Path.Combine(run.DataDir, "preferences.json"), """{ "floats": { "volume": 1e39 } }""");

        Assert.Equal(0, run.Headless("--content", Content, "--settings", settings, "--frames", "5"));

        var errors = ErrorsOfReport();
        var prefs = Path.Combine(run.DataDir, "preferences.json");
        // The order is part of the check: settings messages in the order of the file, then the
        // preferences. The exit code of 0 shows that none of them stops the run.
        Assert.Equal([
            $"Settings {settings}: unknown key \"link\" ignored",
            $"Settings {settings}: http.timeoutSeconds must be a number of seconds above 0 and at most 600; using the default",
            $"Preferences: {prefs} is corrupt (\"volume\" is 1e39, beyond the range of a float); moved it to {prefs}.corrupt and starting from defaults",
        ], errors);
        var errorLog = File.ReadAllLines(Path.Combine(run.DataDir, "logs", "error.log"));
        // The error log holds the same lines as the report and nothing more, so the override
        // warning must not turn up in it.
        Assert.Equal(errors, errorLog);
        // An override of a scene the build does not have is a warning in the debug log.
        Assert.Contains($"warning: Settings {settings}: overrides: \"splash/Splash#splashSceen.speed\" names the scene 'splash', which is not in the build (Start, Next); it never applies",
            File.ReadAllLines(Path.Combine(run.DataDir, "logs", "debug.log")));
    }

    /// <summary>
    /// The control characters are written as JSON escapes, so each file is plain ASCII and the
    /// character appears once the string is decoded. The messages must show it escaped again, not
    /// raw. The second row puts its fault after a line break to prove that the line number is
    /// counted.
    /// </summary>
    public static TheoryData<string, string> BuildListsWithControlCharacters => new()
    {
        // build.json, the one line it gives
        { """{ "scenes": ["Start\u0000", "Next"] }""", "  content/build.json line 1: the scene name \"Start\\u0000\" holds a control character, which no file name may" },
        { "{ \"scenes\": [\"Start\", \"Next\"],\n  \"scenesDirectory\": \"sce\\u0000nes\" }", "  content/build.json line 2: \"scenesDirectory\" must be a folder under content/, not the string \"sce\\u0000nes\"" },
        { """{ "scenes": ["Start", "Ne\u001bxt"] }""", "  content/build.json line 1: the scene name \"Ne\\u001bxt\" holds a control character, which no file name may" },
    };

    [Theory]
    [MemberData(nameof(BuildListsWithControlCharacters))]
    public void A_NUL_or_other_control_character_in_a_build_name_is_one_line_naming_the_file_and_line_not_an_exception(string build, string line)
    {
        WriteContent(build: build);

        Assert.Equal(1, run.Headless("--content", Content, "--frames", "10"));

        Assert.Equal(["The build list content/build.json is broken:\n" + line], ErrorsOfReport());
        Assert.Equal("error", run.Report().GetProperty("exit").GetString());
    }

    [Fact]
    public void An_empty_build_list_stops_the_run_with_one_line_naming_the_file_but_a_scene_file_still_plays()
    {
        WriteContent(build: """{ "scenes": [] }""");

        Assert.Equal(1, run.Headless("--content", Content, "--frames", "10"));
        Assert.Equal([$"{Path.Combine(Content, "build.json")}: \"scenes\" lists no scenes, so there is nothing to start; list the scenes there, the start scene first, or give --scene"],
            ErrorsOfReport());
        Assert.Equal(0, run.Report().GetProperty("frames").GetInt64());

        // The folder's scenes can still be played one by one.
        Assert.Equal(0, run.Headless("--content", Content, "--scene", Path.Combine(Content, "scenes", "Start.scene.json"), "--frames", "10"));
        Assert.Empty(ErrorsOfReport());
        Assert.Equal(10, run.Report().GetProperty("frames").GetInt64());
    }

    [Fact]
    public void A_content_folder_without_a_build_list_is_a_bad_command_line_that_says_so()
    {
        WriteContent();
        File.Delete(Path.Combine(Content, "build.json"));

        // Exit code 2 treats the folder as a wrong argument, not as broken content, so the message
        // goes to the error stream and no report is written.
        Assert.Equal(2, run.Headless("--content", Content, "--frames", "10"));

        Assert.Equal($"Cookaroo: --content {Content}: no build.json in that folder, so it holds no game (a content folder lists its scenes in build.json).",
            run.Errors.Trim());
        Assert.False(File.Exists(run.ReportPath));
    }

    [Fact]
    public void A_settings_file_that_is_not_UTF8_stops_the_run_with_one_line_naming_the_file_line_and_column()
    {
        WriteContent();
        var settings = Path.Combine(run.Dir, "settings.json");
        // The bad byte sits inside a key: decoded, the key would silently become another one.
        File.WriteAllBytes(settings, Utf8WithBadByte("{\n  \"remoteSettings\": { \"values\": { \"show", "allAds\": true } }\n}"));

        Assert.Equal(1, run.Headless("--content", Content, "--settings", settings, "--frames", "10"));

        Assert.Equal([$"Settings {settings}: line 2, column 40: not UTF-8 text (byte 0xFF)"], ErrorsOfReport());
        Assert.Equal(0, run.Report().GetProperty("frames").GetInt64());
    }

    [Fact]
    public void A_NaN_in_the_settings_is_one_line_naming_the_file_and_the_place_and_stops_the_run()
    {
        WriteContent();
        var settings = Path.Combine(run.Dir, "settings.json");
        // NaN is not a JSON value. The N stands after 27 characters of its line, and the position
        // in the message counts from 1, hence 28.
        File.WriteAllText(settings, "{\n  \"play\": { \"musicVolume\": NaN }\n}");

        Assert.Equal(1, run.Headless("--content", Content, "--settings", settings, "--frames", "10"));

        Assert.Equal([$"Settings {settings}: not valid JSON at line 2, position 28: 'N' is an invalid start of a value"], ErrorsOfReport());
    }

    [Fact]
    public void Preferences_that_are_not_UTF8_are_moved_aside_whole_with_one_line_naming_the_file_line_and_column()
    {
        WriteContent();
        Directory.CreateDirectory(run.DataDir);
        var prefs = Path.Combine(run.DataDir, "preferences.json");
        // The bytes are kept in a variable to compare with the file that is moved aside. The first
        // line is well formed, yet its Level2Lock must not survive: the report's preferences are
        // expected to be empty.
        var bytes = Utf8WithBadByte("{ \"ints\": { \"Level2Lock\": 1 },\n  \"strings\": { \"scene", "Name\": \"Factory1\" } }");
        File.WriteAllBytes(prefs, bytes);

        Assert.Equal(0, run.Headless("--content", Content, "--frames", "5"));

        Assert.Equal([$"Preferences: {prefs} is corrupt (line 2, column 22: not UTF-8 text (byte 0xFF)); moved it to {prefs}.corrupt and starting from defaults"],
            ErrorsOfReport());
        // Nothing of it is lost: the file is kept byte for byte beside the new one.
        Assert.Equal(bytes, File.ReadAllBytes(prefs + ".corrupt"));
        Assert.Empty(run.Report().GetProperty("preferences").EnumerateObject());
    }

    /// <summary>
    /// Settings and scenes word the refusal differently, so each flag brings its own expected text.
    /// </summary>
    public static TheoryData<string, string> SpecialFileArguments => new()
    {
        { "--settings", "cannot read the file: it is a FIFO, not a regular file" },
        { "--scene", "the file cannot be read: it is a FIFO, not a regular file" },
    };

    [SkippableTheory]
    [MemberData(nameof(SpecialFileArguments))]
    public void A_fifo_given_on_the_command_line_is_refused_at_once_with_a_message(string flag, string expected)
    {
        // Where FIFOs cannot be made the case is reported as skipped, not as passed.
        Skip.IfNot(SpecialFiles.Available, "needs FIFOs");
        WriteContent();
        // The FIFO for --scene ends in .scene.json like the other scene files, so that its kind is
        // what gets it refused, not its name.
        var fifo = Path.Combine(run.Dir, flag == "--scene" ? "fifo.scene.json" : "fifo.json");
        SpecialFiles.MakeFifo(fifo);

        // Nothing writes to the FIFO: a blocking read would hang the test here.
        Assert.Equal(1, run.Headless("--content", Content, flag, fifo, "--frames", "5"));

        var line = Assert.Single(ErrorsOfReport());
        Assert.Contains(fifo, line, StringComparison.Ordinal);
        Assert.Contains(expected, line, StringComparison.Ordinal);
    }
}

/// <summary>Loads <see cref="Scene"/> after <see cref="Frames"/> of its own frame steps: a scene change in the middle of a run.</summary>
public sealed class AfterLoad : Behaviour
{
    /// <summary>
    /// Frames and Scene are filled from the keys of the same names in the scene's JSON.
    /// </summary>
    public int Frames;
    public string Scene = "";
    private int seen;

    protected override void OnStep()
    {
        // The count is raised before it is compared, so Frames of 30 loads on the 30th step, and
        // the equality keeps later steps from asking again. With Frames left at 0 the first step
        // already counts 1 and no load is asked for.
        if (++seen == Frames) Host!.Scenes.Load(Scene);
    }
}

/// <summary>
/// Writes straight to a sink with a threshold of Warning and two in-memory writers, so what reaches
/// each stream can be compared in full.
/// </summary>
public sealed class TerminalLogSinkTests
{
    [Fact]
    public void The_terminal_shows_an_exception_up_to_its_stack_trace_and_other_lines_whole()
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var sink = new Cookaroo.TerminalLogSink(output, error, LogLevel.Warning);

        // Both messages span several lines. The stack trace lines of this one are cut and replaced
        // by a pointer to the debug log, while the second line of the next is detail the reader
        // needs and has to stay.
        sink.Write(LogLevel.Error, "Exception in Menu/Play (Boom.OnStep): System.InvalidOperationException: boom\n   at Boom.OnStep() in Boom.cs:line 3\n   at Lifecycle.Call()");
        sink.Write(LogLevel.Error, "Scene 'X' (content/scenes/X.scene.json) cannot be loaded: 1 error\n  content/scenes/X.scene.json line 2: object 'A': unknown key 'nmae'");
        sink.Write(LogLevel.Debug, "not shown");

        // The Debug entry is below the threshold and appears in neither stream. Line ends are made
        // alike first, because a StringWriter ends its lines the way the platform does.
        Assert.Equal(
            "error: Exception in Menu/Play (Boom.OnStep): System.InvalidOperationException: boom (stack trace in logs/debug.log)\n" +
            "error: Scene 'X' (content/scenes/X.scene.json) cannot be loaded: 1 error\n  content/scenes/X.scene.json line 2: object 'A': unknown key 'nmae'\n",
            error.ToString().Replace("\r\n", "\n", StringComparison.Ordinal));
        Assert.Equal("", output.ToString());
    }
}
