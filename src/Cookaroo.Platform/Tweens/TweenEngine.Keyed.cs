using System.Numerics;

namespace Cookaroo.Platform;

// The key/value front door. Every call takes a TweenArgs (keys documented there), defaults to
// easeOutExpo over 1 s, and marks its tweens as keyed so that StopAll(obj, TweenForm.Keyed) finds them.
public sealed partial class TweenEngine
{
    /// <summary>Moves to a world (or, with <c>local</c>, local) position. Keys: see <see cref="TweenArgs"/>.</summary>
    public Tween MoveTo(SceneObject target, TweenArgs args) => Keyed(nameof(MoveTo), TweenKind.Move, false, target, args);

    /// <summary>Moves by an amount from where the object is when the tween starts. Keys: see <see cref="TweenArgs"/>.</summary>
    public Tween MoveBy(SceneObject target, TweenArgs args) => Keyed(nameof(MoveBy), TweenKind.Move, true, target, args);

    /// <summary>Tweens the local scale. Keys: see <see cref="TweenArgs"/>.</summary>
    public Tween ScaleTo(SceneObject target, TweenArgs args) => Keyed(nameof(ScaleTo), TweenKind.Scale, false, target, args);

    /// <summary>Adds an amount to the local scale. Keys: see <see cref="TweenArgs"/>.</summary>
    public Tween ScaleBy(SceneObject target, TweenArgs args) => Keyed(nameof(ScaleBy), TweenKind.Scale, true, target, args);

    /// <summary>Rotates to Euler angles in degrees. Keys: see <see cref="TweenArgs"/>.</summary>
    public Tween RotateTo(SceneObject target, TweenArgs args) => Keyed(nameof(RotateTo), TweenKind.Rotate, false, target, args);

    /// <summary>Turns by an amount in degrees. Keys: see <see cref="TweenArgs"/>.</summary>
    public Tween RotateBy(SceneObject target, TweenArgs args) => Keyed(nameof(RotateBy), TweenKind.Rotate, true, target, args);

    /// <summary>Jumps along arcs to a position (<c>height</c>, <c>jumps</c>). Keys: see <see cref="TweenArgs"/>.</summary>
    public Tween JumpTo(SceneObject target, TweenArgs args) => Keyed(nameof(JumpTo), TweenKind.Jump, false, target, args);

    /// <summary>Moves to a world (or, with <c>Local</c>, local) position. Typed keys: see <see cref="TweenKeys"/>.</summary>
    public Tween MoveTo(SceneObject target, in TweenKeys keys) => Keyed(nameof(MoveTo), TweenKind.Move, false, target, keys);

    /// <summary>Moves by an amount from where the object is when the tween starts. Typed keys: see <see cref="TweenKeys"/>.</summary>
    public Tween MoveBy(SceneObject target, in TweenKeys keys) => Keyed(nameof(MoveBy), TweenKind.Move, true, target, keys);

    /// <summary>Tweens the local scale. Typed keys: see <see cref="TweenKeys"/>.</summary>
    public Tween ScaleTo(SceneObject target, in TweenKeys keys) => Keyed(nameof(ScaleTo), TweenKind.Scale, false, target, keys);

    /// <summary>Adds an amount to the local scale. Typed keys: see <see cref="TweenKeys"/>.</summary>
    public Tween ScaleBy(SceneObject target, in TweenKeys keys) => Keyed(nameof(ScaleBy), TweenKind.Scale, true, target, keys);

    /// <summary>Rotates to Euler angles in degrees. Typed keys: see <see cref="TweenKeys"/>.</summary>
    public Tween RotateTo(SceneObject target, in TweenKeys keys) => Keyed(nameof(RotateTo), TweenKind.Rotate, false, target, keys);

    /// <summary>Turns by an amount in degrees. Typed keys: see <see cref="TweenKeys"/>.</summary>
    public Tween RotateBy(SceneObject target, in TweenKeys keys) => Keyed(nameof(RotateBy), TweenKind.Rotate, true, target, keys);

    /// <summary>Jumps along arcs to a position (<c>Height</c>, <c>Jumps</c>). Typed keys: see <see cref="TweenKeys"/>.</summary>
    public Tween JumpTo(SceneObject target, in TweenKeys keys) => Keyed(nameof(JumpTo), TweenKind.Jump, false, target, keys);

    // Both front doors meet here: the key/value list is read into typed keys first, so every default, range,
    // ease, completion rule and error text below holds for both. Only the key names in messages follow the form
    // the caller used ("Time" typed, "time" listed).
    private Tween Keyed(string call, TweenKind kind, bool relative, SceneObject target, in TweenKeys k) =>
        Keyed(call, kind, relative, target, k, listed: false);

    private Tween Keyed(string call, TweenKind kind, bool relative, SceneObject target, in TweenKeys k, bool listed)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!target.IsAlive) return NotStarted(call, target);
        var s = Rent(kind, target, TweenForm.Keyed);
        s.Relative = relative;
        s.Ease = k.Ease ?? EaseCurve.EaseOutExpo;
        s.Seconds = 1;
        if (kind == TweenKind.Jump) s.Height = 1;

        if (k.To is { } to) { s.Goal = to; s.Axes = TweenState.AllAxes; }
        if (k.X is { } x) { if (float.IsFinite(x)) { s.Goal.X = x; s.Axes |= TweenState.AxisX; } else Wrong(call, target, Key("X", listed), NumberWanted, x); }
        if (k.Y is { } y) { if (float.IsFinite(y)) { s.Goal.Y = y; s.Axes |= TweenState.AxisY; } else Wrong(call, target, Key("Y", listed), NumberWanted, y); }
        if (k.Z is { } z) { if (float.IsFinite(z)) { s.Goal.Z = z; s.Axes |= TweenState.AxisZ; } else Wrong(call, target, Key("Z", listed), NumberWanted, z); }
        if (k.Time is { } time) { if (IsSeconds(time)) s.Seconds = time; else Wrong(call, target, Key("Time", listed), SecondsWanted, time); }
        if (k.Speed is { } speed) { if (IsSpeed(speed)) s.Speed = speed; else Wrong(call, target, Key("Speed", listed), SpeedWanted, speed); }
        if (k.Delay is { } delay) { if (IsSeconds(delay)) s.Delay = delay; else Wrong(call, target, Key("Delay", listed), SecondsWanted, delay); }
        if (k.Loop is { } loop) s.Loop = loop;
        if (k.Cycles is { } cycles) { if (IsCount(cycles)) s.Cycles = cycles; else Wrong(call, target, Key("Cycles", listed), CountWanted, cycles); }
        if (k.Local) { if (kind == TweenKind.Scale) NotHere(call, target, Key("Local", listed)); else s.Local = true; }
        s.RealTime = k.RealTime;
        if (k.Height is { } height)
        {
            if (kind != TweenKind.Jump) NotHere(call, target, Key("Height", listed));
            else if (float.IsFinite(height)) s.Height = height;
            else Wrong(call, target, Key("Height", listed), NumberWanted, height);
        }
        if (k.Jumps is { } jumps)
        {
            if (kind != TweenKind.Jump) NotHere(call, target, Key("Jumps", listed));
            else if (IsCount(jumps)) s.Jumps = jumps;
            else Wrong(call, target, Key("Jumps", listed), CountWanted, jumps);
        }
        if (k.OnDoneAction is { } action) s.Done = action;
        else if (!string.IsNullOrEmpty(k.OnDone))
        {
            s.DoneMethod = k.OnDone;
            s.DoneTarget = k.OnDoneTarget;
            if (IsDoneArgument(k.OnDoneArgument)) s.DoneArgument = k.OnDoneArgument;
            else Wrong(call, target, Key("OnDoneArgument", listed), DoneArgumentWanted, k.OnDoneArgument);
        }
        else if (k.OnDoneTarget is not null || k.OnDoneArgument is not null)
            host.Log.Error($"{Where(call, target)}: {Key("OnDoneTarget", listed)} or {Key("OnDoneArgument", listed)} without an {Key("OnDone", listed)} method name; nothing will be called.");

        if (s.Axes == 0)
        {
            host.Log.Error($"{Where(call, target)}: no target given ({Key("To", listed)}, {Key("X", listed)}, {Key("Y", listed)} or {Key("Z", listed)}); no tween started.");
            s.Clear();
            spare.Push(s);
            return default;
        }
        return Start(s);
    }

    // The list form: each entry is checked here (type and range, with the same rules and texts as above) and put
    // into its typed key, so a bad entry is left out and an earlier good one for the same key stays; which calls
    // take a key, defaults and completions are left to the shared path above.
    private Tween Keyed(string call, TweenKind kind, bool relative, SceneObject target, TweenArgs args)
    {
        ArgumentNullException.ThrowIfNull(target);
        args ??= TweenArgs.Of();
        if (!target.IsAlive) return NotStarted(call, target);
        foreach (var problem in args.Problems) host.Log.Error($"{Where(call, target)}: {problem}.");

        var k = new TweenKeys();
        foreach (var (key, value) in args.Entries)
        {
            void Wrong(string wanted) => this.Wrong(call, target, key, wanted, value);

            switch (key.ToLowerInvariant())
            {
                case "to":
                    if (value is Vector3 v3) k = k with { To = v3, X = null, Y = null, Z = null };
                    else if (value is Vector2 v2) k = k with { X = v2.X, Y = v2.Y };
                    else Wrong("a Vector3 or Vector2");
                    break;
                case "x": if (Number(value) is { } x) k = k with { X = x }; else Wrong(NumberWanted); break;
                case "y": if (Number(value) is { } y) k = k with { Y = y }; else Wrong(NumberWanted); break;
                case "z": if (Number(value) is { } z) k = k with { Z = z }; else Wrong(NumberWanted); break;
                case "time": if (Number(value) is { } time && IsSeconds(time)) k = k with { Time = time }; else Wrong(SecondsWanted); break;
                case "speed": if (Number(value) is { } speed && IsSpeed(speed)) k = k with { Speed = speed }; else Wrong(SpeedWanted); break;
                case "delay": if (Number(value) is { } delay && IsSeconds(delay)) k = k with { Delay = delay }; else Wrong(SecondsWanted); break;
                case "ease":
                    if (value is EaseCurve curve) k = k with { Ease = curve };
                    else if (value is string name && EaseCurves.TryParse(name, out var parsed)) k = k with { Ease = parsed };
                    else Wrong($"an ease name ({string.Join(", ", EaseCurves.Names)})");
                    break;
                case "loop":
                    if (value is LoopMode mode) k = k with { Loop = mode };
                    else if (value is string text && ParseLoop(text) is { } loop) k = k with { Loop = loop };
                    else Wrong("none, restart (or loop), or pingPong");
                    break;
                case "cycles": if (value is int cycles && IsCount(cycles)) k = k with { Cycles = cycles }; else Wrong(CountWanted); break;
                case "local": if (value is bool local) k = k with { Local = local }; else Wrong(BoolWanted); break;
                case "realtime": if (value is bool real) k = k with { RealTime = real }; else Wrong(BoolWanted); break;
                case "height": if (Number(value) is { } height) k = k with { Height = height }; else Wrong(NumberWanted); break;
                case "jumps": if (value is int jumps && IsCount(jumps)) k = k with { Jumps = jumps }; else Wrong(CountWanted); break;
                case "ondone":
                    if (value is string method && method.Length > 0) k = k with { OnDone = method, OnDoneAction = null };
                    else if (value is Action action) k = k with { OnDoneAction = action, OnDone = null };
                    else Wrong("a method name or an Action");
                    break;
                case "ondonetarget":
                    if (value is SceneObject doneTarget) k = k with { OnDoneTarget = doneTarget }; else Wrong("a SceneObject");
                    break;
                case "ondoneargument":
                    if (value is not null && IsDoneArgument(value)) k = k with { OnDoneArgument = value }; else Wrong(DoneArgumentWanted);
                    break;
                default:
                    host.Log.Error($"{Where(call, target)}: unknown key '{key}'; known keys: {KnownKeys}.");
                    break;
            }
        }
        return Keyed(call, kind, relative, target, k, listed: true);
    }

    private const string KnownKeys = "to, x, y, z, time, speed, delay, ease, loop, cycles, local, realTime, height, jumps, onDone, onDoneTarget, onDoneArgument";
    private const string NumberWanted = "a number";
    private const string SecondsWanted = "a number of seconds, 0 or more";
    private const string SpeedWanted = "a number above 0";
    private const string CountWanted = "a whole number, 1 or more";
    private const string BoolWanted = "true or false";
    private const string DoneArgumentWanted = "an int, float, bool or string";

    private static bool IsSeconds(float value) => value >= 0;
    private static bool IsSpeed(float value) => value > 0;
    private static bool IsCount(int value) => value >= 1;

    private static bool IsDoneArgument(object? value) => value is int or float or double or bool or string or null;

    // A key as the caller wrote it: the typed property name, or its camel-case list key.
    private static string Key(string typed, bool listed) =>
        listed ? string.Concat(char.ToLowerInvariant(typed[0]).ToString(), typed.AsSpan(1)) : typed;

    private static string Where(string call, SceneObject target) => $"Tween error: {call} on '{target.Path}'";

    private Tween NotStarted(string call, SceneObject target)
    {
        host.Log.Warning($"{call} on '{target.Name}' not started: the object is destroyed.");
        return default;
    }

    private void Wrong(string call, SceneObject target, string key, string wanted, object? value) =>
        host.Log.Error($"{Where(call, target)}: key '{key}' wants {wanted}, got {TweenArgs.Describe(value)}; left out.");

    private void NotHere(string call, SceneObject target, string key) =>
        host.Log.Error($"{Where(call, target)}: key '{key}' does not apply to {call}; left out.");

    private static float? Number(object? value)
    {
        float? n = value switch
        {
            float f => f,
            double d => (float)d,
            int i => i,
            long l => l,
            _ => null,
        };
        return n is { } x && float.IsFinite(x) ? x : null;
    }

    private static LoopMode? ParseLoop(string text) => text.Trim().ToLowerInvariant() switch
    {
        "none" => LoopMode.None,
        "restart" or "loop" => LoopMode.Restart,
        "pingpong" => LoopMode.PingPong,
        _ => null,
    };
}
