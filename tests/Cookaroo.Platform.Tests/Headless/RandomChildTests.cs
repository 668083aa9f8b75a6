using System.Numerics;
using Cookaroo.Platform;
using Xunit;

using Cookaroo.Testing;

namespace Cookaroo.Platform.Tests.Headless;

public class RandomChildTests
{
    private sealed class Go : Behaviour
    {
        protected internal override void OnPointerClick() => Host!.Scenes.Load("Done");
    }

    /// <summary>A button a child may press by mistake that switches the way on off for good: a soft-lock.</summary>
    private sealed class Trap : Behaviour
    {
        protected internal override void OnPointerClick() => Host!.Scenes.Find("Next")!.GetComponent<BoxCollider2D>()!.Enabled = false;
    }

    private static GameHost Shop(bool trap, int seed = 1)
    {
        var scenes = new CodeScenes()
            .Add("Shop", s =>
            {
                var cam = s.CreateObject("Main Camera");
                cam.Tag = "MainCamera";
                cam.AddComponent<Camera>();
                var next = s.CreateObject("Next");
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

    private const string Walk = """{ "steps": [ { "wait": 0.5 }, { "click": "Next" } ] }""";

    /// <summary>One session: the random child, then the walkthrough; how it ended and after how many frames.</summary>
    private static (string? Failure, string? Finished, long Frames, double RandomSeconds) Session(GameHost host, int seed)
    {
        var player = new WalkthroughPlayer(host, name => name == "Shop" ? Walkthrough.Parse(name, Walk, "Shop.json") : null);
        var child = new RandomChild(host, player, seed);
        var limits = new RunLimits(host, RandomChild.MaxFrames, null);
        var runner = new HeadlessRunner(host);
        runner.Run(limits, child.BeforeFrame);
        return (host.RunFailure, host.RunFinished, host.Time.Frame, child.RandomSeconds);
    }

    [Fact]
    public void Every_session_of_a_scene_without_a_trap_is_finished_by_its_walkthrough_after_at_most_40_s_of_random_play()
    {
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
        var failing = new List<int>();
        for (var seed = 1; seed <= 12; seed++)
        {
            if (Session(Shop(trap: true), seed).Failure is not null) failing.Add(seed);
        }
        Assert.NotEmpty(failing);

        var seed0 = failing[0];
        var first = Session(Shop(trap: true), seed0);
        var again = Session(Shop(trap: true), seed0);
        Assert.Equal(first, again);
        Assert.Contains("Walkthrough Shop step 2 (click Next) failed", first.Failure, StringComparison.Ordinal);
    }

    [Fact]
    public void A_recorded_failing_session_replays_to_the_same_state()
    {
        // The first seed whose child presses the trap.
        var seed = Enumerable.Range(1, 12).First(s => Session(Shop(trap: true), s).Failure is not null);
        var host = Shop(trap: true);
        var recording = new SessionRecording { Seed = 1, Scene = "Shop" };
        host.StartRecording(recording);
        var (_, _, frames, _) = Session(host, seed);

        var replay = Shop(trap: true);
        var player = new SessionPlayer(replay, recording);
        var runner = new HeadlessRunner(replay);
        runner.Run(new RunLimits(replay, recording.Steps.Count, null), player.BeforeFrame, stepSeconds: player.NextStep);

        Assert.Equal(frames, replay.Time.Frame);
        Assert.Equal("Shop", replay.Scenes.Active.Name);
        Assert.False(replay.Scenes.Find("Next")!.GetComponent<BoxCollider2D>()!.Enabled);
    }
}
