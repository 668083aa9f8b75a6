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

    private Tween Keyed(string call, TweenKind kind, bool relative, SceneObject target, in TweenKeys k)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!target.IsAlive)
        {
            host.Log.Warning($"{call} on '{target.Name}' not started: the object is destroyed.");
            return default;
        }
        var s = Rent(kind, target, TweenForm.Keyed);
        s.Relative = relative;
        s.Ease = k.Ease ?? EaseCurve.EaseOutExpo;
        s.Seconds = 1;
        if (kind == TweenKind.Jump) s.Height = 1;

        if (k.To is { } to) { s.Goal = to; s.Axes = TweenState.AllAxes; }
        if (k.X is { } x && float.IsFinite(x)) { s.Goal.X = x; s.Axes |= TweenState.AxisX; }
        if (k.Y is { } y && float.IsFinite(y)) { s.Goal.Y = y; s.Axes |= TweenState.AxisY; }
        if (k.Z is { } z && float.IsFinite(z)) { s.Goal.Z = z; s.Axes |= TweenState.AxisZ; }
        if (k.Time is { } time) { if (time >= 0) s.Seconds = time; else Wrong(call, target, "Time", "0 or more seconds", time); }
        if (k.Speed is { } speed) { if (speed > 0) s.Speed = speed; else Wrong(call, target, "Speed", "a number above 0", speed); }
        if (k.Delay is { } delay) { if (delay >= 0) s.Delay = delay; else Wrong(call, target, "Delay", "0 or more seconds", delay); }
        if (k.Loop is { } loop) s.Loop = loop;
        if (k.Cycles is { } cycles) { if (cycles >= 1) s.Cycles = cycles; else Wrong(call, target, "Cycles", "1 or more", cycles); }
        if (k.Local) { if (kind == TweenKind.Scale) NotHere($"Tween error: {call} on '{target.Path}'", "Local", call); else s.Local = true; }
        s.RealTime = k.RealTime;
        if (k.Height is { } height) { if (kind == TweenKind.Jump) s.Height = height; else NotHere($"Tween error: {call} on '{target.Path}'", "Height", call); }
        if (k.Jumps is { } jumps)
        {
            if (kind != TweenKind.Jump) NotHere($"Tween error: {call} on '{target.Path}'", "Jumps", call);
            else if (jumps >= 1) s.Jumps = jumps;
            else Wrong(call, target, "Jumps", "1 or more", jumps);
        }
        if (k.OnDoneAction is { } action) s.Done = action;
        else if (!string.IsNullOrEmpty(k.OnDone))
        {
            s.DoneMethod = k.OnDone;
            s.DoneTarget = k.OnDoneTarget;
            if (k.OnDoneArgument is int or float or double or bool or string or null) s.DoneArgument = k.OnDoneArgument;
            else Wrong(call, target, "OnDoneArgument", "an int, float, bool or string", k.OnDoneArgument);
        }
        else if (k.OnDoneTarget is not null || k.OnDoneArgument is not null)
            host.Log.Error($"Tween error: {call} on '{target.Path}': OnDoneTarget or OnDoneArgument without an OnDone method name; nothing will be called.");

        if (s.Axes == 0)
        {
            host.Log.Error($"Tween error: {call} on '{target.Path}': no target given (To, X, Y or Z); no tween started.");
            s.Clear();
            spare.Push(s);
            return default;
        }
        return Start(s);
    }

    private void Wrong(string call, SceneObject target, string key, string wanted, object? value) =>
        host.Log.Error($"Tween error: {call} on '{target.Path}': {key} wants {wanted}, got {TweenArgs.Describe(value)}; left out.");

    private Tween Keyed(string call, TweenKind kind, bool relative, SceneObject target, TweenArgs args)
    {
        ArgumentNullException.ThrowIfNull(target);
        args ??= TweenArgs.Of();
        var where = $"Tween error: {call} on '{target.Path}'";
        if (!target.IsAlive)
        {
            host.Log.Warning($"{call} on '{target.Name}' not started: the object is destroyed.");
            return default;
        }
        foreach (var problem in args.Problems) host.Log.Error($"{where}: {problem}.");

        var s = Rent(kind, target, TweenForm.Keyed);
        s.Relative = relative;
        s.Ease = EaseCurve.EaseOutExpo;
        s.Seconds = 1;
        if (kind == TweenKind.Jump) s.Height = 1;
        var hasDoneArgument = false;

        foreach (var (key, value) in args.Entries)
        {
            void Wrong(string wanted) => host.Log.Error($"{where}: key '{key}' wants {wanted}, got {TweenArgs.Describe(value)}; left out.");

            switch (key.ToLowerInvariant())
            {
                case "to":
                    if (value is Vector3 v3) { s.Goal = v3; s.Axes = TweenState.AllAxes; }
                    else if (value is Vector2 v2) { s.Goal.X = v2.X; s.Goal.Y = v2.Y; s.Axes |= TweenState.AxisX | TweenState.AxisY; }
                    else Wrong("a Vector3 or Vector2");
                    break;
                case "x": if (Number(value) is { } x) { s.Goal.X = x; s.Axes |= TweenState.AxisX; } else Wrong("a number"); break;
                case "y": if (Number(value) is { } y) { s.Goal.Y = y; s.Axes |= TweenState.AxisY; } else Wrong("a number"); break;
                case "z": if (Number(value) is { } z) { s.Goal.Z = z; s.Axes |= TweenState.AxisZ; } else Wrong("a number"); break;
                case "time":
                    if (Number(value) is { } time && time >= 0) s.Seconds = time; else Wrong("a number of seconds, 0 or more");
                    break;
                case "speed":
                    if (Number(value) is { } speed && speed > 0) s.Speed = speed; else Wrong("a number above 0");
                    break;
                case "delay":
                    if (Number(value) is { } delay && delay >= 0) s.Delay = delay; else Wrong("a number of seconds, 0 or more");
                    break;
                case "ease":
                    if (value is EaseCurve curve) s.Ease = curve;
                    else if (value is string name && EaseCurves.TryParse(name, out var parsed)) s.Ease = parsed;
                    else Wrong($"an ease name ({string.Join(", ", EaseCurves.Names)})");
                    break;
                case "loop":
                    if (value is LoopMode mode) s.Loop = mode;
                    else if (value is string text && ParseLoop(text) is { } loop) s.Loop = loop;
                    else Wrong("none, restart (or loop), or pingPong");
                    break;
                case "cycles":
                    if (value is int n && n >= 1) s.Cycles = n; else Wrong("a whole number, 1 or more");
                    break;
                case "local":
                    if (kind == TweenKind.Scale) NotHere(where, key, call);
                    else if (value is bool local) s.Local = local;
                    else Wrong("true or false");
                    break;
                case "realtime":
                    if (value is bool real) s.RealTime = real; else Wrong("true or false");
                    break;
                case "height":
                    if (kind != TweenKind.Jump) NotHere(where, key, call);
                    else if (Number(value) is { } height) s.Height = height;
                    else Wrong("a number");
                    break;
                case "jumps":
                    if (kind != TweenKind.Jump) NotHere(where, key, call);
                    else if (value is int jumps && jumps >= 1) s.Jumps = jumps;
                    else Wrong("a whole number, 1 or more");
                    break;
                case "ondone":
                    if (value is string method && method.Length > 0) { s.DoneMethod = method; s.Done = null; }
                    else if (value is Action action) { s.Done = action; s.DoneMethod = null; }
                    else Wrong("a method name or an Action");
                    break;
                case "ondonetarget":
                    if (value is SceneObject doneTarget) s.DoneTarget = doneTarget; else Wrong("a SceneObject");
                    break;
                case "ondoneargument":
                    if (value is int or float or double or bool or string) { s.DoneArgument = value; hasDoneArgument = true; }
                    else Wrong("an int, float, bool or string");
                    break;
                default:
                    host.Log.Error($"{where}: unknown key '{key}'; known keys: {KnownKeys}.");
                    break;
            }
        }

        if (s.Axes == 0)
        {
            host.Log.Error($"{where}: no target given (to, x, y or z); no tween started.");
            s.Clear();
            spare.Push(s);
            return default;
        }
        if (s.DoneMethod is null && (s.DoneTarget is not null || hasDoneArgument))
            host.Log.Error($"{where}: onDoneTarget or onDoneArgument without an onDone method name; nothing will be called.");
        if (s.Done is not null) { s.DoneTarget = null; s.DoneArgument = null; }
        return Start(s);
    }

    private const string KnownKeys = "to, x, y, z, time, speed, delay, ease, loop, cycles, local, realTime, height, jumps, onDone, onDoneTarget, onDoneArgument";

    private void NotHere(string where, string key, string call) =>
        host.Log.Error($"{where}: key '{key}' does not apply to {call}; left out.");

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
