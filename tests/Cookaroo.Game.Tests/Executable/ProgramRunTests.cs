/*
 * Checks the program from the command line inward: exit codes, the JSON report, the printed lines,
 * and where saves and content are looked for. Most tests build a ProgramRun with scenes made in
 * code, start it with Headless or Run, and read the report only after that call returns, because
 * the run writes it. Frame counts are exact, since a headless frame is 1/60 s of game time
 * whatever the machine does. The path tests call Locations directly with a made-up environment,
 * and the last class runs the real content with saved preferences.
 */
using System.Text.Json;
using Cookaroo.Platform;
using Xunit;

using Cookaroo.Testing;

namespace Cookaroo.Game.Tests.Executable;

/// <summary>The program run in-process: what it runs, what it reports, and how it exits.</summary>
public class ProgramRunTests
{
    /// <summary>Splash loads Menu after 60 of its frames; Menu asks for Shop (not in the build) after 30 of its own.</summary>
    private static CodeScenes Story() => new CodeScenes()
        .Add("Splash", s => s.CreateObject("Splash").AddComponent(new AfterSteps { Steps = 60, Act = h => h.Scenes.Load(1) }))
        .Add("Menu", s => s.CreateObject("Menu").AddComponent(new AfterSteps { Steps = 30, Act = h => h.Scenes.Load("Shop") }));

    /// <summary>
    /// Ordinal order goes by character code: B is 66, the underscore 95, a 97 and b 98. The keys
    /// are set in another order, so neither insertion order nor an alphabetical order that ignores
    /// case would pass.
    /// </summary>
    [Fact]
    public void The_reports_preferences_are_in_ordinal_key_order_with_their_values()
    {
        using var services = HostServices.InMemory(new Log());
        services.Preferences.SetInt("b", 2);
        services.Preferences.SetString("B", "upper");
        services.Preferences.SetFloat("a", 0.5f);
        services.Preferences.SetInt("_", 7);

        var read = Program.ReadPreferences(services);

        Assert.Equal(["B", "_", "a", "b"], read.Select(p => p.Key));
        Assert.Equal([(object)"upper", 7, 0.5f, 2], read.Select(p => p.Value));
    }

    /// <summary>
    /// Goes through Main itself, so there is no Wiring here and the run uses the program's own
    /// writers, environment and services.
    /// </summary>
    [Fact]
    public void The_entry_point_runs_headless_and_writes_the_report()
    {
        // Only the name is made here. The run has to create the data and out folders itself, which
        // the checks on both further down rely on.
        var dir = Path.Combine(Path.GetTempPath(), "cookaroo-main-" + Guid.NewGuid().ToString("N"));
        try
        {
            var report = Path.Combine(dir, "out", "r.json");

            var code = Program.Main(["--headless", "--frames", "120", "--data-dir", Path.Combine(dir, "data"), "--report", report]);

            Assert.Equal(0, code);
            using var doc = JsonDocument.Parse(File.ReadAllBytes(report));
            var r = doc.RootElement;
            // The list is exact and in order, so a property added, dropped or moved breaks it. The
            // language and inputs that some other runs report are absent from this one.
            Assert.Equal(["version", "scenes", "preferences", "analytics", "errors", "frames", "simulatedSeconds", "wallSeconds", "exit", "performance"],
                r.EnumerateObject().Select(p => p.Name));
            Assert.Equal(120, r.GetProperty("frames").GetInt64());
            // 120 frames at 1/60 s make exactly 2.0 s, so no tolerance is needed.
            Assert.Equal(2.0, r.GetProperty("simulatedSeconds").GetDouble());
            Assert.Equal("frames-done", r.GetProperty("exit").GetString());
            Assert.Equal(JsonValueKind.Array, r.GetProperty("scenes").ValueKind);
            Assert.Equal(JsonValueKind.Object, r.GetProperty("preferences").ValueKind);
            Assert.Equal(JsonValueKind.Array, r.GetProperty("analytics").ValueKind);
            Assert.Empty(r.GetProperty("errors").EnumerateArray());
            // Wall time depends on the machine, so only a wide range can be checked.
            Assert.InRange(r.GetProperty("wallSeconds").GetDouble(), 0, 600);
            Assert.True(Directory.Exists(Path.Combine(dir, "data")));
            // The report must be the only file in its folder, so nothing used while writing it may
            // stay behind.
            Assert.Equal([report], Directory.GetFiles(Path.Combine(dir, "out")));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Story's Splash asks for Menu in its 60th step and Menu arrives in frame 61. Menu's own first
    /// step falls in that same frame, so its 30th, which asks for Shop, is in frame 90.
    /// </summary>
    [Fact]
    public void The_report_lists_each_scene_visit_with_its_build_index_frame_and_time()
    {
        using var run = new ProgramRun { Scenes = Story() };

        Assert.Equal(0, run.Headless("--frames", "200"));

        var r = run.Report();
        var visits = r.GetProperty("scenes").EnumerateArray().ToList();
        Assert.Equal(["Splash", "Menu"], visits.Select(v => v.GetProperty("name").GetString()));
        Assert.Equal([0, 1], visits.Select(v => v.GetProperty("buildIndex").GetInt32()));
        // Splash is loaded before the first frame; Menu in phase 1 of the frame after Splash asked for it.
        Assert.Equal([0L, 61L], visits.Select(v => v.GetProperty("frame").GetInt64()));
        Assert.Equal(0.0, visits[0].GetProperty("time").GetDouble());
        // The time of a visit is its frame over 60: 61 / 60 is about 1.0167 s, compared to four
        // places.
        Assert.Equal(61 / 60.0, visits[1].GetProperty("time").GetDouble(), 4);
        // Shop is not in the build: asking for it is logged as an error and the run goes on.
        Assert.Equal(["Cannot load scene 'Shop': it is not in the build."], r.GetProperty("errors").EnumerateArray().Select(e => e.GetString()));
        Assert.Equal(200, r.GetProperty("frames").GetInt64());
        Assert.Equal("frames-done", r.GetProperty("exit").GetString());
    }

    /// <summary>
    /// The counts follow from Story's timing and can be checked exactly. Durations vary with the
    /// machine, so only their order or sign is checked.
    /// </summary>
    [Fact]
    public void The_report_gives_each_scenes_loads_frames_and_allocations_and_the_runs_speed()
    {
        using var run = new ProgramRun { Scenes = Story() };

        Assert.Equal(0, run.Headless("--frames", "200", "--verbose"));

        var p = run.Report().GetProperty("performance");
        var scenes = p.GetProperty("scenes").EnumerateArray().ToList();
        Assert.Equal(["Splash", "Menu"], scenes.Select(s => s.GetProperty("name").GetString()));
        Assert.Equal([1, 1], scenes.Select(s => s.GetProperty("visits").GetInt32()));
        // Splash: loaded before frame 1, which starts it; frames 2 to 60. Menu: loaded in frame 61; frames 62 to 200.
        Assert.Equal([59, 139], scenes.Select(s => s.GetProperty("frames").GetInt32()));
        // The Menu's frame that logs the failed load of Shop is not a steady one.
        Assert.Equal([59, 138], scenes.Select(s => s.GetProperty("steadyFrames").GetInt32()));
        // The host's steady frames allocate nothing.
        Assert.All(scenes, s => Assert.Equal(0, s.GetProperty("steadyBytesMax").GetInt64()));
        // A median of zero bytes lets single frames allocate, such as the one that logs the failed
        // load, while the steady maximum above allows none.
        Assert.All(scenes, s => Assert.Equal(0, s.GetProperty("bytesPerFrame").GetProperty("median").GetInt64()));
        Assert.All(scenes, s => Assert.True(s.GetProperty("frameUs").GetProperty("max").GetDouble() >= s.GetProperty("frameUs").GetProperty("median").GetDouble()));
        Assert.True(p.GetProperty("simulatedToWall").GetDouble() > 0);
        Assert.True(p.GetProperty("firstFrameSeconds").GetDouble() > p.GetProperty("startSeconds").GetDouble());
        // GetProperty throws on a missing name, so the report must hold this property with a null
        // value, not leave it out.
        Assert.Equal(JsonValueKind.Null, p.GetProperty("allArtSeconds").ValueKind);

        Assert.Contains("Scene Splash: 1 visit(s), first load ", run.Output);
        Assert.Contains("Scene Menu: 1 visit(s), first load ", run.Output);
        // The printed line counts all 139 Menu frames, not the 138 steady ones.
        Assert.Contains("; 139 frames: median ", run.Output);
        Assert.Contains("Start-up ", run.Output);
    }

    [Fact]
    public void Without_verbose_no_figures_are_printed()
    {
        using var run = new ProgramRun { Scenes = Story() };

        Assert.Equal(0, run.Headless("--frames", "200"));

        Assert.DoesNotContain("Scene Splash:", run.Output);
        Assert.DoesNotContain("Start-up ", run.Output);
        // Other lines may come first, but the summary must be the last. Trim drops the final line
        // break, which would otherwise leave an empty last piece after the split.
        Assert.StartsWith("Cookaroo: 200 frames", run.Output.Trim().Split('\n')[^1]);
    }

    [Fact]
    public void Until_stops_when_the_scene_is_asked_for_even_if_it_does_not_exist()
    {
        using var run = new ProgramRun { Scenes = Story() };

        // No --frames is given, so reaching the scene is what ends the run.
        Assert.Equal(0, run.Headless("--until", "Shop"));

        var r = run.Report();
        Assert.Equal("until-reached", r.GetProperty("exit").GetString());
        // 60 steps of Splash and 30 of Menu make 90 frames, and 90 / 60 is 1.5 s.
        Assert.Equal(90, r.GetProperty("frames").GetInt64());
        Assert.Equal(1.5, r.GetProperty("simulatedSeconds").GetDouble());
        // The run stops in the frame that asks for Shop, before the failed load can be logged. The
        // 200-frame run of the same story does log it.
        Assert.Empty(r.GetProperty("errors").EnumerateArray());
    }

    [Fact]
    public void Until_not_reached_within_the_frames_exits_with_1()
    {
        using var run = new ProgramRun { Scenes = Story() };

        // Thirty frames end before Splash has even asked for Menu, and no scene in the story asks
        // for Checkout.
        Assert.Equal(1, run.Headless("--until", "Checkout", "--frames", "30"));

        Assert.Equal("until-not-reached", run.Report().GetProperty("exit").GetString());
        Assert.Contains("30 frames, 0.5 s of game", run.Output);
        Assert.Contains("until-not-reached.", run.Output);
        // The whole of Errors is compared, which works because Terminal is off and the log's own
        // lines are not printed there.
        Assert.Equal("Cookaroo: --until Checkout: the game did not arrive in that scene within 30 frames.", run.Errors.Trim());
    }

    [Fact]
    public void A_start_scene_that_does_not_load_ends_the_run_as_an_error_with_a_report()
    {
        using var run = new ProgramRun { Scenes = Story() };

        // The same failed load only logs an error when it happens in mid-run. Here no scene is
        // left to play, so it ends the run before the first frame, with exit code 1.
        Assert.Equal(1, run.Headless("--scene", "Bakery"));

        var r = run.Report();
        Assert.Equal("error", r.GetProperty("exit").GetString());
        Assert.Equal(0, r.GetProperty("frames").GetInt64());
        Assert.Empty(r.GetProperty("scenes").EnumerateArray());
        Assert.Equal(["Cannot load scene 'Bakery': it is not in the build."], r.GetProperty("errors").EnumerateArray().Select(e => e.GetString()));
    }

    /// <summary>
    /// The scene's builder throws while the start scene loads. The run must catch that, return 1
    /// and still write the report, instead of letting the exception through to the caller.
    /// </summary>
    [Fact]
    public void An_exception_escaping_the_start_is_reported_as_an_error()
    {
        var scenes = new CodeScenes().Add("Splash", _ => throw new InvalidOperationException("the art folder is unreadable"));
        using var run = new ProgramRun { Scenes = scenes };

        Assert.Equal(1, run.Headless());

        var r = run.Report();
        Assert.Equal("error", r.GetProperty("exit").GetString());
        var error = Assert.Single(r.GetProperty("errors").EnumerateArray()).GetString();
        // Only the beginning is compared, so the text that follows the message is left open.
        Assert.StartsWith("Unhandled exception: System.InvalidOperationException: the art folder is unreadable", error);
    }

    [Fact]
    public void A_quit_from_the_game_ends_the_run_as_asked()
    {
        // Quit is called in the tenth step and no frame limit is given. The report then counts 10
        // frames: the asking frame is completed and no other follows it.
        var scenes = new CodeScenes().Add("Menu", s => s.CreateObject("Exit").AddComponent(new AfterSteps { Steps = 10, Act = h => h.Screen.Quit() }));
        using var run = new ProgramRun { Scenes = scenes };

        Assert.Equal(0, run.Headless());

        var r = run.Report();
        Assert.Equal("quit", r.GetProperty("exit").GetString());
        Assert.Equal(10, r.GetProperty("frames").GetInt64());
    }

    [Fact]
    public void A_scene_named_by_path_is_given_to_the_scene_source_as_a_full_path()
    {
        // No file is written at this path. The scene is registered under the full path as its key,
        // so it loads only if the source is handed exactly that string.
        var path = Path.Combine(Path.GetTempPath(), "fixtures", "tap.scene.json");
        var scenes = new CodeScenes().Add(path, s => s.CreateObject("Tap"), inBuild: false);
        using var run = new ProgramRun { Scenes = scenes };

        Assert.Equal(0, run.Headless("--scene", path, "--frames", "1"));

        var visit = Assert.Single(run.Report().GetProperty("scenes").EnumerateArray());
        Assert.Equal("tap", visit.GetProperty("name").GetString());
        // A scene outside the build has no index, which the report shows as -1. Its name is the
        // file name without .scene.json.
        Assert.Equal(-1, visit.GetProperty("buildIndex").GetInt32());
    }

    [Fact]
    public void The_seed_makes_the_game_s_random_numbers_repeat()
    {
        // Plays one frame with the given seed and returns the number Dice drew in OnStarted. The
        // builder keeps the component in a local variable, so its Roll can be read after the run.
        int RollWith(string seed)
        {
            Dice? dice = null;
            var scenes = new CodeScenes().Add("Table", s => dice = s.CreateObject("Dice").AddComponent<Dice>());
            using var run = new ProgramRun { Scenes = scenes };
            Assert.Equal(0, run.Headless("--seed", seed, "--frames", "1"));
            return dice!.Roll;
        }

        Assert.Equal(RollWith("42"), RollWith("42"));
        // The draws come from a range of a million, so two seeds are unlikely to agree. Both seeds
        // are fixed, so the outcome does not change from one test run to the next.
        Assert.NotEqual(RollWith("42"), RollWith("43"));
    }

    [Fact]
    public void The_report_replaces_an_old_one_whole_and_leaves_no_temporary_file()
    {
        using var run = new ProgramRun();
        // The old file is long on purpose: if the new report were written over its start without
        // cutting the rest, the leftover x characters would make the JSON unreadable.
        File.WriteAllText(run.ReportPath, new string('x', 10_000));

        Assert.Equal(0, run.Headless("--frames", "3"));

        Assert.Equal(3, run.Report().GetProperty("frames").GetInt64());
        // GetFiles does not list folders, so the data folder does not count, but a temporary file
        // next to the report would.
        Assert.Equal([run.ReportPath], Directory.GetFiles(run.Dir));
    }

    [Fact]
    public void Without_a_window_host_the_window_is_refused_unless_headless()
    {
        using var run = new ProgramRun();

        // Run is called directly because Headless would add --headless, and the refusal comes only
        // without that flag.
        Assert.Equal(1, run.Run("--data-dir", run.DataDir, "--frames", "5"));

        Assert.Contains("the window is not available in this build; run with --headless", run.Errors);
        // The refusal has to come before anything is written, so the data folder must not exist
        // yet.
        Assert.False(Directory.Exists(run.DataDir));
    }

    [Fact]
    public void Downloads_are_on_the_game_s_clock_headless_and_on_the_network_s_own_time_in_the_window()
    {
        GameHost? headless = null;
        // Autoplay serves here only as a way to get hold of the host. The action it returns does
        // nothing, so the frames play as usual.
        using (var run = new ProgramRun { Scenes = Story(), Autoplay = (h, _) => { headless = h; return () => { }; } })
        {
            Assert.Equal(0, run.Headless("--autoplay", "--frames", "3"));
        }
        var window = new FakeWindow();
        using (var run = new ProgramRun { Scenes = Story(), Window = window })
        {
            Assert.Equal(0, run.Run("--frames", "3", "--data-dir", run.DataDir));
        }

        // Headless, the host's Http is a GameClockHttp wrapped around the HttpService. In the
        // window the host gets the HttpService itself. IsType accepts the exact type only, so a
        // wrapper there would fail.
        var clocked = Assert.IsType<GameClockHttp>(headless!.Services.Http);
        Assert.IsType<HttpService>(clocked.Network);
        Assert.Equal(0.2, clocked.AnswerSeconds);
        Assert.IsType<HttpService>(window.Host!.Services.Http);
    }

    [Fact]
    public void The_window_host_gets_the_built_host_and_the_run_s_limits()
    {
        var window = new FakeWindow();
        using var run = new ProgramRun { Scenes = Story(), Window = window };

        // Run replaces Headless here, since --headless would keep the window from being used. That
        // is why the data folder and report path are passed by hand.
        Assert.Equal(0, run.Run("--until", "Shop", "--mute", "--screenshot", "shot.png", "--data-dir", run.DataDir, "--report", run.ReportPath));

        // The window takes the data folder from the host's services, which resolved it once.
        Assert.Equal((true, "shot.png", Path.GetFullPath(run.DataDir)), (window.Run!.Mute, window.Run.ScreenshotPath, window.Host!.Services.DataDirectory!.Path));
        var r = run.Report();
        Assert.Equal("until-reached", r.GetProperty("exit").GetString());
        // The same 90 frames as headless, but on the window's 1/30 s clock.
        Assert.Equal(90, r.GetProperty("frames").GetInt64());
        // 90 frames of 1/30 s make 3.0 s. A float cannot hold 1/30 exactly, so the total is
        // compared to four places.
        Assert.Equal(3.0, r.GetProperty("simulatedSeconds").GetDouble(), 4);
    }

    [Fact]
    public void Autoplay_drives_every_frame_and_is_refused_while_there_is_no_player()
    {
        // Without an Autoplay in the wiring the flag is refused with exit code 1.
        using (var refused = new ProgramRun())
        {
            Assert.Equal(1, refused.Headless("--autoplay"));
            Assert.Contains("--autoplay is not available in this build", refused.Errors);
        }

        var calls = 0;
        // The outer function is given the host and makes the player. The inner one is the player's
        // turn, and it must be called once in each of the 25 frames.
        using var run = new ProgramRun { Scenes = Story(), Autoplay = (_, _) => () => calls++ };
        Assert.Equal(0, run.Headless("--autoplay", "--frames", "25"));
        Assert.Equal(25, calls);
    }

    [Theory]
    [InlineData("--content")]
    [InlineData("--settings")]
    public void A_content_folder_or_settings_file_that_is_not_there_is_a_bad_command_line(string flag)
    {
        using var run = new ProgramRun();

        // Exit code 2 marks a bad command line, unlike the 1 of a run that started and failed or
        // was refused.
        Assert.Equal(2, run.Headless(flag, Path.Combine(run.Dir, "missing")));

        Assert.Contains($"{flag} {Path.Combine(run.Dir, "missing")}: no such", run.Errors);
    }

    /// <summary>Steps the host on 1/30 s frames, as a window on a slow machine would, until the limits say stop.</summary>
    private sealed class FakeWindow : IWindowHost
    {
        /// <summary>
        /// Both fields are filled when the program calls the window and stay readable after the
        /// run, so a test can look at what was handed over.
        /// </summary>
        public WindowRun? Run;
        public GameHost? Host;

        /// <summary>
        /// Implemented explicitly because the class already has a field named Run, and a public
        /// method of that name would clash with it.
        /// </summary>
        RunExit IWindowHost.Run(GameHost host, WindowRun run)
        {
            Run = run;
            Host = host;
            while (true)
            {
                // The limits are checked before each step, so a limit of 3 frames gives exactly 3
                // steps. BeforeFrame must run ahead of the step for what it does to count in that
                // frame. Only an exit from Check ends the loop.
                if (run.Limits.Check() is { } exit) return exit;
                run.BeforeFrame?.Invoke();
                host.Step(1 / 30f);
            }
        }
    }
}

/// <summary>
/// Checks where saves and content are looked for. The environment is passed in as a function over a
/// dictionary, so the variables of the machine running the tests play no part.
/// </summary>
public class LocationsTests
{
    /// <summary>
    /// The rows go down the order of choice: a given folder wins, then an absolute XDG_DATA_HOME. A
    /// relative, empty or unset one is passed over in favour of .local/share under HOME.
    /// </summary>
    [Theory]
    [InlineData("/given", "/xdg", "/home/kid", "/given")]
    [InlineData(null, "/xdg", "/home/kid", "/xdg/cookaroo")]
    [InlineData(null, "relative/xdg", "/home/kid", "/home/kid/.local/share/cookaroo")]
    [InlineData(null, "", "/home/kid", "/home/kid/.local/share/cookaroo")]
    [InlineData(null, null, "/home/kid", "/home/kid/.local/share/cookaroo")]
    public void The_data_folder_is_the_given_one_else_xdg_else_home(string? given, string? xdg, string home, string expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };

        Assert.Equal(expected, Locations.DataDirectory(given, k => env.GetValueOrDefault(k)));
    }

    /// <summary>
    /// Each desktop must ignore the others' variables, so some rows set them as bait. Windows
    /// without APPDATA falls back to AppData\Roaming under the home folder. A trailing separator in
    /// APPDATA or HOME must not be doubled. Windows results need backslashes on whichever system
    /// the tests run.
    /// </summary>
    public static TheoryData<DesktopKind, string?, string?, string, string> DesktopCases => new()
    {
        // desktop, APPDATA, XDG_DATA_HOME, HOME, expected
        { DesktopKind.Windows, @"C:\Users\kid\AppData\Roaming", null, @"C:\Users\kid", @"C:\Users\kid\AppData\Roaming\Cookaroo" },
        { DesktopKind.Windows, @"D:\Profiles\kid\Roaming\", "/xdg", @"C:\Users\kid", @"D:\Profiles\kid\Roaming\Cookaroo" },
        { DesktopKind.Windows, null, null, @"C:\Users\kid", @"C:\Users\kid\AppData\Roaming\Cookaroo" },
        { DesktopKind.MacOS, null, "/xdg", "/Users/kid", "/Users/kid/Library/Application Support/Cookaroo" },
        { DesktopKind.MacOS, null, null, "/Users/kid/", "/Users/kid/Library/Application Support/Cookaroo" },
        { DesktopKind.Linux, @"C:\Roaming", "/xdg", "/home/kid", "/xdg/cookaroo" },
        { DesktopKind.Linux, null, null, "/home/kid", "/home/kid/.local/share/cookaroo" },
    };

    [Theory]
    [MemberData(nameof(DesktopCases))]
    public void Each_desktop_keeps_the_saves_where_its_own_programs_keep_theirs(DesktopKind desktop, string? appData, string? xdg, string home, string expected)
    {
        var env = new Dictionary<string, string?> { ["APPDATA"] = appData, ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };

        Assert.Equal(expected, Locations.DefaultDataDirectory(desktop, k => env.GetValueOrDefault(k)));
    }

    /// <summary>
    /// In the first row both places have content and the one beside the program wins. The next two
    /// find the repository from the current folder and then from the program's folder. Content
    /// without the marker file does not count, and with neither the answer is null.
    /// </summary>
    [Theory]
    [InlineData("beside", "repo/src/game", "bin", "bin/content")]
    [InlineData("repo", "repo/src/game", "bin", "repo/content")]
    [InlineData("repo", "elsewhere", "repo/src/Cookaroo/bin", "repo/content")]
    [InlineData("no marker", "repo/src/game", "bin", null)]
    [InlineData("none", "repo/src/game", "bin", null)]
    public void Content_is_found_beside_the_program_else_at_the_repository_root(string layout, string cwd, string program, string? expected)
    {
        var root = Path.Combine(Path.GetTempPath(), "cookaroo-locate-" + Guid.NewGuid().ToString("N"));
        try
        {
            // These folders exist in every layout, so the cases differ only in the content folders
            // and the marker. CreateDirectory makes missing parents and accepts a folder that is
            // already there.
            foreach (var d in new[] { cwd, program, "repo/src/Cookaroo/bin" }) Directory.CreateDirectory(Path.Combine(root, d));
            if (layout == "beside") Directory.CreateDirectory(Path.Combine(root, "bin", "content"));
            if (layout is "beside" or "repo" or "no marker") Directory.CreateDirectory(Path.Combine(root, "repo", "content"));
            // The marker is an empty file, so its presence alone must be enough.
            if (layout is "beside" or "repo") File.WriteAllText(Path.Combine(root, "repo", Locations.RepositoryMarker), "");

            var found = Locations.FindContent(Path.Combine(root, program), Path.Combine(root, cwd));

            Assert.Equal(expected is null ? null : Path.Combine(root, expected), found);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}

/// <summary>
/// The ad state is static and shared by the whole process. Tests in one collection do not run in
/// parallel, and xUnit builds the class anew for each test, so the reset in the constructor
/// precedes each one.
/// </summary>
[Collection(Cookaroo.Game.Tests.Ads.AdStatics.Name)]
public class AdsRemovedStartTests
{
    public AdsRemovedStartTests() => Cookaroo.Game.Tests.Ads.AdStatics.ResetAll();

    [Fact]
    public void A_fresh_start_after_the_ads_were_removed_shows_no_app_open_ad()
    {
        using var run = new ProgramRun();
        // The preference must be on disk before the run starts, and ProgramRun creates only Dir,
        // not the data folder inside it.
        Directory.CreateDirectory(run.DataDir);
        File.WriteAllText(Path.Combine(run.DataDir, "preferences.json"), """{ "ints": { "RemoveAds": 1 } }""");

        // Past the splash's 0.85 (4.25 s) into the main menu.
        Assert.Equal(0, run.Headless("--frames", "400", "--content", Cookaroo.Game.Tests.Content.BuildTests.ContentRoot()));

        var debug = File.ReadAllText(Path.Combine(run.DataDir, "logs", "debug.log"));
        // The missing "Displayed" line alone would also fit a run that never got as far as the ad.
        // This line shows that the ad was considered and held back.
        Assert.Contains("App open ad not shown: the ads are removed", debug, StringComparison.Ordinal);
        Assert.DoesNotContain("Displayed app open ad", debug, StringComparison.Ordinal);
        Assert.Contains(run.Report().GetProperty("scenes").EnumerateArray(), s => s.GetProperty("name").GetString() == "Menu");
    }
}
