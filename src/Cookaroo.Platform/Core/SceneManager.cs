namespace Cookaroo.Platform;

/// <summary>Where scenes come from: the build list and a way to fill a scene with its objects.</summary>
public interface ISceneSource
{
    /// <summary>Scene names by build index.</summary>
    IReadOnlyList<string> BuildOrder { get; }

    /// <summary>True when a scene of this name (or a path to a scene file) can be built.</summary>
    bool Exists(string nameOrPath);

    /// <summary>Fills <paramref name="scene"/> with its objects. Throws <see cref="SceneDataException"/> on bad data.</summary>
    void Build(string nameOrPath, Scene scene);

    /// <summary>The same, timing its parts into <paramref name="measure"/> where the source can tell them apart.</summary>
    void Build(string nameOrPath, Scene scene, SceneLoadBreakdown? measure) => Build(nameOrPath, scene);
}

/// <summary>Scene data that cannot be loaded: the message names file, object path, component and field.</summary>
public sealed class SceneDataException(string message) : Exception(message);

/// <summary>A scene visit, for the run report.</summary>
public readonly record struct SceneVisit(string Name, int BuildIndex, long Frame, double Time);

/// <summary>
/// Loads scenes (by name or build index) at the start of the next frame, keeps the objects that
/// survive loads, and finds objects by name, tag or component type at the moment of the call.
/// </summary>
public sealed class SceneManager
{
    private readonly GameHost host;
    private string? pendingName;
    private readonly Stack<SceneObject> walk = new();
    private readonly List<SceneVisit> visits = [];

    internal SceneManager(GameHost host)
    {
        this.host = host;
        Persistent = new Scene(host, "KeptAcrossLoads", -1, persistent: true) { IsLive = true };
        Active = new Scene(host, "Empty", -1) { IsLive = true };
    }

    public ISceneSource? Source { get; set; }

    private Func<long>? loadClock;
    private long loadClockTicksPerSecond;
    private SceneLoadBreakdown? awaitingStart;

    /// <summary>
    /// Measures every load part by part (<see cref="LoadMeasured"/>) with a clock from the clock edge; the host
    /// itself never reads real time. Null (the default) measures nothing.
    /// </summary>
    public void MeasureLoadsWith(Func<long>? clock, long ticksPerSecond)
    {
        if (clock is not null) ArgumentOutOfRangeException.ThrowIfLessThan(ticksPerSecond, 1);
        loadClock = clock;
        loadClockTicksPerSecond = ticksPerSecond;
    }

    /// <summary>Raised, when loads are measured, after a loaded scene's first start pass.</summary>
    public event Action<SceneLoadBreakdown>? LoadMeasured;

    /// <summary>The scene loaded last.</summary>
    public Scene Active { get; private set; }

    /// <summary>Objects kept across loads live here.</summary>
    public Scene Persistent { get; }

    public IReadOnlyList<SceneVisit> Visits => visits;

    /// <summary>Raised after a scene has been built and activated (before its behaviours start).</summary>
    public event Action<Scene>? Loaded;

    /// <summary>The name of the scene a load has been asked for and not yet applied.</summary>
    public string? PendingLoad => pendingName;

    public int BuildCount => Source?.BuildOrder.Count ?? 0;

    public string? NameOfBuildIndex(int index) =>
        Source is { } s && index >= 0 && index < s.BuildOrder.Count ? s.BuildOrder[index] : null;

    public int BuildIndexOf(string name)
    {
        if (Source is null) return -1;
        for (var i = 0; i < Source.BuildOrder.Count; i++)
        {
            if (Source.BuildOrder[i] == name) return i;
        }
        return -1;
    }

    /// <summary>Asks for a scene by name; it replaces the current scene at the start of the next frame.</summary>
    public void Load(string name)
    {
        pendingName = name ?? "";
    }

    /// <summary>Asks for a scene by build index.</summary>
    public void Load(int buildIndex)
    {
        var name = NameOfBuildIndex(buildIndex);
        if (name is null)
        {
            host.Log.Error($"Cannot load scene: build index {buildIndex} is not in the build (0..{BuildCount - 1}).");
            return;
        }
        pendingName = name;
    }

    /// <summary>Frame phase 1: replaces the scene if a load was asked for.</summary>
    internal void ApplyPending()
    {
        if (pendingName is not { } name) return;
        pendingName = null;
        LoadNow(name);
    }

    /// <summary>Builds the named scene and makes it the active one. Returns false (and logs) on failure.</summary>
    public bool LoadNow(string name)
    {
        if (Source is null || !Source.Exists(name))
        {
            host.Log.Error($"Cannot load scene '{name}': it is not in the build.");
            return false;
        }
        var scene = new Scene(host, SceneName(name), BuildIndexOf(name));
        var measure = loadClock is null ? null : new SceneLoadBreakdown(scene.Name, loadClock, loadClockTicksPerSecond);
        try
        {
            Source.Build(name, scene, measure);
        }
        catch (SceneDataException e)
        {
            host.Log.Error(e.Message);
            return false;
        }

        var old = Active;
        using (SceneLoadBreakdown.Time(measure, LoadPart.Unload))
        {
            host.Lifecycle.DestroyScene(old);
        }
        old.IsLive = false;

        Active = scene;
        host.Time.SceneLoaded();
        scene.IsLive = true;
        visits.Add(new SceneVisit(scene.Name, scene.BuildIndex, host.Time.Frame, host.Time.Time));
        host.Log.Debug($"Scene loaded: {scene.Name}");
        using (SceneLoadBreakdown.Time(measure, LoadPart.Arrive))
        {
            host.Lifecycle.ObjectsArrived(scene);
            // A copy: an object created here may move itself into the persistent scene, which shortens the list.
            foreach (var root in scene.Roots.ToArray()) root.RefreshActivation();
            Loaded?.Invoke(scene);
        }
        awaitingStart = measure;
        return true;
    }

    /// <summary>Frame phase 2: the start pass, measured as part of the load before it when loads are measured.</summary>
    internal void RunStarts()
    {
        if (awaitingStart is not { } measure)
        {
            host.Lifecycle.RunStarts();
            return;
        }
        awaitingStart = null;
        using (SceneLoadBreakdown.Time(measure, LoadPart.Start))
        {
            host.Lifecycle.RunStarts();
        }
        LoadMeasured?.Invoke(measure);
    }

    internal void MoveToPersistent(SceneObject root)
    {
        root.Scene?.RemoveRoot(root);
        Persistent.AddRootRaw(root);
        root.SetScene(Persistent);
    }

    internal static string SceneName(string nameOrPath)
    {
        var file = System.IO.Path.GetFileName(nameOrPath);
        if (file.EndsWith(".scene.json", StringComparison.OrdinalIgnoreCase)) return file[..^".scene.json".Length];
        return file;
    }

    // ---- look-ups: only active objects, at the moment of the call ------------------------------

    /// <summary>The first active object with this name, or a path ("Canvas/Play").</summary>
    public SceneObject? Find(string name)
    {
        if (name.Contains('/', StringComparison.Ordinal))
        {
            var byPath = Active.FindPath(name) ?? Persistent.FindPath(name);
            return byPath is { ActiveInHierarchy: true } ? byPath : null;
        }
        return Walk(Active, name, null) ?? Walk(Persistent, name, null);
    }

    public SceneObject? FindWithTag(string tag) => Walk(Active, null, tag) ?? Walk(Persistent, null, tag);

    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var scene in Scenes())
        {
            foreach (var obj in scene.AllObjects())
            {
                if (obj.ActiveInHierarchy && !obj.IsDestroyPending && obj.Tag == tag) list.Add(obj);
            }
        }
        return list;
    }

    /// <summary>The first component of type T on an active object.</summary>
    public T? FindComponent<T>() where T : class => FirstComponent<T>(Active) ?? FirstComponent<T>(Persistent);

    // The walk of Find, reusing its stack: game code looks up facades this way in ordinary frames.
    private T? FirstComponent<T>(Scene scene) where T : class
    {
        walk.Clear();
        var roots = scene.Roots;
        for (var i = roots.Count - 1; i >= 0; i--) walk.Push(roots[i]);
        while (walk.Count > 0)
        {
            var obj = walk.Pop();
            // An inactive object's children are inactive too.
            if (!obj.ActiveInHierarchy) continue;
            if (!obj.IsDestroyPending && obj.GetComponent<T>() is { } found)
            {
                walk.Clear();
                return found;
            }
            var children = obj.Transform.Children;
            for (var i = children.Count - 1; i >= 0; i--) walk.Push(children[i].Object);
        }
        return null;
    }

    public List<T> FindComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var scene in Scenes())
        {
            foreach (var obj in scene.AllObjects())
            {
                if (!obj.ActiveInHierarchy || obj.IsDestroyPending) continue;
                foreach (var c in obj.Components)
                {
                    if (!c.IsRemoved && c is T t) list.Add(t);
                }
            }
        }
        return list;
    }

    /// <summary>Finds by name including inactive objects (for scene data and tests).</summary>
    public SceneObject? FindIncludingInactive(string name)
    {
        foreach (var scene in Scenes())
        {
            foreach (var obj in scene.AllObjects())
            {
                if (obj.Name == name && obj.IsAlive) return obj;
            }
        }
        return null;
    }

    public IEnumerable<Scene> Scenes()
    {
        yield return Active;
        yield return Persistent;
    }

    private SceneObject? Walk(Scene scene, string? name, string? tag)
    {
        walk.Clear();
        var roots = scene.Roots;
        for (var i = roots.Count - 1; i >= 0; i--) walk.Push(roots[i]);
        while (walk.Count > 0)
        {
            var obj = walk.Pop();
            if (!obj.ActiveInHierarchy) continue;
            if (!obj.IsDestroyPending && (name is null || obj.Name == name) && (tag is null || obj.Tag == tag))
            {
                walk.Clear();
                return obj;
            }
            var children = obj.Transform.Children;
            for (var i = children.Count - 1; i >= 0; i--) walk.Push(children[i].Object);
        }
        return null;
    }
}
