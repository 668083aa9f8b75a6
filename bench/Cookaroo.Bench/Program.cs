using System.Globalization;
using System.Runtime.InteropServices;

namespace Cookaroo.Bench;

/// <summary>
/// dotnet run -c Release --project bench/Cookaroo.Bench -- [platform|desktop|all] [--quick] [--phases] [filter...]
///   platform   the engine host (frame loop, scheduler, tweens, physics contacts, pointer, scene loads, headless runs)
///   desktop    the window host (bench/Cookaroo.Bench/Desktop: sprites, raster, start); needs a display
///   all        both (the default)
///   story-start  the headless story as a fresh process, every build of the game found taking turns (docs/benchmarks.md);
///              --runs N (default 9)
///   --quick    short samples, to check that the benchmarks run; not for figures
///   --phases   print the bytes each frame phase allocates under every host-frame benchmark
///   filter     only benchmarks whose key contains it (platform: frame-loop, tweens, physics, pointer, scene-load, headless...)
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // The desktop benchmarks' own form; their start-up benchmark re-runs this program with it and reads
        // the child's whole output, so nothing else may be printed.
        if (args.Length > 0 && args[0] == "--desktop") return Desktop.DesktopBench.Run(args[1..]);

        if (args.Length > 0 && args[0] == "story-start")
        {
            var quickStart = args.Contains("--quick");
            PrintMachine(quickStart);
            var at = Array.IndexOf(args, "--runs");
            var runs = at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], CultureInfo.InvariantCulture, out var n) && n > 0 ? n : quickStart ? 2 : 9;
            return Startup.StoryStart.Run(runs, Console.Out);
        }

        var suite = "all";
        var quick = false;
        var phases = false;
        var rest = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (i == 0 && a is "platform" or "desktop" or "all") suite = a;
            else if (a == "--quick") quick = true;
            else if (a == "--phases") phases = true;
            else if (a is "-h" or "--help") { PrintHelp(); return 0; }
            else rest.Add(a);
        }

        PrintMachine(quick);
        var code = 0;
        if (suite is "platform" or "all")
        {
            Console.WriteLine("## platform");
            // Under "all" the filters may name benchmarks of the other suite only; that is not an error here.
            code = Math.Max(code, PlatformSuite.Run(rest, quick ? BenchOptions.Quick : BenchOptions.Full, phases, Console.Out, requireMatch: suite == "platform"));
        }
        if (suite is "desktop" or "all")
        {
            Console.WriteLine();
            Console.WriteLine("## desktop");
            string[] desktopArgs = [.. quick ? ["--quick"] : Array.Empty<string>(), .. rest];
            code = Math.Max(code, RunDesktop(desktopArgs));
        }
        return code;
    }

    private static int RunDesktop(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.WriteLine("desktop suite: needs a display; run it under xvfb-run -a -s \"-screen 0 1920x1280x24\"");
            return 0;
        }
        // >>> the desktop suite's entry point <<<
        return Desktop.DesktopBench.Run(args);
    }

    private static void PrintMachine(bool quick)
    {
        var cpu = "unknown CPU";
        try
        {
            cpu = File.ReadLines("/proc/cpuinfo").FirstOrDefault(l => l.StartsWith("model name", StringComparison.Ordinal))?.Split(':', 2)[1].Trim() ?? cpu;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"machine: {Environment.ProcessorCount} logical CPUs, {cpu}; {RuntimeInformation.OSDescription}; {RuntimeInformation.FrameworkDescription}; {Configuration}{(quick ? "; quick profile (not for figures)" : "")}"));
    }

#if DEBUG
    private const string Configuration = "Debug build (figures are meaningless; use -c Release)";
#else
    private const string Configuration = "Release build";
#endif

    private static void PrintHelp()
    {
        Console.WriteLine("dotnet run -c Release --project bench/Cookaroo.Bench -- [platform|desktop|all] [--quick] [--phases] [filter...]");
        Console.WriteLine("dotnet run -c Release --project bench/Cookaroo.Bench -- story-start [--runs N] [--quick]");
        Console.WriteLine($"platform benchmarks: {string.Join(", ", PlatformSuite.Keys)}");
    }
}
