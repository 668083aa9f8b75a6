/*
 * Checks how tweens started through host.Tweens behave over simulated frames: timing, loops,
 * rotations, jumps, completion calls, pausing, destruction and bad arguments. A test gets a fresh
 * host, log and object from One, starts tweens, and moves time on by hand with Step or Frames, so
 * results depend on the step sizes passed in and not on a real clock. It then reads transforms,
 * handle state, recorded callbacks or logged errors. Tweens start in two forms, chained calls on a
 * typed handle and keyed calls that take a TweenArgs list, and the two have different default
 * curves. The nested behaviours stand in for scene code that receives completions or starts tweens
 * from a frame step.
 */
using System.Numerics;
using Cookaroo.Platform;
using Cookaroo.Platform.Tests.Core;
using Cookaroo.Testing;
using Xunit;

namespace Cookaroo.Platform.Tests.Tweens;

public class TweenEngineTests
{
    /// <summary>Receives completions by method name and notes the frame they came in.</summary>
    private sealed class Listener : Behaviour
    {
        /// <summary>
        /// Entries keep arrival order and carry the frame number, so one list comparison checks the
        /// method, its argument, the order and the timing together.
        /// </summary>
        public List<string> Calls { get; } = [];
        public void Arrived() => Calls.Add($"arrived@{Host!.Time.Frame}");
        /// <summary>
        /// The argument is written straight after the name: 7 received in frame 2 becomes
        /// "arrived7@2".
        /// </summary>
        public void ArrivedWith(int n) => Calls.Add($"arrived{n}@{Host!.Time.Frame}");
    }

    /// <summary>A second behaviour on the same object, without the methods.</summary>
    private sealed class Bystander : Behaviour;

    /// <summary>Starts a tween from its first frame step, as scene code does.</summary>
    private sealed class Starter : Behaviour
    {
        /// <summary>
        /// Set by the test before a step. OnStep clears it after use, so a single tween is made
        /// however many frames follow.
        /// </summary>
        public Func<Starter, Tween>? Make { get; set; }
        public Tween Made { get; private set; }
        public long MadeInFrame { get; private set; }

        protected internal override void OnStep()
        {
            if (Make is null) return;
            // Runs inside the host's frame step, which is the timing under test; calling the
            // engine from the test body would start the tween between frames instead.
            Made = Make(this);
            MadeInFrame = Host!.Time.Frame;
            Make = null;
        }
    }

    /// <summary>
    /// A quarter has an exact binary form, so sums of these steps carry no rounding error: four
    /// make exactly 1 s. That is why several tests can compare values in mid-flight with
    /// Assert.Equal.
    /// </summary>
    private const float Quarter = 0.25f;

    /// <summary>
    /// For values that come out of curve or interpolation arithmetic, where the last bits may
    /// differ. Landing values are mostly compared exactly instead, since a finished tween must rest
    /// on its target.
    /// </summary>
    private static void Near(float expected, float actual, float tolerance = 1e-4f) => Stepping.Near(expected, actual, tolerance);

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) => Stepping.Near(expected, actual, tolerance);

    /// <summary>
    /// A new host restarts the frame count, so the first Step is frame 1, the numbering which the
    /// expected frame lists rely on.
    /// </summary>
    private static (GameHost Host, MemoryLogSink Log, SceneObject Obj) One(string name = "obj")
    {
        var (host, log) = TestHost.Make();
        return (host, log, host.CreateObject(name));
    }

    // ---- defaults and timing ------------------------------------------------------------------------

    [Fact]
    public void Fluent_DefaultsToEaseOutQuad()
    {
        var (host, _, obj) = One();
        host.Tweens.MoveX(obj, 10, 1);
        host.Frames(2, Quarter);
        // 1 - (1 - 0.5)² = 0.75, so x is 7.5 at half time; a linear default would give 5.
        Near(10 * 0.75f, obj.Transform.Position.X); // easeOutQuad(0.5)
    }

    [Fact]
    public void Keyed_DefaultsToEaseOutExpo_OverOneSecond()
    {
        var (host, _, obj) = One();
        var done = 0;
        // Neither a time nor an ease is given, so both defaults are exercised. The cast fixes the
        // delegate type: done++ yields an int, so the bare lambda would otherwise become a
        // Func<int>.
        host.Tweens.MoveTo(obj, TweenArgs.Of("x", 10f, "onDone", (Action)(() => done++)));
        host.Frames(2, Quarter);
        // 2^(-10 · 0.5) = 1/32, so x is 9.6875 after half a second.
        Near(10 * (1 - MathF.Pow(2, -5)), obj.Transform.Position.X); // easeOutExpo(0.5)
        host.Step(Quarter);
        Assert.True(host.Tweens.IsTweening(obj));
        host.Step(Quarter);
        Assert.False(host.Tweens.IsTweening(obj));
        Assert.Equal(10f, obj.Transform.Position.X);
        Assert.Equal(1, done);
    }

    [Fact]
    public void CompletesInTheFirstFrameAtOrPastItsEnd_ExactlyOnTarget_CallingBackOnce()
    {
        var (host, _, obj) = One();
        var calls = new List<long>();
        // The curve overshoots its target before settling, and 0.9 s is no multiple of the step,
        // so the exact landing below shows that the last frame neither leaves an overshoot nor
        // runs past the end.
        var tween = host.Tweens.Move(obj, new Vector3(3, -2, 1), 0.9f).Ease(EaseCurve.EaseOutBack).OnComplete(() => calls.Add(host.Time.Frame));
        host.Frames(3, Quarter);   // 0.75 s: not yet
        Assert.Empty(calls);
        Assert.True(tween.IsAlive);
        host.Step(Quarter);        // 1.0 s >= 0.9 s
        Assert.Equal([4L], calls);
        Assert.Equal(new Vector3(3, -2, 1), obj.Transform.Position);
        Assert.False(tween.IsAlive);
        // Four more frames would expose a second callback or a finished tween still held by the
        // engine.
        host.Frames(4, Quarter);
        Assert.Single(calls);
        Assert.Equal(0, host.Tweens.Count);
    }

    [Fact]
    public void ClockStartsWhenTheTweenIsMade_InAFrameStep()
    {
        var (host, _, obj) = One();
        var starter = obj.AddComponent<Starter>();
        // Linear over 0.5 s gives 4 units a quarter, so a clock that started one frame too early
        // would show as x = 4 after the first step.
        starter.Make = s => s.Host!.Tweens.MoveX(obj, 8, 0.5f).Ease(EaseCurve.Linear);
        host.Step(Quarter);                      // made in this frame's steps: no time has passed for it yet
        Assert.Equal(1, starter.MadeInFrame);
        Assert.Equal(0f, obj.Transform.Position.X);
        host.Step(Quarter);
        Near(4, obj.Transform.Position.X);
        host.Step(Quarter);
        Assert.False(starter.Made.IsAlive);
        Assert.Equal(8f, obj.Transform.Position.X);
    }

    [Fact]
    public void ATweenMadeInACompletionCall_FirstMovesInTheNextFrame()
    {
        var (host, _, obj) = One();
        // The first tween ends in frame 2 and its callback makes the second one there. Y is still
        // 0 after that frame, and one quarter later it is 8 · 0.25 = 2.
        host.Tweens.MoveX(obj, 4, 0.5f).Ease(EaseCurve.Linear).OnComplete(() =>
            host.Tweens.MoveY(obj, 8, 1).Ease(EaseCurve.Linear));
        host.Frames(2, Quarter);
        Assert.Equal(new Vector3(4, 0, 0), obj.Transform.Position);
        host.Step(Quarter);
        Near(new Vector3(4, 2, 0), obj.Transform.Position);
    }

    [Fact]
    public void ZeroTimeChains_AdvanceOneLinkPerFrame()
    {
        // Each completion makes the next instant tween; running them in the same frame would never end.
        var (host, _, obj) = One();
        var links = new List<long>();
        void Next()
        {
            links.Add(host.Time.Frame);
            // The cap keeps a failure finite: if instant tweens ran in the frame that made them,
            // the list would fill to 50 at once and the comparison would fail, where an uncapped
            // chain would hang the test.
            if (links.Count < 50) host.Tweens.MoveX(obj, links.Count, 0).OnComplete(Next);
        }
        host.Tweens.MoveX(obj, 0, 0).OnComplete(Next);
        host.Frames(3, Quarter);
        Assert.Equal([1L, 2L, 3L], links);
    }

    [Fact]
    public void Delay_CapturesTheStartWhenItEnds()
    {
        var (host, _, obj) = One();
        var tween = host.Tweens.MoveX(obj, 10, 1).Ease(EaseCurve.Linear).Delay(0.5f);
        host.Step(Quarter);
        // Had the start been captured when the tween was made, the object would jump back towards
        // 0 once the delay ended.
        obj.Transform.Position = new Vector3(4, 0, 0);  // moved during the delay: the tween starts from here
        host.Step(Quarter);                             // delay over, start captured
        Assert.Equal(4f, obj.Transform.Position.X);
        host.Frames(2, Quarter);
        // Half of the one-second run from 4 to 10: 4 + 6 · 0.5 = 7. A start captured at 0 would
        // give 5.
        Near(7, obj.Transform.Position.X);
        host.Step(Quarter);
        Assert.True(tween.IsAlive);
        host.Step(Quarter);                             // 1.5 s = delay + duration
        Assert.False(tween.IsAlive);
        Assert.Equal(10f, obj.Transform.Position.X);
    }

    // ---- loops ----------------------------------------------------------------------------------------

    [Theory]
    [InlineData(LoopMode.Restart, "linear", 1, 2.5f)]
    [InlineData(LoopMode.Restart, "linear", 5, 2.5f)]   // 1.25 s: the second cycle starts again from 0
    [InlineData(LoopMode.Restart, "linear", 7, 7.5f)]
    [InlineData(LoopMode.PingPong, "linear", 3, 7.5f)]
    [InlineData(LoopMode.PingPong, "linear", 4, 10f)]   // 1 s: at the far end
    [InlineData(LoopMode.PingPong, "linear", 5, 7.5f)]  // on the way back
    [InlineData(LoopMode.PingPong, "linear", 8, 0f)]    // back at the start after two legs
    [InlineData(LoopMode.PingPong, "linear", 9, 2.5f)]  // and out again
    [InlineData(LoopMode.PingPong, "easeInQuad", 5, 5.625f)] // the way back plays the curve in reverse: easeInQuad(0.75)
    public void Loops_ValuesAtChosenTimes(LoopMode mode, string ease, int quarters, float expectedX)
    {
        // Elapsed time is quarters · 0.25 s over a one-second cycle. For five quarters, restart is
        // 0.25 into its second cycle (2.5), while ping-pong is 0.25 into the way back, at curve
        // position 0.75 (7.5 when linear).
        var (host, _, obj) = One();
        Assert.True(EaseCurves.TryParse(ease, out var curve));
        host.Tweens.MoveX(obj, 10, 1).Ease(curve).Loop(mode);
        host.Frames(quarters, Quarter);
        // The easeInQuad row separates two ways of going back: evaluating the curve at 0.75 gives
        // 0.5625 and x = 5.625, whereas easing the return leg afresh would give 10 · (1 - 0.0625)
        // = 9.375.
        Near(expectedX, obj.Transform.Position.X);
        // Loop without a count has no end, so the tween is still alive even at whole cycles.
        Assert.True(host.Tweens.IsTweening(obj));
    }

    /// <summary>
    /// A ping-pong cycle is one leg, not a round trip. Two one-second cycles therefore end after 8
    /// quarters at the start, and three end after 12 at the far end.
    /// </summary>
    [Theory]
    [InlineData(LoopMode.Restart, 2, 8, 10f)]
    [InlineData(LoopMode.PingPong, 2, 8, 0f)]   // there and back ends where it began
    [InlineData(LoopMode.PingPong, 3, 12, 10f)]
    public void CountedLoops_EndAfterTheirCycles_AndCallBack(LoopMode mode, int cycles, int quartersToEnd, float endX)
    {
        var (host, _, obj) = One();
        var done = 0;
        host.Tweens.MoveX(obj, 10, 1).Ease(EaseCurve.Linear).Loop(mode, cycles).OnComplete(() => done++);
        // Stops one frame short of the end, so the next step pins the callback to exactly the
        // final frame.
        host.Frames(quartersToEnd - 1, Quarter);
        Assert.Equal(0, done);
        host.Step(Quarter);
        Assert.Equal(1, done);
        Assert.Equal(endX, obj.Transform.Position.X);
        Assert.False(host.Tweens.IsTweening(obj));
    }

    [Fact]
    public void EndlessLoops_NeverCallBack()
    {
        var (host, _, obj) = One();
        var done = 0;
        host.Tweens.ScaleX(obj, 2, 0.5f).Loop(LoopMode.PingPong).OnComplete(() => done++);
        host.Tweens.RotateZ(obj, 90, 0.5f).Loop(LoopMode.Restart).OnComplete(() => done++);
        // 200 frames of 1/60 s are about 3.3 s, enough for six full half-second cycles, so a
        // callback fired at a cycle's end would have been counted.
        host.Frames(200, 1 / 60f);
        Assert.Equal(0, done);
        Assert.Equal(2, host.Tweens.Count);
    }

    [Fact]
    public void PulseOnAScaledObject_StaysBetweenItsEnds_AndLeavesZAlone()
    {
        // The pulse of a button at scale (2, 2, 1): x and y to +0.1, ping-pong, easeOutElastic.
        var (host, _, obj) = One();
        obj.Transform.LocalScale = new Vector3(2, 2, 1);
        // No "z" key is given, so z has to stay at 1 while x and y are written.
        host.Tweens.ScaleTo(obj, TweenArgs.Of("x", 2.1f, "y", 2.1f, "time", 0.5f, "ease", "easeOutElastic", "loop", "pingPong"));
        host.Frames(2, Quarter);
        Near(new Vector3(2.1f, 2.1f, 1), obj.Transform.LocalScale);
        host.Step(Quarter);
        // A quarter second into the half-second return leg the reversed curve is read at 1 - 0.5 =
        // 0.5. The value is built from the engine's own curve, so this checks the direction and
        // the mixing, not the elastic formula.
        var back = 2 + 0.1f * EaseCurves.Evaluate(EaseCurve.EaseOutElastic, 0.5f);
        Near(new Vector3(back, back, 1), obj.Transform.LocalScale);
        host.Step(Quarter);
        Near(new Vector3(2, 2, 1), obj.Transform.LocalScale);
    }

    // ---- rotations --------------------------------------------------------------------------------------

    [Fact]
    public void EndlessSpin_ToMinus1080AtSpeed45_TakesTwentyFourSecondsACycle()
    {
        var (host, _, obj) = One();
        // The distance is 1080 degrees from a start of 0, and 1080 / 45 gives the 24 s asserted
        // after the first step.
        var spin = host.Tweens.RotateTo(obj, TweenArgs.Of("z", -1080f, "speed", 45f, "ease", "linear", "loop", "restart"));
        Assert.Null(spin.Duration); // known once the start angle is read
        host.Step(Quarter);
        Assert.Equal(24f, spin.Duration);
        host.Frames(47, Quarter);   // 12 s
        // 48 quarters have passed with the step above, so the angle is -45 · 12 = -540. The wider
        // tolerance allows for large angles: near 1068 neighbouring floats already lie about
        // 1.2e-4 apart, more than the default tolerance.
        Near(-540, obj.Transform.LocalEulerAngles.Z, 1e-3f);
        host.Frames(47, Quarter);   // 23.75 s: raw angles, three full turns on the way
        Near(-1068.75f, obj.Transform.LocalEulerAngles.Z, 1e-3f);
        host.Frames(2, Quarter);    // 24.25 s: the second cycle started again from 0
        // 97 quarters are 24.25 s, or 0.25 s into the second cycle: -45 · 0.25 = -11.25.
        Near(-11.25f, obj.Transform.LocalEulerAngles.Z, 1e-3f);
        Assert.True(spin.IsAlive);
    }

    [Fact]
    public void SpinAtSpeed_MeasuresTheAngleFromWhereTheObjectIs()
    {
        var (host, _, obj) = One();
        // The 5 degrees lie on the far side of 0 from the target, so the way is 15005 degrees and
        // not 15000, and the duration 750.25 s.
        obj.Transform.Rotate(new Vector3(0, 0, 5));
        var spin = host.Tweens.RotateTo(obj, TweenArgs.Of("z", -15000f, "speed", 20f, "ease", "linear"));
        host.Step(1 / 60f);
        Assert.Equal(15005f / 20f, spin.Duration!.Value, 3);
    }

    [Fact]
    public void MultiTurnTarget_SpinsThroughTheRawAngles_AndRestsOnThem()
    {
        var (host, _, obj) = One();
        // The target is more than one turn, so the angle runs through plain numbers to -1050 at
        // half time. Reducing it to the equivalent -300 would lose five of the turns.
        host.Tweens.RotateZ(obj, -2100, 1).Ease(EaseCurve.Linear).Local();
        host.Frames(2, Quarter);
        Near(-1050, obj.Transform.LocalEulerAngles.Z, 1e-3f);
        host.Frames(2, Quarter);
        Assert.Equal(-2100f, obj.Transform.LocalEulerAngles.Z);
    }

    /// <summary>
    /// For these targets the difference is folded to the nearer way round. From 350 to 10 it is
    /// -340, which becomes +20, so halfway is 360. From -1080 to 0 it folds to nothing, although
    /// start and target differ by three turns: the size of the target matters here, not the size of
    /// the difference.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 360f)]    // halfway the short way round, through 0
    [InlineData(10f, 350f, 0f)]
    [InlineData(-1080f, 0f, -1080f)] // already there, three turns ago: no spin back
    [InlineData(0f, 130f, 65f)]
    public void TargetWithinOneTurn_TakesTheShortestRoute_AndRestsOnTheNamedAngle(float start, float target, float halfway)
    {
        var (host, _, obj) = One();
        obj.Transform.LocalEulerAngles = new Vector3(0, 0, start);
        host.Tweens.Rotate(obj, new Vector3(0, 0, target), 1).Ease(EaseCurve.Linear);
        host.Frames(2, Quarter);
        Near(halfway, obj.Transform.LocalEulerAngles.Z, 1e-3f);
        host.Frames(2, Quarter);
        // The route from 350 leads to 370, yet the object must rest on exactly 10, the number the
        // caller named, so that later reads and tweens start from it.
        Assert.Equal(target, obj.Transform.LocalEulerAngles.Z);
    }

    [Fact]
    public void RotateBy_AddsToTheCurrentAngle()
    {
        var (host, _, obj) = One();
        obj.Transform.LocalEulerAngles = new Vector3(0, 0, 10);
        // The target is relative: 10 + 53 = 63. The whole 0.5 s is run, so the default curve has
        // no influence on the result.
        host.Tweens.RotateBy(obj, TweenArgs.Of("z", 53f, "time", 0.5f));
        host.Frames(2, Quarter);
        Assert.Equal(63f, obj.Transform.LocalEulerAngles.Z);
    }

    // ---- jumps -----------------------------------------------------------------------------------------

    [Fact]
    public void Jump_ReachesItsHeightAtEveryPeak_TouchesDownBetween_AndLandsOnTarget()
    {
        var (host, _, obj) = One();
        obj.Transform.Position = new Vector3(0, 1, 0);
        var done = 0;
        // The numbers after the target are height 2, three jumps and 3 s in total, not 3 s a jump.
        host.Tweens.Jump(obj, new Vector3(6, -2, 0), 2, 3, 3).Ease(EaseCurve.Linear).OnComplete(() => done++);
        // Three arcs of one second; the straight path falls 1 unit a second.
        var expected = new (int Quarters, Vector3 At)[]
        {
            (2, new Vector3(1, 0.5f + 2, 0)),   // first peak
            (4, new Vector3(2, 0, 0)),          // touch down
            (6, new Vector3(3, -0.5f + 2, 0)),  // second peak
            (8, new Vector3(4, -1, 0)),
            (10, new Vector3(5, -1.5f + 2, 0)), // third peak
        };
        var elapsed = 0;
        foreach (var (quarters, at) in expected)
        {
            // The table holds times from the start, so only the frames since the previous row are
            // stepped.
            host.Frames(quarters - elapsed, Quarter);
            elapsed = quarters;
            Near(at, obj.Transform.Position);
        }
        host.Frames(12 - elapsed, Quarter);
        Assert.Equal(new Vector3(6, -2, 0), obj.Transform.Position);
        Assert.Equal(1, done);
    }

    [Fact]
    public void KeyedJump_DefaultsToOneArcOfHeightOne()
    {
        var (host, _, obj) = One();
        // Height, jump count and time are all left out. Being at (1, 1, 0) after half a second
        // shows one arc of height 1 spread over one second.
        host.Tweens.JumpTo(obj, TweenArgs.Of("to", new Vector3(2, 0, 0), "ease", "linear"));
        host.Frames(2, Quarter);
        Near(new Vector3(1, 1, 0), obj.Transform.Position);
        host.Frames(2, Quarter);
        Assert.Equal(new Vector3(2, 0, 0), obj.Transform.Position);
    }

    [Fact]
    public void Jump_WithAnEaseOutCurve_StillPeaksAtHalfTheWay()
    {
        var (host, _, obj) = One();
        host.Tweens.JumpTo(obj, TweenArgs.Of("to", new Vector3(4, 0, 0), "height", 2f, "jumps", 1, "time", 1f, "ease", "easeOutQuad"));
        // Sampling each frame finds the peak without assuming when it comes. With easeOutQuad half
        // the way is reached after about 0.29 s, so a peak at half the time would lie at x = 3
        // instead of 2.
        var peak = float.MinValue;
        var xAtPeak = 0f;
        for (var i = 0; i < 60; i++)
        {
            host.Step(1 / 60f);
            if (obj.Transform.Position.Y > peak) { peak = obj.Transform.Position.Y; xAtPeak = obj.Transform.Position.X; }
        }
        // Both tolerances cover the sampling. Near the peak x moves about 0.09 a frame, so the
        // highest sample can lie a little beside x = 2 and a little below height 2.
        Near(2, peak, 2e-3f);
        Near(2, xAtPeak, 0.1f);
        Assert.Equal(new Vector3(4, 0, 0), obj.Transform.Position);
    }

    // ---- speed, spaces and axes -------------------------------------------------------------------------

    [Fact]
    public void MoveAtASpeed_TakesDistanceOverSpeed()
    {
        // A truck at x 2 driving to (14, 0, 0) at 4 units per second.
        var (host, _, truck) = One("truck");
        truck.Transform.Position = new Vector3(2, 0, 0);
        var done = new List<long>();
        // The distance is 12, so at 4 units a second the trip takes 3 s, or 12 quarters; the
        // callback frame checks this as well as the positions.
        host.Tweens.MoveTo(truck, TweenArgs.Of("to", new Vector3(14, 0, 0), "speed", 4f, "ease", "linear", "onDone", (Action)(() => done.Add(host.Time.Frame))));
        host.Frames(6, Quarter);
        Near(8, truck.Transform.Position.X);
        host.Frames(6, Quarter);
        Assert.Equal([12L], done);
        Assert.Equal(14f, truck.Transform.Position.X);
    }

    [Fact]
    public void SpeedWithADelay_MeasuresFromWhereTheObjectIsWhenTheDelayEnds()
    {
        var (host, _, obj) = One();
        // The 99 s passed in gives way to the speed. The duration is worked out after the delay
        // from x = 6, as (10 - 6) / 2 = 2; measured from the original 0 it would be 5.
        var tween = host.Tweens.MoveX(obj, 10, 99).BySpeed(2).Delay(0.5f);
        host.Step(Quarter);
        obj.Transform.Position = new Vector3(6, 0, 0);
        host.Step(Quarter);
        Assert.Equal(2f, tween.Duration);
    }

    [Fact]
    public void WorldAndLocalMoves_OnAChildOfAMovedParent()
    {
        var (host, _, parent) = One("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var world = host.CreateObject("world", parent);
        var local = host.CreateObject("local", parent);
        // Both checks read the other space from the one that was tweened. With the parent at x 10,
        // world 12 is local 2, and local 1 is world 11.
        host.Tweens.Move(world, new Vector3(12, 1, 0), 0.5f);
        host.Tweens.MoveLocal(local, new Vector3(1, 1, 0), 0.5f);
        host.Frames(2, Quarter);
        Assert.Equal(new Vector3(2, 1, 0), world.Transform.LocalPosition);
        Assert.Equal(new Vector3(11, 1, 0), local.Transform.Position);
    }

    [Fact]
    public void SingleAxisTweens_OfOneObject_DoNotFight()
    {
        var (host, _, obj) = One();
        obj.Transform.Position = new Vector3(0, 0, 5);
        host.Tweens.MoveX(obj, 4, 1).Ease(EaseCurve.Linear);
        // Both tweens run on one position and end at different times. Each must write its own axis
        // alone: writing the whole vector from its own start would undo the other's progress and
        // could disturb z.
        host.Tweens.MoveY(obj, -4, 0.5f).Ease(EaseCurve.Linear);
        host.Step(Quarter);
        Near(new Vector3(1, -2, 5), obj.Transform.Position);
        host.Frames(3, Quarter);
        Assert.Equal(new Vector3(4, -4, 5), obj.Transform.Position);
    }

    [Fact]
    public void KeyedVector2Target_LeavesZAlone()
    {
        var (host, _, obj) = One();
        obj.Transform.LocalScale = new Vector3(0, 0, 0.5f);
        // A Vector2 names x and y but no z, so the initial 0.5 has to survive. The 0.3 s end
        // inside the second frame.
        host.Tweens.ScaleTo(obj, TweenArgs.Of("to", new Vector2(1, 1), "time", 0.3f, "ease", "easeInExpo"));
        host.Frames(2, Quarter);
        Assert.Equal(new Vector3(1, 1, 0.5f), obj.Transform.LocalScale);
    }

    [Fact]
    public void ValueTween_HandsOutEachFrame_AndDiesWithItsOwner()
    {
        var (host, _, owner) = One("owner");
        var seen = new List<float>();
        host.Tweens.Value(0, 100, 1, seen.Add, owner).Ease(EaseCurve.Linear);
        host.Frames(2, Quarter);
        // The first value handed out is 25, after one frame, and not the starting 0.
        Assert.Equal([25f, 50f], seen);
        owner.Destroy();           // at the end of the next frame, after that frame's tweens
        host.Frames(4, Quarter);
        // The frame in which the owner goes still delivers 75, because tweens run before the
        // destruction. The final 100 is not delivered.
        Assert.Equal([25f, 50f, 75f], seen);
        Assert.Equal(0, host.Tweens.Count);
    }

    // ---- completion -------------------------------------------------------------------------------------

    [Fact]
    public void CompletionByName_CallsEveryBehaviourThatHasTheMethod_WithItsArgument()
    {
        var (host, log, obj) = One();
        var controller = host.CreateObject("controller");
        var first = controller.AddComponent<Listener>();
        // Sits between the two listeners to show that a behaviour without the method is passed
        // over, with no error logged as long as others have it.
        controller.AddComponent<Bystander>();
        var second = controller.AddComponent<Listener>();
        // Names the method through keys, with an argument; the scale tween below names one through
        // the chained call, without an argument. Their lengths differ so that they complete in
        // frames 2 and 1.
        host.Tweens.MoveTo(obj, TweenArgs.Of("x", 1f, "time", 0.5f, "onDone", "ArrivedWith", "onDoneTarget", controller, "onDoneArgument", 7));
        host.Tweens.Scale(obj, Vector3.One * 2, 0.25f).OnComplete(controller, nameof(Listener.Arrived));
        host.Frames(2, Quarter);
        Assert.Equal(["arrived@1", "arrived7@2"], first.Calls);
        Assert.Equal(first.Calls, second.Calls);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void CompletionByName_DefaultsToTheTweenedObject()
    {
        var (host, _, obj) = One();
        var listener = obj.AddComponent<Listener>();
        // No "onDoneTarget" is given, so the method is looked up on the behaviours of the object
        // being moved.
        host.Tweens.MoveTo(obj, TweenArgs.Of("y", 1f, "time", 0.25f, "onDone", "Arrived"));
        host.Step(Quarter);
        Assert.Equal(["arrived@1"], listener.Calls);
    }

    [Fact]
    public void CompletionByName_AMissingMethodIsLogged()
    {
        var (host, log, obj) = One("sack");
        obj.AddComponent<Listener>();
        // The object does have a behaviour, but not one with this method. The error must name both
        // the method and the object, or it could not be traced to its scene.
        host.Tweens.MoveTo(obj, TweenArgs.Of("x", 1f, "time", 0.25f, "onDone", "NoSuchStep"));
        host.Step(Quarter);
        Assert.Contains(log.Errors, e => e.Contains("NoSuchStep", StringComparison.Ordinal) && e.Contains("sack", StringComparison.Ordinal));
    }

    [Fact]
    public void AnExceptionInACompletion_IsLoggedWithThePath_AndTheFrameGoesOn()
    {
        var (host, log, parent) = One("belt");
        var obj = host.CreateObject("cake", parent);
        var other = host.CreateObject("other");
        // Started before the other tween and due in the same frame, so an exception that escaped
        // the engine could keep the other from finishing. The count below shows that the throwing
        // tween is released too.
        host.Tweens.MoveX(obj, 1, 0.25f).OnComplete(() => throw new InvalidOperationException("boom"));
        host.Tweens.MoveX(other, 1, 0.25f);
        host.Step(Quarter);
        Assert.Contains(log.Errors, e => e.Contains("belt/cake", StringComparison.Ordinal) && e.Contains("boom", StringComparison.Ordinal));
        Assert.Equal(1f, other.Transform.Position.X);
        Assert.Equal(0, host.Tweens.Count);
    }

    // ---- pause, resume, stop ----------------------------------------------------------------------------

    [Fact]
    public void PauseAll_HoldsEveryTweenOfTheObject_ResumeAll_GoesOnFromThere()
    {
        var (host, _, truck) = One("truck");
        var tyre = host.CreateObject("tyre");
        host.Tweens.MoveX(truck, 10, 1).Ease(EaseCurve.Linear);
        // Pausing catches this tween in the middle of its delay, with 0.25 s of 0.5 s used up.
        host.Tweens.RotateZ(truck, -720, 1).Ease(EaseCurve.Linear).Delay(0.5f);
        host.Tweens.MoveX(tyre, 10, 1).Ease(EaseCurve.Linear);
        host.Step(Quarter);
        host.Tweens.PauseAll(truck);
        // One second passes for the tyre, which finishes; the truck must not have moved from the
        // 2.5 it had reached.
        host.Frames(4, Quarter);
        Assert.Equal(2.5f, truck.Transform.Position.X);
        Assert.Equal(0f, truck.Transform.LocalEulerAngles.Z); // the delay is held too
        Assert.Equal(10f, tyre.Transform.Position.X);
        host.Tweens.ResumeAll(truck);
        host.Step(Quarter);
        Assert.Equal(5f, truck.Transform.Position.X);
        host.Frames(3, Quarter);
        Assert.Equal(10f, truck.Transform.Position.X);
        // The first frame after the resume used up the remaining delay, and the next three turned
        // it by 0.75 of -720 = -540. Had the delay run on during the pause, the turn would have
        // been over by now.
        Near(-540, truck.Transform.LocalEulerAngles.Z, 1e-3f); // its delay ended only after the resume
    }

    [Fact]
    public void StopAll_EndsWhereTheObjectStands_WithoutCompletion()
    {
        var (host, _, obj) = One();
        var done = 0;
        host.Tweens.MoveX(obj, 10, 1).Ease(EaseCurve.Linear).OnComplete(() => done++);
        host.Tweens.ScaleTo(obj, TweenArgs.Of("x", 3f, "onDone", (Action)(() => done++)));
        host.Step(Quarter);
        host.Tweens.StopAll(obj);
        Assert.False(host.Tweens.IsTweening(obj));
        Assert.Equal(0, host.Tweens.Count);
        // Two seconds are more than either tween had left, so a late completion or movement would
        // show.
        host.Frames(8, Quarter);
        Assert.Equal(2.5f, obj.Transform.Position.X);
        Assert.Equal(0, done);
    }

    [Fact]
    public void StopAllOfOneForm_LeavesTheOtherFormRunning()
    {
        // A guide arrow: its bobbing is keyed, a fade-in made with the chained calls must go on.
        var (host, _, arrow) = One("Arrow");
        host.Tweens.MoveTo(arrow, TweenArgs.Of("y", -0.2f, "time", 0.5f, "ease", "easeOutSine", "loop", "pingPong"));
        host.Tweens.RotateTo(arrow, TweenArgs.Of("z", 30f));
        var fluent = host.Tweens.ScaleX(arrow, 2, 1);
        host.Step(Quarter);
        // Two of the three tweens are keyed, so one is left. The form is the one the tween was
        // started with, and stopping by form lets two pieces of code animate one object without
        // ending each other's work.
        host.Tweens.StopAll(arrow, TweenForm.Keyed);
        Assert.Equal(1, host.Tweens.Count);
        Assert.True(fluent.IsAlive);
        Assert.Equal(TweenForm.Fluent, fluent.Form);
        host.Tweens.StopAll(arrow, TweenForm.Fluent);
        Assert.False(host.Tweens.IsTweening(arrow));
    }

    [Fact]
    public void AnOldHandle_CannotTouchTheTweenThatReusesItsSlot()
    {
        var (host, _, obj) = One();
        var first = host.Tweens.MoveX(obj, 1, 0.25f);
        host.Step(Quarter);                       // ends; its state goes back to the pool
        var second = host.Tweens.MoveY(obj, 4, 1).Ease(EaseCurve.Linear);
        // These calls go through a handle whose tween has ended. If they reached the reused state,
        // the second tween would be stopped, paused or held back for 10 s, and could not be at y =
        // 2, half of 4, after half a second.
        first.Stop();
        first.Pause();
        first.Delay(10);
        Assert.False(first.IsAlive);
        Assert.True(second.IsAlive);
        host.Frames(2, Quarter);
        Assert.Equal(2f, obj.Transform.Position.Y);
        Assert.False(default(Tween).IsAlive);
        default(Tween).Ease(EaseCurve.Spring).Stop(); // the inert handle ignores everything
    }

    [Fact]
    public void TimeScaleZero_FreezesScaledTweens_ButNotRealTimeOnes()
    {
        var (host, _, obj) = One();
        var other = host.CreateObject("menu");
        host.Tweens.MoveX(obj, 10, 1).Ease(EaseCurve.Linear);
        host.Tweens.MoveTo(other, TweenArgs.Of("x", 10f, "ease", "linear", "realTime", true));
        host.Step(Quarter);
        host.Time.TimeScale = 0;
        // Real time goes on by 0.5 s here while scaled time stands still: the real-time tween has
        // had three quarters of a second and the scaled one a quarter.
        host.Frames(2, Quarter);
        Assert.Equal(2.5f, obj.Transform.Position.X);
        Assert.Equal(7.5f, other.Transform.Position.X);
        host.Time.TimeScale = 1;
        host.Step(Quarter);
        // The scaled tween goes on from 2.5 without catching up on the frozen frames.
        Assert.Equal(5f, obj.Transform.Position.X);
    }

    [Fact]
    public void DestroyingTheTargetMidTween_StopsItSilently()
    {
        var (host, log, parent) = One("tray");
        var child = host.CreateObject("cake", parent);
        var done = 0;
        host.Tweens.MoveX(parent, 10, 1).OnComplete(() => done++);
        host.Tweens.MoveTo(child, TweenArgs.Of("x", 5f, "onDone", (Action)(() => done++)));
        host.Step(Quarter);
        // Destroying the parent takes the child with it, so the keyed tween on the child has to
        // end as well as the chained one on the parent.
        parent.Destroy();
        Assert.True(host.Tweens.IsTweening(parent)); // gone at the end of the frame, not before
        host.Step(Quarter);
        Assert.Equal(0, host.Tweens.Count);
        // Longer than both one-second tweens, so a completion that was still pending would have
        // fired.
        host.Frames(8, Quarter);
        Assert.Equal(0, done);
        Assert.Empty(log.Errors);

        var loose = new SceneObject("loose");   // outside any scene: destroyed at once
        host.Tweens.MoveX(loose, 3, 1).OnComplete(() => done++);
        host.Step(Quarter);
        // No host clears up after this object, so the engine itself has to notice that the target
        // is gone and drop the tween without calling back.
        loose.DestroyNow();
        host.Frames(4, Quarter);
        Assert.Equal(0, host.Tweens.Count);
        Assert.Equal(0, done);
    }

    // ---- keyed argument checks --------------------------------------------------------------------------

    [Theory]
    [InlineData("speeed", 2f, "unknown key 'speeed'")]
    [InlineData("time", "slow", "key 'time' wants a number")]
    [InlineData("time", -1f, "key 'time' wants a number")]
    [InlineData("ease", "easeOutWobble", "key 'ease' wants an ease name")]
    [InlineData("loop", "sometimes", "key 'loop' wants none")]
    [InlineData("height", 2f, "key 'height' does not apply to MoveTo")]
    [InlineData("cycles", 1.5f, "key 'cycles' wants a whole number")]
    [InlineData("onDoneTarget", "controller", "key 'onDoneTarget' wants a SceneObject")]
    public void KeyedArgs_ABadKeyIsLoggedAndLeftOut_TheRestStillRuns(string key, object value, string message)
    {
        var (host, log, obj) = One("plate");
        // The tested pair comes last, and in the "time" and "ease" rows it repeats a key that
        // already has a good value. A rejected value must not displace the earlier one.
        var tween = host.Tweens.MoveTo(obj, TweenArgs.Of("x", 4f, "time", 0.5f, "ease", "linear", key, value));
        Assert.Contains(log.Errors, e => e.Contains(message, StringComparison.Ordinal) && e.Contains("MoveTo on 'plate'", StringComparison.Ordinal));
        Assert.True(tween.IsAlive);
        host.Step(Quarter);
        // Half of the 0.5 s on a linear curve gives 2. Falling back to the default one second
        // would give 1, so this also proves that the good keys were kept.
        Assert.Equal(2f, obj.Transform.Position.X);
    }

    [Fact]
    public void KeyedArgs_WithoutATarget_StartNothing()
    {
        var (host, log, obj) = One("plate");
        // A time says how long but not where to, so nothing can run. The caller still gets a
        // handle, an inert one that reports itself as not alive.
        var tween = host.Tweens.ScaleTo(obj, TweenArgs.Of("time", 2f));
        Assert.False(tween.IsAlive);
        Assert.Equal(0, host.Tweens.Count);
        Assert.Contains(log.Errors, e => e.Contains("no target given", StringComparison.Ordinal));
    }

    [Fact]
    public void KeyedArgs_AMalformedList_IsLogged()
    {
        var (host, log, obj) = One();
        // Five entries hold two faults: 5 stands where a key name belongs, and the trailing "time"
        // has no value. The pair "x", 1 is sound, so one tween still starts.
        host.Tweens.MoveTo(obj, TweenArgs.Of("x", 1f, 5, "linear", "time"));
        Assert.Contains(log.Errors, e => e.Contains("odd number", StringComparison.Ordinal));
        Assert.Contains(log.Errors, e => e.Contains("should be a key name", StringComparison.Ordinal));
        Assert.Equal(1, host.Tweens.Count);
    }

    [Fact]
    public void KeyedArgs_KeysIgnoreCase_AndTakeEnumValuesToo()
    {
        var (host, log, obj) = One();
        // Enum values take the place of the names "linear" and "pingPong" used elsewhere. Two
        // one-second cycles bring x to 4 after half a second and back to 0 after two.
        host.Tweens.MoveTo(obj, TweenArgs.Of("X", 8f, "TIME", 1f, "Ease", EaseCurve.Linear, "loop", LoopMode.PingPong, "cycles", 2, "Local", true));
        host.Frames(2, Quarter);
        Assert.Equal(4f, obj.Transform.LocalPosition.X);
        host.Frames(6, Quarter);
        Assert.Equal(0f, obj.Transform.LocalPosition.X);
        Assert.Equal(0, host.Tweens.Count);
        Assert.Empty(log.Errors);
    }
}
