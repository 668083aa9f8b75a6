/*
 * Turns the program's arguments into an immutable set of run options, or into one message that
 * says why they were refused. A single table of flags drives both parsing and help: each entry
 * holds a name, an optional value placeholder and a function that returns a copy of the options
 * with one property changed. TryParse walks the arguments from left to right, finds the entry,
 * takes the following argument if the entry wants a value, and applies the function. The small
 * parsers below report a bad value by throwing FormatException, which TryParse turns into its
 * error text.
 */
using Cookaroo.Platform;
using System.Globalization;
using System.Text;

namespace Cookaroo;

/// <summary>What the command line asked for.</summary>
public sealed record RunOptions
{
    public bool Help { get; init; }
    public bool Version { get; init; }
    /// <summary>A build scene name or a path to a .scene.json file; null starts at build index 0.</summary>
    public string? Scene { get; init; }
    /// <summary>
    /// Null in the nullable properties means the flag was not given, so whoever reads the options
    /// can tell that apart from a given value and choose the default.
    /// </summary>
    public string? DataDir { get; init; }
    public string? Settings { get; init; }
    public string? Content { get; init; }
    public bool Mute { get; init; }
    /// <summary>
    /// Null when --seed is absent; 0 and negative numbers are ordinary seeds.
    /// </summary>
    public int? Seed { get; init; }
    public bool Headless { get; init; }
    public bool Autoplay { get; init; }
    /// <summary>How the walkthrough bot plays (--autoplay-input).</summary>
    public WalkthroughInput AutoplayInput { get; init; }
    public string? Until { get; init; }
    /// <summary>
    /// At least 1 when set by the parser, and a long, so 3000000000 frames is accepted although it
    /// does not fit an int.
    /// </summary>
    public long? Frames { get; init; }
    public string? Screenshot { get; init; }
    public string? Report { get; init; }
    /// <summary>Every log line on the terminal too, not only warnings and errors.</summary>
    public bool Verbose { get; init; }
    /// <summary>Write the session down here when the run ends (--record).</summary>
    public string? Record { get; init; }
    /// <summary>Play this recorded session back (--replay).</summary>
    public string? Replay { get; init; }
    /// <summary>The session being played back, once read.</summary>
    public SessionRecording? ReplaySession { get; init; }
    /// <summary>Play in this language for this run (--language).</summary>
    public string? Language { get; init; }
    /// <summary>Explore this build scene, or "all" of them, as a random child (--explore).</summary>
    public string? Explore { get; init; }
    /// <summary>The seeds of the explorer's sessions, first and last (--seeds N is 1 to N).</summary>
    public (int First, int Last)? Seeds { get; init; }
    /// <summary>Explorer sessions run at the same time, each in its own process (--jobs).</summary>
    public int? Jobs { get; init; }
}

/// <summary>
/// Parses the command line strictly: every flag is known, given once, and has a good value.
/// The help text is made from the same table, so the two cannot drift apart.
/// </summary>
internal static class CommandLine
{
    /// <summary>
    /// Returns a changed copy instead of altering its argument. It may throw FormatException, the
    /// one exception type TryParse catches, so a new value parser has to report bad input that way.
    /// </summary>
    private delegate RunOptions Apply(RunOptions options, string value);

    /// <summary>
    /// Value is the placeholder shown in the help, and it also decides parsing: null makes the flag
    /// a switch that takes no argument, and its Set then receives an empty string to ignore.
    /// </summary>
    private sealed record Flag(string Name, string? Value, string Help, Apply Set);

    // Declared before the flags, which read it.
    private static readonly (string Name, WalkthroughInput Value)[] AutoplayInputs =
    [
        ("pointer", WalkthroughInput.Pointer),
        ("keys", WalkthroughInput.Keys),
        ("switch", WalkthroughInput.Switch),
        ("hints", WalkthroughInput.Hints),
    ];

    /// <summary>
    /// The order here is the order of the help text. Names must be unique, because the lookup stops
    /// at the first match. The names passed to ParseInt and ParseChoice, and those written inside
    /// the other parsers' messages, are separate strings to change along with a renamed flag.
    /// </summary>
    private static readonly Flag[] Flags =
    [
        new("--scene", "NAME", "Start in this scene: a build scene name or a path to a .scene.json file (default: build index 0).",
            (o, v) => o with { Scene = v }),
        new("--data-dir", "DIR", "Keep preferences, analytics and logs here (default: %APPDATA%\\Cookaroo on Windows, ~/Library/Application Support/Cookaroo on macOS, $XDG_DATA_HOME/cookaroo else ~/.local/share/cookaroo on Linux).",
            (o, v) => o with { DataDir = v }),
        new("--settings", "FILE", "Read the game's settings (remote settings, store address, ad networks) from this file.",
            (o, v) => o with { Settings = v }),
        new("--content", "DIR", "Read scenes, art and sound from this content folder (default: found next to the program or in the repository).",
            (o, v) => o with { Content = v }),
        new("--mute", null, "Start with the sound off.", (o, _) => o with { Mute = true }),
        new("--seed", "N", "Seed the game's random numbers (an integer), so that a run can be repeated.",
            (o, v) => o with { Seed = ParseInt(v, "--seed") }),
        new("--headless", null, "Run without a window, on fixed 1/60 s frames as fast as the machine goes.",
            (o, _) => o with { Headless = true }),
        new("--autoplay", null, "Play the scenes' walkthroughs through the pointer, as a child would.",
            (o, _) => o with { Autoplay = true }),
        new("--autoplay-input", "HOW", "How --autoplay plays: pointer (the default), keys (arrows and Enter move and take the focus), switch (one key while the focus scans) or hints (only what the \"show me\" hints show).",
            (o, v) => o with { AutoplayInput = ParseChoice(v, "--autoplay-input", AutoplayInputs) }),
        new("--until", "SCENE", "Stop when the game arrives in this scene; a scene not in the build stops the run as soon as it is asked for.",
            (o, v) => o with { Until = v }),
        new("--frames", "N", "Stop after N frames (default for --headless without --until or --autoplay: 600; with either: 216000, an hour of game time).",
            (o, v) => o with { Frames = ParseFrames(v) }),
        new("--screenshot", "FILE", "Save a PNG of the window after the last frame (needs the window).",
            (o, v) => o with { Screenshot = v }),
        new("--report", "FILE", "Write the run report (JSON) here when the run ends.",
            (o, v) => o with { Report = v }),
        new("--verbose", null, "Show every log line on the terminal (by default only warnings and errors; every line goes to DATA/logs/debug.log), and each scene's load and frame times and allocations as it ends, with a summary at the end.",
            (o, _) => o with { Verbose = true }),
        new("--record", "FILE", "Write the session down (seed, settings, window size, every input with its frame) for --replay.",
            (o, v) => o with { Record = v }),
        new("--replay", "FILE", "Play a session written by --record again, headless or in the window, in a fresh data folder unless --data-dir is given.",
            (o, v) => o with { Replay = v }),
        new("--language", "CODE", "Play in this language for this run: en, es, fr, de, it, pt-BR, nl, pl, tr, ru, ar, hi, zh-Hans, ja or ko (default: the kept choice, else the system's language; an unknown code plays in English).",
            (o, v) => o with { Language = v }),
        new("--explore", "SCENE|all", "Play this build scene, or every scene with a walkthrough, as a random child, then let the walkthrough finish it; reports each soft-lock or error with its scene and seed and keeps it as a --record file (docs/explorer.md).",
            (o, v) => o with { Explore = v }),
        new("--seeds", "N|A-B", "The explorer's seeds: 1 to N, or A to B (default: 1 to 20).",
            (o, v) => o with { Seeds = ParseSeeds(v) }),
        new("--jobs", "N", "Explorer sessions run at once, each in its own process (default: half the processors).",
            (o, v) => o with { Jobs = ParseJobs(v) }),
        new("--version", null, "Show the game's version.", (o, _) => o with { Version = true }),
        new("--help", null, "Show this text.", (o, _) => o with { Help = true }),
    ];

    /// <summary>Parses <paramref name="args"/>; on failure <paramref name="error"/> says what was wrong.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out RunOptions options, out string error)
    {
        // Both out values are set before any return. After a failure the options still hold the
        // flags applied so far, so callers must look at the result first.
        options = new RunOptions();
        error = "";
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // The short form is mapped before the lookup and the duplicate check, so "-h --help"
            // counts as --help given twice.
            var name = arg == "-h" ? "--help" : arg;
            // The whole argument must equal a name, case included: "--Mute" and "--seed=5" are
            // both unknown.
            var flag = Array.Find(Flags, f => f.Name == name);
            if (flag is null)
            {
                error = arg.StartsWith('-') ? $"unknown option '{arg}'" : $"unexpected argument '{arg}' (options start with --)";
                return false;
            }
            if (!seen.Add(flag.Name))
            {
                error = $"{flag.Name} is given twice";
                return false;
            }
            var value = "";
            if (flag.Value is not null)
            {
                // Only a double dash marks the next argument as another flag. "--scene --mute"
                // therefore reports a missing value, while "--seed -5" passes -5 on to its parser.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    error = $"{flag.Name} needs a value: {flag.Name} {flag.Value}";
                    return false;
                }
                // Advancing the index here consumes the value, so the loop does not read it again
                // as a flag.
                value = args[++i];
                // ParseSeeds relies on this check: its search starts at index 1, which would throw
                // on an empty string.
                if (string.IsNullOrWhiteSpace(value))
                {
                    error = $"{flag.Name} needs a value that is not empty";
                    return false;
                }
            }
            try
            {
                // If Set throws, the assignment does not happen and the options keep their
                // previous state.
                options = flag.Set(options, value);
            }
            catch (FormatException e)
            {
                error = e.Message;
                return false;
            }
        }
        // Reached only after every argument has been checked; --help does not end parsing early,
        // so "--help --bogus" is still an error.
        return true;
    }

    public static string HelpText
    {
        get
        {
            var sb = new StringBuilder();
            sb.AppendLine("Usage: Cookaroo [options]");
            sb.AppendLine();
            sb.AppendLine("Options:");
            foreach (var f in Flags)
            {
                var left = f.Value is null ? f.Name : f.Name + " " + f.Value;
                sb.Append("  ").Append(left.PadRight(20)).AppendLine(f.Help);
            }
            sb.AppendLine();
            sb.AppendLine("Exit codes: 0 the run ended as asked, 1 an error (or --until not reached), 2 a bad command line.");
            return sb.ToString();
        }
    }

    /// <summary>
    /// A leading sign is allowed, but spaces and group separators are not: "-5" and "+5" pass,
    /// "1,000" and 2147483648 (over the int range) fail. The invariant culture keeps the result the
    /// same on every machine.
    /// </summary>
    private static int ParseInt(string value, string flag) =>
        int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)
            ? n
            : throw new FormatException($"{flag} needs an integer, not '{value}'");

    /// <summary>
    /// Matches exactly, case included, and lists the accepted names from the same array in its
    /// error, so a new choice needs only a new array entry.
    /// </summary>
    private static T ParseChoice<T>(string value, string flag, (string Name, T Value)[] choices)
    {
        foreach (var (name, v) in choices)
        {
            if (name == value) return v;
        }
        throw new FormatException($"{flag} is one of {string.Join(", ", choices.Select(c => c.Name))}, not '{value}'");
    }

    private static (int, int) ParseSeeds(string value)
    {
        // Searching from index 1 leaves a leading minus out of account: "-5" has no separator, is
        // tried as a count, and is refused because Whole takes digits only.
        var dash = value.IndexOf('-', 1);
        static bool Whole(string text, out int n) => int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out n);
        // A lone number is a count: "7" gives (1, 7), and "0" falls through to the error.
        if (dash < 0 && Whole(value, out var count) && count > 0) return (1, count);
        // Both ends are included and may be equal, and a range may start at 0: "5-9" gives (5, 9)
        // and "0-0" gives (0, 0). "9-5", "5-" and "1-2-3" are refused, the last because "2-3" is
        // not a whole number.
        if (dash > 0 && Whole(value[..dash], out var first) && Whole(value[(dash + 1)..], out var last) && last >= first) return (first, last);
        throw new FormatException($"--seeds needs a count above 0 or a range FIRST-LAST of whole numbers, not '{value}'");
    }

    /// <summary>
    /// Digits only, so "+4" and "-1" fail in the parse itself; the extra test is there for 0.
    /// </summary>
    private static int ParseJobs(string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : throw new FormatException($"--jobs needs a whole number above 0, not '{value}'");

    private static long ParseFrames(string value) =>
        long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : throw new FormatException($"--frames needs a whole number of frames above 0, not '{value}'");
}
