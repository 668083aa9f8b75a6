using System.Collections.Concurrent;
using System.Reflection;

namespace Cookaroo.Platform;

/// <summary>A member scene data can fill: a public settable property or field, or one marked [SceneField].</summary>
internal sealed class MemberPlan
{
    private readonly FieldInfo? field;
    private readonly PropertyInfo? property;

    public MemberPlan(FieldInfo f, bool canSet)
    {
        field = f;
        Name = f.Name;
        Type = f.FieldType;
        CanSet = canSet;
    }

    public MemberPlan(PropertyInfo p, bool canSet)
    {
        property = p;
        Name = p.Name;
        Type = p.PropertyType;
        CanSet = canSet;
    }

    public string Name { get; }
    public Type Type { get; }
    /// <summary>False for read-only lists and records, which are filled in place.</summary>
    public bool CanSet { get; }

    public object? Get(object target) => field is not null ? field.GetValue(target) : property!.GetValue(target);

    public void Set(object target, object? value)
    {
        if (field is not null) field.SetValue(target, value);
        else property!.SetValue(target, value);
    }
}

/// <summary>The members of one type that scene data can fill, found once per type.</summary>
internal sealed class TypePlan
{
    private static readonly ConcurrentDictionary<Type, TypePlan> Plans = new();

    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private readonly Dictionary<string, MemberPlan> exact = new(StringComparer.Ordinal);
    private readonly Dictionary<string, MemberPlan?> folded = new(StringComparer.OrdinalIgnoreCase);

    private TypePlan(Type type)
    {
        Type = type;
        var members = new List<MemberPlan>();
        // Most derived first, so that a member hiding a base member with the same name wins.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(Declared))
            {
                if (f.Name.StartsWith('<') || exact.ContainsKey(f.Name)) continue;
                var marked = f.IsDefined(typeof(SceneFieldAttribute), true);
                if (!f.IsPublic && !marked) continue;
                if (f.IsInitOnly)
                {
                    if (FillsInPlace(f.FieldType, marked)) Add(new MemberPlan(f, canSet: false), members);
                    continue;
                }
                Add(new MemberPlan(f, canSet: true), members);
            }
            foreach (var p in t.GetProperties(Declared))
            {
                if (p.GetIndexParameters().Length > 0 || exact.ContainsKey(p.Name) || p.GetMethod is null) continue;
                var marked = p.IsDefined(typeof(SceneFieldAttribute), true);
                var publicGet = p.GetMethod.IsPublic;
                var setter = p.SetMethod;
                if (setter is not null && ((publicGet && setter.IsPublic) || marked))
                {
                    Add(new MemberPlan(p, canSet: true), members);
                }
                else if ((publicGet || marked) && FillsInPlace(p.PropertyType, marked))
                {
                    Add(new MemberPlan(p, canSet: false), members);
                }
            }
        }
        Members = members;
        DefaultConstructor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
    }

    public Type Type { get; }
    public IReadOnlyList<MemberPlan> Members { get; }
    public ConstructorInfo? DefaultConstructor { get; }

    public static TypePlan For(Type type) => Plans.GetOrAdd(type, static t => new TypePlan(t));

    /// <summary>The member of exactly this name.</summary>
    public MemberPlan? Find(string name) => exact.GetValueOrDefault(name);

    /// <summary>A member whose name differs only in case, for the hint of an error.</summary>
    public string? NearName(string name) =>
        folded.TryGetValue(name, out var f) ? f?.Name : null;

    public string MemberList()
    {
        var names = Members.Select(m => m.Name).ToList();
        return names.Count == 0 ? "no fields that scene data can set" : "fields " + string.Join(", ", names);
    }

    private void Add(MemberPlan m, List<MemberPlan> members)
    {
        exact[m.Name] = m;
        folded[m.Name] = folded.ContainsKey(m.Name) ? null : m;
        members.Add(m);
    }

    /// <summary>Read-only members still filled from scene data: lists, and records marked [SceneField].</summary>
    private static bool FillsInPlace(Type type, bool marked) =>
        ValueReader.ListElementType(type) is not null && !type.IsArray || (marked && ValueReader.IsPlainRecord(type) && !type.IsValueType);
}
