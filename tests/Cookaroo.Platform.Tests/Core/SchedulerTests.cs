/*
 * Checks the work a host runs for its behaviours over time: delayed calls by method name, routines
 * with their waits, and work posted from other threads. Tests put a Caller or Runner on an object
 * named "obj", step the host by known amounts and compare notes of the form "text@frame". The
 * frame stamp is what shows when something ran, so the step sizes and the expected frames belong
 * together and must be changed together.
 */
using System.Collections;
using Cookaroo.Platform;
using Xunit;

namespace Cookaroo.Platform.Tests.Core;

public class SchedulerTests
{
    private sealed class Caller : Behaviour
    {
        public List<string> Calls { get; } = [];
        public void Hello() => Calls.Add($"hello@{Host!.Time.Frame}");
        public void Tick() => Calls.Add($"tick@{Host!.Time.Frame}");
        private void Secret() => Calls.Add("secret");
        /// <summary>
        /// Goes through a delayed call rather than calling Secret directly, because the lookup of a
        /// private method by name is what is under test.
        /// </summary>
        public void Trigger() => CallLater(nameof(Secret), 0);
    }

    private sealed class Runner : Behaviour
    {
        public List<string> Trace { get; } = [];
        public Func<Runner, IEnumerator>? Body { get; set; }
        public Routine? Started { get; private set; }
        /// <summary>
        /// StartRoutine runs the body up to its first wait before it returns, so the first notes
        /// are written while Started is still null.
        /// </summary>
        protected internal override void OnStarted() { if (Body is not null) Started = StartRoutine(Body(this)); }
        public void Note(string s) => Trace.Add($"{s}@{Host!.Time.Frame}");
    }

    /// <summary>
    /// Nothing has been stepped when this returns: the behaviour gets OnStarted in the first frame
    /// the test steps, and a Runner's Body begins there.
    /// </summary>
    private static (GameHost, MemoryLogSink, T) One<T>(T behaviour) where T : Behaviour
    {
        var (host, log) = TestHost.Make();
        host.CreateObject("obj").AddComponent(behaviour);
        return (host, log, behaviour);
    }

    [Fact]
    public void DelayedCall_ByName_RunsInTheFirstFrameAtOrAfterItsTime()
    {
        var (host, _, c) = One(new Caller());
        host.Step(0.1f);              // frame 1, t = 0.1
        c.CallLater("Hello", 0.25f);  // due at 0.35
        host.Frames(3, 0.1f);         // t = 0.2, 0.3, 0.4
        // At frame 3 the time is 0.3, short of 0.35. Frame 4 is the first at or past it, so the
        // call comes late rather than early.
        Assert.Equal(["hello@4"], c.Calls);
    }

    [Fact]
    public void DelayedCall_PrivateMethodsAreFound_MissingOnesAreSceneDataErrors()
    {
        var (host, log, c) = One(new Caller());
        c.Trigger();
        c.CallLater("NoSuchMethod", 0);
        host.Step(0.1f);
        Assert.Equal(["secret"], c.Calls);
        // The failure goes to the log with both the method and the object name, and the step
        // carries on: the valid call ran in spite of it.
        Assert.Contains(log.Errors, e => e.Contains("NoSuchMethod", StringComparison.Ordinal) && e.Contains("obj", StringComparison.Ordinal));
    }

    [Fact]
    public void Repeating_Cancel_AndPendingQueries()
    {
        var (host, _, c) = One(new Caller());
        // The first number is the delay before the first call, the second the gap between calls.
        // The sixth frame, at 0.6, falls before the next call at 0.7.
        c.CallRepeating("Tick", 0.1f, 0.2f);  // 0.1, 0.3, 0.5 ...
        Assert.True(c.IsCallPending("Tick"));
        Assert.False(c.IsCallPending("Hello"));
        host.Frames(6, 0.1f);                 // through t = 0.6
        Assert.Equal(["tick@1", "tick@3", "tick@5"], c.Calls);
        c.CancelCalls("Tick");
        host.Frames(5, 0.1f);
        Assert.Equal(3, c.Calls.Count);
        // Without a name the query covers every pending call of this behaviour.
        Assert.False(c.IsCallPending());
    }

    [Fact]
    public void TimeScaleZero_FreezesDelayedCallsAndScaledWaits_ButNotRealWaits()
    {
        var runner = new Runner
        {
            Body = r => Body(r),
        };
        var (host, _, _) = One(runner);
        var caller = host.Find("obj")!.AddComponent<Caller>();
        // This step starts the runner, so its one-second real wait is already under way when time
        // is frozen.
        host.Step(TestHost.Frame);
        caller.CallLater("Hello", 0.5f);
        host.Time.TimeScale = 0;
        // 120 frames are two real seconds. The real wait of 1 s ends within them, and the scaled
        // wait that follows it begins but gets no time.
        host.Frames(120);
        Assert.Empty(caller.Calls);
        Assert.Contains(runner.Trace, t => t.StartsWith("real", StringComparison.Ordinal));
        Assert.DoesNotContain(runner.Trace, t => t.StartsWith("scaled", StringComparison.Ordinal));
        host.Time.TimeScale = 1;
        // One second at normal speed is enough for both half-second delays, which count only from
        // the time that scaled time has passed.
        host.Frames(60);
        Assert.Single(caller.Calls);
        Assert.Contains(runner.Trace, t => t.StartsWith("scaled", StringComparison.Ordinal));

        static IEnumerator Body(Runner r)
        {
            yield return Wait.RealSeconds(1f);
            r.Note("real");
            yield return Wait.Seconds(0.5f);
            r.Note("scaled");
        }
    }

    [Fact]
    public void Routine_RunsToItsFirstWaitAtOnce_ThenEveryWaitKind()
    {
        var gate = false;
        var tcs = new TaskCompletionSource<int>();
        var runner = new Runner { Body = r => Body(r) };
        var (host, _, _) = One(runner);
        host.Step(0.1f); // frame 1: started, ran to the first yield
        Assert.Equal(["begin@1"], runner.Trace);
        host.Step(0.1f); // frame 2: after null
        Assert.Equal("frame@2", runner.Trace[^1]);
        host.Frames(3, 0.1f); // 0.25 s wait started at t=0.2 -> due at 0.45, frame 5 (t=0.5)
        Assert.Equal("seconds@5", runner.Trace[^1]);
        host.Frames(3, 0.1f);
        // Frames 6 to 8 pass with the gate closed, and the routine stays where it was. The
        // condition is asked again in later frames, so opening the gate shows at frame 9.
        Assert.Equal("seconds@5", runner.Trace[^1]);
        gate = true;
        host.Step(0.1f);
        // A nested iterator runs at once, in the same frame, up to its own first wait.
        Assert.Equal(["until@9", "nested@9"], runner.Trace[^2..]);
        host.Step(0.1f);
        Assert.Equal("after-nested@10", runner.Trace[^1]);
        // Frames 11 and 12 pass while the task is unfinished. The routine goes on in frame 13, the
        // first step after the result is set, not inside SetResult.
        host.Frames(2, 0.1f);
        Assert.Equal("after-nested@10", runner.Trace[^1]);
        tcs.SetResult(7);
        host.Step(0.1f);
        Assert.Equal("task7@13", runner.Trace[^1]);
        Assert.True(runner.Started!.IsDone);

        IEnumerator Body(Runner r)
        {
            r.Note("begin");
            yield return null;
            r.Note("frame");
            yield return Wait.Seconds(0.25f);
            r.Note("seconds");
            yield return Wait.Until(() => gate);
            r.Note("until");
            yield return Inner(r);
            r.Note("after-nested");
            yield return tcs.Task;
            // Reading Result cannot block here, since the routine is resumed only once the task is
            // complete.
            r.Note("task" + tcs.Task.Result);
        }

        static IEnumerator Inner(Runner r)
        {
            r.Note("nested");
            yield return null;
        }
    }

    [Fact]
    public void Routine_CanWaitForAnotherRoutine_AndBeStopped()
    {
        var runner = new Runner();
        var (host, _, _) = One(runner);
        // This runner has no Body, so the step only starts it. The routines are then started from
        // the test itself, between frames.
        host.Step(0.1f);
        var child = runner.StartRoutine(Ticker(runner, "child", 3));
        var parent = runner.StartRoutine(Waiter(runner, child));
        var doomed = runner.StartRoutine(Ticker(runner, "doomed", 100));
        host.Step(0.1f);
        runner.StopRoutine(doomed);
        host.Frames(5, 0.1f);

        Assert.Contains(runner.Trace, t => t.StartsWith("parent-done", StringComparison.Ordinal));
        // The child's last note is "child2", written one wait before its iterator ends. The parent
        // may go on only after that end, so its note must come later in the trace.
        var childDone = runner.Trace.FindIndex(t => t.StartsWith("child2", StringComparison.Ordinal));
        var parentDone = runner.Trace.FindIndex(t => t.StartsWith("parent-done", StringComparison.Ordinal));
        Assert.True(parentDone > childDone);
        // "doomed0" is written inside StartRoutine and "doomed1" in the single step before the
        // stop; nothing may follow.
        Assert.Equal(2, runner.Trace.Count(t => t.StartsWith("doomed", StringComparison.Ordinal)));
        // A routine that was stopped reports IsDone just like one that ran to its end.
        Assert.True(parent.IsDone && doomed.IsDone);

        static IEnumerator Ticker(Runner r, string name, int n)
        {
            for (var i = 0; i < n; i++) { r.Note(name + i); yield return null; }
        }

        static IEnumerator Waiter(Runner r, Routine other)
        {
            yield return other;
            r.Note("parent-done");
        }
    }

    [Fact]
    public void CallsAndRoutines_DieWithTheirBehaviour_RoutinesStopWhenTheObjectIsDeactivated()
    {
        var runner = new Runner { Body = r => Forever(r) };
        var (host, _, _) = One(runner);
        var caller = host.Find("obj")!.AddComponent<Caller>();
        host.Step(0.1f);
        // Due at t = 1.1. The caller is removed at t = 0.8, so the call is dropped before its time
        // and not merely missed.
        caller.CallLater("Hello", 1f);
        runner.Object.SetActive(false);
        host.Frames(3, 0.1f);
        // Taken while the object is still off, so a difference after reactivation could come only
        // from a resumed routine.
        var ticks = runner.Trace.Count;
        runner.Object.SetActive(true);
        host.Frames(3, 0.1f);
        Assert.Equal(ticks, runner.Trace.Count);   // not resumed by reactivation

        // A routine started after reactivation runs normally and gives the destruction below
        // something to end.
        var second = runner.StartRoutine(Forever(runner));
        host.Step(0.1f);
        // Two ways to die are covered: the caller goes as a single component, the runner along
        // with its whole object.
        runner.Object.RemoveComponent(caller);
        runner.Object.Destroy();
        // Twenty frames carry the clock well past 1.1, when the dropped call would have run.
        host.Frames(20, 0.1f);
        Assert.Empty(caller.Calls);
        Assert.True(second.IsDone);
        // The scheduler must also let go of its own entries. Leftovers would keep dead behaviours
        // reachable even if they never ran.
        Assert.Equal(0, host.Scheduler.RunningRoutines);
        Assert.Equal(0, host.Scheduler.PendingCalls);

        static IEnumerator Forever(Runner r)
        {
            while (true) { r.Note("tick"); yield return null; }
        }
    }

    [Fact]
    public void ExceptionInARoutine_EndsItWithALogLine()
    {
        var runner = new Runner { Body = r => Faulty(r) };
        var (host, log, _) = One(runner);
        // Frame 1 runs to the first wait and frame 2 throws. The exception does not leave Step,
        // and frame 3 shows that the host goes on.
        host.Frames(3);
        Assert.True(runner.Started!.IsDone);
        Assert.Contains(log.Errors, e => e.Contains("routine", StringComparison.Ordinal) && e.Contains("kaput", StringComparison.Ordinal));

        static IEnumerator Faulty(Runner r)
        {
            r.Note("a");
            yield return null;
            throw new InvalidOperationException("kaput");
        }
    }

    [Fact]
    public void MainThreadQueue_RunsWorkPostedFromOtherThreads_AtTheNextFrame_InOrder_NothingLost()
    {
        var (host, _) = TestHost.Make();
        // The list and the counter have no lock, because posted work is expected to run only on
        // the thread that steps the host.
        var seen = new List<int>();
        var mainThread = Environment.CurrentManagedThreadId;
        var wrongThread = 0;
        const int perThread = 2000;
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (var i = 0; i < perThread; i++)
            {
                // Packs thread and position into one number: thread 2, item 5 gives 4005, and 4005
                // / 2000 gives back 2. Being local to the loop body, it is captured separately by
                // each posted action.
                var value = t * perThread + i;
                host.MainThread.Post(() =>
                {
                    if (Environment.CurrentManagedThreadId != mainThread) wrongThread++;
                    seen.Add(value);
                });
            }
        })).ToList();
        // The host is stepped while the threads are still posting, so posts and drains really
        // overlap.
        threads.ForEach(t => t.Start());
        while (threads.Any(t => t.IsAlive)) host.Step(TestHost.Frame);
        threads.ForEach(t => t.Join());
        // Picks up whatever was posted after the last drain in the loop.
        host.Step(TestHost.Frame);

        Assert.Equal(0, wrongThread);
        Assert.Equal(4 * perThread, seen.Count);
        // The count rules out lost work. Together with the distinct count it also rules out one
        // item running twice in place of another.
        Assert.Equal(4 * perThread, seen.Distinct().Count());
        for (var t = 0; t < 4; t++)
        {
            var mine = seen.Where(v => v / perThread == t).ToList();
            // Order is promised only within one posting thread; items from different threads may
            // be mixed in any way.
            Assert.Equal(mine.OrderBy(v => v), mine);
        }
    }

    [Fact]
    public void WorkPostedWhileDraining_WaitsForTheNextFrame()
    {
        var (host, _) = TestHost.Make();
        var frames = new List<long>();
        host.MainThread.Post(() =>
        {
            frames.Add(host.Time.Frame);
            // Posted while the queue is being drained. If the same drain took it too, the frames
            // would be 1 and 1, and work that posts itself again would never let a frame end.
            host.MainThread.Post(() => frames.Add(host.Time.Frame));
        });
        host.Frames(2);
        Assert.Equal([1L, 2L], frames);
    }
}
