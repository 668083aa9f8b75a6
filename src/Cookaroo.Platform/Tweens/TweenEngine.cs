using System.Numerics;

namespace Cookaroo.Platform;

/// <summary>
/// Runs every tween once a frame (frame phase 6). Two front doors lead to the same tweens: chained calls
/// (<see cref="Move"/>, <see cref="Scale"/>, <see cref="Rotate"/>, <see cref="Jump"/>, <see cref="Value"/>;
/// default ease <c>easeOutQuad</c>) and key/value calls (<see cref="MoveTo"/> and its kin, see
/// <see cref="TweenArgs"/>; default ease <c>easeOutExpo</c>, default time 1 s).
///
/// Timing. A tween's clock starts when it is made and runs on scaled time unless told otherwise. Its start
/// value is captured when its delay is over; it ends in the first frame at which delay + duration has passed
/// and then sits exactly on its target. A tween made in a completion call first moves in the next frame.
/// Tweens run whether or not their object is active; destroying the object drops them without a call.
/// Positions are world units, durations seconds, angles degrees. A rotation to an angle within one turn
/// takes the shortest route on that axis; a target of a full turn or more spins through the raw angles.
/// </summary>
public sealed partial class TweenEngine
{
    // Frame times are floats summed in doubles; this keeps 60 steps of 1/60 s from missing a 1 s end.
    private const double Slack = 1e-6;

    private readonly GameHost host;
    private readonly List<TweenState> running = [];
    private int made;
    private readonly Stack<TweenState> spare = [];
    private int live;
    private bool hasDead;

    internal TweenEngine(GameHost host) => this.host = host;

    /// <summary>Tweens running or paused.</summary>
    public int Count => live;

    // ---- the chained front door ---------------------------------------------------------------

    /// <summary>Moves the object's world position to <paramref name="to"/>.</summary>
    public Tween Move(SceneObject target, Vector3 to, float seconds) => Fluent(TweenKind.Move, target, to, TweenState.AllAxes, seconds);

    public Tween MoveX(SceneObject target, float x, float seconds) => Fluent(TweenKind.Move, target, new Vector3(x, 0, 0), TweenState.AxisX, seconds);
    public Tween MoveY(SceneObject target, float y, float seconds) => Fluent(TweenKind.Move, target, new Vector3(0, y, 0), TweenState.AxisY, seconds);
    public Tween MoveZ(SceneObject target, float z, float seconds) => Fluent(TweenKind.Move, target, new Vector3(0, 0, z), TweenState.AxisZ, seconds);

    /// <summary>Shorthand for <c>Move(...).Local()</c>: the local position.</summary>
    public Tween MoveLocal(SceneObject target, Vector3 to, float seconds) => Move(target, to, seconds).Local();
    public Tween MoveLocalX(SceneObject target, float x, float seconds) => MoveX(target, x, seconds).Local();
    public Tween MoveLocalY(SceneObject target, float y, float seconds) => MoveY(target, y, seconds).Local();

    /// <summary>Moves the object by <paramref name="amount"/> from where it is when the tween starts.</summary>
    public Tween MoveBy(SceneObject target, Vector3 amount, float seconds) => Relative(Fluent(TweenKind.Move, target, amount, TweenState.AllAxes, seconds));

    /// <summary>Tweens the local scale.</summary>
    public Tween Scale(SceneObject target, Vector3 to, float seconds) => Fluent(TweenKind.Scale, target, to, TweenState.AllAxes, seconds);

    public Tween ScaleX(SceneObject target, float x, float seconds) => Fluent(TweenKind.Scale, target, new Vector3(x, 0, 0), TweenState.AxisX, seconds);
    public Tween ScaleY(SceneObject target, float y, float seconds) => Fluent(TweenKind.Scale, target, new Vector3(0, y, 0), TweenState.AxisY, seconds);
    public Tween ScaleZ(SceneObject target, float z, float seconds) => Fluent(TweenKind.Scale, target, new Vector3(0, 0, z), TweenState.AxisZ, seconds);

    /// <summary>Adds <paramref name="amount"/> to the local scale it has when the tween starts.</summary>
    public Tween ScaleBy(SceneObject target, Vector3 amount, float seconds) => Relative(Fluent(TweenKind.Scale, target, amount, TweenState.AllAxes, seconds));

    /// <summary>Rotates the object's world Euler angles (degrees) to <paramref name="euler"/>.</summary>
    public Tween Rotate(SceneObject target, Vector3 euler, float seconds) => Fluent(TweenKind.Rotate, target, euler, TweenState.AllAxes, seconds);

    public Tween RotateX(SceneObject target, float x, float seconds) => Fluent(TweenKind.Rotate, target, new Vector3(x, 0, 0), TweenState.AxisX, seconds);
    public Tween RotateZ(SceneObject target, float z, float seconds) => Fluent(TweenKind.Rotate, target, new Vector3(0, 0, z), TweenState.AxisZ, seconds);

    /// <summary>Turns the object by <paramref name="amount"/> degrees from its angles when the tween starts.</summary>
    public Tween RotateBy(SceneObject target, Vector3 amount, float seconds) => Relative(Fluent(TweenKind.Rotate, target, amount, TweenState.AllAxes, seconds));

    /// <summary>
    /// Jumps the object to the world position <paramref name="to"/> along <paramref name="count"/> arcs
    /// that rise <paramref name="height"/> above the straight path (world up), landing exactly on the target.
    /// </summary>
    public Tween Jump(SceneObject target, Vector3 to, float height, int count, float seconds)
    {
        var tween = Fluent(TweenKind.Jump, target, to, TweenState.AllAxes, seconds);
        if (Unwrap(tween) is { } s) SetJump(s, height, count);
        return tween;
    }

    /// <summary>
    /// Tweens a number from <paramref name="from"/> to <paramref name="to"/> and hands each frame's value to
    /// <paramref name="onValue"/>. With an <paramref name="owner"/>, the tween dies with that object and
    /// <see cref="StopAll(SceneObject)"/> of the owner stops it.
    /// </summary>
    public Tween Value(float from, float to, float seconds, Action<float> onValue, SceneObject? owner = null)
    {
        ArgumentNullException.ThrowIfNull(onValue);
        var s = Rent(TweenKind.Value, owner, TweenForm.Fluent);
        s.Axes = TweenState.AxisX;
        s.From = new Vector3(from, 0, 0);
        s.Goal = new Vector3(to, 0, 0);
        s.Seconds = CheckSeconds(s, seconds, "duration");
        s.Ease = EaseCurve.EaseOutQuad;
        s.OnValue = onValue;
        return Start(s);
    }

    private Tween Fluent(TweenKind kind, SceneObject target, Vector3 goal, byte axes, float seconds)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!target.IsAlive)
        {
            host.Log.Warning($"Tween of '{target.Name}' not started: the object is destroyed.");
            return default;
        }
        var s = Rent(kind, target, TweenForm.Fluent);
        s.Goal = goal;
        s.Axes = axes;
        s.Seconds = CheckSeconds(s, seconds, "duration");
        s.Ease = EaseCurve.EaseOutQuad;
        return Start(s);
    }

    private static Tween Relative(Tween tween)
    {
        if (Unwrap(tween) is { } s) s.Relative = true;
        return tween;
    }

    private static TweenState? Unwrap(Tween tween) => tween.LiveState;

    private void SetJump(TweenState s, float height, int count)
    {
        if (!float.IsFinite(height)) { Report(s, $"jump height {height} is not a number; using 0"); height = 0; }
        if (count < 1) { Report(s, $"a jump needs at least one arc, got {count}; using 1"); count = 1; }
        s.Height = height;
        s.Jumps = count;
    }

    // ---- control by object ------------------------------------------------------------------------

    /// <summary>Stops every tween of an object (and the value tweens it owns), without completion calls.</summary>
    public void StopAll(SceneObject target)
    {
        if (live == 0) return;
        for (var i = 0; i < running.Count; i++)
        {
            var s = running[i];
            if (s.Live && s.Target == target) Kill(s);
        }
    }

    /// <summary>Stops, in one pass, every tween whose object has been destroyed (a whole scene at once when it is left).</summary>
    internal void StopAllOfDestroyed()
    {
        if (live == 0) return;
        for (var i = 0; i < running.Count; i++)
        {
            var s = running[i];
            if (s.Live && s.Target is { IsAlive: false }) Kill(s);
        }
    }

    /// <summary>Stops the tweens of an object that one front door made.</summary>
    public void StopAll(SceneObject target, TweenForm form)
    {
        for (var i = 0; i < running.Count; i++)
        {
            var s = running[i];
            if (s.Live && s.Target == target && s.Form == form) Kill(s);
        }
    }

    /// <summary>Holds every tween of an object where it is.</summary>
    public void PauseAll(SceneObject target) => SetPaused(target, true);

    /// <summary>Lets the paused tweens of an object go on from where they stopped.</summary>
    public void ResumeAll(SceneObject target) => SetPaused(target, false);

    /// <summary>Whether any tween, running or paused, moves this object.</summary>
    public bool IsTweening(SceneObject target)
    {
        for (var i = 0; i < running.Count; i++)
        {
            var s = running[i];
            if (s.Live && s.Target == target) return true;
        }
        return false;
    }

    private void SetPaused(SceneObject target, bool paused)
    {
        for (var i = 0; i < running.Count; i++)
        {
            var s = running[i];
            if (s.Live && s.Target == target) s.Paused = paused;
        }
    }

    // ---- the frame phase ----------------------------------------------------------------------------

    internal void Advance()
    {
        var count = running.Count; // what completion calls add waits for the next frame
        if (count > 0)
        {
            var frame = host.Time.Frame;
            double scaled = host.Time.Delta, real = host.Time.RealDelta;
            for (var i = 0; i < count; i++)
            {
                var s = running[i];
                if (s.Live) Step(s, frame, s.RealTime ? real : scaled);
            }
        }
        if (hasDead) Compact();
    }

    private void Step(TweenState s, long frame, double delta)
    {
        if (s.Target is { IsAlive: false }) { Kill(s); return; }
        if (s.Paused) return;
        if (s.CreatedFrame != frame) s.Elapsed += delta;

        if (!s.Captured)
        {
            if (s.Elapsed + Slack < s.Delay) return;
            Capture(s);
        }

        var t = s.Elapsed - s.Delay;
        double duration = s.Seconds;
        var legs = s.Loop == LoopMode.None ? 1 : s.Cycles;
        if (duration <= 0 || (legs > 0 && t + Slack >= legs * duration))
        {
            Finish(s, legs);
            return;
        }

        var cycles = t / duration;
        var cycle = Math.Floor(cycles);
        var phase = cycles - cycle;
        if (s.Loop == LoopMode.PingPong && ((long)cycle & 1) == 1) phase = 1 - phase; // the way back plays the curve in reverse
        Apply(s, EaseCurves.Evaluate(s.Ease, (float)phase));
    }

    /// <summary>Reads the start value, works out the end value and, for a speed, the duration.</summary>
    private void Capture(TweenState s)
    {
        s.Captured = true;
        var start = s.Kind == TweenKind.Value ? s.From : Read(s);
        s.From = start;
        var end = start;
        var rest = start;
        for (var axis = 0; axis < 3; axis++)
        {
            if ((s.Axes & (1 << axis)) == 0) continue;
            var goal = Get(s.Goal, axis);
            var from = Get(start, axis);
            if (s.Relative)
            {
                Set(ref end, axis, from + goal);
                Set(ref rest, axis, from + goal);
            }
            else if (s.Kind == TweenKind.Rotate && MathF.Abs(goal) < 360)
            {
                // Within one turn the short way round; the tween still rests on the angle as named.
                Set(ref end, axis, from + DeltaAngle(from, goal));
                Set(ref rest, axis, goal);
            }
            else
            {
                Set(ref end, axis, goal);
                Set(ref rest, axis, goal);
            }
        }
        s.To = end;
        s.Rest = rest;
        if (s.Speed > 0) s.Seconds = Vector3.Distance(start, end) / s.Speed;
    }

    private static float DeltaAngle(float from, float to)
    {
        var d = (to - from) % 360f;
        if (d > 180) d -= 360;
        else if (d <= -180) d += 360;
        return d;
    }

    private void Apply(TweenState s, float progress)
    {
        var v = s.From + (s.To - s.From) * progress;
        if (s.Kind == TweenKind.Jump && s.Height != 0)
        {
            var along = Math.Clamp(progress, 0, 1) * s.Jumps;
            var arc = along - MathF.Floor(along);
            v.Y += s.Height * 4 * arc * (1 - arc);
        }
        Write(s, v);
    }

    private void Finish(TweenState s, int legs)
    {
        // Ending after an even number of ping-pong legs, or on the punch curve, means ending at the start.
        var atStart = (s.Loop == LoopMode.PingPong && legs > 0 && legs % 2 == 0 && s.Seconds > 0) || s.Ease == EaseCurve.Punch;
        Write(s, atStart ? s.From : s.Rest);
        if (!s.Live) return; // the value callback failed and stopped it
        Kill(s);
        Complete(s);
    }

    private void Complete(TweenState s)
    {
        host.NoteEvent();
        if (s.Done is { } done)
        {
            try { done(); }
            catch (Exception e) { host.Log.Error($"Exception in {Describe(s)} (tween completion): {e}"); }
        }
        else if (s.DoneMethod is { } method)
        {
            var target = s.DoneTarget ?? s.Target;
            if (target is null) host.Log.Error($"Tween completion '{method}' has no object to call it on.");
            else if (target.IsAlive) MethodBinder.InvokeOnObject(target, method, s.DoneArgument, host.Log);
        }
    }

    // ---- reading and writing the tweened property -----------------------------------------------

    private static Vector3 Read(TweenState s)
    {
        var t = s.Target!.Transform;
        return s.Kind switch
        {
            TweenKind.Scale => t.LocalScale,
            TweenKind.Rotate => s.Local ? t.LocalEulerAngles : t.EulerAngles,
            _ => s.Local ? t.LocalPosition : t.Position,
        };
    }

    private void Write(TweenState s, Vector3 v)
    {
        if (s.Kind == TweenKind.Value)
        {
            try { s.OnValue!(v.X); }
            catch (Exception e)
            {
                host.Log.Error($"Exception in {Describe(s)} (tween value): {e}");
                Kill(s);
            }
            return;
        }

        var axes = s.Kind == TweenKind.Jump ? TweenState.AllAxes : s.Axes;
        if (axes != TweenState.AllAxes)
        {
            // Only the named axes: another tween may be driving the others.
            var current = Read(s);
            if ((axes & TweenState.AxisX) == 0) v.X = current.X;
            if ((axes & TweenState.AxisY) == 0) v.Y = current.Y;
            if ((axes & TweenState.AxisZ) == 0) v.Z = current.Z;
        }

        var t = s.Target!.Transform;
        switch (s.Kind)
        {
            case TweenKind.Scale: t.LocalScale = v; break;
            case TweenKind.Rotate:
                if (s.Local) t.LocalEulerAngles = v; else t.EulerAngles = v;
                break;
            default:
                if (s.Local) t.LocalPosition = v; else t.Position = v;
                break;
        }
    }

    private static float Get(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    private static void Set(ref Vector3 v, int axis, float value)
    {
        switch (axis)
        {
            case 0: v.X = value; break;
            case 1: v.Y = value; break;
            default: v.Z = value; break;
        }
    }

    // ---- the pool -------------------------------------------------------------------------------------

    private TweenState Rent(TweenKind kind, SceneObject? target, TweenForm form)
    {
        if (spare.Count == 0) Grow();
        var s = spare.Pop();
        s.Kind = kind;
        s.Target = target;
        s.Form = form;
        s.CreatedFrame = host.Time.Frame;
        return s;
    }

    // Records are made in batches (16, then as many as were made before, at most 64 at a time), so that a scene
    // whose tweens overlap more and more (goods sliding into a trolley one after another) does not make one at
    // every start.
    private void Grow()
    {
        var batch = Math.Clamp(made, 16, 64);
        for (var i = 0; i < batch; i++) spare.Push(new TweenState(this));
        made += batch;
        // No more tweens can run, or come back, than were made: the lists grow only with the pool.
        spare.EnsureCapacity(made);
        if (running.Capacity < made) running.Capacity = made;
    }

    private Tween Start(TweenState s)
    {
        host.NoteEvent();
        s.Live = true;
        running.Add(s);
        live++;
        return new Tween(s);
    }

    /// <summary>Ends a tween at once; handles to it go inert. Its state is recycled at the end of the tween phase.</summary>
    internal void Kill(TweenState s)
    {
        if (!s.Live) return;
        s.Live = false;
        s.Version++;
        live--;
        hasDead = true;
    }

    private void Compact()
    {
        var write = 0;
        for (var read = 0; read < running.Count; read++)
        {
            var s = running[read];
            if (s.Live) { running[write++] = s; continue; }
            s.Clear();
            spare.Push(s);
        }
        running.RemoveRange(write, running.Count - write);
        hasDead = false;
    }

    // ---- checks and messages --------------------------------------------------------------------------

    internal float CheckSeconds(TweenState s, float seconds, string what)
    {
        if (seconds >= 0 && float.IsFinite(seconds)) return seconds;
        Report(s, $"{what} {seconds} is not a number of seconds; using 0");
        return 0;
    }

    internal void Report(TweenState s, string problem) => host.Log.Error($"Tween error: {Describe(s)}: {problem}.");

    private static string Describe(TweenState s) =>
        s.Target is { } t ? $"{s.Kind.ToString().ToLowerInvariant()} tween of '{t.Path}'" : "value tween";
}
