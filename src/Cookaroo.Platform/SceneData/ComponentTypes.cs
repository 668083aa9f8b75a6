using System.Reflection;

namespace Cookaroo.Platform;

/// <summary>
/// The component types scene data may name, from the registered assemblies. A name matches a type's full
/// name exactly ("kfs.Drag"), or else the tail of a full name at a namespace boundary ("Drag" for
/// "Cookaroo.Game.Drag"). When several tails match, a type whose namespace is its assembly's own name wins;
/// otherwise the name is ambiguous and the error lists the candidates.
/// </summary>
internal static class ComponentTypes
{
    private static readonly object Gate = new();
    private static readonly HashSet<Assembly> Assemblies = [];
    private static readonly List<(string FullName, Type Type)> Known = [];
    private static readonly Dictionary<string, Resolution> Cache = new(StringComparer.Ordinal);
    private static readonly List<Task<List<(string FullName, Type Type)>>> Scans = [];

    // A class: the cache's dictionary over a reference type is compiled ahead of time, over a struct on first use.
    internal sealed record Resolution(Type? Type, string? Problem);

    static ComponentTypes() => Register(typeof(Component).Assembly);

    /// <summary>
    /// Adds the component types of <paramref name="assembly"/>. Finding them loads every type of the assembly, which
    /// takes milliseconds at start-up, so it runs on a pool thread while the program starts its services; the first
    /// name resolved waits for it.
    /// </summary>
    public static void Register(Assembly assembly)
    {
        lock (Gate)
        {
            if (!Assemblies.Add(assembly)) return;
            Scans.Add(Task.Run(() => Scan(assembly)));
            Cache.Clear();
        }
    }

    private static List<(string FullName, Type Type)> Scan(Assembly assembly)
    {
        Type?[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types; }
        var found = new List<(string FullName, Type Type)>();
        foreach (var t in types)
        {
            if (t is null || t.IsAbstract || t.ContainsGenericParameters || !typeof(Component).IsAssignableFrom(t)) continue;
            found.Add((DisplayName(t), t));
        }
        return found;
    }

    /// <summary>Takes in the scans still running, in the order their assemblies were registered. Holds the gate.</summary>
    private static void FinishScans()
    {
        foreach (var scan in Scans) Known.AddRange(scan.GetAwaiter().GetResult());
        Scans.Clear();
    }

    /// <summary>The full name with nested types joined by dots ("Outer.Inner").</summary>
    public static string DisplayName(Type t) => (t.FullName ?? t.Name).Replace('+', '.');

    public static Resolution Resolve(string name)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(name, out var cached)) return cached;
            if (Scans.Count > 0) FinishScans();
            var result = Find(name);
            Cache[name] = result;
            return result;
        }
    }

    private static Resolution Find(string name)
    {
        if (name.Length == 0) return new(null, "the component type name is empty");
        var tails = new List<Type>();
        foreach (var (fullName, type) in Known)
        {
            if (fullName == name) return new(type, null);
            if (fullName.Length > name.Length && fullName.EndsWith(name, StringComparison.Ordinal) && fullName[fullName.Length - name.Length - 1] == '.')
                tails.Add(type);
        }
        if (tails.Count == 1) return new(tails[0], null);
        if (tails.Count > 1)
        {
            var home = tails.Where(t => t.Namespace == t.Assembly.GetName().Name).ToList();
            if (home.Count == 1) return new(home[0], null);
            var names = string.Join(", ", tails.Select(DisplayName).Order(StringComparer.Ordinal));
            return new(null, $"component type '{name}' is ambiguous: it could be {names}; write the full name");
        }

        var simple = name[(name.LastIndexOf('.') + 1)..];
        var near = Known.Where(k => string.Equals(k.Type.Name, simple, StringComparison.OrdinalIgnoreCase))
            .Select(k => k.FullName).Order(StringComparer.Ordinal).ToList();
        var hint = near.Count > 0 ? $" (did you mean {string.Join(" or ", near.Select(n => "'" + n + "'"))}?)" : "";
        return new(null, $"unknown component type '{name}'{hint}");
    }
}
