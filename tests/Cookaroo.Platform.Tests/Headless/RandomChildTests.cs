/*
 * Plays small scenes headlessly with a seeded random child first and a scripted walkthrough after
 * it, and checks how such sessions end. Session wires a WalkthroughPlayer, a RandomChild and
 * RunLimits to one GameHost, and HeadlessRunner calls the child's BeforeFrame until the run is
 * over. The tests go through a range of seeds, because a single seed may miss the event in
 * question, and build a fresh host for each session so that no state carries over. Further tests
 * repeat a session from its seed, replay a recording of it, and look at the moment the walkthrough
 * takes over.
 */
using System.Numerics;
using Cookaroo.Platform;
using Xunit;

using Cookaroo.Testing;

namespace Cookaroo.Platform.Tests.Headless;

public class RandomChildTests
{
    private sealed class Go : Behaviour
    {
        /// <summary>
        /// Loading "Done" is the goal of the shop: Session has no walkthrough for that scene.
        /// </summary>
        protected internal override void OnPointerClick() => Host!.Scenes.Load("Done");
    }

    /// <summary>A button a child may press by mistake that switches the way on off for good: a soft-lock.</summary>
    private sealed class Trap : Behaviour
    {
        /// <summary>
        /// Only the collider goes off; the object stays active and can be found, but a later press
        /// at its place hits nothing, which is how the walkthrough's click comes to fail.
        /// </summary>
        protected internal override void OnPointerClick() => Host!.Scenes.Find("Next")!.GetComponent<BoxCollider2D>()!.Enabled = false;
    }

    /// <summary>
    /// The seed here is the host's own and stays 1 in these tests; the child's seed is passed to
    /// Session separately.
    /// </summary>
    private static GameHost Shop(bool trap, int seed = 1)
    {
        var scenes = new CodeScenes()
            .Add("Shop", s =>
            {
                var cam = s.CreateObject("Main Camera");
                cam.Tag = "MainCamera";
                cam.AddComponent<Camera>();
                var next = s.CreateObject("Next");
                // Next covers x 4.5 to 5.5 and y -3.5 to -2.5, clear of the 6 by 4 trap round the
                // middle, so the trap never takes the walkthrough's press and can only do harm by
                // being clicked.
                next.Transform.Position = new Vector3(5, -3, 0);
                next.AddComponent<BoxCollider2D>().Size = new Vector2(1, 1);
                next.AddComponent<Go>();
                if (!trap) return;
                // Big and in the middle, so that random presses find it.
                var t = s.CreateObject("Trap");
                t.AddComponent<BoxCollider2D>().Size = new Vector2(6, 4);
                t.AddComponent<Trap>();
            })
            .Add("Done", s => s.CreateObject("Main Camera").AddComponent<Camera>());
        var host = new GameHost(new HostOptions { Scenes = scenes, Seed = seed });
        host.Scenes.LoadNow("Shop");
        return host;
    }

    /// <summary>
    /// Step 1 is the wait and step 2 the click, which is the number the failure text carries.
    /// </summary>
    private const string Walk = """{ "steps": [ { "wait": 0.5 }, { "click": "Next" } ] }""";

    /// <summary>One session: the random child, then the walkthrough; how it ended and after how many frames.</summary>
    private static (string? Failure, string? Finished, long Frames, double RandomSeconds) Session(GameHost host, int seed)
    {
        var player = new WalkthroughPlayer(host, name => name == "Shop" ? Walkthrough.Parse(name, Walk, "Shop.json") : null);
        var child = new RandomChild(host, player, seed);
        // The null means that no scene is awaited, so the session ends by finishing, by failing or
        // at MaxFrames.
        var limits = new RunLimits(host, RandomChild.MaxFrames, null);
        var runner = new HeadlessRunner(host);
        runner.Run(limits, child.BeforeFrame);
        return (host.RunFailure, host.RunFinished, host.Time.Frame, child.RandomSeconds);
    }

    [Fact]
    public void Every_session_of_a_scene_without_a_trap_is_finished_by_its_walkthrough_after_at_most_40_s_of_random_play()
    {
        // The child is random but seeded, so these twelve sessions are the same at each run of the
        // test.
        for (var seed = 1; seed <= 12; seed++)
        {
            var (failure, finished, _, random) = Session(Shop(trap: false), seed);
            Assert.Null(failure);
            Assert.NotNull(finished);
            Assert.InRange(random, 0, 40);
        }
    }

    [Fact]
    public void A_trap_that_leaves_nothing_to_press_is_found_as_a_failed_session_and_a_seed_plays_the_same_session_again()
    {
        // Not each child hits the trap, so the seeds that fail are collected and one is enough;
        // its first entry then serves for the repeat.
        var failing = new List<int>();
        for (var seed = 1; seed <= 12; seed++)
        {
            if (Session(Shop(trap: true), seed).Failure is not null) failing.Add(seed);
        }
        Assert.NotEmpty(failing);

        var seed0 = failing[0];
        var first = Session(Shop(trap: true), seed0);
        var again = Session(Shop(trap: true), seed0);
        // The tuples compare by value: failure text, finish text, frame count and random seconds
        // must all be equal, with no tolerance on the seconds.
        Assert.Equal(first, again);
        Assert.Contains("Walkthrough Shop step 2 (click Next) failed", first.Failure, StringComparison.Ordinal);
    }

    [Fact]
    public void A_recorded_failing_session_replays_to_the_same_state()
    {
        // The first seed whose child presses the trap.
        var seed = Enumerable.Range(1, 12).First(s => Session(Shop(trap: true), s).Failure is not null);
        // The search above used up its hosts, so the failing session is played once more on a new
        // one, this time recorded.
        var host = Shop(trap: true);
        // Seed 1 is the default host seed of Shop, not the child's seed; the replay host below is
        // built with the same default.
        var recording = new SessionRecording { Seed = 1, Scene = "Shop" };
        // Recording starts before the first frame is stepped, so that the recorded steps cover the
        // whole session.
        host.StartRecording(recording);
        var (_, _, frames, _) = Session(host, seed);

        var replay = Shop(trap: true);
        var player = new SessionPlayer(replay, recording);
        var runner = new HeadlessRunner(replay);
        // Neither child nor walkthrough takes part here: SessionPlayer gives the input and the
        // length of each step, and the frame limit equals the number of recorded steps, so the
        // replay stops where the recording does.
        runner.Run(new RunLimits(replay, recording.Steps.Count, null), player.BeforeFrame, stepSeconds: player.NextStep);

        Assert.Equal(frames, replay.Time.Frame);
        Assert.Equal("Shop", replay.Scenes.Active.Name);
        // The switched-off collider is the trace of the trap, so the replay must have pressed it
        // too.
        Assert.False(replay.Scenes.Find("Next")!.GetComponent<BoxCollider2D>()!.Enabled);
    }
    /// <summary>
    /// A thing a child drags onto the place: it follows the finger, and let go anywhere else it goes back home at
    /// once (as an egg let go off the bowl goes back to its tray). Every release it gets is noted with its frame and
    /// where it was let go.
    /// </summary>
    private sealed class HomeThing : Behaviour
    {
        /// <summary>
        /// Shared by the scene, which puts the thing here, and by the test, which tells a release
        /// at home from one elsewhere.
        /// </summary>
        public static readonly Vector3 Home = new(-6, -3, 0);
        public readonly List<(long Frame, Vector3 At)> Releases = [];

        protected internal override void OnPointerDrag()
        {
            var p = Host!.Input.WorldPosition();
            Transform.Position = new Vector3(p.X, p.Y, 0);
        }

        protected internal override void OnPointerUp()
        {
            // Noted before the thing is sent home; afterwards a missed release would read as Home
            // and the test could not see that the thing had been dragged.
            Releases.Add((Host!.Time.Frame, Transform.Position));
            var place = Host.Scenes.Find("Place")!.GetComponent<BoxCollider2D>()!;
            // The thing's centre decides, not its box: it must lie within x 4 to 6 and y 1 to 3 of
            // the place.
            if (place.OverlapPoint(new Vector2(Transform.Position.X, Transform.Position.Y))) Host.Scenes.Load("Done");
            else Transform.Position = Home;
        }
    }

    /// <summary>
    /// Learns the take-over frame from the log line that announces it. Now must be set before that
    /// line is written, as Write calls it without a check.
    /// </summary>
    private sealed class TakeOverWatch : ILogSink
    {
        public long? Frame;
        public Func<long>? Now;

        public void Write(LogLevel level, string line)
        {
            if (line.Contains("the walkthrough takes over", StringComparison.Ordinal)) Frame = Now!();
        }
    }

    [Fact]
    public void A_thing_still_held_when_the_walkthrough_takes_over_goes_home_first_and_the_walkthrough_then_drags_it_onto_its_place()
    {
        const string drag = """{ "steps": [ { "drag": "Thing", "onto": "Place", "frames": 20 } ] }""";
        // Seeds whose child let go of the thing, away from home, in the take-over frame or the one
        // after. The list guards the test itself: were it empty, the case in its name would never
        // have been played.
        var heldAtTakeOver = new List<int>();
        for (var seed = 1; seed <= 150; seed++)
        {
            // Filled in by the scene builder when LoadNow runs, so that the releases can be read
            // after the scene has given way to "Done".
            HomeThing? thing = null;
            var scenes = new CodeScenes()
                .Add("Tray", s =>
                {
                    var cam = s.CreateObject("Main Camera");
                    cam.Tag = "MainCamera";
                    cam.AddComponent<Camera>();
                    var t = s.CreateObject("Thing");
                    t.Transform.Position = HomeThing.Home;
                    t.AddComponent<BoxCollider2D>().Size = new Vector2(2, 2);
                    thing = t.AddComponent<HomeThing>();
                    var place = s.CreateObject("Place");
                    place.Transform.Position = new Vector3(5, 2, 0);
                    var c = place.AddComponent<BoxCollider2D>();
                    c.Size = new Vector2(2, 2);
                    c.IsTrigger = true;
                })
                .Add("Done", s => s.CreateObject("Main Camera").AddComponent<Camera>());
            var host = new GameHost(new HostOptions { Scenes = scenes, Seed = seed });
            host.Scenes.LoadNow("Tray");
            var watch = new TakeOverWatch { Now = () => host.Time.Frame };
            host.Log.AddSink(watch);
            var player = new WalkthroughPlayer(host, name => name == "Tray" ? Walkthrough.Parse(name, drag, "Tray.json") : null);
            var child = new RandomChild(host, player, seed);
            new HeadlessRunner(host).Run(new RunLimits(host, RandomChild.MaxFrames, null), child.BeforeFrame);

            // The child was dragging the thing, away from home, when the walkthrough took over: its release came in
            // the frame of the take-over.
            if (watch.Frame is { } took && thing!.Releases.Any(r => r.Frame - took is 0 or 1 && r.At != HomeThing.Home)) heldAtTakeOver.Add(seed);
            // With 150 sessions in one test, the message has to name the seed that failed.
            Assert.True(host.RunFailure is null, $"seed {seed}: {host.RunFailure}");
            Assert.Equal("Done", host.Scenes.Active.Name);
        }
        // Some sessions did end the random play with the thing in the child's hand.
        Assert.NotEmpty(heldAtTakeOver);
    }
}
