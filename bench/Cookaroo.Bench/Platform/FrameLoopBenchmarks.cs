/*
 * Measures what one host step costs under five loads: objects that bob, move or only count, then
 * scheduled calls and routines, looping tweens, and short tweens that restart themselves. Each
 * benchmark fills a new host, lets it settle, times `host.Step` through the harness, and divides
 * the frame by its number of objects or tweens. Checks around the measurement throw when the load
 * did not run as intended, so a figure for idle work is not reported. The benchmarks are
 * iterators, so nothing is built or timed until the caller enumerates the result.
 */
using System.Collections;
using System.Numerics;
using Cookaroo.Platform;

namespace Cookaroo.Bench;

/// <summary>A behaviour that keeps the scheduler busy: a repeating delayed call by name and two routines.</summary>
internal sealed class Ticker : Behaviour
{
    /// <summary>
    /// One wait object serves the quarter-second routine of all tickers, so yielding it creates
    /// nothing per resume.
    /// </summary>
    private static readonly Wait Quarter = Wait.Seconds(0.25f);

    public int Calls;
    /// <summary>
    /// Both routines add to this one count, so a value above zero shows that routines ran but not
    /// which of them.
    /// </summary>
    public int Resumes;

    /// <summary>
    /// Each ticker adds one repeating call and two routines, so 200 tickers give the 200 pending
    /// calls and 400 routines that the scheduler benchmark checks for.
    /// </summary>
    protected internal override void OnStarted()
    {
        CallRepeating(nameof(Tick), 0.05f, 1f / 30f);
        StartRoutine(EveryFrame());
        StartRoutine(EveryQuarter());
    }

    public void Tick() => Calls++;

    private IEnumerator EveryFrame()
    {
        // Neither routine ever leaves its loop, which keeps the number of running routines
        // constant while frames are timed.
        while (true)
        {
            Resumes++;
            yield return null;
        }
    }

    // The wait is made once and yielded again and again, as allocation-free game code does.
    private IEnumerator EveryQuarter()
    {
        while (true)
        {
            Resumes++;
            yield return Quarter;
        }
    }
}

/// <summary>Restarts its object's tween from the completion call, so tweens end and begin every few frames.</summary>
internal sealed class TweenRelay
{
    private readonly GameHost host;
    private readonly SceneObject target;
    /// <summary>
    /// Holds the delegate for Next, made once in the constructor; passing the method itself to
    /// OnComplete would create a new delegate on each leg.
    /// </summary>
    private readonly Action next;
    private readonly float seconds;
    private bool outward;

    public TweenRelay(GameHost host, SceneObject target, float seconds)
    {
        this.host = host;
        this.target = target;
        this.seconds = seconds;
        next = Next;
    }

    public int Legs { get; private set; }

    /// <summary>
    /// The first call comes from outside and starts the chain; after that each tween's completion
    /// calls it again. The flag flips before it is read, so the first leg goes to x = 3, the second
    /// to -3, and so on. Legs therefore counts legs begun, not legs finished.
    /// </summary>
    public void Next()
    {
        Legs++;
        outward = !outward;
        host.Tweens.MoveX(target, outward ? 3 : -3, seconds).Ease(outward ? EaseCurve.EaseInOutSine : EaseCurve.EaseOutBack).OnComplete(next);
    }
}

internal static class FrameLoopBenchmarks
{
    /// <summary>
    /// The benchmark titles spell out 2,000 and 200 as text, so a change to these constants must be
    /// made there too.
    /// </summary>
    public const int Objects = 2000;
    public const int Tweens = 200;

    /// <summary>
    /// Times the full scene and is the only benchmark here that checks the number of stepping
    /// behaviours before measuring: the per-object figure divides by 2,000, so fewer steppers would
    /// make it look too cheap.
    /// </summary>
    public static IEnumerable<BenchResult> FrameLoop(BenchOptions options, BenchContext context)
    {
        var (host, log) = Workloads.NewHost();
        var bobbers = Workloads.AddBobbers(host, Objects);
        Workloads.Settle(host);
        if (host.Lifecycle.StepperCount != Objects) throw new InvalidOperationException($"frame-loop: {host.Lifecycle.StepperCount} behaviours step, expected {Objects}.");
        // Taken after settling, so that the settling frames do not count towards the steps checked
        // below.
        var stepsBefore = bobbers[0].Steps;
        var result = Harness.Measure("frame loop, 2,000 objects (behaviour + sprite)", "frame", () => host.Step(Workloads.Frame), options,
            perItemDivisor: Objects, item: "object");
        if (bobbers[^1].Steps - stepsBefore < options.Samples) throw new InvalidOperationException("frame-loop: the behaviours did not step.");
        Workloads.RequireClean(log, "frame-loop");
        yield return context.WithPhases(result, host);
    }

    /// <summary>The same scene where the objects move and fade but do not turn, as most props do.</summary>
    public static IEnumerable<BenchResult> FrameLoopMoves(BenchOptions options, BenchContext context)
    {
        var (host, log) = Workloads.NewHost();
        // Phase grows by 0.37 per object, so the objects do not all start from the same value.
        var bobbers = Workloads.AddProps<Bobber>(host, Objects, (b, i) => { b.Phase = i * 0.37f; b.Turns = false; });
        Workloads.Settle(host);
        var result = Harness.Measure("frame loop, 2,000 objects that move but do not turn", "frame", () => host.Step(Workloads.Frame), options,
            perItemDivisor: Objects, item: "object");
        if (bobbers[^1].Steps < options.Samples) throw new InvalidOperationException("frame-loop-moves: the behaviours did not step.");
        Workloads.RequireClean(log, "frame-loop-moves");
        yield return context.WithPhases(result, host);
    }

    /// <summary>The same scene with behaviours that only count: the host's own cost per object.</summary>
    public static IEnumerable<BenchResult> FrameLoopBare(BenchOptions options, BenchContext context)
    {
        var (host, log) = Workloads.NewHost();
        var counters = Workloads.AddProps<Counter>(host, Objects);
        Workloads.Settle(host);
        var result = Harness.Measure("frame loop, 2,000 objects, steps that only count", "frame", () => host.Step(Workloads.Frame), options,
            perItemDivisor: Objects, item: "object");
        if (counters[^1].Steps < options.Samples) throw new InvalidOperationException("frame-loop-bare: the behaviours did not step.");
        Workloads.RequireClean(log, "frame-loop-bare");
        yield return context.WithPhases(result, host);
    }

    /// <summary>
    /// Adds 200 tickers to the bobbing scene. The frame is divided by 2,200 objects, so the calls
    /// and routines are not items of their own but raise the cost per object.
    /// </summary>
    public static IEnumerable<BenchResult> FrameLoopWithScheduler(BenchOptions options, BenchContext context)
    {
        var (host, log) = Workloads.NewHost();
        Workloads.AddBobbers(host, Objects);
        var tickers = new List<Ticker>();
        for (var i = 0; i < 200; i++) tickers.Add(host.CreateObject($"Ticker{i}").AddComponent<Ticker>());
        Workloads.Settle(host, 30);
        if (host.Scheduler.RunningRoutines != 400 || host.Scheduler.PendingCalls != 200)
            throw new InvalidOperationException($"frame-loop-scheduler: {host.Scheduler.RunningRoutines} routines and {host.Scheduler.PendingCalls} calls running.");
        var result = Harness.Measure("frame loop, 2,000 objects + 200 repeating calls + 400 routines", "frame", () => host.Step(Workloads.Frame), options,
            perItemDivisor: Objects + 200, item: "object");
        if (tickers[0].Calls == 0 || tickers[0].Resumes == 0) throw new InvalidOperationException("frame-loop-scheduler: the delayed calls or routines did not run.");
        Workloads.RequireClean(log, "frame-loop-scheduler");
        yield return context.WithPhases(result, host);
    }

    /// <summary>
    /// Every tween loops, so none should end during the run; the count is checked before and after
    /// because a tween that stopped would lower the load while the divisor stayed at 200.
    /// </summary>
    public static IEnumerable<BenchResult> RunningTweens(BenchOptions options, BenchContext context)
    {
        var (host, log) = Workloads.NewHost();
        var tw = host.Tweens;
        for (var i = 0; i < Tweens; i++)
        {
            var obj = host.CreateObject($"Tweened{i}");
            // Lays the objects out in rows of 20, with x from -10 to 9 and y from -5 to 4; object
            // 47 lands at (-3, -3).
            obj.Transform.LocalPosition = new Vector3(i % 20 - 10, i / 20 - 5, 0);
            // Even objects use the chained calls and odd ones the named arguments of TweenArgs.
            var fluent = i % 2 == 0;
            // The remainder is taken first, giving seven lengths from 0.5 to 2 seconds, so the
            // tweens do not all turn round in the same frame; object 47 gets 1.75.
            var seconds = 0.5f + i % 7 * 0.25f;
            // Each 20 objects hold 6 moves, 5 scales, 6 rotations, 2 local moves and 1 jump, which
            // makes 60, 50, 60, 20 and 10 of the 200.
            switch (i % 20)
            {
                case 0 or 1 or 2 or 3 or 4 or 5: // moves
                    if (fluent) tw.MoveX(obj, 5, seconds).Ease(EaseCurve.EaseInOutSine).Loop(LoopMode.PingPong);
                    else tw.MoveTo(obj, TweenArgs.Of("x", 4f, "y", 1f, "time", seconds, "ease", "easeInOutQuad", "loop", "pingPong"));
                    break;
                case 6 or 7 or 8 or 9 or 10: // scales
                    if (fluent) tw.Scale(obj, new Vector3(1.4f, 1.4f, 1), seconds).Ease(EaseCurve.EaseOutBack).Loop(LoopMode.PingPong);
                    else tw.ScaleTo(obj, TweenArgs.Of("x", 2.1f, "y", 2.1f, "time", seconds, "ease", "easeOutElastic", "loop", "pingPong"));
                    break;
                case 11 or 12 or 13 or 14 or 15 or 16: // rotations, some spinning through whole turns
                    // 1080 degrees is three whole turns; the duration is passed as zero because
                    // BySpeed sets the pace.
                    if (fluent) tw.RotateZ(obj, -1080, 0).BySpeed(300).Ease(EaseCurve.Linear).Loop(LoopMode.Restart);
                    else tw.RotateTo(obj, TweenArgs.Of("z", 45f, "time", seconds, "ease", "spring", "loop", "pingPong"));
                    break;
                case 17 or 18: // local moves
                    if (fluent) tw.MoveLocal(obj, new Vector3(1, 2, 0), seconds).Loop(LoopMode.Restart);
                    else tw.MoveBy(obj, TweenArgs.Of("to", new Vector3(0, 1, 0), "time", seconds, "loop", "pingPong"));
                    break;
                default: // a few jumps
                    if (fluent) tw.Jump(obj, obj.Transform.Position + new Vector3(3, 0, 0), 2, 3, 1.5f).Loop(LoopMode.PingPong);
                    else tw.JumpTo(obj, TweenArgs.Of("to", obj.Transform.Position + new Vector3(-2, 0, 0), "height", 1.5f, "jumps", 2, "time", 1.2f, "loop", "pingPong"));
                    break;
            }
        }
        Workloads.Settle(host);
        if (tw.Count != Tweens) throw new InvalidOperationException($"tweens: {tw.Count} running, expected {Tweens}.");
        var result = Harness.Measure("200 looping tweens (moves, scales, turns, jumps; both forms)", "frame", () => host.Step(Workloads.Frame), options,
            perItemDivisor: Tweens, item: "tween");
        if (tw.Count != Tweens) throw new InvalidOperationException($"tweens: {tw.Count} running after the run, expected {Tweens}.");
        Workloads.RequireClean(log, "tweens");
        yield return context.WithPhases(result, host);
    }

    /// <summary>
    /// Measures the cost of ending and starting tweens rather than only advancing them.
    /// </summary>
    public static IEnumerable<BenchResult> TweenChurn(BenchOptions options, BenchContext context)
    {
        var (host, log) = Workloads.NewHost();
        var relays = new List<TweenRelay>();
        for (var i = 0; i < Tweens; i++)
        {
            // Lengths run from 0.1 to 0.55 seconds in ten steps, which spreads the restarts over
            // different frames.
            var relay = new TweenRelay(host, host.CreateObject($"Relay{i}"), 0.1f + i % 10 * 0.05f);
            relay.Next();
            relays.Add(relay);
        }
        Workloads.Settle(host, 60);
        // Legs begun in setup and settling are left out, so only restarts during the measurement
        // can pass the check.
        var before = relays.Sum(r => r.Legs);
        var result = Harness.Measure("200 short tweens, each restarted from its completion", "frame", () => host.Step(Workloads.Frame), options,
            perItemDivisor: Tweens, item: "tween");
        // A count of exactly 200 shows that each finished tween was replaced by one new tween,
        // with none lost or piling up.
        if (relays.Sum(r => r.Legs) == before || host.Tweens.Count != Tweens) throw new InvalidOperationException("tween-churn: the tweens did not end and restart.");
        Workloads.RequireClean(log, "tween-churn");
        yield return context.WithPhases(result, host);
    }
}
