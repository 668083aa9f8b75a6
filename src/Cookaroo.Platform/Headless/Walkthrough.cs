using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Cookaroo.Platform;

/// <summary>One step of a walkthrough, in terms of the scene's objects.</summary>
public abstract record WalkStep
{
    /// <summary>How the step reads in a log line.</summary>
    public abstract string Describe();

    /// <summary>
    /// What the scene shows once the step has been done, whoever did it (the "doneWhen" of the step's data); null
    /// when the step does not say. A player that reaches a step whose condition holds skips it, together with the
    /// steps without a condition of their own that lead up to it (its waits).
    /// </summary>
    public DoneWhen? DoneWhen { get; init; }

    /// <summary>The object the step waits for, presses or drags, if it has one.</summary>
    public virtual string? Subject => null;

    public sealed record WaitUsable(string Target, double AtMost) : WalkStep
    {
        public override string? Subject => Target;

        public override string Describe() => $"wait until {Target} is usable";
    }

    public sealed record WaitVisible(string Target, double AtMost) : WalkStep
    {
        public override string? Subject => Target;

        public override string Describe() => $"wait until {Target} is visible";
    }

    public sealed record Press(string Target) : WalkStep
    {
        public override string? Subject => Target;

        public override string Describe() => $"press {Target}";
    }

    public sealed record Click(string Target) : WalkStep
    {
        public override string? Subject => Target;

        public override string Describe() => $"click {Target}";
    }

    public sealed record Drag(string Target, string Onto, int Frames) : WalkStep
    {
        public override string? Subject => Target;

        public override string Describe() => $"drag {Target} onto {Onto}";
    }

    public sealed record Tap(Vector2 World) : WalkStep
    {
        public override string Describe() => string.Create(CultureInfo.InvariantCulture, $"tap at ({World.X}, {World.Y})");
    }

    public sealed record Wait(double Seconds) : WalkStep
    {
        public override string Describe() => string.Create(CultureInfo.InvariantCulture, $"wait {Seconds} s");
    }

    public sealed record Back : WalkStep
    {
        public override string Describe() => "press back";
    }

    /// <summary>The walkthroughs have played everything they set out to play: the run ends here (exit "finished").</summary>
    public sealed record Finish(string Why) : WalkStep
    {
        public override string Describe() => $"finish: {Why}";
    }

    /// <summary>
    /// Steers by looking at the scene until <paramref name="Until"/> is usable: when an object tagged
    /// <paramref name="Tag"/> lies ahead of <paramref name="Mover"/> in the mover's lane, no farther than
    /// <paramref name="Within"/> (centre to centre, along <paramref name="Ahead"/>), it clicks the button of
    /// another lane through the pointer: of the lanes with no tagged object beside the mover (closer than
    /// <paramref name="Beside"/> ahead or behind), the one whose nearest tagged object ahead is farthest. Lanes are world
    /// y values for a mover heading along x, world x values for one heading along y; an object is in the lane
    /// it is nearest to. It presses only while the mover has settled in a lane and the button is usable, so
    /// it never cheats: it can lose, and a lost race ends the step with an error after <paramref name="AtMost"/>.
    /// </summary>
    public sealed record Dodge(string Tag, string Mover, Heading Ahead, float Within, float Beside, IReadOnlyList<Lane> Lanes, string Until, double AtMost) : WalkStep
    {
        public override string Describe() => string.Create(CultureInfo.InvariantCulture, $"steer {Mover} round '{Tag}' until {Until} is usable");
    }

    /// <summary>
    /// Plays <paramref name="Steps"/> again and again until <paramref name="Until"/> is usable (checked before each
    /// round): strokes of a spoon until the batter is stirred, however long each stroke takes. Fails the run when
    /// it is not usable after <paramref name="AtMost"/> seconds.
    /// </summary>
    public sealed record Repeat(IReadOnlyList<WalkStep> Steps, string Until, double AtMost) : WalkStep
    {
        public override string Describe() => $"repeat until {Until} is usable";
    }

    /// <summary>
    /// Plays <paramref name="Then"/> when the preference <paramref name="Key"/> holds <paramref name="Value"/>
    /// at the moment the step is reached, else <paramref name="Else"/>. A number is compared with the key's
    /// integer, a text with its string; a missing key reads as 0 or "".
    /// </summary>
    /// <summary>
    /// Plays <paramref name="Then"/> when <paramref name="Target"/> is usable at the moment the step is reached, else
    /// <paramref name="Else"/>: for a scene a child may have left in another state (a lost race shows its retry button).
    /// </summary>
    public sealed record IfUsable(string Target, IReadOnlyList<WalkStep> Then, IReadOnlyList<WalkStep> Else) : WalkStep
    {
        public override string Describe() => $"if {Target} is usable";
    }

    public sealed record IfPreference(string Key, PreferenceValue Value, IReadOnlyList<WalkStep> Then, IReadOnlyList<WalkStep> Else) : WalkStep
    {
        public override string Describe() => $"if preference {Key} is {Value}";

        public bool Holds(IPreferences prefs) =>
            Value.Text is { } text ? prefs.GetString(Key) == text : prefs.GetInt(Key) == Value.Number;
    }
}

/// <summary>A lane of a <see cref="WalkStep.Dodge"/> step: where it lies across the road, and the button that takes the mover there.</summary>
public readonly record struct Lane(float At, string Button);

/// <summary>The world axis an object travels along, and which way.</summary>
public enum Heading { PlusX, MinusX, PlusY, MinusY }

/// <summary>The value a conditional step compares a preference with: a whole number or a text.</summary>
public readonly record struct PreferenceValue(int Number, string? Text)
{
    public override string ToString() => Text is null ? Number.ToString(CultureInfo.InvariantCulture) : $"\"{Text}\"";
}

/// <summary>
/// A scene's walkthrough: content/walkthroughs/SCENE.json, a list of steps a child would take.
/// <code>
/// { "steps": [
///     { "waitUsable": "play", "atMost": 10 },
///     { "click": "play" },
///     { "drag": "Apple", "onto": "Trolley" },
///     { "tap": [1.5, -2] },
///     { "wait": 2.5 },
///     { "waitVisible": "Next" },
///     { "back": true },
///     { "ifPreference": "ShoppingMode", "is": 1,
///       "then": [ { "click": "Factory" } ],
///       "else": [ { "click": "Shopping" } ] },
///     { "dodge": "stone", "mover": "bus", "ahead": "-x", "within": 4.5, "beside": 1.8,
///       "lanes": [ { "at": 0.9, "button": "left" }, { "at": -0.9, "button": "right" } ],
///       "until": "next", "atMost": 90 } ] }
/// </code>
/// A conditional step is decided when the player reaches it, so it sees what the run has stored so far;
/// its branches are ordinary step lists (and may nest), "else" may be left out.
/// </summary>
public sealed record Walkthrough(string Scene, IReadOnlyList<WalkStep> Steps)
{
    public const double DefaultAtMost = 30;
    public const int DefaultDragFrames = 12;

    /// <summary>
    /// The walkthroughs of a folder (content/walkthroughs) by scene name: null when the scene has none, or when its
    /// file cannot be read or parsed, which <paramref name="problem"/> is told, naming the file.
    /// </summary>
    public static Func<string, Walkthrough?> Folder(string folder, Action<string> problem) => scene =>
    {
        var path = Path.Combine(folder, scene + ".json");
        if (!File.Exists(path)) return null;
        try { return Parse(scene, BoundedFile.ReadText(path, BoundedFile.SmallFileLimit), path); }
        catch (FormatException e) { problem(e.Message); return null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem($"{path}: {e.Message}"); return null; }
    };

    // A step's alternatives ("Tomato|Pepper"), split once per name: the hints look them up every frame.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string[]> Alternatives = new(StringComparer.Ordinal);

    /// <summary>The names a step's object may go by: one, or its alternatives ("Tomato|Pepper").</summary>
    public static string[] AlternativesOf(string name) => Alternatives.GetOrAdd(name, static n => n.Split('|'));

    /// <summary>
    /// The object a step names: the active object of that name, or of its alternatives ("Tomato|Pepper") the first
    /// usable one, else the first there is.
    /// </summary>
    public static SceneObject? FindSubject(GameHost host, string name)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(name);
        if (!name.Contains('|', StringComparison.Ordinal)) return host.Scenes.Find(name);
        SceneObject? first = null, usable = null;
        foreach (var part in AlternativesOf(name))
        {
            if (host.Scenes.Find(part) is not { } obj) continue;
            if (SceneProbe.IsUsable(obj))
            {
                // Usable where a finger can reach it first: a good scrolled out of reach waits its turn.
                if (host.Input.PressPointOf(obj) is not null) return obj;
                usable ??= obj;
            }
            first ??= obj;
        }
        return usable ?? first;
    }

    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Reads a walkthrough; throws <see cref="FormatException"/> naming the file and the step.</summary>
    public static Walkthrough Parse(string scene, string json, string source)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, Options); }
        catch (JsonException e) { throw new FormatException($"{source}: malformed walkthrough: {e.Message}"); }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("steps", out var steps) || steps.ValueKind != JsonValueKind.Array)
                throw new FormatException($"{source}: a walkthrough is an object with a \"steps\" array.");
            var list = new List<WalkStep>();
            var index = 0;
            foreach (var step in steps.EnumerateArray())
            {
                index++;
                try { list.Add(ParseStep(step)); }
                catch (Exception e) when (e is FormatException or InvalidOperationException or KeyNotFoundException)
                {
                    throw new FormatException($"{source}: step {index}: {e.Message}");
                }
            }
            return new Walkthrough(scene, NumberUses(list));
        }
    }

    /// <summary>Gives each step whose condition is the one word "used" its place among the steps that use the same object.</summary>
    private static List<WalkStep> NumberUses(List<WalkStep> steps)
    {
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < steps.Count; i++)
        {
            if (steps[i].DoneWhen is not DoneWhen.Used { Times: 0 } used) continue;
            counts[used.Name] = counts.GetValueOrDefault(used.Name) + 1;
            steps[i] = steps[i] with { DoneWhen = used with { Times = counts[used.Name] } };
        }
        return steps;
    }

    /// <summary>The objects the steps' "used" conditions watch, conditional branches included.</summary>
    public IEnumerable<string> Watched() => UsedNames(Steps);

    private static IEnumerable<string> UsedNames(IReadOnlyList<WalkStep> steps)
    {
        foreach (var step in steps)
        {
            if (step is WalkStep.IfPreference choice)
            {
                foreach (var n in UsedNames(choice.Then)) yield return n;
                foreach (var n in UsedNames(choice.Else)) yield return n;
            }
            if (step is WalkStep.IfUsable gate)
            {
                foreach (var n in UsedNames(gate.Then)) yield return n;
                foreach (var n in UsedNames(gate.Else)) yield return n;
            }
            foreach (var n in UsedIn(step.DoneWhen)) yield return n;
        }
    }

    private static IEnumerable<string> UsedIn(DoneWhen? done)
    {
        switch (done)
        {
            case DoneWhen.Used u: yield return u.Name; break;
            case DoneWhen.All a: foreach (var c in a.Conditions) foreach (var n in UsedIn(c)) yield return n; break;
            case DoneWhen.Any a: foreach (var c in a.Conditions) foreach (var n in UsedIn(c)) yield return n; break;
        }
    }

    private static List<WalkStep> ParseSteps(JsonElement steps, string branch)
    {
        if (steps.ValueKind != JsonValueKind.Array) throw new FormatException($"\"{branch}\" is a list of steps.");
        var list = new List<WalkStep>();
        var index = 0;
        foreach (var step in steps.EnumerateArray())
        {
            index++;
            try { list.Add(ParseStep(step)); }
            catch (Exception e) when (e is FormatException or InvalidOperationException or KeyNotFoundException)
            {
                throw new FormatException($"{branch} step {index}: {e.Message}");
            }
        }
        return list;
    }

    private static WalkStep ParseStep(JsonElement step)
    {
        var parsed = ParseAction(step);
        if (!step.TryGetProperty("doneWhen", out var done)) return parsed;
        if (parsed is WalkStep.IfPreference or WalkStep.IfUsable) throw new FormatException("a conditional step has no \"doneWhen\"; give it to the steps of its branches.");
        return parsed with { DoneWhen = DoneWhen.Parse(done, parsed.Subject) };
    }

    private static WalkStep ParseAction(JsonElement step)
    {
        if (step.ValueKind != JsonValueKind.Object) throw new FormatException("a step is an object such as {\"click\": \"play\"}.");
        double atMost = step.TryGetProperty("atMost", out var a) ? a.GetDouble() : DefaultAtMost;
        if (step.TryGetProperty("waitUsable", out var v)) return new WalkStep.WaitUsable(Name(v), atMost);
        if (step.TryGetProperty("waitVisible", out v)) return new WalkStep.WaitVisible(Name(v), atMost);
        if (step.TryGetProperty("press", out v)) return new WalkStep.Press(Name(v));
        if (step.TryGetProperty("click", out v)) return new WalkStep.Click(Name(v));
        if (step.TryGetProperty("drag", out v))
        {
            if (!step.TryGetProperty("onto", out var onto)) throw new FormatException("a drag needs \"onto\".");
            var frames = step.TryGetProperty("frames", out var f) ? f.GetInt32() : DefaultDragFrames;
            return new WalkStep.Drag(Name(v), Name(onto), Math.Max(1, frames));
        }
        if (step.TryGetProperty("tap", out v))
        {
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2) throw new FormatException("a tap is a world point [x, y].");
            var point = new Vector2(v[0].GetSingle(), v[1].GetSingle());
            if (!float.IsFinite(point.X) || !float.IsFinite(point.Y)) throw new FormatException("a tap is a world point [x, y] of finite numbers.");
            return new WalkStep.Tap(point);
        }
        if (step.TryGetProperty("wait", out v)) return new WalkStep.Wait(Math.Max(0, v.GetDouble()));
        if (step.TryGetProperty("back", out _)) return new WalkStep.Back();
        if (step.TryGetProperty("finish", out v))
        {
            if (v.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(v.GetString())) throw new FormatException("\"finish\" says why, as a text.");
            return new WalkStep.Finish(v.GetString()!);
        }
        if (step.TryGetProperty("ifPreference", out v))
        {
            if (!step.TryGetProperty("is", out var value)) throw new FormatException("a conditional step needs \"is\".");
            var wanted = ParseValue(value);
            if (!step.TryGetProperty("then", out var then)) throw new FormatException("a conditional step needs \"then\".");
            var otherwise = step.TryGetProperty("else", out var e) ? ParseSteps(e, "else") : [];
            return new WalkStep.IfPreference(Name(v), wanted, ParseSteps(then, "then"), otherwise);
        }
        if (step.TryGetProperty("ifUsable", out v))
        {
            if (!step.TryGetProperty("then", out var then)) throw new FormatException("a conditional step needs \"then\".");
            var otherwise = step.TryGetProperty("else", out var e) ? ParseSteps(e, "else") : [];
            return new WalkStep.IfUsable(Name(v), ParseSteps(then, "then"), otherwise);
        }
        if (step.TryGetProperty("dodge", out v)) return ParseDodge(step, Name(v));
        if (step.TryGetProperty("repeat", out v))
        {
            if (!step.TryGetProperty("until", out var until)) throw new FormatException("a repeat step needs \"until\".");
            var body = ParseSteps(v, "repeat");
            if (body.Count == 0) throw new FormatException("a repeat step repeats at least one step.");
            return new WalkStep.Repeat(body, Name(until), atMost);
        }
        throw new FormatException("unknown step; use waitUsable, waitVisible, press, click, drag, tap, wait, back, ifPreference, ifUsable, repeat or dodge.");
    }

    internal static PreferenceValue ParseValue(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Number when value.TryGetInt32(out var n) => new(n, null),
        JsonValueKind.String => new(0, value.GetString()),
        _ => throw new FormatException("\"is\" is a whole number or a text."),
    };

    private static WalkStep.Dodge ParseDodge(JsonElement step, string tag)
    {
        JsonElement Need(string key) => step.TryGetProperty(key, out var value) ? value : throw new FormatException($"a dodge step needs \"{key}\".");
        var ahead = Need("ahead").GetString() switch
        {
            "+x" => Heading.PlusX,
            "-x" => Heading.MinusX,
            "+y" => Heading.PlusY,
            "-y" => Heading.MinusY,
            _ => throw new FormatException("\"ahead\" is \"+x\", \"-x\", \"+y\" or \"-y\"."),
        };
        var within = Need("within").GetSingle();
        if (!(within > 0)) throw new FormatException("\"within\" is a distance above 0.");
        var lanesJson = Need("lanes");
        if (lanesJson.ValueKind != JsonValueKind.Array || lanesJson.GetArrayLength() < 2) throw new FormatException("\"lanes\" lists at least two lanes.");
        var lanes = new List<Lane>();
        foreach (var lane in lanesJson.EnumerateArray())
        {
            if (lane.ValueKind != JsonValueKind.Object || !lane.TryGetProperty("at", out var at) || !lane.TryGetProperty("button", out var button))
                throw new FormatException("a lane is { \"at\": number, \"button\": name }.");
            lanes.Add(new Lane(at.GetSingle(), Name(button)));
        }
        var beside = step.TryGetProperty("beside", out var b) ? b.GetSingle() : 0f;
        if (beside < 0) throw new FormatException("\"beside\" is a distance of 0 or more.");
        var atMost = step.TryGetProperty("atMost", out var a) ? a.GetDouble() : DefaultAtMost;
        return new WalkStep.Dodge(tag, Name(Need("mover")), ahead, within, beside, lanes, Name(Need("until")), atMost);
    }

    private static string Name(JsonElement v) =>
        v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s ? s : throw new FormatException("an object name is a non-empty string.");
}

/// <summary>How the walkthrough bot plays: pointing, or through the focus with keys, or with one switch.</summary>
/// <summary>
/// How the autoplay bot plays: the walkthroughs' steps through the pointer, as focus moves and presses of the keys or of
/// one switch, or (<see cref="Hints"/>) only from what the "show me" hints show, by <see cref="HintsBot"/>.
/// </summary>
public enum WalkthroughInput { Pointer, Keys, Switch, Hints }

/// <summary>
/// Plays walkthroughs as a child would: before every frame it moves the one pointer, through the same
/// pointer events and colliders as a real finger. When a scene starts it picks up that scene's walkthrough;
/// a scene without one is left alone. A step that cannot be done (its object does not come in time, or its
/// press would hit nothing or another object) fails the run, naming the scene and the step.
/// </summary>
public sealed partial class WalkthroughPlayer
{
    private enum Phase { Idle, Ready, Pressing, Dragging, Releasing }

    private readonly GameHost host;
    private readonly Func<string, Walkthrough?> lookUp;
    private Scene? scene;
    private Walkthrough? current;
    // The steps being played: the walkthrough's own, with each conditional step replaced by its branch when reached.
    private readonly List<WalkStep> steps = [];
    private int index;
    private Phase phase;
    private double stepStarted;
    private int dragFrame;
    private Vector2 pressedAt;
    // The tagged objects a dodge step watches, gathered when it begins.
    private readonly List<SceneObject> watched = [];
    private WalkStep.Dodge? watching;
    private WalkStep.Repeat? repeating;
    private double repeatStarted;
    private int roundStart;

    private readonly WalkthroughInput input;

    // What the steps' "used" conditions have seen since the scene started, whoever played.
    private readonly UseHistory uses = new();
    private Scene? usesOf;

    /// <param name="lookUp">The walkthrough of a scene by name, or null when the scene has none.</param>
    /// <param name="input">Pointing (the default), or every step as the focus moves and presses a child would make.</param>
    public WalkthroughPlayer(GameHost host, Func<string, Walkthrough?> lookUp, WalkthroughInput input = WalkthroughInput.Pointer)
    {
        this.host = host;
        this.lookUp = lookUp;
        this.input = input;
        if (input == WalkthroughInput.Switch) host.Input.Focus.SwitchAccess = true;
    }


    /// <summary>Reads walkthroughs from a folder (content/walkthroughs); a file that cannot be read or parsed fails the run.</summary>
    public static WalkthroughPlayer FromFolder(GameHost host, string folder, WalkthroughInput input = WalkthroughInput.Pointer) =>
        new(host, Walkthrough.Folder(folder, host.FailRun), input);

    /// <summary>The walkthrough of a scene, as this player would play it; null when the scene has none.</summary>
    public Walkthrough? WalkthroughOf(string scene) => lookUp(scene);

    /// <summary>The walkthrough being played and the step it is at (for logs and tests).</summary>
    public string? Position => current is null ? null : $"{current.Scene} step {index + 1}/{steps.Count}";

    public bool Finished => current is not null && index >= steps.Count;

    /// <summary>Steps played or skipped so far in the scene's walkthrough (conditional steps count as their branches).</summary>
    public int StepsDone => index;

    /// <summary>The step being played (or about to be), null when there is none: what a hint would show next.</summary>
    public WalkStep? CurrentStep => current is not null && index < steps.Count ? steps[index] : null;

    /// <summary>
    /// Plays the active scene's walkthrough again from its first step, as if the scene had just started, skipping
    /// the steps that are already done: how a walkthrough takes over from a child who has played for a while.
    /// </summary>
    public void Resume() => Begin(host.Scenes.Active);

    /// <summary>
    /// Looks at the scene for the steps' "used" conditions without playing: a driver that holds the player back while
    /// someone else plays calls this before every frame instead of <see cref="BeforeFrame"/>.
    /// </summary>
    public void Watch()
    {
        if (!ReferenceEquals(usesOf, host.Scenes.Active))
        {
            usesOf = host.Scenes.Active;
            uses.Reset(lookUp(usesOf.Name)?.Watched() ?? []);
        }
        uses.Watch(host);
    }

    /// <summary>Call before every frame.</summary>
    public void BeforeFrame()
    {
        if (!ReferenceEquals(scene, host.Scenes.Active)) Begin(host.Scenes.Active);
        if (current is not null) Watch();
        if (current is null || phase == Phase.Idle) return;
        if (AdNetworks.Existing(host)?.Screen.FullScreen is not null)
        {
            // A full-screen ad covers the game: a child waits for it to close, and so does every wait.
            stepStarted += host.Time.RealDelta;
            return;
        }
        // Several instant steps may run before one frame; a step that needs frames returns.
        var played = false;
        for (var guard = 0; guard < 64 && index < steps.Count; guard++)
        {
            if (repeating is not null && phase == Phase.Ready && focusStage == 0 && !ReferenceEquals(steps[index], repeating) && Done(repeating))
            {
                // The round's aim came mid-round: the rest of the round is left out.
                var end = steps.IndexOf(repeating, index);
                if (end > roundStart) steps.RemoveRange(roundStart, end - roundStart);
                if (end > roundStart) index = roundStart;
            }
            if (steps[index] is WalkStep.Repeat repeat)
            {
                if (played) return;
                if (!Again(repeat)) return;
                continue;
            }
            if (steps[index] is WalkStep.IfPreference choice)
            {
                // Decided at the start of a frame, so a press just released has had its frame to store its result.
                if (played) return;
                Choose(choice);
                continue;
            }
            if (steps[index] is WalkStep.IfUsable gate)
            {
                if (played) return;
                var usable = FindSubject(gate.Target) is { } obj && SceneProbe.IsUsable(obj);
                var branch = usable ? gate.Then : gate.Else;
                host.Log.Debug($"Walkthrough {current?.Scene} step {index + 1}: {gate.Target} is {(usable ? "" : "not ")}usable, {branch.Count} steps follow");
                steps.RemoveAt(index);
                steps.InsertRange(index, branch);
                continue;
            }
            // Looked at in every frame until the step acts: what a wait waits for may be done meanwhile by someone else.
            // Never in the middle of a focus take: the thing picked up would be left in the focus's hands.
            if (phase == Phase.Ready && focusStage == 0 && SkipDone()) continue;
            if (!Advance(steps[index])) return;
            played = true;
            index++;
            phase = Phase.Ready;
            focusStage = 0;
            unreachableSince = -1;
            stepStarted = host.Time.RealTime;
        }
        if (index >= steps.Count && phase == Phase.Ready)
        {
            host.Log.Debug($"Walkthrough {current?.Scene}: done");
            phase = Phase.Idle;
        }
    }

    private void Begin(Scene next)
    {
        scene = next;
        current = lookUp(next.Name);
        steps.Clear();
        if (current is not null) steps.AddRange(current.Steps);
        index = 0;
        watching = null;
        watched.Clear();
        phase = current is null ? Phase.Idle : Phase.Ready;
        focusStage = 0;
        unreachableSince = -1;
        stepStarted = host.Time.RealTime;
        if (host.Input.IsDown) host.Input.SetPointer(host.Input.Position, false);
        if (current is not null) host.Log.Debug($"Walkthrough {next.Name}: {current.Steps.Count} steps");
    }

    /// <summary>
    /// A repeat step reached: gone when its object is usable, else its steps go before it for another round.
    /// False when the run fails.
    /// </summary>
    private bool Again(WalkStep.Repeat repeat)
    {
        if (!ReferenceEquals(repeating, repeat))
        {
            repeating = repeat;
            repeatStarted = host.Time.RealTime;
            roundStart = index;
        }
        else if (index > roundStart)
        {
            // The round just played goes, so the repeat step keeps its number in the log.
            steps.RemoveRange(roundStart, index - roundStart);
            index = roundStart;
        }
        if (Done(repeat))
        {
            steps.RemoveAt(index);
            repeating = null;
            return true;
        }
        if (host.Time.RealTime - repeatStarted > repeat.AtMost)
        {
            Fail(repeat, string.Create(CultureInfo.InvariantCulture, $"'{repeat.Until}' did not become usable in {repeat.AtMost} s"));
            return false;
        }
        steps.InsertRange(index, repeat.Steps);
        return true;
    }

    private bool Done(WalkStep.Repeat repeat) => host.Scenes.Find(repeat.Until) is { } until && SceneProbe.WhyNotUsable(until) is null;

    /// <summary>Puts the branch the preference store asks for in the conditional step's place.</summary>
    private void Choose(WalkStep.IfPreference choice)
    {
        var holds = choice.Holds(host.Services.Preferences);
        var branch = holds ? choice.Then : choice.Else;
        host.Log.Debug($"Walkthrough {current?.Scene} step {index + 1}: {choice.Key} is {(holds ? "" : "not ")}{choice.Value}, {branch.Count} steps follow");
        steps.RemoveAt(index);
        steps.InsertRange(index, branch);
    }

    /// <summary>
    /// When the first step from here that says when it is done (this one, or one after the steps without a condition
    /// that lead up to it) is done, goes past it and them. A conditional step ends the look: it is decided when reached.
    /// </summary>
    private bool SkipDone()
    {
        var past = DoneWhen.DonePast(steps, index, host, uses, out var done);
        if (past < 0) return false;
        host.Log.Debug($"Walkthrough {current?.Scene}: steps {index + 1} to {past} are done already ({done!.Describe()})");
        index = past;
        phase = Phase.Ready;
        stepStarted = host.Time.RealTime;
        return true;
    }

    /// <summary>Does the step's work for this frame; true when the step is finished.</summary>
    private bool Advance(WalkStep step)
    {
        var waited = host.Time.RealTime - stepStarted;
        switch (step)
        {
            case WalkStep.Wait w:
                return waited >= w.Seconds - 1e-9;

            case WalkStep.WaitUsable w:
                return Await(w, w.Target, w.AtMost, SceneProbe.WhyNotUsable, waited);

            case WalkStep.WaitVisible w:
                return Await(w, w.Target, w.AtMost, SceneProbe.WhyNotVisible, waited);

            case WalkStep.Back when input != WalkthroughInput.Pointer:
                return Key(FocusCommand.Back);

            case WalkStep.Back:
                host.Input.PressBack();
                return true;

            case WalkStep.Finish finish:
                host.FinishRun(finish.Why);
                return true;

            case WalkStep.Tap t when input != WalkthroughInput.Pointer:
                return FocusTap(t);

            case WalkStep.Press p when input != WalkthroughInput.Pointer:
                return FocusClick(FindSubject(p.Target), p.Target, step);

            case WalkStep.Click c when input != WalkthroughInput.Pointer:
                return FocusClick(FindSubject(c.Target), c.Target, step);

            case WalkStep.Drag d when input != WalkthroughInput.Pointer:
                return FocusDrag(d);

            case WalkStep.Tap t:
                return PressAndRelease(ScreenOfWorld(t.World));

            case WalkStep.Press p:
                return PressAndRelease(ScreenOf(p.Target, step), p.Target, step);

            case WalkStep.Click c:
                return PressAndRelease(ScreenOf(c.Target, step), c.Target, step);

            case WalkStep.Drag d:
                return DragStep(d);

            case WalkStep.Dodge d:
                return DodgeStep(d, waited);
        }
        return true;
    }

    private bool Await(WalkStep step, string target, double atMost, Func<SceneObject, string?> whyNot, double waited)
    {
        var obj = FindSubject(target);
        if (obj is not null && whyNot(obj) is null) return true;
        if (waited < atMost) return false;
        Fail(step, obj is null ? $"there is no active object '{target}'" : whyNot(obj)!);
        return false;
    }

    /// <summary>Press in one frame, release in the next.</summary>
    private bool PressAndRelease(Vector2? at, string? target = null, WalkStep? step = null)
    {
        if (at is not { } point) return false;
        switch (phase)
        {
            case Phase.Ready:
                if (target is not null && !PressReaches(point, target, step!)) return false;
                host.Input.SetPointer(point, true);
                phase = Phase.Pressing;
                return false;
            default:
                host.Input.SetPointer(point, false);
                return true;
        }
    }

    private bool DragStep(WalkStep.Drag d)
    {
        switch (phase)
        {
            case Phase.Ready:
            {
                var from = ScreenOf(d.Target, d);
                if (from is not { } start) return false;
                if (!PressReaches(start, d.Target, d)) return false;
                host.Input.SetPointer(start, true);
                dragFrame = 0;
                phase = Phase.Dragging;
                return false;
            }
            case Phase.Dragging:
            {
                var onto = host.Scenes.Find(d.Onto);
                var to = onto is null ? null : host.Input.ScreenPositionOf(onto);
                if (to is not { } end)
                {
                    Fail(d, $"there is no place on the screen for '{d.Onto}'");
                    host.Input.SetPointer(host.Input.Position, false);
                    return false;
                }
                dragFrame++;
                var t = Math.Min(1f, dragFrame / (float)d.Frames);
                host.Input.SetPointer(Vector2.Lerp(host.Input.Position, end, t), true);
                if (dragFrame >= d.Frames) phase = Phase.Releasing;
                return false;
            }
            default:
                host.Input.SetPointer(host.Input.Position, false);
                return true;
        }
    }

    private bool DodgeStep(WalkStep.Dodge d, double waited)
    {
        if (phase == Phase.Pressing)
        {
            host.Input.SetPointer(pressedAt, false);
            phase = Phase.Ready;
            return false;
        }
        if (!ReferenceEquals(watching, d))
        {
            watching = d;
            watched.Clear();
            watched.AddRange(host.Scenes.FindAllWithTag(d.Tag));
        }
        if (host.Scenes.Find(d.Until) is { } until && SceneProbe.WhyNotUsable(until) is null)
        {
            watching = null;
            watched.Clear();
            return true;
        }
        if (waited >= d.AtMost)
        {
            Fail(d, $"'{d.Until}' did not become usable in {d.AtMost.ToString(CultureInfo.InvariantCulture)} s");
            return false;
        }
        if (DodgeSight.ButtonToPress(host, d, watched, scanning: input == WalkthroughInput.Switch) is not { } button) return false;
        if (host.Input.PressPointOf(button) is not { } at) return false;
        if (input != WalkthroughInput.Pointer)
        {
            Reach(button, d);
            return false;
        }
        pressedAt = at;
        host.Input.SetPointer(at, true);
        phase = Phase.Pressing;
        return false;
    }

    private Vector2? ScreenOf(string target, WalkStep step)
    {
        var obj = FindSubject(target);
        var at = obj is null ? null : host.Input.ScreenPositionOf(obj);
        if (at is null && host.Time.RealTime - stepStarted > Walkthrough.DefaultAtMost)
            Fail(step, obj is null ? $"there is no active object '{target}'" : $"'{target}' has no place on the screen");
        return at;
    }

    /// <summary>
    /// Whether a press at <paramref name="point"/> reaches the step's object (or an object above or below it in the
    /// hierarchy, which is where a press is passed on to). A press that reaches nothing, or something else, would make
    /// the step do nothing while the walkthrough went on as if it had worked: the run fails instead.
    /// </summary>
    private bool PressReaches(Vector2 point, string target, WalkStep step)
    {
        var hit = host.Input.Pick(point).Target;
        var obj = FindSubject(target);
        if (hit is not null && obj is not null && (Within(hit, obj) || Within(obj, hit))) return true;
        Fail(step, hit is null
            ? string.Create(CultureInfo.InvariantCulture, $"a press at ({point.X:0.#}, {point.Y:0.#}) hits nothing")
            : string.Create(CultureInfo.InvariantCulture, $"a press at ({point.X:0.#}, {point.Y:0.#}) hits '{hit.Path}' instead"));
        return false;
    }

    /// <summary>
    /// A step's object: "Tomato|Pepper" names alternatives, the first of them that is usable where a finger can reach
    /// it, else the first usable, else the first that is there: for goods a child may have taken in another order
    /// than the walkthrough's, or scrolled out of reach.
    /// </summary>
    private SceneObject? FindSubject(string name) => Walkthrough.FindSubject(host, name);

    private static bool Within(SceneObject obj, SceneObject ancestor)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t.Object, ancestor)) return true;
        }
        return false;
    }

    private Vector2? ScreenOfWorld(Vector2 world) =>
        Camera.Main(host)?.WorldToScreen(new Vector3(world, 0), host.Screen);

    private void Fail(WalkStep step, string why)
    {
        host.FailRun($"Walkthrough {current?.Scene} step {index + 1} ({step.Describe()}) failed: {why}");
        phase = Phase.Idle;
    }
}
