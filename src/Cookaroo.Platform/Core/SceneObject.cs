namespace Cookaroo.Platform;

/// <summary>
/// A thing in a scene: a name, a tag, an active flag, a transform and an ordered list of components.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> components = [];
    private bool activeSelf = true;
    private bool activeInHierarchy;

    public SceneObject(string name = "Object")
    {
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }

    /// <summary>The scene holding this object; null once destroyed or before it is placed.</summary>
    public Scene? Scene { get; private set; }
    public GameHost? Host => Scene?.Host;

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>True until the object is destroyed.</summary>
    public bool IsAlive { get; private set; } = true;

    /// <summary>Whether this object is <paramref name="ancestor"/> or lies under it.</summary>
    internal bool IsWithin(SceneObject ancestor)
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t.Object, ancestor)) return true;
        }
        return false;
    }

    /// <summary>A destroy has been asked for; the object goes at the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>Survives scene loads (set through <see cref="KeepAcrossLoads"/>).</summary>
    public bool KeptAcrossLoads => Scene?.IsPersistent ?? false;

    public IReadOnlyList<Component> Components => components;

    /// <summary>"Root/Child/Grandchild", for log lines and scene-data references.</summary>
    public string Path
    {
        get
        {
            var parent = Transform.Parent;
            return parent is null ? Name : parent.Object.Path + "/" + Name;
        }
    }

    // ---- components ------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        var component = (Component)(Activator.CreateInstance(type, nonPublic: true)
            ?? throw new InvalidOperationException($"Cannot create {type.FullName}."));
        return AddComponent(component);
    }

    /// <summary>Attaches a component made elsewhere (scene loading fills its fields first).</summary>
    public Component AddComponent(Component component)
    {
        if (!IsAlive) throw new InvalidOperationException($"'{Name}' is destroyed.");
        if (component.Object is not null && component.Object != this)
            throw new InvalidOperationException($"{component.GetType().Name} already belongs to '{component.Object.Name}'.");
        component.Object = this;
        components.Add(component);
        if (Host is { } host) host.Lifecycle.ComponentAdded(component);
        return component;
    }

    /// <summary>The first live component of type T (or deriving from it).</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (!c.IsRemoved && c is T t) return t;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
        {
            if (!c.IsRemoved && type.IsInstanceOfType(c)) return c;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
        {
            if (!c.IsRemoved && c is T t) list.Add(t);
        }
        return list;
    }

    /// <summary>Searches this object and its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || activeInHierarchy || Scene is null)
        {
            var own = GetComponent<T>();
            if (own is not null) return own;
        }
        foreach (var child in Transform.ChildList)
        {
            var found = child.Object.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Removes a component at the end of the frame. From now on look-ups and hooks skip it.</summary>
    public void RemoveComponent(Component component)
    {
        if (component.Object != this || component.IsRemoved) return;
        component.IsRemoved = true;
        // A removed body stops counting at once, so colliders look theirs up again.
        if (component is Rigidbody or Rigidbody2D) Host?.Physics.BodiesChanged();
        if (Host is { } host) host.Lifecycle.QueueRemoval(component);
        else components.Remove(component);
    }

    /// <summary>Removes the first component of type T, if any, at the end of the frame.</summary>
    public bool RemoveComponent<T>() where T : class
    {
        if (GetComponent<T>() is not Component c) return false;
        RemoveComponent(c);
        return true;
    }

    internal void DropComponent(Component component) => components.Remove(component);

    // ---- activation and destruction ----------------------------------------------------------

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        RefreshActivation();
    }

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public void Destroy()
    {
        if (!IsAlive || IsDestroyPending) return;
        if (Host is { } host) { IsDestroyPending = true; host.Lifecycle.QueueDestroy(this); }
        else DestroyNow();
    }

    /// <summary>Destroys the object and its children at once.</summary>
    public void DestroyNow()
    {
        if (!IsAlive) return;
        if (Host is { } host) host.Lifecycle.DestroyNow(this);
        else MarkDead();
    }

    /// <summary>Moves this root object out of its scene so that scene loads leave it alone.</summary>
    public void KeepAcrossLoads()
    {
        var root = this;
        while (root.Transform.Parent is { } p) root = p.Object;
        if (root.Scene is not { } scene || scene.IsPersistent) return;
        scene.Host?.Scenes.MoveToPersistent(root);
    }

    internal void MarkDead()
    {
        IsAlive = false;
        activeInHierarchy = false;
        foreach (var child in Transform.ChildList) child.Object.MarkDead();
    }

    internal void SetScene(Scene? scene)
    {
        Scene = scene;
        foreach (var child in Transform.ChildList) child.Object.SetScene(scene);
    }

    internal void ParentChanged()
    {
        if (Transform.Parent is { } parent)
        {
            // A root that gains a parent is a root no more, in its own scene as in another: otherwise it would be
            // found twice and end with its old scene even when its new parent lives on.
            Scene?.RemoveRoot(this);
            if (parent.Object.Scene is { } parentScene && parentScene != Scene) SetScene(parentScene);
        }
        else if (Scene is { } scene && scene.RootIndexOf(this) < 0)
        {
            scene.AddRootRaw(this);
        }
        RefreshActivation();
    }

    /// <summary>Recomputes the active-in-hierarchy flag here and below and tells the host of changes.</summary>
    internal void RefreshActivation()
    {
        var parentActive = Transform.Parent is not { } p || p.Object.activeInHierarchy;
        var now = IsAlive && activeSelf && parentActive && Scene is { IsLive: true };
        if (now == activeInHierarchy)
        {
            // Children may still differ (e.g. a child re-parented under an inactive parent).
            foreach (var child in Transform.ChildList) child.Object.RefreshActivation();
            return;
        }
        activeInHierarchy = now;
        Host?.Lifecycle.ActivationChanged(this, now);
        for (var i = 0; i < Transform.Children.Count; i++) Transform.Children[i].Object.RefreshActivation();
    }

    public override string ToString() => Path;
}
