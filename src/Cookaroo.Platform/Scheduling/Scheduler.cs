/*
 * Holds delayed calls and routines in two lists and works through both in Run, delayed calls
 * first. CallLater fills a pooled record, and RunCalls invokes those that are due, then sweeps
 * finished and cancelled ones back into the pool. Start runs a routine to its first wait at once;
 * after that, RunRoutines asks IsReady and lets Advance take it to the next wait. The work being
 * run may call back in here, so cancelling and stopping only set flags, and entries leave the
 * lists only inside Run.
 */
using System.Collections;
using System.Reflection;

namespace Cookaroo.Platform;

/// <summary>
/// Delayed calls (by method name or delegate) and routines. Both run in the frame's scheduler phase,
/// after the frame steps, and both die with the behaviour that owns them.
/// </summary>
public sealed class Scheduler
{
    private sealed class DelayedCall
    {
        public Behaviour Owner = null!;
        /// <summary>
        /// Each CallLater overload sets either Method or Action and leaves the other null; RunCalls
        /// picks the way to invoke by testing Method.
        /// </summary>
        public MethodInfo? Method;
        public Action? Action;
        public string Name = "";
        public double Due;
        public float Repeat;
        public long Order;
        /// <summary>
        /// Also set on a one-time call just before it runs, so it means "finished with" and tells
        /// the sweep in RunCalls to recycle the record.
        /// </summary>
        public bool Cancelled;
    }

    private readonly GameHost host;
    private readonly List<DelayedCall> calls = [];
    /// <summary>
    /// Snapshot for one pass of RunCalls. Work that adds calls changes the other list, not the one
    /// being enumerated.
    /// </summary>
    private readonly List<DelayedCall> due = [];
    private readonly List<Routine> routines = [];
    // Calls that have run or were cancelled, kept for the next ones: a delayed call made at every event builds nothing.
    private readonly Stack<DelayedCall> spare = new();
    /// <summary>
    /// Records built so far, whether waiting or spare. No list can need more room than this.
    /// </summary>
    private int made;
    private long order;

    internal Scheduler(GameHost host) => this.host = host;

    /// <summary>
    /// Flagged records stay in the list until the next sweep, so the list's own count would be too
    /// high.
    /// </summary>
    public int PendingCalls => calls.Count(c => !c.Cancelled);
    public int RunningRoutines => routines.Count(r => !r.IsDone);

    // ---- delayed calls -----------------------------------------------------------------------

    internal void CallLater(Behaviour owner, string method, float seconds, float repeat)
    {
        var m = MethodBinder.Find(owner.GetType(), method);
        if (m is null)
        {
            host.Log.Error($"Scene data error: delayed call of '{method}' on '{owner.Object.Path}': {owner.GetType().Name} has no method '{method}' without arguments.");
            return;
        }
        host.NoteEvent();
        Add(owner, m, null, method, seconds, repeat);
    }

    internal void CallLater(Behaviour owner, Action action, float seconds)
    {
        host.NoteEvent();
        // The delegate's method name serves as the call's name, so Cancel and IsPending can find
        // it by that name too.
        Add(owner, null, action, action.Method.Name, seconds, 0);
    }

    // Made in batches (16, then as many as were made before, at most 64 at a time), with the lists sized to them:
    // calls that wait longer than arrivals come apart pile up, and each would otherwise make its record.
    private void Grow()
    {
        // From an empty start the batches are 16, 16, 32, 64, 64 and so on, bringing the total to
        // 16, 32, 64, 128, 192.
        var batch = Math.Clamp(made, 16, 64);
        for (var i = 0; i < batch; i++) spare.Push(new DelayedCall());
        made += batch;
        spare.EnsureCapacity(made);
        if (calls.Capacity < made) calls.Capacity = made;
        if (due.Capacity < made) due.Capacity = made;
    }

    private void Add(Behaviour owner, MethodInfo? method, Action? action, string name, float seconds, float repeat)
    {
        if (spare.Count == 0) Grow();
        var c = spare.Pop();
        c.Owner = owner;
        c.Method = method;
        c.Action = action;
        c.Name = name;
        // A negative delay counts as zero. Even a zero delay asked for by a running delayed call
        // waits for the next Run, because the due calls are already gathered.
        c.Due = host.Time.Time + Math.Max(0, seconds);
        c.Repeat = repeat;
        c.Order = order++;
        c.Cancelled = false;
        calls.Add(c);
    }

    internal void Cancel(Behaviour owner, string? method)
    {
        foreach (var c in calls)
        {
            // The record must not go back to the pool here: RunCalls may still hold it in its
            // snapshot, where this flag keeps it from running.
            if (c.Owner == owner && (method is null || c.Name == method)) c.Cancelled = true;
        }
    }

    internal bool IsPending(Behaviour owner, string? method)
    {
        foreach (var c in calls)
        {
            if (!c.Cancelled && c.Owner == owner && (method is null || c.Name == method)) return true;
        }
        return false;
    }

    // ---- routines ----------------------------------------------------------------------------

    internal Routine Start(Behaviour owner, IEnumerator body)
    {
        host.NoteEvent();
        var routine = new Routine(owner) { Top = body };
        if (!owner.Object.ActiveInHierarchy)
        {
            host.Log.Error($"Routine not started: '{owner.Object.Path}' is inactive.");
            routine.IsDone = true;
            return routine;
        }
        // Listed before its first step, so a StopAll made by the body during that step reaches it.
        routines.Add(routine);
        Advance(routine);
        return routine;
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var r in routines)
        {
            if (r.Owner == owner) r.IsDone = true;
        }
    }

    /// <summary>Everything of many behaviours at once, in one pass over the calls and routines (a scene being left).</summary>
    internal void CancelEverything(HashSet<Behaviour> owners)
    {
        if (owners.Count == 0) return;
        foreach (var c in calls)
        {
            if (owners.Contains(c.Owner)) c.Cancelled = true;
        }
        foreach (var r in routines)
        {
            if (owners.Contains(r.Owner)) r.IsDone = true;
        }
    }

    /// <summary>Everything of a behaviour that is being removed or destroyed.</summary>
    internal void CancelEverything(Behaviour owner)
    {
        Cancel(owner, null);
        StopAll(owner);
    }

    // ---- the frame phase ---------------------------------------------------------------------

    internal void Run()
    {
        RunCalls();
        RunRoutines();
    }

    private void RunCalls()
    {
        if (calls.Count == 0) return;
        var now = host.Time.Time;
        due.Clear();
        foreach (var c in calls)
        {
            // The small slack absorbs rounding in summed times: a call due at 2.0000000005 still
            // runs when the clock says 2.
            if (!c.Cancelled && c.Due <= now + 1e-9) due.Add(c);
        }
        // List.Sort is not stable, so Order settles ties: calls due at 1.5 (order 7), 1.2 (order
        // 9) and 1.5 (order 3) run as 9, 3, 7.
        if (due.Count > 1) due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order));
        foreach (var c in due)
        {
            // Checked again because work run earlier in this loop may have cancelled the call or
            // ended its owner.
            if (c.Cancelled || !c.Owner.IsAlive) { c.Cancelled = true; continue; }
            // Rescheduled before invoking, so work that cancels its own repeat has the last word.
            // The step counts from the due time, not from now, so lateness does not build up: due
            // at 1.0 with repeat 0.25 and run at 1.6, it is next due at 1.25 and runs again in the
            // next pass.
            if (c.Repeat > 0) c.Due += c.Repeat;
            else c.Cancelled = true;
            host.NoteEvent();
            if (c.Method is not null) MethodBinder.Invoke(c.Owner, c.Method, null, host.Log);
            else
            {
                try { c.Action!(); }
                catch (Exception e) { host.ReportException(c.Owner, "delayed call " + c.Name, e); }
            }
        }
        due.Clear();
        // Compacts in place and keeps the order: with A, B, C and B cancelled, C moves to index 1
        // and the tail is cut. References are cleared so that spare records keep no owner or
        // delegate alive.
        var kept = 0;
        for (var i = 0; i < calls.Count; i++)
        {
            var c = calls[i];
            if (!c.Cancelled)
            {
                calls[kept++] = c;
                continue;
            }
            c.Owner = null!;
            c.Method = null;
            c.Action = null;
            spare.Push(c);
        }
        calls.RemoveRange(kept, calls.Count - kept);
    }

    private void RunRoutines()
    {
        if (routines.Count == 0) return;
        // Routines started during this loop have already run to their first wait, so the fixed
        // count leaves them for the next pass.
        var count = routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = routines[i];
            if (r.IsDone) continue;
            if (!r.Owner.IsAlive) { r.IsDone = true; continue; }
            if (!IsReady(r)) continue;
            Advance(r);
        }
        routines.RemoveAll(static r => r.IsDone);
    }

    /// <summary>Runs the routine to its next wait and decides when it may go on.</summary>
    private void Advance(Routine r)
    {
        // Goes round again only when a nested iterator begins or ends, so neither costs a frame.
        // The condition ends a routine that was stopped from its own body.
        while (!r.IsDone)
        {
            var top = r.Top!;
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                // An exception at any depth ends the whole routine; waiting callers are not
                // resumed.
                host.ReportException(r.Owner, "routine", e);
                r.IsDone = true;
                return;
            }
            if (!moved)
            {
                if (r.Callers is not { Count: > 0 } callers)
                {
                    r.Top = null;
                    r.IsDone = true;
                    return;
                }
                r.Top = callers.Pop();
                continue; // the caller of a nested iterator goes on at once
            }

            var frameNow = host.Time.Frame;
            r.WaitTarget = null;
            switch (top.Current)
            {
                case null:
                case Wait.NextFrameWait:
                    // IsReady asks for a later frame than this one: a yield in frame 120 resumes
                    // in 121 at the earliest.
                    r.Kind = WaitKind.Frame; r.Until = frameNow;
                    return;
                case Wait.SecondsWait s:
                    r.Kind = s.Real ? WaitKind.Real : WaitKind.Scaled;
                    r.Until = (s.Real ? host.Time.RealTime : host.Time.Time) + s.Duration;
                    return;
                case Wait.ConditionWait c:
                    // A condition already met still lets a frame pass, as every wait does.
                    r.Kind = WaitKind.Condition; r.WaitTarget = c; r.Until = frameNow;
                    return;
                case Routine other:
                    r.Kind = WaitKind.Routine; r.WaitTarget = other;
                    return;
                case Task task:
                    r.Kind = WaitKind.Task; r.WaitTarget = task;
                    return;
                case IEnumerator nested:
                    (r.Callers ??= new()).Push(top);
                    r.Top = nested;
                    continue;
                default:
                    // Any other value is kept as the routine's result and waits like a yielded
                    // null.
                    r.Current = top.Current;
                    r.Kind = WaitKind.Frame; r.Until = frameNow;
                    return;
            }
        }
    }

    /// <summary>
    /// A routine that was stopped or failed counts as done for those waiting on it, and a task that
    /// failed or was cancelled counts as completed.
    /// </summary>
    private bool IsReady(Routine r) => r.Kind switch
    {
        WaitKind.None => true,
        WaitKind.Frame => host.Time.Frame > (long)r.Until,
        WaitKind.Scaled => host.Time.Time >= r.Until - 1e-9,
        WaitKind.Real => host.Time.RealTime >= r.Until - 1e-9,
        WaitKind.Condition => host.Time.Frame > (long)r.Until && ((Wait.ConditionWait)r.WaitTarget!).Done,
        WaitKind.Routine => ((Routine)r.WaitTarget!).IsDone,
        WaitKind.Task => ((Task)r.WaitTarget!).IsCompleted,
        _ => true,
    };
}
