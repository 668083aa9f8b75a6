using System.Diagnostics;
using System.Globalization;
using Cookaroo.Platform;

namespace Cookaroo;

/// <summary>
/// The game's executable: reads the command line, finds the content and the data folder, builds the
/// host, runs it in the window or headless, and writes the run report. See docs/command-line.md.
/// </summary>
public static class Program
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitUsage = 2;

    /// <summary>Frames a headless run without --frames and --until takes: ten seconds of game.</summary>
    public const long DefaultHeadlessFrames = 600;

    /// <summary>Frames a run with --until takes at most without --frames: an hour of game.</summary>
    public const long DefaultUntilFrames = 216_000;

    public static int Main(string[] args)
    {
        // Before the wiring's first look at the console.
        WindowsConsole.AttachToParent();
        return Run(args, Wiring.Default);
    }

    internal static int Run(IReadOnlyList<string> args, Wiring wiring)
    {
        var wall = Stopwatch.StartNew();
        var programStart = Stopwatch.GetTimestamp();
        var output = wiring.Out;
        var error = wiring.Error;

        if (!CommandLine.TryParse(args, out var options, out var problem))
        {
            error.WriteLine($"Cookaroo: {problem}. Try --help.");
            return ExitUsage;
        }
        if (options.Help)
        {
            output.Write(CommandLine.HelpText);
            return ExitOk;
        }
        if (options.Version)
        {
            output.WriteLine($"Cookaroo {GameVersion.Text}");
            return ExitOk;
        }
        if (Explore.Problem(options) is { } exploring)
        {
            error.WriteLine($"Cookaroo: {exploring}. Try --help.");
            return ExitUsage;
        }
        if (options.Explore is not null) options = Explore.IsOneSession(options) ? Explore.OneSession(options) : options with { Headless = true };
        if (!options.Headless && wiring.Window is null)
        {
            error.WriteLine("Cookaroo: the window is not available in this build; run with --headless.");
            return ExitFailed;
        }
        // Skia and the font atlas take long to start: they start now, while the game loads, not once the window is open.
        if (!options.Headless) wiring.Window!.Prepare();
        if (options.AutoplayInput != WalkthroughInput.Pointer && !options.Autoplay)
        {
            error.WriteLine("Cookaroo: --autoplay-input needs --autoplay. Try --help.");
            return ExitUsage;
        }
        if (options.Autoplay && wiring.Autoplay is null)
        {
            error.WriteLine("Cookaroo: --autoplay is not available in this build.");
            return ExitFailed;
        }

        string? content;
        if (options.Content is { } givenContent)
        {
            content = Path.GetFullPath(givenContent);
            if (!Directory.Exists(content))
            {
                error.WriteLine($"Cookaroo: --content {givenContent}: no such folder.");
                return ExitUsage;
            }
            if (!File.Exists(Path.Combine(content, SceneLoader.BuildFile)))
            {
                // Without its build list the folder offers no scene at all, not even one named by --scene.
                error.WriteLine($"Cookaroo: --content {givenContent}: no {SceneLoader.BuildFile} in that folder, so it holds no game (a content folder lists its scenes in {SceneLoader.BuildFile}).");
                return ExitUsage;
            }
        }
        else
        {
            content = Locations.FindContent(wiring.ProgramDirectory, wiring.CurrentDirectory);
        }
        if (options.Explore is not null && !Explore.IsOneSession(options)) return Explore.RunMany(options, wiring, content);
        if (options.Replay is { } replayPath)
        {
            if (options.Record is not null)
            {
                error.WriteLine("Cookaroo: --record and --replay cannot be used together. Try --help.");
                return ExitUsage;
            }
            SessionRecording recording;
            try
            {
                recording = SessionRecording.Read(replayPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or NotSupportedException)
            {
                error.WriteLine($"Cookaroo: cannot replay {replayPath}: {e.Message}");
                return ExitFailed;
            }
            // The recording decides everything that shapes the run; a replay never touches the player's own save.
            options = options with
            {
                Seed = recording.Seed,
                Scene = recording.Scene,
                Until = recording.Until,
                Frames = Math.Max(1, recording.Steps.Count),
                Settings = null,
                ReplaySession = recording,
                DataDir = options.DataDir ?? Path.Combine(Path.GetTempPath(), "cookaroo-replay-" + Guid.NewGuid().ToString("N")),
            };
        }
        else if (options.Record is not null && options.Seed is null)
        {
            // A recorded run needs a seed to be played again.
            options = options with { Seed = Random.Shared.Next() };
        }
        if (options.Settings is { } settings && !File.Exists(settings))
        {
            error.WriteLine($"Cookaroo: --settings {settings}: no such file.");
            return ExitUsage;
        }

        WarmUp.Start();
        // The build list is read and the first scenes built on pool threads while the program starts its services.
        var sceneSource = StartSceneSource(wiring, content, options);
        var dataDir = Locations.DataDirectory(options.DataDir, wiring.Environment);
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"Cookaroo: cannot use the data folder {dataDir}: {e.Message}");
            return ExitFailed;
        }

        var log = new Log();
        // The terminal is quiet: warnings and errors only, unless --verbose. Every line also goes to the
        // data folder's logs/debug.log.
        if (wiring.ConsoleLog) log.AddSink(new TerminalLogSink(output, error, options.Verbose ? LogLevel.Debug : LogLevel.Warning));
        // The settings file, the preferences and the build list are read before the log files and the report's
        // capture are attached; their lines wait until both are there, and then reach the terminal too.
        var held = log.Hold();
        GameHost host;
        // Only the errors are kept for the report: a long session's other lines are in the debug log.
        var errors = new MemoryLogSink(LogLevel.Error);
        string? cannotRun;
        try
        {
            ISceneSource scenes;
            string? sceneProblem = null;
            try
            {
                scenes = sceneSource.GetAwaiter().GetResult();
            }
            catch (SceneDataException e)
            {
                scenes = new EmptySceneSource();
                sceneProblem = e.Message;
            }
            host = new GameHost(new HostOptions
            {
                Seed = options.Seed,
                Scenes = scenes,
                Services = wiring.Services(options, dataDir, log),
                Log = log,
            });
            host.Log.AddSink(errors);
            if (sceneProblem is not null) host.Log.Error(sceneProblem);
            // A settings file that cannot be used stops the run: its defaults may do what the file was there to prevent
            // (open real links, reach real servers).
            cannotRun = sceneProblem ?? host.Services.Settings.Problem;
        }
        finally
        {
            held.Dispose();
        }
        ApplyOverrides(host);
        // Headless frames take no real time: downloads are answered on the game's clock instead, as a window meets them.
        if (options.Headless) host.Services.PutHttpOnGameClock(host);
        StartLanguage(host, content, options, wiring.Environment);
        // A press the game cannot take yet wiggles its thing with a soft sound instead of doing nothing.
        Cookaroo.Game.NotYet.Install(host);
        if (content is null) host.Log.Warning("No content folder was found; use --content DIR.");
        var hintsBot = options.Autoplay && options.AutoplayInput == WalkthroughInput.Hints;
        if (content is not null) InstallHints(host, content, hintsBot);
        if (options.Headless && options.Screenshot is not null) host.Log.Warning("--screenshot needs the window; a headless run saves none.");

        var meter = NewMeter(host, options);
        if (options.Verbose) MeasureFirstLoads(host);
        SessionPlayer? player = null;
        if (options.ReplaySession is { } replaying)
        {
            // The run starts from the preferences the recorded run started from.
            host.Services.Preferences.DeleteAll();
            SessionPlayer.SeedPreferences(replaying, host.Services.Preferences);
            host.Services.Play.ApplyTo(host);
            player = new SessionPlayer(host, replaying, ownsScreen: options.Headless);
            host.Log.Debug($"Replaying {player} into {dataDir}");
        }
        if (options.Record is not null) StartRecording(host, options);
        var exit = RunExit.Error;
        var simulated = 0.0;
        try
        {
            var start = options.Scene ?? host.Scenes.NameOfBuildIndex(0);
            output.WriteLine(StartLine(start, options, dataDir));
            // When the run cannot go on, the reason is logged already; the report still records the run that did not happen.
            if (cannotRun is null && start is null && content is not null)
            {
                // Nothing to start: the run would only wait for its frame limit.
                cannotRun = $"{Path.Combine(content, SceneLoader.BuildFile)}: \"scenes\" lists no scenes, so there is nothing to start; " +
                    "list the scenes there, the start scene first, or give --scene";
                host.Log.Error(cannotRun);
            }
            else if (cannotRun is null && start is null)
            {
                host.Log.Debug("No content, so no scenes; running the empty scene.");
            }
            if (cannotRun is null && (start is null || meter.MeasureLoad(() => host.Scenes.LoadNow(Locations.SceneArgument(start)))))
            {
                // The bot plays until its walkthroughs say the game is played (or the awaited scene comes): up to an hour.
                var frames = options.Frames ?? (options.Until is not null || (options.Autoplay && player is null) ? DefaultUntilFrames
                    : options.Headless ? DefaultHeadlessFrames : null);
                var limits = new RunLimits(host, frames, options.Until);
                var driver = player is not null ? player.BeforeFrame
                    : options.Explore is not null ? Explore.Driver(host, content, options)
                    : !options.Autoplay ? null
                    : hintsBot ? new HintsBot(host).BeforeFrame
                    : options.AutoplayInput == WalkthroughInput.Pointer ? wiring.Autoplay!(host, content)
                    : CreateAutoplay(host, content, options.AutoplayInput, options.Headless ? null : WindowKeys.Sender(host.Log));
                if (options.Headless)
                {
                    // Clip lengths as the window plays them, so audio sources keep honest playing states.
                    if (content is not null) host.Audio.Sounds = new SoundCatalog(Path.Combine(content, "sound"), host.Services.Texts);
                    var runner = new HeadlessRunner(host);
                    exit = runner.Run(limits, driver, meter, player is null ? null : player.NextStep);
                    // A window's run counts the host's real time; its replay counts the same.
                    simulated = options.ReplaySession is { InWindow: true } ? host.Time.RealTime : runner.SimulatedSeconds;
                }
                else
                {
                    exit = wiring.Window!.Run(host, new WindowRun(limits, options.Mute, options.Screenshot, content, driver, meter,
                        player is null ? null : player.NextStep));
                    simulated = host.Time.RealTime;
                }
            }
        }
        catch (Exception e)
        {
            // Nothing escapes the frame loop itself; this is the program's last word on a broken start.
            host.Log.Error($"Unhandled exception: {e}");
            exit = RunExit.Error;
        }

        var report = new RunReport
        {
            Scenes = host.Scenes.Visits,
            Preferences = ReadPreferences(host.Services),
            Analytics = ReadAnalytics(host.Services),
            Errors = errors.Errors,
            Frames = host.Time.Frame,
            SimulatedSeconds = simulated,
            WallSeconds = wall.Elapsed.TotalSeconds,
            Exit = exit,
            Language = host.Services.Texts.Language,
            Inputs = (host.Input.PointerInputs, host.Input.Focus.KeyInputs, host.Input.Focus.GamepadInputs),
        };
        report = report with { Performance = RunPerformance.From(meter, programStart, report.SimulatedSeconds, report.WallSeconds) };
        if (options.Record is { } recordPath && host.Recorder is { } recorder)
        {
            try
            {
                recorder.Recording.Windowed = AdNetworks.Of(host).Windowed;
                recorder.Recording.InWindow = !options.Headless;
                recorder.Recording.Write(recordPath);
                host.Log.Debug($"Session recorded: {recordPath} ({recorder.Recording.Steps.Count} frames, {recorder.Recording.Events.Count} inputs)");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"Cookaroo: cannot write the recorded session {recordPath}: {e.Message}");
            }
        }
        // Closes the log files and gives up the data directory for the next instance.
        host.Services.Dispose();
        if (options.Report is { } reportPath)
        {
            try
            {
                report.WriteAtomically(reportPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"Cookaroo: cannot write the report {reportPath}: {e.Message}");
                return ExitFailed;
            }
        }
        if (options.Verbose && report.Performance is { } performance)
        {
            foreach (var line in performance.Lines()) output.WriteLine(line);
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Cookaroo: {report.Frames} frames, {report.SimulatedSeconds:0.###} s of game in {report.WallSeconds:0.###} s: {exit.ReportName()}."));
        if (exit == RunExit.UntilNotReached)
        {
            error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"Cookaroo: --until {options.Until}: the game did not arrive in that scene within {report.Frames} frames."));
        }
        else if (exit == RunExit.Failed)
        {
            error.WriteLine($"Cookaroo: the run failed: {host.RunFailure}");
        }

        var asked = options.Until is not null ? exit == RunExit.UntilReached : exit is RunExit.FramesDone or RunExit.Quit or RunExit.Finished;
        // An explorer session passes only when the scene was finished (or the game closed itself) with no error logged.
        if (options.Explore is not null) asked = exit is RunExit.Finished or RunExit.Quit && report.Errors.Count == 0;
        return asked ? ExitOk : ExitFailed;
    }

    /// <summary>The texts of every language from content/lang, and the language this run plays in.</summary>
    private static void StartLanguage(GameHost host, string? content, RunOptions options, Func<string, string?> environment)
    {
        var texts = host.Services.Texts;
        texts.Use(TextCatalogue.Load(content is null ? null : Path.Combine(content, "lang")));
        texts.Start(options.Language, host.Services.Play, environment);
    }

    /// <summary>The one line a run prints as it starts: what runs, and where the full log is.</summary>
    internal static string StartLine(string? start, RunOptions options, string dataDir)
    {
        var where = options.Headless ? "headless" : "in the window";
        var log = Path.Combine(dataDir, "logs", FileLogSink.DebugFile);
        var tail = options.Verbose ? "" : " (--verbose shows it here)";
        return $"Cookaroo: starting {(start is null ? "the empty scene" : Locations.SceneArgument(start))} {where}; the full log is {log}{tail}.";
    }

    /// <summary>The frame meter of a run; with --verbose each scene visit is printed as it ends.</summary>
    private static FrameMeter NewMeter(GameHost host, RunOptions options)
    {
        var meter = new FrameMeter(host, Stopwatch.GetTimestamp, Stopwatch.Frequency);
        if (options.Verbose) meter.VisitEnded += v => host.Log.Debug(RunPerformance.VisitLine(v));
        return meter;
    }

    private static Task<ISceneSource> StartSceneSource(Wiring wiring, string? content, RunOptions options) => Task.Run(() =>
    {
        var scenes = wiring.SceneSource(content);
        if (scenes is SceneLoader loader) PrepareScenes(loader, options);
        return scenes;
    });

    /// <summary>
    /// The start scene and the one after it are built on pool threads while the services start, and the rest of the
    /// build is parsed, so that their first visits find the loader's work done (docs/benchmarks.md, start-up).
    /// </summary>
    private static void PrepareScenes(SceneLoader loader, RunOptions options)
    {
        var order = loader.BuildOrder;
        var start = options.Scene is { } scene ? Locations.SceneArgument(scene) : order.Count > 0 ? order[0] : null;
        if (start is null) return;
        var index = -1;
        for (var i = 0; i < order.Count; i++) if (order[i] == start) index = i;
        var build = new List<string> { start };
        if (index >= 0 && index + 1 < order.Count) build.Add(order[index + 1]);
        var parse = new List<string>(order.Count);
        foreach (var name in order) if (!build.Contains(name)) parse.Add(name);
        _ = loader.Prepare(build, parse);
    }

    /// <summary>With --verbose, each scene's first load is logged part by part (parse, model, objects, fields, ...).</summary>
    private static void MeasureFirstLoads(GameHost host)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        host.Scenes.MeasureLoadsWith(Stopwatch.GetTimestamp, Stopwatch.Frequency);
        host.Scenes.LoadMeasured += load =>
        {
            if (seen.Add(load.Scene)) host.Log.Debug($"Scene {load.Scene}: first load: {load}.");
        };
    }

    // ---- the seams where the other parts of the game plug in ----------------------------------

    /// <summary>The scene source over the content folder: where the scene loader plugs in.</summary>
    internal static ISceneSource CreateSceneSource(string? contentDirectory)
    {
        if (contentDirectory is null || !File.Exists(Path.Combine(contentDirectory, "build.json"))) return new EmptySceneSource();
        SceneLoader.RegisterAssembly(Cookaroo.Game.GameAssembly.Assembly);
        return new SceneLoader(contentDirectory);
    }

    /// <summary>Field overrides from the settings file reach the scene loader once the services exist.</summary>
    private static void ApplyOverrides(GameHost host)
    {
        var settings = host.Services.Settings;
        if (host.Scenes.Source is not SceneLoader loader || settings.Overrides.Count == 0) return;
        try
        {
            loader.Overrides = settings.Overrides;
        }
        catch (SceneDataException e)
        {
            host.Log.Error($"Settings file: {e.Message}");
            return;
        }
        // An override of a scene the build does not have would never apply: most likely a misspelt scene name.
        foreach (var key in settings.Overrides.Keys.Order(StringComparer.Ordinal))
        {
            var scene = key[..key.IndexOf('/', StringComparison.Ordinal)];
            if (loader.BuildOrder.Contains(scene, StringComparer.Ordinal)) continue;
            host.Log.Warning($"Settings {settings.SourcePath ?? "(settings)"}: overrides: \"{key}\" names the scene '{scene}', " +
                $"which is not in the build ({string.Join(", ", loader.BuildOrder)}); it never applies");
        }
    }

    /// <summary>The platform services over the data folder, configured by the settings file if one is given.</summary>
    internal static HostServices? CreateServices(RunOptions options, string dataDirectory, Log log)
    {
        var settings = options.ReplaySession is { Settings: { } text } session ? GameSettings.Parse(text, session.SettingsPath, log)
            : options.Settings is { } file ? GameSettings.Load(file, log)
            : GameSettings.Default;
        var services = HostServices.Create(settings, dataDirectory, log);
        services.Images = new SkiaImageDecoder();
        return services;
    }

    /// <summary>From the first frame on, the session is written down for --replay.</summary>
    private static void StartRecording(GameHost host, RunOptions options)
    {
        var recording = new SessionRecording
        {
            GameVersion = GameVersion.Text,
            Seed = options.Seed ?? 0,
            Scene = options.Scene is { } scene ? Locations.SceneArgument(scene) : null,
            Until = options.Until,
            SettingsPath = options.Settings is { } path ? Path.GetFullPath(path) : null,
        };
        if (options.Settings is not null)
        {
            // The text the run parsed, not the file read again: a file changed since would make the replay differ.
            var used = host.Services.Settings;
            if (used.Text is { } text) recording.Settings = text;
            else if (used.ReadError is { } error) host.Log.Warning($"--record: cannot keep the settings file: {error}");
        }
        foreach (var (key, value) in host.Services.Preferences.Snapshot()) recording.Preferences[key] = value;
        host.StartRecording(recording);
    }

    /// <summary>The walkthrough bot: plays content/walkthroughs/SCENE.json for every scene that has one.</summary>
    internal static Action CreateAutoplay(GameHost host, string? contentDirectory) =>
        CreateAutoplay(host, contentDirectory, WalkthroughInput.Pointer, null);

    /// <summary>The bot through keys or the switch; <paramref name="sendKey"/> routes its keys through the window system.</summary>
    internal static Action CreateAutoplay(GameHost host, string? contentDirectory, WalkthroughInput input, Action<FocusCommand>? sendKey)
    {
        if (contentDirectory is null)
        {
            host.Log.Error("--autoplay needs the content folder (walkthroughs/).");
            return static () => { };
        }
        var player = WalkthroughPlayer.FromFolder(host, Path.Combine(contentDirectory, "walkthroughs"), input);
        player.SendKey = sendKey;
        return player.BeforeFrame;
    }

    /// <summary>
    /// The "show me" hints over every scene with a walkthrough. A walkthrough that cannot be read costs its scene its
    /// hints, with a warning; with the hints bot playing, it fails the run, and the walkthroughs' "finish" ends it.
    /// </summary>
    internal static void InstallHints(GameHost host, string contentDirectory, bool hintsBot)
    {
        var folder = Path.Combine(contentDirectory, "walkthroughs");
        ShowMe.Install(host, Walkthrough.Folder(folder, hintsBot ? host.FailRun : host.Log.Warning), finishRuns: hintsBot);
    }

    /// <summary>The window host of this build; null while none is wired.</summary>
    internal static IWindowHost? CreateWindowHost() => new DesktopWindowHost();

    /// <summary>Every preference key and value at exit, for the report.</summary>
    internal static IReadOnlyList<KeyValuePair<string, object>> ReadPreferences(HostServices services)
    {
        // A plain sort: the ordering query over these pairs is compiled on first use, inside the run's measured time.
        var preferences = new List<KeyValuePair<string, object>>(services.Preferences.Snapshot());
        preferences.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        return preferences;
    }

    /// <summary>The analytics event names logged during the run, in order, for the report.</summary>
    internal static IReadOnlyList<string> ReadAnalytics(HostServices services) => services.Analytics.EventNames;
}
