using System.Collections;
using System.Numerics;

namespace Cookaroo.Platform;

/// <summary>
/// Copies a scene object, with its children and components, into a running scene: the way a scene makes
/// many pieces from one template at run time. Every member that scene data can set is copied as it is at
/// the moment of the copy (so a template whose sprite a step has changed gives copies with the new sprite);
/// references to objects and components inside the copied tree point to their copies, references outside
/// it stay. The copy keeps the template's name, tag, own active flag, local rotation and scale; it is a
/// root of the active scene (or a child of <c>parent</c>) placed at a world position.
/// </summary>
public static class ObjectCopy
{
    /// <summary>Copies <paramref name="template"/> to world <paramref name="position"/> with no rotation.</summary>
    public static SceneObject Copy(GameHost host, SceneObject template, Vector3 position, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(template);
        if (!template.IsAlive) throw new InvalidOperationException($"'{template.Name}' is destroyed and cannot be copied.");

        var objects = new Dictionary<SceneObject, SceneObject>();
        var root = CopyTree(host, template, parent, objects);
        // The copy stays inactive until every object has all its components, so no behaviour wakes to a copy
        // half made (an animator on the root posing a child whose sprite renderer is not attached yet).
        root.SetActive(false);
        root.Transform.Position = position;
        root.Transform.LocalEulerAngles = Vector3.Zero;

        // Components are made and filled before any is attached, so each sees its whole copy when it is created.
        var components = new Dictionary<Component, Component>();
        var pairs = new List<(SceneObject From, SceneObject To)>();
        foreach (var (from, to) in objects)
        {
            pairs.Add((from, to));
            foreach (var c in from.Components)
            {
                if (!c.IsAlive) continue;
                var plan = TypePlan.For(c.GetType());
                var made = plan.DefaultConstructor?.Invoke(null) as Component
                    ?? throw new InvalidOperationException($"{c.GetType().Name} on '{from.Path}' cannot be copied: it has no constructor without arguments.");
                components[c] = made;
            }
        }
        foreach (var (original, made) in components) Fill(original, made, objects, components);
        foreach (var (from, to) in pairs)
        {
            foreach (var c in from.Components)
            {
                if (components.TryGetValue(c, out var made)) to.AddComponent(made);
            }
        }
        root.SetActive(template.ActiveSelf);
        return root;
    }

    private static SceneObject CopyTree(GameHost host, SceneObject from, SceneObject? parent, Dictionary<SceneObject, SceneObject> objects)
    {
        var to = host.CreateObject(from.Name, parent);
        to.Tag = from.Tag;
        to.SetActive(from.ActiveSelf);
        to.Transform.LocalPosition = from.Transform.LocalPosition;
        to.Transform.LocalEulerAngles = from.Transform.LocalEulerAngles;
        to.Transform.LocalScale = from.Transform.LocalScale;
        objects[from] = to;
        foreach (var child in from.Transform.Children) CopyTree(host, child.Object, to, objects);
        return to;
    }

    private static void Fill(Component original, Component made, Dictionary<SceneObject, SceneObject> objects, Dictionary<Component, Component> components)
    {
        foreach (var member in TypePlan.For(original.GetType()).Members)
        {
            var value = member.Get(original);
            if (member.CanSet)
            {
                member.Set(made, Redirect(value, member.Type, objects, components));
            }
            else if (value is IList source && member.Get(made) is IList target && !ReferenceEquals(source, target))
            {
                target.Clear();
                foreach (var item in source) target.Add(Redirect(item, item?.GetType() ?? typeof(object), objects, components));
            }
        }
        made.Enabled = original.Enabled;
    }

    private static object? Redirect(object? value, Type type, Dictionary<SceneObject, SceneObject> objects, Dictionary<Component, Component> components)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject o:
                return objects.GetValueOrDefault(o, o);
            case Transform t:
                return objects.TryGetValue(t.Object, out var moved) ? moved.Transform : t;
            case Component c:
                return components.GetValueOrDefault(c, c);
            case Array array:
            {
                var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (var i = 0; i < array.Length; i++) copy.SetValue(Redirect(array.GetValue(i), typeof(object), objects, components), i);
                return copy;
            }
            case IList list when type.IsGenericType && value.GetType().GetConstructor(Type.EmptyTypes) is { } ctor:
            {
                var copy = (IList)ctor.Invoke(null);
                foreach (var item in list) copy.Add(Redirect(item, typeof(object), objects, components));
                return copy;
            }
            default:
                return value;
        }
    }
}
