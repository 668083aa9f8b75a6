using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;

namespace Cookaroo.Platform;

/// <summary>
/// Finds methods by name for delayed calls, tween completions, button bindings and animation events.
/// One cached reflection look-up per (type, name, argument kind).
/// </summary>
public static class MethodBinder
{
    // By argument kind, then type, then name: keys of reference types only, so the cache's code is shared and
    // compiled ahead of time (a tuple key's would be compiled on the first scene's first look-up).
    private static readonly ConcurrentDictionary<Type, ConcurrentDictionary<string, MethodInfo?>>[] Cache = [new(), new()];

    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>The method <paramref name="name"/> of a type taking no argument, or one argument when asked.</summary>
    public static MethodInfo? Find(Type type, string name, bool withArgument = false)
    {
        // No method has no name (the dictionaries take no null key).
        if (type is null || name is null) return null;
        var byType = Cache[withArgument ? 1 : 0];
        if (!byType.TryGetValue(type, out var byName)) byName = byType.GetOrAdd(type, static _ => new(StringComparer.Ordinal));
        if (byName.TryGetValue(name, out var found)) return found;
        return byName.GetOrAdd(name, Look(type, name, withArgument));
    }

    private static MethodInfo? Look(Type type, string name, bool withArgument)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var count = m.GetParameters().Length;
                if (count == (withArgument ? 1 : 0)) return m;
            }
        }
        return null;
    }

    /// <summary>Whether any behaviour of the object has the method (with or without an argument).</summary>
    public static bool ObjectHas(SceneObject target, string method, bool withArgument)
    {
        foreach (var c in target.Components)
        {
            if (c is Behaviour && Find(c.GetType(), method, withArgument) is not null) return true;
        }
        return false;
    }

    /// <summary>
    /// Calls the method on every live behaviour of the object that has it.
    /// Returns false, and logs a scene-data error, when none has it.
    /// </summary>
    public static bool InvokeOnObject(SceneObject target, string method, object? argument, Log log)
    {
        var found = false;
        var withArgument = argument is not null;
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || b.IsRemoved) continue;
            var m = Find(b.GetType(), method, withArgument);
            if (m is null) continue;
            found = true;
            Invoke(b, m, argument, log);
        }
        if (!found)
        {
            log.Error($"Scene data error: no behaviour on '{target.Path}' has a method '{method}'{(withArgument ? " taking one argument" : "")}.");
        }
        return found;
    }

    /// <summary>Calls a method on a behaviour; an exception inside is logged with the object's path.</summary>
    public static void Invoke(Behaviour target, MethodInfo method, object? argument, Log log)
    {
        // A call by name is an event of its frame (an animation event, a button's binding, a delayed call).
        target.HostOrNull?.NoteEvent();
        try
        {
            if (argument is null) method.Invoke(target, null);
            else method.Invoke(target, [Convert(argument, method.GetParameters()[0].ParameterType)]);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            log.Error($"Exception in {target.Object?.Path} ({target.GetType().Name}.{method.Name}): {e.InnerException}");
        }
        catch (Exception e) when (e is ArgumentException or InvalidCastException or FormatException or OverflowException)
        {
            log.Error($"Scene data error: cannot call {target.GetType().Name}.{method.Name} on '{target.Object?.Path}' with '{argument}': {e.Message}");
        }
    }

    private static object? Convert(object argument, Type to)
    {
        if (to.IsInstanceOfType(argument)) return argument;
        if (to.IsEnum) return argument is string s ? Enum.Parse(to, s) : Enum.ToObject(to, argument);
        return System.Convert.ChangeType(argument, to, CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// "Call this method on that object" as scene data writes it: a button action, an animation event,
/// a tween completion. The argument is optional: an int, float, bool or string.
/// </summary>
public sealed record MethodBinding(SceneObject Target, string Method, object? Argument = null)
{
    public void Invoke(Log log)
    {
        if (!Target.IsAlive) return;
        MethodBinder.InvokeOnObject(Target, Method, Argument, log);
    }
}
