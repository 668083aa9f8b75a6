/*
 * Measures start-up by launching each build as a child process and reading the JSON report it
 * writes. Run gets its builds from Builds, which searches the checkout around the running
 * benchmark, then has Once play one game per build in each round. Once turns a report into a
 * Sample, or into null when the run can't be used, and that ends the measurement without a table.
 * Range and Median reduce the collected samples to one table row per build.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Cookaroo.Bench.Startup;

/// <summary>
/// The headless story as a fresh process, the way a run's own report measures it: every build of the game found
/// (the Release build, the release in dist/ for this machine, the native build) plays
/// <c>--headless --autoplay --until Factory1</c> from an empty data folder, the builds taking turns so that each
/// round sees the same machine, and the table gives the medians (and ranges) of the reports' figures and of the
/// whole process timed from here. docs/benchmarks.md, "Start-up and the 1000x story".
/// </summary>
internal static class StoryStart
{
    private const string Until = "Factory1";

    /// <summary>
    /// Prefix goes before the game's own arguments: the dll's path when Program is dotnet, empty
    /// when Program is the game's executable.
    /// </summary>
    private sealed record Build(string Label, string Program, string[] Prefix);

    /// <summary>
    /// Process is timed by this program around the child; the other figures are copied from the
    /// child's report. FirstFrame is null when the report holds no number for it.
    /// </summary>
    private sealed record Sample(double Ratio, double Wall, long Methods, double Compile, double? FirstFrame, double Start, double Process);

    /// <summary>
    /// Returns 0 after printing the table, 1 when a run fails and 2 when there is nothing to run.
    /// Needs at least one run, because Range takes the minimum and maximum of the samples.
    /// </summary>
    public static int Run(int runs, TextWriter output)
    {
        var builds = Builds().ToList();
        if (builds.Count == 0)
        {
            output.WriteLine("story-start: no build of the game was found (dotnet build -c Release src/Cookaroo, tools/release.sh, tools/build-native.sh)");
            return 2;
        }
        // Build equality compares the Prefix array by reference, so lookups depend on reusing the
        // instances in this list; enumerating Builds again would make a dotnet build that doesn't
        // match its key.
        var samples = builds.ToDictionary(b => b, _ => new List<Sample>());
        for (var round = 0; round < runs; round++)
        {
            foreach (var build in builds)
            {
                if (Once(build, output) is not { } sample) return 1;
                samples[build].Add(sample);
            }
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"the story until {Until} from an empty data folder, {runs} runs of each build taking turns; medians (ranges)"));
        output.WriteLine();
        output.WriteLine("| build | wallSeconds | simulatedToWall | compiledMethods | compileSeconds | first frame s | startSeconds | whole process s |");
        output.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var build in builds)
        {
            var s = samples[build];
            // A missing first frame counts as NaN, which sorts before every number: NaN, 0.4 and
            // 0.5 give a median of 0.4.
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {build.Label} | {Range(s, x => x.Wall, "0.000")} | {Range(s, x => x.Ratio, "0")} | {Median(s.Select(x => (double)x.Methods)):0} | {Median(s.Select(x => x.Compile)):0.000} | {Median(s.Select(x => x.FirstFrame ?? double.NaN)):0.000} | {Median(s.Select(x => x.Start)):0.000} | {Range(s, x => x.Process, "0.000")} |"));
        }
        return 0;
    }

    private static Sample? Once(Build build, TextWriter output)
    {
        // A new name per run keeps saved data from reaching the next run. The report lies in the
        // same folder, so one delete removes both.
        var data = Path.Combine(Path.GetTempPath(), "cookaroo-story-start-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            var report = Path.Combine(data, "report.json");
            var info = new ProcessStartInfo(build.Program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in build.Prefix) info.ArgumentList.Add(a);
            foreach (var a in new[] { "--headless", "--autoplay", "--until", Until, "--data-dir", data, "--report", report }) info.ArgumentList.Add(a);
            // Taken before the launch and read after the child has exited, so the figure includes
            // process creation and shutdown.
            var started = Stopwatch.GetTimestamp();
            string log;
            using (var child = Process.Start(info)!)
            {
                // Both pipes must be drained at once: a child that fills an unread stderr pipe
                // would block, and the stdout read below would then never end.
                var stderr = child.StandardError.ReadToEndAsync();
                log = child.StandardOutput.ReadToEnd();
                log += stderr.GetAwaiter().GetResult();
                child.WaitForExit();
            }
            var process = Stopwatch.GetElapsedTime(started).TotalSeconds;
            if (!File.Exists(report))
            {
                output.WriteLine($"story-start: {build.Label} wrote no report:\n{log}");
                return null;
            }
            using var doc = JsonDocument.Parse(File.ReadAllBytes(report));
            var root = doc.RootElement;
            // Success is judged by the report, not the process exit code; a run that ended for
            // another reason has figures for a different stretch of play.
            if (root.GetProperty("exit").GetString() != "until-reached")
            {
                output.WriteLine($"story-start: {build.Label} did not reach {Until}:\n{log}");
                return null;
            }
            var perf = root.GetProperty("performance");
            var first = perf.GetProperty("firstFrameSeconds");
            return new Sample(perf.GetProperty("simulatedToWall").GetDouble(), root.GetProperty("wallSeconds").GetDouble(),
                perf.GetProperty("compiledMethods").GetInt64(), perf.GetProperty("compileSeconds").GetDouble(),
                first.ValueKind == JsonValueKind.Number ? first.GetDouble() : null, perf.GetProperty("startSeconds").GetDouble(), process);
        }
        finally
        {
            // Clean-up is best effort: a folder that can't be deleted must not discard a finished
            // sample.
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>The builds there are in this checkout: the Release build, this machine's release, the native build.</summary>
    private static IEnumerable<Build> Builds()
    {
        // Climbs from the benchmark's own output folder to the nearest ancestor holding the
        // solution file, and stops there; with no such ancestor the sequence is empty.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Cookaroo.slnx"))) continue;
            var dll = Path.Combine(dir.FullName, "src", "Cookaroo", "bin", "Release", "net10.0", "Cookaroo.dll");
            if (File.Exists(dll)) yield return new Build("Release build (dotnet Cookaroo.dll)", "dotnet", [dll]);
            var dist = Path.Combine(dir.FullName, "dist");
            if (Directory.Exists(dist))
            {
                var program = OperatingSystem.IsWindows() ? "Cookaroo.exe" : "Cookaroo";
                // On linux-x64 this matches names such as cookaroo-1-linux-x64. Sorting fixes the
                // order of turns and rows, which the file system doesn't promise.
                foreach (var release in Directory.GetDirectories(dist, "cookaroo-*-" + RuntimeInformation.RuntimeIdentifier).Order(StringComparer.Ordinal))
                {
                    var path = Path.Combine(release, program);
                    if (File.Exists(path)) yield return new Build($"release ({Path.GetFileName(release)})", path, []);
                }
            }
            var native = Path.Combine(dir.FullName, "artifacts", "native", "Cookaroo");
            if (File.Exists(native)) yield return new Build("native build", native, []);
            yield break;
        }
    }

    private static string Range(List<Sample> samples, Func<Sample, double> figure, string format)
    {
        var values = samples.Select(figure).ToList();
        var c = CultureInfo.InvariantCulture;
        return $"{Median(values).ToString(format, c)} ({values.Min().ToString(format, c)} to {values.Max().ToString(format, c)})";
    }

    /// <summary>
    /// An even count averages the middle two: 3, 1, 10, 2 sorts to 1, 2, 3, 10 and gives 2.5.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? double.NaN : sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
