namespace Cookaroo.Platform;

/// <summary>A loaded scene: its name, build index and root objects.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = [];

    internal Scene(GameHost host, string name, int buildIndex, bool persistent = false)
    {
        Host = host;
        Name = name;
        BuildIndex = buildIndex;
        IsPersistent = persistent;
    }

    public GameHost Host { get; }
    public string Name { get; }
    /// <summary>The scene's place in the build list, or -1 for scenes loaded by path.</summary>
    public int BuildIndex { get; }
    /// <summary>The host's own scene for objects kept across loads.</summary>
    public bool IsPersistent { get; }
    /// <summary>True while the scene is running; objects of a scene being built are not active yet.</summary>
    public bool IsLive { get; internal set; }

    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>Adds a new object to this scene, at the root or under a parent.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(name);
        Add(obj, parent);
        return obj;
    }

    /// <summary>Places an object (with its children and components) into this scene.</summary>
    public void Add(SceneObject obj, SceneObject? parent = null)
    {
        if (parent is not null)
        {
            if (obj.Scene is null) obj.SetScene(this);
            obj.Transform.SetParent(parent.Transform, keepWorld: false);
            Host.Lifecycle.ObjectArrived(obj);
            return;
        }
        var old = obj.Scene;
        if (obj.Transform.Parent is not null) obj.Transform.SetParent(null);
        old?.RemoveRoot(obj);
        roots.Add(obj);
        obj.SetScene(this);
        Host.Lifecycle.ObjectArrived(obj);
        obj.RefreshActivation();
    }

    /// <summary>Finds an object by path from the roots ("Canvas/Panel/Play"), active or not.</summary>
    public SceneObject? FindPath(string path)
    {
        // Spans, not substrings: the hints look paths up every frame.
        var slash = path.IndexOf('/', StringComparison.Ordinal);
        var rootName = slash < 0 ? path.AsSpan() : path.AsSpan(0, slash);
        foreach (var root in roots)
        {
            if (!rootName.SequenceEqual(root.Name) || !root.IsAlive) continue;
            if (slash < 0) return root;
            var found = root.Transform.Find(path.AsSpan(slash + 1));
            if (found is not null) return found.Object;
        }
        return null;
    }

    internal int RootIndexOf(SceneObject obj) => roots.IndexOf(obj);

    internal void RemoveRoot(SceneObject obj) => roots.Remove(obj);

    /// <summary>Drops every destroyed root in one pass (a scene being left destroys them all).</summary>
    internal void DropDestroyedRoots() => roots.RemoveAll(static r => !r.IsAlive);

    internal void AddRootRaw(SceneObject obj) => roots.Add(obj);

    /// <summary>Every object of the scene, parents before children, in sibling order.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        var stack = new Stack<SceneObject>();
        for (var i = roots.Count - 1; i >= 0; i--) stack.Push(roots[i]);
        while (stack.Count > 0)
        {
            var obj = stack.Pop();
            yield return obj;
            var children = obj.Transform.Children;
            for (var i = children.Count - 1; i >= 0; i--) stack.Push(children[i].Object);
        }
    }

    public override string ToString() => Name;
}
