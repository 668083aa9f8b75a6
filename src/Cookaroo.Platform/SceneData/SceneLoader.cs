using System.Collections.Concurrent;
using System.Reflection;
using System.Text.Json;

namespace Cookaroo.Platform;

/// <summary>
/// Scenes from JSON files: <c>content/build.json</c> lists the scenes in build-index order, and each scene is
/// <c>content/scenes/NAME.scene.json</c> (the folder is set in build.json). A scene can also be loaded from
/// any file by path ("tests/Fixtures/drag.scene.json"). Parsed files and reflection plans are cached; every
/// load validates the whole scene and fails with all of its errors before any object goes live.
/// The format is described in docs/scene-format.md.
/// </summary>
public sealed class SceneLoader : ISceneSource
{
    public const string BuildFile = "build.json";
    public const string SceneSuffix = ".scene.json";

    private readonly List<string> buildOrder = [];
    private readonly HashSet<string> inBuild = new(StringComparer.Ordinal);
    private readonly Dictionary<string, CachedFile> files = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, bool> assetsSeen = new(StringComparer.Ordinal);
    private readonly object gate = new();
    // The load being measured while the gate is held, for the files read on its way.
    private SceneLoadBreakdown? measuring;
    private IReadOnlyDictionary<string, JsonElement> overrideSource = new Dictionary<string, JsonElement>();
    private IReadOnlyList<FieldOverride> overrides = [];

    /// <summary>Reads <c>build.json</c> under <paramref name="contentRoot"/>; throws <see cref="SceneDataException"/> when it is broken.</summary>
    public SceneLoader(string contentRoot, IReadOnlyDictionary<string, JsonElement>? overrides = null)
    {
        ContentRoot = Path.GetFullPath(contentRoot);
        ContentName = Path.GetFileName(ContentRoot.TrimEnd(Path.DirectorySeparatorChar));
        ScenesDirectory = Path.Combine(ContentRoot, "scenes");
        ReadBuild();
        if (overrides is not null) Overrides = overrides;
    }

    /// <summary>Makes the component types of an assembly known to scene data by name (Cookaroo.Platform always is).</summary>
    public static void RegisterAssembly(Assembly assembly) => ComponentTypes.Register(assembly);

    /// <summary>The full path of the content folder; asset and include paths are relative to it.</summary>
    public string ContentRoot { get; }

    /// <summary>The full path of the folder holding the build's scene files.</summary>
    public string ScenesDirectory { get; private set; }

    /// <summary>The content folder's own name ("content"), for messages.</summary>
    internal string ContentName { get; }

    public IReadOnlyList<string> BuildOrder => buildOrder;

    /// <summary>
    /// Field overrides, "SceneName/Object/Path#ComponentType.field" to a JSON value, applied after the scene
    /// file's own values whenever that scene is built. The values are copied when set; a malformed key throws.
    /// </summary>
    public IReadOnlyDictionary<string, JsonElement> Overrides
    {
        get => overrideSource;
        set
        {
            var parsed = FieldOverride.ParseAll(value);
            lock (gate)
            {
                overrides = parsed;
                overrideSource = value;
            }
        }
    }

    /// <summary>True for a scene of the build, or a path to an existing scene file.</summary>
    public bool Exists(string nameOrPath) => IsPath(nameOrPath) ? File.Exists(nameOrPath) : inBuild.Contains(nameOrPath);

    /// <summary>The full path of the file a name or path loads.</summary>
    public string FileOf(string nameOrPath)
    {
        if (IsPath(nameOrPath)) return Path.GetFullPath(nameOrPath);
        if (!inBuild.Contains(nameOrPath))
        {
            throw new SceneDataException(
                $"Scene '{nameOrPath}' is not in the build ({ContentName}/{BuildFile} lists: {string.Join(", ", buildOrder)}).");
        }
        return Path.Combine(ScenesDirectory, nameOrPath + SceneSuffix);
    }

    /// <summary>The scene name a load gives: the build name, or a file's name without ".scene.json".</summary>
    public static string SceneNameOf(string nameOrPath) => SceneManager.SceneName(nameOrPath);

    public void Build(string nameOrPath, Scene scene) => Build(nameOrPath, scene, null);

    /// <summary>Builds the scene into <paramref name="scene"/>, measuring its parts when <paramref name="measure"/> is given.</summary>
    public void Build(string nameOrPath, Scene scene, SceneLoadBreakdown? measure)
    {
        foreach (var root in BuildObjects(nameOrPath, measure, takePrepared: true)) scene.Add(root);
    }

    /// <summary>Builds the scene without placing it anywhere: throws with every error, or returns quietly.</summary>
    public void Validate(string nameOrPath) => BuildObjects(nameOrPath, null, takePrepared: false);

    /// <summary>Objects built ahead of a scene's first load, with what they were built from.</summary>
    private sealed record PreparedScene(IReadOnlyList<SceneObject> Roots, SceneModel Model, IReadOnlyList<FieldOverride> Overrides);

    // Scenes being built or built ahead, by full path; each is taken by the first load of its scene.
    private readonly Dictionary<string, Task<PreparedScene?>> prepared = new(StringComparer.Ordinal);

    private IReadOnlyList<SceneObject> BuildObjects(string nameOrPath, SceneLoadBreakdown? measure, bool takePrepared)
    {
        var full = FileOf(nameOrPath);
        var display = Display(full);
        var name = SceneNameOf(nameOrPath);
        Task<PreparedScene?>? ahead = null;
        if (takePrepared)
        {
            lock (gate)
            {
                if (prepared.Remove(full, out var task)) ahead = task;
            }
        }
        PreparedScene? made = null;
        if (ahead is not null)
        {
            // The pool thread is ahead of this one: waiting for it beats building the scene a second time.
            using (SceneLoadBreakdown.Time(measure, LoadPart.Objects))
            {
                made = ahead.GetAwaiter().GetResult();
            }
        }
        var (model, active) = ModelAndOverrides(full, display, measure);
        // Built from the file as it is now, with the overrides in force now: the objects are the scene's. A scene
        // with errors was not kept, so its load builds it again and reports them as always.
        if (made is not null && ReferenceEquals(made.Model, model) && ReferenceEquals(made.Overrides, active)) return made.Roots;
        return Build(model, name, display, active, measure);
    }

    private (SceneModel Model, IReadOnlyList<FieldOverride> Overrides) ModelAndOverrides(string full, string display, SceneLoadBreakdown? measure)
    {
        lock (gate)
        {
            measuring = measure;
            try
            {
                SceneModel model;
                using (SceneLoadBreakdown.Time(measure, LoadPart.Model))
                {
                    model = ModelOf(full, display);
                }
                // The files read and parsed on the way are counted apart.
                measure?.Exclude(LoadPart.Model, LoadPart.Parse);
                return (model, overrides);
            }
            finally
            {
                measuring = null;
            }
        }
    }

    private IReadOnlyList<SceneObject> Build(SceneModel model, string name, string display, IReadOnlyList<FieldOverride> active, SceneLoadBreakdown? measure)
    {
        var builder = new SceneBuilder(this, model, name, active, measure);
        var roots = builder.Build();
        if (builder.Errors.Count > 0) throw builder.Errors.ToException(name, display);
        return roots;
    }

    /// <summary>Builds a scene ahead of its first load; null when it has errors (its load reports them).</summary>
    private PreparedScene? BuildAhead(string nameOrPath)
    {
        var full = FileOf(nameOrPath);
        var display = Display(full);
        try
        {
            var (model, active) = ModelAndOverrides(full, display, null);
            return new PreparedScene(Build(model, SceneNameOf(nameOrPath), display, active, null), model, active);
        }
        catch (Exception)
        {
            // Whatever went wrong, the scene's own load builds it again and reports it in the usual way.
            return null;
        }
    }

    /// <summary>
    /// Does, on pool threads, the work of first loads that does not need a running game: <paramref name="build"/>'s
    /// scenes are built detached (files read and parsed, component types found, their member plans and hooks worked
    /// out, the objects made and filled) and kept for their first load, then <paramref name="parse"/>'s files are read
    /// and parsed into the cache. A first load of a scene being built waits for it; the objects are used only when
    /// the file and the field overrides are still the ones they were built from, else the load builds the scene anew.
    /// A scene with errors is not kept: its load reports them as always. Nothing of a host is touched: no object is
    /// attached, no hook runs.
    /// </summary>
    public Task Prepare(IEnumerable<string> build, IEnumerable<string> parse)
    {
        var toBuild = build.Where(Exists).Distinct(StringComparer.Ordinal).ToArray();
        var toParse = parse.Where(Exists).ToArray();
        // One task a scene to build, so the start scene is not kept waiting by the next, and one for the parsing.
        var tasks = new List<Task>(toBuild.Length + 1);
        lock (gate)
        {
            foreach (var name in toBuild)
            {
                var full = FileOf(name);
                if (prepared.ContainsKey(full)) continue;
                var task = Task.Run(() => BuildAhead(name));
                prepared[full] = task;
                tasks.Add(task);
            }
        }
        tasks.Add(Task.Run(() =>
        {
            foreach (var name in toParse)
            {
                var full = FileOf(name);
                lock (gate) ModelOf(full, Display(full));
            }
        }));
        return Task.WhenAll(tasks);
    }

    internal bool AssetExists(string path)
    {
        if (assetsSeen.ContainsKey(path)) return true;
        if (!File.Exists(Path.Combine(ContentRoot, path))) return false;
        assetsSeen[path] = true;
        return true;
    }

    internal static bool IsPath(string nameOrPath) =>
        nameOrPath.Contains('/', StringComparison.Ordinal) || nameOrPath.Contains('\\', StringComparison.Ordinal) ||
        nameOrPath.EndsWith(".json", StringComparison.OrdinalIgnoreCase);

    // ---- build list ---------------------------------------------------------------------------------

    private void ReadBuild()
    {
        var path = Path.Combine(ContentRoot, BuildFile);
        var display = Display(path);
        if (!File.Exists(path)) throw new SceneDataException($"{display}: the build list does not exist.");
        byte[] bytes;
        try
        {
            bytes = BoundedFile.ReadBytes(path, BoundedFile.SmallFileLimit);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneDataException($"{display}: the build list cannot be read: {e.Message}.");
        }
        var root = DataParser.Parse(bytes, out var problem);
        if (root is null) throw new SceneDataException($"{display} {problem}");

        var errors = new SceneErrors();
        var site = new Site(display);
        if (!root.IsObject)
        {
            throw new SceneDataException($"{display}: the build list is an object {{ \"scenes\": [names], \"scenesDirectory\": \"scenes\" }}, not {root.Describe()}.");
        }
        foreach (var p in root.Properties)
        {
            switch (p.Name)
            {
                case "scenes":
                    if (!p.Value.IsArray) { errors.Add(site, p.Value.Line, $"\"scenes\" must be an array of scene names, not {p.Value.Describe()}"); break; }
                    foreach (var item in p.Value.Items)
                    {
                        if (!item.IsString || item.Text!.Length == 0 || IsPath(item.Text) || item.Text.Contains(':', StringComparison.Ordinal))
                            errors.Add(site, item.Line, $"a build entry is a scene name (the file name without {SceneSuffix}), not {item.Describe()}");
                        else if (item.Text.Any(char.IsControl))
                            errors.Add(site, item.Line, $"the scene name {ServiceText.Quote(item.Text)} holds a control character, which no file name may");
                        else if (!inBuild.Add(item.Text))
                            errors.Add(site, item.Line, $"the scene '{item.Text}' is listed twice");
                        else
                            buildOrder.Add(item.Text);
                    }
                    break;
                case "scenesDirectory":
                    if (p.Value.IsString && ContentPaths.Problem(p.Value.Text!) is null) ScenesDirectory = Path.Combine(ContentRoot, p.Value.Text!);
                    else errors.Add(site, p.Value.Line, $"\"scenesDirectory\" must be a folder under {ContentName}/, not {p.Value.Describe()}");
                    break;
                default:
                    errors.Add(site, p.Line, $"unknown key '{p.Name}' (the build list has scenes, scenesDirectory)");
                    break;
            }
        }
        if (root["scenes"] is null) errors.Add(site, root.Line, "the build list has no \"scenes\"");
        if (errors.Count > 0)
        {
            throw new SceneDataException($"The build list {display} is broken:\n  " + string.Join("\n  ", errors.Lines));
        }
    }

    // ---- file cache ----------------------------------------------------------------------------------

    /// <summary>One parsed file, valid while its time stamp and length stay the same.</summary>
    private sealed class CachedFile
    {
        public required long Ticks { get; init; }
        public required long Length { get; init; }
        public DataNode? Root { get; init; }
        public string? Problem { get; init; }
        public SceneModel? Model { get; set; }
        /// <summary>The included files the model was read with; the model is stale when any was re-read.</summary>
        public List<(string Path, CachedFile File)> ModelIncludes { get; } = [];
    }

    private CachedFile FileEntry(string full)
    {
        using var timing = SceneLoadBreakdown.Time(measuring, LoadPart.Parse);
        var info = new FileInfo(full);
        if (!info.Exists) return new CachedFile { Ticks = -1, Length = -1, Problem = "the file does not exist" };
        var ticks = info.LastWriteTimeUtc.Ticks;
        if (files.TryGetValue(full, out var cached) && cached.Ticks == ticks && cached.Length == info.Length) return cached;

        byte[] bytes;
        try
        {
            bytes = BoundedFile.ReadBytes(full, BoundedFile.ContentFileLimit);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new CachedFile { Ticks = -1, Length = -1, Problem = $"the file cannot be read: {e.Message}" };
        }
        var root = DataParser.Parse(bytes, out var problem);
        var entry = new CachedFile { Ticks = ticks, Length = info.Length, Root = root, Problem = problem };
        files[full] = entry;
        return entry;
    }

    private SceneModel ModelOf(string full, string display)
    {
        var entry = FileEntry(full);
        if (entry.Problem is { } problem)
        {
            var broken = new SceneModel { File = display };
            broken.Errors.Add(problem.StartsWith("line ", StringComparison.Ordinal) ? $"{display} {problem}" : $"{display}: {problem}");
            return broken;
        }
        if (entry.Model is { } model && IncludesUnchanged(entry)) return model;

        entry.ModelIncludes.Clear();
        model = SceneModelReader.Read(entry.Root!, display, relative =>
        {
            var includeFull = Path.Combine(ContentRoot, relative);
            var inc = FileEntry(includeFull);
            // A file included many times (every good on a shelf) is checked for changes once per build.
            if (!entry.ModelIncludes.Exists(i => i.Path == includeFull)) entry.ModelIncludes.Add((includeFull, inc));
            return new IncludedFile(inc.Root, Display(includeFull), includeFull, inc.Problem);
        });
        entry.Model = model;
        return model;
    }

    // A plain loop: a query over the tuples would be compiled on first use, in the first load of a scene.
    private bool IncludesUnchanged(CachedFile entry)
    {
        foreach (var (path, file) in entry.ModelIncludes)
        {
            if (!ReferenceEquals(FileEntry(path), file)) return false;
        }
        return true;
    }

    private string Display(string full)
    {
        var relative = Path.GetRelativePath(ContentRoot, full);
        if (relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative)) return full;
        return ContentName + "/" + relative.Replace(Path.DirectorySeparatorChar, '/');
    }
}
