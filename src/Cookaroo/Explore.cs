/*
 * Turns an --explore command line into random-play sessions and sums up how they went. Program.Run
 * asks Problem first; a single scene and seed is then rewritten by OneSession and played frame by
 * frame through Driver, while anything wider goes to RunMany. RunMany starts the program again for
 * each scene and seed, and those children take the single-session path. Parent and child share no
 * memory: the parent judges by exit code, printed text and the recording file, so the wording
 * Program.Run prints is part of the contract.
 */
using System.Diagnostics;
using System.Globalization;
using Cookaroo.Platform;

namespace Cookaroo;

/// <summary>
/// The random-child explorer on the command line (--explore SCENE|all --seeds N): one session is one scene from one
/// seed, played in this process by <see cref="RandomChild"/>; many sessions run as child processes of the program,
/// one session each (the game keeps class-wide values that a fresh process starts clean, as a replay does), several
/// at a time. Each failed session is kept as a --record file. See docs/explorer.md.
/// </summary>
internal static class Explore
{
    public const string All = "all";
    /// <summary>
    /// Seeds start at 1 by default, so this is both the number of seeds and the last one.
    /// </summary>
    public const int DefaultSeeds = 20;

    /// <summary>The explorer's options that do not go with it, or null when the command line is sound.</summary>
    public static string? Problem(RunOptions options)
    {
        if (options.Explore is null)
        {
            if (options.Seeds is not null) return "--seeds goes with --explore";
            if (options.Jobs is not null) return "--jobs goes with --explore";
            return null;
        }
        // Only the first clash is reported, and Program.Run ends with the usage exit code before
        // anything is loaded.
        if (options.Replay is not null) return "--explore and --replay cannot be used together";
        if (options.Autoplay) return "--explore plays the walkthroughs itself; leave out --autoplay";
        if (options.Scene is not null) return "--explore names its scene itself; leave out --scene";
        if (options.Until is not null || options.Frames is not null) return "--explore ends each session itself; leave out --until and --frames";
        if (options.Screenshot is not null) return "--explore runs headless; leave out --screenshot";
        return null;
    }

    /// <summary>
    /// Both ends are included. Without --seeds the range is 1 to 20, so a scene named alone still
    /// means 20 child sessions, not one in this process.
    /// </summary>
    private static (int First, int Last) SeedsOf(RunOptions options) => options.Seeds ?? (1, DefaultSeeds);

    /// <summary>One scene and one seed: the session runs in this process.</summary>
    public static bool IsOneSession(RunOptions options) =>
        options.Explore is not null && options.Explore != All && SeedsOf(options) is var (first, last) && first == last;

    /// <summary>The options of the one session: headless, in the scene, with the seed, for as long as a session takes.</summary>
    public static RunOptions OneSession(RunOptions options) => options with
    {
        Headless = true,
        Scene = options.Explore,
        Seed = SeedsOf(options).First,
        Frames = RandomChild.MaxFrames,
    };

    /// <summary>The driver of the one session: the random child, then the scene's walkthrough.</summary>
    public static Action Driver(GameHost host, string? content, RunOptions options)
    {
        // Both failures below return a driver that does nothing instead of throwing. The logged
        // error is enough to fail the session, because Program.Run passes an explorer run only
        // when no error was logged.
        if (content is null)
        {
            host.Log.Error("--explore needs the content folder (walkthroughs/).");
            return static () => { };
        }
        var walkthroughs = WalkthroughPlayer.FromFolder(host, Path.Combine(content, "walkthroughs"));
        // Program.Run loads the scene before it asks for the driver, so the active scene is
        // already the one to explore.
        if (walkthroughs.WalkthroughOf(host.Scenes.Active.Name) is null)
        {
            host.FailRun($"Explorer: {host.Scenes.Active.Name} has no walkthrough to finish it with");
            return static () => { };
        }
        return new RandomChild(host, walkthroughs, SeedsOf(options).First).BeforeFrame;
    }

    /// <summary>
    /// Line is empty for a passed session; Kept is null when it passed or left no recording.
    /// </summary>
    private sealed record Outcome(string Scene, int Seed, bool Passed, string Line, double GameSeconds, string? Kept);

    /// <summary>Every session of the command line, in child processes; the summary and the exit code.</summary>
    public static int RunMany(RunOptions options, Wiring wiring, string? content)
    {
        var output = wiring.Out;
        var error = wiring.Error;
        // Locations.FindContent checks only that a folder exists, so the build list has to be
        // checked here.
        if (content is null || !File.Exists(Path.Combine(content, "build.json")))
        {
            error.WriteLine("Cookaroo: --explore needs the content folder; use --content DIR.");
            return Program.ExitFailed;
        }
        var walkthroughs = Path.Combine(content, "walkthroughs");
        var build = wiring.SceneSource(content).BuildOrder;
        List<string> scenes;
        if (options.Explore == All)
        {
            // Scenes without a walkthrough are left out silently here, while naming such a scene
            // on the command line is a usage error.
            scenes = [.. build.Where(s => File.Exists(Path.Combine(walkthroughs, s + ".json")))];
        }
        else if (!build.Contains(options.Explore!, StringComparer.Ordinal))
        {
            error.WriteLine($"Cookaroo: --explore {options.Explore}: not a scene of the build ({string.Join(", ", build)}).");
            return Program.ExitUsage;
        }
        else if (!File.Exists(Path.Combine(walkthroughs, options.Explore + ".json")))
        {
            error.WriteLine($"Cookaroo: --explore {options.Explore}: the scene has no walkthrough to finish it with.");
            return Program.ExitUsage;
        }
        else
        {
            scenes = [options.Explore!];
        }

        var (first, last) = SeedsOf(options);
        // Half the processors, but at least one: 8 give 4 jobs, and 1 gives 1 / 2 = 0, raised to
        // 1.
        var jobs = options.Jobs ?? Math.Max(1, Environment.ProcessorCount / 2);
        var dataDir = Locations.DataDirectory(options.DataDir, wiring.Environment);
        // Here --record names a folder for the failed sessions; in the child command line it names
        // a single file.
        var kept = options.Record ?? Path.Combine(dataDir, "explore");
        var scratch = Path.Combine(Path.GetTempPath(), "cookaroo-explore-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(scratch);
        var sessions = new List<(string Scene, int Seed)>();
        foreach (var scene in scenes)
        {
            for (var seed = first; seed <= last; seed++) sessions.Add((scene, seed));
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Cookaroo: exploring {scenes.Count} scene(s) with seeds {first} to {last}: {sessions.Count} sessions, {jobs} at a time."));

        var wall = Stopwatch.StartNew();
        // Each iteration writes only its own slot, so the array needs no lock and keeps the order
        // of sessions. Parallel.For returns once all have ended, so no slot is null in the
        // summary; if one throws, the summary is not reached.
        var outcomes = new Outcome[sessions.Count];
        var gate = new object();
        try
        {
            Parallel.For(0, sessions.Count, new ParallelOptions { MaxDegreeOfParallelism = jobs }, i =>
            {
                var outcome = RunSession(sessions[i].Scene, sessions[i].Seed, options, content, scratch, kept);
                outcomes[i] = outcome;
                if (!outcome.Passed)
                {
                    lock (gate) output.WriteLine(outcome.Line);
                }
            });
        }
        finally
        {
            // A folder that cannot be deleted must not hide the results or replace an exception
            // already on its way out.
            try { Directory.Delete(scratch, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }

        var failed = outcomes.Count(o => !o.Passed);
        foreach (var scene in scenes)
        {
            // Average throws on an empty list, so each scene needs at least one session: the first
            // seed must not be above the last.
            var mine = outcomes.Where(o => o.Scene == scene).ToList();
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {scene}: {mine.Count} sessions, {mine.Count(o => !o.Passed)} failed, {mine.Average(o => o.GameSeconds):0.#} s of game each on average"));
        }
        var verdict = failed == 0 ? "no soft-lock and no error." : $"{failed} failed; each is kept in {kept} for --replay.";
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Cookaroo: explored {sessions.Count} sessions ({outcomes.Sum(o => o.GameSeconds) / 3600:0.##} h of game) in {wall.Elapsed.TotalSeconds:0.#} s: {verdict}"));
        return failed == 0 ? Program.ExitOk : Program.ExitFailed;
    }

    /// <summary>
    /// Plays one session in a child process and blocks until it ends; RunMany calls it from several
    /// threads, so its files carry the scene and seed in their names.
    /// </summary>
    private static Outcome RunSession(string scene, int seed, RunOptions options, string content, string scratch, string kept)
    {
        var seedText = seed.ToString(CultureInfo.InvariantCulture);
        var name = $"{scene}-seed-{seedText}";
        var record = Path.Combine(scratch, name + ".session.json");
        // The range "7-7" is what makes the child play seed 7 itself; a wider one would make it
        // start children of its own. Each child gets its own data folder, since several run at
        // once.
        var args = new List<string>
        {
            "--explore", scene, "--seeds", $"{seedText}-{seedText}",
            "--data-dir", Path.Combine(scratch, name), "--record", record, "--content", content,
        };
        if (options.Settings is { } settings) args.AddRange(["--settings", Path.GetFullPath(settings)]);
        if (options.Mute) args.Add("--mute");

        var (program, prefix) = Self();
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in prefix) start.ArgumentList.Add(a);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"cannot start {program}");
        // Both streams are read before the wait: a child that fills an unread pipe stops writing,
        // and WaitForExit would then never return.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        var outText = stdout.Result;
        var errText = stderr.Result;
        var gameSeconds = GameSeconds(outText);
        // The recording lies beside this folder, not in it, so it survives. A child that never
        // created the folder causes an IOException, which is ignored.
        try { Directory.Delete(Path.Combine(scratch, name), recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        if (process.ExitCode == Program.ExitOk) return new Outcome(scene, seed, true, "", gameSeconds, null);

        string? keptAt = null;
        // A child that died early may have written no recording. An earlier one for the same scene
        // and seed is replaced.
        if (File.Exists(record))
        {
            Directory.CreateDirectory(kept);
            keptAt = Path.Combine(kept, name + ".session.json");
            File.Move(record, keptAt, overwrite: true);
        }
        var why = Reason(errText) ?? $"the session ended with exit code {process.ExitCode}";
        // The kind is read from the message text, so rewording a message can change it. "Explorer:
        // X has no walkthrough to finish it with" matches neither test and counts as an error.
        var kind = why.Contains("soft-lock", StringComparison.Ordinal) || why.StartsWith("Walkthrough ", StringComparison.Ordinal) ? "soft-lock" : "error";
        var line = $"Explore {scene} seed {seedText}: {kind}: {why}" + (keptAt is null ? "" : $"; replay: Cookaroo --headless --replay {keptAt}");
        return new Outcome(scene, seed, false, line, gameSeconds, keptAt);
    }

    /// <summary>How this program is started again: its own launcher, or the runtime with its assembly.</summary>
    private static (string Program, string[] Prefix) Self()
    {
        var process = Environment.ProcessPath;
        // Under the dotnet host the process path is dotnet itself, so the assembly must come first
        // among the arguments.
        if (process is not null && Path.GetFileNameWithoutExtension(process).Equals("Cookaroo", StringComparison.OrdinalIgnoreCase)) return (process, []);
        return ("dotnet", [typeof(Program).Assembly.Location]);
    }

    /// <summary>
    /// The line with the failure prefix wins wherever it stands; otherwise the first non-empty line
    /// is used, or null when there is none. The prefix must match what Program.Run writes.
    /// </summary>
    private static string? Reason(string stderr)
    {
        const string failed = "Cookaroo: the run failed: ";
        string? firstError = null;
        foreach (var line in stderr.Split('\n'))
        {
            var text = line.TrimEnd('\r');
            if (text.StartsWith(failed, StringComparison.Ordinal)) return text[failed.Length..];
            if (firstError is null && text.Length > 0) firstError = text;
        }
        return firstError;
    }

    /// <summary>
    /// Cuts out the number between the last marker and the ", " before it, "20.567" in the sample
    /// line. Without a readable number it gives 0, which still counts in the scene's average.
    /// </summary>
    private static double GameSeconds(string stdout)
    {
        // "Cookaroo: 1234 frames, 20.567 s of game in 0.3 s: finished."
        const string marker = " s of game in ";
        var end = stdout.LastIndexOf(marker, StringComparison.Ordinal);
        if (end < 0) return 0;
        var begin = stdout.LastIndexOf(", ", end, StringComparison.Ordinal);
        return begin >= 0 && double.TryParse(stdout[(begin + 2)..end], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) ? s : 0;
    }
}
