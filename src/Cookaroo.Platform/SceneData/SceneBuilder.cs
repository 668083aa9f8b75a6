using System.Reflection;

namespace Cookaroo.Platform;

/// <summary>
/// Builds the objects of one scene from its model, detached from any host: every object and component is
/// made first, then the fields are filled (so references can point anywhere in the scene), then the field
/// overrides are applied. Nothing reaches the scene unless all of it is right.
/// </summary>
internal sealed class SceneBuilder
{
    private readonly SceneLoader loader;
    private readonly SceneModel model;
    private readonly string sceneName;
    private readonly IReadOnlyList<FieldOverride> overrides;
    private readonly SceneErrors errors = new();
    private readonly ValueReader reader;
    private readonly List<SceneObject> roots = [];
    private readonly List<Made> made = [];
    private readonly List<(SceneObject Object, ObjectSpec Spec)> withSets = [];

    private static readonly MethodInfo ShallowCopy = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private readonly record struct Made(ComponentSpec Spec, Component Component, string Path);

    private readonly SceneLoadBreakdown? measure;

    public SceneBuilder(SceneLoader loader, SceneModel model, string sceneName, IReadOnlyList<FieldOverride> overrides,
        SceneLoadBreakdown? measure = null)
    {
        this.measure = measure;
        this.loader = loader;
        this.model = model;
        this.sceneName = sceneName;
        this.overrides = overrides;
        reader = new ValueReader(this, errors);
    }

    public SceneErrors Errors => errors;

    public string ContentName => loader.ContentName;

    public bool AssetExists(string path) => loader.AssetExists(path);

    /// <summary>The root objects, complete; check <see cref="Errors"/> before using them.</summary>
    public IReadOnlyList<SceneObject> Build()
    {
        errors.AddRange(model.Errors);
        using (SceneLoadBreakdown.Time(measure, LoadPart.Objects))
        {
            foreach (var spec in model.Roots) roots.Add(Create(spec, null, spec.Name));
        }
        using var filling = SceneLoadBreakdown.Time(measure, LoadPart.Fields);
        foreach (var m in made)
        {
            if (m.Spec.Fields is not { } fields) continue;
            var site = new Site(m.Spec.File, m.Path, m.Spec.TypeName);
            reader.FillMembers(m.Component, fields, site, m.Component.Object);
        }
        // An include's own sets come after the file values it includes and before anything outside it: the
        // list is in post-order, so an entry's sets win over those of the includes inside it.
        foreach (var (obj, spec) in withSets)
        {
            foreach (var set in spec.Sets) Apply(set, obj);
        }
        foreach (var o in overrides)
        {
            if (o.Scene == sceneName) Apply(o);
        }
        return roots;
    }

    private SceneObject Create(ObjectSpec spec, SceneObject? parent, string path)
    {
        var obj = new SceneObject(spec.Name) { Tag = spec.Tag };
        if (parent is not null) obj.Transform.SetParent(parent.Transform, keepWorld: false);
        obj.Transform.LocalPosition = spec.Position;
        obj.Transform.LocalEulerAngles = spec.Rotation;
        obj.Transform.LocalScale = spec.Scale;
        if (!spec.Active) obj.SetActive(false);

        foreach (var c in spec.Components)
        {
            var site = new Site(c.File, path, c.TypeName);
            var resolved = ComponentTypes.Resolve(c.TypeName);
            if (resolved.Type is not { } type)
            {
                errors.Add(site with { Component = null }, c.Line, resolved.Problem!);
                continue;
            }
            Component component;
            try
            {
                component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
            }
            catch (Exception e) when (e is TargetInvocationException or MissingMethodException or MemberAccessException)
            {
                errors.Add(site, c.Line, $"creating {ValueReader.WithArticle(type.Name)} failed: {(e.InnerException ?? e).Message}");
                continue;
            }
            obj.AddComponent(component);
            made.Add(new Made(c, component, path));
        }
        foreach (var child in spec.Children) Create(child, obj, path + "/" + child.Name);
        if (spec.Sets.Count > 0) withSets.Add((obj, spec));
        return obj;
    }

    // ---- references -------------------------------------------------------------------------------

    /// <summary>
    /// Finds an object by path: from the scene's roots ("Canvas/Panel/Play"), or from the object holding the
    /// reference when the path starts with "." or ".." ("./Label", "../Back"). A name that several siblings
    /// share cannot be referenced.
    /// </summary>
    public SceneObject? ResolveObject(string path, SceneObject? from, out string? problem)
    {
        problem = null;
        if (path.Length == 0) { problem = "the object path is empty"; return null; }
        var parts = path.Split('/');
        var relative = parts[0] is "." or "..";
        if (relative && from is null) { problem = $"the path '{path}' is relative, but nothing here holds it"; return null; }
        SceneObject? current = relative ? from : null; // null: the scene's root level
        var atRootLevel = !relative;
        foreach (var part in parts)
        {
            switch (part)
            {
                case "":
                    problem = $"the path '{path}' has an empty part";
                    return null;
                case ".":
                    continue;
                case "..":
                    if (atRootLevel) { problem = $"the path '{path}' goes above the scene's root objects"; return null; }
                    current = current!.Transform.Parent?.Object;
                    atRootLevel = current is null;
                    continue;
            }
            SceneObject? match = null;
            var count = 0;
            var siblings = atRootLevel ? roots : current!.Transform.Children.Select(t => t.Object);
            foreach (var s in siblings)
            {
                if (s.Name != part) continue;
                match ??= s;
                count++;
            }
            if (count == 1)
            {
                current = match;
                atRootLevel = false;
                continue;
            }
            var where = atRootLevel ? "at the scene's root" : $"under '{current!.Path}'";
            if (count == 0)
            {
                var names = siblings.Select(s => s.Name).Distinct().Take(12).ToList();
                var there = names.Count == 0 ? "there is nothing there" : "there are: " + string.Join(", ", names);
                problem = $"no object '{part}' {where} (reference '{path}'; {there})";
                return null;
            }
            problem = $"the reference '{path}' is ambiguous: {count} objects named '{part}' {where}; give them different names";
            return null;
        }
        if (current is null) problem = $"the path '{path}' names the scene itself, not an object";
        return current;
    }

    // ---- field overrides -----------------------------------------------------------------------------

    private void Apply(FieldOverride o)
    {
        var site = new Site($"field override '{o.Key}'", o.ObjectPath);
        if (ResolveObject(o.ObjectPath, null, out var problem) is not { } obj)
        {
            errors.Add(site, 0, problem!);
            return;
        }
        Apply(obj, o.Target, o.Value, site, 0);
    }

    /// <summary>One entry of an include's "set", on a part of the included object <paramref name="included"/>.</summary>
    private void Apply(FieldSet set, SceneObject included)
    {
        var site = new Site(set.File, included.Path);
        var obj = included;
        if (set.ObjectPath.Length > 0)
        {
            if (ResolveObject("./" + set.ObjectPath, included, out var problem) is not { } found)
            {
                errors.Add(site, set.Line, $"\"set\" key '{set.Key}': {problem}");
                return;
            }
            obj = found;
        }
        Apply(obj, set.Target, set.Value, site with { ObjectPath = obj.Path }, set.Line);
    }

    /// <summary>Sets "ComponentType.field" (the field may go into nested records) on the object.</summary>
    private void Apply(SceneObject obj, string target, DataNode value, Site site, int line)
    {
        // The component type ends at one of the dots; type names may hold dots themselves ("kfs.Drag"), so the
        // longest prefix that names, by the scene files' own rules, a component this object has wins.
        Component? best = null;
        var bestLength = 0;
        for (var dot = target.IndexOf('.', StringComparison.Ordinal); dot > 0; dot = target.IndexOf('.', dot + 1))
        {
            if (ComponentTypes.Resolve(target[..dot]).Type is not { } type) continue;
            foreach (var c in obj.Components)
            {
                if (!type.IsInstanceOfType(c)) continue;
                best = c;
                bestLength = dot;
                break;
            }
        }
        if (best is null)
        {
            var has = string.Join(", ", obj.Components.Select(c => c.GetType().Name));
            errors.Add(site, line, $"no component on '{obj.Path}' matches '{target}' (it has {(has.Length == 0 ? "no components" : has)})");
            return;
        }

        var memberPath = target[(bestLength + 1)..].Split('.');
        site = site with { Component = target[..bestLength], Field = string.Join('.', memberPath) };
        ApplyPath(best, memberPath, 0, value, site, obj, line);
    }

    /// <summary>Sets the member at the end of the path, creating nested records on the way when they are missing.</summary>
    private bool ApplyPath(object holder, string[] path, int index, DataNode value, in Site site, SceneObject owner, int line)
    {
        var plan = TypePlan.For(holder.GetType());
        if (reader.FindMember(plan, path[index], site, line) is not { } member) return false;
        if (index == path.Length - 1)
        {
            var before = errors.Count;
            reader.SetMember(holder, member, value, site, owner);
            return errors.Count == before;
        }
        if (!ValueReader.IsPlainRecord(member.Type))
        {
            errors.Add(site, line, $"{member.Name} is {ValueReader.WithArticle(ValueReader.TypeWord(member.Type))}, which has no fields to override");
            return false;
        }
        // Change a copy and write it back: the record may be a shared default that other components also hold.
        // A read-only member keeps its own instance and is changed in place.
        var inner = member.Get(holder);
        if (inner is null) inner = reader.Create(member.Type, site, line);
        else if (member.CanSet && !member.Type.IsValueType) inner = ShallowCopy.Invoke(inner, null);
        if (inner is null || !ApplyPath(inner, path, index + 1, value, site, owner, line)) return false;
        if (member.CanSet) member.Set(holder, inner);
        return true;
    }
}
