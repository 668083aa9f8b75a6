using System.Text.Json;

namespace Cookaroo.Platform;

/// <summary>
/// When a walkthrough step is already done: something a child can see in the scene (or a stored preference),
/// read the same way whether the walkthrough, a child or a random hand did the step. Written in the step's
/// "doneWhen": an object such as <c>{ "gone": "Egg1" }</c>, a list of them (all must hold), <c>{ "any": [...] }</c>
/// (one must hold), or one word for the
/// step's own object (<c>"gone"</c>, <c>"hidden"</c>, <c>"notUsable"</c>).
/// </summary>
public abstract record DoneWhen
{
    /// <summary>Whether the condition holds in the host's scenes now.</summary>
    public abstract bool Holds(GameHost host, UseHistory uses);

    /// <summary>How the condition reads in a log line.</summary>
    public abstract string Describe();

    /// <summary>No active object of that name (destroyed, or it or a parent switched off).</summary>
    public sealed record Gone(string Name) : DoneWhen
    {
        public override bool Holds(GameHost host, UseHistory uses) => host.Scenes.Find(Name) is null;
        public override string Describe() => $"{Name} is gone";
    }

    /// <summary>Gone, or nothing of it can be seen.</summary>
    public sealed record Hidden(string Name) : DoneWhen
    {
        public override bool Holds(GameHost host, UseHistory uses) => host.Scenes.Find(Name) is not { } obj || !SceneProbe.IsVisible(obj);
        public override string Describe() => $"{Name} is hidden";
    }

    public sealed record Visible(string Name) : DoneWhen
    {
        public override bool Holds(GameHost host, UseHistory uses) => host.Scenes.Find(Name) is { } obj && SceneProbe.IsVisible(obj);
        public override string Describe() => $"{Name} is visible";
    }

    public sealed record Usable(string Name) : DoneWhen
    {
        public override bool Holds(GameHost host, UseHistory uses) => host.Scenes.Find(Name) is { } obj && SceneProbe.IsUsable(obj);
        public override string Describe() => $"{Name} is usable";
    }

    /// <summary>Gone, or it no longer takes the pointer (its handle or collider removed or switched off).</summary>
    public sealed record NotUsable(string Name) : DoneWhen
    {
        public override bool Holds(GameHost host, UseHistory uses) => host.Scenes.Find(Name) is not { } obj || !SceneProbe.IsUsable(obj);
        public override string Describe() => $"{Name} is not usable";
    }

    /// <summary>
    /// The object has stopped being usable (its handle or collider went, or it went) at least <paramref name="Times"/>
    /// times since the scene started, having been usable before each: what a drag or a click does to the thing it
    /// uses. The one word "used" on a step counts the steps of the walkthrough that use the same object that way, so
    /// that the second drag of "Bottle1" is done when the bottle has been used twice.
    /// </summary>
    public sealed record Used(string Name, int Times) : DoneWhen
    {
        // Inside a list "used" is not numbered: once is enough there.
        public override bool Holds(GameHost host, UseHistory uses) => uses.TimesUsed(Name) >= Math.Max(1, Times);
        public override string Describe() => Times == 1 ? $"{Name} has been used" : $"{Name} has been used {Times} times";
    }

    /// <summary>The preference holds the value (compared as a conditional step compares it).</summary>
    public sealed record Preference(string Key, PreferenceValue Value) : DoneWhen
    {
        public override bool Holds(GameHost host, UseHistory uses) =>
            Value.Text is { } text ? host.Services.Preferences.GetString(Key) == text : host.Services.Preferences.GetInt(Key) == Value.Number;
        public override string Describe() => $"preference {Key} is {Value}";
    }

    public sealed record All(IReadOnlyList<DoneWhen> Conditions) : DoneWhen
    {
        public override bool Holds(GameHost host, UseHistory uses)
        {
            for (var i = 0; i < Conditions.Count; i++)
            {
                if (!Conditions[i].Holds(host, uses)) return false;
            }
            return true;
        }

        public override string Describe() => string.Join(" and ", Conditions.Select(c => c.Describe()));
    }

    /// <summary>At least one of the conditions holds: a step whose doing can show in more than one way.</summary>
    public sealed record Any(IReadOnlyList<DoneWhen> Conditions) : DoneWhen
    {
        public override bool Holds(GameHost host, UseHistory uses)
        {
            for (var i = 0; i < Conditions.Count; i++)
            {
                if (Conditions[i].Holds(host, uses)) return true;
            }
            return false;
        }

        public override string Describe() => string.Join(" or ", Conditions.Select(c => $"({c.Describe()})"));
    }

    /// <summary>
    /// Whether the steps from <paramref name="from"/> are done as far as the first step that says when it is (this one,
    /// or one after the steps without a condition that lead up to it): the index just past it when its condition holds,
    /// else -1, also when a conditional step or "finish" comes first (they are decided when reached). The walkthrough
    /// player and the hints, which follow a child, read done steps this one way.
    /// </summary>
    public static int DonePast(IReadOnlyList<WalkStep> steps, int from, GameHost host, UseHistory uses, out DoneWhen? done)
    {
        ArgumentNullException.ThrowIfNull(steps);
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(uses);
        done = null;
        for (var j = from; j < steps.Count; j++)
        {
            var step = steps[j];
            if (step is WalkStep.IfPreference or WalkStep.IfUsable or WalkStep.Finish) return -1;
            if (step.DoneWhen is not { } condition) continue;
            if (!condition.Holds(host, uses)) return -1;
            done = condition;
            return j + 1;
        }
        return -1;
    }

    /// <summary>Reads a "doneWhen"; <paramref name="subject"/> is the step's own object, which a one-word condition is about.</summary>
    internal static DoneWhen Parse(JsonElement e, string? subject)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
            {
                var word = e.GetString();
                if (subject is null) throw new FormatException($"\"doneWhen\": \"{word}\" needs a step with an object; name the object: {{ \"{word}\": \"Name\" }}.");
                return word switch
                {
                    "gone" => new Gone(subject),
                    "hidden" => new Hidden(subject),
                    "notUsable" => new NotUsable(subject),
                    // Numbered once the whole list is read (Walkthrough.NumberUses).
                    "used" => new Used(subject, 0),
                    _ => throw new FormatException("\"doneWhen\" as one word is \"gone\", \"hidden\", \"notUsable\" or \"used\" (about the step's own object)."),
                };
            }
            case JsonValueKind.Array:
            {
                var list = new List<DoneWhen>();
                foreach (var item in e.EnumerateArray()) list.Add(Parse(item, subject));
                if (list.Count == 0) throw new FormatException("\"doneWhen\" lists at least one condition.");
                return list.Count == 1 ? list[0] : new All(list);
            }
            case JsonValueKind.Object:
            {
                var count = 0;
                foreach (var _ in e.EnumerateObject()) count++;
                if (e.TryGetProperty("any", out var any))
                {
                    if (count != 1 || any.ValueKind != JsonValueKind.Array || any.GetArrayLength() == 0) throw new FormatException("\"any\" is a list of at least one condition.");
                    var options = new List<DoneWhen>();
                    foreach (var item in any.EnumerateArray()) options.Add(Parse(item, subject));
                    return options.Count == 1 ? options[0] : new Any(options);
                }
                if (e.TryGetProperty("preference", out var key))
                {
                    if (!e.TryGetProperty("is", out var value) || count != 2) throw new FormatException("a preference condition is { \"preference\": key, \"is\": value }.");
                    return new Preference(ObjectName(key), Walkthrough.ParseValue(value));
                }
                if (count != 1) throw new FormatException("a condition is one of { \"gone\" | \"hidden\" | \"visible\" | \"usable\" | \"notUsable\": \"Name\" } or { \"preference\": key, \"is\": value }; list several in an array.");
                var only = e.EnumerateObject().First();
                var name = ObjectName(only.Value);
                return only.Name switch
                {
                    "gone" => new Gone(name),
                    "hidden" => new Hidden(name),
                    "visible" => new Visible(name),
                    "usable" => new Usable(name),
                    "notUsable" => new NotUsable(name),
                    _ => throw new FormatException($"unknown condition \"{only.Name}\"; use gone, hidden, visible, usable, notUsable or preference."),
                };
            }
            default:
                throw new FormatException("\"doneWhen\" is a condition object, a list of them, or one word.");
        }
    }

    private static string ObjectName(JsonElement v) =>
        v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s ? s : throw new FormatException("an object name is a non-empty string.");
}

/// <summary>
/// How many times each watched object has stopped being usable since the scene started (see <see cref="DoneWhen.Used"/>).
/// The walkthrough player watches in every frame, also while someone else plays.
/// </summary>
public sealed class UseHistory
{
    private readonly Dictionary<string, (bool Usable, int Times)> watched = new(StringComparer.Ordinal);
    private readonly List<string> names = [];

    /// <summary>Forgets everything and watches these objects from now on.</summary>
    public void Reset(IEnumerable<string> objects)
    {
        watched.Clear();
        names.Clear();
        foreach (var name in objects)
        {
            if (watched.TryAdd(name, (false, 0))) names.Add(name);
        }
    }

    /// <summary>Looks at every watched object once: call once a frame.</summary>
    public void Watch(GameHost host)
    {
        // Before the scene's first frame its objects have not started: what they switch off as they start is not a use.
        if (host.Time.SinceSceneLoad <= 0) return;
        for (var i = 0; i < names.Count; i++)
        {
            var name = names[i];
            var (was, times) = watched[name];
            var now = host.Scenes.Find(name) is { } obj && SceneProbe.IsUsable(obj);
            if (was == now) continue;
            watched[name] = (now, was ? times + 1 : times);
        }
    }

    public int TimesUsed(string name) => watched.TryGetValue(name, out var w) ? w.Times : 0;
}
