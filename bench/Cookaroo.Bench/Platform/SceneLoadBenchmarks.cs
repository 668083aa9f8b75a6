/*
 * Times scene loads through the host, once for a generated scene and once for the biggest scene
 * file in the content folder. Both paths first call FirstLoad, which times the load and throws if
 * the scene did not become active, and then hand LoadFrame to the harness. Each timed load
 * replaces the previous copy of the same scene, so tearing that copy down is part of the figure.
 * When there is no content, or the largest scene does not load, Largest prints why and returns no
 * results.
 */
using System.Diagnostics;
using System.Globalization;
using Cookaroo.Platform;

namespace Cookaroo.Bench;

/// <summary>
/// Scene loads as the game makes them: ask for the scene, then run the frame that builds it, destroys the
/// scene before it, and creates, enables and starts what is new.
/// </summary>
internal static class SceneLoadBenchmarks
{
    /// <summary>
    /// Returns a finished array and is not an iterator, so all loads are over before the generated
    /// scene is disposed on return.
    /// </summary>
    public static IEnumerable<BenchResult> Generated(BenchOptions options, BenchContext context)
    {
        SceneLoader.RegisterAssembly(typeof(BenchItem).Assembly);
        using var scene = new GeneratedScene();
        var (host, log) = Workloads.NewHost(new SceneLoader(scene.ContentRoot));
        var shape = string.Create(CultureInfo.InvariantCulture, $"{scene.Objects} objects, {scene.Components} components, {scene.Bytes / 1024.0:F0} KiB");

        var first = FirstLoad(host, GeneratedScene.Name, log);
        var live = host.Scenes.Active.AllObjects().Count();
        // This and the reference checks below guard the figures: a load that left out objects or
        // links would do less work and look faster.
        if (live != scene.Objects) throw new InvalidOperationException($"scene-load: {live} objects live, the file has {scene.Objects}.");
        var controller = host.FindComponent<BenchController>() ?? throw new InvalidOperationException("scene-load: no controller.");
        if (controller.items.Length == 0 || controller.items.Any(i => i is null) || controller.onFinished is null)
            throw new InvalidOperationException("scene-load: the controller's references were not filled.");

        var loader = (SceneLoader)host.Scenes.Source!;
        // Runs without a host frame. Its result is not returned as a row; it only feeds the note
        // of the cached load.
        var build = Harness.Measure("building the objects alone (SceneLoader.Validate)", "build", () => loader.Validate(GeneratedScene.Name), options);
        var cached = Harness.Measure($"scene load, generated ({shape}), file parsed once", "load",
            () => LoadFrame(host, GeneratedScene.Name), options,
            note: string.Create(CultureInfo.InvariantCulture,
                $"the first load in the process (JIT included) took {first:F1} ms; building the objects alone (no destroy of the scene before, no activation, no first frame) takes {Harness.Time(build.MedianNs)} and {build.BytesPerOp:N0} bytes"));
        // A new loader for every operation means that nothing parsed earlier can be reused. This
        // replaces the host's source, so it has to come after the cached measurement, which relies
        // on the first loader.
        var fresh = Harness.Measure($"scene load, generated ({shape}), file read and parsed each time", "load", () =>
        {
            host.Scenes.Source = new SceneLoader(scene.ContentRoot);
            LoadFrame(host, GeneratedScene.Name);
        }, options);
        Workloads.RequireClean(log, "scene-load");
        return [cached, fresh];
    }

    /// <summary>The largest scene file of the game's content, if the content folder has any.</summary>
    public static IEnumerable<BenchResult> Largest(BenchOptions options, BenchContext context)
    {
        var content = FindContent();
        var scenes = content is null ? [] : Directory.GetFiles(Path.Combine(content, "scenes"), "*" + SceneLoader.SceneSuffix);
        if (content is null || scenes.Length == 0)
        {
            Console.WriteLine("  no scene files under content/scenes: nothing to time");
            return [];
        }
        var largest = scenes.OrderByDescending(f => new FileInfo(f).Length).First();
        SceneLoader.RegisterAssembly(Cookaroo.Game.GameAssembly.Assembly);
        var loader = new SceneLoader(content);
        var name = SceneLoader.SceneNameOf(largest);
        // A scene in the build order is loaded by name, any other by its file path. FirstLoad
        // accepts both forms.
        var nameOrPath = loader.BuildOrder.Contains(name) ? name : largest;
        var (host, log) = Workloads.NewHost(loader);
        var label = string.Create(CultureInfo.InvariantCulture, $"scene load, content/scenes/{Path.GetFileName(largest)} ({new FileInfo(largest).Length / 1024.0:F0} KiB)");

        double first;
        // Only InvalidOperationException, which FirstLoad throws when the scene is not active,
        // leads to a skip; other exceptions end the run.
        try { first = FirstLoad(host, nameOrPath, log); }
        catch (InvalidOperationException e)
        {
            Console.WriteLine($"  {label}: does not load, so it is not timed: {e.Message}");
            return [];
        }
        var objects = host.Scenes.Active.AllObjects().Count();
        var components = host.Scenes.Active.AllObjects().Sum(o => o.Components.Count);
        // The log is not required to be clean here, unlike in Generated; a scene counts as loaded
        // once FirstLoad has found it active.
        var result = Harness.Measure($"{label}, {objects} objects, {components} components", "load", () => LoadFrame(host, nameOrPath), options,
            note: string.Create(CultureInfo.InvariantCulture, $"its first load in this process took {first:F1} ms; errors the scene's own behaviours log are not counted against it"));
        return [result];
    }

    /// <summary>
    /// Load only asks for the scene and the step carries it out, so the clock covers both. A failed
    /// load shows in the active scene's name, so the host must not already be in a scene of that
    /// name. SceneNameOf reduces a path to the name to compare.
    /// </summary>
    private static double FirstLoad(GameHost host, string nameOrPath, MemoryLogSink log)
    {
        var sw = Stopwatch.StartNew();
        host.Scenes.Load(nameOrPath);
        host.Step(Workloads.Frame);
        sw.Stop();
        if (host.Scenes.Active.Name != SceneLoader.SceneNameOf(nameOrPath))
            throw new InvalidOperationException($"the scene did not load: {log.Errors.FirstOrDefault() ?? "no error logged"}");
        return sw.Elapsed.TotalMilliseconds;
    }

    /// <summary>
    /// Makes no check of its own, to keep the timed work to the load; FirstLoad must have succeeded
    /// on this host before.
    /// </summary>
    private static void LoadFrame(GameHost host, string nameOrPath)
    {
        host.Scenes.Load(nameOrPath);
        host.Step(Workloads.Frame);
    }

    /// <summary>content/ of the repository: looked for upwards from the working folder, then from the program.</summary>
    internal static string? FindContent()
    {
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
        {
            // Climbs to the root of the drive, where Parent is null, before the second start is
            // tried. From repo/bench/bin it looks for repo/bench/bin/content, repo/bench/content
            // and then repo/content.
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                // Both the build file and the scenes folder must be there, so an unrelated folder
                // named content is passed over.
                if (File.Exists(Path.Combine(candidate, SceneLoader.BuildFile)) && Directory.Exists(Path.Combine(candidate, "scenes"))) return candidate;
            }
        }
        // Null means that neither climb found it; callers then report that there is nothing to
        // run.
        return null;
    }
}
